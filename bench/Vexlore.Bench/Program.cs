using System.Reflection;
using System.Text.Json;

namespace Vexlore.Bench;

/// <summary>A named measurement run: `dotnet run -c Release -- NAME --json`.</summary>
public interface IBenchRun
{
    string Name { get; }
    /// <summary>Runs and returns the figures to print (at least msPerFrame and bytesPerFrame).</summary>
    Dictionary<string, object> Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        var runs = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchRun).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchRun)Activator.CreateInstance(t)!)
            .ToDictionary(r => r.Name);
        if (args.Length == 0 || !runs.TryGetValue(args[0], out var run))
        {
            if (args.Length > 0 && args[0] == "micro")
            {
                BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args.Skip(1).ToArray());
                return 0;
            }
            Console.Error.WriteLine("usage: Vexlore.Bench <" + string.Join("|", runs.Keys.Order()) + "|micro> [--json]");
            return 2;
        }
        // as `--simulate` runs its battles (see SimulatorProcess)
        if (run is SimulateBench && TaviGame.SimulatorProcess.Relaunch(args) is int code) return code;
        var result = run.Run(args.Skip(1).ToArray());
        result["run"] = run.Name;
        if (args.Contains("--json")) Console.WriteLine(JsonSerializer.Serialize(result));
        else foreach (var kv in result) Console.WriteLine($"{kv.Key,-24} {kv.Value}");
        return 0;
    }
}

/// <summary>Shared timing: warm up, then measure wall time and allocated bytes over a number of frames.</summary>
public static class FrameMeter
{
    public static (double msPerFrame, double bytesPerFrame) Measure(Action frame, int warmup, int frames)
    {
        for (int i = 0; i < warmup; i++) frame();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // the clock is read through the static timestamp: a Stopwatch object would count as a frame allocation
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++) frame();
        var elapsed = System.Diagnostics.Stopwatch.GetElapsedTime(start);
        long after = GC.GetAllocatedBytesForCurrentThread();
        return (elapsed.TotalMilliseconds / frames, (double)(after - before) / frames);
    }
}
