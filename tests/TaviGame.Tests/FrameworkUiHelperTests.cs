/*
 * Checks the helpers that screens use on their object trees: switching controls by child path,
 * finding children, writing literal or localized text, flipping vector axes, fitting the canvas to
 * the screen and sharing timed waits. The tests build a small tree with UIBuilder or bare
 * GameObjects, call the helper and read the components back. Where localized text is involved, the
 * language and shared data are set first and a frame is run, because TaviText has to initialise
 * before its text can be judged. Screen size, language and the Yielders switch are global, so a
 * test that changes the screen size puts it back itself.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FrameworkUiHelperTests : WorldTest
{
    /// <summary>
    /// Paths are relative to the object the helper is called on. "Missing/Path" leads nowhere and
    /// "Panel" exists but has no button; both are passed over without stopping the work on the
    /// others.
    /// </summary>
    [Fact]
    public void BanButton_switches_only_the_buttons_found_and_skips_missing_paths()
    {
        var canvas = UIBuilder.CreateCanvas("C");
        var a = UIBuilder.CreateButton("A", canvas.transform, Vector2.zero, new Vector2(100, 50), "a", Color.white);
        var panel = UIBuilder.CreateRect("Panel", canvas.transform, Vector2.zero, new Vector2(10, 10));
        var b = UIBuilder.CreateButton("B", panel, Vector2.zero, new Vector2(100, 50), "b", Color.white);
        var untouched = UIBuilder.CreateButton("C", canvas.transform, Vector2.zero, new Vector2(100, 50), "c", Color.white);

        canvas.transform.BanButton(new[] { "A", "Panel/B", "Missing/Path", "Panel" }, false);
        Assert.False(a.interactable);
        Assert.False(b.interactable);
        Assert.True(untouched.interactable);

        // The GameObject form takes the same paths, and true makes the button usable again.
        canvas.gameObject.BanButton(new[] { "Panel/B" }, true);
        Assert.True(b.interactable);
    }

    /// <summary>
    /// The type argument names the component whose enabled flag is switched. "9" fails at the first
    /// part of the path and "0/9/1" in the middle, and neither keeps the slots that exist from
    /// being switched.
    /// </summary>
    [Fact]
    public void BanRayCast_switches_the_slots_found_and_skips_missing_paths()
    {
        var root = new GameObject("Bag");
        GameObject Slot(string name, Transform parent)
        {
            var go = new GameObject(name);
            go.transform.SetParent(parent, false);
            go.AddComponent<TaviText>();
            return go;
        }
        var a = Slot("0", root.transform).GetComponent<TaviText>()!;
        var b = Slot("1", a.transform).GetComponent<TaviText>()!;
        var c = Slot("2", root.transform).GetComponent<TaviText>()!;
        root.BanRayCast<TaviText>(new[] { "0", "0/1", "9", "0/9/1" }, false);
        Assert.False(a.enabled);
        Assert.False(b.enabled);
        Assert.True(c.enabled);
        // A path names one slot, not the chain leading to it, so "0/1" comes back on while its
        // parent "0" stays off.
        root.transform.BanRayCast<TaviText>(new[] { "0/1" }, true);
        Assert.True(b.enabled);
        Assert.False(a.enabled);
    }

    [Theory]
    [InlineData("Target", "A/Sub/Target")]  // depth first: the first child's subtree before the second child
    [InlineData("B/Target", "B/Target")]    // a relative path is tried first
    [InlineData("Near", "Near")]            // a direct child beats a deeper one met earlier
    [InlineData("Sub/Near", "A/Sub/Near")]  // paths are looked for below every child too
    [InlineData("Nowhere", null)]
    public void FindDeepChild_prefers_the_direct_path_then_searches_depth_first(string name, string? expectedPath)
    {
        var root = new GameObject("Root").transform;
        // Walks the path from the root and creates only the parts that are missing, so
        // "A/Sub/Target" and "A/Sub/Near" end up under the same A and Sub.
        Transform Node(string path)
        {
            var parent = root;
            foreach (var part in path.Split('/'))
            {
                var next = parent.Find(part);
                if (next == null) { next = new GameObject(part).transform; next.SetParent(parent, false); }
                parent = next;
            }
            return parent;
        }
        var nodes = new Dictionary<string, Transform>();
        // The order of this list fixes the order of the children: A, B, then Near. That is why a
        // search for "Target" meets A's subtree before B, and why the direct child Near, made
        // last, proves that direct children are tried before the deeper search.
        foreach (var p in new[] { "A/Sub/Target", "A/Sub/Near", "B/Target", "Near" }) nodes[p] = Node(p);

        var found = root.FindDeepChild(name);
        if (expectedPath == null) Assert.Null(found);
        else Assert.Same(nodes[expectedPath], found);
    }

    /// <summary>
    /// OverturnAxis negates one component and Abs makes one positive. Both return a changed copy:
    /// the second call still starts from (-1, -2, -3). An axis the vector does not have returns the
    /// input as it was and logs once, three times in all here.
    /// </summary>
    [Fact]
    public void Unknown_axes_are_logged_and_leave_the_vector_alone()
    {
        var v3 = new Vector3(-1, -2, -3);
        var v2 = new Vector2(-1, -2);
        Assert.Equal(new Vector3(-1, -2, 3), v3.OverturnAxis(Axis.Z));
        Assert.Equal(new Vector3(-1, 2, -3), v3.Abs(Axis.Y));
        Assert.Equal(new Vector2(1, -2), v2.OverturnAxis(Axis.X));
        Assert.Equal(0, LogCount("Axis输入非法"));
        Assert.Equal(v3, v3.OverturnAxis((Axis)3));
        Assert.Equal(v3, v3.Abs((Axis)(-1)));
        Assert.Equal(v2, v2.OverturnAxis(Axis.Z)); // a flat vector has no Z
        Assert.Equal(3, LogCount("Axis输入非法"));
    }

    /// <summary>
    /// ChangeText switches TaviText off, so the literal is not overwritten by the localized text.
    /// ChangeLocalizationText undoes that, activates a hidden object, stores the key and shows the
    /// text without waiting for a frame.
    /// </summary>
    [Fact]
    public void A_text_key_switches_the_localized_part_back_on_and_shows_its_object()
    {
        Application.systemLanguage = "en";
        TaviGameData.LoadShared();
        var go = new GameObject("t");
        var tr = go.AddComponent<TextRenderer>();
        var tt = go.AddComponent<TaviText>();
        Frames(1);
        go.ChangeText("literal");
        Assert.False(tt.enabled);
        go.SetActive(false);
        go.ChangeLocalizationText(1);
        Assert.True(tt.enabled);
        Assert.True(go.activeSelf);
        Assert.Equal(1, tt.textKey);
        Assert.Equal("Tap to start", tr.text);

        // Without a TaviText neither the text nor the active state may change. The null calls
        // below do reach the helpers, because an extension method is a plain static call, so the
        // helpers have to accept a null object themselves.
        var plain = new GameObject("plain");
        var ptr = plain.AddComponent<TextRenderer>();
        ptr.text = "keep";
        plain.SetActive(false);
        plain.ChangeLocalizationText(1);
        Assert.Equal("keep", ptr.text); // no localized part: nothing happens
        Assert.False(plain.activeSelf);
        ((GameObject?)null).ChangeLocalizationText("x");
        ((GameObject?)null).ChangeText("x");
    }

    /// <summary>
    /// 1600 by 1080 has an aspect of 1.4815, and (1.4815 - 1.3333) / 0.4444 gives 0.3333. For 2560
    /// by 1080 the same formula would give about 2.33, so the result is held at 1.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 0f)]     // 4:3 fits the width
    [InlineData(1920, 1080, 1f)]    // the reference shape fits the height
    [InlineData(2560, 1080, 1f)]    // wider too
    [InlineData(1600, 1080, 0.3333f)] // in between: (a - 4/3) / (16/9 - 4/3)
    public void ScreenAdaptation_sets_the_layer_scaler_match(int w, int h, float expected)
    {
        // The size is set before the component is added, so that its first frame already sees it.
        Screen.width = w; Screen.height = h;
        try
        {
            var canvas = UIBuilder.CreateCanvas("Layer");
            var scaler = canvas.GetComponent<CanvasScaler>()!;
            var adapt = canvas.gameObject.AddComponent<ScreenAdaptation>();
            Frames(1);
            Assert.Equal(expected, adapt.matchWidthOrHeight, 3);
            Assert.Equal(expected, scaler.matchWidthOrHeight, 3);
        }
        finally { Screen.width = 1920; Screen.height = 1080; }
    }

    /// <summary>
    /// Once TaviText is initialised, being enabled again must not write text 1 over the "42" that
    /// code put there. Both ways of enabling it are covered, since each could trigger a rewrite.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the object is hidden and shown again
    [InlineData(false)] // the localized part is switched off and on again
    public void Text_written_by_the_screen_survives_being_shown_again(bool toggleObject)
    {
        Application.systemLanguage = "en";
        TaviGameData.LoadShared(); // the default font, so the text initialises
        var go = new GameObject("t");
        var tr = go.AddComponent<TextRenderer>();
        var tt = go.AddComponent<TaviText>();
        tt.textKey = 1;
        Frames(1);
        Assert.True(tt.isInit);
        Assert.Equal("Tap to start", tr.text);
        tr.text = "42";
        if (toggleObject) { go.SetActive(false); go.SetActive(true); }
        else { tt.enabled = false; tt.enabled = true; }
        Frames(1);
        Assert.Equal("42", tr.text);
        // Asking for a key outright does replace the written text, at once and without a frame in
        // between.
        go.ChangeLocalizationText(2);
        Assert.Equal("Loading", tr.text);
    }

    [Fact]
    public void Setting_a_literal_text_allocates_nothing()
    {
        var canvas = UIBuilder.CreateCanvas("C");
        var ui = UIBuilder.CreateText("Ui", canvas.transform, Vector2.zero, new Vector2(100, 50), "", 20);
        var world = new GameObject("w");
        world.AddComponent<TextRenderer>();
        world.AddComponent<TaviText>();
        const string text = "42";
        // These rounds run before the measurement, so one-time costs of the first calls are not
        // counted against the loop below.
        for (int i = 0; i < 3; i++) { ui.gameObject.ChangeText(text); world.ChangeText(text); }
        // The counter covers this thread only, so work on other threads cannot disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) { ui.ChangeText(text); world.ChangeText(text); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Reading the text back shows that the calls without allocations did leave the text in
        // place.
        Assert.Equal(text, world.GetComponent<TextRenderer>()!.text);
    }

    /// <summary>
    /// While Enabled is set, equal durations give the same wait object; otherwise each call makes a
    /// new one. The switch is static, and Relaunch sets it again so that one world's choice does
    /// not carry over to the next.
    /// </summary>
    [Fact]
    public void Timed_waits_are_shared_only_while_enabled_and_sharing_returns_with_a_new_world()
    {
        Assert.Same(Yielders.GetWaitForSeconds(0.5f), Yielders.GetWaitForSeconds(0.5f));
        Yielders.Enabled = false;
        Assert.NotSame(Yielders.GetWaitForSeconds(0.5f), Yielders.GetWaitForSeconds(0.5f));
        Relaunch();
        Assert.True(Yielders.Enabled);
    }
}
