/*
 * Drives on-screen buttons and a two-button axis with a simulated pointer. Button builds a
 * collider in front of a camera, and the tests move or press the pointer and step one frame for
 * each state they expect. Pointer and mouse state are static and outlive a test, so each test
 * lifts the finger before it ends.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatTouchTests : CombatWorldTest
{
    private static readonly Vector2 Centre = new(Screen.width / 2f, Screen.height / 2f);
    private static readonly Vector2 Outside = new(40, Screen.height / 2f);

    private TouchButton Button(bool mustStartInside, float x = 0)
    {
        // The axis test builds two buttons, and a second main camera is not wanted, so an existing
        // one is reused.
        if (Camera.main == null)
        {
            var cam = new GameObject("Camera").AddComponent<Camera>();
            cam.transform.position = new Vector3(0, 0, -10);
        }
        var go = new GameObject("Button");
        go.transform.position = new Vector3(x, 0, 0);
        go.AddComponent<BoxCollider2D>().size = new Vector2(2, 2);
        var b = go.AddComponent<TouchButton>();
        b.touchMustStartInButton = mustStartInside;
        H.Step(1);
        return b;
    }

    /// <summary>
    /// The finger goes down outside and slides on. With the start rule the button ignores it for
    /// the whole touch. Without it the first frame over the button counts as the press and the next
    /// as holding.
    /// </summary>
    [Theory]
    [InlineData(true, ButtonState.NONE, ButtonState.NONE)]
    [InlineData(false, ButtonState.DOWN, ButtonState.HELD)]
    public void AFingerSlidingOntoAButtonPressesItOnlyWhenItNeedNotStartThere(bool mustStart, ButtonState first, ButtonState then)
    {
        var b = Button(mustStart);
        Vexlore.Engine.Input.SetPointer(Outside);
        Vexlore.Engine.Input.SetMouseButton(0, true);
        H.Step(1);
        Vexlore.Engine.Input.SetPointer(Centre);
        H.Step(1);
        Assert.Equal(first, b.ButtonState);
        // Three pixels keep the finger on the button, so a moving touch must still count as held.
        Vexlore.Engine.Input.SetPointer(Centre + new Vector2(3, 0));
        H.Step(1);
        Assert.Equal(then, b.ButtonState);
        Vexlore.Engine.Input.SetMouseButton(0, false);
    }

    [Fact]
    public void LiftingTheTrackedFingerGivesUpForOneFrame()
    {
        var b = Button(true);
        Vexlore.Engine.Input.SetPointer(Centre);
        Vexlore.Engine.Input.SetMouseButton(0, true);
        H.Step(1);
        Assert.Equal(ButtonState.DOWN, b.ButtonState);
        H.Step(1);
        Assert.Equal(ButtonState.HELD, b.ButtonState);
        Vexlore.Engine.Input.SetMouseButton(0, false);
        // UP lasts a single frame, so code that polls a button has to look in each frame to catch
        // the release.
        H.Step(1);
        Assert.Equal(ButtonState.UP, b.ButtonState);
        H.Step(1);
        Assert.Equal(ButtonState.NONE, b.ButtonState);
    }

    [Fact]
    public void PressingBothButtonsOfAnAxisGivesZero()
    {
        // Each button is 2 wide, so they cover -1.5 to 0.5 and -0.5 to 1.5. The centre lies in
        // both and the two directions cancel out. The later touch must land between 0.5 and 1.5 to
        // press the positive one alone.
        var neg = Button(false, -0.5f);
        var pos = Button(false, 0.5f);
        var axis = new GameObject("Axis").AddComponent<TwoButtonTouchAxis>();
        axis.negativeButton = neg.gameObject;
        axis.positiveButton = pos.gameObject;
        H.Step(1);
        Vexlore.Engine.Input.SetPointer(Centre);
        Vexlore.Engine.Input.SetMouseButton(0, true);
        H.Step(1);
        Assert.Equal(0f, axis.Value);
        Vexlore.Engine.Input.SetMouseButton(0, false);
        // Two frames take the buttons through UP and back to NONE, so the second touch starts
        // fresh.
        H.Step(2);
        // only the positive button under the finger
        Vexlore.Engine.Input.SetPointer(Centre + new Vector2(Screen.height / 10f, 0));
        Vexlore.Engine.Input.SetMouseButton(0, true);
        H.Step(1);
        Assert.Equal(1f, axis.Value);
        Vexlore.Engine.Input.SetMouseButton(0, false);
    }
}
