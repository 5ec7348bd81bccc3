using Vexlore.Engine;

namespace TaviGame;

/// <summary>What the host needs to know about the game.</summary>
public static class GameInfo
{
    /// <summary>The scene the game opens with.</summary>
    public const string DefaultScene = StartSceneView.SceneName;

    /// <summary>Registers every scene of the game with the engine.</summary>
    public static void RegisterScenes()
    {
        SceneRegistry.RegisterFrom(typeof(GameInfo).Assembly);
        BackKey.Install();
    }
}
