/*
 * Pins down the text format of the data tables with small strings written in the tests. It works
 * from the bottom up: TableRow and TableUtil turn cells into values, record constructors read
 * their cells in column order, and TableLoader splits the text into lines, builds the records and
 * fills a list and a dictionary. A bad cell raises a TableCellException that knows its column; the
 * loader turns it into a DataTableException that also names table and line.
 */
using TaviGame;

namespace TaviGame.Tests;

public class DataTableFormatTests
{
    /// <summary>
    /// Runs the real loader with BuffData, passing one function that builds a record from a line
    /// and one that gives its id. The list comes back as the result and the dictionary through the
    /// out parameter.
    /// </summary>
    private static List<BuffData> LoadBuffs(string text, out Dictionary<string, BuffData> dict)
    {
        TableLoader.Load("BuffData", text, l => new BuffData(l), r => r.Id, out var list, out dict);
        return list;
    }

    [Fact]
    public void BlankAndWhiteSpaceLinesAreSkippedAnywhere()
    {
        var list = LoadBuffs("\n  \t \r\nB1\t13\t5\t2\t1\t-1\r\n\n\t\nB2\t14\t1.5\t3\t1\tfx\n   ", out var dict);
        Assert.Equal(new[] { "B1", "B2" }, list.Select(b => b.Id));
        Assert.Same(list[1], dict["B2"]);
        Assert.Equal(BuffType.Buff_Defence, dict["B2"].buffType);
        Assert.Equal(1.5f, dict["B2"].value);
        Assert.Equal("fx", dict["B2"].effectResourcePath);
    }

    [Fact]
    public void LeadingAndTrailingTabsVanishWithTheTrim()
    {
        // The leading empty cell is lost, so every column shifts left and "13" no longer reads as the id.
        var row = new TableRow("\tB1\t13\t5".Trim());
        Assert.Equal("B1", row.String("Id"));
        // Trailing empty cells are lost too: reading them reports the missing column.
        var ex = Assert.Throws<TableCellException>(() => new AIData("A1\t2\t30\t1\t0\t1\t\t".Trim()));
        // Trimming leaves six cells, columns 0 to 5, so column 6 is the first one missing even
        // though the text had tabs for it.
        Assert.Equal(6, ex.Column);
        Assert.Equal("animationName", ex.ColumnName);
    }

    [Theory]
    [InlineData("", new[] { "" })]
    [InlineData("a,,b", new[] { "a", "", "b" })]
    [InlineData("100,101", new[] { "100", "101" })]
    [InlineData(",", new[] { "", "" })]
    public void StringListsKeepEmptyItems(string cell, string[] expected)
        => Assert.Equal(expected, TableUtil.LoadStringArray(cell));

    /// <summary>
    /// The comparison is with the text 0 and not with a number, so 00, the word false and an empty
    /// cell all count as true.
    /// </summary>
    [Theory]
    [InlineData("0", false)]
    [InlineData("1", true)]
    [InlineData("00", true)]
    [InlineData("false", true)]
    [InlineData("", true)]
    public void OnlyZeroIsAFalseFlag(string cell, bool expected)
        => Assert.Equal(expected, new TableRow(cell).Flag("f"));

    /// <summary>
    /// The cell is read as a number and its fraction is cut off, not rounded: 2.7 gives 2, and -1.9
    /// gives -1 where rounding down would give -2.
    /// </summary>
    [Theory]
    [InlineData("2.7", 2)]
    [InlineData("2", 2)]
    [InlineData("-1.9", -1)]
    [InlineData("15.0", 15)]
    public void EnumerationsTruncateTowardZero(string cell, int expected)
        => Assert.Equal(expected, (int)new TableRow(cell).Enum<BuffType>("buffType"));

    [Theory]
    [InlineData("", "an integer")]
    [InlineData("1.5", "an integer")]
    [InlineData("x", "an integer")]
    public void IntegersAreStrict(string cell, string expected)
    {
        var ex = Assert.Throws<TableCellException>(() => new TableRow(cell).Int("n"));
        Assert.Contains(expected, ex.Message);
    }

