/*
 * Hands each log line to the registered sinks. Info, Warning and Error all go through Log.Write,
 * which calls the sinks in the order they were added, on the caller's thread and under one lock. A
 * line written while no sink is registered is dropped, so add sinks first. CapturingSink keeps
 * lines in memory, while ConsoleSink prints them.
 */
namespace Engine.Logging;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text);

public interface ILogSink
{
    void Write(LogLevel level, string text);
}

/// <summary>The one engine log. Thread-safe; sinks are called under a lock so lines never interleave.</summary>
public static class Log
{
    private static readonly object Gate = new();
    /// <summary>
    /// Replaced whole, never edited in place: a sink that adds or removes sinks inside its Write
    /// re-enters the lock on the same thread, and the running loop carries on over the old array.
    /// </summary>
    private static ILogSink[] _sinks = [];

    public static void AddSink(ILogSink sink)
    {
        lock (Gate) _sinks = [.. _sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        // Matches by reference and drops every copy of a sink added twice; an unknown sink changes
        // nothing.
        lock (Gate) _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
    }

    public static void Info(string text) => Write(LogLevel.Info, text);
    public static void Warning(string text) => Write(LogLevel.Warning, text);
    public static void Error(string text) => Write(LogLevel.Error, text);

    public static void Write(LogLevel level, string text)
    {
        lock (Gate)
        {
            foreach (var sink in _sinks)
            {
                try { sink.Write(level, text); }
                catch (Exception) { /* a broken sink must not break the caller */ }
            }
        }
    }
}

/// <summary>Keeps every line in memory; tests add one and read <see cref="Entries"/>.</summary>
public sealed class CapturingSink : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = [];

    public CapturingSink(bool attach = true)
    {
        if (attach) Log.AddSink(this);
    }

    public void Write(LogLevel level, string text)
    {
        lock (_entries) _entries.Add(new LogEntry(level, text));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        // Returns a copy, so a caller can enumerate it while other threads log; later lines do not
        // show up in it.
        get { lock (_entries) return _entries.ToArray(); }
    }

    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public bool Contains(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text == text);

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}

public sealed class ConsoleSink : ILogSink
{
    public void Write(LogLevel level, string text)
    {
        var tag = level switch { LogLevel.Warning => "warning", LogLevel.Error => "error", _ => "info" };
        var writer = level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine($"[{tag}] {text}");
    }
}
