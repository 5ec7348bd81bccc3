/*
 * Builds a self-running scene from code alone, with textures painted pixel by pixel and objects
 * placed by constants. Build makes the objects through the Sprite, Shape and Text helpers and
 * attaches the behaviours that move them. Runner drives a kinematic body back and forth through
 * the trigger zone, whose enter and exit callbacks reach ZoneLamp, which recolours the lamp and
 * rewrites the pass counter. Pulse animates the star from a routine, Hopper chains tweens by
 * calling itself on completion, and the glider runs on endless tweens set up in Build.
 */
using System.Collections;
using Vexlore.Engine;

namespace TaviGame.Demo;

/// <summary>The engine showcase: sprites and text on several layers, a routine, tweens and a physics trigger.</summary>
public static class DemoScene
{
    private static readonly Color Ink = new(0.95f, 0.96f, 1f);
    private static readonly Color Dim = new(0.75f, 0.8f, 0.9f);

    [GameScene("Demo")]
    public static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.13f, 0.2f);

        // backdrop: a sky gradient with a band of ground
        var sky = Sprite("Backdrop", Gradient("sky", new Color(0.16f, 0.24f, 0.42f), new Color(0.45f, 0.55f, 0.72f)), 64f / 18f, "BackGround", 0);
        sky.transform.position = Vector3.zero;
        // Centred at -3.7 and 2.6 high, the ground ends at y = -2.4, where the edge strip is
        // placed; move both together.
        var ground = Shape("Ground", ShapeKind.Rectangle, new Vector2(18f, 2.6f), new Color(0.2f, 0.28f, 0.22f), "BackGround", 1);
        ground.transform.position = new Vector3(0, -3.7f);
        var groundEdge = Shape("GroundEdge", ShapeKind.Rectangle, new Vector2(18f, 0.08f), new Color(0.4f, 0.55f, 0.38f), "BackGround", 2);
        groundEdge.transform.position = new Vector3(0, -2.4f);

        // the trigger zone, its lamp and the runner that passes through it
        var zone = Shape("TriggerZone", ShapeKind.Rectangle, new Vector2(2.4f, 2.4f), new Color(0.55f, 0.85f, 1f, 0.22f), "Default", 0);
        zone.transform.position = new Vector3(0, -1.1f);
        var box = zone.gameObject.AddComponent<BoxCollider2D>();
        // The size is given separately from the drawn shape; change both together or the visible
        // zone no longer matches the trigger.
        box.size = new Vector2(2.4f, 2.4f);
        box.isTrigger = true;
        var lamp = Sprite("Lamp", Diamond("lamp", 48), 48f / 0.9f, "Default", 1);
        lamp.transform.position = new Vector3(0, 0.75f);
        lamp.color = ZoneLamp.Off;
        var passes = Text("Passes", "runner inside: no   passes: 0", 30, Dim, "UI", 0);
        passes.transform.position = new Vector3(0, 1.45f);
        // ZoneLamp sits on the object with the trigger collider so that it gets the callbacks. It
        // does not look up its lamp and label, so they are handed over here.
        var watcher = zone.gameObject.AddComponent<ZoneLamp>();
        watcher.lamp = lamp;
        watcher.label = passes;

        var runner = Shape("Runner", ShapeKind.Circle, new Vector2(0.7f, 0.7f), new Color(1f, 0.55f, 0.3f), "Character", 0);
        runner.transform.position = new Vector3(-6f, -1.1f);
        var rb = runner.gameObject.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        // Half the drawn diameter of 0.7. With the zone's half width of 1.2, contact begins when
        // the runner's centre is about 1.55 from x = 0.
        runner.gameObject.AddComponent<CircleCollider2D>().radius = 0.35f;
        runner.gameObject.AddComponent<Runner>();

        // something a routine animates: a pulsing, turning star
        var star = Sprite("Star", Star("star", 64), 64f / 1.3f, "Monster", 0);
        star.transform.position = new Vector3(-6f, 2.2f);
        star.color = new Color(1f, 0.85f, 0.35f);
        star.gameObject.AddComponent<Pulse>();
        Caption("routine", new Vector3(-6f, 1.2f));

        // something tweens move: a hopping block and a gliding disc
        var hopper = Shape("Hopper", ShapeKind.Rectangle, new Vector2(0.8f, 0.8f), new Color(0.55f, 0.9f, 0.55f), "Monster", 0);
        hopper.transform.position = new Vector3(4.2f, 1.7f);
        hopper.gameObject.AddComponent<Hopper>();
        var glider = Shape("Glider", ShapeKind.Circle, new Vector2(0.55f, 0.55f), new Color(0.85f, 0.6f, 1f), "Monster", 1);
        glider.transform.position = new Vector3(3.2f, 3.1f);
        glider.transform.DOMoveX(7.2f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        // Same duration, ease and loop as the move, so the disc is faintest at x = 7.2 and back to
        // its full colour at 3.2.
        glider.DOFade(0.35f, 1.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        Caption("tweens", new Vector3(5.2f, 1.0f));

        // text on the UI layer
        var title = Text("Title", "Vexlore engine demo", 64, Ink, "UI", 1);
        title.transform.position = new Vector3(0, 4.1f);
        title.outlineWidth = 2f;
        title.outlineColor = new Color(0.05f, 0.07f, 0.12f);
        var sub = Text("Subtitle", "layers: BackGround / Default / Character / Monster / UI", 28, Dim, "UI", 1);
        sub.transform.position = new Vector3(0, 3.35f);
        Caption("trigger zone", new Vector3(0, -2.85f));
    }

    private static void Caption(string text, Vector3 at)
    {
        var t = Text("Caption " + text, text, 26, Dim, "UI", 0);
        t.transform.position = at;
    }

    private static SpriteRenderer Sprite(string name, Texture2D tex, float ppu, string layer, int order)
    {
        var sr = new GameObject(name).AddComponent<SpriteRenderer>();
        // The rectangle covers the whole texture and the pivot is its centre. Pixels per unit sets
        // the world size: the 64 by 36 gradient at 64 / 18 becomes 18 units wide and 10.125 high.
        sr.sprite = new Sprite(name, tex, new Rect(0, 0, tex.width, tex.height), new Vector2(0.5f, 0.5f), ppu);
        sr.sortingLayerName = layer;
        sr.sortingOrder = order;
        return sr;
    }

    private static ShapeRenderer Shape(string name, ShapeKind kind, Vector2 size, Color color, string layer, int order)
    {
        var s = new GameObject(name).AddComponent<ShapeRenderer>();
        s.shape = kind; s.size = size; s.color = color;
        s.sortingLayerName = layer; s.sortingOrder = order;
        return s;
    }

    private static TextRenderer Text(string name, string text, float size, Color color, string layer, int order)
    {
        var t = new GameObject(name).AddComponent<TextRenderer>();
        t.text = text; t.fontSize = size; t.color = color;
        t.sortingLayerName = layer; t.sortingOrder = order;
        return t;
    }

    private static Texture2D Gradient(string name, Color top, Color bottom)
    {
        const int w = 64, h = 36;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            // Dividing by h - 1 lets the last row reach the bottom colour exactly: row 0 gives 0
            // and row 35 gives 1.
            var c = Color.Lerp(top, bottom, y / (float)(h - 1));
            for (int x = 0; x < w; x++) Put(px, (y * w + x) * 4, c, 1f);
        }
        return new Texture2D(name, w, h, px);
    }

    private static Texture2D Diamond(string name, int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // |dx| + |dy| from the centre to the middle of the pixel, whose contour is a
                // diamond. At size 48, r is 24: a centre pixel has d = 1 and is opaque, a corner
                // has d = 47 and is transparent.
                float d = MathF.Abs(x + 0.5f - r) + MathF.Abs(y + 0.5f - r);
                float a = Mathf.Clamp01(r - d);
                // d stays below 2 * r, so the shade stays above 0.5 and within the range Put
                // needs. Grey leaves the hue to the renderer's colour.
                float shade = 0.75f + 0.25f * (1f - d / r);
                Put(px, (y * size + x) * 4, new Color(shade, shade, shade), a);
            }
        return new Texture2D(name, size, size, px);
    }

    private static Texture2D Star(string name, int size)
    {
        var px = new byte[size * size * 4];
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                // The absolute cosine of 2.5 times the angle peaks every 72 degrees, five times in
                // a full turn. At size 64 the edge is 32 at angle 0 and 32 * 0.62 = 19.84 at 36
                // degrees, where the cosine is 0.
                float ang = MathF.Atan2(dy, dx), dist = MathF.Sqrt(dx * dx + dy * dy);
                // five points: the edge swings between the inner and outer radius
                float edge = r * (0.62f + 0.38f * MathF.Pow(MathF.Abs(MathF.Cos(ang * 2.5f)), 3f));
                Put(px, (y * size + x) * 4, Color.white, Mathf.Clamp01(edge - dist));
            }
        return new Texture2D(name, size, size, px);
    }

    /// <summary>
    /// Writes one pixel as RGBA bytes, with i as its byte offset. Alpha comes from a, not c.a, and
    /// channels must lie in 0 to 1 because nothing clamps them; 0.5 becomes 127.
    /// </summary>
    private static void Put(byte[] px, int i, Color c, float a)
    {
        px[i] = (byte)(c.r * 255); px[i + 1] = (byte)(c.g * 255); px[i + 2] = (byte)(c.b * 255); px[i + 3] = (byte)(a * 255);
    }
}

