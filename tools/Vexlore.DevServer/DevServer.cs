/*
 * Runs a TCP server that accepts clients, reads framed protobuf messages from them and answers
 * logins. Start opens the listeners, runs one AcceptLoop for each and starts a timer that looks
 * for silent clients. Each accepted connection becomes a Session whose Run loop feeds received
 * bytes to a buffer, takes whole frames out and passes parsed messages back to OnMessage. Accept
 * loops, read loops and the timer run concurrently, so they share state through concurrent
 * dictionaries, interlocked counters and volatile access to LastHeard. A session ends through
 * Session.Close, which calls Forget to take it out of both dictionaries.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Msg;
using TaviGame;

namespace Vexlore.DevServer;

public sealed class DevServerOptions
{
    /// <summary>
    /// 0 lets the system choose a free port; DevServer.Port tells which one after Start.
    /// </summary>
    public int Port = 7070;
    /// <summary>Addresses to listen on; loopback (IPv4 and, where there is one, IPv6) unless told otherwise.</summary>
    public List<IPAddress> Bind = new();
    /// <summary>The heartbeat period clients are held to; one that misses three in a row is dropped.</summary>
    public TimeSpan HeartBeatInterval = TimeSpan.FromSeconds(30);
    /// <summary>
    /// Checked as a connection is accepted: one that arrives when this many sessions are open is
    /// closed without a reply.
    /// </summary>
    public int MaxClients = 1024;
    /// <summary>Where the one line per event goes; null keeps quiet.</summary>
    public Action<string>? Log = Console.WriteLine;
}

/// <summary>
/// A development game server for the login protocol: answers Login, takes heartbeats, drops clients that fall
/// silent, and serves many clients at once. Everything from a client is untrusted: the frame reader is bounded, a
/// payload that does not parse is dropped, and a length that cannot hold the id closes that client.
/// </summary>
public sealed class DevServer : IAsyncDisposable
{
    /// <summary>
    /// The most bytes one socket read takes, and the size handed to each session's ReceiveBuffer.
    /// </summary>
    public const int MaxRead = 8192;

    private readonly DevServerOptions options;
    private readonly List<TcpListener> listeners = new();
    private readonly ConcurrentDictionary<int, Session> sessions = new();
    /// <summary>
    /// User id to the session that holds it. Ordinal comparison makes ids case-sensitive, so "Ann"
    /// and "ann" can be logged in together.
    /// </summary>
    private readonly ConcurrentDictionary<string, Session> loggedIn = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource stop = new();
    private Timer? sweep;
    private int nextSession;
    /// <summary>
    /// Running totals, changed only through Interlocked because several sessions and the timer may
    /// count at once; a logout or close does not lower them.
    /// </summary>
    private long logins, refusedLogins, heartBeats, dropped;

    public DevServer(DevServerOptions options)
    {
        this.options = options;
        // With a zero interval the silence limit in DropSilent would be zero too, and clients
        // would be dropped almost as soon as they connect.
        if (options.HeartBeatInterval <= TimeSpan.Zero) throw new ArgumentOutOfRangeException(nameof(options), "heartbeat interval must be positive");
    }

    /// <summary>The port listened on (the one the system chose when started with port 0).</summary>
    public int Port { get; private set; }
    public int ClientCount => sessions.Count;
    public long Logins => Interlocked.Read(ref logins);
    public long RefusedLogins => Interlocked.Read(ref refusedLogins);
    public long HeartBeats => Interlocked.Read(ref heartBeats);
    /// <summary>Clients dropped for missing their heartbeats.</summary>
    public long Dropped => Interlocked.Read(ref dropped);

    public void Start()
    {
        var bind = options.Bind.Count > 0 ? options.Bind : DefaultBind();
        int port = options.Port;
        // With port 0 the first listener gets, say, 50123 from the system, and the next address is
        // then asked for 50123 as well. A failure on the first address, or on any IPv4 one, goes
        // to the caller.
        foreach (var address in bind)
        {
            var l = new TcpListener(address, port);
            try { l.Start(512); }
            catch (SocketException e) when (listeners.Count > 0 && address.AddressFamily == AddressFamily.InterNetworkV6)
            {
                // the IPv6 loopback is a convenience; a machine without it still serves IPv4
                Log("not listening on " + address + ": " + e.Message);
                continue;
            }
            listeners.Add(l);
            // the other loopback listens on the same port as the first, which may have been chosen by the system
            port = ((IPEndPoint)l.LocalEndpoint).Port;
            Log("listening on " + l.LocalEndpoint);
            _ = AcceptLoop(l);
        }
        Port = port;
        // Sweeps run at a quarter of the heartbeat interval, held between 20 ms and 1 s: the
        // default 30 s gives 7.5 s, cut to 1 s, so a silent client is noticed about a second after
        // its limit.
        var tick = TimeSpan.FromMilliseconds(Math.Clamp(options.HeartBeatInterval.TotalMilliseconds / 4, 20, 1000));
        sweep = new Timer(_ => DropSilent(), null, tick, tick);
    }

    private static List<IPAddress> DefaultBind()
    {
        var list = new List<IPAddress> { IPAddress.Loopback };
        if (Socket.OSSupportsIPv6) list.Add(IPAddress.IPv6Loopback);
        return list;
    }

    private void Log(string line) => options.Log?.Invoke(line);

    /// <summary>
    /// Ends when stop is cancelled or the listener is closed; a failed accept is logged and the
    /// loop goes on, so one bad connection does not end listening.
    /// </summary>
    private async Task AcceptLoop(TcpListener listener)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient tcp;
            try { tcp = await listener.AcceptTcpClientAsync(stop.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            catch (SocketException e) { Log("accept failed: " + e.Message); continue; }
            if (sessions.Count >= options.MaxClients)
            {
                Log("refused " + tcp.Client.RemoteEndPoint + ": " + options.MaxClients + " clients already");
                tcp.Dispose();
                continue;
            }
            tcp.NoDelay = true;
            var s = new Session(this, Interlocked.Increment(ref nextSession), tcp);
            // The session must be registered before Run starts: if it closed first, Forget would
            // find nothing to remove and the dead entry would stay and count towards MaxClients.
            sessions[s.Id] = s;
            Log($"client {s.Id} connected from {s.Remote}");
            _ = s.Run();
        }
    }

    private void DropSilent()
    {
        // In milliseconds, like TickCount64: the default 30 s gives 90000. The tick count does not
        // follow changes to the system clock.
        long limit = (long)(options.HeartBeatInterval.TotalMilliseconds * 3);
        long now = Environment.TickCount64;
        foreach (var s in sessions.Values)
        {
            if (now - Volatile.Read(ref s.LastHeard) <= limit) continue;
            Interlocked.Increment(ref dropped);
            s.Close("missed three heartbeats");
        }
    }

    private void OnMessage(Session s, IMessage message)
    {
        switch (message)
        {
            case Login login:
                OnLogin(s, login);
                break;
            case HeartBeat hb:
                // Only a heartbeat renews LastHeard; a client that logs in but sends no heartbeats
                // is still dropped.
                Volatile.Write(ref s.LastHeard, Environment.TickCount64);
                Interlocked.Increment(ref heartBeats);
                Log($"client {s.Id} heartbeat {Quote(hb.Token)}");
                break;
            default:
                Log($"client {s.Id} sent {message.GetType().Name}, which a client does not send: ignored");
                break;
        }
    }

    private void OnLogin(Session s, Login login)
    {
        string user = login.Userid;
        if (string.IsNullOrEmpty(user))
        {
            Refuse(s, user, ErrorCode.AccIdinvalid);
            return;
        }
        // The first test stops a session from taking a second user id. TryAdd then claims the id
        // in one atomic step, so of two sessions logging in with the same id at once only one
        // succeeds.
        if (s.UserId != null || !loggedIn.TryAdd(user, s))
        {
            Refuse(s, user, ErrorCode.LoginRepeat);
            return;
        }
        s.UserId = user;
        // Made anew for each login, so the same user gets a different id after reconnecting.
        s.Uuid = Guid.NewGuid().ToString("N");
        Interlocked.Increment(ref logins);
        Log($"client {s.Id} logged in as {Quote(user)} ({Quote(login.UserName)}, app {Quote(login.AppId)}, network {login.SocialNetworkType}): player {s.Uuid}");
        s.Send(new LoginSuccessfull { PlayerBaseInfo = new PlayerBaseInfo { Uuid = s.Uuid } });
    }

    private void Refuse(Session s, string user, ErrorCode code)
    {
        Interlocked.Increment(ref refusedLogins);
        Log($"client {s.Id} login as {Quote(user)} refused: {code}");
        s.Send(new LoginFaild { Code = code });
    }

    // names come from the network: quoted and cut, so a log line stays one line
    private static string Quote(string s)
    {
        // Cutting comes first, so a long name costs at most 67 characters of work and output
        // besides the quotes.
        if (s.Length > 64) s = s[..64] + "...";
        var chars = s.ToCharArray();
        for (int i = 0; i < chars.Length; i++) if (char.IsControl(chars[i])) chars[i] = '?';
        return "\"" + new string(chars) + "\"";
    }

    private void Forget(Session s, string why)
    {
        if (!sessions.TryRemove(s.Id, out _)) return;
        // Removes the entry only if it still maps the id to this very session, so another
        // session's claim on the id is left alone.
        if (s.UserId != null) loggedIn.TryRemove(new KeyValuePair<string, Session>(s.UserId, s));
        Log($"client {s.Id} closed: {why}");
    }

    public async ValueTask DisposeAsync()
    {
        // New connections are stopped before the open sessions are closed.
        stop.Cancel();
        sweep?.Dispose();
        foreach (var l in listeners) l.Stop();
        foreach (var s in sessions.Values) s.Close("server stopping");
        await Task.Yield();
        Log("stopped");
    }

    private sealed class Session
    {
        private readonly DevServer server;
        private readonly TcpClient tcp;
        private readonly NetworkStream stream;
        private readonly SemaphoreSlim writeLock = new(1, 1);
        private readonly CancellationTokenSource cancel = new();
        /// <summary>
        /// 0 while open, 1 once Close has begun; it never goes back.
        /// </summary>
        private int closed;
        public readonly int Id;
        public readonly string Remote;
        /// <summary>
        /// Starts at the moment of connection, so a new client has the full three intervals to send
        /// its first heartbeat.
        /// </summary>
        public long LastHeard = Environment.TickCount64;
        public string? UserId;
        public string? Uuid;
        private string closeReason = "closed by the client";

        public Session(DevServer server, int id, TcpClient tcp)
        {
            this.server = server;
            Id = id;
            this.tcp = tcp;
            stream = tcp.GetStream();
            Remote = tcp.Client.RemoteEndPoint?.ToString() ?? "?";
        }

        public async Task Run()
        {
            var read = new byte[MaxRead];
            // Used only by this session's read loop, so it needs no lock. It keeps the bytes of an
            // unfinished frame between reads.
            var buffer = new ReceiveBuffer(MaxRead, idBigEndian: true);
            try
            {
                while (true)
                {
                    int n = await stream.ReadAsync(read, cancel.Token).ConfigureAwait(false);
                    // Zero bytes means the client has ended its side of the connection;
                    // closeReason then still has its initial text.
                    if (n < 1) break;
                    buffer.Append(read.AsSpan(0, n));
                    if (!TakeFrames(buffer)) { closeReason = "frame length shorter than the message id"; break; }
                }
            }
            catch (OperationCanceledException) { }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException)
            {
                closeReason = "read failed: " + e.Message;
            }
            // When the loop ended because another caller closed the session, this call does
            // nothing and the first reason stands.
            Close(closeReason);
        }

        /// <summary>
        /// One read may hold several frames or part of one, so this takes frames until the buffer
        /// needs more. False means a bad length, after which the start of the next frame can't be
        /// found; an unknown id or unparsable payload costs just that frame.
        /// </summary>
        private bool TakeFrames(ReceiveBuffer buffer)
        {
            while (true)
            {
                var r = buffer.TryTake(out ushort id, out var payload);
                if (r == FrameResult.NeedMore) return true;
                if (r == FrameResult.BadLength) return false;
                var type = ProtoDic.GetProtoTypeByProtoId(id);
                if (type == null) { server.Log($"client {Id} sent unknown message id {id}: dropped"); continue; }
                var message = ProtoDic.TryParse(id, payload);
                if (message == null) { server.Log($"client {Id} sent a {type.Name} that does not parse: dropped"); continue; }
                server.OnMessage(this, message);
            }
        }

        public void Send(IMessage message)
        {
            var frame = NetFrame.ServerFrame((ushort)ProtoDic.GetProtoIdByProtoType(message.GetType()), message);
            // Not awaited, so a slow client does not hold up the caller; Write deals with its own
            // failures by closing the session.
            if (frame != null) _ = Write(frame);
        }

        private async Task Write(byte[] frame)
        {
            try
            {
                // Lets one frame go out whole before the next starts. The wait stands outside the
                // inner try so that a cancelled wait does not release a lock it never took.
                await writeLock.WaitAsync(cancel.Token).ConfigureAwait(false);
                try { await stream.WriteAsync(frame, cancel.Token).ConfigureAwait(false); }
                finally { writeLock.Release(); }
            }
            catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException or SocketException)
            {
                Close("write failed");
            }
        }

        public void Close(string why)
        {
            // The read loop, a failed write, the sweep and shutdown can all call this at once; the
            // exchange lets the first through, so the session is forgotten and logged once.
            if (Interlocked.Exchange(ref closed, 1) == 1) return;
            closeReason = why;
            try { cancel.Cancel(); } catch (ObjectDisposedException) { }
            tcp.Dispose();
            server.Forget(this, why);
        }
    }
}
