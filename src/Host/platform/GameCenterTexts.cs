// The Game Center log texts and answers, kept byte for byte in one place.
internal static class GameCenterTexts
{
    /// <summary>
    /// GameCenterManager appends "True" or "False" directly, so the trailing space is the only
    /// separator.
    /// </summary>
    public const string AuthAnswered = "gamecenter 授权： ";
    /// <summary>
    /// A length such as " (12 chars)" follows, bringing its own leading space; the data itself
    /// stays out of the log.
    /// </summary>
    public const string VerifySuccess = "gamecenter 核对成功";
    public const string VerifyFail = "gamecenter 核对结果失败：";
    public const string VerifyInfo = "gamecenter 核对返回信息：：：";
    public const string ReportProgress = "上传GameCenter 成就:";
    public const string ProgressAnswered = "上传GameCenter 成就是否成功：";
    public const string ScoreAnswered = "上传GameCenter 积分是否成功：";
    public const string ReportScore = "上传GameCenter 积分： ";
    public const string AchievementJson = "成就json：";
    /// <summary>
    /// Handed to the login callback as the failure reason when authentication is refused, so
    /// callers receive this exact text.
    /// </summary>
    public const string AuthFailed = "授权失败";
    public const string ShowAchievements = "显示GameCenter成就面板";
    public const string ShowLeaderboard = "显示GameCenter排行榜面板";
    public const string ScoreJson = "积分json：";
    public const string FriendsLoaded = "获取到好友：";
    public const string Friend = "* friend = ";
}
