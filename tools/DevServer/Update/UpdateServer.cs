using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace DevServer;

/// <summary>What the update server saw of one request.</summary>
public sealed record ReceivedRequest(string Method, string Path, string? ContentType, byte[] Body);

public sealed class UpdateServerOptions
{
    /// <summary>Where the server's own lines go; nowhere when absent.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>The largest request body accepted, in bytes.</summary>
    public long MaxBodyBytes { get; init; } = 64L << 20;

    /// <summary>When above 0, files go out in pieces of 1 KB with this many milliseconds between them (a slow link).</summary>
    public int FilePieceDelayMs { get; init; }

    /// <summary>When set, the folder's own version list goes out signed with this P-256 key (<see cref="VersionList.EncodeSigned(IEnumerable{VersionEntry}, string, System.Security.Cryptography.ECDsa)"/>).</summary>
    public System.Security.Cryptography.ECDsa? SigningKey { get; init; }
}

/// <summary>
/// An HTTP server for updates, on a loopback address only. It serves the files of a folder and a
/// few routes for tests:
/// <list type="bullet">
/// <item>GET or POST /PATH: the file at PATH under the folder (404 when missing or outside it).</item>
/// <item>GET or POST /versions.bin: the version list (<see cref="VersionList"/>) of the folder, signed when the
/// options give a key, or the one set through <see cref="SetVersionList"/>; a real file of that name wins.</item>
/// <item>POST /echo: 200 with the request body as it came.</item>
/// <item>GET or POST /status/CODE: that status with the body "status CODE".</item>
/// <item>GET or POST /chunked/N: 200 with N pattern bytes and no declared length.</item>
/// <item>GET or POST /drip/N?ms=M: 200 with N pattern bytes, declared, one every M milliseconds.</item>
/// <item>GET or POST /cut/N?keep=K: 200 declaring N pattern bytes, of which only the first K are sent before
/// the connection is dropped (a body cut off mid-way).</item>
/// </list>
/// Every request is recorded (<see cref="Requests"/>).
/// </summary>
public sealed class UpdateServer : IDisposable
{
    public const string VersionListName = "versions.bin";

    private readonly string _root;
    private readonly UpdateServerOptions _options;
    private readonly ConcurrentQueue<ReceivedRequest> _requests = new();
    private volatile byte[]? _versionList;
    private WebApplication? _app;

    public UpdateServer(string root, UpdateServerOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _options = options ?? new UpdateServerOptions();
    }

    public string Root => _root;

    public int Port { get; private set; }

    /// <summary>"http://127.0.0.1:PORT/" once started.</summary>
    public string BaseUrl { get; private set; } = "";

    public IReadOnlyList<ReceivedRequest> Requests => [.. _requests];

    /// <summary>Serves these records as the version list instead of the folder's own.</summary>
    public void SetVersionList(IEnumerable<VersionEntry>? entries) =>
        _versionList = entries is null ? null : VersionList.Encode(entries);

    /// <summary>Serves these bytes as the version list, as they are (for malformed lists).</summary>
    public void SetVersionListBytes(byte[]? bytes) => _versionList = bytes;

