/*
 * Checks how scripted input becomes the per-frame state that game code reads. A test queues events
 * on the rig's Input, calls Step to take them into a frame, then asserts on Context.Input. Held
 * keys persist until a release is stepped through, while pressed and released flags, scroll and
 * scripted touches last one frame. The last test uses no rig and drives MouseTouch directly with a
 * hand-filled InputFrame.
 */
using System.Numerics;
using Engine.Input;
using Engine.Logging;

namespace Engine.Tests;

public class InputTests
{
    [Fact]
    public void Keys_report_held_pressed_and_released_per_frame()
    {
        using var e = new EngineRig();
        var s = e.Context.Input;
        e.Input.Press(Key.Space);
        e.Step();
        Assert.True(s.IsKeyHeld(Key.Space));
        Assert.True(s.WasKeyPressed(Key.Space));
        Assert.True(PlayerInputIsPressedInsideFrame(e, Key.Space));
        // Nothing new is queued before this step, so the key stays held but its pressed flag must
        // drop.
        e.Step();
        Assert.True(s.IsKeyHeld(Key.Space));
        Assert.False(s.WasKeyPressed(Key.Space));
        e.Input.Release(Key.Space);
        e.Step();
        Assert.False(s.IsKeyHeld(Key.Space));
        Assert.True(s.WasKeyReleased(Key.Space));
        e.Step();
        Assert.False(s.WasKeyReleased(Key.Space));
    }

    /// <summary>
    /// Reads the same press through the static PlayerInput and the context's own input, so both
    /// views must agree on the current frame.
    /// </summary>
    private static bool PlayerInputIsPressedInsideFrame(EngineRig e, Key k) => PlayerInput.WasKeyPressed(k) && e.Context.Input.AnyKeyHeld;

    [Theory]
    [InlineData("space", Key.Space)]
    [InlineData("a", Key.A)]
    [InlineData("Z", Key.Z)]
    [InlineData("left shift", Key.LeftShift)]
    [InlineData("right ctrl", Key.RightControl)]
    [InlineData("1", Key.Digit1)]
    [InlineData("[1]", Key.Keypad1)]
    [InlineData("f5", Key.F5)]
    [InlineData("escape", Key.Escape)]
    [InlineData("up", Key.Up)]
    [InlineData("LeftShift", Key.LeftShift)]
    public void Key_names_parse(string name, Key key)
    {
        Assert.True(KeyNames.TryParse(name, out var k));
        Assert.Equal(key, k);
    }

    [Fact]
    public void Named_keys_buttons_and_axes()
    {
        using var e = new EngineRig();
        using var log = new CapturingSink();
        var s = e.Context.Input;
        e.Input.Press(Key.D).Press(Key.Space).PressMouse(MouseButton.Left);
        e.Step();
        Assert.True(s.IsKeyHeld("d"));
        Assert.True(s.WasKeyPressed("space"));
        Assert.Equal(1f, s.Axis("Horizontal"));
        Assert.Equal(0f, s.Axis("Vertical"));
        Assert.True(s.WasButtonPressed("Jump"));
        Assert.True(s.IsButtonHeld("Fire1"));
        // D is still held from the first step, so adding A puts +1 and -1 on the axis and they
        // cancel to 0.
        e.Input.Press(Key.A);
        e.Step();
        Assert.Equal(0f, s.Axis("Horizontal"));
        e.Input.Release(Key.Space);
        e.Step();
        Assert.True(s.WasButtonReleased("Jump"));

        // The bad name is looked up twice on purpose: the check below accepts exactly one matching
        // warning, so a repeated lookup must not log again. An unknown axis reads 0 instead of
        // throwing.
        Assert.False(s.IsKeyHeld("no such key"));
        Assert.False(s.IsKeyHeld("no such key"));
        Assert.Equal(0f, s.Axis("Nope"));
        Assert.Single(log.Texts(LogLevel.Warning), "Unknown key name \"no such key\".");

        s.Map.DefineButton("Shoot", [Key.K]);
        e.Input.Press(Key.K);
        e.Step();
        Assert.True(s.WasButtonPressed("Shoot"));
    }

