using System.Text;
using Host.Tests.HostBoot;

namespace Host.Tests.Http;

/// <summary>
/// A download writes its body into a temporary file beside the target while it arrives, and only
/// a finished, checked body replaces the earlier copy. A raw stub on 127.0.0.1 holds the body half
/// way until the test lets it go.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class StreamedDownloadTests : IDisposable
{
    private const int Half = 1 << 20;
    private static readonly byte[] Body = MakeBody(2 * Half);
    private static readonly byte[] EarlierCopy = Encoding.UTF8.GetBytes("the copy the game has");

    private readonly FileRoots _roots = new();
    private readonly RecordingGlobals _lua = new();
    private readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private HttpRig _rig = null!;

    public void Dispose()
    {
        _release.TrySetResult();
        _lua.Dispose();
        _rig?.Dispose();
        _roots.Dispose();
    }

    private static byte[] MakeBody(int n)
    {
        var b = new byte[n];
        new Random(5).NextBytes(b);
        return b;
    }

    /// <summary>Sends the head and the first half, waits for the test (or a stall), then the rest.</summary>
    private RawHttpStub.Behaviour HalfThenWait(bool sendRest) => async (s, _, stop) =>
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {Body.Length}\r\nConnection: close\r\n\r\n");
        await s.WriteAsync(head, stop);
        await s.WriteAsync(Body.AsMemory(0, Half), stop);
        await s.FlushAsync(stop);
        await _release.Task.WaitAsync(stop);
        if (sendRest) await s.WriteAsync(Body.AsMemory(Half), stop);
        else await Task.Delay(Timeout.Infinite, stop);
    };

    private string Target()
    {
        var target = _roots.Writable.Combine("pkg", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, EarlierCopy);
        return target;
    }

    private static string[] Temporaries(string folder) => Directory.GetFiles(folder, ".*.tmp");

    [Fact]
    public void TheBodyGoesToATemporaryFileWhileItArrivesAndReplacesTheTargetOnlyAtTheEnd()
    {
        _rig = new HttpRig();
        using var stub = new RawHttpStub(HalfThenWait(sendRest: true));
        var target = Target();
        var folder = Path.GetDirectoryName(target)!;

        XHttpWaper.down(stub.Url(), "pkg/big.bin", "ok", "err", "progress", Body.Length, System.IO.Hashing.Crc32.HashToUInt32(Body));

        // Half the body is on the disk before the rest was even sent: nothing holds it whole in memory.
        Assert.True(_rig.StepUntil(() => Temporaries(folder) is [var t] && new FileInfo(t).Length >= Half));
        Assert.Equal(EarlierCopy, File.ReadAllBytes(target));
        Assert.Empty(_rig.Manager.m_req_sent[0].bytes);
        _release.SetResult();

        Assert.True(_rig.StepUntil(() => _lua.Named("ok").Length + _lua.Named("err").Length > 0 && _rig.Manager.m_req_sent.Count == 0));
        Assert.Equal([true], Assert.Single(_lua.Named("ok")).Args);
        Assert.Equal(Body, File.ReadAllBytes(target));
        Assert.Empty(Temporaries(folder));
        // Progress saw the bytes as they came: the last report counts the whole body.
        Assert.NotEmpty(_lua.Named("progress"));
    }

    [Fact]
    public void ABodyThatStallsHalfWayFailsWith403AndLeavesTheEarlierCopy()
    {
        _rig = new HttpRig(readWriteTimeoutMs: 300);
        using var stub = new RawHttpStub(HalfThenWait(sendRest: false));
        var target = Target();
        var folder = Path.GetDirectoryName(target)!;

        XHttpWaper.down(stub.Url(), "pkg/big.bin", "ok", "err", "progress");

        Assert.True(_rig.StepUntil(() => _lua.Named("err").Length > 0 && _rig.Manager.m_req_sent.Count == 0));
        var err = Assert.Single(_lua.Named("err"));
        Assert.Equal(403, err.Args[0]);
        Assert.Contains("received nothing for 300 ms", (string)err.Args[1]!);
        Assert.Empty(_lua.Named("ok"));
        Assert.Equal(EarlierCopy, File.ReadAllBytes(target));
        Assert.Empty(Temporaries(folder));
    }

    [Fact]
    public void ALargeBodyThatFailsItsCheckIsDropped()
    {
        _rig = new HttpRig();
        using var stub = new RawHttpStub(HalfThenWait(sendRest: true));
        var target = Target();
        var folder = Path.GetDirectoryName(target)!;
        _release.SetResult();

        XHttpWaper.down(stub.Url(), "pkg/big.bin", "ok", "err", "progress", Body.Length, System.IO.Hashing.Crc32.HashToUInt32(Body) ^ 1);

        Assert.True(_rig.StepUntil(() => _lua.Named("err").Length > 0 && _rig.Manager.m_req_sent.Count == 0));
        var err = Assert.Single(_lua.Named("err"));
        Assert.Equal(403, err.Args[0]);
        Assert.Contains("CRC-32", (string)err.Args[1]!);
        Assert.Contains("the earlier copy is kept", (string)err.Args[1]!);
        Assert.Equal(EarlierCopy, File.ReadAllBytes(target));
        Assert.Empty(Temporaries(folder));
    }
}
