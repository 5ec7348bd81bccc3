/*
 * Builds UI objects in code and returns the component the caller goes on to configure. CreateRect
 * is the base of the child helpers: stretched rects, images and texts start from it, and a button
 * is an image with a text under it. No state is kept here between calls. A child helper takes its
 * parent's transform, so a tree is built from the canvas down.
 */
namespace Vexlore.Engine;

/// <summary>Short-hands for building UI trees in code (views, demo, tests).</summary>
public static class UIBuilder
{
    /// <summary>A root canvas with a scaler (1920 x 1080 reference) and a hit test.</summary>
    public static Canvas CreateCanvas(string name, RenderMode mode = RenderMode.ScreenSpaceOverlay, int sortingOrder = 0, float matchWidthOrHeight = 0.5f)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        go.layer = 5;
        var canvas = go.AddComponent<Canvas>();
        canvas.renderMode = mode;
        canvas.sortingLayerName = "UI";
        canvas.sortingOrder = sortingOrder;
        // A world-space canvas gets no scaler, so matchWidthOrHeight has no effect there.
        if (mode != RenderMode.WorldSpace)
        {
            var s = go.AddComponent<CanvasScaler>();
            s.matchWidthOrHeight = matchWidthOrHeight;
        }
        go.AddComponent<GraphicRaycaster>();
        // Called after the mode and scaler are set, so the layout starts from those values and not
        // from defaults.
        canvas.UpdateRootLayout();
        return canvas;
    }

    /// <summary>The scene's event system, made when there is none.</summary>
    public static EventSystem EnsureEventSystem()
    {
        var es = EventSystem.current;
        // A current system already flagged as destroyed counts as none and is replaced.
        if (es != null && !es._destroyed) return es;
        return new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>A child rect at a position with a size (anchors and pivot in the middle unless given).</summary>
    public static RectTransform CreateRect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        go.layer = 5;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        var a = anchor ?? new Vector2(0.5f, 0.5f);
        // With both anchors on one point the rect does not stretch, so sizeDelta is its real size
        // whatever the parent measures.
        rt.anchorMin = rt.anchorMax = a;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>A child rect stretched over its parent with a margin.</summary>
    public static RectTransform CreateStretched(string name, Transform parent, float margin = 0)
    {
        var rt = CreateRect(name, parent, Vector2.zero, Vector2.zero);
        rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.one;
        // offsetMax is measured from the parent's upper right corner, hence the minus: margin 10
        // in a 400 x 300 parent leaves 380 x 280.
        rt.offsetMin = new Vector2(margin, margin); rt.offsetMax = new Vector2(-margin, -margin);
        return rt;
    }

    public static Image CreateImage(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(name, parent, anchoredPosition, size).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    public static Text CreateText(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, string text, int fontSize, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var t = CreateRect(name, parent, anchoredPosition, size).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.font = Font.Default;
        // Lets pointer hits reach the graphic behind, such as the image of a button.
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A button: an image with a centred label child "Text".</summary>
    public static Button CreateButton(string name, Transform parent, Vector2 anchoredPosition, Vector2 size, string label, Color color, int fontSize = 36)
    {
        var img = CreateImage(name, parent, anchoredPosition, size, color);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        var t = CreateText("Text", img.transform, Vector2.zero, Vector2.zero, label, fontSize);
        // Replaces the zero size given above: the label now follows the image's rect, and its text
        // wraps at the button's width.
        t.rectTransform.anchorMin = Vector2.zero; t.rectTransform.anchorMax = Vector2.one; t.rectTransform.sizeDelta = Vector2.zero;
        return b;
    }
}
