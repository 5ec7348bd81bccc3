/*
 * Feeds made-up keyboard and mouse polls, together with queued window events, through InputFeeder
 * and reads the outcome from the engine's Input. One frame is a Feed followed by a GameLoop.Tick,
 * and events pushed before the Feed belong to that frame. The event queue and the engine are
 * static state shared between tests, so each test starts from a reset, and the shared collection
 * keeps its tests from running in parallel with each other.
 */
using Microsoft.Xna.Framework.Input;
using Vexlore.Desktop.Platform;
using E = Vexlore.Engine;

namespace Vexlore.Desktop.Tests;

/// <summary>Presses shorter than a frame come from the window's events and are not lost between two polls.</summary>
[Collection("Engine world")]
public class InputEventsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so this runs before every row of a theory as
    /// well.
    /// </summary>
    public InputEventsTests()
    {
        E.GameLoop.Reset(new E.EngineOptions { DataFolder = Path.Combine(Path.GetTempPath(), "vexlore-input-" + Guid.NewGuid().ToString("N")) });
        InputEvents.Clear();
    }

    public void Dispose() => InputEvents.Clear();

    private static MouseState Mouse(int x, int y, bool left = false) =>
        new(x, y, 0, left ? ButtonState.Pressed : ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released, ButtonState.Released);

    [Fact]
    public void A_click_that_starts_and_ends_between_two_frames_is_one_frame_down_where_it_happened()
    {
        var feeder = new InputFeeder();
        feeder.Feed(new KeyboardState(), Mouse(10, 10), 720, true);
        E.GameLoop.Tick(1f / 45f);
        // a touchpad tap: down and up before the next poll, which sees the button up
        InputEvents.Push(new InputEvent(true, 1, true, 300, 200));
        InputEvents.Push(new InputEvent(true, 1, false, 300, 200));
        feeder.Feed(new KeyboardState(), Mouse(300, 200), 720, true);
        E.GameLoop.Tick(1f / 45f);
        Assert.True(E.Input.GetMouseButtonDown(0));
        // Window rows count down from the top and engine rows up from the bottom: in a window 720
        // high, row 200 becomes 719 - 200 = 519.
        Assert.Equal(new E.Vector2(300, 719 - 200), (E.Vector2)E.Input.mousePosition);
        // Nothing new is pushed here: the release queued along with the press is expected to show
        // one frame later, so that the press lasts a whole frame.
        feeder.Feed(new KeyboardState(), Mouse(300, 200), 720, true);
        E.GameLoop.Tick(1f / 45f);
        Assert.True(E.Input.GetMouseButtonUp(0));
        feeder.Feed(new KeyboardState(), Mouse(300, 200), 720, true);
        E.GameLoop.Tick(1f / 45f);
        Assert.False(E.Input.GetMouseButton(0));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_counts_once_and_a_held_one_is_not_released_by_the_poll()
    {
        var feeder = new InputFeeder();
        InputEvents.Push(new InputEvent(false, (int)E.KeyCode.Escape, true, 0, 0));
        InputEvents.Push(new InputEvent(false, (int)E.KeyCode.Escape, false, 0, 0));
        feeder.Feed(new KeyboardState(), Mouse(0, 0), 720, true);
        E.GameLoop.Tick(1f / 45f);
        Assert.True(E.Input.backKeyDown);
        feeder.Feed(new KeyboardState(), Mouse(0, 0), 720, true);
        E.GameLoop.Tick(1f / 45f);
        Assert.False(E.Input.GetKey(E.KeyCode.Escape));

        InputEvents.Push(new InputEvent(false, (int)E.KeyCode.Space, true, 0, 0));
        feeder.Feed(new KeyboardState(Keys.Space), Mouse(0, 0), 720, true);
        E.GameLoop.Tick(1f / 45f);
        feeder.Feed(new KeyboardState(Keys.Space), Mouse(0, 0), 720, true);
        E.GameLoop.Tick(1f / 45f);
        // Event and poll both reported Space, yet it counts as one press: still held in the second
        // frame, but no longer newly down.
        Assert.True(E.Input.GetKey(E.KeyCode.Space));
        Assert.False(E.Input.GetKeyDown(E.KeyCode.Space));
    }

    [Fact]
    public void Without_focus_no_key_goes_down()
    {
        var feeder = new InputFeeder();
        InputEvents.Push(new InputEvent(false, (int)E.KeyCode.Q, true, 0, 0));
        // The last argument is the focus flag; with it false, neither the queued event nor the
        // poll may press Q.
        feeder.Feed(new KeyboardState(Keys.Q), Mouse(0, 0), 720, false);
        E.GameLoop.Tick(1f / 45f);
        Assert.False(E.Input.GetKey(E.KeyCode.Q));
    }

    /// <summary>
    /// Plain keys use their character code, with letters in lower case, so 'Q' maps to None. Keys
    /// without a character are SDL scancodes with bit 30 set, as in (1 &lt;&lt; 30) | 68 for F11.
    /// </summary>
    [Theory]
    [InlineData(27, E.KeyCode.Escape)]
    [InlineData(13, E.KeyCode.Return)]
    [InlineData('q', E.KeyCode.Q)]
    [InlineData('7', E.KeyCode.Alpha7)]
    [InlineData((1 << 30) | 68, E.KeyCode.F11)]
    [InlineData((1 << 30) | 82, E.KeyCode.UpArrow)]
    [InlineData((1 << 30) | 226, E.KeyCode.LeftAlt)]
    [InlineData((1 << 30) | 100, E.KeyCode.None)]
    [InlineData('Q', E.KeyCode.None)]
    public void Window_key_symbols_map_to_the_engines_keys(int sym, E.KeyCode code) => Assert.Equal(code, InputEvents.KeyOf(sym));
}
