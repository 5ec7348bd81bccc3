using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// The scripted player's way through the tutorial: it does what the guide shows. While the lab's hand demonstrates a
/// drag, it makes that drag; otherwise it taps whatever the showing guide step highlights.
/// </summary>
public static class GuideScript
{
    public const double DefaultWait = 5;

    // the view tapped last goes away 0.05 s after the tap; the next tap-guide waits for the step after it
    private static GuideView_? _lastTapped;
    private static ShowHand? _lastHand;
    private static int _lastHandMove;
    private static GameObject? _watched;
    private static Vector3 _watchedAt;
    private static int _still;

    static GuideScript() { GameLoop.WorldReset += () => { _lastTapped = null; _lastHand = null; _lastHandMove = 0; }; }

    private static GuideView_? Showing()
    {
        var v = GuideView_.Instance;
        if (v == null || EngineObject.IsNull(v) || v == _lastTapped || v.guideData == null) return null;
        var t = v.TouchTarget;
        if (t == null || EngineObject.IsNull(t) || !t.activeInHierarchy) return null;
        // a button that is still coming in (a result being presented) is waited for, as a player would
        var sel = t.GetComponent<Selectable>();
        if (sel != null && !sel.IsInteractable()) return null;
        // and one still sliding in is tapped where it comes to rest
        var at = t.transform.position;
        if (t != _watched || at != _watchedAt) { _watched = t; _watchedAt = at; _still = 0; return null; }
        return ++_still >= 3 ? v : null;
    }

    private static string Why()
    {
        var v = GuideView_.Instance;
        if (v == null || EngineObject.IsNull(v) || v == _lastTapped || v.guideData == null) return "no guide step is showing";
        var t = v.TouchTarget;
        if (t == null || EngineObject.IsNull(t)) return $"guide step {v.StepId} shows nothing to touch";
        if (!t.activeInHierarchy) return $"guide step {v.StepId}: '{ScriptActions.PathOf(t)}' is hidden";
        return $"guide step {v.StepId}: '{ScriptActions.PathOf(t)}' is not interactable";
    }

    private static ShowHand? LiveHand()
    {
        foreach (var h in ShowHand.Live) if (!EngineObject.IsNull(h) && h.isActiveAndEnabled) return h;
        return null;
    }

    /// <summary>A player watches the hand a moment before copying it (the lab is still sliding in when it starts).</summary>
    public const float WatchSeconds = 0.5f;

    private static bool FreshMove(ShowHand h) => h.MovesStarted > 0 && (h != _lastHand || h.MovesStarted > _lastHandMove)
        && Time.realtimeSinceStartup - h.MoveStartedAt >= WatchSeconds;

    public static IEnumerator TapGuide(ScriptCall call)
    {
        double limit = call.Seconds(0, DefaultWait);
        // a demonstrating hand comes first: wait for its next movement, or for it to go
        var wait = ScriptActions.WaitUntil(() => LiveHand() is not { } h ? Showing() != null : FreshMove(h), limit,
            s => Why() + " (waited " + s.ToString(CultureInfo.InvariantCulture) + " s)");
        while (wait.MoveNext()) yield return wait.Current;

        if (LiveHand() is { } hand)
        {
            _lastHand = hand;
            _lastHandMove = hand.MovesStarted;
            Log.Info($"tap-guide copies the hand's move {hand.MovesStarted}: {hand.MoveFrom} to {hand.MoveTo}");
            var drag = DragBetween(hand.MoveFrom, hand.MoveTo, hand.transform);
            while (drag.MoveNext()) yield return drag.Current;
            yield break;
        }
        var view = Showing()!;
        _lastTapped = view;
        var tap = ScriptActions.Tap(view.TouchTarget!, "guide step " + view.StepId);
        while (tap.MoveNext()) yield return tap.Current;
    }

    /// <summary>A mouse drag between two world points of the hand's canvas.</summary>
    private static IEnumerator DragBetween(Vector3 from, Vector3 to, Transform onCanvas)
    {
        var cam = CanvasCamera(onCanvas);
        var a = RectTransformUtility.WorldToScreenPoint(cam, from);
        var b = RectTransformUtility.WorldToScreenPoint(cam, to);
        Input.InjectPointer(a);
        Input.InjectMouseButton(0, true);
        yield return null;
        for (int i = 1; i <= ScriptSteps.DragFrames; i++)
        {
            float t = i / (float)ScriptSteps.DragFrames;
            Input.InjectPointer(new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t));
            yield return null;
        }
        Input.InjectMouseButton(0, false);
        yield return null;
        yield return null;
    }

    private static Camera? CanvasCamera(Transform t)
    {
        for (var p = t; p != null; p = p.parent)
        {
            var c = p.gameObject.GetComponent<Canvas>();
            if (c != null && c.isRootCanvas) return c.renderMode == RenderMode.ScreenSpaceOverlay ? null : c.worldCamera ?? Camera.main;
        }
        return Camera.main;
    }
}
