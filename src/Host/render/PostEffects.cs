using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Base of the effects that draw with a material made from <see cref="shader"/>: the material is
/// made on first use when the shader runs here (retried on every use until then) and destroyed
/// when the effect is disabled or destroyed.
/// </summary>
public abstract class PostEffectBase : Component, IImageEffect
{
    /// <summary>The shader the effect's material is made from.</summary>
    public Shader? shader;

    private Material? _material;

    /// <summary>The effect's material, made on first use; nil while the shader is missing or cannot run here.</summary>
    public Material? _Material
    {
        get
        {
            if (_material is { IsDestroyed: false }) return _material;
            _material = null;
            if (shader is { IsSupported: true } s) _material = new Material(s) { DontSave = true };
            return _material;
        }
    }

    protected void DestroyMaterial()
    {
        _material?.Destroy();
        _material = null;
    }

    /// <summary>Draws the effect from one picture into another.</summary>
    /// <param name="source">The picture rendered so far.</param>
    /// <param name="destination">Where the result goes; nil is the screen.</param>
    public abstract void RenderImage(RenderTexture source, RenderTexture? destination);

    protected override void OnDisabled() => DestroyMaterial();

    protected override void OnDestroyed() => DestroyMaterial();
}

/// <summary>
/// The part of <see cref="BloomEffect"/> and <see cref="DistortEffect"/> that owns a second camera
/// under the main one, rendering chosen layers into a texture of its own.
/// </summary>
public abstract class SecondCameraEffect : PostEffectBase
{
    protected Camera? mainCamera;
    protected Camera? secondCamera;
    protected RenderTexture? renderTexture;

    protected abstract string SecondCameraName { get; }
    protected abstract int SecondCameraMask { get; }
    protected abstract float SecondCameraDepth { get; }
    protected abstract (int Width, int Height) TextureSize { get; }

    /// <summary>The second camera, or nil before the set-up and once disabled.</summary>
    public Camera? SecondCamera => secondCamera is { IsDestroyed: false } c ? c : null;
    /// <summary>The texture the second camera renders into, or nil.</summary>
    public RenderTexture? SecondTexture => renderTexture is { IsDestroyed: false } t ? t : null;

    /// <summary>Replaces any leftover second camera with a new one and configures it.</summary>
    protected void SetUpSecondCamera()
    {
        mainCamera = Get<Camera>();
        if (mainCamera is null) return;
        foreach (var child in Transform.Children.ToArray())
            if (child.Owner.Name == SecondCameraName) SceneObject.Destroy(child.Owner);
        var go = new SceneObject(SecondCameraName);
        secondCamera = go.Add<Camera>();
        ConfigureSecondCamera();
    }

    protected void ConfigureSecondCamera()
    {
        if (mainCamera is not { IsDestroyed: false } main || secondCamera is not { IsDestroyed: false } cam) return;
        var t = cam.Transform;
        t.SetParent(main.Transform, keepWorld: false);
        t.LocalPosition = Vector3.Zero;
        t.LocalRotation = Quaternion.Identity;
        t.LocalScale = Vector3.One;
        cam.FarClip = main.FarClip;
        cam.NearClip = main.NearClip;
        cam.FieldOfView = main.FieldOfView;
        // The second view must cover what the main one shows, or the glow would not line up.
        cam.Orthographic = main.Orthographic;
        cam.OrthographicSize = main.OrthographicSize;
        cam.Clear = ClearMode.SolidColor;
        cam.Background = new Color(0, 0, 0, 0);
        cam.CullingMask = SecondCameraMask;
        cam.Depth = SecondCameraDepth;
        if (renderTexture is not { IsDestroyed: false })
        {
            var (w, h) = TextureSize;
            renderTexture = RenderTexture.GetTemporary(w, h, 0, RenderTextureFormat.Default);
            renderTexture.Name = SecondCameraName;
        }
        cam.TargetTexture = renderTexture;
    }

    protected override void OnEnabled()
    {
        SetUpSecondCamera();
        if (SecondCamera is { } c) c.Enabled = true;
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        if (SecondCamera is { } c)
        {
            c.Enabled = false;
            SceneObject.Destroy(c.Owner);
        }
        secondCamera = null;
    }

