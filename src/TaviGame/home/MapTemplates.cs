/*
 * Builds the object trees for the map screen and for the stage dialog, setting positions, sizes,
 * sprites and starting states. Progress and stage data come later: MapView and DungeonInfoView
 * look the parts up by name and path in their InitOnce and fill them in. Object names, nesting and
 * child order are therefore a contract between these builders and the views. Many of those lookups
 * tolerate a missing part, so a renamed object may simply stay unfilled.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Layouts of the map and the stage dialog on the 1920 x 1080 reference.</summary>
public static class MapTemplates
{
    /// <summary>Stage stops on the chapter pictures (pixels of the 960 x 540 picture, y down); every chapter shares them.</summary>
    public static Vector2 StagePoint(int i) =>
        new(150 + i * 73, 270 + (i % 2 == 0 ? 70 : -70) * (i % 4 < 2 ? 1 : 0.6f));

    /// <summary>
    /// Sets both the number of stage buttons and the number of stop positions per layout. MapView
    /// pairs them by index, so a chapter's stages from index 10 on get no button.
    /// </summary>
    public const int Stops = 10;
    /// <summary>
    /// A chapter's map number picks one of these layouts, so it has to lie in 0 to 4; MapView logs
    /// an error for a number outside that range.
    /// </summary>
    public const int Layouts = 5;
    /// <summary>
    /// Used for the picture and for MapList alike, so that stops computed from picture pixels land
    /// on the picture. Move or scale both together.
    /// </summary>
    public static readonly Vector2 PictureCentre = new(190, -40);
    public const float PictureScale = 1.5f;

    [ViewTemplate(MapViewContext.ViewPath)]
    public static GameObject BuildMapView()
    {
        var root = HomeUi.Root("MapView");
        root.gameObject.AddComponent<MapView>();

        var sea = UIBuilder.CreateStretched("Sea", root).gameObject.AddComponent<Image>();
        // the sea of the chapter pictures, so the picture has no visible edge
        sea.color = new Color(79 / 255f, 168 / 255f, 232 / 255f);
        // The sea fills the screen and takes the taps that no button above it catches.
        sea.raycastTarget = true;
        var pic = UIBuilder.CreateImage("BackGround", root, PictureCentre, new Vector2(960, 540) * PictureScale, Color.white);
        pic.raycastTarget = false;
        // A starting picture; MapView.ChangePage swaps it for the chapter's own background when it
        // finds one.
        pic.sprite = Resources.Load<Sprite>("Texture/Map/Chapter1");

        // one layout of stops per map picture
        var mapList = UIBuilder.CreateRect("MapList", root, PictureCentre, new Vector2(960, 540) * PictureScale);
        // The five layouts hold the same stops. MapView collects them by child order, not by name,
        // so they must be created in index order.
        for (int m = 0; m < Layouts; m++)
        {
            var layout = UIBuilder.CreateRect(m.ToString(System.Globalization.CultureInfo.InvariantCulture), mapList, Vector2.zero, Vector2.zero);
            for (int i = 0; i < Stops; i++)
            {
                // Turns picture pixels (origin top left, y down) into canvas units (origin at the
                // centre, y up). Stop 0 is pixel (150, 340), giving ((150 - 480) * 1.5, (270 -
                // 340) * 1.5) = (-495, -105); stop 9 is pixel (807, 200), giving (490.5, 105).
                var p = StagePoint(i);
                UIBuilder.CreateRect("Pos" + i, layout, new Vector2((p.x - 480) * PictureScale, (270 - p.y) * PictureScale), new Vector2(10, 10));
            }
        }

        var dungeons = UIBuilder.CreateRect("DungeonsList", root, Vector2.zero, Vector2.zero);
        for (int i = 0; i < Stops; i++)
        {
            // The slot itself stays at zero. MapView moves the ActiveButton inside it onto a stop
            // and switches the whole slot off when the chapter has no stage for it.
            var slot = UIBuilder.CreateRect("Dungeon" + i, dungeons, Vector2.zero, Vector2.zero);
            var b = HomeUi.Round("ActiveButton", slot, Vector2.zero, 112, "Icon_Lock", "ButtonRound_Blue");
            var icon = b.transform.Find("Icon")!.gameObject;
            // The round button's own icon becomes the lock picture, which LockBadge below shows
            // and hides.
            icon.name = "Lock";
            ((RectTransform)icon.transform).sizeDelta = new Vector2(64, 64);
            var text = HomeUi.Label("Text", b.transform, new Vector2(0, 4), new Vector2(96, 84), "", 56, Color.white, 4f);
            _ = text;
            var current = HomeUi.Skin("Current", b.transform, new Vector2(0, 96), new Vector2(90, 90), "Star4");
            current.gameObject.AddComponent<Pulse>();
            // Hidden until MapView.ShowStage marks this stage as the current one.
            current.gameObject.SetActive(false);
            // Stages start locked; ShowStage enables those the player may enter. No highlight is
            // given to the badge below, so the lock shows whenever the button is disabled.
            b.interactable = false;
            var badge = b.gameObject.AddComponent<LockBadge>();
            badge.button = b;
            badge.badge = icon;
        }

        var banner = HomeUi.Skin("Banner", root, new Vector2(190, -70), new Vector2(620, 120), "TitleRibbon");
        HomeSceneMainMenuTemplate.Anchor(banner.rectTransform, new Vector2(0.5f, 1));
        HomeUi.Label("Text", banner.transform, new Vector2(0, 8), new Vector2(460, 90), "", 54, Color.white, 4f);

        // the chapter list down the left side
        var side = HomeUi.Skin("CharacterListRect", root, new Vector2(200, 0), new Vector2(360, 1000), "PanelDark", new Color(1, 1, 1, 0.92f));
        HomeSceneMainMenuTemplate.Anchor(side.rectTransform, new Vector2(0, 0.5f));
        side.raycastTarget = true;
        HomeUi.Localized("Header", side.transform, new Vector2(0, 440), new Vector2(320, 70), "Home.Chapters", 44, HomeUi.Gold, 3f);
        var mask = UIBuilder.CreateRect("mask", side.transform, new Vector2(0, -40), new Vector2(340, 880));
        mask.gameObject.AddComponent<RectMask2D>();
        // A fully transparent image, there to give the scroll area a surface that drags between
        // the chapter buttons can hit.
        var hit = mask.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        // Starts at the mask's height. MapView later sets the height to 40 + 140 per chapter, so
        // six chapters make exactly 880 and a seventh makes the list scroll.
        var content = UIBuilder.CreateRect("Content", mask, Vector2.zero, new Vector2(340, 880), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        var sr = mask.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        sr.content = content;
        sr.viewport = mask;
        sr.scrollSensitivity = 60f;
        // The pattern for the chapter list: MapView copies it once per chapter, then hides it. Its
        // children Text and HighLight are looked up by name in the copies.
        var chapter = HomeUi.Btn("ChapterPrefab", content, new Vector2(0, -70), new Vector2(300, 120), "Button_Blue", "", 40);
        HomeSceneMainMenuTemplate.Anchor((RectTransform)chapter.transform, new Vector2(0.5f, 1));
        ((RectTransform)chapter.transform).anchoredPosition = new Vector2(0, -70);
        // the name keeps clear of the lock at the right end and of the button's rounded ends
        var chapterText = chapter.transform.Find("Text")!.gameObject.GetComponent<Text>()!.rectTransform;
        // With a half width of 150, the text ends at 150 - 64 = 86, while the lock (centre 114,
        // width 48) begins at 90.
        chapterText.offsetMin = new Vector2(64, 12);
        chapterText.offsetMax = new Vector2(-64, -4);
        chapter.spriteState = new SpriteState { pressedSprite = Resources.Load<Sprite>(HomeUi.UI + "Button_Blue_Pressed"), disabledSprite = Resources.Load<Sprite>(HomeUi.UI + "Button_Disabled") };
        var glow = HomeUi.Skin("HighLight", chapter.transform, Vector2.zero, new Vector2(330, 150), "Frame4");
        // Siblings draw in order, so as first child the glow lies beneath the name and the lock.
        glow.transform.SetAsFirstSibling();
        glow.gameObject.SetActive(false);
        var lockIcon = HomeUi.Skin("Icon_Lock", chapter.transform, new Vector2(114, 4), new Vector2(48, 48), "Icon_Lock");
        var chapterBadge = chapter.gameObject.AddComponent<LockBadge>();
        chapterBadge.button = chapter;
        chapterBadge.badge = lockIcon.gameObject;
        // The chosen chapter is disabled just as a locked one is; the active highlight is how
        // LockBadge tells them apart.
        chapterBadge.highlight = glow.gameObject;
        // a selected chapter keeps its colour; only locked ones grey out
        chapter.colors = new ColorBlock
        {
            normalColor = Color.white, highlightedColor = Color.white, pressedColor = new Color(0.85f, 0.85f, 0.85f, 1f),
            selectedColor = Color.white, disabledColor = Color.white, colorMultiplier = 1f, fadeDuration = 0.05f,
        };

        var close = HomeUi.Round("Button_close", root, new Vector2(-80, -80), 120, "Icon_Back", "ButtonRound_Blue");
        HomeSceneMainMenuTemplate.Anchor((RectTransform)close.transform, new Vector2(1, 1));
        return root.gameObject;
    }

    [ViewTemplate(DungeonInfoContext.ViewPath)]
    public static GameObject BuildDungeonInfo()
    {
        var root = HomeUi.Root("DungeonInfoView");
        var view = root.gameObject.AddComponent<DungeonInfoView>();
        view.useMask = true;
        view.maskColor = new Color(0f, 0f, 0f, 0.55f);

        // The nesting BG1, BG2, BG3 must match DungeonInfoView.Base, the prefix of that view's
        // lookups.
        var bg1 = UIBuilder.CreateStretched("BG1", root);
        var bg2 = UIBuilder.CreateStretched("BG2", bg1);
        var panel = HomeUi.Skin("BG3", bg2, new Vector2(0, -10), new Vector2(1240, 880), "Panel");
        panel.raycastTarget = true;
        var ribbon = HomeUi.Skin("Title", panel.transform, new Vector2(0, 430), new Vector2(640, 130), "TitleRibbon");
        HomeUi.Label("Text", ribbon.transform, new Vector2(0, 8), new Vector2(480, 96), "", 58, Color.white, 4f);
        HomeUi.Round("Close", panel.transform, new Vector2(580, 400), 110, "Icon_Close", "ButtonRound_Blue");

        var descBg = HomeUi.Skin("DescriptionBG", panel.transform, new Vector2(-220, 220), new Vector2(700, 220), "PanelInner");
        var desc = HomeUi.Label("Text", descBg.transform, Vector2.zero, new Vector2(650, 190), "", 36, HomeUi.DarkText, 0f);
        desc.horizontalOverflow = HorizontalWrapMode.Wrap;

        HomeUi.Localized("RewardText", panel.transform, new Vector2(370, 280), new Vector2(380, 60), "Home.Reward", 40, HomeUi.DarkText, 0f);
        HomeUi.Skin("Coin", panel.transform, new Vector2(280, 180), new Vector2(100, 100), "Coin");
        HomeUi.Label("GoldText", panel.transform, new Vector2(455, 180), new Vector2(220, 90), "0", 64, HomeUi.Gold, 4f, TextAnchor.MiddleLeft);

        var strip = HomeUi.Skin("EnemyStrip", panel.transform, new Vector2(0, -110), new Vector2(1140, 330), "PanelInner", new Color(0.85f, 0.95f, 0.8f));
        _ = strip;
        HomeUi.Localized("EnemyText", panel.transform, new Vector2(0, 30), new Vector2(500, 56), "Home.Enemies", 38, HomeUi.DarkText, 0f);
        // Marks where the enemy previews stand, at x = -450, -270, -90, 90, 270 and 450.
        // DungeonInfoView looks for one marker per preview entry and stops at the first entry
        // without one, so this count limits the preview to six.
        for (int k = 0; k < 6; k++)
            UIBuilder.CreateRect("Pos_" + k, panel.transform, new Vector2(-450 + k * 180, -235), new Vector2(10, 10));

        var cancel = HomeUi.Btn("Cancel", panel.transform, new Vector2(-230, -360), new Vector2(380, 120), "Button_Red", "", 44);
        HomeUi.SetKey(cancel.transform.Find("Text")!.gameObject, HomeTexts.Cancel);
        var confirm = HomeUi.Btn("Confirm", panel.transform, new Vector2(230, -360), new Vector2(380, 120), "Button_Green", "", 48);
        HomeUi.SetKey(confirm.transform.Find("Text")!.gameObject, "Home.Fight");
        return root.gameObject;
    }
}
