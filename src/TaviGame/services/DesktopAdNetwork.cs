using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>How the desktop ad network behaves; read from "ad_settings.json" in the user data folder when present.</summary>
public sealed class DesktopAdSettings
{
    public const string FileName = "ad_settings.json";

    /// <summary>Share of loads that find an advertisement (0: never, 1: always).</summary>
    public float fill = 1f;
    /// <summary>Real seconds a load takes.</summary>
    public float loadSeconds = 1f;
    /// <summary>Length of a rewarded advertisement in seconds; it pays only when watched this long.</summary>
    public float rewardedSeconds = 15f;
    /// <summary>Length of an interstitial in seconds.</summary>
    public float interstitialSeconds = 6f;
    /// <summary>Seconds before an interstitial can be closed.</summary>
    public float interstitialCloseAfter = 3f;

    /// <summary>The file's values over the defaults; a bad file or value is reported and the default kept.</summary>
    public static DesktopAdSettings Load()
    {
        var s = new DesktopAdSettings();
        string path;
        try { path = Path.Combine(UserData.Folder, FileName); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return s; }
        if (!File.Exists(path)) return s;
        try
        {
            if (new FileInfo(path).Length > LocalRemoteSettings.MaxFileBytes) throw new IOException("file too large");
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                if (m.Value.ValueKind != JsonValueKind.Number || !m.Value.TryGetSingle(out var v) || !float.IsFinite(v) || v < 0f)
                {
                    Debugx.LogWarning("Ad setting " + m.Name + " is not a number of zero or more, ignored");
                    continue;
                }
                switch (m.Name)
                {
                    case nameof(fill): s.fill = Math.Min(v, 1f); break;
                    case nameof(loadSeconds): s.loadSeconds = v; break;
                    case nameof(rewardedSeconds): s.rewardedSeconds = v; break;
                    case nameof(interstitialSeconds): s.interstitialSeconds = v; break;
                    case nameof(interstitialCloseAfter): s.interstitialCloseAfter = v; break;
                    default: Debugx.LogWarning("Unknown ad setting ignored: " + m.Name); break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Debugx.LogWarning("Ad settings unreadable, using the defaults: " + e.Message);
        }
        return s;
    }
}

/// <summary>
/// The desktop's ad network: advertisements are full-screen showcases of the game's own monsters, with a countdown.
/// Loads take <see cref="DesktopAdSettings.loadSeconds"/> and succeed with the share <see cref="DesktopAdSettings.fill"/>.
/// A rewarded one reports its reward only when its countdown has run out; closing it earlier reports only the close.
/// The network outlives scenes and frameworks, as a phone's ad SDK does.
/// </summary>
public sealed class DesktopAdNetwork : IAdNetwork, IDisposable
{
    public enum Kind { Interstitial, Rewarded }

    private readonly struct PendingLoad
    {
        public readonly string Unit;
        public readonly Kind Kind;
        public readonly double DueAt;
        public PendingLoad(string unit, Kind kind, double dueAt) { Unit = unit; Kind = kind; DueAt = dueAt; }
    }

    public DesktopAdSettings Settings;
    private readonly System.Random _random;
    private readonly List<PendingLoad> _loading = new();
    // sized up front: an ad load is answered seconds after it was asked, often inside a battle
    private readonly HashSet<string> _loadedInterstitial = new(4, StringComparer.Ordinal);
    private readonly HashSet<string> _loadedRewarded = new(4, StringComparer.Ordinal);
    private DesktopAdDriver? _driver;
    private AdOverlay? _overlay;
    private Action? _onInitialized;
    private bool _disposed;

    /// <summary>Loads asked for and shows started, for tests and the log.</summary>
    public int LoadRequests { get; private set; }
    public int ShowsStarted { get; private set; }

    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool DoNotSell { get; private set; }

    public DesktopAdNetwork(DesktopAdSettings? settings = null)
    {
        Settings = settings ?? DesktopAdSettings.Load();
        _random = new System.Random(Rng.seed ^ 0x5AD5);
    }

    public bool IsInitialized { get; private set; }
    public bool IsShowing => _overlay != null && !EngineObject.IsNull(_overlay);
    /// <summary>The advertisement on screen, if any.</summary>
    public AdOverlay? Overlay => IsShowing ? _overlay : null;

    public event Action<string>? InterstitialLoaded;
    public event Action<string>? InterstitialLoadFailed;
    public event Action<string>? InterstitialDisplayFailed;
    public event Action<string>? InterstitialHidden;
    public event Action<string>? RewardedLoaded;
    public event Action<string>? RewardedLoadFailed;
    public event Action<string>? RewardedDisplayFailed;
    public event Action<string>? RewardedHidden;
    public event Action<string>? RewardReceived;

    public void Initialize(string sdkKey, Action onInitialized)
    {
        if (IsInitialized) { onInitialized?.Invoke(); return; }
        _onInitialized += onInitialized;
        Driver();
    }

