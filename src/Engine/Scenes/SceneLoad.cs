using Engine.Routines;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>
/// A scene load in progress. Progress is 0 while the file is read, 0.9 once read and waiting to
/// switch, 1 when the new scene is in place (at the end of a frame). A routine can yield it.
/// </summary>
public sealed class SceneLoad : IAsyncOperation
{
    internal SceneLoad(string sceneName) => SceneName = sceneName;

    /// <summary>The name of the scene being loaded.</summary>
    public string SceneName { get; }

    /// <summary>True once the load finished or failed.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>0 while the file is read, 0.9 once read and waiting to switch, 1 when the new scene is in place.</summary>
    public float Progress { get; internal set; }

    /// <summary>Why the load failed; null while running or after success.</summary>
    public string? Error { get; internal set; }

    /// <summary>True once the load finished without an error.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>The new scene once done.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>While false, a read scene waits at progress 0.9 instead of switching.</summary>
    public bool AllowActivation { get; set; } = true;

    /// <summary>Raised on the main thread when the load succeeds or fails.</summary>
    public event Action<SceneLoad>? Completed;

    internal Task<SceneDocument>? Reading { get; set; }
    internal int BuildIndex { get; init; } = -1;
    internal string? Path { get; init; }

    internal void RaiseCompleted()
    {
        try { Completed?.Invoke(this); }
        catch (Exception e) { Log.Error($"Scene load handler failed: {e}"); }
    }
}
