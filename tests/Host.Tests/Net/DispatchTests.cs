/*
 * Checks how SampleHandler takes in messages and events and hands them out later. Packet and Event
 * only queue; Process() then passes each message to the modules whose Startid to Endid range holds
 * its ID, and after that delivers the events. ProbeHandler records what the handler sees and
 * RangeModule what a module sees, so the tests compare plain lists of strings. Heartbeats, with ID
 * 0, are the exception: they are answered on arrival, which is tested through a client without a
 * socket. The last tests cover NetManager and the script-facing handler and module.
 */
using Core.Net;
using Engine.Logging;
using NetEvent = Core.Net.Event;

namespace Host.Tests.Net;

/// <summary>A handler that shows what reaches the main loop, in order.</summary>
internal sealed class ProbeHandler : SampleHandler
{
    public readonly List<string> Calls = [];

    /// <summary>
    /// Hands on the answer of AddModule: true for a new module, false for null or one already
    /// registered.
    /// </summary>
    public bool Register(NModule m) => AddModule(m);

    public override void Process(Package p)
    {
        // Recorded before the base call, so a message is listed even if no module takes it or one
        // throws.
        Calls.Add("message " + p.MessageID);
        base.Process(p);
    }

    /// <summary>
    /// Replaces the base handling, so events are only recorded here.
    /// </summary>
    public override bool ProcessEvent(Client c, NetEvent.Type type, int error)
    {
        Calls.Add($"event {type}({error})");
        return true;
    }
}

internal sealed class RangeModule(uint start, uint end, List<string> log, string name) : NModule
{
    /// <summary>
    /// Runs after the log entry, so a module whose hook throws still shows that it was reached.
    /// </summary>
    public Action<Package>? Then { get; set; }

    public override bool Dispatch(Client c, Package p)
    {
        log.Add($"{name} {p.MessageID}");
        Then?.Invoke(p);
        return true;
    }

    /// <summary>
    /// The constructor only stores the range; this call puts it into Startid and Endid. Call it
    /// before a message is dispatched; it returns the module so that it can be chained into
    /// Register.
    /// </summary>
    public RangeModule Ready()
    {
        Startid = start;
        Endid = end;
        return this;
    }
}

public class DispatchTests
{
    private static PackageEx Message(uint id, byte[]? body = null) => new() { MessageID = id, Data = body ?? [] };

    /// <summary>
    /// Both ends of a range belong to it: 100 and 250 are delivered, 99 and 251 are not. IDs 150 to
    /// 199 lie in both ranges and reach the modules in the order of registration.
    /// </summary>
    [Theory]
    [InlineData(150u, new[] { "low 150", "high 150" })]
    [InlineData(200u, new[] { "high 200" })]
    [InlineData(99u, new string[0])]
    [InlineData(100u, new[] { "low 100" })]
    [InlineData(199u, new[] { "low 199", "high 199" })]
    [InlineData(250u, new[] { "high 250" })]
    [InlineData(251u, new string[0])]
    public void Messages_reach_every_module_whose_range_holds_their_id(uint id, string[] expected)
    {
        var seen = new List<string>();
        var h = new ProbeHandler();
        h.Register(new RangeModule(100, 199, seen, "low").Ready());
        h.Register(new RangeModule(150, 250, seen, "high").Ready());
        var c = new Client();

        h.Packet(c, Message(id));
        h.Process();

        Assert.Equal(expected, seen);
    }

    [Fact]
    public void Ranges_compare_as_unsigned_numbers()
    {
        var seen = new List<string>();
        var h = new ProbeHandler();
        h.Register(new RangeModule(0x8000_0000, 0xFFFF_FFFF, seen, "top").Ready());
        // An ID this large does not fit the 16 bits it has in a frame, so the package is built
        // from a header and given straight to Process(Package), past the queue. 0x9000_0000 is
        // 2415919104 in decimal.
        var p = new Package { Header = new PackageHeader { MessageId = 0x9000_0000 } };

        h.Process(p);

        Assert.Equal(["top 2415919104"], seen);
    }

