using Engine.Core;
using Engine.Scenes;

namespace Engine.Assets;

/// <summary>
/// A scene-object template: one object tree in the scene-file format, kept as data and turned into
/// live objects by <see cref="Instantiate(Transform?)"/>. The assets it names are looked up when it
/// is loaded from a bundle and held by the template, so making copies needs no decoding.
/// </summary>
public sealed class SceneTemplate : Asset
{
    private readonly SceneDocument _shell;   // the same tree with its root switched off, for wiring up
    private readonly bool _rootActive;
    private object[] _held = [];

    public SceneTemplate(SceneDocument document, string name = "") : base(string.IsNullOrEmpty(name) ? document.Name : name)
    {
        ArgumentNullException.ThrowIfNull(document);
        if (document.Objects.Count != 1) throw new ArgumentException($"A template has exactly one root object, not {document.Objects.Count}.", nameof(document));
        Document = document;
        var root = document.Objects[0];
        _rootActive = root.Active;
        var shellRoot = new ObjectEntry
        {
            Id = root.Id, Name = root.Name, Active = false, Layer = root.Layer, Tag = root.Tag, Keep = root.Keep,
            Position = root.Position, Rotation = root.Rotation, Scale = root.Scale,
        };
        shellRoot.Components.AddRange(root.Components);
        shellRoot.Children.AddRange(root.Children);
        _shell = new SceneDocument { Name = document.Name, Assets = document.Assets };
        _shell.Objects.Add(shellRoot);
    }

    /// <summary>Parses a template file (a scene file with one root object); throws <see cref="FormatException"/> or <see cref="ArgumentException"/>.</summary>
    public static SceneTemplate Parse(string json, string name = "", IAssetResolver? assets = null) =>
        new(SceneDocument.Parse(json, name, assets), name);

    public SceneDocument Document { get; }

    public string RootName => Document.Objects[0].Name;

    /// <summary>Assets looked up for the template; kept alive with it.</summary>
    internal void Hold(object[] assets) => _held = assets;

    /// <summary>The assets the template names, found when it was loaded.</summary>
    public IReadOnlyList<object> HeldAssets => _held;

    /// <summary>Makes the objects in the current context's active scene; with a parent, its local pose is the template's.</summary>
    public SceneObject Instantiate(Transform? parent = null) => Instantiate(parent?.Owner.World ?? EngineContext.Current.World, parent);

    public SceneObject Instantiate(World world, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(world);
        if (IsDestroyed) throw new InvalidOperationException($"The template \"{Name}\" was destroyed.");
        // Built switched off, placed, then switched on: its components wake up once, already in place.
        var root = new SceneBuilder(world, _shell).Build()[0];
        if (parent is not null) root.Transform.SetParent(parent, keepWorld: false);
        if (_rootActive) root.SetActive(true);
        return root;
    }
}
