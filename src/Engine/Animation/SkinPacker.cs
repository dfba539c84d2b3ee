using Engine.Rendering;
using Engine.Logging;

namespace Engine.Animation;

/// <summary>What a repack made: the new skin, its one page, and the page's texture and material.</summary>
public sealed record PackedSkin(Skin Skin, Atlas Atlas, Texture Texture, Material Material);

/// <summary>
/// Copies every region a skin draws into one new page and makes a skin whose attachments point
/// there, so the whole skin draws from one texture. The page is the smallest square power of two
/// that holds the regions (at most <c>maxSize</c>), with <c>padding</c> pixels between regions and
/// around the edge. Its pixels are premultiplied: pages that already are copy as they are, straight
/// ones are premultiplied on the way. Attachments that draw nothing are carried over as they are.
/// </summary>
public static class SkinPacker
{
    public const int DefaultMaxSize = 1024;
    public const int DefaultPadding = 2;

    /// <summary>Repacks, or returns null (and logs a warning) when the regions do not fit.</summary>
    public static PackedSkin? Repack(Skin source, string newName, Material? template, int maxSize = DefaultMaxSize, int padding = DefaultPadding)
    {
        ArgumentNullException.ThrowIfNull(source);
        // One packed rectangle per distinct source rectangle: attachments sharing a region share its copy.
        var sources = new List<AtlasRegion>();
        var index = new Dictionary<(Texture, int, int, int, int), int>();
        foreach (var (_, a) in source.Entries)
        {
            if (a.Region is not { } r) continue;
            var key = (r.Page.Texture, r.X, r.Y, r.Width, r.Height);
            if (index.ContainsKey(key)) continue;
            index[key] = sources.Count;
            sources.Add(r);
        }

        var size = 0;
        (int X, int Y)[]? places = null;
        for (var s = 16; s <= maxSize; s *= 2)
        {
            places = Place(sources, s, padding);
            if (places is not null) { size = s; break; }
        }
        if (places is null)
        {
            Log.Warning($"Skin \"{source.Name}\" does not fit into one {maxSize}x{maxSize} page; it was not repacked.");
            return null;
        }

        var texture = new Texture(size, size, newName);
        for (var i = 0; i < sources.Count; i++) CopyRegion(sources[i], texture, places[i].X, places[i].Y);
        texture.Apply();
        var material = PageMaterials.For(texture, template, newName);
        var page = new AtlasPage(newName, texture, material) { PremultipliedAlpha = true };
        var atlas = new Atlas();
        atlas.Pages.Add(page);
        var packedRegions = new AtlasRegion[sources.Count];
        for (var i = 0; i < sources.Count; i++)
        {
            var r = sources[i];
            var name = atlas.Regions.ContainsKey(r.Name) ? r.Name + "#" + i : r.Name;
            packedRegions[i] = new AtlasRegion(name, page, places[i].X, places[i].Y, r.Width, r.Height);
            atlas.Regions[name] = packedRegions[i];
        }

        var skin = new Skin(newName);
        foreach (var (k, a) in source.Entries)
        {
            if (a.Region is not { } r)
            {
                skin.Set(k.Slot, k.Name, a);
                continue;
            }
            var at = index[(r.Page.Texture, r.X, r.Y, r.Width, r.Height)];
            skin.Set(k.Slot, k.Name, a.WithRegion(packedRegions[at]));
        }
        return new PackedSkin(skin, atlas, texture, material);
    }

    /// <summary>
    /// Shelf packing, tallest first: top-left corners for each region inside a size x size page,
    /// or null when they do not fit.
    /// </summary>
    internal static (int X, int Y)[]? Place(IReadOnlyList<AtlasRegion> regions, int size, int padding)
    {
        var order = new int[regions.Count];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Array.Sort(order, (a, b) =>
        {
            var c = regions[b].Height.CompareTo(regions[a].Height);
            return c != 0 ? c : regions[b].Width.CompareTo(regions[a].Width);
        });
        var result = new (int X, int Y)[regions.Count];
        int x = padding, y = padding, shelf = 0;
        foreach (var i in order)
        {
            var r = regions[i];
            if (r.Width + 2 * padding > size) return null;
            if (x + r.Width + padding > size)
            {
                x = padding;
                y += shelf + padding;
                shelf = 0;
            }
            if (y + r.Height + padding > size) return null;
            result[i] = (x, y);
            x += r.Width + padding;
            shelf = Math.Max(shelf, r.Height);
        }
        return result;
    }

    private static void CopyRegion(AtlasRegion r, Texture target, int tx, int ty)
    {
        var src = r.Page.Texture.Pixels;
        var dst = target.Pixels;
        var srcStride = r.Page.Texture.Width * 4;
        var dstStride = target.Width * 4;
        var rowBytes = r.Width * 4;
        for (var row = 0; row < r.Height; row++)
        {
            var s = (r.Y + row) * srcStride + r.X * 4;
            var d = (ty + row) * dstStride + tx * 4;
            if (r.Page.PremultipliedAlpha)
            {
                Buffer.BlockCopy(src, s, dst, d, rowBytes);
                continue;
            }
            for (var i = 0; i < rowBytes; i += 4)
            {
                var a = src[s + i + 3];
                dst[d + i] = (byte)((src[s + i] * a + 127) / 255);
                dst[d + i + 1] = (byte)((src[s + i + 1] * a + 127) / 255);
                dst[d + i + 2] = (byte)((src[s + i + 2] * a + 127) / 255);
                dst[d + i + 3] = a;
            }
        }
    }
}
