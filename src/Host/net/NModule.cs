using Core.Net;

/// <summary>Receives the messages whose id lies in [<see cref="Startid"/>, <see cref="Endid"/>], on the main loop.</summary>
public class NModule
{
    protected uint startid;
    protected uint endid;

    public uint Startid
    {
        get => startid;
        set => startid = value;
    }

    public uint Endid
    {
        get => endid;
        set => endid = value;
    }

    public virtual bool Dispatch(Client c, Package p) => false;
}
