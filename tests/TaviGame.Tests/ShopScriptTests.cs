/*
 * Plays the shop, sign-in, advertisement and battle screens through ScriptPlay scripts, then
 * judges the result by the files left in the data folder. Play runs a script in a named scene, and
 * Save, Prefs and PrefInt read the profile and the preferences back from disk. Plays within one
 * test share DataDir, so a later one continues from what an earlier one saved. Expected coins are
 * counted from the starting amount in the shipped profile table.
 */
using System.Text.Json.Nodes;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The shop and service screens played as a player would, through scripts; the outcome is read back from the files.</summary>
[Collection("World")]
public class ShopScriptTests : WorldTest
{
    private LocalProto.ProfileLocalPB Save() => LocalProto.ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(DataDir, "Profile_0")));

    private JsonObject Prefs() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, PlayerPrefs.FileName)))!;

    /// <summary>
    /// Null means the key was never written, which tests tell apart from a stored 0. An entry is an
    /// object with its value under "v".
    /// </summary>
    private int? PrefInt(string key) => Prefs()[key] is JsonObject o ? (int)o["v"]! : null;

    /// <summary>
    /// Reads the seventh tab-separated column of the table's first line, so moving that column
    /// breaks the coin sums here.
    /// </summary>
    private static int StartingCoins() => int.Parse(File.ReadAllLines(Path.Combine(ShippedResources, "GameData/TableData/Profile.txt"))[0].Split('\t')[6]);

    private ScriptOutcome Play(string scene, string script)
    {
        var outcome = ScriptPlay.Run(script, DataDir, scene);
        // Code 5 is let through because a tap on a switched-off button ends a script that way, as
        // the sign-in test expects. A caller that needs a clean run must check for 0 itself.
        Assert.True(outcome.ExitCode is 0 or 5, outcome.Failure);
        return outcome;
    }

    [Fact]
    public void Sign_in_day_one_then_an_early_claim_is_refused_then_day_two_after_the_period()
    {
        int coins = StartingCoins();
        // Day one is claimed, then the screen is closed and reopened with no time passed, so the
        // last tap must fail.
        var first = Play("ShopTestSignin", """
            waitfor day1
            wait 0.5
            tap day1
            wait 0.5
            tap Button_close
            wait 1
            tap Reopen
            waitfor day2
            wait 0.5
            tap day2
            """);
        Assert.Equal(5, first.ExitCode);
        Assert.Contains("'day2' is not interactable", first.Failure);
        Assert.Equal(coins + 100, Save().Coins);
        // The counter is one less than the number of claims: 0 after day one, 1 after day two.
        Assert.Equal(0, PrefInt("DailyGift_continue_periods"));

        // a new start does not make day one claimable again
        var again = Play("ShopTestSignin", "waitfor day1\nwait 0.5\ntap day1\n");
        Assert.Equal(5, again.ExitCode);
        Assert.Contains("'day1' is not interactable", again.Failure);
        Assert.Equal(coins + 100, Save().Coins);

        // The clock moves on one day, 86400 seconds, while the screen is closed, and reopening it
        // offers day two. Its 150 coins on top of the first 100 make 250.
        var later = Play("ShopTestSignin", """
            waitfor day2
            wait 0.5
            tap Button_close
            clock +86400
            wait 1
            tap Reopen
            waitfor day2
            wait 0.5
            tap day2
            wait 0.5
            """);
        Assert.Equal(0, later.ExitCode);
        Assert.Equal(coins + 250, Save().Coins);
        Assert.Equal(1, PrefInt("DailyGift_continue_periods"));
    }

    [Fact]
    public void The_second_coin_pack_through_the_store_dialog_pays_its_coins_closes_the_shop_and_ends_interstitials()
    {
        int coins = StartingCoins();
        var bought = Play("ShopTestShop", """
            waitfor Box_2/Pay
            wait 1
            tap Box_2/Pay
            waitfor OfflineStoreDialog/Panel/Confirm
            tap Confirm
            wait 1
            tap Reopen
            """);
        Assert.Equal(0, bought.ExitCode); // the reopen button answers only once the shop has closed
        Assert.Equal(coins + 2200, Save().Coins);
        // A stored 0 is what keeps interstitials off after the restart below.
        Assert.Equal(0, PrefInt(MaxAdsManager.ShowAdsKey));

        // after a restart, interstitials stay off
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1, ResourcesRoot = ShippedResources });
        GameInfo.RegisterScenes();
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        Assert.True(FramesUntil(() => fw.IsLoaded));
        Frames(3);
        var ads = PluginManager.Instance!.maxAdsManager!;
        // A draw of 0 would let an interstitial through if they were on, so the refusal below can
        // only come from adsDisable, not from chance.
        ads.drawPercent = () => 0;
        Assert.True(ads.adsDisable);
        Assert.False(ads.RequestInterstitial(AdsPosition.GameMiddle));
    }

    [Fact]
    public void A_cancelled_store_dialog_pays_nothing_and_leaves_the_shop_open()
    {
        int coins = StartingCoins();
        // Backs out once with the Cancel button and once with Escape. The last tap shows that the
        // shop is still open and can raise a new dialog, which is left unanswered.
        Play("ShopTestShop", """
            waitfor Box_2/Pay
            wait 1
            tap Box_2/Pay
            tap OfflineStoreDialog/Panel/Cancel
            wait 0.5
            tap Box_3/Pay
            key Escape
            wait 0.5
            tap Box_1/Pay
            waitfor OfflineStoreDialog
            """);
        Assert.Equal(coins, Save().Coins);
        // No value at all, unlike the 0 a purchase writes.
        Assert.Null(PrefInt(MaxAdsManager.ShowAdsKey));
    }

    [Theory]
    [InlineData(3, 0, 0)]    // closed early: nothing
    [InlineData(16, 100, 1)] // watched to its end: global "18" coins and one ad point
    public void The_free_gold_pop_up_pays_only_for_a_video_watched_to_its_end(int watchSeconds, int coinsAdded, int adsAdded)
    {
        int coins = StartingCoins();
        // The close button can be tapped in both cases, so the script succeeds after 3 seconds as
        // well as after 16, and only the saved profile shows whether the video paid.
        var run = Play("ShopTestFreeCoins", $"""
            waitfor Button_confirm
            wait 0.5
            tap Button_confirm
            waitfor Advertisement/Close 5
            wait {watchSeconds}
            tap Advertisement/Close
            wait 1
            """);
        Assert.Equal(0, run.ExitCode);
        var save = Save();
        Assert.Equal((coins + coinsAdded, adsAdded), (save.Coins, save.Ads));
        // The time stamp is written only together with the payment, so a video closed early leaves
        // none.
        Assert.Equal(adsAdded == 1, PrefInt(AdsRewardView.StampKey) != null);
    }

    [Fact]
    public void Leaving_a_battle_shows_an_interstitial_when_the_remote_settings_say_so()
    {
        // A chance of 100 takes the luck out of the draw made when the battle is left. The file
        // must be in place before the scene starts.
        File.WriteAllText(Path.Combine(DataDir, LocalRemoteSettings.OverrideFileName), "{ \"middle\": 100 }");
        // Static, so it is switched off in the finally block even when the script fails.
        DevFlags.Enabled = true;
        try
        {
            var run = Play("FightScene_Test", """
                wait 7
                key Q
                wait 3
                tap Button_quit
                waitfor Advertisement/Close 10
                wait 3.5
                tap Advertisement/Close
                scene HomeScene 20
                """);
            // Reaching the last script line proves that closing the advertisement carries on to
            // the home scene.
            Assert.Equal(0, run.ExitCode);
        }
        finally { DevFlags.Enabled = false; }
    }
}
