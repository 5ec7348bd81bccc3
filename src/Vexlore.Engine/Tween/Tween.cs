namespace Vexlore.Engine;

public enum LoopType { Restart, Yoyo, Incremental }

/// <summary>Fast takes the shortest way round; FastBeyond360 turns by the full difference (a 360 is a whole turn).</summary>
public enum RotateMode { Fast, FastBeyond360 }

/// <summary>Anything with a colour that fades and colour tweens can drive.</summary>
public interface IColorTarget
{
    Color color { get; set; }
}

/// <summary>
/// One running animation of a value. Tweens are pooled: a tween that finished or was killed is reused by a later one,
/// so do not keep a reference past its end (use <see cref="Tweener.Kill(object, bool)"/> on the target instead).
/// </summary>
public sealed class Tween
{
    internal enum Kind : byte
    {
        Call, Move, MoveX, MoveY, LocalMove, LocalMoveX, LocalMoveY, Jump, LocalJump, Rotate, LocalRotate, Scale, Color, Fade, Float,
    }

    internal Kind _kind;
    internal object? _target;
    internal Vector3 _from, _to;
    internal Color _cFrom, _cTo;
    internal float _jumpPower;
    internal int _jumps;
    internal float _duration, _delayLeft, _elapsed;
    internal int _loops = 1, _loopsDone;
    internal LoopType _loopType;
    internal Ease _ease = Ease.OutQuad;
    internal RotateMode _rotateMode;
    internal bool _relative, _realTime, _started, _paused, _killed, _snapping;
    internal Action? _onComplete, _onUpdate, _onStart;
    internal Func<float>? _getter;
    internal Action<float>? _setter;
    internal object? _id;

    /// <summary>The object being animated (a transform, a renderer, or null for calls and values).</summary>
    public object? target => _target;
    public float duration => _duration;
    /// <summary>Seconds into the current loop.</summary>
    public float elapsed => _elapsed;
    public object? id => _id;

    public bool IsActive() => !_killed;
    public bool IsPlaying() => !_killed && !_paused;

