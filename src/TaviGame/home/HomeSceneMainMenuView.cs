using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The hub: the team standing on the meadow, the coin bar, and the buttons to every other screen.</summary>
public class HomeSceneMainMenuView : BaseView
{
    public const string ModelsName = "MonstersModels";
    public const string PositionsName = "MonstersModelsPositions";
    public const string FreeGoldCooldownKey = "19";
    public const string StampKey = "stampKey";
    public const string DailyGiftEndKey = "dailygiftend";
    public const string FirstPurchaseOverKey = "FIRST_PURCHASE_IS_OVER";
    public const string EndlessFirstStage = "2000";
    public const string GuideFirstId = "11001";
    public const string GuideBackId = "16001";
    public const string GuideBackDoneKey = "17001";
    /// <summary>Advert position asked for when the quit dialog opens.</summary>
    public const int GameEnd = 2;

    /// <summary>Stand positions of places 0 to 11 on the reference screen: 0-3 the middle line, then front and back in turn.</summary>
    public static readonly Vector2[] StandPositions =
    {
        new(-470, -330), new(-270, -330), new(-70, -330), new(130, -330),
        new(-560, -420), new(-460, -255), new(-360, -420), new(-260, -255),
        new(-160, -420), new(-60, -255), new(40, -420), new(140, -255),
    };

    public static HomeSceneMainMenuView? Instance { get; private set; }

    public GameObject? monsterModel;
    public GameObject? monsterModelPositions;
    public Button? setupButton, rankButton, dailySignButton, ordinaryButton, endlessButton, adsGoldBtn, shopBtn, monsterBtn, libraryBtn, firstBuyBtn, embattleBtn;
    public GameObject? goldPanel;
    public GameObject? warning;

    private bool _entered;
    private TaviEventHandler? _dailyGiftEnd;
    private Text? _stageInfo, _bestInfo;

    static HomeSceneMainMenuView() { GameLoop.WorldReset += () => Instance = null; }

    public override bool HandlesBackKeyItself => true;

    protected override void OnEnable()
    {
        Instance = this;
        _dailyGiftEnd ??= OnDaliyGiftEnd;
        TaviEventManager.Instance.AddListener(TaviEventKey.DAILYGIFT_END, _dailyGiftEnd);
        PlayHomeMusic();
    }

    protected override void OnDisable()
    {
        if (_dailyGiftEnd != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.DAILYGIFT_END, _dailyGiftEnd);
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        AudioManager.Instance?.StopMusic();
    }

    public override void InitOnce(BaseContext context)
    {
        monsterModel = GameObject.Find(ModelsName);
        monsterModelPositions = GameObject.Find(PositionsName);
        setupButton = HomeUi.FindButton(transform, "UpperButtons/setup_button");
        rankButton = HomeUi.FindButton(transform, "rank_Button");
        dailySignButton = HomeUi.FindButton(transform, "UpperButtons/signin");
        ordinaryButton = HomeUi.FindButton(transform, "OrdinaryBtn");
        endlessButton = HomeUi.FindButton(transform, "EndlessBtn");
        adsGoldBtn = HomeUi.FindButton(transform, "UpperButtons/freeGold");
        shopBtn = HomeUi.FindButton(transform, "shop");
        monsterBtn = HomeUi.FindButton(transform, "UpperButtons/monster");
        libraryBtn = HomeUi.FindButton(transform, "library");
        firstBuyBtn = HomeUi.FindButton(transform, "UpperButtons/firstBuy");
        embattleBtn = HomeUi.FindButton(transform, "embattle");
        goldPanel = transform.Find("gold")?.gameObject;
        warning ??= transform.Find("Warning")?.gameObject;
        _stageInfo = transform.Find("OrdinaryBtn/Info")?.gameObject.GetComponent<Text>();
        _bestInfo = transform.Find("EndlessBtn/Info")?.gameObject.GetComponent<Text>();
        ApplyHideRules();
        OnButtonClick();
        DeployMonster();
    }

