using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The fight scene's controller: empties the pools, pushes the fight screen and starts the battle loader.</summary>
public class FightSceneManager : MonoBehaviour
{
    public const string SceneName = "FightScene";
    public const string TestSceneName = "FightScene_Test";

    public static FightSceneManager? Instance { get; private set; }
    public PointConfig[] PointConfig = { new() };
    public GameObject? PlayerBase;
    public GameObject? EnemyBase;

    static FightSceneManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake()
    {
        Instance = this;
        ResourceManager.Instance.ClearPool();
        UIManager.Instance.Init();
    }

    /// <summary>False when a harness drives the battle itself (no framework boot, no stage spawn).</summary>
    public bool autoStart = true;

    protected override void Start()
    {
        if (!autoStart) return;
        // the test scene, and a fight scene opened without the home scene before it, have no framework yet
        if (SceneManager.GetActiveScene().name == TestSceneName || GameData.Instance == null || VexloreGameData.Instance == null)
        {
            var framework = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
            if (framework != null) framework.loadEvent = LoadEventSuccess;
            return;
        }
        FightScenes.RegisterContent();
        ContextManager.Instance.Push(new FightViewContext());
        Init();
    }

    public void LoadEventSuccess(LoadEvenetType result)
    {
        if (result != LoadEvenetType.SUCCESS) return;
        // the services the boot has just added start in the next frame: the battle begins after them, not in
        // the frames beside them
        StartRoutine(InitAfterBoot(), nameof(InitAfterBoot));
    }

    private IEnumerator InitAfterBoot()
    {
        yield return null;
        if (SceneManager.GetActiveScene().name == TestSceneName) FightSceneTestOptions.Apply();
        FightScenes.RegisterContent();
        ContextManager.Instance.Push(new FightViewContext());
        Init();
    }

    public void Init()
    {
        StartRoutine(AnnounceStart(), nameof(AnnounceStart));
        var loader = GetComponent<MonsterLoader>();
        loader?.Init(VexloreGameData.Instance?.currentStageId ?? "1001");
        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
    }

    private IEnumerator AnnounceStart()
    {
        yield return Yielders.GetWaitForSecondsRealtime(5f);
        TaviEventManager.Instance.PostNotification(TaviEventKey.FightStart, this, null);
    }

    protected override void OnDestroy()
    {
        try { AudioManager.Instance?.StopMusic(); }
        catch (Exception e) { Debugx.Log(e.Message); }
        FightSceneAds.RequestInterstitial(FightSceneAds.GameMiddle);
        if (Instance == this) Instance = null;
    }
}

/// <summary>Shows the fight screen without a battle (layout checks).</summary>
public class FightSceneMgr : MonoBehaviour
{
    protected override void Awake()
    {
        UIManager.Instance.Init();
        // the screen's template is built in code; nothing else registers it in a scene without a battle
        FightScenes.RegisterContent();
        ContextManager.Instance.Push(new FightViewContext());
        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
    }
}

/// <summary>
/// Where the fight scene asks for advertisements and posts scores until the advertising service lands;
/// that service sets these hooks when it attaches.
/// </summary>
public static class FightSceneAds
{
    public const int GameMiddle = 1;
    public static Action<int>? InterstitialHook;
    public static Action<int>? SubmitScoreHook;
    public static int InterstitialRequests { get; private set; }

    static FightSceneAds() { GameLoop.WorldReset += () => InterstitialRequests = 0; }

    public static void RequestInterstitial(int position)
    {
        InterstitialRequests++;
        InterstitialHook?.Invoke(position);
    }

    public static void SubmitScore(int score) => SubmitScoreHook?.Invoke(score);
}
