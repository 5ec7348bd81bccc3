/*
 * Turns an attack or projectile hit into damage through pooled, timed overlap areas.
 * CreateDamageBox takes a box from the pool, places it, plays its effect and calls Init, which
 * sets the layer mask and starts the removal timer. Update then queries physics, filters the units
 * found and passes them to HitOne or HitRange, which call Damage on the hurt boxes and raise
 * DamageEvent. DamageBoxEffect listens to that event and re-sorts the effect against the unit hit.
 * When the timer ends, RemovalDue returns the box to the pool and empties the set of units already
 * seen.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>How a damage box is to be created; the attack and each projectile own one and reuse it.</summary>
public class DamageBoxInfo
{
    public string AttackId = "";
    public Projectile_Evo? ParentProjectile;
    public float angle;
    public Collider2D? HitCollider;
    public Vector3 CollisionPosition;
    public GameObject? DamageBoxEffectObject;
    public string? FollowBoneName;
    public int2 orderInTeam = int2.Null;

    /// <summary>
    /// Drops the references so a reused info does not keep an old projectile, collider or effect
    /// alive. CollisionPosition keeps its value, which CreateDamageBox reads only when
    /// ParentProjectile is set.
    /// </summary>
    public void Clear()
    {
        HitCollider = null;
        AttackId = "";
        ParentProjectile = null;
        DamageBoxEffectObject = null;
        FollowBoneName = null;
        orderInTeam = int2.Null;
    }
}

/// <summary>The only thing that deals damage: a short-lived area that hands each accepted unit once to its hurt box.</summary>
public class DamageBox_Warrior : PoolObject
{
    /// <summary>
    /// Length of the result arrays, and so the cap on colliders one overlap query can report; a
    /// unit with several colliders can take up several of the slots.
    /// </summary>
    public const int MAX_HIT = 31;
    public const string PoolPrefix = "Prefab/DamageBox/";
    /// <summary>
    /// Horizontal distance within which HitOne treats two units as equally near and lets the
    /// sorting order decide between them.
    /// </summary>
    public const float overlapGap = 0.03f;

    protected Character? character;
    protected DamageBoxData? damageBoxData;
    protected DamageBoxInfo? damageBoxInfo;
    public string AttackDataId = "";
    protected Projectile_Evo? parentProjectile;
    protected float duration;
    protected int layerMask;
    protected bool isUsed;
    /// <summary>
    /// Instance ids of units this box has already looked at, whether they were hit or filtered out.
    /// It is emptied in RemovalDue, not in Init.
    /// </summary>
    protected HashSet<int> targetHashSet = new(MAX_HIT);
    protected Collider2D[] raycastHit2DArray = new Collider2D[MAX_HIT];
    /// <summary>
    /// This array, hurtColliders and hurtPosition run in parallel: index i describes the same
    /// candidate in all three, and only the first hurBoxSize entries belong to the current frame.
    /// </summary>
    protected CharacterHurtBox[] targetCharacterHurBoxArray = new CharacterHurtBox[MAX_HIT];
    protected Collider2D[] hurtColliders = new Collider2D[MAX_HIT];
    protected string[] hurtPosition = new string[MAX_HIT];
    protected int hurBoxSize;
    /// <summary>
    /// One instance is refilled for each hit, so code receiving it in Damage has to copy what it
    /// wants to keep.
    /// </summary>
    protected DamageInfo? damageInfo;
    public event CharacterEventHandler? DamageEvent;
    protected bool hasParticle;
    protected Bone? followBone;
    protected float neareastDist, overlapSize, basePositionX, dist;
    protected int topIndex, topSortingLayerId, sid;
    protected bool hasInit;

    public static GameObject? lastObject;
    public static DamageBox_Warrior? lastDamageBox;
    public static GameObject? lastEffectObject;

    private RemovalRoutine removal = new();
    private CameraShakeEventArgs shakeArgs = new();

    /// <summary>Asks for a shake; nothing listens in every scene, and an unheard post would only build a warning text.</summary>
    private void PostShake(DamageBoxData data)
    {
        if (character == null || TaviEventManager.Instance.ListenerCount("CAMERA_SHAKE") == 0) return;
        shakeArgs.DamageBoxId = data.Id;
        TaviEventManager.Instance.PostNotification("CAMERA_SHAKE", character, shakeArgs);
    }

    /// <summary>
    /// The pool may already have run InitOnce before this object wakes. The id check keeps the
    /// parts, and the subscription made on them, from being thrown away and rebuilt.
    /// </summary>
    protected override void Awake()
    {
        if (partsOf != GetInstanceID()) InitOnce();
    }
    private static readonly Dictionary<string, string> poolNames = new();

    public DamageBoxData? DamageBoxData => damageBoxData;
    public Character? Character => character;
    public bool IsUsed => isUsed;
    public int LayerMask => layerMask;

    /// <summary>
    /// Caches the joined pool name per data id, so that only the first box of a kind builds the
    /// string.
    /// </summary>
    internal static string PoolNameOf(DamageBoxData data)
    {
        if (!poolNames.TryGetValue(data.Id, out var n)) { n = PoolPrefix + data.Id; poolNames[data.Id] = n; }
        return n;
    }

    public static DamageBox_Warrior? CreateDamageBox(DamageBoxData data, Vector3 position, DamageBoxInfo info) => null;

    /// <summary>
    /// Returns null when the pool yields no object or the object carries no DamageBox_Warrior. The
    /// effect is played before Init because Init hands info.DamageBoxEffectObject on to the effect
    /// part.
    /// </summary>
    public static DamageBox_Warrior? CreateDamageBox(DamageBoxData data, Character unit, DamageBoxInfo info)
    {
        var go = ResourceManager.Instance.GetObjectFromPool(PoolNameOf(data), true, 4, typeof(DamageBox_Warrior), false);
        if (go == null) return null;
        var box = go.GetComponent<DamageBox_Warrior>();
        if (box == null) return null;
        int facing = unit.FacingDirection;
        // A projectile's box sits at the recorded collision point and takes the projectile's
        // rotation; a direct attack starts from the attacker's AttackBasePoint, unrotated. In both
        // cases facing mirrors the x offset: an offset of 1.5 with facing -1 lands 1.5 to the
        // left.
        if (info.ParentProjectile != null)
        {
            go.transform.position = info.CollisionPosition + new Vector3(data.offset.x * facing, data.offset.y, 0);
            go.transform.eulerAngles = info.ParentProjectile.transform.eulerAngles;
        }
        else
        {
            var bp = unit.PointController?.GetPoint("AttackBasePoint", true);
            // Without a point controller or an AttackBasePoint, the unit's own position serves as
            // the base.
            var b = bp != null ? bp.position : unit.transform.position;
            go.transform.position = b + new Vector3(data.offset.x * facing, data.offset.y, 0);
            go.transform.eulerAngles = Vector3.zero;
        }
        // The path "-1" marks a box without an effect; hasParticle then makes Init pass null to
        // the effect part.
        if (data.effectResourcePath == "-1") box.hasParticle = false;
        else
        {
            box.hasParticle = true;
            var pos = go.transform.position;
            GameObject? fx;
            if (data.particleOffsetType == OffsetType.Local)
            {
                // Turns the local offset by the box's z rotation, after converting degrees to
                // radians. With offset (1, 0) and a box at 90 degrees, cos is 0 and sin is 1, so
                // the effect appears at (0, 1) from the box.
                float a = go.transform.eulerAngles.z * MathF.PI / 180f;
                float ox = data.particleOffset.x, oy = data.particleOffset.y;
                var at = pos + new Vector3(ox * MathF.Cos(a) - oy * MathF.Sin(a), ox * MathF.Sin(a) + oy * MathF.Cos(a), 0);
                fx = ParticleManager.Instance.PlayEffectWithRotation(data.effectResourcePath, at, go.transform.eulerAngles,
                    info.HitCollider != null ? info.HitCollider.transform : null, facing, false, data.particleDuration);
            }
            else
            {
                fx = ParticleManager.Instance.PlayEffectWithRotation(data.effectResourcePath, pos + (Vector3)data.particleOffset, Vector3.zero,
                    null, facing, false, data.particleDuration);
            }
            if (fx != null) lastEffectObject = fx;
        }
        info.DamageBoxEffectObject = lastEffectObject;
        lastObject = go;
        lastDamageBox = box;
        box.Init(data, unit, info);
        return box;
    }

    /// <summary>Called by the pool for every new copy: the parts are made here, before the box's first use in battle.</summary>
    public override void InitOnce()
    {
        if (partsOf != GetInstanceID()) MakeParts();
        // a box's pool serves one box kind, so its effect is known once the pool has named the box:
        // the effect part is sized here, not at the box's first hit
        if (poolName.StartsWith(PoolPrefix, StringComparison.Ordinal) && GetComponent<DamageBoxEffect>() is { IsPrepared: false } fx
            && KitData.DamageBox(poolName.Substring(PoolPrefix.Length)) is { } data)
            fx.Prepare(this, EffectTemplateOf(data));
    }

    /// <summary>
    /// Replaces the arrays, set, routine and event so that a copy shares none of them with its
    /// source. It also clears DamageEvent, so it has to run before DamageBoxEffect.Prepare
    /// subscribes, or that subscription would be lost.
    /// </summary>
    private void MakeParts()
    {
        hasInit = false;
        DamageEvent = null;
        removal = new RemovalRoutine();
        shakeArgs = new CameraShakeEventArgs();
        raycastHit2DArray = new Collider2D[MAX_HIT];
        targetCharacterHurBoxArray = new CharacterHurtBox[MAX_HIT];
        hurtColliders = new Collider2D[MAX_HIT];
        hurtPosition = new string[MAX_HIT];
        targetHashSet = new HashSet<int>(MAX_HIT);
        damageInfo = new DamageInfo(this);
        partsOf = GetInstanceID();
        if (GetComponent<DamageBoxEffect>() == null) gameObject.AddComponent<DamageBoxEffect>();
    }

    /// <summary>
    /// Gives the prefab used to count particle systems ahead of time. Null, for no effect or a
    /// missing prefab, makes Prepare fall back to its reserved size.
    /// </summary>
    private static GameObject? EffectTemplateOf(DamageBoxData data)
    {
        var name = data.effectResourcePath;
        if (string.IsNullOrEmpty(name) || name == "-1") return null;
        var path = ParticleManager.Instance.PathOf(name);
        return Resources.HasPrefab(path) ? Resources.Load<GameObject>(path) : null;
    }

    // whose parts these are: a pool copy carries its source's until it makes its own, and copies made while the
    // pool held an inactive box wake only when first taken, after the pool has already made their parts
    private int partsOf;

    /// <summary>
    /// Last chance to make the parts, for a box that reached Init without the pool or Awake having
    /// done so; hasInit then skips this on later uses.
    /// </summary>
    protected virtual void InitOnlyOnce()
    {
        if (partsOf != GetInstanceID()) InitOnce();
        hasInit = true;
    }

    /// <summary>
    /// Rebinds a pooled box to a new owner and attack. Each per-use field is overwritten here,
    /// since the object still holds the values of its previous use.
    /// </summary>
    public virtual void Init(DamageBoxData data, Character parent, DamageBoxInfo info)
    {
        isUsed = false;
        character = parent;
        // Kept by reference: Update reads angle and RemovalDue reads orderInTeam from it later, so
        // changes the owner makes to the info while the box is live take effect.
        damageBoxInfo = info;
        damageBoxData = data;
        AttackDataId = info.AttackId;
        parentProjectile = info.ParentProjectile;
        duration = data.duration;
        // Reset first, so a box that followed a bone in its last use stays put when this use names
        // no bone or the skeleton is not usable.
        followBone = null;
        if (!string.IsNullOrEmpty(info.FollowBoneName) && parent.Skeletons.Length > 0 && parent.Skeletons[0].IsUsable())
            followBone = parent.Skeletons[0].Skeleton.FindBone(info.FollowBoneName);
        if (!hasInit) InitOnlyOnce();
        // templates carry no effect part of their own; ours follows the effect of this use: the pool hands out
        // another copy of the effect each time, and one played for some other box is not ours to re-sort
        GetComponent<DamageBoxEffect>()?.Init(this, hasParticle ? info.DamageBoxEffectObject : null);
        if (data.shockScreenTime > 0 && data.shockScreenAmplitude > 0) PostShake(data);
        if (data.toneId != "-1") AudioManager.Instance?.PlayTone(data.toneId);
        // There is one removal routine object per box. A wait still running must be stopped before
        // Begin rewinds it, or two runs would step the same state.
        if (removal.Running) StopRoutine("Removal");
        StartRoutine(removal.Begin(this, duration), "Removal");
        layerMask = LayerMaskFor(parent.TeamType, (int)data.attackTeamType, layerMask);
    }

    /// <summary>The unit layers a box of this owner and team filter looks at; unknown combinations keep <paramref name="previous"/>.</summary>
    public static int LayerMaskFor(TeamType team, int bits, int previous)
    {
        if (team == TeamType.None) return previous;
        // Layer values are bit positions, hence the shift. For an Opponent owner, own is 1 << 11 =
        // 2048 and other is 1 << 10 = 1024.
        int own = 1 << (int)(team == TeamType.Opponent ? Layer.Enemy : Layer.Player);
        int other = 1 << (int)(team == TeamType.Opponent ? Layer.Player : Layer.Enemy);
        // Of the team bits, 4 stands for the other team and 2 for the owner's. For an Opponent
        // owner, 4 gives 1024, 2 gives 2048 and 6 gives 3072; 0 matches no case and keeps the
        // previous mask.
        if ((bits & 6) == 4) return other;
        if ((bits & 6) == 2 || (bits & 1) != 0) return own;
        if ((bits & 6) == 6) return own | other;
        return previous;
    }

    /// <summary>
    /// The damaged unit travels as the event's sender; DamageBoxEffect casts it back to Character
    /// to read its sorting order.
    /// </summary>
    public void OnDamage(Character damaged) => DamageEvent?.Invoke(damaged, null);

    /// <summary>
    /// Runs the hit test each frame until HitOne marks the box used or the box is pooled. A range
    /// box stays active and can catch units that enter later in its duration.
    /// </summary>
    protected override void Update()
    {
        if (isPooled || isUsed || damageBoxData == null || character == null) return;
        var data = damageBoxData;
        // The bone is followed before the overlap query, so the test uses this frame's position
        // rather than the last one's.
        if (followBone != null && character.Skeletons.Length > 0)
        {
            var st = character.Skeletons[0].transform;
            var bp = followBone.GetWorldPosition(st);
            transform.position = new Vector3(bp.x, bp.y, 0);
            transform.eulerAngles = new Vector3(0, 0, followBone.GetWorldRotation(st));
        }
        var p = transform.position;
        var c2 = new Vector2(p.x, p.y);
        int n;
        switch (data.boxType)
        {
            // boxSize.x is a diameter here: a size of 2 tests a radius of 1. The square case below
            // takes its angle from the info, not from the transform.
            case BoxType.Circle: n = Physics2D.OverlapCircleNonAlloc(c2, data.boxSize.x * 0.5f, raycastHit2DArray, layerMask); break;
            case BoxType.Square: n = Physics2D.OverlapBoxNonAlloc(c2, data.boxSize, damageBoxInfo?.angle ?? 0, raycastHit2DArray, layerMask); break;
            default: return;
        }
        if (n == 0) return;
        hurBoxSize = 0;
        int bits = (int)data.attackTeamType;
        for (int i = 0; i < n; i++)
        {
            var col = raycastHit2DArray[i];
            var unit = ExtensionMethods.GetCharacter(col);
            if (unit == null) continue;
            var hb = unit.CharacterHurtBox;
            if (hb == null) continue;
            // Added before the team tests, so a rejected unit is not tested again during this use.
            // For a unit with several colliders, the first one reported decides the hurt position.
            if (!targetHashSet.Add(unit.InstanceId)) continue;
            // Bit 1 lets the owner hit itself and bypasses the three tests below. For others, a
            // missing bit 4 drops the other team, a missing bit 2 drops the owner's team, and a
            // missing target bit 1 drops Ground units; a unit without monster data passes that
            // last test.
            if (!((bits & 1) != 0 && unit == character))
            {
                if ((bits & 4) == 0 && unit.TeamType != character.TeamType) continue;
                if ((bits & 2) == 0 && unit.TeamType == character.TeamType) continue;
                if (((int)data.attackTargetType & 1) == 0 && unit.CharacterData?.monsterData?.selfType == CharacterType.Ground) continue;
            }
            targetCharacterHurBoxArray[hurBoxSize] = hb;
            hurtColliders[hurBoxSize] = col;
            hurtPosition[hurBoxSize] = col.tag;
            hurBoxSize++;
        }
        // Also skips frames in which all overlapping units were seen before or filtered out.
        if (hurBoxSize == 0) return;
        var info = damageInfo!;
        info.Clear();
        info.damageBox = this;
        if (parentProjectile != null && parentProjectile.Body != null) info.damageCauserVelocity = parentProjectile.Body.velocity;
        if (data.attackCountType == AttackCountType.One) HitOne(data, info);
        else HitRange(data, info);
    }

    /// <summary>
    /// Hits a single unit: the nearest on the x axis, with near ties going to the one drawn in
    /// front. It needs hurBoxSize of at least 1, which Update ensures, so that topIndex ends up
    /// valid.
    /// </summary>
    private void HitOne(DamageBoxData data, DamageInfo info)
    {
        basePositionX = character!.transform.position.x;
        neareastDist = float.MaxValue;
        for (int i = 0; i < hurBoxSize; i++)
        {
            dist = MathF.Abs(basePositionX - targetCharacterHurBoxArray[i].transform.position.x);
            if (dist < neareastDist) neareastDist = dist;
        }
        topIndex = -1;
        int topOrder = int.MinValue;
        // With distances 1.00, 1.02 and 1.05, the nearest is 1.00, so the first two are within
        // overlapGap and the third is out. The higher sorting order wins between them; on equal
        // orders the earlier index stays.
        for (int i = 0; i < hurBoxSize; i++)
        {
            dist = MathF.Abs(basePositionX - targetCharacterHurBoxArray[i].transform.position.x);
            if (MathF.Abs(dist - neareastDist) >= overlapGap) continue;
            int order = targetCharacterHurBoxArray[i].Character?.SkeletonController?.SortingOrder ?? 0;
            if (topIndex < 0 || order > topOrder) { topIndex = i; topOrder = order; }
        }
        var hb = targetCharacterHurBoxArray[topIndex];
        var unit = hb.Character!;
        hb.hurtPosition = hurtPosition[topIndex];
        info.HurtPart = hurtPosition[topIndex];
        info.HitCollider = hurtColliders[topIndex];
        // A dying unit takes no damage but still uses up the box, as isUsed is set below either
        // way.
        if (unit.CurrentMovement is not DeathMovement)
        {
            if (data.isPauseOnce) character!.AnimationBridge?.AnimationStuck(1);
            if (parentProjectile != null)
            {
                // The set belongs to the projectile, so it outlasts this box: a unit hit through
                // an earlier box of the same projectile is not damaged again, and the box counts
                // as spent.
                if (parentProjectile.TargetDamagedHashSet.Contains(unit.InstanceId)) { isUsed = true; return; }
                parentProjectile.TargetDamagedHashSet.Add(unit.InstanceId);
            }
            hb.Damage(info);
            OnDamage(unit);
            AddDamaged(unit);
        }
        isUsed = true;
    }

    /// <summary>
    /// Damages each living candidate in query order. It leaves isUsed false, so the box goes on
    /// testing; targetHashSet is what keeps a unit from being hit again next frame.
    /// </summary>
    private void HitRange(DamageBoxData data, DamageInfo info)
    {
        for (int i = 0; i < hurBoxSize; i++)
        {
            // Limits how many units one projectile may damage over its life. With passnumber 2 and
            // one unit already in the set, the first new unit is hit and the remaining ones are
            // skipped.
            if (parentProjectile != null && parentProjectile.ProjectileData != null
                && parentProjectile.TargetDamagedHashSet.Count >= parentProjectile.ProjectileData.passnumber) continue;
            var hb = targetCharacterHurBoxArray[i];
            var unit = hb.Character!;
            hb.hurtPosition = hurtPosition[i];
            info.HurtPart = hurtPosition[i];
            info.HitCollider = hurtColliders[i];
            if (unit.CurrentMovement is DeathMovement) continue;
            if (parentProjectile != null)
            {
                if (parentProjectile.TargetDamagedHashSet.Contains(unit.InstanceId)) continue;
                parentProjectile.TargetDamagedHashSet.Add(unit.InstanceId);
            }
            hb.Damage(info);
            OnDamage(unit);
            AddDamaged(unit);
        }
        if (data.isPauseOnce) character!.AnimationBridge?.AnimationStuck(hurBoxSize);
        if (data.shockScreenTime > 0 && data.shockScreenAmplitude > 0) PostShake(data);
    }

    /// <summary>
    /// The list is shared by the boxes of the owner's attack, so the Contains check keeps a unit
    /// hit by several of them listed once.
    /// </summary>
    private void AddDamaged(Character unit)
    {
        var list = character?.Attacks?.ThisAttackDamagedCharacterList;
        if (list != null && !list.Contains(unit)) list.Add(unit);
    }

    /// <summary>
    /// Runs when the duration ends. A box already back in the pool is only logged, which avoids
    /// returning it twice.
    /// </summary>
    internal void RemovalDue()
    {
        if (isPooled)
        {
            Debugx.Log("爆炸盒还有其他回收路径,没有通知技能爆炸盒已经回收, AttackOver没有响应");
        }
        else
        {
            var order = damageBoxInfo?.orderInTeam ?? int2.Null;
            // The attack is told it is over only by a box whose two order numbers match: (3, 3)
            // reports, (1, 3) does not.
            if (order.x == order.y) character?.Attacks?.AttackOver();
            ResourceManager.Instance.ReturnObjectToPool(gameObject, true);
        }
        // Done on both paths, so that the next use of this pooled box can hit the same units
        // again.
        targetHashSet.Clear();
    }

    private sealed class RemovalRoutine : IEnumerator
    {
        private DamageBox_Warrior? owner;
        private float wait;
        private int state;
        // an own wait: box durations come from data, and each new one would add to the shared cache
        private readonly WaitForSeconds waitForSeconds = new(0);
        public bool Running;

        /// <summary>
        /// Rewinds and returns this same object, so starting a removal allocates no iterator.
        /// </summary>
        public IEnumerator Begin(DamageBox_Warrior o, float seconds) { owner = o; wait = seconds; state = 0; Running = true; return this; }
        public object? Current { get; private set; }

        public bool MoveNext()
        {
            // The first step hands out the wait; the second, after it has elapsed, does the
            // removal and ends the routine.
            if (state == 0) { state = 1; waitForSeconds.seconds = wait; Current = waitForSeconds; return true; }
            // Cleared before RemovalDue, because a restart of this routine from inside that call
            // sets it to true and must not be overwritten.
            Running = false;
            owner?.RemovalDue();
            return false;
        }

        public void Reset() => state = 0;
    }
}

/// <summary>Keeps a damage box's effect drawn just in front of the unit it hit.</summary>
public class DamageBoxEffect : MonoBehaviour
{
    protected DamageBox_Warrior? damagebox;
    protected Renderer[] particles = Array.Empty<Renderer>();
    // how many of the slots in particles (and initialOrders) the learnt effect fills
    protected int particleCount;
    // effects have a few particle systems; the slots are made with the box so learning one allocates nothing
    private const int ReservedParts = 8;
    /// <summary>
    /// Sorting orders the effect had at Init, index for index with particles. Later re-sorting
    /// works from these values, so repeated hits do not add up.
    /// </summary>
    protected int[] initialOrders = Array.Empty<int>();
    protected int minSortingOrder = int.MaxValue;
    private CharacterEventHandler? handler;

    private bool subscribed;

    /// <summary>
    /// Shared by all effect parts, so it is cleared before and after use and holds nothing between
    /// calls.
    /// </summary>
    private static readonly List<ParticleSystem> scratch = new(8);
    // whose part this is once prepared by its box's pool: a pool copy carries its source's state until then
    private int preparedFor;
    public bool IsPrepared => preparedFor == GetInstanceID();

    /// <summary>Called when the box's pool makes the box: subscribes and sizes the arrays from the effect the box will show.</summary>
    public void Prepare(DamageBox_Warrior box, GameObject? effectTemplate)
    {
        // A copied handler or repeat routine would still act on the source part, and a copied
        // subscribed flag would block SubscribeNow; all three are reset before subscribing.
        handler = null;
        repeat = null;
        subscribed = false;
        damagebox = box;
        SubscribeNow();
        preparedFor = GetInstanceID();
        int n = ReservedParts;
        if (effectTemplate != null)
        {
            scratch.Clear();
            effectTemplate.GetComponentsInChildren(true, scratch);
            // Reserves at least eight slots: an effect with 3 systems gets 8, one with 12 gets 12.
            n = Math.Max(n, scratch.Count);
            scratch.Clear();
        }
        particles = new Renderer[n];
        initialOrders = new int[n];
        particleCount = 0;
    }

    public void Init(DamageBox_Warrior box, GameObject? effectObject)
    {
        damagebox = box;
        // a part made while its pool still held the box could not wait for its first frame
        SubscribeNow();
        // Zeroed before the null check, so that a use without an effect leaves the sorting loops
        // nothing to touch, even if the arrays still hold renderers of an earlier effect.
        particleCount = 0;
        if (effectObject == null) return;
        scratch.Clear();
        effectObject.GetComponentsInChildren(true, scratch);
        particleCount = scratch.Count;
        // The arrays only grow; particleCount, not their length, bounds the loops.
        if (particles.Length < particleCount) particles = new Renderer[particleCount];
        if (initialOrders.Length < particleCount) initialOrders = new int[particleCount];
        Array.Clear(particles);
        for (int i = 0; i < particleCount; i++) particles[i] = scratch[i];
        scratch.Clear();
        minSortingOrder = int.MaxValue;
        for (int i = 0; i < particleCount; i++)
        {
            initialOrders[i] = particles[i].sortingOrder;
            if (initialOrders[i] < minSortingOrder) minSortingOrder = initialOrders[i];
        }
    }

    /// <summary>
    /// Path for a part its pool did not prepare: the box may not be known yet, so subscribing waits
    /// a frame. Init also calls SubscribeNow, and whichever comes first with a box set wins.
    /// </summary>
    protected override void Awake()
    {
        if (IsPrepared) return;
        handler = null;
        repeat = null;
        subscribed = false;
        StartRoutine(Subscribe());
    }

    private IEnumerator Subscribe()
    {
        yield return null;
        SubscribeNow();
    }

    /// <summary>
    /// May be called repeatedly: the flag keeps the handler from being attached twice, and without
    /// a box it does nothing and can be tried again.
    /// </summary>
    private void SubscribeNow()
    {
        if (subscribed || damagebox == null) return;
        subscribed = true;
        handler ??= ChangeEffectSortingLayerName;
        damagebox.DamageEvent += handler;
    }

    /// <summary>
    /// Runs once per damaged unit, so when a range box hits several in one frame, the last one sets
    /// the order.
    /// </summary>
    public void ChangeEffectSortingLayerName(object sender, EventArgs? args)
    {
        // Stops a repeat left from an earlier hit, which would otherwise keep pushing the effect
        // to the background.
        StopRoutine("ForceSetSortingLayer");
        var path = damagebox?.DamageBoxData?.effectResourcePath;
        if (path == "BZ11611" || path == "BZ10911")
        {
            repeat ??= new RepeatRoutine(this);
            StartRoutine(repeat.Begin(), "ForceSetSortingLayer");
            return;
        }
        int baseOrder = (sender as Character)?.SkeletonController?.SortingOrder ?? 0;
        for (int i = 0; i < particleCount; i++)
        {
            particles[i].sortingLayerName = "Monster";
            // Keeps the parts' relative order and puts the lowest one above the unit. With orders
            // 5, 3 and 7 and a unit at 20, the minimum is 3 and the results are 23, 21 and 25.
            particles[i].sortingOrder = baseOrder + initialOrders[i] - minSortingOrder + 1;
        }
    }

    // made once per part: every hit restarts it, and a fresh iterator per hit would allocate in battle
    private RepeatRoutine? repeat;

    /// <summary>Puts the effect on the background after one frame time and then every five.</summary>
    private sealed class RepeatRoutine : IEnumerator
    {
        private readonly DamageBoxEffect owner;
        // own waits: frame times drawn from the clock would add one shared cache entry per value
        private readonly WaitForSeconds wait = new(0);
        private bool started;

        public RepeatRoutine(DamageBoxEffect o) { owner = o; }
        public IEnumerator Begin() { started = false; return this; }
        public object? Current => wait;

        /// <summary>
        /// Has no end of its own: it returns true each time and runs until the routine is stopped.
        /// The same wait object is reused with a new length per step.
        /// </summary>
        public bool MoveNext()
        {
            if (!started) { started = true; wait.seconds = TimeManager.FrameTime; return true; }
            owner.ForceSetSortingLayer();
            wait.seconds = 5 * TimeManager.FrameTime;
            return true;
        }

        public void Reset() => started = false;
    }

    /// <summary>
    /// Flattens all parts to order 0, giving up their relative order; initialOrders still holds the
    /// old values.
    /// </summary>
    public void ForceSetSortingLayer()
    {
        for (int i = 0; i < particleCount; i++)
        {
            particles[i].sortingLayerName = "BackGround";
            particles[i].sortingOrder = 0;
        }
    }
}
