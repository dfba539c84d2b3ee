namespace Engine.Rendering;

public enum RenderTextureFormat
{
    /// <summary>8 bits per channel RGBA: what every backend can draw into.</summary>
    Default,
    ARGB32,
    /// <summary>16-bit colour without alpha; a backend may not render to it.</summary>
    RGB565,
    /// <summary>A texture of depth values, sampled by shadow receivers.</summary>
    Depth,
}

/// <summary>
/// An image that cameras and blits draw into, living on the GPU only. Made directly (and destroyed
/// by its maker) or taken from the temporary pool (<see cref="GetTemporary"/>) and given back
/// within the frame.
/// </summary>
public sealed class RenderTexture : TextureBase
{
    private readonly RenderTexturePool? _pool;

    public RenderTexture(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Default, string name = "")
        : base(name)
    {
        Width = Math.Max(1, width);
        Height = Math.Max(1, height);
        DepthBits = depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : 24;
        Format = format;
        _pool = EngineContext.CurrentOrNull?.Rendering.Pool;
        _pool?.Counted(this, +1);
    }

    /// <summary>Width in pixels (at least 1).</summary>
    public override int Width { get; }
    /// <summary>Height in pixels (at least 1).</summary>
    public override int Height { get; }

    /// <summary>0, 16 or 24.</summary>
    public int DepthBits { get; }

    /// <summary>The pixel format.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>Colour values are stored linearly (no sRGB conversion); kept for content that asks.</summary>
    public bool Linear { get; set; }

    /// <summary>Kept for content that sets it.</summary>
    public bool UseMipMap { get; set; }

    /// <summary>Kept for content that sets it.</summary>
    public bool AutoGenerateMips { get; set; }

    /// <summary>True while it is lent out by the pool.</summary>
    public bool IsTemporary { get; internal set; }

    protected override void OnDestroy() => _pool?.Counted(this, -1);

    /// <summary>A texture from the current context's pool; give it back with <see cref="ReleaseTemporary"/>.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBits = 0,
        RenderTextureFormat format = RenderTextureFormat.Default, FilterMode filter = FilterMode.Bilinear) =>
        EngineContext.Current.Rendering.Pool.Get(width, height, depthBits, format, filter);

    /// <summary>Gives a texture back to the pool of <see cref="GetTemporary"/>; nil is ignored.</summary>
    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null) EngineContext.Current.Rendering.Pool.Release(texture);
    }
}

/// <summary>
/// Temporary render textures by size and format. A released texture is lent again to the next
/// request that fits; one left unused for a few frames is destroyed.
/// </summary>
public sealed class RenderTexturePool
{
    private const int FramesKept = 3;

    private readonly List<(RenderTexture Texture, int ReleasedFrame)> _free = [];
    private int _frame;

    /// <summary>Render textures alive in this context, pooled or not.</summary>
    public int LiveCount { get; private set; }

    /// <summary>Render textures ever made in this context.</summary>
    public int CreatedCount { get; private set; }

    /// <summary>Temporaries lent out and not yet given back.</summary>
    public int LentCount { get; private set; }

    public int FreeCount => _free.Count;

    /// <summary>Materials alive in this context.</summary>
    public int MaterialCount { get; private set; }

    internal void CountMaterial(int delta) => MaterialCount += delta;

    internal void Counted(RenderTexture texture, int delta)
    {
        LiveCount += delta;
        if (delta > 0) CreatedCount++;
    }

    public RenderTexture Get(int width, int height, int depthBits, RenderTextureFormat format, FilterMode filter)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var depth = depthBits <= 0 ? 0 : depthBits <= 16 ? 16 : 24;
        for (var i = 0; i < _free.Count; i++)
        {
            var t = _free[i].Texture;
            if (t.Width != width || t.Height != height || t.DepthBits != depth || t.Format != format) continue;
            _free.RemoveAt(i);
            return Lend(t, filter);
        }
        return Lend(new RenderTexture(width, height, depth, format, "Temporary"), filter);
    }

    private RenderTexture Lend(RenderTexture t, FilterMode filter)
    {
        t.Filter = filter;
        t.Wrap = WrapMode.Clamp;
        t.IsTemporary = true;
        LentCount++;
        return t;
    }

    public void Release(RenderTexture texture)
    {
        if (!texture.IsTemporary || texture.IsDestroyed) return;
        texture.IsTemporary = false;
        LentCount--;
        _free.Add((texture, _frame));
    }

    /// <summary>Destroys what has lain unused for a few frames.</summary>
    internal void EndFrame()
    {
        _frame++;
        for (var i = _free.Count - 1; i >= 0; i--)
        {
            if (_frame - _free[i].ReleasedFrame <= FramesKept) continue;
            _free[i].Texture.Destroy();
            _free.RemoveAt(i);
        }
    }

    /// <summary>Destroys every free texture now.</summary>
    public void Clear()
    {
        foreach (var (t, _) in _free) t.Destroy();
        _free.Clear();
    }
}
