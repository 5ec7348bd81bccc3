/*
 * Loads the game's tables at start-up and keeps each as a list in file order plus a dictionary by
 * id. Awake runs Init, which publishes this object through Instance and then calls one
 * GenerateData per table, each replacing its own pair of fields. The first malformed table ends
 * the run: the error is stored in LoadError, logged and thrown on. GameDataUtil reads the tables
 * through Instance, so its lookups depend on Init having run.
 */
using Vexlore.Engine;

namespace TaviGame;

/// <summary>The registry of every table, rebuilt each time the framework starts.</summary>
public class GameData : Behaviour
{
    /// <summary>
    /// Null until the first Init and again once the registered object is destroyed. A value here
    /// does not prove that loading has finished, because Init sets it before the first table is
    /// read.
    /// </summary>
    public static GameData? Instance { get; private set; }

    /// <summary>
    /// List and dictionary of a pair hold the same records, so for a class record a change made
    /// through one is seen through the other. Init puts new collections into both fields, so a
    /// reference kept from before a reload still shows the old rows.
    /// </summary>
    public List<AIData> aIDataList = new();
    public Dictionary<string, AIData> aIDataDictionary = new();
    public List<BuffData> buffDataList = new();
    public Dictionary<string, BuffData> buffDataDictionary = new();
    public List<IapProduct> iapProductList = new();
    public Dictionary<string, IapProduct> iapProductDictionary = new();
    public List<NPCData> nPCDataList = new();
    public Dictionary<string, NPCData> nPCDataDictionary = new();
    public List<Profile> profileList = new();
    public Dictionary<string, Profile> profileDictionary = new();
    public List<SignInData> signInDataList = new();
    public Dictionary<string, SignInData> signInDataDictionary = new();
    public List<RechargeData> rechargeDataList = new();
    public Dictionary<string, RechargeData> rechargeDataDictionary = new();
    public List<GlobalData> globalDataList = new();
    public Dictionary<string, GlobalData> globalDataDictionary = new();
    public List<StageData> stageDataList = new();
    public Dictionary<string, StageData> stageDataDictionary = new();
    public List<ComposeData> composeDataList = new();
    public Dictionary<string, ComposeData> composeDataDictionary = new();
    public List<BattleFieldData> battleFieldDataList = new();
    public Dictionary<string, BattleFieldData> battleFieldDataDictionary = new();
    public List<GuideData> guideDataList = new();
    public Dictionary<string, GuideData> guideDataDictionary = new();
    public List<MonsterData> monsterDataList = new();
    public Dictionary<string, MonsterData> monsterDataDictionary = new();
    public List<AttackData> attackDataList = new();
    public Dictionary<string, AttackData> attackDataDictionary = new();
    public List<DropPackageData> dropPackageDataList = new();
    public Dictionary<string, DropPackageData> dropPackageDataDictionary = new();
    public List<DamageBoxData> damageBoxDataList = new();
    public Dictionary<string, DamageBoxData> damageBoxDataDictionary = new();
    public List<ChapterData> chapterDataList = new();
    public Dictionary<string, ChapterData> chapterDataDictionary = new();
    public List<ProjectileData> projectileDataList = new();
    public Dictionary<string, ProjectileData> projectileDataDictionary = new();
    public List<FirstPurchaseData> firstPurchaseDataList = new();
    public Dictionary<string, FirstPurchaseData> firstPurchaseDataDictionary = new();

    /// <summary>Set when the last load stopped at a malformed table; start-up must not go on.</summary>
    public DataTableException? LoadError { get; private set; }

    /// <summary>Loads as soon as the framework attaches it.</summary>
    protected override void Awake() => Init();

    protected override void OnDestroy()
    {
        // The check matters when a newer GameData has already taken over Instance: destroying the
        // older object must not unregister the newer one.
        if (Instance == this) Instance = null;
    }

    /// <summary>Loads the nineteen tables in their fixed order. A malformed table throws a DataTableException naming table, line and column.</summary>
    public void Init()
    {
        Instance = this;
        // Clears the result of an earlier run, so LoadError speaks only for the latest Init.
        LoadError = null;
        try
        {
            // The fields are passed as out and Load assigns them before it parses a row. A table
            // that fails halfway therefore leaves its fields with the rows read so far, while
            // later tables keep what they held before: a bad line in StageData leaves the
            // ComposeData fields untouched.
            AIDataManager.GenerateData(out aIDataList, out aIDataDictionary);
            BuffDataManager.GenerateData(out buffDataList, out buffDataDictionary);
            IapProductManager.GenerateData(out iapProductList, out iapProductDictionary);
            NPCDataManager.GenerateData(out nPCDataList, out nPCDataDictionary);
            ProfileManager.GenerateData(out profileList, out profileDictionary);
            SignInDataManager.GenerateData(out signInDataList, out signInDataDictionary);
            RechargeDataManager.GenerateData(out rechargeDataList, out rechargeDataDictionary);
            GlobalDataManager.GenerateData(out globalDataList, out globalDataDictionary);
            StageDataManager.GenerateData(out stageDataList, out stageDataDictionary);
            ComposeDataManager.GenerateData(out composeDataList, out composeDataDictionary);
            BattleFieldDataManager.GenerateData(out battleFieldDataList, out battleFieldDataDictionary);
            GuideDataManager.GenerateData(out guideDataList, out guideDataDictionary);
            MonsterDataManager.GenerateData(out monsterDataList, out monsterDataDictionary);
            AttackDataManager.GenerateData(out attackDataList, out attackDataDictionary);
            DropPackageDataManager.GenerateData(out dropPackageDataList, out dropPackageDataDictionary);
            DamageBoxDataManager.GenerateData(out damageBoxDataList, out damageBoxDataDictionary);
            ChapterDataManager.GenerateData(out chapterDataList, out chapterDataDictionary);
            ProjectileDataManager.GenerateData(out projectileDataList, out projectileDataDictionary);
            FirstPurchaseDataManager.GenerateData(out firstPurchaseDataList, out firstPurchaseDataDictionary);
        }
        catch (DataTableException e)
        {
            // Stored before the rethrow, so the cause can still be read from this object after the
            // exception has left Init. The bare throw keeps the original stack trace.
            LoadError = e;
            Log.Error("Data table failed to load: " + e.Message);
            throw;
        }
    }

    /// <summary>The player's profile, the table's row "0".</summary>
    public Profile? CurrentProfile => profileDictionary.TryGetValue("0", out var p) ? p : (profileList.Count > 0 ? profileList[0] : null);
}
