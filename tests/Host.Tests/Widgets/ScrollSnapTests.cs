/*
 * Exercises ScrollSnap, which brings one page of a scroll view to its centre, and the ScrollWaper
 * facade over it. Make builds a list, Settle runs the first frames so the snap initialises, and a
 * test then drags, shifts the content or calls SnapTo. Results are read as the page index, the
 * distance of a page from the centre, and what the listeners heard. Glides run on frame time, so a
 * test must step enough frames before it checks the final position or a listener.
 */
using System.Numerics;
using Engine.Tweens;
using Engine.UI;

namespace Host.Tests.Widgets;

[Collection(HostStatics.Name)]
public sealed class ScrollSnapTests : IDisposable
{
    /// <summary>
    /// The expected values in the tables below follow from this distance, so changing it means
    /// working them out again.
    /// </summary>
    private const float Spacing = 100;
    /// <summary>
    /// 1/32 s is exact in binary, so frame times add up without rounding: 8 frames are 0.25 s and
    /// 12 are 0.375 s.
    /// </summary>
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// It has no type parameter, so List&lt;int&gt; elsewhere in the class still means the
    /// collection.
    /// </summary>
    private sealed record List(ScrollSnap Snap, ScrollView View, RectTransform Content, RectTransform[] Pages, bool Horizontal)
    {
        public float Axis(Vector3 v) => Horizontal ? v.X : v.Y;

        /// <summary>How far page i sits from the list's centre along the axis.</summary>
        public float Offset(int i) => Axis(Pages[i].Transform.Position - Snap.Transform.Position);
    }

