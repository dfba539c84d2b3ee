/*
 * Checks that FileUtil.Save either puts a complete file under the writable root or leaves what was
 * there untouched, and reports failure as false plus a log entry. The tests save through relative
 * names, then read the disk directly through the temporary root held by FileRoots.
 * FilesUnderWritable lists what is left, so stray temporaries show up as well. FailingStream
 * breaks a write halfway. The last tests cover the helpers that create folders and delete files.
 */
using System.Text;
using Core.Resource;
using Engine.Logging;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class FileUtilSaveTests : IDisposable
{
    private readonly FileRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// Returns sorted relative names with forward slashes, so one expected list fits each platform.
    /// Temporaries are included, so comparing with a single name also proves that nothing else was
    /// left behind.
    /// </summary>
    private string[] FilesUnderWritable() =>
        Directory.GetFiles(_roots.Writable.Path, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(_roots.Writable.Path, f).Replace('\\', '/'))
            .Order()
            .ToArray();

    [Fact]
    public void SaveCreatesMissingFoldersAndWritesTheBytes()
    {
        // The values 0, 255, 10 and 13 would be changed by a text conversion or newline
        // translation.
        var data = new byte[] { 0, 1, 2, 255, 10, 13 };
        Assert.True(FileUtil.Save(new MemoryStream(data), "a/b/c/file.bin"));
        Assert.Equal(data, File.ReadAllBytes(_roots.Writable.Combine("a", "b", "c", "file.bin")));
        Assert.Equal(["a/b/c/file.bin"], FilesUnderWritable());
    }

    [Fact]
    public void ASaveClearsOldLeftoverTemporariesOfItsFolderAndNothingElse()
    {
        // The time is set after the write, since writing would reset it to now. Age is what
        // separates an abandoned temporary from one still in use.
        string Leftover(string name, TimeSpan age)
        {
            var path = _roots.Writable.Write("d/" + name, "left over");
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow - age);
            return path;
        }
        // This one is removed: a dot, 32 lower-case letters and ".tmp", one hour old, in the
        // folder being saved to. The files below each miss one of those conditions (age, name
        // form, letter case or folder) and must survive.
        var old = Leftover("." + new string('a', 32) + ".tmp", TimeSpan.FromHours(1));
        var fresh = Leftover("." + new string('b', 32) + ".tmp", TimeSpan.Zero);
        var notOurs = Leftover(".notes.tmp", TimeSpan.FromHours(1));
        var upperCase = Leftover("." + new string('C', 32) + ".tmp", TimeSpan.FromHours(1));
        var elsewhere = _roots.Writable.Write("other/." + new string('d', 32) + ".tmp", "left over");
        File.SetLastWriteTimeUtc(elsewhere, DateTime.UtcNow - TimeSpan.FromHours(1));

        Assert.True(FileUtil.Save(new MemoryStream([1, 2]), "d/file.bin"));

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh), "a save under way elsewhere keeps its file");
        Assert.True(File.Exists(notOurs));
        Assert.True(File.Exists(upperCase));
        Assert.True(File.Exists(elsewhere));
    }

    [Fact]
    public void SaveOfAnAbsentStreamFailsWithoutTouchingTheDisk()
    {
        // The casts pick the overload, as a bare null would fit both. That folder x is absent
        // afterwards shows the null check comes before folders are created.
        Assert.False(FileUtil.Save((MemoryStream?)null, "x/y.bin"));
        Assert.False(FileUtil.Save((char[]?)null, "x/y.txt"));
        Assert.False(Directory.Exists(_roots.Writable.Combine("x")));
    }

    /// <summary>
    /// A caller may hand over either kind of MemoryStream. TryGetBuffer succeeds for the first and
    /// fails for the second, so both ways of reaching the bytes need the same result.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SaveWritesOnlyTheRemainingBytesAndLeavesTheStreamWhereItWas(bool publicBuffer)
    {
        var data = Encoding.ASCII.GetBytes("0123456789");
        // A stream over a given array keeps its buffer private; the other kind exposes it.
        var m = publicBuffer ? new MemoryStream() : new MemoryStream(data, writable: false);
        if (publicBuffer) m.Write(data);
        // Writing leaves the position at 10, so it is set for both kinds. From 4, six of the ten
        // bytes remain: "456789".
        m.Position = 4;

        Assert.True(FileUtil.Save(m, "mid.bin"));

        Assert.Equal("456789", File.ReadAllText(_roots.Writable.Combine("mid.bin")));
        // The position is put back, so the caller can read or save the same bytes again.
        Assert.Equal(4, m.Position);
    }

    [Fact]
    public void SaveOfAStreamAtItsEndWritesAnEmptyFile()
    {
        var m = new MemoryStream([1, 2, 3]);
        // The position equals the length, so zero bytes remain. That counts as a successful save
        // of an empty file, not as a failure.
        m.Position = 3;
        Assert.True(FileUtil.Save(m, "empty.bin"));
        Assert.Empty(File.ReadAllBytes(_roots.Writable.Combine("empty.bin")));
    }

    [Fact]
    public void ASecondSaveReplacesTheOlderCopy()
    {
        // The first text is the longer one on purpose: overwriting in place without truncating
        // would leave "new and longer".
        Assert.True(FileUtil.Save(new MemoryStream(Encoding.UTF8.GetBytes("old and longer")), "f.txt"));
        Assert.True(FileUtil.Save(new MemoryStream(Encoding.UTF8.GetBytes("new")), "f.txt"));
        Assert.Equal("new", File.ReadAllText(_roots.Writable.Combine("f.txt")));
        Assert.Equal(["f.txt"], FilesUnderWritable());
    }

    [Fact]
    public void ANameAsLongAsTheFileSystemAllowsCanBeSavedAndReplaced()
    {
        // 251 letters plus ".txt" make 255. A temporary named by adding a suffix to the target's
        // name would go over the limit, so its name must not grow with the target's.
        var name = "long/" + new string('n', 251) + ".txt"; // 255 bytes, the usual limit for one name
        Assert.True(FileUtil.Save(new MemoryStream(Encoding.UTF8.GetBytes("first")), name));
        Assert.True(FileUtil.Save(new MemoryStream(Encoding.UTF8.GetBytes("second")), name));
        Assert.Equal("second", File.ReadAllText(_roots.Writable.Combine(name.Split('/'))));
        Assert.Equal([name], FilesUnderWritable());
    }

    [Fact]
    public void AnInterruptedWriteKeepsTheOldFileAndLeavesNoPartialFile()
    {
        _roots.Writable.Write("keep/me.lua", "return 'old'");
        using var cap = new CapturingSink();

        // The source breaks after 100,000 of 200,000 bytes, when part of the new content has
        // already been read.
        var failing = new FailingStream(Encoding.UTF8.GetBytes(new string('x', 200_000)), failAfter: 100_000);
        Assert.False(FileUtil.Save(failing, "keep/me.lua"));

        // The old text can survive only if the new bytes go to another file first and take the
        // target's name once complete.
        Assert.Equal("return 'old'", File.ReadAllText(_roots.Writable.Combine("keep", "me.lua")));
        Assert.Equal(["keep/me.lua"], FilesUnderWritable());
        // The exception does not reach the caller: its message is logged unchanged and Save
        // answers false.
        Assert.Contains(new LogEntry(LogLevel.Error, FailingStream.Message), cap.Entries);
        Assert.True(failing.BytesDelivered > 0, "the write should have started before it broke");
    }

    [Fact]
    public void ASaveOverAFolderFailsAndLeavesTheFolder()
    {
        // The inner folder makes "taken" non-empty, so a save that replaced or deleted folders
        // would show. The empty file list afterwards proves that the temporary is cleaned up when
        // the target can't be replaced.
        Directory.CreateDirectory(_roots.Writable.Combine("taken", "inner"));
        using var cap = new CapturingSink();

        Assert.False(FileUtil.Save(new MemoryStream([1]), "taken"));

        Assert.True(Directory.Exists(_roots.Writable.Combine("taken", "inner")));
        Assert.Empty(FilesUnderWritable());
        Assert.Single(cap.Texts(LogLevel.Error));
    }

    [Fact]
    public void SaveOfCharactersWritesUtf8WithoutAByteOrderMark()
    {
        Assert.True(FileUtil.Save("héllo 世界".ToCharArray(), "t/text.txt"));
        var bytes = File.ReadAllBytes(_roots.Writable.Combine("t", "text.txt"));
        // The text takes 13 bytes: five ASCII characters, two bytes for é and three for each of
        // the last two characters. GetBytes adds no mark, so a file starting with one would be
        // three bytes longer and fail here.
        Assert.Equal(Encoding.UTF8.GetBytes("héllo 世界"), bytes);
    }

    [Fact]
    public void CreateFolderByFileNeedsASlash()
    {
        using var cap = new CapturingSink();
        // Without a slash there is no folder part to create, so the answer is false with a
        // warning.
        Assert.False(FileUtil.CreateFolderByFile("noslash.txt"));
        Assert.Equal([new LogEntry(LogLevel.Warning, "CreateFolderByFile failed. not find '/'. filepath:noslash.txt")], cap.Entries);

        // This method takes a full path, not one relative to the root. It creates the folders
        // before the last slash and leaves the file itself alone.
        var full = _roots.Writable.Path + "/p/q/r.txt";
        Assert.True(FileUtil.CreateFolderByFile(full));
        Assert.True(Directory.Exists(_roots.Writable.Combine("p", "q")));
        Assert.False(File.Exists(full));
    }

    [Fact]
    public void CreateFolderByFileReportsAFileInTheWayAsAWarning()
    {
        // A file already holds the name the folder needs, so creating it fails. The failure
        // becomes a warning and false, not an exception.
        _roots.Writable.Write("blocker", "");
        using var cap = new CapturingSink();
        Assert.False(FileUtil.CreateFolderByFile(_roots.Writable.Path + "/blocker/x.txt"));
        Assert.Single(cap.Texts(LogLevel.Warning));
    }

    [Fact]
    public void FremoveDeletesAFileAndAnswersFalseQuietlyForAMissingOne()
    {
        _roots.Writable.Write("d/gone.txt", "x");
        using var cap = new CapturingSink();

        Assert.True(FileUtil.Fremove("d/gone.txt"));
        Assert.False(File.Exists(_roots.Writable.Combine("d", "gone.txt")));
        // A missing file and a folder both give false without a log entry, so callers may delete
        // without checking first. The folder d stays.
        Assert.False(FileUtil.Fremove("d/gone.txt"));
        Assert.False(FileUtil.Fremove("d"));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void FileWarperCreatesFoldersAndDeletesFiles()
    {
        FileWarper.createDir("x/y/z");
        Assert.True(Directory.Exists(_roots.Writable.Combine("x", "y", "z")));
        // Creating a folder that already exists must not throw.
        FileWarper.createDir("x/y/z");

        _roots.Writable.Write("x/f.txt", "1");
        FileWarper.deleteFile("x/f.txt");
        Assert.False(File.Exists(_roots.Writable.Combine("x", "f.txt")));
        Assert.Equal(FileUtil.GetWritePath("q"), FileWarper.getWritePath("q"));
    }

    /// <summary>Hides its buffer and breaks after some bytes, as a full disk or a dying download would.</summary>
    private sealed class FailingStream(byte[] data, int failAfter) : MemoryStream(data, writable: false)
    {
        public const string Message = "simulated failure in the middle of the write";

        public int BytesDelivered { get; private set; }

        /// <summary>
        /// CopyTo and the span form of Read fall back to this override in types derived from
        /// MemoryStream, so the failure is met whichever way the stream is copied.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            if (BytesDelivered >= failAfter) throw new IOException(Message);
            // Reads are cut at the limit so that exactly failAfter bytes are delivered. With a
            // limit of 100,000 and requests of 60,000, the reads give 60,000, then 40,000, and the
            // third throws.
            var n = base.Read(buffer, offset, Math.Min(count, failAfter - BytesDelivered));
            BytesDelivered += n;
            return n;
        }
    }
}
