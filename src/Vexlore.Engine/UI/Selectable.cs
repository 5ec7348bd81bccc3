/*
 * Provides the UI's listener lists and its interactive controls: button, toggle, toggle group and
 * slider. Selectable reduces its pointer flags, its own interactable flag and the canvas groups
 * above it to one state, which ApplyState shows as a tint or a sprite. Pointer handlers apply it
 * at once, and Update catches changes made elsewhere. Toggle and Slider pass value changes through
 * a private Set, which refreshes the visuals before it runs listeners. Toggles join their group in
 * OnEnable and leave it in OnDisable, so a group acts on its enabled members.
 */
namespace Vexlore.Engine;

/// <summary>A list of listeners; invoking walks a snapshot so listeners may add or remove during the call.</summary>
public class UnityEvent
{
    /// <summary>
    /// Duplicates are kept: a listener added twice runs twice, and RemoveListener drops one entry
    /// at a time.
    /// </summary>
    private readonly List<Action> _listeners = new(2);
    /// <summary>
    /// Reused from call to call, so Invoke allocates only when the list has outgrown it.
    /// </summary>
    private Action[] _snapshot = new Action[2];

    public int listenerCount => _listeners.Count;
    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) { _listeners.Remove(a); }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // The count is fixed here: a listener added during the call first runs on the next Invoke,
        // and one removed during it still runs this time.
        int n = _listeners.Count;
        if (n == 0) return;
        if (_snapshot.Length < n) _snapshot = new Action[n * 2];
        _listeners.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            // Emptied so the buffer does not keep a removed listener, and whatever it captured,
            // alive.
            _snapshot[i] = null!;
            // Caught one by one, so a throwing listener does not keep the later ones from running.
            try { a(); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>Listeners taking one argument.</summary>
public class UnityEvent<T>
{
    /// <summary>
    /// Same rules as the list without an argument: duplicates run once per entry and null is
    /// ignored.
    /// </summary>
    private readonly List<Action<T>> _listeners = new(2);
    private Action<T>[] _snapshot = new Action<T>[2];

    public int listenerCount => _listeners.Count;
    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) { _listeners.Remove(a); }
    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        int n = _listeners.Count;
        if (n == 0) return;
        // Doubling leaves room to grow, so adding listeners singly does not force a new array each
        // time.
        if (_snapshot.Length < n) _snapshot = new Action<T>[n * 2];
        _listeners.CopyTo(_snapshot);
        for (int i = 0; i < n; i++)
        {
            var a = _snapshot[i];
            _snapshot[i] = null!;
            try { a(value); }
            catch (Exception e) { Log.Error($"UI listener failed: {e}"); }
        }
    }
}

/// <summary>
/// A plain new ColorBlock has a colorMultiplier of 0, which scales each tint to nothing; start from
/// defaultColorBlock and change what differs.
/// </summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// A missing highlighted, pressed or disabled sprite falls back to the image's normal one.
/// </summary>
public struct SpriteState
{
    public Sprite? highlightedSprite, pressedSprite, selectedSprite, disabledSprite;
}

