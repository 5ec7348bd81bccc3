/*
 * Runs real battles through StartBattle and checks what the player sees: skill pauses, thrown
 * numbers, effects, coins and skill buttons. Tests reach the scene through Loader and View, then
 * move time with Tick, where 45 ticks make one second. Pool counters in ResourceManager show
 * whether an object was taken and given back, so a count is read only after the first use has
 * created its pool.
 */
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class FightHudTests : FightSceneTest
{
    [Fact]
    public void SkillPause_FreezesOthersForRealTimeWhileTheCasterRuns()
    {
        StartBattle("1001");
        var caster = Loader.PlayerTeamList[0];
        var others = new List<Character>(Loader.PlayerTeamList);
        others.AddRange(Loader.OpponentTeamList);
        others.Remove(caster);
        // The caster is passed as the exception, so its TimeScale stays 1 while the others drop to
        // 0.
        TimeController.Instance!.PauseWorld(0.5f, new List<Character> { caster });
        Assert.True(View.SkillMaskShown);
        Assert.True(View.skillMask!.activeSelf);
        Assert.Equal(1f, caster.TimeScale);
        Assert.All(others, o => Assert.Equal(0f, o.TimeScale));
        // the global clock stopped (pause view) does not stretch the real-time pause
        Time.timeScale = 0f;
        // 20 ticks are 0.44 s, just short of the 0.5 s pause; the 5 after them reach 0.56 s and
        // release the units.
        Tick(20);
        Assert.All(others, o => Assert.Equal(0f, o.TimeScale));
        Tick(5);
        Assert.All(others, o => Assert.Equal(1f, o.TimeScale));
        Assert.False(View.SkillMaskShown);
        // The caster must be back on the "Monster" sorting layer once the mask is gone.
        Assert.Equal("Monster", caster.SkeletonController!.SortingLayerName);
        Time.timeScale = 1f;
    }

    [Fact]
    public void WinFreeze_DuringASkillPause_HoldsTheCasterToo_AndNothingReleasesThem()
    {
        StartBattle("1001");
        var caster = Loader.PlayerTeamList[0];
        var all = new List<Character>(Loader.PlayerTeamList);
        all.AddRange(Loader.OpponentTeamList);
        // the order the AI uses: pause the world around the caster, then mark it casting
        TimeController.Instance!.PauseWorld(0.5f, new List<Character> { caster });
        caster.IsUsingSkill = true;
        Tick(5);
        // The second pause has no duration and no exception, and it lands 0.11 s into the 0.5 s
        // one. When the first would run out, it must not set the units free.
        TimeController.Instance.PauseWorld();
        Assert.All(all, u => Assert.Equal(0f, u.TimeScale));
        // One second is well past the end of the skill pause, so a late release would show here as
        // a TimeScale of 1.
        Tick(45);
        Assert.All(all, u => Assert.Equal(0f, u.TimeScale));
        Assert.False(View.SkillMaskShown);
        Assert.Equal("Monster", caster.SkeletonController!.SortingLayerName);
    }

    [Fact]
    public void Numbers_AreThrownFromThePoolAndGoBackAfterTheirLife()
    {
        StartBattle("1001", "main", "10001");
        var unit = Loader.PlayerTeamList[0];
        var ui = unit.CharacterUIController!;
        int pooledBefore = -1;
        ui.ThrowText(-25, true);
        var manager = HUDTextManager.Instance!;
        // The newest number is the last in the manager's list, which is why the index counts from
        // the end.
        var number = manager.list[^1];
        Assert.Equal("    -25", number.text!.text);
        Assert.Equal(CharacterUIController.CritSize, number.fontSize);
        var pool = ResourceManager.Instance.poolDict[HUDTextPlus.PoolPath];
        // Read after the first throw, because that throw may be what creates the pool; the -1
        // above is only a placeholder.
        pooledBefore = pool.objectsInUse;
        ui.ThrowText(25, false);
        Assert.Equal("+25", manager.list[^1].text!.text);
        Assert.Equal(CharacterUIController.HealColor, manager.list[^1].colorIndex);
        ui.ThrowText(0, false);
        // The count rises by one for the two throws since it was read: +25 takes an object and 0
        // takes none.
        Assert.Equal(pooledBefore + 1, pool.objectsInUse);
        // 3.2 s are 144 ticks, enough for the first number to end its life, leave the list and be
        // marked as pooled.
        Tick((int)(3.2f * 45));
        Assert.DoesNotContain(number, manager.list);
        Assert.True(number.isPooled);
    }

    [Fact]
    public void Effects_PlayedPastThePoolSize_EachGoBackToThePool()
    {
        StartBattle("1001");
        var unit = Loader.PlayerTeamList[0];
        var played = new List<GameObject>();
        // more at once than the pool starts with, so it grows by copying its objects
        for (int i = 0; i < 5; i++)
            played.Add(ParticleManager.Instance.PlayEffectWithRotation("Hit_Fire", unit.transform.position, Vector3.zero, null, 1, false, 0.3f)!);
        // Five distinct objects prove that no running effect was taken away and played again for a
        // later call.
        Assert.Equal(5, played.Distinct().Count());
        var pool = ResourceManager.Instance.poolDict[ParticleManager.Instance.PathOf("Hit_Fire")];
        Assert.Equal(5, pool.objectsInUse);
        // The effects last 0.3 s, so after one second the pool must count none in use.
        Tick(45);
        Assert.Equal(0, pool.objectsInUse);
        Assert.All(played, go => Assert.True(go.GetComponent<ParticlePoolObject>()!.isPooled));
    }

    [Fact]
    public void EveryEffectTheTablesName_IsRegistered_AndHitsAndBurstsAreUsed()
    {
        StartBattle("1001");
        var gd = GameData.Instance!;
        var missing = new List<string>();
        int hits = 0, bursts = 0;
        void Check(string owner, string path)
        {
            // "-1" in a table means no effect, so it is not looked up.
            if (path == "-1") return;
            if (!Resources.HasPrefab(ParticleManager.particleRootPath + path)) missing.Add(owner + ": " + path);
        }
        foreach (var d in gd.damageBoxDataDictionary.Values)
        {
            Check(d.Id, d.effectResourcePath);
            Check(d.Id, d.targetEffectResourcePath);
            // A hit effect on a row with targetShift of 0 would never be seen, so such a row fails
            // the test with its Id.
            if (d.targetEffectResourcePath != "-1") { hits++; Assert.True(d.targetShift > 0, d.Id + ": a hit effect only plays on a push"); }
            if (d.effectResourcePath != "-1") bursts++;
        }
        foreach (var b in gd.buffDataDictionary.Values) Check(b.Id, b.effectResourcePath);
        Assert.Empty(missing);
        // Guards against an empty pass: with no effect named in the damage boxes, the missing list
        // would be empty as well.
        Assert.True(hits > 0 && bursts > 0);
    }

    [Theory]
    [InlineData(0, "0", "+0", "    0")]
    [InlineData(37, "-37", "+37", "    -37")]
    [InlineData(200000, "-200000", "+200000", "    -200000")]   // past any HP: built on demand, same text
    public void NumberTexts_AreTheSameInsideAndOutsideThePrewarmedRange(int v, string damage, string heal, string crit)
    {
        // Prewarms up to 500, so 0 and 37 lie inside the range and 200000 outside it.
        HUDNumbers.Prewarm(500);
        Assert.Equal(damage, HUDNumbers.Plain(-v));
        Assert.Equal(heal, HUDNumbers.Heal(v));
        Assert.Equal(crit, HUDNumbers.Crit(-v));
        Assert.Equal(v.ToString(System.Globalization.CultureInfo.InvariantCulture), HUDNumbers.Plain(v));
        // Two calls must give the same string object, also for 200000, so a text built on demand
        // has to be kept.
        Assert.Same(HUDNumbers.Plain(-v), HUDNumbers.Plain(-v));
    }

    [Fact]
    public void Spawn_PrewarmsEveryHitTheTeamsCanTake()
    {
        StartBattle("1001");
        int maxHp = 0;
        foreach (var u in Loader.PlayerTeamList) maxHp = Math.Max(maxHp, (int)u.MaxBlood);
        foreach (var u in Loader.OpponentTeamList) maxHp = Math.Max(maxHp, (int)u.MaxBlood);
        // Counts the bytes this thread allocates while asking for every number up to the highest
        // MaxBlood. Zero means the texts existed already, so building even one string in the loop
        // fails the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int v = 1; v <= maxHp; v++) { HUDNumbers.Plain(-v); HUDNumbers.Heal(v); HUDNumbers.Crit(-v); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The count is bounded at both ends: 7 still gives one coin, and 1000 gives 99 where 1000 / 8
    /// would be 125.
    /// </summary>
    [Theory]
    [InlineData(7, 1)] [InlineData(16, 2)] [InlineData(1000, 99)]
    public void CoinCount_OnePerEightCoins(int currency, int coins) => Assert.Equal(coins, DropPackManager.CoinCount(currency));

    [Fact]
    public void Coins_FlyToTheCounter_PayOnce_AndReturnToTheirPool()
    {
        StartBattle("2000", "endless");
        var drops = DropPackManager.Instance!;
        Tick(2);
        Assert.NotNull(drops.UI_gold);
        var profile = GameData.Instance!.CurrentProfile!;
        // Kept before the drop, so the final check measures only what this drop paid.
        int coins = profile.Coins;
        var unit = Loader.OpponentTeamList[0];
        drops.Drop(unit, new DropItem { id = "x", cashType = GameCashType.GOLD, currency = 16, chance = 1 }, unit.transform.position);
        var pool = ResourceManager.Instance.poolDict[DropPackManager.CoinPool];
        Assert.Equal(2, pool.objectsInUse);
        drops.Drop(unit, new DropItem { id = "y", cashType = GameCashType.AdsPoint, currency = 16, chance = 1 }, unit.transform.position);
        // The AdsPoint drop has the same currency but takes no coin objects, so the count stays at
        // 2.
        Assert.Equal(2, pool.objectsInUse);
        Tick(45 * 4);
        Assert.Equal(0, pool.objectsInUse);
        // Two coins flew for a currency of 16, and the profile grows by 16 in all, not by 16 per
        // coin.
        Assert.Equal(coins + 16, profile.Coins);
        Assert.Equal(16, drops.TotalGold);
    }

    [Fact]
    public void MainMission_KilledOpponentDropsNothing()
    {
        StartBattle("1001");
        var unit = Loader.OpponentTeamList[0];
        var pack = unit.GetComponent<DropPack>()!;
        pack.DropItem = new DropItem { id = "x", cashType = GameCashType.GOLD, currency = 40, chance = 1 };
        pack.OnDead(unit, null);
        // The pool is made on first use, so its absence proves that no coin was thrown, even
        // though the pack held 40.
        Assert.False(ResourceManager.Instance.poolDict.ContainsKey(DropPackManager.CoinPool));
    }

    [Fact]
    public void CoolDown_CountsOnlyWhileCountingIsOn()
    {
        StartBattle("1001", "main", "12001,10001");
        // Two units are in the team but only one skill is listed, so index 0 is the button of unit
        // 12001.
        Assert.Single(View.skillID);
        string skill = View.skillID[0];
        View.StartCoolDown(skill);
        float full = View.coolDownTimeList[0];
        Assert.False(View.SkillInteractable(0));
        // With counting off, a second of ticks must leave the timer at its full value.
        View.canStartCounting = false;
        Tick(45);
        Assert.Equal(full, View.coolDownTimerList[0], 3);
        View.canStartCounting = true;
        // A unit reporting its skill as ready does not enable the button while the cool-down still
        // runs.
        View.SkillCanbeUsed("12001", true);
        Assert.False(View.SkillInteractable(0));
        // The full cool-down in ticks, plus 5 for rounding and the frame in which it finishes.
        Tick((int)(full * 45) + 5);
        Assert.True(View.coolDownFinishedList[0]);
        // the unit's own reports (its AI runs meanwhile) decide once the cool-down is over
        View.SkillCanbeUsed("12001", true);
        Assert.True(View.SkillInteractable(0));
        View.SkillCanbeUsed("12001", false);
        Assert.False(View.SkillInteractable(0));
    }
}
