/*
 * Runs the development server on real loopback sockets and checks its address rule, heartbeats and
 * refusals. Each test starts its own GameServer on port 0 and connects to the port that Start
 * returns. Well-formed traffic goes through Core.Net.Client; the frame with a false length goes
 * through a plain socket.
 */
using System.Net;
using DevServer;

namespace Host.Tests.Net;

[Collection(NetCollection.Name)]
public class DevServerTests
{
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("10.0.0.1")]
    [InlineData("192.168.1.1")]
    public void Listens_on_loopback_addresses_only(string address)
    {
        using var server = new GameServer();
        Assert.Throws<ArgumentException>(() => server.Start(IPAddress.Parse(address), 0));
    }

    [Fact]
    public void Sends_heartbeats_on_its_own_at_the_interval_asked_for()
    {
        using var server = new GameServer(new GameServerOptions { HeartbeatInterval = TimeSpan.FromMilliseconds(10) });
        int port = server.Start(IPAddress.Loopback, 0);
        var c = new Core.Net.Client { Handle = new SampleHandler() };
        c.AsycConnect("127.0.0.1", port);

        // Waiting for three shows that the heartbeat repeats and is not sent just once.
        Assert.True(Wait.Until(() => server.CountOf(GameIds.Heartbeat) >= 3));
        Assert.Equal(8, server.LastBodyOf(GameIds.Heartbeat)!.Length);
        c.Close();
        Assert.True(server.WaitForConnectionCount(0, TimeSpan.FromSeconds(5)));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(5 * 1024 * 1024)]
    public void Refuses_answers_it_cannot_send(int count)
    {
        using var server = new GameServer();
        int port = server.Start(IPAddress.Loopback, 0);
        var h = new RecordingHandler();
        var c = new Core.Net.Client { Handle = h };
        c.AsycConnect("127.0.0.1", port);
        // Send follows only after the handler's first event, because the connection is made in the
        // background.
        Assert.True(h.WaitForEvents(1));

        c.Send(new PackageEx { MessageID = GameIds.Big, Data = BitConverter.GetBytes(count) });

        Assert.True(h.WaitForPackets(1));
        Assert.Equal((GameIds.Big, GameIds.ErrorTooLarge), (h.Packets[0].MessageID, h.Packets[0].ErrorID));
        c.Close();
    }

    [Fact]
    public void Closes_a_connection_that_announces_more_than_a_client_could_take()
    {
        using var server = new GameServer();
        int port = server.Start(IPAddress.Loopback, 0);
        using var s = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        s.Connect(IPAddress.Loopback, port);
        // The header announces 100,000 bytes but no body follows, so the server has to decide on
        // the header alone.
        s.Send(Frames.Make(GameIds.Echo, 0, [], announced: 100_000));

        var buffer = new byte[16];
        s.ReceiveTimeout = 5000;
        // Zero bytes means the server closed the connection in order. A reset, or five seconds of
        // silence, would throw instead.
        Assert.Equal(0, s.Receive(buffer));
        Assert.True(server.WaitForConnectionCount(0, TimeSpan.FromSeconds(5)));
    }
}
