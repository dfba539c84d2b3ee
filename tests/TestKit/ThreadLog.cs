using Engine.Logging;

namespace TestKit;

/// <summary>Log lines written on the test's own thread only, so lines from other tests never mix in.</summary>
public sealed class ThreadLog : ILogSink, IDisposable
{
    private readonly int _thread = Environment.CurrentManagedThreadId;
    private readonly List<LogEntry> _entries = [];

    public ThreadLog() => Log.AddSink(this);

    public void Write(LogLevel level, string text)
    {
        if (Environment.CurrentManagedThreadId != _thread) return;
        lock (_entries) _entries.Add(new LogEntry(level, text));
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries) return _entries.ToArray();
        }
    }

    public IReadOnlyList<string> Texts => Entries.Select(e => e.Text).ToArray();

    /// <summary>The lines of one level, in order.</summary>
    public string[] Of(LogLevel level) => [.. Entries.Where(e => e.Level == level).Select(e => e.Text)];

    public bool Has(string text) => Entries.Any(e => e.Text == text);

    public bool Has(LogLevel level, string text) => Entries.Any(e => e.Level == level && e.Text == text);

    public int Count(string text) => Entries.Count(e => e.Text == text);

    /// <summary>Lines equal to one of <paramref name="wanted"/>, in the order they were written.</summary>
    public string[] Only(params string[] wanted) => Texts.Where(wanted.Contains).ToArray();

    public IEnumerable<string> StartingWith(string prefix) => Texts.Where(t => t.StartsWith(prefix, StringComparison.Ordinal));

    public void Clear()
    {
        lock (_entries) _entries.Clear();
    }

    public void Dispose() => Log.RemoveSink(this);
}
