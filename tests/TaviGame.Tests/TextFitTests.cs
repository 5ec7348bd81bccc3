/*
 * Measures text with a real FontLibrary instead of the measurer in place before, and collects each
 * misfit as one line in a shared fault list. The single test relaunches the world once per
 * language, builds a UI root, then sends every registered prefab that has a Text, the start scene
 * and the home scene through Check. Check applies the fit rules to each label and calls UnderIcon,
 * which works on rectangles from InkRect and InParent. CheckCaptions then reads whatever scene is
 * loaded, so it has to follow the loading of the home scene. Nothing fails on a misfit until the
 * end, so one run reports the faults of all languages together.
 */
using System.Reflection;
using System.Text;
using Vexlore.Desktop.Rendering;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// Lays out every label of every screen in each of the ten languages with the game's real fonts and fails on any
/// text that does not fit its box, or that runs under the icon beside it. Screens are found, not listed: every
/// registered template (the [ViewTemplate] screens, the fight scene's) and the start scene, so a new screen is
/// checked as soon as it registers.
/// </summary>
[Collection("World")]
public sealed class TextFitTests : WorldTest
{
    /// <summary>
    /// Pairs the game's language value with the system language code that must select it; the test
    /// asserts this mapping for each pair. The two names often differ, as with GE and "de" or TA
    /// and "th". WinViewLayoutTests walks the same array but uses the type as a file name.
    /// </summary>
    internal static readonly (LanguageType type, string code)[] Languages =
    {
        (LanguageType.EN, "en"), (LanguageType.CN, "zh"), (LanguageType.FR, "fr"), (LanguageType.GE, "de"), (LanguageType.IT, "it"),
        (LanguageType.RU, "ru"), (LanguageType.SP, "es"), (LanguageType.PT, "pt"), (LanguageType.TA, "th"), (LanguageType.TK, "tr"),
    };

    /// <summary>Texts the screens put into their labels while running, laid out in those labels too.</summary>
    private static readonly (string view, string element, string key)[] RuntimeTexts = new (string view, string element, string key)[]
    {
        (PauseContext.ViewPath, "box_2/Button_music/Text", PauseView.MusicOnKey),
        (PauseContext.ViewPath, "box_2/Button_music/Text", PauseView.MusicOffKey),
        (PauseContext.ViewPath, "box_2/Button_sound/Text", PauseView.SoundOnKey),
        (PauseContext.ViewPath, "box_2/Button_sound/Text", PauseView.SoundOffKey),
        (WinViewContext.ViewPath, WinView.TitlePath, WinView.EndlessTitleKey),
        (WinViewContext.ViewPath, WinView.EndlessPanelPath + "/Best", WinView.BestKey),
        (WinViewContext.ViewPath, WinView.EndlessPanelPath + "/Best", WinView.NewBestKey),
        (FightViewContext.ViewPath, "PushMask/Text", FightSceneView.LoadingTextKey),
        (SettingContext.ViewPath, "box_2/Button_music/Text", "103"),
        (SettingContext.ViewPath, "box_2/Button_music/Text", "104"),
        (SettingContext.ViewPath, "box_2/Button_sound/Text", "105"),
        (SettingContext.ViewPath, "box_2/Button_sound/Text", "106"),
        (CommonTipContext.ViewPath, "bg/bg/decribe", CommonTipView.DescriptionShop),
        (CommonTipContext.ViewPath, "bg/bg/decribe", CommonTipView.DescriptionAds),
        (UnlockPlaceContext.ViewPath, "BG/BG/Place", "Home.PlaceNumber"),
        (DungeonInfoContext.ViewPath, DungeonInfoView.Base + "Title/Text", "9004"),
        (HomeSceneMainMenuContext.ViewPath, "OrdinaryBtn/Info", "9004"),
        (HomeSceneMainMenuContext.ViewPath, "EndlessBtn/Info", "9005"),
        (MapViewContext.ViewPath, MapView.ChapterTemplatePath + "/Text", MapView.ChapterKey),
        (MonsterLabContext.ViewPath, "SkillsPanel/Hint", "Lab.PickHint"),
        (MonsterLabContext.ViewPath, "ComposePanel/Hint", "Lab.DragHint"),
        (MapViewContext.ViewPath, "Banner/Text", MapView.ChapterKey),
    }.Concat(Enumerable.Range(2001, 25).Select(k =>
        (DungeonInfoContext.ViewPath, DungeonInfoView.Base + "DescriptionBG/Text", k.ToString(System.Globalization.CultureInfo.InvariantCulture))))
        // every monster's name in a cell of the collection
        .Concat(Enumerable.Range(1000, 25).Select(k =>
        (MonsterViewContext.ViewPath, "qualityObj5/quality/Monster1/Name", k.ToString(System.Globalization.CultureInfo.InvariantCulture)))).ToArray();

