namespace Platform.Simulated;

/// <summary>
/// The game's own activity on the phone, simulated. Its answers come from
/// <see cref="ActivitySettings"/>; it never opens a link or starts a process. A restart request is
/// only counted and announced.
/// </summary>
public sealed class SimulatedActivity
{
    public const string ClassName = "net.luahost.game.GameActivity";

    private const string S = "Ljava/lang/String;";

    public SimulatedActivity(SimulatedJavaRuntime runtime, ActivitySettings settings)
    {
        Settings = settings;
        var c = runtime.Define(Definition());
        runtime.Activity = new JavaInstance(c, this);
    }

    public ActivitySettings Settings { get; set; }

    public int RestartRequests { get; private set; }

    /// <summary>Raised when the game asks the device to restart the process.</summary>
    public event Action? RestartRequested;

    /// <summary>The analytics events in order: (kind, text).</summary>
    public IReadOnlyList<(string Kind, string? Text)> Events => _events;

    private readonly List<(string, string?)> _events = [];

    private JavaClassDef Definition()
    {
        var c = new JavaClassDef(ClassName) { Snapshot = _ => "activity" };
        c.Method("gxe_getinfo", $"(){S}", (_, _) => Settings.Locale);
        c.Method("gxe_get_bundleversioncode", $"(){S}", (_, _) => Settings.BundleVersionCode);
        c.Method("isInstallApp", $"({S})Z", (_, a) => a[0] is string id && Settings.InstalledApps.Contains(id, StringComparer.Ordinal));
        c.Method("isRootSystem", "()Z", (_, _) => Settings.Rooted);
        c.Method("restartApp", "()V", (_, _) =>
        {
            RestartRequests++;
            RestartRequested?.Invoke();
            return null;
        });
        foreach (var kind in (string[])["register", "login", "createrole", "custom"])
        {
            var k = kind;
            c.Method("gxe_call_android_td_event_" + k, $"({S})V", (_, a) =>
            {
                _events.Add((k, a[0] as string));
                return null;
            });
        }
        return c;
    }
}
