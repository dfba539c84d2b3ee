/*
 * Wires a set of labelled test actions to a lazily built canvas and gathers what they answer into
 * one list of text lines. The constructor prepares the actions and registers the panel as a log
 * sink; the canvas comes into being the first time SetVisible(true) is called, from the toggle key
 * in Update or from other code. A click or Press goes through Run, which notes the label and calls
 * the action. Answers come back by several routes: SDK callbacks, the native advertisement
 * listener, log lines matched in Write, a Lua global for Game Center, and device messages polled
 * in Update. These routes end in Add, which stores the line and refreshes the text if there is
 * one. The host has to call Update once per frame and Dispose at the end.
 */
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Input;
using Engine.Logging;
using Engine.Rendering;
using Engine.UI;
using Platform;
using VelmoraNS;

namespace Host.Workbench;

/// <summary>One button of the SDK test panel: its label and what it calls.</summary>
public sealed record SdkPanelOperation(string Label, Action Run);

/// <summary>
/// A panel of buttons (F2) that calls every publisher SDK operation, the local notifications and
/// Game Center through the same classes the scripts use (the SDK's own operation set where the
/// scripts' bridge has no call for it), and prints each answer and each device message as it
/// arrives. Built with the engine's UI: a canvas over the game with a grid of buttons and a text
/// of the answers; it lives across scene loads while the Player runs.
/// </summary>
public sealed class SdkTestPanel : ILogSink, IDisposable
{
    public const Key ToggleKey = Key.F2;

    /// <summary>The placement name every advertisement button uses.</summary>
    public const string Entry = "wheel";

    /// <summary>The Lua global the Game Center queries answer to (set while Lua runs).</summary>
    public const string GameCenterAnswer = "SdkTestPanel_GameCenterAnswer";

    /// <summary>
    /// Limits what the text shows, not what is stored: Entries keeps growing while the panel lives.
    /// </summary>
    private const int MaxEntries = 14;
    private const int Columns = 4;
    private static readonly Vector2 Cell = new(180, 30);

    private readonly EngineContext _context;
    private readonly Font? _font;
    private readonly List<string> _entries = [];
    private readonly List<SdkPanelOperation> _operations;
    /// <summary>
    /// Keyed by label, as Press also looks operations up, so two operations must not share a label.
    /// </summary>
    private readonly Dictionary<string, Button> _buttons = [];
    private readonly SdkListener _listener;
    /// <summary>
    /// Null until the first show. The object can also be destroyed from elsewhere, which is why its
    /// users test IsDestroyed as well as null.
    /// </summary>
    private SceneObject? _root;
    private Text? _answers;
    /// <summary>
    /// Index of the first message in the device history that Update has not read yet.
    /// </summary>
    private int _seenMessages;
    /// <summary>
    /// Id of the notification scheduled last. It is raised before use, so the first one gets 9001,
    /// and cancelling aims at the newest.
    /// </summary>
    private int _notificationId = 9000;

    /// <param name="context">The engine the panel shows in.</param>
    /// <param name="font">The font of its texts (default: the UI's default font when the panel is first shown).</param>
    public SdkTestPanel(EngineContext context, Font? font = null)
    {
        _context = context;
        _font = font;
        _listener = new SdkListener(this);
        // Builds delegates and calls nothing: the SDK is first touched when an operation runs.
        _operations = MakeOperations();
        // Registered last, since Write may be called from here on and needs the fields above.
        Log.AddSink(this);
    }

    // Answers that only reach the log: the SDK layer's lines and Game Center's reports.
    private static readonly string[] LoggedAnswers =
    [
        "VMLog{", GameCenterTexts.AuthAnswered, GameCenterTexts.VerifySuccess, GameCenterTexts.VerifyFail,
        GameCenterTexts.ProgressAnswered, GameCenterTexts.ScoreAnswered, GameCenterTexts.FriendsLoaded, GameCenterTexts.Friend,
    ];

    /// <summary>
    /// The thread that constructs the panel, which therefore has to be the one that runs the UI;
    /// Write compares against it.
    /// </summary>
    private readonly int _thread = Environment.CurrentManagedThreadId;

