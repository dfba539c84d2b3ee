using Engine.Input;
using Engine.Rendering;

namespace Engine.Time;

/// <summary>Where a frame host gets its frames: the real time the engine reads and the pace frames run at.</summary>
public interface IFrameClock
{
    /// <summary>Real seconds since the clock started.</summary>
    double RealTime();

    /// <summary>
    /// Waits until the next frame is due at <paramref name="targetFrameRate"/> (zero or less: no
    /// wait) and returns the real seconds the previous frame took, the wait included.
    /// </summary>
    float NextFrame(int targetFrameRate);
}

/// <summary>What a frame host runs on: input, graphics and a clock (a window, nothing at all, a test's fakes).</summary>
public interface IFrameBackend : IDisposable
{
    IInputSource Input { get; }

    IGraphicsBackend Graphics { get; }

    IFrameClock Clock { get; }
}

/// <summary>A backend put together from parts; it owns none of them.</summary>
public sealed class FrameBackend(IInputSource input, IGraphicsBackend graphics, IFrameClock clock) : IFrameBackend
{
    public IInputSource Input { get; } = input;

    public IGraphicsBackend Graphics { get; } = graphics;

    public IFrameClock Clock { get; } = clock;

    /// <summary>Nothing on screen, no input, frames paced by sleeping on the wall clock.</summary>
    public static FrameBackend Headless() => new(new NullInput(), new NullGraphics(), new PacedClock());

    public void Dispose() { }
}
