using System.IO.Compression;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace Bench.Net;

/// <summary>
/// gzip of message bodies through the message codec against GZipStream used directly.
/// Goal: at most 1.2x the baseline (decoding also checks the trailer's length; the inflater checks its CRC-32).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class CodecBenchmarks
{
    [Params(1024, 81920)]
    public int Size;

    private byte[] plain = [];
    private byte[] packed = [];

    [GlobalSetup]
    public void Setup()
    {
        // Game messages are mostly structured text: records with ids, names and numbers.
        var rnd = new Random(1);
        var sb = new StringBuilder();
        while (sb.Length < Size)
            sb.Append("{\"id\":").Append(rnd.Next(100000)).Append(",\"name\":\"player").Append(rnd.Next(1000))
              .Append("\",\"hp\":").Append(rnd.Next(500)).Append("},");
        plain = Encoding.ASCII.GetBytes(sb.ToString(0, Size));
        packed = GZipStreamCompress();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Compress")]
    public byte[] GZipStreamCompress()
    {
        var output = new MemoryStream();
        using (var g = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) g.Write(plain, 0, plain.Length);
        return output.ToArray();
    }

    [Benchmark, BenchmarkCategory("Compress")]
    public byte[] CompressGZib()
    {
        Core.Util.Data.CompressGZib(plain, out var result);
        return result;
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Decompress")]
    public byte[] GZipStreamDecompress()
    {
        using var g = new GZipStream(new MemoryStream(packed), CompressionMode.Decompress);
        var output = new MemoryStream();
        g.CopyTo(output);
        return output.ToArray();
    }

    [Benchmark, BenchmarkCategory("Decompress")]
    public byte[] DecompressGZib()
    {
        Core.Util.Data.DecompressGZib(packed, out var result);
        return result;
    }
}
