using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>
/// A loaded bundle archive. Assets are decoded on first request (off the main thread through
/// <see cref="LoadAssetAsync"/>) and cached; the same name gives the same object until the bundle
/// is unloaded or the asset is released as unused. Scenes it holds load by name through the scene
/// director while the bundle is loaded. Tests as destroyed once unloaded.
/// </summary>
public sealed class AssetBundle : ILifetime
{
    private readonly AssetBundles _system;
    private readonly Dictionary<string, TocAsset> _byName = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly Dictionary<string, Lazy<Asset?>> _cache = new(StringComparer.Ordinal);
    private readonly Dictionary<Texture, Sprite> _wholeSprites = new(ReferenceEqualityComparer.Instance);
    private readonly List<WeakReference<Asset>> _issued = [];
    private Dictionary<string, byte[]>? _entries;
    private volatile bool _unloaded;
    private bool _thorough;

    internal AssetBundle(AssetBundles system, BundleData data, string location)
    {
        _system = system;
        Toc = data.Toc;
        _entries = data.Entries;
        Location = location;
        foreach (var a in Toc.Assets) _byName[a.Name] = a;
        SceneNames = Toc.Assets.Where(a => a.Kind == AssetKind.Scene).Select(a => a.Name).ToArray();
    }

    /// <summary>The name the bundle was built under (its path relative to the content root).</summary>
    public string Name => Toc.Name;

    /// <summary>Where it was read from.</summary>
    public string Location { get; }

    public BundleToc Toc { get; }

    public IReadOnlyList<string> Dependencies => Toc.Dependencies;

    public IReadOnlyList<string> SceneNames { get; }

    public bool IsUnloaded => _unloaded;

    public bool IsDestroyed => _unloaded;

    /// <summary>Names of the assets that load as objects (everything but scenes), in table order.</summary>
    public string[] GetAllAssetNames() => Toc.Assets.Where(a => a.Kind != AssetKind.Scene).Select(a => a.Name).ToArray();

    public bool Contains(string name) => name is not null && _byName.ContainsKey(name);

    public bool ContainsScene(string name) => name is not null && _byName.TryGetValue(name, out var a) && a.Kind == AssetKind.Scene;

    public AssetKind? KindOf(string name) => name is not null && _byName.TryGetValue(name, out var a) ? a.Kind : null;

    /// <summary>
    /// Loads an asset off the main thread. The operation ends with the asset, or with none when the
    /// bundle has no such asset, the asset is not of <paramref name="type"/> (null: any), it is a
    /// scene, it cannot be decoded (logged), or the bundle is unloaded first.
    /// </summary>
    public AssetLoad LoadAssetAsync(string name, Type? type = null)
    {
        var load = new AssetLoad(this, name ?? "", type);
        TocAsset? entry = null;
        if (_unloaded || name is null || !_byName.TryGetValue(name, out entry) || entry.Kind == AssetKind.Scene)
        {
            if (!_unloaded && name is not null && entry is null) Log.Warning($"Bundle \"{Name}\" has no asset named \"{name}\".");
            load.Finish(null);
            return load;
        }
        load.Work = Task.Run(() => GetOrDecode(name));
        _system.Track(load);
        return load;
    }

    /// <summary>Loads an asset at once, on the calling thread.</summary>
    public Asset? LoadAsset(string name, Type? type = null)
    {
        if (_unloaded || name is null || !_byName.ContainsKey(name)) return null;
        return Filter(GetOrDecode(name), type);
    }

    /// <summary>
    /// Unloads the bundle. With <paramref name="destroyLoadedObjects"/> every asset handed out from
    /// it is destroyed too; without, those stay usable and only the bundle's data goes.
    /// </summary>
    public void Unload(bool destroyLoadedObjects)
    {
        List<Asset> doomed = [];
        lock (_gate)
        {
            if (_unloaded) return;
            _unloaded = true;
            _thorough = destroyLoadedObjects;
            _entries = null;
            if (destroyLoadedObjects)
            {
                foreach (var w in _issued)
                    if (w.TryGetTarget(out var a)) doomed.Add(a);
                doomed.AddRange(_wholeSprites.Values);
            }
            _issued.Clear();
            _cache.Clear();
            _wholeSprites.Clear();
        }
        _system.Removed(this);
        foreach (var a in doomed) a.Destroy();
    }

