using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;

namespace Window.Tests;

/// <summary>Triangle meshes through the raylib backend, in the GUI pass and inside a camera.</summary>
[Collection(WindowCollection.Name)]
public class MeshDrawTests
{
    private static readonly (byte, byte, byte, byte) Black = (0, 0, 0, 255);
    private static readonly (byte, byte, byte, byte) Red = (255, 0, 0, 255);
    private static readonly (byte, byte, byte, byte) Green = (0, 255, 0, 255);
    private static readonly (byte, byte, byte, byte) Blue = (0, 0, 255, 255);

    /// <summary>Draws its meshes from the GUI callback.</summary>
    private sealed class GuiMeshes : Component
    {
        public readonly List<MeshDraw> Meshes = [];
        protected override void OnGui()
        {
            foreach (var m in Meshes) Owner.World.Context.Graphics.DrawMesh(m);
        }
    }

    /// <summary>Draws its meshes in world space from inside each camera.</summary>
    private sealed class WorldMeshes : Renderer
    {
        public readonly List<MeshDraw> Meshes = [];
        protected override void Draw(IGraphicsBackend graphics, Camera camera)
        {
            foreach (var m in Meshes) graphics.DrawMesh(m);
        }
    }

    private static MeshDraw Quad(float x0, float y0, float x1, float y1, Color color, Texture? texture = null, Rect? clip = null, bool lone = false) => new()
    {
        Texture = texture,
        Vertices = new MeshVertex[]
        {
            new(new Vector3(x0, y0, 0), new Vector2(0, 0), color),
            new(new Vector3(x1, y0, 0), new Vector2(1, 0), color),
            new(new Vector3(x1, y1, 0), new Vector2(1, 1), color),
            new(new Vector3(x0, y1, 0), new Vector2(0, 1), color),
        },
        Indices = lone ? new[] { 0, 1, 2 } : new[] { 0, 1, 2, 0, 2, 3 },
        Clip = clip,
    };

    private static Picture Shoot(Action<EngineContext> setUp)
    {
        using var rig = new WindowRig("mesh");
        rig.Camera(new Color(0, 0, 0));
        setUp(rig.Context);
        rig.Step();
        return rig.Shot();
    }

    [WindowFact]
    public void Gui_meshes_use_bottom_left_pixels_and_a_clip_keeps_them_inside_it()
    {
        var p = Shoot(_ =>
        {
            var gui = new SceneObject("Gui").Add<GuiMeshes>();
            gui.Meshes.Add(Quad(10, 10, 110, 110, new Color(1, 0, 0)));
            gui.Meshes.Add(Quad(200, 200, 600, 600, new Color(0, 1, 0), clip: new Rect(300, 300, 50, 50)));
            gui.Meshes.Add(Quad(800, 100, 1000, 300, new Color(0, 0, 1), lone: true));
        });

        // Picture rows count from the top: bottom-left pixel (60, 60) is row 750 - 1 - 60.
        Assert.Equal(Red, p.At(60, 689));
        Assert.Equal(Black, p.At(60, 600));
        Assert.Equal(Green, p.At(325, 749 - 325));
        Assert.Equal(Black, p.At(250, 749 - 250));
        Assert.Equal(Black, p.At(400, 749 - 400));
        // The lone triangle (0,1,2) covers the lower-right half of its square only.
        Assert.Equal(Blue, p.At(990, 749 - 110));
        Assert.Equal(Black, p.At(810, 749 - 290));
    }

    [WindowFact]
    public void Texture_rows_follow_the_engine_v_and_vertex_colours_tint_them()
    {
        var texture = new Texture(2, 2, "halves");
        texture.SetPixel(0, 0, new Color(0, 0, 1));
        texture.SetPixel(1, 0, new Color(0, 0, 1));
        texture.SetPixel(0, 1, new Color(1, 1, 1));
        texture.SetPixel(1, 1, new Color(1, 1, 1));
        texture.Filter = FilterMode.Point;
        texture.Apply();

        var p = Shoot(_ =>
        {
            var gui = new SceneObject("Gui").Add<GuiMeshes>();
            gui.Meshes.Add(Quad(100, 100, 300, 300, new Color(1, 1, 1), texture));
            gui.Meshes.Add(Quad(400, 100, 600, 300, new Color(1, 0, 0), texture));
        });

        // Bottom row of the texture (v = 0) lands at the bottom of the quad.
        Assert.Equal(Blue, p.At(200, 749 - 150));
        Assert.Equal((255, 255, 255, 255), p.At(200, 749 - 250));
        // Red vertices: white becomes red, blue becomes black.
        Assert.Equal(Red, p.At(500, 749 - 250));
        Assert.Equal(Black, p.At(500, 749 - 150));
    }

    [WindowFact]
    public void A_premultiplied_mesh_blends_as_premultiplied_and_the_next_mesh_by_plain_alpha_again()
    {
        // Half see-through red, stored premultiplied: (0.5, 0, 0, 0.5).
        var texture = new Texture(2, 2, "half red");
        for (var x = 0; x < 2; x++)
            for (var y = 0; y < 2; y++) texture.SetPixel(x, y, new Color(0.5f, 0, 0, 0.5f));
        texture.Apply();

        var p = Shoot(_ =>
        {
            var gui = new SceneObject("Gui").Add<GuiMeshes>();
            gui.Meshes.Add(Quad(100, 100, 300, 300, Color.white, texture) with { PremultipliedAlpha = true });
            gui.Meshes.Add(Quad(400, 100, 600, 300, Color.white, texture));
        });

        // Over black: premultiplied gives the stored 0.5 (128); plain alpha weighs it by its alpha once more (64).
        var pma = p.At(200, 749 - 200);
        var plain = p.At(500, 749 - 200);
        Assert.InRange(pma.Item1, 124, 132);
        Assert.InRange(plain.Item1, 60, 68);
        Assert.Equal((0, 0), (pma.Item2, plain.Item2));
    }

    [WindowFact]
    public void World_meshes_are_drawn_through_the_camera()
    {
        var p = Shoot(_ =>
        {
            var r = new SceneObject("World").Add<WorldMeshes>();
            r.Meshes.Add(Quad(-1, -1, 1, 1, new Color(0, 1, 0)));
            r.Meshes.Add(Quad(2, -1, 4, 1, new Color(1, 0, 0), clip: new Rect(0, 0, 1334, 375)));
        });

        // 100 pixels per unit around the centre (667, 375).
        Assert.Equal(Green, p.At(667, 375));
        Assert.Equal(Green, p.At(580, 300));
        Assert.Equal(Black, p.At(667, 250));
        // The clip keeps only the lower half of the red square.
        Assert.Equal(Red, p.At(967, 420));
        Assert.Equal(Black, p.At(967, 330));
    }
}
