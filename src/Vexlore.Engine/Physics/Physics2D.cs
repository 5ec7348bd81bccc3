using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AV2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexlore.Engine;

/// <summary>2D physics world: stepping, gravity, layer matrix, triggers and queries.</summary>
public static partial class Physics2D
{
    /// <summary>Called once per fixed step by the loop.</summary>
    internal static void Step(float dt) => StepImpl(dt);
    static partial void StepImpl(float dt);

    internal static void Reset()
    {
        ResetImpl();
        _narrowCount = -1;
        Array.Clear(_narrowFrom);
        Array.Clear(_narrowHits);
    }
    static partial void ResetImpl();

    public const int AllLayers = -1;
    public const int IgnoreRaycastLayer = 1 << 2;
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;
    private const float MaxRayLength = 100000f;

    private static World? _world;
    private static readonly List<Collider2D?> _colliders = new(256);
    private static readonly List<Rigidbody2D?> _bodies = new(64);
    private static int _colliderHoles, _bodyHoles;
    private static int _attachEpoch, _syncedEpoch = -1;
    // transforms with colliders moved since the last sync; a query syncs only these
    private static readonly List<Transform> _moved = new(256);
    private static readonly uint[] _matrix = new uint[32];
    private static Vector2 _gravity = new(0, -9.81f);

    /// <summary>Whether overlap and ray queries report trigger colliders.</summary>
    public static bool queriesHitTriggers = true;
    /// <summary>Whether a ray reports the colliders its origin lies in (at distance 0).</summary>
    public static bool queriesStartInColliders = true;
    /// <summary>Whether queries first bring colliders up to date with transforms moved since the last step.</summary>
    public static bool autoSyncTransforms = true;

    private struct TriggerEvent { public long Key; public Collider2D A, B; public bool Enter; }
    // a crowded battle has several hundred overlapping pairs; growing the sets mid-fight would allocate
    private static PairSet _previous = new(1024, 2048);
    private static PairSet _current = new(1024, 2048);
    private static readonly List<TriggerEvent> _events = new(1024);
    private static readonly List<long> _endScratch = new(16);
    // the number of the next pair search; a collider records the search it last changed before, so a pair of two
    // colliders unchanged since the last search keeps that search's answer
    internal static int _stepNo = 1;
    private static int _matrixChangedAt;

    internal static void MarkChanged(Collider2D c) => c._changedAt = _stepNo;

    static Physics2D()
    {
        Array.Fill(_matrix, uint.MaxValue);
        GameObject.LayerChanged += OnLayerChanged;
    }

    private static World W => _world ??= CreateWorld();

    /// <summary>The physics library's world behind this layer (benches compare against it).</summary>
    internal static World? AetherWorld => _world;

    private static World CreateWorld()
    {
        // the library's sub-stepping for fast bodies allocates every step; our bodies are slow and hits go through queries
        nkast.Aether.Physics2D.Settings.ContinuousPhysics = false;
        var world = new World(new AV2(_gravity.x, _gravity.y));
        if (!GameLoop.Unwatched) WarmUp(world);
        return world;
    }

    /// <summary>Bodies the world's step buffers are sized for when it is made (a battle with its pools has ~150).</summary>
    internal const int WarmBodies = 1024;

    /// <summary>
    /// One step of a crowd of overlapping bodies, then gone: the library grows its pair, contact and island buffers
    /// here, when the world is made, instead of in the first crowded frame of a battle. The island and its search
    /// stack are sized by how many bodies the world holds, parked ones included, and the broad phase's move buffer
    /// and pair buffer by how many shapes move at once and overlap, so static bodies, each moved once, fill the
    /// world up to <see cref="WarmBodies"/> for that step.
    /// </summary>
    private static void WarmUp(World world)
    {
        const int Crowd = 64;
        var crowd = new Body[WarmBodies];
        for (int i = 0; i < Crowd; i++)
        {
            var b = world.CreateBody(new AV2(-50000f + (i % 8) * 0.1f, -50000f + (i / 8) * 0.1f), 0, i % 4 == 0 ? BodyType.Static : BodyType.Dynamic);
            var f = b.CreateCircle(1f, 1f);
            f.IsSensor = i % 2 == 0;
            crowd[i] = b;
        }
        for (int i = Crowd; i < WarmBodies; i++)
        {
            // in overlapping huddles of eight, each moved once: the broad phase buffers as many moved shapes and
            // overlapping pairs as a battle's first step (its first wave placed on the field); static with static
            // makes no contact, so this costs no solving
            int huddle = (i - Crowd) / 8;
            var b = world.CreateBody(new AV2(-60000f + (huddle % 16) * 4f + (i % 8) * 0.05f, -60000f + (huddle / 16) * 4f), 0, BodyType.Static);
            b.CreateCircle(0.5f, 1f);
            crowd[i] = b;
        }
        // (moved once all are made: a move right after a shape was made is not buffered)
        for (int i = Crowd; i < WarmBodies; i++) crowd[i].Place(new AV2(crowd[i].Position.X, crowd[i].Position.Y + 2f), 0);
        world.Step(1f / 45f);
        for (int i = 0; i < WarmBodies; i++) world.Remove(crowd[i]);
        world.Step(0f);
        // the pair search sorts what it found; the runtime makes its sorter for those keys at the first sort
        Array.Sort(_found, 0, 2);
    }

