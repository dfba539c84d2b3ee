/*
 * Decodes JSON bytes into one Lua value on the Lua stack. DecodeValue creates a Lua table that
 * serves as the string cache, runs a Decoder over the text and moves the result into the cache's
 * slot. Run is a state machine built from the labels Value, Key and Done, not a recursive parser:
 * open containers sit on the Lua stack, while their kind and element count sit in arrays indexed
 * by depth. ScanString and Number advance the shared position and push one value each. A failure
 * comes back as a DecodeError and may leave unfinished tables on the stack, so the caller must
 * reset the top.
 */
using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text.Unicode;

namespace Scripting.Modules;

// JSON text to Lua values in one pass: the scanner checks the grammar of RFC 8259 and builds the
// tables as it goes. A token reader (System.Text.Json's) followed by a second dispatch on every
// token cost a third of the decode, which kept it over its time budget, so the scan is ours.
public static unsafe partial class RapidJsonModule
{
    // Size hints: a container is presized like the last one of its kind at its depth (records in
    // an array tend to look alike). Capped so one big sibling cannot make every small one big.
    private const int MaxObjectHint = 64, MaxArrayHint = 256;

    // What ends the plain run of a string: the quote, an escape, or a control character (not allowed raw).
    private static readonly SearchValues<byte> StringStops = SearchValues.Create(
        "\"\\\u0000\u0001\u0002\u0003\u0004\u0005\u0006\u0007\u0008\u0009\u000A\u000B\u000C\u000D\u000E\u000F\u0010\u0011\u0012\u0013\u0014\u0015\u0016\u0017\u0018\u0019\u001A\u001B\u001C\u001D\u001E\u001F"u8);

    /// <summary>A failure at a byte offset, turned into the message by <see cref="ErrorText"/>.</summary>
    private readonly struct DecodeError(int offset, string reason, bool plain = false)
    {
        public readonly int Offset = offset;
        public readonly string Reason = reason;
        public readonly bool Plain = plain; // the reason is the whole message
    }

    private static string ErrorText(ReadOnlySpan<byte> json, DecodeError e)
    {
        if (e.Plain) return e.Reason;
        // Errors about text that ended early carry an offset equal to the length, and the loop
        // below must not read past it.
        int at = Math.Min(e.Offset, json.Length);
        int line = 1, lineStart = 0;
        for (int i = 0; i < at; i++)
            if (json[i] == (byte)'\n')
            {
                line++;
                lineStart = i + 1;
            }
        return $"invalid JSON at line {line}, byte {at - lineStart + 1}: {e.Reason}";
    }

    /// <summary>Pushes the decoded value; returns null on success or the reason it failed.</summary>
    private static string? DecodeValue(IntPtr L, JsonState s, ReadOnlySpan<byte> json, bool fast)
    {
        // Room for the cache table, the value and the extra copy that PushCached makes. Containers
        // ask for their own slots in Run.
        if (CollectorHold.CheckStack(L, 4, fast) == 0) return "Lua stack exhausted";
        // The array part is sized for both halves at once: slot h is stored at index h + 1, which
        // goes up to 2 * 256 = 512.
        CollectorHold.CreateTable(L, 2 * StringCacheHalf, 0, fast);
        int cache = lua_gettop(L);
        // The managed index and the Lua table must describe the same strings. The table is new in
        // each call, so an entry left from an earlier decode would make PushCached push nil.
        s.Strings.Clear();
        var d = new Decoder { L = L, S = s, Cache = cache, Fast = fast };
        DecodeError? error = d.Run(json);
        // The cache and any unfinished tables are still on the stack here; DecodeSpan drops them
        // by resetting the top.
        if (error != null) return ErrorText(json, error.Value);
        // The value takes the cache's place.
        lua_copy(L, -1, cache);
        lua_pop(L, 1);
        return null;
    }

