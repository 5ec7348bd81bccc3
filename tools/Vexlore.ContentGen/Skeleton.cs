/*
 * Describes a jointed figure with its animations, writes it as JSON and can draw it at a given
 * moment. Bones, slots and attachments refer to each other by name, and AnimDef stores key frames
 * as changes to the rest pose. ToJson writes these definitions out, while Pose turns the bones
 * into matrices and Render draws the slots' pictures with them. List order carries meaning: a
 * parent bone must come before its children, and slots are painted in list order.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>
/// Position, rotation in degrees and scale are relative to the parent; an empty Parent marks a
/// root. Len is exported but plays no part in Pose.
/// </summary>
public sealed class BoneDef
{
    public string Name = "", Parent = "";
    public float X, Y, Rot, Len, SX = 1, SY = 1;
}

/// <summary>
/// A null Attachment means the slot shows nothing until an animation names one.
/// </summary>
public sealed class SlotDef
{
    public string Name = "", Bone = "";
    public string? Attachment;
    public string Color = "#FFFFFFFF";
}

/// <summary>
/// Slot and Name together identify an attachment. Pic is only for Render and is not exported;
/// ToJson writes the Sprite name instead.
/// </summary>
public sealed class AttachDef
{
    public string Slot = "", Name = "", Sprite = "";
    public float X, Y, Rot;
    public Pic? Pic;
}

/// <summary>
/// A is the angle for rotation and x for the other channels; B is y. Curve shapes the stretch from
/// this key to the next.
/// </summary>
public readonly record struct Key(float T, float A, float B = 0, string Curve = "smooth");

public sealed class BoneTimeline
{
    /// <summary>
    /// Rotation and translation are added to the rest pose and scale multiplies it, so the neutral
    /// values are 0 and 1.
    /// </summary>
    public List<Key> Rotate = new(), Translate = new(), Scale = new();
}

public sealed class SlotTimeline
{
    /// <summary>
    /// A null name hides the slot from that time on.
    /// </summary>
    public List<(float t, string? name)> Attach = new();
    public List<(float t, string color, string curve)> Color = new();
}

public sealed class AnimDef
{
    public string Name = "";
    /// <summary>
    /// Ordinal sorting keeps the JSON the same whatever order the animation calls were made in.
    /// </summary>
    public SortedDictionary<string, BoneTimeline> Bones = new(StringComparer.Ordinal);
    public SortedDictionary<string, SlotTimeline> Slots = new(StringComparer.Ordinal);
    public List<(float t, string name)> Events = new();

    private BoneTimeline B(string bone) { if (!Bones.TryGetValue(bone, out var b)) Bones[bone] = b = new BoneTimeline(); return b; }
    /// <summary>
    /// Rot, Move and Scl replace the channel's earlier keys, while Att, Tint and Event append to
    /// theirs. Keys must be passed in rising time, because Sample does not sort them.
    /// </summary>
    public AnimDef Rot(string bone, params (float t, float a)[] keys) { var l = B(bone).Rotate; l.Clear(); foreach (var k in keys) l.Add(new Key(k.t, k.a)); return this; }
    public AnimDef Move(string bone, params (float t, float x, float y)[] keys) { var l = B(bone).Translate; l.Clear(); foreach (var k in keys) l.Add(new Key(k.t, k.x, k.y)); return this; }
    public AnimDef Scl(string bone, params (float t, float x, float y)[] keys) { var l = B(bone).Scale; l.Clear(); foreach (var k in keys) l.Add(new Key(k.t, k.x, k.y)); return this; }
    public AnimDef Att(string slot, params (float t, string? name)[] keys)
    {
        if (!Slots.TryGetValue(slot, out var s)) Slots[slot] = s = new SlotTimeline();
        s.Attach.AddRange(keys); return this;
    }
    public AnimDef Tint(string slot, params (float t, string color)[] keys)
    {
        if (!Slots.TryGetValue(slot, out var s)) Slots[slot] = s = new SlotTimeline();
        foreach (var k in keys) s.Color.Add((k.t, k.color, "linear")); return this;
    }
    public AnimDef Event(float t, string name) { Events.Add((t, name)); return this; }

    public float Duration
    {
        get
        {
            // The length is the latest time among all keys and events, so an event after the last
            // key extends the animation; an empty one gives 0.
            float d = 0;
            foreach (var b in Bones.Values) foreach (var l in new[] { b.Rotate, b.Translate, b.Scale }) foreach (var k in l) d = Math.Max(d, k.T);
            foreach (var s in Slots.Values) { foreach (var k in s.Attach) d = Math.Max(d, k.t); foreach (var k in s.Color) d = Math.Max(d, k.t); }
            foreach (var e in Events) d = Math.Max(d, e.t);
            return d;
        }
    }
}

public sealed class SkeletonDef
{
    public string Name = "";
    public float W, H;
    public List<BoneDef> Bones = new();
    public List<SlotDef> Slots = new();
    public List<AttachDef> Attachments = new();
    public List<AnimDef> Anims = new();

    /// <summary>
    /// Call this for the parent first, since Pose reads the parent's finished matrix.
    /// </summary>
    public BoneDef Bone(string name, string parent, float x, float y, float rot = 0, float len = 0)
    {
        var b = new BoneDef { Name = name, Parent = parent, X = x, Y = y, Rot = rot, Len = len };
        Bones.Add(b); return b;
    }
    public BoneDef GetBone(string n) => Bones.First(b => b.Name == n);

    public string ToJson()
    {
        using var j = new Json();
        var w = j.W;
        w.WriteStartObject();
        w.WriteString("name", Name);
        w.WriteStartArray("size"); j.Num(W); j.Num(H); w.WriteEndArray();
        w.WriteStartArray("bones");
        foreach (var b in Bones)
        {
            w.WriteStartObject();
            w.WriteString("name", b.Name);
            if (b.Parent != "") w.WriteString("parent", b.Parent);
            j.Num("x", b.X); j.Num("y", b.Y); j.Num("rotation", b.Rot);
            j.Num("scaleX", b.SX); j.Num("scaleY", b.SY); j.Num("length", b.Len);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("slots");
        foreach (var s in Slots)
        {
            w.WriteStartObject();
            w.WriteString("name", s.Name); w.WriteString("bone", s.Bone);
            if (s.Attachment == null) w.WriteNull("attachment"); else w.WriteString("attachment", s.Attachment);
            w.WriteString("color", s.Color);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartObject("skins");
        w.WriteStartObject("default");
        foreach (var s in Slots)
        {
            // Attachments are grouped by slot. Slots without any are left out, and an attachment
            // naming an unknown slot is not written.
            var atts = Attachments.Where(a => a.Slot == s.Name).ToList();
            if (atts.Count == 0) continue;
            w.WriteStartObject(s.Name);
            foreach (var a in atts)
            {
                w.WriteStartObject(a.Name);
                w.WriteString("sprite", a.Sprite);
                j.Num("x", a.X); j.Num("y", a.Y); j.Num("rotation", a.Rot); j.Num("scaleX", 1); j.Num("scaleY", 1);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject("events");
        // Hit is the one event declared here; AnimDef.Event does not check its names against this.
        w.WriteStartObject("Hit"); w.WriteNumber("int", 0); w.WriteNumber("float", 0); w.WriteString("string", ""); w.WriteEndObject();
        w.WriteEndObject();
        w.WriteStartObject("animations");
        foreach (var a in Anims)
        {
            w.WriteStartObject(a.Name);
            w.WriteStartObject("bones");
            foreach (var (bone, tl) in a.Bones)
            {
                w.WriteStartObject(bone);
                if (tl.Rotate.Count > 0)
                {
                    w.WriteStartArray("rotate");
                    // The curve is written only when it is not linear, so a reader must take a
                    // missing curve as linear.
                    foreach (var k in tl.Rotate) { w.WriteStartObject(); j.Num("time", k.T); j.Num("angle", k.A); if (k.Curve != "linear") w.WriteString("curve", k.Curve); w.WriteEndObject(); }
                    w.WriteEndArray();
                }
                foreach (var (nm, list) in new[] { ("translate", tl.Translate), ("scale", tl.Scale) })
                {
                    if (list.Count == 0) continue;
                    w.WriteStartArray(nm);
                    foreach (var k in list) { w.WriteStartObject(); j.Num("time", k.T); j.Num("x", k.A); j.Num("y", k.B); if (k.Curve != "linear") w.WriteString("curve", k.Curve); w.WriteEndObject(); }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartObject("slots");
            foreach (var (slot, tl) in a.Slots)
            {
                w.WriteStartObject(slot);
                if (tl.Attach.Count > 0)
                {
                    w.WriteStartArray("attachment");
                    foreach (var k in tl.Attach) { w.WriteStartObject(); j.Num("time", k.t); if (k.name == null) w.WriteNull("name"); else w.WriteString("name", k.name); w.WriteEndObject(); }
                    w.WriteEndArray();
                }
                if (tl.Color.Count > 0)
                {
                    w.WriteStartArray("color");
                    foreach (var k in tl.Color) { w.WriteStartObject(); j.Num("time", k.t); w.WriteString("color", k.color); w.WriteEndObject(); }
                    w.WriteEndArray();
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteStartArray("events");
            // Event appends in call order, so events are sorted by time here; those at the same
            // time keep their call order.
            foreach (var e in a.Events.OrderBy(e => e.t)) { w.WriteStartObject(); j.Num("time", e.t); w.WriteString("name", e.name); w.WriteEndObject(); }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        return j.Finish();
    }

    // ---- a small evaluator, used for icons and preview sheets ----

    private static float Sample(List<Key> keys, float t, bool second, float dflt)
    {
        // The default is what leaves the rest pose unchanged: 0 for added channels, 1 for scale.
        if (keys.Count == 0) return dflt;
        if (t <= keys[0].T) return second ? keys[0].B : keys[0].A;
        for (int i = 0; i < keys.Count - 1; i++)
        {
            var a = keys[i]; var b = keys[i + 1];
            // With keys in rising order, the first end key later than t closes the right stretch,
            // as earlier stretches have been passed over.
            if (t < b.T)
            {
                // The lower limit avoids dividing by zero when two keys share a time.
                float u = (t - a.T) / Math.Max(1e-6f, b.T - a.T);
                // Smooth eases in and out: a quarter of the way gives 0.156, so a turn from 0 to
                // 40 degrees stands at 6.25. Stepped holds the first key, and other names count as
                // linear.
                if (a.Curve == "stepped") u = 0; else if (a.Curve == "smooth") u = u * u * (3 - 2 * u);
                float va = second ? a.B : a.A, vb = second ? b.B : b.A;
                return va + (vb - va) * u;
            }
        }
        // Past the last key its value holds; time does not wrap round, so looping is up to the
        // caller.
        return second ? keys[^1].B : keys[^1].A;
    }

    /// <summary>
    /// Returns one matrix per bone, in the order of Bones, from bone space to skeleton space.
    /// Without an animation it gives the rest pose.
    /// </summary>
    public SKMatrix[] Pose(AnimDef? anim, float t)
    {
        var m = new SKMatrix[Bones.Count];
        for (int i = 0; i < Bones.Count; i++)
        {
            var b = Bones[i];
            float x = b.X, y = b.Y, r = b.Rot, sx = b.SX, sy = b.SY;
            if (anim != null && anim.Bones.TryGetValue(b.Name, out var tl))
            {
                r += Sample(tl.Rotate, t, false, 0);
                x += Sample(tl.Translate, t, false, 0); y += Sample(tl.Translate, t, true, 0);
                sx *= Sample(tl.Scale, t, false, 1); sy *= Sample(tl.Scale, t, true, 1);
            }
            // PreConcat applies the last matrix first, so a point is scaled, then rotated, then
            // moved; another order would swing the offset as well.
            var local = SKMatrix.CreateTranslation(x, y).PreConcat(SKMatrix.CreateRotationDegrees(r)).PreConcat(SKMatrix.CreateScale(sx, sy));
            int p = b.Parent == "" ? -1 : Bones.FindIndex(q => q.Name == b.Parent);
            // The parent's entry must already be filled. A parent name that is not found is
            // treated like a root.
            m[i] = p < 0 ? local : m[p].PreConcat(local);
        }
        return m;
    }

    /// <summary>Draws the skeleton with the feet at the canvas origin, y up, in world units scaled by pxPerUnit.</summary>
    public void Render(SKCanvas c, AnimDef? anim, float t, float pxPerUnit)
    {
        var pose = Pose(anim, t);
        // SetMatrix below replaces the whole canvas matrix, so the caller's own offset and scale
        // are carried in here. The negative y scale turns the picture's downward axis into y up.
        var view = c.TotalMatrix.PreConcat(SKMatrix.CreateScale(pxPerUnit, -pxPerUnit));
        foreach (var s in Slots)
        {
            string? att = s.Attachment;
            SKColor tint = Col.Hex(s.Color.TrimStart('#'));
            if (anim != null && anim.Slots.TryGetValue(s.Name, out var st))
            {
                // The last listed key that has been reached wins, so attachments and tints switch
                // without blending. The small tolerance lets a key at t count despite rounding.
                foreach (var k in st.Attach) if (k.t <= t + 1e-4f) att = k.name;
                foreach (var k in st.Color) if (k.t <= t + 1e-4f) tint = Col.Hex(k.color.TrimStart('#'));
            }
            if (att == null) continue;
            var a = Attachments.FirstOrDefault(q => q.Slot == s.Name && q.Name == att);
            if (a?.Pic == null) continue;
            // A slot must name an existing bone; otherwise the index is -1 and the pose lookup
            // throws.
            int bi = Bones.FindIndex(q => q.Name == s.Bone);
            // Read from the end: the picture's pivot moves to the origin, 100 pixels become one
            // unit and y flips back so the picture is upright, then attachment, bone and view are
            // applied. At 88 pixels per unit a picture is drawn at 0.88 of its size.
            var m = view.PreConcat(pose[bi]).PreConcat(SKMatrix.CreateTranslation(a.X, a.Y)).PreConcat(SKMatrix.CreateRotationDegrees(a.Rot))
                .PreConcat(SKMatrix.CreateScale(0.01f, -0.01f)).PreConcat(SKMatrix.CreateTranslation(-a.Pic.PivotX, -a.Pic.PivotY));
            c.Save();
            c.SetMatrix(m);
            using var paint = new SKPaint { IsAntialias = true };
            // Modulate multiplies the picture by the tint, so white needs no filter. The filter
            // gets full alpha because the paint colour below carries the transparency, which would
            // otherwise count twice.
            if (tint != SKColors.White)
                paint.ColorFilter = SKColorFilter.CreateBlendMode(tint.WithAlpha(255), SKBlendMode.Modulate);
            paint.Color = SKColors.White.WithAlpha(tint.Alpha);
            using var img = SKImage.FromBitmap(a.Pic.Bmp);
            c.DrawImage(img, 0, 0, new SKSamplingOptions(SKFilterMode.Linear), paint);
            c.Restore();
        }
    }
}
