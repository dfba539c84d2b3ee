using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>
/// A host function Lua can call (through a C closure whose upvalue names the state and the
/// callable). It reads its arguments from the stack, pushes results and returns their count.
/// It may throw: the dispatcher turns any exception into the ERR marker plus a message.
/// </summary>
internal abstract class Callable(string name, bool isInstance)
{
    public string Name { get; } = name;

    /// <summary>Stack index 1 is the object the member is called on.</summary>
    public bool IsInstance { get; } = isInstance;

    public abstract int Invoke(LuaState s, IntPtr L);

    public string ArgumentError(LuaState s, IntPtr L, LuaArgException e)
    {
        string got = LuaTypeName(s, L, e.Index);
        // A single overload reads its arguments in place: a missing one is the nil a fixed list passes.
        if (got == "no value" && this is MethodGroup { FixedArguments: true } g && e.Index <= g.FixedArity) got = "nil";
        string what = e.Detail ?? $"{e.Expected} expected, got {got}";
        if (IsInstance && e.Index == 1)
            return $"bad self for '{Name}' ({e.Expected} expected, got {got}; call it with ':')";
        int shown = IsInstance ? e.Index - 1 : e.Index;
        return $"bad argument #{shown} to '{Name}' ({what})";
    }

    internal static string LuaTypeName(LuaState s, IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TNONE: return "no value";
            case LUA_TNIL: return "nil";
            case LUA_TBOOLEAN: return "boolean";
            case LUA_TNUMBER: return "number";
            case LUA_TSTRING: return "string";
            case LUA_TTABLE:
                var kind = LuaMarshal.TableKind(s, L, idx);
                return kind == ValueKind.None ? "table" : kind.ToString();
            case LUA_TFUNCTION: return "function";
            case LUA_TUSERDATA:
                return LuaMarshal.HostObjectAt(s, L, idx) is { } o ? TypeNames.Friendly(o.GetType()) : "userdata";
            case LUA_TTHREAD: return "thread";
            default: return "light userdata";
        }
    }
}

/// <summary>A callable that is one compiled delegate (property and field access).</summary>
internal sealed class DelegateCallable(string name, bool isInstance, Func<Invoker> compile, bool cannotFail = false)
    : Callable(name, isInstance)
{
    private Invoker? _invoker;

    /// <summary>
    /// Reads a plain field or auto-property of a simple type on a class: once self is resolved
    /// nothing can throw, so Lua may call it without the error-checking wrapper.
    /// </summary>
    public bool CannotFail { get; } = cannotFail;

    // Property and field access never looks at the stack top.
    public override int Invoke(LuaState s, IntPtr L) => (_invoker ??= compile())(s, L, 0);
}

/// <summary>The shape of every compiled member access: (state, L, stack top) -> result count.</summary>
internal delegate int Invoker(LuaState s, IntPtr L, int top);

internal static class Builtins
{
    /// <summary>tostring for host objects (the __tostring of their metatables).</summary>
    public static readonly Callable ToStringAny = new ToStringCallable();

    private sealed class ToStringCallable() : Callable("tostring", false)
    {
        public override int Invoke(LuaState s, IntPtr L)
        {
            object? o = LuaMarshal.HostObjectAt(s, L, 1);
            string text = o == null ? "userdata" : (o.ToString() ?? TypeNames.Friendly(o.GetType()));
            Native.LuaApi.PushString(L, text);
            return 1;
        }
    }

    /// <summary>A built-in module opener run under the dispatcher's exception guard.</summary>
    public sealed class Opener(string name, LuaCFunction keep) : Callable(name, false)
    {
        private readonly LuaCFunction _keep = keep;

        public override int Invoke(LuaState s, IntPtr L)
        {
            // Called as a managed delegate so an exception in it stays catchable here.
            return _keep(L);
        }
    }
}
