using Vexlore.Engine;

namespace TaviGame;

/// <summary>The home scene's entry: restarts the framework, then opens the hub on a clean view stack.</summary>
public sealed class HomeSceneManager : MonoBehaviour
{
    public const string SceneName = "HomeScene";
    public const float CameraSize = 5.4f;

    public static HomeSceneManager? Instance { get; private set; }

    static HomeSceneManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake()
    {
        var framework = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        // the only handler: a callback left by the start screen must not run again here
        if (framework != null) framework.loadEvent = LoadEventSuccess;
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void LoadEventSuccess(LoadEvenetType result)
    {
        if (result == LoadEvenetType.SUCCESS) Init();
    }

    public void Init()
    {
        UIManager.Instance.Init();
        ResourceManager.Instance.ClearPool();
        ContextManager.Instance.Push(new HomeSceneMainMenuContext());
        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
    }

    [GameScene(SceneName)]
    private static void Build()
    {
        // the configuration asset reads the display models when the framework loads it
        HomeUi.RegisterModels();

        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = new Color(0.53f, 0.8f, 0.96f, 1f);
        cam.transform.position = new Vector3(0, 0, -10);

        var canvas = UIBuilder.CreateCanvas(UIManager.UIRootTag, RenderMode.ScreenSpaceCamera);
        canvas.gameObject.tag = UIManager.UIRootTag;
        canvas.worldCamera = cam;
        UIBuilder.EnsureEventSystem();

        // the team's stand positions follow the screen like the interface does, but live outside the view root,
        // which is emptied on every entry
        var stage = UIBuilder.CreateCanvas("HomeStage", RenderMode.ScreenSpaceCamera, -1);
        stage.worldCamera = cam;
        // the 1920 x 1080 layout always fits whole, so icons and buttons never run into each other at other window
        // shapes; the camera follows the canvas so the team stands where the interface expects it
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        stage.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var fit = cam.gameObject.AddComponent<CanvasCamera>();
        fit.scaler = canvas.GetComponent<CanvasScaler>();
        cam.orthographicSize = CanvasCamera.SizeFor(fit.scaler!, Screen.width, Screen.height);
        var raycaster = stage.gameObject.GetComponent<GraphicRaycaster>();
        if (raycaster != null) raycaster.enabled = false;
        // held to the bottom, like the ground the team stands on, when the window is taller than 16:9
        var positions = UIBuilder.CreateRect(HomeSceneMainMenuView.PositionsName, stage.transform, Vector2.zero, new Vector2(1920, 1080),
            new Vector2(0.5f, 0f), new Vector2(0.5f, 0f));
        for (int i = 0; i < HomeSceneMainMenuView.StandPositions.Length; i++)
            UIBuilder.CreateRect("Pos" + i, positions, HomeSceneMainMenuView.StandPositions[i], new Vector2(10, 10));
        new GameObject(HomeSceneMainMenuView.ModelsName);

        new GameObject("HomeScene").AddComponent<HomeSceneManager>();
    }
}
