using Platform;
using Platform.Simulated;

namespace Host.Tests.Platform;

/// <summary>The platform layer keeps process-wide slots (SDK receiver, listeners, device set), so these tests run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class PlatformCollection
{
    public const string Name = "Platform";
}

/// <summary>A clock the test moves by hand.</summary>
public sealed class ManualTime(DateTimeOffset start) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = start;

    public override DateTimeOffset GetUtcNow() => Now;

    public void Advance(TimeSpan by) => Now += by;
}

/// <summary>
/// A headless engine with a fresh simulated device installed and attached, the platform's
/// process-wide state forgotten, script globals recorded and the log of this thread captured.
/// Everything is put back on dispose.
/// </summary>
public sealed class PlatformRig : IDisposable
{
    private readonly IDisposable _install;
    private readonly bool _oldCanLog = AppConst.isCanLog;

    public PlatformRig(SimulatedDeviceSettings? settings = null, Action<SimulatedDeviceSettings>? configure = null)
    {
        AppConst.isCanLog = true;
        PlatformState.ResetProcessState();
        Time = new ManualTime(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        settings ??= new SimulatedDeviceSettings();
        settings.Notifications.ShowToasts = false;
        configure?.Invoke(settings);
        Device = SimulatedDevice.Create(settings, Time);
        Device.Messages.History = [];
        _install = Device.Install();
        Engine = new EngineRig();
        DeviceServices.Attach(Context);
        Log = new ThreadLog();
    }

    public SimulatedDevice Device { get; }
    public SimulatedPublisherSdk Sdk => Device.Sdk;
    public SimulatedJavaRuntime Java => Device.Java;
    public SdkSettings SdkSettings => Device.Settings.Sdk;
    public ManualTime Time { get; }
    public EngineRig Engine { get; }
    public Engine.EngineContext Context => Engine.Context;
    public Engine.Rendering.RecordingGraphics Graphics => Engine.Graphics;
    public RecordingGlobals Globals { get; } = new();
    public ThreadLog Log { get; }

    public double RealTime
    {
        get => Engine.RealTime;
        set => Engine.RealTime = value;
    }

    public void Step(int frames = 1) => Engine.Step(frames);

    /// <inheritdoc cref="EngineRig.StepUntil(Func{bool}, int, bool)"/>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000, bool sleepBetweenFrames = false) =>
        Engine.StepUntil(condition, maxFrames, sleepBetweenFrames);

    /// <summary>Java calls made to one class, in order.</summary>
    public JavaCallRecord[] CallsTo(string className) => Java.Calls.Where(c => c.ClassName == className).ToArray();

    public void Dispose()
    {
        Log.Dispose();
        Globals.Dispose();
        AppConst.isCanLog = _oldCanLog;
        PlatformState.ResetProcessState();
        Engine.Dispose();
        _install.Dispose();
    }
}
