/*
 * Tests the camera effects that StandardEffectsWraper can switch, on a 400x200 rig. The switches
 * are called by reflection from a table of method names and effect types. The effects find their
 * shaders by name in the rendering context, so a test decides by calling Register whether an
 * effect draws or just copies the picture. Motion blur has a test of its own, because it keeps a
 * texture from frame to frame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Host.Tests.Render;

public sealed class StandardEffectsTests : IDisposable
{
    private readonly EngineRig _rig = new(width: 400, height: 200);
    private readonly SceneObject _camera;

    public StandardEffectsTests()
    {
        _camera = _rig.Make("Main Camera");
        _camera.Transform.Position = new Vector3(0, 0, -10);
        _camera.Add<Camera>().Orthographic = true;
    }

    public void Dispose() => _rig.Dispose();

    private void Register(string name) =>
        _rig.Context.Rendering.Shaders.Add(ShaderSource.Parse($"@shader {name}\n@pass P\n@fragment\nvoid main(){{}}\n", name));

    /// <summary>
    /// Taking the names with nameof makes the compiler catch a renamed switch, which a plain string
    /// would hide until the reflection call fails.
    /// </summary>
    public static TheoryData<string, Type> Switches => new()
    {
        { nameof(StandardEffectsWraper.SetTonemappingColorGradingEnable), typeof(TonemappingColorGrading) },
        { nameof(StandardEffectsWraper.SetAntialiasingEnable), typeof(Antialiasing) },
        { nameof(StandardEffectsWraper.SetVortexEnable), typeof(Vortex) },
        { nameof(StandardEffectsWraper.SetSunShaftsEnable), typeof(SunShafts) },
        { nameof(StandardEffectsWraper.SetVignetteAndChromaticAberrationEnable), typeof(VignetteAndChromaticAberration) },
        { nameof(StandardEffectsWraper.SetMotionBlurEnable), typeof(MotionBlur) },
    };

    /// <summary>
    /// The methods are static, so Invoke gets no instance. An exception inside a switch comes out
    /// of Invoke and fails the test, which is how the null target below is checked.
    /// </summary>
    private static void Call(string op, SceneObject? target, bool enable) =>
        typeof(StandardEffectsWraper).GetMethod(op)!.Invoke(null, [target, enable]);

    [Theory]
    [MemberData(nameof(Switches))]
    public void Each_switch_sets_only_its_own_effect_and_a_target_without_it_is_left_alone(string op, Type type)
    {
        var all = Switches.Select(row => (Type)row[1]).Select(t => _camera.Add(t)).ToList();
        Call(op, _camera, false);
        // Expects false at the position of the row's own type and true elsewhere; for Vortex, the
        // third, that is true, true, false, true, true, true.
        Assert.Equal(all.Select(c => c.GetType() != type), all.Select(c => c.Enabled));
        Call(op, _camera, true);
        Assert.All(all, c => Assert.True(c.Enabled));

        var bare = _rig.Make("Bare");
        Call(op, bare, false);
        Call(op, null, true);
        // A switch must not add the effect to an object that lacks it, and a null target must pass
        // without an exception.
        Assert.Equal(0, bare.ComponentCount);
    }

    /// <summary>
    /// Motion blur is left out because it draws several blits a frame, while the test below expects
    /// exactly one.
    /// </summary>
    public static TheoryData<Type, string, string[]> Feeds => new()
    {
        { typeof(TonemappingColorGrading), "Hidden/Tonemapping", ["_Exposure", "_Saturation"] },
        { typeof(Antialiasing), "Hidden/Antialiasing", ["_EdgeThreshold"] },
        { typeof(Vortex), "Hidden/Vortex", ["_Center", "_Radius", "_Angle"] },
        { typeof(SunShafts), "Hidden/SunShafts", ["_SunPosition", "_Intensity", "_Threshold"] },
        { typeof(VignetteAndChromaticAberration), "Hidden/Vignette", ["_Intensity", "_Aberration"] },
    };

    [Theory]
    [MemberData(nameof(Feeds))]
    public void An_effect_feeds_its_values_through_its_shader_and_copies_the_picture_while_the_shader_is_missing(Type type, string shader, string[] names)
    {
        var effect = _camera.Add(type);
        _rig.Step();
        var copy = _rig.Graphics.Of(DrawKind.Blit).Single().Blit;
        Assert.Null(copy.Material);

        // Registered while the effect is already running: it has to pick the shader up in the next
        // frame without being switched off and on.
        Register(shader);
        _rig.Step();
        var call = _rig.Graphics.Of(DrawKind.Blit).Single();
        Assert.Equal(shader, call.Blit.Material!.Shader.Name);
        Assert.All(names, n => Assert.True(call.Properties!.ContainsKey(n), n));
        var m = ((StandardImageEffect)effect).Material!;
        effect.Enabled = false;
        // Checked without a step, so the material has to go as soon as the effect is disabled.
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void Motion_blur_mixes_with_a_history_it_keeps_and_frees_when_switched_off()
    {
        Register("Hidden/MotionBlur");
        var blur = _camera.Add<MotionBlur>();
        // Far above the limit, so the value sent must be cut to 0.95; a mix of 1 or more would
        // never let the old picture fade.
        blur.BlurAmount = 3;
        _rig.Step();
        var history = blur.History!;
        Assert.Equal((400, 200), (history.Width, history.Height));
        var blits = _rig.Graphics.Of(DrawKind.Blit).ToList();
        // First frame: seed the history, mix, keep the mix, show it.
        Assert.Equal(4, blits.Count);
        Assert.Equal(0.95f, blits[1].Properties!["_BlurAmount"].Float);
        Assert.Same(history, blits[1].Properties!["_HistoryTex"].Texture);
        Assert.Same(history, blits[2].Blit.Destination);
        Assert.Null(blits[3].Blit.Destination);

        _rig.Step();
        Assert.Same(history, blur.History);
        // The history is already filled in the second frame, so the seeding blit drops out and
        // three remain.
        Assert.Equal(3, _rig.Graphics.Of(DrawKind.Blit).Count());

        var pool = _rig.Context.Rendering.Pool;
        var live = pool.LiveCount;
        // Each cycle frees the history and makes a new one, so a texture left behind would raise
        // the live count by up to 50.
        for (var i = 0; i < 50; i++)
        {
            blur.Enabled = false;
            blur.Enabled = true;
            _rig.Step();
        }
        _rig.Step(5);
        Assert.Equal(live, pool.LiveCount);
        blur.Enabled = false;
        Assert.Null(blur.History);
    }
}
