/*
 * Gives a component its link to the game object that owns it, and answers name, tag, transform and
 * component lookups by forwarding them to that object. Attach sets the link; until then only the
 * name can be used, since the rest goes through gameObject, which throws.
 */
namespace Vexlore.Engine;

/// <summary>A part attached to a game object.</summary>
public abstract class Component : EngineObject
{
    internal GameObject? _go;

    public GameObject gameObject => _go ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    /// <summary>
    /// Reads the field, not gameObject, so ToString on an unattached component gives "" instead of
    /// throwing; a name set that early is dropped. Setting it renames the owner, so sibling
    /// components report the new name too.
    /// </summary>
    public override string name { get => _go?.name ?? ""; set { if (_go != null) _go.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    internal virtual void Attach(GameObject go) => _go = go;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component? GetComponent(Type t) => gameObject.GetComponent(t);
    /// <summary>
    /// Before Attach this throws rather than returning false.
    /// </summary>
    public bool TryGetComponent<T>(out T? c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    /// <summary>Copies the serialisable state of this component into a fresh clone. Default: field-wise copy.</summary>
    internal virtual void OnCloned(Component source) { }
}
