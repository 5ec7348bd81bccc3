/*
 * Runs the battle screen: InitOnce finds the elements by path, fills the picture stack and the
 * backgrounds, and builds a skill button for each team member of high enough quality. After that,
 * events and direct calls change the state: blood totals feed the two bars, deaths feed the kill
 * count or take a button away, and Update counts the cool-downs. A skill button works only while
 * its unit reports the skill usable and its cool-down is over. A wave change is PushMask followed
 * by PopMask, which share one routine handle and one flag so that the picture moves on once.
 * GameWin and GameLose end the battle and push a result view.
 */
using System.Collections;
using System.Globalization;
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The battle's screen: both sides' bars, the wave or kill counter, the skill buttons with their cool-downs,
/// the skill overlay, the loading mask between waves, and the result views on the outcome.
/// </summary>
public class FightSceneView : BaseView
{
    public const int SkillIconCollection = 3;
    public const string LoadingTextKey = "2";
    public const string WaveTitleKey = "Battle.Wave";
    public const string KillsTitleKey = "Battle.Kills";
    // the loading words and their dots, made once per screen rather than on every wave change
    private string loadingText = "Loading";
    /// <summary>
    /// These words stand until InitOnce rebuilds them from the localized loading text.
    /// </summary>
    private readonly string[] loadingDots = { "Loading.", "Loading..", "Loading..." };
    public string LoadingText => loadingText;

    public static FightSceneView? Instance { get; private set; }

    // elements
    public GameObject? skillMask;
    public Image? pushMask;
    public Text? pushMaskText;
    public List<GameObject> bgList = new();
    public Transform? skillPanel;
    public GameObject? skillTemplate;
    public Image? myPanel, enemyPanel;
    public Button? pauseButton;
    public GameObject? mainMissionWavePanel, endlessKillPanel;
    public Text? monsterWaveNumMainMission, monsterKillNumEndless;
    public Button? speedButton;
    public Text? speedText;

    // bars and counters
    public float myBlood, maxMyBlood, enemyBlood, maxEnemyBlood;
    /// <summary>
    /// currentWave counts from 0 and goes up in PopMask outside endless mode; the label adds 1, so
    /// wave 0 reads "1/3".
    /// </summary>
    public int currentEndlessEnemyScore, currentWave;
    /// <summary>The best endless run when this battle began (a run beating it is a new best).</summary>
    public int bestAtStart;
    /// <summary>
    /// While false, the cool-downs stand still; the developer keys and the battle speed are still
    /// handled.
    /// </summary>
    public bool canStartCounting = true;
    /// <summary>
    /// Pictures still to come, with the current wave's number on top; it stays empty in endless
    /// mode, which reads the stage's map text instead.
    /// </summary>
    public Stack<int> mapIndex = new();

    // one entry per skill button, indexed alike
    public List<string> skillID = new();
    /// <summary>
    /// Holds the first three characters of the npc id, so "12301" is stored as "123". Ten lists,
    /// the three private ones below included, share one index: whatever adds or removes an entry
    /// must do it in all ten.
    /// </summary>
    public List<string> monsterID = new();
    public List<GameObject> skillsList = new();
    public List<bool> skillConditionList = new();
    public List<bool> coolDownFinishedList = new();
    /// <summary>
    /// The full length in seconds, which stays fixed; coolDownTimerList beside it holds the seconds
    /// left.
    /// </summary>
    public List<float> coolDownTimeList = new();
    public List<float> coolDownTimerList = new();
    /// <summary>
    /// An entry is null when the button lacks that child; the null is stored anyway, since skipping
    /// it would shift every later index.
    /// </summary>
    private readonly List<Button?> skillButtons = new();
    private readonly List<Image?> skillMasks = new();
    private readonly List<Text?> skillTexts = new();

    // what the combat harness and tests look at
    public bool SkillMaskShown;
    /// <summary>The last skill whose cool-down started, and how many started (read by tests).</summary>
    public string LastCoolDown = "";
    public int CoolDownCount;
    /// <summary>
    /// Keyed by the whole id that SkillCanbeUsed receives, and filled for units without a button
    /// too.
    /// </summary>
    public readonly Dictionary<string, bool> SkillUsable = new();

