/*
 * Boots the game on temporary package, data and served folders and checks that Lua scripts can
 * reach the HTTP layer. Each test writes an entry script whose requests name their callbacks as
 * global function names, starts the game through CsMain, then steps the rig until a callback has
 * set a global that the test reads back. The live Lua state is static, so the class belongs to the
 * host boot collection and destroys the state after each test.
 */
using Host.Tests.HostBoot;
using Scripting;

namespace Host.Tests.Http;

/// <summary>
/// The whole road of one file update in a booted game: the entry script downloads a newer copy of
/// one of its modules, and after a restart the loader runs that copy instead of the packaged one.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class UpdateRoadTests : IDisposable
{
    private readonly GameRoots _game = new();
    private readonly ServedFolder _served = new();
    private readonly HttpRig _rig = new();

    /// <summary>
    /// The Lua state goes first, while the rig, server and folders that its scripts work with still
    /// exist.
    /// </summary>
    public void Dispose()
    {
        LuaEnvSingleton.destroyEnv();
        _rig.Dispose();
        _served.Dispose();
        _game.Dispose();
    }

    private LuaState Lua => LuaEnvSingleton.Instance;

    /// <summary>
    /// Yields null for a global that was not set, which is what the wait conditions below test for.
    /// Lua integers come back boxed as long.
    /// </summary>
    private object? Global(string name) => Lua.GetGlobal(name);

    [Fact]
    public void ADownloadedScriptShadowsThePackagedOneAfterARestart()
    {
        _game.Package.Write("game/mod.lua", "return { version = 'packaged' }");
        _served.Write("game/mod.lua", "return { version = 'downloaded' }");
        // The download is guarded by the version check, so only a run that loaded the packaged
        // module asks the server for anything. The callbacks leave their arguments in globals for
        // the asserts.
        _game.Entry($$"""
            local mod = require 'game.mod'
            version = mod.version
            progress = 0
            function onDowning(path) progress = progress + 1; progressPath = path end
            function onSaved(ok) saved = ok end
            function onFailed(status, text) failed = status end
            if version == 'packaged' then
              XHttpWaper.down('{{_served.Url()}}', 'game/mod.lua', 'onSaved', 'onFailed', 'onDowning')
            end
            """);

        CsMain.Instance.startGame(null);
        Assert.True(CsMain.Instance.isStart);
        Assert.Equal("packaged", Global("version"));

        // Waiting for either outcome lets a failed download end the loop at once and show up in
        // the asserts below, not as a timeout.
        Assert.True(_rig.StepUntil(() => Global("saved") is not null || Global("failed") is not null));
        Assert.Equal(true, Global("saved"));
        Assert.Null(Global("failed"));
        Assert.True(Convert.ToInt64(Global("progress"), System.Globalization.CultureInfo.InvariantCulture) >= 1);
        Assert.Equal("game/mod.lua", Global("progressPath"));
        Assert.Equal("return { version = 'downloaded' }", File.ReadAllText(_game.Data.Combine("game", "mod.lua")));

        // Starting again reruns the entry script. This time require finds game/mod.lua in the data
        // folder, so version becomes 'downloaded' and the download branch is skipped.
        CsMain.Instance.startGame(null);

        Assert.Equal("downloaded", Global("version"));
        // Ten more steps give an unwanted second request time to reach the server; the one counted
        // is from the first run.
        _rig.Step(10);
        Assert.Single(_served.Server.Requests);
    }

    [Fact]
    public void ScriptsGetAnswersAsTextOrBytesAndErrorsWithStatusAndText()
    {
        _served.Write("hello.txt", "hi there");
        _game.Entry($$"""
            function onText(t) text = t end
            function onBytes(b) bytes = b end
            function onError(status, msg) errStatus = status; errText = msg end
            XHttpWaper.request_get('{{_served.Url()}}', 'hello.txt', 'onText', 'onError')
            XHttpWaper.request_post_binary('{{_served.Url()}}', 'echo', 'onBytes', 'onError', 'a\0b')
            XHttpWaper.request_post('{{_served.Url()}}', 'status/404', 'onText', 'onError', 'x')
            """);

        CsMain.Instance.startGame(null);

        // The 404 request is issued last, and the asserts on text and bytes need both earlier
        // answers to be in when its error arrives.
        Assert.True(_rig.StepUntil(() => Global("errStatus") is not null));
        Assert.Equal("hi there", Global("text"));
        // The zero byte in the middle shows that the binary call carries a body both ways without
        // ending it at the first zero.
        Assert.Equal("a\0b", Global("bytes"));
        Assert.Equal(404L, Convert.ToInt64(Global("errStatus"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains("404", Assert.IsType<string>(Global("errText")));
    }

    [Fact]
    public void ScriptsReadAVersionListAndDownloadWhatItNames()
    {
        _served.Write("cfg/a.lua", "return 'a'");
        _served.Write("cfg/b.lua", "return 'b'");
        // pending starts at -1 so that zero can only mean the list arrived and each named file was
        // saved. With two served files it goes -1, 2, 1, 0; starting at 0 would end the wait
        // before the first answer.
        _game.Entry($$"""
            local base = '{{_served.Url()}}'
            pending = -1
            function onSaved(ok) if ok then pending = pending - 1 end end
            function onFailed(status, text) failed = text end
            function onList(bytes)
              local list = XHttp.HttpStreamHandle(bytes):ReadVersionList()
              pending = #list
              for i = 1, #list do
                XHttpWaper.down(base, list[i].path, 'onSaved', 'onFailed', '')
              end
            end
            XHttpWaper.request_post_binary(base, '{{DevServer.UpdateServer.VersionListName}}', 'onList', 'onFailed', '')
            """);

        CsMain.Instance.startGame(null);

        // Equals compares boxed values, so the literal must be a long: an int 0 would never match
        // the Lua integer.
        Assert.True(_rig.StepUntil(() => Equals(Global("pending"), 0L) || Global("failed") is not null));
        Assert.Null(Global("failed"));
        Assert.Equal("return 'a'", File.ReadAllText(_game.Data.Combine("cfg", "a.lua")));
        Assert.Equal("return 'b'", File.ReadAllText(_game.Data.Combine("cfg", "b.lua")));
    }

    [Fact]
    public void AnAnswerThatArrivesAfterTheStateWasReleasedCallsNothing()
    {
        _served.Write("late.txt", "late");
        _game.Entry($$"""
            function onText(t) text = t end
            XHttpWaper.request_get('{{_served.Url()}}', 'drip/4?ms=30', 'onText', '')
            """);
        CsMain.Instance.startGame(null);
        // The reference is taken before destroyEnv because that call clears the static, and
        // IsReleased is read from the object afterwards.
        var first = LuaEnvSingleton.instance;

        LuaEnvSingleton.destroyEnv();

        // The request is still open when the state goes. Draining lets it finish, and its answer
        // must neither throw nor bring a new state into being.
        Assert.True(_rig.Drain());
        Assert.True(first!.IsReleased);
        Assert.Null(LuaEnvSingleton.instance);
    }
}
