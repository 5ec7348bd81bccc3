using Google.Protobuf;
using Msg;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Called on the main thread with a message the server sent.</summary>
public delegate void ServerToClientHandler(IMessage message);

/// <summary>
/// The game's link to its server: connects when it starts, logs in, sends heartbeats, and hands the server's messages
/// to their handlers on the main thread, once per frame. Placed in the home scene when a server address is set.
/// </summary>
public sealed class NetManager : MonoBehaviour, ISocketClientOwner
{
    public const string ObjectName = "NetManager";
    /// <summary>Messages parsed but not yet handled; past this, reading waits until a frame has handled them.</summary>
    public const int MaxQueuedMessages = 1024;

    public static NetManager? Instance { get; private set; }

    /// <summary>The settings this link uses; the configuration asset's unless set before the first frame.</summary>
    public NetworkConfig? networkConfig;

    private Dictionary<Type, List<ServerToClientHandler>> handlers = new();
    private readonly object queueLock = new();
    private List<(Type type, IMessage message)> received = new(16);
    private List<(Type type, IMessage message)> handling = new(16);
    private TaskCompletionSource? room;
    private SocketClient? socketClient;
    private Timer? heartBeatTimer;
    private readonly object timerLock = new();

    private volatile bool loggedIn;
    private volatile string playerUuid = "";
    private volatile bool connected;
    private volatile bool everConnected;

    /// <summary>True between the connection completing and its loss.</summary>
    public bool IsConnected => connected;
    /// <summary>True once the connection has completed, even if it was lost since.</summary>
    public bool WasConnected => everConnected;
    /// <summary>True once the server accepted the login.</summary>
    public bool LoggedIn => loggedIn;
    /// <summary>The player id the server gave on login.</summary>
    public string PlayerUuid => playerUuid;
    /// <summary>The failure code of a refused login, or null.</summary>
    public ErrorCode? LoginError { get; private set; }
    public SocketClient? Client => socketClient;
    /// <summary>True while the heartbeat timer runs.</summary>
    public bool HeartBeatRunning { get { lock (timerLock) return heartBeatTimer != null; } }
    /// <summary>Messages received and not yet handled.</summary>
    public int QueuedMessages { get { lock (queueLock) return received.Count; } }

    static NetManager() { GameLoop.WorldReset += () => Instance = null; }

    /// <summary>Puts a link in the current scene for <paramref name="config"/>; it connects on its first frame.</summary>
    public static NetManager Create(NetworkConfig config, string name = ObjectName)
    {
        var go = new GameObject(name);
        var net = go.AddComponent<NetManager>();
        net.networkConfig = config;
        return net;
    }

    /// <summary>
    /// Called when a framework has finished loading: in the home scene, with a server address set (or given on the
    /// command line for this run), the scene gets its link. Without an address the game stays offline.
    /// </summary>
    public static NetManager? PlaceInHomeScene(string sceneName, TaviGameData? data)
    {
        if (data == null || sceneName != "HomeScene") return null;
        var config = data.networkConfig;
        var given = GameOptions.Current?.Server;
        if (!string.IsNullOrWhiteSpace(given)) config.serverAddress = given;
        if (string.IsNullOrWhiteSpace(config.serverAddress)) return null;
        if (Instance != null && Instance.IsAlive) return Instance;
        // on a phone the id comes from the platform's sign-in; here the local player is signed in with an id of its own
        if (string.IsNullOrEmpty(config.userId)) config.userId = LocalPlayerId();
        return Create(config);
    }

    public const string KEY_LOCAL_USER_ID = "net_local_user_id";

    /// <summary>This installation's player id: made once, then kept in the preferences.</summary>
    public static string LocalPlayerId()
    {
        string id = PlayerPrefs.GetString(KEY_LOCAL_USER_ID, "");
        if (id.Length == 0)
        {
            id = "local-" + Guid.NewGuid().ToString("N");
            PlayerPrefs.SetString(KEY_LOCAL_USER_ID, id);
        }
        return id;
    }

    protected override void Awake()
    {
        Instance = this;
        handlers = new Dictionary<Type, List<ServerToClientHandler>>();
        AddHandler(typeof(LoginSuccessfull), OnLoginSuccessfull);
        AddHandler(typeof(LoginFaild), OnLoginFaild);
    }

    protected override void Start()
    {
        networkConfig ??= TaviGameData.Instance?.networkConfig ?? new NetworkConfig();
        socketClient = new SocketClient(this, networkConfig.serverAddress);
        socketClient.OnRegister();
        socketClient.SendConnect();
    }

