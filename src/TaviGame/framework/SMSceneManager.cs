/*
 * Changes scenes behind a cover that hides the switch. SMSceneManager.LoadScreen looks up the
 * transition prefab for the target scene, instantiates it and gives it the scene name; the
 * SMTransition copy then runs on its own as a routine. It closes the cover, loads the scene, waits
 * for the RESOURCES_LOAD_OVER event, opens the cover and destroys itself, so a scene that does not
 * post that event stays covered. Subclasses supply the look and length of a phase through Prepare
 * and Process. Static counts of live transitions and masks answer IsTransitioning and IsBlocking.
 */
using System.Collections;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>
/// Out closes the cover over the old scene, Hold keeps it closed during the load and the wait, In
/// opens it on the new scene.
/// </summary>
public enum SMTransitionState { In = 0, Out = 1, Hold = 2 }

/// <summary>Every scene change goes through here, with the transition configured for the target scene.</summary>
public sealed class SMSceneManager : Singleton<SMSceneManager>
{
    public string CurrentScene = "";
    public string LastScene = "";

    /// <summary>
    /// CurrentScene starts as the active scene, so the first LoadScreen has a name to move into
    /// LastScene; without a valid scene it stays empty.
    /// </summary>
    private SMSceneManager()
    {
        TransitionVisuals.RegisterPrefabs();
        var active = SceneManager.GetActiveScene();
        if (active.IsValid()) CurrentScene = active.name;
    }

    /// <summary>True while a transition covers the screen.</summary>
    public bool IsTransitioning => SMTransition.LiveCount > 0;

    /// <summary>
    /// A missing configuration, a null name or a scene without an entry only logs an error; no
    /// transition starts and both scene names keep their values.
    /// </summary>
    public void LoadScreen(string targetSceneName)
    {
        var config = TaviGameData.Instance?.sceneTransitionConfig;
        if (config != null && targetSceneName != null && config.sceneTransitionDictionary.TryGetValue(targetSceneName, out var t))
        {
            LoadScreen(targetSceneName, t.transitionPrefabPath);
            // The old name must be saved before it is overwritten: going from "A" to "B" leaves
            // LastScene "A" and CurrentScene "B". Both change at the request, while the load
            // itself waits for the cover to close.
            LastScene = CurrentScene;
            CurrentScene = targetSceneName;
            return;
        }
        Debugx.LogError("未配置场景切换，场景名：" + targetSceneName);
    }

    /// <summary>
    /// Starts a transition with an explicit prefab and leaves CurrentScene and LastScene untouched;
    /// only the overload that takes the scene name alone updates them.
    /// </summary>
    public void LoadScreen(string screenId, string transitionPrefabPath)
    {
        if (string.IsNullOrEmpty(transitionPrefabPath))
        {
            Debugx.LogError("given transition prefab must not be null or empty.");
            return;
        }
        var prefab = Resources.Load<GameObject>(transitionPrefabPath);
        if (prefab == null)
        {
            Debugx.LogError("no transition prefab found at path " + transitionPrefabPath);
            return;
        }
        var copy = EngineObject.Instantiate(prefab);
        var transition = copy.GetComponent<SMTransition>();
        if (transition == null)
        {
            Debugx.LogError("no transition found at prefab " + transitionPrefabPath);
            EngineObject.Destroy(copy);
            return;
        }
        if (!transition.JustTransitionIn && !SceneManager.HasScene(screenId))
        {
            // the cover would wait for a scene that never comes and block every tap for good
            Debugx.LogError("Scene not found: " + screenId);
            // Destroying the copy also runs its OnDestroy, which takes back the LiveCount its
            // Awake added.
            EngineObject.Destroy(copy);
            return;
        }
        // Early enough although the copy already exists: DoTransition begins in Start, not Awake,
        // and reads screenId after the covering phase.
        transition.screenId = screenId;
    }
}

/// <summary>Swallows taps while a transition runs; pointer handlers outside the UI ask <see cref="IsBlocking"/>.</summary>
public sealed class TransitionMask : MonoBehaviour
{
    /// <summary>
    /// A count of enabled masks rather than a flag, so when two transitions overlap, taps stay
    /// blocked until the last mask is gone.
    /// </summary>
    private static int _live;
    public static bool IsBlocking => _live > 0;

    static TransitionMask() { GameLoop.WorldReset += () => _live = 0; }

    protected override void OnEnable() => _live++;
    protected override void OnDisable() => _live--;

    internal static GameObject Create()
    {
        var go = new GameObject("TransitionMask");
        // The mask has to outlive the old scene, or taps would get through while the new one is
        // still being built.
        DontDestroyOnLoad(go);
        go.AddComponent<TransitionMask>();
        TransitionVisuals.AddScreenMask(go);
        return go;
    }
}

/// <summary>Covers the screen, loads <see cref="screenId"/>, waits for the new scene to report it is built, uncovers, and goes.</summary>
public abstract class SMTransition : MonoBehaviour
{
    /// <summary>
    /// Raised in Awake and lowered in OnDestroy, so it spans the whole life of a transition,
    /// including the time before its mask exists.
    /// </summary>
    internal static int LiveCount;

