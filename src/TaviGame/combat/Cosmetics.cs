using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

public class TextureRegister
{
    public string eventName = "";
    public string slotName = "";
    public Texture2D? texture;
}

/// <summary>Swaps the image of skeleton slots when a named skin event arrives.</summary>
public class SkinChanger : MonoBehaviour
{
    public TextureRegister[] textureRegister = Array.Empty<TextureRegister>();
    protected SkeletonAnimation? skeletonAnimation;
    protected AnimationBridge? animationBridge;
    private CharacterEventHandler<SkinChangeEventArgs>? handler;

    protected override void Start()
    {
        // on a unit's root the bridge sits here and the skeleton on a child
        skeletonAnimation = GetComponent<SkeletonAnimation>() ?? GetComponentInChildren<SkeletonAnimation>(true);
        animationBridge = GetComponent<AnimationBridge>();
        if (animationBridge == null) return;
        handler = OnSkinChanged;
        animationBridge.SkinChangeEvent += handler;
    }

    public void OnSkinChanged(object sender, SkinChangeEventArgs args)
    {
        if (skeletonAnimation == null || !skeletonAnimation.IsUsable()) return;
        var sk = skeletonAnimation.Skeleton;
        foreach (var reg in textureRegister)
        {
            if (reg.eventName != args.eventName) continue;
            var slot = sk.FindSlot(reg.slotName);
            if (slot == null || reg.texture == null) continue;
            CreateRegionAttachmentByTexture(slot, reg.texture);
        }
    }

    /// <summary>Replaces a plain image attachment with one showing the whole texture; other kinds are left alone.</summary>
    public Sprite? CreateRegionAttachmentByTexture(Slot slot, Texture2D texture)
    {
        if (slot.Attachment is not RegionAttachment old) return null;
        // keeps the old name, path, placement, drawn size and pivot; only the image changes
        var n = old.CopyWithTexture(texture);
        n.Path = old.Path;
        slot.Attachment = n;
        return n.Sprite;
    }

    /// <summary>
    /// Gives a slot the texture for good: our skeletons draw every image as a region, so the copy keeps the
    /// attachment's shape, and it is entered under the same name in a skin of this skeleton alone, so that later
    /// switches to that name (and a return to the set-up pose) show the new image too.
    /// </summary>
    public Sprite? CreateMeshAttachmentByTexture(Slot slot, Texture2D texture)
    {
        if (slot.Attachment is not RegionAttachment old) return null;
        var sk = slot.Skeleton;
        int index = sk.FindSlotIndex(slot.Data.Name);
        if (index < 0) return null;
        var n = old.CopyWithTexture(texture);
        n.Path = old.Path;
        OwnSkin(sk).SetAttachment(index, old.Name, n);
        if (!sk.SetAttachment(slot.Data.Name, old.Name)) return null;
        return n.Sprite;
    }

    private Skin? ownSkin;

    // shared skeleton data must not change, so the swapped images live in a skin of this skeleton,
    // which starts as a copy of the skin it shows
    private Skin OwnSkin(Skeleton sk)
    {
        if (ownSkin != null && ReferenceEquals(sk.Skin, ownSkin)) return ownSkin;
        var skin = new Skin(sk.Skin?.Name ?? sk.Data.DefaultSkin.Name);
        if (sk.Skin != null)
            foreach (var (slotIndex, name, attachment) in sk.Skin.Attachments) skin.SetAttachment(slotIndex, name, attachment);
        sk.SetSkin(skin);
        ownSkin = skin;
        return skin;
    }

    public Sprite CreateRegion(Texture2D texture) => Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f), 100f);
}

public enum BoneHandleMode { Follow = 0, Override = 1 }

public class BoneHandle
{
    public string boneName = "";
    public BoneHandleMode mode = BoneHandleMode.Override;
}

/// <summary>Hands a skeleton's bones between the animation and the scene until the next movement change.</summary>
public class BoneFollowController : MonoBehaviour
{
    public BoneHandle[] boneHandles = Array.Empty<BoneHandle>();
    protected Character? character;
    public bool openListener;
    private CharacterEventHandler? handler;

    protected override void Start()
    {
        if (boneHandles.Length == 0) Debugx.LogError("No bone handle found on " + name);
        character = GetComponentInParent<Character>();
        if (character == null) Debugx.LogWarning("BoneFollowController 没发现 Character");
        else
        {
            handler = OnMovementChanged;
            character.ChangeMovement += handler;
        }
        openListener = false;
    }

    public void SwitchFollowMode(BoneHandleMode mode, bool beOverrideWhenMovementChange)
    {
        foreach (var h in boneHandles) h.mode = mode;
        if (beOverrideWhenMovementChange) openListener = true;
    }

