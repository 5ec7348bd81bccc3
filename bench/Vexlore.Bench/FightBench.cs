using TaviGame;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>The 12-versus-12 battle the benches measure: stage 1030 against twelve level-10 units, one of every role.</summary>
public static class BigFight
{
    // one wave of twelve against the twelve below: the crowd players see at its largest
    public const string Stage = "2030";
    // melee, tank, archer, piercer, artillery, mage, support, freezer, stunner, assassin, and two skill casters
    public const string Team = "10010,10110,10210,10510,10910,10410,10610,10810,11010,10310,12010,12210";
    public const float Step = 1f / 45f;
    /// <summary>Longer than any battle of the stage; a battle still running then is cut.</summary>
    public const int MaxFrames = 45 * 400;

    public static string NewDataFolder(string tag) => Path.Combine(Path.GetTempPath(), "vexlore-" + tag + "-" + Guid.NewGuid().ToString("N"));

    /// <summary>A fresh world with the fight scene of the big fight loaded (its first frame not yet run).</summary>
    public static void Load(string dataFolder, int seed, string stage = Stage, string? team = Team, string mode = "main")
    {
        GameLoop.Reset(new EngineOptions { DataFolder = dataFolder, ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"), Seed = seed });
        Log.ClearSinks();
        GameInfo.RegisterScenes();
        FightSceneTestOptions.Stage = stage;
        FightSceneTestOptions.Mode = mode;
        FightSceneTestOptions.Team = team;
        FightSceneTestReporter.Quiet = true;
        SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
    }

    public static int UnitsAlive()
    {
        var loader = MonsterLoader.Instance;
        return loader == null ? 0 : loader.PlayerTeamList.Count + loader.OpponentTeamList.Count;
    }

    public static void Unload(string dataFolder)
    {
        GameLoop.Reset();
        FightSceneTestOptions.Stage = FightSceneTestOptions.Mode = FightSceneTestOptions.Team = null;
        try { Directory.Delete(dataFolder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// The real fight scene of the big fight, headless, with its screen, numbers, effects and the draw list built each
/// frame. A first battle (the first of the process, so nothing is warm) is watched for allocations after its first
/// wave has spawned; a second battle in a fresh world is timed from its first frame to its outcome.
/// </summary>
public sealed class FightBench : IBenchRun
{
    public string Name => "fight";

    private sealed class Watch
    {
        public int Frames, AllocatingFrames, WorstFrameAt = -1, MaxUnits, MaxDrawItems;
        public long Bytes, WorstFrameBytes;
        public double Ms;
        public string? Outcome;
        // per frame of the battle, the fastest time any repeat took (--repeat)
        public List<double> FrameMs = new(BigFight.MaxFrames);
    }

    internal static bool Detail, Probe, Timing;

    private static string _stage = BigFight.Stage;
    private static string _mode = "main";
    // an endless battle only ends when the team falls; its frames are watched this long
    private const int EndlessFrames = 45 * 180;

    private static Watch RunBattle(string data, int seed)
    {
        var w = new Watch();
        string? outcome = null;
        Action<string, float> onOutcome = (r, _) => outcome = r;
        FightSceneTestReporter.Outcome += onOutcome;
        // profile saves go to the background writer, as in the desktop host; what a save costs the frame is its snapshot
        ProfileSaveWriter.Background = true;
        try
        {
            BigFight.Load(data, seed, _stage, BigFight.Team, _mode);
            bool spawned = false;
            int frames = _mode == "endless" ? EndlessFrames : BigFight.MaxFrames;
            for (int f = 0; f < frames && outcome == null; f++)
            {
                long b0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                GameLoop.Tick(BigFight.Step);
                GameLoop.BuildDrawList();
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
                // the frame that reports the outcome opens the result view: the battle is over
                if (outcome != null) break;
                if (!spawned)
                {
                    // counting starts with the frame after the one that brought the first wave
                    spawned = MonsterLoader.Instance != null && MonsterLoader.Instance.OpponentTeamList.Count > 0;
                    if (spawned && Probe) AllocationProbe.Enabled = true;
                    if (spawned && Timing) AllocationProbe.Timing = true;
                    continue;
                }
                w.Frames++;
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                w.Ms += ms;
                w.FrameMs.Add(ms);
                w.Bytes += bytes;
                if (bytes > 0) { w.AllocatingFrames++; if (Detail) Console.Error.WriteLine($"frame {f} t={Time.time:0.00} wave={MonsterLoader.Instance?.wave} units={BigFight.UnitsAlive()} bytes={bytes}"); }
                if (Detail && Probe && AllocationProbe.Bytes.Count > 0)
                {
                    AllocationProbe.Enabled = false;
                    foreach (var kv in AllocationProbe.Bytes) Console.Error.WriteLine($"    {kv.Value,8} {kv.Key}");
                    AllocationProbe.Bytes.Clear();
                    AllocationProbe.Enabled = true;
                }
                if (bytes > w.WorstFrameBytes) { w.WorstFrameBytes = bytes; w.WorstFrameAt = f; }
                w.MaxUnits = Math.Max(w.MaxUnits, BigFight.UnitsAlive());
                w.MaxDrawItems = Math.Max(w.MaxDrawItems, GameLoop.DrawList.Count);
            }
        }
        finally
        {
            FightSceneTestReporter.Outcome -= onOutcome;
            ProfileSaveWriter.Flush();
            ProfileSaveWriter.Background = false;
        }
        w.Outcome = outcome ?? "none";
        return w;
    }

    public Dictionary<string, object> Run(string[] args)
    {
        Detail = args.Contains("--detail");
        // --stage ID: another stage against the same team (2030 fields twelve in one wave)
        int at = Array.IndexOf(args, "--stage");
        _stage = at >= 0 && at + 1 < args.Length ? args[at + 1] : BigFight.Stage;
        // --endless: the endless run from stage 2000 (or --stage), its waves from successive stages
        _mode = args.Contains("--endless") ? "endless" : "main";
        if (_mode == "endless" && at < 0) _stage = "2000";
        string data1 = BigFight.NewDataFolder("fightbench"), data2 = BigFight.NewDataFolder("fightbench");
        Watch first, timed;
        Probe = args.Contains("--probe");
        Timing = args.Contains("--timing");
        try { first = RunBattle(data1, 5); }
        finally { BigFight.Unload(data1); }
        if (Timing)
        {
            AllocationProbe.Timing = false;
            double total = 0;
            foreach (var kv in AllocationProbe.Ticks) if (kv.Key is Type) total += kv.Value;
            foreach (var kv in AllocationProbe.Ticks.OrderByDescending(k => k.Value).Take(30))
                Console.Error.WriteLine($"{kv.Value * 1000.0 / System.Diagnostics.Stopwatch.Frequency,10:0.0} ms {(kv.Key is Type t ? t.Name : kv.Key)}");
            Console.Error.WriteLine($"{total * 1000.0 / System.Diagnostics.Stopwatch.Frequency,10:0.0} ms in behaviours");
            AllocationProbe.Ticks.Clear();
        }
        if (Probe)
        {
            AllocationProbe.Enabled = false;
            foreach (var kv in AllocationProbe.Bytes.OrderByDescending(k => k.Value)) Console.Error.WriteLine($"{kv.Value,12} {kv.Key}");
            AllocationProbe.Bytes.Clear();
        }
        try { timed = RunBattle(data2, 5); }
        finally { BigFight.Unload(data2); }
        // --repeat N: the same battle N more times; each frame's fastest time is far less noisy on a shared machine
        // than the average (a seeded battle repeats frame for frame)
        at = Array.IndexOf(args, "--repeat");
        int repeats = at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture) : 0;
        var best = new List<double>(timed.FrameMs);
        for (int r = 0; r < repeats; r++)
        {
            string data = BigFight.NewDataFolder("fightbench");
            Watch again;
            try { again = RunBattle(data, 5); }
            finally { BigFight.Unload(data); }
            for (int i = 0; i < Math.Min(best.Count, again.FrameMs.Count); i++) best[i] = Math.Min(best[i], again.FrameMs[i]);
        }
        var result = new Dictionary<string, object>
        {
            ["stage"] = _stage,
            ["mode"] = _mode,
            ["msPerFrame"] = Math.Round(timed.Ms / Math.Max(1, timed.Frames), 4),
            ["bytesPerFrame"] = Math.Round((double)timed.Bytes / Math.Max(1, timed.Frames), 1),
            ["worstFrameBytes"] = timed.WorstFrameBytes,
            ["frames"] = timed.Frames,
            ["outcome"] = timed.Outcome!,
            ["unitsAlive"] = timed.MaxUnits,
            ["drawItems"] = timed.MaxDrawItems,
            ["firstBattleBytesPerFrame"] = Math.Round((double)first.Bytes / Math.Max(1, first.Frames), 1),
            ["firstBattleWorstFrameBytes"] = first.WorstFrameBytes,
            ["firstBattleWorstFrame"] = first.WorstFrameAt,
            ["firstBattleAllocatingFrames"] = first.AllocatingFrames,
        };
        if (repeats > 0) result["bestFramesMsPerFrame"] = Math.Round(best.Sum() / Math.Max(1, best.Count), 4);
        return result;
    }
}
