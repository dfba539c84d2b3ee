/*
 * Answers calls made on three simulated Java classes by queuing messages and posting them to one
 * receiver object on later frames. The constructor defines the classes on the runtime; their
 * handlers read Settings when called, update small state such as the login count and the banner
 * fields, and hand their answers to Schedule. FrameStep advances the frame counter that due frames
 * are measured from and posts what has come due, so queued answers go out only while it is being
 * called. Login answers marked Hold wait in a separate list until ReleaseHeldAnswers moves them
 * into the queue.
 */
using System.Globalization;
using Platform.Device;

namespace Platform.Simulated;

/// <summary>
/// The publisher's device SDK, simulated: three Java classes (set-up and account, advertisements,
/// analytics) with their exact methods, and answers sent back as native messages to the
/// "VelmoraManager" object, a frame or more after the call. What it answers comes from
/// <see cref="SdkSettings"/>, which tests and the settings file may change at any time.
/// </summary>
public sealed class SimulatedPublisherSdk : IFrameStepped
{
    public const string PluginClass = "net.velmora.plugin.VelmoraPlugin";
    public const string AdsClass = "net.velmora.ads.VelmoraAds";
    public const string EventsClass = "net.velmora.events.VelmoraEvents";
    public const string ReceiverObject = "VelmoraManager";

    /// <summary>
    /// JVM type descriptors, spliced into the method signatures below: "({S})V" is a method that
    /// takes one String and returns nothing.
    /// </summary>
    private const string S = "Ljava/lang/String;";
    private const string Map = "Ljava/util/HashMap;";

    private readonly NativeMessageChannel _channel;
    /// <summary>
    /// Due is a frame number compared with _frame, not a time.
    /// </summary>
    private readonly List<(long Due, string Method, string? Args)> _scheduled = [];
    /// <summary>
    /// Login answers with Hold set; they get a due frame only when released.
    /// </summary>
    private readonly List<(string Method, string? Args)> _held = [];
    private long _frame;
    /// <summary>
    /// Counts login calls, failed ones included, and selects the entry of Settings.Login to answer
    /// with; nothing resets it.
    /// </summary>
    private int _loginCount;

    public SimulatedPublisherSdk(SimulatedJavaRuntime runtime, NativeMessageChannel channel, SdkSettings settings)
    {
        Runtime = runtime;
        _channel = channel;
        Settings = settings;
        // The handlers read the Settings property at each call, so replacing Settings takes effect
        // without defining the classes again.
        runtime.Define(PluginDef());
        runtime.Define(AdsDef());
        runtime.Define(EventsDef());
    }

    public SimulatedJavaRuntime Runtime { get; }

    public SdkSettings Settings { get; set; }

    /// <summary>The token text of the last successful login, which currentAccessToken gives back.</summary>
    public string? CurrentToken { get; private set; }

    public bool BannerVisible { get; private set; }
    /// <summary>
    /// Stays -1 until the first showBanner; dismissBanner leaves the last position in place.
    /// </summary>
    public int BannerPosition { get; private set; } = -1;

    /// <summary>Native advertisements on screen, by game entry.</summary>
    public IReadOnlyCollection<string> NativeAdsShown => _nativeShown;

    private readonly HashSet<string> _nativeShown = new(StringComparer.Ordinal);

    /// <summary>Messages waiting for a later frame.</summary>
    public int Scheduled => _scheduled.Count;

    /// <summary>Sends a message to the receiver as the device would; it arrives in the next frame.</summary>
    public void Send(string method, string? args) => _channel.Post(ReceiverObject, method, args);

    /// <summary>Sends the answers that were held back (in the order they were held); they arrive in the next frame.</summary>
    public void ReleaseHeldAnswers()
    {
        // AnswerDelayFrames is applied as it stands at the release, not as it was at the login.
        foreach (var (m, a) in _held) Schedule(0, m, a);
        _held.Clear();
    }

    public int HeldAnswers => _held.Count;

    public void FrameStep()
    {
        // Counts even when the queue is empty, because Schedule computes due frames from it.
        _frame++;
        if (_scheduled.Count == 0) return;
        // Stable: messages due in the same frame keep the order they were scheduled in.
        var due = _scheduled.Where(s => s.Due <= _frame).ToList();
        if (due.Count == 0) return;
        // Uses the same test as the snapshot above, with _frame unchanged between them, so exactly
        // the messages about to be posted leave the queue.
        _scheduled.RemoveAll(s => s.Due <= _frame);
        foreach (var (_, m, a) in due) Send(m, a);
    }

