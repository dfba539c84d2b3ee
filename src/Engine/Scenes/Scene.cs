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

    /// <summary>The scene's name: the name its file gives, else the file's name.</summary>
    public string Name { get; }

    /// <summary>The scene's index in build.json's scene list; -1 for a scene made at run time.</summary>
    public int BuildIndex { get; }

    /// <summary>The file it came from, when it came from one.</summary>
    public string? Path { get; }

    /// <summary>True until the scene is unloaded.</summary>
    public bool IsLoaded { get; internal set; } = true;

    /// <summary>The scene's live objects at the root of the hierarchy.</summary>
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
