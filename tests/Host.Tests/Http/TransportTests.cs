/*
 * Checks the socket transport beneath the manager: which status, error text and body a request
 * ends with for each way a server can behave. Most tests go through rig.Manager.Post and wait for
 * a callback, while some hand a RequestState straight to HttpClient and wait for its finish flag.
 * A raw stub plays the server, so it can fall silent or break off in the middle of an answer, and
 * it records the requests it receives. Status 200 leads to the success callback and other results
 * to the error callback, with 408 reserved for waits that ran out.
 */
using System.Diagnostics;
using System.Text;
using Engine.Logging;

namespace Host.Tests.Http;

[Collection(HttpCollection.Name)]
public sealed class TransportTests
{
    /// <summary>
    /// Replaces the normal wait in tests with silent servers, so that they take a fraction of a
    /// second.
    /// </summary>
    private const int ShortWait = 400;

    /// <summary>
    /// A connection that closes or sends nonsense gives 400, while one that stays open without a
    /// word gives 408. The two mid-body rows differ in just that.
    /// </summary>
    public static TheoryData<string, string, int, string> PostFaults => new()
    {
        // name, what the stub does, expected status, text the error must mention
        { "ok", "200", 200, "" },
        { "created", "201", 201, "201" },
        { "not found", "404", 404, "(404)" },
        { "server error", "503", 503, "(503)" },
        { "closes without answering", "close", 400, "" },
        { "answers garbage", "garbage", 400, "" },
        { "never answers", "silent", 408, "" },
        { "stops mid-body with a declared length", "short-body", 400, "" },
        { "stalls mid-body", "stall-body", 408, "" },
    };

    /// <summary>
    /// Both mid-body answers declare 100 bytes and send the 9 of "only part". One then closes the
    /// connection, the other keeps it open. An unknown key throws, so a mistyped row cannot pass
    /// unnoticed.
    /// </summary>
    private static RawHttpStub.Behaviour BehaviourFor(string what) => what switch
    {
        "200" => RawHttpStub.Answer(RawHttpStub.Response(200, "OK", "hello")),
        "201" => RawHttpStub.Answer(RawHttpStub.Response(201, "Created", "made it")),
        "404" => RawHttpStub.Answer(RawHttpStub.Response(404, "Not Found", "no such thing")),
        "503" => RawHttpStub.Answer(RawHttpStub.Response(503, "Service Unavailable", "busy")),
        "close" => RawHttpStub.CloseAtOnce,
        "garbage" => RawHttpStub.Answer("HELLO THERE\r\n\r\n"),
        "silent" => RawHttpStub.Silent,
        "short-body" => RawHttpStub.Answer("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly part"),
        "stall-body" => RawHttpStub.AnswerThenSilent("HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nonly part"),
        _ => throw new ArgumentException(what),
    };

