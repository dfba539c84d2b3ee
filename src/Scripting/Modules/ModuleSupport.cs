using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Logging;

namespace Scripting.Modules;

/// <summary>Plumbing shared by the built-in modules: per-state objects and the opener's steps.</summary>
internal static unsafe class ModuleSupport
{
    /// <summary>
    /// Pushes a full userdata that keeps <paramref name="target"/> alive until the Lua state
    /// collects the userdata (at the latest when the state is closed).
    /// </summary>
    public static void PushHandle(IntPtr L, object target)
    {
        IntPtr ud = LuaNative.NewUserDataUV(L, (nuint)IntPtr.Size, 0);
        *(IntPtr*)ud = IntPtr.Zero;
        LuaNative.CreateTable(L, 0, 1);
        LuaNative.PushCFunction(L, &CollectHandle, 0);
        LuaNative.SetField(L, -2, "__gc\0"u8);
        LuaNative.SetMetatable(L, -2);
        *(IntPtr*)ud = GCHandle.ToIntPtr(GCHandle.Alloc(target));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T GetHandle<T>(IntPtr L, int idx) where T : class
    {
        IntPtr ud = LuaNative.ToUserData(L, idx);
        return (T)GCHandle.FromIntPtr(*(IntPtr*)ud).Target!;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CollectHandle(IntPtr L)
    {
        try
        {
            IntPtr ud = LuaNative.ToUserData(L, 1);
            if (ud != IntPtr.Zero)
            {
                IntPtr h = *(IntPtr*)ud;
                *(IntPtr*)ud = IntPtr.Zero;
                if (h != IntPtr.Zero) GCHandle.FromIntPtr(h).Free();
            }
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
        LuaNative.SetTop(L, top);
        LuaNative.PushNil(L);
        return 1;
    }

    /// <summary>Sets raw[name] to a C closure over the <paramref name="upvalues"/> values that follow raw on the stack.</summary>
    public static void AddFunction(IntPtr L, int raw, int upvalues, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn)
    {
        for (int i = 1; i <= upvalues; i++) LuaNative.PushValue(L, raw + i);
        LuaNative.PushCFunction(L, fn, upvalues);
        LuaNative.SetField(L, raw, name);
    }

    /// <summary>Loads the module's Lua wrapper chunk; on failure the message is returned and the stack restored.</summary>
    public static bool LoadWrapper(IntPtr L, ReadOnlySpan<byte> source, ReadOnlySpan<byte> chunkName, out string? error)
    {
        int top = LuaNative.GetTop(L);
        error = null;
        if (LuaNative.LoadChunk(L, source, chunkName) == 0) return true;
        error = StatusText(L);
        LuaNative.SetTop(L, top);
        return false;
    }

    /// <summary>Calls the loaded wrapper (below its <paramref name="nargs"/> arguments); leaves its one result.</summary>
    public static bool CallWrapper(IntPtr L, int nargs, out string? error)
    {
        int top = LuaNative.GetTop(L) - nargs - 1;
        error = null;
        if (LuaNative.PCall(L, nargs, 1) == 0) return true;
        error = StatusText(L);
        LuaNative.SetTop(L, top);
        return false;
    }

    private static string StatusText(IntPtr L) =>
        LuaNative.Type(L, -1) == LuaNative.LUA_TSTRING ? LuaNative.ToText(L, -1) : "unknown error";

    /// <summary>Pushes the false status and a message (the Lua wrapper raises it).</summary>
    public static int Fail(IntPtr L, string message)
    {
        LuaNative.PushBoolean(L, 0);
        LuaNative.PushText(L, message);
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
