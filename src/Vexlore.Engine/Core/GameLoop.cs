namespace Vexlore.Engine;

/// <summary>Settings for a fresh world.</summary>
public sealed class EngineOptions
{
    public string? DataFolder;
    public string? ResourcesRoot;
    public int Seed = 12345;
    public bool KeepScenes = true;
    /// <summary>
    /// The data folder is thrown away after the run (the balance simulator): files are still written, backed up and
    /// renamed as always, but not forced to the disk. Every world reset without it forces them again.
    /// </summary>
    public bool ScratchData;
    /// <summary>
    /// No one watches or points at this world (the balance simulator): what is made at load only so that a running
    /// battle's frames allocate nothing (the physics library's step buffers, the game's effect pools) is left to
    /// grow when first needed, and the pointer is not tested against the UI. What the world does is the same either way.
    /// </summary>
    public bool Unwatched;
}

/// <summary>
/// The frame loop: fixed steps (FixedUpdate, physics, triggers), Start, Update, routines, tweens, LateUpdate,
/// rendering, end-of-frame routines, deferred destruction and saving of preferences.
/// </summary>
public static class GameLoop
{
    private struct Delayed { public EngineObject Obj; public double At; }
    private static readonly List<Delayed> _delayed = new(64);
    private static readonly List<EngineObject> _destroyQueue = new(64);
    private static readonly List<EngineObject> _destroyWork = new(64);
    private static double _fixedAccumulator;
    internal static int BuildingTemplate;

    /// <summary>Hooks run after Update and routines each frame (tweens, UI events). Add once at start-up.</summary>
    public static event Action? AfterUpdate;
    /// <summary>Hooks run before Update each frame (input dispatch).</summary>
    public static event Action? BeforeUpdate;
    /// <summary>Called after LateUpdate; the host builds and draws the frame here.</summary>
    public static Action? Render;
    /// <summary>Called when a world is reset, for modules holding state.</summary>
    public static event Action? WorldReset;

    public static DrawList DrawList { get; } = new();

    /// <summary>The current world was made with <see cref="EngineOptions.Unwatched"/>.</summary>
    public static bool Unwatched { get; private set; }

    /// <summary>Tears down every object and service and starts a fresh world (used by tests and the host).</summary>
    public static void Reset(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        foreach (var root in SceneManager.RootObjects.ToArray()) Lifecycle.DestroyGameObject(root);
        Lifecycle.Reset();
        Routines.Reset();
        Renderer.ResetAll();
        Camera.ResetMain();
        SceneManager.ResetAll(options.KeepScenes);
        Physics2D.Reset();
        Input.Reset();
        Resources.ClearCaches();
        if (options.ResourcesRoot != null) Resources.Root = options.ResourcesRoot;
        PlayerPrefs.Reset();
        if (options.DataFolder != null) UserData.SetFolder(options.DataFolder);
        Time.Reset();
        Application.Reset();
        Rng.InitState(options.Seed);
        Unwatched = options.Unwatched;
        _delayed.Clear(); _destroyQueue.Clear(); _destroyWork.Clear(); _fixedAccumulator = 0; BuildingTemplate = 0; _stepsPerFrame = 1;
        DrawList.Clear();
        WorldReset?.Invoke();
        // last: what the old world still writes on its way out (a queued save) is forced as that world wanted
        UserData.ForcesToDisk = !options.ScratchData;
    }

