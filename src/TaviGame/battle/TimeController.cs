using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Freezes every unit but the caster while a skill is released, through the units' own time scales,
/// so the battle's routines and the caster keep running; the pause is measured in real time.
/// </summary>
public class TimeController : MonoBehaviour
{
    public const string ReleaseSkillLayer = "ReleaseSkill";
    public const string MonsterLayer = "Monster";

    public static TimeController? Instance { get; private set; }
    // reused for every cast, so a skill pause allocates nothing
    private DelayedAction? returnLater;

    static TimeController() { GameLoop.WorldReset += () => Instance = null; }

    // made with the controller: made at the first cast, it was the one allocation of that frame
    protected override void Awake() => returnLater = new DelayedAction(ReturnWorld);

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
    }

    public void PauseWorld(float pauseTime, List<Character> character)
    {
        if (character.Count > 0 && character[0].SkeletonController != null) character[0].SkeletonController!.SortingLayerName = ReleaseSkillLayer;
        FightSceneView.Instance?.SkillMaskOn();
        ChangeWorldSpeed(0, character);
        returnLater ??= new DelayedAction(ReturnWorld);
        returnLater.Start(this, pauseTime, nameof(ReturnWorld), useRealtime: true);
    }

    public void ChangeWorldSpeed(float newTimeScale, List<Character> character)
    {
        var loader = MonsterLoader.Instance;
        if (loader == null) return;
        var caster = character.Count > 0 ? character[0] : null;
        var a = loader.PlayerTeamList;
        for (int i = 0; i < a.Count; i++) if (a[i] != caster) a[i].TimeScale = newTimeScale;
        var b = loader.OpponentTeamList;
        for (int i = 0; i < b.Count; i++) if (b[i] != caster) b[i].TimeScale = newTimeScale;
    }

    public void PauseWorld()
    {
        // A skill pause still running would leave its caster going and, when it ends, set everybody going again
        // behind the result view: it ends here, and the caster freezes with the others.
        bool skillPause = returnLater != null && returnLater.IsRunning;
        if (skillPause)
        {
            returnLater!.Stop(this);
            FightSceneView.Instance?.SkillMaskOff();
        }
        var loader = MonsterLoader.Instance;
        if (loader == null) return;
        Freeze(loader.PlayerTeamList, skillPause);
        Freeze(loader.OpponentTeamList, skillPause);
    }

    private static void Freeze(List<Character> list, bool skillPause)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (skillPause)
            {
                c.IsUsingSkill = false;
                if (c.SkeletonController != null) c.SkeletonController.SortingLayerName = MonsterLayer;
            }
            c.TimeScale = 0;
        }
    }

    private void ReturnWorld()
    {
        FightSceneView.Instance?.SkillMaskOff();
        var loader = MonsterLoader.Instance;
        if (loader == null) return;
        Release(loader.PlayerTeamList);
        Release(loader.OpponentTeamList);
    }

    private static void Release(List<Character> list)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            // the caster's own flag guards its time scale, so it is cleared first
            c.IsUsingSkill = false;
            c.TimeScale = 1;
            if (c.SkeletonController != null) c.SkeletonController.SortingLayerName = MonsterLayer;
        }
    }
}

/// <summary>Developer aid (with --dev only): arrow keys change the global time scale by 0.2, space stops and restarts it.</summary>
public class TimeMachine : MonoBehaviour
{
    protected override void Update()
    {
        if (!DevFlags.Enabled) return;
        if (Input.GetKeyDown(KeyCode.UpArrow)) Time.timeScale += 0.2f;
        if (Input.GetKeyDown(KeyCode.DownArrow)) Time.timeScale = MathF.Max(0f, Time.timeScale - 0.2f);
        if (Input.GetKeyDown(KeyCode.Space)) Time.timeScale = Time.timeScale != 0f ? 0f : 1f;
    }
}
