using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[CollectionDefinition("World", DisableParallelization = true)]
public sealed class CombatWorldCollection { }

/// <summary>A fresh world with a headless battlefield for each test.</summary>
public abstract class CombatWorldTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly MemoryLogSink Logs = new();
    protected readonly BattleHarness H;

    protected CombatWorldTest(int seed = 7)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "vexlore-combat-" + Guid.NewGuid().ToString("N"));
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = seed });
        Log.ClearSinks();
        Log.AddSink(Logs);
        H = BattleHarness.Create(seed);
    }

    public virtual void Dispose()
    {
        GameLoop.Reset();
        Log.ClearSinks();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
