using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

public enum LoadEvenetType { SUCCESS = 0, NETWORK_TIMEOUT = 1, SERVER_ERROR = 2 }

/// <summary>
/// Root of the running services: loads the configuration, the tables and the time stamp, attaches the services
/// to its own object and tells its creator when it is done. Created again on every home-scene entry.
/// </summary>
public sealed class TaviGameFramework : MonoBehaviour
{
    public const string PrefabPath = "Prefab/Framework";
    public const string KEY_ALLOW_RATE_US = "allow_rate_us";
    public const int TargetFrameRate = 45;
    /// <summary>Largest time-stamp body we read; anything longer is not a time stamp.</summary>
    public const int MaxTimeStampBody = 64;
    public const float DefaultRequestTimeout = 10f;
    public const float MaxRequestTimeout = 60f;

    private static TaviGameFramework? instance;
    public static TaviGameFramework? Instance => instance != null && instance.IsAlive ? instance : null;

    /// <summary>Address of the time-stamp endpoint; empty uses the local clock at once. Taken from the configuration when left empty.</summary>
    public string timeUrl = "";
    public int rateUsFlag;
    /// <summary>Raised once when start-up has finished. Add with +=, or replace with =.</summary>
    public Action<LoadEvenetType>? loadEvent;

    /// <summary>True once start-up raised its result.</summary>
    public bool IsLoaded { get; private set; }
    /// <summary>Whether the last time stamp came from the server (false: local clock).</summary>
    public bool TimeStampFromServer { get; private set; }

    private CancellationTokenSource? _requestCancel;

    static TaviGameFramework()
    {
        GameLoop.WorldReset += () => instance = null;
        RegisterPrefab();
    }

    /// <summary>Registers the framework template under <see cref="PrefabPath"/>: an object carrying this component.</summary>
    public static void RegisterPrefab()
    {
        Resources.RegisterPrefab(PrefabPath, () =>
        {
            var go = new GameObject("Framework");
            go.AddComponent<TaviGameFramework>();
            return go;
        });
    }

    /// <summary>Destroys the live framework (with its services) and builds a new one from <paramref name="path"/>.</summary>
    public static TaviGameFramework? Create(string path)
    {
        if (instance != null)
        {
            var old = instance;
            instance = null;
            if (old.IsAlive) DestroyImmediate(old.gameObject);
        }
        var template = Resources.Load<GameObject>(path);
        if (template == null)
        {
            Debugx.LogError("Framework prefab not found: " + path);
            return null;
        }
        var copy = Instantiate(template);
        var framework = copy.GetComponent<TaviGameFramework>();
        if (framework == null)
        {
            // a copy without the component would linger across scenes doing nothing
            Debugx.LogError("Framework prefab has no framework component: " + path);
            DestroyImmediate(copy);
            return null;
        }
        DontDestroyOnLoad(copy);
        return framework;
    }

    protected override void Awake()
    {
        instance = this;
        DontDestroyOnLoad(gameObject);
        Application.targetFrameRate = TargetFrameRate;
    }

    protected override void Start()
    {
        StartRoutine(DoInitFramework(), nameof(DoInitFramework));
        CountLaunch();
    }

    protected override void OnDestroy()
    {
        _requestCancel?.Cancel();
        if (instance == this) instance = null;
    }

    private void CountLaunch()
    {
        if (PlayerPrefs.HasKey(KEY_ALLOW_RATE_US))
        {
            int a = PlayerPrefs.GetInt(KEY_ALLOW_RATE_US);
            rateUsFlag = a;
            if (a > 0)
            {
                rateUsFlag = a + 1;
                PlayerPrefs.SetInt(KEY_ALLOW_RATE_US, a + 1);
            }
        }
        else
        {
            PlayerPrefs.SetInt(KEY_ALLOW_RATE_US, 1);
            rateUsFlag = 1;
        }
    }

    public bool AllowRateUsPopup
    {
        get => rateUsFlag > 14;
        set
        {
            rateUsFlag = value ? 15 : -1;
            PlayerPrefs.SetInt(KEY_ALLOW_RATE_US, rateUsFlag);
        }
    }