    // half a pixel of rounding on a 1920 x 1080 layout
    private const float Slack = 1f;

    /// <summary>
    /// Field initializers run before the base constructor, so the measurer and the system language
    /// are remembered before WorldTest resets the world.
    /// </summary>
    private readonly ITextMeasurer before = TextMetrics.Measurer;
    private readonly string language = Application.systemLanguage;
    private readonly FontLibrary fonts = new();

    /// <summary>
    /// Runs after the base constructor, so the real fonts are put in place once the fresh world
    /// stands.
    /// </summary>
    public TextFitTests() { TextMetrics.Measurer = fonts; }

    public override void Dispose()
    {
        // The old measurer goes back before the fonts are disposed; otherwise the static
        // TextMetrics.Measurer would still point at a disposed library when the base class resets
        // the world.
        TextMetrics.Measurer = before;
        Application.systemLanguage = language;
        fonts.Dispose();
        base.Dispose();
    }

    [Fact]
    public void EveryLabelOfEveryScreenFitsInEveryLanguage()
    {
        var faults = new List<string>();
        int checkedLabels = 0;
        var screens = new HashSet<string>();
        foreach (var (type, code) in Languages)
        {
            // Each language gets its own launch, and the system language is set before the
            // framework loads. The assertion on LTLocalization.LanguageType below stops the run if
            // the language of the previous pass is still in use, since all later measurements
            // would then be of the wrong texts.
            Relaunch();
            Application.systemLanguage = code;
            Assert.Equal(type, LTLocalization.GetLanguageAB(code));
            var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
            Assert.True(FramesUntil(() => fw.IsLoaded));
            _ = LTLocalization.Instance;
            Assert.Equal(type, LTLocalization.LanguageType);
            var canvas = UIBuilder.CreateCanvas("UIRoot");
            // The tag must be on the canvas before Init, because UIManager finds its root by that
            // tag and clears it.
            canvas.gameObject.tag = UIManager.UIRootTag;
            UIManager.Instance.Init();
            ViewTemplateAttribute.RegisterAll();
            FightScenes.RegisterContent();

            // Ordinal order keeps the fault list in the same order on every machine, and the list
            // is fixed before the loop starts loading prefabs.
            foreach (var path in Resources.PrefabPaths.OrderBy(p => p, StringComparer.Ordinal).ToList())
            {
                var template = Resources.Load<GameObject>(path);
                // Inactive children count too, so a screen whose labels are all hidden at first is
                // still checked.
                if (template == null || template.GetComponentsInChildren<Text>(true).Length == 0) continue;
                screens.Add(path);
                // A copy is measured, so the texts written into its labels below do not change the
                // template.
                var live = EngineObject.Instantiate(template, canvas.transform);
                Frames(2);
                checkedLabels += Check(path, type, live.transform, faults);
                // Several keys may share one label, such as music on and music off, so each text
                // is set and measured before the next replaces it.
                foreach (var (view, element, key) in RuntimeTexts)
                {
                    if (view != path) continue;
                    var label = live.transform.Find(element)?.gameObject.GetComponent<Text>();
                    // A path that no longer leads to a label stops the test at once, because
                    // skipping it would silently leave that text unchecked.
                    Assert.True(label != null, $"{view} has no label {element}");
                    // the widest numbers and dots these texts are given
                    label!.text = LTLocalization.GetText(key).Replace("{0}", "9999", StringComparison.Ordinal) + (key == FightSceneView.LoadingTextKey ? "..." : "");
                    // The search starts at the label's parent and is narrowed to this one label,
                    // so its siblings are not counted or reported again.
                    checkedLabels += Check(path, type, label.transform.parent!, faults, label);
                }
                // Removed at once rather than at the end of the frame, so the next screen is not
                // laid out beside this one.
                EngineObject.DestroyImmediate(live);
            }

            SceneManager.LoadSceneNow(StartSceneView.SceneName);
            var start = EngineObject.FindObjectOfType<StartSceneView>()!;
            // The start screen is measured only after it has become interactable; 600 frames
            // without that fail the test.
            Assert.True(FramesUntil(() => start.interactable, 600));
            Frames(2);
            checkedLabels += CheckScene(StartSceneView.SceneName, type, faults, screens);
            SceneManager.LoadSceneNow(HomeSceneName);
            Frames(30);
            checkedLabels += CheckScene(HomeSceneName, type, faults, screens);
            CheckCaptions(type, faults);
        }
        // the fight screen and its result views at least, whatever else has registered
        Assert.Contains(FightViewContext.ViewPath, screens);
        Assert.Contains(WinViewContext.ViewPath, screens);
        // Guards against a run that passes because nothing was measured.
        Assert.True(checkedLabels > 0);
        Console.WriteLine($"text fit: {checkedLabels} labels on {screens.Count} screens in {Languages.Length} languages");
        Assert.True(faults.Count == 0, faults.Count + " texts do not fit:\n" + string.Join("\n", faults));
    }

