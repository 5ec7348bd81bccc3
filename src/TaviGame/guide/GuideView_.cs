/*
 * Runs one tutorial step from its appearance to its removal. Awake claims the static Instance and
 * stretches the view over the UI root; Start then needs guideData to be set already, copies it
 * into fields and looks for the target, polling in WaitForTarget when it isn't there yet. Show
 * lifts the target through LiftButton or LiftImage, as touchButton decides, and those two leave
 * behind the flags that RestoreButton and RestoreImage depend on. A click leads to ClickToEnd,
 * which restores the target before it posts GUIDE_EVENT_END; CancelAllGuide and OnDestroy are
 * other ways out. All of them share _ended, so that a target is given back only once.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>
/// One guide step on screen: a mask over everything, the step's target lifted above it so that only the target can be
/// touched, a pointing hand and a speech bubble. Touching the target ends the step; every change made to the target is
/// undone exactly when the step ends.
/// </summary>
public class GuideView_ : MonoBehaviour
{
    public const string GuideLayer = "GuideLayer";
    /// <summary>
    /// The one step that offers the cancel button; Show hides that button on the others.
    /// </summary>
    public const string FirstStep = "11001";
    /// <summary>
    /// A step that never looks for a target or lifts anything: Start returns early for it, and the
    /// Awake of the next view destroys it.
    /// </summary>
    public const string TemplateOnlyStep = "11005";

    /// <summary>
    /// The view created last. An ended view stays here until it is destroyed or a newer one takes
    /// over, so a reader can still meet a step that has already been touched.
    /// </summary>
    public static GuideView_? Instance { get; private set; }

    public GameObject? personalMaskObj, handGameObj, ConverstationRootGameObj, converstationImageGameObj, converstationTextGameObj, cancelGuide;
    public GameObject? transparentButton;
    public GuideData? guideData;

    /// <summary>
    /// From here to areaName, working copies that CopyFields takes from guideData in Start;
    /// changing guideData afterwards has no effect on them.
    /// </summary>
    public string NextID = "";
    public bool haveAHand;
    public float handRotate;
    public int offsetHand_X, offsetHand_Y;
    public bool touchButton;
    public bool haveAConverstation;
    public int offsetConverstation_X, offsetConverstation_Y;
    public bool converstationRotate;
    public bool haveMask, isOpaque;
    public string buttonPath = "";
    public int converstationContext;
    public string areaName = "";

    public GameObject? hightLightButtonGameObj;

    /// <summary>
    /// From here to originalButtonHasGraphicRaycast, the target's state as LiftButton found it.
    /// False means that LiftButton added the Canvas itself, so RestoreButton removes it instead of
    /// writing the old sorting values back.
    /// </summary>
    public bool originalButtonHaveCanvas;
    public string originalNameOfCanva = "";
    public int originalSortOfCanva;
    public bool originalOverrideSort;
    /// <summary>
    /// Read as "there is no raycaster to remove". LiftButton also sets it to true for a target
    /// without a Canvas or Button of its own, where it adds no raycaster, whether or not one is
    /// present.
    /// </summary>
    public bool originalButtonHasGraphicRaycast;
    /// <summary>
    /// True when the click is listened for on a button below the target; LiftButton adds no
    /// raycaster to the target in that case.
    /// </summary>
    public bool childButtonHasMyListener;
    /// <summary>
    /// Tells RestoreImage which way LiftImage went: true when sorting layers were rewritten, false
    /// when the target was raised with a Canvas.
    /// </summary>
    public bool imageHadBeenChanged;

    /// <summary>The button whose click ends the step (the target's own or the first below it).</summary>
    public Button? listenedButton;
    /// <summary>
    /// Set at the start of Show and kept, so that RestoreButton takes off the same delegate that
    /// was added and leaves the button's other listeners alone.
    /// </summary>
    private Action? _clickToEnd;
    /// <summary>
    /// Set before any teardown starts; ClickToEnd, CancelAllGuide and OnDestroy test it so that
    /// none repeats another's restoring.
    /// </summary>
    private bool _ended;
    /// <summary>
    /// Not null while Replace is still to run; LateUpdate leaves hand and bubble alone until it is
    /// cleared.
    /// </summary>
    private RoutineHandle? _placing;

    /// <summary>The step this view shows, or "" when none.</summary>
    public string StepId => guideData?.Id ?? "";

    /// <summary>The element a player should touch now (the transparent stand-in for an image step).</summary>
    public GameObject? TouchTarget { get; private set; }

    protected override void Awake()
    {
        // a step without a target stays until the next step shows
        var before = Instance;
        if (before != null && !EngineObject.IsNull(before) && before.StepId == TemplateOnlyStep) Destroy(before.gameObject);
        Instance = this;
        var root = GameObject.FindWithTag(UIManager.UIRootTag);
        if (root != null) transform.SetParent(root.transform, false);
        transform.localPosition = Vector3.zero;
        if (transform is RectTransform rt)
        {
            // Anchors at both corners with no extra size make this rect equal to its parent's,
            // which KeepOnScreen relies on when it takes the view's rect as the area to stay
            // within.
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
            rt.anchoredPosition = Vector2.zero;
        }
    }

    protected override void Start()
    {
        FindElements();
        // Without data there is nothing to show or give back, and OnDestroy skips its restoring
        // for the same reason.
        if (guideData == null) { Destroy(gameObject); return; }
        if (guideData.Id == TemplateOnlyStep)
        {
            // after a restart the buying lesson may be over already: go on with composing
            if (PlayerPrefs.GetInt(ShowHand.DirectOverKey, 0) == 1)
            {
                _ended = true;
                Destroy(gameObject);
                TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_START, this, new GuideEvent(guideData.NextID));
            }
            // The view stays up with no target, no listener and no copied fields.
            return;
        }
        // Must come before FindTarget, which reads buttonPath and touchButton.
        CopyFields(guideData);

        if (personalMaskObj != null)
        {
            personalMaskObj.SetActive(haveMask);
            var img = personalMaskObj.GetComponent<Image>();
            // Without isOpaque the mask is still active but fully transparent; only haveMask
            // decides whether it is there at all.
            if (img != null) img.color = new Color(0, 0, 0, isOpaque ? 0.3f : 0f);
        }

        hightLightButtonGameObj = FindTarget();
        if (hightLightButtonGameObj == null)
        {
            // a target that comes with a short animation (a result panel, a list filling in) gets a moment to appear
            SetShown(false);
            // From here the routine decides: it calls Show when the target turns up, or destroys
            // the view.
            StartRoutine(WaitForTarget());
            return;
        }
        Show();
    }

    /// <summary>How long a step waits for its target to appear before it gives up, in real seconds.</summary>
    public const float TargetGrace = 2f;

    /// <summary>
    /// Returns null for a target that is missing, inactive or, on a button step, not interactable.
    /// Passing ready as false drops only the last test; image steps are never held back by it.
    /// </summary>
    private GameObject? FindTarget(bool ready = true)
    {
        var go = GameObject.Find(buttonPath);
        if (go == null || !go.activeInHierarchy) return null;
        // a button still being presented (switched off until its animation ends) is taken once it is on
        if (ready && touchButton && go.GetComponent<Selectable>() is { } sel && !sel.IsInteractable()) return null;
        return go;
    }

    private System.Collections.IEnumerator WaitForTarget()
    {
        // Measured in real time, so a paused or slowed game clock doesn't lengthen the wait.
        // Started at 10.0 s, the polling stops at the first frame that resumes at 12.0 s or later.
        float until = Time.realtimeSinceStartup + TargetGrace;
        while (Time.realtimeSinceStartup < until)
        {
            yield return null;
            hightLightButtonGameObj = FindTarget();
            if (hightLightButtonGameObj != null) { SetShown(true); Show(); yield break; }
        }
        // a target that is there but stays switched off is still shown: the player sees where the game goes on
        hightLightButtonGameObj = FindTarget(ready: false);
        if (hightLightButtonGameObj != null) { SetShown(true); Show(); yield break; }
        Debugx.LogError("ID " + guideData!.Id + " Can't find your button  " + buttonPath);
        // Giving up posts no GUIDE_EVENT_END, so listeners don't hear of this step as finished.
        _ended = true;
        Destroy(gameObject);
    }

    /// <summary>
    /// Not symmetrical: off hides everything, while on brings back only the mask. Hand, bubble and
    /// cancel button are left to Show, which switches each by its own condition.
    /// </summary>
    private void SetShown(bool on)
    {
        if (personalMaskObj != null) personalMaskObj.SetActive(on && haveMask);
        if (!on)
        {
            handGameObj?.SetActive(false);
            ConverstationRootGameObj?.SetActive(false);
            cancelGuide?.SetActive(false);
        }
    }

    private void Show()
    {
        // Has to be set before the lifting, since both LiftButton and LiftImage add it as a click
        // listener.
        _clickToEnd = ClickToEnd;
        // False means that LiftButton has already marked the step as ended and destroyed this
        // view, so nothing more may be set up on it.
        if (touchButton) { if (!LiftButton()) return; }
        else LiftImage();

        if (handGameObj != null)
        {
            handGameObj.SetActive(haveAHand);
            if (haveAHand) PlaceHand();
        }
        if (ConverstationRootGameObj != null)
        {
            ConverstationRootGameObj.SetActive(haveAConverstation);
            if (haveAConverstation) PlaceConverstation();
        }
        // Hand and bubble were just placed for this frame; this places them again from the next
        // one on, when late layout has run.
        _placing = StartRoutine(Replace());

        if (cancelGuide != null)
        {
            bool first = guideData!.Id == FirstStep;
            cancelGuide.SetActive(first);
            var b = cancelGuide.GetComponent<Button>();
            if (first && b != null) b.onClick.AddListener(CancelAllGuide);
        }
        Debugx.Log("guide step " + guideData!.Id + " shows " + buttonPath);
    }

    private void FindElements()
    {
        personalMaskObj = transform.Find("Mask")?.gameObject;
        handGameObj = transform.Find("Hand")?.gameObject;
        ConverstationRootGameObj = transform.Find("Converstation")?.gameObject;
        converstationImageGameObj = transform.Find("Converstation/Image")?.gameObject;
        converstationTextGameObj = transform.Find("Converstation/Text")?.gameObject;
        cancelGuide = transform.Find("CancelGuide")?.gameObject;
        // Unlike the elements above, one that is already assigned is kept, and the child is looked
        // up only when the field is null.
        transparentButton ??= transform.Find("TransparentButton")?.gameObject;
    }

    private void CopyFields(GuideData d)
    {
        NextID = d.NextID;
        haveAHand = d.haveAHand;
        handRotate = d.handRotate;
        offsetHand_X = d.handOffsetX;
        offsetHand_Y = d.handOffsetY;
        touchButton = d.touchButton;
        haveAConverstation = d.haveAConverstation;
        offsetConverstation_X = d.converstationOffsetX;
        offsetConverstation_Y = d.converstationOffsetY;
        converstationRotate = d.converstationRotate;
        haveMask = d.haveAMask;
        isOpaque = d.isMaskOpaque;
        buttonPath = d.imagePath;
        // The table holds the text id as a string: "12007" becomes 12007, while an empty or
        // non-numeric value leaves 0 and throws nothing.
        int.TryParse(d.converstationContext, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out converstationContext);
        areaName = d.AreaName;
    }

    // the target may be laid out a frame late (a list filling in, a view sliding in): place again once it settles
    private System.Collections.IEnumerator Replace()
    {
        yield return null;
        while (EngineObject.IsNull(hightLightButtonGameObj)) yield return null;
        PlaceHand();
        if (haveAConverstation) PlaceConverstation();
        // Cleared last, which hands the following of a moving target over to LateUpdate.
        _placing = null;
    }

    /// <summary>
    /// Where the target stood when LateUpdate last placed things. It starts at the origin, so the
    /// first check for a target anywhere else places everything once more.
    /// </summary>
    private Vector3 _placedAt;

    protected override void Update()
    {
        // PlaceHand reads the rotation and offsets afresh, so values edited while running show up
        // on this key.
        if (DevFlags.Enabled && Input.GetKeyDown(KeyCode.Space)) PlaceHand();
    }

    // a target that slides in (a result view dropping from above) keeps its hand and bubble with it
    protected override void LateUpdate()
    {
        // A null TouchTarget means that nothing was lifted for touching, so there is nothing to
        // keep in line.
        if (_placing != null || EngineObject.IsNull(hightLightButtonGameObj) || TouchTarget == null) return;
        var at = hightLightButtonGameObj!.transform.position;
        if (at == _placedAt) return;
        _placedAt = at;
        if (haveAHand) PlaceHand();
        if (haveAConverstation) PlaceConverstation();
        if (!touchButton && TouchTarget != hightLightButtonGameObj) TouchTarget.transform.position = at;
    }

    /// <summary>
    /// Goes back to the target's own position before adding the offset, so repeated calls don't add
    /// up: with the target at anchored (100, 50) and an offset of (20, -30), each call ends at
    /// (120, 20). Only the z rotation is replaced.
    /// </summary>
    private void PlaceHand()
    {
        if (handGameObj == null || EngineObject.IsNull(hightLightButtonGameObj)) return;
        var h = handGameObj.transform;
        h.position = hightLightButtonGameObj!.transform.position;
        var e = h.eulerAngles;
        h.eulerAngles = new Vector3(e.x, e.y, handRotate);
        if (h is RectTransform rt) rt.anchoredPosition += new Vector2(offsetHand_X, offsetHand_Y);
    }

    private void PlaceConverstation()
    {
        if (ConverstationRootGameObj == null || EngineObject.IsNull(hightLightButtonGameObj)) return;
        var c = ConverstationRootGameObj.transform;
        c.position = hightLightButtonGameObj!.transform.position;
        if (converstationImageGameObj != null)
        {
            var e = converstationImageGameObj.transform.localEulerAngles;
            // Turning by 180 degrees about y mirrors the bubble's picture. The text is a sibling
            // of the picture, not its child, so it stays readable.
            converstationImageGameObj.transform.localEulerAngles = new Vector3(e.x, converstationRotate ? 180 : 0, e.z);
        }
        if (c is RectTransform rt)
        {
            rt.anchoredPosition += new Vector2(offsetConverstation_X, offsetConverstation_Y);
            // Has to follow the offset, since the offset is what may carry the bubble over the
            // edge.
            KeepOnScreen(rt);
        }
        var tt = converstationTextGameObj?.GetComponent<TaviText>();
        if (tt != null) tt.Reset(converstationContext);
        else converstationTextGameObj.ChangeLocalizationText(converstationContext);
    }

    /// <summary>Room kept between the bubble (with the monster beside it) and the screen's edge, in canvas units.</summary>
    public const float BubbleMargin = 110f;

    // a target near the edge would push its bubble off the screen; the bubble stays whole instead
    private void KeepOnScreen(RectTransform bubble)
    {
        if (transform is not RectTransform view) return;
        var area = view.rect;
        var size = bubble.rect.size;
        var p = bubble.localPosition;
        // Half the bubble plus the margin on each side, with the local position taken as the
        // bubble's middle. In a view from -540 to 540, a bubble 400 wide gives halfW 310, so x is
        // held within -230 to 230 and a target at 450 gets its bubble at 230.
        float halfW = size.x / 2 + BubbleMargin, halfH = size.y / 2 + 20f;
        // Math.Clamp throws when its lower bound exceeds the upper one, so a bubble too wide for
        // the view is centred instead: 900 wide gives 2 * 560 = 1120, more than 1080.
        float x = area.width > 2 * halfW ? Math.Clamp(p.x, area.xMin + halfW, area.xMax - halfW) : area.center.x;
        float y = area.height > 2 * halfH ? Math.Clamp(p.y, area.yMin + halfH, area.yMax - halfH) : area.center.y;
        bubble.localPosition = new Vector3(x, y, p.z);
    }

    // ---- lifting and restoring a button ----

    private bool LiftButton()
    {
        // Returns false only when it has given the step up. Otherwise the target draws on
        // GuideLayer, and the flags record what was added to it, split by whether it had a Canvas
        // and whether it has a Button of its own.
        var target = hightLightButtonGameObj!;
        var canvas = target.GetComponent<Canvas>();
        var ownButton = target.GetComponent<Button>();
        if (canvas == null)
        {
            originalButtonHaveCanvas = false;
            canvas = target.AddComponent<Canvas>();
            if (ownButton != null)
            {
                // The target now draws on a Canvas of its own, and clicks on it need a raycaster
                // on that Canvas.
                target.AddComponent<GraphicRaycaster>();
                listenedButton = ownButton;
                childButtonHasMyListener = false;
                originalButtonHasGraphicRaycast = false;
            }
            else
            {
                originalButtonHasGraphicRaycast = true;
                childButtonHasMyListener = true;
                listenedButton = target.GetComponentInChildren<Button>();
                // the child button needs a hit test of its own once its parent draws in its own order
                if (listenedButton == null || listenedButton.gameObject.GetComponent<GraphicRaycaster>() == null && target.GetComponent<GraphicRaycaster>() == null)
                {
                    Debugx.LogError("改游戏物体.");
                    // Takes back the Canvas added above. With _ended set before the view is
                    // destroyed, OnDestroy doesn't try to restore a target that was never fully
                    // lifted.
                    EngineObject.Destroy(canvas);
                    listenedButton = null;
                    _ended = true;
                    Destroy(gameObject);
                    return false;
                }
            }
            listenedButton.onClick.AddListener(_clickToEnd!);
            canvas.overrideSorting = true;
            canvas.sortingLayerName = GuideLayer;
            canvas.sortingOrder = 10;
        }
        else
        {
            originalButtonHaveCanvas = true;
            // The three sorting values must be read before the lines below overwrite them;
            // RestoreButton has no other source for them.
            originalOverrideSort = canvas.overrideSorting;
            originalNameOfCanva = canvas.sortingLayerName;
            originalSortOfCanva = canvas.sortingOrder;
            canvas.overrideSorting = true;
            canvas.sortingLayerName = GuideLayer;
            canvas.sortingOrder = 10;
            if (ownButton == null)
            {
                // originalButtonHasGraphicRaycast isn't written on this path; RestoreButton tests
                // childButtonHasMyListener first and so doesn't depend on it here.
                childButtonHasMyListener = true;
                listenedButton = target.GetComponentInChildren<Button>();
            }
            else
            {
                childButtonHasMyListener = false;
                listenedButton = ownButton;
                originalButtonHasGraphicRaycast = target.GetComponent<GraphicRaycaster>() != null;
                if (!originalButtonHasGraphicRaycast) target.AddComponent<GraphicRaycaster>();
            }
            listenedButton?.onClick.AddListener(_clickToEnd!);
        }
        TouchTarget = listenedButton != null ? listenedButton.gameObject : target;
        return true;
    }

    /// <summary>
    /// Undoes LiftButton by its flags. A target destroyed in the meantime is skipped, as its
    /// components went with it.
    /// </summary>
    private void RestoreButton()
    {
        var target = hightLightButtonGameObj;
        if (EngineObject.IsNull(target)) return;
        if (listenedButton != null && _clickToEnd != null) listenedButton.onClick.RemoveListener(_clickToEnd);
        var canvas = target!.GetComponent<Canvas>();
        if (originalButtonHaveCanvas)
        {
            if (canvas != null)
            {
                canvas.sortingLayerName = originalNameOfCanva;
                canvas.sortingOrder = originalSortOfCanva;
                canvas.overrideSorting = originalOverrideSort;
            }
            // True only when the target's own button is the one listened to and it came without a
            // raycaster, which is just when LiftButton added one.
            if (!childButtonHasMyListener && !originalButtonHasGraphicRaycast) RemoveRaycaster(target);
            return;
        }
        if (!originalButtonHasGraphicRaycast)
        {
            if (target.GetComponent<GraphicRaycaster>() == null) return;
            RemoveRaycaster(target);
        }
        // Removed at once and not at the end of the frame: ClickToEnd posts its event right after
        // this, and a following step on the same target would otherwise find this Canvas and
        // record it as the target's own.
        if (canvas != null) EngineObject.DestroyImmediate(canvas);
    }

    private static void RemoveRaycaster(GameObject go)
    {
        var r = go.GetComponent<GraphicRaycaster>();
        if (r != null) EngineObject.DestroyImmediate(r);
    }

    // ---- lifting and restoring an image or a scene object ----

    private void LiftImage()
    {
        Debugx.Log("dealwithImage");
        var target = GameObject.Find(buttonPath);
        if (target == null)
        {
            Debugx.LogError("Can't find your button");
            return;
        }
        if (transparentButton != null)
        {
            // The copy is a child of this view, so it and its listener disappear with the view and
            // need no restoring.
            var copy = EngineObject.Instantiate(transparentButton, transform, false);
            copy.name = "TransparentButtonCopy";
            copy.SetActive(true);
            copy.transform.localScale = Vector3.one;
            copy.transform.position = target.transform.position;
            // The target's size is converted into the copy's scale: a target of 200 x 100 at world
            // scale 0.5 under a copy at scale 1 gives 100 x 50.
            if (copy.transform is RectTransform crt && target.transform is RectTransform trt)
                crt.sizeDelta = trt.rect.size * WorldScaleRatio(trt, crt);
            var b = copy.GetComponent<Button>();
            b?.onClick.AddListener(_clickToEnd!);
            TouchTarget = copy;
        }
        // Targets on this layer are raised with a Canvas; the others are raised by changing the
        // sorting of what draws them.
        if (target.layer == 5)
        {
            var canvas = target.GetComponent<Canvas>() ?? target.AddComponent<Canvas>();
            if (target.GetComponent<GraphicRaycaster>() == null) target.AddComponent<GraphicRaycaster>();
            canvas.overrideSorting = true;
            canvas.sortingLayerName = "UI";
            canvas.sortingOrder = 101;
            imageHadBeenChanged = false;
        }
        else
        {
            var skeleton = target.transform.Find("Skeleton")?.gameObject.GetComponent<SkeletonAnimation>();
            var childCanvas = target.transform.Find("Canvas")?.gameObject.GetComponent<Canvas>();
            if (skeleton != null || childCanvas != null)
            {
                // The child canvas goes one order below the skeleton, the same relation that
                // RestoreImage sets up again with -1 and 0.
                if (childCanvas != null) { childCanvas.sortingLayerName = "UI"; childCanvas.sortingOrder = 100; }
                if (skeleton != null) { skeleton.sortingLayerName = "UI"; skeleton.sortingOrder = 101; }
            }
            else
            {
                // The true argument includes inactive sprites, so one switched on during the step
                // is raised as well.
                foreach (var sr in target.GetComponentsInChildren<SpriteRenderer>(true)) { sr.sortingLayerName = "UI"; sr.sortingOrder = 100; }
            }
            imageHadBeenChanged = true;
        }
    }

    // the stand-in button covers the target on screen, whatever the two parents' scales
    private static float WorldScaleRatio(RectTransform target, RectTransform copy)
    {
        float t = target.lossyScale.x, c = copy.lossyScale.x;
        // A copy scaled to zero would divide by zero, so the size is then taken unscaled. The
        // absolute value keeps a mirrored target with negative scale from giving a negative size.
        return c == 0 ? 1f : MathF.Abs(t / c);
    }

    /// <summary>
    /// LiftImage records no earlier sorting values, so the layers and orders written back here are
    /// constants. The choice between skeleton, canvas and sprites has to match the one in
    /// LiftImage, or the wrong parts would be put back.
    /// </summary>
    private void RestoreImage()
    {
        var target = hightLightButtonGameObj;
        if (EngineObject.IsNull(target)) return;
        if (imageHadBeenChanged)
        {
            var skeleton = target!.transform.Find("Skeleton")?.gameObject.GetComponent<SkeletonAnimation>();
            var childCanvas = target.transform.Find("Canvas")?.gameObject.GetComponent<Canvas>();
            if (skeleton != null || childCanvas != null)
            {
                if (skeleton != null) { skeleton.sortingLayerName = "Character"; skeleton.sortingOrder = 0; }
                if (childCanvas != null) { childCanvas.sortingLayerName = "Character"; childCanvas.sortingOrder = -1; }
            }
            else
            {
                var own = target.GetComponent<SpriteRenderer>();
                foreach (var sr in target.GetComponentsInChildren<SpriteRenderer>(true))
                {
                    if (sr == own) continue;
                    sr.sortingLayerName = "BackGround"; sr.sortingOrder = 1;
                }
                // The target's own sprite goes one order above its children, which is why the loop
                // skips it.
                if (own != null) { own.sortingLayerName = "BackGround"; own.sortingOrder = 2; }
            }
            return;
        }
        RemoveRaycaster(target!);
        var canvas = target!.GetComponent<Canvas>();
        if (canvas != null) EngineObject.DestroyImmediate(canvas);
        var img = target.GetComponent<Image>();
        if (img != null) img.color = new Color(1, 1, 1, 1);
    }

    /// <summary>
    /// For an image step the block event goes out before the restoring, so its listeners still see
    /// the target raised.
    /// </summary>
    private void EndTouch()
    {
        if (touchButton) RestoreButton();
        else
        {
            Debugx.Log("blockEvent");
            TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_BLOCK, this, new GuideEvent(guideData?.Id ?? "", areaName));
            RestoreImage();
        }
    }

    public void ClickToEnd()
    {
        if (_ended || guideData == null) return;
        // Set before anything is restored or posted, so a second click, or a listener that calls
        // back into this view, does nothing.
        _ended = true;
        EndTouch();
        TaviEventManager.Instance.PostNotification(TaviEventKey.GUIDE_EVENT_END, this, new GuideEvent(guideData));
        Debugx.Log("GuidePartEnd");
        // The view outlives its step by 0.05 s and remains Instance for that time unless a new
        // view replaces it.
        StartRoutine(DestroyLater());
    }

    private System.Collections.IEnumerator DestroyLater()
    {
        yield return Yielders.GetWaitForSeconds(0.05f);
        Destroy(gameObject);
    }

    /// <summary>
    /// Ends the step without GUIDE_EVENT_END, which would report just this one as done;
    /// GuideManager.CompleteAll is called instead, and the view is destroyed without the short
    /// delay.
    /// </summary>
    public void CancelAllGuide()
    {
        if (_ended) return;
        _ended = true;
        EndTouch();
        GuideManager.CompleteAll();
        Destroy(gameObject);
    }

    protected override void OnDestroy()
    {
        // a view that goes with its scene before the touch still gives its target back
        if (!_ended && guideData != null && guideData.Id != TemplateOnlyStep && !EngineObject.IsNull(hightLightButtonGameObj))
        {
            _ended = true;
            // Calls the restoring directly and not through EndTouch, so a view that is merely
            // removed posts no block event.
            if (touchButton) RestoreButton(); else RestoreImage();
        }
        // A newer view may have taken Instance in its Awake already, and clearing it unchecked
        // would lose that one.
        if (Instance == this) Instance = null;
        if (_placing is { } p) StopRoutine(p);
    }
}
