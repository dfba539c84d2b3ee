/*
 * Keeps achievements, leaderboards and a signed-in flag in memory, and answers requests through
 * callbacks run by FrameStep. Each request queues a closure with Later; FrameStep advances the
 * frame count and runs the closures that are due, and state changes happen inside them. Reports
 * and friend loads need an earlier successful Authenticate, because the flag is checked when their
 * answer runs. A successful sign-in queues one more closure, which posts the identity check over
 * the message channel.
 */
using Platform.Device;

namespace Platform.Simulated;

/// <summary>
/// The social platform, simulated in memory from <see cref="SocialSettings"/>. Answers come in the
/// next frame. After a successful authentication the simulated device side reports the identity
/// check to the Game Center manager's object one frame later, as the settings choose.
/// </summary>
public sealed class SimulatedSocialPlatform : ISocialPlatform, IFrameStepped
{
    public const string LocalPlayerId = "sim-local-player";

    private readonly NativeMessageChannel _channel;
    private readonly TimeProvider _time;
    private readonly List<(long Due, Action Answer)> _answers = [];
    private readonly List<AchievementInfo> _achievements;
    private readonly Dictionary<string, List<ScoreInfo>> _boards;
    private long _frame;

    public SimulatedSocialPlatform(NativeMessageChannel channel, SocialSettings settings, TimeProvider time)
    {
        _channel = channel;
        _time = time;
        Settings = settings;
        // Built as new records, so reports change these lists and not the settings; replacing
        // Settings later does not reload them.
        _achievements = settings.Achievements
            .Select(a => new AchievementInfo(a.Id, a.PercentCompleted, a.Completed, a.Hidden, a.LastReportedDate))
            .ToList();
        _boards = settings.Leaderboards.ToDictionary(
            kv => kv.Key,
            kv => kv.Value.Select(s => new ScoreInfo(s.Rank, s.Value, kv.Key, s.PlayerId, s.Date)).ToList(),
            StringComparer.Ordinal);
    }

    public SocialSettings Settings { get; set; }

    /// <summary>The object the identity check is reported to.</summary>
    public string VerifyTarget { get; set; } = "_sm_dont_GameCenterManager";

    public bool IsAuthenticated { get; private set; }

    public IReadOnlyList<AchievementInfo> Achievements => _achievements;

    /// <summary>
    /// A null id would throw in the dictionary lookup, so LoadScores replaces null before calling
    /// this.
    /// </summary>
    public IReadOnlyList<ScoreInfo> Scores(string leaderboardId) =>
        _boards.TryGetValue(leaderboardId, out var l) ? l : [];

    public void Authenticate(Action<bool> done)
    {
        Later(() =>
        {
            // Read when the answer runs, not at the call. A refusal also signs out a player who
            // was signed in.
            IsAuthenticated = Settings.Authenticates;
            done?.Invoke(IsAuthenticated);
            if (IsAuthenticated) Later(ReportVerification);
        });
    }

    public void LoadAchievements(Action<IReadOnlyList<AchievementInfo>> done)
    {
        // The snapshot is taken at the call, so a report still waiting in the queue is missing
        // from it, even though that report's answer runs first.
        var copy = _achievements.ToArray();
        Later(() => done?.Invoke(copy));
    }

    public void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreInfo>> done)
    {
        var copy = Scores(leaderboardId ?? "").ToArray();
        Later(() => done?.Invoke(copy));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> done)
    {
        Later(() =>
        {
            var ok = Settings.ReportsSucceed && IsAuthenticated;
            if (ok)
            {
                var id = leaderboardId ?? "";
                if (!_boards.TryGetValue(id, out var list)) _boards[id] = list = [];
                // A player has one score per board, and the newest replaces the old one even when
                // it is lower.
                list.RemoveAll(s => s.PlayerId == LocalPlayerId);
                list.Add(new ScoreInfo(0, score, id, LocalPlayerId, _time.GetUtcNow().UtcDateTime));
                // Highest score first; the loop below then replaces the placeholder rank 0.
                // Reporting 60 to a board with 80 and 50 gives ranks 1, 2 and 3 to 80, 60 and 50.
                // The sort is not stable, so equal scores have no fixed order.
                list.Sort((x, y) => y.Value.CompareTo(x.Value));
                for (var i = 0; i < list.Count; i++) list[i] = list[i] with { Rank = i + 1 };
            }
            done?.Invoke(ok);
        });
    }

    public void ReportProgress(string achievementId, double progress, Action<bool> done)
    {
        Later(() =>
        {
            // NaN is refused here because Math.Clamp would let it through.
            var ok = Settings.ReportsSucceed && IsAuthenticated && !double.IsNaN(progress);
            if (ok)
            {
                var id = achievementId ?? "";
                var pct = Math.Clamp(progress, 0, 100);
                var now = _time.GetUtcNow().UtcDateTime;
                var i = _achievements.FindIndex(a => a.Id == id);
                var updated = new AchievementInfo(id, pct, pct >= 100, false, now);
                // An unknown id is added as a visible achievement. A known one takes the latest
                // progress, even if lower, and a hidden one stays hidden until it reaches 100.
                if (i < 0) _achievements.Add(updated);
                else _achievements[i] = updated with { Hidden = _achievements[i].Hidden && pct < 100 };
            }
            done?.Invoke(ok);
        });
    }

    public void LoadFriends(Action<bool, IReadOnlyList<FriendProfile>> done)
    {
        Later(() =>
        {
            var ok = Settings.FriendsLoad && IsAuthenticated;
            IReadOnlyList<FriendProfile> friends = ok ? Settings.Friends.Select(f => new FriendProfile(f.Id, f.UserName)).ToArray() : [];
            done?.Invoke(ok, friends);
        });
    }

    public void FrameStep()
    {
        _frame++;
        while (true)
        {
            // Searches from the start each time, because an answer may add to the list. What it
            // adds is due at the next frame, so the loop ends.
            var i = _answers.FindIndex(a => a.Due <= _frame);
            if (i < 0) return;
            var answer = _answers[i].Answer;
            // Removed before it runs, so an answer that throws is not run again.
            _answers.RemoveAt(i);
            answer();
        }
    }

    private void Later(Action answer) => _answers.Add((_frame + 1, answer));

    private void ReportVerification()
    {
        // Verify, VerifyText and VerifyTarget are read at this point, one frame after the sign-in
        // answer; a Verify value without a case posts nothing.
        switch (Settings.Verify)
        {
            case VerifyReport.Success: _channel.Post(VerifyTarget, "IOSGameGameCenterVerifySuccess", Settings.VerifyText); break;
            case VerifyReport.Info: _channel.Post(VerifyTarget, "IOSGameGameCenterVerifyInfo", Settings.VerifyText); break;
            case VerifyReport.Fail: _channel.Post(VerifyTarget, "IOSGameGameCenterVerifyFail", Settings.VerifyText); break;
        }
    }
}
