using Microsoft.Xna.Framework.Input;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Platform;

/// <summary>Hands the mouse (as one touch) and the keyboard to the engine's input each frame.</summary>
internal sealed class InputFeeder
{
    private static readonly (E.KeyCode Code, Keys Key)[] KeyMap = BuildKeyMap();
    private readonly bool[] _last = new bool[KeyMap.Length];
    private bool _left, _right, _middle;
    private int _wheel, _hWheel;
    private bool _first = true;

    private static (E.KeyCode, Keys)[] BuildKeyMap()
    {
        var map = new List<(E.KeyCode, Keys)>
        {
            (E.KeyCode.Backspace, Keys.Back), (E.KeyCode.Tab, Keys.Tab), (E.KeyCode.Return, Keys.Enter),
            (E.KeyCode.Escape, Keys.Escape), (E.KeyCode.Space, Keys.Space), (E.KeyCode.Delete, Keys.Delete),
            (E.KeyCode.UpArrow, Keys.Up), (E.KeyCode.DownArrow, Keys.Down), (E.KeyCode.RightArrow, Keys.Right), (E.KeyCode.LeftArrow, Keys.Left),
            (E.KeyCode.LeftShift, Keys.LeftShift), (E.KeyCode.RightShift, Keys.RightShift),
            (E.KeyCode.LeftControl, Keys.LeftControl), (E.KeyCode.RightControl, Keys.RightControl),
            (E.KeyCode.LeftAlt, Keys.LeftAlt), (E.KeyCode.RightAlt, Keys.RightAlt),
        };
        for (int i = 0; i < 10; i++) map.Add((E.KeyCode.Alpha0 + i, Keys.D0 + i));
        for (int i = 0; i < 26; i++) map.Add((E.KeyCode.A + i, Keys.A + i));
        for (int i = 0; i < 12; i++) map.Add((E.KeyCode.F1 + i, Keys.F1 + i));
        return map.ToArray();
    }

    private static readonly Dictionary<E.KeyCode, int> IndexOfKey = BuildIndex();
    private bool _altDown;

    /// <summary>Set when F11 or Alt+Enter went down in the window's events; the host clears it when it acts.</summary>
    public bool FullScreenToggleRequested;

    private static Dictionary<E.KeyCode, int> BuildIndex()
    {
        var d = new Dictionary<E.KeyCode, int>();
        for (int i = 0; i < KeyMap.Length; i++) d[KeyMap[i].Code] = i;
        return d;
    }

    /// <summary>
    /// Feeds one frame: first every press and release the window reported since the last frame, in order (so one
    /// shorter than a frame still counts), then the polled state for anything the events did not cover.
    /// <paramref name="height"/> is the back buffer's, for flipping y. Keys count only while the window has focus.
    /// </summary>
    public void Feed(in KeyboardState keys, in MouseState mouse, int height, bool focused)
    {
        // engine pixels have y up from the bottom row
        E.Input.SetPointer(new E.Vector2(mouse.X, height - 1 - mouse.Y));
        while (InputEvents.TryTake(out var e)) Apply(e, height, focused);

        for (int i = 0; i < KeyMap.Length; i++)
        {
            bool down = focused && keys.IsKeyDown(KeyMap[i].Key);
            if (down != _last[i]) { _last[i] = down; E.Input.SetKeyState(KeyMap[i].Code, down); }
        }
        SetButton(0, mouse.LeftButton == ButtonState.Pressed, ref _left);
        SetButton(1, mouse.RightButton == ButtonState.Pressed, ref _right);
        SetButton(2, mouse.MiddleButton == ButtonState.Pressed, ref _middle);

        if (_first) { _wheel = mouse.ScrollWheelValue; _hWheel = mouse.HorizontalScrollWheelValue; _first = false; }
        int dv = mouse.ScrollWheelValue - _wheel, dh = mouse.HorizontalScrollWheelValue - _hWheel;
        _wheel = mouse.ScrollWheelValue;
        _hWheel = mouse.HorizontalScrollWheelValue;
        // one notch of a wheel is 120
        if (dv != 0 || dh != 0) E.Input.AddScroll(new E.Vector2(dh / 120f, dv / 120f));
    }

    /// <summary>One event from the window; the state it leaves is what the polled state is then compared with.</summary>
    internal void Apply(in InputEvent e, int height, bool focused)
    {
        if (e.IsMouse)
        {
            // SDL numbers the buttons 1 left, 2 middle, 3 right
            int button = e.Code switch { 1 => 0, 3 => 1, 2 => 2, _ => -1 };
            if (button < 0) return;
            E.Input.SetPointer(new E.Vector2(e.X, height - 1 - e.Y));
            ref bool last = ref button == 0 ? ref _left : ref button == 1 ? ref _right : ref _middle;
            last = e.Down;
            E.Input.SetMouseButton(button, e.Down);
            return;
        }
        if (!focused && e.Down) return;
        var code = (E.KeyCode)e.Code;
        if (code is E.KeyCode.LeftAlt or E.KeyCode.RightAlt) _altDown = e.Down;
        if (e.Down && (code == E.KeyCode.F11 || (_altDown && code is E.KeyCode.Return or E.KeyCode.KeypadEnter))) FullScreenToggleRequested = true;
        if (IndexOfKey.TryGetValue(code, out int i)) _last[i] = e.Down;
        E.Input.SetKeyState(code, e.Down);
    }

    private static void SetButton(int button, bool down, ref bool last)
    {
        if (down == last) return;
        last = down;
        E.Input.SetMouseButton(button, down);
    }
}
