/*
 * Builds the fight scene's win, fail and pause views as object trees in code. Register hands the
 * three builder methods to the resource system under the paths the view contexts name, so it has
 * to run before one of those paths is asked for. Each builder makes a root, adds the view
 * component, gives it its motion through DropIn and then hangs one large panel above the screen in
 * the view's moveTarget. The small helpers fill that panel with images, words and buttons. They
 * share the sprite folder and the colours below and keep no state between builds.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The fight scene's result and pause views, built in code with the element names their views look up.</summary>
public static class ViewsFightScene
{
    /// <summary>
    /// Joined directly with the sprite name, so the closing slash is needed: "Panel" becomes
    /// "Texture/UI/Panel".
    /// </summary>
    private const string UI = "Texture/UI/";

    private static readonly Color Cream = new(1f, 0.97f, 0.88f);
    private static readonly Color Outline = new(0.2f, 0.12f, 0.08f);
    /// <summary>
    /// The two fallback colours show only when the panel sprites can't be loaded; with a sprite
    /// present, Skin ignores them.
    /// </summary>
    private static readonly Color PanelFallback = new(0.96f, 0.86f, 0.62f);
    private static readonly Color InnerFallback = new(0.99f, 0.94f, 0.8f);
    private static readonly Color Green = new(0.35f, 0.75f, 0.3f);
    private static readonly Color Orange = new(0.96f, 0.6f, 0.2f);
    private static readonly Color Blue = new(0.3f, 0.55f, 0.9f);
    private static readonly Color Red = new(0.85f, 0.3f, 0.28f);
    /// <summary>
    /// Serves as ribbon tint, as fallback for stars and coins and as the colour of the coin
    /// numbers, so changing it alters all of these.
    /// </summary>
    private static readonly Color Gold = new(1f, 0.84f, 0.2f);
    private static readonly Color DarkText = new(0.36f, 0.22f, 0.12f);

    /// <summary>
    /// The builders are passed as methods, not called: no view is built here.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterPrefab(WinViewContext.ViewPath, BuildWinView);
        Resources.RegisterPrefab(FailViewContext.ViewPath, BuildFailView);
        Resources.RegisterPrefab(PauseContext.ViewPath, BuildPauseView);
    }

    // ---- building blocks ----

    /// <summary>A text of the view tables, or the English words until the key is translated.</summary>
    internal static string Words(string key, string english)
    {
        // A key without a text is recognised by the NoDefine marker at the start of the result.
        // The comparison is ordinal, so the system's culture can't change the outcome. The words
        // are looked up while a view is being built and then stored as plain text.
        var t = LTLocalization.GetText(key);
        return t.StartsWith(LTLocalization.NoDefine, StringComparison.Ordinal) ? english : t;
    }

    private static RectTransform Root(string name) => UiKit.ViewRoot(name);

    /// <summary>
    /// The tint counts only when the sprite was found, and white stands in for a missing tint.
    /// Without the sprite the fallback colours the bare image and the tint is dropped, so a caller
    /// that wants one colour in both cases passes it twice, as the title ribbon does.
    /// </summary>
    private static Image Skin(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color fallback, Color? tint = null)
    {
        var s = Resources.Load<Sprite>(UI + sprite);
        return UiKit.Skin(name, parent, pos, size, s, s != null ? tint ?? Color.white : fallback);
    }

    /// <summary>
    /// Dark words on the light inner panels pass an outline of 0, while white and gold words keep 3
    /// or 4 to stand out from what is behind them.
    /// </summary>
    private static Text Label(string name, Transform parent, Vector2 pos, Vector2 size, string text, int fontSize, Color color, float outline = 3f, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = UIBuilder.CreateText(name, parent, pos, size, text, fontSize, align);
        t.color = color;
        t.outlineColor = Outline;
        t.outlineWidth = outline;
        return t;
    }

    private static Button Btn(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color fallback, string text, int fontSize = 40)
    {
        var img = Skin(name, parent, pos, size, sprite, fallback);
        // The button gets its clicks through this image, so the image has to accept pointer hits.
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // The pressed look is found by name alone: "Button_Green" looks for
        // "Button_Green_Pressed". Without such a sprite the button keeps its default transition.
        var pressed = Resources.Load<Sprite>(UI + sprite + "_Pressed");
        if (pressed != null)
        {
            b.transition = Selectable.Transition.SpriteSwap;
            b.spriteState = new SpriteState { pressedSprite = pressed };
        }
        var t = Label("Text", img.transform, new Vector2(0, 4), size - new Vector2(40, 16), text, fontSize, Color.white);
        // The label now stretches with the button, so its size must be given again as a difference
        // from the parent; the absolute size it was created with would be added to the button's
        // own. On a 300 x 150 button, -40 and -16 leave 260 x 134.
        t.rectTransform.anchorMin = Vector2.zero;
        t.rectTransform.anchorMax = Vector2.one;
        t.rectTransform.sizeDelta = new Vector2(-40, -16);
        // one line on a button: a long word or two shrink a little rather than wrap against its edges
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.resizeTextForBestFit = true;
        t.resizeTextMaxSize = fontSize;
        // Two thirds of the wanted size, but not under 20. The multiplication comes first because
        // 2 / 3 alone would be 0 in whole numbers: 44 gives 88 / 3 = 29, and 38 gives 25.
        t.resizeTextMinSize = Math.Max(20, fontSize * 2 / 3);
        return b;
    }

    /// <summary>
    /// Carries an icon instead of words, so it has no "Text" child and can't be given to
    /// LeaveRoomForIcon. The icon takes 62 % of the width: about 68 on a button of 110.
    /// </summary>
    private static Button RoundBtn(string name, Transform parent, Vector2 pos, float size, string icon, string round = "ButtonRound")
    {
        var img = Skin(name, parent, pos, new Vector2(size, size), round, Orange);
        img.raycastTarget = true;
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        Skin("Icon", img.transform, Vector2.zero, new Vector2(size * 0.62f, size * 0.62f), icon, Color.white);
        return b;
    }

    private static void Title(Transform panel, float y, string text, Color ribbonTint)
    {
        // Created before the ribbon so that it is drawn behind it. Its fallback is fully
        // transparent: without the sprite nothing shows, where a solid colour would give a large
        // rectangle.
        Skin("Glow", panel, new Vector2(0, y + 10), new Vector2(520, 300), "Glow", new Color(1, 1, 1, 0), new Color(1f, 0.95f, 0.6f, 0.8f));
        var ribbon = Skin("Title", panel, new Vector2(0, y), new Vector2(640, 140), "TitleRibbon", ribbonTint, ribbonTint);
        Label("Text", ribbon.transform, new Vector2(0, 8), new Vector2(560, 110), text, 68, Color.white, 4f);
    }

    // ---- win ----

    public static GameObject BuildWinView()
    {
        var root = Root("WinView");
        var view = root.gameObject.AddComponent<WinView>();
        DropIn(view, new Color(0f, 0f, 0f, 0.62f), 0.35f);

        // Three nested objects are called "BG" in this view: this stretched one, the panel and the
        // inner panel. A lookup by path depends on that depth, and the fail view has only two.
        var outer = UIBuilder.CreateStretched("BG", root);
        // Starts out of sight: at 1200 a panel 720 high has its lower edge at 840, while the top
        // of a 1080-high layout is at 540.
        var panel = Skin("BG", outer, new Vector2(0, 1200), new Vector2(1120, 720), "Panel", PanelFallback);
        // Only the panel is listed as moving. Everything inside is its child and travels with it.
        view.moveTarget.Add(panel.gameObject);
        Title(panel.transform, 360, Words("130", "Victory!"), Gold);
        // Runs over -1, 0 and 1 and names the stars Star0, Star1 and Star2 from left to right. The
        // middle one is larger (110 against 90) and sits 20 higher.
        for (int i = -1; i <= 1; i++)
            Skin("Star" + (i + 1), panel.transform, new Vector2(i * 120, i == 0 ? 260 : 240), new Vector2(i == 0 ? 110 : 90, i == 0 ? 110 : 90), "Star4", Gold);
        // an endless run earns no stars: its sign stands in their place
        Skin("EndlessIcon", panel.transform, new Vector2(0, 245), new Vector2(120, 120), "Icon_Endless", Gold).gameObject.SetActive(false);

        // Moved 60 down, it reaches from -280 to 160 within the dialog, which leaves the stars,
        // whose lowest edge is at 195, clear above it.
        var inner = Skin("BG", panel.transform, new Vector2(0, -60), new Vector2(1000, 440), "PanelInner", InnerFallback);

        // Covers the same area as EndlessPanel below. Both leave this builder active, so the
        // choice between them is made outside it.
        var main = UIBuilder.CreateStretched("MainMissionPanel", inner.transform);
        Label("rewardLabel", main, new Vector2(0, 150), new Vector2(700, 60), Words("141", "Reward"), 40, DarkText, 0f);
        Skin("coin", main, new Vector2(-130, 60), new Vector2(110, 110), "Coin", Gold);
        Label("gold", main, new Vector2(90, 60), new Vector2(300, 110), "+0", 76, Gold, 4f, TextAnchor.MiddleLeft);
        // the double-reward button says a whole sentence: it takes the larger share of the row, so the sentence
        // reads in two lines at the size of the other buttons' words in every language
        Btn("Button_quit", main, new Vector2(-300, -120), new Vector2(300, 150), "Button_Green", Green, Words("133", "Collect"), 44);
        // Centred at 195 and 590 wide, it runs from -100 to 490. The collect button ends at -150
        // and the inner panel at 500, so there is little room to widen either.
        var dbl = Btn("Button_double", main, new Vector2(195, -120), new Vector2(590, 150), "Button_Orange", Orange, LTLocalization.GetText(DoubleKey), 38);
        var dblText = dbl.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // Moves only the left and bottom edges of the words. The icon ends 98 from the button's
        // left side (295 - 235 + 38), so starting at 104 keeps the sentence clear of it.
        dblText.rectTransform.offsetMin = new Vector2(104, 8);
        // a sentence: it wraps
        dblText.horizontalOverflow = HorizontalWrapMode.Wrap;
        Skin("Icon", dbl.transform, new Vector2(-235, 4), new Vector2(76, 76), "Icon_Ads", Color.white);

        var endless = UIBuilder.CreateStretched("EndlessPanel", inner.transform);
        // the run's result: its kills, its coins and the best run
        Label("killLabel", endless, new Vector2(-170, 150), new Vector2(320, 70), Words("140", "Kills"), 44, DarkText, 0f, TextAnchor.MiddleRight);
        Label("HighKillNum", endless, new Vector2(160, 150), new Vector2(300, 100), "0", 72, Color.white, 4f, TextAnchor.MiddleLeft);
        // The names "coin" and "gold" occur in both reward panels, so a search has to start from
        // the right panel.
        Skin("coin", endless, new Vector2(-70, 50), new Vector2(100, 100), "Coin", Gold);
        Label("gold", endless, new Vector2(160, 50), new Vector2(300, 100), "+0", 68, Gold, 4f, TextAnchor.MiddleLeft);
        // Empty until a text is set, so the line takes up its place without showing anything.
        Label("Best", endless, new Vector2(0, -40), new Vector2(760, 56), "", 38, DarkText, 0f);
        Btn("Button_quit_endless", endless, new Vector2(0, -140), new Vector2(420, 120), "Button_Green", Green, Words("133", "Collect"), 44);

        // on the dialog's top-right corner (the reward panel sits 60 lower than the dialog's middle)
        RoundBtn("Close", inner.transform, new Vector2(530, 390), 110, "Icon_Close", "ButtonRound");
        return root.gameObject;
    }

    // the result and pause views drop in from above over a dimming mask
    private static void DropIn(BaseView view, Color maskColor, float moveTime)
    {
        // Only settings are stored here; the panel to move is added to moveTarget by each builder
        // afterwards.
        view.useMask = true;
        view.maskColor = maskColor;
        view.direction = MoveDirection.vertical;
        // The resting height. The panels are created at 1200, so each has 1200 units to cover
        // within moveTime.
        view.targetPosition = 0f;
        view.moveTime = moveTime;
    }

    /// <summary>
    /// Takes the key from WinView, so the view and this builder can't drift apart.
    /// </summary>
    private const string DoubleKey = WinView.DoubleRewardTextKey;

    // ---- fail ----

    public static GameObject BuildFailView()
    {
        var root = Root("FailView");
        var view = root.gameObject.AddComponent<FailView>();
        DropIn(view, new Color(0.05f, 0f, 0f, 0.66f), 0.35f);

        var panel = Skin("BG", root, new Vector2(0, 1200), new Vector2(980, 700), "Panel", PanelFallback);
        view.moveTarget.Add(panel.gameObject);
        Title(panel.transform, 340, Words("131", "Defeat"), new Color(0.75f, 0.4f, 0.4f));

        // Reaches from -130 to 230, which leaves the lower part of the panel to the two buttons.
        // They hang on the panel itself, not on this inner one.
        var inner = Skin("BG", panel.transform, new Vector2(0, 50), new Vector2(840, 360), "PanelInner", InnerFallback);
        Label("Tip", inner.transform, new Vector2(0, 115), new Vector2(780, 110), Words("142", "Power up your team in the lab, then try again!"), 32, DarkText, 0f);
        // Object names and shown words differ in these views: FabricButton stands over "Team",
        // button_confirm says "Map" and Button_suggestion says "Leave battle". Go by the label
        // when looking for a button, and by the object name when looking it up.
        RoundBtn("FabricButton", inner.transform, new Vector2(-170, -10), 160, "Icon_Team", "ButtonRound_Blue");
        Label("FabricLabel", inner.transform, new Vector2(-170, -125), new Vector2(260, 56), Words("136", "Team"), 36, DarkText, 0f);
        RoundBtn("LabButton", inner.transform, new Vector2(170, -10), 160, "Icon_Lab", "ButtonRound");
        Label("LabLabel", inner.transform, new Vector2(170, -125), new Vector2(260, 56), Words("137", "Lab"), 36, DarkText, 0f);

        Btn("button_refight", panel.transform, new Vector2(-200, -240), new Vector2(360, 130), "Button_Orange", Orange, Words("134", "Fight again"), 42);
        Btn("button_confirm", panel.transform, new Vector2(200, -240), new Vector2(360, 130), "Button_Blue", Blue, Words("135", "Map"), 42);
        return root.gameObject;
    }

    // ---- pause ----

    public static GameObject BuildPauseView()
    {
        var root = Root("Pause");
        var view = root.gameObject.AddComponent<PauseView>();
        DropIn(view, new Color(0f, 0f, 0f, 0.55f), 0.3f);

        var box = Skin("box_2", root, new Vector2(0, 1200), new Vector2(760, 800), "Panel", PanelFallback);
        view.moveTarget.Add(box.gameObject);
        Title(box.transform, 380, Words("132", "Paused"), Blue);
        RoundBtn("Button_close", box.transform, new Vector2(350, 370), 110, "Icon_Close");

        // The two switches and the two buttons below are each 120 high; steps of 140 leave 20
        // between the rows of a pair, and the step of 160 sets the pairs apart.
        Switch(box.transform, "Button_music", "music", new Vector2(0, 170), "Icon_Music");
        Switch(box.transform, "Button_sound", "sound", new Vector2(0, 30), "Icon_Sound");
        var cont = Btn("Button_continue", box.transform, new Vector2(0, -130), new Vector2(540, 120), "Button_Green", Green, Words("138", "Continue"), 42);
        Skin("Icon", cont.transform, new Vector2(-205, 4), new Vector2(72, 72), "Icon_Play", Color.white);
        var exit = Btn("Button_suggestion", box.transform, new Vector2(0, -270), new Vector2(540, 120), "Button_Red", Red, Words("139", "Leave battle"), 42);
        Skin("Icon", exit.transform, new Vector2(-205, 4), new Vector2(72, 72), "Icon_Home", Color.white);
        // the words start right of the icon, so a long "Abbandona la battaglia" never runs under it
        LeaveRoomForIcon(cont);
        LeaveRoomForIcon(exit);
        return root.gameObject;
    }

    /// <summary>
    /// Works only on buttons made by Btn, whose label is called "Text"; without that child the
    /// lookup gives null and the next access fails.
    /// </summary>
    private static void LeaveRoomForIcon(Button b)
    {
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        // The icon is 72 wide and centred 205 left of the middle, so on a button 540 wide it ends
        // 101 from the left side. Starting at 110 leaves a gap of 9.
        text.rectTransform.offsetMin = new Vector2(110, 8);
        // Lower than the 28 that Btn works out for a size of 42, because the words have lost width
        // to the icon.
        text.resizeTextMinSize = 24;
    }

    /// <summary>
    /// The prefix names the two state images, so "music" gives musicOn and musicOff. The label
    /// starts empty and has to be filled by other code.
    /// </summary>
    private static void Switch(Transform box, string name, string prefix, Vector2 pos, string icon)
    {
        var b = Btn(name, box, pos, new Vector2(540, 120), "Button_Blue", Blue, "", 40);
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.rectTransform.offsetMin = new Vector2(110, 8);
        Skin(prefix + "On", b.transform, new Vector2(-205, 4), new Vector2(76, 76), icon, Color.white);
        // Lies exactly over the "On" image with the same icon in grey. Just one of the two should
        // be active at a time; the switch starts with this one hidden.
        var off = Skin(prefix + "Off", b.transform, new Vector2(-205, 4), new Vector2(76, 76), icon, Color.white, new Color(0.45f, 0.45f, 0.5f, 0.9f));
        // a red bar across the muted icon
        var bar = Skin("Cross", off.transform, Vector2.zero, new Vector2(84, 12), "White", Red, Red);
        bar.transform.localRotation = 45f;
        off.gameObject.SetActive(false);
    }
}
