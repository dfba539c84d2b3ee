using Core.Resource;
using XHttp;

/// <summary>
/// The scripts' face of the download manager. Callbacks are named by Lua global functions and are
/// looked up when they are due, on the main loop. A download lands under the writable directory at
/// its relative path, where it shadows the packaged file of the same path.
/// </summary>
public static class XHttpWaper
{
    /// <summary>Sends a GET request to uri + filePath; the answer comes to a Lua global.</summary>
    /// <param name="uri">The server part of the address.</param>
    /// <param name="filePath">Appended to the address.</param>
    /// <param name="onSuccessStr">The Lua global called with the body as a string.</param>
    /// <param name="onErrorStr">The Lua global called with the status and the error text.</param>
    public static void request_get(string uri, string filePath, string onSuccessStr, string onErrorStr)
    {
        XDebug.Log("http请求 get ：" + uri + ", " + filePath);
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, null);
        HttpRequestManager.Instance.Send(info, null, null, OnRequestSuccess, OnRequestError, null);
    }

    /// <summary>Posts a text body to uri + filePath; the answer comes to a Lua global.</summary>
    /// <param name="uri">The server part of the address.</param>
    /// <param name="filePath">Appended to the address.</param>
    /// <param name="onSuccessStr">The Lua global called with the answer's body as a string.</param>
    /// <param name="onErrorStr">The Lua global called with the status and the error text.</param>
    /// <param name="postData">The body; nil sends an empty one.</param>
    public static void request_post(string uri, string filePath, string onSuccessStr, string onErrorStr, string postData)
    {
        XDebug.Log("http请求 post ：" + uri + ", " + filePath);
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, null);
        HttpRequestManager.Instance.Send(info, postData ?? "", null, OnRequestSuccess, OnRequestError, null);
    }

    /// <summary>Posts a byte-string body to uri + filePath; the answer comes to a Lua global.</summary>
    /// <param name="uri">The server part of the address.</param>
    /// <param name="filePath">Appended to the address.</param>
    /// <param name="onSuccessStr">The Lua global called with the answer's body as a byte string.</param>
    /// <param name="onErrorStr">The Lua global called with the status and the error text.</param>
    /// <param name="postBinary">The body; nil sends an empty one.</param>
    public static void request_post_binary(string uri, string filePath, string onSuccessStr, string onErrorStr, byte[] postBinary)
    {
        XDebug.Log("http请求 post binary：" + uri + ", " + filePath);
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, null);
        HttpRequestManager.Instance.Send(info, null, postBinary ?? [], OnRequestSuccess, OnRequestError, null);
    }

    /// <summary>
    /// Downloads <paramref name="uri"/> + <paramref name="filePath"/> to <paramref name="filePath"/> under the
    /// writable directory. With the size and CRC-32 the version list gives, the body replaces the earlier copy
    /// only when both match; otherwise the earlier copy stays and the error callback is told why.
    /// </summary>
    public static void down(string uri, string filePath, string onSuccessStr, string onErrorStr, string onDowning,
        long fileSize = -1, long? crc = null)
    {
        var info = Info(uri, filePath, onSuccessStr, onErrorStr, onDowning);
        info.listedSize = fileSize;
        info.listedCrc = crc;
        info.toFile = true;
        HttpRequestManager.Instance.Send(info, null, null, OnDownSuccess, OnDownError, OnDowning);
    }

    /// <summary>Hands a finished request's body to its success global: a string for GET and text posts, a byte string for binary posts.</summary>
    public static void OnRequestSuccess(RequestState req)
    {
        if (req?.download is not { } info) return;
        if (string.IsNullOrEmpty(info.onDownSuccessStr)) return;
        object answer = req.postBinary == null ? FileUtil.Utf8Text(req.bytes.AsSpan()) : req.bytes.ToArray();
        ScriptGlobals.Call(info.onDownSuccessStr, answer);
    }

    /// <summary>Calls a failed request's error global with its status and error text.</summary>
    public static void OnRequestError(RequestState req) => CallError(req);

    /// <summary>Calls a failed download's error global with its status and error text.</summary>
    public static void OnDownError(RequestState req) => CallError(req);

    /// <summary>Saves the body under the writable directory and tells the script whether that worked.</summary>
    public static void OnDownSuccess(RequestState req)
    {
        if (req?.download is not { } info) return;
        if (req.TakeStaged() is { } staged)
        {
            CommitStaged(info, staged);
            return;
        }
        // The stream takes the list's buffer over, which leaves the list empty; a body of many
        // megabytes is not copied once more just to be written.
        var body = req.bytes.Detach(out var count);
        if ((DownloadCheck.Problem(body.AsSpan(0, count), info.listedSize, info.listedCrc)
             ?? SignedUpdates.DownloadProblem(info.filePath, body.AsSpan(0, count))) is { } problem)
        {
            // Nothing is written: the copy the game has now stays as it is.
            var text = "[XHttpWaper down] " + info.filePath + ": " + problem + "; the earlier copy is kept";
            XDebug.LogError(text);
            ScriptGlobals.Call(info.onDownErrorStr, DownloadCheck.FailedStatus, text);
            return;
        }
        bool saved;
        using (var m = new MemoryStream(body, 0, count, writable: false, publiclyVisible: true))
            saved = FileUtil.Save(m, info.filePath);
        ScriptGlobals.Call(info.onDownSuccessStr, saved);
    }

    /// <summary>
    /// A body that streamed into a temporary file (flushed to the disk): checked against the list,
    /// then renamed over the target, or dropped so the earlier copy stays.
    /// </summary>
    private static void CommitStaged(DownloadInfo info, StagedBody staged)
    {
        // In a game that signs its updates, the body must also have the digest the signed list gives.
        if ((DownloadCheck.Problem(staged.Length, staged.Crc, info.listedSize, info.listedCrc)
             ?? (staged.TempPath is { } temp ? SignedUpdates.DownloadProblem(info.filePath, temp) : null)) is { } problem)
        {
            if (staged.TempPath != null) FileUtil.DropStaging(staged.TempPath);
            var text = "[XHttpWaper down] " + info.filePath + ": " + problem + "; the earlier copy is kept";
            XDebug.LogError(text);
            ScriptGlobals.Call(info.onDownErrorStr, DownloadCheck.FailedStatus, text);
            return;
        }
        // No file means there was nowhere to write (a refused path, a folder that could not be made).
        var saved = staged.TempPath != null && staged.Target != null && FileUtil.CommitStaging(staged.TempPath, staged.Target);
        ScriptGlobals.Call(info.onDownSuccessStr, saved);
    }

    /// <summary>Calls a download's progress global with its file path.</summary>
    public static void OnDowning(RequestState req, int down, long current, long total)
    {
        if (req?.download is not { } info) return;
        ScriptGlobals.Call(info.onDowningStr, info.filePath);
    }

    private static void CallError(RequestState req)
    {
        if (req?.download is not { } info) return;
        ScriptGlobals.Call(info.onDownErrorStr, req.status, req.errStr);
    }

    private static DownloadInfo Info(string uri, string filePath, string onSuccessStr, string onErrorStr, string? onDowning) => new()
    {
        uri = uri ?? "",
        filePath = filePath ?? "",
        url = (uri ?? "") + (filePath ?? ""),
        onDownSuccessStr = onSuccessStr ?? "",
        onDownErrorStr = onErrorStr ?? "",
        onDowningStr = onDowning ?? "",
    };
}
