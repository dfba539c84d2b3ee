using System.Reflection;
using System.Text;

namespace Scripting.Binding;

/// <summary>One method, constructor or operator overload with its compiled access.</summary>
internal sealed class Overload
{
    private readonly Func<Invoker> _compile;
    private Invoker? _invoker;

    public Overload(MethodBase method, ParamShape[] inputs, int required, ParamShape? variadic, int results, Func<Invoker> compile)
    {
        Method = method;
        Inputs = inputs;
        Required = required;
        Variadic = variadic;
        Results = results;
        _compile = compile;
    }

    public MethodBase Method { get; }

    /// <summary>Lua-visible inputs in order (out parameters excluded; a params array last).</summary>
    public ParamShape[] Inputs { get; }
    public int Required { get; }
    public ParamShape? Variadic { get; }

    /// <summary>Values pushed on success (-1 when unknown).</summary>
    public int Results { get; }

    public int MinArgs => Variadic != null ? Inputs.Length - 1 : Required;
    public int MaxArgs => Variadic != null ? int.MaxValue : Inputs.Length;

    // Compiled on first call so exposing many classes stays cheap.
    public Invoker Invoker
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _invoker ?? Compile();
    }

    private Invoker Compile() => _invoker = _compile();

    public int Score(LuaState s, IntPtr L, int first, int argc)
    {
        int fixedCount = Variadic != null ? Inputs.Length - 1 : Inputs.Length;
        int total = 0;
        for (int i = 0; i < argc; i++)
        {
            ParamShape shape = i < fixedCount ? Inputs[i] : Variadic!;
            int sc = shape.Score(s, L, first + i);
            if (sc < 0) return -1;
            total += sc;
        }
        // Prefer an exact parameter count over optional or params parameters.
        if (Variadic != null) total -= 1;
        if (argc < Inputs.Length) total -= 1;
        return total;
    }
}

internal enum MismatchMode
{
    Error,
    Nil,   // indexer reads: a key the indexer does not take reads as nil
    False, // __eq between unrelated values is false
}

/// <summary>All overloads of one name; picks one by argument count, then by the Lua types passed.</summary>
internal sealed class MethodGroup : Callable
{
    private const int MaxDirect = 16;
    private readonly Overload[] _all;
    private readonly Overload[]?[] _byCount = new Overload[MaxDirect + 1][];
    private readonly Overload[] _manyArgs;
    private readonly MismatchMode _mode;
    private readonly Overload? _single;

    public MethodGroup(string name, bool isInstance, IEnumerable<Overload> overloads, MismatchMode mode = MismatchMode.Error)
        : base(name, isInstance)
    {
        // Declaration order breaks ties, fixed-count overloads first.
        _all = overloads.OrderBy(o => o.Variadic != null ? 1 : 0).ThenBy(o => o.Inputs.Length).ToArray();
        _mode = mode;
        for (int n = 0; n <= MaxDirect; n++)
        {
            var fits = _all.Where(o => n >= o.MinArgs && n <= o.MaxArgs).ToArray();
            _byCount[n] = fits.Length == 0 ? null : fits;
        }
        _manyArgs = _all.Where(o => o.MaxArgs > MaxDirect).ToArray();
        int results = _all.Length == 0 ? -1 : _all[0].Results;
        ResultShape = _all.All(o => o.Results == results) ? results : -1;
        int inputs = _all.Length == 0 ? -1 : _all[0].Inputs.Length;
        if (_all.All(o => o.Variadic == null && o.Required == o.Inputs.Length && o.Inputs.Length == inputs))
            FixedArity = inputs + (isInstance ? 1 : 0);
        // One overload, no optional or params parameters: no count check or scoring needed,
        // a missing argument reads as nil and fails its conversion.
        if (_all.Length == 1 && mode == MismatchMode.Error && FixedArity >= 0) _single = _all[0];
        FixedArguments = ResultShape is 0 or 1 && FixedArity is >= 0 and <= 8;
    }

    /// <summary>
    /// Lua passes exactly <see cref="FixedArity"/> arguments, missing ones as nil and extra ones
    /// dropped, as the fixed-parameter wrapper always has for these groups.
    /// </summary>
    public bool FixedArguments { get; }

    /// <summary>Lua arguments every overload takes (self included), or -1 when it varies.</summary>
    public int FixedArity { get; } = -1;

    public IReadOnlyList<Overload> Overloads => _all;

    /// <summary>0 or 1 when every overload pushes exactly that many values, else -1.</summary>
    public int ResultShape { get; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public override int Invoke(LuaState s, IntPtr L)
    {
        if (_single != null) return _single.Invoker(s, L, 0);
        return InvokeChosen(s, L);
    }

    private int InvokeChosen(LuaState s, IntPtr L)
    {
        if (FixedArguments) lua_settop(L, FixedArity);
        int top = lua_gettop(L);
        int first = IsInstance ? 2 : 1;
        int argc = top - first + 1;
        if (argc < 0)
            throw new InvalidOperationException($"'{Name}' needs an object to call on (call it with ':')");
        Overload[]? fits = argc <= MaxDirect ? _byCount[argc] : _manyArgs;
        Overload? chosen = null;
        if (fits != null)
        {
            if (fits.Length == 1 && _mode == MismatchMode.Error) chosen = fits[0];
            else
            {
                int best = -1;
                foreach (var o in fits)
                {
                    int sc = o.Score(s, L, first, argc);
                    if (sc > best) { best = sc; chosen = o; }
                }
            }
        }
        if (chosen == null)
        {
            switch (_mode)
            {
                case MismatchMode.Nil: lua_pushnil(L); return 1;
                case MismatchMode.False: lua_pushboolean(L, 0); return 1;
            }
            throw new InvalidOperationException(NoMatch(s, L, first, argc, fits != null));
        }
        return chosen.Invoker(s, L, top);
    }

    private string NoMatch(LuaState s, IntPtr L, int first, int argc, bool countMatched)
    {
        var sb = new StringBuilder();
        if (!countMatched) sb.Append($"no overload of '{Name}' takes {argc} argument{(argc == 1 ? "" : "s")}");
        else
        {
            sb.Append($"no overload of '{Name}' takes (");
            for (int i = 0; i < argc; i++)
            {
                if (i > 0) sb.Append(", ");
                sb.Append(LuaTypeName(s, L, first + i));
            }
            sb.Append(')');
        }
        return sb.ToString();
    }
}
