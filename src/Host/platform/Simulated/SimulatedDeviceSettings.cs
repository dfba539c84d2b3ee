using System.Text.Json;
using System.Text.Json.Serialization;
using Engine.Logging;

namespace Platform.Simulated;

/// <summary>
/// How the simulated device answers. Every part is optional in the settings file (camel-case JSON,
/// comments allowed); unknown members are refused so a misspelt setting does not pass unnoticed.
/// </summary>
public sealed class SimulatedDeviceSettings
{
    public SdkSettings Sdk { get; set; } = new();
    public ActivitySettings Activity { get; set; } = new();
    public SocialSettings Social { get; set; } = new();
    public NotificationSettings Notifications { get; set; } = new();
    public DeviceIdSettings Device { get; set; } = new();

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DictionaryKeyPolicy = null,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(JsonNamingPolicy.CamelCase, allowIntegerValues: false) },
    };

    /// <exception cref="FormatException">The text is not valid settings.</exception>
    public static SimulatedDeviceSettings FromJson(string json)
    {
        SimulatedDeviceSettings? s;
        try
        {
            s = JsonSerializer.Deserialize<SimulatedDeviceSettings>(json, JsonOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException("Device settings: " + e.Message, e);
        }
        if (s is null) throw new FormatException("Device settings: the text holds no settings object.");
        s.Validate();
        return s;
    }

    public static SimulatedDeviceSettings Load(string path) => FromJson(File.ReadAllText(path));

    /// <summary>The name of the settings file a game may carry at the root of its package.</summary>
    public const string GameFileName = "device.json";

    /// <summary>
    /// The settings in <see cref="GameFileName"/> under <paramref name="gameRoot"/>, or the defaults
    /// when there is none; a file that cannot be read or is not valid is logged and the defaults are used.
    /// </summary>
    public static SimulatedDeviceSettings ForGame(string? gameRoot)
    {
        if (string.IsNullOrEmpty(gameRoot)) return new SimulatedDeviceSettings();
        var path = Path.Combine(gameRoot, GameFileName);
        if (!File.Exists(path)) return new SimulatedDeviceSettings();
        try
        {
            return Load(path);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"The simulated device's settings in {GameFileName} are not used: {e.Message}");
            return new SimulatedDeviceSettings();
        }
    }

    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <exception cref="FormatException">A setting is out of range or names an unknown step.</exception>
    public void Validate()
    {
        Sdk ??= new();
        Activity ??= new();
        Social ??= new();
        Notifications ??= new();
        Device ??= new();
        Sdk.Validate();
        if (Notifications.ToastSeconds < 0) throw new FormatException("Device settings: notifications.toastSeconds cannot be negative.");
    }
}

/// <summary>
/// A payload the simulated device sends as message text. In a settings file it is either a JSON
/// string, sent as it is (which can be any text, even broken JSON), or any other JSON value,
/// sent as its JSON text.
/// </summary>
[JsonConverter(typeof(RawJsonConverter))]
public sealed class RawJson(string? text)
{
    public string? Text { get; } = text;

    public static RawJson Of(string? text) => new(text);

    /// <summary>The JSON text of a value (an anonymous object, a dictionary...).</summary>
    public static RawJson Serialize<T>(T value) => new(JsonSerializer.Serialize(value));

    public override string ToString() => Text ?? "null";

    private sealed class RawJsonConverter : JsonConverter<RawJson>
    {
        public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            var e = doc.RootElement;
            return new RawJson(e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText());
        }

        public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Text);
    }
}

public sealed class SdkSettings
{
    public const string AnyEntry = "*";

    public bool InitSucceeds { get; set; } = true;

    /// <summary>The error sent when init fails.</summary>
    public RawJson InitError { get; set; } = RawJson.Of(
        """{"errorDomain":"sim.init","domainCode":1,"domainMessage":"simulated init failure","clientCode":1001,"clientMessage":"init failed","exception":""}""");

    /// <summary>Answers to login requests, used in turn; the last one repeats.</summary>
    public List<LoginAnswer> Login { get; set; } = [new()];

    public bool LinkSucceeds { get; set; } = true;

    public RawJson LinkError { get; set; } = RawJson.Of(
        """{"errorDomain":"sim.link","domainCode":2,"domainMessage":"simulated link failure","clientCode":1002,"clientMessage":"link failed","exception":""}""");

    /// <summary>Extra frames before an answer; 0 answers in the next frame.</summary>
    public int AnswerDelayFrames { get; set; }

    /// <summary>Frames between two steps of an advertisement.</summary>
    public int StepFrames { get; set; } = 1;

    /// <summary>Whether an advertisement is ready, per game entry; "*" stands for every other entry.</summary>
    public Dictionary<string, bool> RewardedAvailable { get; set; } = new() { [AnyEntry] = true };
    public Dictionary<string, bool> InterstitialAvailable { get; set; } = new() { [AnyEntry] = true };
    public Dictionary<string, bool> NativeAdAvailable { get; set; } = new() { [AnyEntry] = true };

    /// <summary>
    /// What a shown rewarded video does, per game entry: steps "appear", "tap", "finish",
    /// "disappear" and "fail", in the order given.
    /// </summary>
    public Dictionary<string, List<AdStep>> RewardedSequence { get; set; } = new()
    {
        [AnyEntry] = [AdStep.Appear, AdStep.Finish, AdStep.Disappear],
    };

    /// <summary>Steps "appear", "tap" and "disappear".</summary>
    public Dictionary<string, List<AdStep>> InterstitialSequence { get; set; } = new()
    {
        [AnyEntry] = [AdStep.Appear, AdStep.Disappear],
    };

