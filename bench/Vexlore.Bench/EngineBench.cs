/*
 * Builds a fixed, seeded world and measures the mean time and allocated bytes of one engine tick.
 * Run collects the --no- switches in Off, resets the engine, lets Build create the objects and
 * hands GameLoop.Tick to FrameMeter; from then on the engine drives the Worker callbacks. Off has
 * to be filled before Build, since Build and Worker.Update both read it. The Worker counters are
 * static, shared by all workers and not reset after warm-up, so the reported totals cover more
 * than the measured frames.
 */
using System.Collections;
using Vexlore.Engine;

namespace Vexlore.Bench;

/// <summary>
/// Engine frame cost: 1,000 objects with behaviours, waiting routines, moving colliders that are queried,
/// triggers, a few falling bodies and looping tweens. Must allocate nothing per frame once warm.
/// </summary>
public sealed class EngineBench : IBenchRun
{
    public string Name => "engine";

    private sealed class Worker : Behaviour
    {
        /// <summary>
        /// One wait object serves all the routines, so a yield creates nothing new.
        /// </summary>
        private static readonly WaitForSeconds Pause = new(0.25f);
        /// <summary>
        /// Both buffers are shared and overwritten by the next query; only the returned counts are
        /// used.
        /// </summary>
        internal static readonly Collider2D[] Results = new Collider2D[16];
        internal static readonly RaycastHit2D[] Hits = new RaycastHit2D[8];
        internal static long Found, Pulses, Enters, Exits;
        public int Index;
        private Vector3 _origin;
        private float _phase;

        protected internal override void Start()
        {
            // Position and Index must be final by now, as the whole orbit is derived from them.
            _origin = transform.position;
            _phase = Index * 0.37f;
            if (Index % 4 == 0) StartRoutine(Pulse());
        }

        private IEnumerator Pulse()
        {
            while (true) { Pulses++; yield return Pause; }
        }

        protected internal override void Update()
        {
            float t = Time.time * 2f + _phase;
            // The position is computed from the fixed origin rather than added to the last one, so
            // no error builds up over thousands of frames.
            var p = _origin + new Vector3(MathF.Cos(t) * 0.45f, MathF.Sin(t) * 0.45f);
            transform.position = p;
            // Queries are spread out: on frame 57 the workers 7, 17, 27 up to 997 ask, 100 in all.
            // The mask selects layer 10, the even-numbered units.
            if (!Off.Contains("q") && Index % 10 == Time.frameCount % 10)
                Found += Physics2D.OverlapCircleNonAlloc(p, 0.6f, Results, 1 << 10);
            if (!Off.Contains("r") && Index % 100 == Time.frameCount % 100)
                Found += Physics2D.RaycastNonAlloc(p, Vector2.right, Hits, 5f);
        }

        protected internal override void OnTriggerEnter2D(Collider2D other) => Enters++;
        protected internal override void OnTriggerExit2D(Collider2D other) => Exits++;
    }

    public Dictionary<string, object> Run(string[] args)
    {
        int frames = 1500;
        foreach (var a in args) if (a.StartsWith("--no-")) Off.Add(a[5..]);
        // Values under 1000 are raised to 1000, a repeated option lets the last valid one win, and
        // a trailing --frames without a value is ignored.
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--frames" && int.TryParse(args[i + 1], out var f)) frames = Math.Max(1000, f);

        var dir = Path.Combine(Path.GetTempPath(), "vexlore-bench-" + Guid.NewGuid().ToString("N"));
        GameLoop.Reset(new EngineOptions { DataFolder = dir, Seed = 7 });
        Log.ClearSinks();
        try
        {
            Build();
            var (ms, bytes) = FrameMeter.Measure(() => GameLoop.Tick(1f / 45f), 900, frames);
            return new Dictionary<string, object>
            {
                ["msPerFrame"] = Math.Round(ms, 4),
                ["bytesPerFrame"] = bytes,
                ["frames"] = frames,
                ["objects"] = 1000,
                ["colliders"] = Physics2D.colliderCount,
                ["tweens"] = Tweener.ActiveCount,
                ["queryHits"] = Worker.Found,
                ["routineResumes"] = Worker.Pulses,
                ["triggerEnters"] = Worker.Enters,
                ["triggerExits"] = Worker.Exits,
            };
        }
        finally
        {
            GameLoop.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // --no-q, --no-r, --no-t, --no-tw, --no-b, --no-floor, --no-ballcol switch parts off to find what costs time or allocates
    internal static HashSet<string> Off = new();
    private static void Build()
    {
        using var scope = ConstructionScope.Begin();
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("unit" + i) { layer = 10 + (i & 1) };
            // A grid of 40 columns and 25 rows, 0.9 apart: unit 85 is in column 5, row 2, at
            // (-13.5, -9.2).
            go.transform.position = new Vector3((i % 40) * 0.9f - 18f, (i / 40) * 0.9f - 11f);
            go.AddComponent<Worker>().Index = i;
            if (i % 3 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.4f);
            else go.AddComponent<CircleCollider2D>().radius = 0.3f;
            // Needs the collider added just above. Multiples of ten are even, so the triggers all
            // sit on layer 10.
            if (!Off.Contains("t") && i % 10 == 0) go.GetComponent<Collider2D>()!.isTrigger = true;
            if (!Off.Contains("tw") && i % 20 == 0) go.transform.DOScale(1.3f, 0.4f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        // a bin of balls that keep bouncing on a floor
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0, -14f);
        if (!Off.Contains("floor")) floor.AddComponent<BoxCollider2D>().size = new Vector2(40, 1);
        for (int i = 0; i < (Off.Contains("b") ? 0 : 20); i++)
        {
            var ball = new GameObject("ball" + i) { layer = 12 };
            ball.transform.position = new Vector3(i - 10f, -12f + (i % 3));
            ball.AddComponent<Rigidbody2D>().velocity = new Vector2(0, 3);
            if (!Off.Contains("ballcol")) ball.AddComponent<CircleCollider2D>().radius = 0.3f;
        }
        // Odd units are on layer 11 and the balls on 12, so this pair is left out of the
        // collisions.
        Physics2D.IgnoreLayerCollision(11, 12);
    }
}
