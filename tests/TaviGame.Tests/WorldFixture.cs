using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Tests touching the process-wide world run one after another.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public sealed class WorldCollection { }

/// <summary>Gives each test a fresh world with its own data folder and the shipped resources.</summary>
public abstract class WorldTest : IDisposable
{
    public static readonly string ShippedResources = Path.Combine(AppContext.BaseDirectory, "Resources");

    protected readonly string DataDir;
    protected readonly MemoryLogSink Logs = new();

    protected WorldTest() : this(ShippedResources) { }

    protected WorldTest(string resourcesRoot)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "vexlore-test-" + Guid.NewGuid().ToString("N"));
        Fresh(resourcesRoot);
        Log.ClearSinks();
        Log.AddSink(Logs);
        Application.isDebugBuild = true;
    }

    /// <summary>A new world on the same data folder, as a new launch of the game would see it.</summary>
    protected void Relaunch() => Fresh(Resources.Root);

    private void Fresh(string resourcesRoot)
    {
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1, ResourcesRoot = resourcesRoot });
        GameInfo.RegisterScenes();
    }

    protected static void Frames(int n) => GameLoop.RunFrames(n);

    /// <summary>Steps frames until <paramref name="done"/> holds (wall-clock bounded, for work on other threads).</summary>
    protected static bool FramesUntil(Func<bool> done, int maxFrames = 5000, double maxSeconds = 20)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (int i = 0; i < maxFrames && sw.Elapsed.TotalSeconds < maxSeconds; i++)
        {
            if (done()) return true;
            GameLoop.Tick(1f / 45f);
            Thread.Sleep(1);
        }
        return done();
    }

    protected int LogCount(string part)
    {
        lock (Logs.Lines) return Logs.Lines.Count(l => l.Message.Contains(part));
    }

    public virtual void Dispose()
    {
        Application.isDebugBuild = true;
        GameLoop.Reset(new EngineOptions { ResourcesRoot = ShippedResources });
        Log.ClearSinks();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
