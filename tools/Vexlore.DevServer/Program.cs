/*
 * Starts the development server from the command line and keeps it running until the process is
 * told to stop. Main turns the arguments into options through Parse, starts the server, waits for
 * Ctrl+C or process exit and then disposes it. The exit code is 2 for bad arguments, 1 when the
 * server cannot listen and 0 after a normal stop.
 */
using System.Globalization;
using System.Net;

namespace Vexlore.DevServer;

public static class Program
{
    private const string Usage = "usage: Vexlore.DevServer [--port N] [--bind ADDRESS]... [--heartbeat SECONDS] [--max-clients N] [--quiet]";

    public static async Task<int> Main(string[] args)
    {
        DevServerOptions options;
        try { options = Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("devserver: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var lines = new object();
        // Log lines come from several threads. Taking the time inside the lock keeps the stamps in
        // the order the lines are printed. With --quiet Log is null and stays so.
        if (options.Log != null) options.Log = line => { lock (lines) Console.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line); };
        var server = new DevServer(options);
        try { server.Start(); }
        catch (System.Net.Sockets.SocketException e)
        {
            Console.Error.WriteLine($"devserver: cannot listen on port {options.Port}: {e.Message}");
            return 1;
        }
        var done = new TaskCompletionSource();
        // Cancelling the event keeps Ctrl+C from ending the process at once, so DisposeAsync gets
        // to run. TrySetResult is used because both handlers may fire, and a second SetResult
        // would throw.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; done.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => done.TrySetResult();
        await done.Task;
        await server.DisposeAsync();
        return 0;
    }

    public static DevServerOptions Parse(string[] args)
    {
        var o = new DevServerOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on to the value, so the loop does not read it as an option; an option at the
            // very end without its value throws.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(a + " needs a value");
            switch (a)
            {
                case "--port":
                    // NumberStyles.None takes digits only, so "-1" and "+80" fail to parse and
                    // need no lower bound check.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Port) || o.Port > 65535)
                        throw new ArgumentException("--port needs a number from 0 to 65535");
                    break;
                case "--bind":
                    if (!IPAddress.TryParse(Next(), out var ip)) throw new ArgumentException("--bind needs an IP address");
                    // May be given several times; the first address already replaces the loopback
                    // default.
                    o.Bind.Add(ip);
                    break;
                case "--heartbeat":
                    // Written as !(s > 0) so that NaN, which the parser accepts, is refused too.
                    // The upper bound is one day.
                    if (!double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double s) || !(s > 0) || s > 86400)
                        throw new ArgumentException("--heartbeat needs a number of seconds above 0");
                    o.HeartBeatInterval = TimeSpan.FromSeconds(s);
                    break;
                case "--max-clients":
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out o.MaxClients) || o.MaxClients < 1)
                        throw new ArgumentException("--max-clients needs a whole number above 0");
                    break;
                case "--quiet": o.Log = null; break;
                // Leaves by the same path as an error, so Main prints the usage and returns 2.
                case "--help" or "-h": throw new ArgumentException("options");
                default: throw new ArgumentException("unknown option " + a);
            }
        }
        return o;
    }
}
