/*
 * Checks where UI elements end up and how much work it takes to put them there. Each test builds a
 * UiFixture, sets anchors, sizes or layout components, steps the engine and compares WorldRect
 * (screen pixels) or Rect (local, measured from the pivot). LayoutPasses is read before and after
 * a change to tell a full layout from a cheaper move of one element and its children. Small
 * Graphic subclasses supply meshes that throw, hit only in part or change size, and the draws
 * recorded by ui.Engine.Graphics show what reached the screen.
 */
using System.Numerics;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other. Some tests here count
/// captured log errors, which messages from a test running alongside could upset.
/// </summary>
[Collection(LogSensitive.Name)]
public class LayoutTests
{
    // anchorMin, anchorMax, pivot, position, size -> rectangle on a 400 x 300 screen (x, y, w, h from the bottom left).
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Rect> Placements => new()
    {
        { new(0.5f), new(0.5f), new(0.5f), Vector2.Zero, new(100, 50), new Rect(150, 125, 100, 50) },
        { Vector2.Zero, Vector2.Zero, Vector2.Zero, new(10, 20), new(100, 50), new Rect(10, 20, 100, 50) },
        { Vector2.One, Vector2.One, Vector2.One, new(-10, -10), new(50, 50), new Rect(340, 240, 50, 50) },
        { new(0, 1), new(0, 1), new(0, 1), new(5, -5), new(30, 20), new Rect(5, 275, 30, 20) },
        // Stretched both ways with a 10-pixel margin.
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-20, -20), new Rect(10, 10, 380, 280) },
        // A top bar: stretched across, 40 high, pinned to the top.
        { new(0, 1), new(1, 1), new(0.5f, 1), Vector2.Zero, new(0, 40), new Rect(0, 260, 400, 40) },
        // Stretched with a pivot off centre moves by the anchored position only.
        { new(0.25f, 0), new(0.75f, 1), new(0, 0), new(7, 0), Vector2.Zero, new Rect(107, 0, 200, 300) },
        // A size that would be negative is zero, at the pivot.
        { Vector2.Zero, Vector2.One, new(0.5f), Vector2.Zero, new(-500, 0), new Rect(200, 0, 0, 300) },
    };

    /// <summary>
    /// Width is the anchor span times the parent's width plus size.X, and the pivot sits at the
    /// same fraction between the anchors, moved by the position. For the third row that is x = 400
    /// - 10 - 50 = 340 and y = 300 - 10 - 50 = 240.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void Anchors_pivot_position_and_size_give_the_rectangle(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 size, Rect expected)
    {
        using var ui = new UiFixture();
        var rt = ui.Element("e", anchorMin: min, anchorMax: max, pivot: pivot, position: pos, size: size);
        ui.Engine.Step();

        Assert.Equal(expected, rt.WorldRect);
        Assert.Equal(expected.size, rt.Rect.size);
        // The local rectangle has its origin at the pivot: the 400 x 40 top bar with pivot (0.5,
        // 1) starts at (-200, -40).
        Assert.Equal(-pivot * expected.size, rt.Rect.position);
    }

    [Fact]
    public void Offsets_are_the_corner_distances_from_the_anchors_and_set_back_consistently()
    {
        using var ui = new UiFixture();
        var rt = ui.Element("e", anchorMin: Vector2.Zero, anchorMax: Vector2.One, pivot: new(0.25f, 0.5f), size: new(-30, -10), position: new(5, 0));
        // OffsetMin is position - pivot * size, here 5 + 0.25 * 30 = 12.5 and 0 + 0.5 * 10 = 5.
        // OffsetMax is position + (1 - pivot) * size, here 5 - 0.75 * 30 = -17.5 and -5. Both are
        // read before a step, so they cannot depend on a finished layout.
        Assert.Equal(new Vector2(5 + 7.5f, 5), rt.OffsetMin);
        Assert.Equal(new Vector2(5 - 22.5f, -5), rt.OffsetMax);

        rt.OffsetMin = new Vector2(10, 20);
        // Setting one corner must leave the other where it was. With both set, the width is 400 -
        // 10 - 30 = 360 and the height 300 - 20 - 40 = 240.
        rt.OffsetMax = new Vector2(-30, -40);
        ui.Engine.Step();

        Assert.Equal(new Rect(10, 20, 360, 240), rt.WorldRect);
    }

    [Fact]
    public void A_resized_window_lays_stretched_elements_out_again_and_tells_their_listeners()
    {
        using var ui = new UiFixture();
        var rt = ui.Element("e", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new(-20, -20));
        var pinned = ui.Element("p", anchorMin: Vector2.One, pivot: Vector2.One, size: new(10, 10));
        var listener = rt.Owner.Add<SizeWatcher>();
        var rebuilt = 0;
        ui.Ui.LayoutRebuilt += () => rebuilt++;
        ui.Engine.Step();
        // The second step lets the first layout settle, so the pass counted after the resize
        // belongs to the resize.
        ui.Engine.Step();
        var passes = ui.Ui.LayoutPasses;

        ui.Engine.Graphics.Width = 800;
        ui.Engine.Step();

        Assert.Equal(new Rect(10, 10, 780, 280), rt.WorldRect);
        Assert.Equal(new Rect(790, 290, 10, 10), pinned.WorldRect);
        // Counted from the moment the watcher was added, so the opening steps and the resize
        // together may call it just once.
        Assert.Equal(1, listener.Changes);
        Assert.Equal(passes + 1, ui.Ui.LayoutPasses);
        Assert.True(rebuilt >= 2);
    }

    private sealed class SizeWatcher : Engine.Core.Component, IRectChangeListener
    {
        public int Changes;
        public void OnRectChanged() => Changes++;
    }

    [Fact]
    public void Moving_one_element_lays_out_only_it_and_what_is_below_it()
    {
        using var ui = new UiFixture();
        var box = ui.Element("box", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(100, 100));
        var inner = ui.Element("inner", box.Transform, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: new(-20, -20));
        var other = ui.Element("other", size: new(10, 10));
        ui.Engine.Step(2);
        var passes = ui.Ui.LayoutPasses;

        box.AnchoredPosition = new Vector2(50, 30);
        box.SizeDelta = new Vector2(200, 100);
        ui.Engine.Step();

        // Moving and resizing an element that nothing arranges must not cost a full pass, yet the
        // stretched child still follows: 50 + 10 = 60 across and 200 - 20 = 180 wide.
        Assert.Equal(passes, ui.Ui.LayoutPasses);
        Assert.Equal(new Rect(60, 40, 180, 80), inner.WorldRect);
        Assert.Equal(new Rect(195, 145, 10, 10), other.WorldRect);
        // The moved element and its child are drawn where they now are.
        var quads = ui.Engine.Graphics.Of(Engine.Rendering.DrawKind.Mesh).SelectMany(c => c.Vertices).Select(v => v.Position.X).ToList();
        // 60 and 240 are the left and right edges of inner, so stale vertices from before the move
        // would fail here.
        Assert.Contains(60f, quads);
        Assert.Contains(240f, quads);
    }

    [Fact]
    public void A_camera_canvas_covers_its_cameras_viewport_and_draws_before_overlays()
    {
        using var ui = new UiFixture();
        var cam = ui.Engine.Make("cam").Add<Camera>();
        // The right half of a 400-wide screen, so the canvas and the element stretched over it
        // start at x = 200.
        cam.Viewport = new Rect(0.5f, 0, 0.5f, 1);
        var camCanvas = ui.Engine.Make("camCanvas").Add<Canvas>();
        camCanvas.Mode = CanvasMode.Camera;
        camCanvas.Camera = cam;
        camCanvas.SortOrder = 10;
        var full = ui.Element("full", camCanvas.Transform, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        ui.Element("overlay", size: new(10, 10));
        ui.Engine.Step();

        Assert.Equal(new Rect(200, 0, 200, 300), full.WorldRect);
        var hits = new List<UiHit>();
        // x = 200 lies inside the overlay (195 to 205) and exactly on the left edge of full, which
        // still counts as a hit.
        ui.Ui.RaycastAll(new Vector2(200, 150), hits);
        // The overlay canvas draws last, so it is hit first despite the camera canvas's higher sort order.
        Assert.Equal(["overlay", "full"], hits.Select(h => h.Object.Name));
    }

    /// <summary>
    /// Throws whenever its mesh is built, to show that one failing graphic does not stop the
    /// others.
    /// </summary>
    private sealed class Broken : Graphic
    {
        protected override void BuildMesh(UiMesh mesh, Rect rect, Color color) => throw new InvalidOperationException("no mesh today");
    }

    /// <summary>A graphic with its own mesh: a triangle, and hits only in its left half.</summary>
    private sealed class Wedge : Graphic
    {
        protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
        {
            var a = mesh.AddVertex(new Vector2(rect.xMin, rect.yMin), Vector2.Zero, color);
            var b = mesh.AddVertex(new Vector2(rect.xMax, rect.yMin), Vector2.UnitX, color);
            var c = mesh.AddVertex(new Vector2(rect.xMin, rect.yMax), Vector2.UnitY, color);
            mesh.AddTriangle(a, b, c);
        }

        /// <summary>
        /// Local x is measured from the pivot, so with a centred pivot the left half is negative.
        /// This decides hits in place of the triangle's own outline.
        /// </summary>
        public override bool HitTest(Vector2 local) => local.X < 0;
    }

    [Fact]
    public void A_broken_graphic_is_skipped_with_one_error_and_the_rest_still_draws()
    {
        using var ui = new UiFixture();
        using var log = new CapturingSink();
        ui.Element("before", size: new(10, 10));
        ui.Element("broken", size: new(10, 10), image: false).Owner.Add<Broken>();
        var wedge = ui.Element("wedge", size: new(40, 40), image: false);
        wedge.Owner.Add<Wedge>();
        // Three steps give the failure a chance to repeat, while the log below may hold just one
        // error for it.
        ui.Engine.Step(3);

        Assert.Single(log.Texts(LogLevel.Error), e => e.Contains("\"broken\"") && e.Contains("no mesh today"));
        var triangles = ui.Engine.Graphics.Of(DrawKind.Mesh).Sum(c => c.Indices.Length) / 3;
        // The "before" image is a quad of two triangles, the wedge adds one and the broken graphic
        // none. The recorded draws cover the last step, not all three.
        Assert.Equal(2 + 1, triangles);
        var hits = new List<UiHit>();
        // The wedge is centred on x = 200: 190 is local -10 and hits, 210 is local +10 and misses.
        ui.Ui.RaycastAll(new Vector2(190, 150), hits);
        Assert.Contains(hits, h => h.Object.Name == "wedge");
        ui.Ui.RaycastAll(new Vector2(210, 150), hits);
        Assert.DoesNotContain(hits, h => h.Object.Name == "wedge");
    }

    /// <summary>A graphic of <see cref="Count"/> thin triangles that never names a texture.</summary>
    private sealed class Fan : Graphic
    {
        public int Count = 1;

        protected override void BuildMesh(UiMesh mesh, Rect rect, Color color)
        {
            for (var i = 0; i < Count; i++)
            {
                // AddVertex returns the new vertex's index. The next two follow on directly, so a
                // + 1 and a + 2 complete the triangle; adding vertices in between would break
                // that.
                var a = mesh.AddVertex(new Vector2(rect.xMin + i, rect.yMin), Vector2.Zero, color);
                mesh.AddVertex(new Vector2(rect.xMin + i + 1, rect.yMin), Vector2.Zero, color);
                mesh.AddVertex(new Vector2(rect.xMin + i, rect.yMax), Vector2.Zero, color);
                mesh.AddTriangle(a, a + 1, a + 2);
            }
        }
    }

    public static TheoryData<int[]> Rebuilds => new()
    {
        new[] { 1, 1 },       // the same size again
        new[] { 1, 3 },       // larger
        new[] { 3, 2, 2, 4 }, // smaller, the same, larger
    };

    [Theory]
    [MemberData(nameof(Rebuilds))]
    public void A_graphic_that_never_names_a_texture_draws_all_of_itself_after_each_rebuild(int[] counts)
    {
        using var ui = new UiFixture();
        var fan = ui.Element("fan", size: new(40, 40), image: false).Owner.Add<Fan>();
        foreach (var n in counts)
        {
            fan.Count = n;
            // Count is a plain field, so changing it does not tell the graphic anything. SetDirty
            // asks for the rebuild.
            fan.SetDirty();
            ui.Engine.Step();
            var drawn = ui.Engine.Graphics.Of(DrawKind.Mesh).SelectMany(c => c.Indices).ToArray();
            Assert.Equal(3 * n, drawn.Length);
            // No two triangles share a vertex, so the sorted indices must run from 0 to 3n - 1
            // without gaps or repeats: 0 to 8 for three triangles, then 0 to 5 for two. Leftovers
            // of a larger mesh, or a part not drawn, would show.
            Assert.Equal(Enumerable.Range(0, 3 * n), drawn.Order());
        }
    }

    [Fact]
    public void Nothing_changed_means_no_layout_pass()
    {
        using var ui = new UiFixture();
        ui.Element("e");
        // The first steps let the new element's layout finish before the count is taken.
        ui.Engine.Step(3);
        var passes = ui.Ui.LayoutPasses;
        ui.Engine.Step(5);
        Assert.Equal(passes, ui.Ui.LayoutPasses);
    }

    [Fact]
    public void The_scaler_fits_a_reference_design_to_the_window()
    {
        // Twice the reference width at the same height, so the two axes ask for different scales,
        // 2 and 1.
        using var ui = new UiFixture(1334 * 2, 750);
        var scaler = ui.Canvas.Owner.Add<CanvasScaler>();
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1334, 750);
        scaler.MatchWidthOrHeight = 0.5f;
        var full = ui.Element("full", anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero);
        ui.Engine.Step();

        // log2 of 2 and of 1 blended half way: sqrt(2) pixels per unit.
        Assert.Equal(MathF.Sqrt(2), ui.Canvas.ScaleFactor, 4);
        // Rect is in canvas units, about 1886.6 wide here, while WorldRect below is in pixels and
        // covers the whole window.
        Assert.Equal(2668f / MathF.Sqrt(2), full.Rect.width, 2);
        Assert.Equal(new Rect(0, 0, 2668, 750), Round(full.WorldRect));
    }

    /// <summary>
    /// Dividing by the scale and multiplying back leaves small float errors, so the pixels are
    /// rounded before an exact comparison.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height));

    [Fact]
    public void Layout_groups_place_children_in_rows_columns_and_grids()
    {
        using var ui = new UiFixture();
        var row = ui.Element("row", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(200, 100), image: false);
        var h = row.Owner.Add<HorizontalLayoutGroup>();
        h.Padding = new Vector4(10, 10, 5, 5);
        h.Spacing = 5;
        var a = ui.Element("a", row.Transform, size: new(50, 20));
        var b = ui.Element("b", row.Transform, size: new(50, 20));
        var c = ui.Element("c", row.Transform, size: new(50, 20));

        var col = ui.Element("col", anchorMin: new(1, 0), pivot: new(1, 0), size: new(100, 200), image: false);
        var v = col.Owner.Add<VerticalLayoutGroup>();
        v.Spacing = 10;
        v.ChildAlignment = TextAnchor.UpperCenter;
        // The group sets the heights, so the children's own 999 and 1 must not matter; their
        // widths are kept.
        v.ControlChildHeight = true;
        var x = ui.Element("x", col.Transform, size: new(40, 999));
        var y = ui.Element("y", col.Transform, size: new(60, 1));

        var grid = ui.Element("grid", anchorMin: new(0, 1), pivot: new(0, 1), size: new(100, 100), image: false);
        var g = grid.Owner.Add<GridLayoutGroup>();
        g.CellSize = new Vector2(30, 20);
        g.Spacing = new Vector2(10, 5);
        var cells = Enumerable.Range(0, 4).Select(i => ui.Element("cell" + i, grid.Transform)).ToArray();
        ui.Engine.Step();

        // The row fills from its top left corner: x starts at the padding of 10 and grows by 50 +
        // 5 per child, and y is 100 - 5 - 20 = 75.
        Assert.Equal(new Rect(10, 75, 50, 20), a.WorldRect);
        Assert.Equal(new Rect(65, 75, 50, 20), b.WorldRect);
        Assert.Equal(new Rect(120, 75, 50, 20), c.WorldRect);
        // Two rows share 200 - 10 of height; centred across.
        Assert.Equal(new Rect(330, 105, 40, 95), x.WorldRect);
        Assert.Equal(new Rect(320, 0, 60, 95), y.WorldRect);
        // 100 wide holds two 30-wide cells with 10 between... and a third (30+10+30+10+30 = 110) does not.
        Assert.Equal(new Rect(0, 280, 30, 20), cells[0].WorldRect);
        Assert.Equal(new Rect(40, 280, 30, 20), cells[1].WorldRect);
        // The third cell wraps to a second row, lower by the cell height and the spacing: 280 - 20
        // - 5 = 255.
        Assert.Equal(new Rect(0, 255, 30, 20), cells[2].WorldRect);
        Assert.Equal(new Rect(40, 255, 30, 20), cells[3].WorldRect);
    }

    [Fact]
    public void A_content_fitter_sizes_a_group_to_its_children_and_follows_a_new_child()
    {
        using var ui = new UiFixture();
        var list = ui.Element("list", anchorMin: new(0, 1), pivot: new(0, 1), size: new(10, 10), image: false);
        var v = list.Owner.Add<VerticalLayoutGroup>();
        v.Spacing = 4;
        var fit = list.Owner.Add<ContentSizeFitter>();
        fit.VerticalFit = FitMode.PreferredSize;
        ui.Element("a", list.Transform, size: new(30, 20));
        ui.Element("b", list.Transform, size: new(30, 20));
        ui.Engine.Step();
        // The height is 20 + 4 + 20 = 44. The width keeps its 10 because the fitter is set for the
        // vertical axis alone.
        Assert.Equal(new Vector2(10, 44), list.Rect.size);

        // Nothing is marked dirty by hand: adding the child must itself lead to a new layout,
        // giving 3 * 20 + 2 * 4 = 68.
        ui.Element("c", list.Transform, size: new(30, 20));
        ui.Engine.Step();
        Assert.Equal(new Vector2(10, 68), list.Rect.size);
    }

    [Fact]
    public void Bad_numbers_are_refused_with_an_error_and_the_old_value_kept()
    {
        using var ui = new UiFixture();
        using var log = new CapturingSink();
        var rt = ui.Element("e", size: new(50, 50));
        // One bad component refuses the whole vector, so the valid 3 is not taken over either and
        // the element stays centred.
        rt.AnchoredPosition = new Vector2(float.NaN, 3);
        rt.SizeDelta = new Vector2(float.PositiveInfinity, 1);
        ui.Engine.Step();

        Assert.Equal(new Rect(175, 125, 50, 50), rt.WorldRect);
        // One error for each refused assignment, both naming the element.
        Assert.Equal(2, log.Texts(LogLevel.Error).Count(e => e.Contains("must be finite") && e.Contains("\"e\"")));
    }
    /// <summary>
    /// These texts also select the case in the test's switch, so the two must be changed together.
    /// </summary>
    public static TheoryData<string> ArrangersComing => ["the parent gets a layout group", "the element moves under a layout group", "the grandparent gets a content fitter"];

    // A move of an element found earlier to be placed alone must see an arranger that came since.
    [Theory]
    [MemberData(nameof(ArrangersComing))]
    public void A_move_after_an_arranger_came_above_is_laid_out_by_it(string change)
    {
        using var ui = new UiFixture();
        var holder = ui.Element("holder", anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(200, 200), image: false);
        var parent = ui.Element("parent", holder.Transform, anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(100, 100), image: false);
        var grouped = ui.Element("grouped", holder.Transform, anchorMin: Vector2.Zero, pivot: Vector2.Zero, size: new(100, 100), image: false);
        grouped.Owner.Add<VerticalLayoutGroup>();
        var e = ui.Element("e", parent.Transform, size: new(30, 20));
        ui.Engine.Step();
        // This first move takes the cheap path for an element that nothing arranges. e is centred
        // in its 100 x 100 parent, so it lands at 50 + 5 = 55, and any remembered "placed alone"
        // result now exists.
        e.AnchoredPosition = new Vector2(5, 5);
        ui.Engine.Step();
        Assert.Equal(new Vector3(55, 55, 0), e.Transform.LocalPosition);

        switch (change)
        {
            case "the parent gets a layout group": parent.Owner.Add<VerticalLayoutGroup>(); break;
            case "the element moves under a layout group": e.Transform.SetParent(grouped.Transform, keepWorld: false); break;
            case "the grandparent gets a content fitter": holder.Owner.Add<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize; break;
        }
        // The new arranger is laid out here, before the count is taken, so the pass counted below
        // belongs to the second move.
        ui.Engine.Step();
        var passes = ui.Ui.LayoutPasses;
        e.AnchoredPosition = new Vector2(7, 7);
        ui.Engine.Step();
        var placed = e.Transform.LocalPosition;

        // With an arranger above it, the move can no longer be handled alone and has to cost
        // exactly one full pass.
        Assert.Equal(passes + 1, ui.Ui.LayoutPasses);
        // Where a full layout puts it.
        ui.Ui.MarkDirty();
        ui.Engine.Step();
        // Whatever the arranger does with e, the move must leave it where a layout from scratch
        // does, so the cases need no fixed coordinates.
        Assert.Equal(e.Transform.LocalPosition, placed);
    }
}
