/*
 * Runs a hold-to-lift list, a draggable element, a spinning wheel and a snapping strip. In the
 * list, a held InventoryPickupItem calls InventoryManager.OnHeroBeginDrag; the manager's Update
 * then follows the touch, and MouseUp places the item, shifts its neighbours or sends it home,
 * ending in Finish. The static ITEM_MOVEING covers that whole path and blocks further presses. For
 * the wheel, DoScroll starts Spin, which moves the container while Update wraps entries that pass
 * the bounds. Both InventoryManager and ScrollPanel read their public settings in Init, so set
 * these first.
 */
using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// IN_INVENTORY is a list cell free to be lifted, and DISABLE is a cell whose copy is being dragged
/// or sits in a frame. The copy itself is OUT_INVENTORY while dragged from the list,
/// IN_TARGET_GROUP in a frame and OUT_TARGET_GROUP when lifted from one. MouseUp relies on the two
/// OUT values to tell a newcomer from a moved item.
/// </summary>
public enum InventoryItemStatus { IN_INVENTORY = 0, OUT_INVENTORY = 1, IN_TARGET_GROUP = 2, OUT_TARGET_GROUP = 3, DISABLE = 4 }

/// <summary>A pooled list entry that knows which entry of the list it shows.</summary>
public class LoopScrollRectItem : PoolObject, IScrollCell
{
    public int Index { get; protected set; } = -1;

    public virtual void InitSinceShow(int index) => Index = index;

    /// <summary>
    /// Forwards to the virtual InitSinceShow, so a subclass overrides that one method to react to
    /// being shown, whoever calls it.
    /// </summary>
    public void ScrollCellIndex(int index) => InitSinceShow(index);
}

/// <summary>An entry of a pick-up list: held for a moment it lifts out of the list and can be dropped into a frame.</summary>
public class InventoryPickupItem : LoopScrollRectItem, IPointerDownHandler, IPointerClickHandler
{
    /// <summary>
    /// Seconds a press must last before the entry lifts; a click that arrives earlier cancels the
    /// lift.
    /// </summary>
    public const float TIME_GAP = 0.25f;

    public InventoryItemStatus itemStatus;
    /// <summary>
    /// Frame number while the item is placed, otherwise −1. It must agree with the item's slot in
    /// the manager's selectedItemArray, because lifting uses it to find the slot to empty.
    /// </summary>
    public int IndexAtTargetGroup = -1;
    /// <summary>The list this entry belongs to (the last created list when unset).</summary>
    public InventoryManager? manager;

    /// <summary>
    /// Non-null while the hold is still being timed. OnPointerClick reads it to tell a short click,
    /// which must cancel the routine, from a hold that has run its course.
    /// </summary>
    private RoutineHandle? _press;

    /// <summary>
    /// Change the status through this property: writing the itemStatus field directly skips
    /// OnStatusChanged, and the entry would keep its old look.
    /// </summary>
    public InventoryItemStatus ItemStatus
    {
        get => itemStatus;
        set { itemStatus = value; OnStatusChanged(); }
    }

    private InventoryManager? Manager => manager != null && !EngineObject.IsNull(manager) ? manager : InventoryManager.Instance;

    public override void InitSinceShow(int index)
    {
        base.InitSinceShow(index);
        transform.localScale = Vector3.one;
        IndexAtTargetGroup = -1;
        var m = Manager;
        // Cells are reused as the list scrolls, so the status is worked out again from the
        // manager's set. If index 7 sits in a frame, the cell that comes to show 7 turns DISABLE
        // and cannot be lifted a second time.
        ItemStatus = m != null && m.SelectedItemIDSet.Contains(index) ? InventoryItemStatus.DISABLE : InventoryItemStatus.IN_INVENTORY;
    }

    /// <summary>Sets the index and status of a copy that is dragged or placed (not a list cell).</summary>
    public void Show(int index, InventoryItemStatus status)
    {
        Index = index;
        ItemStatus = status;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (InventoryManager.ITEM_MOVEING) return;
        if (itemStatus != InventoryItemStatus.IN_INVENTORY && itemStatus != InventoryItemStatus.IN_TARGET_GROUP) return;
        _press = StartRoutine(PressRoutine(), "Press");
    }

