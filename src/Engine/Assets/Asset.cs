using Engine.Core;

namespace Engine.Assets;

/// <summary>
/// Base of loaded things that are not scene objects (textures, sprites, later sounds and bundles).
/// Clones and scenes share assets by reference.
/// </summary>
public abstract class Asset : ILifetime
{
    protected Asset(string name)
    {
        Name = name ?? "";
        InstanceId = InstanceIds.Next();
    }

    /// <summary>The asset's name, as content and bundles name it.</summary>
    public string Name { get; set; }

    /// <summary>A number unique to this asset in the process.</summary>
    public int InstanceId { get; }

    /// <summary>True once the asset was destroyed; a destroyed asset must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the asset is destroyed, so backends can free what they made for it.</summary>
    public event Action<Asset>? Destroyed;

    /// <summary>Destroys the asset and frees what the backend made for it; a second call does nothing.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        OnDestroy();
        var handlers = Destroyed;
        Destroyed = null;
        handlers?.Invoke(this);
    }

    protected virtual void OnDestroy() { }

    public override string ToString() => $"{Name} ({GetType().Name})";
}
