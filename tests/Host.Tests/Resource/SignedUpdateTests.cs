/*
 * Follows signed updates from the signature on a version list down to the file that gets loaded.
 * TestKeys builds lists signed with fresh P-256 keys. SignedUpdateTests passes good and damaged
 * lists to SignedVersionList.Verify and to SignedUpdates, where Configure reads the key, Accept
 * stores the digests, and WritableProblem and DownloadProblem compare files with them.
 * SignedCopyTests then repeats the check through the module loader and the bundle manager.
 * SignedUpdates holds process-wide state, so both test classes reset it on disposal and share one
 * collection.
 */
using System.Security.Cryptography;
using System.Text;
using Core.Resource;
using DevServer;
using Engine.Logging;
using Engine.Rendering;
using Host.Tests.HostBoot;

namespace Host.Tests.Resource;

/// <summary>Keys made for one test run; no private key is ever stored with the sources.</summary>
internal static class TestKeys
{
    /// <summary>
    /// The curve has to be P-256: the NotKeys rows show that even a valid P-384 key is turned down.
    /// </summary>
    public static ECDsa New() => ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public static string PublicPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Hashes the UTF-8 bytes without a byte order mark, so a test file must hold exactly these
    /// bytes to match.
    /// </summary>
    public static byte[] Digest(string text) => SHA256.HashData(Encoding.UTF8.GetBytes(text));

    /// <summary>A signed list naming each path with the digest of the text given for it.</summary>
    public static byte[] List(ECDsa key, params (string Path, string Text)[] files)
    {
        // The size is counted in bytes, not characters, and the last number runs from 1 in list
        // order. "return 'a'" gives 10 and "bundle bytes" gives 12, which the record reader test
        // checks.
        var entries = files.Select((f, i) => new VersionEntry(0, 0, f.Path, Encoding.UTF8.GetByteCount(f.Text), 1, i + 1));
        // ToDictionary throws on a repeated path, so each path may be given only once.
        return VersionList.EncodeSigned(entries, files.ToDictionary(f => f.Path, f => Digest(f.Text)), key);
    }
}

/// <summary>The signed version list, the key file, and the check of writable copies by the module loader and the bundle manager.</summary>
[Collection(HostBootCollection.Name)]
public sealed class SignedUpdateTests : IDisposable
{
    private static readonly ECDsa Key = TestKeys.New();
    private static readonly ECDsa OtherKey = TestKeys.New();
    /// <summary>
    /// Path and content pairs behind the good list; tests that write zeb/a.lua must use this very
    /// text for its digest to match.
    /// </summary>
    private static readonly (string, string)[] Files = [("zeb/a.lua", "return 'a'"), ("ui/b.ab", "bundle bytes")];

    /// <summary>
    /// Created with the test instance, before the test body runs, so messages logged by Configure
    /// are caught too.
    /// </summary>
    private readonly CapturingSink _log = new();

    public void Dispose()
    {
        SignedUpdates.Reset();
        _log.Dispose();
    }

    /// <summary>
    /// Static fields are initialised in textual order, so this must stay below Key and Files, which
    /// it reads.
    /// </summary>
    private static readonly byte[] Good = TestKeys.List(Key, Files);

    /// <summary>
    /// Offset of the first match, or -1 when the text is absent; Flip then fails on the index
    /// instead of quietly testing an undamaged list.
    /// </summary>
    private static int At(byte[] list, string text) => list.AsSpan().IndexOf(Encoding.ASCII.GetBytes(text));

    /// <summary>
    /// Works on a copy because Good is shared by the other rows and tests. Flipping the lowest bit
    /// always changes the byte: 'z' (0x7A) becomes '{' (0x7B).
    /// </summary>
    private static byte[] Flip(byte[] list, int at)
    {
        var copy = (byte[])list.Clone();
        copy[at] ^= 0x01;
        return copy;
    }

    /// <summary>
    /// Keeps everything up to and including the signature mark and replaces the rest, so the signed
    /// content stays intact and only the signature can be the cause of a refusal.
    /// </summary>
    private static byte[] WithSignature(byte[] list, string text) =>
        [.. list.AsSpan(0, At(list, SignedVersionList.SignatureMark) + SignedVersionList.SignatureMark.Length).ToArray(), .. Encoding.ASCII.GetBytes(text + "\n")];

