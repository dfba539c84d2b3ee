using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine.Requests;
using BclHttpClient = System.Net.Http.HttpClient;
using BclHttpResponse = System.Net.Http.HttpResponseMessage;
using Engine.Logging;

namespace XHttp;

/// <summary>
/// Performs one HTTP exchange for one <see cref="RequestState"/> and leaves the outcome in it; it
/// never calls back. GET runs the engine request as a routine on the main loop (<see cref="GetWWW"/>);
/// POST runs on network threads (<see cref="Post"/>). Holds no state: make one per request.
/// </summary>
public sealed class HttpClient
{
    public const int TIMEOUT = 5000;
    public const int READWRITETIMEOUT = 15000;
    public const int BUFFER_SIZE = 1024;

    private const string PostStartFailed = "[HttpClient Post] Exception: ";
    private const string SendFailed = "[HttpClient GetRequestStreamCallback] Exception: ";
    private const string AnswerFailed = "[HttpClient RespCallback] Exception: ";
    private const string ReadFailed = "[HttpClient ReadCallBack] Exception: ";
    private const string GetStartFailed = "[HttpClient Get] Exception: ";

    // A shorter wait for tests, per thread: requests are started on the main loop, which reads it
    // there, so tests running side by side each keep their own. Zero means the real wait.
    [ThreadStatic]
    private static int t_readWriteTimeoutOverride;

    /// <summary>The wait for the answer, for each read and write, and for a silent GET.</summary>
    internal static int ReadWriteTimeoutMs
    {
        get => t_readWriteTimeoutOverride > 0 ? t_readWriteTimeoutOverride : READWRITETIMEOUT;
        set => t_readWriteTimeoutOverride = value == READWRITETIMEOUT ? 0 : value;
    }

