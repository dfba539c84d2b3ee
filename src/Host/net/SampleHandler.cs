using Core.Net;
using NetEvent = Core.Net.Event;

/// <summary>
/// The standard handler: queues messages and events as the socket threads hand them over, answers the
/// server's heartbeat at once, and on <see cref="Process()"/> routes messages to the modules by id range.
/// </summary>
public class SampleHandler : NetHandle
{
    /// <summary>One lock for every handler; held only to append to a queue or to swap it out.</summary>
    protected static readonly object syncLock = new();

    /// <summary>The message id of the server's heartbeat.</summary>
    public const uint HEART_MESSAGE_REQUEST_ID = 0;
    /// <summary>The message id of the heartbeat answer; a heartbeat is sent straight back.</summary>
    public const uint HEART_MESSAGE_RESPONSE_ID = 0;

    /// <summary>How many messages may wait for <see cref="Process()"/> unless <see cref="MaxQueuedMessages"/> says otherwise.</summary>
    public const int DefaultMaxQueuedMessages = 10000;

    private int maxQueuedMessages = DefaultMaxQueuedMessages;

    protected LinkedList<Package> receive = new();
    protected LinkedList<NModule> moduleList = new();
    protected LinkedList<NetEvent> state_event = new();

    // What Process(p) walks: a copy, so a module registered from inside Dispatch cannot break the walk.
    private NModule[] modules = [];

    /// <summary>
    /// The most messages that may wait between two <see cref="Process()"/> calls. A peer that sends more is
    /// flooding: the message over the bound is dropped, an ERROR event with <c>NETERROR_RECEIVE</c> is queued
    /// and the client is closed. One Process() still delivers everything that waits.
    /// </summary>
    public int MaxQueuedMessages
    {
        get => maxQueuedMessages;
        set => maxQueuedMessages = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the bound must be positive");
    }

    /// <summary>Queues a connection event for the next <see cref="Process()"/>; called on socket threads.</summary>
    public virtual bool Event(Client c, NetEvent.Type type, int ex)
    {
        var e = new NetEvent(c, type, ex);
        lock (syncLock) state_event.AddLast(e);
        return true;
    }

    /// <summary>Takes a received message on a socket thread: answers a heartbeat at once, else queues it for the next <see cref="Process()"/>.</summary>
    /// <returns>The message's size on the wire, or 0 when it was dropped (nil, or the queue full: then the client is closed).</returns>
    public virtual int Packet(Client c, Package p)
    {
        if (p is null) return 0;
        if (p.MessageID == HEART_MESSAGE_REQUEST_ID)
        {
            p.MessageID = HEART_MESSAGE_RESPONSE_ID;
            NetLog.Warning("[SampleHandler Packet] heart_message " + (p.Data?.Length ?? 0));
            c.Send(p);
            return p.AllSize;
        }
        p.C = c;
        bool full;
        lock (syncLock)
        {
            full = receive.Count >= maxQueuedMessages;
            if (!full) receive.AddLast(p);
        }
        if (full)
        {
            NetLog.Error("[SampleHandler Packet] " + maxQueuedMessages + " messages wait already; message " + p.MessageID
                + " dropped and the connection closed");
            Event(c, NetEvent.Type.ERROR, (int)NetError.NETERROR_RECEIVE);
            c.Close();
            return 0;
        }
        return p.AllSize;
    }

    /// <summary>Called once before use; answers true.</summary>
    public virtual bool Init() => true;

    /// <summary>Delivers every queued message to the modules, then every queued event; call it once per frame on the main loop. A failing module is logged and the rest still run.</summary>
    public virtual void Process()
    {
        LinkedList<Package>? messages = null;
        lock (syncLock)
        {
            if (receive.Count > 0)
            {
                messages = receive;
                receive = new LinkedList<Package>();
            }
        }
        if (messages is not null)
        {
            foreach (var p in messages)
            {
                // One failing module must not cost the rest of the frame's messages.
                try
                {
                    Process(p);
                }
                catch (Exception e)
                {
                    NetLog.Error("[SampleHandler Process] message " + p.MessageID + " failed: " + e);
                }
            }
        }

        LinkedList<NetEvent>? events = null;
        lock (syncLock)
        {
            if (state_event.Count > 0)
            {
                events = state_event;
                state_event = new LinkedList<NetEvent>();
            }
        }
        if (events is null) return;
        foreach (var e in events)
        {
            try
            {
                ProcessEvent(e.CT, e.ST, e.ER);
            }
            catch (Exception ex)
            {
                NetLog.Error("[SampleHandler ProcessEvent] " + e + " failed: " + ex);
            }
        }
    }

    /// <summary>Hands one message to every module whose id range holds its id.</summary>
    public virtual void Process(Package p)
    {
        uint id = p.MessageID;
        foreach (var m in modules)
        {
            if (m.Startid <= id && id <= m.Endid) m.Dispatch(p.C!, p);
        }
    }

    /// <summary>Receives one connection event on the main loop; the base handler ignores it.</summary>
    public virtual bool ProcessEvent(Client c, NetEvent.Type type, int error) => true;

    protected bool AddModule(NModule o)
    {
        if (o is null) return false;
        // The same object, not an equal one: a module may define its own equality.
        foreach (var m in moduleList)
            if (ReferenceEquals(m, o)) return false;
        moduleList.AddLast(o);
        modules = [.. moduleList];
        return true;
    }
}
