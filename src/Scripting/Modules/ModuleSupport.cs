using System.Text;
using Engine.Logging;

namespace Scripting.Modules;

/// <summary>Plumbing shared by the built-in modules: per-state objects and the opener's steps.</summary>
internal static unsafe class ModuleSupport
{
    /// <summary>
    /// Pushes a userdata that keeps <paramref name="target"/> alive until the Lua state collects
    /// the userdata (at the latest when the state is closed).
    /// </summary>
    public static void PushHandle(IntPtr L, object target)
    {
        lua_createtable(L, 0, 1);
        PushCFunction(L, &CollectHandle, 0);
        SetField(L, -2, "__gc\0"u8);
        HostUserdata.Push(L, target);
        lua_rotate(L, -2, 1);
        lua_setmetatable(L, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T GetHandle<T>(IntPtr L, int idx) where T : class => (T)HostUserdata.Target(L, idx)!;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectHandle(IntPtr L)
    {
        try
        {
            HostUserdata.Free(L, 1, out _);
        }
        catch
        {
            // Nothing may escape into Lua.
        }
        return 0;
    }

    /// <summary>An opener's failure: logged, the stack restored, nil pushed as the module.</summary>
    public static int OpenFailed(IntPtr L, int top, string module, string message)
    {
        try { Log.Error(module + ": cannot open the module: " + message); } catch { }
        lua_settop(L, top);
        lua_pushnil(L);
        return 1;
    }

    /// <summary>Sets raw[name] to a C closure over the <paramref name="upvalues"/> values that follow raw on the stack.</summary>
    public static void AddFunction(IntPtr L, int raw, int upvalues, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        for (int i = 1; i <= upvalues; i++) lua_pushvalue(L, raw + i);
        PushCFunction(L, fn, upvalues);
        SetField(L, raw, name);
    }

    /// <summary>Loads the module's Lua wrapper chunk; on failure the message is returned and the stack restored.</summary>
    public static bool LoadWrapper(IntPtr L, ReadOnlySpan<byte> source, ReadOnlySpan<byte> chunkName, out string? error)
    {
        int top = lua_gettop(L);
        error = null;
        if (LoadChunk(L, source, chunkName) == 0) return true;
        error = StatusText(L);
        lua_settop(L, top);
        return false;
    }

    /// <summary>Calls the loaded wrapper (below its <paramref name="nargs"/> arguments); leaves its one result.</summary>
    public static bool CallWrapper(IntPtr L, int nargs, out string? error)
    {
        int top = lua_gettop(L) - nargs - 1;
        error = null;
        if (PCall(L, nargs, 1) == 0) return true;
        error = StatusText(L);
        lua_settop(L, top);
        return false;
    }

    private static string StatusText(IntPtr L) =>
        lua_type(L, -1) == LUA_TSTRING ? ReadString(L, -1) : "unknown error";

    /// <summary>
    /// Runs the body of a module function. On an exception the stack is restored and the false
    /// status is pushed (the Lua wrapper raises it): "<paramref name="function"/>: message" for an
    /// exception that <paramref name="isInputError"/> says the script's input caused, else
    /// "<paramref name="function"/>: internal error: Type: message", a fault of ours.
    /// </summary>
    public static int Guarded(IntPtr L, string function, Func<IntPtr, int> body, Func<Exception, bool>? isInputError = null)
    {
        int top = lua_gettop(L);
        try
        {
            return body(L);
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return isInputError != null && isInputError(ex)
                ? Fail(L, function + ": " + ex.Message)
                : Fail(L, function + ": internal error: " + Describe(ex));
        }
    }

    /// <summary>A script's path through a module's resolver; null (with the reason) when refused or the resolver failed.</summary>
    public static string? ResolvePath(Func<string, string?> resolver, string path, out string? error)
    {
        error = null;
        string? resolved;
        try { resolved = resolver(path); }
        catch (Exception ex) { resolved = null; error = "cannot resolve '" + path + "': " + ex.Message; }
        if (resolved == null) error ??= "path '" + path + "' is not allowed";
        return resolved;
    }

    /// <summary>The bytes of a script's file, read through the resolver; null with the reason when it cannot be.</summary>
    public static byte[]? ReadScriptFile(Func<string, string?> resolver, string path, out string? error)
    {
        string? file = ResolvePath(resolver, path, out error);
        if (file == null) return null;
        try { return File.ReadAllBytes(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = "cannot read '" + path + "': " + ex.Message;
            return null;
        }
    }

    /// <summary>Pushes the false status and a message (the Lua wrapper raises it).</summary>
    public static int Fail(IntPtr L, string message)
    {
        lua_pushboolean(L, 0);
        PushString(L, message);
        return 2;
    }

    public static string Describe(Exception ex) => ex.GetType().Name + ": " + ex.Message;

    public static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}

/// <summary>
/// The bytes of short strings that a module keeps in a Lua table by slot, so that a repeated
/// string can be fetched from the table instead of being hashed and interned by Lua again. The
/// bytes are compared against the copies kept here, never read back from Lua memory.
/// </summary>
internal sealed class ShortStringCache(int slots)
{
    /// <summary>Longest string kept (Lua's own short-string limit).</summary>
    public const int MaxLength = 40;

    private readonly byte[] _bytes = new byte[slots * MaxLength];
    private readonly int[] _length = new int[slots];

    public static bool Fits(ReadOnlySpan<byte> raw) => raw.Length is > 0 and <= MaxLength;

    /// <summary>The slot for <paramref name="raw"/> among <paramref name="count"/> (a power of two) from <paramref name="first"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Slot(ReadOnlySpan<byte> raw, int first, int count) =>
        first + ((raw.Length * 7 + raw[0] * 31 + raw[^1] * 3 + raw[raw.Length >> 1]) & (count - 1));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Holds(int slot, ReadOnlySpan<byte> raw) =>
        _length[slot] == raw.Length && raw.SequenceEqual(_bytes.AsSpan(slot * MaxLength, raw.Length));

    public void Remember(int slot, ReadOnlySpan<byte> raw)
    {
        raw.CopyTo(_bytes.AsSpan(slot * MaxLength));
        _length[slot] = raw.Length;
    }

    public void Clear() => Array.Clear(_length);
}
