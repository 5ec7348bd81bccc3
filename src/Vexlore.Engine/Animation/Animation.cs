namespace Vexlore.Engine.Skeletal;

/// <summary>Easing from one key to the next.</summary>
public enum CurveType : byte { Linear, Stepped, Smooth }

/// <summary>A named animation: timelines over bones and slots, and events. Its duration is its last key time.</summary>
public sealed class Animation
{
    public string Name { get; }
    public float Duration { get; set; }
    public Timeline[] Timelines { get; }
    /// <summary>Events sorted by time, or null when it has none.</summary>
    public EventTimeline? Events { get; }

    // no two timelines key the same thing, so each can reset and pose its own in one pass
    private readonly bool _ownTargets;

    public Animation(string name, Timeline[] timelines, EventTimeline? events, float duration)
    {
        Name = name; Timelines = timelines; Events = events; Duration = duration;
        _ownTargets = OwnTargets(timelines);
    }

    private static bool OwnTargets(Timeline[] timelines)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var t in timelines)
        {
            (int, int) key = t switch
            {
                RotateTimeline r => (0, r.BoneIndex),
                TranslateTimeline m => (1, m.BoneIndex),
                ScaleTimeline s => (2, s.BoneIndex),
                ColorTimeline c => (3, c.SlotIndex),
                AttachmentTimeline a => (4, a.SlotIndex),
                _ => (-1, 0),
            };
            if (key.Item1 < 0 || !seen.Add(key)) return false;
        }
        return true;
    }

    /// <summary>Poses the skeleton at <paramref name="time"/> (already wrapped or clamped): set-up pose plus the keyed offsets.</summary>
    public void Apply(Skeleton skeleton, float time)
    {
        if (!_ownTargets)
        {
            // a value keyed twice must be reset before either adds to it
            PrepareBlend(skeleton);
            Apply(skeleton, time, 1f);
            return;
        }
        var t = Timelines;
        for (int i = 0; i < t.Length; i++) t[i].ApplyFromSetup(skeleton, time);
    }

    /// <summary>
    /// Adds <paramref name="weight"/> of this animation's offsets to what is posed. Call <see cref="PrepareBlend"/> first;
    /// two animations with weights 1-a and a then blend. Attachments switch only at a weight of one half or more.
    /// </summary>
    public void Apply(Skeleton skeleton, float time, float weight)
    {
        var t = Timelines;
        for (int i = 0; i < t.Length; i++) t[i].Apply(skeleton, time, weight);
    }

    /// <summary>Sets what this animation keys back to the set-up pose, except attachments (so swapped images stay).</summary>
    public void PrepareBlend(Skeleton skeleton)
    {
        var t = Timelines;
        for (int i = 0; i < t.Length; i++) t[i].PrepareBlend(skeleton);
    }

    /// <summary>Puts back everything this animation keys, attachments included, to the set-up pose.</summary>
    public void ResetKeyed(Skeleton skeleton)
    {
        var t = Timelines;
        for (int i = 0; i < t.Length; i++) t[i].SetToSetupPose(skeleton);
    }

    public override string ToString() => Name;
}

/// <summary>Keys of one property over time.</summary>
public abstract class Timeline
{
    public readonly float[] Times;
    public readonly CurveType[] Curves;

    protected Timeline(float[] times, CurveType[] curves)
    {
        if (times.Length == 0) throw new ArgumentException("a timeline needs at least one key");
        if (curves.Length != times.Length) throw new ArgumentException("one curve per key");
        Times = times; Curves = curves;
    }

    public float LastTime => Times[^1];

    /// <summary>Adds <paramref name="weight"/> of the keyed offset at <paramref name="time"/>.</summary>
    public abstract void Apply(Skeleton skeleton, float time, float weight);
    public abstract void SetToSetupPose(Skeleton skeleton);
    /// <summary>The set-up value the weighted offsets are added to.</summary>
    public virtual void PrepareBlend(Skeleton skeleton) => SetToSetupPose(skeleton);

    /// <summary><see cref="PrepareBlend"/> then the full offset at <paramref name="time"/>, to the bit.</summary>
    internal virtual void ApplyFromSetup(Skeleton skeleton, float time)
    {
        PrepareBlend(skeleton);
        Apply(skeleton, time, 1f);
    }

