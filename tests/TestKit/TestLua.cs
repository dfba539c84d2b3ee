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
}
