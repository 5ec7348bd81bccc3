using System.Globalization;
using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The balance simulator: runs headless battles of a team against a stage through the test scene,
/// each in a fresh world with its own seed and a throw-away save, and prints one JSON report.
/// </summary>
public static class FightSimulator
{
    public const float StepSeconds = 1f / 45f;
    /// <summary>A battle that has not ended after this much game time counts as a loss.</summary>
    public const float MaxBattleSeconds = 600f;

    public sealed record Report(string stage, int runs, int wins, int losses, double avgBattleSeconds, double simSecondsPerWallSecond);

    [HostCommand("--simulate")]
    public static int Run(GameOptions o)
    {
        string stage = string.IsNullOrWhiteSpace(o.Stage) ? "1001" : o.Stage.Trim();
        var report = Simulate(stage, Math.Max(1, o.Runs), o.Team, o.Mode, o.Seed ?? 1);
        if (o.Json) Console.WriteLine(JsonSerializer.Serialize(report));
        else Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "stage {0}: {1} wins, {2} losses in {3} runs; {4:0.0} s a battle; {5:0} sim s per wall s",
            report.stage, report.wins, report.losses, report.runs, report.avgBattleSeconds, report.simSecondsPerWallSecond));
        return 0;
    }

    // a battle's load makes thousands of objects that all live until the battle ends: collected meanwhile, they are
    // copied from generation to generation; held off for the battle, the next world's start frees them in one go.
    // The hold costs in proportion to the room it asks for, so after the first battle it asks for what the last one
    // made, with a margin
    private const long FirstBattleHeap = 64L << 20, MinBattleHeap = 8L << 20;

    private static long HeapFor(long lastBattleBytes) =>
        lastBattleBytes <= 0 ? FirstBattleHeap : Math.Clamp(lastBattleBytes * 3 / 2 + (2L << 20), MinBattleHeap, FirstBattleHeap);

    private static bool HoldCollections(long bytes)
    {
        try { return GC.TryStartNoGCRegion(bytes, true); }
        catch (InvalidOperationException) { return false; } // already held by someone else
        catch (ArgumentOutOfRangeException) { return false; } // more than this runtime's heap layout can hold
    }

    private static void ReleaseCollections()
    {
        // a battle that made more than the region holds has ended it with a collection already
        if (System.Runtime.GCSettings.LatencyMode != System.Runtime.GCLatencyMode.NoGCRegion) return;
        try { GC.EndNoGCRegion(); }
        catch (InvalidOperationException) { }
    }

    // the battles' throw-away saves go to the system's memory-backed folder when it has one: a save is five file
    // operations, a fair part of a short battle on a disk
    private static string ScratchRoot()
    {
        const string Memory = "/dev/shm";
        try
        {
            if (OperatingSystem.IsLinux() && Directory.Exists(Memory))
            {
                var probe = Path.Combine(Memory, "vexlore-sim-probe-" + Environment.ProcessId);
                Directory.CreateDirectory(probe);
                Directory.Delete(probe);
                return Memory;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return Path.GetTempPath();
    }

    private static void DeleteQuietly(string folder)
    {
        try { Directory.Delete(folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>Run i is seeded with <paramref name="seed"/> + i × 7919, so runs differ and repeat.</summary>
    public static Report Simulate(string stage, int runs, string? team, string? mode, int seed)
    {
        string resources = Resources.Root;
        string dataRoot = Path.Combine(ScratchRoot(), "vexlore-sim-" + Guid.NewGuid().ToString("N"));
        int wins = 0, losses = 0;
        double battleSeconds = 0, simSeconds = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        string? outcome = null;
        float outcomeSeconds = 0;
        long lastBattleBytes = 0;
        Action<string, float> onOutcome = (r, s) => { outcome = r; outcomeSeconds = s; };
        FightSceneTestReporter.Outcome += onOutcome;
        bool quiet = FightSceneTestReporter.Quiet, keep = Resources.KeepImmutableAcrossWorlds, background = ProfileSaveWriter.Background;
        FightSceneTestReporter.Quiet = true;
        // throw-away saves: handing each to the writer thread costs more than writing it (one core, no flush to wait for)
        ProfileSaveWriter.Background = false;
        // each battle is a fresh world, but the pictures, skeletons and texts it reads are the same every time
        Resources.KeepImmutableAcrossWorlds = true;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                string dir = Path.Combine(dataRoot, i.ToString(CultureInfo.InvariantCulture));
                GameLoop.Reset(new EngineOptions { DataFolder = dir, ResourcesRoot = resources, Seed = unchecked(seed + i * 7919), ScratchData = true, Unwatched = true });
                // the last battle's world is gone, and with it anything still writing there: its saves go too, so a
                // long run keeps the folder small (a memory-backed one above all)
                if (i > 0) DeleteQuietly(Path.Combine(dataRoot, (i - 1).ToString(CultureInfo.InvariantCulture)));
                bool held = HoldCollections(HeapFor(lastBattleBytes));
                long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
                GameLoop.Render = null;
                GameInfo.RegisterScenes();
                FightSceneTestOptions.Stage = stage;
                FightSceneTestOptions.Mode = mode;
                FightSceneTestOptions.Team = team;
                outcome = null;
                SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
                int maxFrames = (int)(MaxBattleSeconds / StepSeconds) + 45 * 10;
                int f = 0;
                for (; f < maxFrames && outcome == null; f++) GameLoop.Tick(StepSeconds);
                if (held) ReleaseCollections();
                lastBattleBytes = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
                simSeconds += f * StepSeconds;
                if (outcome == TaviEventKey.WinGame) wins++;
                else losses++;
                battleSeconds += outcome != null ? outcomeSeconds : MaxBattleSeconds;
            }
        }
        finally
        {
            FightSceneTestReporter.Outcome -= onOutcome;
            FightSceneTestReporter.Quiet = quiet;
            Resources.KeepImmutableAcrossWorlds = keep;
            ProfileSaveWriter.Background = background;
            FightSceneTestOptions.Stage = FightSceneTestOptions.Mode = FightSceneTestOptions.Team = null;
            DeleteQuietly(dataRoot);
        }
        double wallSeconds = Math.Max(wall.Elapsed.TotalSeconds, 1e-6);
        return new Report(stage, runs, wins, losses, Math.Round(battleSeconds / runs, 2), Math.Round(simSeconds / wallSeconds, 1));
    }
}
