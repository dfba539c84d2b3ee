using System.Net;
using System.Net.Sockets;

namespace Core.Net;

/// <summary>
/// One TCP connection to the game server: a send queue with at most one send in flight, one fixed
/// receive buffer cut into messages by the extended factory, and every message and event handed to the handler.
/// Completions run on socket worker threads. Lock order: <c>receiveLock</c>, then the handler's lock or
/// <c>sendlock</c>; nothing is ever called while <c>sendlock</c> is held.
/// </summary>
public class Client
{
    /// <summary>The message id of a key-exchange request.</summary>
    public const uint CLIENT_KEY_MESSAGE_REQUEST_ID = 2;
    /// <summary>The message id of a key-exchange answer.</summary>
    public const uint CLIENT_KEY_MESSAGE_RESPONSE_ID = 3;

    /// <summary>The largest message, header included, that can ever be received.</summary>
    internal const int ReceiveBufferSize = 81960;

    /// <summary>What one received message may inflate to unless <see cref="MaxInflatedSize"/> says otherwise.</summary>
    public const int DefaultMaxInflatedSize = 4 * 1024 * 1024;

    private int maxInflatedSize = DefaultMaxInflatedSize;

    private NetHandle? handle;
    private readonly PackageFactoryEx packageFactoryEx;
    private int socketID;
    private Socket? c;
    private readonly byte[] receiveData;
    private int currentReceivePos;
    private bool isSend;
    private readonly object sendlock = new();
    private bool isReceive;
    private readonly object receiveLock = new();
    private LinkedList<Package> sendDataList;
    private uint sendSeqId;
    private uint receiveSeqId;
    /// <summary>Kept for the scripts; no key exchange runs, so bodies travel unencrypted.</summary>
    public bool IsNeedExchangeKey;
    // Nothing completes the key exchange yet: the flag stays false and the key 0 (bodies travel as they are).
    private bool isExchenagedKey = false;
    private uint packageKey = 0;

    // The state of the socket in c. Completions carry the one they were started for and are ignored
    // once it is no longer current or has been closed. Written under receiveLock and sendlock both.
    private volatile Connection? current;

    public Client()
    {
        packageFactoryEx = new PackageFactoryEx();
        receiveData = new byte[ReceiveBufferSize];
        sendDataList = new LinkedList<Package>();
    }

    /// <summary>The handler that receives this client's messages and events on the socket threads.</summary>
    public NetHandle? Handle
    {
        get => handle;
        set => handle = value;
    }

    /// <summary>A number given to each new connection attempt; 0 before the first.</summary>
    public int SocketID => socketID;

