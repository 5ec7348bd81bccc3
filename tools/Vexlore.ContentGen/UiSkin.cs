/*
 * Draws the game's interface art in code and packs it into one atlas. Generate is the entry point:
 * it pairs names with drawing callbacks wrapped in Pic.Fixed, adds them to an Atlas, and writes
 * the atlas once at the end. The larger shapes have their own methods (Panel, Button, Frame, Hand,
 * Bubble), while Icons yields name and callback pairs that Generate wraps in turn. Painting order
 * matters throughout, because later shapes cover earlier ones. Tier and skill art takes its
 * colours from Species, so changes to the roster show up here.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>The UI skin: sliced panels and buttons, tier frames and stars, icons, bars, hand and bubble.</summary>
public static class UiSkin
{
    /// <summary>
    /// Shared dark outline colour for the icons, the hand's skin and the bubble, so one edit here
    /// changes them together.
    /// </summary>
    private static readonly SKColor Ink = Col.Hex("3A2A4A");

    /// <summary>
    /// Registers all the pictures before the single Write call, so a new picture must be added
    /// above that call to reach the output. Names have to stay as they are unless whatever looks
    /// them up changes too.
    /// </summary>
    public static void Generate(Output o)
    {
        var at = new Atlas();
        // Prefixes the name, so "Panel" is stored as "Texture/UI/Panel". The skill icons call
        // at.Add directly because their names start with another folder.
        void Add(string n, Pic p) => at.Add("Texture/UI/" + n, p);

        // The four numbers are slice margins that keep the corners from stretching. Here 40 on
        // both sides of 128 leaves a middle of 48 to stretch, and the 30 radius corner, inset by
        // 3, fits inside the 40.
        Add("Panel", Pic.Fixed(128, 128, c => Panel(c, 128, 128, Col.Hex("FFF4DC"), Col.Hex("8A5A3A")), new[] { 40, 40, 40, 40 }));
        Add("PanelDark", Pic.Fixed(128, 128, c => Panel(c, 128, 128, Col.Hex("3A4A7A"), Col.Hex("1E2440")), new[] { 40, 40, 40, 40 }));
        Add("PanelInner", Pic.Fixed(96, 96, c =>
        {
            var r = P.RRect(4, 4, 92, 92, 20);
            P.Flat(c, r, Col.Hex("F2E2C0"));
            using var st = P.Stroke(Col.Hex("D8BE90"), 3); c.DrawPath(r, st);
        }, new[] { 28, 28, 28, 28 }));
        Add("TitleRibbon", Pic.Fixed(256, 80, c =>
        {
            // The notched tails reach in to x = 40 and x = 216 of 256. The side margins of 64 hold
            // them whole, so a wider title stretches only the straight band from 64 to 192.
            var rb = P.Poly(4, 20, 40, 20, 40, 8, 216, 8, 216, 20, 252, 20, 236, 44, 252, 68, 200, 68, 200, 72, 56, 72, 56, 68, 4, 68, 20, 44);
            P.Shaded(c, rb, Col.Hex("E8503A"), 4, true, Col.Hex("7A1E1A"));
        }, new[] { 64, 16, 64, 16 }));
        // Each pair makes two pictures, for example Button_Green and Button_Green_Pressed. Adding
        // a row is enough to get both states of a new colour.
        var colors = new (string, string)[] { ("Green", "5CC93F"), ("Blue", "3FA9F5"), ("Orange", "FF9A2E"), ("Red", "E8503A"), ("Purple", "A550E8"), ("Yellow", "FFC83D") };
        foreach (var (name, hex) in colors)
        {
            var col = Col.Hex(hex);
            Add($"Button_{name}", Pic.Fixed(160, 88, c => Button(c, col, false), new[] { 32, 36, 32, 32 }));
            Add($"Button_{name}_Pressed", Pic.Fixed(160, 88, c => Button(c, col, true), new[] { 32, 36, 32, 32 }));
        }
        // Has the same picture as ButtonDisabled below, and ButtonNormal and ButtonPressed
        // likewise repeat the green pair. A change of hue must be made in both places to keep them
        // equal.
        Add("Button_Disabled", Pic.Fixed(160, 88, c => Button(c, Col.Hex("A8A8B0"), false), new[] { 32, 36, 32, 32 }));
        Add("ButtonNormal", Pic.Fixed(160, 88, c => Button(c, Col.Hex("5CC93F"), false), new[] { 32, 36, 32, 32 }));
        Add("ButtonPressed", Pic.Fixed(160, 88, c => Button(c, Col.Hex("5CC93F"), true), new[] { 32, 36, 32, 32 }));
        Add("ButtonDisabled", Pic.Fixed(160, 88, c => Button(c, Col.Hex("A8A8B0"), false), new[] { 32, 36, 32, 32 }));
        Add("ButtonRound", Pic.Fixed(112, 112, c => RoundButton(c, Col.Hex("FFC83D"))));
        Add("ButtonRound_Blue", Pic.Fixed(112, 112, c => RoundButton(c, Col.Hex("3FA9F5"))));

        for (int t = 0; t < 5; t++)
        {
            // A for loop has one variable shared by all its callbacks, so the tier is copied into
            // a fresh local. Without the copy, a callback run after the loop would see t as 5. The
            // skill icon loop copies i into k for the same reason.
            int tier = t;
            var tc = Species.TierColors[t];
            // The corner gems that Frame adds for high tiers reach from 7 to 25 on the near sides
            // and 143 to 161 on the far ones. The 40 margins of the 168 square hold them, so they
            // keep their shape when the frame is stretched.
            Add($"Frame{t}", Pic.Fixed(168, 168, c => Frame(c, tc, tier), new[] { 40, 40, 40, 40 }));
            Add($"Star{t}", Pic.Fixed(52, 52, c => P.Shaded(c, P.Star(26, 27, 22, 10, 5), tc, 3, true, Col.Dark(tc, 0.6f))));
            Add($"TierBar{t}", Pic.Fixed(64, 24, c => P.Shaded(c, P.RRect(3, 3, 61, 21, 9), tc, 2.5f, true, Col.Dark(tc, 0.6f)), new[] { 12, 10, 12, 10 }));
        }
        // Uses the same star geometry and canvas size as Star0 to Star4, so a filled star laid
        // over an empty one lines up exactly. Change the numbers in both places.
        Add("StarEmpty", Pic.Fixed(52, 52, c => P.Shaded(c, P.Star(26, 27, 22, 10, 5), Col.Hex("6A6478"), 3, false, Col.Hex("3A3448"))));
        // Effects.Coin gets no position, so the canvas origin is moved to the middle of the 72
        // square first. The Shop icon does the same for its smaller coin.
        Add("Coin", Pic.Fixed(72, 72, c => { c.Translate(36, 36); Effects.Coin(c, 30, false); }));
        Add("AdPoint", Pic.Fixed(72, 72, c =>
        {
            var g = P.Poly(36, 4, 66, 28, 36, 68, 6, 28);
            P.Shaded(c, g, Col.Hex("B05CF0"), 3, true, Col.Hex("4A1A7A"));
            P.Flat(c, P.Poly(29, 22, 47, 33, 29, 44), SKColors.White);
        }));
        Add("Hand", Pic.Fixed(120, 150, Hand));
        Add("Bubble", Pic.Fixed(176, 128, Bubble, new[] { 48, 56, 36, 36 }));
        Add("BarBack", Pic.Fixed(72, 28, c => { var r = P.RRect(2, 2, 70, 26, 12); P.Flat(c, r, Col.Hex("2A2438")); using var s = P.Stroke(Col.Hex("120E1A"), 3); c.DrawPath(r, s); }, new[] { 14, 12, 14, 12 }));
        foreach (var (n, hex) in new[] { ("BarFill", "FFFFFF"), ("BarFill_Green", "5CD93F"), ("BarFill_Red", "F0503A"), ("BarFill_Blue", "3FA9F5"), ("BarFill_Gold", "FFC83D") })
        {
            var col = Col.Hex(hex);
            Add(n, Pic.Fixed(64, 20, c =>
            {
                var r = P.RRect(2, 2, 62, 18, 8);
                // Runs light to dark down the bar, with the plain colour at the halfway stop. The
                // end points 2 and 18 match the top and bottom of the rounded shape, so both must
                // move if the height changes.
                using var sh = SKShader.CreateLinearGradient(new SKPoint(0, 2), new SKPoint(0, 18), new[] { Col.Light(col, 0.45f), col, Col.Dark(col, 0.2f) }, new[] { 0, 0.5f, 1f }, SKShaderTileMode.Clamp);
                using var f = new SKPaint { IsAntialias = true, Shader = sh };
                c.DrawPath(r, f);
            }, new[] { 10, 8, 10, 8 }));
        }
        Add("Slot", Pic.Fixed(128, 128, c =>
        {
            var r = P.RRect(6, 6, 122, 122, 22);
            P.Flat(c, r, Col.A(Col.Hex("FFFFFF"), 0.35f));
            // The dash pattern draws 14 units and skips 9, which gives the slot its broken border.
            // The stroke is 5 wide and centred on the path, so it reaches 2.5 outside it and still
            // fits within the 6 unit inset.
            using var d = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 5, Color = Col.Hex("FFFFFF"), PathEffect = SKPathEffect.CreateDash(new[] { 14f, 9f }, 0) };
            c.DrawPath(r, d);
        }));
        // The radius of 58 on a 128 square matches the coloured disc in SkillIcon, so the mask
        // covers that disc when the two are laid on each other at the same size.
        Add("SkillMask", Pic.Fixed(128, 128, c => P.Flat(c, P.Circle(64, 64, 58), Col.A(Col.Hex("101020"), 0.65f))));
        Add("SkillFrame", Pic.Fixed(136, 136, c =>
        {
            // The gold ring is 8 wide around radius 60, so it spans 56 to 64. The two thin brown
            // circles are drawn on those radii to edge it inside and out.
            using var r = P.Stroke(Col.Hex("FFC83D"), 8); c.DrawCircle(68, 68, 60, r);
            using var r2 = P.Stroke(Col.Hex("8A5A10"), 2.5f); c.DrawCircle(68, 68, 64, r2); c.DrawCircle(68, 68, 56, r2);
        }));
        Add("Glow", Pic.Fixed(128, 128, c => P.Glow(c, 64, 64, 62, Col.Hex("FFF3A0"), 0.9f)));
        Add("White", Pic.Fixed(16, 16, c => c.Clear(SKColors.White), new[] { 6, 6, 6, 6 }));

        // The foreach variables are new on each pass, so every callback keeps its own draw action
        // and no copy is needed. All icons share a 104 square, which is why their drawings centre
        // on 52.
        foreach (var (name, draw) in Icons()) Add("Icon_" + name, Pic.Fixed(104, 104, c => { IconBase(c); draw(c); }));
        // the skill buttons sit among the fight screen's UI: on the same texture they draw in the same call
        for (int i = 0; i < 5; i++) { int k = i; at.Add($"Texture/SkillIcon/{i}", Pic.Fixed(128, 128, c => SkillIcon(c, k))); }
        // Must stay last, since it writes out what the calls above have gathered in the atlas.
        at.Write(o, "Texture/UI", "UI");
    }

    /// <summary>
    /// Builds the border by painting the whole shape in the edge colour and laying a smaller fill
    /// on top. The fill is inset by 10 at the top and sides but by 12 at the bottom, so the visible
    /// edge is 7 wide there and 9 below, which gives the panel a thicker foot.
    /// </summary>
    private static void Panel(SKCanvas c, float w, float h, SKColor fill, SKColor edge)
    {
        var outer = P.RRect(3, 3, w - 3, h - 3, 30);
        P.Flat(c, outer, edge);
        var inner = P.RRect(10, 10, w - 10, h - 12, 24);
        // With no positions given, the two colours are spread evenly from the lighter top to the
        // plain fill at the bottom.
        using var sh = SKShader.CreateLinearGradient(new SKPoint(0, 10), new SKPoint(0, h - 12), new[] { Col.Light(fill, 0.25f), fill }, null, SKShaderTileMode.Clamp);
        using var f = new SKPaint { IsAntialias = true, Shader = sh };
        c.DrawPath(inner, f);
        using var hl = P.Stroke(Col.A(SKColors.White, 0.5f), 2.5f);
        c.DrawPath(P.RRect(14, 14, w - 14, h - 16, 20), hl);
    }

    /// <summary>
    /// Paints a dark base and then a lighter face on it; the strip of base left showing below the
    /// face gives the button its depth. The coordinates are fixed for the 160 by 88 canvas that the
    /// callers use.
    /// </summary>
    private static void Button(SKCanvas c, SKColor col, bool pressed)
    {
        float dy = pressed ? 6 : 0;
        var bottom = P.RRect(4, 10, 156, 84, 26);
        P.Flat(c, bottom, Col.Dark(col, 0.45f));
        // Pressing moves the top edge by 6 but the bottom by only 1.8. The face goes from 4 to 76
        // at rest to 10 to 77.8 when pressed, so the base showing beneath it shrinks from 8 to 6.2
        // and the button looks pushed in.
        var top = P.RRect(4, 4 + dy, 156, 76 + dy * 0.3f, 26);
        var c2 = pressed ? Col.Dark(col, 0.12f) : col;
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 4 + dy), new SKPoint(0, 76), new[] { Col.Light(c2, 0.35f), c2, Col.Dark(c2, 0.12f) }, new[] { 0, 0.55f, 1f }, SKShaderTileMode.Clamp))
        using (var f = new SKPaint { IsAntialias = true, Shader = sh }) c.DrawPath(top, f);
        using (var hl = P.Fill(Col.A(SKColors.White, 0.35f))) c.DrawRoundRect(new SKRect(16, 10 + dy, 144, 30 + dy), 10, 10, hl);
        using var st = P.Stroke(Col.Dark(col, 0.62f), 3.5f);
        // The outline starts at the face's top edge and ends at 84, the bottom of the base, so it
        // encloses both layers as one shape in either state.
        c.DrawPath(P.RRect(4, 4 + dy, 156, 84, 26), st);
    }

    /// <summary>
    /// The dark circle sits 6 lower than the coloured one of equal size, leaving a crescent below
    /// as the button's edge. At 60 + 50 = 110 it just fits the 112 canvas.
    /// </summary>
    private static void RoundButton(SKCanvas c, SKColor col)
    {
        P.Flat(c, P.Circle(56, 60, 50), Col.Dark(col, 0.45f));
        P.Shaded(c, P.Circle(56, 54, 50), col, 3.5f, true, Col.Dark(col, 0.62f));
    }

    /// <summary>
    /// The gap between the outer and inner shapes forms a ring 12 wide in the tier colour, around a
    /// paler centre. The fixed numbers suit a 168 square. The tier argument matters only for the
    /// corner gems, as the colour comes in separately.
    /// </summary>
    private static void Frame(SKCanvas c, SKColor tc, int tier)
    {
        var outer = P.RRect(4, 4, 164, 164, 28);
        using (var sh = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 164), new[] { Col.Light(tc, 0.4f), tc, Col.Dark(tc, 0.35f) }, new[] { 0, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var f = new SKPaint { IsAntialias = true, Shader = sh }) c.DrawPath(outer, f);
        var inner = P.RRect(16, 16, 152, 152, 18);
        using (var sh2 = SKShader.CreateRadialGradient(new SKPoint(84, 70), 100, new[] { Col.Light(tc, 0.75f), Col.Light(tc, 0.35f) }, null, SKShaderTileMode.Clamp))
        using (var f2 = new SKPaint { IsAntialias = true, Shader = sh2 }) c.DrawPath(inner, f2);
        using var st = P.Stroke(Col.Dark(tc, 0.65f), 3.5f);
        c.DrawPath(outer, st);
        using var st2 = P.Stroke(Col.Dark(tc, 0.35f), 2.5f);
        c.DrawPath(inner, st2);
        // Tiers 3 and 4 get a diamond on each inner corner, pale gold for 4 and lilac for 3. They
        // are painted last so that they lie over both outlines.
        if (tier >= 3)
            foreach (var (x, y) in new[] { (16f, 16f), (152f, 16f), (16f, 152f), (152f, 152f) })
                P.Shaded(c, P.Poly(x, y - 9, x + 9, y, x, y + 9, x - 9, y), tier == 4 ? Col.Hex("FFF2A0") : Col.Hex("E8B0FF"), 2, false, Col.Dark(tc, 0.6f));
    }

    private static void Hand(SKCanvas c)
    {
        var skin = Col.Hex("FFFFFF");
        var finger = P.Limb(46, 60, 46, 14, 22, 20);
        var palm = P.RRect(26, 56, 98, 124, 24);
        var f2 = P.Limb(62, 74, 62, 56, 20, 19);
        var f3 = P.Limb(78, 78, 78, 62, 19, 18);
        var f4 = P.Limb(92, 84, 92, 70, 17, 16);
        var thumb = P.Limb(30, 96, 16, 78, 18, 16);
        var cuff = P.RRect(32, 118, 96, 144, 8);
        // The cuff goes first so that the palm, which reaches down to 124, overlaps its top edge
        // at 118.
        foreach (var p in new[] { cuff }) P.Shaded(c, p, Col.Hex("3FA9F5"), 4, true, Col.Hex("1A3A6A"));
        // Listed from back to front: the palm covers the roots of the thumb and folded fingers,
        // and the pointing finger comes last so its outline stays whole over the palm.
        foreach (var p in new[] { thumb, f4, f3, f2, palm, finger }) P.Shaded(c, p, skin, 4, true, Ink);
    }

    private static void Bubble(SKCanvas c)
    {
        var p = new SKPath();
        p.AddRoundRect(new SKRect(6, 6, 170, 100), 28, 28);
        var tail = P.Poly(22, 90, 16, 122, 56, 96);
        // Merging the tail into the body lets one stroke follow the joint outline, with no line
        // across the tail's root. The tail starts at y = 90, above the body's bottom at 100, so
        // the two overlap. Op returns null if it fails, and the body is then drawn without a tail.
        p = p.Op(tail, SKPathOp.Union) ?? p;
        P.Flat(c, p, SKColors.White);
        using var st = P.Stroke(Ink, 4);
        c.DrawPath(p, st);
    }

    private static void IconBase(SKCanvas c) { }

    /// <summary>
    /// Gives the icon parts a common look by always passing Ink as the last colour. Small details
    /// pass a lower ow than the default 4, such as 3 for a sword hilt, and the Lab liquid passes
    /// 0.01f.
    /// </summary>
    private static void Glyph(SKCanvas c, SKPath p, SKColor col, float ow = 4) => P.Shaded(c, p, col, ow, true, Ink);

    /// <summary>
    /// A lazy iterator: each pair is produced as Generate's loop asks for it, and the name becomes
    /// "Icon_" plus the text. The callbacks must leave the canvas transform as they found it, hence
    /// the Save and Restore pairs, and each creates its own paints and paths.
    /// </summary>
    private static IEnumerable<(string, Action<SKCanvas>)> Icons()
    {
        yield return ("Battle", c =>
        {
            foreach (var s in new[] { -1f, 1f })
            {
                // Both swords are the same upright drawing turned by -45 and 45 degrees about the
                // icon's centre. Restore undoes the turn, so the second sword does not start from
                // the first one's rotation.
                c.Save(); c.Translate(52, 52); c.RotateDegrees(45 * s);
                Glyph(c, P.Poly(-6, 18, -6, -36, 0, -46, 6, -36, 6, 18), Col.Hex("E8F0FA"));
                Glyph(c, P.RRect(-16, 16, 16, 23, 3), Col.Hex("FFC83D"), 3);
                Glyph(c, P.RRect(-4, 23, 4, 40, 3), Col.Hex("C0392B"), 3);
                c.Restore();
            }
        });
        yield return ("Map", c =>
        {
            Glyph(c, P.Poly(12, 24, 38, 14, 64, 24, 92, 14, 92, 80, 64, 90, 38, 80, 12, 90), Col.Hex("F2DFA8"));
            using var d = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = Col.Hex("C0392B"), PathEffect = SKPathEffect.CreateDash(new[] { 8f, 6f }, 0) };
            // The dashed route ends at (70, 56), which is also the lowest point of the marker
            // drawn after it, so the two must move together.
            var path = new SKPath(); path.MoveTo(22, 74); path.QuadTo(44, 40, 70, 56);
            c.DrawPath(path, d);
            Glyph(c, P.Poly(70, 56, 62, 40, 70, 30, 78, 40), Col.Hex("E8503A"), 3);
        });
        yield return ("Lab", c =>
        {
            var fl = new SKPath(); fl.MoveTo(40, 12); fl.LineTo(64, 12); fl.LineTo(64, 40); fl.LineTo(86, 82); fl.QuadTo(88, 92, 78, 92); fl.LineTo(26, 92); fl.QuadTo(16, 92, 18, 82); fl.LineTo(40, 40); fl.Close();
            Glyph(c, fl, Col.Hex("D8F4FF"));
            // The liquid is drawn over the flask and narrower than it: at y = 64 the glass reaches
            // about x = 76.6 and the liquid stops at 74.
            Glyph(c, P.Poly(30, 64, 74, 64, 82, 82, 78, 86, 26, 86, 22, 82), Col.Hex("6EDC4A"), 0.01f);
            Glyph(c, P.Circle(46, 76, 5), Col.Hex("C8FFB0"), 2); Glyph(c, P.Circle(60, 70, 3.5f), Col.Hex("C8FFB0"), 2);
        });
        yield return ("Team", c =>
        {
            Glyph(c, P.Circle(36, 42, 16), Col.Hex("7FC8FF")); Glyph(c, P.RRect(14, 60, 58, 90, 16), Col.Hex("3FA9F5"));
            Glyph(c, P.Circle(68, 36, 18), Col.Hex("FFD23D")); Glyph(c, P.RRect(44, 56, 92, 92, 18), Col.Hex("FF9A2E"));
        });
        yield return ("Collection", c =>
        {
            Glyph(c, P.RRect(16, 14, 88, 90, 8), Col.Hex("A550E8"));
            Glyph(c, P.RRect(24, 20, 82, 84, 5), Col.Hex("F8F0FF"), 3);
            Glyph(c, P.Star(53, 52, 18, 8, 5), Col.Hex("FFC83D"), 3);
        });
        yield return ("SignIn", c =>
        {
            Glyph(c, P.RRect(14, 20, 90, 90, 12), Col.Hex("FFFFFF"));
            Glyph(c, P.RRect(14, 20, 90, 42, 10), Col.Hex("E8503A"), 3.5f);
            // The binder rings run from y = 10 to 30, crossing the page's top edge at 20, so they
            // are drawn after both the page and its red header.
            foreach (var x in new[] { 32f, 72f }) Glyph(c, P.RRect(x - 4, 10, x + 4, 30, 4), Col.Hex("8A8AA0"), 3);
            using var ck = P.Stroke(Col.Hex("3FBF3F"), 7);
            var p = new SKPath(); p.MoveTo(34, 64); p.LineTo(48, 78); p.LineTo(72, 52); c.DrawPath(p, ck);
        });
        yield return ("Shop", c =>
        {
            var bag = new SKPath(); bag.MoveTo(18, 38); bag.LineTo(86, 38); bag.LineTo(80, 92); bag.LineTo(24, 92); bag.Close();
            using var h = P.Stroke(Ink, 6); c.DrawArc(new SKRect(36, 14, 68, 52), 180, 180, false, h);
            Glyph(c, bag, Col.Hex("FF9A2E"));
            c.Save(); c.Translate(52, 66); Effects.Coin(c, 14, false); c.Restore();
        });
        yield return ("Settings", c =>
        {
            var g = new SKPath();
            // Sixteen points, 22.5 degrees apart, switch between radius 40 and 30, giving eight
            // teeth. The start is turned back by 11.25 degrees, so the first point is near (91.2,
            // 44.2).
            for (int i = 0; i < 16; i++) { float a = i * MathF.PI / 8 - MathF.PI / 16, r = i % 2 == 0 ? 40 : 30; if (i == 0) g.MoveTo(52 + MathF.Cos(a) * r, 52 + MathF.Sin(a) * r); else g.LineTo(52 + MathF.Cos(a) * r, 52 + MathF.Sin(a) * r); }
            g.Close();
            Glyph(c, g, Col.Hex("B8C4D8"));
            Glyph(c, P.Circle(52, 52, 12), Col.Hex("5A6478"), 3.5f);
        });
        yield return ("Endless", c =>
        {
            var inf = new SKPath();
            // Traces a figure eight in 64 steps: i = 0 gives (88, 52), i = 16 passes the centre
            // (52, 52), i = 32 reaches (16, 52), and i = 64 comes back to the start. The divisor
            // is at least 1, so it cannot be zero.
            for (int i = 0; i <= 64; i++) { float t = i / 64f * MathF.PI * 2; float x = 52 + 36 * MathF.Cos(t) / (1 + MathF.Sin(t) * MathF.Sin(t)), y = 52 + 36 * MathF.Sin(t) * MathF.Cos(t) / (1 + MathF.Sin(t) * MathF.Sin(t)); if (i == 0) inf.MoveTo(x, y); else inf.LineTo(x, y); }
            // Two strokes along one path make an outlined line: 16 dark under 9 purple leaves 3.5
            // of ink on each side. The Check, Lock, Music and Sound icons use the same method with
            // other widths.
            using var o = P.Stroke(Ink, 16); c.DrawPath(inf, o);
            using var i2 = P.Stroke(Col.Hex("B05CF0"), 9); c.DrawPath(inf, i2);
        });
        yield return ("Leaderboard", c =>
        {
            var cup = new SKPath(); cup.MoveTo(26, 16); cup.LineTo(78, 16); cup.QuadTo(78, 56, 52, 60); cup.QuadTo(26, 56, 26, 16); cup.Close();
            // Angles start at three o'clock and grow clockwise, so 90 with a sweep of 180 draws
            // the left half of the oval and 270 draws the right half, one handle for each side of
            // the cup.
            using var ears = P.Stroke(Ink, 10); c.DrawArc(new SKRect(12, 20, 36, 44), 90, 180, false, ears); c.DrawArc(new SKRect(68, 20, 92, 44), 270, 180, false, ears);
            using var ears2 = P.Stroke(Col.Hex("FFC83D"), 5); c.DrawArc(new SKRect(12, 20, 36, 44), 90, 180, false, ears2); c.DrawArc(new SKRect(68, 20, 92, 44), 270, 180, false, ears2);
            // The stem comes before the base and the cup because both overlap it: the base starts
            // at 74 where the stem ends at 76, and the cup reaches 60 where the stem starts at 56.
            Glyph(c, P.RRect(46, 56, 58, 76, 2), Col.Hex("E0A020"), 3);
            Glyph(c, P.RRect(30, 74, 74, 90, 4), Col.Hex("A86A3A"), 3.5f);
            Glyph(c, cup, Col.Hex("FFC83D"));
            Glyph(c, P.Star(52, 34, 10, 4.5f, 5), Col.Hex("FFF6D0"), 2);
        });
        yield return ("Ads", c =>
        {
            Glyph(c, P.RRect(10, 20, 94, 82, 12), Col.Hex("3A4A7A"));
            Glyph(c, P.RRect(18, 27, 86, 75, 6), Col.Hex("7FD8FF"), 3);
            Glyph(c, P.Poly(44, 36, 68, 51, 44, 66), Col.Hex("FFFFFF"), 3);
            using var l = P.Stroke(Ink, 5); c.DrawLine(34, 90, 70, 90, l);
        });
        yield return ("Close", c =>
        {
            Glyph(c, P.Circle(52, 52, 40), Col.Hex("E8503A"));
            using var x = P.Stroke(SKColors.White, 10); c.DrawLine(36, 36, 68, 68, x); c.DrawLine(68, 36, 36, 68, x);
        });
        yield return ("Back", c => Glyph(c, P.Poly(14, 52, 50, 18, 50, 38, 90, 38, 90, 66, 50, 66, 50, 86), Col.Hex("FFC83D")));
        yield return ("Plus", c => { Glyph(c, P.Circle(52, 52, 40), Col.Hex("5CC93F")); using var x = P.Stroke(SKColors.White, 11); c.DrawLine(52, 30, 52, 74, x); c.DrawLine(30, 52, 74, 52, x); });
        yield return ("Minus", c => { Glyph(c, P.Circle(52, 52, 40), Col.Hex("E8503A")); using var x = P.Stroke(SKColors.White, 11); c.DrawLine(30, 52, 74, 52, x); });
        yield return ("Lock", c =>
        {
            using var sh = P.Stroke(Ink, 14); c.DrawArc(new SKRect(30, 14, 74, 62), 180, 180, false, sh);
            using var sh2 = P.Stroke(Col.Hex("B8C4D8"), 7); c.DrawArc(new SKRect(30, 14, 74, 62), 180, 180, false, sh2);
            // Straight legs carry the shackle from the arc's ends at y = 38 down to 48. The lock
            // body starts at 44 and is drawn next, hiding their lower ends.
            using var s3 = P.Stroke(Col.Hex("B8C4D8"), 7); c.DrawLine(30, 38, 30, 48, s3); c.DrawLine(74, 38, 74, 48, s3);
            Glyph(c, P.RRect(18, 44, 86, 92, 10), Col.Hex("FFC83D"));
            Glyph(c, P.Circle(52, 64, 7), Col.Hex("5A3A10"), 2); Glyph(c, P.RRect(49, 66, 55, 80, 2), Col.Hex("5A3A10"), 2);
        });
        yield return ("Pause", c => { Glyph(c, P.RRect(26, 18, 46, 86, 6), Col.Hex("FFFFFF")); Glyph(c, P.RRect(58, 18, 78, 86, 6), Col.Hex("FFFFFF")); });
        yield return ("Play", c => Glyph(c, P.Poly(30, 16, 86, 52, 30, 88), Col.Hex("FFFFFF")));
        yield return ("Speed", c => { Glyph(c, P.Poly(14, 22, 52, 52, 14, 82), Col.Hex("FFFFFF")); Glyph(c, P.Poly(50, 22, 88, 52, 50, 82), Col.Hex("FFFFFF")); });
        yield return ("Check", c => { using var o = P.Stroke(Ink, 20); var p = new SKPath(); p.MoveTo(20, 54); p.LineTo(44, 78); p.LineTo(86, 28); c.DrawPath(p, o); using var i = P.Stroke(Col.Hex("5CD93F"), 11); c.DrawPath(p, i); });
        yield return ("Info", c => { Glyph(c, P.Circle(52, 52, 40), Col.Hex("3FA9F5")); Glyph(c, P.Circle(52, 32, 6), SKColors.White, 0.01f); Glyph(c, P.RRect(46, 44, 58, 78, 4), SKColors.White, 0.01f); });
        yield return ("Music", c =>
        {
            // All three dark lines are laid before any white one, so the white lines join at the
            // corners without ink crossing them. The note heads follow and cover the stems' lower
            // ends.
            using var st = P.Stroke(Ink, 10); c.DrawLine(44, 72, 44, 20, st); c.DrawLine(44, 20, 80, 12, st); c.DrawLine(80, 12, 80, 64, st);
            using var st2 = P.Stroke(Col.Hex("FFFFFF"), 4); c.DrawLine(44, 72, 44, 20, st2); c.DrawLine(44, 20, 80, 12, st2); c.DrawLine(80, 12, 80, 64, st2);
            Glyph(c, P.Oval(34, 76, 13, 10), Col.Hex("FFFFFF")); Glyph(c, P.Oval(70, 68, 13, 10), Col.Hex("FFFFFF"));
        });
        yield return ("Sound", c =>
        {
            Glyph(c, P.Poly(14, 40, 32, 40, 56, 18, 56, 86, 32, 64, 14, 64), Col.Hex("FFFFFF"));
            // Starting at -50 and sweeping 100 centres both waves on the direction pointing right,
            // level with the speaker's middle at y = 52.
            using var w = P.Stroke(Ink, 9); c.DrawArc(new SKRect(50, 30, 78, 74), -50, 100, false, w); c.DrawArc(new SKRect(52, 16, 96, 88), -50, 100, false, w);
            using var w2 = P.Stroke(SKColors.White, 4); c.DrawArc(new SKRect(50, 30, 78, 74), -50, 100, false, w2); c.DrawArc(new SKRect(52, 16, 96, 88), -50, 100, false, w2);
        });
        yield return ("Home", c => { Glyph(c, P.Poly(52, 12, 92, 48, 80, 48, 80, 90, 24, 90, 24, 48, 12, 48), Col.Hex("FF9A2E")); Glyph(c, P.RRect(44, 62, 60, 90, 3), Col.Hex("8A4A20"), 3); });
        yield return ("Gift", c =>
        {
            Glyph(c, P.RRect(16, 42, 88, 90, 6), Col.Hex("E8503A")); Glyph(c, P.RRect(12, 30, 92, 46, 5), Col.Hex("F06A50"));
            Glyph(c, P.RRect(46, 30, 58, 90, 2), Col.Hex("FFC83D"), 3);
            Glyph(c, P.Oval(40, 24, 12, 8), Col.Hex("FFC83D"), 3); Glyph(c, P.Oval(64, 24, 12, 8), Col.Hex("FFC83D"), 3);
        });
    }

    private static void SkillIcon(SKCanvas c, int k)
    {
        // Expects k from 0 to 4, which selects the five highest-tier species at indexes 20 to 24;
        // 5 would run past the end of the roster. Only the background colour follows the species.
        // The symbol is chosen by k alone, so reordering those rows changes the colour behind a
        // symbol but not the symbol.
        var sp = Species.All[20 + k];
        var ec = Species.ElemColor(sp.Elem);
        using (var sh = SKShader.CreateRadialGradient(new SKPoint(64, 56), 70, new[] { Col.Light(ec, 0.5f), ec, Col.Dark(ec, 0.55f) }, new[] { 0, 0.5f, 1f }, SKShaderTileMode.Clamp))
        using (var f = new SKPaint { IsAntialias = true, Shader = sh }) c.DrawCircle(64, 64, 58, f);
        using (var st = P.Stroke(Col.Hex("FFC83D"), 6)) c.DrawCircle(64, 64, 58, st);
        using (var st2 = P.Stroke(Col.Hex("7A4A10"), 2.5f)) c.DrawCircle(64, 64, 61.5f, st2);
        P.Glow(c, 64, 60, 40, SKColors.White, 0.45f);
        // Moves the origin to the icon's centre so that each symbol is drawn and rotated around
        // (0, 0). The Restore after the switch ends this, so a case must leave through break and
        // balance any Save of its own.
        c.Save(); c.Translate(64, 64);
        switch (k)
        {
            case 0: // blazing sword
                c.RotateDegrees(-35);
                P.Glow(c, 0, -16, 34, Col.Hex("FFB03D"), 0.8f);
                Glyph(c, P.Poly(-7, 14, -7, -36, 0, -46, 7, -36, 7, 14), Col.Hex("FFF2D0"), 3);
                Glyph(c, P.RRect(-18, 12, 18, 19, 3), Col.Hex("FFC83D"), 3);
                Glyph(c, P.RRect(-4, 19, 4, 36, 3), Col.Hex("8E1F2C"), 3);
                break;
            case 1: // quake hammer
                c.RotateDegrees(-30);
                Glyph(c, P.RRect(-5, -10, 5, 40, 3), Col.Hex("6A4A30"), 3);
                Glyph(c, P.RRect(-26, -36, 26, -10, 6), Col.Hex("B8C4D8"), 3.5f);
                P.Glow(c, 0, -23, 14, Col.Hex("7AD0FF"), 0.9f);
                break;
            case 2: // snowflake
                using (var o = P.Stroke(Ink, 11)) using (var i = P.Stroke(Col.Hex("F2FCFF"), 6))
                    foreach (var pass in new[] { o, i })
                        for (int a = 0; a < 6; a++)
                        {
                            c.Save(); c.RotateDegrees(a * 60);
                            c.DrawLine(0, 0, 0, -40, pass); c.DrawLine(0, -24, -10, -34, pass); c.DrawLine(0, -24, 10, -34, pass);
                            c.Restore();
                        }
                break;
            case 3: // sun wings
                P.Glow(c, 0, 0, 44, Col.Hex("FFF3A0"), 0.9f);
                for (int a = 0; a < 12; a++) { c.Save(); c.RotateDegrees(a * 30); Glyph(c, P.Poly(-5, -24, 0, -42, 5, -24), Col.Hex("FFD23D"), 2.5f); c.Restore(); }
                Glyph(c, P.Circle(0, 0, 20), Col.Hex("FFE680"), 3);
                Glyph(c, P.Poly(-6, 0, -2, 0, -2, -6, 2, -6, 2, 0, 6, 0, 6, 4, 2, 4, 2, 10, -2, 10, -2, 4, -6, 4), Col.Hex("6EDC4A"), 1.5f);
                break;
            default: // void crescent
                P.Glow(c, 0, 0, 44, Col.Hex("B36BFF"), 0.9f);
                var moon = new SKPath(); moon.AddCircle(0, 0, 34);
                var cut = new SKPath(); cut.AddCircle(14, -8, 28);
                moon = moon.Op(cut, SKPathOp.Difference) ?? moon;
                Glyph(c, moon, Col.Hex("E0D0FF"), 3.5f);
                Glyph(c, P.Star(16, 8, 8, 3, 4), Col.Hex("FFFFFF"), 2);
                break;
        }
        c.Restore();
    }
}
