using Vexlore.Engine;

namespace TaviGame;

/// <summary>A part of every poolable object: remembers its pool.</summary>
public class PoolObject : MonoBehaviour
{
    public string poolName = "";
    public bool isPooled;

    /// <summary>Called once per instance right after its pool created it; cache parts here.</summary>
    public virtual void InitOnce() { }
}

public enum PoolInflationType { INCREMENT = 0, DOUBLE = 1 }

/// <summary>The idle instances of one kind; the last returned is taken first.</summary>
public sealed class Pool
{
    public static readonly Vector3 InfinityPosition = new(10000f, 10000f, 10000f);

    public readonly Stack<PoolObject> availableObjStack = new();
    public GameObject? rootObj;
    public PoolInflationType inflationType;
    public string poolName = "";
    public int objectsInUse;
    private readonly Type _poolObjectType;

    public Pool(string poolName, GameObject? template, GameObject parent, int initialCount, PoolInflationType type, Type? poolObjectType = null)
    {
        _poolObjectType = UsablePoolObjectType(poolObjectType, poolName);
        if (template == null) return;
        this.poolName = poolName;
        inflationType = type;
        rootObj = new GameObject(poolName + "Pool");
        rootObj.transform.SetParent(parent.transform, false);

        var first = EngineObject.Instantiate(template);
        var po = first.GetComponent<PoolObject>() ?? (PoolObject)first.AddComponent(_poolObjectType);
        po.poolName = poolName;
        po.InitOnce();
        AddObjectToPool(po, false);
        PopulatePool(Math.Max(initialCount, 1));
    }

    public int Count => availableObjStack.Count;

    /// <summary>Adds idle objects until at least <paramref name="idle"/> wait in the pool.</summary>
    public void Reserve(int idle)
    {
        if (availableObjStack.Count < idle) PopulatePool(idle - availableObjStack.Count);
    }

    /// <summary>
    /// Wakes every idle object once and puts it back to sleep, so the parts it builds when it first wakes are
    /// built now (at a scene load) rather than in the frame that first takes it.
    /// </summary>
    public void WakeIdle(bool park)
    {
        foreach (var po in availableObjStack)
        {
            if (EngineObject.IsNull(po)) continue;
            var go = po.gameObject;
            if (go.activeSelf && go.parked) continue;
            go.SetActive(true);
            // parked it keeps its physics body, as one back from a battle does; switched off it builds the body again when taken
            if (park)
            {
                go.transform.position = InfinityPosition;
                go.parked = true;
            }
            else go.SetActive(false);
        }
    }

    /// <summary>
    /// Takes every idle object out as a fight would, lets <paramref name="life"/> play one life on it, and puts it
    /// back parked, as one that died and returned: whatever its first life and first return build is built now.
    /// The pool keeps its order and size.
    /// </summary>
    public void Rehearse(Action<PoolObject> life)
    {
        var idle = availableObjStack.ToArray();
        availableObjStack.Clear();
        for (int i = idle.Length - 1; i >= 0; i--)
        {
            var po = idle[i];
            if (EngineObject.IsNull(po)) continue;
            objectsInUse++;
            po.isPooled = false;
            po.gameObject.parked = false;
            if (!po.gameObject.activeSelf) po.gameObject.SetActive(true);
            life(po);
            if (!po.isPooled) ReturnObjectToPool(po, true);
        }
    }

    // attaching a type that is not a concrete PoolObject would throw in the middle of building the pool
    private static Type UsablePoolObjectType(Type? requested, string poolName)
    {
        if (requested == null) return typeof(PoolObject);
        if (typeof(PoolObject).IsAssignableFrom(requested) && !requested.IsAbstract && requested.GetConstructor(Type.EmptyTypes) != null) return requested;
        Debugx.LogError("[ResourceManager] Pool object type is not a PoolObject, using PoolObject: " + requested.Name + " " + poolName);
        return typeof(PoolObject);
    }

    private void PopulatePool(int n)
    {
        for (int i = 0; i < n; i++)
        {
            if (!TryPeekLive(out var top)) return;
            var copy = EngineObject.Instantiate(top.gameObject);
            var po = copy.GetComponent<PoolObject>()!;
            po.poolName = poolName;
            po.InitOnce();
            AddObjectToPool(po, false);
        }
    }

    // idle objects destroyed behind the pool's back (for example with a scene) are dropped, not handed out
    private bool TryPeekLive(out PoolObject top)
    {
        while (availableObjStack.Count > 0)
        {
            top = availableObjStack.Peek();
            if (!EngineObject.IsNull(top)) return true;
            availableObjStack.Pop();
        }
        top = null!;
        return false;
    }

    internal void AddObjectToPool(PoolObject po, bool setInfinity)
    {
        var go = po.gameObject;
        if (setInfinity)
        {
            go.transform.position = InfinityPosition;
            go.parked = true;
        }
        else go.SetActive(false);
        go.name = poolName;
        availableObjStack.Push(po);
        po.isPooled = true;
        if (rootObj != null && !EngineObject.IsNull(rootObj)) go.transform.SetParent(rootObj.transform, false);
    }

