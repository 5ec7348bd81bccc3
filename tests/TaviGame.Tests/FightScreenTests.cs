using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The fight screen's skill buttons, its loading mask between waves and the backgrounds it swaps.</summary>
[Collection("World")]
public class FightScreenTests : FightSceneTest
{
    private int ActiveBackgrounds() => View.bgList.Count(b => b.activeSelf);

    private static string? ShownBackgroundName()
    {
        var on = View.bgList.Where(b => b.activeSelf).ToList();
        return on.Count == 1 ? on[0].name : null;
    }

    [Theory]
    [InlineData("10001,10101", "")]                 // no monster of quality 4: empty panel
    [InlineData("12001,10001", "120")]
    [InlineData("10001,12201,12101", "122,121")]    // team order, low tiers skipped
    public void Skill_panel_has_one_button_per_top_quality_monster(string team, string monsters)
    {
        StartBattle("1001", "main", team);
        var expected = monsters.Length == 0 ? Array.Empty<string>() : monsters.Split(',');
        Assert.Equal(expected, View.monsterID);
        Assert.Equal(expected.Select(m => GameData.Instance!.monsterDataDictionary[m].Skill), View.skillID);
        Assert.False(View.skillTemplate!.activeSelf);
        Assert.Equal(expected.Length, View.skillPanel!.childCount - 1);
    }

    [Fact]
    public void Skill_that_cools_before_first_use_starts_masked_with_its_full_time()
    {
        StartBattle("1001", "main", "12001,10001");
        var ad = GameData.Instance!.attackDataDictionary[View.skillID[0]];
        Assert.True(ad.CdBeforeUsed);
        var button = View.skillsList[0].transform;
        Assert.True(button.Find("Mask")!.gameObject.activeSelf);
        var text = button.Find("Text")!.gameObject;
        Assert.True(text.activeSelf);
        // counting has begun by the time the battle runs; the text is the time left with one decimal
        Assert.Matches(@"^\d+\.\d$", text.GetComponent<Text>()!.text);
        Assert.False(View.SkillInteractable(0));
    }

    [Fact]
    public void Dead_unit_takes_its_button_out_and_the_others_keep_working_at_shifted_places()
    {
        StartBattle("1001", "main", "12001,12101,10001");
        Assert.Equal(new[] { "120", "121" }, View.monsterID);
        var first = Loader.PlayerTeamList.First(u => u.CharacterData!.npcData.Id == "12001");
        var deadButton = View.skillsList[0];
        var survivorButton = View.skillsList[1];

        View.CharacterDead(first, new DeathEventArgs(first, TeamType.Player));

        Assert.Equal(new[] { "121" }, View.monsterID);
        Assert.Single(View.skillID);
        Assert.Single(View.skillsList);
        Assert.Single(View.coolDownTimerList);
        Assert.Same(survivorButton, View.skillsList[0]);
        Assert.True(Logs.Contains("Remove id at 0"));
        // the button of the dead unit stays on screen, inert
        Assert.True(deadButton.activeSelf);
        Assert.False(deadButton.transform.Find("Icon")!.GetComponent<Button>()!.interactable);
        Assert.False(deadButton.transform.Find("Mask")!.gameObject.activeSelf);

        // the survivor answers at its new index
        View.coolDownTimerList[0] = 0.01f;
        Tick(2);
        View.SkillCanbeUsed("12101", true);
        Assert.True(View.SkillInteractable(0));
        string? released = null;
        TaviEventHandler h = (_, a) => released = (a as ReleaseSkillEventArgs)?.NpcId;
        TaviEventManager.Instance.AddListener(TaviEventKey.Skill_Release, h);
        survivorButton.transform.Find("Icon")!.GetComponent<Button>()!.onClick.Invoke();
        TaviEventManager.Instance.RemoveListener(TaviEventKey.Skill_Release, h);
        Assert.Equal("12101", released);
        // a late report about the dead unit touches nothing
        View.SkillCanbeUsed("12001", true);
        Assert.Single(View.skillConditionList);
    }

    [Fact]
    public void Loading_mask_counts_its_dots_hides_the_picture_then_shows_the_next_and_the_wave()
    {
        StartBattle("1001");
        var text = View.pushMaskText!;
        View.mapIndex.Clear();
        View.mapIndex.Push(2);   // next wave's picture
        View.mapIndex.Push(1);   // on screen now
        Assert.Equal("1", ShownBackgroundName());

        View.PushMask();
        Assert.True(View.pushMask!.gameObject.activeSelf);
        var seen = new List<string> { text.text };
        for (int f = 0; f < 29; f++) { Tick(1); if (seen[^1] != text.text) seen.Add(text.text); }
        Assert.Equal(new[] { "Loading", "Loading.", "Loading..", "Loading..." }, seen);
        Assert.Equal(0, ActiveBackgrounds());
        Assert.True(View.pushMask.color.a > 0.99f);

        View.PopMask();
        Assert.Equal("2", ShownBackgroundName());
        Assert.Equal(1, View.currentWave);
        Assert.StartsWith("2/", View.monsterWaveNumMainMission!.text);
        Tick(50);
        Assert.False(View.pushMask.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(2)]    // the next wave comes before the mask is fully in (a slow frame rate)
    [InlineData(40)]
    public void Wave_change_in_main_mission_always_leaves_exactly_the_next_picture(int framesBetween)
    {
        StartBattle("1001");
        View.mapIndex.Clear();
        View.mapIndex.Push(3);
        View.mapIndex.Push(1);
        View.PushMask();
        Tick(framesBetween);
        View.PopMask();
        Assert.Equal("3", ShownBackgroundName());
        // no picture left for a further wave: the last one stays
        View.PushMask();
        Tick(framesBetween);
        View.PopMask();
        Assert.Equal("3", ShownBackgroundName());
    }

    [Fact]
    public void Endless_mask_hides_the_picture_on_screen_though_the_stage_has_moved_on()
    {
        StartBattle("2000", "endless");
        var gd = GameData.Instance!;
        var data = VexloreGameData.Instance!;
        string Map(string id) => gd.stageDataDictionary[id].Map.Split(',')[0];
        // stages whose first pictures differ, as at the step from one terrain to the next
        var a = gd.stageDataDictionary.Values.First(s => s.Id.StartsWith('2') && Map(s.Id) == "1").Id;
        var b = gd.stageDataDictionary.Values.First(s => s.Id.StartsWith('2') && Map(s.Id) == "2").Id;
        var c = gd.stageDataDictionary.Values.First(s => s.Id.StartsWith('2') && Map(s.Id) == "3").Id;
        Assert.Equal("1", ShownBackgroundName());

        data.currentStageId = b;   // the loader has already stored the stage it spawns next
        View.PushMask();
        Tick(30);
        Assert.Equal(0, ActiveBackgrounds());
        data.currentStageId = c;
        View.PopMask();
        Assert.Equal("3", ShownBackgroundName());
        Assert.NotEqual(a, c);
    }
}
