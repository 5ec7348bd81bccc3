using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FrameworkUiHelperTests : WorldTest
{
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

        canvas.gameObject.BanButton(new[] { "Panel/B" }, true);
        Assert.True(b.interactable);
    }

    [Theory]
    [InlineData(1024, 768, 0f)]     // 4:3 fits the width
    [InlineData(1920, 1080, 1f)]    // the reference shape fits the height
    [InlineData(2560, 1080, 1f)]    // wider too
    [InlineData(1600, 1080, 0.3333f)] // in between: (a - 4/3) / (16/9 - 4/3)
    public void ScreenAdaptation_sets_the_layer_scaler_match(int w, int h, float expected)
    {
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
        go.ChangeLocalizationText(2);
        Assert.Equal("Loading", tr.text);
    }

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
