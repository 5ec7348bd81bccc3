/*
 * Registers factories for the short-lived objects of a fight. Register ties the number, coin, item
 * and effect paths to builder methods, taking the number's path from the game data when it is set
 * and the effects from the Effects table. To add an effect, add a row there; its name becomes the
 * end of the resource path and also decides, through Glows, how it blends. The builders share no
 * state, so each call gives an independent object.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Pooled pieces of the fight screen: floating numbers, flying coins and diamonds, hit and burst effects.</summary>
public static class FightSceneHudTemplates
{
    /// <summary>Effect names the tables and the battle use, each a short burst of its own sprite and colour.</summary>
    public static readonly (string name, string sprite, Color a, Color b)[] Effects =
    {
        ("Hit_Neutral", "Texture/Effect/Hit_Neutral", new Color(1f, 0.95f, 0.7f), new Color(1f, 0.7f, 0.3f)),
        ("Hit_Fire", "Texture/Effect/Hit_Fire", new Color(1f, 0.8f, 0.2f), new Color(1f, 0.3f, 0.1f)),
        ("Hit_Ice", "Texture/Effect/Hit_Ice", new Color(0.8f, 0.95f, 1f), new Color(0.4f, 0.7f, 1f)),
        ("Hit_Nature", "Texture/Effect/Hit_Nature", new Color(0.7f, 1f, 0.5f), new Color(0.3f, 0.8f, 0.3f)),
        ("Hit_Rock", "Texture/Effect/Hit_Rock", new Color(0.85f, 0.7f, 0.5f), new Color(0.55f, 0.4f, 0.3f)),
        ("Hit_Thunder", "Texture/Effect/Hit_Thunder", new Color(1f, 1f, 0.6f), new Color(0.6f, 0.6f, 1f)),
        ("Hit_Shadow", "Texture/Effect/Hit_Shadow", new Color(0.7f, 0.5f, 0.9f), new Color(0.3f, 0.2f, 0.5f)),
        ("Hit_Light", "Texture/Effect/Hit_Light", new Color(1f, 1f, 0.85f), new Color(1f, 0.9f, 0.5f)),
        ("Burst_Fire", "Texture/Effect/Burst_Fire", new Color(1f, 0.75f, 0.2f), new Color(1f, 0.25f, 0.05f)),
        ("Burst_Ice", "Texture/Effect/Burst_Ice", new Color(0.85f, 0.95f, 1f), new Color(0.45f, 0.75f, 1f)),
        ("Burst_Rock", "Texture/Effect/Burst_Rock", new Color(0.8f, 0.65f, 0.45f), new Color(0.5f, 0.4f, 0.3f)),
        ("Burst_Thunder", "Texture/Effect/Burst_Thunder", new Color(1f, 1f, 0.6f), new Color(0.6f, 0.7f, 1f)),
        ("Burst_Neutral", "Texture/Effect/Burst_Neutral", new Color(1f, 1f, 0.9f), new Color(1f, 0.8f, 0.5f)),
        ("Heal", "Texture/Effect/Heal", new Color(0.6f, 1f, 0.6f), new Color(0.3f, 0.9f, 0.5f)),
        ("DeathPuff", "Texture/Effect/DeathPuff", new Color(1f, 1f, 1f, 0.9f), new Color(0.8f, 0.8f, 0.85f, 0.7f)),
    };

    public static void Register()
    {
        var path = VexloreGameData.Instance?.BloodTextConfig.resourcePath;
        // A missing game data instance, or an empty path in it, selects the built-in path, so the
        // number template is registered either way.
        Resources.RegisterPrefab(string.IsNullOrEmpty(path) ? "Prefab/HUD/HUDTextPlus" : path, BuildNumber);
        // Coins and items differ only in name, sprite and pool path; a change in BuildCoin reaches
        // both.
        Resources.RegisterPrefab(DropPackManager.CoinPool, () => BuildCoin("Coin", "Texture/Effect/GoldCoin"));
        Resources.RegisterPrefab(DropPackManager.ItemPool, () => BuildCoin("Item", "Texture/Effect/Sparkle"));
        foreach (var e in Effects)
        {
            // The tuple is a value, so each factory holds its own name, sprite and colours.
            var fx = e;
            Resources.RegisterPrefab(ParticleManager.particleRootPath + fx.name, () => BuildEffect(fx.name, fx.sprite, fx.a, fx.b));
        }
    }

    private static GameObject BuildNumber()
    {
        // Created with a RectTransform from the start, which the cast below and the layout sizes
        // rely on.
        var root = GameObject.CreateWith<RectTransform>("HUDTextPlus");
        root.layer = 5;
        ((RectTransform)root.transform).sizeDelta = new Vector2(200, 60);
        root.AddComponent<HUDTextPlus>();
        // The text hangs under this child, so moving or scaling it carries the text along and
        // leaves the root in place.
        var tween = UIBuilder.CreateRect("Tween", root.transform, Vector2.zero, new Vector2(200, 60));
        tween.gameObject.AddComponent<HUDTextTween>();
        var t = UIBuilder.CreateText("Text", tween, Vector2.zero, new Vector2(240, 70), "", 30);
        t.outlineColor = new Color(0.1f, 0.05f, 0.05f, 1f);
        t.outlineWidth = 3;
        // A number wider than the 240 unit box runs past it instead of wrapping to a second line.
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return root;
    }

    private static GameObject BuildCoin(string name, string sprite)
    {
        var go = new GameObject(name);
        go.AddComponent<GoldItem>();
        var sr = go.AddComponent<SpriteRenderer>();
        // Falls back to the interface coin when the effect sprite is missing, for items as well as
        // coins.
        sr.sprite = Resources.Load<Sprite>(sprite) ?? Resources.Load<Sprite>("Texture/UI/Coin");
        sr.sortingLayerName = "UI";
        sr.sortingOrder = 50;
        // The scale is on the object itself, so a sprite one unit wide is drawn 0.6 units wide;
        // code that animates the scale has to start from 0.6, not 1.
        go.transform.localScale = new Vector3(0.6f, 0.6f, 1);
        return go;
    }

    /// <summary>
    /// Matches by the end of the name with exact case, so Hit_Fire and Burst_Fire both glow while
    /// Heal must match in full. Of the 15 rows 8 glow; a new name with another ending blends
    /// normally.
    /// </summary>
    private static bool Glows(string effect) =>
        effect.EndsWith("_Fire", StringComparison.Ordinal) || effect.EndsWith("_Ice", StringComparison.Ordinal) ||
        effect.EndsWith("_Thunder", StringComparison.Ordinal) || effect.EndsWith("_Light", StringComparison.Ordinal) || effect == "Heal";

    private static GameObject BuildEffect(string name, string sprite, Color a, Color b)
    {
        var go = new GameObject(name);
        // The particles sit on a child, so whoever plays the effect has to look below the root for
        // the system.
        var fx = new GameObject("System");
        fx.transform.SetParent(go.transform, false);
        var ps = fx.AddComponent<ParticleSystem>();
        ps.sortingLayerName = "Monster";
        ps.sortingOrder = 20000;
        ps.sprite = Resources.Load<Sprite>(sprite) ?? Resources.Load<Sprite>("Texture/Effect/Particle");
        // light and energy glow over what they hit; dust, rock and shadow cover it
        ps.additive = Glows(name);
        var m = ps.main;
        m.playOnAwake = false;
        m.loop = false;
        // Longer than the longest particle life of 0.45 seconds, so particles born at the start
        // are gone before the cycle ends.
        m.duration = 0.5f;
        m.startLifetime = new ParticleSystem.MinMaxCurve(0.25f, 0.45f);
        // Speed times life gives the reach: from 1.2 x 0.25 = 0.3 up to 3 x 0.45 = 1.35 world
        // units, before the start radius of 0.15.
        m.startSpeed = new ParticleSystem.MinMaxCurve(1.2f, 3f);
        m.startSize = new ParticleSystem.MinMaxCurve(0.18f, 0.4f);
        // Two colours give each particle a tint from between them, so one sprite yields a varied
        // burst.
        m.startColor = new ParticleSystem.MinMaxGradient(a, b);
        m.maxParticles = 24;
        ps.emission.rateOverTime = 0f;
        // With the continuous rate at 0 this burst is the sole source: 10 particles at time 0,
        // well under the cap of 24, which leaves room for a larger burst.
        ps.emission.SetBursts(new ParticleSystem.Burst(0f, 10));
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.15f;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new ParticleSystem.Gradient((0f, Color.white), (1f, new Color(1, 1, 1, 0)));
        ps.sizeOverLifetime.enabled = true;
        // Particles shrink to 40 percent while they fade, so one that starts at 0.4 ends at 0.16.
        ps.sizeOverLifetime.size = ParticleSystem.Curve.Linear(1f, 0.4f);
        return go;
    }
}
