/*
 * Measures the cost of crossing between Lua and .NET by running the same small loops through raw
 * KeraLua callbacks, the Scripting binding and NLua. Setup loads one Lua text into four separate
 * states, keeps references to the functions it needs, and runs the loop benchmarks once to compare
 * their results before anything is timed. In the loop groups .NET enters Lua once and Lua calls
 * back on each pass; the last group times a single call into Lua. The raw callbacks reach their
 * host objects through static fields, whereas the other variants pass the objects as arguments.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using KeraLua;
using Scripting;

namespace Bench;

/// <summary>The host object every variant calls into.</summary>
public class BindingTarget
{
    /// <summary>
    /// Summed over 1,000 passes this gives 3,500, which a double holds exactly.
    /// </summary>
    public double Value { get; set; } = 3.5;
    public double Add(double a, double b) => a + b;
    public Vector3 Echo(Vector3 v) => v;
}

/// <summary>What the setter group writes to (a type of its own: its Vector3 getter would take the others off the native __index).</summary>
public class SetterTarget
{
    public Vector3 Position { get; set; }
}

/// <summary>
/// The binding against its floor (a raw KeraLua registered function, the baseline of each group)
/// and NLua doing the same work. Lua -> host groups run a Lua loop of N calls; the host -> Lua
/// group calls a Lua function with one number.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// Also the OperationsPerInvoke of the loop benchmarks, so their reported times are per pass
    /// and not per invocation.
    /// </summary>
    private const int N = 1000;

    /// <summary>
    /// Every state loads this whole text. The raw_ functions can be defined even where raw_add and
    /// the others do not exist, because Lua looks globals up only when a function runs. loop_set
    /// reuses one table, so creating it is not paid on each pass, and returns the last x written,
    /// 1,000.
    /// </summary>
    private const string Loops = """
        function loop_add(o, n) local s = 0 for i = 1, n do s = s + o:Add(i, 1.5) end return s end
        function loop_get(o, n) local s = 0 for i = 1, n do s = s + o.Value end return s end
        function loop_vec(o, v, n) for i = 1, n do v = o:Echo(v) end return v.x end
        function raw_loop_add(n) local s = 0 for i = 1, n do s = s + raw_add(i, 1.5) end return s end
        function raw_loop_get(n) local s = 0 for i = 1, n do s = s + raw_value() end return s end
        function raw_loop_vec(v, n) for i = 1, n do v = raw_echo(v) end return v.x end
        function loop_set(o, n) local v = { x = 1, y = 2, z = 3 } for i = 1, n do v.x = i o.Position = v end return o.Position.x end
        function raw_loop_set(n) local v = { x = 1, y = 2, z = 3 } for i = 1, n do v.x = i raw_setpos(v) end return raw_posx() end
        function on_number(x) last = x end
        """;

    // Kept in fields: native code holds pointers to these delegates.
    private static readonly KeraLua.LuaFunction RawAddFn = RawAdd;
    private static readonly KeraLua.LuaFunction RawValueFn = RawValue;
    private static readonly KeraLua.LuaFunction RawEchoFn = RawEcho;
    private static readonly KeraLua.LuaFunction RawSetPosFn = RawSetPos;
    private static readonly KeraLua.LuaFunction RawPosXFn = RawPosX;
    /// <summary>
    /// Static because the registered callbacks are static and receive only the Lua state pointer.
    /// </summary>
    private static readonly BindingTarget RawTarget = new();
    private static readonly SetterTarget RawSetter = new();

    private Lua _raw = null!;
    /// <summary>
    /// Registry key of on_number, with which the raw host call fetches the function without a
    /// lookup by name.
    /// </summary>
    private int _rawOnNumber;
    private LuaState _lua = null!;
    private LuaState _luaSetterInLua = null!;
    private Scripting.LuaFunction _loopSet = null!, _loopSetInLua = null!;
    private Scripting.LuaFunction _loopAdd = null!, _loopGet = null!, _loopVec = null!, _onNumber = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nLoopAdd = null!, _nLoopGet = null!, _nLoopVec = null!, _nOnNumber = null!;
    private readonly BindingTarget _target = new();
    private readonly SetterTarget _setter = new();

    [GlobalSetup]
    public void Setup()
    {
        _raw = new Lua();
        _raw.Register("raw_add", RawAddFn);
        _raw.Register("raw_value", RawValueFn);
        _raw.Register("raw_echo", RawEchoFn);
        _raw.Register("raw_setpos", RawSetPosFn);
        _raw.Register("raw_posx", RawPosXFn);
        _raw.DoString(Loops);
        _raw.GetGlobal("on_number");
        // Ref pops the function from the stack and stores it in the registry, which also keeps Lua
        // from collecting it.
        _rawOnNumber = _raw.Ref(LuaRegistry.Index);

        _lua = new LuaState();
        _lua.Expose(typeof(BindingTarget));
        _lua.Expose(typeof(SetterTarget));
        _lua.Expose(typeof(Vector3));
        _lua.DoString(Loops, "bench");
        _loopAdd = _lua.GetFunction("loop_add")!;
        _loopGet = _lua.GetFunction("loop_get")!;
        _loopVec = _lua.GetFunction("loop_vec")!;
        _onNumber = _lua.GetFunction("on_number")!;
        _loopSet = _lua.GetFunction("loop_set")!;

        // The same binding with the Lua __newindex in front of the setters, as before the native one.
        _luaSetterInLua = new LuaState { NativeSetters = false };
        _luaSetterInLua.Expose(typeof(SetterTarget));
        _luaSetterInLua.DoString(Loops, "bench");
        _loopSetInLua = _luaSetterInLua.GetFunction("loop_set")!;

        _nlua = new NLua.Lua();
        _nlua.DoString(Loops);
        // NLua shows .NET members under their own names: Vector3's field is X, not x.
        _nlua.DoString("function loop_vec(o, v, n) for i = 1, n do v = o:Echo(v) end return v.X end");
        _nLoopAdd = _nlua.GetFunction("loop_add");
        _nLoopGet = _nlua.GetFunction("loop_get");
        _nLoopVec = _nlua.GetFunction("loop_vec");
        _nOnNumber = _nlua.GetFunction("on_number");

        // Every variant of a group must compute the same result as its baseline.
        Same("method", Method_RawKeraLua(), Method_Binding(), Method_NLua());
        Same("property", Property_RawKeraLua(), Property_Binding(), Property_NLua());
        Same("vector", Vector3_RawKeraLua(), Vector3_Binding(), Vector3_NLua());
        // The third value here comes from the state with NativeSetters off, not from NLua.
        Same("setter", SetVector3_RawKeraLua(), SetVector3_Binding(), SetVector3_LuaNewIndex());
    }

    /// <summary>
    /// Compares doubles exactly, which works because the expected results are small whole numbers:
    /// the method loop gives 500,500 + 1,500 = 502,000, the property loop 3,500, the vector loop 1
    /// and the setter loop 1,000. Throwing during setup keeps variants that disagree from being
    /// measured.
    /// </summary>
    private static void Same(string group, double baseline, double binding, double nlua)
    {
        if (baseline != binding || baseline != nlua)
            throw new InvalidOperationException($"The {group} variants differ: {baseline}, {binding}, {nlua}.");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _luaSetterInLua.Dispose();
        _nlua.Dispose();
        _raw.Dispose();
    }

    /// <summary>
    /// The arguments sit at stack positions 1 and 2; the returned 1 tells Lua that the one value on
    /// top is the result.
    /// </summary>
    private static int RawAdd(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        double a = l.ToNumber(1), b = l.ToNumber(2);
        l.PushNumber(RawTarget.Add(a, b));
        return 1;
    }

    private static int RawValue(IntPtr state)
    {
        Lua.FromIntPtr(state).PushNumber(RawTarget.Value);
        return 1;
    }

    private static int RawEcho(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        // Each read pushes one value, so afterwards x is at -3, y at -2 and z at -1.
        l.GetField(1, "x"); l.GetField(1, "y"); l.GetField(1, "z");
        var v = RawTarget.Echo(new Vector3((float)l.ToNumber(-3), (float)l.ToNumber(-2), (float)l.ToNumber(-1)));
        l.Pop(3);
        // A new table is made per call, with room for three named fields. SetField pops the value
        // it stores, so the table ends up on top as the result.
        l.CreateTable(0, 3);
        l.PushNumber(v.X); l.SetField(-2, "x");
        l.PushNumber(v.Y); l.SetField(-2, "y");
        l.PushNumber(v.Z); l.SetField(-2, "z");
        return 1;
    }

    private static int RawSetPos(IntPtr state)
    {
        var l = Lua.FromIntPtr(state);
        l.GetField(1, "x"); l.GetField(1, "y"); l.GetField(1, "z");
        RawSetter.Position = new Vector3((float)l.ToNumber(-3), (float)l.ToNumber(-2), (float)l.ToNumber(-1));
        l.Pop(3);
        return 0;
    }

    private static int RawPosX(IntPtr state)
    {
        // Read back once after the loop, so that raw_loop_set returns what the host object holds,
        // as o.Position.x does in loop_set.
        Lua.FromIntPtr(state).PushNumber(RawSetter.Position.X);
        return 1;
    }

    /// <summary>
    /// Calls a raw loop with N and, when extraArgs is 1, a vector table pushed before it, because
    /// raw_loop_vec takes (v, n). Only 0 and 1 fit: no other value pushes a table, yet PCall is
    /// told to expect that many more arguments.
    /// </summary>
    private double RawLoop(string name, int extraArgs)
    {
        _raw.GetGlobal(name);
        if (extraArgs == 1)
        {
            _raw.CreateTable(0, 3);
            _raw.PushNumber(1); _raw.SetField(-2, "x");
            _raw.PushNumber(2); _raw.SetField(-2, "y");
            _raw.PushNumber(3); _raw.SetField(-2, "z");
        }
        _raw.PushInteger(N);
        _raw.PCall(1 + extraArgs, 1, 0);
        double r = _raw.ToNumber(-1);
        // The call consumed the function and its arguments and left one result; removing it
        // returns the stack to its starting height, so repeated invocations do not grow it.
        _raw.Pop(1);
        return r;
    }

    [BenchmarkCategory("MethodTwoNumbers"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double Method_RawKeraLua() => RawLoop("raw_loop_add", 0);

    [BenchmarkCategory("MethodTwoNumbers"), Benchmark(OperationsPerInvoke = N)]
    public double Method_Binding() => _loopAdd.InvokeFunc<BindingTarget, int, double>(_target, N);

    [BenchmarkCategory("MethodTwoNumbers"), Benchmark(OperationsPerInvoke = N)]
    public double Method_NLua() => Convert.ToDouble(_nLoopAdd.Call(_target, N)[0]);

    [BenchmarkCategory("PropertyGet"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double Property_RawKeraLua() => RawLoop("raw_loop_get", 0);

    [BenchmarkCategory("PropertyGet"), Benchmark(OperationsPerInvoke = N)]
    public double Property_Binding() => _loopGet.InvokeFunc<BindingTarget, int, double>(_target, N);

    [BenchmarkCategory("PropertyGet"), Benchmark(OperationsPerInvoke = N)]
    public double Property_NLua() => Convert.ToDouble(_nLoopGet.Call(_target, N)[0]);

    [BenchmarkCategory("Vector3RoundTrip"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double Vector3_RawKeraLua() => RawLoop("raw_loop_vec", 1);

    [BenchmarkCategory("Vector3RoundTrip"), Benchmark(OperationsPerInvoke = N)]
    public double Vector3_Binding()
    {
        // Unlike the other binding loops this one uses the untyped call, so the first result has
        // to be picked out and converted.
        var r = _loopVec.Call(_target, new Vector3(1, 2, 3), N);
        return Convert.ToDouble(r[0]);
    }

    [BenchmarkCategory("Vector3RoundTrip"), Benchmark(OperationsPerInvoke = N)]
    public double Vector3_NLua() => Convert.ToDouble(_nLoopVec.Call(_target, new Vector3(1, 2, 3), N)[0]);

    [BenchmarkCategory("SetVector3"), Benchmark(Baseline = true, OperationsPerInvoke = N)]
    public double SetVector3_RawKeraLua() => RawLoop("raw_loop_set", 0);

    [BenchmarkCategory("SetVector3"), Benchmark(OperationsPerInvoke = N)]
    public double SetVector3_Binding() => _loopSet.InvokeFunc<SetterTarget, int, double>(_setter, N);

    /// <summary>
    /// Runs the same Lua loop on the same _setter as SetVector3_Binding, but in the state with
    /// NativeSetters off.
    /// </summary>
    [BenchmarkCategory("SetVector3"), Benchmark(OperationsPerInvoke = N)]
    public double SetVector3_LuaNewIndex() => _loopSetInLua.InvokeFunc<SetterTarget, int, double>(_setter, N);

    /// <summary>
    /// Each invocation makes one call, so no OperationsPerInvoke is set and the time is that of a
    /// single call.
    /// </summary>
    [BenchmarkCategory("HostCallsLua"), Benchmark(Baseline = true)]
    public void HostCall_RawKeraLuaPCall()
    {
        _raw.RawGetInteger(LuaRegistry.Index, _rawOnNumber);
        _raw.PushNumber(1.5);
        _raw.PCall(1, 0, 0);
    }

    [BenchmarkCategory("HostCallsLua"), Benchmark]
    public bool HostCall_Binding() => _onNumber.TryInvoke(1.5);

    [BenchmarkCategory("HostCallsLua"), Benchmark]
    public object[] HostCall_NLua() => _nOnNumber.Call(1.5);
}
