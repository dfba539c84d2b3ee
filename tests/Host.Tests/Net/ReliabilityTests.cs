/*
 * Puts Client under load to show that bad input and rapid reconnecting end in a defined state.
 * StreamMaker builds valid, random and damaged streams from a seed, and CountingHandler collects
 * the outcome of one stream at a time. The first test feeds the streams directly on several
 * threads, the second sends them through a loopback listener, and the third connects and closes
 * repeatedly while watching the process's socket count. A stream must either leave the client
 * connected without events or produce a failure followed by CLOSE 0.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Core.Net;
using DevServer;
using Xunit.Abstractions;
using NetEvent = Core.Net.Event;

namespace Host.Tests.Net;

/// <summary>
/// Tests in one xUnit collection don't run at the same time as each other. The socket count depends
/// on that, because it sees the whole process.
/// </summary>
[Collection(NetCollection.Name)]
public class ReliabilityTests(ITestOutputHelper output)
{
    /// <summary>Counts what arrives without keeping it; reset for every stream.</summary>
    private sealed class CountingHandler : NetHandle
    {
        /// <summary>
        /// Each list is also its own lock. Over a real socket, events are added while the test
        /// thread is polling, so that test reads under the lock; with FeedForTesting everything
        /// happens on the calling thread.
        /// </summary>
        public readonly List<(NetEvent.Type, int)> Events = [];
        public readonly List<byte[]> Bodies = [];

        public bool ProcessEvent(Client c, NetEvent.Type type, int error) => true;

        public bool Event(Client c, NetEvent.Type type, int ex)
        {
            lock (Events) Events.Add((type, ex));
            return true;
        }

        public int Packet(Client c, Package p)
        {
            lock (Bodies) Bodies.Add(p.Data!);
            return p.AllSize;
        }

        public void Process()
        {
        }

        /// <summary>
        /// One handler serves many streams, so without this call events and bodies of the previous
        /// stream would be counted towards the next.
        /// </summary>
        public void Reset()
        {
            lock (Events) Events.Clear();
            lock (Bodies) Bodies.Clear();
        }
    }

    /// <summary>
    /// Compared as a sequence, so the error has to come before the close and nothing may follow.
    /// </summary>
    private static readonly (NetEvent.Type, int)[] FailedAndClosed =
        [(NetEvent.Type.ERROR, (int)NetError.NETERROR_RECEIVE), (NetEvent.Type.CLOSE, 0)];

    /// <summary>Builds valid streams and damaged copies of them, deterministically from a seed.</summary>
    private sealed class StreamMaker
    {
        /// <summary>
        /// All choices draw from this one generator, so adding, removing or reordering a draw
        /// changes the streams that follow. System.Random with a seed is not thread-safe, which is
        /// why each worker has its own maker.
        /// </summary>
        private readonly System.Random rnd;
        private readonly byte[][] plainBodies;
        private readonly byte[][] packedBodies;
        /// <summary>
        /// Working space reused by Mutated to avoid an allocation per stream. It is another reason
        /// not to share a maker between threads.
        /// </summary>
        private readonly byte[] scratch = new byte[4096];

        public StreamMaker(int seed)
        {
            rnd = new System.Random(seed);
            plainBodies = Enumerable.Range(0, 16).Select(i => Frames.Text(101 + i * 97)).ToArray();
            // Packed once here and picked by index later, so compression isn't repeated for each
            // stream. Index k must mean the same body in both arrays.
            packedBodies = plainBodies.Select(b =>
            {
                Core.Util.Data.CompressGZib(b, out var packed);
                return packed;
            }).ToArray();
        }

        /// <summary>
        /// Returns 1 to 5 whole frames joined together, with the bodies the handler should see. For
        /// a compressed frame that is the unpacked body.
        /// </summary>
        public (byte[] Stream, List<byte[]> Bodies) Valid()
        {
            var stream = new MemoryStream();
            var bodies = new List<byte[]>();
            int n = 1 + rnd.Next(5);
            for (int i = 0; i < n; i++)
            {
                uint id = (uint)rnd.Next(1, 0x10000);
                if (rnd.Next(4) == 0)
                {
                    int k = rnd.Next(packedBodies.Length);
                    stream.Write(Frames.Make(id, (uint)rnd.Next(0x8000), packedBodies[k], compressed: true));
                    bodies.Add(plainBodies[k]);
                }
                else
                {
                    // 0 to 199 bytes. The length test below stands before body[0], so an empty
                    // body is not indexed.
                    var body = new byte[rnd.Next(200)];
                    rnd.NextBytes(body);
                    // A flagged body that lacks the gzip magic passes through unchanged.
                    bool flagged = body.Length > 1 && body[0] != 0x1F && rnd.Next(8) == 0;
                    stream.Write(Frames.Make(id, 0, body, flagged));
                    bodies.Add(body);
                }
            }
            return (stream.ToArray(), bodies);
        }

        /// <summary>
        /// Up to 299 bytes with no framing at all; the result may also be empty.
        /// </summary>
        public byte[] Random()
        {
            var b = new byte[rnd.Next(300)];
            rnd.NextBytes(b);
            return b;
        }

        /// <summary>
        /// Applies 1 to 4 random edits to a valid stream. The result can still be valid, for
        /// instance when a byte is replaced by the same value, so callers can't assume that it
        /// fails.
        /// </summary>
        public byte[] Mutated()
        {
            var s = Valid().Stream;
            int length = s.Length;
            // An edit adds at most 16 bytes and there are at most 4, so 64 spare bytes are enough
            // for the growth.
            var work = scratch.Length >= length * 2 + 64 ? scratch : new byte[length * 2 + 64];
            s.CopyTo(work, 0);
            int edits = 1 + rnd.Next(4);
            // Only the first length bytes of work belong to the stream. A cut at 0 leaves nothing
            // to edit, so the loop stops there.
            for (int e = 0; e < edits && length > 0; e++)
            {
                int at = rnd.Next(length);
                switch (rnd.Next(5))
                {
                    case 0:
                        work[at] ^= (byte)(1 << rnd.Next(8));
                        break;
                    case 1:
                        work[at] = (byte)rnd.Next(256);
                        break;
                    case 2:
                        length = at;
                        break;
                    case 3:
                        if (length + 1 > work.Length) break;
                        // BlockCopy handles overlapping ranges correctly, so the tail can move
                        // within the same array.
                        Buffer.BlockCopy(work, at, work, at + 1, length - at);
                        work[at] = (byte)rnd.Next(256);
                        length++;
                        break;
                    default:
                        // Repeats a run of bytes by moving the tail up and leaving the old bytes
                        // in place. With length 20 and at 10, run is 10: bytes 10 to 19 are copied
                        // to 20 to 29 and the length becomes 30.
                        int run = Math.Min(16, length - at);
                        if (length + run > work.Length) break;
                        Buffer.BlockCopy(work, at, work, at + run, length - at);
                        length += run;
                        break;
                }
            }
            // The range makes a new array, so the next call can overwrite scratch without changing
            // this result.
            return work[..length];
        }

        // Splits a stream into the pieces a socket might deliver.
        public IEnumerable<ReadOnlyMemory<byte>> Pieces(byte[] stream)
        {
            // An empty stream gives no pieces. Sizes are drawn while the caller iterates, so
            // leaving the loop early also affects what the maker produces next.
            int pos = 0;
            while (pos < stream.Length)
            {
                // About a third of the pieces are 1 to 8 bytes, which often splits a header. The
                // clamp below is needed when fewer bytes than that remain.
                int n = rnd.Next(3) == 0 ? 1 + rnd.Next(8) : 1 + rnd.Next(stream.Length - pos);
                n = Math.Min(n, stream.Length - pos);
                yield return stream.AsMemory(pos, n);
                pos += n;
            }
        }
    }

    [Fact]
    public void A_hundred_thousand_random_and_damaged_streams_end_in_messages_or_error_and_close()
    {
        const int Streams = 100_000;
        const int Workers = 8;
        // Workers stop starting streams after this time. The total then falls short of Streams, so
        // a run that is too slow fails instead of hanging.
        var limit = TimeSpan.FromSeconds(60);
        var clock = Stopwatch.StartNew();
        var results = new (int Done, int Valid, int Open, int Failed)[Workers];

        // Independent clients on several threads: the receive path shares nothing between clients.
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
        {
            var h = new CountingHandler();
            var c = new Client { Handle = h };
            // A separate seed per worker gives different streams, and the w/done pair in a failure
            // message identifies one of them.
            var maker = new StreamMaker(20240607 + w);
            int valid = 0, failed = 0, open = 0, done;
            for (done = 0; done < Streams / Workers && clock.Elapsed < limit; done++)
            {
                // Brings the client back to a connected state after the last stream. Bytes held
                // from an unfinished message must go too, or the check for 0 held bytes would fail
                // on a valid stream.
                c.AttachForTesting();
                h.Reset();
                // Out of ten streams, 2 are valid, 3 random and 5 damaged.
                int kind = done % 10;
                byte[] stream;
                List<byte[]>? expected = null;
                if (kind < 2) (stream, expected) = maker.Valid();
                else if (kind < 5) stream = maker.Random();
                else stream = maker.Mutated();

                bool connected = true;
                foreach (var piece in maker.Pieces(stream))
                {
                    connected = c.FeedForTesting(piece.Span);
                    if (!connected) break;
                }

                if (expected is not null)
                {
                    Assert.True(connected, $"valid stream {w}/{done} failed");
                    // Compared by hand: the generic collection comparison is far too slow for this many streams.
                    Assert.True(expected.Count == h.Bodies.Count && expected.Zip(h.Bodies).All(x => x.First.AsSpan().SequenceEqual(x.Second)),
                        $"valid stream {w}/{done} delivered other bodies");
                    Assert.Equal(0, c.ReceivedBytesHeld);
                    valid++;
                }
                // A damaged stream may well stay open, for example when a changed header announces
                // more body than arrives and the client goes on waiting.
                if (connected)
                {
                    Assert.True(h.Events.Count == 0 && c.isConnected, $"stream {w}/{done}: {string.Join(", ", h.Events)}");
                    open++;
                }
                else
                {
                    Assert.True(h.Events.SequenceEqual(FailedAndClosed) && !c.isConnected, $"stream {w}/{done}: {string.Join(", ", h.Events)}");
                    failed++;
                }
            }
            // Each worker writes its own slot, so no lock is needed.
            results[w] = (done, valid, open, failed);
        });

        int total = results.Sum(r => r.Done);
        output.WriteLine($"{total} streams in {clock.Elapsed.TotalSeconds:F1} s: {results.Sum(r => r.Valid)} valid, " +
            $"{results.Sum(r => r.Open)} still open, {results.Sum(r => r.Failed)} failed and closed");
        Assert.Equal(Streams, total);
        // A full run has exactly 20,000 valid streams, so more than 20,000 open means that some
        // random or damaged ones stayed open too.
        Assert.True(results.Sum(r => r.Failed) > 10_000 && results.Sum(r => r.Open) > 20_000, "the mix should exercise both outcomes");
    }

    [Fact]
    public async Task Damaged_streams_over_loopback_end_in_messages_or_error_and_close()
    {
        var maker = new StreamMaker(7);
        var streams = Enumerable.Range(0, 60).Select(i => i % 3 == 0 ? maker.Valid().Stream : maker.Mutated()).ToArray();
        using var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose a free port, which can be read back only after binding.
        listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        listener.Listen(8);
        int stubPort = ((IPEndPoint)listener.LocalEndPoint!).Port;
        var serve = Task.Run(async () =>
        {
            // One limit for the whole loop, so the task ends even if the client stops connecting.
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(30));
            foreach (var stream in streams)
            {
                using var s = await listener.AcceptAsync(cts.Token);
                try
                {
                    await s.SendAsync(stream, SocketFlags.None, cts.Token);
                    // Ends the data without closing the socket. The client then reads zero bytes,
                    // so even a stream that leaves it waiting comes to an end.
                    s.Shutdown(SocketShutdown.Send);
                    await RawStub.ReadAsync(s, 1, 2000);
                }
                catch (SocketException)
                {
                    // the client may reset a connection it gave up on
                }
            }
        });

        var h = new CountingHandler();
        var c = new Client { Handle = h };
        foreach (var stream in streams)
        {
            h.Reset();
            c.AsycConnect("127.0.0.1", stubPort);
            // A full run is CONNECT, a failure or peer close, then CLOSE 0. Waiting for the last
            // one keeps late events out of the next stream's list.
            Assert.True(Wait.Until(() => { lock (h.Events) return h.Events.Count >= 3 || h.Events.Contains((NetEvent.Type.CLOSE, 0)); }));
            (NetEvent.Type, int)[] events;
            lock (h.Events) events = [.. h.Events];
            Assert.Equal((NetEvent.Type.CONNECT, 0), events[0]);
            // The first sequence is the peer closing after acceptable data, the second is data the
            // client rejected.
            Assert.True(events[1..].SequenceEqual([(NetEvent.Type.CLOSE, (int)NetError.NETERROR_RECEIVE), (NetEvent.Type.CLOSE, 0)])
                || events[1..].SequenceEqual(FailedAndClosed), string.Join(", ", events));
        }
        // Awaiting the task also brings any exception from the server side into the test.
        await serve.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [DescriptorFact]
    public void A_thousand_connect_and_close_cycles_leave_no_socket_open()
    {
        using var server = new GameServer();
        int port = server.Start(IPAddress.Loopback, 0);
        int refused = ClosedPort.Get();
        var h = new RecordingHandler();
        var c = new Client { Handle = h };

        // One cycle first, so what the runtime opens once for sockets is there before counting.
        c.AsycConnect("127.0.0.1", port);
        Assert.True(h.WaitForEvents(1));
        c.Close();
        Assert.True(server.WaitForConnectionCount(0, TimeSpan.FromSeconds(5)));
        // Taken once the server has dropped the first connection. The count includes the server's
        // listening socket, which stays open throughout.
        int before = SocketCount();

        for (int i = 0; i < 1000; i++)
        {
            // Removes the close event of the previous cycle, which would otherwise satisfy the
            // wait for this connect.
            h.Clear();
            c.AsycConnect("127.0.0.1", port);
            Assert.True(h.WaitForEvents(1), $"cycle {i} got no connect");
            Assert.Equal((NetEvent.Type.CONNECT, 0), h.Events[0]);
            // Lets a third of the cycles close right after a send.
            if (i % 3 == 0) c.Send(new PackageEx { MessageID = GameIds.Echo, Data = [1] });
            c.Close();
            if (i % 50 == 0)
            {
                // Failed connects and connects abandoned half way must not leave sockets behind either.
                h.Clear();
                c.AsycConnect("127.0.0.1", refused);
                // The failed connect must have reported before the next one starts. The connect
                // after it is closed at once, without waiting.
                Assert.True(h.WaitForEvents(1));
                c.AsycConnect("127.0.0.1", port);
                c.Close();
            }
        }

        // The server notices a close with some delay, so both counts are polled rather than read
        // once.
        bool settled = Wait.Until(() => server.ConnectionCount == 0 && SocketCount() <= before, 10_000);
        output.WriteLine($"sockets before {before}, after {SocketCount()}, server connections {server.ConnectionCount}");
        Assert.True(settled, $"sockets before {before}, after {SocketCount()}");
        // The warm-up and the 1000 cycles make 1001 certain connections. The 20 abandoned ones, at
        // i = 0, 50 up to 950, may or may not be accepted, hence up to 1021.
        Assert.InRange(server.AcceptedCount, 1001, 1021);
    }

    /// <summary>
    /// Linux lists a process's open descriptors in this folder as links, and a socket's link target
    /// starts with "socket:". This counts sockets of the whole process, not just the client's.
    /// </summary>
    private static int SocketCount()
    {
        int n = 0;
        foreach (var fd in Directory.GetFiles("/proc/self/fd"))
        {
            try
            {
                if (new FileInfo(fd).LinkTarget?.StartsWith("socket:", StringComparison.Ordinal) == true) n++;
            }
            catch (IOException)
            {
                // closed while we looked
            }
        }
        return n;
    }
}
