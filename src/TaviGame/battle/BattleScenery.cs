using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Builds the layered battlefield of a map number: a sky pinned to the camera, drifting clouds, two parallax layers
/// of looping tiles and a looping ground. Pictures come from "Texture/BattleBG/&lt;map&gt;/&lt;layer&gt;"; flat colours stand in when missing.
/// </summary>
public static class BattleScenery
{
    public const string TexturePath = "Texture/BattleBG/";
    public const string CloudPrefabPath = "Prefab/BattleBG/Cloud";
    public const int CloudKinds = 3;
    public const int TileCount = 3;
    /// <summary>Width of a tile when its picture is missing (the pictures are 19.2 units wide).</summary>
    public const float FallbackTileWidth = 19.2f;
    /// <summary>Extra distance beyond the screen edge before a tile wraps; more than half a tile so a still camera moves nothing.</summary>
    public const float LoopOffset = 12f;
    public const float FarDistance = 0.7f;
    public const float NearDistance = 0.35f;

    private readonly struct Palette
    {
        public readonly Color Sky, Far, Near, Ground;
        public Palette(Color sky, Color far, Color near, Color ground) { Sky = sky; Far = far; Near = near; Ground = ground; }
    }

    // meadow, forest, desert, snow, volcano
    private static readonly Palette[] Palettes =
    {
        new(new Color(0.53f, 0.8f, 0.96f), new Color(0.45f, 0.66f, 0.62f), new Color(0.36f, 0.66f, 0.3f), new Color(0.47f, 0.36f, 0.22f)),
        new(new Color(0.6f, 0.78f, 0.7f), new Color(0.22f, 0.42f, 0.3f), new Color(0.16f, 0.34f, 0.2f), new Color(0.33f, 0.25f, 0.16f)),
        new(new Color(0.98f, 0.84f, 0.6f), new Color(0.86f, 0.64f, 0.4f), new Color(0.9f, 0.72f, 0.42f), new Color(0.8f, 0.6f, 0.34f)),
        new(new Color(0.78f, 0.88f, 0.96f), new Color(0.7f, 0.78f, 0.88f), new Color(0.88f, 0.93f, 0.98f), new Color(0.82f, 0.88f, 0.94f)),
        new(new Color(0.36f, 0.16f, 0.14f), new Color(0.3f, 0.14f, 0.12f), new Color(0.22f, 0.1f, 0.1f), new Color(0.16f, 0.08f, 0.07f)),
    };

    static BattleScenery() => RegisterPrefabs();

    public static void RegisterPrefabs()
    {
        for (int i = 1; i <= CloudKinds; i++)
        {
            int n = i;
            Resources.RegisterPrefab(CloudPrefabPath + n, () => BuildCloud(0, n));
            // each battlefield has the clouds on its own texture, so its background draws in one call
            for (int m = 1; m <= Palettes.Length; m++)
            {
                int map = m;
                Resources.RegisterPrefab(CloudPrefabOf(map, n), () => BuildCloud(map, n));
            }
        }
    }

    /// <summary>The cloud prefab of a battlefield (map 1..5), drawn from that battlefield's texture.</summary>
    public static string CloudPrefabOf(int map, int n) =>
        "Prefab/BattleBG/" + map.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/Cloud" + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private static GameObject BuildCloud(int map, int n)
    {
        var go = new GameObject("Cloud" + n);
        var child = new GameObject("Sprite");
        child.transform.SetParent(go.transform, false);
        var sprite = (map > 0 ? Resources.Load<Sprite>(TexturePath + map + "/Cloud" + n) : null) ?? Resources.Load<Sprite>(TexturePath + "Cloud" + n);
        if (sprite != null)
        {
            var r = child.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingLayerName = "BackGround";
            r.sortingOrder = 1;
            r.color = new Color(1, 1, 1, 0.9f);
        }
        else
        {
            var r = child.AddComponent<ShapeRenderer>();
            r.shape = ShapeKind.Circle;
            r.size = new Vector2(3f + n * 0.5f, 1.2f);
            r.color = new Color(1, 1, 1, 0.8f);
            r.sortingLayerName = "BackGround";
            r.sortingOrder = 1;
        }
        return go;
    }

    /// <summary>The map number a stage's first wave is fought on (1 when the stage or its map is unknown).</summary>
    public static int MapOfStage(string stageId)
    {
        var gd = GameData.Instance;
        if (gd == null || stageId == null || !gd.stageDataDictionary.TryGetValue(stageId, out var s)) return 1;
        var first = s.Map.Split(',')[0].Trim();
        return int.TryParse(first, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int m) && m > 0 ? m : 1;
    }

