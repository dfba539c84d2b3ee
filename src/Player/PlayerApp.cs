using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Input;
using Engine.Logging;
using Engine.Raylib;
using Engine.Rendering;
using Platform;
using Platform.Simulated;

namespace Player;

/// <summary>Runs a game folder: reads the command line, opens the backend, loads scene 0 and steps frames.</summary>
public static class PlayerApp
{
    public static int Run(string[] args, TextWriter? output = null, TextWriter? errors = null)
    {
        output ??= Console.Out;
        errors ??= Console.Error;
        var parsed = CommandLine.Parse(args);
        output.Write(parsed.Output);
        errors.Write(parsed.Errors);
        if (!parsed.ShouldRun) return parsed.ExitCode;

        var sink = new ConsoleSink();
        Log.AddSink(sink);
        try
        {
            return Run(parsed.Options!, output, errors);
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    public static int Run(PlayerOptions options, TextWriter output, TextWriter errors)
    {
        GameFolder game;
        try
        {
            game = GameFolder.Open(options.GameDir);
            Directory.CreateDirectory(options.DataDir);
        }
        catch (GameFolderException e)
        {
            return Fail(errors, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail(errors, $"The data folder {options.DataDir} cannot be made: {e.Message}");
        }

        // The host's two folders: packaged content is the game folder, saved files go to the data
        // folder. The boot sets the file roots from these.
        HostPaths.packagedAssetsPath = game.Root;
        HostPaths.persistentDataPath = options.DataDir;
        // The scripts find the update server here; empty tells them to skip the update road. Set
        // on every run, so an address from an earlier run in the same process never lingers.
        AppConst.UpdateResUrl = options.UpdateUrl ?? "";
        if (game.LooksLikeSource)
            Log.Warning($"{game.Root} holds its scripts under scripts/, as the source folder does; the Player runs the built folder, where they sit at the root.");

        // The simulated device: the settings file given, else the game's own, else the defaults.
        SimulatedDeviceSettings deviceSettings;
        try
        {
            deviceSettings = options.DeviceFile is { } deviceFile
                ? SimulatedDeviceSettings.Load(deviceFile)
                : SimulatedDeviceSettings.ForGame(game.Root);
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            return Fail(errors, $"The device settings {options.DeviceFile} cannot be used: {e.Message}");
        }

        IFrameBackend backend;
        try
        {
            backend = options.Headless ? new HeadlessBackend() : new WindowBackend(game.Title);
        }
        catch (Exception e) when (e is WindowException or DllNotFoundException or InvalidOperationException)
        {
            return Fail(errors, $"The window cannot be opened: {e.Message}");
        }

        using (backend)
        {
            var input = options.Presses.Count == 0 ? backend.Input : new PressedKeys(backend.Input, options.Presses);
            var context = new EngineContext(input, backend.Graphics, backend.RealTime);
            using var current = context.MakeCurrent();
            HostWiring.RegisterTypes();

            var device = SimulatedDevice.Create(deviceSettings);
            using var installed = device.Install();
            device.Notifications.Delivered += d => Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Player: notification {0} delivered: {1} / {2}", d.Request.Id, d.Request.Title, d.Request.Message));
            DeviceServices.Attach(context);
            context.Scenes.AssetFolder = game.Root;
            context.Scenes.SetBuildList(game.Scenes);

            try
            {
                return RunFrames(options, backend, context, errors);
            }
            finally
            {
                // The Lua state is native memory: release it with the engine it ran in.
                LuaEnvSingleton.destroyEnv();
            }
        }
    }

    private static int RunFrames(PlayerOptions options, IFrameBackend backend, EngineContext context, TextWriter errors)
    {
        var load = context.Scenes.LoadNow(0);
        if (!load.Succeeded)
            return Fail(errors, $"The game cannot start: {load.Error}");

        var frames = 0;
        while (!context.QuitRequested && (options.Frames is not int limit || frames < limit))
        {
            var delta = backend.NextFrame(context.Clock.TargetFrameRate);
            if (options.Screenshot is { } shot && options.Frames is int n && frames == n - 1)
                backend.RequestScreenshot(shot);
            context.Step(delta);
            frames++;
        }

        if (options.Screenshot is { } path)
        {
            // The loop ended on a close or a quit, not a frame count: draw one more frame for the picture.
            if (!backend.ScreenshotWritten)
            {
                backend.RequestScreenshot(path);
                context.Step(backend.NextFrame(context.Clock.TargetFrameRate));
            }
            if (!backend.ScreenshotWritten || !File.Exists(path))
                return Fail(errors, $"The screenshot could not be written to {path}.");
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: {0} frames in {1:F2} s.", frames, backend.RealTime()));
        return CommandLine.ExitOk;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("Player: " + message);
        return CommandLine.ExitGameFailed;
    }
}

/// <summary>Another source's input with the given keys held for one frame each (frame 1 is the first poll).</summary>
internal sealed class PressedKeys(IInputSource inner, IReadOnlyList<KeyPress> presses) : IInputSource
{
    private int _frame;

    public void Poll(InputFrame frame)
    {
        inner.Poll(frame);
        _frame++;
        foreach (var p in presses)
        {
            if (p.Frame != _frame) continue;
            frame.KeyHeld[(int)p.Key] = true;
            Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: pressed {0} at frame {1}", p.Key, _frame));
        }
    }
}

/// <summary>What the Player's loop needs of a backend: input, graphics, a clock and frame pacing.</summary>
internal interface IFrameBackend : IDisposable
{
    IInputSource Input { get; }
    IGraphicsBackend Graphics { get; }
    double RealTime();

    /// <summary>Paces to the target rate and returns the real duration of the previous frame.</summary>
    float NextFrame(int targetFrameRate);

    void RequestScreenshot(string path);
    bool ScreenshotWritten { get; }
}

internal sealed class WindowBackend(string title) : IFrameBackend
{
    private readonly RaylibPlatform _platform = new(new WindowSettings { Title = title });

    public IInputSource Input => _platform.Input;
    public IGraphicsBackend Graphics => _platform.Graphics;
    public double RealTime() => _platform.RealTime();
    public float NextFrame(int targetFrameRate) => _platform.NextFrame(targetFrameRate);
    public void RequestScreenshot(string path) => _platform.Graphics.RequestScreenshot(path);
    public bool ScreenshotWritten => _platform.Graphics.LastScreenshot is not null;
    public void Dispose() => _platform.Dispose();
}

/// <summary>The same loop with nothing on screen, paced by sleeping so it does not spin a core.</summary>
internal sealed class HeadlessBackend : IFrameBackend
{
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _frameStart = -1;
    private double _previousStart;

    public IInputSource Input { get; } = new NullInput();
    public IGraphicsBackend Graphics { get; } = new NullGraphics();
    public double RealTime() => _clock.Elapsed.TotalSeconds;

    public float NextFrame(int targetFrameRate)
    {
        var now = RealTime();
        if (_frameStart < 0)
        {
            _frameStart = now;
            _previousStart = now;
            return targetFrameRate > 0 ? 1f / targetFrameRate : 0f;
        }
        if (targetFrameRate > 0)
        {
            var due = _frameStart + 1.0 / targetFrameRate;
            var wait = due - now;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            now = RealTime();
        }
        _previousStart = _frameStart;
        _frameStart = now;
        return (float)(_frameStart - _previousStart);
    }

    public void RequestScreenshot(string path) { }
    public bool ScreenshotWritten => false;
    public void Dispose() { }
}
