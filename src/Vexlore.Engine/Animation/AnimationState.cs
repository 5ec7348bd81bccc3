namespace Vexlore.Engine.Skeletal;

public delegate void TrackEntryDelegate(TrackEntry entry);
public delegate void TrackEntryEventDelegate(TrackEntry entry, Event e);

/// <summary>
/// One animation playing on a track. Entries are recycled once they have ended: do not keep one after its End callback.
/// </summary>
public sealed class TrackEntry
{
    internal AnimationState? _state;
    internal bool _begun;
    internal bool _completedOnce;

    public Animation Animation { get; internal set; } = null!;
    public int TrackIndex { get; internal set; }
    public bool Loop;
    /// <summary>Speed of this entry on top of the state's and the renderer's time scale.</summary>
    public float TimeScale = 1f;
    /// <summary>Seconds this entry has played, scaled by its time scale.</summary>
    public float TrackTime;
    /// <summary>Seconds before it starts: for a queued entry, measured on the previous entry's track time.</summary>
    public float Delay;
    /// <summary>The entry queued after this one on the same track.</summary>
    public TrackEntry? Next { get; internal set; }
    /// <summary>Seconds over which this entry fades in over the one it replaced (0: at once).</summary>
    public float MixDuration;
    /// <summary>Seconds of the fade that have passed.</summary>
    public float MixTime;
    /// <summary>The entry being faded out under this one, while the fade lasts.</summary>
    public TrackEntry? MixingFrom { get; internal set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    public float AnimationStart => 0f;
    public float AnimationEnd => Animation.Duration;
    /// <summary>Length of one pass in seconds of animation time.</summary>
    public float Duration => Animation.Duration;

    /// <summary>Where in the animation the pose is taken: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float d = Animation.Duration;
            if (d <= 0) return 0;
            if (Loop) { float t = TrackTime % d; return t < 0 ? t + d : t; }
            return TrackTime < d ? (TrackTime < 0 ? 0 : TrackTime) : d;
        }
    }

    /// <summary>True once one full pass has played.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEvent(Event e) => Event?.Invoke(this, e);

    internal void Clear()
    {
        _state = null; Animation = null!; Next = null; Loop = false; TimeScale = 1f; TrackTime = 0; Delay = 0;
        MixDuration = 0; MixTime = 0; MixingFrom = null;
        _begun = false; _completedOnce = false; Start = null; End = null; Complete = null; Event = null;
    }

    public override string ToString() => Animation?.Name ?? "<none>";
}

/// <summary>
/// Plays animations on tracks (higher tracks pose over lower ones). Events fire once per pass over their key,
/// including the pass that wraps a looping animation and a step that jumps past the key. Looping animations wrap;
/// others hold their last frame.
/// </summary>
public sealed class AnimationState
{
    private enum Kind : byte { Start, End, Complete, Event, Dispose }
    private struct Queued { public TrackEntry Entry; public Kind Kind; public Event? Ev; }

    private const int MaxPassesPerUpdate = 64;
    private readonly SkeletonData _data;
    private TrackEntry?[] _tracks = new TrackEntry?[4];
    private Animation?[] _applied = new Animation?[4];
    private Animation?[] _appliedFrom = new Animation?[4];
    private readonly Dictionary<(Animation, Animation), float> _mixes = new();
    private Queued[] _queue = new Queued[16];
    private int _queueCount;
    private bool _draining;
    // a track holds at most its current entry, the one it fades from and the one replacing them: made with the
    // skeleton, so the first animation changes of a battle allocate nothing
    private const int PooledEntries = 3;
    private readonly Stack<TrackEntry> _pool = new(PooledEntries + 1);

    public SkeletonData Data => _data;
    /// <summary>Speed of every track.</summary>
    public float TimeScale = 1f;
    /// <summary>Bumped when an animation is set, queued to start or cleared, so a frozen skeleton knows to pose again.</summary>
    public int Version { get; private set; }

    public event TrackEntryDelegate? Start;
    public event TrackEntryDelegate? End;
    public event TrackEntryDelegate? Complete;
    public event TrackEntryEventDelegate? Event;

    /// <summary>Fade in seconds between any two animations without a mix of their own (0: switch at once).</summary>
    public float DefaultMix;

