/*
 * Builds small scenes that open one shop or service screen each, chosen by a Show value. A scene
 * method calls Build, which lays out the backdrop, the view canvas, the driver and a reopen
 * button. The driver's Start creates the game framework and waits for its load event; after a
 * successful load the UI manager is set up and Open shows the chosen screen. The reopen button
 * calls the same Open, and the advert and store cases go on in routines that poll until the
 * service is ready.
 */
using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Development scenes: one shop or service screen over the home backdrop, for checking layouts in every language.
/// They read the player's data as it is and change nothing in it.
/// </summary>
public sealed class ShopTestDriver : MonoBehaviour
{
    public enum Show { Signin, Shop, FirstBuy, MonsterPack, FreeCoins, Advert, Interstitial, Store, Leaderboard }

    /// <summary>
    /// Set by Build right after the component is added, and read only in Open.
    /// </summary>
    public Show show;

    protected override void Start()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        if (fw != null) fw.loadEvent = OnLoaded;
    }

    /// <summary>
    /// The UI manager must be set up before Open pushes a context, and the notification goes out
    /// only after that. Any result other than SUCCESS opens nothing.
    /// </summary>
    private void OnLoaded(LoadEvenetType result)
    {
        if (result != LoadEvenetType.SUCCESS) return;
        UIManager.Instance.Init();
        Open();
        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
    }

    /// <summary>Opens the screen (again, from the backdrop's button once it was closed).</summary>
    public void Open()
    {
        // Ignores the call while a screen or platform overlay is up, so repeated presses of the
        // reopen button do not stack copies of the same screen.
        if (ContextManager.Instance.PeekOrNull() != null || PlatformOverlay.AnyOpen) return;
        switch (show)
        {
            case Show.Signin: ContextManager.Instance.Push(new SignContext()); break;
            case Show.Shop: ContextManager.Instance.Push(new BuyCoinContext()); break;
            case Show.FirstBuy: ContextManager.Instance.Push(new FirstPurchaseContext()); break;
            case Show.MonsterPack: ContextManager.Instance.Push(new MonsterCompactContext()); break;
            case Show.FreeCoins: ContextManager.Instance.Push(new AdsRewardViewContext()); break;
            case Show.Store: ContextManager.Instance.Push(new BuyCoinContext()); StartRoutine(WhenStoreAnswers()); break;
            // Both advert kinds share one routine; the argument is true for Advert and false for
            // Interstitial.
            case Show.Advert: case Show.Interstitial: StartRoutine(PlayAdvert(show == Show.Advert)); break;
            case Show.Leaderboard: Leaderboard(); break;
        }
    }

    /// <summary>
    /// Checks once per frame and reads Instance anew each time, since the manager may appear after
    /// the scene has started. The purchase is requested only once the store reports itself
    /// initialised.
    /// </summary>
    private static IEnumerator WhenStoreAnswers()
    {
        while (TaviIAPManager.Instance == null || !TaviIAPManager.Instance.IsInitialized()) yield return null;
        TaviIAPManager.Instance.BuyProduct("9002");
    }

    private static IEnumerator PlayAdvert(bool rewarded)
    {
        ContextManager.Instance.Push(new AdsRewardViewContext());
        var ads = PlatformServices.Ads;
        var plugins = PluginManager.Instance;
        var config = TaviGameData.Instance?.pluginManagerConfig;
        // The plugin manager is fetched again after each frame, because it or its adverts manager
        // may not exist yet when the routine starts.
        while (plugins == null || plugins.maxAdsManager == null) { yield return null; plugins = PluginManager.Instance; }
        if (rewarded)
        {
            while (!plugins.IsRewardedAdsReady()) yield return null;
            // shown for its look only: the reward of this screen pays nothing
            plugins.ShowRewardAds(null);
        }
        else
        {
            while (!ads.IsInterstitialReady(config?.androidInterstitialId ?? "")) yield return null;
            ads.ShowInterstitial(config?.androidInterstitialId ?? "");
        }
    }

    // sample lines shown without touching the leaderboard file
    private static void Leaderboard()
    {
        // Only the local game service offers a player name here; with another one, or without a
        // name, "Player" is used.
        var name = (PlatformServices.Games as LocalGameServices)?.PlayerName ?? "Player";
        var now = DateTime.UtcNow;
        var lines = new List<LeaderboardEntry>();
        int[] scores = { 214, 187, 153, 121, 96, 74, 58, 33 };
        // Scores run from high to low and dates go back three days per line, starting yesterday: i
        // = 0 gives 1 day ago, i = 1 gives 4, i = 7 gives 22.
        for (int i = 0; i < scores.Length; i++)
            lines.Add(new LeaderboardEntry { player = name, score = scores[i], date = now.AddDays(-i * 3 - 1).ToString("yyyy-MM-ddTHH:mm:ssZ", System.Globalization.CultureInfo.InvariantCulture) });
        LeaderboardOverlay.OpenWith(lines, name);
    }

    /// <summary>
    /// A new scene needs three things: a Show value, a case for it in Open and a method here that
    /// passes it to Build.
    /// </summary>
    [GameScene("ShopTestSignin")] private static void BuildSignin() => Build(Show.Signin);
    [GameScene("ShopTestShop")] private static void BuildShop() => Build(Show.Shop);
    [GameScene("ShopTestFirstBuy")] private static void BuildFirstBuy() => Build(Show.FirstBuy);
    [GameScene("ShopTestMonsterPack")] private static void BuildMonsterPack() => Build(Show.MonsterPack);
    [GameScene("ShopTestFreeCoins")] private static void BuildFreeCoins() => Build(Show.FreeCoins);
    [GameScene("ShopTestAdvert")] private static void BuildAdvert() => Build(Show.Advert);
    [GameScene("ShopTestInterstitial")] private static void BuildInterstitial() => Build(Show.Interstitial);
    [GameScene("ShopTestStore")] private static void BuildStore() => Build(Show.Store);
    [GameScene("ShopTestLeaderboard")] private static void BuildLeaderboard() => Build(Show.Leaderboard);

    private static void Build(Show show)
    {
        var backdrop = MenuScreen.Create("Backdrop", 3);
        var views = UIBuilder.CreateCanvas("UIRoot", RenderMode.ScreenSpaceOverlay, 1);
        // Tagged during the build, so the canvas already carries the UI root tag when OnLoaded
        // initialises the UI manager.
        views.gameObject.tag = UIManager.UIRootTag;
        var driver = new GameObject("ShopTestDriver").AddComponent<ShopTestDriver>();
        driver.show = show;
        // the hub's way back in, for scripts that close the screen and open it again
        var again = ShopUi.IconBtn("Reopen", backdrop, new Vector2(0, -420), new Vector2(420, 120), "Button_Blue", ShopUi.Blue, "Icon_Play", "Open again", 40);
        again.onClick.AddListener(driver.Open);
    }
}