    public void Write(LogLevel level, string text)
    {
        // The entry list and the text have no lock, so a line logged on another thread is dropped
        // rather than added.
        if (Environment.CurrentManagedThreadId != _thread) return;
        foreach (var prefix in LoggedAnswers)
        {
            // Only the start of the line counts, compared by character code. The return after the
            // first match keeps a line that fits two prefixes from being listed twice.
            if (!text.StartsWith(prefix, StringComparison.Ordinal)) continue;
            Add("  log: " + Short(text));
            return;
        }
    }

    /// <summary>Every button, in the panel's order.</summary>
    public IReadOnlyList<SdkPanelOperation> Operations => _operations;

    /// <summary>The answers and messages so far, oldest first (the panel shows the newest).</summary>
    public IReadOnlyList<string> Entries => _entries;

    /// <summary>
    /// False before the first show and after the object was destroyed, so the toggle key then leads
    /// to a build.
    /// </summary>
    public bool Visible => _root is { IsDestroyed: false, ActiveSelf: true };

    /// <summary>The button of an operation, once the panel has been shown.</summary>
    public Button? ButtonOf(string label) => _buttons.TryGetValue(label, out var b) && !b.IsDestroyed ? b : null;

    /// <summary>Per frame: the toggle key, and device messages that arrived.</summary>
    public void Update(InputState input)
    {
        if (input.WasKeyPressed(ToggleKey)) SetVisible(!Visible);
        // The channel keeps its messages only once the panel has been opened.
        if (_root is null || DeviceServices.Messages.History is not { } history) return;
        // Runs while the panel is hidden too, so messages that arrive meanwhile are in the text
        // when it is shown again.
        while (_seenMessages < history.Count)
        {
            // The index moves on before the message is looked at, so messages for other objects
            // count as read and are not examined again.
            var m = history[_seenMessages++];
            if (m.ObjectName == "VelmoraManager") Add($"message {m.Method}: {Short(m.Args)}");
        }
        // The history can get shorter, for example when it is emptied. With 12 read and 3 left the
        // index becomes 3, and the next message added is picked up.
        if (_seenMessages > history.Count) _seenMessages = history.Count;
    }

    public void SetVisible(bool visible)
    {
        // A destroyed canvas is built anew, while hiding a panel that was never shown builds
        // nothing.
        if (visible && (_root is null || _root.IsDestroyed)) Build();
        _root?.SetActive(visible);
    }

    /// <summary>Runs an operation as its button would.</summary>
    public void Press(string label)
    {
        // The label must match exactly, including case. An unknown one throws to the caller,
        // whereas a failure inside the operation does not, because Run catches it.
        var op = _operations.Find(o => o.Label == label) ?? throw new ArgumentException("no such operation: " + label, nameof(label));
        Run(op);
    }

    /// <summary>
    /// The label is noted first, so answers given during the call stand below it. An exception
    /// becomes an entry and does not reach the UI's click handling; callbacks that arrive after the
    /// call has returned are outside this catch.
    /// </summary>
    private void Run(SdkPanelOperation op)
    {
        Add("> " + op.Label);
        try { op.Run(); }
        catch (Exception e) { Add($"  {op.Label} failed: {e.GetType().Name}: {e.Message}"); }
    }

    /// <summary>
    /// Works before the panel is built: the line is stored and no text is touched. With 20 entries
    /// the first 6 are skipped and the text shows the last 14. Call it on the panel's thread.
    /// </summary>
    internal void Add(string line)
    {
        _entries.Add(line);
        if (_answers is { IsDestroyed: false } text)
            text.Value = string.Join("\n", _entries.Skip(Math.Max(0, _entries.Count - MaxEntries)));
    }

    /// <summary>
    /// Keeps an answer to at most 90 characters: 90 pass unchanged, 91 become the first 87 and
    /// three dots.
    /// </summary>
    private static string Short(string? text) =>
        text is null ? "null" : text.Length <= 90 ? text : text[..87] + "...";

    /// <summary>
    /// A missing table prints as null and an empty one as {}, so the two can be told apart in the
    /// answers.
    /// </summary>
    private static string Table(Dictionary<string, string?>? table) =>
        table is null ? "null" : "{" + string.Join(", ", table.Select(kv => kv.Key + "=" + (kv.Value ?? "null"))) + "}";

    private static VelmoraSdk Sdk => VelmoraSdk.getInstance();

