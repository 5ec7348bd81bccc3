namespace Vexlore.Engine.Skeletal;

/// <summary>How much of its work a skeleton renderer does each frame.</summary>
public enum UpdateMode { Nothing, OnlyAnimationStatus, EverythingExceptMesh, FullUpdate }

/// <summary>
/// Draws and animates a skeleton. Advances in Update by game time times <see cref="timeScale"/>; a time scale of 0
/// freezes it where it is. Flip it through the transform's scale (or <see cref="Skeleton.ScaleX"/>).
/// </summary>
public class SkeletonAnimation : Renderer
{
    /// <summary>Resource path of the skeleton file, used when <see cref="skeletonData"/> is not set.</summary>
    public string? skeletonDataPath;
    /// <summary>Skin applied when the skeleton is built; empty or "default" keeps the default skin.</summary>
    public string initialSkinName = "";
    /// <summary>Animation started on track 0 when the skeleton is built.</summary>
    public string startingAnimation = "";
    public bool loop = true;
    /// <summary>Fade in seconds between animations, given to the state when it is built.</summary>
    public float defaultMix;
    /// <summary>Speed of this skeleton's animation (on top of the game's time scale).</summary>
    public float timeScale = 1f;
    /// <summary>Advance on real time instead of game time.</summary>
    public bool unscaledTime;
    public UpdateMode updateMode = UpdateMode.FullUpdate;
    /// <summary>Tint of the whole skeleton, multiplied with every slot's colour.</summary>
    public Color color = Color.white;

    private SkeletonData? _data;
    private Skeleton? _skeleton;
    private AnimationState? _state;
    private int _appliedVersion = -1;

    /// <summary>Called after the skeleton is posed each frame, before world transforms are read by followers.</summary>
    public event Action<SkeletonAnimation>? UpdateComplete;

    public SkeletonData? skeletonData
    {
        get => _data;
        set { if (!ReferenceEquals(_data, value)) { _data = value; Initialize(true); } }
    }

    public Skeleton skeleton { get { EnsureValid(); return _skeleton!; } }
    public AnimationState state { get { EnsureValid(); return _state!; } }
    /// <summary>Spine-style alias of <see cref="state"/>.</summary>
    public AnimationState AnimationState => state;
    public Skeleton Skeleton => skeleton;
    public bool valid => _skeleton != null;

    /// <summary>The animation on track 0; setting a different name plays it with <see cref="loop"/>.</summary>
    public string? AnimationName
    {
        get => _state?.GetCurrent(0)?.Animation.Name;
        set
        {
            if (string.IsNullOrEmpty(value)) { _state?.ClearTrack(0); return; }
            if (!valid) { startingAnimation = value; return; }
            var cur = _state!.GetCurrent(0);
            if (cur != null && cur.Animation.Name == value && cur.Loop == loop) return;
            _state.SetAnimation(0, value, loop);
        }
    }

    /// <summary>Builds the skeleton and state from the data (again when <paramref name="overwrite"/>).</summary>
    public void Initialize(bool overwrite)
    {
        if (_skeleton != null && !overwrite) return;
        _skeleton = null; _state = null; _appliedVersion = -1;
        if (_data == null && !string.IsNullOrEmpty(skeletonDataPath))
        {
            _data = Resources.Load<SkeletonData>(skeletonDataPath);
            if (_data == null) Log.Error($"Skeleton '{skeletonDataPath}' not found for '{name}'");
        }
        if (_data == null) return;
        _skeleton = new Skeleton(_data);
        _state = new AnimationState(_data) { DefaultMix = defaultMix };
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default")
        {
            _skeleton.SetSkin(initialSkinName);
            _skeleton.SetSlotsToSetupPose();
        }
        if (!string.IsNullOrEmpty(startingAnimation)) _state.SetAnimation(0, startingAnimation, loop);
        Pose(0);
    }

    private void EnsureValid()
    {
        if (_skeleton == null) Initialize(false);
        if (_skeleton == null) throw new InvalidOperationException($"'{name}' has no skeleton data");
    }

    protected internal override void Awake() { if (_data != null || !string.IsNullOrEmpty(skeletonDataPath)) Initialize(false); }

    protected internal override void Update()
    {
        if (updateMode == UpdateMode.Nothing) return;
        if (_skeleton == null) { Initialize(false); if (_skeleton == null) return; }
        float dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * timeScale;
        if (dt > 0) _state!.Update(dt);
        if (updateMode == UpdateMode.OnlyAnimationStatus) return;
        if (dt > 0 || _appliedVersion != _state!.Version) Pose(dt);
    }

