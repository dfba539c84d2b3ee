namespace XHttp;

/// <summary>Called on the main loop when a request finished with status 200.</summary>
public delegate void SuccessCallback(RequestState req);

/// <summary>Called on the main loop when a request finished with any other status.</summary>
public delegate void ErrorCallback(RequestState req);

/// <summary>
/// Progress of a request in flight, on the main loop: bytes since the last report, bytes so far,
/// and the total (-1 when the server declared none).
/// </summary>
public delegate void DowningCallback(RequestState req, int down, long current, long total);