    /// <summary>
    /// The most bytes one received gzip body may inflate to. A larger one ends the connection like a
    /// malformed header: ERROR with <c>NETERROR_RECEIVE</c>, then close.
    /// </summary>
    public int MaxInflatedSize
    {
        get => maxInflatedSize;
        set => maxInflatedSize = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "the bound must be positive");
    }

    /// <summary>A socket exists and counts as connected: from a successful connect until Close or a failed operation.</summary>
    public bool isConnected => current is { Connected: true };

    /// <summary>Starts connecting in the background; the handler later gets a CONNECT event, or ERROR with NETERROR_CONNECTION. An earlier connection is closed first.</summary>
    /// <param name="ip">An IPv4 or IPv6 address in text (no host names).</param>
    /// <param name="port">The TCP port.</param>
    /// <returns>Always true; a failure comes as an ERROR event (and a log line).</returns>
    public bool AsycConnect(string ip, int port)
    {
        Connection? conn = null;
        try
        {
            if (c is not null || current is not null) Close();
            NetUtil.getIpAndFamily(ip, out var address, out var family);
            var socket = new Socket(
                family == NetUtil.ADDRESSFAM.IPv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork,
                SocketType.Stream, ProtocolType.Tcp);
            conn = new Connection(socket);
            Install(conn);
            socketID = Core.Util.Utils.GenID();
            socket.NoDelay = true;
            var target = IPAddress.Parse(address);
            // An IPv6 socket reaches an IPv4 address only in dual mode (as ::ffff:a.b.c.d).
            if (socket.AddressFamily == AddressFamily.InterNetworkV6 && target.AddressFamily == AddressFamily.InterNetwork)
                socket.DualMode = true;
            var endPoint = new IPEndPoint(target, port);
            _ = ConnectAsync(conn, endPoint);
        }
        catch (Exception e)
        {
            NetLog.Error("[Client AsycConnect] AsycConnectException:" + e);
            if (conn is not null) Close(conn);
            // Without this the scripts would wait for a CONNECT or ERROR that never comes.
            Report(Event.Type.ERROR, (int)NetError.NETERROR_CONNECTION);
        }
        return true;
    }

    /// <summary>Blocking IPv4 connect to a literal address. Posts no receive and reports no event.</summary>
    public bool Connect(string ip, int port)
    {
        Socket? socket = null;
        try
        {
            if (c is not null || current is not null) Close();
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socketID = Core.Util.Utils.GenID();
            socket.NoDelay = true;
            socket.Connect(IPAddress.Parse(ip), port);
            Install(new Connection(socket) { Connected = true });
            return true;
        }
        catch (Exception e)
        {
            NetLog.Error("[Client Connect] ConnectException:" + e);
            socket?.Dispose();
            return false;
        }
    }

    /// <summary>Queues a message for sending; messages go out one at a time in the order queued.</summary>
    /// <returns>False for nil; otherwise true, also when the message has no header (that is logged and the message dropped).</returns>
    public bool Send(Package p)
    {
        if (p is null) return false;
        try
        {
            var header = p.Header ?? throw new InvalidOperationException("a message without a header cannot be sent");
            header.SetSeqNum(Interlocked.Increment(ref sendSeqId));
            lock (sendlock) sendDataList.AddLast(p);
            StartWrite();
        }
        catch (Exception e)
        {
            NetLog.Error("SendException:" + e);
        }
        return true;
    }

    /// <summary>Closes the connection; the handler gets a CLOSE event. Closing a closed client does nothing.</summary>
    public void Close() => Close(current);

    // ---- connect ----

    private void Install(Connection conn)
    {
        lock (receiveLock)
        {
            lock (sendlock)
            {
                current = conn;
                c = conn.Socket;
            }
        }
    }

    private async Task ConnectAsync(Connection conn, EndPoint endPoint)
    {
        Exception? error = null;
        try
        {
            await conn.Socket!.ConnectAsync(endPoint, CancellationToken.None).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            error = e;
        }
        ConnectCallBack(conn, error);
    }

    private void ConnectCallBack(Connection conn, Exception? error)
    {
        try
        {
            bool sendKeyRequest = false;
            lock (receiveLock)
            {
                if (!ReferenceEquals(conn, current) || conn.Closed)
                {
                    conn.Dispose();
                    return;
                }
                ResetConnectionState();
                if (error is null)
                {
                    conn.Connected = true;
                    // Reported before the first receive is posted, so CONNECT precedes anything read on this socket.
                    if (!IsNeedExchangeKey) Report(Event.Type.CONNECT, 0);
                    else sendKeyRequest = !isExchenagedKey;
                }
                else
                {
                    NetLog.Error("[Client ConnectCallBack] ConnectCallBackException:" + error);
                    Report(Event.Type.ERROR, (int)NetError.NETERROR_CONNECTION);
                }
            }
            if (error is not null)
            {
                Close(conn);
                return;
            }
            if (sendKeyRequest)
            {
                var request = packageFactoryEx.CreatePackage();
                request.MessageID = CLIENT_KEY_MESSAGE_REQUEST_ID;
                Send(request);
            }
            _ = StartRead(conn);
            StartWrite();
        }
        catch (Exception e)
        {
            NetLog.Error("[Client ConnectCallBack] ConnectCallBackException:" + e);
            Close(conn);
        }
    }

    // Called under receiveLock: a fresh connection starts with empty buffers and an empty queue.
    private void ResetConnectionState()
    {
        Array.Clear(receiveData);
        isReceive = false;
        currentReceivePos = 0;
        lock (sendlock)
        {
            isSend = false;
            sendDataList = new LinkedList<Package>();
        }
    }

    // ---- send ----

    private void StartWrite()
    {
        byte[]? bytes;
        Exception? failure;
        Connection? conn;
        lock (sendlock)
        {
            conn = current;
            if (!TakeNextLocked(conn, out bytes, out failure)) return;
        }
        if (failure is not null)
        {
            SendFailed(conn, "[Client StartWrite] 消息发送异常:" + failure);
            return;
        }
        _ = SendCallBack(conn!, bytes!);
    }

    // Under sendlock. True when there is something to do: bytes to send, or a failure to report.
    private bool TakeNextLocked(Connection? conn, out byte[]? bytes, out Exception? failure)
    {
        bytes = null;
        failure = null;
        if (isSend || sendDataList.Count == 0) return false;
        if (conn is null)
        {
            // Never connected at all: the message stays queued and the send is reported failed.
            failure = new InvalidOperationException("there is no socket to send on");
            return true;
        }
        if (!conn.Connected) return false;
        var p = sendDataList.First!.Value;
        sendDataList.RemoveFirst();
        isSend = true;
        try
        {
            p.SetKey(packageKey);
            p.encode();
            bytes = p.GetBytes() ?? throw new InvalidOperationException("a message without a header cannot be sent");
        }
        catch (Exception e)
        {
            isSend = false;
            bytes = null;
            failure = e;
        }
        return true;
    }

    // Sends one serialised message and handles its completions, then takes the next queued one.
    private async Task SendCallBack(Connection conn, byte[] bytes)
    {
        try
        {
            // A loop, not a chain of callbacks: synchronous completions must not grow the stack.
            while (true)
            {
                int pos = 0;
                while (pos < bytes.Length)
                {
                    int n;
                    try
                    {
                        n = conn.Socket is null
                            ? conn.RecordSent(bytes, pos)
                            : await conn.Socket.SendAsync(bytes.AsMemory(pos), SocketFlags.None).ConfigureAwait(false);
                    }
                    catch (Exception e)
                    {
                        if (IsStale(conn)) return;
                        conn.Connected = false;
                        SendFailed(conn, "[Client SendCallBack] 消息发送异常:" + e);
                        return;
                    }
                    if (IsStale(conn)) return;
                    if (n <= 0)
                    {
                        SendFailed(conn, "[Client SendCallBack] 消息发送异常, bytesSend = 0");
                        return;
                    }
                    pos += n;
                }

                byte[]? next;
                Exception? failure;
                lock (sendlock)
                {
                    if (!ReferenceEquals(conn, current) || !conn.Connected) return;
                    isSend = false;
                    if (!TakeNextLocked(conn, out next, out failure)) return;
                }
                if (failure is not null)
                {
                    SendFailed(conn, "[Client StartWrite] 消息发送异常:" + failure);
                    return;
                }
                bytes = next!;
            }
        }
        catch (Exception e)
        {
            SendFailed(conn, "[Client SendCallBack] 消息发送异常:" + e);
        }
    }

    // Never called with sendlock held: reporting and closing take receiveLock.
    private void SendFailed(Connection? conn, string text)
    {
        NetLog.Error(text);
        if (conn is null)
        {
            Report(Event.Type.ERROR, (int)NetError.NETERROR_SEND);
            return;
        }
        ReportIfCurrent(conn, Event.Type.ERROR, (int)NetError.NETERROR_SEND);
        Close(conn);
    }

    // ---- receive ----

    // Posts a receive into the room left and hands each completion to ReceiveCallBack, for as long as connected.
    private async Task StartRead(Connection conn)
    {
        try
        {
            while (true)
            {
                Memory<byte> room;
                lock (receiveLock)
                {
                    if (!ReferenceEquals(conn, current) || !conn.Connected || isReceive) return;
                    isReceive = true;
                    room = receiveData.AsMemory(currentReceivePos);
                }
                int n = 0;
                Exception? error = null;
                try
                {
                    n = await conn.Socket!.ReceiveAsync(room, SocketFlags.None).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    error = e;
                }
                if (!ReceiveCallBack(conn, n, error)) return;
            }
        }
        catch (Exception e)
        {
            ReceiveFailed(conn, e);
        }
    }

    /// <summary>One receive completion of <paramref name="n"/> bytes. True when the next receive should be posted.</summary>
    private bool ReceiveCallBack(Connection conn, int n, Exception? error)
    {
        Exception? failure = null;
        lock (receiveLock)
        {
            if (!ReferenceEquals(conn, current)) return false;
            isReceive = false;
            if (conn.Closed || !conn.Connected) return false;
            if (error is not null)
            {
                conn.Connected = false;
                failure = error;
            }
            else if (n <= 0)
            {
                Report(Event.Type.CLOSE, (int)NetError.NETERROR_RECEIVE);
                Close(conn);
                return false;
            }
            else
            {
                try
                {
                    ProcessReceived(conn, n);
                }
                catch (Exception e)
                {
                    failure = e;
                }
            }
            if (failure is null) return ReferenceEquals(conn, current) && conn.Connected;
        }
        ReceiveFailed(conn, failure);
        return false;
    }

    // Under receiveLock: frames every complete message held, hands them over, keeps the tail.
    private void ProcessReceived(Connection conn, int n)
    {
        currentReceivePos += n;
        var h = handle;
        if (h is null)
        {
            if (currentReceivePos >= receiveData.Length)
                throw new InvalidDataException("the receive buffer is full and no handler takes its messages");
            return;
        }

        int offset = 0;
        int held = currentReceivePos;
        // The client's own factory frames exactly PackageEx messages: they take the direct path. Any other
        // factory goes through its overridable steps.
        bool direct = packageFactoryEx.GetType() == typeof(PackageFactoryEx);
        while (offset < held)
        {
            Package? p;
            PackageEx? framed = null;
            int wireSize;
            if (direct)
            {
                p = framed = PackageFactory.FrameEx(receiveData, offset, held - offset, out wireSize);
            }
            else
            {
                p = packageFactoryEx.CreatePackage(receiveData, offset, held - offset);
                // The size on the wire is taken before decode replaces a compressed body with the inflated one.
                wireSize = p?.AllSize ?? 0;
            }
            if (p is null) break;
            // A header still pending is a PackageHeaderEx, which accepts every number; only a built one is asked.
            if (p.HeaderBuilt is { } built && !built.CheckSeqNum(receiveSeqId + 1))
                throw new InvalidDataException(string.Format("[Client ReceiveCallBack] error seq message {0}.", p.MessageID));
            p.SetKey(packageKey);
            if (p is PackageEx ex) ex.InflateLimit = maxInflatedSize;
            bool decoded = framed is not null ? framed.DecodeReceived() : p.decode();
            offset += wireSize;
            if (!decoded)
            {
                NetLog.Warning(string.Format("[Client ReceiveCallBack] client decode failed, message:{0}", p.MessageID));
                break;
            }
            receiveSeqId++;
            h.Packet(this, p);
            // The handler may have closed or replaced the connection (replacing closes it first);
            // what is left belongs to nobody.
            if (conn.Closed) return;
        }

        if (offset > 0)
        {
            Buffer.BlockCopy(receiveData, offset, receiveData, 0, currentReceivePos - offset);
            currentReceivePos -= offset;
        }

        var pending = packageFactoryEx.CreatePackageHeader(receiveData, 0, currentReceivePos);
        if (pending is not null && (long)pending.Length + packageFactoryEx.HeaderSize() > receiveData.Length)
            throw new InvalidDataException(
                $"message {pending.MessageId} announces {pending.Length} bytes, more than the receive buffer holds");
        if (currentReceivePos >= receiveData.Length)
            throw new InvalidDataException("the receive buffer is full without a complete message");
    }

    private void ReceiveFailed(Connection conn, Exception failure)
    {
        NetLog.Error("[Client ReceiveCallBack] 消息接收异常:" + NetLog.Describe(failure) + " 异常 socketID:" + socketID);
        if (handle is not null)
        {
            NetLog.Error("[Client ReceiveCallBack] ，抛出错误");
            ReportIfCurrent(conn, Event.Type.ERROR, (int)NetError.NETERROR_RECEIVE);
        }
        Close(conn);
    }

    // ---- close ----

    private void Close(Connection? conn)
    {
        if (conn is null) return;
        lock (receiveLock)
        {
            if (conn.Closed) return;
            bool wasConnected = conn.Connected;
            conn.Connected = false;
            conn.Closed = true;
            if (wasConnected && conn.Socket is not null)
            {
                try
                {
                    conn.Socket.Shutdown(SocketShutdown.Both);
                }
                catch (Exception)
                {
                    // the peer may already be gone; the socket is disposed either way
                }
            }
            conn.Dispose();
            if (!ReferenceEquals(conn, current)) return;
            lock (sendlock)
            {
                isSend = false;
            }
            if (wasConnected) Report(Event.Type.CLOSE, 0);
        }
    }

    // ---- events ----

    private void Report(Event.Type type, int code)
    {
        var h = handle;
        if (h is null) return;
        try
        {
            h.Event(this, type, code);
        }
        catch (Exception e)
        {
            NetLog.Error("[Client Event] " + e);
        }
    }

    private void ReportIfCurrent(Connection conn, Event.Type type, int code)
    {
        lock (receiveLock)
        {
            if (ReferenceEquals(conn, current) && !conn.Closed) Report(type, code);
        }
    }

    private bool IsStale(Connection conn) => conn.Closed || !ReferenceEquals(conn, current);

    // ---- seams for the tests and benchmarks: the receive path without a socket ----

    /// <summary>Makes the client connected to nothing: received bytes come from <see cref="FeedForTesting"/>,
    /// sent messages are recorded in <see cref="SentForTesting"/>.</summary>
    internal void AttachForTesting()
    {
        if (current is not null) Close();
        var conn = new Connection(null);
        Install(conn);
        lock (receiveLock)
        {
            ResetConnectionState();
            conn.Connected = true;
        }
    }

    /// <summary>Delivers bytes as receive completions, in pieces no larger than the room left. True while connected.</summary>
    internal bool FeedForTesting(ReadOnlySpan<byte> bytes)
    {
        var conn = current;
        if (conn is null || conn.Socket is not null) throw new InvalidOperationException("not attached for testing");
        if (bytes.Length == 0) return ReceiveCallBack(conn, 0, null);
        while (bytes.Length > 0)
        {
            int n;
            lock (receiveLock)
            {
                if (!ReferenceEquals(conn, current) || !conn.Connected) return false;
                n = Math.Min(receiveData.Length - currentReceivePos, bytes.Length);
                bytes[..n].CopyTo(receiveData.AsSpan(currentReceivePos));
                isReceive = true;
            }
            if (!ReceiveCallBack(conn, n, null)) return false;
            bytes = bytes[n..];
        }
        return true;
    }

    internal int ReceivedBytesHeld
    {
        get
        {
            lock (receiveLock) return currentReceivePos;
        }
    }

    internal IReadOnlyList<byte[]> SentForTesting => current?.SentCopy() ?? [];

    internal uint ReceiveSeqId => receiveSeqId;

    internal int QueuedForTesting
    {
        get
        {
            lock (sendlock) return sendDataList.Count;
        }
    }

    private sealed class Connection(Socket? socket)
    {
        public readonly Socket? Socket = socket;
        public volatile bool Connected;
        public volatile bool Closed;
        private readonly List<byte[]>? sent = socket is null ? [] : null;

        public int RecordSent(byte[] bytes, int pos)
        {
            lock (sent!) sent.Add(bytes[pos..]);
            return bytes.Length - pos;
        }

        public byte[][] SentCopy()
        {
            if (sent is null) return [];
            lock (sent) return [.. sent];
        }

        public void Dispose()
        {
            try
            {
                Socket?.Dispose();
            }
            catch (Exception)
            {
                // disposing twice or after a failure is harmless
            }
        }
    }
}
