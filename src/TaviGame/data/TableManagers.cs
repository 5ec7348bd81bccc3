/*
 * Ties each table name to its record type, with one static class per table. GameData.Init calls
 * each GenerateData, which fetches the text with LoadResourceText and passes it to
 * TableLoader.Load with two lambdas, one building a record from a line and one giving its id. No
 * problem list is passed, so the first problem, a missing resource included, throws a
 * DataTableException. Nothing is cached here: a further call parses the text again and returns new
 * collections.
 */
namespace TaviGame;

// One stateless loader per table; all follow TableLoader.Load.

public static class AIDataManager
{
    /// <summary>
    /// Serves both as the resource name added to the table path and as the table name in error
    /// messages, so the constant and the resource must be renamed together.
    /// </summary>
    public const string TableName = "AIData";

    /// <summary>
    /// The first lambda runs once for each non-blank line, already trimmed; the second supplies the
    /// dictionary key.
    /// </summary>
    public static void GenerateData(out List<AIData> list, out Dictionary<string, AIData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new AIData(line), r => r.Id, out list, out dictionary);
}

public static class BuffDataManager
{
    public const string TableName = "BuffData";

    /// <summary>
    /// Ids are compared ordinally, so "a1" and "A1" would be two different records.
    /// </summary>
    public static void GenerateData(out List<BuffData> list, out Dictionary<string, BuffData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new BuffData(line), r => r.Id, out list, out dictionary);
}

public static class IapProductManager
{
    public const string TableName = "IapProduct";

    /// <summary>
    /// Whatever exception the IapProduct constructor throws leaves here as a DataTableException
    /// that names the table and line.
    /// </summary>
    public static void GenerateData(out List<IapProduct> list, out Dictionary<string, IapProduct> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new IapProduct(line), r => r.Id, out list, out dictionary);
}

public static class NPCDataManager
{
    public const string TableName = "NPCData";

    /// <summary>
    /// NPCData2CharacterData later looks up each row's characterId among the monsters. Init loads
    /// MonsterData after this table, so that join has to wait until both are in place.
    /// </summary>
    public static void GenerateData(out List<NPCData> list, out Dictionary<string, NPCData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new NPCData(line), r => r.Id, out list, out dictionary);
}

public static class ProfileManager
{
    public const string TableName = "Profile";

    /// <summary>
    /// CurrentProfile takes the row with id "0" and otherwise the first in the list, so file order
    /// matters when there is no such row.
    /// </summary>
    public static void GenerateData(out List<Profile> list, out Dictionary<string, Profile> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new Profile(line), r => r.Id, out list, out dictionary);
}

public static class SignInDataManager
{
    public const string TableName = "SignInData";

    public static void GenerateData(out List<SignInData> list, out Dictionary<string, SignInData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new SignInData(line), r => r.Id, out list, out dictionary);
}

public static class RechargeDataManager
{
    public const string TableName = "RechargeData";

    public static void GenerateData(out List<RechargeData> list, out Dictionary<string, RechargeData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new RechargeData(line), r => r.Id, out list, out dictionary);
}

public static class GlobalDataManager
{
    public const string TableName = "GlobalData";

    /// <summary>
    /// PositionToScale indexes rows "12", "14" and "15" directly. Loading does not check for them,
    /// so a missing one shows only at that call, as a KeyNotFoundException.
    /// </summary>
    public static void GenerateData(out List<GlobalData> list, out Dictionary<string, GlobalData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new GlobalData(line), r => r.Id, out list, out dictionary);
}

public static class StageDataManager
{
    public const string TableName = "StageData";

    public static void GenerateData(out List<StageData> list, out Dictionary<string, StageData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new StageData(line), r => r.Id, out list, out dictionary);
}

public static class ComposeDataManager
{
    public const string TableName = "ComposeData";

    public static void GenerateData(out List<ComposeData> list, out Dictionary<string, ComposeData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new ComposeData(line), r => r.Id, out list, out dictionary);
}

public static class BattleFieldDataManager
{
    public const string TableName = "BattleFieldData";

    public static void GenerateData(out List<BattleFieldData> list, out Dictionary<string, BattleFieldData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new BattleFieldData(line), r => r.Id, out list, out dictionary);
}

public static class GuideDataManager
{
    public const string TableName = "GuideData";

    public static void GenerateData(out List<GuideData> list, out Dictionary<string, GuideData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new GuideData(line), r => r.Id, out list, out dictionary);
}

public static class MonsterDataManager
{
    public const string TableName = "MonsterData";

    /// <summary>
    /// The ids here are the species that NPC rows refer to. Removing one makes
    /// NPCData2CharacterData throw for the NPCs that use it, at conversion and not at load.
    /// </summary>
    public static void GenerateData(out List<MonsterData> list, out Dictionary<string, MonsterData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new MonsterData(line), r => r.Id, out list, out dictionary);
}

public static class AttackDataManager
{
    public const string TableName = "AttackData";

    /// <summary>
    /// The key is the lower-case id, the name this record type uses, where the other loaders read
    /// Id.
    /// </summary>
    public static void GenerateData(out List<AttackData> list, out Dictionary<string, AttackData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new AttackData(line), r => r.id, out list, out dictionary);
}

public static class DropPackageDataManager
{
    public const string TableName = "DropPackageData";

    /// <summary>
    /// BuildDropGroups works from the list, so file order decides the order in which Pick tries the
    /// drops of a group. Once built, the groups do not follow a new load until ResetDropGroups is
    /// called.
    /// </summary>
    public static void GenerateData(out List<DropPackageData> list, out Dictionary<string, DropPackageData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new DropPackageData(line), r => r.Id, out list, out dictionary);
}

public static class DamageBoxDataManager
{
    public const string TableName = "DamageBoxData";

    public static void GenerateData(out List<DamageBoxData> list, out Dictionary<string, DamageBoxData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new DamageBoxData(line), r => r.Id, out list, out dictionary);
}

public static class ChapterDataManager
{
    public const string TableName = "ChapterData";

    public static void GenerateData(out List<ChapterData> list, out Dictionary<string, ChapterData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new ChapterData(line), r => r.Id, out list, out dictionary);
}

public static class ProjectileDataManager
{
    public const string TableName = "ProjectileData";

    /// <summary>
    /// ChangeSpeedAndDegree and ChangeDegreeAndRotation write into the ProjectileData they are
    /// given. Passing them a record from these collections changes it for its other readers too.
    /// </summary>
    public static void GenerateData(out List<ProjectileData> list, out Dictionary<string, ProjectileData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new ProjectileData(line), r => r.Id, out list, out dictionary);
}

public static class FirstPurchaseDataManager
{
    public const string TableName = "FirstPurchaseData";

    /// <summary>
    /// Init calls this last, so it is reached only after the eighteen tables before it have loaded.
    /// </summary>
    public static void GenerateData(out List<FirstPurchaseData> list, out Dictionary<string, FirstPurchaseData> dictionary)
        => TableLoader.Load(TableName, TableLoader.LoadResourceText(TableName), line => new FirstPurchaseData(line), r => r.Id, out list, out dictionary);
}