    /// <summary>Starts listening and returns the bound port (pass 0 for any free one).</summary>
    public int Start(IPAddress? address = null, int port = 0)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException("the development server listens on loopback addresses only", nameof(address));
        if (_app is not null) throw new InvalidOperationException("already started");

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = _options.MaxBodyBytes;
            k.Listen(address, port);
        });
        var web = builder.Build();
        web.Run(HandleSafelyAsync);
        web.StartAsync().GetAwaiter().GetResult();
        _app = web;

        var bound = web.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(bound).Port;
        var host = address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? "[" + address + "]" : address.ToString();
        BaseUrl = "http://" + host + ":" + Port.ToString(CultureInfo.InvariantCulture) + "/";
        return Port;
    }

    public void Dispose()
    {
        var web = _app;
        _app = null;
        if (web is null) return;
        try
        {
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            web.StopAsync(limit.Token).GetAwaiter().GetResult();
        }
        finally
        {
            web.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>A failure inside the server answers 500 with its text, so a test can show it.</summary>
    private async Task HandleSafelyAsync(HttpContext ctx)
    {
        try
        {
            await HandleAsync(ctx);
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            Log("failed: " + e);
            var text = Encoding.UTF8.GetBytes(e.ToString());
            ctx.Response.StatusCode = 500;
            ctx.Response.ContentType = "text/plain";
            ctx.Response.ContentLength = text.Length;
            await ctx.Response.Body.WriteAsync(text);
        }
    }

    private async Task HandleAsync(HttpContext ctx)
    {
        var req = ctx.Request;
        var body = await ReadBodyAsync(req, ctx.RequestAborted);
        var path = req.Path.Value ?? "/";
        _requests.Enqueue(new ReceivedRequest(req.Method, path + req.QueryString.Value, req.ContentType, body));
        Log($"{req.Method} {path}{req.QueryString.Value} ({body.Length} bytes)");

        var isGet = HttpMethods.IsGet(req.Method) || HttpMethods.IsHead(req.Method);
        var isPost = HttpMethods.IsPost(req.Method);
        var res = ctx.Response;

        if (isPost && path == "/echo")
        {
            res.StatusCode = 200;
            res.ContentType = "application/octet-stream";
            res.ContentLength = body.Length;
            await res.Body.WriteAsync(body, ctx.RequestAborted);
            return;
        }
        if ((isGet || isPost) && TryNumber(path, "/status/", out var code) && code is >= 200 and <= 599)
        {
            var text = Encoding.UTF8.GetBytes("status " + code.ToString(CultureInfo.InvariantCulture));
            res.StatusCode = code;
            res.ContentType = "text/plain";
            res.ContentLength = text.Length;
            await res.Body.WriteAsync(text, ctx.RequestAborted);
            return;
        }
        if ((isGet || isPost) && TryNumber(path, "/chunked/", out var chunkedSize) && chunkedSize >= 0)
        {
            res.StatusCode = 200;
            res.ContentType = "application/octet-stream";
            // Flushing before the end keeps the length undeclared, so the body goes out chunked.
            await res.Body.FlushAsync(ctx.RequestAborted);
            var piece = new byte[4096];
            for (var sent = 0; sent < chunkedSize;)
            {
                var n = Math.Min(piece.Length, chunkedSize - sent);
                Fill(piece.AsSpan(0, n), sent);
                await res.Body.WriteAsync(piece.AsMemory(0, n), ctx.RequestAborted);
                await res.Body.FlushAsync(ctx.RequestAborted);
                sent += n;
            }
            return;
        }
        if ((isGet || isPost) && TryNumber(path, "/drip/", out var dripSize) && dripSize >= 0)
        {
            var ms = int.TryParse(req.Query["ms"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? Math.Clamp(m, 0, 10_000) : 10;
            res.StatusCode = 200;
            res.ContentType = "application/octet-stream";
            res.ContentLength = dripSize;
            var one = new byte[1];
            for (var i = 0; i < dripSize; i++)
            {
                Fill(one, i);
                await res.Body.WriteAsync(one, ctx.RequestAborted);
                await res.Body.FlushAsync(ctx.RequestAborted);
                if (ms > 0 && i + 1 < dripSize) await Task.Delay(ms, ctx.RequestAborted);
            }
            return;
        }
        if ((isGet || isPost) && TryNumber(path, "/cut/", out var cutSize) && cutSize > 0)
        {
            var keep = int.TryParse(req.Query["keep"], NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) ? Math.Clamp(k, 0, cutSize - 1) : cutSize / 2;
            res.StatusCode = 200;
            res.ContentType = "application/octet-stream";
            res.ContentLength = cutSize;
            var part = new byte[keep];
            Fill(part, 0);
            await res.Body.WriteAsync(part, ctx.RequestAborted);
            await res.Body.FlushAsync(ctx.RequestAborted);
            ctx.Abort();
            return;
        }
                // Files and the version list answer POSTs too: a script that wants the bytes of a file
        // (not text) asks with a binary POST.
        if (isGet || isPost)
        {
            var file = Resolve(path);
            if (file is not null && File.Exists(file))
            {
                res.StatusCode = 200;
                res.ContentType = "application/octet-stream";
                res.ContentLength = new FileInfo(file).Length;
                if (HttpMethods.IsHead(req.Method)) return;
                if (_options.FilePieceDelayMs <= 0)
                {
                    await res.SendFileAsync(file, ctx.RequestAborted);
                    return;
                }
                var bytes = await File.ReadAllBytesAsync(file, ctx.RequestAborted);
                for (var at = 0; at < bytes.Length; at += 1024)
                {
                    await res.Body.WriteAsync(bytes.AsMemory(at, Math.Min(1024, bytes.Length - at)), ctx.RequestAborted);
                    await res.Body.FlushAsync(ctx.RequestAborted);
                    if (at + 1024 < bytes.Length) await Task.Delay(_options.FilePieceDelayMs, ctx.RequestAborted);
                }
                return;
            }
            if (path == "/" + VersionListName)
            {
                var list = _versionList ?? FolderList();
                res.StatusCode = 200;
                res.ContentType = "application/octet-stream";
                res.ContentLength = list.Length;
                if (!HttpMethods.IsHead(req.Method)) await res.Body.WriteAsync(list, ctx.RequestAborted);
                return;
            }
        }
        res.StatusCode = isGet || isPost ? 404 : 405;
        var notFound = Encoding.UTF8.GetBytes(isGet || isPost ? "not found" : "method not allowed");
        res.ContentType = "text/plain";
        res.ContentLength = notFound.Length;
        await res.Body.WriteAsync(notFound, ctx.RequestAborted);
    }

    private byte[] FolderList()
    {
        var entries = VersionList.FromFolder(_root, rel => rel != VersionListName);
        return _options.SigningKey is { } key ? VersionList.EncodeSigned(entries, _root, key) : VersionList.Encode(entries);
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest req, CancellationToken token)
    {
        if (req.ContentLength == 0) return [];
        using var ms = new MemoryStream();
        await req.Body.CopyToAsync(ms, token);
        return ms.ToArray();
    }

    /// <summary>The file a request path names, or null when it would leave the folder.</summary>
    private string? Resolve(string path)
    {
        var rel = Uri.UnescapeDataString(path).TrimStart('/');
        if (rel.Length == 0 || rel.Contains('\0') || rel.Contains('\\')) return null;
        if (rel.Split('/').Any(s => s is ".." or "." || s.Length == 0)) return null;
        var full = Path.GetFullPath(Path.Combine(_root, rel));
        return full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static bool TryNumber(string path, string prefix, out int value)
    {
        value = 0;
        return path.StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(path.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out value);
    }

    /// <summary>The pattern byte at each offset: offset mod 251, so a lost or moved byte shows.</summary>
    public static byte PatternAt(long offset) => (byte)(offset % 251);

    private static void Fill(Span<byte> span, long start)
    {
        for (var i = 0; i < span.Length; i++) span[i] = PatternAt(start + i);
    }

    private void Log(string text) => _options.Log?.Invoke(text);
}
