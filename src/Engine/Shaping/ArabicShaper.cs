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
    private const byte None = 0, Right = 1, Left = 2, Dual = 3, Causing = 4, Transparent = 5;

    // What the two passes ask of a character, one table read per character: the joining type in
    // the low three bits and these flags.
    private const byte KindMask = 7, StrongLtr = 8, Rtl = 16, Mirrored = 32, Alef = 64, Lam = 128;
    private const int JoinsAfterSet = 1 << Dual | 1 << Left | 1 << Causing;
    private const int JoinsBeforeSet = 1 << Dual | 1 << Right | 1 << Causing;

    private static readonly byte[] Info = MakeInfo();

    // Forms per letter of the Arabic block with the fallbacks already taken: a missing medial is
    // the final form, a missing initial the isolated one, and a letter without forms itself.
    private static readonly char[] Forms = MakeForms();

    [ThreadStatic] private static char[]? _logical;

    /// <summary>The text shaped and in display order.</summary>
    public static string Shape(string? text) => Shape(text, false);

    /// <summary>The text shaped and in display order; with <paramref name="hinduDigits"/> the digits 0-9 become Arabic-Indic digits.</summary>
    public static string Shape(string? text, bool hinduDigits)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var n = text.Length;
        var logical = _logical is { } l && l.Length >= n ? l : _logical = new char[Math.Max(n, 256)];
        var count = Join(text, logical, hinduDigits);
        return string.Create(count, logical, static (visual, logical) =>
        {
            ReadOnlySpan<char> src = logical.AsSpan(0, visual.Length);
            var start = 0;
            while (true)
            {
                var nl = src[start..].IndexOf('\n');
                var end = nl < 0 ? src.Length : start + nl;
                Reorder(src, visual, start, end);
                if (nl < 0) break;
                visual[end] = '\n';
                start = end + 1;
            }
        });
    }

    private static byte[] MakeInfo()
    {
        var info = new byte[char.MaxValue + 1];
        for (var i = 0; i <= char.MaxValue; i++)
        {
            var c = (char)i;
            var kind = c >= ArabicTables.First && c <= ArabicTables.Last ? ArabicTables.Joining[c - ArabicTables.First]
                : c == '\u200D' ? Causing : None;
            var strong = c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or >= '\u0660' and <= '\u0669'
                || (c >= '\u00C0' && c < '\u0590' && char.IsLetter(c));
            var rtl = c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';
            info[i] = (byte)(kind | (strong ? StrongLtr : 0) | (rtl ? Rtl : 0) | (Mirror(c) != c ? Mirrored : 0)
                | (LamAlef(c) >= 0 ? Alef : 0) | (c == '\u0644' ? Lam : 0));
        }
        return info;
    }

    private static char[] MakeForms()
    {
        var forms = new char[ArabicTables.Forms.Length];
        for (var row = 0; row < forms.Length; row += 4)
            for (var slot = 0; slot < 4; slot++)
            {
                var f = ArabicTables.Forms[row + slot];
                if (f == '\0' && slot >= 2) f = ArabicTables.Forms[row + slot - 2];
                if (f == '\0') f = ArabicTables.Forms[row];
                forms[row + slot] = f == '\0' ? (char)(ArabicTables.First + row / 4) : f;
            }
        return forms;
    }

    private static char FormOf(char c, int slot)
    {
        var row = (uint)(c - ArabicTables.First);
        var f = Forms[(int)((row & 0xFF) << 2 | (uint)slot & 3)];
        return row <= 0xFF ? f : c;
    }

    // Letters to their forms, in logical order; returns the length (a lam-alef pair becomes one).
    // A letter's form waits until the next letter shows whether it joins on; the marks after it are
    // written meanwhile, and the letter goes into the place kept for it.
    private static int Join(string text, char[] output, bool hinduDigits)
    {
        var info = Info;
        var w = 0;
        int held = -1, heldPrev = 0, heldAfter = 0, heldInfo = 0; // the waiting letter's place, and how it joins
        var heldChar = '\0';
        foreach (var ch in text)
        {
            var c = hinduDigits && (uint)(ch - '0') <= 9 ? (char)('\u0660' + (ch - '0')) : ch;
            int f = info[c];
            var kind = f & KindMask;
            if (kind == Transparent)
            {
                output[w++] = c;
                continue;
            }
            var before = JoinsBeforeSet >> kind & 1;
            if (held >= 0)
            {
                if ((heldInfo >> 1 & f & Alef) != 0)
                {
                    var a = LamAlef(c);
                    // Marks between lam and alef stay with the ligature; the alef itself is consumed,
                    // and it joins nothing after it.
                    output[held] = heldPrev != 0 ? ArabicTables.LamAlefFinal[a] : ArabicTables.LamAlefIsolated[a];
                    held = -1;
                    continue;
                }
                output[held] = FormOf(heldChar, heldPrev | (heldAfter & before) << 1);
            }
            heldPrev = held >= 0 ? heldAfter & before : 0;
            heldAfter = JoinsAfterSet >> kind & 1;
            heldChar = c;
            heldInfo = f;
            held = w++;
        }
        if (held >= 0) output[held] = FormOf(heldChar, heldPrev);
        return w;
    }

    private static int LamAlef(char c) => c switch
    {
        '\u0622' => 0,
        '\u0623' => 1,
        '\u0625' => 2,
        '\u0627' => 3,
        _ => -1,
    };

    // One line [start, end) of logical text into display order: the line is read backwards, a run
    // of left-to-right text is copied forwards, and a letter's marks are copied after it.
    private static void Reorder(ReadOnlySpan<char> src, Span<char> dst, int start, int end)
    {
        var info = Info;
        var w = start;
        var i = end - 1;
        while (i >= start)
        {
            var c = src[i];
            var f = info[c];
            if ((f & StrongLtr) != 0)
            {
                // Back to the run's first character: neutrals between strong left-to-right
                // characters belong to the run.
                var runStart = i;
                for (var j = i - 1; j >= start; j--)
                {
                    var g = info[src[j]];
                    if ((g & StrongLtr) != 0) runStart = j;
                    else if ((g & Rtl) != 0) break;
                }
                var length = i - runStart + 1;
                src.Slice(runStart, length).CopyTo(dst[w..]);
                w += length;
                i = runStart - 1;
                continue;
            }
            if ((f & KindMask) == Transparent)
            {
                // A cluster seen from its end: find its base, then write base first, marks after
                // (marks with no base keep their order).
                var m = i;
                while (m > start && (info[src[m]] & KindMask) == Transparent) m--;
                src.Slice(m, i - m + 1).CopyTo(dst[w..]);
                w += i - m + 1;
                i = m - 1;
                continue;
            }
            dst[w++] = (f & Mirrored) != 0 ? Mirror(c) : c;
            i--;
        }
    }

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