    protected override void OnDestroyed()
    {
        base.OnDestroyed();
        if (renderTexture is { IsDestroyed: false } rt)
        {
            // Nothing else holds it: back to the pool, whose unused textures are destroyed.
            if (rt.IsTemporary) RenderTexture.ReleaseTemporary(rt);
            else rt.Destroy();
        }
        renderTexture = null;
        if (SecondCamera is { } c) SceneObject.Destroy(c.Owner);
        secondCamera = null;
    }
}

/// <summary>The glow of <see cref="renderLayer"/>, rendered by a second camera "BloomCamera" and blurred at 1/<see cref="DownSample"/>.</summary>
public class BloomEffect : SecondCameraEffect
{
    /// <summary>The divisor of the screen size for the glow texture (default 4; zero or less is taken as 1).</summary>
    public int DownSample = 4;
    /// <summary>The strength of the glow added to the picture (default 1).</summary>
    public float BloomAmount = 1f;
    /// <summary>The blur radius of the glow (default 2).</summary>
    public float BlurAmount = 2f;
    /// <summary>How quickly the glow fades (default 0.2).</summary>
    public float FadeAmount = 0.2f;
    /// <summary>The bloom material; without one the picture passes unchanged.</summary>
    public Material? material;
    /// <summary>The layer mask the second camera renders (bit n is layer n).</summary>
    public int renderLayer;

    protected override string SecondCameraName => "BloomCamera";
    protected override int SecondCameraMask => renderLayer;
    protected override float SecondCameraDepth => (mainCamera?.Depth ?? 0) - 1;

    // A zero or negative divisor is taken as 1.
    protected override (int Width, int Height) TextureSize =>
        (Math.Max(1, Screen.Width / Math.Max(1, DownSample)), Math.Max(1, Screen.Height / Math.Max(1, DownSample)));

    protected override void OnStart()
    {
        SetUpSecondCamera();
        if (SecondCamera is { } c) c.Enabled = Enabled;
    }

    /// <summary>Blurs the second camera's picture and adds it to the source; without a material or texture the picture passes unchanged.</summary>
    public override void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        var r = SecondTexture;
        if (material is not { IsDestroyed: false } m || r is null)
        {
            ImagePass.Blit(source, destination);
            return;
        }
        int w = r.Width, h = r.Height;
        m.SetFloat("_BlurAmount", BlurAmount * 0.5f);
        m.SetFloat("_FadeAmount", FadeAmount);
        var t1 = RenderTexture.GetTemporary(w, h, 0, r.Format);
        ImagePass.Blit(r, t1, m, 0);
        var t2 = RenderTexture.GetTemporary(Math.Max(1, w / 2), Math.Max(1, h / 2), 0, r.Format);
        ImagePass.Blit(t1, t2, m, 1);
        RenderTexture.ReleaseTemporary(t1);
        var t3 = RenderTexture.GetTemporary(w, h, 0, r.Format);
        ImagePass.Blit(t2, t3, m, 1);
        RenderTexture.ReleaseTemporary(t2);
        m.SetFloat("_BloomAmount", BloomAmount);
        m.SetTexture("_BloomTex", t3);
        ImagePass.Blit(source, destination, m, 2);
        RenderTexture.ReleaseTemporary(t3);
    }
}

/// <summary>
/// Ripples the picture where objects of the layer "Distort" are: a second camera "DistortCamera"
/// renders their mask at 1/2^<see cref="downSample"/> of the screen.
/// </summary>
public class DistortEffect : SecondCameraEffect, ICameraStages
{
    /// <summary>The layer whose objects ripple the picture.</summary>
    public const string LayerName = "Distort";

    /// <summary>How fast the ripple moves (default 0.15).</summary>
    public float DistortTimeFactor = 0.15f;
    /// <summary>How far the ripple shifts the picture, as a share of it (default 0.01).</summary>
    public float DistortStrength = 0.01f;
    /// <summary>The noise texture that shapes the ripple.</summary>
    public Texture? NoiseTexture;
    /// <summary>The shader the second camera draws the rippling objects' mask with.</summary>
    public Shader? maskObjShader;
    /// <summary>The mask texture is the screen size divided by 2 to this power (default 4; clamped to 0..31).</summary>
    public int downSample = 4;

    protected override string SecondCameraName => "DistortCamera";

