using Engine.Logging;

namespace Platform;

/// <summary>
/// An event with listeners in two groups: those set up with the scene, which stay, and those
/// added at run time, which <see cref="RemoveAllListeners"/> removes. A raise calls the listeners
/// it started with, scene ones first, each in the order added; changes made by a listener take
/// effect from the next raise. A listener that throws is logged and the others still run.
/// </summary>
public abstract class SceneEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> _scene = [];
    private readonly List<TDelegate> _runtime = [];
    private TDelegate[]? _snapshot;

    public int SceneListenerCount => _scene.Count;

    public int RuntimeListenerCount => _runtime.Count;

    /// <summary>A listener that belongs to the scene's set-up.</summary>
    public void AddSceneListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _scene.Add(listener);
        _snapshot = null;
    }

    public void AddListener(TDelegate listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _runtime.Add(listener);
        _snapshot = null;
    }

    /// <summary>Removes the last run-time copy of <paramref name="listener"/>.</summary>
    public void RemoveListener(TDelegate listener)
    {
        var i = _runtime.LastIndexOf(listener);
        if (i < 0) return;
        _runtime.RemoveAt(i);
        _snapshot = null;
    }

    /// <summary>Removes every run-time listener; the scene's listeners stay.</summary>
    public void RemoveAllListeners()
    {
        if (_runtime.Count == 0) return;
        _runtime.Clear();
        _snapshot = null;
    }

    protected TDelegate[] Listeners => _snapshot ??= [.. _scene, .. _runtime];

    protected static void Report(Exception e) => Log.Error($"Event listener failed: {e}");
}

public class SceneEvent : SceneEventBase<Action>
{
    public void Invoke()
    {
        foreach (var l in Listeners)
        {
            try { l(); }
            catch (Exception e) { Report(e); }
        }
    }
}

public class SceneEvent<T0> : SceneEventBase<Action<T0>>
{
    public void Invoke(T0 arg0)
    {
        foreach (var l in Listeners)
        {
            try { l(arg0); }
            catch (Exception e) { Report(e); }
        }
    }
}

public class SceneEvent<T0, T1, T2> : SceneEventBase<Action<T0, T1, T2>>
{
    public void Invoke(T0 arg0, T1 arg1, T2 arg2)
    {
        foreach (var l in Listeners)
        {
            try { l(arg0, arg1, arg2); }
            catch (Exception e) { Report(e); }
        }
    }
}
