/*
 * Runs each FileUtil and FileWarper operation that changes the disk with paths that try to leave
 * the writable root, and checks that it is refused with one error log and no change. The
 * constructor puts two files in a folder beside the root as bait, and AssertOutsideIntact later
 * confirms that they are unchanged and alone. Run maps an Op to its call, so one table of paths
 * serves all the operations. Further tests cover the root itself, symbolic links and unusual names
 * that must still work.
 */
using Core.Resource;
using Engine.Logging;

namespace Host.Tests.HostBoot;

/// <summary>Relative paths for the writable directory must never reach outside it.</summary>
[Collection(HostBootCollection.Name)]
public sealed class HostilePathTests : IDisposable
{
    private readonly FileRoots _roots = new();
    private readonly string _outsideName;

    public HostilePathTests()
    {
        // The outside folder is a sibling of the writable root, so "../<name>" points into it.
        _outsideName = Path.GetFileName(_roots.Outside.Path);
        // AssertOutsideIntact relies on exactly this content: two files and one subfolder. Change
        // both together.
        _roots.Outside.Write("victim.txt", "precious");
        _roots.Outside.Write("sub/victim.txt", "precious");
    }

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// Hostile pairs each member with each path. A new member also needs a case in Run, or nothing
    /// would be called and the log check would fail.
    /// </summary>
    public enum Op { Save, SaveChars, Fremove, DeleteDirs, CreateDir, DeleteFile }

    /// <summary>
    /// Gives 13 paths times 6 operations, 78 cases. The data is static and made before the folders
    /// exist, so {out} and {abs} are filled in later by Expand. "a/../b.txt" would end inside the
    /// root and is still refused, so a ".." segment is enough. Backslash and drive forms are
    /// refused on each platform, even where they are ordinary characters.
    /// </summary>
    public static TheoryData<string, Op> Hostile()
    {
        string[] paths =
        [
            "../{out}/victim.txt",
            "../{out}/sub",
            "a/../../{out}/victim.txt",
            "a/../b.txt",
            "..",
            "..\\{out}\\victim.txt",
            "{abs}/victim.txt",
            "{abs}/sub",
            "/{out}/victim.txt",
            "\\{out}\\victim.txt",
            "C:/{out}/victim.txt",
            "c:\\x",
            "a\0b",
        ];
        var data = new TheoryData<string, Op>();
        foreach (var p in paths)
            foreach (var op in Enum.GetValues<Op>())
                data.Add(p, op);
        return data;
    }

    private string Expand(string p) => p.Replace("{out}", _outsideName).Replace("{abs}", _roots.Outside.Path);

    /// <summary>
    /// Operations with a result must answer false. The others return nothing, so they must not
    /// throw, and their refusal shows only in the log and on disk.
    /// </summary>
    private static void Run(Op op, string path)
    {
        switch (op)
        {
            case Op.Save: Assert.False(FileUtil.Save(new MemoryStream([1, 2, 3]), path)); break;
            case Op.SaveChars: Assert.False(FileUtil.Save("evil".ToCharArray(), path)); break;
            case Op.Fremove: Assert.False(FileUtil.Fremove(path)); break;
            case Op.DeleteDirs: FileUtil.deleteDirs(path); break;
            case Op.CreateDir: FileWarper.createDir(path); break;
            case Op.DeleteFile: FileWarper.deleteFile(path); break;
        }
    }

