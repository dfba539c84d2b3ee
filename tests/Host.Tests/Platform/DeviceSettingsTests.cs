/*
 * Checks how the simulated device takes its settings from JSON and how a device is put in use and
 * taken out again. The text goes through SimulatedDeviceSettings.FromJson, or through ForGame for
 * a file in a game's folder, and the result is either inspected directly or given to a PlatformRig
 * whose Step calls move the frames along. DeviceServices holds the device in use as static state,
 * so an installed device must be disposed to bring back the previous one. FromJson throws on bad
 * input, whereas ForGame logs an error and falls back to defaults.
 */
using Platform;
using Platform.Simulated;
using VelmoraNS;
using Engine.Logging;

namespace Host.Tests.Platform;

/// <summary>The simulated device's settings file and the device set in use.</summary>
[Collection(PlatformCollection.Name)]
public sealed class DeviceSettingsTests
{
    /// <summary>
    /// Besides comments, the parser accepts the trailing comma after openRatingView. What the file
    /// leaves out keeps its default.
    /// </summary>
    [Fact]
    public void ASettingsFileScriptsTheAnswers()
    {
        var s = SimulatedDeviceSettings.FromJson("""
            {
              // comments are fine
              "sdk": {
                "initSucceeds": false,
                "initError": { "clientCode": 5, "clientMessage": "maintenance" },
                "login": [ { "succeeds": false }, { "token": "{\"accountID\":\"a\"}", "delayFrames": 3 } ],
                "rewardedAvailable": { "wheel": false, "*": true },
                "rewardedSequence": { "*": ["appear", "disappear", "finish"] },
                "afData": { "media_source": "test" },
                "inGameParams": null,
                "openRatingView": false,
              },
              "activity": { "locale": "ar_SA", "installedApps": ["com.x"] },
              "social": { "authenticates": false, "verify": "info" },
              "notifications": { "showToasts": false },
              "device": { "machineId": "abc" }
            }
            """);

        Assert.False(s.Sdk.InitSucceeds);
        // An object is kept as its raw JSON text, spacing included, while a token given as a
        // string is kept as its unescaped content.
        Assert.Equal("""{ "clientCode": 5, "clientMessage": "maintenance" }""", s.Sdk.InitError.Text);
        // The second login answer names no "succeeds", so its true is the default.
        Assert.Equal([false, true], s.Sdk.Login.Select(l => l.Succeeds));
        Assert.Equal("{\"accountID\":\"a\"}", s.Sdk.Login[1].Token.Text);
        Assert.Equal(3, s.Sdk.Login[1].DelayFrames);
        Assert.False(s.Sdk.RewardedAvailable["wheel"]);
        Assert.Equal([AdStep.Appear, AdStep.Disappear, AdStep.Finish], s.Sdk.RewardedSequence["*"]);
        Assert.Equal("""{ "media_source": "test" }""", s.Sdk.AfData!.Text);
        // An explicit null clears the value, which is not the same as leaving the name out.
        Assert.Null(s.Sdk.InGameParams);
        Assert.False(s.Sdk.OpenRatingView);
        Assert.Equal("ar_SA", s.Activity.Locale);
        Assert.Equal(VerifyReport.Info, s.Social.Verify);
        Assert.False(s.Notifications.ShowToasts);
        Assert.Equal("abc", s.Device.MachineId);
    }

    /// <summary>
    /// Misspelt names are refused, not ignored, so a typing error cannot leave a default in force
    /// unnoticed. "finish" is a valid step for rewarded ads but not for interstitials.
    /// Assert.Throws wants exactly FormatException, so broken JSON must surface as that type too.
    /// </summary>
    [Theory]
    [InlineData("""{ "sdk": { "initSucceed": true } }""")]
    [InlineData("""{ "sdk": { "rewardedSequence": { "*": ["explode"] } } }""")]
    [InlineData("""{ "sdk": { "interstitialSequence": { "*": ["finish"] } } }""")]
    [InlineData("""{ "sdk": { "answerDelayFrames": -1 } }""")]
    [InlineData("""{ "social": { "verify": "maybe" } }""")]
    [InlineData("""{ "notifications": { "toastSeconds": -2 } }""")]
    [InlineData("[]")]
    [InlineData("null")]
    [InlineData("{")]
    public void BadSettingsAreRefusedWithAReason(string json) =>
        Assert.Throws<FormatException>(() => SimulatedDeviceSettings.FromJson(json));

    [Fact]
    public void SettingsRoundTripThroughTheirJson()
    {
        var s = new SimulatedDeviceSettings();
        s.Sdk.Login = [new LoginAnswer { Succeeds = false, DelayFrames = 2 }];
        s.Activity.InstalledApps = ["a.b"];
        var back = SimulatedDeviceSettings.FromJson(s.ToJson());
        Assert.False(back.Sdk.Login.Single().Succeeds);
        Assert.Equal(2, back.Sdk.Login.Single().DelayFrames);
        Assert.Equal(["a.b"], back.Activity.InstalledApps);
        Assert.Equal(s.Sdk.AfData!.Text, back.Sdk.AfData!.Text);
    }

