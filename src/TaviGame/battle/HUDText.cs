using Vexlore.Engine;

namespace TaviGame;

/// <summary>A pooled floating number over a unit: follows its point, rises and fades, then returns to its pool.</summary>
public class HUDTextPlus : PoolObject
{
    public const int PoolSize = 20;
    public const float LifeCycle = 3f;

    public HUDTextConfig? config;
    public Text? text;
    public HUDTextTween? tween;
    public int fontIndex, colorIndex, fontSize;
    public float lifeCycle = LifeCycle;
    public Transform? followPoint;
    public GameObject? uiRoot;

    private static Transform? attachElement;

    static HUDTextPlus() { GameLoop.WorldReset += () => attachElement = null; }

    public override void InitOnce()
    {
        config = VexloreGameData.Instance?.BloodTextConfig;
        tween = GetComponentInChildren<HUDTextTween>(true);
        text = GetComponentInChildren<Text>(true);
        fontIndex = 0;
        colorIndex = 0;
        fontSize = config?.initTextSize ?? 40;
        lifeCycle = LifeCycle;
        uiRoot = GameObject.FindWithTag(UIManager.UIRootTag);
    }

    public static string PoolPath => VexloreGameData.Instance?.BloodTextConfig.resourcePath is { Length: > 0 } p ? p : "Prefab/HUD/HUDTextPlus";

    public static HUDTextPlus? CreateText(Transform point)
    {
        var go = ResourceManager.Instance.GetObjectFromPool(PoolPath, true, PoolSize, typeof(HUDTextPlus), false);
        var h = go?.GetComponent<HUDTextPlus>();
        h?.Init(point);
        return h;
    }

    /// <summary>
    /// Makes the manager that keeps numbers over their points and room under the parent they are shown in, for
    /// <paramref name="numbers"/> at once: the battle's first hit would otherwise make the one and grow the other.
    /// </summary>
    public static void Prepare(int numbers)
    {
        HUDTextManager.Get()?.list.EnsureCapacity(numbers);
        var root = GameObject.FindWithTag(UIManager.UIRootTag);
        var attach = root != null && root.transform.childCount > 0 ? root.transform.GetChild(0) : root?.transform;
        attach?.EnsureChildCapacity(attach.childCount + numbers);
    }

    public void Init(Transform point)
    {
        if (attachElement == null || EngineObject.IsNull(attachElement))
        {
            if (uiRoot == null || EngineObject.IsNull(uiRoot)) uiRoot = GameObject.FindWithTag(UIManager.UIRootTag);
            attachElement = uiRoot != null && uiRoot.transform.childCount > 0 ? uiRoot.transform.GetChild(0) : uiRoot?.transform;
        }
        followPoint = point;
        transform.position = point.position;
        HUDTextManager.Get()?.Register(this);
    }

    public void Play(string value, int fontIndex, int colorIndex, int fontSize)
    {
        this.fontIndex = fontIndex;
        this.colorIndex = colorIndex;
        this.fontSize = fontSize;
        if (attachElement != null) transform.SetParent(attachElement, true);
        transform.localScale = Vector3.one;
        if (followPoint != null) transform.position = followPoint.position;
        if (text != null)
        {
            text.text = value;
            var fonts = config?.fonts;
            if (fonts != null && fontIndex < fonts.Count && fonts[fontIndex] != null) text.font = fonts[fontIndex];
            text.fontSize = fontSize;
            var colors = config?.color;
            text.color = colors != null && colorIndex < colors.Count ? colors[colorIndex] : Color.white;
        }
        tween?.Restart();
        // the manager recycles it after its life in game time; no routine object per number
        recycleAt = Time.time + lifeCycle;
        var manager = HUDTextManager.Get();
        if (manager != null)
        {
            offset = manager.FreeOffset(this);
            if (followPoint != null) transform.position = followPoint.position + offset;
        }
    }

    /// <summary>Where this number sits beside its point, so numbers of a crowded fight do not pile up.</summary>
    public Vector3 offset;

    /// <summary>The size of the number's words in world units, as drawn (before its pop).</summary>
    public Vector2 WorldSize()
    {
        var s = transform.lossyScale;
        float k = tween != null ? tween.baseScale : 1f;
        float w = text != null ? text.preferredWidth + 8f : 120f;
        float h = text != null ? text.preferredHeight : 40f;
        return new Vector2(MathF.Abs(w * s.x) * k, MathF.Abs(h * s.y) * k * 0.85f);
    }

    /// <summary>Game time at which the number goes back to its pool.</summary>
    public float recycleAt = float.MaxValue;

    public void Recycle()
    {
        HUDTextManager.Instance?.Unregister(this);
        followPoint = null;
        offset = Vector3.zero;
        recycleAt = float.MaxValue;
        ResourceManager.Instance.ReturnObjectToPool(gameObject, true);
    }
}

/// <summary>The number's own animation: a pop, a rise and a fade over its child, on game time.</summary>
public class HUDTextTween : MonoBehaviour
{
    public float rise = 80f;
    // numbers are read at 1280 x 720, over busy scenery
    public float baseScale = 1.6f;
    public float popScale = 1.5f;
    public float fadeStart = 0.6f;
    public float duration = 1.4f;
    private float elapsed;
    private Text? label;
    private Color baseColor = Color.white;

