/*
 * Checks two limits on what a peer can make the client hold: the inflated size of one body and the
 * number of messages waiting in a handler. Frames are fed into an attached Client through
 * FeedForTesting, without a socket, and its result tells whether the connection goes on. Passing a
 * limit gives the handler ERROR with NETERROR_RECEIVE and then CLOSE 0, while messages framed
 * earlier still arrive. RecordingHandler shows packets at once; ProbeHandler holds them until the
 * test calls Process.
 */
using Core.Net;
using Engine.Logging;
using NetEvent = Core.Net.Event;

namespace Host.Tests.Net;

/// <summary>What one peer may make the client hold: inflated bodies and queued messages.</summary>
[Collection(NetCollection.Name)]
public class BoundsTests
{
    private static readonly (NetEvent.Type, int) Close0 = (NetEvent.Type.CLOSE, 0);
    private static readonly (NetEvent.Type, int) ReceiveError = (NetEvent.Type.ERROR, (int)NetError.NETERROR_RECEIVE);

    /// <summary>
    /// Leaves the array zero but for one marker every 4096 bytes, so that even the largest case
    /// shrinks enough to fit the receive buffer.
    /// </summary>
    private static byte[] Packed(int plainSize)
    {
        var plain = new byte[plainSize];
        for (int i = 0; i < plain.Length; i += 4096) plain[i] = (byte)(i / 4096);
        Core.Util.Data.CompressGZib(plain, out var packed);
        return packed;
    }

    public static TheoryData<string, int?, int, bool> InflatedSizes() => new()
    {
        // what, bound set on the client (null: the default), inflated size, delivered
        { "default bound, exactly", null, Client.DefaultMaxInflatedSize, true },
        { "default bound, one byte over", null, Client.DefaultMaxInflatedSize + 1, false },
        { "small bound, exactly", 5000, 5000, true },
        { "small bound, one byte over", 5000, 5001, false },
        { "small bound, far over", 5000, 3_000_000, false },
    };

    [Theory]
    [MemberData(nameof(InflatedSizes))]
    public void A_body_inflating_past_the_bound_ends_the_connection_like_a_bad_header(string what, int? bound, int size, bool delivered)
    {
        using var log = new CapturingSink();
        var h = new RecordingHandler();
        var c = new Client { Handle = h };
        if (bound is int b) c.MaxInflatedSize = b;
        c.AttachForTesting();
        var packed = Packed(size);
        // The packed body has to fit beside its 8-byte header, or the case would say nothing about
        // inflation.
        Assert.True(packed.Length < Client.ReceiveBufferSize - 8, what);

        // Message 9 goes first to show that a refused message 10 does not take earlier ones with
        // it.
        bool goesOn = c.FeedForTesting(Frames.Concat(Frames.Make(9, 0, [1]), Frames.Make(10, 0, packed, compressed: true)));

        Assert.Equal(delivered, goesOn);
        if (delivered)
        {
            Assert.Equal([9u, 10u], h.Packets.Select(p => p.MessageID));
            Assert.Equal(size, h.Packets[1].Data!.Length);
            Assert.Empty(h.Events);
            Assert.True(c.isConnected);
        }
        else
        {
            Assert.Equal([9u], h.Packets.Select(p => p.MessageID));
            Assert.Equal([ReceiveError, Close0], h.Events);
            Assert.False(c.isConnected);
            Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client ReceiveCallBack] 消息接收异常:") && t.Contains("inflates to more than"));
        }
    }

    [Fact]
    public void A_bomb_whose_trailer_lies_about_its_size_is_still_stopped_at_the_bound()
    {
        var packed = Packed(200_000);
        // The trailer's length is only a hint: claim 10 bytes so the early check passes.
        packed[^4] = 10;
        // gzip ends with the plain length as four little-endian bytes, so 10, 0, 0, 0 reads as 10
        // while 200000 bytes come out. The bound of 50000 has to be enforced on the bytes really
        // inflated.
        packed[^3] = packed[^2] = packed[^1] = 0;

        var e = Assert.Throws<InvalidDataException>(() => Core.Util.Data.DecompressGZib(packed, out _, 50_000));
        Assert.Contains("more than 50000 bytes", e.Message);
    }

    [Fact]
    public void A_bound_must_be_positive()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new Client().MaxInflatedSize = 0);
        Assert.Throws<ArgumentOutOfRangeException>(() => new SampleHandler().MaxQueuedMessages = -1);
    }

    [Fact]
    public void A_peer_flooding_the_queue_gets_an_error_and_a_close_and_what_was_queued_is_still_delivered()
    {
        using var log = new CapturingSink();
        var seen = new List<string>();
        var h = new ProbeHandler { MaxQueuedMessages = 3 };
        h.Register(new RangeModule(1, 100, seen, "m").Ready());
        var c = new Client { Handle = h };
        c.AttachForTesting();

        // Six messages meet a limit of 3: 1 to 3 are queued, 4 is dropped and ends the feed, and 5
        // and 6 never reach the handler.
        bool goesOn = c.FeedForTesting(Frames.Concat([.. Enumerable.Range(1, 6).Select(i => Frames.Make((uint)i, 0, [(byte)i]))]));

        Assert.False(goesOn);
        Assert.False(c.isConnected);
        // The queue outlives the connection: Process hands over the three messages first, then the
        // error and the close.
        h.Process();
        Assert.Equal(["m 1", "m 2", "m 3"], seen);
        Assert.Equal(
            ["message 1", "message 2", "message 3", $"event {NetEvent.Type.ERROR}({(int)NetError.NETERROR_RECEIVE})", $"event {NetEvent.Type.CLOSE}(0)"],
            h.Calls);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[SampleHandler Packet] 3 messages wait already; message 4 dropped"));
    }

    [Fact]
    public void Process_delivers_everything_that_waits_in_one_call_and_frees_the_room()
    {
        var seen = new List<string>();
        var h = new ProbeHandler { MaxQueuedMessages = 4 };
        h.Register(new RangeModule(1, 100, seen, "m").Ready());
        var c = new Client { Handle = h };
        c.AttachForTesting();

        for (int round = 0; round < 3; round++)
        {
            // Each round fills the queue to exactly its limit of 4. One message left behind by
            // Process would make the next round overflow and the feed return false.
            Assert.True(c.FeedForTesting(Frames.Concat([.. Enumerable.Range(1, 4).Select(i => Frames.Make((uint)i, 0, []))])));
            h.Process();
        }

        Assert.Equal(12, seen.Count);
        Assert.True(c.isConnected);
        Assert.DoesNotContain(h.Calls, t => t.StartsWith("event"));
    }
}
