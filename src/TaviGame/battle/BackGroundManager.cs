/*
 * Moves battle scenery along two separate paths. Each frame BackGroundManager.Update drifts the
 * self-moving strips by frame time, while LayerScaleAndMove, called with an x position and a
 * direction, recycles looping tiles, shifts parallax layers and pins other objects to that x.
 * Start has to run first: it spawns the strips' objects and measures the tile spacing that later
 * wrapping relies on. Both kinds of wrapping place an object relative to its neighbour in the
 * array or list, so element order must match order in space.
 */
using System.Collections.Generic;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

public enum Direction { None = 0, Up = 1, Down = 2, Left = 3, Right = 4 }

/// <summary>A layer of tiles that leapfrog each other so the layer never runs out as the camera goes.</summary>
public class LoopBackgroundLayerObject
{
    public Transform? rootLayerTransform;
    public Transform[]? transformArray;
    public float[]? transformWidthArray;
    /// <summary>
    /// Half the screen width plus a margin; a tile's position must be farther than this from the
    /// given x before it is moved.
    /// </summary>
    public float maxOffset;
    public int objectCount;

    /// <summary>
    /// Leaves transformWidthArray unset when the root is null or has fewer than two children, and
    /// DoUpdate then does nothing. The children must be ordered left to right, because wrapping
    /// treats index neighbours as neighbours in space.
    /// </summary>
    public void Init(float screenWidth, float offset)
    {
        maxOffset = screenWidth / 2f + offset;
        if (rootLayerTransform == null) return;
        objectCount = rootLayerTransform.childCount;
        transformArray = new Transform[objectCount];
        for (int i = 0; i < objectCount; i++) transformArray[i] = rootLayerTransform.GetChild(i);
        if (objectCount < 2)
        {
            Debugx.LogError("Object count in layer must bigger than 1");
            return;
        }
        transformWidthArray = new float[objectCount];
        for (int i = 0; i < objectCount - 1; i++)
            transformWidthArray[i] = Vector3.Distance(transformArray[i].position, transformArray[i + 1].position);
        // The last tile has no successor, so it reuses the gap before it: tiles at x 0, 10 and 25
        // give 10, 15 and 15.
        transformWidthArray[objectCount - 1] = Vector3.Distance(transformArray[objectCount - 1].position, transformArray[objectCount - 2].position);
    }

    public void DoUpdate(float x, Direction moveDirection)
    {
        if (transformArray == null || transformWidthArray == null) return;
        int n = transformArray.Length;
        // Ascending order matters when moving right: if tiles 0 and 1 are both out, tile 1 is
        // placed after tile 0's new position. With tiles at 0, 10 and 20, maxOffset 12 and x 13,
        // tile 0 lies below 1 and jumps to 20 + 10 = 30. Up, Down and None move nothing.
        for (int i = 0; i < n; i++)
        {
            var t = transformArray[i];
            var p = t.position;
            if (moveDirection == Direction.Right)
            {
                if (p.x < x - maxOffset)
                {
                    var prev = transformArray[i == 0 ? n - 1 : i - 1];
                    t.position = new Vector3(prev.position.x + transformWidthArray[i], p.y, p.z);
                }
            }
            else if (moveDirection == Direction.Left)
            {
                if (p.x > x + maxOffset)
                {
                    var next = transformArray[i == n - 1 ? 0 : i + 1];
                    t.position = new Vector3(next.position.x - transformWidthArray[i], p.y, p.z);
                }
            }
        }
    }
}

public class LoopBackgroundConfig
{
    public float offset;
    public List<LoopBackgroundLayerObject> loopBackgroundLayerList = new();
}

/// <summary>A layer that moves with the camera by a fraction of its travel (parallax).</summary>
public class LayerScaleObject
{
    public Transform? layerRoot;
    public float virtualDistance;
}

public class MoveWithCameraObject
{
    public Transform[] transformArray = System.Array.Empty<Transform>();
}

/// <summary>A strip of decorations (clouds and the like) that drift and wrap around by themselves.</summary>
public class MovingObject
{
    public const string DefaultClip = "default";

    public List<GameObject?> objectList = new();
    public bool flip;
    public float distance;
    public Direction moveDirection = Direction.Left;
    public int count;
    public Transform? parent;
    public bool randomShow;
    /// <summary>
    /// Speed in local units per second, since it multiplies a unit vector and the frame time.
    /// </summary>
    public float moveVelocityFractor = 1f;

    public List<Transform> transformList = new();
    public float minShift;
    public float maxShift;
    public Vector3 moveVector3;

    public void Init()
    {
        // integer halving toward zero
        minShift = distance * -(count / 2);
        // The limits are the first and last starting slots. With distance 10, a count of 4 gives
        // -20 to 10 and a count of 5 gives -20 to 20.
        maxShift = distance * (count - count / 2 - 1);
        transformList.Clear();
        for (int i = 0; i < count; i++)
        {
            if (objectList.Count == 0) break;
            var template = objectList[Rng.Range(0, objectList.Count)];
            // A null template leaves its slot empty, so transformList can be shorter than count;
            // Update therefore loops over the list's own length.
            if (EngineObject.IsNull(template)) continue;
            var go = EngineObject.Instantiate(template!);
            // Mirrors the first child and leaves the root's scale alone; the child's previous
            // scale is overwritten.
            if (flip && go.transform.childCount > 0) go.transform.GetChild(0).localScale = new Vector3(-1, 1, 1);
            var anim = go.GetComponentInChildren<SkeletonAnimation>(true);
            if (anim != null && anim.valid && anim.state.Data.FindAnimation(DefaultClip) is { } clip)
            {
                var entry = anim.state.SetAnimation(0, clip, true);
                // A random start time keeps copies of the same clip from animating in unison.
                entry.TrackTime = Rng.Range(0f, clip.Duration);
            }
            go.transform.SetParent(parent, false);
            float shift = distance * (i - count / 2);
            go.transform.localPosition = moveDirection is Direction.Up or Direction.Down ? new Vector3(0, shift, 0) : new Vector3(shift, 0, 0);
            transformList.Add(go.transform);
        }
        moveVector3 = UnitVector(moveDirection);
    }