/// <summary>Lights the lamp while the runner is inside the zone.</summary>
public sealed class ZoneLamp : MonoBehaviour
{
    public static readonly Color Off = new(0.45f, 0.48f, 0.55f);
    public static readonly Color On = new(1f, 0.9f, 0.3f);
    public SpriteRenderer? lamp;
    public TextRenderer? label;
    private int _inside, _passes;

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        _inside++;
        _passes++;
        if (lamp != null) lamp.color = On;
        Show();
    }

    protected override void OnTriggerExit2D(Collider2D other)
    {
        // With two colliders inside, the first exit leaves _inside at 1 and the lamp stays lit.
        // The floor at zero keeps an unmatched exit from cancelling out the next entry.
        _inside = Math.Max(0, _inside - 1);
        if (_inside == 0 && lamp != null) lamp.color = Off;
        Show();
    }

    private void Show()
    {
        if (label != null) label.text = $"runner inside: {(_inside > 0 ? "yes" : "no")}   passes: {_passes}";
    }
}

/// <summary>Runs the kinematic body back and forth across the zone.</summary>
public sealed class Runner : MonoBehaviour
{
    private Rigidbody2D? _rb;
    protected override void Start()
    {
        _rb = GetComponent<Rigidbody2D>();
        if (_rb != null) _rb.velocity = new Vector2(3f, 0);
    }

