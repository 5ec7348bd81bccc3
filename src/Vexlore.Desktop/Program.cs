using Vexlore.Engine;

namespace Vexlore.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        GameLoop.Reset();
        TaviGame.GameInfo.RegisterScenes();
        SceneManager.LoadSceneNow(TaviGame.GameInfo.DefaultScene);
        GameLoop.RunFrames(10);
        return 0;
    }
}
