using TaviGame;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>
/// What profile saves cost the main thread: an endless battle of the big team, where every coin that lands changes
/// the coins and so saves the profile, played once with saves written on the main thread and once with the
/// background writer. The save folder is on the machine's disk, as a player's is.
/// </summary>
public sealed class SaveBench : IBenchRun
{
    public string Name => "saves";
    private const int Frames = 45 * 90;
    public const float FrameBudgetMs = 1000f / 45f;

    private static Dictionary<string, object> Battle(bool background)
    {
        string data = Path.Combine(Path.GetFullPath(AppContext.BaseDirectory), "bench-saves-" + Guid.NewGuid().ToString("N"));
        try
        {
            BigFight.Load(data, 9, "2000", BigFight.Team);
            FightSceneTestOptions.Mode = "endless";
            ProfileSaveWriter.Background = background;
            ProfileSaveWriter.ResetFigures();
            double worst = 0, total = 0;
            int over = 0, counted = 0;
            for (int f = 0; f < Frames; f++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                GameLoop.Tick(BigFight.Step);
                GameLoop.BuildDrawList();
                double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                // the scene load and the first spawn are not battle frames
                if (f < 45 * 6) { ProfileSaveWriter.ResetFigures(); continue; }
                counted++;
                total += ms;
                if (ms > worst) worst = ms;
                if (ms > FrameBudgetMs) over++;
            }
            ProfileSaveWriter.Flush();
            return new Dictionary<string, object>
            {
                ["saves"] = ProfileSaveWriter.Saves,
                ["written"] = ProfileSaveWriter.Written,
                ["mainThreadMsPerSave"] = Math.Round(ProfileSaveWriter.TotalCallerMs / Math.Max(1, ProfileSaveWriter.Saves), 4),
                ["worstSaveMs"] = Math.Round(ProfileSaveWriter.MaxCallerMs, 3),
                ["worstFrameMs"] = Math.Round(worst, 3),
                ["msPerFrame"] = Math.Round(total / Math.Max(1, counted), 4),
                ["framesOverBudget"] = over,
            };
        }
        finally
        {
            ProfileSaveWriter.Background = false;
            BigFight.Unload(data);
        }
    }

    public Dictionary<string, object> Run(string[] args)
    {
        Battle(false); // JIT
        var onMain = Battle(false);
        var behind = Battle(true);
        var result = new Dictionary<string, object> { ["frameBudgetMs"] = Math.Round(FrameBudgetMs, 2) };
        foreach (var kv in onMain) result["onMainThread." + kv.Key] = kv.Value;
        foreach (var kv in behind) result["writer." + kv.Key] = kv.Value;
        return result;
    }
}
