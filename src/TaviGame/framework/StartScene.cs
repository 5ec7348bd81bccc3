using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The start screen: a loading bar while the framework starts, then a tap (or Enter) goes to the home scene.</summary>
public sealed class StartSceneView : MonoBehaviour
{
    public const string SceneName = "StartScene";
    public const int PromptTextKey = 1;
    public const int TaglineTextKey = 9001;
    /// <summary>Height of the prompt and the loading bar on the 1920 x 1080 layout (0 is the middle).</summary>
    public const float PromptY = -20f;

    public GameObject? startSceneViewBtn;
    public GameObject? text;
    public Image? l;
    public bool loadSuccess;

    /// <summary>The start button's click action (set on a successful load).</summary>
    public Action? onClick;

    private Button? _button;

    /// <summary>Whether the start button takes taps.</summary>
    public bool interactable
    {
        get => _interactable;
        set { _interactable = value; if (_button != null) _button.interactable = value; }
    }
    private bool _interactable;

    public int Step { get; private set; }
    public bool BarRunning => _bar.IsRunning;

    private RoutineHandle _bar;
    private TaviText? _prompt;
    private bool _timedOut;

    protected override void Awake()
    {
        startSceneViewBtn = transform.Find("StartSceneView")?.gameObject;
        text = transform.Find("StartSceneView/Text")?.gameObject;
        _prompt = text?.GetComponent<TaviText>();
        l ??= transform.Find("LoadingBar/Fill")?.GetComponent<Image>();
        _button = startSceneViewBtn?.GetComponent<Button>();
        _button?.onClick.AddListener(OnStartClicked);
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
                _timedOut = true;
                text.ChangeText("Request timeout");
                // the prompt starts hidden; the player must be able to read why nothing goes on
                if (text != null) text.SetActive(true);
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
        if (l != null)
        {
            l.fillAmount = 1f;
            // the prompt takes the bar's place
            if (text != null && !_timedOut) l.transform.parent?.gameObject.SetActive(false);
        }
        if (text != null)
        {
            text.transform.localScale = Vector3.one;
            // switching the localized prompt on would overwrite the timeout notice with the tap prompt
            if (_prompt != null && !_timedOut) _prompt.enabled = true;
        }
        interactable = true;
    }

    public void LoadScreenToHomeScene()
    {
        AudioManager.Instance?.PlayTone("UI_Click");
        SMSceneManager.Instance.LoadScreen("HomeScene");
    }

    private void OnStartClicked()
    {
        if (!interactable || TransitionMask.IsBlocking || onClick == null) return;
        // one tap, one scene change
        interactable = false;
        onClick();
    }

    protected override void Update()
    {
        if (text != null && text.activeSelf && interactable)
        {
            // the prompt breathes so the player sees the game waits for them
            float s = 1f + 0.06f * Mathf.Sin(Time.unscaledTime * 4f);
            text.transform.localScale = new Vector3(s, s, 1f);
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetKeyDown(KeyCode.Space)) OnStartClicked();
    }

