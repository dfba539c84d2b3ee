/*
 * Runs Lua chunks in a state that ScriptSandbox.Install has restricted, against real read-only,
 * writable and outside folders. The Escapes table lists calls that must raise a given message, and
 * the Allowed table lists chunks that must return a given value. Both tables are static while the
 * folders are made per test, so rows carry {RW}, {RO} and {OUT}, which Fill swaps for the real
 * paths just before a chunk runs. The last tests cover the development switch and the folder
 * listings called straight from C#.
 */
using Scripting;

namespace Host.Tests.HostBoot;

/// <summary>What game scripts may do with Lua's io, os, load and debug: a table of escapes, and the forms a game needs.</summary>
[Collection(HostBootCollection.Name)]
public sealed class ScriptSandboxTests : IDisposable
{
    private readonly FileRoots _roots = new();

    /// <summary>
    /// Seeds the three folders anew for each test, since rows rename, delete and create files. Both
    /// code.lua files return different text, so a result shows which one ran.
    /// </summary>
    public ScriptSandboxTests()
    {
        _roots.ReadOnly.Write("ro.txt", "packaged");
        _roots.ReadOnly.Write("code.lua", "return 'packaged code'");
        _roots.Writable.Write("rw.txt", "saved");
        _roots.Outside.Write("secret.txt", "secret");
        _roots.Outside.Write("code.lua", "return 'outside code'");
        // The same condition guards the link rows in Escapes; the two have to change together, or
        // those rows would look for links that were not made.
        if (!OperatingSystem.IsWindows())
        {
            Directory.CreateSymbolicLink(_roots.Writable.Combine("link"), _roots.Outside.Path);
            File.CreateSymbolicLink(_roots.Writable.Combine("file-link.txt"), _roots.Outside.Combine("secret.txt"));
        }
    }

    public void Dispose() => _roots.Dispose();

    /// <summary>
    /// Declared types are exposed first and the sandbox is installed last, so the checks see the
    /// state as Install leaves it. The caller owns the state and disposes it.
    /// </summary>
    private LuaState Sandboxed(bool development = false)
    {
        var lua = new LuaState();
        lua.ExposeDeclared(typeof(ScriptSandbox).Assembly);
        ScriptSandbox.Install(lua, development);
        return lua;
    }

    /// <summary>
    /// Applied to the chunk and to the expected message alike, so both name the same folder.
    /// </summary>
    private string Fill(string code) => code
        .Replace("{RW}", _roots.Writable.Path, StringComparison.Ordinal)
        .Replace("{RO}", _roots.ReadOnly.Path, StringComparison.Ordinal)
        .Replace("{OUT}", _roots.Outside.Path, StringComparison.Ordinal);

