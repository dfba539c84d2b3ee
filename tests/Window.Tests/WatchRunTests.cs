/*
 * Checks watch mode in two ways: by parsing options, and by running whole headless games inside
 * the test process. A run test writes a small Lua game into a temporary folder, calls
 * PlayerApp.Run, which blocks until the game ends, and then reads the text files the script left
 * in the data folder. Those files are the evidence, because the Lua state is gone by the time Run
 * returns. The class joins the window collection, which is not run in parallel with other tests,
 * as the Lua environment is a static shared by the process.
 */
using Engine.Input;
using Player;

namespace Window.Tests;

/// <summary>The Player's --watch: the option, and F5 restarting the Lua state through the host's restart path (headless).</summary>
[Collection(WindowCollection.Name)]
public class WatchRunTests
{
    /// <summary>
    /// The last row sets the precedence: with both options given the parse still succeeds, but
    /// Watch comes out false.
    /// </summary>
    public static TheoryData<string[], bool> Watches() => new()
    {
        { [], false },
        { ["--watch"], true },
        { ["--watch", "--dev"], true },
        { ["--watch", "--release"], false },
    };

    [Theory]
    [MemberData(nameof(Watches))]
    public void Watch_is_read_and_a_release_run_turns_it_off(string[] args, bool watch)
    {
        var parsed = CommandLine.Parse(args);

        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal(watch, parsed.Options!.Watch);
        Assert.Contains("--watch", CommandLine.Parse(["--help"]).Output);
    }

    // Each boot of the state appends a line to a file in the data folder; the frame hook counts its frames per boot.
    private const string Entry = """
        local f = io.open("boots.txt", "a")
        f:write("boot\n")
        f:close()
        local frames = 0
        function update_lua(dt) frames = frames + 1 end
        """;

    /// <summary>
    /// One boot comes from starting the game, and F5 adds a second only when watch is on and
    /// release is off.
    /// </summary>
    [Theory]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 1)]
    public void F5_restarts_the_state_once_in_a_watched_run(bool watch, bool release, int boots)
    {
        using var game = new TestGame();
        game.Bootable(Entry);
        // The options are built by hand, bypassing CommandLine.Parse, so the row with both flags
        // set shows that the run itself lets Release override Watch.
        var options = new PlayerOptions
        {
            GameDir = game.Root,
            DataDir = game.DataDir,
            Frames = 12,
            Headless = true,
            Watch = watch,
            Release = release,
            Presses = [new KeyPress(Key.F5, 6)],
        };
        var errors = new StringWriter();

        var code = PlayerApp.Run(options, new StringWriter(), errors);

        Assert.True(code == 0, errors.ToString());
        // The script opens the file in append mode, so a restart adds a line instead of replacing
        // the first. Comparing the whole sequence also catches a second, unwanted restart.
        Assert.Equal(Enumerable.Repeat("boot", boots), File.ReadAllLines(Path.Combine(game.DataDir, "boots.txt")));
        Assert.Null(LuaEnvSingleton.instance);
    }

    [Fact]
    public void A_module_saved_while_the_game_runs_is_reloaded_on_the_frame_thread()
    {
        using var game = new TestGame();
        game.Write("m.lua", "local M = { saves = 0 } function M.version() return 'v1' end return M");
        // The game saves a new version of its own module into the data folder, where the loader looks
        // first, and quits once the running table answers with the new function.
        game.Bootable("""
            local m = require 'm'
            local frame = 0
            function update_lua(dt)
              frame = frame + 1
              if frame == 5 then
                m.saves = m.saves + 1
                local f = io.open("m.lua", "w")
                f:write("local M = {} function M.version() return 'v2:' .. M.saves end return M")
                f:close()
              end
              if m.version() ~= 'v1' then
                local out = io.open("seen.txt", "w")
                out:write(m.version())
                out:close()
                UtilsWaper.QuitApplication()
              end
            end
            """);
        // The 300 frames are only an upper limit, as the script quits once it sees the new
        // version. Running out of frames is caught by the check for seen.txt below.
        var options = new PlayerOptions { GameDir = game.Root, DataDir = game.DataDir, Frames = 300, Headless = true, Watch = true };
        var errors = new StringWriter();

        var code = PlayerApp.Run(options, new StringWriter(), errors);

        Assert.True(code == 0, errors.ToString());
        var seen = Path.Combine(game.DataDir, "seen.txt");
        Assert.True(File.Exists(seen), "the saved module was not reloaded within 300 frames");
        // The new source never sets saves; the script raised it from 0 to 1 on the old table
        // before saving. Reading "v2:1" therefore needs both the new function and the state kept
        // across the reload.
        Assert.Equal("v2:1", File.ReadAllText(seen));
    }

    [Fact]
    public async Task A_built_copy_takes_saves_of_the_source_scripts_its_build_names()
    {
        using var game = new TestGame();
        using var source = new TempFolder();
        game.Write("m.lua", "return { version = function() return 'v1' end }");
        game.Write(GameFolder.ScriptsSourceFileName, source.Path + "\n");
        game.Bootable("""
            local m = require 'm'
            local f = io.open("booted.txt", "w") f:close()
            function update_lua(dt)
              if m.version() ~= 'v1' then
                local out = io.open("seen.txt", "w")
                out:write(m.version())
                out:close()
                UtilsWaper.QuitApplication()
              end
            end
            """);
        var options = new PlayerOptions { GameDir = game.Root, DataDir = game.DataDir, Frames = 300, Headless = true, Watch = true };
        // Someone saves the source copy once the game runs.
        var booted = Path.Combine(game.DataDir, "booted.txt");
        // Run blocks this thread, so the save comes from another one. It waits for booted.txt, up
        // to 500 x 10 ms, because the script writes that after requiring m: an earlier save could
        // be picked up as the first load and prove no reload.
        var saver = Task.Run(() =>
        {
            for (var i = 0; i < 500 && !File.Exists(booted); i++) Thread.Sleep(10);
            source.Write("m.lua", "return { version = function() return 'from source' end }");
        });

        var code = PlayerApp.Run(options, new StringWriter(), new StringWriter());
        // Awaiting surfaces an exception from the save and keeps the source folder from being
        // disposed while it is still being written.
        await saver.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(0, code);
        Assert.Equal("from source", File.ReadAllText(Path.Combine(game.DataDir, "seen.txt")));
    }

    public static TheoryData<string?, bool> Sources() => new()
    {
        // what the build wrote (null: no file), whether it names a source
        { null, false },
        { "", false },
        { "relative/scripts", false },
        { "/no/such/folder/anywhere", false },
        { "SOURCE", true },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void The_scripts_source_is_an_existing_absolute_folder_or_none(string? written, bool named)
    {
        using var game = new TestGame();
        using var source = new TempFolder();
        game.Scene("s", new System.Text.Json.Nodes.JsonObject());
        // SOURCE is swapped for the real path here because the temporary folder does not exist yet
        // when the rows are built.
        if (written is not null) game.Write(GameFolder.ScriptsSourceFileName, written.Replace("SOURCE", source.Path, StringComparison.Ordinal));

        var folder = GameFolder.Open(game.Root);

        Assert.Equal(named ? source.Path : null, folder.ScriptsSource);
    }
}
