/*
 * Draws the battle atlas's effect pictures in code: projectiles, hit and burst pictures per
 * element, status icons, coins, a shadow and a target ring. Generate does this in one pass,
 * handing each drawing routine to Pic.Draw and filing the result in the Atlas under a texture
 * path. Shapes are laid out around the origin, and calls within a routine run back to front, so
 * reordering them changes what covers what. The coin frames and the still coin share the Coin
 * method. No state is kept between calls.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>Projectiles, hit sparks, area bursts, buff indicators, coin and shadow, added to the battle atlas.</summary>
public static class Effects
{
    /// <summary>
    /// Each path is used once, and the per-element ones are built from enum names, so renaming an
    /// Elem member also renames its two pictures.
    /// </summary>
    public static void Generate(Atlas at)
    {
        void Add(string p, Pic pic) => at.Add(p, pic);
        // Passed to every Pic.Draw call in this method, so a change here reaches all the pictures
        // together.
        const int H = 160;

        Add("Texture/Projectile/Arrow", Pic.Draw(H, c =>
        {
            P.Shaded(c, P.RRect(-34, -2.5f, 22, 2.5f, 2), Col.Hex("A8743E"), 2);
            P.Shaded(c, P.Poly(18, -7, 36, 0, 18, 7), Col.Hex("D8E2EE"), 2, false, Col.Hex("4A5A70"));
            // The factor s flips only the two outer points, giving y = -8 and then y = 8. The
            // points at x -36 and -24 stay on the axis, so the two vanes meet along the shaft.
            foreach (var s in new[] { -1f, 1f }) P.Shaded(c, P.Poly(-36, 0, -26, 8 * s, -16, 8 * s, -24, 0), Col.Hex("F2F2E8"), 1.6f, false, Col.Hex("8A7A6A"));
        }));
        Add("Texture/Projectile/Bolt", Pic.Draw(H, c =>
        {
            P.Glow(c, 6, 0, 22, Col.Hex("FFE64A"), 0.7f);
            // Along the top edge x steps back from -6 to -10, and along the bottom edge it turns
            // from 4 to 8. These two notches turn a plain spike ending at (30, 0) into a jagged
            // bolt.
            var b = P.Poly(-30, -3, -6, -7, -10, -1, 30, 0, 4, 7, 8, 1, -30, 3);
            P.Shaded(c, b, Col.Hex("FFF7A0"), 2, false, Col.Hex("C8901A"));
        }));
        Add("Texture/Projectile/FireBall", Pic.Draw(H, c =>
        {
            var tail = new SKPath();
            // The outline ends at (8, 16) and Close draws the straight side back to (8, -16). That
            // side belongs under the fireball's head, which is centred on the same x and drawn
            // later.
            tail.MoveTo(8, -16); tail.QuadTo(-20, -18, -42, -4); tail.QuadTo(-28, 0, -40, 8); tail.QuadTo(-16, 18, 8, 16); tail.Close();
            P.Glow(c, 2, 0, 34, Col.Hex("FF7A2E"), 0.7f);
            P.Shaded(c, tail, Col.Hex("FF6A2A"), 2.5f, false, Col.Hex("A8321A"));
            P.Shaded(c, P.Circle(8, 0, 15), Col.Hex("FFB03D"), 2.5f, true, Col.Hex("C0481A"));
            P.Flat(c, P.Circle(11, -2, 8), Col.Hex("FFF2A0"));
        }));
        Add("Texture/Projectile/IceShard", Pic.Draw(H, c =>
        {
            P.Glow(c, 0, 0, 28, Col.Hex("7FE3FF"), 0.5f);
            var s = P.Poly(-30, 0, -8, -9, 32, 0, -8, 9);
            P.Shaded(c, s, Col.Hex("BFF4FF"), 2.2f, true, Col.Hex("2E6FB0"));
            using var l = P.Stroke(Col.A(SKColors.White, 0.8f), 1.5f);
            c.DrawLine(-20, 0, 26, 0, l);
        }));
        Add("Texture/Projectile/Rock", Pic.Draw(H, c =>
        {
            var r = P.Poly(-18, -6, -10, -18, 8, -20, 20, -6, 16, 12, -4, 18, -18, 8);
            P.Shaded(c, r, Col.Hex("9A8A78"), 3);
            using var cr = P.Stroke(Col.Hex("6A5A4A"), 2);
            // Both lines share the point (4, 2), so they read as one bent crack. Move that point
            // in both calls.
            c.DrawLine(-6, -8, 4, 2, cr); c.DrawLine(4, 2, 12, -4, cr);
        }));
        Add("Texture/Projectile/EnergyOrb", Pic.Draw(H, c =>
        {
            P.Glow(c, 0, 0, 34, Col.Hex("B36BFF"), 0.8f);
            P.Shaded(c, P.Circle(0, 0, 14), Col.Hex("E0C0FF"), 2.2f, true, Col.Hex("6A2AB0"));
            P.Flat(c, P.Circle(3, -3, 6), SKColors.White);
        }));

        // Walks the enum itself, so a new Elem member gets a hit and a burst picture without a
        // change here, as long as Species.ElemColor can colour it.
        foreach (Elem e in Enum.GetValues<Elem>())
        {
            var col = Species.ElemColor(e);
            Add($"Texture/Effect/Hit_{e}", Pic.Draw(H, c =>
            {
                P.Glow(c, 0, 0, 48, col, 0.6f);
                P.Shaded(c, P.Star(0, 0, 40, 14, 8, -90), Col.Light(col, 0.5f), 2.5f, false, Col.Dark(col, 0.35f));
                // The angle -67.5 is 22.5 degrees off the -90 used above, half the 45-degree
                // spacing of eight points, so the white star's points fall between the coloured
                // ones.
                P.Flat(c, P.Star(0, 0, 20, 8, 8, -67.5f), SKColors.White);
            }));
            Add($"Texture/Effect/Burst_{e}", Pic.Draw(H, c =>
            {
                P.Glow(c, 0, 0, 110, col, 0.45f);
                using var ring = P.Stroke(Col.A(Col.Light(col, 0.4f), 0.9f), 9);
                c.DrawCircle(0, 0, 88, ring);
                using var ring2 = P.Stroke(Col.A(SKColors.White, 0.7f), 3);
                c.DrawCircle(0, 0, 80, ring2);
                for (int i = 0; i < 12; i++)
                {
                    // Twelve steps of 30 degrees make a full turn. For i = 3 the direction is (0,
                    // 1), so the ray runs from (0, 40) to (0, 70) and stops short of the inner
                    // ring at radius 80.
                    float a = i * MathF.PI / 6, ca = MathF.Cos(a), sa = MathF.Sin(a);
                    using var sp = P.Stroke(Col.A(Col.Light(col, 0.6f), 0.9f), 5);
                    c.DrawLine(ca * 40, sa * 40, ca * 70, sa * 70, sp);
                }
            }));
        }

        Add("Texture/Effect/Buff_GJ_1", Pic.Draw(H, c =>
        {
            P.Glow(c, 0, -4, 30, Col.Hex("FF5A3A"), 0.55f);
            P.Shaded(c, P.Poly(-6, 6, -6, -22, 0, -30, 6, -22, 6, 6), Col.Hex("F2F6FF"), 2, false, Col.Hex("6A2A2A"));
            P.Shaded(c, P.RRect(-14, 4, 14, 9, 2), Col.Hex("FFCC33"), 2);
            P.Shaded(c, P.RRect(-3, 9, 3, 20, 2), Col.Hex("C0392B"), 2);
            P.Shaded(c, P.Poly(14, -6, 24, -20, 34, -6, 28, -6, 28, 8, 20, 8, 20, -6), Col.Hex("FF5A3A"), 2, false, Col.Hex("8A1A10"));
        }));
        Add("Texture/Effect/Buff_FY_1", Pic.Draw(H, c =>
        {
            P.Glow(c, 0, 0, 30, Col.Hex("3FA9F5"), 0.55f);
            var sh = new SKPath();
            sh.MoveTo(-18, -20); sh.QuadTo(0, -27, 18, -20); sh.LineTo(18, 2); sh.QuadTo(14, 18, 0, 26); sh.QuadTo(-14, 18, -18, 2); sh.Close();
            P.Shaded(c, sh, Col.Hex("5FB8FF"), 2.5f, true, Col.Hex("1A4A8A"));
            P.Shaded(c, P.Poly(20, -6, 30, -20, 40, -6, 34, -6, 34, 8, 26, 8, 26, -6), Col.Hex("3FA9F5"), 2, false, Col.Hex("1A4A8A"));
        }));
        Add("Texture/Effect/Freeze", Pic.Draw(H, c =>
        {
            var blk = P.Poly(-62, 70, -70, -20, -40, -70, 30, -80, 66, -36, 70, 60, 20, 78);
            // Filled first and outlined second with the same path, so the translucent fill does
            // not tint the inner half of the outline.
            using (var f = new SKPaint { IsAntialias = true, Color = Col.A(Col.Hex("A8EEFF"), 0.55f) }) c.DrawPath(blk, f);
            using (var st = P.Stroke(Col.A(Col.Hex("E8FBFF"), 0.95f), 4)) c.DrawPath(blk, st);
            using var fac = P.Stroke(Col.A(SKColors.White, 0.7f), 2.5f);
            // The four facet lines meet at (-10, 0), and each ends on a corner of blk. Moving one
            // of those corners means moving its line too.
            c.DrawLine(-40, -70, -10, 0, fac); c.DrawLine(-10, 0, 66, -36, fac); c.DrawLine(-10, 0, 20, 78, fac); c.DrawLine(-10, 0, -70, -20, fac);
            using var hl = P.Fill(Col.A(SKColors.White, 0.5f));
            c.DrawPath(P.Poly(-50, -30, -36, -58, -26, -50, -40, -20), hl);
        }));
        Add("Texture/Effect/DizzyStars", Pic.Draw(H, c =>
        {
            using var orbit = P.Stroke(Col.A(Col.Hex("FFF3A0"), 0.6f), 2);
            c.DrawOval(new SKRect(-40, -10, 40, 10), orbit);
            // Radius shrinks as y falls, from 11 at y = 9 to 7 at y = -9, so the stars seem to
            // circle in depth around the flat orbit.
            foreach (var (x, y, r) in new[] { (-34f, 2f, 9f), (0f, 9f, 11f), (34f, -2f, 9f), (10f, -9f, 7f) })
                P.Shaded(c, P.Star(x, y, r, r * 0.45f, 5), Col.Hex("FFE64A"), 1.8f, false, Col.Hex("B88A10"));
        }));
        Add("Texture/Effect/Slow", Pic.Draw(H, c =>
        {
            P.Glow(c, 0, 0, 32, Col.Hex("7A8CFF"), 0.45f);
            using var sw = P.Stroke(Col.Hex("9AB0FF"), 4);
            var s = new SKPath();
            // A spiral of 41 points: the angle grows to 16 radians, about two and a half turns,
            // while the radius grows from 4 to 26. The first point needs MoveTo, or Skia would
            // start the path at the origin.
            for (int i = 0; i <= 40; i++) { float a = i * 0.4f, r = 4 + i * 0.55f; if (i == 0) s.MoveTo(MathF.Cos(a) * r, MathF.Sin(a) * r); else s.LineTo(MathF.Cos(a) * r, MathF.Sin(a) * r); }
            c.DrawPath(s, sw);
            P.Shaded(c, P.Poly(-8, 20, 8, 20, 8, 28, 16, 28, 0, 40, -16, 28, -8, 28), Col.Hex("6A7CE8"), 2);
        }));
        Add("Texture/Effect/Heal", Pic.Draw(H, c =>
        {
            P.Glow(c, 0, 0, 32, Col.Hex("6EDC4A"), 0.6f);
            var plus = P.Poly(-7, -22, 7, -22, 7, -7, 22, -7, 22, 7, 7, 7, 7, 22, -7, 22, -7, 7, -22, 7, -22, -7, -7, -7);
            P.Shaded(c, plus, Col.Hex("7FF05A"), 3, true, Col.Hex("2A7A1A"));
        }));
        Add("Texture/Effect/DeathPuff", Pic.Draw(H, c =>
        {
            foreach (var (x, y, r) in new[] { (-30f, 10f, 26f), (28f, 12f, 24f), (0f, -14f, 32f), (-10f, 20f, 24f), (14f, 22f, 20f) })
                P.Shaded(c, P.Circle(x, y, r), Col.Hex("F2F0FA"), 3, true, Col.Hex("9A94B0"));
        }));
        Add("Texture/Effect/Smoke", Pic.Draw(H, c => P.Glow(c, 0, 0, 40, Col.Hex("E8E6F0"), 0.8f)));
        Add("Texture/Effect/Particle", Pic.Draw(H, c => P.Glow(c, 0, 0, 16, SKColors.White, 1f)));
        Add("Texture/Effect/Sparkle", Pic.Draw(H, c => { P.Glow(c, 0, 0, 22, Col.Hex("FFF3A0"), 0.7f); P.Flat(c, P.Star(0, 0, 20, 4, 4), SKColors.White); }));
        Add("Texture/Effect/CoinSparkle", Pic.Draw(H, c => { P.Glow(c, 0, 0, 18, Col.Hex("FFD23D"), 0.8f); P.Flat(c, P.Star(0, 0, 16, 3, 4), Col.Hex("FFFBE0")); P.Flat(c, P.Star(0, 0, 9, 2, 4, -45), SKColors.White); }));
        for (int f = 0; f < 4; f++)
        {
            // Widths for one turn of the coin: full, narrowing, edge-on, widening. Played in a
            // loop, the fourth frame leads back into the first.
            float sx = new[] { 1f, 0.65f, 0.2f, 0.65f }[f];
            // A for loop shares one f among its lambdas, so the drawing routine captures this
            // per-pass copy and stays right whenever it is run. The variable sx is already
            // declared inside the loop.
            int fi = f;
            Add($"Texture/Effect/GoldCoin{f + 1}", Pic.Draw(H, c => { c.Scale(sx, 1); Coin(c, 22, fi == 2); }));
        }
        Add("Texture/Effect/GoldCoin", Pic.Draw(H, c => Coin(c, 22, false)));
        Add("Texture/Effect/Shadow", Pic.Draw(H, c =>
        {
            // Set before drawing, so it flattens the gradient along with the circle: radius 60
            // becomes an ellipse 60 wide and 19.2 high from its centre.
            c.Scale(1, 0.32f);
            // The three stops share one colour and differ only in alpha: 120 at the centre, 80 at
            // radius 36 and 0 at radius 60, where the circle ends, so no hard rim shows.
            using var sh = SKShader.CreateRadialGradient(new SKPoint(0, 0), 60, new[] { new SKColor(20, 10, 30, 120), new SKColor(20, 10, 30, 80), new SKColor(20, 10, 30, 0) }, new[] { 0, 0.6f, 1f }, SKShaderTileMode.Clamp);
            using var p = new SKPaint { IsAntialias = true, Shader = sh };
            c.DrawCircle(0, 0, 60, p);
        }));
        Add("Texture/Effect/TargetRing", Pic.Draw(H, c =>
        {
            // The stroke is flattened as well as the circle, so the ring is 6 thick at its left
            // and right ends but 2.4 at top and bottom.
            c.Scale(1, 0.4f);
            using var r = P.Stroke(Col.A(Col.Hex("FFE64A"), 0.85f), 6);
            c.DrawCircle(0, 0, 56, r);
        }));
    }

    /// <summary>
    /// Shape sizes are fractions of r, but the outline widths are fixed numbers, so a much larger
    /// or smaller coin gets relatively thinner or heavier lines. With r = 22 the rim circle has
    /// radius 15.84.
    /// </summary>
    public static void Coin(SKCanvas c, float r, bool edge)
    {
        var gold = Col.Hex("FFC83D");
        // The edge view is a plain slab without rim or star, because the spin squeezes that frame
        // to a fifth of its width.
        if (edge) { P.Shaded(c, P.RRect(-r * 0.5f, -r, r * 0.5f, r, r * 0.4f), Col.Hex("E0A020"), 2.5f, false, Col.Hex("8A5A10")); return; }
        P.Shaded(c, P.Circle(0, 0, r), gold, 3, true, Col.Hex("8A5A10"));
        using var rim = P.Stroke(Col.Hex("E0A020"), 2.5f);
        c.DrawCircle(0, 0, r * 0.72f, rim);
        P.Shaded(c, P.Star(0, 0, r * 0.45f, r * 0.2f, 5), Col.Hex("FFF2A0"), 1.6f, false, Col.Hex("B07A10"));
    }
}
