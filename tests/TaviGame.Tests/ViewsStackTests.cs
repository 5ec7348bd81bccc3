/*
 * Tests how ContextManager's stack of contexts and UIManager's dictionary of view objects work
 * together. Pushing a context enters its view and pausing, resuming or leaving follows from the
 * stack; JournalView writes these calls to one static list, so tests can compare their exact
 * order. The constructor clears that list, registers three small prefabs and initialises UIManager
 * on a tagged root, and each test then pushes and pops from there. Views are looked up by path,
 * while each push brings its own context.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A view that writes every call it receives into a shared journal.</summary>
public sealed class JournalView : BaseView
{
    /// <summary>
    /// Static so that all copies write to one list in call order; it outlives a test, so the
    /// fixture's constructor has to clear it.
    /// </summary>
    public static readonly List<string> Journal = new();
    public bool destroyOnExit;

    /// <summary>
    /// Only OnEnter passes the call on to BaseView; the other overrides just record it.
    /// </summary>
    public override void OnEnter(BaseContext context) { base.OnEnter(context); Journal.Add(name + ".OnEnter"); }
    /// <summary>
    /// The call is recorded before the view destroys itself.
    /// </summary>
    public override void OnExit(BaseContext context) { Journal.Add(name + ".OnExit"); if (destroyOnExit) DestroySelf(); }
    public override void OnPause(BaseContext context) => Journal.Add(name + ".OnPause");
    public override void OnResume(BaseContext context) => Journal.Add(name + ".OnResume");
    public override void InitOnce(BaseContext context) => Journal.Add(name + ".InitOnce");
}

[Collection("World")]
public class ViewsStackTests : WorldTest
{
    private const string PathA = "View/Test/A";
    private const string PathB = "View/Test/B";
    private const string PathDying = "View/Test/Dying";

    private readonly GameObject _root;

    /// <summary>
    /// The prefabs are registered before any push can ask for them, and the root is tagged and
    /// given a stray child before Init, which should find it and clear it. The frame at the end
    /// lets the removed child really disappear.
    /// </summary>
    public ViewsStackTests()
    {
        JournalView.Journal.Clear();
        Resources.RegisterPrefab(PathA, () => Template("A", useMask: true));
        Resources.RegisterPrefab(PathB, () => Template("B", useMask: false));
        Resources.RegisterPrefab(PathDying, () => Template("Dying", useMask: false, destroyOnExit: true));
        _root = new GameObject("Canvas") { tag = UIManager.UIRootTag };
        new GameObject("left over").transform.SetParent(_root.transform, false);
        UIManager.Instance.Init();
        Frames(1);
    }

    /// <summary>
    /// Builds what a registered prefab path yields. The "content" child gives the mask something to
    /// lie beneath and the slide test something to move.
    /// </summary>
    private static GameObject Template(string name, bool useMask, bool destroyOnExit = false)
    {
        var go = new GameObject(name);
        var v = go.AddComponent<JournalView>();
        v.useMask = useMask;
        v.destroyOnExit = destroyOnExit;
        new GameObject("content").transform.SetParent(go.transform, false);
        return go;
    }

    /// <summary>
    /// Makes a new context each time, so two calls with one path give two stack entries that share
    /// a single view.
    /// </summary>
    private static BaseContext Ctx(string path) => new(new UIType(path));

    private const string PathMissingStage = "View/Test/MissingStage";
    private const string PathMissingTip = "View/Test/MissingTip";

    /// <summary>A context carrying an argument, for a view that does not exist.</summary>
    private sealed class ArgContext : BaseContext
    {
        public readonly string id;
        public ArgContext(string path, string id) : base(new UIType(path)) { this.id = id; }
    }
    private static ContextManager Stack => ContextManager.Instance;
    /// <summary>
    /// Null means that UIManager holds no copy for the path, which differs from holding one that is
    /// already destroyed.
    /// </summary>
    private static GameObject? ViewObject(string path) => UIManager.Instance.UIDict.TryGetValue(path, out var g) ? g : null;

    [Fact]
    public void Init_takes_the_tagged_root_and_clears_it()
    {
        Assert.Same(_root.transform, UIManager.Instance.canvas);
        Assert.Equal(0, _root.transform.childCount);
    }

    [Fact]
    public void Push_pauses_the_view_beneath_and_pop_resumes_it()
    {
        Stack.Push(Ctx(PathA));
        Stack.Push(Ctx(PathB));
        Stack.Pop();
        // A is paused before B is set up and entered, and B has left before A resumes. A resumes
        // without a second OnEnter.
        Assert.Equal(new[] { "A.InitOnce", "A.OnEnter", "A.OnPause", "B.InitOnce", "B.OnEnter", "B.OnExit", "A.OnResume" }, JournalView.Journal);
        Assert.Equal(PathA, Stack.PeekOrNull()!.ViewType.Path);
        // the view just entered is drawn above the others
        Stack.Push(Ctx(PathB));
        // The last child of the canvas is drawn on top.
        Assert.Same(ViewObject(PathB)!.transform, _root.transform.GetChild(_root.transform.childCount - 1));
        Assert.Equal("B", ViewObject(PathB)!.name);
    }

    [Fact]
    public void Same_view_twice_reuses_one_copy_with_one_set_up_and_one_mask()
    {
        Stack.Push(Ctx(PathA));
        var first = ViewObject(PathA);
        Stack.Push(Ctx(PathA));
        Assert.Same(first, ViewObject(PathA));
        // The second push pauses and enters the same object again, but does not repeat InitOnce.
        Assert.Equal(new[] { "A.InitOnce", "A.OnEnter", "A.OnPause", "A.OnEnter" }, JournalView.Journal);
        var view = first!.GetComponent<JournalView>()!;
        Assert.Equal(1, view.InitCount);
        int masks = 0;
        for (int i = 0; i < first.transform.childCount; i++) if (first.transform.GetChild(i).name == "mask") masks++;
        Assert.Equal(1, masks);
        // As the first child, the mask is drawn behind the rest of the view's content.
        Assert.Equal("mask", first.transform.GetChild(0).name);
        Assert.Equal(1, _root.transform.childCount);
    }

    [Fact]
    public void Pop_on_empty_stack_does_nothing_and_pop_to_bottom_calls_no_resume()
    {
        Stack.Pop();
        Assert.Null(Stack.PeekOrNull());
        Stack.Push(Ctx(PathA));
        Stack.Pop();
        // One pop more than there were pushes; it must leave no trace in the journal.
        Stack.Pop();
        Assert.Equal(new[] { "A.InitOnce", "A.OnEnter", "A.OnExit" }, JournalView.Journal);
        Assert.Null(Stack.PeekOrNull());
    }

    [Fact]
    public void Pop_returns_to_the_context_below_with_its_arguments()
    {
        var tip = new ArgContext(PathMissingTip, "42");
        // Neither of these two paths has a prefab, yet their contexts must take their places on
        // the stack like any other.
        Stack.Push(new ArgContext(PathMissingStage, "1003"));
        Stack.Push(tip);
        Stack.Push(Ctx(PathB));
        Stack.Pop();
        Assert.Same(tip, Stack.PeekOrNull());
        Stack.Pop();
        var top = Assert.IsType<ArgContext>(Stack.PeekOrNull());
        Assert.Equal("1003", top.id);
        // views missing from the resources: logged once per push, the stack stays balanced
        Assert.True(LogCount("View预设体为空，路径为: " + PathMissingStage) >= 1);
        // Three pushes and two pops leave one context, so a missing view neither drops nor doubles
        // an entry.
        Assert.Equal(1, Stack.Count);
    }

    [Fact]
    public void A_view_that_destroys_itself_is_built_anew_and_set_up_again()
    {
        Stack.Push(Ctx(PathDying));
        var first = ViewObject(PathDying);
        // The pop calls OnExit, where this view destroys itself, but the object lasts until the
        // frame ends. The next push must therefore build a new copy even though the old one still
        // exists; after one frame the first is gone and the second remains.
        Stack.Pop();
        // pushed again in the same frame: the dying copy must not come back
        Stack.Push(Ctx(PathDying));
        var second = ViewObject(PathDying);
        Assert.NotSame(first, second);
        Frames(1);
        Assert.True(EngineObject.IsNull(first));
        Assert.False(EngineObject.IsNull(second));
        Assert.Equal(new[] { "Dying.InitOnce", "Dying.OnEnter", "Dying.OnExit", "Dying.InitOnce", "Dying.OnEnter" }, JournalView.Journal);
    }

    [Fact]
    public void DestroySingleUI_forgets_the_copy_and_Init_empties_everything()
    {
        Stack.Push(Ctx(PathA));
        var a = ViewObject(PathA);
        UIManager.Instance.DestroySingleUI(new UIType(PathA));
        // The dictionary entry goes at once, while the object itself is only gone after the next
        // frame.
        Assert.False(UIManager.Instance.UIDict.ContainsKey(PathA));
        Frames(1);
        Assert.True(EngineObject.IsNull(a));
        Stack.Push(Ctx(PathB));
        // At this point A's context is still on the stack below B's, so Init has two contexts and
        // one live view to clear.
        UIManager.Instance.Init();
        Assert.Null(Stack.PeekOrNull());
        Assert.Empty(UIManager.Instance.UIDict);
        Frames(1);
        Assert.Equal(0, _root.transform.childCount);
    }

    [Fact]
    public void Mask_closes_the_view_only_when_asked()
    {
        Stack.Push(Ctx(PathB));
        Stack.Push(Ctx(PathA));
        // A's template asks for a mask and B's does not, so A is pushed on top to have something
        // to touch.
        var mask = ViewObject(PathA)!.GetComponent<BaseView>()!.mask!.GetComponent<UIMask>()!;
        Assert.False(mask.touchToClose);
        mask.OnTouch();
        Assert.Equal(PathA, Stack.PeekOrNull()!.ViewType.Path);
        mask.touchToClose = true;
        mask.OnTouch();
        Assert.Equal(PathB, Stack.PeekOrNull()!.ViewType.Path);
    }

    [Fact]
    public void Slide_moves_the_targets_on_real_time_even_when_paused()
    {
        // Fetching the view before the push creates the copy early, so the slide can be set up
        // before OnEnter starts it; the push then uses the same copy.
        var go = UIManager.Instance.GetSingleUI(new UIType(PathB))!;
        var view = go.GetComponent<BaseView>()!;
        var part = go.transform.Find("content")!;
        part.localPosition = new Vector3(-500, 7, 0);
        view.moveTarget.Add(part.gameObject);
        view.targetPosition = 0;
        view.moveTime = 0.3f;
        // With game time stopped, the part can only move if the slide counts real time.
        Time.timeScale = 0f;
        Stack.Push(Ctx(PathB));
        Frames(5);
        // Five frames must end partway between -500 and 0, which rules out a jump; twenty more
        // must finish the 0.3 second move exactly on target, with y untouched.
        Assert.InRange(part.localPosition.x, -499f, -1f);
        Frames(20);
        Assert.Equal(0f, part.localPosition.x);
        Assert.Equal(7f, part.localPosition.y);
    }

    [Theory]
    [InlineData("View/HomeScene/MapView", "MapView")]
    [InlineData("View/Common/Shop", "Shop")]
    [InlineData("Plain", "Plain")]
    public void UIType_name_is_the_last_part_of_the_path(string path, string name)
    {
        var t = new UIType(path);
        Assert.Equal(name, t.Name);
        Assert.Equal("path : " + path + " name : " + name, t.ToString());
    }
}