    [Fact]
    public void A_module_is_registered_once()
    {
        var h = new ProbeHandler();
        var m = new RangeModule(1, 2, [], "m").Ready();
        Assert.True(h.Register(m));
        Assert.False(h.Register(m));
        Assert.False(h.Register(null!));
    }

    // Two modules that call themselves equal are still two objects.
    private sealed class SameRangeModule(uint start, uint end, List<string> log, string name) : NModule
    {
        public SameRangeModule Ready()
        {
            Startid = start;
            Endid = end;
            return this;
        }

        public override bool Dispatch(Client c, Package p)
        {
            log.Add($"{name} {p.MessageID}");
            return true;
        }

        /// <summary>
        /// Equality goes by range alone, so a registry that relied on Equals would take b for a and
        /// refuse it. The test passes only if modules are compared as objects.
        /// </summary>
        public override bool Equals(object? obj) => obj is SameRangeModule m && m.Startid == Startid && m.Endid == Endid;

        /// <summary>
        /// The hash depends on Startid, so it settles only once Ready has run.
        /// </summary>
        public override int GetHashCode() => (int)Startid;
    }

    [Fact]
    public void Equal_but_distinct_modules_are_both_registered()
    {
        var seen = new List<string>();
        var h = new ProbeHandler();
        var a = new SameRangeModule(5, 6, seen, "a").Ready();
        var b = new SameRangeModule(5, 6, seen, "b").Ready();

        Assert.True(h.Register(a));
        Assert.True(h.Register(b));
        // The very same object is still refused.
        Assert.False(h.Register(a));

        h.Packet(new Client(), Message(5));
        h.Process();
        Assert.Equal(["a 5", "b 5"], seen);
    }

    [Fact]
    public void Messages_come_before_events_within_one_call_each_in_arrival_order()
    {
        var h = new ProbeHandler();
        var c = new Client();
        h.Packet(c, Message(10));
        // The close is queued between messages 10 and 11 yet comes out last, so a handler sees the
        // messages still waiting before it learns of the close.
        h.Event(c, NetEvent.Type.CLOSE, 0);
        h.Packet(c, Message(11));
        h.Packet(c, Message(12));

        h.Process();

        Assert.Equal(["message 10", "message 11", "message 12", "event CLOSE(0)"], h.Calls);
        h.Calls.Clear();
        // The first call emptied both queues, so a second one delivers nothing.
        h.Process();
        Assert.Empty(h.Calls);
    }

    [Fact]
    public void Queued_messages_remember_their_client()
    {
        var h = new ProbeHandler();
        var seen = new List<Client?>();
        var m = new RangeModule(1, 1, [], "m").Ready();
        // Packet ties the client it was given to the package, and a module finds it in C.
        m.Then = p => seen.Add(p.C);
        h.Register(m);
        var a = new Client();
        var b = new Client();

        var p1 = Message(1);
        // The result is the size of the whole frame: 8 header bytes and an empty body. A null
        // package gives 0.
        Assert.Equal(8, h.Packet(a, p1));
        h.Packet(b, Message(1));
        h.Process();

        Assert.Equal([a, b], seen);
        Assert.Equal(0, h.Packet(a, null!));
    }

    /// <summary>
    /// The exception ends delivery of message 1, so "good 1" is missing although that module's
    /// range holds it. Message 2 and the event still arrive in the same Process call.
    /// </summary>
    [Fact]
    public void A_module_that_throws_is_logged_and_the_rest_are_still_delivered()
    {
        using var log = new CapturingSink();
        var seen = new List<string>();
        var h = new ProbeHandler();
        var bad = new RangeModule(1, 1, seen, "bad").Ready();
        bad.Then = _ => throw new InvalidOperationException("script error");
        h.Register(bad);
        h.Register(new RangeModule(1, 2, seen, "good").Ready());
        var c = new Client();
        h.Packet(c, Message(1));
        h.Packet(c, Message(2));
        h.Event(c, NetEvent.Type.ERROR, 2);

        h.Process();

        Assert.Equal(["bad 1", "good 2"], seen);
        Assert.Contains("event ERROR(2)", h.Calls);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[SampleHandler Process]") && t.Contains("script error"));
    }