    private TaviEventHandler? winHandler, loseHandler, deadHandler;
    /// <summary>
    /// One object serves all skill releases, so a listener that keeps it will see NpcId change at
    /// the next release.
    /// </summary>
    private readonly ReleaseSkillEventArgs releaseArgs = new();
    /// <summary>
    /// Covers both fades: whichever starts stops the other first, as two running at once would pull
    /// the mask's colour in opposite directions.
    /// </summary>
    private RoutineHandle maskRoutine;

    static FightSceneView() { GameLoop.WorldReset += () => Instance = null; }

    private static GameMode Mode => VexloreGameData.Instance?.currentGameMode ?? GameMode.MainMission;

    /// <summary>
    /// Looked up afresh on each call, because the current stage id can change during an endless
    /// run. Null when there is no id, no game data or no stage of that id.
    /// </summary>
    private static StageData? CurrentStage()
    {
        var id = VexloreGameData.Instance?.currentStageId;
        return id != null && GameData.Instance != null && GameData.Instance.stageDataDictionary.TryGetValue(id, out var s) ? s : null;
    }

    protected override void Awake()
    {
        Instance = this;
        pushFade = new MaskFade(this, true);
        popFade = new MaskFade(this, false);
    }

    protected override void OnEnable()
    {
        // Kept in fields so that OnDisable removes the same delegates that were added, and
        // enabling the view again makes no new ones.
        winHandler ??= GameWin;
        loseHandler ??= GameLose;
        deadHandler ??= CharacterDead;
        var bus = TaviEventManager.Instance;
        bus.AddListener(TaviEventKey.WinGame, winHandler);
        bus.AddListener(TaviEventKey.FailGame, loseHandler);
        bus.AddListener(TaviEventKey.CHARACTER_DEAD, deadHandler);
        PlayFightMusic();
    }

    protected override void OnDisable()
    {
        var bus = TaviEventManager.Instance;
        if (winHandler != null) bus.RemoveListener(TaviEventKey.WinGame, winHandler);
        if (loseHandler != null) bus.RemoveListener(TaviEventKey.FailGame, loseHandler);
        if (deadHandler != null) bus.RemoveListener(TaviEventKey.CHARACTER_DEAD, deadHandler);
    }

    private static void PlayFightMusic()
    {
        var audio = AudioManager.Instance;
        if (audio == null) return;
        audio.StopMusic();
        audio.PlayMusic("Music_FightScene");
    }

    public override void OnPause(BaseContext context) => AudioManager.Instance?.StopMusic();
    public override void OnResume(BaseContext context) => PlayFightMusic();

