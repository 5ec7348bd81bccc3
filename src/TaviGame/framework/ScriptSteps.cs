using System.Collections;
using System.Globalization;
using System.Text;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>A script step that cannot be done; the message says why.</summary>
public sealed class ScriptStepException : Exception
{
    public ScriptStepException(string message) : base(message) { }
}

/// <summary>
/// Runs one step. Returns null when the step is done at once, or an enumerator the runner advances once a frame
/// (after everything else has run that frame) until it ends; an enumerator it yields (e.g. <see cref="ScriptActions.Tap"/>)
/// runs within the step. Throw <see cref="ScriptStepException"/> when it cannot be done.
/// </summary>
public delegate IEnumerator? ScriptStepHandler(ScriptCall call);

/// <summary>Checks a step's arguments before the script starts, so a typo fails before anything is played.</summary>
public delegate void ScriptStepCheck(ScriptCall call);

/// <summary>One kind of step: its name, how it is written, and what it does.</summary>
public sealed class ScriptStepKind
{
    public string Name = "";
    public string Usage = "";
    public int MinArgs, MaxArgs;
    public ScriptStepHandler Run = _ => null;
    public ScriptStepCheck? Check;
}

/// <summary>One step of a script as written: its number among the steps, its line in the file, name and arguments.</summary>
public sealed class ScriptCall
{
    public int Number;
    public int Line;
    public string Name = "";
    public string[] Args = Array.Empty<string>();

    public string Arg(int i) => Args[i];