    private ref struct Decoder
    {
        public IntPtr L;
        public JsonState S;
        /// <summary>
        /// An absolute stack index, so it stays right while containers pile up above the cache.
        /// </summary>
        public int Cache;
        public bool Fast;

        /// <summary>
        /// Returns null with one new value on the Lua stack, or the first error. Between steps the
        /// innermost open container is on top, with the pending key above it in an object. The text
        /// {"a":[1]} runs through Value, Key, Value, Value, then Done for the 1, for the array and
        /// for the object.
        /// </summary>
        public DecodeError? Run(ReadOnlySpan<byte> json)
        {
            IntPtr L = this.L;
            bool fast = Fast;
            // depth is the number of open containers, so the innermost one uses index depth - 1 in
            // these arrays.
            Span<long> counts = stackalloc long[MaxDepth + 1];
            Span<bool> isArray = stackalloc bool[MaxDepth + 1];
            Span<int> lastObject = stackalloc int[MaxDepth + 1];
            Span<int> lastArray = stackalloc int[MaxDepth + 1];
            // The content of stackalloc memory is not guaranteed, and these hints are read before
            // they are first written. counts and isArray are set when a container opens, so they
            // need no clearing.
            lastObject.Clear();
            lastArray.Clear();
            int depth = 0;
            int pos = SkipSpace(json, 0);

        Value:
            if (pos >= json.Length) return new DecodeError(pos, "a value was expected and the text ended");
            switch (json[pos])
            {
                case (byte)'{':
                case (byte)'[':
                {
                    // MaxDepth containers may be open at once; one more is refused before its
                    // index is used. The text carries its own offset, so the first argument is not
                    // shown.
                    if (depth == MaxDepth) return new DecodeError(0, $"nesting deeper than {MaxDepth} levels at offset {pos}", true);
                    // Four slots cover the worst case of one level: the table, a pending key, a
                    // string value and the copy of that string for the cache.
                    if (CollectorHold.CheckStack(L, 4, fast) == 0) return new DecodeError(0, "Lua stack exhausted", true);
                    bool arr = json[pos] == (byte)'[';
                    // The hint is the size of the last container of this kind closed at this
                    // depth, or 0 for the first one. It sizes the array part for an array and the
                    // hash part for an object.
                    if (arr) CollectorHold.CreateTable(L, lastArray[depth], 0, fast);
                    else CollectorHold.CreateTable(L, 0, lastObject[depth], fast);
                    // UpvalueIndex refers to the C function that is running. This works under both
                    // Decode and Load because Add gives them the same upvalues.
                    lua_pushvalue(L, UpvalueIndex(arr ? UpArrayMt : UpObjectMt));
                    CollectorHold.SetMetatable(L, -2, fast);
                    isArray[depth] = arr;
                    counts[depth] = 0;
                    depth++;
                    pos = SkipSpace(json, pos + 1);
                    // An empty container has to be caught here, since Value and Key both demand an
                    // element. That strictness also rejects a trailing comma: after the comma in
                    // "[1,]" Value meets the bracket and fails.
                    if (pos < json.Length && json[pos] == (arr ? (byte)']' : (byte)'}'))
                    {
                        pos++;
                        depth--;
                        if (arr) lastArray[depth] = 0;
                        else lastObject[depth] = 0;
                        // The closed container is now itself a finished value on top of the stack.
                        goto Done;
                    }
                    if (arr) goto Value;
                    goto Key;
                }
                case (byte)'"':
                    if (!ScanString(json, ref pos, ValueCacheBase, out DecodeError err)) return err;
                    break;
                case (byte)'t':
                    // Literal looks at the word alone and leaves what follows to Done, so "truex"
                    // is refused there at the x.
                    if (!Literal(json, ref pos, "true"u8)) return new DecodeError(pos, "invalid literal (true, false or null expected)");
                    lua_pushboolean(L, 1);
                    break;
                case (byte)'f':
                    if (!Literal(json, ref pos, "false"u8)) return new DecodeError(pos, "invalid literal (true, false or null expected)");
                    lua_pushboolean(L, 0);
                    break;
                case (byte)'n':
                    if (!Literal(json, ref pos, "null"u8)) return new DecodeError(pos, "invalid literal (true, false or null expected)");
                    // null becomes a function value, not nil, because storing nil would leave a
                    // hole in an array and drop the key from an object.
                    lua_pushvalue(L, UpvalueIndex(UpNull));
                    break;
                case (byte)'-':
                case >= (byte)'0' and <= (byte)'9':
                {
                    DecodeError? e = Number(json, ref pos);
                    if (e != null) return e;
                    break;
                }
                default:
                    return new DecodeError(pos, $"'{Shown(json[pos])}' cannot start a value");
            }

        Done:
            // The value is on top: store it in its container, then see what follows.
            if (depth == 0)
            {
                // Nothing encloses this value, so it must be followed by white space or the end;
                // "1 2" is refused at the 2.
                pos = SkipSpace(json, pos);
                if (pos != json.Length) return new DecodeError(pos, $"'{Shown(json[pos])}' after the end of the value");
                return null;
            }
            // For an array the new count is also the Lua index, so the first element goes to 1.
            // For an object it counts members, repeated names included.
            long n = ++counts[depth - 1];
            bool inArray = isArray[depth - 1];
            // The store takes the value off the stack, and the key too for an object, so the
            // container is on top again. A repeated name overwrites the earlier value.
            if (inArray) CollectorHold.RawSetI(L, -2, n, fast);
            else CollectorHold.RawSet(L, -3, fast);
            pos = SkipSpace(json, pos);
            if (pos >= json.Length) return new DecodeError(pos, inArray ? "the text ended inside an array" : "the text ended inside an object");
            byte b = json[pos];
            if (b == (byte)',')
            {
                pos = SkipSpace(json, pos + 1);
                if (inArray) goto Value;
                goto Key;
            }
            if (b == (inArray ? (byte)']' : (byte)'}'))
            {
                pos++;
                depth--;
                // The count becomes the hint for the next container of this kind at this depth: an
                // array of 300 elements gives 256, an object of 5 members gives 5.
                int size = (int)Math.Min(n, inArray ? MaxArrayHint : MaxObjectHint);
                if (inArray) lastArray[depth] = size;
                else lastObject[depth] = size;
                goto Done;
            }
            return new DecodeError(pos, inArray ? $"',' or ']' expected, not '{Shown(b)}'" : $"',' or '}}' expected, not '{Shown(b)}'");

        Key:
            if (pos >= json.Length) return new DecodeError(pos, "the text ended inside an object");
            if (json[pos] != (byte)'"') return new DecodeError(pos, $"a property name in double quotes expected, not '{Shown(json[pos])}'");
            {
                if (!ScanString(json, ref pos, 0, out DecodeError err)) return err;
            }
            pos = SkipSpace(json, pos);
            if (pos >= json.Length || json[pos] != (byte)':')
            {
                return pos >= json.Length
                    ? new DecodeError(pos, "the text ended inside an object")
                    : new DecodeError(pos, $"':' expected after a property name, not '{Shown(json[pos])}'");
            }
            pos = SkipSpace(json, pos + 1);
            goto Value;
        }

        /// <summary>
        /// A position at the end comes back unchanged, so callers test for the end afterwards.
        /// These four bytes are all the white space JSON knows; other Unicode spaces are refused.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private static int SkipSpace(ReadOnlySpan<byte> json, int pos)
        {
            while ((uint)pos < (uint)json.Length && json[pos] is (byte)' ' or (byte)'\n' or (byte)'\r' or (byte)'\t') pos++;
            return pos;
        }

        /// <summary>
        /// Moves pos past the word when it matches. On a mismatch pos still points at the first
        /// letter, which is where the error is reported.
        /// </summary>
        private static bool Literal(ReadOnlySpan<byte> json, ref int pos, ReadOnlySpan<byte> word)
        {
            if (!json[pos..].StartsWith(word)) return false;
            pos += word.Length;
            return true;
        }

        /// <summary>
        /// Bytes outside printable ASCII appear in hex, so a newline is shown as \x0A and a single
        /// byte of a multi-byte character does not garble the message.
        /// </summary>
        private static string Shown(byte b) => b is >= 0x20 and < 0x7F ? ((char)b).ToString() : $"\\x{b:X2}";

        /// <summary>Scans the string starting at the quote at <paramref name="pos"/> and pushes it.</summary>
        private bool ScanString(ReadOnlySpan<byte> json, ref int pos, int half, out DecodeError error)
        {
            // On success pos ends up behind the closing quote; on failure it stays at the opening
            // one and nothing has been pushed.
            int start = pos + 1;
            // Most strings are short: look at a few bytes one by one before a vector search.
            int k = 0;
            ReadOnlySpan<byte> rest = json[start..];
            int probe = Math.Min(rest.Length, 16);
            while (k < probe && rest[k] is not ((byte)'"' or (byte)'\\' or < 0x20)) k++;
            // No stop was found: either 16 plain bytes went by or the text is shorter than that.
            // In the second case the rest is empty, the search gives -1 and the string counts as
            // unterminated.
            if (k == probe)
            {
                int more = rest[k..].IndexOfAny(StringStops);
                k = more < 0 ? -1 : k + more;
            }
            if (k < 0)
            {
                error = new DecodeError(pos, "the text ended inside a string");
                return false;
            }
            int end = start + k;
            // Meeting the quote first means there are no escapes, so the bytes can be taken
            // straight from the text. EscapedString gets the other stops: it decodes a backslash
            // and rejects a control character.
            if (json[end] == (byte)'"')
            {
                ReadOnlySpan<byte> raw = json[start..end];
                // JSON text must be UTF-8; nothing else checks plain runs.
                if (!PushCached(raw, half))
                {
                    error = new DecodeError(0, $"invalid JSON: a string is not valid UTF-8 at offset {pos}", true);
                    return false;
                }
                pos = end + 1;
                error = default;
                return true;
            }
            return EscapedString(json, ref pos, start, end, out error);
        }

        /// <summary>
        /// Builds the string in the state's scratch buffer from plain runs and decoded escapes in
        /// turn. At the top of each round i is the start of a run and stop the index of the byte
        /// that ends it. For "a\nb" the rounds copy a, add byte 0x0A, copy b and leave at the
        /// quote. The result is pushed without using the cache.
        /// </summary>
        private bool EscapedString(ReadOnlySpan<byte> json, ref int pos, int start, int stop, out DecodeError error)
        {
            int quote = pos;
            JsonState s = S;
            int used = 0;
            int i = start;
            while (true)
            {
                // copy the plain run [i, stop)
                int run = stop - i;
                EnsureScratch(ref s.Scratch, used + run + 4);
                json[i..stop].CopyTo(s.Scratch.AsSpan(used));
                used += run;
                i = stop;
                // stop comes from a search that found something, so this index is inside the text.
                byte b = json[i];
                if (b == (byte)'"') break;
                if (b != (byte)'\\')
                {
                    error = new DecodeError(i, "a control character must be escaped inside a string");
                    return false;
                }
                if (i + 1 >= json.Length)
                {
                    error = new DecodeError(i, "the text ended inside a string");
                    return false;
                }
                byte e = json[i + 1];
                byte c;
                switch (e)
                {
                    case (byte)'"': c = (byte)'"'; break;
                    case (byte)'\\': c = (byte)'\\'; break;
                    case (byte)'/': c = (byte)'/'; break;
                    case (byte)'b': c = 0x08; break;
                    case (byte)'f': c = 0x0C; break;
                    case (byte)'n': c = 0x0A; break;
                    case (byte)'r': c = 0x0D; break;
                    case (byte)'t': c = 0x09; break;
                    case (byte)'u':
                    {
                        if (!Hex4(json, i + 2, out int u))
                        {
                            error = new DecodeError(i, "'\\u' must be followed by four hexadecimal digits");
                            return false;
                        }
                        // Steps over the six bytes of the escape first, so json[i] is where the
                        // second half of a pair would have to begin.
                        i += 6;
                        int cp = u;
                        if (u is >= 0xD800 and <= 0xDFFF)
                        {
                            // A surrogate must be a high one followed by an escaped low one.
                            if (u >= 0xDC00 || i + 1 >= json.Length || json[i] != (byte)'\\' || json[i + 1] != (byte)'u'
                                || !Hex4(json, i + 2, out int lo) || lo is < 0xDC00 or > 0xDFFF)
                            {
                                error = new DecodeError(0, $"invalid JSON: a string is not valid UTF-8 at offset {quote} (a lone UTF-16 surrogate)", true);
                                return false;
                            }
                            i += 6;
                            cp = 0x10000 + ((u - 0xD800) << 10) + (lo - 0xDC00);
                        }
                        // The Rune constructor throws on a surrogate, but none gets this far: they
                        // were combined or refused above.
                        used += new System.Text.Rune(cp).EncodeToUtf8(s.Scratch.AsSpan(used));
                        goto Next;
                    }
                    default:
                        error = new DecodeError(i, $"'\\{Shown(e)}' is not a valid escape");
                        return false;
                }
                s.Scratch[used++] = c;
                i += 2;
            Next:
                int k = json[i..].IndexOfAny(StringStops);
                if (k < 0)
                {
                    error = new DecodeError(quote, "the text ended inside a string");
                    return false;
                }
                // Two escapes in a row give k = 0 and an empty run, for which the next round
                // copies nothing.
                stop = i + k;
            }
            // The unescaped text is checked as a whole: raw runs may hold any bytes.
            ReadOnlySpan<byte> text = s.Scratch.AsSpan(0, used);
            if (!Utf8.IsValid(text))
            {
                error = new DecodeError(0, $"invalid JSON: a string is not valid UTF-8 at offset {quote}", true);
                return false;
            }
            CollectorHold.PushBytes(L, text, Fast);
            // The loop left with i at the closing quote.
            pos = i + 1;
            error = default;
            return true;
        }

        /// <summary>
        /// Array.Resize keeps the content, which matters because the start of the string is already
        /// there. The size at least doubles: from 256, a need of 300 gives 512 and a need of 1000
        /// gives 1000. The larger buffer stays in the state for later strings.
        /// </summary>
        private static void EnsureScratch(ref byte[] scratch, int need)
        {
            if (scratch.Length < need) Array.Resize(ref scratch, Math.Max(need, scratch.Length * 2));
        }

        /// <summary>
        /// Any position may be passed; fewer than four remaining bytes count as a failure. Each
        /// digit shifts the value by 4 bits, so 00e9 gives 0xE9, and upper and lower case are
        /// equal.
        /// </summary>
        private static bool Hex4(ReadOnlySpan<byte> json, int at, out int value)
        {
            value = 0;
            if (at + 4 > json.Length) return false;
            for (int j = 0; j < 4; j++)
            {
                int h = HexDigit(json[at + j]);
                if (h < 0) return false;
                value = value << 4 | h;
            }
            return true;
        }

        private static int HexDigit(byte b) => b switch
        {
            >= (byte)'0' and <= (byte)'9' => b - '0',
            >= (byte)'a' and <= (byte)'f' => b - 'a' + 10,
            >= (byte)'A' and <= (byte)'F' => b - 'A' + 10,
            _ => -1,
        };

        /// <summary>
        /// Pushes a string, from the cache when the same bytes were seen recently; keys and values
        /// use separate halves, so unique values cannot push out the keys. False, with nothing
        /// pushed, when the bytes are not UTF-8.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        private bool PushCached(ReadOnlySpan<byte> raw, int half)
        {
            IntPtr L = this.L;
            // A string the cache does not take still needs the UTF-8 check before it is pushed.
            if (!ShortStringCache.Fits(raw))
            {
                if (!Utf8.IsValid(raw)) return false;
                CollectorHold.PushBytes(L, raw, Fast);
                return true;
            }
            ShortStringCache cache = S.Strings;
            int h = ShortStringCache.Slot(raw, half, StringCacheHalf);
            // A hit skips the UTF-8 check, because bytes are remembered after they have passed it.
            // Lua indexes start at 1, hence h + 1.
            if (cache.Holds(h, raw))
            {
                lua_rawgeti(L, Cache, h + 1);
                return true;
            }
            if (!Utf8.IsValid(raw)) return false;
            CollectorHold.PushBytes(L, raw, Fast);
            // The table takes this copy and the original stays on top as the result. The new
            // string replaces whatever held the slot, and Remember comes last so that the index
            // names the slot once the table holds the string.
            lua_pushvalue(L, -1);
            CollectorHold.RawSetI(L, Cache, h + 1, Fast);
            cache.Remember(h, raw);
            return true;
        }

        /// <summary>Scans and pushes the number at <paramref name="pos"/>; integers stay integers.</summary>
        private DecodeError? Number(ReadOnlySpan<byte> json, ref int pos)
        {
            int start = pos;
            int i = pos;
            bool negative = json[i] == (byte)'-';
            if (negative) i++;
            if (i >= json.Length || (uint)(json[i] - '0') > 9) return new DecodeError(i, "a digit expected in a number");
            long v = 0;
            int digits = 0;
            // A leading zero stands alone: in "012" the number ends after the 0 and Done rejects
            // the 1.
            if (json[i] == (byte)'0') { i++; digits = 1; }
            else
            {
                while (i < json.Length && (uint)(json[i] - '0') <= 9)
                {
                    v = v * 10 + (json[i] - '0'); // wraps past 18 digits, which are parsed again below
                    i++;
                    digits++;
                }
            }
            // A point or an exponent makes the result a Lua float even if it is whole: 1 gives an
            // integer, 1.0 and 1e2 give floats.
            bool integer = true;
            if (i < json.Length && json[i] == (byte)'.')
            {
                integer = false;
                i++;
                int f = i;
                while (i < json.Length && (uint)(json[i] - '0') <= 9) i++;
                if (i == f) return new DecodeError(i, "a digit expected after the decimal point");
            }
            // Setting bit 0x20 turns E into e, so one comparison covers both.
            if (i < json.Length && (json[i] | 0x20) == (byte)'e')
            {
                integer = false;
                i++;
                if (i < json.Length && json[i] is (byte)'+' or (byte)'-') i++;
                int f = i;
                while (i < json.Length && (uint)(json[i] - '0') <= 9) i++;
                if (i == f) return new DecodeError(i, "a digit expected in the exponent");
            }
            pos = i;
            ReadOnlySpan<byte> text = json[start..i];
            if (integer)
            {
                // Up to 18 digits the value is below 10^18 and v is exact. With 19 it depends:
                // 9223372036854775807 still parses as a long below, while 9223372036854775808
                // falls through and becomes a double.
                if (digits <= 18)
                {
                    lua_pushinteger(L, negative ? -v : v);
                    return null;
                }
                if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long big))
                {
                    lua_pushinteger(L, big);
                    return null;
                }
            }
            // Correctly rounded, so floats round-trip exactly; the grammar was checked above.
            if (!Utf8Parser.TryParse(text, out double d, out int used) || used != text.Length || !double.IsFinite(d))
                return new DecodeError(0, $"number out of range at offset {start}", true);
            // Numbers too large for a double, such as 1e999, were refused above, so Lua receives a
            // finite value.
            lua_pushnumber(L, d);
            return null;
        }
    }
}
