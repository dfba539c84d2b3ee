/*
 * Tests RecyclingList, which shows a long list with a small set of item objects that it moves and
 * refills as the content scrolls. Make builds a view 300 units long with items of 30, so ten fit,
 * and the list keeps spares beyond the edges. SetCount and Refresh fill items within the call,
 * while a content position changed by hand takes effect at the next step of the rig.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Widgets;

namespace Engine.Tests.UI;

public sealed class RecyclingListTests : IDisposable
{
    private const float Item = 30;
    private readonly TestKit.EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);

    public void Dispose() => _rig.Dispose();

    private (RecyclingList List, RectTransform Content, List<int> Filled) Make(bool vertical = true)
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        var go = _rig.Make("list", canvas.Transform);
        var rt = go.Add<RectTransform>();
        rt.SizeDelta = new Vector2(200, 300); // ten items in view
        go.Add<Image>();
        var view = go.Add<ScrollView>();
        view.Horizontal = !vertical;
        view.Vertical = vertical;
        var content = _rig.Make("content", go.Transform).Add<RectTransform>();
        view.Content = content;
        // The template sits beside the content, not in it, so the content's child count covers
        // item objects alone and can reach 0 after Clear.
        var template = _rig.Make("row", go.Transform).Add<RectTransform>();
        template.Owner.Add<Image>();
        template.Owner.SetActive(false);
        var list = go.Add<RecyclingList>();
        list.Template = template;
        list.ItemSize = Item;
        var filled = new List<int>();
        list.ItemFilled = (_, i) => filled.Add(i);
        return (list, content, filled);
    }

    [Fact]
    public void Filling_makes_the_items_in_view_plus_a_spare_and_a_refresh_fills_the_same_ones_again()
    {
        var (list, _, filled) = Make();
        list.SetCount(100, 0);
        Assert.Equal(Enumerable.Range(0, 12), filled); // 0..9 in view, 10 at the edge, 11 spare
        Assert.Equal(12, list.LiveCount);
        filled.Clear();
        list.Refresh();
        Assert.Equal(Enumerable.Range(0, 12), filled);
    }

    public static TheoryData<bool> Axes => [true, false];

    [Theory]
    [MemberData(nameof(Axes))]
    public void Items_are_placed_one_size_apart_from_the_start_of_the_view(bool vertical)
    {
        var (list, _, _) = Make(vertical);
        list.Padding = 5;
        list.Spacing = 2;
        list.SetCount(100, 0);
        _rig.Step();
        // Y points up, so a vertical list counts down from yMax and a horizontal one up from xMin.
        // Item 3, for example, starts 5 + 3 * (30 + 2) = 101 units from that edge.
        var view = list.View!.Viewport!.WorldRect;
        for (var i = 0; i < 5; i++)
        {
            var r = list.ItemAt(i)!.WorldRect;
            if (vertical)
            {
                Assert.Equal(view.yMax - 5 - i * (Item + 2), r.yMax, 3);
                Assert.Equal(Item, r.height, 3);
                Assert.Equal(view.width, r.width, 3);
            }
            else
            {
                Assert.Equal(view.xMin + 5 + i * (Item + 2), r.xMin, 3);
                Assert.Equal(Item, r.width, 3);
            }
        }
    }

    [Fact]
    public void Scrolling_through_ten_thousand_items_reuses_the_same_objects()
    {
        var (list, content, filled) = Make();
        list.SetCount(10_000, 0);
        _rig.Step();
        Assert.Equal(12, list.Created); // at the top there is no spare above
        content.AnchoredPosition += new Vector2(0, Item); // warm: one above, ten in view, two below
        _rig.Step();
        var made = list.Created;
        Assert.Equal(13, made);
        var objects = content.Transform.ChildCount;
        // One item a frame for a while, then eleven a frame to the end.
        for (var f = 0; f < 40; f++)
        {
            content.AnchoredPosition += new Vector2(0, Item);
            _rig.Step();
        }
        while (list.LastLive < 9_999)
        {
            // A jump of 330 units is longer than the 300-unit view, so whatever was in view leaves
            // it in one frame and the objects must be reused for other indices.
            content.AnchoredPosition += new Vector2(0, 11 * Item);
            _rig.Step();
            var first = list.FirstLive;
            Assert.Equal(Enumerable.Range(first, list.LiveCount), Enumerable.Range(0, list.LiveCount).Select(k => first + k));
        }
        Assert.Equal(made, list.Created);
        Assert.Equal(objects, content.Transform.ChildCount);
        Assert.Contains(9_999, filled);
        // Every live item sits where its index belongs.
        var top = list.View!.Viewport!.WorldRect.yMax + content.AnchoredPosition.Y;
        // top is where item 0 would start, since the content has risen by its anchored Y. Near 300
        // 000 a float resolves only 1/32 of a unit, so one decimal place is compared.
        for (var i = list.FirstLive; i <= list.LastLive; i++)
            Assert.Equal(top - i * Item, list.ItemAt(i)!.WorldRect.yMax, 1);
    }

    /// <summary>
    /// Start 500 is held by the scroll range: 100 items are 3000 units long, the view stops at 2700
    /// with item 90 on top, and one spare above makes 89 the first. Five items all fit in the view,
    /// so start 2 changes nothing. An empty list reports -1 at both ends.
    /// </summary>
    public static TheoryData<int, int, int, int> Clamps => new()
    {
        // count, start index, first live, last live
        { -5, 3, -1, -1 },
        { 100, -4, 0, 11 },
        { 100, 500, 89, 99 },
        { 5, 2, 0, 4 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void A_negative_count_and_an_index_beyond_the_count_are_clamped(int count, int start, int first, int last)
    {
        var (list, _, _) = Make();
        list.SetCount(count, start);
        Assert.Equal(Math.Max(0, count), list.Count);
        Assert.Equal(first, list.FirstLive);
        Assert.Equal(last, list.LastLive);
    }

    [Fact]
    public void Clear_removes_every_item_object()
    {
        var (list, content, _) = Make();
        list.SetCount(100, 40);
        _rig.Step();
        list.Clear();
        _rig.Step();
        Assert.Equal(0, list.LiveCount);
        Assert.Equal(0, content.Transform.ChildCount);
        list.SetCount(3, 0);
        Assert.Equal(3, list.LiveCount);
    }

    [Fact]
    public void Scroll_to_an_item_moves_at_the_given_speed()
    {
        var (list, content, _) = Make();
        list.SetCount(100, 0);
        list.ScrollTo(20, 600); // 600 units away: one second
        // At 1/32 s a step, 16 steps cover half the way, about 300 units. The next 18 make 34, two
        // more than the second needs, so the list has arrived.
        _rig.Step(16);
        Assert.InRange(content.AnchoredPosition.Y, 250, 350);
        _rig.Step(18);
        Assert.Equal(600, content.AnchoredPosition.Y, 2);
        Assert.Equal(19, list.FirstLive);

        list.ScrollTo(5, 0); // at once
        // No step is needed: ScrollTo with speed 0 updates the position and the live range itself.
        // Item 5 starts at 5 * 30, and item 4 is the spare above it.
        Assert.Equal(150, content.AnchoredPosition.Y, 2);
        Assert.Equal(4, list.FirstLive);
    }

    [Fact]
    public void Forwarded_drags_move_the_list_and_stop_movement_ends_the_glide()
    {
        var (list, content, _) = Make();
        list.SetCount(100, 0);
        _rig.Step();
        var at = list.View!.Viewport!.WorldRect.center;
        // The handlers are called directly, so no drag threshold is taken off and the content
        // moves the full 90 units.
        list.OnBeginDrag(new PointerData(null, 0) { Position = at });
        list.OnDrag(new PointerData(null, 0) { Position = at + new Vector2(0, 90) });
        list.OnEndDrag(new PointerData(null, 0) { Position = at + new Vector2(0, 90) });
        Assert.Equal(90, content.AnchoredPosition.Y, 1);
        list.ScrollTo(50, 100);
        _rig.Step(4);
        list.StopMovement();
        var stopped = content.AnchoredPosition.Y;
        _rig.Step(10);
        Assert.Equal(stopped, content.AnchoredPosition.Y, 2);
    }
}
