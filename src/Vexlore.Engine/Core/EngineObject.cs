namespace Vexlore.Engine;

/// <summary>Base of everything that lives in the scene: game objects and their components.</summary>
public abstract class EngineObject
{
    private static int _nextId;
    internal bool _destroyed;
    internal bool _destroyQueued;
    private readonly int _id = Interlocked.Increment(ref _nextId);

    public virtual string name { get; set; } = "";

    public int GetInstanceID() => _id;

    /// <summary>True while the object has not been destroyed.</summary>
    public bool IsAlive => !_destroyed;

    /// <summary>Null-or-destroyed check, the way game code asks "is it still there".</summary>
    public static bool IsNull(EngineObject? o) => o is null || o._destroyed;

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj._destroyed) return;
        GameLoop.QueueDestroy(obj, delay);
    }

    /// <summary>Destroys at once; for tear-down paths only.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj._destroyed) return;
        GameLoop.DestroyNow(obj);
    }

    /// <summary>Keeps the root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.dontDestroyOnLoad = true;
    }

    public static GameObject Instantiate(GameObject original) => Prefabs.Clone(original, null, false);
    public static GameObject Instantiate(GameObject original, Transform? parent) => Prefabs.Clone(original, parent, false);
    public static GameObject Instantiate(GameObject original, Transform? parent, bool worldPositionStays) => Prefabs.Clone(original, parent, worldPositionStays);
    public static GameObject Instantiate(GameObject original, Vector3 position, float rotationZ = 0f, Transform? parent = null) =>
        Prefabs.Clone(original, parent, false, true, position, rotationZ);
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var go = Prefabs.Clone(original.gameObject, parent, false);
        return (T)go.GetComponent(original.GetType())!;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        var roots = SceneManager.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = roots[i].GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public override string ToString() => name;
}
