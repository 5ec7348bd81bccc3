/*
 * Measures the real desktop program from outside: WindowRun starts it as a child process, waits
 * for it to end and returns its log with its console output, and the two benches pick their
 * figures out of that text with regular expressions. The patterns must therefore match the wording
 * the host logs, and a change on either side needs the other. HostDll only finds a Release build,
 * so the solution has to be built that way first.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Vexlore.Bench;

/// <summary>Runs the desktop host in a real window (under xvfb-run when there is no display) and reads what it logged.</summary>
public static class WindowRun
{
    public static string HostDll()
    {
        // Climbs from the bench's own output folder to the disk's root, so it works from any depth
        // inside the source tree.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var dll = Path.Combine(dir.FullName, "src", "Vexlore.Desktop", "bin", "Release", "net10.0", "Vexlore.Desktop.dll");
            if (File.Exists(dll)) return dll;
        }
        throw new FileNotFoundException("Vexlore.Desktop.dll not found: build the solution in Release first");
    }

    /// <summary>Runs the host with <paramref name="args"/> in a fresh data and log folder; returns the log and the exit code.</summary>
    public static (string log, int exitCode) Run(params string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "vexlore-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            bool display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
            var psi = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
            // The screen setting is one argument although it holds spaces, because xvfb-run takes
            // the server's options as a single string; -a lets it pick a free display number.
            if (!display) { psi.ArgumentList.Add("-a"); psi.ArgumentList.Add("-s"); psi.ArgumentList.Add("-screen 0 1920x1080x24"); psi.ArgumentList.Add("dotnet"); }
            psi.ArgumentList.Add(HostDll());
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(Path.Combine(root, "data"));
            // Moves the host's log under the fresh root, where it is read back below; the two
            // paths must agree.
            psi.Environment["XDG_STATE_HOME"] = Path.Combine(root, "state");
            psi.Environment["LP_NUM_THREADS"] = "0";
            using var p = Process.Start(psi)!;
            // Both pipes are read while the host runs. Waiting first could hang, as a child blocks
            // once a pipe nobody reads is full.
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            // Kills the whole process tree after three minutes, since the host may be a child of
            // xvfb-run.
            if (!p.WaitForExit(180_000)) { p.Kill(true); throw new TimeoutException("the window run did not end"); }
            string logPath = Path.Combine(root, "state", "vexlore", "vexlore.log");
            string log = File.Exists(logPath) ? File.ReadAllText(logPath) : "";
            // The log file comes first, so a line that is also on the console is matched in the
            // log. The exit code is passed on unchecked.
            return (log + stdout.Result + stderr.Result, p.ExitCode);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    public static double Number(string log, string pattern)
    {
        // Takes the first match, and the pattern needs a group 1 that holds the number. The error
        // carries the whole log, as the folder is gone by then.
        var m = Regex.Match(log, pattern);
        if (!m.Success) throw new InvalidOperationException("the host did not log /" + pattern + "/:\n" + log);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }
}

/// <summary>The draw calls the window issues for a frame of the big fight, as counted by the host's batcher.</summary>
public sealed class DrawCallsBench : IBenchRun
{
    public string Name => "drawCalls";

    public Dictionary<string, object> Run(string[] args)
    {
        // frame 900 is twenty seconds into the battle: both sides fight with effects, numbers and the full screen
        int at = Array.IndexOf(args, "--stage");
        // A --stage with nothing after it falls back to the big fight.
        string stage = at >= 0 && at + 1 < args.Length ? args[at + 1] : BigFight.Stage;
        var (log, code) = WindowRun.Run("--scene", "FightScene_Test", "--stage", stage, "--team", BigFight.Team,
            "--seed", "5", "--frames", "900", "--width", "1280", "--height", "720");
        var m = Regex.Match(log, @"Last frame: (\d+) draw calls, (\d+) quads; textures: (.*)");
        if (!m.Success) throw new InvalidOperationException("no draw call line in the host's log (exit " + code + "):\n" + log);
        // Unlike the draw call line this one may be missing; its two times are then -1, which no
        // real measurement gives.
        var frames = Regex.Match(log, @"Frames: update and draw list ([0-9.]+) ms, drawing ([0-9.]+) ms a frame over (\d+) frames");
        return new Dictionary<string, object>
        {
            ["stage"] = stage,
            ["updateAndDrawListMs"] = frames.Success ? double.Parse(frames.Groups[1].Value, CultureInfo.InvariantCulture) : -1,
            ["drawingMs"] = frames.Success ? double.Parse(frames.Groups[2].Value, CultureInfo.InvariantCulture) : -1,
            ["drawCalls"] = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            ["quads"] = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            ["textures"] = m.Groups[3].Value.Trim(),
            ["exitCode"] = code,
        };
    }
}

/// <summary>Cold start: process start to the first frame the window draws, best of a few runs.</summary>
public sealed class StartBench : IBenchRun
{
    public string Name => "start";

    public Dictionary<string, object> Run(string[] args)
    {
        var times = new List<double>();
        for (int i = 0; i < 3; i++)
        {
            // Each run is a new process with an empty data folder. One run without the line throws
            // and ends the bench.
            var (log, _) = WindowRun.Run("--frames", "2");
            times.Add(WindowRun.Number(log, @"First frame drawn (\d+) ms after the process started"));
        }
        // Ascending, so the first is the best and index 3 / 2 = 1 the median: 910, 850 and 1200
        // give 850 and 910.
        times.Sort();
        return new Dictionary<string, object>
        {
            ["msToFirstFrame"] = times[0],
            ["medianMs"] = times[times.Count / 2],
            ["runs"] = times.Count,
        };
    }
}
