/*
 * Checks that SkinPacker gathers a skin's regions onto one premultiplied page, and that
 * SkeletonDrawList then draws the skeleton in fewer batches. Forty supplies a mixed skin for the
 * packing tests, which compare placement, pixels and material with the source; RigFixture.Chain
 * supplies skeletons for the drawing tests. A repacked skin shows on a skeleton after SetSkin
 * followed by SetSlotsToSetupPose, since slots keep their attachments until reset. The last test
 * covers putting a single picture onto an existing attachment.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Logging;
using Engine.Rendering;

namespace Engine.Tests.Animation;

public class RepackTests
{
    /// <summary>40 regions of assorted sizes on two pages (one premultiplied, one straight), plus a marker and a shared region.</summary>
    private static (Skin Skin, List<AtlasRegion> Regions, MarkerAttachment Marker) Forty()
    {
        var pma = RigFixture.MakePage(RigFixture.Page(256, 256, 3, "pma"), pma: true);
        var straight = RigFixture.MakePage(RigFixture.Page(256, 256, 9, "straight"), pma: false);
        var skin = new Skin("collected");
        var regions = new List<AtlasRegion>();
        for (var i = 0; i < 40; i++)
        {
            // Widths run from 10 to 69 and heights from 8 to 77, fixed by i so failures repeat.
            // The position below is taken modulo the room left, which keeps each region on its
            // page: i = 2 gives 24x44 at (82, 58).
            var w = 10 + i * 37 % 60;
            var h = 8 + i * 53 % 70;
            // Both kinds of page must take part, so that the pixel test meets regions that need
            // premultiplying and regions that must be copied unchanged.
            var page = i % 3 == 0 ? straight : pma;
            var r = new AtlasRegion("r" + i, page, i * 41 % (256 - w), i * 29 % (256 - h), w, h);
            regions.Add(r);
            skin.Set(i, "a" + i, new QuadAttachment("a" + i, r));
        }
        // A second attachment on region 5 shows whether the packer works per region or per
        // attachment.
        skin.Set(40, "again", new QuadAttachment("again", regions[5]));
        var marker = new MarkerAttachment("hit");
        skin.Set(41, "hit", marker);
        return (skin, regions, marker);
    }

    [Fact]
    public void Regions_land_inside_one_page_two_pixels_apart_without_overlap()
    {
        var (skin, _, _) = Forty();
        var packed = SkinPacker.Repack(skin, "Repacked skin", null)!;
        var page = packed.Texture;
        Assert.InRange(page.Width, 1, 1024);
        Assert.InRange(page.Height, 1, 1024);
        var rects = packed.Atlas.Regions.Values.ToList();
        Assert.Equal(40, rects.Count); // the shared region is packed once
        foreach (var r in rects)
        {
            // The 2 pixel gap holds against the page's edges as well as between regions.
            Assert.True(r.X >= 2 && r.Y >= 2 && r.X + r.Width + 2 <= page.Width && r.Y + r.Height + 2 <= page.Height, $"{r} is not 2 px inside the page");
            foreach (var o in rects)
            {
                if (ReferenceEquals(r, o)) continue;
                // A gap along one axis is enough, as rectangles side by side may share rows. A
                // region at x 2 of width 10 ends at 12, so its neighbour to the right starts at 14
                // or later.
                var apart = r.X + r.Width + 2 <= o.X || o.X + o.Width + 2 <= r.X || r.Y + r.Height + 2 <= o.Y || o.Y + o.Height + 2 <= r.Y;
                Assert.True(apart, $"{r} and {o} are closer than 2 px");
            }
        }
    }

    [Fact]
    public void Packed_pixels_equal_the_source_premultiplied_where_it_was_straight()
    {
        var (skin, regions, marker) = Forty();
        var packed = SkinPacker.Repack(skin, "Repacked skin", null)!;
        Assert.True(packed.Atlas.Pages[0].PremultipliedAlpha);
        for (var i = 0; i < regions.Count; i++)
        {
            var src = regions[i];
            // Repacking keeps slot and name, so the source index finds the copy.
            var dst = packed.Skin.Get(i, "a" + i)!.Region!;
            Assert.Same(packed.Texture, dst.Page.Texture);
            Assert.Equal((src.Width, src.Height), (dst.Width, dst.Height));
            var sp = src.Page.Texture;
            for (var y = 0; y < src.Height; y++)
            for (var x = 0; x < src.Width; x++)
            {
                // Byte offsets at four bytes per pixel. Source and packed pages have different
                // widths, so each needs its own row length.
                var s = ((src.Y + y) * sp.Width + src.X + x) * 4;
                var d = ((dst.Y + y) * packed.Texture.Width + dst.X + x) * 4;
                var a = sp.Pixels[s + 3];
                for (var c = 0; c < 3; c++)
                {
                    // Adding 127 before dividing by 255 rounds to the nearest value: 201 at alpha
                    // 128 is 100.9 and gives 101. The packer must round the same way, as the bytes
                    // are compared exactly.
                    var want = src.Page.PremultipliedAlpha ? sp.Pixels[s + c] : (byte)((sp.Pixels[s + c] * a + 127) / 255);
                    // The branch builds the message just on a mismatch, not for each channel of
                    // each pixel.
                    if (packed.Texture.Pixels[d + c] != want) Assert.Fail($"region {i} pixel {x},{y} channel {c}");
                }
                // Alpha is copied as it is, from straight pages too.
                Assert.Equal(a, packed.Texture.Pixels[d + 3]);
            }
        }
        // A marker has no region to pack, so the same object is carried over.
        Assert.Same(marker, packed.Skin.Get(41, "hit"));
        Assert.Same(packed.Skin.Get(5, "a5")!.Region, packed.Skin.Get(40, "again")!.Region);
    }

    [Fact]
    public void Placement_of_quads_is_kept_and_the_material_copies_the_template()
    {
        var (skin, _, _) = Forty();
        var q = (QuadAttachment)skin.Get(3, "a3")!;
        // Width 99 differs from the region's own 61, so a packer that rebuilt the quad from its
        // region would change the offsets.
        q.X = 7; q.Rotation = 33; q.Width = 99; q.UpdateOffsets();
        var template = new Material(PageMaterials.Shader, "tpl");
        template.SetColor("_Tint", Color.red);
        var packed = SkinPacker.Repack(skin, "Repacked skin", template)!;
        var p = (QuadAttachment)packed.Skin.Get(3, "a3")!;
        Assert.Equal(q.Offsets, p.Offsets);
        Assert.Equal(Color.red, packed.Material.GetColor("_Tint"));
        // The template's properties are copied, but its main texture has to give way to the packed
        // page.
        Assert.Same(packed.Texture, packed.Material.GetTexture(PageMaterials.MainTexture));
        Assert.Equal("Repacked skin", packed.Skin.Name);
    }

    [Fact]
    public void Regions_too_big_for_the_limit_give_no_result_and_a_warning()
    {
        var page = RigFixture.MakePage(RigFixture.Page(300, 300, 1));
        var skin = new Skin("big");
        // Each region fits 512 alone, but no two do: the narrowest pair is 299 + 298 = 597 wide,
        // and stacked they need 600.
        for (var i = 0; i < 3; i++) skin.Set(i, "a", new QuadAttachment("a", new AtlasRegion("r" + i, page, 0, 0, 300 - i, 300)));
        // The sink has to exist before Repack runs, or the warning is missed.
        using var log = new CapturingSink();
        Assert.Null(SkinPacker.Repack(skin, "x", null, maxSize: 512));
        Assert.Contains(log.Texts(LogLevel.Warning), t => t == "Skin \"big\" does not fit into one 512x512 page; it was not repacked.");
    }

    [Fact]
    public void Premultiplied_pages_draw_premultiplied_with_premultiplied_colours_and_straight_pages_plainly()
    {
        var data = RigFixture.Chain(2, twoPages: true);
        // The fixture makes both pages premultiplied; the second is switched to straight before
        // the list is built, so slot 0 and slot 1 differ.
        data.Atlases[0].Pages[1].PremultipliedAlpha = false;
        var list = new SkeletonDrawList();
        var tint = new Color(1f, 0.5f, 0.25f, 0.5f);
        list.Build(new Skeleton(data), Matrix4x4.Identity, tint);
        var g = new RecordingGraphics();
        list.Submit(g);
        var calls = g.Current.Where(c => c.Kind == DrawKind.Mesh).ToList();
        Assert.Equal([true, false], calls.Select(c => c.PremultipliedAlpha));
        // On the premultiplied page the tint's colour is scaled by its alpha of 0.5, so (1, 0.5,
        // 0.25) becomes (0.5, 0.25, 0.125) while alpha stays 0.5.
        Assert.Equal(new Color(0.5f, 0.25f, 0.125f, 0.5f), calls[0].Vertices[calls[0].Indices[0]].Color);
        Assert.Equal(tint, calls[1].Vertices[calls[1].Indices[0]].Color);
    }

    [Fact]
    public void A_repacked_skeleton_draws_as_one_batch_where_it_took_several()
    {
        var data = RigFixture.Chain(6, twoPages: true);
        var sk = new Skeleton(data);
        var list = new SkeletonDrawList();
        list.Build(sk, Matrix4x4.Identity, Color.white);
        // Neighbouring slots alternate between the two pages, so no two can share a batch.
        Assert.Equal(6, list.Batches.Count);
        // Copied out because the same list is built again below.
        var before = list.Vertices.ToArray();

        var packed = SkinPacker.Repack(data.DefaultSkin!, "Repacked skin", null)!;
        sk.SetSkin(packed.Skin);
        sk.SetSlotsToSetupPose();
        list.Build(sk, Matrix4x4.Identity, Color.white);
        Assert.Single(list.Batches);
        Assert.Same(packed.Texture, list.Batches[0].Texture);
        // Six quads of two triangles each make 6 * 6 = 36 indices.
        Assert.Equal(36, list.Batches[0].IndexCount);
        var after = list.Vertices.ToArray();
        Assert.Equal(before.Select(v => v.Position), after.Select(v => v.Position));
    }

    [Fact]
    public void Same_texture_slots_merge_and_an_override_texture_makes_one_batch()
    {
        var data = RigFixture.Chain(4);
        var sk = new Skeleton(data);
        var list = new SkeletonDrawList();
        list.Build(sk, Matrix4x4.Identity, Color.white);
        Assert.Single(list.Batches);
        var two = RigFixture.Chain(4, twoPages: true);
        var sk2 = new Skeleton(two);
        var over = new Texture(4, 4, "over");
        list.Build(sk2, Matrix4x4.Identity, Color.white, over);
        Assert.Single(list.Batches);
        Assert.Same(over, list.Batches[0].Texture);
        // Slot 2 was the page p0 quad between the p1 quads of slots 1 and 3; with it gone those
        // two become neighbours and merge.
        sk2.Slots[2].Attachment = null;
        list.Build(sk2, Matrix4x4.Identity, Color.white);
        Assert.Equal(2, list.Batches.Count); // p0, p1, (gap), p1 -> p0 | p1 p1
    }

    [Fact]
    public void Cloning_onto_a_picture_keeps_or_takes_the_size_and_links_meshes()
    {
        var data = RigFixture.Chain(1);
        var q = (QuadAttachment)data.DefaultSkin!.Get(0, "a0")!;
        // A size unlike the 8x8 region and unlike the 10x12 picture lets the checks tell which one
        // a clone took.
        q.Width = 40; q.Height = 20; q.X = 3; q.UpdateOffsets();
        var tex = RigFixture.Page(32, 32, 5, "hat");
        var picture = new Sprite(tex, new Rect(4, 2, 10, 12), new Vector2(0.5f, 0.5f), name: "hat");
        var mat = new Material(PageMaterials.Shader, "src");
        mat.SetFloat("_Glow", 2f);
        var kept = (QuadAttachment)q.CloneOnto(picture, mat, true, keepSize: true);
        var own = (QuadAttachment)q.CloneOnto(picture, mat, true, keepSize: false);
        Assert.Equal((40f, 20f, 3f), (kept.Width, kept.Height, kept.X));
        Assert.Equal((10f, 12f, 3f), (own.Width, own.Height, own.X));
        var r = kept.Region!;
        Assert.Same(tex, r.Page.Texture);
        // Sprite rectangles count y from the bottom and regions from the top, so y 2 with height
        // 12 on a 32 high texture becomes 18.
        Assert.Equal((4, 32 - 2 - 12, 10, 12), (r.X, r.Y, r.Width, r.Height)); // top-left of the picture's rectangle
        Assert.Equal(2f, r.Page.Material.GetFloat("_Glow"));
        Assert.Same(tex, r.Page.Material.GetTexture(PageMaterials.MainTexture));
        Assert.True(r.Page.PremultipliedAlpha);

        var mesh = new MeshAttachment("m", q.Region!, [0, 0, 1, 0, 1, 1], [0, 0, 1, 0, 1, 1], [0, 1, 2]);
        var linked = (MeshAttachment)mesh.CloneOnto(picture, mat, true, keepSize: true);
        Assert.Same(mesh, linked.Source);
        // The clone shares the source's arrays, so moving a point in one mesh moves it in the
        // other.
        Assert.Same(mesh.Points, linked.Points);
        Assert.Same(mesh.Triangles, linked.Triangles);
        var marker = new MarkerAttachment("p");
        Assert.Same(marker, marker.CloneOnto(picture, mat, true, true));
    }
}
