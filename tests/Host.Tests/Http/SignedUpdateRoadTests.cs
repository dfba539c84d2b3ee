/*
 * Checks that a game holding a public update key accepts only a version list signed with the
 * matching private key, and that a file is compared with its signed digest both when it arrives
 * and when a later start loads it. The constructor packages an old module and the public key,
 * Serve starts the server and writes the entry script, RunRoad performs the first start and steps
 * frames until the updater is done, and Version starts the game again to see which module runs.
 * Serve has to come before RunRoad, because the entry script contains the server's address. The
 * second class tests the key and signing commands on plain folders, without a game or a server.
 */
using System.Security.Cryptography;
using Core.Resource;
using DevServer;
using Engine.Logging;
using Host.Tests.HostBoot;
using Scripting;

namespace Host.Tests.Http;

/// <summary>
/// The sample game's update road against the development update server, with a game that signs its
/// updates: keys made by the signing command, the folder signed by it, the list served by the server.
/// </summary>
[Collection(HostBootCollection.Name)]
public sealed class SignedUpdateRoadTests : IDisposable
{
    private readonly GameRoots _game = new();
    private readonly TempFolder _served = new();
    private readonly TempFolder _keys = new();
    private readonly HttpRig _rig = new();
    /// <summary>
    /// Field initializers run before the constructor's body, so messages logged during the setup
    /// are captured as well.
    /// </summary>
    private readonly CapturingSink _log = new();
    /// <summary>
    /// Stays null until Serve runs, so Dispose has to cope with a test that failed before that.
    /// </summary>
    private UpdateServer? _server;

    public SignedUpdateRoadTests()
    {
        // The updater script is read from the repository, so the test runs the script the sample
        // game ships and not a copy that could drift from it.
        var root = ApiDocs.Generator.FindRepositoryRoot(AppContext.BaseDirectory)
            ?? throw new InvalidOperationException("the repository holding the sample game was not found");
        _game.Package.Write("zeb/update.lua", File.ReadAllBytes(Path.Combine(root, "game", "scripts", "zeb", "update.lua")));
        // The packaged and the served module differ only in this string, which is how the tests
        // tell which of them ran.
        _game.Package.Write("game/mod.lua", "return { version = 'packaged' }");
        _served.Write("game/mod.lua", "return { version = 'downloaded' }");
        Assert.Equal(0, SignCommand.RunKeygen(["--private", _keys["update.key"], "--public", _keys["update.pub"]]));
        // Only the public key goes into the package. The private one stays in the key folder for
        // the signing command or the server.
        _game.Package.Write(SignedUpdates.KeyFile, File.ReadAllBytes(_keys["update.pub"]));
    }

    /// <summary>
    /// The Lua environment and the update state are static and would outlive this instance, so they
    /// are cleared first. The server stops before the folder it serves is deleted.
    /// </summary>
    public void Dispose()
    {
        LuaEnvSingleton.destroyEnv();
        SignedUpdates.Reset();
        _log.Dispose();
        _server?.Dispose();
        _rig.Dispose();
        _keys.Dispose();
        _served.Dispose();
        _game.Dispose();
    }

    private LuaState Lua => LuaEnvSingleton.Instance;

    /// <summary>
    /// Without a key the server signs nothing itself: the game gets the list the signing command
    /// left in the folder, or an unsigned one if there is none.
    /// </summary>
    private void Serve(ECDsa? signingKey = null)
    {
        _server = new UpdateServer(_served.Path, new UpdateServerOptions { SigningKey = signingKey });
        _server.Start();
        // With two dollar signs only double braces insert a value, which leaves single ones to
        // Lua. The script starts an update only while the packaged module runs, so a start that
        // already uses the download does not fetch again.
        _game.Entry($$"""
            local update = require 'zeb.update'
            version = require('game.mod').version
            if version == 'packaged' then update.start('{{_server.BaseUrl}}') end
            """);
    }

    private void RunRoad()
    {
        CsMain.Instance.startGame(null);
        // The first start must run the packaged module, since the entry script would not begin the
        // update otherwise.
        Assert.Equal("packaged", Lua.GetGlobal("version"));
        // The updater also counts as finished when it refused the list, so the refusal tests can
        // use the same wait.
        Assert.True(_rig.StepUntil(() => Lua.DoString("return require('zeb.update').finished()")[0] is true), "the update road did not finish");
    }

