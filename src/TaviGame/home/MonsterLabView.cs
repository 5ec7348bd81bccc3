/*
 * Runs the monster lab screen: it shows the owned list a page at a time, describes a chosen
 * monster and turns two monsters of equal tier into a random one of the next. InitOnce finds the
 * child objects and wires the buttons, and the OnEnter, OnPause, OnResume and OnExit calls then
 * show, hide and reset the view. ShowPossibleMonster judges the two compose slots and hands a
 * valid pair to CreatePossibleMonster, which fills monsterIds and moneyCost. ComposeMonster rolls
 * against those two fields, so they must be filled before it runs. A successful roll continues in
 * ComposeSuccess and the monsterResult animation.
 */
using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The lab's tutorial hand as the lab drives it: the guide's hand component on "View/HomeScene/shou" answers these.
/// </summary>
public interface ILabHand
{
    /// <summary>
    /// Showhand calls this before Tweening, with four positions in fixed order: shop slots 14 and
    /// 15, then the icons of owned slots 0 and 1. A path that isn't found arrives as Vector3.zero,
    /// so the count stays four.
    /// </summary>
    void Init(List<Vector3> pointsList);
    void Tweening();
    /// <summary>
    /// Showhand calls this on a new hand without Init, so an implementation has received no points
    /// at that stage.
    /// </summary>
    void ShowCompound();
}

/// <summary>
/// The monster lab: twelve owned slots (one page of the owned list), two compose slots, two shop slots and the recycle
/// bin; two monsters of one tier compose into a random monster of the next tier.
/// </summary>
public sealed class MonsterLabView : BaseView
{
    /// <summary>
    /// The page buttons stop at index 4, so they reach list positions 0 to 59.
    /// </summary>
    public const int Pages = 5, SlotsPerPage = 12;
    public const string HandPath = "View/HomeScene/shou";
    public const string LightEffectPath = "View/HomeScene/ComposeLight";
    public const string NoResultKey = "Lab.NoResult";

    /// <summary>
    /// Set by Awake, and null again once that view is destroyed or the world is reset, so callers
    /// must allow for null.
    /// </summary>
    public static MonsterLabView? Instance;

    public Text? pageText;
    public Button? quit_Button;
    public GameObject? lastPage;
    public GameObject? nextPage;
    public int currentPage;
    public Button? illustrationButton;
    public BagItem? leftCompose;
    public BagItem? rightCompose;
    public Button? composeButton;
    public GameObject? composeDescription;
    public GameObject? PossibilityMonsters;
    public GameObject? MonsterSkillPanel;
    public Transform? flyPoint;
    public Transform? centerPoint;
    public GameObject? lightEffect;
    public UIMonsterModel? monsterModel;
    /// <summary>
    /// Price of the current candidates, taken from the first one's compose row; 0 when the tier
    /// offers no result.
    /// </summary>
    public int moneyCost;
    /// <summary>
    /// Candidates for the pair last judged. Their order matters: index k is both the position on
    /// the result panel and the index PickResult returns.
    /// </summary>
    public readonly List<string> monsterIds = new();

    private DragBagItemPool? _pool;
    private Text? _description, _moneyText, _coinsText;
    private GameObject? _moneyIcon, _bottleEffects;
    private TaviEventHandler? _coinsHandler;
    /// <summary>
    /// Set only once a hand has been created, so a Showhand call that returned early can be
    /// repeated.
    /// </summary>
    private bool _handShown;

