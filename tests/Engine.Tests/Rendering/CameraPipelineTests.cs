/*
 * Checks what a camera sends to the graphics backend: image effects, stage callbacks, replacement
 * shaders, overridden matrices, projectors and renderer materials. Most tests build an EngineRig,
 * add a camera in front of the origin, step a frame and then search the recorded draw calls for
 * the expected kinds and values. The small nested components play the part of game code hooked
 * onto a camera, and note when they are called. The rig owns the rendering state and the texture
 * pool, so each test makes its own and disposes it.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

public class CameraPipelineTests
{
    /// <summary>
    /// Two passes are needed because Effect blits with pass index 1, which is B here; index 0 is A.
    /// </summary>
    private static readonly Shader Tint = ShaderSource.Parse("@shader T\n@pass A\n@fragment\nx\n@pass B\n@fragment\ny\n");

    /// <summary>Blits its source through its material's pass 1, noting what it got.</summary>
    private sealed class Effect : Component, IImageEffect
    {
        public List<string>? Journal;
        public Material? Material;
        public bool Throw;

        public void RenderImage(RenderTexture source, RenderTexture? destination)
        {
            // Noted before the possible throw, so a failing effect still leaves an entry. A null
            // destination means the effect draws to the screen.
            Journal?.Add($"{Name} {source.Width}x{source.Height} -> {(destination is null ? "screen" : $"{destination.Width}x{destination.Height}")}");
            // Thrown before the blit, so a blit found in the frame of a throwing effect did not
            // come from the effect.
            if (Throw) throw new InvalidOperationException("boom");
            ImagePass.Blit(source, destination, Material, 1);
        }
    }

    /// <summary>
    /// Sets the shared InvertCulling flag before its camera renders and clears it afterwards. The
    /// flag belongs to the rendering context and not to the camera, so without the reset a camera
    /// rendered later would inherit it.
    /// </summary>
    private sealed class Stages : Component, ICameraStages
    {
        public List<string> Journal = [];
        public void BeforeCull(Camera camera) => Journal.Add("cull");
        public void BeforeRender(Camera camera) { Journal.Add("before"); camera.Owner.World.Context.Rendering.InvertCulling = true; }
        public void AfterRender(Camera camera) { Journal.Add("after"); camera.Owner.World.Context.Rendering.InvertCulling = false; }
    }

    /// <summary>
    /// Places an orthographic camera 10 units back on the z axis, so objects at the origin are in
    /// front of it. Cameras with a lower depth render first.
    /// </summary>
    private static Camera MakeCamera(EngineRig e, float depth = 0)
    {
        var o = e.Make("Cam");
        o.Transform.Position = new Vector3(0, 0, -10);
        var c = o.Add<Camera>();
        c.Orthographic = true;
        c.Depth = depth;
        return c;
    }

    [Fact]
    public void Two_effects_chain_through_a_camera_sized_temporary_and_the_last_draws_to_the_camera_rect()
    {
        using var e = new EngineRig(width: 800, height: 600);
        var cam = MakeCamera(e);
        // The right half of an 800x600 screen: 0.5 * 800 gives a width of 400 starting at x = 400,
        // which is where the 400x600 sizes and the final screen rectangle below come from.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var journal = new List<string>();
        var m = new Material(Tint);
        var first = cam.Owner.Add<Effect>();
        first.Journal = journal;
        first.Material = m;
        cam.Owner.Name = "Cam";
        // Added after the first effect and so runs after it; being last, it receives the null
        // destination.
        var second = cam.Owner.Add<Effect>();
        second.Journal = journal;
        e.Step();

        Assert.Equal(["Cam 400x600 -> 400x600", "Cam 400x600 -> screen"], journal);
        var frame = e.Graphics.LastFrame;
        var begin = frame.Single(c => c.Kind == DrawKind.BeginCamera).Camera;
        Assert.NotNull(begin.Target);
        // The scene is drawn into a temporary of the camera's own size, so the rectangle starts at
        // 0,0; the offset of 400 returns only in the last blit's ScreenRect.
        Assert.Equal(new Rect(0, 0, 400, 600), begin.PixelRect);
        var blits = frame.Where(c => c.Kind == DrawKind.Blit).Select(c => c.Blit).ToList();
        Assert.Equal(2, blits.Count);
        // The first effect reads the very texture the camera rendered into, which ties the two
        // ends of the chain together.
        Assert.Same(begin.Target, blits[0].Source);
        Assert.Equal((1, (Material?)m), (blits[0].Pass, blits[0].Material));
        Assert.Null(blits[1].Destination);
        Assert.Equal(new Rect(400, 0, 400, 600), blits[1].ScreenRect);
        // Temporaries borrowed for the chain must be back in the pool once the frame is over; one
        // left lent could not be reused by the next frame.
        Assert.Equal(0, e.Context.Rendering.Pool.LentCount);

        // Steady state: the next frames make no new textures.
        var made = e.Context.Rendering.Pool.CreatedCount;
        e.Step(5);
        Assert.Equal(made, e.Context.Rendering.Pool.CreatedCount);
    }

    [Fact]
    public void A_throwing_effect_still_passes_the_picture_on_and_effects_are_skipped_when_the_quality_level_says_so()
    {
        using var e = new EngineRig();
        var cam = MakeCamera(e);
        var fx = cam.Owner.Add<Effect>();
        fx.Throw = true;
        e.Step();
        // Single also proves that the throwing effect added no blit of its own: the one found is
        // the plain copy, with no material, that brings the picture to the screen.
        var blit = e.Graphics.LastFrame.Single(c => c.Kind == DrawKind.Blit).Blit;
        Assert.Null(blit.Material);
        Assert.Null(blit.Destination);

        // Level 0 has image effects switched off, so the camera needs no intermediate texture and
        // its target goes back to null.
        QualitySettings.SetQualityLevel(0);
        e.Step();
        Assert.DoesNotContain(e.Graphics.LastFrame, c => c.Kind == DrawKind.Blit);
        Assert.Null(e.Graphics.LastFrame.Single(c => c.Kind == DrawKind.BeginCamera).Camera.Target);
    }

    [Fact]
    public void Stages_run_in_order_and_culling_is_inverted_only_for_the_camera_that_asked()
    {
        using var e = new EngineRig();
        // The inverting camera has the lower depth and renders first, so a flag that leaked would
        // show up in the second camera's setup.
        var mirrored = MakeCamera(e, depth: 0);
        var stages = mirrored.Owner.Add<Stages>();
        var plain = MakeCamera(e, depth: 1);
        e.Step();
        Assert.Equal(["cull", "before", "after"], stages.Journal);
        var setups = e.Graphics.LastFrame.Where(c => c.Kind == DrawKind.BeginCamera).Select(c => c.Camera).ToList();
        Assert.Equal([(mirrored, true), (plain, false)], setups.Select(s => (s.Camera, s.InvertCulling)));
    }

    [Fact]
    public void A_replacement_render_draws_now_into_the_target_without_stages_or_effects()
    {
        using var e = new EngineRig();
        var cam = MakeCamera(e);
        var stages = cam.Owner.Add<Stages>();
        cam.Owner.Add<Effect>();
        // An odd size, unlike the screen's, so the 50x40 pixel rectangle below can only come from
        // this texture.
        cam.TargetTexture = new RenderTexture(50, 40);
        var replacement = ShaderSource.Parse("@shader Mask\n@pass P\n@fragment\nx\n");
        // RenderWithShader draws at once and not during a Step, so the frame is opened by hand and
        // read through Current while it is still open.
        e.Graphics.BeginFrame();
        cam.RenderWithShader(replacement, "");
        var setup = e.Graphics.Current.Single(c => c.Kind == DrawKind.BeginCamera).Camera;
        Assert.Equal((replacement, "", cam.TargetTexture, new Rect(0, 0, 50, 40)), (setup.Replacement, setup.ReplacementTag, setup.Target, setup.PixelRect));
        Assert.Empty(stages.Journal);
        Assert.DoesNotContain(e.Graphics.Current, c => c.Kind == DrawKind.Blit);
    }

    [Fact]
    public void Overridden_matrices_reach_the_backend_until_reset()
    {
        using var e = new EngineRig();
        var cam = MakeCamera(e);
        // System.Numerics multiplies row vectors from the left, so the scale is applied first: x
        // is mirrored in view space and then projected.
        var flipped = Matrix4x4.CreateScale(-1, 1, 1) * cam.ProjectionMatrix;
        cam.ProjectionMatrix = flipped;
        e.Step();
        Assert.Equal(flipped, e.Graphics.Of(DrawKind.BeginCamera).Single().Camera.Projection);
        // A point right of centre now shows left of it.
        Assert.Equal(new Vector3(0.4f, 0.5f, 10), Round(cam.WorldToViewport(new Vector3(cam.OrthographicSize * cam.Aspect * 0.2f, 0, 0))));
        cam.ResetProjectionMatrix();
        e.Step();
        Assert.Equal(cam.DefaultProjectionMatrix, e.Graphics.Of(DrawKind.BeginCamera).Single().Camera.Projection);
    }

    /// <summary>
    /// Rounds to three decimals so that float error from the matrix work does not break an exact
    /// comparison.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 3), MathF.Round(v.Y, 3), MathF.Round(v.Z, 3));

    [Fact]
    public void A_projector_draws_its_material_over_the_receivers_in_its_volume_on_layers_it_shades()
    {
        using var e = new EngineRig();
        MakeCamera(e);
        var tex = new Texture(10, 10);
        // Makes a sprite object that a projector could shade; only position and layer differ
        // between calls, so those alone decide which one receives the projection.
        SpriteRenderer Quad(string name, Vector3 at, int layer)
        {
            var o = e.Make(name);
            o.Layer = layer;
            o.Transform.Position = at;
            var r = o.Add<SpriteRenderer>();
            r.Sprite = Sprite.FromTexture(tex, 10);
            return r;
        }
        // Only this quad qualifies: the second shares its position but is on layer 3, and the
        // third is at x = 20, well outside a projector of orthographic size 2.
        var inside = Quad("inside", Vector3.Zero, 0);
        Quad("ignored", Vector3.Zero, 3);
        Quad("far", new Vector3(20, 0, 0), 0);
        var po = e.Make("Projector");
        po.Transform.Position = new Vector3(0, 0, -5);
        var p = po.Add<Projector>();
        p.OrthographicSize = 2;
        // A bit mask, not a layer number: 1 << 3 sets the bit of layer 3.
        p.IgnoreLayers = 1 << 3;
        p.Material = new Material(Tint);
        e.Step();

        var draws = e.Graphics.LastFrame.Where(c => c.Kind == DrawKind.MaterialDraw).ToList();
        var d = Assert.Single(draws);
        Assert.Same(p.Material, d.MaterialDraw.Material);
        // The receiver's centre lands in the middle of the projection, 5 units into a 0.1..100 range.
        var m = d.Properties![Projector.MatrixProperty].Matrix;
        var centre = Vector4.Transform(new Vector4(0, 0, 0, 1), m);
        Assert.Equal(0.5f, centre.X, 4);
        Assert.Equal(0.5f, centre.Y, 4);
        Assert.Equal((5f - 0.1f) / (100f - 0.1f), centre.Z, 4);
        // The average of two opposite corners is the quad's centre, so this shows the projector
        // reuses the receiver's place and not its own.
        Assert.Equal(inside.Transform.Position, (d.Sprite.BottomLeft + d.Sprite.TopRight) / 2);
        // Drawn right after its receiver, before what sorts in front of it.
        var frame = e.Graphics.LastFrame.ToList();
        var at = frame.IndexOf(d);
        Assert.Equal((DrawKind.Sprite, d.Sprite.BottomLeft), (frame[at - 1].Kind, frame[at - 1].Sprite.BottomLeft));

        // Projectors are also switched off at level 0, so the same scene gives no material draw.
        QualitySettings.SetQualityLevel(0);
        e.Step();
        Assert.DoesNotContain(e.Graphics.LastFrame, c => c.Kind == DrawKind.MaterialDraw);
    }

    [Fact]
    public void A_renderer_with_a_material_draws_through_it_and_its_own_copy_dies_with_it()
    {
        using var e = new EngineRig();
        MakeCamera(e);
        var o = e.Make("Ground");
        var r = o.Add<SpriteRenderer>();
        r.Sprite = Sprite.FromTexture(new Texture(4, 4));
        r.SharedMaterial = new Material(Tint);
        // Reading Material gives the renderer a copy of its own, which it then draws with; that is
        // why _K, set on the copy, is missing from SharedMaterial.
        var own = r.Material!;
        own.SetFloat("_K", 3);
        e.Step();
        var d = e.Graphics.Of(DrawKind.MaterialDraw).Single();
        Assert.Same(own, d.MaterialDraw.Material);
        Assert.False(r.SharedMaterial.HasProperty("_K"));
        // The object's own copy is destroyed along with it, checked after a further frame, while
        // the shared material survives because other renderers may use it.
        SceneObject.Destroy(o);
        e.Step();
        Assert.True(own.IsDestroyed);
        Assert.False(r.SharedMaterial.IsDestroyed);
    }
}
