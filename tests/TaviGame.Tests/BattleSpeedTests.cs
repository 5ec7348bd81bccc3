/*
 * Checks that battle speed changes how many fixed steps run per frame without changing the battle
 * itself, and that developer keys act only when DevFlags.Enabled is set. Tests choose a speed
 * through BattleSpeed.Chosen, start a battle with the inherited helpers, and advance it with
 * ticks, reading GameLoop.StepsPerFrame, battle time and the context stack. Play runs a battle to
 * its outcome, so that two runs can be compared. The chosen speed and the developer flag are
 * static state, and the tests that set the flag clear it again.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The x1/x2 battle speed, and the developer keys that only a --dev run has.</summary>
[Collection("World")]
public class BattleSpeedTests : FightSceneTest
{
    /// <summary>
    /// Seconds is the battle's own time at its end, while HostFrames counts ticks of the loop; the
    /// first must match between speeds and the second must halve.
    /// </summary>
    private sealed record Ending(string Outcome, float Seconds, string Survivors, int HostFrames);

    /// <summary>Plays a seeded battle to its end at a speed; the fingerprint is taken the moment it is decided.</summary>
    private Ending Play(string stage, string team, int speed)
    {
        // Both runs must begin alike, so the game is relaunched and old outcomes are cleared
        // before the speed is set and the battle starts.
        Relaunch();
        Outcomes.Clear();
        BattleSpeed.Chosen = speed;
        StartBattle(stage, "main", team);
        string survivors = "";
        float seconds = -1;
        // Captured inside the event because at x2 a tick may run another step after the decision,
        // and a reading taken after the loop could then differ from x1. Names follow list order,
        // so the order of units is compared too.
        TaviEventHandler over = (_, _) =>
        {
            seconds = Time.time;
            survivors = string.Join(",", Loader.PlayerTeamList.Concat(Loader.OpponentTeamList).Select(u => u.name + "=" + u.Blood.ToString("0.###")));
        };
        TaviEventManager.Instance.AddListener(TaviEventKey.GameOver, over);
        int frames = 0;
        // The cap is 27000 ticks, ten minutes of battle at x1, so a battle that never ends fails
        // the assertion below instead of hanging the run.
        while (Outcomes.Count == 0 && frames < 45 * 600) { GameLoop.Tick(Step); frames++; }
        TaviEventManager.Instance.RemoveListener(TaviEventKey.GameOver, over);
        Assert.NotEmpty(Outcomes);
        return new Ending(Outcomes[0], seconds, survivors, frames);
    }

    [Theory]
    [InlineData("1001", "10001,10201,10301")]    // a win
    [InlineData("1004", "12001,12101")]          // two waves
    [InlineData("1050", "10001")]                // a loss
    public void ASeededBattleEndsTheSameAtX1AndX2(string stage, string team)
    {
        var slow = Play(stage, team, BattleSpeed.Normal);
        var fast = Play(stage, team, BattleSpeed.Fast);
        Assert.Equal(slow.Outcome, fast.Outcome);
        // Exact float equality is intended: the same steps of the same size must add up to the
        // same time. If x1 takes 1000 ticks, the range further down allows 450 to 550 at x2.
        Assert.Equal(slow.Seconds, fast.Seconds);
        Assert.Equal(slow.Survivors, fast.Survivors);
        // and it took half the frames on screen
        Assert.InRange(fast.HostFrames, slow.HostFrames / 2 - 50, slow.HostFrames / 2 + 50);
    }

    [Fact]
    public void PauseStopsTheBattleAtX2AndTheSpeedComesBackAfter()
    {
        BattleSpeed.Chosen = BattleSpeed.Fast;
        StartBattle("1001");
        Tick(2);
        Assert.Equal(2, GameLoop.StepsPerFrame);
        ContextManager.Instance.Push(new PauseContext());
        // Two ticks let the pause take hold before the time is sampled; the next thirty must not
        // move it.
        Tick(2);
        float t = Time.time;
        Tick(30);
        Assert.Equal(t, Time.time);
        Assert.Equal(1, GameLoop.StepsPerFrame);   // the pause view itself moves at its own pace
        ContextManager.Instance.Pop();
        Tick(2);
        Assert.Equal(2, GameLoop.StepsPerFrame);
        Assert.True(Time.time > t);
    }

    /// <summary>
    /// The caster is exempt from the freeze and the opponent is not, so the opponent's time scale
    /// is checked before each tick while the mask shows. The limit of 200 ends the loop if the mask
    /// never clears.
    /// </summary>
    [Theory]
    [InlineData(BattleSpeed.Normal)]
    [InlineData(BattleSpeed.Fast)]
    public void TheSkillFreezeLastsItsTimeAtEitherSpeed(int speed)
    {
        BattleSpeed.Chosen = speed;
        StartBattle("1001");
        Tick(2);
        var caster = Loader.PlayerTeamList[0];
        var other = Loader.OpponentTeamList[0];
        TimeController.Instance!.PauseWorld(1f, new List<Character> { caster });
        int frames = 0;
        while (View.SkillMaskShown && frames < 200)
        {
            Assert.Equal(0f, other.TimeScale);
            GameLoop.Tick(Step);
            frames++;
        }
        Assert.False(View.SkillMaskShown);
        Assert.Equal(1f, other.TimeScale);
        // one second of the battle's own time: 45 steps, that is 45 frames at x1 and 23 at x2
        Assert.InRange(frames * speed, 44, 47);
    }

    [Fact]
    public void TheSpeedButtonTogglesAndIsRemembered()
    {
        StartBattle("1001");
        Assert.Equal("x1", View.speedText!.text);
        View.speedButton!.onClick.Invoke();
        Assert.Equal("x2", View.speedText.text);
        Tick(1);
        Assert.Equal(2, GameLoop.StepsPerFrame);
        // Saved before the relaunch, so the speed read afterwards comes from stored preferences
        // and not from the button press.
        PlayerPrefs.Save();

        Relaunch();
        Assert.Equal(BattleSpeed.Fast, BattleSpeed.Chosen);
        StartBattle("1001");
        Assert.Equal("x2", View.speedText!.text);
        View.speedButton!.onClick.Invoke();
        Assert.Equal("x1", View.speedText.text);
        Tick(1);
        Assert.Equal(1, GameLoop.StepsPerFrame);

        // a stored value that is no speed reads as x1
        PlayerPrefs.SetInt(BattleSpeed.PrefsKey, 7);
        Assert.Equal(BattleSpeed.Normal, BattleSpeed.Chosen);
    }

    /// <summary>
    /// The chosen speed is never changed here; the drop to one step per frame comes first from the
    /// decided battle and must then hold in the next scene.
    /// </summary>
    [Fact]
    public void TheResultPlaysAtNormalSpeedAndLeavingTheSceneResetsIt()
    {
        BattleSpeed.Chosen = BattleSpeed.Fast;
        StartBattle("1001", "main", "10001,10201,10301");
        Tick(2);
        Assert.Equal(2, GameLoop.StepsPerFrame);
        Assert.True(RunUntilOutcome());
        Tick(2);
        Assert.Equal(1, GameLoop.StepsPerFrame);
        SceneManager.LoadSceneNow(StartSceneView.SceneName);
        Tick(2);
        Assert.Equal(1, GameLoop.StepsPerFrame);
    }

    /// <summary>
    /// A null result stands for the battle carrying on: the key did nothing and the fight context
    /// is still on top.
    /// </summary>
    [Theory]
    [InlineData(false, KeyCode.Q, null)]
    [InlineData(false, KeyCode.K, null)]
    [InlineData(true, KeyCode.Q, typeof(WinViewContext))]
    [InlineData(true, KeyCode.K, typeof(FailViewContext))]
    public void TheWinAndLoseKeysAreDeveloperAidsOnly(bool dev, KeyCode key, Type? result)
    {
        // The flag is static and would leak into later tests, hence the reset in finally even when
        // an assertion fails.
        DevFlags.Enabled = dev;
        try
        {
            StartBattle("1001");
            Input.PressOnce(key);
            Tick(3);
            Assert.IsType(result ?? typeof(FightViewContext), ContextManager.Instance.PeekOrNull());
        }
        finally { DevFlags.Enabled = false; }
    }

    /// <summary>
    /// One press of the up arrow takes the scale from 1 to 1.2 in a developer run. The scale is
    /// global too, so finally puts it back to 1.
    /// </summary>
    [Theory]
    [InlineData(false, 1f)]
    [InlineData(true, 1.2f)]
    public void TheTimeMachineAnswersOnlyInADeveloperRun(bool dev, float scale)
    {
        DevFlags.Enabled = dev;
        try
        {
            StartBattle("1001");
            Input.PressOnce(KeyCode.UpArrow);
            Tick(1);
            Assert.Equal(scale, Time.timeScale, 3);
        }
        finally { DevFlags.Enabled = false; Time.timeScale = 1f; }
    }
}
