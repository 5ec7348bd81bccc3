namespace Vexlore.Engine;

public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    KeypadEnter = 271,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
    Mouse0 = 323, Mouse1, Mouse2,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Pointer and key state for the current frame. The mouse counts as one touch. Positions are screen pixels,
/// y up from the bottom. The host feeds raw state with the Set methods; edges (down/up this frame) are found at frame start.
/// </summary>
public static partial class Input
{
    private const int KeyCount = 512;
    private static readonly bool[] _raw = new bool[KeyCount];
    private static readonly bool[] _now = new bool[KeyCount];
    private static readonly bool[] _prev = new bool[KeyCount];
    private static readonly bool[] _pressedSinceLast = new bool[KeyCount];
    private static Vector2 _rawPointer, _pointer, _prevPointer;
    private static Vector2 _rawScroll, _scroll;
    private static Touch _touch;
    private static int _touchCount;
    private static bool _anyDown;
    // every key array is all false: the frame's pass over them would change nothing
    private static bool _keysIdle = true;

    public static Vector3 mousePosition => _pointer;
    public static Vector2 mouseScrollDelta => _scroll;
    public static int touchCount => _touchCount;
    public static bool touchSupported => false;
    public static bool anyKey { get { for (int i = 0; i < KeyCount; i++) if (_now[i]) return true; return false; } }
    public static bool anyKeyDown => _anyDown;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || _touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return _touch;
    }

    public static bool GetKey(KeyCode k) => _now[(int)k];
    public static bool GetKeyDown(KeyCode k) => _now[(int)k] && !_prev[(int)k];
    public static bool GetKeyUp(KeyCode k) => !_now[(int)k] && _prev[(int)k];
    public static bool GetMouseButton(int b) => GetKey(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => GetKeyDown(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => GetKeyUp(KeyCode.Mouse0 + b);
    /// <summary>The back key (Escape on the desktop).</summary>
    public static bool backKeyDown => GetKeyDown(KeyCode.Escape);

    // ---- feeding (host and tests) ----

    /// <summary>
    /// While true the feeding methods below are ignored and only the <c>Inject</c> methods reach the game: a scripted
    /// run must not be disturbed by wherever the real mouse happens to be. Cleared with the world.
    /// </summary>
    public static bool devicesIgnored { get; set; }

    public static void SetKeyState(KeyCode k, bool down) { if (!devicesIgnored) RawKey(k, down); }
    public static void SetPointer(Vector2 screenPosition) { if (!devicesIgnored) _rawPointer = screenPosition; }
    public static void SetMouseButton(int button, bool down) => SetKeyState(KeyCode.Mouse0 + button, down);
    public static void AddScroll(Vector2 delta) { if (!devicesIgnored) _rawScroll += delta; }

    // ---- synthetic input: the same path as the devices, but never ignored ----

    public static void InjectPointer(Vector2 screenPosition) => _rawPointer = screenPosition;
    public static void InjectKey(KeyCode k, bool down) => RawKey(k, down);
    public static void InjectMouseButton(int button, bool down) => RawKey(KeyCode.Mouse0 + button, down);
    /// <summary>Down next frame, up the frame after.</summary>
    public static void InjectPressOnce(KeyCode k) { RawKey(k, true); _releaseNext[(int)k] = true; _keysIdle = false; }

    private static void RawKey(KeyCode k, bool down)
    {
        _raw[(int)k] = down;
        if (down) _pressedSinceLast[(int)k] = true;
        _keysIdle = false;
    }

    /// <summary>Presses and releases a key across the next two frames (for tests and simulated taps).</summary>
    public static void PressOnce(KeyCode k) { if (devicesIgnored) return; RawKey(k, true); _releaseNext[(int)k] = true; _keysIdle = false; }

    /// <summary>A tap at a screen position: down next frame, up the frame after.</summary>
    public static void Tap(Vector2 screenPosition) { SetPointer(screenPosition); PressOnce(KeyCode.Mouse0); }

    private static readonly bool[] _releaseNext = new bool[KeyCount];

    internal static void BeginFrame() => BeginFrameImpl();
    static partial void BeginFrameImpl();
    internal static void Reset() => ResetImpl();
    static partial void ResetImpl();

    static partial void BeginFrameImpl()
    {
        _anyDown = false;
        bool busy = false;
        for (int i = 0; i < KeyCount && !_keysIdle; i++)
        {
            _prev[i] = _now[i];
            // a press and release between two frames still counts as one frame down
            _now[i] = _raw[i] || (_pressedSinceLast[i] && !_prev[i]);
            _pressedSinceLast[i] = false;
            if (_releaseNext[i] && _now[i]) { _raw[i] = false; _releaseNext[i] = false; }
            if (_now[i] && !_prev[i]) _anyDown = true;
            busy |= _raw[i] | _now[i] | _prev[i] | _releaseNext[i];
        }
        if (!_keysIdle && !busy) _keysIdle = true;
        _prevPointer = _pointer;
        _pointer = _rawPointer;
        _scroll = _rawScroll;
        _rawScroll = Vector2.zero;

        bool down = _now[(int)KeyCode.Mouse0], wasDown = _prev[(int)KeyCode.Mouse0];
        if (down || wasDown)
        {
            _touchCount = 1;
            _touch.fingerId = 0;
            _touch.position = _pointer;
            _touch.deltaPosition = down && wasDown ? _pointer - _prevPointer : Vector2.zero;
            _touch.phase = down && !wasDown ? TouchPhase.Began : !down ? TouchPhase.Ended
                : _touch.deltaPosition.sqrMagnitude > 0 ? TouchPhase.Moved : TouchPhase.Stationary;
            _touch.tapCount = 1;
        }
        else _touchCount = 0;
    }

    static partial void ResetImpl()
    {
        Array.Clear(_raw); Array.Clear(_now); Array.Clear(_prev); Array.Clear(_pressedSinceLast); Array.Clear(_releaseNext);
        _rawPointer = _pointer = _prevPointer = Vector2.zero; _rawScroll = _scroll = Vector2.zero; _touchCount = 0; _anyDown = false; _keysIdle = true;
        devicesIgnored = false;
    }
}