    private List<SdkPanelOperation> MakeOperations()
    {
        // Dates and ids are formatted the same way whatever the device's language.
        var c = CultureInfo.InvariantCulture;
        // Makes a callback that prints its text behind a fixed name: said("attribution") called
        // with "x" adds "  attribution: x".
        Action<string?> said(string what) => text => Add($"  {what}: {Short(text)}");
        // The order here is the order of the buttons in the grid, filled four to a row. Bodies in
        // lambdas are evaluated at each press, so the date of the SDK notification is the day of
        // the press.
        return
        [
            // Start-up and account.
            new("init", () => { SDKManagerWraper.init(); Sdk.setNativeAdListener(_listener); }),
            new("init with version", () => Sdk.init("1.0.0", _ => Add("  init: success"), e => Add("  init failed: " + Error(e)))),
            new("login", () => Sdk.login(r => Add("  login: account " + (r.accessToken?.accountID ?? "null")), e => Add("  login failed: " + Error(e)))),
            new("current token", () => Add("  token: " + (Sdk.currentAccessToken() is { } t ? t.accountID + " / " + t.sessionToken : "null"))),
            new("link Game Center", () => Sdk.linkWithGameCenter(_ => Add("  link: success"), e => Add("  link failed: " + Error(e)))),
            // Advertisements: each kind's check and show.
            new("has rewarded", () => Add("  rewarded ready: " + SDKManagerWraper.hasRewardedVideo(Entry))),
            new("show rewarded", () => SDKManagerWraper.showRewardVideoAd(Entry, said("rewarded started"), said("rewarded error"), said("rewarded closed"), said("rewarded completed"))),
            new("has interstitial", () => Add("  interstitial ready: " + SDKManagerWraper.hasInterstitial(Entry))),
            new("show interstitial", () => SDKManagerWraper.showInterstitialAd(Entry, said("interstitial shown"), said("interstitial dismissed"))),
            new("show banner", SDKManagerWraper.showBanner),
            new("dismiss banner", SDKManagerWraper.dismissBanner),
            new("has native ad", () => Add("  native ready: " + Sdk.hasNativeAd(Entry))),
            new("show native ad", () => { Sdk.setNativeAdListener(_listener); Sdk.showNativeAdFixed(Entry, SDKNavtiveAdPosition.bottomCenter, 10f); }),
            new("close native ad", () => Sdk.closeNativeAd(Entry)),
            // Analytics.
            new("player info", () => SDKManagerWraper.logPlayerInfo("Tester", "42", 7, "Server 1", "s1")),
            new("custom event", () => SDKManagerWraper.logCustomEvent("panel_test", new Dictionary<string, string> { ["from"] = "sdk panel" })),
            new("start level", () => Sdk.logStartLevel("level 1")),
            new("finish level", () => Sdk.logFinishLevel("level 1")),
            new("unlock level", () => Sdk.logUnlockLevel("level 2")),
            new("skip level", () => Sdk.logSkipLevel("level 2")),
            new("skin used", () => Sdk.logSkinUsed("skin 1")),
            new("ad entrance", () => Sdk.logAdEntrancePresent(Entry)),
            // Online parameters and attribution.
            new("game params", () => Sdk.setIngameParamsUpdatedListener(t => Add("  game params: " + Table(t)))),
            new("ad params", () => Sdk.setAdvertisingIngameParamsUpdatedListener(t => Add("  ad params: " + Table(t)))),
            new("attribution", () => SDKManagerWraper.setAFDataUpdatedListener(said("attribution"))),
            // Rating and chat, the SDK's own notification, its test log.
            new("rating", () => Add("  rating view opened: " + Sdk.openRatingView())),
            new("chat group", () => Add("  chat group opened: " + Sdk.openJoinChatGroup())),
            new("SDK notification", () => Add("  SDK notification added: " + Sdk.addLocalNotification(new VelmoraSDKLocalMsg
            {
                title = "Test", content = "from the SDK panel", date = DateTime.Today.ToString("yyyy-MM-dd", c), hour = "12", min = "00",
            }))),
            new("test log", () => Sdk.testLog("sdk panel")),
            // Local notifications.
            new("notify in 2 s", () =>
            {
                // A fresh id per press, so pressing twice schedules two separate notifications.
                int id = ++_notificationId;
                XPushWaper.SendNotification(id, 2000, "SDK panel", "notification " + id.ToString(c));
                Add("  notification " + id.ToString(c) + " scheduled");
            }),
            new("cancel notification", () => XPushWaper.cancelNotification(_notificationId)),
            new("clear notifications", XPushWaper.clearAllNotifications),
            // Game Center.
            new("Game Center sign in", () => GameCenterManager.Instance.authenticateAndVerify((ok, info) => Add($"  Game Center: {(ok ? "signed in" : "not signed in")} {Short(info)}"))),
            new("achievements", () => GameCenter("achievement", "")),
            new("leaderboard", () => GameCenter("leaderboard", "board")),
            new("report score", () => GameCenter("score", "board", 100)),
            new("report progress", () => GameCenter("progress", "first", 50)),
            new("friends", () => GameCenter("friend", "")),
        ];
    }