    public GameObject? NextAvailableObject(bool autoActive)
    {
        if (availableObjStack.Count < 2)
        {
            if (inflationType == PoolInflationType.INCREMENT) PopulatePool(1);
            else
            {
                int grow = Math.Max(objectsInUse, 0) + availableObjStack.Count;
                if (grow < 1) return null;
                PopulatePool(grow);
            }
        }
        if (!TryPeekLive(out _)) return null;
        var po = availableObjStack.Pop();
        objectsInUse++;
        po.isPooled = false;
        po.gameObject.parked = false;
        if (autoActive && !po.gameObject.activeSelf) po.gameObject.SetActive(true);
        return po.gameObject;
    }

    public void ReturnObjectToPool(PoolObject po, bool setInfinity)
    {
        if (po.poolName != poolName)
        {
            Debugx.LogError(string.Format("Trying to add object to incorrect pool {0} {1}", po.poolName, poolName));
            return;
        }
        if (po.isPooled) return;
        objectsInUse--;
        AddObjectToPool(po, setInfinity);
    }
}

/// <summary>Owner of every pool, on its own object kept across scenes.</summary>
public sealed class ResourceManager : MonoBehaviour
{
    private static ResourceManager? _instance;

    public readonly Dictionary<string, Pool> poolDict = new();

    static ResourceManager() { GameLoop.WorldReset += () => _instance = null; }

    public static ResourceManager Instance
    {
        get
        {
            if (_instance == null || EngineObject.IsNull(_instance))
            {
                var go = new GameObject("ResourceManager");
                DontDestroyOnLoad(go);
                _instance = go.AddComponent<ResourceManager>();
            }
            return _instance;
        }
    }

    // objects taken from a pool belong to the scene that took them, though they hang under this object kept across
    // scenes: they go with their scene, before the next one runs a frame (a new scene may start without tables)
    protected override void Awake() => SceneManager.sceneUnloaded += OnSceneUnloaded;

    private void OnSceneUnloaded(Scene scene)
    {
        foreach (var kv in poolDict) if (kv.Value.rootObj != null) DestroyImmediate(kv.Value.rootObj);
        poolDict.Clear();
    }

    protected override void OnDestroy()
    {
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
        if (_instance == this) _instance = null;
    }

    public void InitPool(string poolName, int size, PoolInflationType type = PoolInflationType.INCREMENT, Type? poolObjectType = null, bool createEmpty = false)
    {
        if (poolName == null)
        {
            Debugx.LogError("[ResourceManager] Invalide prefab name for pooling :" + poolName);
            return;
        }
        if (poolDict.ContainsKey(poolName)) return;
        GameObject? template = createEmpty ? new GameObject(poolName) : Resources.Load<GameObject>(poolName);
        if (template == null)
        {
            Debugx.LogError("[ResourceManager] Invalide prefab name for pooling :" + poolName);
            return;
        }
        poolDict[poolName] = new Pool(poolName, template, gameObject, size, type, poolObjectType);
        // the empty template was only a source for the first copy
        if (createEmpty) DestroyImmediate(template);
    }

    public GameObject? GetObjectFromPool(string poolName, bool autoActive = true, int autoCreate = 0, Type? poolObjectType = null, bool createEmpty = false)
    {
        if (poolName == null) return null;
        if (autoCreate >= 1 && !poolDict.ContainsKey(poolName))
            InitPool(poolName, autoCreate, PoolInflationType.INCREMENT, poolObjectType, createEmpty);
        return poolDict.TryGetValue(poolName, out var pool) ? pool.NextAvailableObject(autoActive) : null;
    }

    public void ReturnObjectToPool(GameObject? obj, bool setInfinity = false)
    {
        if (EngineObject.IsNull(obj)) return;
        var po = obj!.GetComponent<PoolObject>();
        if (po == null || po.poolName == null) return;
        if (poolDict.TryGetValue(po.poolName, out var pool)) pool.ReturnObjectToPool(po, setInfinity);
    }

    public void ReturnTransformToPool(Transform? t, bool setInfinity = false)
    {
        if (EngineObject.IsNull(t)) return;
        if (!setInfinity)
        {
            t!.gameObject.SetActive(false);
            t.SetParent(null, false);
        }
        ReturnObjectToPool(t!.gameObject, setInfinity);
    }

    public void ClearPool(string poolName)
    {
        if (poolName == null || !poolDict.TryGetValue(poolName, out var pool)) return;
        if (pool.rootObj != null) Destroy(pool.rootObj);
        poolDict.Remove(poolName);
    }

    public void ClearPool()
    {
        foreach (var kv in poolDict) if (kv.Value.rootObj != null) Destroy(kv.Value.rootObj);
        poolDict.Clear();
    }
}
