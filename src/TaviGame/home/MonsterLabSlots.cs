/*
 * Runs the drag and drop of monsters between the lab's slots and books the result in the profile.
 * A press on a slot calls PickUp, which takes an item from DragMonsterPool, makes it
 * MonsterDragItem.Instance and empties the slot. The item then follows the pointer until the
 * button is up, when Release calls DropDetective on the slot entered last. The drop updates the
 * owned list, team, coins and compose keys, and may rewrite the item's ID and positionInBag.
 * ReturnBag finally writes that ID into that position and flies the icon there, so moves, swaps
 * and refusals end alike. DragBagItemPool.Init must have found all the slots first.
 */
using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// One slot of the lab: an owned-monster slot (0–11), a compose slot (12, 13), a shop slot (14, 15) or the recycle bin (16).
/// Pressing a slot picks its monster up; the slot the pointer entered last is where a drag lands.
/// </summary>
public sealed class BagItem : MonoBehaviour, IPointerEnterHandler, IPointerDownHandler, IDragHandler
{
    public const int OwnedCount = 12, LeftCompose = 12, RightCompose = 13, ShopA = 14, ShopB = 15, Bin = 16, Count = 17;
    /// <summary>
    /// PlayerPrefs keys that keep the two compose slots' monsters between sessions;
    /// DragBagItemPool.Init reads them back.
    /// </summary>
    public const string LeftKey = "CurrentLeftComposeID", RightKey = "CurrentRightComposeID";

    /// <summary>The slot the pointer entered last; never cleared.</summary>
    public static BagItem? Instance;

    /// <summary>
    /// Anything below 1 means an empty slot. Writing this field directly skips the picture and the
    /// preference update of the ID setter.
    /// </summary>
    public int id = -1;
    /// <summary>
    /// The slot's number, set by DragBagItemPool.Init. It decides the slot's kind, so it must be
    /// right before ID is assigned.
    /// </summary>
    public int bagIndex;

    public Image? monsterIcon;
    public Image? qualityRim;
    public GameObject? highLightRim;
    public Text? cost;

    /// <summary>
    /// A static field outlives the objects of a world, so the reset drops the reference to an old
    /// slot.
    /// </summary>
    static BagItem() { GameLoop.WorldReset += () => Instance = null; }

    public bool IsOwnedSlot => bagIndex >= 0 && bagIndex < OwnedCount;
    public bool IsComposeSlot => bagIndex == LeftCompose || bagIndex == RightCompose;
    public bool IsShopSlot => bagIndex == ShopA || bagIndex == ShopB;
    public bool IsBin => bagIndex == Bin;

    /// <summary>The compose preference key of a compose slot, or null.</summary>
    public static string? ComposeKey(int index) => index == LeftCompose ? LeftKey : index == RightCompose ? RightKey : null;

    /// <summary>
    /// Assigning changes what the slot holds and shows, not what the player owns: DropDetective
    /// handles the owned list and the coins.
    /// </summary>
    public int ID
    {
        get => id;
        set
        {
            id = value;
            if (IsOwnedSlot) ChangePic(value);
            else if (IsComposeSlot)
            {
                // An empty value leaves the stored key alone, so lifting a monster does not erase
                // it: if the game ends in mid-drag, Init can still restore it. ClearKey empties
                // the key once a drop has moved the monster on.
                if (value > 0) PlayerPrefs.SetFloat(ComposeKey(bagIndex)!, value);
                ChangePic(value);
                var lab = MonsterLabView.Instance;
                // Reached for an empty value too, so the lab hears of a pick-up as well as of a
                // drop.
                if (lab != null && !EngineObject.IsNull(lab)) lab.ShowPossibleMonster();
            }
            else if (IsShopSlot)
            {
                if (value > 0) ChangePic(value);
            }
            // the bin only remembers what it swallowed
        }
    }

    protected override void Awake() => Bind();

