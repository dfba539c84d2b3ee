/*
 * Checks how a FileRoot judges a relative path and what full path it hands back. One group of
 * cases needs the text alone, the other needs symbolic links on disk. The constructor lays out a
 * root folder and a sibling folder outside it, each holding one file, and the link cases add their
 * links to that layout. Resolve gives both results at once: a verdict as its return value and the
 * joined path as an out argument.
 */
using Engine.Files;

namespace Engine.Tests.Files;

/// <summary>The one rule for relative paths inside a root, on text and on a real folder with links.</summary>
public sealed class FileRootTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly string _root;
    private readonly string _outside;

    /// <summary>
    /// xUnit makes a new instance for each test case, so the links created by one case are not
    /// there when the next one runs.
    /// </summary>
    public FileRootTests()
    {
        _root = Path.Combine(_dir.Path, "root");
        _outside = Path.Combine(_dir.Path, "outside");
        Directory.CreateDirectory(Path.Combine(_root, "real"));
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_root, "real", "in.txt"), "in");
        File.WriteAllText(Path.Combine(_outside, "out.txt"), "out");
    }

    public void Dispose() => _dir.Dispose();

    private FileRoot Root => new(_root);

    /// <summary>
    /// Both slashes separate segments, and ".." counts only as a whole segment, so "dots../x" is
    /// inside. A parent step is refused even where it would land inside again, as in "a/../b.txt".
    /// Null, empty and "." mean the root itself.
    /// </summary>
    public static TheoryData<string?, PathCheck> Texts => new()
    {
        { "a.txt", PathCheck.Inside },
        { "a/b/c.txt", PathCheck.Inside },
        { "./a.txt", PathCheck.Inside },
        { "a//b.txt", PathCheck.Inside },
        { "name..with..dots", PathCheck.Inside },
        { "...", PathCheck.Inside },
        { "dots../x", PathCheck.Inside },
        { "a\\b.txt", PathCheck.Inside },
        { "", PathCheck.IsRoot },
        { null, PathCheck.IsRoot },
        { ".", PathCheck.IsRoot },
        { "./", PathCheck.IsRoot },
        { "..", PathCheck.ParentStep },
        { "../outside/out.txt", PathCheck.ParentStep },
        { "a/../b.txt", PathCheck.ParentStep },
        { "a/..", PathCheck.ParentStep },
        { "a\\..\\..\\outside", PathCheck.ParentStep },
        { "..\\x", PathCheck.ParentStep },
        { "/etc/passwd", PathCheck.Rooted },
        { "\\outside.txt", PathCheck.Rooted },
        { "C:/outside.txt", PathCheck.Rooted },
        { "c:outside.txt", PathCheck.Rooted },
        { "c:\\x", PathCheck.Rooted },
        { "a\0b", PathCheck.NulCharacter },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void The_text_alone_decides_everything_but_links(string? relative, PathCheck expected)
    {
        Assert.Equal(expected, Root.Resolve(relative, out var full));
        // The full path is plain joining and is filled in for refused paths too, so callers must
        // go by the verdict and not by whether a path came back. A null relative path adds nothing
        // after the slash.
        Assert.Equal(_root + "/" + relative, full);
        if (expected is not (PathCheck.Inside or PathCheck.IsRoot)) Assert.Equal(expected, FileRoot.CheckText(relative));
    }

    [Fact]
    public void A_full_path_into_the_root_is_still_refused_as_rooted()
    {
        Assert.Equal(PathCheck.Rooted, Root.Resolve(Path.Combine(_root, "real", "in.txt"), out _));
    }

    /// <summary>
    /// A slash is added only to a non-empty directory that does not end in a separator. An empty
    /// directory gives an empty prefix, and a trailing backslash is kept as it is.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("data", "data/")]
    [InlineData("data/", "data/")]
    [InlineData("data\\", "data\\")]
    public void Relative_paths_are_appended_to_the_root_with_one_slash(string directory, string prefix)
    {
        Assert.Equal(prefix, new FileRoot(directory).Prefix);
        new FileRoot(directory).Resolve("x/y.txt", out var full);
        Assert.Equal(prefix + "x/y.txt", full);
    }

    /// <summary>
    /// The flag says whether the last entry itself will be opened. Without it "outfile.txt" passes,
    /// as only the folders on the way are followed; with it, the link's target counts. A dangling
    /// link is judged by where it points, and missing folders hold no links that could lead out.
    /// </summary>
    public static TheoryData<string, bool, PathCheck> Links => new()
    {
        // path, opened through, verdict
        { "inlink/in.txt", false, PathCheck.Inside },
        { "outlink/out.txt", false, PathCheck.LinkLeadsOut },
        { "outlink/new/deeper.txt", true, PathCheck.LinkLeadsOut },
        { "inlink/chain/out.txt", false, PathCheck.LinkLeadsOut },
        { "outfile.txt", false, PathCheck.Inside },
        { "outfile.txt", true, PathCheck.EntryLinkLeadsOut },
        { "outlink", true, PathCheck.EntryLinkLeadsOut },
        { "infile.txt", true, PathCheck.Inside },
        { "dangling.txt", true, PathCheck.EntryLinkLeadsOut },
        { "missing/folder/file.txt", true, PathCheck.Inside },
    };

    [LinkTheory]
    [MemberData(nameof(Links))]
    public void Links_may_be_used_while_they_stay_inside(string relative, bool opensEntry, PathCheck expected)
    {
        Directory.CreateSymbolicLink(Path.Combine(_root, "inlink"), Path.Combine(_root, "real"));
        Directory.CreateSymbolicLink(Path.Combine(_root, "outlink"), _outside);
        // This link sits inside the real folder, so "inlink/chain" first follows a link that stays
        // inside and then one that leaves. Checking only the first link on the path would miss it.
        Directory.CreateSymbolicLink(Path.Combine(_root, "real", "chain"), _outside);
        File.CreateSymbolicLink(Path.Combine(_root, "outfile.txt"), Path.Combine(_outside, "out.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "infile.txt"), Path.Combine(_root, "real", "in.txt"));
        File.CreateSymbolicLink(Path.Combine(_root, "dangling.txt"), Path.Combine(_outside, "gone.txt"));

        Assert.Equal(expected, Root.Resolve(relative, out var full, opensEntry));
        Assert.Equal(_root + "/" + relative, full);
    }
}