    public static Vector3 UnitVector(Direction d) => d switch
    {
        Direction.Up => new Vector3(0, 1, 0),
        Direction.Down => new Vector3(0, -1, 0),
        Direction.Left => new Vector3(-1, 0, 0),
        Direction.Right => new Vector3(1, 0, 0),
        _ => Vector3.zero,
    };

    public void Update(float frameTime)
    {
        if (count <= 0) return;
        int n = transformList.Count;
        if (n == 0) return;
        var step = moveVector3 * (frameTime * moveVelocityFractor);
        // All objects move before any wraps, so a wrapping object reads a neighbour position that
        // already includes this frame's step.
        for (int j = 0; j < n; j++) transformList[j].localPosition += step;
        for (int j = 0; j < n; j++)
        {
            var t = transformList[j];
            var p = t.localPosition;
            // With randomShow the gap varies from half to one and a half times distance, and a
            // number is drawn for each object each frame, even when nothing wraps.
            float g = randomShow ? distance * Rng.Range(0.5f, 1.5f) : distance;
            bool placed = false;
            switch (moveDirection)
            {
                case Direction.Left:
                    // The first object follows the last one in the list. With slots -20, -10, 0
                    // and 10 and a step of -1, the first reaches -21, passes minShift and lands at
                    // 9 + 10 = 19.
                    if (p.x < minShift) { t.localPosition = new Vector3(transformList[j == 0 ? n - 1 : j - 1].localPosition.x + g, 0, 0); placed = true; }
                    break;
                case Direction.Right:
                    if (p.x > maxShift) { t.localPosition = new Vector3(transformList[j == n - 1 ? 0 : j + 1].localPosition.x - g, 0, 0); placed = true; }
                    break;
                // vertical strips wrap the way they move: up like right, down like left
                case Direction.Up:
                    if (p.y > maxShift) { t.localPosition = new Vector3(0, transformList[j == n - 1 ? 0 : j + 1].localPosition.y - g, 0); placed = true; }
                    break;
                case Direction.Down:
                    if (p.y < minShift) { t.localPosition = new Vector3(0, transformList[j == 0 ? n - 1 : j - 1].localPosition.y + g, 0); placed = true; }
                    break;
            }
            // An object that was switched off becomes visible again once it wraps.
            if (placed) t.gameObject.SetActive(true);
        }
    }
}

/// <summary>Keeps the layered battlefield scenery in step with the camera.</summary>
public class BackGroundManager : MonoBehaviour
{
    public static BackGroundManager? Instance { get; private set; }

    public LoopBackgroundConfig loopBackgroundConfig = new();
    public List<LayerScaleObject> layerScaleObjectList = new();
    public MoveWithCameraObject moveWithCameraObject = new();
    public List<MovingObject> movingObjectList = new();

    static BackGroundManager() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so destroying an older manager does not
        // drop a newer one.
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        for (int i = 0; i < movingObjectList.Count; i++) movingObjectList[i].Init();
        // Without a CameraMove the width is twice the orthographic size times the aspect: size 5
        // at aspect 1.6 gives 16. It is read once, so the tile limits do not follow later changes
        // in screen width.
        float width = CameraMove.Instance != null ? CameraMove.Instance.ScreenWidthInWorld : 2f * (Camera.main?.orthographicSize ?? 5f) * Screen.aspect;
        var layers = loopBackgroundConfig.loopBackgroundLayerList;
        for (int i = 0; i < layers.Count; i++) layers[i].Init(width, loopBackgroundConfig.offset);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < movingObjectList.Count; i++) movingObjectList[i].Update(dt);
    }

    public void LayerScaleAndMove(float rate, float positionx, Direction moveDirection)
    {
        var layers = loopBackgroundConfig.loopBackgroundLayerList;
        for (int i = 0; i < layers.Count; i++) layers[i].DoUpdate(positionx, moveDirection);
        for (int i = 0; i < layerScaleObjectList.Count; i++)
        {
            var l = layerScaleObjectList[i];
            if (l.layerRoot == null) continue;
            // Computed from the absolute x, so repeated calls with the same value do not
            // accumulate. A virtualDistance of 0.005 at x 4 gives a local x of 2; local z is
            // forced to 0.
            l.layerRoot.localPosition = new Vector3(l.virtualDistance * positionx * 100f, l.layerRoot.localPosition.y, 0);
        }
        var pinned = moveWithCameraObject.transformArray;
        for (int i = 0; i < pinned.Length; i++)
        {
            var t = pinned[i];
            if (t == null) continue;
            var p = t.position;
            // Sets world x, so the object stays at the given x wherever its parent is; height and
            // depth are kept.
            t.position = new Vector3(positionx, p.y, p.z);
        }
    }
}
