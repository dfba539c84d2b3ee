using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Turns the camera on its object (placed at a light) into a shadow-map renderer: it renders depth
/// into a square texture and, after each render, publishes "_ShadowMatrix", "_ShadowTex" and
/// "_ShadowBias" for receiving shaders.
/// </summary>
public class ShadowMapCaster : Component, ICameraStages
{
    /// <summary>The smallest side of the depth texture, in pixels.</summary>
    public const int MinimumSize = 16;

    /// <summary>The side of the square depth texture in pixels (default 512; at least 16). Call UpdateResources after a change.</summary>
    public int targetSize = 512;
    /// <summary>Depth offset published as "_ShadowBias", against shadow acne (default 0.005).</summary>
    public float shadowBias = 0.005f;

    private Camera? _camera;
    private RenderTexture? _depth;

    /// <summary>The depth texture, or nil before the caster is enabled.</summary>
    public RenderTexture? DepthTexture => _depth is { IsDestroyed: false } d ? d : null;

    /// <summary>Maps -1..1 to 0..1 on x, y and z (row-vector convention).</summary>
    public static readonly Matrix4x4 Bias = Projector.ClipToTexture;

    protected override void OnEnabled() => UpdateResources();

    /// <summary>Call after editing the settings: remakes the texture when its size changed.</summary>
    public void UpdateResources()
    {
        if (_camera is not { IsDestroyed: false })
        {
            _camera = Get<Camera>();
            if (_camera is not null) _camera.Depth = -1000;
        }
        // The size really made, so a small target size does not remake the texture every time.
        var size = Math.Max(targetSize, MinimumSize);
        if (DepthTexture is { } d && d.Width == size) return;
        _depth?.Destroy();
        _depth = new RenderTexture(size, size, 16, RenderTextureFormat.Depth, "ShadowMap")
        {
            Linear = true,
            Wrap = WrapMode.Clamp,
            Filter = FilterMode.Bilinear,
            UseMipMap = false,
            AutoGenerateMips = false,
        };
        if (_camera is not null) _camera.TargetTexture = _depth;
    }

    /// <summary>World position to shadow-map space: B x P x V, as a row-vector matrix.</summary>
    public static Matrix4x4 ShadowMatrix(Camera camera) => camera.WorldToCameraMatrix * camera.ProjectionMatrix * Bias;

    void ICameraStages.AfterRender(Camera camera)
    {
        if (camera != _camera) return;
        Shader.SetGlobalMatrix("_ShadowMatrix", ShadowMatrix(camera));
        Shader.SetGlobalTexture("_ShadowTex", DepthTexture);
        Shader.SetGlobalFloat("_ShadowBias", shadowBias);
    }

    protected override void OnDestroyed()
    {
        if (_camera is { IsDestroyed: false } c && ReferenceEquals(c.TargetTexture, _depth)) c.TargetTexture = null;
        _depth?.Destroy();
        _depth = null;
    }
}

namespace FastShadow
{
    /// <summary>
    /// The set-up of a projector shadow: the camera on this object renders the casters into a
    /// texture, which the projector on this object throws onto the receiving layers in
    /// <see cref="ShadowColor"/>. At run time it switches itself off; the rig goes on working.
    /// </summary>
    public class FastShadow : Component
    {
        /// <summary>The orthographic size of the camera and the projector, in world units (default 5).</summary>
        public float Size = 5f;
        /// <summary>How far the camera and the projector reach, in world units (default 20).</summary>
        public float Depth = 20f;
        /// <summary>A texture to project instead of the camera's target texture.</summary>
        public Texture? shadowTexture;
        /// <summary>The layer mask the camera renders as casters (bit n is layer n).</summary>
        public int CameraLayerMask;
        /// <summary>The layers the shadow falls on (default -1: every layer).</summary>
        public int ProjectorLayerMask = -1;
        /// <summary>The shadow's colour (default black at half alpha).</summary>
        public Color ShadowColor = new(0, 0, 0, 0.5f);
        /// <summary>Whether the camera and projector are orthographic (default true).</summary>
        public bool orthographic = true;

        private Camera? _camera;
        private Projector? _projector;
        private TextureBase? _texture;

        /// <summary>The texture the projector throws, or nil before <see cref="SetPara"/>.</summary>
        public TextureBase? ShadowTexture => _texture;

        protected override void OnFrame() => Enabled = false;

        /// <summary>Configures the camera and the projector of this object.</summary>
        public void SetPara()
        {
            _camera = Get<Camera>();
            if (_camera is not null)
            {
                _camera.Clear = ClearMode.SolidColor;
                _camera.Background = new Color(0, 0, 0, 0);
                _camera.CullingMask = CameraLayerMask;
                _camera.Orthographic = orthographic;
                _camera.OrthographicSize = Size;
                _camera.NearClip = 0.01f;
                _camera.FarClip = Depth;
                _camera.Viewport = new Rect(0, 0, 1, 1);
                _camera.Depth = -10;
                _camera.ForwardRendering = true;
                _camera.UseOcclusionCulling = false;
                _camera.AllowHdr = false;
                _texture = _camera.TargetTexture;
            }
            if (shadowTexture is not null) _texture = shadowTexture;
            if (_texture is null) return;
            _texture.Wrap = WrapMode.Clamp;
            _texture.Filter = FilterMode.Bilinear;
            _texture.AnisoLevel = 0;
            _projector = Get<Projector>();
            if (_projector is null) return;
            _projector.Orthographic = orthographic;
            _projector.OrthographicSize = Size;
            _projector.NearClip = 0.01f;
            _projector.FarClip = Depth;
            _projector.AspectRatio = 1f;
            _projector.IgnoreLayers = ~ProjectorLayerMask;
            if (_projector.Material is { } m)
            {
                m.SetColor("_Color", ShadowColor);
                m.SetTexture("_MainTex", _texture);
            }
        }
    }
}

/// <summary>Shows its camera's view mirrored left to right.</summary>
public class MirrorCamera : Component, ICameraStages
{
    private Camera? _camera;

    /// <summary>scale(-1, 1, 1) applied in camera space before the projection.</summary>
    public static readonly Matrix4x4 Flip = Matrix4x4.CreateScale(-1, 1, 1);

    protected override void OnStart() => _camera = Get<Camera>();

    void ICameraStages.BeforeCull(Camera camera)
    {
        _camera ??= Get<Camera>();
        if (camera != _camera) return;
        camera.ResetWorldToCameraMatrix();
        camera.ResetProjectionMatrix();
        camera.ProjectionMatrix = Flip * camera.ProjectionMatrix;
    }

    // The flip turns the triangles' winding around: cull the other side while this camera draws.
    void ICameraStages.BeforeRender(Camera camera)
    {
        if (camera == _camera) Owner.World.Context.Rendering.InvertCulling = true;
    }

    void ICameraStages.AfterRender(Camera camera)
    {
        if (camera == _camera) Owner.World.Context.Rendering.InvertCulling = false;
    }

    protected override void OnDisabled()
    {
        if (_camera is { IsDestroyed: false } c) c.ResetProjectionMatrix();
    }
}

namespace XCamera
{
    public static partial class CameraWaper
    {
        /// <summary>Mirrors the camera's view left to right.</summary>
        public static void Mirror(Engine.Rendering.Camera camera)
        {
            if (camera is null || camera.IsDestroyed) return;
            camera.Owner.Add<MirrorCamera>();
        }
    }
}
