using System.Reflection;
using System.Runtime.CompilerServices;
using Scripting;

namespace TestKit;

/// <summary>Lua states for tests.</summary>
public static class TestLua
{
    /// <summary>A fresh state with every type the calling test assembly declares for Lua exposed.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static LuaState Create() => Create(Assembly.GetCallingAssembly());

    /// <summary>A fresh state with every type <paramref name="declaring"/> declares for Lua exposed.</summary>
    public static LuaState Create(Assembly declaring)
    {
        var lua = new LuaState();
        lua.ExposeDeclared(declaring);
        return lua;
    }

    /// <summary>Runs a chunk and returns its first result, or null when it returns nothing.</summary>
    public static object? Eval(this LuaState lua, string code)
    {
        var r = lua.DoString(code, "=test");
        return r.Length == 0 ? null : r[0];
    }

    /// <summary>
    /// Defines two counting functions, a and b (their calls in calls.a and calls.b), and refs(f):
    /// how many Lua registry slots hold exactly f, for tests of what lets go of a script's functions.
    /// </summary>
    public static void DefineReleaseProbes(this LuaState lua) => lua.DoString("""
        calls = { a = 0, b = 0 }
        a = function() calls.a = calls.a + 1 end
        b = function() calls.b = calls.b + 1 end
        function refs(f)
            local n = 0
            for _, v in pairs(debug.getregistry()) do if rawequal(v, f) then n = n + 1 end end
            return n
        end
        """, "=release probes");

    /// <summary>The registry slots holding a and b (see <see cref="DefineReleaseProbes"/>), as "A B".</summary>
    public static string ReleaseProbeCounts(this LuaState lua) => (string)lua.Eval("return refs(a) .. ' ' .. refs(b)")!;
}
