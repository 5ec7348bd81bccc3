/*
 * Checks text layout through the draw list that a frame would submit, so wrapping, scaling, best
 * fit and outlines are tested as they come out of layout. Each test builds a text under the canvas
 * of the base class, then reads its properties or calls GameLoop.BuildDrawList and inspects the
 * text items. The label must exist and be configured before the list is built.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public sealed class UiTextTests : UiTest
{
    private Text Label(string s, float width, int size = 20, HorizontalWrapMode wrap = HorizontalWrapMode.Wrap)
    {
        var t = UIBuilder.CreateText("Label", Canvas.transform, Vector2.zero, new Vector2(width, 400), s, size, TextAnchor.UpperLeft);
        t.horizontalOverflow = wrap;
        return t;
    }

    /// <summary>
    /// The blank line in the third case still counts and still yields its own draw item. In the
    /// last case, eleven characters about 20 wide fit three to a 60 wide line, giving four lines
    /// without any spaces.
    /// </summary>
    [Theory]
    [InlineData("hello world again", 1000, 1)]
    [InlineData("hello world again", 80, 3)]
    [InlineData("one\ntwo\n\nfour", 1000, 4)]
    [InlineData("全角文字の行を折り返す", 60, 4)]
    public void WrapsAtWordsAndWideCharacters(string s, float width, int lines)
    {
        var t = Label(s, width);
        Assert.Equal(lines, t.lineCount);
        var list = GameLoop.BuildDrawList();
        Assert.Equal(lines, list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            Assert.Equal(DrawKind.Text, list[i].Kind);
            ref readonly var it = ref list.TextAt(i);
            var w = TextMetrics.Measurer.Measure(null, 20, it.Text!.AsSpan(it.TextStart, it.TextLength)).x;
            // One character cannot be split further, so it may exceed the width.
            Assert.True(w <= width + 0.01f || it.TextLength == 1, $"line '{it.Text!.Substring(it.TextStart, it.TextLength)}' is {w} wide");
        }
    }

    [Fact]
    public void TextUnderScaledCanvasIsRasterisedAtScreenSize()
    {
        Screen.width = 1280; Screen.height = 720;
        Frames(1);
        Label("Hi", 400, 30);
        var it = GameLoop.BuildDrawList().TextAt(0);
        // The 30 point label is drawn at 20, a canvas scale of 2/3, and the item scale stays 1 so
        // the shrink is not applied twice.
        Assert.Equal(20f, it.FontSize, 2);
        Assert.Equal(1f, it.Scale.y, 3);
    }

    [Fact]
    public void BestFitShrinksUntilTheTextFits()
    {
        var t = UIBuilder.CreateText("Fit", Canvas.transform, Vector2.zero, new Vector2(200, 30), "a rather long sentence to fit", 40);
        t.resizeTextForBestFit = true; t.resizeTextMinSize = 8; t.resizeTextMaxSize = 40;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.True(t.usedFontSize < 40);
        Assert.True(t.preferredWidth <= 200.01f);
    }

    [Fact]
    public void OutlineComponentGivesTheOutline()
    {
        var t = Label("Outlined", 400);
        var o = t.gameObject.AddComponent<Outline>();
        o.effectColor = new Color(30 / 255f, 90 / 255f, 184 / 255f); o.effectDistance = new Vector2(2, -2);
        var it = GameLoop.BuildDrawList().TextAt(0);
        Assert.Equal(2f, it.OutlineWidth, 3);
        Assert.Equal(o.effectColor, it.OutlineColor);
    }
}