    // A view of 100 x 100 in the middle of the screen; pages 100 apart from its centre along the
    // axis (down the screen for a vertical list) on a content long enough never to hit an edge.
    private List Make(bool horizontal, int pages = 5, bool placed = true, bool zoom = false)
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        var go = _rig.Make("list", canvas.Transform);
        var rt = go.Add<RectTransform>();
        rt.SizeDelta = new Vector2(100, 100);
        go.Add<Image>();
        var view = go.Add<ScrollView>();
        view.Horizontal = horizontal;
        view.Vertical = !horizontal;
        var content = _rig.Make("content", go.Transform).Add<RectTransform>();
        content.SizeDelta = horizontal ? new Vector2(4000, 100) : new Vector2(100, 4000);
        view.Content = content;
        var list = new RectTransform[pages];
        for (var i = 0; i < pages; i++)
        {
            list[i] = _rig.Make($"page{i}", content.Transform).Add<RectTransform>();
            list[i].SizeDelta = new Vector2(80, 80);
            // Unplaced pages share their default position, which leaves no distance between
            // neighbours to measure.
            if (placed) list[i].AnchoredPosition = horizontal ? new Vector2(i * Spacing, 0) : new Vector2(0, -i * Spacing);
        }
        var snap = go.Add<ScrollSnap>();
        snap.zoom = zoom;
        return new List(snap, view, content, list, horizontal);
    }

    /// <summary>
    /// Index and listeners set before this call take part in the initial placement; those set after
    /// it do not.
    /// </summary>
    private void Settle() => _rig.Step(3);

    /// <summary>
    /// Sends only the two ends of a drag straight to the snap. The content itself is not moved, so
    /// a test decides separately where the pages stand when the drag ends.
    /// </summary>
    private static void Drag(ScrollSnap snap, Vector2 from, Vector2 to)
    {
        snap.OnUiEvent(UiEventKind.BeginDrag, new PointerData(null, 0) { Position = from });
        snap.OnUiEvent(UiEventKind.EndDrag, new PointerData(null, 0) { Position = to });
    }

    /// <summary>
    /// Columns are horizontal, pointer movement and expected index. The threshold of 10 still
    /// counts as forwards, 11 goes back, and no movement at all goes forwards.
    /// </summary>
    public static TheoryData<bool, float, int> Drags => new()
    {
        // From page 1: a drag of up to the threshold backwards, or any forwards, goes on one page.
        { true, 10, 2 },
        { true, 11, 0 },
        { true, -50, 2 },
        { true, 0, 2 },
        // Vertical, y up: moving the pointer down the screen is backwards.
        { false, -10, 2 },
        { false, -11, 0 },
        { false, 50, 2 },
    };

    [Theory]
    [MemberData(nameof(Drags))]
    public void Direction_steps_one_page_by_the_drag_and_glides_there(bool horizontal, float delta, int expected)
    {
        var l = Make(horizontal);
        // Set before the first frame, so the list starts on page 1 without a glide and has a
        // neighbour on both sides.
        l.Snap.index = 1;
        Settle();
        Assert.Equal(0, l.Offset(1), 3);
        var heard = new List<int>();
        l.Snap.AddSnapListener(heard.Add);

        var start = new Vector2(200, 150);
        Drag(l.Snap, start, start + (horizontal ? new Vector2(delta, 0) : new Vector2(0, delta)));
        Assert.Equal(expected, l.Snap.index);
        // 12 frames outlast the glide, which is still running after 8 and finished after 11.
        _rig.Step(12);
        Assert.Equal(0, l.Offset(expected), 2);
        Assert.Equal([expected], heard);
    }

    /// <summary>
    /// Page i sits at i * 100 plus the shift. At -160 page 1 is 60 away and page 2 is 40 away, so 2
    /// wins; at -1000 all pages are past the centre and the last is nearest.
    /// </summary>
    public static TheoryData<bool, float, int> Nearest => new()
    {
        { true, -150, 1 }, // pages 1 and 2 equally near: the lower wins
        { true, -160, 2 },
        { true, -20, 0 },
        { true, -1000, 4 },
        { false, 150, 1 },
        { false, 160, 2 },
        { false, 20, 0 },
    };

    [Theory]
    [MemberData(nameof(Nearest))]
    public void Nearst_picks_the_page_nearest_to_the_centre(bool horizontal, float shift, int expected)
    {
        var l = Make(horizontal);
        l.Snap.mType = SnapType.Nearst;
        Settle();
        l.Content.AnchoredPosition += horizontal ? new Vector2(shift, 0) : new Vector2(0, shift);
        // A drag without length leaves the content position as the only thing that can decide the
        // page. In the direction mode the same drag would go one page on.
        Drag(l.Snap, Vector2.Zero, Vector2.Zero);
        Assert.True(expected == l.Snap.index, string.Join(",", Enumerable.Range(0, 5).Select(l.Offset)));
    }

    /// <summary>
    /// The scale falls from 1 at the centre to 0.8 at one spacing or more: 1 - 0.2 * min(distance /
    /// 100, 1). At -125 the pages are 125, 25 and 75 away, which gives 0.8, 0.95 and 0.85.
    /// </summary>
    public static TheoryData<bool, float, float[]> Scales => new()
    {
        { true, 0, [1f, 0.8f, 0.8f] },
        { true, -50, [0.9f, 0.9f, 0.8f] },
        { true, -100, [0.8f, 1f, 0.8f] },
        { true, -125, [0.8f, 0.95f, 0.85f] },
        { false, 0, [1f, 0.8f, 0.8f] },
        { false, 50, [0.9f, 0.9f, 0.8f] },
        { false, 175, [0.8f, 0.85f, 0.95f] },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Zoom_scales_pages_by_their_distance_from_the_centre(bool horizontal, float shift, float[] expected)
    {
        var l = Make(horizontal, pages: 3, zoom: true);
        Settle();
        l.Content.AnchoredPosition += horizontal ? new Vector2(shift, 0) : new Vector2(0, shift);
        // One frame applies the new scales. No snap was requested, so the content stays where it
        // was shifted to.
        _rig.Step();
        for (var i = 0; i < 3; i++)
        {
            var s = l.Pages[i].Transform.LocalScale;
            Assert.Equal(expected[i], s.X, 3);
            Assert.Equal(s.X, s.Y);
            Assert.Equal(s.X, s.Z);
        }
    }

    [Fact]
    public void Listener_handles_are_positions_and_shift_down_when_one_is_removed()
    {
        var l = Make(true);
        Settle();
        var heard = new List<string>();
        Assert.Equal(1, l.Snap.AddSnapListener(i => heard.Add($"a{i}")));
        Assert.Equal(2, l.Snap.AddSnapListener(i => heard.Add($"b{i}")));
        Assert.Equal(3, l.Snap.AddSnapListener(i => heard.Add($"c{i}")));

        l.Snap.RemoveSnapListener(1);
        l.Snap.RemoveSnapListener(7); // beyond the count: ignored
        // On the component 0 and negative handles are ignored; the overload without an argument
        // clears the list. The facade differs: there 0 removes all.
        l.Snap.RemoveSnapListener(0);
        l.Snap.RemoveSnapListener(-2);
        Assert.Equal(2, l.Snap.ListenerCount);
        l.Snap.SnapTo(3);
        _rig.Step(12);
        // After the removal b answers to handle 1 and c to 2, still in the order they were added.
        Assert.Equal(["b3", "c3"], heard);

        l.Snap.RemoveSnapListener(2); // now the former third
        heard.Clear();
        l.Snap.SnapTo(1);
        _rig.Step(12);
        Assert.Equal(["b1"], heard);

        l.Snap.RemoveSnapListener();
        Assert.Equal(0, l.Snap.ListenerCount);
        l.Snap.RemoveSnapListener(1); // empty: ignored
    }

    [Fact]
    public void Initial_calls_no_listener_and_a_later_snap_calls_each_once_after_the_glide()
    {
        var l = Make(true);
        var heard = new List<int>();
        l.Snap.AddSnapListener(heard.Add);
        // The same method added twice makes two entries, so one snap is heard as [4, 4].
        l.Snap.AddSnapListener(heard.Add);
        Settle();
        Assert.True(l.Snap.IsInitialised);
        // Long enough for a glide to finish, so silence here means no call is coming rather than
        // one still pending.
        _rig.Step(12);
        Assert.Empty(heard);

        l.Snap.SnapTo(9); // beyond the last page
        Assert.Equal(4, l.Snap.index);
        _rig.Step(8); // 0.25 s: still gliding
        Assert.Empty(heard);
        // 11 frames in all, 0.34375 s, and the glide has ended.
        _rig.Step(3);
        Assert.Equal([4, 4], heard);
        Assert.Equal(0, l.Offset(4), 2);

        // Too high an index is clamped to the last page, but a negative one is ignored and leaves
        // the index alone.
        l.Snap.SnapTo(-1);
        Assert.Equal(4, l.Snap.index);
    }

    /// <summary>
    /// With no pages there is no upper bound, so 5 stays 5, while a negative index still becomes 0.
    /// </summary>
    public static TheoryData<int, int, int> StoredIndexes => new()
    {
        // pages, index stored before the first frame, index after it
        { 3, 7, 2 },
        { 3, -4, 0 },
        { 3, 1, 1 },
        { 0, 5, 5 },
        { 0, -1, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredIndexes))]
    public void A_stored_index_is_clamped_at_the_start_and_no_pages_places_nothing(int pages, int stored, int expected)
    {
        var l = Make(true, pages);
        l.Snap.index = stored;
        var before = l.Content.AnchoredPosition;
        var heard = new List<int>();
        l.Snap.AddSnapListener(heard.Add);
        Settle();
        Assert.True(l.Snap.IsInitialised);
        Assert.Equal(expected, l.Snap.index);
        if (pages == 0) Assert.Equal(before, l.Content.AnchoredPosition);
        else Assert.Equal(0, l.Offset(expected), 3); // placed at once
        // With pages this glides and reports 2; without any, no listener is called.
        l.Snap.SnapTo(2);
        _rig.Step(12);
        Assert.Equal(pages == 0 ? [] : [2], heard);
    }

    [Fact]
    public void A_snap_before_the_first_frame_only_stores_the_index()
    {
        var l = Make(true);
        l.Snap.SnapTo(12);
        // The raw value is kept because the range is applied only at initialisation, which turns
        // 12 into 4.
        Assert.Equal(12, l.Snap.index);
        Settle();
        Assert.Equal(4, l.Snap.index);
        Assert.Equal(0, l.Offset(4), 3);
    }

    [Fact]
    public void Pages_not_yet_laid_out_give_no_spacing_and_the_real_one_is_kept_later()
    {
        var l = Make(true, pages: 3, placed: false, zoom: true);
        Settle();
        // A finite distance divided by infinity is 0, which agrees with the full scale checked
        // next.
        Assert.True(float.IsInfinity(l.Snap.GetChildDis().X));
        Assert.Equal(1f, l.Pages[1].Transform.LocalScale.X); // no scaling without a spacing, no NaN

        for (var i = 0; i < 3; i++) l.Pages[i].AnchoredPosition = new Vector2(i * Spacing, 0);
        _rig.Step();
        Assert.Equal(Spacing, l.Snap.GetChildDis().X, 3);
        // Page 2 is 200 from the centre, beyond one spacing, so it has the smallest scale.
        Assert.Equal(0.8f, l.Pages[2].Transform.LocalScale.X, 3);

        l.Pages[1].AnchoredPosition = new Vector2(50, 0); // the kept spacing survives changes
        _rig.Step();
        Assert.Equal(Spacing, l.Snap.GetChildDis().X, 3);
    }

    [Fact]
    public void One_page_with_zoom_stops_scrolling_restarts_one_reused_glide_and_a_second_page_turns_scrolling_back_on()
    {
        var l = Make(true, pages: 2, zoom: true);
        // An inactive page does not count, so the list behaves as if it had one page.
        l.Pages[1].Owner.SetActive(false);
        var heard = new List<int>();
        l.Snap.AddSnapListener(heard.Add);
        Settle();
        Assert.False(l.View.Enabled);
        Assert.Equal(1f, l.Pages[0].Transform.LocalScale.X);

        var tweens = TweenSystem.Of(_rig.Context);
        var glide = tweens.Find(l.Content, TweenKind.AnchoredPosition);
        Assert.NotNull(glide);
        // 0.625 s is longer than a whole glide. Finding the same tween object afterwards shows
        // that it is restarted rather than replaced.
        _rig.Step(20);
        Assert.Same(glide, tweens.Find(l.Content, TweenKind.AnchoredPosition));
        Assert.Empty(heard); // restarted every frame, so it never completes

        // The first calls may allocate once for compilation or caches, so they are kept out of the
        // measurement.
        for (var i = 0; i < 10; i++) l.Snap.SnapTo(0); // warm
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers this thread only, and 100 repeats must add nothing, so even one small
        // allocation per call would fail the test.
        for (var i = 0; i < 100; i++) l.Snap.SnapTo(0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - bytes);

        l.Pages[1].Owner.SetActive(true);
        _rig.Step();
        Assert.True(l.View.Enabled);
    }

    [Fact]
    public void The_script_facade_ignores_objects_without_a_snap()
    {
        var bare = _rig.Make("bare");
        // 0 means nothing was registered, since real handles start at 1.
        Assert.Equal(0, ScrollWaper.Set_Listener_OnSnap(bare, null));
        ScrollWaper.Remove_listener_OnSnap(bare, 3);
        ScrollWaper.Set_Scroll_Snap(bare, 2);
        ScrollWaper.Set_Scroll_Snap(null, 2);

        var l = Make(true);
        Settle();
        ScrollWaper.Set_Scroll_Snap(l.Snap.Owner, 3);
        Assert.Equal(3, l.Snap.index);
        l.Snap.AddSnapListener(_ => { });
        // A handle beyond the count removes nothing, whereas 0 below empties the list.
        ScrollWaper.Remove_listener_OnSnap(l.Snap.Owner, 9);
        Assert.Equal(1, l.Snap.ListenerCount);
        ScrollWaper.Remove_listener_OnSnap(l.Snap.Owner, 0);
        Assert.Equal(0, l.Snap.ListenerCount);
    }
}
