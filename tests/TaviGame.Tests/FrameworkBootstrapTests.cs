/*
 * Exercises framework start-up, from the time request alone to a complete launch, with a small
 * loopback server playing the time service. The request tests await FetchTimeStamp directly; many
 * bootstrap tests go through Launch, which creates the framework and applies address, timeout and
 * callback, and then step frames until IsLoaded. Load results gather in _results, so a test can
 * check both that start-up succeeded and that it reported just once. Further tests cover the
 * launch counter kept in PlayerPrefs, the configuration's dictionaries and a singleton first used
 * from several threads.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A one-request HTTP server on loopback that answers as told (or never).</summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers do not collide. The real number is known
    /// only after Start, which is why Url is built after it.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly List<TcpClient> _clients = new();
    public string Url { get; }

    public LoopbackServer(string? body)
    {
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/time";
        // Not awaited: the constructor returns at the first wait, with the listener already open,
        // and the request is served while the test goes on.
        _ = Serve(body);
    }

    private async Task Serve(string? body)
    {
        try
        {
            var c = await _listener.AcceptTcpClientAsync();
            // Serve may continue on another thread while Dispose walks the list, hence the lock.
            // Holding the client here also keeps its connection open after Serve returns, so a
            // null body looks like a silent server and not like a closed connection.
            lock (_clients) _clients.Add(c);
            var s = c.GetStream();
            var buf = new byte[4096];
            _ = await s.ReadAsync(buf);
            if (body == null) return; // never answers
            var bytes = Encoding.ASCII.GetBytes(body);
            // Content-Length counts the encoded bytes and may be 0, so an empty body is still a
            // complete answer.
            var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nConnection: close\r\n\r\n");
            await s.WriteAsync(head);
            await s.WriteAsync(bytes);
            await s.FlushAsync();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException) { }
    }

    /// <summary>An address on which nothing listens.</summary>
    public static string RefusingUrl()
    {
        // Takes a port the system picks, notes its number and frees it again, so that a connection
        // to it is refused at once instead of waiting for a timeout.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return "http://127.0.0.1:" + port + "/time";
    }

    public void Dispose()
    {
        // Stopping also ends a Serve that is still waiting for a client; the exception this raises
        // there is swallowed by its filter.
        _listener.Stop();
        lock (_clients) foreach (var c in _clients) c.Dispose();
    }
}

public class FrameworkTimeStampRequestTests
{
    /// <summary>
    /// White space around the digits is accepted. 99999999999 is a number but exceeds the int limit
    /// of 2147483647, so it gives null just as text does.
    /// </summary>
    [Theory]
    [InlineData("1700000000", 1700000000)]
    [InlineData(" 42\n", 42)]
    [InlineData("", null)]
    [InlineData("soon", null)]
    [InlineData("99999999999", null)]
    public async Task Body_is_a_decimal_count_or_nothing(string body, int? expected)
    {
        using var server = new LoopbackServer(body);
        Assert.Equal(expected, await TaviGameFramework.FetchTimeStamp(server.Url, TimeSpan.FromSeconds(5)));
    }

    [Fact]
    public async Task Refused_address_gives_nothing() =>
        Assert.Null(await TaviGameFramework.FetchTimeStamp(LoopbackServer.RefusingUrl(), TimeSpan.FromSeconds(5)));

    /// <summary>
    /// Covers schemes other than http, text that is no absolute address, and http without a host.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/time")]
    [InlineData("file:///etc/hostname")]
    [InlineData("not an address")]
    [InlineData("time")]
    [InlineData("http://")]
    public async Task Unusable_address_gives_nothing_instead_of_throwing(string url) =>
        Assert.Null(await TaviGameFramework.FetchTimeStamp(url, TimeSpan.FromSeconds(5)));

    [Fact]
    public async Task Oversized_body_gives_nothing()
    {
        // Digits followed by white space parse, as the case of 42 with a line end shows, so null
        // here comes from the size of the body: 10 digits and 100,000 spaces.
        using var server = new LoopbackServer("1700000000" + new string(' ', 100_000));
        Assert.Null(await TaviGameFramework.FetchTimeStamp(server.Url, TimeSpan.FromSeconds(5)));
    }

    /// <summary>
    /// 1e12 is finite and positive, yet more seconds than a TimeSpan can hold (about 9.2e11), so it
    /// falls back like NaN does. The comparison rounds to 3 decimals because 0.3f widened to double
    /// is not exactly 0.3.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0.3)]
    [InlineData(60f, 60)]
    [InlineData(float.NaN, 10)]
    [InlineData(float.PositiveInfinity, 10)]
    [InlineData(0f, 10)]
    [InlineData(-1f, 10)]
    [InlineData(1e12f, 10)]
    public void Request_timeout_outside_a_usable_range_is_ten_seconds(float configured, double expected) =>
        Assert.Equal(expected, TaviGameFramework.RequestTimeout(configured).TotalSeconds, 3);

    [Fact]
    public async Task Silent_server_times_out()
    {
        using var server = new LoopbackServer(null);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        Assert.Null(await TaviGameFramework.FetchTimeStamp(server.Url, TimeSpan.FromMilliseconds(300)));
        // The lower bound shows that the request really waited for its 300 ms; the upper one
        // leaves room for a slow machine.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.2, 4);
    }
}

[Collection("World")]
public class FrameworkBootstrapTests : WorldTest
{
    private readonly List<LoadEvenetType> _results = new();

    /// <summary>
    /// Settings are applied after Create has returned but before a frame is stepped, so that
    /// start-up finds them in place. A null argument leaves the configured value. The timeout goes
    /// into the loaded configuration asset, not into the framework itself.
    /// </summary>
    private TaviGameFramework Launch(string? timeUrl = null, float? timeout = null)
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        if (timeUrl != null) fw.timeUrl = timeUrl;
        if (timeout != null)
        {
            var data = Resources.Load<TaviGameData>(TaviGameData.ResourcePath)!;
            data.timeRequestTimeout = timeout.Value;
        }
        fw.loadEvent += r => _results.Add(r);
        return fw;
    }

    [Fact]
    public void Start_up_ends_with_success_and_a_local_time_stamp_when_no_address_is_set()
    {
        var fw = Launch();
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Assert.Equal(new[] { LoadEvenetType.SUCCESS }, _results);
        Assert.Equal(45, Application.targetFrameRate);
        Assert.False(fw.TimeStampFromServer);
        // The local clock is read again here, so the five seconds either way cover the time that
        // start-up took.
        Assert.InRange(TimeManager.Instance!.TimeStamp, TimeManager.LocalTimeStamp() - 5, TimeManager.LocalTimeStamp() + 5);
        Assert.NotNull(AudioManager.Instance);
        Assert.NotNull(ClaimTimerHelper.Instance);
        Assert.NotNull(TaviGameData.Instance);
        Assert.NotNull(VexloreGameData.Instance);
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(1, LogCount("SUCCESS"));
    }

    public static TheoryData<string> FailingServers => new() { "refuse", "silent", "empty" };

    /// <summary>
    /// The cases fail in different ways: refuse finds no listener, silent runs into the 0.3 second
    /// timeout, and empty gets a complete answer that holds no number. For refuse a server is
    /// created too, but its address is not used.
    /// </summary>
    [Theory, MemberData(nameof(FailingServers))]
    public void Failing_time_server_still_ends_with_success_on_the_local_clock(string kind)
    {
        using var server = new LoopbackServer(kind == "empty" ? "" : null);
        var url = kind == "refuse" ? LoopbackServer.RefusingUrl() : server.Url;
        var fw = Launch(url, 0.3f);
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Assert.Equal(new[] { LoadEvenetType.SUCCESS }, _results);
        Assert.False(fw.TimeStampFromServer);
    }

    [Fact]
    public void Server_time_stamp_becomes_the_base()
    {
        using var server = new LoopbackServer("1600000000");
        var fw = Launch(server.Url);
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Assert.True(fw.TimeStampFromServer);
        // The clock runs on from the server's value, so the range allows two seconds to have
        // passed since the answer.
        Assert.InRange(TimeManager.Instance!.TimeStamp, 1600000000, 1600000002);
    }

    /// <summary>
    /// The second Create replaces the first framework. The service singletons must then point at
    /// components on the new object; a reference left on the first one would belong to a destroyed
    /// object.
    /// </summary>
    [Fact]
    public void Create_twice_leaves_one_framework_and_one_set_of_services()
    {
        var first = Launch();
        FramesUntil(() => first.IsLoaded);
        var second = Launch();
        Assert.True(FramesUntil(() => second.IsLoaded));
        Assert.False(first.IsAlive);
        Assert.False(EngineObject.IsNull(second));
        Assert.Single(second.GetComponents<TimeManager>());
        Assert.Single(second.GetComponents<AudioManager>());
        Assert.Single(second.GetComponents<ClaimTimerHelper>());
        Assert.Same(second, TaviGameFramework.Instance);
        Assert.Same(second.gameObject, AudioManager.Instance!.gameObject);
        Assert.Same(second.gameObject, TimeManager.Instance!.gameObject);
        Assert.Equal(0, LogCount("More than one TimeManager"));
    }

    public static TheoryData<float> UnusableTimeouts => new() { float.NaN, float.PositiveInfinity, -5f };

    /// <summary>
    /// The server does answer here, so TimeStampFromServer shows that the request was made with a
    /// workable timeout and not skipped: RequestTimeout turns such values into ten seconds.
    /// </summary>
    [Theory, MemberData(nameof(UnusableTimeouts))]
    public void Unusable_timeout_in_the_configuration_still_ends_with_success(float timeout)
    {
        using var server = new LoopbackServer("1600000000");
        var fw = Launch(server.Url, timeout);
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Assert.Equal(new[] { LoadEvenetType.SUCCESS }, _results);
        Assert.True(fw.TimeStampFromServer);
    }

    [Fact]
    public void Create_during_start_up_drops_the_old_routine_and_its_callback()
    {
        using var silent = new LoopbackServer(null);
        var old = new List<LoadEvenetType>();
        // Created directly instead of through Launch, so that its callback writes to old and
        // _results holds just what the second framework reports.
        var first = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        first.timeUrl = silent.Url;
        first.loadEvent += r => old.Add(r);
        Frames(5); // waiting on the request
        Assert.False(first.IsLoaded);

        var second = Launch();
        Assert.True(FramesUntil(() => second.IsLoaded));
        Frames(5);
        Assert.False(first.IsAlive);
        Assert.Empty(old);
        Assert.Equal(new[] { LoadEvenetType.SUCCESS }, _results);
        Assert.Same(second, TaviGameFramework.Instance);
        // The request of the replaced framework must not log its failure either, as its routine
        // ended together with its owner.
        Assert.Equal(0, LogCount("Time stamp request failed"));
    }

    [Theory]
    [InlineData("Test/NoSuchFramework", "Framework prefab not found")]
    [InlineData("Test/NotAFramework", "Framework prefab has no framework component")]
    public void Unusable_framework_template_gives_nothing_and_leaves_no_object(string path, string log)
    {
        Resources.RegisterPrefab("Test/NotAFramework", () => new GameObject("NotAFramework"));
        var live = Launch();
        FramesUntil(() => live.IsLoaded);

        // A Create that fails still removes the framework in place: live had finished loading, yet
        // Instance is null afterwards.
        Assert.Null(TaviGameFramework.Create(path));
        Frames(1);
        Assert.Equal(1, LogCount(log));
        Assert.Null(TaviGameFramework.Instance);
        Assert.Null(GameObject.Find("NotAFramework(Clone)"));
        // the next good one starts normally
        var next = Launch();
        Assert.True(FramesUntil(() => next.IsLoaded));
    }

    [Fact]
    public void Without_callbacks_the_routine_ends_silently()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Frames(2);
        // With a callback registered, the first start-up test finds one such line; without one,
        // loading completes and the line is absent.
        Assert.Equal(0, LogCount("SUCCESS"));
    }

    /// <summary>
    /// PlayerPrefs survive Relaunch, so the counter grows by one per launch: at 14 the popup is
    /// still refused, at 15 it is allowed. RateUs stores -1, and later launches must leave that
    /// value alone; counting on from it would reach 0 and start the whole cycle again.
    /// </summary>
    [Fact]
    public void Rate_us_counter_counts_launches_until_turned_off_for_good()
    {
        var fw = Launch();
        Frames(1);
        Assert.Equal(1, PlayerPrefs.GetInt(TaviGameFramework.KEY_ALLOW_RATE_US));
        Assert.False(fw.AllowRateUsPopup);
        for (int launch = 2; launch <= 15; launch++)
        {
            Relaunch();
            fw = Launch();
            Frames(1);
            Assert.Equal(launch, PlayerPrefs.GetInt(TaviGameFramework.KEY_ALLOW_RATE_US));
            Assert.Equal(launch >= 15, fw.AllowRateUsPopup);
        }
        Utility.RateUs();
        Frames(1); // preferences are written at the end of the frame
        Assert.Equal(-1, PlayerPrefs.GetInt(TaviGameFramework.KEY_ALLOW_RATE_US));
        for (int i = 0; i < 3; i++)
        {
            Relaunch();
            fw = Launch();
            Frames(1);
            Assert.Equal(-1, PlayerPrefs.GetInt(TaviGameFramework.KEY_ALLOW_RATE_US));
            Assert.False(fw.AllowRateUsPopup);
        }
    }

    [Fact]
    public void Release_builds_write_no_log_line()
    {
        Application.isDebugBuild = false;
        Debugx.Log("a"); Debugx.LogWarning("b"); Debugx.LogError("c", this);
        // An unknown name makes the bus log a refusal in a debug build, so this covers messages
        // written by the framework itself besides direct calls.
        TaviEventManager.Instance.PostNotification("NOPE", null, null);
        Assert.Empty(Logs.Lines);
    }

    [Fact]
    public void Configuration_entries_without_a_key_are_skipped_and_look_ups_by_no_name_give_nothing()
    {
        // A null key makes a Dictionary throw, so Init has to pass over such entries. The valid
        // HomeScene after the nameless one shows that the loop carries on past it.
        var data = new TaviGameData();
        data.sceneTransitionConfig.sceneTransitionList.Add(new SceneTransition { sceneName = null! });
        data.sceneTransitionConfig.sceneTransitionList.Add(new SceneTransition { sceneName = "HomeScene" });
        data.fontConfig.fontObjectList.Add(new FontObject { fontName = null! });
        data.spriteCollectionConfig.spriteCollectionList.Add(new SpriteCollection { listName = null! });
        data.monsterModelConfig.monsterModelCollectionList.Add(new MonsterModelCollection { listName = null! });
        data.gameConfig = new VexloreGameData();
        data.Init();
        Assert.Same(data, TaviGameData.Instance);
        Assert.Same(data.gameConfig, VexloreGameData.Instance);
        Assert.Equal(new[] { "HomeScene" }, data.sceneTransitionConfig.sceneTransitionDictionary.Keys);
        Assert.Null(data.spriteCollectionConfig.GetSpriteDictionary(null!));
        // A null name is reported like an unknown one, with nothing after the colon.
        Assert.Equal(1, LogCount("不包含指定名字的ui sprite 字典："));
        Assert.Null(data.monsterModelConfig.GetModelDictionary(null!));
        Assert.Null(data.fontConfig.GetFont(null!));
    }

    [Fact]
    public void Configuration_asset_builds_its_dictionaries()
    {
        var data = TaviGameData.LoadShared()!;
        Assert.Equal(new[] { "StartScene", "HomeScene", "FightScene", "FightScene_Test" }, data.sceneTransitionConfig.sceneTransitionList.Select(t => t.sceneName));
        Assert.True(data.sceneTransitionConfig.sceneTransitionDictionary.ContainsKey("FightScene_Test"));
        Assert.IsType<VexloreGameData>(data.gameConfig);
        Assert.Same(data.gameConfig, VexloreGameData.Instance);
        Assert.Equal("", data.timeUrl);
        Assert.Equal(10f, data.timeRequestTimeout);
        Assert.Equal(25, data.monsterModelConfig.monsterModelCollectionList[0].modelPaths.Count);
        Assert.Null(data.spriteCollectionConfig.GetSpriteDictionary("Nope"));
        Assert.Equal(1, LogCount("不包含指定名字的ui sprite 字典：Nope"));
    }
}

[Collection("World")]
public class FrameworkSingletonTests : WorldTest
{
    private sealed class SlowToBuild : Singleton<SlowToBuild>
    {
        public static int Built;
        private SlowToBuild()
        {
            // Atomic, because two constructors running at once could otherwise lose a count and
            // hide the very error the test looks for.
            Interlocked.Increment(ref Built);
            Thread.Sleep(30); // widens the window in which a second thread could build another
        }
    }

    [Fact]
    public void First_use_from_many_threads_builds_one_instance_until_the_world_resets()
    {
        // Static, so it keeps its value between runs in one process and has to start from zero
        // here.
        SlowToBuild.Built = 0;
        var seen = new SlowToBuild[8];
        // Holds the eight threads until the last one has arrived, so that they ask for Instance
        // together.
        using var start = new Barrier(seen.Length);
        var threads = new Thread[seen.Length];
        for (int i = 0; i < threads.Length; i++)
        {
            // The lambda captures the variable and not its value: i moves on while the threads
            // start and could already be 8, past the end of seen. The copy gives each thread its
            // own slot.
            int k = i;
            threads[i] = new Thread(() => { start.SignalAndWait(); seen[k] = SlowToBuild.Instance; });
            threads[i].Start();
        }
        foreach (var t in threads) t.Join();
        Assert.Equal(1, SlowToBuild.Built);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Same(seen[0], SlowToBuild.Instance);

        Relaunch();
        // Checked before Instance is touched, since reading Instance builds the next object and
        // raises Built to 2.
        Assert.False(Singleton<SlowToBuild>.HasInstance);
        Assert.NotSame(seen[0], SlowToBuild.Instance);
        Assert.Equal(2, SlowToBuild.Built);
    }
}
