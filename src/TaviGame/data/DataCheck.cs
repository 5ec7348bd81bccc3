/*
 * Checks the game's data tables and language texts against each other and reports what does not
 * fit, as a list or as console output with an exit code. Run is the command entry: it gives
 * resource readers to Check, adds the guide target check only when that found nothing, and returns
 * 0 or 1. Check takes its two readers as functions, so the same rules can run on text from another
 * source, and hands them to a new Checker. The Checker loads the tables first, then tests cells
 * and references between them, collecting findings in one list instead of stopping at the first.
 * Text keys met on the way are gathered and looked up in the languages at the end, so that step
 * must stay last.
 */
using System.Globalization;
using System.Text.Json;
using Vexlore.Engine;

namespace TaviGame;

/// <summary>Loads every table and checks that they fit together, so a broken table never reaches a player.</summary>
public static class DataCheck
{
    /// <summary>
    /// Each code is also the name of a resource under LTLocalization/, so adding one here makes its
    /// text file and a text for each key in use mandatory.
    /// </summary>
    public static readonly string[] Languages = { "EN", "CN", "FR", "GE", "IT", "RU", "SP", "PT", "TA", "TK" };

    /// <summary>Sounds the audio content provides (see docs/content-names.md).</summary>
    public static readonly HashSet<string> Sounds = new(StringComparer.Ordinal)
    {
        "UI_Click", "UI_GameWin", "UI_GameLose", "UI_Coin", "UI_Buy", "UI_Compose", "UI_Unlock", "UI_Error",
        "Hit_Punch", "Hit_Slash", "Hit_Bite", "Hit_Arrow", "Hit_Magic", "Hit_Fire", "Hit_Ice", "Hit_Rock", "Hit_Thunder", "Hit_Heal",
        "Shot_Arrow", "Shot_Bolt", "Shot_Fire", "Shot_Ice", "Shot_Rock", "Shot_Orb", "Skill_Cast", "Skill_Boom",
        "Buff_Up", "Buff_Freeze", "Buff_Stun", "Monster_Die", "Coin_Drop",
    };

    /// <summary>
    /// Names that a projectile's launchEffectName may hold besides "-1". The comparison is ordinal,
    /// so "arrow" would be reported although "Arrow" is listed.
    /// </summary>
    public static readonly HashSet<string> ProjectileSprites = new(StringComparer.Ordinal)
        { "Arrow", "Bolt", "FireBall", "IceShard", "Rock", "EnergyOrb" };

    /// <summary>Animation names an attack may play and still be ended by the animation bridge.</summary>
    private static readonly HashSet<string> AttackAnimations = new(StringComparer.Ordinal) { "Attack", "Skill" };

    /// <summary>Step id that ends a guide chain.</summary>
    public const string GuideEnd = "99999";

    /// <summary>
    /// Upper limit for the units in one wave of a stage: 12 ids pass, 13 are reported.
    /// </summary>
    public const int MaxGroupSize = 12;

    /// <summary>
    /// The return value tells the caller the outcome: 0 when nothing was found, 1 for one or more
    /// problems, however many there are.
    /// </summary>
    [HostCommand("--check-data")]
    public static int Run(GameOptions o)
    {
        // The ?. turns a language asset that did not load into null text, which CheckTexts reports
        // as a missing file instead of failing here.
        var problems = Check(TableLoader.LoadResourceText, lang => Resources.Load<TextAsset>("LTLocalization/" + lang)?.text);
        // the guide's targets are looked for in the built views, which needs tables that load
        if (problems.Count == 0) problems.AddRange(GuideTargetCheck.Run());
        foreach (var p in problems) Console.WriteLine(p.ToString());
        // Counted a second time because the guide check may have just added problems to the same
        // list.
        if (problems.Count == 0)
        {
            // The 19 is typed by hand and equals the number of Load calls in Checker.Run, so
            // adding or removing a table means changing it here too. The language count follows
            // the array.
            Console.WriteLine("check-data: 19 tables, " + Languages.Length + " languages and the guide's targets, no problem");
            return 0;
        }
        Console.WriteLine("check-data: " + problems.Count + " problem(s)");
        return 1;
    }

