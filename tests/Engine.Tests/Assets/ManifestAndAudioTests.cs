using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ManifestAndAudioTests
{
    private static BundleManifest Manifest(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Deps)));

    [Fact]
    public void All_dependencies_come_deepest_first_each_once()
    {
        var m = Manifest(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d", "e"]), ("d", []), ("e", ["d"]));
        Assert.Equal(["d", "b", "e", "c"], m.GetAllDependencies("a"));
        Assert.Equal(["d"], m.GetAllDependencies("e"));
        Assert.Empty(m.GetAllDependencies("d"));
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal(["a", "b", "c", "d", "e"], m.GetAllAssetBundles());
    }

    [Fact]
    public void Cycles_end_and_never_list_the_bundle_itself()
    {
        var m = Manifest(("a", ["b"]), ("b", ["c"]), ("c", ["a"]));
        Assert.Equal(["c", "b"], m.GetAllDependencies("a"));
        Assert.Equal(["a", "c"], m.GetAllDependencies("b"));
    }

    [Fact]
    public void A_long_chain_does_not_overflow()
    {
        var list = Enumerable.Range(0, 20000).Select(i => ($"b{i}", i + 1 < 20000 ? new[] { $"b{i + 1}" } : Array.Empty<string>())).ToArray();
        Assert.Equal(19999, Manifest(list).GetAllDependencies("b0").Length);
    }

    [Fact]
    public void A_manifest_reads_back_what_was_written()
    {
        var json = BundleManifest.ToJson([new("x/a.ab", ["x/b.ab"]), new("x/b.ab", [])]);
        var m = BundleManifest.Parse(json);
        Assert.Equal(["x/b.ab"], m.GetDirectDependencies("x/a.ab"));
    }

    [Theory]
    [InlineData(8, new byte[] { 0, 128, 255 }, new[] { -1f, 0f, 127f / 128f })]
    [InlineData(16, new byte[] { 0x00, 0x80, 0xFF, 0x7F, 0, 0 }, new[] { -1f, 32767f / 32768f, 0f })]
    [InlineData(24, new byte[] { 0, 0, 0x80, 0xFF, 0xFF, 0xFF }, new[] { -1f, -1f / 8388608f })]
    public void Wav_samples_decode_to_floats(int bits, byte[] data, float[] expected)
    {
        var clip = AudioClip.FromEncoded(Fixtures.Wav(1, 44100, bits, data));
        Assert.Equal(AudioFormat.Wav, clip.Format);
        Assert.Equal(expected.Length, clip.SampleFrames);
        Assert.Equal(expected, clip.ReadSamples());
    }

    [Fact]
    public void Stereo_length_counts_frames()
    {
        var clip = AudioClip.FromEncoded(Fixtures.Wav(2, 1000, 16, new byte[4000]));
        Assert.Equal(1000, clip.SampleFrames);
        Assert.Equal(1.0, clip.Length, 6);
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Anything_else_is_refused(string text)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromEncoded(System.Text.Encoding.ASCII.GetBytes(text)));
    }
}
