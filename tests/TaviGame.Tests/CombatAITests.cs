/*
 * Tests how a close combat unit picks targets, moves, attacks and casts skills, using units
 * spawned into a stepped battle harness. Some tests let the harness run the AI for a number of
 * steps, 45 to the second; others call FindTarget, Sense or Decide directly to look at one
 * decision. Game records are edited before the unit that uses them is spawned. Skill releases and
 * battle endings arrive as events, the way the view and the game post them.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatAITests : CombatUnitTest
{
    private static AI_CloseCombat01 Ai(Monster m) => (AI_CloseCombat01)m.AI!;

    /// <summary>
    /// With no enemy spawned, the player unit must steer along +x and the opponent along -x, and
    /// after twenty steps each must stand on its own side of zero.
    /// </summary>
    [Theory]
    [InlineData(TeamType.Player, 1f)]
    [InlineData(TeamType.Opponent, -1f)]
    public void WithNobodyNearAUnitWalksTowardTheEnemyBase(TeamType team, float dir)
    {
        var m = H.Spawn(team == TeamType.Player ? "10001" : "10002", team, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        H.Step(20);
        Assert.Equal(dir, m.Input!.Axis.x, 3);
        Assert.Equal(dir, MathF.Sign(m.transform.position.x));
    }

    /// <summary>
    /// The lone enemy on the other line is accepted as a target, but at 0.8 below it is out of
    /// reach, so the decision is ground movement with a downward axis.
    /// </summary>
    [Fact]
    public void AnEnemyOnTheOwnLineIsPreferredAndTheUnitAlignsVerticallyFirst()
    {
        var m = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var otherLine = Pinned("10002", TeamType.Opponent, 0.9f, -3.3f, (int)Layer.BattleLine1);
        H.Step(8);
        Ai(m).FindTarget();
        Assert.Same(otherLine, Ai(m).Attack1Target);
        Assert.False(Ai(m).PrepareAttack);   // 0.8 apart in height: no attack yet
        var decided = Ai(m).Decide();
        Assert.Same(m.GroundMovement, decided);
        Assert.True(m.Input!.Axis.y < 0);

        // This enemy is placed farther along x than the first, 1.0 against 0.9, so horizontal
        // distance does not explain the switch; the shared line does.
        var ownLine = Pinned("10002", TeamType.Opponent, 1.0f, -2.5f, (int)Layer.BattleLine2);
        H.Step(2);
        Ai(m).FindTarget();
        Assert.Same(ownLine, Ai(m).Attack1Target);
    }

    /// <summary>
    /// The foe starts 0.7 lower. Four seconds must bring the gap under 0.45 and also leave time for
    /// at least one hit.
    /// </summary>
    [Fact]
    public void TheUnitWalksToTheTargetsHeightAndThenAttacks()
    {
        var m = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var foe = Pinned("10002", TeamType.Opponent, 0.9f, -3.2f, (int)Layer.BattleLine1);
        float hp = foe.Blood;
        H.Step(45 * 4);
        Assert.True(MathF.Abs(m.transform.position.y - foe.transform.position.y) < 0.45f);
        Assert.True(foe.Blood < hp);
    }

    [Fact]
    public void AnEnemyTooCloseOnTheSameLineStopsTheUnit()
    {
        var m = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        Pinned("10002", TeamType.Opponent, 0.2f, -2.5f);
        H.Step(8);
        Ai(m).FindTarget();
        Assert.True(Ai(m).LessThanMinimumDistance);
        // Stopping has two parts: the idle movement is returned and the axis is zeroed, or the
        // unit would keep its last steering input.
        Assert.Same(m.IdleMovement, Ai(m).Decide());
        Assert.Equal(Vector2.zero, m.Input!.Axis);
    }

    /// <summary>
    /// Follows a player's skill from button to cooldown: the foe starts out of range at 7, is moved
    /// to 1 away to light the button, and the release then leads to the freeze and the cast.
    /// </summary>
    [Fact]
    public void ASkillReleaseMakesTheNamedUnitCastAndFreezesTheOthers()
    {
        var caster = H.Spawn("12001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var other = H.Spawn("10001", TeamType.Player, new Vector3(-3, -2.5f, 0), (int)Layer.BattleLine2);
        var foe = Pinned("10002", TeamType.Opponent, 7f, -2.5f);
        foe.MaxBlood = 100000;
        foe.SetBlood(100000, false, false);
        H.Step(10);
        // An absent entry and a stored false both count as not usable, so the check does not
        // depend on whether the view has been told yet.
        Assert.False(H.View.SkillUsable.TryGetValue("12001", out var early) && early);
        // the button lights up when an enemy comes into skill range
        foe.transform.position = new Vector3(caster.transform.position.x + 1.0f, -2.5f, 0);
        H.Step(10);
        Assert.True(H.View.SkillUsable.TryGetValue("12001", out var usable) && usable);
        H.View.UseSkill("12001");
        var atk = (Attacks_CloseCombat01)caster.Attacks!;
        int skill = Ai(caster).SkillIndex;
        bool cast = false, frozen = false;
        // The freeze may show in any step up to the cast, so it is accumulated with |= instead of
        // being read at the end. The loop stops at the cast, or after three seconds.
        for (int i = 0; i < 45 * 3 && !cast; i++)
        {
            H.Step();
            if (atk.CurrentAttack == skill && atk.IsAttacking()) cast = true;
            frozen |= other.TimeScale == 0 && foe.TimeScale == 0 && caster.TimeScale == 1;
        }
        Assert.True(cast, "the skill was not cast");
        Assert.True(frozen, "the others were not frozen");
        Assert.True(H.View.SkillMaskShown);
        H.Step(45 * 3);
        Assert.Equal("S120", H.View.LastCoolDown);
        Assert.Equal(1f, other.TimeScale);
        Assert.False(H.View.SkillMaskShown);
    }

    /// <summary>
    /// No release is sent here: an opponent has to start the skill from its own AI. The cooldown is
    /// cut to 2 before the spawn so that it fits well within the twenty seconds allowed.
    /// </summary>
    [Fact]
    public void AnOpponentsSkillFiresByItselfOnceReady()
    {
        Data.attackDataDictionary["S120"].Cd = 2;
        var caster = H.Spawn("12002", TeamType.Opponent, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var target = Pinned("10001", TeamType.Player, -1.0f, -2.5f);
        target.MaxBlood = 100000;
        target.SetBlood(100000, false, false);
        var atk = (Attacks_CloseCombat01)caster.Attacks!;
        int skill = Ai(caster).SkillIndex;
        bool cast = false;
        for (int i = 0; i < 45 * 20 && !cast; i++)
        {
            H.Step();
            cast = atk.CurrentAttack == skill && atk.IsAttacking();
        }
        Assert.True(cast);
    }

    [Fact]
    public void ANormalSecondAttackAndASkillAsFirstAttackAreNeverUsed()
    {
        var md = Data.monsterDataDictionary["100"];
        md.attackId2 = "A103_1";   // a normal attack in the second slot
        var m = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var foe = Pinned("10002", TeamType.Opponent, 1.0f, -2.5f);
        foe.MaxBlood = 100000;
        foe.SetBlood(100000, false, false);
        var atk = (Attacks_CloseCombat01)m.Attacks!;
        int second = Ai(m).AttackIndex2, attacks = 0;
        Assert.Equal(1, second);
        for (int i = 0; i < 45 * 8; i++)
        {
            H.Step();
            Assert.False(atk.IsAttacking() && atk.CurrentAttack == second);
            // Counts steps spent attacking, not separate attacks. It must end above zero, or the
            // unit would pass the check above just by standing idle.
            if (atk.IsAttacking()) attacks++;
        }
        Assert.True(attacks > 0);

        // The reverse case: a skill sits in the first slot, and with a foe 1.0 away the archer is
        // still not attacking after four seconds.
        var skillFirst = Data.monsterDataDictionary["102"];
        skillFirst.attackId1 = "S120";
        var archer = H.Spawn("10201", TeamType.Player, new Vector3(0, -3.3f, 0), (int)Layer.BattleLine1);
        Pinned("10002", TeamType.Opponent, 1.0f, -3.3f, (int)Layer.BattleLine1).SetBlood(100000, false, false);
        H.Step(45 * 4);
        Assert.False(archer.Attacks!.IsAttacking());
    }

    [Theory]
    [InlineData("GAME_WIN")]
    [InlineData("GAME_FAIL")]
    public void AfterTheBattleEndsTheUnitStandsAndLeavesItsInputAsItWas(string key)
    {
        var m = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        H.Step(10);
        // Saved while the unit walks. It must not be zero, since the end of battle returns idle
        // without clearing the axis, unlike the stop for a foe that is too close.
        var axis = m.Input!.Axis;
        Assert.NotEqual(Vector2.zero, axis);
        TaviEventManager.Instance.PostNotification(key, null, EventArgs.Empty);
        Assert.True(m.AI!.GameOver);
        Assert.Same(m.IdleMovement, Ai(m).Decide());
        Assert.Equal(axis, m.Input.Axis);
    }

    /// <summary>
    /// The name alone is not enough: the second case names the unit itself, but the unit is an
    /// opponent and ignores the release. The flag is read straight after the post, with no step
    /// between.
    /// </summary>
    [Theory]
    [InlineData("12001", TeamType.Player, "12099", false)]   // a release for another unit
    [InlineData("12002", TeamType.Opponent, "12002", false)] // opponents are never steered by the player
    [InlineData("12001", TeamType.Player, "12001", true)]
    public void OnlyThePlayerUnitNamedByAReleaseTakesIt(string npc, TeamType team, string released, bool taken)
    {
        var m = H.Spawn(npc, team, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        H.Step(2);
        TaviEventManager.Instance.PostNotification("Skill_Release", null, new ReleaseSkillEventArgs(released));
        Assert.Equal(taken, m.AI!.IsUseSkill);
    }

    /// <summary>
    /// Units are pooled, so state left by one life can reach the next. This one dies with
    /// JustStopRun set; were the flag to survive, the reused unit would begin its new life still in
    /// that pause.
    /// </summary>
    [Fact]
    public void AUnitThatDiesDuringItsPauseThinksAgainWhenReused()
    {
        var m = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var foe = Pinned("10002", TeamType.Opponent, 1.0f, -2.5f);
        H.Step(8);
        Ai(m).FindTarget();
        Assert.True(Ai(m).JustStopRun);
        Ai(m).Sense();          // the pause is timed from here
        Ai(m).Killed(null);     // and the death comes before it is over
        // Death is staged by hand: blood to zero, the attack ended, then the death movement
        // requested. Two seconds later the unit must be back in the pool.
        m.SetBlood(0, false, false);
        m.Attacks!.FinishAttack();
        m.NextMovement = m.DeathMovement;
        H.Step(45 * 2);
        Assert.True(m.isPooled);
        // Moved far away so that the respawned unit has nobody near and should simply walk
        // forward.
        foe.transform.position = new Vector3(8, -2.5f, 0);
        var again = H.Spawn("10001", TeamType.Player, new Vector3(-6, -2.5f, 0), (int)Layer.BattleLine2);
        Assert.Same(m, again);
        Assert.False(Ai(again).JustStopRun);
        H.Step(20);
        Assert.True(again.transform.position.x > -6);
    }

    /// <summary>
    /// Sixty steps cover 1.33 seconds. With 0.5 the interval is first passed after 23 steps, at
    /// 0.51, so the timer fires at steps 0, 23 and 46; with 2 seconds just the first call fires.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]   // no timer: the AI waits for its senses
    [InlineData(true, 0.5f, 3)]    // at once, then every half second of game time: 0, 0.51, 1.02 s
    [InlineData(true, 2f, 1)]
    public void TheDecisionTimerFiresAtOnceAndThenEveryInterval(bool open, float interval, int fired)
    {
        var ai = new GameObject("Thinker").AddComponent<BaseAI>();
        ai.OpenUpdateTimer = open;
        ai.decisionInterval = interval;
        H.Step(1);
        int n = 0;
        for (int i = 0; i < 60; i++)
        {
            if (ai.UpdateTimer()) n++;
            H.Step(1);
        }
        Assert.Equal(fired, n);
    }
}
