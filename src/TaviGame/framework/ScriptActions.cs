using System.Collections;
using System.Globalization;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// What script steps are made of: finding elements by the end of their scene path, and pointer and key presses fed
/// into the engine's input, so a tap meets exactly what a mouse click would (a covered element never hears it).
/// Enumerators here advance once a frame, driven by <see cref="ScriptRunner"/>.
/// </summary>
public static class ScriptActions
{
    private static readonly List<GameObject> _roots = new(64);

    /// <summary>The game's own clock for script waits: frame time summed, so a headless run waits no real time.</summary>
    public static double Now => Time.realtimeAsDouble;

    /// <summary>The first active object, in scene order, whose path from its root ends with <paramref name="path"/>.</summary>
    public static GameObject? FindActive(string path) => FindFirst(path, true);

    /// <summary>Like <see cref="FindActive"/>, but a missing or hidden element is a failed step.</summary>
    public static GameObject Find(string path)
    {
        var go = FindActive(path);
        if (go != null) return go;
        if (FindFirst(path, false) != null) throw new ScriptStepException($"'{path}' is hidden (not active)");
        throw new ScriptStepException($"no element '{path}' in scene {SceneManager.GetActiveScene().name}");
    }

    internal static string HiddenHint(string path) => FindFirst(path, false) != null ? " (it exists but is hidden)" : "";

    private static GameObject? FindFirst(string path, bool activeOnly)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return null;
        // "Item[2]" is the third match in scene order, for lists whose entries share a name
        int skip = 0;
        var last = parts[^1];
        int open = last.LastIndexOf('[');
        if (open > 0 && last.EndsWith(']') && int.TryParse(last.AsSpan(open + 1, last.Length - open - 2), NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            skip = n;
            parts[^1] = last[..open];
        }
        SceneManager.GetRootObjects(_roots);
        try
        {
            foreach (var root in _roots)
            {
                var f = Search(root.transform, parts, activeOnly, ref skip);
                if (f != null) return f;
            }
            return null;
        }
        finally { _roots.Clear(); }
    }

    private static GameObject? Search(Transform t, string[] parts, bool activeOnly, ref int skip)
    {
        var go = t.gameObject;
        if (!go.IsAlive || activeOnly && !go.activeSelf) return null;
        if (go.name == parts[^1] && EndsWith(t, parts) && (!activeOnly || go.activeInHierarchy) && skip-- == 0) return go;
        for (int i = 0; i < t.childCount; i++)
        {
            var f = Search(t.GetChild(i), parts, activeOnly, ref skip);
            if (f != null) return f;
        }
        return null;
    }

    private static bool EndsWith(Transform t, string[] parts)
    {
        var x = t;
        for (int i = parts.Length - 1; i >= 0; i--, x = x.parent)
            if (x == null || x.name != parts[i]) return false;
        return true;
    }

