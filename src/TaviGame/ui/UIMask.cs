using Vexlore.Engine;

namespace TaviGame;

/// <summary>Full-screen shade behind a view's content; blocks taps beneath and, when asked, closes the view.</summary>
public class UIMask : MonoBehaviour, IPointerClickHandler
{
    public bool touchToClose;

    public static GameObject Create(Color color, Transform parent, bool touchClose)
    {
        var go = GameObject.CreateWith<RectTransform>("mask");
        go.layer = 5;
        var m = go.AddComponent<UIMask>();
        m.touchToClose = touchClose;
        var image = go.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = true;
        var rt = (RectTransform)go.transform;
        rt.SetParent(parent, false);
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(-1, -1);
        rt.offsetMax = new Vector2(1, 1);
        rt.localPosition = Vector3.zero;
        rt.localScale = Vector3.one;
        rt.SetAsFirstSibling();
        return go;
    }

    public void OnPointerClick(PointerEventData eventData) => OnTouch();

    /// <summary>A tap on the mask.</summary>
    public void OnTouch()
    {
        if (touchToClose) ContextManager.Instance.Pop();
    }
}
