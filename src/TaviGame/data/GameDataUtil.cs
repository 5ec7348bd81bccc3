using Vexlore.Engine;

namespace TaviGame;

/// <summary>Pairing of records, projectile aiming, depth scale and random drops.</summary>
public static class GameDataUtil
{
    /// <summary>Size of the physics world's downward gravity, the one thrown projectiles fall by.</summary>
    public static float Gravity
    {
        get => -Physics2D.gravity.y;
        set => Physics2D.gravity = new Vector2(Physics2D.gravity.x, -value);
    }

    private static Dictionary<string, List<DropItem>>? _dropList;
    private static readonly Dictionary<string, List<DropItem>> EmptyGroups = new(StringComparer.Ordinal);

    /// <summary>Drop groups by the first five characters of their ids, built once from the drop table of that moment.</summary>
    public static Dictionary<string, List<DropItem>> DropListDictionary
    {
        get
        {
            if (_dropList != null) return _dropList;
            // Before the tables load there is nothing to build from; keeping an empty set would leave every group missing for good.
            var gd = GameData.Instance;
            if (gd == null) return EmptyGroups;
            return _dropList = BuildDropGroups(gd.dropPackageDataList);
        }
    }

    /// <summary>Forgets the drop groups so the next use rebuilds them (tests and tools that load other tables).</summary>
    internal static void ResetDropGroups() => _dropList = null;

    public static Dictionary<string, List<DropItem>> BuildDropGroups(List<DropPackageData> rows)
    {
        var groups = new Dictionary<string, List<DropItem>>(StringComparer.Ordinal);
        foreach (var row in rows)
        {
            if (row.Id.Length < 5)
            {
                Log.Error("Drop package id is shorter than five characters: " + row.Id);
                continue;
            }
            var group = row.Id.Substring(0, 5);
            if (!groups.TryGetValue(group, out var list)) groups[group] = list = new List<DropItem>();
            list.Add(new DropItem { id = row.Id, cashType = row.cashType, currency = row.currency, chance = row.chance });
        }
        return groups;
    }

    public static CharacterData NPCData2CharacterData(NPCData npcData)
    {
        if (!GameData.Instance!.monsterDataDictionary.TryGetValue(npcData.characterId, out var monster))
            throw new KeyNotFoundException("NPCData " + npcData.Id + ": species '" + npcData.characterId + "' is not in MonsterData");
        return new CharacterData(monster, npcData);
    }

    /// <summary>Picks one drop of a group, or null; each item's chance is its share of the unit interval.</summary>
    public static DropItem? RandomADropPack(string dropPackId) => RandomADropPack(dropPackId, Rng.value);

    public static DropItem? RandomADropPack(string dropPackId, float roll)
    {
        if (!DropListDictionary.TryGetValue(dropPackId, out var items))
        {
            Log.Error("Drop package not found: " + dropPackId);
            return null;
        }
        return Pick(items, roll);
    }

    public static DropItem? Pick(List<DropItem> items, float roll)
    {
        for (int i = 0; i < items.Count; i++)
        {
            if (roll < items[i].chance) return items[i];
            roll -= items[i].chance;
        }
        return null;
    }

    /// <summary>Sets speed and degree of a parabolic throw from start through end.</summary>
    public static void ChangeSpeedAndDegree(Vector3 startPoint, Vector3 endPoint, ProjectileData projectileData, float BendFactor)
    {
        var d = endPoint - startPoint;
        float angle = UnsignedAngle(new Vector3(d.x, 0, d.z), d);
        float theta = angle + (90f - angle) * BendFactor;
        float w = endPoint.x - startPoint.x;
        float h = endPoint.y - startPoint.y;
        float g = Gravity;
        float tan = MathF.Tan(theta * MathF.PI / 180f);
        float vx;
        if (w > 0)
        {
            vx = MathF.Sqrt(w * g * w / (2 * w * tan - 2 * h));
            projectileData.degree = theta;
        }
        else
        {
            vx = -MathF.Sqrt(-(w * g * w) / (2 * w * tan + 2 * h));
            projectileData.degree = -theta;
        }
        float vy = vx * tan;
        projectileData.speed = MathF.Sqrt(vx * vx + vy * vy);
    }

    /// <summary>Sets degree to the direction from start to end, counter-clockwise from +x, in [0, 360).</summary>
    public static void ChangeDegreeAndRotation(Vector3 startPoint, Vector3 endPoint, ProjectileData projectileData)
    {
        float a = UnsignedAngle(startPoint - endPoint, Vector3.left);
        projectileData.degree = endPoint.y < startPoint.y ? 360f - a : a;
    }

    public static Vector2 DegreeToDirection(float degree)
    {
        float r = degree * MathF.PI / 180f;
        return new Vector2(MathF.Cos(r), MathF.Sin(r));
    }

    /// <summary>Perspective scale at height y: 1 at the lower bound, global "15" at the upper one, not clamped.</summary>
    public static float PositionToScale(float currentPositionY)
    {
        var g = GameData.Instance!.globalDataDictionary;
        return PositionToScale(currentPositionY, g["12"].value[0], g["14"].value[1], g["15"].value[0]);
    }

    public static float PositionToScale(float y, float lower, float upper, float scaleAtUpper)
        => 1f - (y - lower) / (upper - lower) * (1f - scaleAtUpper);

    /// <summary>Unsigned angle in degrees between two vectors, 0 when either is zero.</summary>
    public static float UnsignedAngle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        float dot = Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * 180f / MathF.PI;
    }
}
