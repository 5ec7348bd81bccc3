using System.Collections;
using System.Reflection;

namespace Vexlore.Engine;

/// <summary>A construction scope: components added inside it wake up together when it ends, so Awake sees its siblings.</summary>
public readonly struct ConstructionScope : IDisposable
{
    public static ConstructionScope Begin() { Lifecycle.ConstructionDepth++; return new ConstructionScope(); }
    public void Dispose() => Lifecycle.EndConstruction();
}

/// <summary>Live copies of templates: a template built by a registered factory is copied by running the factory again; anything else by a field-wise clone.</summary>
internal static class Prefabs
{
    internal static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, false, default, 0f);

    /// <summary>With <paramref name="place"/>, the copy is put at its world pose before it wakes, so Awake and OnEnable see where it is.</summary>
    internal static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, bool place, Vector3 position, float rotationZ)
    {
        if (original == null) throw new ArgumentNullException(nameof(original));
        GameObject copy;
        Lifecycle.ConstructionDepth++;
        try
        {
            if (original.factory != null && original.isTemplate && original.transform.parent == null)
            {
                copy = original.factory();
                copy.factory = original.factory;
                copy.name = original.name + "(Clone)";
                if (!original.activeSelf) copy.SetActive(false);
            }
            else
            {
                var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
                copy = CloneTree(original, map);
                var copies = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
                foreach (var kv in map)
                    if (kv.Value is Component c && c is not Transform) FixReferences(c, map, copies);
                copy.name = original.name + "(Clone)";
                copy.factory = original.factory;
            }
            if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
            if (place)
            {
                copy.transform.position = position;
                copy.transform.eulerAngles = new Vector3(0, 0, rotationZ);
            }
        }
        finally { Lifecycle.EndConstruction(); }
        return copy;
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var go = new GameObject(src.name) { tag = src.tag, layer = src.layer };
        map[src] = go;
        if (src.transform.GetType() != typeof(Transform)) go.AddComponent(src.transform.GetType());
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localEulerAngles = src.transform.localEulerAngles;
        go.transform.localScale = src.transform.localScale;
        CopyFields(src.transform, go.transform, typeof(Transform));
        map[src.transform] = go.transform;
        if (!src.activeSelf) go.SetActive(false);
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c._destroyed) continue;
            var nc = (Component)Activator.CreateInstance(c.GetType())!;
            CopyFields(c, nc, typeof(Component));
            nc.Attach(go);
            if (nc is Behaviour nb)
            {
                bool wasEnabled = ((Behaviour)c).enabled;
                nb.ResetEngineState();
                SetEnabledRaw(nb, wasEnabled);
            }
            go.ComponentList.Add(nc);
            map[c] = nc;
            nc.OnCloned(c);
            if (nc is Behaviour b) Lifecycle.OnAdded(b);
        }
        for (int i = 0; i < src.transform.childCount; i++)
        {
            var child = CloneTree(src.transform.GetChild(i).gameObject, map);
            child.transform.SetParent(go.transform, false);
        }
        return go;
    }

    private static readonly FieldInfo _enabledField = typeof(Behaviour).GetField("_enabled", BindingFlags.Instance | BindingFlags.NonPublic)!;
    private static void SetEnabledRaw(Behaviour b, bool v) => _enabledField.SetValue(b, v);

    private static readonly Dictionary<Type, FieldInfo[]> _fieldCache = new();

    private static FieldInfo[] FieldsOf(Type t, Type stopAt)
    {
        lock (_fieldCache)
        {
            if (_fieldCache.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != stopAt && cur != typeof(EngineObject); cur = cur.BaseType)
                list.AddRange(cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            _fieldCache[t] = f;
            return f;
        }
    }

    private static void CopyFields(object src, object dst, Type stopAt)
    {
        foreach (var f in FieldsOf(src.GetType(), stopAt))
        {
            if (f.IsLiteral) continue;
            f.SetValue(dst, f.GetValue(src));
        }
        if (dst is Transform t) t.MarkDirty();
    }

    /// <summary>A copy of a dictionary or hash set with the same comparer and room, engine references remapped.</summary>
    private static object CopySet(object src, Dictionary<EngineObject, EngineObject> map)
    {
        var t = src.GetType();
        int room = (int)t.GetMethod("EnsureCapacity")!.Invoke(src, new object[] { 0 })!;
        var comparer = t.GetProperty("Comparer")!.GetValue(src);
        var copy = Activator.CreateInstance(t, room, comparer)!;
        static object? Remap(object? o, Dictionary<EngineObject, EngineObject> m) => o is EngineObject e && m.TryGetValue(e, out var me) ? me : o;
        if (copy is IDictionary d)
        {
            foreach (DictionaryEntry kv in (IDictionary)src) d[Remap(kv.Key, map)!] = Remap(kv.Value, map);
            return copy;
        }
        var add = t.GetMethod("Add")!;
        var arg = new object?[1];
        foreach (var item in (IEnumerable)src) { arg[0] = Remap(item, map); add.Invoke(copy, arg); }
        return copy;
    }

    private static void FixReferences(Component c, Dictionary<EngineObject, EngineObject> map, Dictionary<object, object> copies)
    {
        foreach (var f in FieldsOf(c.GetType(), typeof(Component)))
        {
            if (f.IsLiteral || f.IsInitOnly && f.FieldType.IsValueType) continue;
            var v = f.GetValue(c);
            if (v == null) continue;
            if (v is EngineObject eo) { if (map.TryGetValue(eo, out var m)) f.SetValue(c, m); continue; }
            // a container shared inside the original stays shared inside the copy, but never between the two
            if (copies.TryGetValue(v, out var done)) { f.SetValue(c, done); continue; }
            var nv = CopyContainer(v, map);
            if (nv == null) continue;
            copies[v] = nv;
            f.SetValue(c, nv);
        }
    }

    /// <summary>
    /// Every container gets its own copy: one shared by two live objects mixes their state (a hit set, a cooldown table).
    /// Null when <paramref name="v"/> is not a container the copy should own.
    /// </summary>
    private static object? CopyContainer(object v, Dictionary<EngineObject, EngineObject> map)
    {
        if (v is Array arr)
        {
            var na = (Array)arr.Clone();
            if (!arr.GetType().GetElementType()!.IsValueType && na.Rank == 1)
                for (int i = 0; i < na.Length; i++)
                    if (na.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) na.SetValue(me, i);
            return na;
        }
        var t = v.GetType();
        if (!t.IsGenericType) return null;
        var def = t.GetGenericTypeDefinition();
        if (def == typeof(Dictionary<,>) || def == typeof(HashSet<>)) return CopySet(v, map);
        if (def == typeof(List<>))
        {
            var list = (IList)v;
            // the copy keeps the room its list was made with: parts size their lists up front so play allocates nothing
            int room = Math.Max(list.Count, (int)t.GetProperty(nameof(List<int>.Capacity))!.GetValue(v)!);
            var nl = (IList)Activator.CreateInstance(t, room)!;
            foreach (var item in list) nl.Add(item is EngineObject e && map.TryGetValue(e, out var me) ? me : item);
            return nl;
        }
        return null;
    }
}
