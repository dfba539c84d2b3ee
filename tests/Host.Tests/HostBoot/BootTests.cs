/*
 * Boots the game inside a test rig and checks how CsMain, LuaEnvSingleton and the entry script
 * zeb/e.lua work together over a number of frames. A test writes the script with GameRoots.Entry,
 * calls Boot, steps more frames, and reads back what the script recorded in its global table log.
 * The script must be written before Boot, since the boot frame runs it. Host paths, the
 * housekeeping step, the Lua state and the logging switch are static, so GameRoots and BootTests
 * save what they replace and put it back in Dispose.
 */
using System.Text;
using Core.Resource;
using Engine.Core;
using Engine.Logging;
using Engine.Scenes;
using Engine.Time;
using Scripting;

namespace Host.Tests.HostBoot;

/// <summary>A game folder pair for the boot: packaged scripts and a data folder, wired into the host paths.</summary>
public sealed class GameRoots : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// paths are redirected.
    /// </summary>
    private readonly string _oldPackaged = HostPaths.packagedAssetsPath;
    private readonly string _oldPersistent = HostPaths.persistentDataPath;
    private readonly string _oldRead = FileUtil.readOnlyDirectory;
    private readonly string _oldWrite = FileUtil.writeDirectory;

    public GameRoots()
    {
        HostPaths.packagedAssetsPath = Package.Path;
        HostPaths.persistentDataPath = Data.Path;
    }

    public TempFolder Package { get; } = new();
    public TempFolder Data { get; } = new();

    /// <summary>
    /// The boot runs this file as its entry module. Calling it again replaces the text for the next
    /// boot.
    /// </summary>
    public void Entry(string source) => Package.Write("zeb/e.lua", source);

    public void Dispose()
    {
        HostPaths.packagedAssetsPath = _oldPackaged;
        HostPaths.persistentDataPath = _oldPersistent;
        // The constructor never sets the two FileUtil directories; the boot does, so they are
        // restored here as well. The folders are deleted only after no path points at them.
        FileUtil.SetReadOnlyDirectory(_oldRead);
        FileUtil.SetWriteDirectory(_oldWrite);
        Package.Dispose();
        Data.Dispose();
    }
}

