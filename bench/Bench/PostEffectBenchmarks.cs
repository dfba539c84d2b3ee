/*
 * Builds one windowed scene per benchmark case and times whole engine frames of it.
 * BenchmarkDotNet runs the setup whose target is the case; that calls Build, which creates the
 * platform, context, camera and sprites, attaches one image effect and warms up. The benchmark
 * methods then share the same Frame call, so cases differ only in the effect on the camera. With
 * no display, Build leaves the platform and context null and Frame returns at once. Cleanup
 * releases what Build made.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;

namespace Bench;

/// <summary>
/// One 1334 x 750 frame in a window: a camera drawing 200 sprites (30 on a glowing layer), then
/// its image effects. Baseline: the same frame with one full-size pass-through blit. Goals: the
/// bloom chain at most 2x, grey and colour at most 1.2x. Needs a window (run under xvfb-run);
/// without a display every case does nothing and says so once.
/// </summary>
public class PostEffectBenchmarks
{
    private const int GlowLayer = 8;
    private RaylibPlatform? _platform;
    private EngineContext? _context;
    private EngineContext.CurrentScope _scope;

    /// <summary>Copies the picture as it is: what every effect costs at least.</summary>
    public sealed class PassThrough : Component, IImageEffect
    {
        public void RenderImage(RenderTexture source, RenderTexture? destination) => ImagePass.Blit(source, destination);
    }

    /// <summary>
    /// The effect is added after the scene exists and before the warm-up frames, so its first-use
    /// costs fall outside the measurement.
    /// </summary>
    private void Build(Action<SceneObject> addEffect)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("PostEffectBenchmarks: no display (DISPLAY is unset); skipped. Run under xvfb-run.");
            return;
        }
        _platform = new RaylibPlatform(new WindowSettings { Title = "bench", Width = 1334, Height = 750, Resizable = false, TargetFrameRate = 0 });
        _context = new EngineContext(_platform.Input, _platform.Graphics, _platform.RealTime);
        _scope = _context.MakeCurrent();
        _context.Scenes.AssetFolder = GameFolder();
        _context.Clock.TargetFrameRate = 0;

        var cam = new SceneObject("Main Camera") { Tag = Tags.MainCamera };
        cam.Transform.Position = new Vector3(0, 0, -10);
        var camera = cam.Add<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = 3.75f;
        var tex = new Texture(16, 16, "tile");
        // The fixed seed gives each case the same tile and sprite positions. Pixels and positions
        // draw from this one sequence, so changing the texture size also moves the sprites.
        var random = new Random(3);
        for (var i = 0; i < tex.Width; i++)
            for (var j = 0; j < tex.Height; j++)
                tex.SetPixel(i, j, new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble()));
        tex.Apply();
        var sprite = Sprite.FromTexture(tex, 16);
        for (var i = 0; i < 200; i++)
        {
            // Sprites 0 to 29 go on layer 8, the layer the bloom setup selects; the other 170 stay
            // on layer 0.
            var o = new SceneObject("s" + i) { Layer = i < 30 ? GlowLayer : 0 };
            o.Transform.Position = new Vector3(random.Next(-6, 7), random.Next(-3, 4), 0);
            o.Add<SpriteRenderer>().Sprite = sprite;
        }
        addEffect(cam);
        // Warm up: shaders compiled, textures made, pools filled.
        for (var i = 0; i < 5; i++) Frame();
        // A leak of one temporary per frame would leave five lent after the warm-up, so a limit of
        // one stops the run before it is measured.
        if (_context.Rendering.Pool.LentCount > 1) throw new InvalidOperationException("Temporaries are not given back.");
    }

    /// <summary>
    /// Climbs from the benchmark's output folder towards the root and takes the first "game" folder
    /// that holds "shaders"; a "game" folder without it is passed over.
    /// </summary>
    private static string GameFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var game = Path.Combine(dir.FullName, "game");
            if (Directory.Exists(Path.Combine(game, "shaders"))) return game;
        }
        throw new DirectoryNotFoundException("The sample game's shaders/ folder was not found above " + AppContext.BaseDirectory);
    }

    private static Shader Find(string name) => Shader.Find(name) ?? throw new InvalidOperationException($"Shader {name} missing.");

    [GlobalSetup(Target = nameof(PassThroughBlit))]
    public void SetUpPassThrough() => Build(o => o.Add<PassThrough>());

    [GlobalSetup(Target = nameof(Bloom))]
    public void SetUpBloom() => Build(o =>
    {
        var bloom = o.Add<BloomEffect>();
        bloom.material = new Material(Find("Hidden/Bloom"));
        // A bit mask, not a layer number: 1 << 8 is 256, which selects layer 8 alone.
        bloom.renderLayer = 1 << GlowLayer;
    });

    [GlobalSetup(Target = nameof(Grey))]
    public void SetUpGrey() => Build(o => o.Add<GrayScreen>().curShader = Find("Hidden/GrayScreen"));

    [GlobalSetup(Target = nameof(Colour))]
    public void SetUpColour() => Build(o =>
    {
        var c = o.Add<ColorScreen>();
        c.curShader = Find("Hidden/ColorScreen");
        c.color = new Color(1, 0.8f, 0.6f, 1);
    });

    [GlobalCleanup]
    public void Cleanup()
    {
        // The scope ends before the platform that its context was built on goes away.
        _scope.Dispose();
        _platform?.Dispose();
    }

    private void Frame()
    {
        if (_context is null || _platform is null) return;
        _context.Step(_platform.NextFrame(0));
    }

    [Benchmark(Baseline = true)]
    public void PassThroughBlit() => Frame();

    [Benchmark]
    public void Bloom() => Frame();

    [Benchmark]
    public void Grey() => Frame();

    [Benchmark]
    public void Colour() => Frame();
}
