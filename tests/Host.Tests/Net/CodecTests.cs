/*
 * Checks the checksum, gzip and zlib helpers of Core.Util against known values, round trips,
 * deliberately damaged streams and independent programs. Test input comes from Frames, which gives
 * repeatable bytes, so a failing case can be run again unchanged. The damage tests pack good data,
 * pass it through one function from a table and require the unpacker to throw. The cross-checks
 * pipe bytes through gzip or python3 with Tool.Run, and ToolFactAttribute skips them where
 * Tool.Exists does not find the program.
 */
using System.Diagnostics;
using System.Text;
using Core.Util;

namespace Host.Tests.Net;

public class Crc32Tests
{
    [Fact]
    public void Check_value_of_the_nine_digits()
    {
        var bytes = Encoding.ASCII.GetBytes("123456789");
        Assert.Equal(0xCBF43926u, Crc32.ComputeChecksum(bytes));
        // The byte form holds the same number with its least significant byte first: 0xCBF43926
        // becomes 26 39 F4 CB.
        Assert.Equal(new byte[] { 0x26, 0x39, 0xF4, 0xCB }, Crc32.ComputeChecksumBytes(bytes));
    }

    [Fact]
    public void Empty_and_absent_arrays_give_zero()
    {
        Assert.Equal(0u, Crc32.ComputeChecksum([]));
        Assert.Equal(0u, Crc32.ComputeChecksum(null));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(255)]
    [InlineData(4096)]
    [InlineData(100_003)]
    public void Agrees_with_an_independent_crc(int length)
    {
        // The length doubles as the seed, so each case has different bytes that are the same on
        // every run.
        var bytes = Frames.Body(length, length);
        Assert.Equal(System.IO.Hashing.Crc32.HashToUInt32(bytes), Crc32.ComputeChecksum(bytes));
    }

    [Fact]
    public void Table_built_from_many_threads_at_once_is_the_same_everywhere()
    {
        var bytes = Encoding.ASCII.GetBytes("123456789");
        var results = new uint[16];
        // Each iteration writes only its own slot, so the results array needs no lock.
        Parallel.For(0, results.Length, i => results[i] = Crc32.ComputeChecksum(bytes));
        Assert.All(results, r => Assert.Equal(0xCBF43926u, r));
    }
}

