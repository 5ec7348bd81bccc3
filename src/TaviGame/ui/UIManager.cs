using System.Collections.Generic;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Creates each view from its resource when first needed and keeps one live copy per resource path.</summary>
public sealed class UIManager : Singleton<UIManager>
{
    public const string UIRootTag = "UIRoot";

    public readonly Dictionary<string, GameObject> UIDict = new();
    public Transform? canvas;

    // view templates are registered once per world, before the first view is asked for
    private UIManager()
    {
        ViewsFightScene.Register();
        ViewTemplateAttribute.RegisterAll();
    }

    /// <summary>Called by each scene's manager when its scene is built: empty stack, fresh canvas.</summary>
    public void Init()
    {
        UIDict.Clear();
        ContextManager.Instance.Clear();
        var root = GameObject.FindWithTag(UIRootTag);
        canvas = root?.transform;
        if (canvas == null) return;
        for (int i = canvas.childCount - 1; i >= 0; i--) EngineObject.Destroy(canvas.GetChild(i).gameObject);
    }

    public GameObject? GetSingleUI(UIType uiType)
    {
        if (uiType == null) return null;
        if (UIDict.TryGetValue(uiType.Path, out var live) && !EngineObject.IsNull(live)) return live;
        var prefab = Resources.Load<GameObject>(uiType.Path);
        if (prefab == null)
        {
            Debugx.LogError("View预设体为空，路径为: " + uiType.Path);
            return null;
        }
        // a canvas from an earlier scene is gone; look for this scene's root again
        if (EngineObject.IsNull(canvas)) canvas = GameObject.FindWithTag(UIRootTag)?.transform;
        var go = EngineObject.Instantiate(prefab, canvas, false);
        go.name = uiType.Name;
        UIDict[uiType.Path] = go;
        return go;
    }

    public void DestroySingleUI(UIType uiType)
    {
        if (uiType == null || !UIDict.TryGetValue(uiType.Path, out var go)) return;
        if (!EngineObject.IsNull(go)) EngineObject.Destroy(go);
        UIDict.Remove(uiType.Path);
    }
}
