/*
 * Tests ScrollView: dragging, gliding after release, springing back at an edge, and setting the
 * position directly. Make builds a view 100 units high over content 400 high, which leaves 300
 * units to scroll; an anchored Y of 0 is the top and 300 the bottom, while the normalized Y runs
 * the other way from 1 to 0. Tests change input, position or velocity, then step the engine, and
 * the view does its work in that step.
 */
using System.Numerics;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

public class ScrollViewTests
{
    // A 200 x 100 viewport at the screen's bottom left holding a 200 x 400 column of content, its top at the viewport's top.
    private static (UiFixture Ui, ScrollView View, RectTransform Content, List<Vector2> Changes) Make()
    {
        var ui = new UiFixture();
        var view = ui.Element("view", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(200, 100));
        view.Owner.Add<RectMask>();
        var content = ui.Element("content", view.Transform, anchorMin: new(0, 1), pivot: new(0, 1), size: new(200, 400));
        var scroll = view.Owner.Add<ScrollView>();
        scroll.Content = content;
        scroll.Horizontal = false;
        var changes = new List<Vector2>();
        scroll.AddValueChangedListener(changes.Add);
        ui.Engine.Step();
        return (ui, scroll, content, changes);
    }

    /// <summary>
    /// Presses at fromY and moves to toY in equal parts, one engine step each, so the speed is set
    /// by the distance and the frame count. The button is still down on return; a test that wants a
    /// glide or a spring back must release it.
    /// </summary>
    private static void Drag(UiFixture ui, float fromY, float toY, int frames)
    {
        ui.Engine.Input.MoveMouse(new Vector2(100, fromY)).PressMouse();
        ui.Engine.Step();
        for (var i = 1; i <= frames; i++)
        {
            ui.Engine.Input.MoveMouse(new Vector2(100, fromY + (toY - fromY) * i / frames));
            ui.Engine.Step();
        }
    }

    [Fact]
    public void Dragging_moves_the_content_on_its_axis_and_reports_the_normalized_position()
    {
        var (ui, view, content, changes) = Make();
        using var _ = ui;
        Assert.Equal(new Vector2(0, 1), view.NormalizedPosition, new Vector2Comparer());

        Drag(ui, 20, 80, 6); // 60 up (past the 10-pixel threshold)
        Assert.True(view.IsDragging);
        Assert.Equal(50f, content.AnchoredPosition.Y, 1); // 60 minus the threshold distance taken before the drag began
        Assert.Equal(0f, content.AnchoredPosition.X);
        Assert.NotEmpty(changes);
        Assert.InRange(view.NormalizedPosition.Y, 0.8f, 0.85f); // 50 of 300 scrolled from the top
    }

    [Fact]
    public void Let_go_it_glides_slower_and_slower_and_stop_movement_ends_it()
    {
        var (ui, view, content, _) = Make();
        using var _u = ui;
        Drag(ui, 20, 60, 4);
        ui.Engine.Input.ReleaseMouse();
        ui.Engine.Step();
        // The velocity is read one step after the release, when the view is already gliding, so
        // the later reading compares two moments of the same glide.
        var v0 = view.Velocity.Y;
        var p0 = content.AnchoredPosition.Y;
        ui.Engine.Step(4);
        var v1 = view.Velocity.Y;

        Assert.True(v0 > 0, "the drag left a velocity");
        Assert.True(v1 < v0 && v1 > 0, $"{v1} after {v0}");
        Assert.True(content.AnchoredPosition.Y > p0);
        view.StopMovement();
        var p1 = content.AnchoredPosition.Y;
        ui.Engine.Step(3);
        Assert.Equal(p1, content.AnchoredPosition.Y);
    }

    [Fact]
    public void Pulled_past_an_edge_it_springs_back_inside()
    {
        var (ui, view, content, _) = Make();
        using var _u = ui;
        Drag(ui, 80, 20, 6); // pulls the content down past its top
        Assert.True(content.AnchoredPosition.Y < 0);
        ui.Engine.Input.ReleaseMouse();
        ui.Engine.Step(40);

        Assert.Equal(0f, content.AnchoredPosition.Y, 1);
        Assert.Equal(1f, view.NormalizedPosition.Y, 3);
    }

    [Fact]
    public void Setting_the_normalized_position_moves_the_content_and_draws_it_clipped()
    {
        var (ui, view, content, changes) = Make();
        using var _u = ui;
        // Normalized Y 0 is the bottom, so the content rises by the whole scroll range, 400 - 100
        // = 300.
        view.NormalizedPosition = new Vector2(0, 0);
        ui.Engine.Step();

        Assert.Equal(300f, content.AnchoredPosition.Y, 2);
        Assert.Equal(new Vector2(0, 0), changes[^1]);
        var call = ui.Engine.Graphics.Of(DrawKind.Mesh).Last();
        Assert.Equal(new Rect(0, 0, 200, 100), call.Clip);
    }

