using Engine.Assets;

namespace Engine.Rendering;

/// <summary>What a material or a draw can sample: an image kept on the CPU or a render texture.</summary>
public abstract class TextureBase : Asset
{
    protected TextureBase(string name) : base(name) { }

    public abstract int Width { get; }
    public abstract int Height { get; }

    /// <summary>How the texture is sampled between pixels (default Bilinear).</summary>
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;

    /// <summary>What sampling outside 0 to 1 does (default Clamp).</summary>
    public WrapMode Wrap { get; set; } = WrapMode.Clamp;

    /// <summary>0 leaves the backend's default; kept for content that sets it.</summary>
    public int AnisoLevel { get; set; } = 1;

    /// <summary>A slot for the graphics backend's own data (e.g. the GPU texture it made).</summary>
    public object? BackendData { get; set; }
}
