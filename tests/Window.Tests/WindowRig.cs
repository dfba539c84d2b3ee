using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Raylib;
using Engine.Rendering;

namespace Window.Tests;

/// <summary>The raylib window as the backend of an engine rig inside the test process, with screenshots.</summary>
public sealed class WindowRig : IDisposable
{
    private readonly EngineRig _engine;

    public WindowRig(string title = "test")
    {
        Platform = new RaylibPlatform(new WindowSettings { Title = title });
        _engine = new EngineRig(Platform);
    }

    public RaylibPlatform Platform { get; }

    public TempFolder Dir { get; } = new();

    public EngineContext Context => _engine.Context;

    public void Step(int frames = 1) => _engine.Step(frames);

    /// <summary>Steps one frame and returns the picture of it.</summary>
    public Picture Shot()
    {
        var path = Dir[$"shot{Guid.NewGuid():N}.png"];
        Platform.Graphics.RequestScreenshot(path);
        Step();
        Assert.Equal(path, Platform.Graphics.LastScreenshot);
        return Picture.Load(path);
    }

    /// <summary>An orthographic camera showing 7.5 units of height at 100 px per unit, clearing to <paramref name="background"/>.</summary>
    public Camera Camera(Color background)
    {
        var cam = new SceneObject("Camera").Add<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 3.75f;
        cam.Background = background;
        cam.Transform.Position = new Vector3(0, 0, -10);
        return cam;
    }

    public void Dispose()
    {
        _engine.Dispose();
        Dir.Dispose();
    }
}
