/*
 * Drives the home hub through the game loop and checks which screen opens on entry, where the team
 * models stand, which top-row buttons show and what taps and the back key do. A test writes a save
 * with SaveProfile and then calls EnterHome, which loads the scene and steps frames until the menu
 * view is built; whatever the entry itself reads or posts has to be prepared before that call.
 * Results are read from the context stack, the view's fields, the log and the save on disk. These
 * are shared static state, so the class joins the "World" collection, whose tests xUnit does not
 * run side by side.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class HomeHubTests : HomeSceneTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the list starts empty every
    /// time.
    /// </summary>
    private readonly List<string> _guides = new();

    /// <summary>
    /// Has to be called before EnterHome: the guide is posted while the hub opens, and a listener
    /// added later would miss it. Ids are kept in the order they were posted.
    /// </summary>
    private void RecordGuides() =>
        TaviEventManager.Instance.AddListener(TaviEventKey.GUIDE_EVENT_START, (_, a) => _guides.Add(((GuideEvent)a!).guideId));

    /// <summary>
    /// The return type counts only when the scene left was the fight scene: "Normal" leads to the
    /// map from there but to the bare menu from StartScene. "Default" and a missing key both end at
    /// the menu.
    /// </summary>
    [Theory]
    [InlineData("FightScene", "FabricReturn", typeof(DeployViewContext))]
    [InlineData("FightScene", "LabReturn", typeof(MonsterLabContext))]
    [InlineData("FightScene", "Normal", typeof(MapViewContext))]
    [InlineData("FightScene", "Default", typeof(HomeSceneMainMenuContext))]
    [InlineData("FightScene", null, typeof(HomeSceneMainMenuContext))]
    [InlineData("StartScene", "Normal", typeof(HomeSceneMainMenuContext))]
    public void Entering_the_hub_reopens_the_screen_the_battle_was_left_for(string from, string? returnType, Type expectedTop)
    {
        SaveProfile("101,100", "10001");
        // a player who has not yet had the lessons after a battle
        PlayerPrefs.DeleteKey("17001");
        if (returnType != null) PlayerPrefs.SetString(ReturnTypes.Key, returnType);
        // a screen of the scene before must not survive into the hub's stack
        TaviGameData.LoadShared();
        ContextManager.Instance.Push(new FightViewContext());
        RecordGuides();

        EnterHome(from);

        Assert.IsType(expectedTop, Top);
        var stack = ContextManager.Instance.contextStack.ToArray();
        // The last array element is the bottom of the stack, so the menu lies under whatever was
        // reopened. A leftover FightViewContext would make the length below one too many.
        Assert.IsType<HomeSceneMainMenuContext>(stack[^1]);
        Assert.Equal(expectedTop == typeof(HomeSceneMainMenuContext) ? 1 : 2, stack.Length);
        // The whole list is compared, so a guide posted twice fails as well. The return type plays
        // no part: all rows from the fight scene expect 16001.
        Assert.Equal(from == "FightScene" ? new[] { "16001" } : new[] { "11001" }, _guides);
        Assert.False(GuideManager.GuideStarts);
    }

    [Fact]
    public void Back_from_a_battle_after_the_return_lessons_starts_no_guide()
    {
        SaveProfile("100", "10001");
        // A stored 0 is enough to count as having had the lessons; the theory above deletes the
        // same key to get guide 16001.
        PlayerPrefs.SetFloat("17001", 0);
        RecordGuides();
        EnterHome("FightScene");
        Assert.Empty(_guides);
    }

    [Fact]
    public void Team_stands_on_the_places_with_their_draw_orders_and_a_thirteenth_entry_has_nowhere_to_stand()
    {
        // A team entry is the monster id followed by "01", so this runs from 10001 to 11201:
        // thirteen entries for twelve places.
        var team = string.Join(",", Enumerable.Range(0, 13).Select(i => (100 + i) + "01"));
        SaveProfile(string.Join(",", Enumerable.Range(100, 13)), team, places: 12);
        var hub = EnterHome();

        var models = hub.monsterModel!.transform;
        Assert.Equal(12, models.childCount);
        // The index is the place: the first four share order 11, after that 12 and 10 take turns.
        var expected = new[] { 11, 11, 11, 11, 12, 10, 12, 10, 12, 10, 12, 10 };
        for (int i = 0; i < 12; i++)
        {
            var m = models.GetChild(i);
            Assert.StartsWith((100 + i).ToString(), m.gameObject.name);
            Assert.Equal(expected[i], m.gameObject.GetComponentInChildren<Renderer>()!.sortingOrder);
            Assert.Equal(hub.monsterModelPositions!.transform.GetChild(i).position, m.position);
            var scale = HomeUi.MonsterRow(100 + i)!.Scale * 1.2f;
            // The x scale is negative, which mirrors the model; the size itself is the row's Scale
            // times 1.2 on both axes.
            Assert.Equal(-scale, m.localScale.x, 4);
            Assert.Equal(scale, m.localScale.y, 4);
        }
        // the thirteenth entry stays in the save
        Assert.Equal(13, ReadSave().BattleMonster.Split(',').Length);
    }

    [Fact]
    public void Unknown_ids_in_the_save_are_skipped_and_kept()
    {
        SaveProfile("999,100", "abc01,99901,10001");
        var hub = EnterHome();
        Assert.Equal(1, hub.monsterModel!.transform.childCount);
        // the one good entry is the team's third: it keeps place 2
        Assert.Equal(hub.monsterModelPositions!.transform.GetChild(2).position, hub.monsterModel.transform.GetChild(0).position);
        Tap("embattle");
        WaitForTop<DeployViewContext>();
        // The owned list skips 999 in the same way, so only monster 100 gets an item.
        Assert.Single(DeployView.Instance!.listItems);
        Assert.True(LogCount("Cannot make a team entry for 999") >= 1);
        Tap("DeployView/Close");
        // Read after the deploy screen has closed, so a save written from the filtered lists would
        // show up here as lost ids.
        var save = ReadSave();
        Assert.Equal("abc01,99901,10001", save.BattleMonster);
        Assert.Equal("999,100", save.AlreadyOwnedMonster);
    }

    [Theory]
    [InlineData("OrdinaryBtn")]
    [InlineData("EndlessBtn")]
    public void A_team_saved_as_one_empty_entry_is_empty_and_blocks_battle_with_a_warning(string button)
    {
        SaveProfile("", "");
        var hub = EnterHome();
        Assert.Empty(Player.BattleMonster);
        Assert.Empty(Player.AlreadyOwnedMonster);
        Assert.Equal(0, hub.monsterModel!.transform.childCount);

        Tap(button);
        Assert.True(hub.WarningShown);
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        // The press is refused before any scene change begins, so the hub stays usable under the
        // warning.
        Assert.False(SMSceneManager.Instance.IsTransitioning);
        // a second try while it shows keeps it up; the next press anywhere puts it away
        Tap(button);
        Assert.True(hub.WarningShown);
        TapAt(Find("HomeSceneMainMenuView/BackGround"));
        Assert.False(hub.WarningShown);
    }

    [Fact]
    public void Endless_goes_straight_to_the_fight_scene_on_the_first_endless_stage()
    {
        SaveProfile("100", "10001");
        EnterHome();
        Tap("EndlessBtn");
        Assert.Equal(GameMode.Endless, VexloreGameData.Instance!.currentGameMode);
        Assert.Equal("2000", VexloreGameData.Instance.currentStageId);
        // Mode and stage are already set when the tap's three frames are over. The scene change
        // may take longer, so up to 600 frames are stepped for it.
        Assert.True(FramesUntil(() => SceneManager.GetActiveScene().name == FightSceneManager.SceneName, 600));
    }

    /// <summary>
    /// The cooldown is 300: at 299 the button is hidden, at exactly 300 it shows. With -1 no stamp
    /// is written, and null then stands for the state the button already had, which is shown.
    /// </summary>
    [Theory]
    [InlineData(299, false)]
    [InlineData(300, true)]
    [InlineData(5000, true)]
    [InlineData(-1, null)]
    public void Free_gold_shows_once_its_cooldown_has_run_out(int elapsed, bool? shown)
    {
        SaveProfile("100", "10001");
        var hub = EnterHome();
        // the stamp is taken against the game's own clock: the wall clock may tick between the test and the hub
        if (elapsed >= 0)
        {
            PlayerPrefs.SetInt(HomeSceneMainMenuView.StampKey, TimeManager.CurrentTimeStamp - elapsed);
            // The hub was opened before the stamp was written, so it has to be told to look again.
            hub.AdsReward();
        }
        Assert.Equal(300, HomeSceneMainMenuView.FreeGoldCooldown());
        // without a stamp the button keeps the state the view gave it
        Assert.Equal(shown ?? true, hub.adsGoldBtn!.gameObject.activeSelf);
        // The same rule with fixed times: 299 elapsed means a stamp of 701 against 1000 and is not
        // ready, 300 means 700 and is. For -1 the stamp is 1001, ahead of the clock, and the
        // answer is false.
        Assert.Equal(elapsed >= 300, HomeSceneMainMenuView.FreeGoldReady(1000, 1000 - elapsed, 300));
    }

    [Fact]
    public void The_top_row_closes_up_while_free_gold_cools_down_and_makes_room_when_it_is_back()
    {
        SaveProfile("100", "10001");
        var hub = EnterHome();
        static float X(Button b) => ((RectTransform)b.transform).anchoredPosition.x;
        var row = new[] { hub.setupButton!, hub.monsterBtn!, hub.firstBuyBtn!, hub.adsGoldBtn!, hub.dailySignButton! };
        // Places lie 170 apart, counted from -95: the fifth is at -95 - 4 * 170 = -775.
        Assert.Equal(new[] { -95f, -265f, -435f, -605f, -775f }, row.Select(X));

        // Writes the stamp while the hub is open, then goes to the settings and back, because it
        // is the return to the hub that makes it read the stamp and lay out the row again.
        void BackFromSettings(int stampAge)
        {
            PlayerPrefs.SetInt(HomeSceneMainMenuView.StampKey, TimeManager.CurrentTimeStamp - stampAge);
            Tap("UpperButtons/setup_button");
            WaitForTop<SettingContext>();
            ContextManager.Instance.Pop();
            Frames(2);
        }
        // the gift was just taken: on the way back to the hub its button goes and sign-in moves up
        BackFromSettings(0);
        Assert.False(hub.adsGoldBtn!.gameObject.activeSelf);
        Assert.Equal(-605f, X(hub.dailySignButton!), 1);
        // the cooldown over, it is back in its own place
        BackFromSettings(HomeSceneMainMenuView.FreeGoldCooldown());
        Assert.True(hub.adsGoldBtn.gameObject.activeSelf);
        Assert.Equal(new[] { -95f, -265f, -435f, -605f, -775f }, row.Select(X));
    }

    [Fact]
    public void Sign_in_and_first_purchase_hide_once_used_up()
    {
        SaveProfile("100", "10001");
        // Stored before the hub opens, so that the first layout of the row already leaves the
        // offer out.
        PlayerPrefs.SetString(HomeSceneMainMenuView.FirstPurchaseOverKey, "1");
        var hub = EnterHome();
        Assert.True(hub.dailySignButton!.gameObject.activeSelf);
        Assert.False(hub.firstBuyBtn!.gameObject.activeSelf);
        // the row closes up: free gold takes the hidden offer's place
        Assert.Equal(-435f, ((RectTransform)hub.adsGoldBtn!.transform).anchoredPosition.x, 1);
        // The event alone hides the button: no frame is stepped and the hub is not left in
        // between.
        TaviEventManager.Instance.PostNotification(TaviEventKey.DAILYGIFT_END, null, null);
        Assert.False(hub.dailySignButton.gameObject.activeSelf);
    }

    [Fact]
    public void Back_opens_the_quit_dialog_and_back_again_closes_it()
    {
        SaveProfile("100", "10001");
        EnterHome();
        Back();
        Assert.IsType<QuitGameContext>(Top);
        Assert.NotNull(QuitGameView.Instance);
        Assert.False(HomeSceneMainMenuView.Instance!.monsterModel!.activeSelf);
        Back();
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        Assert.Null(QuitGameView.Instance);
        Assert.True(HomeSceneMainMenuView.Instance!.monsterModel!.activeSelf);

        Back();
        // Tap clicks where the element is at that moment, so the dialog is given time to finish
        // sliding in, the same 20 frames WaitForTop uses.
        Frames(20);
        Tap("QuitGameView/bg/confirm");
        Assert.True(Application.quitRequested);
    }

    [Theory]
    [InlineData("UpperButtons/setup_button", typeof(SettingContext))]
    [InlineData("UpperButtons/signin", typeof(SignContext))]
    [InlineData("shop", typeof(BuyCoinContext))]
    [InlineData("UpperButtons/freeGold", typeof(AdsRewardViewContext))]
    [InlineData("library", typeof(MonsterLabContext))]
    [InlineData("UpperButtons/monster", typeof(MonsterCompactContext))]
    [InlineData("UpperButtons/firstBuy", typeof(FirstPurchaseContext))]
    [InlineData("embattle", typeof(DeployViewContext))]
    [InlineData("OrdinaryBtn", typeof(MapViewContext))]
    [InlineData("gold/Add", typeof(BuyCoinContext))]
    public void Each_hub_button_opens_its_screen_and_closing_it_brings_the_team_back(string button, Type context)
    {
        SaveProfile("103,100", "10001,10301");
        var hub = EnterHome();
        Tap(button);
        Assert.IsType(context, Top);
        // Two entries mean the screen was put on top of the menu and did not replace it.
        Assert.Equal(2, ContextManager.Instance.Count);
        // the team stands over the deploy screen only; every other screen covers it
        Assert.Equal(context == typeof(DeployViewContext), hub.monsterModel!.activeSelf);

        // screens still to come have no view yet: closing them must leave the hub whole
        ContextManager.Instance.Pop();
        Frames(2);
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        Assert.True(hub.monsterModel.activeSelf);
        // Still the two monsters of the save: coming back neither doubles the models nor loses
        // one.
        Assert.Equal(2, hub.monsterModel.transform.childCount);
    }
}
