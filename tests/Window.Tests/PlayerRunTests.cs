/*
 * Tests the Player from outside and from inside. PlayerRunTests starts it as a child process
 * through PlayerProcess and reads the exit code, the two output streams and the trace file: 0 is a
 * good run, 1 a game, trace file or display that cannot be used, 2 a bad command line.
 * HeadlessPlayerTests calls PlayerApp.Run in the test process instead, because it has to look at
 * static state after the run. That state is shared by the whole process, so the class sits in the
 * window collection, whose tests xUnit does not run in parallel with each other.
 */
namespace Window.Tests;

/// <summary>The Player as a process, without a window: exit codes and messages.</summary>
public class PlayerRunTests
{
    /// <summary>
    /// Each row is a label for failure messages, one change that breaks a working game, and a piece
    /// of the expected message. The absolute path goes through JsonSerializer so that backslashes
    /// in it are escaped; otherwise the row could fail as bad JSON and not for the path.
    /// </summary>
    public static TheoryData<string, Action<TestGame>, string> Broken => new()
    {
        { "no build list", g => File.Delete(Path.Combine(g.Root, "build.json")), "has no build.json" },
        { "build list not JSON", g => g.Write("build.json", "{ scenes: "), "cannot be read" },
        { "no scenes", g => g.Write("build.json", """{ "scenes": [] }"""), "lists no scenes" },
        { "scene outside the folder", g => g.Write("build.json", """{ "scenes": ["../elsewhere.json"] }"""), "outside the game folder" },
        { "absolute scene path", g => g.Write("build.json", $$"""{ "scenes": [{{System.Text.Json.JsonSerializer.Serialize(Path.Combine(g.Root, "scenes", "s.json"))}}] }"""), "outside the game folder" },
        { "first scene missing", g => g.Write("build.json", """{ "scenes": ["scenes/missing.json"] }"""), "does not exist" },
        { "first scene malformed", g => g.Write("scenes/s.json", "{ \"objects\": [ 1, "), "cannot start" },
        { "first scene not an object", g => g.Write("scenes/s.json", "[]"), "cannot start" },
        { "id of dots", g => g.Write("build.json", """{ "id": "..", "scenes": ["scenes/s.json"] }"""), "\"id\" must be" },
        { "id with a slash", g => g.Write("build.json", """{ "id": "a/b", "scenes": ["scenes/s.json"] }"""), "\"id\" must be" },
        { "id not a string", g => g.Write("build.json", """{ "id": 7, "scenes": ["scenes/s.json"] }"""), "\"id\" must be" },
        { "release not true or false", g => g.Write("build.json", """{ "release": "yes", "scenes": ["scenes/s.json"] }"""), "\"release\" must be true or false" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_game_that_cannot_start_says_why_on_stderr_and_exits_1(string what, Action<TestGame> breakIt, string message)
    {
        using var game = new TestGame();
        game.Scene("s", TestGame.Camera("Main", new System.Text.Json.Nodes.JsonObject(), tag: "MainCamera"));
        // Runs after the scene is in place, so a row starts from a game with one scene and its own
        // change is the only fault.
        breakIt(game);

        var run = PlayerProcess.Run("--headless", "--frames", "3", "--game", game.Root, "--data", game.DataDir);

        // Assert.True with a text, not Assert.Equal, so that a failure shows the row's label and
        // both output streams.
        Assert.True(run.ExitCode == 1, $"{what}: {run}");
        Assert.Contains(message, run.Errors);
        Assert.Contains("Player: ", run.Errors);
    }

    [Theory]
    [InlineData("a folder that does not exist", "missing/trace.json")]
    [InlineData("a folder, not a file", "")]
    public void A_trace_file_that_cannot_be_written_is_one_message_and_exit_1(string what, string relative)
    {
        using var game = new TestGame();
        game.Bootable("function update_lua(dt) end");
        // An empty value aims the trace at the game folder itself, which exists but is a
        // directory; the other row names a file whose parent folder is missing.
        var target = relative.Length == 0 ? game.Root : game.Path(relative);

        var run = PlayerProcess.Run("--headless", "--frames", "3", "--profile", target, "--game", game.Root, "--data", game.DataDir);

        Assert.True(run.ExitCode == 1, $"{what}: {run}");
        // Assert.Single fails on zero lines as well as on two, so stderr must hold the message and
        // nothing else.
        var line = Assert.Single(run.Errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Player: The trace file {target} cannot be written: ", line);
        // Lines of a .NET stack trace begin with this text, so an exception printed whole would be
        // caught here.
        Assert.DoesNotContain("   at ", run.Output + run.Errors);
    }

    [Fact]
    public void A_profiled_run_writes_a_trace_with_each_frames_phases_and_named_hooks()
    {
        using var game = new TestGame();
        game.Bootable("function update_lua(dt) end function lateupdate_lua(dt) end");
        var trace = game.Path("trace.json");

        var run = PlayerProcess.Run("--headless", "--release", "--frames", "6", "--profile", trace, "--game", game.Root, "--data", game.DataDir);

        Assert.True(run.ExitCode == 0, run.ToString());
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(trace));
        // In the trace event format "X" marks a complete event, one entry with its own duration,
        // so counting names counts how often a phase or hook ran. Other kinds of entry are left
        // out.
        var names = doc.RootElement.GetProperty("traceEvents").EnumerateArray()
            .Where(e => e.GetProperty("ph").GetString() == "X").Select(e => e.GetProperty("name").GetString()).ToList();
        foreach (var phase in new[] { "input", "fixed steps", "frame callbacks", "routines", "late callbacks", "rendering", "GUI" })
            Assert.Equal(6, names.Count(n => n == phase));
        // The hooks run from the frame the boot scene loaded on.
        Assert.InRange(names.Count(n => n == "update_lua"), 3, 5);
        // Both hooks must run equally often: a frame that runs one without the other would upset
        // the balance.
        Assert.Equal(names.Count(n => n == "update_lua"), names.Count(n => n == "lateupdate_lua"));
    }

    [Fact]
    public void A_missing_game_folder_is_named_in_the_message()
    {
        // The folder "nowhere" is only a path here; nothing creates it.
        using var dir = new TempFolder();
        var run = PlayerProcess.Run("--headless", "--game", dir["nowhere"], "--data", dir["data"]);

        Assert.Equal(1, run.ExitCode);
        Assert.Contains(dir["nowhere"], run.Errors);
        Assert.Contains("does not exist", run.Errors);
    }

    [Fact]
    public void A_bad_command_line_exits_2()
    {
        // Zero frames is refused as a usage error, with a code of its own that scripts can tell
        // from the 1 of a game that fails to start.
        var run = PlayerProcess.Run("--frames", "0");
        Assert.Equal(2, run.ExitCode);
        Assert.Contains("--frames", run.Errors);
    }

    [Fact]
    public void Without_a_display_the_window_cannot_open_and_the_message_says_so()
    {
        using var dir = new TempFolder();
        // The null values remove both variables from the child's environment. Without that it
        // would inherit the display of the machine running the tests and could open a window.
        var run = PlayerProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--frames", "1", "--data", dir["data"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("DISPLAY", run.Errors);
    }

    [Fact]
    public void A_display_that_cannot_be_reached_fails_the_run_with_a_message_not_a_crash()
    {
        using var dir = new TempFolder();
        // WAYLAND_DISPLAY is removed as well, so the unreachable X display is the only one the
        // child is told about.
        var run = PlayerProcess.Run(new Dictionary<string, string?> { ["DISPLAY"] = NoSuchDisplay.Name, ["WAYLAND_DISPLAY"] = null },
            "--frames", "1", "--data", dir["data"]);

        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"DISPLAY={NoSuchDisplay.Name}", run.Errors);
        Assert.Contains("could not be opened", run.Errors);
    }
}

/// <summary>The Player's loop inside the test process, headless.</summary>
[Collection(WindowCollection.Name)]
public class HeadlessPlayerTests
{
    [Fact]
    public void The_boot_takes_its_file_roots_from_the_game_and_data_folders_and_the_state_is_released_at_exit()
    {
        using var game = new TestGame();
        game.Bootable("booted = true\nfunction update_lua(dt) end\n");
        var options = new Player.PlayerOptions { GameDir = game.Root, DataDir = game.DataDir, Frames = 5, Headless = true };
        var errors = new StringWriter();
        // Roots left from elsewhere: only the boot can have put the right ones in.
        Core.Resource.FileUtil.SetReadOnlyDirectory(game.Path("stale-ro"));
        // Both roots are process-wide, and values left by an earlier test could make the checks
        // below pass by chance.
        Core.Resource.FileUtil.SetWriteDirectory(game.Path("stale-rw"));

        // Returns after the 5 frames with the exit code, so everything checked below is what the
        // run left behind.
        var code = Player.PlayerApp.Run(options, new StringWriter(), errors);

        Assert.True(code == 0, errors.ToString());
        // Paths are expected with forward slashes. HostPaths has no slash at the end while
        // FileUtil has one: a root C:\tmp\g is C:/tmp/g in the first and C:/tmp/g/ in the second.
        Assert.Equal(game.Root.Replace('\\', '/'), HostPaths.packagedAssetsPath);
        Assert.Equal(game.DataDir.Replace('\\', '/'), HostPaths.persistentDataPath);
        Assert.Equal(game.Root.Replace('\\', '/') + "/", Core.Resource.FileUtil.readOnlyDirectory);
        Assert.Equal(game.DataDir.Replace('\\', '/') + "/", Core.Resource.FileUtil.writeDirectory);
        Assert.True(Directory.Exists(game.DataDir));
        Assert.Null(LuaEnvSingleton.instance);
        // The boot script defined update_lua, so NotCalled shows that the function went away with
        // the Lua state.
        Assert.Equal(Scripting.GlobalCall.NotCalled, ScriptGlobals.Call("update_lua", 0.1f));
    }
}
