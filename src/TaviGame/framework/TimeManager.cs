using Vexlore.Engine;

namespace TaviGame;

/// <summary>The current time stamp (server-based), game pause and the clamped frame time of gameplay.</summary>
public sealed class TimeManager : MonoBehaviour
{
    public static TimeManager? Instance { get; private set; }

    public static readonly DateTime TimeZeroPoint = new(1970, 1, 1, 0, 0, 0);
    public const float DefaultMaximumFrameTime = 0.033f;

    public int timeStamp;
    public float maximumFrameTime = DefaultMaximumFrameTime;
    public static bool paused;

    private double _stampSetAt;

    public event EventHandler? GamePaused;
    public event EventHandler? GameUnPaused;

    /// <summary>Seconds the wall clock has been moved on by <see cref="ShiftClock"/> (scripted runs and tests).</summary>
    public static int ClockShift { get; private set; }

    static TimeManager() { GameLoop.WorldReset += () => { Instance = null; paused = false; ClockShift = 0; }; }

    /// <summary>
    /// Moves the game's wall clock by <paramref name="seconds"/>: the live time stamp and every later reading of the
    /// local clock, so timers that wait for hours can be checked without waiting. Lasts until the world is reset.
    /// </summary>
    public static void ShiftClock(int seconds)
    {
        ClockShift = unchecked(ClockShift + seconds);
        if (Instance != null && Instance.IsAlive) Instance.timeStamp = unchecked(Instance.timeStamp + seconds);
    }

    protected override void Awake()
    {
        if (Instance != null && Instance != this && Instance.IsAlive)
            Debugx.LogError("More than one TimeManager found in the scene.");
        Instance = this;
        paused = false;
        _stampSetAt = Time.realtimeAsDouble;
    }

    protected override void Start() => Time.timeScale = 1f;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Seconds since 1970: the stored base plus the whole real seconds since it was stored.</summary>
    public int TimeStamp
    {
        get => unchecked(timeStamp + (int)(Time.realtimeAsDouble - _stampSetAt));
        set { timeStamp = value; _stampSetAt = Time.realtimeAsDouble; }
    }

    /// <summary>The live manager's time stamp, or the local clock when there is none.</summary>
    public static int CurrentTimeStamp => Instance != null && Instance.IsAlive ? Instance.TimeStamp : LocalTimeStamp();

    /// <summary>Seconds from 1970 to the local wall-clock time (no time-zone correction), rounded half to even.</summary>
    public static int LocalTimeStamp() => unchecked(LocalTimeStamp(DateTime.Now) + ClockShift);

    public static int LocalTimeStamp(DateTime localNow)
    {
        double s = (localNow - TimeZeroPoint).TotalSeconds;
        return (int)Math.Round(s, MidpointRounding.ToEven);
    }

    public bool IsPaused => paused;

    public void Pause(bool setTimeScale)
    {
        paused = true;
        if (setTimeScale) Time.timeScale = 0f;
        GamePaused?.Invoke(this, EventArgs.Empty);
    }

    public void UnPause(bool setTimeScale)
    {
        paused = false;
        if (setTimeScale) Time.timeScale = 1f;
        GameUnPaused?.Invoke(this, EventArgs.Empty);
    }

    public void UnPause(float newTimeScale)
    {
        paused = false;
        // a resume must not leave the game frozen, nor throw: an unusable scale resumes at normal speed
        Time.timeScale = UsableTimeScale(newTimeScale) ? newTimeScale : 1f;
        GameUnPaused?.Invoke(this, EventArgs.Empty);
    }

    public void TogglePause(bool setTimeScale)
    {
        if (paused) UnPause(setTimeScale); else Pause(setTimeScale);
    }

    /// <summary>Sets the game's time scale; a negative, NaN or infinite scale is logged and leaves it as it was.</summary>
    public void SetTimeScale(float f)
    {
        if (UsableTimeScale(f)) Time.timeScale = f;
    }

    private static bool UsableTimeScale(float f)
    {
        if (float.IsFinite(f) && f >= 0f) return true;
        Debugx.LogError("Time scale is not valid: " + f.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return false;
    }

    public static float MaxFrameTime => Instance != null && Instance.IsAlive ? Instance.maximumFrameTime : DefaultMaximumFrameTime;

    /// <summary>This frame's game step, capped, and 0 while paused.</summary>
    public static float FrameTime => paused ? 0f : MathF.Min(Time.deltaTime, MaxFrameTime);
}

/// <summary>Named claim timers (daily gift) whose last claim lives in the preferences.</summary>
public sealed class ClaimTimerHelper : MonoBehaviour
{
    public static ClaimTimerHelper? Instance { get; private set; }

    private readonly Dictionary<string, ClaimTimerObject> _timers = new();
    private bool _built;

    static ClaimTimerHelper() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public ClaimTimerObject? GetClaimTimer(string type)
    {
        if (!_built)
        {
            _built = true;
            // loads the configuration when nobody has yet, so an early first call does not leave the helper empty for good
            var data = TaviGameData.LoadShared();
            if (data != null)
            {
                foreach (var t in data.claimTimerArray)
                {
                    if (t == null) continue;
                    // an entry without a name cannot be keyed; skip it rather than fail every later look-up
                    if (t.timerName == null) { Debugx.LogError("A timer without a name was skipped"); continue; }
                    if (_timers.ContainsKey(t.timerName)) { Debugx.LogError("Timer已经被添加，类型：" + t.timerName); continue; }
                    // each helper keeps its own copy: the asset's entries are shared with later frameworks
                    var timer = t.Copy();
                    timer.Init();
                    _timers.Add(timer.timerName, timer);
                }
            }
        }
        if (type != null && _timers.TryGetValue(type, out var found)) return found;
        Debugx.LogError("类型：" + type + " 不存在");
        return null;
    }
}
