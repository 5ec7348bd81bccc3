/*
 * Carries a hit from the box that deals it to the unit that takes it. A DamageInfo reaches
 * CharacterHurtBox.Damage, which may push the unit, works out the loss through DamageMath, writes
 * the HP and then either announces death or applies the box's buffs. Init must name the owner
 * first, because a hurt box without one ignores hits. ColliderController stands apart from that
 * path: its Init collects a unit's colliders, and the bulk switches and AddForce work on that
 * collection, while bone following moves the controller's own transform.
 */
using System.Collections;
using Vexlore.Engine;
using Vexlore.Engine.Skeletal;

namespace TaviGame.StrategyGameKit;

public interface IHurtable
{
    void Damage(DamageInfo info);
}

/// <summary>The hit record a damage box carries to the hurt boxes it touches.</summary>
public class DamageInfo
{
    public DamageBox_Warrior? damageBox;
    public string HurtPart = "";
    public string? BoneName;
    public Collider2D? HitCollider;
    public ProjectileData? ProjectileData;
    public Vector2 damageCauserVelocity;

    public DamageInfo(DamageBox_Warrior damageBox, Vector3 causerVelocity, ProjectileData? projectileData)
    {
        this.damageBox = damageBox;
        damageCauserVelocity = new Vector2(causerVelocity.x, causerVelocity.y);
        ProjectileData = projectileData;
    }

    public DamageInfo(DamageBox_Warrior? damageBox) { this.damageBox = damageBox; }

    /// <summary>
    /// A cleared record is harmless to pass on: CharacterHurtBox.Damage returns at once when
    /// damageBox is null.
    /// </summary>
    public void Clear()
    {
        damageBox = null;
        HurtPart = "";
        BoneName = null;
        ProjectileData = null;
        damageCauserVelocity = Vector2.zero;
    }
}

public class DamageInfoEventArgs : EventArgs
{
    public DamageInfo? DamageInfo;
    /// <summary>
    /// Keeps the reference, not a copy, so later changes to the record show through these
    /// arguments.
    /// </summary>
    public void UpdateDamageInfoEventArgs(DamageInfo info) => DamageInfo = info;
}

public class ChangeHPEventArgs : EventArgs
{
    public float changeValue;
    public DamageInfo? damageInfo;
    public ChangeHPEventArgs(float changeValue) { this.changeValue = changeValue; }
    public ChangeHPEventArgs(float changeValue, DamageInfo? damageInfo) { this.changeValue = changeValue; this.damageInfo = damageInfo; }
}

public class ColliderBoxConfig
{
    public string squreBoxPrefabPath = "";
    public string circleBoxPrefabPath = "";
}

/// <summary>The arithmetic of one hit, kept apart so the rounding rules can be checked on their own.</summary>
public static class DamageMath
{
    /// <summary>Raw difference rounded half to even, times the box's rate.</summary>
    public static float Amount(float attack, float addedAttack, float defence, float addedDefence, float damageRate)
    {
        // Attack 20 against defence 7.5 leaves 12.5, which rounds to 12, and a rate of 1.5 makes
        // it 18. The rate is applied after rounding, so the result can be fractional. Defence
        // above attack gives a negative amount, which ApplyTo turns into healing.
        float r = (attack + addedAttack) - (defence + addedDefence);
        return MathF.Round(r, MidpointRounding.ToEven) * damageRate;
    }

    /// <summary>New HP after losing <paramref name="amount"/>; a negative amount heals, never above the maximum.</summary>
    public static float ApplyTo(float blood, float maxBlood, float amount) => Math.Clamp(blood - amount, 0, maxBlood);
}

