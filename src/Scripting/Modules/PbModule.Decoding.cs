/*
 * Turns protocol-buffer bytes into a Lua table, field by field, straight on the Lua stack. Decode
 * checks the script's arguments and enters a CollectorHold. DecodeMessage then loops over the tags
 * and hands other than plain single fields to DecodeField, which comes back to it through
 * DecodeNested and DecodeMapEntry for submessages. The Dec passed by reference carries the state
 * and the one open list. That list lies on top of the stack between elements, so EndList must run
 * before another field uses the stack. FillDefaults works last, from the bits of the fields that
 * were seen.
 */
using System.Globalization;

namespace Scripting.Modules;

// Protocol-buffer bytes to Lua tables (pb.decode), and the default values a decode fills in.
public static unsafe partial class PbModule
{
    /// <summary>
    /// What one decode call shares among its methods. It goes by ref because List changes as fields
    /// are read; a copy would lose track of what is on the Lua stack.
    /// </summary>
    private ref struct Dec
    {
        public IntPtr L;
        public PbState S;
        public bool Fast; // inside a CollectorHold: allocating calls may skip the transition
        public ListCursor List;
    }

    /// <summary>The list of a repeated field being filled, kept on top of the message's stack.</summary>
    private struct ListCursor
    {
        /// <summary>
        /// Null while no list is open; Slot and Count mean something only when it is set.
        /// </summary>
        public PbField? Field;
        /// <summary>
        /// An absolute stack index, so it stays valid while values are pushed above the list.
        /// </summary>
        public int Slot;
        /// <summary>
        /// Index of the last element stored; the next one goes to Count + 1.
        /// </summary>
        public long Count;
    }

