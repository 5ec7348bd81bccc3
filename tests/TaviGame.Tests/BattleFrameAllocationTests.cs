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
    private int _runs;
    // one of every role at level 10: skills, heals, buffs, shots, wide hits and deaths of both sides
    private const string Team = "10010,10110,10210,10510,10910,10410,10610,10810,11010,10310,12010,12210";

    /// <summary>The frames after the first wave's spawn that allocated, with their bytes.</summary>
    private List<(int frame, long bytes)> Battle(string stage, int seed, out string? outcome, string mode = "main", int frames = 45 * 400)
    {
        // a fresh save each time: an endless run that starts with the last one's best never passes it
        GameLoop.Reset(new EngineOptions { DataFolder = Path.Combine(DataDir, "battle" + seed + "-" + ++_runs), Seed = seed, ResourcesRoot = ShippedResources });
        // as players run it: development lines are neither built nor logged
        Application.isDebugBuild = false;
        GameInfo.RegisterScenes();
        FightSceneTestOptions.Stage = stage;
        FightSceneTestOptions.Mode = mode;
        FightSceneTestOptions.Team = Team;
        string? result = null;
        Action<string, float> onOutcome = (r, _) => result ??= r;
        FightSceneTestReporter.Outcome += onOutcome;
        bool quiet = FightSceneTestReporter.Quiet;
        FightSceneTestReporter.Quiet = true;
        var allocating = new List<(int, long)>(64);
        // as the game runs: saves (an endless run saves at every kill past the best and every coin) go to the writer
        ProfileSaveWriter.Background = true;
        try
        {
            SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
            bool spawned = false;
            for (int f = 0; f < frames && result == null; f++)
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
            ProfileSaveWriter.Background = false;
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
        // back in the next one. A frame that allocated once and not again was the runtime's, in this busy process:
        // in loaded runs of the suite about one battle in ten has one such frame, of 0.4 to 4 KB, at a different
        // frame each time and often outside every behaviour and routine. The bench's first battle checks a quiet
        // process
        if (frames.Count > 0)
        {
            var again = Battle(stage, 5, out _);
            Assert.True(again.Count == 0, "allocating frames after the first wave: " + Describe(frames) + "; again: " + Describe(again));
        }
    }

    [Fact]
    public void No_frame_of_an_endless_run_allocates_after_its_first_group()
    {
        // two and a half minutes: a dozen groups from successive stages, kills past the best (each saves the profile
        // and posts the score), coins landing on the counter (each saves the profile)
        const int Frames = 45 * 150;
        Battle("2000", 5, out _, "endless", Frames);
        var frames = Battle("2000", 5, out var outcome, "endless", Frames);
        Assert.Null(outcome);
        // the run saved at its kills past the best and at its coins
        Assert.True(GameData.Instance!.CurrentProfile!.Coins > 0);
        Assert.True(int.Parse(GameData.Instance.CurrentProfile.EndlessScore, System.Globalization.CultureInfo.InvariantCulture) > 0);
        // as above: what the game allocates comes back in the same run played again
        if (frames.Count > 0)
        {
            var again = Battle("2000", 5, out _, "endless", Frames);
            Assert.True(again.Count == 0, "allocating frames after the first group: " + Describe(frames) + "; again: " + Describe(again));
        }
    }

    private static string Describe(List<(int frame, long bytes)> frames) =>
        frames.Count == 0 ? "none" : string.Join(", ", frames.Select(x => $"frame {x.frame}: {x.bytes} B"));
}