    [Theory]
    [MemberData(nameof(PostFaults))]
    public void APostEndsInExactlyOneCallbackWithTheStatusOfWhatHappened(string name, string what, int status, string mention)
    {
        using var stub = new RawHttpStub(BehaviourFor(what));
        using var rig = new HttpRig(ShortWait);
        var o = new Outcome();

        rig.Manager.Post(stub.Url("x"), "a", o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done), name);
        // Five more frames give a wrong second callback time to show up before the count is
        // checked.
        rig.Step(5);
        Assert.Equal(1, o.Successes + o.Errors);
        Assert.Equal(status, o.Status);
        Assert.Equal(status == 200 ? 1 : 0, o.Successes);
        Assert.True(o.State!.finish);
        if (status == 200)
        {
            Assert.Equal("", o.ErrStr);
            Assert.Equal("hello", Encoding.UTF8.GetString(o.Body));
        }
        else
        {
            Assert.NotEqual("", o.ErrStr);
            // An empty mention is contained in any string, so for those rows the line above, which
            // demands some text, is the real check.
            Assert.Contains(mention, o.ErrStr);
        }
        // The flag must agree with the status in both directions: set for 408 and clear for the
        // other rows.
        Assert.Equal(status == 408, o.State.timeOut);
    }

    [Fact]
    public void APostAnswered201KeepsItsBodyButGoesToTheErrorCallback()
    {
        using var stub = new RawHttpStub(BehaviourFor("201"));
        using var rig = new HttpRig();
        var o = new Outcome();

        rig.Manager.Post(stub.Url(), "a", o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done));
        Assert.Equal((0, 1), (o.Successes, o.Errors));
        // Only 200 counts as success, but the body is read before the request is reported as
        // failed, so the error callback can still look at it.
        Assert.Equal("made it", Encoding.UTF8.GetString(o.Body));
    }

    [Fact]
    public void APostToAPortWithNoListenerFinishesWith500()
    {
        using var rig = new HttpRig(ShortWait);
        var o = new Outcome();

        rig.Manager.Post("http://127.0.0.1:" + ClosedPort.Get() + "/x", "a", o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done));
        // No server answered, so this 500 comes from the client and stands for a failed
        // connection. The code alone does not tell it from a server's own 500.
        Assert.Equal(500, o.Status);
        Assert.Equal(1, o.Errors);
        Assert.NotEqual("", o.ErrStr);
    }

    [Fact]
    public void AFailureIsLoggedWithTheStepThatFailed()
    {
        using var cap = new CapturingSink();
        using var stub = new RawHttpStub(BehaviourFor("404"));
        using var rig = new HttpRig();
        var o = new Outcome();

        rig.Manager.Post(stub.Url(), "a", o.Success, o.Error, null, null);
        Assert.True(rig.StepUntil(() => o.Done));

        // The prefix names the step that failed, and the number in brackets is the server's
        // status.
        Assert.Contains(cap.Texts(LogLevel.Error), t => t.StartsWith("[HttpClient RespCallback] Exception: ", StringComparison.Ordinal) && t.Contains("(404)"));
    }

    [Fact]
    public void AServerThatNeverAnswersGives408AfterTheRealFifteenSeconds()
    {
        using var stub = new RawHttpStub(RawHttpStub.Silent);
        // No wait is passed, so the transport's own default applies, which is the point of this
        // slow test.
        using var rig = new HttpRig();
        var o = new Outcome();
        var sw = Stopwatch.StartNew();

        rig.Manager.Post(stub.Url(), "a", o.Success, o.Error, null, null);

        // The loop's limit is raised to 30 seconds so that the request's timeout comes first.
        Assert.True(rig.StepUntil(() => o.Done, timeoutMs: 30_000));
        Assert.Equal(408, o.Status);
        Assert.True(o.State!.timeOut);
        // The lower bound allows 100 ms for coarse timers, and the upper one lies below the loop's
        // limit.
        Assert.InRange(sw.ElapsedMilliseconds, XHttp.HttpClient.READWRITETIMEOUT - 100, 29_000);
    }

    /// <summary>
    /// Text is sent after "post=" without any escaping, so empty text still makes a body of 5
    /// bytes, and the two Chinese characters, 3 bytes each in UTF-8, make one of 11. A null marks
    /// the kind of body that a row does not use.
    /// </summary>
    public static TheoryData<string, string?, byte[]?, string, byte[]> RequestBytes => new()
    {
        // name, postData, postBinary, content type, body sent
        { "empty form text", "", null, "application/x-www-form-urlencoded", "post="u8.ToArray() },
        { "form text is sent verbatim", "a=b&c=%41+d", null, "application/x-www-form-urlencoded", "post=a=b&c=%41+d"u8.ToArray() },
        { "form text is UTF-8", "你好", null, "application/x-www-form-urlencoded", Encoding.UTF8.GetBytes("post=你好") },
        { "bytes", null, [0, 1, 2, 255], "application/octet-stream", [0, 1, 2, 255] },
        { "empty bytes", null, [], "application/octet-stream", [] },
    };

    [Theory]
    [MemberData(nameof(RequestBytes))]
    public void APostSendsExactlyItsBodyAndContentType(string name, string? postData, byte[]? postBinary, string contentType, byte[] body)
    {
        using var stub = new RawHttpStub(RawHttpStub.Answer(RawHttpStub.Response(200, "OK", "")));
        using var rig = new HttpRig();
        var o = new Outcome();

        // The choice depends on null and not on length, so the empty array still goes out as
        // binary with a Content-Length of 0.
        if (postBinary != null) rig.Manager.Post(stub.Url("in"), postBinary, o.Success, o.Error, null, null);
        else rig.Manager.Post(stub.Url("in"), postData!, o.Success, o.Error, null, null);

        Assert.True(rig.StepUntil(() => o.Done), name);
        var req = Assert.Single(stub.Requests);
        Assert.Equal("POST /in HTTP/1.1", req.RequestLine);
        // Comparing with a list of one value also catches a header that is sent twice.
        Assert.Equal([contentType], req.Header("Content-Type"));
        Assert.Equal([body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)], req.Header("Content-Length"));
        Assert.Equal(body, req.Body);
    }

    [Fact]
    public void BinaryWinsOverFormText()
    {
        using var stub = new RawHttpStub(RawHttpStub.Answer(RawHttpStub.Response(200, "OK", "")));
        using var rig = new HttpRig();
        // Each Post overload of the manager takes just one kind of body, so a state that carries
        // both has to be built by hand.
        var rs = new XHttp.RequestState
        {
            request = new XHttp.HttpRequest("POST", new Uri(stub.Url())) { ContentType = "application/octet-stream" },
            postData = "ignored",
            postBinary = [9, 8, 7],
        };

        new XHttp.HttpClient().Post(rs);

        // This request went around the manager's queue and has no callbacks, so the finish flag is
        // what shows its end.
        Assert.True(rig.StepUntil(() => rs.finish));
        Assert.Equal(200, rs.status);
        Assert.Equal(new byte[] { 9, 8, 7 }, Assert.Single(stub.Requests).Body);
    }

    [Fact]
    public void TheSocketGetSendsNoBodyAndReadsTheAnswer()
    {
        using var stub = new RawHttpStub(RawHttpStub.Answer(RawHttpStub.Response(200, "OK", "got")));
        using var rig = new HttpRig();
        var rs = new XHttp.RequestState { request = new XHttp.HttpRequest("GET", new Uri(stub.Url("g"))) };

        new XHttp.HttpClient().Get(rs);

        Assert.True(rig.StepUntil(() => rs.finish));
        Assert.Equal(200, rs.status);
        Assert.Equal("got", Encoding.UTF8.GetString([.. rs.bytes]));
        var req = Assert.Single(stub.Requests);
        Assert.Equal("GET /g HTTP/1.1", req.RequestLine);
        // The stub's record shows that the GET put nothing on the wire after its head.
        Assert.Empty(req.Body);
    }

    [Fact]
    public void ASocketGetToASilentServerTimesOutWith408()
    {
        using var stub = new RawHttpStub(RawHttpStub.Silent);
        // The wait is given to the rig and not to the client or the request, so the rig has to
        // exist before Get is called.
        using var rig = new HttpRig(ShortWait);
        var rs = new XHttp.RequestState { request = new XHttp.HttpRequest("GET", new Uri(stub.Url())) };

        new XHttp.HttpClient().Get(rs);

        Assert.True(rig.StepUntil(() => rs.finish));
        Assert.Equal(408, rs.status);
        Assert.True(rs.timeOut);
    }

    [Fact]
    public void APostWithoutARequestFinishesWith400()
    {
        var rs = new XHttp.RequestState();

        new XHttp.HttpClient().Post(rs);

        // There is no rig and no waiting here: without a request, Post has to finish the state
        // before it returns.
        Assert.True(rs.finish);
        Assert.Equal(400, rs.status);
        Assert.NotEqual("", rs.errStr);
    }
}