    [Fact]
    public void ListsAndVectorsRoundTrip()
    {
        Assert.Equal(new[] { 1.5f, -2f, 3f }, TableUtil.LoadFloatArray("1.5,-2,3"));
        Assert.Equal(new[] { 1, 2 }, TableUtil.LoadIntArray("1,2"));
        var v = TableUtil.LoadVector2("0.3,-1");
        Assert.Equal((0.3f, -1f), (v.x, v.y));
        // The empty middle item is written as two commas in a row, so the other items keep their
        // positions when the text is read again.
        Assert.Equal("1,,3", TableUtil.ToString(new[] { "1", "", "3" }));
        Assert.Equal("1.5,2", TableUtil.ToString(new[] { 1.5f, 2f }));
        Assert.Throws<FormatException>(() => TableUtil.LoadVector2("1"));
    }

    [Fact]
    public void RecordsReadTheirColumnsInOrderAndIgnoreExtraCells()
    {
        // The row ends in one cell more than the record reads. It is ignored, so a table may carry
        // a surplus column at its end.
        var m = new MonsterData("105\t1\t1005\t1105\t1\t0.5\t1\t1.1\t0.9\t9\t1.4\tRun\t5,6\tMonster_105\tA105_1\t-1\t-1\t0\t1\t-1\tMonster_Die\t0\t200\t0.88\t0.05\textra");
        Assert.Equal(("105", 1, CharacterType.Ground), (m.Id, m.quality, m.selfType));
        Assert.Equal(new[] { 5f, 6f }, m.attackDistance1);
        Assert.Equal(("A105_1", "-1", "-1"), (m.attackId1, m.attackId2, m.Skill));
        Assert.Equal((200, 0.88f, 0.05f), (m.SellingPrice, m.Scale, m.Crit));

        var place = new BattleFieldData("4\t0\t500\t0\t1");
        // The prices are read through the base type, which shows that the record fills the
        // inherited members and does not hide them behind its own.
        TaviGameObject priced = place;
        Assert.Equal((500, 0, 1), (priced.GoldNeed, priced.DiamondNeed, priced.AdsNeed));
        Assert.False(place.isBornWith);
        Assert.Equal(0, new TaviGameObject().GoldNeed);
    }

    [Theory]
    [InlineData("B1\t13\tlots\t2\t1\t-1", "BuffData line 2, column 2 (value): expected a number, got 'lots'")]
    [InlineData("B1\t13\t5", "BuffData line 2, column 3 (duration): expected a number, but the line has only 3 cells")]
    public void AMalformedLineNamesTableLineAndColumn(string line, string message)
    {
        var ex = Assert.Throws<DataTableException>(() => LoadBuffs("\n" + line + "\n", out _));
        Assert.Equal(message, ex.Message);
        Assert.Equal(2, ex.Line);
    }

    [Fact]
    public void ADuplicateIdNamesBothLines()
    {
        var ex = Assert.Throws<DataTableException>(() => LoadBuffs("B1\t13\t5\t2\t1\t-1\nB2\t13\t5\t2\t1\t-1\n\nB1\t14\t5\t2\t1\t-1", out _));
        Assert.Equal("BuffData line 4, column 0 (Id): duplicate id 'B1', already on line 1", ex.Message);
    }

    [Fact]
    public void AByteOrderMarkDoesNotStickToTheFirstId()
    {
        // U+FEFF is not white space to Trim in .NET, so without separate handling the first id
        // would begin with an invisible character and a lookup of B1 would fail.
        var list = LoadBuffs("\uFEFFB1\t13\t5\t2\t1\t-1\nB2\t14\t1\t3\t1\t-1", out var dict);
        Assert.Equal("B1", list[0].Id);
        Assert.True(dict.ContainsKey("B1"));
        // LineNumbers takes the raw text by itself, so the mark has to be dealt with on this path
        // as well.
        Assert.Equal(1, TableLoader.LineNumbers("\uFEFFB1\t13\nB2\t14")["B1"]);
    }

    [Fact]
    public void AnyFailureInARecordStillNamesTableAndLine()
    {
        var ex = Assert.Throws<DataTableException>(() => TableLoader.Load("Odd", "a\n\nb",
            l => l == "b" ? throw new InvalidOperationException("boom") : l, r => r, out _, out _));
        Assert.Equal(("Odd", 3), (ex.Table, ex.Line));
        Assert.Contains("boom", ex.Message);
    }
}
