using System.Runtime.InteropServices;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Platform;

/// <summary>One press or release as the window system reported it, in the order it came.</summary>
internal readonly record struct InputEvent(bool IsMouse, int Code, bool Down, int X, int Y);

/// <summary>
/// Hears every key and mouse button press from the window's event stream (SDL, which MonoGame already runs), so a
/// click or key press shorter than one frame (a touchpad tap) reaches the game; polling once a frame would miss it.
/// The events wait in a fixed ring until the next frame takes them: nothing is allocated while the game runs.
/// </summary>
internal static class InputEvents
{
    private const uint KeyDown = 0x300, KeyUp = 0x301, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const int Capacity = 256;
    private static readonly InputEvent[] _ring = new InputEvent[Capacity];
    private static int _head, _count;
    private static readonly object _lock = new();
    private static SdlEventFilter? _watch;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SdlEventFilter(IntPtr userdata, IntPtr sdlEvent);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_AddEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_AddEventWatch(SdlEventFilter filter, IntPtr userdata);

    [DllImport("libSDL2-2.0.so.0", EntryPoint = "SDL_DelEventWatch", CallingConvention = CallingConvention.Cdecl)]
    private static extern void SDL_DelEventWatch(SdlEventFilter filter, IntPtr userdata);

    /// <summary>True once the window's events are heard; without it the feeder polls as before.</summary>
    public static bool Listening => _watch != null;

    public static bool TryListen()
    {
        if (_watch != null) return true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return false;
        var watch = new SdlEventFilter(OnEvent);
        try { SDL_AddEventWatch(watch, IntPtr.Zero); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            E.Log.Warning("Input events cannot be heard (" + e.Message + "); polling the keyboard and mouse once a frame");
            return false;
        }
        _watch = watch;
        return true;
    }

    public static void StopListening()
    {
        if (_watch == null) return;
        try { SDL_DelEventWatch(_watch, IntPtr.Zero); } catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _watch = null;
        lock (_lock) { _head = 0; _count = 0; }
    }

    private static int OnEvent(IntPtr userdata, IntPtr ev)
    {
        uint type = (uint)Marshal.ReadInt32(ev, 0);
        switch (type)
        {
            case MouseButtonDown:
            case MouseButtonUp:
                // SDL_MouseButtonEvent: button at 16, then state and clicks, x at 20, y at 24
                Push(new InputEvent(true, Marshal.ReadByte(ev, 16), type == MouseButtonDown, Marshal.ReadInt32(ev, 20), Marshal.ReadInt32(ev, 24)));
                break;
            case KeyDown:
            case KeyUp:
                // SDL_KeyboardEvent: repeat at 13, the key symbol at 20; held-key repeats are not presses
                if (Marshal.ReadByte(ev, 13) != 0) break;
                var code = KeyOf(Marshal.ReadInt32(ev, 20));
                if (code != E.KeyCode.None) Push(new InputEvent(false, (int)code, type == KeyDown, 0, 0));
                break;
        }
        return 1;
    }

    /// <summary>Queues an event; when the ring is full the oldest goes (a frame would have to stall for seconds).</summary>
    public static void Push(in InputEvent e)
    {
        lock (_lock)
        {
            if (_count == Capacity) { _head = (_head + 1) % Capacity; _count--; }
            _ring[(_head + _count) % Capacity] = e;
            _count++;
        }
    }

    /// <summary>Takes the oldest waiting event.</summary>
    public static bool TryTake(out InputEvent e)
    {
        lock (_lock)
        {
            if (_count == 0) { e = default; return false; }
            e = _ring[_head];
            _head = (_head + 1) % Capacity;
            _count--;
            return true;
        }
    }

    public static void Clear() { lock (_lock) { _head = 0; _count = 0; } }

    private const int Scan = 1 << 30;

    /// <summary>The engine's key for an SDL key symbol; None for keys the game does not use.</summary>
    internal static E.KeyCode KeyOf(int sym)
    {
        if (sym is 8 or 9 or 13 or 27 or 32 or 127) return (E.KeyCode)sym;
        if (sym >= '0' && sym <= '9') return E.KeyCode.Alpha0 + (sym - '0');
        if (sym >= 'a' && sym <= 'z') return E.KeyCode.A + (sym - 'a');
        if ((sym & Scan) == 0) return E.KeyCode.None;
        int s = sym & ~Scan;
        if (s >= 58 && s <= 69) return E.KeyCode.F1 + (s - 58);
        return s switch
        {
            79 => E.KeyCode.RightArrow, 80 => E.KeyCode.LeftArrow, 81 => E.KeyCode.DownArrow, 82 => E.KeyCode.UpArrow,
            88 => E.KeyCode.KeypadEnter,
            224 => E.KeyCode.LeftControl, 225 => E.KeyCode.LeftShift, 226 => E.KeyCode.LeftAlt,
            228 => E.KeyCode.RightControl, 229 => E.KeyCode.RightShift, 230 => E.KeyCode.RightAlt,
            _ => E.KeyCode.None,
        };
    }
}
