using Vexlore.Engine;

namespace TaviGame;

/// <summary>The building blocks every screen's builder shares: a view's full-screen root and an image of the UI skin.</summary>
public static class UiKit
{
    /// <summary>A full-screen rect in the UI layer, the root of a view.</summary>
    public static RectTransform ViewRoot(string name)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        go.layer = 5;
        var rt = (RectTransform)go.transform;
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = Vector2.zero;
        return rt;
    }

    /// <summary>An image of <paramref name="sprite"/>, sliced when the sprite has borders; it takes touches only when asked.</summary>
    public static Image Skin(string name, Transform parent, Vector2 pos, Vector2 size, Sprite? sprite, Color color, bool raycast = false)
    {
        var img = UIBuilder.CreateImage(name, parent, pos, size, color, sprite);
        if (sprite != null && (sprite.border.x > 0 || sprite.border.y > 0 || sprite.border.z > 0 || sprite.border.w > 0)) img.type = Image.Type.Sliced;
        img.raycastTarget = raycast;
        return img;
    }
}
