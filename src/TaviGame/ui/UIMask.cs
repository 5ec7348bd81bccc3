using Vexlore.Engine;

namespace TaviGame;

/// <summary>Full-screen shade behind a view's content; blocks taps beneath and, when asked, closes the view.</summary>
public class UIMask : MonoBehaviour
{
    public bool touchToClose;

    public static GameObject Create(Color color, Transform parent, bool touchClose)
    {
        var go = new GameObject("mask");
        var m = go.AddComponent<UIMask>();
        m.touchToClose = touchClose;
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Vector3.zero;
        go.transform.localScale = Vector3.one;
        go.transform.SetAsFirstSibling();
        return go;
    }

    /// <summary>A tap on the mask.</summary>
    public void OnTouch()
    {
        if (touchToClose) ContextManager.Instance.Pop();
    }
}