    public override void InitOnce(BaseContext context)
    {
        base.InitOnce(context);
        var t = transform;
        // A missing child leaves its field null; the code that uses these fields checks for that,
        // so a partial template still runs.
        skillMask = t.Find("SkillMask")?.gameObject;
        pushMask = t.Find("PushMask")?.GetComponent<Image>();
        pushMaskText = t.Find("PushMask/Text")?.GetComponent<Text>();
        skillPanel = t.Find("skillPanel");
        skillTemplate = t.Find("skillPanel/Skill")?.gameObject;
        myPanel = t.Find("BloodPanel/PanelBG/MyPanel")?.GetComponent<Image>();
        enemyPanel = t.Find("BloodPanel/PanelBG/EnemyPanel")?.GetComponent<Image>();
        pauseButton = t.Find("PauseButton")?.GetComponent<Button>();
        mainMissionWavePanel = t.Find("MainMissionWavePanel")?.gameObject;
        endlessKillPanel = t.Find("EndlessKillPanel")?.gameObject;
        monsterWaveNumMainMission = ExtensionMethods.FindDeepChild(t, "monsterWaveNumMainMission")?.GetComponent<Text>();
        monsterKillNumEndless = ExtensionMethods.FindDeepChild(t, "monsterKillNumEndless")?.GetComponent<Text>();
        speedButton = t.Find("SpeedButton")?.GetComponent<Button>();
        speedText = t.Find("SpeedButton/Text")?.GetComponent<Text>();
        var waveTitle = t.Find("MainMissionWavePanel/Title")?.GetComponent<Text>();
        if (waveTitle != null) waveTitle.text = LTLocalization.GetText(WaveTitleKey);
        var killTitle = t.Find("EndlessKillPanel/Title")?.GetComponent<Text>();
        if (killTitle != null) killTitle.text = LTLocalization.GetText(KillsTitleKey);
        loadingText = LTLocalization.GetText(LoadingTextKey);
        for (int k = 0; k < loadingDots.Length; k++) loadingDots[k] = loadingText + new string('.', k + 1);
        MeasureMaskWords();
        var best = GameData.Instance?.CurrentProfile?.EndlessScore;
        // Read before any kill is counted, because EnemyDead overwrites the profile's score during
        // the run. A missing or unreadable score counts as 0.
        bestAtStart = int.TryParse(best, NumberStyles.Integer, CultureInfo.InvariantCulture, out var bs) ? bs : 0;

        var stage = CurrentStage();
        if (Mode == GameMode.MainMission && stage != null)
        {
            var parts = stage.Map.Split(',');
            // Pushed from last to first so that the first picture ends on top: "3,1,2" pushes 2,
            // 1, 3, and Peek gives 3. Parts that are not numbers are left out.
            for (int i = parts.Length - 1; i >= 0; i--)
                if (int.TryParse(parts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)) mapIndex.Push(m);
        }

        bgList.Clear();
        var bg = t.Find("BGList");
        if (bg != null) for (int i = 0; i < bg.childCount; i++) bgList.Add(bg.GetChild(i).gameObject);

        BuildSkillButtons();
        // The clones have been made and switched on by now; left active, the template would show
        // as one more button.
        if (skillTemplate != null) skillTemplate.SetActive(false);

        if (pauseButton != null)
        {
            pauseButton.onClick.RemoveAllListeners();
            pauseButton.onClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayTone("UI_Click");
                ContextManager.Instance.Push(new PauseContext());
            });
        }

        if (speedButton != null)
        {
            speedButton.onClick.RemoveAllListeners();
            speedButton.onClick.AddListener(() =>
            {
                AudioManager.Instance?.PlayTone("UI_Click");
                BattleSpeed.Toggle();
                ShowSpeed();
            });
        }
        ShowSpeed();

        // Every picture goes off first, because ShowBackground switches just one and would leave
        // others showing.
        for (int i = 0; i < bgList.Count; i++) bgList[i].SetActive(false);
        // Needs bgList and mapIndex filled above. With an empty stack, FirstMapOf gives the
        // number, or 1 when the stage or a readable number is missing.
        ShowBackground(Mode == GameMode.Endless ? FirstMapOf(stage) : (mapIndex.Count > 0 ? mapIndex.Peek() : FirstMapOf(stage)), true);

        mainMissionWavePanel?.SetActive(Mode == GameMode.MainMission);
        endlessKillPanel?.SetActive(Mode == GameMode.Endless);
        UpdateWaveNumMainMission(0);
        UpdateKillNumEndless(0);
        UpdateBlood();
    }

    private static int FirstMapOf(StageData? stage)
    {
        if (stage == null) return 1;
        var s = stage.Map;
        int comma = s.IndexOf(',');
        var first = comma < 0 ? s : s[..comma];
        return int.TryParse(first, NumberStyles.Integer, CultureInfo.InvariantCulture, out var m) ? m : 1;
    }

    /// <summary>The background number on screen, 0 when none.</summary>
    public int shownBackground;

    /// <summary>Background number n is the n-th child of "BGList", counted from 1; numbers past the end wrap.</summary>
    private void ShowBackground(int number, bool show)
    {
        if (bgList.Count == 0) return;
        // The second modulo keeps the index from going negative. With 4 pictures, number 5 gives
        // index 0, and number 0 gives (-1 + 4) % 4 = 3.
        int i = ((number - 1) % bgList.Count + bgList.Count) % bgList.Count;
        bgList[i].SetActive(show);
        // Keeps the number as given, not the wrapped index, so that passing it back to this method
        // reaches the same child.
        if (show) shownBackground = number;
        else if (shownBackground == number) shownBackground = 0;
    }

    // The picture that goes is the one on screen: an endless run's stage id has already moved on when the
    // mask comes in, and a stage with fewer pictures than waves keeps its last one.
    private void HideShownBackground()
    {
        // Called from the end of the covering fade and again from PopMask. The flag lets just the
        // first call after a PushMask through; otherwise one wave change would pop two pictures.
        if (!backgroundLeaving) return;
        backgroundLeaving = false;
        if (Mode == GameMode.MainMission && mapIndex.Count > 0) mapIndex.Pop();
        if (shownBackground == 0) return;
        // Saved before the hide, which sets shownBackground to 0. With the map "1,2" and three
        // waves, the stack is empty after the second change, and PopMask shows 2 again from here.
        lastBackground = shownBackground;
        ShowBackground(shownBackground, false);
    }

    private int lastBackground = 1;
    // the mask came in but the old picture is still up (at a low frame rate the next wave can come first)
    private bool backgroundLeaving;

    private void BuildSkillButtons()
    {
        var gd = GameData.Instance;
        if (gd == null) return;
        // every unit of the team reports whether its skill can be used, first in some frame of the fight
        SkillUsable.EnsureCapacity(MonsterLoader.SlotCount);
        foreach (var npcId in FightSceneTestOptions.BattleTeam())
        {
            if (npcId.Length < 3) continue;
            var mid = npcId[..3];
            // Quality 4 and up gets a button; CharacterDead tests the same limit before it removes
            // one, so the two must change together.
            if (gd.monsterDataDictionary.TryGetValue(mid, out var md) && md.quality > 3)
            {
                skillID.Add(md.Skill);
                monsterID.Add(mid);
            }
        }
        var icons = SkillIcons();
        for (int i = 0; i < skillID.Count; i++)
        {
            // A skill id without attack data leaves ad null: the button then starts ready, with a
            // cool-down of 0.
            gd.attackDataDictionary.TryGetValue(skillID[i], out var ad);
            bool finished = ad == null || !ad.CdBeforeUsed;
            float full = ad?.Cd ?? 0f;
            coolDownFinishedList.Add(finished);
            // Starts false, so even a finished cool-down leaves the button off until
            // SkillCanbeUsed reports true.
            skillConditionList.Add(false);
            coolDownTimeList.Add(full);
            GameObject button;
            if (skillTemplate != null && skillPanel != null)
            {
                // Without a template or panel, a bare object takes the button's place; its
                // children are missing, but the lists still get their entry.
                button = Instantiate(skillTemplate, skillPanel, false);
                button.SetActive(true);
            }
            else button = new GameObject("Skill");
            button.name = "Skill" + monsterID[i];
            skillsList.Add(button);
            var icon = button.transform.Find("Icon");
            var img = icon?.GetComponent<Image>();
            // Icons start at monster 120, so "123" takes icon 3. An id that is no number gives -1
            // and keeps the template's picture.
            int iconIndex = int.TryParse(monsterID[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n - 120 : -1;
            if (img != null && icons != null && iconIndex >= 0 && iconIndex < icons.Count && icons[iconIndex] != null) img.sprite = icons[iconIndex];
            var btn = icon?.GetComponent<Button>();
            // The click handler holds the id rather than the index, because a removed entry moves
            // the later indexes down by one.
            string monster = monsterID[i];
            btn?.onClick.AddListener(() => OnSkillClicked(monster));
            skillButtons.Add(btn);
            var mask = button.transform.Find("Mask")?.GetComponent<Image>();
            var text = button.transform.Find("Text")?.GetComponent<Text>();
            skillMasks.Add(mask);
            skillTexts.Add(text);
            if (finished)
            {
                text?.gameObject.SetActive(false);
                mask?.gameObject.SetActive(false);
                coolDownTimerList.Add(0f);
            }
            else
            {
                coolDownTimerList.Add(full);
                mask?.gameObject.SetActive(true);
                if (mask != null) mask.fillAmount = 1f;
                if (text != null)
                {
                    text.gameObject.SetActive(true);
                    text.text = HUDNumbers.Seconds(full);
                }
            }
            if (btn != null) btn.interactable = false;
        }
    }

    private static List<Sprite?>? SkillIcons()
    {
        var list = TaviGameData.Instance?.spriteCollectionConfig.spriteCollectionList;
        return list != null && list.Count > SkillIconCollection ? list[SkillIconCollection].spriteList : null;
    }

    private void OnSkillClicked(string monster)
    {
        int i = monsterID.IndexOf(monster);
        if (i < 0) return;
        var b = skillButtons[i];
        // Switched off at once so that a second click does not release the skill again. The
        // cool-down does not start here but when StartCoolDown is called.
        if (b != null) b.interactable = false;
        // The event carries a full id: monster "123" is sent as "12301".
        UseSkill(monster + "01");
    }

    // bars

    public float MyBlood { set { myBlood = maxMyBlood = value; UpdateBlood(); } }
    /// <summary>
    /// Sets the current value and the maximum together, so the bar jumps to full; changes during
    /// the fight go through BloodChanged.
    /// </summary>
    public float EnemyBlood { set { enemyBlood = maxEnemyBlood = value; UpdateBlood(); } }

    /// <summary>
    /// The delta is signed, so a loss must come in negative: 200 of 200 with -50 leaves 150, and
    /// the bar stands at 0.75.
    /// </summary>
    public void BloodChanged(int delta, bool isFriend)
    {
        if (isFriend) myBlood += delta;
        else enemyBlood += delta;
        UpdateBlood();
    }

    public void UpdateBlood()
    {
        // Until a maximum is set, the bar is left as it is, which also avoids dividing by zero.
        if (maxMyBlood > 0 && myPanel != null) myPanel.fillAmount = myBlood / maxMyBlood;
        if (maxEnemyBlood > 0 && enemyPanel != null) enemyPanel.fillAmount = enemyBlood / maxEnemyBlood;
    }

    // counters

    // "1/3", "2/3", ...: made for every wave of the stage when its first label is shown, at the battle's start
    private string[] waveLabels = Array.Empty<string>();
    private int waveLabelTotal = -1;

    public void UpdateWaveNumMainMission(int num)
    {
        int total = CurrentStage()?.WaveCount ?? 1;
        // The labels are rebuilt only when the stage's wave count changes; the starting -1 makes
        // the first call build them.
        if (total != waveLabelTotal)
        {
            waveLabelTotal = total;
            waveLabels = new string[Math.Max(total, 0)];
            for (int k = 0; k < waveLabels.Length; k++) waveLabels[k] = WaveLabel(k, total);
        }
        // num counts from 0, so 1 of 3 reads "2/3". A wave past the stage's count gets its label
        // made on the spot.
        string label = num >= 0 && num < waveLabels.Length ? waveLabels[num] : WaveLabel(num, total);
        if (monsterWaveNumMainMission != null) monsterWaveNumMainMission.text = label;
    }

    private static string WaveLabel(int num, int total) =>
        (num + 1).ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    public void UpdateKillNumEndless(int num)
    {
        if (monsterKillNumEndless != null) monsterKillNumEndless.text = HUDNumbers.Plain(num);
    }

    // skills

    public void UseSkill(string id)
    {
        releaseArgs.NpcId = id;
        TaviEventManager.Instance.PostNotification(TaviEventKey.Skill_Release, this, releaseArgs);
    }

    public void StartCoolDown(string skillId)
    {
        LastCoolDown = skillId;
        CoolDownCount++;
        // Matched by the skill's own id, not by a unit id. A skill without a button is still
        // recorded in LastCoolDown and CoolDownCount above.
        int i = skillID.IndexOf(skillId);
        if (i < 0) return;
        SetInteractable(i, false);
        skillMasks[i]?.gameObject.SetActive(true);
        var text = skillTexts[i];
        if (text != null)
        {
            text.gameObject.SetActive(true);
            text.text = HUDNumbers.Seconds(coolDownTimeList[i]);
        }
        // Back to the full length, so a call during a running cool-down starts it over.
        coolDownTimerList[i] = coolDownTimeList[i];
        coolDownFinishedList[i] = false;
    }

    public void SkillCanbeUsed(string npcId, bool canUsed)
    {
        // Recorded before the checks below, so units that have no button show up here as well.
        SkillUsable[npcId] = canUsed;
        if (npcId.Length < 3) return;
        int i = IndexOfMonster(npcId);
        if (i < 0) return;
        skillConditionList[i] = canUsed;
        // The report is remembered even during the cool-down; Update reads it when the time is up
        // and switches the button on then.
        SetInteractable(i, canUsed && coolDownFinishedList[i]);
    }

    private int IndexOfMonster(string npcId)
    {
        // Compares the first three characters in place, without cutting a string: "123" matches
        // "12301". The length test keeps out a stored id that is not exactly three long.
        for (int i = 0; i < monsterID.Count; i++)
            if (string.CompareOrdinal(monsterID[i], 0, npcId, 0, 3) == 0 && monsterID[i].Length == 3) return i;
        return -1;
    }

    public void skillBanded()
    {
        for (int i = 0; i < skillsList.Count; i++)
        {
            SetInteractable(i, false);
            // With the condition cleared, a cool-down that ends later does not light the button
            // either; it takes a new report through SkillCanbeUsed.
            skillConditionList[i] = false;
        }
    }

    private void SetInteractable(int i, bool on)
    {
        var b = skillButtons[i];
        if (b != null) b.interactable = on;
    }

    /// <summary>
    /// i is the current index, which shifts when a unit's button entry is removed; an index out of
    /// range throws.
    /// </summary>
    public bool SkillInteractable(int i) => skillButtons[i]?.interactable ?? false;

    public void SkillMaskOn()
    {
        SkillMaskShown = true;
        skillMask?.SetActive(true);
    }

    public void SkillMaskOff()
    {
        SkillMaskShown = false;
        skillMask?.SetActive(false);
    }

    protected override void Update()
    {
        if (canStartCounting)
        {
            float dt = TimeManager.FrameTime;
            for (int i = 0; i < coolDownFinishedList.Count; i++)
            {
                if (coolDownFinishedList[i]) continue;
                float left = coolDownTimerList[i] - dt;
                coolDownTimerList[i] = left;
                if (left <= 0)
                {
                    skillTexts[i]?.gameObject.SetActive(false);
                    skillMasks[i]?.gameObject.SetActive(false);
                    coolDownFinishedList[i] = true;
                    // The end of the cool-down is not enough: the unit's last report decides
                    // whether the button can be pressed.
                    SetInteractable(i, skillConditionList[i]);
                }
                else
                {
                    var text = skillTexts[i];
                    if (text != null) text.text = HUDNumbers.Seconds(left);
                    var mask = skillMasks[i];
                    // The mask shrinks with the time left: 2.5 s of 10 s gives a fill of 0.25.
                    if (mask != null && coolDownTimeList[i] > 0) mask.fillAmount = left / coolDownTimeList[i];
                }
            }
        }
        // instant win and loss are developer aids: a player pressing Q must not win a stage
        if (DevFlags.Enabled)
        {
            if (Input.GetKeyDown(KeyCode.Q)) GameWin(null, null);
            if (Input.GetKeyDown(KeyCode.K)) GameLose(null, null);
        }
        // Set anew on each update, so a pause, a pushed view or a decided outcome drops the speed
        // without a call of its own.
        BattleSpeed.Apply(SpeedUpAllowed());
    }

    // x2 only while the battle runs: a pause, a result view or a wave left behind play at normal speed
    private bool SpeedUpAllowed()
    {
        if (TimeManager.paused) return false;
        var loader = MonsterLoader.Instance;
        return loader != null && !loader.OutcomeDecided && ContextManager.Instance.PeekOrNull() is FightViewContext;
    }

    private void ShowSpeed()
    {
        if (speedText != null) speedText.text = BattleSpeed.Label;
    }

    protected override void OnDestroy()
    {
        // No Update follows to take the speed-up back, so it ends here.
        BattleSpeed.Apply(false);
        if (Instance == this) Instance = null;
    }

    // loading mask between waves

    public void PushMask()
    {
        if (maskRoutine.IsRunning) StopRoutine(maskRoutine);
        // Marks the current picture as due to leave; the pop waits until the mask covers it or
        // PopMask comes first.
        backgroundLeaving = true;
        maskRoutine = StartRoutine((pushFade ??= new MaskFade(this, true)).Begin(), nameof(PushMask));
    }

    // laid out once with the screen: the mask's words first shown at a wave change would measure their glyphs then
    private void MeasureMaskWords()
    {
        if (pushMaskText == null) return;
        var shown = pushMaskText.text;
        pushMaskText.text = loadingText;
        // Read for its side effect, the layout of the text; the value is thrown away, and the old
        // text is put back at the end.
        _ = pushMaskText.preferredWidth;
        for (int k = 0; k < loadingDots.Length; k++)
        {
            pushMaskText.text = loadingDots[k];
            _ = pushMaskText.preferredWidth;
        }
        pushMaskText.text = shown;
    }

    private void Dots(int step)
    {
        if (pushMaskText == null) return;
        // The step is the fade's own counter. Both fades pass 4, 14 and 24 before they end, so the
        // dots run through once in each.
        if (step == 4) pushMaskText.text = loadingDots[0];
        else if (step == 14) pushMaskText.text = loadingDots[1];
        else if (step == 24) pushMaskText.text = loadingDots[2];
    }

    public void PopMask()
    {
        // Must come before the new picture is chosen: if the covering fade was cut short, the old
        // number is still on top of the stack, and Peek would show it again.
        HideShownBackground();
        if (Mode == GameMode.Endless) ShowBackground(FirstMapOf(CurrentStage()), true);
        else
        {
            ShowBackground(mapIndex.Count > 0 ? mapIndex.Peek() : lastBackground, true);
            currentWave++;
            UpdateWaveNumMainMission(currentWave);
        }
        if (maskRoutine.IsRunning) StopRoutine(maskRoutine);
        maskRoutine = StartRoutine((popFade ??= new MaskFade(this, false)).Begin(), nameof(PopMask));
    }

    // the mask fades are routine objects made with the view: a wave change allocates nothing for them
    private MaskFade? pushFade, popFade;

    /// <summary>
    /// A routine that is its own restartable enumerator: Begin rewinds the counter and returns the
    /// same object, so a running fade must be stopped before it is begun again. Each MoveNext is
    /// one step of the fade.
    /// </summary>
    private sealed class MaskFade : IEnumerator
    {
        private readonly FightSceneView view;
        private readonly bool cover;
        private int i;
        public MaskFade(FightSceneView view, bool cover) { this.view = view; this.cover = cover; }
        public IEnumerator Begin() { i = -1; return this; }
        public object? Current => null;
        public void Reset() => i = -1;

        public bool MoveNext()
        {
            var mask = view.pushMask;
            var text = view.pushMaskText;
            if (mask == null) return false;
            if (i < 0)
            {
                // The covering fade switches the mask on in its first step; the opening fade finds
                // it already up and begins from the colour it has.
                i = 0;
                if (cover)
                {
                    mask.gameObject.SetActive(true);
                    text?.gameObject.SetActive(true);
                    if (text != null) text.text = view.loadingText;
                }
            }
            float a = cover ? 1 : 0;
            // The blend starts from the present colour with a weight growing by 0.02 a step, so it
            // begins slowly and speeds up. Covering from alpha 0, steps 0 to 3 leave 0.98 * 0.96 *
            // 0.94, about 0.88, of the way to go, so alpha is near 0.12.
            mask.color = Color.Lerp(mask.color, new Color(0, 0, 0, a), 0.02f * i);
            // On the way out the words take 1.5 times the mask's weight and so fade ahead of it.
            if (text != null) text.color = Color.Lerp(text.color, new Color(1, 1, 1, a), cover ? 0.02f * i : 0.02f * i * 1.5f);
            int before = i;
            i++;
            if (i >= (cover ? 30 : 50))
            {
                // The old picture goes in the last of the 30 covering steps, when the mask is at
                // its darkest.
                if (cover) view.HideShownBackground();
                else mask.gameObject.SetActive(false);
                return false;
            }
            view.Dots(before);
            return true;
        }
    }

    /// <summary>Takes the loading mask away at once and puts the picture back if the mask had hidden it.</summary>
    public void ClearMask()
    {
        if (maskRoutine.IsRunning) StopRoutine(maskRoutine);
        pushMask?.gameObject.SetActive(false);
        // Cancels the pending picture change, so a picture that is still showing stays and keeps
        // its place on the stack.
        backgroundLeaving = false;
        if (shownBackground == 0) ShowBackground(Mode == GameMode.Endless ? FirstMapOf(CurrentStage()) : lastBackground, true);
    }

    // outcome

    public void GameWin(object? sender, EventArgs? args)
    {
        EndBattle();
        // The bar of the side that is finished is emptied: the player's in endless mode, the
        // enemy's in the main mission.
        if (Mode == GameMode.Endless) myBlood = 0;
        else enemyBlood = 0;
        UpdateBlood();
        ContextManager.Instance.Push(new WinViewContext());
    }

    public void GameLose(object? sender, EventArgs? args)
    {
        EndBattle();
        myBlood = 0;
        UpdateBlood();
        // An endless run has no failure screen: both outcomes lead to the same result view.
        if (Mode == GameMode.Endless) ContextManager.Instance.Push(new WinViewContext());
        else ContextManager.Instance.Push(new FailViewContext());
    }

    // a result decided here (a developer key, or the player leaving) stops a pending wave change too
    public void EndBattle()
    {
        var loader = MonsterLoader.Instance;
        // When the loader has already decided the outcome, its state and the mask are left alone,
        // and just the speed is reset below.
        if (loader != null && !loader.OutcomeDecided)
        {
            loader.EndBattle();
            ClearMask();
        }
        BattleSpeed.Apply(false);
    }

    private int IndexOfMonster(ReadOnlySpan<char> id)
    {
        for (int k = 0; k < monsterID.Count; k++)
            if (monsterID[k] is { } m && m.AsSpan().SequenceEqual(id)) return k;
        return -1;
    }

    public void CharacterDead(object? sender, EventArgs? args)
    {
        // The event's own team comes first, then the sender's. With neither, the team is None,
        // which the test below handles like an enemy.
        var team = args is DeathEventArgs d ? d.TeamType : (sender as Character)?.TeamType ?? TeamType.None;
        var unit = sender as Character ?? (args as DeathEventArgs)?.Character;
        if (team != TeamType.Player)
        {
            EnemyDead();
            return;
        }
        var npcId = unit?.CharacterData?.npcData?.Id;
        if (npcId == null || npcId.Length < 3 || GameData.Instance == null) return;
        // the monster id is the npc id's first three characters; matched in place, as a cut string would be made on every death
        int i = IndexOfMonster(npcId.AsSpan(0, 3));
        if (i < 0) return;
        if (!GameData.Instance.monsterDataDictionary.TryGetValue(monsterID[i], out var md) || md.quality < 4) return;
        // The button object stays in the panel, switched off and without mask or text; just its
        // entries go. A later click handler or report then finds no index and returns.
        SetInteractable(i, false);
        skillMasks[i]?.gameObject.SetActive(false);
        skillTexts[i]?.gameObject.SetActive(false);
        if (Application.isDebugBuild) Debugx.Log("Remove id at " + i.ToString(CultureInfo.InvariantCulture));
        // The same index leaves all ten lists in one go; one left out would pair the following
        // buttons with the wrong timers.
        skillID.RemoveAt(i);
        monsterID.RemoveAt(i);
        skillsList.RemoveAt(i);
        skillConditionList.RemoveAt(i);
        coolDownFinishedList.RemoveAt(i);
        coolDownTimeList.RemoveAt(i);
        coolDownTimerList.RemoveAt(i);
        skillButtons.RemoveAt(i);
        skillMasks.RemoveAt(i);
        skillTexts.RemoveAt(i);
    }

    /// <summary>Set when a run beats the best endless score (for the leaderboard).</summary>
    public void EnemyDead()
    {
        // Kills are counted in endless mode alone; a main mission death changes nothing here.
        if (Mode != GameMode.Endless) return;
        currentEndlessEnemyScore++;
        UpdateKillNumEndless(currentEndlessEnemyScore);
        var profile = GameData.Instance?.CurrentProfile;
        if (profile == null) return;
        int best = int.TryParse(profile.EndlessScore, NumberStyles.Integer, CultureInfo.InvariantCulture, out var b) ? b : 0;
        // The best is read back from the profile at each kill, so after the record falls, every
        // further kill raises it. With a best of 40, kill 41 stores and submits 41, kill 42 does
        // so with 42, while bestAtStart stays 40.
        if (currentEndlessEnemyScore <= best) return;
        // the kill counter's texts are built at load, and they are the score's digits
        profile.EndlessScore = HUDNumbers.Plain(currentEndlessEnemyScore);
        FightSceneAds.SubmitScore(currentEndlessEnemyScore);
    }
}
