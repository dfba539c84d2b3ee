using Engine.Core;

namespace Engine.Scenes;

/// <summary>A loaded scene: a name, its build index (-1 when not in the build list) and its root objects.</summary>
public sealed class Scene
{
    private readonly World _world;

    internal Scene(World world, string name, int buildIndex, string? path)
    {
        _world = world;
        Name = name;
        BuildIndex = buildIndex;
        Path = path;
    }

    public string Name { get; }

    public int BuildIndex { get; }

    /// <summary>The file it came from, when it came from one.</summary>
    public string? Path { get; }

    public bool IsLoaded { get; internal set; } = true;

    public SceneObject[] RootObjects
    {
        get
        {
            var list = new List<SceneObject>();
            foreach (var r in _world.Roots)
                if (ReferenceEquals(r._scene, this) && !r.IsDestroyed) list.Add(r);
            return list.ToArray();
        }
    }

    public override string ToString() => Name;
}