    private const string HomeSceneName = "HomeScene";

    /// <summary>
    /// Adds up the labels under every root object of the loaded scene; the scene name stands in for
    /// a prefab path in the reports and in the set of screens.
    /// </summary>
    private static int CheckScene(string scene, LanguageType lang, List<string> faults, HashSet<string> screens)
    {
        screens.Add(scene);
        var roots = new List<GameObject>();
        SceneManager.GetRootObjects(roots);
        int n = 0;
        foreach (var root in roots) n += Check(scene, lang, root.transform, faults);
        return n;
    }

    /// <summary>The hub's captions keep their words off the rounded ends of their plates.</summary>
    private static void CheckCaptions(LanguageType lang, List<string> faults)
    {
        var roots = new List<GameObject>();
        SceneManager.GetRootObjects(roots);
        foreach (var fit in roots.SelectMany(r => r.GetComponentsInChildren<CaptionFit>(true)))
        {
            var t = fit.text!;
            float widest = 0;
            for (int i = 0; i < t.lineCount; i++) widest = MathF.Max(widest, t.GetLineWidth(i));
            // Only the flat middle of the plate may hold words. With a plate 300 wide and caps of
            // 30, flat is 240, and a line of up to 241 passes because of Slack.
            float flat = ((RectTransform)fit.transform).rect.width - 2 * HomeUi.CaptionCap;
            if (widest > flat + Slack)
                faults.Add($"caption {fit.transform.parent!.name} | {lang} | \"{t.text}\": {widest:0} px wide on a plate with {flat:0} px between its ends");
        }
    }

