/*
 * Loads the GameData registry as a component in a test world and compares it with the files it
 * came from. The first class uses the shipped tables and covers order, lookup by id, links between
 * tables, values read from the global rows, and reloading. The second class gives its base a
 * copied resource folder with one bad cell, and checks that loading stops there, that the error is
 * kept in LoadError, and that the framework does not start on it.
 */
using System.Collections;
using System.Reflection;
using TaviGame;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The registry as the framework attaches it: every table, in file order, from the shipped resources.</summary>
[Collection("World")]
public class DataRegistryTests : WorldTest
{
    /// <summary>
    /// The callers read the tables straight after this returns, without stepping a frame, so
    /// loading has to be complete once the component is added.
    /// </summary>
    private static GameData Attach()
    {
        using (ConstructionScope.Begin()) return new GameObject("GameData").AddComponent<GameData>();
    }

    /// <summary>
    /// Reads the ids without using the game's own loader, so that the comparison has an independent
    /// source. Blank lines are dropped, as the loader skips them too.
    /// </summary>
    private static string[] IdsInFile(string table)
    {
        var text = File.ReadAllText(Path.Combine(ShippedResources, "GameData", "TableData", table + ".txt"));
        return text.Split('\n').Select(l => l.Trim()).Where(l => l.Length > 0).Select(l => l.Split('\t')[0]).ToArray();
    }

    public static IEnumerable<object[]> Tables() => new[]
    {
        "AIData", "BuffData", "IapProduct", "NPCData", "Profile", "SignInData", "RechargeData", "GlobalData", "StageData", "ComposeData",
        "BattleFieldData", "GuideData", "MonsterData", "AttackData", "DropPackageData", "DamageBoxData", "ChapterData", "ProjectileData",
        "FirstPurchaseData",
    }.Select(t => new object[] { t });

    [Theory]
    [MemberData(nameof(Tables))]
    public void EachTableIsKeptInFileOrderAndByItsId(string table)
    {
        var gd = Attach();
        Assert.Same(gd, GameData.Instance);
        // Lowers just the first letter to get the field name: StageData becomes stageDataList, and
        // NPCData becomes nPCDataList. A new table has to follow this pattern to be found by
        // reflection.
        var field = char.ToLowerInvariant(table[0]) + table.Substring(1);
        var list = (IList)typeof(GameData).GetField(field + "List")!.GetValue(gd)!;
        var dict = (IDictionary)typeof(GameData).GetField(field + "Dictionary")!.GetValue(gd)!;

        var ids = IdsInFile(table);
        Assert.NotEmpty(ids);
        Assert.Equal(ids.Length, list.Count);
        // An equal count in the dictionary shows that no id in the file occurs twice.
        Assert.Equal(ids.Length, dict.Count);
        for (int i = 0; i < ids.Length; i++)
        {
            var record = list[i]!;
            // AttackData keeps its id in a lower-case field. For the others an Id field is tried
            // first, then an Id property, since reflection treats the two differently.
            var id = (string)(record.GetType().GetField(table == "AttackData" ? "id" : "Id")?.GetValue(record)
                              ?? record.GetType().GetProperty("Id")!.GetValue(record)!);
            Assert.Equal(ids[i], id);
            Assert.Same(record, dict[id]);
        }
    }

    [Fact]
    public void AFighterIsPairedWithItsSpeciesAndAnUnknownSpeciesFails()
    {
        var gd = Attach();
        var npc = gd.nPCDataDictionary["10001"];
        var cd = GameDataUtil.NPCData2CharacterData(npc);
        Assert.Same(npc, cd.npcData);
        Assert.Same(gd.monsterDataDictionary[npc.characterId], cd.monsterData);

        // The row is well formed but its species 999 is in no table, so the failure must come from
        // the lookup, and its message must name the missing id.
        var stray = new NPCData("99901\t999\t1\t1\t1\t-1\t-1\t30000\t0");
        var ex = Assert.Throws<KeyNotFoundException>(() => GameDataUtil.NPCData2CharacterData(stray));
        Assert.Contains("'999'", ex.Message);
    }