    // Game Center answers go to a Lua global by name, as for the scripts; the panel lends one.
    private void GameCenter(string type, string id, long num = 0)
    {
        // Set again on each press, because the printed prefix carries this press's type and a new
        // Lua state starts without these globals. The delegate has to be in place before the Lua
        // function that calls it can answer.
        if (LuaEnvSingleton.Live is { } lua)
        {
            // A Lua function, as a named global must be; it hands the text to the panel.
            lua.SetGlobal(GameCenterAnswer + "_to_panel", new Action<string?>(text => Add($"  {type}: {Short(text)}")));
            lua.DoString($"function {GameCenterAnswer}(text) {GameCenterAnswer}_to_panel(text) end", "=SDK test panel");
        }
        // Sent with or without a running Lua state; without one, an answer can still show through
        // the log prefixes.
        XGameCenterWaper.doGameCenter(type, id, num, GameCenterAnswer);
        // Only a hint, printed after the request has gone out; it holds nothing back.
        if (!DeviceServices.Social.IsAuthenticated && type != "friend") Add("  (needs Game Center sign in first)");
    }

    private static string Error(VelmoraSDKError? e) => e is null ? "error null" : $"{e.clientCode} {e.clientMessage}";

    private void Build()
    {
        // An existing list is kept, and since reading starts at index 0, messages already in it
        // are printed as well.
        DeviceServices.Messages.History ??= [];
        // The scene objects below are created without naming a context, so the panel's own must be
        // current until this method ends. If it already is, nothing is switched.
        using var current = EngineContext.CurrentOrNull == _context ? default : _context.MakeCurrent();
        var font = _font ?? UISystem.Of(_context).DefaultFont;
        _root = new SceneObject("SdkTestPanel") { KeepAcrossLoads = true };
        var canvas = _root.Add<Canvas>();
        canvas.SortOrder = 1000;
        // Clicks need an event system, but one already present in the context is used instead of
        // adding a second.
        if (EventSystem.Find(_context) is null) _root.Add<EventSystem>();

        // The width is 4 * (180 + 6) + 14 = 758. The zero height is replaced just below by
        // stretching.
        var panel = Element("Panel", _root, new Vector2(0, 1), new Vector2(0, 1), new Vector2(10, -10),
            new Vector2(Columns * (Cell.X + 6) + 14, 0));
        // With the lower anchor at the bottom edge the panel spans the canvas height, less a
        // margin of 10 above and below.
        panel.AnchorMin = new Vector2(0, 0);
        panel.OffsetMin = new Vector2(10, 10);
        panel.Owner.Add<Image>().Color = new Color(0.05f, 0.08f, 0.1f, 0.92f);

        var title = Element("Title", panel.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -6), new Vector2(-20, 26));
        Label(title.Owner, "SDK test panel   " + ToggleKey + ": hide", font, 18, new Color(0.4f, 0.9f, 0.6f));

