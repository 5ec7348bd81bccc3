using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Keeps a world camera at the scale of a canvas drawn over it (100 canvas units to a world unit), so scenery laid out
/// on the canvas and units standing in the world stay together at every window shape.
/// </summary>
public sealed class CanvasCamera : MonoBehaviour
{
    public const float UnitsPerWorldUnit = 100f;

    public CanvasScaler? scaler;
    private Camera? _camera;
    private int _w = -1, _h = -1;

    /// <summary>The orthographic size that shows a canvas of this scaler at this screen size.</summary>
    public static float SizeFor(CanvasScaler scaler, int width, int height)
    {
        float scale = scaler.ComputeScaleFactor(width, height);
        if (scale <= 0f || height <= 0) return 5.4f;
        return height / scale / (2f * UnitsPerWorldUnit);
    }

    protected override void Awake()
    {
        _camera = GetComponent<Camera>();
        Fit();
    }

    protected override void Update() => Fit();

    private void Fit()
    {
        if (_camera == null || scaler == null || (Screen.width == _w && Screen.height == _h)) return;
        _w = Screen.width;
        _h = Screen.height;
        _camera.orthographicSize = SizeFor(scaler, _w, _h);
        CameraMove.Instance?.Measure();
    }
}
