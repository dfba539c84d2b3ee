/*
 * Exercises the HTTP request manager through a main loop that the test steps by hand. A test
 * queues requests on rig.Manager, then rig.StepUntil runs frames until an Outcome, which gathers
 * the callbacks, reports Done. Waiting requests sit in m_req_queue and the one in flight in
 * m_req_sent, so tests read both to follow the queue. Files, echoes and slow drips come from the
 * served folder's server, while a raw stub supplies silence or a broken answer. GET and POST share
 * the queue but differ in how they report progress and failure, so most rules are tested for one
 * of them.
 */
using System.Text;
using Engine.Logging;
using XHttp;

namespace Host.Tests.Http;

/// <summary>
/// Classes that name the same collection do not run in parallel with each other, and xUnit builds a
/// new instance for each test, so the served folder starts out fresh.
/// </summary>
[Collection(HttpCollection.Name)]
public sealed class ManagerTests : IDisposable
{
    private readonly ServedFolder _served = new();

    public void Dispose() => _served.Dispose();

    [Fact]
    public void AGetOfAServedFileSucceedsWithItsBytes()
    {
        // The cast keeps the low eight bits, so i = 37 gives 259, stored as 3. Since 7 is odd, the
        // data runs through all 256 byte values, and a detour through text would show up as a
        // difference.
        var data = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        _served.Write("dir/data.bin", data);
        using var rig = new HttpRig();
        var o = new Outcome();

        rig.Manager.Get(_served.Url("dir/data.bin"), o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done));
        // Both counters are compared, so a second success or an extra error fails the test as
        // surely as a wrong status does.
        Assert.Equal((1, 0, 200), (o.Successes, o.Errors, o.Status));
        Assert.Equal(data, o.Body);
    }

    /// <summary>
    /// The first value labels a failed assertion, the second picks the address in the switch below.
    /// </summary>
    public static TheoryData<string, string> FailingGets => new()
    {
        { "missing file", "missing" },
        { "server error", "status 500" },
        { "refused port", "refused" },
        { "ends early", "short" },
    };

    [Theory]
    [MemberData(nameof(FailingGets))]
    public void EveryFailedGetIs403WithAText(string name, string what)
    {
        // The head promises 50 bytes but only the 5 of "short" follow before the connection
        // closes. The stub is started for each row, though only the "short" row asks it for
        // anything.
        using var stub = new RawHttpStub(RawHttpStub.Answer("HTTP/1.1 200 OK\r\nContent-Length: 50\r\nConnection: close\r\n\r\nshort"));
        using var cap = new CapturingSink();
        using var rig = new HttpRig();
        var o = new Outcome();
        var url = what switch
        {
            "missing" => _served.Url("nothing/here.txt"),
            "status 500" => _served.Url("status/500"),
            "refused" => "http://127.0.0.1:" + ClosedPort.Get() + "/x",
            _ => stub.Url("short"),
        };

        rig.Manager.Get(url, o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done), name);
        Assert.Equal((0, 1, 403), (o.Successes, o.Errors, o.Status));
        Assert.NotEqual("", o.ErrStr);
        // The log line must end with the exact address, which ties the message to this request.
        Assert.Contains(cap.Texts(LogLevel.Error), t => t.StartsWith("[HttpClient GetWWW] errorMessage:", StringComparison.Ordinal) && t.EndsWith(", path:" + url, StringComparison.Ordinal));
    }

    [Fact]
    public void AGetThatHearsNothingFailsWith403AndTheQueueMovesOn()
    {
        using var stub = new RawHttpStub(RawHttpStub.Silent);
        // The short wait keeps the test quick, and its number is looked for in the error text
        // below.
        using var rig = new HttpRig(readWriteTimeoutMs: 300);
        var stalled = new Outcome();
        var next = new Outcome();
        _served.Write("after.txt", "after");

        rig.Manager.Get(stub.Url("hang"), stalled.Success, stalled.Error, null, null);
        rig.Manager.Get(_served.Url("after.txt"), next.Success, next.Error, null, null);

        // Waiting for the second request alone is enough: requests run one at a time, so the
        // stalled one must have ended before this one could be sent.
        Assert.True(rig.StepUntil(() => next.Done));
        Assert.Equal((1, 403), (stalled.Errors, stalled.Status));
        Assert.Contains("300 ms", stalled.ErrStr);
        Assert.Equal((1, 200), (next.Successes, next.Status));
        Assert.Equal("after", Encoding.UTF8.GetString(next.Body));
    }

    [Fact]
    public void AGetWhoseRoutineWasStoppedFailsWith403AndTheQueueMovesOn()
    {
        using var stub = new RawHttpStub(RawHttpStub.Silent);
        using var cap = new CapturingSink();
        using var rig = new HttpRig();
        var stopped = new Outcome();
        var next = new Outcome();
        _served.Write("after.txt", "after");

        rig.Manager.Get(stub.Url("hang"), stopped.Success, stopped.Error, null, null);
        rig.Manager.Get(_served.Url("after.txt"), next.Success, next.Error, null, null);
        // The GET has to be in flight first, otherwise deactivating the object would find no
        // running routine to stop and the test would prove nothing.
        Assert.True(rig.StepUntil(() => rig.Manager.m_req_sent.Count == 1));
        // Deactivating the manager's object stops its routines, the running GET among them.
        rig.Manager.Owner.SetActive(false);
        // One frame passes while the object is inactive, then it is switched on again so that the
        // queue can be worked off.
        rig.Step();
        rig.Manager.Owner.SetActive(true);

        // Five seconds is well below the fifteen a silent server takes in the transport tests, so
        // waiting out a read timeout of that length would fail here.
        Assert.True(rig.StepUntil(() => next.Done, timeoutMs: 5_000));
        Assert.Equal((1, 403), (stopped.Errors, stopped.Status));
        Assert.Contains("stopped", stopped.ErrStr);
        // The engine's request must be let go on this path too, not just after a normal delivery.
        Assert.Null(stopped.State!.wwwResponse);
        Assert.Equal((1, 200), (next.Successes, next.Status));
        Assert.Contains(cap.Texts(LogLevel.Error), t => t.StartsWith("[HttpClient GetWWW] errorMessage:", StringComparison.Ordinal) && t.EndsWith(", path:" + stub.Url("hang"), StringComparison.Ordinal));
    }

    [Fact]
    public void AGetThatKeepsReceivingIsNotCutOff()
    {
        // Drips one byte every 50 ms for about a second: silent for far less than the wait each time.
        using var rig = new HttpRig(readWriteTimeoutMs: 300);
        var o = new Outcome();

        // Twenty bytes at 50 ms take about 1000 ms, over three times the 300 ms wait. A limit on
        // the whole transfer would end this with 403, while one that restarts with each byte lets
        // it through.
        rig.Manager.Get(_served.Url("drip/20?ms=50"), o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(200, o.Status);
        Assert.Equal(20, o.Body.Length);
    }

    [Fact]
    public void AGetReportsEveryStepWithZerosThenOnceWithTheFullSizeBeforeSuccess()
    {
        using var rig = new HttpRig();
        var o = new Outcome();

        rig.Manager.Get(_served.Url("drip/5?ms=40"), o.Success, o.Error, o.Downing, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(200, o.Status);
        // Equal counts mean that no progress report came after the success callback.
        Assert.Equal(o.Progress.Count, o.ProgressBeforeDelivery);
        // Five bytes at 40 ms last about 200 ms, which leaves room for at least two reports of
        // zeros and the final one.
        Assert.True(o.Progress.Count >= 3, "reports: " + o.Progress.Count);
        Assert.All(o.Progress.Take(o.Progress.Count - 1), p => Assert.Equal((0, 0L, 0L), p));
        // The three values are the newly arrived bytes, the bytes so far and the total. A GET
        // gives real numbers just once, at the end, so here all three are 5.
        Assert.Equal((5, 5L, 5L), o.Progress[^1]);
    }

    [Fact]
    public void AChunkedPostAnswerReportsOnlyArrivingBytesWithAnUnknownTotal()
    {
        using var rig = new HttpRig();
        var o = new Outcome();
        const int size = 300_000;

        rig.Manager.Post(_served.Url("chunked/" + size), "x", o.Success, o.Error, o.Downing, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(200, o.Status);
        Assert.Equal(size, o.Body.Length);
        Assert.Equal(Enumerable.Range(0, size).Select(i => DevServer.UpdateServer.PatternAt(i)), o.Body);
        Assert.NotEmpty(o.Progress);
        // A chunked answer declares no length, hence the total of -1. Unlike a GET, a POST makes
        // no report for a frame in which nothing arrived, so Down stays above zero.
        Assert.All(o.Progress, p => Assert.True(p.Down > 0 && p.Total == -1, p.ToString()));
        // The pieces must add up to the body, which rules out bytes counted twice or left out. The
        // last Current is the same sum kept as a running total.
        Assert.Equal(size, o.Progress.Sum(p => p.Down));
        Assert.Equal(size, o.Progress[^1].Current);
    }

    [Fact]
    public void APostAnswerWithADeclaredLengthReportsThatTotal()
    {
        using var rig = new HttpRig();
        var o = new Outcome();
        var body = new byte[200_000];
        Random.Shared.NextBytes(body);

        rig.Manager.Post(_served.Url("echo"), body, o.Success, o.Error, o.Downing, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(body, o.Body);
        Assert.NotEmpty(o.Progress);
        // The declared length is known from the head, so even the first report carries 200000 as
        // its total.
        Assert.All(o.Progress, p => Assert.Equal(body.Length, p.Total));
        Assert.Equal(body.Length, o.Progress.Sum(p => p.Down));
    }

    [Fact]
    public void BytesCountedJustBeforeTheFinishAreReportedBeforeTheCallback()
    {
        // Stands in for a network thread that appends its last bytes and finishes while the main
        // loop is in the middle of reporting progress: the other request's report does it.
        using var rig = new HttpRig();
        var o = new Outcome();
        // This state is built by hand and has no connection behind it, so the test alone decides
        // when bytes arrive and when it finishes.
        var late = new RequestState { successCallback = o.Success, errorCallback = o.Error, downingCallback = o.Downing };
        var other = new RequestState();
        other.downingCallback = (_, _, _, _) =>
        {
            // The callback may run again in a later frame, and the late request must be fed and
            // finished only once.
            if (late.finish) return;
            late.Append([1, 2, 3, 4, 5]);
            late.Finish(200, "");
        };
        // A report needs newly arrived bytes, so this single byte is what makes the other
        // request's callback fire.
        other.Append([9]);
        // The late request goes in first, so that a pass through the list in order has already
        // looked at it when the other one's callback adds its bytes.
        rig.Manager.AddSentRequest(late);
        rig.Manager.AddSentRequest(other);

        Assert.True(rig.StepUntil(() => o.Done));
        // The other request has no connection that could end it, so it is finished here to let
        // Drain empty the manager. It has no success or error callback to call.
        other.Finish(400, "done with");
        Assert.True(rig.Drain());

        // Exactly one report is expected: 5 new bytes, 5 so far, and -1 because no length was ever
        // declared.
        Assert.Equal([(5, 5L, -1L)], o.Progress);
        Assert.Equal(1, o.ProgressBeforeDelivery);
    }

    [Fact]
    public void WithoutAProgressCallbackNothingIsCounted()
    {
        using var rig = new HttpRig();
        var o = new Outcome();

        rig.Manager.Post(_served.Url("chunked/100000"), "x", o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(100_000, o.Body.Length);
        // The body arrives whole, yet downSize stays 0, because bytes are counted for progress
        // only when somebody asked for it.
        Assert.Equal(0, o.State!.downSize);
    }

    [Fact]
    public void RequestsRunOneAtATimeInQueueOrder()
    {
        _served.Write("one.txt", "1");
        _served.Write("three.txt", "3");
        using var rig = new HttpRig();
        var delivered = new List<string>();
        var queuedWhenDelivered = new List<int>();
        var inFlightWhenDelivered = new List<int>();
        var maxInFlight = 0;
        // Records the state of both lists at the moment of delivery, which could no longer be read
        // once the loop has moved on.
        SuccessCallback su(string name) => _ =>
        {
            delivered.Add(name);
            queuedWhenDelivered.Add(rig.Manager.m_req_queue.Count);
            inFlightWhenDelivered.Add(rig.Manager.m_req_sent.Count);
        };
        // A failure also adds an entry, so the wait for three still ends and the comparison below
        // names the request and its status instead of running into the time limit.
        ErrorCallback er(string name) => rs => delivered.Add(name + " failed " + rs.status);

        rig.Manager.Get(_served.Url("one.txt"), su("one"), er("one"), null, null);
        rig.Manager.Post(_served.Url("echo"), "two", su("two"), er("two"), null, null);
        rig.Manager.Get(_served.Url("three.txt"), su("three"), er("three"), null, null);

        Assert.True(rig.StepUntil(() => delivered.Count == 3, afterEachFrame: () => maxInFlight = Math.Max(maxInFlight, rig.Manager.m_req_sent.Count)));
        Assert.Equal(["one", "two", "three"], delivered);
        // When "one" is delivered, "two" and "three" still wait, which gives 2, then 1, then 0.
        Assert.Equal([2, 1, 0], queuedWhenDelivered);
        // A request has already left m_req_sent when its callback runs, so a callback sees nothing
        // in flight.
        Assert.Equal([0, 0, 0], inFlightWhenDelivered);
        Assert.Equal(1, maxInFlight);
        Assert.Equal(["/one.txt", "/echo", "/three.txt"], _served.Server.Requests.Select(r => r.Path));
    }

    /// <summary>
    /// The rows cover text that is no absolute address, an empty and a null one, and well-formed
    /// addresses whose scheme is not HTTP.
    /// </summary>
    public static TheoryData<string?> BadAddresses => new()
    {
        "not an address",
        "",
        null,
        "relative/path.txt",
        "file:///etc/hostname",
        "ftp://127.0.0.1/x",
    };

    [Theory]
    [MemberData(nameof(BadAddresses))]
    public void ARequestThatCannotBeBuiltIsLoggedAndDroppedWithoutACallback(string? uri)
    {
        using var cap = new CapturingSink();
        using var rig = new HttpRig();
        var o = new Outcome();

        rig.Manager.Get(uri!, o.Success, o.Error, o.Downing, null);
        rig.Manager.Post(uri!, "x", o.Success, o.Error, o.Downing, null);
        rig.Manager.Post(uri!, [1], o.Success, o.Error, o.Downing, null);

        // Checked before any frame runs: the requests are dropped inside the calls and never reach
        // the queue.
        Assert.Empty(rig.Manager.m_req_queue);
        // Ten frames give a wrongly kept request the chance to call back.
        rig.Step(10);
        Assert.False(o.Done);
        Assert.Empty(o.Progress);
        Assert.True(cap.Texts(LogLevel.Error).Count() >= 3);
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheQueueGoesOn()
    {
        _served.Write("a.txt", "a");
        using var cap = new CapturingSink();
        using var rig = new HttpRig();
        var o = new Outcome();

        // Both callbacks throw on purpose. The error callback can be null because this GET
        // succeeds.
        rig.Manager.Get(_served.Url("a.txt"), _ => throw new InvalidOperationException("boom in success"), null,
            (_, _, _, _) => throw new InvalidOperationException("boom in progress"), null);
        rig.Manager.Get(_served.Url("a.txt"), o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(200, o.Status);
        Assert.Contains(cap.Texts(LogLevel.Error), t => t.Contains("boom in success"));
        Assert.Contains(cap.Texts(LogLevel.Error), t => t.Contains("boom in progress"));
    }

    [Fact]
    public void UserDataComesBackUntouchedAndTheEngineRequestIsReleasedOnDelivery()
    {
        _served.Write("u.txt", "u");
        using var rig = new HttpRig();
        var o = new Outcome();
        var mine = new object();

        rig.Manager.Get(_served.Url("u.txt"), o.Success, o.Error, null, mine);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Same(mine, o.State!.userData);
        Assert.Null(o.State.download);
        // Both references must be gone once the request is delivered, even though the caller may
        // hold on to the state object, as Outcome does here.
        Assert.Null(o.State.wwwResponse);
    }

    [Fact]
    public void TheManagerSurvivesASceneLoadWithItsQueue()
    {
        _served.Write("k.txt", "k");
        using var rig = new HttpRig();
        var o = new Outcome();
        // No frame runs before the scene load, so the request is still undelivered when the scene
        // changes.
        rig.Manager.Get(_served.Url("k.txt"), o.Success, o.Error, null, null);

        rig.Context.Scenes.Register("other", Engine.Scenes.SceneDocument.Parse("""{ "objects": [ { "name": "Ground" } ] }""", "other"));
        rig.Context.Scenes.LoadNow("other");

        Assert.Same(rig.Manager, HttpRequestManager.Instance);
        Assert.Equal("_sm_dont_HttpRequestManager", rig.Manager.Owner.Name);
        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal(200, o.Status);
    }
}
