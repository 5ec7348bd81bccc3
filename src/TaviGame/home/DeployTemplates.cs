/*
 * Builds the object trees for the deploy screen and for the dialog that buys a further place; each
 * public method returns a root that already carries its view component. DeployView later finds the
 * children by name, clones the two MonsterButton templates and moves the place markers. Child
 * names and nesting are therefore a contract with the lookup paths, and renaming or reparenting a
 * child breaks a lookup without any compile error. Siblings created later are drawn over earlier
 * ones, so the order of creation matters too.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Layouts of the deploy screen and the place-unlock dialog on the 1920 x 1080 reference.</summary>
public static class DeployTemplates
{
    [ViewTemplate(DeployViewContext.ViewPath)]
    public static GameObject BuildDeployView()
    {
        var root = HomeUi.Root("DeployView");
        var view = root.gameObject.AddComponent<DeployView>();
        HomeUi.Meadow(root);

        var title = HomeUi.Skin("Title", root, new Vector2(-420, -80), new Vector2(760, 130), "TitleRibbon");
        HomeSceneMainMenuTemplate.Anchor(title.rectTransform, new Vector2(0.5f, 1));
        HomeUi.Localized("Text", title.transform, new Vector2(-70, 8), new Vector2(420, 96), "Home.DeployTitle", 54, Color.white, 4f);
        var count = HomeUi.Skin("CountBack", title.transform, new Vector2(220, 6), new Vector2(170, 76), "PanelDark");
        // Parented to the title rather than to CountBack, because DeployView looks up
        // "Title/Count". It is created after CountBack so the digits lie over the dark plate.
        HomeUi.Label("Count", title.transform, new Vector2(220, 8), new Vector2(150, 70), "0 / 0", 44, HomeUi.Gold, 3f);
        _ = count;
        var hint = HomeUi.Localized("Hint", root, new Vector2(-420, -180), new Vector2(900, 76), "Home.DeployHint", 32, Color.white, 3f);
        hint.horizontalOverflow = HorizontalWrapMode.Wrap;
        HomeSceneMainMenuTemplate.Anchor(hint.rectTransform, new Vector2(0.5f, 1));

        // places: a marker on every open one, a lock on the ones still to buy
        var grooves = UIBuilder.CreateRect(DeployView.GroovesPath, root, Vector2.zero, Vector2.zero);
        // All grooves start at the same point; DeployView.InitUIComponents moves groove k onto
        // stand position k. The child order here becomes the place order there.
        for (int k = 0; k < HomeSceneMainMenuView.StandPositions.Length; k++)
        {
            var g = HomeUi.Skin("Groove" + k, grooves, Vector2.zero, new Vector2(170, 60), "SkillFrame", new Color(1f, 1f, 1f, 0.8f));
            var b = HomeUi.Round("Button_", g.transform, new Vector2(0, 40), 90, "Icon_Lock", "ButtonRound");
            // the marker is scaled to stand out; a press dip would undo that
            EngineObject.DestroyImmediate(b.gameObject.GetComponent<PressScale>()!);
            // ColorBlock is a struct, so every field is set: a colorMultiplier left at 0 would
            // turn the button black. The grey disabledColor is what dims the locks on places that
            // are not yet for sale.
            b.colors = new ColorBlock
            {
                normalColor = Color.white, highlightedColor = Color.white, pressedColor = new Color(0.8f, 0.8f, 0.8f, 1f),
                selectedColor = Color.white, disabledColor = new Color(0.55f, 0.55f, 0.6f, 0.75f), colorMultiplier = 1f, fadeDuration = 0.05f,
            };
        }

        // the figures on the field take the taps that withdraw them
        var show = UIBuilder.CreateStretched(DeployView.FieldPanelPath, root);
        var fieldItem = UIBuilder.CreateRect(DeployView.FieldTemplatePath, show, Vector2.zero, new Vector2(170, 230), null, new Vector2(0.5f, 0));
        // A Button needs a graphic to receive taps. The image is fully transparent because the
        // visible monster is a separate model, not a child of this item.
        var fieldHit = fieldItem.gameObject.AddComponent<Image>();
        fieldHit.color = Color.clear;
        fieldItem.gameObject.AddComponent<Button>().targetGraphic = fieldHit;
        fieldItem.gameObject.AddComponent<MonsterDeployItem>();

        // the owned monsters
        // narrow enough that the field keeps its places clear on a 4:3 screen
        var army = HomeUi.Skin("TheArmyYouHave", root, new Vector2(-330, -20), new Vector2(620, 900), "Panel");
        HomeSceneMainMenuTemplate.Anchor(army.rectTransform, new Vector2(1, 0.5f));
        // The panel catches taps on its own area, so they do not fall through to figures on the
        // field, which were created earlier and lie beneath it.
        army.raycastTarget = true;
        var head = HomeUi.Skin("Header", army.transform, new Vector2(0, 395), new Vector2(540, 100), "TitleRibbon");
        HomeUi.Localized("Text", head.transform, new Vector2(0, 6), new Vector2(420, 76), "Home.YourMonsters", 44, Color.white, 3f);
        var inner = HomeUi.Skin("Inner", army.transform, new Vector2(0, -30), new Vector2(570, 770), "PanelInner");
        _ = inner;
        var scroll = UIBuilder.CreateRect("Scroll", army.transform, new Vector2(0, -30), new Vector2(566, 760));
        // The transparent image lets a drag that starts in a gap between entries still scroll the
        // list.
        var scrollHit = scroll.gameObject.AddComponent<Image>();
        scrollHit.color = Color.clear;
        var sr = scroll.gameObject.AddComponent<ScrollRect>();
        sr.horizontal = false;
        sr.vertical = true;
        sr.movementType = ScrollRect.MovementType.Elastic;
        sr.scrollSensitivity = 60f;
        var mask = UIBuilder.CreateStretched("Mask", scroll, 6);
        mask.gameObject.AddComponent<RectMask2D>();
        sr.viewport = mask;
        // Anchored at the top centre so the list grows downwards; the height of 200 only holds
        // until DeployView.SizeGrid sets it from the number of entries.
        var grid = UIBuilder.CreateRect("RollGrid", mask, Vector2.zero, new Vector2(554, 200), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        sr.content = grid;

        // An entry is 178 wide and 214 high. DeployView spaces columns by 186 and rows by 222,
        // which leaves 8 units between neighbours; three columns span 2 * 186 + 178 = 550, just
        // inside the 554 wide grid.
        var item = UIBuilder.CreateRect("MonsterButton", grid, Vector2.zero, new Vector2(DeployView.Cell - 8, DeployView.Cell + 28));
        var hit = item.gameObject.AddComponent<Image>();
        hit.color = Color.clear;
        var button = item.gameObject.AddComponent<Button>();
        button.targetGraphic = hit;
        item.gameObject.AddComponent<PressScale>();
        item.gameObject.AddComponent<MonsterDeployItem>();
        var frame = HomeUi.Skin("MonsterQuality", item, new Vector2(0, 18), new Vector2(164, 164), "Frame0");
        _ = frame;
        var icon = UIBuilder.CreateImage("MonsterIcon", item, new Vector2(0, 18), new Vector2(140, 140), Color.white);
        // ShowMonster calls SetNativeSize, which replaces the 140 x 140 size, so the reduction is
        // done through the scale, which that call leaves alone.
        icon.transform.localScale = new Vector3(0.85f, 0.85f, 1f);
        icon.raycastTarget = false;
        icon.preserveAspect = true;
        // The chosen overlay must stay a child of the icon under the name Mask, since items toggle
        // it through "MonsterIcon/Mask". It starts hidden, matching the Standby status.
        var chosen = HomeUi.Skin("Mask", icon.transform, Vector2.zero, new Vector2(150, 150), "PanelDark", new Color(0.1f, 0.1f, 0.15f, 0.55f));
        HomeUi.Skin("Check", chosen.transform, new Vector2(0, 0), new Vector2(90, 90), "Icon_Check");
        chosen.gameObject.SetActive(false);
        HomeUi.Label("Name", item, new Vector2(0, -84), new Vector2(176, 40), "", 26, Color.white, 2.5f);

        var empty = HomeUi.Localized("Empty", army.transform, new Vector2(0, -30), new Vector2(500, 300), "Home.NoMonsters", 38, HomeUi.DarkText, 0f);
        empty.horizontalOverflow = HorizontalWrapMode.Wrap;
        empty.gameObject.SetActive(false);

        var close = HomeUi.Round(DeployView.ClosePath, root, new Vector2(-80, -80), 120, "Icon_Close", "ButtonRound_Blue");
        HomeSceneMainMenuTemplate.Anchor((RectTransform)close.transform, new Vector2(1, 1));
        return root.gameObject;
    }

    [ViewTemplate(UnlockPlaceContext.ViewPath)]
    public static GameObject BuildUnlockPlaceView()
    {
        var root = HomeUi.Root("UnlockPlaceView");
        HomeUi.OwnLayer(root.gameObject, 30);
        var view = root.gameObject.AddComponent<UnlockPlaceView>();
        view.useMask = true;
        view.maskColor = new Color(0f, 0f, 0f, 0.6f);

        var outer = UIBuilder.CreateStretched("BG", root);
        var panel = HomeUi.Panel("BG", outer, new Vector2(0, 0), new Vector2(980, 640), "Home.UnlockTitle");
        HomeUi.Label("Place", panel.transform, new Vector2(0, 170), new Vector2(800, 70), "", 44, HomeUi.DarkText, 0f);
        HomeUi.Localized("Describe", panel.transform, new Vector2(0, 95), new Vector2(820, 80), "Home.UnlockDescribe", 32, HomeUi.DarkText, 0f).horizontalOverflow = HorizontalWrapMode.Wrap;

        // Takes the part of the path after the last slash, so the button's name follows the
        // constant: "A/B/Pay" would give "Pay". Without a slash LastIndexOf returns -1 and the
        // whole string is used.
        PayButton(panel.transform, UnlockPlaceView.GoldPath[(UnlockPlaceView.GoldPath.LastIndexOf('/') + 1)..], new Vector2(-220, -70), "Button_Yellow", "Coin", "Home.PayCoins");
        PayButton(panel.transform, UnlockPlaceView.AdsPath[(UnlockPlaceView.AdsPath.LastIndexOf('/') + 1)..], new Vector2(220, -70), "Button_Purple", "AdPoint", "Home.PayAds");

        HomeUi.Round("Close", panel.transform, new Vector2(450, 280), 110, "Icon_Close", "ButtonRound_Blue");
        return root.gameObject;
    }

    /// <summary>
    /// Makes one way of paying: a button with icon and price inside it, and a caption below. The
    /// price "0" is only the starting text.
    /// </summary>
    private static void PayButton(Transform panel, string name, Vector2 pos, string skin, string icon, string captionKey)
    {
        var b = HomeUi.Btn(name, panel, pos, new Vector2(380, 150), skin, "", 50);
        HomeUi.Skin("Icon", b.transform, new Vector2(-110, 6), new Vector2(96, 96), icon);
        HomeUi.Label("Price", b.transform, new Vector2(50, 6), new Vector2(220, 90), "0", 56, Color.white, 4f);
        // The caption belongs to the panel, not the button, so its position is worked out from the
        // button's: for pos (-220, -70) it sits at (-220, -190). Both captions carry the same name
        // under the same parent, so a lookup by name alone cannot tell them apart.
        HomeUi.Localized("Caption", panel, pos + new Vector2(0, -120), new Vector2(400, 60), captionKey, 30, HomeUi.DarkText, 0f);
    }
}