[Collection(HostBootCollection.Name)]
public sealed class BootTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();
    private readonly Action<LuaState> _oldHousekeeping = CsMain.HousekeepingStep;
    private readonly bool _oldCanLog = AppConst.isCanLog;
    private int _housekeeping;

    public BootTests()
    {
        // Lets a scene given as text name CsStart as a component type, as the restart test does.
        ComponentTypes.Register<CsStart>();
        // Counts the call and then passes it on, so the real housekeeping still happens in these
        // tests.
        CsMain.HousekeepingStep = lua =>
        {
            _housekeeping++;
            _oldHousekeeping(lua);
        };
    }

    public void Dispose()
    {
        // The Lua state goes first, while the folders and the rig it ran with still exist.
        LuaEnvSingleton.destroyEnv();
        CsMain.HousekeepingStep = _oldHousekeeping;
        AppConst.isCanLog = _oldCanLog;
        _game.Dispose();
        _rig.Dispose();
    }

    /// <summary>
    /// Put in front of an entry script to give it rec. The table is global so that Log can read it
    /// from outside, and the blank last line keeps the script that follows on a line of its own.
    /// </summary>
    private const string Recorder = """
        log = log or {}
        function rec(s) log[#log + 1] = s end

        """;

    /// <summary>
    /// A flag set to false leaves that function undefined in the script. Each hook records one
    /// letter and its argument, so the log shows both the order of calls and the values passed.
    /// </summary>
    private static string Hooks(bool update = true, bool late = true, bool focus = true, bool pause = true)
    {
        var sb = new StringBuilder(Recorder);
        if (update) sb.AppendLine("function update_lua(dt) rec('u' .. dt) end");
        if (late) sb.AppendLine("function lateupdate_lua(dt) rec('l' .. dt) end");
        if (focus) sb.AppendLine("function onapplicationfocus_lua(f) rec('f' .. tostring(f)) end");
        if (pause) sb.AppendLine("function onapplicationpause_lua(p) rec('p' .. tostring(p)) end");
        return sb.ToString();
    }

    private static CsMain Main => CsMain.Instance;

    private string Log()
    {
        var lua = LuaEnvSingleton.instance;
        Assert.NotNull(lua);
        // Falls back to an empty table, so a script that never set up the recorder gives ""
        // instead of a Lua error.
        return (string)lua.DoString("return table.concat(log or {}, ',')")[0]!;
    }

    /// <summary>
    /// rec looks up the global log on each call, so it writes to the new table from here on.
    /// </summary>
    private void ClearLog() => LuaEnvSingleton.instance!.DoString("log = {}");

    /// <summary>Puts a boot scene with a CsStart in place and steps one frame, so it starts the game.</summary>
    private SceneObject Boot()
    {
        var start = new SceneObject("Boot");
        start.Add<CsStart>();
        // The same frame already runs the hooks once, so tests that count calls clear the log
        // after Boot.
        _rig.Step();
        return start;
    }

    [Theory]
    [InlineData("function update_lua(dt) rec('broken' end")]
    [InlineData("\x1bLuaT\0 a binary chunk")]
    [InlineData("return return")]
    public void AWritableModuleThatDoesNotCompileIsSetAsideAndThePackagedOneRunsInTheSameBoot(string broken)
    {
        _game.Entry(Recorder + "rec('entry') require 'zeb.part' function update_lua(dt) rec('u') end");
        _game.Package.Write("zeb/part.lua", "rec('packaged part')");
        // The same relative path exists in both folders, so require 'zeb.part' has a writable and
        // a packaged copy to choose from.
        var writable = _game.Data.Write("zeb/part.lua", broken);
        using var cap = new CapturingSink();

        Boot();
        _rig.Step();

        // Only the start is compared, because each further frame adds another "u".
        Assert.StartsWith("entry,packaged part,u", Log());
        Assert.NotNull(Main.updateCall);
        Assert.False(File.Exists(writable));
        // The broken copy is renamed, not deleted: its text is still there, unchanged, under the
        // added suffix.
        Assert.Equal(broken, File.ReadAllText(writable + WritableCopy.BadSuffix));
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error
            && e.Text.StartsWith("[writable copy] " + writable + " does not compile (", StringComparison.Ordinal));
    }

    [Fact]
    public void AFrameThatGoesOverTheMemoryBoundFailsAloneAndTheNextFramesRun()
    {
        var old = LuaState.DefaultMemoryLimit;
        // 64 shifted left by 20 is 67,108,864 bytes, or 64 MiB. It is a static default, so it is
        // set before Boot creates the state and put back in the finally block.
        LuaState.DefaultMemoryLimit = 64L << 20;
        try
        {
            // Frame 2 fills hoard until memory runs out and fails before it reaches rec, so "u2"
            // is never recorded. Frame 3 starts by replacing hoard, which lets the collector
            // reclaim the memory.
            _game.Entry(Recorder + """
                local frame, hoard = 0, nil
                function update_lua(dt)
                  frame = frame + 1
                  hoard = {}
                  if frame == 2 then for i = 1, 1e8 do hoard[i] = { i } end end
                  rec('u' .. frame)
                end
                """);
            using var cap = new CapturingSink();
            Boot();
            _rig.Step(4);

            Assert.StartsWith("u1,u3,u4", Log());
            Assert.Equal(64L << 20, Main.luaEnv!.MemoryLimit);
            Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("not enough memory"));
        }
        finally
        {
            LuaState.DefaultMemoryLimit = old;
        }
    }

    [Theory]
    [InlineData("hook")]
    [InlineData("callback")]
    public void AnEndlessLoopIsStoppedByTheGuardAndTheNextFramesRun(string caller)
    {
        // The loop is entered two ways: from update_lua during a frame, and from a global function
        // the host calls between frames. Both must end in a logged error and leave the state
        // usable.
        var old = LuaState.DefaultCallTimeLimit;
        // Long enough that booting the entry module on a loaded machine stays inside it.
        LuaState.DefaultCallTimeLimit = TimeSpan.FromSeconds(1);
        try
        {
            _game.Entry(Recorder + """
                local frame = 0
                function update_lua(dt)
                  frame = frame + 1
                  if frame == 2 and spin_in_hook then while true do end end
                  rec('u' .. frame)
                end
                function on_runaway() while true do end end
                """);
            using var cap = new CapturingSink();
            Boot();
            // Set only after the boot frame, so frame 2 is the one that hangs.
            if (caller == "hook") LuaEnvSingleton.instance!.DoString("spin_in_hook = true");
            _rig.Step();
            if (caller == "callback") Assert.Equal(GlobalCall.Failed, ScriptGlobals.Live.Call("on_runaway"));
            _rig.Step(2);

            // The hook loops before it records, which loses "u2". The callback runs between frames
            // 2 and 3, so no frame is lost.
            Assert.StartsWith(caller == "hook" ? "u1,u3,u4" : "u1,u2,u3,u4", Log());
            Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error
                && e.Text.StartsWith("script ran longer than 1 s", StringComparison.Ordinal) && e.Text.Contains("zeb/e.lua:"));
        }
        finally
        {
            LuaState.DefaultCallTimeLimit = old;
        }
    }

    [Theory]
    [InlineData(false, "nil")]
    [InlineData(true, "table")]
    public void TheEntryModuleRunsInTheSandbox(bool development, string debugType)
    {
        var old = ScriptSandbox.Development;
        ScriptSandbox.Development = development;
        try
        {
            // pcall turns a refusal into values the script can record: false for os.execute, and
            // the message, picked out by select, for io.open. The last entry shows whether the
            // debug library is present.
            _game.Entry(Recorder + """
                rec(tostring(pcall(os.execute, 'true')))
                rec(select(2, pcall(io.open, '/etc/passwd')))
                rec(type(debug))
                """);
            Boot();
            Assert.Equal("false,io.open: refused a path outside the game's folders: /etc/passwd," + debugType, Log());
        }
        finally
        {
            ScriptSandbox.Development = old;
        }
    }

    [Fact]
    public void BootingSetsTheRootsTheClockAndRunsTheEntryModule()
    {
        _game.Entry(Recorder + "rec('entry') function update_lua(dt) end");
        // Starts away from 1 so that the check below proves the boot resets the scale.
        _rig.Context.Clock.Scale = 0.5f;
        using var cap = new CapturingSink();

        var canvas = new SceneObject("StartCanvas");
        var start = new SceneObject("Boot");
        // The canvas has to be assigned before the step, because CsStart starts the game during
        // that frame.
        start.Add<CsStart>().startCanvas = canvas;
        _rig.Step();

        Assert.Equal(_game.Package.Path + "/", FileUtil.readOnlyDirectory);
        Assert.Equal(_game.Data.Path + "/", FileUtil.writeDirectory);
        Assert.Equal(30, Clock.TargetFrameRate);
        Assert.Equal(1f, Clock.Scale);
        Assert.Equal(-1, Engine.Rendering.Screen.SleepTimeout);
        Assert.True(canvas.KeepAcrossLoads);

        Assert.Equal("_sm_dont_CsMain", Main.Owner.Name);
        Assert.True(Main.isStart);
        Assert.NotNull(Main.luaEnv);
        Assert.Same(LuaEnvSingleton.instance, Main.luaEnv);
        Assert.StartsWith("entry", Log());
        Assert.Contains(new LogEntry(LogLevel.Info, "进入游戏 enterGame"), cap.Entries);
        Assert.NotNull(Main.updateCall);
        Assert.Null(Main.lateUpdateCall);
        Assert.Null(Main.appFocusCall);
        Assert.Null(Main.appPauseCall);
    }

    [Fact]
    public void TheBuiltInModulesAndHostClassesAreThere()
    {
        // Neither folder gets a rapidjson or pb file, so require has to find the built-in modules.
        _game.Entry(Recorder + """
            local json = require 'rapidjson'
            local pb = require 'pb'
            rec(type(json.encode) .. ' ' .. type(pb))
            rec(Core.Resource.FileUtil.GetWritePath('x'))
            rec(AppConst.getSystemType())
            """);
        Boot();
        Assert.Equal("function table," + _game.Data.Path + "/x,android", Log());
    }

    [Fact]
    public void TheEnterLineIsWrittenEvenWhenLoggingIsSwitchedOff()
    {
        // The switch is off and the line is still expected, unlike the "stop game" line, which
        // follows the switch.
        AppConst.isCanLog = false;
        _game.Entry("");
        using var cap = new CapturingSink();
        Boot();
        Assert.Contains(new LogEntry(LogLevel.Info, "进入游戏 enterGame"), cap.Entries);
    }

    public static TheoryData<bool, bool, bool, bool> HookSets() => new()
    {
        { true, true, true, true },
        { false, true, true, true },
        { true, false, false, true },
        { false, false, true, false },
        { false, false, false, false },
    };

    [Theory]
    [MemberData(nameof(HookSets))]
    public void EachHookRunsOnlyWhenItIsDefined(bool update, bool late, bool focus, bool pause)
    {
        _game.Entry(Hooks(update, late, focus, pause));
        Boot();
        // Drops what the boot frame recorded, so only the three frames stepped below are compared.
        ClearLog();
        _housekeeping = 0;

        _rig.Step(2);
        // Both changes are delivered in the next step, ahead of the update hook, which gives the
        // expected order of focus, pause, update, late.
        _rig.Input.Focus(false).Pause(true);
        _rig.Step();

        var expected = new List<string>();
        for (var i = 0; i < 2; i++)
        {
            // The rig's frame time is 1/32 of a second, which binary floating point holds exactly,
            // so the text has no rounding digits.
            if (update) expected.Add("u0.03125");
            if (late) expected.Add("l0.03125");
        }
        if (focus) expected.Add("ffalse");
        if (pause) expected.Add("ptrue");
        if (update) expected.Add("u0.03125");
        if (late) expected.Add("l0.03125");
        Assert.Equal(string.Join(",", expected), Log());
        // The housekeeping step runs every frame, whether or not update_lua exists.
        Assert.Equal(3, _housekeeping);
    }

    [Fact]
    public void TheLateHookRunsAfterEveryFrameUpdate()
    {
        _game.Entry(Hooks());
        Boot();
        // A component made after CsMain: its frame callback still comes before the late hook.
        new SceneObject("Other").Add<LuaPoker>();
        // Takes the new component through its first frame; the log is then cleared so that the
        // comparison covers one complete later frame.
        _rig.Step();
        ClearLog();
        _rig.Step();
        Assert.Equal("u0.03125,other,l0.03125", Log());
    }

    public sealed class LuaPoker : Component
    {
        /// <summary>
        /// Does nothing when there is no Lua state. The entry script must have defined rec.
        /// </summary>
        protected override void OnFrame() => LuaEnvSingleton.instance?.DoString("rec('other')");
    }

    [Fact]
    public void AnErrorInTheFrameHookSkipsOnlyThatFramesHousekeeping()
    {
        // frames also counts the boot frame, so the three steps below are frames 2 to 4. The hook
        // records before it raises the error, which is why "u2" still appears.
        _game.Entry(Recorder + """
            frames = 0
            function update_lua(dt)
                frames = frames + 1
                rec('u' .. frames)
                if frames == 2 then error('boom in frame two') end
            end
            function lateupdate_lua(dt) rec('l' .. frames) end
            """);
        Boot();
        _housekeeping = 0;
        ClearLog();
        using var cap = new CapturingSink();

        _rig.Step(3);

        // Frame 1 ran with the boot. Frame 2 fails: its late hook still runs, its housekeeping does not.
        Assert.Equal("u2,l2,u3,l3,u4,l4", Log());
        // Three frames were stepped and frame 2 skipped its housekeeping, which leaves frames 3
        // and 4.
        Assert.Equal(2, _housekeeping);
        var error = Assert.Single(cap.Texts(LogLevel.Error));
        Assert.Contains("boom in frame two", error);
        Assert.Contains("stack traceback:", error);
        Assert.True(Main.isStart);
    }

    [Fact]
    public void AfterStopGameOnlyFocusAndPauseKeepRunning()
    {
        _game.Entry(Hooks());
        Boot();
        // The "stop game" line is written only while this switch is on.
        AppConst.isCanLog = true;
        using var cap = new CapturingSink();

        Main.stopGame();
        ClearLog();
        _housekeeping = 0;
        _rig.Step();
        _rig.Input.Focus(false);
        _rig.Step();
        _rig.Input.Pause(true);
        _rig.Step();

        Assert.False(Main.isStart);
        // stopGame ends the update and late hooks but leaves the state alive, so focus and pause
        // can still be called; destroyEnv is what releases it.
        Assert.False(Main.luaEnv!.IsReleased);
        Assert.Equal("ffalse,ptrue", Log());
        Assert.Equal(0, _housekeeping);
        Assert.Contains(new LogEntry(LogLevel.Info, "stop game"), cap.Entries);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void StopGameLogsThroughTheSwitchableFrontAndCollectsTheLiveState(bool canLog)
    {
        _game.Entry(Hooks());
        Boot();
        // With the collector stopped, only an explicit full collection runs the finalizer.
        Main.luaEnv!.DoString("collectgarbage('stop') setmetatable({}, { __gc = function() collected = true end })");
        AppConst.isCanLog = canLog;
        using var cap = new CapturingSink();

        Main.stopGame();

        // With the switch off the capture must be completely empty, not merely free of the "stop
        // game" line.
        Assert.Equal(canLog ? [new LogEntry(LogLevel.Info, "stop game")] : [], cap.Entries);
        // The finaliser sets this global, so true shows that stopGame ran a full collection.
        Assert.Equal(true, Main.luaEnv!.GetGlobal("collected"));
        Assert.False(Main.luaEnv.IsReleased);
    }

    [Fact]
    public void TheEnterLineComesBeforeTheEntryModuleRuns()
    {
        AppConst.isCanLog = true;
        _game.Entry("XDebug.Log('entry ran')");
        using var cap = new CapturingSink();
        Boot();
        Assert.Equal(["进入游戏 enterGame", "entry ran"], cap.Texts(LogLevel.Info).Take(2));
    }

    [Fact]
    public void AfterDestroyEnvNoHookRunsAtAll()
    {
        _game.Entry(Hooks());
        Boot();
        // Kept in a local because Main.luaEnv is null after destroyEnv, and the release still has
        // to be checked.
        var old = Main.luaEnv!;
        Main.stopGame();
        using var cap = new CapturingSink();

        LuaEnvSingleton.destroyEnv();
        _rig.Input.Focus(false);
        _rig.Step();
        _rig.Input.Pause(true).Focus(true);
        _rig.Step();

        Assert.True(old.IsReleased);
        Assert.Null(LuaEnvSingleton.instance);
        Assert.Null(Main.luaEnv);
        Assert.False(Main.isStart);
        Assert.Null(Main.updateCall);
        Assert.Null(Main.lateUpdateCall);
        Assert.Null(Main.appFocusCall);
        Assert.Null(Main.appPauseCall);
        Assert.Empty(cap.Texts(LogLevel.Error));
    }

    [Fact]
    public void AFailingEntryModuleIsLoggedWithItsTracebackAndLeavesNoHooks()
    {
        // The error comes after the hooks are defined and from inside a function, so the test
        // covers both the traceback and hooks that exist but must not be used.
        _game.Entry(Hooks() + "\nlocal function deep() error('entry broke') end\ndeep()");
        using var cap = new CapturingSink();

        Boot();
        _rig.Input.Focus(false).Pause(true);
        _rig.Step(3);

        // Single also shows that the three frames after the failed boot add no errors of their
        // own.
        var error = Assert.Single(cap.Texts(LogLevel.Error));
        Assert.Contains("entry broke", error);
        Assert.Contains("stack traceback:", error);
        Assert.Contains("zeb/e.lua", error);
        Assert.False(Main.isStart);
        Assert.Null(Main.updateCall);
        Assert.Null(Main.appFocusCall);
        // The hooks were defined before the error, but the host never fetched them.
        Assert.Equal("", Log());
    }

    [Fact]
    public void ASecondStartBootsANewStateAfterTheOldOneIsReleased()
    {
        _game.Entry(Hooks() + "rec('boot')");
        var firstStart = Boot();
        var main = Main;
        var first = main.luaEnv!;
        // Leaves a mark in the first state; its absence from the second shows that no globals were
        // carried over.
        first.DoString("marker = 'old state'");

        // Restart: stop, release, and load the boot scene again; its CsStart boots anew.
        main.stopGame();
        LuaEnvSingleton.destroyEnv();
        // Loading the scene destroys the first Boot object while CsMain survives as the same
        // instance, which the assertions on firstStart and main confirm.
        _rig.Load("boot again", """{ "objects": [ { "name": "Boot", "components": [ { "type": "CsStart" } ] } ] }""");
        _rig.Step();

        Assert.True(firstStart.IsDestroyed);
        Assert.Same(main, Main);
        Assert.False(main.IsDestroyed);
        var second = main.luaEnv!;
        Assert.NotSame(first, second);
        Assert.True(first.IsReleased);
        Assert.False(second.IsReleased);
        Assert.True(second.Generation > first.Generation);
        Assert.Null(second.GetGlobal("marker"));
        Assert.True(main.isStart);
        _rig.Step();
        // The new state starts with an empty log: the entry records "boot", its first frame gives
        // one update and late pair, and the extra step gives the second.
        Assert.Equal("boot,u0.03125,l0.03125,u0.03125,l0.03125", Log());
    }

    [Fact]
    public void StartGameWhileRunningReleasesTheRunningState()
    {
        _game.Entry(Hooks());
        Boot();
        var first = Main.luaEnv!;

        // Called without stopGame or destroyEnv first, so startGame itself has to release the
        // running state.
        Main.startGame(null);

        Assert.True(first.IsReleased);
        Assert.NotSame(first, Main.luaEnv);
        Assert.True(Main.isStart);
    }

    [Fact]
    public void AFailedEntryAfterARestartLeavesNoOldHookAlive()
    {
        _game.Entry(Hooks());
        Boot();
        // Shows that the hook was held before the restart, so that finding null afterwards means
        // it was dropped.
        Assert.NotNull(Main.appFocusCall);
        // The second boot reads the entry file again and gets this text, which fails before
        // defining any hook.
        _game.Entry("error('second boot fails')");
        using var cap = new CapturingSink();

        Main.startGame(null);
        _rig.Input.Focus(false).Pause(true);
        _rig.Step(2);

        Assert.False(Main.isStart);
        Assert.Null(Main.appFocusCall);
        Assert.Null(Main.appPauseCall);
        Assert.Null(Main.updateCall);
        Assert.Single(cap.Texts(LogLevel.Error));
    }

    [Fact]
    public void HooksAreReadOnce()
    {
        _game.Entry(Hooks());
        Boot();
        // CsMain keeps the functions it fetched at boot, so redefining the global has no effect on
        // the frames that follow.
        LuaEnvSingleton.instance!.DoString("function update_lua(dt) rec('replaced') end");
        ClearLog();
        _rig.Step();
        Assert.Equal("u0.03125,l0.03125", Log());
    }

    [Fact]
    public void AStateAskedForBetweenReleaseAndBootIsFreshAndReleasedByTheNextBoot()
    {
        _game.Entry(Hooks());
        Boot();
        LuaEnvSingleton.destroyEnv();

        // The capitalised property creates a state when there is none, while the lower-case
        // instance is null after destroyEnv. The entry script has not run in this state, and
        // CsMain does not take it over, so its luaEnv stays null.
        var interim = LuaEnvSingleton.Instance;
        Assert.False(interim.IsReleased);
        Assert.Null(interim.GetGlobal("update_lua"));
        Assert.Null(Main.luaEnv);

        Main.startGame(null);
        // The boot does not reuse the interim state: it releases it and runs the game in another
        // one, which both LuaEnvSingleton and CsMain then hold.
        Assert.True(interim.IsReleased);
        Assert.Same(LuaEnvSingleton.instance, Main.luaEnv);
    }
}
