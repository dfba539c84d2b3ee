/*
 * Rewrites Lua modules under a game's package and data folders and checks what HotReload does to
 * the running Lua state. Tests that run scripts write an entry script, start the game and then
 * build a HotReload. Offline gives one without watchers that reads its clock from _now, so the
 * test itself calls Reload, or Notice and then Update; the watcher tests near the end construct
 * HotReload directly and poll Update until real file events arrive. Results are read back by
 * evaluating Lua expressions, and errors through the capturing log sink. The Lua environment is a
 * process-wide singleton, so Dispose destroys it after each test.
 */
using Engine.Logging;
using Host.Tests.HostBoot;
using Host.Workbench;
using Scripting;

namespace Host.Tests.Workbench;

/// <summary>Hot reload in a booted game: what a reload keeps and replaces, failed reloads, the quiet time, the watchers.</summary>
[Collection(HostBootCollection.Name)]
public sealed class HotReloadTests : IDisposable
{
    /// <summary>
    /// Measured on the _now clock. The debounce test spaces its events 40 ms apart, so this must
    /// stay longer than that gap or the steps of one save would count as separate saves.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(100);

    /// <summary>
    /// The prefix of the returned text tells which chunk's function ran, and the number tells which
    /// table it counted in.
    /// </summary>
    private const string ModuleV1 = """
        local M = { count = 0, name = "first" }
        function M.hit() M.count = M.count + 1 return "v1:" .. M.count end
        function M.version() return "v1" end
        return M
        """;

    /// <summary>
    /// Differs from the first version in each value, so a merge can be told from a replacement: hit
    /// on the kept table gives 2 + 10 = 12, while on this chunk's own table it would give 1010.
    /// </summary>
    private const string ModuleV2 = """
        local M = { count = 1000, name = "second", added = 7 }
        function M.hit() M.count = M.count + 10 return "v2:" .. M.count end
        function M.version() return "v2" end
        return M
        """;

    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();
    private readonly CapturingSink _log = new();
    /// <summary>
    /// The clock that HotReload reads through a closure. It stands still until a test assigns it,
    /// so elapsed time does not depend on the speed of the machine.
    /// </summary>
    private TimeSpan _now;

    public void Dispose()
    {
        _log.Dispose();
        // The environment is static and would otherwise outlive the test, with its globals and
        // package.loaded still filled.
        LuaEnvSingleton.destroyEnv();
        _game.Dispose();
        _rig.Dispose();
    }

    private LuaState Lua => LuaEnvSingleton.Instance;

    /// <summary>
    /// Puts "return " in front, so it takes an expression only; statements go through Lua.DoString
    /// or a function called in place. It yields the first returned value, and Lua integers arrive
    /// as long, hence the 7L and 12L in the asserts.
    /// </summary>
    private object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>
    /// The data folder is listed before the package folder, the order in which the loader prefers
    /// them. With a null delegate HotReload does its real reload; a test that only wants the names
    /// of due modules passes its own.
    /// </summary>
    private HotReload Offline(Func<string, ReloadOutcome>? reload = null) =>
        new([_game.Data.Path, _game.Package.Path], () => _now, Quiet, reload, watch: false);

    /// <summary>
    /// The module is written first because the entry script requires it at start. Afterwards
    /// m.count is 2, from two hits, and the global held keeps the first chunk's hit function; later
    /// asserts count on both.
    /// </summary>
    private void Boot(string module = ModuleV1)
    {
        _game.Package.Write("zeb/m.lua", module);
        _game.Entry("""
            m = require 'zeb.m'
            held = m.hit
            m.hit(); m.hit()
            """);
        CsMain.Instance.startGame(null);
        Assert.True(CsMain.Instance.isStart, string.Join("\n", _log.Entries.Select(e => e.Text)));
    }

