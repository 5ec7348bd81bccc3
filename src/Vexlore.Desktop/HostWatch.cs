using System.Diagnostics;
using System.Runtime.InteropServices;
using Vexlore.Engine;

namespace Vexlore.Desktop;

/// <summary>
/// Turns a stuck window run into a logged exit. A sound or video driver that stops answering would otherwise
/// keep a scripted run (or the closing of the game) waiting for ever.
/// </summary>
internal static class HostWatch
{
    public const int ExitStalled = 4;
    public const string StallLine = "The game stopped answering";
    public const string SlowCloseLine = "Closing took over";

    /// <summary>What the window thread is doing now; only literals, so setting it costs nothing.</summary>
    public static volatile string Phase = "starting";

    private static long _lastBeat = Stopwatch.GetTimestamp();
    private static double _frameLimit = double.PositiveInfinity;
    private static double _closeLimit = 10;
    private static volatile bool _closing, _framesRunning;
    private static volatile int _closingCode;
    /// <summary>Opening the window and loading the first scene may take a while on a slow machine.</summary>
    private const double FirstFrameLimit = 60;
    private static Thread? _thread;

    /// <summary>Seconds without a frame before a scripted run (one with an end) is given up, from the environment for tests.</summary>
    public static double LimitFromEnvironment(double fallback) =>
        double.TryParse(Environment.GetEnvironmentVariable("VEXLORE_STALL_LIMIT"), System.Globalization.NumberStyles.Float,
            System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : fallback;

    /// <summary>Starts watching; frame stalls only count when <paramref name="frameLimitSeconds"/> is finite.</summary>
    public static void Start(double frameLimitSeconds, double closeLimitSeconds)
    {
        _frameLimit = frameLimitSeconds;
        _closeLimit = closeLimitSeconds;
        Beat();
        if (_thread != null) return;
        _thread = new Thread(Watch) { IsBackground = true, Name = "Host watch" };
        _thread.Start();
    }

    public static void Beat() => Volatile.Write(ref _lastBeat, Stopwatch.GetTimestamp());

    /// <summary>Called by every frame: the frame limit counts from the first one on.</summary>
    public static void FrameBeat()
    {
        Beat();
        _framesRunning = true;
    }

    /// <summary>
    /// From here on the only work left is closing, which gets a short limit of its own; the game's work is done
    /// by then, so a driver stuck in its shutdown ends the process with <paramref name="exitCode"/> all the same.
    /// </summary>
    public static void Closing(int exitCode)
    {
        _closingCode = exitCode;
        Phase = "closing";
        Beat();
        _closing = true;
    }

    private static void Watch()
    {
        while (true)
        {
            Thread.Sleep(250);
            double idle = Stopwatch.GetElapsedTime(Volatile.Read(ref _lastBeat)).TotalSeconds;
            double limit = _closing ? _closeLimit : _framesRunning ? _frameLimit : Math.Max(_frameLimit, FirstFrameLimit);
            if (idle < limit) continue;
            if (_closing)
            {
                Log.Warning($"{SlowCloseLine} {limit:0} s while {Phase}; ending without waiting for it");
                HardExit(_closingCode);
            }
            Log.Error($"{StallLine} for {idle:0} s while {Phase}; closing it");
            try { PlayerPrefs.Save(); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            HardExit(ExitStalled);
        }
    }

    // the normal exit runs the native libraries' exit handlers, which may wait on the very thread that is stuck
    private static void HardExit(int code)
    {
        Console.Out.Flush();
        Console.Error.Flush();
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            try { _exit(code); } catch (DllNotFoundException) { } catch (EntryPointNotFoundException) { }
        }
        Environment.Exit(code);
    }

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void _exit(int code);
}
