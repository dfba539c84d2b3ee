using Engine.Logging;

namespace XHttp;

/// <summary>
/// The single entry point for HTTP work. Requests wait in a queue and run strictly one at a time;
/// each fixed step starts the next one when nothing is in flight, reports progress and hands a
/// finished request to its callback. Every callback runs here, on the main loop.
/// </summary>
public class HttpRequestManager : Core.PersistentSingleton<HttpRequestManager>
{
    public const string FormContentType = "application/x-www-form-urlencoded";
    public const string BinaryContentType = "application/octet-stream";

    [NonSerialized]
    public readonly Queue<RequestState> m_req_queue = new();

    [NonSerialized]
    public readonly List<RequestState> m_req_sent = [];

    public void Get(string uri, SuccessCallback? suCallback, ErrorCallback? erCallback, DowningCallback? doingCallback, object? userData) =>
        MakeGet(uri, suCallback, erCallback, doingCallback, userData, null);

    public void Post(string uri, string postData, SuccessCallback? suCallback, ErrorCallback? erCallback, DowningCallback? doingCallback, object? userData) =>
        Make("POST", uri, FormContentType, postData ?? "", null, suCallback, erCallback, doingCallback, userData, null);

    public void Post(string uri, byte[] postBinary, SuccessCallback? suCallback, ErrorCallback? erCallback, DowningCallback? doingCallback, object? userData) =>
        Make("POST", uri, BinaryContentType, "", postBinary, suCallback, erCallback, doingCallback, userData, null);

    /// <summary>
    /// The script facade's way in: a GET without a body, else a POST of the bytes or of the form
    /// text. Its record rides typed in <see cref="RequestState.download"/>, and as the user data.
    /// </summary>
    public void Send(DownloadInfo info, string? postData, byte[]? postBinary, SuccessCallback? suCallback, ErrorCallback? erCallback, DowningCallback? doingCallback)
    {
        if (postBinary != null) Make("POST", info.url, BinaryContentType, "", postBinary, suCallback, erCallback, doingCallback, info, info);
        else if (postData != null) Make("POST", info.url, FormContentType, postData, null, suCallback, erCallback, doingCallback, info, info);
        else MakeGet(info.url, suCallback, erCallback, doingCallback, info, info);
    }

    private void MakeGet(string uri, SuccessCallback? su, ErrorCallback? er, DowningCallback? doing, object? userData, DownloadInfo? info)
    {
        XDebug.Log("http请求：" + uri);
        Make("GET", uri, null, null, null, su, er, doing, userData, info);
    }

    /// <summary>Builds a request and queues it; one that cannot be built is logged and dropped, and never called back.</summary>
    private void Make(string method, string uri, string? contentType, string? postData, byte[]? postBinary,
        SuccessCallback? su, ErrorCallback? er, DowningCallback? doing, object? userData, DownloadInfo? info)
    {
        try
        {
            var address = new Uri(uri, UriKind.Absolute);
            // Only HTTP travels here; a file address would read (and a download copy) local files.
            if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
                throw new NotSupportedException("Only http and https addresses can be requested: " + uri);
            var rs = new RequestState
            {
                request = new HttpRequest(method, address) { ContentType = contentType },
                successCallback = su,
                errorCallback = er,
                downingCallback = doing,
                postData = postData ?? "",
                postBinary = postBinary,
                userData = userData,
                download = info,
            };
            Queue(rs);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void Queue(RequestState rs)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(rs);
            m_req_queue.Enqueue(rs);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            throw;
        }
    }

    public RequestState? DeQueue() => m_req_queue.Count > 0 ? m_req_queue.Dequeue() : null;

    public void AddSentRequest(RequestState req) => m_req_sent.Add(req);

    /// <summary>The first request in flight whose outcome is final, taken off the list; absent when none.</summary>
    public RequestState? GetFinishRequest()
    {
        for (var i = 0; i < m_req_sent.Count; i++)
        {
            var rs = m_req_sent[i];
            if (!rs.finish) continue;
            m_req_sent.RemoveAt(i);
            return rs;
        }
        return null;
    }