    private IEnumerator PressRoutine()
    {
        InventoryManager.ITEM_MOVEING = true;
        yield return Yielders.GetWaitForSeconds(TIME_GAP);
        // Cleared before the drag begins, so a later click no longer takes the hold for pending
        // and does not release ITEM_MOVEING in the middle of a drag.
        _press = null;
        Manager?.OnHeroBeginDrag(this);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        var m = Manager;
        // An item is in the hand, so this click belongs to the end of a drag, which MouseUp
        // handles.
        if (m != null && m.CurrentPickupItem != null) return;
        if (_press != null)
        {
            StopRoutine("Press");
            _press = null;
            // The stopped routine can no longer reach OnHeroBeginDrag, and so no Finish will
            // follow; without this line later presses would stay blocked.
            InventoryManager.ITEM_MOVEING = false;
        }
        if (itemStatus == InventoryItemStatus.IN_INVENTORY || itemStatus == InventoryItemStatus.IN_TARGET_GROUP) OnClick();
    }

    public virtual void OnClick() { }
    public virtual void OnStatusChanged() { }
}

/// <summary>
/// A scrolling list whose entries can be lifted out (hold for a moment) and dropped into a fixed row of frames;
/// placed entries can be moved between frames (the others shift to make room) or dropped back into the list.
/// </summary>
public class InventoryManager : MonoBehaviour
{
    public static InventoryManager? Instance;
    /// <summary>A press is pending or an item is moving: new presses wait.</summary>
    public static bool ITEM_MOVEING;
    public const float MIN_DRAG_GAP = 1.0f;

    public string itemPrefabPath = "";
    public List<Transform> selectedFrameArray = new();
    public List<GameObject> highLightFrameArray = new();
    public int totalCount;
    public LoopScrollRect? scrollRect;
    public InventoryPickupItem?[] selectedItemArray = Array.Empty<InventoryPickupItem?>();
    private readonly HashSet<int> selectedItemIDSet = new();
    private InventoryPickupItem? currentPickupItem;
    /// <summary>World units per distance unit of <see cref="MIN_DRAG_GAP"/> (a screen-space list measures in canvas pixels).</summary>
    public float worldUnitsPerGap = 1f;

    /// <summary>
    /// Statics outlive the scene objects, so a world reset has to drop the old list and release a
    /// press that was cut short.
    /// </summary>
    static InventoryManager() { GameLoop.WorldReset += () => { Instance = null; ITEM_MOVEING = false; }; }