    /// <summary>
    /// Install swaps the whole set of services at once, and disposing its result restores the
    /// earlier set, the very same object.
    /// </summary>
    [Fact]
    public void WithNothingInstalledTheDefaultDeviceIsTheSimulatedOneAndAnInstallIsUndone()
    {
        var before = DeviceServices.Current;
        Assert.NotNull(before.Java);
        var device = SimulatedDevice.Create();
        using (device.Install())
        {
            Assert.Same(device.Java, DeviceServices.Java);
            Assert.Same(device.Messages, DeviceServices.Messages);
            Assert.Same(device.Social, DeviceServices.Social);
            Assert.Same(device.Notifications, DeviceServices.Notifications);
            Assert.Same(device.Device, DeviceServices.Device);
        }
        Assert.Same(before, DeviceServices.Current);
    }

    /// <summary>
    /// Login answers are used up in order, one per call. The second has a delay of 2 frames: it is
    /// still missing after Step(2) and arrives on the third step.
    /// </summary>
    [Fact]
    public void AScriptedRunAnswersAsTheFileSays()
    {
        var settings = SimulatedDeviceSettings.FromJson("""{ "sdk": { "login": [ { "succeeds": false }, { "delayFrames": 2 } ] } }""");
        using var rig = new PlatformRig(settings);
        var answers = new List<string>();
        VelmoraSdk.getInstance().login(_ => answers.Add("ok"), _ => answers.Add("failed"));
        rig.Step();
        VelmoraSdk.getInstance().login(_ => answers.Add("ok"), _ => answers.Add("failed"));
        rig.Step(2);
        Assert.Equal(["failed"], answers);
        rig.Step();
        Assert.Equal(["failed", "ok"], answers);
    }

    /// <summary>
    /// Send only queues the message: Join proves the sending thread has finished, yet nothing is
    /// delivered until Step runs the queue on the calling thread. The start value of -1 stands for
    /// "not delivered", as no managed thread has that id.
    /// </summary>
    [Fact]
    public void MessagesPostedFromAnotherThreadAreDeliveredOnTheMainLoop()
    {
        using var rig = new PlatformRig();
        var mainThread = Environment.CurrentManagedThreadId;
        var deliveredOn = -1;
        VelmoraSdk.getInstance().setRewardedVideoListener(new ThreadProbe(() => deliveredOn = Environment.CurrentManagedThreadId));

        var t = new Thread(() => rig.Sdk.Send("rewardedVideoDidFinishPlay", "e"));
        t.Start();
        t.Join();
        Assert.Equal(-1, deliveredOn);
        rig.Step();
        Assert.Equal(mainThread, deliveredOn);
    }

    /// <summary>
    /// Every callback leads to the same action, because the test cares about the thread and not
    /// about which event arrives.
    /// </summary>
    private sealed class ThreadProbe(Action hit) : VelmoraRewardedVideoListener
    {
        public void onRewardedVideoStarted(string? gameEntry) => hit();
        public void onRewardedVideoPlaybackError(string? gameEntry, int errorCode, string? msg) => hit();
        public void onRewardedVideoClicked(string? gameEntry) => hit();
        public void onRewardedVideoClosed(string? gameEntry) => hit();
        public void onRewardedVideoCompleted(string? gameEntry) => hit();
    }
}

/// <summary>A game may carry its own device settings file.</summary>
[Collection(PlatformCollection.Name)]
public sealed class GameDeviceFileTests
{
    /// <summary>
    /// A null folder and a folder without the file both give the defaults. The file is read again
    /// on each call, so the answer goes from true to false and back as its content changes.
    /// </summary>
    [Fact]
    public void TheGamesFileIsReadAndABrokenOneFallsBackToTheDefaults()
    {
        using var game = new TempFolder();
        Assert.True(SimulatedDeviceSettings.ForGame(game.Path).Sdk.InitSucceeds);
        Assert.True(SimulatedDeviceSettings.ForGame(null).Sdk.InitSucceeds);

        game.Write(SimulatedDeviceSettings.GameFileName, """{ "sdk": { "initSucceeds": false } }""");
        Assert.False(SimulatedDeviceSettings.ForGame(game.Path).Sdk.InitSucceeds);

        // The log is opened just before the broken file is read, so the single error expected
        // below belongs to that read.
        using var log = new ThreadLog();
        game.Write(SimulatedDeviceSettings.GameFileName, """{ "sdk": { "initSucceed": false } }""");
        Assert.True(SimulatedDeviceSettings.ForGame(game.Path).Sdk.InitSucceeds);
        Assert.Single(log.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("device.json", StringComparison.Ordinal));
    }
}
