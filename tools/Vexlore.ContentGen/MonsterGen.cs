/*
 * Turns a Species into a rigged monster: bones, slots with part pictures, keyframed animations, a
 * measured size and a portrait. The constructor does all the building, so Sk is complete once it
 * returns, and Write, AddParts and Icon only read it. Build lays out bones by body type, then
 * slots from back to front, then runs Animations and Measure, which both depend on those slots.
 * Tracks refer to bones and slots by name, so a name or condition changed in Build must be changed
 * in the animation methods too.
 */
using SkiaSharp;

namespace Vexlore.ContentGen;

/// <summary>Builds one species: parts atlas, skeleton with every unit animation, and its portrait.</summary>
public sealed class MonsterGen
{
    /// <summary>
    /// Indexed directly by Species.Tier, so tiers run from 0 to 4, and a higher one would throw.
    /// </summary>
    public static readonly float[] TierScale = { 1.0f, 1.12f, 1.26f, 1.42f, 1.62f };
    private readonly Species sp;
    private readonly MonsterParts parts;
    /// <summary>
    /// Overall size factor: a tier 2 species with Size 1.5 gets 1.26 * 1.5 = 1.89. Pixel offsets in
    /// Build and many of the movement distances are multiplied by it, so large monsters also move
    /// further.
    /// </summary>
    private readonly float S;
    public SkeletonDef Sk { get; } = new();

    /// <summary>
    /// The order matters: parts needs S, and Build reads both.
    /// </summary>
    public MonsterGen(Species s)
    {
        sp = s;
        S = TierScale[s.Tier] * s.Size;
        parts = new MonsterParts(s, S);
        Build();
    }

    /// <summary>
    /// Converts part pixels to skeleton units at 100 pixels per unit, the same ratio Measure
    /// renders with.
    /// </summary>
    private static float U(float px) => px / 100f;
    private string Path(string part) => $"Skeleton/Monster/{sp.Id}/{part}";

    /// <summary>
    /// A null picture is skipped without an error, so its slot stays in the skeleton but shows
    /// nothing.
    /// </summary>
    private void Attach(string slot, string name, Pic? pic, float x = 0, float y = 0, float rot = 0)
    {
        if (pic == null) return;
        Sk.Attachments.Add(new AttachDef { Slot = slot, Name = name, Sprite = Path(name), X = x, Y = y, Rot = rot, Pic = pic });
    }

    private void Slot(string name, string bone, string? att) => Sk.Slots.Add(new SlotDef { Name = name, Bone = bone, Attachment = att });

    /// <summary>
    /// Rest height of the hip above the ground, in units. Build sets it before Animations runs,
    /// because Die uses it to work out how far the body has to drop.
    /// </summary>
    private float hipY;

