namespace Scripting.Tests;

internal static class TestLua
{
    /// <summary>A state with every test type declared in this assembly exposed.</summary>
    public static LuaState Create()
    {
        var lua = new LuaState();
        lua.ExposeDeclared(typeof(TestLua).Assembly);
        return lua;
    }

    public static object? Eval(this LuaState lua, string code)
    {
        var r = lua.DoString(code, "=test");
        return r.Length == 0 ? null : r[0];
    }
}
