using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame.Tests;

[CollectionDefinition("World", DisableParallelization = true)]
public sealed class CombatWorldCollection { }

/// <summary>A fresh world with a headless battlefield for each test.</summary>
public abstract class CombatWorldTest : IDisposable
{
    protected readonly string DataDir;
    protected readonly MemoryLogSink Logs = new();
    protected readonly BattleHarness H;

    protected CombatWorldTest(int seed = 7)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "vexlore-combat-" + Guid.NewGuid().ToString("N"));
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = seed });
        Log.ClearSinks();
        Log.AddSink(Logs);
        // the game's warnings are written only with development logging on; a Release run starts with it off
        Application.isDebugBuild = true;
        H = BattleHarness.Create(seed);
    }

    public virtual void Dispose()
    {
        GameLoop.Reset();
        Log.ClearSinks();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}

/// <summary>Small builders for controlled fights: pinned units, hand-made damage boxes and buffs.</summary>
public abstract class CombatUnitTest : CombatWorldTest
{
    protected static GameData Data => GameData.Instance!;

    /// <summary>A pinned player unit at x 0 and a pinned enemy <paramref name="gap"/> to its right, settled for two frames.</summary>
    protected (Monster attacker, Monster victim) PinnedPair(float gap)
    {
        var a = Pinned("10001", TeamType.Player, 0, -2.5f);
        var v = Pinned("10002", TeamType.Opponent, gap, -2.5f);
        H.Step(2);
        return (a, v);
    }

    /// <summary>A unit that stands where it is put: its AI only ever answers idle.</summary>
    protected Monster Pinned(string npcId, TeamType team, float x, float y, int line = (int)Layer.BattleLine2)
    {
        var m = H.Spawn(npcId, team, new Vector3(x, y, 0), line);
        if (m.AI != null) m.AI.GameOver = true;
        return m;
    }

    private static int _boxes;

    /// <summary>A damage box record of our own, registered with its template and in the table.</summary>
    protected static DamageBoxData Box(Action<DamageBoxData>? set = null)
    {
        var d = new DamageBoxData
        {
            Id = "TB" + (++_boxes), damageRate = 1, attackTargetType = AttackTargetType.ToGround, attackTeamType = AttackTeamType.ToAllOpponent,
            attackCountType = AttackCountType.Range, boxType = BoxType.Circle, boxSize = new Vector2(20, 20), duration = 0.5f,
            effectResourcePath = "-1", targetEffectResourcePath = "-1", buffId = "-1", toneId = "-1", targetShift = 0, targetShiftTime = 0.1f,
        };
        set?.Invoke(d);
        Data.damageBoxDataDictionary[d.Id] = d;
        CombatTemplates.RegisterDamageBox(d.Id);
        return d;
    }

    protected static BuffData BuffRecord(string id, BuffType type, float value = 0, float duration = 5, float interval = 100)
    {
        var b = new BuffData { Id = id, buffType = type, value = value, duration = duration, interval = interval, effectResourcePath = "-1" };
        Data.buffDataDictionary[id] = b;
        return b;
    }

    /// <summary>Opens a box at the attacker's attack point, as an attack segment does.</summary>
    protected static DamageBox_Warrior Hit(DamageBoxData d, Monster attacker)
    {
        var info = new DamageBoxInfo { AttackId = "test" };
        return DamageBox_Warrior.CreateDamageBox(d, attacker, info)!;
    }

    /// <summary>Marks a unit as carrying a buff kind that has no behaviour of its own (an immunity, super armour).</summary>
    protected static void Carry(Monster m, BuffType type)
    {
        var b = m.gameObject.AddComponent<Buff>();
        b.buffData = new BuffData { Id = "mark", buffType = type, duration = float.MaxValue, interval = float.MaxValue, effectResourcePath = "-1" };
        m.BuffList!.Add(b);
    }

    protected static bool Has<T>(Monster m) where T : Buff
    {
        var b = m.GetComponent<T>();
        return b != null && b.enabled && m.BuffList!.Contains(b);
    }
}
