/*
 * Records what XDebug writes through a CapturingSink and compares whole entries, then checks the
 * starting values of AppConst. AppConst.isCanLog is shared by the process, so the class joins the
 * non-parallel collection and Dispose restores the switch.
 */
using Engine.Logging;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class XDebugTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this initializer reads the switch before
    /// the test body changes it.
    /// </summary>
    private readonly bool _oldCanLog = AppConst.isCanLog;

    public void Dispose() => AppConst.isCanLog = _oldCanLog;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InformationFollowsTheSwitchWhileWarningsAndErrorsAlwaysGoOut(bool canLog)
    {
        AppConst.isCanLog = canLog;
        using var cap = new CapturingSink();

        XDebug.Log("info line");
        XDebug.LogWarning("warning line");
        XDebug.LogError("error line");

        var expected = new List<LogEntry>();
        if (canLog) expected.Add(new LogEntry(LogLevel.Info, "info line"));
        expected.Add(new LogEntry(LogLevel.Warning, "warning line"));
        expected.Add(new LogEntry(LogLevel.Error, "error line"));
        Assert.Equal(expected, cap.Entries);
    }

    /// <summary>
    /// With no arguments, string.Format throws on all three texts, so a logger that used its input
    /// as a format string would fail here.
    /// </summary>
    [Theory]
    [InlineData("{0} and {1}")]
    [InlineData("{")]
    [InlineData("100% {done}}")]
    public void TextIsWrittenLiterallyNotAsAPattern(string text)
    {
        // With the switch off, Log would write nothing and the list would hold two texts instead
        // of three.
        AppConst.isCanLog = true;
        using var cap = new CapturingSink();

        XDebug.Log(text);
        XDebug.LogWarning(text);
        XDebug.LogError(text);

        Assert.Equal([text, text, text], cap.Entries.Select(e => e.Text));
    }

    [Fact]
    public void ConfigurationStartsAsDocumented()
    {
        Assert.Equal(".ab", AppConst.ExtName);
        Assert.Equal("", AppConst.HELP_DOMAIN);
        Assert.Equal("android", AppConst.getSystemType());
        Assert.True(AppConst.isDebug);
        Assert.All(
            [AppConst.UpdateResUrl, AppConst.UpdateResUrl_mvd, AppConst.miniVersion, AppConst.redirectUrl,
             AppConst.flyerID, AppConst.adToken, AppConst.helpID, AppConst.gameID, AppConst.gameChannel],
            v => Assert.Equal("", v));
    }
}
