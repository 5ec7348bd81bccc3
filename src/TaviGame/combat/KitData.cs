namespace TaviGame.StrategyGameKit;

/// <summary>The kit's lookups into the data registry, in one place.</summary>
public static class KitData
{
    public static AttackData? Attack(string id) => Find(GameData.Instance?.attackDataDictionary, id);
    public static DamageBoxData? DamageBox(string id) => Find(GameData.Instance?.damageBoxDataDictionary, id);
    public static ProjectileData? Projectile(string id) => Find(GameData.Instance?.projectileDataDictionary, id);
    public static AIData? AI(string id) => Find(GameData.Instance?.aIDataDictionary, id);
    public static BuffData? Buff(string id) => Find(GameData.Instance?.buffDataDictionary, id);
    public static Dictionary<string, BuffData>? Buffs => GameData.Instance?.buffDataDictionary;

    /// <summary>Item <paramref name="index"/> of a global data row, 0 when missing.</summary>
    public static float Global(string id, int index)
    {
        var d = GameData.Instance?.globalDataDictionary;
        if (d == null || !d.TryGetValue(id, out var row) || index >= row.value.Length) return 0;
        return row.value[index];
    }

    private static readonly Dictionary<string, string[]> splits = new();

    /// <summary>A "|"-separated id list, split once per distinct text.</summary>
    public static string[] SplitIds(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<string>();
        if (!splits.TryGetValue(text, out var parts)) { parts = text.Split('|'); splits[text] = parts; }
        return parts;
    }

    /// <summary>Splits every id list the attack's boxes and shots will read, so the first hit of a kind builds nothing.</summary>
    public static void PrepareIds(AttackData attack)
    {
        var segs = attack.Segments;
        for (int i = 0; i < segs.Length; i++)
        {
            if (attack.PropType == PropType.DamageBox)
            {
                if (DamageBox(segs[i]) is { } d) SplitIds(d.buffId);
                continue;
            }
            if (Projectile(segs[i]) is not { } p) continue;
            var boxes = SplitIds(p.damageBoxs);
            for (int k = 0; k < boxes.Length; k++)
                if (DamageBox(boxes[k]) is { } pd) SplitIds(pd.buffId);
        }
    }

    private static T? Find<T>(Dictionary<string, T>? d, string? id) where T : class
    {
        if (d == null || id == null) return null;
        return d.TryGetValue(id, out var v) ? v : null;
    }
}