    /// <summary>Checks tables and texts from the given sources; returns every problem found.</summary>
    public static List<DataProblem> Check(Func<string, string?> tableText, Func<string, string?> languageText)
        => new Checker(tableText, languageText).Run();

    /// <summary>
    /// Holds the state of one check. The problem list and the gathered keys only grow, so an
    /// instance is meant for a single Run; a second one would append its findings to the first.
    /// </summary>
    private sealed class Checker
    {
        private readonly Func<string, string?> _tables;
        private readonly Func<string, string?> _langs;
        /// <summary>
        /// Shared with TableLoader, which is given this list in Load, so loading problems and
        /// cross-check problems end up in one result.
        /// </summary>
        private readonly List<DataProblem> _p = new();
        /// <summary>
        /// Table name, then row id, to the line of that row. Load fills it and Problem reads it,
        /// which lets the checks name a row by id alone.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, int>> _lines = new();
        /// <summary>
        /// Texts by language code, then by key. A null map marks a language whose file was missing
        /// or unreadable, so its keys are not reported one by one as well.
        /// </summary>
        private readonly Dictionary<string, Dictionary<string, string>?> _texts = new();
        // key -> first place that uses it
        private readonly Dictionary<string, (string table, string id, int col, string name)> _keys = new(StringComparer.Ordinal);

        public Checker(Func<string, string?> tables, Func<string, string?> langs) { _tables = tables; _langs = langs; }

        /// <summary>
        /// Gives the rows in two forms: the returned dictionary answers whether an id exists, and
        /// the list is for walking the rows. The id function is passed in because the row types
        /// share no common base here; AttackData, for one, spells its id in lower case.
        /// </summary>
        private Dictionary<string, T> Load<T>(string table, Func<string, T> parse, Func<T, string> id, out List<T> list)
        {
            var text = _tables(table);
            _lines[table] = TableLoader.LineNumbers(text);
            TableLoader.Load(table, text, parse, id, out list, out var dict, _p);
            return dict;
        }

        /// <summary>
        /// Col is the cell's position in the row, counted from 0 for the id. Callers pass it as a
        /// literal next to the column name, so moving a column in a table means changing these
        /// numbers as well.
        /// </summary>
        private void Problem(string table, string id, int col, string name, string msg)
        {
            _lines.TryGetValue(table, out var lines);
            int line = lines != null && lines.TryGetValue(id, out var l) ? l : 0;
            _p.Add(new DataProblem(table, line, col, name, msg));
        }

        /// <summary>
        /// Reports a value that is not an id in the target table. With allowNone, "-1" counts as an
        /// empty cell and passes; without it, "-1" is looked up like any other id, so mandatory
        /// references are reported when left at "-1".
        /// </summary>
        private void Ref<T>(Dictionary<string, T> target, string targetName, string table, string id, int col, string name, string value,
            bool allowNone = true)
        {
            if (allowNone && value == "-1") return;
            if (!target.ContainsKey(value)) Problem(table, id, col, name, $"'{value}' is not an id of {targetName}");
        }

        private void Key(string table, string id, int col, string name, string key)
        {
            // NumberStyles.None accepts digits only, so "-1", "+5", " 5" and an empty cell are
            // refused, as is a number too large for an int. Columns where "-1" means no text must
            // be tested before calling this.
            if (!int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out _))
            {
                Problem(table, id, col, name, $"expected a text key (a whole number), got '{key}'");
                return;
            }
            // TryAdd keeps the first user of a key. A text shared by ten rows is therefore
            // reported once per language that lacks it, at that first row, and not ten times.
            _keys.TryAdd(key, (table, id, col, name));
        }

        /// <summary>A number the enumeration does not name still loads (cells truncate to any integer), so it is caught here.</summary>
        private void Named<TE>(string table, string id, int col, string name, TE value) where TE : struct, System.Enum
        {
            if (!System.Enum.IsDefined(value))
                Problem(table, id, col, name, $"{Convert.ToInt32(value, CultureInfo.InvariantCulture)} is not a {typeof(TE).Name} number");
        }

