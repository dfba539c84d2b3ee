using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Core.Net;

namespace Host.Tests.Net;

/// <summary>Tests that open sockets, count descriptors or read the shared log run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetCollection
{
    public const string Name = "Net sockets and log";
}

/// <summary>Records what a client hands over, on whatever thread it arrives.</summary>
internal sealed class RecordingHandler : NetHandle
{
    private readonly List<(Event.Type Type, int Code)> events = [];
    private readonly List<Package> packets = [];

    public Func<Client, Package, int>? OnPacket { get; set; }

    public bool ProcessEvent(Client c, Event.Type type, int error) => true;

    public bool Event(Client c, Event.Type type, int ex)
    {
        lock (events) events.Add((type, ex));
        return true;
    }

    public int Packet(Client c, Package p)
    {
        lock (packets) packets.Add(p);
        return OnPacket?.Invoke(c, p) ?? p.AllSize;
    }

    public void Process()
    {
    }

    public (Event.Type Type, int Code)[] Events
    {
        get { lock (events) return [.. events]; }
    }

    public Package[] Packets
    {
        get { lock (packets) return [.. packets]; }
    }

    public void Clear()
    {
        lock (events) events.Clear();
        lock (packets) packets.Clear();
    }

    public bool WaitForEvents(int count, int timeoutMs = 5000) => Wait.Until(() => Events.Length >= count, timeoutMs);

    public bool WaitForPackets(int count, int timeoutMs = 5000) => Wait.Until(() => Packets.Length >= count, timeoutMs);
}

internal static class Wait
{
    /// <summary>Polls a condition for a bounded time.</summary>
    public static bool Until(Func<bool> condition, int timeoutMs = 5000)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs) return condition();
            Thread.Sleep(1);
        }
        return true;
    }
}

internal static class Frames
{
    /// <summary>An 8-byte-header frame built by hand, independent of the message classes.</summary>
    public static byte[] Make(uint id, uint error, byte[] body, bool compressed = false, int? announced = null)
    {
        var f = new byte[8 + body.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(f, (id << 16) | (error << 1) | (compressed ? 1u : 0u));
        BinaryPrimitives.WriteInt32LittleEndian(f.AsSpan(4), announced ?? body.Length);
        body.CopyTo(f, 8);
        return f;
    }

    public static byte[] Body(int length, int seed = 1)
    {
        var b = new byte[length];
        new System.Random(seed).NextBytes(b);
        return b;
    }

    /// <summary>Text-like bytes that compress well.</summary>
    public static byte[] Text(int length)
    {
        var b = new byte[length];
        for (int i = 0; i < length; i++) b[i] = (byte)("the quick brown fox jumps over the lazy dog "[i % 44]);
        return b;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}

/// <summary>
/// A one-shot raw peer on a loopback address: accepts one connection and runs a script against its socket.
/// </summary>
internal sealed class RawStub : IDisposable
{
    private readonly Socket listener;
    private readonly Task task;

    public RawStub(Func<Socket, Task> script, IPAddress? address = null)
    {
        listener = new Socket((address ?? IPAddress.Loopback).AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        listener.Bind(new IPEndPoint(address ?? IPAddress.Loopback, 0));
        listener.Listen(8);
        Port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        task = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            using var s = await listener.AcceptAsync(cts.Token);
            s.NoDelay = true;
            await script(s);
        });
    }

    public int Port { get; }

    public bool Finished(int timeoutMs = 5000)
    {
        try
        {
            return task.Wait(timeoutMs);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        listener.Dispose();
        Finished(2000);
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes or fewer if the peer closes, bounded in time.</summary>
    public static async Task<byte[]> ReadAsync(Socket s, int count, int timeoutMs = 5000)
    {
        var buf = new byte[count];
        int got = 0;
        using var cts = new CancellationTokenSource(timeoutMs);
        while (got < count)
        {
            int n = await s.ReceiveAsync(buf.AsMemory(got), SocketFlags.None, cts.Token);
            if (n == 0) break;
            got += n;
        }
        return buf[..got];
    }
}

/// <summary>A fact that shows as skipped, not passed, where there is no descriptor table to count.</summary>
public sealed class DescriptorFactAttribute : FactAttribute
{
    public DescriptorFactAttribute()
    {
        if (!Descriptors.Available) Skip = "no descriptor table to count on this system";
    }
}

internal static class Descriptors
{
    public static int Count() => Directory.GetFiles("/proc/self/fd").Length;

    public static bool Available => Directory.Exists("/proc/self/fd");
}

/// <summary>A port on the loopback address that refuses connections (bound once, then released).</summary>
internal static class ClosedPort
{
    public static int Get()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
