using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Platform;
using Platform.Device;

/// <summary>
/// Achievements, leaderboards, score and progress reports and the friend list for the scripts,
/// through the device's social platform. Query results go to a Lua global as JSON array text.
/// </summary>
public static class XGameCenterWaper
{
    /// <summary>Authentication succeeded.</summary>
    public const int AUTH_SUCCESS = 0;
    /// <summary>The player was authenticated already.</summary>
    public const int AUTH_ED = 1;
    /// <summary>Authentication failed.</summary>
    public const int AUTH_FAILED = 2;

    /// <summary>A slot for the scripts; the host never reads or writes it.</summary>
    public static bool gameCenterState;

    /// <summary>One achievement as the scripts get it; every member is text.</summary>
    public class AchievementObj
    {
        public string id = "";
        public string lastReportedDate = "";
        public string percentCompleted = "";
        public string completed = "";
        public string hidden = "";
    }

    /// <summary>One leaderboard entry as the scripts get it.</summary>
    public class ScoreObj
    {
        public int Rank;
        public string Value = "";
        public string Category = "";
        public string PlayerID = "";
        public string Date = "";
    }

    /// <summary>Does nothing on this platform and never calls back.</summary>
    public static void authenticateGameCenter(Action<int, string, string, string>? on_callback)
    {
    }

    /// <summary>
    /// One social-platform action by <paramref name="type"/>: "achievement", "leaderboard",
    /// "score" and "progress" need an authenticated player; "friend" does not. <paramref name="call"/>
    /// names the Lua global that gets the query results.
    /// </summary>
    public static void doGameCenter(string? type, string? id, long num, string? call)
    {
        if (type is null) return;
        DeviceServices.EnsureAttached();
        var social = DeviceServices.Social;
        switch (type)
        {
            case "achievement":
                if (!social.IsAuthenticated) return;
                XDebug.Log(GameCenterTexts.ShowAchievements);
                social.LoadAchievements(list =>
                {
                    var text = JsonArray(list.Select(ToObj), WriteAchievement);
                    XDebug.Log(GameCenterTexts.AchievementJson + text);
                    ScriptGlobals.Call(call, text);
                });
                break;
            case "leaderboard":
                if (!social.IsAuthenticated) return;
                XDebug.Log(GameCenterTexts.ShowLeaderboard);
                social.LoadScores(id ?? "", list =>
                {
                    var text = JsonArray(list.Select(ToObj), WriteScore);
                    XDebug.Log(GameCenterTexts.ScoreJson + text);
                    ScriptGlobals.Call(call, text);
                });
                break;
            case "score":
                if (!social.IsAuthenticated) return;
                XDebug.Log(GameCenterTexts.ReportScore + num.ToString(CultureInfo.InvariantCulture) + "  " + id);
                social.ReportScore(num, id ?? "", ok => XDebug.Log(GameCenterTexts.ScoreAnswered + Bool(ok)));
                break;
            case "progress":
                if (!social.IsAuthenticated) return;
                XDebug.Log(GameCenterTexts.ReportProgress + num.ToString(CultureInfo.InvariantCulture) + "   " + id);
                social.ReportProgress(id ?? "", num, ok => XDebug.Log(GameCenterTexts.ProgressAnswered + Bool(ok)));
                break;
            case "friend":
                social.LoadFriends((ok, friends) =>
                {
                    XDebug.Log(GameCenterTexts.FriendsLoaded + Bool(ok));
                    if (!ok) return;
                    foreach (var f in friends) XDebug.Log(GameCenterTexts.Friend + f);
                });
                break;
        }
    }

    /// <summary>The platform's default date-and-time text.</summary>
    internal static string DateText(DateTime d) => d.ToString(CultureInfo.InvariantCulture);

    internal static AchievementObj ToObj(AchievementInfo a) => new()
    {
        id = a.Id ?? "",
        lastReportedDate = DateText(a.LastReportedDate),
        percentCompleted = a.PercentCompleted.ToString(CultureInfo.InvariantCulture),
        completed = Bool(a.Completed),
        hidden = Bool(a.Hidden),
    };

    internal static ScoreObj ToObj(ScoreInfo s) => new()
    {
        Rank = s.Rank,
        Value = s.Value.ToString(CultureInfo.InvariantCulture),
        Category = s.LeaderboardId ?? "",
        PlayerID = s.PlayerId ?? "",
        Date = DateText(s.Date),
    };

    /// <summary>"[" + each object's JSON, separated by "," + "]", with no spaces added.</summary>
    internal static string JsonArray<T>(IEnumerable<T> items, Action<Utf8JsonWriter, T> write)
    {
        var sb = new StringBuilder("[");
        var first = true;
        foreach (var item in items)
        {
            if (!first) sb.Append(',');
            first = false;
            sb.Append(ObjectJson(item, write));
        }
        return sb.Append(']').ToString();
    }

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static string ObjectJson<T>(T item, Action<Utf8JsonWriter, T> write)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, WriterOptions)) write(w, item);
        return Encoding.UTF8.GetString(ms.GetBuffer(), 0, (int)ms.Length);
    }

    internal static void WriteAchievement(Utf8JsonWriter w, AchievementObj a)
    {
        w.WriteStartObject();
        w.WriteString("id", a.id);
        w.WriteString("lastReportedDate", a.lastReportedDate);
        w.WriteString("percentCompleted", a.percentCompleted);
        w.WriteString("completed", a.completed);
        w.WriteString("hidden", a.hidden);
        w.WriteEndObject();
    }

    internal static void WriteScore(Utf8JsonWriter w, ScoreObj s)
    {
        w.WriteStartObject();
        w.WriteNumber("Rank", s.Rank);
        w.WriteString("Value", s.Value);
        w.WriteString("Category", s.Category);
        w.WriteString("PlayerID", s.PlayerID);
        w.WriteString("Date", s.Date);
        w.WriteEndObject();
    }

    private static string Bool(bool b) => b ? "True" : "False";
}