    public HashSet<int> SelectedItemIDSet => selectedItemIDSet;
    public InventoryPickupItem? CurrentPickupItem => currentPickupItem;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        Instance = this;
        ITEM_MOVEING = false;
        currentPickupItem = null;
        HightLightSelectedFrame();
        // Placed items are put back on their frames, since the frames may have moved while the
        // list was disabled. Slots that are empty, destroyed or beyond the frame list are passed
        // over.
        for (int i = 0; i < selectedItemArray.Length; i++)
            if (selectedItemArray[i] is { } it && !EngineObject.IsNull(it) && i < selectedFrameArray.Count)
                it.transform.position = selectedFrameArray[i].position;
    }

    protected override void OnDestroy()
    {
        // A newer list may have taken over Instance already; destroying this one must not clear
        // that.
        if (Instance == this) Instance = null;
    }

    /// <summary>
    /// Call it once selectedFrameArray and totalCount are filled, because the slot array takes its
    /// length from the frames. It forgets placed items without returning them to the pool; Clear is
    /// the method that returns them.
    /// </summary>
    public void Init()
    {
        if (scrollRect != null) scrollRect.totalCount = totalCount;
        selectedItemArray = new InventoryPickupItem?[selectedFrameArray.Count];
        selectedItemIDSet.Clear();
    }

    private InventoryPickupItem? Take()
    {
        var rm = ResourceManager.Instance;
        rm.InitPool(itemPrefabPath, 1, PoolInflationType.INCREMENT, typeof(InventoryPickupItem));
        var go = rm.GetObjectFromPool(itemPrefabPath, true, 5, typeof(InventoryPickupItem));
        if (go == null) return null;
        var item = go.GetComponent<InventoryPickupItem>();
        // Ties the copy to this list, so its later presses come back here even if another list has
        // since become Instance.
        if (item != null) item.manager = this;
        return item;
    }

    private static void Return(InventoryPickupItem item)
    {
        // Index goes back to −1 before the object enters the pool, so the next user does not find
        // an old id. Callers that still need the index must save it first.
        item.Show(-1, InventoryItemStatus.IN_INVENTORY);
        item.IndexAtTargetGroup = -1;
        ResourceManager.Instance.ReturnObjectToPool(item.gameObject);
    }

    /// <summary>
    /// Position in idArray is the frame number and −1 leaves that frame empty: {3, -1, 7} puts
    /// entry 3 in frame 0 and entry 7 in frame 2. Ids beyond the last frame are ignored. If one
    /// frame is already filled, nothing is changed, so repeated calls do not stack copies.
    /// </summary>
    public void InitStartSelectItem(int[] idArray)
    {
        if (selectedItemArray.Length != selectedFrameArray.Count) selectedItemArray = new InventoryPickupItem?[selectedFrameArray.Count];
        foreach (var s in selectedItemArray) if (s != null) return;
        for (int i = 0; i < idArray.Length && i < selectedFrameArray.Count; i++)
        {
            if (idArray[i] == -1) continue;
            var item = Take();
            if (item == null) continue;
            item.transform.SetParent(transform, false);
            item.transform.position = selectedFrameArray[i].position;
            item.transform.localScale = Vector3.one;
            item.Show(idArray[i], InventoryItemStatus.IN_TARGET_GROUP);
            Place(item, i);
        }
    }

    /// <summary>
    /// A placed item is dragged itself, whereas a list cell stays put as DISABLE and a pooled copy
    /// is dragged in its place, because the scroll list owns its cells. Both paths leave the
    /// dragged object in currentPickupItem, which is what switches Update on.
    /// </summary>
    public void OnHeroBeginDrag(InventoryPickupItem item)
    {
        switch (item.itemStatus)
        {
            case InventoryItemStatus.IN_TARGET_GROUP:
                currentPickupItem = item;
                item.ItemStatus = InventoryItemStatus.OUT_TARGET_GROUP;
                // Emptying the slot at once leaves a gap, which Insert needs to shift the other
                // items if this one is dropped on an occupied frame.
                if (item.IndexAtTargetGroup >= 0 && item.IndexAtTargetGroup < selectedItemArray.Length) selectedItemArray[item.IndexAtTargetGroup] = null;
                selectedItemIDSet.Remove(item.Index);
                item.IndexAtTargetGroup = -1;
                item.transform.SetAsLastSibling();
                break;
            case InventoryItemStatus.IN_INVENTORY:
                item.ItemStatus = InventoryItemStatus.DISABLE;
                var copy = Take();
                if (copy == null) { ITEM_MOVEING = false; return; }
                copy.Show(item.Index, InventoryItemStatus.OUT_INVENTORY);
                copy.transform.SetParent(transform, true);
                copy.transform.localScale = new Vector3(1.1f, 1.1f, 1);
                copy.transform.position = item.transform.position;
                currentPickupItem = copy;
                scrollRect?.StopMovement();
                // Keeps the list from scrolling under the dragged copy; Finish enables it again.
                if (scrollRect != null) scrollRect.enabled = false;
                break;
            default:
                // The status may have changed during the hold, for instance to DISABLE. No drag
                // starts then, so the flag is released here instead of in Finish.
                ITEM_MOVEING = false;
                break;
        }
    }

    protected override void Update()
    {
        if (currentPickupItem == null) return;
        // With no touch, or with several, the item stays where it is and waits. A canceled touch
        // counts as a drop, so the drag still comes to an end.
        if (Input.touchCount == 1)
        {
            var t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Ended || t.phase == TouchPhase.Canceled) MouseUp(t.position);
            else if (t.phase == TouchPhase.Moved) MouseMove(t.position);
        }
        HightLightSelectedFrame();
    }

    public void MouseMove(Vector2 position)
    {
        if (currentPickupItem == null || transform is not RectTransform rt) return;
        if (RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, position, Camera.main, out var p))
            currentPickupItem.transform.position = new Vector3(p.x, p.y, 0);
    }

    /// <summary>The nearest frame closer than the catching distance to the dragged item (the first on a tie), or −1.</summary>
    public int CatchingFrame()
    {
        if (currentPickupItem == null) return -1;
        var at = currentPickupItem.transform.position;
        int best = -1;
        // Starting at the catching radius makes one comparison do both jobs, limit and nearest.
        // With a radius of 80 and frames at distances 90, 70 and 60, the first is rejected, the
        // second lowers the bound to 70, and the third wins with 60. Exactly 80 is not caught.
        float bestD = MIN_DRAG_GAP * worldUnitsPerGap;
        for (int i = 0; i < selectedFrameArray.Count; i++)
        {
            var f = selectedFrameArray[i].position;
            float d = Vector2.Distance(new Vector2(at.x, at.y), new Vector2(f.x, f.y));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    public void HightLightSelectedFrame()
    {
        int e = CatchingFrame();
        // CatchingFrame gives −1 when nothing is held or near, which matches no index, so the same
        // loop also turns every highlight off.
        for (int i = 0; i < highLightFrameArray.Count; i++) highLightFrameArray[i].SetActive(i == e);
    }

    /// <summary>
    /// The target frame is judged from where the dragged item stands, not from position. Off the
    /// frames, the item goes back to its list cell; an empty frame takes it; on an occupied one a
    /// newcomer from the list replaces the occupant, while an item moved from another frame is
    /// inserted.
    /// </summary>
    public void MouseUp(Vector2 position)
    {
        var item = currentPickupItem;
        if (item == null) return;
        int e = CatchingFrame();
        if (e < 0)
        {
            var cell = scrollRect?.GetCellTransform(item.Index);
            // No cell shows this entry at the moment, so there is nowhere to glide to. Its index
            // is not in the selected set, so InitSinceShow will make it IN_INVENTORY when a cell
            // next shows it.
            if (cell == null)
            {
                item.ItemStatus = InventoryItemStatus.IN_INVENTORY;
                item.IndexAtTargetGroup = -1;
                Return(item);
                Finish();
            }
            else
            {
                // Letting go now stops Update from moving the item during the glide. ITEM_MOVEING
                // stays true until Finish runs in the callback, so no new press can begin in
                // between.
                currentPickupItem = null;
                item.transform.DOMove(cell.position, 0.2f).OnComplete(() =>
                {
                    Return(item);
                    var entry = cell.gameObject.GetComponent<InventoryPickupItem>();
                    if (entry != null) { entry.IndexAtTargetGroup = -1; entry.ItemStatus = InventoryItemStatus.IN_INVENTORY; }
                    scrollRect?.RefreshCells();
                    Finish();
                });
            }
            return;
        }
        var occupant = selectedItemArray[e];
        if (occupant == null) Place(item, e);
        else if (item.itemStatus == InventoryItemStatus.OUT_INVENTORY)
        {
            // The occupant's id must leave the set before its cell is refreshed, or InitSinceShow
            // would mark the cell DISABLE again.
            selectedItemIDSet.Remove(occupant.Index);
            Place(item, e);
            scrollRect?.StopMovement();
            var cell = scrollRect?.GetCellTransform(occupant.Index);
            if (cell == null) Return(occupant);
            else
            {
                currentPickupItem = null;
                // Saved because Return resets occupant.Index to −1 before RefreshCell needs it.
                int idx = occupant.Index;
                occupant.transform.DOMove(cell.position, 0.05f).OnComplete(() =>
                {
                    Return(occupant);
                    var entry = cell.gameObject.GetComponent<InventoryPickupItem>();
                    if (entry != null) { entry.IndexAtTargetGroup = -1; entry.ItemStatus = InventoryItemStatus.IN_INVENTORY; }
                    scrollRect?.RefreshCell(idx);
                    Finish();
                });
                return;
            }
        }
        else Insert(item, e);
        Finish();
    }

    // a placed item dropped on an occupied frame: the others shift toward the nearest empty frame
    private void Insert(InventoryPickupItem item, int e)
    {
        int n = selectedItemArray.Length;
        int j = -1;
        for (int k = e; k < n; k++) if (selectedItemArray[k] == null) { j = k; break; }
        if (j >= 0)
        {
            // Works backwards from the gap, so each item moves into a slot that has just been
            // emptied and none is overwritten.
            for (int k = j - 1; k >= e; k--) MoveTo(k, k + 1);
        }
        else
        {
            for (int k = e - 1; k >= 0; k--) if (selectedItemArray[k] == null) { j = k; break; }
            if (j < 0) { Place(item, e); return; }
            for (int k = j + 1; k <= e; k++) MoveTo(k, k - 1);
        }
        Place(item, e);
    }

    /// <summary>
    /// The same ids remain placed, so selectedItemIDSet needs no change; array slot,
    /// IndexAtTargetGroup and position move together.
    /// </summary>
    private void MoveTo(int from, int to)
    {
        var it = selectedItemArray[from];
        selectedItemArray[to] = it;
        selectedItemArray[from] = null;
        if (it == null) return;
        it.IndexAtTargetGroup = to;
        it.transform.position = selectedFrameArray[to].position;
    }

    /// <summary>
    /// Keeps slot array, id set, frame index and status in step, so place items through it. It
    /// overwrites the slot without returning an earlier occupant; callers deal with that first.
    /// Resetting the scale undoes the 1.1 enlargement of a dragged copy.
    /// </summary>
    private void Place(InventoryPickupItem item, int e)
    {
        selectedItemArray[e] = item;
        selectedItemIDSet.Add(item.Index);
        item.IndexAtTargetGroup = e;
        item.ItemStatus = InventoryItemStatus.IN_TARGET_GROUP;
        item.transform.position = selectedFrameArray[e].position;
        item.transform.localScale = Vector3.one;
    }

    /// <summary>
    /// Common end of a drop. The held item is cleared before the highlights are updated, so
    /// CatchingFrame returns −1 and they all go dark.
    /// </summary>
    private void Finish()
    {
        if (scrollRect != null) scrollRect.enabled = true;
        currentPickupItem = null;
        HightLightSelectedFrame();
        ITEM_MOVEING = false;
    }

    public void Clear()
    {
        for (int i = 0; i < selectedItemArray.Length; i++)
        {
            if (selectedItemArray[i] is { } it && !EngineObject.IsNull(it)) Return(it);
            // Slots are emptied but the array keeps its length, so InitStartSelectItem can fill
            // the frames again without another Init.
            selectedItemArray[i] = null;
        }
        selectedItemIDSet.Clear();
        scrollRect?.ClearCells();
        ITEM_MOVEING = false;
    }
}

public enum DragState { NONE = 0, START = 1, DRAGGING = 2, RELEASE = 3 }

/// <summary>An element that follows the pointer only after the press was held still for a moment.</summary>
public class DragableElement : MonoBehaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>
    /// Being compared with time by a strict greater-than, zero still asks for one Update with a
    /// positive time step before dragging is allowed.
    /// </summary>
    public const float dragWaitTime = 0.0f;
    /// <summary>
    /// Screen distance with two uses: moving farther than this before the wait ends spoils the
    /// press, and after the wait the pointer must pass it before the element starts to follow.
    /// </summary>
    public const float ignoreOffset = 50.0f;

    public DragState dragState;
    public Vector2 startPoint;
    public Vector2 offsetPos;
    public float time;
    /// <summary>
    /// While true, OnDrag ignores movement. A press sets it, and Update clears it once the wait has
    /// passed with the pointer still near startPoint.
    /// </summary>
    public bool buxudong;
    /// <summary>
    /// True while Update is timing the press; leaving the ignoreOffset circle or releasing the
    /// pointer ends the timing.
    /// </summary>
    public bool kaishijishi;
    /// <summary>
    /// Set once the drag has really begun; from then on the element follows at any distance, even
    /// back near startPoint.
    /// </summary>
    public bool leaveSlot;
    public Action? OnDragEndDelegate;

    /// <summary>
    /// A handler assigned before Awake is overwritten here, so assign a custom one afterwards.
    /// </summary>
    protected override void Awake() => OnDragEndDelegate = OnDragEnd;

    public void OnPointerDown(PointerEventData eventData)
    {
        // Written only while zero, so it keeps the place of the first press, while startPoint is
        // renewed with each one.
        if (offsetPos == Vector2.zero) offsetPos = eventData.position;
        time = 0f;
        buxudong = true;
        kaishijishi = true;
        leaveSlot = false;
        startPoint = eventData.position;
        dragState = DragState.START;
    }

    protected override void Update()
    {
        if (!kaishijishi) return;
        time += Time.deltaTime;
        if (Vector2.Distance((Vector2)Input.mousePosition, startPoint) > ignoreOffset)
        {
            time = 0f;
            kaishijishi = false;
        }
        else if (time > dragWaitTime) buxudong = false;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (buxudong) return;
        if (leaveSlot) { Follow(eventData.position); return; }
        if (Vector2.Distance(eventData.position, startPoint) > ignoreOffset)
        {
            Follow(eventData.position);
            dragState = DragState.DRAGGING;
            leaveSlot = true;
        }
    }

    private void Follow(Vector2 screen)
    {
        if (transform.parent is RectTransform parent && RectTransformUtility.ScreenPointToWorldPointInRectangle(parent, screen, Camera.main, out var p))
            transform.position = new Vector3(p.x, p.y, transform.position.z);
        else if (Camera.main is { } cam)
        {
            var w = cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, 100f));
            transform.position = new Vector3(w.x, w.y, transform.position.z);
        }
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        buxudong = true;
        kaishijishi = false;
        dragState = DragState.RELEASE;
        // Runs on each release, including a plain tap; a handler can check leaveSlot to learn
        // whether the element was dragged.
        OnDragEndDelegate?.Invoke();
    }

    public virtual void OnDragEnd() { }
}


