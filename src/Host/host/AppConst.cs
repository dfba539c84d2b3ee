/// <summary>
/// Process-wide settings shared with the scripts. The scripts read and write these fields;
/// the host itself only looks at <see cref="isCanLog"/>.
/// </summary>
public static class AppConst
{
    public const string ExtName = ".ab";
    public const string HELP_DOMAIN = "";

    public static string UpdateResUrl = "";
    public static string UpdateResUrl_mvd = "";
    public static string miniVersion = "";
    public static string redirectUrl = "";
    public static string flyerID = "";
    public static string adToken = "";
    public static string helpID = "";
    public static bool isDebug = true;
    public static bool isCanLog = true;
    public static string gameID = "";
    public static string gameChannel = "";

    public static string getSystemType() => "android";
}