    internal static void QueueDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { _delayed.Add(new Delayed { Obj = o, At = Time.timeAsDouble + delay }); return; }
        if (o._destroyQueued) return;
        o._destroyQueued = true;
        _destroyQueue.Add(o);
    }

    internal static void DestroyNow(EngineObject o)
    {
        if (o is GameObject go) Lifecycle.DestroyGameObject(go);
        else if (o is Component c) Lifecycle.DestroyComponent(c);
    }

    internal static void ForgetDestroyedDelayed()
    {
        for (int i = _delayed.Count - 1; i >= 0; i--) if (_delayed[i].Obj._destroyed) _delayed.RemoveAt(i);
    }

    private static int _stepsPerFrame = 1;

    /// <summary>
    /// How many whole steps of the frame's length each frame runs (1 to 4), drawing only after the last: the game
    /// then runs that many times faster, game time and real-time waits alike, exactly as it would run at that many
    /// times the frame rate, so a seeded game comes out the same at any setting.
    /// </summary>
    public static int StepsPerFrame
    {
        get => _stepsPerFrame;
        set => _stepsPerFrame = Math.Clamp(value, 1, 4);
    }

    /// <summary>Runs one frame that took <paramref name="realDelta"/> seconds of real time.</summary>
    /// <summary>Time spent in <see cref="Tick"/>, rendering included, and the frames counted (the window's frame report reads them).</summary>
    internal static long TickTicks, TickFrames;

    public static void Tick(float realDelta)
    {
        long tickStart = System.Diagnostics.Stopwatch.GetTimestamp();
        try { TickFrame(realDelta); }
        finally
        {
            TickTicks += System.Diagnostics.Stopwatch.GetTimestamp() - tickStart;
            TickFrames++;
        }
    }

    private static void TickFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        // read once: a step that changes the setting changes the next frame, not this one
        int steps = _stepsPerFrame;
        for (int i = 0; i < steps; i++) Step(realDelta, i == steps - 1);
    }

    private static void Step(float realDelta, bool draw)
    {
        Time.frameCount++;
        float clamped = MathF.Min(realDelta, Time.maximumDeltaTime);
        Time.unscaledDeltaTime = realDelta;
        Time._unscaledTime += realDelta;
        Time.deltaTime = clamped * Time.timeScale;
        Time.smoothDeltaTime = Time.smoothDeltaTime * 0.8f + Time.deltaTime * 0.2f;

        long probe = AllocationProbe.Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;
        Input.BeginFrame();
        SceneManager.ProcessPending();

        // what was created since the last frame (or by a scene load) starts before its first fixed step and contact
        RunStarts();
        AllocationProbe.Mark("frame start", ref probe);

        // fixed steps run on game time
        _fixedAccumulator += Time.deltaTime;
        float frameDelta = Time.deltaTime;
        int steps = 0;
        double gameStart = Time._time;
        while (_fixedAccumulator >= Time.fixedDeltaTime && steps < Time.maximumFixedSteps)
        {
            _fixedAccumulator -= Time.fixedDeltaTime;
            steps++;
            Time.inFixedTimeStep = true;
            Time.deltaTime = Time.fixedDeltaTime;
            Time._fixedTime += Time.fixedDeltaTime;
            Time._time = Time._fixedTime;
            RunPhase(Phase.FixedUpdate);
            AllocationProbe.Mark(null, ref probe);
            Physics2D.Step(Time.fixedDeltaTime);
            AllocationProbe.Mark("physics", ref probe);
            Routines.Run(WaitKind.FixedStep);
            AllocationProbe.Mark(null, ref probe);
            Time.inFixedTimeStep = false;
        }
        Time.deltaTime = frameDelta;
        Time._time = gameStart + frameDelta;
        if (steps == Time.maximumFixedSteps && _fixedAccumulator > Time.fixedDeltaTime)
        {
            // the steps a stall could not run are dropped; fixed time catches up so it never runs behind game time
            _fixedAccumulator = 0;
            Time._fixedTime = Time._time;
        }

        RunStarts();
        AllocationProbe.Mark("starts", ref probe);
        BeforeUpdate?.Invoke();
        AllocationProbe.Mark("before update", ref probe);
        RunPhase(Phase.Update);
        AllocationProbe.Mark(null, ref probe);
        Routines.Run(WaitKind.NextFrame);
        AllocationProbe.Mark(null, ref probe);
        AfterUpdate?.Invoke();
        AllocationProbe.Mark("after update (tweens, UI events)", ref probe);
        RunPhase(Phase.LateUpdate);
        AllocationProbe.Mark(null, ref probe);

        if (draw) Render?.Invoke();
        AllocationProbe.Mark("render", ref probe);

        Routines.Run(WaitKind.EndOfFrame);
        AllocationProbe.Mark(null, ref probe);
        AudioDevice.Current.Update(realDelta);
        ProcessDestroys();
        AllocationProbe.Mark("destroys", ref probe);
        Lifecycle.Compact();
        if (PlayerPrefs.IsDirty) PlayerPrefs.Save();
        AllocationProbe.Mark("end of frame", ref probe);
    }

    /// <summary>Steps <paramref name="frames"/> frames of 1/<paramref name="fps"/> seconds each.</summary>
    public static void RunFrames(int frames, float fps = 45f)
    {
        float dt = 1f / fps;
        for (int i = 0; i < frames; i++) Tick(dt);
    }

    /// <summary>Builds the draw list for the frame (the host calls this inside Render).</summary>
    public static DrawList BuildDrawList()
    {
        Renderer.BuildDrawList(DrawList);
        return DrawList;
    }

    private enum Phase { FixedUpdate, Update, LateUpdate }

    // compiled fully at once: a load's thousand pooled objects start in one pass, long enough for the runtime to move
    // the loop from its first code to optimized code mid-pass, and that move allocated (24 B in the third frame of a
    // process's first endless run)
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void RunStarts()
    {
        var pending = Lifecycle.PendingStart;
        // Start may enable more behaviours; those join this list and start in this pass
        for (int i = 0; i < pending.Count; i++)
        {
            var b = pending[i];
            if (b._started || b._destroyed || !b._registered) continue;
            b._started = true;
            long before = AllocationProbe.Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;
            try { b.Start(); }
            catch (Exception e) { Log.Error($"Start of {b.GetType().Name} on '{b.name}' failed: {e}"); }
            if (AllocationProbe.Enabled)
            {
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                if (d > 0) AllocationProbe.Add(b.GetType(), "Start", d);
            }
        }
        pending.Clear();
    }

    private static void RunPhase(Phase phase)
    {
        if (AllocationProbe.Enabled || AllocationProbe.Timing) { RunPhaseProbed(phase); return; }
        int p = (int)phase;
        var list = Lifecycle.PhaseLists[p];
        // what is enabled during the phase waits for the next one
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            // read each time: a behaviour enabled meanwhile may have grown the flags. The entries passed by up to
            // the next one to call are stepped over at once; nothing runs in between that could change their flags
            ulong called = ~Lifecycle.PhaseSkip[p][i >> 6] >> i;
            if (called == 0) { i |= 63; continue; }
            i += System.Numerics.BitOperations.TrailingZeroCount(called);
            if (i >= count) break;
            var b = list[i];
            if (b == null || !b._started) continue;
            try
            {
                if (phase == Phase.Update) b.Update();
                else if (phase == Phase.LateUpdate) b.LateUpdate();
                else b.FixedUpdate();
            }
            catch (Exception e) { Log.Error($"{phase} of {b.GetType().Name} on '{b.name}' failed: {e}"); }
        }
    }

    private static void RunPhaseProbed(Phase phase)
    {
        var list = Lifecycle.PhaseLists[(int)phase];
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var b = list[i];
            if (b == null || !b._started || b.gameObject._parked) continue;
            long before = AllocationProbe.Enabled ? GC.GetAllocatedBytesForCurrentThread() : 0;
            long started = AllocationProbe.Timing ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
            try
            {
                switch (phase)
                {
                    case Phase.Update: b.Update(); break;
                    case Phase.LateUpdate: b.LateUpdate(); break;
                    default: b.FixedUpdate(); break;
                }
            }
            catch (Exception e) { Log.Error($"{phase} of {b.GetType().Name} on '{b.name}' failed: {e}"); }
            if (AllocationProbe.Timing) AllocationProbe.AddTime(b.GetType(), System.Diagnostics.Stopwatch.GetTimestamp() - started);
            if (AllocationProbe.Enabled)
            {
                long d = GC.GetAllocatedBytesForCurrentThread() - before;
                if (d > 0) AllocationProbe.Add(b.GetType(), phase, d);
            }
        }
    }

    private static void ProcessDestroys()
    {
        if (_delayed.Count > 0)
        {
            double now = Time.timeAsDouble;
            for (int i = _delayed.Count - 1; i >= 0; i--)
            {
                if (_delayed[i].At > now) continue;
                QueueDestroy(_delayed[i].Obj, 0);
                _delayed.RemoveAt(i);
            }
        }
        if (_destroyQueue.Count == 0) return;
        _destroyWork.AddRange(_destroyQueue);
        _destroyQueue.Clear();
        foreach (var o in _destroyWork) DestroyNow(o);
        _destroyWork.Clear();
    }
}

