/*
 * Checks the geometry and pointer behaviour of two custom graphics: HoleMask, a frame that lets
 * touches through over a target, and PolyganImage, a regular polygon whose corners can be pulled
 * inward. Elements are placed on a shared canvas, and each test either asks the graphic for its
 * mesh directly or steps the rig and reads what was drawn. MeshOf covers the first way and Drawn
 * the second, which also shows that a change causes a redraw. Touch tests go through the UI
 * system's raycast, so the order in which elements are made decides what lies on top.
 */
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Host.Tests.Widgets;

[Collection(HostStatics.Name)]
public sealed class MaskShapeTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly Canvas _canvas;

    public MaskShapeTests() => _canvas = _rig.Make("Canvas").Add<Canvas>();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Size and position are set after the graphic is added and take effect relative to the centre
    /// of the canvas, so a position of zero means the middle of the screen.
    /// </summary>
    private RectTransform Element<T>(string name, Vector2 size, Vector2 at) where T : Component, new()
    {
        var go = _rig.Make(name, _canvas.Transform);
        var rt = go.Add<RectTransform>();
        go.Add<T>();
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }

    /// <summary>
    /// From the mask's centre the target covers x 5 to 25 and y 0 to 10, and the button under it is
    /// larger by 5 on each side. The mask is made last and so lies on top. The step at the end lets
    /// it take the target's rectangle before a test looks at it.
    /// </summary>
    private (HoleMask Mask, RectTransform Target, Image Below) Fixture()
    {
        var below = Element<Image>("button", new Vector2(30, 20), new Vector2(15, 5)).Owner.Get<Image>()!;
        var target = Element<Image>("target", new Vector2(20, 10), new Vector2(15, 5));
        // The target must not take hits itself, or a touch through the hole would stop there
        // instead of reaching the button.
        target.Owner.Get<Image>()!.RaycastTarget = false;
        var mask = Element<HoleMask>("mask", new Vector2(100, 50), Vector2.Zero).Owner.Get<HoleMask>()!;
        mask.SetTarget(target);
        _rig.Step();
        return (mask, target, below);
    }

    /// <summary>
    /// Fills a fresh mesh on the spot, without a frame being drawn, so it shows what the graphic
    /// would produce now.
    /// </summary>
    private static (Vector3[] Positions, int[] Indices) MeshOf(Graphic g)
    {
        var mesh = new UiMesh();
        g.FillMesh(mesh);
        return (mesh.VertexSpan.ToArray().Select(v => v.Position).ToArray(), mesh.IndexSpan.ToArray());
    }

    [Fact]
    public void The_mask_mesh_is_the_frame_around_the_hole_in_the_given_triangle_order()
    {
        var (mask, _, _) = Fixture();
        // The hole is held as its lower-left and upper-right corners in the mask's own space.
        Assert.Equal((new Vector3(5, 0, 0), new Vector3(25, 10, 0)), mask.Hole);
        var (pos, idx) = MeshOf(mask);
        // Vertices 0 to 3 are the mask's outer corners, clockwise from the upper left; 4 to 7 are
        // the hole's corners in the same order.
        Vector3[] expected =
        [
            new(-50, 25, 0), new(50, 25, 0), new(50, -25, 0), new(-50, -25, 0),
            new(5, 10, 0), new(25, 10, 0), new(25, 0, 0), new(5, 0, 0),
        ];
        Assert.Equal(expected, pos);
        // Each side of the frame is a quad of two triangles. The top one joins outer corners 0 and
        // 1 to hole corners 4 and 5; four sides give 24 indices.
        Assert.Equal([4, 0, 1, 4, 1, 5, 5, 1, 2, 5, 2, 6, 6, 2, 3, 6, 3, 7, 7, 3, 0, 7, 0, 4], idx);
    }

    [Fact]
    public void Without_a_target_the_mask_is_one_quad_and_blocks_everywhere()
    {
        var (mask, target, _) = Fixture();
        mask.SetTarget(null);
        _rig.Step();
        Assert.Equal((Vector3.Zero, Vector3.Zero), mask.Hole);
        Assert.Equal(4, MeshOf(mask).Positions.Length);
        // The point was inside the hole while there was a target, so now the mask itself must take
        // it.
        Assert.Same(mask, FirstHit(target.WorldRect.center));
    }

    public static TheoryData<string, float, float, bool> Points => new()
    {
        // Offsets from the target's lower-left corner in units of its width and height.
        { "centre of the hole", 0.5f, 0.5f, true },
        { "just inside the lower-left corner", 0.01f, 0.01f, true },
        { "on the left edge", 0f, 0.5f, true },
        { "on the right edge (the rectangle ends there)", 1f, 0.5f, false },
        { "just outside the left edge", -0.05f, 0.5f, false },
        { "above the hole", 0.5f, 1.5f, false },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_touch_passes_only_inside_the_hole(string what, float fx, float fy, bool passes)
    {
        var (mask, target, below) = Fixture();
        var r = target.WorldRect;
        // With a width of 20, a factor of -0.05 lands 1 unit left of the hole. That is still over
        // the button, so only the mask can be what stops the touch.
        var p = new Vector2(r.xMin + fx * r.width, r.yMin + fy * r.height);
        var hit = FirstHit(p);
        Assert.True(passes ? hit == below : hit == mask, $"{what}: first hit {hit?.Name ?? "none"}");
    }

    [Fact]
    public void The_drawn_hole_stays_but_the_pointer_window_follows_the_target()
    {
        var (mask, target, _) = Fixture();
        var before = MeshOf(mask).Positions;
        var oldCentre = target.WorldRect.center;
        // The target moves to x -35 to -15, still inside the mask, which ends at -50, and clear of
        // its old place.
        target.AnchoredPosition += new Vector2(-40, 0);
        _rig.Step();
        Assert.Equal(before, MeshOf(mask).Positions);
        Assert.Same(mask, FirstHit(oldCentre));
        // The button did not move along and the target takes no hits, so nothing is hit here; the
        // test only asks that the mask is not.
        Assert.NotSame(mask, FirstHit(target.WorldRect.center));
    }

    /// <summary>
    /// The first entry is the topmost hit; null means that nothing under the point takes hits.
    /// </summary>
    private Graphic? FirstHit(Vector2 screen)
    {
        var hits = new List<UiHit>();
        UISystem.Of(_rig.Context).RaycastAll(screen, hits);
        return hits.Count > 0 ? hits[0].Graphic : null;
    }

    /// <summary>
    /// Refresh comes after both the rotation and the side count are set, so corners read straight
    /// afterwards, without a frame, belong to this shape.
    /// </summary>
    private PolyganImage Polygon(int sides, float rotation = 0)
    {
        var poly = Element<PolyganImage>("radar", new Vector2(100, 100), Vector2.Zero).Owner.Get<PolyganImage>()!;
        poly.rotation = rotation;
        poly.DrawPolygon(sides);
        poly.Refresh();
        return poly;
    }

    public static TheoryData<int> SideCounts => [3, 4, 5, 6, 7, 8];

    [Theory]
    [MemberData(nameof(SideCounts))]
    public void Corners_sit_on_the_circle_at_equal_steps_from_the_rotation(int sides)
    {
        var poly = Polygon(sides, rotation: 90);
        var (pos, idx) = MeshOf(poly);
        // There is one quad per corner plus a closing one: 3 sides give 4 quads, so 16 vertices
        // and 24 indices.
        Assert.Equal(4 * (sides + 1), pos.Length);
        Assert.Equal(6 * (sides + 1), idx.Length);
        // The loop includes the index equal to the side count, which is the closing corner at a
        // full turn.
        for (var i = 0; i <= sides; i++)
        {
            // r = -pivot.x * size = -50: the first corner points opposite to the rotation's angle.
            var a = (i * 360f / sides + 90) * MathF.PI / 180;
            // At rotation 90 the first corner has cosine 0 and sine 1, so it lies at (0, -50),
            // straight below the centre. In each quad, vertex 1 is the outer point and vertex 2
            // the inner one.
            var expected = new Vector3(-50 * MathF.Cos(a), -50 * MathF.Sin(a), 0);
            Assert.True(Vector3.Distance(expected, pos[4 * i + 1]) < 1e-3f, $"corner {i}: {pos[4 * i + 1]} vs {expected}");
            Assert.Equal(Vector3.Zero, pos[4 * i + 2]); // filled: inner point is the centre
        }
        Assert.True(Vector3.Distance(pos[1], pos[4 * sides + 1]) < 1e-3f); // the closing corner repeats the first
    }

    [Fact]
    public void Factors_pull_corners_toward_the_centre_a_kite()
    {
        var poly = Polygon(4);
        poly.DrawPolygon([1f, 0.5f, 1f, 0.5f]);
        // Four sides have five corners here, as the last repeats the first and takes its factor. A
        // factor of 0.5 halves the radius of 50 to 25.
        var lengths = Enumerable.Range(0, 5).Select(i => poly.Corner(i).Length()).ToArray();
        Assert.Equal([50f, 25f, 50f, 25f, 50f], lengths.Select(l => MathF.Round(l, 3)));
    }

    [Fact]
    public void A_factor_list_of_the_wrong_length_is_logged_and_changes_nothing()
    {
        var poly = Polygon(4);
        poly.DrawPolygon([1f, 0.5f, 1f, 0.5f]);
        using var log = new ThreadLog();
        // Three factors for four sides do not match, so the earlier list stays, including its
        // fifth, closing entry.
        poly.DrawPolygon([0.2f, 0.2f, 0.2f]);
        Assert.True(log.Has(LogLevel.Error, PolyganImage.SidesMismatch));
        Assert.Equal([1f, 0.5f, 1f, 0.5f, 1f], poly.VerticesDistances);

        // With a new side count the count stays changed and the next build uses all ones.
        poly.DrawPolygon(5, [0.5f, 0.5f]);
        Assert.Equal(5, poly.sides);
        Assert.Equal(Enumerable.Repeat(50f, 6), Enumerable.Range(0, 6).Select(i => MathF.Round(poly.Corner(i).Length(), 3)));
    }

    /// <summary>
    /// Both overloads must refuse the count before touching anything else: the second also carries
    /// a factor and a rotation of 45, and the rotation stays 0.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Fewer_than_one_side_is_refused_and_the_shape_kept(int sides)
    {
        var poly = Polygon(5);
        var before = MeshOf(poly).Positions;
        using var log = new ThreadLog();
        poly.DrawPolygon(sides);
        poly.DrawPolygon(sides, [1f], 45f);
        // One error for each of the two calls.
        Assert.Equal(2, log.Of(LogLevel.Error).Length);
        Assert.Equal(5, poly.sides);
        Assert.Equal(0f, poly.rotation);
        Assert.Equal(before, MeshOf(poly).Positions);
    }

    [Fact]
    public void An_outline_thicker_than_half_the_size_is_clamped_and_rotAdapt_forces_270()
    {
        var poly = Polygon(3);
        poly.fill = false;
        // Half of the size of 100 is 50, so 80 is cut to that on Refresh.
        poly.thickness = 80;
        poly.rotAdapt = true;
        poly.Refresh();
        Assert.Equal(50f, poly.thickness);
        Assert.Equal(270f, poly.rotation);
        var (pos, _) = MeshOf(poly);
        // Inner point of corner 1: (r + thickness) = 0, so the outline reaches the centre.
        Assert.True(pos[4 * 1 + 2].Length() < 1e-3f);
    }

    /// <summary>
    /// The anchors are at the canvas's lower-left corner, so the polygon's centre is at (100, 100)
    /// on the screen and its radius is 50.
    /// </summary>
    private const string RadarScene = """
        { "name": "Radar", "objects": [ { "id": 1, "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
          { "id": 2, "name": "radar", "components": [
            { "type": "RectTransform", "fields": { "AnchorMin": [0, 0], "AnchorMax": [0, 0], "AnchoredPosition": [100, 100], "SizeDelta": [100, 100] } },
            { "type": "PolyganImage", "fields": { "sides": 5, "Color": "#FFD040" } } ] } ] } ] }
        """;

    /// <summary>
    /// Expands the indices into vertices, so the count is three per triangle drawn. Graphics are
    /// told apart by colour only, so no other element in the scene may use the same colour as the
    /// one measured.
    /// </summary>
    private MeshVertex[] Drawn(Graphic g) =>
        _rig.Graphics.Of(DrawKind.Mesh).SelectMany(c => c.Indices.Select(i => c.Vertices[i])).Where(v => v.Color == g.Color).ToArray();

    [Fact]
    public void A_polygon_set_up_in_a_scene_file_draws_its_fill_and_again_after_each_redraw()
    {
        // Done before the scene is parsed and loaded, as the scene names its components by type.
        HostWiring.RegisterTypes();
        _rig.Context.Scenes.Register("Radar", SceneDocument.Parse(RadarScene));
        _rig.Context.Scenes.LoadNow("Radar");
        _rig.Step(3);
        var poly = SceneObject.FindFirst<PolyganImage>()!;
        // Six quads (the first is the centre, the last closes the shape), two triangles each.
        Assert.Equal(6 * 6, Drawn(poly).Length);
        // With rotation 0 the first corner lies opposite the angle, 50 to the left of the centre,
        // which is (50, 100).
        Assert.Contains(Drawn(poly), v => Vector2.Distance(new Vector2(v.Position.X, v.Position.Y), new Vector2(50, 100)) < 1e-3f);

        // New factors move corners but keep the number of quads, so the count must stay at 36
        // after the redraw.
        poly.DrawPolygon([1f, 0.5f, 1f, 0.5f, 1f]);
        _rig.Step();
        Assert.Equal(6 * 6, Drawn(poly).Length);
        poly.DrawPolygon(7);
        _rig.Step();
        // Seven sides need eight quads.
        Assert.Equal(8 * 6, Drawn(poly).Length);
    }

    [Fact]
    public void A_mask_given_its_target_after_it_was_first_drawn_draws_the_whole_frame()
    {
        var target = Element<Image>("target", new Vector2(20, 10), new Vector2(15, 5));
        var mask = Element<HoleMask>("mask", new Vector2(100, 50), Vector2.Zero).Owner.Get<HoleMask>()!;
        // A colour of its own lets Drawn pick out the mask's triangles from the target's.
        mask.Color = new Engine.Color(0, 0, 0, 0.5f);
        _rig.Step();
        // Without a target the mask is a single quad, two triangles.
        Assert.Equal(6, Drawn(mask).Length);
        mask.SetTarget(target);
        _rig.Step();
        // The frame has eight triangles. Fewer vertices here would mean that the redraw kept the
        // size of the earlier quad.
        Assert.Equal(8 * 3, Drawn(mask).Length);
        mask.SetTarget(null);
        _rig.Step();
        Assert.Equal(6, Drawn(mask).Length);
    }
}
