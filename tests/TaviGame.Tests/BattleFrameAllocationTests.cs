using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// Once a battle's first wave is on the field, no frame of it may allocate: everything it shows, every wait it
/// starts and every table it fills is made when the scene loads. The fight scene plays from a fresh world to its
/// outcome, with the draw list built every frame as the window does.
/// </summary>
[Collection("World")]
public sealed class BattleFrameAllocationTests : WorldTest
{
    // one of every role at level 10: skills, heals, buffs, shots, wide hits and deaths of both sides
    private const string Team = "10010,10110,10210,10510,10910,10410,10610,10810,11010,10310,12010,12210";

    /// <summary>The frames after the first wave's spawn that allocated, with their bytes.</summary>
    private List<(int frame, long bytes)> Battle(string stage, int seed, out string? outcome)
    {
        GameLoop.Reset(new EngineOptions { DataFolder = Path.Combine(DataDir, "battle" + seed), Seed = seed, ResourcesRoot = ShippedResources });
        // as players run it: development lines are neither built nor logged
        Application.isDebugBuild = false;
        GameInfo.RegisterScenes();
        FightSceneTestOptions.Stage = stage;
        FightSceneTestOptions.Mode = "main";
        FightSceneTestOptions.Team = Team;
        string? result = null;
        Action<string, float> onOutcome = (r, _) => result ??= r;
        FightSceneTestReporter.Outcome += onOutcome;
        bool quiet = FightSceneTestReporter.Quiet;
        FightSceneTestReporter.Quiet = true;
        var allocating = new List<(int, long)>(64);
        try
        {
            SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
            bool spawned = false;
            for (int f = 0; f < 45 * 400 && result == null; f++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                GameLoop.Tick(1f / 45f);
                GameLoop.BuildDrawList();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                // the frame that reports the outcome opens the result view: the battle is over
                if (result != null) break;
                if (!spawned)
                {
                    spawned = MonsterLoader.Instance != null && MonsterLoader.Instance.OpponentTeamList.Count > 0;
                    continue;
                }
                if (bytes > 0) allocating.Add((f, bytes));
            }
        }
        finally
        {
            FightSceneTestReporter.Outcome -= onOutcome;
            FightSceneTestReporter.Quiet = quiet;
            FightSceneTestOptions.Stage = FightSceneTestOptions.Mode = FightSceneTestOptions.Team = null;
        }
        outcome = result;
        return allocating;
    }

    // three waves against the twelve, and an even twelve a side in one wave
    [Theory]
    [InlineData("1030")]
    [InlineData("2030")]
    public void No_frame_after_the_first_wave_allocates(string stage)
    {
        // the first battle of the process warms what the process makes once for all its battles (compiled code,
        // the runtime's type-check table, shared texts and waits); the fight bench watches a process's first battle.
        // Every battle is a fresh world, so the second must again find its pools, routines and buffers made at load.
        Battle(stage, 5, out _);
        var frames = Battle(stage, 5, out var outcome);
        Assert.NotNull(outcome);
        // the battle is the same frame for frame each time (same seed, fresh world): what the game allocates comes
        // back in the next one; a frame that allocated once and not again was the runtime's, in this busy process
        // (seen once in a full parallel run of the suites), and the bench's first battle is the check for those
        if (frames.Count > 0)
        {
            var again = Battle(stage, 5, out _);
            Assert.True(again.Count == 0, "allocating frames after the first wave: " + Describe(frames) + "; again: " + Describe(again));
        }
    }

    private static string Describe(List<(int frame, long bytes)> frames) =>
        frames.Count == 0 ? "none" : string.Join(", ", frames.Select(x => $"frame {x.frame}: {x.bytes} B"));
}
