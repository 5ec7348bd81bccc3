/*
 * Defines what a unit does while a given behaviour is in control: walk, idle, take a hit, be dizzy
 * or frozen, fly up, or die. Init ties a movement to its owner and sets the CharacterState it
 * reports. On a change of control Monster calls LosingControl on the old movement and
 * GainingControl on the new one. DoMove then does the moving, and ForceMaintainControl lets a
 * movement ask to stay. Death and a fatal blast-up both end with the unit killed and returned to
 * the pool.
 */
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

/// <summary>One behaviour of a unit at a time: it moves the unit, names the animation and may keep control.</summary>
public class Movement : MonoBehaviour
{
    protected CharacterState characterState;
    protected Character? character;

    public CharacterState CharacterState => characterState;
    public Character? Character => character;

    public virtual int FacingDirection => 0;
    public virtual bool ShouldSnapToGround => true;
    public virtual AnimationState AnimationState => AnimationState.Run;
    /// <summary>
    /// Overrides must call this, otherwise character stays null and most movements do nothing or
    /// fall back to a default.
    /// </summary>
    public virtual Movement Init(Character owner) { character = owner; return this; }
    public virtual void Reset() { }
    public virtual bool DoMove() => false;
    public virtual void DoDamage(DamageInfo info) { }
    public virtual void DoDeath(DamageInfo? info) { }
    public virtual void GainingControl() { }
    public virtual bool LosingControl() => false;
    public virtual void SetDirection(int direction) { }
    public virtual void HitCharacter(Character other, DamageInfo info) { }
    public virtual void SwitchDirection() { }
    public virtual bool ForceMaintainControl() => false;
    public virtual int AnimationPriority => 0;
}

public class MovementInfo
{
    public string Name;
    public string Description;
    public MovementInfo(string name, string description) { Name = name; Description = description; }
}

public class GroundMovement : Movement
{
    public override Movement Init(Character owner) { base.Init(owner); characterState = CharacterState.GROUND; return this; }
}

public class GroundMovement_CloseCombat01 : GroundMovement
{
    protected AI_CloseCombat01? ai;

    public override AnimationState AnimationState => AnimationState.Walk;

    public override Movement Init(Character owner)
    {
        base.Init(owner);
        ai = GetComponent<AI_CloseCombat01>();
        return this;
    }

    public override bool DoMove()
    {
        var c = character;
        var md = c?.CharacterData?.monsterData;
        if (c == null || md == null) return false;
        // Speed depends on the AI's state: speedwarning while it is on warning, speedforward
        // otherwise or when the unit has no AI_CloseCombat01.
        float speed = ai != null && ai.IsWarning ? md.speedwarning : md.speedforward;
        var axis = c.Input != null ? c.Input.Axis : Vector2.zero;
        float dt = Time.deltaTime;
        // The axis length scales the speed: with speed 2, axis.x 0.5 and a frame of 0.02 s the
        // unit moves 0.02. Translate may shorten this by the slow-down rate.
        c.Translate(dt * speed * axis.x, dt * speed * axis.y);
        // A zero x keeps the last facing, so a unit moving straight up or down does not turn.
        if (axis.x > 0) c.SwitchDirection(1);
        else if (axis.x < 0) c.SwitchDirection(-1);
        return true;
    }
}

public class IdleMovement : Movement
{
    public int IdleType;
    public override AnimationState AnimationState => AnimationState.Idle;
    public override Movement Init(Character owner) { base.Init(owner); characterState = CharacterState.IDLE; return this; }
}

public class DodgeMovement : Movement
{
    public override Movement Init(Character owner) { base.Init(owner); characterState = CharacterState.DODGE; return this; }
}

public class DamageMovement : Movement
{
    protected AnimationState animation;
    /// <summary>
    /// Has to be filled in before control is handed over, since GainingControl takes the hold time
    /// from its damage box.
    /// </summary>
    public DamageInfo? DamageInfo;

    protected override void Awake() => DamageInfo = null;

    public override AnimationState AnimationState => animation;
    public override Movement Init(Character owner)
    {
        base.Init(owner);
        characterState = CharacterState.DAMAGE;
        animation = AnimationState.Hit;
        return this;
    }
}

public class DamageMovement_CloseCombat01 : DamageMovement
{
    public float holdTime;

    /// <summary>
    /// A unit hit while its attack animation plays keeps that animation instead of showing the hit.
    /// </summary>
    public override AnimationState AnimationState =>
        character != null && character.AnimationState == AnimationState.Attack ? AnimationState.Attack : AnimationState.Hit;

    public override void GainingControl()
    {
        var box = DamageInfo?.damageBox;
        // Without damage box data holdTime is left as it was.
        if (DamageInfo != null && box != null && box.DamageBoxData != null) holdTime = box.DamageBoxData.targetHoldDuration;
    }

