/*
 * Tests three components that take control of a camera: a caster that renders a depth map and
 * publishes the matrix for reading it, a set-up that copies its settings to a camera and a
 * projector, and a mirror that flips the projection. MakeCamera supplies the cameras for the
 * tests. The caster and the set-up can be run directly, through UpdateResources and SetPara, or by
 * the component's own life cycle, and both ways are used. What happens during a frame is read from
 * the published globals or from the recorded camera set-ups.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Host.Tests.Render;

public sealed class ShadowMirrorTests : IDisposable
{
    private readonly EngineRig _rig = new(width: 800, height: 600);

    public void Dispose() => _rig.Dispose();

    private Camera MakeCamera(string name, Vector3 at, Quaternion rotation, bool orthographic = false)
    {
        var o = _rig.Make(name);
        o.Transform.Position = at;
        o.Transform.Rotation = rotation;
        var c = o.Add<Camera>();
        c.Orthographic = orthographic;
        return c;
    }

    /// <summary>
    /// Sizes below 16 are raised to 16, so 8 gives 16x16, and larger ones in the table are taken as
    /// they are.
    /// </summary>
    [Theory]
    [InlineData(8, 16)]
    [InlineData(16, 16)]
    [InlineData(512, 512)]
    [InlineData(1024, 1024)]
    public void The_shadow_map_is_square_at_least_16_texels_and_a_depth_target_of_its_camera(int targetSize, int side)
    {
        var cam = MakeCamera("Light", Vector3.Zero, Quaternion.Identity);
        var caster = cam.Owner.Add<ShadowMapCaster>();
        caster.targetSize = targetSize;
        // Changing targetSize does nothing visible by itself; this call brings the texture in line
        // with the setting.
        caster.UpdateResources();
        var map = caster.DepthTexture!;
        Assert.Equal((side, side, 16, RenderTextureFormat.Depth), (map.Width, map.Height, map.DepthBits, map.Format));
        Assert.Equal((WrapMode.Clamp, FilterMode.Bilinear, false, true), (map.Wrap, map.Filter, map.UseMipMap, map.Linear));
        Assert.Same(map, cam.TargetTexture);
        Assert.Equal(-1000f, cam.Depth);

        // Asking again with the same settings keeps it.
        caster.UpdateResources();
        Assert.Same(map, caster.DepthTexture);
    }

    /// <summary>
    /// The map exists as soon as the caster is added, at the default 512. A new size is taken up on
    /// the next enable, and the old map must be destroyed right then, without a step.
    /// </summary>
    [Fact]
    public void A_new_size_replaces_the_map_and_frees_the_old_one_and_destroying_the_caster_frees_it_too()
    {
        var pool = _rig.Context.Rendering.Pool;
        var baseline = pool.LiveCount;
        var cam = MakeCamera("Light", Vector3.Zero, Quaternion.Identity);
        var caster = cam.Owner.Add<ShadowMapCaster>();
        var first = caster.DepthTexture!;
        Assert.Equal(512, first.Width);
        caster.targetSize = 1024;
        caster.Enabled = false;
        caster.Enabled = true;
        Assert.True(first.IsDestroyed);
        Assert.Equal(1024, caster.DepthTexture!.Width);
        Assert.Equal(baseline + 1, pool.LiveCount);

        // The size stays the same here, so a hundred cycles must still leave one texture above the
        // baseline.
        for (var i = 0; i < 100; i++)
        {
            caster.Enabled = false;
            caster.Enabled = true;
        }
        Assert.Equal(baseline + 1, pool.LiveCount);
        SceneObject.Destroy(caster);
        // Destroying a component takes effect with the step, so the pool and the camera's target
        // are checked after it.
        _rig.Step();
        Assert.Equal(baseline, pool.LiveCount);
        Assert.Null(cam.TargetTexture);
    }

    public static TheoryData<Vector3, Vector3, bool> Lights => new()
    {
        { new Vector3(0, 10, 0), new Vector3(90, 0, 0), false },
        { new Vector3(3, 4, -5), new Vector3(30, 45, 0), false },
        { new Vector3(-2, 8, 1), new Vector3(60, -20, 10), true },
    };

    /// <summary>
    /// A point on the viewing axis projects to 0 in clip space, and the step from -1..1 to texture
    /// coordinates makes that 0 * 0.5 + 0.5 = 0.5. Position, rotation and kind of projection must
    /// not change this.
    /// </summary>
    [Theory]
    [MemberData(nameof(Lights))]
    public void A_point_on_the_light_cameras_axis_maps_to_the_middle_of_the_shadow_map_and_the_values_are_published_after_it_renders(Vector3 at, Vector3 euler, bool orthographic)
    {
        var cam = MakeCamera("Light", at, Rotations.FromEuler(euler), orthographic);
        var caster = cam.Owner.Add<ShadowMapCaster>();
        caster.shadowBias = 0.01f;
        // Cameras look along their local +Z, so this point lies 7 units in front of the camera.
        var axisPoint = at + Vector3.Transform(Vector3.UnitZ, cam.Transform.Rotation) * 7f;
        var m = ShadowMapCaster.ShadowMatrix(cam);
        var p = Vector4.Transform(new Vector4(axisPoint, 1), m);
        // The division by W matters for the perspective rows. The depth is checked just for its
        // range, as its value depends on the clip planes.
        Assert.Equal(0.5f, p.X / p.W, 4);
        Assert.Equal(0.5f, p.Y / p.W, 4);
        Assert.InRange(p.Z / p.W, 0f, 1f);

        _rig.Step();
        var g = _rig.Context.Rendering.Globals;
        // The light has not moved since the matrix was worked out, so the published one can be
        // compared exactly.
        Assert.Equal(m, g.GetMatrix("_ShadowMatrix"));
        Assert.Same(caster.DepthTexture, g.GetTexture("_ShadowTex"));
        Assert.Equal(0.01f, g.GetFloat("_ShadowBias"));
    }

    [Fact]
    public void Fast_shadow_set_up_configures_its_camera_and_projector_and_switches_itself_off_in_its_first_frame()
    {
        var cam = MakeCamera("ShadowRig", new Vector3(0, 10, 0), Rotations.FromEuler(new Vector3(90, 0, 0)));
        cam.TargetTexture = new RenderTexture(256, 256);
        var projector = cam.Owner.Add<Projector>();
        projector.Material = new Material(ShaderSource.Parse("@shader P\n@pass A\n@fragment\nx\n"));
        var rig = cam.Owner.Add<FastShadow.FastShadow>();
        rig.Size = 3;
        rig.Depth = 15;
        rig.CameraLayerMask = 1 << 8;
        rig.ProjectorLayerMask = 1 << 10;
        rig.ShadowColor = new Color(0, 0, 0, 0.6f);
        rig.orthographic = true;
        // Called by hand so that the results can be checked before a step, as the component
        // switches itself off in its first frame.
        rig.SetPara();

        // Size 3 becomes the orthographic size and Depth 15 the far plane, on the camera here and
        // on the projector below. The camera's own Depth of -10 is its draw order and has nothing
        // to do with rig.Depth.
        Assert.Equal((ClearMode.SolidColor, new Color(0, 0, 0, 0), 1 << 8, true, 3f, 0.01f, 15f, -10f),
            (cam.Clear, cam.Background, cam.CullingMask, cam.Orthographic, cam.OrthographicSize, cam.NearClip, cam.FarClip, cam.Depth));
        Assert.Equal((new Rect(0, 0, 1, 1), false, false), (cam.Viewport, cam.UseOcclusionCulling, cam.AllowHdr));
        Assert.Equal((true, 3f, 0.01f, 15f, 1f), (projector.Orthographic, projector.OrthographicSize, projector.NearClip, projector.FarClip, projector.AspectRatio));
        // The mask names the layers that receive the shadow: bit 10 is set, so layer 10 is shaded,
        // and layer 0 is not.
        Assert.True(projector.Shades(10));
        Assert.False(projector.Shades(0));
        Assert.Equal(new Color(0, 0, 0, 0.6f), projector.Material.GetColor("_Color"));
        Assert.Same(cam.TargetTexture, projector.Material.GetTexture("_MainTex"));
        Assert.Equal((WrapMode.Clamp, FilterMode.Bilinear, 0), (cam.TargetTexture.Wrap, cam.TargetTexture.Filter, cam.TargetTexture.AnisoLevel));

        // A texture of its own wins over the camera's.
        rig.shadowTexture = new Texture(8, 8, "blob");
        rig.SetPara();
        Assert.Same(rig.shadowTexture, projector.Material.GetTexture("_MainTex"));

        // Just the set-up component goes off; the projector has to stay on to keep drawing the
        // shadow.
        _rig.Step();
        Assert.False(rig.Enabled);
        Assert.True(projector.Enabled);
    }

    [Fact]
    public void The_mirror_flips_the_projection_in_camera_space_and_inverts_culling_only_while_its_camera_draws()
    {
        var cam = MakeCamera("Main", new Vector3(1, 2, -10), Quaternion.Identity, orthographic: true);
        var other = MakeCamera("Other", Vector3.Zero, Quaternion.Identity);
        // Makes this camera draw after the mirrored one, so its set-up shows whether the culling
        // flag was put back in between.
        other.Depth = 5;
        XCamera.CameraWaper.Mirror(cam);
        // A custom projection is reset every frame before the flip.
        cam.ProjectionMatrix = Matrix4x4.Identity;
        _rig.Step();

        // System.Numerics uses row vectors, so the left factor applies first: x is negated in
        // camera space and then projected.
        var expected = Matrix4x4.CreateScale(-1, 1, 1) * cam.DefaultProjectionMatrix;
        Assert.Equal(expected, cam.ProjectionMatrix);
        var setups = _rig.Graphics.LastFrame.Where(c => c.Kind == DrawKind.BeginCamera).Select(c => c.Camera).ToList();
        Assert.Equal([(cam, true), (other, false)], setups.Select(s => (s.Camera, s.InvertCulling)));
        Assert.Equal(expected, setups[0].Projection);
        Assert.False(_rig.Context.Rendering.InvertCulling);

        // Left and right swap; up and down do not.
        var right = cam.WorldToViewport(new Vector3(3, 2, 0));
        var up = cam.WorldToViewport(new Vector3(1, 4, 0));
        Assert.True(right.X < 0.5f);
        Assert.True(up.Y > 0.5f);
        Assert.Equal(0.5f, up.X, 4);

        // A flip applied on top of the last frame's result would cancel out, as -1 * -1 = 1; the
        // same matrix after a second frame shows that it starts from the default projection.
        _rig.Step();
        Assert.Equal(expected, cam.ProjectionMatrix);
        Assert.Single(cam.Owner.GetAll<MirrorCamera>());
    }
}
