/*
 * Runs RigBuild.Run end to end on a temporary folder and reads the result back through the
 * engine's own skeleton loader. A shared rig text describes three bones and three parts; the
 * folder helper writes that text and generated images to "src" and returns the source textures
 * keyed by slot name. The success test compares those textures with the packed page pixel by pixel
 * and then samples the two clips on a live skeleton. The failure test swaps one fragment of the
 * same text per case, and expects an exception and no "out" folder.
 */
using Engine.Animation;
using Engine.Rendering;
using RigBuilder;

namespace Host.Tests.Character;

public sealed class RigBuilderTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Parts without a "slot" end up in a slot named after their bone (leg, head), while torso.png
    /// names its own, "body". Bones are listed parent first, which one of the failing cases breaks
    /// on purpose.
    /// </summary>
    private const string Rig = """
        { "name": "imp",
          "bones": [ { "id": "hip", "at": [0, 40] },
                     { "id": "leg", "under": "hip", "at": [-5, 0], "swing": 20 },
                     { "id": "head", "under": "hip", "at": [0, 30] } ],
          "parts": [ { "image": "leg.png", "bone": "leg", "at": [0, -15] },
                     { "image": "torso.png", "bone": "hip", "slot": "body", "at": [0, 15] },
                     { "image": "head.png", "bone": "head" } ] }
        """;

    /// <summary>
    /// Colour varies with the pixel index and the seed, so a shifted, flipped or swapped copy on
    /// the page shows up. Alpha is 255 throughout, so premultiplying leaves the colours comparable
    /// as they are. The "src" folder must exist before this is called.
    /// </summary>
    private Texture Part(string file, int w, int h, byte seed)
    {
        var t = new Texture(w, h, file);
        for (var i = 0; i < t.Pixels.Length; i += 4)
        {
            t.Pixels[i] = (byte)(i / 4 * 5 + seed);
            t.Pixels[i + 1] = seed;
            t.Pixels[i + 2] = (byte)(i / 4);
            t.Pixels[i + 3] = 255;
        }
        File.WriteAllBytes(_dir.Combine("src", file), RigBuild.Png(t));
        return t;
    }

    private Dictionary<string, Texture> Folder(string rig = Rig)
    {
        Directory.CreateDirectory(_dir.Combine("src"));
        File.WriteAllText(_dir.Combine("src", "rig.json"), rig);
        return new()
        {
            ["leg"] = Part("leg.png", 10, 30, 1),
            ["body"] = Part("torso.png", 24, 30, 2),
            ["head"] = Part("head.png", 20, 18, 3),
        };
    }

    [Fact]
    public void A_folder_of_parts_becomes_a_skeleton_with_one_page_and_idle_and_walk_clips()
    {
        var parts = Folder();
        var made = RigBuild.Run(_dir.Combine("src"), _dir.Combine("out"));
        Assert.Equal(["imp.rig.json", "imp.atlas.json", "imp.png"], made.Select(Path.GetFileName));

        var data = SkeletonFiles.LoadFile(_dir.Combine("out", "imp.rig.json"));
        Assert.Equal(["hip", "leg", "head"], data.Bones.Select(b => b.Name));
        Assert.Equal(["leg", "body", "head"], data.Slots.Select(s => s.Name));
        var page = Assert.Single(data.Atlases[0].Pages);
        Assert.True(page.PremultipliedAlpha);
        foreach (var (slot, source) in parts)
        {
            var q = Assert.IsType<QuadAttachment>(data.DefaultSkin!.Get(data.FindSlotIndex(slot), slot));
            var r = q.Region!;
            Assert.Equal((source.Width, source.Height), (r.Width, r.Height));
            // Region rows count from the opposite edge to GetPixel rows, hence the flip on both
            // sides: for a source 30 high, y = 0 reads row 29.
            for (var y = 0; y < r.Height; y++)
            for (var x = 0; x < r.Width; x++)
                Assert.Equal(source.GetPixel(x, source.Height - 1 - y), page.Texture.GetPixel(r.X + x, page.Texture.Height - 1 - (r.Y + y)));
        }
        Assert.Equal(-15f, ((QuadAttachment)data.DefaultSkin!.Get(0, "leg")!).Y);

        var sk = new Skeleton(data);
        // A quarter of the way in, the leg is at its full swing of 20 and the hip is 3 above its
        // rest height of 40; at 0.75 the swing is mirrored. Idle turns the leg by 2.5, an eighth
        // of the swing.
        data.FindClip("walk")!.Apply(sk, 0.25f, loop: true);
        Assert.Equal(20f, sk.Bones[1].Rotation, 3);
        Assert.Equal(3f, sk.Bones[0].Y - 40f, 3);
        data.FindClip("walk")!.Apply(sk, 0.75f, loop: true);
        Assert.Equal(-20f, sk.Bones[1].Rotation, 3);
        data.FindClip("idle")!.Apply(sk, 1f, loop: true);
        Assert.Equal(2.5f, sk.Bones[1].Rotation, 3);
        Assert.Equal(0f, sk.Bones[2].Rotation, 3); // no swing, no turn
    }

    /// <summary>
    /// The first case puts the leg under the head, a bone that exists but is listed later, so order
    /// is tested rather than a missing name.
    /// </summary>
    [Theory]
    [InlineData("\"under\": \"hip\", \"at\": [-5, 0]", "\"under\": \"head\", \"at\": [-5, 0]", "not listed before it")]
    [InlineData("\"bone\": \"leg\"", "\"bone\": \"tail\"", "unknown bone")]
    [InlineData("\"image\": \"head.png\"", "\"image\": \"../head.png\"", "leaves the folder")]
    [InlineData("\"image\": \"head.png\"", "\"image\": \"wing.png\"", "wing.png")]
    [InlineData("\"name\": \"imp\"", "\"name\": \"../imp\"", "cannot name files")]
    public void A_bad_rig_says_what_is_wrong_and_writes_nothing(string find, string replace, string said)
    {
        // Replace returns the text unchanged when nothing matches, so this stops a case from
        // quietly running the valid rig after the text is edited.
        Assert.Contains(find, Rig);
        Folder(Rig.Replace(find, replace));
        var e = Assert.ThrowsAny<Exception>(() => RigBuild.Run(_dir.Combine("src"), _dir.Combine("out")));
        Assert.True(e is InvalidDataException or FileNotFoundException, e.ToString());
        Assert.Contains(said, e.Message);
        // No output folder may exist, so checking has to be finished before anything is created.
        Assert.False(Directory.Exists(_dir.Combine("out")));
    }
}
