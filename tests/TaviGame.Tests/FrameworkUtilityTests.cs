/*
 * Checks small helper functions for angles, strings, arrays, screen matching, int2 pairs, colours
 * and mail links. They work on their arguments alone, so this class needs no WorldTest base and no
 * World collection. The one piece of outside state it touches is the current culture, which the
 * int2 text test changes and restores.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

public class FrameworkUtilityTests
{
    /// <summary>
    /// Angles run counter-clockwise from the positive x axis, negative below it. The row (-1, 0) is
    /// the one to watch: it gives -180, where Atan2 with a positive zero would give 180.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 135f)]
    [InlineData(0f, 1f, 90f)]
    [InlineData(0f, -1f, -90f)]
    [InlineData(-1f, 0f, -180f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(1f, -1f, -45f)]
    [InlineData(-1f, -1f, -135f)]
    public void ChangeToDegree_covers_every_quadrant(float x, float y, float expected) =>
        Assert.Equal(expected, new Vector2(x, y).ChangeToDegree(), 3);

    /// <summary>
    /// A zero vector has no direction. The result lies far outside the range of angles, so a caller
    /// can test for it before using it.
    /// </summary>
    [Fact]
    public void ChangeToDegree_of_zero_is_the_largest_float() =>
        Assert.Equal(float.MaxValue, Vector2.zero.ChangeToDegree());

    /// <summary>
    /// The end is never compared with the second argument, only its length counts: "10599" loses
    /// "99" although "01" was passed. A string shorter than the cut gives an empty one instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("10501", "01", "105")]
    [InlineData("1", "01", "")]
    [InlineData("abc", "", "abc")]
    [InlineData("10599", "01", "105")]
    public void RemoveAStringAtButt_cuts_by_length_only(string s, string butt, string expected) =>
        Assert.Equal(expected, s.RemoveAStringAtButt(butt));

    /// <summary>
    /// Sorts in place and in descending order. The ids have equal length, so text order and number
    /// order agree here.
    /// </summary>
    [Fact]
    public void SortArray_puts_the_greatest_text_first()
    {
        var a = new[] { "102", "110", "105" };
        a.SortArray();
        Assert.Equal(new[] { "110", "105", "102" }, a);
    }

    /// <summary>
    /// The last value of a row says whether the very same array must come back. Nothing found
    /// returns the input itself, while a hit returns a shorter new array, which is empty and not
    /// null when the only item goes.
    /// </summary>
    public static TheoryData<int[], int, int[], bool> RemoveCases => new()
    {
        { new[] { 5 }, 7, new[] { 5 }, true },
        { new[] { 5 }, 5, Array.Empty<int>(), false },
        { new[] { 1, 2, 1 }, 1, new[] { 2, 1 }, false },
    };

    [Theory, MemberData(nameof(RemoveCases))]
    public void Remove_takes_out_the_first_equal_item(int[] input, int item, int[] expected, bool sameArray)
    {
        var r = input.Remove(item);
        Assert.Equal(expected, r);
        Assert.Equal(sameArray, ReferenceEquals(input, r));
    }

    /// <summary>
    /// The caller has to keep the returned array, since the one it passed in does not grow.
    /// </summary>
    [Fact]
    public void Add_leaves_the_original_array_alone()
    {
        var a = new[] { 1, 2 };
        var b = a.Add(3);
        Assert.Equal(new[] { 1, 2 }, a);
        Assert.Equal(new[] { 1, 2, 3 }, b);
    }

    /// <summary>
    /// 1.2 is narrower than 4:3 and 2.1 wider than 16:9; both are held at the ends of the range
    /// from 0 to 1.
    /// </summary>
    [Theory]
    [InlineData(4f / 3f, 0f)]
    [InlineData(1.2f, 0f)]
    [InlineData(16f / 9f, 1f)]
    [InlineData(2.1f, 1f)]
    public void Match_factor_fits_width_on_narrow_screens_and_height_on_wide_ones(float aspect, float expected) =>
        Assert.Equal(expected, ScreenAdaptation.MatchFactor(aspect, 1920f / 1080f), 4);

    /// <summary>
    /// The middle is (1.3333 + 1.7778) / 2 = 1.5556, and 0.2222 / 0.4444 gives 0.5.
    /// </summary>
    [Fact]
    public void Match_factor_is_linear_between_four_thirds_and_the_reference()
    {
        float r = 1920f / 1080f, mid = (4f / 3f + r) / 2f;
        Assert.Equal(0.5f, ScreenAdaptation.MatchFactor(mid, r), 3);
    }

    /// <summary>
    /// Null is an ordinary pair used as a marker, so (int.MinValue, int.MinValue) cannot also serve
    /// as a real position.
    /// </summary>
    [Fact]
    public void Int2_null_equals_a_pair_of_minimum_values()
    {
        Assert.Equal(int2.Null, new int2(int.MinValue, int.MinValue));
        var n = int2.Null;
        Assert.True(n == int2.Null);
        Assert.Equal("(1, 0)", int2.right.ToString());
        Assert.NotEqual(int2.left, int2.right);
    }

    [Theory]
    [InlineData("sv-SE")] // writes its minus sign as U+2212
    [InlineData("ar-SA")]
    [InlineData("")]
    public void Int2_text_form_is_the_same_in_every_culture(string culture)
    {
        // The culture is restored in the finally block, even when an assertion fails, so that
        // later tests are not affected.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
            Assert.Equal("(-1, 0)", int2.left.ToString());
            Assert.Equal("(-2147483648, -2147483648)", int2.Null.ToString());
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
        // Twice int.MinValue is -4294967296, which wraps to 0 in 32 bits. Since the hash is only a
        // sum, different pairs can share one, and an equal hash does not mean equal pairs.
        Assert.Equal(0, int2.Null.GetHashCode()); // x + y wraps instead of throwing
        Assert.Equal(int2.up.GetHashCode(), int2.right.GetHashCode());
    }

    /// <summary>
    /// 255 and 51 are divided by 255, giving 1 and 0.2. Alpha is expected between 0 and 1 already
    /// and passes through.
    /// </summary>
    [Fact]
    public void NewColor_scales_rgb_but_keeps_alpha()
    {
        var c = ExtensionMethods.newColor(255, 51, 0, 0.5f);
        Assert.Equal(new Color(1f, 0.2f, 0f, 0.5f), c);
    }

    /// <summary>
    /// Form encoding writes a space as "+", which a mail program would show as a plus sign, so it
    /// has to be %20. The comparison is exact, down to the lower-case %3a.
    /// </summary>
    [Fact]
    public void SendEmail_escapes_spaces_as_percent_20()
    {
        var url = Utility.EmailAddress("team@example.org");
        Assert.Equal("mailto:team@example.org?subject=To%3aVexlore&body=To%20the%20developer%20team!", url);
    }
}
