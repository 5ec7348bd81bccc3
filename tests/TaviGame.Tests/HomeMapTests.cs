/*
 * Checks the chapter map drawn from the furthest stage in the save: which chapters and stages can
 * be pressed, their numbers and colours, and the dialog that starts a battle. OpenMap goes the
 * player's way, from save to hub to battle button; tests that need other chapter data repeat those
 * steps so they can change GameData after the hub is up and before the map is built. As a rule a
 * passed stage is blue, the furthest one purple and a later one locked with no number. Expected
 * values rest on five chapters of ten stages, 1001 to 1050, with indexes counted from zero.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class HomeMapTests : HomeSceneTest
{
    /// <summary>
    /// The level is the id of the furthest stage as the save holds it. MapView.Instance is read
    /// only after WaitForTop, when the view exists and has stopped sliding.
    /// </summary>
    private MapView OpenMap(string level)
    {
        SaveProfile("100", "10001", level: level);
        EnterHome();
        Tap("OrdinaryBtn");
        WaitForTop<MapViewContext>();
        return MapView.Instance!;
    }

    private static string StageText(MapView m, int i) => m.dungeonList[i].transform.Find("Text")!.gameObject.GetComponent<Text>()!.text;
    private static Color StageColor(MapView m, int i) => m.dungeonList[i].transform.Find("Text")!.gameObject.GetComponent<Text>()!.color;

    [Fact]
    public void At_the_start_of_chapter_2_chapter_1_is_done_chapter_2_has_its_first_stage_open_and_later_chapters_are_locked()
    {
        var m = OpenMap("1011");
        Assert.Equal("MapView", m.gameObject.name);
        // Stage 1011 is the first of the second chapter, so both indexes are 1 while the texts say
        // "Chapter 2".
        Assert.Equal(1, m.highestChapter);
        Assert.Equal(1, m.currentPage);
        // The chapter on show cannot be pressed, just like a locked one; the highlight tells the
        // two apart.
        Assert.False(m.chapterList[1].interactable);
        Assert.True(m.chapterList[1].transform.Find("HighLight")!.gameObject.activeSelf);
        Assert.True(m.chapterList[0].interactable);
        Assert.All(m.chapterList.Skip(2), c => Assert.False(c.interactable));
        Assert.Equal("Chapter 2", m.chapterList[1].transform.Find("Text")!.gameObject.GetComponent<Text>()!.text);
        Assert.Equal("Chapter 2", Find("MapView/Banner/Text").gameObject.GetComponent<Text>()!.text);

        // stages count on over the chapters: chapter 2 starts with stage 11
        Assert.True(m.dungeonList[0].interactable);
        Assert.Equal("11", StageText(m, 0));
        Assert.Equal(MapView.PurpleText, StageColor(m, 0));
        for (int i = 1; i < 10; i++)
        {
            Assert.False(m.dungeonList[i].interactable);
            Assert.Equal("", StageText(m, i));
        }

        // Turning the page moves the highlight and fills the same ten list places with chapter 1,
        // where all stages are passed and so numbered and blue.
        TapAt((RectTransform)m.chapterList[0].transform);
        Assert.Equal(0, m.currentPage);
        Assert.True(m.chapterList[1].interactable);
        Assert.False(m.chapterList[1].transform.Find("HighLight")!.gameObject.activeSelf);
        Assert.False(m.chapterList[0].interactable);
        for (int i = 0; i < 10; i++)
        {
            Assert.True(m.dungeonList[i].interactable);
            Assert.Equal((i + 1).ToString(), StageText(m, i));
            Assert.Equal(MapView.BlueText, StageColor(m, i));
        }
        // stops follow the chapter's layout
        Assert.Equal(m.maps[0].GetChild(3).position, m.dungeonList[3].transform.position);
    }

    [Fact]
    public void At_the_very_last_stage_the_last_chapter_is_current_and_its_last_stage_stays_playable()
    {
        var m = OpenMap("1050");
        Assert.Equal(4, m.currentPage);
        for (int i = 0; i < 9; i++) Assert.Equal(MapView.BlueText, StageColor(m, i));
        // The furthest stage is the one to be played next, so the tenth stop is purple and open
        // even though no stage follows it.
        Assert.True(m.dungeonList[9].interactable);
        Assert.Equal(MapView.PurpleText, StageColor(m, 9));
        Assert.Equal(m.maps[4].GetChild(9).position, m.dungeonList[9].transform.position);
    }

    [Fact]
    public void A_furthest_stage_in_no_chapter_shows_chapter_1_as_current()
    {
        var m = OpenMap("7777");
        // No chapter lists 7777, so the index is 0 and the other chapters stay locked, although
        // the id is past their stages too.
        Assert.Equal(0, m.highestChapter);
        Assert.All(m.chapterList.Skip(1), c => Assert.False(c.interactable));
        // every stage id of chapter 1 is smaller than 7777 as text: all passed, none current
        Assert.All(m.dungeonList, b => Assert.True(b.interactable));
        Assert.DoesNotContain(m.dungeonList, b => b.transform.Find("Text")!.gameObject.GetComponent<Text>()!.color == MapView.PurpleText);
    }

    [Fact]
    public void A_chapter_with_fewer_stages_than_stops_leaves_the_spare_stops_off_the_map()
    {
        SaveProfile("100", "10001", level: "1003");
        EnterHome();
        var chapter = GameData.Instance!.chapterDataList[0];
        // Cut in memory while the hub is open, because the map takes its stages from this list
        // when it is built. Seven stages are left for ten stops.
        chapter.chapterList = chapter.chapterList.Take(7).ToArray();
        Tap("OrdinaryBtn");
        WaitForTop<MapViewContext>();
        var m = MapView.Instance!;
        // What is switched on or off is the stop's parent, so a spare stop goes away as a whole
        // and not just its button.
        Assert.All(m.dungeonList.Take(7), b => Assert.True(b.transform.parent!.gameObject.activeSelf));
        Assert.All(m.dungeonList.Skip(7), b => Assert.False(b.transform.parent!.gameObject.activeSelf));
        // Stage 1003 is third in the shortened list, so index 2 is still the current one.
        Assert.Equal(MapView.PurpleText, StageColor(m, 2));
    }

    [Fact]
    public void A_later_stage_listed_before_the_current_one_keeps_its_look()
    {
        SaveProfile("100", "10001", level: "1002");
        EnterHome();
        var chapter = GameData.Instance!.chapterDataList[0];
        // The furthest stage, 1002, is third here. Of the two before it, 1001 counts as passed and
        // 1003 does not.
        chapter.chapterList = new[] { "1003", "1001", "1002", "1004", "1005", "1006", "1007", "1008", "1009", "1010" };
        Tap("OrdinaryBtn");
        WaitForTop<MapViewContext>();
        var m = MapView.Instance!;
        // out of order: "1003" is past the furthest stage but comes first, so it stays as the view made it (locked)
        Assert.False(m.dungeonList[0].interactable);
        Assert.Equal("", StageText(m, 0));
        Assert.Equal(MapView.BlueText, StageColor(m, 1));
        Assert.Equal(MapView.PurpleText, StageColor(m, 2));
        Assert.All(m.dungeonList.Skip(3), b => Assert.False(b.interactable));
    }

    /// <summary>
    /// The number counts on over the chapters: chapter index times ten, plus the stop, plus one.
    /// For 1012 that is 1 * 10 + 1 + 1 = 12.
    /// </summary>
    [Theory]
    [InlineData("1011", 0, "11")]
    [InlineData("1012", 1, "12")]
    [InlineData("1003", 2, "3")]
    public void The_map_stop_its_dialog_and_the_hub_battle_button_show_one_stage_number(string level, int stop, string number)
    {
        var m = OpenMap(level);
        Assert.Equal(number, StageText(m, stop));
        // The hub stays active under the map; otherwise Find, which looks at active elements only,
        // would not reach its button.
        Assert.Equal("Stage " + number, Find("HomeSceneMainMenuView/OrdinaryBtn/Info").gameObject.GetComponent<Text>()!.text);
        TapAt((RectTransform)m.dungeonList[stop].transform);
        WaitForTop<DungeonInfoContext>();
        Assert.Equal("Stage " + number, Find("DungeonInfoView/BG1/BG2/BG3/Title/Text").gameObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void A_stage_opens_its_dialog_with_reward_and_enemy_preview_and_confirm_starts_that_battle()
    {
        var m = OpenMap("1011");
        // The map opens on chapter 2, so the page is turned first. Stop 4 is then stage 1005,
        // which shows that a passed stage can be played again.
        TapAt((RectTransform)m.chapterList[0].transform);
        TapAt((RectTransform)m.dungeonList[4].transform);
        WaitForTop<DungeonInfoContext>();
        // The stage id is stored as soon as the stop is tapped, before the battle is confirmed.
        Assert.Equal(1005, PlayerPrefs.GetInt(ReturnTypes.CurrentFightStageID));
        var stage = GameData.Instance!.stageDataDictionary["1005"];
        Assert.Equal(stage.CoinReward.ToString(), Find("DungeonInfoView/BG1/BG2/BG3/GoldText").gameObject.GetComponent<Text>()!.text);
        Assert.Equal(LTLocalization.GetText(stage.Description), Find("BG1/BG2/BG3/DescriptionBG/Text").gameObject.GetComponent<Text>()!.text);
        var preview = GameObject.Find("DungeonPreviewModels")!.transform;
        Assert.Equal(stage.LevelPreview.Length, preview.childCount);
        Assert.Equal(17, preview.GetChild(0).gameObject.GetComponentInChildren<Renderer>()!.sortingOrder);
        // Markers count from zero, so the second model stands on Pos_1.
        Assert.Equal(Find("BG1/BG2/BG3/Pos_1").position, preview.GetChild(1).position);

        Tap("DungeonInfoView/BG1/BG2/BG3/Confirm");
        Assert.Equal("1005", VexloreGameData.Instance!.currentStageId);
        Assert.Equal(GameMode.MainMission, VexloreGameData.Instance.currentGameMode);
        // Confirm takes the dialog off the stack, so the map is on top while the scene change
        // runs.
        Assert.IsType<MapViewContext>(Top);
        Assert.True(FramesUntil(() => SceneManager.GetActiveScene().name == FightSceneManager.SceneName, 600));
    }

    [Fact]
    public void Broken_preview_data_stops_the_preview_but_the_dialog_still_works()
    {
        var m = OpenMap("1001");
        // The dialog reads this when it opens. "100" gets its model, "abc" is logged once and ends
        // the preview, so "101" behind it gets none: one child in all.
        GameData.Instance!.stageDataDictionary["1001"].LevelPreview = new[] { "100", "abc", "101" };
        TapAt((RectTransform)m.dungeonList[0].transform);
        WaitForTop<DungeonInfoContext>();
        Assert.Equal(1, GameObject.Find("DungeonPreviewModels")!.transform.childCount);
        Assert.Equal(1, LogCount("数据错啦干不了"));
        Tap("DungeonInfoView/BG1/BG2/BG3/Cancel");
        Assert.IsType<MapViewContext>(Top);
        Frames(1);
        Assert.Null(GameObject.Find("DungeonPreviewModels"));
        Tap("MapView/Button_close");
        Assert.IsType<HomeSceneMainMenuContext>(Top);
        Frames(1);
        Assert.Null(MapView.Instance);
    }
}
