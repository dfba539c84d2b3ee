/*
 * Checks the conversion from screen pixels to world points and rays in CameraProjection. Cam
 * builds a camera with numbers chosen so that results can be worked out by hand in an 800 by 600
 * view. The first test takes its rows from Points and also requires that the camera's own
 * ScreenToWorld and the ray through the same pixel agree with the answer. The others cover the
 * direction of rays, a replaced projection matrix, and a camera that is null or destroyed.
 */
using System.Numerics;
using Engine.Rendering;

namespace Engine.Tests;

public class CameraProjectionTests
{
    /// <summary>
    /// Both the orthographic size and the field of view are set whichever kind is asked for, so a
    /// test can switch the kind later and still know the scale.
    /// </summary>
    private static Camera Cam(EngineRig e, bool ortho, Vector3 at, Vector3 euler)
    {
        var o = e.Make("Cam");
        o.Transform.Position = at;
        o.Transform.EulerAngles = euler;
        var c = o.Add<Camera>();
        c.Orthographic = ortho;
        c.OrthographicSize = 3f;  // 600 px tall: 100 px per unit
        c.FieldOfView = 90f;      // at depth d the half height is d
        return c;
    }

    // camera kind, position, rotation, screen point (z = depth), expected world point
    public static TheoryData<string, bool, Vector3, Vector3, Vector3, Vector3> Points() => new()
    {
        { "orthographic centre", true, new(0, 0, -10), Vector3.Zero, new(400, 300, 4), new(0, 0, -6) },
        { "orthographic corner", true, new(1, 2, -10), Vector3.Zero, new(800, 600, 1), new(5, 5, -9) },
        { "orthographic looking down", true, new(0, 10, 0), new(90, 0, 0), new(500, 400, 10), new(1, 0, 1) },
        { "perspective centre", false, new(0, 0, -10), Vector3.Zero, new(400, 300, 10), new(0, 0, 0) },
        { "perspective top edge at depth 2", false, new(0, 0, 0), Vector3.Zero, new(400, 600, 2), new(0, 2, 2) },
        { "perspective right edge at depth 3", false, new(0, 0, 0), Vector3.Zero, new(800, 300, 3), new(4, 0, 3) },
        { "perspective turned right", false, new(0, 0, 0), new(0, 90, 0), new(400, 300, 5), new(5, 0, 0) },
    };

    /// <summary>
    /// Pixels count from the bottom left, so (400, 300) is the centre. In the corner row (800, 600)
    /// lies 4 units right and 3 up from (1, 2), giving (5, 5), and depth 1 moves z from -10 to -9.
    /// In perspective the half width is the depth times 800/600, so the right edge at depth 3 is at
    /// x = 4. Looking straight down, the top of the screen points to +z, so 100 px up becomes z =
    /// 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Points))]
    public void Screen_points_at_a_depth_land_where_the_view_says(string name, bool ortho, Vector3 at, Vector3 euler, Vector3 screen, Vector3 expected)
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = Cam(e, ortho, at, euler);
        Assert.True(CameraProjection.TryScreenToWorld(cam, screen, out var world), name);
        // Rotation and matrix inversion leave small rounding errors, so points are compared by
        // distance rather than for equality.
        Assert.True(Vector3.Distance(expected, world) < 1e-3f, $"{name}: {world}");
        // The camera's own conversion agrees while nothing is overridden.
        Assert.True(Vector3.Distance(cam.ScreenToWorld(screen), world) < 1e-3f, $"{name}: {cam.ScreenToWorld(screen)}");
        // And the ray through the same pixel passes through that point.
        Assert.True(CameraProjection.TryScreenToRay(cam, new Vector2(screen.X, screen.Y), out var ray));
        // Depth is measured along the view axis, not along a slanted ray, so it can't be passed to
        // GetPoint. The dot product gives the distance along the ray to the closest point, which
        // relies on a direction of length 1.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Assert.True(Vector3.Distance(ray.GetPoint(along), world) < 1e-3f, $"{name}: ray {ray}");
    }

    [Fact]
    public void Orthographic_rays_are_parallel_and_perspective_rays_spread()
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = Cam(e, true, new Vector3(0, 0, -10), Vector3.Zero);
        Assert.True(CameraProjection.TryScreenToRay(cam, new Vector2(0, 0), out var a));
        Assert.True(CameraProjection.TryScreenToRay(cam, new Vector2(800, 600), out var b));
        Assert.True(Vector3.Distance(Vector3.UnitZ, a.Direction) < 1e-5f && Vector3.Distance(Vector3.UnitZ, b.Direction) < 1e-5f);
        // An orthographic ray starts on the near plane under its pixel: the bottom left corner is
        // 4 units left and 3 down. Starting all rays at the camera position would make parallel
        // rays coincide.
        Assert.True(Vector3.Distance(new Vector3(-4, -3, -10 + cam.NearClip), a.Origin) < 1e-3f, a.Origin.ToString());

        // Switches the same camera to perspective; its 90 degree field of view was set by Cam.
        cam.Orthographic = false;
        Assert.True(CameraProjection.TryScreenToRay(cam, new Vector2(800, 300), out var right));
        // 90 degrees tall over a 4:3 view: the right edge leans out by atan(4/3).
        Assert.True(Vector3.Distance(Vector3.Normalize(new Vector3(4, 0, 3)), right.Direction) < 1e-4f, right.Direction.ToString());
    }

    /// <summary>
    /// Covers the two ways the result can depart from the camera's plain settings: a matrix set by
    /// hand, and no living camera at all.
    /// </summary>
    [Fact]
    public void An_overridden_projection_is_followed_and_a_missing_camera_answers_false()
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = Cam(e, true, new Vector3(0, 0, -10), Vector3.Zero);
        // A mirrored projection: what shows on the right lies on the left.
        cam.ProjectionMatrix = cam.DefaultProjectionMatrix * Matrix4x4.CreateScale(-1, 1, 1);
        // Pixel 700 is 300 px right of the centre, normally x = 3; the mirror makes it -3. Depth 1
        // still gives z = -9.
        Assert.True(CameraProjection.TryScreenToWorld(cam, new Vector3(700, 300, 1), out var w));
        Assert.True(Vector3.Distance(new Vector3(-3, 0, -9), w) < 1e-3f, w.ToString());

        Assert.False(CameraProjection.TryScreenToRay(null, Vector2.Zero, out _));
        // With no camera the Or variant hands back its last argument unchanged.
        Assert.Equal(new Vector3(9, 9, 9), CameraProjection.ScreenToWorldOr(null, Vector3.One, new Vector3(9, 9, 9)));
        // The variable still refers to an object after this, so a null check alone wouldn't catch
        // it; a destroyed camera has to answer false as well.
        Engine.Core.SceneObject.Destroy(cam.Owner);
        Assert.False(CameraProjection.TryScreenToWorld(cam, Vector3.One, out _));
    }
}
