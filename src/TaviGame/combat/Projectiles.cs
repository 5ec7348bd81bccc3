/*
 * Launches pooled shots for a combat system and turns their contacts into timed bursts of damage
 * boxes. CreateProjectile takes an object from the pool, places it and calls Init, which resets
 * the state of the last flight, lets Fly choose the velocity and, for ray shots, casts at once.
 * Trigger contacts and ray hits both reach OnContact, which the three subclasses answer in their
 * own way: stop at the first hit, burst on units while passing through, or only burst on coming
 * down to the target height. StartBurst hands the damage box ids to a small reusable enumerator,
 * which keeps its own launcher, position and flight number because the shot may be parked or
 * relaunched while boxes are still waiting. ReturnSelf parks the shot, and flight code checks
 * isPooled so that parked shots stay inert.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>The launch description an attack fills for each projectile segment.</summary>
public class ProjectileInfo
{
    public string AttackId = "";
    public Character? target;
    public Vector3 targetPosition;
    public Vector3 basePosition;
    public Vector2 direction;
    public int2 orderInTeam = int2.Null;

    /// <summary>
    /// Puts the fields back to their starting values, dropping the reference to the target, so one
    /// instance can be filled again for the next segment without carrying over the last one's aim.
    /// </summary>
    public void Clear()
    {
        AttackId = "";
        target = null;
        targetPosition = Vector3.zero;
        basePosition = Vector3.zero;
        direction = Vector2.zero;
        orderInTeam = int2.Null;
    }
}

/// <summary>A pooled flying object that carries damage boxes to where it strikes.</summary>
public class Projectile_Evo : PoolObject
{
    /// <summary>
    /// Length of the ray hit buffer, so one cast reports at most 31 colliders and further ones are
    /// dropped. For the hash sets it is only a starting capacity, and they can grow past it.
    /// </summary>
    public const int MAX_HIT = 31;
    public const float recycleDurationForParabola = 4f;
    public const string PoolPrefix = "Prefab/Projectile/";

    /// <summary>
    /// Launcher of the current flight. Init overwrites it at the next launch, so anything that
    /// outlives a flight, such as a delayed damage box, must keep its own copy.
    /// </summary>
    protected Character? character;
    protected ProjectileData? projectileData;
    public string AttackDataId = "";
    protected Character? target;
    protected Vector3 targetPosition;
    protected Vector3 characterPosition;
    protected int2 currentSegment = int2.Null;
    /// <summary>
    /// Velocity at pace 1. A time scale is multiplied onto it rather than stored in it, so a
    /// straight shot can be slowed and resumed without losing its launch speed.
    /// </summary>
    protected Vector2 speed;
    protected float duration;
    protected float liveTime;
    protected bool isUsed;
    protected bool touchGround;
    /// <summary>
    /// Instance ids of living units already considered in this flight, whether or not they were
    /// accepted. PassesFilter adds to it, so a unit with several colliders, or one met again, is
    /// judged once.
    /// </summary>
    protected HashSet<int> targetHashSet = new(MAX_HIT);
    /// <summary>
    /// Units counted against passnumber by the pass-through kind. It is cleared separately from
    /// targetHashSet, which records units considered and not units damaged.
    /// </summary>
    public List<int> TargetDamagedHashSet = new(24);
    protected Vector2 collisionPosition;
    protected Rigidbody2D? body;
    protected Collider2D? projectileCollider;
    protected DamageBoxInfo damageBoxInfo = new();
    protected AttackEventArgs attackEventArgs = new();
    protected RaycastHit2D[] raycastHit2DArray = new RaycastHit2D[MAX_HIT];
    /// <summary>
    /// Ray hits kept for the current launch, at most one per character, in the order the cast
    /// returned them. RayVisitRoutine reads the list over several frames, so it must stay unchanged
    /// while a visit runs.
    /// </summary>
    protected List<RaycastHit2D> sortHitArray = new(7);
    protected HashSet<Character> hitCharacter = new(MAX_HIT);
    protected bool hasSpecialEffect, hasTrailRender;
    protected Renderer[] recordedRenderers = Array.Empty<Renderer>();
    /// <summary>
    /// Runs parallel to recordedRenderers and holds the sorting orders from before any launch.
    /// ChangeSortingOrder adds to these, so repeated launches don't pile offset upon offset.
    /// </summary>
    protected int[] recordedOrders = Array.Empty<int>();
    public int groundSortingOrderMin, groundSortingOrderMax;
    protected List<Sprite?>? sprites;
    protected bool hasInitOnce;

    /// <summary>
    /// One delegate kept for the life of the object, so the launcher's event is subscribed and
    /// unsubscribed with the same handler and a launch needs no new one.
    /// </summary>
    private CharacterEventHandler<TimeScaleEventArgs>? timeScaleHandler;
    private Character? subscribedTo;
    private bool fallsInFlight;
    /// <summary>
    /// Share of world gravity applied in FixedUpdate. Zero means the shot does not fall, 1 is a
    /// normal arc, and a changed pace s makes it s * s.
    /// </summary>
    private float flightGravity;
    // the launcher's pace the arc's velocity was last set for; 1 at launch
    private float flightScale = 1f;

    /// <summary>
    /// Adds gravity by hand, since a kinematic body gets none from the physics world. Straight
    /// shots and rays keep flightGravity at 0 and leave at once.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (isPooled || flightGravity == 0 || body == null) return;
        body.velocity += Physics2D.gravity * (flightGravity * Time.fixedDeltaTime);
    }
    private string[] damageBoxIds = Array.Empty<string>();
    // one per burst in flight: a passing shot bursts on each unit it meets, and a delayed box of an earlier
    // burst must still come out when a later burst starts
    private List<DamageBoxLaunchRoutine> launchRoutines = new(2);
    /// <summary>
    /// Time at which TargetDamagedHashSet is to be cleared. A negative value means that nothing is
    /// scheduled.
    /// </summary>
    private float clearHashSetAt = -1f;
    private RayVisitRoutine rayVisit = new();
    private static readonly Type[] kinds = { typeof(Projectile_SingleDamage), typeof(Projectile_DamagePass), typeof(Projectile_NoDamagePass) };

    protected override void Awake()
    {
        hasInitOnce = false;
        timeScaleHandler = null;
        subscribedTo = null;
        clearHashSetAt = -1f;
        launchRoutines = new List<DamageBoxLaunchRoutine>(2) { new DamageBoxLaunchRoutine() };
        rayVisit = new RayVisitRoutine();
        damageBoxIds = Array.Empty<string>();
        targetHashSet = new HashSet<int>(MAX_HIT);
        TargetDamagedHashSet = new List<int>(24);
    }

    public Rigidbody2D? Body => body;
    public Character? Character => character;
    public ProjectileData? ProjectileData => projectileData;
    public bool TouchGround => touchGround;
    public Vector2 LaunchVelocity => speed;

    /// <summary>
    /// Returns null when the pool gives no object or the object lacks the component, so callers
    /// must check. The position has to be set before Init, because Fly measures its aim from
    /// transform.position and a ray is cast from there.
    /// </summary>
    public static Projectile_Evo? CreateProjectile(ProjectileData data, Character unit, ProjectileInfo info, CharacterEventHandler<AttackEventArgs>? attackEvent)
    {
        string poolName = PoolNameOf(data);
        var go = ResourceManager.Instance.GetObjectFromPool(poolName, true, 4, KindOf(data), false);
        if (go == null) return null;
        var p = go.GetComponent<Projectile_Evo>();
        if (p == null) return null;
        // Offsets are written for a unit facing right: an x of 0.5 becomes -0.5 when the launcher
        // faces left.
        float ox = unit.FacingDirection == -1 ? -data.projectileOffset.x : data.projectileOffset.x;
        go.transform.position = info.basePosition + new Vector3(ox, data.projectileOffset.y, 0);
        GameDataUtil.ChangeDegreeAndRotation(Vector3.zero, new Vector3(info.direction.x, info.direction.y, 0), data);
        p.Init(data, unit, info, attackEvent);
        return p;
    }

    private static readonly Dictionary<string, string> poolNames = new();

    /// <summary>
    /// Chooses the component type that decides how contacts are handled. A pass-through type other
    /// than the two named here gets the single-damage kind.
    /// </summary>
    internal static Type KindOf(ProjectileData data) => data.passThroughType switch
    {
        PassThroughType.DamagePass => kinds[1],
        PassThroughType.NoDamagePass => kinds[2],
        _ => kinds[0],
    };

    internal static string PoolNameOf(ProjectileData data)
    {
        // The joined name is kept per data id, so the string is built at the first launch of that
        // id and looked up afterwards.
        if (!poolNames.TryGetValue(data.Id, out var n)) { n = PoolPrefix + data.Id; poolNames[data.Id] = n; }
        return n;
    }

    // the effect sits ahead of the shot on the side its current shooter faces
    private void PlaceParticles(ProjectileData data)
    {
        // An id of "-1" means that this shot has no particle effect, so its children keep their
        // places.
        if (data.resourcePath == "-1") return;
        float px = character != null && character.FacingDirection == -1 ? -data.particleOffset.x : data.particleOffset.x;
        for (int i = 0; i < transform.childCount; i++) transform.GetChild(i).localPosition = new Vector3(px, data.particleOffset.y, 0);
    }

    /// <summary>Builds this shot's parts for <paramref name="data"/> before its first flight (pools do it at the scene load).</summary>
    internal void Prepare(ProjectileData data)
    {
        timeScaleHandler ??= OnTimeScaleChange;
        // Once the parts exist, a later call does nothing. Init still places the particles again
        // at launch, because no launcher, and so no facing, need be known at this point.
        if (hasInitOnce) return;
        projectileData = data;
        InitOnlyOnce();
    }

    /// <summary>
    /// Builds the parts that stay with the object through its pooled life. projectileData must be
    /// set before the call, as both Prepare and Init do, because effect, collider shape and size
    /// are read from it.
    /// </summary>
    protected virtual void InitOnlyOnce()
    {
        body = GetComponent<Rigidbody2D>() ?? gameObject.AddComponent<Rigidbody2D>();
        damageBoxInfo = new DamageBoxInfo();
        targetHashSet = new HashSet<int>(MAX_HIT);
        TargetDamagedHashSet = new List<int>(24);
        attackEventArgs = new AttackEventArgs();
        raycastHit2DArray = new RaycastHit2D[MAX_HIT];
        sortHitArray = new List<RaycastHit2D>(7);
        hitCharacter = new HashSet<Character>(MAX_HIT);
        var data = projectileData!;
        if (data.resourcePath != "-1")
        {
            // An effect that can't be loaded is only logged. The shot is still built and flies
            // without it.
            try
            {
                var fx = Resources.Load<GameObject>("Particle/Prefab/" + data.resourcePath);
                if (fx == null) throw new InvalidOperationException("missing resource");
                var inst = Instantiate(fx, transform);
                inst.transform.localPosition = Vector3.zero;
                hasSpecialEffect = true;
            }
            catch (Exception e)
            {
                Debugx.LogWarning("飞行器特效填了但是找不到      --   " + data.resourcePath + "        Message" + e.Message);
            }
            PlaceParticles(data);
        }
        hasTrailRender = false;
        var list = new List<Renderer>();
        // Searches after the effect was instantiated as a child, so its renderers are recorded
        // too. Passing true includes inactive children, which may be switched on later.
        foreach (var r in GetComponentsInChildren<Renderer>(true))
            if (r is SpriteRenderer || r is ParticleSystem) list.Add(r);
        recordedRenderers = list.ToArray();
        recordedOrders = new int[recordedRenderers.Length];
        for (int i = 0; i < recordedRenderers.Length; i++)
        {
            recordedOrders[i] = recordedRenderers[i].sortingOrder;
            recordedRenderers[i].sortingLayerName = "Monster";
        }
        // Only circles and squares get a collider. A ray leaves projectileCollider null and finds
        // its units with a cast, which is why later uses of the field test for null.
        switch (data.boxType)
        {
            case BoxType.Circle:
                var cc = GetComponent<CircleCollider2D>() ?? gameObject.AddComponent<CircleCollider2D>();
                // A circle takes its radius from the x size alone; y is not used.
                cc.radius = data.projectileBoxSize.x;
                projectileCollider = cc;
                break;
            case BoxType.Square:
                var bc = GetComponent<BoxCollider2D>() ?? gameObject.AddComponent<BoxCollider2D>();
                bc.size = data.projectileBoxSize;
                projectileCollider = bc;
                break;
        }
        if (projectileCollider != null)
        {
            projectileCollider.isTrigger = true;
            projectileCollider.offset = Vector2.zero;
            body.mass = 1;
        }
        sprites = VexloreGameData.Instance?.BloodBarSprite;
        hasInitOnce = true;
    }

    /// <summary>Counts this object's launches, so a box left over from an earlier flight can tell it is not of this one.</summary>
    public int Flight { get; private set; }

    /// <summary>
    /// Starts a new flight on a fresh or reused object. The order matters: old subscriptions go
    /// first, the parts must exist before the body is touched, Fly must set the velocity before the
    /// rotation is read from it, and the attack event comes after those so that listeners see a
    /// shot already launched.
    /// </summary>
    public virtual void Init(ProjectileData data, Character parent, ProjectileInfo info, CharacterEventHandler<AttackEventArgs>? attackEvent)
    {
        Flight++;
        character = parent;
        projectileData = data;
        targetPosition = info.targetPosition;
        // a target gone back to its pool (dead and cleared while a delayed segment waited) sits far off the field:
        // aim at where it was instead
        target = info.target != null && !info.target.isPooled ? info.target : null;
        characterPosition = parent.transform.position;
        AttackDataId = info.AttackId;
        // Cuts any tie to the previous launcher before the new one is joined, so that the shot
        // follows one unit's time scale at a time.
        Unsubscribe();
        timeScaleHandler ??= OnTimeScaleChange;
        parent.ChangeTimeScale += timeScaleHandler;
        subscribedTo = parent;
        liveTime = 0;
        isUsed = false;
        currentSegment = info.orderInTeam;
        if (hasInitOnce) PlaceParticles(data); else InitOnlyOnce();
        // A shot that stayed on the ground had its collider switched off on landing, so it is
        // switched on again here.
        if (projectileCollider != null) projectileCollider.enabled = true;
        // ReturnSelf switched the body's simulation off when it parked the shot; without this line
        // a reused shot would not move or meet anything.
        body!.simulated = true;
        // kinematic: the shot moves by its velocity and meets units through triggers, and the physics world builds no
        // contacts for it; arcs get their gravity from FixedUpdate instead
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0;
        flightGravity = 0;
        ChangeSortingOrder(parent, data.particleLayerFactor);
        Fly(data, parent);
        // Done after Fly, which sets a velocity for rays too. The static body keeps the shot in
        // place while its hits are visited.
        if (data.boxType == BoxType.Ray) body.bodyType = RigidbodyType2D.Static;
        SetLayer(parent.TeamType, (int)data.attackTeamType);
        if (data.rotateType == RotateType.WithVelocity) transform.eulerAngles = new Vector3(0, 0, ExtensionMethods.ChangeToDegree(body.velocity));
        touchGround = false;
        if (data.groundRemain)
        {
            // Gives a reused shot its flying sprite back, entry 2 or 3 of the list. On landing the
            // single-damage kind swaps in entry 0 or 1 for the same two ids and hides the
            // particles.
            var sr = GetComponentInChildren<SpriteRenderer>(true);
            if (sr != null && sprites != null)
            {
                if (data.Id == "10111" && sprites.Count > 2) sr.sprite = sprites[2];
                else if (data.Id == "10411" && sprites.Count > 3) sr.sprite = sprites[3];
            }
            ShowAllParticle();
        }
        if (data.toneId != "-1") AudioManager.Instance?.PlayTone(data.toneId);
        if (data.boxType == BoxType.Ray) RayHit(data, parent);
        if (attackEvent != null)
        {
            // The same argument object is refilled at each launch with an event, so a listener
            // that needs the values later must copy them.
            attackEventArgs.Clear();
            attackEventArgs.attackId = AttackDataId;
            attackEventArgs.currentSegment = currentSegment;
            attackEventArgs.projectile = this;
            attackEvent(this, attackEventArgs);
        }
        if (data.boxType != BoxType.Ray) StopRoutine("Remove");
        ClearHashSet();
        // units keep their ids through the pool, so a unit seen by this object's last flight must not be skipped now
        targetHashSet.Clear();
    }

    private void SetLayer(TeamType team, int bits)
    {
        // A launcher without a team leaves the object on the layer it already has.
        if (team == TeamType.None) return;
        bool player = team == TeamType.Player;
        int layer = gameObject.layer;
        // Later tests override earlier ones. For a player's shot, bits 4 give PlayerProjectile,
        // bits 2 or 3 give OpponentProjectile, and bits 6 or 7 end on AllProjectile. For the other
        // team the first two layers are swapped.
        if ((bits & 6) == 4) layer = (int)(player ? Layer.PlayerProjectile : Layer.OpponentProjectile);
        if ((bits & 6) == 2) layer = (int)(player ? Layer.OpponentProjectile : Layer.PlayerProjectile);
        if ((bits & 1) != 0) layer = (int)(player ? Layer.OpponentProjectile : Layer.PlayerProjectile);
        if ((bits & 6) == 6) layer = (int)Layer.AllProjectile;
        gameObject.layer = layer;
    }

    private Vector3 AimPointOf(Character c)
    {
        var p = c.PointController?.GetPoint("AimPoint", true);
        return p != null ? p.position : c.transform.position;
    }

    /// <summary>
    /// Works out the launch velocity for the path type, stores it in speed at pace 1 and gives it
    /// to the body. It may also rewrite targetPosition, whose y is the height at which the
    /// NoDamagePass kind bursts.
    /// </summary>
    protected virtual void Fly(ProjectileData data, Character parent)
    {
        var pos = transform.position;
        int facing = parent.FacingDirection;
        bool noDamagePass = data.passThroughType == PassThroughType.NoDamagePass;
        Vector2 v;
        fallsInFlight = false;
        switch (data.pathType)
        {
            case PathType.StraightLine_AimTarget:
            {
                duration = data.speed != 0 ? data.distance / data.speed : 0;
                if (noDamagePass)
                {
                    if (target != null)
                    {
                        float lead = 0;
                        // Only a target moving on the ground is led, by 0.2 of its horizontal
                        // velocity: facing right at 2 units per second, it shifts the aim by 0.4.
                        // The height is taken from the target's own position, not from its aim
                        // point.
                        if (target.CurrentMovement is GroundMovement)
                            lead = target.FacingDirection == -1 ? -0.2f * target.CurrentVelocity.x : target.FacingDirection == 1 ? 0.2f * target.CurrentVelocity.x : 0;
                        targetPosition = new Vector3(targetPosition.x + lead, target.transform.position.y, 0);
                    }
                    else targetPosition = new Vector3(targetPosition.x, targetPosition.y - 1, 0);
                }
                // A target with no blood left is not followed to its aim point; the shot goes to
                // the stored position. NoDamagePass also uses the stored position, which was
                // adjusted just above.
                Vector3 end = target != null && target.Blood != 0 && !noDamagePass ? AimPointOf(target) : targetPosition;
                GameDataUtil.ChangeDegreeAndRotation(pos, end, data);
                v = new Vector2(end.x - pos.x, end.y - pos.y);
                transform.eulerAngles = new Vector3(0, 0, data.degree);
                // Normalizing makes the flight speed independent of the distance: with a speed of
                // 10, an offset of (3, 4) becomes (6, 8).
                v = v.normalized * data.speed;
                break;
            }
            case PathType.Parabola_AimTarget:
            {
                duration = recycleDurationForParabola;
                if (noDamagePass)
                {
                    targetPosition = target != null
                        ? new Vector3(targetPosition.x, target.transform.position.y, 0)
                        : new Vector3(targetPosition.x, targetPosition.y - 1, 0);
                }
                if (target == null) GameDataUtil.ChangeSpeedAndDegree(pos, targetPosition, data, 0.2f);
                else
                {
                    // The arc is solved from the launcher's AttackBasePoint when it has one, and
                    // otherwise from the shot's own position.
                    Vector3 start = noDamagePass ? pos : parent.PointController?.GetPoint("AttackBasePoint", true)?.position ?? pos;
                    Vector3 end = noDamagePass ? target.transform.position : AimPointOf(target);
                    GameDataUtil.ChangeSpeedAndDegree(start, end, data, 0.2f);
                }
                v = ParabolaVelocity(data, facing);
                fallsInFlight = true;
                break;
            }
            case PathType.StraightLine_NoTarget:
            {
                duration = data.speed != 0 ? data.distance / data.speed : 0;
                transform.eulerAngles = new Vector3(0, 0, data.degree * facing);
                float r = data.degree * MathF.PI / 180f;
                v = new Vector2(data.speed * MathF.Cos(r), data.speed * MathF.Sin(r));
                // Only x is mirrored, so the shot climbs equally on both sides: speed 10 at 30
                // degrees gives about (8.66, 5) facing right and (-8.66, 5) facing left.
                if (facing == -1) v.x = -v.x;
                break;
            }
            default:
            {
                // Other path types fly an arc with the speed and degree found in the data, without
                // solving for a target.
                duration = recycleDurationForParabola;
                v = ParabolaVelocity(data, facing);
                fallsInFlight = true;
                break;
            }
        }
        // an arc aimed at its own start point has no solution; a shot without a number for its velocity would carry
        // it into the physics world, so it just drops from where it is
        if (!float.IsFinite(v.x) || !float.IsFinite(v.y)) v = Vector2.zero;
        speed = v;
        body!.velocity = v;
        // arcs fall under the world's gravity, so they land where the launch solution aims
        flightScale = 1f;
        // A ray stays still, so it gets no gravity even when its path type is an arc.
        if (fallsInFlight && data.boxType != BoxType.Ray) flightGravity = 1f;
    }

    /// <summary>
    /// Facing left negates both components, unlike the straight path, which flips only x. Speed 10
    /// at -30 degrees is (8.66, -5) and turns into (-8.66, 5), a climb to the left, so a leftward
    /// arc needs the opposite sign of degree.
    /// </summary>
    private static Vector2 ParabolaVelocity(ProjectileData data, int facing)
    {
        float r = data.degree * MathF.PI / 180f;
        var v = new Vector2(data.speed * MathF.Cos(r), data.speed * MathF.Sin(r));
        return facing == -1 ? -v : v;
    }

    public void OnTimeScaleChange(object sender, TimeScaleEventArgs args)
    {
        if (body == null || isPooled) return;
        if (fallsInFlight)
        {
            // keep the arc: carry on from where it is at the new pace. A change to the same pace (the world resuming
            // around a caster) must not throw the shot back to its launch velocity
            float s = args.timeScale;
            // Brings the current velocity back to pace 1 before the new pace is applied. After a
            // pace of 0 there is nothing to divide by, so speed keeps the value saved when the
            // shot was frozen, and the arc resumes from it.
            if (flightScale != 0) speed = body.velocity / flightScale;
            flightScale = s;
            body.velocity = speed * s;
            if (projectileData != null && projectileData.boxType == BoxType.Ray) return;
            // Velocity scales with s but acceleration with s squared, or the path would change
            // shape. At pace 0.5 a velocity of (4, 2) becomes (2, 1) and gravity a quarter, so the
            // same curve is flown in twice the time.
            flightGravity = s * s;
            return;
        }
        body.velocity = speed * args.timeScale;
    }

    private void RayHit(ProjectileData data, Character parent)
    {
        var dir = GameDataUtil.DegreeToDirection(data.degree);
        if (parent.FacingDirection == -1) dir.x = -dir.x;
        transform.eulerAngles = new Vector3(0, 0, ExtensionMethods.ChangeToDegree(dir));
        var p = transform.position;
        // Casts over all layers, with projectileBoxSize.x as the length of the ray. The team and
        // target rules are applied later, when the kept hits are visited.
        int n = Physics2D.RaycastNonAlloc(new Vector2(p.x, p.y), dir, raycastHit2DArray, data.projectileBoxSize.x, ~0);
        sortHitArray.Clear();
        hitCharacter.Clear();
        for (int i = 0; i < n; i++)
        {
            var h = raycastHit2DArray[i];
            var c = ExtensionMethods.GetCharacter(h.collider);
            // Colliders that belong to no character are dropped, ground included, and for a
            // character with several colliders only the first hit returned is kept.
            if (c == null || !hitCharacter.Add(c)) continue;
            sortHitArray.Add(h);
        }
        // The visitor is a single reused object, so a visit still running from an earlier launch
        // must stop before Begin resets its owner and index.
        if (rayVisit.Handle.IsRunning) StopRoutine(rayVisit.Handle);
        rayVisit.Handle = StartRoutine(rayVisit.Begin(this), "RayVisit");
    }

    /// <summary>Visits the kept ray hits one per frame, then recalls the shot; reused so a ray launch allocates nothing.</summary>
    private sealed class RayVisitRoutine : IEnumerator
    {
        private Projectile_Evo? owner;
        private int index;
        public RoutineHandle Handle;

        public IEnumerator Begin(Projectile_Evo o) { owner = o; index = 0; return this; }
        public object? Current => null;

        /// <summary>
        /// Takes one hit per step: with three hits kept, three steps make contact and the fourth
        /// removes the shot. With none kept, the first step removes it.
        /// </summary>
        public bool MoveNext()
        {
            var o = owner!;
            if (index < o.sortHitArray.Count)
            {
                var h = o.sortHitArray[index++];
                // Must be set before OnContact, because StartBurst places a ray's damage boxes at
                // this point and not at the shot's own position.
                o.collisionPosition = h.point;
                o.OnContact(h.collider!);
                return true;
            }
            o.Remove();
            return false;
        }

        public void Reset() => index = 0;
    }

    /// <summary>
    /// A negative factor puts the shot one above the unit's skeleton. Otherwise 0.9 maps to the
    /// ground minimum and about 4.1 to the maximum, and the result is cut to a whole number: with
    /// bounds 100 and 420, a factor of 2.5 gives 260. Factors outside that span are not clamped.
    /// </summary>
    public void ChangeSortingOrder(Character unit, float factor)
    {
        int order = factor < 0
            ? (unit.SkeletonController?.SortingOrder ?? 0) + 1
            : (int)(groundSortingOrderMin + (factor - 0.9f) / 3.1999998f * (groundSortingOrderMax - groundSortingOrderMin));
        for (int i = 0; i < recordedRenderers.Length; i++) recordedRenderers[i].sortingOrder = order + recordedOrders[i];
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (isPooled || projectileData == null) return;
        OnContact(other);
    }

    /// <summary>
    /// Common entry for trigger contacts and ray hits. The base does nothing; the kinds decide here
    /// whether to burst, stop or only take note.
    /// </summary>
    protected virtual void OnContact(Collider2D other) { }

    /// <summary>The unit filter shared by all kinds; records the unit as considered.</summary>
    protected bool PassesFilter(Collider2D other, out Character? unit)
    {
        unit = ExtensionMethods.GetCharacter(other);
        var data = projectileData!;
        if (unit == null) return false;
        if (unit.CurrentMovement is DeathMovement) return false;
        // Recorded before the team tests, so a unit refused by them is not tested again in this
        // flight. Dying units are turned away earlier and leave no record.
        if (!targetHashSet.Add(unit.InstanceId)) return false;
        int bits = (int)data.attackTeamType;
        // Bit 1 refuses everyone but the launcher, a missing bit 4 refuses other teams, and a
        // missing bit 2 refuses the launcher's own team. With bits 4 an opponent passes and a
        // teammate doesn't; with bits 6 both do.
        if ((bits & 1) != 0 && unit != character) return false;
        if ((bits & 4) == 0 && character != null && unit.TeamType != character.TeamType) return false;
        if ((bits & 2) == 0 && character != null && unit.TeamType == character.TeamType) return false;
        return true;
    }

    /// <summary>
    /// With the ToGround flag any unit can be hit. Without it, units whose type is Ground are
    /// spared, while a unit that has no monster data still counts as hit.
    /// </summary>
    protected bool IsHit(Character unit) =>
        ((int)projectileData!.attackTargetType & (int)AttackTargetType.ToGround) != 0
        || unit.CharacterData?.monsterData?.selfType != CharacterType.Ground;

    protected static bool IsGround(Collider2D c) => c.gameObject.layer == (int)Layer.Ground;

    protected string[] DamageBoxIds()
    {
        damageBoxIds = KitData.SplitIds(projectileData?.damageBoxs);
        return damageBoxIds;
    }

    /// <summary>
    /// Bursts and ends the flight. The burst must start first, because it copies the shot's
    /// position and returning to the pool moves the object away. Boxes with a delay go on from the
    /// parked shot.
    /// </summary>
    public virtual void ReadyLaunchDamageBox(Collider2D? collider)
    {
        StartBurst(collider);
        ReturnSelf(false);
        targetHashSet.Clear();
        TargetDamagedHashSet.Clear();
    }

    protected void StartBurst(Collider2D? collider)
    {
        var p = transform.position;
        var pos = projectileData!.boxType == BoxType.Ray ? new Vector3(collisionPosition.x, collisionPosition.y, 0) : p;
        // Routines can't run on an inactive object, so no burst is started from one.
        if (!gameObject.activeInHierarchy) return;
        DamageBoxLaunchRoutine? r = null;
        // Takes an idle runner if there is one, since Begin overwrites the runner's state and
        // would cut off a burst still waiting. The list grows only when all its runners are busy.
        for (int i = 0; i < launchRoutines.Count; i++)
            if (!launchRoutines[i].Handle.IsRunning) { r = launchRoutines[i]; break; }
        if (r == null) { r = new DamageBoxLaunchRoutine(); launchRoutines.Add(r); }
        r.Handle = StartRoutine(r.Begin(this, DamageBoxIds(), AttackDataId, collider, pos), "LaunchDamageBox");
    }

    /// <summary>
    /// Gives the caller a fresh runner outside the reused list. The caller has to start it as a
    /// routine itself.
    /// </summary>
    public IEnumerator LaunchDamageBox(string[] damageBoxArray, string attackDataId, Collider2D? collider, Vector3 position) =>
        new DamageBoxLaunchRoutine().Begin(this, damageBoxArray, attackDataId, collider, position);

    /// <summary>
    /// Creates one box of a burst; false tells the runner to end it. A launcher that is missing or
    /// dying makes no box, and in the dying case the shot's other waiting routines are stopped as
    /// well.
    /// </summary>
    internal bool CreateBox(Character? c, DamageBoxData data, int index, int count, string attackDataId, Collider2D? collider, Vector3 position, int flight)
    {
        if (c == null) return false;
        if (c.CurrentMovement is DeathMovement) { StopAllRoutines(); return false; }
        damageBoxInfo.Clear();
        damageBoxInfo.ParentProjectile = this;
        // a box delayed past a new launch of this pooled shot must keep off the new flight's hit list
        damageBoxInfo.ParentFlight = flight;
        damageBoxInfo.AttackId = attackDataId;
        damageBoxInfo.HitCollider = collider;
        damageBoxInfo.angle = transform.eulerAngles.z;
        // The place in the burst counts from 1, so the second of three ids gives (2, 3).
        damageBoxInfo.orderInTeam = new int2(index + 1, count);
        damageBoxInfo.CollisionPosition = position;
        DamageBox_Warrior.CreateDamageBox(data, c, damageBoxInfo);
        return true;
    }

    /// <summary>Back to the pool; the time-scale subscription goes with it, so a reused projectile follows only its new launcher.</summary>
    protected void ReturnSelf(bool setInfinity)
    {
        // Makes a second return harmless, which matters because several paths, such as a ground
        // contact followed by Remove, may try to return the same shot.
        if (isPooled) return;
        Unsubscribe();
        flightGravity = 0;
        if (body != null) { body.velocity = Vector2.zero; body.simulated = false; }
        // parked far away with its body switched off rather than deactivated: switching the object back on would
        // rebuild its physics body at every launch, and delayed burst segments still fire from a parked shot
        ResourceManager.Instance.ReturnObjectToPool(gameObject, true);
    }

    private void Unsubscribe()
    {
        if (subscribedTo != null && timeScaleHandler != null) subscribedTo.ChangeTimeScale -= timeScaleHandler;
        subscribedTo = null;
    }

    protected void ScheduleClearHashSet()
    {
        // Leaves the list of damaged units in place for two more frame times after a ground hit,
        // so boxes of the burst can still consult it. Update does the clearing.
        clearHashSetAt = Time.time + 2 * TimeManager.FrameTime;
    }

    /// <summary>
    /// Ends the shot together with its running routines, so waiting damage boxes are dropped too.
    /// ReadyLaunchDamageBox, in contrast, parks the shot and lets its burst finish.
    /// </summary>
    public void Remove()
    {
        ReturnSelf(false);
        targetHashSet.Clear();
        TargetDamagedHashSet.Clear();
        StopAllRoutines();
    }

    public void ClearHashSet() => TargetDamagedHashSet.Clear();

    /// <summary>A shot that meets nothing would fly for ever and keep its pool growing; it is recalled after this long.</summary>
    public const float MaxFlightTime = 8f;

    protected override void Update()
    {
        // Comes before the pooled test because the clearing is scheduled as the shot lands, and by
        // the time it is due the shot is usually parked.
        CheckClearHashSet();
        if (isPooled) return;
        liveTime += Time.deltaTime;
        if (liveTime > MaxFlightTime || OutOfField()) Remove();
    }

    /// <summary>Beyond the battlefield's sides a shot can meet nobody any more.</summary>
    protected bool OutOfField()
    {
        // Only a Monster launcher with a right edge beyond its left one supplies field limits.
        // Other shots are recalled by flight time alone. With edges at -10 and 10 a shot is out
        // below -13 or above 13.
        if (character is not Monster m || m.EdgeRightX <= m.EdgeLeftX) return false;
        float x = transform.position.x;
        return x < m.EdgeLeftX - OutOfFieldMargin || x > m.EdgeRightX + OutOfFieldMargin;
    }

    public const float OutOfFieldMargin = 3f;

    protected void CheckClearHashSet()
    {
        if (clearHashSetAt < 0 || Time.time < clearHashSetAt) return;
        clearHashSetAt = -1f;
        ClearHashSet();
    }

    protected override void LateUpdate()
    {
        if (isPooled || projectileData == null) return;
        // Spinning stops once the shot has touched the ground, so one that remains there lies
        // still.
        if (projectileData.rotateType == RotateType.Random && !touchGround) transform.Rotate(-1f * Time.deltaTime);
    }

    public void ShowAllParticle() => SetParticles(true);
    public void HideAllParticle() => SetParticles(false);

    private void SetParticles(bool show)
    {
        var root = transform.Find("0/0");
        if (root == null) return;
        int n = transform.childCount;
        for (int i = 0; i < n && i < root.childCount; i++) root.GetChild(i).gameObject.SetActive(show);
    }

    /// <summary>
    /// Steps through the damage box ids of one burst. State 0 looks for the next id and state 1
    /// creates the box that was loaded, which lets the routine pause between the two for a delay.
    /// </summary>
    private sealed class DamageBoxLaunchRoutine : IEnumerator
    {
        private Projectile_Evo? owner;
        private string[] ids = Array.Empty<string>();
        private string attackId = "";
        private Collider2D? collider;
        private Vector3 position;
        private int index, state;
        private DamageBoxData? data;
        private Character? launcher;
        private int flight;
        public RoutineHandle Handle;

        public IEnumerator Begin(Projectile_Evo o, string[] boxIds, string id, Collider2D? c, Vector3 pos)
        {
            // the launcher of this burst: a delayed box still comes out for it when the pooled shot has meanwhile
            // been launched again by another unit, perhaps of the other team
            launcher = o.character;
            flight = o.Flight;
            // Resets the whole runner, so one that finished or was stopped halfway can be used
            // again. The position is the one at the moment of impact, not where the shot is when a
            // delayed box comes out.
            owner = o; ids = boxIds; attackId = id; collider = c; position = pos; index = 0; state = 0; data = null;
            return this;
        }

        public object? Current { get; private set; }

        /// <summary>
        /// Boxes without a delay come out in the same step. With ids A, -1, B and a delay of 0.5 on
        /// B, the first step creates A, skips the -1 and waits; the next creates B and ends.
        /// Skipped ids still count towards the total, so the boxes are numbered (1, 3) and (3, 3).
        /// </summary>
        public bool MoveNext()
        {
            var o = owner!;
            while (true)
            {
                if (state == 1)
                {
                    state = 0;
                    // An id without data makes no box and the burst moves on to the next one,
                    // while a refusal from CreateBox ends the burst.
                    if (data != null && !o.CreateBox(launcher, data, index, ids.Length, attackId, collider, position, flight)) return false;
                    index++;
                }
                while (index < ids.Length && ids[index] == "-1") index++;
                if (index >= ids.Length) return false;
                data = KitData.DamageBox(ids[index]);
                state = 1;
                if (data != null && data.delayTime > 0) { Current = Yielders.GetWaitForSeconds(data.delayTime); return true; }
            }
        }

        public void Reset() { index = 0; state = 0; }
    }
}

/// <summary>
/// Ends its flight at the first ground contact or accepted unit, with one burst there.
/// </summary>
public class Projectile_SingleDamage : Projectile_Evo
{
    protected override void OnContact(Collider2D other)
    {
        if (isPooled) return;
        if (IsGround(other))
        {
            touchGround = true;
            ReadyLaunchDamageBox(other);
            if (!isPooled) ReturnSelf(false);
            ScheduleClearHashSet();
            targetHashSet.Clear();
            if (projectileData!.groundRemain)
            {
                // Leaves a landed shot as a still object with its resting sprite, no particles and
                // no collider. Init undoes these steps at the next launch.
                if (body != null) body.bodyType = RigidbodyType2D.Static;
                var sr = GetComponentInChildren<SpriteRenderer>(true);
                if (sr != null && sprites != null)
                {
                    if (projectileData.Id == "10111" && sprites.Count > 0) sr.sprite = sprites[0];
                    else if (projectileData.Id == "10411" && sprites.Count > 1) sr.sprite = sprites[1];
                }
                HideAllParticle();
                if (projectileCollider != null) projectileCollider.enabled = false;
            }
            return;
        }
        // PassesFilter has to come first: it sets unit, which is not null when it returns true, so
        // IsHit can rely on it.
        if (PassesFilter(other, out var unit) && IsHit(unit!) && !isPooled) ReadyLaunchDamageBox(other);
    }
}

/// <summary>
/// Flies on through the units it hits, starting a burst on each accepted one, until the ground
/// stops it or passnumber units have been damaged.
/// </summary>
public class Projectile_DamagePass : Projectile_Evo
{
    protected override void OnContact(Collider2D other)
    {
        if (isPooled) return;
        // Compares units damaged, not units touched: with a passnumber of 3, contacts are ignored
        // once three entries are in the list.
        if (TargetDamagedHashSet.Count >= projectileData!.passnumber) return;
        if (IsGround(other))
        {
            touchGround = true;
            StartBurst(other);
            if (!isPooled) ReturnSelf(true);
            ScheduleClearHashSet();
            targetHashSet.Clear();
            return;
        }
        if (PassesFilter(other, out var unit) && IsHit(unit!)) StartBurst(other);
    }

    /// <summary>
    /// Only bursts, without the base's return to the pool and clearing of the sets, so the shot
    /// stays in flight and remembers whom it has met.
    /// </summary>
    public override void ReadyLaunchDamageBox(Collider2D? collider) => StartBurst(collider);
}

/// <summary>
/// Ignores units on its way and bursts once, where it drops below the target height set in Fly.
/// </summary>
public class Projectile_NoDamagePass : Projectile_Evo
{
    public float groundY = -1.9f;

    /// <summary>
    /// Runs the filter only to record the unit; the verdict is discarded and no burst follows.
    /// </summary>
    protected override void OnContact(Collider2D other) => PassesFilter(other, out _);

    protected override void Update()
    {
        CheckClearHashSet();
        if (isPooled) return;
        liveTime += Time.deltaTime;
        if (liveTime > MaxFlightTime || OutOfField()) { Remove(); return; }
        // The 0.2 second wait gives a shot that starts below the target height time to rise, as it
        // would otherwise burst at launch.
        if (transform.position.y < targetPosition.y && liveTime > 0.2f)
        {
            // No collider is passed, since height and not a contact set this off. The burst starts
            // before ReturnSelf so that it keeps the position of the impact.
            StartBurst(null);
            ReturnSelf(false);
            targetHashSet.Clear();
            TargetDamagedHashSet.Clear();
        }
    }
}