    /// <summary>
    /// Counts the hold down. From 0.5 with frames of 0.25, the second call reaches 0 and ends the
    /// forced control; the third goes below 0 and switches the animation to idle.
    /// </summary>
    public override bool DoMove()
    {
        holdTime -= Time.deltaTime;
        if (holdTime < 0 && character != null) character.AnimationState = AnimationState.Idle;
        return true;
    }

    public override bool ForceMaintainControl() => holdTime > 0;
}

public class DeathMovement : Movement
{
    protected AnimationState animation;
    public override AnimationState AnimationState => animation;
    public override Movement Init(Character owner)
    {
        base.Init(owner);
        characterState = CharacterState.DEAD;
        animation = AnimationState.Run;
        return this;
    }
}

public class DeathMovement_Common : DeathMovement
{
    public int deathCause;

    public override AnimationState AnimationState => AnimationState.Die;

    public override Movement Init(Character owner) { base.Init(owner); deathCause = 0; return this; }
    public override void Reset() { deathCause = 0; }

    /// <summary>
    /// Taking control is itself the death: the bar is hidden, Kill sends the notification, and the
    /// body stays for one second before pooling. A Monster uses its own scheduler because Init can
    /// stop that one if the unit is reused early.
    /// </summary>
    public override void GainingControl()
    {
        if (character == null) return;
        character.CharacterUIController?.EnableHpBar(false);
        character.Kill(null);
        if (character is Monster m) m.ScheduleReturnToPool(1f);
        else character.Invoke(character.ReturnToPool, 1f, "ReturnToPool");
    }
}

public class DizzyMovement : Movement
{
    public override AnimationState AnimationState => AnimationState.Dizzy;
    public override Movement Init(Character owner) { base.Init(owner); characterState = CharacterState.BUFF_DIZZY; return this; }
    /// <summary>
    /// There is no timer here; the hold lasts exactly as long as the buff is on the unit.
    /// </summary>
    public override bool ForceMaintainControl() => character != null && character.ContainsBuff(BuffType.Buff_Dizzy);
}

public class Freezemovement : Movement
{
    public override Movement Init(Character owner) { base.Init(owner); characterState = CharacterState.BUFF_FROZEN; return this; }
    public override bool ForceMaintainControl() => character != null && character.ContainsBuff(BuffType.Buff_Freeze);
}

public class FreezeMovement_CloseCombat01 : Movement
{
    public CharacterState setUpState = CharacterState.BUFF_FROZEN;
    /// <summary>
    /// setUpState is read here, so changing it later has no effect until Init runs again.
    /// </summary>
    public override Movement Init(Character owner) { base.Init(owner); characterState = setUpState; return this; }
}

public class BlastUpMovement : Movement
{
    /// <summary>
    /// Height change per DoMove call, not per second: it is passed to Translate without a time
    /// factor.
    /// </summary>
    public float BlastVelocityRemain;
    public bool forceControl;
    public override Movement Init(Character owner)
    {
        base.Init(owner);
        characterState = CharacterState.BEAT_UP;
        BlastVelocityRemain = 0;
        return this;
    }
}

public class BlastUpMovement_CloseCombat01 : BlastUpMovement
{
    protected AnimationState animationState = AnimationState.NONE;
    public float GravityScale = 0.1f;
    public float deltaHeight;

    public override AnimationState AnimationState => animationState;

    public override void GainingControl()
    {
        // A unit already in the air keeps its first take-off height; recording a new one in
        // mid-air would make it land above the ground.
        if (character is Monster m && m.Grounded)
        {
            m.StartBlastUp();
            forceControl = true;
        }
    }

    public override bool ForceMaintainControl() => forceControl;

    public override bool DoMove()
    {
        if (character is not Monster m) return false;
        float y = m.transform.position.y;
        deltaHeight = y - m.BlastUp_baseY;
        // Covers the rise and the fall down to take-off height, whatever the health, so a unit
        // killed in the air still finishes its arc.
        if (!m.Grounded && y >= m.BlastUp_baseY)
        {
            // With gravity.y -10, a frame of 0.02 s and scale 0.1, each call takes 0.02 off the
            // velocity. If Translate stops the unit at the top edge the velocity is unaffected, so
            // it hangs there until the value turns negative.
            BlastVelocityRemain += Physics2D.gravity.y * Time.deltaTime * GravityScale;
            m.Translate(0, BlastVelocityRemain);
        }
        else if (!m.Grounded && m.Blood > 0)
        {
            var p = m.transform.position;
            // The last step usually overshoots, so a living unit is put back exactly on its
            // take-off height.
            m.transform.position = new Vector3(p.x, m.BlastUp_baseY, 0);
            BlastVelocityRemain = 0;
            m.Grounded = true;
            animationState = AnimationState.Fly;
        }
        else if (m.Grounded && m.Blood > 0) { }
        else if (!m.isPooled)
        {
            // out of HP in the air, the unit leaves without its death movement; the battle must still hear of the death
            if (!m.IsDead) m.Kill(null);
            // Returns at once rather than after the death delay. The isPooled test above keeps a
            // unit that is already pooled from being returned twice.
            m.ReturnToPool();
        }
        return true;
    }
}
