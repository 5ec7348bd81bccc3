/*
 * Checks how the battle turns deaths, load results and scene changes into waves, outcomes and
 * events. The outcome tests start a battle, freeze the units, then post CHARACTER_DEAD by hand
 * through Play and ReportDead and tick past the delays. Their order matters: StartBattle first,
 * then the pause, then Listen, then the script. The control tests look at start, exits and
 * leftover listeners, and the last class runs FightSceneMgr without a battle. 45 ticks make one
 * second.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>How deaths turn into waves and outcomes, driven by death reports with the units frozen.</summary>
[Collection("World")]
public class FightSceneOutcomeTests : FightSceneTest
{
    /// <summary>
    /// Filled by the listeners in posting order; xUnit makes a new instance for each test case, so
    /// it starts empty.
    /// </summary>
    private readonly List<string> events = new();

    /// <summary>
    /// Call it once per battle and after StartBattle, since a second call would record each event
    /// twice.
    /// </summary>
    private void Listen()
    {
        var bus = TaviEventManager.Instance;
        bus.AddListener(TaviEventKey.GameOver, (_, _) => events.Add(TaviEventKey.GameOver));
        bus.AddListener(TaviEventKey.WinGame, (_, _) => events.Add(TaviEventKey.WinGame));
        bus.AddListener(TaviEventKey.FailGame, (_, _) => events.Add(TaviEventKey.FailGame));
    }

    /// <summary>
    /// Only the event is posted; the unit's blood is not touched, so what follows comes from the
    /// listeners alone.
    /// </summary>
    private static void ReportDead(Character unit) =>
        TaviEventManager.Instance.PostNotification(TaviEventKey.CHARACTER_DEAD, unit,
            new DeathEventArgs { Character = unit, TeamType = unit.TeamType });

    /// <summary>"O*" every opponent, "P*" every player, "O0"/"P0" the first of that side as it was at the start.</summary>
    private static void Play(string script, List<Character> opponents, List<Character> players)
    {
        // Steps run from left to right, so the script's order is the order of the deaths. The
        // second character is "*" or one digit used as an index: "O0" is opponents[0].
        foreach (var step in script.Split(' '))
        {
            var side = step[0] == 'O' ? opponents : players;
            // The loader takes reported units out of its team lists, which would break this loop
            // over a live list. Callers therefore pass a copy of the side that the script names.
            if (step[1] == '*') foreach (var u in side) ReportDead(u);
            else ReportDead(side[step[1] - '0']);
        }
    }

    public static IEnumerable<object[]> LastWaveCases => new[]
    {
        // both sides fall in the same moment: the first wipe-out decides, and only once
        new object[] { "O* P*", new[] { TaviEventKey.GameOver, TaviEventKey.WinGame } },
        new object[] { "P* O*", new[] { TaviEventKey.GameOver, TaviEventKey.FailGame } },
        // a repeated report of one death is no wipe-out
        new object[] { "O0 O0", Array.Empty<string>() },
        new object[] { "P0 P0", Array.Empty<string>() },
        // reports of units already gone after the outcome change nothing
        new object[] { "O* O0 P* P0", new[] { TaviEventKey.GameOver, TaviEventKey.WinGame } },
    };

    [Theory]
    [MemberData(nameof(LastWaveCases))]
    public void Deaths_AnnounceAtMostOneOutcome(string script, string[] expected)
    {
        StartBattle("1001", "main", "10001,10201,10301");
        TimeController.Instance!.PauseWorld();
        Listen();
        // With the counter equal to the number of waves, a wipe-out of the opponents has to end
        // the battle instead of bringing a new group.
        Assert.Equal(Loader.enemyDictionary.Count, Loader.wave);   // the one wave is out
        // At least two are needed, or "O0 O0" would be a real wipe-out and not a repeated report.
        Assert.True(Loader.OpponentTeamList.Count >= 2);
        var opponents = new List<Character>(Loader.OpponentTeamList);
        var players = new List<Character>(Loader.PlayerTeamList);
        Play(script, opponents, players);
        // Six seconds outlast both the wave change and the delay before an outcome, so a second or
        // unwanted event would have shown up.
        Tick(45 * 6);
        Assert.Equal(expected, events);
        Assert.Equal(expected.Length > 0, Loader.OutcomeDecided);
    }

    [Fact]
    public void TeamFallingDuringTheWaveChange_FailsWithoutANewGroup()
    {
        StartBattle("1004", "main", "12001,12101");
        TimeController.Instance!.PauseWorld();
        Listen();
        Assert.Equal(1, Loader.wave);
        // Only the opponents are copied, because this script never walks the players' list.
        Play("O*", new List<Character>(Loader.OpponentTeamList), Loader.PlayerTeamList);
        // 0.44 s is inside the four-second wave change, which the inactive EnemyBase confirms.
        Tick(20);
        Assert.False(FightSceneManager.Instance!.EnemyBase!.activeSelf);
        Play("P*", Loader.OpponentTeamList, new List<Character>(Loader.PlayerTeamList));
        Tick(45 * 6);
        Assert.Equal(new[] { TaviEventKey.GameOver, TaviEventKey.FailGame }, events);
        // The team fell before the next group was due, so the counter stays at 1 and no opponents
        // appear even after six seconds.
        Assert.Equal(1, Loader.wave);
        Assert.Empty(Loader.OpponentTeamList);
        Assert.True(FightSceneManager.Instance!.EnemyBase!.activeSelf);
    }

    [Fact]
    public void ThreeWaveStage_ClearingTheThirdGroupWins()
    {
        // the first stage of the shipped table with three waves
        StartBattle("1001", "main", "12001,12101,12201");
        // The search needs loaded tables, hence the battle started just before. It takes the first
        // stage whose Id starts with 1 and whose second and third waves both name units.
        string? stage = null;
        foreach (var s in GameData.Instance!.stageDataList)
            if (s.Id.StartsWith('1') && MonsterLoader.HasWave(new List<string>(s.SecondWave)) && MonsterLoader.HasWave(new List<string>(s.ThirdWave))) { stage = s.Id; break; }
        Assert.NotNull(stage);
        StartBattle(stage!, "main", "12001,12101,12201");
        TimeController.Instance!.PauseWorld();
        Listen();
        for (int w = 1; w <= 3; w++)
        {
            Assert.Equal(w, Loader.wave);
            Play("O*", new List<Character>(Loader.OpponentTeamList), Loader.PlayerTeamList);
            if (w < 3)
            {
                // 3.89 s after the wipe-out the field must still be empty; 10 more ticks pass the
                // four seconds and bring the next group.
                Tick((int)(3.9f * 45));
                Assert.Empty(Loader.OpponentTeamList);
                Tick(10);
                Assert.NotEmpty(Loader.OpponentTeamList);
                // The new group was born after the last pause, so the world is paused again to
                // keep real fighting out of the test.
                TimeController.Instance!.PauseWorld();
                Assert.Empty(events);
            }
        }
        // The win is announced with a delay: nothing by 1.4 s, then both events within the next 10
        // ticks, at about 1.6 s.
        Tick((int)(1.4f * 45));
        Assert.Empty(events);
        Tick(10);
        Assert.Equal(new[] { TaviEventKey.GameOver, TaviEventKey.WinGame }, events);
    }

    [Fact]
    public void StageWithAThirdGroupButNoSecond_PlaysTheThirdAndWins()
    {
        StartBattle("1001", "main", "12001,12101");
        TimeController.Instance!.PauseWorld();
        Listen();
        // "-1" names no unit, so the third list has to follow the first group directly.
        Loader.enemyMonsterList2 = new List<string> { "-1" };
        Loader.enemyMonsterList3 = new List<string> { "10002" };
        Loader.BuildWaves();
        // BuildWaves sets the counter back to 0, so it is raised by hand to match the field.
        Loader.wave = 1;                                    // the first group is on the field
        Play("O*", new List<Character>(Loader.OpponentTeamList), Loader.PlayerTeamList);
        // Five seconds cover the wave change, after which the one opponent must be the unit of the
        // third list.
        Tick(45 * 5);
        var third = Assert.Single(Loader.OpponentTeamList);
        Assert.Equal("10002", third.CharacterData!.npcData.Id);
        TimeController.Instance!.PauseWorld();
        Play("O*", new List<Character>(Loader.OpponentTeamList), Loader.PlayerTeamList);
        Tick(45 * 2);
        Assert.Equal(new[] { TaviEventKey.GameOver, TaviEventKey.WinGame }, events);
    }

    [Fact]
    public void MainMissionKill_ChangesNoEndlessCounter()
    {
        StartBattle("1001");
        var profile = GameData.Instance!.CurrentProfile!;
        string best = profile.EndlessScore;
        TimeController.Instance!.PauseWorld();
        // Outside endless mode a death report must leave both the running count and the saved best
        // as they were.
        ReportDead(Loader.OpponentTeamList[0]);
        Assert.Equal(0, View.currentEndlessEnemyScore);
        Assert.Equal(best, profile.EndlessScore);
    }

    [Fact]
    public void BirthSlots_HoldForTheBattle_AndANewBattleDrawsAgain()
    {
        StartBattle("1004", "main", "12001,12101");
        // A copy, so that a later change to the loader's list cannot make the comparison pass by
        // itself.
        var first = new List<Vector3>(Loader.playerMonsterBornPosList);
        TimeController.Instance!.PauseWorld();
        // The loader's running count is the next unit's instance id, and the name shows one more:
        // with a count of 7 the newcomer has id 7 and ends in " - No.8".
        int next = Loader.totalCount;
        Play("O*", new List<Character>(Loader.OpponentTeamList), Loader.PlayerTeamList);
        Tick(45 * 5);
        Assert.Equal(2, Loader.wave);
        Assert.Equal(first, Loader.playerMonsterBornPosList);
        // numbering runs on across both sides and into the next wave
        var newcomer = Loader.OpponentTeamList[0];
        Assert.Equal(next, newcomer.InstanceId);
        Assert.EndsWith(" - No." + (next + 1), newcomer.gameObject.name);
        StartBattle("1004", "main", "12001,12101");
        // The x values come from fixed table rows, so a difference can only come from the heights,
        // drawn anew within their ranges.
        Assert.NotEqual(first, Loader.playerMonsterBornPosList);
    }
}

/// <summary>The controller's start, its load callback and what every exit asks for.</summary>
[Collection("World")]
public class FightSceneControlTests : FightSceneTest
{
    [Theory]
    [InlineData(LoadEvenetType.NETWORK_TIMEOUT)]
    [InlineData(LoadEvenetType.SERVER_ERROR)]
    public void FailedLoad_StartsNoBattle(LoadEvenetType result)
    {
        StartBattle("1001");
        int units = Loader.totalCount;
        int screens = ContextManager.Instance.Count;
        // The callback is called by hand in a running battle; a failed result must add neither
        // units nor screens to what StartBattle made.
        FightSceneManager.Instance!.LoadEventSuccess(result);
        Assert.Equal(units, Loader.totalCount);
        Assert.Equal(screens, ContextManager.Instance.Count);
    }

    [Fact]
    public void FightStart_ComesFiveRealSecondsAfterTheStart_EvenWhilePaused()
    {
        int starts = 0;
        // Added before the battle starts, and it counts only posts sent by the FightSceneManager
        // itself.
        TaviEventManager.Instance.AddListener(TaviEventKey.FightStart, (s, _) => { if (s is FightSceneManager) starts++; });
        StartBattle("1001");
        Time.timeScale = 0;
        // 216 ticks are 4.8 s, too early; the 20 after them pass five seconds. With timeScale at
        // 0, only real time can bring the event.
        Tick((int)(4.8f * 45));
        Assert.Equal(0, starts);
        Tick(20);
        Assert.Equal(1, starts);
    }

    [Fact]
    public void EveryExit_AsksForTheMidGameInterstitial_AlsoARefight()
    {
        var asked = new List<int>();
        // The hook is static, so it is cleared in the finally block to keep later tests from
        // adding to this list.
        FightSceneAds.InterstitialHook = asked.Add;
        try
        {
            StartBattle("1001");
            // Entering the first battle asks for nothing, since no fight scene has been left yet.
            Assert.Empty(asked);
            StartBattle("1001");                 // a refight reloads the scene
            Assert.Equal(new[] { FightSceneAds.GameMiddle }, asked);
            SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
            Tick(1);
            Assert.Equal(2, asked.Count);
        }
        finally { FightSceneAds.InterstitialHook = null; }
    }

    [Theory]
    [InlineData(TaviEventKey.RESOURCES_LOAD_OVER)]
    [InlineData(TaviEventKey.CHARACTER_DEAD)]
    [InlineData(TaviEventKey.CHARACTER_BORN)]
    [InlineData(TaviEventKey.WinGame)]
    public void Refights_LeaveNoListenersBehind(string key)
    {
        StartBattle("1001");
        // The count after one battle is the baseline; two refights that failed to remove a
        // listener would raise it.
        int once = TaviEventManager.Instance.ListenerCount(key);
        StartBattle("1001");
        StartBattle("1001");
        Assert.Equal(once, TaviEventManager.Instance.ListenerCount(key));
    }

    [Fact]
    public void TeamFlag_BelongsToTheTestScene()
    {
        StartBattle("1001", "main", "10001");
        Assert.Equal(new[] { "10001" }, Loader.playerMonsterList);
        FightSceneTestOptions.Team = null;
        SceneManager.LoadSceneNow(FightSceneManager.SceneName);
        // Waits up to 200 ticks for the loader to exist and to have counted a unit, because the
        // scene's battle is not ready right after loading.
        for (int i = 0; i < 200 && (MonsterLoader.Instance == null || MonsterLoader.Instance.totalCount == 0); i++) Tick(1);
        Assert.NotEqual(new[] { "10001" }, Loader.playerMonsterList);
        Assert.NotEmpty(Loader.playerMonsterList);
    }
}

/// <summary>The controller that only shows the fight screen, for layout checks.</summary>
[Collection("World")]
public class FightScreenOnlyTests : WorldTest
{
    [Fact]
    public void ScreenOnlyController_ShowsTheFightScreenWithoutABattle()
    {
        object? loadedBy = null;
        TaviEventManager.Instance.AddListener(TaviEventKey.RESOURCES_LOAD_OVER, (s, _) => loadedBy = s);
        // The canvas must exist and carry the UI root tag before the controller starts, as there
        // is no scene here to supply it.
        var canvas = UIBuilder.CreateCanvas(UIManager.UIRootTag, RenderMode.ScreenSpaceCamera);
        canvas.gameObject.tag = UIManager.UIRootTag;
        var mgr = new GameObject("FightScene").AddComponent<FightSceneMgr>();
        GameLoop.Tick(FightSceneTest.Step);
        // The load event's sender must be this controller, which shows that it reports the end of
        // loading without a FightSceneManager.
        Assert.Same(mgr, loadedBy);
        Assert.IsType<FightViewContext>(ContextManager.Instance.PeekOrNull());
        Assert.NotNull(FightSceneView.Instance);
        Assert.Null(MonsterLoader.Instance);
        Assert.Null(FightSceneManager.Instance);
    }
}
