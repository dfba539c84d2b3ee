namespace Core.Net;

/// <summary>A connection event as a handler queues it for the main loop.</summary>
public class Event
{
    public enum Type
    {
        CONNECT = 1,
        CLOSE = 2,
        ERROR = 4,
    }

    private Type state_type;
    private Client client;
    private int er;

    public Event(Client c, Type s, int ex)
    {
        client = c;
        state_type = s;
        er = ex;
    }

    /// <summary>What happened: CONNECT, CLOSE or ERROR.</summary>
    public Type ST
    {
        get => state_type;
        set => state_type = value;
    }

    /// <summary>The client the event is about.</summary>
    public Client CT
    {
        get => client;
        set => client = value;
    }

    /// <summary>The error code, a <see cref="NetError"/> number (0 for CONNECT and an ordinary CLOSE).</summary>
    public int ER
    {
        get => er;
        set => er = value;
    }

    public override string ToString() => $"{state_type}({er})";
}

/// <summary>The code that goes with an event.</summary>
public enum NetError
{
    /// <summary>Connecting failed.</summary>
    NETERROR_CONNECTION = 1,
    /// <summary>Receiving failed, or the server sent something malformed or too much.</summary>
    NETERROR_RECEIVE = 2,
    /// <summary>Sending failed.</summary>
    NETERROR_SEND = 4,
    /// <summary>Closing failed.</summary>
    NETERROR_CLOSE = 8,
}
