/*
 * Checks one annotation line at a time with a small recursive descent parser. IsValid reads the
 * tag and picks its rule, which is a chain of Parser calls joined by && and so runs in the order
 * the text is written. A successful call moves the parser's one cursor past what it matched. Type,
 * Postfix and Primary call one another for nested types. There is no backtracking: once a required
 * step fails, the line is refused.
 */
namespace Host.Tests.Docs;

/// <summary>
/// A small checker of language-server annotation lines: the tag, then names and types in the
/// annotation type syntax (unions, arrays, optionals, fun(...), table&lt;K, V&gt;, dotted class names).
/// </summary>
internal static class Annotations
{
    private static readonly HashSet<string> Keywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in",
        "local", "nil", "not", "or", "repeat", "return", "then", "true", "until", "while",
    ];

    public static bool IsValid(string line)
    {
        if (!line.StartsWith("---@", StringComparison.Ordinal)) return false;
        // The 4 is the length of "---@", so the cursor starts on the first letter of the tag.
        var p = new Parser(line, 4);
        string tag = p.Ident() ?? "";
        try
        {
            switch (tag)
            {
                case "meta":
                    return p.AtEnd() || (p.Space() && p.Ident() != null && p.AtEnd());
                case "class":
                    if (!p.Space() || !p.Name()) return false;
                    // The base class is optional, but once " : " has been read a name must follow.
                    if (p.Eat(" : ") && !p.Name()) return false;
                    return p.AtEnd();
                case "enum":
                    return p.Space() && p.Name() && p.AtEnd();
                case "field":
                    return p.Space() && p.Ident() != null && p.Space() && p.Type(true) && p.RestIsText();
                case "param":
                    if (!p.Space()) return false;
                    if (!p.Eat("..."))
                    {
                        string? n = p.Ident();
                        if (n == null || Keywords.Contains(n)) return false;
                        p.Eat("?");
                    }
                    return p.Space() && p.Type(true) && p.RestIsText();
                case "return":
                    return p.Space() && p.Type(true) && p.RestIsText();
                case "overload":
                    // Peek leaves the cursor in place so that Type can read "fun(" itself; without
                    // this check any type would pass as an overload.
                    return p.Space() && p.Peek("fun(") && p.Type(true) && p.AtEnd();
                default:
                    return false;
            }
        }
        catch (IndexOutOfRangeException)
        {
            return false;
        }
    }

    private sealed class Parser(string s, int at)
    {
        private int _at = at;

        public bool AtEnd() => _at == s.Length;
        public bool RestIsText() => _at == s.Length || s[_at] == ' ';
        /// <summary>
        /// Compares at most t.Length characters, so a shorter remainder counts as a mismatch, and a
        /// cursor at the very end is allowed.
        /// </summary>
        public bool Peek(string t) => string.CompareOrdinal(s, _at, t, 0, t.Length) == 0;

        public bool Eat(string t)
        {
            if (!Peek(t)) return false;
            _at += t.Length;
            return true;
        }

        public bool Space() => Eat(" ");

        public string? Ident()
        {
            int start = _at;
            // A leading digit gives null without moving the cursor, which is how "9lives" fails.
            if (_at >= s.Length || !(char.IsAsciiLetter(s[_at]) || s[_at] == '_')) return null;
            while (_at < s.Length && (char.IsAsciiLetterOrDigit(s[_at]) || s[_at] == '_')) _at++;
            return s[start.._at];
        }

        public bool Name()
        {
            if (Ident() == null) return false;
            while (Eat("."))
                if (Ident() == null) return false;
            return true;
        }

        // topLevel: a fun's result list may run on with commas only outside any parameter list.
        public bool Type(bool topLevel)
        {
            if (!Postfix(topLevel)) return false;
            while (Eat("|"))
                if (!Postfix(topLevel)) return false;
            return true;
        }

        private bool Postfix(bool topLevel)
        {
            if (!Primary(topLevel)) return false;
            while (true)
            {
                if (Eat("[]")) continue;
                // "[]" was tried just before, so a "[" still standing here is unclosed, as in
                // "Vector3[".
                if (Peek("[")) return false;
                if (Eat("?")) continue;
                return true;
            }
        }

        private bool Primary(bool topLevel)
        {
            // Tried before Name, which would otherwise read "fun" as a class name and stop at the
            // bracket.
            if (Eat("fun("))
            {
                if (!Eat(")"))
                {
                    do
                    {
                        Eat(" ");
                        if (!Eat("..."))
                        {
                            string? n = Ident();
                            if (n == null || Keywords.Contains(n)) return false;
                            Eat("?");
                        }
                        // In "fun(a number)" the name "a" is followed by a space instead of ": ",
                        // so the type is refused here.
                        if (!Eat(": ") || !Type(false)) return false;
                    } while (Eat(","));
                    if (!Eat(")")) return false;
                }
                if (Eat(": "))
                {
                    if (!Type(false)) return false;
                    // In "fun(cb: fun(): integer, x: string)" the comma after integer starts the
                    // outer function's next parameter; the inner function is read with topLevel
                    // false and leaves it alone.
                    while (topLevel && Eat(", "))
                        if (!Type(false)) return false;
                }
                return true;
            }
            if (Eat("table<"))
                return Type(false) && Eat(", ") && Type(false) && Eat(">");
            if (Eat("("))
                return Type(false) && Eat(")");
            return Name();
        }
    }
}