    /// <summary>Finds the slot's children (again after the template was copied).</summary>
    public void Bind()
    {
        // Each lookup goes by child name and gives null when the child is missing, as with the
        // price label on slots without a tag. Code using these fields therefore tests them for
        // null.
        monsterIcon = transform.Find("MonsterIcon")?.gameObject.GetComponent<Image>();
        qualityRim = transform.Find("QualityRim")?.gameObject.GetComponent<Image>();
        highLightRim = transform.Find("HighLightRim")?.gameObject;
        cost = transform.Find("Cost/Cost")?.gameObject.GetComponent<Text>();
    }

    public void ChangePic(int monsterId)
    {
        if (monsterIcon == null || qualityRim == null) Bind();
        if (monsterId <= 0)
        {
            // Emptying only makes the images transparent; the old sprites stay assigned but cannot
            // be seen.
            if (monsterIcon != null) monsterIcon.color = new Color(1, 1, 1, 0);
            if (qualityRim != null) qualityRim.color = new Color(1, 1, 1, 0);
            return;
        }
        var data = LabArt.Monster(monsterId);
        if (monsterIcon != null)
        {
            monsterIcon.color = Color.white;
            monsterIcon.sprite = LabArt.MonsterIcon(monsterId);
            // This resets the icon's size to that of the sprite, so the fit to the slot has to
            // come from the icon's scale, which the template sets.
            monsterIcon.SetNativeSize();
        }
        if (qualityRim != null)
        {
            qualityRim.color = Color.white;
            // An id without data gets the frame of quality 0.
            qualityRim.sprite = LabArt.QualityFrame(data?.quality ?? 0);
        }
    }

    public void OnPointerEnter(PointerEventData eventData) => Instance = this;

    // a mouse hovers without pressing: the press is what lifts a monster, the last slot entered is where it lands
    public void OnPointerDown(PointerEventData eventData)
    {
        Instance = this;
        PickUp();
    }

    // the drag item follows the pointer on its own; taking the drag keeps it from panels that would scroll
    public void OnDrag(PointerEventData eventData) { }

    /// <summary>Lifts this slot's monster onto a drag item, unless a drag is already going on.</summary>
    public bool PickUp()
    {
        // The ShopB bound leaves out the bin, so what it swallowed cannot be lifted again.
        if (!isActiveAndEnabled || MonsterDragItem.Instance != null || id <= 0 || bagIndex < 0 || bagIndex > ShopB) return false;
        var item = DragMonsterPool.GetADragItem(id, bagIndex);
        if (item == null) return false;
        item.transform.position = transform.position;
        MonsterLabView.Instance?.UpdateMonsterInfo(id);
        // Must come before LightUp, which reads the active item to decide whether the bin glows.
        // LightUp in turn runs before this slot is emptied, so the slot of origin still counts as
        // filled and stays dark.
        MonsterDragItem.Instance = item;
        DragBagItemPool.Instance?.LightUp();
        // the monster now travels with the pointer; the shop never runs out
        if (!IsShopSlot) ID = -1;
        return true;
    }

    private static Profile? CurrentProfile => GameData.Instance?.CurrentProfile;

