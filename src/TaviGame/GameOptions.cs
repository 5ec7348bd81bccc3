using System.Globalization;
using System.Reflection;
using System.Text;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>A command line the game cannot run with; the message names the flag and what it accepts.</summary>
public sealed class UsageException : ArgumentException
{
    public UsageException(string message) : base(message) { }
}

/// <summary>One flag of the command line: "--name VALUE" or a switch "--name", what it does, and where it may go.</summary>
public sealed class FlagInfo
{
    public string Name = "";
    /// <summary>The placeholder of its value (e.g. "N"), or null for a switch.</summary>
    public string? Value;
    public string Help = "";
    /// <summary>Commands it belongs to: then it may only go with one of them. Empty for flags of the game itself.</summary>
    public readonly List<string> Commands = new();
    /// <summary>Checks a given value; returns why it cannot be used, or null.</summary>
    public Func<string, string?>? Check;

    /// <summary>
    /// Reads a declaration "--name VALUE: help" (value and help optional; a value is one upper-case word),
    /// the form <see cref="HostCommandAttribute.Flags"/> and <see cref="HostFlagAttribute"/> take.
    /// </summary>
    public static FlagInfo Declared(string declaration)
    {
        string head = declaration, help = "";
        int colon = declaration.IndexOf(": ", StringComparison.Ordinal);
        if (colon >= 0) { head = declaration[..colon]; help = declaration[(colon + 2)..].Trim(); }
        var words = head.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (words.Length is < 1 or > 2 || !words[0].StartsWith("--", StringComparison.Ordinal) || words[0].Length < 3)
            throw new ArgumentException($"a flag is declared as \"--name VALUE: help\", not \"{declaration}\"");
        return new FlagInfo { Name = words[0], Value = words.Length == 2 ? words[1] : null, Help = help };
    }
}

/// <summary>
/// The host's command line. Every flag is known beforehand (the game's own, the commands' marked with
/// <see cref="HostCommandAttribute"/> and extra ones marked with <see cref="HostFlagAttribute"/>), every value is checked,
/// and anything else is refused with a <see cref="UsageException"/>.
/// </summary>
public sealed class GameOptions
{
    public const int MinWidth = 640, MinHeight = 480, MaxWidth = 7680, MaxHeight = 4320, MaxRuns = 100_000;

    /// <summary>The languages the game has texts for, by the code <c>--lang</c> takes.</summary>
    public static readonly string[] Languages = { "en", "zh", "fr", "de", "it", "ru", "es", "pt", "th", "tr" };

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
    public bool Dev;
    public bool Help;
    public bool Version;
    /// <summary>The command flag given (e.g. "--simulate"), or null to play the game.</summary>
    public string? Command;

    private readonly Dictionary<string, string?> _given = new(StringComparer.Ordinal);

    /// <summary>
    /// The flags given beyond the host's own (the commands' and <see cref="HostFlagAttribute"/> ones), each followed by
    /// its value if it takes one, in command-line order; <see cref="Value"/> reads them more simply.
    /// </summary>
    public readonly List<string> Extra = new();

    /// <summary>The options of this launch, for scenes that read host flags.</summary>
    public static GameOptions? Current { get; set; }

    /// <summary>True when <paramref name="flag"/> was given.</summary>
    public bool Has(string flag) => _given.ContainsKey(flag);

    /// <summary>The value given with <paramref name="flag"/>, or null when it was not given.</summary>
    public string? Value(string flag) => _given.TryGetValue(flag, out var v) ? v : null;

    /// <summary>The whole number given with <paramref name="flag"/>, from <paramref name="min"/> to <paramref name="max"/>, or the fallback.</summary>
    public int Int(string flag, int fallback, int min = int.MinValue, int max = int.MaxValue)
    {
        var v = Value(flag);
        return v == null ? fallback : ParseInt(flag, v, min, max);
    }

    /// <summary>The value given with <paramref name="flag"/>, one of <paramref name="accepted"/> (any case), or the fallback.</summary>
    public string Choice(string flag, string fallback, params string[] accepted)
    {
        var v = Value(flag);
        if (v == null) return fallback;
        foreach (var a in accepted) if (string.Equals(a, v, StringComparison.OrdinalIgnoreCase)) return a;
        throw new UsageException($"{flag}: '{v}' is not accepted; use one of {string.Join(", ", accepted)}");
    }

