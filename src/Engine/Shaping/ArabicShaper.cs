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

    [ThreadStatic] private static char[]? _logical, _visual;

    /// <summary>The text shaped and in display order.</summary>
    public static string Shape(string? text) => Shape(text, false);

    /// <summary>The text shaped and in display order; with <paramref name="hinduDigits"/> the digits 0-9 become Arabic-Indic digits.</summary>
    public static string Shape(string? text, bool hinduDigits)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var n = text.Length;
        var logical = _logical is { } l && l.Length >= n ? l : _logical = new char[Math.Max(n, 256)];
        var visual = _visual is { } v && v.Length >= n ? v : _visual = new char[Math.Max(n, 256)];
        var count = Join(text, logical, hinduDigits);
        var start = 0;
        for (var i = 0; i <= count; i++)
        {
            if (i < count && logical[i] != '\n') continue;
            Reorder(logical, visual, start, i);
            if (i < count) visual[i] = '\n';
            start = i + 1;
        }
        return new string(visual, 0, count);
    }

    private static byte JoiningOf(char c)
    {
        if (c >= ArabicTables.First && c <= ArabicTables.Last) return ArabicTables.Joining[c - ArabicTables.First];
        return c == '\u200D' ? Causing : None;
    }

    private static bool JoinsAfter(byte k) => k is Dual or Left or Causing;
    private static bool JoinsBefore(byte k) => k is Dual or Right or Causing;

    // Letters to their forms, in logical order; returns the length (a lam-alef pair becomes one).
    private static int Join(string text, char[] output, bool hinduDigits)
    {
        var n = text.Length;
        var w = 0;
        var prevJoins = false; // the last non-transparent letter joins towards the next one
        for (var i = 0; i < n; i++)
        {
            var c = text[i];
            var kind = JoiningOf(c);
            if (kind == Transparent)
            {
                output[w++] = c;
                continue;
            }
            if (kind == None)
            {
                output[w++] = hinduDigits && c is >= '0' and <= '9' ? (char)('\u0660' + (c - '0')) : FormOf(c, 0);
                prevJoins = false;
                continue;
            }
            var joinsPrev = prevJoins && JoinsBefore(kind);
            var nextAt = NextLetter(text, i + 1);
            var nextKind = nextAt < n ? JoiningOf(text[nextAt]) : None;

            if (c == '\u0644' && nextAt < n && LamAlef(text[nextAt]) is var a and >= 0)
            {
                output[w++] = joinsPrev ? ArabicTables.LamAlefFinal[a] : ArabicTables.LamAlefIsolated[a];
                // Marks between lam and alef stay with the ligature; the alef itself is consumed.
                for (var k = i + 1; k < nextAt; k++) output[w++] = text[k];
                i = nextAt;
                prevJoins = false; // alef joins nothing after it
                continue;
            }

            var joinsNext = JoinsAfter(kind) && JoinsBefore(nextKind);
            var slot = joinsPrev ? (joinsNext ? 3 : 1) : (joinsNext ? 2 : 0);
            output[w++] = FormOf(c, slot);
            prevJoins = JoinsAfter(kind);
        }
        return w;
    }

    private static int NextLetter(string text, int from)
    {
        while (from < text.Length && JoiningOf(text[from]) == Transparent) from++;
        return from;
    }

    private static int LamAlef(char c)
    {
        var alefs = ArabicTables.LamAlefs;
        for (var i = 0; i < alefs.Length; i++) if (alefs[i] == c) return i;
        return -1;
    }

    // A missing medial falls back to the final form, a missing initial to the isolated one, and a
    // letter without forms stays as it is.
    private static char FormOf(char c, int slot)
    {
        if (c < ArabicTables.First || c > ArabicTables.Last) return c;
        var row = (c - ArabicTables.First) * 4;
        var f = ArabicTables.Forms[row + slot];
        if (f == '\0' && slot >= 2) f = ArabicTables.Forms[row + slot - 2];
        if (f == '\0') f = ArabicTables.Forms[row];
        return f == '\0' ? c : f;
    }

    private static bool IsStrongLtr(char c) =>
        c is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9' or >= '\u0660' and <= '\u0669'
        || (c >= '\u00C0' && c < '\u0590' && char.IsLetter(c));

    private static bool IsMark(char c) => JoiningOf(c) == Transparent;

    private static bool IsRtl(char c) => c is >= '\u0590' and <= '\u08FF' or >= '\uFB1D' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    // One line [start, end) of logical text into display order: the line is read backwards, a run
    // of left-to-right text is copied forwards, and a letter's marks are copied after it.
    private static void Reorder(char[] src, char[] dst, int start, int end)
    {
        var w = start;
        var i = end - 1;
        while (i >= start)
        {
            var c = src[i];
            if (IsStrongLtr(c))
            {
                // Back to the run's first character: neutrals between strong left-to-right
                // characters belong to the run.
                var runEnd = i;
                var runStart = i;
                var j = i - 1;
                while (j >= start)
                {
                    var d = src[j];
                    if (IsStrongLtr(d)) { runStart = j; j--; continue; }
                    if (IsRtl(d)) break;
                    j--;
                }
                Array.Copy(src, runStart, dst, w, runEnd - runStart + 1);
                w += runEnd - runStart + 1;
                i = runStart - 1;
                continue;
            }
            if (IsMark(c))
            {
                // A cluster seen from its end: find its base, then write base first, marks after.
                var m = i;
                while (m > start && IsMark(src[m])) m--;
                if (!IsMark(src[m]))
                {
                    dst[w++] = src[m];
                    for (var k = m + 1; k <= i; k++) dst[w++] = src[k];
                    i = m - 1;
                }
                else
                {
                    for (var k = m; k <= i; k++) dst[w++] = src[k];
                    i = m - 1;
                }
                continue;
            }
            dst[w++] = Mirror(c);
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