    protected override void Update()
    {
        lock (queueLock)
        {
            if (received.Count == 0) return;
            (received, handling) = (handling, received);
            room?.TrySetResult();
            room = null;
        }
        for (int i = 0; i < handling.Count; i++)
        {
            var (type, message) = handling[i];
            if (!handlers.TryGetValue(type, out var list)) continue;
            for (int h = 0; h < list.Count; h++)
            {
                // one faulty handler must not take the rest of the messages with it
                try { list[h](message); }
                catch (Exception e) { Debugx.LogError("Handler for " + type.Name + " failed: " + e); }
            }
        }
        handling.Clear();
    }

    protected override void OnDestroy()
    {
        OnRemove();
        Destroy();
        if (Instance == this) Instance = null;
    }

    /// <summary>Appends a handler for a message type (main thread).</summary>
    public void AddHandler(Type type, ServerToClientHandler handler)
    {
        if (!handlers.TryGetValue(type, out var list)) handlers[type] = list = new List<ServerToClientHandler>(1);
        list.Add(handler);
    }

    public void RemoveHandler(Type type, ServerToClientHandler handler)
    {
        if (handlers.TryGetValue(type, out var list)) list.Remove(handler);
    }

    /// <summary>Frames and sends a message of a protocol type; any thread. Dropped while not connected.</summary>
    public void SendMessage(IMessage message)
    {
        int id = ProtoDic.GetProtoIdByProtoType(message.GetType());
        if (id < 0)
        {
            Debugx.LogError("不存协议类型");
            return;
        }
        int size = message.CalculateSize();
        if (size > NetFrame.MaxPayload)
        {
            Debugx.LogError("Message " + message.GetType().Name + " of " + size + " bytes does not fit in a frame");
            return;
        }
        var buffer = new ByteBuffer(NetFrame.LengthSize + NetFrame.IdSize + size);
        buffer.WriteShort((ushort)(size + NetFrame.IdSize));
        buffer.WriteShort((ushort)id);
        buffer.WriteBytes(message.ToByteArray());
        socketClient?.SendMessage(buffer);
    }

    // ---- from the socket's threads

    /// <summary>The connection completed: log in, then start the heartbeat.</summary>
    public void OnConnect()
    {
        connected = true;
        everConnected = true;
        var c = networkConfig!;
        Debugx.Log("Connected to " + c.serverAddress);
        SendMessage(new Login
        {
            AppId = c.appId ?? "",
            AppKey = c.appKey ?? "",
            SocialNetworkType = (int)c.socialNetworkType,
            Userid = c.userId ?? "",
            UserName = c.userName ?? "",
        });
        StartHeartBeat();
        // the connection may have ended while this ran (a write failed, the server hung up): the timer must not outlive it
        if (socketClient == null || socketClient.IsClosed)
        {
            connected = false;
            StopHeartBeat();
        }
    }

    public void OnDisConnect()
    {
        connected = false;
        StopHeartBeat();
        Debugx.LogWarning("Disconnected from " + networkConfig?.serverAddress);
    }

    void ISocketClientOwner.OnReceived(Type type, IMessage message)
    {
        lock (queueLock) received.Add((type, message));
    }

    Task? ISocketClientOwner.WaitForRoom()
    {
        lock (queueLock)
        {
            if (received.Count < MaxQueuedMessages) return null;
            room ??= new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            return room.Task;
        }
    }

    /// <summary>Leaving the scene: close the connection and release the receive buffer.</summary>
    public void OnRemove()
    {
        connected = false;
        socketClient?.OnRemove();
    }

    /// <summary>Stops the heartbeat.</summary>
    public void Destroy() => StopHeartBeat();

    private void StartHeartBeat()
    {
        int seconds = networkConfig!.heatBeatInterval;
        if (seconds <= 0) return;
        long period = Math.Min((long)seconds * 1000, uint.MaxValue - 1L);
        lock (timerLock)
        {
            heartBeatTimer?.Dispose();
            heartBeatTimer = new Timer(_ => SendHeartBeat(), null, period, period);
        }
    }

    private void StopHeartBeat()
    {
        lock (timerLock)
        {
            heartBeatTimer?.Dispose();
            heartBeatTimer = null;
        }
    }

    private void SendHeartBeat()
    {
        if (!connected) return;
        SendMessage(new HeartBeat { Token = networkConfig!.uuid ?? "" });
    }

    private void OnLoginSuccessfull(IMessage message)
    {
        var ok = (LoginSuccessfull)message;
        playerUuid = ok.PlayerBaseInfo?.Uuid ?? "";
        loggedIn = true;
        LoginError = null;
        Debugx.Log("Login succeeded, player " + playerUuid);
    }

    private void OnLoginFaild(IMessage message)
    {
        var failed = (LoginFaild)message;
        LoginError = failed.Code;
        Debugx.LogWarning("Login failed: " + failed.Code);
    }
}
