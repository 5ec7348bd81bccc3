/*
 * Measures logins and frame cost with many NetManager links connected to a development server
 * running in the same process. Run starts the server, sends a few links through Warm, then creates
 * all measured links and ticks the engine until every login has been reported. A hold phase
 * follows, paced at 45 frames a second, in which heartbeats, tick time and allocations are
 * gathered. Links are destroyed while the server is still up; the server is then disposed before
 * the engine is reset.
 */
using System.Diagnostics;
using System.Globalization;
using Msg;
using TaviGame;
using Vexlore.DevServer;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>
/// The development server with many game links at once: every link logs in at the same moment, then all of them hold
/// their connection and beat their heartbeats while the game's frames run. Reports the time per login and the frame
/// cost of carrying that many links.
/// </summary>
public sealed class NetBench : IBenchRun
{
    public string Name => "net";

    public Dictionary<string, object> Run(string[] args)
    {
        int clients = Option(args, "--clients", 200);
        int holdSeconds = Option(args, "--seconds", 5);
        string dataDir = Path.Combine(Path.GetTempPath(), "vexlore-bench-net-" + Guid.NewGuid().ToString("N"));
        GameLoop.Reset(new EngineOptions { DataFolder = dataDir });
        Log.ClearSinks();
        Application.isDebugBuild = false;
        // Port 0 lets the system choose a free port, so server.Port is read only after Start. The
        // 16 spare places leave room for the eight warm-up links should the server still count
        // them when the measured ones arrive.
        var server = new DevServer.DevServer(new DevServerOptions
        {
            Port = 0,
            HeartBeatInterval = TimeSpan.FromSeconds(1),
            MaxClients = clients + 16,
            Log = null,
        });
        server.Start();
        try
        {
            // a few links first, so the measured logins do not pay for the first run of the code
            Warm(server.Port);
            var links = new NetManager[clients];
            var loginMs = new double[clients];
            int loggedIn = 0;
            // One start time serves all links, so a login time includes the wait while the other
            // links are created and served, not just that link's own exchange.
            long start = Stopwatch.GetTimestamp();
            for (int i = 0; i < clients; i++)
            {
                // The handler needs its own copy: a for loop has a single i, which would equal
                // clients by the time the handlers run and index past the array.
                int index = i;
                var net = NetManager.Create(new NetworkConfig
                {
                    appId = "vexlore-bench",
                    userId = "bench-" + i.ToString(CultureInfo.InvariantCulture),
                    userName = "Bench " + i.ToString(CultureInfo.InvariantCulture),
                    serverAddress = "127.0.0.1:" + server.Port.ToString(CultureInfo.InvariantCulture),
                    uuid = "bench-token",
                    heatBeatInterval = 1,
                }, "NetManager" + i.ToString(CultureInfo.InvariantCulture));
                net.AddHandler(typeof(LoginSuccessfull), _ =>
                {
                    loginMs[index] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    loggedIn++;
                });
                links[i] = net;
            }
            // frames as fast as they come until every link is in: the time measured is the network's, not a frame wait
            var limit = TimeSpan.FromSeconds(60);
            // The short sleep gives the server and network threads time to run between ticks.
            while (loggedIn < clients && Stopwatch.GetElapsedTime(start) < limit)
            {
                GameLoop.Tick(1f / 45f);
                Thread.Sleep(1);
            }
            double allInMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // A partial result would leave zeros in loginMs and flatter the averages, so the run
            // fails instead; the finally block still cleans up.
            if (loggedIn < clients) throw new InvalidOperationException($"only {loggedIn} of {clients} links logged in within {limit.TotalSeconds} s");

            // hold: the game's own pace, every link beating once a second
            long beatsBefore = server.HeartBeats;
            int frames = holdSeconds * 45;
            double frameMs = 0;
            long allocated = 0;
            long holdStart = Stopwatch.GetTimestamp();
            for (int f = 0; f < frames; f++)
            {
                // Counts this thread's allocations only; what the server allocates on other
                // threads is not in bytesPerFrame.
                long bytes = GC.GetAllocatedBytesForCurrentThread();
                long t = Stopwatch.GetTimestamp();
                GameLoop.Tick(1f / 45f);
                frameMs += Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                allocated += GC.GetAllocatedBytesForCurrentThread() - bytes;
                // The due time is reckoned from the start of the hold, not from the last frame, so
                // lateness does not add up. Frame 44 is due at 1.00 s; if it ends at 1.02 s there
                // is no sleep and the next frame catches up.
                var due = TimeSpan.FromSeconds((f + 1) / 45.0) - Stopwatch.GetElapsedTime(holdStart);
                if (due > TimeSpan.Zero) Thread.Sleep(due);
            }
            // The real duration is used for the rates, as slow frames can stretch the hold beyond
            // holdSeconds.
            double heldSeconds = Stopwatch.GetElapsedTime(holdStart).TotalSeconds;
            long beats = server.HeartBeats - beatsBefore;
            int stillConnected = links.Count(l => l.IsConnected);

            // Percentile and the maximum need ascending order; after this an index no longer tells
            // which link a time belongs to.
            Array.Sort(loginMs);
            var result = new Dictionary<string, object>
            {
                ["clients"] = clients,
                ["loggedIn"] = loggedIn,
                ["msPerLoginMean"] = Math.Round(loginMs.Average(), 2),
                ["msPerLoginP50"] = Math.Round(Percentile(loginMs, 0.50), 2),
                ["msPerLoginP95"] = Math.Round(Percentile(loginMs, 0.95), 2),
                ["msPerLoginMax"] = Math.Round(loginMs[^1], 2),
                ["msAllLoggedIn"] = Math.Round(allInMs, 1),
                ["loginsPerSecond"] = Math.Round(clients / (allInMs / 1000), 0),
                ["holdSeconds"] = Math.Round(heldSeconds, 2),
                ["heartBeatsHeld"] = beats,
                ["heartBeatsPerClientPerSecond"] = Math.Round(beats / (double)clients / heldSeconds, 2),
                ["connectedAfterHold"] = stillConnected,
                ["serverClients"] = server.ClientCount,
                ["serverDropped"] = server.Dropped,
                ["msPerFrame"] = Math.Round(frameMs / frames, 4),
                ["bytesPerFrame"] = Math.Round((double)allocated / frames, 1),
            };
            foreach (var l in links) DestroyLink(l);
            // One more tick lets the engine process the destroyed links before the server goes
            // away.
            GameLoop.Tick(1f / 45f);
            return result;
        }
        finally
        {
            server.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(5));
            GameLoop.Reset();
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Logs in eight throwaway links. It gives up waiting after 30 seconds without an error, so a
    /// server that does not answer only shows up in the measured phase.
    /// </summary>
    private static void Warm(int port)
    {
        var warm = new NetManager[8];
        for (int i = 0; i < warm.Length; i++)
            warm[i] = NetManager.Create(new NetworkConfig { userId = "warm-" + i.ToString(CultureInfo.InvariantCulture), serverAddress = "127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) });
        var sw = Stopwatch.StartNew();
        while (warm.Any(w => !w.LoggedIn) && sw.Elapsed < TimeSpan.FromSeconds(30)) { GameLoop.Tick(1f / 45f); Thread.Sleep(1); }
        foreach (var w in warm) DestroyLink(w);
        GameLoop.Tick(1f / 45f);
    }

    private static void DestroyLink(NetManager l) => EngineObject.Destroy(l.gameObject);

    /// <summary>
    /// Nearest-rank percentile, without interpolation: for 200 values and 0.95 the rank is 190, so
    /// index 189 is returned. The array must be sorted and not empty, which Option ensures by never
    /// returning a client count below 1.
    /// </summary>
    private static double Percentile(double[] sorted, double p) => sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        // Only plain digits above zero are accepted; "--clients 0", "--clients -5" or a missing
        // value all give the fallback.
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v > 0 ? v : fallback;
    }
}
