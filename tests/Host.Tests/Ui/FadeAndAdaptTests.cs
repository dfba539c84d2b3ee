/*
 * Checks UI fades, the tween presets of TweenExtend, the canvas adapter and a few small helpers by
 * advancing an EngineRig frame by frame. A test builds its objects on the rig, starts an effect or
 * feeds mouse input, steps a known number of frames and reads the resulting properties. Durations
 * are multiples of the frame time, so expected values can be worked out from the frame count.
 * UiFindTests covers lookups that log an error and return null.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Tweens;
using Engine.UI;

namespace Host.Tests.Ui;

public sealed class FadeAndAdaptTests : IDisposable
{
    /// <summary>
    /// 1/32 s is exact in binary floating point, so summed frames do not drift: 8 frames are
    /// exactly 0.25 s. The presses at (200, 150) hit the centre of this 400 by 300 screen.
    /// </summary>
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);

    public void Dispose() => _rig.Dispose();

    private static Material NewMaterial() => new(new Shader("test", [new ShaderPass("main", null, "void main() {}", default)]));

    [Fact]
    public void FadeToFloat_starts_at_the_source_passes_half_way_and_never_applies_the_end()
    {
        var m = NewMaterial();
        var seen = new List<float>();
        FadeWaper.Instance.FadeToFloat(m, "_Amount", 1f, 0f, 1f);
        // Read before the first step, so seen[i] is the value after i frames.
        seen.Add(m.GetFloat("_Amount"));
        // 40 frames are 1.25 s, well past the one-second fade, so an end value applied late would
        // still be caught.
        for (var i = 0; i < 40; i++)
        {
            _rig.Step();
            seen.Add(m.GetFloat("_Amount"));
        }

        Assert.Equal(0f, seen[0]);
        Assert.Equal(0.5f, seen[16], 3); // 16 frames of 1/32 s: half way, smooth-step(0.5) = 0.5
        Assert.True(seen.Max() < 1f);
    }

    [Fact]
    public void FadeColor_runs_from_the_target_back_to_exactly_the_source()
    {
        var img = _rig.Make("img").Add<Image>();
        FadeWaper.Instance.FadeColorImage(img, 0.25f, new Color(1, 1, 1, 1), new Color(0, 0, 0, 0));
        // The target colour shows at once, before any frame has passed. The fade lasts 8 frames,
        // so the 12 stepped below go beyond its end.
        Assert.Equal(new Color(0, 0, 0, 0), img.Color);
        _rig.Step(12);
        Assert.Equal(new Color(1, 1, 1, 1), img.Color);
    }

    /// <summary>
    /// NaN gets its own row because it compares false with everything, so a plain "duration &lt;=
    /// 0" test would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_fade_with_a_duration_that_is_not_positive_ends_at_the_first_frame(float duration)
    {
        var img = _rig.Make("img").Add<Image>();
        FadeWaper.Instance.FadeColorImage(img, duration, Color.red, Color.blue);
        _rig.Step();
        Assert.Equal(Color.red, img.Color);
        // Overwriting the colour exposes a fade that is still running, since it would write over
        // the green in the next frames.
        img.Color = Color.green;
        _rig.Step(3);
        Assert.Equal(Color.green, img.Color);
    }

    [Fact]
    public void A_vortex_fade_on_a_camera_without_the_effect_does_nothing()
    {
        var cam = _rig.Make("cam").Add<Camera>();
        // The effect is looked up at the call, so adding it afterwards does not revive this fade.
        // The second call finds it and sets the start angle without waiting for a frame.
        FadeWaper.Instance.FadeCameraVortex(cam, 1f, 0, 90);
        var vortex = cam.Owner.Add<Swirl>();
        _rig.Step(3);
        Assert.Equal(-1f, vortex.angle);

        FadeWaper.Instance.FadeCameraVortex(cam, 1f, 0, 90);
        Assert.Equal(0f, vortex.angle);
    }

    private sealed class Swirl : Component, IVortexEffect
    {
        /// <summary>
        /// -1 lies outside the fade's range of 0 to 90, so any write by the fade is visible.
        /// </summary>
        public float angle { get; set; } = -1;
    }

    /// <summary>
    /// Builds a button under a canvas, with the EventSystem that passes mouse input on to it. The
    /// preset is added last, when the rect and image are in place, and gets its type before the
    /// first step.
    /// </summary>
    private (TweenExtend Preset, RectTransform Rect) Preset(TransitionType type)
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        _rig.Make("EventSystem").Add<EventSystem>();
        var go = _rig.Make("button", canvas.Transform);
        var rt = go.Add<RectTransform>();
        go.Add<Image>();
        var preset = go.Add<TweenExtend>();
        preset.PressTransitionType = type;
        return (preset, rt);
    }

    [Fact]
    public void The_press_preset_shrinks_on_down_and_returns_on_up_with_one_reused_tween()
    {
        var (preset, rt) = Preset(TransitionType.Scale);
        _rig.Step();
        _rig.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        _rig.Step();
        var shrink = TweenSystem.Of(_rig.Context).Find(rt.Transform, TweenKind.Scale);
        _rig.Step(12);
        Assert.Equal(0.8f, rt.Transform.LocalScale.X, 3);

        _rig.Input.ReleaseMouse();
        _rig.Step();
        var grow = TweenSystem.Of(_rig.Context).Find(rt.Transform, TweenKind.Scale);
        _rig.Step(12);

        // Release turns the existing scale tween around; two separate tweens would both write the
        // same scale.
        Assert.Same(shrink, grow);
        Assert.Equal(1f, rt.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void With_auto_scale_presses_do_nothing()
    {
        var (preset, rt) = Preset(TransitionType.Scale);
        // Switched off while the fields change, so that enabling it again starts the preset with
        // the new values. The 0.25 s transition takes 8 frames, so 10 are enough.
        preset.Enabled = false;
        preset.AutoScale = true;
        preset.TransitionDuration = 0.25f;
        preset.Enabled = true;
        _rig.Step(10);
        Assert.Equal(0.8f, rt.Transform.LocalScale.X, 3);
        _rig.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        _rig.Step();
        _rig.Input.ReleaseMouse();
        _rig.Step(12);
        // Without auto scale the release would have brought the scale back to 1.
        Assert.Equal(0.8f, rt.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void The_anchor_preset_moves_back_and_forth_forever()
    {
        var (preset, rt) = Preset(TransitionType.AnchorPos);
        preset.Enabled = false;
        preset.BeginAnchorPos = new Vector2(0, 0);
        preset.EndAnchorPos = new Vector2(64, 0);
        preset.AnchorDuration = 0.5f;
        preset.AnchorLoop = true;
        preset.Enabled = true;
        // One way takes 16 frames for 64 units, so frame 8 is at 32. Another 16 lead to frame 24,
        // which is 8 frames into the return and at 32 again.
        _rig.Step(8);
        Assert.Equal(32f, rt.AnchoredPosition.X, 2);
        _rig.Step(16);
        Assert.Equal(32f, rt.AnchoredPosition.X, 2); // on the way back
        Assert.True(TweenSystem.Of(_rig.Context).IsTweening(rt));
    }

    // screen -> match weight, fitter mode, canvas size
    [Theory]
    [InlineData(2340, 1080, 1f, AspectMode.HeightControlsWidth, 1334f, 750f)]
    [InlineData(1024, 768, 0f, AspectMode.WidthControlsHeight, 1334f, 750f)]
    [InlineData(1334, 750, 0f, AspectMode.WidthControlsHeight, 1334f, 750f)]
    [InlineData(750, 1334, 0f, AspectMode.WidthControlsHeight, 1334f, 750f)]
    public void The_adapter_matches_the_side_that_keeps_the_design_on_screen(int w, int h, float match, AspectMode mode, float cw, float ch)
    {
        // The design ratio is 1334/750, about 1.779. A screen of 2340 by 1080 (2.167) is wider, so
        // height is matched and the width follows as 750 * 1.779 = 1334. At 1024 by 768 (1.333)
        // the width is matched and the height follows as 750. An equal ratio also goes by width.
        _rig.Graphics.Width = w;
        _rig.Graphics.Height = h;
        var go = _rig.Make("Canvas");
        var canvas = go.Add<Canvas>();
        var adapter = go.Add<UIAdapter>();
        _rig.Step();

        Assert.Equal(match, adapter.scaler!.MatchWidthOrHeight);
        Assert.Equal(mode, adapter.fitter!.Mode);
        Assert.Equal(1334f / 750f, adapter.target_ratio, 4);
        Assert.Equal(cw, canvas.RectTransform.Rect.width, 1);
        Assert.Equal(ch, canvas.RectTransform.Rect.height, 1);
    }

    [Fact]
    public void SetColor_tints_with_the_last_colour_out_of_range_and_an_empty_list_is_no_crash()
    {
        var fly = _rig.Make("fly").Add<FlyItemInterface>();
        var r = _rig.Make("r").Add<SpriteRenderer>();
        r.SharedMaterial = NewMaterial();
        fly.renders.Add(r);
        fly.colors.AddRange([Color.red, Color.green, Color.blue]);
        var objs = Enumerable.Range(0, 3).Select(i => _rig.Make("o" + i)).ToArray();
        fly.objs.AddRange(objs);

        // Index 5 is beyond the three colours, so the last one, blue, is used. Objects are not
        // clamped that way: none has index 5, so all are switched off.
        fly.setColor(5);
        Assert.Equal(Color.blue, r.Material!.GetColor("_TintColor"));
        Assert.All(objs, o => Assert.False(o.ActiveSelf));

        fly.setColor(1);
        Assert.Equal(Color.green, r.Material!.GetColor("_TintColor"));
        Assert.Equal([false, true, false], objs.Select(o => o.ActiveSelf));

        // Without colours the tint keeps its last value, green, while the objects still follow the
        // index.
        fly.colors.Clear();
        fly.setColor(0);
        Assert.Equal(Color.green, r.Material!.GetColor("_TintColor"));
        Assert.True(objs[0].ActiveSelf);

        var ind = _rig.Make("ind").Add<IndicatorAngle>();
        ind.renders.Add(r);
        ind.setAngle(45);
        Assert.Equal(45f, r.Material!.GetFloat("_Angle"));
        Assert.Equal(Vector2.Zero, ScreenWaper.GetKeyBoardRect());
    }
}

[Collection("UI lookups log")]
public sealed class UiFindTests : IDisposable
{
    private readonly EngineRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Asking_for_a_piece_an_object_lacks_logs_and_gives_nothing()
    {
        using var log = new Engine.Logging.CapturingSink();
        var plain = _rig.Make("plain");
        Assert.Null(UIFind.Rect(plain));
        Assert.Null(UIFind.Text(null));
        UIUtilsWaper.set_recttrans_dirty(null);
        Assert.Contains(log.Texts(Engine.Logging.LogLevel.Error), e => e == "UIFind.Rect: \"plain\" has no RectTransform.");
        // Each of the three calls logs exactly one error, and a null argument is logged rather
        // than thrown. The name filter leaves out unrelated errors.
        Assert.Equal(3, log.Texts(Engine.Logging.LogLevel.Error).Count(e => e.Contains("UIFind") || e.Contains("set_recttrans_dirty")));
    }
}
