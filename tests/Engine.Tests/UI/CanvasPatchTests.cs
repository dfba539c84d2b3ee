/*
 * Makes one change at a time to a small interface and compares the draw calls of the next frame
 * with those of a rebuild. Setup creates the elements, Changes pairs a named change with the kind
 * of build it should cause, and Same judges two recordings. The walk and patch counters are
 * running totals, so the tests read them before a frame and look at the difference. Another test
 * scrolls a recycling list and checks which vertices changed in its text.
 */
using System.Numerics;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI;

/// <summary>
/// A canvas told what changed redoes only that (a patch); what a patch cannot follow walks the
/// whole canvas. Either way the frame must draw exactly what a canvas built from scratch draws.
/// </summary>
[Collection(SharedSampleFont.Name)]
public class CanvasPatchTests
{
    /// <summary>
    /// Climbs from the test's output folder until a parent holds the game's font folder, so it does
    /// not depend on where the build puts its output. Lazy loads the font once for all users and
    /// keeps a failure as well: after a missing file, later uses throw the same exception.
    /// </summary>
    internal static readonly Lazy<Font> SampleFont = new(() =>
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "fonts", "NotoSansSC-Subset.otf");
            if (File.Exists(p)) return Font.TryLoad(p)!;
        }
        throw new FileNotFoundException("NotoSansSC-Subset.otf");
    });

    // A scroll view (no mask) whose content holds three rows of an image and a label, a loose image,
    // a masked box with an image inside, and an image below a holder without a rectangle.
    private sealed class Setup : IDisposable
    {
        /// <summary>
        /// Owned by this object: disposing the setup disposes the fixture, so a test needs one
        /// using statement.
        /// </summary>
        public readonly UiFixture Ui = new();
        public readonly RectTransform View, Content, Loose, Masked, InMask, UnderHolder;
        public readonly RectTransform[] Rows = new RectTransform[3];
        public readonly Text[] Labels = new Text[3];
        public readonly Transform Holder;

        public Setup()
        {
            Ui.Ui.DefaultFont = SampleFont.Value;
            View = Ui.Element("view", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(20, 30), size: new(200, 120));
            Content = Ui.Element("content", View.Transform, anchorMin: new(0, 1), pivot: new(0, 1), size: new(200, 400), image: false);
            var scroll = View.Owner.Add<ScrollView>();
            scroll.Content = Content;
            scroll.Horizontal = false;
            for (var i = 0; i < Rows.Length; i++)
            {
                // Rows are 30 high and start 40 apart, at 0, -40 and -80 from the top of the
                // content, so they do not overlap.
                Rows[i] = Ui.Element("row" + i, Content.Transform, anchorMin: new(0, 1), pivot: new(0, 1), position: new(0, -40 * i), size: new(180, 30));
                var label = Ui.Element("label" + i, Rows[i].Transform, anchorMin: Vector2.Zero, anchorMax: Vector2.One, size: Vector2.Zero, image: false);
                Labels[i] = label.Owner.Add<Text>();
                Labels[i].FontSize = 16;
                Labels[i].Value = "Row 10" + i;
            }
            Loose = Ui.Element("loose", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(300, 40), size: new(40, 40));
            Masked = Ui.Element("masked", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(240, 160), size: new(100, 100));
            Masked.Owner.Add<RectMask>();
            InMask = Ui.Element("in mask", Masked.Transform, position: new(10, 10), size: new(60, 60));
            Holder = Ui.Engine.Make("holder", Ui.Canvas.Transform).Transform;
            UnderHolder = Ui.Element("under holder", Holder, anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(20, 220), size: new(30, 30));
            // Builds the canvas once, so that a test's first change meets a finished canvas and
            // can be handled as a patch.
            Ui.Engine.Step();
        }

        /// <summary>
        /// Copied into a list at once, because the tests hold on to a frame's calls while the next
        /// frame is recorded.
        /// </summary>
        public List<DrawCall> Drawn() => [.. Ui.Engine.Graphics.Of(DrawKind.Mesh)];

        public (int Walks, int Patches) Builds => (Ui.Ui.CanvasWalks, Ui.Ui.CanvasPatches);

        /// <summary>A build that must walk without a layout pass: the last element is put last again.</summary>
        public void ForceWalk() => Ui.Canvas.Transform.GetChild(Ui.Canvas.Transform.ChildCount - 1).SetAsLastSibling();

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// The kind of build a change is expected to cause.
    /// </summary>
    private enum Build { Patch, Walk }

    /// <summary>
    /// The second argument of a change is the frame number, from 1 to 4. A change must alter the
    /// picture in each of these frames, so the entries add to a value, derive it from the number or
    /// switch between odd and even frames.
    /// </summary>
    private static readonly Dictionary<string, (Build Path, Action<Setup, int> Change)> Changes = new()
    {
        ["scroll the content"] = (Build.Patch, (s, f) => s.Content.AnchoredPosition += new Vector2(0, 7)),
        ["move a row"] = (Build.Patch, (s, f) => s.Rows[1].AnchoredPosition += new Vector2(3, -2)),
        ["turn a row"] = (Build.Patch, (s, f) => s.Rows[0].Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.1f * f)),
        ["scale a label"] = (Build.Patch, (s, f) => s.Labels[2].Transform.LocalScale = new Vector3(1 + 0.25f * f, 1, 1)),
        ["scroll and move a row"] = (Build.Patch, (s, f) =>
        {
            // Parent and child move in the same frame, so the patch has to apply the row's own
            // step on top of the scroll without losing or doubling either.
            s.Content.AnchoredPosition += new Vector2(0, 9);
            s.Rows[2].AnchoredPosition += new Vector2(-4, 1);
        }),
        ["scroll and give a label a text of the same length"] = (Build.Patch, (s, f) =>
        {
            s.Content.AnchoredPosition += new Vector2(0, 5);
            // "Row 201" is as long as the "Row 101" it replaces, so the label keeps its number of
            // vertices and can be rewritten in place. The next entry makes a text longer with each
            // frame, which no longer fits and needs a walk.
            s.Labels[1].Value = "Row " + (200 + f);
        }),
        ["give a label a longer text"] = (Build.Walk, (s, f) => s.Labels[0].Value = "Row 100" + new string('x', f)),
        ["recolour a row"] = (Build.Patch, (s, f) => s.Rows[0].Owner.Get<Image>()!.Color = new Color(0.2f * f, 0.5f, 1, 1)),
        ["resize a row"] = (Build.Patch, (s, f) => s.Rows[1].SizeDelta += new Vector2(-10, 4)),
        ["turn the content"] = (Build.Patch, (s, f) => s.Content.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.05f * f)),
        ["set the loose image's world position"] = (Build.Patch, (s, f) => s.Loose.Transform.Position += new Vector3(5, 3, 0)),
        ["move the image inside the mask"] = (Build.Patch, (s, f) => s.InMask.AnchoredPosition += new Vector2(30, 0)),
        ["move the masked box"] = (Build.Walk, (s, f) => s.Masked.AnchoredPosition += new Vector2(-6, 2)),
        ["move the view above the content"] = (Build.Walk, (s, f) => s.View.AnchoredPosition += new Vector2(4, 4)),
        ["move the holder without a rectangle"] = (Build.Walk, (s, f) => s.Holder.LocalPosition += new Vector3(6, 0, 0)),
        ["move a row and back as the canvas is walked"] = (Build.Patch, (s, f) =>
        {
            // Odd frames move the row by 8 and are patched. Even frames move it back while a walk
            // is forced, so the walk has to take in a move that was still waiting for a patch.
            s.Rows[1].AnchoredPosition += new Vector2(f % 2 == 1 ? 8 : -8, 0);
            if (f % 2 == 0) s.ForceWalk();
        }),
        ["turn the content and back as the canvas is walked"] = (Build.Patch, (s, f) =>
        {
            // The angle goes to 0.2 and back to exactly 0, so on even frames the walk meets
            // content that was turned when last patched and is straight again.
            s.Content.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, f % 2 == 1 ? 0.2f : 0);
            if (f % 2 == 0) s.ForceWalk();
        }),
        ["put the first row last"] = (Build.Walk, (s, f) => s.Rows[f % 3].Transform.SetAsLastSibling()),
        ["move a row under the loose image"] = (Build.Walk, (s, f) => s.Rows[0].Transform.SetParent(f % 2 == 1 ? s.Loose.Transform : s.Content.Transform, keepWorld: false)),
        ["give the masked box a group that fades it"] = (Build.Walk, (s, f) =>
        {
            // The group is added in the first frame and found again later. Switching it on and off
            // makes the fade come and go, so every frame differs from the one before.
            var g = s.Masked.Owner.Get<CanvasGroup>() ?? s.Masked.Owner.Add<CanvasGroup>();
            g.Alpha = 0.5f;
            g.Enabled = f % 2 == 1;
        }),
    };

    /// <summary>
    /// The theory passes names because delegates would make poor test data; the test looks up the
    /// rest by name.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    // Changes of a transform that a full layout overrides by placing the element from its anchors.
    private static readonly HashSet<string> PlacedAgainByLayout = ["set the loose image's world position", "move a row under the loose image"];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_change_draws_what_a_canvas_built_from_scratch_draws(string name)
    {
        var (path, change) = Changes[name];
        using var s = new Setup();
        for (var frame = 1; frame <= 4; frame++)
        {
            // Taken before the change, for comparing both the picture and the build counters after
            // the step.
            var before = s.Drawn();
            var (walks, patches) = s.Builds;
            change(s, frame);
            s.Ui.Engine.Step();
            var now = s.Drawn();
            // A change that left the picture alone would make the comparisons below pass without
            // proving anything.
            Assert.False(Same(before, now, out _), $"frame {frame}: the change drew nothing new");
            // The frames that walk on purpose only check the picture.
            if (path == Build.Patch && name.Contains("as the canvas is walked") && frame % 2 == 0) { }
            else if (path == Build.Patch) Assert.Equal((walks, patches + 1), s.Builds);
            else Assert.Equal(walks + 1, s.Builds.Walks);

            // Nothing has changed since the last frame, so a walk of the whole canvas must give
            // the same calls as the build under test.
            s.ForceWalk();
            s.Ui.Engine.Step();
            Assert.True(Same(now, s.Drawn(), out var why), $"frame {frame}, against a walk: {why}");
            // A full layout sets positions from the anchors. It would undo the changes listed as
            // placed again, and the picture would differ for that reason, so they are checked
            // against the walk alone.
            if (!PlacedAgainByLayout.Contains(name))
            {
                s.Ui.Ui.MarkDirty();
                s.Ui.Engine.Step();
                Assert.True(Same(now, s.Drawn(), out why), $"frame {frame}, against a full layout: {why}");
            }
        }
    }

    public static TheoryData<string> FixedChanges => ["put an element first among its siblings", "disable a canvas group"];

    // Changes that move nothing and used to leave the canvas as it was built.
    [Theory]
    [MemberData(nameof(FixedChanges))]
    public void A_change_that_moves_nothing_still_shows_in_the_next_frame(string name)
    {
        using var s = new Setup();
        // The group is drawn once at half alpha, so that disabling it has something to change back
        // to full.
        var group = s.Masked.Owner.Add<CanvasGroup>();
        group.Alpha = 0.5f;
        s.Ui.Engine.Step();
        var before = s.Drawn();
        switch (name)
        {
            // The loose image overlaps no other element, so its new place does not show in the
            // pixels but in the order of the recorded vertices, which Same compares.
            case "put an element first among its siblings": s.Loose.Transform.SetAsFirstSibling(); break;
            case "disable a canvas group": group.Enabled = false; break;
        }
        s.Ui.Engine.Step();
        var now = s.Drawn();
        Assert.False(Same(before, now, out _));
        // A full layout and rebuild serves as the reference: the frame right after the change must
        // already match it.
        s.Ui.Ui.MarkDirty();
        s.Ui.Engine.Step();
        Assert.True(Same(now, s.Drawn(), out var why), why);
    }

    [Fact]
    public void Moving_things_outside_every_canvas_builds_no_canvas()
    {
        using var s = new Setup();
        var sprite = s.Ui.Engine.Make("sprite").Transform;
        // Creating the sprite gets a frame of its own, so the counters read next cover nothing but
        // its moves.
        s.Ui.Engine.Step();
        var builds = s.Builds;
        for (var f = 0; f < 3; f++)
        {
            sprite.LocalPosition += new Vector3(1, 0, 0);
            s.Ui.Engine.Step();
        }
        Assert.Equal(builds, s.Builds);
    }

    [Fact]
    public void A_scrolled_list_refills_one_row_a_frame_and_only_that_row_changes_in_the_buffer()
    {
        using var ui = new UiFixture();
        ui.Ui.DefaultFont = SampleFont.Value;
        var board = ui.Element("board", anchorMin: Vector2.Zero, pivot: Vector2.Zero, position: new(10, 10), size: new(200, 150));
        var view = board.Owner.Add<ScrollView>();
        view.Horizontal = false;
        var content = ui.Element("content", board.Transform, image: false);
        view.Content = content;
        var template = ui.Element("row", board.Transform, image: false);
        template.Owner.Add<Text>().FontSize = 14;
        // The template is a pattern for the items; switched off, it draws no text of its own that
        // would mix with theirs.
        template.Owner.SetActive(false);
        var list = board.Owner.Add<RecyclingList>();
        list.Template = template;
        // The scroll steps below are 30 as well, so with each step one row leaves at the top and
        // one enters at the bottom.
        list.ItemSize = 30;
        // Three digits keep the texts of all 500 rows equally long, so a refilled row needs as
        // many vertices as before.
        list.ItemFilled = (item, i) => item.Owner.Get<Text>()!.Value = $"Row {i:D3}";
        list.SetCount(500, 0);
        ui.Engine.Step();
        // The first step down makes one more item than the top of the list needs; from then on
        // every item comes from the pool.
        content.AnchoredPosition += new Vector2(0, 30);
        ui.Engine.Step();
        // Four vertices for each visible glyph. The space in "Row 000" draws nothing and is left
        // out, which gives 4 * 6 = 24.
        var rowVertices = 4 * "Row000".Length;

        for (var frame = 1; frame <= 12; frame++)
        {
            var before = Relative(TextCall(ui));
            var (walks, patches) = (ui.Ui.CanvasWalks, ui.Ui.CanvasPatches);
            content.AnchoredPosition += new Vector2(0, 30);
            // Refills the row that wrapped round before the frame is drawn, so scroll and refill
            // land in the same patch.
            list.Sync();
            ui.Engine.Step();
            Assert.Equal((walks, patches + 1), (ui.Ui.CanvasWalks, ui.Ui.CanvasPatches));
            var after = Relative(TextCall(ui));
            Assert.Equal(before.Length, after.Length);
            // Taking the offset off again rounds: a kept vertex comes back within a thousandth.
            var changed = Enumerable.Range(0, after.Length).Where(i => Vector3.Distance(after[i], before[i]) > 1e-3f).ToList();
            Assert.True(changed.Count > 0 && changed.Count <= rowVertices, $"frame {frame}: {changed.Count} vertices changed");
            // The changed vertices must lie within one run of 24, so they belong to a single row's
            // place in the buffer and are not spread over several.
            Assert.True(changed[^1] - changed[0] < rowVertices, $"frame {frame}: vertices {changed[0]} to {changed[^1]} changed");
        }
        // Compares the result of twelve patches in a row with a full layout, so that small errors
        // adding up would show.
        var patched = ui.Engine.Graphics.Of(DrawKind.Mesh).ToList();
        ui.Ui.MarkDirty();
        ui.Engine.Step();
        Assert.True(Same(patched, [.. ui.Engine.Graphics.Of(DrawKind.Mesh)], out var why), why);
    }

    /// <summary>
    /// Single throws unless exactly one mesh call has a texture, so this also demands that all the
    /// text goes out in one call.
    /// </summary>
    private static DrawCall TextCall(UiFixture ui) => ui.Engine.Graphics.Of(DrawKind.Mesh).Single(c => c.Texture is not null);

    // As kept in the canvas's buffer: relative to the scrolled content (the recording adds the offset).
    private static Vector3[] Relative(DrawCall c) => [.. c.Vertices.Select(v => v.Position - c.Offset)];

    // Positions as drawn and draw offsets agree to a thousandth of a pixel; the rest is equal.
    private static bool Same(List<DrawCall> a, List<DrawCall> b, out string why)
    {
        // Stops at the first difference and names it in why, which stays empty when the lists
        // match. Call order, texture identity, clips, indices, texture coordinates and colours
        // must agree exactly.
        why = "";
        if (a.Count != b.Count) { why = $"{a.Count} draw calls against {b.Count}"; return false; }
        for (var i = 0; i < a.Count; i++)
        {
            DrawCall x = a[i], y = b[i];
            if (!ReferenceEquals(x.Texture, y.Texture) || x.Clip != y.Clip || Vector3.Distance(x.Offset, y.Offset) > 1e-3f)
            {
                why = $"call {i}: texture, clip or offset";
                return false;
            }
            // The lengths are checked before the loop below, which uses one index for both vertex
            // arrays.
            if (x.Vertices.Length != y.Vertices.Length || !x.Indices.SequenceEqual(y.Indices)) { why = $"call {i}: vertex or index lists"; return false; }
            for (var v = 0; v < x.Vertices.Length; v++)
            {
                MeshVertex p = x.Vertices[v], q = y.Vertices[v];
                if (Vector3.Distance(p.Position, q.Position) > 1e-3f || p.Uv != q.Uv || p.Color != q.Color)
                {
                    why = $"call {i}, vertex {v}: {p.Position} against {q.Position}";
                    return false;
                }
            }
        }
        return true;
    }
}
