/*
 * Measures two separate things on data that Setup builds once: animating and batching 200
 * skeletons, and repacking a 40-region skin. Each has a hand-written baseline in its own category.
 * In the frame pair, PlacedQuads writes as many quads as the characters have slots. In the repack
 * pair, CopyFortyRegions repeats only the pixel copies, using a plan that Setup takes from one
 * real repack, so Setup must finish that repack before the plan and page size exist.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Animation;
using Engine.Rendering;

/// <summary>
/// One frame of 200 walking characters of 20 slots (clip update, pose and draw-list build)
/// against writing the same number of already placed quads with a plain loop; and repacking a
/// 40-region character against a plain copy of the same pixels into one page of the same size.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SkeletonBenchmarks
{
    private const int Characters = 200;
    private const int Slots = 20;
    private const int Regions = 40;

    /// <summary>
    /// The four arrays run in parallel: index i is the same character in each. The skeletons share
    /// one SkeletonData, but each has its own player, draw list and placement.
    /// </summary>
    private readonly Skeleton[] _skeletons = new Skeleton[Characters];
    private readonly ClipPlayer[] _players = new ClipPlayer[Characters];
    private readonly SkeletonDrawList[] _lists = new SkeletonDrawList[Characters];
    private readonly Matrix4x4[] _toWorld = new Matrix4x4[Characters];
    private Vector3[] _placed = [];
    private MeshVertex[] _quadVertices = [];
    private int[] _quadIndices = [];
    private Skin _skin = new("collected");
    /// <summary>
    /// Holds, for each region, where its pixels come from and the corner the packer gave it in the
    /// new page.
    /// </summary>
    private (AtlasRegion Source, int X, int Y)[] _copyPlan = [];
    private int _pageSize;

    [GlobalSetup]
    public void Setup()
    {
        var data = Walker();
        for (var i = 0; i < Characters; i++)
        {
            _skeletons[i] = new Skeleton(data);
            _players[i] = new ClipPlayer(data);
            _players[i].Play(0, "walk", loop: true);
            // Staggers the characters by 10 ms so that they are not all in one pose. The clip
            // lasts one second and loops, so character 150, started at 1.5 s, is at the same point
            // as character 50.
            _players[i].Update(i * 0.01f);
            _lists[i] = new SkeletonDrawList();
            // Scales first, then moves, so the offset itself is not shrunk. Characters stand in
            // rows of 20: number 45 lands at x 5, y 2, by integer division.
            _toWorld[i] = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(i % 20, i / 20, 0);
            // Building once here gives the batch count printed at the end of Setup something to
            // sum.
            _lists[i].Build(_skeletons[i], _toWorld[i], Color.white);
        }
        // The baseline's input: every corner already in world space.
        _placed = new Vector3[Characters * Slots * 4];
        var random = new Random(7);
        for (var i = 0; i < _placed.Length; i++) _placed[i] = new Vector3((float)random.NextDouble(), (float)random.NextDouble(), 0);
        _quadVertices = new MeshVertex[_placed.Length];
        _quadIndices = new int[Characters * Slots * 6];

        _skin = FortyRegions();
        var packed = SkinPacker.Repack(_skin, "Repacked skin", null)!;
        _pageSize = packed.Texture.Width;
        var plan = new List<(AtlasRegion, int, int)>();
        foreach (var (k, a) in _skin.Entries)
        {
            // The repacked skin keeps the slot and name keys, so the same key finds the region's
            // new place.
            var r = packed.Skin.Get(k.Slot, k.Name)!.Region!;
            plan.Add((a.Region!, r.X, r.Y));
        }
        _copyPlan = [.. plan];
        // Only the positions and the page size are needed from here on, so the page can go.
        packed.Texture.Destroy();
        Console.WriteLine($"// repacked page {_pageSize}x{_pageSize}, {Characters} characters draw {_lists.Sum(l => l.Batches.Count)} batches");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("frame")]
    public int PlacedQuads()
    {
        var v = _quadVertices;
        var idx = _quadIndices;
        var white = Color.white;
        for (var q = 0; q < Characters * Slots; q++)
        {
            // Quad 2 owns vertices 8 to 11 and indices 12 to 17, written as triangles 8, 9, 10 and
            // 8, 10, 11.
            var b = q * 4;
            v[b] = new MeshVertex(_placed[b], new Vector2(0, 0), white);
            v[b + 1] = new MeshVertex(_placed[b + 1], new Vector2(1, 0), white);
            v[b + 2] = new MeshVertex(_placed[b + 2], new Vector2(1, 1), white);
            v[b + 3] = new MeshVertex(_placed[b + 3], new Vector2(0, 1), white);
            var i = q * 6;
            idx[i] = b; idx[i + 1] = b + 1; idx[i + 2] = b + 2;
            idx[i + 3] = b; idx[i + 4] = b + 2; idx[i + 5] = b + 3;
        }
        // Returning a result keeps the loop's work from being optimised away.
        return idx[^1];
    }

    [Benchmark, BenchmarkCategory("frame")]
    public int AnimateAndBuild()
    {
        var n = 0;
        for (var i = 0; i < Characters; i++)
        {
            var sk = _skeletons[i];
            // What a skeleton renderer does each frame.
            _players[i].Update(1f / 30f);
            // The order matters: the player's time advances, the pose is written to the skeleton,
            // world transforms follow from that pose, and the draw list reads them. Building
            // earlier would draw the previous frame's pose.
            _players[i].Pose(sk);
            sk.UpdateWorldTransform();
            _lists[i].Build(sk, _toWorld[i], Color.white);
            n += _lists[i].VertexCount;
        }
        return n;
    }

    [Benchmark, BenchmarkCategory("repack")]
    public int RepackFortyRegions()
    {
        var packed = SkinPacker.Repack(_skin, "Repacked skin", null)!;
        // Each call makes a new texture and material; destroying both keeps them from piling up
        // over the many runs.
        packed.Texture.Destroy();
        packed.Material.Destroy();
        return packed.Skin.Count;
    }

    /// <summary>The same pixels into a page of the same size, row by row, with nothing else.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("repack")]
    public int CopyFortyRegions()
    {
        var page = new Texture(_pageSize, _pageSize, "copy");
        var dst = page.Pixels;
        foreach (var (r, x, y) in _copyPlan)
        {
            var src = r.Page.Texture.Pixels;
            // Four bytes per pixel. In a 1024-wide source a row is 4,096 bytes, so a region at x
            // 10, y 2 starts at byte 2 × 4,096 + 40 = 8,232.
            var srcStride = r.Page.Texture.Width * 4;
            for (var row = 0; row < r.Height; row++)
                Buffer.BlockCopy(src, (r.Y + row) * srcStride + r.X * 4, dst, (y + row) * _pageSize * 4 + x * 4, r.Width * 4);
        }
        page.Destroy();
        return dst[^1];
    }

    /// <summary>A chain of 20 bones, one quad each, with a walk clip turning every bone.</summary>
    private static SkeletonData Walker()
    {
        var data = new SkeletonData("walker");
        var tex = new Texture(256, 256, "walker");
        var page = new AtlasPage("walker", tex, PageMaterials.For(tex, null, "walker")) { PremultipliedAlpha = true };
        var atlas = new Atlas();
        atlas.Pages.Add(page);
        data.Atlases.Add(atlas);
        var skin = new Skin("default");
        var walk = new SkeletonClip("walk", 1f);
        BoneData? parent = null;
        for (var i = 0; i < Slots; i++)
        {
            // Bone 0 is the root and bone 1 its child; after that the parent is bone i / 2, so 2
            // and 3 hang from 1, and 19 from 9. The parent index is below i, so that bone has
            // already been added.
            var bone = data.AddBone("b" + i, i < 2 ? parent : data.Bones[i / 2]);
            bone.X = 10;
            parent = bone;
            var slot = data.AddSlot("s" + i, bone);
            slot.AttachmentName = "a" + i;
            // Cells of 30 pixels, eight to a row, holding 28-pixel regions with a gap of 2. Region
            // 19 sits at 90, 60, and the rightmost edge is 238, inside the 256-pixel page.
            skin.Set(i, "a" + i, new QuadAttachment("a" + i, new AtlasRegion("r" + i, page, i % 8 * 30, i / 8 * 30, 28, 28)));
            // First and last keys are equal, so the loop closes without a jump.
            walk.Bones.Add(new BoneTrack(i, BoneChannel.Turn, [0f, 0.25f, 0.5f, 0.75f, 1f], [0f, 20f, 0f, -20f, 0f]));
        }
        // Two values per key: the root goes from (0, 0) to (0, 3) and back.
        walk.Bones.Add(new BoneTrack(0, BoneChannel.Move, [0f, 0.5f, 1f], [0f, 0f, 0f, 3f, 0f, 0f]));
        data.Skins.Add(skin);
        data.DefaultSkin = skin;
        data.Clips["walk"] = walk;
        return data;
    }

    /// <summary>40 regions of 40 to 100 pixels a side on two premultiplied pages.</summary>
    private static Skin FortyRegions()
    {
        var random = new Random(11);
        var pages = new AtlasPage[2];
        for (var p = 0; p < 2; p++)
        {
            var tex = new Texture(1024, 1024, "src" + p);
            random.NextBytes(tex.Pixels);
            pages[p] = new AtlasPage(tex.Name, tex, PageMaterials.For(tex, null, tex.Name)) { PremultipliedAlpha = true };
        }
        var skin = new Skin("collected");
        for (var i = 0; i < Regions; i++)
        {
            var w = random.Next(40, 101);
            var h = random.Next(40, 101);
            // Next excludes its upper bounds, so sides run from 40 to 100 and a region ends inside
            // its 1024-pixel page. Regions alternate between the two pages, 20 on each.
            var r = new AtlasRegion("r" + i, pages[i % 2], random.Next(0, 1024 - w), random.Next(0, 1024 - h), w, h);
            skin.Set(i, "a" + i, new QuadAttachment("a" + i, r));
        }
        return skin;
    }
}