public class CompressionTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(1024)]
    [InlineData(1025)]
    [InlineData(5000)]
    [InlineData(200_000)]
    public void Zlib_round_trips(int length)
    {
        var input = Frames.Text(length);
        Assert.True(Data.CompressZlib(input, out var packed));
        // In a zlib header, 0x78 means deflate with a 32 KiB window.
        Assert.Equal(0x78, packed[0]);
        // The two header bytes, read as one big-endian number, must divide by 31. For example
        // 0x789C is 30876, which is 31 * 996.
        Assert.Equal(0, ((packed[0] << 8) | packed[1]) % 31);

        // The last argument is 0 here and the true length in the Python check; the whole input has
        // to come back in both cases.
        Assert.True(Data.DecompressZlib(packed, out var plain, 0));

        Assert.Equal(input, plain);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(101)]
    [InlineData(81_920)]
    [InlineData(1_000_000)]
    public void Gzip_round_trips(int length)
    {
        var input = Frames.Body(length);
        Assert.True(Data.CompressGZib(input, out var packed));
        // 1F 8B is the gzip magic and 08 names deflate as the method.
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08 }, packed[..3]);

        Assert.True(Data.DecompressGZib(packed, out var plain));

        Assert.Equal(input, plain);
    }

    [Fact]
    public void Input_without_the_gzip_magic_is_handed_back_as_the_same_array()
    {
        // Only the second byte differs from the magic 1F 8B, so one wrong byte is enough to count
        // as plain data. Since the same array comes back, a caller that changes the output changes
        // its input too.
        var input = new byte[] { 0x1F, 0x8C, 1, 2 };
        Assert.True(Data.DecompressGZib(input, out var output));
        Assert.Same(input, output);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Gzip_input_shorter_than_the_magic_fails(int length)
    {
        // An array too short to hold the two magic bytes throws; it is not passed through like
        // other input without the magic.
        Assert.Throws<InvalidDataException>(() => Data.DecompressGZib(new byte[length], out _));
    }

    /// <summary>
    /// A gzip stream ends in eight bytes, the CRC-32 and then the length, four bytes each with the
    /// low byte first. So Length - 8 hits the CRC, Length - 1 hits the top byte of the length, and
    /// a cut by 12 also loses the last four bytes of deflate data. The fixed header is 10 bytes
    /// long.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> GzipDamage => new()
    {
        { "cut by 1", g => g[..^1] },
        { "cut by 4", g => g[..^4] },
        { "cut by 8", g => g[..^8] },
        { "cut by 12", g => g[..^12] },
        { "cut in half", g => g[..(g.Length / 2)] },
        { "magic alone", _ => [0x1F, 0x8B] },
        { "header alone", g => g[..10] },
        { "bad crc", g => Flip(g, g.Length - 8) },
        { "bad length", g => Flip(g, g.Length - 1) },
        { "bad deflate data", g => Flip(g, 20) },
        { "trailing garbage", g => [.. g, 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(GzipDamage))]
    public void Damaged_gzip_fails_instead_of_giving_partial_data(string what, Func<byte[], byte[]> damage)
    {
        Data.CompressGZib(Frames.Text(5000), out var packed);
        var bad = damage(packed);
        // ThrowsAny takes any exception type, so the test pins that the call throws, not what it
        // throws. Returning false would fail here.
        Assert.ThrowsAny<Exception>(() => Data.DecompressGZib(bad, out _));
        // The label otherwise serves only to name the case in the results.
        Assert.NotNull(what);
    }

    /// <summary>
    /// A zlib stream has a 2-byte header and ends in a 4-byte Adler-32. Length - 1 is therefore the
    /// last checksum byte and Length - 5 the last byte of deflate data, while a cut by 4 removes
    /// exactly the checksum.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> ZlibDamage => new()
    {
        { "cut by 1", z => z[..^1] },
        { "cut by 4", z => z[..^4] },
        { "cut by 8", z => z[..^8] },
        { "cut in half", z => z[..(z.Length / 2)] },
        { "header alone", z => z[..2] },
        { "bad adler", z => Flip(z, z.Length - 1) },
        { "bad deflate data", z => Flip(z, z.Length - 5) },
        { "trailing garbage", z => [.. z, 9] },
    };

    [Theory]
    [MemberData(nameof(ZlibDamage))]
    public void Damaged_zlib_fails_instead_of_giving_partial_data(string what, Func<byte[], byte[]> damage)
    {
        Data.CompressZlib(Frames.Text(5000), out var packed);
        var bad = damage(packed);
        Assert.ThrowsAny<Exception>(() => Data.DecompressZlib(bad, out _, 0));
        Assert.NotNull(what);
    }

    [Fact]
    public void Adler32_matches_the_reference_values()
    {
        // The low sum starts at 1 and the high sum at 0, so no input gives 1.
        Assert.Equal(1u, Data.Adler32([]));
        Assert.Equal(0x11E60398u, Data.Adler32(Encoding.ASCII.GetBytes("Wikipedia")));
        // Long runs of 0xFF push the sums hardest between reductions.
        var ff = Enumerable.Repeat((byte)0xFF, 100_000).ToArray();
        Assert.Equal(NaiveAdler(ff), Data.Adler32(ff));
    }

    /// <summary>
    /// Reduces both sums after every byte, which is slow but leaves no room for overflow. One byte
    /// 0xFF gives a = 256 and b = 256, so the result is 0x01000100.
    /// </summary>
    private static uint NaiveAdler(byte[] bytes)
    {
        ulong a = 1, b = 0;
        foreach (var x in bytes)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        // Both sums are below 65521 and fit in 16 bits, so the halves cannot overlap.
        return (uint)((b << 16) | a);
    }

    /// <summary>
    /// Works on a copy, so the packed array stays intact. XOR with a nonzero value is certain to
    /// change the byte.
    /// </summary>
    private static byte[] Flip(byte[] b, int index)
    {
        var copy = (byte[])b.Clone();
        copy[index] ^= 0x55;
        return copy;
    }
}

/// <summary>Our streams against the system's gzip and Python's zlib, where they exist.</summary>
public class CompressionCrossCheckTests
{
    /// <summary>
    /// Text that packs well is followed by random bytes that hardly shrink, so one sample of 33,000
    /// bytes covers both kinds of data.
    /// </summary>
    private static readonly byte[] Sample = Frames.Concat(Frames.Text(30_000), Frames.Body(3000));

    [ToolFact("gzip")]
    public void System_gzip_reads_our_gzip_and_we_read_its()
    {
        Data.CompressGZib(Sample, out var ours);
        Assert.Equal(Sample, Tool.Run("gzip", ["-dc"], ours));

        var theirs = Tool.Run("gzip", ["-c", "-6"], Sample);
        Assert.True(Data.DecompressGZib(theirs, out var plain));
        Assert.Equal(Sample, plain);
    }

    [ToolFact("python3")]
    public void Python_zlib_reads_our_zlib_and_gzip_and_we_read_its()
    {
        // string.Format puts an expression in place of {0}; in it, d stands for everything read
        // from standard input.
        const string Inflate = "import sys,zlib,gzip; d=sys.stdin.buffer.read(); sys.stdout.buffer.write({0})";
        Data.CompressZlib(Sample, out var ourZlib);
        Assert.Equal(Sample, Tool.Run("python3", ["-c", string.Format(Inflate, "zlib.decompress(d)")], ourZlib));
        Data.CompressGZib(Sample, out var ourGzip);
        Assert.Equal(Sample, Tool.Run("python3", ["-c", string.Format(Inflate, "gzip.decompress(d)")], ourGzip));

        var theirZlib = Tool.Run("python3", ["-c", string.Format(Inflate, "zlib.compress(d, 6)")], Sample);
        Assert.True(Data.DecompressZlib(theirZlib, out var plain, (uint)Sample.Length));
        Assert.Equal(Sample, plain);
        var theirGzip = Tool.Run("python3", ["-c", string.Format(Inflate, "gzip.compress(d, 6)")], Sample);
        Assert.True(Data.DecompressGZib(theirGzip, out plain));
        Assert.Equal(Sample, plain);

        // Empty input must still give a complete stream with header and checksum, or Python would
        // reject it.
        Data.CompressZlib([], out var emptyZlib);
        Assert.Empty(Tool.Run("python3", ["-c", string.Format(Inflate, "zlib.decompress(d)")], emptyZlib));
        Data.CompressGZib([], out var emptyGzip);
        Assert.Empty(Tool.Run("python3", ["-c", string.Format(Inflate, "gzip.decompress(d)")], emptyGzip));

        // Python 3 prints the checksum as an unsigned decimal with a newline, hence the Trim
        // before parsing.
        var crc = Tool.Run("python3", ["-c", "import sys,zlib; print(zlib.crc32(sys.stdin.buffer.read()))"], Sample);
        Assert.Equal(uint.Parse(Encoding.ASCII.GetString(crc).Trim(), System.Globalization.CultureInfo.InvariantCulture),
            Crc32.ComputeChecksum(Sample));
    }
}

/// <summary>A fact that shows as skipped, not passed, when the outside tool it checks against is missing.</summary>
public sealed class ToolFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text that is not null makes xUnit report the test as skipped, so the lookup has to
    /// happen while the attribute is built.
    /// </summary>
    public ToolFactAttribute(string tool)
    {
        if (!Tool.Exists(tool)) Skip = $"no {tool} on this machine";
    }
}

