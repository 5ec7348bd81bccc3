using TaviGame;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>The whole fight scene of stage 1001 headless, with its screen, numbers and effects, and the draw list built each frame.</summary>
public sealed class FightBench : IBenchRun
{
    public string Name => "fight";

    public Dictionary<string, object> Run(string[] args)
    {
        string data = Path.Combine(Path.GetTempPath(), "vexlore-fightbench-" + Guid.NewGuid().ToString("N"));
        GameLoop.Reset(new EngineOptions { DataFolder = data, ResourcesRoot = Path.Combine(AppContext.BaseDirectory, "Resources"), Seed = 5 });
        GameInfo.RegisterScenes();
        FightSceneTestOptions.Stage = "1001";
        FightSceneTestOptions.Mode = "main";
        // the starter team: the battle lasts past the measured frames
        FightSceneTestOptions.Team = null;
        FightSceneTestReporter.Quiet = true;
        SceneManager.LoadSceneNow(FightSceneManager.TestSceneName);
        void Frame()
        {
            GameLoop.Tick(1f / 45f);
            GameLoop.BuildDrawList();
        }
        var (ms, bytes) = FrameMeter.Measure(Frame, 200, 300);
        var loader = MonsterLoader.Instance;
        var result = new Dictionary<string, object>
        {
            ["msPerFrame"] = Math.Round(ms, 4),
            ["bytesPerFrame"] = Math.Round(bytes, 1),
            ["units"] = (loader?.PlayerTeamList.Count ?? 0) + (loader?.OpponentTeamList.Count ?? 0),
            ["numbers"] = HUDTextManager.Instance?.LiveCount ?? 0,
            ["drawItems"] = GameLoop.DrawList.Count,
        };
        GameLoop.Reset();
        try { Directory.Delete(data, true); } catch (IOException) { }
        return result;
    }
}