/// <summary>Base of interactive elements: interactable flag, groups, and a tint or sprite swap for its state.</summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public enum Transition { None, ColorTint, SpriteSwap }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    /// <summary>The graphic that shows the state; the image on this object when null.</summary>
    public Graphic? targetGraphic;
    /// <summary>
    /// The sprite the image had before the first swap, read once in ApplyState; later swaps return
    /// to it.
    /// </summary>
    private Sprite? _normalSprite;
    private bool _normalSpriteKnown;
    protected bool isPointerInside, isPointerDown;

    /// <summary>
    /// Switching off also forgets a held press, so switching back on does not show Pressed.
    /// isPointerInside is kept, so the highlight returns if the pointer is still there.
    /// </summary>
    public bool interactable { get => _interactable; set { if (_interactable == value) return; _interactable = value; if (!value) isPointerDown = false; ApplyState(); } }

    public Image? image { get => targetGraphic as Image; set => targetGraphic = value; }

    protected internal override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent<RectTransform>();
        // Falls back to a graphic on the same object only if none was assigned before.
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => ApplyState();

    protected internal override void OnDisable()
    {
        // A disabled element may miss the release or exit, so both flags start afresh, and the
        // graphic loses its state tint until OnEnable applies one again.
        isPointerDown = false; isPointerInside = false;
        if (targetGraphic != null) targetGraphic._tint = Color.white;
    }

    /// <summary>False when switched off here or by a <see cref="CanvasGroup"/> above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        // Starts at this object and goes up. A group's own flag is tested before
        // ignoreParentGroups ends the walk, so a group that ignores its parents can still switch
        // this off, while a blocking group above it no longer counts.
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public bool IsActive() => isActiveAndEnabled;

    /// <summary>
    /// The order sets the priority: Disabled hides a press, and a press hides the hover highlight.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled : isPointerDown ? SelectionState.Pressed : isPointerInside ? SelectionState.Highlighted : SelectionState.Normal;

    protected internal override void Update()
    {
        // a canvas group may change interactable without telling us
        if (_lastState != currentSelectionState) ApplyState();
    }

    /// <summary>
    /// -1 equals no real state, so the first Update applies one if nothing else has.
    /// </summary>
    private SelectionState _lastState = (SelectionState)(-1);

    protected void ApplyState()
    {
        var st = currentSelectionState;
        // Recorded even without a graphic, or Update would call this again each frame. Edits to
        // colors, transition or targetGraphic do not change the state, so they show at the next
        // ApplyState.
        _lastState = st;
        var g = targetGraphic;
        if (g == null) return;
        switch (transition)
        {
            case Transition.ColorTint:
                var c = st switch
                {
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                };
                g._tint = c * colors.colorMultiplier;
                break;
            case Transition.SpriteSwap when g is Image img:
                // Must be read before the assignment below, which overwrites the image's sprite.
                if (!_normalSpriteKnown) { _normalSprite = img.sprite; _normalSpriteKnown = true; }
                img.sprite = st switch
                {
                    SelectionState.Pressed => spriteState.pressedSprite ?? _normalSprite,
                    SelectionState.Highlighted => spriteState.highlightedSprite ?? _normalSprite,
                    SelectionState.Disabled => spriteState.disabledSprite ?? _normalSprite,
                    _ => _normalSprite,
                };
                break;
        }
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A press made while not interactable is not remembered, so the element does not turn
        // Pressed if it is enabled during the hold.
        isPointerDown = IsInteractable();
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData) { isPointerDown = false; ApplyState(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }
}

/// <summary>A clickable element: listeners run on a press and release over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public sealed class ButtonClickedEvent : UnityEvent { }

    public ButtonClickedEvent onClick { get; private set; } = new();

    /// <summary>
    /// The clone starts with no listeners, so clicking it does not run those added to the source.
    /// </summary>
    internal override void OnCloned(Component source) { onClick = new ButtonClickedEvent(); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Interactability is checked again at the click, since a group or listener may have
        // changed it after the press.
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code, as a tap would (ignored when not interactable).</summary>
    public void Press() { if (IsActive() && IsInteractable()) onClick.Invoke(); }
}

/// <summary>An on/off switch; toggles in a group switch each other off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public sealed class ToggleEvent : UnityEvent<bool> { }

    private bool _isOn;
    /// <summary>Shown while on.</summary>
    public Graphic? graphic;
    public ToggleGroup? group;
    public ToggleEvent onValueChanged { get; private set; } = new();

    internal override void OnCloned(Component source) { onValueChanged = new ToggleEvent(); }

    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// Both the property and the silent setter end here; notify affects only this toggle's own
    /// event.
    /// </summary>
    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // In a group that must keep one toggle on, switching off the last one is refused: the
        // value stays and no event runs.
        if (!value && group != null && !group.allowSwitchOff && group.IsOnlyOn(this)) return;
        // Set before NotifyOn: the others ask IsOnlyOn whether they may go off, and they may
        // because this registered toggle already counts as on.
        _isOn = value;
        if (value && group != null) group.NotifyOn(this);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    private void ShowGraphic() { if (graphic != null) graphic.enabled = _isOn; }

    /// <summary>
    /// Registration happens here, so the group should be assigned before the toggle is enabled.
    /// </summary>
    protected internal override void OnEnable() { base.OnEnable(); group?.Register(this); ShowGraphic(); }
    protected internal override void OnDisable() { base.OnDisable(); group?.Unregister(this); }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }
}

