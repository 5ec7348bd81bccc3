/*
 * Holds the shared UI fixture and the tests for layout, pointer events and drawing. UiTest sets up
 * a canvas and an event system for each test, and its pointer helpers change Input and then run a
 * frame, in which hits and handlers are worked out. Event tests read click lists, an EventLog or
 * the event system's last raycast, while drawing tests call GameLoop.BuildDrawList and inspect the
 * quads. Positions are screen pixels with y upwards, so the centre of the default screen is (960,
 * 540). Screen and Input are static, and the test classes share one xUnit collection, which keeps
 * them from running in parallel.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

/// <summary>A fresh world with a screen-sized overlay canvas and an event system.</summary>
public abstract class UiTest : WorldTest
{
    protected readonly Canvas Canvas;

    protected UiTest(int width = 1920, int height = 1080)
    {
        // Set before the canvas exists, so its first layout already uses this size.
        Screen.width = width; Screen.height = height;
        Canvas = UIBuilder.CreateCanvas("Canvas");
        UIBuilder.EnsureEventSystem();
        Frames(1);
    }

    /// <summary>
    /// Screen is static, so a size set by a test, such as 1280 by 720, would otherwise carry over
    /// into the next one.
    /// </summary>
    public override void Dispose() { Screen.width = 1920; Screen.height = 1080; base.Dispose(); }

    /// <summary>
    /// Position and button change before the same frame, so the press is seen at the new place and
    /// not at the old one.
    /// </summary>
    protected static void PointerDown(float x, float y) { Input.SetPointer(new Vector2(x, y)); Input.SetMouseButton(0, true); Frames(1); }
    protected static void PointerMove(float x, float y) { Input.SetPointer(new Vector2(x, y)); Frames(1); }
    protected static void PointerUp() { Input.SetMouseButton(0, false); Frames(1); }
    /// <summary>
    /// Press and release take a frame each. Within a single frame the button would end as it began,
    /// and no press would be seen.
    /// </summary>
    protected static void Click(float x, float y) { PointerDown(x, y); PointerUp(); }
}

/// <summary>Records which handlers ran, in order.</summary>
public sealed class EventLog : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// All handlers write to this one list, which is what keeps the order between different kinds
    /// of event. Tests clear it between gestures.
    /// </summary>
    public readonly List<string> Events = new();
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
}

[Collection("World")]
public sealed class UiLayoutTests : UiTest
{
    /// <summary>
    /// The scales follow from a reference width of 1920: 1280 / 1920 = 0.6667 and 3840 / 1920 = 2.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1.0f)]
    [InlineData(1280, 720, 0.6667f)]
    [InlineData(3840, 2160, 2.0f)]
    public void AnchorsAndPivotPlaceRectUnderScaledCanvas(int w, int h, float scale)
    {
        Screen.width = w; Screen.height = h;
        Frames(1);
        Assert.Equal(scale, Canvas.scaleFactor, 3);
        // 200 x 100 box, top-right anchored, pivot at its top-right corner, 20 units in from both edges
        var rt = UIBuilder.CreateRect("Box", Canvas.transform, new Vector2(-20, -20), new Vector2(200, 100), new Vector2(1, 1), new Vector2(1, 1));
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        // Corner 2 is the top right and corner 0 the bottom left. At 3840 by 2160 the scale of 2
        // puts them at (3800, 2120) and (3400, 1920).
        Assert.Equal(w - 20 * scale, corners[2].x, 2);
        Assert.Equal(h - 20 * scale, corners[2].y, 2);
        Assert.Equal(w - 220 * scale, corners[0].x, 2);
        Assert.Equal(h - 120 * scale, corners[0].y, 2);
    }

    [Fact]
    public void StretchedChildFollowsParentResizeAndKeepsDirectPlacement()
    {
        var panel = UIBuilder.CreateRect("Panel", Canvas.transform, Vector2.zero, new Vector2(400, 300));
        var fill = UIBuilder.CreateStretched("Fill", panel, 10);
        // An inset of 10 on each side takes 20 off both dimensions. No frame runs between the
        // resize and the next check, so the rect must follow its parent as soon as it is read.
        Assert.Equal(new Vector2(380, 280), fill.rect.size);
        panel.sizeDelta = new Vector2(600, 500);
        Assert.Equal(new Vector2(580, 480), fill.rect.size);

        // a local position set directly is kept and shows up as the anchored position
        var child = UIBuilder.CreateRect("Child", panel, Vector2.zero, new Vector2(10, 10), new Vector2(0, 0));
        child.localPosition = new Vector3(-250, -200, 0);
        // The panel is 600 by 500 around its centre, so its bottom-left corner, the child's
        // anchor, is at (-300, -250). From there to (-250, -200) is (50, 50).
        Assert.Equal(new Vector2(50, 50), child.anchoredPosition);
        panel.sizeDelta = new Vector2(800, 500);
        // The wider panel moves the anchor from x -300 to -400, and the kept offset of 50 gives
        // -350. The height has not changed, so y stays as it was.
        Assert.Equal(new Vector2(-350, -200), (Vector2)child.localPosition);
    }

    [Fact]
    public void OffsetsAndSizeWithAnchorsAgree()
    {
        var panel = UIBuilder.CreateRect("Panel", Canvas.transform, Vector2.zero, new Vector2(400, 300));
        var bar = UIBuilder.CreateRect("Bar", panel, Vector2.zero, Vector2.zero);
        // Anchors from x 0 to 1 tie the width to the panel's 400, while equal y anchors leave the
        // height free to be set as a plain size.
        bar.anchorMin = new Vector2(0, 0); bar.anchorMax = new Vector2(1, 0); bar.pivot = new Vector2(0.5f, 0);
        bar.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, 40);
        // Moves the left edge alone. With the pivot in the middle, the size must shrink by 5 and
        // the position shift by 2.5 together, or the right edge would move off 0.
        bar.offsetMin = new Vector2(5, bar.offsetMin.y);
        Assert.Equal(new Vector2(395, 40), bar.rect.size);
        Assert.Equal(5, bar.offsetMin.x, 3);
        Assert.Equal(0, bar.offsetMax.x, 3);
    }
}

[Collection("World")]
public sealed class UiEventTests : UiTest
{
    /// <summary>
    /// Counts clicks by list length. A list is used because the listener and the caller must share
    /// one object, which a returned int would not give. Without a parent the button goes straight
    /// under the canvas.
    /// </summary>
    private (Button button, List<int> clicks) MakeButton(string name, Vector2 pos, Vector2 size, Transform? parent = null)
    {
        var b = UIBuilder.CreateButton(name, parent ?? Canvas.transform, pos, size, name, Color.white);
        var clicks = new List<int>();
        b.onClick.AddListener(() => clicks.Add(1));
        return (b, clicks);
    }

    [Fact]
    public void ClickReachesOnlyTopMostTarget()
    {
        var (under, underClicks) = MakeButton("Under", Vector2.zero, new Vector2(400, 400));
        var (over, overClicks) = MakeButton("Over", Vector2.zero, new Vector2(200, 200));
        // Both buttons cover the centre. Over is the later sibling and therefore lies on top.
        Click(960, 540);
        Assert.Single(overClicks);
        Assert.Empty(underClicks);
        // 150 right of the centre is beyond Over, which reaches 100, but within Under, which
        // reaches 200.
        Click(960 + 150, 540);
        Assert.Single(underClicks);
        Assert.True(EventSystem.current!.IsPointerOverGameObject());
        PointerMove(10, 10);
        Assert.False(EventSystem.current.IsPointerOverGameObject());
    }

    [Fact]
    public void PressHeldWhenANewEventSystemStartsIsNotAPress()
    {
        // a scene loaded from a press: the finger is still down over the next scene's button
        var (_, clicks) = MakeButton("Next", Vector2.zero, new Vector2(200, 200));
        var log = UIBuilder.CreateImage("Log", Canvas.transform, new Vector2(300, 0), new Vector2(100, 100), Color.white).gameObject.AddComponent<EventLog>();
        PointerDown(960, 540);
        // The event system goes away while the button is held, with no release sent. Its successor
        // must take the held button as its starting state and not as a new press.
        EngineObject.Destroy(EventSystem.current!.gameObject);
        Frames(1);
        UIBuilder.EnsureEventSystem();
        Frames(2);
        // If the held button had been taken for a press, this release over the button would
        // complete a click.
        PointerUp();
        Assert.Empty(clicks);
        // A press that begins under the new event system counts again, so the held state must not
        // block later clicks.
        Click(960, 540);
        Assert.Single(clicks);
        // a drag started before is not one either
        PointerDown(960 + 300, 540);
        EngineObject.Destroy(EventSystem.current!.gameObject);
        Frames(1);
        UIBuilder.EnsureEventSystem();
        // Drops what the first press recorded, so the list shows just what the new event system
        // sends.
        log.Events.Clear();
        // Here no frame runs before the move, so the new event system meets the held button and
        // the motion of 60 pixels in its first frame.
        PointerMove(960 + 300, 600);
        PointerUp();
        Assert.Empty(log.Events);
    }

    [Fact]
    public void CanvasOrderDecidesTopMostAcrossCanvases()
    {
        var front = UIBuilder.CreateCanvas("Front", sortingOrder: 5);
        var (top, topClicks) = MakeButton("Top", Vector2.zero, new Vector2(200, 200), front.transform);
        // Made after Front's button, so the order of creation does not explain why Top wins; the
        // sorting order of 5 does.
        var (back, backClicks) = MakeButton("Back", Vector2.zero, new Vector2(200, 200));
        Frames(1);
        Click(960, 540);
        Assert.Single(topClicks);
        Assert.Empty(backClicks);
        // an element lifted with its own sorting above the front canvas takes the click
        var lift = back.gameObject.AddComponent<Canvas>();
        lift.overrideSorting = true; lift.sortingLayerName = "GuideLayer"; lift.sortingOrder = 10;
        // The lifted button has left the reach of the root canvas's raycaster and needs one of its
        // own to be clicked.
        back.gameObject.AddComponent<GraphicRaycaster>();
        Click(960, 540);
        Assert.Single(backClicks);
        Assert.Single(topClicks);
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method; the compiler rejects a less
    /// accessible one.
    /// </summary>
    public enum Blocker { ButtonSwitchedOff, GroupNotInteractable, GameObjectInactive }

    [Theory]
    [InlineData(Blocker.ButtonSwitchedOff)]
    [InlineData(Blocker.GroupNotInteractable)]
    [InlineData(Blocker.GameObjectInactive)]
    public void NonInteractableButtonIgnoresClicks(Blocker blocker)
    {
        var (b, clicks) = MakeButton("B", Vector2.zero, new Vector2(200, 200));
        // The group sits on the canvas, above the button, so its setting has to reach the button
        // through the hierarchy.
        var group = Canvas.gameObject.AddComponent<CanvasGroup>();
        switch (blocker)
        {
            case Blocker.ButtonSwitchedOff: b.interactable = false; break;
            case Blocker.GroupNotInteractable: group.interactable = false; break;
            case Blocker.GameObjectInactive: b.gameObject.SetActive(false); break;
        }
        Click(960, 540);
        Assert.Empty(clicks);
        // In the two cases where the button stays active, being blocked must also show in the tint
        // of its graphic.
        if (blocker != Blocker.GameObjectInactive)
            Assert.Equal(ColorBlock.defaultColorBlock.disabledColor, b.targetGraphic!._tint);
    }

    public enum HitTest { RaycastTargetOff, RaycasterRemoved, BlocksRaycastsOff }

    /// <summary>
    /// The click count goes 1, 1, 2. The first click proves that the button was hit to begin with,
    /// so a remembered hit that outlives the change would show up in the second.
    /// </summary>
    [Theory]
    [InlineData(HitTest.RaycastTargetOff)]
    [InlineData(HitTest.RaycasterRemoved)]
    [InlineData(HitTest.BlocksRaycastsOff)]
    public void RemovedHitTestStopsClicksAndAddingItBackRestoresThem(HitTest kind)
    {
        var (b, clicks) = MakeButton("B", Vector2.zero, new Vector2(200, 200));
        Click(960, 540);
        Assert.Single(clicks);
        var img = (Image)b.targetGraphic!;
        switch (kind)
        {
            case HitTest.RaycastTargetOff: img.raycastTarget = false; break;
            // DestroyImmediate removes the raycaster at once, so it is already gone in the frame
            // of the next click.
            case HitTest.RaycasterRemoved: EngineObject.DestroyImmediate(Canvas.GetComponent<GraphicRaycaster>()); break;
            case HitTest.BlocksRaycastsOff: b.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
        }
        Click(960, 540);
        Assert.Single(clicks);
        switch (kind)
        {
            case HitTest.RaycastTargetOff: img.raycastTarget = true; break;
            case HitTest.RaycasterRemoved: Canvas.gameObject.AddComponent<GraphicRaycaster>(); break;
            case HitTest.BlocksRaycastsOff: b.GetComponent<CanvasGroup>()!.blocksRaycasts = true; break;
        }
        Click(960, 540);
        Assert.Equal(2, clicks.Count);
    }

    public enum PartChange { GraphicReplaced, FirstEnabledGraphicDecides, RaycasterDestroyedAtFrameEnd, NestedCanvasWithItsOwnRaycaster, RaycasterMovedIntoTheCanvas }

    // the walk remembers each object's UI components; every change to them must show in the next frame's hits
    [Theory]
    [InlineData(PartChange.GraphicReplaced)]
    [InlineData(PartChange.FirstEnabledGraphicDecides)]
    [InlineData(PartChange.RaycasterDestroyedAtFrameEnd)]
    [InlineData(PartChange.NestedCanvasWithItsOwnRaycaster)]
    [InlineData(PartChange.RaycasterMovedIntoTheCanvas)]
    public void HitsFollowChangesToAnObjectsComponents(PartChange change)
    {
        var img = UIBuilder.CreateImage("Target", Canvas.transform, Vector2.zero, new Vector2(200, 200), Color.white);
        var go = img.gameObject;
        var es = EventSystem.current!;
        // pointerData holds the raycast of the last frame that ran, so each change below is
        // followed by a pointer move, and with it a frame, before the result is read.
        PointerMove(960, 540);
        Assert.Same(go, es.pointerData.pointerCurrentRaycast.gameObject);
        switch (change)
        {
            case PartChange.GraphicReplaced:
                EngineObject.DestroyImmediate(img);
                PointerMove(960, 541);
                Assert.False(es.IsPointerOverGameObject());
                go.AddComponent<RawImage>();
                PointerMove(960, 540);
                Assert.Same(go, es.pointerData.pointerCurrentRaycast.gameObject);
                break;
            case PartChange.FirstEnabledGraphicDecides:
                // the first enabled graphic is the one hit-tested, however many the object has
                var second = go.AddComponent<RawImage>();
                // The image is still enabled and comes first, so it speaks for the object and
                // refuses the hit, although the second graphic would accept one.
                img.raycastTarget = false;
                PointerMove(960, 541);
                Assert.False(es.IsPointerOverGameObject());
                // Disabling the image, unlike clearing its raycastTarget, takes it out of the
                // choice and lets the second graphic decide.
                img.enabled = false;
                PointerMove(960, 540);
                Assert.Same(second, es.pointerData.pointerCurrentRaycast.graphic);
                // The reverse arrangement: the second graphic refuses, but the image is enabled
                // again and comes first, so the hit is reported on it.
                second.raycastTarget = false;
                img.enabled = true; img.raycastTarget = true;
                PointerMove(960, 541);
                Assert.Same(img, es.pointerData.pointerCurrentRaycast.graphic);
                break;
            case PartChange.RaycasterDestroyedAtFrameEnd:
                // Destroy takes effect at the end of the frame, so one frame must pass before the
                // miss can be checked.
                EngineObject.Destroy(Canvas.GetComponent<GraphicRaycaster>());
                Frames(1);
                PointerMove(960, 541);
                Assert.False(es.IsPointerOverGameObject());
                break;
            case PartChange.NestedCanvasWithItsOwnRaycaster:
                // under a canvas whose raycaster is gone, a nested canvas with its own one is still hit
                EngineObject.DestroyImmediate(Canvas.GetComponent<GraphicRaycaster>());
                PointerMove(960, 541);
                Assert.False(es.IsPointerOverGameObject());
                // A nested canvas alone changes nothing, as there is still no raycaster at or
                // above the target. Only the component added after it brings the hit back.
                go.AddComponent<Canvas>();
                PointerMove(960, 540);
                Assert.False(es.IsPointerOverGameObject());
                go.AddComponent<GraphicRaycaster>();
                PointerMove(960, 541);
                Assert.Same(go, es.pointerData.pointerCurrentRaycast.gameObject);
                // The nested canvas does not override sorting, so the hit is still reported under
                // the root canvas.
                Assert.Same(Canvas, es.pointerData.pointerCurrentRaycast.canvas);
                break;
            case PartChange.RaycasterMovedIntoTheCanvas:
                // a canvas without a raycaster is passed by only while none is below it, wherever one comes from
                EngineObject.DestroyImmediate(Canvas.GetComponent<GraphicRaycaster>());
                var holder = new GameObject("Holder");
                // The holder is inactive and outside the canvas, so the panel can be built
                // complete with its raycaster and still not be hit.
                holder.SetActive(false);
                var panel = UIBuilder.CreateRect("Panel", holder.transform, Vector2.zero, new Vector2(100, 100), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
                panel.gameObject.AddComponent<Canvas>();
                panel.gameObject.AddComponent<GraphicRaycaster>();
                var leaf = UIBuilder.CreateImage("Leaf", panel, Vector2.zero, new Vector2(50, 50), Color.white).gameObject;
                PointerMove(960, 541);
                Assert.False(es.IsPointerOverGameObject());
                // With false the panel keeps its local values instead of its world position, which
                // puts it in the middle of the target, under the pointer.
                panel.SetParent(go.transform, false);
                PointerMove(960, 540);
                Assert.Same(leaf, es.pointerData.pointerCurrentRaycast.gameObject);
                Assert.Same(Canvas, es.pointerData.pointerCurrentRaycast.canvas);
                // Moving the panel out again must undo the hit, so whatever is remembered about
                // the canvas has to follow both directions.
                panel.SetParent(holder.transform, false);
                PointerMove(960, 541);
                Assert.False(es.IsPointerOverGameObject());
                break;
        }
    }

    [Fact]
    public void OverrideCanvasWithoutItsOwnRaycasterIsNotHit()
    {
        var (b, clicks) = MakeButton("B", Vector2.zero, new Vector2(200, 200));
        // With its own sorting the button's canvas is no longer served by the root canvas's
        // raycaster. The button is still drawn but takes no clicks until it has a raycaster
        // itself.
        b.gameObject.AddComponent<Canvas>().overrideSorting = true;
        Click(960, 540);
        Assert.Empty(clicks);
    }

    [Fact]
    public void MaskClipsRaycastsAndDrawing()
    {
        var panel = UIBuilder.CreateImage("Panel", Canvas.transform, Vector2.zero, new Vector2(200, 200), Color.gray);
        // Keeps the panel itself out of hit tests, so the clicks below concern the button alone.
        panel.raycastTarget = false;
        panel.gameObject.AddComponent<RectMask2D>();
        // a button poking out of the panel on the right
        var (b, clicks) = MakeButton("B", new Vector2(150, 0), new Vector2(200, 100), panel.transform);
        // The button spans x 1010 to 1210 and the mask ends at 1060. The first click at 1160 is
        // cut off by the mask; the second at 1040 lies in both.
        Click(960 + 200, 540);   // outside the mask, inside the button
        Assert.Empty(clicks);
        Click(960 + 80, 540);    // inside both
        Assert.Single(clicks);

        var list = GameLoop.BuildDrawList();
        int found = 0;
        for (int i = 0; i < list.Count; i++)
        {
            ref readonly var it = ref list[i];
            // A negative Clip means that the item is not clipped. The final count of one shows
            // that the panel's mask applies to the button below it but not to the panel's own
            // image.
            if (it.Kind != DrawKind.Quad || it.Clip < 0) continue;
            var clip = list.GetClip(it.Clip);
            Assert.Equal(Rect.MinMaxRect(860, 440, 1060, 640), clip);
            Assert.Equal(DrawSpace.Screen, list.GetClipSpace(it.Clip));
            found++;
        }
        Assert.Equal(1, found);
    }

    [Fact]
    public void NestedMasksIntersect()
    {
        var outer = UIBuilder.CreateRect("Outer", Canvas.transform, Vector2.zero, new Vector2(200, 200));
        outer.gameObject.AddComponent<RectMask2D>();
        var inner = UIBuilder.CreateRect("Inner", outer, new Vector2(100, 0), new Vector2(200, 200));
        inner.gameObject.AddComponent<RectMask2D>();
        UIBuilder.CreateImage("Img", inner, Vector2.zero, new Vector2(50, 50), Color.white);
        var list = GameLoop.BuildDrawList();
        Assert.Equal(1, list.Count);
        // The outer mask covers x 860 to 1060 and the inner one, shifted by 100, covers 960 to
        // 1160. The image must carry their common part, 960 to 1060, as a single clip.
        Assert.Equal(Rect.MinMaxRect(960, 440, 1060, 640), list.GetClip(list[0].Clip));
    }

    [Fact]
    public void DragEventsFireInOrderAndSuppressTheClick()
    {
        var img = UIBuilder.CreateImage("Drag", Canvas.transform, Vector2.zero, new Vector2(300, 300), Color.white);
        var log = img.gameObject.AddComponent<EventLog>();
        PointerDown(960, 540);
        PointerMove(965, 540);   // under the threshold: no drag yet
        Assert.Equal(new[] { "down" }, log.Events);
        // 30 pixels from the press is past the threshold, so this one frame sends both begin and
        // the first drag. The next move adds the second drag.
        PointerMove(990, 540);
        PointerMove(1000, 560);
        PointerUp();
        // The release happens over the same image, yet no click is listed, because a drag had
        // begun. The up event comes before the end event.
        Assert.Equal(new[] { "down", "begin", "drag", "drag", "up", "end" }, log.Events);

        // A plain click afterwards shows that the suppression ends with the gesture that caused
        // it.
        log.Events.Clear();
        Click(960, 540);
        Assert.Equal(new[] { "down", "up", "click" }, log.Events);
    }

    [Fact]
    public void DraggingAButtonInsideAScrollListScrollsInsteadOfClicking()
    {
        var view = UIBuilder.CreateRect("View", Canvas.transform, Vector2.zero, new Vector2(400, 400));
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        view.gameObject.AddComponent<Image>().color = Color.gray;
        var content = UIBuilder.CreateRect("Content", view, Vector2.zero, new Vector2(400, 1200), new Vector2(0.5f, 1), new Vector2(0.5f, 1));
        // Without inertia nothing is added after the release, so the final offset is exactly the
        // distance dragged.
        scroll.content = content; scroll.horizontal = false; scroll.inertia = false;
        var (b, clicks) = MakeButton("B", new Vector2(0, -100), new Vector2(300, 100), content);
        PointerDown(960, 640);
        PointerMove(960, 700);
        PointerMove(960, 760);
        PointerUp();
        Assert.Empty(clicks);
        // The pointer goes from y 640 to 760 and the content follows for the full 120, so the
        // stretch covered before the drag was recognised is not lost. The content may scroll by
        // 1200 - 400 = 800, so no edge gets in the way.
        Assert.Equal(120, content.anchoredPosition.y, 1);
    }
}

[Collection("World")]
public sealed class UiGraphicTests : UiTest
{
    /// <summary>
    /// The bar covers x 860 to 1060 and y 490 to 590, the numbers used in the cases of the fill
    /// tests. The origin is a plain int because each fill method reads it by its own enum.
    /// </summary>
    private Image Filled(Image.FillMethod method, int origin, float amount)
    {
        var img = UIBuilder.CreateImage("Bar", Canvas.transform, Vector2.zero, new Vector2(200, 100), Color.white);
        img.type = Image.Type.Filled; img.fillMethod = method; img.fillOrigin = origin; img.fillAmount = amount;
        return img;
    }

    /// <summary>
    /// Origin 0 starts at the left or bottom edge and origin 1 at the right or top. A quarter of
    /// the width is 50, which gives x 860 to 910 from the left and 1010 to 1060 from the right.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 860, 490, 910, 590)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 1010, 490, 1060, 590)]
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 860, 490, 1060, 540)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 860, 540, 1060, 590)]
    public void LinearFillClipsTheQuad(Image.FillMethod method, int origin, float amount, float x0, float y0, float x1, float y1)
    {
        Filled(method, origin, amount);
        var list = GameLoop.BuildDrawList();
        Assert.Equal(1, list.Count);
        // P0 is the quad's bottom-left corner and P2 the top-right one.
        var q = list[0];
        Assert.Equal(x0, q.P0.x, 2); Assert.Equal(y0, q.P0.y, 2);
        Assert.Equal(x1, q.P2.x, 2); Assert.Equal(y1, q.P2.y, 2);
        // the texture is cut, not squeezed
        Assert.Equal(Texture2D.white.width * (method == Image.FillMethod.Horizontal ? amount : 1f), q.Source.width, 3);
        Assert.Equal(Texture2D.white.height * (method == Image.FillMethod.Vertical ? amount : 1f), q.Source.height, 3);
    }

    /// <summary>
    /// An amount of 0.3 fills one quarter and part of the next, so it takes two quads. A full bar
    /// is drawn as one quad instead of four, and a negative amount draws nothing, just like zero.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.25f, 1)]
    [InlineData(0.3f, 2)]
    [InlineData(0.75f, 3)]
    [InlineData(1f, 1)]
    public void RadialFillEmitsOneQuadPerSweptQuarter(float amount, int quads)
    {
        Filled(Image.FillMethod.Radial360, 0, amount);
        Assert.Equal(quads, GameLoop.BuildDrawList().Count);
    }

    [Fact]
    public void RadialQuarterFromBottomClockwiseCoversBottomLeft()
    {
        Filled(Image.FillMethod.Radial360, 0, 0.25f);
        var q = GameLoop.BuildDrawList()[0];
        // Takes the bounds over all four points, so the test does not depend on the order in which
        // a cut quad lists its corners.
        float minX = MathF.Min(MathF.Min(q.P0.x, q.P1.x), MathF.Min(q.P2.x, q.P3.x));
        float maxY = MathF.Max(MathF.Max(q.P0.y, q.P1.y), MathF.Max(q.P2.y, q.P3.y));
        // From the bottom, clockwise leads to the left. The first quarter therefore reaches the
        // left edge at 860 and rises no higher than the centre at 540.
        Assert.Equal(860, minX, 2);
        Assert.Equal(540, maxY, 2);
    }

    // points in the 200 x 100 bar as fractions of its width and height; the fill sweeps from the origin's edge
    [Theory]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, 0.1f, 0.9f, 0.9f, 0.1f)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, false, 0.5f, 0.9f, 0.1f, 0.1f, 0.9f)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.TopRight, true, 0.5f, 0.9f, 0.1f, 0.1f, 0.9f)]
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.TopLeft, true, 0.25f, 0.9f, 0.95f, 0.1f, 0.1f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, 0.2f, 0.5f, 0.8f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, false, 0.5f, 0.8f, 0.5f, 0.2f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Top, true, 0.5f, 0.8f, 0.5f, 0.2f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Left, true, 0.25f, 0.1f, 0.9f, 0.9f, 0.1f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Right, false, 0.75f, 0.05f, 0.2f, 0.9f, 0.05f)]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.25f, 0.3f, 0.8f, 0.7f, 0.8f)]
    public void RadialFillsSweepFromTheirOrigin(Image.FillMethod method, int origin, bool clockwise, float amount, float inU, float inV, float outU, float outV)
    {
        var img = Filled(method, origin, amount);
        img.fillClockwise = clockwise;
        var list = GameLoop.BuildDrawList();
        // The fractions become screen points: in the first case (0.1, 0.9) is (880, 580), which
        // must be filled, and (0.9, 0.1) is (1040, 500), which must be empty.
        Assert.True(Covered(list, 860 + 200 * inU, 490 + 100 * inV), "the swept side is drawn");
        Assert.False(Covered(list, 860 + 200 * outU, 490 + 100 * outV), "the side not yet swept stays empty");
        // nothing is drawn outside the bar
        for (int i = 0; i < list.Count; i++)
            foreach (var p in new[] { list[i].P0, list[i].P1, list[i].P2, list[i].P3 })
            {
                Assert.InRange(p.x, 860 - 0.01f, 1060 + 0.01f);
                Assert.InRange(p.y, 490 - 0.01f, 590 + 0.01f);
            }
    }

    /// <summary>
    /// Looks for a quad that contains the point. The sign of the cross product tells on which side
    /// of an edge the point lies, and a point inside a convex quad is on the same side of each
    /// edge. Looking for mixed signs makes it work for both windings.
    /// </summary>
    private static bool Covered(DrawList list, float x, float y)
    {
        for (int i = 0; i < list.Count; i++)
        {
            var q = list[i];
            var pts = new[] { q.P0, q.P1, q.P2, q.P3 };
            bool pos = false, neg = false;
            for (int k = 0; k < 4; k++)
            {
                var a = pts[k]; var b = pts[(k + 1) % 4];
                // A quad that is cut to a triangle repeats a corner, and an edge of no length has
                // no sides to tell apart.
                if ((b - a).sqrMagnitude < 1e-6f) continue;
                float cross = (b.x - a.x) * (y - a.y) - (b.y - a.y) * (x - a.x);
                // Values close to zero set neither flag, so a point lying on an edge counts as
                // covered.
                if (cross > 1e-3f) pos = true; else if (cross < -1e-3f) neg = true;
            }
            if (!(pos && neg)) return true;
        }
        return false;
    }

    [Fact]
    public void HierarchyIsDrawOrderAndOverrideCanvasSortsOnItsOwn()
    {
        var parent = UIBuilder.CreateImage("Parent", Canvas.transform, Vector2.zero, new Vector2(100, 100), Color.red);
        var lifted = UIBuilder.CreateImage("Lifted", parent.transform, Vector2.zero, new Vector2(50, 50), Color.green);
        UIBuilder.CreateImage("Child", parent.transform, Vector2.zero, new Vector2(50, 50), Color.blue);
        UIBuilder.CreateImage("Sibling", Canvas.transform, Vector2.zero, new Vector2(50, 50), Color.yellow);
        var list = GameLoop.BuildDrawList();
        // A parent is drawn before its children, and siblings follow in the order they were made,
        // which places Sibling after the whole subtree of Parent.
        Assert.Equal(new[] { Color.red, Color.green, Color.blue, Color.yellow }, Colors(list));
        Assert.All(Enumerable.Range(0, list.Count), i => { Assert.Equal(1, list[i].Bucket); Assert.Equal(DrawSpace.Screen, list[i].Space); });

        // Its own sorting takes the green image out of the hierarchy's order. It moves from second
        // place to last, while the others keep their sequence.
        var c = lifted.gameObject.AddComponent<Canvas>();
        c.overrideSorting = true; c.sortingLayerName = "GuideLayer"; c.sortingOrder = 10;
        Assert.Equal(new[] { Color.red, Color.blue, Color.yellow, Color.green }, Colors(GameLoop.BuildDrawList()));
    }

    /// <summary>
    /// Each image in the test has a colour of its own, so the sequence of colours tells the order
    /// of drawing.
    /// </summary>
    private static Color[] Colors(DrawList list)
    {
        var r = new Color[list.Count];
        for (int i = 0; i < list.Count; i++) r[i] = list[i].Color;
        return r;
    }

    [Fact]
    public void WorldSpaceCanvasDrawsInTheWorldWithItsSorting()
    {
        var bar = UIBuilder.CreateCanvas("HPBar", RenderMode.WorldSpace);
        bar.sortingLayerName = "Character"; bar.sortingOrder = 3;
        bar.rectTransform.sizeDelta = new Vector2(100, 10);
        // The scale of 0.01 turns 100 by 10 canvas units into 1 by 0.1 world units. Around x 2 the
        // bar spans 1.5 to 2.5, so a half fill ends at 2.0.
        bar.transform.localScale = new Vector3(0.01f, 0.01f, 1);
        bar.transform.position = new Vector3(2, 1, 0);
        var fill = UIBuilder.CreateImage("Fill", bar.transform, Vector2.zero, new Vector2(100, 10), Color.green);
        fill.type = Image.Type.Filled; fill.fillMethod = Image.FillMethod.Horizontal; fill.fillAmount = 0.5f;
        var list = GameLoop.BuildDrawList();
        var q = list[0];
        Assert.Equal(DrawSpace.World, q.Space);
        // World drawing goes into bucket 0, where the overlay canvas in the test above uses bucket
        // 1.
        Assert.Equal(0, q.Bucket);
        Assert.Equal(SortingLayer.NameToID("Character"), q.Layer);
        Assert.Equal(3, q.Order);
        Assert.Equal(1.5f, q.P0.x, 3);
        Assert.Equal(2.0f, q.P2.x, 3);
    }

    [Fact]
    public void CanvasGroupFadesItsSubtree()
    {
        var panel = UIBuilder.CreateImage("Panel", Canvas.transform, Vector2.zero, new Vector2(100, 100), Color.white);
        // The group also fades the image on its own object: the white panel ends at 1 * 0.5, and
        // the child at its own 0.5 times the group's 0.5, which is 0.25.
        panel.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        UIBuilder.CreateImage("Child", panel.transform, Vector2.zero, new Vector2(50, 50), new Color(1, 1, 1, 0.5f));
        var list = GameLoop.BuildDrawList();
        Assert.Equal(0.5f, list[0].Color.a, 3);
        Assert.Equal(0.25f, list[1].Color.a, 3);
    }

    [Fact]
    public void SlicedImageKeepsCornersAtBorderSize()
    {
        // Only positions and source rects are checked, so the pixels do not matter, but the array
        // must match 30 by 30 at four bytes each.
        var tex = new Texture2D("panel", 30, 30, new byte[30 * 30 * 4]);
        var sprite = new Sprite("panel", tex, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new Vector4(10, 10, 10, 10));
        var img = UIBuilder.CreateImage("Panel", Canvas.transform, Vector2.zero, new Vector2(300, 200), Color.white, sprite);
        img.type = Image.Type.Sliced;
        var list = GameLoop.BuildDrawList();
        // A border of 10 on each side divides the sprite into three columns and three rows, drawn
        // as one quad per part.
        Assert.Equal(9, list.Count);
        var corner = list[0];
        Assert.Equal(10, corner.P1.x - corner.P0.x, 3);
        Assert.Equal(new Rect(0, 20, 10, 10), corner.Source);
        // Index 4 is the middle of the three by three parts. It takes up the stretch: 300 less two
        // borders of 10 leaves 280, while the corner keeps its 10 by 10.
        var centre = list[4];
        Assert.Equal(280, centre.P1.x - centre.P0.x, 3);
    }
}
