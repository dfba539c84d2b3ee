using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Screen pixels to world space through a camera's effective view and projection (the overrides
/// included, so a mirrored or skewed camera still maps a finger to what it shows), for
/// perspective and orthographic cameras alike. Each answers false for a missing or destroyed
/// camera, or one whose matrices cannot be inverted, instead of failing.
/// </summary>
public static class CameraProjection
{
    /// <summary>The ray from the near plane through the screen pixel (origin bottom left) toward the far plane.</summary>
    public static bool TryScreenToRay(Camera? camera, Vector2 screen, out Ray ray)
    {
        ray = default;
        if (!TryNearFar(camera, screen, out var near, out var far)) return false;
        ray = new Ray(near, far - near);
        return ray.Direction != Vector3.Zero;
    }

    /// <summary>
    /// The world point under the screen pixel at <paramref name="screen"/>.Z in front of the camera
    /// (camera-space depth along its forward axis).
    /// </summary>
    public static bool TryScreenToWorld(Camera? camera, Vector3 screen, out Vector3 world)
    {
        world = default;
        if (!TryNearFar(camera, new Vector2(screen.X, screen.Y), out var near, out var far)) return false;
        var view = camera!.ViewMatrix;
        var zn = Vector3.Transform(near, view).Z;
        var zf = Vector3.Transform(far, view).Z;
        if (!(MathF.Abs(zf - zn) > 0f)) return false;
        // Depth grows linearly along the line from near to far in both projections.
        world = near + (far - near) * ((screen.Z - zn) / (zf - zn));
        return float.IsFinite(world.X) && float.IsFinite(world.Y) && float.IsFinite(world.Z);
    }

    /// <summary><see cref="TryScreenToWorld"/>, or <paramref name="fallback"/> when it cannot answer.</summary>
    public static Vector3 ScreenToWorldOr(Camera? camera, Vector3 screen, Vector3 fallback) =>
        TryScreenToWorld(camera, screen, out var w) ? w : fallback;

    private static bool TryNearFar(Camera? camera, Vector2 screen, out Vector3 near, out Vector3 far)
    {
        near = far = default;
        if (camera is null || camera.IsDestroyed) return false;
        var r = camera.PixelRect;
        if (!(r.width > 0) || !(r.height > 0)) return false;
        var ndcX = (screen.X - r.x) / r.width * 2f - 1f;
        var ndcY = (screen.Y - r.y) / r.height * 2f - 1f;
        if (!Matrix4x4.Invert(camera.ViewMatrix * camera.ProjectionMatrix, out var inverse)) return false;
        return Unproject(new Vector4(ndcX, ndcY, -1f, 1f), inverse, out near)
            && Unproject(new Vector4(ndcX, ndcY, 1f, 1f), inverse, out far);
    }

    private static bool Unproject(Vector4 clip, in Matrix4x4 inverse, out Vector3 world)
    {
        var p = Vector4.Transform(clip, inverse);
        world = default;
        if (!(MathF.Abs(p.W) > 1e-20f)) return false;
        world = new Vector3(p.X, p.Y, p.Z) / p.W;
        return true;
    }
}
