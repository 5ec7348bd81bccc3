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

    /// <summary>Run i is seeded with <paramref name="seed"/> + i × 7919, so runs differ and repeat.</summary>
    public static long[] Part = new long[8];
    public static double SumLoad, SumFrames, SumAlloc;
    public static Report Simulate(string stage, int runs, string? team, string? mode, int seed)
    {
        string resources = Resources.Root;
        string dataRoot = Path.Combine(Path.GetTempPath(), "vexlore-sim-" + Guid.NewGuid().ToString("N"));
        int wins = 0, losses = 0;
        double battleSeconds = 0, simSeconds = 0;
        var wall = System.Diagnostics.Stopwatch.StartNew();
        string? outcome = null;
        float outcomeSeconds = 0;
        Action<string, float> onOutcome = (r, s) => { outcome = r; outcomeSeconds = s; };
        FightSceneTestReporter.Outcome += onOutcome;
        bool quiet = FightSceneTestReporter.Quiet, keep = Resources.KeepImmutableAcrossWorlds;
        FightSceneTestReporter.Quiet = true;
        // each battle is a fresh world, but the pictures, skeletons and texts it reads are the same every time
        Resources.KeepImmutableAcrossWorlds = true;
        var latency = System.Runtime.GCSettings.LatencyMode;
        if (Environment.GetEnvironmentVariable("SIMGC") is string gm) System.Runtime.GCSettings.LatencyMode = Enum.Parse<System.Runtime.GCLatencyMode>(gm);
        try
        {
            for (int i = 0; i < runs; i++)
            {
                string dir = Path.Combine(dataRoot, i.ToString(CultureInfo.InvariantCulture));
                int id0 = (int)typeof(EngineObject).GetField("_nextId", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)!; long t0 = System.Diagnostics.Stopwatch.GetTimestamp(); long a0 = GC.GetAllocatedBytesForCurrentThread(); int g0 = GC.CollectionCount(0), g1 = GC.CollectionCount(1), g2 = GC.CollectionCount(2); long a1 = 0;
                GameLoop.Reset(new EngineOptions { DataFolder = dir, ResourcesRoot = resources, Seed = unchecked(seed + i * 7919), ScratchData = true });
                long c1 = System.Diagnostics.Stopwatch.GetTimestamp(); Part[0] += c1 - t0;
                GameLoop.Render = null;
                GameInfo.RegisterScenes();
                long c2 = System.Diagnostics.Stopwatch.GetTimestamp(); Part[1] += c2 - c1;
                FightSceneTestOptions.Stage = stage;
                FightSceneTestOptions.Mode = mode;
                FightSceneTestOptions.Team = team;
                outcome = null;
                SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp(); Part[2] += t1 - c2;
                int maxFrames = (int)(MaxBattleSeconds / StepSeconds) + 45 * 10;
                int f = 0;
                long t2 = 0, t3 = 0; int fd = -1;
                for (; f < maxFrames && outcome == null; f++) { long cf = System.Diagnostics.Stopwatch.GetTimestamp(); GameLoop.Tick(StepSeconds); if (f < 4) Part[3 + f] += System.Diagnostics.Stopwatch.GetTimestamp() - cf; if (f < 4 && Environment.GetEnvironmentVariable("SIMTIME") != null) Console.Error.Write($"[ids after tick {f}: {(int)typeof(EngineObject).GetField("_nextId", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.GetValue(null)! - id0}] "); if (t2 == 0 && MonsterLoader.Instance != null && MonsterLoader.Instance.PlayerTeamList.Count > 0) { t2 = System.Diagnostics.Stopwatch.GetTimestamp(); a1 = GC.GetAllocatedBytesForCurrentThread(); if (Environment.GetEnvironmentVariable("SIMTIME") != null) Console.Error.Write($"[first unit at frame {f}] "); } if (t3 == 0 && MonsterLoader.Instance != null && MonsterLoader.Instance.OutcomeDecided) { t3 = System.Diagnostics.Stopwatch.GetTimestamp(); fd = f; } }
                long t4 = System.Diagnostics.Stopwatch.GetTimestamp();
                SumLoad += (t2-t0)*1000.0/System.Diagnostics.Stopwatch.Frequency; SumFrames += (t4-t2)*1000.0/System.Diagnostics.Stopwatch.Frequency; SumAlloc += (a1-a0)/1e6; if (Environment.GetEnvironmentVariable("SIMTIME") == "2") Console.Error.WriteLine($"reset+scene {(t1-t0)*1000.0/System.Diagnostics.Stopwatch.Frequency:0.0} ms, to first unit {(t2-t1)*1000.0/System.Diagnostics.Stopwatch.Frequency:0.0} ms, frames {(t3-t2)*1000.0/System.Diagnostics.Stopwatch.Frequency:0.0} ms, outcome wait {(t4-t3)*1000.0/System.Diagnostics.Stopwatch.Frequency:0.0} ms ({f-fd} frames of {f}) load alloc {(a1-a0)/1e6:0.0} MB, gc {GC.CollectionCount(0)-g0}/{GC.CollectionCount(1)-g1}/{GC.CollectionCount(2)-g2}");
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
            System.Runtime.GCSettings.LatencyMode = latency;
            FightSceneTestOptions.Stage = FightSceneTestOptions.Mode = FightSceneTestOptions.Team = null;
            try { Directory.Delete(dataRoot, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        double wallSeconds = Math.Max(wall.Elapsed.TotalSeconds, 1e-6);
        return new Report(stage, runs, wins, losses, Math.Round(battleSeconds / runs, 2), Math.Round(simSeconds / wallSeconds, 1));
    }
}
