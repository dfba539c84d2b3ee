/*
 * Connects JSON text and Lua values through raw C functions and a Lua wrapper around them. Open
 * gives the raw functions four shared upvalues (a JsonState handle, the null value and two marker
 * metatables), then runs the wrapper, which checks arguments, calls the raw functions and raises
 * an error when their first result is false. Decode and Load end in DecodeSpan; Encode and Dump go
 * through EncodeToWriter, which walks the value recursively into the state's writer. These four
 * borrow the buffers with TakeState and must clear Busy when they finish, because later calls use
 * the same state.
 */
namespace Scripting.Modules;

/// <summary>
/// The built-in Lua module "rapidjson": JSON text to Lua values and back.
/// </summary>
/// <remarks>
/// Lua interface: <c>decode(text)</c>, <c>encode(value [, options])</c> (options <c>pretty</c>,
/// <c>sort_keys</c>, <c>empty_table_as_array</c>), <c>load(path)</c>, <c>dump(value, path [, options])</c>,
/// <c>null</c>, <c>object([t])</c>, <c>array([t])</c>, <c>isobject(v)</c>, <c>isarray(v)</c>.
/// decode/load give <c>nil, message</c> on bad JSON; encode gives <c>nil, message</c> when a value
/// cannot be written (a cycle, a function, NaN, invalid UTF-8, nesting deeper than <see cref="MaxDepth"/>);
/// dump gives <c>false, message</c>. Wrong argument types raise an error.
/// A table is written as an array when its keys are exactly 1..n (n &gt; 0), or when marked with
/// <c>array()</c> (then elements 1..#t are written); otherwise as an object, integer and float keys
/// becoming their decimal text. Decoded objects and arrays carry the object/array marks, so empty
/// ones keep their kind on the way back. Tables are read raw: metamethods are not consulted.
/// </remarks>
public static unsafe partial class RapidJsonModule
{
    /// <summary>Deepest nesting of arrays and objects accepted by decode and encode.</summary>
    public const int MaxDepth = 128;

    /// <summary>
    /// Maps a script's path for load/dump to a file-system path; null refuses the path.
    /// The host points this at its file roots; by default the path is used as given.
    /// </summary>
    public static Func<string, string?> PathResolver { get; set; } = static p => p;

    /// <summary>
    /// Maps a script's path for dump; null refuses the path. When unset, dump uses
    /// <see cref="PathResolver"/>. The host sets it so that a dump never lands in the package.
    /// </summary>
    public static Func<string, string?>? WritePathResolver { get; set; }

    /// <summary>
    /// Positions of the upvalues in each raw function. They follow the order in which Open pushes
    /// the values, so the two must change together.
    /// </summary>
    private const int UpState = 1, UpNull = 2, UpObjectMt = 3, UpArrayMt = 4;

    // Short strings seen recently, kept in a Lua table during a decode so a repeated key or value
    // is pushed by reference instead of being hashed and looked up again.
    private const int StringCacheHalf = 256, ValueCacheBase = StringCacheHalf;

    /// <summary>
    /// Buffers kept between calls so that each call need not allocate its own. One call at a time
    /// owns them, as marked by Busy.
    /// </summary>
    private sealed class JsonState
    {
        public readonly JsonTextWriter Writer = new();
        /// <summary>
        /// Collects a string with escapes while it is decoded. It grows on demand and keeps its
        /// size.
        /// </summary>
        public byte[] Scratch = new byte[256];
        /// <summary>
        /// Addresses of the tables being written, indexed by depth, for finding cycles.
        /// </summary>
        public readonly IntPtr[] Path = new IntPtr[MaxDepth + 1];
        /// <summary>
        /// One list for each depth, because a nested object fills its own while the outer one is
        /// still being walked.
        /// </summary>
        public readonly List<KeyEntry>?[] SortLists = new List<KeyEntry>?[MaxDepth + 1];
        /// <summary>
        /// Text of number keys for all open levels, used like a stack: an object appends its part
        /// and gives it back at the end.
        /// </summary>
        public byte[] KeyText = new byte[256];
        public int KeyTextUsed;
        // what the decode cache table holds
        public readonly ShortStringCache Strings = new(2 * StringCacheHalf);
        public bool Busy;
    }

