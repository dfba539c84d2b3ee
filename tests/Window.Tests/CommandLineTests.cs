using Player;
using Engine.Time;

namespace Window.Tests;

public class CommandLineTests
{
    [Fact]
    public void Defaults_point_at_the_game_beside_the_player_and_a_per_user_data_folder()
    {
        var parsed = CommandLine.Parse([]);

        Assert.True(parsed.ShouldRun, parsed.Errors);
        var o = parsed.Options!;
        Assert.Equal(Path.Combine(AppContext.BaseDirectory, "game"), o.GameDir);
        Assert.Equal(PlayerOptions.DefaultDataDir(o.GameDir), o.DataDir);
        Assert.Contains(PlayerOptions.AppFolderName, o.DataDir);
        Assert.False(Path.GetFullPath(o.DataDir).StartsWith(Path.GetFullPath(o.GameDir), StringComparison.Ordinal));
        Assert.Null(o.Frames);
        Assert.Null(o.Screenshot);
        Assert.False(o.Headless);
        Assert.Null(o.UpdateUrl);
    }

    [Fact]
    public void Every_option_is_read_and_paths_are_made_absolute()
    {
        using var dir = new TempFolder();
        var parsed = CommandLine.Parse(["--game", dir["g"], "--data", dir["d"], "--frames", "60", "--screenshot", "shot.png"]);

        Assert.True(parsed.ShouldRun, parsed.Errors);
        var o = parsed.Options!;
        Assert.Equal(dir["g"], o.GameDir);
        Assert.Equal(dir["d"], o.DataDir);
        Assert.Equal(60, o.Frames);
        Assert.Equal(Path.GetFullPath("shot.png"), o.Screenshot);
        Assert.True(Path.IsPathRooted(o.Screenshot));
    }

    [Fact]
    public void Key_presses_and_a_device_file_are_read()
    {
        using var dir = new TempFolder();
        var parsed = CommandLine.Parse(["--press", "r@30", "--press", "SPACE@2", "--press", "f5@100", "--device", dir["device.json"]]);

        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal([new KeyPress(Engine.Input.Key.R, 30), new KeyPress(Engine.Input.Key.Space, 2), new KeyPress(Engine.Input.Key.F5, 100)],
            parsed.Options!.Presses);
        Assert.Equal(dir["device.json"], parsed.Options.DeviceFile);

        var plain = CommandLine.Parse([]).Options!;
        Assert.Empty(plain.Presses);
        Assert.Null(plain.DeviceFile);
    }

    [Theory]
    [InlineData("--frames 5", null)]
    [InlineData("--step 0.025", 0.025f)]
    [InlineData("--step 1", 1f)]
    public void A_fixed_step_is_only_there_when_asked_for(string line, float? step)
    {
        var parsed = CommandLine.Parse(line.Split(' '));
        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal(step, parsed.Options!.FixedStep);
    }

    [Fact]
    public void Headless_is_a_switch()
    {
        var parsed = CommandLine.Parse(["--headless", "--frames", "10"]);
        Assert.True(parsed.Options!.Headless);
        Assert.Equal(10, parsed.Options.Frames);
    }

