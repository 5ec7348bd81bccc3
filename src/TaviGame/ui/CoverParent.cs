using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Sizes an image to cover its parent while keeping the sprite's proportions; what does not fit is cut off at the
/// top (the sky, and a little of the ground) or the sides, so what stands at the bottom stays on screen.
/// </summary>
public sealed class CoverParent : MonoBehaviour
{
    /// <summary>The part of a cut in height taken from the bottom edge.</summary>
    public const float BottomShare = 0.15f;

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
        // a little of a very wide window's cut comes off the ground under the scenery's feet, the rest off the sky
        rt.anchoredPosition = new Vector2(0, -BottomShare * Math.Max(0f, size.y - r.height));
    }
}
