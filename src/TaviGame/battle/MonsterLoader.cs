using System.Collections;
using System.Globalization;
using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Creates every unit of a battle on the twelve birth slots of each side and runs the waves:
/// which group comes next, the heal and re-placing between waves, and the announcement of the outcome.
/// </summary>
public class MonsterLoader : MonoBehaviour
{
    public const int SlotCount = 12;
    public const string HealGlobalId = "17";
    /// <summary>Index of the third wave, the last a stage can have.</summary>
    public const int LastWave = 2;

    public static MonsterLoader? Instance { get; private set; }

    public string currentStageId = "";
    public int nextStageId;
    public int battleLine1, battleLine2, battleLine3;
    public List<Vector3> playerMonsterBornPosList = new();
    public List<Vector3> enemyMosterBornPosList = new();
    public List<string> playerMonsterList = new();
    public List<string> enemyMonsterList1 = new();
    public List<string> enemyMonsterList2 = new();
    public List<string> enemyMonsterList3 = new();
    public Dictionary<int, List<string>> enemyDictionary = new();
    public int wave;
    public CharacterData? characterData;
    public int totalCount;
    public int playerMonstersTotalBlood, opponentMonstersTotalBlood;
    public List<Character> PlayerTeamList = new();
    public List<Character> OpponentTeamList = new();

    private TaviEventHandler? deadHandler;
    private DelayedAction? healLater, maskLater, spawnLater, winLater, failLater;
    private const float HealDelay = 1f, MaskDelay = 2.5f, SpawnDelay = 1.5f, OutcomeDelay = 1.5f;
    private bool subscribed;
    // what a spawn would otherwise build in the frame a wave comes: each kind's data, pool name and unit names
    private readonly Dictionary<NPCData, CharacterData> characterDataOf = new();
    private static readonly Dictionary<string, string> poolNameOf = new();
    private readonly Dictionary<(bool player, string species, int number), string> unitNames = new();
    // set once the win or fail routine has started: later deaths (a last trade of blows, a shot still
    // in flight) must not announce a second outcome or bring on another wave
    private bool outcomeDecided;

    /// <summary>True once this battle's win or fail routine has started.</summary>
    public bool OutcomeDecided => outcomeDecided;

    static MonsterLoader() { GameLoop.WorldReset += () => Instance = null; }

    private static GameMode Mode => VexloreGameData.Instance?.currentGameMode ?? GameMode.MainMission;

    protected override void OnEnable() => Instance = this;

    protected override void OnDisable()
    {
        if (Instance == this) Instance = null;
        if (subscribed && deadHandler != null) TaviEventManager.Instance.RemoveListener(TaviEventKey.CHARACTER_DEAD, deadHandler);
        subscribed = false;
    }

