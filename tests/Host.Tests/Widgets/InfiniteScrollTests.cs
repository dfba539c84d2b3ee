/*
 * Checks the scroll list functions that scripts call through InfinitScrollWaper, with a Lua
 * function filling the rows. MakeList builds a vertical list on a canvas; the callback is set
 * before the list is filled, because filling is what calls it. The tests then read the indices Lua
 * recorded and the list's own live range. The rig and the Lua state are made per test and disposed
 * together.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Widgets;

namespace Host.Tests.Widgets;

[Collection(HostStatics.Name)]
public sealed class InfiniteScrollTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly Scripting.LuaState _lua = TestLua.Create(typeof(InfinitScrollWaper).Assembly);

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// The view is 300 high and a row is 30, so ten rows fit. The template is inactive so that it
    /// does not show as a row itself, and the template and row size are set before any fill.
    /// </summary>
    private RecyclingList MakeList()
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        var go = _rig.Make("board", canvas.Transform);
        go.Add<RectTransform>().SizeDelta = new Vector2(200, 300);
        var view = go.Add<ScrollView>();
        view.Horizontal = false;
        view.Content = _rig.Make("content", go.Transform).Add<RectTransform>();
        var template = _rig.Make("row", go.Transform).Add<RectTransform>();
        template.Owner.SetActive(false);
        var list = go.Add<RecyclingList>();
        list.Template = template;
        list.ItemSize = 30;
        return list;
    }

    [Fact]
    public void The_Lua_callback_hears_each_visible_item_with_its_index_and_again_on_refresh()
    {
        var list = MakeList();
        _lua.DoString("seen = {} function fill(item, i) seen[#seen + 1] = i; assert(item ~= nil) end");
        InfinitScrollWaper.SetInstantiateCallback(list.Owner, _lua.GetFunction("fill"));
        InfinitScrollWaper.FillScroll(list.Owner, 100, 0);
        // Twelve rows are live at the top, two more than fit in the view, with indices 0 to 11 in
        // order.
        Assert.Equal("12 0 11", _lua.DoString("return #seen .. ' ' .. seen[1] .. ' ' .. seen[#seen]")[0]);
        InfinitScrollWaper.RefreshScroll(list.Owner);
        // A refresh calls back for the same twelve again, so entry 13 is the first of the second
        // pass and has index 0.
        Assert.Equal("24 0 11", _lua.DoString("return #seen .. ' ' .. seen[13] .. ' ' .. seen[#seen]")[0]);

        InfinitScrollWaper.SnapItem(list.Owner, 50, 0);
        // The live range starts one row before the item snapped to.
        Assert.Equal(49, list.FirstLive);
        InfinitScrollWaper.FillScroll(list.Owner, -3, 9);
        // A negative count is taken as an empty list, whatever the start index.
        Assert.Equal(0, list.Count);
        InfinitScrollWaper.FillScroll(list.Owner, 20, 400);
        // Start index 400 is past the end of 20 items, so the list stops at its last item, 19.
        Assert.Equal(19, list.LastLive);
        InfinitScrollWaper.ClearScroll(list.Owner);
        Assert.Equal(0, list.LiveCount);
    }

    [Fact]
    public void Every_operation_on_an_object_without_a_list_does_nothing()
    {
        var bare = _rig.Make("bare");
        var data = new PointerData(null, 0);
        InfinitScrollWaper.SetInstantiateCallback(bare, null);
        InfinitScrollWaper.FillScroll(bare, 100, 0);
        InfinitScrollWaper.RefreshScroll(bare);
        InfinitScrollWaper.ClearScroll(bare);
        InfinitScrollWaper.SnapItem(bare, 3, 10);
        InfinitScrollWaper.SetOnOnBeginDrag(bare, data);
        InfinitScrollWaper.SetOnOnDrag(bare, data);
        InfinitScrollWaper.SetOnOnEndDrag(bare, data);
        InfinitScrollWaper.SetStopMovement(bare);
        // A null object is accepted as well as one that has no list.
        InfinitScrollWaper.FillScroll(null, 100, 0);
        Assert.Null(bare.Get<RecyclingList>());
        Assert.Equal(0, bare.Transform.ChildCount);
    }
}
