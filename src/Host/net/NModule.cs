using Core.Net;

/// <summary>Receives the messages whose id lies in [<see cref="Startid"/>, <see cref="Endid"/>], on the main loop.</summary>
public class NModule
{
    protected uint startid;
    protected uint endid;

    /// <summary>The lowest message id the module receives.</summary>
    public uint Startid
    {
        get => startid;
        set => startid = value;
    }

    /// <summary>The highest message id the module receives (included).</summary>
    public uint Endid
    {
        get => endid;
        set => endid = value;
    }

    /// <summary>Receives one message in the module's id range, on the main loop.</summary>
    /// <returns>Whether the module handled it; the base module handles nothing.</returns>
    public virtual bool Dispatch(Client c, Package p) => false;
}
