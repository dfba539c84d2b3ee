using Engine.Logging;
using Scripting;

namespace TestKit;

/// <summary>
/// Stands in for the scripts' globals while it is alive: it becomes <see cref="ScriptGlobals.Current"/>
/// and puts the previous one back on dispose. Every name holds a function except those in
/// <see cref="Missing"/>; each call is recorded and runs the body <see cref="Functions"/> gives the
/// name, whose return value is the call's first result. A body that throws acts as a Lua error:
/// logged, and the call is reported as failed.
/// Given real globals to pass on to, it only records and lets them make every call (a spy).
/// </summary>
public sealed class RecordingGlobals : IScriptGlobals, IDisposable
{
    private readonly IScriptGlobals _previous = ScriptGlobals.Current;
    private readonly IScriptGlobals? _passOn;

    public RecordingGlobals(IScriptGlobals? passOn = null)
    {
        _passOn = passOn;
        ScriptGlobals.Current = this;
    }

    public List<(string Name, object?[] Args)> Calls { get; } = [];

    /// <summary>Names that hold no function: calls to them are not made and not recorded.</summary>
    public HashSet<string> Missing { get; } = [];

    /// <summary>What the function of a name does; a name without a body returns nothing.</summary>
    public Dictionary<string, Func<object?[], object?>> Functions { get; } = new(StringComparer.Ordinal);

    public void Define(string name, Action<object?[]> body) => Functions[name] = args => { body(args); return null; };

    public (string Name, object?[] Args)[] Named(string name) => [.. Calls.Where(c => c.Name == name)];

    public GlobalCall Call(string name) =>
        _passOn is { } real ? Record(name, [], real.Call(name)) : Run(name, [], out _);

    public GlobalCall Call<T1>(string name, T1 a) =>
        _passOn is { } real ? Record(name, [a], real.Call(name, a)) : Run(name, [a], out _);

    public GlobalCall Call<T1, T2>(string name, T1 a, T2 b) =>
        _passOn is { } real ? Record(name, [a, b], real.Call(name, a, b)) : Run(name, [a, b], out _);

    public GlobalCall Call<T1, T2, T3>(string name, T1 a, T2 b, T3 c) =>
        _passOn is { } real ? Record(name, [a, b, c], real.Call(name, a, b, c)) : Run(name, [a, b, c], out _);

    public GlobalCall CallForValue(string name, out object? value)
    {
        if (_passOn is { } real) return Record(name, [], real.CallForValue(name, out value));
        return Run(name, [], out value);
    }

    public GlobalCall CallForValue<T1>(string name, T1 a, out object? value)
    {
        if (_passOn is { } real) return Record(name, [a], real.CallForValue(name, a, out value));
        return Run(name, [a], out value);
    }

    public GlobalCall CallForValue<T1, T2, T3>(string name, T1 a, T2 b, T3 c, out object? value)
    {
        if (_passOn is { } real) return Record(name, [a, b, c], real.CallForValue(name, a, b, c, out value));
        return Run(name, [a, b, c], out value);
    }

    public Action? Capture(string name)
    {
        if (_passOn is { } real)
        {
            var held = real.Capture(name);
            return held is null ? null : () => { Calls.Add((name, [])); held(); };
        }
        if (Missing.Contains(name)) return null;
        // The body as it is now: redefining the name later does not change this call.
        var body = Functions.GetValueOrDefault(name);
        var called = false;
        return () =>
        {
            if (called) return;
            called = true;
            Calls.Add((name, []));
            Invoke(name, body, [], out _);
        };
    }

    public void Dispose() => ScriptGlobals.Current = _previous;

    private GlobalCall Record(string name, object?[] args, GlobalCall outcome)
    {
        Calls.Add((name, args));
        return outcome;
    }

    private GlobalCall Run(string name, object?[] args, out object? value)
    {
        value = null;
        if (Missing.Contains(name)) return GlobalCall.NotCalled;
        Calls.Add((name, args));
        return Invoke(name, Functions.GetValueOrDefault(name), args, out value);
    }

    private static GlobalCall Invoke(string name, Func<object?[], object?>? body, object?[] args, out object? value)
    {
        value = null;
        if (body is null) return GlobalCall.Done;
        try
        {
            value = body(args);
            return GlobalCall.Done;
        }
        catch (Exception e)
        {
            Log.Error(name + ": " + e.Message);
            return GlobalCall.Failed;
        }
    }
}
