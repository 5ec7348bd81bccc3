/*
 * Turns tab-separated table lines into typed values and reports bad cells by position. A TableRow
 * splits one line and hands out its cells left to right through a cursor, so a record must read
 * its columns in the order they stand in the line. Each typed reader takes the next cell, passes
 * it to a TableUtil parser where it needs one, and throws TableCellException when the cell is
 * missing or rejected. That exception knows only the column; DataTableException carries the table
 * and line as well. TableUtil also writes lists back in the same comma-separated form.
 */
using System.Globalization;
using System.Text;

namespace TaviGame;

/// <summary>A table cell that does not read as its column's kind, or a table that breaks a rule while loading.</summary>
public sealed class DataTableException : Exception
{
    public string Table { get; }
    public int Line { get; }
    public int Column { get; }
    public string ColumnName { get; }

    public DataTableException(string table, int line, int column, string columnName, string message)
        : base(Format(table, line, column, columnName, message))
    {
        Table = table; Line = line; Column = column; ColumnName = columnName;
    }

    internal static string Format(string table, int line, int column, string columnName, string message)
    {
        var sb = new StringBuilder();
        sb.Append(string.IsNullOrEmpty(table) ? "?" : table);
        if (line > 0) sb.Append(" line ").Append(line);
        if (column >= 0) sb.Append(", column ").Append(column);
        if (!string.IsNullOrEmpty(columnName)) sb.Append(" (").Append(columnName).Append(')');
        sb.Append(": ").Append(message);
        return sb.ToString();
    }
}

/// <summary>Thrown by a record's line constructor; the loader adds the table and the line.</summary>
public sealed class TableCellException : Exception
{
    public int Column { get; }
    public string ColumnName { get; }
    public TableCellException(int column, string columnName, string message) : base(message)
    {
        Column = column; ColumnName = columnName;
    }
}

/// <summary>Reads the cells of one table line in column order.</summary>
public sealed class TableRow
{
    private readonly string[] _cells;
    /// <summary>
    /// Index of the next cell to hand out. It only moves forward, so even a column that is not
    /// wanted has to be read to get past it.
    /// </summary>
    private int _next;

    public TableRow(string line) { _cells = line.Split('\t'); }

    public int CellCount => _cells.Length;

    private string Cell(string column, string kind)
    {
        // The cursor advances before the length check, and i keeps the zero-based index that
        // errors report.
        int i = _next++;
        if (i >= _cells.Length)
            throw new TableCellException(i, column, $"expected {kind}, but the line has only {_cells.Length} cells");
        return _cells[i];
    }

    /// <summary>
    /// Call it right after Cell, before another read moves the cursor. After the third cell _next
    /// is 3, so the error names column 2.
    /// </summary>
    private TableCellException Bad(string column, string kind, string text)
        => new(_next - 1, column, $"expected {kind}, got '{text}'");

    public string String(string column) => Cell(column, "a text");

    public int Int(string column)
    {
        var c = Cell(column, "an integer");
        if (!TableUtil.TryParseInt(c, out var v)) throw Bad(column, "an integer", c);
        return v;
    }

    public float Float(string column)
    {
        var c = Cell(column, "a number");
        if (!TableUtil.TryParseFloat(c, out var v)) throw Bad(column, "a number", c);
        return v;
    }

    /// <summary>Enumerations are written as numbers and truncated toward zero ("2.7" reads 2).</summary>
    public T Enum<T>(string column) where T : struct, System.Enum
    {
        var c = Cell(column, "an enumeration number");
        if (!TableUtil.TryParseFloat(c, out var f)) throw Bad(column, "an enumeration number", c);
        int v = (int)f;
        // ToObject does not check that the number has a named member; an undefined one comes back
        // as that bare value.
        return (T)System.Enum.ToObject(typeof(T), v);
    }

    /// <summary>Only "0" is false; any other text, even an empty cell, is true.</summary>
    public bool Flag(string column) => Cell(column, "a flag") != "0";

    public string[] StringList(string column) => TableUtil.LoadStringArray(Cell(column, "a list of texts"));

    public float[] FloatList(string column)
    {
        var c = Cell(column, "a list of numbers");
        if (!TableUtil.TryLoadFloatArray(c, out var v)) throw Bad(column, "a list of numbers separated by ','", c);
        return v;
    }

    public int[] IntList(string column)
    {
        var c = Cell(column, "a list of integers");
        if (!TableUtil.TryLoadIntArray(c, out var v)) throw Bad(column, "a list of integers separated by ','", c);
        return v;
    }

