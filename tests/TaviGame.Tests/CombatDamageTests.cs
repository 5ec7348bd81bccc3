/*
 * Covers damage from the bare formula up to boxes striking units in a running world. The first
 * class calls DamageMath directly and needs no world. The other two place pinned units, open a box
 * with Hit, step a few frames so that it can strike, and compare blood, buffs, position or
 * movement with the values before. One of them looks at what a hit does to its victim, the other
 * at which units a box picks. Attack and defence are often set by hand so that the expected loss
 * is a round number.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>
/// Pure arithmetic, so the class stays out of the "World" collection.
/// </summary>
public class CombatDamageMathTests
{
    /// <summary>
    /// The raw value is attack plus its bonus minus defence plus its bonus. Rounding comes before
    /// the rate, so 4.5 may stay a fraction; in the last row (10 + 20) - (7 + 3) = 20.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 7f, 0f, 1.5f, 4.5f)]    // 3 x 1.5
    [InlineData(10.5f, 0f, 8f, 0f, 1f, 2f)]      // 2.5 rounds to the even 2
    [InlineData(11.5f, 0f, 8f, 0f, 1f, 4f)]      // 3.5 rounds to the even 4
    [InlineData(5f, 0f, 8f, 0f, 1f, -3f)]        // defence above attack heals
    [InlineData(5.5f, 0f, 8f, 0f, 1f, -2f)]      // -2.5 rounds to -2
    [InlineData(10f, 20f, 7f, 3f, 1f, 20f)]      // bonuses on both sides
    public void RawDifferenceIsRoundedHalfToEvenThenScaled(float atk, float addAtk, float def, float addDef, float rate, float expected)
        => Assert.Equal(expected, DamageMath.Amount(atk, addAtk, def, addDef, rate), 4);

    /// <summary>
    /// A negative amount adds blood: 98 + 3 would be 101 and is cut to 100, while 2 - 5 is raised
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(50f, 100f, 4.5f, 45.5f)]
    [InlineData(98f, 100f, -3f, 100f)]   // a heal stops at the maximum
    [InlineData(2f, 100f, 5f, 0f)]       // never below 0
    public void HpAfterAHitStaysWithinZeroAndTheMaximum(float blood, float max, float amount, float expected)
        => Assert.Equal(expected, DamageMath.ApplyTo(blood, max, amount), 4);
}

/// <summary>
/// Follows a box's hit into the victim: HP, critical hits, buffs, push, hit effect and death.
/// </summary>
[Collection("World")]
public class CombatHurtBoxTests : CombatUnitTest
{
    private (Monster attacker, Monster victim) Pair(float gap = 1f) => PinnedPair(gap);

    [Fact]
    public void AHitLowersHpByTheRoundedDifferenceTimesTheRateAndShowsIt()
    {
        var (a, v) = Pair();
        a.AttackValue = 10; v.DefenceValue = 7; v.MaxBlood = 100; v.SetBlood(100, true, false);
        // With no critical chance the loss is exact: (10 - 7) * 1.5 = 4.5, leaving 95.5.
        a.CharacterData!.monsterData.Crit = 0;
        Hit(Box(d => d.damageRate = 1.5f), a);
        H.Step(2);
        Assert.Equal(95.5f, v.Blood, 3);
        Assert.Equal(-4, v.CharacterUIController!.LastThrownValue);   // -4.5 shown truncated
    }

    [Fact]
    public void AWeakHitHealsButNeverAboveTheMaximum()
    {
        var (a, v) = Pair();
        // 5 - 8 = -3 would heal 99 to 102, so the cap at 100 is what is tested.
        a.AttackValue = 5; v.DefenceValue = 8; v.MaxBlood = 100; v.SetBlood(99, false, false);
        a.CharacterData!.monsterData.Crit = 0;
        Hit(Box(), a);
        H.Step(2);
        Assert.Equal(100f, v.Blood);
    }

    [Fact]
    public void CriticalRollsHappenOnlyWhenTheAttackerHasACritChance()
    {
        var (a, v) = Pair();
        a.AttackValue = 20; v.DefenceValue = 10; v.MaxBlood = 1000; v.SetBlood(1000, false, false);
        a.CharacterData!.monsterData.Crit = 0;
        // Fixes the generator's state before the hit. The next value must then be the first one of
        // System.Random(5); had the hit drawn a number, the second would come out. This relies on
        // Rng giving the same sequence as System.Random.
        Rng.InitState(5);
        Hit(Box(), a);
        H.Step(2);
        Assert.Equal(990f, v.Blood);
        // no number was drawn for the hit
        Assert.Equal((float)new System.Random(5).NextDouble(), Rng.value, 5);

        // The same victim goes on from 990, and its base loss of 10 is now multiplied by the value
        // from global row "16".
        a.CharacterData.monsterData.Crit = 1;
        Hit(Box(), a);
        H.Step(2);
        Assert.Equal(990f - 10f * KitData.Global("16", 0), v.Blood, 3);
        Assert.True(v.CharacterUIController!.LastThrownCrit);
    }

    [Fact]
    public void ASelfTargetedBoxPushesAndGivesBuffsButNeverChangesHp()
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var mate = Pinned("10001", TeamType.Player, 0.8f, -2.5f);
        H.Step(2);
        // Registers the record under its id, which is how the box below finds the buff.
        BuffRecord("TSLOW", BuffType.Buff_SlowDown, 30);
        float hpA = a.Blood, hpMate = mate.Blood, x = mate.transform.position.x;
        // High enough to show in the blood if a self-targeted box did deal damage.
        a.AttackValue = 100;
        // 7 is the filter for teammates and opponents, 6, with ToSelf added. The push takes 0.1 s,
        // so it is over within the 10 frames stepped.
        Hit(Box(d => { d.attackTeamType = (AttackTeamType)7; d.buffId = "TSLOW"; d.targetShift = 0.5f; d.targetShiftTime = 0.1f; }), a);
        H.Step(10);
        Assert.Equal(hpA, a.Blood);
        Assert.Equal(hpMate, mate.Blood);
        Assert.True(Has<Buff_SlowDown>(mate));
        Assert.True(Has<Buff_SlowDown>(a));
        Assert.True(mate.transform.position.x > x + 0.3f, "the mate right of the box is pushed right");
    }

    [Fact]
    public void AKillingHitAppliesNoBuffs()
    {
        var (a, v) = Pair();
        BuffRecord("TDIZ", BuffType.Buff_Dizzy, 0, 3);
        // Far beyond the victim's health, so the same hit that names the buff also kills.
        a.AttackValue = 10000;
        Hit(Box(d => d.buffId = "TDIZ"), a);
        H.Step(3);
        Assert.True(v.Blood <= 0);
        Assert.False(Has<Buff_Dizzy>(v));
        Assert.IsAssignableFrom<DeathMovement>(v.CurrentMovement);
    }

    [Fact]
    public void AntiDizzyBlocksOnlyTheDizzyBuffOfABox()
    {
        var (a, v) = Pair();
        BuffRecord("TDIZ", BuffType.Buff_Dizzy, 0, 3);
        BuffRecord("TSLOW", BuffType.Buff_SlowDown, 30);
        Carry(v, BuffType.Buff_AntiDizzy);
        // Keeps the victim alive, so the missing stun can be put down to the anti-dizzy buff and
        // not to its death.
        a.AttackValue = 0;
        // Ids are separated by a bar and handled one by one: the first is blocked, the second
        // still lands, and the last has no record and must do no harm.
        Hit(Box(d => d.buffId = "TDIZ|TSLOW|NOSUCHBUFF"), a);
        H.Step(2);
        Assert.False(Has<Buff_Dizzy>(v));
        Assert.True(Has<Buff_SlowDown>(v));
    }

    [Theory]
    [InlineData(true, 2.5f)]
    [InlineData(false, 1f)]   // a table without the row: the hit is plain, not nullified
    public void ACriticalHitUsesTheGlobalMultiplier(bool rowPresent, float multiplier)
    {
        var (a, v) = Pair();
        // Changes the loaded table itself. The base loss is 10, so the victim ends at 975 with the
        // row and at 990 without it.
        if (rowPresent) Data.globalDataDictionary["16"].value = new[] { 2.5f };
        else Data.globalDataDictionary.Remove("16");
        a.AttackValue = 20; v.DefenceValue = 10; v.MaxBlood = 1000; v.SetBlood(1000, false, false);
        a.CharacterData!.monsterData.Crit = 1;
        Hit(Box(), a);
        H.Step(2);
        Assert.Equal(1000f - 10f * multiplier, v.Blood, 3);
    }

    [Fact]
    public void SuperArmourStopsThePushAndItsEffectButNotTheDamage()
    {
        var (a, v) = Pair();
        Carry(v, BuffType.Buff_SuperArmor);
        // Set relative to the victim's defence, so the loss is exactly 10 whatever its record
        // says.
        a.AttackValue = v.DefenceValue + 10;
        a.CharacterData!.monsterData.Crit = 0;
        float hp = v.Blood, x = v.transform.position.x;
        int effects = ParticleManager.Instance.PlayCount;
        // The box asks for both a push and a hit effect, and both must be missing. 20 frames are
        // more than twice the 0.2 s push, so a late movement would show.
        Hit(Box(d => { d.targetShift = 0.6f; d.targetShiftTime = 0.2f; d.targetEffectResourcePath = "Hit_Neutral"; }), a);
        H.Step(20);
        Assert.Equal(x, v.transform.position.x, 3);
        Assert.Equal(effects, ParticleManager.Instance.PlayCount);
        Assert.Equal(hp - 10, v.Blood, 3);
    }

    [Fact]
    public void AKillingHitDuringAnAttackEndsTheAttackAndTheUnitDies()
    {
        var (a, v) = Pair();
        var atk = (Attacks_CloseCombat01)v.Attacks!;
        // Starts the attack at index 0 directly, so that the killing blow falls in the middle of
        // it.
        atk.PrepareAttackData(a, 0);
        H.Step(1);
        Assert.True(atk.IsAttacking());
        a.AttackValue = 100000;
        Hit(Box(), a);
        H.Step(2);
        Assert.True(v.Blood <= 0);
        Assert.False(atk.IsAttacking());
        Assert.Equal(-1, atk.RollState);
        // An attack cut short still pays its full cooldown, as if it had run to its end.
        Assert.Equal(atk.AttackList![0].attackData.Cd, atk.AttackList[0].CurrentCD, 3);
        H.Step(3);
        Assert.IsAssignableFrom<DeathMovement>(v.CurrentMovement);
    }

    [Theory]
    [InlineData(1f, -1)]   // box right of the victim pushes it left
    [InlineData(-1f, 1)]
    public void PushBackPointsAwayFromTheBox(float boxSide, int expected)
    {
        var (a, v) = Pair();
        // Puts the victim half a unit to one side of the point where the box opens. With boxSide 1
        // it stands left of the box and must be pushed by -1.
        v.transform.position = new Vector3(a.PointController!.GetPoint("AttackBasePoint", false)!.position.x - boxSide * 0.5f, -2.5f, 0);
        float x = v.transform.position.x;
        int effects = ParticleManager.Instance.PlayCount;
        Hit(Box(d => { d.targetShift = 0.6f; d.targetShiftTime = 0.2f; d.targetEffectResourcePath = "Hit_Neutral"; }), a);
        H.Step(20);
        Assert.Equal(expected, v.CharacterHurtBox!.pushDirection);
        Assert.Equal(expected * 0.6f, v.transform.position.x - x, 1);
        // The counterpart to the armour test: one successful push plays exactly one effect.
        Assert.Equal(effects + 1, ParticleManager.Instance.PlayCount);
    }

    [Fact]
    public void WithoutAPushThereIsNoHitEffect()
    {
        var (a, v) = Pair();
        int effects = ParticleManager.Instance.PlayCount;
        // An effect is named but the shift is 0; since the effect depends on the push, the play
        // count must not change.
        Hit(Box(d => { d.targetShift = 0; d.targetEffectResourcePath = "Hit_Neutral"; }), a);
        H.Step(3);
        Assert.Equal(effects, ParticleManager.Instance.PlayCount);
    }
}

/// <summary>
/// Looks at the box's side: which units it finds by shape, distance and team, and how often it
/// strikes them.
/// </summary>
[Collection("World")]
public class CombatDamageBoxTests : CombatUnitTest
{
    [Fact]
    public void AOneTargetBoxTakesTheNearestAndBreaksCloseTiesByDrawOrder()
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var basePoint = a.transform.position.x;
        var high = Pinned("10002", TeamType.Opponent, basePoint + 1.00f, -2.3f);   // higher on screen, drawn behind
        // Only 0.02 further away than the first, which counts as a tie, so the unit drawn in front
        // is hit although it is not the nearest. The third, 0.5 away, is no rival.
        var low = Pinned("10002", TeamType.Opponent, basePoint + 1.02f, -2.7f);    // lower on screen, drawn in front
        var far = Pinned("10002", TeamType.Opponent, basePoint + 1.50f, -2.5f);
        H.Step(2);
        float h0 = high.Blood, l0 = low.Blood, f0 = far.Blood;
        a.AttackValue = 50;
        var box = Hit(Box(d => d.attackCountType = AttackCountType.One), a);
        H.Step(3);
        Assert.Equal(h0, high.Blood);
        Assert.True(low.Blood < l0);
        Assert.Equal(f0, far.Blood);
        Assert.True(box.IsUsed);
    }

    [Fact]
    public void ARangeBoxHitsUnitsThatWalkInLaterButNoUnitTwice()
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var inside = Pinned("10002", TeamType.Opponent, 0.8f, -2.5f);
        var later = Pinned("10002", TeamType.Opponent, 6f, -2.5f);
        H.Step(2);
        a.AttackValue = 30;
        float i0 = inside.Blood, l0 = later.Blood;
        // Open for 0.5 s, about 22 frames. The second unit is moved in after 3 + 13 frames and
        // given 3 more, so the box is still open when it arrives.
        Hit(Box(d => { d.boxSize = new Vector2(2, 2); d.duration = 0.5f; }), a);
        H.Step(3);
        float afterFirst = inside.Blood;
        Assert.True(afterFirst < i0);
        H.Step((int)(0.3f * 45));
        later.transform.position = new Vector3(a.PointController!.GetPoint("AttackBasePoint", false)!.position.x + 0.2f, -2.5f, 0);
        H.Step(3);
        Assert.True(later.Blood < l0);
        // Exact equality shows that the first unit lost nothing more while the box stayed open
        // around it.
        Assert.Equal(afterFirst, inside.Blood);
    }

    [Theory]
    [InlineData(0.9f, true)]
    [InlineData(1.6f, false)]
    public void ACircleBoxReachesHalfItsSizeFromItsCentre(float distance, bool hit)
    {
        var a = Pinned("10001", TeamType.Player, -5, -2.5f);
        var v = Pinned("10002", TeamType.Opponent, 5, -2.5f);
        H.Step(2);
        var centre = a.PointController!.GetPoint("AttackBasePoint", false)!.position;
        // the victim's hurt box is 0.7 wide; put its near edge at the distance
        v.transform.position = new Vector3(centre.x + distance + 0.35f * v.Skeleton!.lossyScale.y, centre.y - 0.5f, 0);
        float hp = v.Blood;
        // The width of 2 gives a radius of 1, and the height of 0 plays no part. An edge at 0.9 is
        // inside and one at 1.6 is outside.
        Hit(Box(d => d.boxSize = new Vector2(2, 0)), a);
        H.Step(3);
        Assert.Equal(hit, v.Blood < hp);
    }

    [Fact]
    public void ARayBoxNeverHits()
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var v = Pinned("10002", TeamType.Opponent, 0.8f, -2.5f);
        H.Step(2);
        float hp = v.Blood;
        // The opponent is near enough for an ordinary box to hit, and 10 frames pass, so only the
        // ray type can explain the unchanged blood.
        Hit(Box(d => d.boxType = BoxType.Ray), a);
        H.Step(10);
        Assert.Equal(hp, v.Blood);
    }

    [Theory]
    [InlineData(6, true)]    // teammates and opponents: both layers, the owner included
    [InlineData(7, false)]   // with ToSelf: only the owner's own layer, and no HP change
    public void TeamFilterDecidesWhichLayersABoxLooksAt(int filter, bool opponentsHit)
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var mate = Pinned("10001", TeamType.Player, 0.5f, -2.5f);
        var enemy = Pinned("10002", TeamType.Opponent, 1f, -2.5f);
        H.Step(2);
        BuffRecord("TATK", BuffType.Buff_Attack, 5);
        a.AttackValue = 500;
        float e0 = enemy.Blood;
        Hit(Box(d => { d.attackTeamType = (AttackTeamType)filter; d.buffId = "TATK"; }), a);
        H.Step(3);
        Assert.Equal(opponentsHit, enemy.Blood < e0);
        // Either sign proves that the unit was reached. With filter 7 only the buff can show,
        // while with 6 the attack of 500 may kill, and a killing hit gives no buffs.
        Assert.True(Has<Buff_Attack>(a) || a.Blood < a.MaxBlood);
        Assert.True(Has<Buff_Attack>(mate) || mate.Blood < mate.MaxBlood);
    }
}
