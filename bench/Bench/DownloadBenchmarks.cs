using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Core.Resource;
using Engine;
using XHttp;
using BclHttpClient = System.Net.Http.HttpClient;

namespace Bench;

/// <summary>
/// A 50 MB file from the loopback update server: <see cref="XHttpWaper.down"/> through the
/// download manager and the headless frame loop, saved under the writable directory, against the
/// BCL client streaming the same URL straight into a file. Goal: ratio at most 1.5. The manager
/// without the save shows what the queue and the engine request cost alone. Each case runs in its
/// own process, so the peak working set printed at the end is that case's peak memory. The download
/// path holds the whole body in memory and then saves it durably (written, flushed to disk, renamed
/// over the old copy), where the baseline streams into the page cache while it downloads.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int Size = 50 << 20;
    private const string FileName = "big.bin";

    private string _root = "";
    private DevServer.UpdateServer _server = null!;
    private BclHttpClient _direct = null!;
    private EngineContext _context = null!;
    private string _url = "";
    private string _directTarget = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "download-bench-" + Guid.NewGuid().ToString("N"));
        var served = Directory.CreateDirectory(Path.Combine(_root, "served")).FullName;
        var writable = Directory.CreateDirectory(Path.Combine(_root, "writable")).FullName;
        // Written in pieces, so the setup itself does not raise the peak being reported.
        using (var file = File.Create(Path.Combine(served, FileName)))
        {
            var random = new Random(7);
            var piece = new byte[1 << 20];
            for (var i = 0; i < Size / piece.Length; i++)
            {
                random.NextBytes(piece);
                file.Write(piece);
            }
        }

        _server = new DevServer.UpdateServer(served);
        _server.Start();
        _url = _server.BaseUrl + FileName;
        _directTarget = Path.Combine(writable, "direct.bin");
        _direct = new BclHttpClient { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

        FileUtil.SetWriteDirectory(writable);
        _context = new EngineContext();
        using (_context.MakeCurrent())
        {
            _ = HttpRequestManager.Instance;
            _context.Step(1f / 60f);
        }
        // The facade calls its globals in the host's Lua state.
        LuaEnvSingleton.Instance.DoString("function bench_saved(ok) saved = ok end function bench_failed(s, t) failed = t end", "bench");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine("// peak working set: " + (Process.GetCurrentProcess().PeakWorkingSet64 >> 20) + " MB");
        LuaEnvSingleton.destroyEnv();
        _direct.Dispose();
        _server.Dispose();
        try { Directory.Delete(_root, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public async Task<long> HttpClientToFile()
    {
        using var response = await _direct.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var body = await response.Content.ReadAsStreamAsync();
        await using var file = new FileStream(_directTarget, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, useAsync: true);
        await body.CopyToAsync(file);
        return file.Length;
    }

    [Benchmark]
    public bool XHttpWaperDown()
    {
        var lua = LuaEnvSingleton.Instance;
        lua.SetGlobal("saved", null);
        using (_context.MakeCurrent())
        {
            XHttpWaper.down(_server.BaseUrl, FileName, "bench_saved", "bench_failed", "");
            while (lua.GetGlobal("saved") is null)
            {
                if (lua.GetGlobal("failed") is string text) throw new InvalidOperationException(text);
                _context.Step(1f / 60f);
            }
        }
        return Equals(lua.GetGlobal("saved"), true);
    }

    [Benchmark]
    public int ManagerGetInMemory()
    {
        var length = -1;
        string? error = null;
        using (_context.MakeCurrent())
        {
            HttpRequestManager.Instance.Get(_url, rs => length = rs.bytes.Count, rs => error = rs.errStr, null, null);
            while (length < 0 && error is null) _context.Step(1f / 60f);
        }
        return error is null ? length : throw new InvalidOperationException(error);
    }
}
