namespace Vexlore.Engine;

/// <summary>A UI element that draws into its canvas. The canvas walks its tree and asks each graphic to emit.</summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Base colour; selectables tint on top of it without changing it.</summary>
    public Color color = Color.white;
    /// <summary>Receives pointer hits when true (a transparent graphic still blocks).</summary>
    public bool raycastTarget = true;
    internal Color _tint = Color.white;

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    /// <summary>The nearest enabled canvas above (or on) this element.</summary>
    public Canvas? canvas
    {
        get
        {
            for (var t = transform; t != null; t = t.parent)
            {
                var c = UIParts.CanvasOf(t.gameObject);
                if (c != null && c.isActiveAndEnabled) return c;
            }
            return null;
        }
    }

    protected internal override void Awake() { _ = rectTransform; }

    /// <summary>Sets the tint (colour multiplier) at once; the fade time is not animated.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        _tint = useAlpha ? target : new Color(target.r, target.g, target.b, _tint.a);
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) { _tint.a = alpha; }

    /// <summary>Colour with tint and group fade applied.</summary>
    protected Color FinalColor(in UIDrawContext ctx)
    {
        var c = color * _tint;
        c.a *= ctx.Alpha;
        return c;
    }

    /// <summary>Adds this graphic's items; <paramref name="rect"/> is the element's rect in local space.</summary>
    protected internal abstract void EmitGraphic(ref UIDrawContext ctx, in Matrix2D m, Rect rect);

    /// <summary>Finer hit test inside the rect (world point in canvas space).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 worldPoint) => true;

    /// <summary>Marks cached layout stale (text re-wraps on the next draw).</summary>
    public virtual void SetAllDirty() { }
    public void SetVerticesDirty() => SetAllDirty();
    public void SetLayoutDirty() => SetAllDirty();

    public virtual void SetNativeSize() { }
}

/// <summary>Clips the drawing and the hits of everything below it to its rect.</summary>
public class RectMask2D : Behaviour
{
    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
    protected internal override void Awake() { _ = rectTransform; }
}

/// <summary>A mask shaped by its rect (the graphic's shape is not used); hides its own graphic unless asked.</summary>
public sealed class Mask : RectMask2D
{
    public bool showMaskGraphic = true;
}

/// <summary>Gives the text on its object an outline.</summary>
public class Outline : Behaviour
{
    public Color effectColor = new(0, 0, 0, 0.5f);
    /// <summary>Outline thickness in canvas units (x is used).</summary>
    public Vector2 effectDistance = new(1, -1);
    public bool useGraphicAlpha = true;
}

/// <summary>A drop shadow is drawn as an outline in this toolkit.</summary>
public sealed class Shadow : Outline { }

/// <summary>A texture drawn over the rect.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>Normalised part of the texture to show.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    protected internal override void EmitGraphic(ref UIDrawContext ctx, in Matrix2D m, Rect rect)
    {
        var c = FinalColor(ctx);
        if (c.a <= 0f) return;
        var tex = texture ?? Texture2D.white;
        var src = new Rect(uvRect.x * tex.width, (1f - uvRect.yMax) * tex.height, uvRect.width * tex.width, uvRect.height * tex.height);
        ctx.AddQuad(m, rect, tex, src, c);
    }
}