        /// <summary>Bit-flag columns: some of the named bits and nothing else; 0 would never match any target.</summary>
        private void Flags<TE>(string table, string id, int col, string name, TE value) where TE : struct, System.Enum
        {
            // Collects the named bits into one mask, because a combined value need not be a named
            // member and IsDefined would refuse it. With flags 1 and 2 the mask is 3: a cell of 3
            // passes, while 4 leaves a bit outside the mask and is reported.
            int all = 0;
            foreach (var f in System.Enum.GetValues<TE>()) all |= Convert.ToInt32(f, CultureInfo.InvariantCulture);
            int v = Convert.ToInt32(value, CultureInfo.InvariantCulture);
            if (v <= 0 || (v & ~all) != 0)
                Problem(table, id, col, name, $"{v} is not a combination of {typeof(TE).Name} flags (1 to {all})");
        }

        private void Sound(string table, string id, int col, string name, string tone)
        {
            // "-1" means no sound; other names must match the Sounds set exactly, including case.
            if (tone != "-1" && !Sounds.Contains(tone)) Problem(table, id, col, name, $"'{tone}' is not a known sound");
        }

        public List<DataProblem> Run()
        {
            // The tables are loaded before the first cross-check because references run both ways:
            // monsters look for their fighter in NPCData, and NPCData rows point back to
            // MonsterData.
            var ai = Load("AIData", l => new AIData(l), r => r.Id, out _);
            var buff = Load("BuffData", l => new BuffData(l), r => r.Id, out _);
            var iap = Load("IapProduct", l => new IapProduct(l), r => r.Id, out _);
            var npc = Load("NPCData", l => new NPCData(l), r => r.Id, out var npcList);
            var profile = Load("Profile", l => new Profile(l, openSave: false), r => r.Id, out var profileList);
            var signIn = Load("SignInData", l => new SignInData(l), r => r.Id, out var signInList);
            var recharge = Load("RechargeData", l => new RechargeData(l), r => r.Id, out var rechargeList);
            var global = Load("GlobalData", l => new GlobalData(l), r => r.Id, out _);
            var stage = Load("StageData", l => new StageData(l), r => r.Id, out var stageList);
            var compose = Load("ComposeData", l => new ComposeData(l), r => r.Id, out var composeList);
            var place = Load("BattleFieldData", l => new BattleFieldData(l), r => r.Id, out var placeList);
            var guide = Load("GuideData", l => new GuideData(l), r => r.Id, out var guideList);
            var monster = Load("MonsterData", l => new MonsterData(l), r => r.Id, out var monsterList);
            var attack = Load("AttackData", l => new AttackData(l), r => r.id, out var attackList);
            var drop = Load("DropPackageData", l => new DropPackageData(l), r => r.Id, out var dropList);
            var box = Load("DamageBoxData", l => new DamageBoxData(l), r => r.Id, out var boxList);
            var chapter = Load("ChapterData", l => new ChapterData(l), r => r.Id, out var chapterList);
            var proj = Load("ProjectileData", l => new ProjectileData(l), r => r.Id, out var projList);
            var first = Load("FirstPurchaseData", l => new FirstPurchaseData(l), r => r.Id, out _);

            // Enumeration numbers
            foreach (var m in monsterList)
            {
                Named("MonsterData", m.Id, 6, "selfType", m.selfType);
                Named("MonsterData", m.Id, 17, "deathType", m.deathType);
            }
            foreach (var a in attackList)
            {
                Named("AttackData", a.id, 1, "AttackType", a.AttackType);
                Named("AttackData", a.id, 6, "PropType", a.PropType);
            }
            foreach (var pr in projList)
            {
                const string T = "ProjectileData";
                Named(T, pr.Id, 1, "pathType", pr.pathType);
                Flags(T, pr.Id, 2, "attackTeamType", pr.attackTeamType);
                Flags(T, pr.Id, 3, "attackTargetType", pr.attackTargetType);
                Named(T, pr.Id, 4, "rotateType", pr.rotateType);
                Named(T, pr.Id, 5, "passThroughType", pr.passThroughType);
                Named(T, pr.Id, 8, "boxType", pr.boxType);
            }
            foreach (var b in boxList)
            {
                const string T = "DamageBoxData";
                Flags(T, b.Id, 2, "attackTargetType", b.attackTargetType);
                Flags(T, b.Id, 3, "attackTeamType", b.attackTeamType);
                Named(T, b.Id, 4, "attackCountType", b.attackCountType);
                Named(T, b.Id, 5, "boxType", b.boxType);
                Named(T, b.Id, 10, "particleOffsetType", b.particleOffsetType);
            }
            foreach (var bf in buff.Values) Named("BuffData", bf.Id, 1, "buffType", bf.buffType);
            foreach (var d in dropList) Named("DropPackageData", d.Id, 1, "cashType", d.cashType);
            foreach (var ip in iap.Values) Named("IapProduct", ip.Id, 4, "ObjectType", ip.ObjectType);

            // Drop groups
            var groupSum = new Dictionary<string, float>(StringComparer.Ordinal);
            // The first five characters of a drop id name its group, and the chances of a group's
            // rows are added up. Rows "100011" and "100012" both count towards "10001"; chances of
            // 0.6 and 0.5 give 1.1, which is over the limit below.
            foreach (var d in dropList)
            {
                // Skipping the row here also keeps Substring from throwing on a short id.
                if (d.Id.Length < 5) { Problem("DropPackageData", d.Id, 0, "Id", "a drop id needs at least five characters (its group)"); continue; }
                var g = d.Id.Substring(0, 5);
                groupSum[g] = groupSum.GetValueOrDefault(g) + d.chance;
                if (d.chance < 0) Problem("DropPackageData", d.Id, 3, "chance", "a chance cannot be negative");
            }
            // Only sums above 1 are reported, so a group may add up to less. The extra 0.0001
            // absorbs float rounding, so chances meant to total exactly 1 still pass.
            foreach (var (g, sum) in groupSum)
                if (sum > 1.0001f)
                {
                    // The excess belongs to the whole group, so it is pinned to the first row of
                    // the group to give a line to look at. Find cannot come back empty, since each
                    // group name was cut from an id in this same list.
                    var firstRow = dropList.Find(d => d.Id.StartsWith(g, StringComparison.Ordinal))!;
                    Problem("DropPackageData", firstRow.Id, 3, "chance", $"the chances of group '{g}' add up to {sum.ToString("0.###", CultureInfo.InvariantCulture)}, more than 1");
                }

            // Monsters and their attacks
            foreach (var m in monsterList)
            {
                const string T = "MonsterData";
                if (m.quality < 0 || m.quality > 4) Problem(T, m.Id, 1, "quality", "quality must be 0 to 4");
                Key(T, m.Id, 2, "name", m.name);
                Key(T, m.Id, 3, "describe", m.describe);
                // The length is tested first, so an empty range list is reported instead of
                // failing on the index.
                if (m.attackDistance1.Length == 0 || m.attackDistance1[0] <= 0) Problem(T, m.Id, 12, "attackDistance1", "the first range must be above 0");
                if (m.resourceFileName.Length == 0 || m.resourceFileName == "-1") Problem(T, m.Id, 13, "resourceFileName", "a unit needs a display resource");
                Ref(attack, "AttackData", T, m.Id, 14, "attackId1", m.attackId1);
                Ref(attack, "AttackData", T, m.Id, 15, "attackId2", m.attackId2);
                Ref(attack, "AttackData", T, m.Id, 16, "Skill", m.Skill);
                // The kind is tested only for an attack that exists; an unknown id has already
                // been reported by Ref above. A passive attack is accepted in either of the two
                // slots.
                if (attack.TryGetValue(m.attackId1, out var a1) && a1.AttackType != AttackType.NormalAttack && a1.AttackType != AttackType.PassiveAttack)
                    Problem(T, m.Id, 14, "attackId1", $"the first attack '{a1.id}' must be a NormalAttack (0) or it is never used");
                if (attack.TryGetValue(m.attackId2, out var a2) && a2.AttackType != AttackType.Skill && a2.AttackType != AttackType.PassiveAttack)
                    Problem(T, m.Id, 15, "attackId2", $"the second attack '{a2.id}' must be of the Skill kind (1) or it is never used");
                if (m.Skill != "-1" && attack.TryGetValue(m.Skill, out var sk))
                {
                    if (sk.AttackType != AttackType.Skill) Problem(T, m.Id, 16, "Skill", $"the skill '{sk.id}' must be of the Skill kind (1)");
                    // The ContainsKey tests have to precede the indexers, which would throw on an
                    // unknown id. The clash is reported only if both attacks exist and neither is
                    // passive, because that is the case that puts the skill at position 2.
                    if (m.attackId1 != "-1" && m.attackId2 != "-1" && attack.ContainsKey(m.attackId1) && attack.ContainsKey(m.attackId2)
                        && attack[m.attackId1].AttackType != AttackType.PassiveAttack && attack[m.attackId2].AttackType != AttackType.PassiveAttack)
                        Problem(T, m.Id, 16, "Skill", "with two attacks and a skill the skill sits at position 2, where its attack never ends; leave attackId2 '-1'");
                    if (m.quality < 4) Problem(T, m.Id, 16, "Skill", "only quality 4 monsters have a skill button");
                }
                if (m.Crit < 0 || m.Crit > 1) Problem(T, m.Id, 24, "Crit", "a chance must be 0 to 1");
                // Links the two tables by name: monster "1001" needs a row "100101" in NPCData.
                if (!npc.ContainsKey(m.Id + "01")) Problem(T, m.Id, 0, "Id", $"the player's fighter '{m.Id}01' is missing from NPCData");
            }

            foreach (var a in attackList)
            {
                const string T = "AttackData";
                // Unlike a monster's name, an attack's name and description may be left at "-1".
                // Key would refuse that value, so it is sorted out first.
                if (a.Name != "-1") Key(T, a.id, 2, "Name", a.Name);
                if (a.Description != "-1") Key(T, a.id, 3, "Description", a.Description);
                foreach (var s in a.Segments)
                {
                    // PropType decides which table the segment ids belong to: ProjectileData for
                    // Projectile, DamageBoxData for the other values. An id that exists only in
                    // the wrong table is therefore reported.
                    if (a.PropType == PropType.Projectile) Ref(proj, "ProjectileData", T, a.id, 7, "Segments", s, allowNone: false);
                    else Ref(box, "DamageBoxData", T, a.id, 7, "Segments", s, allowNone: false);
                }
                if (!AttackAnimations.Contains(a.AnimationName)) Problem(T, a.id, 8, "AnimationName", $"'{a.AnimationName}' must be Attack or Skill, or the attack never ends");
                if (a.Cd <= 0) Problem(T, a.id, 10, "Cd", "a cool-down must be above 0");
            }

            foreach (var pr in projList)
            {
                const string T = "ProjectileData";
                // Several boxes are separated by '|', as in "101|102", and each part is checked
                // alone. An empty cell still splits into one empty part, which is then looked up
                // like an id.
                foreach (var b in pr.damageBoxs.Split('|')) Ref(box, "DamageBoxData", T, pr.Id, 20, "damageBoxs", b);
                Sound(T, pr.Id, 21, "toneId", pr.toneId);
                if (pr.launchEffectName != "-1" && !ProjectileSprites.Contains(pr.launchEffectName))
                    Problem(T, pr.Id, 22, "launchEffectName", $"'{pr.launchEffectName}' is not a projectile sprite");
                if (pr.speed <= 0) Problem(T, pr.Id, 14, "speed", "a speed must be above 0");
            }

            foreach (var b in boxList)
            {
                const string T = "DamageBoxData";
                // The same '|' list form as a projectile's boxes; each buff id is looked up
                // separately, so one wrong id does not hide another.
                if (b.buffId != "-1") foreach (var id in b.buffId.Split('|')) Ref(buff, "BuffData", T, b.Id, 26, "buffId", id);
                Sound(T, b.Id, 27, "toneId", b.toneId);
                if (b.duration <= 0) Problem(T, b.Id, 16, "duration", "a box must stay open for some time");
            }

            foreach (var n in npcList)
            {
                const string T = "NPCData";
                Ref(monster, "MonsterData", T, n.Id, 1, "characterId", n.characterId, allowNone: false);
                Ref(ai, "AIData", T, n.Id, 5, "aiId", n.aiId);
                // This cell holds the five-character group, not the id of a single drop row. There
                // is no "-1" exception, so a fighter needs an existing group even if its
                // dropChance is 0.
                if (!groupSum.ContainsKey(n.dropPackageId)) Problem(T, n.Id, 7, "dropPackageId", $"'{n.dropPackageId}' is not a drop group");
                if (n.dropChance < 0 || n.dropChance > 1) Problem(T, n.Id, 8, "dropChance", "a chance must be 0 to 1");
                if (n.hp <= 0) Problem(T, n.Id, 4, "hp", "a fighter needs HP above 0");
            }

            // Stages and chapters
            foreach (var s in stageList)
            {
                const string T = "StageData";
                var waves = new[] { s.FirstWave, s.SecondWave, s.ThirdWave };
                int count = 0;
                // The three waves sit in adjacent columns, so 4 + w gives the column: 4 for
                // FirstWave, 5 for SecondWave, 6 for ThirdWave. Reordering the array would make
                // the reports point to the wrong cells.
                for (int w = 0; w < 3; w++)
                {
                    if (!StageData.HasWave(waves[w]))
                    {
                        if (w == 0) Problem(T, s.Id, 4, "FirstWave", "a stage needs a first group, or its battle opens with no enemy");
                        continue;
                    }
                    // Counts filled waves, not the position of the last one: a stage with a first
                    // and a third wave gets 2.
                    count++;
                    if (waves[w].Length > MaxGroupSize) Problem(T, s.Id, 4 + w, WaveName(w), $"a group holds at most {MaxGroupSize} units, this one {waves[w].Length}");
                    foreach (var id in waves[w]) Ref(npc, "NPCData", T, s.Id, 4 + w, WaveName(w), id, allowNone: false);
                }
                // the battle fights the third group straight after the first then, which is rarely what was meant
                if (!StageData.HasWave(s.SecondWave) && StageData.HasWave(s.ThirdWave))
                    Problem(T, s.Id, 6, "ThirdWave", "names a third group but no second; it would be fought second");
                // Only ids beginning with "1" must state the exact number of filled waves. Others,
                // such as the endless stage "2000", may have a WaveCount that differs from it.
                if (s.Id.StartsWith("1", StringComparison.Ordinal) && s.WaveCount != count)
                    Problem(T, s.Id, 2, "WaveCount", $"says {s.WaveCount} waves but the stage has {count}");
                // Compared with the WaveCount cell, not with the counted waves. Spare backgrounds
                // are allowed: "3,5,7" fits a WaveCount of 2.
                if (s.Map.Split(',').Length < s.WaveCount) Problem(T, s.Id, 3, "Map", "needs one background number per wave");
                Ref(stage, "StageData", T, s.Id, 8, "NextLevel", s.NextLevel);
                Key(T, s.Id, 9, "Description", s.Description);
                foreach (var id in s.LevelPreview) Ref(monster, "MonsterData", T, s.Id, 10, "LevelPreview", id, allowNone: false);
                if (!int.TryParse(s.Id, NumberStyles.None, CultureInfo.InvariantCulture, out _)) Problem(T, s.Id, 0, "Id", "a stage id must be a whole number");
            }
            if (!stage.ContainsKey("1001")) Problem("StageData", "", 0, "Id", "the first stage '1001' is missing");
            if (!stage.ContainsKey("2000")) Problem("StageData", "", 0, "Id", "the first endless stage '2000' is missing");
            foreach (var c in chapterList)
                foreach (var id in c.chapterList) Ref(stage, "StageData", "ChapterData", c.Id, 1, "chapterList", id, allowNone: false);

            // Composing: every tier above 0 needs its candidates, and the cost comes from the first one
            foreach (var c in composeList) Ref(monster, "MonsterData", "ComposeData", c.Id, 0, "Id", c.Id, allowNone: false);
            // Quality 0 is left out because it needs no candidates. For 1 to 4 there must be at
            // least one monster, and each monster of that quality needs its own ComposeData row.
            for (int q = 1; q <= 4; q++)
            {
                bool any = false;
                foreach (var m in monsterList)
                {
                    if (m.quality != q) continue;
                    any = true;
                    if (!compose.ContainsKey(m.Id)) Problem("MonsterData", m.Id, 1, "quality", $"monster '{m.Id}' of quality {q} has no ComposeData row");
                }
                if (!any) Problem("ComposeData", "", 0, "Id", $"no compose candidate of quality {q}");
            }

            // Global tuning numbers the game reads
            var need = new (string id, int items)[] { ("10", 12), ("11", 12), ("12", 2), ("13", 2), ("14", 2), ("15", 1), ("16", 1), ("17", 1), ("18", 1), ("19", 1), ("20", 1) };
            foreach (var (id, items) in need)
            {
                if (!global.TryGetValue(id, out var g)) Problem("GlobalData", "", 0, "Id", $"the row '{id}' is missing");
                else if (g.value.Length < items) Problem("GlobalData", id, 1, "value", $"needs at least {items} numbers, has {g.value.Length}");
            }
            // Short rows were only reported above and the check went on, so the lengths are tested
            // again before items 0 and 1 are read.
            if (global.TryGetValue("12", out var g12) && global.TryGetValue("14", out var g14) && g12.value.Length > 0 && g14.value.Length > 1
                && g12.value[0] == g14.value[1])
                Problem("GlobalData", "14", 1, "value", "the depth range from '12' item 0 to '14' item 1 is empty");

            // Economy
            foreach (var s in signInList)
            {
                // A goldCount of -1 marks a day that gives a monster, and diamondCount then holds
                // the monster's id: -1 and 1001 make this look for "1001" in MonsterData. On other
                // days goldCount must be positive, so 0 is reported.
                if (s.goldCount == -1) Ref(monster, "MonsterData", "SignInData", s.Id, 2, "diamondCount", s.diamondCount.ToString(CultureInfo.InvariantCulture), allowNone: false);
                else if (s.goldCount <= 0) Problem("SignInData", s.Id, 3, "goldCount", "a coin day gives coins above 0");
            }
            // The number of days must be exactly 7, while the coin packs below may be more than
            // six.
            if (signInList.Count != 7) Problem("SignInData", "", 0, "Id", $"the sign-in cycle has {signInList.Count} days, the view shows 7");
            foreach (var r in rechargeList) Ref(iap, "IapProduct", "RechargeData", r.Id, 2, "rechargeId", r.rechargeId, allowNone: false);
            if (rechargeList.Count < 6) Problem("RechargeData", "", 0, "Id", $"the shop shows six coin packs, the table has {rechargeList.Count}");
            if (!iap.ContainsKey("9999")) Problem("IapProduct", "", 0, "Id", "the starter offer '9999' is missing");
            if (!iap.ContainsKey("9998")) Problem("IapProduct", "", 0, "Id", "the monster pack '9998' is missing");
            if (!first.TryGetValue("7", out var fp)) Problem("FirstPurchaseData", "", 0, "Id", "the starter offer row '7' is missing");
            else
            {
                // In this row the cells do not hold what their names say: diamond carries the id
                // of a monster and price the id of an IapProduct row.
                Ref(monster, "MonsterData", "FirstPurchaseData", "7", 2, "diamond", fp.diamond.ToString(CultureInfo.InvariantCulture), allowNone: false);
                Ref(iap, "IapProduct", "FirstPurchaseData", "7", 3, "price", fp.price, allowNone: false);
            }
            if (placeList.Count != 12) Problem("BattleFieldData", "", 0, "Id", $"there are twelve battle places, the table has {placeList.Count}");

            // Guide
            foreach (var gd in guideList)
            {
                const string T = "GuideData";
                // NextID and IDJump accept three things: the end mark "99999", "-1", or the id of
                // another guide row. The end mark is tested here because it has no need of a row
                // of its own.
                if (gd.NextID != GuideEnd) Ref(guide, "GuideData", T, gd.Id, 1, "NextID", gd.NextID);
                // "-1": a step that records nothing when it ends (a later step records it)
                if (gd.IDCanBeEnded != GuideEnd) Ref(guide, "GuideData", T, gd.Id, 5, "IDCanBeEnded", gd.IDCanBeEnded, allowNone: true);
                if (gd.IDJump != GuideEnd) Ref(guide, "GuideData", T, gd.Id, 6, "IDJump", gd.IDJump);
                // The text key matters only for a step that shows a conversation; on other steps
                // the cell is not looked at.
                if (gd.haveAConverstation) Key(T, gd.Id, 18, "converstationContext", gd.converstationContext);
                if (gd.imagePath.Length == 0) Problem(T, gd.Id, 8, "imagePath", "a step needs a target path");
            }
            // These ids are started from code, so no table reference would reveal that one is
            // gone. Keep the list in step with the guide steps the game starts.
            foreach (var id in new[] { "11001", "11002", "11003", "11004", "11005", "11006", "11007", "11008", "14006", "15001", "16001",
                         "17001", "17002", "17003", "17004", "17005", "17006" })
                if (!guide.ContainsKey(id)) Problem("GuideData", "", 0, "Id", $"the step '{id}' the game starts is missing");

            // Starting profile
            if (!profile.TryGetValue("0", out var p0)) Problem("Profile", "", 0, "Id", "the player's profile '0' is missing");
            else
            {
                if (profileList.Count > 0 && profileList[0].Id != "0") Problem("Profile", "0", 0, "Id", "profile '0' must be the first row");
                // Empty entries are skipped, so a list may be empty. The two lists use different
                // ids: owned monsters are MonsterData ids, while the battle line-up holds NPCData
                // ids such as "100101" for monster "1001".
                foreach (var m in p0.AlreadyOwnedMonster) if (m.Length > 0) Ref(monster, "MonsterData", "Profile", "0", 1, "AlreadyOwnedMonster", m, allowNone: false);
                foreach (var b in p0.BattleMonster) if (b.Length > 0) Ref(npc, "NPCData", "Profile", "0", 2, "BattleMonster", b, allowNone: false);
                Ref(stage, "StageData", "Profile", "0", 3, "GameLevel", p0.GameLevel, allowNone: false);
                if (!int.TryParse(p0.EndlessScore, NumberStyles.None, CultureInfo.InvariantCulture, out _)) Problem("Profile", "0", 4, "EndlessScore", "must be a whole number");
                // The upper bound is the number of rows loaded, not the literal 12 used above, so
                // with a shorter table the profile is held to what is there.
                if (p0.BattlePlacesCount < 1 || p0.BattlePlacesCount > placeList.Count) Problem("Profile", "0", 5, "BattlePlacesCount", "must be between 1 and the number of battle places");
            }

            // Has to follow the checks above, because they fill the key list through Key. A key
            // added after this call would not be looked up.
            CheckTexts();
            return _p;
        }

        private static string WaveName(int w) => w == 0 ? "FirstWave" : w == 1 ? "SecondWave" : "ThirdWave";

        /// <summary>
        /// Works in two passes: first each language is read into a map or marked null, then each
        /// gathered key is looked up in each language that could be read. Texts that no table cell
        /// refers to are not reported.
        /// </summary>
        private void CheckTexts()
        {
            foreach (var lang in Languages)
            {
                var file = "LTLocalization/" + lang;
                var text = _langs(lang);
                if (text == null) { _p.Add(new DataProblem(file, 0, -1, "", "the text file is missing")); _texts[lang] = null; continue; }
                try
                {
                    using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
                    var map = new Dictionary<string, string>(StringComparer.Ordinal);
                    // A value that is not a string is kept as an empty text, so it counts as
                    // missing if a table uses its key. When a key appears twice in the file, the
                    // later value replaces the earlier one.
                    foreach (var prop in doc.RootElement.EnumerateObject())
                        map[prop.Name] = prop.Value.ValueKind == JsonValueKind.String ? prop.Value.GetString()! : "";
                    _texts[lang] = map;
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException)
                {
                    _p.Add(new DataProblem(file, 0, -1, "", "not a JSON object of texts: " + e.Message));
                    _texts[lang] = null;
                }
            }
            foreach (var (key, where) in _keys)
                foreach (var lang in Languages)
                {
                    var map = _texts[lang];
                    if (map == null) continue;
                    // Blank text counts as missing too. The report points to the table cell that
                    // uses the key, not to the language file, so one key absent from three
                    // languages gives three problems at the same cell.
                    if (!map.TryGetValue(key, out var s) || string.IsNullOrWhiteSpace(s))
                        Problem(where.table, where.id, where.col, where.name, $"text key {key} has no text in LTLocalization/{lang}");
                }
        }
    }
}
