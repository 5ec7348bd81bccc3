namespace Vexlore.Engine.Skeletal;

/// <summary>Set-up pose of one bone; world units, degrees counter-clockwise.</summary>
public sealed class BoneData
{
    public int Index { get; }
    public string Name { get; }
    public BoneData? Parent { get; }
    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f, Length;

    public BoneData(int index, string name, BoneData? parent)
    {
        Index = index; Name = name; Parent = parent;
    }

    public override string ToString() => Name;
}

/// <summary>Set-up state of one slot: its bone, colour and attachment name.</summary>
public sealed class SlotData
{
    public int Index { get; }
    public string Name { get; }
    public BoneData BoneData { get; }
    public string? AttachmentName;
    public Color Color = Color.white;

    public SlotData(int index, string name, BoneData bone)
    {
        Index = index; Name = name; BoneData = bone;
    }

    public override string ToString() => Name;
}

/// <summary>An animation event as declared by the skeleton, with its default values.</summary>
public sealed class EventData
{
    public string Name { get; }
    public int Int;
    public float Float;
    public string String = "";

    public EventData(string name) { Name = name; }
    public override string ToString() => Name;
}

/// <summary>Something a slot can show.</summary>
public abstract class Attachment
{
    public string Name { get; }
    protected Attachment(string name) { Name = name; }
    public override string ToString() => Name;
}

/// <summary>An image drawn with its sprite's pivot at an offset from the slot's bone.</summary>
public sealed class RegionAttachment : Attachment
{
    /// <summary>Resource path of the sprite.</summary>
    public string Path;
    public float X, Y, Rotation, ScaleX = 1f, ScaleY = 1f;
    /// <summary>Drawn size in world units; 0 takes the sprite's own size.</summary>
    public float Width, Height;
    private Sprite? _sprite;
    private Matrix2D _offset;
    private Rect _local;

    public RegionAttachment(string name, string path) : base(name) { Path = path; UpdateOffset(); }

    /// <summary>The image; null draws nothing.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set { _sprite = value; UpdateOffset(); }
    }

    /// <summary>Offset from the bone, including x, y, rotation and scale.</summary>
    public ref readonly Matrix2D Offset => ref _offset;
    /// <summary>The sprite's rectangle around its pivot, in world units.</summary>
    public Rect LocalRect => _local;

    /// <summary>Call after changing X, Y, Rotation or the scales.</summary>
    public void UpdateOffset()
    {
        _offset = Matrix2D.TRS(X, Y, Rotation, ScaleX, ScaleY);
        if (_sprite == null) { _local = default; return; }
        var sz = _sprite.size;
        if (Width > 0) sz.x = Width;
        if (Height > 0) sz.y = Height;
        _local = new Rect(-_sprite.pivot.x * sz.x, -_sprite.pivot.y * sz.y, sz.x, sz.y);
    }

    /// <summary>Drawn size in world units.</summary>
    public Vector2 Size => new(_local.width, _local.height);

    /// <summary>A copy with the same placement and another name or sprite (used by skin changes).</summary>
    public RegionAttachment Copy(string? name = null)
    {
        var c = new RegionAttachment(name ?? Name, Path) { X = X, Y = Y, Rotation = Rotation, ScaleX = ScaleX, ScaleY = ScaleY, Width = Width, Height = Height };
        c.Sprite = _sprite;
        return c;
    }

    /// <summary>
    /// A copy under the same name showing a whole texture instead, at this attachment's size, offsets and pivot
    /// (what a skin change by texture needs).
    /// </summary>
    public RegionAttachment CopyWithTexture(Texture2D texture)
    {
        var size = Size;
        var pivot = _sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        var c = Copy();
        c.Path = texture.name;
        c.Width = size.x;
        c.Height = size.y;
        c.Sprite = new Sprite(texture.name, texture, new Rect(0, 0, texture.width, texture.height), pivot, _sprite?.pixelsPerUnit ?? 100f);
        return c;
    }
}

/// <summary>Attachments by slot and name. Skins other than "default" override the default one.</summary>
public sealed class Skin
{
    private readonly struct Key : IEquatable<Key>
    {
        public readonly int Slot;
        public readonly string Name;
        public Key(int slot, string name) { Slot = slot; Name = name; }
        public bool Equals(Key o) => Slot == o.Slot && string.Equals(Name, o.Name, StringComparison.Ordinal);
        public override bool Equals(object? obj) => obj is Key k && Equals(k);
        public override int GetHashCode() => HashCode.Combine(Slot, StringComparer.Ordinal.GetHashCode(Name));
    }

    private readonly Dictionary<Key, Attachment> _attachments = new();
    public string Name { get; }

    public Skin(string name) { Name = name; }

    public void SetAttachment(int slotIndex, string name, Attachment attachment) => _attachments[new Key(slotIndex, name)] = attachment;

    public Attachment? GetAttachment(int slotIndex, string name) =>
        _attachments.TryGetValue(new Key(slotIndex, name), out var a) ? a : null;

    public int Count => _attachments.Count;

    /// <summary>Every (slot index, name, attachment) of the skin.</summary>
    public IEnumerable<(int slotIndex, string name, Attachment attachment)> Attachments
    {
        get { foreach (var kv in _attachments) yield return (kv.Key.Slot, kv.Key.Name, kv.Value); }
    }

    public override string ToString() => Name;
}

/// <summary>A loaded skeleton file: bones, slots, skins, events and animations. Shared by every skeleton made from it.</summary>
public sealed class SkeletonData
{
    public string Name = "";
    /// <summary>Bounding box width and height in world units (layout, hit boxes).</summary>
    public float Width, Height;
    public BoneData[] Bones = Array.Empty<BoneData>();
    public SlotData[] Slots = Array.Empty<SlotData>();
    public readonly Dictionary<string, Skin> Skins = new(StringComparer.Ordinal);
    public Skin DefaultSkin = new("default");
    public readonly Dictionary<string, EventData> Events = new(StringComparer.Ordinal);
    public readonly List<Animation> Animations = new();
    private readonly Dictionary<string, Animation> _animationsByName = new(StringComparer.Ordinal);

    public BoneData? FindBone(string name)
    {
        foreach (var b in Bones) if (b.Name == name) return b;
        return null;
    }

    public int FindBoneIndex(string name) => FindBone(name)?.Index ?? -1;

    public SlotData? FindSlot(string name)
    {
        foreach (var s in Slots) if (s.Name == name) return s;
        return null;
    }

    public int FindSlotIndex(string name) => FindSlot(name)?.Index ?? -1;

    public Skin? FindSkin(string name) => Skins.TryGetValue(name, out var s) ? s : null;

    public EventData? FindEvent(string name) => Events.TryGetValue(name, out var e) ? e : null;

    public Animation? FindAnimation(string name) => name != null && _animationsByName.TryGetValue(name, out var a) ? a : null;

    public void AddAnimation(Animation a)
    {
        if (_animationsByName.TryGetValue(a.Name, out var old)) Animations.Remove(old);
        Animations.Add(a);
        _animationsByName[a.Name] = a;
    }

    /// <summary>Reads a skeleton from its JSON text; <paramref name="fileName"/> names it in errors.</summary>
    public static SkeletonData FromJson(string json, string fileName, Func<string, Sprite?>? sprites = null) =>
        SkeletonJson.Read(json, fileName, sprites);

    public override string ToString() => Name;
}
