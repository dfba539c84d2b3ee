/*
 * Runs the client's connect, send, receive and close paths over real loopback sockets. xUnit
 * builds a new instance for each test, so each has its own GameServer with its own counters;
 * faults that server would not produce are scripted with RawStub. Connects and incoming data are
 * reported from other threads, so a test first waits on the handler or the server and only then
 * compares, and a short sleep precedes some checks that nothing more arrives. The last class tests
 * how NetUtil splits address text into an address and a family, without a connection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Core.Net;
using DevServer;
using Engine.Logging;
using NetEvent = Core.Net.Event;

namespace Host.Tests.Net;

/// <summary>The client against the development game server and small raw peers, all on loopback addresses.</summary>
[Collection(NetCollection.Name)]
public sealed class ClientLoopbackTests : IDisposable
{
    private static readonly (NetEvent.Type, int) Connected = (NetEvent.Type.CONNECT, 0);
    private static readonly (NetEvent.Type, int) Close0 = (NetEvent.Type.CLOSE, 0);
    /// <summary>
    /// An orderly close by the peer is a CLOSE carrying the receive code, and Close0 follows it.
    /// ReceiveError has the same code under ERROR, so the event type alone tells the two apart.
    /// </summary>
    private static readonly (NetEvent.Type, int) PeerClosed = (NetEvent.Type.CLOSE, (int)NetError.NETERROR_RECEIVE);
    private static readonly (NetEvent.Type, int) ReceiveError = (NetEvent.Type.ERROR, (int)NetError.NETERROR_RECEIVE);
    private static readonly (NetEvent.Type, int) ConnectError = (NetEvent.Type.ERROR, (int)NetError.NETERROR_CONNECTION);

    private readonly GameServer server = new();
    private readonly int port;
    /// <summary>
    /// Dispose closes the clients in this list, so a test that opens a connection on a client of
    /// its own making has to add it here.
    /// </summary>
    private readonly List<Client> clients = [];

    public ClientLoopbackTests()
    {
        // Port 0 lets the system choose a free port, and Start returns the one it got; a fixed
        // number could clash with another process.
        port = server.Start(IPAddress.Loopback, 0);
    }

    /// <summary>
    /// xUnit calls this after a failed test too, so sockets do not leak into the next one.
    /// </summary>
    public void Dispose()
    {
        foreach (var c in clients) c.Close();
        server.Dispose();
    }

    /// <summary>
    /// Returns once the attempt has begun, not once it has succeeded. AsycConnect answers true even
    /// for an address it cannot use, so callers learn the outcome from the handler's events.
    /// </summary>
    private (Client, RecordingHandler) Connect(string ip = "127.0.0.1", int? toPort = null, bool exchangeKey = false)
    {
        var h = new RecordingHandler();
        var c = new Client { Handle = h, IsNeedExchangeKey = exchangeKey };
        clients.Add(c);
        Assert.True(c.AsycConnect(ip, toPort ?? port));
        return (c, h);
    }

    private static PackageEx Message(uint id, byte[]? body = null) => new() { MessageID = id, Data = body };

    [Fact]
    public void Connect_reports_connect_and_the_server_answers_a_login()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));
        Assert.Equal([Connected], h.Events);
        Assert.True(c.isConnected);
        Assert.True(c.SocketID >= 1000000);

        c.Send(Message(GameIds.Login, Encoding.UTF8.GetBytes("ann")));

        Assert.True(h.WaitForPackets(1));
        var answer = h.Packets[0];
        Assert.Equal((GameIds.Login, 0u, "welcome ann"), (answer.MessageID, answer.ErrorID, Encoding.UTF8.GetString(answer.Data!)));
    }

    [Fact]
    public void An_empty_login_is_answered_with_an_error_id()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));
        // A login without a body still gets an answer under the same message id; only ErrorID
        // marks it as refused.
        c.Send(Message(GameIds.Login));
        Assert.True(h.WaitForPackets(1));
        Assert.Equal((GameIds.Login, GameIds.ErrorEmptyName), (h.Packets[0].MessageID, h.Packets[0].ErrorID));
    }

    [Fact]
    public void Chat_is_broadcast_to_every_client()
    {
        var (a, ha) = Connect();
        var (b, hb) = Connect();
        Assert.True(ha.WaitForEvents(1) && hb.WaitForEvents(1));
        a.Send(Message(GameIds.Login, Encoding.UTF8.GetBytes("ann")));
        Assert.True(ha.WaitForPackets(1));

        a.Send(Message(GameIds.Chat, Encoding.UTF8.GetBytes("hello")));

        // The first packet of a is its login answer, so the chat line is its second. For b it is
        // the first, because a client that has not logged in still receives broadcasts, although
        // its own chat is refused below.
        Assert.True(ha.WaitForPackets(2) && hb.WaitForPackets(1));
        Assert.Equal("ann: hello", Encoding.UTF8.GetString(ha.Packets[1].Data!));
        Assert.Equal("ann: hello", Encoding.UTF8.GetString(hb.Packets[0].Data!));
        b.Send(Message(GameIds.Chat, Encoding.UTF8.GetBytes("anyone?")));
        Assert.True(hb.WaitForPackets(2));
        Assert.Equal(GameIds.ErrorNotLoggedIn, hb.Packets[1].ErrorID);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(60_000)]
    public void Echo_round_trips_bodies_compressed_or_not(int length)
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));
        var body = Frames.Body(length);

        c.Send(Message(GameIds.Echo, body));

        Assert.True(h.WaitForPackets(1));
        // Length 0 has to come back as an empty array: a null body would not be equal to it.
        Assert.Equal(body, h.Packets[0].Data);
    }

    [Fact]
    public void A_large_compressed_answer_inflates_beyond_the_receive_buffer()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));
        var count = new byte[4];
        // The body of a Big request is the wanted answer length as a little-endian int, here
        // 500000.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(count, 500_000);

        c.Send(Message(GameIds.Big, count));
        // The echo behind the big answer shows that framing is still aligned after it: a wrong
        // count of consumed bytes would garble or lose this message.
        c.Send(Message(GameIds.Echo, [1, 2, 3]));

        Assert.True(h.WaitForPackets(2));
        Assert.Equal(500_000, h.Packets[0].Data!.Length);
        Assert.Equal(new byte[] { 1, 2, 3 }, h.Packets[1].Data);
    }

    [Fact]
    public void Many_pipelined_messages_arrive_in_order()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));
        const int Count = 5000;
        // Nothing waits for an answer between sends, so requests and answers pile up and share
        // reads. Each body is its own index, which makes a lost, doubled or swapped message
        // visible in the comparison.
        for (int i = 0; i < Count; i++) c.Send(Message(GameIds.Echo, BitConverter.GetBytes(i)));

        Assert.True(h.WaitForPackets(Count, 20_000));
        Assert.Equal(Enumerable.Range(0, Count), h.Packets.Select(p => BitConverter.ToInt32(p.Data!)));
    }

    [Theory]
    [InlineData(20)]
    [InlineData(400)]
    public void Heartbeats_are_echoed_on_the_socket_thread(int length)
    {
        using var log = new CapturingSink();
        var h = new ProbeHandler();
        var c = NetManager.GetInstance().CreateClient(h);
        clients.Add(c);
        c.AsycConnect("127.0.0.1", port);
        // The heartbeat goes to the connections the server knows, so it must have counted this one
        // before the send.
        Assert.True(server.WaitForConnectionCount(1, TimeSpan.FromSeconds(5)));
        var body = Frames.Text(length);

        server.SendHeartbeatToAll(body);

        // Process has not run yet, so an answer reaching the server proves that the heartbeat was
        // handled outside the message queue. The Process call further down then confirms that
        // nothing was queued for it.
        Assert.True(Wait.Until(() => server.CountOf(GameIds.Heartbeat) == 1));
        Assert.Equal(body, server.LastBodyOf(GameIds.Heartbeat));
        Assert.Contains("[SampleHandler Packet] heart_message " + length, log.Texts(LogLevel.Warning));
        h.Process();
        Assert.DoesNotContain(h.Calls, call => call.StartsWith("message"));
    }

    [Fact]
    public void Heartbeats_answered_on_the_socket_thread_while_the_main_thread_sends_do_not_deadlock()
    {
        var h = new ProbeHandler();
        var echoes = new List<string>();
        h.Register(new RangeModule(GameIds.Echo, GameIds.Echo, echoes, "echo").Ready());
        var c = NetManager.GetInstance().CreateClient(h);
        clients.Add(c);
        c.AsycConnect("127.0.0.1", port);
        Assert.True(server.WaitForConnectionCount(1, TimeSpan.FromSeconds(5)));
        Assert.True(Wait.Until(() => c.isConnected));
        const int Count = 2000;

        // One thread makes the server send 2000 heartbeats with bodies of 0 to 299 bytes, while
        // three more send 1000 echoes each through the same client. Heartbeat answers and echoes
        // therefore compete for the client's send path.
        var threads = new List<Thread>
        {
            new(() =>
            {
                for (int i = 0; i < Count; i++) server.SendHeartbeatToAll(Frames.Body(i % 300, i));
            }),
        };
        for (int t = 0; t < 3; t++)
        {
            threads.Add(new Thread(() =>
            {
                for (int i = 0; i < Count / 2; i++) c.Send(Message(GameIds.Echo, BitConverter.GetBytes(i)));
            }));
        }
        threads.ForEach(t => t.Start());

        // Join with a timeout turns a deadlock into a failed assertion. The first Process comes
        // only after this, so up to 3000 echoes can be waiting by then, and the handler's queue
        // limit has to allow that many.
        Assert.All(threads, t => Assert.True(t.Join(20_000), "a sender is stuck"));
        Assert.True(Wait.Until(() =>
        {
            // Echoes reach the list only through Process, so the wait itself has to drain the
            // queue on each try. It ends at 3 * 1000 echoes and 2000 heartbeat answers.
            h.Process();
            return echoes.Count == 3 * (Count / 2) && server.CountOf(GameIds.Heartbeat) == Count;
        }, 20_000), $"echoes {echoes.Count}, heartbeat answers {server.CountOf(GameIds.Heartbeat)}");
        Assert.True(c.isConnected);
    }

    [Fact]
    public void With_a_key_exchange_the_first_message_is_the_request_and_there_is_no_connect()
    {
        var (c, h) = Connect(exchangeKey: true);

        // Waits for a packet because no CONNECT event comes in this mode. The handler sees the key
        // response as an ordinary packet, and isConnected is true even though no connect was
        // reported.
        Assert.True(h.WaitForPackets(1));
        Assert.Equal(Client.CLIENT_KEY_MESSAGE_RESPONSE_ID, h.Packets[0].MessageID);
        Assert.Equal(1, server.CountOf(GameIds.KeyRequest));
        Assert.Empty(server.LastBodyOf(GameIds.KeyRequest)!);
        Assert.Empty(h.Events);
        Assert.True(c.isConnected);
    }

    [Fact]
    public void Messages_queued_before_the_connect_completes_are_dropped()
    {
        var h = new RecordingHandler();
        var c = new Client { Handle = h };
        clients.Add(c);
        // Sent with no connection yet, so this body must vanish. Were it only held back, it would
        // arrive ahead of the 8 and the server would count two echoes.
        c.Send(Message(GameIds.Echo, [7]));

        c.AsycConnect("127.0.0.1", port);
        Assert.True(Wait.Until(() => h.Events.Contains(Connected)));
        c.Send(Message(GameIds.Echo, [8]));

        Assert.True(h.WaitForPackets(1));
        Assert.Equal(new byte[] { 8 }, h.Packets[0].Data);
        Assert.Equal(1, server.CountOf(GameIds.Echo));
    }

    [Fact]
    public void The_server_closing_reports_close_receive_then_close()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));

        // The server answers Bye by closing its side, which the client reports twice: first CLOSE
        // with the receive code, then the plain CLOSE 0 of its own shutdown.
        c.Send(Message(GameIds.Bye));

        Assert.True(h.WaitForEvents(3));
        Assert.Equal([Connected, PeerClosed, Close0], h.Events);
        Assert.False(c.isConnected);
    }

    [Fact]
    public void Close_twice_reports_one_close_and_a_reconnect_gets_a_new_socket()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));
        int first = c.SocketID;

        c.Close();
        c.Close();
        // Compared without waiting, so Close has to report before it returns. The second call
        // finds nothing open and adds no event.
        Assert.Equal([Connected, Close0], h.Events);
        Assert.False(c.isConnected);

        c.AsycConnect("127.0.0.1", port);
        Assert.True(h.WaitForEvents(3));
        Assert.Equal(Connected, h.Events[2]);
        Assert.NotEqual(first, c.SocketID);
        c.Send(Message(GameIds.Echo, [1]));
        Assert.True(h.WaitForPackets(1));
    }

    [Fact]
    public void Connecting_again_closes_the_connected_socket_first()
    {
        var (c, h) = Connect();
        Assert.True(h.WaitForEvents(1));

        // A connect on a live client closes the old socket first, hence the CLOSE 0 between the
        // two CONNECT events. The server must come back to one connection, which shows that the
        // old one is really gone.
        c.AsycConnect("127.0.0.1", port);

        Assert.True(h.WaitForEvents(3));
        Assert.Equal([Connected, Close0, Connected], h.Events);
        Assert.True(server.WaitForConnectionCount(1, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public void A_refused_connect_reports_a_connection_error_only()
    {
        using var log = new CapturingSink();
        var (c, h) = Connect(toPort: ClosedPort.Get());

        Assert.True(h.WaitForEvents(1));
        // Leaves time for a stray CLOSE to show up: a connect that never succeeded must report the
        // error alone.
        Thread.Sleep(50);
        Assert.Equal([ConnectError], h.Events);
        Assert.False(c.isConnected);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client ConnectCallBack] ConnectCallBackException:"));
    }

    [Theory]
    [InlineData("999.1.1.1")]
    [InlineData("1.2.3.4.5.6&&ipv6")]
    [InlineData("")]
    public void A_connect_that_cannot_start_logs_returns_true_and_reports_an_error(string address)
    {
        using var log = new CapturingSink();
        var h = new RecordingHandler();
        var c = new Client { Handle = h };

        // True does not mean that the connect started. The failure is reported before the call
        // returns, which is why the events are compared without a wait.
        Assert.True(c.AsycConnect(address, port));

        Assert.Equal([ConnectError], h.Events);
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client AsycConnect] AsycConnectException:"));
        Assert.False(c.isConnected);
    }

    [Fact]
    public void A_port_out_of_range_cannot_start_either()
    {
        var h = new RecordingHandler();
        var c = new Client { Handle = h };
        // Ports end at 65535, so 70000 fails before any connection is tried and takes the same
        // path as a bad address.
        Assert.True(c.AsycConnect("127.0.0.1", 70000));
        Assert.Equal([ConnectError], h.Events);
    }

    [Fact]
    public void Close_while_connecting_cancels_the_connect()
    {
        // A listener whose accept queue is full leaves further connects pending.
        using var full = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(1);
        var fullPort = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            for (int i = 0; i < 8; i++)
            {
                // Non-blocking, so Connect returns at once by throwing WouldBlock or InProgress,
                // and the loop can go on instead of hanging on a full queue.
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
                fillers.Add(s);
                try
                {
                    s.Connect(new IPEndPoint(IPAddress.Loopback, fullPort));
                }
                catch (SocketException e) when (e.SocketErrorCode == SocketError.WouldBlock || e.SocketErrorCode == SocketError.InProgress)
                {
                    // completes, or stays pending once the queue is full
                }
                // Poll counts in microseconds, so this waits up to 0.2 s for the connect to
                // finish. A socket not writable by then is still pending, which means that the
                // queue is full and no more fillers are needed.
                if (!s.Poll(200_000, SelectMode.SelectWrite)) break;
            }
            var (c, h) = Connect(toPort: fullPort);
            Thread.Sleep(100);
            // Proves that the connect is still pending. Had it completed or failed, an event would
            // be here and the rest would not be testing a cancel.
            Assert.Empty(h.Events);

            c.Close();
            Thread.Sleep(200);
            // A cancelled connect reports nothing at all, neither an error nor a close, since no
            // CONNECT was ever reported.
            Assert.Empty(h.Events);

            // The same client has to stay usable after the cancel. Exactly one CONNECT also shows
            // that the abandoned attempt does not report late.
            c.AsycConnect("127.0.0.1", port);
            Assert.True(h.WaitForEvents(1));
            Thread.Sleep(50);
            Assert.Equal([Connected], h.Events);
        }
        finally
        {
            foreach (var s in fillers) s.Dispose();
        }
    }

    [Fact]
    public void A_blocking_connect_sends_but_never_reads_or_reports()
    {
        var h = new RecordingHandler();
        var c = new Client { Handle = h };
        clients.Add(c);

        Assert.True(c.Connect("127.0.0.1", port));
        Assert.True(c.isConnected);
        c.Send(Message(GameIds.Echo, [1]));

        Assert.True(Wait.Until(() => server.CountOf(GameIds.Echo) == 1));
        // The server has received the echo request by now; the pause gives its answer time to
        // arrive. The empty lists then show that a blocking connect starts no reading and raises
        // no CONNECT.
        Thread.Sleep(100);
        Assert.Empty(h.Packets);
        Assert.Empty(h.Events);
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("::1")]
    public void A_blocking_connect_takes_literal_IPv4_addresses_only(string address)
    {
        using var log = new CapturingSink();
        var c = new Client();
        // Unlike AsycConnect, the blocking form tells of failure by its result. This client has no
        // handler, so the result and the log are all there is to check.
        Assert.False(c.Connect(address, port));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("[Client Connect] ConnectException:"));
    }

    [Fact]
    public void An_IPv4_address_tagged_ipv6_connects_through_a_dual_mode_socket()
    {
        // The tag is cut off the address and selects the IPv6 family, yet the server listens on
        // IPv4 loopback only, so the socket must be able to reach IPv4 peers as well.
        var (c, h) = Connect("127.0.0.1&&ipv6");
        Assert.True(h.WaitForEvents(1));
        Assert.Equal([Connected], h.Events);
        c.Send(Message(GameIds.Echo, [4]));
        Assert.True(h.WaitForPackets(1));
    }

    [Fact]
    public void Connects_over_IPv6_loopback()
    {
        // On a machine without IPv6 the test passes without checking anything.
        if (!Socket.OSSupportsIPv6) return;
        // A second server is needed because the shared one listens on the IPv4 loopback address
        // only.
        using var v6 = new GameServer();
        int v6Port = v6.Start(IPAddress.IPv6Loopback, 0);
        var (c, h) = Connect("::1", v6Port);

        Assert.True(h.WaitForEvents(1));
        Assert.Equal([Connected], h.Events);
        c.Send(Message(GameIds.Echo, [6]));
        Assert.True(h.WaitForPackets(1));
    }

    // ---- raw peers for the fault cases ----

    private (Client, RecordingHandler) ConnectTo(RawStub stub)
    {
        // Like Connect, this only begins the attempt, and the stub's script runs against it in
        // parallel, so callers wait for events or packets before they compare.
        var h = new RecordingHandler();
        var c = new Client { Handle = h };
        clients.Add(c);
        c.AsycConnect("127.0.0.1", stub.Port);
        return (c, h);
    }

    [Fact]
    public void A_stream_arriving_one_byte_at_a_time_is_framed()
    {
        // The three frames cover a body of 30 bytes, an empty one and one of a single byte. The
        // empty message is complete with its header and must not wait for more data.
        var stream = Frames.Concat(Frames.Make(11, 0, Frames.Body(30)), Frames.Make(12, 1, []), Frames.Make(13, 0, [5]));
        using var stub = new RawStub(async s =>
        {
            foreach (var b in stream)
            {
                await s.SendAsync(new[] { b }, SocketFlags.None);
                await Task.Delay(1);
            }
            // Keeps the script from ending right after the last byte, while the client may still
            // be reading.
            await RawStub.ReadAsync(s, 1, 3000);
        });
        var (_, h) = ConnectTo(stub);

        Assert.True(h.WaitForPackets(3, 10_000));
        Assert.Equal([11u, 12u, 13u], h.Packets.Select(p => p.MessageID));
        // A header takes 8 bytes, so the first body is found at 8 to 8 + 30 = 38 of the stream.
        Assert.Equal(stream[8..38], h.Packets[0].Data);
    }

    [Fact]
    public void A_peer_closing_mid_message_delivers_nothing_of_it()
    {
        using var stub = new RawStub(async s =>
        {
            // The second frame is cut at 20 bytes: its 8-byte header and 12 of the 50 body bytes.
            // Message 1 is whole and is delivered; the fragment is discarded at the close.
            await s.SendAsync(Frames.Concat(Frames.Make(1, 0, [1]), Frames.Make(2, 0, new byte[50])[..20]), SocketFlags.None);
            s.Shutdown(SocketShutdown.Both);
        });
        var (_, h) = ConnectTo(stub);

        Assert.True(h.WaitForEvents(3));
        Assert.Equal([Connected, PeerClosed, Close0], h.Events);
        Assert.Equal([1u], h.Packets.Select(p => p.MessageID));
    }

    [Fact]
    public void A_reset_is_a_receive_error_without_close()
    {
        using var stub = new RawStub(async s =>
        {
            // Waits for the client's message, which is just an 8-byte header, so that CONNECT is
            // reported before the reset.
            await RawStub.ReadAsync(s, 8);
            // Lingering for zero seconds makes Close send a reset instead of an orderly shutdown.
            // The client then reports only the error, with no CLOSE after it.
            s.LingerState = new LingerOption(true, 0);
            s.Close();
        });
        var (c, h) = ConnectTo(stub);
        Assert.True(h.WaitForEvents(1));
        c.Send(Message(1));

        Assert.True(h.WaitForEvents(2));
        Thread.Sleep(50);
        Assert.Equal([Connected, ReceiveError], h.Events);
        Assert.False(c.isConnected);
    }

    [Fact]
    public void An_oversize_header_ends_in_receive_error_and_close_without_waiting_for_the_body()
    {
        using var stub = new RawStub(async s =>
        {
            // The header announces 100000 bytes and none follow, so the error has to come from the
            // header alone. A client waiting for the body would still be waiting.
            await s.SendAsync(Frames.Make(3, 0, [], announced: 100_000), SocketFlags.None);
            await RawStub.ReadAsync(s, 1, 3000);
        });
        var (_, h) = ConnectTo(stub);

        Assert.True(h.WaitForEvents(3));
        Assert.Equal([Connected, ReceiveError, Close0], h.Events);
    }

    [Fact]
    public void A_corrupt_gzip_body_ends_in_receive_error_and_close()
    {
        Core.Util.Data.CompressGZib(Frames.Text(1000), out var packed);
        // Damages the second byte of the length in the gzip trailer and leaves the compressed data
        // intact. For 1000, or hex 03E8, the 03 becomes FC, so the trailer claims 64744 bytes.
        packed[^3] ^= 0xFF;
        using var stub = new RawStub(async s =>
        {
            await s.SendAsync(Frames.Concat(Frames.Make(4, 0, [9]), Frames.Make(5, 0, packed, compressed: true)), SocketFlags.None);
            await RawStub.ReadAsync(s, 1, 3000);
        });
        var (_, h) = ConnectTo(stub);

        Assert.True(h.WaitForEvents(3));
        Assert.Equal([Connected, ReceiveError, Close0], h.Events);
        // Message 4 came in the same send and is still delivered; only the damaged message is
        // lost.
        Assert.Equal([4u], h.Packets.Select(p => p.MessageID));
    }
}

public class AddressTests
{
    [Theory]
    [InlineData("10.0.0.1", "10.0.0.1", NetUtil.ADDRESSFAM.IPv4)]
    [InlineData("10.0.0.1&&ipv6", "10.0.0.1", NetUtil.ADDRESSFAM.IPv6)]
    [InlineData("10.0.0.1&&ipv4", "10.0.0.1&&ipv4", NetUtil.ADDRESSFAM.IPv4)]
    [InlineData("127.0.0.1", "127.0.0.1", NetUtil.ADDRESSFAM.IPv4)]
    [InlineData("host-1.2.3.4.example", "host-1.2.3.4.example", NetUtil.ADDRESSFAM.IPv4)]
    [InlineData("::1", "::1", NetUtil.ADDRESSFAM.IPv6)]
    [InlineData("::ffff:127.0.0.1", "::ffff:127.0.0.1", NetUtil.ADDRESSFAM.IPv4)]
    public void Literal_addresses_and_tags(string input, string address, NetUtil.ADDRESSFAM family)
    {
        NetUtil.getIpAndFamily(input, out var outIp, out var outFamily);
        Assert.Equal((address, family), (outIp, outFamily));
    }

    [Fact]
    public void A_name_that_cannot_be_looked_up_logs_and_keeps_the_text()
    {
        using var log = new CapturingSink();
        // DNS names are limited to 255 characters, so 300 letters cannot resolve on any network.
        // The outputs are still set, to the given text and IPv4.
        var name = new string('a', 300);

        NetUtil.getIpAndFamily(name, out var outIp, out var outFamily);

        Assert.Equal((name, NetUtil.ADDRESSFAM.IPv4), (outIp, outFamily));
        Assert.Contains(log.Texts(LogLevel.Error), t => t.StartsWith("GetIPAddress error: "));
        Assert.Contains("Can't get IP address", log.Texts(LogLevel.Error));
    }
}
