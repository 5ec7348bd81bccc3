using System.Collections;
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>What a unit drops this life: rolled at birth, scattered as coins at death in endless mode.</summary>
public class DropPack : MonoBehaviour
{
    public Character? character;
    public DropItem? DropItem;
    private CharacterEventHandler? bornHandler, deadHandler;

    /// <summary>The unit this part follows; null until bound, and again on a pool's copy of a bound unit.</summary>
    public bool IsBoundTo(Character unit) => character == unit;

    // a pool grows by copying an idle unit field by field: the copy's unit starts with no listeners,
    // and handlers copied from the source would answer for the source, so the copy binds afresh
    protected override void Awake()
    {
        character = null;
        DropItem = null;
        bornHandler = deadHandler = null;
    }

    public void Bind(Character unit)
    {
        if (character == unit) return;
        character = unit;
        bornHandler ??= OnBorn;
        deadHandler ??= OnDead;
        unit.BornEvent += bornHandler;
        unit.DeadEvent += deadHandler;
    }

    protected override void OnDestroy()
    {
        if (character == null) return;
        if (bornHandler != null) character.BornEvent -= bornHandler;
        if (deadHandler != null) character.DeadEvent -= deadHandler;
    }

    public void OnBorn(object sender, EventArgs? args)
    {
        if (character != null) DropItem = DropPackManager.GetDropPack(character);
    }

    public void OnDead(object sender, EventArgs? args)
    {
        if (DropItem == null || character == null) return;
        if ((VexloreGameData.Instance?.currentGameMode ?? GameMode.MainMission) != GameMode.Endless) return;
        DropPackManager.Instance?.Drop(character, DropItem, character.transform.position);
    }
}

/// <summary>Scatters the coins of a drop, and keeps the amounts awarded in this scene.</summary>
public class DropPackManager : MonoBehaviour
{
    public const string CoinPool = "Particle/Prefab/Coins";
    public const string ItemPool = "Particle/Prefab/Item";
    public const float ScatterRadius = 0.6f;
    public const float FullCircle = 6.2831855f;

    public static DropPackManager? Instance { get; private set; }
    public int TotalGold, TotalDiamond;
    public Transform? UI_gold, UI_diamond;
    public float ran1, ran2;
    private TaviEventHandler? bornHandler;
    // coins on their way to the counter, so leaving the battle can pay them at once
    private readonly List<GoldItem> inFlight = new(64);

    public int CoinsInFlight => inFlight.Count;

    // searched by reference: the list's own search makes the type's equality comparer at the run's first coin
    private int InFlightAt(GoldItem item)
    {
        for (int i = 0; i < inFlight.Count; i++) if (ReferenceEquals(inFlight[i], item)) return i;
        return -1;
    }

    internal void TakeOff(GoldItem item)
    {
        if (InFlightAt(item) < 0) inFlight.Add(item);
    }

    internal void Landed(GoldItem item)
    {
        int i = InFlightAt(item);
        if (i >= 0) inFlight.RemoveAt(i);
    }

    /// <summary>
    /// Pays every coin still flying and takes it off the screen. The kill that dropped it has happened and is
    /// counted in the result; paying now makes the result's total the one the player keeps, whenever they leave.
    /// </summary>
    public void PayCoinsInFlight()
    {
        for (int i = inFlight.Count - 1; i >= 0; i--)
        {
            if (i >= inFlight.Count) continue;
            inFlight[i].Land();
        }
        inFlight.Clear();
    }

    static DropPackManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake()
    {
        Instance = this;
        TotalGold = TotalDiamond = 0;
        string scene = SceneManager.GetActiveScene().name;
        StartRoutine(scene == FightSceneManager.SceneName || scene == FightSceneManager.TestSceneName ? FindFightTarget() : FindHomeTargets());
    }

    protected override void OnEnable()
    {
        // units are built by the combat kit; each gets its drop part on its first birth
        bornHandler ??= OnCharacterBorn;
        TaviEventManager.Instance.AddListener(TaviEventKey.CHARACTER_BORN, bornHandler);
    }

