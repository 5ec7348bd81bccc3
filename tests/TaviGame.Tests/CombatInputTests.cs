/*
 * Checks rules of input, shadows, animation, damage boxes and raycast flags by calling them
 * directly with plain values, so no world has to be set up or stepped.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

public class CombatInputTests
{
    [Theory]
    [InlineData(0, 1, ButtonState.DOWN)]
    [InlineData(-1, 1, ButtonState.DOWN)]   // a straight reversal is a new press
    [InlineData(1, 1, ButtonState.HELD)]
    [InlineData(1, 0, ButtonState.UP)]
    [InlineData(0, 0, ButtonState.NONE)]
    public void TheHorizontalAxisStateComesFromLastAndThisFramesDigitalValue(int previous, int current, ButtonState expected)
        => Assert.Equal(expected, LeftRightButtonInput.StateOf(previous, current));

    /// <summary>
    /// The rows fit 1 - height / 0.3: a height of 0.15 is half the range and leaves 0.5, and at 0.3
    /// the shadow is gone.
    /// </summary>
    [Theory]
    [InlineData(0.15f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(0.3f, 0f)]
    public void AShadowFadesAsItsUnitRises(float height, float opacity)
        => Assert.Equal(opacity, ShadowFollower.OpacityAt(height, 0.3f), 4);

    [Theory]
    [InlineData(AnimationState.Idle, true)]
    [InlineData(AnimationState.Run, true)]
    [InlineData(AnimationState.Walk, true)]
    [InlineData(AnimationState.Dizzy, true)]
    [InlineData(AnimationState.Attack, false)]
    [InlineData(AnimationState.Skill, false)]
    [InlineData(AnimationState.Die, false)]
    public void OnlyMovingAndStandingStatesLoop(AnimationState state, bool loop)
        => Assert.Equal(loop, new AnimationEventArgs(state, AnimationState.NONE).Loop);

    private const int P = 1 << (int)Layer.Player, E = 1 << (int)Layer.Enemy;

    /// <summary>
    /// Bit 4 picks the other side and bit 2 the own side, so 6 gives both. Bit 1 overrides them,
    /// which is why 7 (4 + 2 + 1) yields P alone. The 99 passed in is an arbitrary mask that is
    /// easy to recognise when it comes back.
    /// </summary>
    [Theory]
    [InlineData(4, E)]
    [InlineData(6, P | E)]   // everybody, the owner included
    [InlineData(2, P)]
    [InlineData(7, P)]       // ToSelf narrows to the own layer
    [InlineData(1, P)]
    [InlineData(0, 99)]      // no bits: the mask stays as it was
    public void APlayerBoxLooksAtTheLayersItsTeamFilterNames(int bits, int mask)
        => Assert.Equal(mask, DamageBox_Warrior.LayerMaskFor(TeamType.Player, bits, 99));

    [Fact]
    public void AnOpponentBoxSwapsTheLayers()
    {
        Assert.Equal(1 << (int)Layer.Player, DamageBox_Warrior.LayerMaskFor(TeamType.Opponent, 4, 0));
        Assert.Equal(1 << (int)Layer.Enemy, DamageBox_Warrior.LayerMaskFor(TeamType.Opponent, 7, 0));
        // A team of None also keeps the passed mask, here 5, even though the filter has a bit set.
        Assert.Equal(5, DamageBox_Warrior.LayerMaskFor(TeamType.None, 4, 5));
    }

    /// <summary>
    /// Contains needs all the bits of its argument, so it is not symmetric: SIDES holds SIDE_LEFT,
    /// but SIDE_LEFT does not hold SIDES.
    /// </summary>
    [Fact]
    public void RaycastTypesContainTheirBits()
    {
        Assert.True(MyRaycastType.SIDES.Contains(MyRaycastType.SIDE_LEFT));
        Assert.True(MyRaycastType.ALL.Contains(MyRaycastType.SIDES));
        Assert.False(MyRaycastType.SIDE_LEFT.Contains(MyRaycastType.SIDES));
    }
}