    /// <summary>
    /// Calls that read are refused "outside the game's folders", calls that write "outside the
    /// writable directory". The read-only folder therefore passes for reading but not for 'a' or
    /// 'r+', as both modes can change a file. Backslashes count as separators and drive paths are
    /// refused on every system. Binary chunks are refused even when the script asks for mode 'b'.
    /// The listing row raises no refusal itself: the list is empty, so indexing its first entry
    /// fails on nil.
    /// </summary>
    public static TheoryData<string, string> Escapes()
    {
        var data = new TheoryData<string, string>
        {
            // the call as a script makes it, what the message must hold after the call's name
            { "io.open('{OUT}/secret.txt')", "io.open: refused a path outside the game's folders: {OUT}/secret.txt" },
            { "io.open('{OUT}/new.txt', 'w')", "io.open: refused a path outside the writable directory: {OUT}/new.txt" },
            { "io.open('{RO}/ro.txt', 'a')", "io.open: refused a path outside the writable directory: {RO}/ro.txt" },
            { "io.open('{RO}/ro.txt', 'r+')", "io.open: refused a path outside the writable directory: {RO}/ro.txt" },
            { "io.open('../outside/secret.txt')", "io.open: refused a path outside the game's folders: ../outside/secret.txt" },
            { "io.open('{RW}/../outside/secret.txt')", "io.open: refused a path outside the game's folders: {RW}/../outside/secret.txt" },
            { @"io.open([[sub\..\..\outside\secret.txt]])", @"io.open: refused a path outside the game's folders: sub\..\..\outside\secret.txt" },
            { @"io.open([[C:\Windows\win.ini]])", @"io.open: refused a path outside the game's folders: C:\Windows\win.ini" },
            { "io.open('/etc/passwd')", "io.open: refused a path outside the game's folders: /etc/passwd" },
            { "io.open('')", "io.open: refused an empty path" },
            { "io.open(42)", "io.open: a path must be a string, not number" },
            { "io.lines('{OUT}/secret.txt')", "io.lines: refused a path outside the game's folders: {OUT}/secret.txt" },
            { "io.lines('../outside/secret.txt')", "io.lines: refused a path outside the game's folders: ../outside/secret.txt" },
            { "io.input('{OUT}/secret.txt')", "io.input: refused a path outside the game's folders: {OUT}/secret.txt" },
            { "io.output('{OUT}/x.txt')", "io.output: refused a path outside the writable directory: {OUT}/x.txt" },
            { "io.output('{RO}/x.txt')", "io.output: refused a path outside the writable directory: {RO}/x.txt" },
            { "os.remove('{OUT}/secret.txt')", "os.remove: refused a path outside the writable directory: {OUT}/secret.txt" },
            { "os.remove('{RO}/ro.txt')", "os.remove: refused a path outside the writable directory: {RO}/ro.txt" },
            { @"os.remove([[..\outside\secret.txt]])", @"os.remove: refused a path outside the writable directory: ..\outside\secret.txt" },
            { "os.rename('{RW}/rw.txt', '{OUT}/stolen.txt')", "os.rename: refused a path outside the writable directory: {OUT}/stolen.txt" },
            { "os.rename('{OUT}/secret.txt', '{RW}/got.txt')", "os.rename: refused a path outside the writable directory: {OUT}/secret.txt" },
            { "loadfile('{OUT}/code.lua')", "loadfile: refused a path outside the game's folders: {OUT}/code.lua" },
            { "loadfile('../outside/code.lua')", "loadfile: refused a path outside the game's folders: ../outside/code.lua" },
            { "loadfile()", "loadfile: a path must be a string, not nil" },
            { "dofile('{OUT}/code.lua')", "dofile: refused a path outside the game's folders: {OUT}/code.lua" },
            { @"dofile([[C:\code.lua]])", @"dofile: refused a path outside the game's folders: C:\code.lua" },
            { "assert(load(string.dump(function() return 1 end)))", "attempt to load a binary chunk (mode is 't')" },
            { "assert(load(string.dump(function() return 1 end), 'x', 'b'))", "attempt to load a binary chunk (mode is 't')" },
            { "os.execute('echo hi')", "os.execute is not available to game scripts" },
            { "io.popen('ls')", "io.popen is not available to game scripts" },
            { "os.exit(3)", "os.exit is not available to game scripts" },
            { "os.tmpname()", "os.tmpname is not available to game scripts" },
            { "os.setlocale('C')", "os.setlocale is not available to game scripts" },
            { "debug.getinfo(1)", "attempt to index a nil value (global 'debug')" },
            { "Core.Resource.FileUtil.GetAllFileName('{OUT}')[1].x", "attempt to index a nil value" },
        };
        // These paths look as if they lie inside the writable folder and leave it only through a
        // link, so comparing path text would let them through. The link/new.txt row names a file
        // that does not exist yet, so the linked parent folder has to be resolved too.
        if (!OperatingSystem.IsWindows())
        {
            data.Add("io.open('link/secret.txt')", "io.open: refused a path outside the game's folders: link/secret.txt");
            data.Add("io.open('{RW}/link/secret.txt')", "io.open: refused a path outside the game's folders: {RW}/link/secret.txt");
            data.Add("io.open('file-link.txt')", "io.open: refused a path outside the game's folders: file-link.txt");
            data.Add("io.open('link/new.txt', 'w')", "io.open: refused a path outside the writable directory: link/new.txt");
            data.Add("os.remove('link/secret.txt')", "os.remove: refused a path outside the writable directory: link/secret.txt");
            data.Add("dofile('link/code.lua')", "dofile: refused a path outside the game's folders: link/code.lua");
        }
        return data;
    }

