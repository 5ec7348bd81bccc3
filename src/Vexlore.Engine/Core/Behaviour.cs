using System.Collections;

namespace Vexlore.Engine;

/// <summary>A component with a lifecycle, per-frame steps and routines.</summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal bool _awoken;
    internal bool _started;
    internal bool _registered;   // in the update list (enabled and active)
    internal int _routineCount;
    // where this behaviour sits in each phase list (FixedUpdate, Update, LateUpdate), -1 when not there
    // (fields, not an array: a clone copies fields, and an array would be shared with the original)
    internal int _fixedSlot = -1, _updateSlot = -1, _lateSlot = -1;

    internal ref int PhaseSlot(int phase)
    {
        if (phase == 0) return ref _fixedSlot;
        if (phase == 1) return ref _updateSlot;
        return ref _lateSlot;
    }
    private int _stepMask = -1;

    /// <summary>Bits of the steps this behaviour's type overrides (1 FixedUpdate, 2 Update, 4 LateUpdate).</summary>
    internal int StepMask => _stepMask >= 0 ? _stepMask : (_stepMask = StepsOf(GetType()));

    private static readonly Dictionary<Type, int> _stepsByType = new();

    private static int StepsOf(Type type)
    {
        lock (_stepsByType)
        {
            if (_stepsByType.TryGetValue(type, out int mask)) return mask;
            mask = (Overrides(type, nameof(FixedUpdate)) ? 1 : 0) | (Overrides(type, nameof(Update)) ? 2 : 0) | (Overrides(type, nameof(LateUpdate)) ? 4 : 0);
            _stepsByType[type] = mask;
            return mask;
        }
    }

    private static bool Overrides(Type type, string step)
    {
        const System.Reflection.BindingFlags Declared = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
            | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly;
        for (var t = type; t != null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(step, Declared, null, Type.EmptyTypes, null);
            if (m != null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }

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
        _awoken = false; _started = false; _registered = false; _routineCount = 0; _destroyed = false; _destroyQueued = false;
        _fixedSlot = _updateSlot = _lateSlot = -1;
    }
}

/// <summary>Game-facing name for behaviours, for code that reads better with it.</summary>
public abstract class MonoBehaviour : Behaviour { }
