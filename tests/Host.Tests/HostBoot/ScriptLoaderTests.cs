using System.Text;

namespace Host.Tests.HostBoot;

[Collection(HostBootCollection.Name)]
public sealed class ScriptLoaderTests : IDisposable
{
    private readonly TempFolder _data = new();
    private readonly TempFolder _package = new();

    public void Dispose()
    {
        ScriptFilePolicy.MayUseWritable = static (_, _) => true;
        _data.Dispose();
        _package.Dispose();
    }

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

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheWritableCopyShadowsThePackagedOneExceptForHotConfig(
        string module, string rel, bool writable, bool packaged, From expected)
    {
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

    [Fact]
    public void ThePolicyCanTurnAWritableCopyAway()
    {
        _data.Write("zeb/e.lua", "writable");
        _package.Write("zeb/e.lua", "packaged");
        var asked = new List<(string, string)>();
        ScriptFilePolicy.MayUseWritable = (m, p) => { asked.Add((m, p)); return false; };

        var bytes = ScriptLoader.Load("zeb.e", _data.Path, _package.Path, out var filepath);

        Assert.Equal("packaged", Encoding.UTF8.GetString(bytes));
        Assert.Equal(_package.Path + "/zeb/e.lua", filepath);
        Assert.Equal([("zeb.e", _data.Path + "/zeb/e.lua")], asked);
    }

    [Fact]
    public void APackagedReadIsAwaitedUntilItCompletes()
    {
        var bytes = Encoding.UTF8.GetBytes(new string('x', 1 << 20));
        _package.Write("big.lua", Encoding.UTF8.GetString(bytes));
        Assert.Equal(bytes, ScriptLoader.Load("big", _data.Path, _package.Path, out _));
    }
}
