/*
 * Feeds byte arrays into Client through FeedForTesting and checks what its handler receives, so
 * framing and failure handling can be tested without a network. Most tests take a client and a
 * RecordingHandler from Attached, feed frames built by Frames, then compare packets, events and
 * the bytes still held. A frame is an 8-byte header followed by the body, and the offsets used
 * here rest on that. FeedForTesting returns true while the connection lives and false once it has
 * ended. The last tests turn to Send and Close.
 */
using Core.Net;
using Engine.Logging;
using NetEvent = Core.Net.Event;

namespace Host.Tests.Net;

/// <summary>The receive path driven directly, without a socket.</summary>
[Collection(NetCollection.Name)]
public class ReceivePathTests
{
    /// <summary>
    /// The handler is set before attaching, so it is in place for whatever the client reports.
    /// AttachForTesting makes the client count as connected although it has no socket.
    /// </summary>
    private static (Client, RecordingHandler) Attached()
    {
        var h = new RecordingHandler();
        var c = new Client { Handle = h };
        c.AttachForTesting();
        return (c, h);
    }

    /// <summary>
    /// The final event of an ended connection. It carries error 0, which tells it apart from the
    /// CLOSE with NETERROR_RECEIVE that comes first when the peer closes.
    /// </summary>
    private static readonly (NetEvent.Type, int) Close0 = (NetEvent.Type.CLOSE, 0);
    private static readonly (NetEvent.Type, int) ReceiveError = (NetEvent.Type.ERROR, (int)NetError.NETERROR_RECEIVE);

    [Fact]
    public void Two_messages_and_part_of_a_third_leave_the_part_at_the_start_of_the_buffer()
    {
        var (c, h) = Attached();
        var third = Frames.Make(3, 0, Frames.Body(10));

        // The first two frames take 12 and 8 bytes. The 5 bytes left are less than a header, so
        // the client can't yet know the third length and must keep them for the next feed.
        Assert.True(c.FeedForTesting(Frames.Concat(Frames.Make(1, 0, Frames.Body(4)), Frames.Make(2, 0, []), third[..5])));

        Assert.Equal([1u, 2u], h.Packets.Select(p => p.MessageID));
        Assert.Equal(5, c.ReceivedBytesHeld);

        Assert.True(c.FeedForTesting(third[5..]));
        Assert.Equal([1u, 2u, 3u], h.Packets.Select(p => p.MessageID));
        Assert.Equal(third[8..], h.Packets[2].Data);
        Assert.Equal(0, c.ReceivedBytesHeld);
        Assert.Equal(3u, c.ReceiveSeqId);
    }

    [Fact]
    public void A_message_in_three_pieces_is_delivered_once_after_the_last()
    {
        var (c, h) = Attached();
        var f = Frames.Make(7, 1, Frames.Body(50));

        // The frame is 58 bytes. The first cut falls inside the header and the second, at 30,
        // inside the body, so both kinds of waiting are covered.
        c.FeedForTesting(f[..3]);
        c.FeedForTesting(f[3..30]);
        Assert.Empty(h.Packets);
        c.FeedForTesting(f[30..]);

        var p = Assert.Single(h.Packets);
        Assert.Equal((7u, 1u), (p.MessageID, p.ErrorID));
        Assert.Equal(f[8..], p.Data);
    }

    [Fact]
    public void A_compressed_message_followed_by_another_in_one_buffer_keeps_the_framing()
    {
        var (c, h) = Attached();
        var big = Frames.Text(2000);
        Core.Util.Data.CompressGZib(big, out var packed);
        var after = Frames.Body(12);

        // The header counts packed bytes while the handler gets unpacked ones. Advancing by the
        // unpacked size would lose the start of message 21, so the two plain frames behind it
        // prove the step was right.
        c.FeedForTesting(Frames.Concat(Frames.Make(20, 0, packed, compressed: true), Frames.Make(21, 0, after), Frames.Make(22, 0, [])));

        Assert.Equal([20u, 21u, 22u], h.Packets.Select(p => p.MessageID));
        Assert.Equal(big, h.Packets[0].Data);
        Assert.Equal(after, h.Packets[1].Data);
        Assert.Equal(0, c.ReceivedBytesHeld);
        Assert.True(c.isConnected);
        Assert.Empty(h.Events);
    }

