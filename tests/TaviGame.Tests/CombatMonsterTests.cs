/*
 * Exercises pooled battle units in a stepped world: their reuse, HP display, edge clamping,
 * per-frame work, movement switching, hit stun and blast-up. A test usually spawns a unit through
 * Pinned, steps a few frames, requests a movement by setting NextMovement, and steps again,
 * because the switch to CurrentMovement happens during a step. Tests that request movements over
 * several frames turn the AI's update timer off, since a thinking unit writes NextMovement itself.
 * SpyMovement stands in for real movements where the order of control calls matters.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>Records the control calls it receives; may hold on to control.</summary>
public sealed class SpyMovement : Movement
{
    /// <summary>
    /// Two spies can share one list, which makes the order of calls between them visible. With null
    /// nothing is recorded.
    /// </summary>
    public List<string>? Journal;
    public string Label = "";
    public bool Force;
    public override void GainingControl() => Journal?.Add(Label + " gains");
    /// <summary>
    /// Returning false does not stop a takeover: the hand-over test still sees the next movement
    /// gain control after this call.
    /// </summary>
    public override bool LosingControl() { Journal?.Add(Label + " loses"); return false; }
    public override bool ForceMaintainControl() => Force;
}

[Collection("World")]
public class CombatMonsterTests : CombatUnitTest
{
    private static Attacks_CloseCombat01 Atk(Monster m) => (Attacks_CloseCombat01)m.Attacks!;

    /// <summary>
    /// Needs a step afterwards, because the death movement is only requested here. The HP change is
    /// quiet, so it throws no number.
    /// </summary>
    private static void Die(Monster m)
    {
        m.SetBlood(0, false, false);
        m.NextMovement = m.DeathMovement;
    }

    // ---- life cycle of a pooled unit ----

    [Fact]
    public void AReusedUnitStartsItsNewLifeClean()
    {
        var first = Pinned("10002", TeamType.Opponent, 0, -2.5f);
        H.Step(6);
        Assert.True(first.IsEnterBattle);
        // These values are made dirty on purpose, so that the zeros expected after the respawn can
        // only come from a reset.
        first.SlowDownRate = 0.5f;
        first.AddedAttack = 7;
        first.AddedDefence = 3;
        first.SetBlood(first.MaxBlood - 10, true, false);
        Die(first);
        H.Step(3);
        Assert.True(first.IsDead);
        Assert.Contains(first, H.Dead);
        H.Step(50);
        Assert.True(first.isPooled);

        // same template, the other side this time, somewhere off the battlefield area
        var again = H.Spawn("10002", TeamType.Player, new Vector3(BattleHarness.EdgeLeft - 3, -2.5f, 0), (int)Layer.BattleLine2);
        // Everything below relies on this: the pool handed back the very same object, so the
        // checks test a reset and not a fresh instance.
        Assert.Same(first, again);
        Assert.False(again.IsDead);
        Assert.False(again.IsEnterBattle);
        Assert.Equal(0f, again.SlowDownRate);
        Assert.Equal(0f, again.AddedAttack);
        Assert.Equal(0f, again.AddedDefence);
        Assert.Equal(again.MaxBlood, again.Blood);
        Assert.Same(again.GroundMovement, again.CurrentMovement);
        // The first life was on the opposing side. Facing, the three scales and the hurt box layer
        // must therefore follow the new team and not keep their old values.
        Assert.Equal(1, again.FacingDirection);
        Assert.True(again.Skeleton!.localScale.x > 0);
        Assert.True(again.ColliderRoot!.localScale.x > 0);
        Assert.True(again.CharacterCanvas!.localScale.x > 0);
        Assert.Equal((int)Layer.Player, again.CharacterHurtBox!.gameObject.layer);
        Assert.True(again.CharacterUIController!.HpBarShown);
        // newborn for a tenth of a second
        Assert.True(again.JustBorn);
        H.Step(3);
        Assert.True(again.JustBorn);
        H.Step(3);
        Assert.False(again.JustBorn);
    }

    [Fact]
    public void InitialisingADyingUnitCancelsItsReturnToThePool()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(3);
        Die(m);
        // Long enough to be inside the death movement, yet too short for the unit to have gone
        // back to the pool.
        H.Step(20);
        Assert.Same(m.DeathMovement, m.CurrentMovement);
        Assert.False(m.isPooled);
        m.Init(TeamType.Player, m.CharacterData!, CharacterState.GROUND);
        // Waits well past the 53 steps within which the reuse test sees a dead unit pooled, so a
        // return that was still pending would show up here.
        H.Step(90);
        Assert.False(m.isPooled);
        Assert.False(m.IsDead);
        Assert.NotSame(m.DeathMovement, m.CurrentMovement);
    }

    [Theory]
    [InlineData(CharacterState.GROUND, "Ground")]
    [InlineData(CharacterState.DAMAGE, "Damage")]
    [InlineData(CharacterState.DEAD, "Death")]
    [InlineData(CharacterState.IDLE, "Idle")]
    [InlineData(CharacterState.DODGE, "Idle")]
    public void TheStartingStateChoosesTheFirstMovementWithoutControlCalls(CharacterState state, string expected)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(3);
        // The unit goes through the pool first and the listener is attached before Init, so a
        // change event raised by Init itself would be counted.
        m.ReturnToPool();
        int changes = 0;
        m.ChangeMovement += (_, _) => changes++;
        m.gameObject.SetActive(true);
        m.Init(TeamType.Player, m.CharacterData!, state);
        // The default arm serves both the IDLE and the DODGE row; a DODGE start has no movement of
        // its own here.
        Movement? want = expected switch
        {
            "Ground" => m.GroundMovement, "Damage" => m.DamageMovement, "Death" => m.DeathMovement, _ => m.IdleMovement,
        };
        Assert.Same(want, m.CurrentMovement);
        Assert.Equal(0, changes);
        // set directly, so even a dead start runs no death sequence
        Assert.False(m.IsDead);
    }

    // ---- HP display ----

    [Theory]
    [InlineData(-60f, -20, -60f)]     // a further hit
    [InlineData(-10f, 30, -10f)]      // a partial heal
    [InlineData(25f, 0, 0f)]          // a heal past the maximum shows 0 and stops at it
    [InlineData(-45.9f, -5, -45.9f)]  // shown truncated toward zero
    [InlineData(-34.5f, 5, -34.5f)]
    public void HpChangesShowTheirDifferenceToTheLastShownValue(float offset, int shown, float expectedOffset)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        float max = m.MaxBlood;
        m.SetBlood(max - 40, true, false);
        Assert.Equal(-40, m.CharacterUIController!.LastThrownValue);
        // Read after the first hit, so that only the second change is measured.
        float bar = H.View.myBlood;
        // The last shown value is now 40 below the maximum. For the row -45.9 the difference is
        // -5.9, thrown as -5; for -34.5 it is 5.5, thrown as 5. Blood keeps the fraction, while
        // the thrown number and the team bar use the whole part.
        m.SetBlood(max + offset, true, true);
        Assert.Equal(shown, m.CharacterUIController.LastThrownValue);
        Assert.True(m.CharacterUIController.LastThrownCrit);
        Assert.Equal(max + expectedOffset, m.Blood, 3);
        // the team bar moves by the same difference, from the maximum when capped
        Assert.Equal(offset > 0 ? 40 : shown, H.View.myBlood - bar, 3);
    }

    [Fact]
    public void AQuietHpChangeLeavesTheShownValueAlone()
    {
        var m = Pinned("10002", TeamType.Opponent, 0, -2.5f);
        float max = m.MaxBlood;
        // This loss of 30 does not move the last shown value, so the next change throws -50 and
        // not -20.
        m.SetBlood(max - 30, false, false);
        int throws = m.CharacterUIController!.ThrowCount;
        // the next shown change counts from the last shown value, the maximum
        m.SetBlood(max - 50, true, false);
        Assert.Equal(throws + 1, m.CharacterUIController.ThrowCount);
        Assert.Equal(-50, m.CharacterUIController.LastThrownValue);
    }

    // ---- movement on the battlefield ----

    [Theory]
    [InlineData(8f, -2.5f, 1f, 0f, BattleHarness.EdgeRight, -2.5f)]
    [InlineData(-8f, -2.5f, -1f, 0f, BattleHarness.EdgeLeft, -2.5f)]
    [InlineData(8f, -2.0f, 2f, 3f, BattleHarness.EdgeRight, BattleHarness.EdgeTop)]
    [InlineData(0f, -2.5f, 0f, -10f, 0f, -12.5f)]    // nothing holds a unit from below
    [InlineData(0f, -2.5f, 3f, 0.5f, 3f, -2.0f)]
    public void TheBattlefieldEdgesHoldAUnitThatHasEnteredIt(float x, float y, float dx, float dy, float ex, float ey)
    {
        var m = Pinned("10001", TeamType.Player, x, y);
        // Set by hand, because the edges are tested for a unit that already counts as having
        // entered.
        m.IsEnterBattle = true;
        // The depth of 0.5 is a marker: it survives a plain move and becomes 0 when the position
        // is corrected.
        m.transform.position = new Vector3(x, y, 0.5f);
        m.Translate(dx, dy);
        Assert.Equal(ex, m.transform.position.x, 4);
        Assert.Equal(ey, m.transform.position.y, 4);
        // Comparing floats exactly works because the sums in the free rows have no rounding error,
        // such as -2.5 + 0.5 = -2.
        bool clamped = ex != x + dx || ey != y + dy;
        // a correction puts the unit back on the battle plane
        Assert.Equal(clamped ? 0f : 0.5f, m.transform.position.z);
    }

    // ---- frame step ----

    [Fact]
    public void DrawOrderAndThinkingAreSpreadOverFramesByUnitId()
    {
        var a = Pinned("10001", TeamType.Player, -1, -2.5f);
        var b = Pinned("10001", TeamType.Player, -2, -2.5f);
        // The one-frame offsets checked at the end follow from these neighbouring ids.
        Assert.Equal(a.InstanceId + 1, b.InstanceId);
        H.Step(6);
        var units = new[] { a, b };
        var sorted = new[] { new List<int>(), new List<int>() };
        var thought = new[] { new List<int>(), new List<int>() };
        foreach (var u in units)
        {
            u.AI!.OpenUpdateTimer = true;
            // With no interval between decisions, only the spreading over frames limits how often
            // a unit thinks.
            u.AI.decisionInterval = 0;
        }
        var last = new[] { a.SkeletonController!.SortingOrder, b.SkeletonController!.SortingOrder };
        for (int f = 0; f < 60; f++)
        {
            // The height takes seven values in turn. Two sorts 20 frames apart never meet the same
            // one (20 % 7 is 6), so each sort changes the order and can be detected by that
            // change.
            float y = -2.0f - 0.1f * (f % 7);
            for (int i = 0; i < 2; i++)
            {
                var u = units[i];
                u.transform.position = new Vector3(u.transform.position.x, y, 0);
                // Put back before each step: finding the idle movement afterwards means that the
                // AI decided in that very frame.
                u.NextMovement = u.GroundMovement;
            }
            H.Step(1);
            for (int i = 0; i < 2; i++)
            {
                int order = units[i].SkeletonController!.SortingOrder;
                // A height of -2.5 gives 25 * 100 = 2500, so units lower on the screen get a
                // higher order.
                if (order != last[i]) { Assert.Equal((int)(-10 * y) * 100, order); sorted[i].Add(f); }
                last[i] = order;
                if (units[i].NextMovement == units[i].IdleMovement) thought[i].Add(f);
            }
        }
        for (int i = 0; i < 2; i++)
        {
            // In 60 frames a unit sorts every 20th frame, 3 times, and thinks every 3rd, 20 times.
            Assert.Equal(3, sorted[i].Count);
            Assert.Equal(new[] { 20, 20 }, new[] { sorted[i][1] - sorted[i][0], sorted[i][2] - sorted[i][1] });
            Assert.Equal(20, thought[i].Count);
            for (int k = 1; k < thought[i].Count; k++) Assert.Equal(3, thought[i][k] - thought[i][k - 1]);
        }
        Assert.Equal(1, sorted[1][0] - sorted[0][0]);
        // Adding 3 keeps the remainder positive when the second unit's first thought comes earlier
        // in the loop: frames 2 and 0 give (0 - 2 + 3) % 3 = 1.
        Assert.Equal(1, (thought[1][0] - thought[0][0] + 3) % 3);
    }

    [Fact]
    public void AfterTheBattleEndsAUnitStillMovesButNoLongerSortsCoolsDownOrThinks()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(6);
        // The timer is on, the interval is zero and a cooldown is pending, so thinking and cooling
        // down would both show if they still ran.
        m.AI!.OpenUpdateTimer = true;
        m.AI.decisionInterval = 0;
        Atk(m).AttackList![0].CurrentCD = 1f;
        TaviEventManager.Instance.PostNotification("GameOver", this, EventArgs.Empty);
        Assert.True(m.IsGameOver);
        int order = m.SkeletonController!.SortingOrder;
        // A new height would give a new draw order at the next sort.
        m.transform.position = new Vector3(0, -3.5f, 0);
        m.NextMovement = m.GroundMovement;
        m.PushCharacter(1, 0.5f, 1);
        // Covers three sorting turns and twenty thinking turns at the rates of a running battle.
        // The push still has to carry the unit its full distance of 1.
        H.Step(60);
        Assert.Equal(1f, Atk(m).AttackList![0].CurrentCD);
        Assert.Equal(order, m.SkeletonController.SortingOrder);
        Assert.Same(m.GroundMovement, m.NextMovement);
        Assert.Same(m.GroundMovement, m.CurrentMovement);
        Assert.Equal(1f, m.transform.position.x, 2);
        // the flag lasts until the object's next life
        m.ReturnToPool();
        var again = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        Assert.Same(m, again);
        Assert.False(again.IsGameOver);
    }

    // ---- switching rule ----

    private (Monster m, SpyMovement a, SpyMovement b, List<string> journal) WithSpies()
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(6);
        var journal = new List<string>();
        var a = m.gameObject.AddComponent<SpyMovement>();
        var b = m.gameObject.AddComponent<SpyMovement>();
        a.Journal = b.Journal = journal;
        a.Label = "A"; b.Label = "B";
        m.InitMovement();
        m.ChangeMovement += (_, _) => journal.Add("changed");
        return (m, a, b, journal);
    }

    [Fact]
    public void ASwitchHandsControlOverInOrderAndAnAttackRequestSkipsTheCalls()
    {
        var (m, a, b, journal) = WithSpies();
        // The movement being left is not a spy, so only A's gain and the event are recorded.
        m.NextMovement = a;
        H.Step(1);
        Assert.Same(a, m.CurrentMovement);
        Assert.Equal(new[] { "A gains", "changed" }, journal);
        journal.Clear();
        m.NextMovement = b;
        H.Step(1);
        Assert.Same(b, m.CurrentMovement);
        Assert.Equal(new[] { "A loses", "B gains", "changed" }, journal);
        journal.Clear();
        // an asked-for attack movement takes over with no control calls and no change event
        m.NextMovement = m.Attacks;
        H.Step(1);
        Assert.Same(m.Attacks, m.CurrentMovement);
        Assert.Empty(journal);
    }

    /// <summary>
    /// A movement that forces its control holds out even against Death, and a running stun against
    /// Idle, but Dizzy breaks through both. A blast-up gives way to Ground, while Death does not.
    /// </summary>
    [Theory]
    [InlineData("Forced", "Ground", "Forced")]
    [InlineData("Forced", "Death", "Forced")]
    [InlineData("Forced", "Dizzy", "Dizzy")]
    [InlineData("Stun", "Idle", "Stun")]
    [InlineData("Stun", "Dizzy", "Dizzy")]
    [InlineData("BlastUp", "Ground", "Ground")]
    [InlineData("Death", "Ground", "Death")]
    [InlineData("Idle", "Ground", "Ground")]
    public void WhoMayTakeOverFromTheActiveMovement(string active, string asked, string expected)
    {
        var (m, a, _, _) = WithSpies();
        a.Force = true;
        // Five seconds cannot run out within the two steps below, so a stun that ends was taken
        // over and did not expire.
        if (m.DamageMovement is DamageMovement_CloseCombat01 stun) stun.holdTime = 5f;
        // A decision by the AI would overwrite the movement that is asked for.
        if (m.AI != null) m.AI.OpenUpdateTimer = false;
        Movement? Of(string n) => n switch
        {
            "Forced" => a, "Stun" => m.DamageMovement, "BlastUp" => m.BlastUpMovement, "Death" => m.DeathMovement,
            "Ground" => m.GroundMovement, "Dizzy" => m.DizzyMovement, _ => m.IdleMovement,
        };
        m.NextMovement = Of(active);
        H.Step(1);
        Assert.Same(Of(active), m.CurrentMovement);
        m.NextMovement = Of(asked);
        H.Step(1);
        Assert.Same(Of(expected), m.CurrentMovement);
    }

    [Fact]
    public void AHitStunLastsTheHoldTimeOfTheBoxThatCausedIt()
    {
        var attacker = Pinned("10002", TeamType.Opponent, 6, -2.5f);
        var m = Pinned("10001", TeamType.Player, -6, -2.5f);
        H.Step(6);
        m.AI!.OpenUpdateTimer = false;
        // a box far from the unit: only its record matters here
        var box = Hit(Box(d => { d.targetHoldDuration = 0.3f; d.boxSize = new Vector2(0.1f, 0.1f); }), attacker);
        var stun = (DamageMovement_CloseCombat01)m.DamageMovement!;
        stun.DamageInfo = new DamageInfo(box);
        m.NextMovement = m.DamageMovement;
        H.Step(1);
        Assert.Same(stun, m.CurrentMovement);
        // The step that starts the stun takes the box's 0.3 seconds and already counts its own
        // duration off.
        Assert.Equal(0.3f - BattleHarness.StepSeconds, stun.holdTime, 3);
        // Asked for only once: the request is held back while the stun runs and is honoured when
        // the hold time is used up.
        m.NextMovement = m.IdleMovement;
        H.Step(10);
        Assert.Same(stun, m.CurrentMovement);
        H.Step(5);
        Assert.Same(m.IdleMovement, m.CurrentMovement);
        // without a cause the stun keeps whatever hold time it has left
        stun.DamageInfo = null;
        // With no DamageInfo there is no box to read a duration from, so the value set here is the
        // one that counts down.
        stun.holdTime = 0.2f;
        m.NextMovement = m.DamageMovement;
        H.Step(1);
        Assert.Equal(0.2f - BattleHarness.StepSeconds, stun.holdTime, 3);
    }

    // ---- blast-up ----

    [Theory]
    [InlineData(0f)]
    [InlineData(0.05f)]
    public void ABlastUpSettlesTheUnitBackAtItsBaseHeight(float kick)
    {
        var m = Pinned("10001", TeamType.Player, 0, -2.5f);
        H.Step(6);
        m.AI!.OpenUpdateTimer = false;
        float baseY = m.transform.position.y;
        var blast = (BlastUpMovement_CloseCombat01)m.BlastUpMovement!;
        blast.BlastVelocityRemain = kick;
        m.NextMovement = blast;
        H.Step(1);
        Assert.Same(blast, m.CurrentMovement);
        Assert.Equal(baseY, m.BlastUp_baseY);
        Assert.True(blast.forceControl);
        float top = m.transform.position.y;
        // The limit of 30 steps makes a unit that never lands fail the check below instead of
        // looping forever.
        for (int i = 0; i < 30 && !m.Grounded; i++)
        {
            H.Step(1);
            top = MathF.Max(top, m.transform.position.y);
        }
        Assert.True(m.Grounded);
        Assert.Equal(baseY, m.transform.position.y, 5);
        Assert.Equal(0f, blast.BlastVelocityRemain);
        Assert.Equal(AnimationState.Fly, m.AnimationState);
        // With no kick the unit must not rise at all; with 0.05 it must visibly leave its base
        // height before it settles.
        Assert.Equal(kick > 0, top > baseY + 0.01f);
        // it holds the unit until the bridge lets go of it
        H.Step(10);
        Assert.Same(blast, m.CurrentMovement);
        // Landing does not end the movement. This routine clears forceControl after 0.2 seconds: 8
        // steps are too few, 12 are enough, and the unit then goes idle.
        m.AnimationBridge!.StartRoutine(m.AnimationBridge.WaitBlastUpOver(0.2f));
        H.Step(8);
        Assert.Same(blast, m.CurrentMovement);
        H.Step(4);
        Assert.False(blast.forceControl);
        Assert.Same(m.IdleMovement, m.CurrentMovement);
    }

    [Fact]
    public void AUnitThatLandsWithoutHpLeavesAtOnceAndReportsItsDeath()
    {
        var m = Pinned("10002", TeamType.Opponent, 0, -2.5f);
        H.Step(6);
        m.AI!.OpenUpdateTimer = false;
        var blast = (BlastUpMovement_CloseCombat01)m.BlastUpMovement!;
        blast.BlastVelocityRemain = 0.05f;
        m.NextMovement = blast;
        H.Step(2);
        Assert.False(m.Grounded);
        // HP reaches zero in mid-air and, unlike in Die, no death movement is requested. The
        // landing itself has to notice the empty HP, report the death and return the unit to the
        // pool.
        m.SetBlood(0, false, false);
        for (int i = 0; i < 30 && !m.isPooled; i++) H.Step(1);
        Assert.True(m.isPooled);
        Assert.True(m.IsDead);
        Assert.Contains(m, H.Dead);
        Assert.DoesNotContain(m, H.Loader.OpponentTeamList);
    }
}
