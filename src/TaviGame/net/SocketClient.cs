using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Google.Protobuf;

namespace TaviGame;

/// <summary>What the socket tells its owner. Called on the socket's own threads, never on the main thread.</summary>
public interface ISocketClientOwner
{
    void OnConnect();
    void OnDisConnect();
    /// <summary>A parsed message of a known id, in arrival order.</summary>
    void OnReceived(Type type, IMessage message);
    /// <summary>
    /// A task that completes once the owner has room for more messages, or null when it has room now. Reading waits
    /// on it, so a server sending faster than the game handles is held back by TCP instead of filling memory.
    /// </summary>
    Task? WaitForRoom();
}

/// <summary>
/// The TCP connection to the game server. Connecting, reading, parsing and writing all run off the main thread, so
/// no frame ever waits on the network; the receive buffer has a fixed size and the send queue a fixed length.
/// </summary>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;
    public const int SocketTimeoutMs = 1000;
    /// <summary>A connect that has not completed by then is given up (a silent address would hold it for minutes).</summary>
    public static TimeSpan ConnectTimeout = TimeSpan.FromSeconds(10);
    /// <summary>Frames waiting to be written; past this, new frames are dropped and logged.</summary>
    public const int MaxQueuedSends = 256;
    /// <summary>Dropped frames logged one by one per connection; later drops are only counted.</summary>
    private const int DropLogLimit = 8;

    private readonly ISocketClientOwner owner;
    private readonly string serverAddress;
    private TcpClient? client;
    private NetworkStream? outStream;
    private readonly byte[] byteBuffer = new byte[MAX_READ];
    private ReceiveBuffer? memStream;
    private Channel<byte[]>? sendQueue;
    private readonly CancellationTokenSource cancel = new();
    private int state; // 0 idle, 1 connecting, 2 connected, 3 closed
    private int droppedUnknown, droppedUnparsed, droppedSends;

    public SocketClient(ISocketClientOwner owner, string serverAddress)
    {
        this.owner = owner;
        this.serverAddress = serverAddress;
    }

    public bool IsConnected => Volatile.Read(ref state) == 2;
    public bool IsClosed => Volatile.Read(ref state) == 3;
    /// <summary>Frames dropped because their id is not in <see cref="ProtoDic"/>.</summary>
    public int DroppedUnknownIds => Volatile.Read(ref droppedUnknown);
    /// <summary>Frames of a known id whose payload did not parse.</summary>
    public int DroppedUnparsed => Volatile.Read(ref droppedUnparsed);
    /// <summary>Set when the connection was closed for a length that cannot hold the message id.</summary>
    public bool ClosedOnBadLength { get; private set; }
    /// <summary>The receive buffer (null before connecting and after leaving).</summary>
    internal ReceiveBuffer? ReceiveBuffer => memStream;

    /// <summary>Prepares the receive buffer.</summary>
    public void OnRegister()
    {
        memStream ??= new ReceiveBuffer(MAX_READ, idBigEndian: false);
    }

    /// <summary>Starts connecting; returns at once. The outcome arrives through the owner.</summary>
    public void SendConnect()
    {
        if (Interlocked.CompareExchange(ref state, 1, 0) != 0) return;
        OnRegister();
        _ = Task.Run(ConnectAsync);
    }

    private async Task ConnectAsync()
    {
        var token = cancel.Token;
        if (!NetAddress.TryParse(serverAddress, out string host, out int port, out string why))
        {
            Debugx.LogError("Bad server address '" + serverAddress + "': " + why);
            Finish();
            return;
        }
        var addresses = await Resolve(host, token).ConfigureAwait(false);
        if (addresses.Count == 0)
        {
            Debugx.LogError("Can't get IP address");
            Finish();
            return;
        }
        // the preferred address first; the other family is tried only when that one cannot be reached
        for (int i = 0; i < addresses.Count && !token.IsCancellationRequested; i++)
        {
            var address = addresses[i];
            Debugx.Log("Connecting to" + address + ", protocot" + address.AddressFamily);
            var c = new TcpClient(address.AddressFamily)
            {
                SendTimeout = SocketTimeoutMs,
                ReceiveTimeout = SocketTimeoutMs,
                NoDelay = true,
            };
            try
            {
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token);
                timeout.CancelAfter(ConnectTimeout);
                await c.ConnectAsync(address, port, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException or IOException)
            {
                c.Dispose();
                if (token.IsCancellationRequested) return; // closed by the game while connecting
                Debugx.LogError(e is OperationCanceledException ? "Connecting to " + address + " timed out" : e.Message);
                continue;
            }
            if (!Connected(c)) { c.Dispose(); return; }
            return;
        }
        Finish();
    }

    private static async Task<List<IPAddress>> Resolve(string host, CancellationToken token)
    {
        var list = new List<IPAddress>(2);
        if (NetAddress.IsDottedQuad(host))
        {
            if (IPAddress.TryParse(host, out var ip) && ip.AddressFamily == AddressFamily.InterNetwork) list.Add(ip);
            return list;
        }
        IPAddress[] found;
        try { found = await Dns.GetHostAddressesAsync(host, token).ConfigureAwait(false); }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ArgumentException) { return list; }
        IPAddress? v6 = null, v4 = null;
        foreach (var a in found)
        {
            if (a.AddressFamily == AddressFamily.InterNetworkV6 && v6 == null && Socket.OSSupportsIPv6) v6 = a;
            else if (a.AddressFamily == AddressFamily.InterNetwork && v4 == null) v4 = a;
        }
        if (v6 != null) list.Add(v6);
        if (v4 != null) list.Add(v4);
        return list;
    }

    /// <summary>The connection completed: take the stream, start reading and writing, tell the owner.</summary>
    private bool Connected(TcpClient c)
    {
        if (Interlocked.CompareExchange(ref state, 2, 1) != 1) return false; // closed meanwhile
        client = c;
        outStream = c.GetStream();
        sendQueue = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(MaxQueuedSends)
        {
            SingleReader = true,
            FullMode = BoundedChannelFullMode.Wait,
        });
        _ = Task.Run(WriteLoop);
        _ = Task.Run(ReadLoop);
        owner.OnConnect();
        return true;
    }

    /// <summary>Queues a whole frame for writing. Dropped when not connected or when the queue is full.</summary>
    public void SendMessage(ByteBuffer buffer) => SendFrame(buffer.ToBytes());

    internal void SendFrame(byte[] frame)
    {
        var queue = sendQueue;
        if (queue == null || !IsConnected) return;
        if (queue.Writer.TryWrite(frame)) return;
        if (Interlocked.Increment(ref droppedSends) <= DropLogLimit && IsConnected)
            Debugx.LogError("OnWrite--->>>send queue full, frame dropped");
    }

    // one writer, so frames never interleave on the stream
    private async Task WriteLoop()
    {
        var queue = sendQueue!;
        var stream = outStream!;
        try
        {
            await foreach (var frame in queue.Reader.ReadAllAsync(cancel.Token).ConfigureAwait(false))
                await stream.WriteAsync(frame, cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            if (!IsClosed) Debugx.LogError("OnWrite--->>>" + e.Message);
            Disconnect();
        }
    }

    private async Task ReadLoop()
    {
        var stream = outStream!;
        var buffer = memStream!;
        var token = cancel.Token;
        try
        {
            while (!token.IsCancellationRequested)
            {
                int n = await stream.ReadAsync(byteBuffer.AsMemory(0, MAX_READ), token).ConfigureAwait(false);
                if (n < 1) break; // the server closed
                buffer.Append(byteBuffer.AsSpan(0, n));
                Array.Clear(byteBuffer, 0, n);
                if (!OnReceive(buffer)) break;
                var room = owner.WaitForRoom();
                if (room != null) await room.WaitAsync(token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) { }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
        {
            if (!IsClosed) Debugx.LogWarning("Read failed: " + e.Message);
        }
        Disconnect();
    }

    /// <summary>Takes every whole frame held and hands its message on. False when the stream cannot go on.</summary>
    internal bool OnReceive(ReceiveBuffer buffer)
    {
        while (true)
        {
            switch (buffer.TryTake(out ushort id, out var payload))
            {
                case FrameResult.NeedMore:
                    return true;
                case FrameResult.BadLength:
                    ClosedOnBadLength = true;
                    Debugx.LogError("Frame length shorter than the message id: closing the connection");
                    return false;
            }
            var type = ProtoDic.GetProtoTypeByProtoId(id);
            if (type == null)
            {
                if (Interlocked.Increment(ref droppedUnknown) <= DropLogLimit) Debugx.LogWarning("Unknown message id " + id + " dropped");
                continue;
            }
            var message = ProtoDic.TryParse(id, payload);
            if (message == null)
            {
                if (Interlocked.Increment(ref droppedUnparsed) <= DropLogLimit) Debugx.LogWarning("Message " + type.Name + " did not parse, dropped");
                continue;
            }
            owner.OnReceived(type, message);
        }
    }

    /// <summary>The connection ended (closed by the server, a failed read or write): close it and tell the owner once.</summary>
    private void Disconnect()
    {
        if (Interlocked.Exchange(ref state, 3) == 3) return;
        Shut();
        owner.OnDisConnect();
    }

    // the address gave nothing to connect to: closed, without a connection to report lost
    private void Finish()
    {
        Interlocked.CompareExchange(ref state, 3, 1);
    }

    private void Shut()
    {
        try { cancel.Cancel(); } catch (ObjectDisposedException) { }
        sendQueue?.Writer.TryComplete();
        try { client?.Close(); } catch (SocketException) { }
    }

    /// <summary>Closes the connection from the game's side; the owner is not told (it asked).</summary>
    public void Close()
    {
        if (Interlocked.Exchange(ref state, 3) == 3) return;
        Shut();
    }

    /// <summary>Leaving: close and release the receive buffer.</summary>
    public void OnRemove()
    {
        Close();
        memStream = null;
    }
}