    public void Init(string stageId)
    {
        deadHandler ??= OnCharacterDead;
        // the timed steps of a wave change and of the outcome are made with the battle, not in the frame that needs them
        healLater ??= new DelayedAction(HealSurvivors);
        maskLater ??= new DelayedAction(CoverForNextWave);
        spawnLater ??= new DelayedAction(BringNextWave);
        winLater ??= new DelayedAction(AnnounceWin);
        failLater ??= new DelayedAction(AnnounceFail);
        if (!subscribed) TaviEventManager.Instance.AddListener(TaviEventKey.CHARACTER_DEAD, deadHandler);
        subscribed = true;

        currentStageId = stageId;
        nextStageId = int.TryParse(stageId, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
        playerMonstersTotalBlood = opponentMonstersTotalBlood = 0;
        battleLine1 = (int)Layer.BattleLine1;
        battleLine2 = (int)Layer.BattleLine2;
        battleLine3 = (int)Layer.BattleLine3;
        totalCount = 1;
        outcomeDecided = false;

        // a side holds a full group and, while a wave changes, the last one's dying units
        PlayerTeamList = new List<Character>(2 * SlotCount);
        OpponentTeamList = new List<Character>(2 * SlotCount);
        playerMonsterBornPosList = new List<Vector3>(SlotCount);
        enemyMosterBornPosList = new List<Vector3>(SlotCount);
        playerMonsterList = new List<string>();
        // an endless run refills it with each stage's group
        enemyMonsterList1 = new List<string>(SlotCount);
        enemyMonsterList2 = new List<string>();
        enemyMonsterList3 = new List<string>();
        enemyDictionary = new Dictionary<int, List<string>>();

        FillBornPositions();

        playerMonsterList.AddRange(FightSceneTestOptions.BattleTeam());
        var stage = Stage(currentStageId);
        if (stage == null) Debugx.LogError("Stage missing: " + currentStageId);
        else
        {
            enemyMonsterList1.AddRange(stage.FirstWave);
            enemyMonsterList2.AddRange(stage.SecondWave);
            enemyMonsterList3.AddRange(stage.ThirdWave);
        }
        BuildWaves();
        // everything the battle will show is built now, not in its frames
        if (Mode != GameMode.Endless)
        {
            BattlePrewarm.Warm(playerMonsterList, stage);
            PlanSpawns();
        }
        else
        {
            BattlePrewarm.WarmEndless(playerMonsterList, currentStageId);
            PlanEndlessKinds();
        }

        CreateEnemyMonster();
        CreatePlayerMonster();
    }

    /// <summary>Wave 0 always; the second and third only when they name a unit.</summary>
    public void BuildWaves()
    {
        enemyDictionary.Clear();
        enemyDictionary[0] = enemyMonsterList1;
        if (HasWave(enemyMonsterList2)) enemyDictionary[1] = enemyMonsterList2;
        if (HasWave(enemyMonsterList3)) enemyDictionary[2] = enemyMonsterList3;
        wave = 0;
    }

    public static bool HasWave(List<string> ids) => ids.Count > 0 && ids[0] != "-1" && ids[0].Length > 0;

    /// <summary>Battle line of birth slot k: the middle line for 0-3, then alternating front and back.</summary>
    public int LineOfSlot(int k) => k < 4 ? battleLine2 : (k % 2 == 0 ? battleLine1 : battleLine3);

    private void FillBornPositions()
    {
        var points = FightSceneManager.Instance?.PointConfig;
        var pc = points != null && points.Length > 0 ? points[0] : new PointConfig();
        var px = Global("10");
        var ex = Global("11");
        for (int k = 0; k < SlotCount; k++)
            playerMonsterBornPosList.Add(new Vector3(pc.PlayerBornPointX - At(px, k), SlotY(k), 0));
        for (int k = 0; k < SlotCount; k++)
            enemyMosterBornPosList.Add(new Vector3(pc.EnemyBornPointX + At(ex, k), SlotY(k), 0));
    }

    private static float SlotY(int k)
    {
        var range = k < 4 ? Global("13") : (k % 2 == 0 ? Global("12") : Global("14"));
        if (range.Length < 2) return 0f;
        return Rng.Range(range[0], range[1]);
    }

    private static float At(float[] v, int k) => k < v.Length ? v[k] : 0f;

    private static float[] Global(string id) =>
        GameData.Instance != null && GameData.Instance.globalDataDictionary.TryGetValue(id, out var g) ? g.value : Array.Empty<float>();

    private static StageData? Stage(string id) =>
        GameData.Instance != null && GameData.Instance.stageDataDictionary.TryGetValue(id, out var s) ? s : null;

    // walks the spawns of a main battle in their order (first group, team, later groups) as SpawnGroup will
    private void PlanSpawns()
    {
        var gd = GameData.Instance;
        if (gd == null) return;
        int n = totalCount, maxHp = 0;
        void Plan(List<string> ids, bool player)
        {
            for (int k = 0; k < ids.Count && k < SlotCount; k++)
            {
                if (!gd.nPCDataDictionary.TryGetValue(ids[k], out var npc) || !gd.monsterDataDictionary.ContainsKey(npc.characterId)) continue;
                if (npc.hp > maxHp) maxHp = npc.hp;
                var cd = CharacterDataOf(npc);
                PoolNameOf(cd.monsterData);
                UnitName(player, cd.monsterData.name, ++n);
            }
        }
        int w = 0;
        foreach (var kv in enemyDictionary)
        {
            Plan(kv.Value, false);
            if (w++ == 0) Plan(playerMonsterList, true);
        }
        // a later group's stronger units would otherwise build their hit texts in the frame they come
        HUDNumbers.Prewarm(maxHp);
    }

    // an endless run's groups are the first waves of the stages from this one on: their data made at load
    private void PlanEndlessKinds()
    {
        var gd = GameData.Instance;
        if (gd == null) return;
        int last = nextStageId - 1;
        for (int id = nextStageId; Stage(Id(id)) is { } st; id++)
        {
            last = id;
            foreach (var npcId in st.FirstWave)
                if (gd.nPCDataDictionary.TryGetValue(npcId, out var npc) && gd.monsterDataDictionary.ContainsKey(npc.characterId))
                    PoolNameOf(CharacterDataOf(npc).monsterData);
        }
        if (last < nextStageId) return;
        // the names of the run's first spawns, in the order they come: each group, the team after the first, then
        // the last stage over and over
        int n = totalCount;
        void Plan(IReadOnlyList<string> ids, bool player)
        {
            for (int k = 0; k < ids.Count && k < SlotCount; k++)
                if (gd.nPCDataDictionary.TryGetValue(ids[k], out var npc) && gd.monsterDataDictionary.ContainsKey(npc.characterId))
                    UnitName(player, CharacterDataOf(npc).monsterData.name, ++n);
        }
        for (int id = nextStageId, w = 0; n < totalCount + EndlessNamedSpawns; id = Math.Min(id + 1, last), w++)
        {
            int before = n;
            Plan(Stage(Id(id))!.FirstWave, false);
            if (w == 0) Plan(playerMonsterList, true);
            // a last stage that spawns nobody would repeat for ever
            else if (n == before && id == last) break;
        }
    }

    /// <summary>Spawns of an endless run whose unit names are made at load (about twenty minutes of waves).</summary>
    public const int EndlessNamedSpawns = 1024;

    private CharacterData CharacterDataOf(NPCData npc)
    {
        if (!characterDataOf.TryGetValue(npc, out var cd)) characterDataOf[npc] = cd = GameDataUtil.NPCData2CharacterData(npc);
        return cd;
    }

    private static string PoolNameOf(MonsterData md)
    {
        if (!poolNameOf.TryGetValue(md.resourceFileName, out var name)) poolNameOf[md.resourceFileName] = name = CombatTemplates.CharacterPrefix + md.resourceFileName;
        return name;
    }

    private string UnitName(bool player, string species, int number)
    {
        if (!unitNames.TryGetValue((player, species, number), out var name))
            unitNames[(player, species, number)] = name = (player ? "Player" : "Enemy") + species + " - No." + number.ToString(CultureInfo.InvariantCulture);
        return name;
    }

    public void CreatePlayerMonster()
    {
        SpawnGroup(playerMonsterList, TeamType.Player);
        var view = FightSceneView.Instance;
        if (view != null) view.MyBlood = playerMonstersTotalBlood;
        playerMonstersTotalBlood = 0;
    }

    public void CreateEnemyMonster()
    {
        List<string> group;
        if (Mode == GameMode.Endless)
        {
            if (Stage(Id(nextStageId)) == null) nextStageId--;
            var stage = Stage(Id(nextStageId));
            if (stage == null)
            {
                Debugx.LogError("Endless stage missing: " + Id(nextStageId));
                return;
            }
            enemyMonsterList1.Clear();
            enemyMonsterList1.AddRange(stage.FirstWave);
            group = enemyMonsterList1;
        }
        else
        {
            // a stage that names a third group but no second would otherwise wait for ever on an empty field
            while (wave < LastWave && !enemyDictionary.ContainsKey(wave)) wave++;
            if (!enemyDictionary.TryGetValue(wave, out var g)) return;
            group = g;
        }

        SpawnGroup(group, TeamType.Opponent);
        var view = FightSceneView.Instance;
        if (view != null) view.EnemyBlood = opponentMonstersTotalBlood;
        opponentMonstersTotalBlood = 0;

        if (Mode == GameMode.Endless)
        {
            nextStageId++;
            if (Stage(Id(nextStageId)) == null) nextStageId--;
            if (VexloreGameData.Instance != null) VexloreGameData.Instance.currentStageId = Id(nextStageId);
        }
        else wave++;
    }

    // an endless run asks for the next stage's id at every wave
    private static readonly Dictionary<int, string> stageIds = new();

    private static string Id(int stageId)
    {
        if (!stageIds.TryGetValue(stageId, out var id)) stageIds[stageId] = id = stageId.ToString(CultureInfo.InvariantCulture);
        return id;
    }

    /// <summary>Spawns a group on its side's slots k = 0, 1, ..., adding each unit's hp to that side's blood sum.</summary>
    private void SpawnGroup(List<string> ids, TeamType side)
    {
        int maxHp = 0;
        var gd = GameData.Instance;
        if (gd == null) return;
        // a group never holds more units than there are birth slots
        if (ids.Count > SlotCount) Debugx.LogWarning("Group of " + ids.Count + " units; only the first 12 are spawned");
        var slots = side == TeamType.Player ? playerMonsterBornPosList : enemyMosterBornPosList;
        for (int k = 0; k < ids.Count && k < SlotCount; k++)
        {
            if (!gd.nPCDataDictionary.TryGetValue(ids[k], out var npc) || !gd.monsterDataDictionary.ContainsKey(npc.characterId))
            {
                Debugx.LogError("NPC missing: " + ids[k]);
                continue;
            }
            if (side == TeamType.Player) playerMonstersTotalBlood += npc.hp;
            else opponentMonstersTotalBlood += npc.hp;
            if (npc.hp > maxHp) maxHp = npc.hp;
            characterData = CharacterDataOf(npc);
            CreateOneCharacter(characterData, side, slots[k], LineOfSlot(k));
        }
        // the texts of every hit and heal these units can take, built now rather than mid-fight
        HUDNumbers.Prewarm(maxHp);
    }

    public Character? CreateOneCharacter(CharacterData cd, TeamType teamType, Vector3 bornPosition, int layer)
    {
        var md = cd.monsterData;
        var go = ResourceManager.Instance.GetObjectFromPool(PoolNameOf(md), true, 4, typeof(Character), false);
        if (go == null)
        {
            Debugx.LogError("Unit template missing: " + md.resourceFileName);
            return null;
        }
        go.SetActive(true);
        go.transform.position = bornPosition;
        var unit = go.GetComponent<Monster>();
        if (unit == null)
        {
            Debugx.LogError("Unit template has no Character component: " + md.resourceFileName);
            return null;
        }
        unit.currLayerMask = layer;
        unit.BornPosition = go.transform.position;
        go.name = UnitName(teamType == TeamType.Player, md.name, totalCount + 1);
        go.layer = layer;
        unit.FacingDirection = teamType == TeamType.Player ? 1 : -1;
        SideMarker.Attach(unit, teamType);
        // its own maximum first: against the maximum of a stronger last life this hp would show as a hit
        if (teamType == TeamType.Opponent)
        {
            unit.CalculateProperties(cd.npcData);
            unit.SetBlood(cd.npcData.hp, true, false);
        }
        (teamType == TeamType.Player ? PlayerTeamList : OpponentTeamList).Add(unit);
        unit.InstanceId = totalCount;
        unit.Init(teamType, cd, CharacterState.GROUND);
        totalCount++;
        TaviEventManager.Instance.PostNotification(TaviEventKey.CHARACTER_BORN, unit, EventArgs.Empty);
        return unit;
    }

    /// <summary>Puts the survivors back on the first birth slots, in spawn order, on those slots' lines.</summary>
    public void ReQueue()
    {
        for (int k = 0; k < PlayerTeamList.Count && k < playerMonsterBornPosList.Count; k++)
        {
            var unit = PlayerTeamList[k];
            int line = LineOfSlot(k);
            unit.transform.position = playerMonsterBornPosList[k];
            unit.currLayerMask = line;
            unit.gameObject.layer = line;
            if (unit is Monster m)
            {
                m.IsEnterBattle = false;
                if (m.AI != null) m.AI.LayerMask = line;
            }
        }
    }

    public void OnCharacterDead(object? sender, EventArgs? args)
    {
        var dead = sender as Character ?? (args as DeathEventArgs)?.Character;
        var team = args is DeathEventArgs d ? d.TeamType : dead?.TeamType ?? TeamType.None;
        var list = team == TeamType.Opponent ? OpponentTeamList : PlayerTeamList;
        // a unit that is not (or no longer) in its list is a repeated report: counting it again would
        // clear a wave twice or announce a wipe-out that did not happen
        if (dead == null || !list.Remove(dead)) return;
        if (outcomeDecided || list.Count > 0) return;
        if (team == TeamType.Opponent)
        {
            OpponentTeamList.Clear();
            if (Mode == GameMode.Endless) FightSceneView.Instance?.skillBanded();
            else if (wave >= enemyDictionary.Count)
            {
                outcomeDecided = true;
                winLater!.Start(this, OutcomeDelay, WinRoutine);
                return;
            }
            HealAfterWave();
            SetBasesActive(false);
            maskLater!.Start(this, MaskDelay, NextWaveRoutine);
        }
        else
        {
            outcomeDecided = true;
            failLater!.Start(this, OutcomeDelay, FailRoutine);
        }
    }

    private static void SetBasesActive(bool active)
    {
        var fsm = FightSceneManager.Instance;
        if (fsm == null) return;
        fsm.PlayerBase?.SetActive(active);
        fsm.EnemyBase?.SetActive(active);
    }

    /// <summary>
    /// Ends the battle where it stands (the player left it): a wave change still pending brings no new group,
    /// so nothing spawns behind the result view and an endless run's stage stays where it was.
    /// </summary>
    public void EndBattle()
    {
        if (outcomeDecided) return;
        outcomeDecided = true;
        StopRoutine(NextWaveRoutine);
        StopRoutine(HealRoutine);
        SetBasesActive(true);
        var view = FightSceneView.Instance;
        if (view != null) view.canStartCounting = true;
    }

    private const string HealRoutine = "AddBloodAfterWave", NextWaveRoutine = "StartNextWave", WinRoutine = "WinGame", FailRoutine = "FailGame";

    /// <summary>Heals the survivors by the share of global row 17 of their maximum, a second from now.</summary>
    public void HealAfterWave() => healLater?.Start(this, HealDelay, HealRoutine);

    private void HealSurvivors()
    {
        var v = Global(HealGlobalId);
        float share = v.Length > 0 ? v[0] : 0f;
        for (int i = 0; i < PlayerTeamList.Count; i++)
        {
            var unit = PlayerTeamList[i];
            unit.SetBlood(unit.Blood + unit.MaxBlood * share, true, false);
        }
    }

    // a wave change: the mask comes down, then the next group spawns behind it and the mask lifts
    private void CoverForNextWave()
    {
        // the team fell while the wave was changing: the result view comes, no new group
        if (outcomeDecided)
        {
            SetBasesActive(true);
            return;
        }
        var view = FightSceneView.Instance;
        view?.PushMask();
        if (view != null) view.canStartCounting = false;
        spawnLater!.Start(this, SpawnDelay, NextWaveRoutine);
    }

    private void BringNextWave()
    {
        SetBasesActive(true);
        if (!outcomeDecided)
        {
            CreateEnemyMonster();
            ReQueue();
        }
        var view = FightSceneView.Instance;
        view?.PopMask();
        if (view != null) view.canStartCounting = true;
    }

    private void AnnounceWin()
    {
        TaviEventManager.Instance.PostNotification(TaviEventKey.GameOver, this, null);
        TaviEventManager.Instance.PostNotification(TaviEventKey.WinGame, this, null);
    }

    private void AnnounceFail()
    {
        TaviEventManager.Instance.PostNotification(TaviEventKey.GameOver, this, null);
        TaviEventManager.Instance.PostNotification(TaviEventKey.FailGame, this, null);
    }
}