    public float Elapsed => elapsed;

    public void Restart()
    {
        elapsed = 0f;
        label ??= GetComponentInChildren<Text>(true);
        if (label != null) baseColor = new Color(label.color.r, label.color.g, label.color.b, 1f);
        Apply();
    }

    protected override void Update()
    {
        if (elapsed >= duration) return;
        elapsed += TimeManager.FrameTime;
        Apply();
    }

    private void Apply()
    {
        float k = duration > 0 ? Mathf.Clamp01(elapsed / duration) : 1f;
        float up = 1f - (1f - k) * (1f - k);
        transform.localPosition = new Vector3(0, rise * up, 0);
        float pop = k < 0.15f ? 1f + (popScale - 1f) * (k / 0.15f) : popScale - (popScale - 1f) * Mathf.Clamp01((k - 0.15f) / 0.25f);
        transform.localScale = new Vector3(pop * baseScale, pop * baseScale, 1);
        if (label != null)
        {
            float a = k <= fadeStart ? 1f : 1f - (k - fadeStart) / (1f - fadeStart);
            label.color = new Color(baseColor.r, baseColor.g, baseColor.b, a);
        }
    }
}

/// <summary>Keeps every live number over the point it follows.</summary>
public class HUDTextManager : MonoBehaviour
{
    public static HUDTextManager? Instance { get; private set; }
    public readonly List<HUDTextPlus> list = new(100);

    static HUDTextManager() { GameLoop.WorldReset += () => Instance = null; }

    public int LiveCount => list.Count;

    public static HUDTextManager? Get()
    {
        if (Instance != null && !EngineObject.IsNull(Instance)) return Instance;
        var root = GameObject.FindWithTag(UIManager.UIRootTag);
        if (root == null) return null;
        Instance = root.GetComponent<HUDTextManager>() ?? root.AddComponent<HUDTextManager>();
        return Instance;
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    public void Register(HUDTextPlus h)
    {
        if (IndexOf(h) < 0) list.Add(h);
    }

    public void Unregister(HUDTextPlus h)
    {
        int i = IndexOf(h);
        if (i >= 0) list.RemoveAt(i);
    }

    // by reference: List.Contains and Remove would build the default equality comparer for the type on first use,
    // in the frame of the battle's first number
    private int IndexOf(HUDTextPlus h)
    {
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], h)) return i;
        return -1;
    }

    // places tried in turn for a new number, in boxes: on the point, then up and to either side, then further out
    private static readonly Vector2[] Spots =
    {
        new(0, 0), new(-1.05f, 0.5f), new(1.05f, 0.5f), new(0, 1.05f), new(-1.05f, -0.55f), new(1.05f, -0.55f),
        new(-1.05f, 1.55f), new(1.05f, 1.55f), new(0, 2.1f), new(-2.1f, 0), new(2.1f, 0), new(0, -1.05f),
        new(-2.1f, 1.05f), new(2.1f, 1.05f), new(-1.05f, 2.6f), new(1.05f, 2.6f),
    };

    /// <summary>Numbers younger than this share of their rise still count as in the way of a new one.</summary>
    public const float CrowdedAge = 0.6f;

    /// <summary>
    /// The first spot beside the new number's point that no young number covers; when all are covered, the one
    /// covered by the fewest. Old numbers have risen and faded out of the way and do not count.
    /// </summary>
    public Vector3 FreeOffset(HUDTextPlus h)
    {
        if (h.followPoint == null) return Vector3.zero;
        var at = h.followPoint.position;
        var size = h.WorldSize();
        if (size.x <= 0 || size.y <= 0) return Vector3.zero;
        int bestSpot = 0, bestHits = int.MaxValue;
        for (int k = 0; k < Spots.Length; k++)
        {
            float x = at.x + Spots[k].x * size.x, y = at.y + Spots[k].y * size.y;
            int hits = 0;
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (o == h || o.followPoint == null) continue;
                var tw = o.tween;
                if (tw != null && tw.Elapsed > tw.duration * CrowdedAge) continue;
                // where the other number's text is now, its rise included
                var p = tw != null ? tw.transform.position : o.transform.position;
                if (MathF.Abs(p.x - x) < size.x && MathF.Abs(p.y - y) < size.y) hits++;
            }
            if (hits == 0) return new Vector3(Spots[k].x * size.x, Spots[k].y * size.y, 0);
            if (hits < bestHits) { bestHits = hits; bestSpot = k; }
        }
        return new Vector3(Spots[bestSpot].x * size.x, Spots[bestSpot].y * size.y, 0);
    }

    protected override void Update()
    {
        float now = Time.time;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i].recycleAt <= now) list[i].Recycle();
        for (int i = 0; i < list.Count; i++)
        {
            var h = list[i];
            var p = h.followPoint;
            if (p == null) continue;
            var at = p.position + h.offset;
            h.transform.position = new Vector3(at.x, at.y, 0);
        }
    }
}
