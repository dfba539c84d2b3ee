using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using XHttp;

namespace Host.Tests.Http;

/// <summary>Tests that shorten the transport's waits or drive the manager singleton run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HttpCollection
{
    public const string Name = "Http loopback";
}

/// <summary>A headless engine made current on this thread, with the download manager in it.</summary>
internal sealed class HttpRig : IDisposable
{
    private readonly int _oldWait = XHttp.HttpClient.ReadWriteTimeoutMs;

    public HttpRig(int readWriteTimeoutMs = XHttp.HttpClient.READWRITETIMEOUT)
    {
        XHttp.HttpClient.ReadWriteTimeoutMs = readWriteTimeoutMs;
        Manager = HttpRequestManager.Instance;
    }

    public EngineRig Engine { get; } = new();
    public EngineContext Context => Engine.Context;
    public HttpRequestManager Manager { get; }

    /// <summary>Frames stepped so far through this rig.</summary>
    public int Frames => Engine.Frames;

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <summary>Steps frames until the condition holds or the wall-clock limit passes; true if it held.</summary>
    public bool StepUntil(Func<bool> condition, int timeoutMs = 10_000, Action? afterEachFrame = null) =>
        Engine.StepUntil(condition, TimeSpan.FromMilliseconds(timeoutMs), afterEachFrame);

    /// <summary>Steps until nothing is queued or in flight.</summary>
    public bool Drain(int timeoutMs = 10_000) =>
        StepUntil(() => Manager.m_req_queue.Count == 0 && Manager.m_req_sent.Count == 0, timeoutMs);

    public void Dispose()
    {
        XHttp.HttpClient.ReadWriteTimeoutMs = _oldWait;
        Engine.Dispose();
    }
}

/// <summary>What a manager request ended with, as its callbacks saw it.</summary>
internal sealed class Outcome
{
    public readonly List<(int Down, long Current, long Total)> Progress = [];
    public int Successes;
    public int Errors;
    public int Status = -1;
    public string ErrStr = "";
    public byte[] Body = [];
    public RequestState? State;
    public int ProgressBeforeDelivery = -1;

    public bool Done => Successes + Errors > 0;

    public SuccessCallback Success => rs =>
    {
        Successes++;
        Take(rs);
    };

    public ErrorCallback Error => rs =>
    {
        Errors++;
        Take(rs);
    };

    public DowningCallback Downing => (_, down, current, total) => Progress.Add((down, current, total));

    private void Take(RequestState rs)
    {
        State = rs;
        Status = rs.status;
        ErrStr = rs.errStr;
        Body = [.. rs.bytes];
        ProgressBeforeDelivery = Progress.Count;
    }
}

/// <summary>A request as the raw stub read it: the head (request line and headers) and the body.</summary>
internal sealed record RawRequest(string Head, byte[] Body)
{
    public string RequestLine => Head.Split("\r\n")[0];

    /// <summary>Every value of a header, as sent.</summary>
    public string[] Header(string name) =>
        [.. Head.Split("\r\n").Skip(1)
            .Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
            .Select(l => l[(name.Length + 1)..].Trim())];
}

/// <summary>
/// A loopback HTTP peer on raw sockets for the cases a real server will not produce: it reads one
/// request per connection (head and declared body), records it, then does what it is told.
/// </summary>
internal sealed class RawHttpStub : IDisposable
{
    public delegate Task Behaviour(NetworkStream stream, RawRequest request, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Behaviour _behaviour;
    private readonly List<RawRequest> _requests = [];
    private readonly Task _accepting;

    public RawHttpStub(Behaviour behaviour)
    {
        _behaviour = behaviour;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _accepting = AcceptLoop();
    }

    public int Port { get; }

    public string Url(string path = "") => "http://127.0.0.1:" + Port + "/" + path;

    public RawRequest[] Requests
    {
        get { lock (_requests) return [.. _requests]; }
    }

    public int Accepted;

    public static Behaviour Answer(string response) => Answer(Encoding.UTF8.GetBytes(response));

    public static Behaviour Answer(byte[] response) => async (s, _, stop) =>
    {
        await s.WriteAsync(response, stop);
        await s.FlushAsync(stop);
    };

    /// <summary>Keeps the connection open and says nothing until the stub is disposed.</summary>
    public static Behaviour Silent => async (_, _, stop) => await Task.Delay(Timeout.Infinite, stop);

    /// <summary>Writes the start of an answer, then says nothing more until the stub is disposed.</summary>
    public static Behaviour AnswerThenSilent(string start) => async (s, r, stop) =>
    {
        await Answer(start)(s, r, stop);
        await Task.Delay(Timeout.Infinite, stop);
    };

    public static Behaviour CloseAtOnce => (_, _, _) => Task.CompletedTask;

    public static string Response(int code, string reason, string body, string extraHeaders = "") =>
        $"HTTP/1.1 {code} {reason}\r\nContent-Length: {Encoding.UTF8.GetByteCount(body)}\r\nConnection: close\r\n{extraHeaders}\r\n{body}";

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        try { _accepting.Wait(2000); }
        catch (AggregateException) { }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            Interlocked.Increment(ref Accepted);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream, _stop.Token);
                if (request is null) return;
                lock (_requests) _requests.Add(request);
                await _behaviour(stream, request, _stop.Token);
            }
            catch (Exception)
            {
                // The stub goes away with the test; whatever the client sees is the point.
            }
        }
    }

    private static async Task<RawRequest?> ReadRequest(NetworkStream s, CancellationToken stop)
    {
        var buf = new List<byte>();
        var one = new byte[4096];
        int headEnd;
        while ((headEnd = IndexOfHeadEnd(buf)) < 0)
        {
            var n = await s.ReadAsync(one, stop);
            if (n == 0) return null;
            buf.AddRange(one.AsSpan(0, n));
        }
        var head = Encoding.ASCII.GetString(buf.GetRange(0, headEnd).ToArray());
        var length = 0;
        foreach (var line in head.Split("\r\n"))
        {
            if (line.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                length = int.Parse(line["Content-Length:".Length..].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        }
        var body = buf.Skip(headEnd + 4).ToList();
        while (body.Count < length)
        {
            var n = await s.ReadAsync(one, stop);
            if (n == 0) break;
            body.AddRange(one.AsSpan(0, n));
        }
        return new RawRequest(head, [.. body]);
    }

    private static int IndexOfHeadEnd(List<byte> b)
    {
        for (var i = 0; i + 3 < b.Count; i++)
        {
            if (b[i] == '\r' && b[i + 1] == '\n' && b[i + 2] == '\r' && b[i + 3] == '\n') return i;
        }
        return -1;
    }
}

/// <summary>A port on 127.0.0.1 with nothing listening: bound once, then let go.</summary>
internal static class ClosedPort
{
    public static int Get()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}

/// <summary>A folder for the update server, made at run time and removed afterwards.</summary>
internal sealed class ServedFolder : IDisposable
{
    public ServedFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "http-served-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
        Server = new DevServer.UpdateServer(Path);
        Server.Start();
    }

    public string Path { get; }

    public DevServer.UpdateServer Server { get; }

    public string Url(string relative = "") => Server.BaseUrl + relative;

    public string Write(string relative, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public string Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
