using System.Globalization;
using System.Text.RegularExpressions;
using Engine;
using Engine.Logging;
using Engine.Input;
using Engine.Rendering;

namespace Host.Workbench;

/// <summary>One Lua error as the overlay shows it: where it came from, and how often.</summary>
public sealed record OverlayError(string Message, string Traceback, string? File, int Line, IReadOnlyList<(int Line, string Text)> Source)
{
    public int Count { get; internal set; } = 1;
}

/// <summary>
/// Lua errors shown over the game while it keeps running. It listens to the log: every caller that
/// runs Lua (entry module, hooks, named-global callbacks, routines) already logs a failed call with
/// its traceback, so the overlay needs no path of its own into those callers. The same error from
/// the same place counts up instead of stacking.
/// </summary>
public sealed partial class ErrorOverlay : ILogSink, IDisposable
{
    public const Key DismissKey = Key.F4;
    private const int ContextLines = 3;
    private const int MaxErrors = 8;

    private readonly Func<string, string?> _readSource;
    private readonly List<OverlayError> _errors = [];
    private readonly int _thread = Environment.CurrentManagedThreadId;

    /// <param name="readSource">The text of a script by its chunk path (as tracebacks name it), or null.</param>
    public ErrorOverlay(Func<string, string?> readSource)
    {
        _readSource = readSource;
        Log.AddSink(this);
    }

    public IReadOnlyList<OverlayError> Errors => _errors;

    public bool Visible => _errors.Count > 0;

    public void Dismiss() => _errors.Clear();

    public void Write(LogLevel level, string text)
    {
        // Lua runs on the frame thread; errors from other threads are not script errors.
        if (level != LogLevel.Error || Environment.CurrentManagedThreadId != _thread) return;
        int tb = text.IndexOf("stack traceback:", StringComparison.Ordinal);
        if (tb < 0) return;
        Add(text[..tb].TrimEnd(), text[tb..]);
    }

    public void Add(string message, string traceback)
    {
        var (file, line) = Locate(message, traceback);
        foreach (var e in _errors)
        {
            if (e.Message == message && e.File == file && e.Line == line)
            {
                e.Count++;
                return;
            }
        }
        if (_errors.Count == MaxErrors) _errors.RemoveAt(0);
        _errors.Add(new OverlayError(message, traceback, file, line, file == null ? [] : SourceAround(file, line)));
    }

    [GeneratedRegex(@"(?:^|\n)\s*(?<file>[^\s:\[\]""]+\.lua):(?<line>\d+):")]
    private static partial Regex Position();

    // The message names the place for errors raised with a position; the guard's and the memory
    // bound's have none, so the first Lua frame of the traceback is the place.
    private static (string? File, int Line) Locate(string message, string traceback)
    {
        var m = Position().Match(message);
        if (!m.Success) m = Position().Match(traceback);
        return m.Success ? (m.Groups["file"].Value, int.Parse(m.Groups["line"].Value, CultureInfo.InvariantCulture)) : (null, 0);
    }

    private IReadOnlyList<(int, string)> SourceAround(string file, int line)
    {
        string? text;
        try { text = _readSource(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = null; }
        if (text == null) return [];
        var lines = text.TrimEnd('\n').Split('\n');
        var result = new List<(int, string)>();
        for (int n = Math.Max(1, line - ContextLines); n <= Math.Min(lines.Length, line + ContextLines); n++)
            result.Add((n, lines[n - 1].TrimEnd('\r')));
        return result;
    }

    /// <summary>Per frame: the dismiss key clears the list.</summary>
    public void Update(InputState input)
    {
        if (Visible && input.WasKeyPressed(DismissKey)) Dismiss();
    }

    /// <summary>Draws the newest error over the game (run in the GUI pass).</summary>
    public void Draw()
    {
        if (!Visible) return;
        var e = _errors[^1];
        float width = Screen.Width - 40, y = 20;
        var lines = new List<(string Text, Color Color)>();
        string head = e.Count > 1 ? $"Lua error (x{e.Count})" : "Lua error";
        if (_errors.Count > 1) head += $"  [{_errors.Count} places]";
        lines.Add((head + "   " + DismissKey + ": dismiss", new Color(1f, 0.85f, 0.3f)));
        foreach (var l in e.Message.Split('\n')) lines.Add((l, Color.white));
        if (e.File != null) lines.Add(($"{e.File}:{e.Line}", new Color(1f, 0.85f, 0.3f)));
        foreach (var (n, text) in e.Source)
            lines.Add(((n == e.Line ? "> " : "  ") + n.ToString(CultureInfo.InvariantCulture).PadLeft(4) + "  " + text.Replace('\t', ' '),
                n == e.Line ? new Color(1f, 0.55f, 0.55f) : new Color(0.8f, 0.8f, 0.8f)));
        foreach (var l in e.Traceback.Split('\n').Take(10)) lines.Add((l.Replace('\t', ' '), new Color(0.7f, 0.7f, 0.75f)));
        const int size = 16, step = 20;
        Gui.Box(new Rect(10, 10, width + 20, lines.Count * step + 20), new Color(0.08f, 0f, 0f, 0.85f));
        foreach (var (text, color) in lines)
        {
            Gui.Label(new Rect(20, y, width, step), text, color, size);
            y += step;
        }
    }

    public void Dispose() => Log.RemoveSink(this);
}
