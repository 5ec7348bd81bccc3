/*
 * Tests the advertising side of the game: when an interstitial may show, where its percentages
 * come from, and when a rewarded video pays. A test steps the world with Frames or Seconds, then
 * looks at the overlay, the profile and the saved state. The first class works with advertisements
 * that load, the second starts with a fill of 0 so that loads fail until a test raises it. Both
 * use the same singletons and PlayerPrefs, so they sit in one xUnit collection and do not run in
 * parallel.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Remote settings known to the test.</summary>
internal sealed class FixedRemoteSettings : IRemoteSettings
{
    public readonly Dictionary<string, int> Values = new();
    /// <summary>
    /// When false, FetchNow raises nothing, so a manager sees a service that gives no reply.
    /// </summary>
    public bool Answer = true;
    public event Action? Completed;
    /// <summary>
    /// Completed fires inside this call, so a manager that subscribes first has its answer before
    /// the call returns.
    /// </summary>
    public void FetchNow() { if (Answer) Completed?.Invoke(); }
    public int GetInt(string name, int defaultValue) => Values.TryGetValue(name, out var v) ? v : defaultValue;
}

[Collection("World")]
public class ServicesAdsTests : ServicesWorldTest
{
    /// <summary>
    /// The end percentage is set before construction because the manager takes up the answer while
    /// it is built. The two frames let its first interstitial load.
    /// </summary>
    private MaxAdsManager Manager(int end, int draw, FixedRemoteSettings? remote = null)
    {
        remote ??= new FixedRemoteSettings();
        remote.Values["end"] = end;
        var m = new MaxAdsManager(TaviGameData.Instance!.pluginManagerConfig, Plugins, Ads, remote) { drawPercent = () => draw };
        Frames(2);
        return m;
    }

    /// <summary>
    /// The rule is percentage &gt;= draw: with 50, a draw of 50 shows and 51 does not. A percentage
    /// of 0 still shows on a draw of 0.
    /// </summary>
    [Theory]
    [InlineData(100, 0, true)]
    [InlineData(100, 99, true)]
    [InlineData(0, 0, true)]   // one time in a hundred
    [InlineData(0, 99, false)]
    [InlineData(50, 50, true)]
    [InlineData(50, 51, false)]
    public void Interstitial_shows_when_the_percentage_is_not_below_the_draw(int end, int draw, bool shows)
    {
        var m = Manager(end, draw);
        Assert.True(Ads.IsInterstitialReady(m.androidInterstitialId));
        Assert.Equal(shows, m.RequestInterstitial(AdsPosition.GameEnd));
        Assert.Equal(shows, Ads.IsShowing);
        m.Dispose();
    }

    [Fact]
    public void After_a_purchase_no_interstitial_shows_again_also_after_a_restart()
    {
        var m = Manager(100, 0);
        Plugins.SetDontShowAds();
        Assert.False(AdsManager.RequestInterstitial(AdsPosition.GameEnd));
        Restart();
        // A draw of 0 passes at any percentage from 0 up, so the refusal below must come from the
        // stored purchase.
        AdsManager.drawPercent = () => 0;
        Assert.True(AdsManager.adsDisable);
        Assert.False(AdsManager.RequestInterstitial(AdsPosition.GameMiddle));
        Assert.False(Ads.IsShowing);
        // rewarded advertisements stay
        Assert.True(Plugins.IsRewardedAdsReady());
        m.Dispose();
    }

    [Fact]
    public void Remote_settings_are_saved_and_used_until_the_next_answer()
    {
        var remote = new FixedRemoteSettings { Values = { ["start"] = 7, ["middle"] = 8, ["banner"] = 3 } };
        var m = Manager(9, 0, remote);
        Assert.Equal((3, 7, 8, 9, 0, 0), (m.remoteData.banner, m.remoteData.start, m.remoteData.middle, m.remoteData.end, m.remoteData.cbi, m.remoteData.cbr));
        Assert.Equal(8, PlayerPrefs.GetInt(RemoteData.KeyMiddle));
        // a service that never answers: the saved values stand
        var silent = new MaxAdsManager(null, Plugins, Ads, new FixedRemoteSettings { Answer = false });
        // This service holds no values and does not answer, so the 8 can come from PlayerPrefs
        // alone.
        Assert.Equal(8, silent.remoteData.middle);
        PlayerPrefs.DeleteAll();
        var fresh = new MaxAdsManager(null, Plugins, Ads, new FixedRemoteSettings { Answer = false });
        Assert.Equal((0, 0, 100, 100, 0, 0), (fresh.remoteData.banner, fresh.remoteData.start, fresh.remoteData.middle, fresh.remoteData.end, fresh.remoteData.cbi, fresh.remoteData.cbr));
        // an answer without a value gives 100 for the three percentages
        var empty = new MaxAdsManager(null, Plugins, Ads, new FixedRemoteSettings());
        // start tells the cases apart: 100 after an empty answer, 0 when no answer came.
        Assert.Equal((100, 100, 100), (empty.remoteData.start, empty.remoteData.middle, empty.remoteData.end));
        foreach (var x in new[] { m, silent, fresh, empty }) x.Dispose();
    }

    [Fact]
    public void Shipped_remote_settings_keep_interstitials_rare_and_the_data_folder_file_overrides_them()
    {
        var local = new LocalRemoteSettings();
        local.FetchNow();
        // A missing name would give -1, so a 0 here is a stored value and not the fallback.
        Assert.Equal(0, local.GetInt("start", -1));
        Assert.Equal(10, local.GetInt("middle", -1));
        Assert.Equal(0, local.GetInt("end", -1));
        // The comment and the trailing comma are not strict JSON, yet middle must still be read as
        // 40.
        File.WriteAllText(LocalRemoteSettings.OverridePath, "{ \"middle\": 40, \"end\": \"lots\", // a comment\n }");
        local.FetchNow();
        Assert.Equal(40, local.GetInt("middle", -1));
        Assert.Equal(0, local.GetInt("end", -1)); // not a number: the shipped value stays
        // A broken file also drops the earlier override: middle returns from 40 to the shipped 10.
        File.WriteAllText(LocalRemoteSettings.OverridePath, "{ not json");
        local.FetchNow();
        Assert.Equal(10, local.GetInt("middle", -1));
    }

    [Fact]
    public void Rewarded_pays_once_when_watched_to_the_end_and_nothing_when_closed_early()
    {
        int paid = 0;
        Assert.True(Plugins.IsRewardedAdsReady());
        Plugins.ShowRewardAds(() => paid++);
        var ad = Ads.Overlay!;
        Assert.True(ad.CanClose);
        Seconds(0.4f);
        ad.Skip();
        Frames(2);
        Assert.Equal(0, paid);
        Assert.False(Ads.IsShowing);

        Assert.True(Plugins.IsRewardedAdsReady());
        Plugins.ShowRewardAds(() => paid++);
        ad = Ads.Overlay!;
        // The reward depends on watch time, not on closing: after 1.2 seconds it is paid while the
        // overlay is still open, whereas 0.4 seconds earned nothing.
        Seconds(1.2f);
        Assert.True(ad.RewardEarned);
        Assert.Equal(1, paid);
        ad.Skip();
        ad.Skip();
        Seconds(2f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void Interstitial_can_be_closed_only_after_its_wait()
    {
        AdsManager.drawPercent = () => 0;
        Assert.True(AdsManager.RequestInterstitial(AdsPosition.GameMiddle));
        var ad = Ads.Overlay!;
        // Too early, so this call is ignored; the same call after 1.1 seconds closes the overlay.
        ad.Skip();
        Assert.True(Ads.IsShowing);
        Seconds(1.1f);
        ad.Skip();
        Frames(1);
        Assert.False(Ads.IsShowing);
        // the next one is loading at once
        Frames(2);
        Assert.True(Ads.IsInterstitialReady(AdsManager.androidInterstitialId));
    }

    /// <summary>
    /// Follows the path from the victory screen through the video and back home. The stage is worth
    /// 100 coins here, so doubling pays 2 * 100, and the video adds one ad point.
    /// </summary>
    [Fact]
    public void The_victory_screens_double_reward_pays_twice_the_stage_and_an_ad_point_after_a_watched_video()
    {
        var config = VexloreGameData.Instance!;
        config.currentGameMode = GameMode.MainMission;
        config.currentStageId = "1001";
        int coins = Player.Coins, ads = Player.Ads;
        var win = Open<WinView>(new WinViewContext());
        var button = win.buttonDouble!;
        Assert.NotNull(button.gameObject.GetComponent<ButtonWatchAds>());
        button.onClick.Invoke();
        Seconds(0.5f);
        Ads.Overlay!.Skip();
        Frames(2);
        Assert.Equal((coins, ads), (Player.Coins, Player.Ads));
        button.onClick.Invoke();
        Seconds(1.2f);
        // Read from the saved profile while the video is open, so the payment does not wait for
        // the player to close it.
        Assert.Equal((coins + 2 * 100, ads + 1), (Saved().Coins, Saved().Ads));
        // the battle waits behind the advertisement: the player closes it onto the doubled victory
        Assert.NotEqual("HomeScene", SMSceneManager.Instance.CurrentScene);
        var ad = Ads.Overlay!;
        Assert.True(ad.RewardEarned);
        // the game under the video's full-screen picture is not drawn meanwhile
        var game = win.transform.root.gameObject.GetComponent<Canvas>()!;
        Assert.False(game.enabled);
        ad.Skip();
        Frames(2);
        Assert.True(game.enabled);
        Assert.False(Ads.IsShowing);
        Assert.Same(win, ViewOf(WinViewContext.ViewPath));
        Assert.Equal("+200", win.goldText!.text);
        Assert.False(button.gameObject.activeSelf);
        Assert.NotEqual("HomeScene", SMSceneManager.Instance.CurrentScene);
        Press(win, "BG/BG/BG/MainMissionPanel/Button_quit");
        Press(win, WinView.ClosePath);
        Assert.Equal("HomeScene", SMSceneManager.Instance.CurrentScene);
        // Leaving the screen must not pay again.
        Assert.Equal((coins + 2 * 100, ads + 1), (Player.Coins, Player.Ads));
    }

    private static WinView? ViewOf(string path) =>
        UIManager.Instance.UIDict.TryGetValue(path, out var go) && go != null ? go.GetComponent<WinView>() : null;

    [Fact]
    public void The_battle_asks_for_its_interstitial_through_the_services()
    {
        AdsManager.drawPercent = () => 0;
        // Saved and live settings both get 100, so the request shows whichever of them is used.
        PlayerPrefs.SetInt(RemoteData.KeyMiddle, 100);
        AdsManager.remoteData.middle = 100;
        FightSceneAds.RequestInterstitial(FightSceneAds.GameMiddle);
        Assert.True(Ads.IsShowing);
    }
}

[Collection("World")]
public class ServicesAdsUnfilledTests : ServicesWorldTest
{
    public ServicesAdsUnfilledTests() : base(fill: 0f) { }

    private AdsButton Button()
    {
        var b = UIBuilder.CreateButton("Watch", UIManager.Instance.canvas!, Vector2.zero, new Vector2(300, 100), "", Color.white);
        ButtonWatchAds.AddNotice(b.transform);
        var ads = b.gameObject.AddComponent<AdsButton>();
        return ads;
    }

    [Fact]
    public void Failed_loads_are_retried_after_three_seconds()
    {
        int retries = AdsManager.Retries;
        Seconds(2.5f);
        Assert.Equal(retries, AdsManager.Retries);
        // 2.5 seconds stay under the delay and 3.5 in total pass it.
        Seconds(1f);
        Assert.True(AdsManager.Retries >= retries + 2); // the interstitial and the rewarded one
    }

    [Fact]
    public void Tapping_twice_while_waiting_starts_one_routine_which_shows_the_ad_once_one_loads()
    {
        int paid = 0;
        var ads = Button();
        ads.Init(() => paid++);
        ads.button!.onClick.Invoke();
        // This tap falls into a running wait, so WaitsStarted stays 1 and the reward is paid once.
        ads.button.onClick.Invoke();
        Assert.Equal(1, ads.WaitsStarted);
        Assert.True(ads.IsWaiting);
        Assert.Equal("ads loading 0", ads.notice!.text);
        Seconds(2f);
        Assert.Equal("ads loading 2", ads.notice.text);
        Assert.True(ads.notice.gameObject.activeSelf);

        Ads.Settings.fill = 1f;
        // Longer than the three-second delay, so a retry falls within it wherever the delay stood.
        Seconds(3.5f); // the next retry fills
        Assert.True(Ads.IsShowing);
        Assert.False(ads.IsWaiting);
        Assert.False(ads.notice.gameObject.activeSelf);
        Seconds(1.5f);
        Assert.Equal(1, paid);
    }

    [Fact]
    public void A_button_put_away_while_waiting_forgets_its_wait()
    {
        var ads = Button();
        ads.Init(() => { });
        ads.OnClick();
        Seconds(1.2f);
        ads.gameObject.SetActive(false);
        // No frame is stepped first: deactivation itself must end the wait and reset the counter.
        Assert.False(ads.IsWaiting);
        Assert.Equal(0, ads.counter);
        Assert.False(ads.notice!.gameObject.activeSelf);
    }
}