public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    private readonly List<Toggle> _toggles = new(4);
    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    /// <summary>
    /// Looks only at the others, so it is also true when t itself is off. With A and B registered
    /// and only A on, it is true for A and false for B.
    /// </summary>
    internal bool IsOnlyOn(Toggle t) { for (int i = 0; i < _toggles.Count; i++) if (_toggles[i] != t && _toggles[i].isOn) return false; return true; }
    /// <summary>
    /// The others go off silently: their graphics update, but their onValueChanged does not run.
    /// </summary>
    internal void NotifyOn(Toggle t) { for (int i = 0; i < _toggles.Count; i++) if (_toggles[i] != t) _toggles[i].SetIsOnWithoutNotify(false); }
    public bool AnyTogglesOn() { for (int i = 0; i < _toggles.Count; i++) if (_toggles[i].isOn) return true; return false; }
    internal override void OnCloned(Component source) { }
}

/// <summary>A value between a minimum and a maximum set by dragging along its rect.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public sealed class SliderEvent : UnityEvent<float> { }
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    private float _value;
    public SliderEvent onValueChanged { get; private set; } = new();

    internal override void OnCloned(Component source) { onValueChanged = new SliderEvent(); }

    public float value { get => _value; set => Set(value, true); }
    public float normalizedValue
    {
        // An empty range has no position to report, and the check keeps it from being divided by.
        get => Mathf.Approximately(minValue, maxValue) ? 0 : Mathf.InverseLerp(minValue, maxValue, _value);
        set => this.value = Mathf.Lerp(minValue, maxValue, value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        // Ordering the bounds first lets minValue be the larger one.
        v = Mathf.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        // Halves round to the even neighbour: 2.5 becomes 2 and 3.5 becomes 4.
        if (wholeNumbers) v = MathF.Round(v);
        // The visuals are still refreshed, since the limits, direction or rects may have changed
        // around the same value.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    private bool vertical => direction is Direction.BottomToTop or Direction.TopToBottom;
    private bool reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        // Taken from the stored value, so with whole numbers from 0 to 10 a pointer at 0.26 shows
        // at 0.3.
        float n = normalizedValue;
        int ax = vertical ? 1 : 0;
        if (fillRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            // The fill grows from the starting end: at n = 0.25 it covers 0 to 0.25 of its parent,
            // or 0.75 to 1 when reversed.
            if (reversed) amin[ax] = 1 - n; else amax[ax] = n;
            fillRect.anchorMin = amin; fillRect.anchorMax = amax;
        }
        if (handleRect != null)
        {
            var amin = Vector2.zero; var amax = Vector2.one;
            // Equal anchors pin the handle to one point along the slide axis, while across it the
            // handle stretches with its parent.
            amin[ax] = amax[ax] = reversed ? 1 - n : n;
            handleRect.anchorMin = amin; handleRect.anchorMax = amax;
        }
    }

    /// <summary>
    /// The base call records the press first; the value then jumps to the pointer without waiting
    /// for a drag.
    /// </summary>
    public override void OnPointerDown(PointerEventData eventData) { base.OnPointerDown(eventData); if (IsInteractable()) SetFromPointer(eventData); }
    /// <summary>
    /// Without the threshold the handle follows the first small movement.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;
    public void OnDrag(PointerEventData eventData) { if (IsInteractable()) SetFromPointer(eventData); }

    private void SetFromPointer(PointerEventData e)
    {
        var rt = transform as RectTransform;
        if (rt == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, e.position, e.pressEventCamera, out var local)) return;
        var r = rt.rect;
        int ax = vertical ? 1 : 0;
        float size = r.size[ax];
        if (size <= 0) return;
        // The local point is relative to the pivot, so the rect's low edge is taken off first: in
        // a 200 wide rect starting at -100, a pointer at 50 gives 0.75, or 0.25 when reversed.
        // Beyond the ends it stays at 0 or 1.
        float n = Mathf.Clamp01((local[ax] - r.min[ax]) / size);
        normalizedValue = reversed ? 1 - n : n;
    }
}
