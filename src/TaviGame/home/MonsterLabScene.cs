/*
 * Starts the game framework in a bare scene and opens the monster lab or the collection once
 * loading has succeeded. Build creates the camera, the canvas and the driver; Start begins
 * loading, and OnLoaded prepares the save for the demo, pushes the screen and, in the demo, starts
 * Perform to act out the requested pose. The pose is read from the command line by Pose, and an
 * unknown or absent one leaves the screen as it opens.
 */
using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Development scenes that open the lab or the collection straight away over a plain home canvas:
/// "MonsterLab" with the save as it is, "MonsterLabDemo" with a stocked demo profile (use a throw-away
/// <c>--data-dir</c>), and "MonsterCollection". <c>--lab-pose NAME</c> poses the demo for a screenshot:
/// drag, candidates, expensive, result, invalid, details.
/// </summary>
[HostFlag("--lab-pose NAME: pose the lab demo scene for a screenshot (drag, candidates, expensive, result, invalid, details)")]
public sealed class MonsterLabSceneDriver : MonoBehaviour
{
    public enum Open { Lab, LabDemo, Collection }

    /// <summary>
    /// Set by Build right after the component is added, and read only in OnLoaded, when loading has
    /// finished.
    /// </summary>
    public Open open;

    public static readonly string[] DemoOwned =
    {
        "124", "122", "120", "118", "116", "115", "113", "111", "110", "108", "106", "105", "103", "101", "100",
    };

    protected override void Start()
    {
        // Loading reports back through loadEvent. If no framework is created, nothing further
        // happens in the scene.
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        if (fw != null) fw.loadEvent = OnLoaded;
    }

    private void OnLoaded(LoadEvenetType result)
    {
        // Any other result leaves the scene empty, since the steps below need the loaded game
        // data.
        if (result != LoadEvenetType.SUCCESS) return;
        UIManager.Instance.Init();
        string pose = Pose();
        if (open == Open.LabDemo)
        {
            // The demo overwrites the current profile and preferences, and does so before the lab
            // is pushed so that the lab opens on the prepared state.
            var p = GameData.Instance!.CurrentProfile!;
            p.AlreadyOwnedMonster = new List<string>(DemoOwned);
            p.BattleMonster = new List<string> { "12001", "11801" };
            p.Coins = pose == "expensive" ? 400 : 12500;
            PlayerPrefs.SetInt("directover", 1);
            PlayerPrefs.SetInt("CompoundOver", 1);
            bool pair = pose is "candidates" or "expensive" or "result";
            // Sets the stored left and right values: 106 and 113 for "invalid", 107 and 109 for
            // the pair poses. Other poses write -1, because preferences outlive a run and would
            // otherwise bring back an earlier pair.
            PlayerPrefs.SetFloat(BagItem.LeftKey, pose == "invalid" ? 106 : pair ? 107 : -1);
            PlayerPrefs.SetFloat(BagItem.RightKey, pose == "invalid" ? 113 : pair ? 109 : -1);
        }
        if (open == Open.Collection)
        {
            ContextManager.Instance.Push(new MonsterViewContext());
            // Pushed on top of the collection, so closing the details leads back to it.
            if (pose == "details") ContextManager.Instance.Push(new MonsterInfoViewContext("120"));
        }
        else ContextManager.Instance.Push(new MonsterLabContext());
        // Sent after the screen is pushed, so a screen that subscribes while opening does not miss
        // it.
        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
        if (open == Open.LabDemo) StartRoutine(Perform(pose));
    }

    private static string Pose()
    {
        var extra = GameOptions.Current?.Extra;
        if (extra == null) return "";
        int i = extra.IndexOf("--lab-pose");
        // Takes the argument after the flag. A flag at the very end has no value and counts as no
        // pose.
        return i >= 0 && i + 1 < extra.Count ? extra[i + 1] : "";
    }

    // poses for screenshots: the window's own mouse owns the pointer, so these act on the lab directly
    private IEnumerator Perform(string pose)
    {
        // Gives the pushed screen ten frames to come up before its instance and children are used.
        for (int i = 0; i < 10; i++) yield return null;
        var lab = MonsterLabView.Instance;
        if (lab == null) yield break;
        if (pose == "drag")
        {
            var slot = lab.transform.Find("OwnedMonsterPanel/MonsterPanel/3")!.gameObject.GetComponent<BagItem>()!;
            var to = lab.transform.Find("ComposePanel/12")!;
            // PickUp has to run before MonsterDragItem.Instance is read; if there is no drag item
            // afterwards, the pose ends.
            slot.PickUp();
            var item = MonsterDragItem.Instance;
            if (item == null) yield break;
            item.showcase = true;
            BagItem.Instance = to.gameObject.GetComponent<BagItem>();
            var from = item.transform.position;
            for (int f = 1; f <= 40; f++)
            {
                // Rises for 30 frames and then holds, so the item stops at 85% of the way for the
                // last ten: k is 0.425 at frame 15 and 0.85 from frame 30.
                float k = MathF.Min(1f, f / 30f) * 0.85f;
                var target = to.position;
                // A straight line to the target plus a sine arc, which adds 60 at the halfway
                // point and about 27 where the item stops.
                item.transform.position = new Vector3(from.x + (target.x - from.x) * k, from.y + (target.y - from.y) * k + 60f * MathF.Sin(k * MathF.PI), from.z);
                yield return null;
            }
        }
        else if (pose == "result")
        {
            // A fixed seed makes the random outcome repeatable, so the screenshot can be taken
            // again.
            Rng.InitState(3);
            lab.ComposeMonster();
        }
        else if (pose is "details" or "candidates" or "expensive" or "invalid")
            lab.UpdateMonsterInfo(pose == "details" ? 120 : pose == "invalid" ? 113 : 107);
    }

    private static void Build(Open open)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.12f, 0.13f, 0.24f);
        var canvas = UIBuilder.CreateCanvas("UIRoot", RenderMode.ScreenSpaceOverlay, 10);
        // Tagged with UIManager's own constant, and in place before OnLoaded calls UIManager.Init.
        canvas.gameObject.tag = UIManager.UIRootTag;
        UIBuilder.EnsureEventSystem();
        new GameObject("MonsterLabSceneDriver").AddComponent<MonsterLabSceneDriver>().open = open;
    }

    [GameScene("MonsterLab")] private static void BuildLab() => Build(Open.Lab);
    [GameScene("MonsterLabDemo")] private static void BuildDemo() => Build(Open.LabDemo);
    [GameScene("MonsterCollection")] private static void BuildCollection() => Build(Open.Collection);
}
