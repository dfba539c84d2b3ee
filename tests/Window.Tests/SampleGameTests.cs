/*
 * Runs the player as a separate headless process and judges it by its exit code, its log text and
 * the files it leaves behind. A test makes a temporary folder, optionally puts a bundle or a
 * device file there, and calls RunSample with a frame count and extra options. The folder's "data"
 * entry serves as the game's writable data, so runs do not see each other's files. Since the log
 * is the evidence, the expected strings must match the game's messages to the letter, line ends
 * included.
 */
using System.Globalization;
using Engine.Assets;

namespace Window.Tests;

/// <summary>
/// The sample game's start-up as a process without a window: its bundles (the three manifest
/// groups, a template made on the start screen, a downloaded bundle in place of the packaged one)
/// and its device side (the notification scheduled at start-up, the rewarded video on [R]).
/// </summary>
public class SampleGameTests
{
    /// <summary>
    /// Stops just before the object's name, so a test can append the name it expects, or leave it
    /// off to accept whichever panel was made.
    /// </summary>
    private const string PanelMade = "[info] bundles: instantiated StartPanel from ui/startpanel.ab as ";

    private static PlayerResult RunSample(string dataDir, int frames, params string[] more) =>
        PlayerProcess.Run(["--headless", "--step", PlayerProcess.Step, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data", dataDir, .. more]);

    /// <summary>
    /// Each search starts behind the previous match, so the parts may have other lines between them
    /// but cannot overlap. Listing the same part twice therefore demands two occurrences, as the
    /// Escape test does with "e.lua: started".
    /// </summary>
    private static void AssertInOrder(string text, params string[] parts)
    {
        var at = 0;
        foreach (var part in parts)
        {
            var found = text.IndexOf(part, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{part}' missing (or out of order) in:\n{text}");
            at = found + part.Length;
        }
    }

    /// <summary>
    /// Warnings fail a run as well as errors. A test that provokes an error on purpose has to check
    /// the exit code by itself.
    /// </summary>
    private static void AssertNoErrors(PlayerResult run)
    {
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Equal("", run.Errors);
        Assert.DoesNotContain("[error]", run.Output);
        Assert.DoesNotContain("[warning]", run.Output);
    }

    [Fact]
    public void The_bundles_start_up_and_the_start_panel_comes_from_the_packaged_bundle()
    {
        using var dir = new TempFolder();
        var run = RunSample(dir["data"], 20);

        AssertNoErrors(run);
        // The groups may finish in any order, so each is looked for separately; only the summary
        // line and what follows it are checked in sequence.
        foreach (var group in new[] { "scene_mf", "ui_mf", "role_mf" })
            Assert.Contains($"[info] bundles: manifest group {group} initialised\n", run.Output);
        AssertInOrder(run.Output,
            "[info] bundles: all 3 manifest groups initialised\n",
            PanelMade + "StartPanel\n",
            "Player: 20 frames");
    }

    [Fact]
    public void A_downloaded_bundle_is_used_in_place_of_the_packaged_one()
    {
        using var dir = new TempFolder();
        // Same name and place as the packaged bundle, under the data folder; its template makes an
        // object of another name, which the script logs.
        var bundle = new BundleWriter("android/ui/startpanel.ab")
            .AddTemplate("StartPanel", """{ "name": "StartPanel", "objects": [ { "name": "StartPanel (downloaded)" } ] }""");
        // Saved before the run starts, because the player has to find the file when it makes the
        // panel at start-up.
        Assert.True(bundle.Save(Path.Combine(dir["data"], "android", "ui", "startpanel.ab")));

        var run = RunSample(dir["data"], 20);

        AssertNoErrors(run);
        Assert.Contains(PanelMade + "StartPanel (downloaded)\n", run.Output);
        // The line end matters: without it the text would also match the start of "StartPanel
        // (downloaded)" and the check would fail.
        Assert.DoesNotContain(PanelMade + "StartPanel\n", run.Output);
    }

    [Fact]
    public void A_damaged_downloaded_bundle_is_logged_set_aside_and_the_packaged_panel_is_made()
    {
        using var dir = new TempFolder();
        var file = Path.Combine(dir["data"], "android", "ui", "startpanel.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [0x50, 0x4B, 0x03, 0x04, 1, 2, 3]);

        var run = RunSample(dir["data"], 40);

        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] bundles: all 3 manifest groups initialised\n", run.Output);
        // Both streams are joined, so the test does not depend on which of them carries the
        // message.
        Assert.Contains("[error] Cannot load bundle ", run.Output + run.Errors);
        Assert.Contains("[writable copy] " + file + " does not open as a bundle", run.Output + run.Errors);
        // The packaged copy stands in within the same request, and the damaged one no longer shadows it.
        Assert.Contains(PanelMade, run.Output);
        Assert.False(File.Exists(file));
        // Finding the same seven bytes under the new name shows that the file was moved aside with
        // its content kept, not deleted or rewritten.
        Assert.Equal([0x50, 0x4B, 0x03, 0x04, 1, 2, 3], File.ReadAllBytes(file + ".bad"));
        // Shows that the game keeps running after the failed load; the 40 frames requested leave
        // room to reach this line.
        Assert.Contains("[info] e.lua: frame 30\n", run.Output);
    }

    [Fact]
    public void The_notification_scheduled_at_start_up_is_delivered()
    {
        using var dir = new TempFolder();
        // The run must outlast the 1500 ms delay: spread over 75 frames that is 20 ms each, so
        // fewer frames or a smaller step can end it before the delivery.
        var run = RunSample(dir["data"], 75);

        AssertNoErrors(run);
        AssertInOrder(run.Output,
            "[info] platform: notification 1 scheduled in 1500 ms\n",
            "[info] Player: notification 1 delivered: Energy full / Come back and play\n",
            "Player: 75 frames");
    }

    [Fact]
    public void R_plays_a_rewarded_video_and_grants_the_reward()
    {
        using var dir = new TempFolder();
        // Pressing at frame 30 lets the SDK report its start first, and the remaining 40 frames
        // leave time for the video to play, pay out and close.
        var run = RunSample(dir["data"], 70, "--press", "r@30");

        AssertNoErrors(run);
        AssertInOrder(run.Output,
            "[info] sdk initSuccess\n",
            "[info] Player: pressed R at frame 30\n",
            "[info] platform: rewarded video asked for (wheel)\n",
            "[info] hasRewardedVideo ret = True\n",
            "[info] platform: rewarded video started (wheel)\n",
            "[info] platform: reward granted: 50 coins for wheel, 50 in all\n",
            "[info] platform: rewarded video closed (wheel)\n");
    }

    [Fact]
    public void Number_keys_open_a_screen_and_escape_boots_the_start_screen_again()
    {
        using var dir = new TempFolder();
        // Key 1 opens "about", key 2 arrives while that screen is up, and Escape leaves it. The
        // second "e.lua: started" below is the proof that the start screen booted anew.
        var run = RunSample(dir["data"], 60, "--press", "1@10", "--press", "2@15", "--press", "escape@30");

        AssertNoErrors(run);
        AssertInOrder(run.Output,
            "[info] e.lua: started\n",
            "[info] screens: opening about\n",
            "[info] about: entered\n",
            "[info] about: left\n",
            "[info] e.lua: started\n");
        // A key with no screen behind it, pressed on another screen, opens nothing.
        Assert.Single(System.Text.RegularExpressions.Regex.Matches(run.Output, "screens: opening"));
    }

    [Fact]
    public void Without_a_press_no_video_is_asked_for()
    {
        using var dir = new TempFolder();
        // Runs past frame 30, where the rewarded video tests press R, so the silence here comes
        // from the missing press and not from a run that is too short.
        var run = RunSample(dir["data"], 40);

        AssertNoErrors(run);
        Assert.DoesNotContain("rewarded video", run.Output);
    }

    [Fact]
    public void A_device_file_without_a_video_for_the_entry_refuses_the_rewarded_path()
    {
        using var dir = new TempFolder();
        // The "*" entry applies to "wheel" although the file never names it, so the request is
        // still logged but is answered with False.
        File.WriteAllText(dir["device.json"], """{ "sdk": { "rewardedAvailable": { "*": false } } }""");

        var run = RunSample(dir["data"], 45, "--press", "r@30", "--device", dir["device.json"]);

        AssertNoErrors(run);
        AssertInOrder(run.Output,
            "[info] platform: rewarded video asked for (wheel)\n",
            "[info] hasRewardedVideo ret = False\n",
            "[info] platform: no rewarded video ready for wheel\n");
        Assert.DoesNotContain("reward granted", run.Output);
    }

    [Fact]
    public void A_broken_device_file_stops_the_player_with_a_message()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir["device.json"], """{ "sdk": { "noSuchSetting": 1 } }""");

        var run = RunSample(dir["data"], 5, "--device", dir["device.json"]);

        // An unknown setting is refused rather than ignored: the player exits with 1, names the
        // file on the error stream and never logs "enterGame".
        Assert.Equal(1, run.ExitCode);
        Assert.Contains("Player: The device settings " + dir["device.json"] + " cannot be used", run.Errors);
        Assert.DoesNotContain("enterGame", run.Output);
    }
}