    public static int ParseInt(string flag, string v, int min, int max)
    {
        if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new UsageException($"{flag}: '{v}' is not accepted; use {Range(min, max)}");
        return n;
    }

    private static string Range(int min, int max) =>
        min == int.MinValue && max == int.MaxValue ? "a whole number"
        : max == int.MaxValue ? string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} up")
        : string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");

    // ---- the flags ----

    private static FlagInfo F(string declaration, Func<string, string?>? check = null, params string[] commands)
    {
        var f = FlagInfo.Declared(declaration);
        f.Check = check;
        f.Commands.AddRange(commands);
        return f;
    }

    private static Func<string, string?> IntCheck(int min, int max) => v =>
    {
        try { ParseInt("", v, min, max); return null; }
        catch (UsageException) { return $"use {Range(min, max)}"; }
    };

    private static string? NotEmpty(string v) => string.IsNullOrWhiteSpace(v) ? "it is empty" : null;

    /// <summary>The game's own flags, in the order the usage lists them.</summary>
    private static List<FlagInfo> GameFlags() => new()
    {
        F("--help: print this list and exit"),
        F("--version: print the version and exit"),
        F("--headless: run the game loop without a window (fixed 1/45 s steps, as fast as the CPU allows)"),
        F("--frames N: stop after N frames", IntCheck(1, int.MaxValue)),
        F("--seed N: seed every random draw (without it the seed comes from the clock and is logged)", IntCheck(int.MinValue, int.MaxValue)),
        F("--data-dir DIR: the user data folder (save file, preferences, leaderboard)", NotEmpty),
        F("--scene NAME: start in that scene (e.g. FightScene_Test)", NotEmpty),
        F("--lang CODE: language instead of the system's: " + string.Join(", ", Languages), CheckLanguage),
        F("--stage ID: the battle to start in the fight scene (a stage id of the stage table)", NotEmpty),
        F("--mode MODE: main or endless, for the fight scene", v => IsOneOf(v, "main", "endless") ? null : "use main or endless"),
        F("--team IDS: monsters by NPC id, joined by commas (e.g. 10001,10201), for the fight scene and --simulate", NotEmpty),
        F("--script FILE: play the steps of FILE once the game has started", NotEmpty),
        F("--screenshot FILE: save the last frame as PNG and exit (needs the window)", NotEmpty),
        F($"--width W: window width, {MinWidth} to {MaxWidth}", IntCheck(MinWidth, MaxWidth)),
        F($"--height H: window height, {MinHeight} to {MaxHeight}", IntCheck(MinHeight, MaxHeight)),
        F("--fullscreen: start in full screen (needs the window)"),
        F("--server HOST:PORT: talk to this game server for this run, in place of the configured one",
            v => NetAddress.TryParse(v, out _, out _, out var why) ? null : why == "expected HOST:PORT" ? "use HOST:PORT" : $"use HOST:PORT ({why})"),
        F("--dev: switch the developer aids on (instant win and lose keys, the time machine's keys, the guide's step keys)"),
        F($"--runs N: battles to simulate, 1 to {MaxRuns}", IntCheck(1, MaxRuns), "--simulate"),
        F("--json: print the report as JSON", null, "--simulate"),
    };

    private static readonly Dictionary<string, string> CommandHelp = new(StringComparer.Ordinal)
    {
        ["--check-data"] = "load and cross-check every data table, print each problem with file and line",
        ["--simulate"] = "headless battles of a team against --stage; prints one report",
    };

    private static bool IsOneOf(string v, params string[] accepted)
    {
        foreach (var a in accepted) if (string.Equals(a, v, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    private static string? CheckLanguage(string v)
    {
        // a locale such as de_DE or pt-BR names its language first
        var code = v.Split('_', '-', '.')[0];
        return IsOneOf(code, Languages) ? null : "use one of " + string.Join(", ", Languages);
    }

    /// <summary>Every flag the command line takes, by name: the game's, the commands' and the extra ones.</summary>
    public static Dictionary<string, FlagInfo> KnownFlags(out List<(HostCommandAttribute Command, MethodInfo Run)> commands)
    {
        var flags = new Dictionary<string, FlagInfo>(StringComparer.Ordinal);
        foreach (var f in GameFlags()) flags[f.Name] = f;
        foreach (var extra in HostFlagAttribute.All())
        {
            var f = FlagInfo.Declared(extra.Declaration);
            if (flags.ContainsKey(f.Name)) throw new InvalidOperationException($"the flag {f.Name} is declared twice");
            flags[f.Name] = f;
        }
        commands = HostCommandAttribute.All();
        foreach (var (cmd, _) in commands)
        {
            if (!flags.TryGetValue(cmd.Flag, out var self))
                flags[cmd.Flag] = self = new FlagInfo { Name = cmd.Flag, Help = cmd.Help ?? CommandHelp.GetValueOrDefault(cmd.Flag, "") };
            else if (string.IsNullOrEmpty(self.Help)) self.Help = cmd.Help ?? CommandHelp.GetValueOrDefault(cmd.Flag, "");
            foreach (var decl in cmd.Flags)
            {
                var f = FlagInfo.Declared(decl);
                if (flags.TryGetValue(f.Name, out var known))
                {
                    // a flag of the game stays open to every run; one of another command now also goes with this one
                    if (known.Commands.Count > 0 && !known.Commands.Contains(cmd.Flag)) known.Commands.Add(cmd.Flag);
                }
                else
                {
                    f.Commands.Add(cmd.Flag);
                    flags[f.Name] = f;
                }
            }
        }
        return flags;
    }

    /// <summary>Reads and checks the command line; throws <see cref="UsageException"/> for anything it cannot take.</summary>
    public static GameOptions Parse(string[] args)
    {
        var o = new GameOptions();
        // asking for help or the version is answered whatever else the line holds
        foreach (var a in args)
        {
            if (a is "--help" or "-h" or "-?") { o.Help = true; Current = o; return o; }
            if (a == "--version") { o.Version = true; Current = o; return o; }
        }

        var flags = KnownFlags(out var commands);
        var own = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in GameFlags()) own.Add(f.Name);
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            if (!a.StartsWith("--", StringComparison.Ordinal) || a.Length < 3)
                throw new UsageException($"'{a}' is not a flag (flags start with --)");
            string name = a;
            string? inline = null;
            int eq = a.IndexOf('=');
            if (eq > 2) { name = a[..eq]; inline = a[(eq + 1)..]; }
            if (!flags.TryGetValue(name, out var f))
                throw new UsageException($"unknown flag {name}{Suggest(name, flags.Keys)}");
            // given again, the last one counts (so a wrapper's defaults can be overridden)
            string? value = null;
            if (f.Value != null)
            {
                if (inline != null) value = inline;
                else if (i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) value = args[++i];
                else throw new UsageException($"{name} needs a value: {name} {f.Value}");
                var why = f.Check?.Invoke(value);
                if (why != null) throw new UsageException($"{name}: '{value}' is not accepted; {why}");
            }
            else if (inline != null) throw new UsageException($"{name} takes no value");
            o._given[name] = value ?? "";
            if (!own.Contains(name))
            {
                o.Extra.Add(name);
                if (value != null) o.Extra.Add(value);
            }
        }

        foreach (var (cmd, _) in commands)
        {
            if (!o.Has(cmd.Flag)) continue;
            if (o.Command != null) throw new UsageException($"{o.Command} and {cmd.Flag} cannot go together");
            o.Command = cmd.Flag;
        }
        foreach (var name in o._given.Keys)
        {
            var f = flags[name];
            if (f.Commands.Count > 0 && (o.Command == null || !f.Commands.Contains(o.Command)))
                throw new UsageException($"{name} only goes with {string.Join(" or ", f.Commands)}");
        }

        o.Headless = o.Has("--headless");
        o.Frames = o.Int("--frames", -1);
        if (o.Has("--seed")) o.Seed = o.Int("--seed", 0);
        o.Screenshot = o.Value("--screenshot");
        o.DataDir = o.Value("--data-dir");
        o.Scene = o.Value("--scene");
        o.Lang = o.Value("--lang");
        o.Stage = o.Value("--stage")?.Trim();
        o.Mode = o.Value("--mode")?.ToLowerInvariant();
        o.Team = o.Value("--team");
        o.CheckData = o.Command == "--check-data";
        o.Simulate = o.Command == "--simulate";
        o.Runs = o.Int("--runs", 1);
        o.Json = o.Has("--json");
        o.Width = o.Int("--width", o.Width);
        o.Height = o.Int("--height", o.Height);
        o.Fullscreen = o.Has("--fullscreen");
        o.Script = o.Value("--script");
        o.Server = o.Value("--server");
        o.Dev = o.Has("--dev");

        if (o.Headless)
        {
            if (o.Screenshot != null) throw new UsageException("--screenshot needs the window; it cannot go with --headless");
            if (o.Fullscreen) throw new UsageException("--fullscreen needs the window; it cannot go with --headless");
        }
        Current = o;
        return o;
    }

    /// <summary>Checks the values that need the game's data (scenes registered, tables readable): scene, stage and team.</summary>
    public void CheckAgainstGame()
    {
        if (Scene != null && !SceneManager.HasScene(Scene))
            throw new UsageException($"--scene: '{Scene}' is not a scene; use one of {string.Join(", ", SceneNames())}");
        if (Stage != null)
        {
            StageDataManager.GenerateData(out _, out var stages);
            if (!stages.ContainsKey(Stage))
                throw new UsageException($"--stage: '{Stage}' is not a stage of the stage table; use {Ranges(stages.Keys)}");
        }
        if (Team != null)
        {
            NPCDataManager.GenerateData(out _, out var npcs);
            var ids = Team.Split(',', StringSplitOptions.TrimEntries);
            foreach (var id in ids)
                if (!npcs.ContainsKey(id))
                    throw new UsageException($"--team: '{(id.Length == 0 ? "(empty)" : id)}' is not a monster of the NPC table; use NPC ids joined by commas: {Ranges(npcs.Keys)}");
        }
    }

    /// <summary>The registered scenes, sorted.</summary>
    public static List<string> SceneNames()
    {
        var names = new List<string>();
        foreach (var t in typeof(GameOptions).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
                foreach (var a in m.GetCustomAttributes<GameSceneAttribute>())
                    if (SceneManager.HasScene(a.Name)) names.Add(a.Name);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>Numeric ids as runs ("1001 to 1050, 2000 to 2039"); other ids listed as they are.</summary>
    public static string Ranges(IEnumerable<string> ids)
    {
        var nums = new List<long>();
        var other = new List<string>();
        foreach (var id in ids)
            if (long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var n)) nums.Add(n); else other.Add(id);
        nums.Sort();
        var sb = new StringBuilder();
        for (int i = 0; i < nums.Count;)
        {
            int j = i;
            while (j + 1 < nums.Count && nums[j + 1] == nums[j] + 1) j++;
            if (sb.Length > 0) sb.Append(", ");
            sb.Append(nums[i].ToString(CultureInfo.InvariantCulture));
            if (j > i) sb.Append(j == i + 1 ? ", " : " to ").Append(nums[j].ToString(CultureInfo.InvariantCulture));
            i = j + 1;
        }
        other.Sort(StringComparer.Ordinal);
        foreach (var o in other) { if (sb.Length > 0) sb.Append(", "); sb.Append(o); }
        return sb.ToString();
    }

    private static string Suggest(string name, IEnumerable<string> known)
    {
        string? best = null;
        int bestDistance = 3;
        foreach (var k in known)
        {
            int d = Distance(name, k);
            if (d < bestDistance) { bestDistance = d; best = k; }
        }
        return best != null ? $" (did you mean {best}?)" : "";
    }

    private static int Distance(string a, string b)
    {
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            for (int j = 1; j <= b.Length; j++)
                cur[j] = Math.Min(Math.Min(cur[j - 1] + 1, prev[j] + 1), prev[j - 1] + (a[i - 1] == b[j - 1] ? 0 : 1));
            (prev, cur) = (cur, prev);
        }
        return prev[b.Length];
    }

    /// <summary>What <c>--help</c> prints.</summary>
    public static string Usage()
    {
        var flags = KnownFlags(out var commands);
        var sb = new StringBuilder();
        sb.AppendLine($"{Application.productName} {Application.version}");
        sb.AppendLine("Usage: Vexlore.Desktop [flags]   (from the source: dotnet run --project src/Vexlore.Desktop -c Release -- [flags])");
        sb.AppendLine();
        sb.AppendLine("Flags:");
        var commandNames = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (c, _) in commands) commandNames.Add(c.Flag);
        foreach (var f in flags.Values)
            if (f.Commands.Count == 0 && !commandNames.Contains(f.Name)) Line(sb, f, "  ");
        sb.AppendLine();
        sb.AppendLine("Commands (run instead of the game):");
        foreach (var (c, _) in commands)
        {
            Line(sb, flags[c.Flag], "  ");
            foreach (var f in flags.Values)
                if (f.Commands.Contains(c.Flag)) Line(sb, f, "      ");
        }
        sb.AppendLine();
        sb.AppendLine("Exit codes: 0 done, 1 an error stopped the game, 2 bad command line, 3 no window could be opened,");
        sb.AppendLine("4 the game stopped answering, 5 a step of --script could not be done.");
        return sb.ToString();
    }

    private static void Line(StringBuilder sb, FlagInfo f, string indent)
    {
        string head = indent + f.Name + (f.Value != null ? " " + f.Value : "");
        sb.Append(head.PadRight(28));
        if (head.Length >= 28) sb.AppendLine().Append(new string(' ', 28));
        sb.AppendLine(f.Help);
    }
}

