/*
 * Builds the victory dialog under a canvas, puts it at its resting place and measures it with real
 * fonts. One test compares world rectangles of the close button, the dialog and the reward panel;
 * the other puts each language's double-reward sentence into the label and reads back the font
 * size and line count. The text measurer is process-wide, so the constructor swaps it and Dispose
 * puts it back.
 */
using System.Text.Json;
using Vexlore.Desktop.Rendering;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The victory (and run result) dialog's layout, measured with the game's real fonts.</summary>
[Collection("World")]
public sealed class WinViewLayoutTests : WorldTest
{
    private readonly ITextMeasurer before = TextMetrics.Measurer;
    private readonly FontLibrary fonts = new();
    private readonly Transform view;

    public WinViewLayoutTests()
    {
        TextMetrics.Measurer = fonts;
        var canvas = UIBuilder.CreateCanvas("UIRoot");
        view = EngineObject.Instantiate(ViewsFightScene.BuildWinView(), canvas.transform).transform;
        // the dialog rests where its drop-in ends
        ((RectTransform)view.Find("BG/BG")!).anchoredPosition = Vector2.zero;
        Frames(1);
    }

    public override void Dispose()
    {
        // Restored before the fonts are disposed, so the shared measurer does not point at a
        // disposed library.
        TextMetrics.Measurer = before;
        fonts.Dispose();
        base.Dispose();
    }

    private Rect WorldRect(string path)
    {
        var corners = new Vector3[4];
        ((RectTransform)view.Find(path)!).GetWorldCorners(corners);
        // Corner 0 is the lower left and corner 2 the upper right, which is enough for a rectangle
        // without rotation.
        return Rect.MinMaxRect(corners[0].x, corners[0].y, corners[2].x, corners[2].y);
    }

    [Fact]
    public void Close_sits_on_the_dialogs_corner_off_the_reward_panel()
    {
        var dialog = WorldRect("BG/BG");
        var reward = WorldRect("BG/BG/BG");
        var close = WorldRect(WinView.ClosePath);
        // World size of one layout pixel, taking the dialog as 1120 wide. If it measures 560, unit
        // is 0.5 and the 60 pixel limit below becomes 30.
        float unit = dialog.width / 1120f;
        Assert.True(close.center.y > reward.yMax, $"the close button at {close.center} is on the reward panel {reward}");
        var corner = new Vector2(dialog.xMax, dialog.yMax);
        Assert.True((close.center - corner).magnitude < 60f * unit, $"the close button at {close.center} is far from the corner {corner}");
    }

    // at 1280 x 500 the dialog is drawn at 0.46 of these sizes: below about 32 a sentence gets hard to read there
    [Fact]
    public void Double_reward_sentence_reads_in_two_lines_at_a_normal_size_in_every_language()
    {
        var label = view.Find(WinView.MainMissionPanelPath + "/Button_double/Text")!.gameObject.GetComponent<Text>()!;
        var faults = new List<string>();
        foreach (var (type, _) in TextFitTests.Languages)
        {
            // Reads each language's file directly, named after the type and not the code, so the
            // world need not be relaunched per language.
            var file = Path.Combine(ShippedResources, "LTLocalization", type + ".json");
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            label.text = doc.RootElement.GetProperty(WinView.DoubleRewardTextKey).GetString()!;
            if (label.usedFontSize < 32 || label.lineCount > 2)
                faults.Add($"{type}: {label.lineCount} lines at {label.usedFontSize} px");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
