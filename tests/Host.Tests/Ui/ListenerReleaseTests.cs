using System.Numerics;
using Engine.UI;
using Host.Tests.Widgets;

namespace Host.Tests.Ui;

/// <summary>
/// Functions a script attaches to a UI object's events are references held in the Lua registry:
/// they must be let go when removed and when the listener or its object goes, not whenever the
/// garbage collector finds them.
/// </summary>
[Collection(HostStatics.Name)]
public sealed class ListenerReleaseTests : IDisposable
{
    private readonly EngineRig _rig = new(delta: 1f / 32f, width: 400, height: 300);
    private readonly Scripting.LuaState _lua = TestLua.Create(typeof(EventListenerWaper).Assembly);

    public ListenerReleaseTests()
    {
        var canvas = _rig.Make("Canvas").Add<Canvas>();
        _rig.Make("EventSystem").Add<EventSystem>();
        var button = _rig.Make("button", canvas.Transform);
        button.Add<RectTransform>().SizeDelta = new Vector2(100, 100);
        button.Add<Image>();
        _lua.SetGlobal("button", button);
        _lua.DefineReleaseProbes();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _rig.Dispose();
    }

    private string Counts() => _lua.ReleaseProbeCounts();

    private const string E = "EventListenerWaper.";

    public static TheoryData<string, string, string, string> Cases => new()
    {
        // what, Lua that attaches, Lua that lets go, registry slots of a and b afterwards
        { "every pointer-up function removed", $"{E}setOnUpListener(button, a) {E}setOnUpListener(button, b)", $"{E}RemoveOnUpListener(button)", "0 0" },
        { "the click added last removed", $"{E}SetOnClickListener(button, a) {E}SetOnClickListener(button, b)", $"{E}RemoveOnClickListener(button, false)", "1 0" },
        { "every click removed", $"{E}SetOnClickListener(button, a) {E}SetOnClickListener(button, b)", $"{E}RemoveOnClickListener(button, true)", "0 0" },
        { "the long press removed", $"{E}SetOnPressedListener(button, a) {E}setOnDragListener(button, b)", $"{E}RemoveOnPressedListener(button)", "0 1" },
        { "the rectangle change removed", $"{E}SetOnRectTransformRebuild(button, a)", $"{E}RemoveOnRectTransformRebuildListener(button)", "0 0" },
        { "another kind removed", $"{E}SetOnSelectListener(button, a) {E}setOnDownListener(button, b)", $"{E}RemoveOnDownListener(button)", "1 0" },
        { "the listener removed", $"{E}SetOnClickListener(button, a) {E}SetOnEndDragListener(button, b)", $"{E}RemoveListener(button)", "0 0" },
        { "the object destroyed", $"{E}SetOnEnterListener(button, a) {E}SetOnDeSelectListener(button, b)", "Engine.Core.SceneObject.Destroy(button)", "0 0" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_attached_function_is_let_go_with_its_listener(string what, string attach, string letGo, string expected)
    {
        _rig.Step();
        _lua.DoString(attach);
        Assert.Equal(1L, _lua.Eval("return refs(a)"));
        _lua.DoString(letGo);
        _rig.Step();
        Assert.True(expected == Counts(), $"{what}: registry slots of a and b are {Counts()}, expected {expected}");
    }

    [Fact]
    public void A_function_removed_during_the_walk_still_runs_in_it_and_is_let_go_after()
    {
        _lua.DoString($$"""
            during = nil
            {{E}}setOnUpListener(button, function() {{E}}RemoveOnUpListener(button) end)
            {{E}}setOnUpListener(button, function() during = refs(b) b() end)
            {{E}}setOnUpListener(button, b)
            {{E}}SetOnClickListener(button, a)
            """);
        _rig.Step();
        _rig.Input.MoveMouse(new Vector2(200, 150)).PressMouse();
        _rig.Step();
        _rig.Input.ReleaseMouse();
        _rig.Step();

        // Both functions after the remover ran in the walk (b was still held then); then b went,
        // while the click function, of another kind, stayed and was called.
        Assert.Equal(1L, _lua.Eval("return during"));
        Assert.Equal(2L, _lua.Eval("return calls.b"));
        Assert.Equal("1 0", Counts());
        Assert.Equal(1L, _lua.Eval("return calls.a"));
        _rig.Input.PressMouse();
        _rig.Step();
        _rig.Input.ReleaseMouse();
        _rig.Step();
        Assert.Equal(2L, _lua.Eval("return calls.b"));
    }
}
