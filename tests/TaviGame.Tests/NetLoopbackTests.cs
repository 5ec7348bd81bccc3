/*
 * Runs the network link over real loopback sockets: first against RawPeer, where the test controls
 * the exact bytes, then against DevServer, and finally from within the home scene. Socket traffic
 * proceeds in the background while the test thread steps game frames with Frames, FramesUntil or
 * GameLoop.Tick, and handlers run during those steps. Results therefore arrive some frames later,
 * so tests wait for a condition before asserting, and FramesUntil(() => false, ...) simply runs
 * frames for the given time. The classes share the "World" collection, which keeps xUnit from
 * running them in parallel while they use static state such as NetManager.Instance and
 * GameOptions.Current.
 */
using System.Net;
using System.Net.Sockets;
using Google.Protobuf;
using Msg;
using Vexlore.DevServer;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A server on loopback that the test drives byte by byte, reading back the client's frames.</summary>
public sealed class RawPeer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so tests do not collide with other programs.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// The first connection accepted, kept for the peer's whole life; Send and CloseConnection act
    /// on it alone.
    /// </summary>
    private TcpClient? _conn;
    /// <summary>
    /// Filled by the background read task and read by the test thread, so access goes through a
    /// lock on the list.
    /// </summary>
    private readonly List<(ushort id, byte[] payload)> _frames = new();
    private int _accepted;
    public string Address { get; }
    /// <summary>The client's bytes that broke framing, if any.</summary>
    public bool ClientClosed { get; private set; }

    public RawPeer()
    {
        // The listener must be started before its port is read, because the system assigns the
        // real port at that moment.
        _listener.Start();
        Address = "127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        // Not awaited: accepting goes on in the background until Dispose stops the listener.
        _ = AcceptAll();
    }

    public int Accepted => Volatile.Read(ref _accepted);

    private async Task AcceptAll()
    {
        try
        {
            while (true)
            {
                var c = await _listener.AcceptTcpClientAsync();
                Interlocked.Increment(ref _accepted);
                // Turns off the batching of small writes, so pieces sent by the test leave at once
                // instead of being merged.
                c.NoDelay = true;
                // Later connections are counted but neither kept nor read, which lets a test
                // detect a reconnect through Accepted.
                _conn ??= c;
                if (c == _conn) _ = ReadFrames(c);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    // frames as the client writes them: length and id most significant byte first
    private async Task ReadFrames(TcpClient c)
    {
        var s = c.GetStream();
        var buf = new List<byte>();
        var read = new byte[4096];
        try
        {
            while (true)
            {
                int n = await s.ReadAsync(read);
                if (n < 1) break;
                buf.AddRange(read.AsSpan(0, n).ToArray());
                // One read may hold several frames or part of one, so bytes collect in buf until a
                // frame is whole. For 0, 6, 0, 0, 10, 2, 97, 98 the length is 6, the frame needs 8
                // bytes, the id is 0 and the payload is the 4 bytes from index 4.
                while (buf.Count >= 4)
                {
                    int len = (buf[0] << 8) | buf[1];
                    if (buf.Count < 2 + len) break;
                    ushort id = (ushort)((buf[2] << 8) | buf[3]);
                    lock (_frames) _frames.Add((id, buf.GetRange(4, len - 2).ToArray()));
                    buf.RemoveRange(0, 2 + len);
                }
            }
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        // Reached when the read returns 0 because the client closed, and also when the connection
        // fails or is disposed on this side.
        ClientClosed = true;
    }

    /// <summary>
    /// Returns a copy, so callers can enumerate it while the read task goes on adding frames.
    /// </summary>
    public List<(ushort id, byte[] payload)> Frames() { lock (_frames) return _frames.ToList(); }

    public List<T> Messages<T>(MessageParser<T> parser, ushort id) where T : IMessage<T> =>
        Frames().Where(f => f.id == id).Select(f => parser.ParseFrom(f.payload)).ToList();

    public bool Connected => _conn != null;

    /// <summary>
    /// Needs an accepted connection, so wait for Connected first. The write blocks when the client
    /// stops reading and the socket buffers are full.
    /// </summary>
    public void Send(byte[] bytes)
    {
        var s = _conn!.GetStream();
        s.Write(bytes);
        s.Flush();
    }

    /// <summary>Sends in pieces with a pause after each, so they arrive as separate reads.</summary>
    public void SendInPieces(byte[] bytes, params int[] cuts)
    {
        int at = 0;
        // The cuts are ascending indexes into the bytes, and the appended length supplies the last
        // piece: cuts 1, 3, 5 send bytes 0, 1 to 2, 3 to 4, and the rest.
        foreach (int cut in cuts.Append(bytes.Length))
        {
            Send(bytes[at..cut]);
            at = cut;
            Thread.Sleep(30);
        }
    }

    /// <summary>
    /// Leaves the listener running, so a client that tried again would be accepted and counted.
    /// </summary>
    public void CloseConnection() => _conn?.Close();

    public void Dispose()
    {
        // Stopping the listener ends the pending accept with an exception that AcceptAll catches;
        // disposing the connection does the same for ReadFrames.
        _listener.Stop();
        _conn?.Dispose();
    }
}

[Collection("World")]
public class NetLoopbackTests : WorldTest
{
    private static byte[] Server(IMessage m) => NetFrame.ServerFrame((ushort)ProtoDic.GetProtoIdByProtoType(m.GetType()), m)!;
    private static LoginSuccessfull Ok(string uuid) => new() { PlayerBaseInfo = new PlayerBaseInfo { Uuid = uuid } };

    /// <summary>
    /// The interval is in whole seconds and 0 turns heartbeats off, so by default a test sees no
    /// frames from the client beyond those it causes.
    /// </summary>
    private static NetworkConfig Config(string address, int heartBeat = 0, string user = "player-1", string token = "tok") => new()
    {
        appId = "vexlore", appKey = "key", socialNetworkType = SocialNetworkType.GameCenter,
        userId = user, userName = "Ada", serverAddress = address, uuid = token, heatBeatInterval = heartBeat,
    };

    /// <summary>A link connected to the peer, with the uuids of the LoginSuccessfull messages its handler saw, and on which thread.</summary>
    private (NetManager net, List<string> got, List<int> threads) Connect(RawPeer peer, int heartBeat = 0)
    {
        var net = NetManager.Create(Config(peer.Address, heartBeat));
        var got = new List<string>();
        var threads = new List<int>();
        // Plain lists are enough here because handlers run on the thread that steps the frames,
        // which the delivery test checks through the recorded thread ids.
        net.AddHandler(typeof(LoginSuccessfull), m => { got.Add(((LoginSuccessfull)m).PlayerBaseInfo.Uuid); threads.Add(Environment.CurrentManagedThreadId); });
        // Waiting for a first frame as well means the Login has reached the peer by the time this
        // returns, so it is at index 0 of Frames().
        Assert.True(FramesUntil(() => net.IsConnected && peer.Connected && peer.Frames().Count > 0), "no connection");
        return (net, got, threads);
    }

    [Fact]
    public void Login_goes_out_once_connected_with_the_configured_identity_and_the_id_most_significant_first()
    {
        using var peer = new RawPeer();
        Connect(peer);
        var (id, payload) = Assert.Single(peer.Frames());
        Assert.Equal(1, id);
        Assert.Equal(new Login { AppId = "vexlore", AppKey = "key", SocialNetworkType = 1, Userid = "player-1", UserName = "Ada" }, Login.Parser.ParseFrom(payload));
        // The count matches the logged text character for character, so changing that log message
        // means changing this line too.
        Assert.True(LogCount("Connecting to127.0.0.1, protocotInterNetwork") == 1);
    }

    /// <summary>
    /// These names are the keys of the switch in the test below; a name without a case there would
    /// send nothing and fail at the wait.
    /// </summary>
    public static TheoryData<string> Deliveries => new() { "split", "one byte at a time", "two in one read", "unknown id between", "bad payload between", "id in the wrong order" };

    [Theory, MemberData(nameof(Deliveries))]
    public void Frames_reach_their_handlers_once_in_order_on_the_main_thread(string how)
    {
        int mainThread = Environment.CurrentManagedThreadId; // the thread stepping the frames
        using var peer = new RawPeer();
        var (net, got, threads) = Connect(peer);
        var a = Server(Ok("a"));
        var b = Server(Ok("b"));
        string[] expected = { "a", "b" };
        switch (how)
        {
            // The first frame is cut inside its length, inside its id and inside its payload, the
            // second between length and id.
            case "split": peer.SendInPieces(a, 1, 3, 5); peer.SendInPieces(b, 2); break;
            // Cutting at each index from 1 to the total minus 1 leaves pieces of one byte, with
            // frame boundaries getting no special treatment.
            case "one byte at a time": peer.SendInPieces(a.Concat(b).ToArray(), Enumerable.Range(1, a.Length + b.Length - 1).ToArray()); break;
            case "two in one read": peer.Send(a.Concat(b).ToArray()); break;
            // Length 5 covers the id bytes 9, 0, which read as id 9, and three payload bytes. The
            // reader has to skip exactly those to find the next frame.
            case "unknown id between": peer.Send(a.Concat(new byte[] { 0, 5, 9, 0, 1, 2, 3 }).Concat(b).ToArray()); break;
            // Id 3 is known, but 0x0F is a tag with wire type 7, which protobuf does not have. The
            // message is dropped and the connection stays up.
            case "bad payload between": peer.Send(a.Concat(new byte[] { 0, 3, 3, 0, 0x0F }).Concat(b).ToArray()); break;
            case "id in the wrong order":
                // LoginSuccessfull's id written most significant first reads as id 768, which the client does not know
                var wrong = (byte[])a.Clone();
                (wrong[2], wrong[3]) = (wrong[3], wrong[2]);
                peer.Send(wrong.Concat(b).ToArray());
                expected = new[] { "b" };
                break;
        }
        Assert.True(FramesUntil(() => got.Count >= expected.Length));
        // Extra frames give a duplicate delivery time to appear before the lists are compared.
        Frames(10);
        Assert.Equal(expected, got);
        Assert.All(threads, t => Assert.Equal(mainThread, t));
        Assert.True(net.IsConnected);
        Assert.True(net.LoggedIn);
        Assert.Equal("b", net.PlayerUuid);
    }

    [Fact]
    public void An_incomplete_frame_waits_whole_in_the_receive_buffer_until_the_rest_arrives()
    {
        using var peer = new RawPeer();
        var (net, got, _) = Connect(peer);
        var a = Server(Ok("whole"));
        // Five bytes are the whole header and the first payload byte.
        peer.Send(a[..5]);
        // Gives the background read time to pick the bytes up; without it the empty list could
        // just mean that nothing had arrived yet.
        Thread.Sleep(100);
        Frames(5);
        Assert.Empty(got);
        Assert.Equal(a[..5], net.Client!.ReceiveBuffer!.PendingBytes());
        peer.Send(a[5..]);
        Assert.True(FramesUntil(() => got.Count == 1));
        Assert.Equal("whole", got[0]);
        Assert.Equal(0, net.Client.ReceiveBuffer!.Count);
    }

    [Fact]
    public void Heartbeats_go_at_the_interval_with_the_configured_token()
    {
        using var peer = new RawPeer();
        Connect(peer, heartBeat: 1);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(FramesUntil(() => peer.Messages(HeartBeat.Parser, 0).Count >= 2, maxSeconds: 6));
        // two beats of a one-second period take about two seconds, never much less
        Assert.InRange(sw.Elapsed.TotalSeconds, 1.5, 5);
        Assert.All(peer.Messages(HeartBeat.Parser, 0), h => Assert.Equal("tok", h.Token));
        // The Login must precede the first heartbeat.
        Assert.Equal(1, peer.Frames()[0].id);
    }

    [Fact]
    public void An_interval_of_zero_sends_no_heartbeat()
    {
        using var peer = new RawPeer();
        var (net, _, _) = Connect(peer, heartBeat: 0);
        // Runs long enough for two beats of a one-second period, so a heartbeat running by mistake
        // would show up.
        FramesUntil(() => false, maxSeconds: 2.5);
        Assert.Equal(new ushort[] { 1 }, peer.Frames().Select(f => f.id));
        Assert.False(net.HeartBeatRunning);
    }

    [Fact]
    public void The_server_closing_stops_the_heartbeat_and_nothing_reconnects()
    {
        using var peer = new RawPeer();
        var (net, _, _) = Connect(peer, heartBeat: 1);
        Assert.True(net.HeartBeatRunning);
        peer.CloseConnection();
        Assert.True(FramesUntil(() => !net.IsConnected, maxSeconds: 5));
        Assert.False(net.HeartBeatRunning);
        // Allows time for a reconnect attempt; the peer still listens, so one would raise Accepted
        // to 2.
        FramesUntil(() => false, maxSeconds: 2.5);
        Assert.Equal(1, peer.Accepted);
        Assert.True(net.Client!.IsClosed);
        Assert.True(LogCount("Disconnected from") == 1);
    }

    [Fact]
    public void A_length_that_cannot_hold_the_id_ends_the_connection_and_nothing_after_it_arrives()
    {
        using var peer = new RawPeer();
        var (net, got, _) = Connect(peer, heartBeat: 1);
        // The bytes 0, 1 announce a length of 1, too short for a two-byte id. The valid frame
        // behind them must be lost with the connection.
        peer.Send(Server(Ok("before")).Concat(new byte[] { 0, 1, 0 }).Concat(Server(Ok("after"))).ToArray());
        // Both ends are awaited, because the client considering itself disconnected does not yet
        // prove that the peer saw the close.
        Assert.True(FramesUntil(() => !net.IsConnected && peer.ClientClosed, maxSeconds: 5));
        Frames(10);
        Assert.Equal(new[] { "before" }, got);
        Assert.True(net.Client!.ClosedOnBadLength);
        Assert.False(net.HeartBeatRunning);
    }

    [Fact]
    public async Task A_server_sending_without_end_is_held_back_and_no_frame_stalls()
    {
        using var peer = new RawPeer();
        var (net, got, _) = Connect(peer);
        var frame = Server(new PlayerBaseInfo { Uuid = "flood" });
        var burst = Enumerable.Repeat(frame, 4000).SelectMany(f => f).ToArray();
        int seen = 0;
        net.AddHandler(typeof(PlayerBaseInfo), _ => seen++);
        using var stopFlood = new CancellationTokenSource();
        // Runs on its own task because Send blocks once the client stops reading, which is the
        // very behaviour under test; on the test thread it would stop the frames.
        var flood = Task.Run(() =>
        {
            try { while (!stopFlood.IsCancellationRequested) peer.Send(burst); }
            catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException) { }
        });
        double worstFrameMs = 0;
        int worstQueued = 0;
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.Elapsed < TimeSpan.FromSeconds(2))
        {
            // Sampled before the tick, when the queue has had the whole sleep to fill and nothing
            // has been taken from it yet.
            worstQueued = Math.Max(worstQueued, net.QueuedMessages);
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            GameLoop.Tick(1f / 45f);
            worstFrameMs = Math.Max(worstFrameMs, System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            Thread.Sleep(20); // a slow game: the socket must wait for it rather than queue without bound
        }
        stopFlood.Cancel();
        Assert.True(seen > 1000, "messages kept flowing: " + seen);
        // the queue stops taking at its cap; one read more (at most 2048 of the smallest frames) can still land
        Assert.InRange(worstQueued, 1, NetManager.MaxQueuedMessages + SocketClient.MAX_READ / 4);
        Assert.True(worstFrameMs < 500, "slowest frame " + worstFrameMs + " ms");
        Assert.True(net.IsConnected);
        // Cancelling alone cannot release a write that is blocked on full buffers. Closing the
        // client makes that write fail, so the flood task ends within the timeout.
        net.Client!.Close();
        await flood.WaitAsync(TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void A_server_that_never_answers_costs_no_frame_time()
    {
        // accepts the connection and then says nothing, reads nothing back
        using var peer = new RawPeer();
        // The link is created directly rather than through Connect, so that the frames in which it
        // connects are timed too.
        var net = NetManager.Create(Config(peer.Address, heartBeat: 1));
        var sw = System.Diagnostics.Stopwatch.StartNew();
        double worst = 0;
        while (sw.Elapsed < TimeSpan.FromSeconds(1.5))
        {
            long t = System.Diagnostics.Stopwatch.GetTimestamp();
            GameLoop.Tick(1f / 45f);
            worst = Math.Max(worst, System.Diagnostics.Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            Thread.Sleep(5);
        }
        Assert.True(net.IsConnected);
        Assert.False(net.LoggedIn);
        Assert.True(worst < 500, "slowest frame " + worst + " ms");
    }

    /// <summary>
    /// The rows cover a missing part, a port outside 1 to 65535 or with letters, more than one
    /// colon, and a host with a space. The last has the right shape and fails only when it is
    /// looked up.
    /// </summary>
    [Theory]
    [InlineData("", "empty address")]
    [InlineData("127.0.0.1", "expected HOST:PORT")]
    [InlineData("127.0.0.1:0", "port must be")]
    [InlineData("127.0.0.1:70000", "port must be")]
    [InlineData("host:12ab", "port must be")]
    [InlineData("::1:7070", "expected HOST:PORT")]
    [InlineData("bad host:7070", "not a host name")]
    [InlineData("999.1.1.1:7070", "Can't get IP address")]
    public void An_address_that_cannot_be_reached_is_logged_and_nothing_connects(string address, string logged)
    {
        var net = NetManager.Create(Config(address));
        Assert.True(FramesUntil(() => net.Client?.IsClosed == true, maxSeconds: 5));
        Assert.True(LogCount(logged) == 1, string.Join("\n", Logs.Lines.Select(l => l.Message)));
        // Tells a link that never came up from one that connected and was closed later, since
        // Client.IsClosed is true for both.
        Assert.False(net.WasConnected);
        // Sending on a link that never connected must not throw.
        net.SendMessage(new HeartBeat());
    }

    [Fact]
    public void A_message_outside_the_protocol_is_not_sent()
    {
        using var peer = new RawPeer();
        var (net, _, _) = Connect(peer);
        // Empty is a genuine protobuf message but has no id in ProtoDic, so it is logged and
        // skipped. The heartbeat after it shows that the link still works.
        net.SendMessage(new Google.Protobuf.WellKnownTypes.Empty());
        net.SendMessage(new HeartBeat { Token = "after" });
        Assert.True(FramesUntil(() => peer.Frames().Count == 2));
        Assert.Equal(1, LogCount("不存协议类型"));
        Assert.Equal(new ushort[] { 1, 0 }, peer.Frames().Select(f => f.id));
    }

    [Fact]
    public void Leaving_the_scene_closes_the_connection()
    {
        using var peer = new RawPeer();
        var (net, _, _) = Connect(peer, heartBeat: 1);
        GameObject.Destroy(net.gameObject);
        // Steps a frame so the destruction takes effect before its results are checked.
        Frames(1);
        Assert.True(FramesUntil(() => peer.ClientClosed, maxSeconds: 5));
        Assert.Null(NetManager.Instance);
        Assert.False(net.HeartBeatRunning);
        // The client object outlives the link and can still be asked for its state, but it has let
        // go of its buffer.
        Assert.Null(net.Client!.ReceiveBuffer);
    }
}

[Collection("World")]
public class NetDevServerTests : WorldTest
{
    /// <summary>
    /// No app key or network type is set, so these logins rest on the user id.
    /// </summary>
    private static NetworkConfig Config(int port, string user, int heartBeat = 0, string host = "127.0.0.1") => new()
    {
        appId = "vexlore", userId = user, userName = user, serverAddress = host + ":" + port, uuid = "tok", heatBeatInterval = heartBeat,
    };

    private static async Task<DevServer> Started(double heartBeatSeconds = 30, List<string>? log = null)
    {
        // Port 0 makes the system choose, so tests read server.Port afterwards. The log callback
        // locks the list because lines may come from server threads, and tests take the same lock
        // to read it. The default of 30 seconds keeps clients without heartbeats from being
        // dropped during a test.
        var s = new DevServer(new DevServerOptions
        {
            Port = 0,
            HeartBeatInterval = TimeSpan.FromSeconds(heartBeatSeconds),
            Log = log == null ? null : line => { lock (log) log.Add(line); },
        });
        s.Start();
        await Task.Yield();
        return s;
    }

    [Fact]
    public async Task Logins_are_answered_with_a_fresh_player_id_and_refused_as_the_codes_say()
    {
        var log = new List<string>();
        await using var server = await Started(log: log);
        var first = NetManager.Create(Config(server.Port, "alice"), "a");
        // Uses a host name instead of a number, so address lookup is exercised too.
        var second = NetManager.Create(Config(server.Port, "bob", host: "localhost"), "b");
        Assert.True(FramesUntil(() => first.LoggedIn && second.LoggedIn));
        Assert.Matches("^[0-9a-f]{32}$", first.PlayerUuid);
        Assert.NotEqual(first.PlayerUuid, second.PlayerUuid);

        var nobody = NetManager.Create(Config(server.Port, ""), "c");
        // "alice" is still logged in on the first link, so this login is refused as a repeat; the
        // one before it is refused for its empty user id.
        var again = NetManager.Create(Config(server.Port, "alice"), "d");
        Assert.True(FramesUntil(() => nobody.LoginError != null && again.LoginError != null));
        Assert.Equal(ErrorCode.AccIdinvalid, nobody.LoginError);
        Assert.Equal(ErrorCode.LoginRepeat, again.LoginError);
        Assert.True(LogCount("Login failed: LoginRepeat") == 1);
        Assert.True(LogCount("Login succeeded, player " + first.PlayerUuid) == 1);

        // once alice has gone, she may log in again
        GameObject.Destroy(first.gameObject);
        Frames(1);
        // Four clients were connected and one left, which shows that refused clients stay
        // connected. Without this wait the next login could reach the server while it still counts
        // alice as present, and be refused.
        Assert.True(FramesUntil(() => server.ClientCount == 3));
        var back = NetManager.Create(Config(server.Port, "alice"), "e");
        Assert.True(FramesUntil(() => back.LoggedIn));
        // Alice, bob and alice again succeeded; the empty id and the repeated alice were refused.
        Assert.Equal(3, server.Logins);
        Assert.Equal(2, server.RefusedLogins);
        lock (log) Assert.Contains(log, l => l.Contains("logged in as \"alice\""));
    }

    [Fact]
    public async Task The_server_keeps_clients_that_beat_and_drops_those_that_miss_three()
    {
        var log = new List<string>();
        // Three missed beats of 0.5 seconds make a limit of about 1.5 seconds. The beating client
        // sends once a second, its shortest non-zero interval, and stays inside it.
        await using var server = await Started(heartBeatSeconds: 0.5, log: log);
        var beating = NetManager.Create(Config(server.Port, "beats", heartBeat: 1), "a");
        var silent = NetManager.Create(Config(server.Port, "silent", heartBeat: 0), "b");
        Assert.True(FramesUntil(() => beating.LoggedIn && silent.LoggedIn));
        Assert.True(FramesUntil(() => !silent.IsConnected, maxSeconds: 5));
        // Goes on well past the limit, so the beating client survives because of its beats and not
        // because the test ended early.
        FramesUntil(() => false, maxSeconds: 2.5);
        Assert.True(beating.IsConnected);
        Assert.True(server.HeartBeats >= 2);
        Assert.Equal(1, server.Dropped);
        lock (log) Assert.Contains(log, l => l.Contains("closed: missed three heartbeats"));
    }

    [Fact]
    public async Task The_server_drops_what_it_cannot_read_and_closes_on_a_broken_length()
    {
        await using var server = await Started();
        using var c = new TcpClient();
        await c.ConnectAsync(IPAddress.Loopback, server.Port);
        var s = c.GetStream();
        var login = NetFrame.ClientFrame(1, new Login { Userid = "raw" })!;
        // an unknown id and a Login that does not parse, then a good Login, one byte at a time
        var bytes = new byte[] { 0, 3, 0, 9, 1, 0, 3, 0, 1, 0x0F }.Concat(login).ToArray();
        // The first frame has length 3, id 9 and one payload byte; the second is a Login whose
        // payload 0x0F has an invalid wire type. Ids are most significant byte first here, as in
        // the client direction. Sending single bytes also makes the server reassemble its input.
        foreach (var b in bytes) { await s.WriteAsync(new[] { b }); await Task.Delay(2); }
        var answer = new byte[64];
        int n = 0;
        // Reads until the answer is whole: 2 bytes of length plus the number they hold. The n < 4
        // test comes first so that the length is not evaluated before it has arrived.
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            while (n < 4 || n < 2 + ((answer[0] << 8) | answer[1])) n += await s.ReadAsync(answer.AsMemory(n), timeout.Token);
        Assert.Equal(3, answer[2] | (answer[3] << 8)); // LoginSuccessfull, id least significant byte first
        Assert.Equal(1, server.Logins);

        // A length of 0 cannot hold an id, so the server has to close the connection, which shows
        // up here as a read of 0 bytes.
        await s.WriteAsync(new byte[] { 0, 0, 0, 0 });
        using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5)))
            Assert.Equal(0, await s.ReadAsync(answer, timeout.Token));
        Assert.True(FramesUntil(() => server.ClientCount == 0, maxSeconds: 5));
    }

    /// <summary>
    /// A null error marks the row that must be accepted; in the others it is the text that the
    /// exception message must contain, so the user can tell which option was wrong.
    /// </summary>
    [Theory]
    [InlineData("--port 7070 --heartbeat 0.5 --max-clients 10", null)]
    [InlineData("--port 70000", "--port")]
    [InlineData("--heartbeat 0", "--heartbeat")]
    [InlineData("--bind nowhere", "--bind")]
    [InlineData("--max-clients 0", "--max-clients")]
    [InlineData("--what", "unknown option")]
    public void The_server_command_line_refuses_what_it_cannot_use(string args, string? error)
    {
        var a = args.Split(' ');
        if (error == null)
        {
            var o = Vexlore.DevServer.Program.Parse(a);
            Assert.Equal((7070, 0.5, 10), (o.Port, o.HeartBeatInterval.TotalSeconds, o.MaxClients));
            return;
        }
        Assert.Contains(error, Assert.Throws<ArgumentException>(() => Vexlore.DevServer.Program.Parse(a)).Message);
    }
}

[Collection("World")]
public class NetHomeSceneTests : WorldTest
{
    /// <summary>
    /// Loads the home scene and creates the framework only if none exists yet, then waits until it
    /// has loaded and runs two more frames before looking for a link. Null means that the scene
    /// made none.
    /// </summary>
    private static NetManager? EnterHome()
    {
        SceneManager.LoadSceneNow("HomeScene");
        if (TaviGameFramework.Instance == null) TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        FramesUntil(() => TaviGameFramework.Instance?.IsLoaded == true);
        Frames(2);
        return NetManager.Instance;
    }

    [Fact]
    public void Without_a_server_address_the_home_scene_stays_offline()
    {
        // The options are static, so they are put back in the finally block; otherwise later tests
        // would run with these.
        var before = GameOptions.Current;
        try
        {
            GameOptions.Current = GameOptions.Parse(Array.Empty<string>());
            Assert.Null(EnterHome());
            Assert.Equal("", TaviGameData.Instance!.networkConfig.serverAddress);
            Assert.Equal(0, LogCount("Connecting to"));
        }
        finally { GameOptions.Current = before; }
    }

    [Fact]
    public async Task The_server_flag_gives_the_home_scene_a_link_that_logs_in_and_goes_with_the_scene()
    {
        var before = GameOptions.Current;
        await using var server = new DevServer(new DevServerOptions { Port = 0, Log = null });
        server.Start();
        try
        {
            // The returned options are not used, so the test relies on Parse itself to put the
            // address into effect, and the finally block undoes that.
            GameOptions.Parse(new[] { "--server", "127.0.0.1:" + server.Port });
            var net = EnterHome();
            Assert.NotNull(net);
            Assert.True(FramesUntil(() => net!.LoggedIn));
            Assert.True(LogCount("Login succeeded") == 1);
            // the configured user id is empty: the local player's own id stands in, the same on every entry
            Assert.StartsWith("local-", net.networkConfig!.userId);
            Assert.Equal(net.networkConfig.userId, NetManager.LocalPlayerId());

            SceneManager.LoadSceneNow("FightScene_Test");
            // No frame is stepped in between: loading another scene must end the link at once. The
            // server notices the close a little later, hence the wait below.
            Assert.False(net.IsAlive);
            Assert.True(net.Client!.IsClosed);
            Assert.True(FramesUntil(() => server.ClientCount == 0, maxSeconds: 5), "clients " + server.ClientCount);
            Assert.Null(NetManager.Instance);
        }
        finally { GameOptions.Current = before; }
    }

    [Theory]
    [InlineData("nowhere")]
    [InlineData("host:")]
    [InlineData("host:99999")]
    public void A_server_flag_that_is_not_an_address_is_refused_on_the_command_line(string value)
    {
        var before = GameOptions.Current;
        // Only the start of the message is compared, so the wording after it is free to change.
        try { Assert.StartsWith($"--server: '{value}' is not accepted; use HOST:PORT", Assert.Throws<UsageException>(() => GameOptions.Parse(new[] { "--server", value })).Message); }
        finally { GameOptions.Current = before; }
    }
}
