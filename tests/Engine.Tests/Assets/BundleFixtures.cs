using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;
using Engine.Assets;

namespace Engine.Tests.Assets;

/// <summary>Small content made at run time: PNGs, WAVs, bundle files in a temporary folder.</summary>
public sealed class BundleFolder : IDisposable
{
    public BundleFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "bundles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Save(string name, BundleWriter w) => Write(name, w.ToBytes());

    public string Write(string name, byte[] bytes)
    {
        var full = System.IO.Path.Combine(Path, name);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

public static class Fixtures
{
    /// <summary>An RGBA PNG filled with one colour (rows top first), or with a claimed size that differs from its data.</summary>
    public static byte[] Png(int width, int height, byte r = 255, byte g = 0, byte b = 0, byte a = 255, int? claimWidth = null, int? claimHeight = null)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)(claimWidth ?? width));
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)(claimHeight ?? height));
        ihdr[8] = 8; ihdr[9] = 6;
        Chunk(ms, "IHDR", ihdr);
        var raw = new MemoryStream();
        for (var y = 0; y < height; y++)
        {
            raw.WriteByte(0);
            for (var x = 0; x < width; x++) raw.Write([r, g, b, a]);
        }
        var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Fastest, leaveOpen: true)) zs.Write(raw.ToArray());
        Chunk(ms, "IDAT", z.ToArray());
        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var td = System.Text.Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(td);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32.HashToUInt32(td));
        s.Write(crc);
    }

    /// <summary>A PCM WAV of the given samples (already in the file's sample size).</summary>
    public static byte[] Wav(int channels, int rate, int bits, byte[] data, uint? claimDataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        w.Write("RIFF"u8); w.Write((uint)(36 + data.Length)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8)); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        w.Write("data"u8); w.Write(claimDataSize ?? (uint)data.Length); w.Write(data);
        w.Flush();
        return ms.ToArray();
    }

    public const string TemplateJson = """
        { "name": "Panel", "objects": [
          { "name": "Panel", "position": [1, 2, 0],
            "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "tex" } } } ],
            "children": [ { "name": "Icon", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "icon" } } } ] } ] } ] }
        """;

    public const string SceneJson = """
        { "name": "Arena", "objects": [ { "name": "Floor", "components": [ { "type": "SpriteRenderer", "fields": { "Sprite": { "asset": "tex" } } } ] } ] }
        """;

    /// <summary>A bundle holding one of every kind.</summary>
    public static BundleWriter Everything(string name = "test/all.ab")
    {
        var w = new BundleWriter(name);
        w.AddTexture("tex", Png(8, 4, 10, 20, 30));
        w.AddSprite("icon", "tex", new Rect(2, 0, 4, 4), new System.Numerics.Vector2(0, 1), 50);
        w.AddAudio("beep", Wav(1, 8000, 16, new byte[200]));
        w.AddText("notes", "héllo");
        w.AddTemplate("Panel", TemplateJson);
        w.AddScene("Arena", SceneJson);
        w.AddManifest("AssetBundleManifest", [new("test/a.ab", ["test/b.ab"]), new("test/b.ab", [])]);
        return w;
    }
}
