using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>How a scripted run ended: the exit code the host would give, and "step N (line L): why" on a failure.</summary>
public readonly record struct ScriptOutcome(int ExitCode, string? Failure);

/// <summary>Plays a script headless in this process, the way <c>--headless --script FILE</c> does.</summary>
public static class ScriptPlay
{
    /// <summary>
    /// A fresh world on <paramref name="dataDir"/> (the shipped resources, seed 1), <paramref name="scene"/> loaded, then
    /// <paramref name="script"/> played at 1/45 s a frame until it ends, the game quits or <paramref name="maxFrames"/> ran.
    /// </summary>
    public static ScriptOutcome Run(string script, string dataDir, string scene = GameInfo.DefaultScene, int maxFrames = 45 * 600)
    {
        GameLoop.Reset(new EngineOptions { DataFolder = dataDir, Seed = 1, ResourcesRoot = WorldTest.ShippedResources });
        GameInfo.RegisterScenes();
        return RunHere(script, scene, maxFrames);
    }

    /// <summary>Like <see cref="Run"/>, in the world as it is (for scenes a test registered itself).</summary>
    public static ScriptOutcome RunHere(string script, string scene, int maxFrames = 45 * 600)
    {
        SceneManager.LoadSceneNow(scene);
        var runner = ScriptRunner.Start(script);
        int code = ScriptRunner.RunHeadless(runner, maxFrames);
        return new ScriptOutcome(code, runner.Failure);
    }
}
