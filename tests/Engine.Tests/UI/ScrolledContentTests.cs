/*
 * Tests that moving a scroll view's content, its rows or their parents leaves the drawn quads on
 * their rectangles. Setup builds the scene and steps it once; Drawn then reads boxes back from the
 * recorded mesh calls, and Expected reads the world rectangles of the canvas graphics. The theory
 * compares the two lists after each kind of change, and the last test looks at the split between
 * offset and vertices directly.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// A scroll view's content is drawn with its position as an offset, its vertices kept relative to
/// it: whatever moves in a frame, every graphic must still be drawn where its rectangle is.
/// </summary>
public class ScrolledContentTests
{
    // A 200 x 100 clipped view holding a 200 x 400 content of three rows, the last one inside a
    // holder object that has no rectangle of its own.
    private sealed class Setup : IDisposable
    {
        public readonly UiFixture Ui = new();
        public readonly RectTransform View, Content, First, Second, Third;
        /// <summary>
        /// A plain Transform between the content and the third row: moving it must reach the row
        /// although no RectTransform of the holder changes.
        /// </summary>
        public readonly Transform Holder;

        public Setup()
        {
            View = Ui.Element("view", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(20, 30), size: new(200, 100));
            View.Owner.Add<RectMask>();
            // The content has no image, so the view and the three rows are what is drawn, one quad
            // each.
            Content = Ui.Element("content", View.Transform, anchorMin: new(0, 1), pivot: new(0, 1), size: new(200, 400), image: false);
            var scroll = View.Owner.Add<ScrollView>();
            scroll.Content = Content;
            scroll.Horizontal = false;
            First = Ui.Element("first", Content.Transform, anchorMin: new(0, 1), pivot: new(0, 1), position: new(0, 0), size: new(200, 30));
            Second = Ui.Element("second", Content.Transform, anchorMin: new(0, 1), pivot: new(0, 1), position: new(0, -40), size: new(150, 30));
            Holder = Ui.Engine.Make("holder", Content.Transform).Transform;
            Third = Ui.Element("third", Holder, anchorMin: new(0, 1), pivot: new(0, 1), position: new(10, -80), size: new(100, 30));
            Ui.Engine.Step();
        }

        /// <summary>The box of every drawn quad, in drawing order.</summary>
        public List<Rect> Drawn()
        {
            // Takes four vertices at a time as one quad and uses their minimum and maximum, so the
            // corner order does not matter. Recorded positions already include the draw offset,
            // and the clip is not applied, so a row outside the view still gives its full box.
            var boxes = new List<Rect>();
            foreach (var call in Ui.Engine.Graphics.Of(DrawKind.Mesh))
                for (var q = 0; q + 4 <= call.Vertices.Length; q += 4)
                {
                    var v = call.Vertices.AsSpan(q, 4).ToArray().Select(x => x.Position).ToArray();
                    boxes.Add(Rect.FromMinMax(v.Min(p => p.X), v.Min(p => p.Y), v.Max(p => p.X), v.Max(p => p.Y)));
                }
            return boxes;
        }

        /// <summary>
        /// The lists are compared index by index, so the canvas must list its graphics in the order
        /// they are drawn.
        /// </summary>
        public List<Rect> Expected() => Ui.Canvas.Graphics.Select(g => g.RectTransform.WorldRect).ToList();

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Each string selects a case of the switch in the test below, so a new change needs an entry
    /// in both places.
    /// </summary>
    public static TheoryData<string> Changes =>
        ["scroll", "scroll and move a row", "scroll and scale a row", "scroll and move the holder", "move the view", "scale the content", "scroll and resize a row"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void Every_graphic_is_drawn_where_its_rectangle_is_after(string change)
    {
        using var s = new Setup();
        Assert.Equal(s.Expected(), s.Drawn(), new RectComparer());
        // Each round starts from what the previous one left, so vertices kept from an already
        // changed frame are tested too. Scrolling adds up to 3 * 13 = 39 units, well inside the
        // range of 300, so no edge pulls the content back.
        for (var frame = 1; frame <= 3; frame++)
        {
            switch (change)
            {
                case "scroll": s.Content.AnchoredPosition += new Vector2(0, 13); break;
                case "scroll and move a row":
                    s.Content.AnchoredPosition += new Vector2(0, 13);
                    s.Second.AnchoredPosition += new Vector2(5, -2);
                    break;
                case "scroll and scale a row":
                    s.Content.AnchoredPosition += new Vector2(0, 13);
                    s.First.Transform.LocalScale = new Vector3(1 + frame * 0.1f, 1, 1);
                    break;
                case "scroll and move the holder":
                    s.Content.AnchoredPosition += new Vector2(0, 13);
                    s.Holder.LocalPosition += new Vector3(7, 3, 0);
                    break;
                case "move the view": s.View.AnchoredPosition += new Vector2(11, 4); break;
                case "scale the content": s.Content.Transform.LocalScale = new Vector3(1, 1 - frame * 0.1f, 1); break;
                case "scroll and resize a row":
                    s.Content.AnchoredPosition += new Vector2(0, 13);
                    s.Third.SizeDelta += new Vector2(10, 5);
                    break;
            }
            s.Ui.Engine.Step();
            Assert.Equal(s.Expected(), s.Drawn(), new RectComparer());
        }
    }

    [Fact]
    public void Scrolling_moves_the_draw_offset_and_leaves_the_vertices_as_they_were()
    {
        using var s = new Setup();
        var before = s.Ui.Engine.Graphics.Of(DrawKind.Mesh).Last();
        s.Content.AnchoredPosition += new Vector2(0, 37);
        s.Ui.Engine.Step();
        var after = s.Ui.Engine.Graphics.Of(DrawKind.Mesh).Last();

        Assert.Equal(37f, after.Offset.Y - before.Offset.Y, 3);
        // Taking each call's own offset away leaves the vertices relative to the content. These
        // must match exactly, with no tolerance: scrolling by 37 may change the offset and nothing
        // else.
        Assert.Equal(before.Vertices.Select(v => v.Position - before.Offset), after.Vertices.Select(v => v.Position - after.Offset));
        // The clip stays at the view's own rectangle and must not travel with the content's
        // offset.
        Assert.Equal(new Rect(20, 30, 200, 100), after.Clip);
    }

    private sealed class RectComparer : IEqualityComparer<Rect>
    {
        /// <summary>
        /// Compares the four edges, each within 0.001, so a box that is right in size but shifted
        /// still fails.
        /// </summary>
        public bool Equals(Rect a, Rect b) => MathF.Abs(a.xMin - b.xMin) < 1e-3f && MathF.Abs(a.yMin - b.yMin) < 1e-3f
            && MathF.Abs(a.xMax - b.xMax) < 1e-3f && MathF.Abs(a.yMax - b.yMax) < 1e-3f;
        public int GetHashCode(Rect r) => 0;
    }
}
