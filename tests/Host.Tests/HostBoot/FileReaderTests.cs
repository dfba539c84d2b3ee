/*
 * Tests the asynchronous file reads of FileHandleSample: which root a name is looked up in, how
 * content is decoded, and what a failed read delivers. Files are written into temporary roots, a
 * read is started with a callback, and frames are stepped through the rig until that callback
 * runs. Await wraps this cycle for most tests. One test swaps the static HostRead.Start for a
 * gated version to hold a read open, and must put the old one back.
 */
using System.Text;
using Core.Resource;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class FileReaderTests : IDisposable
{
    private readonly FileRoots _roots = new();
    private readonly EngineRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        _roots.Dispose();
    }

    /// <summary>
    /// Turns a callback read into a plain return value. It sleeps between frames because the read
    /// needs wall-clock time, and gives up after 2000 frames.
    /// </summary>
    private T Await<T>(Action<Action<T>> start) where T : class
    {
        var calls = new List<T>();
        start(calls.Add);
        Assert.True(_rig.StepUntil(() => calls.Count > 0, maxFrames: 2000, sleepBetweenFrames: true), "the callback never ran");
        // The extra frames give a mistaken second callback the chance to arrive, which
        // Assert.Single would then report.
        _rig.Step(3);
        return Assert.Single(calls);
    }

    [Fact]
    public void TextReadsPreferTheWritableCopyAndEachRootCanBeAskedDirectly()
    {
        _roots.ReadOnly.Write("cfg/a.txt", "packaged");
        _roots.Writable.Write("cfg/a.txt", "downloaded");
        _roots.ReadOnly.Write("cfg/only.txt", "only packaged");
        var reader = FileHandleSample.Instance;

        // a.txt exists in both roots with different text, so the result tells which copy was read;
        // only.txt shows the fallback to the packaged root.
        Assert.Equal("downloaded", Await<string>(cb => reader.readFileString("cfg/a.txt", cb)));
        Assert.Equal("only packaged", Await<string>(cb => reader.readFileString("cfg/only.txt", cb)));
        Assert.Equal("packaged", Await<string>(cb => reader.readFileStringAboutReadOnly("cfg/a.txt", cb)));
        Assert.Equal("downloaded", Await<string>(cb => reader.readFileStringAboutWrite("cfg/a.txt", cb)));
    }

    [Theory]
    [InlineData("notes/today ")]
    [InlineData(" notes/today")]
    [InlineData("notes/today\t")]
    public void ANameWithWhiteSpaceAroundItIsAnotherFile(string asked)
    {
        // The trimmed name exists in both roots, so a reader that trimmed its input would return
        // text here and not the expected empty string.
        _roots.Writable.Write("notes/today", "trimmed");
        _roots.ReadOnly.Write("notes/today", "trimmed, packaged");
        var reader = FileHandleSample.Instance;

        Assert.Equal("", Await<string>(cb => reader.readFileString(asked, cb)));
        Assert.Equal("", Await<string>(cb => reader.readFileStringAboutReadOnly(asked, cb)));
        Assert.Equal("", Await<string>(cb => reader.readFileStringAboutWrite(asked, cb)));
        // Windows drops trailing spaces from file names, so a separate file with such a name
        // cannot be relied on there.
        if (!OperatingSystem.IsWindows())
        {
            _roots.Writable.Write(asked, "as given");
            Assert.Equal("as given", Await<string>(cb => reader.readFileString(asked, cb)));
        }
    }

    [Theory]
    [InlineData("../outside/secret.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\..\\..\\outside\\secret.txt")]
    public void ANameLeavingTheRootsReadsNothing(string asked)
    {
        _roots.Outside.Write("secret.txt", "secret");
        var reader = FileHandleSample.Instance;

        // A climb with either kind of slash and an absolute path end the same way as a missing
        // file: empty content through the callback, not an exception.
        Assert.Equal("", Await<string>(cb => reader.readFileString(asked, cb)));
        Assert.Empty(Await<byte[]>(cb => reader.readFileBytes(asked, cb)));
        Assert.Equal("", Await<string>(cb => reader.readFileStringAboutReadOnly(asked, cb)));
    }

    [Fact]
    public void BytesComeBackExactly()
    {
        // The data begins with a UTF-8 byte order mark and includes 0 and 255, so any passage
        // through text decoding would change it. The text test that follows expects the mark to be
        // dropped.
        var data = new byte[] { 0xEF, 0xBB, 0xBF, 0, 255, 10 };
        File.WriteAllBytes(_roots.Writable.Combine("blob.bin"), data);
        Assert.Equal(data, Await<byte[]>(cb => FileHandleSample.Instance.readFileBytes("blob.bin", cb)));
    }

    [Fact]
    public void TextIsDecodedAsUtf8WithoutALeadingByteOrderMark()
    {
        File.WriteAllBytes(_roots.Writable.Combine("bom.txt"), [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("世界")]);
        Assert.Equal("世界", Await<string>(cb => FileHandleSample.Instance.readFileString("bom.txt", cb)));
    }

    /// <summary>
    /// Failure has no channel of its own: the callback gets an empty string or an empty array, not
    /// null, so callers need no null check but see no error either.
    /// </summary>
    [Fact]
    public void AFailedReadHandsOverEmptyContentOnce()
    {
        var reader = FileHandleSample.Instance;
        Assert.Equal("", Await<string>(cb => reader.readFileString("missing.txt", cb)));
        Assert.Empty(Await<byte[]>(cb => reader.readFileBytes("missing.bin", cb)));
        Assert.Equal("", Await<string>(cb => reader.readFileStringAboutReadOnly("missing.txt", cb)));
        Assert.Equal("", Await<string>(cb => reader.readFileStringAboutWrite("missing.txt", cb)));
    }

    [Fact]
    public void TheReaderWaitsAcrossFramesWithoutBlocking()
    {
        _roots.Writable.Write("slow.txt", "finally");
        var release = new ManualResetEventSlim();
        var old = HostRead.Start;
        // The real read starts at once; the wrapper merely withholds its completion until the gate
        // is set.
        HostRead.Start = location => new GatedRead(old(location), release);
        try
        {
            string? got = null;
            FileHandleSample.Instance.readFileString("slow.txt", s => got = s);
            _rig.Step(5);
            // Five frames have run with the gate closed and no result yet, which shows that the
            // pending read does not hold up the frame loop.
            Assert.Null(got);
            release.Set();
            Assert.True(_rig.StepUntil(() => got != null, maxFrames: 2000, sleepBetweenFrames: true));
            Assert.Equal("finally", got);
        }
        finally
        {
            // Start is static, so leaving the gated version in place would affect reads in later
            // tests.
            HostRead.Start = old;
        }
    }

    [Theory]
    [InlineData(FileUtil.DirectoryType.ReadPath, false, "{ro}x/y.txt")]
    [InlineData(FileUtil.DirectoryType.WritePath, false, "file:///{rw}x/y.txt")]
    [InlineData(FileUtil.DirectoryType.FixPath, false, "{ro}x/y.txt")]
    [InlineData(FileUtil.DirectoryType.FixPath, true, "file:///{rw}x/y.txt")]
    public void EachKindOfReadGoesToItsLocation(FileUtil.DirectoryType type, bool writableCopy, string expected)
    {
        // FixPath chooses by what is on disk: with a writable copy present it resolves there,
        // otherwise to the read-only root. An empty file is enough, since existence decides and
        // not content.
        if (writableCopy) _roots.Writable.Write("x/y.txt", "");
        var where = expected.Replace("{ro}", FileUtil.readOnlyDirectory).Replace("{rw}", FileUtil.writeDirectory);
        Assert.Equal(where, FileHandleSample.Location("x/y.txt", type));
    }

    private sealed class GatedRead(IHostRead inner, ManualResetEventSlim gate) : IHostRead
    {
        /// <summary>
        /// While the gate is closed the short circuit reports the read as unfinished, even if the
        /// inner one has already completed.
        /// </summary>
        public bool isDone => gate.IsSet && inner.isDone;
        public string? error => inner.error;
        public byte[] bytes => inner.bytes;
        public void Dispose() => inner.Dispose();
    }
}
