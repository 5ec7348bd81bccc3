using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// The balance simulator runs its battles faster than the game (no drawing, files read once for all its worlds), but
/// every battle must end as the same battle does when the fight scene plays it from a fresh start with the same seed.
/// </summary>
[Collection("World")]
public sealed class SimulatorAgreementTests : WorldTest
{
    // a short battle with the starter team, a stage of several waves, and the twelve-a-side fight of the benches
    public static IEnumerable<object?[]> Battles() => new[]
    {
        new object?[] { "1001", null, 11, 3 },
        new object?[] { "1012", "10105,10205,10305,10405,10505", 7, 2 },
        new object?[] { "1030", "10010,10110,10210,10510,10910,10410,10610,10810,11010,10310,12010,12210", 5, 1 },
        // twelve a side in one wave: the most shots, boxes and effects at once
        new object?[] { "2030", "10010,10110,10210,10510,10910,10410,10610,10810,11010,10310,12010,12210", 3, 2 },
    };

    /// <summary>The fight scene from scratch in a fresh world, as `--scene FightScene_Test --headless --seed N` plays it.</summary>
    private (string outcome, float seconds) FullRun(string stage, string? team, int seed)
    {
        GameLoop.Reset(new EngineOptions { DataFolder = Path.Combine(DataDir, "full" + seed), Seed = seed, ResourcesRoot = ShippedResources });
        GameInfo.RegisterScenes();
        FightSceneTestOptions.Stage = stage;
        FightSceneTestOptions.Mode = "main";
        FightSceneTestOptions.Team = team;
        string? outcome = null;
        float seconds = 0;
        Action<string, float> onOutcome = (r, s) => { outcome ??= r; seconds = s; };
        FightSceneTestReporter.Outcome += onOutcome;
        bool quiet = FightSceneTestReporter.Quiet;
        FightSceneTestReporter.Quiet = true;
        try
        {
            SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
            int limit = (int)(FightSimulator.MaxBattleSeconds / FightSimulator.StepSeconds) + 45 * 10;
            for (int f = 0; f < limit && outcome == null; f++) GameLoop.Tick(FightSimulator.StepSeconds);
        }
        finally
        {
            FightSceneTestReporter.Outcome -= onOutcome;
            FightSceneTestReporter.Quiet = quiet;
            FightSceneTestOptions.Stage = FightSceneTestOptions.Mode = FightSceneTestOptions.Team = null;
        }
        return (outcome ?? "none", outcome == null ? FightSimulator.MaxBattleSeconds : seconds);
    }

    [Theory]
    [MemberData(nameof(Battles))]
    public void Every_simulated_battle_ends_as_the_fight_scene_plays_it(string stage, string? team, int seed, int runs)
    {
        int wins = 0;
        double seconds = 0;
        for (int i = 0; i < runs; i++)
        {
            var (outcome, s) = FullRun(stage, team, unchecked(seed + i * 7919));
            Assert.NotEqual("none", outcome);
            if (outcome == TaviEventKey.WinGame) wins++;
            seconds += s;
        }
        var report = FightSimulator.Simulate(stage, runs, team, "main", seed);
        Assert.Equal((runs, wins, runs - wins), (report.runs, report.wins, report.losses));
        Assert.Equal(Math.Round(seconds / runs, 2), report.avgBattleSeconds);
    }
}