    // One client for every exchange. No client-wide time-out: our own timers decide.
    private static readonly BclHttpClient Shared = new(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromMilliseconds(TIMEOUT),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
        UseCookies = false,
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// The routine of a GET through the engine request. Ends with status 200 and the body, or 403
    /// with the request's error text. A GET that receives nothing for the read/write time-out is
    /// stopped and fails the same way, so a silent server cannot hold the one request in flight forever.
    /// </summary>
    public IEnumerator GetWWW(RequestState rs)
    {
        ArgumentNullException.ThrowIfNull(rs);
        var uriText = rs.request?.RequestUri.ToString() ?? "";
        XDebug.Log("[HttpClient GetWWW] request: " + uriText);

        DataRequest www;
        try
        {
            www = DataRequest.Get(rs.request?.RequestUri.AbsoluteUri ?? "");
        }
        catch (Exception e)
        {
            Log.Error("[HttpClient GetWWW] errorMessage:" + e.Message + ", path:" + uriText);
            rs.Finish(403, e.ToString());
            yield break;
        }
        rs.wwwResponse = www;

        var stallMs = ReadWriteTimeoutMs;
        var seen = www.ReceivedBytes;
        var lastChange = Environment.TickCount64;
        string? stalled = null;
        while (!www.IsDone)
        {
            yield return null;
            if (www.IsDone) break;
            var now = Environment.TickCount64;
            var got = www.ReceivedBytes;
            if (got != seen)
            {
                seen = got;
                lastChange = now;
            }
            else if (now - lastChange >= stallMs)
            {
                stalled = "The request for " + uriText + " received nothing for "
                    + stallMs.ToString(CultureInfo.InvariantCulture) + " ms and was stopped.";
                www.Dispose();
                break;
            }
        }

        var error = stalled ?? www.Error;
        if (error == null)
        {
            var body = www.Bytes ?? [];
            if (rs.downingCallback != null) rs.totalSize = body.Length;
            // The request made this array for us and never touches it again: no copy.
            rs.AppendOwned(body);
            if (rs.downingCallback != null) Interlocked.Exchange(ref rs.downSize, body.Length);
            rs.Finish(200, "");
        }
        else
        {
            Log.Error("[HttpClient GetWWW] errorMessage:" + error + ", path:" + uriText);
            rs.Finish(403, error);
        }
    }

    /// <summary>
    /// A download GET, started on the main loop and run on network threads. The body goes into a
    /// temporary file beside <paramref name="target"/> as it arrives, never whole in memory, with
    /// its length and CRC-32 counted on the way; the file is flushed to the disk before the outcome
    /// is published, and the facade renames it over the target once the body passed its check. A
    /// null target (a refused path) still reads and counts the body. Ends as a GET does: 200, or
    /// 403 with the reason, and a GET's wait: nothing received for the read/write time-out stops it.
    /// </summary>
    public void Download(RequestState rs, string? target)
    {
        ArgumentNullException.ThrowIfNull(rs);
        var req = rs.request ?? throw new InvalidOperationException("The request state holds no request.");
        XDebug.Log("[HttpClient Download] request: " + req.RequestUri);
        // Read here: the test override of the wait belongs to the main loop's thread.
        req.ReadWriteTimeout = ReadWriteTimeoutMs;
        _ = Task.Run(() => DownloadAsync(rs, target, req.ReadWriteTimeout));
    }

    private const int DownloadChunk = 1 << 16;
    private const long SyncEvery = 8 << 20;

    private static async Task DownloadAsync(RequestState rs, string? target, int stallMs)
    {
        var req = rs.request!;
        var uriText = req.RequestUri.ToString();
        var url = req.RequestUri.AbsoluteUri;
        string? temp = null;
        FileStream? file = null;
        Task? syncing = null;
        var writeFailed = false;
        string? error = null;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(req.AbortToken);
        try
        {
            stall.CancelAfter(stallMs);
            using var message = new HttpRequestMessage(HttpMethod.Get, req.RequestUri);
            using var response = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            var code = (int)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                error = "HTTP " + code.ToString(CultureInfo.InvariantCulture) + " " + (response.ReasonPhrase ?? ((HttpStatusCode)code).ToString());
            }
            else
            {
                var length = response.Content.Headers.ContentLength ?? -1;
                if (length >= 0) rs.totalSize = (int)Math.Min(length, int.MaxValue);
                await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
                // Made only once the answer is a success, so a failed download leaves no folder behind.
                if (target != null) file = Core.Resource.FileUtil.OpenStaging(target, out temp, bufferSize: 0);
                var crc = new System.IO.Hashing.Crc32();
                var buffer = new byte[DownloadChunk];
                long got = 0;
                while (true)
                {
                    stall.CancelAfter(stallMs);
                    var n = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false);
                    if (n <= 0) break;
                    crc.Append(buffer.AsSpan(0, n));
                    if (file != null && !writeFailed)
                    {
                        try
                        {
                            RandomAccess.Write(file.SafeFileHandle, buffer.AsSpan(0, n), got);
                            // The disk catches up while the rest arrives, so the flush at the end is short.
                            if (got / SyncEvery != (got + n) / SyncEvery && (syncing == null || syncing.IsCompleted))
                            {
                                var handle = file.SafeFileHandle;
                                syncing = Task.Run(() => RandomAccess.FlushToDisk(handle));
                            }
                        }
                        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                        {
                            // A full or failing disk is a failed save, as when the whole body was saved at once.
                            Log.Error(e.Message);
                            writeFailed = true;
                        }
                    }
                    got += n;
                    rs.CountStreamed(n);
                }
                if (syncing != null)
                {
                    try { await syncing.ConfigureAwait(false); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error(e.Message);
                        writeFailed = true;
                    }
                    syncing = null;
                }
                if (file != null && !writeFailed)
                {
                    try { RandomAccess.FlushToDisk(file.SafeFileHandle); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        Log.Error(e.Message);
                        writeFailed = true;
                    }
                }
                if (writeFailed)
                {
                    file?.Dispose();
                    file = null;
                    if (temp != null) Core.Resource.FileUtil.DropStaging(temp);
                    temp = null;
                }
                if (length >= 0 && got != length)
                {
                    error = "The response from " + url + " ended early (" + got.ToString(CultureInfo.InvariantCulture) + " of "
                        + length.ToString(CultureInfo.InvariantCulture) + " bytes).";
                }
                else
                {
                    file?.Dispose();
                    file = null;
                    if (length < 0) rs.totalSize = (int)Math.Min(got, int.MaxValue);
                    rs.staged = new StagedBody(temp, target, got, crc.GetCurrentHashAsUInt32());
                    temp = null; // the facade commits or drops it now
                }
            }
        }
        catch (OperationCanceledException) when (!req.IsAborted)
        {
            error = "The request for " + uriText + " received nothing for " + stallMs.ToString(CultureInfo.InvariantCulture) + " ms and was stopped.";
        }
        catch (OperationCanceledException)
        {
            error = "The request for " + url + " was cancelled or timed out.";
        }
        catch (Exception e)
        {
            error = "Cannot get " + url + ": " + e.Message;
        }
        finally
        {
            // A background flush still running must end before its handle closes.
            if (syncing != null)
            {
                try { await syncing.ConfigureAwait(false); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            file?.Dispose();
            if (temp != null) Core.Resource.FileUtil.DropStaging(temp);
        }

        if (error == null)
        {
            rs.Finish(200, "");
            return;
        }
        Log.Error("[HttpClient Download] errorMessage:" + error + ", path:" + uriText);
        rs.Finish(403, error);
    }

    /// <summary>Starts a POST and returns at once; the outcome lands in the state from network threads.</summary>
    public void Post(RequestState rs)
    {
        ArgumentNullException.ThrowIfNull(rs);
        try
        {
            var req = rs.request ?? throw new InvalidOperationException("The request state holds no request.");
            req.Timeout = TIMEOUT;
            req.ReadWriteTimeout = ReadWriteTimeoutMs;
            _ = Task.Run(() => ExchangeAsync(rs, withBody: true));
        }
        catch (Exception e)
        {
            Fail(rs, PostStartFailed, e, 400);
        }
    }

    /// <summary>A GET over the socket transport, with the POST's time-outs and no body. The manager does not use it.</summary>
    public void Get(RequestState rs)
    {
        ArgumentNullException.ThrowIfNull(rs);
        try
        {
            var req = rs.request ?? throw new InvalidOperationException("The request state holds no request.");
            XDebug.Log("[HttpClient Get] request: " + req.RequestUri);
            req.Timeout = TIMEOUT;
            req.ReadWriteTimeout = ReadWriteTimeoutMs;
            _ = Task.Run(() => ExchangeAsync(rs, withBody: false));
        }
        catch (Exception e)
        {
            Fail(rs, GetStartFailed, e, 400);
        }
    }

    private enum Stage
    {
        Sending,
        Waiting,
        Reading,
    }

    /// <summary>One exchange on the shared client: send, wait for the answer, read the body in small pieces.</summary>
    private static async Task ExchangeAsync(RequestState rs, bool withBody)
    {
        var req = rs.request!;
        var rw = req.ReadWriteTimeout > 0 ? req.ReadWriteTimeout : READWRITETIMEOUT;
        var exchange = new Exchange(rs, withBody ? Stage.Sending : Stage.Waiting);
        BclHttpResponse? response = null;
        int status;
        Exception? failure = null;
        string tag = AnswerFailed;
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(req.Method), req.RequestUri);
            if (withBody)
            {
                var body = rs.postBinary ?? Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture, "{0}={1}", "post", rs.postData));
                message.Content = new TimedBody(body, req.ContentType, exchange, rw);
            }
            else
            {
                // Without a body there is nothing to time before the answer: one wait covers both.
                exchange.Arm(rw);
            }

            response = await Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, req.AbortToken).ConfigureAwait(false);
            exchange.Disarm();
            rs.SetResponse(response);
            status = (int)response.StatusCode;
            if (status is < 200 or > 299)
            {
                failure = new HttpRequestException(ServerErrorText(response), null, response.StatusCode);
            }
            else
            {
                exchange.Stage = Stage.Reading;
                await using var stream = await response.Content.ReadAsStreamAsync(req.AbortToken).ConfigureAwait(false);
                while (true)
                {
                    exchange.Arm(rw);
                    var n = await stream.ReadAsync(rs.buffer.AsMemory(0, BUFFER_SIZE), req.AbortToken).ConfigureAwait(false);
                    exchange.Disarm();
                    if (n <= 0) break;
                    rs.Append(rs.buffer.AsSpan(0, n));
                }
            }
        }
        catch (Exception e)
        {
            failure = e;
            status = StatusOf(rs, e, exchange);
            tag = exchange.Stage switch
            {
                Stage.Sending => SendFailed,
                Stage.Reading => ReadFailed,
                _ => AnswerFailed,
            };
        }
        finally
        {
            // The timer goes first, so no late time-out marks a request that already has its outcome.
            exchange.Dispose();
            response?.Dispose();
        }

        if (failure == null) rs.Finish(status, status == 200 ? "" : "The server answered " + status.ToString(CultureInfo.InvariantCulture) + "; only 200 counts as success.");
        else Fail(rs, tag, failure, status);
    }

    /// <summary>408 for any time-out, 500 when no connection could be made, 400 for every other failure.</summary>
    private static int StatusOf(RequestState rs, Exception e, Exchange exchange)
    {
        if (rs.timeOut || HasTimeout(e)) return 408;
        if (exchange.Stage != Stage.Reading && !exchange.BodyStarted && IsConnectFailure(e)) return 500;
        return 400;
    }

    private static bool HasTimeout(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is TimeoutException) return true;
            if (x is SocketException { SocketErrorCode: SocketError.TimedOut }) return true;
        }
        return false;
    }

    private static bool IsConnectFailure(Exception e)
    {
        for (Exception? x = e; x != null; x = x.InnerException)
        {
            if (x is HttpRequestException { HttpRequestError: HttpRequestError.NameResolutionError or HttpRequestError.ConnectionError }) return true;
            if (x is SocketException s && s.SocketErrorCode is SocketError.ConnectionRefused or SocketError.HostUnreachable
                    or SocketError.NetworkUnreachable or SocketError.HostNotFound or SocketError.TryAgain or SocketError.NoData
                    or SocketError.HostDown or SocketError.NetworkDown or SocketError.AddressNotAvailable)
                return true;
        }
        return false;
    }

    private static string ServerErrorText(BclHttpResponse r)
    {
        var code = ((int)r.StatusCode).ToString(CultureInfo.InvariantCulture);
        var reason = string.IsNullOrEmpty(r.ReasonPhrase) ? r.StatusCode.ToString() : r.ReasonPhrase;
        return "The remote server returned an error: (" + code + ") " + reason + ".";
    }

    private static void Fail(RequestState rs, string tag, Exception e, int status)
    {
        var text = e.ToString();
        Log.Error(tag + text);
        rs.Finish(status, text);
    }

    /// <summary>Runs when a wait ran out: marks the request and aborts it, which fails the pending step.</summary>
    private static void TimeoutCallback(object? state, bool timedOut)
    {
        try
        {
            if (state is not RequestState rs || !timedOut) return;
            rs.timeOut = true;
            rs.request?.Abort();
        }
        catch (Exception e)
        {
            // Nothing may escape a timer thread.
            Log.Error(e.ToString());
        }
    }

    /// <summary>The per-exchange watch: one timer re-armed for each step that may hang.</summary>
    private sealed class Exchange : IDisposable
    {
        private readonly Timer _watch;
        private volatile int _stage;
        private volatile bool _bodyStarted;

        public Exchange(RequestState rs, Stage stage)
        {
            _stage = (int)stage;
            _watch = new Timer(static s => TimeoutCallback(s, true), rs, System.Threading.Timeout.Infinite, System.Threading.Timeout.Infinite);
        }

        public Stage Stage
        {
            get => (Stage)_stage;
            set => _stage = (int)value;
        }

        /// <summary>Set once the first body byte is handed to the connection: from then on it was made.</summary>
        public bool BodyStarted
        {
            get => _bodyStarted;
            set => _bodyStarted = value;
        }

        public void Arm(int ms) => _watch.Change(ms, System.Threading.Timeout.Infinite);

        public void Disarm() => _watch.Change(System.Threading.Timeout.Infinite, System.Threading.Timeout.Infinite);

        public void Dispose() => _watch.Dispose();
    }

    /// <summary>
    /// A body sent as given, with the content type exactly as given (no charset added), each write
    /// timed; once it is all written the wait for the answer starts.
    /// </summary>
    private sealed class TimedBody : HttpContent
    {
        private const int WriteChunk = 16 * 1024;
        private readonly byte[] _body;
        private readonly Exchange _exchange;
        private readonly int _rw;

        public TimedBody(byte[] body, string? contentType, Exchange exchange, int rw)
        {
            _body = body;
            _exchange = exchange;
            _rw = rw;
            if (!string.IsNullOrEmpty(contentType)) Headers.TryAddWithoutValidation("Content-Type", contentType);
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
            SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            _exchange.Stage = Stage.Sending;
            _exchange.BodyStarted = true;
            for (var offset = 0; offset < _body.Length; offset += WriteChunk)
            {
                _exchange.Arm(_rw);
                await stream.WriteAsync(_body.AsMemory(offset, Math.Min(WriteChunk, _body.Length - offset)), cancellationToken).ConfigureAwait(false);
            }
            _exchange.Stage = Stage.Waiting;
            _exchange.Arm(_rw);
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _body.Length;
            return true;
        }
    }
}
