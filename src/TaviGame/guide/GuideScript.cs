using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The scripted player's way through the tutorial: tap whatever the showing guide step highlights.</summary>
public static class GuideScript
{
    public const double DefaultWait = 5;

    // the view tapped last goes away 0.05 s after the tap; the next tap-guide waits for the step after it
    private static GuideView_? _lastTapped;

    static GuideScript() { GameLoop.WorldReset += () => _lastTapped = null; }

    private static GuideView_? Showing()
    {
        var v = GuideView_.Instance;
        if (v == null || EngineObject.IsNull(v) || v == _lastTapped || v.guideData == null) return null;
        var t = v.TouchTarget;
        return t != null && !EngineObject.IsNull(t) && t.activeInHierarchy ? v : null;
    }

    public static IEnumerator TapGuide(ScriptCall call)
    {
        double limit = call.Seconds(0, DefaultWait);
        // the runner steps one enumerator a frame, so the inner steps are walked here
        var wait = ScriptActions.WaitUntil(() => Showing() != null, limit,
            s => "no guide step is showing (waited " + s.ToString(CultureInfo.InvariantCulture) + " s)");
        while (wait.MoveNext()) yield return wait.Current;
        var view = Showing()!;
        _lastTapped = view;
        var tap = ScriptActions.Tap(view.TouchTarget!, "guide step " + view.StepId);
        while (tap.MoveNext()) yield return tap.Current;
    }
}
