using Core.Resource;

namespace Host.Tests.HostBoot;

/// <summary>Tests here change process-wide state (file roots, log switches, singletons), so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class HostBootCollection
{
    public const string Name = "HostBoot";
}

/// <summary>A temporary folder made at run time, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
        : this(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hostboot-" + Guid.NewGuid().ToString("N")))
    {
    }

    public TempFolder(string path)
    {
        Path = path;
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string relative, string text)
    {
        var full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllText(full, text);
        return full;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Points both file roots at fresh temporary folders and puts the old roots back after. All three
/// folders sit two levels inside one sandbox, so even a path that escaped the writable root by
/// mistake would still land inside the sandbox.
/// </summary>
public sealed class FileRoots : IDisposable
{
    private readonly TempFolder _sandbox = new();
    private readonly string _oldRead = FileUtil.readOnlyDirectory;
    private readonly string _oldWrite = FileUtil.writeDirectory;
    private readonly HashSet<string>? _oldSet = FileUtil.fileSet;

    public FileRoots()
    {
        var box = _sandbox.Combine("box");
        ReadOnly = new TempFolder(System.IO.Path.Combine(box, "ro"));
        Writable = new TempFolder(System.IO.Path.Combine(box, "rw"));
        Outside = new TempFolder(System.IO.Path.Combine(box, "outside"));
        FileUtil.SetReadOnlyDirectory(ReadOnly.Path);
        FileUtil.SetWriteDirectory(Writable.Path);
        FileUtil.fileSet = null;
    }

    public TempFolder ReadOnly { get; }
    public TempFolder Writable { get; }

    /// <summary>A folder beside the roots that no writable operation may reach.</summary>
    public TempFolder Outside { get; }

    public void Dispose()
    {
        FileUtil.SetReadOnlyDirectory(_oldRead);
        FileUtil.SetWriteDirectory(_oldWrite);
        FileUtil.fileSet = _oldSet;
        _sandbox.Dispose();
    }
}

/// <summary>A headless engine made current on this thread, with recorded drawing and a settable real clock.</summary>
public sealed class EngineRig : IDisposable
{
    private readonly Engine.EngineContext.CurrentScope _scope;

    public EngineRig()
    {
        Graphics = new Engine.Rendering.RecordingGraphics(800, 600);
        Input = new Engine.Input.ScriptedInput();
        Context = new Engine.EngineContext(Input, Graphics, () => RealTime);
        _scope = Context.MakeCurrent();
        Loop = new Engine.Time.HeadlessLoop(Context, 1f / 32f);
    }

    public Engine.EngineContext Context { get; }
    public Engine.Rendering.RecordingGraphics Graphics { get; }
    public Engine.Input.ScriptedInput Input { get; }
    public Engine.Time.HeadlessLoop Loop { get; }

    /// <summary>What the engine reads as real time since start-up.</summary>
    public double RealTime { get; set; }

    public void Step(int frames = 1) => Loop.Step(frames);

    /// <summary>Registers a scene from JSON under <paramref name="name"/> and loads it now.</summary>
    public Engine.Scenes.SceneLoad Load(string name, string json)
    {
        Context.Scenes.Register(name, Engine.Scenes.SceneDocument.Parse(json, name));
        var load = Context.Scenes.LoadNow(name);
        Assert.True(load.Succeeded, load.Error);
        return load;
    }

    public void Dispose() => _scope.Dispose();
}
