using BenchmarkDotNet.Attributes;
using Scripting;

namespace Bench;

/// <summary>
/// Calling a Lua global by name, as the touch, animation and AI hooks do per frame. The baseline
/// is the way the old seams did it: look the function up as a reference, call it, release it.
/// </summary>
[MemoryDiagnoser]
public class GlobalCallBenchmarks
{
    private LuaState _lua = null!;
    private LuaFunction _held = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaState();
        _lua.DoString("n = 0 function onTouchBegin_lua(x, y) n = n + x + y end function answer(a, b, c) return a end");
        _held = _lua.GetFunction("onTouchBegin_lua")!;
        LuaEnvSingleton.instance = _lua;
        ScriptGlobals.Current = ScriptGlobals.Live;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        LuaEnvSingleton.instance = null;
        _held.Dispose();
        _lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public bool LookUpCallRelease()
    {
        using var function = _lua.GetFunction("onTouchBegin_lua");
        return function?.TryInvoke(1.5f, 2.5f) ?? false;
    }

    [Benchmark]
    public GlobalCall StateCallGlobal() => _lua.CallGlobal("onTouchBegin_lua", 1.5f, 2.5f);

    [Benchmark]
    public GlobalCall ScriptGlobalsCall() => ScriptGlobals.Call("onTouchBegin_lua", 1.5f, 2.5f);

    [Benchmark]
    public GlobalCall ScriptGlobalsCallForValue() => ScriptGlobals.CallForValue("answer", "Attack", 12, 30, out _);

    /// <summary>The floor: a reference held across calls, which the seam does not keep.</summary>
    [Benchmark]
    public bool HeldReference() => _held.TryInvoke(1.5f, 2.5f);

    [Benchmark]
    public GlobalCall MissingName() => ScriptGlobals.Call("nobody", 1.5f, 2.5f);
}