/// <summary>Where every hit ends: push-back, damage, death and buffs of the unit that is struck.</summary>
public class CharacterHurtBox : MonoBehaviour, IHurtable
{
    protected Character? character;
    public string hurtPosition = "";
    public bool isCrit;
    public int pushDirection;
    protected Character? damageCauser;
    protected DamageBoxData? damageBoxData;
    protected Vector3 damageBoxPosition, basePosition;
    protected DamageInfo? damageInfo;
    protected string[] buffIds = Array.Empty<string>();
    protected Dictionary<string, BuffData>? buffDataDictionary;
    protected ChangeHPEventArgs changeHPEventArgs = new(0);
    private BuffInfo? buffInfo;
    /// <summary>
    /// Only a placeholder that lets Awake build buffInfo before any real buff is known; all hurt
    /// boxes share it, so it must stay unmodified.
    /// </summary>
    private static readonly BuffData noBuff = new();

    public event CharacterEventHandler<ChangeHPEventArgs>? ChangeHPEvent;

    public Character? Character => character;

    protected override void Awake()
    {
        // Drops all subscribers, so listeners have to subscribe after Awake has run.
        ChangeHPEvent = null;
        buffInfo = new BuffInfo(noBuff);
        changeHPEventArgs = new ChangeHPEventArgs(0);
        damageInfo = null;
    }

    public void Init(Character owner)
    {
        character = owner;
        isCrit = false;
        // Stays null when there is no GameData instance, and DealWithBuffIfExist then applies no
        // buffs.
        buffDataDictionary = GameData.Instance?.buffDataDictionary;
        // every hit reuses the one record; a new birth only clears it
        changeHPEventArgs.changeValue = 0;
        changeHPEventArgs.damageInfo = null;
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // Touching a trigger only marks a monster as in battle; HP is changed through
        // Damage(info).
        if (character is Monster m) m.IsEnterBattle = true;
    }

    public void Damage(DamageInfo info)
    {
        var v = character;
        var box = info.damageBox;
        if (v == null || box == null) return;
        // The box must already have its data and its character; only the box itself and the owner
        // are checked for null.
        var d = box.DamageBoxData!;
        var a = box.Character!;
        // Stored before HP changes so that OnHPChanged, when called from here on, reports this
        // hit's record.
        damageInfo = info;
        damageCauser = a;
        damageBoxData = d;
        damageBoxPosition = box.transform.position;
        basePosition = v.transform.position;

        // Super armour stops the push and its effect, but damage and buffs still follow.
        if (d.targetShift > 0 && !v.ContainsBuff(BuffType.Buff_SuperArmor))
        {
            var colliderX = v is Monster vm && vm.ColliderRoot != null ? vm.ColliderRoot.position.x : v.transform.position.x;
            // The sign leads away from the box: a box at x 5 and a collider at x 3 give -1. Equal
            // positions give 1.
            int direction = damageBoxPosition.x > colliderX ? -1 : 1;
            pushDirection = direction;
            v.PushCharacter(d.targetShift, d.targetShiftTime, direction);
            if (d.targetEffectResourcePath != "-1")
                ParticleManager.Instance.PlayEffectWithRotation(d.targetEffectResourcePath, damageBoxPosition, Vector3.zero, v.transform, v.FacingDirection, false, -1);
        }

        float addedAttack = a is Monster am ? am.AddedAttack : 0;
        float addedDefence = v is Monster dm ? dm.AddedDefence : 0;
        float m = DamageMath.Amount(a.AttackValue, addedAttack, v.DefenceValue, addedDefence, d.damageRate);
        float crit = a.CharacterData?.monsterData?.Crit ?? 0;
        // Without this test a roll of exactly 0 would pass u <= crit and be critical for an
        // attacker with no crit chance.
        if (crit != 0)
        {
            float u = Rng.value;
            if (u <= crit)
            {
                m *= CritMultiplier();
                isCrit = true;
            }
        }
        // A box with the ToSelf flag leaves HP alone here, yet the death check and buffs below
        // still run.
        if (((int)d.attackTeamType & (int)AttackTeamType.ToSelf) == 0)
            v.SetBlood(DamageMath.ApplyTo(v.Blood, v.MaxBlood, m), true, isCrit);
        // The flag is true only while SetBlood runs for a critical hit, so the next hit starts
        // plain.
        isCrit = false;

        if (v.Blood <= 0)
        {
            // An attack in progress is ended before the death movement is queued. The notification
            // goes out whether or not the unit was attacking, and the return keeps buffs off a
            // dead unit.
            if (v.Attacks != null && v.Attacks.IsAttacking())
            {
                v.Attacks.FinishAttack();
                v.NextMovement = v.DeathMovement;
            }
            TaviEventManager.Instance.PostNotification("WANT_DIE", v, EventArgs.Empty);
            return;
        }
        DealWithBuffIfExist(info, false, 0);
    }

