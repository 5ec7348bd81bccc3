/*
 * Runs the Python generators into a temporary folder and compares their output with the files held
 * in the repository. Tables must match byte for byte, while texts are compared by key and value
 * after a merge into copies of the committed files. RunGenerator starts the script and fails the
 * test on a bad exit, and the folder is deleted whatever the outcome. Without python3 the tests
 * are skipped, not failed.
 */
using System.Diagnostics;
using System.Text.Json;

namespace TaviGame.Tests;

/// <summary>The table and text generators in tools/TableGen must still make what the repository holds,
/// so a table edited by hand (or a generator change never run) is caught.</summary>
public sealed class TableGenTests
{
    private static readonly string Root = Vexlore.ContentGen.Program.FindRepoRoot();
    private static readonly string Resources = Path.Combine(Root, "src", "TaviGame", "Resources");

    private static void RunGenerator(string script, string outDir)
    {
        // The streams can only be redirected with UseShellExecute off.
        ProcessStartInfo psi = new("python3") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(Root, "tools", "TableGen", script));
        psi.ArgumentList.Add("--out");
        psi.ArgumentList.Add(outDir);
        Process p;
        try { p = Process.Start(psi)!; }
        catch (System.ComponentModel.Win32Exception) { throw new SkipException("python3 is not installed; the table generators need it"); }
        // Errors are read in the background while output is read to its end. Reading one after the
        // other could hang, with the script blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), script + " did not finish in 60 s");
        Assert.True(p.ExitCode == 0, $"{script} failed ({p.ExitCode}): {err.Result}");
    }

    private static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "vexlore-tablegen-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(d);
        return d;
    }

    [SkippableFact]
    public void TablesMatchAFreshRun()
    {
        var dir = TempDir();
        try
        {
            RunGenerator("gen_tables.py", dir);
            var committed = Path.Combine(Resources, "GameData", "TableData");
            // Takes every file the script made, not just .txt, so an unexpected extra one fails
            // the test. Ordinal order keeps the two lists comparable under any culture.
            var made = Directory.GetFiles(dir).Select(Path.GetFileName).OrderBy(x => x, StringComparer.Ordinal).ToArray();
            var held = Directory.GetFiles(committed, "*.txt").Select(Path.GetFileName).OrderBy(x => x, StringComparer.Ordinal).ToArray();
            // Names are compared first, so each file read below exists on both sides.
            Assert.Equal(held, made);
            var differ = made.Where(n => !File.ReadAllBytes(Path.Combine(dir, n!)).AsSpan()
                .SequenceEqual(File.ReadAllBytes(Path.Combine(committed, n!)))).ToArray();
            Assert.True(differ.Length == 0, "regenerate with `python3 tools/TableGen/gen_tables.py`; out of date: " + string.Join(", ", differ));
        }
        finally { Directory.Delete(dir, true); }
    }

    [SkippableFact]
    public void TextsMergeWithoutChangingAnyCommittedText()
    {
        // the text generator merges into files other screens also write, so only the values it owns must agree
        var dir = TempDir();
        try
        {
            var mains = Directory.GetFiles(Path.Combine(Resources, "LTLocalization"), "*.json");
            Assert.Equal(10, mains.Length);
            // The generator merges into what it finds in its output folder, so it works on copies
            // and the committed files stay untouched.
            foreach (var f in mains) File.Copy(f, Path.Combine(dir, Path.GetFileName(f)));
            RunGenerator("gen_texts.py", dir);
            foreach (var f in mains)
            {
                var before = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(f))!;
                var after = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(dir, Path.GetFileName(f))))!;
                // Collects keys that are new or hold another value. A key that was lost does not
                // show up here.
                var changed = after.Where(kv => !before.TryGetValue(kv.Key, out var v) || v != kv.Value).Select(kv => kv.Key).ToArray();
                Assert.True(changed.Length == 0, $"{Path.GetFileName(f)}: run `python3 tools/TableGen/gen_texts.py`; out of date: {string.Join(", ", changed.Take(10))}");
                // Catches lost keys: with nothing new or changed, equal counts mean the same set
                // of texts.
                Assert.Equal(before.Count, after.Count);
            }
        }
        finally { Directory.Delete(dir, true); }
    }
}
