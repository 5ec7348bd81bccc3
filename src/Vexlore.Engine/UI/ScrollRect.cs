/*
 * Moves a content rect behind a viewport in answer to drags, wheel steps and normalized positions
 * set from code. The pointer handlers place the content at once, while LateUpdate springs it back,
 * lets it glide and measures its speed during a drag. Both rely on CalculateOffset, which compares
 * the content's bounds with the view, and on SetContentAnchoredPosition, which holds locked axes
 * still and raises onValueChanged. OnDrag works from the start points stored by OnBeginDrag, so it
 * does nothing until that has succeeded.
 */
namespace Vexlore.Engine;

/// <summary>Drags a content rect inside a viewport, with inertia and an elastic or clamped edge.</summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UnityEvent<Vector2> { }

    public RectTransform? content;
    /// <summary>The visible area; this object's rect when null.</summary>
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back.</summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>Share of the velocity left after one second.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 40f;
    /// <summary>
    /// In anchored units per second: measured by LateUpdate during a drag and spent by it
    /// afterwards.
    /// </summary>
    public Vector2 velocity;
    public ScrollRectEvent onValueChanged { get; private set; } = new();

    /// <summary>
    /// The first two are fixed when a drag begins, the pointer in viewport space and the content as
    /// an anchored position; the third is renewed at the end of LateUpdate.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    private bool _dragging;
    /// <summary>
    /// Spring speed per axis, kept between frames because each SmoothDamp step continues from the
    /// last one.
    /// </summary>
    private Vector2 _dampVel;

    /// <summary>
    /// The clone gets an empty event of its own, so listeners added to the source do not hear the
    /// clone scroll.
    /// </summary>
    internal override void OnCloned(Component source) { onValueChanged = new ScrollRectEvent(); }

    public RectTransform viewRect => viewport ?? (transform as RectTransform ?? gameObject.AddComponent<RectTransform>());

    public bool isDragging => _dragging;

    protected internal override void Awake() { if (transform is not RectTransform) gameObject.AddComponent<RectTransform>(); }

    protected internal override void OnDisable() { _dragging = false; velocity = Vector2.zero; }

    public void StopMovement() { velocity = Vector2.zero; _dampVel = Vector2.zero; }

    /// <summary>Content bounds in the viewport's local space.</summary>
    protected Rect ContentBounds()
    {
        if (content == null) return default;
        // Content space to world, then world to viewport space, so the bounds can be compared with
        // viewRect.rect directly.
        var m = viewRect.worldMatrix.Inverse() * content.worldMatrix;
        var r = content.rect;
        // A negative scale swaps the two corners, hence the min and max when the rect is built.
        var a = m.MultiplyPoint(r.min); var b = m.MultiplyPoint(r.max);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    /// <summary>How far the content must move (after moving by delta) to be back inside the view.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        if (movementType == MovementType.Unrestricted || content == null) return Vector2.zero;
        var view = viewRect.rect;
        var cb = ContentBounds();
        var off = Vector2.zero;
        // With a view from 0 to 100, content from 20 to 320 leaves a gap at the left and gives
        // -20, while content from -250 to 50 leaves one at the right and gives 50. Content wider
        // than the view cannot leave both gaps, so the first match is enough.
        if (horizontal)
        {
            float min = cb.xMin + delta.x, max = cb.xMax + delta.x;
            if (cb.width <= view.width) off.x = view.xMin - min; // short content rests at the left
            else if (min > view.xMin) off.x = view.xMin - min;
            else if (max < view.xMax) off.x = view.xMax - max;
        }
        if (vertical)
        {
            float min = cb.yMin + delta.y, max = cb.yMax + delta.y;
            if (cb.height <= view.height) off.y = view.yMax - max; // short content rests at the top
            else if (max < view.yMax) off.y = view.yMax - max;
            else if (min > view.yMin) off.y = view.yMin - min;
        }
        return off;
    }

    /// <summary>
    /// Resistance that grows ever more slowly and stays below viewSize: pulling 100 past the edge
    /// of a 200 unit view shows about 43 units, and the sign follows the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var cur = content.anchoredPosition;
        if (!horizontal) position.x = cur.x;
        if (!vertical) position.y = cur.y;
        // An unchanged position raises no event, so content at rest stays silent.
        if (position == cur) return;
        content.anchoredPosition = position;
        onValueChanged.Invoke(normalizedPosition);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { velocity = Vector2.zero; }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        // from the press, so the content does not lag the finger by the drag threshold
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.pressPosition, eventData.pressEventCamera, out _pointerStart)) return;
        // Reached only once the pointer has been mapped into the viewport; otherwise _dragging is
        // not set and OnDrag ignores the gesture.
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, eventData.pressEventCamera, out var local)) return;
        // Measured from the start of the drag, not from the last event, so edge resistance does
        // not pile up. The displacement is in viewport units, so the content's parent must share
        // the viewport's scale and rotation.
        var pos = _contentStart + (local - _pointerStart);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        // pos now lies exactly on the edge; taking off the damped offset lets it out again by a
        // part of the pull.
        if (movementType == MovementType.Elastic)
        {
            var view = viewRect.rect;
            if (offset.x != 0) pos.x -= RubberDelta(offset.x, view.width);
            if (offset.y != 0) pos.y -= RubberDelta(offset.y, view.height);
        }
        SetContentAnchoredPosition(pos);
    }

    public virtual void OnEndDrag(PointerEventData eventData) { _dragging = false; }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        var d = data.scrollDelta;
        // A positive y step lowers the content and so reveals what is above.
        d.y *= -1;
        // With a single axis enabled, the stronger component drives it: (3, 1) on a vertical list
        // scrolls by 3.
        if (vertical && !horizontal) { if (MathF.Abs(d.x) > MathF.Abs(d.y)) d.y = d.x; d.x = 0; }
        if (horizontal && !vertical) { if (MathF.Abs(d.y) > MathF.Abs(d.x)) d.x = d.y; d.y = 0; }
        var pos = content.anchoredPosition + d * scrollSensitivity;
        // Elastic content may pass the edge here, and LateUpdate then springs it back.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContentAnchoredPosition(pos);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        // The drag speed below divides by dt.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.zero);
        var pos = content.anchoredPosition;
        // During a drag the pointer alone decides the position, so spring and glide wait for the
        // release.
        if (!_dragging && (offset != Vector2.zero || velocity != Vector2.zero))
        {
            for (int a = 0; a < 2; a++)
            {
                if (movementType == MovementType.Elastic && offset[a] != 0)
                {
                    float v = _dampVel[a];
                    pos[a] = SmoothDamp(pos[a], pos[a] + offset[a], ref v, elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    _dampVel[a] = v;
                    // Shared with velocity so the glide branch takes over at the spring's speed
                    // once the axis is back inside.
                    var vel = velocity; vel[a] = v; velocity = vel;
                }
                else if (inertia)
                {
                    var vel = velocity;
                    // The power makes the decay independent of frame rate: at 0.135, a speed of
                    // 1000 is 135 after one second, however many frames that took.
                    vel[a] *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel[a]) < 1) vel[a] = 0;
                    velocity = vel;
                    pos[a] += vel[a] * dt;
                }
                else { var vel = velocity; vel[a] = 0; velocity = vel; }
            }
            // The glide may have crossed an edge since offset was computed, so the new position is
            // checked again.
            if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
            SetContentAnchoredPosition(pos);
        }
        if (_dragging && inertia)
        {
            var nv = (content.anchoredPosition - _prevPosition) / dt;
            // Blending evens out jerky pointer input; at a dt of 0.02 each frame takes over a
            // fifth of the new speed.
            velocity = Vector2.Lerp(velocity, nv, dt * 10);
        }
        _prevPosition = content.anchoredPosition;
    }

    /// <summary>
    /// One step of a critically damped spring, with a polynomial in place of the exponential. From
    /// rest, 100 units away, with smoothTime 0.1 and dt 0.02, exp is about 0.67 and the step covers
    /// about 6 units. The floor on smoothTime avoids a division by zero.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float vel, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (vel + omega * change) * dt;
        vel = (vel - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step passed the target from either side; it then stops there with zero
        // speed instead of swinging.
        if (target - current > 0 == output > target) { output = target; vel = (output - target) / dt; }
        return output;
    }

    /// <summary>0 at the left, 1 at the right end of the content.</summary>
    public float horizontalNormalizedPosition
    {
        get { var cb = ContentBounds(); var v = viewRect.rect; float span = cb.width - v.width; return span <= 0 ? 0 : (v.xMin - cb.xMin) / span; }
        set => SetNormalized(0, value);
    }

    /// <summary>0 at the bottom, 1 at the top end of the content.</summary>
    public float verticalNormalizedPosition
    {
        // Content that fits reads as 1 here and 0 horizontally, matching its rest at the top left.
        // Overstretched content can read outside 0 to 1.
        get { var cb = ContentBounds(); var v = viewRect.rect; float span = cb.height - v.height; return span <= 0 ? 1 : (v.yMin - cb.yMin) / span; }
        set => SetNormalized(1, value);
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalized(0, value.x); SetNormalized(1, value.y); }
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var cb = ContentBounds(); var v = viewRect.rect;
        float span = axis == 0 ? cb.width - v.width : cb.height - v.height;
        float min = axis == 0 ? cb.xMin : cb.yMin, vmin = axis == 0 ? v.xMin : v.yMin;
        // For a view starting at 0 with a span of 200, a value of 0.25 puts the content's low edge
        // at -50.
        float target = vmin - Mathf.Clamp01(value) * MathF.Max(0, span);
        var pos = content.anchoredPosition;
        pos[axis] += target - min;
        // SetContentAnchoredPosition would hold a locked axis still, so both are unlocked while
        // code sets the position.
        bool h = horizontal, vert = vertical;
        horizontal = true; vertical = true;
        SetContentAnchoredPosition(pos);
        horizontal = h; vertical = vert;
    }
}