    protected internal override void LateUpdate()
    {
        // An animation set by another behaviour after this one's Update shows in the same frame.
        if (_skeleton != null && updateMode >= UpdateMode.EverythingExceptMesh && _appliedVersion != _state!.Version) Pose(0);
    }

    private void Pose(float dt)
    {
        _state!.Apply(_skeleton!);
        _skeleton!.UpdateWorldTransform();
        _appliedVersion = _state.Version;
        UpdateComplete?.Invoke(this);
        _ = dt;
    }

    /// <summary>Sets the skeleton back to its set-up pose and shows it at once.</summary>
    public void SetToSetupPose()
    {
        if (_skeleton == null) return;
        _skeleton.SetToSetupPose();
        _skeleton.UpdateWorldTransform();
    }

    /// <summary>Advances and poses now by <paramref name="seconds"/> (ignores <see cref="timeScale"/>).</summary>
    public void Step(float seconds)
    {
        EnsureValid();
        _state!.Update(seconds);
        Pose(seconds);
    }

    /// <summary>World position of a bone through this renderer's transform; the transform's position when the bone is unknown.</summary>
    public Vector3 GetBoneWorldPosition(string boneName)
    {
        var b = _skeleton?.FindBone(boneName);
        return b == null ? transform.position : b.GetWorldPosition(transform);
    }

    public override void Emit(DrawList list)
    {
        var sk = _skeleton;
        if (sk == null || updateMode != UpdateMode.FullUpdate) return;
        var tint = sk.Color * color;
        if (tint.a <= 0f) return;
        var root = transform.worldMatrix;
        var order = sk.DrawOrder;
        for (int i = 0; i < order.Length; i++)
        {
            var slot = order[i];
            if (slot.Attachment is not RegionAttachment ra) continue;
            var sprite = ra.Sprite;
            if (sprite == null) continue;
            var c = slot.Color * tint;
            if (c.a <= 0f) continue;
            var m = root * slot.Bone._world * ra.Offset;
            list.AddQuad(m, ra.LocalRect, sprite.texture, sprite.rect, c, sortingLayerID, sortingOrder);
        }
    }

    internal override void OnCloned(Component source)
    {
        // the copy gets its own pose and tracks, not the template's
        _skeleton = null; _state = null; _appliedVersion = -1; UpdateComplete = null;
    }
}

/// <summary>Keeps its transform on a bone of a skeleton: position, and rotation when asked.</summary>
public class BoneFollower : Behaviour
{
    public SkeletonAnimation? skeletonRenderer;
    public string boneName = "";
    public bool followBoneRotation = true;
    /// <summary>Offset in the bone's space.</summary>
    public Vector2 offset;

    private Bone? _bone;
    private SkeletonData? _boundData;
    private Skeleton? _boundSkeleton;

    public Bone? bone => Resolve() ? _bone : null;

    /// <summary>Finds the bone again (after changing <see cref="boneName"/> or the skeleton).</summary>
    public void Reset() { _bone = null; _boundSkeleton = null; }

    private bool Resolve()
    {
        var sa = skeletonRenderer;
        if (sa == null || !sa.valid) return false;
        var sk = sa.skeleton;
        if (_bone != null && ReferenceEquals(_boundSkeleton, sk) && _bone.Data.Name == boneName) return true;
        _boundSkeleton = sk;
        _boundData = sk.Data;
        _bone = sk.FindBone(boneName);
        if (_bone == null) Log.Warning($"BoneFollower on '{name}': no bone '{boneName}' in skeleton {_boundData.Name}");
        return _bone != null;
    }

    protected internal override void LateUpdate()
    {
        if (!Resolve()) return;
        var sa = skeletonRenderer!;
        var b = _bone!;
        var st = sa.transform;
        var p = st.TransformPoint(b.WorldMatrix.MultiplyPoint(offset));
        var t = transform;
        t.position = new Vector3(p.x, p.y, t.position.z);
        if (followBoneRotation)
        {
            // the direction of the bone's x axis on screen, mirrored skeletons included
            float rot = b.GetWorldRotation(st);
            var parent = t.parent;
            float parentRot = parent != null ? parent.eulerAngles.z : 0f;
            t.localRotation = rot - parentRot;
        }
    }
}
