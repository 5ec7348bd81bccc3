/*
 * Turns touches on screen colliders into a horizontal axis for game input. Each TouchButton
 * follows one finger per frame and publishes a button state, TwoButtonTouchAxis combines two such
 * buttons into -1, 0 or 1, and LeftRightButtonInput exposes that as the axis and derives a down,
 * held or up state from it. The axis is read live through the chain; only the finger id, the
 * button state and last frame's digital axis are kept between frames.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

public interface ITouchButton { ButtonState ButtonState { get; } }
public interface ITouchAxis { float Value { get; } }

/// <summary>A button that tracks one finger over its collider.</summary>
public class TouchButton : MonoBehaviour, ITouchButton
{
    public bool touchMustStartInButton;
    public Camera? inputCamera;
    protected ButtonState buttonState;
    /// <summary>
    /// Id of the finger that holds the button, or -1 while none does; it decides between DOWN and
    /// HELD.
    /// </summary>
    protected int fingerId = -1;
    protected Collider2D? myCollider;

    public virtual ButtonState ButtonState => buttonState;
    public int FingerId => fingerId;

    protected override void Start() => Init();
    protected override void Update() => UpdateFingerState();

    public virtual void Init() => myCollider = GetComponent<Collider2D>();

    /// <summary>
    /// A press runs DOWN on the first frame, HELD while the finger stays on the collider, UP for
    /// one frame after it lifts or slides off, then NONE. Without a camera or a collider no touch
    /// counts, so a held button is released.
    /// </summary>
    public virtual void UpdateFingerState()
    {
        buttonState = ButtonState.NONE;
        int candidate = -1;
        bool found = false;
        var cam = inputCamera ?? Camera.main;
        for (int i = 0; i < Vexlore.Engine.Input.touchCount; i++)
        {
            var t = Vexlore.Engine.Input.GetTouch(i);
            // Ended and cancelled touches are skipped, which is how a lifted finger drops out and
            // leads to the release below.
            if (t.phase != TouchPhase.Began && t.phase != TouchPhase.Moved && t.phase != TouchPhase.Stationary) continue;
            if (cam == null || myCollider == null) continue;
            // The depth is the camera's distance from the plane z = 0: a camera at z -10 gives 10.
            var w = cam.ScreenToWorldPoint(new Vector3(t.position.x, t.position.y, -cam.transform.position.z));
            if (!myCollider.OverlapPoint(new Vector2(w.x, w.y))) continue;
            bool mayStart = !touchMustStartInButton || t.phase == TouchPhase.Began;
            if (fingerId != -1 && t.fingerId != fingerId)
            {
                // Another finger on the button is only remembered, since the holder may come later
                // in the list. If finger 3 has gone and finger 5 qualifies, 5 takes over as HELD
                // with no UP between.
                if (mayStart && !found) { candidate = t.fingerId; found = true; }
                continue;
            }
            if (fingerId != -1 && t.fingerId == fingerId) { candidate = t.fingerId; found = true; break; }
            if (fingerId == -1 && mayStart) { candidate = t.fingerId; found = true; break; }
        }
        if (found)
        {
            buttonState = fingerId == -1 ? ButtonState.DOWN : ButtonState.HELD;
            fingerId = candidate;
        }
        else if (fingerId != -1)
        {
            // Called before the id is cleared, so an override can still read which finger held the
            // button.
            Released();
            buttonState = ButtonState.UP;
            fingerId = -1;
        }
    }

    public virtual void Released() { }
}

/// <summary>An axis made of a negative and a positive button.</summary>
public class TwoButtonTouchAxis : MonoBehaviour, ITouchAxis
{
    public GameObject? negativeButton, positiveButton;
    protected ITouchButton? negative, positive;

    protected override void Start() => Init();

    public virtual void Init()
    {
        negative = negativeButton?.GetComponent<ITouchButton>();
        positive = positiveButton?.GetComponent<ITouchButton>();
        if (negative == null) Debugx.LogWarning("Couldn't find the negative button for the touch axis");
        if (positive == null) Debugx.LogWarning("Couldn't find the positive button for the touch axis");
    }

    /// <summary>
    /// The mask test accepts DOWN and HELD; a missing button counts as not pressed.
    /// </summary>
    private static bool Pressed(ITouchButton? b) => b != null && (b.ButtonState & ButtonState.DOWN_OR_HELD) != 0;

    public virtual float Value
    {
        get
        {
            bool p = Pressed(positive), n = Pressed(negative);
            // Both buttons together cancel out to 0.
            return p && !n ? 1 : n && !p ? -1 : 0;
        }
    }
}

/// <summary>A virtual input whose horizontal value comes from a touch axis.</summary>
public class LeftRightButtonInput : BaseInput
{
    public GameObject? horizontalAxisGo;
    protected ITouchAxis? horizontalAxisTouch;
    protected int lastDigitalHorizontalAxisState;

    protected override void Start()
    {
        horizontalAxisTouch = horizontalAxisGo?.GetComponent<ITouchAxis>();
        if (horizontalAxisTouch == null) Debugx.LogWarning("No touch axis found on the horizontal axis object");
    }

    /// <summary>
    /// The getter takes its value from the touch axis, or 0 without one; an assigned value goes to
    /// the base property and does not change what is read here.
    /// </summary>
    public override float HorizontalAxis { get => horizontalAxisTouch?.Value ?? 0; set => base.HorizontalAxis = value; }
    public override int HorizontalAxisDigital { get => Digital(HorizontalAxis); set { } }

    private static int Digital(float v) => v > 0 ? 1 : v < 0 ? -1 : 0;

    /// <summary>
    /// Compares two digital values. From 0 to 1 is DOWN, 1 to 1 HELD, 1 to 0 UP; a direct flip from
    /// 1 to -1 is DOWN again, without an UP.
    /// </summary>
    public static ButtonState StateOf(int previous, int current)
    {
        if (current != 0 && current != previous) return ButtonState.DOWN;
        if (current != 0) return ButtonState.HELD;
        return previous != 0 ? ButtonState.UP : ButtonState.NONE;
    }

    public override ButtonState HorizontalAxisState { get => StateOf(lastDigitalHorizontalAxisState, HorizontalAxisDigital); set { } }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        // Stored after the frame's Update calls, so that code running in Update compares against
        // the previous frame. Storing it earlier would hide the DOWN and UP changes.
        lastDigitalHorizontalAxisState = HorizontalAxisDigital;
    }
}