    internal Asset? Filter(Asset? a, Type? type)
    {
        if (a is null || type is null || type == typeof(object) || type.IsInstanceOfType(a)) return a;
        if (type == typeof(Sprite) && a is Texture t) return SpriteFor(t);
        return null;
    }

    /// <summary>Sprites made for whole textures, for fields of sprite type that name a texture.</summary>
    private Sprite? SpriteFor(Texture t)
    {
        lock (_gate)
        {
            if (_unloaded) return null;
            if (!_wholeSprites.TryGetValue(t, out var s) || s.IsDestroyed)
                _wholeSprites[t] = s = Sprite.FromTexture(t, 100f, t.Name);
            return s;
        }
    }

    /// <summary>The cached asset, decoding it on the calling thread the first time. Safe from any thread.</summary>
    internal Asset? GetOrDecode(string name)
    {
        Lazy<Asset?> lazy;
        lock (_gate)
        {
            if (_unloaded || !_byName.ContainsKey(name)) return null;
            if (!_cache.TryGetValue(name, out lazy!) || (lazy.IsValueCreated && lazy.Value is { IsDestroyed: true }))
                _cache[name] = lazy = new Lazy<Asset?>(() => Decode(name), LazyThreadSafetyMode.ExecutionAndPublication);
        }
        Asset? asset;
        try
        {
            asset = lazy.Value;
        }
        catch (InvalidOperationException)
        {
            return null; // an asset that needs itself
        }
        if (asset is null) return null;
        lock (_gate)
        {
            if (_unloaded)
            {
                if (_thorough) asset.Destroy();
                return _thorough ? null : asset;
            }
            if (!_issued.Exists(w => w.TryGetTarget(out var x) && ReferenceEquals(x, asset))) _issued.Add(new WeakReference<Asset>(asset));
        }
        return asset;
    }

    private byte[]? EntryBytes(TocAsset a)
    {
        lock (_gate)
            return a.Entry is not null && _entries is not null && _entries.TryGetValue(a.Entry, out var b) ? b : null;
    }

    private Asset? Decode(string name)
    {
        var a = _byName[name];
        try
        {
            if (a.Kind == AssetKind.Sprite) return DecodeSprite(a);
            var bytes = EntryBytes(a);
            if (bytes is null) return null;
            switch (a.Kind)
            {
                case AssetKind.Texture:
                    if (!ImageHeader.TryReadPng(bytes, out _, out _, out var why)) throw new InvalidDataException(why);
                    return Texture.FromImage(bytes, name);
                case AssetKind.AudioClip:
                    return AudioClip.FromEncoded(bytes, name);
                case AssetKind.Text:
                    return new TextAsset(bytes, name);
                case AssetKind.Manifest:
                    return BundleManifest.Parse(bytes, name);
                case AssetKind.Font:
                    return UI.Font.FromBytes(bytes, name);
                case AssetKind.Template:
                {
                    var resolver = new HeldAssets(this);
                    var template = new SceneTemplate(SceneDocument.Parse(Utf8(bytes), name, resolver), name);
                    template.Hold(resolver.Prefetch(template.Document));
                    return template;
                }
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Cannot load asset \"{name}\" from bundle \"{Name}\": {e.Message}");
            return null;
        }
    }

    private Sprite? DecodeSprite(TocAsset a)
    {
        if (GetOrDecode(a.Texture!) is not Texture tex) throw new InvalidDataException($"its texture \"{a.Texture}\" cannot be loaded");
        var r = a.Rect;
        if (r.xMax > tex.Width || r.yMax > tex.Height) throw new InvalidDataException($"its rectangle reaches outside the {tex.Width}x{tex.Height} texture");
        return new Sprite(tex, r, a.Pivot, a.PixelsPerUnit, a.Name);
    }

    internal static string Utf8(byte[] bytes)
    {
        var b = bytes.AsSpan();
        if (b.StartsWith("\uFEFF"u8)) b = b[3..];
        return Encoding.UTF8.GetString(b);
    }

