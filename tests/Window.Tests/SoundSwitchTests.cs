using System.Globalization;
using Player;

namespace Window.Tests;

/// <summary>
/// The music and effects switches of the start screen's settings panel: a click flips the sound
/// manager's switch from Lua, the switch shows it, and the character screen's music and wheel
/// clicks follow it.
/// </summary>
public class SoundSwitchTests
{
    // Screen pixels from the bottom left. The settings button (as the start screen tests use it),
    // then the switches: 230 x 56, their tops 84 below the top of the 330 high panel centred 150
    // below the middle of the screen, 130 either side of the middle.
    private const string OpenSettings = "847,313@25";
    private const string MusicSwitch = "537,278@40";
    private const string EffectsSwitch = "797,278@40";

    private static int CharacterKey()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "game", "zeb", "screens.lua"));
        var ids = lines.Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        return ids.FindIndex(l => l.Contains("id = \"character\"", StringComparison.Ordinal)) + 1;
    }

    public static TheoryData<string, string?, string, bool> Switched() => new()
    {
        // switch clicked (none: only the panel opened), its log line, how loud the music starts, whether the wheel clicks are heard
        { "none", null, "0.3", true },
        { "music", "startui: music off", "0", true },
        { "effects", "startui: effects off", "0.3", false },
    };

    [Theory]
    [MemberData(nameof(Switched))]
    public void A_switch_clicked_on_the_start_screen_reaches_the_sound_manager_and_the_character_screen(string clicked, string? said, string musicVolume, bool clicks)
    {
        using var dir = new TempFolder();
        var key = CharacterKey();
        Assert.InRange(key, 1, 9);
        List<string> args = ["--headless", "--step", PlayerProcess.Step, "--audio-log", "--frames", "150", "--data", dir["data"], "--drag", OpenSettings];
        if (clicked == "music") args.AddRange(["--drag", MusicSwitch]);
        if (clicked == "effects") args.AddRange(["--drag", EffectsSwitch]);
        args.AddRange(["--press", $"{key}@55", "--press", "space@100"]);
        var run = PlayerProcess.Run([.. args]);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("[error]", run.Output);

        if (said is not null) Assert.Contains($"[info] {said}\n", run.Output);
        Assert.Contains(string.Format(CultureInfo.InvariantCulture, "[info] character: entered, music {0}, effects {1}\n",
            clicked == "music" ? "off" : "on", clicked == "effects" ? "off" : "on"), run.Output);
        // The screen's music starts through the manager: at its volume, or silent while music is off.
        Assert.Contains($"[info] audio: play characters/music at volume {musicVolume}, pitch 1, looping\n", run.Output);
        // The wheel's clicks are effects played through the manager, at pitch 1.
        Assert.Contains("[info] character: wheel asked for 3\n", run.Output);
        var heard = run.Output.Split('\n').Count(l => l == "[info] audio: play characters/click at volume 1, pitch 1");
        if (clicks) Assert.True(heard > 3, $"{heard} wheel clicks heard\n{run.Output}");
        else Assert.Equal(0, heard);
    }

    [Fact]
    public void The_audio_log_option_is_read_and_off_by_default()
    {
        Assert.True(CommandLine.Parse(["--headless", "--audio-log"]).Options!.AudioLog);
        Assert.False(CommandLine.Parse(["--headless"]).Options!.AudioLog);
    }
}

/// <summary>The switches as drawn: a click turns the music switch's fill from green to grey.</summary>
[Collection(WindowCollection.Name)]
public class SoundSwitchWindowTests
{
    private const int H = 750;

    [WindowFact]
    public void A_clicked_switch_shows_off_and_the_other_still_shows_on()
    {
        using var dir = new TempFolder();
        var shot = dir["switches.png"];
        var run = PlayerProcess.Run("--step", PlayerProcess.Step, "--frames", "70", "--screenshot", shot, "--data", dir["data"], "--drag", "847,313@25", "--drag", "537,278@40");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] startui: music off\n", run.Output);
        var p = Picture.Load(shot);

        // Inside each fill, left of its label, and on each frame (4 px wide round the fill), which
        // the button tints by its state (0.96 when highlighted).
        Near((0x8C, 0x96, 0xA8), p, 537 - 105, H - 278 - 20);
        Near((0x50, 0xC8, 0x78), p, 797 - 105, H - 278 - 20);
        Near((0xC8, 0xD8, 0xF0), p, 537 - 113, H - 278, 12);
        Near((0xC8, 0xD8, 0xF0), p, 797 + 113, H - 278, 12);

        // Both fills leave the labels' dark text (#14181F) readable: a contrast of 4.5 or more.
        foreach (var x in new[] { 537 - 105, 797 - 105 })
        {
            var c = p.At(x, H - 278 - 20);
            var ratio = (Luminance(c.R, c.G, c.B) + 0.05) / (Luminance(0x14, 0x18, 0x1F) + 0.05);
            Assert.True(ratio >= 4.5, $"the fill {c} at x {x} gives the label a contrast of only {ratio:F2}");
        }
    }

    // Relative luminance of an sRGB colour, as contrast ratios are measured.
    private static double Luminance(int r, int g, int b)
    {
        static double Lin(int v) => v / 255.0 <= 0.04045 ? v / 255.0 / 12.92 : Math.Pow((v / 255.0 + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(r) + 0.7152 * Lin(g) + 0.0722 * Lin(b);
    }

    private static void Near((int R, int G, int B) expected, Picture p, int x, int y, int tolerance = 4)
    {
        var got = p.At(x, y);
        Assert.True(Math.Abs(got.R - expected.R) <= tolerance && Math.Abs(got.G - expected.G) <= tolerance && Math.Abs(got.B - expected.B) <= tolerance,
            $"pixel ({x}, {y}) from the top left: expected {expected}, got {got}");
    }
}
