using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Tells the player, once and in their language, what happened to their save: a damaged save set aside (and whether
/// the last good copy took over) or progress that cannot be saved. Shown over the hub when it opens, on a canvas of
/// its own above every view, closed by its button or the back key.
/// </summary>
public sealed class PlayerNotices : MonoBehaviour
{
    public const string HomeSceneName = "HomeScene";
    // above every view and the guide's pointers, below the scene transition's cover
    public const int SortingOrder = TransitionVisuals.CoverOrder - 1;

    private static PlayerNotices? _open;
    private readonly Queue<string> _waiting = new();
    public Text? message;

    static PlayerNotices() { GameLoop.WorldReset += () => _open = null; }

    /// <summary>The text the player reads for a damaged or unreachable save.</summary>
    public static string TextFor(CorruptSaveNotice n)
    {
        string key = n.MovedTo == n.SavePath ? "Desktop.SaveUnreadable" : n.RestoredFromBackup ? "Desktop.SaveRestored" : "Desktop.SaveLost";
        return LTLocalization.GetText(key).Replace("{0}", n.MovedTo, StringComparison.Ordinal);
    }

    /// <summary>The text the player reads when progress cannot be saved.</summary>
    public static string TextFor(SaveFailureNotice n)
    {
        string key = n.Reason switch
        {
            SaveFailureReason.ReadOnly => "Desktop.SaveReadOnly",
            SaveFailureReason.DiskFull => "Desktop.SaveDiskFull",
            _ => "Desktop.SaveFailed",
        };
        var folder = Path.GetDirectoryName(n.SavePath) ?? n.SavePath;
        return LTLocalization.GetText(key).Replace("{0}", folder, StringComparison.Ordinal);
    }

    /// <summary>True while a notice is on screen.</summary>
    public static bool IsShowing => _open != null && _open.IsAlive;

    /// <summary>The text on screen, or null.</summary>
    public static string? ShownText => IsShowing ? _open!.message?.text : null;

    /// <summary>Takes the pending notices and shows them once the hub is up; called every frame.</summary>
    public static void ShowPending()
    {
        if (SceneManager.GetActiveScene().name != HomeSceneName) return;
        if (SMSceneManager.Instance.IsTransitioning) return;
        if (Profile.PendingCorruptSaveNotice == null && Profile.PendingSaveFailureNotice == null) return;
        var lines = new List<string>(2);
        var corrupt = Profile.TakeCorruptSaveNotice();
        if (corrupt != null) lines.Add(TextFor(corrupt));
        var failure = Profile.TakeSaveFailureNotice();
        // a save left alone on purpose is already explained by its own notice
        if (failure != null && (corrupt == null || corrupt.MovedTo != corrupt.SavePath)) lines.Add(TextFor(failure));
        if (lines.Count == 0) return;
        var view = IsShowing ? _open! : Create();
        foreach (var l in lines) view._waiting.Enqueue(l);
        if (string.IsNullOrEmpty(view.message?.text)) view.Next();
    }

    /// <summary>Closes the notice on top; false when none is showing.</summary>
    public static bool CloseTop()
    {
        if (!IsShowing) return false;
        _open!.Next();
        return true;
    }

    private void Next()
    {
        if (_waiting.Count == 0)
        {
            _open = null;
            Destroy(gameObject);
            return;
        }
        if (message != null) message.text = _waiting.Dequeue();
    }

    private static PlayerNotices Create()
    {
        var canvas = UIBuilder.CreateCanvas("PlayerNotices", RenderMode.ScreenSpaceOverlay, SortingOrder);
        canvas.sortingLayerName = TransitionVisuals.CoverLayer;
        UIBuilder.EnsureEventSystem();
        var root = canvas.transform;
        // the dim backdrop takes every touch: the hub below waits until the player has read the notice
        var dim = UIBuilder.CreateStretched("Dim", root).gameObject.AddComponent<Image>();
        dim.color = new Color(0f, 0f, 0f, 0.6f);
        var panel = UIBuilder.CreateImage("Panel", root, Vector2.zero, new Vector2(1100, 520), Color.white, Resources.Load<Sprite>("Texture/UI/PanelDark"));
        panel.type = Image.Type.Sliced;
        var text = UIBuilder.CreateText("Message", panel.transform, new Vector2(0, 60), new Vector2(980, 330), "", 40);
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        text.verticalOverflow = VerticalWrapMode.Truncate;
        text.resizeTextForBestFit = true;
        text.resizeTextMinSize = 22;
        text.resizeTextMaxSize = 40;
        text.color = Color.white;
        var ok = UIBuilder.CreateButton("OK", panel.transform, new Vector2(0, -180), new Vector2(320, 110), LTLocalization.GetText("Desktop.Ok"), Color.white, 44);
        var skin = Resources.Load<Sprite>("Texture/UI/Button_Green");
        if (skin != null) { var img = ok.GetComponent<Image>()!; img.sprite = skin; img.type = Image.Type.Sliced; }
        var view = canvas.gameObject.AddComponent<PlayerNotices>();
        view.message = text;
        ok.onClick.AddListener(() => { AudioManager.Instance?.PlayTone("UI_Click"); CloseTop(); });
        _open = view;
        return view;
    }
}
