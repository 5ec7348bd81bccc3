using System.Diagnostics;
using System.Text;
using StbImageSharp;

namespace Vexlore.Desktop.Tests;

/// <summary>Runs the built host as its own process with a fresh data and log folder, under a time limit.</summary>
internal sealed class HostProcess : IDisposable
{
    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "vexlore-host-" + Guid.NewGuid().ToString("N"));
    public string DataDir => Path.Combine(Folder, "data");
    public string LogFile => Path.Combine(Folder, "state", "vexlore", "vexlore.log");

    public HostProcess() { Directory.CreateDirectory(DataDir); }

    public sealed record Result(int ExitCode, string Out, string Err, TimeSpan Took);

    public static string HostDll => Path.Combine(AppContext.BaseDirectory, "Vexlore.Desktop.dll");

    /// <summary>Starts the host with <paramref name="args"/> (plus its own --data-dir) and waits for it.</summary>
    public Result Run(IEnumerable<string> args, int timeoutSeconds = 120, Action<ProcessStartInfo>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folder,
        };
        psi.ArgumentList.Add(HostDll);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["XDG_STATE_HOME"] = Path.Combine(Folder, "state");
        psi.Environment.Remove("VEXLORE_DATA_DIR");
        // Mesa's software rasterizer threads sometimes deadlock in their own shutdown on a busy machine, which costs
        // the host's closing watchdog ten seconds; drawing on the host's own thread gives the same pixels
        if (!psi.Environment.ContainsKey("LP_NUM_THREADS")) psi.Environment["LP_NUM_THREADS"] = "0";
        env?.Invoke(psi);

        var sw = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // the host's own end is what counts: a helper the sound or window system started may keep its output open
        while (!p.HasExited && sw.Elapsed.TotalSeconds < timeoutSeconds) Thread.Sleep(20);
        if (!p.HasExited)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit(5000);
            string log = File.Exists(LogFile) ? string.Join('\n', File.ReadLines(LogFile).TakeLast(15)) : "(no log)";
            throw new TimeoutException($"host did not finish within {timeoutSeconds} s: {string.Join(' ', args)}\n{stdout}\n{stderr}\nlog:\n{log}");
        }
        var took = sw.Elapsed;
        if (!p.WaitForExit(5000)) lock (stderr) stderr.AppendLine("(the host's output was still held open by another process)");
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString(), took);
    }

    /// <summary>The host without any display, so opening a window must fail.</summary>
    public static void NoDisplay(ProcessStartInfo psi)
    {
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // SDL would otherwise fall back to an off-screen driver
        psi.Environment["SDL_VIDEODRIVER"] = "x11";
    }

    public static ImageResult LoadPng(string path)
    {
        using var fs = File.OpenRead(path);
        return ImageResult.FromStream(fs, ColorComponents.RedGreenBlueAlpha);
    }

    public void Dispose()
    {
        try { Directory.Delete(Folder, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

internal static class ImageExtensions
{
    public static (int R, int G, int B) Pixel(this ImageResult img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        return (img.Data[i], img.Data[i + 1], img.Data[i + 2]);
    }

    public static int DistinctColours(this ImageResult img, int limit = 1000)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < img.Data.Length && seen.Count < limit; i += 4)
            seen.Add(img.Data[i] << 16 | img.Data[i + 1] << 8 | img.Data[i + 2]);
        return seen.Count;
    }
}
