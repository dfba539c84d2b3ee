using Engine.Core;
using Engine.Physics;

namespace zeb.ExComponent;

/// <summary>
/// Reports the 2D trigger contacts of its object to the Lua globals its fields name, with the
/// other object as the one argument, when the other object's tag equals <see cref="targetTag"/>.
/// An empty name means no report of that kind. Names are looked up at each contact.
/// </summary>
public class TriggerHandler : Component
{
    /// <summary>The Lua global called when a collider of the target tag starts touching; empty means none.</summary>
    public string onTriggerEnter2D = "";
    /// <summary>The Lua global called each physics step while a collider of the target tag keeps touching; empty means none.</summary>
    public string onTriggerStay2D = "";
    /// <summary>The Lua global called when a collider of the target tag stops touching; empty means none.</summary>
    public string onTriggerExit2D = "";
    /// <summary>The tag another object must have to be reported (default "_").</summary>
    public string targetTag = "_";

    protected override void OnTrigger2DBegin(Collider2D other) => Report(onTriggerEnter2D, other);

    protected override void OnTrigger2DContinue(Collider2D other) => Report(onTriggerStay2D, other);

    protected override void OnTrigger2DEnd(Collider2D other) => Report(onTriggerExit2D, other);

    private void Report(string global, Collider2D other)
    {
        if (string.IsNullOrEmpty(global)) return;
        var owner = other.Owner;
        if (owner.Tag != targetTag) return;
        ScriptGlobals.Call(global, owner);
    }
}
