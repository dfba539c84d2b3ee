using System.Numerics;
using Engine;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Karvo;

namespace Window.Tests;

/// <summary>The sample's skeletal characters on screen: the same picture before and after a repack, and the prize wheel's sector.</summary>
[Collection(WindowCollection.Name)]
public class CharacterWindowTests
{
    private const int W = 1334, H = 750;

    private static string Packaged(params string[] parts) => Path.Combine([AppContext.BaseDirectory, "game", .. parts]);

    [WindowFact]
    public void A_dressed_character_looks_the_same_after_its_repack_into_one_batch()
    {
        using var rig = new WindowRig("character");
        rig.Camera(new Color(0, 0, 0));
        var hero = new SceneObject("Hero");
        hero.Transform.Position = new Vector3(0, -1, 0);
        var renderer = hero.Attach(new SkeletonRenderer { Data = SkeletonFiles.LoadFile(Packaged("characters", "hero.rig.json")) });
        hero.Add<SkeletonAnimatorInterface>();
        var set = new SceneObject("RedSet");
        var pictures = new[] { "head", "body" }
            .Select(n => new costume_table { sprite = Sprite.FromTexture(Texture.Load(Packaged("characters", "costumes", "red", n + ".png")), name: n) })
            .ToArray();
        set.Attach(new CostumeMap { map = pictures });
        CostumeWaper.Clear_Cache();
        foreach (var slot in new[] { "legL", "legR", "armL", "body", "armR", "head" })
            CostumeWaper.Equip(hero, set, slot, slot, "default");

        var dressed = rig.Shot();
        Assert.Equal(4, renderer.BatchCount);
        CostumeWaper.Optimize_Skin(hero);
        var packed = rig.Shot();
        Assert.Equal(1, renderer.BatchCount);
        CostumeWaper.Clear_Cache();

        // The red head: 174 px above the feet (62 hip + 84 neck + 28 to the picture's centre).
        Assert.Equal((210, 50, 50), Rgb(packed, W / 2, H / 2 + 100 - 174));
        Assert.Equal((210, 50, 50), Rgb(dressed, W / 2, H / 2 + 100 - 174));
        var lit = 0;
        var off = 0;
        for (var y = 0; y < H; y++)
        for (var x = 0; x < W; x++)
        {
            var a = dressed.At(x, y);
            var b = packed.At(x, y);
            if (a.R + a.G + a.B > 0) lit++;
            if (Math.Abs(a.R - b.R) > 8 || Math.Abs(a.G - b.G) > 8 || Math.Abs(a.B - b.B) > 8) off++;
        }
        Assert.True(lit > 10000, $"only {lit} pixels drawn");
        Assert.True(off <= lit / 200, $"{off} of {lit} drawn pixels differ after the repack");
    }

    [WindowFact]
    public void The_wheel_stops_on_the_sector_the_script_asked_for()
    {
        // The screen's number key is its place in the sample's list of screens.
        var lines = File.ReadAllLines(Packaged("zeb", "screens.lua"));
        var ids = lines.Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        var key = ids.FindIndex(l => l.Contains("id = \"character\"", StringComparison.Ordinal)) + 1;
        Assert.InRange(key, 1, 9);
        using var dir = new TempFolder();
        var shot = dir["wheel.png"];
        // Steps of 1/30 s: the spin (about 5 s of game time) ends well inside the run's 300 frames.
        var run = PlayerProcess.Run("--step", "0.0333333", "--frames", "300", "--data", dir["data"], "--screenshot", shot,
            "--press", $"{key}@10", "--press", "space@70");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] character: wheel asked for 3\n", run.Output);
        Assert.Contains("[info] character: wheel stopped on 3\n", run.Output);
        var p = Picture.Load(shot);
        // Just under the pointer (the wheel's top, 3.9 and 0.2 + 1.2 units from the centre): sector 3 is green.
        var x = W / 2 + 390;
        var y = H / 2 - 20 - 120;
        var (r, g, b) = Rgb(p, x, y);
        Assert.True(Math.Abs(r - 120) <= 6 && Math.Abs(g - 210) <= 6 && Math.Abs(b - 110) <= 6, $"pixel ({x}, {y}) is ({r}, {g}, {b})");
    }

    private static (int R, int G, int B) Rgb(Picture p, int x, int y)
    {
        var c = p.At(x, y);
        return (c.R, c.G, c.B);
    }
}

/// <summary>The character screen driven from its keys, without a window.</summary>
public class CharacterScreenTests
{
    [Fact]
    public void The_costume_keys_dress_both_characters_and_repack_each_to_one_batch()
    {
        var lines = File.ReadAllLines(Path.Combine(AppContext.BaseDirectory, "game", "zeb", "screens.lua"));
        var ids = lines.Where(l => l.TrimStart().StartsWith("{ id = \"", StringComparison.Ordinal)).ToList();
        var key = ids.FindIndex(l => l.Contains("id = \"character\"", StringComparison.Ordinal)) + 1;
        using var dir = new TempFolder();
        var run = PlayerProcess.Run("--headless", "--step", PlayerProcess.Step, "--frames", "60", "--data", dir["data"],
            "--press", $"{key}@5", "--press", "r@30", "--press", "x@40");
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("[info] character: Hero dressed in RedSet: 4 batches, 1 after optimising\n", run.Output);
        Assert.Contains("[info] character: Robot dressed in RedSet: 4 batches, 1 after optimising\n", run.Output);
        // Stripping optimises again: the listener reports once more per character.
        Assert.Equal(2, run.Output.Split("[info] character: Hero optimised\n").Length - 1);
        Assert.DoesNotContain("[error]", run.Output);
    }
}
