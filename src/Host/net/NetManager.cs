using Core.Net;

/// <summary>The process-wide factory of clients. It keeps no list of them.</summary>
public class NetManager
{
    private static readonly object lockOjbect = new();
    private static NetManager? instance;

    public static NetManager GetInstance()
    {
        lock (lockOjbect)
        {
            instance ??= new NetManager();
            return instance;
        }
    }

    public Client CreateClient(NetHandle handle) => new() { Handle = handle };

    public Client CreateClient() => throw new NotImplementedException("a client needs a handler: use CreateClient(handle)");
}
