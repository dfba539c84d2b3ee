using Engine.Animation;
using Engine.Rendering;

namespace Engine.Tests.Animation;

/// <summary>Small skeletons made in code: pages with a known pixel pattern, bones in a chain, one slot per bone.</summary>
internal static class RigFixture
{
    /// <summary>A page whose every pixel encodes its own position and a seed, so copies can be checked pixel by pixel.</summary>
    public static Texture Page(int width, int height, int seed, string name = "page")
    {
        var t = new Texture(width, height, name);
        var p = t.Pixels;
        for (var i = 0; i < width * height; i++)
        {
            p[i * 4] = (byte)(i * 7 + seed);
            p[i * 4 + 1] = (byte)(i / width * 3 + seed);
            p[i * 4 + 2] = (byte)(seed * 11);
            p[i * 4 + 3] = (byte)(64 + i % 192);
        }
        t.Apply();
        return t;
    }

    public static AtlasPage MakePage(Texture t, bool pma = true) => new(t.Name, t, PageMaterials.For(t, null, t.Name)) { PremultipliedAlpha = pma };

    /// <summary>
    /// A chain of <paramref name="slots"/> bones, each 10 units right of its parent, with one quad
    /// per slot. Regions alternate between two pages when <paramref name="twoPages"/> is set.
    /// </summary>
    public static SkeletonData Chain(int slots, bool twoPages = false, string name = "chain")
    {
        var data = new SkeletonData(name);
        var atlas = new Atlas();
        atlas.Pages.Add(MakePage(Page(64, 64, 1, "p0")));
        if (twoPages) atlas.Pages.Add(MakePage(Page(64, 64, 2, "p1")));
        data.Atlases.Add(atlas);
        var skin = new Skin("default");
        BoneData? parent = null;
        for (var i = 0; i < slots; i++)
        {
            var bone = data.AddBone("b" + i, parent);
            if (parent is not null) bone.X = 10;
            parent = bone;
            var slot = data.AddSlot("s" + i, bone);
            slot.AttachmentName = "a" + i;
            var page = atlas.Pages[twoPages ? i % 2 : 0];
            var region = new AtlasRegion("r" + i, page, (i * 6) % 56, (i * 5) % 56, 8, 8);
            atlas.Regions[region.Name] = region;
            skin.Set(i, "a" + i, new QuadAttachment("a" + i, region));
        }
        data.Skins.Add(skin);
        data.DefaultSkin = skin;
        return data;
    }
}
