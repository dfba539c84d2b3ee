/*
 * Checks how FileUtil joins relative names to its two roots, decides whether a file exists and
 * lists folders. The roots and the list of packaged files are static state in FileUtil. FileRoots
 * points the roots at temporary folders, and the tests of path forms then set roots of their own.
 * Lookup tests put files under those folders and compare FileUtil's answers with the paths it
 * builds itself, so they hold wherever the folders lie.
 */
using Core.Resource;
using static Core.Resource.FileUtil.DirectoryType;

namespace Host.Tests.HostBoot;

/// <summary>
/// FileUtil's roots and file list are static, so tests that change them must not overlap. xUnit
/// runs the tests of one collection one after another.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class FileUtilPathTests : IDisposable
{
    private readonly FileRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// Backslashes become slashes first, then a slash is added if the end lacks one: "a\b" gives
    /// "a/b/", while "a/" stays. Null and "" stay empty, because adding a slash there would turn
    /// relative names into absolute ones.
    /// </summary>
    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("a\\b", "a/b/")]
    [InlineData("a/", "a/")]
    [InlineData("C:\\data\\game\\", "C:/data/game/")]
    [InlineData("/abs/dir", "/abs/dir/")]
    [InlineData("/", "/")]
    public void DirectoriesAreStoredWithForwardSlashesAndOneTrailingSlash(string? input, string stored)
    {
        FileUtil.SetReadOnlyDirectory(input);
        FileUtil.SetWriteDirectory(input);
        Assert.Equal(stored, FileUtil.readOnlyDirectory);
        Assert.Equal(stored, FileUtil.writeDirectory);
    }

    [Fact]
    public void PathFormsForEachRoot()
    {
        FileUtil.SetReadOnlyDirectory("/pkg");
        FileUtil.SetWriteDirectory("/data");

        Assert.Equal("/pkg/a/b.txt", FileUtil.GetReadOnlyPath("a/b.txt"));
        // The read-only WWW form carries no "file:" prefix, unlike the writable one below.
        Assert.Equal("/pkg/a/b.txt", FileUtil.GetWWWReadOnlyPath("a/b.txt"));
        Assert.Equal("/data/a/b.txt", FileUtil.GetWritePath("a/b.txt"));
        // An absolute root starts with "/", so four slashes follow the colon.
        Assert.Equal("file:////data/a/b.txt", FileUtil.GetWWWWritePath("a/b.txt"));
        Assert.Equal("/data/a/b.txt", FileUtil.FilePath("a/b.txt", WritePath));
        Assert.Equal("/pkg/a/b.txt", FileUtil.FilePath("a/b.txt", ReadPath));
        // FixPath stands for no single root, so it yields "" even with both roots set. An empty or
        // null name also gives "" and not the bare root.
        Assert.Equal("", FileUtil.FilePath("a/b.txt", FixPath));
        Assert.Equal("", FileUtil.FilePath("", WritePath));
        Assert.Equal("", FileUtil.FilePath(null!, ReadPath));
    }

    [Fact]
    public void EmptyRootsLeaveRelativePathsAsTheyAre()
    {
        FileUtil.SetReadOnlyDirectory("");
        FileUtil.SetWriteDirectory(null);
        Assert.Equal("x/y", FileUtil.GetReadOnlyPath("x/y"));
        Assert.Equal("x/y", FileUtil.GetWritePath("x/y"));
        Assert.Equal("file:///x/y", FileUtil.GetWWWWritePath("x/y"));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void ResolutionPrefersTheWritableCopy(bool writable, bool packaged)
    {
        const string rel = "sub/file.bin";
        if (writable) _roots.Writable.Write(rel, "w");
        if (packaged) _roots.ReadOnly.Write(rel, "r");

        var found = FileUtil.FileExist(rel, out var full);

        // A packaged file on disk doesn't count as found here, so the answer follows the writable
        // copy alone.
        Assert.Equal(writable, found);
        Assert.Equal(writable ? FileUtil.GetWritePath(rel) : "", full);
        Assert.Equal(writable, FileUtil.FileExist(rel));
        Assert.Equal(writable, FileUtil.FileExist(rel, WritePath));
        // Nothing lists the package, so the read-only test never answers true.
        Assert.False(FileUtil.FileExist(rel, ReadPath));
        Assert.False(FileUtil.FileExist(rel, FixPath));
        // Without a writable copy the package path comes back unchecked, even in the case where
        // neither copy exists.
        Assert.Equal(writable ? FileUtil.GetWWWWritePath(rel) : FileUtil.GetReadOnlyPath(rel), FileUtil.GetWWWFixPath(rel));
    }

    [Fact]
    public void AListedPackagedFileIsFoundWhenNoWritableCopyExists()
    {
        // No file is written to disk: being in the list is enough to be found. The names are
        // relative to the package, and the lookup is case-sensitive whatever the file system does.
        FileUtil.fileSet = ["only/packaged.txt"];
        Assert.True(FileUtil.FileExist("only/packaged.txt", ReadPath));
        Assert.True(FileUtil.FileExist("only/packaged.txt", out var full));
        Assert.Equal(FileUtil.GetReadOnlyPath("only/packaged.txt"), full);
        Assert.False(FileUtil.FileExist("only/Packaged.txt", ReadPath));
    }

    [Fact]
    public void AFolderIsNotAFileAndEmptyNamesAreNeverFound()
    {
        Directory.CreateDirectory(_roots.Writable.Combine("folder"));
        Assert.False(FileUtil.FileExist("folder", WritePath));
        Assert.False(FileUtil.FileExist("", WritePath));
        // The out path is set to "" on failure, so callers never see a half-built path.
        Assert.False(FileUtil.FileExist(null!, out var full));
        Assert.Equal("", full);
    }

    [Fact]
    public void ListingsFollowTheTreeInPreOrder()
    {
        _roots.Writable.Write("t/1.txt", "");
        _roots.Writable.Write("t/a/2.txt", "");
        _roots.Writable.Write("t/a/b/3.txt", "");
        _roots.Writable.Write("t/c/4.txt", "");
        var root = FileUtil.GetWritePath("t");

        var dirs = FileUtil.GetDirs(root);
        // The three are t/a, t/a/b and t/c. The starting folder is not in its own list, which is
        // why it is put in front when folderOrder is built below.
        Assert.Equal(3, dirs.Count);
        // Pre-order: each folder comes before the folders inside it.
        Assert.True(dirs.IndexOf(root + "/a") < dirs.IndexOf(root + "/a/b"));
        Assert.Equal([root + "/1.txt"], FileUtil.GetFileName(root));

        var all = FileUtil.GetAllFileName(root);
        Assert.Equal(root + "/1.txt", all[0]);
        // Names are sorted before comparing because the order of sibling folders is not promised.
        Assert.Equal(
            ["1.txt", "2.txt", "3.txt", "4.txt"],
            all.Select(Path.GetFileName).Order());
        // Files come folder by folder, in the order of the folder list.
        var folderOrder = new List<string> { root }.Concat(dirs).ToList();
        // Each file gets the index of its folder. If a is listed before c the ranks are 0, 1, 2,
        // 3. Ranks that are already sorted show that the listing never returns to an earlier
        // folder.
        var ranks = all.Select(f => folderOrder.IndexOf(Path.GetDirectoryName(f)!)).ToList();
        Assert.Equal(ranks.Order(), ranks);

        // The two listings treat a missing folder differently: files give an empty list, folders
        // throw.
        Assert.Empty(FileUtil.GetFileName(root + "/missing"));
        Assert.Throws<DirectoryNotFoundException>(() => FileUtil.GetDirs(root + "/missing"));
    }
}
