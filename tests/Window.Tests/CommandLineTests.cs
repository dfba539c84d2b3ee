using Player;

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
        using var dir = new TempDir();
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
        using var dir = new TempDir();
        var parsed = CommandLine.Parse(["--press", "r@30", "--press", "SPACE@2", "--press", "f5@100", "--device", dir["device.json"]]);

        Assert.True(parsed.ShouldRun, parsed.Errors);
        Assert.Equal([new KeyPress(Engine.Input.Key.R, 30), new KeyPress(Engine.Input.Key.Space, 2), new KeyPress(Engine.Input.Key.F5, 100)],
            parsed.Options!.Presses);
        Assert.Equal(dir["device.json"], parsed.Options.DeviceFile);

        var plain = CommandLine.Parse([]).Options!;
        Assert.Empty(plain.Presses);
        Assert.Null(plain.DeviceFile);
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
        foreach (var name in new[] { "--game", "--data", "--frames", "--screenshot", "--headless", "--update-url" })
            Assert.Contains(name, parsed.Output);
    }

    [Fact]
    public void Data_folders_of_two_games_differ()
    {
        using var dir = new TempDir();
        Assert.NotEqual(PlayerOptions.DefaultDataDir(dir["one"]), PlayerOptions.DefaultDataDir(dir["two"]));
        Assert.Equal(PlayerOptions.DefaultDataDir(dir["one"]), PlayerOptions.DefaultDataDir(dir["one"] + Path.DirectorySeparatorChar));
    }
}
