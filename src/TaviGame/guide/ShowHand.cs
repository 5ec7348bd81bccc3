using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The lab's demonstrating hand: it drags from the shop to the owned list until the player has bought two monsters,
/// then drags the two owned monsters into the compose slots twice. Its points are world positions of the lab's layout.
/// </summary>
public class ShowHand : MonoBehaviour, ILabHand
{
    public const string ResourcePath = "View/HomeScene/shou";
    public const string DirectOverKey = "directover";
    public const string CompoundOverKey = "CompoundOver";
    public const float MoveSeconds = 1f;

    public static readonly Vector3 OwnedFirst = new(4f, 2.4f, 0f);
    public static readonly Vector3 OwnedSecond = new(5f, 2.4f, 0f);
    public static readonly Vector3 ComposeLeft = new(-1.6f, -1.1f, 0f);
    public static readonly Vector3 ComposeRight = new(1.9f, -1.1f, 0f);

    public static readonly string[] LabButtons = { "Quit_Button", "MonsterIllustration", "OwnedMonsterPanel/Pages/LastPage", "OwnedMonsterPanel/Pages/NextPage" };
    public static readonly string[] LabSlots = { "ComposePanel/12", "ComposePanel/13", "16" };

    public List<Vector3> PointsList = new();
    public List<string> OwnMonsterList = new();
    public Tween? tween;
    public int count;
    public GameObject? trail;

    /// <summary>The lab view whose buttons the hand gives back when its buying demonstration is over.</summary>
    public Transform? labRoot;

    // the lab starts a hand's movement before the hand's first frame
    private Transform? Lab => labRoot ??= MonsterLabView.Instance != null ? MonsterLabView.Instance.transform : transform.parent;

    /// <summary>How many demonstration movements have finished (tests watch it).</summary>
    public int MovesCompleted { get; private set; }
    /// <summary>How many movements have started; with the current movement's ends, what a scripted player copies.</summary>
    public int MovesStarted { get; private set; }
    public Vector3 MoveFrom { get; private set; }
    public Vector3 MoveTo { get; private set; }
    /// <summary>When the current movement started, in real seconds.</summary>
    public float MoveStartedAt { get; private set; }

    /// <summary>The live hands (at most one at a time in a lab).</summary>
    public static readonly List<ShowHand> Live = new();

    private TaviEventHandler? _onGold;
    private bool _goldPending;

    protected override void Start()
    {
        count = 0;
        labRoot ??= MonsterLabView.Instance != null ? MonsterLabView.Instance.transform : transform.parent;
        trail = transform.Find("New_TUOWEI")?.gameObject;
        trail?.SetActive(false);
    }

    protected override void OnEnable()
    {
        _onGold ??= OnGoldRefresh;
        TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, _onGold);
    }

    protected override void OnDisable()
    {
        if (_onGold != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, _onGold);
    }

    static ShowHand() { GameLoop.WorldReset += () => Live.Clear(); }

    protected override void Awake() { Live.Add(this); }

    protected override void OnDestroy()
    {
        Live.Remove(this);
        tween?.Kill();
        tween = null;
    }

    public void Init(List<Vector3> points)
    {
        PointsList = points;
        labRoot ??= MonsterLabView.Instance != null ? MonsterLabView.Instance.transform : transform.parent;
        ReadOwned();
    }

    private void ReadOwned()
    {
        OwnMonsterList = new List<string>();
        var p = GameData.Instance?.CurrentProfile;
        if (p == null) return;
        foreach (var id in p.AlreadyOwnedMonster) if (!string.IsNullOrEmpty(id)) OwnMonsterList.Add(id);
    }

    /// <summary>Where the lab's points are taken from, in the order the lab passes them.</summary>
    public static readonly string[] PointPaths = { "ShopPanel/14", "ShopPanel/15", "OwnedMonsterPanel/MonsterPanel/0/MonsterIcon", "OwnedMonsterPanel/MonsterPanel/1/MonsterIcon" };

    /// <summary>The elements the lab's fixed points stand for: its first two owned slots and its two compose slots.</summary>
    public static readonly string[] FixedPointPaths = { "OwnedMonsterPanel/MonsterPanel/0", "OwnedMonsterPanel/MonsterPanel/1", "ComposePanel/12", "ComposePanel/13" };

    // the lab slides in as it opens, so a point is read again from its element where the lab has it
    private Vector3 Point(int i)
    {
        if (Lab != null && i < PointPaths.Length && Lab.Find(PointPaths[i]) is { } t) return t.position;
        return i < PointsList.Count ? PointsList[i] : Vector3.zero;
    }

    // the fixed points land on the lab's slots at its own shape; at other window shapes the lab is scaled as a whole,
    // so the slot itself is asked where it is
    private Vector3 Fixed(int slot, Vector3 point)
    {
        if (Lab != null && Lab.Find(FixedPointPaths[slot]) is { } t) return t.position;
        return point;
    }

    private void Move(Vector3 from, Vector3 to, Action then)
    {
        tween?.Kill();
        transform.position = from;
        MoveFrom = from;
        MoveTo = to;
        MovesStarted++;
        MoveStartedAt = Time.realtimeSinceStartup;
        trail?.SetActive(true);
        tween = transform.DOMove(to, MoveSeconds).SetEase(Ease.Linear).OnComplete(() =>
        {
            trail?.SetActive(false);
            MovesCompleted++;
            then();
        });
    }

    public void Tweening()
    {
        if (OwnMonsterList.Count == 0) Move(Point(0), Fixed(0, OwnedFirst), Tweening);
        else Move(Point(1), Fixed(1, OwnedSecond), Tweening);
    }

    private void OnGoldRefresh(object? sender, EventArgs? args)
    {
        if (_goldPending) return;
        _goldPending = true;
        StartRoutine(AfterPurchase());
    }

    // one frame later, so the owned list already holds what was just bought
    private System.Collections.IEnumerator AfterPurchase()
    {
        yield return null;
        _goldPending = false;
        ReadOwned();
        tween?.Kill();
        tween = null;
        if (OwnMonsterList.Count < 2)
        {
            Move(Point(1), Fixed(1, OwnedSecond), () => { transform.position = Point(1); Tweening(); });
            yield break;
        }
        Destroy(gameObject);
        PlayerPrefs.SetInt(DirectOverKey, 1);
        if (labRoot != null)
        {
            labRoot.BanButton(LabButtons, true);
            labRoot.BanRayCast<BagItem>(LabSlots, true);
        }
        MonsterLabView.SetHubButtons(true);
        TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, null, new GuideEvent("11002"));
        // the compose lesson follows at once, as it would on the lab's next opening
        var template = Resources.Load<GameObject>(ResourcePath);
        if (labRoot != null && template != null && PlayerPrefs.GetInt(CompoundOverKey, 0) == 0)
        {
            var next = EngineObject.Instantiate(template, labRoot).GetComponent<ShowHand>();
            next?.ShowCompound();
        }
    }

    public void ShowCompound()
    {
        tween?.Kill();
        tween = null;
        switch (count)
        {
            case 0: Move(Fixed(0, OwnedFirst), Fixed(2, ComposeLeft), () => { count++; ShowCompound(); }); break;
            case 1: Move(Fixed(1, OwnedSecond), Fixed(3, ComposeRight), () => { count++; ShowCompound(); }); break;
            default:
                PlayerPrefs.SetInt(CompoundOverKey, 1);
                Destroy(gameObject);
                break;
        }
    }
}