    private IEnumerator DoInitFramework()
    {
        // 1-2: the configuration asset (read on the next frame, as an asynchronous request would be)
        yield return null;
        var data = Resources.Load<TaviGameData>(TaviGameData.ResourcePath);
        if (data == null)
        {
            Debugx.LogError("Configuration failed to load: " + TaviGameData.ResourcePath);
            yield break;
        }
        data.Init();
        // 3
        Resources.UnloadUnusedAssets();
        // 4: the data registry loads the tables (and the profile) when it wakes
        var registry = gameObject.AddComponent<GameData>();
        // a table that does not read leaves a partial registry: the game must not start on it
        if (registry.LoadError != null) yield break;
        // 5
        var timeManager = gameObject.AddComponent<TimeManager>();
        // 6-8: server time stamp, local clock on any failure
        string url = string.IsNullOrEmpty(timeUrl) ? data.timeUrl : timeUrl;
        int? serverStamp = null;
        if (!string.IsNullOrWhiteSpace(url))
        {
            _requestCancel = new CancellationTokenSource();
            var request = FetchTimeStamp(url, RequestTimeout(data.timeRequestTimeout), _requestCancel.Token);
            while (!request.IsCompleted) yield return null;
            // a fault we did not foresee still falls back to the local clock rather than stopping start-up
            serverStamp = request.IsCompletedSuccessfully ? request.Result : null;
            _requestCancel.Dispose();
            _requestCancel = null;
        }
        TimeStampFromServer = serverStamp.HasValue;
        timeManager.TimeStamp = serverStamp.HasValue ? unchecked(serverStamp.Value + TimeManager.ClockShift) : TimeManager.LocalTimeStamp();
        // 9
        Screen.sleepTimeout = Screen.NeverSleep;
        // 10: services, in this order
        gameObject.AddComponent<AudioManager>();
        gameObject.AddComponent<ClaimTimerHelper>();
        gameObject.AddComponent<PluginManager>();
        gameObject.AddComponent<GuideManager>();
        gameObject.AddComponent<TaviIAPManager>();
        gameObject.AddComponent<IapResultManager>();
        // 11
        yield return Yielders.EndOfFrame;
        // the home scene talks to the game server when one is configured
        NetManager.PlaceInHomeScene(SceneManager.GetActiveScene().name, data);
        // 12
        IsLoaded = true;
        var callbacks = loadEvent;
        if (callbacks == null) yield break;
        callbacks(LoadEvenetType.SUCCESS);
        Debugx.Log("SUCCESS");
    }

    /// <summary>
    /// The configured wait for the time stamp; a value that is not a positive number of seconds up to a minute
    /// (which would throw, or hold start-up for good) gives the usual 10 seconds.
    /// </summary>
    public static TimeSpan RequestTimeout(float seconds)
    {
        if (float.IsFinite(seconds) && seconds > 0f && seconds <= MaxRequestTimeout) return TimeSpan.FromSeconds(seconds);
        Debugx.LogWarning("Time stamp timeout out of range, using " + DefaultRequestTimeout + " s: " + seconds.ToString(CultureInfo.InvariantCulture));
        return TimeSpan.FromSeconds(DefaultRequestTimeout);
    }

    /// <summary>
    /// GETs a decimal count of seconds. Null on any error, timeout, empty, oversized or non-numeric body, so the caller falls back to the local clock.
    /// </summary>
    public static async Task<int?> FetchTimeStamp(string url, TimeSpan timeout, CancellationToken cancel = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debugx.LogWarning("Time stamp address is not a web address, using the local clock: " + url);
            return null;
        }
        try
        {
            using var client = new HttpClient { Timeout = timeout, MaxResponseContentBufferSize = MaxTimeStampBody };
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            request.Headers.TransferEncodingChunked = false;
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return null;
            var body = await response.Content.ReadAsStringAsync(cancel).ConfigureAwait(false);
            if (string.IsNullOrWhiteSpace(body)) return null;
            return int.TryParse(body.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var stamp) ? stamp : null;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or OperationCanceledException or InvalidOperationException or NotSupportedException or IOException)
        {
            // a framework destroyed mid-request cancelled it; nobody is waiting, so say nothing
            if (!cancel.IsCancellationRequested) Debugx.LogWarning("Time stamp request failed, using the local clock: " + e.Message);
            return null;
        }
    }
}