/// <summary>
/// Marks a static method <c>int Run(GameOptions)</c> that runs instead of the game when its flag is given.
/// <see cref="Flags"/> declares the flags it reads, as "--name VALUE: help" (e.g. "--battles N: battles to play") or
/// "--name: help" for a switch; they are refused without the command. Read them with <see cref="GameOptions.Value"/>,
/// <see cref="GameOptions.Has"/>, <see cref="GameOptions.Int"/> or <see cref="GameOptions.Choice"/>, which throw a
/// <see cref="UsageException"/> (exit code 2) for a value they cannot take.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class HostCommandAttribute : Attribute
{
    /// <summary>The flag, e.g. "--check-data".</summary>
    public string Flag { get; }
    /// <summary>One line for --help.</summary>
    public string? Help { get; set; }
    public string[] Flags { get; set; } = Array.Empty<string>();
    public HostCommandAttribute(string flag) { Flag = flag; }

    /// <summary>Where commands and extra flags are looked for: the game, and in tests the tests too.</summary>
    internal static readonly List<Assembly> Sources = new() { typeof(HostCommandAttribute).Assembly };

    /// <summary>Every command of the game, sorted by flag.</summary>
    public static List<(HostCommandAttribute Command, MethodInfo Run)> All()
    {
        var list = new List<(HostCommandAttribute, MethodInfo)>();
        foreach (var asm in Sources)
        foreach (var t in asm.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var at = m.GetCustomAttribute<HostCommandAttribute>();
                if (at != null) list.Add((at, m));
            }
        list.Sort((a, b) => string.CompareOrdinal(a.Item1.Flag, b.Item1.Flag));
        return list;
    }

    /// <summary>The command of <paramref name="flag"/>, or null.</summary>
    public static Func<GameOptions, int>? Get(string? flag)
    {
        if (flag == null) return null;
        foreach (var (at, m) in All())
            if (at.Flag == flag) return (Func<GameOptions, int>)Delegate.CreateDelegate(typeof(Func<GameOptions, int>), m);
        return null;
    }

    /// <summary>Finds the command whose flag is on the command line.</summary>
    public static Func<GameOptions, int>? Find(string[] args)
    {
        foreach (var (at, _) in All())
            if (Array.IndexOf(args, at.Flag) >= 0) return Get(at.Flag);
        return null;
    }
}

/// <summary>
/// Declares a flag of the game beyond the host's own, as "--name VALUE: help" (e.g. "--server HOST:PORT: the server to
/// play on"), on any class or method of the game. The game reads it with <c>GameOptions.Current?.Value("--server")</c>.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method, AllowMultiple = true)]
public sealed class HostFlagAttribute : Attribute
{
    public string Declaration { get; }
    public HostFlagAttribute(string declaration) { Declaration = declaration; }

    public static List<HostFlagAttribute> All()
    {
        var list = new List<HostFlagAttribute>();
        foreach (var asm in HostCommandAttribute.Sources)
        foreach (var t in asm.GetTypes())
        {
            list.AddRange(t.GetCustomAttributes<HostFlagAttribute>());
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly))
                list.AddRange(m.GetCustomAttributes<HostFlagAttribute>());
        }
        list.Sort((a, b) => string.CompareOrdinal(a.Declaration, b.Declaration));
        return list;
    }
}
