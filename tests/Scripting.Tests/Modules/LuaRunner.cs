using KeraLua;
using Scripting.Modules;

namespace Scripting.Tests.Modules;

/// <summary>A raw Lua state with the standard libraries and both built-in modules preloaded.</summary>
public sealed class LuaRunner : IDisposable
{
    // Delegates handed to native code must stay alive as long as any state may call them.
    private static readonly KeraLua.LuaFunction JsonOpener = RapidJsonModule.Open;
    private static readonly KeraLua.LuaFunction PbOpener = PbModule.Open;

    public Lua Lua { get; }

    public LuaRunner(Lua? lua = null)
    {
        Lua = lua ?? new Lua();
        Lua.OpenLibs();
        Lua.GetGlobal("package");
        Lua.GetField(-1, "preload");
        Lua.PushCFunction(JsonOpener);
        Lua.SetField(-2, "rapidjson");
        Lua.PushCFunction(PbOpener);
        Lua.SetField(-2, "pb");
        Lua.Pop(2);
    }

    /// <summary>Runs a chunk; a Lua error fails the test with the Lua message and traceback.</summary>
    public void Run(string code, string name = "test")
    {
        int top = Lua.GetTop();
        Lua.GetGlobal("debug");
        Lua.GetField(-1, "traceback");
        Lua.Remove(-2);
        int handler = Lua.GetTop();
        if (Lua.LoadBuffer(System.Text.Encoding.UTF8.GetBytes(code), name) != LuaStatus.OK)
        {
            string msg = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua load error: " + msg);
        }
        if (Lua.PCall(0, 0, handler) != LuaStatus.OK)
        {
            string msg = Lua.ToString(-1);
            Lua.SetTop(top);
            throw new Xunit.Sdk.XunitException("Lua error: " + msg);
        }
        Lua.SetTop(top);
    }

    public void SetBytes(string global, byte[] bytes)
    {
        Lua.PushBuffer(bytes);
        Lua.SetGlobal(global);
    }

    public void SetString(string global, string text)
    {
        Lua.PushBuffer(System.Text.Encoding.UTF8.GetBytes(text));
        Lua.SetGlobal(global);
    }

    public byte[] GetBytes(string global)
    {
        Lua.GetGlobal(global);
        try
        {
            Assert.Equal(LuaType.String, Lua.Type(-1));
            return Lua.ToBuffer(-1, false);
        }
        finally
        {
            Lua.Pop(1);
        }
    }

    public string GetString(string global) => System.Text.Encoding.UTF8.GetString(GetBytes(global));

    public void Dispose() => Lua.Dispose();
}
