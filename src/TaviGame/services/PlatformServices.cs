using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The platform services the game talks to: an ad network, a remote-settings service, a game-services client and a
/// store. The desktop build fills them with its own stand-ins; a phone build (or a test) puts other implementations
/// here before the framework starts, and no game code changes.
/// </summary>
public static class PlatformServices
{
    private static IAdNetwork? _ads;
    private static IRemoteSettings? _remote;
    private static IGameServices? _games;
    private static IStoreService? _store;

    static PlatformServices() { GameLoop.WorldReset += Reset; }

    public static IAdNetwork Ads { get => _ads ??= new DesktopAdNetwork(); set => _ads = value; }
    public static IRemoteSettings Remote { get => _remote ??= new LocalRemoteSettings(); set => _remote = value; }
    public static IGameServices Games { get => _games ??= new LocalGameServices(); set => _games = value; }
    public static IStoreService Store { get => _store ??= new OfflineStore(); set => _store = value; }

    /// <summary>The desktop ad network when that is the one in use (its settings are tuned in tests).</summary>
    public static DesktopAdNetwork? DesktopAds => Ads as DesktopAdNetwork;

    /// <summary>The offline store when that is the one in use.</summary>
    public static OfflineStore? OfflineStore => Store as OfflineStore;

    private static void Reset()
    {
        (_ads as IDisposable)?.Dispose();
        (_store as IDisposable)?.Dispose();
        _ads = null;
        _remote = null;
        _games = null;
        _store = null;
    }
}

/// <summary>An ad network with one interstitial and one rewarded unit. Callbacks arrive on the main thread.</summary>
public interface IAdNetwork
{
    void Initialize(string sdkKey, Action onInitialized);
    bool IsInitialized { get; }
    void SetConsent(bool hasUserConsent, bool isAgeRestrictedUser, bool doNotSell);

    void LoadInterstitial(string unitId);
    bool IsInterstitialReady(string unitId);
    void ShowInterstitial(string unitId);

    void LoadRewarded(string unitId);
    bool IsRewardedReady(string unitId);
    void ShowRewarded(string unitId);

    /// <summary>True while a full-screen advertisement covers the game.</summary>
    bool IsShowing { get; }

    event Action<string>? InterstitialLoaded;
    event Action<string>? InterstitialLoadFailed;
    event Action<string>? InterstitialDisplayFailed;
    event Action<string>? InterstitialHidden;
    event Action<string>? RewardedLoaded;
    event Action<string>? RewardedLoadFailed;
    event Action<string>? RewardedDisplayFailed;
    event Action<string>? RewardedHidden;
    /// <summary>The player watched a rewarded advertisement to its end.</summary>
    event Action<string>? RewardReceived;
}

/// <summary>Integer settings by name, fetched from somewhere else than the shipped game.</summary>
public interface IRemoteSettings
{
    /// <summary>Raised when a fetch has finished (also when it found nothing new).</summary>
    event Action? Completed;
    void FetchNow();
    /// <summary>The value of <paramref name="name"/>, or <paramref name="defaultValue"/> when it has none.</summary>
    int GetInt(string name, int defaultValue);
}

/// <summary>Player sign-in and leaderboards.</summary>
public interface IGameServices
{
    bool IsSupported { get; }
    bool IsAuthenticated { get; }
    string PlayerName { get; }
    void Authenticate(Action<bool> done);
    void ReportScore(long score, string leaderboardId, Action<bool> done);
    void ShowLeaderboard(string leaderboardId);
}

/// <summary>A product the game offers to the store.</summary>
public sealed class StoreProductDefinition
{
    public string StoreId = "";
    /// <summary>The name the game gives it; a real store answers with its own title.</summary>
    public string Title = "";
    public decimal Price;
    public string PriceText = "";
    /// <summary>Resource path of a picture for stores that show one.</summary>
    public string IconPath = "";
}

/// <summary>A product as the store knows it once it has answered.</summary>
public sealed class StoreProduct
{
    public string StoreId = "";
    public string Title = "";
    public decimal LocalizedPrice;
    public string LocalizedPriceString = "";
    public bool AvailableToPurchase = true;
    public string IconPath = "";
}

/// <summary>What the game hears from the store.</summary>
public interface IStoreListener
{
    void OnInitialized(IReadOnlyList<StoreProduct> products);
    void OnInitializeFailed(string reason);
    /// <summary>A paid purchase; return true once the game has credited it (the store then forgets it).</summary>
    bool ProcessPurchase(StoreProduct product, string transactionId);
    void OnPurchaseFailed(StoreProduct? product, string reason);
}

/// <summary>An in-app purchase service of consumable products.</summary>
public interface IStoreService
{
    string PlatformName { get; }
    bool SupportsRestore { get; }
    void Initialize(IReadOnlyList<StoreProductDefinition> products, IStoreListener listener);
    StoreProduct? GetProduct(string storeId);
    void Purchase(string storeId);
    void RestoreTransactions(Action<bool> done);
}
