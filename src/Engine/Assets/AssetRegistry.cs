namespace Engine.Assets;

/// <summary>Assets known by name, which scene files refer to. Later, bundles add resolvers here.</summary>
public sealed class AssetRegistry : IAssetResolver
{
    private readonly Dictionary<string, List<object>> _byName = new(StringComparer.Ordinal);
    private readonly List<IAssetResolver> _resolvers = [];

    public void Add(string name, object asset)
    {
        if (!_byName.TryGetValue(name, out var list)) _byName[name] = list = [];
        if (!list.Contains(asset)) list.Add(asset);
    }

    public void Add(Asset asset) => Add(asset.Name, asset);

    public bool Remove(string name) => _byName.Remove(name);

    /// <summary>Adds a resolver asked when no registered asset fits.</summary>
    public void AddResolver(IAssetResolver resolver) => _resolvers.Add(resolver);

    public void RemoveResolver(IAssetResolver resolver) => _resolvers.Remove(resolver);

    public object? Resolve(string name, Type type)
    {
        if (_byName.TryGetValue(name, out var list))
        {
            foreach (var a in list)
                if (type.IsInstanceOfType(a) && a is not Asset { IsDestroyed: true }) return a;
        }
        foreach (var r in _resolvers)
        {
            var a = r.Resolve(name, type);
            if (a is not null) return a;
        }
        return null;
    }

    public T? Get<T>(string name) where T : class => Resolve(name, typeof(T)) as T;
}

/// <summary>Finds an asset of a wanted type by name; null when it has none.</summary>
public interface IAssetResolver
{
    object? Resolve(string name, Type type);
}