    /// <summary>The x and y keyed at <paramref name="time"/>, eased between keys.</summary>
    protected void SamplePair(float[] xs, float[] ys, float time, out float x, out float y)
    {
        int i = Find(time, out float p);
        x = xs[i]; y = ys[i];
        if (p > 0) { x += (xs[i + 1] - x) * p; y += (ys[i + 1] - y) * p; }
    }

    /// <summary>Index of the key at or before <paramref name="time"/> (0 before the first key) and the eased fraction to the next.</summary>
    protected int Find(float time, out float fraction)
    {
        var times = Times;
        int n = times.Length;
        if (time <= times[0] || n == 1) { fraction = 0; return time >= times[n - 1] ? n - 1 : 0; }
        if (time >= times[n - 1]) { fraction = 0; return n - 1; }
        int lo = 0, hi = n - 1;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (times[mid] <= time) lo = mid; else hi = mid;
        }
        float span = times[lo + 1] - times[lo];
        float p = span > 0 ? (time - times[lo]) / span : 1f;
        switch (Curves[lo])
        {
            case CurveType.Stepped: p = 0; break;
            case CurveType.Smooth: p = p * p * (3f - 2f * p); break;
        }
        fraction = p;
        return lo;
    }
}

public sealed class RotateTimeline : Timeline
{
    public readonly int BoneIndex;
    public readonly float[] Angles;

    public RotateTimeline(int boneIndex, float[] times, float[] angles, CurveType[] curves) : base(times, curves)
    {
        BoneIndex = boneIndex; Angles = angles;
    }

    private float Sample(float time)
    {
        int i = Find(time, out float p);
        return p > 0 ? Angles[i] + (Angles[i + 1] - Angles[i]) * p : Angles[i];
    }

    public override void Apply(Skeleton skeleton, float time, float weight)
    {
        skeleton.Bones[BoneIndex].Rotation += Sample(time) * weight;
    }

    internal override void ApplyFromSetup(Skeleton skeleton, float time)
    {
        var b = skeleton.Bones[BoneIndex];
        b.Rotation = b.Data.Rotation + Sample(time);
    }

    public override void SetToSetupPose(Skeleton skeleton) { var b = skeleton.Bones[BoneIndex]; b.Rotation = b.Data.Rotation; }
}

public sealed class TranslateTimeline : Timeline
{
    public readonly int BoneIndex;
    public readonly float[] Xs, Ys;

    public TranslateTimeline(int boneIndex, float[] times, float[] xs, float[] ys, CurveType[] curves) : base(times, curves)
    {
        BoneIndex = boneIndex; Xs = xs; Ys = ys;
    }

    public override void Apply(Skeleton skeleton, float time, float weight)
    {
        SamplePair(Xs, Ys, time, out float x, out float y);
        var bone = skeleton.Bones[BoneIndex];
        bone.X += x * weight;
        bone.Y += y * weight;
    }

    internal override void ApplyFromSetup(Skeleton skeleton, float time)
    {
        SamplePair(Xs, Ys, time, out float x, out float y);
        var bone = skeleton.Bones[BoneIndex];
        var d = bone.Data;
        bone.X = d.X + x;
        bone.Y = d.Y + y;
    }

    public override void SetToSetupPose(Skeleton skeleton) { var b = skeleton.Bones[BoneIndex]; b.X = b.Data.X; b.Y = b.Data.Y; }
}

public sealed class ScaleTimeline : Timeline
{
    public readonly int BoneIndex;
    public readonly float[] Xs, Ys;

    public ScaleTimeline(int boneIndex, float[] times, float[] xs, float[] ys, CurveType[] curves) : base(times, curves)
    {
        BoneIndex = boneIndex; Xs = xs; Ys = ys;
    }

    public override void Apply(Skeleton skeleton, float time, float weight)
    {
        SamplePair(Xs, Ys, time, out float x, out float y);
        // scale multiplies the set-up scale; blending adds weighted differences from 1
        var bone = skeleton.Bones[BoneIndex];
        bone.ScaleX += bone.Data.ScaleX * (x - 1f) * weight;
        bone.ScaleY += bone.Data.ScaleY * (y - 1f) * weight;
    }

