using Core.Net;
using NetEvent = Core.Net.Event;

/// <summary>
/// A handler for scripts: <see cref="ProcessEvent"/> calls the script's function with the event type,
/// the error code and the client. Modules are registered with <see cref="RegisterModule"/>.
/// </summary>
public class LuaNetHandler : SampleHandler
{
    private readonly Action<int, int, Client>? onEvent;

    public LuaNetHandler(Action<int, int, Client>? onEvent)
    {
        this.onEvent = onEvent;
    }

    /// <summary>Adds a module that receives messages by id range; false for nil or a module added already.</summary>
    public bool RegisterModule(NModule module) => AddModule(module);

    /// <summary>Calls the script's function with the event type (1 CONNECT, 2 CLOSE, 4 ERROR), the error code and the client.</summary>
    public override bool ProcessEvent(Client c, NetEvent.Type type, int error)
    {
        onEvent?.Invoke((int)type, error, c);
        return true;
    }
}

/// <summary>A module for scripts: every message in its id range goes to the script's function with the client.</summary>
public class LuaNetModule : NModule
{
    private readonly Action<Package, Client>? onMessage;

    public LuaNetModule(uint startid, uint endid, Action<Package, Client>? onMessage)
    {
        this.startid = startid;
        this.endid = endid;
        this.onMessage = onMessage;
    }

    /// <summary>Calls the script's function with the message and the client; false when there is no function.</summary>
    public override bool Dispatch(Client c, Package p)
    {
        if (onMessage is null) return false;
        onMessage(p, c);
        return true;
    }
}
