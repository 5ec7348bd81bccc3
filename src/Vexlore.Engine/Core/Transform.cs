/*
 * Keeps a local position, rotation and scale per object, linked into a tree, and works out world
 * values on demand. Setters store local values and call MarkDirty, which runs down the tree; the
 * next read of worldMatrix rebuilds the matrix and world z, refreshing stale ancestors on the way.
 * World setters convert through the parent, so only local values are stored. A link is held on
 * both sides, in _parent and in the parent's _children, while SceneManager lists root objects, so
 * SetParent updates these together before it restores the world pose and passes on a change of
 * active state.
 */
namespace Vexlore.Engine;

/// <summary>Position, rotation (about z, in degrees) and scale in a parent-child tree.</summary>
public class Transform : Component
{
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.one;
    private Transform? _parent;
    internal readonly List<Transform> _children = new(2);
    private Matrix2D _world = Matrix2D.identity;
    /// <summary>
    /// A clean transform has clean ancestors, because rebuilding it reads the parent's matrix first
    /// and marking a parent marks its children too.
    /// </summary>
    private bool _dirty = true;
    private int _version;
    // colliders on this object: a move queues it for the next physics query instead of every query syncing all
    internal int _colliderCount;
    internal int _bodyCount;
    /// <summary>
    /// While this is set, MarkDirty does not queue the transform again, so many moves between
    /// physics updates cost one entry.
    /// </summary>
    internal bool _physicsQueued;

    /// <summary>Bumped on every change of this transform or an ancestor; lets followers cache.</summary>
    public int version => _version;

