using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Fills the pools of everything a battle can show before its first frame: the units of every wave, their shots,
/// damage boxes, hit and buff effects and floating numbers (coins drop in endless battles only). A pool that grows
/// mid-fight builds objects in a frame of the battle; one filled at the scene load never has to.
/// </summary>
public static class BattlePrewarm
{
    // a pool refills itself once fewer than this many are idle
    private const int PoolReserve = 2;
    private const int ShotsPerUnit = 6, BoxesPerUnit = 4, BurstsPerUnit = 3, SparksPerUnit = 4, BuffEffectsPerUnit = 2;
    public const int Numbers = 96;

    /// <summary>Warms the pools for the player team and every wave of the stage.</summary>
    public static void Warm(IReadOnlyList<string> team, StageData? stage)
    {
        // a wave's dying units may still be on the field when the next comes: the waves' counts add up
        var waves = stage == null ? new List<IEnumerable<string>>() : new List<IEnumerable<string>> { stage.FirstWave, stage.SecondWave, stage.ThirdWave };
        Warm(team, waves, false);
    }

    /// <summary>Coins and diamonds in flight at once in an endless run.</summary>
    public const int Coins = 48, Diamonds = 12;
    /// <summary>Kill counts an endless run shows without building their texts mid-fight.</summary>
    public const int KillCounts = 1000;

    /// <summary>
    /// Warms an endless run from <paramref name="firstStage"/>: its waves are the first waves of the following stages,
    /// one on the field at a time, the last stage repeating; kills drop coins and count up on the screen.
    /// </summary>
    public static void WarmEndless(IReadOnlyList<string> team, string firstStage)
    {
        var gd = GameData.Instance;
        if (gd == null) return;
        var waves = new List<IEnumerable<string>>();
        int maxHp = 0;
        if (int.TryParse(firstStage, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int id))
            for (; gd.stageDataDictionary.TryGetValue(id.ToString(System.Globalization.CultureInfo.InvariantCulture), out var st); id++)
            {
                waves.Add(st.FirstWave);
                foreach (var npc in st.FirstWave)
                    if (gd.nPCDataDictionary.TryGetValue(npc, out var n) && n.hp > maxHp) maxHp = n.hp;
            }
        foreach (var npc in team)
            if (gd.nPCDataDictionary.TryGetValue(npc, out var n) && n.hp > maxHp) maxHp = n.hp;
        Warm(team, waves, true);
        var rm = ResourceManager.Instance;
        Fill(rm, DropPackManager.CoinPool, Coins, typeof(GoldItem));
        Fill(rm, DropPackManager.ItemPool, Diamonds, typeof(GoldItem));
        // each coin and diamond in flight jumps out with its own tween
        Tweener.Reserve(Tweener.SpareCount + Coins + Diamonds);
        HUDNumbers.Prewarm(maxHp);
        HUDNumbers.PrewarmCounts(KillCounts);
        // the coin counter's totals for the run: every landed coin shows a new one
        int coins = gd.CurrentProfile?.Coins ?? 0;
        // every kill past the best and every coin saves the profile
        gd.CurrentProfile?.PrepareSaves();
        // and each kill past the best posts the score
        if (ProfileSaveWriter.Background && PlatformServices.Games is LocalGameServices) LocalGameServices.StartWriter();
        HUDNumbers.PrewarmRun(Math.Max(coins, KillCounts), CoinTotals);
    }

    /// <summary>Coin totals above the player's coins at the start of an endless run whose texts are built at load.</summary>
    public const int CoinTotals = 8192;