    protected override int SecondCameraMask
    {
        get
        {
            var layer = Owner.World.Context.Layers.IndexOf(LayerName);
            return layer < 0 ? 0 : 1 << layer;
        }
    }

    protected override float SecondCameraDepth => -999;

    // Shift counts outside 0..31 are clamped; a side is at least 1 pixel.
    protected override (int Width, int Height) TextureSize
    {
        get
        {
            var s = Math.Clamp(downSample, 0, 31);
            return (Math.Max(1, Screen.Width >> s), Math.Max(1, Screen.Height >> s));
        }
    }

    protected override void OnCreated()
    {
        if (!ImagePass.Supported || shader is { IsSupported: false })
        {
            Enabled = false;
            return;
        }
        SetUpSecondCamera();
    }

    void ICameraStages.BeforeRender(Camera camera)
    {
        if (camera != mainCamera || SecondCamera is not { Enabled: true } c) return;
        // The layer may have been named after the set-up.
        c.CullingMask = SecondCameraMask;
        c.RenderWithShader(maskObjShader, "");
    }

    /// <summary>Shifts the picture by the noise where the mask is; without a material it passes unchanged.</summary>
    public override void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        var m = _Material;
        if (m is null)
        {
            ImagePass.Blit(source, destination);
            return;
        }
        m.SetTexture("_NoiseTex", NoiseTexture);
        m.SetFloat("_DistortTimeFactor", DistortTimeFactor);
        m.SetFloat("_DistortStrength", DistortStrength);
        m.SetTexture("_MaskTex", SecondTexture);
        ImagePass.Blit(source, destination, m, -1);
    }
}

/// <summary>Bloom of what is brighter than <see cref="threshold"/>, worked at a quarter of the picture's size.</summary>
public class MoblieBloom : Component, IImageEffect
{
    /// <summary>The shader looked up by name when <see cref="BloomShader"/> is not set.</summary>
    public const string DefaultShaderName = "Custom/MobileBloom";

    /// <summary>The bloom shader; found by <see cref="DefaultShaderName"/> when not set.</summary>
    public Shader? BloomShader;
    /// <summary>The tint of the glow (default white).</summary>
    public Color colorMix = new(1, 1, 1, 1);
    /// <summary>Brightness above which a pixel glows, 0 to 1 (default 0.25); 0 turns the bloom off.</summary>
    public float threshold = 0.25f;
    /// <summary>Strength of the glow (default 0.75); 0 turns the bloom off.</summary>
    public float intensity = 0.75f;
    /// <summary>Blur radius of the glow (default 1).</summary>
    public float BlurSize = 1f;

    private Material? _material;
    private RenderTextureFormat _format = RenderTextureFormat.Default;

    /// <summary>The bloom material, or nil before it is made or after a disable.</summary>
    public Material? Material => _material is { IsDestroyed: false } m ? m : null;

    /// <summary>The texture format of the work textures (RGB565 where the graphics support it).</summary>
    public RenderTextureFormat Format => _format;

    protected override void OnStart()
    {
        BloomShader ??= Shader.Find(DefaultShaderName);
        var supported = ImagePass.Supported && ImagePass.SupportsRenderTextures && BloomShader is { IsSupported: true };
        if (!supported) Enabled = false;
        else _format = ImagePass.SupportsFormat(RenderTextureFormat.RGB565) ? RenderTextureFormat.RGB565 : RenderTextureFormat.Default;
        // Only a shader that exists can make a material.
        MakeMaterial();
    }

    private void MakeMaterial()
    {
        if (Material is null && BloomShader is { IsDestroyed: false } s) _material = new Material(s) { DontSave = true };
    }