    [Fact]
    public void AReloadKeepsTheTableAndItsStateAndReplacesItsFunctions()
    {
        Boot();
        using var reload = Offline();
        _game.Package.Write("zeb/m.lua", ModuleV2);

        Assert.Equal(ReloadOutcome.Merged, reload.Reload("zeb.m"));

        // Both the entry in package.loaded and the global m must still be one table, or scripts
        // that stored the module at load would go on with a stale copy.
        Assert.Equal(true, Eval("require('zeb.m') == m"));
        Assert.Equal("v2", Eval("m.version()"));
        // Its values stay; a field the new chunk brings in is added.
        Assert.Equal("first", Eval("m.name"));
        Assert.Equal(7L, Eval("m.added"));
        // The new function works on the state the game already had, not on the new chunk's table.
        Assert.Equal("v2:12", Eval("m.hit()"));
        Assert.Equal(12L, Eval("m.count"));
        // A closure of the old chunk held elsewhere keeps working, on the same table.
        Assert.Equal("v1:13", Eval("held()"));
        // Old and new closures share one count: 2 after boot, 12 after the new hit, 13 after the
        // old one, 23 now.
        Assert.Equal("v2:23", Eval("m.hit()"));
        // Exactly five keys are expected: count, name, added, hit and version. A reload that left
        // a helper field behind in the module's table would fail here. The loop is wrapped in a
        // function because Eval takes an expression.
        Assert.Equal(true, Eval("(function() local n = 0 for k in pairs(package.loaded['zeb.m']) do n = n + 1 end return n == 5 end)()"));
    }

    /// <summary>
    /// The new functions close over the new chunk's local M, yet what they write must land in the
    /// table the game holds. A named field and array entries are both tried, and #M inside a
    /// function must agree with #m outside.
    /// </summary>
    [Fact]
    public void TheNewFunctionsStateStaysWhereTheGameSeesIt()
    {
        Boot();
        using var reload = Offline();
        _game.Package.Write("zeb/m.lua", """
            local M = {}
            function M.store(v) M.stored = v; M[#M + 1] = v end
            function M.size() return #M end
            return M
            """);
        reload.Reload("zeb.m");

        Lua.DoString("m.store('x'); m.store('y')");

        Assert.Equal("y", Eval("m.stored"));
        Assert.Equal(2L, Eval("m.size()"));
        Assert.Equal(2L, Eval("#m"));
    }

    [Fact]
    public void AClassModuleGivesOldAndNewInstancesTheNewMethods()
    {
        const string Class = """
            local Enemy = { made = 0 }
            Enemy.__index = Enemy
            function Enemy.new(hp) Enemy.made = Enemy.made + 1 return setmetatable({ hp = hp }, Enemy) end
            function Enemy:describe() return "v1 " .. self.hp end
            return Enemy
            """;
        _game.Package.Write("zeb/enemy.lua", Class);
        _game.Entry("Enemy = require 'zeb.enemy' old = Enemy.new(3)");
        CsMain.Instance.startGame(null);
        using var reload = Offline();
        // Only the text in describe changes. The instance old has the Enemy table as its
        // metatable, so it sees the new method only if that same table is updated in place.
        _game.Package.Write("zeb/enemy.lua", Class.Replace("\"v1 \"", "\"v2 \"", StringComparison.Ordinal));

        Assert.Equal(ReloadOutcome.Merged, reload.Reload("zeb.enemy"));

        Assert.Equal("v2 3", Eval("old:describe()"));
        Assert.Equal("v2 5", Eval("Enemy.new(5):describe()"));
        // One instance from the entry script plus one from the line above. The count shows that
        // made was not set back to 0 and that the new constructor counts in the kept table.
        Assert.Equal(2L, Eval("Enemy.made"));
    }

    [Fact]
    public void TablesInsideTheModuleKeepTheirValuesAndTakeTheNewFunctions()
    {
        const string Nested = """
            local M = { ui = { theme = "dark", drawn = 0 }, Unit = {} }
            M.Unit.__index = M.Unit
            function M.Unit.new() return setmetatable({}, M.Unit) end
            function M.Unit:name() return "v1 unit" end
            function M.ui.label() M.ui.drawn = M.ui.drawn + 1 return "v1" end
            return M
            """;
        _game.Package.Write("zeb/nested.lua", Nested);
        _game.Entry("n = require 'zeb.nested' ui = n.ui unit = n.Unit.new() n.ui.label()");
        CsMain.Instance.startGame(null);
        using var reload = Offline();
        // Changes the functions and a plain value together: the functions must be taken over,
        // while theme has to stay "dark" although the new chunk says "light".
        _game.Package.Write("zeb/nested.lua", Nested.Replace("v1", "v2", StringComparison.Ordinal).Replace("dark", "light", StringComparison.Ordinal));

        Assert.Equal(ReloadOutcome.Merged, reload.Reload("zeb.nested"));

        Assert.Equal(true, Eval("n.ui == ui"));
        Assert.Equal("dark", Eval("n.ui.theme"));
        Assert.Equal("v2", Eval("n.ui.label()"));
        // One draw before the reload and one after it, read through the ui reference taken at
        // boot, so the nested table was merged and not swapped.
        Assert.Equal(2L, Eval("ui.drawn"));
        Assert.Equal("v2 unit", Eval("unit:name()"));
        Assert.Equal("v2 unit", Eval("n.Unit.new():name()"));
    }

