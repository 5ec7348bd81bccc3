/*
 * Builds and runs a simple home screen with a coin counter and two buttons that lead into a
 * battle. Build creates the interface and hands three labels to the component, whose Start fills
 * them once from the current profile, starts the music and posts RESOURCES_LOAD_OVER. The buttons
 * call the static EnterBattle, which records the mode and stage in shared game data before it
 * loads the fight scene.
 */
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The home scene until the hub and its screens exist: the coin count, the furthest stage and the endless best,
/// and two ways into a battle. Reports itself built so the transition uncovers.
/// </summary>
public sealed class HomeScenePlaceholder : MonoBehaviour
{
    /// <summary>
    /// BattleKey and EndlessKey caption the buttons; StageKey and BestKey name format strings that
    /// Refresh fills with one value each.
    /// </summary>
    public const int BattleKey = 9002, EndlessKey = 9003, StageKey = 9004, BestKey = 9005;
    public const string EndlessFirstStage = "2000";

    /// <summary>
    /// Assigned by Build after the component is added; Refresh skips a label that is still null.
    /// </summary>
    private Text? _coins, _stage, _best;

    protected override void Start()
    {
        Refresh();
        AudioManager.Instance?.PlayMusic("Music_HomeScene");
        TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);
    }

    private static Profile? CurrentProfile => GameData.Instance?.CurrentProfile;

    private void Refresh()
    {
        // Without a profile the screen still fills in: 0 coins, stage 1 and a best of "0".
        var p = CurrentProfile;
        if (_coins != null) _coins.text = (p?.Coins ?? 0).ToString(CultureInfo.InvariantCulture);
        // "1012" shows as 12, while a null, non-numeric or "1000" id shows as 1.
        if (_stage != null) _stage.text = string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText(StageKey), StageNumber(p?.GameLevel));
        if (_best != null) _best.text = string.Format(CultureInfo.InvariantCulture, LTLocalization.GetText(BestKey), string.IsNullOrEmpty(p?.EndlessScore) ? "0" : p!.EndlessScore);
    }

    /// <summary>Stage ids count from "1001"; players count from 1.</summary>
    public static int StageNumber(string? stageId) =>
        int.TryParse(stageId, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id) && id > 1000 ? id - 1000 : 1;

    /// <summary>Sets up the battle the way the map and the hub do, then goes to the fight scene.</summary>
    public static void EnterBattle(GameMode mode)
    {
        // Checked before anything is written, so a second tap during a transition can't change the
        // mode or stage of the battle being loaded.
        if (SMSceneManager.Instance.IsTransitioning) return;
        var game = VexloreGameData.Instance;
        // Endless starts from its fixed stage whatever the profile holds; the main mission takes
        // the profile's level, and a null, empty or "-1" level becomes "1001".
        string stage = mode == GameMode.Endless ? EndlessFirstStage : (CurrentProfile?.GameLevel is { Length: > 0 } lvl && lvl != "-1" ? lvl : "1001");
        if (game != null)
        {
            game.currentGameMode = mode;
            game.currentStageId = stage;
        }
        // Endless leaves the stored stage id as it was, and so does a level that isn't a number.
        if (mode == GameMode.MainMission && int.TryParse(stage, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            PlayerPrefs.SetInt(ReturnTypes.CurrentFightStageID, id);
        AudioManager.Instance?.PlayTone("UI_Click");
        SMSceneManager.Instance.LoadScreen("FightScene");
    }

    [GameScene("HomeScene")]
    private static void Build()
    {
        var root = MenuScreen.Create("HomeCanvas", 2);
        MenuScreen.Title(root, new Vector2(0, 330), new Vector2(900, 190), 120);

        var gold = UIBuilder.CreateImage("gold", root, new Vector2(185, -62), new Vector2(300, 84), Color.white, Resources.Load<Sprite>("Texture/UI/PanelDark"));
        gold.type = Image.Type.Sliced;
        // Pinned to the top left corner, so the position (185, -62) counts right and down from
        // there at any screen size.
        gold.rectTransform.anchorMin = gold.rectTransform.anchorMax = new Vector2(0, 1);
        gold.raycastTarget = false;
        var coinIcon = UIBuilder.CreateImage("Coin", gold.transform, new Vector2(-105, 0), new Vector2(64, 64), Color.white, Resources.Load<Sprite>("Texture/UI/Coin"));
        coinIcon.raycastTarget = false;
        var coins = UIBuilder.CreateText("Text", gold.transform, new Vector2(30, 0), new Vector2(200, 70), "0", 44, TextAnchor.MiddleLeft);
        coins.outlineWidth = 2;

        var view = new GameObject("HomeScenePlaceholder").AddComponent<HomeScenePlaceholder>();
        view._coins = coins;
        // Button returns the small info line, not the caption, so Refresh can write the stage and
        // the best score there.
        view._stage = Button(root, "OrdinaryBtn", new Vector2(-260, 60), "Button_Green", "Icon_Battle", BattleKey, () => EnterBattle(GameMode.MainMission));
        view._best = Button(root, "EndlessBtn", new Vector2(260, 60), "Button_Purple", "Icon_Endless", EndlessKey, () => EnterBattle(GameMode.Endless));
    }

    /// <summary>A big button with an icon, a localized label and a small line under it; returns that line.</summary>
    private static Text Button(Transform root, string name, Vector2 pos, string skin, string icon, int labelKey, Action onClick)
    {
        var b = UIBuilder.CreateButton(name, root, pos, new Vector2(440, 170), "", Color.white);
        var img = b.GetComponent<Image>()!;
        img.sprite = Resources.Load<Sprite>("Texture/UI/" + skin);
        img.type = Image.Type.Sliced;
        b.onClick.AddListener(onClick);
        var label = b.transform.Find("Text")!.GetComponent<Text>()!;
        // With both anchors on one point, sizeDelta is the label's actual size rather than an
        // addition to the parent's.
        label.rectTransform.anchorMin = label.rectTransform.anchorMax = new Vector2(0.5f, 0.5f);
        label.rectTransform.sizeDelta = new Vector2(280, 90);
        // Moved right to clear the icon: with centred pivots the icon ends at x = -85 and the
        // label begins at -80.
        label.rectTransform.anchoredPosition = new Vector2(60, 18);
        label.fontSize = 60;
        // "Бесконечный" and the like shrink to fit rather than lose their end
        label.resizeTextForBestFit = true;
        label.resizeTextMaxSize = 60;
        label.resizeTextMinSize = 30;
        label.outlineWidth = 4;
        label.outlineColor = new Color(0.1f, 0.12f, 0.2f, 1f);
        // The button was created with an empty caption; its words come from this key.
        label.gameObject.AddComponent<TaviText>().textKey = labelKey;
        var ic = UIBuilder.CreateImage("Icon", b.transform, new Vector2(-140, 0), new Vector2(110, 110), Color.white, Resources.Load<Sprite>("Texture/UI/" + icon));
        ic.raycastTarget = false;
        var line = UIBuilder.CreateText("Info", b.transform, new Vector2(50, -42), new Vector2(300, 50), "", 34);
        line.outlineWidth = 3;
        line.outlineColor = new Color(0.1f, 0.12f, 0.2f, 1f);
        return line;
    }
}
