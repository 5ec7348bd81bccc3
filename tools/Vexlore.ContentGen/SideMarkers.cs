using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>
/// The marks on the ground under the units (the team's full ring, the enemy's broken one, each with a chevron),
/// on the battle atlas so they draw in the units' call. White; the game tints them.
/// </summary>
public static class SideMarkers
{
    public const int W = 128, H = 48;

    public static void Generate(Atlas battle)
    {
        battle.Add("Texture/Battle/SideMarker_Ally", Make(true));
        battle.Add("Texture/Battle/SideMarker_Enemy", Make(false));
    }

    private static Pic Make(bool solid)
    {
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var pm = bmp.PeekPixels())
        {
            var px = pm.GetPixelSpan<byte>();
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
                    // white, premultiplied
                    byte v = (byte)(Math.Clamp(a, 0f, 1f) * 255);
                    int i = (y * W + x) * 4;
                    px[i] = px[i + 1] = px[i + 2] = px[i + 3] = v;
                }
        }
        return new Pic(bmp, W / 2f, H / 2f);
    }
}