    /// <summary>Argument <paramref name="i"/> as seconds (0 or more), or <paramref name="fallback"/> when it is not given.</summary>
    public double Seconds(int i, double fallback)
    {
        if (i >= Args.Length) return fallback;
        if (!double.TryParse(Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
            throw new ScriptStepException($"'{Args[i]}' is not a number of seconds");
        return s;
    }

    public override string ToString() => Args.Length == 0 ? Name : Name + " " + string.Join(' ', Args);
}

/// <summary>
/// The table of step names. Other code adds its own steps with <see cref="Add"/> (adding a name again replaces the
/// step, so a host can put in what only it can do, such as the window's screenshot).
/// </summary>
public static class ScriptSteps
{
    private static readonly Dictionary<string, ScriptStepKind> _steps = new(StringComparer.Ordinal);
    private static readonly object _lock = new();

    /// <summary>Seconds a <c>waitfor</c> or <c>scene</c> step waits when the script gives no limit.</summary>
    public const double DefaultTimeout = 10;
    /// <summary>Frames a drag takes to move from its start to its end.</summary>
    public const int DragFrames = 12;

    static ScriptSteps()
    {
        Add("tap", "tap PATH", 1, 1, c => ScriptActions.Tap(ScriptActions.Find(c.Arg(0)), c.Arg(0)));
        Add("drag", "drag PATH PATH", 2, 2, c => ScriptActions.Drag(ScriptActions.Find(c.Arg(0)), c.Arg(0), ScriptActions.Find(c.Arg(1)), c.Arg(1)));
        Add("key", "key NAME", 1, 1, c => ScriptActions.Key(ParseKey(c.Arg(0))), c => ParseKey(c.Arg(0)));
        Add("wait", "wait SECONDS", 1, 1, c => ScriptActions.Wait(c.Seconds(0, 0)), c => c.Seconds(0, 0));
        Add("waitfor", "waitfor PATH [SECONDS]", 1, 2, WaitFor, c => c.Seconds(1, DefaultTimeout));
        Add("scene", "scene NAME [SECONDS]", 1, 2, c => ScriptActions.WaitForScene(c.Arg(0), c.Seconds(1, DefaultTimeout)), CheckScene);
        Add("clock", "clock +SECONDS", 1, 1, c => { TimeManager.ShiftClock(ParseShift(c.Arg(0))); return null; }, c => ParseShift(c.Arg(0)));
        Add("tap-guide", "tap-guide [SECONDS]", 0, 1, GuideScript.TapGuide, c => c.Seconds(0, GuideScript.DefaultWait));
        Add("screenshot", "screenshot FILE", 1, 1, _ => throw new ScriptStepException("screenshot needs the window; this run is headless"));
    }

    public static void Add(string name, string usage, int minArgs, int maxArgs, ScriptStepHandler run, ScriptStepCheck? check = null)
    {
        var kind = new ScriptStepKind { Name = name, Usage = usage, MinArgs = minArgs, MaxArgs = maxArgs, Run = run, Check = check };
        lock (_lock) _steps[name] = kind;
    }

    public static bool TryGet(string name, out ScriptStepKind kind)
    {
        lock (_lock) return _steps.TryGetValue(name, out kind!);
    }

    public static List<string> Names()
    {
        List<string> names;
        lock (_lock) names = new List<string>(_steps.Keys);
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    private static IEnumerator WaitFor(ScriptCall c)
    {
        string path = c.Arg(0);
        return ScriptActions.WaitUntil(() => ScriptActions.FindActive(path) != null, c.Seconds(1, DefaultTimeout),
            s => $"'{path}' did not appear within {s.ToString(CultureInfo.InvariantCulture)} s" + ScriptActions.HiddenHint(path));
    }

    private static void CheckScene(ScriptCall c)
    {
        if (!SceneManager.HasScene(c.Arg(0))) throw new ScriptStepException($"unknown scene '{c.Arg(0)}'");
        c.Seconds(1, DefaultTimeout);
    }

    private static readonly Dictionary<string, KeyCode> KeyAliases = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Enter"] = KeyCode.Return, ["Esc"] = KeyCode.Escape, ["Back"] = KeyCode.Escape,
        ["Up"] = KeyCode.UpArrow, ["Down"] = KeyCode.DownArrow, ["Left"] = KeyCode.LeftArrow, ["Right"] = KeyCode.RightArrow,
    };

    /// <summary>A key by its name (<c>Escape</c>, <c>Return</c>, <c>Space</c>, <c>Q</c>, <c>F11</c>, <c>Alpha1</c> ...), any case.</summary>
    public static KeyCode ParseKey(string name)
    {
        if (KeyAliases.TryGetValue(name, out var alias)) return alias;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) return KeyCode.Alpha0 + (name[0] - '0');
        if (!char.IsAsciiDigit(name[0]) && Enum.TryParse<KeyCode>(name, true, out var k) && k != KeyCode.None
            && k is not (KeyCode.Mouse0 or KeyCode.Mouse1 or KeyCode.Mouse2))
            return k;
        throw new ScriptStepException($"unknown key '{name}' (for example Escape, Return, Space, Q, F11, 1, Up)");
    }

    private static int ParseShift(string s)
    {
        if (!int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new ScriptStepException($"'{s}' is not a whole number of seconds (e.g. +3600)");
        return n;
    }

    /// <summary>Splits a script into steps: one a line, blank lines skipped, <c>#</c> starts a comment, "double quotes" keep spaces.</summary>
    public static List<ScriptCall> Parse(string text)
    {
        var calls = new List<ScriptCall>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        var words = new List<string>();
        for (int l = 0; l < lines.Length; l++)
        {
            int line = l + 1;
            string? fault = Split(lines[l], words);
            if (words.Count == 0 && fault == null) continue;
            var call = new ScriptCall { Number = calls.Count + 1, Line = line };
            if (fault != null) throw Failure(call, fault);
            call.Name = words[0];
            call.Args = words.GetRange(1, words.Count - 1).ToArray();
            if (!TryGet(call.Name, out var kind))
                throw Failure(call, $"unknown step '{call.Name}' (steps: {string.Join(", ", Names())})");
            if (call.Args.Length < kind.MinArgs || call.Args.Length > kind.MaxArgs)
                throw Failure(call, $"'{call}' does not match '{kind.Usage}'");
            try { kind.Check?.Invoke(call); }
            catch (ScriptStepException e) { throw Failure(call, e.Message); }
            calls.Add(call);
        }
        return calls;
    }

    /// <summary>The one form every failure of a script is reported in.</summary>
    public static ScriptStepException Failure(ScriptCall call, string why) => new($"step {call.Number} (line {call.Line}): {why}");

    private static string? Split(string line, List<string> words)
    {
        words.Clear();
        var sb = new StringBuilder();
        int i = 0;
        while (i < line.Length)
        {
            char ch = line[i];
            if (char.IsWhiteSpace(ch)) { i++; continue; }
            if (ch == '#') break;
            sb.Clear();
            if (ch == '"')
            {
                int end = line.IndexOf('"', i + 1);
                if (end < 0) return "a quote is not closed";
                sb.Append(line, i + 1, end - i - 1);
                i = end + 1;
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i])) sb.Append(line[i++]);
            }
            words.Add(sb.ToString());
        }
        return null;
    }
}