    /// <summary>The object's path from its root, for messages.</summary>
    public static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) names.Add(t.name);
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The screen pixel at the centre of an element (of its rect for UI, of its position otherwise).</summary>
    public static Vector2 ScreenCentre(GameObject go, string what)
    {
        Vector2 p;
        if (go.transform is RectTransform rt && go.GetComponentInParent<Canvas>() is { } canvas)
        {
            Vector2 world = rt.worldMatrix.MultiplyPoint(rt.rect.center);
            var root = canvas.rootCanvas;
            if (root.renderMode == RenderMode.ScreenSpaceOverlay) p = world;
            else
            {
                var cam = root.worldCamera ?? Camera.main;
                if (cam == null) throw new ScriptStepException($"'{what}' is on a canvas without a camera");
                p = (Vector2)cam.WorldToScreenPoint(new Vector3(world.x, world.y, 0));
            }
        }
        else
        {
            var cam = Camera.main;
            if (cam == null) throw new ScriptStepException($"'{what}' is not UI and there is no camera");
            p = (Vector2)cam.WorldToScreenPoint(go.transform.position);
        }
        if (!float.IsFinite(p.x) || !float.IsFinite(p.y) || p.x < 0 || p.y < 0 || p.x >= Screen.width || p.y >= Screen.height)
            throw new ScriptStepException($"'{what}' is off the screen, at {Fmt(p)} of {Screen.width}x{Screen.height}");
        return p;
    }

    private static string Fmt(Vector2 p) => string.Create(CultureInfo.InvariantCulture, $"({p.x:0},{p.y:0})");

    private static EventSystem RequireEventSystem()
    {
        var es = EventSystem.current;
        if (es == null || !es.isActiveAndEnabled) throw new ScriptStepException("this scene has no event system, so nothing can be tapped");
        return es;
    }

    /// <summary>A press and release at the centre of <paramref name="target"/>, through the engine's input.</summary>
    public static IEnumerator Tap(GameObject target, string what)
    {
        var es = RequireEventSystem();
        var at = ScreenCentre(target, what);
        Input.InjectPointer(at);
        Input.InjectMouseButton(0, true);
        yield return null;
        string? fault = Reached(target, what, at, es.pointerData);
        Input.InjectMouseButton(0, false);
        if (fault != null) throw new ScriptStepException(fault);
        yield return null;
    }

    /// <summary>A press on <paramref name="from"/>, the pointer moved over several frames, and a release over <paramref name="to"/>.</summary>
    public static IEnumerator Drag(GameObject from, string fromWhat, GameObject to, string toWhat)
    {
        var es = RequireEventSystem();
        var a = ScreenCentre(from, fromWhat);
        var b = ScreenCentre(to, toWhat);
        Input.InjectPointer(a);
        Input.InjectMouseButton(0, true);
        yield return null;
        string? fault = Reached(from, fromWhat, a, es.pointerData, drag: true);
        if (fault != null)
        {
            Input.InjectMouseButton(0, false);
            throw new ScriptStepException(fault);
        }
        for (int i = 1; i <= ScriptSteps.DragFrames; i++)
        {
            float t = i / (float)ScriptSteps.DragFrames;
            Input.InjectPointer(new Vector2(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t));
            yield return null;
        }
        Input.InjectMouseButton(0, false);
        yield return null;
    }

    /// <summary>Why the press just made did not reach <paramref name="target"/>, or null when it did.</summary>
    private static string? Reached(GameObject target, string what, Vector2 at, PointerEventData d, bool drag = false)
    {
        var hit = d.rawPointerPress;
        string taps = drag ? "drags" : "taps";
        bool ui = target.transform is RectTransform;
        if (hit == null)
            return ui ? $"'{what}' does not take {taps}: nothing is hit at {Fmt(at)}" : null;
        if (!IsUnder(hit, target))
        {
            var hitHandler = Handler(hit, drag);
            if (hitHandler == null || hitHandler != Handler(target, drag)) return $"'{what}' is covered by '{PathOf(hit)}' at {Fmt(at)}";
        }
        var handler = drag ? d.pointerDrag : d.pointerPress ?? Handler(hit, false);
        if (handler == null) return $"'{what}' does not take {taps}: '{PathOf(hit)}' has no {(drag ? "drag" : "click")} handler";
        var sel = handler.GetComponent<Selectable>();
        if (sel != null && !sel.IsInteractable()) return $"'{what}' is not interactable";
        return null;
    }

    private static GameObject? Handler(GameObject go, bool drag) => drag
        ? ExecuteEvents.GetEventHandler<IDragHandler>(go)
        : ExecuteEvents.GetEventHandler<IPointerClickHandler>(go) ?? ExecuteEvents.GetEventHandler<IPointerDownHandler>(go);

    private static bool IsUnder(GameObject go, GameObject ancestor)
    {
        for (var t = go.transform; t != null; t = t.parent) if (t.gameObject == ancestor) return true;
        return false;
    }

    /// <summary>A key pressed for one frame and released.</summary>
    public static IEnumerator Key(KeyCode key)
    {
        Input.InjectPressOnce(key);
        yield return null;
        yield return null;
    }

    /// <summary>Waits <paramref name="seconds"/> of the game's clock.</summary>
    public static IEnumerator Wait(double seconds)
    {
        double end = Now + seconds;
        while (Now < end) yield return null;
    }

    /// <summary>Waits until <paramref name="done"/> holds; after <paramref name="seconds"/> the step fails with <paramref name="why"/>.</summary>
    public static IEnumerator WaitUntil(Func<bool> done, double seconds, Func<double, string> why)
    {
        double end = Now + seconds;
        while (!done())
        {
            if (Now >= end) throw new ScriptStepException(why(seconds));
            yield return null;
        }
    }

    /// <summary>
    /// Waits until <paramref name="scene"/> is the active scene, has said it is built, and the transition into it has
    /// uncovered the screen (until then the transition swallows every tap).
    /// </summary>
    public static IEnumerator WaitForScene(string scene, double seconds)
    {
        var runner = ScriptRunner.Current ?? throw new ScriptStepException("no script is running");
        return WaitUntil(() => SceneManager.GetActiveScene().name == scene && runner.SceneBuilt && !TransitionMask.IsBlocking, seconds, s =>
        {
            var active = SceneManager.GetActiveScene().name;
            var t = s.ToString(CultureInfo.InvariantCulture);
            if (active != scene) return $"scene {scene} did not load within {t} s (the scene is {active})";
            return runner.SceneBuilt
                ? $"scene {scene} loaded but its transition still covered the screen after {t} s"
                : $"scene {scene} loaded but did not post {TaviEventKey.RESOURCES_LOAD_OVER} within {t} s";
        });
    }
}
