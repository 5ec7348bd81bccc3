/*
 * Builds a grid of trigger colliders, then times the same circle queries in two loops per frame,
 * first through Physics2D and then through RawCallback on the library's own world. The raw side
 * passes its state in static fields: the loop sets _rawMask, _rawAt and _rawCount, and the
 * callback reads them and fills RawResults. Run resets the game loop before and after, so it needs
 * the loop to itself, and it returns both times with their ratio and hit counts.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using Vexlore.Engine;
using AV2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Vexlore.Bench;

/// <summary>
/// Overlap queries through our physics layer against the same queries straight on the physics library's world,
/// as a battle makes them: 1,000 colliders, a few dozen moving between queries, a few hundred queries a frame.
/// </summary>
public sealed class PhysicsBench : IBenchRun
{
    public string Name => "physics";

    /// <summary>
    /// 1000 / 48 and 200 / 48 are whole-number divisions below, giving a mover at every 20th
    /// collider and a move at every 4th query.
    /// </summary>
    private const int Colliders = 1000, Movers = 48, QueriesPerFrame = 200, Frames = 400;
    private static readonly Collider2D[] Results = new Collider2D[32];
    private static readonly Fixture[] RawResults = new Fixture[32];
    private static int _rawCount, _rawMask;
    /// <summary>
    /// The radius must match the 0.7 in both query loops, or the two sides answer different
    /// questions.
    /// </summary>
    private static readonly nkast.Aether.Physics2D.Collision.Shapes.CircleShape RawCircle = new(0.7f, 1f);
    private static nkast.Aether.Physics2D.Common.Transform _rawAt;
    // the same question the layer answers: the layer filter, then the exact shapes
    private static readonly QueryReportFixtureDelegate RawCallback = f =>
    {
        // True tells the library to go on to the next fixture, so a filtered or missed one costs
        // no result slot.
        if (((int)f.CollisionCategories & _rawMask) == 0) return true;
        f.Body.GetTransform(out var xf);
        if (!Collision.TestOverlap(RawCircle, 0, f.Shape, 0, ref _rawAt, ref xf)) return true;
        // The count restarts at zero for each query, and returning false at 32 ends the query
        // before the array could overflow.
        RawResults[_rawCount++] = f;
        return _rawCount < RawResults.Length;
    };

    public Dictionary<string, object> Run(string[] args)
    {
        string dir = BigFight.NewDataFolder("physbench");
        GameLoop.Reset(new EngineOptions { DataFolder = dir, Seed = 3 });
        Log.ClearSinks();
        try
        {
            var movers = new Transform[Movers];
            using (ConstructionScope.Begin())
            {
                for (int i = 0; i < Colliders; i++)
                {
                    var go = new GameObject("c" + i) { layer = 10 + (i % 3) };
                    // Fifty to a row, 0.8 apart: collider 0 sits at (-20, -8), collider 50 at
                    // (-20, -7.2) and collider 999 at (19.2, 7.2).
                    go.transform.position = new Vector3((i % 50) * 0.8f - 20f, (i / 50) * 0.8f - 8f);
                    if (i % 2 == 0) go.AddComponent<BoxCollider2D>().size = new Vector2(0.5f, 0.6f);
                    else go.AddComponent<CircleCollider2D>().radius = 0.3f;
                    go.GetComponent<Collider2D>()!.isTrigger = true;
                    // Picks colliders 0, 20, 40 up to 940. The second test stops at 48 movers,
                    // since 960 and 980 also divide by 20 and would run past the array.
                    if (i % (Colliders / Movers) == 0 && i / (Colliders / Movers) < Movers) movers[i / (Colliders / Movers)] = go.transform;
                }
            }
            GameLoop.Tick(1f / 45f);
            var world = Physics2D.AetherWorld!;
            long found = 0, rawFound = 0;
            // Layers 10 and 11 pass; every third collider is on layer 12 and gets filtered out, so
            // the filter has work to do on both sides.
            int mask = (1 << 10) | (1 << 11);

            void Move(int frame)
            {
                for (int m = 0; m < Movers; m++)
                {
                    var t = movers[m];
                    var p = t.position;
                    t.position = new Vector3(p.x + MathF.Sin(frame * 0.1f + m) * 0.05f, p.y, 0);
                }
            }

            double ours = 0, raw = 0;
            // The times restart each round, so the first round only warms up and the second is
            // reported. The hit counts run over both, hence the division by 2 * queries below.
            for (int round = 0; round < 2; round++)
            {
                ours = 0; raw = 0;
                for (int f = 0; f < Frames; f++)
                {
                    Move(f);
                    long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                    // The 200 centres cover the four lowest rows of the grid. The small moves in
                    // this loop are part of its measured time; the raw loop makes none.
                    for (int q = 0; q < QueriesPerFrame; q++)
                    {
                        var c = new Vector2((q % 50) * 0.8f - 20f, (q / 50) * 0.8f - 8f);
                        found += Physics2D.OverlapCircleNonAlloc(c, 0.7f, Results, mask);
                        // a unit moves between its queries, as the next one in the update order does
                        if (q % (QueriesPerFrame / Movers) == 0) { var t = movers[q / (QueriesPerFrame / Movers) % Movers]; t.position = t.position + new Vector3(0.001f, 0, 0); }
                    }
                    long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                    // the library on the same world: the box query and the layer filter
                    _rawMask = mask;
                    for (int q = 0; q < QueriesPerFrame; q++)
                    {
                        float x = (q % 50) * 0.8f - 20f, y = (q / 50) * 0.8f - 8f;
                        // The box only narrows the candidates to a 1.4 wide square; the callback
                        // then tests the exact circle.
                        var aabb = new AABB(new AV2(x - 0.7f, y - 0.7f), new AV2(x + 0.7f, y + 0.7f));
                        _rawCount = 0;
                        _rawAt.p = new AV2(x, y);
                        _rawAt.q = nkast.Aether.Physics2D.Common.Complex.One;
                        world.QueryAABB(RawCallback, ref aabb);
                        rawFound += _rawCount;
                    }
                    long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                    ours += System.Diagnostics.Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds;
                    raw += System.Diagnostics.Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds;
                    GameLoop.Tick(1f / 45f);
                }
            }
            int queries = Frames * QueriesPerFrame;
            return new Dictionary<string, object>
            {
                ["ratio"] = Math.Round(ours / raw, 3),
                ["usPerQuery"] = Math.Round(ours * 1000 / queries, 3),
                ["rawUsPerQuery"] = Math.Round(raw * 1000 / queries, 3),
                ["colliders"] = Physics2D.colliderCount,
                ["hitsPerQuery"] = Math.Round((double)found / (2 * queries), 2),
                ["rawHitsPerQuery"] = Math.Round((double)rawFound / (2 * queries), 2),
            };
        }
        finally
        {
            // Runs on failure too, and before the folder is deleted.
            GameLoop.Reset();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
