/*
 * Feeds broken bundles to AssetBundles.LoadAsync and checks that the result is a finished load, a
 * logged error and nothing usable. Cases and BadAssets supply rows whose delegates build the bytes
 * only when a test runs; the tests write those bytes into a temporary folder, step the engine
 * until the load is done, and then read the load and the captured log. The first two theories
 * break the container or its location, so no bundle may appear. The last one uses a sound
 * container around one bad asset, so the bundle opens and only the asset load fails.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Logging;

namespace Engine.Tests.Assets;

/// <summary>Damaged, truncated, missing and hostile bundles end in a logged error and no bundle, never a crash.</summary>
public sealed class CorruptBundleTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every row, so no row sees bundles or files left
    /// by another.
    /// </summary>
    private readonly EngineRig _e = new();
    private readonly TempFolder _dir = new();

    /// <summary>
    /// The rig goes before the folder because a test may end with a bundle still loaded from a file
    /// in that folder.
    /// </summary>
    public void Dispose()
    {
        _e.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// Supplies a well-formed bundle that the truncation rows cut short, so the missing bytes are
    /// the only thing wrong with it.
    /// </summary>
    private static byte[] Good() => Fixtures.Everything().ToBytes();

    /// <summary>An archive written by hand: the given entries, stored as they are.</summary>
    private static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var ms = new MemoryStream();
        // ZipArchive writes the central directory when it is disposed, so this block must end
        // before ToArray runs; otherwise the result would have no directory and could not be
        // opened.
        using (var z = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                // In Create mode only one entry may be open for writing at a time, so the stream
                // has to close before the next turn of the loop.
                using var s = z.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(data);
            }
        return ms.ToArray();
    }

    /// <summary>
    /// The defaults give a valid header, so a row that overrides format or version breaks just that
    /// one thing. The asset text goes in between the brackets unescaped: an empty string gives an
    /// empty list, and two objects need their own comma. With the double dollar sign, single braces
    /// stay literal JSON and only double ones interpolate.
    /// </summary>
    private static byte[] Toc(string assetsJson, string name = "x.ab", string format = BundleToc.FormatId, int version = 1) =>
        Encoding.UTF8.GetBytes($$"""{ "format": "{{format}}", "version": {{version}}, "name": "{{name}}", "assets": [ {{assetsJson}} ] }""");

    /// <summary>Sets the uncompressed size the central directory gives for an entry.</summary>
    private static byte[] ClaimSize(byte[] zip, string entry, uint size)
    {
        // Works on a copy and changes the central directory alone. The entry's own local header
        // and its data stay true, so the archive contradicts itself.
        var b = (byte[])zip.Clone();
        var name = Encoding.ASCII.GetBytes(entry);
        // A central directory record starts with the signature 0x02014b50 and has 46 fixed bytes
        // followed by the name. Offset 24 holds the uncompressed size and offset 28 the length of
        // the name, which is compared in full so that only the wanted entry is altered.
        for (var i = 0; i + 46 < b.Length; i++)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(i)) != 0x02014b50) continue;
            var n = BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(i + 28));
            if (!b.AsSpan(i + 46, n).SequenceEqual(name)) continue;
            BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(i + 24), size);
            return b;
        }
        // A misspelt entry name stops the test here instead of letting it run on an unaltered
        // archive.
        throw new InvalidOperationException("entry not found");
    }

    private static byte[] FlipInside(byte[] data, byte[] marker)
    {
        // The marker must occur in the data; its first occurrence is used. For an 8-byte marker
        // the byte at offset 4 changes, and XOR with a nonzero value is certain to make it
        // different. Searching the finished archive for raw content works because Zip stores
        // entries uncompressed.
        var b = (byte[])data.Clone();
        var at = b.AsSpan().IndexOf(marker);
        b[at + marker.Length / 2] ^= 0x5A;
        return b;
    }

    /// <summary>
    /// Columns are a label, a builder for the bytes and a piece of text the load error must
    /// contain. The label also becomes the file name, so it must stay free of characters a path
    /// can't hold.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Cases()
    {
        var png = TestPng.Filled(4, 4);
        // Describes the PNG truthfully, so rows that use it together with the picture fail only
        // because of the damage they add.
        var tocTex = $$"""{ "name": "t", "kind": "texture", "entry": "e.png", "size": {{png.Length}} }""";
        // Size checks come in layers, and the rows are tuned to reach each one. Size 3 is
        // plausible but disagrees with the archive. For 3000000000 the table and the directory
        // agree, so the range check has to refuse it. With 200000000 they agree again and the
        // range check lets it pass, so the failure comes only when the data runs out. A row whose
        // numbers no longer agree would stop at an earlier check and give a different message.
        return new()
        {
            { "empty file", () => [], "empty" },
            { "not an archive", () => Encoding.UTF8.GetBytes("hello, I am not a zip"), "not a readable archive" },
            { "cut in half", () => Good()[..(Good().Length / 2)], "not a readable archive" },
            { "last byte missing", () => Good()[..^1], "not a readable archive" },
            { "no table of contents", () => Zip(("e.png", png)), "no table of contents" },
            { "table is not JSON", () => Zip((BundleToc.EntryName, "{ nope"u8.ToArray())), "not valid JSON" },
            { "another format", () => Zip((BundleToc.EntryName, Toc("", format: "other"))), "not a bundle of this format" },
            { "a later version", () => Zip((BundleToc.EntryName, Toc("", version: 2))), "version" },
            { "entry missing", () => Zip((BundleToc.EntryName, Toc(tocTex))), "is missing" },
            { "size differs from the table", () => Zip((BundleToc.EntryName, Toc($$"""{ "name": "t", "kind": "texture", "entry": "e.png", "size": 3 }""")), ("e.png", png)), "size the table gives" },
            { "table claims a huge entry", () => Zip((BundleToc.EntryName, Toc("""{ "name": "t", "kind": "texture", "entry": "e.png", "size": 99999999999 }""")), ("e.png", png)), "out-of-range size" },
            { "archive claims a huge table", () => ClaimSize(Zip((BundleToc.EntryName, Toc(tocTex)), ("e.png", png)), BundleToc.EntryName, 0xFFFFFF00), "larger than allowed" },
            { "archive claims a huge entry", () => ClaimSize(Zip((BundleToc.EntryName, Toc($$"""{ "name": "t", "kind": "texture", "entry": "e.png", "size": 3000000000 }""")), ("e.png", png)), "e.png", 3000000000), "out-of-range" },
            { "archive states a large entry it does not hold", () => ClaimSize(Zip((BundleToc.EntryName, Toc($$"""{ "name": "t", "kind": "texture", "entry": "e.png", "size": 200000000 }""")), ("e.png", png)), "e.png", 200000000), "more data than it holds" },
            { "damaged entry data", () => FlipInside(Zip((BundleToc.EntryName, Toc(tocTex)), ("e.png", png)), png.AsSpan(40, 8).ToArray()), "checksum" },
            { "name used twice", () => Zip((BundleToc.EntryName, Toc(tocTex + "," + tocTex)), ("e.png", png)), "used twice" },
            { "unknown kind", () => Zip((BundleToc.EntryName, Toc("""{ "name": "t", "kind": "script", "entry": "e.png", "size": 1 }""")), ("e.png", png)), "unknown kind" },
            { "sprite of nothing", () => Zip((BundleToc.EntryName, Toc("""{ "name": "s", "kind": "sprite", "texture": "none", "rect": [0, 0, 1, 1] }"""))), "names no texture" },
        };
    }

    /// <summary>
    /// Runs every row of Cases through a whole load and expects the specific reason, so a bundle
    /// refused for some other cause still fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_bundle_gives_an_error_and_no_bundle(string what, Func<byte[]> make, string reason)
    {
        var path = _dir.Write(what.Replace(' ', '_') + ".ab", make());
        // Made before LoadAsync so that errors logged from the very start of the load are caught.
        using var cap = new CapturingSink();
        var load = AssetBundles.For(_e.Context).LoadAsync(path);
        // Background work and engine frames take turns, because a load may need both to finish.
        // The 100 rounds are a limit: a load that never completes fails on IsDone below instead of
        // looping forever.
        for (var i = 0; i < 100 && !load.IsDone; i++)
        {
            AssetBundles.For(_e.Context).WaitForBackgroundWork(TimeSpan.FromSeconds(10));
            _e.Step();
        }
        Assert.True(load.IsDone);
        Assert.Null(load.Bundle);
        Assert.Contains(reason, load.Error);
        // The log entry must carry the full path, so that a reader of the log can tell which file
        // was bad.
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains(path));
        // A failed load must not leave an entry behind in the list of loaded bundles.
        Assert.Empty(AssetBundles.For(_e.Context).Loaded);
    }

    [Theory]
    [InlineData("")]
    [InlineData("missing.ab")]
    [InlineData("http://127.0.0.1:1/x.ab")]
    public void A_missing_or_unsupported_location_gives_no_bundle(string location)
    {
        using var cap = new CapturingSink();
        // The empty string and the web address go in exactly as given; only the plain file name is
        // placed in the temporary folder, where nothing has been written.
        var target = location.Length == 0 || location.StartsWith("http") ? location : Path.Combine(_dir.Path, location);
        var load = AssetBundles.For(_e.Context).LoadAsync(target);
        // One wait and one frame have to be enough here, unlike the loop used for damaged files.
        AssetBundles.For(_e.Context).WaitForBackgroundWork(TimeSpan.FromSeconds(10));
        _e.Step();
        Assert.True(load.IsDone);
        Assert.Null(load.Bundle);
        // The location is expected in quotes, which keeps even the empty one visible in the
        // message as a bare pair of quotes.
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains($"\"{target}\""));
    }

    /// <summary>
    /// The container is valid in these rows and the asset is always called "a", the name the test
    /// asks for. Several rows pair a tiny payload with a large claim: 60000 by 60000 is 3.6 billion
    /// pixels from a 2 by 2 picture, and 1 &lt;&lt; 30 is about a billion bytes of sound from 10.
    /// </summary>
    public static TheoryData<string, Func<BundleWriter>> BadAssets() => new()
    {
        { "an image claiming a huge size", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Texture, TestPng.Filled(2, 2, claimWidth: 60000, claimHeight: 60000)) },
        { "an image that is not a PNG", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Texture, "GIF89a......"u8.ToArray()) },
        { "a PNG with damaged pixels", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Texture, TestPng.Filled(2, 2)[..40]) },
        { "a WAV whose data runs past its end", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.AudioClip, Fixtures.Wav(1, 8000, 16, new byte[10], claimDataSize: 1 << 30)) },
        { "OGG that is not Vorbis", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.AudioClip, "OggS\0\0\0\0garbage"u8.ToArray()) },
        { "a template that is not JSON", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Template, "{ objects: ["u8.ToArray()) },
        { "a template with two roots", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Template, """{ "objects": [ {}, {} ] }"""u8.ToArray()) },
        { "a manifest without bundles", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Manifest, "{}"u8.ToArray()) },
        { "a font that is no font", () => new BundleWriter("x.ab").AddRaw("a", AssetKind.Font, "OTTO but nothing after it"u8.ToArray()) },
    };

    /// <summary>
    /// Two stages: the bundle has to load, then its one asset has to fail on its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_bad_asset_gives_an_error_and_no_asset(string what, Func<BundleWriter> make)
    {
        var bundles = AssetBundles.For(_e.Context);
        var load = bundles.LoadAsync(_dir.Write(what.Replace(' ', '_') + ".ab", make().ToBytes()));
        _e.StepUntil(() => load.IsDone, 5000, sleepBetweenFrames: true);
        // The bundle is expected to exist, since the damage is inside the asset. If it were null,
        // the LoadAssetAsync call below would throw and fail the test.
        var bundle = load.Bundle!;
        // Created only after the bundle has loaded, so the error found below must come from
        // loading the asset.
        using var cap = new CapturingSink();
        var op = bundle.LoadAssetAsync("a");
        _e.StepUntil(() => op.IsDone, 5000, sleepBetweenFrames: true);
        Assert.True(op.IsDone);
        Assert.Null(op.Asset);
        Assert.Contains(cap.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("\"a\""));
    }
}