    protected override void Update()
    {
        if (_rb == null) return;
        // The velocity sign is tested as well as the position, so the body turns once per end even
        // if it stays past 6 for several frames. At 3 units a second one crossing takes about 4
        // seconds.
        float x = transform.position.x;
        if (x > 6f && _rb.velocity.x > 0) _rb.velocity = new Vector2(-3f, 0);
        else if (x < -6f && _rb.velocity.x < 0) _rb.velocity = new Vector2(3f, 0);
    }
}

/// <summary>A routine that breathes and turns its object.</summary>
public sealed class Pulse : MonoBehaviour
{
    protected override void Start() => StartRoutine(Beat());

    private IEnumerator Beat()
    {
        float t = 0;
        while (true)
        {
            t += Time.deltaTime;
            // The scale swings between 0.85 and 1.15, one cycle in 2 * pi / 3, about 2.1 seconds.
            float s = 1f + 0.15f * MathF.Sin(t * 3f);
            transform.localScale = new Vector3(s, s, 1);
            transform.localRotation = t * 40f;
            // Hands control back until the next frame; without it the endless loop would never
            // return.
            yield return null;
        }
    }
}

/// <summary>Hops between two spots with tweens, chaining on completion.</summary>
public sealed class Hopper : MonoBehaviour
{
    private Vector3 _a, _b;
    private bool _toB = true;

    protected override void Start()
    {
        _a = transform.position;
        _b = _a + new Vector3(2f, 0);
        Hop();
    }

    private void Hop()
    {
        var target = _toB ? _b : _a;
        // Flipped before the tween starts, so the completion call already aims for the other end.
        _toB = !_toB;
        // Only the jump carries OnComplete. The turn below has the same 0.3 delay and 0.8
        // duration, so both fill the same 1.1 seconds; change them together.
        transform.DOJump(target, 0.9f, 1, 0.8f).SetEase(Ease.Linear).SetDelay(0.3f).OnComplete(Hop);
        transform.DORotate(transform.eulerAngles.z - 90f, 0.8f).SetDelay(0.3f).SetEase(Ease.InOutQuad);
    }
}
