/*
 * Tests the attack component of close combat units: how slots are built from monster records, when
 * damage segments launch, and how cooldowns, hit stops and early endings behave. The usual path is
 * to edit records, place pinned units, step a few frames, call PrepareAttackData with a target and
 * slot, and step again until the attack starts, hits or ends. Records must be changed before the
 * unit is created, because its slots are built from them. Times are checked by counting steps, 45
 * to the second.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatAttackTests : CombatUnitTest
{
    private static Attacks_CloseCombat01 Atk(Monster m) => (Attacks_CloseCombat01)m.Attacks!;

    /// <summary>
    /// An id of -1 yields no slot, so S120 moves up to index 0. The AI's SkillIndex must follow the
    /// closed-up list and not the position in the record.
    /// </summary>
    [Fact]
    public void MissingAttacksCloseUpTheList()
    {
        var md = Data.monsterDataDictionary["120"];
        md.attackId1 = "-1";
        var m = Pinned("12001", TeamType.Player, 0, -2.5f);
        var list = Atk(m).AttackList!;
        Assert.Single(list);
        Assert.Equal("S120", list[0].attackData.id);
        Assert.Equal(0, ((AI_CloseCombat01)m.AI!).SkillIndex);
    }

    /// <summary>
    /// Filling the second attack gives this unit three slots, and index 2 is the last of them. It
    /// must report the Skill animation and still come to an end within four seconds.
    /// </summary>
    [Fact]
    public void ASlotBeyondTheFirstTwoReportsItsOwnAnimation()
    {
        var md = Data.monsterDataDictionary["120"];
        md.attackId2 = "A100_1";
        var m = Pinned("12001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        Assert.Equal(3, Atk(m).AttackList!.Count);
        Atk(m).PrepareAttackData(foe, 2);
        H.Step(1);
        Assert.Equal(AnimationState.Skill, m.AnimationState);
        H.Step(45 * 4);
        Assert.False(Atk(m).IsAttacking());
    }

    /// <summary>
    /// The slot starts at its full 3 seconds and counts down while the unit is idle. After 130
    /// steps about 0.11 seconds remain; after 140 it is about 0.11 below zero, and a negative value
    /// means ready.
    /// </summary>
    [Fact]
    public void AnAttackThatMustCoolFirstWaitsItsCooldownCountedOutsideAttacks()
    {
        var a = Data.attackDataDictionary["A100_1"];
        a.CdBeforeUsed = true;
        a.Cd = 3;
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var cd = Atk(m).AttackList![0];
        Assert.Equal(3f, cd.CurrentCD);
        H.Step(45 * 3 - 5);
        Assert.True(cd.CurrentCD >= 0);
        H.Step(10);
        Assert.True(cd.CurrentCD < 0);
    }

    /// <summary>
    /// A chance of 100 takes luck out of the roll, so just the count matters. Over three attack
    /// ends the remaining count reads 1, 0 and 0: it stops at zero and never goes negative.
    /// </summary>
    [Fact]
    public void OnlyTheFirstTriggerTimesAttackEndsRollADodge()
    {
        var ai = Data.aIDataDictionary["AI_DODGE"];
        ai.triggerChance = 100;
        Data.nPCDataDictionary["10001"].aiId = "AI_DODGE";
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        var atk = Atk(m);
        for (int i = 0; i < 3; i++)
        {
            atk.PrepareAttackData(foe, 0);
            H.Step(1);
            atk.FinishAttack();
            // the roll only uses up the count; the end of an attack always asks for idle
            Assert.Same(m.IdleMovement, m.NextMovement);
            Assert.Equal(Math.Max(0, 1 - i), atk.TriggerTimeRemain);
            H.Step(2);
        }
        Assert.Equal(0, atk.TriggerTimeRemain);
    }

    /// <summary>
    /// A segment whose moment passes while the unit's time scale is 0 is lost, not postponed. After
    /// a second of freeze and ten more steps the foe's blood is unchanged.
    /// </summary>
    [Fact]
    public void SegmentsOfAnAttackStartedWhileFrozenAreSkipped()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        float hp = foe.Blood;
        Atk(m).PrepareAttackData(foe, 0);
        H.Step(1);
        m.TimeScale = 0;
        H.Step(45);
        m.TimeScale = 1;
        H.Step(10);
        Assert.Equal(hp, foe.Blood);
    }

    /// <summary>
    /// The attack has begun but its segments are still waiting when the unit dies, so the thirty
    /// steps that follow would show any late launch as lost blood.
    /// </summary>
    [Fact]
    public void AUnitThatDiesWithSegmentsPendingLaunchesNoneOfThem()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        float hp = foe.Blood;
        Atk(m).PrepareAttackData(foe, 0);
        H.Step(1);
        m.SetBlood(0, false, false);
        Atk(m).FinishAttack();
        m.NextMovement = m.DeathMovement;
        H.Step(30);
        Assert.Equal(hp, foe.Blood);
    }

    /// <summary>
    /// Two seconds cover the whole attack: the damaged target is still listed afterwards, the
    /// slot's cooldown is running again, and RollState is back at -1, its value when no attack is
    /// under way.
    /// </summary>
    [Fact]
    public void AnAttackDamagesItsTargetAndRestartsItsCooldownWhenItEnds()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        float hp = foe.Blood;
        Atk(m).PrepareAttackData(foe, 0);
        H.Step(45 * 2);
        Assert.True(foe.Blood < hp);
        Assert.Contains(foe, Atk(m).ThisAttackDamagedCharacterList!);
        Assert.True(Atk(m).AttackList![0].CurrentCD > 0);
        Assert.Equal(-1, Atk(m).RollState);
    }

    /// <summary>
    /// Stores the record under its id in the shared data, replacing one of the same id. The
    /// segments are ids of damage boxes, and a monster must name the attack before it is spawned.
    /// </summary>
    private static AttackData AttackRecord(string id, AttackType kind, params string[] segments)
    {
        var a = new AttackData { id = id, AttackType = kind, PropType = PropType.DamageBox, Segments = segments, AnimationName = "Attack", Cd = 2 };
        Data.attackDataDictionary[id] = a;
        return a;
    }

    [Fact]
    public void AnAttackNamedTwiceGetsTwoSlotsWithCooldownsOfTheirOwn()
    {
        var md = Data.monsterDataDictionary["100"];
        md.attackId2 = md.attackId1;
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        var list = Atk(m).AttackList!;
        // Both slots come from one attack id, so if they shared an object, using the first would
        // put the second on cooldown too.
        Assert.NotSame(list[0], list[1]);
        Atk(m).PrepareAttackData(foe, 0);
        H.Step(45 * 2);
        Assert.False(Atk(m).IsAttacking());
        Assert.True(list[0].CurrentCD > 0, "the used slot cools down");
        Assert.True(list[1].CurrentCD < 0, "the other slot stays ready");
    }

    /// <summary>
    /// Passive attacks start without PrepareAttackData and do not count as attacking. After 11
    /// steps, 0.24 seconds, the 0.2 box is out and the 0.3 box is not; by step 30 both are. The
    /// second passive must therefore not cancel the first one's wait.
    /// </summary>
    [Fact]
    public void TwoPassiveAttacksWithDelayedSegmentsBothFire()
    {
        BuffRecord("TSLOW", BuffType.Buff_SlowDown, 30);
        BuffRecord("TDEF", BuffType.Buff_Defence, 5);
        var slow = Box(d => { d.attackTeamType = (AttackTeamType)7; d.buffId = "TSLOW"; d.delayTime = 0.2f; });
        var def = Box(d => { d.attackTeamType = (AttackTeamType)7; d.buffId = "TDEF"; d.delayTime = 0.3f; });
        AttackRecord("TPAS1", AttackType.PassiveAttack, slow.Id);
        AttackRecord("TPAS2", AttackType.PassiveAttack, def.Id);
        var md = Data.monsterDataDictionary["100"];
        md.attackId1 = "TPAS1";
        md.attackId2 = "TPAS2";
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        Assert.False(Atk(m).IsAttacking());
        H.Step(11);
        Assert.True(Has<Buff_SlowDown>(m), "the first passive's box came out");
        Assert.False(Has<Buff_Defence>(m), "the second passive's box waits its own delay");
        H.Step(19);
        Assert.True(Has<Buff_Defence>(m), "the second passive's box came out");
    }

    [Fact]
    public void ASegmentNamingNoRecordIsSkippedAndTheRestOfTheAttackStillFires()
    {
        // delayed, so the launch ends after the start and the attack reports all segments out
        var box = Box(d => d.delayTime = 0.05f);
        AttackRecord("TGAP", AttackType.NormalAttack, "NO_SUCH_BOX", box.Id);
        Data.monsterDataDictionary["100"].attackId1 = "TGAP";
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        // Set ten above the foe's defence so that the blood check does not depend on the values in
        // the tables.
        m.AttackValue = foe.DefenceValue + 10;
        float hp = foe.Blood;
        Atk(m).PrepareAttackData(foe, 0);
        // Six steps are 0.13 seconds, enough for the 0.05 delay but short of the attack's end,
        // where RollState would return to -1.
        H.Step(6);
        Assert.True(foe.Blood < hp);
        Assert.Equal(1, Atk(m).RollState);
    }

    /// <summary>
    /// The slowdown applies from the call itself, before any step. For a count of 3 the pattern of
    /// three slowed steps and one at full speed repeats three times, twelve steps in all, and then
    /// the speed stays at 1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void AHitStopSlowsTheSkeletonForAboutSixHundredthsThenRestoresItPerCount(int count)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(6);
        var sk = m.Skeletons[0];
        m.AnimationBridge!.AnimationStuck(count);
        // at 45 frames a second: 0.06 s slowed is three frames, 0.02 s back at full speed is one
        for (int n = 0; n < count; n++)
        {
            for (int f = 0; f < 3; f++) { Assert.Equal(0.01f, sk.timeScale); H.Step(1); }
            Assert.Equal(1f, sk.timeScale);
            H.Step(1);
        }
        H.Step(5);
        Assert.Equal(1f, sk.timeScale);
    }

    [Fact]
    public void TheBridgeEndsAnAttackHalfASecondAfterItsAnimation()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        var atk = Atk(m);
        atk.PrepareAttackData(foe, 0);
        H.Step(1);
        Assert.True(atk.IsAttacking());
        // The expected length is taken from the animation now playing, so this must be read after
        // the attack has started.
        float wait = m.Skeletons[0].AnimationState.GetCurrent(0)!.Animation!.Duration + 0.5f;
        int frames = 0;
        while (atk.IsAttacking() && frames < 500) { H.Step(1); frames++; }
        Assert.InRange(frames * Time.deltaTime, wait - 0.03f, wait + 0.05f);
        // Idle may still be waiting as the next movement or may already have been entered, so
        // either one is accepted.
        Assert.Same(m.IdleMovement, m.NextMovement ?? m.CurrentMovement);
    }

    /// <summary>
    /// At -0.5 the cooldown has run out and goes back to the full 2; at 1.25 it is still running
    /// and keeps its value. So a ready cooldown restarts here as well.
    /// </summary>
    [Theory]
    [InlineData(-0.5f, 2f)]   // a ready attack restarts its cooldown
    [InlineData(1.25f, 1.25f)] // a cooldown still running is left alone
    public void AnAttackCutShortRestartsOnlyAReadyCooldownAndAsksForNoMovement(float before, float after)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        var atk = Atk(m);
        atk.AttackList![0].attackData.Cd = 2;
        atk.PrepareAttackData(foe, 0);
        H.Step(1);
        atk.AttackList[0].CurrentCD = before;
        // Cleared first so that a movement requested by the call would show. FinishAttack asks for
        // idle; this way of ending leaves the choice to the caller.
        m.NextMovement = null;
        atk.FinishAttackWithoutResetCD();
        Assert.Equal(after, atk.AttackList[0].CurrentCD, 3);
        Assert.False(atk.IsAttacking() || atk.WantsAttack() || atk.ForceControl);
        Assert.Equal(-1, atk.RollState);
        Assert.Null(m.NextMovement);
    }

    /// <summary>
    /// The index is past the end of the list. The request must be dropped within three steps,
    /// because a unit left wanting an attack under ForceControl could do nothing else.
    /// </summary>
    [Fact]
    public void AnAttackPreparedForASlotTheUnitLacksIsDroppedInsteadOfHoldingTheUnit()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("10002", TeamType.Opponent, 1, -2.5f);
        H.Step(6);
        var atk = Atk(m);
        atk.PrepareAttackData(foe, atk.AttackList!.Count + 2);
        H.Step(3);
        Assert.False(atk.WantsAttack());
        Assert.False(atk.ForceControl);
        Assert.False(atk.IsAttacking());
    }

    [Fact]
    public void AHitStopOnAPausedUnitLeavesItPaused()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(6);
        m.TimeScale = 0;
        m.AnimationBridge!.AnimationStuck(2);
        // On a running unit, step 6 falls in the second slowed stretch, at 0.01. A paused unit
        // must still read 0, so neither the slowdown nor the restore may overwrite the pause.
        H.Step(6);
        Assert.Equal(0f, m.Skeletons[0].timeScale);
    }
}
