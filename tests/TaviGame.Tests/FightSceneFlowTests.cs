/*
 * Follows a battle from the birth of the teams to its outcome: slots and lines, waves, healing
 * between waves and the endless mode. StartBattle brings the scene up, then tests either let the
 * units fight with Tick and RunUntilOutcome or call a MonsterLoader step directly. The loader's
 * lists, its wave counter and the table rows in GameData are the shared state compared. Time is
 * counted at 45 ticks to the second.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FightSceneFlowTests : FightSceneTest
{
    [Theory]
    [InlineData("1050", "10001", TaviEventKey.FailGame)]      // one weak unit against the last stage
    [InlineData("1001", null, TaviEventKey.WinGame)]          // the starter team
    public void Outcome_IsAnnouncedAfterGameOver(string stage, string? team, string expected)
    {
        // One list takes the names from three listeners, so it shows the order in which the events
        // were posted.
        var order = new List<string>();
        TaviEventHandler over = (_, _) => order.Add(TaviEventKey.GameOver);
        TaviEventHandler win = (_, _) => order.Add(TaviEventKey.WinGame);
        TaviEventHandler fail = (_, _) => order.Add(TaviEventKey.FailGame);
        StartBattle(stage, "main", team);
        var bus = TaviEventManager.Instance;
        bus.AddListener(TaviEventKey.WinGame, win);
        bus.AddListener(TaviEventKey.FailGame, fail);
        bus.AddListener(TaviEventKey.GameOver, over);
        Assert.True(RunUntilOutcome(), $"no outcome; players {Loader.PlayerTeamList.Count}, enemies {Loader.OpponentTeamList.Count}");
        Assert.Equal(new[] { TaviEventKey.GameOver, expected }, order);
        Assert.Equal(expected, Outcomes[0]);
    }

    [Fact]
    public void BirthSlots_FollowTheGlobalRowsOnThreeLines()
    {
        StartBattle("1001");
        var gd = GameData.Instance!.globalDataDictionary;
        var pc = FightSceneManager.Instance!.PointConfig[0];
        Assert.Equal(12, Loader.playerMonsterBornPosList.Count);
        Assert.Equal(12, Loader.enemyMosterBornPosList.Count);
        for (int k = 0; k < 12; k++)
        {
            // The first four slots use the height range of row 13; after them even slots use row
            // 12 and odd ones row 14. Slot 4 therefore takes row 12 and slot 5 row 14.
            var range = gd[k < 4 ? "13" : k % 2 == 0 ? "12" : "14"].value;
            var p = Loader.playerMonsterBornPosList[k];
            var e = Loader.enemyMosterBornPosList[k];
            // Players subtract their offset and enemies add theirs, so the two sides are laid out
            // in opposite directions from their born points.
            Assert.Equal(pc.PlayerBornPointX - gd["10"].value[k], p.x, 4);
            Assert.Equal(pc.EnemyBornPointX + gd["11"].value[k], e.x, 4);
            Assert.InRange(p.y, range[0], range[1]);
            Assert.InRange(e.y, range[0], range[1]);
        }
        // the first unit of the battle is numbered 2 in its name and has instance id 1
        var first = Loader.OpponentTeamList[0];
        Assert.Equal(1, first.InstanceId);
        Assert.EndsWith(" - No.2", first.gameObject.name);
        Assert.StartsWith("Enemy", first.gameObject.name);
        Assert.StartsWith("Player", Loader.PlayerTeamList[0].gameObject.name);
    }

    [Theory]
    [InlineData(0, 17)] [InlineData(3, 17)] [InlineData(4, 16)] [InlineData(5, 18)]
    [InlineData(10, 16)] [InlineData(11, 18)]
    public void SlotLine_MiddleFirstThenAlternating(int slot, int layer)
    {
        StartBattle("1001");
        Assert.Equal(layer, Loader.LineOfSlot(slot));
    }

    [Fact]
    public void TeamOfSix_TakesSlotsOnAllThreeLines()
    {
        StartBattle("1001", "main", "10001,10101,10201,10301,10401,10001");
        var units = Loader.PlayerTeamList;
        Assert.Equal(6, units.Count);
        // Layer 17 is used for the first four slots, then 16 and 18 take turns.
        int[] lines = { 17, 17, 17, 17, 16, 18 };
        for (int k = 0; k < 6; k++)
        {
            Assert.Equal(lines[k], units[k].currLayerMask);
            Assert.Equal(lines[k], units[k].gameObject.layer);
            Assert.Equal(Loader.playerMonsterBornPosList[k], units[k].BornPosition);
        }
    }

    [Fact]
    public void TeamLongerThanTheSlots_FillsTheTwelveAndWarns()
    {
        StartBattle("1001", "main", string.Join(",", Enumerable.Repeat("10001", 13)));
        // The id list keeps all 13 entries; only the units on the field are limited to twelve, and
        // the warning names the 13.
        Assert.Equal(13, Loader.playerMonsterList.Count);
        Assert.Equal(12, Loader.PlayerTeamList.Count);
        Assert.Contains(Logs.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("13"));
    }

    [Fact]
    public void ReQueue_PacksSurvivorsOnTheFirstSlots()
    {
        StartBattle("1001", "main", "10001,10101,10201,10301,10401,10001");
        var units = new List<Character>(Loader.PlayerTeamList);
        // Removes the first and third units, so the remaining four must close up: old slots 1, 3,
        // 4 and 5 become 0, 1, 2 and 3.
        Loader.PlayerTeamList.Remove(units[0]);
        Loader.PlayerTeamList.Remove(units[2]);
        // Puts the units on one spot away from their slots, so a correct position afterwards can
        // only come from ReQueue.
        foreach (var u in units) u.transform.position = new Vector3(5, -2, 0);
        Loader.ReQueue();
        var after = Loader.PlayerTeamList;
        Assert.Same(units[1], after[0]);
        Assert.Same(units[3], after[1]);
        // The last two survivors stood on layers 16 and 18 and must change to 17, in the unit, its
        // game object and its AI alike.
        int[] lines = { 17, 17, 17, 17 };
        for (int k = 0; k < after.Count; k++)
        {
            Assert.Equal(Loader.playerMonsterBornPosList[k], after[k].transform.position);
            Assert.Equal(lines[k], after[k].currLayerMask);
            Assert.Equal(lines[k], after[k].gameObject.layer);
            Assert.Equal(lines[k], ((Monster)after[k]).AI!.LayerMask);
            Assert.False(((Monster)after[k]).IsEnterBattle);
        }
    }

    /// <summary>
    /// A wave counts as absent when its list is empty or holds only "-1"; the number is the count
    /// of waves expected.
    /// </summary>
    public static IEnumerable<object[]> WaveCases => new[]
    {
        new object[] { new[] { "10002" }, new[] { "-1" }, new[] { "-1" }, 1 },
        new object[] { new[] { "10002" }, Array.Empty<string>(), Array.Empty<string>(), 1 },
        new object[] { new[] { "10002" }, new[] { "10202" }, new[] { "-1" }, 2 },
        new object[] { new[] { "10002" }, new[] { "10202" }, new[] { "10302", "10002" }, 3 },
    };

    [Theory]
    [MemberData(nameof(WaveCases))]
    public void Waves_SecondAndThirdOnlyWhenTheyNameUnits(string[] first, string[] second, string[] third, int waves)
    {
        StartBattle("1001");
        Loader.enemyMonsterList1 = new List<string>(first);
        Loader.enemyMonsterList2 = new List<string>(second);
        Loader.enemyMonsterList3 = new List<string>(third);
        Loader.BuildWaves();
        Assert.Equal(waves, Loader.enemyDictionary.Count);
        // Building the waves also sets the counter back to 0, before any group is sent out.
        Assert.Equal(0, Loader.wave);
    }

    [Fact]
    public void TwoWaveStage_SecondGroupFourSecondsAfterTheFirstFalls()
    {
        StartBattle("1004", "main", "12001,12101,12201,12301,12401");
        Assert.Equal(2, Loader.enemyDictionary.Count);
        Assert.Equal(1, Loader.wave);
        // The loop gives up after 13500 ticks, or 300 s, without failing itself; the Assert.Empty
        // after it reports a wave that never fell.
        int frames = 0;
        while (Loader.OpponentTeamList.Count > 0 && frames++ < 45 * 300) Tick(1);
        Assert.Empty(Loader.OpponentTeamList);
        // 175 ticks are 3.89 s, still inside the four-second gap; 10 more make 4.11 s and the
        // second group must be out.
        Tick((int)(3.9f * 45));
        Assert.Equal(1, Loader.wave);
        Assert.False(FightSceneManager.Instance!.EnemyBase!.activeSelf);
        Tick(10);
        Assert.Equal(2, Loader.wave);
        Assert.True(Loader.OpponentTeamList.Count > 0);
        Assert.True(FightSceneManager.Instance!.EnemyBase!.activeSelf);
        // The view's number runs one behind the loader's: 1 here while Loader.wave is 2.
        Assert.Equal(1, View.currentWave);
        Assert.True(RunUntilOutcome());
        Assert.Equal(TaviEventKey.WinGame, Outcomes[0]);
    }

    [Fact]
    public void HealAfterWave_AddsTheShareOfRow17_CappedAtMax()
    {
        StartBattle("1001");
        float share = GameData.Instance!.globalDataDictionary["17"].value[0];
        // nobody fights while the heal is measured
        TimeController.Instance!.PauseWorld();
        var a = Loader.PlayerTeamList[0];
        var b = Loader.PlayerTeamList[1];
        a.SetBlood(a.MaxBlood * 0.2f, false, false);
        b.SetBlood(b.MaxBlood * 0.95f, false, false);
        // The heal is a share of MaxBlood added to the current blood, not a share of what is
        // missing.
        float expectA = a.MaxBlood * 0.2f + a.MaxBlood * share;
        Loader.HealAfterWave();
        Tick(20);
        Assert.Equal(a.MaxBlood * 0.2f, a.Blood, 3);   // the heal waits one second
        // Together with the 20 ticks before, this is 1.11 s, just past the delay.
        Tick(30);
        Assert.Equal(expectA, a.Blood, 2);
        // This unit starts at 95 percent, so reaching exactly MaxBlood relies on a share of at
        // least 0.05 in row 17.
        Assert.Equal(b.MaxBlood, b.Blood, 3);
    }

    [Fact]
    public void Endless_WalksTheStagesAndRepeatsTheLast()
    {
        StartBattle("2000", "endless");
        var data = VexloreGameData.Instance!;
        Assert.Equal("2001", data.currentStageId);
        var gd = GameData.Instance!;
        // Stage ids run without gaps from 2001, so counting up to the first missing key finds the
        // last one.
        int last = 2000;
        while (gd.stageDataDictionary.ContainsKey((last + 1).ToString())) last++;
        // Starting one before the end makes three calls visit last - 1, last and last again.
        Loader.nextStageId = last - 1;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            seen.Add(Loader.nextStageId.ToString());
            // Read before the call, because CreateEnemyMonster moves nextStageId on.
            string expected = gd.stageDataDictionary[Loader.nextStageId.ToString()].FirstWave[0];
            Loader.CreateEnemyMonster();
            Assert.Equal(expected, Loader.enemyMonsterList1[0]);
        }
        Assert.Equal(new[] { (last - 1).ToString(), last.ToString(), last.ToString() }, seen);
        Assert.Equal(last.ToString(), data.currentStageId);
    }

    [Fact]
    public void Endless_KillsCountAndTheBestIsSavedAtOnce()
    {
        StartBattle("2000", "endless");
        var profile = GameData.Instance!.CurrentProfile!;
        // The best score is stored as text. With a best of 1, the first kill only equals it and
        // the second beats it, so "2" is saved without waiting for the battle to end.
        profile.EndlessScore = "1";
        View.EnemyDead();
        Assert.Equal(1, View.currentEndlessEnemyScore);
        Assert.Equal("1", profile.EndlessScore);
        View.EnemyDead();
        Assert.Equal("2", profile.EndlessScore);
        Assert.Equal("2", View.monsterKillNumEndless!.text);
    }
}