    /// <summary>Reads one of its scenes; runs off the main thread for the scene director.</summary>
    internal SceneDocument ReadScene(string sceneName)
    {
        if (!_byName.TryGetValue(sceneName, out var a) || a.Kind != AssetKind.Scene) throw new InvalidOperationException($"Bundle \"{Name}\" has no scene \"{sceneName}\".");
        var bytes = EntryBytes(a) ?? throw new InvalidOperationException($"Bundle \"{Name}\" was unloaded.");
        var resolver = new HeldAssets(this);
        var doc = SceneDocument.Parse(Utf8(bytes), sceneName, resolver);
        resolver.Prefetch(doc);
        return doc;
    }

    /// <summary>This bundle, then its dependencies that are loaded (and theirs), each once.</summary>
    internal List<AssetBundle> Chain()
    {
        var chain = new List<AssetBundle> { this };
        var seen = new HashSet<string>(StringComparer.Ordinal) { Name };
        for (var i = 0; i < chain.Count; i++)
        {
            foreach (var d in chain[i].Dependencies)
            {
                if (!seen.Add(d)) continue;
                var b = _system.Find(d);
                if (b is not null) chain.Add(b);
            }
        }
        return chain;
    }

    /// <summary>Looks a name up along the chain; safe from any thread.</summary>
    internal object? ResolveInChain(string name, Type type, bool dataOnly)
    {
        foreach (var b in Chain())
        {
            if (!b._byName.TryGetValue(name, out var entry)) continue;
            if (entry.Kind is AssetKind.Scene or AssetKind.Manifest) continue;
            if (dataOnly && entry.Kind == AssetKind.Template) continue;
            var found = b.Filter(b.GetOrDecode(name), type);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Drops cached assets not in <paramref name="used"/>; they stay valid for whoever holds them.</summary>
    internal int ReleaseUnused(HashSet<object> used)
    {
        lock (_gate)
        {
            if (_unloaded) return 0;
            var drop = new List<string>();
            foreach (var (name, lazy) in _cache)
            {
                if (!lazy.IsValueCreated) continue;
                var v = lazy.Value;
                if (v is null || v.IsDestroyed || !used.Contains(v)) drop.Add(name);
            }
            foreach (var n in drop) _cache.Remove(n);
            foreach (var t in _wholeSprites.Keys.ToArray())
                if (!used.Contains(_wholeSprites[t])) _wholeSprites.Remove(t);
            _issued.RemoveAll(w => !w.TryGetTarget(out _));
            return drop.Count;
        }
    }

    public override string ToString() => Name;

    /// <summary>
    /// Resolves asset names of a template or scene: what was fetched in advance first, then the
    /// bundle and its loaded dependencies. Templates named by a template are looked up when the
    /// template is made into objects, never in advance, so templates that name each other cannot lock up.
    /// </summary>
    private sealed class HeldAssets(AssetBundle owner) : IAssetResolver
    {
        private readonly Dictionary<string, object> _held = new(StringComparer.Ordinal);

        public object? Resolve(string name, Type type)
        {
            lock (_held)
            {
                if (_held.TryGetValue(name, out var h) && h is not Asset { IsDestroyed: true })
                {
                    var f = h is Asset a ? owner.Filter(a, type) : h;
                    if (f is not null && type.IsInstanceOfType(f)) return f;
                }
            }
            return owner.ResolveInChain(name, type, dataOnly: false);
        }

        public object[] Prefetch(SceneDocument doc)
        {
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var o in doc.Objects) Collect(o, names);
            var list = new List<object>();
            foreach (var n in names)
            {
                var a = owner.ResolveInChain(n, typeof(Asset), dataOnly: true);
                if (a is null) continue;
                list.Add(a);
                lock (_held) _held[n] = a;
            }
            return list.ToArray();
        }

        private static void Collect(ObjectEntry o, HashSet<string> into)
        {
            foreach (var c in o.Components)
                if (c.Fields is not null) CollectNode(c.Fields, into, 0);
            foreach (var ch in o.Children) Collect(ch, into);
        }

        private static void CollectNode(JsonNode? node, HashSet<string> into, int depth)
        {
            if (node is null || depth > 32) return;
            if (node is JsonObject obj)
            {
                if (obj.ContainsKey("ref")) return;
                if (obj["asset"] is JsonValue v && v.TryGetValue<string>(out var s))
                {
                    into.Add(s);
                    return;
                }
                foreach (var (_, child) in obj) CollectNode(child, into, depth + 1);
            }
            else if (node is JsonArray arr)
            {
                foreach (var child in arr) CollectNode(child, into, depth + 1);
            }
        }
    }
}