/// <summary>
/// Finds what allocates in a running frame (benches and tests only): bytes by behaviour type and phase, by
/// routine, and by the loop's own parts. Off, it costs one static read per call.
/// </summary>
public static class AllocationProbe
{
    public static bool Enabled;
    public static readonly Dictionary<string, long> Bytes = new();
    /// <summary>Measures time instead of bytes: stopwatch ticks by behaviour type and by the loop's parts.</summary>
    public static bool Timing;
    public static readonly Dictionary<object, long> Ticks = new();
    private static long _sectionStart;

    public static void AddTime(object key, long ticks) => Ticks[key] = Ticks.GetValueOrDefault(key) + ticks;

    private static void MarkTime(string? key, ref long from)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (key != null && from != 0) AddTime(key, now - from);
        from = now;
    }

    public static void Add(Type type, object phase, long bytes)
    {
        Enabled = false;
        Add(type.Name + "." + phase, bytes);
    }

    public static void Add(string key, long bytes)
    {
        Enabled = false;
        Bytes[key] = Bytes.GetValueOrDefault(key) + bytes;
        Enabled = true;
    }

    /// <summary>Books what the frame allocated since <paramref name="from"/> under <paramref name="key"/> (null: already booked in detail).</summary>
    public static void Mark(string? key, ref long from)
    {
        if (Timing) { MarkTime(key, ref _sectionStart); return; }
        if (!Enabled) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        if (key != null && now > from) Add(key, now - from);
        from = GC.GetAllocatedBytesForCurrentThread();
    }
}
