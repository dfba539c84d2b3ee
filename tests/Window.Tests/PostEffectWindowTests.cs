/*
 * Draws coloured quads through a real window and compares single pixels of the screenshots with
 * values worked out by hand. A test builds a RenderRig, adds a camera and quads, attaches the
 * effect as a component and then takes a shot. The picture is 1334 x 750 with 100 pixels per world
 * unit, so world (x, y) lands on column 667 + 100x and row 375 - 100y, rows counted from the top.
 * Some tests switch an effect off or on between two shots of the same scene, so the difference is
 * the effect's own.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Window.Tests;

/// <summary>The render parts drawing for real, checked by pixels of screenshots.</summary>
[Collection(WindowCollection.Name)]
public class PostEffectWindowTests
{
    /// <summary>
    /// Alpha is left out, so a sum of 0 means a fully black pixel with no trace of light.
    /// </summary>
    private static int Sum((byte R, byte G, byte B, byte A) p) => p.R + p.G + p.B;

    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 2) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [WindowFact]
    public void The_grey_screen_makes_a_coloured_quads_pixels_its_luminance()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 1));
        rig.Quad(Color.FromBytes(200, 50, 20), -2, 0, 2, 2);
        rig.Quad(Color.FromBytes(30, 220, 90), 2, 0, 2, 2);
        var grey = cam.Owner.Add<GrayScreen>();
        grey.curShader = Shader.Find("Hidden/GrayScreen");
        var p = rig.Shot();
        // 0.299 R + 0.587 G + 0.114 B of each colour.
        Assert.True(Near(p.At(467, 375), 91, 91, 91), $"{p.At(467, 375)}");
        // For (30, 220, 90): 8.97 + 129.14 + 10.26 = 148.37, seen as 148.
        Assert.True(Near(p.At(867, 375), 148, 148, 148), $"{p.At(867, 375)}");
        // The corner shows only the blue background, which is converted too: 0.114 * 255 = 29.
        Assert.True(Near(p.At(20, 20), 29, 29, 29), $"{p.At(20, 20)}");

        var tint = cam.Owner.Add<ColorScreen>();
        tint.curShader = Shader.Find("Hidden/ColorScreen");
        tint.color = new Color(1, 0.5f, 0, 1);
        // With the grey effect off, the tint works on the quad's own colour: (200, 50, 20) times
        // (1, 0.5, 0) is (200, 25, 0).
        grey.Enabled = false;
        p = rig.Shot();
        Assert.True(Near(p.At(467, 375), 200, 25, 0), $"{p.At(467, 375)}");
    }

    [WindowFact]
    public void Bloom_spreads_a_bright_dots_light_into_its_neighbours_and_only_from_the_glowing_layer()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 0));
        // All 32 layer bits are set, so the camera draws both dots and only the bloom's
        // renderLayer tells them apart.
        cam.CullingMask = ~0;
        // A glowing dot on layer 8 and a plain one on layer 0, 0.2 units (20 px) across.
        rig.Quad(new Color(1, 1, 1), -2, 0, 0.2f, 0.2f, layer: 8, name: "Glow");
        rig.Quad(new Color(1, 1, 1), 2, 0, 0.2f, 0.2f, layer: 0, name: "Plain");
        var bloom = cam.Owner.Add<BloomEffect>();
        bloom.material = new Material(Shader.Find("Hidden/Bloom")!);
        bloom.renderLayer = 1 << 8;
        bloom.BlurAmount = 4;
        bloom.BloomAmount = 2;

        var p = rig.Shot();
        // 15 px outside each dot's edge.
        var nearGlow = Sum(p.At(467 + 25, 375));
        var nearPlain = Sum(p.At(867 + 25, 375));
        Assert.True(nearGlow > 30, $"glow neighbour {p.At(492, 375)}");
        Assert.Equal(0, nearPlain);
        Assert.True(Near(p.At(467, 375), 255, 255, 255), $"{p.At(467, 375)}");

        // The same pixel must fall back to black, which proves that its light came from the bloom.
        bloom.Enabled = false;
        p = rig.Shot();
        Assert.Equal(0, Sum(p.At(492, 375)));
    }

    [WindowFact]
    public void Mobile_bloom_spreads_what_is_brighter_than_its_threshold()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 0));
        rig.Quad(new Color(1, 1, 1), -2, 0, 0.2f, 0.2f, name: "Bright");
        rig.Quad(new Color(0.3f, 0.3f, 0.3f), 2, 0, 0.2f, 0.2f, name: "Dim");
        var bloom = cam.Owner.Add<MoblieBloom>();
        bloom.BlurSize = 2;
        bloom.intensity = 1.5f;
        var p = rig.Shot();
        Assert.True(bloom.Enabled);
        // The dot reaches 10 px from its centre, so this pixel lies 10 px outside it.
        Assert.True(Sum(p.At(467 + 20, 375)) > 20, $"{p.At(487, 375)}");
        // Below the threshold (0.8 - 0.25 = 0.55): no glow around the dim dot.
        Assert.Equal(0, Sum(p.At(867 + 20, 375)));
    }

    [WindowFact]
    public void The_mirror_flips_the_picture_column_by_column()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 0));
        rig.Quad(new Color(1, 0, 0), -3, 1, 2, 1);
        // The two quads differ in place, size and colour, so an unflipped picture cannot pass as
        // its own mirror image.
        rig.Quad(new Color(0, 1, 0), 1.5f, -1, 1, 3);
        var plain = rig.Shot();
        XCamera.CameraWaper.Mirror(cam);
        rig.Step();
        var mirrored = rig.Shot();

        // Samples a grid of 30 rows by 58 columns. Column x must match column 1333 - x, as columns
        // run from 0 to 1333.
        var differing = 0;
        for (var y = 0; y < 750; y += 25)
            for (var x = 0; x < 1334; x += 23)
                if (mirrored.At(x, y) != plain.At(1333 - x, y)) differing++;
        Assert.Equal(0, differing);
        Assert.Equal((255, 0, 0, 255), mirrored.At(1334 - 367, 275));
        // The red quad was centred here before the flip; the mirrored green one covers about
        // columns 467 to 567 and does not reach it.
        Assert.Equal((0, 0, 0, 255), mirrored.At(367, 275));
    }

    [WindowFact]
    public void A_projected_shadow_darkens_the_ground_beside_the_unit_and_nowhere_else()
    {
        using var rig = new RenderRig();
        rig.Context.Layers.SetName(10, "Ground");
        var cam = rig.Camera(new Color(0, 0, 0));
        var ground = rig.Quad(new Color(0.8f, 0.8f, 0.8f), 0, 0, 12, 7, layer: 10, name: "Ground");
        var unit = rig.Quad(new Color(0.2f, 0.4f, 1f), 0, 0, 1, 1, layer: 8, name: "Unit");
        // One unit in front of the ground. At 30 degrees that gap moves the shadow by tan 30 =
        // 0.58 units, so it covers about columns 675 to 775 while the unit covers 617 to 717.
        unit.Transform.Position = new Vector3(0, 0, -1);
        unit.SortingOrder = 1;

        // The light comes from the left at 30 degrees: the shadow falls 0.58 units to the right.
        var light = new SceneObject("Shadow") { Layer = 0 };
        light.Transform.Rotation = Rotations.FromEuler(new Vector3(0, 30, 0));
        // Steps back 5 units from the unit along the light's own forward axis, so the light looks
        // straight at the unit's centre.
        light.Transform.Position = new Vector3(0, 0, -1) - Vector3.Transform(Vector3.UnitZ, light.Transform.Rotation) * 5;
        var shadowCam = light.Add<Camera>();
        shadowCam.TargetTexture = new RenderTexture(128, 128);
        var projector = light.Add<Projector>();
        projector.Material = new Material(Shader.Find("Custom/ProjectorShadow")!);
        var fast = light.Add<FastShadow.FastShadow>();
        fast.Size = 2;
        fast.Depth = 20;
        fast.CameraLayerMask = 1 << 8;
        // Layer 8 holds the unit that casts the shadow and layer 10 the ground that receives it;
        // swapping the masks would swap those roles.
        fast.ProjectorLayerMask = 1 << 10;
        fast.ShadowColor = new Color(0, 0, 0, 0.6f);
        // Comes after the size, depth, masks and colour have been set.
        fast.SetPara();
        _ = ground;

        var p = rig.Shot();
        var lit = p.At(667 - 150, 375);
        // Column 757 is inside the shadow but clear of the unit. The shadow's alpha of 0.6 leaves
        // 0.4 of the ground's 204, about 82.
        var shaded = p.At(667 + 90, 375);
        // Column 687 lies under both the unit and its shadow, so it shows which of them is drawn
        // on top.
        var onUnit = p.At(667 + 20, 375);
        Assert.True(Near(lit, 204, 204, 204), $"lit ground {lit}");
        Assert.True(Near(shaded, 82, 82, 82, 4), $"shaded ground {shaded}");
        // The unit is drawn over its own shadow.
        Assert.True(Near(onUnit, 51, 102, 255), $"unit {onUnit}");
        // Above the unit's shadow, the ground is lit again.
        Assert.True(Near(p.At(667 + 90, 375 - 80), 204, 204, 204), $"{p.At(757, 295)}");
    }
}
