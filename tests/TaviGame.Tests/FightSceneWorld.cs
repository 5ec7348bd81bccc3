/*
 * Runs a battle for derived tests: the constructor hooks the static outcome reporter, StartBattle
 * sets the static options and loads the scene, and Tick or RunUntilOutcome then steps the game
 * loop. Those statics outlive a single test, so Dispose puts them back before the base class
 * cleans up.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A fresh world with the test fight scene loaded from the shipped tables.</summary>
public abstract class FightSceneTest : WorldTest
{
    public const float Step = 1f / 45f;
    protected readonly List<string> Outcomes = new();
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe this same delegate; a second lambda with
    /// the same body would not match it.
    /// </summary>
    private readonly Action<string, float> onOutcome;

    protected FightSceneTest()
    {
        onOutcome = (o, _) => Outcomes.Add(o);
        FightSceneTestReporter.Outcome += onOutcome;
        FightSceneTestReporter.Quiet = true;
    }

    /// <summary>Loads the test scene for a stage, mode and team, and steps until the battle has started.</summary>
    protected void StartBattle(string stage, string mode = "main", string? team = null)
    {
        FightSceneTestOptions.Stage = stage;
        FightSceneTestOptions.Mode = mode;
        FightSceneTestOptions.Team = team;
        SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
        // Stops once monsters are counted; 200 frames, about 4.4 seconds of game time, is the
        // limit for a battle that does not begin.
        for (int i = 0; i < 200 && (MonsterLoader.Instance == null || MonsterLoader.Instance.totalCount == 0); i++) GameLoop.Tick(Step);
        Assert.NotNull(MonsterLoader.Instance);
        Assert.True(MonsterLoader.Instance!.totalCount > 0, "the battle did not start");
    }

    protected static MonsterLoader Loader => MonsterLoader.Instance!;
    protected static FightSceneView View => FightSceneView.Instance!;

    protected static void Tick(int frames)
    {
        for (int i = 0; i < frames; i++) GameLoop.Tick(Step);
    }

    /// <summary>
    /// The default of 27,000 frames is 600 seconds at Step. An outcome already in the list gives
    /// true without stepping a frame.
    /// </summary>
    protected bool RunUntilOutcome(int maxFrames = 45 * 600)
    {
        for (int i = 0; i < maxFrames && Outcomes.Count == 0; i++) GameLoop.Tick(Step);
        return Outcomes.Count > 0;
    }

    public override void Dispose()
    {
        FightSceneTestReporter.Outcome -= onOutcome;
        FightSceneTestReporter.Quiet = false;
        FightSceneTestOptions.Stage = FightSceneTestOptions.Mode = FightSceneTestOptions.Team = null;
        base.Dispose();
    }
}
