using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Engine.Shaping;

/// <summary>
/// Turns Arabic text as typed (logical order, base letters) into text a plain left-to-right glyph
/// drawer shows correctly: every letter becomes the presentation form its neighbours call for
/// (isolated, initial, medial or final), lam followed by alef becomes one ligature, and each line
/// is put in right-to-left order. Runs of Latin letters and digits (with the spaces and
/// punctuation between them) keep their own left-to-right order, and a diacritic stays right after
/// the letter it sits on, so the font draws it over that letter. Brackets are mirrored in the
/// right-to-left parts.
/// </summary>
public static class ArabicShaper
{
    // What shaping asks of a character, one table read per character: how it joins, the flags
    // below, and in the high byte the row of its forms (row 0: it has none and stays itself).
    private const int JoinsAfter = 1, JoinsBefore = 2, Mark = 4, StrongLtr = 8, Rtl = 16, Mirrored = 32, Alef = 64, Lam = 128;
    // Characters that leave the plain path: a mark, a left-to-right run, a mirrored bracket. The
    // first half of a surrogate pair carries Mirrored too (it mirrors to itself), so the pair is
    // written in its own order instead of being split by the reversal.
    private const int Special = Mark | StrongLtr | Mirrored;

    private static readonly ushort[] Info;

    // Per form row four slots, by whether the character before joins on (1) and whether the one
    // after joins back (2): what to add to the character to get its form. A letter that cannot
    // join on one side has the same form for both values of that side, so the slot needs no test
    // of the letter itself; the fallbacks are taken too (a missing medial is the final form, a
    // missing initial the isolated one, a letter without forms itself).
    private static readonly ushort[] FormDelta;


    [ThreadStatic] private static char[]? _buffer;

    static ArabicShaper()
    {
        var rows = new List<ushort> { 0, 0, 0, 0 };
        var info = new ushort[char.MaxValue + 1];
        Span<ushort> delta = stackalloc ushort[4];
        for (var i = 0; i <= char.MaxValue; i++)
        {
            var c = (char)i;
            var kind = c >= ArabicTables.First && c <= ArabicTables.Last ? ArabicTables.Joining[c - ArabicTables.First]
                : c == '\u200D' ? 4 : 0;
            var joins = kind switch { 1 => JoinsBefore, 2 => JoinsAfter, 3 or 4 => JoinsBefore | JoinsAfter, 5 => Mark, _ => 0 };
            var strong = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or >= '\u0660' and <= '\u0669'
                || (c >= '\u00C0' && c < '\u0590' && char.IsLetter(c));
            var rtl = c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';
            var row = 0;
            if (c >= ArabicTables.First && c <= ArabicTables.Last)
            {
                var any = false;
                for (var slot = 0; slot < 4; slot++)
                {
                    // Isolated, final, initial, medial as the letter's own sides allow.
                    var form = ((joins & JoinsBefore) != 0 ? slot & 1 : 0) | ((joins & JoinsAfter) != 0 ? slot & 2 : 0);
                    delta[slot] = (ushort)(FormOf(c, form) - c);
                    any |= delta[slot] != 0;
                }
                if (any)
                {
                    row = rows.Count / 4;
                    rows.AddRange(delta);
                }
            }
            if (row > 0xFF) throw new InvalidOperationException("Too many Arabic form rows for the table.");
            info[i] = (ushort)(joins | (strong ? StrongLtr : 0) | (rtl ? Rtl : 0) | (Mirror(c) != c || char.IsHighSurrogate(c) ? Mirrored : 0)
                | (LamAlef(c) >= 0 ? Alef : 0) | (c == '\u0644' ? Lam : 0) | row << 8);
        }
        Info = info;
        FormDelta = [.. rows];
    }

    // A letter's form from the generated tables, with the fallbacks.
    private static char FormOf(char c, int slot)
    {
        var row = (c - ArabicTables.First) * 4;
        var forms = ArabicTables.Forms;
        var f = forms[row + slot];
        if (f == '\0' && slot >= 2) f = forms[row + slot - 2];
        if (f == '\0') f = forms[row];
        return f == '\0' ? c : f;
    }

