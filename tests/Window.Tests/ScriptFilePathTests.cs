/*
 * Checks which full path a script's relative path resolves to, for reading and for writing, and
 * which paths are refused. The two roots are static state in FileUtil, so the constructor points
 * them at a temporary folder and Dispose puts the old ones back; xUnit does this around each test
 * case. The files created up front exist in one root, in both or outside them, which lets a result
 * show where the lookup went.
 */
using Core.Resource;
using Engine.Logging;

namespace Window.Tests;

/// <summary>How the JSON and protocol-buffer modules' paths map onto the host's two file roots.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptFilePathTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the roots as they were
    /// before the test replaced them.
    /// </summary>
    private readonly string _oldRead = FileUtil.readOnlyDirectory;
    private readonly string _oldWrite = FileUtil.writeDirectory;

    public ScriptFilePathTests()
    {
        FileUtil.SetReadOnlyDirectory(_dir["ro"]);
        FileUtil.SetWriteDirectory(_dir["rw"]);
        Put("ro/both.json");
        Put("rw/both.json");
        Put("ro/sub/packaged.pb");
        Put("rw/saved.json");
        Put("outside.json");
    }

    public void Dispose()
    {
        FileUtil.SetReadOnlyDirectory(_oldRead);
        FileUtil.SetWriteDirectory(_oldWrite);
        _dir.Dispose();
    }

    private void Put(string relative)
    {
        var full = _dir[relative];
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllText(full, relative);
    }

    /// <summary>
    /// Plain concatenation: the expected value must equal the resolved path character for
    /// character.
    /// </summary>
    private string Rw(string rel) => FileUtil.writeDirectory + rel;

    private string Ro(string rel) => FileUtil.readOnlyDirectory + rel;

    [Theory]
    [InlineData("both.json", "rw")]
    [InlineData("saved.json", "rw")]
    [InlineData("sub/packaged.pb", "ro")]
    [InlineData("sub\\packaged.pb", "ro")]
    [InlineData("./sub/packaged.pb", "ro")]
    [InlineData("new.json", "rw")]
    [InlineData("sub/new.json", "rw")]
    public void The_writable_copy_comes_first_then_the_packaged_one_and_new_files_go_to_the_writable_folder(string path, string root)
    {
        // Only backslashes are normalised. A leading "./" stays in the expected path, so Resolve
        // has to keep it too.
        var rel = path.Replace('\\', '/');
        Assert.Equal(root == "rw" ? Rw(rel) : Ro(rel), ScriptFilePaths.Resolve(path));
    }

    [Theory]
    [InlineData("sub/packaged.pb")]
    [InlineData("both.json")]
    [InlineData("new.json")]
    public void Writes_always_go_to_the_writable_folder_even_when_only_the_package_has_the_file(string path)
    {
        // Reading "sub/packaged.pb" resolves to the packaged copy, while writing the same path
        // must not.
        Assert.Equal(Rw(path), ScriptFilePaths.ResolveWrite(path));
    }

    [Theory]
    [InlineData("")]
    [InlineData("../outside.json")]
    [InlineData("..")]
    [InlineData("sub/../../outside.json")]
    [InlineData("sub\\..\\..\\outside.json")]
    [InlineData("/etc/passwd")]
    [InlineData("\\outside.json")]
    [InlineData("C:/outside.json")]
    [InlineData("c:outside.json")]
    [InlineData("both.json\0.txt")]
    public void Paths_that_could_leave_the_roots_are_refused_and_logged(string path)
    {
        using var cap = new CapturingSink();

        // "outside.json" really exists beside the two roots, so a null for "../outside.json" is a
        // refusal and not a missing file.
        Assert.Null(ScriptFilePaths.Resolve(path));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error);
    }

    [LinkFact]
    public void A_writable_link_that_leads_out_is_refused_and_one_that_stays_inside_is_followed()
    {
        File.CreateSymbolicLink(_dir["rw/escape.json"], _dir["outside.json"]);
        File.CreateSymbolicLink(_dir["rw/alias.json"], _dir["rw/saved.json"]);
        // Leads to the parent of both roots, so "outdir/outside.json" gets out without any ".." in
        // its text.
        Directory.CreateSymbolicLink(_dir["rw/outdir"], _dir.Path);
        using var cap = new CapturingSink();

        Assert.Null(ScriptFilePaths.Resolve("escape.json"));
        Assert.Null(ScriptFilePaths.Resolve("outdir/outside.json"));
        // The result is the link's own path, not that of "saved.json" behind it.
        Assert.Equal(Rw("alias.json"), ScriptFilePaths.Resolve("alias.json"));
        // One error for each refused path, and none for the alias.
        Assert.Equal(2, cap.Entries.Count(e => e.Level == LogLevel.Error));
    }
}