    /// <summary>
    /// Each row gives a label, a maker for the damaged list and a fragment of the expected message.
    /// The offsets skip the marks: "#sha256\n" is 8 bytes, so +9 hits the second byte after it, and
    /// "#signature " is 11, so +11 is where the base64 text starts. Signatures of the wrong form
    /// are reported as such, with their length or encoding, rather than as a mismatch.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "a changed byte in a record", () => Flip(Good, 5), "signature does not match" },
        { "a changed byte in a path", () => Flip(Good, At(Good, "zeb/a.lua")), "signature does not match" },
        { "a changed byte in a digest", () => Flip(Good, At(Good, "#sha256\n") + 9), "signature does not match" },
        { "a changed byte in the signature", () => WithSignature(Good, Convert.ToBase64String(Flip(Convert.FromBase64String(Encoding.ASCII.GetString(Good[(At(Good, "#signature ") + 11)..]).Trim()), 3))), "signature does not match" },
        { "signed with another key", () => TestKeys.List(OtherKey, Files), "signature does not match the update key" },
        { "no signature at all", () => VersionList.Encode([new VersionEntry(0, 0, "zeb/a.lua", 10, 1, 1)]), "is not signed" },
        { "digests but the signature line cut off", () => Good[..At(Good, "#signature ")], "carries no signature" },
        { "a signature of 63 bytes", () => WithSignature(Good, Convert.ToBase64String(new byte[63])), "is 63 bytes long, an ECDSA P-256 signature is 64" },
        { "a signature of 65 bytes", () => WithSignature(Good, Convert.ToBase64String(new byte[65])), "is 65 bytes long" },
        { "a signature that is not base64", () => WithSignature(Good, "not*base64!"), "is not base64" },
        { "an empty signature", () => WithSignature(Good, ""), "is 0 bytes long" },
        { "a list cut short", () => Good[..12], "cut short" },
        { "nothing", () => [], "cut short" },
    };

    [Fact]
    public void AGoodListGivesTheDigestsOfItsFiles()
    {
        var digests = SignedVersionList.Verify(Good, Key);

        // Sorted by ordinal value, so the test does not depend on the order in which the
        // dictionary yields its keys.
        Assert.Equal(["ui/b.ab", "zeb/a.lua"], digests.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(TestKeys.Digest("return 'a'"), digests["zeb/a.lua"]);
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void AListThatIsNotSignedByTheKeyIsRefusedWithItsReason(string what, Func<byte[]> list, string reason)
    {
        var e = Assert.Throws<SignedListException>(() => SignedVersionList.Verify(list(), Key));
        // Assert.True is used so that a failure prints the row's label and the actual message.
        Assert.True(e.Message.Contains(reason, StringComparison.Ordinal), what + ": " + e.Message);
    }

    [Fact]
    public void TheHostsListReaderStillReadsTheRecordsOfASignedList()
    {
        // This reader must stop short of the digest and signature sections; if it took their lines
        // for records, the two expected paths and sizes would not be all it returned.
        var records = new XHttp.HttpStreamHandle(Good).ReadVersionList();

        Assert.Equal(["zeb/a.lua", "ui/b.ab"], records.Select(r => r.path));
        Assert.Equal([10, 12], records.Select(r => r.fileSize));
    }

    [Fact]
    public void ARecordWithoutADigestIsRefusedEvenWhenSigned()
    {
        var entries = new[] { new VersionEntry(0, 0, "zeb/a.lua", 1, 1, 1), new VersionEntry(0, 0, "zeb/b.lua", 1, 1, 2) };
        // Only the first of two entries gets a digest, and the signature itself is valid, so the
        // refusal comes from the rule that each record needs one.
        var list = VersionList.EncodeSigned(entries, new Dictionary<string, byte[]> { ["zeb/a.lua"] = new byte[32] }, Key);

        var e = Assert.Throws<SignedListException>(() => SignedVersionList.Verify(list, Key));
        Assert.Contains("names zeb/b.lua without a digest", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Contents that must not pass as a key. The RSA and P-384 rows are well-formed public keys, so
    /// they show that algorithm and curve are checked, not just the encoding.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> NotKeys => new()
    {
        { "text", () => "not a key at all"u8.ToArray() },
        { "empty", () => [] },
        { "a PEM with nothing in it", () => "-----BEGIN PUBLIC KEY-----\n-----END PUBLIC KEY-----\n"u8.ToArray() },
        { "an RSA key", () => { using var rsa = RSA.Create(2048); return Encoding.ASCII.GetBytes(rsa.ExportSubjectPublicKeyInfoPem()); } },
        { "a P-384 key", () => { using var k = ECDsa.Create(ECCurve.NamedCurves.nistP384); return Encoding.ASCII.GetBytes(k.ExportSubjectPublicKeyInfoPem()); } },
        { "random bytes", () => RandomNumberGenerator.GetBytes(91) },
    };

    [Theory]
    [MemberData(nameof(NotKeys))]
    public void AKeyFileThatIsNotAP256KeyIsOneLoggedErrorAndEveryUpdateIsRefused(string what, Func<byte[]> file)
    {
        using var roots = new FileRoots();
        roots.ReadOnly.Write(SignedUpdates.KeyFile, file());
        var copy = roots.Writable.Write("zeb/a.lua", "return 'a'");

        SignedUpdates.Configure(roots.ReadOnly.Path, roots.Writable.Path);

        // Assert.Single also fixes the count: one bad key file gives one log entry of any level.
        var error = Assert.Single(_log.Entries);
        Assert.True(error.Level == LogLevel.Error && error.Text.StartsWith("[signed update] keys/update.pub in the game folder cannot be used: ", StringComparison.Ordinal), what + ": " + error.Text);
        // A key file that is present but unusable keeps checking switched on. Falling back to the
        // state without a key would let unchecked files load.
        Assert.True(SignedUpdates.Enabled);
        // Good is properly signed, yet it is refused because there is no usable key to check it
        // with; nothing is stored either, as the last assertion shows.
        var refused = Assert.Throws<SignedListException>(() => SignedUpdates.Accept(Good));
        Assert.EndsWith("; the update is refused", refused.Message, StringComparison.Ordinal);
        Assert.NotNull(SignedUpdates.WritableProblem("zeb/a.lua", copy));
        Assert.False(File.Exists(roots.Writable.Combine(SignedUpdates.AcceptedListName)));
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("der")]
    public void AKeyInPemOrRawDerTakesTheGoodListAndKeepsIt(string form)
    {
        using var roots = new FileRoots();
        // The same key in both accepted forms: PEM as text, or the bare SubjectPublicKeyInfo
        // bytes.
        roots.ReadOnly.Write(SignedUpdates.KeyFile, form == "pem" ? Encoding.ASCII.GetBytes(TestKeys.PublicPem(Key)) : Key.ExportSubjectPublicKeyInfo());
        var copy = roots.Writable.Write("zeb/a.lua", "return 'a'");
        SignedUpdates.Configure(roots.ReadOnly.Path, roots.Writable.Path);
        // With a key but no accepted list yet, every writable copy counts as unlisted, even one
        // whose content is right.
        Assert.Equal("is not in the signed version list", SignedUpdates.WritableProblem("zeb/a.lua", copy));

        SignedUpdates.Accept(Good);

        Assert.Empty(_log.Entries);
        Assert.Null(SignedUpdates.WritableProblem("zeb/a.lua", copy));
        // The list is kept byte for byte, signature included, so that the second Configure below
        // can restore the digests without another Accept.
        Assert.Equal(Good, File.ReadAllBytes(roots.Writable.Combine(SignedUpdates.AcceptedListName)));
        // The kept list holds at the next boot too.
        SignedUpdates.Configure(roots.ReadOnly.Path, roots.Writable.Path);
        Assert.Null(SignedUpdates.WritableProblem("zeb/a.lua", copy));
    }

    [Fact]
    public void ARefusedListLeavesTheDigestsOfTheLastGoodOne()
    {
        using var roots = new FileRoots();
        roots.ReadOnly.Write(SignedUpdates.KeyFile, TestKeys.PublicPem(Key));
        var copy = roots.Writable.Write("zeb/a.lua", "return 'a'");
        SignedUpdates.Configure(roots.ReadOnly.Path, roots.Writable.Path);
        SignedUpdates.Accept(Good);

        // The other key's list names the same path with different text. Had its digest been taken
        // over before the signature check, the unchanged copy would now be reported.
        Assert.Throws<SignedListException>(() => SignedUpdates.Accept(TestKeys.List(OtherKey, ("zeb/a.lua", "return 'evil'"))));

        Assert.Null(SignedUpdates.WritableProblem("zeb/a.lua", copy));
        Assert.Equal(Good, File.ReadAllBytes(roots.Writable.Combine(SignedUpdates.AcceptedListName)));
    }

    [Fact]
    public void ADownloadedBodyMustHaveTheDigestTheListGivesForItsPath()
    {
        using var roots = new FileRoots();
        roots.ReadOnly.Write(SignedUpdates.KeyFile, TestKeys.PublicPem(Key));
        SignedUpdates.Configure(roots.ReadOnly.Path, roots.Writable.Path);
        SignedUpdates.Accept(Good);
        // The file's own name plays no part; the path passed as the first argument selects the
        // digest.
        var arrived = roots.Outside.Write("staged.tmp", "return 'a'");
        // Same length as the good text, so a size comparison would miss the change and only the
        // hash reveals it.
        var changed = roots.Outside.Write("changed.tmp", "return 'A'");

        Assert.Null(SignedUpdates.DownloadProblem("zeb/a.lua", arrived));
        Assert.Null(SignedUpdates.DownloadProblem("zeb/a.lua", "return 'a'"u8));
        Assert.StartsWith("has SHA-256 ", SignedUpdates.DownloadProblem("zeb/a.lua", changed), StringComparison.Ordinal);
        Assert.StartsWith("has SHA-256 ", SignedUpdates.DownloadProblem("zeb/a.lua", "return 'A'"u8), StringComparison.Ordinal);
        Assert.Equal("is not in the signed version list", SignedUpdates.DownloadProblem("zeb/other.lua", arrived));

        SignedUpdates.Reset();
        // After Reset there is no key, and the body refused a moment ago passes without a check.
        Assert.Null(SignedUpdates.DownloadProblem("zeb/a.lua", changed));
    }

    [Fact]
    public void WithoutAKeyNothingIsCheckedAndAnUnsignedListReads()
    {
        using var roots = new FileRoots();
        var copy = roots.Writable.Write("zeb/a.lua", "anything");
        // No key file was written, and that alone turns checking off: the copy passes, the list
        // without a signature reads, and nothing is logged.
        SignedUpdates.Configure(roots.ReadOnly.Path, roots.Writable.Path);

        Assert.False(SignedUpdates.Enabled);
        Assert.Null(SignedUpdates.WritableProblem("zeb/a.lua", copy));
        Assert.Single(new XHttp.HttpStreamHandle(VersionList.Encode([new VersionEntry(0, 0, "zeb/a.lua", 8, 1, 1)])).ReadVersionList());
        Assert.Empty(_log.Entries);
    }
}

/// <summary>The module loader and the bundle manager with a signing game: a writable copy only when its digest is listed.</summary>
[Collection(HostBootCollection.Name)]
public sealed class SignedCopyTests : IDisposable
{
    private static readonly ECDsa Key = TestKeys.New();

    public void Dispose() => SignedUpdates.Reset();

    public static TheoryData<string, bool, string?, string, string?> Copies => new()
    {
        // what, key in the game, the text the kept list vouches for (null: no kept list), the module that runs, the logged reason
        { "the listed copy", true, "return 'downloaded'", "downloaded", null },
        { "a copy with one changed byte", true, "return 'downloadeD'", "packaged", "has SHA-256 " },
        { "a copy the list does not name", true, "", "packaged", "is not in the signed version list" },
        { "no kept list", true, null, "packaged", "is not in the signed version list" },
        { "no key: as always", false, null, "downloaded", null },
    };

    [Theory]
    [MemberData(nameof(Copies))]
    public void TheLoaderRunsAWritableModuleOnlyWhenItsDigestIsListed(string what, bool signed, string? vouched, string runs, string? reason)
    {
        using var rig = new EngineRig();
        using var game = new GameRoots();
        using var log = new CapturingSink();
        // Each copy returns its own origin, so the global "part" tells which of the two ran.
        game.Package.Write("zeb/part.lua", "return 'packaged'");
        var writable = game.Data.Write("zeb/part.lua", "return 'downloaded'");
        // The key and the kept list must be on disk before startGame, because the test never calls
        // Configure or Accept itself; booting has to pick them up.
        if (signed) game.Package.Write(SignedUpdates.KeyFile, TestKeys.PublicPem(Key));
        // An empty text stands for a valid list that names only zeb/other.lua, while null writes
        // no list at all. Both end in the same logged reason.
        if (vouched is not null)
            game.Data.Write(SignedUpdates.AcceptedListName, vouched.Length == 0 ? TestKeys.List(Key, ("zeb/other.lua", "x")) : TestKeys.List(Key, ("zeb/part.lua", vouched)));
        game.Entry("part = require 'zeb.part'");
        try
        {
            CsMain.Instance.startGame(null);

            Assert.True(runs == (string?)LuaEnvSingleton.Instance.GetGlobal("part"), what);
            // An accepted copy stays where it is. A refused one is moved aside under the bad
            // suffix with its content unchanged, and the packaged module runs instead.
            Assert.Equal(reason is null, File.Exists(writable));
            if (reason is not null)
            {
                Assert.Equal("return 'downloaded'", File.ReadAllText(writable + WritableCopy.BadSuffix));
                Assert.Contains(log.Entries, e => e.Level == LogLevel.Error
                    && e.Text.StartsWith("[writable copy] " + writable + " " + reason, StringComparison.Ordinal));
            }
        }
        finally
        {
            // The script environment is a singleton, so it is torn down even when an assertion
            // fails; otherwise the next test would inherit it.
            LuaEnvSingleton.destroyEnv();
        }
    }

    [Theory]
    [InlineData(true, 250)]
    [InlineData(false, 10)]
    public void TheBundleManagerLoadsAWritableBundleOnlyWhenItsDigestIsListed(bool listed, int shade)
    {
        const string p = ResourceRig.Platform;
        using var rig = new ResourceRig();
        var calls = new List<string>();
        ResourcesManager.Instance.platform_str = p;
        // The packaged and the writable bundle share one path and differ only in shade, so the
        // pixel read at the end tells which was loaded.
        rig.Publish(ResourceRig.Bundle(p + "/ui/a.ab", shade: 10));
        var writable = rig.Publish(ResourceRig.Bundle(p + "/ui/a.ab", shade: 250), writable: true);
        var bytes = File.ReadAllBytes(writable);
        rig.Roots.ReadOnly.Write(SignedUpdates.KeyFile, TestKeys.PublicPem(Key));
        SignedUpdates.Configure(rig.Roots.ReadOnly.Path, rig.Roots.Writable.Path);
        // In the false case the path is still listed with the right length, but the digest covers
        // one extra byte, so the refusal rests on the hash alone.
        var digest = listed ? SHA256.HashData(bytes) : SHA256.HashData([.. bytes, 0]);
        SignedUpdates.Accept(VersionList.EncodeSigned([new VersionEntry(0, 0, p + "/ui/a.ab", bytes.Length, 1, 1)],
            new Dictionary<string, byte[]> { [p + "/ui/a.ab"] = digest }, Key));
        // Opened after the setup, so the count below covers only what the load logs.
        using var log = new CapturingSink();

        ResourcesManager.Instance.LoadTemplate("ui/a.ab", "tex", objs => calls.Add(string.Join(",", objs.Select(o => o?.GetType().Name))));
        rig.RunUntil(() => calls.Count == 1);

        // One texture arrives in both cases, because a refused writable bundle falls back to the
        // packaged one instead of failing the request.
        Assert.Equal(["Texture"], calls);
        var tex = (Texture)ResourcesManager.Instance.m_LoadedAssetBundles[p + "/ui/a.ab"].m_AssetBundle.LoadAsset("tex")!;
        // Channels are fractions of 255: shade 250 reads about 0.980 and shade 10 about 0.039, too
        // far apart to be confused at three decimals.
        Assert.Equal(shade / 255f, tex.GetPixel(0, 0).r, 3);
        Assert.Equal(listed, File.Exists(writable));
        Assert.Equal(!listed, File.Exists(writable + WritableCopy.BadSuffix));
        Assert.Equal(listed ? 0 : 1, log.Entries.Count(e => e.Level == LogLevel.Error && e.Text.StartsWith("[writable copy] " + writable + " has SHA-256 ", StringComparison.Ordinal)));
    }
}
