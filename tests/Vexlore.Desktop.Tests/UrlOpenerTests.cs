/*
 * Replaces the opener command with a small shell script that records its arguments, then checks
 * that an address full of shell syntax arrives whole and unexecuted. UrlOpener.Command is static,
 * so the old value is put back even when an assertion fails.
 */
using Vexlore.Desktop.Platform;

namespace Vexlore.Desktop.Tests;

public class UrlOpenerTests
{
    [SkippableFact]
    public void Address_reaches_the_opener_as_one_argument_and_no_shell_runs_it()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the desktop opener is xdg-open on Linux");
        var dir = Path.Combine(Path.GetTempPath(), "vexlore-url-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var script = Path.Combine(dir, "opener.sh");
        var record = Path.Combine(dir, "args.txt");
        var marker = Path.Combine(dir, "pwned");
        // Writes the argument count and the first argument on separate lines, so a split address
        // would show as a count above 1.
        File.WriteAllText(script, $"#!/bin/sh\nprintf '%s\\n' \"$#\" \"$1\" > '{record}'\n");
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var url = $"https://example.com/a b?q=1;touch {marker}&x=$(touch {marker})";
        var old = UrlOpener.Command;
        try
        {
            UrlOpener.Command = script;
            UrlOpener.Open(url);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (!File.Exists(record) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            // The shell creates the record file before printf fills it, so its existence alone
            // does not mean it is complete.
            Thread.Sleep(100);
            var lines = File.ReadAllLines(record);
            Assert.Equal(new[] { "1", url }, lines);
            Assert.False(File.Exists(marker));
        }
        finally
        {
            UrlOpener.Command = old;
            Directory.Delete(dir, true);
        }
    }
}