    /// <summary>World gravity in metres per second squared.</summary>
    public static Vector2 gravity
    {
        get => _gravity;
        set { _gravity = value; if (_world != null) _world.Gravity = new AV2(value.x, value.y); }
    }

    /// <summary>Live colliders in the world (enabled, on active objects).</summary>
    public static int colliderCount => _colliders.Count - _colliderHoles;

    static partial void ResetImpl()
    {
        _world = null;
        _colliders.Clear(); _bodies.Clear(); _colliderHoles = _bodyHoles = 0;
        foreach (var t in _moved) t._physicsQueued = false;
        _moved.Clear();
        _attachEpoch++;
        Array.Fill(_matrix, uint.MaxValue);
        _gravity = new Vector2(0, -9.81f);
        queriesHitTriggers = true; queriesStartInColliders = true; autoSyncTransforms = true; alwaysStepLibrary = false;
        _previous.Clear(); _current.Clear(); _events.Clear(); _endScratch.Clear();
        _stepNo = 1; _matrixChangedAt = 0; _mayJoin = false;
        for (int i = 0; i < _sweepCount; i++) { _sweep[i]._inSweep = false; _sweep[i] = null!; }
        _sweepCount = 0; _foundCount = 0;
    }

    // ---------------------------------------------------------------- layers

    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        if (ignore) { _matrix[layer1] &= ~(1u << layer2); _matrix[layer2] &= ~(1u << layer1); }
        else { _matrix[layer1] |= 1u << layer2; _matrix[layer2] |= 1u << layer1; }
        _matrixChangedAt = _stepNo;
        for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; if (c?._fixture != null) ApplyFilter(c); }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2)
    {
        CheckLayer(layer1); CheckLayer(layer2);
        return (_matrix[layer1] & (1u << layer2)) == 0;
    }

    /// <summary>Bits of the layers that <paramref name="layer"/> collides with.</summary>
    public static int GetLayerCollisionMask(int layer) { CheckLayer(layer); return unchecked((int)_matrix[layer]); }

    private static void CheckLayer(int l)
    {
        if ((uint)l > 31) throw new ArgumentOutOfRangeException(nameof(l), "layer must be 0..31");
    }

    private static bool LayersCollide(int a, int b) => (_matrix[a] & (1u << b)) != 0;

    private static void ApplyFilter(Collider2D c)
    {
        int layer = c.gameObject.layer;
        c._fixture!.CollisionCategories = (Category)unchecked((int)(1u << layer));
        c._fixture.CollidesWith = (Category)unchecked((int)_matrix[layer]);
    }

    private static void OnLayerChanged(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider2D c)
            {
                MarkChanged(c);
                if (c._fixture != null) ApplyFilter(c);
            }
    }

    // ---------------------------------------------------------------- membership

    internal static void AddCollider(Collider2D c)
    {
        if (c._inWorld) return;
        c._inWorld = true;
        c._index = _colliders.Count;
        _colliders.Add(c);
        c._seenVersion = int.MinValue; c._seenEpoch = -1; c._shapeDirty = true;
        MarkChanged(c);
        _mayJoin = true;
        if (c._rb != null && c._rb._body == null) c._rb = null;
        c.transform._colliderCount++;
        SyncCollider(c);
    }

    /// <summary>A parked object's bodies leave the world's stepping and contacts until it comes back.</summary>
    internal static void ParkChanged(GameObject go)
    {
        bool on = !go._parked;
        if (on) _mayJoin = true;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Rigidbody2D rb && rb._body != null) rb._body.Enabled = on;
            else if (comps[i] is Collider2D c && c._ownBody != null) c._ownBody.Enabled = on;
        }
    }

    internal static void QueueMoved(Transform t)
    {
        t._physicsQueued = true;
        _moved.Add(t);
    }

    /// <summary>Brings the colliders of moved transforms up to date; everything after bodies were added or removed.</summary>
    private static void SyncMoved()
    {
        if (_syncedEpoch != _attachEpoch) { SyncTransforms(); return; }
        DrainMoved();
    }

    private static void DrainMoved()
    {
        // bodies first, as a full sync does; a sync can move nothing else, but a collider removed meanwhile is
        // skipped by its flag
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            if (t._bodyCount == 0) continue;
            var comps = t.gameObject.ComponentList;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Rigidbody2D rb && rb._body != null) SyncBody(rb);
        }
        for (int i = 0; i < _moved.Count; i++)
        {
            var t = _moved[i];
            t._physicsQueued = false;
            if (t._colliderCount == 0) continue;
            var comps = t.gameObject.ComponentList;
            for (int k = 0; k < comps.Count; k++)
                if (comps[k] is Collider2D c && c._inWorld) SyncCollider(c);
        }
        _moved.Clear();
    }

    internal static void RemoveCollider(Collider2D c)
    {
        if (!c._inWorld) return;
        MarkChanged(c);
        EndContacts(c);
        DestroyFixture(c);
        c._inWorld = false;
        c.transform._colliderCount--;
        c._rb = null;
        if (c._index >= 0 && c._index < _colliders.Count && ReferenceEquals(_colliders[c._index], c)) { _colliders[c._index] = null; _colliderHoles++; }
        c._index = -1;
    }

    private static void DestroyFixture(Collider2D c)
    {
        var f = c._fixture;
        c._fixture = null;
        c._hasLocal = false;
        if (c._ownBody != null)
        {
            if (c._ownBody.World != null) c._ownBody.World.Remove(c._ownBody);
            c._ownBody = null;
        }
        else if (f != null && f.Body != null && f.Body.World != null)
        {
            f.Body.Remove(f);
            c._rb?.ApplyMass();
        }
    }

    internal static void AddBody(Rigidbody2D rb)
    {
        if (rb._body != null) return;
        var t = rb.transform;
        var m = t.worldMatrix;
        var body = new Body();
        W.Add(body);
        body.SetTransform(new AV2(m.tx, m.ty), t.eulerAngles.z * Mathf.Deg2Rad);
        if (rb.gameObject._parked) body.Enabled = false;
        rb._body = body;
        rb.ConfigureBody(body);
        rb._writtenVersion = t.version;
        t._bodyCount++;
        rb._index = _bodies.Count;
        _bodies.Add(rb);
        _attachEpoch++;
    }

    internal static void RemoveBody(Rigidbody2D rb)
    {
        var body = rb._body;
        if (body == null) return;
        for (int i = 0; i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || c._rb != rb) continue;
            // the fixture goes with the body; the collider finds its new place at the next sync
            c._fixture = null; c._hasLocal = false; c._rb = null;
        }
        if (body.World != null) body.World.Remove(body);
        rb._body = null;
        rb.transform._bodyCount--;
        if (rb._index >= 0 && rb._index < _bodies.Count && ReferenceEquals(_bodies[rb._index], rb)) { _bodies[rb._index] = null; _bodyHoles++; }
        rb._index = -1;
        _attachEpoch++;
    }

    private static Rigidbody2D? FindRigidbody(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var comps = x.gameObject.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && rb._body != null) return rb;
        }
        return null;
    }

    // ---------------------------------------------------------------- following transforms

    /// <summary>Brings every body and collider up to date with its transform.</summary>
    public static void SyncTransforms()
    {
        for (int i = 0; i < _bodies.Count; i++) { var rb = _bodies[i]; if (rb != null) SyncBody(rb); }
        for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; if (c != null) SyncCollider(c); }
        for (int i = 0; i < _moved.Count; i++) _moved[i]._physicsQueued = false;
        _moved.Clear();
        _syncedEpoch = _attachEpoch;
    }

    private static void SyncBody(Rigidbody2D rb)
    {
        var t = rb.transform;
        if (t.version == rb._writtenVersion) return;
        var m = t.worldMatrix;
        rb._body!.Place(new AV2(m.tx, m.ty), t.eulerAngles.z * Mathf.Deg2Rad);
        rb._writtenVersion = t.version;
    }

    internal static void SyncCollider(Collider2D c)
    {
        var t = c.transform;
        int v = t.version;
        var rb = c._rb;
        bool epochChanged = c._seenEpoch != _attachEpoch;
        if (!c._shapeDirty && !epochChanged && v == c._seenVersion && c._fixture != null
            && (rb == null || rb.transform.version == c._seenRbVersion)) return;

        if (epochChanged || v != c._seenVersion)
        {
            var nrb = FindRigidbody(t);
            if (nrb != rb)
            {
                DestroyFixture(c);
                c._rb = rb = nrb;
                MarkChanged(c);
                _mayJoin = true;
            }
            c._seenEpoch = _attachEpoch;
        }

        var m = t.worldMatrix;
        var wc = c._wc; float wr = c._wr; var wq = c._wq;
        c.ComputeWorld(m);
        if (c.IsCircle ? !Same(wc, c._wc) || wr != c._wr : !Same(wq, c._wq)) MarkChanged(c);
        Transform ft = rb == null ? t : rb.transform;
        var fm = rb == null ? m : ft.worldMatrix;
        float ang = ft.eulerAngles.z;
        bool changed = c.UpdateLocal(fm.tx, fm.ty, ang);

        if (rb == null)
        {
            var body = c._ownBody;
            if (body == null)
            {
                body = new Body { BodyType = BodyType.Static };
                W.Add(body);
                if (c.gameObject._parked) body.Enabled = false;
                c._ownBody = body;
                body.Place(new AV2(fm.tx, fm.ty), ang * Mathf.Deg2Rad);
            }
            else
            {
                float r = ang * Mathf.Deg2Rad;
                var p = body.Position;
                if (p.X != fm.tx || p.Y != fm.ty || body.Rotation != r) body.Place(new AV2(fm.tx, fm.ty), r);
            }
            if (c._fixture == null) { c._fixture = c.CreateFixture(body); ApplyFilter(c); _mayJoin = true; }
            else if (changed) { c.ReshapeFixture(); body.Place(body.Position, body.Rotation); }
        }
        else if (changed || c._fixture == null)
        {
            var body = rb._body!;
            if (c._fixture == null || c._fixture.Body != body) { c._fixture = c.CreateFixture(body); ApplyFilter(c); _mayJoin = true; }
            else { c.ReshapeFixture(); body.Place(body.Position, body.Rotation); }
            rb.ApplyMass();
        }
        c._seenVersion = v;
        c._seenRbVersion = rb != null ? rb.transform.version : int.MinValue;
        c._shapeDirty = false;
    }

    // exact: the vectors' own == allows for rounding
    private static bool Same(Vector2 a, Vector2 b) => a.x == b.x && a.y == b.y;
    private static bool Same(in Quad a, in Quad b) => Same(a.p0, b.p0) && Same(a.p1, b.p1) && Same(a.p2, b.p2) && Same(a.p3, b.p3);

    private static bool Participates(Collider2D c) => c._inWorld && c._fixture != null && (c._rb == null || c._rb.simulated) && !c.gameObject._parked;

    // ---------------------------------------------------------------- stepping

    static partial void StepImpl(float dt)
    {
        if (_colliders.Count == 0 && _bodies.Count == 0) { CompactLists(); return; }
        SyncMoved();
        var g = _gravity;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb == null || !rb.simulated) continue;
            var b = rb._body!;
            if (b.BodyType == BodyType.Dynamic && rb.gravityScale != 1f && rb.gravityScale != 0f)
                b.ApplyForce(new AV2(g.x * rb.gravityScale * b.Mass, g.y * rb.gravityScale * b.Mass));
            if (rb._hasMoveTarget && b.BodyType != BodyType.Static && dt > 0)
            {
                rb._savedVel = b.LinearVelocity;
                var p = b.Position;
                b.LinearVelocity = new AV2((rb._moveTarget.x - p.X) / dt, (rb._moveTarget.y - p.Y) / dt);
            }
            if (rb._hasMoveRotation && b.BodyType != BodyType.Static && dt > 0)
            {
                rb._savedAngVel = b.AngularVelocity;
                b.AngularVelocity = Mathf.DeltaAngle(b.Rotation * Mathf.Rad2Deg, rb._moveRotation) * Mathf.Deg2Rad / dt;
            }
            rb._prePos = b.Position;
            rb._preRot = b.Rotation;
        }

        if (NeedsLibraryStep(dt)) { W.Step(dt); LibrarySteps++; }
        else { MoveKinematicBodies(dt); W.ContactManager.BroadPhase.UpdatePairs(_noPair); }

        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb == null || !rb.simulated) continue;
            var b = rb._body!;
            if (rb._hasMoveTarget)
            {
                rb._hasMoveTarget = false;
                if (b.BodyType != BodyType.Static) { b.LinearVelocity = rb._savedVel; b.Place(new AV2(rb._moveTarget.x, rb._moveTarget.y), b.Rotation); }
            }
            if (rb._hasMoveRotation)
            {
                rb._hasMoveRotation = false;
                if (b.BodyType != BodyType.Static) { b.AngularVelocity = rb._savedAngVel; b.Place(b.Position, rb._moveRotation * Mathf.Deg2Rad); }
            }
            if (b.BodyType == BodyType.Static) continue;
            var p = b.Position;
            bool moved = p.X != rb._prePos.X || p.Y != rb._prePos.Y;
            bool turned = b.Rotation != rb._preRot;
            if (!moved && !turned) continue;
            var t = rb.transform;
            if (moved) t.position = new Vector3(p.X, p.Y, t.position.z);
            if (turned) t.eulerAngles = new Vector3(0, 0, b.Rotation * Mathf.Rad2Deg);
            rb._writtenVersion = t.version;
        }

        // what the step moved was queued by its transforms
        DrainMoved();
        FindTriggerPairs();
        DispatchTriggers();
        CompactLists();
    }

    /// <summary>Steps through the physics library even when our own move of kinematic bodies would do (tests compare the two).</summary>
    internal static bool alwaysStepLibrary;
    /// <summary>Steps that went through the library.</summary>
    internal static int LibrarySteps;

    /// <summary>
    /// A battle has no dynamic bodies: its shots are kinematic and its hits are found by triggers and queries, so all
    /// a library step would do is move kinematic bodies by their velocities (and look for contacts there can be
    /// none of). Anything else, or a move near the library's clamps or its sleeping thresholds, takes the library's step.
    /// </summary>
    private static bool NeedsLibraryStep(float dt)
    {
        if (alwaysStepLibrary || dt <= 0) return true;
        float maxMove = nkast.Aether.Physics2D.Settings.MaxTranslation * 0.5f, maxTurn = nkast.Aether.Physics2D.Settings.MaxRotation * 0.5f;
        bool sleeps = nkast.Aether.Physics2D.Settings.AllowSleep;
        float linRest = 2f * nkast.Aether.Physics2D.Settings.LinearSleepTolerance, angRest = 2f * nkast.Aether.Physics2D.Settings.AngularSleepTolerance;
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb == null || !rb.simulated) continue;
            var b = rb._body!;
            if (!b.Enabled) continue;
            if (rb._hasMoveTarget || rb._hasMoveRotation) return true;
            if (b.BodyType == BodyType.Static) continue;
            if (b.BodyType != BodyType.Kinematic) return true;
            if (!b.Awake) continue;
            var v = b.LinearVelocity;
            float w = b.AngularVelocity;
            if (v.X == 0 && v.Y == 0 && w == 0) continue;
            float vv = v.X * v.X + v.Y * v.Y;
            if (sleeps && vv <= linRest * linRest && w * w <= angRest * angRest) return true;
            if (vv * dt * dt > maxMove * maxMove || w * w * dt * dt > maxTurn * maxTurn) return true;
        }
        return false;
    }

    // the library's broadphase keeps the proxies moved since its last step until its pair update drains them;
    // pairs are of no use here (no dynamic body, so no contact can come of them)
    private static readonly BroadphaseDelegate _noPair = NoPair;
    private static void NoPair(int proxyA, int proxyB) { }

    /// <summary>What the library's step does to a kinematic body away from its clamps: position and angle forward by velocity.</summary>
    private static void MoveKinematicBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb == null || !rb.simulated) continue;
            var b = rb._body!;
            if (!b.Enabled || !b.Awake || b.BodyType != BodyType.Kinematic) continue;
            var v = b.LinearVelocity;
            float w = b.AngularVelocity;
            if (v.X == 0 && v.Y == 0 && w == 0) continue;
            var p = b.Position;
            b.Place(new AV2(p.X + dt * v.X, p.Y + dt * v.Y), b.Rotation + dt * w);
        }
    }

    private static void CompactLists()
    {
        if (_colliderHoles > 0)
        {
            int w = 0;
            for (int i = 0; i < _colliders.Count; i++) { var c = _colliders[i]; if (c != null) { c._index = w; _colliders[w++] = c; } }
            _colliders.RemoveRange(w, _colliders.Count - w);
            _colliderHoles = 0;
        }
        if (_bodyHoles > 0)
        {
            int w = 0;
            for (int i = 0; i < _bodies.Count; i++) { var b = _bodies[i]; if (b != null) { b._index = w; _bodies[w++] = b; } }
            _bodies.RemoveRange(w, _bodies.Count - w);
            _bodyHoles = 0;
        }
    }

    // ---------------------------------------------------------------- triggers

    private static long Key(Collider2D a, Collider2D b)
    {
        int ia = a.GetInstanceID(), ib = b.GetInstanceID();
        return ia < ib ? ((long)ia << 32) | (uint)ib : ((long)ib << 32) | (uint)ia;
    }

    // colliders taking part in the step, kept sorted by the left edge of their box from step to step (they move
    // little, so the insertion sort has little to do)
    private static Collider2D[] _sweep = new Collider2D[256];
    private static int _sweepCount;
    // touching pairs found this step as (probe index << 32 | partner index), sorted before they are recorded
    private static ulong[] _found = new ulong[1024];
    private static int _foundCount;
    // boxes a little larger than the shapes, so rounding at a touching edge never hides a pair from the exact test
    private const float SweepMargin = 0.01f;

    // set by whatever can make a collider start taking part (it joins the world, gets its fixture, its body is
    // simulated again, its object comes back from parking): only then is the whole list looked through for newcomers
    private static bool _mayJoin;

    internal static void MayJoin() => _mayJoin = true;

    private static void RefreshSweep()
    {
        int n = 0;
        for (int i = 0; i < _sweepCount; i++)
        {
            var c = _sweep[i];
            if (c._inWorld && Participates(c)) _sweep[n++] = c;
            else c._inSweep = false;
        }
        for (int i = n; i < _sweepCount; i++) _sweep[i] = null!;
        for (int i = 0; _mayJoin && i < _colliders.Count; i++)
        {
            var c = _colliders[i];
            if (c == null || c._inSweep || !Participates(c)) continue;
            if (n == _sweep.Length) Array.Resize(ref _sweep, n * 2);
            c._inSweep = true;
            MarkChanged(c);
            _sweep[n++] = c;
        }
        _sweepCount = n;
        _mayJoin = false;
        for (int i = 1; i < n; i++)
        {
            var c = _sweep[i];
            float x = c._minX;
            int j = i - 1;
            while (j >= 0 && _sweep[j]._minX > x) { _sweep[j + 1] = _sweep[j]; j--; }
            _sweep[j + 1] = c;
        }
    }

    /// <summary>
    /// Finds every touching pair with a trigger in it. Pairs are recorded in collider order: by the earlier trigger
    /// of the two (the one that looks for the other), then by the other.
    /// </summary>
    private static void FindTriggerPairs()
    {
        _current.Clear();
        RefreshSweep();
        _foundCount = 0;
        int n = _sweepCount, now = _stepNo;
        bool matrixKept = _matrixChangedAt < now;
        for (int i = 0; i < n; i++)
        {
            var a = _sweep[i];
            float maxX = a._maxX + SweepMargin, minY = a._minY - SweepMargin, maxY = a._maxY + SweepMargin;
            bool aTrigger = a.isTrigger;
            for (int j = i + 1; j < n; j++)
            {
                var b = _sweep[j];
                if (b._minX > maxX) break;
                if (b._minY > maxY || b._maxY < minY) continue;
                bool bTrigger = b.isTrigger;
                if (!aTrigger && !bTrigger) continue;
                Collider2D probe, other;
                if (aTrigger && (!bTrigger || a._index < b._index)) { probe = a; other = b; }
                else { probe = b; other = a; }
                if (other._rb != null && ReferenceEquals(other._rb, probe._rb)) continue;
                if (!LayersCollide(probe.gameObject.layer, other.gameObject.layer)) continue;
                bool kept = matrixKept && probe._changedAt < now && other._changedAt < now;
                if (kept ? !_previous.Contains(Key(probe, other)) : !probe.Overlaps(other)) continue;
                if (_foundCount == _found.Length) Array.Resize(ref _found, _foundCount * 2);
                _found[_foundCount++] = ((ulong)(uint)probe._index << 32) | (uint)other._index;
            }
        }
        _stepNo++;
        if (_foundCount > 1) Array.Sort(_found, 0, _foundCount);
        for (int i = 0; i < _foundCount; i++)
        {
            ulong f = _found[i];
            var t = _colliders[(int)(f >> 32)]!;
            var c = _colliders[(int)(uint)f]!;
            bool tFirst = t.GetInstanceID() < c.GetInstanceID();
            _current.Add(Key(t, c), tFirst ? t : c, tFirst ? c : t);
        }
        for (int i = 0; i < _current.Count; i++)
            if (!_previous.Contains(_current.KeyAt(i))) _events.Add(new TriggerEvent { Key = _current.KeyAt(i), A = _current.AAt(i), B = _current.BAt(i), Enter = true });
        for (int i = 0; i < _previous.Count; i++)
        {
            if (_previous.IsGone(i)) continue;
            long key = _previous.KeyAt(i);
            if (!_current.Contains(key)) _events.Add(new TriggerEvent { Key = key, A = _previous.AAt(i), B = _previous.BAt(i), Enter = false });
        }
        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    private static void DispatchTriggers()
    {
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.Enter)
            {
                // a callback may have ended this contact already
                if (!_previous.Contains(e.Key)) continue;
                Deliver(e.A, e.B, true);
                if (!_previous.Contains(e.Key)) continue;
                Deliver(e.B, e.A, true);
            }
            else
            {
                Deliver(e.A, e.B, false);
                Deliver(e.B, e.A, false);
            }
        }
        _events.Clear();
    }

    /// <summary>Ends every contact of a collider leaving the world, telling both sides at once.</summary>
    private static void EndContacts(Collider2D c)
    {
        int start = _endScratch.Count;
        for (int i = 0; i < _previous.Count; i++)
            if (!_previous.IsGone(i) && (ReferenceEquals(_previous.AAt(i), c) || ReferenceEquals(_previous.BAt(i), c))) _endScratch.Add(_previous.KeyAt(i));
        int end = _endScratch.Count;
        for (int i = start; i < end; i++)
        {
            if (!_previous.Remove(_endScratch[i], out var a, out var b)) continue;
            Deliver(a, b, false);
            Deliver(b, a, false);
        }
        _endScratch.RemoveRange(start, _endScratch.Count - start);
    }

    private static void Deliver(Collider2D self, Collider2D other, bool enter)
    {
        if (self._destroyed && self.gameObject._destroyed) return;
        var go = self.gameObject;
        SendTo(go, other, enter);
        var rb = self._rb;
        if (rb != null && !ReferenceEquals(rb.gameObject, go)) SendTo(rb.gameObject, other, enter);
    }

    private static void SendTo(GameObject go, Collider2D other, bool enter)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || b._destroyed || !b._awoken) continue;
            long before = AllocationProbe.Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try
            {
                if (enter) b.OnTriggerEnter2D(other); else b.OnTriggerExit2D(other);
            }
            catch (Exception e) { Log.Error($"{(enter ? "OnTriggerEnter2D" : "OnTriggerExit2D")} of {b.GetType().Name} on '{b.name}' failed: {e}"); }
            if (AllocationProbe.Enabled)
            {
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                if (d > 0) AllocationProbe.Add(b.GetType(), enter ? "OnTriggerEnter2D" : "OnTriggerExit2D", d);
            }
        }
    }

    // ---------------------------------------------------------------- queries

    private enum QueryShape : byte { Circle, Box, Point }
    private static QueryShape _qShape;
    private static Vector2 _qCenter;
    private static float _qRadius;
    private static Quad _qQuad;
    private static int _qMask;
    private static int _qCount;
    private static Collider2D? _qFirst;
    private static readonly QueryReportFixtureDelegate _overlapCallback = OverlapCallback;

    private static bool Accepts(Collider2D c, int mask) =>
        Participates(c) && (mask & (1 << c.gameObject.layer)) != 0 && (queriesHitTriggers || !c.isTrigger);

    private static void PrepareQuery()
    {
        if (autoSyncTransforms) SyncMoved();
    }

    private static Collider2D[]? _qResults;

    private static int RunOverlap(Collider2D[]? results, int layerMask, float x0, float y0, float x1, float y1)
    {
        PrepareQuery();
        if (_world == null) return 0;
        _qResults = results; _qCount = 0; _qMask = layerMask; _qFirst = null;
        var aabb = new AABB(new AV2(x0, y0), new AV2(x1, y1));
        _world.QueryAABB(_overlapCallback, ref aabb);
        _qResults = null;
        return _qCount;
    }

    private static bool OverlapCallback(Fixture f)
    {
        if (f.Tag is not Collider2D c || !Accepts(c, _qMask)) return true;
        bool hit = _qShape switch
        {
            QueryShape.Circle => c.OverlapsCircle(_qCenter, _qRadius),
            QueryShape.Box => c.OverlapsQuad(_qQuad),
            _ => c.ContainsPoint(_qCenter),
        };
        if (!hit) return true;
        if (_qResults == null) { _qFirst = c; _qCount = 1; return false; }
        _qResults[_qCount++] = c;
        return _qCount < _qResults.Length;
    }

    /// <summary>Fills <paramref name="results"/> with colliders overlapping the disc; returns how many (at most the array's length).</summary>
    public static int OverlapCircleNonAlloc(Vector2 point, float radius, Collider2D[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0) return 0;
        _qShape = QueryShape.Circle; _qCenter = point; _qRadius = radius;
        return RunOverlap(results, layerMask, point.x - radius, point.y - radius, point.x + radius, point.y + radius);
    }

    /// <summary>
    /// Of the <paramref name="count"/> hits a circle query has just returned, those overlapping a disc inside the
    /// queried one, in the same order: what querying that disc would give, without searching again. Nothing may
    /// have moved since the query, and the query must not have filled its array (it may have stopped short).
    /// </summary>
    public static int NarrowToCircle(Collider2D[] hits, int count, Vector2 point, float radius, Collider2D[] results)
    {
        if (!SameNarrowing(hits, count, point, radius))
        {
            if (_narrowFrom.Length < count) { _narrowFrom = new Collider2D[count]; _narrowHits = new Collider2D[count]; }
            _narrowScanned = 0; _narrowFound = 0;
            _narrowCount = count; _narrowShapes = ShapesWritten;
            _narrowX = BitConverter.SingleToInt32Bits(point.x); _narrowY = BitConverter.SingleToInt32Bits(point.y);
            _narrowR = BitConverter.SingleToInt32Bits(radius);
        }
        // go on from where the last answer stopped, as far as this array needs (the hits come in order)
        int want = results.Length, scanned = _narrowScanned, found = _narrowFound;
        var from = _narrowFrom; var got = _narrowHits;
        while (found < want && scanned < count)
        {
            var c = hits[scanned];
            from[scanned++] = c;
            if (c.OverlapsCircle(point, radius)) got[found++] = c;
        }
        _narrowScanned = scanned; _narrowFound = found;
        int n = Math.Min(found, want);
        Array.Copy(got, results, n);
        return n;
    }

    /// <summary>Counts writes of any collider's world shape: a narrowing's answer holds while it stands still.</summary>
    internal static int ShapesWritten;
    // the last narrowing: a unit's scans ask the same disc of the same hits more than once (skill and attack ranges)
    private static Collider2D?[] _narrowFrom = new Collider2D?[128], _narrowHits = new Collider2D?[128];
    private static int _narrowCount = -1, _narrowScanned, _narrowFound, _narrowShapes, _narrowX, _narrowY, _narrowR;

    private static bool SameNarrowing(Collider2D[] hits, int count, Vector2 point, float radius)
    {
        if (count != _narrowCount || ShapesWritten != _narrowShapes || BitConverter.SingleToInt32Bits(radius) != _narrowR
            || BitConverter.SingleToInt32Bits(point.x) != _narrowX || BitConverter.SingleToInt32Bits(point.y) != _narrowY) return false;
        // only the hits looked at so far decided the answer kept
        var from = _narrowFrom;
        for (int i = 0; i < _narrowScanned; i++) if (!ReferenceEquals(hits[i], from[i])) return false;
        return true;
    }

    /// <summary>The first collider overlapping the disc, or null.</summary>
    public static Collider2D? OverlapCircle(Vector2 point, float radius, int layerMask = AllLayers)
    {
        _qShape = QueryShape.Circle; _qCenter = point; _qRadius = radius;
        RunOverlap(null, layerMask, point.x - radius, point.y - radius, point.x + radius, point.y + radius);
        return _qFirst;
    }

    /// <summary>Fills <paramref name="results"/> with colliders overlapping the box of <paramref name="size"/> turned by <paramref name="angle"/> degrees.</summary>
    public static int OverlapBoxNonAlloc(Vector2 point, Vector2 size, float angle, Collider2D[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0) return 0;
        _qShape = QueryShape.Box; _qQuad = Quad.Box(point, size, angle);
        _qQuad.GetBounds(out float x0, out float y0, out float x1, out float y1);
        return RunOverlap(results, layerMask, x0, y0, x1, y1);
    }

    public static Collider2D? OverlapBox(Vector2 point, Vector2 size, float angle, int layerMask = AllLayers)
    {
        _qShape = QueryShape.Box; _qQuad = Quad.Box(point, size, angle);
        _qQuad.GetBounds(out float x0, out float y0, out float x1, out float y1);
        RunOverlap(null, layerMask, x0, y0, x1, y1);
        return _qFirst;
    }

    public static int OverlapPointNonAlloc(Vector2 point, Collider2D[] results, int layerMask = AllLayers)
    {
        if (results.Length == 0) return 0;
        _qShape = QueryShape.Point; _qCenter = point;
        return RunOverlap(results, layerMask, point.x - 1e-4f, point.y - 1e-4f, point.x + 1e-4f, point.y + 1e-4f);
    }

    public static Collider2D? OverlapPoint(Vector2 point, int layerMask = AllLayers)
    {
        _qShape = QueryShape.Point; _qCenter = point;
        RunOverlap(null, layerMask, point.x - 1e-4f, point.y - 1e-4f, point.x + 1e-4f, point.y + 1e-4f);
        return _qFirst;
    }

    // rays
    private static RaycastHit2D[] _hits = new RaycastHit2D[64];
    private static int _hitCount;
    private static Vector2 _rOrigin, _rDir;
    private static float _rDistance;
    private static bool _rNearestOnly;
    private static readonly RayCastReportFixtureDelegate _rayCallback = RayCallback;
    private static readonly QueryReportFixtureDelegate _startInCallback = StartInCallback;

    private static void AddHit(in RaycastHit2D h)
    {
        if (_hitCount == _hits.Length) Array.Resize(ref _hits, _hits.Length * 2);
        _hits[_hitCount++] = h;
    }

    private static bool AlreadyHit(Collider2D c)
    {
        for (int i = 0; i < _hitCount; i++) if (ReferenceEquals(_hits[i].collider, c)) return true;
        return false;
    }

    private static bool StartInCallback(Fixture f)
    {
        if (f.Tag is not Collider2D c || !Accepts(c, _qMask) || !c.ContainsPoint(_rOrigin) || AlreadyHit(c)) return true;
        AddHit(new RaycastHit2D { collider = c, point = _rOrigin, normal = -_rDir, distance = 0, fraction = 0 });
        return !_rNearestOnly;
    }

    private static float RayCallback(Fixture f, AV2 point, AV2 normal, float fraction)
    {
        if (f.Tag is not Collider2D c || !Accepts(c, _qMask)) return -1f;
        if (AlreadyHit(c)) return -1f;
        var h = new RaycastHit2D { collider = c, point = new Vector2(point.X, point.Y), normal = new Vector2(normal.X, normal.Y), distance = fraction * _rDistance, fraction = fraction };
        if (_rNearestOnly)
        {
            if (_hitCount == 0 || fraction < _hits[0].fraction) { _hitCount = 0; AddHit(h); }
            return fraction;
        }
        AddHit(h);
        return 1f;
    }

    private static int CastRay(Vector2 origin, Vector2 direction, float distance, int layerMask, bool nearestOnly)
    {
        PrepareQuery();
        _hitCount = 0;
        if (_world == null) return 0;
        var dir = direction.normalized;
        if (dir.x == 0 && dir.y == 0) return 0;
        float dist = float.IsNaN(distance) || distance < 0 ? 0 : MathF.Min(distance, MaxRayLength);
        _rOrigin = origin; _rDir = dir; _rDistance = dist; _rNearestOnly = nearestOnly; _qMask = layerMask;
        if (queriesStartInColliders)
        {
            var aabb = new AABB(new AV2(origin.x - 1e-4f, origin.y - 1e-4f), new AV2(origin.x + 1e-4f, origin.y + 1e-4f));
            _world.QueryAABB(_startInCallback, ref aabb);
            if (nearestOnly && _hitCount > 0) return _hitCount;
        }
        if (dist > 1e-6f)
        {
            var end = origin + dir * dist;
            _world.RayCast(_rayCallback, new AV2(origin.x, origin.y), new AV2(end.x, end.y));
        }
        if (!nearestOnly)
        {
            // nearest first
            for (int i = 1; i < _hitCount; i++)
            {
                var h = _hits[i]; int j = i - 1;
                while (j >= 0 && _hits[j].distance > h.distance) { _hits[j + 1] = _hits[j]; j--; }
                _hits[j + 1] = h;
            }
        }
        return _hitCount;
    }

    /// <summary>Fills <paramref name="results"/> with what the ray strikes, nearest first; returns how many.</summary>
    public static int RaycastNonAlloc(Vector2 origin, Vector2 direction, RaycastHit2D[] results, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        int n = CastRay(origin, direction, distance, layerMask, false);
        if (n > results.Length) n = results.Length;
        for (int i = 0; i < n; i++) { results[i] = _hits[i]; _hits[i].collider = null; }
        for (int i = n; i < _hitCount; i++) _hits[i].collider = null;
        return n;
    }

    /// <summary>The nearest collider the ray strikes; the result is false when it strikes nothing.</summary>
    public static RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = AllLayers)
    {
        int n = CastRay(origin, direction, distance, layerMask, true);
        if (n == 0) return default;
        var h = _hits[0];
        _hits[0].collider = null;
        return h;
    }
}