    /// <summary>
    /// Closes the open list, if there is one. Cutting the stack to Slot - 1 drops the list and
    /// whatever lies above it, which loses nothing because the list was stored in its message table
    /// when it was made.
    /// </summary>
    private static void EndList(ref Dec c)
    {
        if (c.List.Field == null) return;
        // The next list of this field is presized for as many elements as this one got.
        c.List.Field.ListHint = (int)Math.Min(c.List.Count, MaxTableHint);
        lua_settop(c.L, c.List.Slot - 1);
        c.List.Field = null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Decode(IntPtr L) => ModuleSupport.Guarded(L, "pb.decode", static L =>
    {
        // Taken before anything is pushed, so the memory check below can drop the status and the
        // table together.
        int top = lua_gettop(L);
        PbState s = State(L);
        if (lua_type(L, 1) != LUA_TSTRING) return ArgError(L, 1, "decode", "string");
        int dt = lua_type(L, 2);
        // Nil or absent data is accepted and read as zero bytes, which gives a message holding at
        // most defaults.
        if (dt != LUA_TSTRING && dt != LUA_TNIL && dt != LUA_TNONE) return ArgError(L, 2, "decode", "string");
        int target = lua_type(L, 3);
        if (target != LUA_TTABLE && target != LUA_TNIL && target != LUA_TNONE) return ArgError(L, 3, "decode", "table");
        PbType? t = LookupType(L, s, 1);
        if (t == null || t.IsEnum) return ModuleSupport.Fail(L, $"type '{TypeArgName(L, 1)}' does not exist");
        ReadOnlySpan<byte> data = dt == LUA_TSTRING ? ToBytes(L, 2) : default;
        // The success status goes below the message table, so the function returns true and the
        // table; failures return false and a text.
        lua_pushboolean(L, 1);
        bool fresh = target != LUA_TTABLE;
        var hold = CollectorHold.Enter(L);
        // On malformed input this finally runs before the catch in Guarded resets the stack and
        // pushes the message, so the hold is already released by then.
        try
        {
            var c = new Dec { L = L, S = s, Fast = hold.Fast };
            if (fresh) NewMessageTable(ref c, t);
            else lua_pushvalue(L, 3);
            var r = new PbReader(data);
            DecodeMessage(ref c, ref r, t, lua_gettop(L), 0, 0, fresh);
        }
        finally { hold.Release(L); }
        // Tested once the hold is released. Over the bound, the finished table is discarded and
        // the script gets the failure pair instead.
        if (MemoryBound.Exceeded(L))
        {
            lua_settop(L, top);
            return ModuleSupport.Fail(L, MemoryBound.Message);
        }
        return 2;
    }, IsInputError);

    // The message the Lua wrappers' argerror gives, as Lua's own functions word it.
    private static int ArgError(IntPtr L, int n, string function, string expected) =>
        ModuleSupport.Fail(L, $"bad argument #{n} to '{function}' ({expected} expected, got {ArgTypeName(L, n)})");

    /// <summary>
    /// An absent argument reads "no value" while an explicit nil goes by its type name, so the two
    /// can be told apart in the message.
    /// </summary>
    private static string ArgTypeName(IntPtr L, int n) => lua_type(L, n) == LUA_TNONE ? "no value" : TypeName(lua_type(L, n));

    /// <summary>
    /// Leaves a new table on top of the stack. A negative TableHint means no size has been learned,
    /// so the field count serves instead, capped: a type with 100 fields asks for 64 places.
    /// </summary>
    private static void NewMessageTable(ref Dec c, PbType t)
    {
        IntPtr L = c.L;
        CollectorHold.CreateTable(L, 0, t.TableHint >= 0 ? t.TableHint : Math.Min(t.Fields.Length, MaxTableHint), c.Fast);
        if (c.S.Defaults == DefaultsMode.Metatable)
        {
            PushDefaultMetatable(ref c, t);
            CollectorHold.SetMetatable(L, -2, c.Fast);
        }
    }

    /// <summary>
    /// Reads fields into the table at tbl until the reader's limit or, for a group, until the end
    /// tag numbered endGroup (0 when the message is no group). Pass fresh only for a table made by
    /// this decode: it lets the code assume that a key it has not set is absent. On return the
    /// stack is as high as on entry.
    /// </summary>
    [SkipLocalsInit] // seen is cleared as far as it is used
    private static void DecodeMessage(ref Dec c, ref PbReader r, PbType t, int tbl, int depth, int endGroup, bool fresh)
    {
        IntPtr L = c.L;
        // The outermost message has depth 0, so MaxDepth levels pass and the next one throws. This
        // bounds the recursion that the input can cause.
        if (depth >= MaxDepth) throw new PbFormatException($"message nesting deeper than {MaxDepth} levels");
        // Reserved again at each level, because an outer level's table, key or open list stays on
        // the stack below.
        if (CollectorHold.CheckStack(L, 12, c.Fast) == 0) throw new PbFormatException("Lua stack exhausted");
        // One bit per field, rounded up to whole words: 64 fields need 1 word, 65 need 2. Up to
        // 512 fields fit the stack buffer.
        int words = (t.Fields.Length + 63) >> 6;
        Span<ulong> seen = words <= 8 ? stackalloc ulong[8] : new ulong[words];
        seen = seen[..words];
        for (int w = 0; w < seen.Length; w++) seen[w] = 0; // a word or two: cheaper than a call to Clear
        ListCursor outer = c.List; // the enclosing message's list stays below this message
        c.List = default;
        while (true)
        {
            // Running out of bytes is the normal end of a message, but an error inside a group,
            // which only its end tag may close.
            if (r.AtLimit)
            {
                if (endGroup != 0) throw new PbFormatException($"truncated message (group {endGroup} has no end)");
                break;
            }
            // A tag packs the field number above three bits of wire type: 18 (0x12) is field 2
            // with wire type 2.
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            int num = PbReader.CheckedNumber(tag);
            if (wt == PbWireType.EndGroup)
            {
                if (num == endGroup) break;
                throw new PbFormatException($"unexpected end-group tag for field {num}");
            }
            PbField? f = t.Find(num);
            if (f == null)
            {
                // Fields the schema lacks are passed over and leave no trace in the table. The
                // open list may stay open, since nothing touches the Lua stack here.
                r.Skip(wt, num, depth);
                continue;
            }
            // Field index 70 is bit 6 of word 1. The bit must be read into present before it is
            // set on the line after, or a first occurrence would look like a repeat.
            ulong bit = 1UL << (f.Index & 63);
            bool present = !fresh || (seen[f.Index >> 6] & bit) != 0; // may the table hold it already?
            seen[f.Index >> 6] |= bit;
            if (f.Single && wt == f.WireType && !GeneralPathOnly)
            {
                // The usual field, set here without the general path's checks: the same steps
                // as its plain-value case.
                if (c.List.Field != null) EndList(ref c);
                // Key first, then value: RawSet takes both from the top of the stack. A field that
                // comes twice simply overwrites, so the last value wins.
                PushString(L, f.NameId);
                // PushScalar looks at the type argument only for enums, so other kinds skip the
                // lookup.
                PushScalar(ref c, ref r, f, f.Kind == PbKind.Enum ? Resolve(c.S.Schema, f) : null);
                CollectorHold.RawSet(L, tbl, c.Fast);
                continue;
            }
            DecodeField(ref c, ref r, f, wt, tbl, depth, present, seen, fresh);
        }
        // Must come before the outer cursor is put back; otherwise this would close the enclosing
        // message's list and leave this one on the stack.
        EndList(ref c);
        c.List = outer;
        // Runs after the last field, when the bits in seen are complete. Passing true for nested
        // lets absent submessages be made, one level deep.
        int filled = FillDefaults(ref c, t, tbl, seen, fresh, true);
        // The next table of this type is presized for as many keys as this one got: messages of
        // one type in a stream tend to carry the same fields.
        if (fresh) t.TableHint = Math.Min(KeysSet(t, seen) + filled, MaxTableHint);
    }

    /// <summary>
    /// Caps the sizes learned from earlier messages, so one huge message does not make later small
    /// ones reserve as much. It limits only the presizing; tables still grow beyond it.
    /// </summary>
    private const int MaxTableHint = 64;

    /// <summary>For tests: decode every field through the general path, to compare it with the shortcuts.</summary>
    internal static bool GeneralPathOnly;

    /// <summary>How many keys the fields marked in <paramref name="seen"/> put in a message table.</summary>
    private static int KeysSet(PbType t, scoped ReadOnlySpan<ulong> seen)
    {
        // Three fields seen, one of them in a real oneof, give 4 keys. If two members of a oneof
        // arrived, both bits count although MarkOneof cleared one; the result is only a size hint,
        // so being high does no harm.
        int n = 0;
        foreach (ulong w in seen) n += System.Numerics.BitOperations.PopCount(w);
        // a set oneof member also names itself under the oneof's name
        for (int o = 0; o < t.OneofMembers.Length; o++)
        {
            if (t.OneofSynthetic[o]) continue;
            foreach (PbField m in t.OneofMembers[o])
                if ((seen[m.Index >> 6] & (1UL << (m.Index & 63))) != 0)
                {
                    n++;
                    // A oneof has a single name key, however many of its members were seen.
                    break;
                }
        }
        return n;
    }

    // Short strings seen recently, so a repeated value is pushed from the cache table instead of
    // being interned again; a slot holding anything but a string is ignored.
    private const int StringCacheSize = 256;

    /// <summary>
    /// Leaves the string on top of the stack. Slot h of the cache matches index h + 1 of the Lua
    /// table: "ab" sums to 14 + 3007 + 294 + 98 = 3413, which masked with 255 is slot 85, index 86.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushCachedBytes(ref Dec c, ReadOnlySpan<byte> raw)
    {
        IntPtr L = c.L;
        // Empty strings must leave here too, because Slot reads the first byte.
        if (!ShortStringCache.Fits(raw))
        {
            CollectorHold.PushBytes(L, raw, c.Fast);
            return;
        }
        ShortStringCache cache = c.S.Strings;
        int h = ShortStringCache.Slot(raw, 0, StringCacheSize);
        if (cache.Holds(h, raw))
        {
            if (lua_rawgeti(L, UpvalueIndex(UpCache), h + 1) == LUA_TSTRING) return;
            lua_pop(L, 1);
        }
        CollectorHold.PushBytes(L, raw, c.Fast);
        lua_pushvalue(L, -1);
        CollectorHold.RawSetI(L, UpvalueIndex(UpCache), h + 1, c.Fast);
        // Recorded only after the Lua table has the string. In the other order, a failed store
        // would leave these bytes paired with the slot's older string, and a later hit would push
        // the wrong value.
        cache.Remember(h, raw);
    }

    private static PbFormatException WrongWire(PbField f, int wt) =>
        new($"wrong wire type {wt} for field '{f.Owner.Name}.{f.Name}' (expected {f.WireType})");

    /// <summary>
    /// The general path: repeated fields, maps, submessages, groups, oneofs and wire type errors. A
    /// known field with the wrong wire type throws instead of being skipped like an unknown one.
    /// </summary>
    private static void DecodeField(ref Dec c, ref PbReader r, PbField f, int wt, int tbl, int depth, bool present, scoped ReadOnlySpan<ulong> seen, bool fresh)
    {
        IntPtr L = c.L;
        PbType? ft = f.TypeName != null ? Resolve(c.S.Schema, f) : null;
        if (f.Repeated)
        {
            if (f.IsMap)
            {
                if (wt != PbWireType.Len) throw WrongWire(f, wt);
                EndList(ref c);
                // The map is fetched afresh for each entry and popped below, so it is not tracked
                // by the list cursor.
                GetOrCreateList(ref c, f, tbl, c.S.MapKeyId, present, 0);
                DecodeMapEntry(ref c, ref r, f, ft!, lua_gettop(L), depth);
                lua_pop(L, 1);
                return;
            }
            // A packable repeated field is read in either form, whichever the wire uses: one
            // length-delimited run or separate elements. One field may even mix them, as both
            // append to the same list.
            bool packed = wt == PbWireType.Len && PbWireType.Packable(f.Kind);
            int len = packed ? r.Length() : 0;
            // The elements of a repeated field usually come one after another: its list stays on
            // the stack until another field comes.
            ref ListCursor cur = ref c.List;
            if (cur.Field != f)
            {
                EndList(ref c);
                bool made = GetOrCreateList(ref c, f, tbl, c.S.ArrayKeyId, present, packed ? PackedCount(ref r, f, len) : f.ListHint);
                cur.Field = f;
                cur.Slot = lua_gettop(L);
                // An existing list is appended to: if three elements came before another field
                // interrupted them, the next one goes to index 4. It also holds for a list already
                // in the caller's table.
                cur.Count = made ? 0 : (long)lua_rawlen(L, cur.Slot);
            }
            // Held in locals because c.List, and so cur, describes the inner message's lists while
            // a nested element is decoded. The count is written back after the elements are
            // stored.
            int arr = cur.Slot;
            long n = cur.Count;
            if (packed)
            {
                // Narrows the reader to the run, so AtLimit ends the loop at its last byte; the
                // enclosing limit comes back afterwards.
                int saved = r.Limit;
                r.Limit = r.Pos + len;
                while (!r.AtLimit)
                {
                    PushScalar(ref c, ref r, f, ft);
                    CollectorHold.RawSetI(L, arr, ++n, c.Fast);
                }
                r.Limit = saved;
            }
            else if (wt == f.WireType)
            {
                if (f.Kind is PbKind.Message or PbKind.Group)
                {
                    PbType mt = NeedType(c.S.Schema, f, false);
                    NewMessageTable(ref c, mt);
                    DecodeNested(ref c, ref r, f, mt, lua_gettop(L), depth, true);
                }
                else PushScalar(ref c, ref r, f, ft);
                CollectorHold.RawSetI(L, arr, ++n, c.Fast);
            }
            else throw WrongWire(f, wt);
            c.List.Count = n;
            return;
        }
        EndList(ref c);

        if (wt != f.WireType) throw WrongWire(f, wt);
        // The key waits under the value until RawSet takes both.
        PushString(L, f.NameId);
        if (f.Kind is PbKind.Message or PbKind.Group)
        {
            PbType mt = NeedType(c.S.Schema, f, false);
            // A message seen twice is merged, as protobuf readers do.
            if (present)
            {
                // The lookup consumes a key, so a copy is used and the first one remains for the
                // RawSet below if no table is found. After a merge, the table and that key are the
                // two values popped.
                lua_pushvalue(L, -1);
                if (lua_rawget(L, tbl) == LUA_TTABLE)
                {
                    DecodeNested(ref c, ref r, f, mt, lua_gettop(L), depth, false);
                    lua_pop(L, 2);
                    if (f.RealOneof) MarkOneof(ref c, f, tbl, seen, fresh);
                    return;
                }
                // Something other than a table was there, such as nil after another oneof member
                // cleared it. It is dropped and a new message replaces it.
                lua_pop(L, 1);
            }
            NewMessageTable(ref c, mt);
            DecodeNested(ref c, ref r, f, mt, lua_gettop(L), depth, true);
            CollectorHold.RawSet(L, tbl, c.Fast);
        }
        else
        {
            PushScalar(ref c, ref r, f, ft);
            CollectorHold.RawSet(L, tbl, c.Fast);
        }
        if (f.RealOneof) MarkOneof(ref c, f, tbl, seen, fresh);
    }

    // Setting one member of a oneof clears the others and names the set member under the oneof's name.
    private static void MarkOneof(ref Dec c, PbField f, int tbl, scoped ReadOnlySpan<ulong> seen, bool fresh)
    {
        IntPtr L = c.L;
        PbType t = f.Owner;
        foreach (PbField other in t.OneofMembers[f.Oneof])
        {
            if (other == f) continue;
            // In a fresh table a member that was not seen cannot be there, so clearing it is
            // needless. In the caller's table it may be left from before, so it is cleared
            // regardless.
            if (fresh && (seen[other.Index >> 6] & (1UL << (other.Index & 63))) == 0) continue;
            PushString(L, other.NameId);
            lua_pushnil(L);
            CollectorHold.RawSet(L, tbl, c.Fast);
        }
        PushString(L, t.OneofNameIds[f.Oneof]);
        PushString(L, f.NameId);
        CollectorHold.RawSet(L, tbl, c.Fast);
    }

    /// <summary>
    /// Fills the table at target, which must be an absolute index because the decode pushes above
    /// it. A group has no length and runs to the end tag with its own number; other messages start
    /// with a length that becomes the limit, so at position 10 with length 5 the inner decode stops
    /// at 15.
    /// </summary>
    private static void DecodeNested(ref Dec c, ref PbReader r, PbField f, PbType mt, int target, int depth, bool fresh)
    {
        if (f.Kind == PbKind.Group)
        {
            DecodeMessage(ref c, ref r, mt, target, depth + 1, f.Number, fresh);
            return;
        }
        int len = r.Length();
        int saved = r.Limit;
        r.Limit = r.Pos + len;
        DecodeMessage(ref c, ref r, mt, target, depth + 1, 0, fresh);
        r.Limit = saved;
    }

    /// <summary>How many elements a packed run of <paramref name="len"/> bytes holds (a size hint, never more than len).</summary>
    private static int PackedCount(ref PbReader r, PbField f, int len)
    {
        // Fixed sizes divide: 12 bytes of Fixed32 are 3 elements.
        switch (PbWireType.Of(f.Kind))
        {
            case PbWireType.Fixed32: return len / 4;
            case PbWireType.Fixed64: return len / 8;
        }
        // The last byte of a varint has its top bit clear, so counting such bytes counts values:
        // AC 02 05 gives 2, namely 300 and 5. The reader's position stays put, as the run is still
        // to be decoded.
        int n = 0;
        foreach (byte b in r.Slice(r.Pos, len))
            if (b < 0x80) n++;
        return n;
    }

    /// <summary>Pushes the field's list (or map) table, creating and storing it when absent.</summary>
    /// <returns>True when the list was made here (so it is empty).</returns>
    private static bool GetOrCreateList(ref Dec c, PbField f, int tbl, int metaKeyId, bool present, int sizeHint)
    {
        // Either way the list is left on top of the stack. With present false the lookup is
        // skipped, because the table cannot hold the field yet; a value there that is not a table
        // is replaced.
        IntPtr L = c.L;
        if (present)
        {
            PushString(L, f.NameId);
            if (lua_rawget(L, tbl) == LUA_TTABLE) return false;
            lua_pop(L, 1);
        }
        NewListTable(ref c, metaKeyId, sizeHint);
        PushString(L, f.NameId);
        lua_pushvalue(L, -2);
        CollectorHold.RawSet(L, tbl, c.Fast);
        return true;
    }

    /// <summary>
    /// The metatable is looked up in the defaults table under metaKeyId and is shared by the lists
    /// that use that key. If no table is found there, the list stays plain.
    /// </summary>
    private static void NewListTable(ref Dec c, int metaKeyId, int sizeHint = 0)
    {
        IntPtr L = c.L;
        CollectorHold.CreateTable(L, sizeHint, 0, c.Fast);
        if (!c.S.ListMetas) return;
        PushString(L, metaKeyId);
        if (lua_rawget(L, UpvalueIndex(UpDefaults)) == LUA_TTABLE) CollectorHold.SetMetatable(L, -2, c.Fast);
        else lua_pop(L, 1);
    }

    /// <summary>
    /// Reads one entry and stores it in the map at the given index. Key and value may come in
    /// either order, repeat or be missing, so each has a stack slot that starts as nil; a later
    /// scalar overwrites an earlier one, and a later entry with the same key replaces the former.
    /// </summary>
    private static void DecodeMapEntry(ref Dec c, ref PbReader r, PbField f, PbType entry, int map, int depth)
    {
        IntPtr L = c.L;
        PbField kf = entry.Find(1) ?? throw new PbFormatException($"map entry {entry.Name} has no key field");
        PbField vf = entry.Find(2) ?? throw new PbFormatException($"map entry {entry.Name} has no value field");
        PbType? vft = vf.TypeName != null ? Resolve(c.S.Schema, vf) : null;
        // The entry counts as a nesting level of its own, so a message value is decoded at depth +
        // 2.
        if (depth + 1 >= MaxDepth) throw new PbFormatException($"message nesting deeper than {MaxDepth} levels");
        if (CollectorHold.CheckStack(L, 6, c.Fast) == 0) throw new PbFormatException("Lua stack exhausted");
        int len = r.Length();
        int saved = r.Limit;
        r.Limit = r.Pos + len;
        // Values are copied down into these two slots and popped, which keeps the stack height
        // constant however many fields the entry has.
        lua_pushnil(L);
        int ks = lua_gettop(L);
        lua_pushnil(L);
        int vs = ks + 1;
        while (!r.AtLimit)
        {
            ulong tag = r.Varint();
            int wt = (int)(tag & 7);
            int num = PbReader.CheckedNumber(tag);
            if (num == 1 && wt == kf.WireType)
            {
                PushScalar(ref c, ref r, kf, null);
                lua_copy(L, -1, ks);
                lua_pop(L, 1);
            }
            else if (num == 2 && wt == vf.WireType)
            {
                if (vf.Kind is PbKind.Message or PbKind.Group)
                {
                    PbType mt = NeedType(c.S.Schema, vf, false);
                    // A message value that comes twice is merged into the table from the first
                    // time.
                    bool fresh = lua_type(L, vs) != LUA_TTABLE;
                    if (fresh)
                    {
                        NewMessageTable(ref c, mt);
                        lua_copy(L, -1, vs);
                        lua_pop(L, 1);
                    }
                    DecodeNested(ref c, ref r, vf, mt, vs, depth + 1, fresh);
                }
                else
                {
                    PushScalar(ref c, ref r, vf, vft);
                    lua_copy(L, -1, vs);
                    lua_pop(L, 1);
                }
            }
            else if (num is 1 or 2) throw WrongWire(num == 1 ? kf : vf, wt);
            else r.Skip(wt, num, depth + 1);
        }
        r.Limit = saved;
        // An absent key means its default. It has to be filled in, since Lua refuses nil as a
        // table key.
        if (lua_type(L, ks) == LUA_TNIL)
        {
            PushDefault(ref c, kf);
            lua_copy(L, -1, ks);
            lua_pop(L, 1);
        }
        if (lua_type(L, vs) == LUA_TNIL)
        {
            if (vf.Kind is PbKind.Message or PbKind.Group)
            {
                PbType mt = NeedType(c.S.Schema, vf, false);
                NewMessageTable(ref c, mt);
                FillDefaults(ref c, mt, lua_gettop(L), default, true, false);
            }
            else PushDefault(ref c, vf);
            lua_copy(L, -1, vs);
            lua_pop(L, 1);
        }
        // Key and value are now the top two slots in the order RawSet needs, and it removes both,
        // leaving the map on top for the caller.
        CollectorHold.RawSet(L, map, c.Fast);
    }

    /// <summary>
    /// Pushes exactly one value. The caller has matched the wire type or is inside a packed run, so
    /// the kind alone decides how the bytes are read.
    /// </summary>
    private static void PushScalar(ref Dec c, ref PbReader r, PbField f, PbType? ft)
    {
        IntPtr L = c.L;
        switch (f.Kind)
        {
            // The cast keeps the low 32 bits: a negative int32 travels as a 64-bit varint, and all
            // ones gives -1.
            case PbKind.Int32: lua_pushinteger(L, (int)r.Varint()); break;
            case PbKind.Int64: PushSigned64(ref c, (long)r.Varint()); break;
            case PbKind.UInt32: lua_pushinteger(L, (uint)r.Varint()); break;
            case PbKind.UInt64: PushUnsigned64(ref c, r.Varint()); break;
            case PbKind.SInt32:
            {
                // Zigzag: the lowest bit is the sign, so 0, 1, 2, 3 become 0, -1, 1, -2. For 3
                // that is 1 ^ -1 = -2.
                uint u = (uint)r.Varint();
                lua_pushinteger(L, (int)(u >> 1) ^ -(int)(u & 1));
                break;
            }
            case PbKind.SInt64:
            {
                ulong u = r.Varint();
                PushSigned64(ref c, (long)(u >> 1) ^ -(long)(u & 1));
                break;
            }
            case PbKind.Fixed32: lua_pushinteger(L, r.Fixed32()); break;
            case PbKind.SFixed32: lua_pushinteger(L, (int)r.Fixed32()); break;
            case PbKind.Fixed64: PushUnsigned64(ref c, r.Fixed64()); break;
            case PbKind.SFixed64: PushSigned64(ref c, (long)r.Fixed64()); break;
            case PbKind.Bool: lua_pushboolean(L, r.Varint() != 0 ? 1 : 0); break;
            case PbKind.Float: lua_pushnumber(L, BitConverter.UInt32BitsToSingle(r.Fixed32())); break;
            case PbKind.Double: lua_pushnumber(L, BitConverter.UInt64BitsToDouble(r.Fixed64())); break;
            case PbKind.Enum: PushEnum(ref c, ft, (int)r.Varint()); break;
            case PbKind.String:
            case PbKind.Bytes:
                PushCachedBytes(ref c, r.Bytes());
                break;
            default:
                throw new PbFormatException($"field '{f.Owner.Name}.{f.Name}' cannot be read as a scalar");
        }
    }

    /// <summary>
    /// A number the enum does not name is pushed as an integer even when names are asked for, so no
    /// value is lost.
    /// </summary>
    private static void PushEnum(ref Dec c, PbType? et, int v)
    {
        if (c.S.EnumAsName && et != null && et.ValueByNumber.TryGetValue(v, out PbEnumValue? ev)) PushString(c.L, ev.NameId);
        else lua_pushinteger(c.L, v);
    }

    /// <summary>
    /// From -2147483648 to 4294967295 the value is a plain integer in any mode. Beyond that, unless
    /// the mode is Number, it becomes text marked with "#": 4294967296 gives "#4294967296" or
    /// "#0x100000000". The hex branch negates as unsigned, so the smallest long, which has no
    /// positive counterpart, still prints correctly.
    /// </summary>
    private static void PushSigned64(ref Dec c, long v)
    {
        if (c.S.Int64 == Int64Mode.Number || (v >= int.MinValue && v <= uint.MaxValue)) lua_pushinteger(c.L, v);
        else if (c.S.Int64 == Int64Mode.String) LuaApi.PushString(c.L, "#" + v.ToString(CultureInfo.InvariantCulture));
        else LuaApi.PushString(c.L, v < 0 ? "#-0x" + (0 - (ulong)v).ToString("x", CultureInfo.InvariantCulture) : "#0x" + v.ToString("x", CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// In Number mode, values above the signed range wrap to negative integers: the largest ulong
    /// is pushed as -1.
    /// </summary>
    private static void PushUnsigned64(ref Dec c, ulong v)
    {
        if (c.S.Int64 == Int64Mode.Number || v <= uint.MaxValue) lua_pushinteger(c.L, (long)v);
        else if (c.S.Int64 == Int64Mode.String) LuaApi.PushString(c.L, "#" + v.ToString(CultureInfo.InvariantCulture));
        else LuaApi.PushString(c.L, "#0x" + v.ToString("x", CultureInfo.InvariantCulture));
    }

    /// <summary>Pushes a string, bytes, bool or floating field's default (its zero value without one); false for other kinds.</summary>
    private static bool PushPlainDefault(IntPtr L, PbState s, PbField f)
    {
        // When it returns false nothing has been pushed, so the caller can go on to push the value
        // itself.
        switch (f.Kind)
        {
            case PbKind.String:
            case PbKind.Bytes:
                PushString(L, f.HasDefault ? f.DefaultStringId : s.EmptyId);
                return true;
            case PbKind.Bool:
                lua_pushboolean(L, f.DefaultInt != 0 ? 1 : 0);
                return true;
            case PbKind.Float:
            case PbKind.Double:
                lua_pushnumber(L, f.HasDefault ? f.DefaultFloat : 0.0);
                return true;
            default:
                return false;
        }
    }

    private static void PushDefault(ref Dec c, PbField f)
    {
        IntPtr L = c.L;
        if (PushPlainDefault(L, c.S, f)) return;
        switch (f.Kind)
        {
            case PbKind.Enum:
            {
                PbType? et = Resolve(c.S.Schema, f);
                int v = 0;
                if (et != null)
                {
                    // The default named in the schema comes first, then the first value declared,
                    // which need not be 0; an enum without values or type gives 0.
                    if (f.DefaultText != null && et.ValueByName.TryGetValue(f.DefaultText, out var dv)) v = dv.Number;
                    else if (et.Values.Length > 0) v = et.Values[0].Number;
                }
                PushEnum(ref c, et, v);
                break;
            }
            case PbKind.Int64:
            // 64-bit defaults go through the same conversion as decoded values, so a script meets
            // one representation for both.
            case PbKind.SInt64:
            case PbKind.SFixed64:
                PushSigned64(ref c, f.DefaultInt);
                break;
            case PbKind.UInt64:
            case PbKind.Fixed64:
                PushUnsigned64(ref c, (ulong)f.DefaultInt);
                break;
            default:
                lua_pushinteger(L, f.DefaultInt);
                break;
        }
    }

    /// <summary>
    /// False in Metatable mode, where the defaults are reached through __index instead of being
    /// copied into the message.
    /// </summary>
    private static bool UsesDefaultValues(PbState s, PbType t) =>
        s.Defaults == DefaultsMode.Values || (s.Defaults == DefaultsMode.Auto && t.Proto3);

    /// <summary>Gives fields the wire did not carry their default, as the options ask.</summary>
    /// <returns>How many keys it set.</returns>
    private static int FillDefaults(ref Dec c, PbType t, int tbl, scoped ReadOnlySpan<ulong> seen, bool fresh, bool nested)
    {
        IntPtr L = c.L;
        PbState s = c.S;
        bool values = UsesDefaultValues(s, t);
        // Values, empty lists and empty submessages are separate options; with none in force there
        // is nothing to do.
        if (!values && !s.DecodeDefaultArray && !(nested && s.DecodeDefaultMessage)) return 0;
        int filled = 0;
        // Usually only plain fields get values: then only they are looked at.
        bool plainOnly = values && !s.DecodeDefaultArray && !(nested && s.DecodeDefaultMessage);
        PbField[] fields = plainOnly ? t.PlainFields : t.Fields;
        if (plainOnly && fresh && !GeneralPathOnly)
        {
            // A new table holds only what the wire set: every plain field it did not gets its value.
            foreach (PbField f in fields)
            {
                int i = f.Index;
                // An empty seen has length 0, so the first test fails for any index and the field
                // counts as not set. Callers pass it for tables that no wire data went into.
                if ((uint)(i >> 6) < (uint)seen.Length && (seen[i >> 6] & (1UL << (i & 63))) != 0) continue;
                PushString(L, f.NameId);
                switch (f.DefaultPush)
                {
                    case PbDefaultPush.Integer: lua_pushinteger(L, f.DefaultInt); break;
                    case PbDefaultPush.Number: lua_pushnumber(L, f.HasDefault ? f.DefaultFloat : 0.0); break;
                    case PbDefaultPush.Boolean: lua_pushboolean(L, f.DefaultInt != 0 ? 1 : 0); break;
                    case PbDefaultPush.Text: PushString(L, f.HasDefault ? f.DefaultStringId : s.EmptyId); break;
                    default: PushDefault(ref c, f); break;
                }
                CollectorHold.RawSet(L, tbl, c.Fast);
                filled++;
            }
            return filled;
        }
        for (int n = 0; n < fields.Length; n++)
        {
            PbField f = fields[n];
            int i = f.Index;
            if (seen.Length > (i >> 6) && (seen[i >> 6] & (1UL << (i & 63))) != 0) continue;
            int what; // 1 value, 2 list, 3 map, 4 message
            if (f.Repeated)
            {
                if (!s.DecodeDefaultArray) continue;
                // The result is dropped; the call comes before IsMap is read, as it does in
                // DecodeField.
                Resolve(s.Schema, f);
                what = f.IsMap ? 3 : 2;
            }
            else if (f.Kind is PbKind.Message or PbKind.Group)
            {
                // Oneof members get no default, which would make a member look chosen when the
                // wire chose none.
                if (!nested || !s.DecodeDefaultMessage || f.Oneof >= 0) continue;
                what = 4;
            }
            else
            {
                if (!values || f.Oneof >= 0) continue;
                what = 1;
            }
            // The caller's table may hold the key from before, and what is there is kept, even
            // false; only nil is filled.
            if (!fresh)
            {
                PushString(L, f.NameId);
                int have = lua_rawget(L, tbl);
                lua_pop(L, 1);
                if (have != LUA_TNIL) continue;
            }
            PushString(L, f.NameId);
            switch (what)
            {
                case 1:
                    PushDefault(ref c, f);
                    break;
                case 2:
                    NewListTable(ref c, s.ArrayKeyId);
                    break;
                case 3:
                    NewListTable(ref c, s.MapKeyId);
                    break;
                default:
                {
                    // Without a message type there is nothing to build, so the key already pushed
                    // is taken off again.
                    PbType? mt = Resolve(s.Schema, f);
                    if (mt == null || mt.IsEnum)
                    {
                        lua_pop(L, 1);
                        continue;
                    }
                    NewMessageTable(ref c, mt);
                    // Passing false for nested stops at this level; a type that contains itself
                    // would otherwise recurse without end.
                    FillDefaults(ref c, mt, lua_gettop(L), default, true, false);
                    break;
                }
            }
            CollectorHold.RawSet(L, tbl, c.Fast);
            filled++;
        }
        return filled;
    }

    /// <summary>Pushes the defaults table of a message type (made once and kept, as pb.defaults shows it).</summary>
    private static void PushDefaultsTable(ref Dec c, PbType t)
    {
        IntPtr L = c.L;
        PushString(L, t.NameId);
        if (lua_rawget(L, UpvalueIndex(UpDefaults)) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, t.Fields.Length);
        // Values mode is forced for the fill, since in Metatable mode FillDefaults would add no
        // values. The finally restores the script's own setting even when the fill throws.
        var saved = c.S.Defaults;
        c.S.Defaults = DefaultsMode.Values;
        try { FillDefaults(ref c, t, lua_gettop(L), default, true, false); }
        finally { c.S.Defaults = saved; }
        // Kept only once it is filled, so a failure above leaves no half-made table to be found
        // next time. The copy is stored and the table itself stays on top.
        PushString(L, t.NameId);
        lua_pushvalue(L, -2);
        lua_rawset(L, UpvalueIndex(UpDefaults));
    }

    /// <summary>
    /// Pushes a metatable whose __index is the type's defaults table, made once per type. Reading a
    /// missing field then gives its default while the key stays absent, which is why the decoder
    /// checks for keys with raw access.
    /// </summary>
    private static void PushDefaultMetatable(ref Dec c, PbType t)
    {
        IntPtr L = c.L;
        PushString(L, t.NameId);
        if (lua_rawget(L, UpvalueIndex(UpMetas)) == LUA_TTABLE) return;
        lua_pop(L, 1);
        lua_createtable(L, 0, 1);
        PushBytes(L, "__index"u8);
        PushDefaultsTable(ref c, t);
        lua_rawset(L, -3);
        PushString(L, t.NameId);
        lua_pushvalue(L, -2);
        lua_rawset(L, UpvalueIndex(UpMetas));
    }
}
