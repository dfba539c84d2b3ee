using System.Diagnostics;

namespace Window.Tests;

public sealed record PlayerResult(int ExitCode, string Output, string Errors)
{
    public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Output}\n--- stderr\n{Errors}";
}

/// <summary>Runs the Player built beside the tests as its own process, so a native crash cannot take the test host down.</summary>
public static class PlayerProcess
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>
    /// A frame length for --step: runs given it do the same thing at each frame however busy the
    /// machine is (the game clock and scene loads follow the frame count, not the wall clock).
    /// </summary>
    public const string Step = "0.0166667";

    public static string PlayerDll => Path.Combine(AppContext.BaseDirectory, "Player.dll");

    public static PlayerResult Run(params string[] args) => Run(null, args);

    /// <summary>Starts the Player and returns at once, its output drained and dropped; the caller waits for it or kills it.</summary>
    public static Process Start(params string[] args)
    {
        var process = Process.Start(StartInfo(null, args)) ?? throw new InvalidOperationException("the Player did not start");
        process.StandardInput.Close();
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>Runs with changes to the environment; a null value removes the variable.</summary>
    public static PlayerResult Run(IReadOnlyDictionary<string, string?>? environment, params string[] args)
    {
        using var process = Process.Start(StartInfo(environment, args)) ?? throw new InvalidOperationException("the Player did not start");
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"the Player ran longer than {Limit.TotalSeconds} s: {string.Join(' ', args)}");
        }
        return new PlayerResult(process.ExitCode, output.Result, errors.Result);
    }

    private static ProcessStartInfo StartInfo(IReadOnlyDictionary<string, string?>? environment, string[] args)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (string.IsNullOrEmpty(dotnet) || !File.Exists(dotnet)) dotnet = "dotnet";

        var start = new ProcessStartInfo(dotnet)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        foreach (var (k, v) in environment ?? new Dictionary<string, string?>())
        {
            if (v is null) start.Environment.Remove(k);
            else start.Environment[k] = v;
        }
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(PlayerDll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }
}