    internal override void ApplyFromSetup(Skeleton skeleton, float time)
    {
        SamplePair(Xs, Ys, time, out float x, out float y);
        var bone = skeleton.Bones[BoneIndex];
        var d = bone.Data;
        bone.ScaleX = d.ScaleX + d.ScaleX * (x - 1f);
        bone.ScaleY = d.ScaleY + d.ScaleY * (y - 1f);
    }

    public override void SetToSetupPose(Skeleton skeleton) { var b = skeleton.Bones[BoneIndex]; b.ScaleX = b.Data.ScaleX; b.ScaleY = b.Data.ScaleY; }
}

public sealed class ColorTimeline : Timeline
{
    public readonly int SlotIndex;
    public readonly Color[] Colors;

    public ColorTimeline(int slotIndex, float[] times, Color[] colors, CurveType[] curves) : base(times, curves)
    {
        SlotIndex = slotIndex; Colors = colors;
    }

    public override void Apply(Skeleton skeleton, float time, float weight)
    {
        int i = Find(time, out float p);
        var c = Colors[i];
        if (p > 0)
        {
            var n = Colors[i + 1];
            c = new Color(c.r + (n.r - c.r) * p, c.g + (n.g - c.g) * p, c.b + (n.b - c.b) * p, c.a + (n.a - c.a) * p);
        }
        var slot = skeleton.Slots[SlotIndex];
        if (weight >= 1f) { slot.Color = c; return; }
        var s = slot.Data.Color;
        var cur = slot.Color;
        slot.Color = new Color(cur.r + (c.r - s.r) * weight, cur.g + (c.g - s.g) * weight, cur.b + (c.b - s.b) * weight, cur.a + (c.a - s.a) * weight);
    }

    public override void SetToSetupPose(Skeleton skeleton) { var s = skeleton.Slots[SlotIndex]; s.Color = s.Data.Color; }

    // at full weight the keyed colour replaces the set-up one
    internal override void ApplyFromSetup(Skeleton skeleton, float time) => Apply(skeleton, time, 1f);
}

/// <summary>Switches a slot's attachment by name (null hides it). Keys are stepped.</summary>
public sealed class AttachmentTimeline : Timeline
{
    public readonly int SlotIndex;
    public readonly string?[] Names;

    public AttachmentTimeline(int slotIndex, float[] times, string?[] names) : base(times, new CurveType[times.Length])
    {
        SlotIndex = slotIndex; Names = names;
    }

    public override void Apply(Skeleton skeleton, float time, float weight)
    {
        if (weight < 0.5f) return;
        int i = Find(time, out _);
        var name = Names[i];
        var slot = skeleton.Slots[SlotIndex];
        // Only a change of name swaps it, so an image replaced under the same name stays.
        if (name == null) { slot.Attachment = null; return; }
        if (slot.Attachment != null && slot.Attachment.Name == name) return;
        slot.Attachment = skeleton.GetAttachment(SlotIndex, name);
    }

    public override void SetToSetupPose(Skeleton skeleton) => skeleton.Slots[SlotIndex].SetAttachmentToSetupPose();
    public override void PrepareBlend(Skeleton skeleton) { }
    internal override void ApplyFromSetup(Skeleton skeleton, float time) => Apply(skeleton, time, 1f);
}

/// <summary>An event fired by an animation.</summary>
public sealed class Event
{
    public EventData Data { get; }
    public float Time { get; }
    public int Int;
    public float Float;
    public string String;

    public Event(float time, EventData data)
    {
        Time = time; Data = data; Int = data.Int; Float = data.Float; String = data.String;
    }

    public override string ToString() => Data.Name;
}

public sealed class EventTimeline
{
    public readonly float[] Times;
    public readonly Event[] Events;

    public EventTimeline(Event[] events)
    {
        Array.Sort(events, static (a, b) => a.Time.CompareTo(b.Time));
        Events = events;
        Times = new float[events.Length];
        for (int i = 0; i < events.Length; i++) Times[i] = events[i].Time;
    }
}
