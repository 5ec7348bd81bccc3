namespace Vexlore.Engine;

public readonly struct Scene
{
    public readonly string name;
    public readonly int buildIndex;
    public Scene(string name, int index) { this.name = name; buildIndex = index; }
    public bool IsValid() => !string.IsNullOrEmpty(name);
    public override string ToString() => name;
}

/// <summary>Progress of an asynchronous scene load; a routine can wait on it.</summary>
public sealed class AsyncOperation : CustomYieldInstruction
{
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
    internal string SceneName = "";
    internal int StartFrame;
    public event Action<AsyncOperation>? completed;
    internal void Complete() { isDone = true; progress = 1f; completed?.Invoke(this); }
    public override bool keepWaiting => !isDone;
}

/// <summary>Scenes registered by name as builders; loading one destroys every root object not kept across loads.</summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> _builders = new();
    private static readonly List<string> _order = new();
    private static readonly List<GameObject> _roots = new(256);
    private static string? _pendingLoad;
    private static AsyncOperation? _pendingAsync;
    private static readonly List<AsyncOperation> _superseded = new(2);
    private static Scene _active;

    public static event Action<Scene>? sceneLoaded;
    public static event Action<Scene>? sceneUnloaded;

    internal static IReadOnlyList<GameObject> RootObjects => _roots;

    /// <summary>Copies every root object (of the active scene and the ones kept across loads) into <paramref name="into"/>.</summary>
    public static void GetRootObjects(List<GameObject> into)
    {
        into.Clear();
        into.AddRange(_roots);
    }

    public static int sceneCountInBuildSettings => _order.Count;

    internal static void ResetAll(bool keepBuilders)
    {
        _roots.Clear(); _pendingLoad = null; _pendingAsync = null; _superseded.Clear(); _active = default;
        if (!keepBuilders) { _builders.Clear(); _order.Clear(); }
        sceneLoaded = null; sceneUnloaded = null;
    }

    public static void RegisterScene(string name, Action builder)
    {
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = builder;
    }

    public static bool HasScene(string name) => _builders.ContainsKey(name);

    public static Scene GetActiveScene() => _active;

    /// <summary>Loads at the end of the current frame.</summary>
    public static void LoadScene(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); return; }
        _pendingLoad = name;
        if (_pendingAsync != null) { _superseded.Add(_pendingAsync); _pendingAsync = null; }
    }

    public static AsyncOperation? LoadSceneAsync(string name)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); return null; }
        var op = new AsyncOperation { SceneName = name, StartFrame = Time.frameCount };
        // the newer request wins; whoever waits on the older one is released when it loads instead of waiting for ever
        if (_pendingAsync != null) _superseded.Add(_pendingAsync);
        _pendingAsync = op;
        return op;
    }

    /// <summary>Loads right away; the host uses it for the first scene and tests for set-up.</summary>
    public static void LoadSceneNow(string name)
    {
        if (!_builders.TryGetValue(name, out var build)) { Log.Error($"Scene '{name}' is not registered"); return; }
        var old = _active;
        // objects made by OnDestroy while the old scene goes belong to it too: sweep again (a few times at most)
        for (int pass = 0; pass < 4; pass++)
        {
            bool any = false;
            for (int i = _roots.Count - 1; i >= 0; i--)
            {
                if (i >= _roots.Count) continue;
                var go = _roots[i];
                if (go.dontDestroyOnLoad) continue;
                Lifecycle.DestroyGameObject(go);
                any = true;
            }
            if (!any) break;
        }
        GameLoop.ForgetDestroyedDelayed();
        if (old.IsValid()) sceneUnloaded?.Invoke(old);
        _active = new Scene(name, _order.IndexOf(name));
        Lifecycle.ConstructionDepth++;
        try { build(); }
        catch (Exception e) { Log.Error($"Building scene '{name}' failed: {e}"); }
        finally { Lifecycle.EndConstruction(); }
        Log.Info($"Scene {name} loaded");
        sceneLoaded?.Invoke(_active);
    }

    internal static void ProcessPending()
    {
        if (_pendingAsync != null)
        {
            var op = _pendingAsync;
            if (op.progress < 0.9f) op.progress = Math.Min(0.9f, op.progress + 0.45f);
            else if (op.allowSceneActivation)
            {
                _pendingAsync = null;
                LoadSceneNow(op.SceneName);
                ReleaseSuperseded();
                op.Complete();
            }
        }
        if (_pendingLoad != null)
        {
            var n = _pendingLoad; _pendingLoad = null;
            LoadSceneNow(n);
            ReleaseSuperseded();
        }
    }

    private static void ReleaseSuperseded()
    {
        for (int i = 0; i < _superseded.Count; i++) _superseded[i].Complete();
        _superseded.Clear();
    }

    internal static void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal static void RemoveRoot(GameObject go) => _roots.Remove(go);
    internal static int RootIndex(GameObject go) => _roots.IndexOf(go);
}