        // Starts below the title, which takes 6 to 32 from the top. The width of 758 - 14 = 744
        // holds four cells and three gaps, 738.
        var grid = Element("Buttons", panel.Owner, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -36), new Vector2(-14, 0));
        var layout = grid.Owner.Add<GridLayoutGroup>();
        layout.CellSize = Cell;
        layout.Spacing = new Vector2(6, 6);
        layout.Columns = Columns;
        foreach (var op in _operations)
        {
            var b = new SceneObject(op.Label);
            b.Transform.SetParent(grid.Transform, keepWorld: false);
            b.Add<RectTransform>();
            b.Add<Image>().Color = new Color(0.18f, 0.3f, 0.45f);
            var button = b.Add<Button>();
            button.AddClickListener(() => Run(op));
            // Assigned by key, so a rebuilt panel replaces the destroyed buttons and ButtonOf
            // finds the new ones.
            _buttons[op.Label] = button;
            var label = new SceneObject("Label");
            label.Transform.SetParent(b.Transform, keepWorld: false);
            var lr = label.Add<RectTransform>();
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            lr.SizeDelta = Vector2.Zero;
            var t = Label(label, op.Label, font, 15, Color.white);
            // The label covers the whole button, so it must let the pointer through to the button
            // beneath.
            t.RaycastTarget = false;
        }

        // Rounds up, so a partly filled last row gets its space: 38 operations give (38 + 3) / 4 =
        // 10 rows, 360 high.
        int rows = (_operations.Count + Columns - 1) / Columns;
        float gridHeight = rows * (Cell.Y + 6);
        grid.SizeDelta = new Vector2(-14, gridHeight);
        var answers = Element("Answers", panel.Owner, new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 8), new Vector2(-20, 0));
        // The centred pivot splits the width of -20 into 10 on each side. It is set before the
        // offsets, which are measured from the resulting rectangle.
        answers.Pivot = new Vector2(0.5f, 0);
        answers.AnchorMax = new Vector2(1, 1);
        // The top edge follows the grid: 36 + 360 + 8 = 404 below the panel's top for ten rows.
        // More operations leave less room for answers.
        answers.OffsetMax = new Vector2(-10, -(36 + gridHeight + 8));
        answers.Owner.Add<Image>().Color = new Color(0, 0, 0, 0.6f);
        var lines = new SceneObject("Text");
        lines.Transform.SetParent(answers.Transform, keepWorld: false);
        var linesRect = lines.Add<RectTransform>();
        linesRect.AnchorMin = Vector2.Zero;
        linesRect.AnchorMax = Vector2.One;
        linesRect.OffsetMin = new Vector2(8, 4);
        linesRect.OffsetMax = new Vector2(-8, -4);
        _answers = Label(lines, "", font, 15, new Color(0.85f, 0.95f, 1f));
        _answers.Alignment = TextAnchor.UpperLeft;
        // Add is what fills the new text, so it runs once _answers is set. After a rebuild, adding
        // the newest entry again brings the earlier ones back into view; either line also goes
        // into Entries.
        Add(_entries.Count == 0 ? "Answers and device messages show here." : _entries[^1]);
    }

    /// <summary>
    /// The pivot is the top left corner, so a position is that corner's offset from the anchor and
    /// a negative y goes down. Where the anchors span the parent, the size is relative to it: -20
    /// means 20 narrower.
    /// </summary>
    private static RectTransform Element(string name, SceneObject parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorld: false);
        var r = o.Add<RectTransform>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = new Vector2(0, 1);
        r.AnchoredPosition = position;
        r.SizeDelta = size;
        return r;
    }

    /// <summary>
    /// Centres its text; a caller that wants another alignment sets it on the result, as the
    /// answers text does.
    /// </summary>
    private static Text Label(SceneObject o, string value, Font? font, int size, Color color)
    {
        var t = o.Add<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Value = value;
        t.Color = color;
        t.Alignment = TextAnchor.MiddleCenter;
        return t;
    }

    /// <summary>
    /// The sink goes first, so no log line reaches a panel being taken down. Destroy names no
    /// context, so the canvas is destroyed only while the panel's own context is current; otherwise
    /// just the reference is dropped.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(this);
        if (_root is { IsDestroyed: false } root && EngineContext.CurrentOrNull == _context) SceneObject.Destroy(root);
        _root = null;
    }

    /// <summary>Native advertisement reports for the panel (the scripts' bridge has no native listener).</summary>
    private sealed class SdkListener(SdkTestPanel panel) : VelmoraNativeAdListener
    {
        /// <summary>
        /// Reports arrive once an operation has registered this listener: "init" and "show native
        /// ad" both do.
        /// </summary>
        public void onNativeAdDidShown(string? gameEntry) => panel.Add("  native shown: " + gameEntry);
        public void onNativeAdDismissed(string? gameEntry) => panel.Add("  native dismissed: " + gameEntry);
        public void onNativeAdClicked(string? gameEntry) => panel.Add("  native clicked: " + gameEntry);
    }
}
