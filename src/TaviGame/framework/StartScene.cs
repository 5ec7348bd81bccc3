using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>A horizontal bar filled from the left by <see cref="fillAmount"/>.</summary>
public sealed class FillBar : Renderer
{
    public float fillAmount;
    public Vector2 size = new(8f, 0.35f);
    public Color color = new(0.35f, 0.85f, 0.45f, 1f);
    public Color backColor = new(0f, 0f, 0f, 0.55f);

    public override void Emit(DrawList list)
    {
        var m = transform.worldMatrix;
        var tex = Texture2D.white;
        var src = new Rect(0, 0, tex.width, tex.height);
        const float pad = 0.06f;
        list.AddQuad(m, new Rect(-size.x / 2 - pad, -size.y / 2 - pad, size.x + 2 * pad, size.y + 2 * pad), tex, src, backColor, sortingLayerID, sortingOrder);
        float w = size.x * Mathf.Clamp01(fillAmount);
        if (w > 0) list.AddQuad(m, new Rect(-size.x / 2, -size.y / 2, w, size.y), tex, src, color, sortingLayerID, sortingOrder + 1);
    }
}

/// <summary>The start screen: a loading bar while the framework starts, then a tap (or Enter) goes to the home scene.</summary>
public sealed class StartSceneView : MonoBehaviour
{
    public const string SceneName = "StartScene";
    public const int PromptTextKey = 1;

    public GameObject? startSceneViewBtn;
    public GameObject? text;
    public FillBar? l;
    public bool loadSuccess;

    /// <summary>Whether the start button takes taps.</summary>
    public bool interactable;
    /// <summary>The start button's click action (set on a successful load).</summary>
    public Action? onClick;

    public int Step { get; private set; }
    public bool BarRunning => _bar.IsRunning;

    private RoutineHandle _bar;
    private TaviText? _prompt;

    protected override void Awake()
    {
        startSceneViewBtn = transform.Find("StartSceneView")?.gameObject;
        text = transform.Find("StartSceneView/Text")?.gameObject;
        _prompt = text?.GetComponent<TaviText>();
        l ??= transform.Find("LoadingBar")?.GetComponent<FillBar>();
        interactable = false;
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath);
        if (fw != null) fw.loadEvent += LoadEventSuccess;
        loadSuccess = false;
        if (l != null) l.fillAmount = 0f;
    }

    protected override void Start() => _bar = StartRoutine(LoadingBar(), nameof(LoadingBar));

    public void LoadEventSuccess(LoadEvenetType result)
    {
        switch (result)
        {
            case LoadEvenetType.NETWORK_TIMEOUT:
                text.ChangeText("Request timeout");
                break;
            case LoadEvenetType.SUCCESS:
                onClick += LoadScreenToHomeScene;
                if (text != null) text.SetActive(true);
                break;
        }
        loadSuccess = true;
        // a result after the bar gave up must still leave the button usable
        if (!_bar.IsRunning && Step > 0) CompleteBar();
    }

    private IEnumerator LoadingBar()
    {
        for (Step = 0; Step < 1000; Step++)
        {
            float dt = Time.deltaTime;
            if (l != null)
            {
                if (!loadSuccess) l.fillAmount = Mathf.Lerp(l.fillAmount, 0.3f, dt);
                else if (Step < 60) l.fillAmount = Mathf.Lerp(l.fillAmount, 0.5f, dt * 1.5f);
                else if (Step < 200) l.fillAmount = Mathf.Lerp(l.fillAmount, 0.9f, dt * 3f);
                else { CompleteBar(); yield break; }
            }
            else if (loadSuccess && Step >= 200) { CompleteBar(); yield break; }
            yield return null;
        }
    }

    private void CompleteBar()
    {
        if (l != null) l.fillAmount = 1f;
        if (text != null)
        {
            text.transform.localScale = Vector3.one;
            if (_prompt != null && text.GetComponent<TextRenderer>()?.text != "Request timeout") _prompt.enabled = true;
        }
        interactable = true;
    }

    public void LoadScreenToHomeScene()
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        SMSceneManager.Instance.LoadScreen("HomeScene");
    }

    protected override void Update()
    {
        if (!interactable || TransitionMask.IsBlocking) return;
        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (onClick == null) return;
            // one tap, one scene change
            interactable = false;
            onClick();
        }
    }

    [GameScene(SceneName)]
    private static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.16f, 0.22f, 0.36f, 1f);

        var bg = new GameObject("Background");
        var bgSprite = bg.AddComponent<SpriteRenderer>();
        bgSprite.sprite = Resources.Load<Sprite>("Texture/LoadingPic/loading1") ?? TransitionVisuals.GradientSprite(1);
        bgSprite.sortingLayerName = "BackGround";
        bg.AddComponent<ScreenCover>();

        var title = new GameObject("Title").AddComponent<TextRenderer>();
        title.text = "VEXLORE";
        title.fontSize = 96;
        title.characterSize = 0.02f;
        title.outlineWidth = 4;
        title.outlineColor = new Color(0.1f, 0.1f, 0.25f, 1f);
        title.sortingLayerName = "UI";
        title.transform.position = new Vector3(0, 1.6f, 0);

        var root = new GameObject("StartSceneRoot");
        var button = new GameObject("StartSceneView");
        button.transform.SetParent(root.transform, false);
        var prompt = new GameObject("Text");
        prompt.transform.SetParent(button.transform, false);
        prompt.transform.localPosition = new Vector3(0, -1.2f, 0);
        var promptText = prompt.AddComponent<TextRenderer>();
        promptText.fontSize = 48;
        promptText.characterSize = 0.014f;
        promptText.outlineWidth = 3;
        promptText.sortingLayerName = "UI";
        var tt = prompt.AddComponent<TaviText>();
        tt.textKey = PromptTextKey;
        tt.enabled = false;
        prompt.SetActive(false);

        var bar = new GameObject("LoadingBar");
        bar.transform.SetParent(root.transform, false);
        bar.transform.localPosition = new Vector3(0, -3.3f, 0);
        var fill = bar.AddComponent<FillBar>();
        fill.sortingLayerName = "UI";

        root.AddComponent<StartSceneView>();
    }
}

/// <summary>
/// Stand-in for the home scene until the home area lands: reports itself built so the transition uncovers.
/// Delete this scene builder when HomeSceneManager registers "HomeScene".
/// </summary>
public sealed class HomeScenePlaceholder : MonoBehaviour
{
    protected override void Start() => TaviEventManager.Instance.PostNotification(TaviEventKey.RESOURCES_LOAD_OVER, this, EventArgs.Empty);

    [GameScene("HomeScene")]
    private static void Build()
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.2f, 0.36f, 0.3f, 1f);
        var label = new GameObject("HomeLabel").AddComponent<TextRenderer>();
        label.text = "Home";
        label.fontSize = 72;
        label.characterSize = 0.02f;
        label.sortingLayerName = "UI";
        new GameObject("HomeScenePlaceholder").AddComponent<HomeScenePlaceholder>();
    }
}