    public Tween SetEase(Ease ease) { _ease = ease; return this; }
    /// <summary>Waits this many seconds before starting; the start value is read when the wait ends.</summary>
    public Tween SetDelay(float seconds) { _delayLeft = MathF.Max(0, seconds); return this; }
    /// <summary>Plays <paramref name="loops"/> times in all (-1 for ever).</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart) { _loops = loops < 0 ? -1 : Math.Max(1, loops); _loopType = type; return this; }
    /// <summary>Real time keeps running while the game is paused (time scale 0).</summary>
    public Tween SetUpdate(bool realTime) { _realTime = realTime; return this; }
    /// <summary>The end value is taken as an offset from the start value.</summary>
    public Tween SetRelative(bool relative = true) { _relative = relative; return this; }
    public Tween SetId(object? id) { _id = id; return this; }
    public Tween OnComplete(Action? action) { _onComplete = action; return this; }
    public Tween OnUpdate(Action? action) { _onUpdate = action; return this; }
    public Tween OnStart(Action? action) { _onStart = action; return this; }
    public Tween Pause() { _paused = true; return this; }
    public Tween Play() { _paused = false; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it jumps to its end value and calls its completion first.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete) { Complete(); return; }
        _killed = true;
    }

    /// <summary>Jumps to the end value (of the last loop) and completes; endless loops just stop at their loop end.</summary>
    public void Complete()
    {
        if (_killed) return;
        if (TargetGone()) { _killed = true; return; }
        if (!_started) Begin();
        int lastLoop = _loops < 0 ? _loopsDone : _loops - 1;
        if (_loopType == LoopType.Incremental && lastLoop > _loopsDone)
        {
            // each loop left to play would have moved the ends on by one step
            var d = _to - _from;
            float skipped = lastLoop - _loopsDone;
            _from += d * skipped; _to += d * skipped;
            _loopsDone = lastLoop;
        }
        Apply(1f, lastLoop);
        Finish();
    }

    internal void ResetState()
    {
        _kind = Kind.Call; _target = null; _from = _to = default; _cFrom = _cTo = default; _jumpPower = 0; _jumps = 0;
        _duration = _delayLeft = _elapsed = 0; _loops = 1; _loopsDone = 0; _loopType = LoopType.Restart; _ease = Ease.OutQuad;
        _rotateMode = RotateMode.Fast; _relative = _realTime = _started = _paused = _killed = _snapping = false;
        _onComplete = _onUpdate = _onStart = null; _getter = null; _setter = null; _id = null;
    }

    private bool TargetGone() => _target is EngineObject eo && eo._destroyed;

    internal void Step(float dt)
    {
        if (_killed) return;
        if (TargetGone()) { _killed = true; return; } // ends quietly
        if (_paused) return;
        if (_delayLeft > 0)
        {
            _delayLeft -= dt;
            if (_delayLeft > 0) return;
            dt = -_delayLeft;
            _delayLeft = 0;
        }
        if (!_started) Begin();
        if (_killed) return;
        if (_duration <= 0f) { Apply(1f, _loops < 0 ? 0 : _loops - 1); Finish(); return; }
        _elapsed += dt;
        while (_elapsed >= _duration)
        {
            bool last = _loops >= 0 && _loopsDone + 1 >= _loops;
            if (last) { _elapsed = _duration; Apply(1f, _loopsDone); Finish(); return; }
            _elapsed -= _duration;
            _loopsDone++;
            if (_loopType == LoopType.Incremental) { var d = _to - _from; _from = _to; _to += d; }
        }
        Apply(_elapsed / _duration, _loopsDone);
        Invoke(_onUpdate, "OnUpdate");
    }

    private void Finish()
    {
        _killed = true;
        Invoke(_onUpdate, "OnUpdate");
        Invoke(_onComplete, "OnComplete");
    }

    private void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"Tween {what} failed: {e}"); }
    }

    private void Begin()
    {
        _started = true;
        var tr = _target as Transform;
        switch (_kind)
        {
            case Kind.Move: case Kind.MoveX: case Kind.MoveY: case Kind.Jump:
                _from = tr!.position; Ends(_kind == Kind.MoveX ? 1 : _kind == Kind.MoveY ? 2 : 0); break;
            case Kind.LocalMove: case Kind.LocalMoveX: case Kind.LocalMoveY: case Kind.LocalJump:
                _from = tr!.localPosition; Ends(_kind == Kind.LocalMoveX ? 1 : _kind == Kind.LocalMoveY ? 2 : 0); break;
            case Kind.Rotate: case Kind.LocalRotate:
            {
                float z = _kind == Kind.Rotate ? tr!.eulerAngles.z : tr!.localEulerAngles.z;
                _from = new Vector3(0, 0, z);
                float to = _relative ? z + _to.z : _to.z;
                if (!_relative && _rotateMode == RotateMode.Fast) to = z + Mathf.DeltaAngle(z, to);
                _to = new Vector3(0, 0, to);
                break;
            }
            case Kind.Scale:
                _from = tr!.localScale; if (_relative) _to = _from + _to; break;
            case Kind.Color: case Kind.Fade:
                _cFrom = GetColor(_target);
                break;
            case Kind.Float:
                try { _from = new Vector3(_getter!(), 0, 0); }
                catch (Exception e) { Log.Error("Tween getter failed: " + e); _killed = true; return; }
                if (_relative) _to = new Vector3(_from.x + _to.x, 0, 0);
                break;
        }
        Invoke(_onStart, "OnStart");
    }

    // axis: 0 all, 1 only x, 2 only y
    private void Ends(int axis)
    {
        var to = _relative ? _from + _to : _to;
        if (axis == 1) to = new Vector3(to.x, _from.y, _from.z);
        else if (axis == 2) to = new Vector3(_from.x, to.y, _from.z);
        _to = to;
    }

    private void Apply(float p, int loopIndex)
    {
        if (_loopType == LoopType.Yoyo && (loopIndex & 1) == 1) p = 1f - p;
        float e = Easing.Evaluate(_ease, p);
        var tr = _target as Transform;
        switch (_kind)
        {
            case Kind.Call: break;
            case Kind.Move: tr!.position = Snap(Vector3.LerpUnclamped(_from, _to, e)); break;
            case Kind.LocalMove: tr!.localPosition = Snap(Vector3.LerpUnclamped(_from, _to, e)); break;
            case Kind.MoveX: { var v = tr!.position; v.x = Snap(Mathf.LerpUnclamped(_from.x, _to.x, e)); tr.position = v; break; }
            case Kind.MoveY: { var v = tr!.position; v.y = Snap(Mathf.LerpUnclamped(_from.y, _to.y, e)); tr.position = v; break; }
            case Kind.LocalMoveX: { var v = tr!.localPosition; v.x = Snap(Mathf.LerpUnclamped(_from.x, _to.x, e)); tr.localPosition = v; break; }
            case Kind.LocalMoveY: { var v = tr!.localPosition; v.y = Snap(Mathf.LerpUnclamped(_from.y, _to.y, e)); tr.localPosition = v; break; }
            case Kind.Jump: case Kind.LocalJump:
            {
                var v = Vector3.LerpUnclamped(_from, _to, e);
                // hops follow time, the travel follows the ease
                float hop = p * _jumps; hop -= MathF.Floor(hop);
                if (p >= 1f) hop = 0f;
                v.y += _jumpPower * 4f * hop * (1f - hop);
                v = Snap(v);
                if (_kind == Kind.Jump) tr!.position = v; else tr!.localPosition = v;
                break;
            }
            case Kind.Rotate: tr!.eulerAngles = new Vector3(0, 0, Mathf.LerpUnclamped(_from.z, _to.z, e)); break;
            case Kind.LocalRotate: tr!.localEulerAngles = new Vector3(0, 0, Mathf.LerpUnclamped(_from.z, _to.z, e)); break;
            case Kind.Scale: tr!.localScale = Vector3.LerpUnclamped(_from, _to, e); break;
            case Kind.Color: SetColor(_target, LerpColor(_cFrom, _cTo, e)); break;
            case Kind.Fade:
            {
                var c = GetColor(_target);
                c.a = Mathf.LerpUnclamped(_cFrom.a, _cTo.a, e);
                SetColor(_target, c);
                break;
            }
            case Kind.Float:
                try { _setter!(Mathf.LerpUnclamped(_from.x, _to.x, e)); }
                catch (Exception ex) { Log.Error("Tween setter failed: " + ex); _killed = true; }
                break;
        }
    }

    private float Snap(float v) => _snapping ? MathF.Round(v) : v;
    private Vector3 Snap(Vector3 v) => _snapping ? new Vector3(MathF.Round(v.x), MathF.Round(v.y), MathF.Round(v.z)) : v;

    private static Color LerpColor(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    internal static Color GetColor(object? target) => target switch
    {
        SpriteRenderer s => s.color,
        ShapeRenderer s => s.color,
        TextRenderer s => s.color,
        IColorTarget c => c.color,
        _ => Color.white,
    };

    internal static void SetColor(object? target, Color value)
    {
        switch (target)
        {
            case SpriteRenderer s: s.color = value; break;
            case ShapeRenderer s: s.color = value; break;
            case TextRenderer s: s.color = value; break;
            case IColorTarget c: c.color = value; break;
        }
    }
}

