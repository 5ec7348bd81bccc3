/*
 * Checks the monster lab: the roll that picks a compose result, the pair's checks and price, the
 * slots, the pages and the details panel. The pair is kept in PlayerPrefs under BagItem.LeftKey
 * and RightKey, so tests either store it before OpenLab or drag monsters in. Slots 0 to 11 are the
 * open page of owned monsters, 12 and 13 the left and right compose slots, and 14 offers one to
 * buy. Random results are made repeatable by seeding Rng just before composing. LabRollTests tries
 * the roll alone and needs no game world, so it stays out of the "World" collection.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

public class LabRollTests
{
    /// <summary>
    /// Ids follow the position, "200", "201" and so on, and must match the id array used with them.
    /// Chances are cumulative: 30, 60, 100 means 30, 30 and 40 in a hundred.
    /// </summary>
    private static Dictionary<string, ComposeData> Chances(params int[] chances)
    {
        var d = new Dictionary<string, ComposeData>();
        for (int i = 0; i < chances.Length; i++) d["20" + i] = new ComposeData { Id = "20" + i, Chance = chances[i] };
        return d;
    }

    /// <summary>
    /// A roll has to be below the chance: 29 picks the first candidate, 30 already the second. When
    /// the last chance is 90, rolls from 90 to 99 find no candidate and give -1, a failed compose.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(29, 0, 0)]
    [InlineData(30, 1, 1)]
    [InlineData(59, 1, 1)]
    [InlineData(60, 2, 2)]
    [InlineData(89, 2, 2)]
    [InlineData(90, 2, -1)]
    [InlineData(99, 2, -1)]
    public void The_roll_picks_the_first_candidate_whose_cumulative_chance_is_above_it(int roll, int with100, int with90)
    {
        var ids = new[] { "200", "201", "202" };
        Assert.Equal(with100, MonsterLabView.PickResult(ids, Chances(30, 60, 100), roll));
        Assert.Equal(with90, MonsterLabView.PickResult(ids, Chances(30, 60, 90), roll));
    }
}

[Collection("World")]
public class LabComposeTests : LabWorldTest
{
    private static Text TextAt(MonsterLabView lab, string path) => lab.transform.Find(path)!.gameObject.GetComponent<Text>()!;
    private static bool Shown(MonsterLabView lab, string path) => lab.transform.Find(path)!.gameObject.activeInHierarchy;

    /// <summary>
    /// The third number is a text id for LTLocalization and not a monster, although 115 is also the
    /// right-hand monster of the second row. Two of the top tier give text 116, two of different
    /// tiers 115.
    /// </summary>
    [Theory]
    [InlineData(120, 121, 116)] // both at the top tier
    [InlineData(110, 115, 115)] // a tier-2 with a tier-3
    public void A_pair_that_cannot_compose_shows_its_message_and_no_candidates(int left, int right, int message)
    {
        // Plenty of coins, so that the price cannot be what switches the compose button off.
        Give(99999);
        PlayerPrefs.SetFloat(BagItem.LeftKey, left);
        PlayerPrefs.SetFloat(BagItem.RightKey, right);
        var lab = OpenLab();
        Assert.Equal(LTLocalization.GetText(message), TextAt(lab, "ComposePanel/ComposeCost/Description").text);
        Assert.False(Shown(lab, "ComposePanel/ResultPanel"));
        Assert.False(Shown(lab, "ComposePanel/ComposeCost/MoneyIcon"));
        Assert.False(lab.composeButton!.interactable);
    }

    [Theory]
    [InlineData(10000, true)]
    [InlineData(10, false)]
    public void A_same_tier_pair_lists_the_next_tier_with_its_cost_in_green_or_red(int coins, bool affordable)
    {
        Give(coins);
        PlayerPrefs.SetFloat(BagItem.LeftKey, 100);
        PlayerPrefs.SetFloat(BagItem.RightKey, 101);
        var lab = OpenLab();
        var data = GameData.Instance!;
        int tier = data.monsterDataDictionary["100"].quality + 1;
        var expected = data.monsterDataList.Where(m => m.quality == tier).Select(m => m.Id).ToList();
        // The order is compared too: the roll takes the first candidate that fits, so another
        // order would change which monster a roll gives.
        Assert.Equal(expected, lab.monsterIds);
        var cost = TextAt(lab, "ComposePanel/ComposeCost/MoneyIcon/Text");
        // The price shown is the first candidate's.
        Assert.Equal(data.composeDataDictionary[expected[0]].CompoundCost.ToString(), cost.text);
        Assert.Equal(affordable ? LabArt.CostGreen : LabArt.CostRed, cost.color);
        Assert.Equal(affordable, lab.composeButton!.interactable);
        // as many candidate items shown as there are candidates, row 1 only past four
        int shown = 0;
        for (int r = 0; r < 2; r++)
            for (int i = 0; i < 4; i++)
                if (Shown(lab, $"ComposePanel/ResultPanel/Row{r}/Item{i}")) shown++;
        // Two rows of four can show eight at most. Five candidates would fill the first row and
        // put one in Row1.
        Assert.Equal(Math.Min(8, expected.Count), shown);
        Assert.Equal(expected.Count > 4, Shown(lab, "ComposePanel/ResultPanel/Row1"));
    }

    /// <summary>
    /// Looks for a seed whose first number from 0 to 99 fits. This helps only while Rng.InitState
    /// gives the same sequence as System.Random with that seed and composing takes the roll as its
    /// first number.
    /// </summary>
    private static int FirstSeed(Func<int, bool> rollFits)
    {
        for (int s = 1; s < 10000; s++)
            if (rollFits(new System.Random(s).Next(0, 100))) return s;
        throw new InvalidOperationException("no seed");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Composing_uses_both_monsters_and_pays_only_for_a_result(bool succeed)
    {
        // tier 4 has failing rolls (its chances stop short of 100)
        Give(99999, "110");
        PlayerPrefs.SetFloat(BagItem.LeftKey, 115);
        PlayerPrefs.SetFloat(BagItem.RightKey, 116);
        var lab = OpenLab();
        var compose = GameData.Instance!.composeDataDictionary;
        // Chances are cumulative, so the largest one ends the winning range, and a roll equal to
        // it already fails. The check below makes sure that such a roll exists.
        int top = lab.monsterIds.Max(id => compose[id].Chance);
        Assert.True(top < 100);
        // Taken before composing, because the pair is gone afterwards and the lab's price may
        // change with it.
        int cost = lab.moneyCost;
        // A roll under the first candidate's chance gives exactly that candidate, so the result
        // can be checked by id.
        Rng.InitState(FirstSeed(r => succeed ? r < compose[lab.monsterIds[0]].Chance : r >= top));
        lab.UpdateMonsterInfo(116);
        lab.composeButton!.onClick.Invoke();

        // the details showed a monster that is now used up
        Assert.False(lab.transform.Find("SkillsPanel/MonsterNameBackGround")!.gameObject.activeSelf);
        Assert.True(lab.transform.Find("SkillsPanel/Hint")!.gameObject.activeSelf);
        Assert.Equal("", TextAt(lab, "SkillsPanel/MonsterNameBackGround/NameBackGround/NameText").text);

        // The value -1 marks an empty slot, both in the stored keys and in the slots on screen.
        // The pair is used up whether or not the compose succeeds.
        Assert.Equal((-1, -1), (Key(BagItem.LeftKey), Key(BagItem.RightKey)));
        Assert.Equal((-1, -1), (Slot(12).ID, Slot(13).ID));
        if (succeed)
        {
            Assert.Equal(new[] { lab.monsterIds[0], "110" }, Owned);
            Assert.Equal(99999 - cost, Profile.Coins);
            Assert.Equal(1, LogCount("成功"));
        }
        else
        {
            Assert.Equal(new[] { "110" }, Owned);
            Assert.Equal(99999, Profile.Coins);
            // Locked while it is walked, since a line logged in the meantime would break the
            // enumeration.
            lock (Logs.Lines) Assert.Single(Logs.Lines, l => l.Message == "失败");
        }
        Assert.Equal(1, LogCount("probability is"));
        Assert.False(lab.composeButton.interactable);
    }

    [Fact]
    public void The_result_flies_to_the_centre_and_goes_away_on_confirm()
    {
        Give(99999);
        PlayerPrefs.SetFloat(BagItem.LeftKey, 100);
        PlayerPrefs.SetFloat(BagItem.RightKey, 101);
        var lab = OpenLab();
        // The test needs some result, no matter which, so a low roll is enough.
        Rng.InitState(FirstSeed(r => r < 20));
        lab.ComposeMonster();
        var clone = lab.transform.Find("ResultPanel/ResultMonster")!;
        var confirm = lab.transform.Find("ResultPanel/Result/Confirm")!.gameObject.GetComponent<Button>()!;
        Assert.True(lab.transform.Find("ResultPanel/Result")!.gameObject.activeSelf);
        Assert.False(confirm.interactable);
        // Confirm stays off while the result is flying and is on once these frames have run.
        // Position and scale are then checked with some slack.
        Frames(62);
        Assert.True(confirm.interactable);
        Assert.True(Vector2.Distance(clone.position, lab.centerPoint!.position) < 30f);
        Assert.True(clone.localScale.x > 1.9f);
        Assert.Equal(21, clone.gameObject.GetComponent<Canvas>()!.sortingOrder);
        Assert.False(clone.Find("Bubble")!.gameObject.activeSelf);
        confirm.onClick.Invoke();
        Frames(1);
        Assert.False(lab.transform.Find("ResultPanel/Result")!.gameObject.activeSelf);
        Assert.Null(lab.transform.Find("ResultPanel/ResultMonster"));
    }

    [Fact]
    public void A_bought_monster_dropped_in_a_compose_slot_joins_the_list_only_when_dragged_out()
    {
        Give(500);
        OpenLab();
        Drag(14, 12);
        // The monster is bought but exists only in the compose key so far; the owned list gets it
        // when it is dragged to slot 0.
        Assert.Empty(Owned);
        Assert.Equal(100, Key(BagItem.LeftKey));
        Drag(12, 0);
        Assert.Equal(new[] { "100" }, Owned);
        Assert.Equal(-1, Key(BagItem.LeftKey));
    }

    [Fact]
    public void Compose_slots_survive_leaving_the_lab_and_restarting()
    {
        Give(500, "106", "105");
        OpenLab();
        Drag(0, 12);
        // The second monster is still in slot 1: the page does not close up when slot 0 is
        // emptied.
        Drag(1, 13);
        ContextManager.Instance.Pop();
        Frames(2);
        ContextManager.Instance.Push(new MonsterLabContext());
        Frames(2);
        Assert.Equal((106, 105), (Slot(12).ID, Slot(13).ID));

        RelaunchGame();
        var lab = OpenLab();
        Assert.Equal((106, 105), (Slot(12).ID, Slot(13).ID));
        // Monsters in the compose slots are not in the owned list, so after a restart the stored
        // keys are what brings them back.
        Assert.Empty(Owned);
        Assert.True(lab.transform.Find("ComposePanel/ResultPanel")!.gameObject.activeSelf);
    }

    [Fact]
    public void Five_pages_of_twelve_show_list_order_and_the_sixty_first_monster_is_out_of_reach()
    {
        // Ids run from 100 to 124 and start over. Five pages of twelve hold 60, so two of the 62
        // have no place.
        var many = Enumerable.Range(0, 62).Select(i => (100 + i % 25).ToString()).ToList();
        Give(500, many.ToArray());
        var lab = OpenLab();
        // Read after the lab has opened, so it is compared in the order the lab shows. Slot 3 of
        // the third page, for example, is sorted[27].
        var sorted = Owned;
        Assert.False(lab.lastPage!.activeSelf);
        for (int page = 0; page < 5; page++)
        {
            Assert.Equal($"{page + 1} / 5", lab.pageText!.text);
            for (int k = 0; k < 12; k++) Assert.Equal(int.Parse(sorted[page * 12 + k]), Slot(k).ID);
            // The fifth call comes on the last page and must change nothing, which is why
            // currentPage is 4 after the loop.
            lab.NextPage();
        }
        Assert.Equal(4, lab.currentPage);
        Assert.False(lab.nextPage!.activeSelf);
        Assert.True(lab.lastPage.activeSelf);
        lab.PreviousPage();
        Assert.True(lab.nextPage.activeSelf);
        Assert.Equal(3, lab.currentPage);
    }

    [Fact]
    public void Touching_a_monster_shows_its_numbers_stars_and_for_the_top_tier_its_skill()
    {
        Give(500, "120", "118");
        var lab = OpenLab();
        var panel = lab.MonsterSkillPanel!.transform;
        // Counts the lit stars only; each Star object is switched on or off inside a holder of its
        // own.
        int Stars() => Enumerable.Range(0, 5).Count(k => panel.Find($"MonsterNameBackGround/Quality/Star{k}/Star")!.gameObject.activeSelf);

        lab.UpdateMonsterInfo(120);
        var npc = GameData.Instance!.nPCDataDictionary["12001"];
        Assert.Equal(npc.attack.ToString(), TextAt(lab, "SkillsPanel/MonsterNameBackGround/AttackPanel/AttackText").text);
        Assert.Equal(npc.hp.ToString(), TextAt(lab, "SkillsPanel/MonsterNameBackGround/BloodPanel/BloodText").text);
        Assert.Equal(5, Stars());
        Assert.Equal(LabArt.SkillIcon(120), panel.Find("SkillFrameIcon")!.gameObject.GetComponent<Image>()!.sprite);
        Assert.NotEqual("", TextAt(lab, "SkillsPanel/SkillNameBG/SkillNameText").text);
        Assert.NotNull(lab.monsterModel);

        lab.UpdateMonsterInfo(118);
        Assert.Equal(4, Stars());
        Assert.Equal(0f, panel.Find("SkillFrameIcon")!.gameObject.GetComponent<Image>()!.color.a);
        Assert.Equal("", TextAt(lab, "SkillsPanel/MonsterSkillBackGround/SkillDescription").text);
        // The model of 120 must be gone, not just hidden: inactive ones are searched as well, and
        // destroyed ones are skipped.
        Assert.Single(panel.GetComponentsInChildren<UIMonsterModel>(true), m => !EngineObject.IsNull(m) && m.monsterId == "118");

        // With -1 for no monster the panel is cleared: no stars are lit and the model reference is
        // dropped.
        lab.UpdateMonsterInfo(-1);
        Assert.Equal(0, Stars());
        Assert.Null(lab.monsterModel);
    }
}