    /// <summary>
    /// Takes over the place of old in the tree. It goes into the same slot of the parent's list,
    /// which keeps sibling order, and the children are pointed here before old's list is emptied.
    /// The collider and body counts are not carried over.
    /// </summary>
    internal void CopyFrom(Transform old)
    {
        _localPosition = old._localPosition;
        _localEuler = old._localEuler;
        _localScale = old._localScale;
        _parent = old._parent;
        if (_parent != null)
        {
            int i = _parent._children.IndexOf(old);
            if (i >= 0) _parent._children[i] = this;
        }
        _children.AddRange(old._children);
        foreach (var c in _children) c._parent = this;
        old._children.Clear();
        MarkDirty();
    }

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    /// <summary>Makes room for <paramref name="count"/> children, for objects that take short-lived children (effects) at run time.</summary>
    public void EnsureChildCapacity(int count)
    {
        if (_children.Capacity < count) _children.Capacity = count;
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Walking up from the new parent finds a cycle before anything is changed, so a refused
        // call leaves the tree as it was.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        var go = gameObject;
        bool wasActive = go.activeInHierarchy;
        // World values and the active state must be read before the links change; afterwards they
        // would be worked out from the new parent.
        Vector3 wp = position; float wr = eulerAngles.z; Vector3 ws = lossyScale;
        if (_parent != null) _parent._children.Remove(this);
        else SceneManager.RemoveRoot(go);
        _parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(this);
            // An object put under a template becomes one itself. The flag is not cleared here on
            // leaving, so a template detached to no parent stays out of the scene's root list.
            if (newParent.gameObject.isTemplate) go.isTemplate = true;
        }
        else if (!go.isTemplate) SceneManager.AddRoot(go);
        MarkDirty();
        if (worldPositionStays)
        {
            position = wp;
            eulerAngles = new Vector3(0, 0, wr);
            // World scale is divided by the parent's per axis: 3 under a parent of 2 gives a local
            // 1.5. Under a zero scale the world value is stored as it is, which avoids dividing by
            // zero. Local z scale is kept.
            var ps = newParent != null ? newParent.lossyScale : Vector3.one;
            _localScale = new Vector3(ps.x != 0 ? ws.x / ps.x : ws.x, ps.y != 0 ? ws.y / ps.y : ws.y, _localScale.z);
            MarkDirty();
        }
        OnParentChanged();
        go.RefreshParked();
        // Compared only after the new links are in place, so moving between two active parents
        // sends no activation change.
        bool nowActive = go.activeInHierarchy;
        if (wasActive != nowActive) Lifecycle.PropagateActive(go, nowActive);
    }

    protected virtual void OnParentChanged() { }

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; MarkDirty(); } }
    public Vector3 localEulerAngles { get => _localEuler; set { _localEuler = value; MarkDirty(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; MarkDirty(); } }

    /// <summary>Rotation about z in degrees (2D rotation).</summary>
    public float localRotation { get => _localEuler.z; set { _localEuler.z = value; MarkDirty(); } }

    public Vector3 position
    {
        get { var m = worldMatrix; return new Vector3(m.tx, m.ty, worldZ); }
        set
        {
            if (_parent == null) { _localPosition = value; }
            else
            {
                // The parent's inverse matrix handles x and y; z lies outside the 2D matrix and is
                // a plain offset from the parent's z.
                var lp = _parent.worldMatrix.Inverse().MultiplyPoint(new Vector2(value.x, value.y));
                _localPosition = new Vector3(lp.x, lp.y, value.z - _parent.worldZ);
            }
            MarkDirty();
        }
    }

    // kept with the world matrix, from the same changes; summed root first, as the matrix is composed
    private float worldZ
    {
        get
        {
            if (_dirty) _ = worldMatrix;
            return _worldZ;
        }
    }
    private float _worldZ;

    public Vector3 eulerAngles
    {
        // A root returns its angle as stored, while a child's is wrapped: parent 350 plus local 20
        // reads as 10. Setting 10 there stores -340, which reads back as 10.
        get => new(0, 0, _parent == null ? _localEuler.z : NormalizeAngle(_parent.eulerAngles.z + _localEuler.z));
        set
        {
            _localEuler = new Vector3(_localEuler.x, _localEuler.y, _parent == null ? value.z : value.z - _parent.eulerAngles.z);
            MarkDirty();
        }
    }

    private static float NormalizeAngle(float a) { a %= 360f; if (a < 0) a += 360f; return a; }

    public Vector3 lossyScale
    {
        get
        {
            var s = _localScale;
            // Multiplies scales axis by axis up to the root and ignores rotation between levels,
            // so under a rotated, unevenly scaled parent it only approximates the real extent.
            for (var p = _parent; p != null; p = p._parent) s = new Vector3(s.x * p._localScale.x, s.y * p._localScale.y, s.z * p._localScale.z);
            return s;
        }
    }

    public Vector3 right { get { var m = worldMatrix.MultiplyVector(Vector2.right).normalized; return m; } }
    public Vector3 up { get { var m = worldMatrix.MultiplyVector(Vector2.up).normalized; return m; } }

    /// <summary>World matrix, cached and rebuilt only after a change.</summary>
    public Matrix2D worldMatrix
    {
        get
        {
            if (_dirty)
            {
                var local = LocalMatrix();
                _world = _parent == null ? local : _parent.worldMatrix * local;
                // the parent's is fresh now: its matrix was just read
                _worldZ = _parent == null ? _localPosition.z : _parent._worldZ + _localPosition.z;
                _dirty = false;
            }
            return _world;
        }
    }

    /// <summary>The local matrix; layout transforms override how the local position is found.</summary>
    protected virtual Matrix2D LocalMatrix() => Matrix2D.TRS(_localPosition.x, _localPosition.y, _localEuler.z, _localScale.x, _localScale.y);

    protected internal void MarkDirty()
    {
        _version++;
        if ((_colliderCount | _bodyCount) != 0 && !_physicsQueued) Physics2D.QueueMoved(this);
        // Only a leaf can stop early. A dirty transform with children still goes on, since each
        // descendant needs its version raised and its physics move queued even when its matrix is
        // already stale.
        if (_dirty && _children.Count == 0) return;
        _dirty = true;
        for (int i = 0; i < _children.Count; i++) _children[i].MarkDirty();
    }

    public void Translate(Vector3 delta) => position = position + delta;
    public void Translate(float x, float y, float z = 0) => position = position + new Vector3(x, y, z);
    public void Rotate(float zDegrees) => localRotation = _localEuler.z + zDegrees;

    /// <summary>
    /// The z of the point is only shifted by world z, never scaled; InverseTransformPoint subtracts
    /// the same amount.
    /// </summary>
    public Vector3 TransformPoint(Vector3 p) { var v = worldMatrix.MultiplyPoint(p); return new Vector3(v.x, v.y, p.z + worldZ); }
    public Vector3 InverseTransformPoint(Vector3 p) { var v = worldMatrix.Inverse().MultiplyPoint(p); return new Vector3(v.x, v.y, p.z - worldZ); }
    public Vector3 TransformDirection(Vector3 d) => (Vector3)worldMatrix.MultiplyVector(d);

    /// <summary>Finds a descendant by a slash-separated path of child names.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        Transform cur = this;
        int start = 0;
        // The bound includes path.Length so that a trailing slash gives one last empty segment:
        // "a/" looks up a, then stays on it.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var seg = path.AsSpan(start, end - start);
            Transform? next = null;
            // Empty segments stay where they are and ".." goes up, giving null above a root. Among
            // children of equal name the first in sibling order wins.
            if (seg.Length == 0) { next = cur; }
            else if (seg.SequenceEqual("..")) { next = cur._parent; }
            else
            {
                for (int i = 0; i < cur._children.Count; i++)
                    if (seg.SequenceEqual(cur._children[i].gameObject.name)) { next = cur._children[i]; break; }
            }
            if (next == null) return null;
            cur = next;
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneManager.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) return;
        var list = _parent._children;
        list.Remove(this);
        // The count is read after the removal, so with three children the highest index is 2,
        // which appends. That is how int.MaxValue means last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        OnSiblingOrderChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    protected virtual void OnSiblingOrderChanged() { }

    /// <summary>
    /// A transform counts as a child of itself here.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Each SetParent call takes the child out of this list, which ends the loop; going from the
    /// end avoids shifting the rest. World poses are kept.
    /// </summary>
    public void DetachChildren()
    {
        while (_children.Count > 0) _children[^1].SetParent(null);
    }
}
