/*
 * Checks the translations between raylib's window and the engine: window state into events, pixel
 * coordinates, keys and text placement. These are plain facts and theories, so they are not
 * skipped when no display is set. WindowEvents remembers the previous frame, so a test feeds one
 * tracker its steps in order; the other conversions are static calls that depend only on their
 * arguments.
 */
using System.Numerics;
using Engine.Input;
using Engine.Raylib;

namespace Window.Tests;

/// <summary>
/// The rows also fix the starting state: a first frame that is focused and not minimised reports
/// nothing, while an unfocused one reports Focus:False at once. Order within a frame counts too,
/// with Pause ahead of Focus.
/// </summary>
public class WindowEventsTests
{
    // Each step: (focused, minimized, close requested) -> the events expected for that frame.
    public static TheoryData<string, (bool F, bool M, bool C)[], string[]> Sequences => new()
    {
        { "steady state says nothing", [(true, false, false), (true, false, false)], ["", ""] },
        { "focus lost and regained", [(false, false, false), (false, false, false), (true, false, false)], ["Focus:False", "", "Focus:True"] },
        { "minimise pauses, restore resumes", [(false, true, false), (true, false, false)], ["Pause:True Focus:False", "Pause:False Focus:True"] },
        { "close is one quit", [(true, false, true), (true, false, true)], ["Quit:True", ""] },
        { "unfocused at start", [(false, false, false)], ["Focus:False"] },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Window_state_changes_become_focus_pause_and_quit_events(string what, (bool F, bool M, bool C)[] steps, string[] expected)
    {
        var tracker = new WindowEvents();
        for (var i = 0; i < steps.Length; i++)
        {
            // A fresh list per step keeps earlier events out of the comparison, so an empty string
            // means this frame reported nothing.
            var events = new List<PlatformEvent>();
            tracker.Update(steps[i].F, steps[i].M, steps[i].C, events);
            Assert.True(expected[i] == string.Join(' ', events.Select(e => $"{e.Kind}:{e.Value}")), $"{what}, frame {i}: got {string.Join(' ', events)}");
        }
    }

    [Fact]
    public void Losing_focus_is_reported_once_so_a_held_mouse_touch_is_cancelled_once()
    {
        var tracker = new WindowEvents();
        // Update returns true only on the frame where focus goes away, not while it stays away or
        // when it returns.
        Assert.True(tracker.Update(false, false, false, []));
        Assert.False(tracker.Update(false, false, false, []));
        Assert.False(tracker.Update(true, false, false, []));
    }

    [Theory]
    [InlineData(0, 0, 750, 0, 750)]
    [InlineData(10, 740, 750, 10, 10)]
    [InlineData(667, 375, 750, 667, 375)]
    [InlineData(5.5f, 0.25f, 600, 5.5f, 599.75f)]
    public void Window_pixels_flip_to_a_bottom_left_origin_and_back(float x, float y, int height, float ex, float ey)
    {
        // Only y changes, to height - y: 740 of 750 becomes 10, and 0 becomes 750 rather than 749.
        var engine = RaylibInput.ToEngineScreen(new Vector2(x, y), height);
        Assert.Equal(new Vector2(ex, ey), engine);
        Assert.Equal(new Vector2(x, y), RaylibInput.ToRaylibScreen(engine, height));
    }

    [Fact]
    public void Every_engine_key_has_a_raylib_key()
    {
        // Null is what an unmapped key shows up as here; Key.None is left out because it stands
        // for no key.
        var missing = Enum.GetValues<Key>().Where(k => k != Key.None && RaylibInput.ToRaylib(k) == Raylib_cs.KeyboardKey.Null).ToArray();
        Assert.Empty(missing);
        var raylibKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Select(RaylibInput.ToRaylib).ToArray();
        // Two engine keys sharing one raylib key would fail here, and so would a second enum name
        // for an existing Key value, since GetValues lists both.
        Assert.Equal(raylibKeys.Length, raylibKeys.Distinct().Count());
    }
}

public class GuiAnchorTests
{
    [Theory]
    [InlineData(Engine.Rendering.TextAnchor.UpperLeft, 10, 20)]
    [InlineData(Engine.Rendering.TextAnchor.UpperCenter, 60, 20)]
    [InlineData(Engine.Rendering.TextAnchor.UpperRight, 110, 20)]
    [InlineData(Engine.Rendering.TextAnchor.MiddleLeft, 10, 45)]
    [InlineData(Engine.Rendering.TextAnchor.MiddleCenter, 60, 45)]
    [InlineData(Engine.Rendering.TextAnchor.MiddleRight, 110, 45)]
    [InlineData(Engine.Rendering.TextAnchor.LowerLeft, 10, 70)]
    [InlineData(Engine.Rendering.TextAnchor.LowerCenter, 60, 70)]
    [InlineData(Engine.Rendering.TextAnchor.LowerRight, 110, 70)]
    public void Text_is_placed_by_its_anchor_inside_the_rectangle(Engine.Rendering.TextAnchor anchor, float x, float y)
    {
        // A 200 x 100 rectangle at (10, 20), text 100 x 50: top-left origin, y down.
        var at = RaylibGraphics.Anchor(new Engine.Rect(10, 20, 200, 100), new Vector2(100, 50), anchor);
        // The spare room is 200 - 100 = 100 across and 100 - 50 = 50 down. Left or upper adds none
        // of it, the middle half and right or lower all, so MiddleCenter is (10 + 50, 20 + 25) =
        // (60, 45).
        Assert.Equal(new Vector2(x, y), at);
    }
}