    /// <summary>Applies the drop of the active drag item onto this slot.</summary>
    public void DropDetective()
    {
        // Leaves the item in a state that PutBack can finish. After Move it names this slot; after
        // Swap it carries the displaced monster to the slot of origin; after an early return
        // nothing has changed and the monster goes home.
        var item = MonsterDragItem.Instance;
        var pool = DragBagItemPool.Instance;
        if (item == null || pool == null || pool.bagItems.Count < Count) return;
        // Here d is the carried monster, p the slot it came from and t the monster already in this
        // slot. PickUp emptied the slot of origin, so dropping an owned or compose monster back on
        // it finds t below 1 and takes the Move branch.
        int d = item.ID, p = item.positionInBag, t = id;
        bool fromOwned = p >= 0 && p < OwnedCount, fromCompose = p == LeftCompose || p == RightCompose, fromShop = p == ShopA || p == ShopB;

        if (IsOwnedSlot)
        {
            if (fromOwned)
            {
                // Both monsters are in the owned list before and after, so only the slots change.
                if (t <= 0) Move(item);
                else Swap(item);
            }
            else if (fromCompose)
            {
                // A monster in a compose slot is not in the owned list, so it has to rejoin it.
                // Example: 5 goes from slot 12 to slot 3, which holds 7. The key is cleared, 5 is
                // appended, 7 is taken out and slot 3 shows 5. PutBack then gives 7 to slot 12,
                // which stores the key anew.
                ClearKey(p);
                AppendOwned(d);
                if (t > 0) { TakeOut(t); Swap(item); }
                else Move(item);
            }
            else if (fromShop)
            {
                // A purchase needs an empty slot, and this is tested before any coins are taken.
                if (t > 0) return;
                if (!BroughtMonster(d)) return;
                AppendOwned(d);
                Move(item);
            }
        }
        else if (IsComposeSlot)
        {
            if (fromOwned)
            {
                // The carried monster leaves the owned list and the team. A displaced one rejoins
                // the owned list, but not the team.
                TakeOut(d);
                if (t > 0) { AppendOwned(t); Swap(item); }
                else Move(item);
            }
            else if (fromCompose)
            {
                // Has to precede the move: a monster dropped back on its own compose slot has its
                // key cleared here and then written again by the ID setter. After a swap, PutBack
                // writes the key of slot p.
                ClearKey(p);
                if (t <= 0) Move(item);
                else Swap(item);
            }
            else if (fromShop)
            {
                if (t > 0) return;
                if (!BroughtMonster(d)) return;
                // A monster bought straight into a compose slot is not added to the owned list;
                // the key written by the ID setter records it.
                Move(item);
            }
        }
        else if (IsBin)
        {
            if (fromOwned)
            {
                TakeOut(d);
                SellMonster(d);
                // Naming the bin as the target makes the icon fly there and stops PutBack from
                // refilling the slot of origin.
                item.positionInBag = Bin;
            }
            else if (fromCompose)
            {
                SellMonster(d);
                ClearKey(p);
                item.positionInBag = Bin;
            }
        }
        // shop slots take nothing
    }

    private void Move(MonsterDragItem item)
    {
        // PutBack later writes the same id here once more, since the item now names this slot.
        ID = item.ID;
        item.positionInBag = bagIndex;
    }

    private void Swap(MonsterDragItem item)
    {
        // Kept aside because the next assignment overwrites it; that assignment also redraws the
        // dragged icon as the displaced monster.
        int carried = item.ID;
        item.ID = id;
        ID = carried;
    }

    private static void ClearKey(int index)
    {
        var key = ComposeKey(index);
        // Stores -1 instead of deleting the key; StoredCompose reads 0 or less as empty.
        if (key != null) PlayerPrefs.SetFloat(key, -1);
    }

    public static void AppendOwned(int monsterId)
    {
        var profile = CurrentProfile;
        if (profile == null) return;
        // Clean returns a new list, so the addition reaches the profile only through the
        // assignment below.
        var list = LabLists.Clean(profile.AlreadyOwnedMonster);
        list.Add(LabArt.Id(monsterId));
        profile.AlreadyOwnedMonster = list;
    }

    /// <summary>Removes the first copy from the owned list and, when it stands in the team, one team entry of it.</summary>
    public static void TakeOut(int monsterId)
    {
        var profile = CurrentProfile;
        if (profile == null) return;
        string sid = LabArt.Id(monsterId);
        var owned = LabLists.Clean(profile.AlreadyOwnedMonster);
        if (owned.Remove(sid)) profile.AlreadyOwnedMonster = owned;
        var team = LabLists.Clean(profile.BattleMonster);
        // A team entry is the id text followed by 01, so for the text 7 the entry 701 is removed.
        // This happens even if another copy of the monster is still owned.
        if (team.Remove(sid + "01")) profile.BattleMonster = team;
    }