    public SMTransitionState state = SMTransitionState.Out;
    /// <summary>
    /// When set, the covering phase and the load are skipped: the transition waits for the new
    /// scene's report and then uncovers.
    /// </summary>
    public bool JustTransitionIn;
    public bool loadAsync;
    public string screenId = "";
    public GameObject? mask;
    public bool resourceLoadOver;

    private TaviEventHandler? _onLoadOver;

    static SMTransition() { GameLoop.WorldReset += () => LiveCount = 0; }

    protected override void Awake() => LiveCount++;

    protected override void OnEnable()
    {
        // The delegate is kept in a field so that OnDisable removes the same one that was added
        // here.
        _onLoadOver ??= OnResourcesLoadOver;
        TaviEventManager.Instance.AddListener(TaviEventKey.RESOURCES_LOAD_OVER, _onLoadOver);
    }

    protected override void OnDisable()
    {
        if (_onLoadOver != null && TaviEventManager.HasInstance)
            TaviEventManager.Instance.RemoveListener(TaviEventKey.RESOURCES_LOAD_OVER, _onLoadOver);
    }

    protected override void OnDestroy()
    {
        LiveCount--;
        // Reached with a mask still set when the transition is destroyed before its routine ends;
        // the mask is a separate object kept across scenes and would go on blocking taps.
        if (!IsNull(mask)) Destroy(mask);
    }

    private void OnResourcesLoadOver(object? sender, EventArgs? args) => resourceLoadOver = true;

    protected override void Start() => StartRoutine(DoTransition(), nameof(DoTransition));

    /// <summary>Called when a phase starts.</summary>
    protected abstract void Prepare();

    /// <summary>Advances the phase; true while it is still running.</summary>
    protected abstract bool Process(float elapsedTime);

    protected virtual void OnEnterTransition() { }
    protected virtual void OnExitTRansition() { }

    // real time, so a transition started from a paused game still runs; clamped like game time, so the long frame
    // in which the new scene builds its screens does not swallow the uncovering
    protected static float FrameTime => MathF.Min(Time.unscaledDeltaTime, Time.maximumDeltaTime);

    private IEnumerator DoTransition()
    {
        // Only a report that arrives after this point counts, so an earlier one cannot end the
        // wait below.
        resourceLoadOver = false;
        mask = TransitionMask.Create();
        OnEnterTransition();
        if (!JustTransitionIn)
        {
            state = SMTransitionState.Out;
            Prepare();
            yield return RunPhase();

            state = SMTransitionState.Hold;
            // This object carries both the cover and this routine; if it went with the old scene,
            // nothing would be left to uncover the new one.
            DontDestroyOnLoad(gameObject);
            if (loadAsync)
            {
                var op = SceneManager.LoadSceneAsync(screenId);
                // Without an operation to poll, the routine goes straight on to waiting for the
                // scene's report.
                if (op != null) while (!op.isDone) yield return null;
            }
            else SceneManager.LoadScene(screenId);
        }
        while (!resourceLoadOver) yield return null;

        // The state is set before Prepare because Prepare and Process read it to choose their
        // direction.
        state = SMTransitionState.In;
        Prepare();
        yield return RunPhase();
        OnExitTRansition();
        if (!IsNull(mask)) Destroy(mask);
        mask = null;
        Destroy(gameObject);
    }

    /// <summary>
    /// Process first runs with 0, before any frame passes, and last with a time at or past the
    /// phase length, so it must clamp; that last call sets the final pose.
    /// </summary>
    private IEnumerator RunPhase()
    {
        float elapsed = 0f;
        while (Process(elapsed))
        {
            yield return null;
            elapsed += FrameTime;
        }
    }

    /// <summary>Keeps the cover on the current view.</summary>
    protected override void LateUpdate() => TransitionVisuals.FollowView(transform);
}

/// <summary>Fade transition: a random loading picture with an animated "Loading" text.</summary>
public sealed class SMFadeTransition : SMTransition
{
    public static SMFadeTransition? Instance { get; private set; }

    public float duration = 1f;
    public float progress;
    public int pictureIndex;

    private TextRenderer? _text;
    private SpriteRenderer? _image;
    private Camera? _camera;
    private RoutineHandle _textCycle;

    private static readonly string[] LoadingTexts = { "Loading .", "Loading . .", "Loading . . ." };

    static SMFadeTransition() { GameLoop.WorldReset += () => Instance = null; }

    protected override void Awake()
    {
        base.Awake();
        Instance = this;
        _text = transform.Find("Canvas/Text")?.GetComponent<TextRenderer>();
        _image = transform.Find("Canvas/Image")?.GetComponent<SpriteRenderer>();
        _camera = transform.Find("Camera")?.GetComponent<Camera>();
        pictureIndex = Rng.Range(1, 5);
        if (_image != null)
        {
            _image.sprite = Resources.Load<Sprite>("Texture/LoadingPic/loading" + pictureIndex) ?? TransitionVisuals.GradientSprite(pictureIndex);
            var c = _image.color; c.a = 0f; _image.color = c;
        }
        if (_text != null) _text.text = "";
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (Instance == this) Instance = null;
    }

