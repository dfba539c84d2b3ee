using System.Globalization;
using Engine.Logging;
using Engine.Raylib;
using Engine.Rendering;
using Engine.Time;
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

        options = options.ForGame(game);

        // The host's two folders: packaged content is the game folder, saved files go to the data
        // folder. The boot sets the file roots from these.
        HostPaths.packagedAssetsPath = game.Root;
        HostPaths.persistentDataPath = options.DataDir;
        // The scripts find the update server here; empty tells them to skip the update road. Set
        // on every run, so an address from an earlier run in the same process never lingers.
        AppConst.UpdateResUrl = options.UpdateUrl ?? "";
        ScriptSandbox.Development = options.Development;
        Scripting.LuaState.DefaultMemoryLimit = options.LuaMemoryLimit;
        SpriteNum.RandomOnSpace = options.Development;
        Scripting.LuaState.DefaultCallTimeLimit = options.ScriptTimeLimit;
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

        // A trace that cannot be written makes --profile useless: say so before anything opens.
        Host.Workbench.FrameTrace? trace = null;
        if (options.ProfileFile is { } traceFile)
        {
            try
            {
                trace = Host.Workbench.FrameTrace.Create(traceFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                return Fail(errors, $"The trace file {traceFile} cannot be written: {e.Message}");
            }
        }

        IFrameBackend backend;
        try
        {
            backend = options.Headless ? FrameBackend.Headless() : new RaylibPlatform(new WindowSettings { Title = game.Title });
        }
        catch (Exception e) when (e is WindowException or DllNotFoundException or InvalidOperationException)
        {
            trace?.Dispose();
            return Fail(errors, $"The window cannot be opened: {e.Message}");
        }

        using (backend)
        {
            var input = options.Presses.Count == 0 ? backend.Input : new PressedKeys(backend.Input, options.Presses);
            if (options.Drags.Count > 0) input = new DraggingMouse(input, options.Drags);
            IFrameClock clock = options.FixedStep is float step ? new SteppedClock(backend.Clock, step) : backend.Clock;
            var host = new FrameHost(new FrameBackend(input, backend.Graphics, clock));
            var context = host.Context;
            context.Scenes.FinishReadsInFrame = options.FixedStep is not null;
            using var current = context.MakeCurrent();
            if (options.AudioLog) context.Audio.Backend = new Engine.Audio.LoggingAudio();
            else if (backend is RaylibPlatform window) context.Audio.Backend = window.Audio;
            HostBoot.Prepare();

            var device = SimulatedDevice.Create(deviceSettings);
            using var installed = device.Install();
            device.Notifications.Delivered += d => Log.Info(string.Format(CultureInfo.InvariantCulture,
                "Player: notification {0} delivered: {1} / {2}", d.Request.Id, d.Request.Title, d.Request.Message));
            DeviceServices.Attach(context);
            context.Scenes.AssetFolder = game.Root;
            context.Scenes.SetBuildList(game.Scenes);

            // Script errors over the game, in development runs only.
            using var overlay = options.Release ? null : new Host.Workbench.ErrorOverlay(chunk => ReadScript(options, game.Root, chunk));
            if (overlay != null)
            {
                context.Rendering.AddTopOverlay(_ => overlay.Draw());
                host.FrameStarting += _ => overlay.Update(context.Input);
            }

            // Changed modules reload in place and F5 restarts the state, when asked for (never in release runs).
            // A built copy of a game (the sample beside the Player) also takes the saves of its source scripts.
            using var reload = options.Watch && !options.Release
                ? new Host.Workbench.HotReload([options.DataDir, game.Root],
                    mirrors: game.ScriptsSource is { } source ? [(source, game.Root)] : null)
                : null;
            if (reload is { WatchedRoots.Count: 0 })
                return Fail(errors, "--watch cannot work: neither the game folder nor the data folder can be watched (the log says why).");
            if (reload != null)
            {
                Log.Info("Player: watching " + string.Join(", ", reload.WatchedRoots) + " for Lua changes; " + Host.Workbench.HotReload.RestartKey + " restarts");
                host.FrameStarting += _ => reload.Update(context.Input);
            }

            // F3 shows the frame profiler (not in release runs); --profile writes its trace in any run.
            using var profiler = options.Release && trace is null ? null : new Host.Workbench.FrameProfiler(context, keys: !options.Release, trace);
            if (profiler != null)
            {
                context.Rendering.AddTopOverlay(_ => profiler.Draw());
                host.FrameStarting += _ => profiler.Update(context.Input);
            }

            // F2 shows the SDK test panel over the game, outside release runs.
            using var sdkPanel = options.Release ? null : new Host.Workbench.SdkTestPanel(context, PanelFont(game.Root));
            if (sdkPanel != null) host.FrameStarting += _ => sdkPanel.Update(context.Input);

            try
            {
                var code = RunFrames(options, host, errors);
                profiler?.Dispose();
                if (code == CommandLine.ExitOk && profiler is { TraceHealthy: false })
                    return Fail(errors, $"The trace {options.ProfileFile} is incomplete: writing it failed.");
                return code;
            }
            finally
            {
                // The Lua state is native memory: release it with the engine it ran in.
                HostBoot.Release();
            }
        }
    }

    private static int RunFrames(PlayerOptions options, FrameHost host, TextWriter errors)
    {
        var context = host.Context;
        var load = context.Scenes.LoadNow(0);
        if (!load.Succeeded)
            return Fail(errors, $"The game cannot start: {load.Error}");

        var capture = context.Graphics as IScreenCapture;
        host.FrameLimit = options.Frames;
        if (options.Screenshot is { } shot && options.Frames is int last)
            host.FrameStarting += frame =>
            {
                if (frame == last) capture?.RequestScreenshot(shot);
            };
        // The first frame loads the game: time the stages from the second on.
        var stages = options.StageTimes ? new FrameStageTimes() : null;
        if (stages is not null)
            host.FrameStarting += frame =>
            {
                if (frame != 2) return;
                // The frame profiler, when it traces, is the stage observer already: leave it be.
                if (context.Observer is null) context.Observer = stages;
                else Log.Warning("Player: --stage-times is off in this run: the frame profiler times the stages.");
            };
        var frames = host.Run();
        if (stages is { Frames: > 0 } s) Log.Info(StageReport(s));

        if (options.Screenshot is { } path)
        {
            // The loop ended on a close or a quit, not a frame count: draw one more frame for the picture.
            if (capture?.LastScreenshot is null)
            {
                capture?.RequestScreenshot(path);
                host.Step();
            }
            if (capture?.LastScreenshot is null || !File.Exists(path))
                return Fail(errors, $"The screenshot could not be written to {path}.");
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Player: {0} frames in {1:F2} s.", frames, host.Clock.RealTime()));
        return CommandLine.ExitOk;
    }

    /// <summary>"Player: stage ms per frame over N frames: Input 0.01, ..." for every stage that took any time.</summary>
    internal static string StageReport(FrameStageTimes times)
    {
        var parts = new List<string>();
        foreach (var stage in Enum.GetValues<FrameStage>())
        {
            if (stage == FrameStage.Done) continue;
            parts.Add(string.Format(CultureInfo.InvariantCulture, "{0} {1:F3}", stage, times.Total(stage) * 1000 / times.Frames));
        }
        return string.Format(CultureInfo.InvariantCulture, "Player: stage ms per frame over {0} frames: {1}", times.Frames, string.Join(", ", parts));
    }

    // A chunk path as tracebacks name it (full, or relative to a root): the data folder's copy first, as in the loader.
    private static string? ReadScript(PlayerOptions options, string gameRoot, string chunk)
    {
        // Only scripts of the game: under its folder or its data folder.
        foreach (var root in new[] { options.DataDir, gameRoot })
        {
            var path = Path.GetFullPath(Path.Combine(root, chunk));
            if (path.StartsWith(Path.GetFullPath(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
                return File.ReadAllText(path);
        }
        return null;
    }

    // The panels' font: the game's own (a font file under fonts/, Noto Sans SC first as the sample
    // ships it), else the one of the sample packaged beside the Player.
    private static Engine.UI.Font? PanelFont(string gameRoot)
    {
        foreach (var root in new[] { gameRoot, PlayerOptions.DefaultGameDir })
        {
            var dir = Path.Combine(root, "fonts");
            if (!Directory.Exists(dir)) continue;
            var fonts = Directory.EnumerateFiles(dir)
                .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase))
                .OrderBy(f => Path.GetFileName(f).StartsWith("NotoSansSC", StringComparison.Ordinal) ? 0 : 1)
                .ThenBy(f => f, StringComparer.Ordinal);
            foreach (var file in fonts)
                if (Engine.UI.Font.TryLoad(file) is { } font) return font;
        }
        return null;
    }

    private static int Fail(TextWriter errors, string message)
    {
        errors.WriteLine("Player: " + message);
        return CommandLine.ExitGameFailed;
    }
}
