/*
 * Checks which copy of a Lua script ScriptLoader.Load returns when a writable folder and a
 * packaged folder may both hold it. Tests put marked text into two temporary folders, load by
 * module name, then compare the bytes and the path handed back through the out parameter. Two
 * static hooks, ScriptFilePolicy.MayUseWritable and HostRead.Start, are swapped by some tests.
 * They outlive a test instance, so Dispose or a finally block has to put them back before the next
 * test of the collection runs.
 */
using System.Text;
using Core.Resource;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class ScriptLoaderTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _package = new();

    public void Dispose()
    {
        // xUnit builds and disposes this class once per test, so the accept-all policy is back in
        // place even after a test that failed halfway.
        ScriptFilePolicy.MayUseWritable = static (_, _) => true;
        _data.Dispose();
        _package.Dispose();
    }

    /// <summary>
    /// Nothing stands for an empty byte array; the path handed back is then still the packaged one.
    /// </summary>
    public enum From { Writable, Packaged, Nothing }

    // module, relative file, writable copy?, packaged copy?, expected source
    public static TheoryData<string, string, bool, bool, From> Cases() => new()
    {
        { "zeb.e", "zeb/e.lua", true, true, From.Writable },
        { "zeb.e", "zeb/e.lua", true, false, From.Writable },
        { "zeb.e", "zeb/e.lua", false, true, From.Packaged },
        { "zeb.e", "zeb/e.lua", false, false, From.Nothing },
        { "game.ui.main", "game/ui/main.lua", true, true, From.Writable },
        { "game.ui.main", "game/ui/main.lua", false, true, From.Packaged },
        { "cfg.HotConfig", "cfg/HotConfig.lua", true, true, From.Packaged },
        { "HotConfigData.items", "HotConfigData/items.lua", true, true, From.Packaged },
        { "cfg.HotConfig", "cfg/HotConfig.lua", true, false, From.Nothing },
        { "cfg.hotconfig", "cfg/hotconfig.lua", true, true, From.Writable },
        { "plain", "plain.lua", true, true, From.Writable },
    };

    /// <summary>
    /// Dots in the module name become slashes and ".lua" is appended, so "game.ui.main" gives
    /// game/ui/main.lua. For HotConfig names the writable folder is passed over: with only a
    /// writable copy, "cfg.HotConfig" yields nothing. The match is case-sensitive, as
    /// "cfg.hotconfig" takes the writable copy, and it also covers "HotConfigData.items", where the
    /// word is only the start of a folder name.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWritableCopyShadowsThePackagedOneExceptForHotConfig(
        string module, string rel, bool writable, bool packaged, From expected)
    {
        // The two copies differ in their first word, so the loaded text alone tells which folder
        // was read.
        if (writable) _data.Write(rel, "writable " + module);
        if (packaged) _package.Write(rel, "packaged " + module);

        var bytes = ScriptLoader.Load(module, _data.Path, _package.Path, out var filepath);

        var text = Encoding.UTF8.GetString(bytes);
        Assert.Equal(expected switch
        {
            From.Writable => "writable " + module,
            From.Packaged => "packaged " + module,
            _ => "",
        }, text);
        // The path handed back is the last one tried.
        Assert.Equal((expected == From.Writable ? _data.Path : _package.Path) + "/" + rel, filepath);
    }

    /// <summary>
    /// Covers a link as the file itself and a link as a parent folder. "zeb.e" falls back to its
    /// packaged copy, while "lib.evil" has none and comes back empty. Each refusal logs one error
    /// in call order, naming the path under the writable root and not the link's target.
    /// </summary>
    [LinkFact]
    public void AWritableLinkLeadingOutIsNotRunAndThePackagedCopyIsUsed()
    {
        using var outside = new TempFolder();
        outside.Write("evil.lua", "outside");
        _package.Write("zeb/e.lua", "packaged");
        Directory.CreateDirectory(Path.Combine(_data.Path, "zeb"));
        File.CreateSymbolicLink(Path.Combine(_data.Path, "zeb", "e.lua"), Path.Combine(outside.Path, "evil.lua"));
        Directory.CreateSymbolicLink(Path.Combine(_data.Path, "lib"), outside.Path);
        using var cap = new Engine.Logging.CapturingSink();

        Assert.Equal("packaged", Encoding.UTF8.GetString(ScriptLoader.Load("zeb.e", _data.Path, _package.Path, out var filepath)));
        Assert.Equal(_package.Path + "/zeb/e.lua", filepath);
        Assert.Empty(ScriptLoader.Load("lib.evil", _data.Path, _package.Path, out _));
        Assert.Equal(
            [
                "[script loader] refused a link that leads out of the writable directory: " + _data.Path + "/zeb/e.lua",
                "[script loader] refused a link that leads out of the writable directory: " + _data.Path + "/lib/evil.lua",
            ],
            cap.Texts(Engine.Logging.LogLevel.Error));
    }

    /// <summary>
    /// The leading dot turns into a slash, so ".x" becomes "/x.lua" and the joined path has two
    /// slashes. The packaged x.lua is there on purpose: an empty result shows the name was
    /// rejected, not merely missing.
    /// </summary>
    [Fact]
    public void AModuleNameThatReadsAsRootedGivesNoSource()
    {
        _package.Write("x.lua", "packaged");
        using var cap = new Engine.Logging.CapturingSink();
        Assert.Empty(ScriptLoader.Load(".x", _data.Path, _package.Path, out var filepath));
        Assert.Equal(_package.Path + "//x.lua", filepath);
        Assert.Single(cap.Texts(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void ThePolicyCanTurnAWritableCopyAway()
    {
        _data.Write("zeb/e.lua", "writable");
        _package.Write("zeb/e.lua", "packaged");
        var asked = new List<(string, string)>();
        // Recording the arguments pins the contract: one question per load, with the module name
        // and the full writable path, and no question about the packaged copy.
        ScriptFilePolicy.MayUseWritable = (m, p) => { asked.Add((m, p)); return false; };

        var bytes = ScriptLoader.Load("zeb.e", _data.Path, _package.Path, out var filepath);

        Assert.Equal("packaged", Encoding.UTF8.GetString(bytes));
        Assert.Equal(_package.Path + "/zeb/e.lua", filepath);
        Assert.Equal([("zeb.e", _data.Path + "/zeb/e.lua")], asked);
    }

    /// <summary>
    /// A HotConfig name goes straight to the packaged read, and neither folder holds a file, so the
    /// bytes can only come from the scripted read. On an error the result is empty although the
    /// read still offers its body.
    /// </summary>
    [Theory]
    [InlineData(null, "packaged source")]
    [InlineData("404 from the package", "")]
    public void ThePackagedCopyIsReadThroughTheHostRequestAndWaitedFor(string? error, string expected)
    {
        // Saved because the default delegate is not known here; the finally block restores it even
        // when an assertion fails.
        var old = HostRead.Start;
        var asked = new List<string>();
        ScriptedRead? read = null;
        HostRead.Start = location =>
        {
            asked.Add(location);
            return read = new ScriptedRead(pollsBeforeDone: 5, error, Encoding.UTF8.GetBytes("packaged source"));
        };
        try
        {
            var bytes = ScriptLoader.Load("cfg.HotConfig", _data.Path, _package.Path, out var filepath);

            Assert.Equal(expected, Encoding.UTF8.GetString(bytes));
            Assert.Equal(_package.Path + "/cfg/HotConfig.lua", filepath);
            Assert.Equal([filepath], asked);
            // With pollsBeforeDone at 5, isDone first turns true on the sixth poll, so a loader
            // that stopped waiting early would leave the count at 5 or less.
            Assert.True(read!.Polls > 5);
            Assert.True(read.Disposed);
        }
        finally
        {
            HostRead.Start = old;
        }
    }

    /// <summary>A read that reports done only after it was asked a number of times.</summary>
    private sealed class ScriptedRead(int pollsBeforeDone, string? failure, byte[] body) : IHostRead
    {
        public int Polls;
        public bool Disposed;
        /// <summary>
        /// Reading this property advances the counter: calls one to five return false, the sixth
        /// returns true.
        /// </summary>
        public bool isDone => ++Polls > pollsBeforeDone;
        /// <summary>
        /// Stays null until the read is done and does not count as a poll, so the failure shows
        /// only to a caller that has waited.
        /// </summary>
        public string? error => Polls > pollsBeforeDone ? failure : null;
        public byte[] bytes => body;
        public void Dispose() => Disposed = true;
    }

    /// <summary>
    /// One mebibyte (1 &lt;&lt; 20 bytes) compared in full, so a result cut short would fail.
    /// </summary>
    [Fact]
    public void APackagedReadIsAwaitedUntilItCompletes()
    {
        var bytes = Encoding.UTF8.GetBytes(new string('x', 1 << 20));
        _package.Write("big.lua", Encoding.UTF8.GetString(bytes));
        Assert.Equal(bytes, ScriptLoader.Load("big", _data.Path, _package.Path, out _));
    }
}
