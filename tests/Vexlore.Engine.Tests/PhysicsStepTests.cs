/*
 * Compares the physics shortcuts with slower or more direct ways to the same answer. Trigger
 * events are checked against an overlap test of all pairs, narrowed queries against direct ones,
 * the disc and box test against the exact geometry, and kinematic movement against the library's
 * own steps. Random scenes use fixed seeds, so a failure can be repeated. Make builds the
 * colliders for the event and query tests, with a Touches behaviour that records what the engine
 * reports; Fly runs the same flights with either way of stepping.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

/// <summary>The step's own pair search and its move of kinematic bodies against what they stand in for.</summary>
[Collection("World")]
public class PhysicsStepTests : WorldTest
{
    /// <summary>
    /// Static, so entries outlive a single test. Tests that read it clear it just before the frames
    /// they are about, which also drops the enters caused by their own setup.
    /// </summary>
    private static readonly List<string> Events = new();

    /// <summary>
    /// Now holds what the engine has reported as touching and not yet ended. The shared log writes
    /// an enter as "a&gt;b" and an exit as "a&lt;b", with the receiver first.
    /// </summary>
    private sealed class Touches : Behaviour
    {
        public readonly HashSet<Collider2D> Now = new();
        protected internal override void OnTriggerEnter2D(Collider2D other) { Now.Add(other); Events.Add(name + ">" + other.name); }
        protected internal override void OnTriggerExit2D(Collider2D other) { Now.Remove(other); Events.Add(name + "<" + other.name); }
    }

    /// <summary>
    /// For a circle, size is the diameter; for a box it is the width, and the height is 0.6 of it.
    /// Size 1 gives a radius of 0.5 or a box of 1 by 0.6.
    /// </summary>
    private static Collider2D Make(string name, Vector2 pos, bool circle, float size, bool trigger = true)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        go.AddComponent<Touches>();
        Collider2D c;
        if (circle) c = go.AddComponent<CircleCollider2D>().With(x => x.radius = size * 0.5f);
        else c = go.AddComponent<BoxCollider2D>().With(x => x.size = new Vector2(size, size * 0.6f));
        c.isTrigger = trigger;
        return c;
    }

    [Fact]
    public void Touching_pairs_match_a_test_of_every_pair_as_colliders_move_come_and_go()
    {
        // most colliders stand still in any one step, so most pairs keep the last step's answer: every way a pair's
        // answer can change without a move is mixed in (layers, trigger flag, the layer matrix, parking, leaving and
        // coming back between two steps)
        const int LayerA = 8, LayerB = 9;
        // The fixed seed makes each run play the same changes, so the step number in a failure
        // message leads back to the same state.
        var rng = new System.Random(7);
        var all = new List<Collider2D>();
        for (int i = 0; i < 60; i++)
        {
            // Every third collider is a circle and every seventh is solid, while every fourth goes
            // on LayerB. The steps of 3, 7 and 4 share no factor, so the kinds get mixed.
            var c = Make("c" + i, new Vector2((float)rng.NextDouble() * 12f, (float)rng.NextDouble() * 3f), i % 3 == 0, 0.3f + (float)rng.NextDouble(), trigger: i % 7 != 0);
            c.gameObject.layer = i % 4 == 0 ? LayerB : LayerA;
            all.Add(c);
        }
        for (int step = 0; step < 160; step++)
        {
            foreach (var c in all)
            {
                if (rng.NextDouble() < 0.15) c.transform.position += new Vector3((float)(rng.NextDouble() - 0.5) * 0.6f, (float)(rng.NextDouble() - 0.5) * 0.3f);
                if (rng.NextDouble() < 0.02) c.transform.eulerAngles = new Vector3(0, 0, (float)rng.NextDouble() * 360f);
            }
            var k = all[rng.Next(all.Count)];
            k.enabled = !k.enabled;
            var back = all[rng.Next(all.Count)];
            // Off and on again with no step between: the collider looks unchanged to the next
            // step, yet its touches must still be reported correctly.
            if (back.enabled) { back.enabled = false; back.enabled = true; }
            var flip = all[rng.Next(all.Count)];
            flip.isTrigger = !flip.isTrigger;
            var moveLayer = all[rng.Next(all.Count)];
            moveLayer.gameObject.layer = moveLayer.gameObject.layer == LayerA ? LayerB : LayerA;
            var park = all[rng.Next(all.Count)];
            park.gameObject.parked = !park.gameObject.parked;
            // Flips the layer rule at steps 0, 23, 46 and so on up to 138, which changes the
            // answer for many pairs at once although none of them moved.
            if (step % 23 == 0) Physics2D.IgnoreLayerCollision(LayerA, LayerB, !Physics2D.GetIgnoreLayerCollision(LayerA, LayerB));
            Frames(1);
            foreach (var a in all)
            {
                var seen = a.GetComponent<Touches>()!.Now;
                foreach (var b in all)
                {
                    if (a == b) continue;
                    // The rule written out directly: both take part, at least one is a trigger,
                    // their layers may meet and their shapes overlap. It is worked out from the
                    // state after the frame, the same state the step saw.
                    bool touch = a.enabled && b.enabled && !a.gameObject.parked && !b.gameObject.parked && (a.isTrigger || b.isTrigger)
                        && !Physics2D.GetIgnoreLayerCollision(a.gameObject.layer, b.gameObject.layer) && a.Overlaps(b);
                    // The loops visit a pair from both sides, so each collider must have been
                    // told. A disabled or parked collider must hold no touches at all, which means
                    // its exits have to be delivered too.
                    Assert.True(touch == seen.Contains(b), $"step {step}: {a.name} and {b.name} touch: {touch}, told: {seen.Contains(b)}");
                }
            }
        }
    }

    [Theory]
    [InlineData("park")]
    [InlineData("simulate")]
    [InlineData("enable")]
    public void A_collider_that_stops_taking_part_meets_its_pairs_again_when_it_comes_back(string how)
    {
        var a = Make("a", Vector2.zero, circle: true, 1f);
        var b = Make("b", new Vector2(0.3f, 0), circle: false, 1f);
        var body = b.gameObject.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        // Takes b out or brings it back in one of three ways, which must all look the same from
        // outside: one exit on each side, later one enter on each side.
        void Take(bool part)
        {
            switch (how)
            {
                case "park": b.gameObject.parked = !part; break;
                case "simulate": body.simulated = part; break;
                default: b.enabled = part; break;
            }
        }
        Frames(1);
        Events.Clear();
        Take(false);
        Frames(2);
        // Two frames run but each event appears once, so a pair that stays apart is not reported
        // again in the second one.
        Assert.Equal(new[] { "a<b", "b<a" }, Events);
        Events.Clear();
        Take(true);
        Frames(2);
        Assert.Equal(new[] { "a>b", "b>a" }, Events);
    }

    [Fact]
    public void Enters_of_one_step_come_in_collider_order()
    {
        // made in this order, all overlapping at the origin; d is solid, so it only ever meets triggers
        var a = Make("a", Vector2.zero, circle: true, 1f);
        var b = Make("b", new Vector2(0.2f, 0), circle: false, 1f);
        var c = Make("c", new Vector2(-0.2f, 0), circle: true, 1f);
        var d = Make("d", new Vector2(0.1f, 0.1f), circle: false, 1f, trigger: false);
        Events.Clear();
        Frames(1);
        // Pairs are ordered by the earlier collider, then the later one, and within a pair the
        // earlier is told first. Four colliders give 6 pairs and so 12 events.
        Assert.Equal(new[] { "a>b", "b>a", "a>c", "c>a", "a>d", "d>a", "b>c", "c>b", "b>d", "d>b", "c>d", "d>c" }, Events);
    }

    [Theory]
    [InlineData(4f, 1.5f)]
    [InlineData(4f, 4f)]
    [InlineData(3f, 0f)]
    [InlineData(6f, 2.5f)]
    public void A_narrowed_query_gives_what_querying_the_smaller_disc_gives_in_its_order(float wide, float narrow)
    {
        var rng = new System.Random(11);
        for (int i = 0; i < 80; i++)
            Make("n" + i, new Vector2((float)rng.NextDouble() * 10f - 5f, (float)rng.NextDouble() * 4f - 2f), i % 2 == 0, 0.2f + (float)rng.NextDouble() * 0.8f, trigger: i % 5 != 0);
        Frames(1);
        var center = new Vector2(0.3f, -0.2f);
        var hits = new Collider2D[200];
        int n = Physics2D.OverlapCircleNonAlloc(center, wide, hits);
        // The wide query must not fill its array. If it did, hits could have been cut off, and
        // narrowing them could miss some that the direct query finds.
        Assert.InRange(n, 1, hits.Length - 1);
        var direct = new Collider2D[200];
        int d = Physics2D.OverlapCircleNonAlloc(center, narrow, direct);
        var narrowed = new Collider2D[200];
        int m = Physics2D.NarrowToCircle(hits, n, center, narrow, narrowed);
        // Compared as sequences, so the order counts as well as the set. The cases include a
        // narrow radius equal to the wide one and a radius of zero.
        Assert.Equal(direct.Take(d), narrowed.Take(m));
        // a short array keeps the first ones, as a query into it would
        var shortOne = new Collider2D[3];
        int s = Physics2D.NarrowToCircle(hits, n, center, narrow, shortOne);
        // When more than three match, the first three in query order are kept; with fewer, the
        // result is just that short.
        Assert.Equal(direct.Take(Math.Min(d, 3)), shortOne.Take(s));
    }

    /// <summary>
    /// What happens between the two identical-looking narrowings. Nothing and LongerResults leave
    /// the colliders and the disc alone; the latter only gives the second call more room than the
    /// first.
    /// </summary>
    public enum Between { Nothing, OneMoved, HitsReordered, RadiusHalved, CentreMirrored, LongerResults }

    // the same narrowing asked again answers from what it found, so anything that can change the answer must be seen
    [Theory]
    [InlineData(Between.Nothing)]
    [InlineData(Between.OneMoved)]
    [InlineData(Between.HitsReordered)]
    [InlineData(Between.RadiusHalved)]
    [InlineData(Between.CentreMirrored)]
    [InlineData(Between.LongerResults)]
    public void A_narrowing_asked_again_answers_for_the_colliders_as_they_are_now(Between change)
    {
        var rng = new System.Random(5);
        for (int i = 0; i < 40; i++)
            Make("r" + i, new Vector2((float)rng.NextDouble() * 8f - 4f, (float)rng.NextDouble() * 4f - 2f), i % 2 == 0, 0.2f + (float)rng.NextDouble() * 0.6f, trigger: true);
        Frames(1);
        var hits = new Collider2D[100];
        int n = Physics2D.OverlapCircleNonAlloc(Vector2.zero, 5f, hits);
        Assert.InRange(n, 10, hits.Length - 1);
        var centre = new Vector2(0.4f, 0.1f);
        float r = 1.7f;
        // With two slots the first answer may be cut short, so it must not be handed out again
        // when the second call offers 100.
        var first = new Collider2D[change == Between.LongerResults ? 2 : 100];
        Physics2D.NarrowToCircle(hits, n, centre, r, first);
        switch (change)
        {
            case Between.OneMoved:
                // the first hit outside the disc moves to its centre; its shape is written when it is next read
                var outside = hits.Take(n).First(c => !c.OverlapsCircle(centre, r));
                outside.transform.position = new Vector3(centre.x, centre.y, 0);
                _ = outside.bounds;
                break;
            // Only the first n entries are reversed, as the rest of the array holds no hits. The
            // set of matches stays the same but their order must turn round with it.
            case Between.HitsReordered: Array.Reverse(hits, 0, n); break;
            case Between.RadiusHalved: r *= 0.5f; break;
            case Between.CentreMirrored: centre.x = -centre.x; break;
        }
        var again = new Collider2D[100];
        int m = Physics2D.NarrowToCircle(hits, n, centre, r, again);
        // Tests each hit directly after the change, in the present order of hits, so an answer
        // kept from the first call fails if it no longer fits.
        var expected = hits.Take(n).Where(c => c.OverlapsCircle(centre, r)).ToArray();
        Assert.Equal(expected, again.Take(m));
    }

    [Fact]
    public void A_disc_against_a_box_gives_the_exact_answer_with_the_quick_miss_in_front()
    {
        var rng = new System.Random(3);
        int hits = 0, misses = 0;
        for (int shape = 0; shape < 40; shape++)
        {
            var go = new GameObject("q");
            go.transform.position = new Vector3((float)rng.NextDouble() * 40f - 20f, (float)rng.NextDouble() * 6f);
            // Every third box is left unrotated and every fifth is mirrored by a negative x scale,
            // so both aligned and turned boxes are covered, as well as corners that run the other
            // way round.
            go.transform.eulerAngles = new Vector3(0, 0, shape % 3 == 0 ? 0f : (float)rng.NextDouble() * 360f);
            go.transform.localScale = new Vector3(shape % 5 == 0 ? -1.3f : 0.8f, 1.1f, 1f);
            var box = go.AddComponent<BoxCollider2D>();
            box.size = new Vector2(0.2f + (float)rng.NextDouble() * 2f, 0.2f + (float)rng.NextDouble());
            // Reading bounds also brings the box's world shape up to date, which the exact test
            // below reads straight from _wq.
            var b = box.bounds;
            for (int i = 0; i < 500; i++)
            {
                // centres around the box, radii that put the disc's edge close to the box's corners and sides
                var c = new Vector2(b.center.x + ((float)rng.NextDouble() - 0.5f) * b.size.x * 3f, b.center.y + ((float)rng.NextDouble() - 0.5f) * b.size.y * 3f);
                float r = (float)rng.NextDouble() * b.size.x;
                bool exact = Geometry2D.CircleQuad(c, r, box._wq);
                Assert.Equal(exact, box.OverlapsCircle(c, r));
                if (exact) hits++; else misses++;
            }
        }
        // Of 20,000 tries, more than 1,000 must hit and more than 1,000 must miss, or the
        // comparison would have tested only one outcome.
        Assert.True(hits > 1000 && misses > 1000, $"{hits} hits, {misses} misses");
    }

    private sealed record Flight(Vector2 Velocity, float Spin);

    /// <summary>
    /// The theory picks these by index, so their order matters: a new entry belongs at the end, and
    /// cases 2 and 3 are the ones expected to need the library.
    /// </summary>
    private static readonly Flight[] Flights =
    {
        new(new Vector2(7.5f, 0.3f), 0f),
        new(new Vector2(-12.25f, 3.1f), 45f),
        new(new Vector2(0.001f, 0f), 0f),     // slow enough for the library to let it fall asleep
        new(new Vector2(200f, -50f), 0f),      // fast enough for the library's clamp
        new(new Vector2(0f, 0f), 720f),
        new(Vector2.zero, 0f),
    };

    /// <summary>
    /// Flies the chosen bodies in a newly reset world and returns their positions and angles. Both
    /// runs must do exactly the same apart from the library flag, or their paths cannot be
    /// compared.
    /// </summary>
    private static List<(float x, float y, float a)> Fly(bool library, int[] which)
    {
        GameLoop.Reset(new EngineOptions { DataFolder = DataDirFor(library), Seed = 1 });
        Physics2D.alwaysStepLibrary = library;
        var bodies = new List<Rigidbody2D>();
        foreach (int i in which)
        {
            var go = new GameObject("shot" + i);
            go.transform.position = new Vector3(i * 1.37f, -i * 0.71f);
            go.AddComponent<CircleCollider2D>().isTrigger = true;
            var rb = go.AddComponent<Rigidbody2D>();
            rb.bodyType = RigidbodyType2D.Kinematic;
            rb.gravityScale = 0;
            rb.velocity = Flights[i].Velocity;
            rb.angularVelocity = Flights[i].Spin;
            bodies.Add(rb);
        }
        var path = new List<(float, float, float)>();
        for (int f = 0; f < 90; f++)
        {
            // Changes of velocity come after the frame, so they show from the next one on. With a
            // single body, bodies[0] and bodies[^1] are the same object and the second assignment
            // wins: it flies on at (3, 1) instead of stopping.
            Frames(1);
            // a shot stopped and fired again half way
            if (f == 40) { bodies[0].velocity = Vector2.zero; bodies[^1].velocity = new Vector2(3f, 1f); }
            if (f == 60) bodies[0].velocity = new Vector2(-4f, 2f);
            // Entries go in frame by frame, then body by body, so four bodies over 90 frames give
            // 360, and the same index means the same body and frame in both runs.
            foreach (var rb in bodies) path.Add((rb.transform.position.x, rb.transform.position.y, rb.transform.eulerAngles.z));
        }
        return path;
    }

    private static string DataDirFor(bool library) => Path.Combine(Path.GetTempPath(), "vexlore-test-fly-" + library + "-" + Guid.NewGuid().ToString("N"));

    [Theory]
    [InlineData(new[] { 0, 1, 4, 5 }, false)]
    [InlineData(new[] { 2 }, true)]
    [InlineData(new[] { 3 }, true)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5 }, true)]
    public void Kinematic_bodies_moved_without_the_library_land_exactly_where_it_puts_them(int[] which, bool libraryNeeded)
    {
        var library = Fly(library: true, which);
        // Read after the reference run, which steps the library itself, so that only the second
        // run can raise the count past it.
        int before = Physics2D.LibrarySteps;
        var ours = Fly(library: false, which);
        Assert.Equal(libraryNeeded, Physics2D.LibrarySteps > before);
        Assert.Equal(library.Count, ours.Count);
        // Compares floats with no tolerance, so the engine's own movement must round exactly as
        // the library does. Even reordering its arithmetic could break this.
        for (int i = 0; i < library.Count; i++) Assert.Equal(library[i], ours[i]);
    }
}

internal static class WithExtension
{
    /// <summary>
    /// Applies set and returns the same object under its own type, so a collider can be added,
    /// sized and assigned in one expression. It suits classes only: with a struct, set would change
    /// a copy and the returned value would be unchanged.
    /// </summary>
    public static T With<T>(this T x, Action<T> set) { set(x); return x; }
}
