/*
 * Turns key names in text into Key values for the string overloads of InputState. One
 * case-insensitive table is built when the class is initialised and only read afterwards. Several
 * names may lead to one key, but each name leads to one key.
 */
namespace Engine.Input;

/// <summary>Text names of keys, as scripts give them ("space", "a", "left shift", "1", "f5").</summary>
public static class KeyNames
{
    private static readonly Dictionary<string, Key> ByName = Build();

    private static Dictionary<string, Key> Build()
    {
        var d = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase);
        // Counts on A to Z being consecutive in Key: 'c' is 2 past 'a', so it gives Key.C. The
        // digit, keypad and F-key loops need the same of their runs.
        for (var c = 'a'; c <= 'z'; c++) d[c.ToString()] = Key.A + (c - 'a');
        for (var i = 0; i <= 9; i++)
        {
            d[i.ToString(System.Globalization.CultureInfo.InvariantCulture)] = Key.Digit0 + i;
            // Brackets mark the keypad: "[7]" is Keypad7, while plain "7" is Digit7.
            d[$"[{i}]"] = Key.Keypad0 + i;
        }
        for (var i = 1; i <= 12; i++) d[$"f{i}"] = Key.F1 + (i - 1);
        void Add(Key k, params string[] names)
        {
            // The indexer overwrites, so a name listed twice silently goes to the later key.
            foreach (var n in names) d[n] = k;
        }
        Add(Key.Space, "space");
        Add(Key.Enter, "enter", "return");
        Add(Key.Escape, "escape", "esc");
        Add(Key.Tab, "tab");
        Add(Key.Backspace, "backspace");
        Add(Key.Delete, "delete");
        Add(Key.Insert, "insert");
        Add(Key.Home, "home");
        Add(Key.End, "end");
        Add(Key.PageUp, "page up");
        Add(Key.PageDown, "page down");
        Add(Key.Left, "left");
        Add(Key.Right, "right");
        Add(Key.Up, "up");
        Add(Key.Down, "down");
        Add(Key.LeftShift, "left shift");
        Add(Key.RightShift, "right shift");
        Add(Key.LeftControl, "left ctrl", "left control");
        Add(Key.RightControl, "right ctrl", "right control");
        Add(Key.LeftAlt, "left alt");
        Add(Key.RightAlt, "right alt");
        Add(Key.LeftSuper, "left cmd", "left super");
        Add(Key.RightSuper, "right cmd", "right super");
        Add(Key.Minus, "-");
        Add(Key.Equals, "=");
        Add(Key.Comma, ",");
        Add(Key.Period, ".");
        Add(Key.Slash, "/");
        Add(Key.Backslash, "\\");
        Add(Key.Semicolon, ";");
        Add(Key.Apostrophe, "'");
        Add(Key.LeftBracket, "[");
        Add(Key.RightBracket, "]");
        Add(Key.Grave, "`");
        Add(Key.CapsLock, "caps lock");
        Add(Key.Menu, "menu");
        Add(Key.KeypadPlus, "[+]");
        Add(Key.KeypadMinus, "[-]");
        Add(Key.KeypadMultiply, "[*]");
        Add(Key.KeypadDivide, "[/]");
        Add(Key.KeypadEnter, "[enter]");
        Add(Key.KeypadPeriod, "[.]");
        // Enum names work too, such as "PageUp" beside "page up". TryAdd keeps entries made above,
        // where Add would throw on "Space". None is skipped, so "none" stays unknown.
        foreach (var k in Enum.GetValues<Key>())
            if (k != Key.None) d.TryAdd(k.ToString(), k);
        return d;
    }

    public static bool TryParse(string? name, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrWhiteSpace(name)) return false;
        // Only outer blanks are trimmed: " Left Shift " matches, two inner spaces do not. On a
        // miss, TryGetValue sets key to the default, 0, which is Key.None.
        return ByName.TryGetValue(name.Trim(), out key);
    }
}
