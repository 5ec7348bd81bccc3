using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The battle scenes: camera, scenery, the screen root, the controller with its points and bases, and the battlefield.</summary>
public static class FightScenes
{
    public const float CameraSize = 5.4f;
    public const float PlayerBornPointX = -2.4f, EnemyBornPointX = 2.4f;
    public const float EdgeLeft = -8.8f, EdgeRight = 8.8f, FlyTop = -1.2f, GroundY = -4.6f;

    [GameScene(FightSceneManager.SceneName)]
    private static void BuildFightScene() => Build(false);

    [GameScene(FightSceneManager.TestSceneName)]
    private static void BuildTestScene() => Build(true);

    /// <summary>Everything the fight scene loads from code: units, shots, damage boxes, the screen, numbers, coins, effects.</summary>
    public static void RegisterContent()
    {
        CombatTemplates.Register();
        FightSceneViewTemplate.Register();
        FightSceneHudTemplates.Register();
    }

    private static void Build(bool test)
    {
        BattleHarness.SetUpPhysics();

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = new Color(0.55f, 0.78f, 0.95f, 1f);
        cam.transform.position = new Vector3(0, 0, -10);
        cam.gameObject.AddComponent<CameraMove>();

        var canvas = UIBuilder.CreateCanvas(UIManager.UIRootTag, RenderMode.ScreenSpaceCamera);
        canvas.gameObject.tag = UIManager.UIRootTag;
        canvas.worldCamera = cam;
        // the scenery is laid out on the canvas: the camera follows its scale at every window shape
        var fit = cam.gameObject.AddComponent<CanvasCamera>();
        fit.scaler = canvas.GetComponent<CanvasScaler>();
        // the 1920 x 1080 layout always fits whole (the coin box never runs into the team bars); more shows more field
        fit.scaler!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        cam.orthographicSize = CanvasCamera.SizeFor(fit.scaler!, Screen.width, Screen.height);
        UIBuilder.EnsureEventSystem();

        var scene = new GameObject("FightScene");
        var manager = scene.AddComponent<FightSceneManager>();
        var pc = new PointConfig
        {
            ConfigName = "Meadow", PlayerBornPointX = PlayerBornPointX, EnemyBornPointX = EnemyBornPointX,
            PlayerBasePosition = new Vector3(EdgeLeft - 1.2f, -2.5f, 0), EnemyBasePosition = new Vector3(EdgeRight + 1.2f, -2.5f, 0),
            MoveRange_X_Min = EdgeLeft, MoveRange_X_Max = EdgeRight, FlyRange_Y_Max = FlyTop, CharacterBornOffsetY = 0f,
        };
        manager.PointConfig = new[] { pc };
        manager.PlayerBase = new GameObject("PlayerBase");
        manager.PlayerBase.transform.position = pc.PlayerBasePosition;
        manager.EnemyBase = new GameObject("EnemyBase");
        manager.EnemyBase.transform.position = pc.EnemyBasePosition;
        scene.AddComponent<MonsterLoader>();
        scene.AddComponent<TimeController>();
        scene.AddComponent<DropPackManager>();
        if (test)
        {
            scene.AddComponent<TimeMachine>();
            scene.AddComponent<FightSceneTestReporter>();
        }

        BattleHarness.BuildField(EdgeLeft, EdgeRight, GroundY);
    }
}

/// <summary>Test scene only: says how the battle ended, once, and ends a headless run there.</summary>
public class FightSceneTestReporter : MonoBehaviour
{
    /// <summary>Raised with "WinGame" or "FailGame" and the game seconds the battle took.</summary>
    public static event Action<string, float>? Outcome;
    /// <summary>The simulator keeps the console for its report.</summary>
    public static bool Quiet;

    private TaviEventHandler? win, fail, loaded;
    private bool reported;
    private float startTime = -1f;

    protected override void OnEnable()
    {
        win ??= (_, _) => Report(TaviEventKey.WinGame);
        fail ??= (_, _) => Report(TaviEventKey.FailGame);
        TaviEventManager.Instance.AddListener(TaviEventKey.WinGame, win);
        TaviEventManager.Instance.AddListener(TaviEventKey.FailGame, fail);
        // the bus outlives the scene: every listener added here goes again when the reporter does
        loaded ??= (_, _) => { if (startTime < 0) startTime = Time.time; };
        TaviEventManager.Instance.AddListener(TaviEventKey.RESOURCES_LOAD_OVER, loaded);
    }

    protected override void OnDisable()
    {
        if (win != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.WinGame, win);
        if (fail != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.FailGame, fail);
        if (loaded != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.RESOURCES_LOAD_OVER, loaded);
    }

    private void Report(string outcome)
    {
        if (reported) return;
        reported = true;
        float seconds = Time.time - (startTime < 0 ? 0 : startTime);
        Outcome?.Invoke(outcome, seconds);
        if (Quiet) return;
        var d = VexloreGameData.Instance;
        Console.WriteLine(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}: stage {1} ({2}) after {3:0.0} s of battle",
            outcome, d?.currentStageId ?? "?", d?.currentGameMode.ToString() ?? "?", seconds));
        if (Application.isHeadless) Application.Quit();
    }
}
