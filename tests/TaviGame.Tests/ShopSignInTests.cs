/*
 * Tests the daily sign-in screen and the free-coins pop-up against live views in a started
 * framework. The sign-in tests open a SignView, claim through its buttons or through Claim, move
 * the shared clock with Later, and reopen the view to see the new day states. Progress lives in
 * two preferences, the claim counter and the time stamp of the last claim, which some tests set by
 * hand to begin in the middle of the programme. The pop-up tests press real buttons and let the
 * short test advertisement run or cut it off.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class ShopSignInTests : ServicesWorldTest
{
    private const int Period = 86400;

    private static SignView OpenSign() => Open<SignView>(new SignContext());

    /// <summary>
    /// Moves only the clock. A view that is already open is closed and reopened before its states
    /// are read again.
    /// </summary>
    private static void Later(int seconds) => TimeManager.Instance!.TimeStamp += seconds;

    private static void Close()
    {
        Stack.Pop();
        // The popped view needs a frame to finish closing before the next one opens.
        Frames(1);
    }

    /// <summary>Each day as the player sees it: C claimed, R ready, W waiting (next but not yet), L later.</summary>
    private static string States(SignView v)
    {
        var s = new char[v.btns_daies.Count];
        for (int i = 0; i < s.Length; i++)
        {
            // The claimed mark is told by its scale, not by whether it is active.
            bool claimed = v.tras[i].transform.localScale.x > 0.5f;
            bool on = v.btns_daies[i].interactable;
            bool covered = v.yellows[i].activeSelf;
            var outline = v.btns_daies[i].transform.Find("Text_day")!.gameObject.GetComponent<Text>()!.outlineColor;
            // only the day that can be taken shows its claim button
            bool claim = v.btns_daies[i].transform.Find(SignView.ClaimPath)!.gameObject.activeSelf;
            // Signs that contradict each other give '?', which fails any comparison with an
            // expected string. A next day whose period has not passed is switched off and covered,
            // so it reads as L like the days after it.
            s[i] = claim != on ? '?' : claimed ? 'C' : on && !covered && outline == SignView.ReadyOutline ? 'R' : !on && covered ? 'L' : '?';
        }
        return new string(s);
    }

    [Fact]
    public void First_opening_offers_day_one_and_shows_every_reward()
    {
        var v = OpenSign();
        Assert.Equal("RLLLLLL", States(v));
        var coin1 = v.btns_daies[0].transform.Find("Text_coin")!.gameObject.GetComponent<Text>()!;
        var coin7 = v.btns_daies[6].transform.Find("Text_coin")!.gameObject.GetComponent<Text>()!;
        // Day seven shows x1 because its reward is a single monster, number 110, instead of coins.
        Assert.Equal(("x100", "x1"), (coin1.text, coin7.text));
        Assert.Same(ShopUi.MonsterIcon(110), v.btns_daies[6].transform.Find("diamonds")!.gameObject.GetComponent<Image>()!.sprite);
    }

    [Fact]
    public void Days_are_claimed_one_per_period_in_order_and_early_claims_are_refused()
    {
        int coins = Player.Coins;
        var v = OpenSign();
        v.btns_daies[0].Press();
        // Read from disk, so the claim must have saved the profile by itself.
        Assert.Equal(coins + 100, Saved().Coins);
        Assert.Equal(0, PlayerPrefs.GetInt("DailyGift_continue_periods"));
        Close();

        v = OpenSign();
        Assert.Equal("CLLLLLL", States(v));
        v.btns_daies[1].Press();  // switched off
        v.Claim(2);               // and refused when reached another way
        Assert.Equal(coins + 100, Player.Coins);

        // Five seconds short of a full period, so day two is still refused. The 5 seconds added
        // next complete it.
        Later(Period - 5);
        Close();
        v = OpenSign();
        v.Claim(2);
        Assert.Equal(coins + 100, Player.Coins);

        Later(5);
        Close();
        v = OpenSign();
        Assert.Equal("CRLLLLL", States(v));
        v.btns_daies[1].Press();
        Assert.Equal(coins + 250, Saved().Coins);
        // Three periods pass, yet only day three is on offer: 100 + 150 + 200 gives the 450
        // checked at the end.
        Later(Period * 3); // missed periods neither skip nor reset days
        Close();
        v = OpenSign();
        v.btns_daies[2].Press();
        Close();
        v = OpenSign();
        var day4 = v.btns_daies[3].transform.Find("Text_day")!.gameObject.GetComponent<Text>()!;
        Assert.Equal("CCC" + "LLLL", States(v));
        // States does not look at the outline of a covered day, so the colour of the waiting day
        // four is checked here.
        Assert.Equal(SignView.DoneOutline, day4.outlineColor);
        Assert.Equal(coins + 450, Player.Coins);
    }

    [Fact]
    public void A_claim_survives_a_restart()
    {
        OpenSign().btns_daies[0].Press();
        int coins = Player.Coins;
        // Starts a new world on the same folder, so the coins and the claimed day below come from
        // the files.
        Restart();
        var v = OpenSign();
        Assert.Equal("CLLLLLL", States(v));
        v.Claim(2);
        Assert.Equal(coins, Player.Coins);
    }

    [Fact]
    public void The_seventh_day_gives_its_monster_once_and_ends_the_programme()
    {
        int ended = 0;
        TaviEventManager.Instance.AddListener(TaviEventKey.DAILYGIFT_END, (s, _) => { Assert.IsType<SignView>(s); ended++; });
        // A counter of 5 means six days claimed, and a stamp one period old makes day seven ready.
        // Both must be set before the view opens.
        PlayerPrefs.SetInt("DailyGift_continue_periods", 5);
        PlayerPrefs.SetInt("DailyGift_time_stamp", TimeManager.CurrentTimeStamp - Period);
        int owned = Player.AlreadyOwnedMonster.Count(m => m == "110");
        int coins = Player.Coins;
        var v = OpenSign();
        Assert.Equal("CCCCCCR", States(v));
        v.btns_daies[6].Press();
        Assert.Equal(owned + 1, Player.AlreadyOwnedMonster.Count(m => m == "110"));
        Assert.Equal(coins, Player.Coins);
        Assert.Equal(1, ended);
        Assert.Equal(1, PlayerPrefs.GetInt(SignView.KeyDailyGiftEnd));
        // Even with another period gone, neither day seven nor day one pays again: the programme
        // does not start over.
        Later(Period);
        v.Claim(7);
        v.Claim(1);
        Assert.Equal(owned + 1, Player.AlreadyOwnedMonster.Count(m => m == "110"));
        Assert.Equal(1, ended);
    }

    [Fact]
    public void The_reward_follows_the_claim_count_whichever_button_carries_it()
    {
        // A counter of 2 means three days claimed, so day four is due. Claim(1) then pays day
        // four's 300, not day one's 100: the number passed in does not choose the reward.
        PlayerPrefs.SetInt("DailyGift_continue_periods", 2);
        PlayerPrefs.SetInt("DailyGift_time_stamp", TimeManager.CurrentTimeStamp - Period);
        int coins = Player.Coins;
        OpenSign().Claim(1);
        Assert.Equal(coins + 300, Player.Coins); // day 4's coins
        Assert.Equal(0, PlayerPrefs.GetInt(SignView.KeyDailyGiftEnd, 0));
    }
}

[Collection("World")]
public class ShopFreeCoinsTests : ServicesWorldTest
{
    [Fact]
    public void The_free_coins_pop_up_pays_global_eighteen_an_ad_point_and_stamps_the_time()
    {
        // Lies under the pop-up, so the test can see the stack return to it once the reward is
        // paid.
        Stack.Push(new HomeSceneMainMenuContext());
        int coins = Player.Coins, ads = Player.Ads;
        var v = Open<AdsRewardView>(new AdsRewardViewContext());
        Assert.Equal("+100", v.coinsText!.text);
        Press(v, "bg/Button_confirm");
        Seconds(0.5f);
        // Half a second into a one-second advertisement. The pop-up stays open, so the player can
        // try again.
        Ads.Overlay!.Skip(); // closed early: nothing
        Frames(2);
        Assert.Equal((coins, ads), (Player.Coins, Player.Ads));
        Assert.False(PlayerPrefs.HasKey(AdsRewardView.StampKey));
        Assert.IsType<AdsRewardViewContext>(Stack.PeekOrNull());

        Press(v, "bg/Button_confirm");
        // Longer than the advertisement, which pays and closes the pop-up without a call to Skip.
        Seconds(1.2f);
        var saved = Saved();
        Assert.Equal((coins + 100, ads + 1), (saved.Coins, saved.Ads));
        // The clock may move on a little between the stamp and this check, hence up to 2 seconds.
        Assert.InRange(TimeManager.CurrentTimeStamp - PlayerPrefs.GetInt(AdsRewardView.StampKey), 0, 2);
        Assert.IsType<HomeSceneMainMenuContext>(Stack.PeekOrNull());
    }

    [Fact]
    public void Cancelling_the_pop_up_pays_nothing()
    {
        int coins = Player.Coins;
        var v = Open<AdsRewardView>(new AdsRewardViewContext());
        Press(v, "bg/Button_cancel");
        // Nothing was pushed beneath the pop-up here, so closing it leaves the stack empty.
        Assert.Null(Stack.PeekOrNull());
        Assert.Equal(coins, Player.Coins);
    }
}
