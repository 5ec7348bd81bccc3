using Vexlore.Engine;

namespace TaviGame;

/// <summary>Starts guide steps on request, skips completed ones and records completion.</summary>
public class GuideManager : MonoBehaviour
{
    public static GuideManager? Instance { get; private set; }

    /// <summary>True when the program starts; the hub clears it the first time it opens.</summary>
    public static bool GuideStarts = true;

    static GuideManager() { GameLoop.WorldReset += () => GuideStarts = true; }

    protected override void Awake() { Instance ??= this; }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }
}
