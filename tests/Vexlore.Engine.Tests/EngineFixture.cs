using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

/// <summary>Tests touching the process-wide world run one after another.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }

/// <summary>Gives each test a fresh world with its own data folder.</summary>
public abstract class WorldTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly MemoryLogSink Logs = new();

    protected WorldTest()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "vexlore-test-" + Guid.NewGuid().ToString("N"));
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1 });
        Log.ClearSinks();
        Log.AddSink(Logs);
    }

    protected static void Frames(int n) => GameLoop.RunFrames(n);

    public virtual void Dispose()
    {
        GameLoop.Reset();
        Log.ClearSinks();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