    // A fling of 200 units a second with the default deceleration, in frames of 1/32 s or 1/60 s:
    // v(t) = v0 r^t and the content travels v0 (r^t - 1) / ln r, whatever the frame rate.
    [Theory]
    [InlineData(32)]
    [InlineData(60)]
    public void A_fling_slows_as_its_closed_form_says_at_any_frame_rate(int framesPerSecond)
    {
        var (ui, view, content, _) = Make();
        using var _u = ui;
        ui.Engine.Delta = 1f / framesPerSecond;
        // Starts at 50 so that no edge interferes: a slowing fling of 200 a second covers less
        // than 100 units in the half second tested, which keeps the content between 50 and 150 of
        // 300. Every frame is checked, so an error that grows with the number of steps shows up at
        // one of the two rates.
        content.AnchoredPosition = new Vector2(0, 50);
        view.Velocity = new Vector2(0, 200);
        var r = view.DecelerationRate;
        for (var frame = 1; frame <= framesPerSecond / 2; frame++)
        {
            ui.Engine.Step();
            var t = frame / (float)framesPerSecond;
            Assert.Equal(200 * MathF.Pow(r, t), view.Velocity.Y, 2);
            Assert.Equal(50 + 200 * (MathF.Pow(r, t) - 1) / MathF.Log(r), content.AnchoredPosition.Y, 2);
        }
        Assert.Equal(0f, content.AnchoredPosition.X);
    }

    // Past the top edge by 40 (resting) or by 10 while moving out at 200 a second: the offset follows
    // the critically damped spring e(t) = (e0 + (v0 + w e0) t) e^(-w t), w = SpringRate(Elasticity),
    // comes back without swinging into the content and ends at the edge.
    [Theory]
    [InlineData(-40f, 0f)]
    [InlineData(-10f, -200f)]
    public void Past_an_edge_the_spring_follows_its_closed_form_and_settles_at_the_edge(float e0, float v0)
    {
        var (ui, view, content, _) = Make();
        using var _u = ui;
        view.Elasticity = 0.5f;
        content.AnchoredPosition = new Vector2(0, e0);
        view.Velocity = new Vector2(0, v0);
        // A negative offset is past the top, and a negative v0 moves further out. In both cases v0
        // + w e0 is negative, so the formula's first factor stays below zero and e(t) can approach
        // the edge but not cross it, which is what the <= 0 check relies on.
        var w = ScrollView.SpringRate(view.Elasticity);
        for (var frame = 1; frame <= 12; frame++)
        {
            ui.Engine.Step();
            var t = frame / 32f;
            var expected = (e0 + (v0 + w * e0) * t) * MathF.Exp(-w * t);
            Assert.Equal(expected, content.AnchoredPosition.Y, 2);
            Assert.True(content.AnchoredPosition.Y <= 0, $"frame {frame}: swung through the edge to {content.AnchoredPosition.Y}");
        }
        // These 20 steps complete one second. The formula alone would only come ever closer to the
        // edge, so an exact zero velocity means that the view ends the motion itself.
        ui.Engine.Step(20);
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);
        Assert.Equal(Vector2.Zero, view.Velocity);
    }

    [Fact]
    public void Without_elasticity_the_edge_is_hard_and_without_inertia_a_fling_stops()
    {
        var (ui, view, content, _) = Make();
        using var _u = ui;
        // With elasticity 0 a single step puts the content back on the edge, with no spring frames
        // between.
        view.Elasticity = 0;
        content.AnchoredPosition = new Vector2(0, -30);
        ui.Engine.Step();
        Assert.Equal(0f, content.AnchoredPosition.Y, 3);

        view.Inertia = false;
        // 100 lies inside the scroll range, so no edge correction can move the content and an
        // unchanged position shows that the velocity was dropped.
        content.AnchoredPosition = new Vector2(0, 100);
        view.Velocity = new Vector2(0, 500);
        ui.Engine.Step(3);
        Assert.Equal(100f, content.AnchoredPosition.Y);
    }

    /// <summary>
    /// Compares within 0.001 to absorb float rounding. Two vectors that count as equal may differ
    /// in their bits, so a constant is the hash that agrees with Equals for any pair.
    /// </summary>
    private sealed class Vector2Comparer : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) < 1e-3f;
        public int GetHashCode(Vector2 v) => 0;
    }
}
