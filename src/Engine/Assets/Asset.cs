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

    public string Name { get; set; }

    public int InstanceId { get; }

    public bool IsDestroyed { get; private set; }

    /// <summary>Raised once when the asset is destroyed, so backends can free what they made for it.</summary>
    public event Action<Asset>? Destroyed;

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
