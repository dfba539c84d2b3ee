using Scripting.Marshalling;

namespace Scripting;

/// <summary>
/// A reference to a Lua table. Reads and writes are raw (no metamethods run), so they can never
/// raise a Lua error. Through a released state reads give null/empty and writes do nothing.
/// </summary>
public sealed class LuaTable : LuaReference
{
    internal LuaTable(LuaState state, int reference) : base(state, reference) { }

    public object? this[object key]
    {
        get => Get(key);
        set => Set(key, value);
    }

    public object? Get(object key) => Get<object?>(key);

    /// <summary>The value at key converted to T (default when absent or the state is released).</summary>
    public T Get<T>(object key)
    {
        var s = State;
        if (!s.BeginAccess(this, out IntPtr L, out int top)) return default!;
        try
        {
            if (!PushKey(s, L, key)) return default!;
            lua_rawget(L, top + 1);
            if (lua_type(L, -1) <= LUA_TNIL) return default!;
            try { return LuaMarshal.Read<T>(s, L, lua_gettop(L)); }
            catch (LuaArgException e) { throw new InvalidCastException($"table value is not a {e.Expected}"); }
        }
        finally { s.EndAccess(L, top); }
    }

    /// <summary>Sets key to value; a null value removes the key. A null or NaN key is refused.</summary>
    public void Set(object key, object? value)
    {
        var s = State;
        if (!s.BeginAccess(this, out IntPtr L, out int top)) return;
        try
        {
            if (!PushKey(s, L, key)) throw new ArgumentException("a Lua table key cannot be nil or NaN", nameof(key));
            LuaMarshal.PushObject(s, L, value);
            CAllocator.lua_rawset(L, top + 1);
        }
        finally { s.EndAccess(L, top); }
    }

    /// <summary>The raw length (the border of the sequence part, like #t without __len).</summary>
    public long Length
    {
        get
        {
            var s = State;
            if (!s.BeginAccess(this, out IntPtr L, out int top)) return 0;
            try { return (long)lua_rawlen(L, top + 1); }
            finally { s.EndAccess(L, top); }
        }
    }

    /// <summary>Every key and value, in Lua's traversal order.</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var result = new List<KeyValuePair<object, object?>>();
        var s = State;
        if (!s.BeginAccess(this, out IntPtr L, out int top)) return result;
        try
        {
            lua_pushnil(L);
            while (lua_next(L, top + 1) != 0)
            {
                object? key = LuaMarshal.ReadObject(s, L, -2);
                object? value = LuaMarshal.ReadObject(s, L, -1);
                if (key != null) result.Add(new KeyValuePair<object, object?>(key, value));
                lua_settop(L, -2);
            }
            return result;
        }
        finally { s.EndAccess(L, top); }
    }

    public Dictionary<object, object?> ToDictionary()
    {
        var d = new Dictionary<object, object?>();
        foreach (var (k, v) in Pairs()) d[k] = v;
        return d;
    }

    /// <summary>Converts every entry; throws InvalidCastException when an entry does not fit.</summary>
    public Dictionary<TKey, TValue> ToDictionary<TKey, TValue>() where TKey : notnull
    {
        var s = State;
        if (!s.BeginAccess(this, out IntPtr L, out int top)) return [];
        try { return LuaMarshal.ReadDictionary<TKey, TValue>(s, L, top + 1)!; }
        catch (LuaArgException e) { throw new InvalidCastException(e.Detail ?? e.Expected); }
        finally { s.EndAccess(L, top); }
    }

    /// <summary>The sequence part t[1..#t].</summary>
    public object?[] ToArray() => ToList<object?>().ToArray();

    public List<T> ToList<T>()
    {
        var s = State;
        if (!s.BeginAccess(this, out IntPtr L, out int top)) return [];
        try { return LuaMarshal.ReadList<T>(s, L, top + 1)!; }
        catch (LuaArgException e) { throw new InvalidCastException(e.Detail ?? e.Expected); }
        finally { s.EndAccess(L, top); }
    }

    private static bool PushKey(LuaState s, IntPtr L, object key)
    {
        LuaMarshal.PushObject(s, L, key);
        if (LuaMarshal.IsUsableKey(L, -1)) return true;
        lua_settop(L, -2);
        return false;
    }
}
