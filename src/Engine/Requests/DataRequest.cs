using System.Net;
using System.Text;
using Engine.Routines;

namespace Engine.Requests;

/// <summary>
/// Reads a file or an http(s) URL in the background (see <see cref="RequestLocation"/>). It runs
/// on worker threads and never needs the main thread, so a caller may sleep while waiting; the
/// main thread reads the results once <see cref="IsDone"/> is true. A routine can yield it.
/// </summary>
public sealed class DataRequest : IAsyncOperation, IDisposable
{
    private const int Running = 0, Finished = 1;

    // One client for the process. No client-wide time-out: a download takes as long as it takes.
    private static readonly HttpClient Http = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AllowAutoRedirect = true,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly CancellationTokenSource _cancel = new();
    private int _state = Running;
    private volatile bool _done;
    private long _received;
    private long _expected = -1;
    private byte[]? _bytes;
    private string? _error;
    private string? _text;
    private bool _disposed;

    private DataRequest(string location)
    {
        Location = location;
    }

    /// <summary>Starts reading <paramref name="location"/>. A positive time-out cancels it after that many seconds.</summary>
    public static DataRequest Get(string location, float timeoutSeconds = 0)
    {
        var r = new DataRequest(location ?? "");
        var where = RequestLocation.Parse(location);
        if (where.Kind == LocationKind.Invalid)
        {
            r.Complete(null, where.Problem, 0);
            return r;
        }
        if (timeoutSeconds > 0) r._cancel.CancelAfter(TimeSpan.FromSeconds(timeoutSeconds));
        var token = r._cancel.Token;
        _ = Task.Run(async () =>
        {
            try
            {
                if (where.Kind == LocationKind.Http) await r.ReadHttpAsync(where.Target, token).ConfigureAwait(false);
                else await r.ReadFileAsync(where.Target, token).ConfigureAwait(false);
            }
            finally
            {
                // Frees the time-out timer; a later Dispose finds it disposed and skips the cancel.
                r._cancel.Dispose();
            }
        }, CancellationToken.None);
        return r;
    }

    public string Location { get; }

    public bool IsDone => _done;

    /// <summary>Why it failed (null on success). An HTTP error status is a failure, with its body kept in <see cref="Bytes"/>.</summary>
    public string? Error => _done ? _error : null;

    public bool Succeeded => _done && _error is null;

    /// <summary>The HTTP status (0 for files and for failures before a response).</summary>
    public int ResponseCode { get; private set; }

    /// <summary>The body once done; null before, after a failure without a body, and after dispose.</summary>
    public byte[]? Bytes => _done ? _bytes : null;

    /// <summary>The body as UTF-8 text without a leading byte-order mark; "" when there is none.</summary>
    public string Text
    {
        get
        {
            if (!_done || _bytes is null) return "";
            if (_text is not null) return _text;
            var b = _bytes.AsSpan();
            if (b.Length >= 3 && b[0] == 0xEF && b[1] == 0xBB && b[2] == 0xBF) b = b[3..];
            return _text = Encoding.UTF8.GetString(b);
        }
    }

    public long ReceivedBytes => Interlocked.Read(ref _received);

    /// <summary>0..1 by bytes received when the size is known; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (_done) return 1f;
            var total = Interlocked.Read(ref _expected);
            if (total <= 0) return 0f;
            return Math.Clamp((float)((double)Interlocked.Read(ref _received) / total), 0f, 0.999f);
        }
    }

    /// <summary>Stops the transfer if it still runs and drops the body.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Complete(null, "The request was disposed.", 0);
        try { _cancel.Cancel(); }
        catch (ObjectDisposedException) { }
        _bytes = null;
        _text = null;
    }

    private bool Complete(byte[]? bytes, string? error, int code)
    {
        if (Interlocked.CompareExchange(ref _state, Finished, Running) != Running) return false;
        _bytes = bytes;
        _error = error;
        ResponseCode = code;
        _done = true; // volatile: everything above is visible once this is
        return true;
    }

    private async Task ReadFileAsync(string path, CancellationToken token)
    {
        try
        {
            await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16, useAsync: true);
            var length = fs.Length;
            Interlocked.Exchange(ref _expected, length);
            var data = new byte[length];
            var read = 0;
            while (read < length)
            {
                var n = await fs.ReadAsync(data.AsMemory(read, (int)Math.Min(1 << 16, length - read)), token).ConfigureAwait(false);
                if (n == 0) break;
                read += n;
                Interlocked.Exchange(ref _received, read);
            }
            if (read < length) Array.Resize(ref data, read);
            Complete(data, null, 0);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Complete(null, $"Cannot read \"{path}\": the file does not exist.", 0);
        }
        catch (OperationCanceledException)
        {
            Complete(null, $"Reading \"{path}\" was cancelled or timed out.", 0);
        }
        catch (Exception e)
        {
            Complete(null, $"Cannot read \"{path}\": {e.Message}", 0);
        }
    }

    private async Task ReadHttpAsync(string url, CancellationToken token)
    {
        var code = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            using var response = await Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            code = (int)response.StatusCode;
            var length = response.Content.Headers.ContentLength ?? -1;
            Interlocked.Exchange(ref _expected, length);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            // Trust a stated length only so far when sizing the buffer.
            using var ms = new MemoryStream(length is > 0 and < (16 << 20) ? (int)length : 0);
            var buffer = new byte[1 << 16];
            while (true)
            {
                var n = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (n == 0) break;
                ms.Write(buffer, 0, n);
                Interlocked.Add(ref _received, n);
            }
            var bytes = ms.ToArray();
            if (length >= 0 && bytes.Length != length)
            {
                Complete(bytes, $"The response from {url} ended early ({bytes.Length} of {length} bytes).", code);
                return;
            }
            if (response.IsSuccessStatusCode) Complete(bytes, null, code);
            else Complete(bytes, $"HTTP {code} {response.ReasonPhrase ?? ((HttpStatusCode)code).ToString()}", code);
        }
        catch (OperationCanceledException)
        {
            Complete(null, $"The request for {url} was cancelled or timed out.", code);
        }
        catch (HttpRequestException e)
        {
            Complete(null, $"Cannot get {url}: {e.Message}", code);
        }
        catch (Exception e)
        {
            Complete(null, $"Cannot get {url}: {e.Message}", code);
        }
    }
}
