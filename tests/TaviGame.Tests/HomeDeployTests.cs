/*
 * Tests the deploy screen from the hub: choosing the team, buying places and leaving again. Each
 * test writes a profile, enters the hub, opens the screen and then taps list items, field items or
 * place markers. List item i and field item i both stand for the i-th owned monster, while the
 * battle queue and DeployPositions are indexed by place. Results are checked in the view, in the
 * player's data and often in the save file, since a change has to reach all three.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// Classes of one xUnit collection do not run in parallel. These tests need that, because Player,
/// DeployView.Instance and ContextManager.Instance are static and shared.
/// </summary>
[Collection("World")]
public class HomeDeployTests : HomeSceneTest
{
    /// <summary>
    /// The profile is saved before the hub is entered, so the game starts from it. Owned monsters
    /// are given as ids ("103") and team entries as longer strings that begin with the id
    /// ("10301").
    /// </summary>
    private DeployView OpenDeploy(string owned, string team, int places = 3, int coins = 500, int ads = 0)
    {
        SaveProfile(owned, team, places: places, coins: coins, ads: ads);
        EnterHome();
        Tap("embattle");
        WaitForTop<DeployViewContext>();
        return DeployView.Instance!;
    }

    private static MonsterDeployItem ListItem(DeployView v, int i) => v.listItems[i];
    private static MonsterDeployItem FieldItem(DeployView v, int i) => v.fieldItems[i];

    private static void TapList(DeployView v, int i) => TapAt((RectTransform)ListItem(v, i).transform);

    private static string[] Team => Player.BattleMonster.ToArray();

    /// <summary>Names of the field items standing on places 0, 1, ... (none for an empty place).</summary>
    private static string?[] Queue(DeployView v) => v.monsterInBattleQueue.Select(i => i?.name).ToArray();

    [Fact]
    public void Opening_matches_each_team_entry_to_one_owned_copy_and_stands_it_on_its_place()
    {
        // Team entry 10301 takes the first of the two copies of 103, item 1, and 10001 takes item
        // 3. Item 2 is the same monster but must stay free, which the mask checks below confirm.
        var v = OpenDeploy("105,103,103,100", "10301,10001");
        Assert.Equal(new[] { "105", "103", "103", "100" }, v.ownedMonster);
        Assert.Equal(new[] { "MonsterUpLine1", "MonsterUpLine3" }, Queue(v));
        Assert.Equal(new[] { DeployMonsterSelectStatus.Standby, DeployMonsterSelectStatus.Selected, DeployMonsterSelectStatus.Standby, DeployMonsterSelectStatus.Selected },
            v.listItems.Select(i => i.status));
        Assert.True(ListItem(v, 1).transform.Find("MonsterIcon/Mask")!.gameObject.activeSelf);
        Assert.False(ListItem(v, 2).transform.Find("MonsterIcon/Mask")!.gameObject.activeSelf);
        // The field item and its model are separate objects, so both have to be moved to the
        // place.
        for (int k = 0; k < 2; k++)
        {
            var item = v.monsterInBattleQueue[k]!;
            Assert.Equal(v.DeployPositions[k].position, item.transform.position);
            Assert.Equal(v.DeployPositions[k].position, item.modelMonster!.transform.position);
            Assert.True(item.modelMonster.activeSelf);
            Assert.Equal(7, item.modelMonster.GetComponentInChildren<Renderer>()!.sortingOrder);
        }
        // Item 0, monster 105, is owned but not in the team, so its field item and model stay
        // hidden.
        Assert.False(FieldItem(v, 0).gameObject.activeSelf);
        Assert.False(FieldItem(v, 0).modelMonster!.activeSelf);
    }

    [Fact]
    public void A_tap_deploys_onto_the_next_place_and_a_full_team_ignores_more()
    {
        var v = OpenDeploy("104,103,102,101,100", "10401");
        TapList(v, 1);
        TapList(v, 4);
        Assert.Equal(new[] { "10401", "10301", "10001" }, Team);
        // The save already holds the new team while the screen is still open, so it does not
        // depend on closing it.
        Assert.Equal(new[] { "10401", "10301", "10001" }, ReadSave().BattleMonster.Split(','));
        Assert.Equal(new[] { "MonsterUpLine0", "MonsterUpLine1", "MonsterUpLine4" }, Queue(v));
        Assert.Equal(v.DeployPositions[2].position, FieldItem(v, 4).modelMonster!.transform.position);

        // All three places are taken, so this tap must change neither the team nor the item and
        // leaves just one log line.
        TapList(v, 2);
        Assert.Equal(new[] { "10401", "10301", "10001" }, Team);
        Assert.Equal(DeployMonsterSelectStatus.Standby, ListItem(v, 2).status);
        Assert.False(FieldItem(v, 2).gameObject.activeSelf);
        Assert.Equal(1, LogCount("MonsterIsFull"));
    }

    [Fact]
    public void Withdrawing_the_monster_on_place_0_closes_the_queue_up()
    {
        // Items 0, 1 and 2 stand on places 0, 1 and 2. Once item 0 leaves, item 1 moves to place 0
        // and item 2 to place 1, and the models move along.
        var v = OpenDeploy("104,103,102", "10401,10301,10201");
        TapAt((RectTransform)FieldItem(v, 0).transform);
        Assert.Equal(new[] { "10301", "10201" }, Team);
        Assert.Equal(new[] { "MonsterUpLine1", "MonsterUpLine2" }, Queue(v));
        Assert.Equal(v.DeployPositions[0].position, FieldItem(v, 1).transform.position);
        Assert.Equal(v.DeployPositions[1].position, FieldItem(v, 2).modelMonster!.transform.position);
        Assert.Equal(DeployMonsterSelectStatus.Standby, ListItem(v, 0).status);
        Assert.Equal(DeployMonsterSelectStatus.Disable, FieldItem(v, 0).status);
        Assert.False(FieldItem(v, 0).modelMonster!.activeSelf);
    }

    [Fact]
    public void Two_copies_of_an_ordinary_monster_can_both_fight_and_withdrawing_one_drops_the_first_entry()
    {
        var v = OpenDeploy("101,101,100", "10001");
        TapList(v, 0);
        TapList(v, 1);
        Assert.Equal(new[] { "10001", "10101", "10101" }, Team);
        // Both copies have the same entry text, so Team cannot tell which one left. The queue can:
        // item 1, the tapped copy, is gone and item 0 keeps its place.
        TapList(v, 1);
        Assert.Equal(new[] { "10001", "10101" }, Team);
        Assert.Equal(new[] { "MonsterUpLine2", "MonsterUpLine0" }, Queue(v));
    }

    [Fact]
    public void Only_one_copy_of_a_top_tier_monster_fights_and_all_its_copies_show_it()
    {
        var v = OpenDeploy("120,120,100", "", places: 3);
        TapList(v, 0);
        Assert.Equal(new[] { "12001" }, Team);
        // One team entry marks both copies as selected, but only the tapped copy gets a field
        // item. Copy 1 is therefore masked in the list and disabled on the field.
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(DeployMonsterSelectStatus.Selected, ListItem(v, i).status));
        Assert.True(ListItem(v, 1).transform.Find("MonsterIcon/Mask")!.gameObject.activeSelf);
        Assert.Equal(DeployMonsterSelectStatus.Deploy, FieldItem(v, 0).status);
        Assert.Equal(DeployMonsterSelectStatus.Disable, FieldItem(v, 1).status);

        // the masked copy that is not on the field takes the id out of the team
        TapList(v, 1);
        Assert.Empty(Team);
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(DeployMonsterSelectStatus.Standby, ListItem(v, i).status));
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(DeployMonsterSelectStatus.Disable, FieldItem(v, i).status));
        // Holds both for an emptied queue and for one that keeps null places.
        Assert.All(v.monsterInBattleQueue, q => Assert.Null(q));
        Assert.False(FieldItem(v, 0).modelMonster!.activeSelf);
        Assert.False(FieldItem(v, 1).modelMonster!.activeSelf);
    }

    [Fact]
    public void Withdrawing_a_deployed_top_tier_monster_from_the_field_frees_all_its_copies()
    {
        // Here the shared selection comes from opening the screen with the monster already in the
        // team, not from a tap.
        var v = OpenDeploy("120,120", "12001");
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(DeployMonsterSelectStatus.Selected, ListItem(v, i).status));
        TapAt((RectTransform)FieldItem(v, 0).transform);
        Assert.Empty(Team);
        Assert.Empty(ReadSave().BattleMonster);
        Assert.All(new[] { 0, 1 }, i => Assert.Equal(DeployMonsterSelectStatus.Standby, ListItem(v, i).status));
    }

    [Fact]
    public void A_team_entry_without_an_owned_copy_keeps_its_place_empty()
    {
        // Nothing owned matches 10001, so place 0 stays empty, and 103 stands on place 1 without
        // moving up. The unmatched entry is kept in the team.
        var v = OpenDeploy("103", "10001,10301", places: 3);
        Assert.Equal(new string?[] { null, "MonsterUpLine0" }, Queue(v));
        Assert.Equal(v.DeployPositions[1].position, FieldItem(v, 0).transform.position);
        Assert.Equal(new[] { "10001", "10301" }, Team);
    }

    /// <summary>
    /// The groove at index places is the next one for sale, so the row with 11 needs at least
    /// twelve grooves.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(7)]
    [InlineData(11)]
    public void Place_markers_never_lie_over_one_another_and_the_plus_is_drawn_last(int places)
    {
        var v = OpenDeploy("100", "10001", places: places, coins: 700);
        var shown = v.UnlockDeployGrooveButtonTrans.Select(g => g.Find("Button_")!).Where(b => b.gameObject.activeInHierarchy).ToList();
        Assert.NotEmpty(shown);
        var corners = new Vector3[4];
        // Takes the smallest and largest x and y of the four world corners. The corners array is
        // shared and overwritten by each call, which is fine as the result is built before the
        // next one.
        Rect Box(Transform t)
        {
            ((RectTransform)t).GetWorldCorners(corners);
            return Rect.MinMaxRect(corners.Min(c => c.x), corners.Min(c => c.y), corners.Max(c => c.x), corners.Max(c => c.y));
        }
        // Starting j at i + 1 compares each pair once and never a marker with itself.
        for (int i = 0; i < shown.Count; i++)
            for (int j = i + 1; j < shown.Count; j++)
                Assert.False(Box(shown[i]).Overlaps(Box(shown[j])), $"{shown[i].parent!.name} and {shown[j].parent!.name} overlap");
        // As the last sibling, the next place is drawn after the others and lies on top of them.
        var next = v.UnlockDeployGrooveButtonTrans[places];
        Assert.Equal(next.parent!.childCount - 1, next.GetSiblingIndex());
        // locks lie on their places; only the plus is raised
        Assert.True(next.Find("Button_")!.position.y > next.position.y);
        Assert.All(shown.Where(b => b.parent != next), b => Assert.Equal(b.parent!.position.y, b.position.y, 3));
    }

    [Fact]
    public void Only_the_next_place_can_be_bought_and_buying_it_raises_the_count_by_exactly_one()
    {
        // With 3 places, grooves 0 to 2 are open, groove 3 is for sale and groove 4 is locked. The
        // light circle marks the one for sale.
        var v = OpenDeploy("100", "10001", places: 3, coins: 700);
        var grooves = v.UnlockDeployGrooveButtonTrans;
        Assert.True(grooves[2].gameObject.GetComponent<Image>()!.enabled);
        Assert.False(grooves[2].Find("Button_")!.gameObject.activeSelf);
        Assert.True(grooves[3].Find("Button_")!.gameObject.GetComponent<Button>()!.interactable);
        Assert.False(grooves[4].Find("Button_")!.gameObject.GetComponent<Button>()!.interactable);
        Assert.Equal(grooves[3].position, v.lightCircle!.transform.position);

        // The locked groove's button is not interactable, so the tap must open no dialog.
        TapAt((RectTransform)grooves[4].Find("Button_")!);
        Assert.IsType<DeployViewContext>(Top);
        TapAt((RectTransform)grooves[3].Find("Button_")!);
        WaitForTop<UnlockPlaceContext>();
        Assert.Equal("500", Find("UnlockPlaceView/BG/BG/GoldUnlock/Price").gameObject.GetComponent<Text>()!.text);
        Tap("UnlockPlaceView/BG/BG/GoldUnlock");

        Assert.Equal(4, Player.BattlePlacesCount);
        Assert.Equal(4, ReadSave().BattlePlacesCount);
        // 700 coins less the price of 500 leaves 200.
        Assert.Equal(200, ReadSave().Coins);
        Assert.IsType<DeployViewContext>(Top);
        // The sale moves on to groove 4, and groove 3 now looks like an open place.
        Assert.Equal(grooves[4].position, v.lightCircle!.transform.position);
        Assert.True(grooves[3].gameObject.GetComponent<Image>()!.enabled);
        Assert.False(grooves[3].Find("Button_")!.gameObject.activeSelf);
    }

    [Fact]
    public void Ad_points_buy_a_place_too()
    {
        // Without coins only ad points can pay. The fifth place costs 2 of the 5, which leaves 3.
        var v = OpenDeploy("100", "10001", places: 4, coins: 0, ads: 5);
        TapAt((RectTransform)v.UnlockDeployGrooveButtonTrans[4].Find("Button_")!);
        WaitForTop<UnlockPlaceContext>();
        Tap("UnlockPlaceView/BG/BG/AdsUnlock");
        Assert.Equal(5, Player.BattlePlacesCount);
        Assert.Equal(3, ReadSave().Ads);
    }

    [Theory]
    [InlineData("GoldUnlock", false, "121")]
    [InlineData("AdsUnlock", true, "122")]
    public void A_shortage_opens_the_tip_and_unlocks_nothing(string button, bool offersAdvert, string description)
    {
        var v = OpenDeploy("100", "10001", places: 3, coins: 10, ads: 0);
        TapAt((RectTransform)v.UnlockDeployGrooveButtonTrans[3].Find("Button_")!);
        WaitForTop<UnlockPlaceContext>();
        Tap("UnlockPlaceView/BG/BG/" + button);
        WaitForTop<CommonTipContext>();
        Assert.Equal(3, Player.BattlePlacesCount);
        Assert.Equal(10, Player.Coins);
        // The tip shows just one of the two buttons: the advert for missing ad points, the confirm
        // button for missing coins.
        Assert.Equal(offersAdvert, Shown("CommonTipView/bg/Button_ads"));
        Assert.Equal(!offersAdvert, Shown("CommonTipView/bg/Button_confirm"));
        Assert.Equal(LTLocalization.GetText(description), Find("CommonTipView/bg/bg/decribe").gameObject.GetComponent<Text>()!.text);
        // The unlock dialog is hidden under the tip, not closed; its context stays on the stack.
        Assert.False(Shown("UnlockPlaceView/BG"));
    }

    [Fact]
    public void Confirming_the_coin_tip_opens_the_shop_and_closing_the_shop_returns_to_the_unlock_dialog()
    {
        var v = OpenDeploy("100", "10001", places: 3, coins: 10);
        TapAt((RectTransform)v.UnlockDeployGrooveButtonTrans[3].Find("Button_")!);
        WaitForTop<UnlockPlaceContext>();
        Tap("UnlockPlaceView/BG/BG/GoldUnlock");
        WaitForTop<CommonTipContext>();
        Tap("CommonTipView/bg/Button_confirm");
        Assert.IsType<BuyCoinContext>(Top);
        // One pop leads from the shop to the unlock dialog, so the tip must have left the stack
        // when the shop opened. The three contexts left are the hub, the deploy screen and the
        // dialog.
        ContextManager.Instance.Pop();
        Frames(2);
        Assert.IsType<UnlockPlaceContext>(Top);
        Assert.True(Shown("UnlockPlaceView/BG/BG/GoldUnlock"));
        Assert.Equal(3, ContextManager.Instance.Count);
    }

    [Fact]
    public void A_place_without_a_price_row_offers_no_unlock()
    {
        SaveProfile("100", "10001", places: 5);
        EnterHome();
        // Keeps rows 0 to 4, so index 5, the next place, has no price. This must happen after
        // entering the hub and before the screen opens, which is why OpenDeploy is not used here.
        GameData.Instance!.battleFieldDataList.RemoveRange(5, GameData.Instance.battleFieldDataList.Count - 5);
        Tap("embattle");
        WaitForTop<DeployViewContext>();
        var v = DeployView.Instance!;
        Assert.False(v.UnlockDeployGrooveButtonTrans[5].Find("Button_")!.gameObject.activeSelf);
        Assert.Null(v.lightCircle);
    }

    [Fact]
    public void The_wheel_scrolls_a_long_list_and_an_empty_collection_says_where_monsters_come_from()
    {
        var v = OpenDeploy(string.Join(",", Enumerable.Repeat("100", 15)), "");
        var grid = (RectTransform)ListItem(v, 0).transform.parent!;
        Assert.False(Shown("TheArmyYouHave/Empty"));
        float before = grid.anchoredPosition.y;
        var corners = new Vector3[4];
        ((RectTransform)ListItem(v, 4).transform).GetWorldCorners(corners);
        // Corners 0 and 2 are opposite, so their midpoint is the centre of item 4. The pointer
        // must be over the list for the wheel to reach it.
        Vexlore.Engine.Input.SetPointer(RectTransformUtility.WorldToScreenPoint(Camera.main, (corners[0] + corners[2]) * 0.5f));
        Vexlore.Engine.Input.AddScroll(new Vector2(0, -3));
        Frames(30);
        Assert.True(grid.anchoredPosition.y > before + 50, "the list did not scroll: " + grid.anchoredPosition.y);
        Tap("DeployView/Close");

        // The owned list is emptied in memory while the screen is closed, so the second opening
        // must build its list afresh.
        Player.AlreadyOwnedMonster = new List<string>();
        Tap("embattle");
        WaitForTop<DeployViewContext>();
        Assert.Empty(DeployView.Instance!.listItems);
        Assert.True(Shown("TheArmyYouHave/Empty"));
    }

    [Fact]
    public void Closing_the_screen_removes_its_models_and_the_hub_stands_the_new_team()
    {
        var v = OpenDeploy("104,103,102", "10401");
        TapList(v, 2);
        Tap("DeployView/Close");
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        // The view is only deactivated, so v can still be read after closing.
        Assert.False(v.gameObject.activeSelf);
        var models = HomeSceneMainMenuView.Instance!.monsterModel!.transform;
        // The hub shows models in team order: 104 first, then the newly added 102.
        Assert.Equal(2, models.childCount);
        Assert.StartsWith("102", models.GetChild(1).gameObject.name);
        Assert.Null(v.lightCircle);
    }
}
