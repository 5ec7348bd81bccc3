/*
 * Drives iterator routines for behaviours without allocating a record for each one. Start takes a
 * Routine from the pool, runs it at once up to its first wait and returns a RoutineHandle; Run
 * then advances the routines whose wait is over in the given phase. Advance steps the innermost
 * iterator and turns what it yields into a WaitKind with a deadline or condition. Finish clears
 * the record, raises its Version and pools it, which makes older handles stale. Finished slots
 * stay null in the active list until the NextFrame phase closes them up, so indexes hold while a
 * loop walks it.
 */
using System.Collections;

namespace Vexlore.Engine;

/// <summary>Something a routine can wait on.</summary>
public abstract class YieldInstruction { }

/// <summary>Waits a number of game seconds (stands still at time scale 0). Reusable: the deadline is taken when yielded.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Waits a number of real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

public sealed class WaitForEndOfFrame : YieldInstruction { }
public sealed class WaitForFixedUpdate : YieldInstruction { }

/// <summary>Waits while <see cref="keepWaiting"/> is true; checked once a frame.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}

/// <summary>
/// The predicate is first tested at the yield itself, so a condition that already holds costs no
/// frame.
/// </summary>
public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate; }
    public override bool keepWaiting => _predicate();
}

/// <summary>A handle to a running routine; stale handles report not running.</summary>
public readonly struct RoutineHandle
{
    internal readonly Routine? Routine;
    internal readonly int Version;
    /// <summary>
    /// Copies the version at creation; once Finish raises the routine's own, the two differ for
    /// good, even when the pooled object runs again for another owner.
    /// </summary>
    internal RoutineHandle(Routine r) { Routine = r; Version = r.Version; }
    public bool IsRunning => Routine != null && Routine.Version == Version && Routine.Active;
    public Behaviour? Owner => IsRunning ? Routine!.Owner : null;
    /// <summary>A wait object that finishes when this routine does (allocates; for rare use).</summary>
    public IEnumerator Wait() { var self = this; while (self.IsRunning) yield return null; }
}

internal enum WaitKind : byte { NextFrame, GameTime, RealTime, EndOfFrame, FixedStep, Custom, Child }

internal sealed class Routine
{
    public Behaviour? Owner;
    public string? Name;
    public int Version;
    public bool Active;
    /// <summary>
    /// Iterators nested by yielding, outermost first; only the one at Depth - 1 is stepped. The
    /// array doubles when full (4 to 8) and keeps its size in the pool.
    /// </summary>
    public IEnumerator[] Stack = new IEnumerator[4];
    public int Depth;
    public WaitKind Kind;
    public double Until;
    public CustomYieldInstruction? Custom;
    /// <summary>
    /// Frame of the last resume. It stops a routine that has already run this frame from passing a
    /// per-frame wait again in the same frame.
    /// </summary>
    public int ResumedFrame = -1;
    public int Index = -1;
}

/// <summary>Runs the routines of all behaviours; pooled, so a wait allocates nothing.</summary>
internal static class Routines
{
    private static readonly List<Routine?> _active = new(1024);
    private static readonly Stack<Routine> _pool = new();
    private static int _holes;

    /// <summary>
    /// Null slots still count in the list: 10 entries with 3 holes means 7 routines.
    /// </summary>
    internal static int Count => _active.Count - _holes;

    // spare routines made with the world: a burst of waits (a death makes every unit start one, the pooled ones
    // too, ~150 in a 12 v 12 battle) then takes them from the pool instead of growing it mid-battle
    private const int Spare = 512;

    internal static void Reset()
    {
        _active.Clear(); _pool.Clear(); _holes = 0;
        for (int i = 0; i < Spare; i++) _pool.Push(new Routine());
    }

    internal static RoutineHandle Start(Behaviour owner, IEnumerator e, string? name)
    {
        var r = _pool.Count > 0 ? _pool.Pop() : new Routine();
        r.Owner = owner; r.Name = name; r.Active = true; r.Depth = 0; r.Custom = null; r.Kind = WaitKind.NextFrame;
        r.Stack[r.Depth++] = e;
        // The first step runs below, so this frame counts as used and a plain yield null resumes
        // next frame at the earliest.
        r.ResumedFrame = Time.frameCount;
        owner._routineCount++;
        r.Index = _active.Count;
        _active.Add(r);
        // Taken before Advance, because a routine that ends in its first step raises its Version
        // and may be reused; the caller then gets a handle that reads as not running.
        var handle = new RoutineHandle(r);
        Advance(r);
        return handle;
    }

    internal static void Stop(RoutineHandle h)
    {
        if (h.IsRunning) Finish(h.Routine!);
    }