    [Theory]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames -3", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 2 --frames 3", "--frames")]
    [InlineData("--game", "--game")]
    [InlineData("--windowed", "--windowed")]
    [InlineData("extra", "extra")]
    [InlineData("--headless --screenshot a.png", "--screenshot")]
    [InlineData("--press r", "--press")]
    [InlineData("--press r@0", "--press")]
    [InlineData("--press @5", "--press")]
    [InlineData("--press nosuchkey@5", "--press")]
    [InlineData("--press r@five", "--press")]
    [InlineData("--press r@1 --press r@-2", "--press")]
    [InlineData("--lua-memory 0", "--lua-memory")]
    [InlineData("--script-limit -1", "--script-limit")]
    [InlineData("--script-limit soon", "--script-limit")]
    [InlineData("--lua-memory -5", "--lua-memory")]
    [InlineData("--lua-memory 1.5", "--lua-memory")]
    [InlineData("--lua-memory lots", "--lua-memory")]
    [InlineData("--step 0", "--step")]
    [InlineData("--step -0.1", "--step")]
    [InlineData("--step 2", "--step")]
    [InlineData("--step fast", "--step")]
    public void Bad_command_lines_are_usage_errors_that_name_the_culprit(string line, string named)
    {
        var parsed = CommandLine.Parse(line.Split(' '));

        Assert.False(parsed.ShouldRun);
        Assert.Equal(CommandLine.ExitUsage, parsed.ExitCode);
        Assert.Contains(named, parsed.Errors);
        Assert.StartsWith("Player: ", parsed.Errors);
    }

    [Theory]
    [InlineData("http://127.0.0.1:8080/", "http://127.0.0.1:8080/")]
    [InlineData("http://127.0.0.1:8080", "http://127.0.0.1:8080/")]
    [InlineData("https://updates.example/game/v2", "https://updates.example/game/v2/")]
    [InlineData("http://[::1]:9000/res/", "http://[::1]:9000/res/")]
    public void An_update_url_is_kept_as_a_base_that_ends_in_a_slash(string given, string expected)
    {
        var parsed = CommandLine.Parse(["--update-url", given]);

        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal(expected, parsed.Options!.UpdateUrl);
    }

    [Theory]
    [InlineData("updates.example/game/")]
    [InlineData("/srv/updates/")]
    [InlineData("file:///srv/updates/")]
    [InlineData("ftp://updates.example/")]
    [InlineData("http://user:secret@updates.example/")]
    [InlineData("http://updates.example/list?x=1")]
    [InlineData("http://updates.example/#top")]
    [InlineData("")]
    public void An_update_url_that_is_not_a_plain_http_base_is_a_usage_error(string given)
    {
        var parsed = CommandLine.Parse(["--update-url", given]);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(CommandLine.ExitUsage, parsed.ExitCode);
        Assert.Contains("--update-url", parsed.Errors);
    }

    [Fact]
    public void Help_lists_every_option_and_does_not_run()
    {
        var parsed = CommandLine.Parse(["--help"]);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(CommandLine.ExitOk, parsed.ExitCode);
        foreach (var name in new[] { "--game", "--data", "--frames", "--screenshot", "--headless", "--audio-log", "--dev", "--lua-memory", "--update-url", "--script-limit", "--release" })
            Assert.Contains(name, parsed.Output);
    }

    [Fact]
    public void Data_folders_of_two_games_differ()
    {
        using var dir = new TempFolder();
        Assert.NotEqual(PlayerOptions.DefaultDataDir(dir["one"]), PlayerOptions.DefaultDataDir(dir["two"]));
        Assert.Equal(PlayerOptions.DefaultDataDir(dir["one"]), PlayerOptions.DefaultDataDir(dir["one"] + Path.DirectorySeparatorChar));
    }

    [Theory]
    [InlineData("shot.jpg", "takes a .png file")]
    [InlineData("shot", "takes a .png file")]
    [InlineData("shot.png.txt", "takes a .png file")]
    [InlineData(".png", "takes a .png file")]
    [InlineData("missing/shot.png", "does not exist")]
    [InlineData("file/shot.png", "does not exist")]
    public void A_screenshot_that_is_not_a_png_in_an_existing_folder_is_a_usage_error(string name, string message)
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["file"], "not a folder");
        var parsed = CommandLine.Parse(["--screenshot", Path.Combine(dir.Path, name)]);

        Assert.False(parsed.ShouldRun);
        Assert.Equal(CommandLine.ExitUsage, parsed.ExitCode);
        Assert.Contains("--screenshot", parsed.Errors);
        Assert.Contains(message, parsed.Errors);
        Assert.False(Directory.Exists(dir["missing"]), "the folder was made");
    }

    [Fact]
    public void A_png_in_an_existing_folder_is_taken_whatever_the_case_of_its_extension()
    {
        using var dir = new TempFolder();
        Assert.True(CommandLine.Parse(["--screenshot", dir["SHOT.PNG"]]).ShouldRun);
        Assert.True(CommandLine.Parse(["--screenshot", dir["shot.png"]]).ShouldRun);
    }

    private static string Game(TempFolder dir, string folder, string buildJson)
    {
        var root = dir[folder];
        Directory.CreateDirectory(root);
        File.WriteAllText(Path.Combine(root, "build.json"), buildJson);
        return root;
    }

    [Fact]
    public void Two_games_in_folders_of_the_same_name_get_two_data_folders()
    {
        using var dir = new TempFolder();
        var one = Game(dir, Path.Combine("a", "game"), """{ "title": "Same", "scenes": ["s.json"] }""");
        var two = Game(dir, Path.Combine("b", "game"), """{ "title": "Same", "scenes": ["s.json"] }""");

        var first = PlayerOptions.DefaultDataDir(one);
        var second = PlayerOptions.DefaultDataDir(two);

        Assert.NotEqual(first, second);
        Assert.Equal(PlayerOptions.AppFolderName, Path.GetFileName(Path.GetDirectoryName(first)));
        Assert.Matches("^Same-[0-9a-f]{8}$", Path.GetFileName(first));
        Assert.Equal(first, PlayerOptions.DefaultDataDir(one + Path.DirectorySeparatorChar));
        Assert.Equal(first, CommandLine.Parse(["--game", one]).Options!.DataDir);
    }

    public static TheoryData<string, string> Identities() => new()
    {
        // build.json, the data folder's name ("#" stands for the path's hash)
        { """{ "id": "studio.game-2", "title": "Game", "scenes": ["s.json"] }""", "studio.game-2" },
        { """{ "id": "..", "title": "Dots", "scenes": ["s.json"] }""", "Dots-#" },
        { """{ "id": "a/b", "title": "Slash", "scenes": ["s.json"] }""", "Slash-#" },
        { """{ "title": "a/b:c*?", "scenes": ["s.json"] }""", "a_b_c__-#" },
        { """{ "title": "../..", "scenes": ["s.json"] }""", "_..-#" },
        { """{ "scenes": ["s.json"] }""", "folder-#" },
        { "not json", "folder-#" },
    };

    [Theory]
    [MemberData(nameof(Identities))]
    public void The_data_folder_is_named_by_the_id_else_by_the_title_and_a_hash_of_the_path(string buildJson, string expected)
    {
        using var dir = new TempFolder();
        var root = Game(dir, "folder", buildJson);

        var name = Path.GetFileName(PlayerOptions.DefaultDataDir(root));

        if (expected.EndsWith('#'))
        {
            Assert.StartsWith(expected[..^1], name);
            Assert.Matches("-[0-9a-f]{8}$", name);
        }
        else
        {
            Assert.Equal(expected, name);
        }
        Assert.DoesNotContain('/', name);
        Assert.DoesNotContain('\\', name);
    }

    [Fact]
    public void The_lua_memory_bound_and_a_development_run_are_read()
    {
        var parsed = CommandLine.Parse(["--lua-memory", "256", "--dev"]);
        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal(256L << 20, parsed.Options!.LuaMemoryLimit);
        Assert.True(parsed.Options.Development);

        var plain = CommandLine.Parse([]).Options!;
        Assert.Equal(1L << 30, plain.LuaMemoryLimit);
        Assert.False(plain.Development);
    }

    public static TheoryData<string[], double, bool> ScriptLimits() => new()
    {
        { [], 5, false },
        { ["--dev"], 5, false },
        { ["--dev", "--script-limit", "2"], 2, false },
        { ["--script-limit", "0.25"], 0.25, false },
        { ["--script-limit", "0"], 0, false },
        { ["--release"], 0, true },
        { ["--release", "--script-limit", "3"], 0, true },
    };

    [Theory]
    [MemberData(nameof(ScriptLimits))]
    public void The_script_time_limit_is_read_and_a_release_run_turns_it_off(string[] args, double seconds, bool release)
    {
        var parsed = CommandLine.Parse(args);
        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal(TimeSpan.FromSeconds(seconds), parsed.Options!.ScriptTimeLimit);
        Assert.Equal(release, parsed.Options.Release);
    }

    public static TheoryData<string, string[], bool, double> BuildReleaseSettings() => new()
    {
        { "", [], false, 5 },
        { "\"release\": false,", [], false, 5 },
        { "\"release\": false,", ["--release"], true, 0 },
        { "\"release\": true,", [], true, 0 },
        { "\"release\": true,", ["--script-limit", "2", "--dev"], true, 0 },
    };

    [Theory]
    [MemberData(nameof(BuildReleaseSettings))]
    public void A_release_setting_in_build_json_counts_as_release(string setting, string[] args, bool release, double limit)
    {
        using var dir = new TempFolder();
        dir.Write("first.json", "{}");
        dir.Write("build.json", "{ " + setting + " \"scenes\": [\"first.json\"] }");

        var options = CommandLine.Parse(args).Options!.ForGame(GameFolder.Open(dir.Path));

        Assert.Equal(release, options.Release);
        Assert.Equal(TimeSpan.FromSeconds(limit), options.ScriptTimeLimit);
    }

    [Theory]
    [InlineData("\"yes\"")]
    [InlineData("1")]
    [InlineData("null")]
    public void A_release_setting_that_is_not_true_or_false_is_refused(string value)
    {
        using var dir = new TempFolder();
        dir.Write("first.json", "{}");
        dir.Write("build.json", "{ \"release\": " + value + ", \"scenes\": [\"first.json\"] }");

        var e = Assert.Throws<GameFolderException>(() => GameFolder.Open(dir.Path));
        Assert.Contains("\"release\" must be true or false", e.Message);
    }
}

/// <summary>The clock behind --step: the wall clock's pace, the step's times.</summary>
public class SteppedClockTests
{
    private sealed class SlowClock : IFrameClock
    {
        public List<int> PacedAt { get; } = [];
        public double RealTime() => 1000;
        public float NextFrame(int targetFrameRate)
        {
            PacedAt.Add(targetFrameRate);
            return 0.4f;
        }
    }

    [Fact]
    public void Every_frame_is_paced_by_the_wall_clock_but_counts_one_step()
    {
        var paced = new SlowClock();
        var clock = new SteppedClock(paced, 0.025f);
        Assert.Equal(0, clock.RealTime());
        var deltas = Enumerable.Range(0, 4).Select(_ => clock.NextFrame(60)).ToList();
        Assert.All(deltas, d => Assert.Equal(0.025f, d));
        Assert.Equal([60, 60, 60, 60], paced.PacedAt);
        Assert.Equal(0.1, clock.RealTime(), 6);
    }
}
