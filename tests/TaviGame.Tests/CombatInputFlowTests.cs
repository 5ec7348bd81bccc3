/*
 * Sets virtual input values by hand and steps the world a frame at a time to see what a frame
 * reports. The button test changes a state on AIBasicInput and reads it before and after a step;
 * the axis tests feed LeftRightButtonInput through the game object assigned to horizontalAxisGo.
 * What is read depends on its place relative to H.Step, so reads and steps cannot be swapped.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A touch axis whose value a test sets.</summary>
public sealed class SetAxis : MonoBehaviour, ITouchAxis
{
    public float Value { get; set; }
}

/// <summary>The virtual input across frames: presses that last one frame, and a horizontal axis read from touch.</summary>
[Collection("World")]
public class CombatInputFlowTests : CombatWorldTest
{
    [Theory]
    [InlineData(ButtonState.DOWN, ButtonState.NONE)]   // a press lasts until late in its frame
    [InlineData(ButtonState.HELD, ButtonState.HELD)]
    [InlineData(ButtonState.UP, ButtonState.UP)]
    public void AButtonPressIsClearedLateInItsFrameAndOtherStatesStay(ButtonState set, ButtonState after)
    {
        var input = new GameObject("Input").AddComponent<AIBasicInput>();
        H.Step(1);
        // HELD goes in before the listener is attached, so only the second assignment is recorded.
        // The row that sets HELD again still expects one event: it is raised even when the value
        // does not change.
        input.Skill1Button = ButtonState.HELD;
        var seen = new List<ButtonState>();
        input.OnSkill1Button += (s, _) => seen.Add(((BaseInput)s).Skill1Button);
        input.Skill1Button = set;
        Assert.Equal(new[] { ButtonState.HELD }, seen);   // listeners still see the old state
        Assert.Equal(set, input.Skill1Button);
        H.Step(1);
        Assert.Equal(after, input.Skill1Button);
    }

    [Fact]
    public void TheHorizontalStateFollowsTheTouchAxisFrameByFrame()
    {
        var axisGo = new GameObject("Horizontal");
        var axis = axisGo.AddComponent<SetAxis>();
        var input = new GameObject("Input").AddComponent<LeftRightButtonInput>();
        input.horizontalAxisGo = axisGo;
        H.Step(1);
        // The digital value is the sign of the axis, so -0.4 reads as -1. The second 0 shows that
        // UP lasts a single frame.
        var steps = new (float value, int digital, ButtonState state)[]
        {
            (-0.4f, -1, ButtonState.DOWN), (-1f, -1, ButtonState.HELD), (1f, 1, ButtonState.DOWN),
            (0f, 0, ButtonState.UP), (0f, 0, ButtonState.NONE),
        };
        foreach (var (value, digital, state) in steps)
        {
            axis.Value = value;
            Assert.Equal(value, input.HorizontalAxis);
            Assert.Equal(digital, input.HorizontalAxisDigital);
            Assert.Equal(state, input.HorizontalAxisState);
            // The step comes after the reads and turns this row's value into the previous one for
            // the next row.
            H.Step(1);
        }
    }

    [Fact]
    public void WithoutATouchAxisTheHorizontalInputWarnsAndReadsZero()
    {
        var input = new GameObject("Input").AddComponent<LeftRightButtonInput>();
        input.horizontalAxisGo = new GameObject("Nothing");
        H.Step(1);
        Assert.Contains(Logs.Lines, l => l.Message.Contains("touch axis"));
        Assert.Equal(0f, input.HorizontalAxis);
        Assert.Equal(ButtonState.NONE, input.HorizontalAxisState);
    }
}
