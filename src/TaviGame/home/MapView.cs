/*
 * Runs the map screen and the stage dialog that opens from it. On opening, MapView gathers its
 * objects, reads the player's furthest stage, builds the chapter list and shows the furthest
 * chapter through the CurrentPage setter, which calls ChangePage. Tapping an open stage pushes a
 * DungeonInfoContext with its id; DungeonInfoView shows that stage and, on confirm, writes the
 * stage and game mode to VexloreGameData before loading the fight scene. LockBadge follows the
 * buttons' state by itself, so the views set just interactable and the highlight.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The map: chapters down the side, the chosen chapter's stages along its path. Stages before the furthest one are
/// replayable, the furthest one is current, later ones are locked. Built anew at every opening.
/// </summary>
public class MapView : BaseView
{
    /// <summary>
    /// These paths repeat the object names used in MapTemplates.BuildMapView and must change along
    /// with them.
    /// </summary>
    public const string ChapterTemplatePath = "CharacterListRect/mask/Content/ChapterPrefab";
    public const string ChapterContentPath = "CharacterListRect/mask/Content";
    /// <summary>
    /// Rows within the stage button collection, whereas the next line's constants are collection
    /// numbers. The background's row is the chapter's map number.
    /// </summary>
    public const int PassedSprite = 0, CurrentSprite = 1;
    public const int StageButtonCollection = 5, BackgroundCollection = 6;
    public static readonly Color BlueText = new(0.82f, 0.92f, 1f), PurpleText = new(1f, 0.92f, 1f);
    public static readonly Color BlueOutline = new(0.1f, 0.22f, 0.5f), PurpleOutline = new(0.38f, 0.12f, 0.5f);

    public static MapView? Instance { get; private set; }

    /// <summary>
    /// Layouts in child order, indexed by the number in ChapterData.map.
    /// </summary>
    public List<Transform> maps = new();
    public Image? backGround;
    /// <summary>
    /// The button at index i stands for the stage at index i of the shown chapter; the same buttons
    /// are reused for every chapter.
    /// </summary>
    public List<Button> dungeonList = new();
    public List<Button> chapterList = new();
    public Button? quitButton;
    /// <summary>
    /// Index of the shown chapter, or -1 before the first one is shown. Change it through
    /// CurrentPage, since writing the field leaves the screen as it was.
    /// </summary>
    public int currentPage;
    /// <summary>
    /// Chapters up to this index are open. It is worked out once, in GetGameData, when the view
    /// opens.
    /// </summary>
    public int highestChapter;
    public int chapterCount;
    public string currentDungeonID = "";

    /// <summary>
    /// Static state outlives the scene objects, so a world reset has to drop the reference
    /// explicitly.
    /// </summary>
    static MapView() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() { Instance = this; }

    /// <summary>
    /// The check keeps an older view, destroyed after a newer one has woken, from clearing the
    /// newer one's reference.
    /// </summary>
    protected override void OnDestroy() { if (Instance == this) Instance = null; }

    public override void InitOnce(BaseContext context)
    {
        // The order matters: InitUIComponents ends by showing a chapter, which needs the buttons
        // and layouts from the first call and the chapter count and progress from the second.
        GetUIComponents();
        GetGameData();
        InitUIComponents();
    }

    public override void OnExit(BaseContext context) => DestroySelf();

    public int CurrentPage
    {
        get => currentPage;
        set
        {
            // Takes the highlight off the chapter being left, before the index is overwritten. The
            // range check covers the starting value -1. Making the old button tappable again is
            // left to the tap handler in InitUIComponents.
            if (currentPage >= 0 && currentPage < chapterList.Count) chapterList[currentPage].transform.Find("HighLight")?.gameObject.SetActive(false);
            currentPage = value;
            ChangePage(value);
        }
    }

    /// <summary>
    /// Without game data this yields an empty list, so the chapter loops do nothing and ChangePage
    /// returns early.
    /// </summary>
    private static List<ChapterData> Chapters => GameData.Instance?.chapterDataList ?? new List<ChapterData>();

    private void GetUIComponents()
    {
        maps.Clear();
        var mapList = transform.Find("MapList");
        if (mapList != null) for (int i = 0; i < mapList.childCount; i++) maps.Add(mapList.GetChild(i));
        backGround = transform.Find("BackGround")?.gameObject.GetComponent<Image>();
        dungeonList.Clear();
        var dungeons = transform.Find("DungeonsList");
        if (dungeons != null)
            for (int i = 0; i < dungeons.childCount; i++)
            {
                var b = dungeons.GetChild(i).Find("ActiveButton")?.gameObject.GetComponent<Button>();
                // A slot without an ActiveButton is skipped, which moves the later buttons down
                // one index and so to another stage.
                if (b != null) dungeonList.Add(b);
            }
        quitButton = HomeUi.FindButton(transform, "Button_close");
    }

    private void GetGameData()
    {
        var chapters = Chapters;
        chapterCount = chapters.Count;
        currentDungeonID = HomeUi.Profile?.GameLevel ?? "";
        highestChapter = HighestChapter(chapters, currentDungeonID);
    }

    /// <summary>Index of the last chapter listing <paramref name="gameLevel"/>; 0 when none does.</summary>
    public static int HighestChapter(IReadOnlyList<ChapterData> chapters, string gameLevel)
    {
        int highest = 0;
        // Whole strings are compared, and the loop runs on after a match, so a stage listed in
        // chapters 1 and 2 gives 2.
        for (int i = 0; i < chapters.Count; i++)
            if (Array.IndexOf(chapters[i].chapterList, gameLevel) >= 0) highest = i;
        return highest;
    }

    private void InitUIComponents()
    {
        Debugx.Log("highest character equals" + highestChapter.ToString(CultureInfo.InvariantCulture));
        chapterList.Clear();
        var template = transform.Find(ChapterTemplatePath)?.gameObject;
        if (template != null)
        {
            for (int a = 0; a < chapterCount; a++)
            {
                var copy = Instantiate(template, template.transform.parent, false);
                copy.name = "Chapter" + a.ToString(CultureInfo.InvariantCulture);
                copy.SetActive(true);
                var rt = (RectTransform)copy.transform;
                // Rows are 140 apart for buttons 120 high, leaving a gap of 20: chapter 0 sits at
                // -70, chapter 2 at -350.
                rt.anchoredPosition = new Vector2(0, -70 - a * 140);
                copy.transform.Find("HighLight")?.gameObject.SetActive(false);
                copy.transform.Find("Text").ChangeText(ChapterName(a));
                var b = copy.GetComponent<Button>()!;
                // A for loop has one shared variable, so the handler needs its own copy; with a
                // itself, every tap would ask for page chapterCount.
                int page = a;
                if (a <= highestChapter)
                {
                    b.interactable = true;
                    HomeUi.OnClick(b, () =>
                    {
                        HomeUi.Click();
                        // Must run before CurrentPage changes, while currentPage still names the
                        // old chapter. ChangePage then disables the new one.
                        if (currentPage >= 0 && currentPage < chapterList.Count) chapterList[currentPage].interactable = true;
                        CurrentPage = page;
                    });
                }
                else b.interactable = false;
                chapterList.Add(b);
            }
            template.SetActive(false);
            // Stretches the scrolled area to fit the rows: 3 chapters give 460, 7 give 1020, more
            // than the 880 of the mask.
            if (template.transform.parent is RectTransform content)
                content.sizeDelta = new Vector2(content.sizeDelta.x, 40 + chapterCount * 140);
        }
        // Tells the setter that there is no earlier chapter whose highlight must go; the next line
        // then opens the furthest chapter.
        currentPage = -1;
        CurrentPage = highestChapter;
        HomeUi.OnClick(quitButton, OnClickButtonReturn);
    }

    /// <summary>
    /// Redraws the map for one chapter: list button, stage buttons, stop positions, background and
    /// title. A page outside the chapter list leaves the screen untouched.
    /// </summary>
    public void ChangePage(int page)
    {
        var chapters = Chapters;
        if (page < 0 || page >= chapters.Count) return;
        var chapter = chapters[page];
        if (page < chapterList.Count)
        {
            // The shown chapter cannot be tapped again. Its highlight must go on as well, or
            // LockBadge would draw a lock on it.
            chapterList[page].interactable = false;
            chapterList[page].transform.Find("HighLight")?.gameObject.SetActive(true);
        }
        var level = HomeUi.Profile?.GameLevel ?? "";
        // A chapter before the furthest one is finished, so its stages are shown as passed without
        // comparing ids.
        if (page < highestChapter)
        {
            for (int i = 0; i < dungeonList.Count; i++)
            {
                var id = StageAt(chapter, i);
                ShowSlot(dungeonList[i], id != null);
                if (id != null) ShowStage(dungeonList[i], id, false);
            }
        }
        else
        {
            // Turns true at the player's furthest stage; the stages listed after it are locked.
            // With stages 101, 102, 103 and level 102, the first is passed, the second current and
            // the third locked.
            bool found = false;
            for (int i = 0; i < dungeonList.Count; i++)
            {
                var b = dungeonList[i];
                var id = StageAt(chapter, i);
                ShowSlot(b, id != null);
                if (id == null) continue;
                if (found)
                {
                    Lock(b);
                    continue;
                }
                // Compares character codes, not numbers, so ids sort by value when they have
                // equally many digits: "102" comes before "110", but "99" comes after "102".
                int cmp = string.CompareOrdinal(id, level);
                if (cmp < 0) ShowStage(b, id, false);
                else if (cmp == 0)
                {
                    ShowStage(b, id, true);
                    found = true;
                }
            }
        }

        // Text that is not a number selects layout 0. The same number also picks the background
        // below.
        int m = int.TryParse(chapter.map, NumberStyles.Integer, CultureInfo.InvariantCulture, out int parsed) ? parsed : 0;
        if (m >= 0 && m < maps.Count)
        {
            var layout = maps[m];
            // World positions are copied because stops and buttons have different parents. The
            // shorter of the two lists ends the loop.
            for (int i = 0; i < layout.childCount && i < dungeonList.Count; i++) dungeonList[i].transform.position = layout.GetChild(i).position;
        }
        else Debugx.LogError("Map layout missing: " + chapter.map);
        if (backGround != null)
        {
            var bg = HomeUi.CollectionSprite(BackgroundCollection, m);
            // When the collection has no such picture, the one already shown stays.
            if (bg != null) backGround.sprite = bg;
        }
        var title = transform.Find("Banner/Text")?.gameObject.GetComponent<Text>();
        if (title != null) title.text = ChapterName(page);
    }

    /// <summary>The chapter's name as players read it, counting from 1.</summary>
    public static string ChapterName(int index) =>
        string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText(ChapterKey), (index + 1).ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// The localized text needs a {0} where ChapterName puts the number; index 0 fills in 1.
    /// </summary>
    public const string ChapterKey = "Home.Chapter";

    // a chapter with fewer stages than the map has stops leaves the spare stops off the map
    private static void ShowSlot(Button b, bool used)
    {
        // The slot is switched rather than the button, so the button keeps its own state and
        // disappears with its markers.
        var slot = b.transform.parent;
        if (slot != null && slot.gameObject.activeSelf != used) slot.gameObject.SetActive(used);
    }

    /// <summary>
    /// Null means the chapter has no stage here: with 7 stages, indexes 7 to 9 give null and
    /// ChangePage hides those slots.
    /// </summary>
    private static string? StageAt(ChapterData chapter, int i) => i < chapter.chapterList.Length ? chapter.chapterList[i] : null;

    /// <summary>
    /// Sets the sprite, number, font, colours, tap action and marker together, because the button
    /// may still carry another chapter's look.
    /// </summary>
    private void ShowStage(Button b, string id, bool current)
    {
        var img = b.GetComponent<Image>();
        if (img != null) img.sprite = HomeUi.CollectionSprite(StageButtonCollection, current ? CurrentSprite : PassedSprite) ?? img.sprite;
        b.interactable = true;
        var text = b.transform.Find("Text")?.gameObject.GetComponent<Text>();
        if (text != null)
        {
            // the same number the stage dialog and the hub's battle button show
            text.text = HomeSceneMainMenuView.StageNumber(id).ToString(CultureInfo.InvariantCulture);
            text.font = TaviGameData.Instance?.fontConfig.GetFont(current ? "Purple" : "Blue") ?? text.font;
            text.color = current ? PurpleText : BlueText;
            text.outlineColor = current ? PurpleOutline : BlueOutline;
        }
        var stage = id;
        // The handler holds this stage's id, so it has to be set again whenever the button comes
        // to stand for another stage.
        HomeUi.OnClick(b, () => GoToDungeon(stage));
        b.transform.Find("Current")?.gameObject.SetActive(current);
    }

    private static void Lock(Button b)
    {
        // Disabling is enough to bring up the lock, through LockBadge. The number is cleared so
        // that it does not show along with the lock.
        b.interactable = false;
        b.transform.Find("Text").ChangeText("");
        b.transform.Find("Current")?.gameObject.SetActive(false);
    }

    public void GoToDungeon(string id)
    {
        HomeUi.Click();
        Debugx.Log("Go to =======>" + id);
        // The id is stored for later use just when it is a number; the dialog opens either way,
        // with the id carried in its context.
        if (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n)) PlayerPrefs.SetInt(ReturnTypes.CurrentFightStageID, n);
        ContextManager.Instance.Push(new DungeonInfoContext(id));
    }

    public void OnClickButtonReturn()
    {
        HomeUi.Click();
        ContextManager.Instance.Pop();
    }
}

/// <summary>Shows a lock on a button that cannot be used, unless it is the selected one (highlighted).</summary>
public sealed class LockBadge : MonoBehaviour
{
    public Button? button;
    public GameObject? badge;
    public GameObject? highlight;

    /// <summary>
    /// Checks the button each frame, after the Update calls, so code that changes interactable need
    /// not know about the badge. Disabled with an active highlight means selected, so no lock;
    /// disabled without one means locked.
    /// </summary>
    protected override void LateUpdate()
    {
        if (button == null || badge == null) return;
        bool locked = !button.interactable && (highlight == null || !highlight.activeSelf);
        if (badge.activeSelf != locked) badge.SetActive(locked);
    }
}

/// <summary>A chapter button that hides its marker (child 1) on a tap and reports its id.</summary>
public class MapChapterBtn : MonoBehaviour
{
    public Button? button;

    public void Initialize(int id, Action<int> callback)
    {
        button = GetComponent<Button>();
        if (button == null) return;
        // Listeners add up, so a second Initialize on the same object would make one tap report
        // twice.
        button.onClick.AddListener(() =>
        {
            if (transform.childCount > 1)
            {
                var child = transform.GetChild(1).gameObject;
                if (child.activeSelf) child.SetActive(false);
            }
            callback?.Invoke(id);
        });
    }
}

/// <summary>Remembers which map layout it stands for.</summary>
public class MapChoose : MonoBehaviour
{
    public int mapIndex;
    public void Initialize(int id) => mapIndex = id;
}

/// <summary>A stage's details: reward, description and a preview of its enemies; confirm starts the battle.</summary>
public class DungeonInfoView : BaseView
{
    /// <summary>
    /// Matches the nesting built in MapTemplates.BuildDungeonInfo.
    /// </summary>
    public const string Base = "BG1/BG2/BG3/";
    public const int PreviewOrder = 17;

    public Text? rewardText, enemyText, descriptionText, cancelText, confirmText, rewardNum;
    public Button? confirmButton, cancelButton, closeButton;
    public string dungeonId = "";
    public GameObject? monsterModels;

    public override void InitOnce(BaseContext context)
    {
        // The shared context instance wins, then the context passed in, then an empty id.
        dungeonId = DungeonInfoContext.Instance?.id ?? (context as DungeonInfoContext)?.id ?? "";
        // Created without a parent, so it does not go away with the view's objects; OnExit
        // destroys it.
        monsterModels = new GameObject("DungeonPreviewModels");
        rewardText = ViewText("RewardText");
        enemyText = ViewText("EnemyText");
        descriptionText = ViewText("DescriptionBG/Text");
        cancelText = ViewText("Cancel/Text");
        confirmText = ViewText("Confirm/Text");
        rewardNum = ViewText("GoldText");
        confirmButton = HomeUi.FindButton(transform, Base + "Confirm");
        cancelButton = HomeUi.FindButton(transform, Base + "Cancel");
        closeButton = HomeUi.FindButton(transform, Base + "Close");

        var stage = ViewParts.Stage(dungeonId);
        // An unknown stage shows a reward of 0.
        if (rewardNum != null) rewardNum.text = (stage?.CoinReward ?? 0).ToString(CultureInfo.InvariantCulture);
        // The description column holds a text key written as an integer. Parsing and writing it
        // back gives the plain form, so "0123" becomes "123", and a missing or unreadable value
        // becomes "0".
        int key = int.TryParse(stage?.Description, NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) ? k : 0;
        if (descriptionText != null) HomeUi.SetKey(descriptionText.gameObject, key.ToString(CultureInfo.InvariantCulture));
        var title = transform.Find(Base + "Title/Text")?.gameObject.GetComponent<Text>();
        if (title != null) title.text = string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText("9004"), HomeSceneMainMenuView.StageNumber(dungeonId));

        HomeUi.OnClick(closeButton, Close);
        HomeUi.OnClick(cancelButton, Close);
        HomeUi.OnClick(confirmButton, Confirm);
        ShowPreview(stage);
    }

    private Text? ViewText(string path) => transform.Find(Base + path)?.gameObject.GetComponent<Text>();

    private void ShowPreview(StageData? stage)
    {
        if (stage == null || monsterModels == null) return;
        for (int k = 0; k < stage.LevelPreview.Length; k++)
        {
            var pos = transform.Find(Base + "Pos_" + k.ToString(CultureInfo.InvariantCulture));
            bool ok = int.TryParse(stage.LevelPreview[k], NumberStyles.Integer, CultureInfo.InvariantCulture, out int id);
            var template = ok ? HomeUi.ModelTemplate(id) : null;
            // The first entry with an unreadable id, no model or no marker ends the preview;
            // models placed before it stay.
            if (pos == null || template == null)
            {
                Debugx.LogError("数据错啦干不了");
                return;
            }
            var model = Instantiate(template, monsterModels.transform, false);
            model.transform.position = pos.position;
            model.transform.localScale = Vector3.one;
            HomeUi.SetModelOrder(model, PreviewOrder);
        }
    }

    public void Close()
    {
        HomeUi.Click();
        ContextManager.Instance.Pop();
    }

    public void Confirm()
    {
        // Taps during a scene change are ignored, so a second one cannot pop another context or
        // start another load.
        if (SMSceneManager.Instance.IsTransitioning) return;
        HomeUi.Click();
        var game = VexloreGameData.Instance;
        if (game != null)
        {
            // Stage and mode are stored before the load is requested, so they are in place when
            // the scene change begins.
            game.currentStageId = dungeonId;
            game.currentGameMode = GameMode.MainMission;
        }
        ContextManager.Instance.Pop();
        SMSceneManager.Instance.LoadScreen(FightSceneManager.SceneName);
    }

    public override void OnExit(BaseContext context)
    {
        if (!EngineObject.IsNull(monsterModels)) Destroy(monsterModels!);
        monsterModels = null;
        DestroySelf();
    }
}
