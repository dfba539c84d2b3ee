/*
 * Drives the Game Center actions that scripts start by name, and the manager's login with
 * verification, against a simulated social platform. doGameCenter takes an action type, an id, a
 * number and the name of a global function; its answers arrive on a later Step of the rig, as log
 * lines or as one JSON string passed to that global. GameCenterManager keeps one waiting callback,
 * which a failed login or a verification message answers. Its text reaches it through named
 * messages posted to the device. The xUnit runner builds a new instance for each test, so each
 * starts with a fresh, unauthenticated rig.
 */
using Platform.Simulated;

namespace Host.Tests.Platform;

/// <summary>Game Center actions for the scripts and the authenticate-and-verify flow.</summary>
[Collection(PlatformCollection.Name)]
public sealed class GameCenterTests : IDisposable
{
    /// <summary>
    /// Apart from the year, each part of this time is a single digit, so missing zero padding would
    /// show in the expected texts.
    /// </summary>
    private static readonly DateTime When = new(2026, 3, 1, 9, 5, 7, DateTimeKind.Utc);

    private PlatformRig _rig = new(configure: Configure);

    /// <summary>
    /// The values are chosen to strain the JSON: an id with quotes and a non-ASCII character, a
    /// fractional percentage, and a score of 9,000,000,000 that does not fit in 32 bits.
    /// </summary>
    private static void Configure(SimulatedDeviceSettings s)
    {
        s.Social.Achievements =
        [
            new AchievementSetting { Id = "first_win", PercentCompleted = 100, Completed = true, LastReportedDate = When },
            new AchievementSetting { Id = "collector \"金\"", PercentCompleted = 42.5, Hidden = true, LastReportedDate = When },
        ];
        s.Social.Leaderboards = new()
        {
            ["weekly"] = [new ScoreSetting { Rank = 1, Value = 9_000_000_000, PlayerId = "p1", Date = When }],
        };
        s.Social.Friends = [new FriendSetting { Id = "f1", UserName = "Ann" }, new FriendSetting { Id = "f2", UserName = "Bo" }];
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Authentication needs a Step before it takes effect. Two more steps and the Clear follow, so
    /// that a test's exact log comparison sees only what its own action wrote.
    /// </summary>
    private void Authenticate()
    {
        _rig.Device.Social.Authenticate(_ => { });
        _rig.Step();
        Assert.True(_rig.Device.Social.IsAuthenticated);
        _rig.Step(2);
        _rig.Log.Clear();
    }

    /// <summary>
    /// The panel line is logged at once, but the global is called only on the next Step.
    /// Percentages and booleans are written as strings, quotes in the id are escaped, and the
    /// non-ASCII character stays as it is.
    /// </summary>
    [Fact]
    public void AchievementsGoToTheGlobalAsOneJsonArray()
    {
        Authenticate();
        XGameCenterWaper.doGameCenter("achievement", "", 0, "onAchievements");
        Assert.Equal(["显示GameCenter成就面板"], _rig.Log.Texts);
        Assert.Empty(_rig.Globals.Calls);
        _rig.Step();

        const string expected =
            """[{"id":"first_win","lastReportedDate":"03/01/2026 09:05:07","percentCompleted":"100","completed":"True","hidden":"False"},""" +
            """{"id":"collector \"金\"","lastReportedDate":"03/01/2026 09:05:07","percentCompleted":"42.5","completed":"False","hidden":"True"}]""";
        var call = Assert.Single(_rig.Globals.Calls);
        Assert.Equal("onAchievements", call.Name);
        Assert.Equal([expected], call.Args);
        Assert.True(_rig.Log.Has("成就json：" + expected));
    }

    /// <summary>
    /// Rank is a JSON number while Value is a string, which keeps a score above the 32-bit range
    /// exact for a reader with narrower numbers.
    /// </summary>
    [Fact]
    public void LeaderboardScoresCarryTheRankAsANumberAndTheScoreAsText()
    {
        Authenticate();
        XGameCenterWaper.doGameCenter("leaderboard", "weekly", 0, "onScores");
        _rig.Step();
        const string expected = """[{"Rank":1,"Value":"9000000000","Category":"weekly","PlayerID":"p1","Date":"03/01/2026 09:05:07"}]""";
        Assert.Equal([expected], _rig.Globals.Calls.Single().Args);
        Assert.Equal(["显示GameCenter排行榜面板", "积分json：" + expected], _rig.Log.Texts);
    }

    /// <summary>
    /// An unknown leaderboard still answers, with "[]", so a script can tell "no entries" from "no
    /// answer". The missing global is skipped without an exception.
    /// </summary>
    [Fact]
    public void AnEmptyListIsAnEmptyArrayAndAMissingGlobalIsNotCalled()
    {
        Authenticate();
        XGameCenterWaper.doGameCenter("leaderboard", "none", 0, "onScores");
        _rig.Globals.Missing.Add("gone");
        XGameCenterWaper.doGameCenter("achievement", "", 0, "gone");
        _rig.Step();
        var call = Assert.Single(_rig.Globals.Calls);
        Assert.Equal("onScores", call.Name);
        Assert.Equal(["[]"], call.Args);
    }

    /// <summary>
    /// The request line is logged before the Step and the result line after it. first_win starts at
    /// 100 and ends at 50: a report replaces the stored progress even when it is lower.
    /// </summary>
    [Fact]
    public void ScoreAndProgressReportsAreLoggedAndAnswered()
    {
        Authenticate();
        XGameCenterWaper.doGameCenter("score", "weekly", 1234, null);
        XGameCenterWaper.doGameCenter("progress", "first_win", 50, null);
        Assert.Equal(["上传GameCenter 积分： 1234  weekly", "上传GameCenter 成就:50   first_win"], _rig.Log.Texts);
        _rig.Step();
        Assert.True(_rig.Log.Has("上传GameCenter 积分是否成功：True"));
        Assert.True(_rig.Log.Has("上传GameCenter 成就是否成功：True"));
        Assert.Contains(_rig.Device.Social.Scores("weekly"), s => s.Value == 1234 && s.PlayerId == SimulatedSocialPlatform.LocalPlayerId);
        Assert.Equal(50, _rig.Device.Social.Achievements.Single(a => a.Id == "first_win").PercentCompleted);
    }

    /// <summary>
    /// The function name "x" is passed on purpose: a score report answers only through the log,
    /// even when a name is given.
    /// </summary>
    [Fact]
    public void AFailedReportIsOnlyLogged()
    {
        Authenticate();
        _rig.Device.Social.Settings.ReportsSucceed = false;
        XGameCenterWaper.doGameCenter("score", "weekly", 1, "x");
        _rig.Step();
        Assert.True(_rig.Log.Has("上传GameCenter 积分是否成功：False"));
        Assert.Empty(_rig.Globals.Calls);
    }

    /// <summary>
    /// Not even the panel line may be logged. The board already holds a score by p1, so the check
    /// looks for the local player's id and not for an empty list.
    /// </summary>
    [Theory]
    [InlineData("achievement")]
    [InlineData("leaderboard")]
    [InlineData("score")]
    [InlineData("progress")]
    public void WithoutAnAuthenticatedPlayerTheseActionsDoNothingAtAll(string type)
    {
        XGameCenterWaper.doGameCenter(type, "weekly", 10, "cb");
        _rig.Step(2);
        Assert.Empty(_rig.Log.Texts);
        Assert.Empty(_rig.Globals.Calls);
        Assert.DoesNotContain(_rig.Device.Social.Scores("weekly"), s => s.PlayerId == SimulatedSocialPlatform.LocalPlayerId);
    }

    /// <summary>
    /// Unlike the four types above, "friend" goes ahead without a login and logs the outcome as
    /// False; after a login it logs True and then the configured friends.
    /// </summary>
    [Fact]
    public void FriendsNeedNoAuthenticationCheckAndAreLoggedOnePerLine()
    {
        XGameCenterWaper.doGameCenter("friend", null, 0, null);
        _rig.Step();
        Assert.Equal(["获取到好友：False"], _rig.Log.Texts);

        Authenticate();
        XGameCenterWaper.doGameCenter("friend", null, 0, null);
        _rig.Step();
        Assert.Equal(["获取到好友：True", "* friend = Ann (f1) friend=True state=online", "* friend = Bo (f2) friend=True state=online"], _rig.Log.Texts);
    }

    /// <summary>
    /// Types are matched by exact case, so "Achievement" is as unknown as null or an empty string.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("Achievement")]
    [InlineData("unknown")]
    public void OtherTypesDoNothing(string? type)
    {
        Authenticate();
        XGameCenterWaper.doGameCenter(type, "weekly", 1, "cb");
        _rig.Step(2);
        Assert.Empty(_rig.Log.Texts);
        Assert.Empty(_rig.Globals.Calls);
    }

    /// <summary>
    /// authenticateGameCenter accepts a callback but does not call it within three steps, and the
    /// player stays unauthenticated.
    /// </summary>
    [Fact]
    public void TheConstantsAndTheAndroidAuthenticationStub()
    {
        Assert.Equal((0, 1, 2), (XGameCenterWaper.AUTH_SUCCESS, XGameCenterWaper.AUTH_ED, XGameCenterWaper.AUTH_FAILED));
        var called = false;
        XGameCenterWaper.authenticateGameCenter((_, _, _, _) => called = true);
        _rig.Step(3);
        Assert.False(called);
        Assert.False(_rig.Device.Social.IsAuthenticated);
    }

    /// <summary>
    /// The platform's answers must be set before the request is made. The returned list is the one
    /// the callback writes to, so a report that arrives after this method has returned still shows
    /// up in it.
    /// </summary>
    private List<(bool, string?)> AuthenticateAndVerify(VerifyReport report, bool authenticates = true, string text = "VERIFY-DATA-0123")
    {
        _rig.Device.Social.Settings.Authenticates = authenticates;
        _rig.Device.Social.Settings.Verify = report;
        _rig.Device.Social.Settings.VerifyText = text;
        var got = new List<(bool, string?)>();
        GameCenterManager.Instance.authenticateAndVerify((ok, t) => got.Add((ok, t)));
        _rig.Step(4);
        return got;
    }

    /// <summary>
    /// The failure answers with its own fixed text, not with VerifyText, and clears loginCallBack,
    /// so nothing is left waiting.
    /// </summary>
    [Fact]
    public void AFailedAuthenticationAnswersFalseWithTheFixedText()
    {
        var got = AuthenticateAndVerify(VerifyReport.Success, authenticates: false);
        Assert.Equal([(false, "授权失败")], got);
        Assert.True(_rig.Log.Has("gamecenter 授权： False"));
        Assert.Null(GameCenterManager.Instance.loginCallBack);
    }

    /// <summary>
    /// For a success or an info report the log gives only the length of the text, 16 characters
    /// here, and the last check makes sure the text itself stays out of the log. A failure is
    /// logged in full.
    /// </summary>
    [Theory]
    [InlineData(VerifyReport.Success, true, "gamecenter 核对成功 (16 chars)")]
    [InlineData(VerifyReport.Info, true, "gamecenter 核对返回信息：：： (16 chars)")]
    [InlineData(VerifyReport.Fail, false, "gamecenter 核对结果失败：VERIFY-DATA-0123")]
    public void TheVerificationReportReachesTheCallbackOnce(VerifyReport report, bool ok, string line)
    {
        var got = AuthenticateAndVerify(report);
        Assert.Equal([(ok, "VERIFY-DATA-0123")], got);
        Assert.True(_rig.Log.Has("gamecenter 授权： True"));
        Assert.True(_rig.Log.Has(line));
        if (ok) Assert.DoesNotContain(_rig.Log.Texts, t => t.Contains("VERIFY-DATA", StringComparison.Ordinal));
    }

    /// <summary>
    /// The login alone does not answer; the callback waits for a report. Both late messages are
    /// delivered in the same Step in the order posted: "late-1" uses up the callback, so "late-2"
    /// finds none and leaves only its log line, with a length of 6.
    /// </summary>
    [Fact]
    public void ASuccessWithoutAReportWaitsAndALateReportIsOnlyLogged()
    {
        var got = AuthenticateAndVerify(VerifyReport.None);
        Assert.Empty(got);
        Assert.NotNull(GameCenterManager.Instance.loginCallBack);

        _rig.Device.Messages.Post(GameCenterManager.ObjectPrefix + "GameCenterManager", "IOSGameGameCenterVerifySuccess", "late-1");
        _rig.Device.Messages.Post(GameCenterManager.ObjectPrefix + "GameCenterManager", "IOSGameGameCenterVerifyInfo", "late-2");
        _rig.Step();
        Assert.Equal([(true, "late-1")], got);
        Assert.True(_rig.Log.Has("gamecenter 核对返回信息：：： (6 chars)"));
    }

    /// <summary>
    /// There is one callback slot, not a queue. The first caller is dropped without an answer, and
    /// "denied" goes to the second only.
    /// </summary>
    [Fact]
    public void ASecondRequestReplacesTheWaitingCallback()
    {
        _rig.Device.Social.Settings.Verify = VerifyReport.None;
        var first = 0;
        var second = new List<string?>();
        GameCenterManager.Instance.authenticateAndVerify((_, _) => first++);
        GameCenterManager.Instance.authenticateAndVerify((_, t) => second.Add(t));
        _rig.Step(3);
        GameCenterManager.Instance.IOSGameGameCenterVerifyFail("denied");
        Assert.Equal(0, first);
        Assert.Equal(["denied"], second);
    }

    /// <summary>
    /// Message names are compared exactly, including case, and a public method such as
    /// authenticateAndVerify cannot be started by a message. The return value tells the sender
    /// whether the name was accepted.
    /// </summary>
    [Fact]
    public void TheManagerRefusesOtherMessageNames()
    {
        var m = GameCenterManager.Instance;
        Assert.False(m.ReceiveNativeMessage("authenticateAndVerify", "x"));
        Assert.False(m.ReceiveNativeMessage("iosgamegamecenterverifyinfo", "x"));
        Assert.True(m.ReceiveNativeMessage("IOSGameGameCenterVerifyFail", "x"));
    }

    /// <summary>
    /// Neither the login nor a score report writes to gameCenterState; it keeps the value the
    /// script gave it.
    /// </summary>
    [Fact]
    public void TheStateSlotIsTheScriptsOwn()
    {
        XGameCenterWaper.gameCenterState = true;
        Authenticate();
        XGameCenterWaper.doGameCenter("score", "weekly", 1, null);
        Assert.True(XGameCenterWaper.gameCenterState);
    }
}
