namespace Vexlore.Engine;

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }

/// <summary>The state of the pointer handed to every handler. One instance is reused for the whole run.</summary>
public sealed class PointerEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public int pointerId;
    /// <summary>Screen pixels, y up from the bottom.</summary>
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public int clickCount;
    public float clickTime;
    public bool dragging;
    public bool eligibleForClick;
    public bool useDragThreshold = true;
    /// <summary>The object that took the press (its down handler, or its click handler when it has none).</summary>
    public GameObject? pointerPress;
    /// <summary>The object that was hit at the press, whether it handles it or not.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerDrag;
    public GameObject? pointerEnter;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public bool used { get; private set; }
    public void Use() => used = true;
    internal void Reset() => used = false;

    /// <summary>Camera of the canvas pressed (null for overlay canvases).</summary>
    public Camera? pressEventCamera => CameraOf(pointerPressRaycast.canvas);
    public Camera? enterEventCamera => CameraOf(pointerCurrentRaycast.canvas);

    private static Camera? CameraOf(Canvas? c) => c == null || c.EffectiveMode == RenderMode.ScreenSpaceOverlay ? null : c.rootCanvas.CameraForEvents;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;
}

/// <summary>Calls handlers on an object; the first object up the hierarchy that has one takes the event.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, PointerEventData data);

    public static readonly EventFunction<IPointerDownHandler> pointerDownHandler = static (h, d) => h.OnPointerDown(d);
    public static readonly EventFunction<IPointerUpHandler> pointerUpHandler = static (h, d) => h.OnPointerUp(d);
    public static readonly EventFunction<IPointerClickHandler> pointerClickHandler = static (h, d) => h.OnPointerClick(d);
    public static readonly EventFunction<IPointerEnterHandler> pointerEnterHandler = static (h, d) => h.OnPointerEnter(d);
    public static readonly EventFunction<IPointerExitHandler> pointerExitHandler = static (h, d) => h.OnPointerExit(d);
    public static readonly EventFunction<IInitializePotentialDragHandler> initializePotentialDrag = static (h, d) => h.OnInitializePotentialDrag(d);
    public static readonly EventFunction<IBeginDragHandler> beginDragHandler = static (h, d) => h.OnBeginDrag(d);
    public static readonly EventFunction<IDragHandler> dragHandler = static (h, d) => h.OnDrag(d);
    public static readonly EventFunction<IEndDragHandler> endDragHandler = static (h, d) => h.OnEndDrag(d);
    public static readonly EventFunction<IDropHandler> dropHandler = static (h, d) => h.OnDrop(d);
    public static readonly EventFunction<IScrollHandler> scrollHandler = static (h, d) => h.OnScroll(d);

    private static bool Handles<T>(Component c) where T : class, IEventSystemHandler =>
        c is T && !c._destroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    public static bool CanHandleEvent<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++) if (Handles<T>(comps[i])) return true;
        return false;
    }

    /// <summary>The first object from <paramref name="start"/> upward with an enabled handler of T.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.transform; t != null; t = t.parent)
            if (t.gameObject.activeInHierarchy && CanHandleEvent<T>(t.gameObject)) return t.gameObject;
        return null;
    }

    /// <summary>Calls every enabled handler of T on the object; false when it has none.</summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        if (target == null || target._destroyed) return false;
        var comps = target.ComponentList;
        bool any = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!Handles<T>(c)) continue;
            any = true;
            try { f((c as T)!, data); }
            catch (Exception e) { Log.Error($"{typeof(T).Name} on '{target.name}' failed: {e}"); }
        }
        return any;
    }

    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, EventFunction<T> f) where T : class, IEventSystemHandler
    {
        var h = GetEventHandler<T>(start);
        if (h != null) Execute(h, data, f);
        return h;
    }
}

/// <summary>
/// Turns the pointer into UI events: finds the top-most raycast target under it (canvas order, masks, groups, inactive
/// objects and canvases without a <see cref="GraphicRaycaster"/> respected) and sends down, up, click, drag and hover events.
/// Runs before Update, so behaviours can ask <see cref="IsPointerOverGameObject()"/> in the same frame.
/// </summary>
public sealed class EventSystem : Behaviour
{
    public static EventSystem? current { get; private set; }

    /// <summary>Pixels the pointer must move from the press before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Seconds between presses that count as one multi-click.</summary>
    public float multiClickTime = 0.3f;

    private readonly PointerEventData _data = new();
    private readonly List<RaycastResult> _hits = new(32);
    private readonly List<GameObject> _hovered = new(8);
    private readonly List<GameObject> _newHover = new(8);
    private bool _wasDown;

    public PointerEventData pointerData => _data;
    public GameObject? currentSelectedGameObject { get; private set; }

    protected internal override void Awake() { UIRuntime.Install(); }
    protected internal override void OnEnable()
    {
        if (current == null || !current.isActiveAndEnabled) current = this;
        // a press already held (the one that loaded this scene) belongs to no element here
        _wasDown = Input.GetMouseButton(0);
        _data.pointerPress = _data.rawPointerPress = _data.pointerDrag = null;
        _data.dragging = _data.eligibleForClick = false;
    }
    protected internal override void OnDisable() { if (current == this) current = null; }