/// <summary>An entry of the wheel.</summary>
public class ScrollPanelItem : LoopScrollRectItem { }

/// <summary>A looping horizontal wheel that spins to a random or a chosen entry.</summary>
public class ScrollPanel : MonoBehaviour
{
    public string itemPrefabPath = "";
    public int itemCount;
    public int itemSpacing = 200;
    public float scale = 1f;
    public float scrollTime = 2f;
    public int scrollRange = 3;
    public int itemShow = 3;
    public int selectItemIndex;
    public RectTransform? containerRT;
    /// <summary>
    /// Runs parallel to itemTransformList: same order and length, so add to and clear both
    /// together.
    /// </summary>
    public readonly List<ScrollPanelItem> itemList = new();
    public readonly List<Transform> itemTransformList = new();
    /// <summary>
    /// World-space x bounds and spacing, measured in Init. itemSpacing is in the container's local
    /// units, so the two spacings differ when the canvas is scaled.
    /// </summary>
    public float minShift, maxShift, spacingInWorldSpace;
    public Direction moveDirection = Direction.Left;
    /// <summary>
    /// False from DoScroll until Spin ends. It turns on the wrapping in Update and makes
    /// SetPosition refuse to act.
    /// </summary>
    public bool stopRunning = true;

    public void Init(int count)
    {
        stopRunning = true;
        StopRoutine("Spin");
        ClearItemList();
        // The container must be back at x = 0 before the bounds are measured below, since they are
        // taken around entry 0's world position.
        if (containerRT != null) containerRT.anchoredPosition = new Vector2(0, containerRT.anchoredPosition.y);
        itemCount = count;
        var rm = ResourceManager.Instance;
        rm.InitPool(itemPrefabPath, 1, PoolInflationType.INCREMENT, typeof(ScrollPanelItem));
        for (int i = 0; i < count; i++)
        {
            var go = rm.GetObjectFromPool(itemPrefabPath, true, 10, typeof(ScrollPanelItem));
            if (go == null) continue;
            var item = go.GetComponent<ScrollPanelItem>() ?? go.AddComponent<ScrollPanelItem>();
            item.InitSinceShow(i);
            go.transform.SetParent(containerRT, false);
            go.transform.localScale = new Vector3(scale, scale, 1);
            go.transform.localPosition = new Vector3(i * itemSpacing, 0, 0);
            itemList.Add(item);
            itemTransformList.Add(go.transform);
        }
        if (itemTransformList.Count < 2) return;
        spacingInWorldSpace = MathF.Abs(itemTransformList[0].position.x - itemTransformList[1].position.x);
        int h = itemShow / 2;
        // The bounds lie one spacing beyond the visible half: itemShow 5 gives h = 2, so entries
        // wrap after three spacings on either side, out of view.
        minShift = itemTransformList[0].position.x - spacingInWorldSpace * (h + 1);
        maxShift = itemTransformList[0].position.x + spacingInWorldSpace * (h + 1);
    }

