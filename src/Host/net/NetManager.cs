using Core.Net;

/// <summary>The process-wide factory of clients. It keeps no list of them.</summary>
public class NetManager
{
    private static readonly object lockOjbect = new();
    private static NetManager? instance;

    /// <summary>The one factory of clients.</summary>
    public static NetManager GetInstance()
    {
        lock (lockOjbect)
        {
            instance ??= new NetManager();
            return instance;
        }
    }

    /// <summary>Makes a client whose messages and events go to a handler.</summary>
    public Client CreateClient(NetHandle handle) => new() { Handle = handle };

    /// <summary>Refused: a client needs a handler, so this raises an error; use the form that takes one.</summary>
    public Client CreateClient() => throw new NotImplementedException("a client needs a handler: use CreateClient(handle)");
}
