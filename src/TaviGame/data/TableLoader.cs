using Vexlore.Engine;

namespace TaviGame;

/// <summary>One thing wrong with the shipped data, with where it is.</summary>
public sealed class DataProblem
{
    public string Table = "";
    public int Line;
    public int Column = -1;
    public string ColumnName = "";
    public string Message = "";

    public DataProblem() { }
    public DataProblem(string table, int line, int column, string columnName, string message)
    {
        Table = table; Line = line; Column = column; ColumnName = columnName; Message = message;
    }

    public override string ToString() => DataTableException.Format(Table, Line, Column, ColumnName, Message);
}

/// <summary>Reads one tab-separated table into a list in file order and a dictionary by id.</summary>
public static class TableLoader
{
    /// <summary>Text of a table by name from the shipped resources, or null when it is missing.</summary>
    public static string? LoadResourceText(string table)
        => Resources.Load<TextAsset>(PathUtil.GetTableDataPath() + table)?.text;

    /// <summary>
    /// Loads a table. Without a problem list the first problem throws (start-up stops); with one, every problem is
    /// recorded and the bad line is left out, so a content check can report them all.
    /// </summary>
    public static void Load<T>(string table, string? text, Func<string, T> parse, Func<T, string> idOf,
        out List<T> list, out Dictionary<string, T> dictionary, List<DataProblem>? problems = null)
    {
        list = new List<T>();
        dictionary = new Dictionary<string, T>(StringComparer.Ordinal);
        if (text == null)
        {
            Report(problems, new DataProblem(table, 0, -1, "", "the table resource " + PathUtil.GetTableDataPath() + table + " is missing"));
            return;
        }
        var lineOf = new Dictionary<string, int>(StringComparer.Ordinal);
        var pieces = SplitLines(text);
        for (int i = 0; i < pieces.Length; i++)
        {
            var line = pieces[i].Trim();
            if (line.Length == 0) continue;
            int lineNo = i + 1;
            T record;
            try { record = parse(line); }
            catch (TableCellException e)
            {
                Report(problems, new DataProblem(table, lineNo, e.Column, e.ColumnName, e.Message));
                continue;
            }
            catch (Exception e) when (e is not DataTableException)
            {
                // Whatever else a record's constructor trips on still names the table and the line.
                Report(problems, new DataProblem(table, lineNo, -1, "", e.GetType().Name + ": " + e.Message));
                continue;
            }
            var id = idOf(record);
            if (lineOf.TryGetValue(id, out var first))
            {
                Report(problems, new DataProblem(table, lineNo, 0, "Id", $"duplicate id '{id}', already on line {first}"));
                continue;
            }
            lineOf[id] = lineNo;
            list.Add(record);
            dictionary[id] = record;
        }
    }

    /// <summary>Line numbers of the records of a table by id (for the content check's messages).</summary>
    public static Dictionary<string, int> LineNumbers(string? text, int idColumn = 0)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        if (text == null) return result;
        var pieces = SplitLines(text);
        for (int i = 0; i < pieces.Length; i++)
        {
            var line = pieces[i].Trim();
            if (line.Length == 0) continue;
            var cells = line.Split('\t');
            if (cells.Length > idColumn) result.TryAdd(cells[idColumn], i + 1);
        }
        return result;
    }

    /// <summary>Lines of a table; a byte-order mark an editor left in front would otherwise stick to the first id.</summary>
    private static string[] SplitLines(string text)
        => (text.Length > 0 && text[0] == '\uFEFF' ? text.Substring(1) : text).Split('\n');

    private static void Report(List<DataProblem>? problems, DataProblem p)
    {
        if (problems == null) throw new DataTableException(p.Table, p.Line, p.Column, p.ColumnName, p.Message);
        problems.Add(p);
    }
}