    /// <summary>
    /// Reports progress of every request in flight. A GET reports on every step (zeros until its
    /// body is in); a socket request reports only in steps in which bytes arrived.
    /// </summary>
    public void HandleDowningRequests()
    {
        // A callback may queue more work; walk a copy (kept between steps: this runs every step).
        _walk.Clear();
        _walk.AddRange(m_req_sent);
        for (var i = 0; i < _walk.Count; i++)
        {
            var req = _walk[i];
            var cb = req.downingCallback;
            // A GET, and a download streaming to a file, report on every step.
            if ((req.wwwResponse != null || req.download is { toFile: true }) && cb != null)
            {
                Report(cb, req, req.TakeDownSize(), req.totalSize);
                continue;
            }
            var taken = req.TakeDownSize();
            if (taken > 0 && cb != null) Report(cb, req, taken, req.DeclaredLength);
        }
        _walk.Clear();
    }

    private readonly List<RequestState> _walk = [];

    /// <summary>One progress call; a failing callback is logged and ends there, as in <see cref="Guard"/>.</summary>
    private static void Report(DowningCallback cb, RequestState req, int down, long total)
    {
        try
        {
            cb(req, down, req.ReceivedCount, total);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public void HandleFinishRequest(RequestState rs)
    {
        ArgumentNullException.ThrowIfNull(rs);
        var www = rs.wwwResponse;
        if (www != null)
        {
            rs.wwwResponse = null;
            www.Dispose();
        }
        try
        {
            if (rs.status == 200)
            {
                var su = rs.successCallback;
                if (su != null) Guard(() => su(rs));
            }
            else
            {
                var er = rs.errorCallback;
                if (er != null) Guard(() => er(rs));
            }
        }
        finally
        {
            rs.Dispose();
        }
    }

    protected override void OnFixedStep()
    {
        if (m_req_queue.Count > 0 && m_req_sent.Count == 0)
        {
            var rs = DeQueue();
            if (rs != null)
            {
                AddSentRequest(rs);
                Start(rs);
            }
        }
        if (m_req_sent.Count == 0) return;
        FailStoppedGets();
        // Look at the finish flags before the progress: a request that finishes on its network
        // thread while progress is being reported waits for the next step, so the bytes it counted
        // last are still reported before its callback.
        var anyFinished = m_req_sent.Exists(static r => r.finish);
        HandleDowningRequests();
        if (!anyFinished) return;
        var done = GetFinishRequest();
        if (done != null) HandleFinishRequest(done);
    }

    private void Start(RequestState rs)
    {
        try
        {
            if (string.Equals(rs.request?.Method, "POST", StringComparison.Ordinal)) new HttpClient().Post(rs);
            else if (rs.download is { toFile: true } info)
                new HttpClient().Download(rs, Core.Resource.FileUtil.SaveTarget(info.filePath, out var full) ? full : null);
            else rs.getRoutine = StartRoutine(new HttpClient().GetWWW(rs));
        }
        catch (Exception e)
        {
            // A request that cannot start still ends in its error callback, never in a stuck queue.
            Log.Error(e.ToString());
            rs.Finish(400, e.ToString());
        }
    }

    /// <summary>
    /// A GET whose routine was stopped (its object deactivated) or threw can never finish by
    /// itself; without this the one request in flight would hold the queue forever.
    /// </summary>
    private void FailStoppedGets()
    {
        foreach (var rs in m_req_sent)
        {
            if (rs.finish || rs.getRoutine is not { IsDone: true }) continue;
            var uri = rs.request?.RequestUri.ToString() ?? "";
            var text = "The request for " + uri + " was stopped before it finished.";
            Log.Error("[HttpClient GetWWW] errorMessage:" + text + ", path:" + uri);
            rs.Finish(403, text);
        }
    }

    /// <summary>A failing callback is logged and ends there; the queue goes on.</summary>
    private static void Guard(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }
}
