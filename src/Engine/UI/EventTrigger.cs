using System.Reflection;
using Engine.Core;
using Engine.Logging;

namespace Engine.UI;

/// <summary>A call a scene sets up: a public method of a component on <see cref="Target"/>, with no argument, the text <see cref="Argument"/>, or the event's data.</summary>
[Serializable]
public sealed class SceneCall
{
    public SceneObject? Target;
    public string Component = "";
    public string Method = "";
    public string Argument = "";
}

/// <summary>The calls a scene lists for one kind of event.</summary>
[Serializable]
public sealed class TriggerEntry
{
    public UiEventKind Kind;
    public List<SceneCall> Calls = [];
}

/// <summary>
/// Runs listeners per event kind: the calls the scene lists in <see cref="Entries"/>, then those
/// added at run time. It takes only the kinds it has listeners for, so it does not stop a drag from
/// reaching a scroll view above it. Subclasses extend <see cref="OnUiEvent"/> and call it first.
/// </summary>
public class EventTrigger : Component, IUiEventReceiver
{
    /// <summary>The calls the scene lists, by event kind.</summary>
    public List<TriggerEntry> Entries = [];

    private readonly Dictionary<UiEventKind, List<Action<UiEventData>>> _runtime = [];

    /// <summary>Adds a function called with the event data for one event kind, after the scene's calls.</summary>
    public void AddListener(UiEventKind kind, Action<UiEventData> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        if (!_runtime.TryGetValue(kind, out var list)) _runtime[kind] = list = [];
        list.Add(listener);
    }

    /// <summary>Removes every function added for one event kind (the scene's calls stay).</summary>
    public void RemoveListeners(UiEventKind kind) => _runtime.Remove(kind);

    public virtual bool Handles(UiEventKind kind)
    {
        if (_runtime.TryGetValue(kind, out var l) && l.Count > 0) return true;
        foreach (var e in Entries)
            if (e is not null && e.Kind == kind) return true;
        return false;
    }

    /// <summary>Runs the scene's calls and the run-time listeners of <paramref name="kind"/>.</summary>
    public virtual void OnUiEvent(UiEventKind kind, UiEventData data) => RunTriggers(kind, data);

    protected void RunTriggers(UiEventKind kind, UiEventData data)
    {
        foreach (var e in Entries)
        {
            if (e is null || e.Kind != kind) continue;
            foreach (var call in e.Calls)
                if (call is not null) Invoke(call, data);
        }
        if (!_runtime.TryGetValue(kind, out var list)) return;
        for (var i = 0; i < list.Count; i++)
        {
            try { list[i](data); }
            catch (Exception ex) { Log.Error($"{kind} listener on \"{Name}\" failed: {ex}"); }
        }
    }

    private void Invoke(SceneCall call, UiEventData data)
    {
        if (call.Target is not { IsDestroyed: false } target || string.IsNullOrEmpty(call.Method)) return;
        foreach (var c in target.Components)
        {
            if (call.Component.Length > 0 && c.GetType().Name != call.Component) continue;
            var methods = c.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance);
            foreach (var m in methods)
            {
                if (m.Name != call.Method) continue;
                var ps = m.GetParameters();
                object?[]? args = ps.Length switch
                {
                    0 => [],
                    1 when ps[0].ParameterType == typeof(string) => [call.Argument],
                    1 when ps[0].ParameterType.IsInstanceOfType(data) => [data],
                    _ => null,
                };
                if (args is null) continue;
                try { m.Invoke(c, args); }
                catch (TargetInvocationException ex) { Log.Error($"Scene call {call.Method} on \"{target.Name}\" failed: {ex.InnerException}"); }
                return;
            }
        }
        Log.Warning($"Scene call: \"{target.Name}\" has no method {call.Method} to call.");
    }
}
