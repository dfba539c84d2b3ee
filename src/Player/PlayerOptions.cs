using System.CommandLine;
using System.Globalization;

namespace Player;

/// <summary>What the command line asked for, with every default already applied.</summary>
public sealed record PlayerOptions
{
    public const string AppFolderName = "LuaHost";

    /// <summary>The game folder: its packaged content is the read-only directory.</summary>
    public required string GameDir { get; init; }

    /// <summary>The persistent-data (writable) folder.</summary>
    public required string DataDir { get; init; }

    /// <summary>Stop after this many frames; null runs until the window closes or the game quits.</summary>
    public int? Frames { get; init; }

    /// <summary>Where to write a PNG of the last frame drawn, if anywhere.</summary>
    public string? Screenshot { get; init; }

    public bool Headless { get; init; }

    /// <summary>Log each sound started, stopped or changed, in place of playing it.</summary>
    public bool AudioLog { get; init; }

    /// <summary>A development run: the scripts keep Lua's debug library and number sprites answer the space key.</summary>
    public bool Development { get; init; }

    /// <summary>The bound on the Lua state's memory in bytes (the scripts get "not enough memory" past it).</summary>
    public long LuaMemoryLimit { get; init; } = DefaultLuaMemoryLimit;

    /// <summary>A release run: the development aids (the runaway-script guard among them) are off.</summary>
    public bool Release { get; init; }

    /// <summary>How long one call into Lua may run before it is stopped; zero: no limit.</summary>
    public TimeSpan ScriptTimeLimit { get; init; } = DefaultScriptTimeLimit;

    public static readonly TimeSpan DefaultScriptTimeLimit = TimeSpan.FromSeconds(5);

    public const long DefaultLuaMemoryLimit = 1L << 30;

    /// <summary>Reload changed Lua modules in place and restart the state on F5 (never in release runs).</summary>
    public bool Watch { get; init; }

    /// <summary>Where to write a trace of every frame (Chrome trace event format), if anywhere.</summary>
    public string? ProfileFile { get; init; }

    /// <summary>The update server's base address (ends in "/"), handed to the scripts; null skips updates.</summary>
    public string? UpdateUrl { get; init; }

    /// <summary>The simulated device's settings file; null uses the game's own device.json, else the defaults.</summary>
    public string? DeviceFile { get; init; }

    /// <summary>
    /// When set, every frame counts as this many seconds of game time (frames are still paced by
    /// the wall clock), and a scene load finishes at the end of the frame that asked for it: a scripted run
    /// (presses, drags, a screenshot at frame N) then comes out the same on a busy machine.
    /// </summary>
    public float? FixedStep { get; init; }

    /// <summary>Keys pressed by the Player itself, each held for one frame (1 is the first frame).</summary>
    public IReadOnlyList<KeyPress> Presses { get; init; } = [];

    /// <summary>Mouse drags (and taps) made by the Player itself, for runs without a person at the mouse.</summary>
    public IReadOnlyList<ScriptedDrag> Drags { get; init; } = [];

    /// <summary>
    /// The options for running <paramref name="game"/>: a folder whose build.json says
    /// <c>"release": true</c> runs as with --release (no runaway guard, overlay, panels,
    /// profiler keys or watching), whatever the command line asked.
    /// </summary>
    public PlayerOptions ForGame(GameFolder game) =>
        game.Release && !Release ? this with { Release = true, ScriptTimeLimit = TimeSpan.Zero, Watch = false } : this;

    /// <summary>Print the time each stage of the frame took, per frame, when the run ends (loading left out).</summary>
    public bool StageTimes { get; init; }

    /// <summary>The packaged game folder that the build assembles beside the executable.</summary>
    public static string DefaultGameDir => Path.Combine(AppContext.BaseDirectory, "game");

    /// <summary>A per-user folder, one per game (see <see cref="GameFolder.DataFolderName"/>), so two games never share saved files.</summary>
    public static string DefaultDataDir(string gameDir)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
            root = Path.Combine(Path.GetTempPath(), AppFolderName + "-" + Environment.UserName);
        return Path.Combine(root, AppFolderName, GameFolder.DataFolderName(gameDir));
    }
}

/// <summary>A key the Player presses for one frame, for runs without a person at the keyboard.</summary>
public readonly record struct KeyPress(Engine.Input.Key Key, int Frame);

/// <summary>The outcome of reading the command line: options to run, or text to print and an exit code.</summary>
public sealed record ParsedCommandLine(PlayerOptions? Options, int ExitCode, string Output, string Errors)
{
    public bool ShouldRun => Options is not null;
}

public static class CommandLine
{
    public const int ExitOk = 0;
    public const int ExitGameFailed = 1;
    public const int ExitUsage = 2;

