using Core.Net;

/// <summary>
/// Receives a client's events and messages on worker threads and delivers them on the main loop.
/// </summary>
public interface NetHandle
{
    /// <summary>Delivers a connection event, on the main loop.</summary>
    bool ProcessEvent(Client c, Core.Net.Event.Type type, int error);

    /// <summary>Accepts a connection event from a client, on any thread.</summary>
    bool Event(Client c, Core.Net.Event.Type type, int ex);

    /// <summary>Accepts a received message from a client, on any thread.</summary>
    int Packet(Client c, Package p);

    /// <summary>Delivers everything accepted since the last call, on the main loop.</summary>
    void Process();
}
