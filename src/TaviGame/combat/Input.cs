/*
 * Holds the virtual stick and button state of a unit, so that movements can read it without
 * knowing who wrote it. Writers set the properties. An axis write stores the value and then raises
 * its event, while a button write goes through SetButton, which raises the event first and stores
 * afterwards. A DOWN is also flagged for the frame, and LateUpdate turns flagged buttons back to
 * NONE. Readers that poll a press must therefore do so before LateUpdate.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

public class InputEventArgs : EventArgs
{
    public ButtonState ButtonState;
}

/// <summary>The virtual input the movements read; the AI or touch controls write it.</summary>
public class BaseInput : MonoBehaviour
{
    protected Vector2 axis;
    protected ButtonState axisState;
    protected float horizontalAxis;
    protected int horizontalAxisDigital;
    protected ButtonState horizontalAxisState;
    protected float verticalAxis;
    protected int verticalAxisDigital;
    protected ButtonState verticalAxisState;

    private ButtonState[] buttons = new ButtonState[8];
    private bool[] pressedThisFrame = new bool[8];

    /// <summary>
    /// Clears the events as well as the button arrays, so a listener added before Awake runs is
    /// dropped and has to subscribe again.
    /// </summary>
    protected override void Awake()
    {
        buttons = new ButtonState[8];
        pressedThisFrame = new bool[8];
        OnAxis = OnHorizontalAxis = null;
        OnJumpButton = OnRollButton = OnActionButton = OnSkill1Button = OnSkill2Button = OnSkill3Button = OnSwitchGunButton = OnAddAmmoButton = null;
    }

    public event CharacterEventHandler? OnAxis, OnHorizontalAxis;
    public event CharacterEventHandler? OnJumpButton, OnRollButton, OnActionButton, OnSkill1Button, OnSkill2Button, OnSkill3Button, OnSwitchGunButton, OnAddAmmoButton;

    /// <summary>
    /// Raised on every write, even when the value is unchanged; a listener that reads Axis here
    /// gets the new one.
    /// </summary>
    public virtual Vector2 Axis { get => axis; set { axis = value; OnAxis?.Invoke(this, null); } }
    public virtual ButtonState AxisState { get => axisState; set => axisState = value; }
    public virtual float HorizontalAxis { get => horizontalAxis; set { horizontalAxis = value; OnHorizontalAxis?.Invoke(this, null); } }
    public virtual int HorizontalAxisDigital { get => horizontalAxisDigital; set => horizontalAxisDigital = value; }
    public virtual ButtonState HorizontalAxisState { get => horizontalAxisState; set => horizontalAxisState = value; }
    public virtual float VerticalAxis { get => verticalAxis; set => verticalAxis = value; }
    public virtual int VerticalAxisDigital { get => verticalAxisDigital; set => verticalAxisDigital = value; }
    public virtual ButtonState VerticalAxisState { get => verticalAxisState; set => verticalAxisState = value; }

    public ButtonState JumpButton { get => buttons[0]; set => SetButton(0, value, OnJumpButton); }
    public ButtonState RollButton { get => buttons[1]; set => SetButton(1, value, OnRollButton); }
    public ButtonState ActionButton { get => buttons[2]; set => SetButton(2, value, OnActionButton); }
    public ButtonState Skill1Button { get => buttons[3]; set => SetButton(3, value, OnSkill1Button); }
    public ButtonState Skill2Button { get => buttons[4]; set => SetButton(4, value, OnSkill2Button); }
    public ButtonState Skill3Button { get => buttons[5]; set => SetButton(5, value, OnSkill3Button); }
    public ButtonState SwitchGunButton { get => buttons[6]; set => SetButton(6, value, OnSwitchGunButton); }
    public ButtonState AddAmmoButton { get => buttons[7]; set => SetButton(7, value, OnAddAmmoButton); }

    /// <summary>
    /// The event fires before the store, so a listener can compare old and new. If a listener
    /// writes the same button from inside the event, its value is overwritten when the outer call
    /// stores its own.
    /// </summary>
    private void SetButton(int i, ButtonState value, CharacterEventHandler? ev)
    {
        if (value == ButtonState.DOWN) pressedThisFrame[i] = true;
        // listeners still see the old state
        ev?.Invoke(this, null);
        buttons[i] = value;
    }

    protected override void LateUpdate()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            // Only buttons that received DOWN this frame are cleared; other states stay until
            // written again. A DOWN followed by another state in the same frame still ends as
            // NONE, because the flag outlives the second write.
            if (!pressedThisFrame[i]) continue;
            buttons[i] = ButtonState.NONE;
            pressedThisFrame[i] = false;
        }
    }
}

public class AIBasicInput : BaseInput { }
