/*
 * Checks timed buffs on single units in a stepped battle world. A test places a unit, hands it a
 * buff record through Give, advances the simulation with H.Step and reads the unit's values,
 * components and sprites. Time is counted in frames, 45 to the second, so step counts are chosen
 * to land just before or just after a buff's duration. The later tests go beyond the unit itself,
 * to the birth event and to the skill buttons recorded by H.View.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class CombatBuffTests : CombatUnitTest
{
    /// <summary>
    /// Players stand at x = -1 and opponents at x = 1, so one of each can share a test without
    /// overlapping.
    /// </summary>
    private Monster Unit(TeamType team = TeamType.Player) => Pinned(team == TeamType.Player ? "10001" : "10002", team, team == TeamType.Player ? -1 : 1, -2.5f);

    /// <summary>
    /// Goes straight to BuffSystem, past the damage box and its own buff rules. Without a source
    /// the unit counts as its own giver.
    /// </summary>
    private static void Give(Monster to, BuffData b, Monster? from = null) =>
        BuffSystem.GetInstance()!.AddSingleBuff(new BuffInfo(b), from ?? to, to);

    [Fact]
    public void RecoverHealsAtOnceAndThenEveryInterval()
    {
        var m = Unit();
        H.Step(2);
        // The raised maximum leaves room for the heals, which would otherwise be cut off at full
        // health.
        m.MaxBlood = 1000;
        m.SetBlood(100, true, false);
        // Each tick heals 5, and 3.5 s at an interval of 1 s holds four ticks: 100 + 4 * 5 = 120.
        // The 5 s stepped afterwards would expose a tick that came after the end.
        Give(m, BuffRecord("TREC", BuffType.Buff_Recover, 5, 3.5f, 1f));
        H.Step(45 * 5);
        Assert.Equal(120f, m.Blood);   // at 0, 1, 2 and 3 s
        Assert.False(Has<Buff_Recover>(m));
    }

    [Fact]
    public void AReusedRecoverPartStillHealsOnItsFirstFrame()
    {
        var m = Unit();
        H.Step(2);
        m.MaxBlood = 1000;
        m.SetBlood(100, true, false);
        // The interval of 100 s is far longer than the 0.5 s duration, so only the heal on the
        // first frame can count.
        var rec = BuffRecord("TREC2", BuffType.Buff_Recover, 5, 0.5f, 100f);
        Give(m, rec);
        H.Step(1);
        H.Step(30);
        Assert.False(Has<Buff_Recover>(m));
        Assert.Equal(105f, m.Blood);
        // The first buff is gone by now. A tick timer left over from its use would keep the blood
        // at 105 instead of 110.
        Give(m, rec);
        H.Step(1);
        Assert.Equal(110f, m.Blood);
    }

    [Fact]
    public void SlowDownSetsItsShareWhileItLasts()
    {
        var m = Unit();
        Give(m, BuffRecord("TSLOW", BuffType.Buff_SlowDown, 30, 1f));
        // The record holds a percentage: 30 becomes a rate of 0.3.
        Assert.Equal(0.3f, m.SlowDownRate, 4);
        H.Step(50);
        Assert.Equal(0f, m.SlowDownRate);
    }

    [Fact]
    public void AnAttackBonusHidesTheDefenceIndicatorButKeepsTheDefenceBonus()
    {
        var m = Unit();
        // Lasts 5 s, so it is still running when the 1 s attack bonus has ended after 50 frames.
        Give(m, BuffRecord("TDEF", BuffType.Buff_Defence, 7, 5));
        Assert.True(m.DefenceParticle!.isEmitting);
        Give(m, BuffRecord("TATK", BuffType.Buff_Attack, 20, 1));
        Assert.Equal(20f, m.AddedAttack);
        Assert.Equal(7f, m.AddedDefence);
        Assert.False(m.DefenceParticle.isEmitting);
        Assert.True(m.AttackParticle!.isEmitting);
        H.Step(50);
        Assert.Equal(0f, m.AddedAttack);
        Assert.Equal(7f, m.AddedDefence);
    }

    [Fact]
    public void ASecondBuffOfAKindNeitherStacksNorExtends()
    {
        var m = Unit();
        var dizzy = BuffRecord("TDIZ", BuffType.Buff_Dizzy, 0, 1f);
        Give(m, dizzy);
        H.Step(30);
        // Given 30 frames into a 45-frame stun. Had it extended the first, the stun would last to
        // about frame 75; it is gone by frame 50.
        Give(m, dizzy);
        Assert.Single(m.GetComponents<Buff_Dizzy>());
        H.Step(20);
        Assert.False(Has<Buff_Dizzy>(m));
    }

    [Fact]
    public void ADeadUnitKeepsNoBuffAndReuseClearsItsBonuses()
    {
        var m = Unit();
        // The 30 s duration cannot run out within this test, so the buff's disappearance must come
        // from the death.
        Give(m, BuffRecord("TATK", BuffType.Buff_Attack, 20, 30));
        m.SetBlood(0, false, false);
        m.NextMovement = m.DeathMovement;
        H.Step(3);
        Assert.Empty(m.BuffList!);
        Assert.False(Has<Buff_Attack>(m));
        // Long enough for the death to finish and the unit to reach its pool; the spawn below must
        // then hand back the same object with full health and no bonus.
        H.Step(50);
        Assert.True(m.isPooled);
        var again = H.Spawn("10001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        Assert.Same(m, again);
        Assert.Equal(0f, again.AddedAttack);
        Assert.Equal(again.MaxBlood, again.Blood);
    }

    [Fact]
    public void KindsWithoutBehaviourOnlyWarn()
    {
        var m = Unit();
        Give(m, BuffRecord("TRUSH", BuffType.Buff_Rush, 1, 5));
        // The text is matched word for word, so rewording the log breaks this test. It says that
        // no buff file of this name was found and that script and enum names must agree.
        Assert.True(Logs.Contains("没有找到此名称Buff文件,确保Buff脚本名和枚举名一致 -- Buff_Rush"));
        Assert.False(m.ContainsBuff(BuffType.Buff_Rush));
    }

    [Fact]
    public void FreezeHoldsARunningAttackUntilItEnds()
    {
        var m = Unit();
        var foe = Unit(TeamType.Opponent);
        H.Step(6);
        var atk = (Attacks_CloseCombat01)m.Attacks!;
        atk.PrepareAttackData(foe, 0);
        H.Step(1);
        // Freezes for 1.5 s, about 67 frames, one frame after the attack began. At 45 frames the
        // attack must still be held; at 75 the freeze is over and the attack has finished.
        Give(m, BuffRecord("TFRZ", BuffType.Buff_Freeze, 0, 1.5f), foe);
        Assert.True(m.FrezzeSprite!.gameObject.activeSelf);
        H.Step(45);
        Assert.Same(m.Attacks, m.CurrentMovement);
        Assert.True(atk.IsAttacking());
        H.Step(30);
        Assert.False(atk.IsAttacking());
        Assert.False(m.FrezzeSprite.gameObject.activeSelf);
    }

    [Fact]
    public void InfiniteHpKeepsTheUnitAliveAndGivesTheMaximumBack()
    {
        var m = Unit();
        float max = m.MaxBlood;
        Give(m, BuffRecord("TINF", BuffType.Buff_InfiniteHP, 0, 1f));
        // This is 2 to the power of 31, which a float holds exactly, so no tolerance is needed.
        Assert.Equal(2147483648f, m.MaxBlood);
        m.SetBlood(-5, false, false);
        // The refill hangs on the HP change notice, so the test raises it by hand after forcing
        // the blood below zero.
        m.CharacterHurtBox!.OnHPChanged(-5);
        Assert.Equal(2147483648f, m.Blood);
        H.Step(50);
        Assert.Equal(max, m.MaxBlood);
        Assert.Equal(max, m.Blood);
    }

    [Fact]
    public void InfiniteHpClearedWithoutItsRemovalNoLongerRefills()
    {
        var m = Unit();
        Give(m, BuffRecord("TINF2", BuffType.Buff_InfiniteHP, 0, 30f));
        // Clears the buff long before its 30 s are up. The refill must be unhooked with it, or the
        // HP change below would fill the blood again.
        BuffSystem.GetInstance()!.ForceRemoveAllBuff(m);
        m.SetBlood(0, false, false);
        m.CharacterHurtBox!.OnHPChanged(-5);
        Assert.Equal(0f, m.Blood);
    }

    [Fact]
    public void ABuffTriggerGivesItsBuffsOnceAtBirth()
    {
        var m = Unit();
        var trigger = m.gameObject.AddComponent<BuffTrigger>();
        trigger.BuffList.Add(new BuffConfig { BuffType = BuffType.Buff_Defence, Value = 4, Duration = 10 });
        H.Step(2);
        TaviEventManager.Instance.PostNotification("CHARACTER_BORN", m, EventArgs.Empty);
        H.Step(1);
        Assert.Equal(4f, m.AddedDefence);
        Assert.Single(m.GetComponents<Buff_Defence>());
    }

    [Fact]
    public void AStunReachesTheSkillButtonsOnlyForPlayerUnits()
    {
        // buttons are matched by species, so a word about a stunned enemy would switch the player's own button
        var caster = Pinned("12001", TeamType.Player, 0, -2.5f);
        var foe = Pinned("12002", TeamType.Opponent, 1f, -2.5f);
        H.Step(2);
        var dizzy = BuffRecord("TDIZ2", BuffType.Buff_Dizzy, 0, 1f);
        Give(foe, dizzy);
        Give(caster, dizzy);
        // No entry at all is expected, not an entry of false: the view must never have been told
        // about the enemy's species.
        Assert.False(H.View.SkillUsable.ContainsKey("12002"));
        Assert.False(H.View.SkillUsable["12001"]);
        H.Step(50);
        Assert.False(H.View.SkillUsable.ContainsKey("12002"));
    }

    [Theory]
    [InlineData(1.0f, true)]   // an enemy in skill range: the button lights again
    [InlineData(7.0f, false)]  // none: it stays dark
    public void AfterAStunTheSkillButtonShowsWhatTheAiLastSaid(float foeGap, bool usable)
    {
        var caster = H.Spawn("12001", TeamType.Player, new Vector3(0, -2.5f, 0), (int)Layer.BattleLine2);
        var foe = Pinned("10002", TeamType.Opponent, 7f, -2.5f);
        // Enough health for the foe to outlast the caster's attacks, so that its distance alone
        // decides the button.
        foe.MaxBlood = 100000;
        foe.SetBlood(100000, false, false);
        H.Step(10);
        // Measured from where the caster stands now, since it was not pinned and may have moved
        // during the first ten frames.
        foe.transform.position = new Vector3(caster.transform.position.x + foeGap, -2.5f, 0);
        H.Step(10);
        // A missing entry counts as dark, because the AI may not have reported anything yet.
        Assert.Equal(usable, H.View.SkillUsable.TryGetValue("12001", out var before) && before);
        Give(caster, BuffRecord("TDIZ3", BuffType.Buff_Dizzy, 0, 0.5f));
        Assert.False(H.View.SkillUsable["12001"]);
        H.Step(30);
        Assert.False(Has<Buff_Dizzy>(caster));
        Assert.Equal(usable, H.View.SkillUsable["12001"]);
    }
}