    [Fact]
    public void A_message_filling_the_whole_buffer_is_received()
    {
        var (c, h) = Attached();
        // Taking off the 8 header bytes makes this frame exactly as large as the buffer. Message 6
        // then fits only after message 5 has been consumed.
        var body = Frames.Body(Client.ReceiveBufferSize - 8);

        Assert.True(c.FeedForTesting(Frames.Concat(Frames.Make(5, 0, body), Frames.Make(6, 0, []))));

        Assert.Equal([5u, 6u], h.Packets.Select(p => p.MessageID));
        Assert.Equal(body, h.Packets[0].Data);
    }

    [Fact]
    public void A_receive_of_nothing_is_the_peer_closing()
    {
        var (c, h) = Attached();

        // An empty feed stands for a socket read of zero bytes, which is how TCP reports that the
        // peer has finished sending.
        Assert.False(c.FeedForTesting([]));

        Assert.Equal([(NetEvent.Type.CLOSE, (int)NetError.NETERROR_RECEIVE), Close0], h.Events);
        Assert.False(c.isConnected);
        // The connection has already ended, so this Close must add no third event.
        c.Close();
        Assert.Equal(2, h.Events.Length);
    }

    public static TheoryData<string, byte[]> BrokenStreams()
    {
        Core.Util.Data.CompressGZib(Frames.Text(3000), out var packed);
        // An announced body of buffer size - 7 plus the 8-byte header is one byte too many. A gzip
        // stream ends in a 4-byte checksum and a 4-byte length: zeroing 9 bytes destroys both and
        // the last data byte, while cutting 4 removes just the length. 0x1F alone is half of the
        // gzip magic.
        return new()
        {
            { "header announcing more than the buffer", Frames.Make(1, 0, [], announced: Client.ReceiveBufferSize - 7) },
            { "negative length", Frames.Make(1, 0, [], announced: -5) },
            { "corrupt gzip body", Frames.Make(1, 0, [.. packed[..^9], 0, 0, 0, 0, 0, 0, 0, 0, 0], compressed: true) },
            { "truncated gzip body", Frames.Make(1, 0, packed[..^4], compressed: true) },
            { "one-byte compressed body", Frames.Make(1, 0, [0x1F], compressed: true) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenStreams))]
    public void Broken_streams_end_in_a_receive_error_and_close(string what, byte[] stream)
    {
        using var log = new CapturingSink();
        var (c, h) = Attached();
        // Read before the feed, because the log line must end with the id the client had while
        // connected.
        int id = c.SocketID;

        // The intact message 9 in front shows that what arrived before the damage is still
        // delivered.
        Assert.False(c.FeedForTesting(Frames.Concat(Frames.Make(9, 0, [1]), stream)));

        Assert.Equal([9u], h.Packets.Select(p => p.MessageID));
        Assert.Equal([ReceiveError, Close0], h.Events);
        Assert.False(c.isConnected);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client ReceiveCallBack] 消息接收异常:") && t.EndsWith(" 异常 socketID:" + id));
        Assert.Contains("[Client ReceiveCallBack] ，抛出错误", log.Texts(LogLevel.Error));
        // The description serves to name the case in the test report; this assertion merely uses
        // the parameter.
        Assert.NotNull(what);
    }

    [Fact]
    public void Without_a_handler_the_bytes_pile_up_until_the_buffer_is_full_and_the_connection_ends()
    {
        using var log = new CapturingSink();
        var c = new Client();
        c.AttachForTesting();

        Assert.True(c.FeedForTesting(Frames.Make(1, 0, new byte[100])));
        // 100 body bytes and 8 header bytes stay held, as there is nobody to deliver to. A further
        // full buffer can't fit behind them.
        Assert.Equal(108, c.ReceivedBytesHeld);
        Assert.False(c.FeedForTesting(new byte[Client.ReceiveBufferSize]));

        Assert.False(c.isConnected);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client ReceiveCallBack] 消息接收异常:"));
        Assert.DoesNotContain("[Client ReceiveCallBack] ，抛出错误", log.Texts(LogLevel.Error));
    }

    [Fact]
    public void A_handler_that_throws_ends_the_connection_as_a_receive_failure()
    {
        var (c, h) = Attached();
        // The packet is recorded although the callback throws, so the single packet below is
        // message 1, and message 2 from the same feed is not delivered.
        h.OnPacket = (_, _) => throw new InvalidOperationException("broken handler");

        Assert.False(c.FeedForTesting(Frames.Concat(Frames.Make(1, 0, []), Frames.Make(2, 0, []))));

        Assert.Single(h.Packets);
        Assert.Equal([ReceiveError, Close0], h.Events);
    }

    [Fact]
    public void A_handler_that_closes_the_client_gets_nothing_more()
    {
        var (c, h) = Attached();
        h.OnPacket = (client, _) =>
        {
            // Closing from inside the callback must stop the loop over the buffer. It counts as a
            // normal close, so no receive error is expected.
            client.Close();
            return 0;
        };

        Assert.False(c.FeedForTesting(Frames.Concat(Frames.Make(1, 0, []), Frames.Make(2, 0, []))));

        Assert.Single(h.Packets);
        Assert.Equal([Close0], h.Events);
    }

    [Fact]
    public void A_message_that_refuses_a_second_decode_is_dropped_with_a_warning_and_the_rest_waits()
    {
        using var log = new CapturingSink();
        var h = new RecordingHandler();
        var c = new DecodeOnceClient(h);

        // Both frames are 8 bytes. The first is consumed although its decode fails, the second
        // stays held, and the connection survives.
        Assert.True(c.Feed(Frames.Concat(Frames.Make(31, 0, []), Frames.Make(32, 0, []))));

        Assert.Empty(h.Packets);
        Assert.Contains("[Client ReceiveCallBack] client decode failed, message:31", log.Texts(LogLevel.Warning));
        Assert.Equal(8, c.Client.ReceivedBytesHeld);
    }

    /// <summary>A client whose factory hands out messages that were already decoded once.</summary>
    private sealed class DecodeOnceClient
    {
        public readonly Client Client;

        public DecodeOnceClient(RecordingHandler h)
        {
            Client = new Client { Handle = h };
            // The field is private and found by its name as text. If it is renamed, GetField
            // returns null and this line throws, with no compile error to warn of it.
            typeof(Client).GetField("packageFactoryEx", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                .SetValue(Client, new DecodedFactory());
            Client.AttachForTesting();
        }

        public bool Feed(byte[] bytes) => Client.FeedForTesting(bytes);

        private sealed class DecodedFactory : PackageFactoryEx
        {
            public override Package CreatePackage()
            {
                var p = new PackageEx();
                // Uses up the one permitted decode, so the client's own call is the refused second
                // one.
                p.decode();
                return p;
            }
        }
    }

    [Fact]
    public void Sending_without_any_socket_reports_a_send_error_and_keeps_the_message()
    {
        using var log = new CapturingSink();
        var h = new RecordingHandler();
        var c = new Client { Handle = h };

        // True means the message was queued, not that it left; the failure arrives as an event.
        // The null message is refused without an event, so one event remains in the list.
        Assert.True(c.Send(new PackageEx { MessageID = 5 }));
        Assert.False(c.Send(null!));

        Assert.Equal([(NetEvent.Type.ERROR, (int)NetError.NETERROR_SEND)], h.Events);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client StartWrite] 消息发送异常:"));
        Assert.Equal(1, c.QueuedForTesting);
    }

    [Fact]
    public void A_message_without_a_header_is_not_sent()
    {
        using var log = new CapturingSink();
        var (c, h) = Attached();

        // A failed encode costs the message but not the connection: Send still returns true, and
        // the log is the one place that shows the error.
        Assert.True(c.Send(new Package()));

        Assert.Empty(c.SentForTesting);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("SendException:"));
        Assert.True(c.isConnected);
        Assert.Empty(h.Events);
    }

    [Fact]
    public void Sent_messages_leave_in_order_encoded_once()
    {
        var (c, _) = Attached();
        var small = new PackageEx { MessageID = 1, Data = [1, 2] };
        var large = new PackageEx { MessageID = 2, ErrorID = 3, Data = Frames.Text(300) };

        c.Send(small);
        c.Send(large);
        c.Send(large);

        var sent = c.SentForTesting;
        Assert.Equal(3, sent.Count);
        Assert.Equal(Frames.Make(1, 0, [1, 2]), sent[0]);
        Assert.Equal(1, sent[1][0] & 1);
        Assert.Equal(sent[1], sent[2]);
        // The number goes up with each Send, so large held 2 and now holds 3, yet both its sent
        // copies are byte for byte equal.
        Assert.Equal((1u, 3u), (small.Header!.GetSeqNum(), large.Header!.GetSeqNum()));
    }

    [Fact]
    public void Close_twice_reports_close_once()
    {
        var (c, h) = Attached();
        c.Close();
        c.Close();
        Assert.Equal([Close0], h.Events);
    }
}
