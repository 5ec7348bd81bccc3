using Vexlore.Engine;

namespace TaviGame;

/// <summary>Layouts of the settings, quit and tip dialogs on the 1920 x 1080 reference.</summary>
public static class DialogTemplates
{
    /// <summary>Dialogs draw above everything the home screens show, team models included.</summary>
    public const int DialogOrder = 40;

    private static T Dialog<T>(string name, out RectTransform root) where T : BaseView, new()
    {
        root = HomeUi.Root(name);
        HomeUi.OwnLayer(root.gameObject, DialogOrder);
        var view = root.gameObject.AddComponent<T>();
        view.useMask = true;
        view.maskColor = new Color(0f, 0f, 0f, 0.6f);
        view.direction = MoveDirection.vertical;
        view.targetPosition = 0f;
        view.moveTime = 0.25f;
        return view;
    }

    [ViewTemplate(SettingContext.ViewPath)]
    public static GameObject BuildSetting()
    {
        var view = Dialog<SettingView>("Setting", out var root);
        var box = HomeUi.Skin("box_2", root, new Vector2(0, 1100), new Vector2(820, 860), "Panel");
        box.raycastTarget = true;
        view.moveTarget.Add(box.gameObject);
        var ribbon = HomeUi.Skin("title_img", box.transform, new Vector2(0, 420), new Vector2(680, 130), "TitleRibbon");
        HomeUi.Skin("Image", ribbon.transform, new Vector2(-250, 10), new Vector2(84, 84), "Icon_Settings");
        HomeUi.Localized("title", box.transform, new Vector2(30, 428), new Vector2(440, 96), "Home.Settings", 56, Color.white, 4f);
        HomeUi.Round("Button_close", box.transform, new Vector2(380, 400), 110, "Icon_Close", "ButtonRound_Blue");

        Switch(box.transform, "Button_music", "music", new Vector2(0, 220), "Icon_Music");
        Switch(box.transform, "Button_sound", "sound", new Vector2(0, 70), "Icon_Sound");
        var rate = HomeUi.Btn("Button_rate", box.transform, new Vector2(0, -110), new Vector2(600, 124), "Button_Yellow", "", 40);
        Iconed(rate, "Star4", "Home.RateUs");
        var mail = HomeUi.Btn("Button_suggestion", box.transform, new Vector2(0, -260), new Vector2(600, 124), "Button_Green", "", 40);
        Iconed(mail, "Icon_Info", "Home.Suggestions");
        var version = HomeUi.Label("Version", box.transform, new Vector2(0, -375), new Vector2(600, 44), "Vexlore " + GameVersion, 26, HomeUi.DarkText, 0f);
        _ = version;
        return root.gameObject;
    }

    private static string GameVersion => typeof(DialogTemplates).Assembly.GetName().Version?.ToString(3) ?? "1.0.0";

    private static void Iconed(Button b, string icon, string key)
    {
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.rectTransform.offsetMin = new Vector2(120, 12);
        HomeUi.SetKey(text.gameObject, key);
        HomeUi.Skin("Icon", b.transform, new Vector2(-230, 4), new Vector2(80, 80), icon);
    }

    private static void Switch(Transform box, string name, string prefix, Vector2 pos, string icon)
    {
        var b = HomeUi.Btn(name, box, pos, new Vector2(600, 124), "Button_Blue", "", 42);
        var text = b.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        text.rectTransform.offsetMin = new Vector2(120, 12);
        HomeUi.Skin(prefix + "On", b.transform, new Vector2(-230, 4), new Vector2(80, 80), icon);
        var off = HomeUi.Skin(prefix + "Off", b.transform, new Vector2(-230, 4), new Vector2(80, 80), icon, new Color(0.45f, 0.45f, 0.5f, 0.9f));
        var bar = HomeUi.Skin("Cross", off.transform, Vector2.zero, new Vector2(88, 12), "White", HomeUi.Red);
        bar.transform.localRotation = 45f;
        off.gameObject.SetActive(false);
    }

    [ViewTemplate(QuitGameContext.ViewPath)]
    public static GameObject BuildQuitGame()
    {
        var view = Dialog<QuitGameView>("QuitGameView", out var root);
        var bg = HomeUi.Panel("bg", root, new Vector2(0, 1100), new Vector2(900, 560), "Home.QuitTitle");
        view.moveTarget.Add(bg.gameObject);
        var text = HomeUi.Localized("Text", bg.transform, new Vector2(0, 70), new Vector2(760, 170), "17", 44, HomeUi.DarkText, 0f);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        HomeUi.Btn("confirm", bg.transform, new Vector2(-200, -160), new Vector2(340, 130), "Button_Red", "", 46);
        HomeUi.Btn("cancel", bg.transform, new Vector2(200, -160), new Vector2(340, 130), "Button_Green", "", 46);
        return root.gameObject;
    }

    [ViewTemplate(CommonTipContext.ViewPath)]
    public static GameObject BuildCommonTip()
    {
        var view = Dialog<CommonTipView>("CommonTipView", out var root);
        var bg = HomeUi.Panel("bg", root, new Vector2(0, 1100), new Vector2(920, 600), "Home.TipTitle");
        view.moveTarget.Add(bg.gameObject);
        var inner = HomeUi.Skin("bg", bg.transform, new Vector2(0, 60), new Vector2(800, 230), "PanelInner");
        var text = HomeUi.Label("decribe", inner.transform, Vector2.zero, new Vector2(740, 200), "", 42, HomeUi.DarkText, 0f);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        Rename(HomeUi.Btn("Button_cancel", bg.transform, new Vector2(-210, -180), new Vector2(360, 130), "Button_Red", "", 44));
        Rename(HomeUi.Btn("Button_confirm", bg.transform, new Vector2(210, -180), new Vector2(360, 130), "Button_Green", "", 44));
        var ads = HomeUi.Btn("Button_ads", bg.transform, new Vector2(210, -180), new Vector2(360, 130), "Button_Purple", "", 40);
        var adsText = ads.transform.Find("Text")!.gameObject.GetComponent<Text>()!;
        adsText.rectTransform.offsetMin = new Vector2(110, 12);
        HomeUi.SetKey(adsText.gameObject, "Home.WatchAd");
        HomeUi.Skin("Icon", ads.transform, new Vector2(-120, 4), new Vector2(84, 84), "Icon_Ads");
        ads.gameObject.SetActive(false);
        return root.gameObject;
    }

    private static void Rename(Button b) => b.transform.Find("Text")!.gameObject.name = "Text (1)";
}
