using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using Core.Net;

namespace Bench.Net;

/// <summary>
/// Cutting 1,000 messages with 64-byte bodies out of a receive buffer: the client's receive path against a
/// minimal loop that reads the same headers and copies the same bodies. Goal: at most 2x the baseline.
/// </summary>
[MemoryDiagnoser]
public class FramingBenchmarks
{
    private const int Count = 1000;
    private const int BodySize = 64;

    private byte[] stream = [];
    private readonly byte[] receiveBuffer = new byte[Client.ReceiveBufferSize];
    private Client client = null!;
    private CountingHandler handler = null!;
    private readonly PackageFactoryEx factory = new();

    private sealed class CountingHandler : NetHandle
    {
        public long Sum;

        public bool ProcessEvent(Client c, Event.Type type, int error) => true;

        public bool Event(Client c, Event.Type type, int ex) => true;

        public int Packet(Client c, Package p)
        {
            Sum += p.MessageID + p.Data!.Length;
            return p.AllSize;
        }

        public void Process()
        {
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var rnd = new Random(1);
        stream = new byte[Count * (8 + BodySize)];
        for (int i = 0; i < Count; i++)
        {
            int at = i * (8 + BodySize);
            BinaryPrimitives.WriteUInt32LittleEndian(stream.AsSpan(at), (uint)(100 + i % 900) << 16);
            BinaryPrimitives.WriteInt32LittleEndian(stream.AsSpan(at + 4), BodySize);
            rnd.NextBytes(stream.AsSpan(at + 8, BodySize));
        }
        handler = new CountingHandler();
        client = new Client { Handle = handler };
        client.AttachForTesting();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public long MinimalLoop()
    {
        // The bytes land in the buffer as a socket would put them there, then each message is read and copied out.
        stream.CopyTo(receiveBuffer, 0);
        long sum = 0;
        int offset = 0, held = stream.Length;
        while (held - offset >= 8)
        {
            uint word = BinaryPrimitives.ReadUInt32LittleEndian(receiveBuffer.AsSpan(offset));
            int length = BinaryPrimitives.ReadInt32LittleEndian(receiveBuffer.AsSpan(offset + 4));
            if (held - offset - 8 < length) break;
            var body = new byte[length];
            Buffer.BlockCopy(receiveBuffer, offset + 8, body, 0, length);
            sum += (word >> 16) + body.Length;
            offset += 8 + length;
        }
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long ClientReceivePath()
    {
        handler.Sum = 0;
        client.FeedForTesting(stream);
        return handler.Sum;
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public long FactoryOnly()
    {
        long sum = 0;
        int offset = 0;
        while (factory.CreatePackage(stream, offset, stream.Length - offset) is { } p)
        {
            sum += p.MessageID + p.Data!.Length;
            offset += p.AllSize;
        }
        return sum;
    }
}