    protected override void OnDisable()
    {
        if (bornHandler != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.CHARACTER_BORN, bornHandler);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private void OnCharacterBorn(object? sender, EventArgs? args)
    {
        if (sender is not Character unit) return;
        var pack = unit.GetComponent<DropPack>();
        if (pack != null && pack.IsBoundTo(unit)) return;
        Prepare(unit).OnBorn(unit, args);
    }

    /// <summary>
    /// Gives a unit its drop part ahead of its first birth (at a battle's load): a bound part rolls its drop when
    /// the unit is born, as on every later birth.
    /// </summary>
    public static DropPack Prepare(Character unit)
    {
        var pack = unit.GetComponent<DropPack>() ?? unit.gameObject.AddComponent<DropPack>();
        pack.Bind(unit);
        return pack;
    }

    private IEnumerator FindFightTarget()
    {
        while (UI_gold == null)
        {
            var root = GameObject.FindWithTag(UIManager.UIRootTag);
            UI_gold = root?.transform.Find("FightSceneView/gold/icon");
            if (UI_gold == null) yield return null;
        }
    }

    private IEnumerator FindHomeTargets()
    {
        while (UI_gold == null || UI_diamond == null)
        {
            var root = GameObject.FindWithTag(UIManager.UIRootTag);
            if (root != null)
            {
                UI_gold ??= ExtensionMethods.FindDeepChild(root.transform, "icon_energy");
                UI_diamond ??= ExtensionMethods.FindDeepChild(root.transform, "box_diamond");
            }
            if (UI_gold == null || UI_diamond == null) yield return null;
        }
    }

    public static DropItem? GetDropPack(Character unit)
    {
        var npc = unit.CharacterData?.npcData;
        if (npc == null) return null;
        // the draw can give exactly 1, which a sure drop must still beat
        if (npc.dropChance > Rng.value || npc.dropChance >= 1f) return GameDataUtil.RandomADropPack(npc.dropPackageId);
        return null;
    }

    /// <summary>Coin objects a drop shows: one per 8 coins, at least 1 and at most 99.</summary>
    public static int CoinCount(int currency) => Math.Clamp(currency / 8, 1, 99);

    public void Drop(Character unit, DropItem dropItem, Vector3 position)
    {
        int count = CoinCount(dropItem.currency);
        var selfType = unit.CharacterData?.monsterData?.selfType ?? default;
        for (int i = 0; i < count; i++)
        {
            ran1 = Rng.Range(0f, FullCircle);
            ran2 = Rng.Range(0f, ScatterRadius);
            string pool;
            Transform? target;
            if (dropItem.cashType == GameCashType.GOLD) { pool = CoinPool; target = UI_gold; }
            // the fight screen has no diamond counter: diamonds fly to the coin icon and count on their own
            else if (dropItem.cashType == GameCashType.DIAMOND) { pool = ItemPool; target = UI_diamond ?? UI_gold; }
            else continue;
            var go = ResourceManager.Instance.GetObjectFromPool(pool, true, 1, typeof(GoldItem), false);
            var item = go?.GetComponent<GoldItem>();
            if (item == null) continue;
            float tz = target != null ? target.position.z : 0f;
            var start = new Vector3(position.x, position.y + 1, tz);
            var end = new Vector3(position.x + ran2 * MathF.Cos(ran1), position.y + ran2 * MathF.Sin(ran1) * 0.5f, position.z + tz);
            item.Init(start, end, (ran2 - 0.6f) * 0.5f + 1f, dropItem.cashType, selfType, dropItem, i == 0, target);
        }
    }
}

/// <summary>One flying coin or diamond: jumps out, waits, then flies to its counter; the first one pays.</summary>
public class GoldItem : PoolObject
{
    public GameCashType cashType;
    public DropItem? dropItem;
    public bool giveMoney;
    public float flyWaitTime;
    public Vector3 lerpPosition;
    public Transform? target;
    private RoutineHandle flight;
    // each coin waits its own random time: a shared cache of waits would keep one entry per value ever drawn
    private readonly WaitForSeconds flyWait = new(0f);

    public void Init(Vector3 startPosition, Vector3 endPosition, float flyWaitTime, GameCashType cashType, CharacterType characterType,
        DropItem dropItem, bool giveMoney) => Init(startPosition, endPosition, flyWaitTime, cashType, characterType, dropItem, giveMoney, DropPackManager.Instance?.UI_gold);