    /// <summary>
    /// A chunk can fail while it is compiled, while it runs, or by being refused as binary. The
    /// runtime case defines M.version before it raises the error, so any merging of a half-run
    /// chunk would show as 'bad'.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "syntax error", "local M = {} function M.version( return 'bad' end return M", "zeb/m.lua:1:" },
        { "runtime error", "local M = {} function M.version() return 'bad' end error('boom in chunk') return M", "boom in chunk" },
        { "binary chunk", "\u001bLua\u0054\0 not text", "attempt to load a binary chunk" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void AReloadThatFailsKeepsTheOldModuleAndLogsTheErrorWithItsTraceback(string what, string source, string message)
    {
        Boot();
        using var overlay = new ErrorOverlay(_ => null);
        using var reload = Offline();
        _game.Package.Write("zeb/m.lua", source);

        Assert.True(ReloadOutcome.Failed == reload.Reload("zeb.m"), what);

        Assert.Equal("v1", Eval("m.version()"));
        Assert.Equal(true, Eval("require('zeb.m') == m"));
        // Still the two hits from Boot: a failed reload must not touch the state either.
        Assert.Equal(2L, Eval("m.count"));
        // One failed reload gives one error entry, with message and traceback together in its
        // text.
        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.StartsWith("[hot reload] zeb.m was not reloaded; the old module stays:\n", error.Text, StringComparison.Ordinal);
        Assert.Contains(message, error.Text, StringComparison.Ordinal);
        Assert.Contains("stack traceback:", error.Text, StringComparison.Ordinal);
        // The overlay picks it up from the log; a syntax error names the file and line.
        var shown = Assert.Single(overlay.Errors);
        Assert.Contains(message, shown.Message, StringComparison.Ordinal);
        if (what == "syntax error")
        {
            Assert.EndsWith("zeb/m.lua", shown.File, StringComparison.Ordinal);
            Assert.Equal(1, shown.Line);
        }

        // A later good save goes through as usual.
        _game.Package.Write("zeb/m.lua", ModuleV2);
        Assert.Equal(ReloadOutcome.Merged, reload.Reload("zeb.m"));
        Assert.Equal("v2", Eval("m.version()"));
    }

    [Fact]
    public void AModuleThatIsNotATableIsReplacedAndOneNeverRequiredIsNotRun()
    {
        // A number has no fields to merge into, so the value in package.loaded is replaced. The
        // result is read through require because the global n only holds the value it was given at
        // boot.
        _game.Package.Write("zeb/n.lua", "return 41");
        _game.Package.Write("zeb/never.lua", "ran_never = true return {}");
        _game.Entry("n = require 'zeb.n'");
        CsMain.Instance.startGame(null);
        using var reload = Offline();
        _game.Package.Write("zeb/n.lua", "return 42");

        Assert.Equal(ReloadOutcome.Replaced, reload.Reload("zeb.n"));
        Assert.Equal(ReloadOutcome.NotLoaded, reload.Reload("zeb.never"));

        Assert.Equal(42L, Eval("require 'zeb.n'"));
        // The chunk would set this global if it ran, so nil proves that a file nobody required was
        // not executed.
        Assert.Null(Eval("ran_never"));
    }

    [Fact]
    public void TheDataFoldersCopyIsTheOneReloadedAsTheLoaderReadsIt()
    {
        Boot();
        using var reload = Offline();
        // The package folder still holds the first version, so getting "v2" shows that the data
        // folder's copy was the one read.
        _game.Data.Write("zeb/m.lua", ModuleV2);

        Assert.Equal(ReloadOutcome.Merged, reload.Reload("zeb.m"));
        Assert.Equal("v2", Eval("m.version()"));
    }

    [Fact]
    public void SeveralWritesOfOneFileReloadItOnceAfterTheQuietTime()
    {
        var reloaded = new List<string>();
        // Records the module names instead of running Lua, so this test needs no booted game.
        using var reload = Offline(m => { reloaded.Add(m); return ReloadOutcome.Merged; });
        var file = _game.Package.Write("zeb/screens/a.lua", "return {}");
        var other = _game.Data.Write("zeb/b.lua", "return {}");

        // An editor's save in steps: three events close together, then one of another file.
        foreach (var ms in new[] { 0, 40, 80 })
        {
            _now = TimeSpan.FromMilliseconds(ms);
            reload.Notice(file);
            reload.Update();
        }
        _now = TimeSpan.FromMilliseconds(120);
        reload.Notice(other);
        reload.Update();
        // The last event of the first file was at 80, so only 90 ms have passed and nothing is due
        // yet, although its first event is 170 ms old: each event starts the wait again.
        _now = TimeSpan.FromMilliseconds(170);
        reload.Update();
        Assert.Empty(reloaded);

        // Exactly 100 ms after the event at 80, so the limit itself counts as quiet. The other
        // file, noticed at 120, has its own wait and comes due at 220.
        _now = TimeSpan.FromMilliseconds(180);
        reload.Update();
        Assert.Equal(["zeb.screens.a"], reloaded);
        _now = TimeSpan.FromMilliseconds(220);
        reload.Update();
        // Long after both waits ended, a further update must not reload either file again.
        _now = TimeSpan.FromMilliseconds(1000);
        reload.Update();
        Assert.Equal(["zeb.screens.a", "zeb.b"], reloaded);
    }

    /// <summary>
    /// Folder separators become dots and the .lua ending is dropped. A further dot in a file or
    /// folder name gives null, because the loader would read zeb.a.b as zeb/a/b.lua and never reach
    /// zeb/a.b.lua.
    /// </summary>
    [Theory]
    [InlineData("zeb/screens/a.lua", "zeb.screens.a")]
    [InlineData("top.lua", "top")]
    [InlineData("zeb/a.b.lua", null)]
    [InlineData("zeb/notes.txt", null)]
    [InlineData("zeb/.hidden/x.lua", null)]
    public void TheModuleNameComesFromThePathByTheLoadersRule(string relative, string? module)
    {
        using var reload = Offline();

        Assert.Equal(module, reload.ModuleFor(_game.Package.Combine(relative)));
        Assert.Equal(module, reload.ModuleFor(_game.Data.Combine(relative)));
    }

    [Fact]
    public void AFileOutsideTheRootsIsIgnored()
    {
        var reloaded = new List<string>();
        using var elsewhere = new TempFolder();
        using var reload = Offline(m => { reloaded.Add(m); return ReloadOutcome.Merged; });
        var outside = elsewhere.Write("zeb/m.lua", "return {}");

        reload.Notice(outside);
        // Far beyond the quiet time, so a file that had been queued by Notice would be reloaded by
        // this update.
        _now = TimeSpan.FromSeconds(5);
        reload.Update();

        Assert.Null(reload.ModuleFor(outside));
        // This path begins with the root's text but lies in a sibling folder, so comparing bare
        // string prefixes would wrongly accept it.
        Assert.Null(reload.ModuleFor(_game.Package.Path + "-sibling/zeb/m.lua"));
        Assert.Empty(reloaded);
    }

    // The watchers are real: these wait for the file system's events, within bounded loops.
    private static bool Until(Func<bool> done, Action step)
    {
        // At most 500 rounds with 10 ms of sleep, so about five seconds plus the time of the
        // steps. The step runs before the check, and running out gives false so that the caller
        // can say what did not happen.
        for (var i = 0; i < 500; i++)
        {
            step();
            if (done()) return true;
            Thread.Sleep(10);
        }
        return false;
    }

    [Fact]
    public void AWatchedSaveByRenameOverTheFileReloadsTheModule()
    {
        Boot();
        using var reload = new HotReload([_game.Data.Path, _game.Package.Path], quietTime: TimeSpan.FromMilliseconds(50));
        var target = _game.Package.Combine("zeb", "m.lua");
        // The temporary name does not end in .lua, so writing it is no save of a module. Only the
        // rename that follows names m.lua, which is how editors that save atomically appear to a
        // watcher.
        var temp = _game.Package.Write("zeb/.m.lua.tmp", ModuleV2);

        File.Move(temp, target, overwrite: true);

        Assert.True(Until(() => "v2".Equals(Eval("m.version()")), () => reload.Update()), "the rename-over save was not reloaded");
        // The two hits from Boot survive, so the watched path merges just as a direct Reload does.
        Assert.Equal(2L, Eval("m.count"));
    }

    [Fact]
    public void ASaveInASourceFolderIsCopiedIntoTheGameFolderAndReloadsFromThere()
    {
        Boot();
        using var source = new TempFolder();
        // The source tree is there before the watch starts, as a checkout is (a folder made after it
        // is watched a moment later, and a file written into it at once can go unseen).
        Directory.CreateDirectory(source.Combine("zeb"));
        // A mirror is a pair of source folder and target folder. The target is also one of the
        // watched roots, so the copied file can be reloaded under its module name.
        using var reload = new HotReload([_game.Data.Path, _game.Package.Path], quietTime: TimeSpan.FromMilliseconds(50),
            mirrors: [(source.Path, _game.Package.Path)]);

        source.Write("zeb/m.lua", ModuleV2);

        Assert.True(Until(() => "v2".Equals(Eval("m.version()")), () => reload.Update()), "the source save was not reloaded");
        Assert.Equal(ModuleV2, File.ReadAllText(_game.Package.Combine("zeb", "m.lua")));
        // The source folder is no root and gives no module name, so the reload can only have come
        // through the copy.
        Assert.Null(reload.ModuleFor(source.Combine("zeb", "m.lua")));
        Assert.Contains(_log.Entries, e => e.Text == "[hot reload] copied " + source.Combine("zeb", "m.lua") + " to " + _game.Package.Combine("zeb", "m.lua"));
    }

    [Fact]
    public void AWatchedFolderThatDisappearsIsOneLoggedErrorAndTheOtherFolderIsStillWatched()
    {
        Boot();
        using var gone = new TempFolder();
        // The watchers are real here but the clock is _now, so time has to be moved by hand for
        // any quiet time to pass.
        using var reload = new HotReload([gone.Path, _game.Package.Path], now: () => _now, quietTime: TimeSpan.FromMilliseconds(50));
        Assert.Equal(2, reload.WatchedRoots.Count);

        Directory.Delete(gone.Path, recursive: true);
        // Five updates over ten seconds of the test clock give HotReload repeated chances to find
        // the folder missing; a single error must come of it.
        for (var i = 1; i <= 5; i++)
        {
            _now = TimeSpan.FromSeconds(i * 2);
            reload.Update();
        }

        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).ToList();
        var error = Assert.Single(errors);
        Assert.Equal("[hot reload] the watched folder " + gone.Path + " is gone; its changes are no longer reloaded", error.Text);
        Assert.Equal([_game.Package.Path], reload.WatchedRoots);

        _game.Package.Write("zeb/m.lua", ModuleV2);
        Assert.True(Until(() => "v2".Equals(Eval("m.version()")), () =>
        {
            // Each round moves the clock past the 50 ms quiet time, otherwise a noticed save would
            // stay pending for good.
            _now += TimeSpan.FromMilliseconds(60);
            reload.Update();
        }), "the remaining folder was not watched any more");
    }

    [Fact]
    public void AFolderThatDoesNotExistAtTheStartIsOneLoggedError()
    {
        // A missing root must not throw: it is logged and left out of WatchedRoots, and Update
        // still has to work with nothing to watch.
        using var reload = new HotReload([_game.Package.Combine("nowhere")]);
        reload.Update();

        var error = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("[hot reload] cannot watch " + _game.Package.Combine("nowhere") + ": the folder does not exist", error.Text);
        Assert.Empty(reload.WatchedRoots);
    }
}
