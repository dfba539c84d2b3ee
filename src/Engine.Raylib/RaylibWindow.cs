using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Engine.Raylib;

/// <summary>How the window opens.</summary>
public sealed record WindowSettings
{
    public string Title { get; init; } = "LuaHost";
    public int Width { get; init; } = 1334;
    public int Height { get; init; } = 750;
    public bool Resizable { get; init; } = true;
    /// <summary>Frames per second to pace to at start; the engine clock's target takes over once running.</summary>
    public int TargetFrameRate { get; init; } = 60;
}

/// <summary>
/// The one native window. Raylib keeps global state, so only one may be open per process.
/// All calls belong to the thread that opened it.
/// </summary>
public sealed class RaylibWindow : IDisposable
{
    private static int _open;
    private int _pacedRate = int.MinValue;
    private bool _disposed;
    private bool _inFrame;

    public RaylibWindow(WindowSettings settings)
    {
        if (Interlocked.Exchange(ref _open, 1) == 1)
            throw new InvalidOperationException("A window is already open in this process.");
        try
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
                && OperatingSystem.IsLinux())
                throw new WindowException("No display to open a window on (DISPLAY is unset). Use --headless, or run under xvfb-run.");

            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Open(settings);
            // Esc belongs to the game, not to raylib's built-in close key.
            Raylib_cs.Raylib.SetExitKey(KeyboardKey.Null);
            Settings = settings;
            PaceTo(settings.TargetFrameRate);
        }
        catch
        {
            if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.CloseWindow();
            Volatile.Write(ref _open, 0);
            throw;
        }
    }

    public WindowSettings Settings { get; }

    // An X server refuses connections for a moment while it resets (it does when its last client
    // leaves, as between two windows under a bare virtual screen); a few tries ride that out.
    private const int OpenAttempts = 4;

    private static void Open(WindowSettings settings)
    {
        var x11 = X11Display.Applies;
        string? why = null;
        for (var attempt = 1; attempt <= OpenAttempts; attempt++)
        {
            if (attempt > 1) Thread.Sleep(100 << (attempt - 2));
            // Raylib does not stop when its window set-up fails; it calls OpenGL anyway. So the
            // display is tried first, and the GL libraries stay loaded between windows.
            X11Display.Connection? held = null;
            if (x11)
            {
                held = X11Display.Open(out why);
                if (held is null) continue;
                X11Display.KeepGlLoaded();
            }
            using (held)
            {
                var flags = (ConfigFlags)0;
                if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
                Raylib_cs.Raylib.SetConfigFlags(flags);
                Raylib_cs.Raylib.InitWindow(Math.Max(1, settings.Width), Math.Max(1, settings.Height), settings.Title);
            }
            if (Raylib_cs.Raylib.IsWindowReady()) return;
            why = "no usable OpenGL display";
        }
        var display = x11 ? $" on DISPLAY={Environment.GetEnvironmentVariable("DISPLAY")}" : "";
        throw new WindowException($"The window could not be opened{display}: {why}.");
    }

    /// <summary>Width of the drawable area in pixels.</summary>
    public int Width => Raylib_cs.Raylib.GetRenderWidth();

    /// <summary>Height of the drawable area in pixels.</summary>
    public int Height => Raylib_cs.Raylib.GetRenderHeight();

    public bool CloseRequested => Raylib_cs.Raylib.WindowShouldClose();

    public bool Focused => Raylib_cs.Raylib.IsWindowFocused();

    public bool Minimized => Raylib_cs.Raylib.IsWindowMinimized();

    /// <summary>Seconds the last frame took, pacing included.</summary>
    public float FrameTime => Raylib_cs.Raylib.GetFrameTime();

    /// <summary>Seconds since the window opened, from raylib's monotonic timer.</summary>
    public double Time => Raylib_cs.Raylib.GetTime();

    /// <summary>Sets the pace of frames; zero or less runs unpaced.</summary>
    public void PaceTo(int framesPerSecond)
    {
        if (framesPerSecond == _pacedRate) return;
        _pacedRate = framesPerSecond;
        Raylib_cs.Raylib.SetTargetFPS(framesPerSecond > 0 ? framesPerSecond : 0);
    }

    public void SetTitle(string title) => Raylib_cs.Raylib.SetWindowTitle(title);

    public void BeginFrame()
    {
        if (_inFrame) return;
        _inFrame = true;
        Raylib_cs.Raylib.BeginDrawing();
    }

    /// <summary>Shows the frame, then waits out the rest of the frame time and polls input.</summary>
    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        Raylib_cs.Raylib.EndDrawing();
    }

    /// <summary>
    /// Writes what has been drawn so far this frame as a PNG. Call it before <see cref="EndFrame"/>:
    /// after the swap the back buffer holds nothing defined.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        try
        {
            // A missing folder is the caller's mistake to report, not one to paper over.
            // ExportImage picks the format from the extension: always give it ".png".
            var named = path.EndsWith(".png", StringComparison.OrdinalIgnoreCase);
            var target = named ? path : path + ".png";
            if (!Raylib_cs.Raylib.ExportImage(image, target))
                throw new IOException($"The screenshot could not be written to {target}.");
            if (!named) File.Move(target, path, overwrite: true);
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
        }
    }

    internal static RlColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_inFrame) EndFrame();
        Raylib_cs.Raylib.CloseWindow();
        Volatile.Write(ref _open, 0);
    }
}

/// <summary>The window could not be opened or used.</summary>
public sealed class WindowException(string message) : Exception(message);
