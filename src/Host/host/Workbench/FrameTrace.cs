using System.Text.Json;
using Engine.Time;

namespace Host.Workbench;

/// <summary>
/// A trace file in the Chrome trace event format (JSON, as chrome://tracing, Perfetto and other
/// trace viewers open it): per frame one complete event for each stage that ran, one for each
/// script hook (named, nested in its stage), and counters for the Lua heap, draws and objects.
/// Events are written as frames end, so a run cut short leaves all frames before it.
/// </summary>
public sealed class FrameTrace : IDisposable
{
    private const int Process = 1;
    private const int MainThread = 1;

    private readonly FileStream _file;
    private readonly Utf8JsonWriter _json;
    private bool _closed;

    private FrameTrace(string path, FileStream file)
    {
        Path = path;
        _file = file;
        _json = new Utf8JsonWriter(file);
        _json.WriteStartObject();
        _json.WriteString("displayTimeUnit", "ms");
        _json.WriteStartArray("traceEvents");
        _json.WriteStartObject();
        _json.WriteString("name", "thread_name");
        _json.WriteString("ph", "M");
        _json.WriteNumber("pid", Process);
        _json.WriteNumber("tid", MainThread);
        _json.WriteStartObject("args");
        _json.WriteString("name", "main (frame loop)");
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
    }

    public string Path { get; }

    /// <summary>
    /// Makes (or empties) the file. Throws <see cref="IOException"/>,
    /// <see cref="UnauthorizedAccessException"/> or <see cref="ArgumentException"/> when it cannot be
    /// written: the caller reports that as the option not working.
    /// </summary>
    public static FrameTrace Create(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        var file = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read);
        return new FrameTrace(full, file);
    }

    /// <summary>The stage names as a trace shows them.</summary>
    public static string StageName(FrameStage stage) => stage switch
    {
        FrameStage.Pace => "pace",
        FrameStage.Input => "input",
        FrameStage.Starts => "starts",
        FrameStage.FixedSteps => "fixed steps",
        FrameStage.Frame => "frame callbacks",
        FrameStage.Routines => "routines",
        FrameStage.LateFrame => "late callbacks",
        FrameStage.Render => "rendering",
        FrameStage.Gui => "GUI",
        FrameStage.EndOfFrame => "end of frame",
        FrameStage.Present => "present",
        FrameStage.Cleanup => "clean-up",
        _ => stage.ToString(),
    };

    internal void Write(FrameStageTimes t, ProfileSample s)
    {
        if (_closed) return;
        double? frameStart = null;
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            if (stage == FrameStage.Done || t.LastFrameStageStart(stage) is not { } start) continue;
            frameStart ??= start;
            Complete(StageName(stage), "frame", start, t.LastFrame(stage), s.Frame);
        }
        for (int i = 0; i < t.LastFrameSpanCount; i++)
        {
            var span = t.LastFrameSpan(i);
            Complete(span.Name, "lua", span.Start, span.Seconds, s.Frame);
        }
        if (frameStart is { } at)
        {
            Counter("Lua memory", at, "KB", s.LuaBytes / 1024.0);
            if (s.Draws is { } d)
            {
                _json.WriteStartObject();
                Head("draws", "C", at);
                _json.WriteStartObject("args");
                _json.WriteNumber("calls", d.DrawCalls);
                _json.WriteNumber("batches", d.Batches);
                _json.WriteEndObject();
                _json.WriteEndObject();
            }
            Counter("objects alive", at, "objects", s.ObjectsAlive);
        }
        _json.Flush();
    }

    private void Complete(string name, string category, double start, double seconds, int frame)
    {
        _json.WriteStartObject();
        Head(name, "X", start);
        _json.WriteString("cat", category);
        _json.WriteNumber("dur", Math.Round(seconds * 1e6, 3));
        _json.WriteStartObject("args");
        _json.WriteNumber("frame", frame);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }

    private void Counter(string name, double at, string key, double value)
    {
        _json.WriteStartObject();
        Head(name, "C", at);
        _json.WriteStartObject("args");
        _json.WriteNumber(key, value);
        _json.WriteEndObject();
        _json.WriteEndObject();
    }

    private void Head(string name, string phase, double start)
    {
        _json.WriteString("name", name);
        _json.WriteString("ph", phase);
        _json.WriteNumber("ts", Math.Round(start * 1e6, 3));
        _json.WriteNumber("pid", Process);
        _json.WriteNumber("tid", MainThread);
    }

    /// <summary>Stops writing after a failure; the file is closed without its ending.</summary>
    internal void Abandon()
    {
        _closed = true;
        try { _file.Dispose(); }
        catch (IOException) { }
    }

    /// <summary>Ends the event list and closes the file.</summary>
    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            _json.WriteEndArray();
            _json.WriteEndObject();
            _json.Flush();
        }
        finally
        {
            _json.Dispose();
            _file.Dispose();
        }
    }
}