    private static void Warm(IReadOnlyList<string> team, List<IEnumerable<string>> waves, bool oneAtATime)
    {
        var gd = GameData.Instance;
        if (gd == null) return;
        // units of a kind alive at once, and units using each attack at once: the team's and the waves' (all of
        // them, or the largest when one comes at a time)
        var counts = new Dictionary<string, int>();
        var unitsByNpc = new Dictionary<string, int>();
        var sampleNpc = new Dictionary<string, NPCData>();
        Count(team, gd, counts, unitsByNpc, sampleNpc);
        var users = new Dictionary<string, int>();
        AddUsers(gd, unitsByNpc, users);
        var wave = new Dictionary<string, int>();
        var waveNpcs = new Dictionary<string, int>();
        var waveUsers = new Dictionary<string, int>();
        var most = new Dictionary<string, int>();
        var mostUsers = new Dictionary<string, int>();
        foreach (var ids in waves)
        {
            wave.Clear();
            waveNpcs.Clear();
            waveUsers.Clear();
            Count(ids, gd, wave, waveNpcs, sampleNpc);
            AddUsers(gd, waveNpcs, waveUsers);
            Merge(most, wave, oneAtATime);
            Merge(mostUsers, waveUsers, oneAtATime);
        }
        foreach (var kv in most) counts[kv.Key] = counts.GetValueOrDefault(kv.Key) + kv.Value;
        foreach (var kv in mostUsers) users[kv.Key] = users.GetValueOrDefault(kv.Key) + kv.Value;
        var rm = ResourceManager.Instance;
        foreach (var kv in counts)
        {
            string pool = CombatTemplates.CharacterPrefix + kv.Key;
            Fill(rm, pool, kv.Value + PoolReserve, typeof(Character));
            if (sampleNpc.TryGetValue(kv.Key, out var npc)) RehearseUnits(rm, pool, npc);
        }
        foreach (var kv in users)
            if (KitData.Attack(kv.Key) is { } a) WarmAttack(rm, a, kv.Value);
        foreach (var fx in FightSceneHudTemplates.Effects) WarmEffect(rm, fx.name, 12);
        // buff and heal effects last as long as their buffs, so a whole team can wear one at once
        foreach (var buff in gd.buffDataDictionary.Values) WarmEffect(rm, buff.effectResourcePath, 40);
        Fill(rm, HUDTextPlus.PoolPath, Numbers, typeof(HUDTextPlus));
        HUDTextPlus.Prepare(Numbers);
        AudioManager.Instance?.PrepareTones();
        RuntimeWarmUp.Run();
    }

    private static void AddUsers(GameData gd, Dictionary<string, int> unitsByNpc, Dictionary<string, int> users)
    {
        foreach (var kv in unitsByNpc)
        {
            if (!gd.nPCDataDictionary.TryGetValue(kv.Key, out var npc) || !gd.monsterDataDictionary.TryGetValue(npc.characterId, out var md)) continue;
            foreach (var attackId in new[] { md.attackId1, md.attackId2, md.Skill })
                if (KitData.Attack(attackId) is { } a) users[a.id] = users.GetValueOrDefault(a.id) + kv.Value;
        }
    }

    // waves on the field together add up; one at a time, the largest counts
    private static void Merge(Dictionary<string, int> into, Dictionary<string, int> wave, bool oneAtATime)
    {
        foreach (var kv in wave)
            into[kv.Key] = oneAtATime ? Math.Max(into.GetValueOrDefault(kv.Key), kv.Value) : into.GetValueOrDefault(kv.Key) + kv.Value;
    }

    private static void Count(IEnumerable<string> ids, GameData gd, Dictionary<string, int> byResource, Dictionary<string, int> byNpc,
        Dictionary<string, NPCData> sample)
    {
        int k = 0;
        foreach (var id in ids)
        {
            if (k++ >= MonsterLoader.SlotCount) break;
            if (!gd.nPCDataDictionary.TryGetValue(id, out var npc) || !gd.monsterDataDictionary.TryGetValue(npc.characterId, out var md)) continue;
            byResource[md.resourceFileName] = byResource.GetValueOrDefault(md.resourceFileName) + 1;
            byNpc[id] = byNpc.GetValueOrDefault(id) + 1;
            // the weakest of a kind: a spawn sets its hp before its birth against the maximum of the unit's last life,
            // and hp above that maximum shows no number (a first life as a stronger one would throw a damage number)
            if (!sample.TryGetValue(md.resourceFileName, out var weakest) || npc.hp < weakest.hp) sample[md.resourceFileName] = npc;
        }
    }

