using System.Collections;
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public class ParkingTests : WorldTest
{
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
        Assert.True(root.activeInHierarchy);
        int u = rc.Updates, cu = cc.Updates, cf = cc.Fixed, cl = cc.Late, ticks = rc.Ticks;
        GameLoop.RunFrames(5);
        Assert.Equal((u, cu, cf, cl), (rc.Updates, cc.Updates, cc.Fixed, cc.Late));
        Assert.Equal(ticks + 5, rc.Ticks);
        Assert.Equal(0, GameLoop.BuildDrawList().Count);
        Assert.Equal(0, Physics2D.OverlapCircleNonAlloc(Vector2.zero, 1f, results));

        root.parked = false;
        GameLoop.RunFrames(2);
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
}
