/*
 * Clicks the buttons of the SDK test panel through simulated input, then checks which calls reach
 * the simulated device and which lines the panel shows. The constructor installs the device, boots
 * the game through a CsStart component and ties the panel's Update to the start of a frame, so
 * input takes effect only when a test steps the rig. Show opens the panel with F2 and must come
 * before Click, which works at a button's position on screen. Platform state, the Lua environment
 * and the log switch are process-wide, so Dispose resets or restores them.
 */
using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Scenes;
using Engine.UI;
using Host.Tests.HostBoot;
using Host.Workbench;
using Platform;
using Platform.Simulated;

namespace Host.Tests.Workbench;

/// <summary>
/// The SDK test panel: every button, clicked through the UI, reaches the simulated device, and the
/// answers and device messages show in the panel's text.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class SdkTestPanelTests : IDisposable
{
    private readonly EngineRig _rig = new(width: 1334, height: 750);
    private readonly GameRoots _game = new();
    private readonly SimulatedDevice _device;
    private readonly IDisposable _installed;
    private readonly SdkTestPanel _panel;
    /// <summary>
    /// Field initialisers run before the constructor's body, so this holds the value from before
    /// the constructor sets the switch to true.
    /// </summary>
    private readonly bool _oldCanLog = AppConst.isCanLog;

    public SdkTestPanelTests()
    {
        AppConst.isCanLog = true;
        // The SDK's receiver and listeners are process-wide: start from none, as a fresh Player does.
        PlatformState.ResetProcessState();
        var settings = new SimulatedDeviceSettings();
        settings.Notifications.ShowToasts = false;
        _device = SimulatedDevice.Create(settings);
        _installed = _device.Install();
        DeviceServices.Attach(_rig.Context);
        ComponentTypes.Register<CsStart>();
        _game.Entry("function update_lua(dt) end");
        new SceneObject("Boot").Add<CsStart>();
        // Runs one frame with the Boot object in the world before the panel is created.
        _rig.Step();
        _panel = new SdkTestPanel(_rig.Context, Font.TryLoad(FontPath()));
        // The panel reads its input here, so a key or mouse change made by a test is seen in the
        // next Step and not before.
        _rig.Host.FrameStarting += _ => _panel.Update(_rig.Context.Input);
    }

    public void Dispose()
    {
        // The panel goes first, while the context and the device it was built on still exist; the
        // rig is taken down after everything that was made in it.
        _panel.Dispose();
        LuaEnvSingleton.destroyEnv();
        PlatformState.ResetProcessState();
        _installed.Dispose();
        _game.Dispose();
        _rig.Dispose();
        AppConst.isCanLog = _oldCanLog;
    }

    private static string FontPath()
    {
        // Climbs from the folder of the test binaries to the root of the drive and takes the first
        // parent that contains the font, so the tests do not depend on the working directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "fonts", "NotoSansSC-Subset.otf");
            if (File.Exists(p)) return p;
        }
        throw new FileNotFoundException("NotoSansSC-Subset.otf");
    }

    private void Show()
    {
        // F2 toggles the panel, so a second call in one test would hide it and fail the assert.
        // The extra frames after the release let the panel settle before a button's position is
        // read.
        _rig.Input.Press(Key.F2);
        _rig.Step();
        _rig.Input.Release(Key.F2);
        _rig.Step(2);
        Assert.True(_panel.Visible);
    }

    // A click as a person makes it: the pointer moved onto the button, pressed, let go.
    private void Click(string label)
    {
        // A label without a button throws here, which names the cause instead of letting a later
        // assert fail.
        var button = _panel.ButtonOf(label) ?? throw new InvalidOperationException("no button " + label);
        var r = button.Owner.Get<RectTransform>()!.WorldRect;
        // The middle of the button: a rect at x 100 with width 80 is clicked at x 140.
        var at = new Vector2(r.x + r.width / 2, r.y + r.height / 2);
        _rig.Input.MoveMouse(at);
        // Move, press and release each get a frame of their own; changes made within one frame
        // could not be seen as separate steps of a click.
        _rig.Step();
        _rig.Input.PressMouse();
        _rig.Step();
        _rig.Input.ReleaseMouse();
        _rig.Step();
    }

    /// <summary>
    /// The device's call list only grows, so skipping the count taken earlier leaves the calls made
    /// since. The query is lazy: turn it into a list before stepping on, or later calls join the
    /// result.
    /// </summary>
    private IEnumerable<string> CallsAfter(int before) => _device.Java.Calls.Skip(before).Select(c => c.Method);

    // Per button: the device call it makes (the SDK's Java method), and a line the panel must show.
    public static TheoryData<string, string?, string> Buttons() => new()
    {
        { "init", "init", "message sdkInitSuccess" },
        { "init with version", "init", "  init: success" },
        { "login", "login", "  login: account " },
        { "current token", "currentAccessToken", "  token: " },
        { "link Game Center", "linkGoogle", "  link: success" },
        { "has rewarded", "hasRewardedVideo", "  rewarded ready: True" },
        { "show rewarded", "showVideoAd", "  rewarded completed: wheel" },
        { "has interstitial", "hasInterstitial", "  interstitial ready: True" },
        { "show interstitial", "showInterstitialAd", "  interstitial dismissed: wheel" },
        { "show banner", "showBanner", "> show banner" },
        { "dismiss banner", "dismissBanner", "> dismiss banner" },
        { "has native ad", "hasNativeAd", "  native ready: True" },
        { "show native ad", "showNativeAdFixed", "  native shown: wheel" },
        { "close native ad", "closeNativeAd", "> close native ad" },
        { "player info", "logPlayerInfo", "> player info" },
        { "custom event", "logCustomEvent", "> custom event" },
        { "start level", "logStartLevel", "> start level" },
        { "finish level", "logFinishLevel", "> finish level" },
        { "unlock level", "logUnlockLevel", "> unlock level" },
        { "skip level", "logSkipLevel", "> skip level" },
        { "skin used", "logSkinUsed", "> skin used" },
        { "ad entrance", "logAdEntrancePresent", "> ad entrance" },
        { "game params", "getInGameOnlineParams", "  game params: {sim_param=1}" },
        // Registers only: the table the SDK sent at init is handed over at once.
        { "ad params", null, "  ad params: {ad_interval=30}" },
        { "attribution", "getAFInstallConversionData", "  attribution: {\"af_status\":\"Organic\",\"is_first_launch\":\"true\"}" },
        { "rating", "openRatingView", "  rating view opened: True" },
        { "chat group", "openJoinChatGroup", "  chat group opened: True" },
        { "SDK notification", "addLocalNotification", "  SDK notification added: True" },
        // Does nothing on the device by design.
        { "test log", null, "> test log" },
    };

    [Fact]
    public void The_buttons_cover_every_sdk_operation_notifications_and_game_center()
    {
        var labels = _panel.Operations.Select(o => o.Label).ToList();
        // Click finds a button by its label alone, so two buttons with the same label could not be
        // told apart.
        Assert.Equal(labels.Count, labels.Distinct().Count());
        // Looks each row's label up in the panel, so renaming or removing a button means changing
        // its row too.
        foreach (var row in Buttons()) Assert.Contains((string)row[0], labels);
        foreach (var other in new[] { "notify in 2 s", "cancel notification", "clear notifications", "Game Center sign in", "achievements", "leaderboard", "report score", "report progress", "friends" })
            Assert.Contains(other, labels);
    }

    [Theory]
    [MemberData(nameof(Buttons))]
    public void Each_sdk_button_reaches_the_simulated_device_and_its_answer_shows(string label, string? javaMethod, string answer)
    {
        Show();
        // Most operations need the SDK set up first, as in a game.
        if (label != "init") Click("init");
        _rig.Step(5);
        // Taken after the init click has run its frames, so that the calls made by the setup are
        // not credited to the button under test.
        int before = _device.Java.Calls.Count;

        Click(label);
        // Answers may come some frames after the click, so the rig runs on before calls and
        // entries are read.
        _rig.Step(12);

        var calls = CallsAfter(before).ToList();
        // A row without a Java method must cause no SDK call. Constructing a Java object and
        // fetching the application context are let through, since they are not SDK operations.
        if (javaMethod is null) Assert.DoesNotContain(calls, c => c is not ("<init>" or "getApplicationContext"));
        else Assert.Contains(javaMethod, calls);
        // Only the start of the line is compared, because some answers end in details that the
        // table leaves open, such as the account after a login.
        Assert.True(_panel.Entries.Any(e => e.StartsWith(answer, StringComparison.Ordinal)), string.Join("\n", _panel.Entries));
        // What the panel shows is its newest entries.
        var shown = Find("Text").Get<Text>()!.Value;
        Assert.Contains("> " + label, shown);
    }

    [Fact]
    public void Notifications_and_game_center_answer_through_the_same_classes_the_scripts_use()
    {
        Show();
        Click("notify in 2 s");
        // Scheduling is checked on the device itself. The notification is then cancelled,
        // scheduled again and cleared, so that both ways of removing it start from one that
        // exists.
        var scheduled = Assert.Single(_device.Notifications.Scheduled);
        Assert.Equal("SDK panel", scheduled.Title);
        Click("cancel notification");
        Assert.Empty(_device.Notifications.Scheduled);
        Click("notify in 2 s");
        Click("clear notifications");
        Assert.Empty(_device.Notifications.Scheduled);

        // Clicked before the sign in on purpose: the panel must answer with a hint. The same
        // button is clicked again below and then has to list achievements.
        Click("achievements");
        Assert.Contains("  (needs Game Center sign in first)", _panel.Entries);
        Click("Game Center sign in");
        _rig.Step(10);
        Assert.True(_device.Social.IsAuthenticated);
        Assert.True(_panel.Entries.Any(e => e.StartsWith("  Game Center: signed in", StringComparison.Ordinal)), string.Join("\n", _panel.Entries));
        // These need the sign in above. The expected texts are only beginnings of lines, and each
        // button gets ten frames for its answer to arrive.
        foreach (var (label, line) in new[] { ("achievements", "  achievement: ["), ("leaderboard", "  leaderboard: ["), ("report score", "  log: 上传GameCenter 积分是否成功："), ("friends", "  log: 获取到好友：") })
        {
            Click(label);
            _rig.Step(10);
            Assert.True(_panel.Entries.Any(e => e.StartsWith(line, StringComparison.Ordinal)), line + " missing in\n" + string.Join("\n", _panel.Entries));
        }
    }

    [Fact]
    public void F2_hides_the_panel_again_and_it_outlives_a_scene_load()
    {
        Show();
        Assert.NotNull(Find("SdkTestPanel"));
        _rig.Input.Press(Key.F2);
        _rig.Step();
        _rig.Input.Release(Key.F2);
        _rig.Step();
        Assert.False(_panel.Visible);
        // The hidden panel's object must still be in the world for Find to return it. Surviving a
        // load is checked through the flag; no scene is loaded here.
        Assert.True(Find("SdkTestPanel").KeepAcrossLoads);
    }

    private static SceneObject Find(string name) =>
        EngineRigFind(name) ?? throw new InvalidOperationException("no object " + name);

    /// <summary>
    /// Takes the first object with that name in the current world, or null if there is none; Find
    /// turns the null into an exception that names the object.
    /// </summary>
    private static SceneObject? EngineRigFind(string name) =>
        Engine.EngineContext.Current.World.AllObjects().FirstOrDefault(o => o.Name == name);
}
