using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Starts guide steps on request, skips the ones completed earlier (jumping along their chain) and records a step as
/// completed when its view ends it, so a restarted game resumes the tutorial where it stopped.
/// </summary>
public class GuideManager : MonoBehaviour
{
    public const string GuideViewPath = "View/HomeScene/GuideView";
    public const string GuideOver = "99999";

    public static GuideManager? Instance { get; private set; }

    /// <summary>True when the program starts; the hub clears it the first time it opens.</summary>
    public static bool GuideStarts = true;

    static GuideManager() { GameLoop.WorldReset += () => { GuideStarts = true; Instance = null; }; }

    public GameObject? guideView;
    public List<GuideData> guideList = new();
    public Dictionary<string, GuideData> guideDictionary = new();
    public string currentGuideId = "";
    public GuideData? currentGuideData;

    private TaviEventHandler? _onStart, _onEnd;

    protected override void Awake()
    {
        Instance ??= this;
        // the view's template is built when a first step shows (most worlds, a battle's among them, show none)
    }

    protected override void Start() => TakeTable();

    // the hub asks for its first step in the frame the framework finishes loading, before this manager's first frame
    private void TakeTable()
    {
        var gd = GameData.Instance;
        if (gd == null || guideDictionary.Count > 0) return;
        guideList = gd.guideDataList;
        guideDictionary = gd.guideDataDictionary;
    }

    protected override void OnEnable()
    {
        _onStart ??= OnGuideStartEvent;
        _onEnd ??= OnGuideEndEvent;
        TaviEventManager.Instance.AddListener(TaviEventKey.GUIDE_EVENT_START, _onStart);
        TaviEventManager.Instance.AddListener(TaviEventKey.GUIDE_EVENT_END, _onEnd);
    }

    protected override void OnDisable()
    {
        if (_onStart != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GUIDE_EVENT_START, _onStart);
        if (_onEnd != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GUIDE_EVENT_END, _onEnd);
    }

    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    private static readonly KeyCode[] StepKeys = { KeyCode.Q, KeyCode.W, KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.Y, KeyCode.U, KeyCode.I };
    private static readonly string[] StepKeyIds = { "11001", "11002", "11003", "11004", "11005", "11006", "11007", "11008" };
    private static readonly object BoxedZero = 0;

    // Q to I replay the first session's steps; a developer aid only, since these are ordinary letters to a player
    protected override void Update()
    {
        if (!DevFlags.Enabled) return;
        for (int i = 0; i < StepKeys.Length; i++)
            if (Input.GetKeyDown(StepKeys[i]))
                TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, BoxedZero, new GuideEvent(StepKeyIds[i]));
    }

    /// <summary>Is the step recorded as completed?</summary>
    public static bool IsCompleted(string id) => PlayerPrefs.HasKey(id);

    private void OnGuideStartEvent(object? sender, EventArgs? args)
    {
        if (args is GuideEvent e) OnGuideStart(e);
    }

    private void OnGuideEndEvent(object? sender, EventArgs? args)
    {
        if (args is GuideEvent e) OnGuideEnd(e);
    }

    public void OnGuideStart(GuideEvent e)
    {
        TakeTable();
        var id = e.guideId;
        // a chain that loops back on itself through completed steps must not hang the game
        for (int hops = 0; hops <= guideDictionary.Count; hops++)
        {
            currentGuideId = id;
            if (string.IsNullOrEmpty(id) || !guideDictionary.TryGetValue(id, out var data)) return;
            currentGuideData = data;
            if (!IsCompleted(data.Id))
            {
                ShowStep(data);
                return;
            }
            Debugx.Log("This step is end");
            if (data.IDJump == GuideOver)
            {
                Debugx.Log("this guide is totaly ended");
                return;
            }
            Debugx.Log("id:" + data.Id + "this guide is jumped to " + data.IDJump);
            id = data.IDJump;
        }
        Debugx.LogError("guide steps jump in a circle at " + id);
    }

    public void OnGuideEnd(GuideEvent e)
    {
        var d = e.guideData;
        if (d == null && !guideDictionary.TryGetValue(e.guideId, out d)) return;
        // a step that leads into a part of the tutorial names no key: it stays open until the part's last step records it
        if (!string.IsNullOrEmpty(d.IDCanBeEnded) && d.IDCanBeEnded != "-1") PlayerPrefs.SetFloat(d.IDCanBeEnded, 0f);
        if (e.guideId == GuideOver) return;
        if (d.Id is "14006" or "11006" or "17006") PlayerPrefs.SetFloat(d.Id, 0f);
        OnGuideStart(new GuideEvent(d.NextID));
    }

    private void ShowStep(GuideData data)
    {
        guideView ??= Resources.Load<GameObject>(GuideViewPath);
        if (guideView == null)
        {
            Debugx.LogError("View预设体为空，路径为: " + GuideViewPath);
            return;
        }
        var go = EngineObject.Instantiate(guideView);
        var view = go.GetComponent<GuideView_>();
        if (view != null) view.guideData = data;
    }

    /// <summary>Records every step of the tutorial as completed and ends the lab's demonstrations.</summary>
    public static void CompleteAll()
    {
        var gd = GameData.Instance;
        if (gd != null)
            foreach (var d in gd.guideDataList) PlayerPrefs.SetFloat(d.Id, 0f);
        PlayerPrefs.SetInt(ShowHand.DirectOverKey, 1);
        PlayerPrefs.SetInt(ShowHand.CompoundOverKey, 1);
    }
}
