/*
 * Draws the separate pictures that make up one game monster (head, eyes, torso, limbs, tail,
 * wings, weapon and tier extras) so that other code can place and move them on their joints. The
 * constructor stores the species, the scale and the palette in readonly fields; the drawing
 * methods only read these, so the parts can be requested in any order. A public drawing method
 * hands a callback to Pic.Draw, and the private helpers paint on that same canvas. Painting runs
 * back to front, so the order of the calls decides what hides what. Sizes such as HeadR, TorsoW
 * and LegLen are public so that the joints can be placed with the numbers used for drawing.
 * Figures face right, so faces, belly patches and toes sit towards +x, while tails, capes and
 * wings trail towards -x.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>Draws the parts of one species. Pixel coordinates, y down, origin at the part's joint.</summary>
public sealed class MonsterParts
{
    private readonly Species sp;
    /// <summary>
    /// S multiplies most lengths, but some offsets are plain pixels that do not grow with it, such
    /// as the 6 px neck overlap in Head and the minimum outline width in ow.
    /// </summary>
    private readonly float S;
    private readonly SKColor main, acc, belly, elem, tierC;
    /// <summary>
    /// Gold, Metal and Purple stand for tiers 4, 2 and 3 on pauldrons and biped feet, whatever the
    /// species palette is. Gold is also plain decoration on the helmet band, the sword and the
    /// hammer, at any tier.
    /// </summary>
    private static readonly SKColor Gold = Col.Hex("FFCC33"), Metal = Col.Hex("8FA6C8"), Purple = Col.Hex("A550E8");

    public MonsterParts(Species s, float scale)
    {
        sp = s; S = scale;
        // The palette is looked up once here, while shape choices are read from sp during drawing.
        // Tier is used as an index into TierColors, so a tier without an entry fails here and not
        // in the middle of a drawing.
        main = s.MainC; acc = s.AccentC; belly = s.BellyC; elem = Species.ElemColor(s.Elem); tierC = Species.TierColors[s.Tier];
    }

    // thick enough to survive the battle's small scale on the green fields
    private float ow => 4.2f + S * 0.7f;
    /// <summary>
    /// The one canvas size given to Pic.Draw for every part. Shapes are laid out in absolute pixels
    /// around the origin and nothing here checks them against this value, so consider it when
    /// raising the scale.
    /// </summary>
    private const int Half = 260;

    // ---------- heads and faces ----------

    public float HeadR => sp.Arch switch { Arch.Beast => 27 * S, Arch.Flyer => 25 * S, Arch.Floater => 29 * S, _ => 31 * S };

    /// <summary>Head centred at (0, -hr + 6): the pivot is the neck.</summary>
    public Pic Head() => Pic.Draw(Half, c =>
    {
        // With y down, the lowest point of the head circle is cy + r = 6, so the head reaches 6 px
        // below the neck pivot and overlaps the torso instead of leaving a gap. For a biped at
        // scale 1, r is 31 and cy is -25.
        float r = HeadR, cx = 0, cy = -r + 6;
        // Ears, horns and crests must be painted before the head circle, which then covers their
        // lower ends. The hood and blob branches below leave before that circle is drawn.
        DrawHeadBack(c, r, cx, cy);
        var head = P.Circle(cx, cy, r);
        if (sp.Head == HeadF.Hood)
        {
            // the hood is the head's outline; the face sits in its dark opening
            var hood = new SKPath();
            // The hood outline is wider than the head circle (1.1 r at the bottom on both sides)
            // and replaces it. This branch returns without a mouth or front gear, so only the
            // picture from Eyes puts a face into the opening.
            hood.MoveTo(cx - r * 1.1f, cy + r * 0.9f);
            hood.CubicTo(cx - r * 1.3f, cy - r * 0.8f, cx - r * 0.4f, cy - r * 1.5f, cx + r * 0.3f, cy - r * 1.45f);
            hood.CubicTo(cx + r * 0.9f, cy - r * 1.2f, cx + r * 1.25f, cy - r * 0.2f, cx + r * 1.1f, cy + r * 0.9f);
            hood.Close();
            P.Shaded(c, hood, acc, ow);
            P.Flat(c, P.Oval(cx + r * 0.25f, cy + r * 0.05f, r * 0.72f, r * 0.7f), Col.Dark(acc, 0.55f));
            return;
        }
        if (sp.Arch == Arch.Blob)
        {
            // a blob's face is painted on its body: only mouth and head gear here
            DrawMouth(c, r, cx, cy);
            DrawHeadFront(c, r, cx, cy);
            return;
        }
        P.Shaded(c, head, main, ow);
        if (sp.Arch == Arch.Beast)
        {
            // The muzzle is centred 0.78 r to the right with a half-width of 0.52 r, so it reaches
            // 1.3 r and sticks out of the head by 0.3 r. The nose then sits on its front edge at
            // 1.22 r.
            var muzzle = P.Oval(cx + r * 0.78f, cy + r * 0.28f, r * 0.52f, r * 0.4f);
            // The outline colour is derived from main and not from belly, so that the muzzle's
            // edge matches the rest of the head.
            P.Shaded(c, muzzle, belly, ow * 0.8f, false, P.Outline(main));
            P.Shaded(c, P.Oval(cx + r * 1.22f, cy + r * 0.12f, r * 0.15f, r * 0.11f), Col.Hex("2A1E28"), 2);
        }
        else if (sp.Head != HeadF.Beak && sp.Head != HeadF.Helmet)
        {
            using var cheek = P.Fill(Col.A(Col.Hex("FF7A8A"), 0.35f));
            c.DrawOval(new SKRect(cx + r * 0.45f, cy + r * 0.25f, cx + r * 0.85f, cy + r * 0.45f), cheek);
        }
        DrawMouth(c, r, cx, cy);
        DrawHeadFront(c, r, cx, cy);
    });

    private void DrawMouth(SKCanvas c, float r, float cx, float cy)
    {
        // A beak brings its own mouth line in DrawHeadFront, so a second mouth must not be drawn
        // under it.
        if (sp.Head == HeadF.Beak) return;
        // The mouth moves with the face: beasts have it low and far forward on the muzzle, others
        // halfway out. For a biped at scale 1 (r 31, cy -25) the centre is at (15.5, -9.5).
        float mx = cx + r * (sp.Arch == Arch.Beast ? 0.85f : 0.5f), my = cy + r * (sp.Arch == Arch.Beast ? 0.55f : 0.5f);
        var m = new SKPath();
        m.MoveTo(mx - r * 0.22f, my - r * 0.04f);
        m.QuadTo(mx, my + r * 0.2f, mx + r * 0.2f, my - r * 0.06f);
        // Fierce species get an open mouth. The second curve runs back to the starting point with
        // a flatter bend (0.06 r against 0.2 r), which encloses a crescent that can be filled. For
        // the others the path stays a single open smile line.
        if (sp.Eyes == EyeF.Angry || sp.Role == Role.Assassin || sp.Role == Role.Brawler)
        {
            m.QuadTo(mx, my + r * 0.06f, mx - r * 0.22f, my - r * 0.04f);
            P.Flat(c, m, Col.Hex("5A1F2A"));
            using var fang = P.Fill(SKColors.White);
            c.DrawPath(P.Poly(mx - r * 0.12f, my, mx - r * 0.04f, my + r * 0.01f, mx - r * 0.08f, my + r * 0.12f), fang);
            c.DrawPath(P.Poly(mx + r * 0.04f, my, mx + r * 0.12f, my - r * 0.01f, mx + r * 0.08f, my + r * 0.11f), fang);
        }
        // The stroke comes last in both cases, so that the lip line lies over the dark filling and
        // the upper edges of the fangs.
        using var st = P.Stroke(Col.Hex("4A1A26"), 2.2f + S * 0.4f);
        c.DrawPath(m, st);
    }

    /// <summary>
    /// Paints the head gear that belongs behind the skull; DrawHeadFront handles the gear in front
    /// of it. Each kind of gear has a case in one of the two, and a kind without a case here simply
    /// draws nothing. Offsets are in head radii from the head centre, so the gear scales with
    /// HeadR.
    /// </summary>
    private void DrawHeadBack(SKCanvas c, float r, float cx, float cy)
    {
        switch (sp.Head)
        {
            case HeadF.PointyEars:
                // Each pair gives the ear's base offset and its lean. The tip lies at ox + 0.3
                // tilt - 0.08 radii, so the left ear leans from -0.55 to -0.78 and the right one
                // stays nearly upright, from 0.15 to 0.13.
                foreach (var (ox, tilt) in new[] { (-0.55f, -0.5f), (0.15f, 0.2f) })
                {
                    float bx = cx + ox * r, by = cy - r * 0.55f;
                    var ear = P.Poly(bx - r * 0.32f, by + r * 0.2f, bx + tilt * r * 0.3f - r * 0.08f, by - r * 0.95f, bx + r * 0.36f, by + r * 0.15f);
                    P.Shaded(c, ear, sp.Head == HeadF.PointyEars && sp.Arch == Arch.Biped && sp.Id == 112 ? main : main, ow);
                    var inner = P.Poly(bx - r * 0.15f, by + r * 0.05f, bx + tilt * r * 0.3f - r * 0.06f, by - r * 0.62f, bx + r * 0.18f, by + r * 0.04f);
                    P.Flat(c, inner, Col.Mix(belly, Col.Hex("FF9AB0"), 0.35f));
                }
                break;
            case HeadF.RoundEars:
                foreach (var ox in new[] { -0.62f, 0.3f })
                {
                    P.Shaded(c, P.Circle(cx + ox * r, cy - r * 0.78f, r * 0.34f), main, ow);
                    P.Flat(c, P.Circle(cx + ox * r, cy - r * 0.76f, r * 0.17f), belly);
                }
                break;
            case HeadF.Horns:
                foreach (var ox in new[] { -0.5f, 0.28f })
                {
                    var h = new SKPath();
                    float bx = cx + ox * r, by = cy - r * 0.7f;
                    h.MoveTo(bx - r * 0.2f, by + r * 0.1f);
                    h.QuadTo(bx - r * 0.25f, by - r * 0.6f, bx - r * 0.55f, by - r * 0.85f);
                    h.QuadTo(bx + r * 0.05f, by - r * 0.6f, bx + r * 0.2f, by + r * 0.05f);
                    h.Close();
                    P.Shaded(c, h, Col.Hex("F5E6C8"), ow * 0.9f);
                }
                break;
            case HeadF.BigHorns:
                foreach (var side in new[] { -1f, 1f })
                {
                    // The side only moves the base, to -0.5 r for -1 and 0.2 r for +1. Both horns
                    // use the same curve and sweep to the left, as suits a head that faces right.
                    float bx = cx + side * r * 0.35f - r * 0.15f, by = cy - r * 0.55f;
                    var h = new SKPath();
                    h.MoveTo(bx, by);
                    h.CubicTo(bx - r * 1.1f, by - r * 0.9f, bx - r * 1.5f, by + r * 0.5f, bx - r * 0.7f, by + r * 0.8f);
                    h.CubicTo(bx - r * 1.0f, by + r * 0.25f, bx - r * 0.7f, by - r * 0.3f, bx + r * 0.25f, by + r * 0.15f);
                    h.Close();
                    P.Shaded(c, h, sp.Tier >= 4 ? Col.Hex("E8D8B0") : Col.Hex("D9C9A8"), ow);
                    using var ring = P.Stroke(Col.A(Col.Hex("8A7050"), 0.6f), 2);
                    // Skia measures angles clockwise from +x with y down, so 200 degrees plus a
                    // sweep of 120 gives an arc over the top of its box, which reads as a growth
                    // ring on the horn.
                    c.DrawArc(new SKRect(bx - r * 0.9f, by - r * 0.4f, bx - r * 0.2f, by + r * 0.3f), 200, 120, false, ring);
                }
                break;
            case HeadF.Leaf:
            {
                // The stem goes first, because both leaves start close to its upper end and cover
                // the joint.
                using var stem = P.Stroke(Col.Dark(acc, 0.2f), 4 * S);
                c.DrawLine(cx, cy - r * 0.9f, cx + r * 0.1f, cy - r * 1.35f, stem);
                var leaf = new SKPath();
                leaf.MoveTo(cx + r * 0.1f, cy - r * 1.3f);
                leaf.QuadTo(cx + r * 0.5f, cy - r * 2.0f, cx + r * 1.1f, cy - r * 1.65f);
                leaf.QuadTo(cx + r * 0.6f, cy - r * 1.1f, cx + r * 0.1f, cy - r * 1.3f);
                P.Shaded(c, leaf, Col.Hex("5CC93F"), ow * 0.8f);
                var leaf2 = new SKPath();
                leaf2.MoveTo(cx + r * 0.05f, cy - r * 1.25f);
                leaf2.QuadTo(cx - r * 0.4f, cy - r * 1.8f, cx - r * 0.85f, cy - r * 1.5f);
                leaf2.QuadTo(cx - r * 0.4f, cy - r * 1.05f, cx + r * 0.05f, cy - r * 1.25f);
                P.Shaded(c, leaf2, Col.Hex("7FE05A"), ow * 0.8f);
                break;
            }
            case HeadF.FlameCrest:
            {
                var f = new SKPath();
                f.MoveTo(cx - r * 0.7f, cy - r * 0.5f);
                f.QuadTo(cx - r * 1.0f, cy - r * 1.3f, cx - r * 0.55f, cy - r * 1.75f);
                f.QuadTo(cx - r * 0.4f, cy - r * 1.2f, cx - r * 0.15f, cy - r * 1.3f);
                f.QuadTo(cx - r * 0.1f, cy - r * 1.9f, cx + r * 0.25f, cy - r * 2.1f);
                f.QuadTo(cx + r * 0.2f, cy - r * 1.45f, cx + r * 0.5f, cy - r * 1.35f);
                f.QuadTo(cx + r * 0.75f, cy - r * 1.6f, cx + r * 0.85f, cy - r * 1.2f);
                f.QuadTo(cx + r * 0.9f, cy - r * 0.8f, cx + r * 0.6f, cy - r * 0.5f);
                f.Close();
                // The layers build up from behind: glow, outlined orange flame, then the yellow
                // core. The glow has to come first or it would wash out the flame's edge.
                P.Glow(c, cx, cy - r * 1.2f, r * 1.2f, Col.Hex("FF9A2E"), 0.5f);
                P.Shaded(c, f, Col.Hex("FF8A2A"), ow * 0.8f, true, Col.Hex("B8321A"));
                var inner = new SKPath();
                inner.MoveTo(cx - r * 0.4f, cy - r * 0.6f);
                inner.QuadTo(cx - r * 0.3f, cy - r * 1.2f, cx + r * 0.2f, cy - r * 1.6f);
                inner.QuadTo(cx + r * 0.3f, cy - r * 1.0f, cx + r * 0.5f, cy - r * 0.6f);
                inner.Close();
                P.Flat(c, inner, Col.Hex("FFE36A"));
                break;
            }
            case HeadF.IceCrest:
                // Each shard is base offset, height and half-width in head radii. With r 31 the
                // tallest is about 48 px high and 8 px to each side. The shards are painted from
                // left to right, so each overlaps its left neighbour.
                foreach (var (ox, h, w) in new[] { (-0.55f, 1.0f, 0.22f), (-0.15f, 1.55f, 0.26f), (0.3f, 1.2f, 0.22f), (0.62f, 0.8f, 0.18f) })
                {
                    float bx = cx + ox * r, by = cy - r * 0.6f;
                    // The five points form a crystal: a wide foot, shoulders at 60 % of the
                    // half-width and 70 % of the height, and one tip. The foot lies 0.2 r below
                    // the base line so that the head circle hides it.
                    var sh = P.Poly(bx - w * r, by + r * 0.2f, bx - w * r * 0.6f, by - h * r * 0.7f, bx, by - h * r, bx + w * r * 0.6f, by - h * r * 0.7f, bx + w * r, by + r * 0.2f);
                    P.Shaded(c, sh, Col.Hex("A8EEFF"), ow * 0.7f, true, Col.Hex("2E6FB0"));
                }
                break;
            case HeadF.Tuft:
            {
                var t = new SKPath();
                t.MoveTo(cx - r * 0.1f, cy - r * 0.9f);
                t.QuadTo(cx - r * 0.1f, cy - r * 1.5f, cx + r * 0.45f, cy - r * 1.45f);
                t.QuadTo(cx + r * 0.1f, cy - r * 1.25f, cx + r * 0.25f, cy - r * 0.9f);
                t.Close();
                P.Shaded(c, t, main, ow * 0.8f);
                break;
            }
        }
    }

    /// <summary>
    /// Called after the skull and mouth, so whatever is drawn here covers them. Blobs come here
    /// too, although they have no head circle.
    /// </summary>
    private void DrawHeadFront(SKCanvas c, float r, float cx, float cy)
    {
        switch (sp.Head)
        {
            case HeadF.Beak:
            {
                var b = P.Poly(cx + r * 0.6f, cy - r * 0.05f, cx + r * 1.45f, cy + r * 0.25f, cx + r * 0.6f, cy + r * 0.55f);
                P.Shaded(c, b, Col.Hex("FFA42E"), ow * 0.8f);
                using var l = P.Stroke(Col.Hex("B0561A"), 2);
                c.DrawLine(cx + r * 0.7f, cy + r * 0.28f, cx + r * 1.3f, cy + r * 0.27f, l);
                // Species 104 keeps a bare head; the other beaked species get a jagged crest that
                // points backwards.
                if (sp.Id != 104)
                {
                    var crest = P.Poly(cx - r * 0.6f, cy - r * 0.6f, cx - r * 1.3f, cy - r * 1.0f, cx - r * 0.85f, cy - r * 0.35f, cx - r * 1.4f, cy - r * 0.3f, cx - r * 0.8f, cy - r * 0.05f);
                    P.Shaded(c, crest, acc, ow * 0.8f);
                }
                break;
            }
            case HeadF.Cap:
            {
                var cap = new SKPath();
                // The cap reaches 1.45 r to each side, well past the head. Its brim comes down to
                // between 0.25 and 0.4 r above the head centre, which is why EyeY places the eyes
                // lower under a cap.
                cap.MoveTo(cx - r * 1.45f, cy - r * 0.25f);
                cap.CubicTo(cx - r * 1.4f, cy - r * 1.7f, cx + r * 1.4f, cy - r * 1.7f, cx + r * 1.45f, cy - r * 0.25f);
                cap.QuadTo(cx, cy - r * 0.5f, cx - r * 1.45f, cy - r * 0.25f);
                cap.Close();
                P.Shaded(c, cap, Col.Hex("D9503F"), ow);
                using var dot = P.Fill(Col.Hex("FFF6E8"));
                c.DrawOval(new SKRect(cx - r * 0.8f, cy - r * 1.15f, cx - r * 0.4f, cy - r * 0.85f), dot);
                c.DrawOval(new SKRect(cx + r * 0.1f, cy - r * 1.35f, cx + r * 0.5f, cy - r * 1.05f), dot);
                c.DrawOval(new SKRect(cx + r * 0.75f, cy - r * 0.85f, cx + r * 1.05f, cy - r * 0.6f), dot);
                break;
            }
            case HeadF.Helmet:
            {
                var h = new SKPath();
                h.MoveTo(cx - r * 1.08f, cy + r * 0.05f);
                h.CubicTo(cx - r * 1.1f, cy - r * 1.45f, cx + r * 1.1f, cy - r * 1.45f, cx + r * 1.08f, cy - r * 0.1f);
                // The front edge steps upwards from left to right, so the steel covers the back of
                // the head and leaves the face open on the right.
                h.LineTo(cx + r * 0.2f, cy - r * 0.25f);
                h.LineTo(cx - r * 0.2f, cy + r * 0.1f);
                h.Close();
                P.Shaded(c, h, sp.Tier >= 2 ? Metal : acc, ow);
                using var band = P.Stroke(Gold, 3 * S);
                c.DrawLine(cx - r * 0.1f, cy - r * 1.05f, cx - r * 0.2f, cy - r * 0.35f, band);
                break;
            }
        }
    }

    /// <summary>
    /// EyeX and EyeY tell where the origin of the Eyes picture belongs, measured from the neck
    /// pivot. They repeat the head centre formula from Head (-HeadR + 6), so both must change
    /// together. Beasts have their eyes a little further forward.
    /// </summary>
    public float EyeX => HeadR * (sp.Arch == Arch.Beast ? 0.38f : 0.32f);
    /// <summary>
    /// The factor is subtracted, so a negative one moves the eyes down. For a biped at scale 1 the
    /// head centre is -25: normally the eyes are at -27.5, under a cap at -19.4 and in a hood at
    /// -24.4.
    /// </summary>
    public float EyeY => -HeadR + 6 - HeadR * (sp.Head == HeadF.Hood ? -0.02f : sp.Head == HeadF.Cap ? -0.18f : 0.08f);

    /// <summary>
    /// Draws both eyes in one expression around their own origin, apart from the head, so that
    /// expressions can be exchanged without redrawing it. The kind must match one of the case
    /// strings exactly; with any other text nothing is painted.
    /// </summary>
    public Pic Eyes(string kind) => Pic.Draw(Half, c =>
    {
        float er = HeadR * (sp.Head == HeadF.Hood ? 0.2f : 0.25f);
        // Each entry is x, y and size. The left eye is the far one, drawn at 82 % for depth. For a
        // biped at scale 1, er is 7.75, so the eyes sit at x -10.5 and 8.1.
        var spots = new[] { (-er * 1.35f, er * 0.05f, 0.82f), (er * 1.05f, 0f, 1f) };
        foreach (var (x, y, k) in spots)
        {
            float r = er * k;
            switch (kind)
            {
                case "eye_open":
                    if (sp.Eyes == EyeF.Glow)
                    {
                        // dark socket under a hot core: the glow has to read on light grey heads too
                        var gc = sp.Elem == Elem.Rock ? Col.Hex("FF9A2E") : elem;
                        // The socket must lie under the glow and the glow under the core, since
                        // each layer is smaller or lighter than the one before it. The thin dark
                        // stroke comes last to keep the core's edge sharp.
                        P.Flat(c, P.Oval(x, y, r * 1.2f, r * 0.95f), Col.A(Col.Hex("140C1C"), 0.85f));
                        P.Glow(c, x, y, r * 2.0f, gc, 0.75f);
                        var e = P.Oval(x, y, r * 0.9f, r * 0.62f);
                        P.Flat(c, e, Col.Light(gc, 0.45f));
                        P.Flat(c, P.Oval(x, y, r * 0.45f, r * 0.3f), Col.Light(gc, 0.85f));
                        using var st = P.Stroke(Col.Dark(gc, 0.35f), 1.5f);
                        c.DrawPath(e, st);
                    }
                    else
                    {
                        var e = P.Oval(x, y, r * 0.85f, r);
                        P.Flat(c, e, SKColors.White);
                        // The pupil is shifted to the right so that the eye looks where the figure
                        // faces. It ends at 0.28 + 0.5 = 0.78 r, inside the white's 0.85 r, so it
                        // needs no clipping; keep that margin when changing either number.
                        P.Flat(c, P.Oval(x + r * 0.28f, y + r * 0.08f, r * 0.5f, r * 0.62f), Col.Hex("2A1B2E"));
                        P.Flat(c, P.Circle(x + r * 0.42f, y - r * 0.25f, r * 0.2f), SKColors.White);
                        using var st = P.Stroke(Col.Hex("2A1B2E"), 2f);
                        c.DrawPath(e, st);
                    }
                    // The brow lies over both the glowing and the plain eye, but only in the open
                    // state. Unlike the fangs in DrawMouth, it is not given to brawlers unless
                    // their eyes are Angry.
                    if (sp.Eyes == EyeF.Angry || sp.Role == Role.Assassin)
                    {
                        // The factor never falls below 1, so small monsters keep a brow of 3.2 px.
                        // It only grows once the scale passes 1.25; at scale 2 it is about 5.1 px.
                        using var br = P.Stroke(Col.Dark(main, 0.75f), 3.2f * MathF.Max(1, S * 0.8f));
                        c.DrawLine(x - r * 0.9f, y - r * 1.35f, x + r * 0.9f, y - r * 0.85f, br);
                    }
                    break;
                case "eye_closed":
                {
                    using var st = P.Stroke(Col.Hex("2A1B2E"), 2.6f);
                    // From 10 degrees over 160 with y down is the lower half of the oval, so the
                    // closed lid sags downwards.
                    c.DrawArc(new SKRect(x - r * 0.8f, y - r * 0.5f, x + r * 0.8f, y + r * 0.5f), 10, 160, false, st);
                    break;
                }
                case "eye_hit":
                {
                    using var st = P.Stroke(Col.Hex("2A1B2E"), 2.8f);
                    // Two lines meeting at the right make a ">" squint, the same way round for
                    // both eyes.
                    c.DrawLine(x - r * 0.7f, y - r * 0.6f, x + r * 0.6f, y, st);
                    c.DrawLine(x + r * 0.6f, y, x - r * 0.7f, y + r * 0.6f, st);
                    break;
                }
                case "eye_dizzy":
                {
                    P.Flat(c, P.Circle(x, y, r * 0.9f), SKColors.White);
                    using var st = P.Stroke(Col.Hex("2A1B2E"), 2f);
                    var sp2 = new SKPath();
                    // A spiral of 41 points: the angle grows to 40 x 0.45 = 18 radians, nearly
                    // three turns, while the radius grows evenly from 0 to 0.8 r and so stays
                    // inside the 0.9 r disc. The first point has to open the path with MoveTo.
                    for (int i = 0; i <= 40; i++)
                    {
                        float a = i * 0.45f, rr = r * 0.8f * i / 40f;
                        float px = x + MathF.Cos(a) * rr, py = y + MathF.Sin(a) * rr;
                        if (i == 0) sp2.MoveTo(px, py); else sp2.LineTo(px, py);
                    }
                    c.DrawPath(sp2, st);
                    c.DrawCircle(x, y, r * 0.9f, st);
                    break;
                }
                case "eye_dead":
                {
                    using var st = P.Stroke(Col.Hex("2A1B2E"), 3f);
                    c.DrawLine(x - r * 0.6f, y - r * 0.6f, x + r * 0.6f, y + r * 0.6f, st);
                    c.DrawLine(x - r * 0.6f, y + r * 0.6f, x + r * 0.6f, y - r * 0.6f, st);
                    break;
                }
            }
        }
    });

    // ---------- bodies ----------

    public float TorsoW => sp.Arch switch { Arch.Beast => 100 * S, Arch.Blob => 92 * S, Arch.Flyer => 58 * S, Arch.Floater => 66 * S, _ => 60 * S };
    /// <summary>
    /// TorsoW and TorsoH are the nominal box from which Body, its trim and Cape take their
    /// proportions. The drawn outline may go past it, as the floater's trailing tip does.
    /// </summary>
    public float TorsoH => sp.Arch switch { Arch.Beast => 58 * S, Arch.Blob => 70 * S, Arch.Flyer => 56 * S, Arch.Floater => 74 * S, _ => 58 * S };

    /// <summary>Biped and blob bodies pivot at the bottom; beasts, flyers and floaters at the centre.</summary>
    public Pic Body() => Pic.Draw(Half, c =>
    {
        float w = TorsoW, h = TorsoH;
        // Each case must set the outline and also cy, the vertical middle that the spikes, shell,
        // robe, belly and tier trim are all placed from. A new shape with a wrong cy would shift
        // all of them.
        SKPath body;
        float cy;
        switch (sp.Arch)
        {
            case Arch.Blob:
                body = new SKPath();
                body.MoveTo(-w * 0.5f, -2);
                body.CubicTo(-w * 0.62f, -h * 0.75f, -w * 0.25f, -h * 1.02f, w * 0.05f, -h);
                body.CubicTo(w * 0.4f, -h * 0.98f, w * 0.62f, -h * 0.7f, w * 0.5f, -2);
                body.QuadTo(0, 6, -w * 0.5f, -2);
                body.Close();
                cy = -h * 0.45f;
                break;
            case Arch.Biped:
                // The oval runs from -h to 12 px below the pivot: at scale 1, h is 58, the centre
                // is -23 and the half-height 35. The part below the pivot overlaps the tops of the
                // legs.
                body = P.Oval(0, -h * 0.5f + 6, w * 0.5f, h * 0.5f + 6);
                cy = -h * 0.5f + 6;
                break;
            case Arch.Floater:
            {
                body = new SKPath();
                body.MoveTo(0, -h * 0.55f);
                body.CubicTo(w * 0.7f, -h * 0.55f, w * 0.6f, h * 0.15f, w * 0.15f, h * 0.35f);
                body.CubicTo(-w * 0.05f, h * 0.45f, -w * 0.3f, h * 0.5f, -w * 0.7f, h * 0.62f);
                body.CubicTo(-w * 0.45f, h * 0.35f, -w * 0.62f, h * 0.2f, -w * 0.5f, -h * 0.05f);
                body.CubicTo(-w * 0.55f, -h * 0.45f, -w * 0.3f, -h * 0.55f, 0, -h * 0.55f);
                body.Close();
                cy = -h * 0.1f;
                break;
            }
            default:
                body = P.Oval(0, 0, w * 0.5f, h * 0.5f);
                cy = 0;
                break;
        }
        // Spikes, shell and robe are painted before the body, which hides their inner ends and
        // makes them look attached to the back.
        if (sp.Spikes) DrawSpikes(c, w, h, cy);
        if (sp.Shell)
        {
            var shell = P.Oval(-w * 0.42f, cy - h * 0.05f, w * 0.42f, h * 0.58f);
            P.Shaded(c, shell, acc, ow);
            using var hex = P.Stroke(Col.Dark(acc, 0.4f), 2.5f);
            c.DrawCircle(-w * 0.45f, cy - h * 0.05f, h * 0.25f, hex);
            c.DrawLine(-w * 0.45f, cy - h * 0.3f, -w * 0.45f, cy - h * 0.6f, hex);
            c.DrawLine(-w * 0.45f, cy + h * 0.2f, -w * 0.45f, cy + h * 0.5f, hex);
        }
        if (sp.Role == Role.Assassin && sp.Arch == Arch.Floater)
        {
            // a tattered robe for the reaper
            var robe = P.Poly(-w * 0.55f, cy - h * 0.1f, -w * 0.85f, cy + h * 0.75f, -w * 0.5f, cy + h * 0.6f, -w * 0.35f, cy + h * 0.85f, -w * 0.1f, cy + h * 0.55f, w * 0.1f, cy + h * 0.7f, w * 0.3f, cy + h * 0.3f);
            P.Shaded(c, robe, Col.Dark(acc, 0.2f), ow);
        }
        P.Shaded(c, body, main, ow);
        // belly patch on the front, the side that faces right
        c.Save();
        // The belly oval may be larger than the torso there: a beast's reaches 0.35 h + 0.3 h =
        // 0.65 h, while its body ends at 0.5 h. The clip cuts it off, and the Restore must follow
        // before the trim, whose scarf tail hangs outside the body.
        c.ClipPath(body, SKClipOperation.Intersect, true);
        var bel = sp.Arch switch
        {
            Arch.Beast => P.Oval(w * 0.05f, cy + h * 0.35f, w * 0.38f, h * 0.3f),
            Arch.Floater => P.Oval(w * 0.22f, cy - h * 0.05f, w * 0.26f, h * 0.3f),
            _ => P.Oval(w * 0.14f, cy + h * 0.08f, w * 0.3f, h * 0.34f),
        };
        P.Flat(c, bel, Col.A(belly, 0.9f));
        c.Restore();
        DrawTierTrim(c, w, h, cy, body);
    });

    /// <summary>
    /// Sets a row of triangles along an oval slightly smaller than the torso. Body calls it before
    /// painting the torso, so the feet of the spikes disappear behind it.
    /// </summary>
    private void DrawSpikes(SKCanvas c, float w, float h, float cy)
    {
        var col = sp.Id == 108 ? Col.Hex("7A5230") : sp.Id == 117 ? Col.Hex("3A2E30") : acc;
        int n = sp.Id == 108 ? 9 : 5;
        for (int i = 0; i < n; i++)
        {
            // With y down, 180 degrees is left and 270 is up. Beasts spread their spikes over the
            // back from 200 to 350 degrees, in steps of 37.5 for five or 18.75 for nine. The
            // others start at 160 and add 22 each, so five end at 248, along the left side.
            float a = sp.Arch == Arch.Beast ? (200 + i * (150f / (n - 1))) : (160 + i * 22);
            float rad = a * MathF.PI / 180;
            float rx = w * 0.46f, ry = h * 0.46f;
            float bx = MathF.Cos(rad) * rx, by = cy + MathF.Sin(rad) * ry;
            float len = (sp.Id == 108 ? 0.5f : 0.36f) * h;
            float tx = bx + MathF.Cos(rad) * len, ty = by + MathF.Sin(rad) * len;
            // This is the spike's direction turned by a right angle, scaled to half the width of
            // its foot. Adding it on one side and subtracting it on the other gives the two foot
            // corners.
            float nx = -MathF.Sin(rad) * h * 0.13f, ny = MathF.Cos(rad) * h * 0.13f;
            var s = P.Poly(bx + nx, by + ny, tx, ty, bx - nx, by - ny);
            P.Shaded(c, s, col, ow * 0.8f, false);
        }
        if (sp.Id == 117)
            for (int i = 0; i < 3; i++)
                P.Glow(c, -w * 0.35f + i * w * 0.2f, cy - h * 0.25f, h * 0.22f, Col.Hex("FF7A2E"), 0.6f);
    }

    /// <summary>
    /// Marks the rank on the torso after the belly has been painted. The tiers are compared
    /// exactly, so a tier outside 1 to 4 gets no trim, while many other parts test for "at least".
    /// </summary>
    private void DrawTierTrim(SKCanvas c, float w, float h, float cy, SKPath body)
    {
        int t = sp.Tier;
        // The collar point: in the middle for upright shapes, but moved 0.32 w to the right for
        // beasts, whose neck is at the front end of a level body.
        float neckX = sp.Arch == Arch.Beast ? w * 0.32f : 0, neckY = sp.Arch switch { Arch.Beast => cy - h * 0.2f, Arch.Blob => cy - h * 0.1f, Arch.Flyer => cy - h * 0.2f, Arch.Floater => cy - h * 0.3f, _ => cy - h * 0.42f };
        if (t == 1 || t == 3)
        {
            // scarf: green on tier 1, purple with a gem on tier 3
            var sc = t == 1 ? tierC : Purple;
            // The clip must be set before the rotation. Skia fixes a clip with the transform of
            // that moment, so the later turn moves only the band while the clip stays on the body.
            // Restore then undoes both.
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            var band = P.RRect(neckX - w * 0.6f, neckY - 6 * S, neckX + w * 0.6f, neckY + 6 * S, 5 * S);
            if (sp.Arch == Arch.Beast) { c.RotateDegrees(70, neckX, neckY); }
            P.Shaded(c, band, sc, ow * 0.7f, false);
            c.Restore();
            // The loose end is drawn after the Restore, because it has to be able to hang over the
            // edge of the body. Beasts, with their band turned by 70 degrees, go without it.
            var tail = P.Poly(neckX - w * 0.2f, neckY, neckX - w * 0.42f, neckY + h * 0.4f, neckX - w * 0.28f, neckY + h * 0.38f, neckX - w * 0.08f, neckY + 4);
            if (sp.Arch != Arch.Beast) P.Shaded(c, tail, sc, ow * 0.7f, false);
            if (t == 3)
            {
                var gem = P.Poly(neckX + w * 0.12f, neckY - 8 * S, neckX + w * 0.2f, neckY, neckX + w * 0.12f, neckY + 9 * S, neckX + w * 0.04f, neckY);
                P.Shaded(c, gem, Col.Hex("E070FF"), 2);
                P.Glow(c, neckX + w * 0.12f, neckY, 14 * S, Col.Hex("E070FF"), 0.35f);
            }
        }
        if (t == 2)
        {
            // steel-blue belt with a gold buckle
            float by = sp.Arch switch { Arch.Biped => cy + h * 0.28f, Arch.Blob => cy + h * 0.25f, _ => cy + h * 0.05f };
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            if (sp.Arch == Arch.Beast) c.RotateDegrees(80, 0, cy);
            // The belt runs from -w to w, twice the width of the torso, and relies on the clip to
            // end at the body's edge. That surplus also lets it cross the whole body when it is
            // turned for beasts. The buckle is drawn under the same rotation and so stays on it.
            P.Shaded(c, P.RRect(-w, by - 6 * S, w, by + 6 * S, 3), tierC, ow * 0.7f, false);
            P.Shaded(c, P.RRect(w * 0.08f, by - 7 * S, w * 0.08f + 13 * S, by + 7 * S, 3), Gold, 2, false);
            c.Restore();
        }
        if (t == 4)
        {
            // gold chest plate with glowing runes
            c.Save(); c.ClipPath(body, SKClipOperation.Intersect, true);
            float px = sp.Arch == Arch.Beast ? w * 0.15f : w * 0.12f, py = cy + (sp.Arch == Arch.Beast ? -h * 0.05f : 0);
            // The plate, the glow, the star and the red stone share one centre and get smaller
            // upwards. The clip is active for all of them, so the glow does not spill past the
            // body.
            var plate = P.Oval(px, py, w * 0.3f, h * 0.3f);
            P.Shaded(c, plate, Gold, ow * 0.7f);
            P.Glow(c, px, py, h * 0.26f, Col.Hex("FFE680"), 0.6f);
            P.Shaded(c, P.Star(px, py, h * 0.2f, h * 0.07f, 4, -90), Col.Hex("FFF6D0"), 1.6f, false, Col.Hex("B07A10"));
            P.Shaded(c, P.Circle(px, py, h * 0.06f), Col.Hex("E8303A"), 1.4f);
            c.Restore();
        }
    }

    // ---------- limbs ----------

    public float ArmLen => (sp.Arch == Arch.Floater ? 24 : 28) * S;
    /// <summary>
    /// LegLen is the nominal distance from hip to ground. The drawn foot goes a little further, by
    /// 3 S for walking legs and by 4 S plus the stroke for a flyer's toes.
    /// </summary>
    public float LegLen => sp.Arch switch { Arch.Beast => 26 * S, Arch.Flyer => 20 * S, _ => 30 * S };

    /// <summary>
    /// The arm hangs straight down from the shoulder at the origin. The rear arm gets a darker
    /// shade so that it falls back behind the body. Blobs and floaters return early and therefore
    /// have no pauldron.
    /// </summary>
    public Pic Arm(bool front) => Pic.Draw(Half, c =>
    {
        var col = front ? main : Col.Dark(main, 0.18f);
        if (sp.Arch == Arch.Blob)
        {
            // A blob's arm is a single stub from -5 S to 19 S. It does not use ArmLen, which still
            // reports 28 S for a blob.
            P.Shaded(c, P.Oval(0, 7 * S, 10 * S, 12 * S), col, ow);
            return;
        }
        if (sp.Arch == Arch.Floater)
        {
            // floating mitt, a wisp joins it to the body
            using var wisp = P.Stroke(Col.A(col, 0.55f), 7 * S);
            // The wisp stops at 0.7 of ArmLen, about 16.8 S, and the mitt's upper edge is at 14 S,
            // so the mitt covers the wisp's end and no gap shows.
            c.DrawLine(0, 0, 0, ArmLen * 0.7f, wisp);
            P.Shaded(c, P.Circle(0, ArmLen, 10 * S), col, ow);
            return;
        }
        float al = ArmLen;
        var arm = P.Limb(0, 0, 0, al, 17 * S, 13 * S);
        P.Shaded(c, arm, col, ow);
        if (sp.Tier >= 2)
        {
            // pauldron: steel on tier 2, purple on 3, gold on 4
            var pc = sp.Tier == 2 ? Metal : sp.Tier == 3 ? Purple : Gold;
            var pad = new SKPath();
            // The arc from 180 over 180 degrees is the upper half of the oval, and Close adds the
            // flat lower edge, which gives a dome over the shoulder.
            pad.AddArc(new SKRect(-13 * S, -12 * S, 13 * S, 14 * S), 180, 180);
            pad.Close();
            P.Shaded(c, pad, pc, ow * 0.8f);
        }
        P.Shaded(c, P.Circle(0, al, 10 * S), Col.Light(col, 0.08f), ow);
    });

    /// <summary>
    /// The leg hangs from the hip at the origin and follows the same front and rear shading as Arm.
    /// A flyer's thin bird leg keeps its fixed orange on both sides.
    /// </summary>
    public Pic Leg(bool front) => Pic.Draw(Half, c =>
    {
        var col = front ? main : Col.Dark(main, 0.18f);
        float ll = LegLen;
        if (sp.Arch == Arch.Flyer)
        {
            var lc = Col.Hex("F29B38");
            // An outlined line made of two strokes: 7 S dark, then 4 S orange over it, which
            // leaves 1.5 S of edge on each side. The toes below repeat the pair in the same order.
            using var st = P.Stroke(P.Outline(lc), 7 * S);
            c.DrawLine(0, 0, 0, ll, st);
            using var st2 = P.Stroke(lc, 4 * S);
            c.DrawLine(0, 0, 0, ll, st2);
            foreach (var dx in new[] { -6f, 3f, 9f })
            {
                c.DrawLine(0, ll, dx * S, ll + 4 * S, st);
                c.DrawLine(0, ll, dx * S, ll + 4 * S, st2);
            }
            return;
        }
        float w = sp.Arch == Arch.Beast ? 20 * S : 19 * S;
        var leg = P.Limb(0, 0, 0, ll - 6 * S, w, w * 0.85f);
        P.Shaded(c, leg, col, ow);
        // The limb ends at LegLen - 6 S, inside the foot, so the joint is hidden. At scale 1 a
        // biped's leg ends at 24 and its foot spans 17 to 33. The shift of 4 S to the right makes
        // the toes point forwards.
        var foot = P.Oval(4 * S, ll - 5 * S, 13 * S, 8 * S);
        // Only bipeds wear armoured feet, in the colours of the pauldrons. These colours do not
        // depend on front, so an armoured rear foot is as bright as the front one.
        var fc = sp.Tier >= 2 && sp.Arch == Arch.Biped ? (sp.Tier == 4 ? Gold : sp.Tier == 3 ? Purple : Metal) : Col.Dark(col, 0.15f);
        P.Shaded(c, foot, fc, ow);
    });

    /// <summary>
    /// Tails start at the origin and grow to the left, away from the face. A tail kind without a
    /// case leaves the picture unpainted.
    /// </summary>
    public Pic Tail() => Pic.Draw(Half, c =>
    {
        switch (sp.Tail)
        {
            case TailF.Imp:
            {
                var t = new SKPath();
                t.MoveTo(0, 0);
                t.CubicTo(-20 * S, 6 * S, -34 * S, -4 * S, -38 * S, -26 * S);
                using var st = P.Stroke(P.Outline(acc), 9 * S);
                c.DrawPath(t, st);
                using var st2 = P.Stroke(acc, 5 * S);
                c.DrawPath(t, st2);
                var spade = P.Poly(-38 * S, -40 * S, -29 * S, -24 * S, -38 * S, -27 * S, -47 * S, -24 * S);
                P.Shaded(c, spade, acc, ow * 0.8f);
                break;
            }
            case TailF.Bushy:
            // Bushy and Flame share one silhouette and differ only in how it is filled, so a
            // change to this path alters both.
            case TailF.Flame:
            {
                var t = new SKPath();
                t.MoveTo(4 * S, 4 * S);
                t.CubicTo(-30 * S, 14 * S, -60 * S, -10 * S, -52 * S, -48 * S);
                t.CubicTo(-40 * S, -30 * S, -28 * S, -24 * S, -10 * S, -16 * S);
                t.CubicTo(-4 * S, -12 * S, 2 * S, -6 * S, 4 * S, 4 * S);
                t.Close();
                if (sp.Tail == TailF.Flame)
                {
                    P.Glow(c, -40 * S, -24 * S, 46 * S, Col.Hex("FF8A2E"), 0.5f);
                    P.Shaded(c, t, Col.Hex("FF7A2A"), ow, true, Col.Hex("A8321A"));
                    var tip = P.Oval(-46 * S, -36 * S, 10 * S, 14 * S);
                    P.Flat(c, tip, Col.Hex("FFE36A"));
                }
                else
                {
                    P.Shaded(c, t, main, ow);
                    c.Save(); c.ClipPath(t, SKClipOperation.Intersect, true);
                    P.Flat(c, P.Oval(-52 * S, -44 * S, 16 * S, 16 * S), belly);
                    c.Restore();
                    // The tip patch has just been painted over the inner half of the outline, so
                    // the outline is stroked again to close the edge.
                    using var o = P.Stroke(P.Outline(main), ow);
                    c.DrawPath(t, o);
                }
                break;
            }
            case TailF.Stub:
                P.Shaded(c, P.Circle(-6 * S, -2 * S, 10 * S), belly, ow, true, P.Outline(main));
                break;
            case TailF.Feather:
                foreach (var (a, l) in new[] { (195f, 46f), (215f, 52f), (235f, 42f) })
                {
                    float rad = a * MathF.PI / 180;
                    // The two minus signs cancel out, so y follows the sine directly. Angles above
                    // 180 degrees therefore point up: the middle feather (215 degrees, length 52)
                    // ends at about (-42.6 S, -29.8 S).
                    var f = P.Limb(0, 0, MathF.Cos(rad) * l * S, -MathF.Sin(rad) * l * S * -1, 10 * S, 14 * S);
                    P.Shaded(c, f, a == 215f ? acc : main, ow * 0.8f);
                }
                break;
            case TailF.Lizard:
            {
                var t = new SKPath();
                t.MoveTo(6 * S, -12 * S);
                t.CubicTo(-30 * S, -14 * S, -60 * S, 6 * S, -82 * S, -18 * S);
                t.CubicTo(-58 * S, 16 * S, -28 * S, 14 * S, 6 * S, 12 * S);
                t.Close();
                P.Shaded(c, t, main, ow);
                var tip = P.Poly(-80 * S, -18 * S, -96 * S, -32 * S, -88 * S, -10 * S);
                P.Shaded(c, tip, acc, ow * 0.8f);
                break;
            }
        }
    });

    /// <summary>
    /// The shoulder joint is at the origin and the wing rises up and to the left. Any kind other
    /// than Feather is drawn as a bat wing; there is no blank case, so whether a species has wings
    /// must be decided before calling.
    /// </summary>
    public Pic Wing(bool front) => Pic.Draw(Half, c =>
    {
        float k = S * (sp.Arch == Arch.Biped ? 1.15f : 1f);
        var col = front ? main : Col.Dark(main, 0.2f);
        if (sp.Wings == WingF.Feather)
        {
            // Species 123 has a fixed feather colour that takes the place of the shaded one, so
            // its front and rear wings look alike.
            var wc = sp.Id == 123 ? Col.Hex("FF8A2E") : col;
            // a folded wing: short feathers close together so the body stays the larger shape
            for (int i = 3; i >= 0; i--)
            {
                float a = (128 + i * 14) * MathF.PI / 180, l = (38 - i * 5) * k;
                var f = P.Limb(0, 0, MathF.Cos(a) * l, -MathF.Sin(a) * l, 11 * k, 13 * k);
                P.Shaded(c, f, i % 2 == 0 ? wc : Col.Light(wc, 0.15f), ow * 0.8f);
            }
            if (sp.Id == 123) P.Glow(c, -16 * k, -20 * k, 28 * k, Col.Hex("FFD23D"), 0.45f);
            return;
        }
        // bat wing: arm bone along the top, scalloped membrane below
        var w = new SKPath();
        // The corners of this path are also the ends of the bones drawn below, which fan out from
        // the wrist at (-20 k, -46 k). Moving a corner means moving its bone as well.
        w.MoveTo(0, 0);
        w.LineTo(-20 * k, -46 * k);
        w.LineTo(-62 * k, -38 * k);
        w.QuadTo(-52 * k, -22 * k, -54 * k, -8 * k);
        w.QuadTo(-40 * k, -14 * k, -34 * k, 0);
        w.QuadTo(-22 * k, -8 * k, -14 * k, 8 * k);
        w.Close();
        var mem = sp.Elem == Elem.Fire ? Col.Hex("F2A03D") : acc;
        P.Shaded(c, w, front ? mem : Col.Dark(mem, 0.2f), ow * 0.9f);
        using var bone = P.Stroke(P.Outline(col), 3.5f * k);
        c.DrawLine(0, 0, -20 * k, -46 * k, bone);
        c.DrawLine(-20 * k, -46 * k, -62 * k, -38 * k, bone);
        c.DrawLine(-20 * k, -46 * k, -54 * k, -8 * k, bone);
        c.DrawLine(-20 * k, -46 * k, -34 * k, 0, bone);
    });

    // ---------- weapons (drawn pointing up from the grip) ----------

    public Pic? WeaponPic() => sp.Weapon == Weapon.None ? null : Pic.Draw(Half, c =>
    {
        // For a species without a weapon the method returns null and not an empty picture, so
        // callers have to test for it. The origin is the point held in the hand, and handles and
        // shafts continue below it.
        float k = S;
        var wood = Col.Hex("A86A3A"); var steel = Col.Hex("D8E2EE");
        switch (sp.Weapon)
        {
            case Weapon.Sword:
            {
                // The glow takes the element's colour and lies behind the blade; the thin line
                // along the middle repeats that colour on top of the steel.
                P.Glow(c, 0, -50 * k, 40 * k, elem, 0.35f);
                var blade = P.Poly(-6 * k, -8 * k, -6 * k, -72 * k, 0, -84 * k, 6 * k, -72 * k, 6 * k, -8 * k);
                P.Shaded(c, blade, steel, ow * 0.8f, true, Col.Hex("4A5A70"));
                using var edge = P.Stroke(Col.A(elem, 0.8f), 2.2f);
                c.DrawLine(0, -12 * k, 0, -74 * k, edge);
                P.Shaded(c, P.RRect(-17 * k, -11 * k, 17 * k, -4 * k, 3), Gold, ow * 0.7f);
                P.Shaded(c, P.RRect(-4 * k, -5 * k, 4 * k, 12 * k, 2), Col.Hex("6A2E22"), ow * 0.7f);
                P.Shaded(c, P.Circle(0, 14 * k, 5 * k), Gold, 2);
                break;
            }
            case Weapon.Club:
                P.Shaded(c, P.Limb(0, 8 * k, 0, -50 * k, 10 * k, 22 * k), wood, ow);
                break;
            case Weapon.Dagger:
            {
                var blade = P.Poly(-5 * k, -6 * k, 0, -40 * k, 5 * k, -6 * k);
                P.Glow(c, 0, -24 * k, 22 * k, elem, 0.5f);
                P.Shaded(c, blade, Col.Hex("C8B8F0"), ow * 0.7f, true, Col.Hex("3A2A5A"));
                P.Shaded(c, P.RRect(-11 * k, -8 * k, 11 * k, -3 * k, 2), Col.Hex("5A4A7A"), 2);
                P.Shaded(c, P.RRect(-3 * k, -4 * k, 3 * k, 8 * k, 2), Col.Hex("2A2040"), 2);
                break;
            }
            case Weapon.Shield:
            {
                var face = sp.Tier >= 2 ? Metal : Col.Hex("9A8A70");
                var sh = new SKPath();
                sh.MoveTo(-22 * k, -26 * k);
                sh.QuadTo(0, -34 * k, 22 * k, -26 * k);
                sh.LineTo(22 * k, 4 * k);
                sh.QuadTo(18 * k, 26 * k, 0, 36 * k);
                sh.QuadTo(-18 * k, 26 * k, -22 * k, 4 * k);
                sh.Close();
                P.Shaded(c, sh, face, ow);
                var emb = sp.Tier >= 4 ? Gold : tierC;
                P.Shaded(c, P.Star(0, 0, 11 * k, 5 * k, sp.Tier >= 2 ? 5 : 4), emb, 2);
                using var rim = P.Stroke(Col.Light(face, 0.4f), 2);
                // The inner rim reuses the shield's own path at 82 %. This works because the
                // shield is laid out around the origin, about which Scale shrinks it. The stroke
                // shrinks too, from 2 to about 1.6 px.
                c.Save(); c.Scale(0.82f, 0.82f); c.DrawPath(sh, rim); c.Restore();
                break;
            }
            case Weapon.Bow:
            case Weapon.Crossbow:
            {
                if (sp.Weapon == Weapon.Crossbow)
                {
                    P.Shaded(c, P.RRect(-6 * k, -6 * k, 40 * k, 4 * k, 3), wood, ow * 0.8f);
                    P.Shaded(c, P.Poly(40 * k, -5 * k, 50 * k, -1 * k, 40 * k, 3 * k), steel, 2);
                }
                var bow = new SKPath();
                // This offset moves the shared bow and string forward. For a bow it is 4 k, which
                // puts the string exactly through the grip at x = 0; for a crossbow it is 30 k,
                // near the front of the stock. Both aim to the right, not up.
                float bx = sp.Weapon == Weapon.Crossbow ? 30 * k : 4 * k;
                bow.MoveTo(bx - 4 * k, -40 * k);
                bow.QuadTo(bx + 26 * k, 0, bx - 4 * k, 40 * k);
                using var st = P.Stroke(Col.Dark(wood, 0.4f), 8 * k);
                c.DrawPath(bow, st);
                using var st2 = P.Stroke(sp.Tier >= 2 ? Col.Hex("5FBF4A") : wood, 5 * k);
                c.DrawPath(bow, st2);
                using var str = P.Stroke(Col.Hex("F2F2E8"), 1.6f);
                c.DrawLine(bx - 4 * k, -40 * k, bx - 4 * k, 40 * k, str);
                break;
            }
            case Weapon.Staff:
            {
                P.Shaded(c, P.Limb(0, 26 * k, 0, -66 * k, 8 * k, 8 * k), wood, ow * 0.8f);
                var gemC = sp.Elem == Elem.Ice ? Col.Hex("9AF0FF") : Col.Hex("8CF07A");
                P.Glow(c, 0, -76 * k, 30 * k, gemC, 0.7f);
                var prong = new SKPath();
                // Two separate curves in one path, because the second MoveTo starts a new one.
                // They are stroked before the gem, so the gem sits in front of its prongs.
                prong.MoveTo(-12 * k, -62 * k); prong.QuadTo(-16 * k, -80 * k, -4 * k, -90 * k);
                prong.MoveTo(12 * k, -62 * k); prong.QuadTo(16 * k, -80 * k, 4 * k, -90 * k);
                using var pr = P.Stroke(sp.Tier >= 4 ? Gold : Col.Dark(wood, 0.2f), 4 * k);
                c.DrawPath(prong, pr);
                var gem = P.Poly(0, -88 * k, 9 * k, -76 * k, 0, -64 * k, -9 * k, -76 * k);
                P.Shaded(c, gem, gemC, 2.2f);
                break;
            }
            case Weapon.Wand:
            {
                P.Shaded(c, P.Limb(0, 6 * k, 0, -30 * k, 6 * k, 5 * k), Col.Hex("5A3A2A"), ow * 0.7f);
                P.Glow(c, 0, -38 * k, 22 * k, elem, 0.8f);
                P.Shaded(c, P.Star(0, -38 * k, 12 * k, 5.5f * k, 5), Col.Hex("FFD23D"), 2);
                break;
            }
            case Weapon.Hammer:
            {
                P.Shaded(c, P.Limb(0, 14 * k, 0, -60 * k, 9 * k, 9 * k), Col.Hex("5A3A2A"), ow * 0.8f);
                var head = P.RRect(-26 * k, -82 * k, 26 * k, -52 * k, 6 * k);
                P.Shaded(c, head, Col.Hex("9AA3B8"), ow);
                P.Shaded(c, P.RRect(-28 * k, -72 * k, 28 * k, -62 * k, 3), Gold, 2);
                P.Glow(c, 0, -67 * k, 16 * k, Col.Hex("7AD0FF"), 0.8f);
                break;
            }
            case Weapon.Scythe:
            {
                // The shaft reaches 36 k below the grip, further than any other weapon here, so
                // that the scythe seems to be held part of the way up. The blade is painted later
                // and covers the shaft's upper end.
                P.Shaded(c, P.Limb(0, 36 * k, 0, -70 * k, 7 * k, 7 * k), Col.Hex("2A2038"), ow * 0.7f);
                var blade = new SKPath();
                blade.MoveTo(-2 * k, -72 * k);
                blade.CubicTo(30 * k, -92 * k, 64 * k, -70 * k, 70 * k, -40 * k);
                blade.CubicTo(52 * k, -62 * k, 26 * k, -66 * k, -2 * k, -58 * k);
                blade.Close();
                P.Glow(c, 36 * k, -64 * k, 40 * k, Col.Hex("B36BFF"), 0.5f);
                P.Shaded(c, blade, Col.Hex("D8D0F0"), ow * 0.8f, true, Col.Hex("3A2A5A"));
                break;
            }
            case Weapon.Orb:
                P.Glow(c, 0, -18 * k, 30 * k, elem, 0.8f);
                P.Shaded(c, P.Circle(0, -18 * k, 13 * k), Col.Light(elem, 0.3f), 2.2f, true, Col.Dark(elem, 0.5f));
                break;
            case Weapon.Gloves:
                // The glove's radius of 15 k is larger than the hand of radius 10 S drawn by Arm,
                // so it hides the fist when centred on it.
                P.Shaded(c, P.Circle(2 * k, 0, 15 * k), Col.Hex("E8403A"), ow);
                P.Shaded(c, P.RRect(-12 * k, 8 * k, 10 * k, 18 * k, 3), Col.Hex("F2F2F2"), 2);
                break;
            case Weapon.Boulder:
            {
                var rc = sp.Elem == Elem.Fire ? Col.Hex("6A4A40") : Col.Hex("9A8A78");
                var rock = P.Poly(-16 * k, -6 * k, -10 * k, -24 * k, 6 * k, -28 * k, 18 * k, -16 * k, 16 * k, 2 * k, -2 * k, 6 * k);
                // The glow of a fire boulder belongs behind the rock and its cracks in front,
                // which is why the element is tested twice around the drawing of the rock.
                if (sp.Elem == Elem.Fire) P.Glow(c, 0, -12 * k, 28 * k, Col.Hex("FF7A2E"), 0.7f);
                P.Shaded(c, rock, rc, ow);
                if (sp.Elem == Elem.Fire)
                {
                    using var crack = P.Stroke(Col.Hex("FFB03D"), 2.4f);
                    c.DrawLine(-6 * k, -18 * k, 4 * k, -10 * k, crack);
                    c.DrawLine(4 * k, -10 * k, 10 * k, -20 * k, crack);
                }
                break;
            }
        }
    });

    // ---------- tier 3-4 extras ----------

    public Pic Cape() => Pic.Draw(Half, c =>
    {
        // The cape takes its size from the torso and hangs from the shoulders at y = 0, swept to
        // the left. For a biped at scale 1 it is about 75 px long. The method draws for any tier,
        // so the caller decides who wears one.
        float w = TorsoW * 0.9f, h = TorsoH * 1.3f;
        var col = sp.Tier >= 4 ? Col.Hex("C0283A") : Purple;
        var p = new SKPath();
        p.MoveTo(-w * 0.3f, 0);
        p.LineTo(w * 0.3f, 0);
        p.QuadTo(w * 0.05f, h * 0.5f, -w * 0.05f, h);
        p.QuadTo(-w * 0.3f, h * 0.92f, -w * 0.45f, h * 1.02f);
        p.QuadTo(-w * 0.7f, h * 0.9f, -w * 0.85f, h * 0.95f);
        p.QuadTo(-w * 0.6f, h * 0.5f, -w * 0.3f, 0);
        p.Close();
        P.Shaded(c, p, col, ow);
        if (sp.Tier >= 4)
        {
            using var trim = P.Stroke(Gold, 3.5f);
            var t = new SKPath();
            // The trim follows the three lower points of the cape, raised by about 2 % of its
            // height so that the gold lies on the cloth. If the hem changes, this curve has to
            // follow.
            t.MoveTo(-w * 0.05f, h * 0.98f); t.QuadTo(-w * 0.3f, h * 0.9f, -w * 0.45f, h * 1.0f); t.QuadTo(-w * 0.7f, h * 0.88f, -w * 0.83f, h * 0.93f);
            c.DrawPath(t, trim);
        }
    });

    /// <summary>One to three tier-coloured gems on a dark backing: the count and the colour both tell the tier.</summary>
    public Pic TierMark() => Pic.Draw(Half, c =>
    {
        // The tier is the number of gems without any limit: 0 paints nothing and 4 would paint
        // four.
        int n = sp.Tier;
        // Most of the size is fixed, so small monsters still get a readable mark: at scale 1, k is
        // 1.25 and at scale 2 only 1.35. The gap is less than two half-widths, so neighbouring
        // gems overlap at their side tips.
        float k = 1.15f + S * 0.1f, gw = 8.5f * k, gh = 11.5f * k, gap = gw * 1.55f;
        // Starts the row half its length to the left, which centres it on the origin. At scale 1
        // three gems stand at about -16.5, 0 and 16.5.
        float x0 = -(n - 1) * gap * 0.5f;
        var lightC = Col.Light(tierC, 0.55f);
        for (int i = 0; i < n; i++)
        {
            // Raising the centre by gh puts the lower tip on the pivot, so the mark stands above
            // its anchor point. In a row of three the middle gem is lifted by 4 k more to form an
            // arch.
            float x = x0 + i * gap, y = -gh - (n == 3 && i == 1 ? 4 * k : 0);
            var gem = P.Poly(x, y - gh, x + gw, y, x, y + gh, x - gw, y);
            // a wide near-black rim keeps the gem apart from any body colour once the unit is small
            using (var back = P.Stroke(Col.Hex("1A1222"), 7 * k)) c.DrawPath(gem, back);
            P.Shaded(c, gem, tierC, 2.4f * k, true, Col.Hex("FFFFFF"));
            var facet = P.Poly(x, y - gh * 0.62f, x + gw * 0.45f, y - gh * 0.05f, x, y + gh * 0.1f, x - gw * 0.35f, y - gh * 0.1f);
            P.Flat(c, facet, Col.A(lightC, 0.85f));
        }
    });

    /// <summary>
    /// The crown stands on the origin with its lower edge at y = 0, so the joint goes on top of the
    /// head. Like Cape, it does not test the tier itself.
    /// </summary>
    public Pic Crown() => Pic.Draw(Half, c =>
    {
        float k = S * 0.95f;
        P.Glow(c, 0, -14 * k, 36 * k, Col.Hex("FFE680"), 0.45f);
        var cr = P.Poly(-22 * k, 0, -26 * k, -26 * k, -13 * k, -14 * k, 0, -32 * k, 13 * k, -14 * k, 26 * k, -26 * k, 22 * k, 0);
        P.Shaded(c, cr, Gold, ow * 0.8f, true, Col.Hex("8A5A10"));
        // The pearls repeat the three outer tips of the crown's outline above, so the two sets of
        // numbers must stay equal.
        foreach (var (x, y) in new[] { (-26f, -26f), (0f, -32f), (26f, -26f) }) P.Shaded(c, P.Circle(x * k, y * k, 4 * k), Col.Hex("FFF6D0"), 1.5f);
        P.Shaded(c, P.Circle(0, -9 * k, 5.5f * k), Col.Hex("E8303A"), 2);
        P.Shaded(c, P.Circle(-13 * k, -6 * k, 3.5f * k), Col.Hex("3FA9F5"), 1.5f);
        P.Shaded(c, P.Circle(13 * k, -6 * k, 3.5f * k), Col.Hex("4CD964"), 1.5f);
    });

    public Pic Aura() => Pic.Draw(Half, c =>
    {
        // The outer ring's radius comes to 58.9 S, and the other sizes of the aura, apart from the
        // stroke widths and the glyphs, derive from it. The origin is the centre of the ring.
        float r = 95 * S * 0.62f;
        P.Glow(c, 0, 0, r * 1.25f, Col.Mix(Gold, elem, 0.35f), 0.55f);
        using var ring = P.Stroke(Col.A(Col.Hex("FFE27A"), 0.95f), 4f);
        c.DrawCircle(0, 0, r, ring);
        using var ring2 = P.Stroke(Col.A(Col.Hex("FFF6C8"), 0.5f), 1.6f);
        c.DrawCircle(0, 0, r * 0.86f, ring2);
        // runes around the ring
        using var rune = P.Stroke(Col.A(Col.Hex("FFF3B0"), 0.9f), 2.4f);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4;
            // 0.93 r is halfway between the outer ring and the inner one at 0.86 r, so the runes
            // run along the middle of the band.
            float x = MathF.Cos(a) * r * 0.93f, y = MathF.Sin(a) * r * 0.93f;
            // Translate has to come before the rotation, so that the glyph turns on its own spot
            // and not around the aura's centre. The extra quarter turn makes the glyph's top point
            // outwards. Save and Restore keep the transforms from adding up over the loop.
            c.Save(); c.Translate(x, y); c.RotateRadians(a + MathF.PI / 2);
            float s = 5 * S;
            var g = new SKPath();
            // Four glyphs for eight places: i and i + 4 get the same sign and lie 180 degrees
            // apart, so equal runes face each other across the ring.
            switch (i % 4)
            {
                case 0: g.MoveTo(-s, s); g.LineTo(0, -s); g.LineTo(s, s); break;
                case 1: g.MoveTo(0, -s); g.LineTo(0, s); g.MoveTo(-s, 0); g.LineTo(s, -s); break;
                case 2: g.MoveTo(-s, -s); g.LineTo(s, -s); g.LineTo(-s, s); g.LineTo(s, s); break;
                default: g.AddCircle(0, 0, s * 0.6f); g.MoveTo(0, -s); g.LineTo(0, s); break;
            }
            c.DrawPath(g, rune);
            c.Restore();
        }
    });
}