    internal static void ResetCurrent() => current = null;

    internal override void OnCloned(Component source) { }

    /// <summary>True when the pointer is over a raycast target of any canvas.</summary>
    public bool IsPointerOverGameObject() => _data.pointerCurrentRaycast.gameObject != null && !_data.pointerCurrentRaycast.gameObject._destroyed;

    public bool IsPointerOverGameObject(int pointerId) => IsPointerOverGameObject();

    public void SetSelectedGameObject(GameObject? go) => currentSelectedGameObject = go;

    /// <summary>All raycast targets under the screen point, top-most first.</summary>
    public void RaycastAll(PointerEventData data, List<RaycastResult> results)
    {
        results.Clear();
        var canvases = Canvas.Active;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.isActiveAndEnabled || !c.IsSortingRoot) continue;
            CanvasWalker.Raycast(c, data.position, results);
        }
        // insertion sort: hits are few, and List.Sort with a comparer allocates a delegate per call
        var cmp = CanvasWalker.TopFirst.Instance;
        for (int i = 1; i < results.Count; i++)
        {
            var x = results[i];
            int j = i - 1;
            while (j >= 0 && cmp.Compare(results[j], x) > 0) { results[j + 1] = results[j]; j--; }
            results[j + 1] = x;
        }
    }

    /// <summary>Runs one frame of pointer handling from <see cref="Input"/>.</summary>
    public void Process()
    {
        var d = _data;
        d.Reset();
        Vector2 pos = Input.mousePosition;
        d.delta = pos - d.position;
        d.position = pos;
        d.button = PointerEventData.InputButton.Left;
        bool down = Input.GetMouseButton(0);
        bool pressed = down && !_wasDown;
        bool released = !down && _wasDown;
        _wasDown = down;

        RaycastAll(d, _hits);
        d.pointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        var hit = d.pointerCurrentRaycast.gameObject;

        if (pressed) Press(d, hit);
        UpdateHover(d, hit);
        if (d.pointerDrag != null && (down || released)) Drag(d);
        if (released) Release(d, hit);

        var scroll = Input.mouseScrollDelta;
        if (scroll.sqrMagnitude > 0f && hit != null)
        {
            d.scrollDelta = scroll;
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.scrollHandler);
        }
        else d.scrollDelta = Vector2.zero;
    }

    private void Press(PointerEventData d, GameObject? hit)
    {
        d.eligibleForClick = true;
        d.delta = Vector2.zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = d.pointerCurrentRaycast;
        var press = ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        float now = Time.unscaledTime;
        if (press != null && press == d.pointerPress && now - d.clickTime < multiClickTime) d.clickCount++;
        else d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = press;
        d.rawPointerPress = hit;
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
        if (press == null) d.pointerPress = null;
        currentSelectedGameObject = press;
    }

    private void Drag(PointerEventData d)
    {
        if (!d.dragging)
        {
            float t = pixelDragThreshold;
            if (!d.useDragThreshold || (d.position - d.pressPosition).sqrMagnitude >= t * t)
            {
                ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
                d.dragging = true;
                // a drag is never a click, even on an element that handles both
                d.eligibleForClick = false;
                if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
                {
                    ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                    d.eligibleForClick = false;
                    d.pointerPress = null;
                    d.rawPointerPress = null;
                }
            }
        }
        if (d.dragging && d.delta.sqrMagnitude > 0f && d.pointerDrag != null)
        {
            if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
            {
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
                d.eligibleForClick = false;
                d.pointerPress = null;
            }
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
        }
    }

    private void Release(PointerEventData d, GameObject? hit)
    {
        ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
        var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (d.pointerPress != null && d.pointerPress == click && d.eligibleForClick)
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        else if (d.pointerDrag != null && d.dragging)
            ExecuteEvents.ExecuteHierarchy(hit, d, ExecuteEvents.dropHandler);
        if (d.pointerDrag != null && d.dragging) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.dragging = false;
        d.pointerDrag = null;
    }

    // enter/exit go to every object between the old and the new target and their common ancestor
    private void UpdateHover(PointerEventData d, GameObject? hit)
    {
        if (hit == d.pointerEnter && (hit == null || !hit._destroyed)) return;
        _newHover.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) _newHover.Add(t.gameObject);
        for (int i = _hovered.Count - 1; i >= 0; i--)
        {
            var g = _hovered[i];
            if (_newHover.Contains(g)) continue;
            if (!g._destroyed) ExecuteEvents.Execute(g, d, ExecuteEvents.pointerExitHandler);
            _hovered.RemoveAt(i);
        }
        d.pointerEnter = hit;
        for (int i = _newHover.Count - 1; i >= 0; i--)
        {
            var g = _newHover[i];
            if (_hovered.Contains(g)) continue;
            _hovered.Add(g);
            ExecuteEvents.Execute(g, d, ExecuteEvents.pointerEnterHandler);
        }
    }
}
