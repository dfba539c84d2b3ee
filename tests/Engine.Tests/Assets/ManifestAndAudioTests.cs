/*
 * Checks how BundleManifest orders dependencies and how AudioClip measures and decodes WAV and Ogg
 * Vorbis data. The manifest tests build small graphs through the Manifest helper, including cycles
 * and a very long chain. The audio tests encode short WAVs with known samples, or read a recorded
 * tone and compare it with computed sines through Correlation and Peak. One test rewrites the last
 * Ogg page to state a false length, for which LastPageStart finds the page and OggCrc makes its
 * checksum valid again.
 */
using System.Buffers.Binary;
using Engine.Assets;

namespace Engine.Tests.Assets;

public sealed class ManifestAndAudioTests
{
    /// <summary>
    /// Turns name and dependency pairs into the form the constructor takes, so a graph can be
    /// written on one line.
    /// </summary>
    private static BundleManifest Manifest(params (string Name, string[] Deps)[] bundles) =>
        new(bundles.Select(b => new KeyValuePair<string, IReadOnlyList<string>>(b.Name, b.Deps)));

    /// <summary>
    /// From a, the walk enters b and then d, giving d, b. It goes on to c, where d is already
    /// listed, so e comes next and c last. A bundle therefore stands after everything it depends
    /// on, which makes the result usable as a load order.
    /// </summary>
    [Fact]
    public void All_dependencies_come_deepest_first_each_once()
    {
        var m = Manifest(("a", ["b", "c"]), ("b", ["d"]), ("c", ["d", "e"]), ("d", []), ("e", ["d"]));
        Assert.Equal(["d", "b", "e", "c"], m.GetAllDependencies("a"));
        Assert.Equal(["d"], m.GetAllDependencies("e"));
        Assert.Empty(m.GetAllDependencies("d"));
        // A name the manifest doesn't know gives an empty result rather than an exception.
        Assert.Empty(m.GetAllDependencies("unknown"));
        Assert.Equal(["a", "b", "c", "d", "e"], m.GetAllAssetBundles());
    }

    /// <summary>
    /// From a the walk goes to b, then c, and c leads back to a, which is the start and is left
    /// out; unwinding gives c, b. Starting from b, the same ring gives a, c.
    /// </summary>
    [Fact]
    public void Cycles_end_and_never_list_the_bundle_itself()
    {
        var m = Manifest(("a", ["b"]), ("b", ["c"]), ("c", ["a"]));
        Assert.Equal(["c", "b"], m.GetAllDependencies("a"));
        Assert.Equal(["a", "c"], m.GetAllDependencies("b"));
    }

    /// <summary>
    /// A walk that recursed once per link would go 20000 calls deep, and a stack overflow ends the
    /// whole test process instead of failing one test. The count is 19999 because b0 itself is not
    /// among its dependencies.
    /// </summary>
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

    /// <summary>
    /// Eight-bit WAV samples are unsigned around 128, so 0 gives -1 and 255 gives 127/128. The
    /// wider ones are signed and little-endian: 00 80 is -32768 and gives -1, while FF FF FF is -1
    /// and gives -1/8388608. The divisors are powers of two, so the floats come out exact and need
    /// no tolerance.
    /// </summary>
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

    /// <summary>
    /// 4000 bytes at 2 channels of 2 bytes make 1000 frames, which last one second at 1000 Hz.
    /// Counting single samples would double both numbers.
    /// </summary>
    [Fact]
    public void Stereo_length_counts_frames()
    {
        var clip = AudioClip.FromEncoded(Fixtures.Wav(2, 1000, 16, new byte[4000]));
        Assert.Equal(1000, clip.SampleFrames);
        Assert.Equal(1.0, clip.Length, 6);
    }

    /// <summary>
    /// The second text has the right signature but ends after 12 bytes, with no format or data
    /// chunk, so the signature alone must not be enough.
    /// </summary>
    [Theory]
    [InlineData("plain text")]
    [InlineData("RIFF\0\0\0\0WAVE")]
    public void Anything_else_is_refused(string text)
    {
        Assert.Throws<InvalidDataException>(() => AudioClip.FromEncoded(System.Text.Encoding.ASCII.GetBytes(text)));
    }

