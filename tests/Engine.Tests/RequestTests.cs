/*
 * Checks how request locations are classified and how DataRequest loads files and HTTP resources.
 * Requests make progress without any engine frames, so most tests start one and block in
 * SleepUntilDone before reading its result; the routine test steps an EngineRig instead. HTTP
 * cases talk to LoopbackHttp, a small server on a free local port that either answers from a
 * delegate or stalls until disposed. A failed request reports through Error and does not throw.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Requests;

namespace Engine.Tests;

public class RequestLocationTests
{
    /// <summary>
    /// The rows fix these rules: schemes match in any case, percent escapes in file locations stay
    /// undecoded, and white space is never trimmed. A leading space therefore turns an http address
    /// into a file path. Three or four slashes after "file:" give the same path, and the slash
    /// before a drive letter is dropped.
    /// </summary>
    [Theory]
    [InlineData("/data/a.txt", LocationKind.File, "/data/a.txt")]
    [InlineData("relative/a.txt", LocationKind.File, "relative/a.txt")]
    [InlineData("file:///data/a.txt", LocationKind.File, "/data/a.txt")]
    [InlineData("file:////data/a.txt", LocationKind.File, "/data/a.txt")]
    [InlineData("FILE:///data/a b%20.txt", LocationKind.File, "/data/a b%20.txt")]
    [InlineData("file:///C:/games/a.txt", LocationKind.File, "C:/games/a.txt")]
    [InlineData("file:////C:/games/a.txt", LocationKind.File, "C:/games/a.txt")]
    [InlineData("C:\\games\\a.txt", LocationKind.File, "C:\\games\\a.txt")]
    [InlineData("http://127.0.0.1:8080/x?y=1", LocationKind.Http, "http://127.0.0.1:8080/x?y=1")]
    [InlineData("HTTPS://example.test/a", LocationKind.Http, "https://example.test/a")]
    [InlineData("", LocationKind.Invalid, "")]
    [InlineData("notes/today ", LocationKind.File, "notes/today ")]
    [InlineData(" notes/today", LocationKind.File, " notes/today")]
    [InlineData("file:///data/today\t", LocationKind.File, "/data/today\t")]
    [InlineData(" http://127.0.0.1/x", LocationKind.File, " http://127.0.0.1/x")]
    [InlineData("file:///", LocationKind.Invalid, "file:///")]
    [InlineData("ftp://host/a", LocationKind.Invalid, "ftp://host/a")]
    [InlineData("jar:file:///a.apk!/b", LocationKind.Invalid, "jar:file:///a.apk!/b")]
    [InlineData("http://", LocationKind.Invalid, "http://")]
    public void Locations_are_classified_and_file_forms_become_plain_paths(string location, LocationKind kind, string target)
    {
        var l = RequestLocation.Parse(location);
        Assert.Equal(kind, l.Kind);
        Assert.Equal(target, l.Target);
        // Problem is set exactly when the kind is Invalid, and Target then holds the input
        // unchanged.
        Assert.Equal(kind == LocationKind.Invalid, l.Problem is not null);
    }
}

public sealed class RequestTests : IDisposable
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test, so each one gets its
    /// own folder, removed in Dispose.
    /// </summary>
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>Waits the way a blocking caller does: short sleeps on the calling thread.</summary>
    private static void SleepUntilDone(DataRequest r)
    {
        // The loop is bounded to 10,000 sleeps of about a millisecond or more, so a request that
        // hangs fails the assertion below and does not block the run.
        for (var i = 0; i < 10_000 && !r.IsDone; i++) Thread.Sleep(1);
        Assert.True(r.IsDone, "request did not finish");
    }

    public static TheoryData<string> FileForms => new() { "bare", "file3", "file4" };

    [Theory]
    [MemberData(nameof(FileForms))]
    public void Files_are_read_by_bare_path_and_both_file_url_forms(string form)
    {
        var path = _dir.Write("sub/data.txt", "\uFEFFhello 世界");
        var location = form switch
        {
            "bare" => path,
            "file3" => "file://" + path, // path starts with "/": three slashes
            _ => "file:///" + path,      // four slashes
        };
        using var r = DataRequest.Get(location);
        SleepUntilDone(r);
        Assert.Null(r.Error);
        Assert.True(r.Succeeded);
        // The byte order mark at the start of the file is left out of Text, while Bytes keeps the
        // file exactly as stored.
        Assert.Equal("hello 世界", r.Text);
        Assert.Equal(File.ReadAllBytes(path), r.Bytes);
        Assert.Equal(1f, r.Progress);
        // There is no HTTP status for a file, so the code stays 0 even on success.
        Assert.Equal(0, r.ResponseCode);
    }

    [Fact]
    public void A_missing_file_fails_with_a_message_and_no_body()
    {
        using var r = DataRequest.Get(Path.Combine(_dir.Path, "missing.bin"));
        SleepUntilDone(r);
        Assert.NotNull(r.Error);
        Assert.Contains("does not exist", r.Error);
        // On failure Bytes is null but Text is an empty string, so callers may read Text without a
        // null check.
        Assert.Null(r.Bytes);
        Assert.Equal("", r.Text);
        Assert.False(r.Succeeded);
    }

    [Fact]
    public void An_invalid_location_is_done_at_once_with_an_error()
    {
        using var r = DataRequest.Get("gopher://x/y");
        // No waiting here: the location is rejected inside Get, so the request is already done
        // when it is returned.
        Assert.True(r.IsDone);
        Assert.Contains("not supported", r.Error);
    }

    [Fact]
    public void Http_get_against_a_loopback_server_succeeds_and_reports_errors_by_status()
    {
        using var server = new LoopbackHttp(path => path switch
        {
            "/ok" => (200, "OK", Encoding.UTF8.GetBytes("body text")),
            "/big" => (200, "OK", new byte[300_000]),
            _ => (404, "Not Found", Encoding.UTF8.GetBytes("no such page")),
        });

        // All three requests are started before the first wait, so they overlap and the server has
        // to handle them side by side.
        using var ok = DataRequest.Get(server.Url + "ok");
        using var big = DataRequest.Get(server.Url + "big");
        using var missing = DataRequest.Get(server.Url + "missing");
        SleepUntilDone(ok);
        SleepUntilDone(big);
        SleepUntilDone(missing);

        Assert.Null(ok.Error);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("body text", ok.Text);
        Assert.Equal(300_000, big.Bytes!.Length);
        // A body this large normally arrives in several reads, so the count must be a total over
        // them and not the size of the last one.
        Assert.Equal(300_000, big.ReceivedBytes);

        Assert.Equal("HTTP 404 Not Found", missing.Error);
        Assert.Equal(404, missing.ResponseCode);
        // An error status still delivers the server's body, so a caller can show the page's own
        // message beside Error.
        Assert.Equal("no such page", missing.Text);
    }

    [Fact]
    public void A_refused_connection_fails()
    {
        // Bind and release a port so nothing listens on it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        using var r = DataRequest.Get($"http://127.0.0.1:{port}/x");
        SleepUntilDone(r);
        Assert.NotNull(r.Error);
        Assert.StartsWith($"Cannot get http://127.0.0.1:{port}/x", r.Error);
        // No response ever arrived, so the code is 0; this tells a connection failure from an HTTP
        // error such as the 404 above.
        Assert.Equal(0, r.ResponseCode);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void Dispose_ends_a_request_that_is_still_waiting()
    {
        using var server = new LoopbackHttp(_ => (200, "OK", []), stall: true);
        // Not declared with using, because the Dispose call is the step under test. The server
        // never answers, so only that call can end the request.
        var r = DataRequest.Get(server.Url + "slow");
        Thread.Sleep(20);
        Assert.False(r.IsDone);
        r.Dispose();
        // Checked without waiting: Dispose itself must leave the request done, with an error set.
        Assert.True(r.IsDone);
        Assert.Equal("The request was disposed.", r.Error);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void A_request_time_out_ends_a_stalled_request()
    {
        using var server = new LoopbackHttp(_ => (200, "OK", []), stall: true);
        using var r = DataRequest.Get(server.Url + "slow", timeoutSeconds: 0.05f);
        // The stalled server would hold the connection open indefinitely, so the 0.05 s limit is
        // what completes this request.
        SleepUntilDone(r);
        Assert.Contains("cancelled or timed out", r.Error);
        Assert.Null(r.Bytes);
    }

    [Fact]
    public void A_routine_can_wait_for_a_request()
    {
        var path = _dir.Write("r.txt", "routine data");
        using var e = new EngineRig();
        var host = e.Make().Add<Probe>();
        string? got = null;
        IEnumerator Body()
        {
            using var r = DataRequest.Get("file:///" + path);
            // Yielding the request suspends the routine until it is done. Text is copied out on
            // the next line because the using declaration disposes the request when the body ends.
            yield return r;
            got = r.Text;
        }
        host.StartRoutine(Body());
        // Frames alone would pass faster than the file read, so the rig sleeps between them, for
        // up to 5000 frames.
        Assert.True(e.StepUntil(() => got is not null, 5000, sleepBetweenFrames: true));
        Assert.Equal("routine data", got);
    }

    /// <summary>A tiny HTTP/1.1 server on 127.0.0.1 that answers each request with one response.</summary>
    private sealed class LoopbackHttp : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests running in parallel do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Func<string, (int Code, string Reason, byte[] Body)> _answer;
        private readonly bool _stall;
        private readonly CancellationTokenSource _stop = new();

        public LoopbackHttp(Func<string, (int, string, byte[])> answer, bool stall = false)
        {
            _answer = answer;
            _stall = stall;
            _listener.Start();
            // The port is known only after Start. The address ends in a slash, so tests append
            // "ok" and not "/ok".
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _ = Task.Run(AcceptLoop);
        }

        public string Url { get; }

        private async Task AcceptLoop()
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                // Cancelling the token makes the pending accept throw, and that is how the loop
                // ends on Dispose.
                try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
                catch (Exception) { return; }
                // Each client gets its own task, so a stalled connection does not keep others from
                // being accepted.
                _ = Task.Run(() => Serve(client));
            }
        }

        private async Task Serve(TcpClient client)
        {
            using (client)
            {
                try
                {
                    var stream = client.GetStream();
                    // leaveOpen keeps the reader from owning the stream, which is still needed for
                    // writing the answer.
                    var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                    var requestLine = await reader.ReadLineAsync(_stop.Token) ?? "";
                    string? line;
                    // Skips the headers up to the blank line that ends them; a request body is not
                    // read.
                    while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync(_stop.Token))) { }
                    if (_stall)
                    {
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    }
                    // "GET /ok HTTP/1.1" splits into three parts, and the second is the path. A
                    // malformed line counts as "/".
                    var path = requestLine.Split(' ') is { Length: >= 2 } parts ? parts[1] : "/";
                    var (code, reason, body) = _answer(path);
                    // Content-Length tells the client where the body ends, and Connection: close
                    // stops it from reusing a socket that is closed after one answer.
                    var head = $"HTTP/1.1 {code} {reason}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                    await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                    await stream.WriteAsync(body, _stop.Token);
                }
                catch (Exception)
                {
                    // The test decides what a failure means; the server just goes away.
                }
            }
        }

        public void Dispose()
        {
            // Cancelling first releases the accept loop and any stalled connection, then the port
            // is given up.
            _stop.Cancel();
            _listener.Stop();
        }
    }
}
