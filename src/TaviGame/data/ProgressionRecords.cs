/*
 * Holds the record types for stages, chapters, battlefields, drops, composing, tuning values,
 * sign-in, shop and tutorial. TableLoader.Load hands each non-blank line to the record's line
 * constructor, which wraps it in a TableRow and fills the fields one read at a time. The records
 * do no further checking; a failed read leaves the constructor as an exception, which Load reports
 * with table and line. GameDataUtil then gives some rows their meaning, turning drop rows into
 * DropItem groups and reading GlobalData for the depth scale.
 */
namespace TaviGame;

/// <summary>One stage: its reward and up to three enemy groups.</summary>
public class StageData : TaviGameObject
{
    /// <summary>
    /// Key of the row in its dictionary. Load reports a second row with the same id as a problem,
    /// so ids must be unique within a table.
    /// </summary>
    public string Id = "";
    public int CoinReward;
    /// <summary>
    /// Read from its own cell, not counted from the three wave lists. HasWave tells whether a given
    /// list holds a wave.
    /// </summary>
    public int WaveCount;
    public string Map = "";
    public string[] FirstWave = Array.Empty<string>();
    public string[] SecondWave = Array.Empty<string>();
    public string[] ThirdWave = Array.Empty<string>();
    public string Picture = "";
    public string NextLevel = "";
    public string Description = "";
    public string[] LevelPreview = Array.Empty<string>();

    /// <summary>
    /// Leaves the field initializers in place: empty strings and arrays, and zero numbers. Table
    /// loading uses the constructor that takes a line.
    /// </summary>
    public StageData() { }

    public StageData(string line)
    {
        // TableRow gets the line alone, without a header, so keep the reads below in step with the
        // table's columns. Adding a column means adding its read at the same place.
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        CoinReward = r.Int(nameof(CoinReward));
        WaveCount = r.Int(nameof(WaveCount));
        Map = r.String(nameof(Map));
        FirstWave = r.StringList(nameof(FirstWave));
        SecondWave = r.StringList(nameof(SecondWave));
        ThirdWave = r.StringList(nameof(ThirdWave));
        Picture = r.String(nameof(Picture));
        NextLevel = r.String(nameof(NextLevel));
        Description = r.String(nameof(Description));
        LevelPreview = r.StringList(nameof(LevelPreview));
    }

    /// <summary>A wave list that is empty or starts with "-1" is no wave.</summary>
    public static bool HasWave(string[] wave) => wave.Length > 0 && wave[0] != "-1" && wave[0] != "";
}

/// <summary>
/// A chapter row with its rewards and map. The entries of chapterList stay plain strings, so code
/// that uses them must do its own lookup.
/// </summary>
public class ChapterData : TaviGameObject
{
    public string Id = "";
    public string[] chapterList = Array.Empty<string>();
    public int goldReward;
    public int diamondReward;
    public string map = "";

    public ChapterData() { }

    public ChapterData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        chapterList = r.StringList(nameof(chapterList));
        goldReward = r.Int(nameof(goldReward));
        diamondReward = r.Int(nameof(diamondReward));
        map = r.String(nameof(map));
    }
}

/// <summary>A battle place; its unlock price is read through the base prices.</summary>
public class BattleFieldData : TaviGameObject
{
    public string Id = "";
    public bool isBornWith;
    /// <summary>
    /// Back the read-only price overrides, so code that holds the record as a TaviGameObject still
    /// gets this battlefield's prices. They are all 0 after the parameterless constructor.
    /// </summary>
    private int _goldNeed, _diamondNeed, _adsNeed;

    public override int GoldNeed => _goldNeed;
    public override int DiamondNeed => _diamondNeed;
    public override int AdsNeed => _adsNeed;

    public BattleFieldData() { }

    public BattleFieldData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        isBornWith = r.Flag(nameof(isBornWith));
        // The name passed is the property's, not the field's, so the column goes by GoldNeed and
        // not _goldNeed.
        _goldNeed = r.Int(nameof(GoldNeed));
        _diamondNeed = r.Int(nameof(DiamondNeed));
        _adsNeed = r.Int(nameof(AdsNeed));
    }
}

/// <summary>One possible drop; the first five characters of the id name its group.</summary>
public class DropPackageData : TaviGameObject
{
    /// <summary>
    /// Needs at least five characters: BuildDropGroups logs an error for a shorter id and leaves
    /// the row out. Ids "10001a" and "10001b" both fall into group "10001".
    /// </summary>
    public string Id = "";
    public GameCashType cashType;
    public int currency;
    /// <summary>
    /// GameDataUtil.Pick subtracts the chances from the roll in row order. With chances 0.25 and
    /// 0.5, a roll of 0.4 passes the first, becomes 0.15 and takes the second; a roll of 0.8
    /// outlasts both and drops nothing.
    /// </summary>
    public float chance;

    public DropPackageData() { }

    public DropPackageData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        cashType = r.Enum<GameCashType>(nameof(cashType));
        currency = r.Int(nameof(currency));
        chance = r.Float(nameof(chance));
    }
}

/// <summary>
/// A compose row of whole numbers. Chance is an int here, while DropPackageData.chance is a float
/// share of 1, so the two are not interchangeable.
/// </summary>
public class ComposeData : TaviGameObject
{
    public string Id = "";
    public int Quality;
    public int DemandQualityOne;
    public int DemandQualityTwo;
    public int CompoundCost;
    public int Chance;

    public ComposeData() { }

    public ComposeData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        Quality = r.Int(nameof(Quality));
        DemandQualityOne = r.Int(nameof(DemandQualityOne));
        DemandQualityTwo = r.Int(nameof(DemandQualityTwo));
        CompoundCost = r.Int(nameof(CompoundCost));
        Chance = r.Int(nameof(Chance));
    }
}