    /// <summary>Adds the glow to the picture; with threshold or intensity 0, or no material, the picture passes unchanged.</summary>
    public void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        // Made again on the first picture after a re-enable.
        MakeMaterial();
        if (threshold == 0 || intensity == 0 || Material is not { } m)
        {
            ImagePass.Blit(source, destination);
            return;
        }
        var w = Math.Max(1, source.Width / 4);
        var h = Math.Max(1, source.Height / 4);
        m.SetColor("_ColorMix", colorMix);
        m.SetVector("_Parameter", new Vector4(BlurSize * 1.5f, 0f, intensity, 0.8f - threshold));
        var t1 = RenderTexture.GetTemporary(w, h, 0, _format, FilterMode.Bilinear);
        var t2 = RenderTexture.GetTemporary(w, h, 0, _format, FilterMode.Bilinear);
        ImagePass.Blit(source, t1, m, 0);
        ImagePass.Blit(t1, t2, m, 1);
        RenderTexture.ReleaseTemporary(t1);
        var t3 = RenderTexture.GetTemporary(w, h, 0, _format);
        ImagePass.Blit(t2, t3, m, 2);
        m.SetTexture("_Bloom", t3);
        ImagePass.Blit(source, destination, m, 3);
        RenderTexture.ReleaseTemporary(t3);
        RenderTexture.ReleaseTemporary(t2);
    }

    /// <summary>The disable step: the material goes at once.</summary>
    public void OnDisable()
    {
        _material?.Destroy();
        _material = null;
    }

    protected override void OnDisabled() => OnDisable();

    protected override void OnDestroyed() => OnDisable();
}

/// <summary>The common part of the effects that run one material from a shader field over the picture.</summary>
public abstract class ShaderScreenEffect : Component, IImageEffect
{
    private Material? _material;

    protected abstract Shader? EffectShader { get; }

    /// <summary>The effect's material, made on first use from the effect's shader; nil without a shader.</summary>
    public Material? material
    {
        get
        {
            if (_material is { IsDestroyed: false }) return _material;
            _material = EffectShader is { IsDestroyed: false } s ? new Material(s) { DontSave = true } : null;
            return _material;
        }
    }

    protected override void OnStart()
    {
        if (!ImagePass.Supported || EffectShader is { IsSupported: false }) Enabled = false;
    }

    /// <summary>Draws the picture through the material; without a shader or material it passes unchanged.</summary>
    public void RenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (EffectShader is null || material is not { } m)
        {
            ImagePass.Blit(source, destination);
            return;
        }
        Feed(m);
        ImagePass.Blit(source, destination, m, -1);
    }

    protected abstract void Feed(Material m);

    protected override void OnDisabled()
    {
        _material?.Destroy();
        _material = null;
    }

    protected override void OnDestroyed() => OnDisabled();
}

/// <summary>Mixes the picture toward grey by <see cref="grayScaleAmount"/>.</summary>
public class GrayScreen : ShaderScreenEffect
{
    /// <summary>The grey-scale shader.</summary>
    public Shader? curShader;
    /// <summary>How far toward grey, 0 (none) to 1 (full; default).</summary>
    public float grayScaleAmount = 1f;

    protected override Shader? EffectShader => curShader;

    protected override void Feed(Material m) => m.SetFloat("_LuminosityAmount", grayScaleAmount);
}

/// <summary>Tints the picture by <see cref="color"/>.</summary>
public class ColorScreen : ShaderScreenEffect
{
    /// <summary>The tint shader.</summary>
    public Shader? curShader;
    /// <summary>The tint colour (default white: no change).</summary>
    public Color color = new(1, 1, 1, 1);

    protected override Shader? EffectShader => curShader;

    protected override void Feed(Material m) => m.SetColor("_Color", color);
}

/// <summary>Sepia, vignette, scratches and dust.</summary>
public class OldFilmEffect : ShaderScreenEffect
{
    /// <summary>The old-film shader.</summary>
    public Shader? oldFilmShader;
    /// <summary>The strength of the whole effect, kept between 0 and 1 (default 1).</summary>
    public float oldFilmEffectAmount = 1f;
    /// <summary>The sepia tint (default white).</summary>
    public Color sepiaColor = new(1, 1, 1, 1);
    /// <summary>The vignette texture; nil leaves the shader's own.</summary>
    public Texture? vignetteTexture;
    /// <summary>The vignette's strength, kept between 0 and 1 (default 1).</summary>
    public float vignetteAmount = 1f;
    /// <summary>The scratches texture; without one no scratches are set.</summary>
    public Texture? scratchesTexture;
    /// <summary>Horizontal speed of the scratches.</summary>
    public float scratchesXSpeed;
    /// <summary>Vertical speed of the scratches.</summary>
    public float scratchesYSpeed;
    /// <summary>The dust texture; without one no dust is set.</summary>
    public Texture? dustTexture;
    /// <summary>Horizontal speed of the dust.</summary>
    public float dustXSpeed;
    /// <summary>Vertical speed of the dust.</summary>
    public float dustYSpeed;
    /// <summary>The low end of the random value drawn each frame (default -1).</summary>
    public float randomValueMin = -1f;
    /// <summary>The high end of the random value drawn each frame (default 1).</summary>
    public float randomValueMax = 1f;

