namespace Vexlore.Engine;

/// <summary>Calls lifecycle methods in order and keeps the list of live behaviours.</summary>
internal static class Lifecycle
{
    // per phase, the enabled behaviours whose type has that step, in the order they were enabled: the loop calls no
    // empty step
    internal const int PhaseCount = 3;
    internal static readonly List<Behaviour?>[] PhaseLists = { new(512), new(512), new(256) };
    private static readonly int[] _phaseHoles = new int[PhaseCount];
    // beside each list, one bit per entry: whether the loop passes it by (a hole, or its object parked). Most entries
    // are parked pool objects, so the loop steps over whole words of them instead of reaching into each every frame
    internal static readonly ulong[][] PhaseSkip = { new ulong[8], new ulong[8], new ulong[4] };

    private static void SetSkip(int phase, int slot, bool skip)
    {
        var bits = PhaseSkip[phase];
        int w = slot >> 6;
        if (w >= bits.Length)
        {
            Array.Resize(ref bits, Math.Max(w + 1, bits.Length * 2));
            PhaseSkip[phase] = bits;
        }
        if (skip) bits[w] |= 1UL << slot;
        else bits[w] &= ~(1UL << slot);
    }

    internal static bool Skips(int phase, int slot) => (PhaseSkip[phase][slot >> 6] & (1UL << slot)) != 0;