    [Fact]
    public void Mouse_moves_and_scroll_feed_the_mouse_axes()
    {
        using var e = new EngineRig();
        var s = e.Context.Input;
        // The first position ever reported has nothing to be compared with, so it must give a zero
        // delta and not a jump of (100, 100).
        e.Input.MoveMouse(new Vector2(100, 100));
        e.Step();
        Assert.Equal(Vector2.Zero, s.MouseDelta);
        e.Input.MoveMouse(new Vector2(110, 90)).ScrollBy(new Vector2(0, 2));
        e.Step();
        Assert.Equal(new Vector2(10, -10), s.MouseDelta);
        // The default mouse axes scale raw input by 0.1: a delta of 10 reads as 1, and a scroll of
        // 2 reads as 0.2.
        Assert.Equal(1f, s.Axis("Mouse X"), 4);
        Assert.Equal(-1f, s.Axis("Mouse Y"), 4);
        Assert.Equal(0.2f, s.Axis("Mouse ScrollWheel"), 4);
        e.Step();
        Assert.Equal(Vector2.Zero, s.Scroll);
    }

    [Fact]
    public void Scripted_touches_last_one_frame()
    {
        using var e = new EngineRig();
        e.Input.Touch(0, new Vector2(5, 6), TouchPhase.Began).Touch(3, new Vector2(7, 8), TouchPhase.Moved, new Vector2(1, 1));
        e.Step();
        Assert.Equal(2, e.Context.Input.TouchCount);
        // GetTouch takes a position in the frame's list, not a touch id: index 1 is the second
        // touch queued, whose id is 3.
        Assert.Equal(new Touch(3, new Vector2(7, 8), new Vector2(1, 1), TouchPhase.Moved), e.Context.Input.GetTouch(1));
        e.Step();
        Assert.Equal(0, e.Context.Input.TouchCount);
    }

    [Fact]
    public void The_left_mouse_button_becomes_touch_zero()
    {
        var mt = new MouseTouch();
        var f = new InputFrame();
        // Plays one frame and returns the phase of the resulting touch, or null if there is none.
        // The frame object is reused, so old touches are cleared first, while mt remembers the
        // button and position between calls; the calls below therefore form one sequence and their
        // order matters.
        TouchPhase? Next(bool held, Vector2 pos, bool focusLost = false)
        {
            f.Touches.Clear();
            f.MouseHeld[0] = held;
            f.MousePosition = pos;
            mt.Apply(f, focusLost);
            return f.Touches.Count == 0 ? null : f.Touches[0].Phase;
        }
        Assert.Null(Next(false, new Vector2(1, 1)));
        Assert.Equal(TouchPhase.Began, Next(true, new Vector2(1, 1)));
        Assert.Equal(TouchPhase.Stationary, Next(true, new Vector2(1, 1)));
        Assert.Equal(TouchPhase.Moved, Next(true, new Vector2(4, 5)));
        // The delta is measured from the previous call's position: (4, 5) - (1, 1) = (3, 4).
        Assert.Equal(new Vector2(3, 4), f.Touches[0].Delta);
        Assert.Equal(TouchPhase.Ended, Next(false, new Vector2(4, 5)));
        Assert.Null(Next(false, new Vector2(4, 5)));
        Assert.Equal(TouchPhase.Began, Next(true, new Vector2(0, 0)));
        // Losing focus cancels the touch although the button is still down, and the next held
        // frame then starts a new touch with Began.
        Assert.Equal(TouchPhase.Canceled, Next(true, new Vector2(0, 0), focusLost: true));
        Assert.Equal(TouchPhase.Began, Next(true, new Vector2(0, 0)));
    }
}
