/*
 * Attaches image effects to the main camera of a 1920x1080 rig, steps frames and checks the draw
 * calls the backend recorded for the last one. Blits turns those records into strings of sizes and
 * passes, so a table can state a whole chain, while BlitCalls keeps the raw records for checking
 * textures and properties. Settings are assigned before the step that uses them, and where set-up
 * reads them on activation the owner is kept inactive until they are in place. The pool's counters
 * show whether textures and materials are given back. The ghost test works differently: it moves a
 * sprite and reads vectors from its material.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Host.Tests.Render;

/// <summary>What each post effect draws per frame on a recording backend, as tables of passes.</summary>
public sealed class PostEffectTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so registered shaders, failing
    /// names and pool counts do not carry over from one table row to the next.
    /// </summary>
    private readonly EngineRig _rig = new(width: 1920, height: 1080);
    private readonly Camera _main;

    public PostEffectTests()
    {
        var o = _rig.Make("Main Camera");
        o.Tag = Tags.MainCamera;
        o.Transform.Position = new Vector3(0, 0, -10);
        _main = o.Add<Camera>();
        _main.Orthographic = true;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Builds source text with the wanted number of empty passes, P0 upwards, since the tests look
    /// at pass numbers and not at pixels. The doubled braces come out as single ones. The shader is
    /// not registered, so an effect has to be handed it directly.
    /// </summary>
    private static Shader MakeShader(string name, int passes)
    {
        var text = "@shader " + name + "\n" + string.Concat(Enumerable.Range(0, passes).Select(i => $"@pass P{i}\n@fragment\nvoid main(){{}}\n"));
        return ShaderSource.Parse(text, name);
    }

    /// <summary>
    /// For an effect that finds its shader by name, as MoblieBloom does with DefaultShaderName, the
    /// shader must also be in the rendering context's list before the effect looks for it.
    /// </summary>
    private Shader Registered(string name, int passes)
    {
        var s = MakeShader(name, passes);
        _rig.Context.Rendering.Shaders.Add(s);
        return s;
    }

    private static string Size(TextureBase? t) => t is null ? "screen" : $"{t.Width}x{t.Height}";

    /// <summary>The frame's blits as "source -> destination pass p".</summary>
    private List<string> Blits() => _rig.Graphics.LastFrame.Where(c => c.Kind == DrawKind.Blit)
        .Select(c => $"{Size(c.Blit.Source)} -> {Size(c.Blit.Destination)} pass {(c.Blit.Material is null ? "copy" : c.Blit.Pass.ToString())}").ToList();

    /// <summary>
    /// Uses the same filter and order as Blits, so index i here is the call behind line i there.
    /// </summary>
    private List<DrawCall> BlitCalls() => _rig.Graphics.LastFrame.Where(c => c.Kind == DrawKind.Blit).ToList();

    /// <summary>
    /// A call without properties, or without this name, throws and so fails the test; a missing
    /// value cannot pass for zero.
    /// </summary>
    private float Prop(DrawCall c, string name) => c.Properties![name].Float;

    /// <summary>
    /// Here downSample divides: 1920/4 by 1080/4 is 480x270, and the blur target is half of that,
    /// 240x135. Zero and negative values give the same sizes as a divisor of 1.
    /// </summary>
    public static TheoryData<int, string, string> BloomSizes => new()
    {
        { 4, "480x270", "240x135" },
        { 2, "960x540", "480x270" },
        { 0, "1920x1080", "960x540" },
        { -3, "1920x1080", "960x540" },
    };

    /// <summary>
    /// The layer texture goes through pass 0 at its own size, down to half and back up through pass
    /// 1, and pass 2 then adds the result to the full picture on its way to the screen. For a
    /// downSample of 4 that is 480x270, 240x135, 480x270 and the screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(BloomSizes))]
    public void Bloom_renders_its_layers_at_a_fraction_of_the_screen_then_prepares_blurs_twice_and_adds(int downSample, string full, string half)
    {
        // Its texture is sized once, at the first set-up: the settings come first, as a scene gives them.
        _main.Owner.SetActive(false);
        var bloom = _main.Owner.Add<BloomEffect>();
        bloom.DownSample = downSample;
        bloom.material = new Material(MakeShader("Hidden/Bloom", 3));
        bloom.renderLayer = 1 << 8;
        _main.Owner.SetActive(true);
        _rig.Step();

        // The culling mask is renderLayer unchanged, a bit mask and not a layer index: 1 << 8
        // selects layer 8 alone.
        var second = bloom.SecondCamera!;
        Assert.Equal(("BloomCamera", 1 << 8, -1f), (second.Owner.Name, second.CullingMask, second.Depth));
        Assert.Same(_main.Transform, second.Transform.Parent);
        Assert.Equal(full, Size(second.TargetTexture));
        Assert.Equal(
        [
            $"{full} -> {full} pass 0",
            $"{full} -> {half} pass 1",
            $"{half} -> {full} pass 1",
            "1920x1080 -> screen pass 2",
        ], Blits());
        var calls = BlitCalls();
        Assert.Equal((1f, 0.2f), (Prop(calls[0], "_BlurAmount"), Prop(calls[0], "_FadeAmount")));
        // The bloom texture is absent from the first blit, as it has not been made yet, and the
        // last blit reads the target of the second blur.
        Assert.False(calls[0].Properties!.ContainsKey("_BloomTex"));
        Assert.Equal(1f, Prop(calls[3], "_BloomAmount"));
        Assert.Same(calls[2].Blit.Destination, calls[3].Properties!["_BloomTex"].Texture);
        Assert.Equal(1, _rig.Context.Rendering.Pool.LentCount); // only the second camera's texture stays lent
        // The second camera drew first, into its texture, with a transparent clear.
        var setups = _rig.Graphics.LastFrame.Where(c => c.Kind == DrawKind.BeginCamera).Select(c => c.Camera).ToList();
        Assert.Equal(second, setups[0].Camera);
        Assert.Equal((second.TargetTexture, new Color(0, 0, 0, 0)), (setups[0].Target, setups[0].ClearColor));
    }

    /// <summary>
    /// The second camera is a child of the main one, so counting children by name shows a leaked or
    /// doubled camera. With no material set, the effect still has to pass the picture on, which it
    /// does with one plain copy.
    /// </summary>
    [Fact]
    public void Enabling_bloom_twice_leaves_one_second_camera_and_no_material_passes_the_picture_through()
    {
        var bloom = _main.Owner.Add<BloomEffect>();
        _rig.Step();
        // Off and on happen between two steps, so the old second camera gets no frame of its own
        // to vanish in. The repeated true must not create another.
        bloom.Enabled = false;
        bloom.Enabled = true;
        bloom.Enabled = true;
        _rig.Step();
        Assert.Single(_main.Transform.Children, c => c.Owner.Name == "BloomCamera");
        Assert.Equal(["1920x1080 -> screen pass copy"], Blits());

        bloom.Enabled = false;
        _rig.Step();
        Assert.DoesNotContain(_main.Transform.Children, c => c.Owner.Name == "BloomCamera");
    }

    /// <summary>
    /// Here downSample is a count of halvings: 1920 / 16 is 120 and 1080 / 16 is 67.5, cut to 67.
    /// Ten halvings already give 1x1. The row with 40 guards the limit, because C# takes an int
    /// shift count modulo 32 and a plain shift by 40 would act as 8 and give 7x4. Negative values
    /// act as 0.
    /// </summary>
    public static TheoryData<int, string> DistortSizes => new()
    {
        { 4, "120x67" },
        { 0, "1920x1080" },
        { -2, "1920x1080" },
        { 10, "1x1" },
        { 40, "1x1" },
    };

    /// <summary>
    /// The second camera appears twice in the frame: once drawn normally at depth -999, and once
    /// more with the mask shader in place of the objects' own. The second render leaves the mask in
    /// the texture that the material later reads as _MaskTex.
    /// </summary>
    [Theory]
    [MemberData(nameof(DistortSizes))]
    public void Distortion_renders_its_layer_as_a_mask_and_feeds_it_with_the_noise_to_its_material(int downSample, string maskSize)
    {
        // The effect turns the layer's name into its mask, so index 9 has to come out as 1 << 9 in
        // the second camera. The name is set before the effect is activated.
        _rig.Context.Layers.SetName(9, DistortEffect.LayerName);
        var mask = MakeShader("Hidden/DistortMask", 1);
        var o = _main.Owner;
        o.SetActive(false);
        var distort = o.Add<DistortEffect>();
        distort.shader = MakeShader("Hidden/Distort", 1);
        distort.maskObjShader = mask;
        distort.downSample = downSample;
        distort.NoiseTexture = new Texture(2, 2, "noise");
        o.SetActive(true);
        _rig.Step();

        var second = distort.SecondCamera!;
        Assert.Equal(("DistortCamera", 1 << 9, -999f, maskSize), (second.Owner.Name, second.CullingMask, second.Depth, Size(second.TargetTexture)));
        var setups = _rig.Graphics.LastFrame.Where(c => c.Kind == DrawKind.BeginCamera).Select(c => c.Camera).ToList();
        // Its own render, then the mask render just before the main camera, then the main camera.
        Assert.Equal([(second, null), (second, mask), (_main, null)], setups.Select(s => (s.Camera, s.Replacement)));
        Assert.Equal("", setups[1].ReplacementTag);
        var blit = Assert.Single(BlitCalls());
        Assert.Equal((-1, "1920x1080", "screen"), (blit.Blit.Pass, Size(blit.Blit.Source), Size(blit.Blit.Destination)));
        var p = blit.Properties!;
        // The test sets neither number, so these are the effect's defaults.
        Assert.Equal((0.15f, 0.01f), (p["_DistortTimeFactor"].Float, p["_DistortStrength"].Float));
        Assert.Same(distort.NoiseTexture, p["_NoiseTex"].Texture);
        Assert.Same(second.TargetTexture, p["_MaskTex"].Texture);
    }

    /// <summary>
    /// Two kinds of missing shader are kept apart. A null shader leaves the effect enabled and
    /// costs one copy blit, while a shader the backend rejects disables the component.
    /// </summary>
    [Fact]
    public void Distortion_without_a_shader_passes_the_picture_through_and_an_unsupported_one_switches_it_off()
    {
        var distort = _main.Owner.Add<DistortEffect>();
        _rig.Step();
        Assert.Equal(["1920x1080 -> screen pass copy"], Blits());

        _rig.Graphics.FailingShaders.Add("Hidden/Broken");
        var o = _rig.Make("Other");
        o.SetActive(false);
        var other = o.Add<DistortEffect>();
        other.shader = MakeShader("Hidden/Broken", 1);
        // Activation alone must run the support check, as no step follows before Enabled is read.
        // The effect on the main camera stays on, so the rejection touches just the component that
        // has the broken shader.
        o.SetActive(true);
        Assert.False(other.Enabled);
        Assert.True(distort.Enabled);
    }

    /// <summary>
    /// The working size is a quarter of the picture: 1920x1080 gives 480x270. For 3x2 integer
    /// division would give 0x0, so the expected 1x1 shows that each side is held to at least 1. A
    /// zero threshold or a zero intensity reduces the chain to a single copy.
    /// </summary>
    public static TheoryData<float, float, int, int, string[]> MobileCases => new()
    {
        { 0.25f, 0.75f, 1920, 1080, ["1920x1080 -> 480x270 pass 0", "480x270 -> 480x270 pass 1", "480x270 -> 480x270 pass 2", "1920x1080 -> screen pass 3"] },
        { 0f, 0.75f, 1920, 1080, ["1920x1080 -> screen pass copy"] },
        { 0.25f, 0f, 1920, 1080, ["1920x1080 -> screen pass copy"] },
        { 0.5f, 1f, 3, 2, ["3x2 -> 1x1 pass 0", "1x1 -> 1x1 pass 1", "1x1 -> 1x1 pass 2", "3x2 -> screen pass 3"] },
    };

    [Theory]
    [MemberData(nameof(MobileCases))]
    public void Mobile_bloom_works_at_a_quarter_of_the_picture_and_a_zero_threshold_or_intensity_copies_it(float threshold, float intensity, int w, int h, string[] expected)
    {
        _rig.Graphics.Width = w;
        _rig.Graphics.Height = h;
        Registered(MoblieBloom.DefaultShaderName, 4);
        // With this format refused, the effect has to fall back to the default one, which the
        // Format check below confirms.
        _rig.Graphics.UnsupportedFormats.Add(RenderTextureFormat.RGB565);
        var bloom = _main.Owner.Add<MoblieBloom>();
        bloom.threshold = threshold;
        bloom.intensity = intensity;
        bloom.BlurSize = 2f;
        bloom.colorMix = new Color(1, 0.5f, 0.25f, 1);
        _rig.Step();

        Assert.Equal(expected, Blits());
        Assert.Equal(RenderTextureFormat.Default, bloom.Format);
        // The copy rows have a single blit without a material, so there are no parameters to
        // compare.
        if (expected.Length == 1) return;
        var calls = BlitCalls();
        // The third component is the intensity as given, and the fourth is 0.8 minus the
        // threshold, so 0.25 sends 0.55 and 0.5 sends 0.3. A BlurSize of 2 arrives as 3 in the
        // first.
        Assert.Equal(new Vector4(3f, 0f, intensity, 0.8f - threshold), calls[0].Properties!["_Parameter"].Vector);
        Assert.Equal(new Color(1, 0.5f, 0.25f, 1), calls[0].Properties!["_ColorMix"].Color);
        Assert.Same(calls[2].Blit.Destination, calls[3].Properties!["_Bloom"].Texture);
        // Just the first three blits have a texture to check; the fourth goes to the screen, where
        // Destination is null.
        Assert.True(calls.Take(3).All(c => c.Blit.Destination!.Filter == FilterMode.Bilinear));
        Assert.Equal(0, _rig.Context.Rendering.Pool.LentCount);
    }

    /// <summary>
    /// Nothing is set on the effect, so this pins its default threshold through 0.8 - 0.25 = 0.55.
    /// Five decimals are compared because the float subtraction need not equal the literal exactly.
    /// No format is refused here, so both the property and the actual target must be RGB565.
    /// </summary>
    [Fact]
    public void Mobile_bloom_sends_0_55_for_a_threshold_of_0_25_and_uses_16_bit_colour_where_the_backend_can()
    {
        Registered(MoblieBloom.DefaultShaderName, 4);
        var bloom = _main.Owner.Add<MoblieBloom>();
        _rig.Step();
        var first = BlitCalls()[0];
        Assert.Equal(0.55f, first.Properties!["_Parameter"].Vector.W, 5);
        Assert.Equal((RenderTextureFormat.RGB565, RenderTextureFormat.RGB565), (bloom.Format, first.Blit.Destination!.Format));
    }

    /// <summary>
    /// The material count is taken before the effect is added, so even a material made and kept by
    /// a failed set-up would show.
    /// </summary>
    [Fact]
    public void Mobile_bloom_without_its_shader_switches_off_and_makes_no_material_and_after_a_re_enable_makes_one_on_the_first_picture()
    {
        var before = _rig.Context.Rendering.Pool.MaterialCount;
        var missing = _main.Owner.Add<MoblieBloom>();
        _rig.Step();
        Assert.False(missing.Enabled);
        Assert.Null(missing.Material);
        Assert.Equal(before, _rig.Context.Rendering.Pool.MaterialCount);
        SceneObject.Destroy(missing);

        Registered(MoblieBloom.DefaultShaderName, 4);
        var bloom = _main.Owner.Add<MoblieBloom>();
        _rig.Step();
        var first = bloom.Material;
        Assert.NotNull(first);
        bloom.Enabled = false;
        // No step lies between switching off and this check, so the material has to be destroyed
        // at once and not at the end of a frame.
        Assert.True(first!.IsDestroyed);
        bloom.Enabled = true;
        _rig.Step();
        Assert.NotNull(bloom.Material);
        Assert.NotSame(first, bloom.Material);
        // Four blits mean that the full chain runs again after the re-enable, not the one-blit
        // copy.
        Assert.Equal(4, Blits().Count);
    }

    /// <summary>
    /// Two effects on one camera form a chain: grey was added first and draws into a texture of
    /// picture size, and colour, as the last, draws to the screen. Pass -1 stands for all passes of
    /// the material and is recorded as one blit.
    /// </summary>
    [Fact]
    public void Grey_and_colour_feed_their_value_and_draw_through_every_pass_and_lose_their_material_when_disabled()
    {
        var grey = _main.Owner.Add<GrayScreen>();
        grey.curShader = MakeShader("Hidden/GrayScreen", 1);
        grey.grayScaleAmount = 0.4f;
        var tint = _main.Owner.Add<ColorScreen>();
        tint.curShader = MakeShader("Hidden/ColorScreen", 1);
        tint.color = new Color(1, 0, 0, 1);
        _rig.Step();

        var calls = BlitCalls();
        Assert.Equal(["1920x1080 -> 1920x1080 pass -1", "1920x1080 -> screen pass -1"], Blits());
        Assert.Equal(0.4f, Prop(calls[0], "_LuminosityAmount"));
        Assert.Equal(new Color(1, 0, 0, 1), calls[1].Properties!["_Color"].Color);
        Assert.Same(grey.material, calls[0].Blit.Material);

        var old = grey.material!;
        grey.Enabled = false;
        Assert.True(old.IsDestroyed);
        // After the re-enable grey is still read at index 0, so switching it off and on must not
        // move it behind the colour effect.
        grey.Enabled = true;
        _rig.Step();
        Assert.NotSame(old, BlitCalls()[0].Blit.Material);

        // Taking the shader away from a running effect turns its part into a copy. The target
        // stays a texture, since the colour effect still follows.
        grey.curShader = null;
        _rig.Step();
        Assert.Equal("1920x1080 -> 1920x1080 pass copy", Blits()[0]);
    }

    /// <summary>
    /// Unlike a null shader, a rejected one leaves no blit at all: with no enabled effect the
    /// camera's picture needs no copy.
    /// </summary>
    [Fact]
    public void Grey_with_an_unsupported_shader_switches_itself_off_at_start()
    {
        _rig.Graphics.FailingShaders.Add("Hidden/GrayScreen");
        var grey = _main.Owner.Add<GrayScreen>();
        grey.curShader = MakeShader("Hidden/GrayScreen", 1);
        _rig.Step();
        Assert.False(grey.Enabled);
        Assert.Empty(Blits());
    }

    /// <summary>
    /// Lists the properties a texture adds to the three that are sent regardless. The random value
    /// belongs to the dust group, so without a dust texture it must not be sent.
    /// </summary>
    public static TheoryData<bool, bool, bool, string[]> FilmGroups => new()
    {
        { false, false, false, [] },
        { true, false, false, ["_VignetteTex"] },
        { false, true, false, ["_ScratchesTex", "_ScratchesXSpeed", "_ScratchesYSpeed"] },
        { false, false, true, ["_DustTex", "_DustXSpeed", "_DustYSpeed", "_RandomValue"] },
    };

    [Theory]
    [MemberData(nameof(FilmGroups))]
    public void Old_film_feeds_each_texture_group_only_with_its_texture_and_clamps_its_amounts_each_frame(bool vignette, bool scratches, bool dust, string[] extra)
    {
        var film = _main.Owner.Add<OldFilmEffect>();
        film.oldFilmShader = MakeShader("Hidden/OldFilm", 1);
        film.Seed(7);
        if (vignette) film.vignetteTexture = new Texture(1, 1);
        if (scratches) film.scratchesTexture = new Texture(1, 1);
        if (dust) film.dustTexture = new Texture(1, 1);
        // The fields themselves are corrected, not just the values sent: 3 becomes 1 and -2
        // becomes 0 after one step.
        film.vignetteAmount = 3;
        film.oldFilmEffectAmount = -2;
        film.randomValueMin = 2;
        film.randomValueMax = 4;
        _rig.Step();

        Assert.Equal((1f, 0f), (film.vignetteAmount, film.oldFilmEffectAmount));
        Assert.InRange(film.RandomValue, 2f, 4f);
        var p = BlitCalls().Single().Properties!;
        string[] always = ["_SepiaColor", "_VignetteAmount", "_EffectAmount"];
        var optional = new[] { "_VignetteTex", "_ScratchesTex", "_ScratchesXSpeed", "_ScratchesYSpeed", "_DustTex", "_DustXSpeed", "_DustYSpeed", "_RandomValue" };
        // Keys outside the two known lists are ignored, so the effect may send others. Both sides
        // are sorted because the order of the keys does not matter.
        Assert.Equal(always.Concat(extra).Order(), p.Keys.Where(k => always.Contains(k) || optional.Contains(k)).Order());
        // The random value sent must be the one the effect exposes, not a second draw.
        if (dust) Assert.Equal(film.RandomValue, p["_RandomValue"].Float);
    }

    /// <summary>
    /// An interval of 2 feeds on frames 0, 2 and 4; 1, 0 and negative values all feed on every
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(2, new[] { 0, 2, 4 })]
    [InlineData(1, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(0, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(-4, new[] { 0, 1, 2, 3, 4, 5 })]
    public void Ghost_feeds_offsets_every_update_frame_with_the_oldest_sample_under_the_first_name(int updateFrame, int[] updatedFrames)
    {
        var body = _rig.Make("Body");
        var sprite = body.Add<SpriteRenderer>();
        sprite.SharedMaterial = new Material(MakeShader("Custom/Ghost", 4));
        var ghost = body.Add<Ghost>();
        ghost.renders = [sprite];
        ghost.offsetNames = ["_Offset0", "_Offset1", "_Offset2"];
        ghost.updateFrame = updateFrame;
        var m = sprite.Material!;
        var updates = new List<int>();
        for (var frame = 0; frame < 6; frame++)
        {
            body.Transform.Position = new Vector3(frame, 0, 0);
            // Serves as a marker. The body stays between x = 0 and 5, so no real offset can be 99,
            // and a marker that survives the step means that the ghost did not feed in this frame.
            m.SetVector("_Offset2", new Vector4(99, 0, 0, 0));
            _rig.Step();
            if (m.GetVector("_Offset2").X != 99) updates.Add(frame);
        }
        Assert.Equal(updatedFrames, updates);
        // With a longer interval the samples lie further apart, so the numbers below hold just for
        // the rows that feed on every frame.
        if (updateFrame > 1) return;
        // Every frame, one unit a frame: samples at x = 2, 3, 4 seen from x = 5.
        Assert.Equal([new Vector4(-3, 0, 0, 0), new Vector4(-2, 0, 0, 0), new Vector4(-1, 0, 0, 0)],
            ghost.offsetNames.Select(m.GetVector));
        // The offsets are worked out before the current position is stored. At x = 5 the samples
        // 2, 3 and 4 give -3, -2 and -1, and then 5 pushes out 2.
        Assert.Equal([3f, 4f, 5f], ghost.Positions.Select(p => p.X));
    }

    public static TheoryData<string> Effects => new() { "bloom", "distort", "mobile", "grey", "colour", "film" };

    /// <summary>
    /// Compares the pool and camera counts before and after many switches, so a leak of one object
    /// per cycle would show as about a thousand.
    /// </summary>
    [Theory]
    [MemberData(nameof(Effects))]
    public void A_thousand_enable_and_disable_cycles_leave_the_textures_materials_and_cameras_as_they_were(string kind)
    {
        _rig.Context.Layers.SetName(9, DistortEffect.LayerName);
        Registered(MoblieBloom.DefaultShaderName, 4);
        var o = _main.Owner;
        o.SetActive(false);
        // Pairs each effect with the one assignment it needs in order to draw. Mobile bloom needs
        // none, as it finds its registered shader by name. The set-up runs while the owner is
        // inactive, before the effect starts.
        Behaviour effect = kind switch
        {
            "bloom" => new(o.Add<BloomEffect>(), e => ((BloomEffect)e).material = new Material(MakeShader("Hidden/Bloom", 3))),
            "distort" => new(o.Add<DistortEffect>(), e => ((DistortEffect)e).shader = MakeShader("Hidden/Distort", 1)),
            "mobile" => new(o.Add<MoblieBloom>(), _ => { }),
            "grey" => new(o.Add<GrayScreen>(), e => ((GrayScreen)e).curShader = MakeShader("G", 1)),
            "colour" => new(o.Add<ColorScreen>(), e => ((ColorScreen)e).curShader = MakeShader("C", 1)),
            _ => new(o.Add<OldFilmEffect>(), e => ((OldFilmEffect)e).oldFilmShader = MakeShader("F", 1)),
        };
        effect.Setup(effect.Component);
        o.SetActive(true);
        // Materials and textures may be made as late as the first picture, so the baseline is
        // taken after some stepping.
        _rig.Step(5);
        var pool = _rig.Context.Rendering.Pool;
        var before = (pool.LiveCount, pool.MaterialCount, _rig.Context.Rendering.Cameras.Count);

        for (var i = 0; i < 1000; i++)
        {
            effect.Component.Enabled = false;
            effect.Component.Enabled = true;
            // Most cycles run without a step in between and every tenth is followed by one, which
            // covers both several switches within a frame and switches spread over frames.
            if (i % 10 == 0) _rig.Step();
        }
        _rig.Step(5);
        Assert.Equal(before, (pool.LiveCount, pool.MaterialCount, _rig.Context.Rendering.Cameras.Count));
        // Keeps an effect that switched itself off from passing, since it would also leave the
        // counts unchanged.
        Assert.NotEmpty(Blits());

        SceneObject.Destroy(effect.Component);
        _rig.Step(5);
        // Destroying the effect may lower the number of live textures but not raise it, and
        // nothing may stay lent, not even the texture bloom keeps for its second camera while
        // enabled.
        Assert.True(pool.LiveCount <= before.LiveCount);
        Assert.Equal(0, pool.LentCount);
    }

    private sealed record Behaviour(Component Component, Action<Component> Setup);
}
