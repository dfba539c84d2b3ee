/*
 * Builds the sample data the bundle tests load: a WAV byte array, two JSON layouts and a writer
 * for a bundle that contains them. The pieces are tied together by asset name, since the layouts
 * refer to "tex" and "icon", which Everything adds under those names. Renaming an asset or
 * changing a size or colour here therefore breaks the tests that expect it.
 */
using Engine.Assets;

namespace Engine.Tests.Assets;

public static class Fixtures
{
    /// <summary>A PCM WAV of the given samples (already in the file's sample size).</summary>
    public static byte[] Wav(int channels, int rate, int bits, byte[] data, uint? claimDataSize = null)
    {
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        // The 36 counts "WAVE" (4), the whole format chunk (24) and the data chunk's header (8).
        w.Write("RIFF"u8); w.Write((uint)(36 + data.Length)); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16u); w.Write((ushort)1); w.Write((ushort)channels); w.Write((uint)rate);
        w.Write((uint)(rate * channels * bits / 8)); w.Write((ushort)(channels * bits / 8)); w.Write((ushort)bits);
        // claimDataSize alters only this size field; the RIFF size above still follows the real
        // data length.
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
        w.AddTexture("tex", TestPng.Filled(8, 4, 10, 20, 30));
        w.AddSprite("icon", "tex", new Rect(2, 0, 4, 4), new System.Numerics.Vector2(0, 1), 50);
        // 200 bytes of 16-bit mono make 100 sample frames.
        w.AddAudio("beep", Wav(1, 8000, 16, new byte[200]));
        w.AddText("notes", "héllo");
        w.AddTemplate("Panel", TemplateJson);
        w.AddScene("Arena", SceneJson);
        w.AddManifest("AssetBundleManifest", [new("test/a.ab", ["test/b.ab"]), new("test/b.ab", [])]);
        return w;
    }
}
