using Engine.Logging;

namespace XHttp;

/// <summary>
/// What to send for one request: method, absolute address, content type and the two time-outs.
/// <see cref="Abort"/> stops an exchange in flight; the transport then finishes the request as failed.
/// </summary>
public sealed class HttpRequest
{
    private readonly CancellationTokenSource _abort = new();

    public HttpRequest(string method, Uri requestUri)
    {
        ArgumentException.ThrowIfNullOrEmpty(method);
        ArgumentNullException.ThrowIfNull(requestUri);
        if (!requestUri.IsAbsoluteUri) throw new ArgumentException("The address must be absolute: " + requestUri, nameof(requestUri));
        Method = method.ToUpperInvariant();
        RequestUri = requestUri;
    }

    /// <summary>"GET" or "POST".</summary>
    public string Method { get; }

    public Uri RequestUri { get; }

    /// <summary>The content type of a body, sent exactly as given; absent for none.</summary>
    public string? ContentType { get; set; }

    /// <summary>Connection time-out, milliseconds.</summary>
    public int Timeout { get; set; } = HttpClient.TIMEOUT;

    /// <summary>Time-out of each read or write, and of the wait for the answer, milliseconds.</summary>
    public int ReadWriteTimeout { get; set; } = HttpClient.READWRITETIMEOUT;

    public bool IsAborted => _abort.IsCancellationRequested;

    internal CancellationToken AbortToken => _abort.Token;

    public void Abort()
    {
        try
        {
            _abort.Cancel();
        }
        catch (AggregateException e)
        {
            // A callback registered on the token threw; the abort itself happened.
            Log.Warning(e.Message);
        }
    }

    public override string ToString() => Method + " " + RequestUri;
}