    public void SetConsent(bool hasUserConsent, bool isAgeRestrictedUser, bool doNotSell)
    {
        HasUserConsent = hasUserConsent;
        IsAgeRestrictedUser = isAgeRestrictedUser;
        DoNotSell = doNotSell;
    }

    public void LoadInterstitial(string unitId) => Load(unitId, Kind.Interstitial);
    public void LoadRewarded(string unitId) => Load(unitId, Kind.Rewarded);
    public bool IsInterstitialReady(string unitId) => _loadedInterstitial.Contains(unitId ?? "");
    public bool IsRewardedReady(string unitId) => _loadedRewarded.Contains(unitId ?? "");

    public void ShowInterstitial(string unitId) => Show(unitId, Kind.Interstitial);
    public void ShowRewarded(string unitId) => Show(unitId, Kind.Rewarded);

    private void Load(string unitId, Kind kind)
    {
        if (_disposed) return;
        unitId ??= "";
        LoadRequests++;
        var loaded = kind == Kind.Rewarded ? _loadedRewarded : _loadedInterstitial;
        if (loaded.Contains(unitId)) return;
        for (int i = 0; i < _loading.Count; i++)
            if (_loading[i].Unit == unitId && _loading[i].Kind == kind) return;
        _loading.Add(new PendingLoad(unitId, kind, Time.realtimeAsDouble + Settings.loadSeconds));
        Driver();
    }

    private void Show(string unitId, Kind kind)
    {
        if (_disposed) return;
        unitId ??= "";
        var loaded = kind == Kind.Rewarded ? _loadedRewarded : _loadedInterstitial;
        if (IsShowing || !loaded.Remove(unitId))
        {
            Debugx.LogWarning("No advertisement ready to show: " + unitId);
            if (kind == Kind.Rewarded) RewardedDisplayFailed?.Invoke(unitId);
            else InterstitialDisplayFailed?.Invoke(unitId);
            return;
        }
        ShowsStarted++;
        float length = kind == Kind.Rewarded ? Settings.rewardedSeconds : Settings.interstitialSeconds;
        float closeAfter = kind == Kind.Rewarded ? 0f : Math.Min(Settings.interstitialCloseAfter, length);
        _overlay = AdOverlay.Open(kind, unitId, length, closeAfter, _random.Next(100, 125), _random.Next(0, 1000));
        _overlay.Finished += OnOverlayFinished;
        _overlay.Closed += OnOverlayClosed;
    }

    private void OnOverlayFinished(AdOverlay o)
    {
        if (o.AdKind == Kind.Rewarded) RewardReceived?.Invoke(o.UnitId);
    }

    private void OnOverlayClosed(AdOverlay o)
    {
        if (_overlay == o) _overlay = null;
        if (o.AdKind == Kind.Rewarded) RewardedHidden?.Invoke(o.UnitId);
        else InterstitialHidden?.Invoke(o.UnitId);
    }

    /// <summary>Called every frame by the driver: finishes initialisation and due loads.</summary>
    internal void Tick()
    {
        if (!IsInitialized && _onInitialized != null)
        {
            IsInitialized = true;
            var cb = _onInitialized;
            _onInitialized = null;
            cb();
        }
        double now = Time.realtimeAsDouble;
        for (int i = 0; i < _loading.Count; i++)
        {
            var p = _loading[i];
            if (p.DueAt > now) continue;
            _loading.RemoveAt(i--);
            bool filled = Settings.fill >= 1f || _random.NextDouble() < Settings.fill;
            if (p.Kind == Kind.Rewarded)
            {
                if (filled) { _loadedRewarded.Add(p.Unit); RewardedLoaded?.Invoke(p.Unit); }
                else RewardedLoadFailed?.Invoke(p.Unit);
            }
            else
            {
                if (filled) { _loadedInterstitial.Add(p.Unit); InterstitialLoaded?.Invoke(p.Unit); }
                else InterstitialLoadFailed?.Invoke(p.Unit);
            }
        }
    }

    private void Driver()
    {
        if (_disposed) return;
        if (_driver != null && !EngineObject.IsNull(_driver)) return;
        var go = new GameObject("DesktopAdNetwork");
        EngineObject.DontDestroyOnLoad(go);
        _driver = go.AddComponent<DesktopAdDriver>();
        _driver.network = this;
    }

    public void Dispose()
    {
        // the world is going: an advertisement taken away now must not start new loads or reach listeners
        _disposed = true;
        InterstitialLoaded = InterstitialLoadFailed = InterstitialDisplayFailed = InterstitialHidden = null;
        RewardedLoaded = RewardedLoadFailed = RewardedDisplayFailed = RewardedHidden = RewardReceived = null;
        if (_driver != null && !EngineObject.IsNull(_driver)) EngineObject.Destroy(_driver.gameObject);
        if (IsShowing) EngineObject.Destroy(_overlay!.gameObject);
        _driver = null;
        _overlay = null;
    }
}

/// <summary>Gives the desktop ad network its frames.</summary>
public sealed class DesktopAdDriver : MonoBehaviour
{
    public DesktopAdNetwork? network;

    protected override void Update() => network?.Tick();
}