    /// <summary>
    /// With _frame 10, AnswerDelayFrames 2 and extraFrames 3, the message is due at frame 16. The 1
    /// keeps an answer from going out before the next FrameStep when both delays are zero.
    /// </summary>
    private void Schedule(int extraFrames, string method, string? args) =>
        _scheduled.Add((_frame + 1 + Settings.AnswerDelayFrames + extraFrames, method, args));

    // ---- the plugin: set-up, account, parameters, notifications, store and chat ----

    private JavaClassDef PluginDef()
    {
        var c = new JavaClassDef(PluginClass);
        c.Static("init", $"({S})V", a =>
        {
            Schedule(0, "sdkLog", "VelmoraSim init gameContentVersion=" + ((a[0] as string) ?? "null"));
            if (Settings.InitSucceeds)
            {
                // These messages share one due frame, so the order of the calls puts success ahead
                // of the parameters. A setting that is null sends no message.
                Schedule(0, "sdkInitSuccess", "");
                if (Settings.InGameParams is { } p) Schedule(0, "inGameOnlineParams", p.Text);
                if (Settings.AdvertisingParams is { } ap) Schedule(0, "advertisingInGameOnlineParams", ap.Text);
                if (Settings.AfData is { } af) Schedule(0, "aFInstallConversionData", af.Text);
            }
            else
            {
                Schedule(0, "sdkInitFailed", Settings.InitError.Text);
            }
            return null;
        });
        c.Static("login", "()V", _ =>
        {
            var answers = Settings.Login;
            // The last answer repeats once the list is used up: with two answers, calls 1, 2 and 3
            // take indexes 0, 1 and 1. An empty list gives a default LoginAnswer.
            var answer = answers.Count == 0 ? new LoginAnswer() : answers[Math.Min(_loginCount, answers.Count - 1)];
            _loginCount++;
            var (method, args) = answer.Succeeds ? ("sdkLoginSuccess", answer.Token.Text) : ("sdkLoginFailed", answer.Error.Text);
            // Set during the call, so the token can be read before the success message arrives,
            // even while that message is held. A failed login keeps the earlier token.
            if (answer.Succeeds) CurrentToken = answer.Token.Text;
            // A held answer loses its own DelayFrames; only the release decides when it goes out.
            if (answer.Hold) _held.Add((method, args));
            else Schedule(answer.DelayFrames, method, args);
            return null;
        });
        c.Static("currentAccessToken", $"(){S}", _ => CurrentToken);
        c.Static("linkGoogle", "()V", _ =>
        {
            // Both outcomes of the Google link go out under Game Center method names. The failure
            // name begins with the success name, so a receiver has to match the whole name.
            if (Settings.LinkSucceeds) Schedule(0, "sdkLinkGameCenterSuccess", "");
            else Schedule(0, "sdkLinkGameCenterSuccessFailed", Settings.LinkError.Text);
            return null;
        });
        // Sends the same message as init does, so a receiver may get it more than once; with no
        // parameters set, the call gets no answer.
        c.Static("getInGameOnlineParams", "()V", _ =>
        {
            if (Settings.InGameParams is { } p) Schedule(0, "inGameOnlineParams", p.Text);
            return null;
        });
        c.Static("getAFInstallConversionData", "()V", _ =>
        {
            if (Settings.AfData is { } p) Schedule(0, "aFInstallConversionData", p.Text);
            return null;
        });
        // These three return their setting straight to the caller and queue no message; the
        // arguments of addLocalNotification are ignored.
        c.Static("openJoinChatGroup", "()Z", _ => Settings.OpenJoinChatGroup);
        c.Static("openRatingView", "()Z", _ => Settings.OpenRatingView);
        c.Static("addLocalNotification", $"({S}{S}{S}{S}{S})Z", _ => Settings.AddLocalNotification);
        return c;
    }

    // ---- advertisements ----

