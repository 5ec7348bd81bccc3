/*
 * Checks how a unit's movement states, cooldowns, time scale, position and health behave in a
 * simulated battle. Tests place units, usually through Pinned, then advance the shared world H
 * frame by frame and compare the state before and after. The order matters: a unit needs frames to
 * settle before an attack, buff or pause is applied, and more frames for it to take hold before
 * anything is read. Waits are frame counts, with 45 frames to the second. The classes share the
 * "World" collection, so xUnit does not run them in parallel against the same global battle state.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatMovementTests : CombatUnitTest
{
    /// <summary>
    /// Places two enemies one unit apart and runs six frames, so that both have settled before a
    /// test forces an attack between them.
    /// </summary>
    private (Monster a, Monster target) Duel()
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var t = Pinned("10002", TeamType.Opponent, 1f, -2.5f);
        H.Step(6);
        return (a, t);
    }

    private static Attacks_CloseCombat01 Atk(Monster m) => (Attacks_CloseCombat01)m.Attacks!;

    [Fact]
    public void AForcedAttackIgnoresRequestsUntilItEnds()
    {
        var (a, t) = Duel();
        Atk(a).PrepareAttackData(t, 0);
        H.Step(1);
        Assert.Same(a.Attacks, a.CurrentMovement);
        // Writing NextMovement is a request, not a switch. Ten frames later the attack must still
        // be current, which shows the request was held back and not merely late.
        a.NextMovement = a.GroundMovement;
        H.Step(10);
        Assert.Same(a.Attacks, a.CurrentMovement);
        // the bridge ends it after the animation plus half a second
        H.Step(45 * 2);
        Assert.False(Atk(a).IsAttacking());
        Assert.NotSame(a.Attacks, a.CurrentMovement);
    }

    [Fact]
    public void DizzinessTakesOverEvenDuringAnAttack()
    {
        var (a, t) = Duel();
        Atk(a).PrepareAttackData(t, 0);
        H.Step(1);
        // The stun goes in while the forced attack is running and must win within one frame,
        // unlike the plain movement request in the test above.
        BuffSystem.GetInstance()!.AddSingleBuff(new BuffInfo(BuffRecord("TDIZ", BuffType.Buff_Dizzy, 0, 1)), t, a);
        H.Step(1);
        Assert.Same(a.DizzyMovement, a.CurrentMovement);
        H.Step(45);
        // the end of the stun releases the interrupted attack
        Assert.NotSame(a.DizzyMovement, a.CurrentMovement);
        Assert.False(Atk(a).IsAttacking());
    }

    [Fact]
    public void DeathWaitsForTheForcedAttackToFinish()
    {
        var (a, t) = Duel();
        Atk(a).PrepareAttackData(t, 0);
        H.Step(1);
        // Health is emptied directly and the death movement is requested by hand, so the test
        // covers the waiting and not the route by which a killing hit leads to death.
        a.SetBlood(0, false, false);
        a.NextMovement = a.DeathMovement;
        H.Step(5);
        Assert.Same(a.Attacks, a.CurrentMovement);
        // Ending the attack by hand releases the pending death request. Without it the unit would
        // stay in its attack until the animation's own end.
        Atk(a).FinishAttack();
        H.Step(5);
        Assert.Same(a.DeathMovement, a.CurrentMovement);
        Assert.True(a.IsDead);
        Assert.False(a.CharacterUIController!.HpBarShown);
        // The dead unit goes back to its pool after a while, not at once, so the test checks
        // IsDead and the hidden bar first, while the body is still in the scene.
        H.Step(50);
        Assert.True(a.isPooled);
    }

    [Fact]
    public void CooldownsStandStillDuringAttacksAndStuns()
    {
        var (a, t) = Duel();
        var list = Atk(a).AttackList!;
        Atk(a).PrepareAttackData(t, 0);
        H.Step(1);
        // The cooldown is written after the attack has begun, so any drop from exactly 1 could
        // come only from a countdown running during the attack.
        list[0].CurrentCD = 1f;
        H.Step(10);
        Assert.Equal(1f, list[0].CurrentCD);
        Atk(a).FinishAttack();
        BuffSystem.GetInstance()!.AddSingleBuff(new BuffInfo(BuffRecord("TDIZ", BuffType.Buff_Dizzy, 0, 1)), t, a);
        // Two frames let the stun take over before the reference value is read. Reading earlier
        // could count a tick from the gap between attack and stun.
        H.Step(2);
        float cd = list[0].CurrentCD;
        H.Step(20);
        Assert.Equal(cd, list[0].CurrentCD);
        // These frames outlast the stun, and the drop proves the cooldown was paused rather than
        // switched off for good.
        H.Step(45);
        Assert.True(list[0].CurrentCD < cd);
    }

    [Fact]
    public void AFrozenInTimeUnitNeitherMovesCoolsDownNorTicksButStillTakesHits()
    {
        var walker = H.Spawn("10001", TeamType.Player, new Vector3(-6, -2.5f, 0), (int)Layer.BattleLine2);
        var foe = Pinned("10002", TeamType.Opponent, 6, -2.5f);
        H.Step(20);
        // The recover buff, the set health and the cooldown of 2 each give the unit something that
        // would change with time, so the equalities after the freeze carry weight.
        BuffSystem.GetInstance()!.AddSingleBuff(new BuffInfo(BuffRecord("TREC", BuffType.Buff_Recover, 5, 10, 0.2f)), walker, walker);
        walker.SetBlood(100, true, false);
        Atk(walker).AttackList![0].CurrentCD = 2f;
        H.Step(2);
        walker.TimeScale = 0;
        // The readings are taken after the time scale drops to zero. Taken before, they could
        // include movement or ticks from the last live frame.
        var p = walker.transform.position;
        float hp = walker.Blood, cd = Atk(walker).AttackList![0].CurrentCD;
        var movement = walker.CurrentMovement;
        H.Step(45);
        Assert.Equal(p, walker.transform.position);
        Assert.Equal(hp, walker.Blood);
        Assert.Equal(cd, Atk(walker).AttackList![0].CurrentCD);
        Assert.Equal(0f, walker.Skeletons[0].timeScale);
        foe.AttackValue = 60;
        // The foe started 12 units away, so it is moved to one unit beside the walker to bring its
        // box within reach.
        foe.transform.position = walker.transform.position + new Vector3(1, 0, 0);
        Hit(Box(d => d.attackTeamType = AttackTeamType.ToAllOpponent), foe);
        H.Step(2);
        Assert.True(walker.Blood < hp);
        walker.TimeScale = 1;
        // Neither the freeze nor the hit may replace the movement, so the unit resumes the same
        // one once its pace returns.
        H.Step(1);
        Assert.Same(movement, walker.CurrentMovement);
    }

    [Fact]
    public void AnOpponentFacesLeftWithItsSkeletonAndBarMirrored()
    {
        var e = Pinned("10002", TeamType.Opponent, 3, -2.5f);
        Assert.Equal(-1, e.FacingDirection);
        Assert.True(e.Skeleton!.localScale.x < 0);
        Assert.True(e.ColliderRoot!.localScale.x < 0);
        Assert.True(e.CharacterCanvas!.localScale.x < 0);
        var p = Pinned("10001", TeamType.Player, -3, -2.5f);
        Assert.True(p.Skeleton!.localScale.x > 0 && p.CharacterCanvas!.localScale.x > 0);
    }

    /// <summary>
    /// The expected orders match -y * 10 cut towards zero, then times 100. For -2.55 that is 25.5,
    /// cut to 25, giving 2500. For 0.25 it is -2.5, cut to -2, giving -200, where rounding down
    /// would give -300. Lower units get higher orders and are drawn in front.
    /// </summary>
    [Theory]
    [InlineData(0.25f, -200)]
    [InlineData(-0.25f, 200)]
    [InlineData(-2.55f, 2500)]
    public void DrawOrderFollowsScreenHeight(float y, int order)
    {
        var m = Pinned("10001", TeamType.Player, 0, y);
        m.ChangeSortingOrder();
        Assert.Equal(order, m.SkeletonController!.SortingOrder);
    }

    [Fact]
    public void EdgesHoldAUnitOnlyOnceItHasEnteredTheBattle()
    {
        var m = Pinned("10001", TeamType.Player, BattleHarness.EdgeLeft - 3, -2.5f);
        H.Step(2);
        Assert.False(m.IsEnterBattle);
        // Outside the battle nothing clamps the step, so the unit goes from 3 to 4 units beyond
        // the left edge.
        m.Translate(-1, 0);
        Assert.Equal(BattleHarness.EdgeLeft - 4, m.transform.position.x, 3);
        m.IsEnterBattle = true;
        // With the flag set, the same step pulls the unit back to the edge from 4 units outside.
        // Vertically -2.5 + 5 would give 2.5, which is held at the top edge.
        m.Translate(-1, 5);
        Assert.Equal(BattleHarness.EdgeLeft, m.transform.position.x, 3);
        Assert.Equal(BattleHarness.EdgeTop, m.transform.position.y, 3);
    }

    [Fact]
    public void EnteringTheBattlefieldAreaSetsTheFlag()
    {
        var m = Pinned("10001", TeamType.Player, -4, -2.5f);
        H.Step(3);
        Assert.True(m.IsEnterBattle);
    }

    [Fact]
    public void SlowDownRemovesAShareOfHorizontalMovementOnly()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        // A rate of 0.3 leaves 1 * (1 - 0.3) = 0.7 of the horizontal step, while the vertical one
        // passes whole: -2.5 + 0.5 = -2.0. CurrentVelocity holds the reduced step, not the
        // requested one.
        m.SlowDownRate = 0.3f;
        m.Translate(1, 0.5f);
        Assert.Equal(0.7f, m.transform.position.x, 4);
        Assert.Equal(-2.0f, m.transform.position.y, 4);
        Assert.Equal(new Vector2(0.7f, 0.5f), m.CurrentVelocity);
    }

    [Fact]
    public void WalkingStraightUpKeepsTheFacing()
    {
        var m = Pinned("10002", TeamType.Opponent, 0, -2.5f);
        H.Step(1);
        // A zero horizontal axis has no sign to face by, so the opponent must keep its -1. DoMove
        // is called directly, which makes the climb exactly one frame of speedforward.
        m.Input!.Axis = new Vector2(0, 1);
        float y = m.transform.position.y;
        m.GroundMovement!.DoMove();
        Assert.Equal(-1, m.FacingDirection);
        Assert.Equal(m.CharacterData!.monsterData.speedforward * Time.deltaTime, m.transform.position.y - y, 4);
        Assert.Equal(0f, m.transform.position.x, 4);
    }

    [Fact]
    public void SettingHpQuietlyAboveTheMaximumKeepsTheValue()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        // The second argument decides the clamp: false keeps the 50 above the maximum, true cuts
        // it back. No value is thrown in either call.
        m.SetBlood(m.MaxBlood + 50, false, false);
        Assert.Equal(m.MaxBlood + 50, m.Blood);
        m.SetBlood(m.MaxBlood + 50, true, false);
        Assert.Equal(m.MaxBlood, m.Blood);
        Assert.Equal(0, m.CharacterUIController!.LastThrownValue);
    }

    [Fact]
    public void AMissingPointIsCreatedAfreshOnEveryAsk()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        // The flag asks for a missing point to be created. The new point is not remembered, so
        // callers that need one stable point must keep the reference. An existing point such as
        // AimPoint is returned whatever the flag.
        var a = m.PointController!.GetPoint("DizzyPoint", true);
        var b = m.PointController.GetPoint("DizzyPoint", true);
        Assert.NotNull(a);
        Assert.NotSame(a, b);
        Assert.Null(m.PointController.GetPoint("Nothing", false));
        Assert.Same(m.PointController.GetPoint("AimPoint", false), m.PointController.GetPoint("AimPoint", true));
    }

    [Fact]
    public void WritingTheSameAnimationStateRaisesNothing()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        int raised = 0;
        m.ChangeAnimationState += (_, _) => raised++;
        m.AnimationState = AnimationState.Dizzy;
        m.AnimationState = AnimationState.Dizzy;
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// The casting flag shields a player's unit from a direct write of zero to its time scale,
    /// while an opponent with the same flag is stopped.
    /// </summary>
    [Theory]
    [InlineData(TeamType.Player, 1f)]
    [InlineData(TeamType.Opponent, 0f)]
    public void ACastingPlayerUnitKeepsItsTimeScale(TeamType team, float expected)
    {
        var m = Pinned(team == TeamType.Player ? "10001" : "10002", team, 0, -2.5f);
        m.IsUsingSkill = true;
        m.TimeScale = 0;
        Assert.Equal(expected, m.TimeScale);
    }

    [Fact]
    public void ASecondSkillReleaseFreezesTheFirstPlayerCaster()
    {
        var first = Pinned("10001", TeamType.Player, -1f, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 2f, -2.5f);
        var tc = H.TimeController;
        // the order the AI uses: pause the world around the caster, then mark it casting
        tc.PauseWorld(0.5f, new List<Character> { first });
        first.IsUsingSkill = true;
        H.Step(5);
        // only a unit the pause did not freeze can cast: one born during it
        var second = Pinned("10001", TeamType.Player, -2f, -2.5f);
        tc.PauseWorld(0.5f, new List<Character> { second });
        second.IsUsingSkill = true;
        // The first caster is frozen despite its casting flag, because the second pause does not
        // list it.
        Assert.Equal(0f, first.TimeScale);
        Assert.Equal(0f, foe.TimeScale);
        Assert.Equal(1f, second.TimeScale);
        // the return afterwards releases everybody
        H.Step(45);
        Assert.All(new[] { first, second, foe }, u => Assert.Equal(1f, u.TimeScale));
        Assert.False(first.IsUsingSkillFlag);
        Assert.False(second.IsUsingSkillFlag);
    }

    [Fact]
    public void ASecondWantDieInOneFrameIsHarmlessAndAHealthyUnitStaysAlive()
    {
        var (a, t) = Duel();
        // The event is sent by the healthy unit while the other has no health, so the asserts show
        // that death follows a unit's own health and not the sender.
        t.SetBlood(0, false, false);
        TaviEventManager.Instance.PostNotification("WANT_DIE", a, EventArgs.Empty);
        TaviEventManager.Instance.PostNotification("WANT_DIE", a, EventArgs.Empty);
        H.Step(3);
        Assert.Same(t.DeathMovement, t.CurrentMovement);
        Assert.NotSame(a.DeathMovement, a.CurrentMovement);
    }
}
