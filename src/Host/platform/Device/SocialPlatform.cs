namespace Platform.Device;

/// <summary>An achievement of the local player as the social platform reports it.</summary>
public sealed record AchievementInfo(string Id, double PercentCompleted, bool Completed, bool Hidden, DateTime LastReportedDate);

/// <summary>One entry of a leaderboard.</summary>
public sealed record ScoreInfo(int Rank, long Value, string LeaderboardId, string PlayerId, DateTime Date);

/// <summary>A friend of the local player.</summary>
public sealed record FriendProfile(string Id, string UserName, bool IsFriend = true, string State = "online")
{
    /// <summary>The profile's one-line text form.</summary>
    public override string ToString() => $"{UserName} ({Id}) friend={IsFriend} state={State}";
}

/// <summary>
/// The social platform of the device (achievements, leaderboards, friends). Every answer comes
/// later, on the main thread, inside a frame; never inside the call that asked.
/// </summary>
public interface ISocialPlatform
{
    bool IsAuthenticated { get; }

    void Authenticate(Action<bool> done);

    void LoadAchievements(Action<IReadOnlyList<AchievementInfo>> done);

    void LoadScores(string leaderboardId, Action<IReadOnlyList<ScoreInfo>> done);

    void ReportScore(long score, string leaderboardId, Action<bool> done);

    void ReportProgress(string achievementId, double progress, Action<bool> done);

    /// <summary>Answers whether the friends could be loaded, and the friends.</summary>
    void LoadFriends(Action<bool, IReadOnlyList<FriendProfile>> done);
}