    /// <summary>Entries the wheel moves for a spin to <paramref name="distination"/> (−1: a random one).</summary>
    public int StepsTo(int distination)
    {
        int n = itemCount, r = scrollRange;
        // The added full turns make the spin long enough to watch, and taking off the current
        // index makes it land on the target. With 5 entries, range 3, current index 2 and
        // destination 4: 4 + 15 − 2 = 17 steps, and (17 + 2) % 5 = 4.
        int target = distination == -1 ? Rng.Range(n * (r - 1), n * r) : distination + r * n;
        return target - selectItemIndex;
    }

    /// <summary>
    /// Does not check for a spin in progress, so test stopRunning before calling, as the demo's
    /// WheelKey does.
    /// </summary>
    public void DoScroll(Action<int>? completeCallback, Direction direction, int distination)
    {
        moveDirection = direction;
        stopRunning = false;
        int m = StepsTo(distination);
        StartRoutine(Spin(m, completeCallback), "Spin");
    }

    /// <summary>
    /// Eases from 0 to 1, slow at both ends and fast in the middle: 0.25 gives about 0.016 and 0.5
    /// gives 0.5.
    /// </summary>
    private static float InOutQuint(float t) => t < 0.5f ? 16f * t * t * t * t * t : 1f - MathF.Pow(-2f * t + 2f, 5) / 2f;