    /// <summary>The price of a monster in the lab's shop (global "20").</summary>
    public static float ShopPrice =>
        GameData.Instance != null && GameData.Instance.globalDataDictionary.TryGetValue("20", out var g) && g.value.Length > 0 ? g.value[0] : 0f;

    /// <summary>
    /// Takes the shop price from the coins and tells whether it was paid. A balance equal to the
    /// price is enough, and the fraction of the price is not charged: 99.5 needs 100 coins and
    /// takes 99. Without a profile the purchase is refused.
    /// </summary>
    public bool BroughtMonster(int monsterId)
    {
        var profile = CurrentProfile;
        float price = ShopPrice;
        if (profile != null && price <= profile.Coins)
        {
            profile.Coins -= (int)price;
            AudioManager.Instance?.PlayTone("UI_Buy");
            return true;
        }
        Debugx.Log("充值");
        AudioManager.Instance?.PlayTone("UI_Error");
        return false;
    }

    public void SellMonster(int monsterId)
    {
        var profile = CurrentProfile;
        if (profile == null) return;
        // A monster without data brings in 0 coins.
        profile.Coins += LabArt.Monster(monsterId)?.SellingPrice ?? 0;
        AudioManager.Instance?.PlayTone("UI_Coin");
    }
}

/// <summary>The lab's seventeen slots in their fixed order.</summary>
public sealed class DragBagItemPool : MonoBehaviour
{
    public static DragBagItemPool? Instance;

    /// <summary>
    /// An index equals the slot number only when every slot was found, which is why LightUp,
    /// LightDown and ShopItemDisplay compare the count with BagItem.Count first.
    /// </summary>
    public readonly List<BagItem> bagItems = new(BagItem.Count);

    private TaviEventHandler? _goldHandler;

