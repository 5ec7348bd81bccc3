/*
 * Holds the roster of 25 creatures and the colours that go with their tier and element. Each row
 * of All gives an id, a role, an element, three hex colours and the parts that describe a body,
 * and the colour properties turn the hex text into SKColor values when read. Tier is worked out
 * from the id, so ids, row order and TierColors must be kept in step. UiSkin reads TierColors for
 * its tier art, and takes rows 20 to 24 of All together with ElemColor for the skill icons.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

public enum Role { Brawler, Tank, Archer, Piercer, Artillery, Mage, Support, Freezer, Stunner, Assassin }
public enum Elem { Neutral, Fire, Ice, Nature, Rock, Thunder, Shadow, Light }
public enum Arch { Blob, Biped, Beast, Flyer, Floater }
public enum HeadF { None, Horns, BigHorns, PointyEars, RoundEars, Leaf, FlameCrest, IceCrest, Cap, Hood, Helmet, Beak, Tuft }
public enum TailF { None, Imp, Bushy, Flame, Stub, Feather, Lizard }
public enum WingF { None, Bat, Feather }
public enum Weapon { None, Sword, Club, Shield, Bow, Staff, Wand, Dagger, Hammer, Scythe, Orb, Gloves, Boulder, Crossbow }
/// <summary>
/// Round is the record's default, so a row may leave it out. A row that gives a size by position
/// must still write it, as Pebbo does with EyeF.Round before 1.05f.
/// </summary>
public enum EyeF { Round, Angry, Glow }

/// <summary>
/// Main, Accent and Belly are six hex digits without a leading mark, in the form passed to Col.Hex.
/// Eyes and the values after it have defaults, so a plain creature stops at its weapon; Spikes and
/// Shell are given by name in the roster so that the values before them can be skipped. In All the
/// row index equals Id - 100, a rule that lookups by position rely on.
/// </summary>
public sealed record Species(int Id, string Name, Role Role, Elem Elem, Arch Arch, string Main, string Accent, string Belly,
    HeadF Head, TailF Tail, WingF Wings, Weapon Weapon, EyeF Eyes = EyeF.Round, float Size = 1f, bool Spikes = false, bool Shell = false)
{
    /// <summary>
    /// Integer division puts five consecutive ids in one tier: 104 gives 4 / 5 = 0, 105 gives 1 and
    /// 124 gives 24 / 5 = 4. An id of 125 would give 5, which is past the end of TierColors.
    /// </summary>
    public int Tier => (Id - 100) / 5;
    /// <summary>
    /// The hex text is parsed again on each read, so code that needs the colour many times can keep
    /// it in a local.
    /// </summary>
    public SKColor MainC => Col.Hex(Main);
    public SKColor AccentC => Col.Hex(Accent);
    public SKColor BellyC => Col.Hex(Belly);

    /// <summary>
    /// Indexed by tier, lowest first, with one entry for each value from 0 to 4. UiSkin.Generate
    /// loops over exactly these five, so a sixth tier needs a colour here and a longer loop there.
    /// </summary>
    public static readonly SKColor[] TierColors =
    {
        Col.Hex("B8BEC8"), Col.Hex("4CD964"), Col.Hex("3FA9F5"), Col.Hex("B05CF0"), Col.Hex("FFC83D"),
    };

    /// <summary>
    /// Neutral has no arm of its own and falls to the white default, as would any element added to
    /// the enum without a colour here.
    /// </summary>
    public static SKColor ElemColor(Elem e) => e switch
    {
        Elem.Fire => Col.Hex("FF7A2E"), Elem.Ice => Col.Hex("7FE3FF"), Elem.Nature => Col.Hex("6EDC4A"), Elem.Rock => Col.Hex("C9A06A"),
        Elem.Thunder => Col.Hex("FFE64A"), Elem.Shadow => Col.Hex("B36BFF"), Elem.Light => Col.Hex("FFF3A0"), _ => Col.Hex("FFFFFF"),
    };

    // Roles spread so each tier offers a mix; ids and roles are the roster the tables build on.
    public static readonly Species[] All =
    {
        new(100, "Bloop", Role.Brawler, Elem.Neutral, Arch.Blob, "6FD66B", "3E9E4B", "C8F5B0", HeadF.Tuft, TailF.None, WingF.None, Weapon.None),
        new(101, "Pebbo", Role.Tank, Elem.Rock, Arch.Biped, "A39A8E", "6E665C", "CFC6B5", HeadF.None, TailF.None, WingF.None, Weapon.Shield, EyeF.Round, 1.05f),
        new(102, "Sprig", Role.Archer, Elem.Nature, Arch.Biped, "8BD45A", "4F8F34", "E8F7C8", HeadF.Leaf, TailF.None, WingF.None, Weapon.Bow),
        new(103, "Emberimp", Role.Mage, Elem.Fire, Arch.Biped, "F0604A", "9E2F3A", "FFC9A0", HeadF.Horns, TailF.Imp, WingF.None, Weapon.Wand, EyeF.Angry, 0.95f),
        new(104, "Puffwing", Role.Support, Elem.Light, Arch.Flyer, "FFD95A", "F29B38", "FFF4C8", HeadF.Beak, TailF.Feather, WingF.Feather, Weapon.None),

        new(105, "Frostpup", Role.Freezer, Elem.Ice, Arch.Beast, "9ED8F5", "4C8FC4", "EAF8FF", HeadF.PointyEars, TailF.Bushy, WingF.None, Weapon.None),
        new(106, "Sneakit", Role.Assassin, Elem.Shadow, Arch.Biped, "7D5BC4", "3D2A6E", "C9B5F0", HeadF.Hood, TailF.Imp, WingF.None, Weapon.Dagger, EyeF.Glow, 0.95f),
        new(107, "Boomtoad", Role.Artillery, Elem.Rock, Arch.Blob, "E39A3B", "9C5B22", "FFE0A8", HeadF.None, TailF.None, WingF.None, Weapon.Boulder, EyeF.Round, 1.1f),
        new(108, "Quillhog", Role.Piercer, Elem.Nature, Arch.Beast, "B9865A", "6E4A2E", "F2D8B5", HeadF.RoundEars, TailF.Stub, WingF.None, Weapon.None, EyeF.Round, 0.95f, Spikes: true),
        new(109, "Brawlbear", Role.Brawler, Elem.Neutral, Arch.Biped, "B7794A", "6E4326", "F0CFA5", HeadF.RoundEars, TailF.Stub, WingF.None, Weapon.Gloves, EyeF.Angry, 1.1f),

        new(110, "Zapbat", Role.Stunner, Elem.Thunder, Arch.Flyer, "6B5BD6", "35297A", "FFE98A", HeadF.PointyEars, TailF.None, WingF.Bat, Weapon.None, EyeF.Angry),
        new(111, "Shellguard", Role.Tank, Elem.Nature, Arch.Biped, "5FC2A8", "2F7566", "F2E6A6", HeadF.Helmet, TailF.Stub, WingF.None, Weapon.Shield, EyeF.Round, 1.1f, Shell: true),
        new(112, "Thornelf", Role.Archer, Elem.Nature, Arch.Biped, "F2C9A0", "3F8F4A", "7BCB5E", HeadF.PointyEars, TailF.None, WingF.None, Weapon.Crossbow),
        new(113, "Cinderfox", Role.Mage, Elem.Fire, Arch.Beast, "FF8A3D", "B8421F", "FFE6C2", HeadF.PointyEars, TailF.Flame, WingF.None, Weapon.None, EyeF.Angry),
        new(114, "Mossmonk", Role.Support, Elem.Nature, Arch.Biped, "E8DCC0", "6E9E3A", "F7F0DE", HeadF.Cap, TailF.None, WingF.None, Weapon.Staff),

        new(115, "Glacierra", Role.Freezer, Elem.Ice, Arch.Floater, "8FE6FF", "3C8FD0", "E8FBFF", HeadF.IceCrest, TailF.None, WingF.None, Weapon.Orb),
        new(116, "Nightfang", Role.Assassin, Elem.Shadow, Arch.Beast, "3E3552", "1E1830", "8A6FD0", HeadF.PointyEars, TailF.Bushy, WingF.None, Weapon.None, EyeF.Glow, 1.05f),
        new(117, "Magmaw", Role.Artillery, Elem.Fire, Arch.Biped, "5A4848", "2E2226", "FF9A3D", HeadF.FlameCrest, TailF.None, WingF.None, Weapon.Boulder, EyeF.Glow, 1.1f, Spikes: true),
        new(118, "Stormhawk", Role.Piercer, Elem.Thunder, Arch.Flyer, "4F8CE8", "234C9E", "F2F6FF", HeadF.Beak, TailF.Feather, WingF.Feather, Weapon.None, EyeF.Angry, 1.05f),
        new(119, "Thunderram", Role.Stunner, Elem.Thunder, Arch.Beast, "F2EEE6", "8A7BA8", "FFFFFF", HeadF.BigHorns, TailF.Stub, WingF.None, Weapon.None, EyeF.Angry, 1.05f),

        new(120, "Drakion", Role.Brawler, Elem.Fire, Arch.Biped, "E8473A", "8E1F2C", "FFD28A", HeadF.Horns, TailF.Lizard, WingF.Bat, Weapon.Sword, EyeF.Angry, 1.05f, Spikes: true),
        new(121, "Titanox", Role.Tank, Elem.Rock, Arch.Biped, "8C8FA3", "4A4D66", "D2D5E6", HeadF.BigHorns, TailF.None, WingF.None, Weapon.Hammer, EyeF.Glow, 1.1f),
        new(122, "Frostqueen", Role.Mage, Elem.Ice, Arch.Floater, "BDEBFF", "4E7FD9", "FFFFFF", HeadF.IceCrest, TailF.None, WingF.None, Weapon.Staff),
        new(123, "Solphoenix", Role.Support, Elem.Light, Arch.Flyer, "FFB23D", "E8542E", "FFF0B0", HeadF.FlameCrest, TailF.Feather, WingF.Feather, Weapon.None, EyeF.Round, 1.05f),
        new(124, "Voidreaper", Role.Assassin, Elem.Shadow, Arch.Floater, "3B2F5E", "1A1433", "9D7BFF", HeadF.Hood, TailF.None, WingF.None, Weapon.Scythe, EyeF.Glow),
    };
}