    /// <summary>
    /// Returns how many labels were measured, not how many failed. The rules form one else-if
    /// chain, so a label adds at most one fault: width first, then height, cut words, icons and a
    /// lone last word. Passing a label as the last argument limits the check to it.
    /// </summary>
    internal static int Check(string view, LanguageType lang, Transform root, List<string> faults, Text? only = null)
    {
        int n = 0;
        foreach (var t in root.gameObject.GetComponentsInChildren<Text>(true))
        {
            if (only != null && t != only) continue;
            if (string.IsNullOrWhiteSpace(t.text)) continue;
            // a label that evens out its lines does so once its text is set
            t.gameObject.GetComponent<BalancedLines>()?.Fit();
            var rect = t.rectTransform.rect;
            // A box without area has nothing to compare with, so the label is skipped and not
            // counted.
            if (rect.width <= 0 || rect.height <= 0) continue;
            n++;
            // Line breaks in the text are written out as \n so that each fault stays on one line
            // of the report.
            string where = $"{view} | {PathOf(t.transform, root)} | {lang} | \"{t.text.Replace("\n", "\\n")}\"";
            float widest = 0;
            for (int i = 0; i < t.lineCount; i++) widest = MathF.Max(widest, t.GetLineWidth(i));
            if (widest > rect.width + Slack)
                faults.Add($"{where}: {widest:0} px wide in a box of {rect.width:0}");
            else if (t.preferredHeight > rect.height + Slack)
                faults.Add($"{where}: {t.lineCount} lines, {t.preferredHeight:0} px tall in a box of {rect.height:0}");
            else if (t.wordCut)
                faults.Add($"{where}: a word is cut across lines (\"{t.GetLine(0)}\" ...) in a box of {rect.width:0}");
            else if (UnderIcon(t) is { } icon)
                faults.Add($"{where}: runs under {icon}");
            else if (t.gameObject.GetComponent<BalancedLines>() != null && t.lineCount > 1 && t.text.Contains(' ') && !t.GetLine(t.lineCount - 1).Trim().Contains(' '))
                faults.Add($"{where}: leaves \"{t.GetLine(t.lineCount - 1).Trim()}\" alone on its last line");
        }
        return n;
    }

    /// <summary>The name of a sibling icon drawn over the words, if any (a count-down drawn over its icon is meant).</summary>
    private static string? UnderIcon(Text t)
    {
        // Only later siblings are looked at, since they are drawn over the label; an icon before
        // it in the order lies beneath the words and is accepted.
        var parent = t.transform.parent;
        if (parent == null) return null;
        var ink = InkRect(t);
        for (int i = t.transform.GetSiblingIndex() + 1; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (!c.gameObject.activeSelf || !c.name.StartsWith("Icon", StringComparison.Ordinal)) continue;
            if (c is not RectTransform r || c.gameObject.GetComponent<Image>() == null) continue;
            var box = InParent(r);
            // a few pixels of the icon's transparent edge may touch the words
            box = new Rect(box.xMin + 6, box.yMin + 6, box.width - 12, box.height - 12);
            // Both rectangles are in the parent's coordinates, and edges that merely touch do not
            // count. With words from 0 to 100, an icon from 95 to 135 shrinks to 101 to 129 and
            // passes, while one from 90 to 130 shrinks to 96 to 124 and overlaps, if they also
            // meet vertically.
            if (box.xMin < ink.xMax && ink.xMin < box.xMax && box.yMin < ink.yMax && ink.yMin < box.yMax) return c.name;
        }
        return null;
    }

    /// <summary>
    /// Estimates the area the words cover, which is often smaller than the label's box: as wide as
    /// the longest line, and as tall as the text but no taller than the box.
    /// </summary>
    private static Rect InkRect(Text t)
    {
        var rect = InParent(t.rectTransform);
        float widest = 0;
        for (int i = 0; i < t.lineCount; i++) widest = MathF.Max(widest, t.GetLineWidth(i));
        // The remainder is the alignment's column: 0 starts at the left edge, 1 is centred and 2
        // ends at the right edge. A value of 5, for instance, gives 2.
        int col = (int)t.alignment % 3;
        float x = col == 0 ? rect.xMin : col == 1 ? rect.center.x - widest / 2 : rect.xMax - widest;
        float h = MathF.Min(t.preferredHeight, rect.height);
        return new Rect(x, rect.center.y - h / 2, widest, h);
    }

    // a child's rect in its parent's coordinates (rotation and scale of these labels and icons are plain)
    private static Rect InParent(RectTransform r)
    {
        var rect = r.rect;
        var p = r.localPosition;
        // The rect is relative to the pivot, so the local position moves it into the parent's
        // space: a rect starting at -50 and 100 wide, placed at x = 300, covers 250 to 350.
        return new Rect(rect.x + p.x, rect.y + p.y, rect.width, rect.height);
    }

    /// <summary>
    /// Climbs from the label and puts each parent's name in front, stopping before the root, whose
    /// name is left out.
    /// </summary>
    private static string PathOf(Transform t, Transform root)
    {
        var sb = new StringBuilder(t.name);
        for (var p = t.parent; p != null && p != root; p = p.parent) sb.Insert(0, p.name + "/");
        return sb.ToString();
    }
}
