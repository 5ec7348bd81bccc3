using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>A headless 12-versus-12 fight with every role: frame cost, allocations once warm, and simulated seconds per wall second.</summary>
public sealed class BattleBench : IBenchRun
{
    public string Name => "battle";

    // melee, tank, archer, piercer, artillery, mage, support, freezer, stunner, assassin, and two skill casters
    private static readonly string[] Species = { "100", "101", "102", "105", "109", "104", "106", "108", "110", "103", "120", "122" };

    private static BattleHarness NewBattle(string dataDir, int seed)
    {
        GameLoop.Reset(new EngineOptions { DataFolder = dataDir, Seed = seed });
        Log.ClearSinks();
        var h = BattleHarness.Create(seed);
        SpawnTeams(h);
        return h;
    }

    private static void SpawnTeams(BattleHarness h)
    {
        var players = new string[12];
        var enemies = new string[12];
        for (int i = 0; i < 12; i++)
        {
            players[i] = Species[i] + "01";
            enemies[i] = Species[(i + 5) % 12] + "05";
        }
        h.SpawnTeams(players, enemies);
    }

    public Dictionary<string, object> Run(string[] args)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "vexlore-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            const int warm = 90, measured = 900;
            // a first battle grows the pools and gives every unit its buff parts, as a session would; the second is measured
            var h = NewBattle(dataDir, 3);
            h.PrewarmPools();
            h.RunToEnd(45 * 120);
            h.ClearUnits();
            SpawnTeams(h);
            var (ms, bytes) = FrameMeter.Measure(() => h.Step(), warm, measured);
            int alive = h.Loader.PlayerTeamList.Count + h.Loader.OpponentTeamList.Count;

            // throughput over whole battles, as the balance simulator runs them
            var sw = System.Diagnostics.Stopwatch.StartNew();
            double simSeconds = 0;
            int battles = 0;
            while (sw.Elapsed.TotalSeconds < 3 || battles == 0)
            {
                var b = NewBattle(dataDir, 100 + battles);
                var start = sw.Elapsed;
                b.RunToEnd(45 * 180);
                simSeconds += b.Frames * BattleHarness.StepSeconds;
                battles++;
            }
            double wall = sw.Elapsed.TotalSeconds;
            return new Dictionary<string, object>
            {
                ["msPerFrame"] = Math.Round(ms, 4),
                ["bytesPerFrame"] = Math.Round(bytes, 1),
                ["unitsAliveAfterMeasure"] = alive,
                ["battles"] = battles,
                ["simSecondsPerWallSecond"] = Math.Round(simSeconds / wall, 1),
            };
        }
        finally
        {
            GameLoop.Reset();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }
}