    /// <summary>Steps "appear" (shown) and "tap" (clicked); closing the ad dismisses it.</summary>
    public Dictionary<string, List<AdStep>> NativeAdSequence { get; set; } = new()
    {
        [AnyEntry] = [AdStep.Appear],
    };

    /// <summary>Sent after init and when the game asks for them; none sends nothing.</summary>
    public RawJson? InGameParams { get; set; } = RawJson.Of("""{"sim_param":"1"}""");

    /// <summary>Sent after init; none sends nothing.</summary>
    public RawJson? AdvertisingParams { get; set; } = RawJson.Of("""{"ad_interval":"30"}""");

    /// <summary>Sent after init and when the game asks for it; none sends nothing.</summary>
    public RawJson? AfData { get; set; } = RawJson.Of("""{"af_status":"Organic","is_first_launch":"true"}""");

    public bool OpenJoinChatGroup { get; set; } = true;
    public bool OpenRatingView { get; set; } = true;
    public bool AddLocalNotification { get; set; } = true;

    internal void Validate()
    {
        if (AnswerDelayFrames < 0) throw new FormatException("Device settings: sdk.answerDelayFrames cannot be negative.");
        if (StepFrames < 0) throw new FormatException("Device settings: sdk.stepFrames cannot be negative.");
        Login ??= [];
        if (Login.Count == 0) Login.Add(new LoginAnswer());
        foreach (var a in Login)
            if (a.DelayFrames < 0) throw new FormatException("Device settings: a login answer's delayFrames cannot be negative.");
        RewardedAvailable ??= [];
        InterstitialAvailable ??= [];
        NativeAdAvailable ??= [];
        RewardedSequence ??= [];
        InterstitialSequence ??= [];
        NativeAdSequence ??= [];
        CheckSteps(InterstitialSequence, "interstitialSequence", AdStep.Finish, AdStep.Fail);
        CheckSteps(NativeAdSequence, "nativeAdSequence", AdStep.Finish, AdStep.Fail, AdStep.Disappear);
    }

    private static void CheckSteps(Dictionary<string, List<AdStep>> sequences, string name, params AdStep[] refused)
    {
        foreach (var (entry, steps) in sequences)
            foreach (var s in steps ?? [])
                if (refused.Contains(s))
                    throw new FormatException($"Device settings: sdk.{name} for \"{entry}\" cannot have the step \"{s.ToString().ToLowerInvariant()}\".");
    }

    internal static T ForEntry<T>(Dictionary<string, T> table, string? entry, T fallback) =>
        table.TryGetValue(entry ?? "", out var v) || table.TryGetValue(AnyEntry, out v) ? v : fallback;
}

public enum AdStep
{
    Appear,
    Tap,
    Finish,
    Disappear,
    Fail,
}

public sealed class LoginAnswer
{
    public bool Succeeds { get; set; } = true;

    public RawJson Token { get; set; } = RawJson.Of(
        """{"accountID":"sim-0001","sessionToken":"sim-session","linkedAccount":{"accounts":[{"accountType":1}]},"lastLoginTimestamp":"1700000000"}""");

    public RawJson Error { get; set; } = RawJson.Of(
        """{"errorDomain":"sim.login","domainCode":3,"domainMessage":"simulated login failure","clientCode":1003,"clientMessage":"login failed","exception":""}""");

    /// <summary>Extra frames before this answer comes.</summary>
    public int DelayFrames { get; set; }

    /// <summary>Keeps the answer back until <see cref="SimulatedPublisherSdk.ReleaseHeldAnswers"/>.</summary>
    public bool Hold { get; set; }
}

public sealed class ActivitySettings
{
    public string Locale { get; set; } = "en_US";
    public string BundleVersionCode { get; set; } = "1";

    /// <summary>Ids of installed apps; "isInstallApp" answers by exact match.</summary>
    public List<string> InstalledApps { get; set; } = [];

    public bool Rooted { get; set; }
}

public enum VerifyReport
{
    Success,
    Info,
    Fail,
    None,
}

public sealed class SocialSettings
{
    public bool Authenticates { get; set; } = true;

    /// <summary>What the device side reports after a successful authentication.</summary>
    public VerifyReport Verify { get; set; } = VerifyReport.Success;

    public string VerifyText { get; set; } = "sim-verification";

    public List<AchievementSetting> Achievements { get; set; } = [];

    /// <summary>Scores per leaderboard id.</summary>
    public Dictionary<string, List<ScoreSetting>> Leaderboards { get; set; } = [];

    public List<FriendSetting> Friends { get; set; } = [];

    public bool ReportsSucceed { get; set; } = true;
    public bool FriendsLoad { get; set; } = true;
}

public sealed class AchievementSetting
{
    public string Id { get; set; } = "";
    public double PercentCompleted { get; set; }
    public bool Completed { get; set; }
    public bool Hidden { get; set; }
    public DateTime LastReportedDate { get; set; }
}

public sealed class ScoreSetting
{
    public int Rank { get; set; }
    public long Value { get; set; }
    public string PlayerId { get; set; } = "";
    public DateTime Date { get; set; }
}

public sealed class FriendSetting
{
    public string Id { get; set; } = "";
    public string UserName { get; set; } = "";
}

public sealed class NotificationSettings
{
    /// <summary>Show delivered notifications in the window.</summary>
    public bool ShowToasts { get; set; } = true;

    public float ToastSeconds { get; set; } = 4f;
}

public sealed class DeviceIdSettings
{
    /// <summary>Stands in for the machine's id (it is still hashed); none reads the machine's own.</summary>
    public string? MachineId { get; set; }
}
