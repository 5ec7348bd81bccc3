/*
 * Drives a combat unit each frame: Update calls DoUpdate, which runs the transition hook, then the
 * active movement, and finally any push in progress. Awake renews the references a pooled copy
 * must not share; InitMovement then collects the movements and builds the ray colliders, and until
 * it has run the collision methods find nothing. Transition, Translate and SwitchDirection are
 * empty here and take effect through overrides. Time scale passes through its property to
 * animation and listeners. Death is requested over the event bus, waits a frame and then queues
 * DeathMovement if blood is still gone.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>Base of every combat unit: numbers, team, the movement state machine and its companion parts.</summary>
public class Character : PoolObject
{
    public const float DefaultSideLookAhead = 0.05f;

    public CharacterData? CharacterData;
    protected BaseInput? input;
    protected bool isUsingSkill;
    protected float timeScale = 1f;
    public bool switchCollidersOnDirectionChange = true;
    public int startFacingDirection = 1;
    protected int facingDirection;
    /// <summary>
    /// The layer number is turned into a bit mask for the foot ray; sideLayerMask does the same for
    /// walls.
    /// </summary>
    public int geometryLayerMask = 1 << (int)Layer.Ground;
    public int sideLayerMask = 1 << (int)Layer.Wall;
    /// <summary>The battle line number (16..18), stored as a plain integer.</summary>
    public int currLayerMask;
    public bool characterCanFall;
    /// <summary>
    /// Negative, because falling is negative y; it is the lowest vertical speed the velocity
    /// methods allow.
    /// </summary>
    public float terminalVelocity = -15f;
    public float customGravity = -15f;
    public float feetHeight;
    public float feetWidth;
    public float groundedLookAhead = 0.05f;
    public bool detectSideCollisions;
    public float sideWidth = 0.3f;

    protected Movement? activeMovement;
    /// <summary>
    /// A request: nothing in this class moves it into activeMovement.
    /// </summary>
    protected Movement? nextMovement;
    protected Movement[] movements = Array.Empty<Movement>();

    public BlastUpMovement? BlastUpMovement;
    public GroundMovement? GroundMovement;
    public IdleMovement? IdleMovement;
    public DamageMovement? DamageMovement;
    public DeathMovement? DeathMovement;
    public DodgeMovement? DodgeMovement;
    public DizzyMovement? DizzyMovement;
    public Attacks_Customized? Attacks;

    protected SkeletonAnimation[] skeletons = Array.Empty<SkeletonAnimation>();
    public float MoveSpeedRate = 1f;
    protected Vector2 currentVelocity;
    protected BaseAI? ai;
    protected AnimationState animationState = AnimationState.NONE;
    protected AnimationEventArgs animationEventArgs = new();
    protected TimeScaleEventArgs timeScaleEventArgs = new(1f);
    protected Transform[] collidersForSwitching = Array.Empty<Transform>();
    protected NoAllocationSmartcast? footCollider;
    protected NoAllocationSmartcast? rightSideCollider;
    protected NoAllocationSmartcast? leftSideCollider;
    protected bool grounded;
    /// <summary>
    /// Distance still to go, without a sign; the direction is carried by pushSpeed. Zero or less
    /// means no push.
    /// </summary>
    protected float pushDistance;
    protected float pushSpeed;

    public Vector2 Velocity;
    public Vector3 BornPosition;
    public int GroundLayer = -1;
    public TeamType TeamType = TeamType.None;
    public AnimationBridge? AnimationBridge;
    public float MaxBlood;
    protected float blood;
    public float DefenceValue;
    public float AttackValue;
    public List<Buff>? BuffList;
    public CharacterHurtBox? CharacterHurtBox;
    public SkeletonController? SkeletonController;
    public ColliderController? ColliderController;
    public CharacterUIController? CharacterUIController;
    public PointController? PointController;
    public int InstanceId;

    /// <summary>
    /// Shared by the events that carry no data, so raising them allocates nothing.
    /// </summary>
    private static readonly EventArgs emptyArgs = new();
    private readonly List<Movement> movementScratch = new(16);
    private readonly List<Collider2D> colliderScratch = new(8);
    private TaviEventHandler? wantDieHandler, forbidDieHandler;

    public event CharacterEventHandler<AnimationEventArgs>? ChangeAnimationState;
    public event CharacterEventHandler? ChangeMovement;
    public event CharacterEventHandler? SwitchFaceDireciton;
    public event CharacterEventHandler? DeadEvent;
    public event CharacterEventHandler? FinishAttackEvent;
    // flying projectiles come and go all battle long; a list keeps their subscriptions from allocating
    private List<CharacterEventHandler<TimeScaleEventArgs>> timeScaleListeners = new(8);

    public event CharacterEventHandler<TimeScaleEventArgs>? ChangeTimeScale
    {
        // The same handler added twice is kept twice and called twice, as with an ordinary event.
        add { if (value != null) timeScaleListeners.Add(value); }
        remove
        {
            if (value == null) return;
            // Searches from the newest entry and removes one match, so each removal cancels one
            // addition.
            for (int i = timeScaleListeners.Count - 1; i >= 0; i--)
                if (timeScaleListeners[i] == value) { timeScaleListeners.RemoveAt(i); return; }
        }
    }

    public int ChangeTimeScaleListenerCount => timeScaleListeners.Count;
    public event CharacterEventHandler? BornEvent;

    /// <summary>
    /// Pools copy idle objects field by field; everything a unit owns by reference (events, handlers, lists, helpers)
    /// is made afresh here so that a copy never shares it with its source.
    /// </summary>
    protected override void Awake() => ResetOwnedState();

    protected virtual void ResetOwnedState()
    {
        // A copied event would still call the listeners of the unit it was copied from.
        ChangeAnimationState = null; ChangeMovement = null; SwitchFaceDireciton = null; DeadEvent = null;
        FinishAttackEvent = null; BornEvent = null;
        timeScaleListeners = new List<CharacterEventHandler<TimeScaleEventArgs>>(8);
        // Handlers and delayed actions are rebuilt because a delegate remembers its object: a
        // copied one would act on the source unit.
        wantDieHandler = WantDie;
        forbidDieHandler = ForbidDie;
        goDie = new DelayedAction(AskForDeath);
        goDieAgain = new DelayedAction(AskForDeath);
        animationEventArgs = new AnimationEventArgs();
        timeScaleEventArgs = new TimeScaleEventArgs(1f);
        BuffList = new List<Buff>(8);
        // Left null until InitMovement creates them for this unit's own transform; the collision
        // methods treat null as no contact.
        footCollider = rightSideCollider = leftSideCollider = null;
    }

    public BaseInput? Input => input;
    /// <summary>
    /// Only the unit of the latest skill pause is the caster: a second release during a pause hands the role on,
    /// and the first caster then takes the time scale it was denied, so it freezes with the others.
    /// </summary>
    public bool IsUsingSkill
    {
        set
        {
            // Clearing the flag on a former caster leaves the current one alone, because
            // skillCaster is emptied only when it still points to this unit.
            if (value)
            {
                var previous = skillCaster;
                skillCaster = this;
                if (previous != null && previous != this && previous.isUsingSkill) previous.StepDownAsCaster();
                deniedTimeScale = float.NaN;
            }
            else if (skillCaster == this) skillCaster = null;
            isUsingSkill = value;
        }
    }

    private static Character? skillCaster;
    // the last time-scale write the casting unit ignored; NaN when none
    private float deniedTimeScale = float.NaN;

    static Character() { GameLoop.WorldReset += () => skillCaster = null; }

    private void StepDownAsCaster()
    {
        // Must come before the TimeScale write below, or the setter would still see a caster and
        // refuse the value again.
        isUsingSkill = false;
        float denied = deniedTimeScale;
        deniedTimeScale = float.NaN;
        // NaN compares unequal even to itself, so the test has to be IsNaN.
        if (!float.IsNaN(denied)) TimeScale = denied;
    }
    public bool IsUsingSkillFlag => isUsingSkill;

    public virtual int FacingDirection { get => facingDirection; set => facingDirection = value; }
    public virtual SkeletonAnimation[] Skeletons { get => skeletons; set => skeletons = value; }
    public virtual Vector2 CurrentVelocity { get => currentVelocity; set => currentVelocity = value; }

    public Transform Transform => transform;

    public AnimationState AnimationState
    {
        get => animationState;
        set
        {
            if (value == animationState) return;
            // Listeners run before the field changes: reading AnimationState inside the event
            // gives the old state, and the new one comes in the arguments. Setting the same state
            // raises nothing.
            OnChangeAnimationState(value, animationState);
            animationState = value;
        }
    }

    public bool Grounded { get => grounded; set => grounded = value; }
    public float Gravity { get => customGravity; set => customGravity = value; }
    public Movement? CurrentMovement => activeMovement;
    public Movement? NextMovement { get => nextMovement; set => nextMovement = value; }
    public Movement[] Movements => movements;
    public float Blood => blood;
    public float PushDistance => pushDistance;

    public float TimeScale
    {
        get => timeScale;
        set
        {
            // the casting player unit keeps running while the world is paused around it
            if (isUsingSkill && TeamType == TeamType.Player) { deniedTimeScale = value; return; }
            // An accepted value replaces any earlier refused one, which must not be replayed
            // later.
            deniedTimeScale = float.NaN;
            timeScale = value;
            // With a bridge the scale goes through it alone; the skeletons are set directly only
            // when there is none.
            if (AnimationBridge != null) AnimationBridge.SetAnimationTimeScale(value);
            else for (int i = 0; i < skeletons.Length; i++) skeletons[i].timeScale = value;
            OnChangeTimeScale(value);
        }
    }

    public virtual void OnBorn() => BornEvent?.Invoke(this, emptyArgs);

    public virtual void OnChangeTimeScale(float scale)
    {
        if (timeScaleListeners.Count == 0) return;
        timeScaleEventArgs.timeScale = scale;
        // Calls the newest listener first and checks the bound again, so a listener may
        // unsubscribe during the call. All receive the same argument object, which the next change
        // overwrites, so none should keep it.
        for (int i = timeScaleListeners.Count - 1; i >= 0; i--)
            if (i < timeScaleListeners.Count) timeScaleListeners[i](this, timeScaleEventArgs);
    }

    public virtual void OnChangeAnimationState() => ChangeAnimationState?.Invoke(this, animationEventArgs);
    public virtual void OnSwitchDirection() => SwitchFaceDireciton?.Invoke(this, emptyArgs);
    public virtual void OnMovementChanged() => ChangeMovement?.Invoke(this, emptyArgs);

    public virtual void OnChangeAnimationState(AnimationState state, AnimationState previousState)
    {
        // Without listeners the arguments are not updated and keep the values of the last event
        // that was raised.
        if (ChangeAnimationState == null) return;
        animationEventArgs.UpdateAnimationEventArgs(state, previousState);
        ChangeAnimationState(this, animationEventArgs);
    }

    public virtual void Init() { }

    /// <summary>
    /// Gathers the unit's enabled movements on active objects and prepares colliders. It can run
    /// again on each reuse, so arrays are replaced only when their size changes.
    /// </summary>
    public virtual void InitMovement()
    {
        movementScratch.Clear();
        gameObject.GetComponentsInChildren(false, movementScratch);
        int n = 0;
        // Counts first and fills afterwards, so the array has exactly the right length and no
        // empty slots.
        for (int i = 0; i < movementScratch.Count; i++) if (movementScratch[i].enabled) n++;
        if (movements.Length != n) movements = new Movement[n];
        n = 0;
        for (int i = 0; i < movementScratch.Count; i++) if (movementScratch[i].enabled) movements[n++] = movementScratch[i];
        for (int i = 0; i < movements.Length; i++)
        {
            var m = movements[i];
            // If two movements of one kind are enabled, the later one takes the field. A kind that
            // is not found leaves its field as it was.
            switch (m)
            {
                case Attacks_Customized a: Attacks = a; break;
                case DeathMovement d: DeathMovement = d; break;
                case GroundMovement g: GroundMovement = g; break;
                case DamageMovement dm: DamageMovement = dm; break;
                case IdleMovement im: IdleMovement = im; break;
                case BlastUpMovement b: BlastUpMovement = b; break;
                case DodgeMovement dg: DodgeMovement = dg; break;
                case DizzyMovement dz: DizzyMovement = dz; break;
            }
            // Runs inside the loop, so on a first setup a movement's Init can rely only on the
            // fields of movements that come before it in the array.
            m.Init(this);
        }
        // fresh values in the same objects: a reused unit re-initialises on every spawn and should not allocate for it
        animationEventArgs.UpdateAnimationEventArgs(AnimationState.NONE, AnimationState.NONE);
        timeScaleEventArgs.timeScale = 1f;
        if (switchCollidersOnDirectionChange)
        {
            colliderScratch.Clear();
            // Inactive children are included, so a collider that is switched on later has been
            // mirrored along with the rest.
            gameObject.GetComponentsInChildren(true, colliderScratch);
            if (collidersForSwitching.Length != colliderScratch.Count) collidersForSwitching = new Transform[colliderScratch.Count];
            for (int i = 0; i < colliderScratch.Count; i++) collidersForSwitching[i] = colliderScratch[i].transform;
        }
        // Units that cannot fall get no foot ray.
        if (characterCanFall)
            footCollider = new NoAllocationSmartcast(this, transform, MyRaycastType.FOOT, new Vector2(feetWidth, feetHeight), geometryLayerMask, groundedLookAhead);
        if (detectSideCollisions)
        {
            // The offset is positive for the right side and negative for the left, each half a
            // body away from the centre by sideWidth.
            rightSideCollider = new NoAllocationSmartcast(this, transform, MyRaycastType.SIDE_RIGHT, new Vector2(sideWidth, 0), sideLayerMask, DefaultSideLookAhead);
            leftSideCollider = new NoAllocationSmartcast(this, transform, MyRaycastType.SIDE_LEFT, new Vector2(-sideWidth, 0), sideLayerMask, DefaultSideLookAhead);
        }
    }

    protected override void Update()
    {
        // Time scale 0 stops the whole unit here: movement, animation state and push.
        if (TimeManager.paused || isPooled || timeScale == 0f) return;
        DoUpdate();
    }

    public virtual void DoUpdate()
    {
        // Comes first so that a movement chosen now already acts in this frame.
        TransitionMovementControl();
        if (activeMovement != null)
        {
            activeMovement.DoMove();
            // Read after DoMove, so a state that the movement has just changed is shown without a
            // frame's delay.
            AnimationState = activeMovement.AnimationState;
        }
        if (pushDistance > 0) DoPush();
    }

    private void DoPush()
    {
        // Signed step for this frame. At speed -10 and 0.02 s it is -0.2; with 0.15 left the unit
        // moves -0.15 and the rest becomes -0.05, which ends the push.
        float step = pushSpeed * TimeManager.FrameTime;
        // the last step covers only what is left, whichever way the push goes
        Translate(MathF.Sign(step) * MathF.Min(pushDistance, MathF.Abs(step)), 0);
        pushDistance -= MathF.Abs(step);
    }

    public virtual void TransitionMovementControl() { }

    public virtual void SwitchColliders()
    {
        for (int i = 0; i < collidersForSwitching.Length; i++)
        {
            var t = collidersForSwitching[i];
            var s = t.localScale;
            // Mirrors by negating x, so a second call restores the original side.
            t.localScale = new Vector3(-s.x, s.y, s.z);
        }
    }

    public virtual void DoFeetCollisions()
    {
        if (!characterCanFall) return;
        ApplyFeetCollisions();
        // Uses the result just refreshed by ApplyFeetCollisions, so a unit that has found ground
        // this frame is not pulled down.
        if (!grounded) ApplyGravity();
    }

    public virtual void SwitchDirection(int direction) { }

    /// <summary>
    /// Clears the movement state and switches the hurt box collider back on. Blood, buffs and time
    /// scale are not touched.
    /// </summary>
    public virtual void Reset()
    {
        activeMovement = null;
        NextMovement = null;
        Velocity = Vector2.zero;
        var hurt = GetComponentInChildren<CharacterHurtBox>(true);
        if (hurt != null)
        {
            var c = hurt.GetComponent<Collider2D>();
            if (c != null) c.enabled = true;
        }
    }

    public virtual void FinishAttack() => FinishAttackEvent?.Invoke(this, emptyArgs);

    public virtual void Damage(DamageInfo info, float damageAmount)
    {
        // Passes the hit on to the AI; the amount is not used and blood does not change here.
        if (ai != null) ai.Damaged(info);
    }

    public virtual void Kill(DamageInfo? info)
    {
        if (ai != null) ai.Killed(info);
        // The AI hears of every kill, but DeadEvent is raised for opponents alone.
        if (TeamType == TeamType.Opponent) DeadEvent?.Invoke(this, emptyArgs);
    }

    public virtual void ReturnToPool()
    {
        // Prevents a unit already in the pool from being returned a second time.
        if (isPooled) return;
        // Puts skeletons back in their setup pose before pooling, so the next user does not start
        // from the last animation's pose.
        for (int i = 0; i < skeletons.Length; i++) if (skeletons[i].IsUsable()) skeletons[i].Skeleton.SetToSetupPose();
        ResourceManager.Instance.ReturnObjectToPool(gameObject, true);
    }

    /// <summary>
    /// Stores the value without limits; showUI and isCrit matter only to overrides.
    /// </summary>
    public virtual void SetBlood(float value, bool showUI, bool isCrit) => blood = value;

    public virtual void Translate(float x, float y) { }

    public virtual void AddVelocity(float x, float y)
    {
        Velocity.x += x;
        Velocity.y += y;
        // Limits falling but not rising: with a limit of -15, going from -14.9 by -0.3 gives -15,
        // not -15.2.
        if (Velocity.y < terminalVelocity) Velocity.y = terminalVelocity;
    }

    public virtual void SetVelocityX(float x) => Velocity.x = x;

    public virtual void SetVelocityY(float y)
    {
        Velocity.y = y;
        if (Velocity.y < terminalVelocity) Velocity.y = terminalVelocity;
    }

    public virtual void AddAnimationState(AnimationState state) => AnimationState = state;

    public virtual void ApplyGravity()
    {
        float dt = TimeManager.FrameTime;
        // Speed changes before the move, so the first frame already falls: from rest with gravity
        // -15 and 0.02 s the speed is -0.3 and the unit moves -0.006.
        AddVelocity(0, dt * customGravity);
        if (Velocity.y < terminalVelocity) Velocity.y = terminalVelocity;
        Translate(0, Velocity.y * dt);
    }

    public virtual void ApplyFeetCollisions()
    {
        // Ground contact is worked out anew each call, so without a foot ray or a hit the unit
        // counts as airborne.
        GroundLayer = -1;
        grounded = false;
        if (footCollider == null) return;
        var hit = footCollider.GetRaycastHit();
        float d = 0, p = 0;
        bool hasHit = hit.collider != null;
        if (hasHit)
        {
            // Gap between feet and ground, negative when the feet are sunk in. Taking
            // minFeetLength 0.5 and look-ahead 0.05, fraction 0.8 gives 0.44 - 0.5 = -0.06, and
            // fraction 0.95 gives 0.0225, close enough to be grounded.
            d = hit.fraction * (NoAllocationSmartcast.minFeetLength + footCollider.LookAhead) - NoAllocationSmartcast.minFeetLength;
            p = MathF.Min(d, 0);
            if (d <= groundedLookAhead)
            {
                grounded = true;
                GroundLayer = hit.collider!.gameObject.layer;
            }
        }
        // Upward speed is kept, or a unit leaving the ground would be stopped while still within
        // the look-ahead.
        if (grounded && Velocity.y <= 0) Velocity.y = 0;
        // Sunken feet are lifted by the overlap; a small gap above ground is closed only if the
        // active movement asks for snapping.
        if (p < 0) Translate(0, -p);
        else if (grounded && activeMovement != null && activeMovement.ShouldSnapToGround) Translate(0, -d);
    }

    public virtual void ApplySideCollisions()
    {
        float ol = 0, or = 0;
        bool left = false, right = false;
        const float len = NoAllocationSmartcast.minFeetLength;
        // A side is tested when the unit faces it or moves towards it; facing 0 tests both.
        if (leftSideCollider != null && (facingDirection <= 0 || Velocity.x < 0))
        {
            var h = leftSideCollider.GetRaycastHit();
            if (h.collider != null)
            {
                // Any wall within reach ends a push, even when the unit does not overlap it yet.
                pushDistance = 0;
                // Depth of overlap with the wall. Taking len 0.5 and look-ahead 0.05, fraction 0.8
                // gives 0.5 - 0.44 = 0.06; zero or less means near but not touching.
                ol = len - h.fraction * (len + DefaultSideLookAhead);
                left = ol > 0;
            }
        }
        if (rightSideCollider != null && (facingDirection >= 0 || Velocity.x > 0))
        {
            var h = rightSideCollider.GetRaycastHit();
            if (h.collider != null)
            {
                pushDistance = 0;
                or = len - h.fraction * (len + DefaultSideLookAhead);
                right = or > 0;
            }
        }
        // With walls on both sides only the deeper overlap is corrected, and a tie goes to the
        // left wall. Speed is cleared only if it points into that wall.
        if (right && (!left || or > ol))
        {
            Translate(-or, 0);
            if (Velocity.x > 0) Velocity.x = 0;
        }
        else if (left)
        {
            Translate(ol, 0);
            if (Velocity.x < 0) Velocity.x = 0;
        }
    }

    /// <summary>Pushes the unit horizontally over <paramref name="time"/> seconds; a time of 0 or less pushes the whole way at once.</summary>
    public void PushCharacter(float distance, float time, int direction)
    {
        // Replaces any push still running. For example, distance 2 over 0.5 s with direction -1
        // gives speed -4; a distance of 0 or less starts nothing, since DoUpdate requires a
        // positive rest.
        pushDistance = distance;
        // a bad shift time must not flip the push or make it endless: a frame step covers the whole distance
        pushSpeed = time > 0 ? direction * distance / time : direction * float.MaxValue;
    }

    /// <summary>
    /// Looks at BuffList and not at the components, because retired buffs remain on the object with
    /// their data still set.
    /// </summary>
    public bool ContainsBuff(BuffType buffType)
    {
        var list = BuffList;
        if (list == null) return false;
        for (int i = 0; i < list.Count; i++)
        {
            var d = list[i].buffData;
            if (d != null && d.buffType == buffType) return true;
        }
        return false;
    }

    protected override void OnEnable()
    {
        // The same delegates are kept for OnDisable, which has to remove exactly what was added
        // here.
        wantDieHandler ??= WantDie;
        forbidDieHandler ??= ForbidDie;
        TaviEventManager.Instance.AddListener("WANT_DIE", wantDieHandler);
        TaviEventManager.Instance.AddListener("FORBID_DIE", forbidDieHandler);
    }

    protected override void OnDisable()
    {
        if (wantDieHandler != null) TaviEventManager.Instance.RemoveListener("WANT_DIE", wantDieHandler);
        if (forbidDieHandler != null) TaviEventManager.Instance.RemoveListener("FORBID_DIE", forbidDieHandler);
    }

    private DelayedAction? goDie, goDieAgain;
    /// <summary>
    /// Frame in which each wait began; it is compared only while that wait is running.
    /// </summary>
    private int goDieFrame = -1, goDieAgainFrame = -1;

    /// <summary>
    /// The sender is not checked, so every enabled unit hears each post, and the blood test after
    /// the wait decides who dies.
    /// </summary>
    public void WantDie(object? sender, EventArgs? args)
    {
        if (!gameObject.activeInHierarchy) return;
        // every post starts its own one-frame wait; two waits begun in the same frame resume together and
        // check the same HP, so one stands for both and several deaths in one frame allocate nothing
        int frame = Time.frameCount;
        goDie ??= new DelayedAction(AskForDeath);
        goDieAgain ??= new DelayedAction(AskForDeath);
        if ((goDie.IsRunning && goDieFrame == frame) || (goDieAgain.IsRunning && goDieAgainFrame == frame)) return;
        // With posts in frames 10, 10 and 11, the first starts goDie, the second is dropped, and
        // the third starts goDieAgain if goDie is still waiting. When both are busy with other
        // frames, a plain routine takes over.
        if (!goDie.IsRunning) { goDieFrame = frame; goDie.Start(this, 0f, "GoDie"); }
        else if (!goDieAgain.IsRunning) { goDieAgainFrame = frame; goDieAgain.Start(this, 0f, "GoDie"); }
        else StartRoutine(GoDie(), "GoDie");
    }

    private void AskForDeath()
    {
        // Blood is read after the wait, so a unit healed in the meantime lives on.
        if (blood <= 0) nextMovement = DeathMovement;
    }

    /// <summary>
    /// The delayed actions and the plain routine are all started under the name "GoDie", so a new
    /// kind of death wait needs that name too.
    /// </summary>
    public void ForbidDie(object? sender, EventArgs? args) => StopRoutine("GoDie");

    private IEnumerator GoDie()
    {
        yield return null;
        if (blood <= 0) nextMovement = DeathMovement;
    }
}