    protected override void Start()
    {
        // an uncover-only transition starts on a covered screen, so the new scene appears from under it
        if (JustTransitionIn)
        {
            // The Out phase never runs here, so what its Prepare and Fade would have done, an
            // opaque picture and a running text, is set up directly.
            progress = 1f;
            if (_image != null) { var c = _image.color; c.a = 1f; _image.color = c; }
            _textCycle = StartRoutine(TextCycle(), "TextCycle");
        }
        base.Start();
    }

    public Camera? TransitionCamera => _camera;
    public string LoadingText => _text?.text ?? "";
    public Sprite? Picture => _image?.sprite;
    public float PictureAlpha => _image?.color.a ?? 0f;

    protected override void Prepare()
    {
        // A fade still running from the previous phase would pull the alpha the other way.
        StopRoutine("Fade");
        if (state == SMTransitionState.Out)
        {
            if (!_textCycle.IsRunning) _textCycle = StartRoutine(TextCycle(), "TextCycle");
            StartRoutine(Fade(1f), "Fade");
        }
        else if (state == SMTransitionState.In)
        {
            StopRoutine(_textCycle);
            if (_text != null) _text.gameObject.SetActive(false);
            StartRoutine(Fade(0f), "Fade");
        }
    }

    protected override bool Process(float elapsedTime)
    {
        // In runs the clock backwards. With duration 1 and 0.25 s elapsed, Out gives t 0.25 and
        // progress about 0.16, In gives t 0.75 and about 0.84. Process only times the phase and
        // sets progress; the picture's alpha is moved by Fade.
        float t = state == SMTransitionState.In ? duration - elapsedTime : elapsedTime;
        progress = Mathf.SmoothStep(0f, 1f, Mathf.Min(Mathf.Max(t, 0f), duration) / duration);
        return elapsedTime < duration;
    }

    private IEnumerator TextCycle()
    {
        var wait = Yielders.GetWaitForSecondsRealtime(0.2f);
        // Endless by design: Prepare stops it when uncovering starts. Each text stays 0.2 s, a
        // full round 0.6 s.
        while (true)
        {
            for (int i = 0; i < LoadingTexts.Length; i++)
            {
                yield return wait;
                if (_text != null) _text.text = LoadingTexts[i];
            }
        }
    }

    private IEnumerator Fade(float alpha)
    {
        if (_image == null) yield break;
        var target = _image.color; target.a = alpha;
        for (int i = 0; i < 50; i++)
        {
            // Each frame covers a share of the remaining distance, so the fade slows towards its
            // end. At 60 frames a second the share is about 0.083, and after 50 frames, some 0.83
            // s, about 1.3% is left.
            _image.color = Color.Lerp(_image.color, target, 5f * FrameTime);
            yield return null;
        }
    }
}

/// <summary>Door transition: two panels close over the view ("CrossAniOn") and open again ("CrossAniOff").</summary>
public sealed class SMAnimationCross : SMTransition
{
    public const string CrossAniOn = "CrossAniOn";
    public const string CrossAniOff = "CrossAniOff";

    public float pixelateEndTime = 0.6f;
    public float fadeEndTime = 0.8f;
    public string currentAnimation = "";
    /// <summary>0 open, 1 closed.</summary>
    public float closed;

    private Transform? _left, _right;

    /// <summary>
    /// The later of the two end times decides, 0.8 s with the defaults.
    /// </summary>
    public float PhaseLength => MathF.Max(pixelateEndTime, fadeEndTime);

    protected override void Awake()
    {
        base.Awake();
        _left = transform.Find("Canvas/DoorLeft");
        _right = transform.Find("Canvas/DoorRight");
        // With closed still 0, this puts the doors off screen before the first phase moves them.
        Place();
    }

    protected override void Prepare()
    {
        currentAnimation = state == SMTransitionState.Out ? CrossAniOn : CrossAniOff;
    }

    protected override bool Process(float elapsedTime)
    {
        float len = PhaseLength;
        // A length of zero or less jumps to the end pose instead of dividing by it.
        float t = len > 0 ? Mathf.Clamp01(elapsedTime / len) : 1f;
        // the doors close with a little overshoot-free ease, and open the same way
        float eased = Mathf.SmoothStep(0f, 1f, t);
        // With a length of 0.8 s and 0.2 s elapsed, eased is about 0.16: closing doors are 0.16
        // closed, opening ones 0.84.
        closed = state == SMTransitionState.In ? 1f - eased : eased;
        Place();
        return elapsedTime < len;
    }

    private void Place()
    {
        // each door is half the view wide: centred at a quarter of the view when closed, off screen when open
        float w = TransitionVisuals.ViewSize().x;
        // For a view 16 wide, closed 1 gives x 4, so the right door spans 0 to 8 and meets the
        // left one in the middle; closed 0 gives x 12, spanning 8 to 16, just past the edge.
        float x = w / 4f + w / 2f * (1f - closed);
        if (_left != null) _left.localPosition = new Vector3(-x, 0, 0);
        if (_right != null) _right.localPosition = new Vector3(x, 0, 0);
    }
}
