/*
 * Tracks when a unit's attacks are ready, launches their damage boxes or projectiles segment by
 * segment, and clears up when they end. Init builds the slot list from the monster's records;
 * PrepareAttackData stores a request, Attack starts it, and DoAttack hands the segments to a
 * DamageBoxLaunch or ProjectileLaunch routine. That routine calls back into the movement to look
 * up and fire each segment, then reports through SegmentsDone. FinishAttack, which the animation
 * bridge calls when its timer ends, releases control and restarts the cooldown. RunCD has to be
 * called regularly for slots to become ready again.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>One attack slot of a unit; ready while <see cref="CurrentCD"/> is below 0.</summary>
public class Attack
{
    public AttackData attackData;
    /// <summary>
    /// Seconds left, counted down by RunCD until just under 0. A slot set to exactly 0 therefore
    /// still needs one RunCD step before it is ready.
    /// </summary>
    public float CurrentCD;
    public readonly AnimationState AnimationState;

    public Attack(AttackData data)
    {
        attackData = data;
        // Parsed once per slot, so the animation getter can return the state without going back to
        // the string.
        AnimationStateExtensions.TryParse(data.AnimationName, out AnimationState);
    }
}

public class AttackEventArgs : EventArgs
{
    public string attackId = "";
    public Projectile_Evo? projectile;
    public DamageBox_Warrior? damageBox;
    public int2 currentSegment = int2.Null;

    public AttackEventArgs() { }
    public AttackEventArgs(string attackId, Projectile_Evo? projectile, DamageBox_Warrior? damageBox, int2 currentSegment)
    {
        this.attackId = attackId; this.projectile = projectile; this.damageBox = damageBox; this.currentSegment = currentSegment;
    }

    public void Clear()
    {
        projectile = null;
        damageBox = null;
        attackId = "";
        currentSegment = int2.Null;
    }
}

public class AttackReturnEventArgs : EventArgs
{
    public List<Character> ThisAttackDamagedCharacterList = new();
}

/// <summary>Shooter-style attack slots; kept as the root of the attack family.</summary>
public class Attacks : Movement
{
    public const float MaxXGap = 1.0f;
    public const float MaxScreenBoundGap = 0.2f;
    public const float ForceFractor = 5.0f;

    public int basicAtttackIndex;
    public List<AttackData> attacks = new();
    public bool attackReady;
    public int currentAttack = -1;
    public bool animationReady;
    public int attackFingerId = -1;
    public float cd, cdMax, force;
    public Vector2 shootVector;

    public override AnimationState AnimationState => AnimationState.Attack;
    /// <summary>
    /// An index of -1 marks no attack; one past the end also gives null, so a shortened list does
    /// not throw.
    /// </summary>
    public virtual AttackData? CurrentAttackData => currentAttack == -1 || currentAttack >= attacks.Count ? null : attacks[currentAttack];
    public virtual bool WantsAttack() => false;
    public virtual bool IsAttacking() => false;
    public virtual void Attack() { }
    public virtual void FinishAttack() { }
    public virtual void DoAttack(AttackData attackData) { }
    public virtual IEnumerator LaunchDamageBox(string[] segments) { yield return null; }
    public virtual IEnumerator PlayDamageBoxParticle(string[] segments) { yield return null; }
    public virtual IEnumerator LaunchProjectile(string[] segments) { yield return null; }
}

/// <summary>
/// Keeps attacks as slots with cooldowns of their own. CurrentAttack indexes AttackList here, while
/// the inherited currentAttack indexes attacks; the two names differ only in case and nothing keeps
/// them in step.
/// </summary>
public class Attacks_Customized : Attacks
{
    public event CharacterEventHandler<AttackEventArgs>? AttackEvent;
    protected AttackEventArgs attackEventArgs = new();
    public int AttackCount;
    public int CurrentAttack;
    protected bool isAttacking;
    public List<Attack>? AttackList;
    public List<Character>? ThisAttackDamagedCharacterList;
    public AttackReturnEventArgs? AttackReturnEventArgs;
    /// <summary>
    /// Set to -1 by a reset or a finished attack, to 0 by OnBeforeAttackRoll and to 1 by
    /// OnAfterAttackRoll in the close-combat class, whose DoMove reads 0 as segments possibly still
    /// pending.
    /// </summary>
    public int RollState = -1;

    public override bool IsAttacking() => isAttacking;
    public bool IsAttackingNow => isAttacking;

    protected override void Awake() => ResetOwnedState();

    /// <summary>
    /// Gives the component its own event, lists and argument objects. A subclass adds its fields by
    /// overriding this and has to call the base version, since Awake does nothing but call this
    /// method.
    /// </summary>
    protected virtual void ResetOwnedState()
    {
        AttackEvent = null;
        attackEventArgs = new AttackEventArgs();
        AttackList = null;
        ThisAttackDamagedCharacterList = null;
        AttackReturnEventArgs = null;
        attacks = new List<AttackData>();
    }

    public override AnimationState AnimationState
    {
        get
        {
            // every slot reports its own animation, so a skill in slot 2 plays and is ended by the bridge too
            var list = AttackList;
            // Without a valid slot the answer is Idle, a state for which the bridge starts no
            // end-of-attack timer.
            if (list == null || CurrentAttack < 0 || CurrentAttack >= list.Count) return AnimationState.Idle;
            return list[CurrentAttack].AnimationState;
        }
    }

    public override AttackData? CurrentAttackData =>
        AttackList != null && CurrentAttack >= 0 && CurrentAttack < AttackList.Count ? AttackList[CurrentAttack].attackData : null;

    public override Movement Init(Character owner)
    {
        isAttacking = false;
        // room for a whole enemy team, so a wide hit never grows the list
        if (ThisAttackDamagedCharacterList == null) ThisAttackDamagedCharacterList = new List<Character>(24);
        else ThisAttackDamagedCharacterList.Clear();
        AttackReturnEventArgs ??= new AttackReturnEventArgs();
        // The event arguments point at the same list object, so hits added to it are seen through
        // both. Clear the list rather than replace it, or the two drift apart.
        AttackReturnEventArgs.ThisAttackDamagedCharacterList = ThisAttackDamagedCharacterList;
        attackEventArgs.Clear();
        return base.Init(owner);
    }

    public virtual void PrepareAttackData(Character target, int attackIndex) { }
    public virtual void PrepareAttackData(Vector3 targetPosition, int attackIndex) { }
    public virtual void SendAttackEvent(object sender, AttackEventArgs args) => AttackEvent?.Invoke(sender, args);

    public virtual void AddCD(float addTime)
    {
        if (AttackList == null) return;
        // A positive addTime holds back ready slots too: -0.01 plus 2 gives 1.99, which has to run
        // down again.
        for (int i = 0; i < AttackList.Count; i++) AttackList[i].CurrentCD += addTime;
    }

    public virtual void FinishAttackWithoutResetCD() { }
    public virtual void OnBeforeAttackRoll() { }
    public virtual void OnAfterAttackRoll() { }
    public virtual void RunCD() { }
    public virtual void AttackOver() { }
    public virtual IEnumerator LaunchProjectile(string[] segments, Character? target, Vector3 targetPosition, string attackDataId) { yield return null; }
    public virtual IEnumerator LaunchDamageBox(string[] segments, string attackDataId) { yield return null; }
    public virtual IEnumerator LaunchDamageBox(string[] segments, Vector3 targetPosition, string attackDataId) { yield return null; }

    public virtual IEnumerator PushCharacterDelay(float time, float parentShift, float parentShiftTime)
    {
        yield return Yielders.GetWaitForSeconds(time);
        // The facing is read after the wait, so a unit that has turned meanwhile is pushed along
        // its current direction.
        if (character != null) character.PushCharacter(parentShift, parentShiftTime, character.FacingDirection);
    }
}

/// <summary>The attack movement every monster uses.</summary>
public class Attacks_CloseCombat01 : Attacks_Customized
{
    protected Character? target, previousTarget;
    protected Vector3 targetPosition;
    protected int targetLayer;
    protected bool wantsAttack;
    /// <summary>
    /// While true, ForceMaintainControl reports that this movement wants to keep control.
    /// PrepareAttackData raises it; FinishAttack, FinishAttackWithoutResetCD and an Attack with no
    /// valid slot lower it.
    /// </summary>
    protected bool forceControl;
    protected CharacterData? characterData;
    protected string[] attacksArray = new string[3];
    public float ran;
    protected string[]? segmentArray;
    protected string? damageBoxId;
    protected DamageBoxData? damageBoxData;
    protected string? projectileId;
    protected ProjectileData? projectileData;
    protected ProjectileInfo projectileInfo = new();
    protected DamageBoxInfo damageBoxInfo = new();
    protected AIData? aiData;
    protected int triggerTimeRemain;
    protected PropType propType;
    protected AttackData? currentAttackData;
    protected string? skillId;
    public List<Attack>? AttackList_CDover;

    // made with the class (set up at the battle's load), not at the first shot
    private static readonly CharacterEventHandler<AttackEventArgs> sharedAttackCallback = static (_, _) => { };
    /// <summary>
    /// Used when a unit has no AI record: with triggerTimes 0, FinishAttackJudge returns before it
    /// rolls for a dodge. One instance serves all such units, so nothing may write to it.
    /// </summary>
    private static readonly AIData NoDodge = new() { Id = "-1", triggerTimes = 0 };
    // attack slots survive the unit's lives; the same records come back at every spawn. Kept by position, so a
    // record named twice gets two slots with cooldowns of their own
    private Attack?[] slotCache = new Attack?[3];

    private Attack SlotFor(int position, AttackData data)
    {
        // A slot is rebuilt only when its position now names a different record. A reused slot
        // still carries its old cooldown, which is why Init sets CurrentCD right after this call.
        var a = slotCache[position];
        if (a == null || a.attackData != data) slotCache[position] = a = new Attack(data);
        return a;
    }
    private DamageBoxLaunch damageBoxLaunch = new();
    private ProjectileLaunch projectileLaunch = new();
    private RoutineHandle damageBoxHandle, projectileHandle;

    /// <summary>
    /// Replaces the launch routines and info objects so that components do not share them, and
    /// resets the handles so they no longer refer to runs of the replaced routines.
    /// </summary>
    protected override void ResetOwnedState()
    {
        base.ResetOwnedState();
        damageBoxLaunch = new DamageBoxLaunch();
        projectileLaunch = new ProjectileLaunch();
        damageBoxHandle = projectileHandle = default;
        attacksArray = new string[3];
        projectileInfo = new ProjectileInfo();
        damageBoxInfo = new DamageBoxInfo();
        AttackList_CDover = null;
        target = previousTarget = null;
        slotCache = new Attack?[3];
    }

    public Character? Target => target;
    public bool ForceControl => forceControl;
    public int TriggerTimeRemain => triggerTimeRemain;

    public override Movement Init(Character owner)
    {
        // Comes first because it empties AttackList, which the loop below refills; otherwise a
        // second Init would append the same slots again.
        Reset();
        character = owner;
        AttackCount = 0;
        RollState = -1;
        characterData = owner.CharacterData;
        // the launch descriptions are cleared before every use, so a reused unit keeps its own
        damageBoxInfo.Clear();
        projectileInfo.Clear();
        var npc = characterData?.npcData;
        aiData = npc == null || npc.aiId == "-1" ? NoDodge : KitData.AI(npc.aiId);
        // A missing NPC record, an aiId of "-1" and an id without a record all end in NoDodge, so
        // the next line can read aiData without a null check.
        aiData ??= NoDodge;
        triggerTimeRemain = aiData.triggerTimes;
        previousTarget = null;
        AttackList ??= new List<Attack>();
        AttackList_CDover ??= new List<Attack>();
        ThisAttackDamagedCharacterList ??= new List<Character>(24);
        var md = characterData?.monsterData;
        // Positions here are fixed per record field, but AttackList takes only attacks that have a
        // record and are not passive. If attackId1 is passive and the others are not, attackId2
        // becomes index 0 and Skill index 1, so CurrentAttack has to be an index into AttackList,
        // not into this array.
        attacksArray[0] = md?.attackId1 ?? "-1";
        attacksArray[1] = md?.attackId2 ?? "-1";
        attacksArray[2] = md?.Skill ?? "-1";
        var passives = (List<AttackData>?)null;
        for (int i = 0; i < attacksArray.Length; i++)
        {
            var data = KitData.Attack(attacksArray[i]);
            if (data == null) continue;
            KitData.PrepareIds(data);
            var a = SlotFor(i, data);
            a.CurrentCD = 0;
            if (data.AttackType == AttackType.PassiveAttack) (passives ??= new()).Add(data);
            else
            {
                // With CdBeforeUsed and a Cd of 5 the slot starts at 5 and has to wait that out
                // before its first use; otherwise it starts at 0.
                a.CurrentCD = data.CdBeforeUsed ? data.Cd : 0;
                AttackList.Add(a);
            }
        }
        // Runs before the passives fire, since it clears the attacking flag and the hit list that
        // DoAttack works with.
        base.Init(owner);
        if (passives != null)
            foreach (var p in passives)
            {
                // A passive takes its own unit as the target. Each call also raises AttackCount,
                // so a unit with two passives starts at 2 rather than 0.
                DoAttack(p, owner, owner.transform.position);
                // a passive fires once and does not leave the unit attacking
                isAttacking = false;
            }
        return this;
    }

    public override void Reset()
    {
        base.Reset();
        isAttacking = false;
        targetPosition = Vector3.zero;
        target = previousTarget = null;
        characterData = null;
        aiData = null;
        RollState = -1;
        AttackCount = 0;
        CurrentAttack = 0;
        triggerTimeRemain = 0;
        // Only the list is emptied; slotCache keeps its Attack objects, so the next Init can pick
        // them up again.
        AttackList?.Clear();
        AttackList_CDover?.Clear();
        wantsAttack = false;
    }

    public override bool WantsAttack() => wantsAttack;
    public override bool ForceMaintainControl() => forceControl;
    public override bool LosingControl() => false;

    public override void GainingControl()
    {
        base.GainingControl();
        // PrepareAttackData has just moved the old target into previousTarget, so dodge chances
        // are refilled only on a change of target. For requests against A, A and B, the first and
        // third refill them and the second keeps what is left.
        if (target != previousTarget)
        {
            triggerTimeRemain = aiData?.triggerTimes ?? 0;
            previousTarget = target;
        }
    }

    /// <summary>
    /// The new target must not be null. Its position is taken at request time, so a target that
    /// moves before the launch does not change it; a projectile receives this position along with
    /// the target itself.
    /// </summary>
    public override void PrepareAttackData(Character newTarget, int attackIndex)
    {
        previousTarget = target;
        target = newTarget;
        targetLayer = newTarget.currLayerMask;
        targetPosition = newTarget.transform.position;
        CurrentAttack = attackIndex;
        wantsAttack = true;
        forceControl = true;
    }

    public override void Attack()
    {
        // Ends launches still waiting from an earlier attack, so their remaining segments do not
        // fire during this one.
        StopAllRoutines();
        if (AttackList == null || CurrentAttack < 0 || CurrentAttack >= AttackList.Count)
        {
            // nothing to start: drop the request, or the unit would wait for this attack for ever
            wantsAttack = false;
            forceControl = false;
            return;
        }
        DoAttack(AttackList[CurrentAttack].attackData, target, targetPosition);
    }

    public override void DoAttack(AttackData attackData) => DoAttack(attackData, target, targetPosition);

    /// <summary>
    /// Reads neither AttackList nor any cooldown, which is how Init can fire passives that have no
    /// entry in the list. The slot's cooldown is started later, when the attack finishes.
    /// </summary>
    public void DoAttack(AttackData data, Character? attackTarget, Vector3 attackTargetPosition)
    {
        isAttacking = true;
        ThisAttackDamagedCharacterList?.Clear();
        AttackCount++;
        currentAttackData = data;
        segmentArray = data.Segments;
        // the reused routines serve one launch at a time; a launch still pending (a second passive attack with
        // delayed segments) keeps its own and this one gets a fresh routine
        if (data.PropType == PropType.Projectile)
        {
            propType = PropType.Projectile;
            var r = projectileHandle.IsRunning ? new ProjectileLaunch() : projectileLaunch;
            var h = StartRoutine(r.Begin(this, segmentArray, attackTarget, attackTargetPosition, data.id));
            // The handle follows only the reusable routine, so IsRunning tells whether that object
            // is busy. Storing a fresh routine's handle here would hide a reusable one still
            // waiting, and the next attack would reset it in mid-run.
            if (r == projectileLaunch) projectileHandle = h;
        }
        else if (data.PropType == PropType.DamageBox)
        {
            propType = PropType.DamageBox;
            var r = damageBoxHandle.IsRunning ? new DamageBoxLaunch() : damageBoxLaunch;
            var h = StartRoutine(r.Begin(this, segmentArray, data.id));
            if (r == damageBoxLaunch) damageBoxHandle = h;
        }
        OnBeforeAttackRoll();
    }

    /// <summary>
    /// Returns a separate routine that the caller has to start. damageBoxHandle does not track it,
    /// but its end still goes through SegmentsDone.
    /// </summary>
    public override IEnumerator LaunchDamageBox(string[] segments, string attackDataId) => new DamageBoxLaunch().Begin(this, segments, attackDataId);

    public override IEnumerator LaunchProjectile(string[] segments, Character? attackTarget, Vector3 attackTargetPosition, string attackDataId) =>
        new ProjectileLaunch().Begin(this, segments, attackTarget, attackTargetPosition, attackDataId);

    private bool IsDying => character != null && character.CurrentMovement is DeathMovement;

    /// <summary>One damage-box segment after its delay; false when the routine must end.</summary>
    internal bool FireDamageBoxSegment(DamageBoxData? data, string attackDataId)
    {
        var c = character;
        if (c == null) return false;
        // a segment naming no record is a data fault: skip it rather than lose the rest of the attack and its end
        if (data == null) return true;
        // Drops the unit's other waiting launches as well. The false ends this launch without
        // SegmentsDone, so a dying unit does not reach OnAfterAttackRoll from here.
        if (IsDying) { StopAllRoutines(); return false; }
        // The push does not depend on the pace check below: at TimeScale 0.5 the unit is still
        // shifted, no box is created, and the launch goes on to its next segment.
        if (data.parentShift > 0) c.PushCharacter(data.parentShift, data.parentShiftTime, c.FacingDirection);
        if (c.TimeScale >= 1)
        {
            damageBoxInfo.Clear();
            damageBoxInfo.AttackId = attackDataId;
            DamageBox_Warrior.CreateDamageBox(data, c, damageBoxInfo);
        }
        return true;
    }

    // each launch routine keeps the record of its own pending segment: the fields here only show the latest one,
    // and two launches pending at once (two passive attacks) would otherwise fire each other's boxes
    internal DamageBoxData? PrepareDamageBoxSegment(string id)
    {
        damageBoxId = id;
        damageBoxData = KitData.DamageBox(id);
        // The null is passed on rather than thrown: the launch takes its delay as 0 and
        // FireDamageBoxSegment skips it, so later segments still run.
        if (damageBoxData == null) Debugx.LogError("Attack segment names no damage box record: " + id);
        return damageBoxData;
    }

    internal ProjectileData? PrepareProjectileSegment(string id)
    {
        projectileId = id;
        projectileData = KitData.Projectile(id);
        if (projectileData == null) Debugx.LogError("Attack segment names no projectile record: " + id);
        return projectileData;
    }

    internal bool FireProjectileSegment(ProjectileData? data, int i, int n, Character? attackTarget, Vector3 attackTargetPosition, string attackDataId)
    {
        var c = character;
        if (c == null) return false;
        // A pace of exactly 0 drops the segment, push included, and the launch carries on. Between
        // 0 and 1 the push still happens but no projectile is created.
        if (data == null || c.TimeScale == 0) return true;
        if (IsDying) { StopAllRoutines(); return false; }
        if (data.parentShift > 0) c.PushCharacter(data.parentShift, data.parentShiftTime, c.FacingDirection);
        if (c.TimeScale >= 1)
        {
            projectileInfo.Clear();
            projectileInfo.AttackId = attackDataId;
            // A one-based place among the segments: i = 1 with n = 3 gives (2, 3).
            projectileInfo.orderInTeam = new int2(i + 1, n);
            projectileInfo.target = attackTarget;
            projectileInfo.targetPosition = attackTargetPosition;
            var basePoint = c.PointController?.GetPoint("AttackBasePoint", true);
            var bp = basePoint != null ? basePoint.position : Vector3.zero;
            // A base position of exactly zero on all three axes counts as having no base point, so
            // the shot starts from the unit's own position.
            projectileInfo.basePosition = bp.x == 0 && bp.y == 0 && bp.z == 0 ? c.transform.position : bp;
            projectileInfo.direction = new Vector2(1, 0);
            Projectile_Evo.CreateProjectile(data, c, projectileInfo, sharedAttackCallback);
        }
        return true;
    }

    internal void SegmentsDone(PropType kind)
    {
        // propType holds the kind of the latest DoAttack, so an older launch of the other kind can
        // finish without marking the newer attack as fully launched.
        if (propType == kind) OnAfterAttackRoll();
    }

    public override bool DoMove()
    {
        // A unit that begins to die while segments may be pending loses them here, without waiting
        // for their delays to run out.
        if (RollState == 0 && IsDying) StopAllRoutines();
        return false;
    }

    /// <summary>
    /// Unlike FinishAttackWithoutResetCD, this does not stop the launch routines, so a segment
    /// whose delay outlasts the animation can still fire afterwards.
    /// </summary>
    public override void FinishAttack()
    {
        isAttacking = false;
        wantsAttack = false;
        forceControl = false;
        FinishAttackJudge(true);
        character?.SkeletonController?.FollowRotator?.ReturnInitRotation();
        if (character != null) character.NextMovement = character.IdleMovement;
        RollState = -1;
    }

    public bool FinishAttackJudge(bool resetCD)
    {
        var c = character;
        // Placed before the early return below, so the cooldown starts even when no dodge chances
        // are left.
        if (resetCD && AttackList != null && CurrentAttack >= 0 && CurrentAttack < AttackList.Count)
            AttackList[CurrentAttack].CurrentCD = AttackList[CurrentAttack].attackData.Cd;
        if (triggerTimeRemain <= 0)
        {
            if (c != null) c.NextMovement = c.IdleMovement;
            return false;
        }
        int r = Rng.Range(0, 100);
        ran = r;
        // With triggerChance 30 a roll of 29 dodges and a roll of 30 does not; a missing record
        // counts as 0, which no roll from 0 up can be below.
        bool dodge = r < (aiData?.triggerChance ?? 0);
        if (c != null) c.NextMovement = dodge ? c.DodgeMovement : c.IdleMovement;
        // A failed roll uses up a chance too. With triggerTimes 2, two finished attacks on the
        // same target spend both, and the third returns before rolling.
        triggerTimeRemain--;
        return dodge;
    }

    public override void FinishAttackWithoutResetCD()
    {
        isAttacking = false;
        wantsAttack = false;
        forceControl = false;
        if (AttackList != null && CurrentAttack >= 0 && CurrentAttack < AttackList.Count)
        {
            var a = AttackList[CurrentAttack];
            // Despite the method's name, a slot still below 0 gets its full cooldown, while one
            // already counting keeps its remainder: with Cd 4, -0.01 becomes 4 and 1.5 stays 1.5.
            if (a.CurrentCD < 0) a.CurrentCD = a.attackData.Cd;
        }
        StopAllRoutines();
        character?.SkeletonController?.FollowRotator?.ReturnInitRotation();
        RollState = -1;
    }

    public override void RunCD()
    {
        var m = character?.CurrentMovement;
        // Cooldowns run only during these three movements, so they stand still while the unit is
        // attacking.
        if (m is not GroundMovement && m is not IdleMovement && m is not DodgeMovement) return;
        var list = AttackList;
        if (list == null) return;
        float dt = Time.deltaTime;
        // Counting stops at the first value below 0: with a step of 1/45 s, 0.01 becomes about
        // -0.012 and stays there, so a long wait builds up no credit for the next cooldown.
        for (int i = 0; i < list.Count; i++)
            if (list[i].CurrentCD >= 0) list[i].CurrentCD -= dt;
    }

    /// <summary>
    /// Starts the cooldowns over from full, so a slot with a positive Cd becomes unready, even if
    /// it was ready before.
    /// </summary>
    public void ResetAllCD()
    {
        if (AttackList == null) return;
        for (int i = 0; i < AttackList.Count; i++) AttackList[i].CurrentCD = AttackList[i].attackData.Cd;
    }

    /// <summary>
    /// Refills the dodge chances without a change of target, which GainingControl would otherwise
    /// require.
    /// </summary>
    public void ResetDodgeTriggerTimes() => triggerTimeRemain = aiData?.triggerTimes ?? 0;

    public override void OnBeforeAttackRoll() => RollState = 0;

    public override void OnAfterAttackRoll()
    {
        RollState = 1;
        // The on-screen cooldown starts after the last segment, not when the attack begins, and
        // only for skills of the player's team. skillId is the attack id of the launch begun most
        // recently.
        if (currentAttackData != null && currentAttackData.AttackType == AttackType.Skill && character != null && character.TeamType == TeamType.Player)
        {
            Debugx.Log(skillId ?? "");
            FightSceneView.Instance?.StartCoolDown(skillId ?? "");
        }
    }

    internal void SetSkillId(string id) => skillId = id;

    /// <summary>The damage-box launch routine, reusable so that starting an attack allocates nothing.</summary>
    private sealed class DamageBoxLaunch : IEnumerator
    {
        private Attacks_CloseCombat01? owner;
        private string[]? segments;
        private string attackId = "";
        private int index, state;
        private DamageBoxData? data;
        private readonly WaitForSeconds wait = new(0);

        public IEnumerator Begin(Attacks_CloseCombat01 o, string[]? segs, string id)
        {
            // Sets the whole state afresh so the object can run again, which is why DoAttack calls
            // this on the shared routine only when its last run is over.
            owner = o; segments = segs; attackId = id; index = 0; state = 0; data = null;
            o.SetSkillId(id);
            return this;
        }

        public object? Current { get; private set; }

        /// <summary>
        /// State 0 looks up a segment, state 1 fires it. With delays 0, 0.3 and 0.2, the first call
        /// fires segment one and waits, the second fires segment two about 0.3 s in, the third
        /// fires the last at about 0.5 s and reports SegmentsDone. Delays add up, and segments
        /// without one fire within the same call. An empty list reports the end at once.
        /// </summary>
        public bool MoveNext()
        {
            var o = owner!;
            var segs = segments ?? Array.Empty<string>();
            while (true)
            {
                if (state == 1)
                {
                    state = 0;
                    if (!o.FireDamageBoxSegment(data, attackId)) return false;
                    index++;
                }
                if (index >= segs.Length)
                {
                    o.SegmentsDone(PropType.DamageBox);
                    return false;
                }
                data = o.PrepareDamageBoxSegment(segs[index]);
                float delay = data?.delayTime ?? 0;
                state = 1;
                if (delay > 0) { wait.seconds = delay; Current = wait; return true; }
            }
        }

        public void Reset() { index = 0; state = 0; }
    }

    /// <summary>
    /// Takes the same steps as DamageBoxLaunch but keeps the target and position per launch, so a
    /// later request that changes the movement's target does not redirect segments still waiting.
    /// </summary>
    private sealed class ProjectileLaunch : IEnumerator
    {
        private Attacks_CloseCombat01? owner;
        private string[]? segments;
        private Character? target;
        private Vector3 targetPosition;
        private string attackId = "";
        private int index, state;
        private ProjectileData? data;
        private readonly WaitForSeconds wait = new(0);

        public IEnumerator Begin(Attacks_CloseCombat01 o, string[]? segs, Character? t, Vector3 tp, string id)
        {
            owner = o; segments = segs; target = t; targetPosition = tp; attackId = id; index = 0; state = 0; data = null;
            o.SetSkillId(id);
            return this;
        }

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            var o = owner!;
            var segs = segments ?? Array.Empty<string>();
            while (true)
            {
                if (state == 1)
                {
                    state = 0;
                    // The total counts segments without a record too, so order numbers can have
                    // gaps: if the second of three has none, the shots carry (1, 3) and (3, 3).
                    if (!o.FireProjectileSegment(data, index, segs.Length, target, targetPosition, attackId)) return false;
                    index++;
                }
                if (index >= segs.Length)
                {
                    o.SegmentsDone(PropType.Projectile);
                    return false;
                }
                data = o.PrepareProjectileSegment(segs[index]);
                float delay = data?.delayTime ?? 0;
                state = 1;
                // The single wait object gets its length just before it is handed out, so no new
                // one is needed per segment.
                if (delay > 0) { wait.seconds = delay; Current = wait; return true; }
            }
        }

        public void Reset() { index = 0; state = 0; }
    }
}
