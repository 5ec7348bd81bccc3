using TaviGame.StrategyGameKit;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// A mark on the ground under a unit telling its side apart by shape as well as colour, so that an ally and an
/// enemy of the same species differ by more than the colour of their bars: the team stands on a full ring with
/// an arrow towards the enemy, the enemy on a broken ring with an arrow the other way.
/// </summary>
public class SideMarker : MonoBehaviour
{
    public const string ChildName = "SideMarker";
    public static readonly Color AllyColor = new(0.3f, 0.75f, 1f, 0.85f);
    public static readonly Color EnemyColor = new(1f, 0.35f, 0.3f, 0.85f);
    private const int W = 128, H = 48;

    private static Sprite? allySprite, enemySprite;

    public TeamType Side { get; private set; }
    public SpriteRenderer? Renderer { get; private set; }
    private Character? unit;

    static SideMarker() { GameLoop.WorldReset += () => allySprite = enemySprite = null; }

    /// <summary>Puts the mark of <paramref name="side"/> under <paramref name="unit"/> (a pooled unit keeps its mark and changes it).</summary>
    public static SideMarker Attach(Character unit, TeamType side)
    {
        var t = unit.transform.Find(ChildName);
        SideMarker? marker = t?.GetComponent<SideMarker>();
        if (marker == null)
        {
            var go = new GameObject(ChildName);
            go.transform.SetParent(unit.transform, false);
            marker = go.AddComponent<SideMarker>();
            marker.Renderer = go.AddComponent<SpriteRenderer>();
            // on the ground: above the scenery, below every unit
            marker.Renderer.sortingLayerName = "BackGround";
            marker.Renderer.sortingOrder = 30000;
        }
        marker.Renderer = marker.GetComponent<SpriteRenderer>();
        marker.unit = unit;
        marker.Side = side;
        bool ally = side == TeamType.Player;
        marker.Renderer!.sprite = ally ? allySprite ??= Shipped(true) ?? Make(true) : enemySprite ??= Shipped(false) ?? Make(false);
        marker.Renderer.color = ally ? AllyColor : EnemyColor;
        marker.transform.localPosition = new Vector3(0, 0.02f, 0);
        // the arrow points the way the side faces: the team right, the enemy left
        marker.transform.localScale = new Vector3(ally ? 1f : -1f, 1f, 1f);
        marker.Renderer.enabled = true;
        return marker;
    }

    protected override void LateUpdate()
    {
        // a fallen unit lies without a mark
        if (Renderer != null && unit != null) Renderer.enabled = unit.Blood > 0;
    }

    // the content generator draws the same marks onto the battle atlas, so they draw in the units' call
    private static Sprite? Shipped(bool ally) => Resources.Load<Sprite>(ally ? "Texture/Battle/SideMarker_Ally" : "Texture/Battle/SideMarker_Enemy");

    /// <summary>White mark drawn at start (when the shipped one is missing): an ellipse ring (full or broken into dashes) and a chevron at its front.</summary>
    internal static Sprite Make(bool solid)
    {
        var px = new byte[W * H * 4];
        float cx = W / 2f, cy = H / 2f, rx = W / 2f - 14f, ry = H / 2f - 5f;
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                float dx = (x + 0.5f - cx) / rx, dy = (y + 0.5f - cy) / ry;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                float a = 0f;
                float ring = 1f - MathF.Abs(d - 1f) * ry / 2.6f;
                if (ring > 0f)
                {
                    if (solid) a = ring;
                    else
                    {
                        // twelve dashes round the ring
                        float ang = MathF.Atan2(dy, dx) / (2f * MathF.PI) * 12f;
                        if (ang - MathF.Floor(ang) < 0.6f) a = ring;
                    }
                }
                if (solid && d < 1f) a = MathF.Max(a, 0.22f);
                // the chevron beyond the ring's right end
                float fx = x + 0.5f - (cx + rx + 2f), fy = MathF.Abs(y + 0.5f - cy);
                if (fx >= 0f && fx <= 11f && fy <= 11f - fx && fy >= 5f - fx) a = 1f;
                int i = (y * W + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255);
            }
        var tex = new Texture2D(solid ? "SideMarker_Ally" : "SideMarker_Enemy", W, H, px);
        return Sprite.Create(tex, new Rect(0, 0, W, H), new Vector2(0.5f, 0.5f), 100f);
    }
}
