/*
 * Builds and runs two screens: a grid of 25 monsters in five tier rows, and a details panel opened
 * over it. The templates create objects by name and the views later find them by the same path
 * strings, so a name changed on one side must change on the other. MonsterView.PathOf is the
 * shared rule for the grid: the builder names and places cells by it, and the view looks them up
 * by it. A tap pushes a context carrying the monster's id, MonsterInfoView hands that id to
 * DetailPanel.ShowPanel, and the close buttons pop the context again.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The catalogue of all 25 monsters in five rows by tier, owned or not; a tap opens the monster's details.</summary>
public sealed class MonsterView : BaseView
{
    /// <summary>
    /// Ids run without gaps from 100 to 124, so index and id convert by adding or subtracting
    /// FirstId.
    /// </summary>
    public const int MonsterCount = 25, FirstId = 100;

    /// <summary>
    /// Indexed by monster index, not by position on screen. An entry stays null when its cell is
    /// not found, and Register skips it.
    /// </summary>
    public readonly Button?[] buttonMonster = new Button?[MonsterCount];
    public Button? closeBtn;

    /// <summary>Where the button of monster <paramref name="index"/> (id 100 + index) lives: its tier's row, in table order.</summary>
    public static string PathOf(int index)
    {
        int id = FirstId + index;
        // Without a table row the tier falls back to blocks of five by index, so index 7 counts as
        // tier 1.
        int quality = LabArt.Monster(id)?.quality ?? Math.Clamp(index / 5, 0, 4);
        int n = 1;
        // Counts the earlier monsters of the same tier, which gives a position starting at 1. The
        // fallback must match the one above, or a monster would be counted in another row than its
        // own.
        for (int i = 0; i < index; i++)
            if ((LabArt.Monster(FirstId + i)?.quality ?? Math.Clamp(i / 5, 0, 4)) == quality) n++;
        // Row names run against the tiers: tier 0 is qualityObj5 and tier 4 is qualityObj1. Index
        // 7 without a table has 5 and 6 before it in tier 1, so it becomes
        // "qualityObj4/quality/Monster3".
        return "qualityObj" + (5 - quality).ToString(CultureInfo.InvariantCulture) + "/quality/Monster" + n.ToString(CultureInfo.InvariantCulture);
    }

    public override void InitOnce(BaseContext context)
    {
        // Init must come first, because Register fills and wires only the buttons that Init has
        // found.
        Init();
        Register();
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    private void Init()
    {
        // Recomputes the paths the template used for naming. Both runs need the same tiers from
        // the monster table, otherwise a cell is looked up under a name it was not given.
        for (int i = 0; i < MonsterCount; i++)
            buttonMonster[i] = transform.Find(PathOf(i))?.gameObject.GetComponent<Button>();
        closeBtn = transform.Find("button_close")?.gameObject.GetComponent<Button>();
    }

    /// <summary>
    /// Fills the cells once and adds the click listeners. Ownership is read here and not watched
    /// afterwards, so a monster gained while the screen is open does not change its mark.
    /// </summary>
    private void Register()
    {
        var owned = LabLists.Clean(GameData.Instance?.CurrentProfile?.AlreadyOwnedMonster);
        for (int i = 0; i < MonsterCount; i++)
        {
            var b = buttonMonster[i];
            if (b == null) continue;
            int id = FirstId + i;
            int quality = LabArt.Monster(id)?.quality ?? 0;
            var box = b.transform.Find("box")?.gameObject.GetComponent<Image>();
            // The sprite is set before SetNativeSize because the size is taken from the sprite.
            if (box != null) { box.sprite = LabArt.QualityFrame(quality); box.SetNativeSize(); }
            var photo = b.transform.Find("Photo")?.gameObject.GetComponent<Image>();
            if (photo != null) { photo.sprite = LabArt.MonsterIcon(id); photo.SetNativeSize(); }
            var name = b.transform.Find("Name")?.gameObject.GetComponent<Text>();
            if (name != null)
            {
                name.text = LabArt.Text(LabArt.Monster(id)?.name ?? "");
                name.color = LabArt.Tier(quality);
            }
            // The mark is set both ways from the profile's list, so it does not depend on the
            // state the template left it in.
            b.transform.Find("Owned")?.gameObject.SetActive(owned.Contains(LabArt.Id(id)));
            // The lambda needs its own copy: a for loop has a single i, which would be 25 for all
            // the buttons by the time one is clicked.
            int index = i;
            b.onClick.AddListener(() => OnClickMonster(index));
        }
        closeBtn?.onClick.AddListener(OnClickClose);
        // The tier number goes through a translatable format, so this replaces the plain "Tier n"
        // text of the template. Row qualityObj5 gets 0 and qualityObj1 gets 4.
        for (int q = 0; q < 5; q++)
        {
            var label = transform.Find("qualityObj" + (5 - q) + "/Label")?.gameObject.GetComponent<Text>();
            if (label != null) label.text = string.Format(CultureInfo.InvariantCulture, LabArt.Words("Lab.Tier", "Tier {0}"), q);
        }
        var title = transform.Find("Title/Text")?.gameObject.GetComponent<Text>();
        if (title != null) title.text = LabArt.Words("Lab.CollectionTitle", "Monster collection");
    }

    public void OnClickClose()
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        ContextManager.Instance.Pop();
    }

    /// <summary>
    /// Turns the index into the id string the details context carries, so index 20 opens "120". The
    /// collection's context is not popped, which lets the details close back onto it.
    /// </summary>
    public void OnClickMonster(int index)
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        ContextManager.Instance.Push(new MonsterInfoViewContext((FirstId + index).ToString(CultureInfo.InvariantCulture)));
    }

    // the design's names for the 25 actions
    public void OnClickMonster0() => OnClickMonster(0);
    public void OnClickMonster1() => OnClickMonster(1);
    public void OnClickMonster2() => OnClickMonster(2);
    public void OnClickMonster3() => OnClickMonster(3);
    public void OnClickMonster4() => OnClickMonster(4);
    public void OnClickMonster5() => OnClickMonster(5);
    public void OnClickMonster6() => OnClickMonster(6);
    public void OnClickMonster7() => OnClickMonster(7);
    public void OnClickMonster8() => OnClickMonster(8);
    public void OnClickMonster9() => OnClickMonster(9);
    public void OnClickMonster10() => OnClickMonster(10);
    public void OnClickMonster11() => OnClickMonster(11);
    public void OnClickMonster12() => OnClickMonster(12);
    public void OnClickMonster13() => OnClickMonster(13);
    public void OnClickMonster14() => OnClickMonster(14);
    public void OnClickMonster15() => OnClickMonster(15);
    public void OnClickMonster16() => OnClickMonster(16);
    public void OnClickMonster17() => OnClickMonster(17);
    public void OnClickMonster18() => OnClickMonster(18);
    public void OnClickMonster19() => OnClickMonster(19);
    public void OnClickMonster20() => OnClickMonster(20);
    public void OnClickMonster21() => OnClickMonster(21);
    public void OnClickMonster22() => OnClickMonster(22);
    public void OnClickMonster23() => OnClickMonster(23);
    public void OnClickMonster24() => OnClickMonster(24);
}

/// <summary>One monster's details over the collection.</summary>
public sealed class MonsterInfoView : BaseView
{
    /// <summary>
    /// Null when the panel object or its component is missing; the screen then opens without
    /// content, but its close button can still work.
    /// </summary>
    public DetailPanel? dp;
    public string modelId = "";

    public override void InitOnce(BaseContext context)
    {
        dp = transform.Find("DetailInfoPanel")?.gameObject.GetComponent<DetailPanel>();
        // The context's static Instance wins over the one passed in, which serves only when
        // Instance or its id is null.
        modelId = MonsterInfoViewContext.Instance?.monsterId ?? (context as MonsterInfoViewContext)?.monsterId ?? "";
        dp?.ShowPanel(modelId);
        transform.Find("DetailInfoPanel/Close")?.gameObject.GetComponent<Button>()?.onClick.AddListener(OnClickClose);
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    public void OnClickClose()
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        ContextManager.Instance.Pop();
    }
}

/// <summary>A monster's model, attack, hit points, name, description, stars and, for the top tier, its skill.</summary>
public sealed class DetailPanel : MonoBehaviour
{
    public Transform? UpBox, MiddleBox, DownBox;
    /// <summary>
    /// The direct children of the three boxes, kept so that Clear and ShowPanel can switch them as
    /// a group. The capacities equal the caps that Awake passes to Fill.
    /// </summary>
    public readonly List<GameObject> upBoxChildren = new(6), middleBoxChildren = new(1), downBoxChildren = new(4);
    public Transform? qualityArea;
    /// <summary>
    /// The inner object of each star holder, not the holder itself, so the holder stays visible
    /// when a star is switched off.
    /// </summary>
    public readonly List<GameObject> qualityStar = new(5);
    public Transform? spineArea;
    /// <summary>
    /// Despite its name, defText shows hit points: it is bound to HealthText and filled from the
    /// unit's hp.
    /// </summary>
    public Text? atkText, defText, monsterName, introduceMonsterText, skillName, introduceSkillText, skillCD;
    public Image? skillImg;
    public MonsterData? monsterData;
    public UIMonsterModel? monsterModel;

    /// <summary>
    /// Resolves the parts by path, so the children must exist before it runs. Parts that are
    /// missing become null, and ShowPanel tests for that before it writes.
    /// </summary>
    protected override void Awake()
    {
        UpBox = transform.Find("UpBox");
        MiddleBox = transform.Find("MiddleBox");
        DownBox = transform.Find("DownPanel");
        Fill(UpBox, upBoxChildren, 6);
        Fill(MiddleBox, middleBoxChildren, 1);
        // The cap of 4 leaves out the fifth child of DownPanel, which in the built layout is
        // NoSkill. ShowPanel therefore switches that label separately.
        Fill(DownBox, downBoxChildren, 4);
        qualityArea = transform.Find("UpBox/qualityArea");
        if (qualityArea != null)
            for (int i = 0; i < qualityArea.childCount; i++)
                if (qualityArea.GetChild(i).childCount > 0) qualityStar.Add(qualityArea.GetChild(i).GetChild(0).gameObject);
        // Marks the point where the model is placed; the model becomes its sibling under UpBox,
        // not its child.
        spineArea = transform.Find("UpBox/monsterImgPos");
        atkText = TextAt("UpBox/AtkBox/atkText");
        defText = TextAt("UpBox/HealthBox/HealthText");
        monsterName = TextAt("UpBox/nameBG/NameText");
        introduceMonsterText = TextAt("MiddleBox/introduceText");
        skillName = TextAt("DownPanel/SkillNameBG/skillName");
        introduceSkillText = TextAt("DownPanel/DescribeBG/skillText");
        skillCD = TextAt("DownPanel/SkillTimePanel/TimeText");
        skillImg = transform.Find("DownPanel/skillImg")?.gameObject.GetComponent<Image>();
    }

    private Text? TextAt(string path) => transform.Find(path)?.gameObject.GetComponent<Text>();

    /// <summary>
    /// Takes the first children in sibling order, up to max, so the order in which the template
    /// creates them decides which ones are switched. A missing box leaves the list empty.
    /// </summary>
    private static void Fill(Transform? box, List<GameObject> into, int max)
    {
        into.Clear();
        if (box == null) return;
        for (int i = 0; i < box.childCount && i < max; i++) into.Add(box.GetChild(i).gameObject);
    }

    /// <summary>
    /// The model is created at run time by ShowPanel, so it is removed whenever the panel is
    /// disabled instead of staying behind in UpBox.
    /// </summary>
    protected override void OnDisable() => DestroyModel();

    private void DestroyModel()
    {
        // The reference can be non-null while the engine object behind it is already gone, so both
        // are tested before destroying it.
        if (monsterModel != null && !EngineObject.IsNull(monsterModel)) Destroy(monsterModel.gameObject);
        monsterModel = null;
    }

    /// <summary>
    /// Hides the collected children only. The boxes stay active, and the model and the NoSkill
    /// label are not in these lists.
    /// </summary>
    public void Clear()
    {
        foreach (var list in new[] { upBoxChildren, middleBoxChildren, downBoxChildren })
            foreach (var c in list) c.SetActive(false);
    }

    /// <summary>
    /// Shows one monster by its id string. The boxes are switched on first, because an earlier
    /// monster without a skill may have left the lower children off.
    /// </summary>
    public void ShowPanel(string id)
    {
        foreach (var list in new[] { upBoxChildren, middleBoxChildren, downBoxChildren })
            foreach (var c in list) c.SetActive(true);
        foreach (var s in qualityStar) s.SetActive(false);
        // With no game data or an unknown id it stops here: the stars are off, while the texts and
        // any model keep what they had.
        if (GameData.Instance == null || !GameData.Instance.monsterDataDictionary.TryGetValue(id, out var data)) return;
        monsterData = data;
        // Reached only for ids that are keys of the monster table. Such a key has to be a whole
        // number, or the parse throws.
        int mid = int.Parse(id, CultureInfo.InvariantCulture);
        // The old model goes before the new one is made, since showing a second monster would
        // otherwise leave two standing in the same place.
        DestroyModel();
        if (spineArea != null)
        {
            monsterModel = UIMonsterModel.Create(mid, spineArea.parent!, spineArea.position, new Vector2(430, 340));
            // A scale of -1 on x mirrors the model, so it faces the other way without changing its
            // size.
            if (monsterModel != null) monsterModel.transform.localScale = new Vector3(-1, 1, 1);
        }
        // Attack and hit points come from the unit record, not from the monster row used for name
        // and text. A missing unit shows 0 for both.
        var npc = LabArt.PlayerUnit(mid);
        if (atkText != null) atkText.text = (npc?.attack ?? 0).ToString(CultureInfo.InvariantCulture);
        if (defText != null) defText.text = (npc?.hp ?? 0).ToString(CultureInfo.InvariantCulture);
        if (monsterName != null) { monsterName.text = LabArt.Text(data.name); monsterName.color = Color.white; }
        if (introduceMonsterText != null) introduceMonsterText.text = LabArt.Text(data.describe);
        LabArt.ShowStars(qualityStar, data.quality);
        var bar = transform.Find("UpBox/nameBG")?.gameObject.GetComponent<Image>();
        // The tier picks one of TierBar0 to TierBar4, with values outside that range clamped, so 6
        // would use TierBar4. If the sprite does not load, the bar keeps its present one.
        if (bar != null) bar.sprite = Resources.Load<Sprite>(LabArt.UI + "TierBar" + Math.Clamp(data.quality, 0, 4)) ?? bar.sprite;
        // Tier 4 and above have a skill to show. Lower tiers blank the skill fields, hide the
        // lower children and return before the line that hides NoSkill.
        if (data.quality > 3) ShowSkill(mid);
        else
        {
            if (skillName != null) skillName.text = "";
            if (skillCD != null) skillCD.text = "";
            if (introduceSkillText != null) introduceSkillText.text = "";
            if (skillImg != null) skillImg.color = new Color(1, 1, 1, 0);
            // an ordinary monster's lower box says it has no skill rather than showing empty frames
            var none = DownBox?.Find("NoSkill")?.gameObject;
            none?.SetActive(true);
            var noneText = none?.GetComponent<Text>();
            if (noneText != null) noneText.text = LabArt.Words("Lab.NoSkill", "Only tier-4 monsters have a skill.");
            foreach (var c in downBoxChildren) if (c.name != "NoSkill") c.SetActive(false);
            return;
        }
        DownBox?.Find("NoSkill")?.gameObject.SetActive(false);
    }

    /// <summary>The skill row of a monster: its id followed by "1", or the monster's own skill column when no such row exists.</summary>
    public static AttackData? SkillOf(int monsterID)
    {
        // For monster 120 this looks up the row "1201" first, and only then the row named in the
        // monster's Skill column. The result can still be null.
        var byId = LabArt.Attack(monsterID.ToString(CultureInfo.InvariantCulture) + "1");
        return byId ?? LabArt.Attack(LabArt.Monster(monsterID)?.Skill ?? "");
    }

    /// <summary>
    /// Undoes the transparent icon colour that a lower tier or the template leaves. When there is
    /// no skill row the cooldown reads 0 and the name and description get the empty text.
    /// </summary>
    public void ShowSkill(int monsterID)
    {
        if (skillImg != null)
        {
            skillImg.sprite = LabArt.SkillIcon(monsterID);
            skillImg.color = Color.white;
        }
        var skill = SkillOf(monsterID);
        if (skillCD != null) skillCD.text = (skill?.Cd ?? 0f).ToString(CultureInfo.InvariantCulture);
        if (skillName != null) skillName.text = LabArt.Text(skill?.Name ?? "");
        if (introduceSkillText != null) introduceSkillText.text = LabArt.Text(skill?.Description ?? "");
    }
}

/// <summary>The collection and details screens built in code.</summary>
public static class MonsterCollectionTemplates
{
    private static readonly Color Night = new(0.12f, 0.13f, 0.24f);

    [ViewTemplate(MonsterViewContext.ViewPath)]
    public static GameObject BuildCollection()
    {
        var root = UIBuilder.CreateRect("MonsterView", null!, Vector2.zero, new Vector2(1920, 1080));
        root.gameObject.AddComponent<LetterboxFit>();
        // Far larger than the 1920 by 1080 root, so the colour also covers what lies outside the
        // design area.
        LabArt.Skin("Background", root, Vector2.zero, new Vector2(5200, 3200), "White", Night, true);
        var title = LabArt.Skin("Title", root, new Vector2(0, 478), new Vector2(760, 116), "TitleRibbon", new Color(0.55f, 0.4f, 0.95f));
        LabArt.Label("Text", title.transform, new Vector2(0, 8), new Vector2(640, 84), "Monster collection", 54, Color.white, 4f);
        LabArt.RoundBtn("button_close", root, new Vector2(870, 472), 110, "Icon_Close");
        for (int q = 0; q < 5; q++)
        {
            // Rows are 172 high and 182 apart, which leaves a gap of 10. Tier 0 sits at 330, just
            // under the title, and tier 4 at -398.
            float y = 330 - q * 182;
            var row = LabArt.Skin("qualityObj" + (5 - q), root, new Vector2(0, y), new Vector2(1500, 172), "PanelDark", Color.Lerp(Color.white, LabArt.Tier(q), 0.35f));
            var label = LabArt.Label("Label", row.transform, new Vector2(-610, 24), new Vector2(240, 60), "Tier " + q, 38, LabArt.Tier(q), 3f);
            label.resizeTextMinSize = 18;
            var stars = LabArt.Stars("Stars", row.transform, new Vector2(-610, -36), 36, 2);
            // Lights one star more than the tier number: tier 0 shows one and tier 4 all five.
            for (int k = 0; k < 5; k++) stars.GetChild(k).GetChild(0).gameObject.SetActive(k <= q);
            for (int k = 0; k < 5; k++) stars.GetChild(k).GetChild(0).gameObject.GetComponent<Image>()!.sprite = LabArt.Star(q);
            // Holds nothing but the monster cells, because the loop below uses its child count as
            // the next free column.
            UIBuilder.CreateRect("quality", row.transform, new Vector2(120, 0), new Vector2(1200, 172));
        }
        // buttons go in each tier's row in table order; the tiers come from the monster table when it is loaded
        for (int i = 0; i < MonsterView.MonsterCount; i++)
        {
            string path = MonsterView.PathOf(i);
            // Splits the path at its last slash: "qualityObj4/quality" is the parent to find and
            // "Monster3" the name for the new cell.
            var rowPath = path[..path.LastIndexOf('/')];
            var parent = root.Find(rowPath);
            // A tier outside 0 to 4 in the table has no row here, so that monster gets no cell and
            // the view finds no button for it.
            if (parent == null) continue;
            // The count before adding is the column, and it agrees with PathOf because monsters
            // are added in index order. Columns 0 to 4 land at -480 to 480; a sixth monster in a
            // tier would fall outside the 1200 wide row.
            int n = parent.childCount;
            // The cell's own image is fully transparent and serves as the button's target graphic;
            // the visible card is its child.
            var b = LabArt.Skin(path[(path.LastIndexOf('/') + 1)..], parent, new Vector2(-480 + n * 240, 10), new Vector2(150, 164), "White", new Color(1, 1, 1, 0), true);
            var btn = b.gameObject.AddComponent<Button>();
            btn.targetGraphic = b;
            // the tier frame is the card, the monster stands on it; the name keeps clear of the card, the row's edge
            // and the next cell (240 apart)
            var box = LabArt.Skin("box", b.transform, new Vector2(0, 14), new Vector2(168, 168), "Frame0");
            // Scaled instead of made smaller, because Register calls SetNativeSize, which replaces
            // the size but leaves the scale. A 168 frame then shows at about 121. The photo below
            // is scaled for the same reason.
            box.transform.localScale = new Vector3(0.72f, 0.72f, 1);
            var photo = LabArt.Skin("Photo", b.transform, new Vector2(0, 14), new Vector2(160, 160), "White");
            photo.transform.localScale = new Vector3(0.66f, 0.66f, 1);
            var name = LabArt.Label("Name", b.transform, new Vector2(0, -64), new Vector2(212, 32), "", 26, Color.white, 2.5f);
            name.resizeTextMinSize = 13;
            var owned = LabArt.Skin("Owned", b.transform, new Vector2(52, 58), new Vector2(46, 46), "Icon_Check");
            owned.gameObject.SetActive(false);
        }
        // Added once the tree is complete; the view finds its parts by path from this root.
        root.gameObject.AddComponent<MonsterView>();
        return root.gameObject;
    }

    [ViewTemplate(MonsterInfoViewContext.ViewPath)]
    public static GameObject BuildInfo()
    {
        var root = UIBuilder.CreateRect("MonsterInfoView", null!, Vector2.zero, new Vector2(1920, 1080));
        root.gameObject.AddComponent<LetterboxFit>();
        LabArt.Skin("Mask", root, Vector2.zero, new Vector2(5200, 3200), "White", new Color(0, 0, 0, 0.7f), true);
        var panel = LabArt.Skin("DetailInfoPanel", root, new Vector2(0, -10), new Vector2(1200, 940), "PanelDark", new Color(0.7f, 0.75f, 1f));

        // The six direct children made here match the cap of 6 in DetailPanel.Awake. A further one
        // would not be switched by Clear or ShowPanel.
        var up = UIBuilder.CreateRect("UpBox", panel.transform, new Vector2(0, 210), new Vector2(1120, 460));
        var stage = LabArt.Skin("Stage", up, new Vector2(-280, -10), new Vector2(500, 420), "PanelInner", new Color(0.28f, 0.3f, 0.48f));
        LabArt.Skin("Glow", stage.transform, Vector2.zero, new Vector2(420, 420), "Glow", new Color(1f, 1f, 0.85f, 0.35f));
        // Lies 40 above the lower edge of the stage, whose centre is at -10 and height 420.
        // ShowPanel places the model at this point.
        UIBuilder.CreateRect("monsterImgPos", up, new Vector2(-280, -180), new Vector2(10, 10));
        var nameBg = LabArt.Skin("nameBG", up, new Vector2(270, 150), new Vector2(520, 90), "TierBar0");
        LabArt.Label("NameText", nameBg.transform, new Vector2(0, 2), new Vector2(480, 76), "", 50, Color.white, 4f);
        var stars = LabArt.Stars("qualityArea", up, new Vector2(270, 60), 64, 8);
        stars.gameObject.name = "qualityArea";
        var atk = LabArt.Skin("AtkBox", up, new Vector2(140, -60), new Vector2(240, 80), "PanelDark");
        LabArt.Skin("Icon", atk.transform, new Vector2(-80, 0), new Vector2(60, 60), "Icon_Battle");
        LabArt.Label("atkText", atk.transform, new Vector2(30, 0), new Vector2(150, 64), "", 42, new Color(1f, 0.65f, 0.4f), 2f);
        var hp = LabArt.Skin("HealthBox", up, new Vector2(400, -60), new Vector2(240, 80), "PanelDark");
        LabArt.Skin("Icon", hp.transform, new Vector2(-80, 0), new Vector2(60, 60), "Icon_Plus", new Color(1f, 0.45f, 0.45f));
        LabArt.Label("HealthText", hp.transform, new Vector2(30, 0), new Vector2(150, 64), "", 42, new Color(0.55f, 1f, 0.55f), 2f);

        var middle = LabArt.Skin("MiddleBox", panel.transform, new Vector2(0, -100), new Vector2(1100, 140), "PanelInner", new Color(0.28f, 0.3f, 0.48f));
        var intro = LabArt.Label("introduceText", middle.transform, Vector2.zero, new Vector2(1060, 120), "", 30, Color.white, 1.5f);
        intro.resizeTextMinSize = 16;

        // The order of children matters: the four skill parts come first and NoSkill last, so that
        // the cap of 4 in DetailPanel.Awake takes exactly the skill parts.
        var down = UIBuilder.CreateRect("DownPanel", panel.transform, new Vector2(0, -310), new Vector2(1100, 240));
        var sn = LabArt.Skin("SkillNameBG", down, new Vector2(-120, 70), new Vector2(420, 70), "TierBar4");
        LabArt.Label("skillName", sn.transform, Vector2.zero, new Vector2(390, 60), "", 38, Color.white, 3f);
        var desc = LabArt.Skin("DescribeBG", down, new Vector2(90, -40), new Vector2(840, 130), "PanelInner", new Color(0.28f, 0.3f, 0.48f));
        var st = LabArt.Label("skillText", desc.transform, Vector2.zero, new Vector2(810, 120), "", 28, Color.white, 1.5f);
        st.resizeTextMinSize = 14;
        var time = LabArt.Skin("SkillTimePanel", down, new Vector2(260, 70), new Vector2(220, 60), "PanelDark");
        LabArt.Skin("Clock", time.transform, new Vector2(-74, 0), new Vector2(44, 44), "Icon_Speed");
        LabArt.Label("TimeText", time.transform, new Vector2(24, 0), new Vector2(140, 52), "", 34, Color.white, 2f);
        // Starts transparent, as it has no icon yet; ShowSkill makes it white after setting one.
        var img = LabArt.Skin("skillImg", down, new Vector2(-440, -10), new Vector2(150, 150), "White", new Color(1, 1, 1, 0));
        LabArt.Skin("Frame", img.transform, Vector2.zero, new Vector2(176, 176), "SkillFrame");
        var none = LabArt.Label("NoSkill", down, new Vector2(0, 0), new Vector2(1000, 100), "", 32, new Color(0.8f, 0.85f, 1f), 2f);
        none.gameObject.SetActive(false);

        LabArt.RoundBtn("Close", panel.transform, new Vector2(560, 430), 110, "Icon_Close");
        // Added after all the boxes, because DetailPanel.Awake looks them up and does not search
        // again later.
        panel.gameObject.AddComponent<DetailPanel>();
        root.gameObject.AddComponent<MonsterInfoView>();
        return root.gameObject;
    }
}