    static DragBagItemPool() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        Instance = this;
        // Kept in a field so that OnDisable removes the very handler added here.
        _goldHandler ??= ShopItemDisplay;
        TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, _goldHandler);
        // Gold events sent while the panel was off were missed, so the price colours are brought
        // up to date.
        if (bagItems.Count == BagItem.Count) ShopItemDisplay(null, null);
    }

    protected override void OnDisable()
    {
        if (_goldHandler != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, _goldHandler);
    }

    protected override void OnDestroy()
    {
        // Another pool may have taken over the field by now; its reference is then left in place.
        if (Instance == this) Instance = null;
    }

    public BagItem this[int index] => bagItems[index];

    public void Init()
    {
        bagItems.Clear();
        var owned = transform.Find("OwnedMonsterPanel/MonsterPanel");
        var shop = transform.Find("ShopPanel");
        Transform?[] found = new Transform?[BagItem.Count];
        for (int k = 0; k < BagItem.OwnedCount; k++) found[k] = owned != null && k < owned.childCount ? owned.GetChild(k) : null;
        // The second path serves a repeated Init, because the loop below renames each slot to its
        // number.
        found[BagItem.LeftCompose] = transform.Find("ComposePanel/Box_1") ?? transform.Find("ComposePanel/12");
        found[BagItem.RightCompose] = transform.Find("ComposePanel/Box_2") ?? transform.Find("ComposePanel/13");
        found[BagItem.ShopA] = shop != null && shop.childCount > 0 ? shop.GetChild(0) : null;
        found[BagItem.ShopB] = shop != null && shop.childCount > 1 ? shop.GetChild(1) : null;
        found[BagItem.Bin] = transform.Find("Recycle") ?? transform.Find("16");
        for (int i = 0; i < found.Length; i++)
        {
            var t = found[i];
            // A gap shifts the later slots forward in the list, so the count test after the loop
            // leaves before anything is indexed by slot number.
            if (t == null) { Debugx.LogError("Lab slot missing: " + i); continue; }
            var slot = t.gameObject.GetComponent<BagItem>() ?? t.gameObject.AddComponent<BagItem>();
            slot.bagIndex = i;
            slot.gameObject.name = i.ToString(CultureInfo.InvariantCulture);
            bagItems.Add(slot);
        }
        if (bagItems.Count != BagItem.Count) return;

        // Goes through ID, so bagIndex must already be set by the loop. The owned slots get no
        // monsters here.
        bagItems[BagItem.LeftCompose].ID = StoredCompose(BagItem.LeftKey);
        bagItems[BagItem.RightCompose].ID = StoredCompose(BagItem.RightKey);
        bagItems[BagItem.ShopA].ID = 100;
        bagItems[BagItem.ShopB].ID = 101;
        string price = ((int)BagItem.ShopPrice).ToString(CultureInfo.InvariantCulture);
        for (int i = BagItem.ShopA; i <= BagItem.ShopB; i++)
            if (bagItems[i].cost != null) bagItems[i].cost!.text = price;
        ShopItemDisplay(null, null);
    }

    private static int StoredCompose(string key)
    {
        if (!PlayerPrefs.HasKey(key)) return -1;
        float v = PlayerPrefs.GetFloat(key, -1);
        // The preference is a float: a stored 7 gives 7, while the -1 left by ClearKey gives an
        // empty slot.
        return v > 0 ? (int)v : -1;
    }

    /// <summary>Shop prices turn red while the coins are short.</summary>
    public void ShopItemDisplay(object? sender, EventArgs? args)
    {
        if (bagItems.Count != BagItem.Count) return;
        int coins = GameData.Instance?.CurrentProfile?.Coins ?? 0;
        // An exact match counts as affordable, as in BroughtMonster; without a profile the coins
        // count as 0.
        bool affordable = BagItem.ShopPrice <= coins;
        for (int i = BagItem.ShopA; i <= BagItem.ShopB; i++)
            if (bagItems[i].cost != null) bagItems[i].cost!.color = affordable ? Color.white : LabArt.CostRed;
    }

    public void LightUp()
    {
        if (bagItems.Count != BagItem.Count) return;
        // Covers the owned and compose slots, lighting the empty ones and darkening the filled
        // ones.
        for (int i = 0; i <= BagItem.RightCompose; i++)
            bagItems[i].highLightRim?.SetActive(bagItems[i].id < 1);
        var drag = MonsterDragItem.Instance;
        // The bin glows only for monsters from slots 0 to 13, because it ignores goods dragged
        // from the shop.
        if (drag != null && drag.positionInBag >= 0 && drag.positionInBag <= BagItem.RightCompose)
            bagItems[BagItem.Bin].highLightRim?.SetActive(true);
    }

    public void LightDown()
    {
        if (bagItems.Count != BagItem.Count) return;
        for (int i = 0; i <= BagItem.RightCompose; i++) bagItems[i].highLightRim?.SetActive(false);
        bagItems[BagItem.Bin].highLightRim?.SetActive(false);
    }
}

/// <summary>The icon that follows the pointer while a monster is being dragged.</summary>
public sealed class MonsterDragItem : MonoBehaviour
{
    /// <summary>The item being dragged; null when idle.</summary>
    public static MonsterDragItem? Instance;

    public int id;
    /// <summary>Slot the item came from and returns to.</summary>
    public int positionInBag;
    public Camera? mainCamera;
    public Image? icon;
    public Image? quality;

    /// <summary>Held by a demonstration instead of the pointer: it stays where it is put until released by code.</summary>
    public bool showcase;

    /// <summary>
    /// True from the start of the flight until the item goes back to the pool, so OnDisable can
    /// tell an interrupted flight from an ordinary switch-off.
    /// </summary>
    private bool _flying;
    private Action<bool>? _onPause;

    static MonsterDragItem() { GameLoop.WorldReset += () => Instance = null; }

    public bool IsFlying => _flying;

    public int ID
    {
        get => id;
        set
        {
            id = value;
            Redraw();
        }
    }

    protected override void Awake()
    {
        icon = transform.Find("Icon")?.gameObject.GetComponent<Image>();
        quality = transform.Find("Quality")?.gameObject.GetComponent<Image>();
        mainCamera = Camera.main;
    }

