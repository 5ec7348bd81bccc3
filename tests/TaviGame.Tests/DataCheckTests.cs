/*
 * Runs the data checker on the shipped tables and texts, which must give no problem, and then on
 * damaged variants, which must give an exact message. The checker fetches its input through two
 * functions that return the text, or null for a missing file. WithLine wraps the table function
 * and alters one row in memory, so the files on disk stay untouched. Broken supplies the damage
 * together with the message expected for it.
 */
using TaviGame;
using Vexlore.Engine;

namespace TaviGame.Tests;

public class DataCheckTests
{
    private static readonly string Root = Path.Combine(AppContext.BaseDirectory, "Resources");

    /// <summary>
    /// Returns null for a file that does not exist, which leaves it to the checker to report the
    /// gap instead of the test failing on an exception.
    /// </summary>
    private static string? Table(string name)
    {
        var f = Path.Combine(Root, "GameData", "TableData", name + ".txt");
        return File.Exists(f) ? File.ReadAllText(f) : null;
    }

    private static string? Lang(string lang)
    {
        var f = Path.Combine(Root, "LTLocalization", lang + ".json");
        return File.Exists(f) ? File.ReadAllText(f) : null;
    }

    [Fact]
    public void TheShippedDataHasNoProblem()
    {
        var problems = DataCheck.Check(Table, Lang);
        Assert.True(problems.Count == 0, string.Join("\n", problems.Take(30)));
    }

    [Fact]
    public void TheHostFindsTheCommandAndItPasses()
    {
        var run = HostCommandAttribute.Find(new[] { "--check-data" });
        Assert.NotNull(run);
        // Resources.Root is static state, so the old value is put back in the finally block even
        // when the command fails; otherwise later tests would read from this folder.
        var prev = Resources.Root;
        Resources.Root = Root;
        try { Assert.Equal(0, run!(GameOptions.Parse(new[] { "--check-data" }))); }
        finally { Resources.Root = prev; }
    }

    /// <summary>The shipped tables with one line of one table replaced.</summary>
    private static Func<string, string?> WithLine(string table, string id, Func<string[], string> change)
        => name =>
        {
            var text = Table(name);
            // Other tables pass through unchanged, so cross-table checks still see the real data
            // around the one broken row.
            if (name != table || text == null) return text;
            var lines = text.Split('\n');
            // Cells are split again for the change, which returns the complete new line. The
            // search stops at the first match; an id that is not found would leave the table
            // intact.
            for (int i = 0; i < lines.Length; i++)
                if (lines[i].Split('\t')[0] == id) { lines[i] = change(lines[i].Split('\t')); break; }
            return string.Join("\n", lines);
        };