    internal static void StopByName(Behaviour owner, string name)
    {
        // The owner's count of live routines spares a walk of the whole list when it has none.
        if (owner._routineCount == 0) return;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r != null && r.Active && r.Owner == owner && r.Name == name) Finish(r);
        }
    }

    internal static void StopAll(Behaviour owner)
    {
        if (owner._routineCount == 0) return;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r != null && r.Active && r.Owner == owner) Finish(r);
        }
    }

    private static void Finish(Routine r)
    {
        // A second call must do nothing, or the same object would enter the pool twice and serve
        // two routines at once.
        if (!r.Active) return;
        r.Active = false;
        if (r.Owner != null) r.Owner._routineCount--;
        for (int i = 0; i < r.Depth; i++) r.Stack[i] = null!;
        r.Depth = 0;
        r.Custom = null;
        r.Version++;
        r.Owner = null;
        int idx = r.Index;
        // Blanks the slot rather than removing it: Run, StopAll and StopByName may be looping over
        // this list, and a removal would shift entries past their index.
        if (idx >= 0 && idx < _active.Count && ReferenceEquals(_active[idx], r)) { _active[idx] = null; _holes++; }
        r.Index = -1;
        _pool.Push(r);
    }

    /// <summary>Resumes routines waiting on <paramref name="phase"/>.</summary>
    internal static void Run(WaitKind phase)
    {
        // The count is fixed up front, so routines started during this pass, which are appended,
        // wait for a later one.
        int count = _active.Count;
        int frame = Time.frameCount;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (r == null || !r.Active) continue;
            // one started from OnDestroy outlives the stop of its owner's routines
            if (r.Owner != null && r.Owner._destroyed) { Finish(r); continue; }
            bool ready;
            switch (phase)
            {
                case WaitKind.EndOfFrame: ready = r.Kind == WaitKind.EndOfFrame; break;
                case WaitKind.FixedStep: ready = r.Kind == WaitKind.FixedStep; break;
                default:
                    // Only the per-frame waits are held to one resume a frame; the end-of-frame
                    // and fixed-step cases above skip this test, so a fixed-step wait can resume
                    // several times in one frame.
                    if (r.ResumedFrame == frame) { ready = false; break; }
                    ready = r.Kind switch
                    {
                        WaitKind.NextFrame => true,
                        WaitKind.GameTime => Time.timeAsDouble >= r.Until,
                        WaitKind.RealTime => Time.realtimeAsDouble >= r.Until,
                        WaitKind.Custom => !SafeKeepWaiting(r.Custom!),
                        WaitKind.Child => !IsChildRunning(r),
                        _ => false,
                    };
                    break;
            }
            if (!ready) continue;
            r.ResumedFrame = frame;
            if (AllocationProbe.Enabled)
            {
                // the key is named only for a routine that allocated: naming every one would be the probe's own garbage
                var owner = r.Owner;
                // Owner and name are read before Advance, since a routine that finishes there
                // loses its owner and its stack.
                var name = r.Name ?? r.Stack[Math.Max(0, r.Depth - 1)]?.GetType().Name;
                long before = GC.GetAllocatedBytesForCurrentThread();
                Advance(r);
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                if (d > 0) AllocationProbe.Add("routine " + (owner?.GetType().Name ?? "?") + "." + name, d);
                continue;
            }
            Advance(r);
        }
        if (phase == WaitKind.NextFrame) Compact();
    }

    private static bool IsChildRunning(Routine r) => r.Custom is ChildWait cw && cw.Handle.IsRunning;

    private static bool SafeKeepWaiting(CustomYieldInstruction c)
    {
        try { return c.keepWaiting; }
        catch (Exception e) { Log.Error("Routine wait failed: " + e); return false; }
    }

    private static void Advance(Routine r)
    {
        while (r.Active && r.Depth > 0)
        {
            var top = r.Stack[r.Depth - 1];
            bool moved;
            var version = r.Version;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Error($"Routine {r.Name ?? top.GetType().Name} on '{r.Owner?.name}' failed: {e}");
                // If the version moved, the routine was stopped before it threw, and the object
                // may already belong to another; finishing it here would end the wrong one.
                if (r.Version == version) Finish(r);
                return;
            }
            if (r.Version != version || !r.Active) return; // stopped from inside
            if (!moved)
            {
                r.Stack[--r.Depth] = null!;
                if (r.Depth == 0) { Finish(r); return; }
                continue; // resume the parent at once, like a nested call returning
            }
            var y = top.Current;
            switch (y)
            {
                case null: r.Kind = WaitKind.NextFrame; return;
                // The deadline is absolute: yielded at time 10 with 1.5 seconds, it resumes in the
                // first frame whose time is at least 11.5.
                case WaitForSeconds w: r.Kind = WaitKind.GameTime; r.Until = Time.timeAsDouble + w.seconds; return;
                case WaitForSecondsRealtime w: r.Kind = WaitKind.RealTime; r.Until = Time.realtimeAsDouble + w.seconds; return;
                case WaitForEndOfFrame: r.Kind = WaitKind.EndOfFrame; return;
                case WaitForFixedUpdate: r.Kind = WaitKind.FixedStep; return;
                // A wait that is already over loops straight on to the next step in the same
                // frame.
                case CustomYieldInstruction c: r.Kind = WaitKind.Custom; r.Custom = c; if (!SafeKeepWaiting(c)) continue; return;
                // A nested iterator shares this routine and starts at once; an exception inside it
                // ends the whole stack, parents included.
                case IEnumerator nested:
                    if (r.Depth == r.Stack.Length) Array.Resize(ref r.Stack, r.Depth * 2);
                    r.Stack[r.Depth++] = nested;
                    continue;
                case RoutineHandle h:
                    // A child that has finished or been stopped is no reason to wait, so the
                    // parent continues immediately.
                    if (!h.IsRunning) continue;
                    r.Kind = WaitKind.Child; r.Custom = new ChildWait(h); return;
                // Any other yielded object acts like null and waits one frame.
                default: r.Kind = WaitKind.NextFrame; return;
            }
        }
    }

    private static void Compact()
    {
        if (_holes == 0) return;
        // Slides live entries down in order and renews their Index, which Finish relies on: [A,
        // null, B] becomes [A, B], B moves to index 1 and one tail slot is cut.
        int w = 0;
        for (int i = 0; i < _active.Count; i++)
        {
            var r = _active[i];
            if (r != null) { r.Index = w; _active[w++] = r; }
        }
        _active.RemoveRange(w, _active.Count - w);
        _holes = 0;
    }

    private sealed class ChildWait : CustomYieldInstruction
    {
        public readonly RoutineHandle Handle;
        public ChildWait(RoutineHandle h) { Handle = h; }
        public override bool keepWaiting => Handle.IsRunning;
    }
}
