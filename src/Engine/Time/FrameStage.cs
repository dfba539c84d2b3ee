namespace Engine.Time;

/// <summary>
/// The stretches of one frame, in the order they run, for timing them. Hooks count in the stage
/// they run in: after-input hooks in <see cref="Input"/>, fixed-step hooks in
/// <see cref="FixedSteps"/>, after-frame hooks in <see cref="Frame"/>, before-render hooks in
/// <see cref="LateFrame"/>, end-of-frame hooks in <see cref="EndOfFrame"/>.
/// </summary>
public enum FrameStage
{
    /// <summary>The frame host waiting for the frame's slot and measuring the last frame.</summary>
    Pace,

    /// <summary>Reading input, focus, pause and quit events.</summary>
    Input,

    /// <summary>Start callbacks of components added since the last frame.</summary>
    Starts,

    /// <summary>All fixed steps of this frame, with the starts they cause.</summary>
    FixedSteps,

    /// <summary>Frame callbacks.</summary>
    Frame,

    /// <summary>Routines resumed once per frame.</summary>
    Routines,

    /// <summary>Late-frame callbacks.</summary>
    LateFrame,

    /// <summary>Cameras drawing the scene.</summary>
    Render,

    /// <summary>The immediate GUI pass.</summary>
    Gui,

    /// <summary>End-of-frame routines.</summary>
    EndOfFrame,

    /// <summary>The backend showing the frame.</summary>
    Present,

    /// <summary>Delayed destroys, scene switches, debug lines that expired, destroyed objects swept.</summary>
    Cleanup,

    /// <summary>The frame is over.</summary>
    Done,
}

/// <summary>Told where each stage of a frame begins (the previous one ends there). Calls come on the main thread.</summary>
public interface IFrameObserver
{
    void StageBegins(FrameStage stage);

    /// <summary>A named piece of work inside the current stage begins (a script hook, say); spans may nest.</summary>
    void SpanBegins(string name)
    {
    }

    /// <summary>The innermost open span ends.</summary>
    void SpanEnds()
    {
    }
}
