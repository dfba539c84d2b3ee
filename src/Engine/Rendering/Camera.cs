using System.Numerics;
using Engine.Core;

namespace Engine.Rendering;

/// <summary>
/// Renders the objects whose layer is in <see cref="CullingMask"/>, looking along its object's +Z.
/// Cameras draw in order of <see cref="Depth"/>, lowest first.
/// </summary>
public class Camera : Component
{
    /// <summary>True draws a parallel projection <see cref="OrthographicSize"/> high; false a perspective one.</summary>
    public bool Orthographic;

    /// <summary>Half the view height in world units, for an orthographic camera.</summary>
    public float OrthographicSize = 5f;

    /// <summary>Vertical field of view in degrees, for a perspective camera.</summary>
    public float FieldOfView = 60f;

    /// <summary>The nearest distance drawn, in world units (default 0.3).</summary>
    public float NearClip = 0.3f;
    /// <summary>The farthest distance drawn, in world units (default 1000).</summary>
    public float FarClip = 1000f;
    /// <summary>Cameras draw from the lowest depth up; a higher one draws over a lower one.</summary>
    public float Depth;
    /// <summary>What is cleared before the camera draws (default SolidColor).</summary>
    public ClearMode Clear = ClearMode.SolidColor;
    /// <summary>The colour cleared to with SolidColor.</summary>
    public Color Background = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>The layers drawn: bit n is layer n (default -1: all).</summary>
    public int CullingMask = -1;

    /// <summary>The part of the screen drawn into, as fractions (0..1), origin bottom left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);

    /// <summary>Null draws to the screen; otherwise the camera renders into this texture.</summary>
    public RenderTexture? TargetTexture;

    /// <summary>Asks for a depth texture of this camera's view, published as "_CameraDepthTexture".</summary>
    public bool DepthTexture;

    /// <summary>Kept for content that sets it; this renderer has one path, no occlusion culling and no HDR.</summary>
    public bool UseOcclusionCulling = true;
    /// <summary>Kept for content that sets it; there is no HDR path.</summary>
    public bool AllowHdr;
    /// <summary>Kept for content that sets it; there is one rendering path.</summary>
    public bool ForwardRendering = true;

    private Matrix4x4? _projectionOverride;
    private Matrix4x4? _viewOverride;

    /// <summary>The first enabled camera on an active object tagged MainCamera, or null.</summary>
    public static Camera? Main => EngineContext.Current.Rendering.MainCamera;

    private IGraphicsBackend Graphics => Owner.World.Context.Graphics;

    /// <summary>The viewport in pixels of the screen, or of <see cref="TargetTexture"/> when set.</summary>
    public Rect PixelRect
    {
        get
        {
            var target = TargetTexture is { IsDestroyed: false } t ? t : null;
            var width = target?.Width ?? Graphics.Width;
            var height = target?.Height ?? Graphics.Height;
            var v = Viewport;
            var x0 = Math.Clamp(v.x, 0, 1) * width;
            var y0 = Math.Clamp(v.y, 0, 1) * height;
            var x1 = Math.Clamp(v.xMax, 0, 1) * width;
            var y1 = Math.Clamp(v.yMax, 0, 1) * height;
            return Rect.FromMinMax(x0, y0, x1, y1);
        }
    }

    /// <summary>The viewport's width over its height in pixels (1 when it has no height).</summary>
    public float Aspect
    {
        get
        {
            var r = PixelRect;
            return r.height > 0 ? r.width / r.height : 1f;
        }
    }

    /// <summary>World to camera space; the one derived from the transform unless overridden.</summary>
    public Matrix4x4 ViewMatrix
    {
        get => _viewOverride ?? DefaultViewMatrix;
        set => _viewOverride = value;
    }