    private IEnumerator Spin(int m, Action<int>? done)
    {
        if (containerRT == null) yield break;
        var start = containerRT.position;
        float distance = m * spacingInWorldSpace * (moveDirection == Direction.Left ? -1f : 1f);
        float t = 0f;
        while (t < scrollTime)
        {
            t += Time.deltaTime;
            float k = InOutQuint(Mathf.Clamp01(scrollTime > 0 ? t / scrollTime : 1f));
            // Computed from the start point instead of adding up frame steps, so uneven frame
            // times cause no drift and the last pass lands on the full distance.
            containerRT.position = new Vector3(start.x + distance * k, start.y, start.z);
            yield return null;
        }
        // Must come before SetPosition, which returns at once while this is false.
        stopRunning = true;
        int n = itemCount;
        done?.Invoke(n == 0 ? m : ((m % n) + n) % n);
        // The second modulo keeps the index within 0 to n − 1 even if the step count is negative.
        selectItemIndex = n == 0 ? 0 : (((m + selectItemIndex) % n) + n) % n;
        SetPosition(selectItemIndex);
    }

    protected override void Update()
    {
        if (stopRunning || itemTransformList.Count < 2) return;
        int n = itemTransformList.Count;
        for (int i = 0; i < n; i++)
        {
            var t = itemTransformList[i];
            if (moveDirection == Direction.Right && t.position.x > maxShift)
            {
                var next = itemTransformList[(i + 1) % n];
                // Placing the entry relative to its ring neighbour, not by a fixed jump, keeps the
                // gaps even however far the container moved in this frame.
                t.position = new Vector3(next.position.x - spacingInWorldSpace, t.position.y, t.position.z);
            }
            else if (moveDirection == Direction.Left && t.position.x < minShift)
            {
                var prev = itemTransformList[(i - 1 + n) % n];
                t.position = new Vector3(prev.position.x + spacingInWorldSpace, t.position.y, t.position.z);
            }
        }
    }

