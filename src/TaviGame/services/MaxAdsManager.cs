/*
 * Decides when advertisements show and keeps the next ones loading. The MaxAdsManager constructor
 * restores the stored percentages, fetches new ones and then starts the network; once that reports
 * it is initialised, the event handlers are attached and the first loads requested. From then on
 * an advertisement that was hidden or could not be displayed leads to another load at once, while
 * a failed load is retried after a wait run as a routine on the owner. RemoteData carries the
 * percentages between the remote settings, the preferences and the draw in RequestInterstitial.
 */
using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The numbers are a contract: PluginManager casts a plain int position to this type, so
/// renumbering changes which percentage a caller gets.
/// </summary>
public enum AdsPosition { GameStart = 0, GameMiddle = 1, GameEnd = 2 }

/// <summary>The remote advertising settings: interstitial percentages per position, and three values kept only.</summary>
public sealed class RemoteData
{
    /// <summary>
    /// Names of the values in the player's preferences; after a rename FromPrefs no longer finds
    /// the stored value and uses its default.
    /// </summary>
    public const string KeyBanner = "remote_data_banner", KeyStart = "remote_data_start", KeyMiddle = "remote_data_middle",
        KeyEnd = "remote_data_end", KeyCbi = "remote_data_cbi", KeyCbr = "remote_data_cbr";

    public int banner, start, middle, end, cbi, cbr;

    /// <summary>The last received values, or the defaults for a player who never received any.</summary>
    public static RemoteData FromPrefs() => new()
    {
        banner = PlayerPrefs.GetInt(KeyBanner, 0),
        start = PlayerPrefs.GetInt(KeyStart, 0),
        middle = PlayerPrefs.GetInt(KeyMiddle, 100),
        end = PlayerPrefs.GetInt(KeyEnd, 100),
        cbi = PlayerPrefs.GetInt(KeyCbi, 0),
        cbr = PlayerPrefs.GetInt(KeyCbr, 0),
    };

    public void Save()
    {
        PlayerPrefs.SetInt(KeyStart, start);
        PlayerPrefs.SetInt(KeyMiddle, middle);
        PlayerPrefs.SetInt(KeyEnd, end);
        PlayerPrefs.SetInt(KeyBanner, banner);
        PlayerPrefs.SetInt(KeyCbi, cbi);
        PlayerPrefs.SetInt(KeyCbr, cbr);
    }

    /// <summary>
    /// The last arm takes GameEnd and also any number outside the enum, so a cast position of 7
    /// uses the end percentage.
    /// </summary>
    public int Percent(AdsPosition position) => position switch
    {
        AdsPosition.GameStart => start,
        AdsPosition.GameMiddle => middle,
        _ => end,
    };
}

/// <summary>
/// Drives the ad network: keeps one interstitial and one rewarded advertisement loaded, decides by the remote
/// percentages whether an interstitial shows, and pays a rewarded advertisement's callback once it was watched.
/// </summary>
public sealed class MaxAdsManager : IDisposable
{
    public const string ShowAdsKey = "DONT_SHOW_ADS";
    public const float RetrySeconds = 3f;

    public bool adsDisable;
    public string androidBannerId = "";
    public string androidInterstitialId = "";
    public string androidRewardedId = "";
    public RemoteData remoteData;
    public Action? rewardVideoCallback;

    /// <summary>The draw of an interstitial request, 0 to 99; tests pin it.</summary>
    public Func<int> drawPercent = () => Rng.Range(0, 100);

    private readonly IAdNetwork _network;
    private readonly IRemoteSettings _remote;
    private readonly Behaviour? _owner;
    private bool _subscribed, _disposed;

    /// <summary>Loads retried after a failure, for tests and the log.</summary>
    public int Retries { get; private set; }

    public MaxAdsManager(PluginManagerConfig? config, Behaviour? owner, IAdNetwork network, IRemoteSettings remote)
    {
        _owner = owner;
        _network = network;
        _remote = remote;
        // Only the presence of the key counts; the value stored under it, 0, is not read.
        if (PlayerPrefs.HasKey(ShowAdsKey)) adsDisable = true;
        remoteData = RemoteData.FromPrefs();
        // Subscribed before the fetch because LocalRemoteSettings raises Completed inside
        // FetchNow; the other way round its values would be missed.
        _remote.Completed += OnRemoteSettings;
        _remote.FetchNow();
        // The unit ids are set before Initialize because OnSdkInitialized loads with them, even if
        // the network calls back at once.
        androidBannerId = config?.androidBannerId ?? "";
        androidInterstitialId = config?.androidInterstitialId ?? "";
        androidRewardedId = config?.androidRewardedId ?? "";
        _network.Initialize(config?.adsKey ?? "", OnSdkInitialized);
    }

