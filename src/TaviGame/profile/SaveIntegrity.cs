using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// A small record beside a save ("Profile_0.check": length and SHA-256 of the save's bytes), written after the save.
/// The save itself stays one plain message other readers can parse; the record is what tells a save cut short at a
/// field boundary, or with bytes flipped, from a good one.
/// </summary>
public static class SaveIntegrity
{
    public const string Suffix = ".check";
    private const string Magic = "vexlore-save-check 1";

    public static string RecordPath(string savePath) => savePath + Suffix;

    public static string Describe(ReadOnlySpan<byte> bytes) =>
        Magic + "\nlength " + bytes.Length.ToString(CultureInfo.InvariantCulture) + "\nsha256 " + Convert.ToHexStringLower(SHA256.HashData(bytes)) + "\n";

    public static void Write(string savePath, ReadOnlySpan<byte> bytes) =>
        UserData.WriteAllBytesAtomic(RecordPath(savePath), Encoding.ASCII.GetBytes(Describe(bytes)));

    /// <summary>
    /// False when a record exists and the bytes do not match it. No record (an older game, a hand-made save) passes;
    /// so does a record that is itself unreadable, with a warning: a save that parses is then better than none.
    /// </summary>
    public static bool Matches(string savePath, ReadOnlySpan<byte> bytes, out string error)
    {
        error = "";
        var path = RecordPath(savePath);
        if (!File.Exists(path)) return true;
        string text;
        try { text = File.ReadAllText(path, Encoding.ASCII); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("The save record " + path + " cannot be read (" + e.Message + "); reading the save unchecked");
            return true;
        }
        var lines = text.Split('\n');
        if (lines.Length < 3 || lines[0] != Magic || !lines[1].StartsWith("length ", StringComparison.Ordinal) || !lines[2].StartsWith("sha256 ", StringComparison.Ordinal)
            || !long.TryParse(lines[1].AsSpan(7), NumberStyles.None, CultureInfo.InvariantCulture, out long length))
        {
            Log.Warning("The save record " + path + " is not one we write; reading the save unchecked");
            return true;
        }
        if (length != bytes.Length)
        {
            error = "the file is " + bytes.Length + " bytes, its record says " + length;
            return false;
        }
        if (!string.Equals(lines[2].Substring(7), Convert.ToHexStringLower(SHA256.HashData(bytes)), StringComparison.Ordinal))
        {
            error = "its contents do not match its record";
            return false;
        }
        return true;
    }
}