    private void Build()
    {
        Sk.Name = sp.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        float tw = parts.TorsoW, th = parts.TorsoH, ll = parts.LegLen, al = parts.ArmLen;
        var a = sp.Arch;
        bool hasLegs = a is Arch.Biped or Arch.Beast or Arch.Flyer;
        bool hasArms = a is Arch.Biped or Arch.Beast or Arch.Blob or Arch.Floater;
        // Legged bodies stand on their leg length: a Biped with legs of 40 pixels and S = 1 gets
        // 0.38. Flyer and the default body add a share of S on top so that they hover. A Blob
        // rests on the ground, so its hip is at 0.
        hipY = a switch
        {
            Arch.Biped => U(ll - 2 * S),
            Arch.Beast => U(ll + th * 0.5f - 12 * S),
            Arch.Blob => 0,
            Arch.Flyer => U(ll + th * 0.5f) + 0.3f * S,
            _ => U(th * 0.62f) + 0.16f * S,
        };
        // Bones are added with parents ahead of their children; keep to that order when inserting
        // one.
        Sk.Bone("root", "", 0, 0);
        // Hangs from the root and not from the hip, so the aura stays in place while the body
        // bobs, lunges or falls.
        if (sp.Tier >= 4) Sk.Bone("aura", "root", 0, 0.6f * S);
        Sk.Bone("hip", "root", 0, hipY);
        Sk.Bone("body", "hip", 0, 0, 0, U(th));
        // Every case creates the same eight bones: head, two arms, two legs, tail and two wings,
        // even where nothing is drawn on them. The animation methods can therefore name any of
        // these without asking for the body type. Only aura and cape are conditional and need a
        // guard.
        switch (a)
        {
            case Arch.Biped:
                Sk.Bone("head", "body", U(3 * S), U(th - 6 * S), 0, U(parts.HeadR * 2));
                Sk.Bone("armB", "body", U(-tw * 0.3f), U(th * 0.78f), -10, U(al));
                Sk.Bone("armF", "body", U(tw * 0.24f), U(th * 0.76f), 12, U(al));
                Sk.Bone("legB", "hip", U(-tw * 0.2f), 0, 0, U(ll));
                Sk.Bone("legF", "hip", U(tw * 0.18f), 0, 0, U(ll));
                Sk.Bone("tail", "body", U(-tw * 0.42f), U(th * 0.22f));
                Sk.Bone("wingB", "body", U(-tw * 0.18f), U(th * 0.78f), 8);
                Sk.Bone("wingF", "body", U(-tw * 0.02f), U(th * 0.74f), -6);
                break;
            case Arch.Beast:
                Sk.Bone("head", "body", U(tw * 0.38f), U(th * 0.12f), 0, U(parts.HeadR * 2));
                // A Beast's legs and arms all hang from the body and share the leg length, the
                // arms acting as front legs. With torso height 60, legs of 40 and S = 1, the hip
                // is at 0.58 and the legs start 0.16 lower, at 0.42, so they reach almost to the
                // ground.
                Sk.Bone("legB", "body", U(-tw * 0.32f), U(-(th * 0.5f - 14 * S)), 0, U(ll));
                Sk.Bone("legF", "body", U(-tw * 0.18f), U(-(th * 0.5f - 14 * S)), 0, U(ll));
                Sk.Bone("armB", "body", U(tw * 0.18f), U(-(th * 0.5f - 14 * S)), 0, U(ll));
                Sk.Bone("armF", "body", U(tw * 0.3f), U(-(th * 0.5f - 14 * S)), 0, U(ll));
                Sk.Bone("tail", "body", U(-tw * 0.44f), U(th * 0.1f));
                Sk.Bone("wingB", "body", 0, U(th * 0.3f));
                Sk.Bone("wingF", "body", 0, U(th * 0.3f));
                break;
            case Arch.Blob:
                Sk.Bone("head", "body", U(8 * S), U(th * 0.62f), 0, 0.2f);
                Sk.Bone("armB", "body", U(-tw * 0.46f), U(th * 0.36f), 20, U(14 * S));
                Sk.Bone("armF", "body", U(tw * 0.44f), U(th * 0.32f), 15, U(14 * S));
                // Placeholders without length: a Blob has no leg slots, but Fly and other
                // animations still address these bones.
                Sk.Bone("legB", "hip", 0, 0); Sk.Bone("legF", "hip", 0, 0);
                Sk.Bone("tail", "body", U(-tw * 0.4f), U(th * 0.2f));
                Sk.Bone("wingB", "body", 0, U(th * 0.6f)); Sk.Bone("wingF", "body", 0, U(th * 0.6f));
                break;
            case Arch.Flyer:
                Sk.Bone("head", "body", U(tw * 0.26f), U(th * 0.28f), 0, U(parts.HeadR * 2));
                Sk.Bone("armB", "body", 0, 0); Sk.Bone("armF", "body", 0, 0);
                // Legs hang from the body here, so they tilt with it in flight, while a Biped's
                // legs hang from the hip and stay clear of the torso's lean.
                Sk.Bone("legB", "body", U(-6 * S), U(-th * 0.42f), 0, U(ll));
                Sk.Bone("legF", "body", U(8 * S), U(-th * 0.42f), 0, U(ll));
                Sk.Bone("tail", "body", U(-tw * 0.42f), U(-th * 0.05f));
                Sk.Bone("wingB", "body", U(-tw * 0.02f), U(th * 0.22f), 6);
                Sk.Bone("wingF", "body", U(tw * 0.06f), U(th * 0.16f), -4);
                break;
            default:
                Sk.Bone("head", "body", U(tw * 0.05f), U(th * 0.38f), 0, U(parts.HeadR * 2));
                Sk.Bone("armB", "body", U(-tw * 0.46f), U(th * 0.05f), -15, U(al));
                Sk.Bone("armF", "body", U(tw * 0.42f), U(th * 0.0f), 15, U(al));
                Sk.Bone("legB", "hip", 0, 0); Sk.Bone("legF", "hip", 0, 0);
                Sk.Bone("tail", "body", 0, 0);
                Sk.Bone("wingB", "body", 0, 0); Sk.Bone("wingF", "body", 0, 0);
                break;
        }
        // Resting tilt of the weapon in the hand, in degrees. Weapons not listed share -15.
        float wrot = sp.Weapon switch
        {
            Weapon.Sword => -50, Weapon.Club => -45, Weapon.Hammer => -40, Weapon.Dagger => -75, Weapon.Wand => -40,
            Weapon.Staff => -20, Weapon.Scythe => -18, _ => -15,
        };
        // Puts the grip at the far end of the arm. A Blob's arms are stubs 14 * S long, so it gets
        // its own distance and not the general arm length.
        float handY = a == Arch.Blob ? U(-10 * S) : U(-al);
        Sk.Bone("weapon", "armF", 0, handY, wrot);
        // The cape needs both tier 3 and a Biped. The slot below and each cape track rest on the
        // same two conditions; loosen one and the others must follow.
        if (sp.Tier >= 3 && a == Arch.Biped) Sk.Bone("cape", "body", 0, U(th * 0.86f));

        // slots, back to front
        if (sp.Tier >= 4) { Slot("aura", "aura", "aura"); Attach("aura", "aura", parts.Aura()); }
        if (sp.Tier >= 3 && a == Arch.Biped) { Slot("cape", "cape", "cape"); Attach("cape", "cape", parts.Cape()); }
        if (sp.Wings != WingF.None) { Slot("wingB", "wingB", "wingB"); Attach("wingB", "wingB", parts.Wing(false)); }
        if (sp.Tail != TailF.None) { Slot("tail", "tail", "tail"); Attach("tail", "tail", parts.Tail()); }
        if (hasLegs) { Slot("legB", "legB", "legB"); Attach("legB", "legB", parts.Leg(false)); }
        // For a Beast the arm slots carry leg pictures, matching the arm bones' role as front
        // legs.
        if (hasArms) { Slot("armB", "armB", "armB"); Attach("armB", "armB", a == Arch.Beast ? parts.Leg(false) : parts.Arm(false)); }
        Slot("body", "body", "body"); Attach("body", "body", parts.Body());
        if (hasLegs) { Slot("legF", "legF", "legF"); Attach("legF", "legF", parts.Leg(true)); }
        // These four weapons are added after the front arm and so cover the hand. The others go in
        // before it, which lets the hand close over the grip.
        bool weaponOver = sp.Weapon is Weapon.Shield or Weapon.Gloves or Weapon.Orb or Weapon.Boulder;
        Slot("head", "head", "head"); Attach("head", "head", parts.Head());
        Slot("eye", "head", "eye_open");
        // Picture y grows downward and skeleton y upward, hence the minus sign on EyeY.
        float ex = U(parts.EyeX), ey = U(-parts.EyeY);
        // All five eye pictures share one slot at one position. Animations swap them by name, so a
        // name changed here must change in every Att call.
        foreach (var e in new[] { "eye_open", "eye_closed", "eye_hit", "eye_dizzy", "eye_dead" }) Attach("eye", e, parts.Eyes(e), ex, ey);
        if (sp.Tier is >= 1 and <= 3)
        {
            // tiers below the crowned one carry one to three gems on the head, readable at battle size
            float my = sp.Arch == Arch.Blob ? U(parts.TorsoH * 0.3f) : U(parts.HeadR * (sp.Head == HeadF.Hood ? 2.0f : 1.5f));
            Slot("mark", "head", "mark");
            Attach("mark", "mark", parts.TierMark(), U(-1 * S), my, 6);
        }
        // Takes the place of the gems: tiers 1 to 3 have a mark, tier 4 a crown, and tier 0
        // neither.
        if (sp.Tier >= 4)
        {
            Slot("crown", "head", "crown");
            Attach("crown", "crown", parts.Crown(), U(-2 * S), U(parts.HeadR * (sp.Head == HeadF.Hood ? 2.25f : 1.78f)) , 8);
        }
        // May be null for a species without a weapon picture. Then there is no weapon slot, but
        // the weapon bone remains for the attack tracks to turn.
        var wp = parts.WeaponPic();
        if (wp != null && !weaponOver) { Slot("weapon", "weapon", "weapon"); Attach("weapon", "weapon", wp); }
        if (hasArms) { Slot("armF", "armF", "armF"); Attach("armF", "armF", a == Arch.Beast ? parts.Leg(true) : parts.Arm(true)); }
        if (wp != null && weaponOver) { Slot("weapon", "weapon", "weapon"); Attach("weapon", "weapon", wp); }
        if (sp.Wings != WingF.None) { Slot("wingF", "wingF", "wingF"); Attach("wingF", "wingF", parts.Wing(true)); }
        // Must come after the last slot is added: Hit looks slots up by name and Die writes a fade
        // for each one, so a slot added later would not fade.
        Animations();
        Measure();
    }