    /// <summary>Fade in seconds when <paramref name="to"/> replaces <paramref name="from"/>.</summary>
    public void SetMix(string from, string to, float duration)
    {
        var a = _data.FindAnimation(from);
        var b = _data.FindAnimation(to);
        if (a == null || b == null) { Log.Error($"Skeleton {_data.Name}: no animation '{(a == null ? from : to)}' to mix"); return; }
        _mixes[(a, b)] = MathF.Max(0, duration);
    }

    public float GetMix(Animation from, Animation to) => _mixes.TryGetValue((from, to), out var d) ? d : DefaultMix;

    public AnimationState(SkeletonData data)
    {
        _data = data ?? throw new ArgumentNullException(nameof(data));
        for (int i = 0; i < PooledEntries; i++) _pool.Push(new TrackEntry());
    }

    public int TrackCount => _tracks.Length;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Length ? _tracks[trackIndex] : null;

    /// <summary>Plays an animation now, replacing what the track played; null (with a logged error) when the name is unknown.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string animationName, bool loop)
    {
        var a = _data.FindAnimation(animationName);
        if (a == null) { Log.Error($"Skeleton {_data.Name}: no animation '{animationName}'"); return null; }
        return SetAnimation(trackIndex, a, loop);
    }

    public TrackEntry SetAnimation(int trackIndex, Animation animation, bool loop)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        EnsureTrack(trackIndex);
        var cur = _tracks[trackIndex];
        if (cur != null)
        {
            DisposeQueue(cur.Next);
            cur.Next = null;
        }
        var e = NewEntry(trackIndex, animation, loop);
        if (cur != null) e.MixDuration = GetMix(cur.Animation, animation);
        SetCurrent(trackIndex, e);
        Drain();
        return e;
    }

    /// <summary>
    /// Queues an animation after the track's last one. <paramref name="delay"/> counts from the start of that entry;
    /// 0 or less means when it has played to its end (for a looping one, the end of its current pass), plus the delay.
    /// On an empty track it starts after <paramref name="delay"/> seconds.
    /// </summary>
    public TrackEntry? AddAnimation(int trackIndex, string animationName, bool loop, float delay)
    {
        var a = _data.FindAnimation(animationName);
        if (a == null) { Log.Error($"Skeleton {_data.Name}: no animation '{animationName}'"); return null; }
        return AddAnimation(trackIndex, a, loop, delay);
    }

    public TrackEntry AddAnimation(int trackIndex, Animation animation, bool loop, float delay)
    {
        if (trackIndex < 0) throw new ArgumentOutOfRangeException(nameof(trackIndex));
        EnsureTrack(trackIndex);
        var last = _tracks[trackIndex];
        var e = NewEntry(trackIndex, animation, loop);
        if (last == null)
        {
            e.Delay = MathF.Max(0, delay);
            SetCurrent(trackIndex, e);
            Drain();
            return e;
        }
        while (last.Next != null) last = last.Next;
        e.MixDuration = GetMix(last.Animation, animation);
        if (delay <= 0)
        {
            float d = last.Animation.Duration;
            if (d > 0)
                delay += last.Loop ? d * (1 + (int)(MathF.Max(0, last.TrackTime) / d)) : MathF.Max(d, last.TrackTime);
            else delay += MathF.Max(0, last.TrackTime);
            if (delay < 0) delay = 0;
        }
        e.Delay = delay;
        last.Next = e;
        return e;
    }

    /// <summary>Stops a track; its pose stays until the next Apply puts what it keyed back to the set-up pose.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex < 0 || trackIndex >= _tracks.Length) return;
        var cur = _tracks[trackIndex];
        if (cur == null) return;
        DisposeQueue(cur.Next);
        cur.Next = null;
        _tracks[trackIndex] = null;
        if (cur.MixingFrom != null) { Enqueue(cur.MixingFrom, Kind.Dispose, null); cur.MixingFrom = null; }
        Enqueue(cur, Kind.End, null);
        Version++;
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < _tracks.Length; i++) ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds and fires the callbacks that fall in the step.</summary>
    public void Update(float delta)
    {
        if (float.IsNaN(delta) || delta < 0) delta = 0;
        delta *= TimeScale;
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            float d = delta * e.TimeScale;
            if (e.Delay > 0)
            {
                e.Delay -= d;
                if (e.Delay > 0) continue;
                d = -e.Delay;
                e.Delay = 0;
            }
            for (int guard = 0; guard < 16; guard++)
            {
                float from = e._begun ? e.TrackTime : -1f;
                float begin = e.TrackTime;
                e._begun = true;
                e.TrackTime += d;
                var next = e.Next;
                if (next != null && e.TrackTime >= next.Delay)
                {
                    FireSpan(e, from, next.Delay);
                    float carry = e.TrackTime - MathF.Max(next.Delay, begin);
                    if (e.TimeScale > 0) carry = carry / e.TimeScale * next.TimeScale; else carry = 0;
                    e.Next = null;
                    next.Delay = 0;
                    SetCurrent(t, next);
                    e = next;
                    d = carry;
                    continue;
                }
                FireSpan(e, from, e.TrackTime);
                break;
            }
            var mf = e.MixingFrom;
            if (mf != null)
            {
                // the outgoing animation keeps moving under the fade, without firing anything
                mf.TrackTime += delta * mf.TimeScale;
                e.MixTime += delta * e.TimeScale;
                if (e.MixTime >= e.MixDuration)
                {
                    e.MixingFrom = null;
                    Enqueue(mf, Kind.Dispose, null);
                }
            }
        }
        Drain();
    }

    /// <summary>Poses the skeleton from every track; what a replaced or cleared animation keyed goes back to the set-up pose first.</summary>
    public void Apply(Skeleton skeleton)
    {
        if (_applied.Length < _tracks.Length) { Array.Resize(ref _applied, _tracks.Length); Array.Resize(ref _appliedFrom, _tracks.Length); }
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            var cur = e?.Animation;
            var from = e != null && e.MixDuration > 0 ? e.MixingFrom?.Animation : null;
            ResetIfGone(skeleton, _applied[t], cur, from);
            ResetIfGone(skeleton, _appliedFrom[t], cur, from);
            _applied[t] = cur;
            _appliedFrom[t] = from;
        }
        // higher tracks pose over lower ones: each starts from the set-up value of what it keys
        for (int t = 0; t < _tracks.Length; t++)
        {
            var e = _tracks[t];
            if (e == null || e.Delay > 0) continue;
            var f = e.MixingFrom;
            if (f != null && e.MixDuration > 0)
            {
                float a = Mathf.Clamp01(e.MixTime / e.MixDuration);
                f.Animation.PrepareBlend(skeleton);
                e.Animation.PrepareBlend(skeleton);
                f.Animation.Apply(skeleton, f.AnimationTime, 1f - a);
                e.Animation.Apply(skeleton, e.AnimationTime, a);
            }
            else e.Animation.Apply(skeleton, e.AnimationTime);
        }
    }

    private static void ResetIfGone(Skeleton skeleton, Animation? old, Animation? cur, Animation? from)
    {
        if (old != null && !ReferenceEquals(old, cur) && !ReferenceEquals(old, from)) old.ResetKeyed(skeleton);
    }

    private void EnsureTrack(int i)
    {
        if (i < _tracks.Length) return;
        int n = Math.Max(i + 1, _tracks.Length * 2);
        Array.Resize(ref _tracks, n);
        Array.Resize(ref _applied, n);
        Array.Resize(ref _appliedFrom, n);
    }

    private TrackEntry NewEntry(int track, Animation a, bool loop)
    {
        var e = _pool.Count > 0 ? _pool.Pop() : new TrackEntry();
        e._state = this;
        e.Animation = a;
        e.TrackIndex = track;
        e.Loop = loop;
        return e;
    }

    private void SetCurrent(int track, TrackEntry e)
    {
        var old = _tracks[track];
        _tracks[track] = e;
        if (old != null)
        {
            // only one fade at a time: what the old entry was fading from goes now
            if (old.MixingFrom != null) { Enqueue(old.MixingFrom, Kind.Dispose, null); old.MixingFrom = null; }
            // kept even without a fade, so a MixDuration set on the returned entry still fades
            e.MixingFrom = old;
            e.MixTime = 0;
            Enqueue(old, Kind.End, null);
        }
        Enqueue(e, Kind.Start, null);
        Version++;
    }

    private void DisposeQueue(TrackEntry? e)
    {
        while (e != null)
        {
            var n = e.Next;
            Enqueue(e, Kind.End, null);
            e = n;
        }
    }

    /// <summary>Queues the events and completions an entry passes going from <paramref name="from"/> to <paramref name="to"/> (track time; -1 before its first step).</summary>
    private void FireSpan(TrackEntry e, float from, float to)
    {
        var anim = e.Animation;
        float dur = anim.Duration;
        var events = anim.Events;
        if (dur <= 0)
        {
            if (from < 0)
            {
                if (events != null) for (int i = 0; i < events.Events.Length; i++) Enqueue(e, Kind.Event, events.Events[i]);
                Enqueue(e, Kind.Complete, null);
            }
            return;
        }
        if (!e.Loop)
        {
            float b = MathF.Min(to, dur);
            if (from < dur) QueueEvents(e, events, from, b);
            if (from < dur && to >= dur && !e._completedOnce) { e._completedOnce = true; Enqueue(e, Kind.Complete, null); }
            return;
        }
        int startLoop = from < 0 ? 0 : (int)MathF.Floor(from / dur);
        int endLoop = (int)MathF.Floor(to / dur);
        if (endLoop - startLoop > MaxPassesPerUpdate) startLoop = endLoop - MaxPassesPerUpdate;
        for (int loop = startLoop; loop <= endLoop; loop++)
        {
            float lf = loop == startLoop && from >= 0 ? from - loop * dur : -1f;
            float lt = loop == endLoop ? to - loop * dur : dur;
            QueueEvents(e, events, lf, lt);
            if (loop < endLoop) Enqueue(e, Kind.Complete, null);
        }
    }

    private void QueueEvents(TrackEntry e, EventTimeline? events, float after, float upTo)
    {
        if (events == null) return;
        var times = events.Times;
        for (int i = 0; i < times.Length; i++)
        {
            float t = times[i];
            if (t > upTo) break;
            if (t > after) Enqueue(e, Kind.Event, events.Events[i]);
        }
    }

    private void Enqueue(TrackEntry e, Kind k, Event? ev)
    {
        if (_queueCount == _queue.Length) Array.Resize(ref _queue, _queue.Length * 2);
        _queue[_queueCount++] = new Queued { Entry = e, Kind = k, Ev = ev };
    }

    private void Drain()
    {
        if (_draining) return;
        _draining = true;
        try
        {
            for (int i = 0; i < _queueCount; i++)
            {
                var q = _queue[i];
                try
                {
                    switch (q.Kind)
                    {
                        case Kind.Start: q.Entry.RaiseStart(); Start?.Invoke(q.Entry); break;
                        case Kind.Complete: q.Entry.RaiseComplete(); Complete?.Invoke(q.Entry); break;
                        case Kind.Event: q.Entry.RaiseEvent(q.Ev!); Event?.Invoke(q.Entry, q.Ev!); break;
                        case Kind.End:
                            q.Entry.RaiseEnd(); End?.Invoke(q.Entry);
                            break;
                    }
                }
                catch (Exception ex) { Log.Error($"Skeleton {_data.Name}: animation callback failed: {ex}"); }
            }
            // Ended entries go back to the pool once everyone has heard of their end.
            for (int i = 0; i < _queueCount; i++)
            {
                var q = _queue[i];
                if ((q.Kind == Kind.End || q.Kind == Kind.Dispose) && q.Entry._state == this && !IsLive(q.Entry))
                {
                    q.Entry.Clear();
                    _pool.Push(q.Entry);
                }
                _queue[i] = default;
            }
            _queueCount = 0;
        }
        finally { _draining = false; }
    }

    private bool IsLive(TrackEntry e)
    {
        for (int t = 0; t < _tracks.Length; t++)
        {
            var cur = _tracks[t];
            if (cur != null && ReferenceEquals(cur.MixingFrom, e)) return true;
            for (var x = cur; x != null; x = x.Next)
                if (ReferenceEquals(x, e)) return true;
        }
        return false;
    }
}
