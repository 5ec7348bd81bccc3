using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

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
                // the lookups of one clone are kept for the next (a pool fills with hundreds); a clone made while
                // another is being copied gets its own
                var map = _spareMap ?? new Dictionary<EngineObject, EngineObject>(ById.Instance);
                var copies = _spareCopies ?? new CopiedContainers();
                _spareMap = null; _spareCopies = null;
                copy = CloneTree(original, map);
                foreach (var kv in map)
                    if (kv.Value is Component c && c is not Transform) FixReferences(c, map, copies);
                map.Clear(); copies.Clear();
                _spareMap = map; _spareCopies = copies;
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

    [ThreadStatic] private static Dictionary<EngineObject, EngineObject>? _spareMap;
    [ThreadStatic] private static CopiedContainers? _spareCopies;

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
            var nc = (Component)NewComponent(c.GetType());
            CopyFields(c, nc, typeof(Component));
            nc.Attach(go);
            if (nc is Behaviour nb)
            {
                bool wasEnabled = ((Behaviour)c).enabled;
                nb.ResetEngineState();
                nb.SetEnabledRaw(wasEnabled);
            }
            go.ComponentList.Add(nc);
            go.ComponentsChanged(nc);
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

    /// <summary>
    /// What cloning needs of a component type, compiled once: filling a battle's pools clones thousands of parts,
    /// and reading and writing every field through reflection was most of that.
    /// </summary>
    private sealed class Shape
    {
        /// <summary>The public parameterless constructor; null when there is none (Activator then reports it).</summary>
        public readonly Func<object>? New;
        /// <summary>Copies every instance field declared below the stop type.</summary>
        public readonly Action<object, object> Copy;
        /// <summary>Fields whose value may be an engine object or a container, in declaration order.</summary>
        public readonly Func<object, object?>[] Get;
        public readonly Action<object, object?>[] Set;

        public Shape(Type t, Type stopAt)
        {
            var fields = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != stopAt && cur != typeof(EngineObject); cur = cur.BaseType)
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.IsLiteral) fields.Add(f);
            var ctor = t.IsAbstract ? null : t.GetConstructor(Type.EmptyTypes);
            if (ctor != null)
            {
                var dm = new DynamicMethod("new_" + t.Name, typeof(object), Type.EmptyTypes, typeof(Prefabs).Module, true);
                var il = dm.GetILGenerator();
                il.Emit(OpCodes.Newobj, ctor);
                il.Emit(OpCodes.Ret);
                New = (Func<object>)dm.CreateDelegate(typeof(Func<object>));
            }
            Copy = CompileCopy(t, fields);
            var refs = fields.FindAll(MayHoldReference);
            Get = new Func<object, object?>[refs.Count];
            Set = new Action<object, object?>[refs.Count];
            for (int i = 0; i < refs.Count; i++) (Get[i], Set[i]) = CompileAccess(refs[i]);
        }

        /// <summary>
        /// A value type never holds an engine object or a container of its own; neither does a sealed class that is
        /// neither (a string, a delegate).
        /// </summary>
        private static bool MayHoldReference(FieldInfo f)
        {
            var ft = f.FieldType;
            if (ft.IsValueType || ft.IsPointer) return false;
            if (!ft.IsSealed || ft.IsArray || typeof(EngineObject).IsAssignableFrom(ft)) return true;
            return ft.IsGenericType && IsContainer(ft.GetGenericTypeDefinition());
        }

        private static Action<object, object> CompileCopy(Type t, List<FieldInfo> fields)
        {
            var dm = new DynamicMethod("copy_" + t.Name, typeof(void), new[] { typeof(object), typeof(object) }, typeof(Prefabs).Module, true);
            var il = dm.GetILGenerator();
            var src = il.DeclareLocal(t);
            var dst = il.DeclareLocal(t);
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, src);
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, t); il.Emit(OpCodes.Stloc, dst);
            foreach (var f in fields)
            {
                il.Emit(OpCodes.Ldloc, dst);
                il.Emit(OpCodes.Ldloc, src);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
            il.Emit(OpCodes.Ret);
            return (Action<object, object>)dm.CreateDelegate(typeof(Action<object, object>));
        }

        private static (Func<object, object?>, Action<object, object?>) CompileAccess(FieldInfo f)
        {
            var owner = f.DeclaringType!;
            var get = new DynamicMethod("get_" + f.Name, typeof(object), new[] { typeof(object) }, typeof(Prefabs).Module, true);
            var il = get.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldfld, f);
            il.Emit(OpCodes.Ret);
            var set = new DynamicMethod("set_" + f.Name, typeof(void), new[] { typeof(object), typeof(object) }, typeof(Prefabs).Module, true);
            il = set.GetILGenerator();
            il.Emit(OpCodes.Ldarg_0); il.Emit(OpCodes.Castclass, owner);
            il.Emit(OpCodes.Ldarg_1); il.Emit(OpCodes.Castclass, f.FieldType);
            il.Emit(OpCodes.Stfld, f);
            il.Emit(OpCodes.Ret);
            return ((Func<object, object?>)get.CreateDelegate(typeof(Func<object, object?>)),
                (Action<object, object?>)set.CreateDelegate(typeof(Action<object, object?>)));
        }
    }

    private static readonly ConcurrentDictionary<Type, Shape> _components = new(), _transforms = new();

    private static Shape ShapeOf(Type t, Type stopAt)
    {
        var cache = stopAt == typeof(Transform) ? _transforms : _components;
        return cache.TryGetValue(t, out var s) ? s : cache.GetOrAdd(t, static (k, stop) => new Shape(k, stop), stopAt);
    }

    /// <summary>A new component of type <paramref name="t"/> through its public parameterless constructor.</summary>
    internal static object NewComponent(Type t)
    {
        var make = ShapeOf(t, typeof(Transform).IsAssignableFrom(t) ? typeof(Transform) : typeof(Component)).New;
        return make != null ? make() : Activator.CreateInstance(t)!;
    }

    private static void CopyFields(object src, object dst, Type stopAt)
    {
        ShapeOf(src.GetType(), stopAt).Copy(src, dst);
        if (dst is Transform t) t.MarkDirty();
    }

    private static bool IsContainer(Type genericDefinition) =>
        genericDefinition == typeof(List<>) || genericDefinition == typeof(Dictionary<,>) || genericDefinition == typeof(HashSet<>);

    /// <summary>Engine objects are told apart by reference; their ids hash without touching the object header.</summary>
    private sealed class ById : IEqualityComparer<EngineObject>
    {
        public static readonly ById Instance = new();
        public bool Equals(EngineObject? a, EngineObject? b) => ReferenceEquals(a, b);
        public int GetHashCode(EngineObject o) => o.GetInstanceID();
    }

    /// <summary>Copies one kind of container, remapping engine objects; made once per container type.</summary>
    private abstract class ContainerCopier
    {
        public abstract object Copy(object src, Dictionary<EngineObject, EngineObject> map);
    }

    private static T Remap<T>(T item, Dictionary<EngineObject, EngineObject> map) =>
        item is EngineObject e && map.TryGetValue(e, out var me) ? (T)(object)me : item;

    private sealed class ListCopier<T> : ContainerCopier
    {
        private static readonly bool Plain = typeof(T).IsValueType;
        public override object Copy(object src, Dictionary<EngineObject, EngineObject> map)
        {
            var list = (List<T>)src;
            // the copy keeps the room its list was made with: parts size their lists up front so play allocates nothing
            var nl = new List<T>(Math.Max(list.Count, list.Capacity));
            if (Plain) nl.AddRange(list);
            else foreach (var item in list) nl.Add(Remap(item, map));
            return nl;
        }
    }

    private sealed class DictionaryCopier<TKey, TValue> : ContainerCopier where TKey : notnull
    {
        public override object Copy(object src, Dictionary<EngineObject, EngineObject> map)
        {
            var d = (Dictionary<TKey, TValue>)src;
            var copy = new Dictionary<TKey, TValue>(d.EnsureCapacity(0), d.Comparer);
            foreach (var kv in d) copy[Remap(kv.Key, map)] = Remap(kv.Value, map);
            return copy;
        }
    }

    private sealed class SetCopier<T> : ContainerCopier
    {
        public override object Copy(object src, Dictionary<EngineObject, EngineObject> map)
        {
            var s = (HashSet<T>)src;
            var copy = new HashSet<T>(s.EnsureCapacity(0), s.Comparer);
            foreach (var item in s) copy.Add(Remap(item, map));
            return copy;
        }
    }

    private static readonly ConcurrentDictionary<Type, ContainerCopier?> _containers = new();

    private static ContainerCopier? CopierOf(Type t)
    {
        if (_containers.TryGetValue(t, out var c)) return c;
        return _containers.GetOrAdd(t, static t =>
        {
            if (!t.IsGenericType) return null;
            var def = t.GetGenericTypeDefinition();
            Type? copier = def == typeof(List<>) ? typeof(ListCopier<>) : def == typeof(Dictionary<,>) ? typeof(DictionaryCopier<,>) : def == typeof(HashSet<>) ? typeof(SetCopier<>) : null;
            return copier == null ? null : (ContainerCopier)Activator.CreateInstance(copier.MakeGenericType(t.GetGenericArguments()))!;
        });
    }

    /// <summary>
    /// The containers one clone has copied, by identity. A clone copies a few (a unit some tens): they are compared
    /// one by one, which is cheaper than hashing objects that were never hashed; many go to a table.
    /// </summary>
    private sealed class CopiedContainers
    {
        private const int Scan = 32;
        private readonly object[] _from = new object[Scan], _to = new object[Scan];
        private int _count;
        private readonly Dictionary<object, object> _more = new(ReferenceEqualityComparer.Instance);

        public bool TryGetValue(object original, out object copy)
        {
            for (int i = 0; i < _count; i++)
                if (ReferenceEquals(_from[i], original)) { copy = _to[i]; return true; }
            if (_more.Count > 0) return _more.TryGetValue(original, out copy!);
            copy = null!;
            return false;
        }

        public void Add(object original, object copy)
        {
            if (_count < Scan) { _from[_count] = original; _to[_count] = copy; _count++; }
            else _more[original] = copy;
        }

        public void Clear()
        {
            Array.Clear(_from, 0, _count);
            Array.Clear(_to, 0, _count);
            _count = 0;
            _more.Clear();
        }
    }

    private static void FixReferences(Component c, Dictionary<EngineObject, EngineObject> map, CopiedContainers copies)
    {
        var shape = ShapeOf(c.GetType(), typeof(Component));
        var get = shape.Get;
        for (int i = 0; i < get.Length; i++)
        {
            var v = get[i](c);
            if (v == null) continue;
            if (v is EngineObject eo) { if (map.TryGetValue(eo, out var m)) shape.Set[i](c, m); continue; }
            // only containers are copied (hashing every other value to look it up would cost more than the copy)
            if (v is not Array && CopierOf(v.GetType()) == null) continue;
            // a container shared inside the original stays shared inside the copy, but never between the two
            if (copies.TryGetValue(v, out var done)) { shape.Set[i](c, done); continue; }
            var nv = CopyContainer(v, map)!;
            copies.Add(v, nv);
            shape.Set[i](c, nv);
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
            if (na is object?[] items)
            {
                for (int i = 0; i < items.Length; i++)
                    if (items[i] is EngineObject e && map.TryGetValue(e, out var me)) items[i] = me;
            }
            else if (!arr.GetType().GetElementType()!.IsValueType && na.Rank == 1)
                for (int i = 0; i < na.Length; i++)
                    if (na.GetValue(i) is EngineObject e && map.TryGetValue(e, out var me)) na.SetValue(me, i);
            return na;
        }
        return CopierOf(v.GetType())?.Copy(v, map);
    }
}
