using BenchmarkDotNet.Attributes;
using Engine.Input;
using Engine.Rendering;
using Engine.Time;
using Platform;
using Platform.Simulated;

namespace Bench;

/// <summary>
/// One frame of the sample game at its start screen, headless (null drawing, frames not paced),
/// with the frame profiler attached and its panel hidden, against the same frame with no
/// profiler. Goal: at most 2% more. For scale, the same with the panel shown (every stage timed,
/// the frame read and the panel drawn). Each case boots the game in its own process.
/// </summary>
public class ProfilerBenchmarks
{
    private FrameHost _host = null!;
    private Engine.EngineContext.CurrentScope _scope;
    private Host.Workbench.FrameProfiler? _profiler;
    private SimulatedDevice _device = null!;
    private IDisposable _installed = null!;

    private void Boot()
    {
        var game = Player.GameFolder.Open(Path.Combine(AppContext.BaseDirectory, "game"));
        var data = Directory.CreateTempSubdirectory("profiler-bench-").FullName;
        HostPaths.packagedAssetsPath = game.Root;
        HostPaths.persistentDataPath = data;
        _host = new FrameHost(new FrameBackend(new NullInput(), new NullGraphics(), new FixedFrameClock(1f / 30f)));
        _scope = _host.Context.MakeCurrent();
        HostBoot.Prepare();
        _device = SimulatedDevice.Create(new SimulatedDeviceSettings());
        _installed = _device.Install();
        DeviceServices.Attach(_host.Context);
        _host.Context.Scenes.AssetFolder = game.Root;
        _host.Context.Scenes.SetBuildList(game.Scenes);
        if (!_host.Context.Scenes.LoadNow(0).Succeeded) throw new InvalidOperationException("the sample game did not start");
        // To the start screen, its panel made and its first notification sent.
        _host.Step(90);
        if (LuaEnvSingleton.Live is null) throw new InvalidOperationException("the sample game's scripts did not boot");
    }

    [GlobalSetup(Target = nameof(NoProfiler))]
    public void SetUpPlain() => Boot();

    [GlobalSetup(Target = nameof(ProfilerHidden))]
    public void SetUpProfiled()
    {
        Boot();
        _profiler = new Host.Workbench.FrameProfiler(_host.Context);
        _host.Context.Rendering.AddOverlay(_ => _profiler.Draw());
        _host.FrameStarting += _ => _profiler.Update(_host.Context.Input);
        _host.Step(10);
        // Shown for a moment and hidden again, as a person at the keyboard would leave it.
        _profiler.Visible = true;
        _host.Step(5);
        _profiler.Visible = false;
        _host.Step(5);
        if (_profiler.Times.Frames != 5 || _profiler.Last is null) throw new InvalidOperationException("the profiler did not measure while shown");
    }

    [GlobalSetup(Target = nameof(ProfilerShown))]
    public void SetUpShown()
    {
        SetUpProfiled();
        _profiler!.Visible = true;
        _host.Step(5);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _profiler?.Dispose();
        HostBoot.Release();
        _installed.Dispose();
        _scope.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void NoProfiler() => _host.Step();

    [Benchmark]
    public void ProfilerHidden() => _host.Step();

    [Benchmark]
    public void ProfilerShown() => _host.Step();
}
