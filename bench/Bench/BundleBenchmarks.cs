using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.IO.Hashing;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// Loading 50 bundles, each a 1 MB PNG texture and a template that shows it, through the engine's
/// bundle loads (archive read and checked, template and texture decoded off the main thread, loads
/// finished on a running frame loop), against reading the same PNG files and decoding them directly
/// with the same concurrency (baseline). Goal: ratio at most 1.3. The longest main-thread frame of
/// each bundle run is printed ("longest frame") as the load must not stall the loop.
/// </summary>
[MemoryDiagnoser]
public class BundleBenchmarks
{
    private const int Count = 50;
    private string _dir = "";
    private string[] _bundles = [];
    private string[] _pngs = [];
    private double _longestFrameMs;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Path.Combine(Path.GetTempPath(), "bundle-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dir);
        var random = new Random(7);
        _bundles = new string[Count];
        _pngs = new string[Count];
        for (var i = 0; i < Count; i++)
        {
            var png = NoisePng(512, 512, random); // noise does not compress: about 1 MB
            _pngs[i] = Path.Combine(_dir, $"tex{i}.png");
            File.WriteAllBytes(_pngs[i], png);
            var w = new BundleWriter($"bench/b{i}.ab").AddTexture("tex", png).AddTemplate("T",
                """{ "objects": [ { "name": "T", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "tex" } } } ] } ] }""");
            _bundles[i] = Path.Combine(_dir, $"b{i}.ab");
            File.WriteAllBytes(_bundles[i], w.ToBytes());
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int ReadAndDecodeFiles()
    {
        var tasks = new Task<Texture>[Count];
        for (var i = 0; i < Count; i++)
        {
            var path = _pngs[i];
            tasks[i] = Task.Run(() => Texture.FromImage(File.ReadAllBytes(path)));
        }
        Task.WaitAll(tasks);
        return tasks.Sum(t => t.Result.Width);
    }

    [Benchmark]
    public int LoadBundlesAndTemplates()
    {
        var ctx = new EngineContext();
        using var _ = ctx.MakeCurrent();
        var bundles = AssetBundles.For(ctx);
        var loads = _bundles.Select(bundles.LoadAsync).ToArray();
        var assets = new AssetLoad?[Count];
        var longest = 0.0;
        var clock = new Stopwatch();
        var left = Count;
        while (left > 0)
        {
            clock.Restart();
            ctx.Step(1f / 30f);
            longest = Math.Max(longest, clock.Elapsed.TotalMilliseconds);
            // Each template is asked for as soon as its bundle is in, as a game would.
            left = 0;
            for (var i = 0; i < Count; i++)
            {
                if (assets[i] is null && loads[i].IsDone) assets[i] = loads[i].Bundle!.LoadAssetAsync("T");
                if (assets[i] is not { IsDone: true }) left++;
            }
        }
        var width = 0;
        foreach (var a in assets)
        {
            var t = (SceneTemplate)a!.Asset!;
            width += ((Texture)t.HeldAssets[0]).Width;
        }
        bundles.UnloadAll(true);
        _longestFrameMs = Math.Max(_longestFrameMs, longest);
        return width;
    }

    // On both methods, so both run one invocation per iteration and stay in one group with a ratio.
    [IterationCleanup]
    public void Report()
    {
        if (_longestFrameMs > 0)
            Console.WriteLine($"// longest frame during the bundle load: {_longestFrameMs:F2} ms");
        _longestFrameMs = 0;
    }

    private static byte[] NoisePng(int width, int height, Random random)
    {
        var raw = new byte[height * (width * 4 + 1)];
        random.NextBytes(raw);
        for (var y = 0; y < height; y++) raw[y * (width * 4 + 1)] = 0; // filter byte: none
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 8;
        ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw);
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(head, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        var crc = new Crc32();
        crc.Append(head.AsSpan(4));
        crc.Append(data);
        var sum = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(sum, crc.GetCurrentHashAsUInt32());
        s.Write(sum);
    }
}
