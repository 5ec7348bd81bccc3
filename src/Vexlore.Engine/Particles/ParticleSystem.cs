/*
 * Keeps live particles packed in the first _count slots of _p and takes them through aging,
 * spawning and drawing. Update hands the frame's time to Advance, which first moves and retires
 * particles, then lets EmitSpan turn the elapsed time into Spawn calls; the draw pass reads the
 * same slots. Restart must precede timed emission, as it sets the clock, delay, random state and
 * burst counters Advance works from. When a non-looping pass ends, _emitting falls first and
 * _playing holds until the last particle dies. Public controls act on this system alone or go
 * through ForFamily to the whole subtree.
 */
namespace Vexlore.Engine;

/// <summary>
/// A particle emitter drawn as quads: rate and bursts over passes of <see cref="MainModule.duration"/>, looping or not,
/// with a fixed-capacity particle array so a running effect allocates nothing. A non-looping emitter stops emitting after
/// its duration and stops playing once its last particle dies. Simulate leaves the system paused, to be stepped by hand.
/// </summary>
public partial class ParticleSystem : Renderer
{
    private struct Particle
    {
        /// <summary>
        /// Held in the space main.simulationSpace named at the spawn: world coordinates for World,
        /// otherwise relative to the transform and converted only when drawn.
        /// </summary>
        public Vector2 Pos, Vel;
        /// <summary>
        /// Life is above zero in every stored particle because Spawn refuses the rest, so drawing
        /// can divide Age by Life. Rot is in degrees.
        /// </summary>
        public float Age, Life, Size, Rot, AngVel;
        public Color Color;
    }

    private const float Gravity = 9.81f;
    /// <summary>
    /// Bounds the loop in Advance when one step spans many short passes: with a duration of 0.01
    /// and a step of 1 second, 64 passes cover 0.64 seconds and the remainder is dropped.
    /// </summary>
    private const int MaxPassesPerStep = 64;
    private static uint _seedCounter = 0x9E3779B9u;

    public MainModule main { get; private set; } = new();
    public EmissionModule emission { get; private set; } = new();
    public ShapeModule shape { get; private set; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; private set; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; private set; } = new();
    public RotationOverLifetimeModule rotationOverLifetime { get; private set; } = new();

    /// <summary>Image of each particle; null draws the engine's soft disc.</summary>
    public Sprite? sprite;
    /// <summary>Particles add their light to what is below them (sparks, glows).</summary>
    public bool additive;
    public bool useAutoRandomSeed = true;
    public uint randomSeed;

    private Particle[] _p = Array.Empty<Particle>();
    /// <summary>
    /// Never above _p.Length. Slots from _count on hold stale data, which is why clearing only
    /// needs to set this to zero.
    /// </summary>
    private int _count;
    private bool _playing, _emitting, _paused;
    /// <summary>
    /// _rateAccum is the fraction of a particle still owed by the rate, carried from one span to
    /// the next so low rates are not rounded away.
    /// </summary>
    private float _time, _delayLeft, _rateAccum;
    /// <summary>
    /// Cycles already used up by each burst in the current pass, index for index with
    /// emission.Bursts.
    /// </summary>
    private int[] _burstCycles = Array.Empty<int>();
    private int _burstsVersion = -1;
    private uint _rng = 1;

    public bool isPlaying => _playing && !_paused;
    public bool isPaused => _paused;
    public bool isEmitting => _emitting && !_paused;
    /// <summary>Not playing and no particle left.</summary>
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;
    /// <summary>Seconds into the current pass.</summary>
    public float time => _time;
    /// <summary>Playing, or particles still alive.</summary>
    public bool isAlive => _playing || _count > 0;

    protected internal override void OnEnable()
    {
        // Starts this system only; the children's own OnEnable decides for them.
        if (main.playOnAwake) Play(false);
    }

    protected internal override void OnDisable()
    {
        _playing = _emitting = _paused = false;
        _count = 0;
    }

    protected internal override void Update()
    {
        // After a plain Stop the remaining particles still need aging, so the step is skipped only
        // once emission has ended and none are left.
        if (_paused || (!_emitting && _count == 0)) return;
        float dt = main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        Advance(dt * main.simulationSpeed);
    }

