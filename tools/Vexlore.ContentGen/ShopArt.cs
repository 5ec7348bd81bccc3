/*
 * Draws six pictures of growing coin hoards and packs them into one atlas. Generate gives each
 * pack number to CoinPack, which arranges coins, stacks, sacks or a chest on a 192 by 192 canvas.
 * Paint order decides what lies in front, so the calls within a pack go from back to front.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>Pictures of the six coin packs of the shop, from one coin up to a full chest, in their own atlas.</summary>
public static class ShopArt
{
    public static void Generate(Output o)
    {
        var at = new Atlas();
        for (int k = 1; k <= 6; k++)
        {
            int pack = k;
            // The sprites are named under Texture/UI, although the sheet itself is written to
            // Texture/Shop.
            at.Add("Texture/UI/CoinPack" + k, Pic.Fixed(192, 192, c => CoinPack(c, pack)));
        }
        at.Write(o, "Texture/Shop", "Shop");
    }

    // coins drawn back to front so the front ones overlap
    private static void Coins(SKCanvas c, (float x, float y, float r)[] coins)
    {
        // Effects.Coin takes no position, so the canvas is moved for each coin and restored, or
        // the offsets would add up.
        foreach (var (x, y, r) in coins)
        {
            c.Save();
            c.Translate(x, y);
            Effects.Coin(c, r, false);
            c.Restore();
        }
    }

    /// <summary>
    /// Builds a pile upwards from baseY, so a higher coin covers most of the one below. n must be
    /// at least 1, since the ring at the end is placed on coin n - 1.
    /// </summary>
    private static void Stack(SKCanvas c, float x, float baseY, int n, float r)
    {
        for (int i = 0; i < n; i++)
        {
            // Each coin sits 0.32 r higher than the last. With r = 30 that is 9.6 pixels, so a
            // stack of 4 on y = 150 has its top coin at 121.2.
            var rim = P.Oval(x, baseY - i * r * 0.32f, r, r * 0.42f);
            P.Shaded(c, rim, Col.Hex("FFC83D"), 2.5f, i == n - 1, Col.Hex("8A5A10"));
        }
        using var star = P.Stroke(Col.Hex("E0A020"), 2f);
        c.DrawOval(x, baseY - (n - 1) * r * 0.32f, r * 0.7f, r * 0.28f, star);
    }

    private static void CoinPack(SKCanvas c, int pack)
    {
        // The glow comes first, so it stays behind the coins.
        P.Glow(c, 96, 104, 88, Col.Hex("FFE27A"), 0.55f);
        switch (pack)
        {
            case 1:
                Coins(c, new[] { (78f, 112f, 34f), (112f, 92f, 38f) });
                break;
            case 2:
                Stack(c, 70, 150, 4, 30);
                Coins(c, new[] { (118f, 110f, 36f), (92f, 82f, 30f) });
                break;
            case 3:
                Stack(c, 52, 156, 5, 28);
                Stack(c, 140, 156, 4, 28);
                Coins(c, new[] { (96f, 120f, 36f), (96f, 72f, 32f) });
                break;
            case 4:
                Sack(c, 96, 112, 1f);
                Coins(c, new[] { (44f, 156f, 24f), (150f, 158f, 26f), (120f, 168f, 20f) });
                break;
            case 5:
                Sack(c, 70, 112, 0.85f);
                Sack(c, 128, 120, 0.85f);
                Coins(c, new[] { (36f, 160f, 22f), (96f, 168f, 24f), (160f, 162f, 22f) });
                break;
            default:
                Chest(c);
                break;
        }
    }

    /// <summary>
    /// x and y mark the middle of the sack and s scales its offsets from there, so the bottom lies
    /// at y + 56 s: 168 for the sack of pack 4. The coins come last, one over the neck and one on
    /// the belly.
    /// </summary>
    private static void Sack(SKCanvas c, float x, float y, float s)
    {
        var body = P.Poly(x - 52 * s, y + 56 * s, x - 60 * s, y + 10 * s, x - 30 * s, y - 30 * s, x + 30 * s, y - 30 * s, x + 60 * s, y + 10 * s, x + 52 * s, y + 56 * s);
        P.Shaded(c, body, Col.Hex("C98A4A"), 3.5f, true, Col.Hex("5A3418"));
        P.Shaded(c, P.Oval(x, y - 34 * s, 26 * s, 12 * s), Col.Hex("A86A34"), 3f, false, Col.Hex("5A3418"));
        c.Save();
        c.Translate(x, y - 52 * s);
        Effects.Coin(c, 18 * s, false);
        c.Restore();
        c.Save();
        c.Translate(x, y + 16 * s);
        Effects.Coin(c, 24 * s, false);
        c.Restore();
    }

    private static void Chest(SKCanvas c)
    {
        // These coins are painted before the box, whose top edge at y = 84 hides their lower
        // parts, so they seem to lie inside.
        Coins(c, new[] { (64f, 70f, 26f), (100f, 58f, 30f), (134f, 70f, 26f), (82f, 86f, 24f), (118f, 86f, 24f) });
        var box = P.RRect(26, 84, 166, 170, 12);
        P.Shaded(c, box, Col.Hex("B0643A"), 4f, true, Col.Hex("4A2414"));
        using var band = P.Fill(Col.Hex("FFC83D"));
        // DrawRect takes a width and height while P.RRect takes right and bottom edges; both span
        // x = 26 to 166 here.
        c.DrawRect(26, 100, 140, 12, band);
        c.DrawRect(88, 84, 16, 86, band);
        P.Shaded(c, P.RRect(84, 112, 108, 140, 5), Col.Hex("FFE27A"), 2.5f, false, Col.Hex("8A5A10"));
        P.Glow(c, 96, 66, 50, Col.Hex("FFF6B0"), 0.35f);
    }
}
