/*
 * Starts tweens on transforms and coloured objects, and stops them again. Each starter funnels
 * into one of two private helpers: Vec for vector goals such as position, rotation and scale, Col
 * for colours and alpha. The helper takes a tween from Tweener.Get for a kind, target and
 * duration, then writes the goal into it. Settings that only some kinds have, such as jump count
 * or rotate mode, are written afterwards by the public method. The tween is returned so that the
 * caller can chain further settings.
 */
namespace Vexlore.Engine;

/// <summary>Tween shortcuts on transforms and coloured things: <c>transform.DOMove(end, 0.5f).SetEase(Ease.OutBack)</c>.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// The target is a plain object, so nothing here checks that it suits the kind; the typed
    /// public methods ensure that by pairing the two.
    /// </summary>
    private static Tween Vec(Tween.Kind kind, object target, Vector3 end, float duration, bool snapping = false)
    {
        var t = Tweener.Get(kind, target, duration);
        t._to = end;
        // Written even when false, so a value already on the tween from Tweener.Get never
        // survives.
        t._snapping = snapping;
        return t;
    }

    public static Tween DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => Vec(Tween.Kind.Move, t, endValue, duration, snapping);
    /// <summary>
    /// The zero is only filler: DOMoveX to 5 stores the same x and y as DOMove to (5, 0), and the
    /// kind alone tells them apart.
    /// </summary>
    public static Tween DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) => Vec(Tween.Kind.MoveX, t, new Vector3(endValue, 0), duration, snapping);
    public static Tween DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) => Vec(Tween.Kind.MoveY, t, new Vector3(0, endValue), duration, snapping);
    public static Tween DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) => Vec(Tween.Kind.LocalMove, t, endValue, duration, snapping);
    public static Tween DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) => Vec(Tween.Kind.LocalMoveX, t, new Vector3(endValue, 0), duration, snapping);
    public static Tween DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) => Vec(Tween.Kind.LocalMoveY, t, new Vector3(0, endValue), duration, snapping);

    /// <summary>Moves by <paramref name="delta"/> from wherever the transform is when the tween starts.</summary>
    public static Tween DOMoveBy(this Transform t, Vector3 delta, float duration) => Vec(Tween.Kind.Move, t, delta, duration).SetRelative();
    /// <summary>
    /// The delta goes in as the goal, and SetRelative then marks it as an offset; without that call
    /// it would be an absolute local position.
    /// </summary>
    public static Tween DOLocalMoveBy(this Transform t, Vector3 delta, float duration) => Vec(Tween.Kind.LocalMove, t, delta, duration).SetRelative();

    /// <summary>Travels to <paramref name="endValue"/> in <paramref name="numJumps"/> hops, each <paramref name="jumpPower"/> high.</summary>
    public static Tween DOJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var tw = Vec(Tween.Kind.Jump, t, endValue, duration, snapping);
        // At least one hop is kept: 0 or -2 becomes 1, while 3 stays 3.
        tw._jumpPower = jumpPower; tw._jumps = Math.Max(1, numJumps);
        return tw;
    }

    public static Tween DOLocalJump(this Transform t, Vector3 endValue, float jumpPower, int numJumps, float duration, bool snapping = false)
    {
        var tw = Vec(Tween.Kind.LocalJump, t, endValue, duration, snapping);
        // Same lower limit of one hop as in DOJump.
        tw._jumpPower = jumpPower; tw._jumps = Math.Max(1, numJumps);
        return tw;
    }

    /// <summary>Turns about z to <paramref name="endValue"/>.z degrees.</summary>
    public static Tween DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // Only z is taken over: (10, 20, 90) is stored as (0, 0, 90).
        var tw = Vec(Tween.Kind.Rotate, t, new Vector3(0, 0, endValue.z), duration);
        tw._rotateMode = mode;
        return tw;
    }

    /// <summary>
    /// Wraps the angle in a vector so that both overloads share one path.
    /// </summary>
    public static Tween DORotate(this Transform t, float endZ, float duration, RotateMode mode = RotateMode.Fast) => t.DORotate(new Vector3(0, 0, endZ), duration, mode);

    public static Tween DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast)
    {
        // As in DORotate, x and y of the goal are dropped.
        var tw = Vec(Tween.Kind.LocalRotate, t, new Vector3(0, 0, endValue.z), duration);
        tw._rotateMode = mode;
        return tw;
    }

    public static Tween DOScale(this Transform t, Vector3 endValue, float duration) => Vec(Tween.Kind.Scale, t, endValue, duration);
    /// <summary>
    /// One factor for all three axes: 2 is stored as (2, 2, 2).
    /// </summary>
    public static Tween DOScale(this Transform t, float endValue, float duration) => Vec(Tween.Kind.Scale, t, new Vector3(endValue, endValue, endValue), duration);

    /// <summary>
    /// Colour counterpart of Vec; the goal goes into _cTo instead of _to.
    /// </summary>
    private static Tween Col(Tween.Kind kind, object target, Color end, float duration)
    {
        var t = Tweener.Get(kind, target, duration);
        t._cTo = end;
        return t;
    }

    /// <summary>
    /// Only alpha carries meaning; the black is filler. Fading to 0.5 stores (0, 0, 0, 0.5), the
    /// same as DOColor to half-transparent black, so the kind must stay Fade.
    /// </summary>
    public static Tween DOFade(this SpriteRenderer r, float endAlpha, float duration) => Col(Tween.Kind.Fade, r, new Color(0, 0, 0, endAlpha), duration);
    public static Tween DOColor(this SpriteRenderer r, Color endValue, float duration) => Col(Tween.Kind.Color, r, endValue, duration);
    public static Tween DOFade(this ShapeRenderer r, float endAlpha, float duration) => Col(Tween.Kind.Fade, r, new Color(0, 0, 0, endAlpha), duration);
    public static Tween DOColor(this ShapeRenderer r, Color endValue, float duration) => Col(Tween.Kind.Color, r, endValue, duration);
    public static Tween DOFade(this TextRenderer r, float endAlpha, float duration) => Col(Tween.Kind.Fade, r, new Color(0, 0, 0, endAlpha), duration);
    public static Tween DOColor(this TextRenderer r, Color endValue, float duration) => Col(Tween.Kind.Color, r, endValue, duration);
    public static Tween DOFade(this IColorTarget r, float endAlpha, float duration) => Col(Tween.Kind.Fade, r, new Color(0, 0, 0, endAlpha), duration);
    public static Tween DOColor(this IColorTarget r, Color endValue, float duration) => Col(Tween.Kind.Color, r, endValue, duration);

    /// <summary>Kills the tweens of this object; returns how many.</summary>
    public static int DOKill(this Transform t, bool complete = false) => Tweener.Kill(t, complete);
    /// <summary>
    /// Passes the renderer itself, the target its fades and colour tweens were started with. Moves,
    /// turns and scales are started on the Transform, so they are stopped through the other
    /// overload.
    /// </summary>
    public static int DOKill(this Renderer r, bool complete = false) => Tweener.Kill(r, complete);
}
