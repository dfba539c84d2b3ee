/*
 * Builds one canvas with a three-page snapping list and a recycling list, then drives both from
 * Lua through the ScrollWaper and InfinitScrollWaper facades. The constructor publishes the
 * widgets as Lua globals and defines the release probes, which supply the functions a and b that
 * the scripts register. The theory runs one script to register and one to let go, steps a frame
 * and compares the registry counts. The last test checks the other side: letting one function go
 * must not silence the one that stays.
 */
using System.Numerics;
using Engine.UI;
using Engine.UI.Widgets;

namespace Host.Tests.Widgets;

/// <summary>
/// Lua functions handed to the paged and endless lists are references held in the Lua registry:
/// they must be let go when replaced or removed and when the widget goes, or every screen that
/// registers them leaks.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ScriptListenerReleaseTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly Scripting.LuaState _lua = TestLua.Create(typeof(ScrollWaper).Assembly);

    public ScriptListenerReleaseTests()
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        var pages = View(canvas, "pages");
        // Pages go down in steps of 100, the height of the view, because the list scrolls
        // vertically only.
        for (var i = 0; i < 3; i++) _rig.Make($"page{i}", pages.Content!.Transform).Add<RectTransform>().AnchoredPosition = new Vector2(0, -100 * i);
        pages.Owner.Add<ScrollSnap>();
        var rows = View(canvas, "rows");
        var template = _rig.Make("row", rows.Transform).Add<RectTransform>();
        template.Owner.SetActive(false);
        var list = rows.Owner.Add<RecyclingList>();
        list.Template = template;
        // A view 100 high with rows of 30 touches at least four of them (100 / 30 is about 3.3),
        // which is why a later test expects more than 3 live rows.
        list.ItemSize = 30;
        // Object and component get separate globals, so a script can destroy the component alone
        // or the whole object.
        _lua.SetGlobal("pages", pages.Owner);
        _lua.SetGlobal("snap", pages.Owner.Get<ScrollSnap>());
        _lua.SetGlobal("rows", rows.Owner);
        _lua.SetGlobal("list", list);
        _lua.DefineReleaseProbes();
    }

    private ScrollView View(Canvas canvas, string name)
    {
        var go = _rig.Make(name, canvas.Transform);
        go.Add<RectTransform>().SizeDelta = new Vector2(100, 100);
        var view = go.Add<ScrollView>();
        view.Horizontal = false;
        view.Content = _rig.Make("content", go.Transform).Add<RectTransform>();
        return view;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    private string Counts() => _lua.ReleaseProbeCounts();

    /// <summary>
    /// Handles count from 1, and 0 removes every listener. Where only a is registered, b stays at 0
    /// throughout.
    /// </summary>
    public static TheoryData<string, string, string, string> Cases => new()
    {
        // what, Lua that registers, Lua that lets go, registry slots of a and b afterwards
        { "a snap handle removed", "ScrollWaper.Set_Listener_OnSnap(pages, a) ScrollWaper.Set_Listener_OnSnap(pages, b)", "ScrollWaper.Remove_listener_OnSnap(pages, 1)", "0 1" },
        { "every snap listener removed", "ScrollWaper.Set_Listener_OnSnap(pages, a) ScrollWaper.Set_Listener_OnSnap(pages, b)", "ScrollWaper.Remove_listener_OnSnap(pages, 0)", "0 0" },
        { "the snap component destroyed", "ScrollWaper.Set_Listener_OnSnap(pages, a)", "Engine.Core.SceneObject.Destroy(snap)", "0 0" },
        { "the snap object destroyed", "ScrollWaper.Set_Listener_OnSnap(pages, a)", "Engine.Core.SceneObject.Destroy(pages)", "0 0" },
        { "a fill callback replaced", "InfinitScrollWaper.SetInstantiateCallback(rows, a)", "InfinitScrollWaper.SetInstantiateCallback(rows, b)", "0 1" },
        { "a fill callback cleared", "InfinitScrollWaper.SetInstantiateCallback(rows, a)", "InfinitScrollWaper.SetInstantiateCallback(rows, nil)", "0 0" },
        { "the list component destroyed", "InfinitScrollWaper.SetInstantiateCallback(rows, a)", "Engine.Core.SceneObject.Destroy(list)", "0 0" },
        { "the list object destroyed", "InfinitScrollWaper.SetInstantiateCallback(rows, a)", "Engine.Core.SceneObject.Destroy(rows)", "0 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_registered_function_is_let_go_with_its_listener(string what, string register, string letGo, string expected)
    {
        _rig.Step();
        _lua.DoString(register);
        // Proves that a was held in the first place; without this a count of 0 afterwards would
        // also pass if registering had done nothing.
        Assert.Equal(1L, _lua.Eval("return refs(a)"));
        _lua.DoString(letGo);
        // The counts are read after one more frame, so a release that happens during the frame is
        // included.
        _rig.Step();
        Assert.True(expected == Counts(), $"{what}: registry slots of a and b are {Counts()}, expected {expected}");
    }

    [Fact]
    public void The_function_that_stays_is_still_called()
    {
        // The snap must be initialised first, since before its first frame a snap request only
        // stores the index.
        _rig.Step(3);
        _lua.DoString("ScrollWaper.Set_Listener_OnSnap(pages, a) ScrollWaper.Set_Listener_OnSnap(pages, b) ScrollWaper.Remove_listener_OnSnap(pages, 1)");
        _lua.DoString("InfinitScrollWaper.SetInstantiateCallback(rows, a) InfinitScrollWaper.SetInstantiateCallback(rows, b)");
        _lua.DoString("ScrollWaper.Set_Scroll_Snap(pages, 2) InfinitScrollWaper.FillScroll(rows, 10, 0)");
        // 20 frames of 1/32 s are 0.625 s, enough for the glide to end and report.
        _rig.Step(20);
        // b heard the one glide and each row in view (with the spares); a heard nothing.
        Assert.Equal(0L, _lua.Eval("return calls.a"));
        var rows = _rig.World.Find("rows")!.Get<RecyclingList>()!.LiveCount;
        Assert.True(rows > 3);
        // One call comes from the snap and one from each live row.
        Assert.Equal(1L + rows, _lua.Eval("return calls.b"));
    }
}