    /// <summary>
    /// Subscribes once for the type, not per view, so the static reference doesn't outlast a world
    /// reset.
    /// </summary>
    static MonsterLabView() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // The check matters when a newer view has already claimed Instance in its Awake:
        // destroying the older one then leaves the newer reference alone.
        if (Instance == this) Instance = null;
    }

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable removes the very instance added here;
        // a fresh lambda would not match it.
        _coinsHandler ??= (_, _) => RefreshCoins();
        TaviEventManager.Instance.AddListener(TaviEventKey.GoldRefresh, _coinsHandler);
        // Refresh events aren't heard while the view is disabled, so the label catches up here.
        RefreshCoins();
    }

    protected override void OnDisable()
    {
        if (_coinsHandler != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.GoldRefresh, _coinsHandler);
    }

    protected override void Start()
    {
        Showhand();
    }

    /// <summary>
    /// Looked up on each use, so a changed profile is picked up without any refresh of this view.
    /// </summary>
    private static Profile? CurrentProfile => GameData.Instance?.CurrentProfile;

    // ---- view lifecycle ----

    public override void InitOnce(BaseContext context)
    {
        // Lookups are null-tolerant: a missing child leaves its field null, and later code skips
        // that element.
        var t = transform;
        pageText = t.Find("OwnedMonsterPanel/PageText")?.gameObject.GetComponent<Text>();
        quit_Button = t.Find("Quit_Button")?.gameObject.GetComponent<Button>();
        lastPage = t.Find("OwnedMonsterPanel/Pages/LastPage")?.gameObject;
        nextPage = t.Find("OwnedMonsterPanel/Pages/NextPage")?.gameObject;
        illustrationButton = t.Find("MonsterIllustration")?.gameObject.GetComponent<Button>();
        composeButton = t.Find("ComposePanel/Compose_Button")?.gameObject.GetComponent<Button>();
        composeDescription = t.Find("ComposePanel/ComposeCost")?.gameObject;
        _description = composeDescription?.transform.Find("Description")?.gameObject.GetComponent<Text>();
        _moneyIcon = composeDescription?.transform.Find("MoneyIcon")?.gameObject;
        _moneyText = composeDescription?.transform.Find("MoneyIcon/Text")?.gameObject.GetComponent<Text>();
        PossibilityMonsters = t.Find("ComposePanel/ResultPanel")?.gameObject;
        _bottleEffects = t.Find("ComposePanel/BG_Bottle/Effects")?.gameObject;
        MonsterSkillPanel = t.Find("SkillsPanel")?.gameObject;
        flyPoint = t.Find("FlyPoint");
        centerPoint = t.Find("CenterPoint");
        _coinsText = t.Find("LabCoins/Text")?.gameObject.GetComponent<Text>();
        lightEffect ??= Resources.Load<GameObject>(LightEffectPath);

        _pool = gameObject.GetComponent<DragBagItemPool>() ?? gameObject.AddComponent<DragBagItemPool>();
        var dragPool = gameObject.GetComponent<DragMonsterPool>() ?? gameObject.AddComponent<DragMonsterPool>();
        dragPool.monsterDragPrefab ??= Resources.Load<GameObject>(DragMonsterPool.DragItemPath);
        _pool.Init();
        // The slots are indexed only when the pool holds the full count, as ChangePages also
        // requires. Otherwise both compose fields stay null and ShowPossibleMonster treats them as
        // empty slots.
        if (_pool.bagItems.Count == BagItem.Count)
        {
            leftCompose = _pool[BagItem.LeftCompose];
            rightCompose = _pool[BagItem.RightCompose];
        }

        quit_Button?.onClick.AddListener(Quit);
        illustrationButton?.onClick.AddListener(() =>
        {
            AudioManager.Instance?.PlayTone("UI_Click");
            ContextManager.Instance.Push(new MonsterViewContext());
        });
        composeButton?.onClick.AddListener(ComposeMonster);
        lastPage?.GetComponent<Button>()?.onClick.AddListener(PreviousPage);
        nextPage?.GetComponent<Button>()?.onClick.AddListener(NextPage);
        UpdateMonsterInfo(-1);
        ChangePages(0);
        ApplyTexts();
    }

    public override void OnEnter(BaseContext context)
    {
        base.OnEnter(context);
        gameObject.SetActive(true);
        // The view can be entered again after OnExit, so selection and page start afresh.
        UpdateMonsterInfo(-1);
        // Must come before ChangePages, which decides the arrows from this field.
        currentPage = 0;
        lastPage?.SetActive(false);
        // ChangePages only ever hides arrows. If the last visit ended on the fifth page, this
        // arrow is still off and has to be switched on here.
        nextPage?.SetActive(true);
        ChangePages(0);
        ShowPossibleMonster();
        RefreshCoins();
        AudioManager.Instance?.StopMusic();
        AudioManager.Instance?.PlayMusic("Music_CompoundView");
    }

    public override void OnPause(BaseContext context)
    {
        // The model is only switched off, so OnResume can bring the same selection back; OnExit
        // destroys it instead.
        if (monsterModel != null && !EngineObject.IsNull(monsterModel)) monsterModel.gameObject.SetActive(false);
        gameObject.SetActive(false);
    }

    public override void OnResume(BaseContext context)
    {
        gameObject.SetActive(true);
        if (monsterModel != null && !EngineObject.IsNull(monsterModel)) monsterModel.gameObject.SetActive(true);
        // Judges the pair again, because the coin balance that decides the button may have changed
        // while the view was paused.
        ShowPossibleMonster();
    }

    public override void OnExit(BaseContext context)
    {
        DestroyModel();
        gameObject.SetActive(false);
    }

    public void Quit()
    {
        Debugx.Log("Quit");
        AudioManager.Instance?.PlayTone("UI_Click");
        ContextManager.Instance.Pop();
    }

    private void RefreshCoins()
    {
        if (_coinsText != null) _coinsText.text = (CurrentProfile?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The lab's own labels in the current language.</summary>
    private void ApplyTexts()
    {
        // Labels are found by path, and an absent one is skipped without affecting the rest.
        void Set(string path, string key, string english)
        {
            var text = transform.Find(path)?.gameObject.GetComponent<Text>();
            if (text != null) text.text = LabArt.Words(key, english);
        }
        Set("Title/Text", "Lab.Title", "Monster Lab");
        Set("OwnedMonsterPanel/Title", "Lab.Owned", "My monsters");
        Set("ShopPanel/Title", "Lab.Shop", "Shop");
        Set("16/Label", "Lab.Sell", "Sell");
        Set("ComposePanel/Compose_Button/Text", "Lab.Compose", "Compose");
        Set("ComposePanel/ResultPanel/Title", "Lab.Candidates", "Possible results");
        Set("ComposePanel/Hint", "Lab.DragHint", "Drag two monsters of the same tier here");
        Set("MonsterIllustration/Text", "Lab.Collection", "Collection");
        Set("SkillsPanel/Hint", "Lab.PickHint", "Touch a monster to look at it");
        Set("SkillsPanel/SkillTitle", "Lab.Skill", "Skill");
        Set("ResultPanel/Result/Title", "Lab.NewMonster", "New monster!");
        Set("ResultPanel/Result/Confirm/Text", "Lab.Confirm", "Great!");
    }

    // ---- pages ----

    public void ChangePages(int page)
    {
        // Pages are counted from zero inside and from one on screen, so page 0 reads "1 / 5".
        if (pageText != null) pageText.text = (page + 1).ToString(CultureInfo.InvariantCulture) + " / " + Pages.ToString(CultureInfo.InvariantCulture);
        // Arrows follow currentPage, not the argument, so callers update the field first. This
        // only hides an arrow at either end; showing one again is left to PreviousPage, NextPage
        // and OnEnter.
        if (currentPage == Pages - 1) nextPage?.SetActive(false);
        else if (currentPage == 0) lastPage?.SetActive(false);
        if (_pool == null || _pool.bagItems.Count != BagItem.Count) return;
        var owned = LabLists.Clean(CurrentProfile?.AlreadyOwnedMonster);
        for (int k = 0; k < SlotsPerPage; k++)
        {
            // For example, page 2 with k = 3 gives list position 27.
            int pos = page * SlotsPerPage + k;
            // A position past the end of the list, or an entry that isn't an integer, gives -1,
            // which marks the slot as empty. Every slot is rewritten, so nothing remains from the
            // page before.
            int id = pos < owned.Count && int.TryParse(owned[pos], NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : -1;
            _pool[k].ID = id;
        }
    }

    public void PreviousPage()
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        // Stepping back always leaves a later page, so the next arrow has to be visible again.
        if (nextPage != null && !nextPage.activeSelf) nextPage.SetActive(true);
        // Tested before the decrement: 1 here means the step lands on page 0, where there is
        // nothing earlier.
        if (currentPage == 1) lastPage?.SetActive(false);
        if (currentPage > 0)
        {
            currentPage--;
            ChangePages(currentPage);
        }
    }

    public void NextPage()
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        if (lastPage != null && !lastPage.activeSelf) lastPage.SetActive(true);
        if (currentPage == Pages - 1) return;
        // Also tested before the step: from index 3 the move lands on index 4, the last page. The
        // return above keeps currentPage from passing it.
        if (currentPage == Pages - 2) nextPage?.SetActive(false);
        currentPage++;
        ChangePages(currentPage);
    }

    // ---- inspection ----

    private Text? PanelText(string path) => MonsterSkillPanel?.transform.Find(path)?.gameObject.GetComponent<Text>();

    /// <summary>
    /// The IsNull test covers a model the engine has already destroyed while this field still
    /// refers to it. Clearing the field makes repeated calls harmless.
    /// </summary>
    private void DestroyModel()
    {
        if (monsterModel != null && !EngineObject.IsNull(monsterModel)) Destroy(monsterModel.gameObject);
        monsterModel = null;
    }

    /// <summary>
    /// Each star is the first child of a holder under Quality. Holders without a child are skipped,
    /// so the list can have fewer than five entries, or none when the panel is absent.
    /// </summary>
    private List<GameObject> Stars()
    {
        var list = new List<GameObject>(5);
        var quality = MonsterSkillPanel?.transform.Find("MonsterNameBackGround/Quality");
        if (quality == null) return list;
        for (int k = 0; k < 5 && k < quality.childCount; k++)
        {
            var holder = quality.GetChild(k);
            if (holder.childCount > 0) list.Add(holder.GetChild(0).gameObject);
        }
        return list;
    }

    /// <summary>
    /// An id of 0 or below means nothing is selected: texts, stars, model and skill are cleared and
    /// the hint replaces the details. A positive id whose table data is missing still opens the
    /// details, with zeros and empty texts.
    /// </summary>
    public void UpdateMonsterInfo(int id)
    {
        var panel = MonsterSkillPanel;
        if (panel == null) return;
        var attack = PanelText("MonsterNameBackGround/AttackPanel/AttackText");
        var blood = PanelText("MonsterNameBackGround/BloodPanel/BloodText");
        var name = PanelText("MonsterNameBackGround/NameBackGround/NameText");
        var description = PanelText("MonsterNameBackGround/MonsterDescription");
        var hint = panel.transform.Find("Hint")?.gameObject;
        var details = panel.transform.Find("MonsterNameBackGround")?.gameObject;
        var stars = Stars();
        if (id <= 0)
        {
            if (attack != null) attack.text = "";
            if (blood != null) blood.text = "";
            if (name != null) name.text = "";
            if (description != null) description.text = "";
            DestroyModel();
            foreach (var s in stars) s.SetActive(false);
            ClearSkill();
            hint?.SetActive(true);
            details?.SetActive(false);
            return;
        }
        hint?.SetActive(false);
        details?.SetActive(true);
        // The old model goes first, because Create's result overwrites the only reference this
        // view keeps to it.
        DestroyModel();
        var data = LabArt.Monster(id);
        var at = panel.transform.Find("MonsterNameBackGround/MonsterModelPosition");
        if (at != null) monsterModel = UIMonsterModel.Create(id, at.parent!, at.position, new Vector2(400, 225));
        var npc = LabArt.PlayerUnit(id);
        if (attack != null) attack.text = (npc?.attack ?? 0).ToString(CultureInfo.InvariantCulture);
        if (blood != null) blood.text = (npc?.hp ?? 0).ToString(CultureInfo.InvariantCulture);
        int quality = data?.quality ?? 0;
        if (name != null)
        {
            // white on the name bar, which carries the tier's colour
            name.text = LabArt.Text(data?.name ?? "");
            name.color = Color.white;
        }
        if (description != null) description.text = LabArt.Text(data?.describe ?? "");
        LabArt.ShowStars(stars, quality);
        var tierBar = panel.transform.Find("MonsterNameBackGround/NameBackGround")?.gameObject.GetComponent<Image>();
        // The tier is clamped to 0–4 to form the sprite name, so quality 3 loads "TierBar3". If
        // that sprite can't be loaded, the bar keeps its present one.
        if (tierBar != null) tierBar.sprite = Resources.Load<Sprite>(LabArt.UI + "TierBar" + Math.Clamp(quality, 0, 4)) ?? tierBar.sprite;
        // Only monsters above quality 3 show a skill. The else branch is needed because the panel
        // may still hold the skill of the monster viewed before.
        if (quality > 3)
        {
            var skill = LabArt.Attack(data?.Skill ?? "");
            var icon = panel.transform.Find("SkillFrameIcon")?.gameObject.GetComponent<Image>();
            if (icon != null)
            {
                // ClearSkill makes the icon transparent, so its colour has to be restored before
                // the new sprite can be seen.
                icon.color = Color.white;
                icon.sprite = LabArt.SkillIcon(id);
            }
            var time = PanelText("SkillTimePanel/TimeText");
            if (time != null) time.text = (skill?.Cd ?? 0f).ToString(CultureInfo.InvariantCulture);
            var skillName = PanelText("SkillNameBG/SkillNameText");
            if (skillName != null) skillName.text = LabArt.Text(skill?.Name ?? "");
            var skillText = PanelText("MonsterSkillBackGround/SkillDescription");
            if (skillText != null) skillText.text = LabArt.Text(skill?.Description ?? "");
            SetSkillDecor(true);
        }
        else ClearSkill();
    }

    private void ClearSkill()
    {
        var icon = MonsterSkillPanel?.transform.Find("SkillFrameIcon")?.gameObject.GetComponent<Image>();
        // Hidden through zero alpha while the object stays active; SetSkillDecor leaves the icon
        // out of its list for that reason.
        if (icon != null) icon.color = new Color(1, 1, 1, 0);
        foreach (var path in new[] { "SkillTimePanel/TimeText", "SkillNameBG/SkillNameText", "MonsterSkillBackGround/SkillDescription" })
        {
            var t = PanelText(path);
            if (t != null) t.text = "";
        }
        SetSkillDecor(false);
    }

    // the frames around the skill only show while there is a skill to show
    private void SetSkillDecor(bool on)
    {
        if (MonsterSkillPanel == null) return;
        foreach (var path in new[] { "SkillTimePanel", "SkillNameBG", "MonsterSkillBackGround", "SkillTitle", "SkillFrame" })
            MonsterSkillPanel.transform.Find(path)?.gameObject.SetActive(on);
    }

    // ---- composing ----

    private void SetInteractable(bool on)
    {
        if (composeButton != null) composeButton.interactable = on;
    }

    /// <summary>
    /// Also turns the drag hint off, so ShowPossibleMonster switches it back on afterwards when a
    /// slot is empty.
    /// </summary>
    private void HideCandidates()
    {
        PossibilityMonsters?.SetActive(false);
        _bottleEffects?.SetActive(false);
        _moneyIcon?.SetActive(false);
        SetHint(false);
    }

    private void SetHint(bool on) => transform.Find("ComposePanel/Hint")?.gameObject.SetActive(on);

    public void ShowPossibleMonster()
    {
        // Each judgement starts with the button locked; only CreatePossibleMonster unlocks it,
        // once the pair has a known result and the coins suffice.
        SetInteractable(false);
        var left = leftCompose;
        var right = rightCompose;
        if (left == null || right == null || left.ID <= 0 || right.ID <= 0)
        {
            HideCandidates();
            if (_description != null) _description.text = "";
            SetHint(true);
            return;
        }
        // The two fallbacks differ on purpose: two unknown monsters give -1 and -2, so they never
        // pass as a matching pair.
        int ql = LabArt.Monster(left.ID)?.quality ?? -1, qr = LabArt.Monster(right.ID)?.quality ?? -2;
        // Tier 4 is the ceiling: two of quality 3 lead to candidates of quality 4, while two of
        // quality 4 are refused.
        if (ql == qr && ql < 4)
        {
            CreatePossibleMonster(ql + 1);
            return;
        }
        HideCandidates();
        if (_moneyText != null) _moneyText.text = "";
        // Past the branch above, unequal tiers show text 115 and an equal pair already at the top
        // tier shows text 116.
        if (_description != null)
            _description.text = ql != qr ? LTLocalization.GetText(115) : LTLocalization.GetText(116);
    }

    /// <summary>Candidate ids of a tier, in monster-table order.</summary>
    public static List<string> CandidatesOf(int quality)
    {
        // Order must be preserved, since the percentages and PickResult both read Chance as a
        // running total along this list.
        var ids = new List<string>();
        if (GameData.Instance == null) return ids;
        foreach (var m in GameData.Instance.monsterDataList)
            if (m.quality == quality) ids.Add(m.Id);
        return ids;
    }

    /// <summary>
    /// Expects the button to be locked already, as ShowPossibleMonster does; the branch without a
    /// result returns without touching it.
    /// </summary>
    public void CreatePossibleMonster(int quality)
    {
        if (_description != null) _description.text = "";
        _moneyIcon?.SetActive(true);
        if (_moneyText != null) _moneyText.text = "";
        _bottleEffects?.SetActive(true);
        PossibilityMonsters?.SetActive(true);
        SetHint(false);
        var rows = PossibilityMonsters?.transform;
        rows?.GetChild(0).gameObject.SetActive(true);

        monsterIds.Clear();
        monsterIds.AddRange(CandidatesOf(quality));
        var compose = GameData.Instance?.composeDataDictionary;
        // a tier the tables know no monster (or no compose row) for: say so instead of offering a compose
        if (monsterIds.Count == 0 || compose == null || !compose.ContainsKey(monsterIds[0]))
        {
            HideCandidates();
            moneyCost = 0;
            if (_description != null) _description.text = LabArt.Words(NoResultKey, "No monster of the next tier is known yet.");
            return;
        }
        // One price covers the whole tier, whichever candidate the roll picks.
        moneyCost = compose[monsterIds[0]].CompoundCost;
        int coins = CurrentProfile?.Coins ?? 0;
        if (_moneyText != null)
        {
            _moneyText.text = moneyCost.ToString(CultureInfo.InvariantCulture);
            _moneyText.color = coins < moneyCost ? LabArt.CostRed : LabArt.CostGreen;
        }
        // Having exactly the price is enough.
        SetInteractable(coins >= moneyCost);

        if (rows == null || rows.childCount < 2) return;
        // Clears the items of the previous pair, which may have had more candidates than this one.
        for (int r = 0; r < 2; r++)
        {
            var row = rows.GetChild(r);
            for (int i = 0; i < row.childCount; i++) row.GetChild(i).gameObject.SetActive(false);
        }
        int n = monsterIds.Count;
        rows.GetChild(1).gameObject.SetActive(n > 4);
        int previous = 0;
        // At most eight candidates are drawn, four to a row: k = 5 goes to the second row, slot 1.
        // Further ones stay in monsterIds and still take part in the roll.
        for (int k = 0; k < n && k < 8; k++)
        {
            var row = rows.GetChild(k < 4 ? 0 : 1);
            int slot = k < 4 ? k : k - 4;
            if (slot >= row.childCount) continue;
            var item = row.GetChild(slot).gameObject;
            item.SetActive(true);
            // A direct lookup, so each id listed in monsterDataList must also be a key of this
            // dictionary.
            var data = GameData.Instance!.monsterDataDictionary[monsterIds[k]];
            var frame = item.GetComponent<Image>();
            if (frame != null) frame.sprite = LabArt.QualityFrame(data.quality);
            if (item.transform.childCount > 0)
            {
                var icon = item.transform.GetChild(0).gameObject.GetComponent<Image>();
                if (icon != null)
                {
                    icon.sprite = LabArt.CandidateIcon(monsterIds[k]);
                    if (n > 4) icon.SetNativeSize();
                }
            }
            // the bubble tells this candidate's own share of the roll
            int chance = compose.TryGetValue(monsterIds[k], out var c) ? c.Chance : 0;
            var bubble = item.transform.Find("Bubble/Text")?.gameObject.GetComponent<Text>();
            // Chance is cumulative, so the share is the rise over the highest total so far. Totals
            // of 50, 80 and 100 show 50%, 30% and 20%. A candidate without a compose row shows 0%.
            if (bubble != null) bubble.text = Math.Max(0, Math.Min(100, chance) - previous).ToString(CultureInfo.InvariantCulture) + "%";
            // Capped at 100 and never lowered, so a total below an earlier one shows 0% instead of
            // a negative share.
            previous = Math.Max(previous, Math.Min(100, chance));
        }
    }

    /// <summary>The first candidate whose cumulative chance is above the roll, or −1 when the roll fails.</summary>
    public static int PickResult(IReadOnlyList<string> candidates, IReadOnlyDictionary<string, ComposeData> compose, int roll)
    {
        // With totals 50, 80 and 100, a roll of 65 skips the first and returns index 1. If the
        // last total is only 80, a roll of 80 or more returns -1. Ids without a compose row are
        // passed over.
        for (int k = 0; k < candidates.Count; k++)
            if (compose.TryGetValue(candidates[k], out var c) && c.Chance > roll) return k;
        return -1;
    }

    public void ComposeMonster()
    {
        int roll = Rng.Range(0, 100);
        Debugx.Log("probability is" + roll.ToString(CultureInfo.InvariantCulture) + "percent");
        // Both slots, saved and on screen, are emptied before the result is known, so a failed
        // roll uses up the pair too. Emptying them doesn't disturb the roll: ShowPossibleMonster's
        // empty-slot branch leaves monsterIds and moneyCost as they are.
        PlayerPrefs.SetFloat(BagItem.RightKey, -1);
        PlayerPrefs.SetFloat(BagItem.LeftKey, -1);
        if (leftCompose != null) leftCompose.ID = -1;
        if (rightCompose != null) rightCompose.ID = -1;
        // the details may show one of the two just used up
        UpdateMonsterInfo(-1);
        var compose = GameData.Instance?.composeDataDictionary;
        if (compose != null && compose.Count > 0)
        {
            // Reads the list built when the pair was judged, so the odds match the percentages
            // that were shown.
            int k = PickResult(monsterIds, compose, roll);
            if (k >= 0)
            {
                BagItem.AppendOwned(int.Parse(monsterIds[k], CultureInfo.InvariantCulture));
                var profile = CurrentProfile;
                // Coins are taken only on success.
                if (profile != null) profile.Coins -= moneyCost;
                AudioManager.Instance?.PlayTone("UI_Compose");
                ComposeSuccess(k);
                // Reads the owned list again after the append, staying on the page the player has
                // open.
                ChangePages(currentPage);
            }
            else
            {
                Debugx.Log("失败");
                AudioManager.Instance?.PlayTone("UI_Error");
            }
        }
        _moneyIcon?.SetActive(false);
        if (_moneyText != null) _moneyText.text = "";
    }

    /// <summary>
    /// Uses the same four-per-row mapping as CreatePossibleMonster. Returns null when the rows are
    /// missing or the slot lies beyond the row.
    /// </summary>
    private GameObject? CandidateItem(int k)
    {
        var rows = PossibilityMonsters?.transform;
        if (rows == null || rows.childCount < 2) return null;
        var row = rows.GetChild(k < 4 ? 0 : 1);
        int slot = k < 4 ? k : k - 4;
        return slot < row.childCount ? row.GetChild(slot).gameObject : null;
    }

    public void ComposeSuccess(int index)
    {
        Debugx.Log("成功");
        var item = CandidateItem(index);
        var resultPanel = transform.Find("ResultPanel");
        // Only the show is skipped here; ComposeMonster has already added the monster and taken
        // the coins.
        if (item == null || resultPanel == null) return;
        var at = item.transform.position;
        if (lightEffect != null)
        {
            var fx = Instantiate(lightEffect, resultPanel);
            fx.transform.position = at;
            fx.SetActive(true);
            Destroy(fx, 0.5f);
        }
        // A copy flies, not the panel item itself, because that item is hidden and refilled for
        // the next pair.
        var clone = Instantiate(item, resultPanel);
        clone.name = "ResultMonster";
        clone.SetActive(true);
        clone.transform.position = at;
        clone.transform.localScale = Vector3.one;
        var img = clone.GetComponent<Image>();
        if (img != null) img.color = Color.white;
        clone.transform.Find("Bubble")?.gameObject.SetActive(false);
        var name = resultPanel.Find("Result/Name")?.gameObject.GetComponent<Text>();
        if (name != null && index < monsterIds.Count && GameData.Instance!.monsterDataDictionary.TryGetValue(monsterIds[index], out var data))
        {
            name.text = LabArt.Text(data.name);
            name.color = LabArt.Tier(data.quality);
        }
        // The clone's parent is the result panel, which is where the routine looks for "Result".
        StartRoutine(monsterResult(clone));
    }

    public IEnumerator monsterResult(GameObject icon)
    {
        var parent = icon.transform.parent!;
        var result = parent.Find("Result")?.gameObject;
        if (result == null) yield break;
        result.SetActive(true);
        var backdrop = result.GetComponent<Image>();
        if (backdrop != null) backdrop.color = new Color(backdrop.color.r, backdrop.color.g, backdrop.color.b, 0);
        var confirm = result.transform.Find("Confirm")?.gameObject.GetComponent<Button>();
        // Locked until the flight ends, because confirming destroys the icon that the loops below
        // are still moving.
        if (confirm != null) confirm.interactable = false;
        icon.GetComponent<Image>()?.SetNativeSize();
        if (icon.transform.childCount > 0) icon.transform.GetChild(0).gameObject.GetComponent<Image>()?.SetNativeSize();

        var fly = flyPoint != null ? flyPoint.position : icon.transform.position;
        // Each stage lasts 30 frames, not a fixed time, so its length depends on the frame rate.
        for (int f = 0; f < 30; f++)
        {
            Approach(icon.transform, fly, 1.5f, 5f);
            yield return null;
        }
        // A canvas with its own sorting lets the icon be ordered apart from its parent, so it can
        // stay above the darkening backdrop.
        var canvas = icon.GetComponent<Canvas>() ?? icon.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = "UI";
        canvas.sortingOrder = 21;
        // Without a centre point the icon stays where the first stage left it and only grows.
        var centre = centerPoint != null ? centerPoint.position : icon.transform.position;
        for (int f = 0; f < 30; f++)
        {
            Approach(icon.transform, centre, 2f, 5f);
            // the room darkens behind the newcomer as it arrives
            if (backdrop != null) backdrop.color = new Color(0, 0, 0, (f + 1) / 30f * 0.85f);
            yield return null;
        }
        if (confirm != null)
        {
            confirm.interactable = true;
            // The button serves every reveal, so the handler of the last one, which holds an icon
            // already destroyed, must go before a new one is added.
            confirm.onClick.RemoveAllListeners();
            confirm.onClick.AddListener(() =>
            {
                result.SetActive(false);
                Destroy(icon);
            });
        }
        if (backdrop != null) backdrop.color = new Color(0, 0, 0, 1);
    }

    private static void Approach(Transform t, Vector3 target, float scale, float speed)
    {
        // The share of the remaining distance covered this frame: at 60 frames a second and speed
        // 5, about 0.083. The cap stops a long frame from overshooting, since 0.3 s would give
        // 1.5. Unscaled time keeps the motion going when the game's time scale is zero.
        float k = MathF.Min(1f, Time.unscaledDeltaTime * speed);
        var p = t.position;
        // Only x and y move; z is kept, so the icon's depth doesn't change.
        t.position = new Vector3(p.x + (target.x - p.x) * k, p.y + (target.y - p.y) * k, p.z);
        var s = t.localScale;
        t.localScale = new Vector3(s.x + (scale - s.x) * k, s.y + (scale - s.y) * k, 1);
    }

    // ---- tutorial hand ----

    public void Showhand()
    {
        if (_handShown) return;
        var template = Resources.Load<GameObject>(HandPath);
        // without the hand there is nothing to lead the player with: leave every control usable
        if (template == null) return;
        // "directover" at 0 starts the first lesson. Once it is 1, the second runs while
        // "CompoundOver" is 0. Any other combination shows no hand.
        if (PlayerPrefs.GetInt("directover", 0) == 0)
        {
            var points = new List<Vector3>(4);
            foreach (var path in new[] { "ShopPanel/14", "ShopPanel/15", "OwnedMonsterPanel/MonsterPanel/0/MonsterIcon", "OwnedMonsterPanel/MonsterPanel/1/MonsterIcon" })
                points.Add(transform.Find(path)?.position ?? Vector3.zero);
            foreach (var path in new[] { "Quit_Button", "MonsterIllustration", "OwnedMonsterPanel/Pages/LastPage", "OwnedMonsterPanel/Pages/NextPage" })
            {
                var b = transform.Find(path)?.gameObject.GetComponent<Button>();
                // These buttons stay locked until other code sets them interactable again; nothing
                // in this class does.
                if (b != null) b.interactable = false;
            }
            foreach (var path in new[] { "ComposePanel/12", "ComposePanel/13", "16" })
            {
                var slot = transform.Find(path)?.gameObject.GetComponent<BagItem>();
                // Disables only the component, so the slot's object remains active.
                if (slot != null) slot.enabled = false;
            }
            SetHubButtons(false);
            var hand = Instantiate(template, transform);
            // Set before the component is looked up, so a hand prefab without an ILabHand still
            // counts as shown and isn't created twice.
            _handShown = true;
            if (FindHand(hand) is { } h)
            {
                h.Init(points);
                h.Tweening();
            }
        }
        else if (PlayerPrefs.GetInt("CompoundOver", 0) == 0 && PlayerPrefs.GetInt("directover", 0) == 1)
        {
            var hand = Instantiate(template, transform);
            _handShown = true;
            FindHand(hand)?.ShowCompound();
        }
    }

    private static ILabHand? FindHand(GameObject hand)
    {
        // Passing true includes inactive children, so the component is found even if its object
        // starts switched off.
        foreach (var c in hand.GetComponentsInChildren<MonoBehaviour>(true))
            if (c is ILabHand h) return h;
        return null;
    }

    /// <summary>The hub's coin and video buttons, which the first lab lesson switches off.</summary>
    public static void SetHubButtons(bool on)
    {
        // Does nothing when the hub view isn't registered or has been destroyed, so the lab can
        // also run without it.
        if (!UIManager.Instance.UIDict.TryGetValue(HomeSceneMainMenuContext.ViewPath, out var hub) || EngineObject.IsNull(hub)) return;
        foreach (var path in new[] { "gold/buycoin", "video/buycoin" })
        {
            var b = hub.transform.Find(path)?.gameObject.GetComponent<Button>();
            if (b != null) b.interactable = on;
        }
    }
}
