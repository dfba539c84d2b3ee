/*
 * Checks which copy of a Lua module the loader picks and which path it reports. The constructor
 * boots the game with an empty entry script; each test then writes modules to the writable folder
 * (Data), the package or both. The same lookup is tried through require and by calling CsMain's
 * loader directly, and both must agree.
 */
using System.Text;

namespace Host.Tests.HostBoot;

/// <summary>The loader as the scripts meet it: require in a booted state, and the loader called directly.</summary>
[Collection(HostBootCollection.Name)]
public sealed class LoaderTests : IDisposable
{
    private readonly EngineRig _rig = new();
    private readonly GameRoots _game = new();

    public LoaderTests()
    {
        // The entry script must be in place before startGame, which runs it.
        _game.Entry("");
        CsMain.Instance.startGame(null);
        Assert.True(CsMain.Instance.isStart);
    }

    public void Dispose()
    {
        // The Lua state goes first, while the folders and the engine it was started with still
        // exist.
        LuaEnvSingleton.destroyEnv();
        _game.Dispose();
        _rig.Dispose();
    }

    public enum From { Writable, Packaged, Nothing }

    /// <summary>
    /// The writable copy wins when both exist. Names containing "HotConfig" are the exception: they
    /// come from the package, and a writable copy alone counts as not found. The match is
    /// case-sensitive, so cfg.hotconfig follows the ordinary rule.
    /// </summary>
    public static TheoryData<string, string, bool, bool, From> Cases() => new()
    {
        { "mod.a", "mod/a.lua", true, true, From.Writable },
        { "mod.a", "mod/a.lua", false, true, From.Packaged },
        { "mod.a", "mod/a.lua", true, false, From.Writable },
        { "game.ui.panel", "game/ui/panel.lua", true, true, From.Writable },
        { "game.ui.panel", "game/ui/panel.lua", false, true, From.Packaged },
        { "cfg.HotConfigItems", "cfg/HotConfigItems.lua", true, true, From.Packaged },
        { "HotConfig", "HotConfig.lua", true, false, From.Nothing },
        { "cfg.hotconfig", "cfg/hotconfig.lua", true, true, From.Writable },
        { "no.such.module", "no/such/module.lua", false, false, From.Nothing },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RequireFindsTheRightCopyAndHandsBackThePathTried(string module, string rel, bool writable, bool packaged, From from)
    {
        if (writable) _game.Data.Write(rel, "return 'writable'");
        if (packaged) _game.Package.Write(rel, "return 'packaged'");
        var lua = LuaEnvSingleton.instance!;

        var r = lua.DoString($"return require('{module}')");

        // The package is the last place tried, so its path is also the one reported when nothing
        // was found.
        var expectedPath = (from == From.Writable ? _game.Data.Path : _game.Package.Path) + "/" + rel;
        // A module found nowhere runs as an empty chunk: require succeeds with no value of its own.
        Assert.Equal(from switch { From.Writable => "writable", From.Packaged => "packaged", _ => (object)true }, r[0]);
        // The second result of require is the path that the loader handed back.
        Assert.Equal(expectedPath, r[1]);

        // The loader overwrites its argument, module name in and path out, so it gets a copy. A
        // missing module gives empty bytes, not null.
        var name = module;
        var bytes = CsMain.Instance.loader(ref name);
        Assert.Equal(expectedPath, name);
        Assert.Equal(from == From.Nothing ? "" : "return '" + (from == From.Writable ? "writable" : "packaged") + "'", Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void ErrorsInAModuleNameTheFileTheyCameFrom()
    {
        _game.Package.Write("bad/one.lua", "\n\nerror('bad module')");
        var lua = LuaEnvSingleton.instance!;
        var e = Assert.Throws<Scripting.LuaScriptException>(() => lua.DoString("require 'bad.one'"));
        Assert.Contains(_game.Package.Path + "/bad/one.lua:3: bad module", e.Message);
    }

    [Fact]
    public void AModuleCanRequireAnotherThroughTheSameRules()
    {
        _game.Package.Write("a.lua", "return 'a+' .. require('b')");
        _game.Package.Write("b.lua", "return 'packaged b'");
        // Module a exists only in the package, yet its inner require still prefers the writable
        // copy of b.
        _game.Data.Write("b.lua", "return 'downloaded b'");
        Assert.Equal("a+downloaded b", LuaEnvSingleton.instance!.DoString("return (require 'a')")[0]);
    }
}
