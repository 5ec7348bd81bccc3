/*
 * Checks parking, a state in which an object stays active but is left out of updates, drawing and
 * physics queries while its routines go on. Tests build small trees, change the parked flag, run
 * frames and compare counters, the draw list or query results. A parked parent covers its
 * children, and that inherited state is separate from a child's own flag.
 */
using System.Collections;
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public class ParkingTests : WorldTest
{
    /// <summary>
    /// Counts each kind of callback apart, so a test can tell which of them parking holds back.
    /// Ticks counts routine steps, including the one made when the routine starts.
    /// </summary>
    private sealed class Counter : Behaviour
    {
        public int Updates, Fixed, Late, Ticks;
        protected internal override void Update() => Updates++;
        protected internal override void FixedUpdate() => Fixed++;
        protected internal override void LateUpdate() => Late++;
        public IEnumerator Tick() { while (true) { Ticks++; yield return null; } }
    }

    private static (GameObject root, Counter rootCounter, Counter childCounter, SpriteRenderer sprite, CircleCollider2D collider) Build()
    {
        var root = new GameObject("root");
        var rc = root.AddComponent<Counter>();
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        var cc = child.AddComponent<Counter>();
        var sr = child.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D("t", 4, 4, new byte[64]), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        var col = child.AddComponent<CircleCollider2D>();
        col.radius = 0.5f;
        // One tick lets the new components join the engine's lists before the test begins. The
        // routine starts after it, so Ticks is 1 when the tree is returned.
        GameLoop.Tick(1f / 45f);
        rc.StartRoutine(rc.Tick());
        return (root, rc, cc, sr, col);
    }

    [Fact]
    public void A_parked_tree_sits_out_updates_drawing_and_queries_but_keeps_its_routines()
    {
        var (root, rc, cc, sr, col) = Build();
        var results = new Collider2D[2];
        root.parked = true;
        // Parking is not deactivation. If it were, the routine would be stopped and the tick count
        // below could not rise.
        Assert.True(root.activeInHierarchy);
        int u = rc.Updates, cu = cc.Updates, cf = cc.Fixed, cl = cc.Late, ticks = rc.Ticks;
        GameLoop.RunFrames(5);
        Assert.Equal((u, cu, cf, cl), (rc.Updates, cc.Updates, cc.Fixed, cc.Late));
        // The routine takes one step per frame, so five parked frames add exactly five.
        Assert.Equal(ticks + 5, rc.Ticks);
        Assert.Equal(0, GameLoop.BuildDrawList().Count);
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results));

        root.parked = false;
        GameLoop.RunFrames(2);
        // Exactly two updates for two frames: those missed while parked are not made up later.
        Assert.Equal(cu + 2, cc.Updates);
        Assert.Equal(1, GameLoop.BuildDrawList().Count);
        Assert.Equal(1, Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results));
        Assert.Same(col, results[0]);
        Assert.True(sr.isActiveAndEnabled);
    }

    [Fact]
    public void An_object_moved_under_a_parked_parent_is_parked_and_leaves_it_unparked()
    {
        var (root, _, cc, _, _) = Build();
        var other = new GameObject("other");
        root.parked = true;
        cc.transform.SetParent(other.transform, false);
        // Read after the move out of the parked tree. The next frame adds one update, and the
        // count then stays at n + 1 through the later steps, where the child is parked again.
        int n = cc.Updates;
        GameLoop.RunFrames(1);
        Assert.Equal(n + 1, cc.Updates);
        cc.transform.SetParent(root.transform, false);
        GameLoop.RunFrames(1);
        Assert.Equal(n + 1, cc.Updates);
        // a child parked on its own stays parked when its parent comes back
        cc.gameObject.parked = true;
        root.parked = false;
        GameLoop.RunFrames(1);
        Assert.Equal(n + 1, cc.Updates);
    }

    private static SpriteRenderer AddSprite(GameObject go, int order)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.sprite = Sprite.Create(new Texture2D("t", 4, 4, new byte[64]), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);
        // The sorting order doubles as the sprite's identity, since DrawnOrders reads it back from
        // the draw list.
        sr.sortingOrder = order;
        return sr;
    }

    private static List<int> DrawnOrders()
    {
        var list = GameLoop.BuildDrawList();
        var orders = new List<int>();
        for (int i = 0; i < list.Count; i++) orders.Add(list[i].Order);
        return orders;
    }

    // the drawing walk keeps each renderer's parking beside its slot: the flags must follow renderers when slots are
    // freed and packed, when a renderer comes back at the end, and when one is added to an object already parked
    [Fact]
    public void Parked_renderers_stay_undrawn_while_the_renderer_list_changes_around_them()
    {
        var objects = new GameObject[6];
        var sprites = new SpriteRenderer[6];
        for (int i = 0; i < 6; i++) { objects[i] = new GameObject("o" + i); sprites[i] = AddSprite(objects[i], i); }
        GameLoop.Tick(1f / 45f);
        objects[1].parked = true;
        objects[4].parked = true;
        EngineObject.DestroyImmediate(objects[2]);
        sprites[3].enabled = false;
        GameLoop.Tick(1f / 45f);
        // Of 0 to 5, sprites 1 and 4 are parked, 2 is destroyed and 3 is disabled, which leaves 0
        // and 5.
        Assert.Equal(new[] { 0, 5 }, DrawnOrders());

        sprites[3].enabled = true;
        AddSprite(objects[1], 10);
        var under = new GameObject("under");
        under.transform.SetParent(objects[4].transform, false);
        // This renderer's own object is not parked; it has to pick the state up from objects[4] at
        // the moment it is added.
        AddSprite(under, 11);
        GameLoop.Tick(1f / 45f);
        Assert.Equal(new[] { 0, 3, 5 }, DrawnOrders());

        objects[1].parked = false;
        objects[4].parked = false;
        // No tick runs after unparking, so the flags must change at once, including those of 10
        // and 11, added during parking. Order 2 stays missing because its object was destroyed.
        Assert.Equal(new[] { 0, 1, 3, 4, 5, 10, 11 }, DrawnOrders());
    }

    // a renderer draws where its object's transform is, also after the transform was swapped for a layout one
    [Fact]
    public void A_sprite_follows_its_object_when_the_transform_is_replaced()
    {
        var go = new GameObject("swapped");
        AddSprite(go, 0);
        GameLoop.Tick(1f / 45f);
        // Adding a RectTransform replaces the object's transform. The renderer has been through a
        // tick with the old one, so a reference kept from then would draw the sprite at the old
        // place.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.transform);
        rt.position = new Vector3(3, 2, 0);
        var list = GameLoop.BuildDrawList();
        Assert.Equal(1, list.Count);
        // P0 and P2 are opposite corners, so their midpoint is the quad's centre. With the pivot
        // in the middle of the sprite, that is the object's position.
        var c = (list[0].P0 + list[0].P2) * 0.5f;
        Assert.Equal(3f, c.x, 4);
        Assert.Equal(2f, c.y, 4);
    }
}