    // a unit's first birth and first return to its pool build its parts, movements and physics body; units that
    // lived once before the fight come back from the pool as cheaply as the ones that died in it
    private static void RehearseUnits(ResourceManager rm, string pool, NPCData npc)
    {
        if (!rm.poolDict.TryGetValue(pool, out var p)) return;
        var cd = GameDataUtil.NPCData2CharacterData(npc);
        p.Rehearse(po =>
        {
            if (po is not Monster m) return;
            SideMarker.Attach(m, TeamType.Opponent);
            m.Init(TeamType.Opponent, cd, CharacterState.GROUND);
            m.ReturnToPool();
            // bound after its rehearsal, so the rehearsal rolls no drop
            DropPackManager.Prepare(m);
        });
    }

    private static void WarmAttack(ResourceManager rm, AttackData a, int units)
    {
        foreach (var seg in a.Segments)
        {
            if (a.PropType == PropType.DamageBox)
            {
                if (KitData.DamageBox(seg) is { } d) WarmBox(rm, d, units);
                continue;
            }
            if (KitData.Projectile(seg) is not { } p) continue;
            Fill(rm, Projectile_Evo.PoolNameOf(p), ShotsPerUnit * units + PoolReserve, Projectile_Evo.KindOf(p), p);
            foreach (var id in KitData.SplitIds(p.damageBoxs))
                if (KitData.DamageBox(id) is { } pd) WarmBox(rm, pd, units * ShotsPerUnit);
        }
    }

    // a box's own burst and the sparks on everyone it hits: a wide hit shows one spark per unit it touches
    private static void WarmBox(ResourceManager rm, DamageBoxData d, int units)
    {
        Fill(rm, DamageBox_Warrior.PoolNameOf(d), BoxesPerUnit * units + PoolReserve, typeof(DamageBox_Warrior));
        WarmEffect(rm, d.effectResourcePath, BurstsPerUnit * units + 6);
        WarmEffect(rm, d.targetEffectResourcePath, SparksPerUnit * units + 12);
        foreach (var id in KitData.SplitIds(d.buffId))
            if (KitData.Buff(id) is { } b) WarmEffect(rm, b.effectResourcePath, BuffEffectsPerUnit * units + 12);
    }

    private static void WarmEffect(ResourceManager rm, string? name, int count)
    {
        if (string.IsNullOrEmpty(name) || name == "-1") return;
        // effects only show: a world no one watches lets their pools grow when one first plays, as frames there
        // may allocate (the units', shots' and boxes' pools decide the fight and are filled as always)
        if (GameLoop.Unwatched) return;
        var path = ParticleManager.Instance.PathOf(name);
        if (Resources.HasPrefab(path)) Fill(rm, path, count, typeof(ParticlePoolObject));
    }

    /// <summary>Makes a pool hold at least <paramref name="count"/> idle objects (more only when it already has them).</summary>
    private static void Fill(ResourceManager rm, string pool, int count, Type kind, ProjectileData? shot = null)
    {
        if (!rm.poolDict.ContainsKey(pool)) rm.InitPool(pool, count, PoolInflationType.INCREMENT, kind);
        if (!rm.poolDict.TryGetValue(pool, out var p)) return;
        p.Reserve(count);
        // units wake only when spawned (a unit without its data must not start); everything else waits parked
        p.WakeIdle(kind != typeof(Character));
        // after waking: waking resets what a shot has built
        if (shot != null)
            foreach (var po in p.availableObjStack)
                if (po is Projectile_Evo pe) pe.Prepare(shot);
    }
}
