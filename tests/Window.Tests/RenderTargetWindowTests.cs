/*
 * Draws small scenes into a real window and checks pixels of the screenshots, to test shader
 * compilation, a full-screen image effect and a lowered rendering resolution. A test creates a
 * rig, adds a camera and quads through it, then calls Shot, which runs a frame and loads the
 * picture it left. Scene objects are created without being handed a context, so they depend on the
 * one the rig has made current. The camera shows 7.5 world units over 750 window pixels, so 100
 * pixels make one unit; the sampled positions follow from that.
 */
using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;

namespace Window.Tests;

/// <summary>A window, an engine context drawing into it, and the sample game's shaders.</summary>
internal sealed class RenderRig : IDisposable
{
    public readonly RaylibPlatform Platform = new(new WindowSettings { Title = "render" });
    public readonly EngineContext Context;
    private readonly EngineContext.CurrentScope _scope;
    private readonly TempFolder _dir = new();

    public RenderRig()
    {
        Context = new EngineContext(Platform.Input, Platform.Graphics, Platform.RealTime);
        // Has to happen before Camera or Quad is called, since both create scene objects without
        // naming a context.
        _scope = Context.MakeCurrent();
        Context.Scenes.AssetFolder = Path.Combine(AppContext.BaseDirectory, "game");
    }

    public RaylibGraphics Graphics => Platform.Graphics;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Context.Step(Platform.NextFrame(Context.Clock.TargetFrameRate));
    }

    /// <summary>A screenshot of the next frame; copied as NAME.png into the folder RENDER_TEST_SHOTS names, when set, for looking at.</summary>
    public Picture Shot([System.Runtime.CompilerServices.CallerMemberName] string name = "")
    {
        // A fresh name per shot keeps a second shot in the same test from loading the first one's
        // picture. The request must precede Step, because the frame run there produces the file.
        var path = _dir[$"shot{Guid.NewGuid():N}.png"];
        Platform.Graphics.RequestScreenshot(path);
        Step();
        if (Environment.GetEnvironmentVariable("RENDER_TEST_SHOTS") is { Length: > 0 } keep)
        {
            Directory.CreateDirectory(keep);
            File.Copy(path, Path.Combine(keep, name + ".png"), overwrite: true);
        }
        return Picture.Load(path);
    }

    public Camera Camera(Color background, string name = "Camera")
    {
        var cam = new SceneObject(name).Add<Camera>();
        cam.Orthographic = true;
        // Half the height of the view, so 7.5 units fill the 750 px window from top to bottom.
        cam.OrthographicSize = 3.75f;
        cam.Background = background;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    /// <summary>A flat-coloured quad of w x h world units centred at (x, y).</summary>
    public SpriteRenderer Quad(Color color, float x, float y, float w, float h, int layer = 0, string name = "Quad")
    {
        var tex = new Texture(4, 4, name);
        tex.Fill(color);
        tex.Apply();
        tex.Filter = FilterMode.Point;
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = new Vector3(x, y, 0);
        o.Transform.LocalScale = new Vector3(w, h, 1);
        var r = o.Add<SpriteRenderer>();
        // 4 texels at 4 per unit make a sprite one unit wide, so LocalScale alone gives the size
        // in world units.
        r.Sprite = Sprite.FromTexture(tex, pixelsPerUnit: 4);
        return r;
    }

    public void Dispose()
    {
        _scope.Dispose();
        Platform.Dispose();
        _dir.Dispose();
    }
}

[Collection(WindowCollection.Name)]
public class RenderTargetWindowTests
{
    /// <summary>Blits through a material, for testing a shader alone.</summary>
    private sealed class Pass : Component, IImageEffect
    {
        public Material? Material;
        public void RenderImage(RenderTexture source, RenderTexture? destination) => ImagePass.Blit(source, destination, Material);
    }

    /// <summary>
    /// Compares red, green and blue only; alpha is ignored.
    /// </summary>
    private static bool Near((byte R, byte G, byte B, byte A) p, int r, int g, int b, int tolerance = 2) =>
        Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance;

    [WindowFact]
    public void Every_shader_of_the_sample_game_compiles_here()
    {
        using var rig = new RenderRig();
        var names = rig.Context.Rendering.Shaders.Names.ToList();
        // Without a minimum count, an empty shader list would pass the check below with nothing
        // tested.
        Assert.True(names.Count >= 10, string.Join(", ", names));
        var failed = names.Where(n => !Shader.Find(n)!.IsSupported).ToList();
        Assert.Empty(failed);
    }

    [WindowFact]
    public void The_grey_pass_turns_every_pixel_into_its_luminance()
    {
        using var rig = new RenderRig();
        var cam = rig.Camera(new Color(0, 0, 1));
        rig.Quad(Color.FromBytes(200, 50, 20), 0, 0, 4, 4);
        var grey = new Material(Shader.Find("Hidden/GrayScreen")!);
        grey.SetFloat("_LuminosityAmount", 1f);
        cam.Owner.Add<Pass>().Material = grey;

        var p = rig.Shot();
        // With the weights 0.299, 0.587 and 0.114 the quad gives 59.8 + 29.4 + 2.3, about 91, and
        // the blue background 0.114 x 255, about 29.
        Assert.True(Near(p.At(667, 375), 91, 91, 91), $"{p.At(667, 375)}");
        Assert.True(Near(p.At(20, 20), 29, 29, 29), $"{p.At(20, 20)}");

        grey.SetFloat("_LuminosityAmount", 0f);
        p = rig.Shot();
        Assert.True(Near(p.At(667, 375), 200, 50, 20), $"{p.At(667, 375)}");
        // Render textures borrowed for the effect must all be back in the pool after the two
        // frames.
        Assert.Equal(0, rig.Context.Rendering.Pool.LentCount);
    }

    [WindowFact]
    public void A_lower_rendering_resolution_is_drawn_scaled_to_the_whole_window()
    {
        using var rig = new RenderRig();
        rig.Camera(new Color(0, 0, 1));
        // Left third of the view, 1334 / 3 px wide at full size.
        rig.Quad(new Color(1, 0, 0), -5.0f * 1334 / 750 * 0.75f + 2.5f, 0, 5, 7.5f);
        Screen.SetResolution(667, 375, false);
        rig.Step();
        Assert.Equal((667, 375), (Screen.Width, Screen.Height));
        var p = rig.Shot();
        Assert.Equal((1334, 750), (p.Width, p.Height));
        // The quad reaches from -6.67 to -1.67 units, window pixels 0 to 500, so x = 100 is red
        // and x = 1200 shows the background.
        Assert.True(Near(p.At(100, 375), 255, 0, 0), $"{p.At(100, 375)}");
        Assert.True(Near(p.At(1200, 700), 0, 0, 255), $"{p.At(1200, 700)}");
        // The mouse comes in rendering pixels, bottom-left origin: window (100, 50) from the top left.
        Raylib_cs.Raylib.SetMousePosition(100, 50);
        rig.Step();
        // Half resolution turns (100, 50) into (50, 25), and counting from the bottom gives 375 -
        // 25 = 350.
        Assert.Equal(new Vector2(50, 375 - 25), rig.Context.Input.MousePosition);

        // Zero by zero returns to the window's own size, after which the mouse is no longer
        // scaled.
        Screen.SetResolution(0, 0, false);
        rig.Step();
        Assert.Equal((1334, 750), (Screen.Width, Screen.Height));
        Raylib_cs.Raylib.SetMousePosition(100, 50);
        rig.Step();
        Assert.Equal(new Vector2(100, 750 - 50), rig.Context.Input.MousePosition);
    }
}
