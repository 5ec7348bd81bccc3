/*
 * Shows the win, fail or pause view over a stage's scenery, so that it can be worked on without
 * playing a battle. Each GameScene entry calls Build, which lays out the battlefield and adds a
 * driver carrying the wanted view. The driver's Start creates the game framework, and only a
 * successful load event sets the game mode and stage, initializes the UI manager and pushes the
 * view's context.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Development scenes: a result or pause view over the battlefield of a stage, without a battle.</summary>
public sealed class ViewsTestDriver : MonoBehaviour
{
    public enum Show { Win, WinEndless, Fail, Pause }

    public Show show;
    public string stageId = "1001";

    protected override void Start()
    {
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        if (fw != null) fw.loadEvent = OnLoaded;
    }

    private void OnLoaded(LoadEvenetType result)
    {
        if (result != LoadEvenetType.SUCCESS) return;
        var config = VexloreGameData.Instance;
        if (config != null)
        {
            // The endless result pushes the same WinViewContext as a normal win. Only the mode and
            // stage id set here tell them apart, so both are set before the push.
            config.currentGameMode = show == Show.WinEndless ? GameMode.Endless : GameMode.MainMission;
            config.currentStageId = show == Show.WinEndless ? "2000" : stageId;
        }
        PlayerPrefs.SetInt(ReturnTypes.CurrentFightStageID, int.Parse(stageId, System.Globalization.CultureInfo.InvariantCulture));
        UIManager.Instance.Init();
        BaseContext context = show switch
        {
            Show.Fail => new FailViewContext(),
            Show.Pause => new PauseContext(),
            _ => new WinViewContext(),
        };
        ContextManager.Instance.Push(context);
    }

    [GameScene("ViewsTest")] private static void BuildWin() => Build(Show.Win);
    [GameScene("ViewsTestEndless")] private static void BuildEndless() => Build(Show.WinEndless);
    [GameScene("ViewsTestFail")] private static void BuildFail() => Build(Show.Fail);
    [GameScene("ViewsTestPause")] private static void BuildPause() => Build(Show.Pause);

    /// <summary>Camera, scenery of the stage's map and the view canvas, as the fight scene has them.</summary>
    public static void BuildBattlefield(int map)
    {
        var camGo = new GameObject("Main Camera");
        var cam = camGo.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.5f, 0.75f, 0.95f);
        camGo.AddComponent<CameraMove>();
        camGo.AddComponent<CameraSlider>();
        BattleScenery.Build(map);
        var canvas = UIBuilder.CreateCanvas("UIRoot", RenderMode.ScreenSpaceOverlay, 10);
        canvas.gameObject.tag = UIManager.UIRootTag;
        UIBuilder.EnsureEventSystem();
    }

    private static void Build(Show show)
    {
        BuildBattlefield(1);
        // The value of show arrives after AddComponent has returned, so the driver can rely on it
        // from Start on, but not in Awake.
        new GameObject("ViewsTestDriver").AddComponent<ViewsTestDriver>().show = show;
    }
}
