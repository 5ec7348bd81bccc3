/*
 * Measures the world area the battle camera shows, passes its zoom and position to the scenery,
 * and lets the right mouse button drag it. CameraMove takes its measures on waking, and Measure
 * must be called again if the camera or screen changes and those figures are needed. CameraSlider
 * moves the transform in Update, and CameraMove reads it in LateUpdate.
 */
using Vexlore.Engine;

namespace TaviGame;

public class CameraMoveToPlayerConfig
{
    public float speedLerp = 0.2f;
    public float orthogMin = 3.9f;
    public float orthogMax = 4.9f;
    public float xMin = -130f;
    public float xMax = 130f;
    public float yMin;
    public float yMax;
}

/// <summary>Measures what the battle camera sees and keeps the scenery in step with it.</summary>
public class CameraMove : MonoBehaviour
{
    public static CameraMove? Instance { get; private set; }

    public float cameraPositionZ;
    public float orthFractor;
    public float screenHeightInWorld;
    public float screenWidthInWorld;
    public float goldDividingLine;
    public Vector2 screenLimitation;
    public CameraMoveToPlayerConfig moveToPlayerConfig = new();

    private Camera? _camera;

    static CameraMove() { GameLoop.WorldReset += () => Instance = null; }

    public float ScreenWidthInWorld => screenWidthInWorld;
    public float ScreenHeightInWorld => screenHeightInWorld;
    public Vector2 ScreenLimitation => screenLimitation;
    public float GoldDividingLine => goldDividingLine;

    protected override void Awake()
    {
        Instance = this;
        _camera = GetComponent<Camera>();
        // Needs _camera to be set first; without it Measure falls back to a size of 5 and the
        // screen's aspect.
        Measure();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Takes the measures of the visible world from the camera and the screen.</summary>
    public void Measure()
    {
        cameraPositionZ = transform.localPosition.z;
        orthFractor = Screen.width > 0 ? (float)Screen.height / Screen.width * 0.5f : 0f;
        float size = _camera != null ? _camera.orthographicSize : 5f;
        float aspect = _camera != null ? _camera.aspect : Screen.aspect;
        screenHeightInWorld = 2f * size;
        screenWidthInWorld = screenHeightInWorld * aspect;
        goldDividingLine = 1.5f;
        float x = transform.position.x;
        // Holds the left edge in x and the right edge in y, each half a unit inside the view. With
        // size 5, aspect 1.6 and the camera at 0, the view is 16 wide and the limits are -7.5 and
        // 7.5.
        screenLimitation = new Vector2(x - screenWidthInWorld / 2f + 0.5f, x + screenWidthInWorld / 2f - 0.5f);
    }

    // after Update, so a camera dragged this frame is followed in the same frame
    protected override void LateUpdate()
    {
        var bg = BackGroundManager.Instance;
        if (bg == null) return;
        float size = _camera != null ? _camera.orthographicSize : 5f;
        float span = moveToPlayerConfig.orthogMax - moveToPlayerConfig.orthogMin;
        // Zoom as a share of the configured range: size 4.4 between 3.9 and 4.9 gives 0.5. It is
        // not clamped, so size 5 gives 1.1, and an empty range gives 0.
        float rate = span != 0f ? (size - moveToPlayerConfig.orthogMin) / span : 0f;
        bg.LayerScaleAndMove(rate, transform.position.x, Direction.Right);
    }
}

/// <summary>Desktop tool: drag the camera with the right mouse button.</summary>
public class CameraSlider : MonoBehaviour
{
    public const float PixelsPerUnit = 100f;

    private Vector3 _pointerStart;
    private Vector3 _cameraStart;
    private bool _dragging;

    protected override void Update()
    {
        if (Input.GetMouseButtonDown(1))
        {
            // Pointer and camera are both recorded at the press, and later positions are worked
            // out from this pair, so rounding does not build up during a drag.
            _pointerStart = Input.mousePosition;
            _cameraStart = transform.position;
            _dragging = true;
        }
        if (_dragging && Input.GetMouseButton(1))
        {
            var p = Input.mousePosition;
            // The camera moves against the pointer, so the scene seems to follow the hand: 200
            // pixels to the right shifts the camera 2 units to the left.
            transform.position = new Vector3(
                _cameraStart.x + (_pointerStart.x - p.x) / PixelsPerUnit,
                _cameraStart.y + (_pointerStart.y - p.y) / PixelsPerUnit,
                _cameraStart.z + (_pointerStart.z - p.z) / PixelsPerUnit);
        }
        else _dragging = false;
    }
}
