using System.Reflection;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The host's command line.</summary>
public sealed class GameOptions
{
    public bool Headless;
    public int Frames = -1;
    public int? Seed;
    public string? Screenshot;
    public string? DataDir;
    public string? Scene;
    public string? Lang;
    public string? Stage;
    public string? Mode;
    public string? Team;
    public bool CheckData;
    public bool Simulate;
    public int Runs = 1;
    public bool Json;
    public int Width = 1280, Height = 720;
    public bool Fullscreen;
    public string? Script;
    /// <summary>Game server "HOST:PORT" for this run, in place of the configured one.</summary>
    public string? Server;
    /// <summary>Flags not known to the host, for commands that read their own.</summary>
    public readonly List<string> Extra = new();
    /// <summary>The options of this launch, for scenes that read host flags.</summary>
    public static GameOptions? Current { get; set; }

    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string Next()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{a} needs a value");
                return args[++i];
            }
            int NextInt()
            {
                var v = Next();
                if (!int.TryParse(v, out var n)) throw new ArgumentException($"{a} needs a whole number, got '{v}'");
                return n;
            }
            switch (a)
            {
                case "--headless": o.Headless = true; break;
                case "--frames": o.Frames = NextInt(); break;
                case "--seed": o.Seed = NextInt(); break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--data-dir": o.DataDir = Next(); break;
                case "--scene": o.Scene = Next(); break;
                case "--lang": o.Lang = Next(); break;
                case "--stage": o.Stage = Next(); break;
                case "--mode": o.Mode = Next(); break;
                case "--team": o.Team = Next(); break;
                case "--check-data": o.CheckData = true; break;
                case "--simulate": o.Simulate = true; break;
                case "--runs": o.Runs = NextInt(); break;
                case "--json": o.Json = true; break;
                case "--width": o.Width = NextInt(); break;
                case "--height": o.Height = NextInt(); break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--script": o.Script = Next(); break;
                case "--server":
                    o.Server = Next();
                    if (!NetAddress.TryParse(o.Server, out _, out _, out var why)) throw new ArgumentException($"--server needs HOST:PORT ({why}), got '{o.Server}'");
                    break;
                default: o.Extra.Add(a); break;
            }
        }
        Current = o;
        return o;
    }
}

/// <summary>Marks a static method <c>int Run(GameOptions)</c> that runs instead of the game when its flag is set.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostCommandAttribute : Attribute
{
    /// <summary>The flag, e.g. "--check-data".</summary>
    public string Flag { get; }
    public HostCommandAttribute(string flag) { Flag = flag; }

    /// <summary>Finds the command whose flag is on the command line.</summary>
    public static Func<GameOptions, int>? Find(string[] args)
    {
        foreach (var t in typeof(HostCommandAttribute).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var at = m.GetCustomAttribute<HostCommandAttribute>();
                if (at != null && Array.IndexOf(args, at.Flag) >= 0)
                    return (Func<GameOptions, int>)Delegate.CreateDelegate(typeof(Func<GameOptions, int>), m);
            }
        return null;
    }
}
