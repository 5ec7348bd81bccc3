/*
 * Names the numbers that table records carry for kinds and modes, such as GameCashType in a drop
 * row and IapProductType in a shop product. There is no logic here: record constructors turn a
 * cell into one of these values, so renumbering a member changes what existing rows mean.
 */
namespace TaviGame;

// Numbers are part of the table format: cells hold them.

public enum TaviGameObjectType { Gun = 0, Helmet = 1, Cloth = 2, Shoe = 3 }

public enum CharacterType { Ground = 1 }

public enum DeathType { PhysicalMixAnimation = 0, PureAnimation = 1, PurePhysical = 2 }

public enum AttackType
{
    NormalAttack = 0, Skill = 1, PassiveAttack = 2, GroundSlideable = 3, GroundNoSlideable = 4, GroundAndSkyNoSlideable = 5,
}

public enum PropType { Projectile = 0, DamageBox = 1 }

/// <summary>
/// Each value is a single bit, so targets can be added together: 5 is 1 + 4, ToGround with
/// ToBuilding. A further target would need 8, the next unused bit.
/// </summary>
[Flags]
public enum AttackTargetType { ToGround = 1, ToSky = 2, ToBuilding = 4 }

/// <summary>
/// Combines like AttackTargetType: 3 is ToSelf with ToAllTeammate.
/// </summary>
[Flags]
public enum AttackTeamType { ToSelf = 1, ToAllTeammate = 2, ToAllOpponent = 4 }

public enum AttackCountType { Range = 0, One = 1 }

public enum PathType { StraightLine_AimTarget = 0, Parabola_AimTarget = 1, StraightLine_NoTarget = 2, Parabola_NoTarget = 3 }

public enum RotateType { Freezing = 0, WithVelocity = 1, Random = 2 }

public enum BoxType { Circle = 0, Square = 1, Ray = 2 }

public enum PassThroughType { NotPass = 0, DamagePass = 1, NoDamagePass = 2 }

public enum OffsetType { World = 0, Local = 1 }

public enum BuffType
{
    None = 0, Buff_Rush = 1, Buff_FinalDamageChange = 2, Buff_FinalDamageChange_Distance = 3, Buff_FinalDamageChange_Time = 4,
    Buff_AutoCure = 5, Buff_FirstAttackAward = 6, Buff_CallSkeleton = 7, Buff_SuperArmor = 8, Buff_PassThrough = 9,
    Buff_PassThrough_Temp = 10, Buff_SlowDown = 11, Buff_Recover = 12, Buff_Attack = 13, Buff_Defence = 14, Buff_Freeze = 15,
    Buff_Dizzy = 16, Buff_AntiFreeze = 17, Buff_AntiFreeze_Temp = 18, Buff_AntiDizzy = 19, Buff_ImmediatelyDie = 20,
    Buff_Invincible = 21, Buff_InfiniteDefence = 22, Buff_InfiniteHP = 23, Buff_AntiStiff = 24,
}

public enum GameCashType { GOLD = 0, DIAMOND = 1, BLOOD_PACK = 2, AdsPoint = 3 }

/// <summary>
/// Same names and numbers as TaviGameObjectType, so a cast between the two keeps the kind.
/// </summary>
public enum IapProductType { Gun = 0, Helmet = 1, Cloth = 2, Shoe = 3 }