    [GameScene(SceneName)]
    private static void Build()
    {
        var root = MenuScreen.Create("StartCanvas", 1);
        var shade = UIBuilder.CreateStretched("Shade", root).gameObject.AddComponent<Image>();
        shade.color = new Color(0.05f, 0.08f, 0.2f, 0.25f);
        shade.raycastTarget = false;

        MenuScreen.Title(root, new Vector2(0, 250), new Vector2(1100, 230), 150);
        var tagline = UIBuilder.CreateText("Tagline", root, new Vector2(0, 90), new Vector2(1400, 80), "", 44);
        tagline.color = new Color(1f, 1f, 1f, 0.95f);
        tagline.outlineColor = new Color(0.05f, 0.1f, 0.25f, 1f);
        tagline.outlineWidth = 3;
        tagline.gameObject.AddComponent<TaviText>().textKey = TaglineTextKey;

        var view = UIBuilder.CreateStretched("StartSceneRoot", root);
        // the whole screen is the start button: a tap anywhere goes on
        var buttonImage = UIBuilder.CreateStretched("StartSceneView", view).gameObject.AddComponent<Image>();
        buttonImage.color = Color.clear;
        var button = buttonImage.gameObject.AddComponent<Button>();
        button.transition = Selectable.Transition.None;
        button.interactable = false;
        // the prompt and the bar share the open sky under the tagline, clear of the monsters on the meadow below
        var prompt = UIBuilder.CreateText("Text", buttonImage.transform, new Vector2(0, PromptY), new Vector2(1200, 100), "", 64);
        prompt.outlineColor = new Color(0.05f, 0.1f, 0.25f, 1f);
        prompt.outlineWidth = 4;
        var tt = prompt.gameObject.AddComponent<TaviText>();
        tt.textKey = PromptTextKey;
        tt.enabled = false;
        prompt.gameObject.SetActive(false);

        var barBack = UIBuilder.CreateImage("LoadingBar", view, new Vector2(0, PromptY), new Vector2(900, 44), Color.white, Resources.Load<Sprite>("Texture/UI/BarBack"));
        barBack.type = Image.Type.Sliced;
        barBack.raycastTarget = false;
        var fill = UIBuilder.CreateStretched("Fill", barBack.transform, 7).gameObject.AddComponent<Image>();
        fill.sprite = Resources.Load<Sprite>("Texture/UI/BarFill_Green");
        fill.color = fill.sprite == null ? new Color(0.35f, 0.85f, 0.45f, 1f) : Color.white;
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillOrigin = 0;
        fill.fillAmount = 0;
        fill.raycastTarget = false;

        view.gameObject.AddComponent<StartSceneView>();
    }
}

/// <summary>The look shared by the menu screens: a full-screen picture on a scaled canvas and the title banner.</summary>
public static class MenuScreen
{
    /// <summary>A camera, an event system and a canvas showing loading picture <paramref name="picture"/>; returns the canvas.</summary>
    public static Transform Create(string canvasName, int picture)
    {
        var cam = new GameObject("Main Camera").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.16f, 0.22f, 0.36f, 1f);
        UIBuilder.EnsureEventSystem();
        var canvas = UIBuilder.CreateCanvas(canvasName, RenderMode.ScreenSpaceOverlay, 0, 0.5f);
        // the 1920 x 1080 layout always fits whole, so nothing is pushed into the picture's monsters at wide shapes
        canvas.GetComponent<CanvasScaler>()!.screenMatchMode = CanvasScaler.ScreenMatchMode.Expand;
        var root = canvas.transform;
        var bg = UIBuilder.CreateStretched("Background", root).gameObject.AddComponent<Image>();
        bg.sprite = Resources.Load<Sprite>("Texture/LoadingPic/loading" + picture) ?? TransitionVisuals.GradientSprite(picture);
        bg.raycastTarget = false;
        // the picture keeps its shape at every window shape: it covers the screen and is cut, never stretched
        bg.gameObject.AddComponent<CoverParent>();
        return root;
    }

    /// <summary>The game's name on its ribbon.</summary>
    public static Text Title(Transform root, Vector2 position, Vector2 size, int fontSize)
    {
        var ribbon = UIBuilder.CreateImage("TitleRibbon", root, position, size, Color.white, Resources.Load<Sprite>("Texture/UI/TitleRibbon"));
        ribbon.type = Image.Type.Sliced;
        ribbon.raycastTarget = false;
        var title = UIBuilder.CreateText("Title", ribbon.transform, new Vector2(0, fontSize * 0.08f), size, "VEXLORE", fontSize);
        title.color = new Color(1f, 0.97f, 0.85f, 1f);
        title.outlineColor = new Color(0.22f, 0.1f, 0.04f, 1f);
        title.outlineWidth = fontSize / 25f;
        return title;
    }
}
