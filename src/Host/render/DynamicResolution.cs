using System.Globalization;
using Engine.Core;
using Engine.Rendering;
using Engine.Time;

/// <summary>
/// Lowers the rendering resolution in steps while the game runs slowly and raises it again while
/// it runs fast, between 69 % of the native size and the native size. The resolution state is
/// shared by every instance and kept across scenes, so each scene's instance goes on from where the
/// previous one stopped. The overlay goes to a <see cref="GuiLabel"/> on the same object.
/// </summary>
public class DynamicResolution : Component
{
    /// <summary>Whether the overlay label shows the figures (default true).</summary>
    public bool EnableText = true;
    /// <summary>True deactivates the object when it starts, so nothing is changed or measured.</summary>
    public bool DisableResolutionChangesAndEvaluation;
    /// <summary>A factor applied to the resolution when the first instance starts (default 1: none).</summary>
    public float StartingRatioOverride = 1f;
    /// <summary>True measures but never changes the resolution.</summary>
    public bool StaticResolution;
    /// <summary>Decide on the scene's average frame rate rather than the last half second's (default true).</summary>
    public bool BasedOnSceneAvg = true;
    /// <summary>How many more steps may be taken; -1 for no limit (default 1).</summary>
    public int InvokeRecursively = 1;
    /// <summary>Apply a decided step only at the next scene's start (default true).</summary>
    public bool OnlyOnSceneChange = true;
    /// <summary>Below this frame rate the resolution steps down (default 29).</summary>
    public int InferiorFpsLimit = 29;
    /// <summary>At or above this frame rate a lowered resolution steps up (default 49).</summary>
    public int SuperiorFpsLimit = 49;
    /// <summary>The refresh rate asked for with each resolution change (default 60).</summary>
    public int TargetFps = 60;

    /// <summary>Seconds of each frame-rate measurement.</summary>
    public const float startingPeriod = 0.5f;
    /// <summary>Seconds between two decisions.</summary>
    public const float regimePeriod = 2f;
    /// <summary>Seconds of a scene before its average counts.</summary>
    public const float avgFpsStartPeriod = 2f;

    // Shared by all instances for the whole process.
    /// <summary>The native width in pixels, taken when the first instance started; shared by all instances.</summary>
    public static int originalwidth;
    /// <summary>The native height in pixels, taken when the first instance started; shared by all instances.</summary>
    public static int originalheight;
    private static int _currentWidth;
    private static int _currentHeight;
    private static int _lastSceneAvgFps;
    private static float _period = startingPeriod;

    /// <summary>True once any change has been made or evaluated.</summary>
    public static bool resized;

    private int _periodFrames;
    private double _periodEnd;
    private int _fps;
    private int _avgFrames;
    private int _avgFps;
    private bool _averaging;
    private int _minWidth;
    private int _minHeight;
    private float _ratio = 1f;
    private double? _evaluateAt;

    /// <summary>The width the next change applies, in pixels.</summary>
    public static int CurrentWidth => _currentWidth;
    /// <summary>The height the next change applies, in pixels.</summary>
    public static int CurrentHeight => _currentHeight;
    /// <summary>The average frame rate of the last scene measured, or 0.</summary>
    public static int LastSceneAvgFps => _lastSceneAvgFps;

    /// <summary>Frames per second over the last measurement.</summary>
    public int CurrentFps => _fps;
    /// <summary>The scene's average frames per second.</summary>
    public int CurrentAvgFps => _avgFps;
    /// <summary>The lowest width a step goes down to (69 % of the native width).</summary>
    public int MinimumWidth => _minWidth;
    /// <summary>The lowest height a step goes down to (69 % of the native height).</summary>
    public int MinimumHeight => _minHeight;

    /// <summary>Forgets the shared state, as at process start (for tests and restarts).</summary>
    public static void ResetShared()
    {
        originalwidth = originalheight = 0;
        _currentWidth = _currentHeight = 0;
        _lastSceneAvgFps = 0;
        _period = startingPeriod;
        resized = false;
    }

    private GuiLabel? Overlay => Owner.Get<GuiLabel>();

