using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Threading.Channels;

namespace DevServer;

/// <summary>Message ids the development game server understands.</summary>
public static class GameIds
{
    /// <summary>The server's heartbeat; what comes back from a client is counted as its answer.</summary>
    public const uint Heartbeat = 0;
    public const uint KeyRequest = 2;
    public const uint KeyAnswer = 3;
    /// <summary>Sent back exactly as received, header and body.</summary>
    public const uint Echo = 1000;
    /// <summary>Body: a player name. Answer: "welcome NAME", or error 1 for an empty name.</summary>
    public const uint Login = 1001;
    /// <summary>Body: a line of text. Sent to every client as "NAME: text"; error 2 before a login.</summary>
    public const uint Chat = 1002;
    /// <summary>Asks the server to send a heartbeat now, carrying this message's body.</summary>
    public const uint HeartbeatMe = 1003;
    /// <summary>Body: a 32-bit count. Answer: that many pattern bytes (compressed when long); error 3 when too large.</summary>
    public const uint Big = 1004;
    /// <summary>The server closes the connection.</summary>
    public const uint Bye = 1005;

    public const uint ErrorEmptyName = 1;
    public const uint ErrorNotLoggedIn = 2;
    public const uint ErrorTooLarge = 3;
}

public sealed class GameServerOptions
{
    /// <summary>How often every client gets a heartbeat; zero for never.</summary>
    public TimeSpan HeartbeatInterval { get; init; } = TimeSpan.Zero;

    /// <summary>Where the server's own lines go; nowhere when absent.</summary>
    public Action<string>? Log { get; init; }
}

