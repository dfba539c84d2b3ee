/*
 * Times how long a whole batch of messages takes to travel through two loopback echoes and come
 * back. Setup opens both connections once and keeps them for the run: the client with its counting
 * handler on the server, and a raw socket whose far end is served by a background task. Each
 * benchmark sends its batch without waiting between messages, then blocks until the last echo is
 * in, so no echo of a finished batch is left to be counted in the next.
 */
using System.Net;
using System.Net.Sockets;
using BenchmarkDotNet.Attributes;
using Core.Net;
using DevServer;

namespace Bench.Net;

/// <summary>
/// 10,000 small messages pipelined through the client to the development server's echo and back, against a raw
/// socket sending the same bytes, one send per message, to a raw echo. Goal: at least half the raw throughput.
/// Everything runs on 127.0.0.1.
/// </summary>
[MemoryDiagnoser]
public class LoopbackBenchmarks
{
    private const int Count = 10_000;
    private const int BodySize = 16;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private GameServer server = null!;
    private Client client = null!;
    private EchoCounter counter = null!;
    private readonly byte[] body = new byte[BodySize];

    private Socket rawListener = null!;
    private Socket raw = null!;
    private Task rawEcho = Task.CompletedTask;
    private byte[][] frames = [];
    private readonly byte[] rawReceive = new byte[64 * 1024];

    private sealed class EchoCounter : NetHandle
    {
        private int remaining;
        private readonly ManualResetEventSlim done = new();
        public volatile bool Connected;

        /// <summary>
        /// Call before the first send of a batch. The event is cleared before the count is set, so
        /// the echo that brings the count to zero sets an event that stays set for Wait.
        /// </summary>
        public void Expect(int count)
        {
            done.Reset();
            Volatile.Write(ref remaining, count);
        }

        public bool Wait(TimeSpan timeout) => done.Wait(timeout);

        public bool ProcessEvent(Client c, Event.Type type, int error) => true;

        public bool Event(Client c, Event.Type type, int ex)
        {
            if (type == Core.Net.Event.Type.CONNECT) Connected = true;
            return true;
        }

        public int Packet(Client c, Package p)
        {
            if (Interlocked.Decrement(ref remaining) == 0) done.Set();
            return p.AllSize;
        }

        public void Process()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        server = new GameServer();
        int port = server.Start(IPAddress.Loopback, 0);
        counter = new EchoCounter();
        client = new Client { Handle = counter };
        client.AsycConnect("127.0.0.1", port);
        // The connect call's outcome arrives through the handler, perhaps on another thread, hence
        // the volatile flag polled here until Patience runs out.
        var until = DateTime.UtcNow + Patience;
        while (!counter.Connected && DateTime.UtcNow < until) Thread.Sleep(1);
        if (!counter.Connected) throw new InvalidOperationException("the client did not connect");

        rawListener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        rawListener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        rawListener.Listen(1);
        rawEcho = Task.Run(() =>
        {
            using var s = rawListener.Accept();
            s.NoDelay = true;
            var buffer = new byte[64 * 1024];
            while (true)
            {
                int n;
                try
                {
                    n = s.Receive(buffer);
                }
                catch (SocketException)
                {
                    return;
                }
                if (n <= 0) return;
                s.Send(buffer, 0, n, SocketFlags.None);
            }
        });
        raw = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        raw.Connect((IPEndPoint)rawListener.LocalEndPoint!);
        frames = Enumerable.Range(0, Count)
            .Select(_ => new PackageEx { MessageID = GameIds.Echo, Data = body }.GetBytes()!)
            .ToArray();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        client.Close();
        // Closing this end makes the echo task's Receive return zero or throw a SocketException;
        // both end the task, so the wait below need not run its full time.
        raw.Dispose();
        rawListener.Dispose();
        rawEcho.Wait(Patience);
        server.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int RawSocketEcho()
    {
        // 10,000 frames of 8 header and 16 body bytes give 240,000 bytes. TCP may join or split
        // sends, so the reader counts bytes rather than messages.
        long expected = (long)Count * (8 + BodySize);
        // Reading runs beside the sending: if the echoes were left unread until the last send, the
        // socket buffers could fill and block both ends.
        var reader = Task.Run(() =>
        {
            long got = 0;
            while (got < expected)
            {
                int n = raw.Receive(rawReceive);
                if (n <= 0) throw new InvalidOperationException("raw echo closed");
                got += n;
            }
        });
        foreach (var f in frames) raw.Send(f);
        if (!reader.Wait(Patience)) throw new TimeoutException("raw echo stalled");
        return Count;
    }

    [Benchmark]
    public int ClientEcho()
    {
        counter.Expect(Count);
        for (int i = 0; i < Count; i++) client.Send(new PackageEx { MessageID = GameIds.Echo, Data = body });
        if (!counter.Wait(Patience)) throw new TimeoutException("client echo stalled");
        return Count;
    }
}