    protected override void OnStart()
    {
        Owner.SetActive(!DisableResolutionChangesAndEvaluation);
        _period = startingPeriod;
        if (originalwidth <= 0 || originalheight <= 0)
        {
            originalwidth = Screen.Width;
            originalheight = Screen.Height;
        }
        if (_currentWidth <= 0 || _currentHeight <= 0)
        {
            _currentWidth = originalwidth;
            _currentHeight = originalheight;
        }
        _minWidth = (int)(originalwidth * 0.69f);
        _minHeight = (int)(originalheight * 0.69f);
        _ratio = resized ? 1f : StartingRatioOverride;
        _periodEnd = Clock.RealTime + _period;
        RefreshOverlay();
        if (_ratio != 1f)
        {
            Resize((int)(_ratio * _currentWidth), (int)(_ratio * _currentHeight));
        }
        else if (resized && OnlyOnSceneChange)
        {
            Resize(_currentWidth, _currentHeight);
            _lastSceneAvgFps = 0;
        }
        if (StaticResolution) return;
        if (InvokeRecursively == -1 || InvokeRecursively > 0) _evaluateAt = Clock.RealTime + regimePeriod;
    }

    /// <summary>
    /// Asks for the resolution and remembers it as the current one, so a starting ratio is where
    /// later steps start from (never a step "down" that raises it).
    /// </summary>
    private void Resize(int width, int height)
    {
        XDebug.Log(string.Format(CultureInfo.InvariantCulture, "resizing to {0}x{1}", width, height));
        Screen.SetResolution(width, height, true, TargetFps);
        _currentWidth = width;
        _currentHeight = height;
        resized = true;
    }

    protected override void OnFrame()
    {
        _periodFrames++;
        _avgFrames++;
        var now = Clock.RealTime;
        if (now > _periodEnd)
        {
            var fps = (int)(_periodFrames / _period);
            if (fps < _fps) _averaging = true;
            _fps = fps;
            _periodFrames = 0;
            _periodEnd += _period;
        }
        if (BasedOnSceneAvg)
        {
            var since = Clock.SceneTime;
            if (_averaging && since > avgFpsStartPeriod)
            {
                _avgFps = (int)(_avgFrames / since);
                _lastSceneAvgFps = _avgFps;
            }
            else
            {
                _avgFps = _fps;
                _avgFrames = (int)(_fps * since);
            }
        }
        RefreshOverlay();
        if (_evaluateAt is { } at && now >= at)
        {
            _evaluateAt = null;
            refreshResolution();
        }
    }

    /// <summary>Decides a step down or up from the frame rate and schedules the next decision.</summary>
    public void refreshResolution()
    {
        int fps;
        if (BasedOnSceneAvg) fps = _lastSceneAvgFps > 0 ? _lastSceneAvgFps : _avgFps;
        else fps = _fps;

        var stepped = false;
        if (fps >= 1 && fps < InferiorFpsLimit && _currentHeight > _minHeight)
        {
            var factor = resized ? 0.92f : 0.82f;
            _currentHeight = Math.Max((int)(_currentHeight * factor), _minHeight);
            _currentWidth = Math.Max((int)(_currentWidth * factor), _minWidth);
            if (!OnlyOnSceneChange) Resize(_currentWidth, _currentHeight);
            stepped = true;
        }
        else if (resized && fps >= SuperiorFpsLimit && _currentHeight < originalheight)
        {
            _currentHeight = Math.Min((int)(_currentHeight * 1.1f), originalheight);
            _currentWidth = Math.Min((int)(_currentWidth * 1.1f), originalwidth);
            if (!OnlyOnSceneChange) Resize(_currentWidth, _currentHeight);
            stepped = true;
        }
        resized = true;
        if (stepped && InvokeRecursively > 0) InvokeRecursively--;
        if (InvokeRecursively == -1 || InvokeRecursively > 0) _evaluateAt = Clock.RealTime + regimePeriod;
    }

    /// <summary>The overlay text as it reads now.</summary>
    public string OverlayText()
    {
        var c = CultureInfo.InvariantCulture;
        var text = string.Format(c, "{0} FPS - {8} Avg FPS\nResolution at next refresh: {1}x{2}\nOriginal resolution: {3}x{4}\nCurrent res and modifier: {5}x{6} * {7}",
            _fps, _currentWidth, _currentHeight, originalwidth, originalheight, Screen.Width, Screen.Height, _ratio, _avgFps);
        text += "\nMode: " + (OnlyOnSceneChange ? "only at scene change" : "can change during scene") + " ";
        text += InvokeRecursively == -1 ? "recursively" : InvokeRecursively.ToString(c) + " times\n      ";
        if (BasedOnSceneAvg) text += "based on scene average";
        return text;
    }

    // No text element on the object: no overlay, and nothing to fail on.
    private void RefreshOverlay()
    {
        if (Overlay is not { } label) return;
        label.Text = EnableText ? OverlayText() : "";
    }
}
