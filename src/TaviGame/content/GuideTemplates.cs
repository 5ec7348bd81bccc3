using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame;

/// <summary>The guide overlay and the lab's demonstrating hand, built in code with the element names the guide looks up.</summary>
public static class GuideTemplates
{
    private const string UI = "Texture/UI/";
    public const string CancelTextKey = "Guide.Skip";
    /// <summary>The monster that talks in the guide's bubble.</summary>
    public const string GuideMonster = "105";
    /// <summary>The sentence of the template's own look: how to buy in the lab.</summary>
    public const int HintTextKey = 3002;

    private static readonly Color Outline = new(0.2f, 0.12f, 0.08f);
    private static readonly Color DarkText = new(0.36f, 0.22f, 0.12f);

    private static Image Skin(string name, Transform parent, Vector2 pos, Vector2 size, string sprite, Color fallback)
    {
        var s = Resources.Load<Sprite>(UI + sprite);
        return UiKit.Skin(name, parent, pos, size, s, s != null ? Color.white : fallback);
    }

    private static Canvas OwnOrder(GameObject go, int order, bool hits)
    {
        var c = go.AddComponent<Canvas>();
        c.overrideSorting = true;
        c.sortingLayerName = GuideView_.GuideLayer;
        c.sortingOrder = order;
        if (hits) go.AddComponent<GraphicRaycaster>();
        return c;
    }

    [ViewTemplate(GuideManager.GuideViewPath)]
    public static GameObject BuildGuideView()
    {
        var rt = UiKit.ViewRoot("GuideView");
        var go = rt.gameObject;
        // the mask sits under the lifted target (order 10), hand and bubble over it
        OwnOrder(go, 5, hits: true);
        go.AddComponent<GuideView_>();

        var mask = UIBuilder.CreateStretched("Mask", rt);
        var maskImg = mask.gameObject.AddComponent<Image>();
        maskImg.color = new Color(0, 0, 0, 0.3f);
        maskImg.raycastTarget = true;
        // the template's own look is what a step without a target shows (the lab's buying lesson): a hint, nothing in the way
        mask.gameObject.SetActive(false);

        var hand = Skin("Hand", rt, Vector2.zero, new Vector2(150, 150), "Hand", Color.white);
        hand.rectTransform.pivot = new Vector2(0.3f, 0.9f);
        OwnOrder(hand.gameObject, 30, hits: false);
        hand.gameObject.AddComponent<GuideHandBob>();
        hand.gameObject.SetActive(false);

        var conv = UIBuilder.CreateRect("Converstation", rt, new Vector2(0, 230), new Vector2(720, 260));
        OwnOrder(conv.gameObject, 20, hits: false);
        var bubble = Skin("Bubble", conv, new Vector2(60, 0), new Vector2(640, 240), "Bubble", new Color(1f, 0.98f, 0.9f));
        // the guide's monster sits in a round badge on the bubble's edge, so it never reads as one of the scene's monsters
        var portrait = UIBuilder.CreateRect("Image", conv, new Vector2(-300, 30), new Vector2(190, 190));
        Skin("Badge", portrait, Vector2.zero, new Vector2(190, 190), "ButtonRound_Blue", new Color(0.3f, 0.55f, 0.9f));
        var data = Resources.Load<SkeletonData>("Skeleton/Monster/" + GuideMonster);
        if (data != null && data.FindAnimation("Idle") != null)
        {
            var body = new GameObject("Skeleton");
            body.transform.SetParent(portrait, false);
            float h = MathF.Max(0.1f, data.Height);
            float k = 120f / h;
            body.transform.localScale = new Vector3(k, k, 1);
            body.transform.localPosition = new Vector3(0, -55, 0);
            var sa = body.AddComponent<SkeletonAnimation>();
            sa.sortingLayerName = GuideView_.GuideLayer;
            sa.sortingOrder = 25;
            sa.skeletonData = data;
            sa.startingAnimation = "Idle";
        }
        else
        {
            var icon = Resources.Load<Sprite>("Texture/MonsterIcon/" + GuideMonster);
            var face = UIBuilder.CreateImage("Portrait", portrait, Vector2.zero, new Vector2(150, 150), Color.white, icon);
            face.raycastTarget = false;
        }
        var text = UIBuilder.CreateText("Text", conv, new Vector2(80, 4), new Vector2(540, 200), "", 34, TextAnchor.MiddleLeft);
        text.color = DarkText;
        text.raycastTarget = false;
        // the longest sentences (German, Russian) shrink to fit the bubble rather than spill out of it
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 20;
        var tt = text.gameObject.AddComponent<TaviText>();
        tt.textKey = HintTextKey;
        _ = bubble;

        var cancel = Skin("CancelGuide", rt, Vector2.zero, new Vector2(380, 96), "Button_Blue", new Color(0.3f, 0.55f, 0.9f));
        // bottom left: the hub keeps its own buttons along the top and the right
        cancel.rectTransform.anchorMin = cancel.rectTransform.anchorMax = new Vector2(0, 0);
        cancel.rectTransform.pivot = new Vector2(0, 0);
        cancel.rectTransform.anchoredPosition = new Vector2(36, 36);
        cancel.raycastTarget = true;
        var cb = cancel.gameObject.AddComponent<Button>();
        cb.targetGraphic = cancel;
        var ct = UIBuilder.CreateText("Text", cancel.transform, new Vector2(0, 3), new Vector2(340, 80), LTLocalization.GetText(CancelTextKey), 30);
        ct.color = Color.white;
        ct.outlineColor = Outline;
        ct.outlineWidth = 3f;
        ct.raycastTarget = false;
        OwnOrder(cancel.gameObject, 30, hits: true);
        cancel.gameObject.SetActive(false);

        var tb = UIBuilder.CreateRect("TransparentButton", rt, Vector2.zero, new Vector2(160, 160));
        var tbImg = tb.gameObject.AddComponent<Image>();
        tbImg.color = new Color(1, 1, 1, 0);
        tbImg.raycastTarget = true;
        var tbb = tb.gameObject.AddComponent<Button>();
        tbb.targetGraphic = tbImg;
        tbb.transition = Selectable.Transition.None;
        OwnOrder(tb.gameObject, 40, hits: true);
        tb.gameObject.SetActive(false);
        return go;
    }

    [ViewTemplate(ShowHand.ResourcePath)]
    public static GameObject BuildLabHand()
    {
        var go = GameObject.CreateWith<RectTransform>("shou");
        go.layer = 5;
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(150, 150);
        OwnOrder(go, 30, hits: false);
        var trail = Skin("New_TUOWEI", rt, new Vector2(40, 40), new Vector2(200, 200), "Glow", new Color(1, 1, 1, 0.5f));
        trail.color = new Color(1f, 0.95f, 0.6f, 0.7f);
        var hand = Skin("Hand", rt, Vector2.zero, new Vector2(150, 150), "Hand", Color.white);
        hand.rectTransform.pivot = new Vector2(0.3f, 0.9f);
        go.AddComponent<ShowHand>();
        return go;
    }
}

/// <summary>A gentle tap motion of the pointing hand, in real time so it also moves while a battle is paused.</summary>
public sealed class GuideHandBob : MonoBehaviour
{
    private float _t;
    private Vector3 _base = Vector3.one;

    protected override void Start() { _base = transform.localScale; }

    protected override void Update()
    {
        _t += Time.unscaledDeltaTime;
        float s = 1f + 0.08f * MathF.Sin(_t * 6f);
        transform.localScale = new Vector3(_base.x * s, _base.y * s, 1);
    }
}
