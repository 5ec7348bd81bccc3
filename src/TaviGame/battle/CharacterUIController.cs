using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The health bar floating over a unit, and the numbers its blood changes throw.</summary>
public class CharacterUIController : MonoBehaviour
{
    public const int BloodBarCollection = 2;
    public const int NumberFont = 0;
    public const int DamageColor = 0, HealColor = 1;
    public const int NormalSize = 30, CritSize = 45;

    protected Character? character;
    protected GameObject? hpBarDown;
    protected Transform? hpBarUp;
    private SpriteRenderer? rootRenderer, fillRenderer;
    private float fillWidth = -1f;
    private Transform? bloodTextPoint;

    // what the last throw did (tests and the combat harness read these)
    public int LastThrownValue;
    public bool LastThrownCrit;
    public int ThrowCount;

    public void Init(Character owner)
    {
        character = owner;
        hpBarDown = transform.Find("HPBarDown")?.gameObject;
        hpBarUp = transform.Find("HPBarDown/HPBarUp");
        rootRenderer = hpBarDown?.GetComponent<SpriteRenderer>();
        fillRenderer = hpBarUp?.GetComponent<SpriteRenderer>();
        bloodTextPoint = ExtensionMethods.FindDeepChild(owner.transform, "BloodTextPoint");
        // above every unit, whatever its depth order
        if (rootRenderer != null) { rootRenderer.sortingLayerName = "Monster"; rootRenderer.sortingOrder = BarOrder; }
        if (fillRenderer != null) { fillRenderer.sortingLayerName = "Monster"; fillRenderer.sortingOrder = BarOrder + 1; }
    }

    public const int BarOrder = 30000;

    public bool HpBarShown => hpBarDown != null && hpBarDown.activeSelf;

    public void EnableHpBar(bool enabled) => hpBarDown?.SetActive(enabled);

    public void MonsterTeamType(TeamType team)
    {
        var sprites = BloodBarSprites();
        if (sprites == null || sprites.Count < 4) return;
        bool player = team == TeamType.Player;
        // the shared bar art stands in for sprites the collection does not have
        var fill = sprites[player ? 0 : 2] ?? Resources.Load<Sprite>(player ? "Texture/UI/BarFill_Green" : "Texture/UI/BarFill_Red");
        var root = sprites[player ? 1 : 3] ?? Resources.Load<Sprite>("Texture/UI/BarBack");
        // the UI bar art is a button-sized frame: flattened to a slim bar over the head
        if (hpBarDown != null) hpBarDown.transform.localScale = new Vector3(1.1f, 0.55f, 1f);
        if (fillRenderer != null && fill != null) fillRenderer.sprite = fill;
        if (rootRenderer != null && root != null) rootRenderer.sprite = root;
        fillWidth = -1f;
        SetFill(1f);
    }

    private static List<Sprite?>? BloodBarSprites()
    {
        var list = TaviGameData.Instance?.spriteCollectionConfig.spriteCollectionList;
        return list != null && list.Count > BloodBarCollection ? list[BloodBarCollection].spriteList : null;
    }

    public float Fill { get; private set; } = 1f;

    // the fill shrinks towards its left end, as a bar drains
    private void SetFill(float f)
    {
        Fill = f;
        if (hpBarUp == null) return;
        if (fillWidth < 0f) fillWidth = fillRenderer?.sprite != null ? fillRenderer.sprite.rect.width / fillRenderer.sprite.pixelsPerUnit : 0f;
        var s = hpBarUp.localScale;
        hpBarUp.localScale = new Vector3(f, s.y, s.z);
        var p = hpBarUp.localPosition;
        hpBarUp.localPosition = new Vector3(-(1f - f) * fillWidth * 0.5f, p.y, p.z);
    }