    private string Version()
    {
        CsMain.Instance.startGame(null);
        return (string)Lua.GetGlobal("version")!;
    }

    [Fact]
    public void AFolderSignedByTheSigningCommandIsFetchedAndItsCopyRunsUntilAByteOfItChanges()
    {
        // Signing comes after the constructor wrote the module and before the server starts, so
        // that the list covers the file that is served.
        Assert.Equal(0, SignCommand.RunSign(["--root", _served.Path, "--key", _keys["update.key"]]));
        Serve();

        RunRoad();

        // The folder holds two files by now, but the list leaves itself out, hence 1 of 1.
        Assert.Contains(_log.Entries, e => e.Text == "update: done, 1 of 1 listed files fetched; they run from the next start");
        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.True(File.Exists(_game.Data.Combine(SignedUpdates.AcceptedListName)));
        Assert.Equal("downloaded", Version());

        // Someone changes the downloaded copy: the next start sets it aside and runs the packaged one.
        var copy = _game.Data.Combine("game", "mod.lua");
        // Only the case of one letter changes, so the length stays the same and a check of the
        // size alone would miss it.
        File.WriteAllText(copy, "return { version = 'downloadeD' }");
        // Lua's require keeps loaded modules for the life of an environment, so it is destroyed to
        // make the next start read the file again.
        LuaEnvSingleton.destroyEnv();
        // Running the packaged module makes the script call update.start once more, but the global
        // is set before that call, so the value read here is not affected.
        Assert.Equal("packaged", Version());
        Assert.True(File.Exists(copy + WritableCopy.BadSuffix));
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Error && e.Text.StartsWith("[writable copy] " + copy + " has SHA-256 ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheServerSigningItsOwnListWithTheGamesKeyIsAccepted()
    {
        using var key = VersionList.ReadPrivateKey(File.ReadAllText(_keys["update.key"]));
        // The signing command has not touched the folder here, so the signature can only come from
        // the server, made with the same private key.
        Serve(key);

        RunRoad();

        Assert.DoesNotContain(_log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("downloaded", Version());
    }

    [Fact]
    public void ABodyWhoseDigestIsNotTheSignedOneIsNotSavedEvenWhenItsSizeAndCrcMatch()
    {
        using var key = VersionList.ReadPrivateKey(File.ReadAllText(_keys["update.key"]));
        Serve();
        // The records give the served file's true size and CRC-32; the signed digest is another file's.
        var entries = VersionList.FromFolder(_served.Path);
        // The list itself is properly signed and passes as a whole. Size and CRC-32 fit the served
        // body too, which leaves the SHA-256 comparison as the one check that can stop the file.
        _server!.SetVersionListBytes(VersionList.EncodeSigned(entries,
            new Dictionary<string, byte[]> { ["game/mod.lua"] = SHA256.HashData("return { version = 'other' }"u8.ToArray()) }, key));

        RunRoad();

        Assert.False(File.Exists(_game.Data.Combine("game", "mod.lua")));
        Assert.Single(_log.Entries, e => e.Level == LogLevel.Error
            && e.Text.StartsWith("[XHttpWaper down] game/mod.lua: has SHA-256 ", StringComparison.Ordinal) && e.Text.EndsWith("; the earlier copy is kept", StringComparison.Ordinal));
        Assert.Equal("packaged", Version());
    }

    /// <summary>
    /// The values are a label for failures, whether the server signs with a key the game does not
    /// know, and the exact reason that must be logged.
    /// </summary>
    public static TheoryData<string, bool, string> Refused => new()
    {
        { "an unsigned list", false, "[signed update] the version list is not signed (it carries no digests and no signature); the update is refused" },
        { "a list signed with another key", true, "[signed update] the version list's signature does not match the update key; the update is refused" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void AListTheGamesKeyDidNotSignIsRefusedAndNothingIsFetched(string what, bool otherKey, string reason)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Serve(otherKey ? other : null);

        RunRoad();

        var errors = _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();
        // The reason must appear once and not be repeated. On failure the message shows all logged
        // errors, which tells a wrong reason from a missing one.
        Assert.True(errors.Count(e => e.Contains(reason, StringComparison.Ordinal)) == 1, what + ": " + string.Join("\n", errors));
        Assert.False(File.Exists(_game.Data.Combine("game", "mod.lua")));
        // The single request is the one for the version list: after the refusal the module is not
        // even asked for.
        Assert.Single(_server!.Requests);
        Assert.Equal("packaged", Version());
    }
}

/// <summary>The signing commands on bad input, and a folder signed twice.</summary>
public sealed class SignCommandTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private void Keygen() => Assert.Equal(0, SignCommand.RunKeygen(["--private", _dir["k/update.key"], "--public", _dir["k/update.pub"]]));

    [Fact]
    public void ASignedFolderListsEveryFileButItsOwnListAndSigningAgainGivesTheSameDigests()
    {
        Keygen();
        _dir.Write("site/a.lua", "return 1");
        _dir.Write("site/ui/b.ab", "bundle");
        using var key = SignedVersionList.ReadPublicKey(File.ReadAllBytes(_dir["k/update.pub"]));

        Assert.Equal(0, SignCommand.RunSign(["--root", _dir["site"], "--key", _dir["k/update.key"]]));
        // The second run finds the versions.bin of the first in the folder and must not list it as
        // content.
        Assert.Equal(0, SignCommand.RunSign(["--root", _dir["site"], "--key", _dir["k/update.key"]]));

        var digests = SignedVersionList.Verify(File.ReadAllBytes(_dir["site/versions.bin"]), key);
        // Names are relative to the signed folder and use forward slashes, also for files in
        // subfolders.
        Assert.Equal(["a.lua", "ui/b.ab"], digests.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(SHA256.HashData("bundle"u8.ToArray()), digests["ui/b.ab"]);
    }

    /// <summary>
    /// Paths in the arguments are relative and are completed by the test. The last value is the
    /// expected exit code.
    /// </summary>
    public static TheoryData<string, Action<TempFolder>, string[], int> Bad => new()
    {
        { "a key file that is not a key", d => d.Write("bad.key", "hello"), ["--root", "site", "--key", "bad.key"], 2 },
        { "a key file that is missing", _ => { }, ["--root", "site", "--key", "none.key"], 2 },
        { "a folder that is missing", _ => { }, ["--root", "nowhere", "--key", "k/update.key"], 2 },
        { "no key given", _ => { }, ["--root", "site"], 2 },
        { "an unknown option", _ => { }, ["--root", "site", "--key", "k/update.key", "--fast"], 2 },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void SigningWithBadInputFailsWithACodeAndWritesNoList(string what, Action<TempFolder> prepare, string[] args, int code)
    {
        Keygen();
        _dir.Write("site/a.lua", "return 1");
        prepare(_dir);
        // Values stand at odd positions, after their option, and become paths in the temporary
        // folder: "site" at position 1 is completed, while "--fast" at position 4 stays as it is.
        var full = args.Select((a, i) => i % 2 == 1 && !a.StartsWith("--", StringComparison.Ordinal) ? _dir[a] : a).ToArray();

        Assert.True(code == SignCommand.RunSign(full), what);
        Assert.False(File.Exists(_dir["site/versions.bin"]), what);
    }

    [Fact]
    public void KeygenNeverOverwritesAKey()
    {
        Keygen();
        var before = File.ReadAllText(_dir["k/update.key"]);

        // One existing half is enough for a refusal, so both cases are tried: first the private
        // file exists, then the public one.
        Assert.Equal(1, SignCommand.RunKeygen(["--private", _dir["k/update.key"], "--public", _dir["k/other.pub"]]));
        Assert.Equal(1, SignCommand.RunKeygen(["--private", _dir["k/other.key"], "--public", _dir["k/update.pub"]]));
        Assert.Equal(before, File.ReadAllText(_dir["k/update.key"]));
        // A refused run must not leave the other half behind either, since a lone new key would
        // have no partner.
        Assert.False(File.Exists(_dir["k/other.pub"]));
        Assert.False(File.Exists(_dir["k/other.key"]));
    }
}
