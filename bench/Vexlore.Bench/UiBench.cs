using TaviGame.Demo;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>The UI demo's frame with its draw list, while the recycling list scrolls and the pointer hovers.</summary>
public sealed class UiBench : IBenchRun
{
    public string Name => "ui";

    public Dictionary<string, object> Run(string[] args)
    {
        int frames = 2000;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = Math.Max(1, f);
        GameLoop.Reset(new EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "vexlore-bench-ui") });
        Screen.width = 1920; Screen.height = 1080;
        TaviGame.GameInfo.RegisterScenes();
        SceneManager.LoadSceneNow("UIDemo");
        GameLoop.RunFrames(2);
        var list = GameObject.Find("UIRoot")!.GetComponentInChildren<LoopScrollRect>()!;
        int n = 0;
        void Frame()
        {
            n++;
            // scroll through the list so cells are recycled, and sweep the pointer over the buttons
            list.content!.anchoredPosition = new Vector2(0, (MathF.Sin(n * 0.01f) * 0.5f + 0.5f) * 7000f);
            Input.SetPointer(new Vector2(300 + (n % 200), 700));
            GameLoop.Tick(1f / 45f);
            GameLoop.BuildDrawList();
        }
        var (ms, bytes) = FrameMeter.Measure(Frame, warmup: 600, frames: frames);
        var result = new Dictionary<string, object>
        {
            ["msPerFrame"] = Math.Round(ms, 4),
            ["bytesPerFrame"] = Math.Round(bytes, 2),
            ["drawItems"] = GameLoop.DrawList.Count,
            ["listCells"] = list.createdCellCount,
        };
        GameLoop.Reset();
        return result;
    }
}
