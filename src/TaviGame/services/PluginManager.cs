using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Front of the advertising and game services. The framework attaches it; screens call it through <see cref="Instance"/>
/// and must cope with it being absent (a test world without a framework).
/// </summary>
public class PluginManager : MonoBehaviour
{
    public static PluginManager? Instance { get; private set; }

    public MaxAdsManager? maxAdsManager;

    /// <summary>The leaderboard entry this run writes to: one per framework, so a run's growing best stays one line.</summary>
    public string RunId { get; } = Guid.NewGuid().ToString("N");

    static PluginManager() { GameLoop.WorldReset += () => Instance = null; }

    private static readonly Action<int> InterstitialHook = position => Instance?.RequestInterstitial(position);
    private static readonly Action<int> SubmitScoreHook = score => Instance?.SubmitScore(score);
    private static readonly Action<GameObject, string, Action> WatchAdsBinder = ButtonWatchAds.Bind;
    // made with the class (at a battle's load), not at the run's first best
    private static readonly Action<bool> ScoreReported = ok => Debugx.Log(ok ? "Update Score Success" : "Update Score Fail");

    private static PluginManagerConfig? Config => TaviGameData.Instance?.pluginManagerConfig;

    protected override void Awake()
    {
        Instance = this;
        // the battle and the result views reach the services through these hooks; a hook someone else set (a test) stays
        FightSceneAds.InterstitialHook ??= InterstitialHook;
        FightSceneAds.SubmitScoreHook ??= SubmitScoreHook;
        ResultBridge.WatchAdsBinder ??= WatchAdsBinder;
        // a grant a crash cut short is finished before anything can pay again
        GrantJournal.Recover();
    }

    protected override void Start()
    {
        maxAdsManager = new MaxAdsManager(Config, this, PlatformServices.Ads, PlatformServices.Remote);
        PlatformServices.Games.Authenticate(ok => Debugx.Log(ok ? "You've successfully logged in" : "Login failed for some reason"));
    }

    protected override void OnDestroy()
    {
        maxAdsManager?.Dispose();
        maxAdsManager = null;
        if (Instance == this) Instance = null;
    }

    public virtual void RequestInterstitial(int position) => RequestInterstitial((AdsPosition)position);

    public virtual void RequestInterstitial(AdsPosition position) => maxAdsManager?.RequestInterstitial(position);

    public virtual void ShowRewardAds(Action? callback) => maxAdsManager?.ShowRewardAds(callback);

    public virtual bool IsRewardedAdsReady() => maxAdsManager?.IsRewardedAdsReady() ?? false;

    /// <summary>Interstitials off for good (after any purchase); rewarded advertisements stay.</summary>
    public virtual void SetDontShowAds()
    {
        if (maxAdsManager != null) maxAdsManager.SetDontShowAds();
        else SetDontShowAdsStored();
    }

    /// <summary>The switch without a live manager: the next one reads it when it starts.</summary>
    public static void SetDontShowAdsStored()
    {
        PlayerPrefs.SetInt(MaxAdsManager.ShowAdsKey, 0);
        PlayerPrefs.Save();
    }

    /// <summary>Switches interstitials off through the live front, or in the preferences when there is none.</summary>
    public static void DontShowAds()
    {
        var p = Instance;
        if (p != null && p.IsAlive) p.SetDontShowAds();
        else SetDontShowAdsStored();
    }

    public virtual void ShowBanner(bool top) { }

    public virtual void HideBanner() { }

    public virtual void ShowLeaderBoard()
    {
        var games = PlatformServices.Games;
        if (!games.IsSupported || !games.IsAuthenticated) return;
        games.ShowLeaderboard(Config?.androidLeaderBoardKey ?? "");
    }

    public virtual void SubmitScore(int score)
    {
        var games = PlatformServices.Games;
        if (!games.IsSupported || !games.IsAuthenticated) return;
        if (games is LocalGameServices local) local.CurrentRun = RunId;
        games.ReportScore(score, Config?.androidLeaderBoardKey ?? "", ScoreReported);
    }

    public virtual void BuyProduct(string productId)
    {
        var iap = TaviIAPManager.Instance;
        if (iap != null && iap.IsAlive) iap.BuyProduct(productId);
        else Debugx.LogWarning("BuyProductID FAIL. Not initialized.");
    }

    public virtual void LogEvent(string category, string action, string label, long value) { }
}