    public void SetPosition(int index)
    {
        if (!stopRunning || containerRT == null) return;
        containerRT.anchoredPosition = new Vector2(-index * itemSpacing, containerRT.anchoredPosition.y);
        selectItemIndex = index;
        int n = itemTransformList.Count;
        for (int i = 0; i < n; i++) itemTransformList[i].localPosition = new Vector3(i * itemSpacing, 0, 0);
        int h = itemShow / 2;
        if (n < 2) return;
        // Near either end, entries from the other end are moved over to fill the visible gap. With
        // 5 entries, itemShow 5, spacing 150 and index 0, entry 4 goes to −150 and entry 3 to
        // −300, so the view reads 3, 4, 0, 1, 2. Each is placed from a neighbour already set, so
        // the loop order matters.
        if (index < h)
            for (int k = 0; k < h; k++)
            {
                int i = n - 1 - k;
                var right = itemTransformList[(i + 1) % n];
                itemTransformList[i].localPosition = new Vector3(right.localPosition.x - itemSpacing, 0, 0);
            }
        else if (index >= n - h)
            for (int k = 0; k < h; k++)
            {
                var left = itemTransformList[(k - 1 + n) % n];
                itemTransformList[k].localPosition = new Vector3(left.localPosition.x + itemSpacing, 0, 0);
            }
    }

