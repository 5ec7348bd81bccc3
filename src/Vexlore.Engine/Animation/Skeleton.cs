namespace Vexlore.Engine.Skeletal;

/// <summary>A live bone: local pose (relative to its parent) and world transform in skeleton space.</summary>
public sealed class Bone
{
    public BoneData Data { get; }
    public Skeleton Skeleton { get; }
    public Bone? Parent { get; }
    public float X, Y, Rotation, ScaleX, ScaleY;
    internal Matrix2D _world;

    public Bone(BoneData data, Skeleton skeleton, Bone? parent)
    {
        Data = data; Skeleton = skeleton; Parent = parent;
        SetToSetupPose();
    }

    /// <summary>Transform from this bone's space to skeleton space (the renderer's local space).</summary>
    public ref readonly Matrix2D WorldMatrix => ref _world;
    public float WorldX => _world.tx;
    public float WorldY => _world.ty;
    public float A => _world.a;
    public float B => _world.b;
    public float C => _world.c;
    public float D => _world.d;
    /// <summary>Rotation of the bone's x axis in skeleton space, degrees.</summary>
    public float WorldRotationX => MathF.Atan2(_world.b, _world.a) * Mathf.Rad2Deg;
    public float WorldScaleX => MathF.Sqrt(_world.a * _world.a + _world.b * _world.b);
    public float WorldScaleY => MathF.Sqrt(_world.c * _world.c + _world.d * _world.d);

    public void SetToSetupPose()
    {
        var d = Data;
        X = d.X; Y = d.Y; Rotation = d.Rotation; ScaleX = d.ScaleX; ScaleY = d.ScaleY;
    }

    /// <summary>Recomputes this bone's world transform from its parent's; parents must be up to date.</summary>
    public void UpdateWorldTransform()
    {
        // most bones keep their angle from frame to frame: the sine and cosine of the last angle (to the bit) are kept
        int bits = BitConverter.SingleToInt32Bits(Rotation);
        if (bits != _angleBits || !_hasAngle)
        {
            float r = Rotation * Mathf.Deg2Rad;
            _cos = MathF.Cos(r); _sin = MathF.Sin(r);
            _angleBits = bits; _hasAngle = true;
        }
        // parent * local written out (the operator's terms in its order), without copying the matrices
        float la = _cos * ScaleX, lb = _sin * ScaleX, lc = -_sin * ScaleY, ld = _cos * ScaleY, x = X, y = Y;
        if (Parent != null) Compose(ref _world, in Parent._world, la, lb, lc, ld, x, y);
        else
        {
            var root = Skeleton.RootMatrix;
            Compose(ref _world, in root, la, lb, lc, ld, x, y);
        }
    }

    private static void Compose(ref Matrix2D w, in Matrix2D m, float a, float b, float c, float d, float tx, float ty)
    {
        float ma = m.a, mb = m.b, mc = m.c, md = m.d, mtx = m.tx, mty = m.ty;
        w.a = ma * a + mc * b;
        w.b = mb * a + md * b;
        w.c = ma * c + mc * d;
        w.d = mb * c + md * d;
        w.tx = ma * tx + mc * ty + mtx;
        w.ty = mb * tx + md * ty + mty;
    }

    private float _cos, _sin;
    private int _angleBits;
    private bool _hasAngle;

    /// <summary>A point in this bone's space to skeleton space.</summary>
    public Vector2 LocalToSkeleton(Vector2 local) => _world.MultiplyPoint(local);

    /// <summary>The bone's position in world space through the transform that draws the skeleton.</summary>
    public Vector3 GetWorldPosition(Transform skeletonTransform) => skeletonTransform.TransformPoint(new Vector3(_world.tx, _world.ty, 0));

    /// <summary>The bone's rotation in world space through the transform that draws the skeleton, degrees.</summary>
    public float GetWorldRotation(Transform skeletonTransform)
    {
        var m = skeletonTransform.worldMatrix * _world;
        return MathF.Atan2(m.b, m.a) * Mathf.Rad2Deg;
    }

    public override string ToString() => Data.Name;
}

/// <summary>A live slot: which attachment its bone shows, in what colour.</summary>
public sealed class Slot
{
    public SlotData Data { get; }
    public Bone Bone { get; }
    public Skeleton Skeleton => Bone.Skeleton;
    public Color Color;
    private Attachment? _attachment;

    public Slot(SlotData data, Bone bone)
    {
        Data = data; Bone = bone; Color = data.Color;
    }

    public Attachment? Attachment
    {
        get => _attachment;
        set => _attachment = value;
    }

    public void SetToSetupPose()
    {
        Color = Data.Color;
        SetAttachmentToSetupPose();
    }

    public void SetAttachmentToSetupPose() =>
        _attachment = Data.AttachmentName == null ? null : Skeleton.GetAttachment(Data.Index, Data.AttachmentName);

    public override string ToString() => Data.Name;
}

/// <summary>A posable instance of <see cref="SkeletonData"/>: bones, slots in draw order, a skin and a colour.</summary>
public sealed class Skeleton
{
    public SkeletonData Data { get; }
    public Bone[] Bones { get; }
    public Slot[] Slots { get; }
    /// <summary>Slots back to front; starts as the file's order and may be reordered.</summary>
    public Slot[] DrawOrder { get; }
    public Skin? Skin { get; private set; }
    /// <summary>Tints every slot.</summary>
    public Color Color = Color.white;
    public float X, Y;
    /// <summary>-1 mirrors the skeleton; the unit flips through its transform scale instead, both work.</summary>
    public float ScaleX = 1f, ScaleY = 1f;

