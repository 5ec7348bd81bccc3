/*
 * Holds the records that combat data is read into: species, fighters, attacks, projectiles, damage
 * boxes, buffs and dodge settings, with CharacterData pairing a species and a fighter. Each table
 * record can be made empty, with defaults, or from one text line. In the second case the line is
 * wrapped in a TableRow and every field is filled by a typed read that passes the field's name.
 * Values are stored as read: ranges are not checked here, and ids of other records stay plain
 * strings that this code does not resolve.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>One monster species.</summary>
public class MonsterData : TaviGameObject
{
    /// <summary>
    /// The text fields of these records start as empty strings and the lists as empty arrays, so a
    /// record made with the empty constructor holds no nulls in them. Numbers start at 0 and enums
    /// at their zero value.
    /// </summary>
    public string Id = "";
    public int quality;
    public string name = "";
    public string describe = "";
    public int count;
    public float bornGap;
    public CharacterType selfType;
    public float speedforward;
    public float speedback;
    public float warningDistance;
    public float speedwarning;
    public string warningAnim = "";
    /// <summary>
    /// The number of entries comes from the row, and an empty record has none, so check the length
    /// before indexing.
    /// </summary>
    public float[] attackDistance1 = Array.Empty<float>();
    public string resourceFileName = "";
    public string attackId1 = "";
    public string attackId2 = "";
    public string Skill = "";
    public DeathType deathType;
    public float Mass;
    public string DeathSpecialEffect = "";
    public string deathTone = "";
    public int SortingOrder;
    public int SellingPrice;
    /// <summary>
    /// A record made with the empty constructor has 0 here, not 1, so code that builds a species by
    /// hand has to set it.
    /// </summary>
    public float Scale;
    public float Crit;

    public MonsterData() { }

    /// <summary>
    /// The field defaults are set before this body runs and are then overwritten one by one.
    /// Because nameof turns each field name into the text given to the row, renaming a field also
    /// changes what is asked for. The reads follow the order of the declarations; look at how
    /// TableRow splits a line before changing either names or order.
    /// </summary>
    public MonsterData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        quality = r.Int(nameof(quality));
        name = r.String(nameof(name));
        describe = r.String(nameof(describe));
        count = r.Int(nameof(count));
        bornGap = r.Float(nameof(bornGap));
        // The enum type is spelled out so the row can hand back a typed value. It has to match the
        // field's type or the assignment won't compile.
        selfType = r.Enum<CharacterType>(nameof(selfType));
        speedforward = r.Float(nameof(speedforward));
        speedback = r.Float(nameof(speedback));
        warningDistance = r.Float(nameof(warningDistance));
        speedwarning = r.Float(nameof(speedwarning));
        warningAnim = r.String(nameof(warningAnim));
        attackDistance1 = r.FloatList(nameof(attackDistance1));
        resourceFileName = r.String(nameof(resourceFileName));
        attackId1 = r.String(nameof(attackId1));
        attackId2 = r.String(nameof(attackId2));
        Skill = r.String(nameof(Skill));
        deathType = r.Enum<DeathType>(nameof(deathType));
        Mass = r.Float(nameof(Mass));
        DeathSpecialEffect = r.String(nameof(DeathSpecialEffect));
        deathTone = r.String(nameof(deathTone));
        SortingOrder = r.Int(nameof(SortingOrder));
        SellingPrice = r.Int(nameof(SellingPrice));
        Scale = r.Float(nameof(Scale));
        Crit = r.Float(nameof(Crit));
    }
}

/// <summary>One fighter: a species at a given strength, as stages and the player's team name it.</summary>
public class NPCData : TaviGameObject
{
    public string Id = "";
    /// <summary>
    /// Kept as text only. Nothing here looks up the record it names, so a wrong id goes unnoticed
    /// while the row is being read.
    /// </summary>
    public string characterId = "";
    public int attack;
    public int defence;
    public int hp;
    public string aiId = "";
    public string skinName = "";
    public string dropPackageId = "";
    /// <summary>
    /// Taken from the row without a range check, so the code that rolls against it decides what the
    /// scale is.
    /// </summary>
    public float dropChance;

    public NPCData() { }

    /// <summary>
    /// Same pattern as MonsterData: a new column needs both a field above and a read here,
    /// otherwise the field silently keeps its default.
    /// </summary>
    public NPCData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        characterId = r.String(nameof(characterId));
        attack = r.Int(nameof(attack));
        defence = r.Int(nameof(defence));
        hp = r.Int(nameof(hp));
        aiId = r.String(nameof(aiId));
        skinName = r.String(nameof(skinName));
        dropPackageId = r.String(nameof(dropPackageId));
        dropChance = r.Float(nameof(dropChance));
    }
}

/// <summary>One attack or skill.</summary>
public class AttackData : TaviGameObject
{
    public string id = "";
    public AttackType AttackType;
    public string Name = "";
    public string Description = "";
    public string SkillDescription = "";
    public string PropIcon = "";
    public PropType PropType;
    /// <summary>
    /// The row's list is stored as separate strings. Any meaning inside an entry is left for the
    /// reader of this array to work out.
    /// </summary>
    public string[] Segments = Array.Empty<string>();
    public string AnimationName = "";
    public bool CdBeforeUsed;
    public float Cd;
    /// <summary>
    /// Stays a whole number, unlike CdBeforeUsed, which is read as a flag. Callers have to compare
    /// it with a number.
    /// </summary>
    public int IsActive;
    public AttackTargetType SkillTargetType;
    public string SkillLevelId = "";
    public int CoinNeed;
    /// <summary>
    /// The base class declares DiamondNeed as an overridable property without a setter here, so the
    /// value from the row needs a field of its own.
    /// </summary>
    private int _diamondNeed;
    public int SkillDemage;
    public float Pausetime;

    /// <summary>
    /// Code that holds the record only as a TaviGameObject also gets this attack's price. An empty
    /// record answers 0.
    /// </summary>
    public override int DiamondNeed => _diamondNeed;

    public AttackData() { }

    public AttackData(string line)
    {
        var r = new TableRow(line);
        // This record asks for "id" in lower case, while the others ask for "Id". The case comes
        // from the field name, so keep it when touching either.
        id = r.String(nameof(id));
        AttackType = r.Enum<AttackType>(nameof(AttackType));
        Name = r.String(nameof(Name));
        Description = r.String(nameof(Description));
        SkillDescription = r.String(nameof(SkillDescription));
        PropIcon = r.String(nameof(PropIcon));
        PropType = r.Enum<PropType>(nameof(PropType));
        Segments = r.StringList(nameof(Segments));
        AnimationName = r.String(nameof(AnimationName));
        CdBeforeUsed = r.Flag(nameof(CdBeforeUsed));
        Cd = r.Float(nameof(Cd));
        IsActive = r.Int(nameof(IsActive));
        SkillTargetType = r.Enum<AttackTargetType>(nameof(SkillTargetType));
        SkillLevelId = r.String(nameof(SkillLevelId));
        CoinNeed = r.Int(nameof(CoinNeed));
        // Asks for the property's name, not the private field's: a row with 5 under DiamondNeed
        // sets _diamondNeed to 5, and the property then returns 5.
        _diamondNeed = r.Int(nameof(DiamondNeed));
        // The field's spelling is the very text passed to the row, so it has to stay in step with
        // the table data.
        SkillDemage = r.Int(nameof(SkillDemage));
        Pausetime = r.Float(nameof(Pausetime));
    }
}

/// <summary>What a projectile segment launches. The aiming helpers rewrite degree and speed, so launches copy it first.</summary>
public class ProjectileData : TaviGameObject
{
    /// <summary>
    /// Copy makes a shallow clone. That is enough because the fields declared here are numbers,
    /// flags, enums, vectors and strings, so rewriting a copy leaves its source alone. An array or
    /// list added here would be shared between all copies.
    /// </summary>
    public string Id = "";
    public PathType pathType;
    public AttackTeamType attackTeamType;
    public AttackTargetType attackTargetType;
    public RotateType rotateType;
    public PassThroughType passThroughType;
    public int passnumber;
    public Vector2 projectileOffset;
    public BoxType boxType;
    public Vector2 projectileBoxSize;
    public float degree;
    public Vector2 particleOffset;
    public float delayTime;
    public float distance;
    public float speed;
    public float parentShiftTime;
    public float parentShift;
    public string resourcePath = "";
    public float particleLayerFactor;
    /// <summary>
    /// Read separately from damageBoxs, and no check compares the two. The text beside it is stored
    /// unsplit, so taking it apart is up to the code that uses it.
    /// </summary>
    public int damageLength;
    public string damageBoxs = "";
    public string toneId = "";
    public string launchEffectName = "";
    public bool groundRemain;

    public ProjectileData() { }

    /// <summary>
    /// Records made here are meant to be kept and reused, so code that changes values for a single
    /// launch should work on the result of Copy.
    /// </summary>
    public ProjectileData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        pathType = r.Enum<PathType>(nameof(pathType));
        attackTeamType = r.Enum<AttackTeamType>(nameof(attackTeamType));
        attackTargetType = r.Enum<AttackTargetType>(nameof(attackTargetType));
        rotateType = r.Enum<RotateType>(nameof(rotateType));
        passThroughType = r.Enum<PassThroughType>(nameof(passThroughType));
        passnumber = r.Int(nameof(passnumber));
        projectileOffset = r.Vector2(nameof(projectileOffset));
        boxType = r.Enum<BoxType>(nameof(boxType));
        projectileBoxSize = r.Vector2(nameof(projectileBoxSize));
        degree = r.Float(nameof(degree));
        particleOffset = r.Vector2(nameof(particleOffset));
        delayTime = r.Float(nameof(delayTime));
        distance = r.Float(nameof(distance));
        speed = r.Float(nameof(speed));
        parentShiftTime = r.Float(nameof(parentShiftTime));
        parentShift = r.Float(nameof(parentShift));
        resourcePath = r.String(nameof(resourcePath));
        particleLayerFactor = r.Float(nameof(particleLayerFactor));
        damageLength = r.Int(nameof(damageLength));
        damageBoxs = r.String(nameof(damageBoxs));
        toneId = r.String(nameof(toneId));
        launchEffectName = r.String(nameof(launchEffectName));
        groundRemain = r.Flag(nameof(groundRemain));
    }

    /// <summary>A private copy for one launch, so aiming does not leak into other projectiles.</summary>
    public ProjectileData Copy() => (ProjectileData)MemberwiseClone();
}

/// <summary>The one thing that deals damage: a short-lived shape.</summary>
public class DamageBoxData : TaviGameObject
{
    public string Id = "";
    public float damageRate;
    public AttackTargetType attackTargetType;
    public AttackTeamType attackTeamType;
    public AttackCountType attackCountType;
    public BoxType boxType;
    public Vector2 offset;
    public Vector2 boxSize;
    public string effectResourcePath = "";
    public bool showEffectOnlyWhenTouchGround;
    public OffsetType particleOffsetType;
    public Vector2 particleOffset;
    /// <summary>
    /// Separate from delayTime below: one belongs to the effect and the other to the box, and
    /// either can be 0 while the other is not.
    /// </summary>
    public float effectDelayTime;
    public float particleDuration;
    public float particleLayerFactor;
    public float delayTime;
    public float duration;
    public float parentShiftTime;
    public float parentShift;
    /// <summary>
    /// The height below is read whatever this flag says, so a row can carry a height with the flag
    /// off. Test the flag first rather than judging by the height.
    /// </summary>
    public bool canBlastUp;
    public float blastUpHeigh;
    public float targetShiftTime;
    public float targetShift;
    public float strength;
    public float targetHoldDuration;
    public string targetEffectResourcePath = "";
    /// <summary>
    /// Empty in a record made without a row, so test for an empty string before looking a buff up.
    /// </summary>
    public string buffId = "";
    public string toneId = "";
    /// <summary>
    /// Amplitude and time are read independently, so one may be 0 while the other is set.
    /// </summary>
    public float shockScreenAmplitude;
    public float shockScreenTime;
    public bool isPauseOnce;

    public DamageBoxData() { }

    /// <summary>
    /// The longest of these constructors. Several names differ only by a prefix, such as offset and
    /// particleOffset or delayTime and effectDelayTime, and a mix-up between two of the same type
    /// would still compile.
    /// </summary>
    public DamageBoxData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        damageRate = r.Float(nameof(damageRate));
        attackTargetType = r.Enum<AttackTargetType>(nameof(attackTargetType));
        attackTeamType = r.Enum<AttackTeamType>(nameof(attackTeamType));
        attackCountType = r.Enum<AttackCountType>(nameof(attackCountType));
        boxType = r.Enum<BoxType>(nameof(boxType));
        offset = r.Vector2(nameof(offset));
        boxSize = r.Vector2(nameof(boxSize));
        effectResourcePath = r.String(nameof(effectResourcePath));
        showEffectOnlyWhenTouchGround = r.Flag(nameof(showEffectOnlyWhenTouchGround));
        particleOffsetType = r.Enum<OffsetType>(nameof(particleOffsetType));
        particleOffset = r.Vector2(nameof(particleOffset));
        effectDelayTime = r.Float(nameof(effectDelayTime));
        particleDuration = r.Float(nameof(particleDuration));
        particleLayerFactor = r.Float(nameof(particleLayerFactor));
        delayTime = r.Float(nameof(delayTime));
        duration = r.Float(nameof(duration));
        parentShiftTime = r.Float(nameof(parentShiftTime));
        parentShift = r.Float(nameof(parentShift));
        canBlastUp = r.Flag(nameof(canBlastUp));
        blastUpHeigh = r.Float(nameof(blastUpHeigh));
        targetShiftTime = r.Float(nameof(targetShiftTime));
        targetShift = r.Float(nameof(targetShift));
        strength = r.Float(nameof(strength));
        targetHoldDuration = r.Float(nameof(targetHoldDuration));
        targetEffectResourcePath = r.String(nameof(targetEffectResourcePath));
        buffId = r.String(nameof(buffId));
        toneId = r.String(nameof(toneId));
        shockScreenAmplitude = r.Float(nameof(shockScreenAmplitude));
        shockScreenTime = r.Float(nameof(shockScreenTime));
        isPauseOnce = r.Flag(nameof(isPauseOnce));
    }
}

/// <summary>
/// One buff: its type, one number whose meaning depends on that type, and its timing. The type is
/// the only thing here that tells buffs apart, so the code applying a buff has to choose by it.
/// </summary>
public class BuffData : TaviGameObject
{
    public string Id = "";
    public BuffType buffType;
    public float value;
    public float duration;
    /// <summary>
    /// Not checked against duration or against zero, and 0 is what an empty record holds. Code that
    /// divides by it or repeats on it has to handle that case.
    /// </summary>
    public float interval;
    public string effectResourcePath = "";

    public BuffData() { }

    public BuffData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        buffType = r.Enum<BuffType>(nameof(buffType));
        value = r.Float(nameof(value));
        duration = r.Float(nameof(duration));
        interval = r.Float(nameof(interval));
        effectResourcePath = r.String(nameof(effectResourcePath));
    }
}

/// <summary>Dodge behaviour after an attack.</summary>
public class AIData : TaviGameObject
{
    public string Id = "";
    public int triggerTimes;
    public float triggerChance;
    public bool forward;
    /// <summary>
    /// The two limits are read separately and their order is not checked, so keeping the minimum at
    /// or below the maximum is up to the table.
    /// </summary>
    public float dodgeDistancemin;
    public float dodgeDistancemax;
    public string animationName = "";

    public AIData() { }

    public AIData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        triggerTimes = r.Int(nameof(triggerTimes));
        triggerChance = r.Float(nameof(triggerChance));
        forward = r.Flag(nameof(forward));
        dodgeDistancemin = r.Float(nameof(dodgeDistancemin));
        dodgeDistancemax = r.Float(nameof(dodgeDistancemax));
        animationName = r.String(nameof(animationName));
    }
}

/// <summary>A fighter as the combat kit receives it.</summary>
public class CharacterData
{
    /// <summary>
    /// The null! only quiets the compiler: after the empty constructor both fields really are null.
    /// Set both before handing the fighter on. This class has no row constructor, since it is put
    /// together from two records that were already read.
    /// </summary>
    public MonsterData monsterData = null!;
    public NPCData npcData = null!;

    public CharacterData() { }
    /// <summary>
    /// Stores the references without copying, so fighters built from the same MonsterData share it,
    /// and a change made through one is seen by all.
    /// </summary>
    public CharacterData(MonsterData monsterData, NPCData npcData) { this.monsterData = monsterData; this.npcData = npcData; }
}
