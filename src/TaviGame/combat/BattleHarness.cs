using Vexlore.Engine;

namespace TaviGame.StrategyGameKit;

/// <summary>
/// A flat battlefield for headless runs: edges, the three battle lines, a ground strip for falling shots,
/// and two teams spawned from NPC ids on the birth slots, stepped at a fixed 1/45 s.
/// The caller resets the world first (tests through their fixture, the bench itself).
/// </summary>
public sealed class BattleHarness
{
    public const float StepSeconds = 1f / 45f;
    public const float PlayerBornPointX = -2.5f, EnemyBornPointX = 2.5f;
    public const float EdgeLeft = -8.5f, EdgeRight = 8.5f, EdgeTop = -1.2f, GroundY = -4.3f;

    public GameObject Scene { get; private set; } = null!;
    public FightSceneManager Manager { get; private set; } = null!;
    public MonsterLoader Loader { get; private set; } = null!;
    public FightSceneView View { get; private set; } = null!;
    public TimeController TimeController { get; private set; } = null!;
    public int Frames { get; private set; }
    public readonly List<Monster> Dead = new(128);

    private int totalCount = 1;
    private TaviEventHandler? deadHandler;
    private readonly Vector3[] playerSlots = new Vector3[12], enemySlots = new Vector3[12];

    public static BattleHarness Create(int seed)
    {
        var h = new BattleHarness();
        h.Build(seed);
        return h;
    }

    /// <summary>Battle line layer of birth slot k: 0-3 the middle line, then alternating front and back lines.</summary>
    public static int LineOfSlot(int k) => k < 4 ? (int)Layer.BattleLine2 : (k % 2 == 0 ? (int)Layer.BattleLine1 : (int)Layer.BattleLine3);

    private void Build(int seed)
    {
        Rng.InitState(seed);
        SetUpPhysics();
        // the battle's effects, so hits show (and count) their sparks as in the fight scene
        FightSceneHudTemplates.Register();
        using (ConstructionScope.Begin())
        {
            var data = new GameObject("GameData");
            data.AddComponent<GameData>();
        }
        using (ConstructionScope.Begin())
        {
            var ui = new GameObject("UIRoot") { tag = "UIRoot" };
            View = ui.AddComponent<FightSceneView>();
            Scene = new GameObject("FightScene");
            Manager = Scene.AddComponent<FightSceneManager>();
            Manager.autoStart = false;
            Manager.PointConfig[0] = new PointConfig
            {
                ConfigName = "Headless", PlayerBornPointX = PlayerBornPointX, EnemyBornPointX = EnemyBornPointX,
                PlayerBasePosition = new Vector3(EdgeLeft - 1, -2.5f, 0), EnemyBasePosition = new Vector3(EdgeRight + 1, -2.5f, 0),
                MoveRange_X_Min = EdgeLeft, MoveRange_X_Max = EdgeRight, FlyRange_Y_Max = EdgeTop,
            };
            Manager.PlayerBase = new GameObject("PlayerBase");
            Manager.PlayerBase.transform.position = Manager.PointConfig[0].PlayerBasePosition;
            Manager.EnemyBase = new GameObject("EnemyBase");
            Manager.EnemyBase.transform.position = Manager.PointConfig[0].EnemyBasePosition;
            Loader = Scene.AddComponent<MonsterLoader>();
            TimeController = Scene.AddComponent<TimeController>();

            BuildField(EdgeLeft, EdgeRight, GroundY);
        }
        CombatTemplates.Register();
        DrawSlots();
        deadHandler = OnDead;
        TaviEventManager.Instance.AddListener("CHARACTER_DEAD", deadHandler);
    }

    /// <summary>Units meet the battlefield and shots meet their targets' teams and the ground; nothing else touches.</summary>
    /// <summary>
    /// The battle area between the edges (units join the fight, and keep to the edges, once their hurt box meets it)
    /// and the ground under it.
    /// </summary>
    public static void BuildField(float edgeLeft, float edgeRight, float groundY)
    {
        var field = new GameObject("BattleField");
        field.transform.position = new Vector3(0, -2.5f, 0);
        var area = field.AddComponent<BoxCollider2D>();
        area.size = new Vector2(edgeRight - edgeLeft, 3f);
        area.isTrigger = true;

        var ground = new GameObject("Ground") { layer = (int)Layer.Ground };
        ground.transform.position = new Vector3(0, groundY, 0);
        ground.AddComponent<BoxCollider2D>().size = new Vector2(40f, 0.4f);
    }

