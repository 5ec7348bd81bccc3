namespace Vexlore.Engine;

/// <summary>Conversions between screen pixels and UI rects.</summary>
public static class RectTransformUtility
{
    // screen point -> the space the rect's world matrix maps into (screen for overlay canvases, world otherwise)
    private static bool ToSpace(Transform t, Vector2 screen, Camera? cam, out Vector2 p)
    {
        var canvas = FindSortingCanvas(t);
        if (canvas != null) return CanvasWalker.ScreenToCanvasWorld(canvas, screen, out p);
        cam ??= Camera.main;
        if (cam == null) { p = screen; return false; }
        p = cam.ScreenToWorldPoint(screen);
        return true;
    }

    private static Canvas? FindSortingCanvas(Transform t)
    {
        for (var x = t; x != null; x = x.parent)
        {
            var c = x.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c.SortingCanvas;
        }
        return null;
    }

    /// <summary>The screen point in the rect's local space (pivot at the origin).</summary>
    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        if (!ToSpace(rect, screenPoint, cam, out var p)) { localPoint = default; return false; }
        localPoint = rect.worldMatrix.Inverse().MultiplyPoint(p);
        return true;
    }

    /// <summary>The screen point on the plane of the rect, in world space (screen pixels under an overlay canvas).</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector3 worldPoint)
    {
        bool ok = ToSpace(rect, screenPoint, cam, out var p);
        worldPoint = new Vector3(p.x, p.y, rect.position.z);
        return ok;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        if (!ToSpace(rect, screenPoint, cam, out var p)) return false;
        return CanvasWalker.Contains(rect, p);
    }

    /// <summary>Screen pixels of a point given in the world space a UI element lives in.</summary>
    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam == null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);
}