    /// <summary>Value 0 of global row "16"; without the row a critical hit does plain damage rather than none.</summary>
    public static float CritMultiplier()
    {
        var g = GameData.Instance?.globalDataDictionary;
        if (g == null || !g.TryGetValue("16", out var row) || row.value.Length == 0) return 1f;
        return row.value[0];
    }

    public void DealWithBuffIfExist(DamageInfo info, bool overrideValue, float value)
    {
        var box = info.damageBox;
        var d = box?.DamageBoxData;
        var v = character;
        if (d == null || v == null || buffDataDictionary == null) return;
        // One box can list several buff ids. Each is judged alone, so an unknown id or an immunity
        // skips that buff and the rest still apply.
        buffIds = KitData.SplitIds(d.buffId);
        for (int i = 0; i < buffIds.Length; i++)
        {
            if (!buffDataDictionary.TryGetValue(buffIds[i], out var b)) continue;
            if (b.buffType == BuffType.Buff_Dizzy && v.ContainsBuff(BuffType.Buff_AntiDizzy)) continue;
            if (b.buffType == BuffType.Buff_Freeze && (v.ContainsBuff(BuffType.Buff_AntiFreeze) || v.ContainsBuff(BuffType.Buff_AntiFreeze_Temp))) continue;
            // Awake normally creates this; the fallback covers a call that comes before it.
            buffInfo ??= new BuffInfo(b);
            BuffSystem.GetInstance()?.AddSingleBuff(buffInfo.Set(b, overrideValue, value), box!.Character, v);
        }
    }

    /// <summary>
    /// Changes no HP itself: it picks the next movement from the current HP, death at zero or
    /// below, otherwise the damage reaction.
    /// </summary>
    public void Damage()
    {
        var v = character;
        if (v == null) return;
        if (v.Blood <= 0)
        {
            v.Attacks?.FinishAttack();
            v.NextMovement = v.DeathMovement;
        }
        else
        {
            v.NextMovement = v.DamageMovement;
            // Cleared so that this reaction does not run with the record of an earlier hit.
            if (v.DamageMovement != null) v.DamageMovement.DamageInfo = null;
        }
    }

    public void OnHPChanged(float value)
    {
        if (ChangeHPEvent == null || character == null) return;
        // The same argument object serves every call, so a handler that needs the values later
        // must copy them.
        changeHPEventArgs.changeValue = value;
        changeHPEventArgs.damageInfo = damageInfo;
        ChangeHPEvent(character, changeHPEventArgs);
    }
}

/// <summary>Puts a unit's colliders on its team's layer and offers a few bulk switches.</summary>
public class ColliderController : MonoBehaviour
{
    protected Character? character;
    protected Collider2D[] colliderBoxArray = Array.Empty<Collider2D>();
    protected Rigidbody2D[] bodies = Array.Empty<Rigidbody2D>();
    protected Dictionary<string, Collider2D> colliderBoxDictionary = new();
    protected Bone? followBone;
    private RoutineHandle followRoutine;

    public Collider2D[] Colliders => colliderBoxArray;

    protected override void Awake()
    {
        colliderBoxDictionary = new Dictionary<string, Collider2D>();
        followBone = null;
        followRoutine = default;
    }

