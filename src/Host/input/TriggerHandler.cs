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
    public string onTriggerEnter2D = "";
    public string onTriggerStay2D = "";
    public string onTriggerExit2D = "";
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