    protected override void OnEnable()
    {
        _onPause ??= OnAppPause;
        Application.pauseChanged += _onPause;
    }

    protected override void OnDisable()
    {
        if (_onPause != null) Application.pauseChanged -= _onPause;
        // leaving mid-drag (the view paused, the scene changed): the monster goes straight back where it came from
        bool dragging = Instance == this;
        if (dragging)
        {
            Instance = null;
            PutBack();
            DragBagItemPool.Instance?.LightDown();
        }
        // A flying item already gave its monster back in ReturnBag and only needs stacking. One
        // switched off by ReturnToDragPool is neither dragging nor flying, so it is passed over
        // here.
        if (dragging || _flying)
        {
            _flying = false;
            DragMonsterPool.Instance?.Stack(this);
        }
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void InitDragItem(int monsterId, int index)
    {
        // Items are reused, so the flag from an earlier demonstration must not carry over.
        showcase = false;
        ID = monsterId;
        positionInBag = index;
    }

    private void Redraw()
    {
        if (icon != null)
        {
            icon.sprite = LabArt.MonsterIcon(id);
            icon.color = id > 0 ? Color.white : new Color(1, 1, 1, 0);
            icon.SetNativeSize();
        }
        if (quality != null)
        {
            quality.sprite = LabArt.QualityFrame(LabArt.Monster(id)?.quality ?? 0);
            quality.color = id > 0 ? Color.white : new Color(1, 1, 1, 0);
        }
    }

    protected override void Update()
    {
        // The button is polled each frame, so letting go anywhere ends the drag, even away from
        // the slots.
        if (Instance != this || showcase) return;
        if (Input.GetMouseButton(0)) FollowPointer();
        else Release();
    }

    private void FollowPointer()
    {
        if (mainCamera == null || EngineObject.IsNull(mainCamera)) mainCamera = Camera.main;
        var parent = transform.parent as RectTransform;
        if (parent == null) return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(parent, Input.mousePosition, mainCamera, out var p))
            transform.position = new Vector3(p.x, p.y, transform.position.z);
    }

    /// <summary>The pointer was let go: the drop lands on the slot entered last, then the item flies home.</summary>
    public void Release()
    {
        if (Instance != this) return;
        FollowPointer();
        var target = BagItem.Instance;
        var pool = DragBagItemPool.Instance;
        // A slot that is destroyed, switched off or not in the current pool is no target; the item
        // then flies home with its monster.
        if (target != null && !EngineObject.IsNull(target) && target.isActiveAndEnabled && pool != null && pool.bagItems.Contains(target))
            target.DropDetective();
        pool?.LightDown();
        // Must follow the drop, because it uses the ID and positionInBag that the drop may have
        // rewritten.
        ReturnBag();
    }

    /// <summary>Drops nothing: the monster flies back to the slot it came from.</summary>
    public void CancelDrag()
    {
        if (Instance != this) return;
        DragBagItemPool.Instance?.LightDown();
        ReturnBag();
    }

    private void OnAppPause(bool paused)
    {
        if (paused) CancelDrag();
    }

    public void ReturnBag()
    {
        PutBack();
        // The slot already has its monster, so the flight is only for show. Clearing the field
        // here lets PickUp start a new drag while this icon is still on its way.
        if (Instance == this) Instance = null;
        if (!isActiveAndEnabled) return;
        _flying = true;
        StartRoutine(FlyBack(), "FlyBack");
    }

    private void PutBack()
    {
        var pool = DragBagItemPool.Instance;
        if (pool == null || EngineObject.IsNull(pool) || positionInBag < 0 || positionInBag >= pool.bagItems.Count) return;
        var slot = pool.bagItems[positionInBag];
        // For a compose slot this assignment also stores the preference key, which completes a
        // swap.
        if (!EngineObject.IsNull(slot)) slot.ID = id;
    }