/// <summary>
/// A game server for development and tests, on a loopback address only: answers the demo messages of
/// <see cref="GameIds"/>, sends heartbeats and counts their answers.
/// </summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions _options;
    private readonly ConcurrentDictionary<Session, byte> _sessions = new();
    private readonly ConcurrentDictionary<uint, long> _counts = new();
    private readonly ConcurrentDictionary<uint, byte[]> _lastBodies = new();
    private readonly CancellationTokenSource _stop = new();
    private Socket? _listener;
    private Task? _acceptTask;
    private Timer? _heartbeatTimer;
    private long _accepted;
    private int _open;

    public GameServer(GameServerOptions? options = null)
    {
        _options = options ?? new GameServerOptions();
    }

    public int Port { get; private set; }

    public IPEndPoint? EndPoint { get; private set; }

    /// <summary>Connections open now (accepted and not yet fully closed).</summary>
    public int ConnectionCount => Volatile.Read(ref _open);

    public long AcceptedCount => Interlocked.Read(ref _accepted);

    /// <summary>How many messages with this id arrived, over all connections.</summary>
    public long CountOf(uint messageId) => _counts.TryGetValue(messageId, out var n) ? n : 0;

    /// <summary>The (inflated) body of the last message with this id, or absent.</summary>
    public byte[]? LastBodyOf(uint messageId) => _lastBodies.TryGetValue(messageId, out var b) ? b : null;

    /// <summary>Starts listening on a loopback address and returns the bound port (pass 0 for any free one).</summary>
    public int Start(IPAddress address, int port)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!IPAddress.IsLoopback(address))
            throw new ArgumentException("the development server listens on loopback addresses only", nameof(address));
        if (_listener is not null) throw new InvalidOperationException("already started");
        var l = new Socket(address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            l.Bind(new IPEndPoint(address, port));
            l.Listen(512);
        }
        catch
        {
            l.Dispose();
            throw;
        }
        _listener = l;
        EndPoint = (IPEndPoint)l.LocalEndPoint!;
        Port = EndPoint.Port;
        _acceptTask = AcceptLoop(l);
        if (_options.HeartbeatInterval > TimeSpan.Zero)
            _heartbeatTimer = new Timer(_ => SendHeartbeatToAll(BitConverter.GetBytes(DateTime.UtcNow.Ticks)), null,
                _options.HeartbeatInterval, _options.HeartbeatInterval);
        return Port;
    }

    /// <summary>Sends a heartbeat with this body to every connected client.</summary>
    public void SendHeartbeatToAll(byte[] body)
    {
        var frame = GameFrame.BuildAuto(GameIds.Heartbeat, 0, body);
        foreach (var s in _sessions.Keys) s.Enqueue(frame);
    }

    /// <summary>Waits, a bounded time, until the number of open connections is <paramref name="count"/>.</summary>
    public bool WaitForConnectionCount(int count, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (ConnectionCount != count)
        {
            if (DateTime.UtcNow >= until) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        if (_stop.IsCancellationRequested) return;
        _stop.Cancel();
        _heartbeatTimer?.Dispose();
        _listener?.Dispose();
        foreach (var s in _sessions.Keys) s.Abort();
        try
        {
            _acceptTask?.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // the accept loop ends with the listener
        }
        WaitForConnectionCount(0, TimeSpan.FromSeconds(2));
    }

    private async Task AcceptLoop(Socket l)
    {
        while (!_stop.IsCancellationRequested)
        {
            Socket s;
            try
            {
                s = await l.AcceptAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                return;
            }
            s.NoDelay = true;
            Interlocked.Increment(ref _accepted);
            Interlocked.Increment(ref _open);
            var session = new Session(this, s);
            _sessions[session] = 0;
            if (_stop.IsCancellationRequested) session.Abort();
            _ = session.RunAsync();
        }
    }

    private void Count(uint id, byte[]? body)
    {
        // The body first: whoever sees the count go up can read it.
        if (body is not null) _lastBodies[id] = body;
        _counts.AddOrUpdate(id, 1, (_, n) => n + 1);
    }

    private void Ended(Session s)
    {
        if (_sessions.TryRemove(s, out _)) Interlocked.Decrement(ref _open);
    }

    private void Log(string text) => _options.Log?.Invoke(text);

    private sealed class Session(GameServer server, Socket socket)
    {
        private readonly Channel<byte[]> _outgoing = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
        private byte[] _buffer = new byte[16 * 1024];
        private int _held;
        private string? _name;

        public void Enqueue(byte[] frame) => _outgoing.Writer.TryWrite(frame);

        public void Abort()
        {
            _outgoing.Writer.TryComplete();
            try
            {
                socket.Dispose();
            }
            catch (Exception)
            {
                // already gone
            }
        }

        public async Task RunAsync()
        {
            var writer = WriteLoop();
            try
            {
                await ReadLoop().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                server.Log("connection ended: " + e.Message);
            }
            _outgoing.Writer.TryComplete();
            try
            {
                await writer.WaitAsync(TimeSpan.FromSeconds(5)).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // a peer that stopped reading
            }
            try
            {
                socket.Shutdown(SocketShutdown.Both);
            }
            catch (Exception)
            {
                // the peer may have reset already
            }
            socket.Dispose();
            server.Ended(this);
        }

        private async Task WriteLoop()
        {
            try
            {
                while (await _outgoing.Reader.WaitToReadAsync().ConfigureAwait(false))
                {
                    while (_outgoing.Reader.TryRead(out var frame))
                        await socket.SendAsync(frame, SocketFlags.None).ConfigureAwait(false);
                }
            }
            catch (Exception)
            {
                socket.Dispose();
            }
        }

        private async Task ReadLoop()
        {
            while (true)
            {
                if (_held == _buffer.Length)
                {
                    if (_buffer.Length >= GameFrame.MaxFrame) throw new InvalidDataException("frame larger than the client limit");
                    Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, GameFrame.MaxFrame));
                }
                int n = await socket.ReceiveAsync(_buffer.AsMemory(_held), SocketFlags.None).ConfigureAwait(false);
                if (n <= 0) return;
                _held += n;

                int offset = 0;
                MemoryStream? echo = null;
                while (_held - offset >= GameFrame.HeaderSize)
                {
                    var (id, error, compressed, length) = GameFrame.ReadHeader(_buffer.AsSpan(offset));
                    if (length < 0 || length > GameFrame.MaxFrame - GameFrame.HeaderSize)
                        throw new InvalidDataException($"message {id} announces {length} bytes");
                    int size = GameFrame.HeaderSize + length;
                    if (_held - offset < size) break;
                    var frame = _buffer.AsSpan(offset, size);
                    if (id == GameIds.Echo)
                    {
                        // Echoes of one read leave together, so a pipelined client is answered in few writes.
                        echo ??= new MemoryStream(_held - offset);
                        echo.Write(frame);
                        server.Count(id, null);
                    }
                    else if (!Handle(id, error, compressed, frame[GameFrame.HeaderSize..]))
                    {
                        if (echo is not null) Enqueue(echo.ToArray());
                        return;
                    }
                    offset += size;
                }
                if (echo is not null) Enqueue(echo.ToArray());
                if (offset > 0)
                {
                    Buffer.BlockCopy(_buffer, offset, _buffer, 0, _held - offset);
                    _held -= offset;
                }
            }
        }

        // False ends the connection.
        private bool Handle(uint id, uint error, bool compressed, ReadOnlySpan<byte> rawBody)
        {
            var body = GameFrame.Plain(compressed, rawBody);
            server.Count(id, body);
            switch (id)
            {
                case GameIds.Heartbeat:
                    break;
                case GameIds.KeyRequest:
                    var key = new byte[4];
                    BinaryPrimitives.WriteUInt32LittleEndian(key, (uint)Random.Shared.Next());
                    Enqueue(GameFrame.Build(GameIds.KeyAnswer, 0, key, compress: false));
                    break;
                case GameIds.Login:
                    _name = Encoding.UTF8.GetString(body);
                    if (_name.Length == 0)
                    {
                        _name = null;
                        Enqueue(GameFrame.Build(GameIds.Login, GameIds.ErrorEmptyName, [], compress: false));
                    }
                    else
                    {
                        Enqueue(GameFrame.BuildAuto(GameIds.Login, 0, Encoding.UTF8.GetBytes("welcome " + _name)));
                    }
                    break;
                case GameIds.Chat:
                    if (_name is null)
                    {
                        Enqueue(GameFrame.Build(GameIds.Chat, GameIds.ErrorNotLoggedIn, [], compress: false));
                        break;
                    }
                    var line = GameFrame.BuildAuto(GameIds.Chat, 0, Encoding.UTF8.GetBytes(_name + ": " + Encoding.UTF8.GetString(body)));
                    foreach (var s in server._sessions.Keys) s.Enqueue(line);
                    break;
                case GameIds.HeartbeatMe:
                    Enqueue(GameFrame.BuildAuto(GameIds.Heartbeat, 0, body));
                    break;
                case GameIds.Big:
                    int count = body.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(body) : -1;
                    byte[]? answer = null;
                    if (count >= 0 && count <= 4 * 1024 * 1024)
                    {
                        var pattern = new byte[count];
                        for (int i = 0; i < count; i++) pattern[i] = (byte)('a' + i % 23);
                        answer = GameFrame.BuildAuto(GameIds.Big, 0, pattern);
                        if (answer.Length > GameFrame.MaxFrame) answer = null;
                    }
                    Enqueue(answer ?? GameFrame.Build(GameIds.Big, GameIds.ErrorTooLarge, [], compress: false));
                    break;
                case GameIds.Bye:
                    return false;
                default:
                    server.Log($"message {id} (error {error}) has no answer");
                    break;
            }
            return true;
        }
    }
}
