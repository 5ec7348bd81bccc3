/*
 * Checks the geometry behind the battle's picture: the world area the camera sees, strips of
 * copies that wrap round, tiles that leapfrog, scenery dragged by depth, and sizes at several
 * window shapes. Small helpers build strips and layers from bare objects at known positions, so
 * expected values can be worked out by hand. Strips and layers are stepped by calling Update and
 * DoUpdate directly, while the scenery test moves a camera and runs frames. Tests that change the
 * screen size restore 1920 by 1080 in a finally block, because the size is shared with later
 * tests.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class BattleCameraBackgroundTests : WorldTest
{
    private static GameObject Dot(string name, Transform? parent, float x, float y = 0)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = new Vector3(x, y, 0);
        return go;
    }

    /// <summary>
    /// Width is twice the size times the screen's aspect: 10 * 1920 / 1080 = 17.7778, 10 * 1280 /
    /// 960 = 13.3333 and 8 * 800 / 480 = 13.3333.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 5f, 17.7778f)]
    [InlineData(1280, 960, 5f, 13.3333f)]
    [InlineData(800, 480, 4f, 13.3333f)]
    public void Camera_measures_the_visible_world(int w, int h, float size, float width)
    {
        Screen.width = w; Screen.height = h;
        try
        {
            var go = new GameObject("cam");
            // An x other than 0 shows that the limits are measured from the camera and not from
            // the world's origin.
            go.transform.position = new Vector3(3, 0, -10);
            var cam = go.AddComponent<Camera>();
            cam.orthographicSize = size;
            var move = go.AddComponent<CameraMove>();
            move.Measure();
            Assert.Same(move, CameraMove.Instance);
            Assert.Equal(2 * size, move.ScreenHeightInWorld, 4);
            Assert.Equal(width, move.ScreenWidthInWorld, 3);
            // x holds the left limit and y the right one, both half a unit inside the view. For
            // 1920 by 1080 they are 3 - 8.8889 + 0.5 = -5.3889 and 11.3889.
            Assert.Equal(3 - width / 2 + 0.5f, move.ScreenLimitation.x, 3);
            Assert.Equal(3 + width / 2 - 0.5f, move.ScreenLimitation.y, 3);
            Assert.Equal(1.5f, move.GoldDividingLine);
            Assert.Equal(-10f, move.cameraPositionZ);
            Assert.Equal((float)h / w * 0.5f, move.orthFractor, 5);
        }
        finally { Screen.width = 1920; Screen.height = 1080; }
    }

    /// <summary>
    /// Fills in the strip's settings and templates before Init, which lays out the copies from
    /// them; later changes to count or distance would come too late for that layout.
    /// </summary>
    private static MovingObject Strip(Direction d, int count, float distance, params GameObject?[] templates)
    {
        var parent = new GameObject("strip").transform;
        var s = new MovingObject { moveDirection = d, count = count, distance = distance, parent = parent };
        s.objectList.AddRange(templates);
        s.Init();
        return s;
    }

    private static float[] Xs(MovingObject s) => s.transformList.Select(t => t.localPosition.x).ToArray();
    private static float[] Ys(MovingObject s) => s.transformList.Select(t => t.localPosition.y).ToArray();

    [Fact]
    public void Strip_moving_left_puts_the_copy_passing_its_end_behind_the_rightmost()
    {
        var s = Strip(Direction.Left, 5, 2f, Dot("cloud", null, 0));
        Assert.Equal(new[] { -4f, -2f, 0f, 2f, 4f }, Xs(s));
        Assert.Equal(-4f, s.minShift);
        Assert.Equal(4f, s.maxShift);
        // At one unit a second the first copy goes from -4 to -4.5, past minShift, and lands one
        // distance behind the rightmost: 3.5 + 2 = 5.5.
        s.Update(0.5f);
        var x = Xs(s);
        Assert.Equal(x[4] + 2f, x[0], 4);
        Assert.Equal(new[] { -2.5f, -0.5f, 1.5f, 3.5f }, x.Skip(1).ToArray());
    }

    [Fact]
    public void Strip_moving_right_wraps_to_the_left_end_with_its_speed_factor()
    {
        var s = Strip(Direction.Right, 4, 3f, Dot("cloud", null, 0));
        // An even count cannot be centred, so the extra copy lies on the left: the first is at -(4
        // / 2) * 3 = -6.
        Assert.Equal(new[] { -6f, -3f, 0f, 3f }, Xs(s));
        Assert.Equal(3f, s.maxShift);
        s.moveVelocityFractor = 0.5f;
        // Half speed for one second moves the copies by 0.5. The last reaches 3.5, past maxShift,
        // and goes to -5.5 - 3 = -8.5.
        s.Update(1f);
        var x = Xs(s);
        Assert.Equal(x[0] - 3f, x[3], 4);
        Assert.Equal(-5.5f, x[0], 4);
    }

    [Theory]
    [InlineData(Direction.Up)]
    [InlineData(Direction.Down)]
    public void Vertical_strips_wrap_the_way_they_move(Direction d)
    {
        var s = Strip(d, 5, 2f, Dot("bubble", null, 0));
        Assert.Equal(new[] { -4f, -2f, 0f, 2f, 4f }, Ys(s));
        s.Update(0.5f);
        var y = Ys(s);
        if (d == Direction.Up) Assert.Equal(y[0] - 2f, y[4], 4); // the top copy comes back under the lowest
        else Assert.Equal(y[4] + 2f, y[0], 4);                   // the bottom copy comes back over the highest
        // The wrapped copy ends at -5.5 when moving up and at 5.5 when moving down, so 6 bounds
        // both.
        Assert.All(y, v => Assert.InRange(v, -6f, 6f));
    }

    [Fact]
    public void Strip_with_empty_entries_makes_fewer_copies()
    {
        // An empty entry among the templates yields gaps, so the number of copies is given as a
        // range: at least one, but fewer than the 40 asked for. With nothing but an empty entry
        // the list stays empty.
        var s = Strip(Direction.Left, 40, 1f, Dot("cloud", null, 0), null);
        Assert.InRange(s.transformList.Count, 1, 39);
        Assert.Empty(Strip(Direction.Left, 3, 1f, new GameObject?[] { null }).transformList);
    }

    private static LoopBackgroundLayerObject Layer(params float[] xs)
    {
        var root = new GameObject("layer").transform;
        // The root stays at the origin, so these local x values are world positions too. The tiles
        // must be in place before Init, which reads them.
        foreach (var x in xs) Dot("tile", root, x);
        var layer = new LoopBackgroundLayerObject { rootLayerTransform = root };
        layer.Init(10f, 5f);
        return layer;
    }

    [Fact]
    public void Looping_tiles_leapfrog_when_left_behind()
    {
        var layer = Layer(-10, 0, 10);
        Assert.Equal(10f, layer.maxOffset);
        Assert.Equal(new[] { 10f, 10f, 10f }, layer.transformWidthArray);
        layer.DoUpdate(0f, Direction.Right);
        Assert.Equal(-10f, layer.transformArray![0].position.x);
        // The camera is now 10.5 from the tile at -10, more than a tile width, so that tile jumps
        // three widths: -10 + 30 = 20. At camera 0 the gap was exactly 10 and nothing moved.
        layer.DoUpdate(0.5f, Direction.Right);
        Assert.Equal(20f, layer.transformArray[0].position.x);
        layer.DoUpdate(10.5f, Direction.Right);
        Assert.Equal(30f, layer.transformArray[1].position.x);
        // and back the other way
        layer.DoUpdate(-0.5f, Direction.Left);
        // The tile at 30 went back three widths to 0, while the one at 20 is still in place after
        // this call.
        Assert.Equal(new[] { 20f, 0f, 10f }, layer.transformArray.Select(t => t.position.x).ToArray());
    }

    [Fact]
    public void Layer_of_one_tile_is_refused_and_left_alone()
    {
        var layer = Layer(3);
        Assert.Equal(1, LogCount("Object count in layer must bigger than 1"));
        // A refused layer has its transforms but no widths, and DoUpdate must cope with that state
        // without moving the tile.
        Assert.Null(layer.transformWidthArray);
        layer.DoUpdate(100f, Direction.Right);
        Assert.Equal(3f, layer.transformArray![0].position.x);
        new LoopBackgroundLayerObject().DoUpdate(100f, Direction.Right); // never set up
    }

    /// <summary>
    /// Takes inactive renderers too. Two results are compared item by item, so the hierarchy must
    /// not be reordered between calls.
    /// </summary>
    private static Vector3[] Positions(GameObject root) =>
        root.GetComponentsInChildren<Renderer>(true).Select(r => r.transform.position).ToArray();

    [Fact]
    public void Still_camera_keeps_the_scenery_in_place_and_a_moving_one_drags_it_by_depth()
    {
        var camGo = new GameObject("Main Camera");
        camGo.AddComponent<Camera>();
        camGo.AddComponent<CameraMove>();
        var bg = BattleScenery.Build(1);
        bg.movingObjectList.Clear(); // clouds drift by themselves
        // The first frames run before the snapshot, so a shift made at start-up is not taken for
        // movement.
        Frames(2);
        var before = Positions(bg.gameObject);
        Frames(30);
        Assert.Equal(before, Positions(bg.gameObject));

        camGo.transform.position = new Vector3(4, 0, 0);
        Frames(1);
        var far = bg.layerScaleObjectList[0].layerRoot!;
        // The local offset is 100 times the world offset checked next, since the layer sits under
        // a scale of a hundredth.
        Assert.Equal(BattleScenery.FarDistance * 4 * 100, far.localPosition.x, 3);
        Assert.Equal(BattleScenery.FarDistance * 4, far.position.x, 3);
        Assert.Equal(4f, bg.moveWithCameraObject.transformArray[0].position.x);

        // a long drag right: every layer still covers the screen
        for (int x = 5; x <= 120; x++) { camGo.transform.position = new Vector3(x, 0, 0); Frames(1); }
        foreach (var layer in bg.loopBackgroundConfig.loopBackgroundLayerList)
        {
            // Adding 9.6 turns tile centres into outer edges, for tiles 19.2 wide. The 8.9 below
            // is just over half of the 17.78 units that a camera of size 5 shows at 1920 by 1080.
            float left = layer.transformArray!.Min(t => t.position.x) - 9.6f, right = layer.transformArray!.Max(t => t.position.x) + 9.6f;
            Assert.InRange(120f - 8.9f, left, right);
            Assert.InRange(120f + 8.9f, left, right);
        }
    }
}

/// <summary>Pictures and the battle keep their proportions at every window shape from 4:3 to past 21:9.</summary>
[Collection("World")]
public class WindowShapeTests : WorldTest
{
    /// <summary>
    /// Expand takes the smaller of the two ratios. At 1024 by 768 that is 1024 / 1920 = 0.5333,
    /// giving a canvas of 1920 by 1440 and a camera size of 7.2.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]
    [InlineData(640, 480)]
    [InlineData(1280, 720)]
    [InlineData(1280, 500)]
    [InlineData(2560, 1080)]
    public void The_battle_camera_shows_the_canvas_at_one_scale_and_the_scenery_reaches_both_edges(int w, int h)
    {
        Screen.width = w; Screen.height = h;
        try
        {
            var go = new GameObject("canvas");
            var scaler = go.AddComponent<CanvasScaler>();
            scaler.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
            float size = CanvasCamera.SizeFor(scaler, w, h);
            float scale = scaler.ComputeScaleFactor(w, h);
            // one world unit is 100 canvas units on screen, up and across alike
            Assert.Equal(h / scale, 2 * size * 100f, 2);
            // the 1920 x 1080 layout always fits whole, and three copies of the 1920-wide scenery cover the width
            Assert.True(w / scale >= 1919.9f && h / scale >= 1079.9f);
            // The widest case is 1280 by 500: a scale of 0.463 gives a canvas about 2765 wide,
            // well under 5760.
            Assert.True(w / scale <= 3 * 1920f, $"{w}x{h}: canvas {w / scale} wide");
        }
        finally { Screen.width = 1920; Screen.height = 1080; }
    }

    /// <summary>
    /// The side that would fall short decides. In a 1440 by 1080 parent, fitting the width gives a
    /// height of 810, so the height leads and the width becomes 1920; at 2520 by 1080 the width
    /// leads and the height becomes 1417.5.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 16f / 9f, 1920, 1080)]
    [InlineData(1440, 1080, 16f / 9f, 1920, 1080)]
    [InlineData(2520, 1080, 16f / 9f, 2520, 1417.5f)]
    [InlineData(2304, 900, 16f / 9f, 2304, 1296)]
    public void A_cover_picture_keeps_its_shape_and_covers_the_parent(float pw, float ph, float aspect, float w, float hh)
    {
        var s = CoverParent.CoverSize(pw, ph, aspect);
        Assert.Equal(w, s.x, 1);
        Assert.Equal(hh, s.y, 1);
        Assert.Equal(aspect, s.x / s.y, 3);
        Assert.True(s.x >= pw - 0.01f && s.y >= ph - 0.01f);
    }
}