    public static void SetUpPhysics()
    {
        Physics2D.gravity = new Vector2(0, -9.81f);
        GameDataUtil.Gravity = 9.81f;
        for (int a = 0; a < 32; a++)
            for (int b = a; b < 32; b++)
                Physics2D.IgnoreLayerCollision(a, b, true);
        int player = (int)Layer.Player, enemy = (int)Layer.Enemy, ground = (int)Layer.Ground;
        Physics2D.IgnoreLayerCollision(0, player, false);
        Physics2D.IgnoreLayerCollision(0, enemy, false);
        Physics2D.IgnoreLayerCollision((int)Layer.PlayerProjectile, enemy, false);
        Physics2D.IgnoreLayerCollision((int)Layer.PlayerProjectile, ground, false);
        Physics2D.IgnoreLayerCollision((int)Layer.OpponentProjectile, player, false);
        Physics2D.IgnoreLayerCollision((int)Layer.OpponentProjectile, ground, false);
        Physics2D.IgnoreLayerCollision((int)Layer.AllProjectile, player, false);
        Physics2D.IgnoreLayerCollision((int)Layer.AllProjectile, enemy, false);
        Physics2D.IgnoreLayerCollision((int)Layer.AllProjectile, ground, false);
    }

    private static float[] Global(string id) =>
        GameData.Instance != null && GameData.Instance.globalDataDictionary.TryGetValue(id, out var g) ? g.value : Array.Empty<float>();

    private void DrawSlots()
    {
        var px = Global("10");
        var ex = Global("11");
        var mid = Global("13");
        var front = Global("12");
        var back = Global("14");
        for (int side = 0; side < 2; side++)
            for (int k = 0; k < 12; k++)
            {
                var range = k < 4 ? mid : (k % 2 == 0 ? front : back);
                float y = range.Length >= 2 ? Rng.Range(range[0], range[1]) : -2.5f;
                float off = k < px.Length ? (side == 0 ? px[k] : ex[k]) : k * 0.6f;
                if (side == 0) playerSlots[k] = new Vector3(PlayerBornPointX - off, y, 0);
                else enemySlots[k] = new Vector3(EnemyBornPointX + off, y, 0);
            }
    }

    public Vector3 Slot(TeamType team, int k) => team == TeamType.Player ? playerSlots[k] : enemySlots[k];

    /// <summary>Creates one unit the way the battle loader does.</summary>
    public Monster Spawn(string npcId, TeamType team, int slot) => Spawn(npcId, team, Slot(team, slot), LineOfSlot(slot));

    public Monster Spawn(string npcId, TeamType team, Vector3 position, int line)
    {
        var npc = GameData.Instance!.nPCDataDictionary[npcId];
        var cd = GameDataUtil.NPCData2CharacterData(npc);
        var go = ResourceManager.Instance.GetObjectFromPool(CombatTemplates.CharacterPrefix + cd.monsterData.resourceFileName, true, 4, typeof(Character), false)
                 ?? throw new InvalidOperationException("no template for " + cd.monsterData.resourceFileName);
        go.SetActive(true);
        go.transform.position = position;
        var unit = go.GetComponent<Monster>()!;
        unit.currLayerMask = line;
        unit.BornPosition = go.transform.position;
        go.name = (team == TeamType.Player ? "Player" : "Enemy") + cd.monsterData.name + " - No." + (totalCount + 1);
        go.layer = line;
        unit.FacingDirection = team == TeamType.Player ? 1 : -1;
        if (team == TeamType.Opponent) unit.SetBlood(npc.hp, true, false);
        (team == TeamType.Player ? Loader.PlayerTeamList : Loader.OpponentTeamList).Add(unit);
        unit.InstanceId = totalCount;
        unit.Init(team, cd, CharacterState.GROUND);
        totalCount++;
        TaviEventManager.Instance.PostNotification("CHARACTER_BORN", unit, EventArgs.Empty);
        return unit;
    }

