/// <summary>
/// Process-wide settings shared with the scripts. The scripts read and write these fields;
/// the host itself only looks at <see cref="isCanLog"/>.
/// </summary>
public static class AppConst
{
    /// <summary>The file extension of asset bundles.</summary>
    public const string ExtName = ".ab";
    /// <summary>The help site's address; empty here.</summary>
    public const string HELP_DOMAIN = "";

    /// <summary>The update server's address, from the Player's --update-url option (empty without it); the scripts read it to fetch updates.</summary>
    public static string UpdateResUrl = "";
    /// <summary>A second update address for the scripts; the host leaves it empty.</summary>
    public static string UpdateResUrl_mvd = "";
    /// <summary>A version string for the scripts; the host leaves it empty.</summary>
    public static string miniVersion = "";
    /// <summary>A redirect address for the scripts; the host leaves it empty.</summary>
    public static string redirectUrl = "";
    /// <summary>An attribution id for the scripts; the host leaves it empty.</summary>
    public static string flyerID = "";
    /// <summary>An advertising token for the scripts; the host leaves it empty.</summary>
    public static string adToken = "";
    /// <summary>A help-desk id for the scripts; the host leaves it empty.</summary>
    public static string helpID = "";
    /// <summary>A debug flag for the scripts (default true); the host does not read it.</summary>
    public static bool isDebug = true;
    /// <summary>Whether <see cref="XDebug.Log"/> writes information lines (default true); warnings and errors always go out.</summary>
    public static bool isCanLog = true;
    /// <summary>The game's id for the scripts; the host leaves it empty.</summary>
    public static string gameID = "";
    /// <summary>The distribution channel for the scripts; the host leaves it empty.</summary>
    public static string gameChannel = "";

    /// <summary>The platform name the scripts branch on; always "android", the platform whose asset layout the game folder follows.</summary>
    public static string getSystemType() => "android";
}
