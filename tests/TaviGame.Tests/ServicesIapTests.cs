/*
 * Tests what happens when the player pays: with money through the store dialog, with coins or ad
 * points on a pay button, or by watching a video. A purchase result travels as an iap_event with a
 * success flag and a product id. Coin packs are credited even with no shop open, while the starter
 * offer and the monster pack are credited by their own view. Grants paid through GrantJournal are
 * kept in a file, so that a stop half way neither loses nor repeats them. The classes share the
 * world's singletons and saved state, so they sit in one xUnit collection.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class ServicesIapTests : ServicesWorldTest
{
    private static GameData Data => GameData.Instance!;

    /// <summary>
    /// Collects results from the moment of the call, so call it before the purchase. The returned
    /// list keeps filling as events arrive.
    /// </summary>
    private static List<IapEventArgs> Results()
    {
        var list = new List<IapEventArgs>();
        TaviEventManager.Instance.AddListener(TaviEventKey.iap_event, (_, a) => list.Add((IapEventArgs)a!));
        return list;
    }

    [Fact]
    public void Buying_the_second_pack_through_the_store_dialog_adds_its_coins_once_and_closes_the_shop()
    {
        Stack.Push(new HomeSceneMainMenuContext());
        var shop = Open<BuyCoinView>(new BuyCoinContext());
        int coins = Player.Coins;
        Press(shop, "Items/Mask/ItemPanel/Box_2/Pay");
        var dialog = Store.Dialog!;
        Assert.Equal("$1.99", dialog.Product.LocalizedPriceString);
        Assert.Equal(ShopUi.Format("Shop.CoinPackName", "", "2200"), dialog.Product.Title);
        Press(shop, "Items/Mask/ItemPanel/Box_2/Pay"); // a second purchase while the first is open is refused
        Assert.Same(dialog, Store.Dialog);
        dialog.ConfirmButton!.onClick.Invoke();
        // A second click on confirm must not credit again: the total stays at coins + 2200, not
        // coins + 4400.
        dialog.ConfirmButton.onClick.Invoke();
        Assert.Equal(coins + 2200, Player.Coins);
        Assert.Equal(coins + 2200, Saved().Coins);
        Assert.IsType<HomeSceneMainMenuContext>(Stack.PeekOrNull());
        Assert.True(PlayerPrefs.HasKey(MaxAdsManager.ShowAdsKey));
        Assert.True(AdsManager.adsDisable);
    }

    [Fact]
    public void A_pack_is_credited_once_after_the_framework_was_made_again()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!; // every home entry does this
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Frames(2);
        int coins = Player.Coins;
        // Posted straight, without the store. If the rebuilt framework left two listeners behind,
        // this would add 2000 coins instead of 1000.
        TaviEventManager.Instance.PostNotification(TaviEventKey.iap_event, null, new IapEventArgs(true, "9001"));
        Assert.Equal(coins + 1000, Player.Coins);
    }

    /// <summary>
    /// Both ways out must end alike: no dialog, a single failed result and an unchanged profile.
    /// The shop stays open, unlike after a successful purchase.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the cancel button
    [InlineData(false)] // the back key
    public void A_cancelled_purchase_changes_nothing(bool cancelButton)
    {
        var shop = Open<BuyCoinView>(new BuyCoinContext());
        var results = Results();
        int coins = Player.Coins;
        var owned = string.Join(",", Player.AlreadyOwnedMonster);
        Press(shop, "Items/Mask/ItemPanel/Box_1/Pay");
        var dialog = Store.Dialog!;
        if (cancelButton) dialog.CancelButton!.onClick.Invoke();
        else { Input.PressOnce(KeyCode.Escape); Frames(2); }
        Frames(1);
        Assert.Null(Store.Dialog);
        Assert.False(Assert.Single(results).Success);
        Assert.Equal(coins, Player.Coins);
        Assert.Equal(owned, string.Join(",", Player.AlreadyOwnedMonster));
        Assert.False(PlayerPrefs.HasKey(MaxAdsManager.ShowAdsKey));
        Assert.IsType<BuyCoinContext>(Stack.PeekOrNull());
    }

    [Fact]
    public void The_back_key_closes_a_platform_screen_and_leaves_the_views_under_it()
    {
        Stack.Push(new HomeSceneMainMenuContext());
        Open<BuyCoinView>(new BuyCoinContext());
        PlatformServices.Games.Authenticate(_ => { });
        Plugins.ShowLeaderBoard();
        Assert.True(PlatformOverlay.AnyOpen);
        // One press closes one layer: the platform screen takes the key and the shop below stays.
        // The next press, made directly through BackKey, then closes the shop.
        Input.PressOnce(KeyCode.Escape);
        Frames(2);
        Assert.False(PlatformOverlay.AnyOpen);
        Assert.IsType<BuyCoinContext>(Stack.PeekOrNull());
        Assert.Equal(BackKey.Outcome.ClosedView, BackKey.Press());
    }

    [Fact]
    public void The_starter_offer_is_credited_by_its_own_view_and_switches_ads_off_the_first_time_only()
    {
        int coins = Player.Coins;
        // No offer view is open yet, so this successful result must leave the coins alone.
        TaviEventManager.Instance.PostNotification(TaviEventKey.iap_event, null, new IapEventArgs(true, "9999"));
        Assert.Equal(coins, Player.Coins); // the coin-pack results do not know this product

        var offer = Open<FirstPurchase>(new FirstPurchaseContext());
        Assert.Equal("$1.99", offer.costText!.text);
        Assert.Equal("x3000", offer.goldText!.text);
        Press(offer, "BG/Button");
        Store.Dialog!.Confirm();
        Assert.Equal(coins + 3000, Player.Coins);
        Assert.Contains("112", Player.AlreadyOwnedMonster);
        Assert.Equal("1", PlayerPrefs.GetString(FirstPurchase.KeyFirstPurchaseOver));
        Assert.True(PlayerPrefs.HasKey(MaxAdsManager.ShowAdsKey));
        Assert.Null(Stack.PeekOrNull());

        // Removing the key makes a second switch-off visible. The repeat pays again, 3000 more
        // coins and a second 112, but leaves the key unset because the first purchase is already
        // marked.
        PlayerPrefs.DeleteKey(MaxAdsManager.ShowAdsKey);
        offer = Open<FirstPurchase>(new FirstPurchaseContext());
        offer.Success(null, new IapEventArgs(true, "9999"));
        Assert.Equal(coins + 6000, Player.Coins);
        Assert.Equal(2, Player.AlreadyOwnedMonster.Count(m => m == "112"));
        Assert.False(PlayerPrefs.HasKey(MaxAdsManager.ShowAdsKey));
    }

    /// <summary>
    /// The offer closes on failure too, but the first-purchase mark stays unset, so a later success
    /// still counts as the first.
    /// </summary>
    [Fact]
    public void A_failed_starter_purchase_grants_nothing_but_closes_the_offer()
    {
        int coins = Player.Coins;
        var offer = Open<FirstPurchase>(new FirstPurchaseContext());
        Press(offer, "BG/Button");
        Store.Dialog!.Cancel();
        Assert.Equal(coins, Player.Coins);
        Assert.False(PlayerPrefs.HasKey(FirstPurchase.KeyFirstPurchaseOver));
        Assert.Null(Stack.PeekOrNull());
    }

    [Fact]
    public void The_monster_pack_adds_six_monsters_from_its_three_ranges_and_stays_open()
    {
        var pack = Open<MonsterCompactView>(new MonsterCompactContext());
        var draws = new List<(int, int)>();
        // Replaces the draw with one that records its range and returns the upper bound, which
        // makes the six monsters predictable.
        pack.draw = (from, to) => { draws.Add((from, to)); return to; };
        int owned = GrantJournal.OwnedCount(Player);
        pack.Success(null, new IapEventArgs(false, "9998"));
        pack.Success(null, new IapEventArgs(true, "9001"));
        Assert.Equal(owned, GrantJournal.OwnedCount(Player));

        Press(pack, "BackGround/Pay");
        Store.Dialog!.Confirm();
        // Three draws from 102 to 105, two from 106 to 112 and one from 120 to 124, in that order;
        // the upper bounds give the ids below.
        Assert.Equal(new[] { (102, 105), (102, 105), (102, 105), (106, 112), (106, 112), (120, 124) }, draws);
        Assert.Equal(new[] { "105", "105", "105", "112", "112", "124" }, pack.lastDrawn);
        Assert.Equal(owned + 6, GrantJournal.OwnedCount(Player));
        Assert.Equal(owned + 6, Saved().AlreadyOwnedMonster.Split(',', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.True(PlayerPrefs.HasKey(MaxAdsManager.ShowAdsKey));
        Assert.False(PlayerPrefs.HasKey(FirstPurchase.KeyFirstPurchaseOver));
        Assert.IsType<MonsterCompactContext>(Stack.PeekOrNull());
    }

    /// <summary>
    /// Keeps the view's own draw. The ids are ordered by range: places 0 to 2, then 3 and 4, then
    /// 5.
    /// </summary>
    [Fact]
    public void The_draws_stay_inside_their_ranges()
    {
        var pack = Open<MonsterCompactView>(new MonsterCompactContext());
        for (int n = 0; n < 40; n++) pack.Success(null, new IapEventArgs(true, "9998"));
        Assert.All(pack.lastDrawn.Take(3), id => Assert.InRange(int.Parse(id), 102, 105));
        Assert.All(pack.lastDrawn.Skip(3).Take(2), id => Assert.InRange(int.Parse(id), 106, 112));
        Assert.InRange(int.Parse(pack.lastDrawn[5]), 120, 124);
    }

    [Fact]
    public void Pay_buttons_show_the_table_price_until_the_store_answers()
    {
        Relaunch();
        // The slow store has to be in place before the framework is created, so that start-up
        // meets a store that needs 5 seconds to answer.
        PlatformServices.Store = new OfflineStore { answerSeconds = 5f };
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        Assert.True(FramesUntil(() => fw.IsLoaded));
        var canvas = UIBuilder.CreateCanvas("UIRoot");
        canvas.gameObject.tag = UIManager.UIRootTag;
        UIManager.Instance.Init();
        var row = Data.iapProductDictionary["9002"];
        // Written into the table row before the shop opens, so finding this text on the button
        // shows that it came from the table.
        row.PriceTag = "2,29 €";
        var shop = Open<BuyCoinView>(new BuyCoinContext());
        Assert.Equal("2,29 €", shop.buttonIap1!.price!.text);
        Assert.False(TaviIAPManager.Instance!.IsInitialized());
        // Buying before the store has answered is refused with one log line and does not throw.
        // After the answer, an unknown id is refused with a different message.
        TaviIAPManager.Instance.BuyProduct("9002");
        Assert.Equal(1, LogCount("BuyProductID FAIL. Not initialized."));
        Seconds(5.2f);
        Assert.True(TaviIAPManager.Instance.IsInitialized());
        TaviIAPManager.Instance.BuyProduct("nothing");
        Assert.Equal(1, LogCount("BuyProductID: FAIL. Not purchasing product"));
    }

    /// <summary>
    /// The two halves stop a grant at different points: once it has been paid, when the restart
    /// must not pay again, and before it is paid, when the restart must pay it once. The file has
    /// to be gone after the first restart.
    /// </summary>
    [Fact]
    public void Nothing_is_paid_twice_or_lost_when_the_game_stops_half_way()
    {
        int coins = Player.Coins;
        GrantJournal.SimulateCrashAfterPaying = true;
        // The flag is static, so finally resets it even when the assertion fails; otherwise it
        // would carry over into later tests.
        try { Assert.Throws<IOException>(() => GrantJournal.Pay(new Grant("pack") { coins = 500, monsters = { "110" } })); }
        finally { GrantJournal.SimulateCrashAfterPaying = false; }
        Assert.True(File.Exists(GrantJournal.FilePath));
        Restart();
        Assert.Equal(coins + 500, Player.Coins);
        Assert.Single(Player.AlreadyOwnedMonster, "110");
        Assert.False(File.Exists(GrantJournal.FilePath));

        // written down but stopped before paying: the next start pays it once
        var unpaid = new Grant("gift") { coins = 70, ads = 1, coinsBefore = Player.Coins, adsBefore = Player.Ads, ownedBefore = GrantJournal.OwnedCount(Player) };
        unpaid.prefsInt[AdsRewardView.StampKey] = 1234;
        // The journal is a JSON array of grants. System.Text.Json leaves public fields out by
        // default, hence IncludeFields.
        File.WriteAllText(GrantJournal.FilePath, System.Text.Json.JsonSerializer.Serialize(new[] { unpaid }, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        int ads = Player.Ads;
        Restart();
        // 500 from the first grant and 70 from this one make 570; the next restart must leave it
        // there.
        Assert.Equal(coins + 570, Player.Coins);
        Assert.Equal(ads + 1, Player.Ads);
        Assert.Equal(1234, PlayerPrefs.GetInt(AdsRewardView.StampKey));
        Restart();
        Assert.Equal(coins + 570, Player.Coins);
    }
}

[Collection("World")]
public class ServicesPayButtonTests : ServicesWorldTest
{
    private sealed class Priced : TaviGameObject
    {
        public int gold, ads;
        public override int GoldNeed => gold;
        public override int AdsNeed => ads;
    }

    private static T Make<T>() where T : MonoBehaviour, new()
    {
        var b = UIBuilder.CreateButton("Pay", UIManager.Instance.canvas!, Vector2.zero, new Vector2(300, 100), "", Color.white);
        return b.gameObject.AddComponent<T>();
    }

    /// <summary>
    /// A price equal to the balance is affordable: 300 for 300 buys and leaves 0, while 299 for 300
    /// changes nothing and opens a tip with isBuyDiamond set.
    /// </summary>
    [Theory]
    [InlineData(500, 300, true)]
    [InlineData(300, 300, true)]
    [InlineData(299, 300, false)]
    public void ButtonCoin_pays_with_coins_or_offers_the_shop(int coins, int price, bool buys)
    {
        Player.Coins = coins;
        int bought = 0;
        var b = Make<ButtonCoin>();
        b.Init(new Priced { gold = price }, () => bought++, false);
        Assert.Equal(price.ToString(), b.price!.text);
        Assert.Equal(buys ? ShopUi.Affordable : ShopUi.TooDear, b.price.color);
        b.button!.onClick.Invoke();
        Assert.Equal(buys ? 1 : 0, bought);
        Assert.Equal(buys ? coins - price : coins, Saved().Coins);
        var tip = Stack.PeekOrNull() as CommonTipContext;
        Assert.Equal(!buys, tip != null);
        if (tip != null) Assert.Equal(("14", true, false), (tip.textKey, tip.isBuyDiamond, tip.isWatchAds));
    }

    [Fact]
    public void ButtonCoin_recolours_when_the_coins_change_while_it_is_shown()
    {
        Player.Coins = 10;
        var b = Make<ButtonCoin>();
        b.Init(new Priced { gold = 100 }, null, false);
        Assert.Equal(ShopUi.TooDear, b.price!.color);
        Player.Coins = 100;
        Assert.Equal(ShopUi.Affordable, b.price.color);
        // While inactive, the button does not follow the profile: its colour stays Affordable at 0
        // coins. Activating it works the colour out again.
        b.gameObject.SetActive(false);
        Player.Coins = 0;
        Assert.Equal(ShopUi.Affordable, b.price.color);
        b.gameObject.SetActive(true);
        Assert.Equal(ShopUi.TooDear, b.price.color);
    }

    /// <summary>
    /// The same rule in ad points: 2 for 2 buys and leaves 0, while 1 for 2 pays nothing and opens
    /// a tip with isWatchAds set.
    /// </summary>
    [Theory]
    [InlineData(3, 2, true)]
    [InlineData(2, 2, true)]
    [InlineData(1, 2, false)]
    public void ButtonAds_pays_with_ad_points_or_offers_a_video(int ads, int price, bool buys)
    {
        Player.Ads = ads;
        int bought = 0;
        var b = Make<ButtonAds>();
        b.Init(new Priced { ads = price }, () => bought++, false);
        Assert.Equal(buys ? ShopUi.Affordable : ShopUi.TooDear, b.price!.color);
        b.button!.onClick.Invoke();
        Assert.Equal(buys ? 1 : 0, bought);
        Assert.Equal(buys ? ads - price : ads, Saved().Ads);
        Assert.Equal(price.ToString(), b.price.text);
        var tip = Stack.PeekOrNull() as CommonTipContext;
        Assert.Equal(!buys, tip != null);
        if (tip != null) Assert.Equal(("20", true), (tip.textKey, tip.isWatchAds));
    }

    [Fact]
    public void Pay_buttons_without_an_item_or_at_the_top_level_do_nothing()
    {
        Player.Coins = 1000;
        int bought = 0;
        var none = Make<ButtonCoin>();
        none.Init(null, () => bought++, false);
        Assert.Null(none.item);
        var full = Make<ButtonCoin>();
        full.Init(new Priced { gold = 1 }, () => bought++, true);
        // Calls the handler straight, past the disabled button, to show that the handler itself
        // refuses the payment.
        full.OnClick();
        Assert.False(full.button!.interactable);
        Assert.Equal((0, 1000), (bought, Player.Coins));

        // With no button on its object, Init logs one line and does not throw.
        var bare = new GameObject("NoButton").AddComponent<ButtonCoin>();
        bare.Init(new Priced { gold = 1 }, null, false);
        Assert.Equal(1, LogCount("CoinButton 为空"));
    }

    [Fact]
    public void A_watched_video_on_a_watch_button_adds_one_ad_point_then_runs_its_action()
    {
        int ads = Player.Ads, done = 0;
        var b = UIBuilder.CreateButton("Double", UIManager.Instance.canvas!, Vector2.zero, new Vector2(300, 100), "", Color.white);
        // The ad point is checked inside the callback because the action must already see it; done
        // then proves that the callback ran to its end.
        ResultBridge.BindWatchAds(b.gameObject, "18", () => { Assert.Equal(ads + 1, Player.Ads); done++; });
        Assert.Equal(LTLocalization.GetText("18"), b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        b.onClick.Invoke();
        Seconds(1.5f);
        Assert.Equal(1, done);
        Assert.Equal(ads + 1, Saved().Ads);

        var lone = new GameObject("Lone").AddComponent<ButtonWatchAds>();
        lone.Init("18", () => { });
        Assert.Equal(1, LogCount("Ads Button 为空"));
    }

    [Fact]
    public void The_ad_points_display_follows_the_profile()
    {
        var go = UIBuilder.CreateText("Ads", UIManager.Instance.canvas!, Vector2.zero, new Vector2(100, 50), "", 30).gameObject;
        var display = go.AddComponent<AdsDisplay>();
        // This frame lets the display start before the points change, so the new text comes from
        // following the change.
        Frames(1);
        Player.Ads = 7;
        Assert.Equal("7", display.count!.text);
    }
}
