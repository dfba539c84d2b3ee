/*
 * Checks ScriptGlobals, which calls Lua functions by name in the state held by LuaEnvSingleton and
 * reports the outcome as a GlobalCall value. Each test gets a fresh state whose rec function
 * appends its arguments to a Lua table, and Log reads that table back. The tests cover calls,
 * missing names, Lua errors, a released state and captured functions.
 */
using Engine.Logging;
using Scripting;

namespace Host.Tests.HostBoot;

/// <summary>The one way components call script globals by name, against the live state.</summary>
[Collection(HostBootCollection.Name)]
public sealed class ScriptGlobalsTests : IDisposable
{
    private readonly LuaState? _previous = LuaEnvSingleton.instance;
    private readonly LuaState _lua = new();

    public ScriptGlobalsTests()
    {
        // Both are static, so a test must set them itself and not rely on what an earlier one
        // left.
        ScriptGlobals.Current = ScriptGlobals.Live;
        LuaEnvSingleton.instance = _lua;
        _lua.DoString("""
            log = {}
            function rec(...) log[#log + 1] = table.concat({ ... }, ",") end
            function answer(x) return x * 2 end
            function broken() error("no luck") end
            """);
    }

    public void Dispose()
    {
        // The earlier state is put back before this one is disposed, so the singleton does not
        // keep pointing at a released state.
        LuaEnvSingleton.instance = _previous;
        _lua.Dispose();
    }

    /// <summary>
    /// A missing entry is nil and comes back as null, which differs from the "" that rec logs when
    /// called without arguments.
    /// </summary>
    private string? Log(int i) => _lua.DoString($"return log[{i}]")[0] as string;

    [Fact]
    public void Each_form_reaches_the_live_state()
    {
        Assert.Equal(GlobalCall.Done, ScriptGlobals.Call("rec"));
        Assert.Equal(GlobalCall.Done, ScriptGlobals.Call("rec", "a"));
        Assert.Equal(GlobalCall.Done, ScriptGlobals.Call("rec", 1, "b"));
        Assert.Equal(GlobalCall.Done, ScriptGlobals.Call("rec", 2L, "c", 3.5));
        Assert.Equal(["", "a", "1,b", "2,c,3.5"], Enumerable.Range(1, 4).Select(Log));

        Assert.Equal(GlobalCall.Done, ScriptGlobals.CallForValue("answer", 21, out var value));
        // The integer 21 stays an integer in Lua, so the result is a long and not a double.
        Assert.Equal(42L, value);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void An_empty_name_calls_nothing_and_never_reaches_the_globals(string? name)
    {
        using var fake = new RecordingGlobals();
        Assert.Equal(GlobalCall.NotCalled, ScriptGlobals.Call(name, 1));
        Assert.Equal(GlobalCall.NotCalled, ScriptGlobals.CallForValue(name, out _));
        Assert.Null(ScriptGlobals.Capture(name));
        // The empty list shows that the name is checked before the current globals are asked.
        Assert.Empty(fake.Calls);
    }

    [Fact]
    public void A_Lua_error_is_logged_and_reported_not_thrown()
    {
        using var log = new CapturingSink();
        Assert.Equal(GlobalCall.Failed, ScriptGlobals.Call("broken"));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.Contains("no luck") && t.Contains("stack traceback"));
    }

    [Fact]
    public void After_the_state_is_released_nothing_is_called_and_no_state_is_booted()
    {
        // Captured while the state is alive, so that the call further down tests a function that
        // has outlived its state.
        var held = ScriptGlobals.Capture("rec");
        LuaEnvSingleton.destroyEnv();

        Assert.Equal(GlobalCall.NotCalled, ScriptGlobals.Call("rec", "late"));
        Assert.Equal(GlobalCall.NotCalled, ScriptGlobals.CallForValue("answer", 1, out _));
        Assert.Null(ScriptGlobals.Capture("rec"));
        // Must do nothing and not throw. The null instance afterwards shows that none of these
        // calls started a new state.
        held!();
        Assert.Null(LuaEnvSingleton.instance);
    }

    [Fact]
    public void A_captured_function_is_the_one_found_then_and_runs_once()
    {
        // An unknown name gives null, so callers must check before they call.
        Assert.Null(ScriptGlobals.Capture("nobody"));
        var held = ScriptGlobals.Capture("rec")!;
        _lua.DoString("function rec() log[#log + 1] = 'redefined' end");

        held();
        // The second call has no effect: entry 1 is the "" from the old rec and entry 2 is
        // missing. Had the new definition run, entry 1 would be "redefined".
        held();

        Assert.Equal("", Log(1));
        Assert.Null(Log(2));
    }
}
