using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Escape is "back" everywhere: it closes a notice or the top dialog, opens the pause view in a battle, and leaves
/// views that answer it themselves (the hub's quit dialog) alone. The battle also pauses when the window loses focus.
/// </summary>
public static class BackKey
{
    public enum Outcome { Nothing, ClosedNotice, ClosedView, OpenedPause, LeftToView }

    private static bool _installed, _wasInBackground;

    /// <summary>Hooks the dispatch into every frame once per process (worlds come and go, the hook stays).</summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        GameLoop.AfterUpdate += Dispatch;
    }

    private static void Dispatch()
    {
        PlayerNotices.ShowPending();
        bool background = Application.isPaused;
        // an advertisement, the store or the leaderboard over the game answers the back key itself (and one closed by
        // it this frame is still open until the frame ends), and holds the game while it shows
        bool overlay = PlatformOverlay.AnyOpen;
        if (background && !_wasInBackground && !overlay) OpenBattlePause();
        _wasInBackground = background;
        if (Input.backKeyDown && !overlay) Press();
    }

    /// <summary>What one press of the back key does now.</summary>
    public static Outcome Press()
    {
        if (PlayerNotices.CloseTop()) return Outcome.ClosedNotice;
        // an advertisement, the store's dialog or the leaderboard covers the game and answers the key itself
        if (PlatformOverlay.AnyOpen) return Outcome.LeftToView;
        if (SMSceneManager.Instance.IsTransitioning) return Outcome.Nothing;
        var stack = ContextManager.Instance;
        var top = stack.PeekOrNull();
        if (top == null) return Outcome.Nothing;
        var view = ViewOf(top);
        if (view == null) return Outcome.Nothing;
        if (view.HandlesBackKeyItself) return Outcome.LeftToView;
        if (top is FightViewContext) return OpenBattlePause() ? Outcome.OpenedPause : Outcome.Nothing;
        // the bottom view is the screen itself; a view that must be answered (a battle's result) stays
        if (stack.Count <= 1 || !view.ClosesOnBackKey) return Outcome.Nothing;
        stack.Pop();
        return Outcome.ClosedView;
    }

    /// <summary>Opens the pause view when a battle is running with its pause button usable; false otherwise.</summary>
    public static bool OpenBattlePause()
    {
        var top = ContextManager.Instance.PeekOrNull();
        if (top is not FightViewContext) return false;
        if (ViewOf(top) is not FightSceneView fight) return false;
        var b = fight.pauseButton;
        if (b == null || !b.interactable || !b.gameObject.activeInHierarchy) return false;
        if (SMSceneManager.Instance.IsTransitioning) return false;
        ContextManager.Instance.Push(new PauseContext());
        return true;
    }

    private static BaseView? ViewOf(BaseContext context)
    {
        if (!UIManager.Instance.UIDict.TryGetValue(context.ViewType.Path, out var go) || EngineObject.IsNull(go)) return null;
        return go.GetComponent<BaseView>();
    }
}
