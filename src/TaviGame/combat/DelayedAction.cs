using System.Collections;
using Vexlore.Engine;

namespace TaviGame.StrategyGameKit;

/// <summary>A reusable "wait, then call" routine, so timed calls in battle allocate nothing once made.</summary>
public sealed class DelayedAction : IEnumerator
{
    private readonly Action action;
    // own wait objects: delays drawn at random would otherwise fill the shared cache with one entry per value
    private readonly WaitForSeconds wait = new(0);
    private readonly WaitForSecondsRealtime waitRealtime = new(0);
    private float delay;
    private int state;
    private bool realtime;
    private RoutineHandle handle;

    public DelayedAction(Action action) { this.action = action; }

    public bool IsRunning => handle.IsRunning;

    /// <summary>Starts (or restarts) the wait on <paramref name="owner"/>.</summary>
    public void Start(Behaviour owner, float seconds, string? name = null, bool useRealtime = false)
    {
        Stop(owner);
        if (!owner.gameObject.activeInHierarchy) return;
        delay = seconds;
        realtime = useRealtime;
        state = 0;
        handle = owner.StartRoutine(this, name);
    }

    public void Stop(Behaviour owner)
    {
        if (handle.IsRunning) owner.StopRoutine(handle);
        handle = default;
    }

    public object? Current { get; private set; }

    public bool MoveNext()
    {
        if (state == 0)
        {
            state = 1;
            if (realtime) { waitRealtime.seconds = delay; Current = waitRealtime; }
            else { wait.seconds = delay; Current = wait; }
            return true;
        }
        state = 2;
        handle = default;
        action();
        return false;
    }

    public void Reset() => state = 0;
}