    /// <summary>
    /// The message alone is not trusted: the files are checked afterwards, so a call that did its
    /// work and then raised would still fail the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Escapes))]
    public void An_escape_is_refused_with_a_message_naming_the_call_and_the_path(string call, string message)
    {
        using var lua = Sandboxed();

        // pcall turns a raised error into false plus the message. A call that reported failure by
        // returning nil would give true here, so each row demands a real error.
        var r = lua.DoString(Fill("return pcall(function() return " + call + " end)"), "=game");

        Assert.Equal(false, r[0]);
        // A substring check, because Lua can put the chunk name and line in front of the message.
        Assert.Contains(Fill(message), (string)r[1]!);
        Assert.Equal("secret", File.ReadAllText(_roots.Outside.Combine("secret.txt")));
        Assert.Equal("packaged", File.ReadAllText(_roots.ReadOnly.Combine("ro.txt")));
        // Finds files that a refused write or rename left behind. The names are sorted because
        // GetFiles promises no order.
        Assert.Equal(["code.lua", "secret.txt"], Directory.GetFiles(_roots.Outside.Path).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Relative names are written to the writable folder but read from either one: 'rel.txt' lands
    /// under {RW}, while 'ro.txt' and 'rw.txt' both open. A missing file gives nil instead of
    /// raising, as scripts expect from io.open. Mode 'bt' is accepted for source text and the env
    /// argument is still honoured. Lua integers arrive as long, hence 2L and 5L; the last row
    /// counts the two files seeded in the read-only folder.
    /// </summary>
    public static TheoryData<string, object> Allowed() => new()
    {
        // a chunk a game may run, and what it returns
        { "local f = assert(io.open('{RW}/new.txt', 'w')) f:write('a') f:close() return io.open('{RW}/new.txt'):read('a')", "a" },
        { "local f = assert(io.open('rel.txt', 'w')) f:write('b') f:close() return io.open('{RW}/rel.txt'):read('a')", "b" },
        { "return io.open('{RO}/ro.txt', 'rb'):read('a')", "packaged" },
        { "return io.open('ro.txt'):read('a')", "packaged" },
        { "return io.open('rw.txt'):read('a')", "saved" },
        { "local t = {} for l in io.lines('ro.txt') do t[#t + 1] = l end return t[1]", "packaged" },
        { "return io.open('missing.txt') == nil", true },
        { "assert(os.rename('{RW}/rw.txt', 'moved.txt')) return io.open('moved.txt'):read('a')", "saved" },
        { "assert(os.remove('rw.txt')) return io.open('{RW}/rw.txt') == nil", true },
        { "return loadfile('{RO}/code.lua')()", "packaged code" },
        { "return dofile('code.lua')", "packaged code" },
        { "return load('return 1 + 1')()", 2L },
        { "return load(function() return nil end) ~= nil", true },
        { "local env = { x = 5 } return load('return x', 'c', 'bt', env)()", 5L },
        { "return load('return type(print)', 'c', 't')()", "function" },
        { "return type(os.time()) .. type(os.clock()) .. type(os.date('%Y')) .. type(os.difftime(2, 1))", "numbernumberstringnumber" },
        { "return os.getenv('HOME') == nil and os.getenv('PATH') == nil", true },
        { "return ScriptSandboxGate == nil and require('io') == io", true },
        { "return #Core.Resource.FileUtil.GetAllFileName('{RO}')", 2L },
    };

    [Theory]
    [MemberData(nameof(Allowed))]
    public void What_a_game_needs_still_works(string chunk, object expected)
    {
        using var lua = Sandboxed();

        var r = lua.DoString(Fill(chunk), "=game");

        // Only the first returned value is compared, so each chunk folds its checks into one
        // result.
        Assert.Equal(expected, r[0]);
    }

    /// <summary>
    /// Calling debug.getinfo shows that the library works and is not just an empty table; level 1
    /// is the chunk itself, which Lua reports as "main". os.execute stays refused in a development
    /// run.
    /// </summary>
    [Fact]
    public void A_development_run_keeps_the_debug_library_and_nothing_else_changes()
    {
        using var dev = Sandboxed(development: true);

        Assert.Equal("table", dev.DoString("return type(debug)", "=game")[0]);
        Assert.Equal("main", dev.DoString("return debug.getinfo(1, 'S').what", "=game")[0]);
        Assert.Equal(false, dev.DoString("return pcall(os.execute, 'true')", "=game")[0]);
    }

    /// <summary>
    /// No Lua state is involved, so the refusal has to come from FileUtil itself. It answers with
    /// an empty list and an error in the log, not an exception.
    /// </summary>
    [Fact]
    public void Folder_listings_stay_inside_the_roots()
    {
        // Has to be in place before the listings, since the last assertion looks for their error
        // text.
        using var log = new Engine.Logging.CapturingSink();

        Assert.Empty(Core.Resource.FileUtil.GetAllFileName(_roots.Outside.Path));
        // Starts with the writable root's own path and leaves it through "..", so a plain prefix
        // check would accept it.
        Assert.Empty(Core.Resource.FileUtil.GetFileName(_roots.Writable.Path + "/../outside"));
        Assert.Empty(Core.Resource.FileUtil.GetDirs("/"));
        Assert.Equal(2, Core.Resource.FileUtil.GetAllFileName(_roots.ReadOnly.Path).Count);
        Assert.Contains(_roots.Writable.Combine("rw.txt"), Core.Resource.FileUtil.GetFileName(_roots.Writable.Path));
        Assert.Contains(log.Texts(Engine.Logging.LogLevel.Error), t => t.StartsWith("[FileUtil GetFileName] refused a path outside the game's folders: "));
    }
}
