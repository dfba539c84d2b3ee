using Engine.Routines;
using Engine.Logging;

namespace Engine.Assets;

/// <summary>An asset being loaded from a bundle. Ends on the main thread, at the start of a frame.</summary>
public sealed class AssetLoad : IAsyncOperation, IPendingLoad
{
    private readonly Type? _type;

    internal AssetLoad(AssetBundle bundle, string assetName, Type? type)
    {
        Bundle = bundle;
        AssetName = assetName;
        _type = type;
    }

    public AssetBundle Bundle { get; }

    public string AssetName { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The asset once done; null when there was none to give.</summary>
    public Asset? Asset { get; private set; }

    /// <summary>Raised on the main thread when the load ends.</summary>
    public event Action<AssetLoad>? Completed;

    internal Task<Asset?>? Work { get; set; }

    Task? IPendingLoad.Work => Work;

    bool IPendingLoad.TryFinish()
    {
        if (Work is null || !Work.IsCompleted) return false;
        Finish(Work.IsCompletedSuccessfully && !Bundle.IsUnloaded ? Bundle.Filter(Work.Result, _type) : null);
        return true;
    }

    internal void Finish(Asset? asset)
    {
        Asset = asset;
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Error($"Asset load handler failed: {e}"); }
    }
}

/// <summary>A bundle being read and checked off the main thread. Ends on the main thread, at the start of a frame.</summary>
public sealed class BundleLoad : IAsyncOperation, IPendingLoad
{
    private readonly AssetBundles _system;

    internal BundleLoad(AssetBundles system, string location)
    {
        _system = system;
        Location = location;
    }

    public string Location { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The loaded bundle; null while running and after a failure.</summary>
    public AssetBundle? Bundle { get; private set; }

    /// <summary>Why it failed; null while running and after success.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Bundle is not null;

    public event Action<BundleLoad>? Completed;

    internal Task<BundleData>? Work { get; set; }

    Task? IPendingLoad.Work => Work;

    bool IPendingLoad.TryFinish()
    {
        if (Work is null || !Work.IsCompleted) return false;
        if (Work.IsCompletedSuccessfully) _system.Register(this, Work.Result);
        else Fail(Describe(Work.Exception?.InnerException));
        return true;
    }

    private string Describe(Exception? e) => e switch
    {
        FileNotFoundException or DirectoryNotFoundException => "the file does not exist",
        UnauthorizedAccessException => "the file cannot be opened",
        null => "the read was cancelled",
        _ => e.Message,
    };

    internal void Succeed(AssetBundle bundle)
    {
        Bundle = bundle;
        End();
    }

    internal void Fail(string why)
    {
        Error = why;
        Log.Error($"Cannot load bundle \"{Location}\": {why}");
        End();
    }

    private void End()
    {
        IsDone = true;
        var handlers = Completed;
        Completed = null;
        try { handlers?.Invoke(this); }
        catch (Exception e) { Log.Error($"Bundle load handler failed: {e}"); }
    }
}

internal interface IPendingLoad
{
    Task? Work { get; }

    /// <summary>Finishes on the main thread when the background part is over; false while it runs.</summary>
    bool TryFinish();
}