    public static ParsedCommandLine Parse(string[] args)
    {
        var game = new Option<string>("--game")
        {
            Description = "The game folder to run (default: the game folder beside the Player).",
            HelpName = "DIR",
        };
        var data = new Option<string>("--data")
        {
            Description = "The persistent-data folder (default: a per-user folder for the game).",
            HelpName = "DIR",
        };
        var frames = new Option<int?>("--frames")
        {
            Description = "Exit after this many frames.",
            HelpName = "N",
            CustomParser = Number<int>(NumberStyles.None, n => n >= 1, "--frames takes a whole number of at least 1"),
        };
        var screenshot = new Option<string>("--screenshot")
        {
            Description = "Write a PNG of the last frame to this file.",
            HelpName = "FILE",
        };
        var headless = new Option<bool>("--headless")
        {
            Description = "Run the same frame loop without a window.",
        };

        var audioLog = new Option<bool>("--audio-log")
        {
            Description = "Write each sound the game starts, stops or changes (clip, volume, pitch) to the log instead of playing it.",
        };

        var dev = new Option<bool>("--dev")
        {
            Description = "A development run: the scripts keep Lua's debug library.",
        };

        var luaMemory = new Option<long?>("--lua-memory")
        {
            Description = "The most memory the game's Lua state may hold, in megabytes (default 1024).",
            HelpName = "MB",
            CustomParser = Number<long>(NumberStyles.None, mb => mb is >= 1 and <= 1L << 20, "--lua-memory takes a whole number of megabytes from 1 to 1048576"),
        };

        var release = new Option<bool>("--release")
        {
            Description = "A release run (as \"release\": true in build.json does): no runaway-script guard, error overlay, panels or profiler keys.",
        };

        var scriptLimit = new Option<double?>("--script-limit")
        {
            Description = "Stop a Lua call from the host that runs longer than this many seconds (default 5; 0: never; off with --release).",
            HelpName = "SECONDS",
            CustomParser = Number<double>(NumberStyles.AllowDecimalPoint, s => s is >= 0 and <= 86400, "--script-limit takes a number of seconds from 0 to 86400"),
        };

        var watch = new Option<bool>("--watch")
        {
            Description = "Reload a changed Lua module of the game or data folder in place; F5 restarts the Lua state (not with --release).",
        };

        var profile = new Option<string>("--profile")
        {
            Description = "Write a trace of every frame's phases and Lua hooks to this file (Chrome trace event format, JSON).",
            HelpName = "FILE",
        };

        var updateUrl = new Option<string>("--update-url")
        {
            Description = "The update server's base address (http or https); without it the game skips updates.",
            HelpName = "URL",
            CustomParser = r =>
            {
                var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
                if (NormaliseUpdateUrl(token) is { } url) return url;
                r.AddError($"--update-url takes an absolute http or https address, not '{token}'.");
                return null;
            },
        };

        var step = new Option<double?>("--step")
        {
            Description = "Count every frame as SECONDS of game time and finish scene loads on the frame that asks: a scripted run comes out the same on a busy machine.",
            HelpName = "SECONDS",
            CustomParser = Number<double>(NumberStyles.AllowDecimalPoint, s => s is > 0 and <= 1, "--step takes a number of seconds above 0 and at most 1"),
        };

        var device = new Option<string>("--device")
        {
            Description = "The simulated device's settings (default: device.json in the game folder, else the defaults).",
            HelpName = "FILE",
        };

        var press = new Option<KeyPress[]>("--press")
        {
            Description = "Press a key for one frame, as KEY@FRAME (for example r@30); may be repeated.",
            HelpName = "KEY@FRAME",
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                var list = new List<KeyPress>();
                foreach (var t in r.Tokens)
                {
                    if (ParseKeyPress(t.Value) is { } p) list.Add(p);
                    else r.AddError($"--press takes KEY@FRAME (a key name and a frame of at least 1), not '{t.Value}'.");
                }
                return [.. list];
            },
        };

        var drag = new Option<ScriptedDrag[]>("--drag")
        {
            Description = "Press the left mouse button at X,Y on FRAME and drag it to X2,Y2 over N frames, then let go "
                + "(screen pixels from the bottom left): X,Y:X2,Y2@FRAME+N, or X,Y@FRAME for a tap; may be repeated.",
            HelpName = "X,Y[:X2,Y2]@FRAME[+N]",
            AllowMultipleArgumentsPerToken = false,
            CustomParser = r =>
            {
                var list = new List<ScriptedDrag>();
                foreach (var t in r.Tokens)
                {
                    if (ScriptedDrag.Parse(t.Value) is { } d) list.Add(d);
                    else r.AddError($"--drag takes X,Y[:X2,Y2]@FRAME[+N] (frames of at least 1), not '{t.Value}'.");
                }
                return [.. list];
            },
        };

        var stageTimes = new Option<bool>("--stage-times")
        {
            Description = "When the run ends, print the milliseconds per frame of each stage of the frame (from the second frame on).",
        };

        var root = new RootCommand("Runs a game folder in a window.") { game, data, frames, screenshot, headless, audioLog, dev, release, scriptLimit, luaMemory, updateUrl, device, press, drag, watch, profile, step };
        root.Options.Add(stageTimes);
        var result = root.Parse(args);