    public void OnMovementChanged(object sender, EventArgs? args)
    {
        if (!openListener) return;
        foreach (var h in boneHandles) h.mode = BoneHandleMode.Override;
        openListener = false;
    }
}

public class RotateUnit
{
    public Transform? unit;
    public float initRotation;
    public float lerpSpeed = 0.2f;
    public float blendFactor;
    public float rotationRate = 1f;
}

/// <summary>Turns parts of a unit toward a target and back.</summary>
public class FollowRotator : MonoBehaviour
{
    public List<RotateUnit> RotateUnitList = new();
    public float[] targetRotation = Array.Empty<float>();
    public float[] lerpRotation = Array.Empty<float>();
    protected Vector3 vector;
    protected float angle, deltaTheta, theta;

    public void Init()
    {
        targetRotation = new float[RotateUnitList.Count];
        lerpRotation = new float[RotateUnitList.Count];
        for (int i = 0; i < RotateUnitList.Count; i++) lerpRotation[i] = RotateUnitList[i].initRotation;
        ReturnInitRotation();
    }

    public void ReturnInitRotation()
    {
        for (int i = 0; i < RotateUnitList.Count && i < targetRotation.Length; i++) targetRotation[i] = RotateUnitList[i].initRotation;
    }

    public float FaceTarget(Vector3 transformPosition, Vector3 targetPosition)
    {
        for (int i = 0; i < RotateUnitList.Count && i < targetRotation.Length; i++)
        {
            var u = RotateUnitList[i];
            vector = new Vector3(MathF.Abs(targetPosition.x - transformPosition.x), targetPosition.y - transformPosition.y, 0);
            float len = vector.magnitude;
            angle = len > 0 ? MathF.Acos(Math.Clamp(vector.x / len, -1f, 1f)) * 180f / MathF.PI : 0;
            if (vector.y < 0) angle = -angle;
            deltaTheta = (90 - angle) * u.blendFactor;
            theta = angle * u.rotationRate + deltaTheta;
            targetRotation[i] = theta + u.initRotation;
        }
        return 0;
    }

    protected override void Update()
    {
        for (int i = 0; i < RotateUnitList.Count && i < targetRotation.Length; i++)
        {
            var u = RotateUnitList[i];
            lerpRotation[i] = Mathf.Lerp(lerpRotation[i], targetRotation[i], u.lerpSpeed);
            if (u.unit != null) u.unit.localRotation = lerpRotation[i];
        }
    }
}

/// <summary>A ground shadow that fades as its unit rises.</summary>
public class ShadowFollower : MonoBehaviour
{
    public float hideHeight = 0.3f;
    protected Character? player;
    protected SpriteRenderer? shadow;
    protected float groundY;

    protected override void Start()
    {
        player = GetComponentInParent<Character>();
        shadow = GetComponent<SpriteRenderer>();
        if (player != null) groundY = player.transform.position.y;
    }

    /// <summary>Opacity of the shadow of a unit <paramref name="height"/> above its start, kept within 0..1 for a unit below it or far above.</summary>
    public static float OpacityAt(float height, float hideHeight)
    {
        if (hideHeight <= 0) return height > 0 ? 0f : 1f;
        return Math.Clamp(1 - height / hideHeight, 0f, 1f);
    }

    protected override void Update()
    {
        if (player == null || shadow == null) return;
        var p = player.transform.position;
        transform.position = new Vector3(p.x, groundY + 0.1f, p.z);
        shadow.color = new Color(1, 1, 1, OpacityAt(p.y - groundY, hideHeight));
    }
}

/// <summary>A timed cosmetic companion.</summary>
public class Elf : MonoBehaviour
{
    public float Time1, Time2, Time3, Time4;
    public float time;
    protected GameObject? elf;
    public string animatorFlag = "";

    protected override void Start() => elf = transform.Find("elf")?.gameObject;

    protected override void Update()
    {
        time += Time.deltaTime;
        if (time <= Time1) return;
        if (time <= Time2) { elf?.SetActive(true); animatorFlag = "elf1"; }
        else if (time <= Time3) { animatorFlag = "elf2"; elf?.SetActive(false); }
        else if (time <= Time4) { animatorFlag = "elf3"; elf?.SetActive(true); }
        else Destroy(gameObject);
    }
}

public enum CurveIntegralType { Weighting = 0, Integral = 1 }

public class CurveHelper : MonoBehaviour
{
    public string Remarks = "";
    public CurveIntegralType CurveIntegralType;
    public float TotalIntegral;
    public float YmapToValue;
    public List<Vector2> Curve = new();
}

public class GizmoConfig
{
    public bool rectGizmoRemarks, circleGizmoRemarks, rayGizmoRemarks;
}

public class EnergyAccelerator : MonoBehaviour { }
public class PolygonGizmo : MonoBehaviour { }