    /// <summary>
    /// Components after the second are ignored, so "1,2,3" reads as (1, 2); one number alone
    /// throws.
    /// </summary>
    public Vexlore.Engine.Vector2 Vector2(string column)
    {
        var c = Cell(column, "a 2D vector");
        if (!TableUtil.TryLoadFloatArray(c, out var v) || v.Length < 2) throw Bad(column, "a 2D vector 'x,y'", c);
        return new Vexlore.Engine.Vector2(v[0], v[1]);
    }

    public Vexlore.Engine.Vector3 Vector3(string column)
    {
        var c = Cell(column, "a 3D vector");
        if (!TableUtil.TryLoadFloatArray(c, out var v) || v.Length < 3) throw Bad(column, "a 3D vector 'x,y,z'", c);
        return new Vexlore.Engine.Vector3(v[0], v[1], v[2]);
    }
}

/// <summary>Cell encodings shared by every table.</summary>
public static class TableUtil
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>
    /// Only digits with an optional leading sign pass: "-5" and "+5" parse, while an empty cell, "
    /// 5", "1.0" or a number beyond the int range returns false.
    /// </summary>
    public static bool TryParseInt(string s, out int v)
        => int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v);

    /// <summary>
    /// The invariant culture fixes '.' as the decimal point on every machine and leaves ',' free to
    /// separate list items. The finite check also turns away "NaN" and infinities, which TryParse
    /// can accept.
    /// </summary>
    public static bool TryParseFloat(string s, out float v)
        => float.TryParse(s, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, Inv, out v)
           && float.IsFinite(v);

    /// <summary>Empty items stay, so an empty cell is one empty string.</summary>
    public static string[] LoadStringArray(string cell) => cell.Split(',');

    public static int[] LoadIntArray(string cell)
    {
        if (!TryLoadIntArray(cell, out var v)) throw new FormatException($"'{cell}' is not a list of integers");
        return v;
    }

    public static float[] LoadFloatArray(string cell)
    {
        if (!TryLoadFloatArray(cell, out var v)) throw new FormatException($"'{cell}' is not a list of numbers");
        return v;
    }

    public static Vexlore.Engine.Vector2 LoadVector2(string cell)
    {
        var f = LoadFloatArray(cell);
        if (f.Length < 2) throw new FormatException($"'{cell}' is not a 2D vector");
        return new Vexlore.Engine.Vector2(f[0], f[1]);
    }

    public static Vexlore.Engine.Vector3 LoadVector3(string cell)
    {
        var f = LoadFloatArray(cell);
        if (f.Length < 3) throw new FormatException($"'{cell}' is not a 3D vector");
        return new Vexlore.Engine.Vector3(f[0], f[1], f[2]);
    }

    /// <summary>
    /// An empty cell splits into one empty item, which is not a number, so it returns false rather
    /// than an empty list. On false the array is only partly filled and must not be used.
    /// </summary>
    public static bool TryLoadIntArray(string cell, out int[] values)
    {
        var parts = cell.Split(',');
        values = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryParseInt(parts[i], out values[i])) return false;
        return true;
    }

    public static bool TryLoadFloatArray(string cell, out float[] values)
    {
        var parts = cell.Split(',');
        values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
            if (!TryParseFloat(parts[i], out values[i])) return false;
        return true;
    }

    /// <summary>
    /// Items are joined without escaping, so a comma inside one would read back as two items.
    /// </summary>
    public static string ToString(IReadOnlyList<string> list) => string.Join(",", list);

    public static string ToString(IReadOnlyList<int> list)
    {
        var sb = new StringBuilder();
        for (int i = 0; i < list.Count; i++) { if (i > 0) sb.Append(','); sb.Append(list[i].ToString(Inv)); }
        return sb.ToString();
    }

    public static string ToString(IReadOnlyList<float> list)
    {
        var sb = new StringBuilder();
        // "R" writes enough digits for the same float to parse back, and the invariant culture
        // keeps a decimal comma from splitting the number in two.
        for (int i = 0; i < list.Count; i++) { if (i > 0) sb.Append(','); sb.Append(list[i].ToString("R", Inv)); }
        return sb.ToString();
    }
}

/// <summary>Folders of the shipped tables.</summary>
public static class PathUtil
{
    public static string GetTableDataPath() => "GameData/TableData/";
}