internal static class Tool
{
    /// <summary>
    /// Splits PATH at colons, as Unix does, and looks for a file with exactly this name. An unset
    /// PATH leaves one empty entry, which is filtered out, so the answer is false.
    /// </summary>
    public static bool Exists(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, name)));

    /// <summary>Runs a tool with bytes on its standard input and returns its standard output; bounded in time.</summary>
    public static byte[] Run(string file, string[] args, byte[] stdin)
    {
        var psi = new ProcessStartInfo(file)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so the Python code needs no quoting for
        // its spaces.
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = new MemoryStream();
        // Both outputs are drained before any input is written. Otherwise a tool could block on a
        // full output pipe and stop reading, and the write below would hang.
        var reader = p.StandardOutput.BaseStream.CopyToAsync(stdout);
        var errors = p.StandardError.ReadToEndAsync();
        p.StandardInput.BaseStream.Write(stdin);
        // Closing the pipe signals the end of input, which the tools wait for before they finish.
        p.StandardInput.Close();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException(file + " did not finish");
        }
        // The process can exit before the copy has taken its last bytes, so the copy gets time to
        // end before the stream is read.
        reader.Wait(5000);
        // The message is built even on success, so errors.Result waits here for standard error to
        // close.
        Assert.True(p.ExitCode == 0, file + " failed: " + errors.Result);
        return stdout.ToArray();
    }
}
