namespace Vexlore.Engine;

/// <summary>Frame and game time. Real time is the sum of frame times handed to the loop, so headless runs are repeatable.</summary>
public static class Time
{
    private static float _timeScale = 1f;
    internal static double _time, _unscaledTime, _fixedTime;

    public static float deltaTime { get; internal set; }
    public static float unscaledDeltaTime { get; internal set; }
    public static float smoothDeltaTime { get; internal set; }
    public static float fixedDeltaTime { get; set; } = 0.02f;
    /// <summary>Upper bound of one frame's game time, so a stall does not teleport units.</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;
    /// <summary>At most this many fixed steps per frame.</summary>
    public static int maximumFixedSteps { get; set; } = 8;
    public static int frameCount { get; internal set; }
    public static float time => (float)_time;
    public static double timeAsDouble => _time;
    public static float unscaledTime => (float)_unscaledTime;
    public static float realtimeSinceStartup => (float)_unscaledTime;
    public static double realtimeAsDouble => _unscaledTime;
    public static float fixedTime => (float)_fixedTime;
    public static bool inFixedTimeStep { get; internal set; }

    public static float timeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "time scale must be >= 0");
            _timeScale = value;
        }
    }

    internal static void Reset()
    {
        _timeScale = 1f; _time = _unscaledTime = _fixedTime = 0; deltaTime = unscaledDeltaTime = smoothDeltaTime = 0;
        frameCount = 0; fixedDeltaTime = 0.02f; maximumDeltaTime = 1f / 3f; maximumFixedSteps = 8; inFixedTimeStep = false;
    }
}

public static class Application
{
    /// <summary>Frames per second the host aims at; -1 means as fast as possible.</summary>
    public static int targetFrameRate { get; set; } = -1;
    public static string productName { get; set; } = "Vexlore";
    public static string identifier { get; set; } = "com.vexlore.game";
    public static string version { get; set; } = "1.0.0";
    public static bool isHeadless { get; internal set; } = true;
    /// <summary>True in debug builds (or when forced by a flag): enables development logging.</summary>
    public static bool isDebugBuild { get; set; } =
#if DEBUG
        true;
#else
        false;
#endif
    public static string persistentDataPath => UserData.Folder;
    /// <summary>The system language as a two-letter ISO code (from the environment or the --lang flag).</summary>
    public static string systemLanguage { get; set; } = SystemLanguage.Detect();
    public static bool isPlaying => true;

    public static event Action? QuitRequested;
    public static event Action<string>? OpenUrlRequested;
    public static bool quitRequested { get; private set; }

    public static void Quit() { quitRequested = true; QuitRequested?.Invoke(); }

    /// <summary>True while the window is in the background (the player switched away).</summary>
    public static bool isPaused { get; private set; }
    /// <summary>Raised with true when the game goes to the background and false when it comes back.</summary>
    public static event Action<bool>? pauseChanged;

    /// <summary>The host reports focus changes here.</summary>
    public static void SetPaused(bool paused)
    {
        if (isPaused == paused) return;
        isPaused = paused;
        pauseChanged?.Invoke(paused);
    }

    /// <summary>Asks the host to open an address; only web and mail addresses are passed on.</summary>
    public static bool OpenURL(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https" && u.Scheme != "mailto"))
        {
            Log.Warning("Refused to open address: " + url);
            return false;
        }
        OpenUrlRequested?.Invoke(u.AbsoluteUri);
        return true;
    }

    internal static void Reset()
    {
        quitRequested = false; targetFrameRate = -1; isPaused = false; pauseChanged = null;
        Screen.sleepTimeout = Screen.SystemSetting;
    }
}

public static class Screen
{
    public static int width { get; set; } = 1920;
    public static int height { get; set; } = 1080;
    public static float dpi { get; set; } = 96f;
    public static bool fullScreen { get; set; }
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
    public static int sleepTimeout { get; set; } = SystemSetting;
    public static float aspect => height > 0 ? (float)width / height : 1f;
}

/// <summary>The language the player's system asks for.</summary>
public static class SystemLanguage
{
    public static string Detect()
    {
        foreach (var v in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var s = Environment.GetEnvironmentVariable(v);
            if (string.IsNullOrWhiteSpace(s) || s == "C" || s == "POSIX" || s.StartsWith("C.")) continue;
            var code = s.Split('.', '@')[0];
            if (code.Length >= 2) return code;
        }
        return "en";
    }
}