    private IEnumerator FlyBack()
    {
        var pool = DragBagItemPool.Instance;
        while (true)
        {
            if (pool == null || EngineObject.IsNull(pool) || positionInBag < 0 || positionInBag >= pool.bagItems.Count) break;
            var target = pool.bagItems[positionInBag].transform.position;
            var here = transform.position;
            var gap = new Vector2(target.x - here.x, target.y - here.y);
            if (gap.magnitude <= 0.4f) break;
            // Covers a share of the remaining gap. At 1/60 s per frame k is one third, so a gap of
            // 9 shrinks to 6 and then 4; from 0.05 s upwards k is capped at 1 and the icon cannot
            // overshoot. Unscaled time keeps it moving when game time stands still.
            float k = MathF.Min(1f, Time.unscaledDeltaTime * 20f);
            transform.position = new Vector3(here.x + gap.x * k, here.y + gap.y * k, here.z);
            yield return null;
        }
        yield return null;
        // Lowered before the item is switched off, or OnDisable would take this for an interrupted
        // flight.
        _flying = false;
        DragMonsterPool.Instance?.ReturnToDragPool(this);
    }
}

/// <summary>Idle drag items, reused from one drag to the next.</summary>
public sealed class DragMonsterPool : MonoBehaviour
{
    public const string DragItemPath = "View/HomeScene/MonsterDragItem";

    public static DragMonsterPool? Instance;

    public GameObject? monsterDragPrefab;
    public readonly Stack<MonsterDragItem> monsterDragPool = new();

    static DragMonsterPool() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;
    protected override void OnEnable() => Instance = this;
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public static MonsterDragItem? GetADragItem(int monsterId, int index)
    {
        var active = MonsterDragItem.Instance;
        // While a drag runs no second item is handed out: the same monster from the same slot gets
        // the running item, and any other request gets null.
        if (active != null && !EngineObject.IsNull(active))
            return active.ID == monsterId && active.positionInBag == index ? active : null;
        var pool = Instance;
        if (pool == null || EngineObject.IsNull(pool)) return null;
        MonsterDragItem? item = null;
        while (pool.monsterDragPool.Count > 0 && item == null)
        {
            var top = pool.monsterDragPool.Pop();
            // Items can be destroyed while they wait on the stack; those are dropped and the next
            // one is tried.
            if (!EngineObject.IsNull(top)) item = top;
        }
        if (item != null) item.gameObject.SetActive(true);
        else
        {
            var prefab = pool.monsterDragPrefab ?? Resources.Load<GameObject>(DragItemPath);
            if (prefab == null) { Debugx.LogError("The drag icon template is missing"); return null; }
            var go = Instantiate(prefab, pool.transform);
            go.SetActive(true);
            var canvas = go.GetComponent<Canvas>() ?? go.AddComponent<Canvas>();
            canvas.overrideSorting = true;
            canvas.sortingLayerName = "UI";
            canvas.sortingOrder = 30;
            item = go.GetComponent<MonsterDragItem>() ?? go.AddComponent<MonsterDragItem>();
        }
        item.transform.SetAsLastSibling();
        item.InitDragItem(monsterId, index);
        return item;
    }

    public void ReturnToDragPool(MonsterDragItem item)
    {
        Stack(item);
        item.gameObject.SetActive(false);
    }

    internal void Stack(MonsterDragItem item)
    {
        // OnDisable and ReturnToDragPool both stack items, and a double entry would hand one item
        // to two drags.
        if (monsterDragPool.Contains(item)) return;
        monsterDragPool.Push(item);
        Debugx.Log("PushInStack");
    }
}

/// <summary>Owned and team lists as the profile reads them back: an empty list is one empty string.</summary>
public static class LabLists
{
    public static List<string> Clean(IEnumerable<string>? list)
    {
        // The result is a fresh list, empty for null input. Order and duplicates are kept, since
        // each entry stands for one copy of a monster.
        var r = new List<string>();
        if (list == null) return r;
        foreach (var s in list) if (!string.IsNullOrWhiteSpace(s)) r.Add(s.Trim());
        return r;
    }
}
