/*
 * Exercises the 2D physics through its static entry points: overlap and ray queries, trigger
 * callbacks, layer rules, body motion and memory use. A test builds its scene with Box and Circle,
 * or by hand where it needs a Rigidbody2D or a parent, then either queries at once or advances the
 * world with Frames or GameLoop.Tick. Results are judged by hit counts, positions and the counters
 * of TriggerLog. Physics2D, LayerMask and GameLoop hold static state, so the class sits in the
 * "World" collection, whose tests xUnit does not run in parallel with one another.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public class PhysicsTests : WorldTest
{
    /// <summary>
    /// Counts trigger callbacks on the object it is added to. The counters only grow, so a test
    /// compares running totals. LastOther is overwritten by enter and exit alike, so it names the
    /// partner of the latest callback of either kind.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public int Enters, Exits;
        public Collider2D? LastOther;
        protected internal override void OnTriggerEnter2D(Collider2D other) { Enters++; LastOther = other; }
        protected internal override void OnTriggerExit2D(Collider2D other) { Exits++; LastOther = other; }
    }

    /// <summary>
    /// Builds a box without a Rigidbody2D, so it stands on its own unless a test adds a body. The
    /// scale is left alone, so size is also the size in world units: a box of size 1 at x = 2 spans
    /// 1.5 to 2.5. The angle is in degrees about z.
    /// </summary>
    private static BoxCollider2D Box(string name, Vector2 pos, Vector2 size, float angle = 0, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        go.transform.eulerAngles = new Vector3(0, 0, angle);
        var b = go.AddComponent<BoxCollider2D>();
        b.size = size;
        b.isTrigger = trigger;
        return b;
    }

    /// <summary>
    /// The round counterpart of Box, with no angle because turning a circle changes nothing. The
    /// collider is returned rather than the object, and tests reach the object through gameObject.
    /// </summary>
    private static CircleCollider2D Circle(string name, Vector2 pos, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Circles a and b both touch the query circle of radius 1, while the nearest edge of "far"
    /// lies at x = 4.5. The mask holds one bit per layer, so 1 &lt;&lt; 10 admits a alone even
    /// though b overlaps as well.
    /// </summary>
    [Fact]
    public void Overlap_circle_honours_the_layer_mask()
    {
        var a = Circle("a", new Vector2(0, 0), 0.5f, layer: 10);
        var b = Circle("b", new Vector2(0.5f, 0), 0.5f, layer: 11);
        Circle("far", new Vector2(5, 0), 0.5f, layer: 10);
        var results = new Collider2D[8];

        int n = Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results, 1 << 10);
        Assert.Equal(1, n);
        Assert.Same(a, results[0]);

        n = Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results, (1 << 10) | (1 << 11));
        Assert.Equal(2, n);
        // Only the first n entries belong to this query, hence Take(n). The order of the two hits
        // is left open.
        Assert.Contains(b, results.Take(n));

        // Layer 12 holds no collider here, so a mask without a match has to give zero rather than
        // fall back to everything.
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results, 1 << 12));
        // a short array takes what fits, nothing more
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, new Collider2D[1]));
    }

    /// <summary>
    /// The ways a collider's place or extent can change without a physics step. MoveParent and
    /// MoveUnderBody make the same move, but in the second the root carries a kinematic body that
    /// the child's collider belongs to.
    /// </summary>
    public enum Change { MoveSelf, MoveParent, Resize, MoveUnderBody, Reparent }

    // a query between two steps sees every change made since the last one, however it was made
    [Theory]
    [InlineData(Change.MoveSelf)]
    [InlineData(Change.MoveParent)]
    [InlineData(Change.Resize)]
    [InlineData(Change.MoveUnderBody)]
    [InlineData(Change.Reparent)]
    public void A_query_between_steps_sees_colliders_where_they_are_now(Change change)
    {
        var root = new GameObject("root");
        if (change == Change.MoveUnderBody) root.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var c = child.AddComponent<CircleCollider2D>();
        c.radius = 0.2f;
        var elsewhere = new GameObject("elsewhere");
        elsewhere.transform.position = new Vector3(5, 0);
        // The only step in this test. It settles the colliders at the origin, so that everything
        // asserted later depends on the queries noticing changes by themselves. Another tick
        // further down would hide a stale position.
        GameLoop.Tick(1f / 45f);
        var results = new Collider2D[4];
        var at = new Vector2(5, 0);
        // The starting state: a circle of radius 0.2 at the origin is far from (5, 0). Without
        // this check the later count of 1 would not show that the change caused it.
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(at, 0.1f, results));

        switch (change)
        {
            case Change.MoveSelf: child.transform.position = new Vector3(5, 0); break;
            case Change.MoveParent: case Change.MoveUnderBody: root.transform.position = new Vector3(5, 0); break;
            // The circle stays at the origin and grows over the query point instead: a radius of 6
            // reaches past x = 5.
            case Change.Resize: c.radius = 6f; break;
            // Passing false keeps the local position, which is zero, so the child lands on its new
            // parent at (5, 0). Keeping the world position would leave it at the origin and the
            // query would miss.
            case Change.Reparent: child.transform.SetParent(elsewhere.transform, false); break;
        }
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(at, 0.1f, results));
        // and back again before the next step: the old place is empty
        switch (change)
        {
            case Change.MoveSelf: child.transform.position = Vector3.zero; break;
            case Change.MoveParent: case Change.MoveUnderBody: root.transform.position = Vector3.zero; break;
            case Change.Resize: c.radius = 0.2f; break;
            case Change.Reparent: child.transform.SetParent(root.transform, false); break;
        }
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(at, 0.1f, results));
        // The origin has to be occupied again, which rules out a collider that merely vanished
        // from the queries.
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(Vector2.zero, 0.1f, results));
    }

    // a 4x0.4 bar turned by 45 degrees covers (1,1) but not (1,-1); unturned it covers neither
    [Theory]
    [InlineData(45f, 1f, 1f, true)]
    [InlineData(45f, 1f, -1f, false)]
    [InlineData(0f, 1f, 1f, false)]
    [InlineData(90f, 0f, 1.5f, true)]
    public void Rotated_box_collider_is_hit_only_where_it_lies(float angle, float px, float py, bool hit)
    {
        // The bar reaches 2 along its length and 0.2 to each side. Turned by 45 degrees, its axis
        // passes through (1, 1), which is 1.41 from the centre and so within reach; (1, -1) is
        // just as far away but straight across the bar. At 90 degrees it covers x from -0.2 to 0.2
        // and y up to 2, which takes in (0, 1.5).
        Box("bar", Vector2.zero, new Vector2(4f, 0.4f), angle);
        var results = new Collider2D[4];
        Assert.Equal(hit ? 1 : 0, Physics2D.OverlapCircleNonAlloc(new Vector2(px, py), 0.1f, results));
        Assert.Equal(hit ? 1 : 0, Physics2D.OverlapPointNonAlloc(new Vector2(px, py), results));
    }

    [Theory]
    [InlineData(0f, false)]   // axis-aligned query box misses the circle at (1.2, 1.2)
    [InlineData(45f, true)]   // turned to point at it, it reaches
    public void Overlap_box_query_turns_by_its_angle(float angle, bool hit)
    {
        // The centre lies 1.70 from the origin along the diagonal and the nearest edge 1.50. The
        // query box has a half length of 1.8, so it reaches the circle at 45 degrees; unturned it
        // ends at y = 0.1, well below the circle's lowest point at y = 1.
        Circle("c", new Vector2(1.2f, 1.2f), 0.2f);
        var results = new Collider2D[4];
        Assert.Equal(hit ? 1 : 0, Physics2D.OverlapBoxNonAlloc(Vector2.zero, new Vector2(3.6f, 0.2f), angle, results));
    }

    [Fact]
    public void Ray_reports_nearest_first_and_skips_masked_layers()
    {
        // The farther box is created first, so hits returned in order of creation would fail the
        // nearest-first checks.
        var far = Box("far", new Vector2(6, 0), Vector2.one, layer: 10);
        var near = Box("near", new Vector2(2, 0), Vector2.one, layer: 10);
        var masked = Box("masked", new Vector2(1, 0), new Vector2(0.5f, 0.5f), layer: 11);
        var hits = new RaycastHit2D[8];

        int n = Physics2D.RaycastNonAlloc(Vector2.zero, Vector2.right, hits, 100f, 1 << 10);
        Assert.Equal(2, n);
        Assert.Same(near, hits[0].collider);
        Assert.Same(far, hits[1].collider);
        // The near box is centred at x = 2 with a half width of 0.5, so the ray from the origin
        // meets its left face at 1.5. The normal points back towards the ray's start, hence -1 in
        // x.
        Assert.Equal(1.5f, hits[0].distance, 3);
        Assert.Equal(1.5f, hits[0].point.x, 3);
        Assert.Equal(-1f, hits[0].normal.x, 3);

        // Without a mask the box on layer 11 counts too, and its face at x = 0.75 comes before the
        // near box. A RaycastHit2D used as a condition is true only when something was hit.
        var first = Physics2D.Raycast(Vector2.zero, Vector2.right, 100f);
        Assert.True(first);
        Assert.Same(masked, first.collider);
        Assert.Same(near, Physics2D.Raycast(Vector2.zero, Vector2.right, 100f, 1 << 10).collider);
        // The length limit decides this one: the ray stops at 1, short of the face at 1.5.
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.right, 1f, 1 << 10));
        Assert.False(Physics2D.Raycast(Vector2.zero, Vector2.left, 100f));
    }

    [Fact]
    public void Queries_skip_triggers_when_asked_and_disabled_colliders_always()
    {
        var t = Circle("t", Vector2.zero, 0.5f, trigger: true);
        var results = new Collider2D[4];
        Assert.Equal(1, Physics2D.OverlapPointNonAlloc(Vector2.zero, results));
        Physics2D.queriesHitTriggers = false;
        Assert.Equal(0, Physics2D.OverlapPointNonAlloc(Vector2.zero, results));
        // Triggers must be visible again before the collider is disabled. Otherwise the trigger
        // filter alone would give zero and the next check would prove nothing about enabled.
        Physics2D.queriesHitTriggers = true;
        t.enabled = false;
        Assert.Equal(0, Physics2D.OverlapPointNonAlloc(Vector2.zero, results));
        t.enabled = true;
        // Here the collider itself is enabled and only its object is inactive, which must hide it
        // just the same.
        t.gameObject.SetActive(false);
        Assert.Null(Physics2D.OverlapPoint(Vector2.zero));
    }

    [Fact]
    public void Colliders_follow_moves_reparenting_and_scale()
    {
        var c = Box("b", Vector2.zero, Vector2.one);
        Assert.NotNull(Physics2D.OverlapPoint(Vector2.zero));

        // No step is run anywhere in this test, so each query has to pick up the preceding
        // transform change itself.
        c.transform.position = new Vector3(5, 0);
        Assert.Null(Physics2D.OverlapPoint(Vector2.zero));
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(5, 0)));

        var parent = new GameObject("p");
        parent.transform.position = new Vector3(0, 10);
        c.transform.SetParent(parent.transform, false); // now at (5, 10)
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(5, 10)));
        parent.transform.position = new Vector3(0, 20);
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(5, 20)));

        parent.transform.localScale = new Vector3(4, 1, 1); // child at x 20, box 4 wide
        // Scaling the parent stretches the child's local x of 5 to 20 and its width from 1 to 4,
        // so the box spans x from 18 to 22. The two probes sit 0.2 to either side of its right
        // edge.
        Assert.NotNull(Physics2D.OverlapPoint(new Vector2(21.8f, 20)));
        Assert.Null(Physics2D.OverlapPoint(new Vector2(22.2f, 20)));
        Assert.Equal(4f, c.bounds.size.x, 3);
    }

    [Fact]
    public void Trigger_enter_fires_once_per_contact_and_exit_once_on_leaving()
    {
        var zone = Box("zone", Vector2.zero, new Vector2(2, 2), trigger: true);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        var mover = new GameObject("mover");
        mover.transform.position = new Vector3(-5, 0);
        mover.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
        var body = new GameObject("body");
        // The collider sits on a child while the body is on the parent, so this also covers how a
        // callback reaches an object that has no collider of its own.
        body.transform.SetParent(mover.transform, false);
        var col = body.AddComponent<CircleCollider2D>();
        col.radius = 0.3f;
        var moverLog = mover.AddComponent<TriggerLog>();
        var bodyLog = body.AddComponent<TriggerLog>();

        Assert.Same(mover.GetComponent<Rigidbody2D>(), col.attachedRigidbody);
        // through the zone in steps: inside from x = -1 to 1, out again past 1.3
        for (int x = -5; x <= 2; x++)
        {
            mover.transform.position = new Vector3(x * 0.5f, 0);
            Frames(2);
        }
        Assert.Equal((1, 0), (zoneLog.Enters, zoneLog.Exits));
        mover.transform.position = new Vector3(5, 0);
        Frames(2);
        Assert.Equal((1, 1), (zoneLog.Enters, zoneLog.Exits));
        // The other side of a contact is reported as the collider itself, not as the object that
        // carries the body.
        Assert.Same(col, zoneLog.LastOther);
        // the collider's object and its body's object both hear it, once each
        Assert.Equal((1, 1), (bodyLog.Enters, bodyLog.Exits));
        Assert.Equal((1, 1), (moverLog.Enters, moverLog.Exits));
        Assert.Same(zone, moverLog.LastOther);
    }

    public static IEnumerable<object[]> EndingsMidContact => new[]
    {
        new object[] { "disable" }, new object[] { "deactivate" }, new object[] { "destroy" },
    };

    [Theory]
    [MemberData(nameof(EndingsMidContact))]
    public void Exit_fires_once_when_a_collider_leaves_mid_contact(string how)
    {
        var zone = Circle("zone", Vector2.zero, 1f, trigger: true);
        var zoneLog = zone.gameObject.AddComponent<TriggerLog>();
        // Neither circle has a Rigidbody2D, so the trigger contact has to be found between two
        // colliders without bodies.
        var other = Circle("other", new Vector2(0.5f, 0), 0.5f);
        var otherLog = other.gameObject.AddComponent<TriggerLog>();
        Frames(2);
        Assert.Equal(1, zoneLog.Enters);

        switch (how)
        {
            case "disable": other.enabled = false; break;
            case "deactivate": other.gameObject.SetActive(false); break;
            default: GameObject.Destroy(other.gameObject); break;
        }
        Frames(3);
        Assert.Equal((1, 1), (zoneLog.Enters, zoneLog.Exits));
        // The leaving object must hear the exit as well, even though it has been deactivated or
        // destroyed by then. The counter stays readable because the test still holds the
        // reference.
        Assert.Equal(1, otherLog.Exits);

        if (how == "disable")
        {
            other.enabled = true;
            Frames(2);
            Assert.Equal((2, 1), (zoneLog.Enters, zoneLog.Exits)); // a new contact begins
        }
    }

    [Fact]
    public void Ignored_layer_pairs_neither_trigger_nor_collide()
    {
        // The pair is set as (10, 11) and read back as (11, 10), so the rule must hold in both
        // orders.
        Physics2D.IgnoreLayerCollision(10, 11);
        Assert.True(Physics2D.GetIgnoreLayerCollision(11, 10));
        Assert.False(Physics2D.GetIgnoreLayerCollision(10, 12));

        var zone = Box("zone", Vector2.zero, new Vector2(2, 2), layer: 10, trigger: true);
        var log = zone.gameObject.AddComponent<TriggerLog>();
        var ignored = Circle("ignored", Vector2.zero, 0.3f, layer: 11);
        Frames(2);
        Assert.Equal(0, log.Enters);

        // following a layer change: now it counts
        ignored.gameObject.layer = 12;
        Frames(2);
        Assert.Equal(1, log.Enters);
        ignored.gameObject.layer = 11;
        Frames(2);
        Assert.Equal(1, log.Exits);

        // a falling body passes through an ignored floor and lands on another
        var floorIgnored = Box("floorA", new Vector2(0, -2), new Vector2(10, 1), layer: 11);
        Box("floorB", new Vector2(0, -6), new Vector2(10, 1), layer: 12);
        var ball = new GameObject("ball") { layer = 10 };
        ball.AddComponent<Rigidbody2D>();
        ball.AddComponent<CircleCollider2D>().radius = 0.25f;
        // The ball belongs to layer 10, so it ignores floorA on layer 11 but not floorB on layer
        // 12.
        ball.transform.position = new Vector3(5, 0); // beside the zone
        floorIgnored.transform.position = new Vector3(5, -2);
        // Three seconds, while a free fall to the lower floor takes about one. The top of floorB
        // is at -5.5 and the ball's radius is 0.25, so it comes to rest near -5.25; stopping on
        // the ignored floor would leave it near -1.25.
        Frames(135);
        Assert.InRange(ball.transform.position.y, -5.5f, -5.2f);
    }

    [Fact]
    public void Gravity_moves_dynamic_bodies_only()
    {
        var dyn = new GameObject("dyn");
        var rb = dyn.AddComponent<Rigidbody2D>();
        dyn.AddComponent<BoxCollider2D>();
        var stat = new GameObject("stat");
        stat.transform.position = new Vector3(3, 0);
        stat.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Static;
        stat.AddComponent<BoxCollider2D>();
        var kin = new GameObject("kin");
        kin.transform.position = new Vector3(6, 0);
        // Kinematic is set through isKinematic here, where other tests use bodyType, so both
        // routes have to switch gravity off.
        kin.AddComponent<Rigidbody2D>().isKinematic = true;
        var floating = new GameObject("float");
        floating.transform.position = new Vector3(9, 0);
        // Still a dynamic body; only its zero gravity scale keeps it in place.
        floating.AddComponent<Rigidbody2D>().gravityScale = 0;

        Frames(45); // one second
        Assert.InRange(dyn.transform.position.y, -5.5f, -4.3f);     // about g t^2 / 2
        Assert.True(rb.velocity.y < -9f);
        Assert.Equal(0f, stat.transform.position.y);
        Assert.Equal(0f, kin.transform.position.y);
        Assert.Equal(0f, floating.transform.position.y);
        // the body's collider came along
        Assert.NotNull(Physics2D.OverlapPoint(dyn.transform.position));
        Assert.Null(Physics2D.OverlapPoint(Vector2.zero));

        var half = new GameObject("half");
        half.transform.position = new Vector3(12, 0);
        half.AddComponent<Rigidbody2D>().gravityScale = 0.5f;
        // A new full-gravity body is needed for comparison because dyn already has a second of
        // falling behind it. Both new bodies start from rest at y = 0 together, so half the
        // gravity gives half the distance.
        var fresh = new GameObject("fresh");
        fresh.transform.position = new Vector3(15, 0);
        fresh.AddComponent<Rigidbody2D>();
        Frames(45);
        Assert.Equal(fresh.transform.position.y * 0.5f, half.transform.position.y, 1);
    }

    [Fact]
    public void Kinematic_velocity_and_move_position_carry_the_transform()
    {
        var go = new GameObject("k");
        var rb = go.AddComponent<Rigidbody2D>();
        rb.bodyType = RigidbodyType2D.Kinematic;
        rb.velocity = new Vector2(2, 0);
        Frames(45);
        Assert.InRange(go.transform.position.x, 1.9f, 2.1f);
        // The velocity is cleared first so that MovePosition is the only cause of the next
        // movement. Its target is absolute, so x returns from about 2 to 0 while y goes to 3, all
        // within one frame.
        rb.velocity = Vector2.zero;
        rb.MovePosition(new Vector2(0, 3));
        Frames(1);
        Assert.Equal(3f, go.transform.position.y, 3);
        Assert.Equal(0f, go.transform.position.x, 3);
    }

    [Fact]
    public void Layer_names_resolve_to_masks()
    {
        LayerMask.SetLayerName(16, "BattleLine1");
        Assert.Equal(16, LayerMask.NameToLayer("BattleLine1"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // An unknown name adds no bit, although NameToLayer gives -1 for it. "Default" is layer 0
        // and contributes the 1, so the mask is 65536 + 1.
        Assert.Equal((1 << 16) | 1, LayerMask.GetMask("BattleLine1", "Default", "Nope"));
        Assert.Equal("BattleLine1", LayerMask.LayerToName(16));
    }

    [Fact]
    public void Stepping_and_querying_allocate_nothing_once_warm()
    {
        var zone = Box("zone", Vector2.zero, new Vector2(2, 2), trigger: true);
        zone.gameObject.AddComponent<TriggerLog>();
        var movers = new List<Transform>();
        for (int i = 0; i < 50; i++) movers.Add(Circle("m" + i, new Vector2(i * 0.3f - 7, 0), 0.2f).transform);
        var rbGo = new GameObject("rb");
        rbGo.AddComponent<Rigidbody2D>();
        rbGo.AddComponent<BoxCollider2D>();
        Box("floor", new Vector2(0, -3), new Vector2(40, 1));
        var results = new Collider2D[16];
        var hits = new RaycastHit2D[16];
        void Frame(int f)
        {
            // The offset runs from 0 to 3.9 and repeats every 40 frames. The row of circles keeps
            // crossing the zone, so contacts begin and end during the measurement too.
            for (int i = 0; i < movers.Count; i++) movers[i].position = new Vector3(i * 0.3f - 7 + (f % 40) * 0.1f, 0);
            Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results);
            Physics2D.OverlapBoxNonAlloc(Vector2.zero, Vector2.one, 30f, results);
            Physics2D.RaycastNonAlloc(new Vector2(-10, 0), Vector2.right, hits, 20f);
            Physics2D.Raycast(new Vector2(-10, 0), Vector2.right);
            GameLoop.Tick(1f / 45f);
        }
        // Warm-up and measurement are both 200 frames, five whole cycles of the offset, so the
        // circles take the same positions in both and buffers have reached their size beforehand.
        for (int f = 0; f < 200; f++) Frame(f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 200; f++) Frame(f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_first_step_of_a_fresh_world_holding_a_battles_worth_of_bodies_allocates_nothing()
    {
        // a battle's pools hold a few hundred colliders, parked far away, and its first wave takes a hundred of them
        // onto the field at once, into a crowd of overlapping triggers; the step's buffers grow with the world's body
        // count, with how many shapes moved and with how many contacts begin, so they must already be that large
        // when the world is made, not in the battle's first frame
        var pooled = new List<CircleCollider2D>();
        // Fills the current world with 300 parked colliders and 24 overlapping kinematic units. It
        // ends with a tick of zero length, so the work of taking in the new objects is done before
        // anything is measured. Clearing the list drops the colliders of the previous world.
        void Build()
        {
            pooled.Clear();
            for (int i = 0; i < 300; i++)
            {
                var c = Circle("pooled" + i, new Vector2(-1000 - i, -1000), 0.3f, trigger: i % 2 == 0);
                c.gameObject.parked = true;
                pooled.Add(c);
            }
            for (int i = 0; i < 24; i++)
            {
                var go = new GameObject("unit" + i);
                go.transform.position = new Vector3(i * 0.4f, 0);
                go.AddComponent<Rigidbody2D>().bodyType = RigidbodyType2D.Kinematic;
                go.AddComponent<CircleCollider2D>().radius = 0.5f;
                go.AddComponent<TriggerLog>();
            }
            GameLoop.Tick(0f);
        }
        // Unparks the first 120 colliders and lays them out in 12 columns and 10 rows. The
        // division is between integers: i = 37 gives column 1 and row 3, so the position is (1,
        // 1.5).
        void Spawn()
        {
            for (int i = 0; i < 120; i++)
            {
                pooled[i].gameObject.parked = false;
                pooled[i].transform.position = new Vector3(i % 12, i / 12 * 0.5f);
            }
        }
        // the code paths run once in a first world, so only what the second world grows is measured
        Build();
        Spawn();
        for (int f = 0; f < 5; f++) GameLoop.Tick(1f / 45f);
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1 });
        Build();
        Spawn();

        // Read after Spawn, so only the step that meets the 120 moved colliders is counted, not
        // the setting up.
        long before = GC.GetAllocatedBytesForCurrentThread();
        GameLoop.Tick(1f / 45f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