/// <summary>Runs every tween after Update each frame; tweens on game time stand still at time scale 0.</summary>
public static class Tweener
{
    private static readonly List<Tween?> _active = new(128);
    private static readonly Stack<Tween> _pool = new(64);
    private static int _holes;

    static Tweener()
    {
        GameLoop.AfterUpdate += Update;
        GameLoop.WorldReset += Clear;
    }

    /// <summary>Tweens still running (including ones waiting on a delay).</summary>
    public static int ActiveCount
    {
        get { int n = 0; for (int i = 0; i < _active.Count; i++) { var t = _active[i]; if (t != null && !t._killed) n++; } return n; }
    }

    /// <summary>Finished tweens kept for reuse.</summary>
    public static int SpareCount => _pool.Count;

    /// <summary>Makes spare tweens until <paramref name="spare"/> are kept, so a scene's busiest moment starts none anew.</summary>
    public static void Reserve(int spare)
    {
        while (_pool.Count < spare) _pool.Push(new Tween());
    }

    internal static Tween Get(Tween.Kind kind, object? target, float duration)
    {
        var t = _pool.Count > 0 ? _pool.Pop() : new Tween();
        t.ResetState();
        t._kind = kind;
        t._target = target;
        t._duration = MathF.Max(0, duration);
        _active.Add(t);
        return t;
    }

    private static void Update()
    {
        float dt = Time.deltaTime, udt = Time.unscaledDeltaTime;
        // tweens started by callbacks during this pass begin next frame
        int n = _active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _active[i];
            if (t == null) continue;
            if (!t._killed) t.Step(t._realTime ? udt : dt);
        }
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t == null || !t._killed) continue;
            _active[i] = null; _holes++;
            t.ResetState();
            t._killed = true;
            _pool.Push(t);
        }
        if (_holes > 0)
        {
            int w = 0;
            for (int i = 0; i < _active.Count; i++) { var t = _active[i]; if (t != null) _active[w++] = t; }
            _active.RemoveRange(w, _active.Count - w);
            _holes = 0;
        }
    }

    /// <summary>Kills every tween of <paramref name="target"/> (or with that id); returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        int n = 0;
        // tweens that completion callbacks start are left running: a chain that restarts itself would never end
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t == null || t._killed || !(ReferenceEquals(t._target, target) || Equals(t._id, target))) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var t = _active[i];
            if (t == null || t._killed) continue;
            t.Kill(complete);
            n++;
        }
        return n;
    }

    public static bool IsTweening(object target)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var t = _active[i];
            if (t != null && !t._killed && ReferenceEquals(t._target, target)) return true;
        }
        return false;
    }

    /// <summary>Animates any float through a getter and a setter.</summary>
    public static Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        var t = Get(Tween.Kind.Float, null, duration);
        t._getter = getter; t._setter = setter; t._to = new Vector3(endValue, 0, 0);
        return t;
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (real seconds if <paramref name="realTime"/>).</summary>
    public static Tween DelayedCall(float delay, Action callback, bool realTime = false)
    {
        var t = Get(Tween.Kind.Call, null, 0);
        t._delayLeft = MathF.Max(0, delay); t._onComplete = callback; t._realTime = realTime;
        return t;
    }

    private static void Clear()
    {
        _active.Clear(); _pool.Clear(); _holes = 0;
    }
}