    public static BackGroundManager Build(int map)
    {
        var palette = Palettes[((map - 1) % Palettes.Length + Palettes.Length) % Palettes.Length];
        var root = new GameObject("BattleField");
        var bg = root.AddComponent<BackGroundManager>();
        bg.loopBackgroundConfig.offset = LoopOffset;

        var pinned = new GameObject("MoveWithCamera");
        pinned.transform.SetParent(root.transform, false);
        Layer(pinned.transform, "Sky", map, palette.Sky, 0, 0f, new Vector2(FallbackTileWidth, 10.8f), centred: true);
        var clouds = new GameObject("Clouds");
        clouds.transform.SetParent(pinned.transform, false);
        clouds.transform.localPosition = new Vector3(0, 3.1f, 0);
        bg.moveWithCameraObject.transformArray = new[] { pinned.transform };

        var strip = new MovingObject
        {
            distance = 4f,
            count = 8,
            moveDirection = Direction.Left,
            parent = clouds.transform,
            randomShow = true,
            moveVelocityFractor = 0.35f,
        };
        int cloudMap = ((map - 1) % Palettes.Length + Palettes.Length) % Palettes.Length + 1;
        for (int i = 1; i <= CloudKinds; i++) strip.objectList.Add(Resources.Load<GameObject>(CloudPrefabOf(cloudMap, i)));
        strip.objectList.Add(null); // a gap now and then
        bg.movingObjectList.Add(strip);

        // parallax roots count in hundredths of a unit, so the layers inside are scaled back up
        var parallax = new GameObject("Parallax");
        parallax.transform.SetParent(root.transform, false);
        parallax.transform.localScale = new Vector3(0.01f, 0.01f, 1f);
        bg.layerScaleObjectList.Add(new LayerScaleObject { layerRoot = LoopLayer(bg, parallax.transform, "Far", map, palette.Far, 2, -1.6f, new Vector2(FallbackTileWidth, 6f), 100f), virtualDistance = FarDistance });
        bg.layerScaleObjectList.Add(new LayerScaleObject { layerRoot = LoopLayer(bg, parallax.transform, "Near", map, palette.Near, 3, -2.6f, new Vector2(FallbackTileWidth, 5.2f), 100f), virtualDistance = NearDistance });
        LoopLayer(bg, root.transform, "Ground", map, palette.Ground, 4, -5f, new Vector2(FallbackTileWidth, 4f), 1f);
        return bg;
    }

    private static Transform LoopLayer(BackGroundManager bg, Transform parent, string layer, int map, Color fallback, int order, float bottomY, Vector2 fallbackSize, float scale)
    {
        var go = new GameObject(layer + "Layer");
        go.transform.SetParent(parent, false);
        go.transform.localScale = new Vector3(scale, scale, 1f);
        var sprite = Resources.Load<Sprite>(TexturePath + map + "/" + layer);
        float width = sprite != null ? sprite.size.x : fallbackSize.x;
        for (int i = 0; i < TileCount; i++)
        {
            var tile = Layer(go.transform, layer + i, map, fallback, order, bottomY, fallbackSize, centred: false, spriteName: layer);
            // a hair of overlap hides the seam between tiles
            tile.localPosition = new Vector3((i - TileCount / 2) * (width - 0.02f), tile.localPosition.y, 0);
        }
        bg.loopBackgroundConfig.loopBackgroundLayerList.Add(new LoopBackgroundLayerObject { rootLayerTransform = go.transform });
        return go.transform;
    }

    private static Transform Layer(Transform parent, string name, int map, Color fallback, int order, float y, Vector2 fallbackSize, bool centred, string? spriteName = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var sprite = Resources.Load<Sprite>(TexturePath + map + "/" + (spriteName ?? name));
        if (sprite != null)
        {
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.sortingLayerName = "BackGround";
            r.sortingOrder = order;
            go.transform.localPosition = new Vector3(0, y, 0);
        }
        else
        {
            var r = go.AddComponent<ShapeRenderer>();
            r.size = fallbackSize;
            r.color = fallback;
            r.sortingLayerName = "BackGround";
            r.sortingOrder = order;
            // a shape is centred; the pictures of the lower layers stand on their bottom edge
            go.transform.localPosition = new Vector3(0, centred ? y : y + fallbackSize.y / 2f, 0);
        }
        return go.transform;
    }
}