    private JavaClassDef AdsDef()
    {
        var c = new JavaClassDef(AdsClass);
        c.Static("hasRewardedVideo", $"({S})Z", a => SdkSettings.ForEntry(Settings.RewardedAvailable, a[0] as string, false));
        c.Static("showVideoAd", $"({S})V", a =>
        {
            var entry = a[0] as string ?? "";
            // Availability is checked again on show. A rewarded video that is not available
            // answers with a failure message, while an interstitial or native advertisement
            // returns without one.
            if (!SdkSettings.ForEntry(Settings.RewardedAvailable, entry, false))
            {
                Schedule(0, "rewardedVideoDidFailToPlay", entry);
                return null;
            }
            var steps = SdkSettings.ForEntry(Settings.RewardedSequence, entry, [AdStep.Appear, AdStep.Finish, AdStep.Disappear]);
            PlaySteps(entry, steps, static s => s switch
            {
                AdStep.Appear => "rewardedVideoDidAppear",
                AdStep.Tap => "rewardedVideoDidReceiveTap",
                AdStep.Finish => "rewardedVideoDidFinishPlay",
                AdStep.Disappear => "rewardedVideoDidDisappear",
                _ => "rewardedVideoDidFailToPlay",
            });
            return null;
        });
        c.Static("hasInterstitial", $"({S})Z", a => SdkSettings.ForEntry(Settings.InterstitialAvailable, a[0] as string, false));
        c.Static("showInterstitialAd", $"({S})V", a =>
        {
            var entry = a[0] as string ?? "";
            if (!SdkSettings.ForEntry(Settings.InterstitialAvailable, entry, false)) return null;
            var steps = SdkSettings.ForEntry(Settings.InterstitialSequence, entry, [AdStep.Appear, AdStep.Disappear]);
            // An interstitial has no finish message: a step other than Appear and Tap becomes
            // interstitialDidDisappear.
            PlaySteps(entry, steps, static s => s switch
            {
                AdStep.Appear => "interstitialDidAppear",
                AdStep.Tap => "interstitialDidReceiveTap",
                _ => "interstitialDidDisappear",
            });
            return null;
        });
        c.Static("showBanner", "(I)V", a =>
        {
            BannerVisible = true;
            // An unboxing cast: the argument must be a boxed int, as the (I)V signature says; null
            // or another number type throws.
            BannerPosition = (int)a[0]!;
            return null;
        });
        c.Static("dismissBanner", "()V", _ =>
        {
            BannerVisible = false;
            return null;
        });
        c.Static("hasNativeAd", $"({S})Z", a => SdkSettings.ForEntry(Settings.NativeAdAvailable, a[0] as string, false));
        c.Static("showNativeAdFixed", $"({S}IF)V", a =>
        {
            var entry = a[0] as string ?? "";
            if (!SdkSettings.ForEntry(Settings.NativeAdAvailable, entry, false)) return null;
            // Counts as shown from the call on, before its message goes out. Showing the same
            // entry again leaves one item in the set but queues its messages again.
            _nativeShown.Add(entry);
            var steps = SdkSettings.ForEntry(Settings.NativeAdSequence, entry, [AdStep.Appear]);
            PlaySteps(entry, steps, static s => s == AdStep.Tap ? "onNativeAdClicked" : "onNativeAdDidShown");
            return null;
        });
        c.Static("closeNativeAd", $"({S})V", a =>
        {
            var entry = a[0] as string ?? "";
            // Remove is true only for an entry that was showing, so a second close sends nothing.
            if (_nativeShown.Remove(entry)) Schedule(0, "onNativeAdDismissed", entry);
            return null;
        });
        return c;
    }

    /// <summary>
    /// Queues the whole sequence at once: with StepFrames 5, three steps get 0, 5 and 10 extra
    /// frames. With StepFrames 0 they fall due together and keep their list order.
    /// </summary>
    private void PlaySteps(string entry, List<AdStep> steps, Func<AdStep, string> message)
    {
        for (var i = 0; i < steps.Count; i++) Schedule(i * Settings.StepFrames, message(steps[i]), entry);
    }

    // ---- analytics: recorded by the runtime, nothing is sent back ----

    private static JavaClassDef EventsDef()
    {
        var c = new JavaClassDef(EventsClass);
        c.Static("logPlayerInfo", $"({S}{S}I{S}{S})V", _ => null);
        c.Static("logCustomEvent", $"({S}{Map})V", _ => null);
        foreach (var name in (string[])["logStartLevel", "logFinishLevel", "logUnlockLevel", "logSkipLevel", "logSkinUsed", "logAdEntrancePresent"])
            c.Static(name, $"({S})V", _ => null);
        return c;
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"SimulatedPublisherSdk(frame {_frame}, {_scheduled.Count} scheduled)");
}
