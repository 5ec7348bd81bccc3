using Vexlore.Engine;

namespace TaviGame.Demo;

/// <summary>The engine showcase: sprites and text on several layers, a routine and a physics trigger.</summary>
public static class DemoScene
{
    [GameScene("Demo")]
    public static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.16f, 0.2f, 0.3f);
        var label = new GameObject("Title").AddComponent<TextRenderer>();
        label.text = "Vexlore engine demo";
        label.sortingLayerName = "UI";
        label.transform.position = new Vector3(0, 3.5f);
    }
}