    /// <summary>
    /// Finds the visible size by rendering the rest pose and scanning its pixels, which takes
    /// overlaps, rotations and transparent margins into account without any geometry.
    /// </summary>
    private void Measure()
    {
        var keep = Sk.Slots.ToList();
        // The aura would inflate the size, so it is taken out for the render and the full list is
        // put back in its old order afterwards.
        Sk.Slots.RemoveAll(s => s.Name == "aura");
        using var bmp = new SKBitmap(new SKImageInfo(800, 800, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(SKColors.Transparent);
            // Places the ground at row 700 and the root in the middle column. At 100 pixels per
            // unit that leaves 7 units above and 4 to each side; parts beyond that are cut off and
            // not measured.
            c.Translate(400, 700);
            Sk.Render(c, null, 0, 100);
        }
        Sk.Slots.Clear(); Sk.Slots.AddRange(keep);
        int minX = 800, maxX = 0, minY = 800;
        var span = bmp.GetPixelSpan();
        // Each pixel takes four bytes with alpha last, hence the + 3. Alpha of 8 or less counts as
        // empty, so faint antialiased fringes do not widen the result.
        for (int y = 0; y < 800; y++)
            for (int x = 0; x < 800; x++)
                if (span[(y * 800 + x) * 4 + 3] > 8) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); }
        // Width is the distance between the outermost columns: 300 and 500 give 2.0 units.
        Sk.W = (maxX - minX) / 100f;
        // Height is counted from the ground row and not from the lowest pixel, so a hovering
        // monster's gap is included: a top row of 540 gives 1.6.
        Sk.H = (700 - minY) / 100f;
    }

    // ---------- animations ----------

    private bool Melee => sp.Role is Role.Brawler or Role.Tank or Role.Assassin || (sp.Arch == Arch.Beast && sp.Role is Role.Freezer or Role.Stunner);
    /// <summary>
    /// Decides how a Blob attacks and, together with a bow or crossbow, whether the aiming pose is
    /// used.
    /// </summary>
    private bool Ranged => sp.Role is Role.Archer or Role.Piercer or Role.Artillery;
    /// <summary>
    /// Tells whether wings are drawn; the wing bones exist either way.
    /// </summary>
    private bool HasWings => sp.Wings != WingF.None;

    /// <summary>
    /// Wave(1.2f, 3, 0) gives 0, 3, 0, -3, 0 at times 0, 0.3, 0.6, 0.9 and 1.2. Whole cycles make
    /// the first and last key equal, so the loop closes without a jump. A phase between quarter
    /// turns lowers the peaks: at 0.5 the keys reach only about 0.88 of amp. A negative amp swings
    /// the opposite way, bias shifts the centre, and cycles must be at least 1, since n divides the
    /// time.
    /// </summary>
    private static (float, float)[] Wave(float dur, float amp, float phase0, int cycles = 1, float bias = 0)
    {
        // sampled sine: keys every quarter cycle, smooth easing between them
        int n = cycles * 4;
        var k = new (float, float)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float t = dur * i / n;
            k[i] = (t, bias + amp * MathF.Sin(phase0 + i * MathF.PI / 2));
        }
        return k;
    }

    /// <summary>
    /// Both axes follow one sine, so the bone moves back and forth on a straight line. Callers
    /// leave one axis at 0 for a pure bob or sway.
    /// </summary>
    private static (float, float, float)[] WaveXY(float dur, float ax, float ay, float phase0, int cycles = 1)
    {
        int n = cycles * 4;
        var k = new (float, float, float)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float s = MathF.Sin(phase0 + i * MathF.PI / 2);
            k[i] = (dur * i / n, ax * s, ay * s);
        }
        return k;
    }

    /// <summary>
    /// Swings around 1 and not 0, because a scale of 1 is the rest size. An amplitude of 0.035
    /// moves between 0.965 and 1.035.
    /// </summary>
    private static (float, float, float)[] ScaleWave(float dur, float ax, float ay, float phase0, int cycles = 1)
    {
        int n = cycles * 4;
        var k = new (float, float, float)[n + 1];
        for (int i = 0; i <= n; i++)
        {
            float s = MathF.Sin(phase0 + i * MathF.PI / 2);
            k[i] = (dur * i / n, 1 + ax * s, 1 + ay * s);
        }
        return k;
    }

    /// <summary>
    /// Every species gets the same set of named animations, except that Skill is added only from
    /// tier 4 up, where the aura bone it drives exists.
    /// </summary>
    private void Animations()
    {
        var A = new List<AnimDef>();
        var a = sp.Arch;
        float wingAmp = a == Arch.Flyer ? 34 : 10;

        // Idle
        {
            var an = new AnimDef { Name = "Idle" };
            // All Idle tracks share this length, so they loop together; a track of another length
            // would drift or jump at the seam.
            float d = 1.2f;
            an.Scl("body", ScaleWave(d, 0.015f, 0.035f, 0));
            if (a is Arch.Flyer or Arch.Floater) an.Move("hip", WaveXY(d, 0, 0.05f, 0));
            an.Rot("head", Wave(d, 3, 0.5f));
            an.Rot("armF", Wave(d, 5, 1)); an.Rot("armB", Wave(d, -5, 1));
            an.Rot("tail", Wave(d, 9, 0));
            // A Flyer beats twice per loop with its centre raised by 6.8, so the front wing swings
            // from -27.2 to 40.8 degrees. Other bodies only sway their wings by 10.
            an.Rot("wingF", Wave(d, wingAmp, 0, a == Arch.Flyer ? 2 : 1, a == Arch.Flyer ? wingAmp * 0.2f : 0));
            an.Rot("wingB", Wave(d, wingAmp * 0.85f, 0.3f, a == Arch.Flyer ? 2 : 1));
            if (sp.Tier >= 3 && a == Arch.Biped) an.Rot("cape", Wave(d, 4, 0.8f));
            if (sp.Tier >= 4) { an.Scl("aura", ScaleWave(d, 0.06f, 0.06f, 0)); an.Rot("aura", Wave(d, 6, 0)); }
            // A blink of a tenth of a second near the end. The open eye is set again at d to match
            // the first key.
            an.Att("eye", (0, "eye_open"), (0.95f, "eye_closed"), (1.05f, "eye_open"), (d, "eye_open"));
            A.Add(an);
        }
        A.Add(Locomotion("Walk", 0.8f, 1f));
        // Running is the walk with a shorter cycle and swings 1.55 times as wide, not a separate
        // set of keys.
        A.Add(Locomotion("Run", 0.5f, 1.55f));
        A.Add(Attack());
        if (sp.Tier >= 4) A.Add(Skill());
        A.Add(Hit());
        A.Add(Die());
        A.Add(Dizzy());
        A.Add(Fly());
        Sk.Anims.AddRange(A);
    }

    /// <summary>
    /// Here d is the cycle length and k scales most swings. Each body type moves in its own way,
    /// and every track spans exactly d so that the cycle repeats cleanly.
    /// </summary>
    private AnimDef Locomotion(string name, float d, float k)
    {
        var an = new AnimDef { Name = name };
        var a = sp.Arch;
        // Forward tilt in degrees, picked by comparing the name, so any name but "Run" gets the
        // slight walking lean.
        float lean = name == "Run" ? -9 : -2;
        switch (a)
        {
            case Arch.Biped:
                // Opposite signs put the legs in counter-step, and each arm swings against the leg
                // on its side. The quarter-turn phase starts the cycle at full stride: 24 degrees
                // walking, 37.2 running.
                an.Rot("legF", Wave(d, 24 * k, MathF.PI / 2)); an.Rot("legB", Wave(d, -24 * k, MathF.PI / 2));
                an.Rot("armF", Wave(d, -18 * k, MathF.PI / 2)); an.Rot("armB", Wave(d, 18 * k, MathF.PI / 2));
                // Two bobs per cycle, one for each step.
                an.Move("hip", WaveXY(d, 0, 0.025f * k * S, MathF.PI / 2, 2));
                an.Rot("body", Wave(d, 2, 0, 1, lean));
                an.Rot("head", Wave(d, 2.5f, 0.6f, 2));
                if (HasWings) { an.Rot("wingF", Wave(d, 12 * k, 0)); an.Rot("wingB", Wave(d, 10 * k, 0.4f)); }
                // The bias equals the amplitude, so the cape swings between 0 and 12 * k and never
                // crosses to the other side of its rest angle.
                if (sp.Tier >= 3) an.Rot("cape", Wave(d, 6 * k, 0, 1, 6 * k));
                break;
            case Arch.Beast:
                // The back leg moves with the front arm and the other two move against them. As
                // the arms are a Beast's front legs, this gives a diagonal trot.
                an.Rot("legB", Wave(d, 26 * k, 0)); an.Rot("armF", Wave(d, 26 * k, 0));
                an.Rot("legF", Wave(d, -26 * k, 0)); an.Rot("armB", Wave(d, -26 * k, 0));
                an.Move("hip", WaveXY(d, 0, 0.03f * k * S, 0, 2));
                an.Rot("body", Wave(d, 3 * k, MathF.PI / 2, 1, lean * 0.5f));
                an.Rot("head", Wave(d, -4, MathF.PI / 2));
                break;
            case Arch.Blob:
            {
                float h = 0.1f * k * S;
                // Two hops per cycle, with the top at a quarter and three quarters and ground
                // contact at 0, half and the end.
                an.Move("hip", (0, 0, 0), (d * 0.25f, 0, h), (d * 0.5f, 0, 0), (d * 0.75f, 0, h), (d, 0, 0));
                // Timed to the hops above: flattest on each landing, stretched just after
                // take-off, normal at the top. Change the times in both tracks together or the
                // squash will happen in the air.
                an.Scl("body", (0, 1.12f, 0.88f), (d * 0.12f, 0.9f, 1.12f), (d * 0.25f, 1, 1), (d * 0.5f, 1.12f, 0.88f), (d * 0.62f, 0.9f, 1.12f), (d * 0.75f, 1, 1), (d, 1.12f, 0.88f));
                an.Rot("armF", Wave(d, 20, 0, 2)); an.Rot("armB", Wave(d, -20, 0, 2));
                // With amplitude 0 the wave is a constant, used here to hold the lean: -4.5
                // degrees when running.
                an.Rot("body", Wave(d, 0, 0, 1, lean * 0.5f));
                break;
            }
            case Arch.Flyer:
                an.Rot("wingF", Wave(d, 38, 0, 2, 8)); an.Rot("wingB", Wave(d, 34, 0.3f, 2, 8));
                an.Move("hip", WaveXY(d, 0, 0.05f * S, 0, 2));
                an.Rot("body", Wave(d, 2, 0, 1, lean));
                an.Rot("legF", Wave(d, 10, 0)); an.Rot("legB", Wave(d, -10, 0));
                an.Rot("tail", Wave(d, 8, 0.5f));
                break;
            default:
                an.Move("hip", WaveXY(d, 0, 0.05f * S, 0, 2));
                an.Rot("body", Wave(d, 4, 0, 1, lean));
                an.Rot("armF", Wave(d, -14 * k, 0)); an.Rot("armB", Wave(d, 14 * k, 0));
                an.Rot("head", Wave(d, 3, 0.5f));
                break;
        }
        // The Flyer case has already written its own tail track, so it is left out here to avoid a
        // second one on the same bone.
        if (a != Arch.Flyer) an.Rot("tail", Wave(d, 12 * k, 0));
        return an;
    }

    /// <summary>
    /// Each branch picks the moment of impact in hit and builds its tracks around it: wind up,
    /// strike at hit, return to rest at d. The shared lines at the end then place the event at that
    /// same time, so pose and event cannot drift apart.
    /// </summary>
    private AnimDef Attack()
    {
        var an = new AnimDef { Name = "Attack" };
        var a = sp.Arch;
        float d = 0.8f, hit;
        if (a == Arch.Biped || a == Arch.Floater)
        {
            // Weapon tests come before role tests, so a fighter with gloves or a shield punches or
            // bashes whatever its role.
            if (sp.Weapon == Weapon.Gloves || (sp.Weapon == Weapon.Shield))
            {
                hit = 0.34f;
                an.Rot("armF", (0, 0), (0.2f, -35), (hit, 85), (0.55f, 80), (d, 0));
                an.Rot("armB", (0, 0), (0.2f, 30), (hit, -25), (d, 0));
                an.Rot("body", (0, 0), (0.2f, 6), (hit, -10), (0.55f, -8), (d, 0));
                an.Move("hip", (0, 0, 0), (0.2f, -0.05f, 0), (hit, 0.12f * S, 0), (0.55f, 0.1f * S, 0), (d, 0, 0));
                if (sp.Weapon == Weapon.Shield) an.Rot("weapon", (0, 0), (hit, -70), (0.55f, -70), (d, 0));
            }
            else if (Ranged && sp.Weapon is Weapon.Bow or Weapon.Crossbow)
            {
                hit = 0.42f;
                an.Rot("armF", (0, 0), (0.2f, 76), (hit, 76), (0.5f, 70), (d, 0));
                // Cancels the arm's turn key by key: 76 on the arm and -76 here add up to 0, so
                // the bow keeps its resting tilt while the arm is raised. Edit both tracks
                // together.
                an.Rot("weapon", (0, 0), (0.2f, -76), (hit, -76), (0.5f, -70), (d, 0));
                // The rear arm pulls back to 95 and lets go in the last 0.04 seconds before hit;
                // the hip's recoil follows at 0.48.
                an.Rot("armB", (0, 0), (0.2f, 85), (0.38f, 95), (hit, 60), (d, 0));
                an.Move("hip", (0, 0, 0), (hit, 0, 0), (0.48f, -0.06f, 0), (d, 0, 0));
                an.Rot("body", (0, 0), (0.2f, 4), (hit, 4), (0.48f, 8), (d, 0));
            }
            else if (sp.Role == Role.Artillery)
            {
                hit = 0.42f;
                // An overhead throw: the arm rises to 165 by 0.25 and whips down to 40 at the
                // release.
                an.Rot("armF", (0, 0), (0.25f, 165), (hit, 40), (0.6f, 30), (d, 0));
                an.Rot("body", (0, 0), (0.25f, 12), (hit, -12), (d, 0));
                an.Scl("body", (0, 1, 1), (0.25f, 0.95f, 1.06f), (hit, 1.05f, 0.95f), (d, 1, 1));
            }
            else if (Melee)
            {
                hit = 0.34f;
                an.Rot("armF", (0, 0), (0.2f, 150), (hit, 40), (0.55f, 30), (d, 0));
                an.Rot("weapon", (0, 0), (0.2f, 20), (hit, -25), (d, 0));
                an.Rot("armB", (0, 0), (0.2f, -20), (hit, 20), (d, 0));
                an.Rot("body", (0, 0), (0.2f, 10), (hit, -12), (0.55f, -8), (d, 0));
                an.Move("hip", (0, 0, 0), (0.2f, -0.05f, 0), (hit, 0.14f * S, 0), (0.55f, 0.1f * S, 0), (d, 0, 0));
            }
            else
            {
                // Everyone left over raises the arm and swells without stepping forward, a casting
                // pose with a slightly later impact than the swings.
                hit = 0.45f;
                an.Rot("armF", (0, 0), (0.25f, 110), (hit, 135), (0.6f, 110), (d, 0));
                an.Rot("weapon", (0, 0), (0.25f, -30), (hit, -45), (d, 0));
                an.Rot("armB", (0, 0), (0.25f, -40), (hit, -60), (d, 0));
                an.Scl("body", (0, 1, 1), (0.25f, 0.96f, 1.05f), (hit, 1.06f, 1.06f), (d, 1, 1));
                an.Move("hip", (0, 0, 0), (hit, 0, 0.06f), (d, 0, 0));
                an.Rot("head", (0, 0), (hit, 8), (d, 0));
            }
            if (sp.Tier >= 3 && a == Arch.Biped) an.Rot("cape", (0, 0), (hit, 14), (d, 0));
            // The wings' wind-up is set relative to hit, at 0.24 for a hit of 0.34, so the keys
            // stay in time order in every branch above.
            if (HasWings) { an.Rot("wingF", (0, 0), (hit - 0.1f, -20), (hit, 25), (d, 0)); an.Rot("wingB", (0, 0), (hit - 0.1f, -20), (hit, 25), (d, 0)); }
        }
        else if (a == Arch.Beast)
        {
            // For a Beast, Melee also covers the Freezer and Stunner roles, so these pounce with
            // the body. Other Beasts stay nearly in place and throw the head forward.
            if (Melee)
            {
                hit = 0.34f;
                an.Move("hip", (0, 0, 0), (0.2f, -0.1f * S, -0.02f), (hit, 0.22f * S, 0.06f), (0.55f, 0.16f * S, 0), (d, 0, 0));
                an.Rot("head", (0, 0), (0.2f, 16), (hit, -22), (0.55f, -15), (d, 0));
                an.Rot("body", (0, 0), (0.2f, 6), (hit, -6), (d, 0));
                an.Rot("armF", (0, 0), (0.2f, -20), (hit, 45), (d, 0)); an.Rot("armB", (0, 0), (0.2f, -20), (hit, 35), (d, 0));
                an.Rot("legB", (0, 0), (hit, -25), (d, 0)); an.Rot("legF", (0, 0), (hit, -25), (d, 0));
            }
            else
            {
                hit = 0.42f;
                an.Rot("body", (0, 0), (0.25f, 9), (hit, -7), (d, 0));
                an.Rot("head", (0, 0), (0.25f, 22), (hit, -16), (0.6f, -10), (d, 0));
                an.Scl("body", (0, 1, 1), (0.25f, 1.06f, 1.1f), (hit, 0.96f, 0.94f), (d, 1, 1));
                an.Move("hip", (0, 0, 0), (0.25f, -0.04f, 0), (hit, 0.05f, 0), (d, 0, 0));
            }
            an.Rot("tail", (0, 0), (0.2f, 25), (hit, -15), (d, 0));
        }
        else if (a == Arch.Blob)
        {
            // A ranged Blob strikes later, does not lunge (x stays 0 at the hit) and lifts its arm
            // to 150 where a close fighter reaches 95.
            hit = Ranged ? 0.42f : 0.34f;
            an.Scl("body", (0, 1, 1), (0.2f, 1.25f, 0.76f), (hit, 0.86f, 1.2f), (0.55f, 1.05f, 0.96f), (d, 1, 1));
            an.Move("hip", (0, 0, 0), (0.2f, -0.03f, 0), (hit, Ranged ? 0 : 0.16f * S, 0.08f), (0.55f, Ranged ? 0 : 0.1f * S, 0), (d, 0, 0));
            an.Rot("armF", (0, 0), (0.2f, -40), (hit, Ranged ? 150 : 95), (0.55f, 80), (d, 0));
            an.Rot("armB", (0, 0), (0.2f, 30), (hit, -20), (d, 0));
        }
        else
        {
            // What remains is the Flyer: it draws back and up, then swoops forward and down while
            // the wings snap from -35 to 55.
            hit = 0.4f;
            an.Move("hip", (0, 0, 0), (0.2f, -0.08f * S, 0.1f), (hit, 0.12f * S, -0.05f), (0.6f, 0.04f, 0), (d, 0, 0));
            an.Rot("wingF", (0, 0), (0.2f, -35), (hit, 55), (0.6f, 10), (d, 0));
            an.Rot("wingB", (0, 0), (0.2f, -30), (hit, 50), (0.6f, 10), (d, 0));
            an.Rot("body", (0, 0), (0.2f, 12), (hit, -16), (d, 0));
            an.Rot("head", (0, 0), (0.2f, 10), (hit, -15), (d, 0));
            an.Rot("tail", (0, 0), (0.2f, -20), (hit, 15), (d, 0));
        }
        an.Att("eye", (0, "eye_open"), (d, "eye_open"));
        an.Event(hit, "Hit");
        return an;
    }

    /// <summary>
    /// Called only from tier 4 up, so the aura bone and slot are certain to exist, and the cape
    /// needs no test beyond Biped. It crouches until 0.25, peaks at 0.55 and lands the blow at 0.8.
    /// </summary>
    private AnimDef Skill()
    {
        var an = new AnimDef { Name = "Skill" };
        float d = 1.4f, hit = 0.8f;
        float jump = sp.Arch == Arch.Flyer ? 0.35f : 0.5f;
        an.Move("hip", (0, 0, 0), (0.25f, 0, -0.06f), (0.55f, 0, jump), (hit, 0.1f, 0), (1.0f, 0.05f, 0), (d, 0, 0));
        // Turns the hip and not the body, so legs hung from the hip tilt along with the torso.
        an.Rot("hip", (0, 0), (0.25f, 4), (0.55f, 12), (hit, -10), (1.1f, 0), (d, 0));
        an.Scl("body", (0, 1, 1), (0.25f, 1.12f, 0.88f), (0.55f, 0.94f, 1.08f), (hit, 1.12f, 0.9f), (1.0f, 1, 1), (d, 1, 1));
        an.Rot("armF", (0, 0), (0.25f, -25), (0.55f, 170), (hit, 45), (1.1f, 30), (d, 0));
        an.Rot("armB", (0, 0), (0.25f, 25), (0.55f, -120), (hit, -30), (d, 0));
        an.Rot("weapon", (0, 0), (0.55f, 30), (hit, -30), (d, 0));
        an.Rot("wingF", (0, 0), (0.3f, -40), (0.55f, 50), (hit, -30), (1.0f, 40), (d, 0));
        an.Rot("wingB", (0, 0), (0.3f, -35), (0.55f, 45), (hit, -25), (1.0f, 35), (d, 0));
        an.Rot("head", (0, 0), (0.55f, 12), (hit, -12), (d, 0));
        an.Rot("tail", (0, 0), (0.55f, 30), (hit, -20), (d, 0));
        if (sp.Arch == Arch.Biped) { an.Rot("cape", (0, 0), (0.55f, -20), (hit, 25), (d, 0)); an.Rot("legF", (0, 0), (0.55f, 30), (hit, -10), (d, 0)); an.Rot("legB", (0, 0), (0.55f, -30), (hit, 10), (d, 0)); }
        an.Scl("aura", (0, 1, 1), (0.55f, 1.3f, 1.3f), (hit, 1.75f, 1.75f), (1.1f, 1, 1), (d, 1, 1));
        an.Rot("aura", (0, 0), (hit, -45), (d, -90));
        an.Tint("aura", (0, "#FFFFFFFF"), (hit, "#FFF2A0FF"), (d, "#FFFFFFFF"));
        an.Att("eye", (0, "eye_open"), (d, "eye_open"));
        an.Event(hit, "Hit");
        return an;
    }

    /// <summary>
    /// A jolt that peaks at 0.08 and takes the rest of the 0.36 seconds to settle, so the blow
    /// looks sudden and the recovery soft.
    /// </summary>
    private AnimDef Hit()
    {
        var an = new AnimDef { Name = "Hit" };
        float d = 0.36f;
        an.Rot("hip", (0, 0), (0.08f, 10), (d, 0));
        an.Move("hip", (0, 0, 0), (0.08f, -0.08f, 0), (d, 0, 0));
        an.Rot("head", (0, 0), (0.08f, 12), (d, 0));
        an.Rot("armF", (0, 0), (0.08f, 25), (d, 0)); an.Rot("armB", (0, 0), (0.08f, 25), (d, 0));
        an.Scl("body", (0, 1, 1), (0.08f, 0.94f, 1.05f), (d, 1, 1));
        an.Att("eye", (0, "eye_hit"), (0.3f, "eye_open"));
        // Only the torso and head flash red, fading back to white by 0.22. The slot check keeps a
        // track from naming a slot this skeleton lacks.
        foreach (var s in new[] { "body", "head" })
            if (Sk.Slots.Any(q => q.Name == s)) an.Tint(s, (0, "#FF8C8CFF"), (0.22f, "#FFFFFFFF"), (d, "#FFFFFFFF"));
        return an;
    }

    /// <summary>
    /// Unlike the other animations this one does not return to rest. Body tracks reach the fallen
    /// pose by about half time and repeat it at d, so the corpse lies still while it fades.
    /// </summary>
    private AnimDef Die()
    {
        var an = new AnimDef { Name = "Die" };
        float d = 1.0f;
        switch (sp.Arch)
        {
            case Arch.Biped:
            case Arch.Floater:
                an.Rot("hip", (0, 0), (0.12f, 12), (0.5f, 82), (d, 82));
                // Offsets are relative to the rest pose, so -hipY * 0.55 lowers the hip by just
                // over half its height: a hip at 0.4 ends at 0.18.
                an.Move("hip", (0, 0, 0), (0.12f, -0.04f, 0.05f), (0.5f, -0.12f, -hipY * 0.55f), (d, -0.12f, -hipY * 0.55f));
                break;
            case Arch.Beast:
                an.Rot("hip", (0, 0), (0.12f, 8), (0.5f, 14), (d, 14));
                an.Move("hip", (0, 0, 0), (0.5f, -0.06f, -hipY * 0.4f), (d, -0.06f, -hipY * 0.4f));
                an.Rot("legF", (0, 0), (0.5f, 60), (d, 60)); an.Rot("legB", (0, 0), (0.5f, 50), (d, 50));
                an.Rot("armF", (0, 0), (0.5f, 70), (d, 70)); an.Rot("armB", (0, 0), (0.5f, 60), (d, 60));
                an.Rot("head", (0, 0), (0.5f, -20), (d, -20));
                break;
            case Arch.Blob:
                // A Blob's hip is already on the ground, so it collapses by spreading to 1.45 wide
                // and 0.45 high instead of falling.
                an.Scl("body", (0, 1, 1), (0.15f, 0.85f, 1.15f), (0.5f, 1.45f, 0.45f), (d, 1.45f, 0.45f));
                // The factor 0.004 is 40 percent of the torso height converted from pixels to
                // units: a torso of 50 lowers the head by 0.2, following the flattened body.
                an.Move("head", (0, 0, 0), (0.5f, 0.05f, -parts.TorsoH * 0.004f), (d, 0.05f, -parts.TorsoH * 0.004f));
                break;
            default:
                an.Rot("hip", (0, 0), (0.12f, 20), (0.55f, 70), (d, 70));
                // Cancels the hovering height and adds 0.25, so a Flyer's hip ends 0.25 above the
                // ground whatever height it started from.
                an.Move("hip", (0, 0, 0), (0.12f, 0, 0.05f), (0.55f, -0.1f, -hipY + 0.25f), (d, -0.1f, -hipY + 0.25f));
                an.Rot("wingF", (0, 0), (0.55f, 50), (d, 50)); an.Rot("wingB", (0, 0), (0.55f, 45), (d, 45));
                break;
        }
        if (sp.Arch is Arch.Biped or Arch.Floater) { an.Rot("armF", (0, 0), (0.5f, 40), (d, 40)); an.Rot("armB", (0, 0), (0.5f, 30), (d, 30)); }
        an.Att("eye", (0, "eye_dead"));
        // Every slot fades, aura and weapon included. Full opacity lasts until 0.6, after the
        // fall, and only the last two digits, the alpha, go to 00.
        foreach (var s in Sk.Slots)
            an.Tint(s.Name, (0, "#FFFFFFFF"), (0.6f, "#FFFFFFFF"), (d, "#FFFFFF00"));
        return an;
    }

    /// <summary>
    /// A slow wobble in which the body leans against the head and the hip sways sideways. Each
    /// track closes on itself, so it can repeat for as long as needed.
    /// </summary>
    private AnimDef Dizzy()
    {
        var an = new AnimDef { Name = "Dizzy" };
        float d = 1.0f;
        an.Rot("head", Wave(d, 10, 0));
        an.Rot("body", Wave(d, -4, 0));
        an.Move("hip", WaveXY(d, 0.025f, 0, 0));
        an.Rot("armF", Wave(d, 8, 0.5f, 1, -12)); an.Rot("armB", Wave(d, 8, 0.5f, 1, -8));
        if (sp.Arch == Arch.Flyer) { an.Rot("wingF", Wave(d, 16, 0, 2, 20)); an.Rot("wingB", Wave(d, 14, 0, 2, 20)); }
        an.Rot("tail", Wave(d, -10, 0));
        an.Att("eye", (0, "eye_dizzy"), (d, "eye_dizzy"));
        return an;
    }

    /// <summary>
    /// Written for every body type, not just winged ones: the body is tilted by about -18 degrees,
    /// the limbs flail twice per cycle and the eyes are those of Hit. A Flyer's ordinary movement
    /// comes from Locomotion.
    /// </summary>
    private AnimDef Fly()
    {
        var an = new AnimDef { Name = "Fly" };
        float d = 0.6f;
        an.Rot("hip", Wave(d, 6, 0, 1, -18));
        an.Rot("armF", Wave(d, 30, 0, 2, 120)); an.Rot("armB", Wave(d, -30, 0, 2, 110));
        an.Rot("legF", Wave(d, 25, 0, 2)); an.Rot("legB", Wave(d, -25, 0, 2));
        an.Rot("wingF", Wave(d, 45, 0, 2, 10)); an.Rot("wingB", Wave(d, 40, 0, 2, 10));
        an.Rot("head", Wave(d, 8, 0.5f));
        an.Rot("tail", Wave(d, 20, 0, 2));
        an.Att("eye", (0, "eye_hit"), (d, "eye_hit"));
        return an;
    }

    // ---------- output ----------

    public void Write(Output o) => o.AddText($"Skeleton/Monster/{sp.Id}.json", Sk.ToJson());

    /// <summary>The pictures of this monster's parts, for the shared battle atlas.</summary>
    public void AddParts(Atlas atlas)
    {
        // Uses the Sprite path stored by Attach as the key, so each attachment finds its picture
        // in the atlas.
        foreach (var at in Sk.Attachments) if (at.Pic != null) atlas.Add(at.Sprite, at.Pic);
    }

    /// <summary>A posed portrait: the monster mid-idle, scaled to fill a square with a little room.</summary>
    public Pic Icon(int size)
    {
        // The pose is taken from Attack at 0.12 seconds, within the wind-up and well before the
        // earliest impact at 0.34.
        var anim = Sk.Anims.First(x => x.Name == "Attack");
        return Pic.Fixed(size, size, c =>
        {
            // Fits the larger of the height and nine tenths of the width, plus a margin. With H =
            // 1.6, W = 1.5 and size 100, h is 1.75 and ppu is 48, so the resting figure is 76.8
            // pixels high.
            float h = Math.Max(Sk.H, Sk.W * 0.9f) + 0.15f;
            float ppu = size * 0.84f / h;
            // Puts the ground at 93 percent of the icon's height and the root in the middle; a
            // Beast is moved slightly left.
            c.Translate(size / 2f - (sp.Arch == Arch.Beast ? 0.05f * ppu : 0), size * 0.93f);
            Sk.Render(c, anim, 0.12f, ppu);
        });
    }
}
