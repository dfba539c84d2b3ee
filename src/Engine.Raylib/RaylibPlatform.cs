using Engine.Input;
using Engine.Rendering;
using Engine.Time;

namespace Engine.Raylib;

/// <summary>
/// The window as a frame backend: its input source, graphics and clock, ready for a frame host.
/// Frame pacing happens when a frame is presented (the end of each engine step).
/// </summary>
public sealed class RaylibPlatform : IFrameBackend, IFrameClock
{
    private bool _firstFrame = true;

    public RaylibPlatform(WindowSettings? settings = null)
    {
        Window = new RaylibWindow(settings ?? new WindowSettings());
        Input = new RaylibInput();
        Graphics = new RaylibGraphics(Window);
    }

    public RaylibWindow Window { get; }

    public RaylibInput Input { get; }

    public RaylibGraphics Graphics { get; }

    private RaylibAudio? _audio;

    /// <summary>The sound device (opened on first use), or silence when there is none.</summary>
    public RaylibAudio Audio => _audio ??= new RaylibAudio();

    IInputSource IFrameBackend.Input => Input;

    IGraphicsBackend IFrameBackend.Graphics => Graphics;

    IFrameClock IFrameBackend.Clock => this;

    /// <summary>Real seconds since the window opened: a wall-clock source for the engine's clock.</summary>
    public double RealTime() => Window.Time;

    /// <summary>Applies the target frame rate (zero or less: unpaced) and returns the real time the previous frame took, pacing included.</summary>
    public float NextFrame(int targetFrameRate)
    {
        Window.PaceTo(targetFrameRate);
        if (_firstFrame)
        {
            _firstFrame = false;
            return targetFrameRate > 0 ? 1f / targetFrameRate : 0f;
        }
        return Window.FrameTime;
    }

    public void Dispose()
    {
        _audio?.Dispose();
        Graphics.Dispose();
        Window.Dispose();
    }
}