    public void Init(Vector3 startPosition, Vector3 endPosition, float flyWaitTime, GameCashType cashType, CharacterType characterType,
        DropItem dropItem, bool giveMoney, Transform? target)
    {
        this.flyWaitTime = flyWaitTime;
        this.cashType = cashType;
        this.dropItem = dropItem;
        this.giveMoney = giveMoney;
        this.target = target;
        gameObject.SetActive(true);
        transform.position = startPosition;
        transform.DOJump(endPosition, 0.3f, 1, 0.6f, false);
        if (flight.IsRunning) StopRoutine(flight);
        flight = StartRoutine(Fly());
        DropPackManager.Instance?.TakeOff(this);
    }

    /// <summary>Ends the flight now: pays what this coin carries and goes back to its pool.</summary>
    public void Land()
    {
        if (flight.IsRunning) StopRoutine(flight);
        DropPackManager.Instance?.Landed(this);
        GiveMoney();
        giveMoney = false;
        gameObject.SetActive(false);
        ResourceManager.Instance.ReturnObjectToPool(gameObject, true);
    }

    // a kill scatters coins all run long: each coin's flight is one routine object, started again at every drop
    private Flight? fly;

    // made with the coin (pools are filled at load); a pool grows by copying an idle coin field by field, and a
    // copied flight would move the coin it came from
    protected override void Awake() => fly = new Flight(this);

    private IEnumerator Fly() => (fly != null && fly.Item == this ? fly : fly = new Flight(this)).Restart();

    private sealed class Flight : IEnumerator
    {
        private readonly GoldItem item;
        private int step;
        public Flight(GoldItem item) => this.item = item;
        public GoldItem Item => item;
        public object? Current { get; private set; }

        public Flight Restart()
        {
            step = 0;
            Current = null;
            return this;
        }

        public bool MoveNext()
        {
            var it = item;
            if (step == 0)
            {
                it.lerpPosition = it.transform.position;
                it.flyWait.seconds = it.flyWaitTime;
                Current = it.flyWait;
                step = 1;
                return true;
            }
            if (step != 1) return false;
            var to = it.target != null && !EngineObject.IsNull(it.target) ? it.target.position : it.lerpPosition;
            if (Vector3.Distance(it.lerpPosition, to) > 0.2f)
            {
                it.lerpPosition = Vector3.Lerp(it.lerpPosition, to, 0.1f);
                it.transform.position = it.lerpPosition;
                Current = null;
                return true;
            }
            step = 2;
            Current = null;
            it.Land();
            return false;
        }

        public void Reset() => Restart();
    }

    public void GiveMoney()
    {
        if (!giveMoney || dropItem == null) return;
        var manager = DropPackManager.Instance;
        if (dropItem.cashType == GameCashType.DIAMOND)
        {
            if (manager != null) manager.TotalDiamond += dropItem.currency;
            TaviEventManager.Instance.PostNotification(TaviEventKey.CHANGE_DIAMOND, this, EventArgs.Empty);
        }
        else if (dropItem.cashType == GameCashType.GOLD)
        {
            var gd = GameData.Instance;
            if (gd != null && gd.profileDictionary.TryGetValue("0", out var profile)) profile.Coins += dropItem.currency;
            if (manager != null) manager.TotalGold += dropItem.currency;
            AudioManager.Instance?.PlayTone("UI_Coin");
            TaviEventManager.Instance.PostNotification(TaviEventKey.GoldRefresh, this, EventArgs.Empty);
        }
    }
}

/// <summary>Shows the player's coins and opens the coin shop.</summary>
public class CoinDisplay : MonoBehaviour
{
    public Text? coinText;
    public Button? coinBtn;
    private TaviEventHandler? refreshHandler;

    protected override void OnEnable()
    {
        Refresh();
        refreshHandler ??= (_, _) => Refresh();
        TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, refreshHandler);
    }

    protected override void OnDisable()
    {
        if (refreshHandler != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, refreshHandler);
    }

    protected override void Start()
    {
        Refresh();
        if (coinBtn == null) return;
        coinBtn.onClick.RemoveAllListeners();
        coinBtn.onClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayTone("UI_Click");
            if (ContextManager.Instance.PeekOrNull() is BuyCoinContext) return;
            ContextManager.Instance.Push(new BuyCoinContext());
        });
    }

    public void Refresh()
    {
        if (coinText == null) return;
        var p = GameData.Instance?.CurrentProfile;
        coinText.text = HUDNumbers.Plain(p?.Coins ?? 0);
    }
}
