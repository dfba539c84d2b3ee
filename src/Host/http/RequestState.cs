using Engine.Requests;
using BclHttpResponse = System.Net.Http.HttpResponseMessage;

namespace XHttp;

/// <summary>
/// One request and its outcome. A transport fills it (on network threads for the socket transport)
/// and the download manager reads it on the main loop. The hand-off: the body and the progress
/// counter are only touched through the methods here, and <see cref="finish"/> is published last,
/// so a reader that sees it set also sees the final status, error text and body.
/// </summary>
public sealed class RequestState : IDisposable
{
    private readonly object _gate = new();
    private int _finishing;
    private long _declaredLength = -1;

    public HttpRequest? request;
    public BclHttpResponse? response;
    public SuccessCallback? successCallback;
    public ErrorCallback? errorCallback;
    public DowningCallback? downingCallback;
    public string postData = "";
    public byte[]? postBinary;
    public byte[] buffer = new byte[HttpClient.BUFFER_SIZE];
    public ByteList bytes = new();
    public object? userData;

    /// <summary>
    /// The script facade's record of the request, typed, so the facade reads it back without a
    /// cast; it is also the <see cref="userData"/> of such a request. Absent for other callers.
    /// </summary>
    public DownloadInfo? download;
    public volatile bool timeOut;
    public string errStr = "";
    public int status = -1;
    public volatile bool finish;
    public int downSize;
    public int totalSize;
    public DataRequest? wwwResponse;

    /// <summary>The routine running a GET, so the manager can tell when it stopped without an outcome.</summary>
    internal Engine.Routines.Routine? getRoutine;

    private long _streamed;

    /// <summary>
    /// A download's body, written to a temporary file as it came (its length and CRC-32 counted on
    /// the way); the file is null when there was nowhere to write it. Set before the outcome.
    /// </summary>
    internal StagedBody? staged;

    /// <summary>Body bytes received so far; safe to read while a transport appends.</summary>
    public int ReceivedCount
    {
        get
        {
            lock (_gate) return (int)Math.Min(int.MaxValue, bytes.Count + Interlocked.Read(ref _streamed));
        }
    }

    /// <summary>Counts body bytes that went to a file rather than into <see cref="bytes"/>.</summary>
    internal void CountStreamed(int n)
    {
        Interlocked.Add(ref _streamed, n);
        if (downingCallback != null) Interlocked.Add(ref downSize, n);
    }

    /// <summary>Takes the staged body over (the taker commits or drops its file).</summary>
    internal StagedBody? TakeStaged() => Interlocked.Exchange(ref staged, null);

    /// <summary>The length the server declared for the body, -1 when it declared none or no answer came yet.</summary>
    public long DeclaredLength => Interlocked.Read(ref _declaredLength);

    /// <summary>Adds body bytes, and counts them for the next progress report when someone listens.</summary>
    internal void Append(ReadOnlySpan<byte> data)
    {
        if (data.IsEmpty) return;
        lock (_gate) bytes.AddRange(data);
        if (downingCallback != null) Interlocked.Add(ref downSize, data.Length);
    }

    /// <summary>Adds a whole body in one piece, taking the array itself when nothing came before.</summary>
    internal void AppendOwned(byte[] data)
    {
        if (data.Length == 0) return;
        lock (_gate) bytes.AddOwned(data);
        if (downingCallback != null) Interlocked.Add(ref downSize, data.Length);
    }

    /// <summary>Takes the bytes counted since the last report and starts counting from zero.</summary>
    internal int TakeDownSize() => Interlocked.Exchange(ref downSize, 0);

    internal void SetResponse(BclHttpResponse r)
    {
        Interlocked.Exchange(ref _declaredLength, r.Content.Headers.ContentLength ?? -1);
        Volatile.Write(ref response, r);
    }

    /// <summary>
    /// Makes the outcome final. Only the first call counts; it returns false for any later one.
    /// </summary>
    internal bool Finish(int code, string error)
    {
        if (Interlocked.Exchange(ref _finishing, 1) != 0) return false;
        status = code;
        errStr = error ?? "";
        finish = true; // volatile: published after the status, the text and the body

        return true;
    }

    /// <summary>Closes the answer's body stream, if an answer came, and drops a staged file nobody took.</summary>
    public void Dispose()
    {
        Volatile.Read(ref response)?.Dispose();
        if (TakeStaged() is { TempPath: { } temp }) Core.Resource.FileUtil.DropStaging(temp);
    }
}

/// <summary>A body written to <paramref name="TempPath"/> (flushed to the disk) while it streamed in.</summary>
internal sealed record StagedBody(string? TempPath, string? Target, long Length, uint Crc);