    /// <summary>Starts (or resumes after a pause); a system already playing goes on.</summary>
    public void Play(bool withChildren = true)
    {
        if (withChildren) ForFamily(transform, FamilyOp.Play, default, default);
        else PlaySelf();
    }

    private void PlaySelf()
    {
        _paused = false;
        // Resuming from a pause leaves _playing set, so clock and particles carry on. After a Stop
        // it is false and emission starts over, while particles still alive stay in the array.
        if (!_playing) Restart();
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> the particles go too.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        if (withChildren) ForFamily(transform, FamilyOp.Stop, default, new SimArgs { Stop = stopBehavior });
        else StopSelf(stopBehavior);
    }

    private void StopSelf(ParticleSystemStopBehavior b)
    {
        // With _emitting off, Update keeps running the survivors until they die, although
        // isPlaying already reads false.
        _playing = _emitting = false;
        if (b == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
    }

    public void Pause(bool withChildren = true)
    {
        if (withChildren) ForFamily(transform, FamilyOp.Pause, default, default);
        else _paused = true;
    }

    /// <summary>Removes every particle; emission goes on if playing.</summary>
    public void Clear(bool withChildren = true)
    {
        if (withChildren) ForFamily(transform, FamilyOp.Clear, default, default);
        else _count = 0;
    }

    /// <summary>
    /// Advances by <paramref name="t"/> seconds now (from the start when <paramref name="restart"/>) and leaves the system
    /// paused, so the caller steps it, e.g. on real time while the game is paused.
    /// </summary>
    public void Simulate(float t, bool withChildren = true, bool restart = true, bool fixedTimeStep = true)
    {
        if (withChildren) ForFamily(transform, FamilyOp.Simulate, t, new SimArgs { Restart = restart, FixedStep = fixedTimeStep });
        else SimulateSelf(t, restart, fixedTimeStep);
    }

    private void SimulateSelf(float t, bool restart, bool fixedTimeStep)
    {
        // Only the restart form drops existing particles. Without it, a system that is idle, empty
        // and not paused is started so there is something to advance; a paused one continues from
        // where the last call left it.
        if (restart) { _count = 0; Restart(); }
        else if (!_playing && _count == 0 && !_paused) Restart();
        // Advance does not look at this flag, so the stepping below still works, while Update
        // stays out until Play clears it.
        _paused = true;
        // Written as a negation so NaN leaves too. A call with zero and restart just rewinds and
        // pauses.
        if (!(t > 0)) return;
        // long fast-forwards in small steps so motion and emission stay close to real play
        float step = fixedTimeStep ? 1f / 30f : t;
        while (t > 0)
        {
            // The last step takes what remains: 0.05 seconds runs as about 0.0333 and 0.0167.
            // Speed is applied after the split, so it changes the size of the steps and not their
            // number.
            float d = MathF.Min(step, t);
            Advance(d * main.simulationSpeed);
            t -= d;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now (within capacity).</summary>
    public void Emit(int count)
    {
        // May be called before the first Play, when the array still has no slots.
        EnsureCapacity();
        for (int i = 0; i < count && _count < _p.Length; i++) Spawn();
    }

    private void Restart()
    {
        _playing = _emitting = true;
        _time = 0;
        _delayLeft = main.startDelay;
        _rateAccum = 0;
        // A fixed seed is set again at each restart, so the random sequence repeats; zero becomes
        // 1 because the generator cannot leave zero. With automatic seeding only a state still at
        // its initial 1 gets a seed from the shared counter, and later restarts continue the
        // running sequence. The final OR keeps that seed from being zero.
        if (!useAutoRandomSeed) _rng = randomSeed == 0 ? 1u : randomSeed;
        else if (_rng <= 1) { _seedCounter = _seedCounter * 1664525u + 1013904223u; _rng = _seedCounter | 1u; }
        ResetBursts();
        EnsureCapacity();
    }

    private void ResetBursts()
    {
        var b = emission.Bursts;
        // The array is replaced only when the number of bursts changes, so looping passes reuse
        // it.
        if (_burstCycles.Length != b.Length) _burstCycles = new int[b.Length];
        else Array.Clear(_burstCycles);
        _burstsVersion = emission.BurstsVersion;
    }

    private void EnsureCapacity()
    {
        int cap = Math.Max(0, main.maxParticles);
        if (_p.Length == cap) return;
        // Shrinking cuts off the tail, and _count must follow at once or loops over the live range
        // would run past the array.
        Array.Resize(ref _p, cap);
        if (_count > cap) _count = cap;
    }

    /// <summary>One step: age and move the particles, then emit for the span of time that passed.</summary>
    internal void Advance(float dt)
    {
        if (!(dt > 0)) return;
        // Runs before emission, so particles born in this step are drawn at their birth position
        // with age zero.
        UpdateParticles(dt);
        if (_emitting)
        {
            // Bursts edited during a pass make the old counters meaningless. After the reset,
            // cycles that lie before the current time are counted by EmitSpan without firing
            // again.
            if (_burstsVersion != emission.BurstsVersion) ResetBursts();
            EnsureCapacity();
            float left = dt;
            if (_delayLeft > 0)
            {
                _delayLeft -= left;
                // The part of the step that outlasts the delay goes to emission: a delay of 0.5
                // and a step of 0.7 leave 0.2 seconds.
                left = _delayLeft < 0 ? -_delayLeft : 0;
                if (_delayLeft < 0) _delayLeft = 0;
            }
            for (int pass = 0; pass < MaxPassesPerStep && left > 0; pass++)
            {
                // The floor gives every pass some length, so each turn of the loop uses up time.
                float dur = MathF.Max(main.duration, 1e-4f);
                // A span stops at the end of the pass. With duration 1, time 0.9 and 0.3 left, the
                // first span is 0.9 to 1 and the next pass, if looping, covers 0 to 0.2.
                float end = MathF.Min(_time + left, dur);
                EmitSpan(_time, end);
                left -= end - _time;
                _time = end;
                if (_time < dur) break;
                if (!main.loop) { _emitting = false; break; }
                _time = 0;
                ResetBursts();
            }
        }
        // Reached by a non-looping system after its final pass; until then it still counts as
        // playing.
        if (!_emitting && _count == 0) _playing = false;
    }

    private void EmitSpan(float from, float to)
    {
        if (!emission.enabled) return;
        // Drawn anew for each span, so a rate that depends on the random input varies from step to
        // step.
        float rate = emission.rateOverTime.Evaluate(Next01());
        if (rate > 0)
        {
            _rateAccum += rate * (to - from);
            // Whole particles are taken out and the fraction stays: rate 10 over 0.25 seconds
            // gives 2.5, so 2 spawn and 0.5 waits. Particles refused by a full array are not owed
            // later, as n is already subtracted.
            int n = (int)_rateAccum;
            _rateAccum -= n;
            for (int i = 0; i < n && _count < _p.Length; i++) Spawn();
        }
        var bursts = emission.Bursts;
        for (int b = 0; b < bursts.Length; b++)
        {
            ref readonly var burst = ref bursts[b];
            // A count of zero or less repeats without limit within the pass.
            int cycles = burst.cycleCount <= 0 ? int.MaxValue : burst.cycleCount;
            float interval = MathF.Max(burst.repeatInterval, 1e-4f);
            while (_burstCycles[b] < cycles)
            {
                float at = burst.time + _burstCycles[b] * interval;
                // The span includes its start and excludes its end, so a cycle on the border
                // between two spans fires once. A burst at 0.1 with interval 0.5 fires at 0.1 and
                // 0.6 in a pass of 1 second; the cycle at 1.1 is cut off.
                if (at >= to || (cycles > 1 && _burstCycles[b] > 0 && at >= main.duration)) break;
                _burstCycles[b]++;
                if (at < from) continue;
                for (int i = 0; i < burst.count && _count < _p.Length; i++) Spawn();
            }
        }
    }

    private void UpdateParticles(float dt)
    {
        float g = -Gravity * main.gravityModifier * dt;
        bool rotating = rotationOverLifetime.enabled;
        var p = _p;
        for (int i = 0; i < _count;)
        {
            ref var q = ref p[i];
            q.Age += dt;
            if (q.Age >= q.Life)
            {
                // The last live particle fills the gap, and i stays put so that one is aged too.
                // This costs no shifting, but the drawing order is not the order of birth.
                p[i] = p[--_count];
                continue;
            }
            // Velocity changes before position, so the new speed already counts in this step.
            // Gravity acts along y of the space the particles are stored in.
            q.Vel.y += g;
            q.Pos.x += q.Vel.x * dt;
            q.Pos.y += q.Vel.y * dt;
            if (rotating) q.Rot += q.AngVel * dt;
            i++;
        }
    }

    /// <summary>
    /// The caller must have checked that a slot is free. Values are drawn from the generator in a
    /// fixed order, so moving one draw changes what a given seed produces.
    /// </summary>
    private void Spawn()
    {
        var m = main;
        float life = m.startLifetime.Evaluate(Next01());
        if (!(life > 0)) return;
        var sh = shape;
        Vector2 pos = default;
        // Straight up, kept by Box and by a disabled shape.
        float dirDeg = 90f;
        if (sh.enabled)
        {
            switch (sh.shapeType)
            {
                case ParticleSystemShapeType.Point:
                    dirDeg = Next01() * 360f;
                    break;
                case ParticleSystemShapeType.Circle:
                {
                    // The square root spreads points evenly over the area; without it they would
                    // crowd at the centre. A draw of 0.25 lands at half the radius, which encloses
                    // a quarter of the disc.
                    float a = Next01() * MathF.PI * 2f, r = MathF.Sqrt(Next01()) * sh.radius;
                    pos = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                    dirDeg = a * Mathf.Rad2Deg;
                    break;
                }
                case ParticleSystemShapeType.Cone:
                    // Particles start on a flat line of half-width radius and lean up to angle
                    // degrees to either side of up.
                    pos = new Vector2((Next01() * 2f - 1f) * sh.radius, 0);
                    dirDeg = 90f + (Next01() * 2f - 1f) * sh.angle;
                    break;
                case ParticleSystemShapeType.Box:
                    pos = new Vector2((Next01() - 0.5f) * sh.scale.x, (Next01() - 0.5f) * sh.scale.y);
                    break;
            }
            if (sh.rotation != 0)
            {
                float rr = sh.rotation * Mathf.Deg2Rad, c = MathF.Cos(rr), s = MathF.Sin(rr);
                // Turned about the shape's own origin before the offset is added, so rotation does
                // not swing the offset around.
                pos = new Vector2(pos.x * c - pos.y * s, pos.x * s + pos.y * c);
                dirDeg += sh.rotation;
            }
            pos += sh.position;
        }
        float dr = dirDeg * Mathf.Deg2Rad;
        var dir = new Vector2(MathF.Cos(dr), MathF.Sin(dr));
        float speed = m.startSpeed.Evaluate(Next01());
        float size = m.startSize.Evaluate(Next01());
        float rot = m.startRotation.Evaluate(Next01());
        if (m.simulationSpace == ParticleSystemSimulationSpace.World)
        {
            var w = transform.worldMatrix;
            // Fixes the particle in the world at birth, so later movement of the object leaves it
            // behind. The direction is normalized, hence scale does not alter speed; size takes
            // the geometric mean of the axes, so scales 2 and 8 give 4.
            pos = w.MultiplyPoint(pos);
            dir = w.MultiplyVector(dir).normalized;
            size *= MathF.Sqrt(MathF.Abs(w.Determinant));
            rot += w.RotationDeg;
        }
        ref var q = ref _p[_count++];
        q.Pos = pos;
        q.Vel = dir * speed;
        q.Age = 0;
        q.Life = life;
        q.Size = size;
        q.Rot = rot;
        q.AngVel = rotationOverLifetime.enabled ? rotationOverLifetime.angularVelocity.Evaluate(Next01()) : 0f;
        q.Color = m.startColor.Evaluate(Next01());
    }

    private float Next01()
    {
        uint x = _rng;
        // Xorshift step on 32 bits. Zero would map to itself for good, hence the guard below.
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x == 0 ? 1u : x;
        // The upper 24 bits fit a float exactly, so the result is at least 0 and below 1. From
        // state 1 the new state is 270369, whose upper bits are 1056, giving about 0.000063.
        return (x >> 8) * (1f / 16777216f);
    }

    public override void Emit(DrawList list)
    {
        if (_count == 0) return;
        var tex = sprite?.texture ?? Texture2D.circle;
        var src = sprite != null ? sprite.rect : new Rect(0, 0, tex.width, tex.height);
        float ax = 1f, ay = 1f;
        if (sprite != null && sprite.rect.width > 0 && sprite.rect.height > 0)
        {
            // The longer side spans the particle's size and the other keeps the proportions: a 64
            // by 32 sprite gives ax 1 and ay 0.5.
            if (sprite.rect.width >= sprite.rect.height) ay = sprite.rect.height / sprite.rect.width;
            else ax = sprite.rect.width / sprite.rect.height;
        }
        var unit = new Rect(-0.5f * ax, -0.5f * ay, ax, ay);
        bool local = main.simulationSpace == ParticleSystemSimulationSpace.Local;
        var world = transform.worldMatrix;
        bool col = colorOverLifetime.enabled, siz = sizeOverLifetime.enabled;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var q = ref _p[i];
            // Below 1, since UpdateParticles removes a particle once its age reaches its life.
            float t = q.Age / q.Life;
            var c = col ? q.Color * colorOverLifetime.color.Evaluate(t) : q.Color;
            if (c.a <= 0f) continue;
            float s = siz ? q.Size * sizeOverLifetime.size.Evaluate(t) : q.Size;
            if (s <= 0f) continue;
            var m = Matrix2D.TRS(q.Pos.x, q.Pos.y, q.Rot, s, s);
            // Local particles take the object's matrix at drawing time and so follow it; World
            // ones had it applied in Spawn.
            if (local) m = world * m;
            list.AddQuad(m, unit, tex, src, c, sortingLayerID, sortingOrder).Additive = additive;
        }
    }

    private enum FamilyOp { Play, Stop, Pause, Clear, Simulate }
    private struct SimArgs { public ParticleSystemStopBehavior Stop; public bool Restart, FixedStep; }

    // walks the whole subtree every time, so systems added or moved anywhere below are included
    private static void ForFamily(Transform t, FamilyOp op, float time, SimArgs a)
    {
        var comps = t.gameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            // Several systems on one object are each handled. The cases call the single-system
            // versions, as the public ones would walk the subtree again from every node.
            if (comps[i] is not ParticleSystem ps || ps._destroyed) continue;
            switch (op)
            {
                case FamilyOp.Play: ps.PlaySelf(); break;
                case FamilyOp.Stop: ps.StopSelf(a.Stop); break;
                case FamilyOp.Pause: ps._paused = true; break;
                case FamilyOp.Clear: ps._count = 0; break;
                case FamilyOp.Simulate: ps.SimulateSelf(time, a.Restart, a.FixedStep); break;
            }
        }
        for (int i = 0; i < t.childCount; i++) ForFamily(t.GetChild(i), op, time, a);
    }

    internal override void OnCloned(Component source)
    {
        var src = (ParticleSystem)source;
        // Modules are copied so that changing the clone's settings leaves the source alone.
        main = src.main.Clone();
        emission = src.emission.Clone();
        shape = src.shape.Clone();
        colorOverLifetime = src.colorOverLifetime.Clone();
        sizeOverLifetime = src.sizeOverLifetime.Clone();
        rotationOverLifetime = src.rotationOverLifetime.Clone();
        // copies are mostly pooled effects: their buffers are made here, so a copy's first play allocates nothing
        _p = new Particle[Math.Max(0, main.maxParticles)];
        _count = 0;
        _playing = _emitting = _paused = false;
        _burstCycles = new int[emission.Bursts.Length];
        _burstsVersion = -1;
        // Makes the first automatic restart pick a fresh seed, so clones do not replay the
        // source's sequence.
        _rng = 1;
    }
}