    public void ThrowText(int value, bool crit)
    {
        if (character != null && character.MaxBlood > 0) SetFill(Math.Clamp(character.Blood / character.MaxBlood, 0f, 1f));
        LastThrownValue = value;
        LastThrownCrit = crit;
        ThrowCount++;
        if (value == 0) return;
        var point = bloodTextPoint ?? transform;
        if (value > 0)
        {
            if (character == null || character.Blood <= 0) return;
            HUDTextPlus.CreateText(point)?.Play(HUDNumbers.Heal(value), NumberFont, HealColor, NormalSize);
        }
        else if (crit) HUDTextPlus.CreateText(point)?.Play(HUDNumbers.Crit(value), NumberFont, DamageColor, CritSize);
        else HUDTextPlus.CreateText(point)?.Play(HUDNumbers.Plain(value), NumberFont, DamageColor, NormalSize);
    }
}

/// <summary>Number texts built once per value, so a hit does not allocate a string.</summary>
public static class HUDNumbers
{
    private static readonly Dictionary<int, string> plain = new(), heal = new(), crit = new();
    private static readonly string[] tenths = new string[1000];
    // index |v|: a hit or heal never exceeds the largest HP in the battle, which Prewarm covers
    private static string[] damage = Array.Empty<string>(), healed = Array.Empty<string>(), crits = Array.Empty<string>();

    public static string Plain(int v) =>
        v <= 0 && -v < damage.Length ? damage[-v] : v > 0 && v < counts.Length ? counts[v]
        : (uint)(v - windowFrom) < (uint)window.Length ? window[v - windowFrom] : Get(plain, v, "", v);

    // a run of larger totals that only go up (the coin counter during an endless run), from windowFrom on
    private static string[] window = Array.Empty<string>();
    private static int windowFrom;

    /// <summary>Builds the texts of <paramref name="from"/> .. <paramref name="from"/> + <paramref name="count"/> - 1 up front; the run before it is kept when it holds them already.</summary>
    public static void PrewarmRun(int from, int count)
    {
        if (from <= 0 || count <= 0) return;
        if (from >= windowFrom && (long)from + count <= (long)windowFrom + window.Length) return;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var texts = new string[count];
        for (int i = 0; i < count; i++)
        {
            int v = from + i;
            if (v < 0) { Array.Resize(ref texts, i); break; }
            texts[i] = (uint)(v - windowFrom) < (uint)window.Length ? window[v - windowFrom] : v.ToString(inv);
        }
        window = texts;
        windowFrom = from;
    }

    // kill counts and other counters that only go up
    private static string[] counts = Array.Empty<string>();

    /// <summary>Builds the texts of the counts 1..<paramref name="max"/> - 1 up front (grows only).</summary>
    public static void PrewarmCounts(int max)
    {
        if (max <= counts.Length) return;
        int from = counts.Length;
        Array.Resize(ref counts, max);
        for (int i = Math.Max(from, 1); i < max; i++) counts[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
    public static string Heal(int v) => v >= 0 && v < healed.Length ? healed[v] : Get(heal, v, "+", v);
    public static string Crit(int v) => v <= 0 && -v < crits.Length ? crits[-v] : Get(crit, v, "    ", v);

    /// <summary>Builds the damage, heal and crit texts for 0..<paramref name="max"/> up front (grows only).</summary>
    public static void Prewarm(int max)
    {
        // the skill buttons count their cool-downs down in tenths of a second
        for (int t = 0; t < tenths.Length; t++) tenths[t] ??= (t / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        if (max < damage.Length) return;
        max = Math.Min(max, 1 << 16);
        int from = damage.Length;
        Array.Resize(ref damage, max + 1);
        Array.Resize(ref healed, max + 1);
        Array.Resize(ref crits, max + 1);
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        for (int i = from; i <= max; i++)
        {
            string digits = i.ToString(inv);
            damage[i] = i == 0 ? "0" : "-" + digits;
            healed[i] = "+" + digits;
            crits[i] = "    " + damage[i];
        }
    }

    private static string Get(Dictionary<int, string> cache, int key, string prefix, int v)
    {
        if (cache.TryGetValue(key, out var s)) return s;
        s = prefix + v.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (cache.Count < 4096) cache[key] = s;
        return s;
    }

    /// <summary>Seconds with one decimal ("0.0"), cached below 100 s.</summary>
    public static string Seconds(float seconds)
    {
        int t = (int)MathF.Round(seconds * 10f);
        if (t < 0) t = 0;
        if (t < tenths.Length) return tenths[t] ??= (t / 10f).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
        return seconds.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture);
    }
}