    // The wide path, where the machine has 512-bit vectors: up to 32 characters at a time while
    // they are letters of U+0620..U+064A or spaces, each followed by one of those or by other
    // ASCII (so no mark follows and the next character's join is known). A lane's class (0..42
    // the letters, 61 other ASCII, 62 anything else, 63 a space) picks its flags and its form
    // deltas by slot, one permute each; a lam before an alef becomes the ligature and the alef's
    // lane is squeezed out; the block is written reversed.
    private const int VSpace = 63, VOther = 62, VAscii = 61, VLetters = 43;
    // VNotFirst: may follow a lane (it joins nothing) but is not shaped here.
    private const ushort VJoinsAfter = 1, VJoinsBefore = 2, VStop = 4, VAlef = 8, VLam = 16, VNotFirst = 32;
    private static readonly bool Wide = Avx512BW.IsSupported && Avx512Vbmi2.IsSupported && Vector512.IsHardwareAccelerated;

    // Set on a thread, every character there takes the narrow path (tests compare the two).
#pragma warning disable CS0649 // set by the tests through reflection
    [ThreadStatic] private static bool _narrowOnly;
#pragma warning restore CS0649

    // Read-only, so that the compiler takes them as constants once the tables are made.
    private static class W
    {
        private static readonly ushort[] Data = Make();
        public static readonly Vector512<ushort> InfoLo = Row(0), InfoHi = Row(1), D0Lo = Row(2), D0Hi = Row(3), D1Lo = Row(4),
            D1Hi = Row(5), D2Lo = Row(6), D2Hi = Row(7), D3Lo = Row(8), D3Hi = Row(9), Shift = Row(10), Reverse = Row(11),
            LigatureLo = Row(12), LigatureHi = Row(13);

        private static Vector512<ushort> Row(int k) => Vector512.Create<ushort>(Data.AsSpan(k * 32, 32));

        // The flags of the 64 classes, their deltas for slots 0 to 3, the lane shift and the reversal.
        private static ushort[] Make()
        {
            var data = new ushort[14 * 32];
            for (var k = 0; k < 64; k++)
            {
                if (k == VAscii) { data[k] = VNotFirst; continue; }
                if (k >= VLetters && k != VSpace) { data[k] = VStop; continue; }
                if (LamAlef((char)(0x0620 + k)) is var a and >= 0) data[384 + k] = ArabicTables.LamAlefIsolated[a];
                var c = k == VSpace ? ' ' : (char)(0x0620 + k);
                int e = Info[c];
                if ((e & Special) != 0) { data[k] = VStop; continue; }
                data[k] = (ushort)(((e & JoinsAfter) != 0 ? VJoinsAfter : 0) | ((e & JoinsBefore) != 0 ? VJoinsBefore : 0)
                    | ((e & Alef) != 0 ? VAlef : 0) | ((e & Lam) != 0 ? VLam : 0));
                for (var slot = 0; slot < 4; slot++) data[64 + slot * 64 + k] = FormDelta[(e >> 8 << 2) | slot];
            }
            for (var k = 0; k < 32; k++)
            {
                // Lane 0 takes the joining of the character before the block, lane k that of lane k - 1.
                data[320 + k] = (ushort)(k == 0 ? 0 : 32 + k - 1);
                data[352 + k] = (ushort)(31 - k);
            }
            return data;
        }
    }