    public override void OnEnter(BaseContext context)
    {
        base.OnEnter(context);
        RefreshCoins();
        AdsReward();
        // both screens exist (and the lab's slots are restored) before the player first opens them
        ContextManager.Instance.Push(new MonsterLabContext());
        ContextManager.Instance.Pop();
        ContextManager.Instance.Push(new DeployViewContext());
        ContextManager.Instance.Pop();
        if (!_entered)
        {
            _entered = true;
            EnterHub();
        }
    }

    public override void OnPause(BaseContext context)
    {
        monsterModel?.SetActive(false);
        HideWarning();
    }

    public override void OnResume(BaseContext context)
    {
        PlayHomeMusic();
        RefreshCoins();
        monsterModel?.SetActive(true);
        DeployMonster();
        AdsReward();
        ApplyHideRules();
    }

    /// <summary>The hub's first showing in a scene visit: back from a battle it reopens the screen the player chose there.</summary>
    public void EnterHub()
    {
        if (SMSceneManager.Instance.LastScene == FightSceneManager.SceneName)
        {
            switch (PlayerPrefs.GetString(ReturnTypes.Key))
            {
                case ReturnTypes.FabricReturn: ContextManager.Instance.Push(new DeployViewContext()); break;
                case ReturnTypes.LabReturn: ContextManager.Instance.Push(new MonsterLabContext()); break;
                case ReturnTypes.Normal: ContextManager.Instance.Push(new MapViewContext()); break;
            }
            if (!PlayerPrefs.HasKey(GuideBackDoneKey))
                TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, null, new GuideEvent(GuideBackId));
        }
        else TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, null, new GuideEvent(GuideFirstId));
        if (GuideManager.GuideStarts) GuideManager.GuideStarts = false;
    }

    private void ApplyHideRules()
    {
        if (PlayerPrefs.HasKey(DailyGiftEndKey) && PlayerPrefs.GetInt(DailyGiftEndKey) == 1) dailySignButton?.gameObject.SetActive(false);
        if (PlayerPrefs.HasKey(FirstPurchaseOverKey)) firstBuyBtn?.gameObject.SetActive(false);
    }

    private void OnDaliyGiftEnd(object? sender, EventArgs? args) => dailySignButton?.gameObject.SetActive(false);

    private static void PlayHomeMusic()
    {
        AudioManager.Instance?.StopMusic();
        AudioManager.Instance?.PlayMusic("Music_HomeScene");
    }

    private void RefreshCoins()
    {
        goldPanel?.GetComponent<CoinDisplay>()?.Refresh();
        var p = HomeUi.Profile;
        if (_stageInfo != null)
            _stageInfo.text = string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText("9004"), StageNumber(p?.GameLevel));
        if (_bestInfo != null)
            _bestInfo.text = string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText("9005"), string.IsNullOrEmpty(p?.EndlessScore) ? "0" : p!.EndlessScore);
    }

    /// <summary>Players count stages from 1 within the main mission ("1001" is stage 1).</summary>
    public static int StageNumber(string? stageId) =>
        int.TryParse(stageId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id > 1000 ? id - 1000 : 1;

    /// <summary>A list holding only an empty string is how an empty list comes back from the save.</summary>
    public static void NormaliseProfile(Profile p)
    {
        if (p.BattleMonster.Count == 1 && p.BattleMonster[0] == "") p.BattleMonster = new List<string>();
        if (p.AlreadyOwnedMonster.Count == 1 && p.AlreadyOwnedMonster[0] == "") p.AlreadyOwnedMonster = new List<string>();
    }

    /// <summary>Shows the battle team as models on the stand positions.</summary>
    public void DeployMonster()
    {
        var p = HomeUi.Profile;
        if (p != null) NormaliseProfile(p);
        if (monsterModel == null) return;
        ClearModels(monsterModel);
        monsterModel.SetActive(true);
        if (p == null) return;
        var team = p.BattleMonster;
        for (int i = 0; i < team.Count; i++)
        {
            var entry = team[i];
            if (entry.Length < 3 || !int.TryParse(entry.AsSpan(0, 3), NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            {
                Debugx.LogWarning("Invalid team entry: " + entry);
                continue;
            }
            var pos = StandPosition(i);
            if (pos == null)
            {
                // more team entries than stand positions: nowhere to stand
                Debugx.LogWarning("No stand position for team entry " + i);
                continue;
            }
            var model = CreateModel(id, monsterModel.transform, 1.2f);
            if (model == null) continue;
            model.transform.position = pos.position;
            var order = HomeUi.PlaceOrder(i, 11, 12, 10);
            if (order.HasValue) HomeUi.SetModelOrder(model, order.Value);
        }
    }

    private Transform? StandPosition(int i)
    {
        if (monsterModelPositions == null || i < 0 || i >= monsterModelPositions.transform.childCount) return null;
        return monsterModelPositions.transform.GetChild(i);
    }

    /// <summary>A live copy of monster <paramref name="id"/>'s model, mirrored and scaled by its data; null when it has none.</summary>
    public static GameObject? CreateModel(int id, Transform parent, float factor)
    {
        var template = HomeUi.ModelTemplate(id);
        if (template == null)
        {
            Debugx.LogError("Monster model missing: " + id.ToString(CultureInfo.InvariantCulture));
            return null;
        }
        var model = EngineObject.Instantiate(template, parent, false);
        float s = (HomeUi.MonsterRow(id)?.Scale ?? 1f) * factor;
        model.transform.localScale = new Vector3(-s, s, 1f);
        return model;
    }

    /// <summary>Destroys everything under <paramref name="root"/> at once; the root stays.</summary>
    public static void ClearModels(GameObject root)
    {
        for (int i = root.transform.childCount - 1; i >= 0; i--) EngineObject.DestroyImmediate(root.transform.GetChild(i).gameObject);
    }

    /// <summary>The free-gold button shows once its cooldown since the last gift has run out.</summary>
    public void AdsReward()
    {
        if (!PlayerPrefs.HasKey(StampKey) || adsGoldBtn == null) return;
        adsGoldBtn.gameObject.SetActive(FreeGoldReady(TimeManager.CurrentTimeStamp, PlayerPrefs.GetInt(StampKey), FreeGoldCooldown()));
    }

    public static bool FreeGoldReady(int now, int stamp, int cooldown) => (long)now - stamp >= cooldown;

    public static int FreeGoldCooldown()
    {
        var gd = GameData.Instance;
        if (gd == null || !gd.globalDataDictionary.TryGetValue(FreeGoldCooldownKey, out var g) || g.value.Length == 0) return 0;
        return (int)g.value[0];
    }

    private void OnButtonClick()
    {
        HomeUi.OnClick(setupButton, () => Open(new SettingContext()));
        HomeUi.OnClick(dailySignButton, () => Open(new SignContext()));
        HomeUi.OnClick(shopBtn, () => Open(new BuyCoinContext()));
        HomeUi.OnClick(adsGoldBtn, () => Open(new AdsRewardViewContext()));
        HomeUi.OnClick(libraryBtn, () => Open(new MonsterLabContext()));
        HomeUi.OnClick(monsterBtn, () => Open(new MonsterCompactContext()));
        HomeUi.OnClick(ordinaryButton, EnterOrdinary);
        HomeUi.OnClick(endlessButton, EnterEndless);
        HomeUi.OnClick(firstBuyBtn, () => Open(new FirstPurchaseContext()));
        HomeUi.OnClick(embattleBtn, () => Open(new DeployViewContext()));
        HomeUi.OnClick(rankButton, ShowRankEvent);
    }

    private static void Open(BaseContext context)
    {
        HomeUi.Click();
        ContextManager.Instance.Push(context);
    }

    private void ShowRankEvent()
    {
        HomeUi.Click();
        PluginManager.Instance?.ShowLeaderBoard();
    }

    private static bool TeamEmpty
    {
        get
        {
            var p = HomeUi.Profile;
            if (p == null) return true;
            NormaliseProfile(p);
            return p.BattleMonster.Count == 0;
        }
    }

    public void EnterOrdinary()
    {
        if (TeamEmpty) { ShowWarning(); return; }
        HomeUi.Click();
        ContextManager.Instance.Push(new MapViewContext());
    }

    public void EnterEndless()
    {
        if (TeamEmpty) { ShowWarning(); return; }
        // one tap, one scene change
        if (SMSceneManager.Instance.IsTransitioning) return;
        HomeUi.Click();
        var game = VexloreGameData.Instance;
        if (game != null)
        {
            game.currentStageId = EndlessFirstStage;
            game.currentGameMode = GameMode.Endless;
        }
        SMSceneManager.Instance.LoadScreen(FightSceneManager.SceneName);
    }

    public bool WarningShown => warning != null && warning.activeSelf;

    public void ShowWarning()
    {
        if (warning == null) return;
        warning.SetActive(true);
        StopRoutine(nameof(WaitForPress));
        StartRoutine(WaitForPress(), nameof(WaitForPress));
    }

    private void HideWarning()
    {
        StopRoutine(nameof(WaitForPress));
        warning?.SetActive(false);
    }

    private IEnumerator WaitForPress()
    {
        while (true)
        {
            yield return null;
            if (Input.GetMouseButtonDown(0))
            {
                warning?.SetActive(false);
                yield break;
            }
        }
    }

    protected override void Update()
    {
        // a screen above the hub answers the back key itself (it closes); only the hub and its quit dialog toggle here
        // an advertisement, the store or the leaderboard over everything takes the key for itself
        if (Input.GetKeyDown(KeyCode.Escape) && !PlatformOverlay.AnyOpen && ContextManager.Instance.PeekOrNull() is HomeSceneMainMenuContext or QuitGameContext) QuitGame();
    }

    /// <summary>The back key: opens the quit dialog, or closes it when it is open.</summary>
    public void QuitGame()
    {
        HomeUi.Click();
        if (QuitGameView.Instance != null)
        {
            ContextManager.Instance.Pop();
            return;
        }
        ContextManager.Instance.Push(new QuitGameContext());
        PluginManager.Instance?.RequestInterstitial(GameEnd);
    }
}

/// <summary>The hub's layout on the 1920 x 1080 reference.</summary>
public static class HomeSceneMainMenuTemplate
{
    [ViewTemplate(HomeSceneMainMenuContext.ViewPath)]
    public static GameObject Build()
    {
        var root = HomeUi.Root("HomeSceneMainMenuView");
        var view = root.gameObject.AddComponent<HomeSceneMainMenuView>();

        HomeUi.Meadow(root);

        // coin bar
        var gold = HomeUi.Skin("gold", root, new Vector2(220, -64), new Vector2(360, 88), "PanelDark", new Color(1, 1, 1, 0.92f));
        Anchor(gold.rectTransform, new Vector2(0, 1));
        HomeUi.Skin("Coin", gold.transform, new Vector2(-140, 0), new Vector2(86, 86), "Coin");
        var coins = HomeUi.Label("Text", gold.transform, new Vector2(0, 2), new Vector2(190, 70), "0", 46, HomeUi.Gold, 3f);
        var plus = HomeUi.Round("Add", gold.transform, new Vector2(146, 0), 72, "Icon_Plus", "ButtonRound_Blue");
        var display = gold.gameObject.AddComponent<CoinDisplay>();
        display.coinText = coins;
        display.coinBtn = plus;

        // the row of small round buttons along the top
        var upper = UIBuilder.CreateRect("UpperButtons", root, Vector2.zero, Vector2.zero, new Vector2(1, 1));
        HomeUi.Labelled("setup_button", upper, new Vector2(1, 1), new Vector2(-95, -85), 120, "Icon_Settings", "Home.Settings", "ButtonRound_Blue", 164);
        HomeUi.Labelled("monster", upper, new Vector2(1, 1), new Vector2(-265, -85), 120, "Icon_Collection", "Home.MonsterPack", "ButtonRound", 164);
        HomeUi.Labelled("firstBuy", upper, new Vector2(1, 1), new Vector2(-435, -85), 120, "Icon_Gift", "Home.FirstBuy", "ButtonRound", 164);
        HomeUi.Labelled("freeGold", upper, new Vector2(1, 1), new Vector2(-605, -85), 120, "Icon_Ads", "Home.FreeGold", "ButtonRound", 164);
        HomeUi.Labelled("signin", upper, new Vector2(1, 1), new Vector2(-775, -85), 120, "Icon_SignIn", "Home.SignIn", "ButtonRound", 164);
        var row = upper.gameObject.AddComponent<RowPacker>();
        row.first = new Vector2(-95, -85);
        row.step = -170f;

        // the right-hand column
        HomeUi.Labelled("rank_Button", root, new Vector2(1, 0.5f), new Vector2(-110, 200), 140, "Icon_Leaderboard", "Home.Rank", "ButtonRound_Blue", 210);
        HomeUi.Labelled("shop", root, new Vector2(1, 0.5f), new Vector2(-110, 20), 140, "Icon_Shop", "Home.Shop", "ButtonRound", 210);

        // the left-hand column: the lab and the team
        HomeUi.Labelled("library", root, new Vector2(0, 0.5f), new Vector2(128, 110), 170, "Icon_Lab", "Home.Lab", "ButtonRound", 246);
        HomeUi.Labelled("embattle", root, new Vector2(0, 0.5f), new Vector2(128, -140), 170, "Icon_Team", "Home.Team", "ButtonRound_Blue", 246);

        // the two ways into a battle
        BigButton(root, "EndlessBtn", new Vector2(-270, 345), new Vector2(440, 160), "Button_Purple", "Icon_Endless", "9003");
        BigButton(root, "OrdinaryBtn", new Vector2(-270, 140), new Vector2(480, 190), "Button_Green", "Icon_Battle", "9002");

        // the empty-team warning, over the battle buttons
        var warn = HomeUi.Skin("Warning", root, new Vector2(-800, 170), new Vector2(580, 150), "Bubble");
        Anchor(warn.rectTransform, new Vector2(1, 0));
        HomeUi.Skin("Icon", warn.transform, new Vector2(-225, 8), new Vector2(80, 80), "Icon_Team");
        HomeUi.Localized("Text", warn.transform, new Vector2(40, 8), new Vector2(430, 110), "Home.EmptyTeam", 34, HomeUi.DarkText, 0f).horizontalOverflow = HorizontalWrapMode.Wrap;
        warn.gameObject.SetActive(false);
        view.warning = warn.gameObject;
        return root.gameObject;
    }

    internal static void Anchor(RectTransform rt, Vector2 anchor)
    {
        var pos = rt.anchoredPosition;
        rt.anchorMin = rt.anchorMax = anchor;
        rt.anchoredPosition = pos;
    }

    private static Button BigButton(Transform root, string name, Vector2 pos, Vector2 size, string skin, string icon, string key)
    {
        var b = HomeUi.Btn(name, root, pos, size, skin, "", 60);
        Anchor((RectTransform)b.transform, new Vector2(1, 0));
        var label = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        label.rectTransform.offsetMin = new Vector2(size.y * 0.85f, size.y * 0.36f);
        label.rectTransform.offsetMax = new Vector2(-20, -8);
        label.fontSize = label.resizeTextMaxSize = 62;
        HomeUi.SetKey(label.gameObject, key);
        HomeUi.Skin("Icon", b.transform, new Vector2(-size.x / 2 + size.y * 0.45f, 4), new Vector2(size.y * 0.72f, size.y * 0.72f), icon);
        var info = HomeUi.Label("Info", b.transform, Vector2.zero, Vector2.zero, "", 34, HomeUi.Cream, 3f);
        info.rectTransform.anchorMin = Vector2.zero;
        info.rectTransform.anchorMax = new Vector2(1, 0);
        info.rectTransform.pivot = new Vector2(0.5f, 0);
        info.rectTransform.offsetMin = new Vector2(size.y * 0.85f, 14);
        info.rectTransform.offsetMax = new Vector2(-20, size.y * 0.36f + 14);
        return b;
    }
}