    private void AssertOutsideIntact()
    {
        Assert.Equal("precious", File.ReadAllText(_roots.Outside.Combine("victim.txt")));
        Assert.Equal("precious", File.ReadAllText(_roots.Outside.Combine("sub", "victim.txt")));
        // The counts catch files or folders added outside, which the content checks would miss.
        Assert.Equal(2, Directory.GetFiles(_roots.Outside.Path, "*", SearchOption.AllDirectories).Length);
        Assert.Single(Directory.GetDirectories(_roots.Outside.Path));
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AHostileRelativePathIsRefusedWithAnErrorLog(string template, Op op)
    {
        var path = Expand(template);
        using var cap = new CapturingSink();

        Run(op, path);

        // Entries of all levels are counted, so a refusal logs once and adds no warning beside the
        // error.
        var error = Assert.Single(cap.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.StartsWith("[FileUtil ", error.Text);
        AssertOutsideIntact();
        // The root is still empty, so the refusal comes before folders such as "a" are created.
        Assert.Empty(Directory.GetFileSystemEntries(_roots.Writable.Path));
    }

    [Theory]
    [InlineData(Op.Save)]
    [InlineData(Op.Fremove)]
    [InlineData(Op.DeleteDirs)]
    public void TheWritableRootItselfIsNoTarget(Op op)
    {
        _roots.Writable.Write("kept.txt", "k");
        using var cap = new CapturingSink();

        // Both "" and "./" name the root, where a delete would wipe all saved data. Each call must
        // log its own error, hence two below.
        Run(op, "");
        Run(op, "./");

        Assert.Equal(2, cap.Texts(LogLevel.Error).Count());
        Assert.True(File.Exists(_roots.Writable.Combine("kept.txt")));
    }

    [Fact]
    public void CreatingTheRootFolderItselfIsHarmlessAndAllowed()
    {
        using var cap = new CapturingSink();
        // The root already exists, so there is nothing to change and nothing to log.
        FileWarper.createDir("");
        FileWarper.createDir("./");
        Assert.Empty(cap.Entries);
    }

    [Theory]
    [InlineData("link/victim.txt", Op.Save)]
    [InlineData("link/victim.txt", Op.Fremove)]
    [InlineData("link/new.txt", Op.SaveChars)]
    [InlineData("link/sub", Op.DeleteDirs)]
    [InlineData("link/newdir", Op.CreateDir)]
    [InlineData("link/victim.txt", Op.DeleteFile)]
    public void AFolderLinkLeadingOutsideIsNotAWayOut(string path, Op op)
    {
        // These paths contain no "..", so checking the text alone would let them through. The link
        // has to be resolved to see that the target lies outside.
        Directory.CreateSymbolicLink(_roots.Writable.Combine("link"), _roots.Outside.Path);
        using var cap = new CapturingSink();

        Run(op, path);

        Assert.Single(cap.Texts(LogLevel.Error));
        AssertOutsideIntact();
    }

    [Fact]
    public void AFolderLinkInsideTheRootMayBeUsed()
    {
        Directory.CreateDirectory(_roots.Writable.Combine("real"));
        // The rule is where a link ends, not that it is a link: this one resolves to a folder
        // under the root.
        Directory.CreateSymbolicLink(_roots.Writable.Combine("alias"), _roots.Writable.Combine("real"));

        Assert.True(FileUtil.Save(new MemoryStream([7]), "alias/f.bin"));
        Assert.Equal([7], File.ReadAllBytes(_roots.Writable.Combine("real", "f.bin")));
    }

    /// <summary>
    /// Dots are refused only as a whole ".." segment. Inside a longer name, or as "...", they are
    /// ordinary characters, and "./" and doubled slashes do no harm.
    /// </summary>
    [Theory]
    [InlineData("plain.txt")]
    [InlineData("./dot/start.txt")]
    [InlineData("a//double/slash.txt")]
    [InlineData("name..with..dots.txt")]
    [InlineData("...")]
    [InlineData("trailing/dots../x.txt")]
    public void OrdinaryRelativePathsAreAccepted(string path)
    {
        using var cap = new CapturingSink();
        Assert.True(FileUtil.Save(new MemoryStream([1]), path));
        // Removing by the same path shows that saving and deleting resolve it alike.
        Assert.True(FileUtil.Fremove(path));
        Assert.Empty(cap.Entries);
    }
}