    public Skeleton(SkeletonData data)
    {
        Data = data ?? throw new ArgumentNullException(nameof(data));
        Bones = new Bone[data.Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            var bd = data.Bones[i];
            Bones[i] = new Bone(bd, this, bd.Parent == null ? null : Bones[bd.Parent.Index]);
        }
        Slots = new Slot[data.Slots.Length];
        DrawOrder = new Slot[Slots.Length];
        for (int i = 0; i < Slots.Length; i++)
        {
            var sd = data.Slots[i];
            Slots[i] = new Slot(sd, Bones[sd.BoneData.Index]);
            DrawOrder[i] = Slots[i];
        }
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public float R { get => Color.r; set => Color.r = value; }
    public float G { get => Color.g; set => Color.g = value; }
    public float B { get => Color.b; set => Color.b = value; }
    public float A { get => Color.a; set => Color.a = value; }

    public bool FlipX { get => ScaleX < 0; set => ScaleX = value ? -MathF.Abs(ScaleX) : MathF.Abs(ScaleX); }
    public bool FlipY { get => ScaleY < 0; set => ScaleY = value ? -MathF.Abs(ScaleY) : MathF.Abs(ScaleY); }

    internal Matrix2D RootMatrix => Matrix2D.TRS(X, Y, 0, ScaleX, ScaleY);

    public Bone? RootBone => Bones.Length > 0 ? Bones[0] : null;

    public void UpdateWorldTransform()
    {
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++) bones[i].UpdateWorldTransform();
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in Bones) b.SetToSetupPose();
    }

    /// <summary>Slot colours and attachments back to the set-up pose, and the draw order back to the file's.</summary>
    public void SetSlotsToSetupPose()
    {
        for (int i = 0; i < Slots.Length; i++)
        {
            DrawOrder[i] = Slots[i];
            Slots[i].SetToSetupPose();
        }
    }

    /// <summary>The box around every drawn image in the current pose, in skeleton space (call after UpdateWorldTransform).</summary>
    public Rect GetBounds()
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < DrawOrder.Length; i++)
        {
            var slot = DrawOrder[i];
            if (slot.Attachment is not RegionAttachment ra || ra.Sprite == null) continue;
            var m = slot.Bone._world * ra.Offset;
            var r = ra.LocalRect;
            for (int k = 0; k < 4; k++)
            {
                var p = m.MultiplyPoint(new Vector2((k & 1) == 0 ? r.xMin : r.xMax, (k & 2) == 0 ? r.yMin : r.yMax));
                x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y);
                x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
            }
        }
        return x0 > x1 ? default : new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    public Bone? FindBone(string name)
    {
        var bones = Bones;
        for (int i = 0; i < bones.Length; i++) if (bones[i].Data.Name == name) return bones[i];
        return null;
    }

    public Slot? FindSlot(string name)
    {
        var slots = Slots;
        for (int i = 0; i < slots.Length; i++) if (slots[i].Data.Name == name) return slots[i];
        return null;
    }

    public int FindSlotIndex(string name)
    {
        for (int i = 0; i < Slots.Length; i++) if (Slots[i].Data.Name == name) return i;
        return -1;
    }

    /// <summary>The attachment of a slot by name: the current skin first, then the default skin.</summary>
    public Attachment? GetAttachment(int slotIndex, string name)
    {
        if (Skin != null)
        {
            var a = Skin.GetAttachment(slotIndex, name);
            if (a != null) return a;
        }
        return Data.DefaultSkin.GetAttachment(slotIndex, name);
    }

    public Attachment? GetAttachment(string slotName, string name)
    {
        int i = FindSlotIndex(slotName);
        return i < 0 ? null : GetAttachment(i, name);
    }

    /// <summary>Shows the named attachment in a slot (null hides it); false, with a logged error, when either is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        int i = FindSlotIndex(slotName);
        if (i < 0) { Log.Error($"Skeleton {Data.Name}: no slot '{slotName}'"); return false; }
        if (attachmentName == null) { Slots[i].Attachment = null; return true; }
        var a = GetAttachment(i, attachmentName);
        if (a == null) { Log.Error($"Skeleton {Data.Name}: slot '{slotName}' has no attachment '{attachmentName}'"); return false; }
        Slots[i].Attachment = a;
        return true;
    }

    /// <summary>Switches skin by name ("default" or null goes back to the default one); false, with a logged error, when unknown.</summary>
    public bool SetSkin(string? skinName)
    {
        if (skinName == null || skinName == Data.DefaultSkin.Name) { SetSkin((Skin?)null); return true; }
        var skin = Data.FindSkin(skinName);
        if (skin == null) { Log.Error($"Skeleton {Data.Name}: no skin '{skinName}'"); return false; }
        SetSkin(skin);
        return true;
    }

    /// <summary>
    /// Switches skin. Slots keep the attachment names they show now and take the new skin's image under that name,
    /// so an eye that is closed stays closed in the new skin.
    /// </summary>
    public void SetSkin(Skin? skin)
    {
        if (ReferenceEquals(skin, Skin)) return;
        Skin = skin;
        for (int i = 0; i < Slots.Length; i++)
        {
            var slot = Slots[i];
            var name = slot.Attachment?.Name;
            if (name == null) continue;
            var a = GetAttachment(i, name);
            if (a != null) slot.Attachment = a;
        }
    }

    public override string ToString() => Data.Name;
}