    public static IEnumerable<object[]> Broken()
    {
        // Line numbers are looked up in the shipped table, so adding rows above these two does not
        // break the expected messages.
        int stageLine = LineOf("StageData", "1003");
        int npcLine = LineOf("NPCData", "10001");
        yield return new object[] { "StageData", "1003", new Func<string[], string>(c => { c[1] = "lots"; return string.Join("\t", c); }),
            $"StageData line {stageLine}, column 1 (CoinReward): expected an integer, got 'lots'" };
        // Keeping four cells leaves columns 0 to 3, so column 4 is the first one that cannot be
        // read.
        yield return new object[] { "NPCData", "10001", new Func<string[], string>(c => string.Join("\t", c.Take(4))),
            $"NPCData line {npcLine}, column 4 (hp): expected an integer, but the line has only 4 cells" };
        // The duplicate is reported on the later line. Expecting npcLine + 1 relies on 10002
        // standing directly below 10001 in the table.
        yield return new object[] { "NPCData", "10002", new Func<string[], string>(c => { c[0] = "10001"; return string.Join("\t", c); }),
            $"NPCData line {npcLine + 1}, column 0 (Id): duplicate id '10001', already on line {npcLine}" };
        yield return new object[] { "StageData", "1003", new Func<string[], string>(c => { c[4] = "10002,99901"; return string.Join("\t", c); }),
            $"StageData line {stageLine}, column 4 (FirstWave): '99901' is not an id of NPCData" };
        // Thirteen units is one over the limit of 12, and 10002 is a real id, so the group size is
        // what is wrong with this cell.
        yield return new object[] { "StageData", "1003", new Func<string[], string>(c => { c[4] = string.Join(",", Enumerable.Repeat("10002", 13)); return string.Join("\t", c); }),
            $"StageData line {stageLine}, column 4 (FirstWave): a group holds at most 12 units, this one 13" };
        yield return new object[] { "MonsterData", "100", new Func<string[], string>(c => { c[2] = "987654"; return string.Join("\t", c); }),
            $"MonsterData line 1, column 2 (name): text key 987654 has no text in LTLocalization/EN" };
        // Moves the second group into the third place and empties the second with -1, so the stage
        // has a gap in its order of waves.
        yield return new object[] { "StageData", "1004", new Func<string[], string>(c => { c[6] = c[5]; c[5] = "-1"; return string.Join("\t", c); }),
            $"StageData line {LineOf("StageData", "1004")}, column 6 (ThirdWave): names a third group but no second; it would be fought second" };
        yield return new object[] { "StageData", "1003", new Func<string[], string>(c => { c[4] = "-1"; return string.Join("\t", c); }),
            $"StageData line {stageLine}, column 4 (FirstWave): a stage needs a first group, or its battle opens with no enemy" };
        // 25.4 is truncated to 25 before it is checked, which is why the message names 25 and not
        // the text of the cell.
        yield return new object[] { "BuffData", "B_DEF1", new Func<string[], string>(c => { c[1] = "25.4"; return string.Join("\t", c); }),
            $"BuffData line {LineOf("BuffData", "B_DEF1")}, column 1 (buffType): 25 is not a BuffType number" };
        yield return new object[] { "DamageBoxData", "D100_1", new Func<string[], string>(c => { c[3] = "0"; return string.Join("\t", c); }),
            $"DamageBoxData line {LineOf("DamageBoxData", "D100_1")}, column 3 (attackTeamType): 0 is not a combination of AttackTeamType flags (1 to 7)" };
        yield return new object[] { "ProjectileData", "P102_1", new Func<string[], string>(c => { c[3] = "9"; return string.Join("\t", c); }),
            $"ProjectileData line {LineOf("ProjectileData", "P102_1")}, column 3 (attackTargetType): 9 is not a combination of AttackTargetType flags (1 to 7)" };
        // The first five characters of a drop id name its group, and 3000 has just four.
        yield return new object[] { "DropPackageData", "300001", new Func<string[], string>(c => { c[0] = "3000"; return string.Join("\t", c); }),
            "DropPackageData line 1, column 0 (Id): a drop id needs at least five characters (its group)" };
        // Raising this row to 0.9 gives 1.3, so the other rows of group 30000 must add up to 0.4.
        // Changing their chances in the table changes this message.
        yield return new object[] { "DropPackageData", "300001", new Func<string[], string>(c => { c[3] = "0.9"; return string.Join("\t", c); }),
            "DropPackageData line 1, column 3 (chance): the chances of group '30000' add up to 1.3, more than 1" };
    }

    /// <summary>
    /// Counts from 1 and includes blank lines, as the checker's messages do. An unknown id throws,
    /// so a renamed row shows up as a failure here and not as a wrong number.
    /// </summary>
    private static int LineOf(string table, string id)
    {
        var lines = Table(table)!.Split('\n');
        for (int i = 0; i < lines.Length; i++) if (lines[i].Split('\t')[0] == id) return i + 1;
        throw new InvalidOperationException(id);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenTableIsReportedWithTableLineAndColumn(string table, string id, Func<string[], string> change, string expected)
    {
        // The expected message has to be among the problems but need not be alone: renaming 10002,
        // for instance, also takes that id away from any row that refers to it.
        var problems = DataCheck.Check(WithLine(table, id, change), Lang).Select(p => p.ToString()).ToList();
        Assert.Contains(expected, problems);
    }

    [Fact]
    public void AMissingComposeRowAndAMissingLanguageAreReported()
    {
        // The tab after 120 ties the match to the whole first cell, so an id that merely begins
        // with 120 would stay.
        Func<string, string?> tables = n => n == "ComposeData" ? string.Join("\n", Table(n)!.Split('\n').Where(l => !l.StartsWith("120\t"))) : Table(n);
        var problems = DataCheck.Check(tables, l => l == "TK" ? null : Lang(l)).Select(p => p.ToString()).ToList();
        Assert.Contains(problems, p => p.StartsWith("MonsterData line 21, column 1 (quality): monster '120' of quality 4 has no ComposeData row"));
        Assert.Contains("LTLocalization/TK: the text file is missing", problems);
    }
}