    /// <summary>An object's parking changed: its behaviours are passed by, or called again, from their places.</summary>
    internal static void ParkChanged(GameObject go)
    {
        bool parked = go._parked;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b._registered) continue;
            for (int p = 0; p < PhaseCount; p++)
            {
                int slot = b.PhaseSlot(p);
                if (slot >= 0) SetSkip(p, slot, parked);
            }
        }
    }
    internal static readonly List<Behaviour> PendingStart = new(256);
    private static readonly List<Behaviour> _pendingAdd = new(64);
    private static readonly List<GameObject> _pendingActivate = new(16);
    internal static int ConstructionDepth;

    internal static void Reset()
    {
        PendingStart.Clear(); _pendingAdd.Clear(); _pendingActivate.Clear(); ConstructionDepth = 0;
        for (int p = 0; p < PhaseCount; p++) { PhaseLists[p].Clear(); _phaseHoles[p] = 0; }
    }

    internal static void OnAdded(Behaviour b)
    {
        if (ConstructionDepth > 0) { _pendingAdd.Add(b); return; }
        Wake(b);
    }

    private static void Wake(Behaviour b)
    {
        if (b._destroyed) return;
        var go = b.gameObject;
        if (!go.activeInHierarchy) return;
        if (!b._awoken)
        {
            b._awoken = true;
            Safe(b, static x => x.Awake(), "Awake");
            if (b._destroyed || !go.activeInHierarchy) return;
        }
        if (b.enabled && !b._registered) Enable(b);
    }

    /// <summary>Ends a construction scope: wakes what was added inside it, in order.</summary>
    internal static void EndConstruction()
    {
        // a scope ended twice must not leave the depth below zero, or no later scope would defer anything
        if (ConstructionDepth == 0) return;
        if (--ConstructionDepth > 0) return;
        // Awake everything first so that OnEnable can find its siblings awake.
        for (int i = 0; i < _pendingAdd.Count; i++)
        {
            var b = _pendingAdd[i];
            if (b._destroyed || b._awoken || !b.gameObject.activeInHierarchy) continue;
            b._awoken = true;
            Safe(b, static x => x.Awake(), "Awake");
        }
        for (int i = 0; i < _pendingAdd.Count; i++)
        {
            var b = _pendingAdd[i];
            if (!b._destroyed && b._awoken && b.enabled && !b._registered && b.gameObject.activeInHierarchy) Enable(b);
        }
        _pendingAdd.Clear();
    }

    internal static void Enable(Behaviour b)
    {
        if (b._registered) return;
        b._registered = true;
        int steps = b.StepMask;
        for (int p = 0; p < PhaseCount; p++)
        {
            if ((steps & (1 << p)) == 0) continue;
            var list = PhaseLists[p];
            b.PhaseSlot(p) = list.Count;
            SetSkip(p, list.Count, b.gameObject._parked);
            list.Add(b);
        }
        if (!b._started) PendingStart.Add(b);
        if (b is Renderer r) r.Register();
        Safe(b, static x => x.OnEnable(), "OnEnable");
    }

    internal static void Disable(Behaviour b)
    {
        if (!b._registered) return;
        b._registered = false;
        for (int p = 0; p < PhaseCount; p++)
        {
            ref int slot = ref b.PhaseSlot(p);
            if (slot < 0) continue;
            var list = PhaseLists[p];
            if (slot < list.Count && ReferenceEquals(list[slot], b)) { list[slot] = null; SetSkip(p, slot, true); _phaseHoles[p]++; }
            slot = -1;
        }
        if (b is Renderer r) r.Unregister();
        Routines.StopAll(b);
        Safe(b, static x => x.OnDisable(), "OnDisable");
    }

    internal static void PropagateActive(GameObject go, bool active)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed) continue;
            if (active)
            {
                if (ConstructionDepth > 0) { _pendingAdd.Add(b); continue; }
                Wake(b);
            }
            else if (b._registered) Disable(b);
            else Routines.StopAll(b); // a disabled behaviour may still run routines; they end with the object
        }
        var tr = go.transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            var child = tr.GetChild(i).gameObject;
            if (child.activeSelf) PropagateActive(child, active);
        }
    }

    internal static void DestroyGameObject(GameObject go)
    {
        if (go._destroyed) return;
        var tr = go.transform;
        for (int i = tr.childCount - 1; i >= 0; i--) DestroyGameObject(tr.GetChild(i).gameObject);
        var comps = go.ComponentList;
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            if (comps[i] is not Behaviour b) continue;
            if (b._registered) Disable(b);
            Routines.StopAll(b);
        }
        for (int i = comps.Count - 1; i >= 0; i--)
        {
            var c = comps[i];
            if (c is Behaviour b && b._awoken && !b._destroyed) Safe(b, static x => x.OnDestroy(), "OnDestroy");
            c._destroyed = true;
        }
        go._destroyed = true;
        if (tr.parent != null && !tr.parent.gameObject._destroyed) tr.parent._children.Remove(tr);
        SceneManager.RemoveRoot(go);
    }

    internal static void DestroyComponent(Component c)
    {
        if (c._destroyed) return;
        if (c is Transform) { DestroyGameObject(c.gameObject); return; }
        if (c is Behaviour b)
        {
            if (b._registered) Disable(b);
            Routines.StopAll(b);
            if (b._awoken) Safe(b, static x => x.OnDestroy(), "OnDestroy");
        }
        c._destroyed = true;
        c.gameObject.ComponentList.Remove(c);
        c.gameObject.ComponentsChanged(c);
    }

    /// <summary>Drops the holes left by disabled behaviours, keeping order.</summary>
    internal static void Compact()
    {
        for (int p = 0; p < PhaseCount; p++)
        {
            var list = PhaseLists[p];
            // holes cost the loop a null check; the walk that drops them waits until there are many
            if (_phaseHoles[p] <= 16 + (list.Count >> 3)) continue;
            int n = 0;
            for (int r = 0; r < list.Count; r++)
            {
                var b = list[r];
                if (b == null) continue;
                b.PhaseSlot(p) = n;
                SetSkip(p, n, Skips(p, r));
                list[n++] = b;
            }
            list.RemoveRange(n, list.Count - n);
            _phaseHoles[p] = 0;
        }
    }

    internal static void Safe(Behaviour b, Action<Behaviour> call, string what)
    {
        try { call(b); }
        catch (Exception e) { Log.Error($"{what} of {b.GetType().Name} on '{b.name}' failed: {e}"); }
    }
}
