/*
 * Defines the combat enumerations, several of them bit flags, together with helpers that turn
 * values into names without building a string on each call. The name tables are filled once and
 * indexed by the numeric value.
 */
namespace TaviGame.StrategyGameKit;

public enum TeamType { None = 0, Player = 1, Opponent = 2 }

public enum CharacterState
{
    Default = 0, IDLE = 1, GROUND = 2, DODGE = 3, JUMP = 4, DAMAGE = 5, BEAT_UP = 6, ROLLING = 7,
    BUFF_DIZZY = 8, BUFF_FROZEN = 9, DEAD = 10,
}

/// <summary>Value names double as skeleton animation names.</summary>
public enum AnimationState { NONE = 0, Idle = 1, Attack = 2, Back = 3, Die = 4, Hit = 5, Run = 6, Walk = 7, Fly = 8, Skill = 9, Dizzy = 10 }

[Flags]
public enum MyRaycastType { NONE = 0, SIDE_LEFT = 1, SIDE_RIGHT = 2, FOOT = 4, HEAD = 8, SIDES = 3, ALL = 15, ANY = 15 }

public static class MyRaycastTypeExtensions
{
    /// <summary>
    /// True only if all bits of type are present: SIDES contains SIDE_LEFT, but SIDE_LEFT does not
    /// contain SIDES, since 1 &amp; 3 is 1.
    /// </summary>
    public static bool Contains(this MyRaycastType container, MyRaycastType type) => (container & type) == type;
}

/// <summary>Physics layers of the battlefield.</summary>
public enum Layer
{
    /// <summary>
    /// Layer indexes, not masks; shift 1 by them to build a query mask.
    /// </summary>
    Ground = 8, Wall = 9, Player = 10, Enemy = 11, PassThrough = 12, PlayerProjectile = 13, OpponentProjectile = 14,
    AllProjectile = 15, BattleLine1 = 16, BattleLine2 = 17, BattleLine3 = 18,
}

public enum DamageType { NONE = 0, BLOOD = 1, ENERGY_MAX = 2, ENERGY_TIME = 3, MANUAL_TIME = 4, NORMAL_TIME = 5, ATTACK = 6, DEFENCE = 7 }

public static class DamageTypeExtension
{
    private static readonly string[] names = Enum.GetNames<DamageType>();
    /// <summary>
    /// The uint cast sends negative values to the ToString fallback as well.
    /// </summary>
    public static string AsString(this DamageType type) => (uint)type < (uint)names.Length ? names[(int)type] : type.ToString();
}

public static class AnimationStateExtensions
{
    private static readonly string[] names = BuildNames();

    private static string[] BuildNames()
    {
        var values = Enum.GetValues<AnimationState>();
        var r = new string[values.Length];
        // Needs values running from 0 without gaps; a gap would index past the array and throw.
        foreach (var v in values) r[(int)v] = v.ToString();
        return r;
    }

    public static string AsString(this AnimationState state) => (uint)state < (uint)names.Length ? names[(int)state] : state.ToString();

    /// <summary>
    /// Matches the exact, case-sensitive name; null or an unknown name gives false and NONE.
    /// </summary>
    public static bool TryParse(string? name, out AnimationState state)
    {
        for (int i = 0; i < names.Length; i++)
            if (names[i] == name) { state = (AnimationState)i; return true; }
        state = AnimationState.NONE;
        return false;
    }
}

[Flags]
public enum ButtonState { NONE = 0, DOWN = 1, HELD = 2, UP = 4, ANY = 7, DOWN_OR_HELD = 3 }
