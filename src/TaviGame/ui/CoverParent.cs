using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Sizes an image to cover its parent while keeping the sprite's proportions; what does not fit is cut off at the
/// top (the sky) or the sides, and the bottom edge, where the scenery stands, stays on screen.
/// </summary>
public sealed class CoverParent : MonoBehaviour
{
    private Image? _image;
    private float _pw = -1, _ph = -1;

    protected override void Awake() => _image = GetComponent<Image>();
    protected override void Start() => Fit();
    protected override void LateUpdate() => Fit();

    /// <summary>The size that covers a parent of this size with a picture of this aspect (width / height).</summary>
    public static Vector2 CoverSize(float parentW, float parentH, float aspect)
    {
        if (aspect <= 0f || parentH <= 0f) return new Vector2(parentW, parentH);
        return parentW / parentH > aspect ? new Vector2(parentW, parentW / aspect) : new Vector2(parentH * aspect, parentH);
    }

    private void Fit()
    {
        if (_image?.sprite == null || transform.parent is not RectTransform parent) return;
        var r = parent.rect;
        if (r.width == _pw && r.height == _ph) return;
        _pw = r.width;
        _ph = r.height;
        var src = _image.sprite.rect;
        var size = CoverSize(r.width, r.height, src.height > 0 ? src.width / src.height : 0f);
        var rt = (RectTransform)transform;
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0f);
        rt.pivot = new Vector2(0.5f, 0f);
        rt.sizeDelta = size;
        rt.anchoredPosition = Vector2.zero;
    }
}
