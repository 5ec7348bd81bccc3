/*
 * Runs the screen on which the player picks the battle team. OnEnter rebuilds it from the profile:
 * an owned copy with known data gets two linked MonsterDeployItem objects, one in the scrolling
 * list and one on the field. A tap goes to the item's RadiatorChangeStatus, which writes the team
 * to the profile, flips the linked item and lets the view's queue put figures on their places.
 * Copies of a top-tier id are kept in step by UpdateHighqualityIDList and then
 * HighqualityDetective, run after the profile is written. LateUpdate polls the profile for the
 * counter.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// List entries use Standby and Selected, field figures use Deploy and Disable. A linked pair
/// normally stands at Standby with Disable or at Selected with Deploy. The exception is a further
/// copy of a top-tier id already in the team: its entry is Selected while its own figure stays
/// Disable.
/// </summary>
public enum DeployMonsterSelectStatus { Standby = 0, Selected = 1, Deploy = 2, Disable = 3 }

/// <summary>
/// The deploy screen: every owned copy in a list, and the battle team standing on the field. A tap deploys or withdraws;
/// the profile's team changes at once. Further places are bought one at a time, in order.
/// </summary>
public class DeployView : BaseView
{
    public const string OwnedPanelPath = "TheArmyYouHave/Scroll";
    public const string FieldPanelPath = "ShowPanel";
    public const string ClosePath = "Close";
    public const string ListTemplatePath = "Mask/RollGrid/MonsterButton";
    public const string FieldTemplatePath = "MonsterButton";
    public const string GroovesPath = "UnlockPanels";
    /// <summary>
    /// Parking spot for figures that are not in the team; Rearrange brings a figure back when it is
    /// queued.
    /// </summary>
    public static readonly Vector3 FarAway = new(10000, 10000, 10000);
    public const int Columns = 3;
    public const float Cell = 186f;

    public static DeployView? Instance { get; private set; }

    public Transform? ownedPanel;
    public Transform? fieldPanel;
    public Button? closeButton;
    /// <summary>
    /// Template of a list entry; proMonsterType2 is the template of a field figure. Both are kept
    /// in the tree, cloned on entry and then switched off.
    /// </summary>
    public GameObject? proMonsterType1;
    public GameObject? proMonsterType2;
    /// <summary>
    /// Common parent of the monster models. Models are not children of the field items, so they
    /// have to be moved, shown and hidden separately.
    /// </summary>
    public GameObject? models;
    /// <summary>
    /// Index k is battle place k, here and in UnlockDeployGrooveButtonTrans and
    /// monsterInBattleQueue.
    /// </summary>
    public List<Transform> DeployPositions = new();
    public List<Transform> UnlockDeployGrooveButtonTrans = new();
    public GameObject? lightCircle;
    /// <summary>
    /// One id per owned copy, so an id can occur several times.
    /// </summary>
    public List<string> ownedMonster = new();
    public List<string> currentBattleMonster = new();
    public List<string> highqualityIDList = new();
    /// <summary>
    /// Filled together with fieldItems: the same index in both lists is the same owned copy.
    /// </summary>
    public readonly List<MonsterDeployItem> listItems = new();
    public readonly List<MonsterDeployItem> fieldItems = new();
    /// <summary>
    /// The figures in team order. A null holds the place of a team entry for which no owned copy
    /// was found.
    /// </summary>
    public readonly List<MonsterDeployItem?> monsterInBattleQueue = new();

    private Text? _count;
    /// <summary>
    /// -1 can never equal a real count, so the first LateUpdate writes the text.
    /// </summary>
    private int _shownTeam = -1, _shownPlaces = -1;

    static DeployView() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() { Instance = this; }

    /// <summary>
    /// Clears the reference only if it still points here, so destroying an old view does not drop a
    /// newer one that has taken over.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    protected override void OnDisable()
    {
        // The light circle is instantiated without a parent, so switching off this view would
        // leave it in the scene; it is destroyed here and made again by UpdateDeployUnlockButtons.
        if (!EngineObject.IsNull(lightCircle)) Destroy(lightCircle!);
        lightCircle = null;
    }

    /// <summary>
    /// Reads and writes the profile directly, so there is no second copy to keep in step. Without a
    /// profile it reads 0 and a write does nothing.
    /// </summary>
    public int UnlockDeployPositionNum
    {
        get => HomeUi.Profile?.BattlePlacesCount ?? 0;
        set { var p = HomeUi.Profile; if (p != null) p.BattlePlacesCount = value; }
    }

    public override void OnEnter(BaseContext context)
    {
        gameObject.SetActive(true);
        base.OnEnter(context);
        // The order matters: the lists are emptied because GetGamedata appends to them,
        // InitUIComponents needs both the found objects and the loaded ids, and the top-tier pass
        // needs the finished list entries.
        ClearLists();
        GetUIComponents();
        GetGamedata();
        InitUIComponents();
        UpdateHighqualityIDList();
        HighqualityDetective();
        gameObject.SetActive(true);
    }

    public override void OnExit(BaseContext context)
    {
        if (models != null)
            for (int i = models.transform.childCount - 1; i >= 0; i--) Destroy(models.transform.GetChild(i).gameObject);
        gameObject.SetActive(false);
    }

    public void Quit()
    {
        // Pops only while this screen is on top; otherwise a late tap would close whatever lies
        // above it.
        if (ContextManager.Instance.PeekOrNull() is DeployViewContext)
        {
            HomeUi.Click();
            ContextManager.Instance.Pop();
        }
    }

    private void ClearLists()
    {
        currentBattleMonster.Clear();
        highqualityIDList.Clear();
        ownedMonster.Clear();
        monsterInBattleQueue.Clear();
        // Destroyed at once rather than later, so no old entry is still around when
        // InitUIComponents builds the new ones. The null test passes over items that are already
        // gone.
        foreach (var item in listItems) if (!EngineObject.IsNull(item)) DestroyImmediate(item.gameObject);
        foreach (var item in fieldItems) if (!EngineObject.IsNull(item)) DestroyImmediate(item.gameObject);
        listItems.Clear();
        fieldItems.Clear();
    }

    private void GetUIComponents()
    {
        ownedPanel = transform.Find(OwnedPanelPath);
        fieldPanel = transform.Find(FieldPanelPath);
        closeButton = HomeUi.FindButton(transform, ClosePath);
        // The templates are looked up only once and kept for later entries.
        proMonsterType1 ??= ownedPanel?.Find(ListTemplatePath)?.gameObject;
        proMonsterType2 ??= fieldPanel?.Find(FieldTemplatePath)?.gameObject;
        _count ??= transform.Find("Title/Count")?.gameObject.GetComponent<Text>();
        // Models and stand positions come from the home screen when it exists, otherwise from
        // scene objects found by name.
        var hub = HomeSceneMainMenuView.Instance;
        models = hub?.monsterModel ?? GameObject.Find(HomeSceneMainMenuView.ModelsName);
        if (DeployPositions.Count == 0)
        {
            var positions = hub?.monsterModelPositions ?? GameObject.Find(HomeSceneMainMenuView.PositionsName);
            if (positions != null)
                for (int i = 0; i < positions.transform.childCount; i++) DeployPositions.Add(positions.transform.GetChild(i));
        }
        // Must be read only once: UpdateDeployUnlockButtons moves the next groove to the end of
        // its siblings, so on a later entry the child order no longer matches the place order,
        // while this list still does.
        if (UnlockDeployGrooveButtonTrans.Count == 0)
        {
            var grooves = transform.Find(GroovesPath);
            if (grooves != null)
                for (int i = 0; i < grooves.childCount; i++) UnlockDeployGrooveButtonTrans.Add(grooves.GetChild(i));
        }
    }

    private void GetGamedata()
    {
        var p = HomeUi.Profile;
        if (p == null) return;
        HomeSceneMainMenuView.NormaliseProfile(p);
        ownedMonster.AddRange(p.AlreadyOwnedMonster);
        // A team entry is the id plus a two-character suffix, which is cut off to compare it with
        // owned ids: "10501" becomes "105". Entries shorter than two characters are kept as they
        // are.
        foreach (var entry in p.BattleMonster) currentBattleMonster.Add(entry.Length >= 2 ? entry[..^2] : entry);
        foreach (var id in currentBattleMonster)
            if (IsSpecial(id) && !highqualityIDList.Contains(id)) highqualityIDList.Add(id);
    }

    private void InitUIComponents()
    {
        if (models != null)
        {
            HomeSceneMainMenuView.ClearModels(models);
            models.SetActive(true);
        }
        HomeUi.OnClick(closeButton, Quit);

        // Reserves a slot for each team entry, so a figure can be put at its index k even though
        // the copies are visited in owned order.
        for (int k = 0; k < currentBattleMonster.Count; k++) monsterInBattleQueue.Add(null);
        // Marks team entries already claimed, so two copies of one id do not take the same entry.
        // With owned 105, 105, 107 and team 107, 105, the first copy takes slot 1, the second
        // finds none and the third takes slot 0.
        var matched = new bool[currentBattleMonster.Count];

        DestroySiblings(proMonsterType1);
        DestroySiblings(proMonsterType2);

        for (int i = 0; i < ownedMonster.Count; i++)
        {
            var id = ownedMonster[i];
            var data = Data(id);
            if (proMonsterType1 == null || proMonsterType2 == null || data == null)
            {
                Debugx.LogError("Cannot make a team entry for " + id);
                continue;
            }
            var under = Instantiate(proMonsterType1, proMonsterType1.transform.parent, false).GetComponent<MonsterDeployItem>()!;
            under.name = "MonsterUnderLine" + i.ToString(CultureInfo.InvariantCulture);
            // A clone copies the template's active state, and the template is switched off at the
            // end of the first entry, so the clone has to be switched on.
            under.gameObject.SetActive(true);
            var up = Instantiate(proMonsterType2, proMonsterType2.transform.parent, false).GetComponent<MonsterDeployItem>()!;
            up.name = "MonsterUpLine" + i.ToString(CultureInfo.InvariantCulture);
            // The link runs both ways because a tap on either item must also change the other.
            under.connectedMonsterDeployItem = up;
            up.connectedMonsterDeployItem = under;
            under.privateMonsterData = up.privateMonsterData = data;
            under.isSpecialMonster = up.isSpecialMonster = data.quality > 3;
            int n = ParseId(id);
            // ParseId gives -1 for a non-numeric id, so this test also keeps such ids from getting
            // a model.
            if (models != null && n >= 100)
            {
                up.modelMonster = HomeSceneMainMenuView.CreateModel(n, models.transform, 1.2f);
            }
            under.ShowMonster(n, data);
            up.ShowName(data);
            // Uses the number of entries made so far, not i, so a skipped id leaves no hole in the
            // grid.
            PlaceInGrid((RectTransform)under.transform, listItems.Count);

            int k = -1;
            for (int j = 0; j < currentBattleMonster.Count; j++)
                if (!matched[j] && currentBattleMonster[j] == id) { k = j; break; }
            if (k >= 0)
            {
                matched[k] = true;
                under.underLineDeployMonster();
                under.status = DeployMonsterSelectStatus.Selected;
                // Status and slot are set directly here. Going through privateChangeStatus would
                // append the figure to the end of the queue instead of putting it at its team
                // index.
                monsterInBattleQueue[k] = up;
                up.status = DeployMonsterSelectStatus.Deploy;
                up.ModelAtItem(true);
            }
            else
            {
                up.status = DeployMonsterSelectStatus.Disable;
                up.ModelAtItem(false);
                under.status = DeployMonsterSelectStatus.Standby;
                under.underLineAntiDeployMonster();
            }
            HomeUi.OnClick(under.GetComponent<Button>(), under.RadiatorChangeStatus);
            HomeUi.OnClick(up.GetComponent<Button>(), up.RadiatorChangeStatus);
            listItems.Add(under);
            fieldItems.Add(up);
        }
        SizeGrid();

        // Parks and hides all figures first; Rearrange below then brings back only those in the
        // queue.
        foreach (var up in fieldItems)
        {
            up.gameObject.SetActive(false);
            up.transform.position = FarAway;
        }
        // Has to come before UpdateDeployUnlockButtons, which measures distances between grooves
        // and sets the light circle on one of them.
        for (int k = 0; k < UnlockDeployGrooveButtonTrans.Count && k < DeployPositions.Count; k++)
            UnlockDeployGrooveButtonTrans[k].position = DeployPositions[k].position;

        Rearrange();
        UpdateDeployUnlockButtons();
        proMonsterType1?.SetActive(false);
        proMonsterType2?.SetActive(false);
    }

    private static void DestroySiblings(GameObject? template)
    {
        var parent = template?.transform.parent;
        if (parent == null) return;
        // Runs backwards because DestroyImmediate shortens the child list at once; counting up
        // would skip children.
        for (int i = parent.childCount - 1; i >= 0; i--)
        {
            var c = parent.GetChild(i).gameObject;
            if (c != template) DestroyImmediate(c);
        }
    }

    /// <summary>
    /// Places an entry by its top centre, filling rows from the left. Index 5 is column 2, row 1,
    /// so x = (2 - 1) * 186 = 186 and y = -16 - 222 = -238.
    /// </summary>
    private static void PlaceInGrid(RectTransform rt, int index)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 1f);
        rt.pivot = new Vector2(0.5f, 1f);
        int col = index % Columns, row = index / Columns;
        rt.anchoredPosition = new Vector2((col - (Columns - 1) / 2f) * Cell, -16 - row * (Cell + 36));
    }

    private void SizeGrid()
    {
        var grid = proMonsterType1?.transform.parent as RectTransform;
        if (grid == null) return;
        // Rounds up to whole rows: 7 entries give (7 + 2) / 3 = 3 rows and a height of 32 + 3 *
        // 222 = 698. No entries give 0 rows.
        int rows = (listItems.Count + Columns - 1) / Columns;
        grid.sizeDelta = new Vector2(grid.sizeDelta.x, 32 + rows * (Cell + 36));
        // Puts the list back to its top after the height has changed.
        grid.anchoredPosition = Vector2.zero;
        // an empty collection says where monsters come from
        transform.Find("TheArmyYouHave/Empty")?.gameObject.SetActive(listItems.Count == 0);
    }

    public void AddAMonsterIntoQueue(MonsterDeployItem item)
    {
        // Appending gives the figure the first place after those already queued, in line with
        // WritetoBattleMonsters, which appends to the team.
        monsterInBattleQueue.Add(item);
        Rearrange();
    }

    public void RemoveAMonsterFromQueue(MonsterDeployItem item)
    {
        // Removing shifts later figures down by one index, but they move on the field only when
        // Rearrange runs, which callers do next.
        monsterInBattleQueue.Remove(item);
        item.transform.position = FarAway;
        item.gameObject.SetActive(false);
    }

    /// <summary>
    /// Puts each queued figure and its model on the place of its queue index and switches the
    /// figure on. A null slot is passed over and its place stays empty. A figure beyond the known
    /// places keeps its position.
    /// </summary>
    public void Rearrange()
    {
        for (int k = 0; k < monsterInBattleQueue.Count; k++)
        {
            var item = monsterInBattleQueue[k];
            if (item == null) continue;
            if (k < DeployPositions.Count)
            {
                var pos = DeployPositions[k].position;
                item.transform.position = pos;
                if (item.modelMonster != null) item.modelMonster.transform.position = pos;
            }
            var order = HomeUi.PlaceOrder(k, 7, 8, 6);
            if (order.HasValue && item.modelMonster != null) HomeUi.SetModelOrder(item.modelMonster, order.Value);
            item.gameObject.SetActive(true);
        }
    }

    /// <summary>The next place to buy is the only one with a working unlock button.</summary>
    public void UpdateDeployUnlockButtons()
    {
        if (!EngineObject.IsNull(lightCircle)) DestroyImmediate(lightCircle!);
        lightCircle = null;
        // Index equals count marks the place for sale: with 3 places open, grooves 0 to 2 show the
        // marker, groove 3 the plus and later ones a lock.
        int count = UnlockDeployPositionNum;
        for (int k = 0; k < UnlockDeployGrooveButtonTrans.Count; k++)
        {
            var groove = UnlockDeployGrooveButtonTrans[k];
            var image = groove.gameObject.GetComponent<Image>();
            var buttonT = groove.Find("Button_");
            var button = buttonT?.gameObject.GetComponent<Button>();
            if (k < count)
            {
                if (image != null) image.enabled = true;
                buttonT?.gameObject.SetActive(false);
            }
            else if (k == count)
            {
                if (image != null) image.enabled = false;
                SetMarker(buttonT, true);
                // drawn after the other places, so no lock lies over it
                groove.SetAsLastSibling();
                // no price row for this place: it cannot be bought, so it offers nothing
                bool priced = UnlockPlaceView.PriceRow(count) != null;
                buttonT?.gameObject.SetActive(priced);
                if (button != null)
                {
                    button.interactable = priced;
                    HomeUi.OnClick(button, UnlockBattlePlace);
                }
                if (priced)
                {
                    var template = Resources.Load<GameObject>(HomeUi.LightCirclePath);
                    if (template != null)
                    {
                        lightCircle = Instantiate(template);
                        lightCircle.transform.position = groove.position;
                    }
                }
            }
            else
            {
                if (image != null) image.enabled = false;
                SetMarker(buttonT, false);
                // a back-row place standing right behind the next one would put its lock over the plus
                var next = count < UnlockDeployGrooveButtonTrans.Count ? UnlockDeployGrooveButtonTrans[count] : null;
                // The loop runs upwards, so the next place has already been set in this pass and
                // its active flag is current.
                bool plusShown = next != null && next.Find("Button_") is { } plus && plus.gameObject.activeSelf;
                // The null-forgiving next is reached only when plusShown is true, which implies
                // that next exists.
                buttonT?.gameObject.SetActive(!plusShown || !LockMeetsPlus(groove.localPosition - next!.localPosition));
                if (button != null)
                {
                    HomeUi.OnClick(button, UnlockBattlePlace);
                    button.interactable = false;
                }
            }
        }
    }

    // the place to buy next shows a plus raised over its place; later ones show a small lock lying on theirs, behind
    // the monsters in front of them
    public const float MarkerSize = 90f, PlusScale = 1.25f, LockScale = 0.6f;
    /// <summary>
    /// The same offset the template gives the button. LockMeetsPlus uses it too, so the overlap
    /// test follows the drawn position.
    /// </summary>
    public static readonly Vector2 PlusLift = new(0, 40);

    /// <summary>
    /// Turns the one button of a groove into either the plus or the lock by changing sprite, scale
    /// and height. Both states set every value, so a groove can change from lock to plus after a
    /// purchase.
    /// </summary>
    private static void SetMarker(Transform? button, bool next)
    {
        if (button == null) return;
        var icon = button.Find("Icon")?.gameObject.GetComponent<Image>();
        if (icon != null) icon.sprite = Resources.Load<Sprite>(HomeUi.UI + (next ? "Icon_Plus" : "Icon_Lock"));
        float s = next ? PlusScale : LockScale;
        button.localScale = new Vector3(s, s, 1f);
        if (button is RectTransform rt) rt.anchoredPosition = next ? PlusLift : Vector2.zero;
    }

    /// <summary>Whether a lock at <paramref name="offset"/> from the next place would touch that place's plus.</summary>
    public static bool LockMeetsPlus(Vector3 offset)
    {
        // Two squares overlap when their centres are closer than half the sum of their sides on
        // both axes; here that is 90 * (1.25 + 0.6) / 2 = 83.25. An offset of (60, 100) lies 60
        // and 60 from the raised plus and touches it, while (0, -60) lies 100 below and does not.
        float reach = MarkerSize * (PlusScale + LockScale) / 2;
        return MathF.Abs(offset.x - PlusLift.x) < reach && MathF.Abs(offset.y - PlusLift.y) < reach;
    }

    /// <summary>
    /// Rebuilds the distinct top-tier ids from the profile's team, so it gives the right answer
    /// only after WritetoBattleMonsters has run.
    /// </summary>
    public void UpdateHighqualityIDList()
    {
        highqualityIDList.Clear();
        var p = HomeUi.Profile;
        if (p == null) return;
        foreach (var entry in p.BattleMonster)
        {
            var id = entry.Length >= 2 ? entry[..^2] : entry;
            if (IsSpecial(id) && !highqualityIDList.Contains(id)) highqualityIDList.Add(id);
        }
    }

    /// <summary>One copy of a top-tier id may stand in the team; while it does, every copy of that id shows as chosen.</summary>
    public void HighqualityDetective()
    {
        foreach (var item in listItems)
        {
            if (!item.isSpecialMonster || item.privateMonsterData == null) continue;
            bool inTeam = highqualityIDList.Contains(item.privateMonsterData.Id);
            // Only the list entry is flipped. The figures of the other copies stay Disable, so a
            // single one stands on the field.
            if (inTeam && item.status == DeployMonsterSelectStatus.Standby) item.privateChangeStatus();
            else if (!inTeam && item.status == DeployMonsterSelectStatus.Selected)
            {
                item.privateChangeStatus();
                // The copy on the field may belong to a different entry than the tapped one, so
                // each entry released here also withdraws its own figure if that is out.
                var up = item.connectedMonsterDeployItem;
                if (up != null && up.status == DeployMonsterSelectStatus.Deploy) up.privateChangeStatus();
            }
        }
    }

    public void UnlockBattlePlace()
    {
        HomeUi.Click();
        ContextManager.Instance.Push(new UnlockPlaceContext());
    }

    /// <summary>
    /// Adds the place, redraws the markers and closes the dialog. Pop removes whatever is on top,
    /// so call this only while the unlock dialog is there.
    /// </summary>
    public void UnlockBattlePlaceSuccess()
    {
        UnlockDeployPositionNum += 1;
        UpdateDeployUnlockButtons();
        ContextManager.Instance.Pop();
    }

    protected override void LateUpdate()
    {
        // the team stands over this screen only while it (or its unlock dialog) is on top; anything else covers it
        var top = ContextManager.Instance.PeekOrNull();
        bool shown = top is DeployViewContext or UnlockPlaceContext;
        if (models != null && models.activeSelf != shown) models.SetActive(shown);
        if (lightCircle != null && lightCircle.activeSelf != shown) lightCircle.SetActive(shown);

        // The counts are polled, so a change to the team or the places shows up whoever made it;
        // the text is built only when a number differs.
        var p = HomeUi.Profile;
        int team = p?.BattleMonster.Count ?? 0, places = p?.BattlePlacesCount ?? 0;
        if (_count != null && (team != _shownTeam || places != _shownPlaces))
        {
            _shownTeam = team;
            _shownPlaces = places;
            _count.text = team.ToString(CultureInfo.InvariantCulture) + " / " + places.ToString(CultureInfo.InvariantCulture);
        }
    }

    public static MonsterData? Data(string id)
    {
        var gd = GameData.Instance;
        return gd != null && id != null && gd.monsterDataDictionary.TryGetValue(id, out var d) ? d : null;
    }

    /// <summary>
    /// For an unknown id the quality is null, and comparing null with 3 gives false, so such an id
    /// is not treated as top-tier.
    /// </summary>
    public static bool IsSpecial(string id) => Data(id)?.quality > 3;

    public static int ParseId(string id) =>
        int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) ? n : -1;
}

/// <summary>One owned copy on the deploy screen: either its list entry or its figure on the field.</summary>
public class MonsterDeployItem : MonoBehaviour
{
    public DeployMonsterSelectStatus status;
    public MonsterData? privateMonsterData;
    public GameObject? modelMonster;
    public MonsterDeployItem? connectedMonsterDeployItem;
    public bool isSpecialMonster;

    /// <summary>
    /// Looked up anew on each use, so an item holds no reference to a view that has been destroyed.
    /// </summary>
    private static DeployView? View => DeployView.Instance;

    private string Id => privateMonsterData?.Id ?? "";

    /// <summary>
    /// Handles a tap on either item of a pair. Unlike privateChangeStatus, it also writes the
    /// profile and takes care of the linked item.
    /// </summary>
    public void RadiatorChangeStatus()
    {
        var view = View;
        var p = HomeUi.Profile;
        if (view == null || p == null) return;
        HomeUi.Click();
        var other = connectedMonsterDeployItem;
        switch (status)
        {
            case DeployMonsterSelectStatus.Standby:
                // The limit is the number of open places: with 3 places and 3 team entries the tap
                // changes nothing.
                if (p.BattleMonster.Count >= p.BattlePlacesCount)
                {
                    Debugx.Log("MonsterIsFull");
                    return;
                }
                if (!isSpecialMonster)
                {
                    // Flips the figure from Disable to Deploy, which also queues it and shows its
                    // model.
                    other?.privateChangeStatus();
                    underLineDeployMonster();
                    status = DeployMonsterSelectStatus.Selected;
                    WritetoBattleMonsters(Id, true);
                }
                else
                {
                    // The status is not set here: once the id is in the profile's team,
                    // HighqualityDetective turns this entry and all other Standby copies of the id
                    // to Selected.
                    underLineDeployMonster();
                    other?.privateChangeStatus();
                    WritetoBattleMonsters(Id, true);
                    view.UpdateHighqualityIDList();
                    view.HighqualityDetective();
                }
                break;
            case DeployMonsterSelectStatus.Selected:
                WritetoBattleMonsters(Id, false);
                other?.privateChangeStatus();
                if (!isSpecialMonster) status = DeployMonsterSelectStatus.Standby;
                else
                {
                    // The tapped entry may be a copy whose own figure was not out; the flip above
                    // then briefly deploys it. As the id has left the team, HighqualityDetective
                    // returns all its entries to Standby and withdraws any figure still at Deploy,
                    // so both cases end the same.
                    view.UpdateHighqualityIDList();
                    view.HighqualityDetective();
                }
                underLineAntiDeployMonster();
                break;
            case DeployMonsterSelectStatus.Deploy:
                // Set first, so that HighqualityDetective does not find this figure at Deploy and
                // withdraw it a second time.
                status = DeployMonsterSelectStatus.Disable;
                WritetoBattleMonsters(Id, false);
                if (!isSpecialMonster) other?.privateChangeStatus();
                else
                {
                    view.UpdateHighqualityIDList();
                    view.HighqualityDetective();
                }
                view.RemoveAMonsterFromQueue(this);
                view.Rearrange();
                // The model is not a child of the figure, so hiding the figure does not hide it.
                modelMonster?.SetActive(false);
                break;
            case DeployMonsterSelectStatus.Disable:
                upLineDeployMonster();
                status = DeployMonsterSelectStatus.Deploy;
                break;
        }
    }

    /// <summary>
    /// Flips this item alone, with its visuals and, for a figure, its place in the queue. The
    /// linked item and the profile are left to the caller.
    /// </summary>
    public void privateChangeStatus()
    {
        switch (status)
        {
            case DeployMonsterSelectStatus.Standby:
                status = DeployMonsterSelectStatus.Selected;
                underLineDeployMonster();
                break;
            case DeployMonsterSelectStatus.Selected:
                status = DeployMonsterSelectStatus.Standby;
                underLineAntiDeployMonster();
                break;
            case DeployMonsterSelectStatus.Deploy:
                status = DeployMonsterSelectStatus.Disable;
                upLineAntiDeployMonster();
                break;
            case DeployMonsterSelectStatus.Disable:
                status = DeployMonsterSelectStatus.Deploy;
                upLineDeployMonster();
                break;
        }
    }

    public void underLineDeployMonster() => transform.Find("MonsterIcon/Mask")?.gameObject.SetActive(true);

    public void underLineAntiDeployMonster() => transform.Find("MonsterIcon/Mask")?.gameObject.SetActive(false);

    public void upLineDeployMonster()
    {
        Debugx.Log("上阵换图" + name);
        // Queuing comes first because it moves the item from FarAway to its place, whose position
        // ModelAtItem then copies to the model.
        View?.AddAMonsterIntoQueue(this);
        ModelAtItem(true);
    }

    public void upLineAntiDeployMonster()
    {
        Debugx.Log("下阵换图" + name);
        var view = View;
        view?.RemoveAMonsterFromQueue(this);
        // Closes the gap by moving the later figures up one place.
        view?.Rearrange();
        ModelAtItem(false);
    }

    /// <summary>Puts the model where this item stands and shows or hides it.</summary>
    public void ModelAtItem(bool shown)
    {
        if (modelMonster == null) return;
        modelMonster.transform.position = transform.position;
        modelMonster.SetActive(shown);
    }

    /// <summary>Adds (appends) or removes (the first match) this copy's team entry; the profile saves at once.</summary>
    public static void WritetoBattleMonsters(string id, bool addOrRemove)
    {
        var p = HomeUi.Profile;
        if (p == null) return;
        // Works on a copy and assigns it back, so the change reaches the profile through the
        // property. Id "105" is stored as "10501", the form GetGamedata cuts back. Removal needs
        // that exact text, except that a team of one is simply emptied.
        var team = new List<string>(p.BattleMonster);
        if (addOrRemove) team.Add(id + "01");
        else if (team.Count == 1) team.Clear();
        else team.Remove(id + "01");
        p.BattleMonster = team;
    }

    /// <summary>List entry: the icon, its tier frame and the name.</summary>
    public void ShowMonster(int id, MonsterData data)
    {
        var icon = transform.Find("MonsterIcon")?.gameObject.GetComponent<Image>();
        if (icon != null)
        {
            // Sprite indexes start at 0 for id 100, so id 105 uses index 5.
            icon.sprite = HomeUi.CollectionSprite(1, id - 100);
            if (icon.sprite != null) icon.SetNativeSize();
        }
        var frame = transform.Find("MonsterQuality")?.gameObject.GetComponent<Image>();
        // Keeps the present frame when there is no sprite for this tier.
        if (frame != null) frame.sprite = HomeUi.CollectionSprite(4, data.quality) ?? frame.sprite;
        ShowName(data);
    }

    public void ShowName(MonsterData data)
    {
        var label = transform.Find("Name")?.gameObject.GetComponent<Text>();
        // Field figures are built without a Name child, so for them the method ends here.
        if (label == null) return;
        label.text = LTLocalization.GetText(data.name);
        label.color = HomeUi.TierColor(data.quality);
    }
}
