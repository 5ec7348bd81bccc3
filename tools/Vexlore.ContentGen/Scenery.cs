/*
 * Paints the backgrounds of five maps, the clouds, the chapter maps and the loading pictures from
 * one colour table. Generate draws the layers of a map into one atlas, and the loading pictures
 * call the same painters with an offset. A zero-based map number m picks both the colours and the
 * shapes, while file names count from 1. Layers tile because their outlines are sums of whole
 * waves and their scattered objects are drawn again one width to the left and right. Random
 * placement uses fixed seeds, so changing the order or number of draws moves whatever is drawn
 * later from the same Rng.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>Battlefield layers per map, clouds, chapter maps and loading pictures. Layers tile horizontally.</summary>
public static class Scenery
{
    /// <summary>
    /// Colours are six hex digits without a leading #, read through Col.Hex where they are used.
    /// </summary>
    private sealed record Theme(string Name, string SkyTop, string SkyBottom, string Far, string FarDark, string Near, string NearDark, string Ground, string GroundDark, string Deco);

    /// <summary>
    /// The position in this array is the m that Sky, Far, Near and Ground branch on, for example 3
    /// for snow and 4 for the volcano. Reordering the rows would pair colours with the wrong
    /// shapes.
    /// </summary>
    private static readonly Theme[] Themes =
    {
        new("Meadow", "5FB8F5", "CDEFFF", "8FD07A", "6AB85E", "4FA84A", "2F7A36", "7ACC52", "8A5A36", "FF8AB0"),
        new("Forest", "4C9ED0", "BFE6D8", "4F8F6A", "3A7456", "2F7A46", "1E5A34", "5AAE4A", "6A4A2E", "FFD23D"),
        new("Desert", "F5B05F", "FFE8B8", "E8B878", "C8935A", "D8A060", "A8703E", "F0CC88", "B88050", "5CC93F"),
        new("Snow", "8AB8F0", "E8F4FF", "C8DCF2", "A0BCE0", "E8F2FF", "9AB4D8", "F4FAFF", "8AA8CC", "7FE3FF"),
        new("Volcano", "4A2438", "E8704A", "5A3A4A", "3A2430", "4A3038", "2A1A22", "5A4040", "2A1A1E", "FF7A2E"),
    };

    /// <summary>
    /// W is also the period of the waves and the distance between wrapped copies, so the layers
    /// must keep this width to tile.
    /// </summary>
    public const int W = 960, H = 540;

    public static void Generate(Output o, MonsterGen[] gens)
    {
        var cloudPics = new Pic[3];
        // The three clouds are drawn once and then added to the five field atlases and to the
        // separate cloud sheet.
        for (int i = 1; i <= 3; i++)
        {
            int k = i;
            cloudPics[i - 1] = Pic.Draw(260, c => Cloud(c, k, new Rng((ulong)(70 + k))));
        }
        // a battlefield's sky, clouds and layers share one texture, so the whole background is one draw call
        for (int m = 0; m < Themes.Length; m++)
        {
            var th = Themes[m];
            var rng = new Rng((ulong)(500 + m));
            var field = new Atlas();
            // These lambdas capture the loop variable m itself, so Layer has to finish drawing
            // before it returns.
            Layer(field, m + 1, "Sky", W, H, c => Sky(c, th, m));
            Layer(field, m + 1, "Far", W, 300, c => Far(c, th, m, 300));
            Layer(field, m + 1, "Near", W, 260, c => Near(c, th, m, 260, rng));
            // Ground gets a generator of its own, so a change in how many numbers Near draws does
            // not move the grass and stones.
            Layer(field, m + 1, "Ground", W, 200, c => Ground(c, th, m, 200, new Rng((ulong)(900 + m))));
            for (int i = 1; i <= 3; i++) field.Add($"Texture/BattleBG/{m + 1}/Cloud{i}", cloudPics[i - 1], 50);
            field.Write(o, $"Texture/BattleBG/{m + 1}", "Field");
        }
        // the same clouds on a sheet of their own, for screens without a battlefield
        var clouds = new Atlas();
        for (int i = 1; i <= 3; i++) clouds.Add($"Texture/BattleBG/Cloud{i}", cloudPics[i - 1], 50);
        clouds.Write(o, "Texture/BattleBG", "Clouds");
        for (int ch = 1; ch <= 5; ch++) o.AddPng($"Texture/Map/Chapter{ch}.png", ChapterMap(ch));
        // The upper bound matches the four casts in Loading; a fifth picture needs a fifth cast
        // there.
        for (int i = 1; i <= 4; i++) o.AddPng($"Texture/LoadingPic/loading{i}.png", Loading(i, gens));
    }

    /// <summary>One layer picture at 50 pixels per unit, so 960 pixels span 19.2 world units.</summary>
    private static void Layer(Atlas at, int map, string name, int w, int h, Action<SKCanvas> draw)
    {
        var pic = Pic.Fixed(w, h, draw);
        // The sky's pivot is its centre, (480, 270). The other layers pivot at the middle of their
        // bottom edge, (480, 300) for Far, so their height can change without moving their base.
        at.Add($"Texture/BattleBG/{map}/{name}", new Pic(pic.Bmp, w / 2f, name == "Sky" ? h / 2f : h), 50);
    }

    /// <summary>
    /// Adds sine waves that each run k whole cycles across w. The value at x = w therefore equals
    /// the value at 0, which is what hides the seam; a fractional k would break it. The result
    /// stays within plus or minus the sum of the amplitudes, 58 for (1, 30), (2, 20), (5, 8).
    /// </summary>
    private static float Periodic(float x, int w, float seed, params (int k, float amp)[] waves)
    {
        float y = 0;
        foreach (var (k, amp) in waves) y += amp * MathF.Sin(x / w * MathF.PI * 2 * k + seed * k);
        return y;
    }

    private static void Sky(SKCanvas c, Theme th, int m)
    {
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), new[] { Col.Hex(th.SkyTop), Col.Hex(th.SkyBottom) }, null, SKShaderTileMode.Clamp))
        using (var f = new SKPaint { Shader = sh }) c.DrawRect(0, 0, W, H, f);
        // The volcano sky has a glow and embers but no sun disc, snow has a pale sun, and the
        // other maps share a yellow one.
        if (m == 4)
        {
            P.Glow(c, 720, 120, 200, Col.Hex("FF9A4A"), 0.35f);
            var rng = new Rng(44);
            // Embers have no wrapped copies; their centres stay 20 pixels away from both sides
            // instead.
            for (int i = 0; i < 40; i++) P.Glow(c, rng.F(20, W - 20), rng.F(20, H * 0.7f), rng.F(2, 5), Col.Hex("FFB03D"), 0.9f);
        }
        else if (m == 3)
        {
            P.Glow(c, 700, 120, 120, Col.Hex("FFFFFF"), 0.5f);
            P.Flat(c, P.Circle(700, 120, 44), Col.Hex("FFFBF0"));
        }
        else
        {
            P.Glow(c, 740, 110, 150, Col.Hex("FFF6C0"), 0.6f);
            P.Flat(c, P.Circle(740, 110, 48), Col.Hex("FFF2A0"));
        }
    }

    /// <summary>
    /// Builds a closed shape that is solid from the profile down to h. Canvas y grows downwards, so
    /// a negative f raises the ridge.
    /// </summary>
    private static SKPath Ridge(int w, int h, float baseY, Func<float, float> f)
    {
        var p = new SKPath();
        p.MoveTo(0, h);
        // The step of 4 divides 960, so the last point falls exactly on x = w. With another width
        // the profile would stop short and the right edge would no longer meet the left.
        for (int x = 0; x <= w; x += 4) p.LineTo(x, baseY + f(x));
        p.LineTo(w, h);
        p.Close();
        return p;
    }

    /// <summary>
    /// Paints from back to front: the pale ridge, then snow caps or volcanoes, then a darker ridge
    /// that covers their feet. All heights are fractions of h.
    /// </summary>
    private static void Far(SKCanvas c, Theme th, int m, int h)
    {
        // Snow and volcano fold the wave with Abs, so its zero crossings become sharp valleys
        // between rounded peaks. The offset lies between -84 and 40; with h = 300 the ridge runs
        // between y = 42 and y = 166.
        Func<float, float> f1 = m switch
        {
            0 or 1 => x => Periodic(x, W, 1.3f, (1, 30), (2, 20), (5, 8)),
            2 => x => Periodic(x, W, 0.4f, (1, 24), (3, 14)) ,
            _ => x => -MathF.Abs(Periodic(x, W, 2.1f, (2, 70), (3, 40), (7, 14))) + 40,
        };
        var back = Ridge(W, h, h * 0.42f, f1);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { Col.Light(Col.Hex(th.Far), 0.25f), Col.Hex(th.Far) }, null, SKShaderTileMode.Clamp))
        using (var fp = new SKPaint { IsAntialias = true, Shader = sh }) c.DrawPath(back, fp);
        if (m == 3)
        {
            // snow caps
            c.Save(); c.ClipPath(back, SKClipOperation.Intersect, true);
            // This is the same ridge moved 26 pixels down. Subtracting it from the original leaves
            // a white band along the crest that follows each peak. It must use the same f1, or the
            // band would vary in thickness and break up.
            var caps = Ridge(W, h, h * 0.42f, x => f1(x) + 26);
            using var white = P.Fill(Col.Hex("FFFFFF"));
            using var diff = new SKPath();
            c.DrawPath(back.Op(caps, SKPathOp.Difference) ?? back, white);
            c.Restore();
        }
        if (m == 4)
            foreach (var vx in new[] { 260f, 740f })
            {
                // The two cones span x = 110 to 410 and 590 to 890, inside the picture, so they
                // need no wrapped copies.
                var v = P.Poly(vx - 150, h, vx - 40, h * 0.3f, vx + 40, h * 0.3f, vx + 150, h);
                P.Flat(c, v, Col.Hex(th.FarDark));
                P.Glow(c, vx, h * 0.3f, 60, Col.Hex("FF7A2E"), 0.8f);
                P.Flat(c, P.Poly(vx - 40, h * 0.3f, vx + 40, h * 0.3f, vx + 14, h * 0.45f, vx - 10, h * 0.5f), Col.Hex("FF9A3D"));
            }
        var front = Ridge(W, h, h * 0.62f, x => Periodic(x, W, 3.7f, (2, 18), (3, 12), (6, 5)));
        P.Flat(c, front, Col.Hex(th.FarDark));
    }

    /// <summary>
    /// Paints a hill and a row of objects on it; m picks the kind of object. Each object is drawn
    /// around its own foot at (0, 0), with negative y upwards, and is then moved and scaled into
    /// place.
    /// </summary>
    private static void Near(SKCanvas c, Theme th, int m, int h, Rng rng)
    {
        var nc = Col.Hex(th.Near); var nd = Col.Hex(th.NearDark);
        // With h = 260 the crest lies between y = 167 and y = 197, above the objects' foot line at
        // about 203, so they stand on the hill and not over a gap.
        var hill = Ridge(W, h, h * 0.7f, x => Periodic(x, W, 0.9f, (3, 10), (5, 5)));
        P.Flat(c, hill, Col.Dark(nc, 0.1f));
        int n = m == 2 ? 5 : 9;
        for (int i = 0; i < n; i++)
        {
            // Puts one object in each of n equal strips, so they spread out without an even
            // rhythm. With n = 9 a strip is about 107 pixels and the first x falls between 11 and
            // 96. Position and scale are drawn before the copy loop, so the three copies match.
            float x = (i + rng.F(0.1f, 0.9f)) * W / n, s = rng.F(0.75f, 1.15f);
            // draw at x and wrapped copies so the strip tiles
            foreach (var ox in new[] { -W, 0, W })
            {
                c.Save(); c.Translate(x + ox, h * 0.78f); c.Scale(s);
                switch (m)
                {
                    case 0: // round trees
                        P.Shaded(c, P.RRect(-7, -40, 7, 10, 4), Col.Hex("8A5A36"), 3);
                        P.Shaded(c, P.Circle(0, -70, 40), nc, 3.5f, true, nd);
                        P.Shaded(c, P.Circle(-26, -50, 26), Col.Light(nc, 0.1f), 3.5f, true, nd);
                        break;
                    case 1: // pines
                        P.Shaded(c, P.RRect(-6, -20, 6, 10, 3), Col.Hex("6A4A2E"), 3);
                        // Tiers go from bottom to top, each 38 pixels higher and 8 narrower on
                        // both sides, so the upper one overlaps the lower. Tier 2 has its base at
                        // y = -86, 26 pixels to each side, and its tip at -154.
                        for (int k = 0; k < 3; k++) P.Shaded(c, P.Poly(-42 + k * 8, -10 - k * 38, 0, -78 - k * 38, 42 - k * 8, -10 - k * 38), nc, 3.5f, true, nd);
                        break;
                    case 2: // cacti and rocks
                        P.Shaded(c, P.RRect(-12, -90, 12, 10, 12), Col.Hex("5CAE4A"), 3.5f, true, Col.Hex("2F6A2A"));
                        P.Shaded(c, P.Limb(-12, -40, -34, -62, 14, 14), Col.Hex("5CAE4A"), 3.5f, true, Col.Hex("2F6A2A"));
                        P.Shaded(c, P.Limb(12, -52, 30, -76, 14, 14), Col.Hex("5CAE4A"), 3.5f, true, Col.Hex("2F6A2A"));
                        P.Shaded(c, P.Oval(44, 4, 30, 16), nc, 3.5f, true, nd);
                        break;
                    case 3: // snowy pines
                        P.Shaded(c, P.RRect(-6, -20, 6, 10, 3), Col.Hex("6A4A3E"), 3);
                        for (int k = 0; k < 3; k++) P.Shaded(c, P.Poly(-40 + k * 8, -10 - k * 36, 0, -74 - k * 36, 40 - k * 8, -10 - k * 36), Col.Hex("4F8F7A"), 3.5f, true, Col.Hex("2A5A4A"));
                        // The caps need a second loop after all the green tiers. Tier 1 spans y =
                        // -46 to -110 and would hide the cap of tier 0, at -52 to -74, if each cap
                        // were drawn along with its tier.
                        for (int k = 0; k < 3; k++) P.Flat(c, P.Poly(-18 + k * 4, -52 - k * 36, 0, -74 - k * 36, 18 - k * 4, -52 - k * 36), Col.Hex("FFFFFF"));
                        break;
                    default: // lava rocks
                        P.Shaded(c, P.Poly(-40, 10, -30, -50, -5, -80, 24, -56, 40, 10), nc, 3.5f, true, nd);
                        using (var cr = P.Stroke(Col.Hex("FF7A2E"), 3)) { c.DrawLine(-8, -62, 0, -40, cr); c.DrawLine(0, -40, -10, -22, cr); c.DrawLine(-10, -22, -2, 4, cr); P.Glow(c, -4, -30, 18, Col.Hex("FF7A2E"), 0.35f); }
                        break;
                }
                c.Restore();
            }
        }
    }

    /// <summary>
    /// Paints the turf, a lighter wavy edge on top, a soil band below, and then the scattered
    /// details. What lies above the wavy edge stays transparent, so the layer behind shows through.
    /// </summary>
    private static void Ground(SKCanvas c, Theme th, int m, int h, Rng rng)
    {
        var g = Col.Hex(th.Ground); var gd = Col.Hex(th.GroundDark);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, h), new[] { g, Col.Dark(g, 0.12f) }, null, SKShaderTileMode.Clamp))
        using (var f = new SKPaint { Shader = sh }) c.DrawRect(0, 24, W, h - 24, f);
        // The edge runs between y = 12 and y = 24 and is filled down to 40, so it overlaps the
        // flat fill that starts at 24 and no gap appears in the dips.
        var top = Ridge(W, 40, 18, x => Periodic(x, W, 1.1f, (8, 4), (13, 2)));
        P.Flat(c, top, Col.Light(g, 0.15f));
        c.DrawRect(0, 36, W, 4, P.Fill(Col.A(Col.Light(g, 0.15f), 1)));
        // soil band at the bottom
        var soil = Ridge(W, h, h * 0.72f, x => Periodic(x, W, 2.3f, (6, 5), (11, 3)));
        P.Flat(c, soil, gd);
        // With h = 200 the details stop at y = 136, the highest point the soil band can reach (144
        // - 8), so they start on turf.
        for (int i = 0; i < 40; i++)
        {
            float x = rng.F(0, W), y = rng.F(50, h * 0.68f), r = rng.F(3, 8);
            // The random values are taken before this loop, so a blade cut by one edge continues
            // exactly at the other.
            foreach (var ox in new[] { -W, 0, W })
            {
                if (m is 0 or 1)
                {
                    using var bl = P.Stroke(Col.Dark(g, 0.25f), 3);
                    c.DrawLine(x + ox, y, x + ox - 3, y - r * 1.6f, bl); c.DrawLine(x + ox + 4, y, x + ox + 6, y - r * 1.3f, bl);
                }
                else
                    P.Flat(c, P.Oval(x + ox, y, r * 1.4f, r * 0.6f), Col.A(Col.Dark(g, 0.15f), 0.8f));
            }
        }
        // Meadow and forest get flowers and the volcano gets glowing spots; desert and snow draw
        // nothing here.
        for (int i = 0; i < 8; i++)
        {
            float x = rng.F(0, W), y = rng.F(60, h * 0.6f);
            foreach (var ox in new[] { -W, 0, W })
                if (m is 0 or 1) { P.Flat(c, P.Star(x + ox, y, 6, 3, 5), Col.Hex(th.Deco)); P.Flat(c, P.Circle(x + ox, y, 2), Col.Hex("FFF2A0")); }
                else if (m == 4) P.Glow(c, x + ox, y, 10, Col.Hex("FF7A2E"), 0.8f);
        }
    }

    /// <summary>
    /// Joins n = 3 + k circles and a flat base into one path before shading, so the outline runs
    /// round the whole cloud and not round each puff. If a path operation fails, the shape so far
    /// is kept.
    /// </summary>
    private static void Cloud(SKCanvas c, int k, Rng rng)
    {
        var p = new SKPath();
        int n = 3 + k;
        // Centres are 44 pixels apart with up to 6 of jitter each and 18 of vertical spread, so
        // neighbours are at most about 59 apart. The smallest two radii add up to 60, so the puffs
        // overlap.
        for (int i = 0; i < n; i++) p = p.Op(P.Circle(-n * 22 + i * 44 + rng.F(-6, 6), rng.F(-14, 4), rng.F(30, 46)), SKPathOp.Union) ?? p;
        p = p.Op(P.RRect(-n * 24, -10, n * 24, 30, 20), SKPathOp.Union) ?? p;
        P.Shaded(c, p, Col.Hex("FFFFFF"), 3, false, Col.A(Col.Hex("B8D4F0"), 0.9f));
    }

    /// <summary>
    /// Paints one chapter from sea to flag; ch counts from 1 and picks the theme at ch - 1. The
    /// stops come from StagePoints, so moving them there moves the road and the flag too.
    /// </summary>
    private static SKBitmap ChapterMap(int ch)
    {
        var th = Themes[ch - 1];
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        var rng = new Rng((ulong)(1200 + ch));
        // sea, then an island in the chapter's colours
        c.Clear(Col.Hex("4FA8E8"));
        using (var wave = P.Stroke(Col.A(SKColors.White, 0.35f), 3))
            for (int i = 0; i < 30; i++) { float x = rng.F(0, W), y = rng.F(0, H); c.DrawArc(new SKRect(x, y, x + 24, y + 10), 200, 140, false, wave); }
        var land = new SKPath();
        // There are 65 points, and the last repeats the first because the wobble uses whole
        // multiples of the angle. The radius varies by at most 13 percent, reaching 475 by 260
        // pixels, so the shore stays inside the 480 by 270 half-size of the picture.
        for (int i = 0; i <= 64; i++)
        {
            float a = i / 64f * MathF.PI * 2;
            float r = 1 + 0.08f * MathF.Sin(a * 3 + ch) + 0.05f * MathF.Sin(a * 7 + ch * 2);
            float x = W / 2f + MathF.Cos(a) * 420 * r, y = H / 2f + MathF.Sin(a) * 230 * r;
            if (i == 0) land.MoveTo(x, y); else land.LineTo(x, y);
        }
        land.Close();
        P.Flat(c, land, Col.Hex("F2DFA8"));
        // Drawing the same outline slightly smaller about the centre leaves the sand showing as a
        // beach, about 17 pixels wide at the sides and 14 at the top and bottom.
        c.Save(); c.Scale(0.96f, 0.94f, W / 2f, H / 2f);
        P.Shaded(c, land, Col.Hex(th.Ground), 5, false, Col.Dark(Col.Hex(th.Ground), 0.4f));
        c.Restore();
        // scenery dots
        for (int i = 0; i < 26; i++)
        {
            float x = rng.F(120, W - 120), y = rng.F(90, H - 90);
            P.Shaded(c, P.Circle(x, y, rng.F(10, 18)), Col.Hex(th.Near), 2.5f, true, Col.Hex(th.NearDark));
        }
        // the stage path: ten stops winding across the island
        var pts = StagePoints();
        var path = new SKPath();
        path.MoveTo(pts[0].X, pts[0].Y);
        for (int i = 1; i < pts.Length; i++)
        {
            var a = pts[i - 1]; var b = pts[i];
            // The control point sits halfway across and 40 pixels beyond the stop being left, so
            // the road swings outwards before it turns. From (150, 340) to (223, 200) it is
            // (186.5, 380).
            path.QuadTo((a.X + b.X) / 2, a.Y + (i % 2 == 0 ? -40 : 40), b.X, b.Y);
        }
        using (var road = P.Stroke(Col.Hex("8A5A36"), 16)) c.DrawPath(path, road);
        // Round caps add 3 pixels to both ends of a dash, so the pattern of 10 on and 14 off shows
        // as 16 on and 8 off.
        using (var dash = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = Col.Hex("FFF2D0"), StrokeCap = SKStrokeCap.Round, PathEffect = SKPathEffect.CreateDash(new[] { 10f, 14f }, 0) })
            c.DrawPath(path, dash);
        // Stops are drawn after the road to cover it; the last one is larger and red.
        for (int i = 0; i < pts.Length; i++)
            P.Shaded(c, P.Circle(pts[i].X, pts[i].Y, i == pts.Length - 1 ? 22 : 15), i == pts.Length - 1 ? Col.Hex("E8503A") : Col.Hex("FFC83D"), 3.5f, true, Col.Hex("5A3A10"));
        // a flag at the chapter's last stage
        var last = pts[^1];
        using (var pole = P.Stroke(Col.Hex("3A2A4A"), 4)) c.DrawLine(last.X, last.Y - 10, last.X, last.Y - 60, pole);
        P.Shaded(c, P.Poly(last.X, last.Y - 60, last.X + 34, last.Y - 50, last.X, last.Y - 40), Col.Hex("E8503A"), 2.5f);
        return bmp;
    }

    /// <summary>Where the ten stage stops sit on every chapter map (pixels of the 960 x 540 picture).</summary>
    public static SKPoint[] StagePoints()
    {
        var p = new SKPoint[10];
        // x runs from 150 to 807 in steps of 73. The y values repeat every four stops as 340, 200,
        // 312, 228, so the path zigzags with a wide swing and then a narrow one.
        for (int i = 0; i < 10; i++)
            p[i] = new SKPoint(150 + i * 73, H / 2f + (i % 2 == 0 ? 70 : -70) * (i % 4 < 2 ? 1 : 0.6f));
        return p;
    }

    /// <summary>
    /// Composes a battlefield from the layer painters and puts a cast of monsters on it; n runs
    /// from 1 to 4 and also selects the cast.
    /// </summary>
    private static SKBitmap Loading(int n, MonsterGen[] gens)
    {
        var th = Themes[(n - 1) % Themes.Length];
        var bmp = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var c = new SKCanvas(bmp);
        // Colours and shapes must come from the same index. The layers are then moved down and
        // painted from back to front; the ground starts at y = 400 and is cut off by the picture's
        // lower edge.
        Sky(c, th, (n - 1) % 5);
        c.Save(); c.Translate(0, 170); Far(c, th, (n - 1) % 5, 300); c.Restore();
        c.Save(); c.Translate(0, 250); Near(c, th, (n - 1) % 5, 260, new Rng((ulong)(60 + n))); c.Restore();
        c.Save(); c.Translate(0, 400); Ground(c, th, (n - 1) % 5, 200, new Rng((ulong)(80 + n))); c.Restore();
        // a line-up of monsters from each tier, the strongest in front
        int[][] casts = { new[] { 100, 102, 105, 109, 120 }, new[] { 101, 106, 113, 116, 121 }, new[] { 104, 107, 112, 118, 123 }, new[] { 103, 110, 115, 119, 122, 124 } };
        var cast = casts[n - 1];
        for (int i = 0; i < cast.Length; i++)
        {
            // Cast numbers are ids starting at 100, so this relies on Species.All being in id
            // order without gaps: 124 becomes index 24.
            var g = gens[cast[i] - 100];
            // First throws when a monster lacks the animation, so monsters in a cast need both
            // Attack and Idle.
            var anim = g.Sk.Anims.First(a => a.Name == (i % 2 == 0 ? "Attack" : "Idle"));
            // The cast fills x = 120 to 840 whatever its size: five monsters stand 180 pixels
            // apart, six stand 144 apart. Odd places stand 30 pixels lower.
            float x = 120 + i * (720f / Math.Max(1, cast.Length - 1)), y = 470 + (i % 2) * 30;
            c.Save(); c.Translate(x, y);
            using (var sh = new SKPaint { IsAntialias = true, Color = new SKColor(20, 10, 30, 70) }) c.DrawOval(0, 0, 60, 12, sh);
            // The time grows with the place in the line, so monsters sharing an animation name are
            // caught at different moments.
            g.Sk.Render(c, anim, 0.15f + i * 0.1f, 88);
            c.Restore();
        }
        return bmp;
    }
}
