using System.Diagnostics;

namespace TaviGame;

/// <summary>
/// Batch runs of many headless battles (the balance and career simulators) run in a child process whose code is
/// compiled fully at once. The game itself wants the runtime's tiered compilation: its code starts quickly and is
/// compiled again, optimized, once it has run for a while. On one core that second step waits for a stretch with no
/// newly compiled code, and a run of battles with different seeds keeps reaching code it has not run before, so the
/// battles ran on the quick first code for most of a run, two to three times slower. The child's output, input and
/// exit code are the run's own.
/// </summary>
public static class SimulatorProcess
{
    private const string TieringVariable = "DOTNET_TieredCompilation";
    // set in the child, so it runs the battles itself
    private const string ChildVariable = "VEXLORE_SIMULATOR_CHILD";

    /// <summary>
    /// Runs this program again with <paramref name="args"/> and without tiered compilation, waits for it and returns its
    /// exit code; null when this process should run the battles itself: it is the child, the caller set the
    /// compilation mode, or the child cannot be started.
    /// </summary>
    public static int? Relaunch(IReadOnlyList<string> args)
    {
        if (Environment.GetEnvironmentVariable(ChildVariable) != null || Environment.GetEnvironmentVariable(TieringVariable) != null) return null;
        var host = Environment.ProcessPath;
        if (string.IsNullOrEmpty(host)) return null;
        var psi = new ProcessStartInfo(host) { UseShellExecute = false };
        // started as `dotnet Program.dll`: the host is told the program first
        if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
        {
            var program = System.Reflection.Assembly.GetEntryAssembly()?.Location;
            if (string.IsNullOrEmpty(program)) return null;
            psi.ArgumentList.Add(program);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[TieringVariable] = "0";
        psi.Environment[ChildVariable] = "1";
        Process? child;
        try { child = Process.Start(psi); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or UnauthorizedAccessException) { return null; }
        if (child == null) return null;
        using (child)
        {
            child.WaitForExit();
            return child.ExitCode;
        }
    }
}
