using Engine.Input;
using Player;

namespace Window.Tests;

/// <summary>The Player's --watch: the option, and F5 restarting the Lua state through the host's restart path (headless).</summary>
[Collection(WindowCollection.Name)]
public class WatchRunTests
{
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

    [Theory]
    [InlineData(true, false, 2)]
    [InlineData(false, false, 1)]
    [InlineData(true, true, 1)]
    public void F5_restarts_the_state_once_in_a_watched_run(bool watch, bool release, int boots)
    {
        using var game = new TestGame();
        game.Bootable(Entry);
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
        Assert.Equal(Enumerable.Repeat("boot", boots), File.ReadAllLines(Path.Combine(game.DataDir, "boots.txt")));
        Assert.Null(LuaEnvSingleton.instance);
    }
}
