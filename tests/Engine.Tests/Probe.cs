/*
 * Funnels the overridden engine callbacks through one private method, which writes a journal entry
 * and then calls an optional hook, so a test can check callback order or run code from inside a
 * callback.
 */
using Engine.Core;

namespace Engine.Tests;

/// <summary>Records callbacks into a shared list as "name:Callback".</summary>
public class Probe : Component
{
    public List<string>? Journal;
    public string Label = "p";
    public Action<Probe, string>? OnCallback;

    private void Note(string what)
    {
        // Written before the hook runs, so entries caused by the hook follow this one; a null
        // Journal leaves the hook working.
        Journal?.Add($"{Label}:{what}");
        OnCallback?.Invoke(this, what);
    }

    protected override void OnCreated() => Note("Created");
    protected override void OnEnabled() => Note("Enabled");
    protected override void OnStart() => Note("Start");
    protected override void OnFrame() => Note("Frame");
    protected override void OnLateFrame() => Note("Late");
    protected override void OnFixedStep() => Note("Fixed");
    protected override void OnDisabled() => Note("Disabled");
    protected override void OnDestroyed() => Note("Destroyed");
    /// <summary>
    /// The bool is formatted the .NET way, giving "Focus(True)" or "Focus(False)".
    /// </summary>
    protected override void OnFocus(bool focused) => Note($"Focus({focused})");
    protected override void OnPause(bool paused) => Note($"Pause({paused})");
    protected override void OnGui() => Note("Gui");
}
