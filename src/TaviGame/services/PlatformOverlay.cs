using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// A screen of a platform service (an advertisement, the store's purchase dialog, the leaderboard) drawn over the whole
/// game and outside its view stack, as a phone's own dialogs are. It outlives scene changes and answers the back key
/// itself; the game's back-key handling leaves the stack alone while <see cref="AnyOpen"/> is true.
/// </summary>
public abstract class PlatformOverlay : MonoBehaviour
{
    /// <summary>Above the scene transition's cover, so an advertisement asked for while leaving a battle is seen.</summary>
    public const int SortingOrder = TransitionVisuals.CoverOrder + 1000;

    private static readonly List<PlatformOverlay> Open = new();

    static PlatformOverlay() { GameLoop.WorldReset += () => Open.Clear(); }

    public static bool AnyOpen => Open.Count > 0;

    /// <summary>The overlay drawn on top, if any.</summary>
    public static PlatformOverlay? Top => Open.Count > 0 ? Open[^1] : null;

    protected override void OnEnable() { if (!Open.Contains(this)) Open.Add(this); }

    protected override void OnDisable() => Open.Remove(this);

    protected override void OnDestroy() => Open.Remove(this);

    protected override void Update()
    {
        if (Input.backKeyDown && Top == this) OnBack();
    }

    /// <summary>The back key while this overlay is on top.</summary>
    protected abstract void OnBack();

    /// <summary>A new overlay root with its own canvas over everything; the caller adds the component and the content.</summary>
    protected static T Create<T>(string name) where T : PlatformOverlay, new()
    {
        var canvas = UIBuilder.CreateCanvas(name, RenderMode.ScreenSpaceOverlay, SortingOrder);
        canvas.sortingLayerName = TransitionVisuals.CoverLayer;
        DontDestroyOnLoad(canvas.gameObject);
        UIBuilder.EnsureEventSystem();
        var o = canvas.gameObject.AddComponent<T>();
        // a full-screen catch: nothing under the overlay can be touched
        var block = UIBuilder.CreateStretched("Block", canvas.transform).gameObject.AddComponent<Image>();
        block.color = new Color(0.04f, 0.05f, 0.1f, 0.82f);
        block.raycastTarget = true;
        return o;
    }

    public void Close() => Destroy(gameObject);
}