    // A quarter second of stereo Vorbis at 8 kHz, quality 0: a 440 Hz sine at 0.5 on the left
    // and 220 Hz at 0.25 on the right (made with the wasm-media-encoders npm package).
    private static byte[] Tone() => File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "Assets", "tone.ogg"));

    [Fact]
    public void Ogg_is_measured_and_decodes_to_its_tones()
    {
        var clip = AudioClip.FromEncoded(Tone(), "tone");
        Assert.Equal((AudioFormat.Ogg, 2, 8000, 2000L), (clip.Format, clip.Channels, clip.SampleRate, clip.SampleFrames));
        Assert.Equal(0.25, clip.Length, 6);

        var samples = clip.ReadSamples();
        // 2000 frames of two channels, with left and right alternating.
        Assert.Equal(4000, samples.Length);
        // Vorbis is lossy, so shape and loudness are checked within bounds. Correlation ignores
        // loudness, and Peak covers that separately.
        Assert.InRange(Correlation(samples, 0, 440), 0.95, 1.0);
        Assert.InRange(Correlation(samples, 1, 220), 0.95, 1.0);
        Assert.InRange(Peak(samples, 0), 0.4, 0.6);
        Assert.InRange(Peak(samples, 1), 0.18, 0.32);
    }

    [Fact]
    public void An_ogg_that_states_a_far_greater_length_decodes_what_it_holds_without_sizing_for_the_claim()
    {
        var data = Tone();
        // The length is the granule position of the last page; claim 30 million frames.
        var last = LastPageStart(data);
        // In an Ogg page header the granule position is the 8 bytes at offset 6 and the checksum
        // the 4 bytes at offset 22. The checksum must be redone after the edit, or the page would
        // count as damaged rather than as stating a wrong length.
        BinaryPrimitives.WriteInt64LittleEndian(data.AsSpan(last + 6), 30_000_000);
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(last + 22), 0); // the checksum is taken with its own field zero
        BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(last + 22), OggCrc(data.AsSpan(last)));

        var clip = AudioClip.FromEncoded(data, "liar");
        // SampleFrames repeats the stated length, so it must not be taken for the number of
        // samples that ReadSamples returns.
        Assert.Equal(30_000_000L, clip.SampleFrames);
        // The counter covers the current thread only, so tests running in parallel don't disturb
        // the measurement.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var samples = clip.ReadSamples();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // without the true end to trim to, the last block comes whole
        Assert.InRange(samples.Length, 4000, 4096);
        // The limit is 16 MiB; 30 million frames of two 4-byte floats would need 240 million
        // bytes.
        Assert.True(allocated < 16 << 20, $"{allocated} bytes allocated for a 3 KB file"); // the claim would be 240 MB
    }

    // Both helpers read the fixture's layout: two channels at 8 kHz.
    private static double Correlation(float[] interleaved, int channel, double hz)
    {
        // The sum of products is divided by the strength of both signals, so a sine of any
        // loudness scores 1: for x = 0.5y both the top and the bottom are half the sum of y
        // squared. The reference starts at phase zero, so a delay in the decoded sound lowers the
        // score as well.
        double xy = 0, xx = 0, yy = 0;
        for (var i = 0; i < interleaved.Length / 2; i++)
        {
            double x = interleaved[i * 2 + channel], y = Math.Sin(2 * Math.PI * hz * i / 8000);
            xy += x * y;
            xx += x * x;
            yy += y * y;
        }
        return xy / Math.Sqrt(xx * yy);
    }

    private static double Peak(float[] interleaved, int channel)
    {
        double peak = 0;
        // Starts at the channel's own first sample and steps by two to stay on that channel.
        for (var i = channel; i < interleaved.Length; i += 2) peak = Math.Max(peak, Math.Abs(interleaved[i]));
        return peak;
    }

    /// <summary>
    /// Keeps overwriting the position, so the last match remains; -1 means there was none.
    /// </summary>
    private static int LastPageStart(byte[] data)
    {
        var at = -1;
        for (var i = 0; i + 4 <= data.Length; i++)
            if (data.AsSpan(i, 4).SequenceEqual("OggS"u8)) at = i;
        return at;
    }

    // Ogg's page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, starting from 0.
    private static uint OggCrc(ReadOnlySpan<byte> page)
    {
        // The header is 27 bytes plus one length byte per segment, and byte 26 holds the number of
        // segments. Two segments of 255 and 10 bytes give 27 + 2 + 265 = 294. The caller must have
        // zeroed the checksum field first.
        int segments = page[26], length = 27 + segments;
        for (var i = 0; i < segments; i++) length += page[27 + i];
        uint crc = 0;
        foreach (var b in page[..length])
        {
            // Each byte enters at the top of the register and is shifted out to the left, highest
            // bit first, as the unreflected form requires.
            crc ^= (uint)b << 24;
            for (var k = 0; k < 8; k++) crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
        }
        return crc;
    }
}