    // Shapes up to 32 characters from src[i] into dst below p (writing all 32 places); returns how
    // many were done (0: the first one needs the narrow path).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WideBlock(ref ushort src, int i, ref ushort dst, int p, int prev)
    {
        var cur = Vector512.LoadUnsafe(ref src, (nuint)i);
        var nxt = Vector512.LoadUnsafe(ref src, (nuint)(i + 1));
        var ic = ClassOf(cur);
        var inx = ClassOf(nxt);
        var fc = Avx512BW.PermuteVar32x16x2(W.InfoLo, ic, W.InfoHi);
        var fn = Avx512BW.PermuteVar32x16x2(W.InfoLo, inx, W.InfoHi);
        var alef = Vector512.Create(VAlef);
        var stop = (fc & Vector512.Create((ushort)(VStop | VNotFirst))) | (fn & Vector512.Create(VStop));
        var lamAlef = Vector512.Equals(Vector512.ShiftRightLogical(fc, 1) & fn & alef, alef);
        var bad = Vector512.GreaterThan(stop, Vector512<ushort>.Zero).ExtractMostSignificantBits();
        var lams = lamAlef.ExtractMostSignificantBits();
        var n = bad == 0 ? 32 : BitOperations.TrailingZeroCount(bad);
        // A lam whose alef is not in the block is left to the narrow path.
        if (n > 0 && (lams >> (n - 1) & 1) != 0) n--;
        if (n == 0) return 0;
        var before = Avx512BW.PermuteVar32x16x2(Vector512.Create((ushort)prev), W.Shift, fc);
        var one = Vector512.Create((ushort)1);
        var two = Vector512.Create((ushort)2);
        var joined = Vector512.Equals(before & one, one);
        var joining = Vector512.Equals(fn & two, two);
        var lo = Vector512.ConditionalSelect(joined, Avx512BW.PermuteVar32x16x2(W.D1Lo, ic, W.D1Hi), Avx512BW.PermuteVar32x16x2(W.D0Lo, ic, W.D0Hi));
        var hi = Vector512.ConditionalSelect(joined, Avx512BW.PermuteVar32x16x2(W.D3Lo, ic, W.D3Hi), Avx512BW.PermuteVar32x16x2(W.D2Lo, ic, W.D2Hi));
        var shaped = cur + Vector512.ConditionalSelect(joining, hi, lo);
        var written = n;
        if (lams != 0)
        {
            // Lam lanes become the ligature (final when joined to, one code point above the
            // isolated form), and the alef lane after each goes.
            var ligature = Avx512BW.PermuteVar32x16x2(W.LigatureLo, inx, W.LigatureHi) + (before & one);
            shaped = Vector512.ConditionalSelect(lamAlef, ligature, shaped);
            var alefs = Avx512BW.PermuteVar32x16x2(Vector512<ushort>.Zero, W.Shift, lamAlef);
            shaped = Avx512Vbmi2.Compress(Vector512<ushort>.Zero, ~alefs, shaped);
            written -= BitOperations.PopCount((lams << 1) & ((1UL << n) - 1));
        }
        Avx512BW.PermuteVar32x16(shaped, W.Reverse).StoreUnsafe(ref dst, (nuint)(p - 32));
        return n | written << 8;
    }

    // The class of each lane: 0..42 the letters U+0620..U+064A, 61 other ASCII, 62 anything else, 63 a space.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ushort> ClassOf(Vector512<ushort> c)
    {
        var k = Vector512.ConditionalSelect(Vector512.LessThan(c, Vector512.Create((ushort)0x80)), Vector512.Create((ushort)VAscii),
            Vector512.Min(c - Vector512.Create((ushort)0x0620), Vector512.Create((ushort)VOther)));
        return Vector512.ConditionalSelect(Vector512.Equals(c, Vector512.Create((ushort)' ')), Vector512.Create((ushort)VSpace), k);
    }

    /// <summary>The text shaped and in display order.</summary>
    public static string Shape(string? text) => Shape(text, false);

