namespace Scripting.Native;

/// <summary>
/// The one way a .NET object is held by Lua: a full userdata of two words, a mark and a
/// <see cref="GCHandle"/>. The handle keeps the object alive until the userdata's <c>__gc</c>
/// calls <see cref="Free"/> (at the latest when the state closes). Used by the binding for host
/// objects and by the modules for their per-state objects.
/// </summary>
internal static unsafe class HostUserdata
{
    private const long Mark = 0x4C7561486F73744F; // "LuaHostO"
    private const int Size = 16;

    /// <summary>
    /// Pushes a new userdata holding <paramref name="target"/>, without a metatable; the caller sets
    /// one whose <c>__gc</c> calls <see cref="Free"/>. Returns the handle, which identifies the userdata.
    /// </summary>
    public static IntPtr Push(IntPtr L, object target)
    {
        long* p = (long*)lua_newuserdatauv(L, Size, 0);
        p[0] = Mark;
        p[1] = 0;
        IntPtr h = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        p[1] = (long)h;
        return h;
    }

    /// <summary>The object in our userdata at idx; null for any other value, or once freed.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object? Target(IntPtr L, int idx)
    {
        IntPtr h = HandleAt(L, idx);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target;
    }

    /// <summary>The handle in our userdata at idx, or zero.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr HandleAt(IntPtr L, int idx)
    {
        long* p = (long*)lua_touserdata(L, idx);
        if (p == null || lua_rawlen(L, idx) != Size || p[0] != Mark) return IntPtr.Zero;
        return (IntPtr)p[1];
    }

    /// <summary>Puts another object in our userdata at idx (a boxed struct that a setter changed).</summary>
    public static void Retarget(IntPtr L, int idx, object target)
    {
        IntPtr h = HandleAt(L, idx);
        if (h == IntPtr.Zero) return;
        var g = GCHandle.FromIntPtr(h);
        g.Target = target;
    }

    /// <summary>
    /// Releases the handle of our userdata at idx (its <c>__gc</c>); afterwards the userdata holds
    /// nothing. Returns the object it held and its handle, or null and zero.
    /// </summary>
    public static object? Free(IntPtr L, int idx, out IntPtr handle)
    {
        handle = HandleAt(L, idx);
        if (handle == IntPtr.Zero) return null;
        ((long*)lua_touserdata(L, idx))[1] = 0;
        var g = GCHandle.FromIntPtr(handle);
        object? target = g.Target;
        g.Free();
        return target;
    }
}
