using System.Collections;

namespace Vexlore.Engine;

/// <summary>A component with a lifecycle, per-frame steps and routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _registered;   // in the update list (enabled and active)
    internal int _slot = -1;
    internal int _routineCount;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_destroyed || !_awoken || !gameObject.activeInHierarchy) return;
            if (value) Lifecycle.Enable(this); else Lifecycle.Disable(this);
        }
    }

    /// <summary>Sets the flag without running OnEnable/OnDisable (a clone takes its original's).</summary>
    internal void SetEnabledRaw(bool value) => _enabled = value;

    public bool isActiveAndEnabled => _enabled && _registered;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine, string? routineName = null)
    {
        if (_destroyed || !gameObject.activeInHierarchy)
        {
            // development builds only: building the line costs an allocation on a path the battle can hit
            if (Application.isDebugBuild) Log.Warning($"Routine '{routineName ?? routine.GetType().Name}' not started: '{name}' is inactive");
            return default;
        }
        return Routines.Start(this, routine, routineName);
    }

    public void StopRoutine(RoutineHandle handle)
    {
        if (handle.IsRunning && handle.Owner == this) Routines.Stop(handle);
    }

    /// <summary>Stops every routine of this behaviour started under <paramref name="routineName"/>.</summary>
    public void StopRoutine(string routineName) => Routines.StopByName(this, routineName);

    public void StopAllRoutines() => Routines.StopAll(this);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time.</summary>
    public RoutineHandle Invoke(Action action, float seconds, string? routineName = null) => StartRoutine(InvokeAfter(action, seconds), routineName);

    private static IEnumerator InvokeAfter(Action a, float s) { yield return new WaitForSeconds(s); a(); }

    internal virtual void ResetEngineState()
    {
        _awoken = false; _started = false; _registered = false; _slot = -1; _routineCount = 0; _destroyed = false; _destroyQueued = false;
    }
}

/// <summary>Game-facing name for behaviours, for code that reads better with it.</summary>
public abstract class MonoBehaviour : Behaviour { }