    private float _randomValue;
    private Random _random = new();

    /// <summary>This frame's random value, between <see cref="randomValueMin"/> and <see cref="randomValueMax"/>.</summary>
    public float RandomValue => _randomValue;

    /// <summary>Restarts the random sequence (for repeatable runs).</summary>
    public void Seed(int seed) => _random = new Random(seed);

    protected override Shader? EffectShader => oldFilmShader;

    protected override void OnFrame()
    {
        vignetteAmount = Math.Clamp(vignetteAmount, 0f, 1f);
        oldFilmEffectAmount = Math.Clamp(oldFilmEffectAmount, 0f, 1f);
        _randomValue = randomValueMin + (float)_random.NextDouble() * (randomValueMax - randomValueMin);
    }

    protected override void Feed(Material m)
    {
        m.SetColor("_SepiaColor", sepiaColor);
        m.SetFloat("_VignetteAmount", vignetteAmount);
        m.SetFloat("_EffectAmount", oldFilmEffectAmount);
        if (vignetteTexture is not null) m.SetTexture("_VignetteTex", vignetteTexture);
        if (scratchesTexture is not null)
        {
            m.SetTexture("_ScratchesTex", scratchesTexture);
            m.SetFloat("_ScratchesXSpeed", scratchesXSpeed);
            m.SetFloat("_ScratchesYSpeed", scratchesYSpeed);
        }
        if (dustTexture is not null)
        {
            m.SetTexture("_DustTex", dustTexture);
            m.SetFloat("_DustXSpeed", dustXSpeed);
            m.SetFloat("_DustYSpeed", dustYSpeed);
            m.SetFloat("_RandomValue", _randomValue);
        }
    }
}

/// <summary>
/// Feeds afterimage offsets to the materials of <see cref="renders"/>: every <see cref="updateFrame"/>
/// frames, each name of <see cref="offsetNames"/> gets the offset from the object to one of the last
/// sampled positions, the first name the oldest.
/// </summary>
public class Ghost : Component
{
    /// <summary>The renderers whose materials receive the offsets.</summary>
    public Renderer[] renders = [];
    /// <summary>The shader vector names the offsets go to, oldest sample first.</summary>
    public string[] offsetNames = [];
    /// <summary>Frames between two samples (default 1; zero or less is every frame).</summary>
    public int updateFrame = 1;

    private readonly List<Vector3> _positions = [];
    private readonly List<Material> _materials = [];
    private int _frame;

    /// <summary>The sampled world positions, oldest first.</summary>
    public IReadOnlyList<Vector3> Positions => _positions;

    protected override void OnStart()
    {
        _positions.Clear();
        foreach (var _ in offsetNames ?? []) _positions.Add(Transform.Position);
        _materials.Clear();
        foreach (var r in renders ?? [])
            if (r is { IsDestroyed: false }) _materials.AddRange(r.Materials);
    }

    protected override void OnEnabled()
    {
        var names = offsetNames ?? [];
        foreach (var m in _materials)
            for (var i = 0; i < _positions.Count && i < names.Length; i++) m.SetVector(names[i], Vector4.Zero);
        _frame = 0;
    }

    protected override void OnFrame()
    {
        // A period of 0 or less is taken as every frame.
        if (_frame % Math.Max(1, updateFrame) == 0 && _positions.Count > 0)
        {
            var here = Transform.Position;
            var names = offsetNames ?? [];
            foreach (var m in _materials)
            {
                if (m.IsDestroyed) continue;
                for (var i = Math.Min(_positions.Count, names.Length) - 1; i >= 0; i--)
                {
                    var d = _positions[i] - here;
                    m.SetVector(names[i], new Vector4(d, 0f));
                }
            }
            _positions.Add(here);
            _positions.RemoveAt(0);
        }
        _frame++;
    }
}
