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

    public Type ST
    {
        get => state_type;
        set => state_type = value;
    }

    public Client CT
    {
        get => client;
        set => client = value;
    }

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
    NETERROR_CONNECTION = 1,
    NETERROR_RECEIVE = 2,
    NETERROR_SEND = 4,
    NETERROR_CLOSE = 8,
}