    /// <summary>
    /// A key noted during the first pass of a sorted write. The number is kept beside its text
    /// because the text 1 alone could not tell the integer key 1 from the string key "1" when the
    /// value is looked up.
    /// </summary>
    private struct KeyEntry
    {
        public IntPtr Ptr; // string key bytes, or null for a number key
        public int Offset; // number key: offset of its text in KeyText
        public int Length;
        public long Int;
        public double Num;
        public bool IsInt;
    }

    /// <summary>
    /// Carries an expected failure out of the recursion to EncodeToWriter, which returns its
    /// message instead of letting it become a raised error.
    /// </summary>
    private sealed class EncodeException(string message) : Exception(message);

    /// <summary>lua_CFunction opener: pushes the module table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        IntPtr L = luaState;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 16) == 0) return OpenFailed(L, top, "Lua stack exhausted");
            lua_createtable(L, 0, 6);
            // The pushes that follow fix the layout: the state at raw + 1, null at raw + 2, the
            // object metatable at raw + 3 and the array metatable at raw + 4. Nothing else may
            // stay on the stack between them.
            int raw = lua_gettop(L);
            ModuleSupport.PushHandle(L, new JsonState());
            // A C function serves as null because, unlike nil, it can be stored in a table, and it
            // is recognised by identity.
            PushCFunction(L, &NullValue, 0);
            lua_createtable(L, 0, 1);
            PushBytes(L, "object"u8);
            SetField(L, -2, "__jsontype\0"u8);
            lua_createtable(L, 0, 1);
            PushBytes(L, "array"u8);
            SetField(L, -2, "__jsontype\0"u8);
            Add(L, raw, "decode\0"u8, &Decode);
            Add(L, raw, "encode\0"u8, &Encode);
            Add(L, raw, "load\0"u8, &Load);
            Add(L, raw, "dump\0"u8, &Dump);
            Add(L, raw, "kind\0"u8, &Kind);
            // The wrapper runs after the raw functions have been added, because its first lines
            // read them out of the raw table.
            if (!ModuleSupport.LoadWrapper(L, Wrapper, "=rapidjson\0"u8, out string? err)) return OpenFailed(L, top, err!);
            // The wrapper's four arguments, in the order its first line names them: raw, null,
            // objmt, arrmt. The state handle at raw + 1 is not passed.
            lua_pushvalue(L, raw);
            lua_pushvalue(L, raw + 2);
            lua_pushvalue(L, raw + 3);
            lua_pushvalue(L, raw + 4);
            if (!ModuleSupport.CallWrapper(L, 4, out err)) return OpenFailed(L, top, err!);
            return 1;
        }
        catch (Exception ex)
        {
            // An exception must not escape into the native caller, so it is turned into a failure
            // result.
            return OpenFailed(L, top, ModuleSupport.Describe(ex));
        }
    }

    private static int OpenFailed(IntPtr L, int top, string message) => ModuleSupport.OpenFailed(L, top, "rapidjson", message);

    /// <summary>
    /// The 4 is the number of values above raw that become upvalues, and has to match the range
    /// from UpState to UpArrayMt.
    /// </summary>
    private static void Add(IntPtr L, int raw, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) =>
        ModuleSupport.AddFunction(L, raw, 4, name, fn);

    /// <summary>
    /// Matters for its identity as the null value; calling it returns nothing.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NullValue(IntPtr L) => 0;

    /// <summary>
    /// The caller must clear Busy in a finally block, or later calls would find the shared state
    /// taken and allocate a new one each time. The state handed to a nested call is dropped
    /// afterwards, and the outer call's half-filled buffers stay intact.
    /// </summary>
    private static JsonState TakeState(IntPtr L)
    {
        var s = ModuleSupport.GetHandle<JsonState>(L, UpvalueIndex(UpState));
        // A finalizer run by an allocation can call back into the module: give it its own buffers.
        if (s.Busy) return new JsonState { Busy = true };
        s.Busy = true;
        return s;
    }

    // ---------------------------------------------------------------- decode

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L)
    {
        int top = lua_gettop(L);
        JsonState? s = null;
        try
        {
            // A number would be convertible to a string, but the raw function wants a real string;
            // the wrapper has converted numbers beforehand.
            if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
            s = TakeState(L);
            // The span points into Lua's own string. Argument 1 stays on the stack during the
            // whole decode, which keeps that memory alive.
            byte* p = ToBytesPointer(L, 1, out int len);
            return DecodeSpan(L, s, new ReadOnlySpan<byte>(p, len), top);
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "rapidjson.decode: internal error: " + ModuleSupport.Describe(ex));
        }
        finally
        {
            // s is null when the call ended before taking the state, and then there is nothing to
            // release.
            if (s != null) s.Busy = false;
        }
    }

    /// <summary>Pushes true and the value, or true, nil and the message.</summary>
    private static int DecodeSpan(IntPtr L, JsonState s, ReadOnlySpan<byte> json, int top)
    {
        // A UTF-8 byte order mark is skipped, so the offsets and line positions in messages count
        // from the byte after it.
        if (json.Length >= 3 && json[0] == 0xEF && json[1] == 0xBB && json[2] == 0xBF) json = json[3..];
        // Pushed before decoding, so the value that DecodeValue leaves lands right above it and
        // the two can be returned as they are.
        lua_pushboolean(L, 1);
        var hold = CollectorHold.Enter(L);
        string? error;
        // The finally block gives the hold back even when the decode throws.
        try { error = DecodeValue(L, s, json, hold.Fast); }
        finally { hold.Release(L); }
        // Checked even when the decode succeeded. Exceeding the bound is reported as a raised
        // error, not as nil and a message, and the value is discarded.
        if (MemoryBound.Exceeded(L))
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, MemoryBound.Message);
        }
        if (error == null) return 2;
        // Drops the status, the cache and unfinished tables before the three results are pushed
        // afresh.
        lua_settop(L, top);
        lua_pushboolean(L, 1);
        lua_pushnil(L);
        PushString(L, error);
        return 3;
    }

    // ---------------------------------------------------------------- encode

    private ref struct EncodeContext
    {
        public IntPtr L;
        public JsonState S;
        public JsonTextWriter W;
        public bool SortKeys;
        public bool EmptyAsArray;
    }

    /// <summary>
    /// Takes the value and three flags that the wrapper has reduced to booleans. Gives true and the
    /// text, or true, nil and the message.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Encode(IntPtr L)
    {
        int top = lua_gettop(L);
        JsonState? s = null;
        try
        {
            s = TakeState(L);
            string? error = EncodeToWriter(L, s, 1, lua_toboolean(L, 2) != 0, lua_toboolean(L, 3) != 0, lua_toboolean(L, 4) != 0);
            // An exception in the recursion leaves keys and values behind, so the top is reset
            // before the results are pushed.
            lua_settop(L, top);
            lua_pushboolean(L, 1);
            if (error != null)
            {
                lua_pushnil(L);
                PushString(L, error);
                return 3;
            }
            // A Lua string owns its bytes, so the writer can be reset directly after this.
            PushBytes(L, s.Writer.Written);
            s.Writer.Reset(false);
            return 2;
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "rapidjson.encode: internal error: " + ModuleSupport.Describe(ex));
        }
        finally
        {
            if (s != null) s.Busy = false;
        }
    }

    /// <summary>Writes the value at idx into the state's writer; returns null or the reason it failed.</summary>
    private static string? EncodeToWriter(IntPtr L, JsonState s, int idx, bool pretty, bool sortKeys, bool emptyAsArray)
    {
        // A failed call can leave half a text in the writer. KeyTextUsed is reset for the same
        // reason: an exception skips the line in WriteSortedObject that restores it.
        s.Writer.Reset(pretty);
        s.KeyTextUsed = 0;
        var ctx = new EncodeContext { L = L, S = s, W = s.Writer, SortKeys = sortKeys, EmptyAsArray = emptyAsArray };
        try
        {
            EncodeValue(ref ctx, idx, 0);
            return null;
        }
        catch (EncodeException ex)
        {
            // This type and the next are failures caused by the value and become a returned
            // message. Other exceptions pass through to Encode or Dump, which report an internal
            // error.
            return ex.Message;
        }
        catch (InvalidUtf8Exception ex)
        {
            return ex.Message;
        }
    }

    /// <summary>
    /// Writes one value and leaves the stack height unchanged. idx must be a positive index,
    /// because values are pushed on the way and would shift the meaning of a negative one. depth is
    /// the number of tables around the value.
    /// </summary>
    private static void EncodeValue(ref EncodeContext c, int idx, int depth)
    {
        IntPtr L = c.L;
        switch (lua_type(L, idx))
        {
            // Reached for a nil argument and for holes in a table that is marked as an array.
            case LUA_TNIL:
                c.W.Null();
                return;
            case LUA_TBOOLEAN:
                c.W.Bool(lua_toboolean(L, idx) != 0);
                return;
            case LUA_TNUMBER:
                // Integers have their own path, so a large 64-bit value is not rounded by passing
                // through a double.
                if (IsInteger(L, idx, out long i))
                {
                    c.W.Integer(i);
                    return;
                }
                double d = ToNumber(L, idx);
                // JSON has no notation for NaN or the infinities.
                if (!double.IsFinite(d)) throw new EncodeException("cannot encode a non-finite number (" + FormatNonFinite(d) + ")");
                c.W.Float(d);
                return;
            case LUA_TSTRING:
                c.W.String(ToBytes(L, idx));
                return;
            case LUA_TTABLE:
                EncodeTable(ref c, idx, depth);
                return;
            case LUA_TFUNCTION:
                // null is a function as well, so it has to be recognised before functions are
                // refused.
                if (lua_rawequal(L, idx, UpvalueIndex(UpNull)) != 0)
                {
                    c.W.Null();
                    return;
                }
                throw new EncodeException("cannot encode a function");
            case int t:
                throw new EncodeException("cannot encode a value of type " + TypeName(t));
        }
    }

    private static string FormatNonFinite(double d) => double.IsNaN(d) ? "nan" : d > 0 ? "inf" : "-inf";

    /// <summary>
    /// Chooses between array and object; a mark wins over the keys. Without one, {10, 20} has
    /// length 2 and the keys 1 and 2 and becomes an array, while {10, 20, x = 1} fails IsSequence
    /// and becomes an object with the names 1, 2 and x.
    /// </summary>
    private static void EncodeTable(ref EncodeContext c, int idx, int depth)
    {
        IntPtr L = c.L;
        // Tables at depths 0 to 127 pass. The check comes before path is written and also bounds
        // the recursion.
        if (depth >= MaxDepth) throw new EncodeException($"nesting deeper than {MaxDepth} levels");
        IntPtr self = lua_topointer(L, idx);
        IntPtr[] path = c.S.Path;
        // Compares with the enclosing tables alone, so a table that appears twice side by side is
        // no cycle and is written twice.
        for (int j = 0; j < depth; j++)
            if (path[j] == self) throw new EncodeException("cannot encode a table that contains itself (a cycle)");
        path[depth] = self;
        // Covers what this level pushes for marks, keys and values; a nested table asks again for
        // itself.
        if (lua_checkstack(L, 6) == 0) throw new EncodeException("Lua stack exhausted");

        int mark = Mark(L, idx);
        if (mark == 2)
        {
            // The raw length alone decides here: other keys of a marked array are left out, and
            // holes within the length are written as null.
            WriteArray(ref c, idx, (long)lua_rawlen(L, idx), depth);
            return;
        }
        if (mark == 0)
        {
            // With holes, Lua may report any border as the length. IsSequence then meets a key
            // beyond it or counts too few keys, so either way such a table becomes an object.
            long n = (long)lua_rawlen(L, idx);
            if (n > 0 ? IsSequence(L, idx, n) : (c.EmptyAsArray && IsEmpty(L, idx)))
            {
                WriteArray(ref c, idx, n, depth);
                return;
            }
        }
        if (c.SortKeys) WriteSortedObject(ref c, idx, depth);
        else WriteObject(ref c, idx, depth);
    }

    /// <summary>0: no mark, 1: object, 2: array.</summary>
    private static int Mark(IntPtr L, int idx)
    {
        // Without a metatable nothing was pushed, so there is nothing to pop.
        if (lua_getmetatable(L, idx) == 0) return 0;
        int r = 0;
        // The module's own metatables are recognised by identity, which saves the field lookup.
        if (lua_rawequal(L, -1, UpvalueIndex(UpObjectMt)) != 0) r = 1;
        else if (lua_rawequal(L, -1, UpvalueIndex(UpArrayMt)) != 0) r = 2;
        else
        {
            // A table that already had a metatable of its own is marked by a field that the
            // wrapper writes into that metatable. Tables sharing the metatable therefore share the
            // mark. Any other text in the field counts as no mark.
            PushBytes(L, "__jsontype"u8);
            if (lua_rawget(L, -2) == LUA_TSTRING)
            {
                ReadOnlySpan<byte> k = ToBytes(L, -1);
                if (k.SequenceEqual("object"u8)) r = 1;
                else if (k.SequenceEqual("array"u8)) r = 2;
            }
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return r;
    }

    private static bool IsEmpty(IntPtr L, int idx)
    {
        lua_pushnil(L);
        // At the end of a table lua_next removes the key and pushes nothing; otherwise it leaves a
        // key and a value, which are popped below.
        if (lua_next(L, idx) == 0) return true;
        lua_pop(L, 2);
        return false;
    }

    /// <summary>True when the keys are exactly the integers 1..n.</summary>
    private static bool IsSequence(IntPtr L, int idx, long n)
    {
        int top = lua_gettop(L);
        // Keys of a table are distinct, so n keys that all lie in 1..n must be exactly those
        // numbers. With n = 3 and the keys 1 and 3 the count is 2 and the test fails.
        long count = 0;
        int isnum;
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // Tested before the conversion, because lua_tointegerx would also accept the string
            // key "1". Leaving early must drop both the key and the value, hence the reset of the
            // top.
            if (lua_type(L, -2) != LUA_TNUMBER) { lua_settop(L, top); return false; }
            long k = lua_tointegerx(L, -2, &isnum);
            if (isnum == 0 || k < 1 || k > n) { lua_settop(L, top); return false; }
            count++;
            lua_pop(L, 1);
        }
        return count == n;
    }

    /// <summary>
    /// Reads the elements by index, because lua_next promises no order.
    /// </summary>
    private static void WriteArray(ref EncodeContext c, int idx, long n, int depth)
    {
        IntPtr L = c.L;
        c.W.BeginArray();
        for (long i = 1; i <= n; i++)
        {
            lua_rawgeti(L, idx, i);
            EncodeValue(ref c, lua_gettop(L), depth + 1);
            lua_pop(L, 1);
        }
        c.W.EndArray();
    }

    private static void WriteObject(ref EncodeContext c, int idx, int depth)
    {
        IntPtr L = c.L;
        // 32 bytes are enough: a long needs at most 20 characters and a double in this format at
        // most 24. A nested object has a buffer of its own.
        Span<byte> num = stackalloc byte[32];
        c.W.BeginObject();
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            // The name may lie in num, so it has to be written before KeyText fills that buffer
            // for the next key.
            c.W.PropertyName(KeyText(L, -2, num));
            EncodeValue(ref c, lua_gettop(L), depth + 1);
            // Removes the value and keeps the key, which lua_next needs to find the next pair.
            lua_pop(L, 1);
        }
        c.W.EndObject();
    }

    /// <summary>
    /// The result points into the Lua string or into num, so it holds while the key is reachable
    /// and num is not reused. Numbers are formatted here because having Lua convert the key would
    /// change it to a string on the stack and confuse lua_next.
    /// </summary>
    private static ReadOnlySpan<byte> KeyText(IntPtr L, int idx, Span<byte> num)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TSTRING:
                return ToBytes(L, idx);
            case LUA_TNUMBER:
                if (IsInteger(L, idx, out long i))
                {
                    i.TryFormat(num, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
                    return num[..n];
                }
                double d = ToNumber(L, idx);
                if (!double.IsFinite(d)) throw new EncodeException("cannot encode a non-finite number as a key");
                // The invariant culture keeps the decimal point a point whatever the machine's
                // settings, so the key 1.5 gives the name 1.5.
                d.TryFormat(num, out int m, "R", System.Globalization.CultureInfo.InvariantCulture);
                return num[..m];
            case int t:
                throw new EncodeException("cannot encode a table key of type " + TypeName(t));
        }
    }

    /// <summary>
    /// Works in two passes: it collects and sorts the keys, then looks up each value again by its
    /// key. The order compares the UTF-8 bytes of the names, so 10 comes before 9 and Z before a.
    /// </summary>
    private static void WriteSortedObject(ref EncodeContext c, int idx, int depth)
    {
        IntPtr L = c.L;
        JsonState s = c.S;
        List<KeyEntry> keys = s.SortLists[depth] ??= new List<KeyEntry>();
        keys.Clear();
        // The text below this mark belongs to enclosing objects that are still being written and
        // must not be overwritten.
        int textMark = s.KeyTextUsed;
        Span<byte> num = stackalloc byte[32];
        lua_pushnil(L);
        while (lua_next(L, idx) != 0)
        {
            var e = new KeyEntry();
            if (lua_type(L, -2) == LUA_TSTRING)
            {
                // The pointer stays usable after the pop below, because the table still holds the
                // key string and is itself still on the stack.
                e.Ptr = (IntPtr)ToBytesPointer(L, -2, out e.Length);
            }
            else
            {
                ReadOnlySpan<byte> text = KeyText(L, -2, num);
                e.IsInt = IsInteger(L, -2, out e.Int);
                if (!e.IsInt) e.Num = ToNumber(L, -2);
                // Growing replaces the array, which is why the entries keep offsets and not
                // pointers.
                if (s.KeyText.Length - s.KeyTextUsed < text.Length)
                    Array.Resize(ref s.KeyText, Math.Max(s.KeyText.Length * 2, s.KeyTextUsed + text.Length));
                text.CopyTo(s.KeyText.AsSpan(s.KeyTextUsed));
                e.Offset = s.KeyTextUsed;
                e.Length = text.Length;
                s.KeyTextUsed += text.Length;
            }
            keys.Add(e);
            lua_pop(L, 1);
        }
        // No text is added during the sort, so the comparison can work with this one array.
        byte[] arena = s.KeyText;
        keys.Sort((a, b) => KeySpan(a, arena).SequenceCompareTo(KeySpan(b, arena)));

        c.W.BeginObject();
        for (int k = 0; k < keys.Count; k++)
        {
            KeyEntry e = keys[k];
            // Pushes the key in its original type; the raw lookup then replaces it with the value.
            if (e.Ptr != IntPtr.Zero) PushBytes(L, (byte*)e.Ptr, e.Length);
            else if (e.IsInt) lua_pushinteger(L, e.Int);
            else lua_pushnumber(L, e.Num);
            lua_rawget(L, idx);
            // A nested object may have replaced the buffer in an earlier round. The offsets still
            // hold, because resizing copies the content.
            c.W.PropertyName(KeySpan(e, s.KeyText));
            EncodeValue(ref c, lua_gettop(L), depth + 1);
            lua_pop(L, 1);
        }
        c.W.EndObject();
        keys.Clear();
        // Gives this object's number text back, so siblings reuse the space and the buffer grows
        // with nesting, not with the number of objects.
        s.KeyTextUsed = textMark;
    }

    private static ReadOnlySpan<byte> KeySpan(in KeyEntry e, byte[] arena) =>
        e.Ptr != IntPtr.Zero ? new ReadOnlySpan<byte>((byte*)e.Ptr, e.Length) : arena.AsSpan(e.Offset, e.Length);

    // ---------------------------------------------------------------- kind, load, dump

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Kind(IntPtr L)
    {
        try
        {
            // Gives true and the kind, or true and nil for a value that is not a table, which
            // makes both isobject and isarray false.
            lua_pushboolean(L, 1);
            if (lua_type(L, 1) != LUA_TTABLE)
            {
                lua_pushnil(L);
                return 2;
            }
            int mark = Mark(L, 1);
            if (mark == 0)
            {
                long n = (long)lua_rawlen(L, 1);
                // An unmarked table is judged by its keys, and an empty one counts as an object;
                // the empty_table_as_array option has no influence here.
                mark = n > 0 && IsSequence(L, 1, n) ? 2 : 1;
            }
            PushBytes(L, mark == 2 ? "array"u8 : "object"u8);
            return 2;
        }
        catch (Exception ex)
        {
            return ModuleSupport.Fail(L, "rapidjson: internal error: " + ModuleSupport.Describe(ex));
        }
    }

    private static string? Resolve(string path, out string? error, bool forWrite = false) =>
        ModuleSupport.ResolvePath(forWrite ? WritePathResolver ?? PathResolver : PathResolver, path, out error);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L)
    {
        int top = lua_gettop(L);
        JsonState? s = null;
        try
        {
            if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
            string path = ReadString(L, 1);
            // A file that yields no bytes is an expected failure: the script gets nil and the
            // message, and nothing is raised.
            byte[]? bytes = ModuleSupport.ReadScriptFile(PathResolver, path, out string? error);
            if (bytes == null)
            {
                lua_pushboolean(L, 1);
                lua_pushnil(L);
                PushString(L, error!);
                return 3;
            }
            // Taken after the file has been read, so the early return above has no state to
            // release.
            s = TakeState(L);
            return DecodeSpan(L, s, bytes, top);
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "rapidjson.load: internal error: " + ModuleSupport.Describe(ex));
        }
        finally
        {
            if (s != null) s.Busy = false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr L)
    {
        int top = lua_gettop(L);
        JsonState? s = null;
        try
        {
            // The value in argument 1 may have any type, since the encoder reports what it cannot
            // write; the path must be a string.
            if (lua_type(L, 2) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
            string path = ReadString(L, 2);
            s = TakeState(L);
            string? error = EncodeToWriter(L, s, 1, lua_toboolean(L, 3) != 0, lua_toboolean(L, 4) != 0, lua_toboolean(L, 5) != 0);
            if (error == null)
            {
                // The text is complete before the file is opened. FileMode.Create empties an
                // existing file, so a value that cannot be encoded must fail earlier and leave the
                // file as it was.
                string? file = Resolve(path, out error, forWrite: true);
                if (file != null)
                {
                    try
                    {
                        // The stream is disposed at the end of this try block, so an error while
                        // flushing reaches the same handler as one while writing.
                        using var fs = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None);
                        fs.Write(s.Writer.Written);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                    {
                        // The listed exceptions are ordinary file failures and become the returned
                        // message; others go to the outer handler and are raised in Lua.
                        error = "cannot write '" + path + "': " + ex.Message;
                    }
                }
            }
            // Has to wait until the file is written, because Written reads from the writer.
            s.Writer.Reset(false);
            lua_settop(L, top);
            // This first boolean is the status for the wrapper. The script sees the second one:
            // true here, or false with a message further down.
            lua_pushboolean(L, 1);
            if (error == null)
            {
                lua_pushboolean(L, 1);
                return 2;
            }
            lua_pushboolean(L, 0);
            PushString(L, error);
            return 3;
        }
        catch (Exception ex)
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, "rapidjson.dump: internal error: " + ModuleSupport.Describe(ex));
        }
        finally
        {
            if (s != null) s.Busy = false;
        }
    }

    // ---------------------------------------------------------------- Lua side

    // The raw functions return a status first: false plus a message means "raise it here".
    private static ReadOnlySpan<byte> Wrapper => """
        local raw, null, objmt, arrmt = ...
        local type, error, tostring, getmetatable, setmetatable = type, error, tostring, getmetatable, setmetatable
        local format = string.format
        local r_decode, r_encode, r_load, r_dump, r_kind = raw.decode, raw.encode, raw.load, raw.dump, raw.kind

        local M = { _NAME = "rapidjson", _VERSION = "1.0", null = null }

        local function argerror(n, fname, expected, v)
          error(format("bad argument #%d to '%s' (%s expected, got %s)", n, fname, expected, type(v)), 3)
        end

        local function options(fname, n, opt)
          if opt == nil then return false, false, false end
          if type(opt) ~= "table" then argerror(n, fname, "table or nil", opt) end
          return not not opt.pretty, not not opt.sort_keys, not not opt.empty_table_as_array
        end

        function M.decode(s)
          local t = type(s)
          if t == "number" then s = tostring(s) elseif t ~= "string" then argerror(1, "decode", "string", s) end
          local ok, v, msg = r_decode(s)
          if not ok then error(v, 2) end
          return v, msg
        end

        function M.encode(value, opt)
          local pretty, sort_keys, empty_array = options("encode", 2, opt)
          local ok, s, msg = r_encode(value, pretty, sort_keys, empty_array)
          if not ok then error(s, 2) end
          return s, msg
        end

        function M.load(path)
          local t = type(path)
          if t == "number" then path = tostring(path) elseif t ~= "string" then argerror(1, "load", "string", path) end
          local ok, v, msg = r_load(path)
          if not ok then error(v, 2) end
          return v, msg
        end

        function M.dump(value, path, opt)
          local t = type(path)
          if t == "number" then path = tostring(path) elseif t ~= "string" then argerror(2, "dump", "string", path) end
          local pretty, sort_keys, empty_array = options("dump", 3, opt)
          local ok, r, msg = r_dump(value, path, pretty, sort_keys, empty_array)
          if not ok then error(r, 2) end
          return r, msg
        end

        local function mark(fname, t, mt, other, kind)
          if t == nil then return setmetatable({}, mt) end
          if type(t) ~= "table" then argerror(1, fname, "table or nil", t) end
          local cur = getmetatable(t)
          if cur == nil or cur == other then
            setmetatable(t, mt)
          elseif cur ~= mt then
            cur.__jsontype = kind
          end
          return t
        end

        function M.object(t) return mark("object", t, objmt, arrmt, "object") end
        function M.array(t) return mark("array", t, arrmt, objmt, "array") end

        function M.isobject(v)
          local ok, k = r_kind(v)
          if not ok then error(k, 2) end
          return k == "object"
        end

        function M.isarray(v)
          local ok, k = r_kind(v)
          if not ok then error(k, 2) end
          return k == "array"
        end

        return M
        """u8;
}
