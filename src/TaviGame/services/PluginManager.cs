using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Front of the advertising and game services. The framework attaches it; screens call it through <see cref="Instance"/>
/// and must cope with it being absent (a test world without a framework).
/// </summary>
public class PluginManager : MonoBehaviour
{
    public static PluginManager? Instance { get; private set; }

    protected override void Awake() { Instance = this; }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public virtual void RequestInterstitial(int position) => FightSceneAds.RequestInterstitial(position);

    public virtual void ShowLeaderBoard() { }

    public virtual void SubmitScore(int score) { }
}