        if (result.Errors.Count > 0)
        {
            var text = string.Join(Environment.NewLine, result.Errors.Select(e => "Player: " + e.Message))
                       + Environment.NewLine + "Try --help for the options." + Environment.NewLine;
            return new ParsedCommandLine(null, ExitUsage, "", text);
        }

        // The root has no action of its own, so any action here is --help, --version or a
        // parser directive: let the parser print it and stop.
        if (result.Action is not null)
        {
            var output = new StringWriter(CultureInfo.InvariantCulture);
            var code = result.Invoke(new InvocationConfiguration { Output = output, Error = output });
            return new ParsedCommandLine(null, code, output.ToString(), "");
        }

        var isHeadless = result.GetValue(headless);
        var shot = result.GetValue(screenshot);
        if (isHeadless && shot is not null)
            return new ParsedCommandLine(null, ExitUsage, "",
                "Player: --screenshot needs a window; it cannot be used with --headless." + Environment.NewLine);

        if (shot is not null && ScreenshotProblem(shot) is { } problem)
            return new ParsedCommandLine(null, ExitUsage, "", "Player: " + problem + Environment.NewLine);

        var gameDir = Path.GetFullPath(result.GetValue(game) ?? PlayerOptions.DefaultGameDir);
        var dataDir = Path.GetFullPath(result.GetValue(data) ?? PlayerOptions.DefaultDataDir(gameDir));
        var options = new PlayerOptions
        {
            GameDir = gameDir,
            DataDir = dataDir,
            Frames = result.GetValue(frames),
            Screenshot = shot is null ? null : Path.GetFullPath(shot),
            Headless = isHeadless,
            AudioLog = result.GetValue(audioLog),
            Development = result.GetValue(dev),
            LuaMemoryLimit = result.GetValue(luaMemory) is long mb ? mb << 20 : PlayerOptions.DefaultLuaMemoryLimit,
            Release = result.GetValue(release),
            // The guard costs nothing while calls stay inside the limit, so it is on in every run
            // but a release one.
            ScriptTimeLimit = result.GetValue(release) ? TimeSpan.Zero
                : result.GetValue(scriptLimit) is double sec ? TimeSpan.FromSeconds(sec)
                : PlayerOptions.DefaultScriptTimeLimit,
            // Off in release runs: a shipped game never runs what is edited beside it.
            Watch = result.GetValue(watch) && !result.GetValue(release),
            ProfileFile = result.GetValue(profile) is { } trace ? Path.GetFullPath(trace) : null,
            UpdateUrl = result.GetValue(updateUrl),
            DeviceFile = result.GetValue(device) is { } d ? Path.GetFullPath(d) : null,
            Presses = result.GetValue(press) ?? [],
            Drags = result.GetValue(drag) ?? [],
            FixedStep = result.GetValue(step) is double fixedStep ? (float)fixedStep : null,
            StageTimes = result.GetValue(stageTimes),
        };
        return new ParsedCommandLine(options, ExitOk, "", "");
    }

    // A parser for a number option: the last value given, when it reads as a number the check takes;
    // otherwise the refusal, followed by what was given.
    private static Func<System.CommandLine.Parsing.ArgumentResult, T?> Number<T>(NumberStyles styles, Func<T, bool> takes, string refusal)
        where T : struct, System.Numerics.INumber<T> => r =>
    {
        var token = r.Tokens.Count > 0 ? r.Tokens[^1].Value : "";
        if (T.TryParse(token, styles, CultureInfo.InvariantCulture, out var value) && takes(value)) return value;
        r.AddError($"{refusal}, not '{token}'.");
        return null;
    };

    /// <summary>Why a screenshot cannot go to <paramref name="path"/>: only PNG files, in a folder that exists.</summary>
    private static string? ScreenshotProblem(string path)
    {
        if (!path.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || Path.GetFileNameWithoutExtension(path).Length == 0)
            return $"--screenshot takes a .png file, not '{path}'.";
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            return $"--screenshot: the folder {folder} does not exist.";
        return null;
    }

    /// <summary>"r@30", "space@5": a key name as scripts write it and a frame number; null when either is wrong.</summary>
    public static KeyPress? ParseKeyPress(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var at = text.LastIndexOf('@');
        if (at <= 0) return null;
        if (!Engine.Input.KeyNames.TryParse(text[..at], out var key) || key == Engine.Input.Key.None) return null;
        if (!int.TryParse(text.AsSpan(at + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1) return null;
        return new KeyPress(key, frame);
    }

    /// <summary>
    /// The address as the scripts use it: file names are appended to it, so it ends in "/". Only
    /// http and https, with a host and no query or fragment (a file name appended after those would
    /// not be a path); null for anything else.
    /// </summary>
    public static string? NormaliseUpdateUrl(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || !Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.Host.Length == 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0) return null;
        var url = uri.GetLeftPart(UriPartial.Path);
        return url.EndsWith('/') ? url : url + "/";
    }
}
