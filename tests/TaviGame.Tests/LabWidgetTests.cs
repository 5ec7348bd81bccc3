/*
 * Tests the lab's reusable widgets on their own, with small scenes built in code and no profile or
 * tables. The inventory tests share one helper that sets up a manager with its frames, then call
 * the pointer and drag handlers directly and read the manager's arrays. The wheel test checks the
 * step arithmetic of a spin and where it comes to rest, and the last test checks when a press
 * unlocks dragging. InventoryManager.ITEM_MOVEING is static, so the tests also check that it is
 * cleared when a gesture ends.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class LabWidgetTests : WorldTest
{
    private const string ItemPath = "Prefab/Test/PickupItem";

    /// <summary>
    /// Counts clicks in place of the normal click action, so a test can tell a tap from a hold.
    /// </summary>
    private sealed class CountingItem : InventoryPickupItem
    {
        public int clicks;
        public override void OnClick() => clicks++;
    }

    /// <summary>
    /// Builds a manager with frames 3 units apart, at x = 0, 3, 6 and so on, and one highlight
    /// object per frame. The prefab, path and arrays are all in place before Init runs. Without a
    /// list argument scrollRect stays null.
    /// </summary>
    private static InventoryManager Manager(int frames, LoopScrollRect? list = null)
    {
        Resources.RegisterPrefab(ItemPath, () =>
        {
            var go = GameObject.CreateWith<RectTransform>("Item");
            go.AddComponent<InventoryPickupItem>();
            return go;
        });
        var root = GameObject.CreateWith<RectTransform>("Inventory");
        var m = root.AddComponent<InventoryManager>();
        m.itemPrefabPath = ItemPath;
        m.scrollRect = list;
        for (int i = 0; i < frames; i++)
        {
            var f = new GameObject("Frame" + i);
            f.transform.position = new Vector3(i * 3f, 0, 0);
            m.selectedFrameArray.Add(f.transform);
            var hl = new GameObject("HighLight" + i);
            m.highLightFrameArray.Add(hl);
        }
        m.Init();
        return m;
    }

    [Fact]
    public void A_placed_item_dropped_on_an_occupied_frame_pushes_the_others_into_the_empty_one()
    {
        var m = Manager(4);
        m.InitStartSelectItem(new[] { 10, 11, -1, 12 }); // A, B, empty, C
        var a = m.selectedItemArray[0]!;
        var b = m.selectedItemArray[1]!;
        var c = m.selectedItemArray[3]!;

        // Lifting C empties frame 3 and takes 12 out of the ID set until the drop puts it back.
        m.OnHeroBeginDrag(c);
        Assert.Same(c, m.CurrentPickupItem);
        Assert.DoesNotContain(12, m.SelectedItemIDSet);
        c.transform.position = m.selectedFrameArray[0].position + new Vector3(0.2f, 0, 0);
        Assert.Equal(0, m.CatchingFrame());
        m.MouseUp(Vector2.zero);

        // C lands on frame 0. The first empty frame after it is 2, so B moves from 1 to 2 and A
        // from 0 to 1, and frame 3, which C left, stays empty.
        Assert.Equal(new[] { c, a, b, null }, m.selectedItemArray);
        Assert.Equal((0, 1, 2), (c.IndexAtTargetGroup, a.IndexAtTargetGroup, b.IndexAtTargetGroup));
        Assert.Equal(m.selectedFrameArray[2].position, b.transform.position);
        Assert.Equal(new HashSet<int> { 10, 11, 12 }, m.SelectedItemIDSet);
        Assert.False(InventoryManager.ITEM_MOVEING);
    }

    [Fact]
    public void With_no_empty_frame_after_the_drop_the_items_before_it_shift_down()
    {
        var m = Manager(3);
        m.InitStartSelectItem(new[] { -1, 11, 12 });
        var b = m.selectedItemArray[1]!;
        var c = m.selectedItemArray[2]!;
        m.OnHeroBeginDrag(b);
        // b's frame is empty now; dropping it on c's (the last) finds nothing after it and shifts c down
        b.transform.position = m.selectedFrameArray[2].position;
        // The pointer argument is zero although the drop is on frame 2 at x = 6: the item's own
        // position picks the frame.
        m.MouseUp(Vector2.zero);
        // Frames 0 and 1 are both empty at the drop. C moves only to the nearer one, 1, and frame
        // 0 stays null.
        Assert.Equal(new[] { null, c, b }, m.selectedItemArray);
    }

    [Fact]
    public void A_short_tap_clicks_and_leaves_the_list_ready_while_a_hold_lifts_a_copy()
    {
        var m = Manager(2);
        var go = GameObject.CreateWith<RectTransform>("Cell");
        var entry = go.AddComponent<CountingItem>();
        // The manager didn't create this cell, so the link is set by hand; InitSinceShow then
        // gives it index 3.
        entry.manager = m;
        entry.InitSinceShow(3);
        Frames(1);
        var data = new PointerEventData();

        entry.OnPointerDown(data);
        Assert.True(InventoryManager.ITEM_MOVEING);
        Frames(3);
        entry.OnPointerClick(data);
        Assert.Equal(1, entry.clicks);
        Assert.False(InventoryManager.ITEM_MOVEING);
        // Waits well beyond the hold time to show that the click cancelled the pending lift.
        Frames(30);
        Assert.Null(m.CurrentPickupItem);

        entry.OnPointerDown(data);
        Frames(20); // past the quarter second
        Assert.NotNull(m.CurrentPickupItem);
        // The cell stays in the list but disabled, while the lifted copy carries its index 3 and
        // counts as outside the inventory.
        Assert.Equal(InventoryItemStatus.DISABLE, entry.itemStatus);
        Assert.Equal((3, InventoryItemStatus.OUT_INVENTORY), (m.CurrentPickupItem!.Index, m.CurrentPickupItem.itemStatus));
        Assert.Equal(1, entry.clicks);
    }

    [Fact]
    public void A_copy_dropped_away_from_the_frames_with_its_cell_off_screen_goes_back_at_once()
    {
        var m = Manager(2);
        var go = GameObject.CreateWith<RectTransform>("Cell");
        var entry = go.AddComponent<InventoryPickupItem>();
        entry.manager = m;
        entry.InitSinceShow(5);
        m.OnHeroBeginDrag(entry);
        var copy = m.CurrentPickupItem!;
        // Far from both frames, which stand at x = 0 and 3, so no frame catches the copy. No
        // frames run before the checks below, so the return has to happen inside MouseUp.
        copy.transform.position = new Vector3(100, 100, 0);
        m.MouseUp(Vector2.zero);
        Assert.Null(m.CurrentPickupItem);
        Assert.False(InventoryManager.ITEM_MOVEING);
        Assert.False(copy.gameObject.activeSelf);
        Assert.Empty(m.SelectedItemIDSet);
        // the next press goes through
        entry.ItemStatus = InventoryItemStatus.IN_INVENTORY;
        entry.OnPointerDown(new PointerEventData());
        Assert.True(InventoryManager.ITEM_MOVEING);
    }

    /// <summary>
    /// Moves equal range * n + dest - selected: 3 * 5 + 2 - 4 = 13, 1 * 5 + 0 - 0 = 5 and 2 * 5 + 4
    /// - 1 = 13. The reported value is moves modulo n, so 13 gives 3, while the wheel rests on dest
    /// itself.
    /// </summary>
    [Theory]
    [InlineData(2, 5, 3, 4, 13, 3, 2)]
    [InlineData(0, 5, 1, 0, 5, 0, 0)]
    [InlineData(4, 5, 2, 1, 13, 3, 4)]
    public void A_spin_to_a_chosen_entry_moves_whole_turns_plus_the_gap(int dest, int n, int range, int selected, int moves, int reported, int restsOn)
    {
        Resources.RegisterPrefab("Prefab/Test/Wheel", () => GameObject.CreateWith<RectTransform>("Entry"));
        var canvas = UIBuilder.CreateCanvas("C");
        var window = UIBuilder.CreateRect("Wheel", canvas.transform, Vector2.zero, new Vector2(600, 100));
        var container = UIBuilder.CreateRect("Container", window, Vector2.zero, new Vector2(10, 10));
        var wheel = window.gameObject.AddComponent<ScrollPanel>();
        wheel.itemPrefabPath = "Prefab/Test/Wheel";
        wheel.containerRT = container;
        wheel.itemSpacing = 100;
        wheel.itemShow = 3;
        wheel.scrollRange = range;
        wheel.scrollTime = 0.2f;
        wheel.Init(n);
        // StepsTo measures from the current selection, so the start entry has to be set first.
        wheel.SetPosition(selected);
        Assert.Equal(moves, wheel.StepsTo(dest));
        // No row reports -1, so a callback that never runs fails the test.
        int got = -1;
        wheel.DoScroll(k => got = k, Direction.Left, dest);
        Frames(20);
        Assert.Equal(reported, got);
        Assert.Equal(restsOn, wheel.selectItemIndex);
        // The container moves left by one itemSpacing per entry: resting on entry 2 puts it at
        // -200.
        Assert.Equal(-restsOn * 100f, container.anchoredPosition.x, 3);
    }

    [Fact]
    public void A_draggable_element_follows_only_after_a_still_press()
    {
        var canvas = UIBuilder.CreateCanvas("C");
        var el = UIBuilder.CreateRect("E", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<DragableElement>();
        Frames(1);
        var data = new PointerEventData { position = new Vector2(960, 540) };
        // The event data and the Input pointer are separate, and both must start on the same point
        // for the press to count as still.
        Input.SetPointer(data.position);
        el.OnPointerDown(data);
        Frames(2); // held still: unlocked
        Assert.False(el.buxudong);
        data.position = new Vector2(1200, 540);
        el.OnDrag(data);
        Assert.Equal(DragState.DRAGGING, el.dragState);
        Assert.True(el.leaveSlot);
        Assert.Equal(1200f, el.transform.position.x, 1);
        el.OnPointerUp(data);
        Assert.Equal(DragState.RELEASE, el.dragState);

        // a press that moves away at once never unlocks
        var el2 = UIBuilder.CreateRect("E2", canvas.transform, Vector2.zero, new Vector2(100, 100)).gameObject.AddComponent<DragableElement>();
        Frames(1);
        var d2 = new PointerEventData { position = new Vector2(960, 540) };
        el2.OnPointerDown(d2);
        // Only the Input pointer moves while the event data stays put, and that alone has to keep
        // the element locked.
        Input.SetPointer(new Vector2(1100, 540));
        Frames(2);
        Assert.True(el2.buxudong);
        d2.position = new Vector2(1100, 540);
        el2.OnDrag(d2);
        // The same OnDrag call that moved the first element must leave a locked one in its slot.
        Assert.False(el2.leaveSlot);
    }
}