    public void SpawnTeams(IReadOnlyList<string> players, IReadOnlyList<string> enemies)
    {
        for (int i = 0; i < enemies.Count && i < 12; i++) Spawn(enemies[i], TeamType.Opponent, i);
        for (int i = 0; i < players.Count && i < 12; i++) Spawn(players[i], TeamType.Player, i);
        // like the fight scene's loader: the texts of every hit these units can take, built before the fight
        float maxHp = 0;
        foreach (var list in new[] { Loader.PlayerTeamList, Loader.OpponentTeamList })
            foreach (var c in list) if (c.MaxBlood > maxHp) maxHp = c.MaxBlood;
        HUDNumbers.Prewarm((int)MathF.Ceiling(maxHp));
    }

    // a box's own burst and the sparks on everyone it hits: a wide hit shows one spark per unit it touches
    private static void PrewarmBox(ResourceManager rm, DamageBoxData d)
    {
        rm.InitPool(DamageBox_Warrior.PoolNameOf(d), 4, PoolInflationType.INCREMENT, typeof(DamageBox_Warrior));
        PrewarmEffect(rm, d.effectResourcePath, 12);
        PrewarmEffect(rm, d.targetEffectResourcePath, 24);
    }

    private static void PrewarmEffect(ResourceManager rm, string? name, int count)
    {
        if (string.IsNullOrEmpty(name) || name == "-1") return;
        var path = ParticleManager.Instance.PathOf(name);
        if (Resources.HasPrefab(path)) rm.InitPool(path, count, PoolInflationType.INCREMENT, typeof(ParticlePoolObject));
    }

    /// <summary>Creates the pools of every shot, box and effect the living units can show, as a loading screen would.</summary>
    public void PrewarmPools()
    {
        var rm = ResourceManager.Instance;
        // buff and heal effects last as long as their buffs, so many play at once
        foreach (var fx in FightSceneHudTemplates.Effects) PrewarmEffect(rm, fx.name, 12);
        foreach (var list in new[] { Loader.PlayerTeamList, Loader.OpponentTeamList })
            foreach (var c in list)
            {
                var attacks = c.Attacks?.AttackList;
                if (attacks == null) continue;
                foreach (var a in attacks)
                    foreach (var seg in a.attackData.Segments)
                    {
                        if (a.attackData.PropType == PropType.DamageBox)
                        {
                            if (KitData.DamageBox(seg) is { } d) PrewarmBox(rm, d);
                            continue;
                        }
                        if (KitData.Projectile(seg) is not { } p) continue;
                        rm.InitPool(Projectile_Evo.PoolNameOf(p), 4, PoolInflationType.INCREMENT, typeof(Projectile_SingleDamage));
                        foreach (var id in KitData.SplitIds(p.damageBoxs))
                            if (KitData.DamageBox(id) is { } pd) PrewarmBox(rm, pd);
                    }
            }
    }

    /// <summary>Sends every living unit back to its pool, ready for the next battle in the same world.</summary>
    public void ClearUnits()
    {
        foreach (var list in new[] { Loader.PlayerTeamList, Loader.OpponentTeamList })
        {
            foreach (var c in list) c.ReturnToPool();
            list.Clear();
        }
        Dead.Clear();
    }

    private void OnDead(object? sender, EventArgs? args)
    {
        if (sender is not Monster m) return;
        Loader.PlayerTeamList.Remove(m);
        Loader.OpponentTeamList.Remove(m);
        Dead.Add(m);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            GameLoop.Tick(StepSeconds);
            Frames++;
        }
    }

    /// <summary>Steps until one side is wiped out or the frame limit is reached; returns the surviving side, None for a draw.</summary>
    public TeamType RunToEnd(int maxFrames)
    {
        while (Frames < maxFrames)
        {
            Step();
            bool players = Loader.PlayerTeamList.Count > 0, enemies = Loader.OpponentTeamList.Count > 0;
            if (!players || !enemies) return players ? TeamType.Player : enemies ? TeamType.Opponent : TeamType.None;
        }
        return TeamType.None;
    }
}