/// <summary>A tuning number (or list of them) addressed by id.</summary>
public class GlobalData : TaviGameObject
{
    public string Id = "";
    /// <summary>
    /// An array even for a single number, so readers must index it. PositionToScale takes value[0]
    /// of rows "12" and "15" but value[1] of row "14", which therefore needs at least two numbers.
    /// </summary>
    public float[] value = Array.Empty<float>();

    public GlobalData() { }

    public GlobalData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        value = r.FloatList(nameof(value));
    }
}

/// <summary>One day of the sign-in cycle; goldCount -1 means the gift is the monster in diamondCount.</summary>
public class SignInData : TaviGameObject
{
    public string Id = "";
    public string icon = "";
    /// <summary>
    /// Look at goldCount before using this number: the constructor stores it the same way whether
    /// it is an amount or stands for a monster.
    /// </summary>
    public int diamondCount;
    public int goldCount;

    public SignInData() { }

    public SignInData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        icon = r.String(nameof(icon));
        diamondCount = r.Int(nameof(diamondCount));
        goldCount = r.Int(nameof(goldCount));
    }
}

/// <summary>A coin pack of the shop.</summary>
public class RechargeData : TaviGameObject
{
    public string Id = "";
    public int diamondCount;
    public string rechargeId = "";

    public RechargeData() { }

    public RechargeData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        diamondCount = r.Int(nameof(diamondCount));
        rechargeId = r.String(nameof(rechargeId));
    }
}

/// <summary>
/// A purchase row. Its price is text, unlike the float IapProduct.Price, so arithmetic on it needs
/// parsing first.
/// </summary>
public class FirstPurchaseData : TaviGameObject
{
    public string Id = "";
    public int gold;
    public int diamond;
    public string price = "";

    public FirstPurchaseData() { }

    public FirstPurchaseData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        gold = r.Int(nameof(gold));
        diamond = r.Int(nameof(diamond));
        price = r.String(nameof(price));
    }
}

/// <summary>
/// A shop product row. Price and PriceTag come from separate cells and neither is derived from the
/// other.
/// </summary>
public class IapProduct : TaviGameObject
{
    public string Id = "";
    public string IapKey = "";
    public float Price;
    public string PriceTag = "";
    /// <summary>The product's kind as the table gives it (hides the base's price-slot kind; same numbers).</summary>
    public new IapProductType ObjectType;
    public string ObjectId = "";

    public IapProduct() { }

    public IapProduct(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        IapKey = r.String(nameof(IapKey));
        Price = r.Float(nameof(Price));
        PriceTag = r.String(nameof(PriceTag));
        // Sets only the member declared here. Code that holds the product as a TaviGameObject sees
        // the base's ObjectType, which this line does not touch.
        ObjectType = r.Enum<IapProductType>(nameof(ObjectType));
        ObjectId = r.String(nameof(ObjectId));
    }
}

/// <summary>One tutorial step.</summary>
public class GuideData : TaviGameObject
{
    public string Id = "";
    public string NextID = "";
    public bool Type;
    public int ActivateCondition;
    public string ConditionCount = "";
    public string IDCanBeEnded = "";
    public string IDJump = "";
    public bool touchButton;
    public string imagePath = "";
    public string AreaName = "";
    public bool haveAHand;
    public float handRotate;
    public int handOffsetX;
    public int handOffsetY;
    /// <summary>
    /// The spelling reaches TableRow through nameof, so renaming the field also changes the column
    /// name it passes.
    /// </summary>
    public bool haveAConverstation;
    public int converstationOffsetX;
    public int converstationOffsetY;
    public bool converstationRotate;
    public string converstationContext = "";
    public bool haveAMask;
    public bool isMaskOpaque;

    public GuideData() { }

    public GuideData(string line)
    {
        var r = new TableRow(line);
        Id = r.String(nameof(Id));
        NextID = r.String(nameof(NextID));
        Type = r.Flag(nameof(Type));
        ActivateCondition = r.Int(nameof(ActivateCondition));
        ConditionCount = r.String(nameof(ConditionCount));
        IDCanBeEnded = r.String(nameof(IDCanBeEnded));
        IDJump = r.String(nameof(IDJump));
        touchButton = r.Flag(nameof(touchButton));
        imagePath = r.String(nameof(imagePath));
        AreaName = r.String(nameof(AreaName));
        // The hand cells are read whatever this flag says, and so are the conversation and mask
        // cells after their flags. Skipping them for a false flag would break the fixed sequence
        // of reads.
        haveAHand = r.Flag(nameof(haveAHand));
        handRotate = r.Float(nameof(handRotate));
        handOffsetX = r.Int(nameof(handOffsetX));
        handOffsetY = r.Int(nameof(handOffsetY));
        haveAConverstation = r.Flag(nameof(haveAConverstation));
        converstationOffsetX = r.Int(nameof(converstationOffsetX));
        converstationOffsetY = r.Int(nameof(converstationOffsetY));
        converstationRotate = r.Flag(nameof(converstationRotate));
        converstationContext = r.String(nameof(converstationContext));
        haveAMask = r.Flag(nameof(haveAMask));
        isMaskOpaque = r.Flag(nameof(isMaskOpaque));
    }
}

/// <summary>A drop row copied out of its group.</summary>
public class DropItem
{
    /// <summary>
    /// BuildDropGroups copies the row into this separate object, so changing it leaves the
    /// DropPackageData row alone. The groups are cached, however, so such a change lasts for later
    /// rolls until ResetDropGroups.
    /// </summary>
    public string id = "";
    public GameCashType cashType;
    public int currency;
    public float chance;
}