    /// <summary>The same as <see cref="ViewMatrix"/>.</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get => ViewMatrix;
        set => _viewOverride = value;
    }

    /// <summary>Goes back to the view derived from the transform.</summary>
    public void ResetWorldToCameraMatrix() => _viewOverride = null;

    /// <summary>Goes back to the projection derived from the camera's fields.</summary>
    public void ResetProjectionMatrix() => _projectionOverride = null;

    /// <summary>True while a projection set from outside replaces the one derived from the fields.</summary>
    public bool HasProjectionOverride => _projectionOverride.HasValue;

    /// <summary>Camera space to clip space; the one derived from the fields unless overridden.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get => _projectionOverride ?? DefaultProjectionMatrix;
        set => _projectionOverride = value;
    }

    /// <summary>World to camera space: x right, y up, +z forward (left-handed), no scale.</summary>
    public Matrix4x4 DefaultViewMatrix
    {
        get
        {
            var t = Transform;
            var camToWorld = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            return Matrix4x4.Invert(camToWorld, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (x, y, z in -1..1 inside the view; w is depth for perspective).</summary>
    public Matrix4x4 DefaultProjectionMatrix =>
        ProjectionFor(Orthographic, OrthographicSize, FieldOfView, Aspect, NearClip, FarClip);

    /// <summary>
    /// The projection of a view: orthographic with <paramref name="orthographicSize"/> as half its
    /// height, else perspective with a vertical field of view in degrees. Row-vector convention.
    /// </summary>
    public static Matrix4x4 ProjectionFor(bool orthographic, float orthographicSize, float fieldOfView, float aspect, float near, float far)
    {
        var n = near;
        var f = far;
        if (orthographic)
        {
            var h = orthographicSize;
            var w = h * aspect;
            return new Matrix4x4(
                1f / w, 0, 0, 0,
                0, 1f / h, 0, 0,
                0, 0, 2f / (f - n), 0,
                0, 0, -(f + n) / (f - n), 1);
        }
        var k = 1f / MathF.Tan(fieldOfView * Rotations.DegToRad / 2f);
        return new Matrix4x4(
            k / aspect, 0, 0, 0,
            0, k, 0, 0,
            0, 0, (f + n) / (f - n), 1,
            0, 0, -2f * f * n / (f - n), 0);
    }

    /// <summary>What a frame's rendering needs of this camera: its matrices, pixel rectangle, clear and target.</summary>
    public CameraSetup Setup => new()
    {
        Camera = this,
        View = ViewMatrix,
        Projection = ProjectionMatrix,
        PixelRect = PixelRect,
        Clear = Clear,
        ClearColor = Background,
        Target = TargetTexture is { IsDestroyed: false } t ? t : null,
        WantsDepthTexture = DepthTexture,
    };

    /// <summary>Renders this camera now, as the frame would (inside a frame's rendering only).</summary>
    public void Render() => Owner.World.Context.Rendering.RenderNow(this, null, null);

    /// <summary>Renders this camera now with every renderer drawn by <paramref name="shader"/>'s first pass.</summary>
    public void RenderWithShader(Shader? shader, string? replacementTag) =>
        Owner.World.Context.Rendering.RenderNow(this, shader, replacementTag ?? "");

    /// <summary>
    /// World point to viewport: x and y in 0..1 across the viewport, z the distance in front of
    /// the camera along its forward axis (negative behind it).
    /// </summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var cam = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(cam, 1f), ProjectionMatrix);
        var w = clip.W == 0 ? 1e-20f : clip.W;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, cam.Z);
    }

    /// <summary>World point to screen pixels (origin bottom left); z is the depth in front of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world)
    {
        var v = WorldToViewport(world);
        var r = PixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    /// <summary>Viewport point (x, y in 0..1) at depth z in front of the camera, to world space.</summary>
    public Vector3 ViewportToWorld(Vector3 viewport)
    {
        var camPoint = ViewportToCamera(new Vector2(viewport.X, viewport.Y), viewport.Z);
        return Transform.Position + Vector3.Transform(camPoint, Transform.Rotation);
    }

    /// <summary>Screen pixel (origin bottom left) at depth z in front of the camera, to world space.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var r = PixelRect;
        var vx = r.width > 0 ? (screen.X - r.x) / r.width : 0;
        var vy = r.height > 0 ? (screen.Y - r.y) / r.height : 0;
        return ViewportToWorld(new Vector3(vx, vy, screen.Z));
    }

    /// <summary>The ray from the camera through a screen pixel (origin bottom left).</summary>
    public Ray ScreenToRay(Vector2 screen)
    {
        var near = ScreenToWorld(new Vector3(screen, NearClip));
        var far = ScreenToWorld(new Vector3(screen, Math.Max(FarClip, NearClip + 1f)));
        return new Ray(near, far - near);
    }

    private Vector3 ViewportToCamera(Vector2 v, float depth)
    {
        var ndcX = v.X * 2f - 1f;
        var ndcY = v.Y * 2f - 1f;
        if (Orthographic)
        {
            var h = OrthographicSize;
            return new Vector3(ndcX * h * Aspect, ndcY * h, depth);
        }
        var tan = MathF.Tan(FieldOfView * Rotations.DegToRad / 2f);
        return new Vector3(ndcX * tan * Aspect * depth, ndcY * tan * depth, depth);
    }
}