    [Fact]
    public void TheDepthScaleReadsItsBoundsFromTheGlobalRows()
    {
        var g = Attach().globalDataDictionary;
        float lower = g["12"].value[0], upper = g["14"].value[1], far = g["15"].value[0];
        Assert.Equal(1f, GameDataUtil.PositionToScale(lower));
        Assert.Equal(far, GameDataUtil.PositionToScale(upper), 5);
        // Halfway between the bounds the scale must be the mean of 1 and the far value, which
        // rules out a curve or a step between them.
        Assert.Equal((1f + far) / 2, GameDataUtil.PositionToScale((lower + upper) / 2), 5);
    }

    [Fact]
    public void AReloadBuildsNewRecordsAndTheProfileComesBackFromItsFile()
    {
        var first = Attach();
        var oldStage = first.stageDataDictionary["1001"];
        var profile = first.CurrentProfile!;
        Assert.Same(first.profileList[0], profile);
        profile.Coins = 4242;
        profile.AlreadyOwnedMonster = new List<string> { "101", "103" };

        // No save is called before the reload, so the changed values must reach the profile's file
        // through the setters or through Init itself.
        first.Init();

        Assert.NotSame(oldStage, first.stageDataDictionary["1001"]);
        Assert.Equal(oldStage.NextLevel, first.stageDataDictionary["1001"].NextLevel);
        var again = first.CurrentProfile!;
        Assert.NotSame(profile, again);
        // The owned monsters were set as 101, 103 and are expected back as 103,101, so callers
        // cannot rely on the list keeping its order over a reload.
        Assert.Equal((4242, "103,101"), (again.Coins, TableUtil.ToString(again.AlreadyOwnedMonster)));
    }
}

/// <summary>A registry whose stage table has a line that does not read.</summary>
[Collection("World")]
public class DataRegistryBrokenTableTests : WorldTest
{
    /// <summary>
    /// Static because BrokenCopy runs as an argument to the base constructor, where instance
    /// members cannot be used. Dispose needs the path again to delete the folder.
    /// </summary>
    private static string _root = "";

    public DataRegistryBrokenTableTests() : base(BrokenCopy()) { }

    private static string BrokenCopy()
    {
        _root = Path.Combine(Path.GetTempPath(), "vexlore-broken-" + Guid.NewGuid().ToString("N"));
        var from = Path.Combine(ShippedResources, "GameData");
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_root, "GameData", Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(f, copy);
        }
        var to = Path.Combine(_root, "GameData", "TableData");
        var stage = Path.Combine(to, "StageData.txt");
        var lines = File.ReadAllLines(stage);
        var cells = lines[2].Split('\t');
        cells[2] = "two";
        lines[2] = string.Join("\t", cells);
        File.WriteAllLines(stage, lines);
        return _root;
    }

    [Fact]
    public void LoadingStopsAtTheBadLineAndSaysWhere()
    {
        GameData gd;
        using (ConstructionScope.Begin()) gd = new GameObject("GameData").AddComponent<GameData>();
        // the engine keeps running past a failing Awake; the registry says why start-up must not go on
        var error = gd.LoadError;
        Assert.NotNull(error);
        Assert.Equal(("StageData", 3, 2), (error!.Table, error.Line, error.Column));
        Assert.Equal("StageData line 3, column 2 (WaveCount): expected an integer, got 'two'", error.Message);
        Assert.Equal(1, LogCount("Data table failed to load"));
        // the tables after the bad one never loaded
        Assert.Empty(gd.chapterDataList);

        // Called directly, Init throws to its caller, whereas in Awake the engine caught the
        // exception. LoadError must then hold the exception of this latest attempt.
        var again = Assert.Throws<DataTableException>(gd.Init);
        Assert.Same(again, gd.LoadError);
    }

    [Fact]
    public void TheFrameworkDoesNotStartOnAPartialRegistry()
    {
        var results = new List<LoadEvenetType>();
        var fw = TaviGameFramework.Create(TaviGameFramework.PrefabPath)!;
        fw.loadEvent += r => results.Add(r);
        // Gives the framework 30 frames in which it could wrongly finish. After them it must be
        // unloaded, with no load event raised and no AudioManager created.
        Frames(30);
        Assert.NotNull(GameData.Instance?.LoadError);
        Assert.False(fw.IsLoaded);
        Assert.Empty(results);
        Assert.Null(AudioManager.Instance);
    }

    public override void Dispose()
    {
        // The base class closes the world first; the folder it was given as its resources is
        // deleted after that.
        base.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }
}