    /// <summary>The text shaped and in display order; with <paramref name="hinduDigits"/> the digits 0-9 become Arabic-Indic digits.</summary>
    public static string Shape(string? text, bool hinduDigits)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var n = text.Length;
        // Room below the text: the wide path writes whole blocks of 32.
        var size = n + 32;
        var buffer = _buffer is { } b && b.Length >= size ? b : _buffer = new char[Math.Max(size, 256)];
        // Display order is built backwards from the end of the text's place in the buffer: the
        // lines last to first, each line's characters first to last, so a right-to-left line
        // needs no reversing.
        var p = size;
        var end = n;
        while (true)
        {
            var nl = text.AsSpan(0, end).LastIndexOf('\n');
            p = Line(text, nl + 1, end, buffer, p, hinduDigits);
            if (nl < 0) break;
            buffer[--p] = '\n';
            end = nl;
        }
        return new string(buffer, p, size - p);
    }

    // Writes the line text[start, end) into the buffer, ending at p; returns where it starts.
    private static int Line(string text, int start, int end, char[] buffer, int p, bool hinduDigits)
    {
        ref var src = ref MemoryMarshal.GetReference(text.AsSpan());
        ref var dst = ref MemoryMarshal.GetArrayDataReference(buffer);
        ref var info = ref MemoryMarshal.GetArrayDataReference(Info);
        ref var delta = ref MemoryMarshal.GetArrayDataReference(FormDelta);
        var prev = 0; // 1 when the character before joins on to the next one
        var i = start;
        int e = i < end ? Unsafe.Add(ref info, Unsafe.Add(ref src, i)) : 0;
        var wideFrom = Wide && !_narrowOnly ? start : int.MaxValue;
        while (i < end)
        {
            var c = Unsafe.Add(ref src, i);
            int next = i + 1 < end ? Unsafe.Add(ref info, Unsafe.Add(ref src, i + 1)) : 0;
            // The plain path: a letter or a neutral character not followed by a mark, and not a
            // lam before an alef. Its form follows from whether the neighbours join.
            if (((e & Special) | (next & Mark) | (e >> 1 & next & Alef)) == 0)
            {
                if (i >= wideFrom && i + 32 < end)
                {
                    var done = WideBlock(ref Unsafe.As<char, ushort>(ref src), i, ref Unsafe.As<char, ushort>(ref dst), p, prev);
                    if (done > 0)
                    {
                        p -= done >> 8;
                        i += done & 0xFF;
                        prev = Unsafe.Add(ref info, Unsafe.Add(ref src, i - 1)) & JoinsAfter;
                        e = Unsafe.Add(ref info, Unsafe.Add(ref src, i));
                        continue;
                    }
                    // Letters the wide path does not know (or one before a Latin letter): try again a little later.
                    wideFrom = i + 4;
                }
                Unsafe.Add(ref dst, --p) = (char)(c + Unsafe.Add(ref delta, (e >> 8 << 2) | prev | (next & JoinsBefore)));
                prev = e & JoinsAfter;
                e = next;
                i++;
                continue;
            }
            if ((e & Special) == 0 && (e >> 1 & next & Alef) != 0 && (i + 2 >= end || (Unsafe.Add(ref info, Unsafe.Add(ref src, i + 2)) & Mark) == 0))
            {
                // Lam and alef without marks: the ligature, which joins nothing after it.
                var a = LamAlef(Unsafe.Add(ref src, i + 1));
                Unsafe.Add(ref dst, --p) = prev != 0 ? ArabicTables.LamAlefFinal[a] : ArabicTables.LamAlefIsolated[a];
                prev = 0;
                i += 2;
                e = i < end ? Unsafe.Add(ref info, Unsafe.Add(ref src, i)) : 0;
                continue;
            }
            // Copies, so that the loop's own values are not taken by reference (they stay in registers).
            int at = p, joins = prev;
            i = Unit(text, i, end, buffer, ref at, ref joins, hinduDigits);
            p = at;
            prev = joins;
            e = i < end ? Unsafe.Add(ref info, Unsafe.Add(ref src, i)) : 0;
        }
        return p;
    }

    // Everything off the plain path, from text[i]: a mirrored bracket, a run of left-to-right text
    // (copied in its own order), or a letter with its marks (and a lam-alef ligature), written
    // base first so the font draws the marks over it. Returns the index after what it wrote.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int Unit(string text, int i, int end, char[] buffer, ref int p, ref int prev, bool hinduDigits)
    {
        var info = Info;
        var c = text[i];
        int e = info[c];
        if ((e & Mark) != 0)
        {
            // Marks with no letter before them (at the start of a line) keep their order.
            var m = i + 1;
            while (m < end && (info[text[m]] & Mark) != 0) m++;
            p -= m - i;
            text.AsSpan(i, m - i).CopyTo(buffer.AsSpan(p));
            return m;
        }
        var j = i + 1;
        while (j < end && (info[text[j]] & Mark) != 0) j++;
        var marks = j - i - 1;
        if ((e & Lam) != 0 && j < end && (info[text[j]] & Alef) != 0)
        {
            // Lam, its marks, alef and the alef's marks: one ligature carrying all the marks; it
            // joins nothing after it.
            var k = j + 1;
            while (k < end && (info[text[k]] & Mark) != 0) k++;
            var a = LamAlef(text[j]);
            p -= k - i - 1;
            buffer[p] = prev != 0 ? ArabicTables.LamAlefFinal[a] : ArabicTables.LamAlefIsolated[a];
            text.AsSpan(i + 1, marks).CopyTo(buffer.AsSpan(p + 1));
            text.AsSpan(j + 1, k - j - 1).CopyTo(buffer.AsSpan(p + 1 + marks));
            prev = 0;
            return k;
        }
        if (marks == 0 && (e & StrongLtr) != 0)
        {
            // A left-to-right run: strong characters and the neutrals between them, up to a
            // right-to-left character or a strong one that carries marks (that one stands alone).
            var last = i;
            for (var k = i + 1; k < end; k++)
            {
                int f = info[text[k]];
                if ((f & StrongLtr) != 0)
                {
                    if (k + 1 < end && (info[text[k + 1]] & Mark) != 0) break;
                    last = k;
                }
                else if ((f & (Rtl | Mark)) != 0) break;
            }
            var length = last - i + 1;
            p -= length;
            var run = buffer.AsSpan(p, length);
            text.AsSpan(i, length).CopyTo(run);
            if (hinduDigits) ToHindu(run);
            prev = 0;
            return last + 1;
        }
        if (marks == 0 && char.IsHighSurrogate(c) && j < end && char.IsLowSurrogate(text[j]))
        {
            // A character beyond the first plane (an emoji, say): its two halves keep their order.
            p -= 2;
            buffer[p] = c;
            buffer[p + 1] = text[j];
            prev = 0;
            return j + 1;
        }
        if (marks == 0)
        {
            // What is left off the plain path without marks: a mirrored bracket (it joins nothing).
            buffer[--p] = Mirror(c);
            prev = 0;
            return j;
        }
        char base_;
        int after = j < end ? info[text[j]] : 0;
        if ((e & StrongLtr) != 0) base_ = hinduDigits && (uint)(c - '0') <= 9 ? (char)(c + ('\u0660' - '0')) : c;
        else if ((e & Mirrored) != 0) base_ = c; // a bracket under marks is kept as it is
        else base_ = (char)(c + FormDelta[(e >> 8 << 2) | prev | (after & JoinsBefore)]);
        // A letter (or anything else) carrying marks: it first, then its marks.
        p -= marks + 1;
        buffer[p] = base_;
        text.AsSpan(i + 1, marks).CopyTo(buffer.AsSpan(p + 1));
        prev = e & JoinsAfter;
        return j;
    }

    private static void ToHindu(Span<char> run)
    {
        for (var k = 0; k < run.Length; k++)
            if ((uint)(run[k] - '0') <= 9) run[k] = (char)(run[k] + ('\u0660' - '0'));
    }

    private static int LamAlef(char c) => c switch
    {
        '\u0622' => 0,
        '\u0623' => 1,
        '\u0625' => 2,
        '\u0627' => 3,
        _ => -1,
    };

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };
}
