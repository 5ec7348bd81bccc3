using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Thai has no spaces: lines end where words do, and never split a letter from its vowels and marks.</summary>
[Collection("World")]
public class TextThaiBreakTests : WorldTest
{
    // the estimate measurer of headless runs: 0.55 em a letter, so 11 px a letter at size 20
    private static Text Lay(string s, float width, int size = 20)
    {
        var canvas = UIBuilder.CreateCanvas("C");
        var t = UIBuilder.CreateText("T", canvas.transform, Vector2.zero, new Vector2(width, 1000), s, size);
        t.horizontalOverflow = HorizontalWrapMode.Wrap;
        return t;
    }

    private static string[] Lines(Text t)
    {
        var lines = new string[t.lineCount];
        for (int i = 0; i < lines.Length; i++) lines[i] = t.GetLine(i);
        return lines;
    }

    public static IEnumerable<object[]> Cases => new[]
    {
        // "tap to start": แตะ | เพื่อ | เริ่ม
        new object[] { "แตะเพื่อเริ่ม", 100f, new[] { "แตะเพื่อ", "เริ่ม" } },
        new object[] { "แตะเพื่อเริ่ม", 60f, new[] { "แตะ", "เพื่อ", "เริ่ม" } },
        new object[] { "แตะเพื่อเริ่ม", 500f, new[] { "แตะเพื่อเริ่ม" } },
        // "leave the battle": ออก | จาก | การ | ต่อสู้
        new object[] { "ออกจากการต่อสู้", 80f, new[] { "ออกจาก", "การ", "ต่อสู้" } },
        // spaces still break, and a word after them is kept whole
        new object[] { "เหรียญไม่พอ ไปรับเพิ่มที่ร้านค้าไหม?", 130f, new[] { "เหรียญไม่พอ", "ไปรับเพิ่ม", "ที่ร้านค้า", "ไหม?" } },
        // a name the list does not know is one word
        new object[] { "ต่อสู้ซอร์กแลป", 100f, new[] { "ต่อสู้", "ซอร์กแลป" } },
        // the repeat mark stays with the word it repeats, space and all
        new object[] { "เบา ๆ ที่กัน", 40f, new[] { "เบา ๆ", "ที่", "กัน" } },
        // Latin and CJK wrap as before
        new object[] { "Tap to start", 70f, new[] { "Tap to", "start" } },
        new object[] { "点击开始", 45f, new[] { "点击", "开始" } },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void LinesEndAtWords(string text, float width, string[] expected)
    {
        Assert.Equal(expected, Lines(Lay(text, width)));
    }

    [Theory]
    [InlineData("เพื่อ", 22f)]               // a word wider than the line
    [InlineData("กขคงจฉชซฌญ", 30f)]         // letters the list cannot split
    [InlineData("ที่ร้านค้า", 11f)]           // one letter a line
    public void AWordTooWideIsCutOnlyBetweenLetterClusters(string text, float width)
    {
        var lines = Lines(Lay(text, width));
        Assert.Equal(text, string.Concat(lines));
        foreach (var line in lines)
        {
            Assert.NotEmpty(line);
            Assert.False(ThaiWordBreaker.IsFollowing(line[0]), $"line '{line}' starts with a mark of the letter before");
            Assert.False(ThaiWordBreaker.IsLeading(line[^1]), $"line '{line}' ends with the vowel of the letter after");
        }
    }

    [Fact]
    public void EveryThaiTextOfTheGameWrapsAtWordsOnly()
    {
        var files = Directory.GetFiles(Path.Combine(ShippedResources, "LTLocalization"), "TA.json", SearchOption.AllDirectories);
        Assert.NotEmpty(files);
        int checkedTexts = 0;
        foreach (var file in files)
        {
            var data = LTLocalizationData.Parse(File.ReadAllText(file))!;
            foreach (var (key, text) in data.LanguageData)
                foreach (var width in new[] { 90f, 160f, 300f })
                {
                    var lines = Lines(Lay(text, width));
                    foreach (var line in lines)
                    {
                        Assert.False(line.Length > 0 && ThaiWordBreaker.IsFollowing(line[0]), $"{key}: line '{line}' of '{text}' starts with a mark");
                        Assert.False(line.Length > 0 && ThaiWordBreaker.IsLeading(line[^1]), $"{key}: line '{line}' of '{text}' ends with a leading vowel");
                    }
                    checkedTexts++;
                }
        }
        Assert.True(checkedTexts > 100);
    }
}