    private void OnRemoteSettings()
    {
        if (_disposed) return;
        // A name the settings lack takes the default given here, and Save then replaces the stored
        // value: without "middle", a stored 40 becomes 100.
        remoteData.start = _remote.GetInt("start", 100);
        remoteData.middle = _remote.GetInt("middle", 100);
        remoteData.end = _remote.GetInt("end", 100);
        remoteData.banner = _remote.GetInt("banner", 0);
        remoteData.cbi = _remote.GetInt("cbi", 0);
        remoteData.cbr = _remote.GetInt("cbr", 0);
        remoteData.Save();
    }

    private void OnSdkInitialized()
    {
        if (_disposed || _subscribed) return;
        // Marks the handlers as attached, so a second initialisation answer does not attach them
        // twice and Dispose knows whether to remove them.
        _subscribed = true;
        _network.InterstitialLoadFailed += OnInterstitialLoadFailed;
        _network.InterstitialHidden += OnInterstitialDone;
        _network.InterstitialDisplayFailed += OnInterstitialDone;
        _network.RewardedLoadFailed += OnRewardedLoadFailed;
        _network.RewardedHidden += OnRewardedDone;
        _network.RewardedDisplayFailed += OnRewardedDone;
        _network.RewardReceived += OnRewardReceived;
        _network.LoadInterstitial(androidInterstitialId);
        _network.LoadRewarded(androidRewardedId);
        _network.SetConsent(hasUserConsent: true, isAgeRestrictedUser: false, doNotSell: false);
    }

    /// <summary>Shows an interstitial when the position's percentage beats the draw; true when one was shown.</summary>
    public bool RequestInterstitial(AdsPosition position)
    {
        if (adsDisable) return false;
        int a = drawPercent();
        int p = remoteData.Percent(position);
        // An equal draw passes: at 30 percent a draw of 30 goes on and 31 stops here. At 100 the
        // default draw, 99 at most, cannot stop it.
        if (p < a)
        {
            _network.LoadInterstitial(androidInterstitialId);
            return false;
        }
        bool shown = false;
        if (_network.IsInterstitialReady(androidInterstitialId))
        {
            _network.ShowInterstitial(androidInterstitialId);
            shown = true;
        }
        // Requested whether or not one was shown, so a call that found nothing ready still
        // prepares for a later one.
        _network.LoadInterstitial(androidInterstitialId);
        return shown;
    }

    public bool IsRewardedAdsReady()
    {
        // A negative answer also requests a load, so asking again later may succeed.
        if (_network.IsRewardedReady(androidRewardedId)) return true;
        _network.LoadRewarded(androidRewardedId);
        return false;
    }

    public void ShowRewardAds(Action? callback)
    {
        // Stored before showing, so OnRewardReceived finds it however soon the reward is reported;
        // it replaces a callback still waiting.
        rewardVideoCallback = callback;
        if (_network.IsRewardedReady(androidRewardedId)) _network.ShowRewarded(androidRewardedId);
        _network.LoadRewarded(androidRewardedId);
    }

    public void SetDontShowAds()
    {
        adsDisable = true;
        PlayerPrefs.SetInt(ShowAdsKey, 0);
        // a purchase pays for this: it must hold even if the game stops before the frame ends
        PlayerPrefs.Save();
    }

    private void OnRewardReceived(string unit)
    {
        var cb = rewardVideoCallback;
        // Cleared before the call, so a second report pays nothing and a callback that starts
        // another rewarded advertisement keeps the new callback it sets.
        rewardVideoCallback = null;
        cb?.Invoke();
    }

    private void OnInterstitialLoadFailed(string unit) => Retry(() => _network.LoadInterstitial(androidInterstitialId));
    private void OnRewardedLoadFailed(string unit) => Retry(() => _network.LoadRewarded(androidRewardedId));
    private void OnInterstitialDone(string unit) => _network.LoadInterstitial(androidInterstitialId);
    private void OnRewardedDone(string unit) => _network.LoadRewarded(androidRewardedId);

    private void Retry(Action load)
    {
        // The wait runs on the owner, so without a living, active owner a failed load is not
        // retried from here.
        if (_disposed || _owner == null || EngineObject.IsNull(_owner) || !_owner.isActiveAndEnabled) return;
        _owner.StartRoutine(RetryAfter(load));
    }

    private IEnumerator RetryAfter(Action load)
    {
        yield return Yielders.GetWaitForSecondsRealtime(RetrySeconds);
        // Checked again because the manager may have been disposed during the wait.
        if (_disposed) yield break;
        Retries++;
        load();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _remote.Completed -= OnRemoteSettings;
        // The network handlers exist only after initialisation; an answer arriving later is turned
        // away by the disposed flag.
        if (!_subscribed) return;
        _network.InterstitialLoadFailed -= OnInterstitialLoadFailed;
        _network.InterstitialHidden -= OnInterstitialDone;
        _network.InterstitialDisplayFailed -= OnInterstitialDone;
        _network.RewardedLoadFailed -= OnRewardedLoadFailed;
        _network.RewardedHidden -= OnRewardedDone;
        _network.RewardedDisplayFailed -= OnRewardedDone;
        _network.RewardReceived -= OnRewardReceived;
    }
}