    public void RefreshItemList()
    {
        for (int i = 0; i < itemList.Count; i++) itemList[i].InitSinceShow(i);
    }

    public void ClearItemList()
    {
        // Transforms destroyed along with their scene are skipped, as they cannot go back to the
        // pool.
        foreach (var t in itemTransformList) if (!EngineObject.IsNull(t)) ResourceManager.Instance.ReturnObjectToPool(t.gameObject);
        itemList.Clear();
        itemTransformList.Clear();
    }
}

/// <summary>A horizontal strip that glides to the nearest whole entry.</summary>
public class RollHelper : MonoBehaviour
{
    public int containsItem = 3;
    public float shift;
    public float itemSpacing;
    public int index;

    protected override void Start()
    {
        var rt = transform as RectTransform;
        float width = rt != null ? rt.rect.width : 0f;
        // Measured once, so set containsItem before Start. A zero count or width gives 0, which
        // makes Update do nothing.
        itemSpacing = containsItem > 0 ? width / containsItem : 0f;
    }

    protected override void Update()
    {
        if (itemSpacing <= 0f || transform is not RectTransform rt) return;
        float x = rt.anchoredPosition.x;
        // Rounding picks the nearest entry: with a spacing of 200, x = −270 gives 1.35 and so
        // index 1, while x = −310 gives 1.55 and so index 2. The floor of 0 pulls back a strip
        // dragged past its first entry; there is no upper limit.
        index = Math.Max(0, (int)MathF.Round(-x / itemSpacing));
        float target = -index * itemSpacing + shift;
        // Covers a share of the remaining distance each frame, so the strip slows down as it nears
        // the target.
        rt.anchoredPosition = new Vector2(Mathf.Lerp(x, target, Time.deltaTime), rt.anchoredPosition.y);
    }
}
