using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// The engine's own image effects that scripts can switch on and off: each runs one shader of the
/// game's set (found by name when first needed) over its camera's picture, and passes the picture
/// through while that shader is missing. What it made goes when it is disabled.
/// </summary>
public abstract class StandardImageEffect : Component, IImageEffect
{
    private Material? _material;

    /// <summary>The shader's name in the registry.</summary>
    public abstract string ShaderName { get; }

    public Material? Material => _material is { IsDestroyed: false } m ? m : null;

    protected Material? MakeMaterial()
    {
        if (Material is { } m) return m;
        var shaders = Owner.World.Context.Rendering.Shaders;
        if (!shaders.Contains(ShaderName)) return null;
        var shader = shaders.Find(ShaderName)!;
        return _material = shader.IsSupported ? new Material(shader) { DontSave = true } : null;
    }

    public virtual void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (MakeMaterial() is not { } m)
        {
            ImagePass.Blit(source, destination);
            return;
        }
        Feed(m);
        ImagePass.Blit(source, destination, m, -1);
    }

    protected abstract void Feed(Material m);

    protected internal override void OnDisabled()
    {
        _material?.Destroy();
        _material = null;
    }

    protected internal override void OnDestroyed() => OnDisabled();
}

/// <summary>Maps bright colours back into range (exposure) and sets the saturation.</summary>
public class TonemappingColorGrading : StandardImageEffect
{
    /// <summary>How bright the picture is mapped, before the tone curve (default 1; below 0 counts as 0).</summary>
    public float Exposure = 1f;
    /// <summary>Colour strength: 0 grey, 1 as it is, above 1 stronger (default 1).</summary>
    public float Saturation = 1f;

    public override string ShaderName => "Hidden/Tonemapping";

    protected override void Feed(Material m)
    {
        m.SetFloat("_Exposure", Exposure);
        m.SetFloat("_Saturation", Saturation);
    }
}

/// <summary>Softens hard edges by blending across them where the contrast is high.</summary>
public class Antialiasing : StandardImageEffect
{
    /// <summary>Contrast (0..1) above which an edge is softened.</summary>
    public float EdgeThreshold = 0.1f;

    public override string ShaderName => "Hidden/Antialiasing";

    protected override void Feed(Material m) => m.SetFloat("_EdgeThreshold", EdgeThreshold);
}

/// <summary>Twists the picture around a point of the viewport.</summary>
public class Vortex : StandardImageEffect
{
    /// <summary>The twist's centre as a fraction of the viewport (default the middle).</summary>
    public Vector2 Center = new(0.5f, 0.5f);

    /// <summary>Radius as a fraction of the viewport height.</summary>
    public float Radius = 0.4f;

    /// <summary>Degrees of twist at the centre, falling to none at the radius.</summary>
    public float Angle = 50f;

    public override string ShaderName => "Hidden/Vortex";

    protected override void Feed(Material m)
    {
        m.SetVector("_Center", new Vector4(Center, 0, 0));
        m.SetFloat("_Radius", Radius);
        m.SetFloat("_Angle", Angle * MathF.PI / 180f);
    }
}

/// <summary>Streaks of light from the bright parts toward a point of the viewport (the sun).</summary>
public class SunShafts : StandardImageEffect
{
    /// <summary>The point the shafts stream toward, as a fraction of the viewport (default the top middle).</summary>
    public Vector2 SunPosition = new(0.5f, 0.9f);
    /// <summary>How strong the shafts are (default 0.6).</summary>
    public float Intensity = 0.6f;
    /// <summary>Brightness a colour channel must pass, 0 to 1, to cast shafts (default 0.7).</summary>
    public float Threshold = 0.7f;

    public override string ShaderName => "Hidden/SunShafts";

    protected override void Feed(Material m)
    {
        m.SetVector("_SunPosition", new Vector4(SunPosition, 0, 0));
        m.SetFloat("_Intensity", Intensity);
        m.SetFloat("_Threshold", Threshold);
    }
}

/// <summary>Darkens the corners and splits the colours toward the edges.</summary>
public class VignetteAndChromaticAberration : StandardImageEffect
{
    /// <summary>How strongly the edges darken (default 0.35).</summary>
    public float Intensity = 0.35f;
    /// <summary>How far the red and blue shift apart toward the edges (default 0.004).</summary>
    public float ChromaticAberration = 0.004f;

    public override string ShaderName => "Hidden/Vignette";

    protected override void Feed(Material m)
    {
        m.SetFloat("_Intensity", Intensity);
        m.SetFloat("_Aberration", ChromaticAberration);
    }
}

/// <summary>Leaves a trail of earlier frames: each picture is mixed with the one kept from before.</summary>
public class MotionBlur : StandardImageEffect
{
    /// <summary>Weight of the earlier frames, 0..0.95.</summary>
    public float BlurAmount = 0.6f;

    private RenderTexture? _history;

    public RenderTexture? History => _history is { IsDestroyed: false } h ? h : null;

    public override string ShaderName => "Hidden/MotionBlur";

    protected override void Feed(Material m) { }

    public override void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (MakeMaterial() is not { } m)
        {
            ImagePass.Blit(source, destination);
            return;
        }
        var first = History is not { } h || h.Width != source.Width || h.Height != source.Height;
        if (first)
        {
            _history?.Destroy();
            _history = new RenderTexture(source.Width, source.Height, 0, source.Format, "Motion history");
            ImagePass.Blit(source, _history);
        }
        m.SetTexture("_HistoryTex", _history);
        m.SetFloat("_BlurAmount", Math.Clamp(BlurAmount, 0f, 0.95f));
        var mixed = RenderTexture.GetTemporary(source.Width, source.Height, 0, source.Format);
        ImagePass.Blit(source, mixed, m, -1);
        ImagePass.Blit(mixed, _history);
        ImagePass.Blit(mixed, destination);
        RenderTexture.ReleaseTemporary(mixed);
    }

    protected internal override void OnDisabled()
    {
        base.OnDisabled();
        _history?.Destroy();
        _history = null;
    }
}
