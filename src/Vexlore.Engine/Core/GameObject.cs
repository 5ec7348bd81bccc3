/*
 * Ties one transform, a list of components and the child nodes below it together, and passes
 * changes on to the other engine systems. A new component is created, attached and listed before
 * Lifecycle hears of it, because its Awake may run at once. Activation and parking both combine an
 * own flag with the ancestors' state, but the active state is worked out on each read by climbing
 * the parents, while the parked state is cached and pushed down to the children. Component lookups
 * are linear walks that skip destroyed components; scene lookups start from the SceneManager's
 * roots and go depth first.
 */
namespace Vexlore.Engine;

/// <summary>A node of the scene: name, tag, layer, activation, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the transform: the constructor adds it first and ReplaceTransform overwrites
    /// that slot.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    // the UI walk's view of _components (see UIParts); stale after any change to the list
    internal UIParts? _ui;
    internal bool _uiKnown;
    private bool _activeSelf = true;
    internal bool dontDestroyOnLoad;
    internal bool isTemplate;
    internal Func<GameObject>? factory;
    private int _layer;

    public Transform transform { get; private set; }
    public string tag { get; set; } = "Untagged";

    /// <summary>Physics and culling layer, 0..31.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            // The cast folds both bounds into one test: -1 becomes 4294967295 and fails just as 32
            // does.
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), "layer must be 0..31");
            if (_layer == value) return;
            _layer = value;
            LayerChanged?.Invoke(this);
        }
    }

    /// <summary>
    /// Raised after the new layer is stored, so handlers read the new value; setting the same layer
    /// again raises nothing.
    /// </summary>
    internal static event Action<GameObject>? LayerChanged;

    public GameObject(string name = "GameObject") : this(name, false) { }

    public GameObject(string name, params Type[] components) : this(name, false)
    {
        foreach (var t in components) AddComponent(t);
    }

    internal GameObject(string name, bool template)
    {
        this.name = name;
        // Anything built while a template is under construction becomes a template too. Templates
        // stay out of the scene roots and never count as active in the hierarchy, so Lifecycle
        // does not wake their behaviours.
        isTemplate = template || GameLoop.BuildingTemplate > 0;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        if (!isTemplate) SceneManager.AddRoot(this);
    }

    /// <summary>Creates an object with a <see cref="RectTransform"/>-like transform of type T.</summary>
    public static GameObject CreateWith<TTransform>(string name) where TTransform : Transform, new()
    {
        var go = new GameObject(name);
        go.ReplaceTransform<TTransform>();
        return go;
    }

    private bool _parkedSelf;
    /// <summary>This object or an ancestor is parked.</summary>
    internal bool _parked;

    /// <summary>
    /// A parked object stays active but sits out the frame: no FixedUpdate, Update or LateUpdate, nothing drawn, and
    /// its colliders leave queries and triggers. Its routines go on. Pools park their idle objects instead of
    /// switching them off, which would rebuild their physics bodies on every reuse.
    /// </summary>
    public bool parked
    {
        get => _parkedSelf;
        set
        {
            if (_parkedSelf == value) return;
            _parkedSelf = value;
            RefreshParked();
        }
    }

    internal void RefreshParked()
    {
        var parent = transform.parent;
        // Reads only the parent's cached flag, so the parent's own state must be up to date first.
        SetParkedInHierarchy(_parkedSelf || (parent != null && parent.gameObject._parked));
    }

    private void SetParkedInHierarchy(bool value)
    {
        // Stopping here is enough, since the children's state depends only on this value and their
        // own flags. With parent and child both parked by their own flags, unparking the parent
        // gives the child false || true, which is unchanged, so its subtree stays parked.
        if (_parked == value) return;
        // Stored before the calls below because Lifecycle.ParkChanged reads it back from the
        // object.
        _parked = value;
        Physics2D.ParkChanged(this);
        Lifecycle.ParkChanged(this);
        Renderer.ObjectChanged(this);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].gameObject;
            child.SetParkedInHierarchy(value || child._parkedSelf);
        }
    }

    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Recurses to the root, so the cost grows with depth, and an inactive, destroyed or template
    /// ancestor makes the result false.
    /// </summary>
    public bool activeInHierarchy => _activeSelf && !_destroyed && (transform.parent == null || transform.parent.gameObject.activeInHierarchy) && !isTemplate;
    public GameObject gameObject => this;
    public bool CompareTag(string t) => tag == t;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || _destroyed) return;
        bool wasActive = activeInHierarchy;
        _activeSelf = value;
        bool nowActive = activeInHierarchy;
        // Under an inactive parent both readings are false: only the flag changes, and no OnEnable
        // or OnDisable runs until the parent is switched on.
        if (wasActive != nowActive) Lifecycle.PropagateActive(this, nowActive);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    public Component AddComponent(Type t)
    {
        if (typeof(Transform).IsAssignableFrom(t))
        {
            // An object has one transform, so asking for a type it already satisfies returns the
            // present one; another transform type replaces it.
            if (t.IsInstanceOfType(transform)) return transform;
            return ReplaceTransform(t);
        }
        var c = (Component)Prefabs.NewComponent(t);
        c.Attach(this);
        _components.Add(c);
        ComponentsChanged(c);
        // Comes last because Awake and OnEnable may run inside this call and look up siblings.
        // Within a construction scope they wait until the scope ends.
        if (c is Behaviour b) Lifecycle.OnAdded(b);
        return c;
    }

    internal T ReplaceTransform<T>() where T : Transform, new() => (T)ReplaceTransform(typeof(T));

    private Transform ReplaceTransform(Type t)
    {
        var old = transform;
        var nt = (Transform)Prefabs.NewComponent(t);
        nt.Attach(this);
        // The transform property still gives the old transform while its state is copied.
        nt.CopyFrom(old);
        _components[0] = nt;
        ComponentsChanged(nt);
        transform = nt;
        Renderer.ObjectChanged(this);
        return nt;
    }

    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        // The first match in list order wins, so a base class or interface gives the component
        // added earliest.
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var r = new List<T>();
        foreach (var c in _components) if (c is T t && !c._destroyed) r.Add(t);
        return r.ToArray();
    }

    /// <summary>
    /// Empties the caller's list first, unlike GetComponentsInChildren, which appends.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        results.Clear();
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Templates are exempt because they are never active in the hierarchy and could otherwise
        // not be searched without includeInactive.
        if (!includeInactive && !activeInHierarchy && !isTemplate) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var tr = transform;
        for (int i = 0; i < tr.childCount; i++)
        {
            var child = tr.GetChild(i).gameObject;
            if (!includeInactive && !child.activeSelf) continue;
            var c = child.GetComponentInChildren<T>(includeInactive);
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var r = new List<T>();
        GetComponentsInChildren(includeInactive, r);
        return r.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        // Tests only the object's own flag, so a call on an active object under an inactive parent
        // still returns its components.
        if (!includeInactive && !_activeSelf) return;
        foreach (var c in _components) if (c is T t && !c._destroyed) results.Add(t);
        var tr = transform;
        // The recursion relies on results being appended, never cleared, on the way down.
        for (int i = 0; i < tr.childCount; i++) tr.GetChild(i).gameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts with this object itself and pays no heed to whether the objects are active.
        for (var t = transform; t != null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Finds an active root object by name, or a path "Root/Child/Grandchild".</summary>
    public static GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var slash = path.IndexOf('/');
        // "A/B/C" splits into root name "A" and the rest "B/C", which the root's transform
        // resolves.
        var rootName = slash < 0 ? path : path[..slash];
        foreach (var root in SceneManager.RootObjects)
        {
            if (!root.activeInHierarchy) continue;
            if (root.name == rootName)
            {
                if (slash < 0) return root;
                var t = root.transform.Find(path[(slash + 1)..]);
                // A miss here moves on to the next root, which may bear the same name.
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            else if (slash < 0)
            {
                // Each root's subtree is searched before the next root's name is compared, so a
                // nested "Door" in the first root wins over a later root called "Door".
                var t = FindDeep(root.transform, path);
                if (t != null) return t.gameObject;
            }
        }
        return null;
    }

    private static Transform? FindDeep(Transform t, string name)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            // The own flag suffices, as the ancestors were checked on the way down.
            if (!c.gameObject.activeSelf) continue;
            if (c.name == name) return c;
            var d = FindDeep(c, name);
            if (d != null) return d;
        }
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        // by index: a foreach over the read-only list would box its enumerator on every look-up
        var roots = SceneManager.RootObjects;
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindTag(roots[i], tag);
            if (f != null) return f;
        }
        return null;
    }

    private static GameObject? FindTag(GameObject go, string tag)
    {
        // An inactive object hides its whole subtree from the tag search.
        if (!go.activeInHierarchy) return null;
        if (go.tag == tag) return go;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var f = FindTag(go.transform.GetChild(i).gameObject, tag);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>
    /// This is the live list; whoever alters it must call ComponentsChanged afterwards.
    /// </summary>
    internal List<Component> ComponentList => _components;

    /// <summary>Call after adding, replacing or removing a component.</summary>
    internal void ComponentsChanged(Component c)
    {
        _uiKnown = false;
        // made with the component, so a frame that first walks this object allocates nothing
        if (_ui == null && UIParts.IsPart(c)) _ui = new UIParts();
        // DestroyComponent marks the component destroyed before it reports the change, so a
        // removed raycaster is not registered again.
        if (c is GraphicRaycaster r && !r._destroyed) Raycasters.Added(r);
    }
}