    /// <summary>
    /// While message 1 is being handled, the new module is added but does not see it; message 2
    /// reaches both. The second attempt to register it, during message 2, is refused, so it is not
    /// called twice.
    /// </summary>
    [Fact]
    public void A_module_registered_while_dispatching_takes_part_from_the_next_message()
    {
        var seen = new List<string>();
        var h = new ProbeHandler();
        var late = new RangeModule(1, 9, seen, "late").Ready();
        var first = new RangeModule(1, 9, seen, "first").Ready();
        first.Then = _ => h.Register(late);
        h.Register(first);
        var c = new Client();
        h.Packet(c, Message(1));
        h.Packet(c, Message(2));

        h.Process();

        Assert.Equal(["first 1", "first 2", "late 2"], seen);
    }

    [Fact]
    public void Heartbeat_is_answered_at_once_with_the_same_body_and_never_queued()
    {
        using var log = new CapturingSink();
        var h = new ProbeHandler();
        var seen = new List<string>();
        // The range starts at 0, so this module would see the heartbeat if it were queued.
        h.Register(new RangeModule(0, 10, seen, "all").Ready());
        var c = new Client { Handle = h };
        // Lets the client work without a socket: FeedForTesting plays the part of received bytes
        // and SentForTesting holds the frames it sent.
        c.AttachForTesting();
        var body = Frames.Body(30);

        c.FeedForTesting(Frames.Make(0, 6, body));

        var sent = Assert.Single(c.SentForTesting);
        // The reply repeats the whole frame, including the error value 6.
        Assert.Equal(Frames.Make(0, 6, body), sent);
        Assert.Contains(log.Texts(LogLevel.Warning), t => t == "[SampleHandler Packet] heart_message 30");
        h.Process();
        Assert.Empty(seen);
    }

    [Fact]
    public void A_long_heartbeat_is_compressed_again_on_the_way_back()
    {
        var h = new ProbeHandler();
        var c = new Client { Handle = h };
        c.AttachForTesting();
        var body = Frames.Text(400);
        Core.Util.Data.CompressGZib(body, out var packed);

        // The body arrives as gzip data with the compressed flag set, and the reply is packed
        // afresh.
        c.FeedForTesting(Frames.Make(0, 0, packed, compressed: true));

        var sent = Assert.Single(c.SentForTesting);
        // Header words are little-endian, so the compressed flag, bit 0, sits in the first byte
        // sent. The body starts after the 8 header bytes.
        Assert.Equal(1, sent[0] & 1);
        Core.Util.Data.DecompressGZib(sent[8..], out var echoed);
        Assert.Equal(body, echoed);
    }

    [Fact]
    public void The_manager_is_one_and_makes_independent_clients()
    {
        var m = NetManager.GetInstance();
        Assert.Same(m, NetManager.GetInstance());
        var h = new ProbeHandler();

        var a = m.CreateClient(h);
        var b = m.CreateClient(h);

        Assert.NotSame(a, b);
        Assert.Same(h, a.Handle);
        Assert.Same(h, b.Handle);
        Assert.Throws<NotImplementedException>(() => m.CreateClient());
    }

    [Fact]
    public void Script_handler_and_module_call_their_functions()
    {
        var events = new List<(int, int, Client)>();
        var messages = new List<(uint, Client)>();
        var h = new LuaNetHandler((t, e, c) => events.Add((t, e, c)));
        Assert.True(h.RegisterModule(new LuaNetModule(1000, 1999, (p, c) => messages.Add((p.MessageID, c)))));
        var client = new Client();
        h.Packet(client, Message(1500));
        // 2000 is one past the end of the module's range, so only message 1500 may reach the
        // function.
        h.Packet(client, Message(2000));
        h.Event(client, NetEvent.Type.CONNECT, 0);

        h.Process();

        Assert.Equal([(1500u, client)], messages);
        // The script function gets the event type as a number, and CONNECT arrives as 1.
        Assert.Equal([(1, 0, client)], events);
        Assert.True(h.Init());
        // Without a function the module reports the message as not handled, while a handler
        // without one still accepts events.
        Assert.False(new LuaNetModule(1, 1, null).Dispatch(client, Message(1)));
        Assert.True(new LuaNetHandler(null).ProcessEvent(client, NetEvent.Type.CLOSE, 0));
    }
}
