/*
 * Checks FileUtil.deleteDirs against real folders in temporary roots, covering the order of
 * deletion, the log lines, absent folders and symbolic links. Each test builds a tree under the
 * writable root, passes a name relative to that root, then looks at the disk and, in most cases,
 * at the captured log. The Outside root holds content that must survive when a link to it is
 * deleted.
 */
using Core.Resource;
using Engine.Logging;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class DeleteDirsTests : IDisposable
{
    private readonly FileRoots _roots = new();

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// The underscore keeps this method from hiding System.IO.File, which the link test calls.
    /// </summary>
    private static string File_(string full) => "删除文件:" + full + "__over";
    private static string Folder(string full) => "删除文件夹:" + full + "__over";

    [Fact]
    public void DeletesDepthFirstLoggingEachFileThenItsFolder()
    {
        var w = _roots.Writable;
        w.Write("tree/top.txt", "");
        w.Write("tree/a/mid.txt", "");
        w.Write("tree/a/b/deep.txt", "");
        using var cap = new CapturingSink();

        FileUtil.deleteDirs("tree");

        var tree = Path.GetFullPath(w.Combine("tree"));
        // Within a folder the subfolders go before its own files, so mid.txt follows everything in
        // b. A folder comes last because it has to be empty by then.
        Assert.Equal(
        [
            File_(Path.Combine(tree, "a", "b", "deep.txt")),
            Folder(Path.Combine(tree, "a", "b")),
            File_(Path.Combine(tree, "a", "mid.txt")),
            Folder(Path.Combine(tree, "a")),
            File_(Path.Combine(tree, "top.txt")),
            Folder(tree),
        ], cap.Entries.Select(e => e.Text));
        Assert.All(cap.Entries, e => Assert.Equal(LogLevel.Info, e.Level));
        Assert.False(Directory.Exists(tree));
        Assert.True(Directory.Exists(w.Path));
    }

    /// <summary>
    /// Covers a relative name, a null DirectoryInfo and a DirectoryInfo for a path that does not
    /// exist; all three return without throwing or logging.
    /// </summary>
    [Fact]
    public void AMissingOrAbsentFolderIsNothingToDo()
    {
        using var cap = new CapturingSink();
        FileUtil.deleteDirs("not/there");
        FileUtil.deleteDirs((DirectoryInfo?)null);
        FileUtil.deleteDirs(new DirectoryInfo(_roots.Writable.Combine("nope")));
        Assert.Empty(cap.Entries);
    }

    [Fact]
    public void LinkedFoldersAreRemovedAsLinksWithoutEnteringThem()
    {
        _roots.Outside.Write("keep/inside.txt", "x");
        _roots.Writable.Write("tree/own.txt", "");
        var link = _roots.Writable.Combine("tree", "link");
        Directory.CreateSymbolicLink(link, _roots.Outside.Combine("keep"));
        var topLink = _roots.Writable.Combine("top");
        Directory.CreateSymbolicLink(topLink, _roots.Outside.Combine("keep"));
        using var cap = new CapturingSink();

        FileUtil.deleteDirs("tree");
        FileUtil.deleteDirs("top");

        Assert.True(File.Exists(_roots.Outside.Combine("keep", "inside.txt")));
        Assert.False(Directory.Exists(_roots.Writable.Combine("tree")));
        // The link's target still exists, so this path would still resolve if the link had been
        // left behind.
        Assert.False(Path.Exists(topLink));
        // A link to a folder is logged with the file wording, as it is removed like a single entry
        // and not walked.
        Assert.Contains(File_(Path.GetFullPath(link)), cap.Entries.Select(e => e.Text));
        Assert.DoesNotContain(cap.Entries, e => e.Text.Contains("inside.txt"));
    }

    [Fact]
    public void AFolderLinkLoopDoesNotRecurseForever()
    {
        Directory.CreateDirectory(_roots.Writable.Combine("loop"));
        Directory.CreateSymbolicLink(_roots.Writable.Combine("loop", "again"), _roots.Writable.Combine("loop"));

        // The link points back at its own parent, yet the listing holds it once: GetDirs reports a
        // link without descending into it, which is what lets the deletion end.
        Assert.Equal([_roots.Writable.Combine("loop", "again")], FileUtil.GetDirs(_roots.Writable.Combine("loop")));
        FileUtil.deleteDirs("loop");
        Assert.False(Directory.Exists(_roots.Writable.Combine("loop")));
    }
}