    public void Init(Character owner)
    {
        character = owner;
        // Passing true includes inactive children. The array is a snapshot, so colliders added
        // later are untouched until Init runs again.
        colliderBoxArray = owner.GetComponentsInChildren<Collider2D>(true);
        bodies = owner.GetComponentsInChildren<Rigidbody2D>(true);
        colliderBoxDictionary.Clear();
        foreach (var c in colliderBoxArray)
        {
            // a template fault: tag lookups (forces) would reach only one of them
            if (!colliderBoxDictionary.TryAdd(c.tag, c)) Debugx.LogError("Two colliders tagged " + c.tag + " on " + owner.name);
        }
    }

    public void SetAllLayerMask(int layer)
    {
        // The number goes into the layer property as it is, with no conversion from a bit mask.
        for (int i = 0; i < colliderBoxArray.Length; i++) colliderBoxArray[i].gameObject.layer = layer;
    }

    public bool IsTrigger
    {
        // Reads the first collider only, so after a call with an exception tag it may not speak
        // for the others. With no colliders it is false.
        get => colliderBoxArray.Length > 0 && colliderBoxArray[0].isTrigger;
        set { foreach (var c in colliderBoxArray) c.isTrigger = value; }
    }

    public void ShowAllColliders() { foreach (var c in colliderBoxArray) c.enabled = true; }
    public void HideAllColliders() { foreach (var c in colliderBoxArray) c.enabled = false; }
    public void TriggerAllCollider(bool isTrigger) { foreach (var c in colliderBoxArray) c.isTrigger = isTrigger; }

    public void TriggerAllCollider(bool isTrigger, string except)
    {
        foreach (var c in colliderBoxArray) if (c.tag != except) c.isTrigger = isTrigger;
    }

    public void TriggerAllCollider(bool isTrigger, float recoverTime, string except)
    {
        // A time of 0 does nothing at all, not even the first switch.
        if (recoverTime == 0) return;
        if (string.IsNullOrEmpty(except)) TriggerAllCollider(isTrigger);
        else TriggerAllCollider(isTrigger, except);
        // Recovery writes the opposite value rather than the earlier state: (true, 0.5, "Foot")
        // makes all but Foot triggers, then half a second later makes those same colliders solid,
        // even ones that were triggers before.
        StartRoutine(Recover(!isTrigger, recoverTime, except));
    }

    private IEnumerator Recover(bool isTrigger, float time, string except)
    {
        yield return Yielders.GetWaitForSeconds(time);
        TriggerAllCollider(isTrigger, except);
    }

    public void AddForce(string rootTag, Vector2 force)
    {
        // Only the first collider found with a tag is registered, so the force goes to that one's
        // body; an unknown tag is ignored.
        if (!colliderBoxDictionary.TryGetValue(rootTag, out var c)) return;
        c.attachedRigidbody?.AddForce(force);
    }

    public void FollowBone_Start(string boneName)
    {
        var sk = character?.Skeletons;
        // Follow indexes the first skeleton without checking, so this guard has to pass before it
        // starts. A failed check or unknown bone leaves any current following as it was.
        if (sk == null || sk.Length == 0 || !sk[0].IsUsable()) return;
        var bone = sk[0].Skeleton.FindBone(boneName);
        if (bone == null) return;
        followBone = bone;
        // Stops the previous routine so that two never move the transform in the same frame.
        if (followRoutine.IsRunning) StopRoutine(followRoutine);
        followRoutine = StartRoutine(Follow());
    }

    public void FollowBone_End()
    {
        if (followRoutine.IsRunning) StopRoutine(followRoutine);
        followBone = null;
    }

    private IEnumerator Follow()
    {
        // The bone is read again each frame, so clearing or replacing followBone takes effect at
        // the next step.
        while (followBone != null && character != null)
        {
            var sk = character.Skeletons[0];
            var p = followBone.GetWorldPosition(sk.transform);
            var t = transform.position;
            // Keeps its own z, so following the bone does not alter the object's depth.
            transform.position = new Vector3(p.x, p.y, t.z);
            yield return null;
        }
    }
}
