/*
 * Checks how a Profile is written to and read from its file: the exact protobuf bytes, the round
 * trip between runs, the events raised by changes, and the fallbacks when the file can't be used.
 * A test usually builds a Profile from Row, changes properties, each of which saves at once, and
 * then reads the file itself or builds a second Profile to stand for the next run. The file wins
 * over the row, so the row's 500 coins show up only when neither save nor backup gave a value.
 * Saves go through a temporary file and a rename, and the save before is kept as the backup.
 */
using Google.Protobuf;
using LocalProto;
using TaviGame;
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class ProfileSaveTests : ProfileWorldTest
{
    /// <summary>
    /// The tab-separated columns are id, owned monsters, team, level, endless score, battle places,
    /// coins and ads. Empty columns are empty lists.
    /// </summary>
    private const string Row = "0\t\t\t1001\t0\t3\t500\t0";
    private string SavePath => Path.Combine(DataDir, "Profile_0");

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the count starts at 0.
    /// </summary>
    private int goldRefreshCount;
    private void CountGold(object? sender, EventArgs? args) => goldRefreshCount++;

    [Fact]
    public void AFirstStartWritesTheTableRowAsOneMessage()
    {
        var p = new Profile(Row);
        Assert.Equal(SavePath, p.filePath);
        // Comparing all the bytes also rules out a field written twice or anything left behind the
        // message.
        var expected = new ProfileLocalPB { Id = "0", GameLevel = "1001", EndlessScore = "0", BattlePlacesCount = 3, Coins = 500 }.ToByteArray();
        Assert.Equal(expected, File.ReadAllBytes(SavePath));
    }

    [Fact]
    public void EmptyListsAndZeroCoinsAreNotWrittenAndReadBackAsDefaults()
    {
        var p = new Profile("0\t\t\t1001\t0\t3\t0\t0");
        var bytes = File.ReadAllBytes(SavePath);
        // Field tags: 2 and 3 (lists) are 18 and 26, coins (7) is 56; proto3 leaves empty and zero fields out.
        var tags = new List<uint>();
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag returns 0 at the end of the input, which ends the loop.
        while ((tag = input.ReadTag()) != 0) { tags.Add(tag); input.SkipLastField(); }
        Assert.DoesNotContain(18u, tags);
        Assert.DoesNotContain(26u, tags);
        Assert.DoesNotContain(56u, tags);
        // A tag is the field number times 8 plus the wire type: 10, 34 and 42 are the texts 1, 4
        // and 5, and 48 is number 6 as a varint. The endless score is the text "0", which is not
        // empty, so it is written while zero coins are not.
        Assert.Equal(new uint[] { 10, 34, 42, 48 }, tags);

        // This row says 500 coins, yet 0 is expected: a field missing from the file reads as its
        // default and is not filled in from the row.
        var again = new Profile(Row);
        // Empty text splits into one empty entry, so the list has a length of 1, not 0.
        Assert.Equal(new[] { "" }, again.AlreadyOwnedMonster);
        Assert.Equal("", TableUtil.ToString(again.BattleMonster));
        Assert.Equal(0, again.Coins);
    }

    [Fact]
    public void ASaveWrittenByOneRunLoadsInTheNext()
    {
        var p = new Profile(Row);
        p.AlreadyOwnedMonster = new List<string> { "102", "110", "105" };
        p.BattleMonster = new List<string> { "11001", "10501" };
        p.GameLevel = "1004";
        p.EndlessScore = "37";
        p.BattlePlacesCount = 5;
        p.Coins = 1234;
        p.Ads = 2;

        // The setter puts the owned monsters in descending order, and this order is what goes to
        // the file.
        Assert.Equal(new[] { "110", "105", "102" }, p.AlreadyOwnedMonster);
        var onDisk = ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath));
        Assert.Equal("110,105,102", onDisk.AlreadyOwnedMonster);
        Assert.Equal("11001,10501", onDisk.BattleMonster);

        // the next run starts from the same table row, the file wins
        var next = new Profile(Row);
        Assert.Equal(new[] { "110", "105", "102" }, next.AlreadyOwnedMonster);
        Assert.Equal(new[] { "11001", "10501" }, next.BattleMonster);
        Assert.Equal(("1004", "37", 5, 1234, 2), (next.GameLevel, next.EndlessScore, next.BattlePlacesCount, next.Coins, next.Ads));
        Assert.True(File.Exists(SavePath + ".bak"), "the previous good save is kept");
    }

    /// <summary>
    /// Lists the tags in file order and keeps repeats, so a field written twice would show up in
    /// the comparison.
    /// </summary>
    private static List<uint> Tags(byte[] bytes)
    {
        var tags = new List<uint>();
        var input = new CodedInputStream(bytes);
        uint tag;
        while ((tag = input.ReadTag()) != 0) { tags.Add(tag); input.SkipLastField(); }
        return tags;
    }

    [Fact]
    public void EveryFieldIsWrittenOnceInNumberOrder()
    {
        // Every column is filled with something other than a default here, because empty or zero
        // fields would be left out and their order could not be seen.
        var p = new Profile("0\t101,100\t10101\t1002\t12\t4\t99\t2");
        Assert.Equal(new uint[] { 10, 18, 26, 34, 42, 48, 56, 64 }, Tags(File.ReadAllBytes(SavePath)));
        Assert.Equal(("101,100", "10101"), (ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).AlreadyOwnedMonster, p.ToMessage().BattleMonster));
    }

    [Fact]
    public void FieldsWithOtherNumbersAreSkippedWhenReading()
    {
        Directory.CreateDirectory(DataDir);
        using (var ms = new MemoryStream())
        {
            var output = new CodedOutputStream(ms);
            // Unknown fields stand on both sides of the known ones and have different wire types,
            // a varint and a text, since each kind is skipped in its own way.
            output.WriteTag(9, WireFormat.WireType.Varint); output.WriteInt32(5);
            new ProfileLocalPB { Id = "0", GameLevel = "1007", Coins = 4321, Ads = 1 }.WriteTo(output);
            output.WriteTag(20, WireFormat.WireType.LengthDelimited); output.WriteString("from a later version");
            // CodedOutputStream keeps bytes in its own buffer; without the flush, ToArray would
            // miss them.
            output.Flush();
            File.WriteAllBytes(SavePath, ms.ToArray());
        }
        Profile.TakeCorruptSaveNotice();

        var p = new Profile(Row);

        // Battle places were not in the message, so they read as 0 and not as the row's 3.
        Assert.Equal(("1007", 4321, 1, 0), (p.GameLevel, p.Coins, p.Ads, p.BattlePlacesCount));
        Assert.Null(Profile.TakeCorruptSaveNotice());
        Assert.Empty(Directory.GetFiles(DataDir, "Profile_0.corrupt-*"));
    }

    [Fact]
    public void ANewIdIsSavedIntoTheFileTheProfileWasLoadedFrom()
    {
        var p = new Profile(Row);
        p.Id = "7";
        // The path is settled when the profile is loaded. A new id changes the content only, so
        // the next run still finds the save under the old name.
        Assert.Equal(SavePath, p.filePath);
        Assert.Equal("7", ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).Id);
        Assert.False(File.Exists(Path.Combine(DataDir, "Profile_7")));
    }

    [Fact]
    public void CoinsPostGoldRefreshEvenWhenUnchangedAndAdsRaiseTheirCallback()
    {
        var p = new Profile(Row);
        TaviEventManager.Instance.AddListener("GoldRefresh", CountGold);
        try
        {
            // The row already gave 500, so this assignment changes nothing and must still post;
            // with the 600 below that makes 2.
            p.Coins = 500;
            p.Coins = 600;
            Assert.Equal(2, goldRefreshCount);
        }
        finally { TaviEventManager.Instance.RemoveListener("GoldRefresh", CountGold); }
        int ads = 0, adsOnDisk = 0;
        // the callback comes after the save: what it shows is already safe
        p.adsRefreshEvent = () => { ads = p.Ads; adsOnDisk = ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).Ads; };
        p.Ads = 3;
        Assert.Equal((3, 3), (ads, adsOnDisk));
    }

    [Fact]
    public void ACorruptSaveIsSetAsideNeverOverwrittenAndReported()
    {
        Directory.CreateDirectory(DataDir);
        var junk = new byte[] { 0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 1, 2 }; // a string field claiming a huge length
        File.WriteAllBytes(SavePath, junk);
        Profile.TakeCorruptSaveNotice();

        var p = new Profile(Row);

        var aside = Directory.GetFiles(DataDir, "Profile_0.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(junk, File.ReadAllBytes(aside[0]));
        // There is no backup in this folder yet, so the table row's 500 is all that is left to
        // start from.
        Assert.Equal(500, p.Coins);
        // A further save must go to the normal path and leave the copy set aside as it was.
        p.Coins = 700;
        Assert.Equal(junk, File.ReadAllBytes(aside[0]));
        Assert.Equal(700, ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).Coins);

        var notice = Profile.TakeCorruptSaveNotice();
        Assert.NotNull(notice);
        Assert.Equal(aside[0], notice!.MovedTo);
        Assert.Null(Profile.TakeCorruptSaveNotice());
    }

    [Fact]
    public void ACorruptSaveFallsBackToTheBackupWhenItReads()
    {
        var p = new Profile(Row);
        p.Coins = 900;   // .bak now holds 500 coins, the save 900
        p.Coins = 950;   // .bak 900
        File.WriteAllBytes(SavePath, new byte[] { 0xFF, 0xFF, 0xFF });
        var again = new Profile(Row);
        Assert.Equal(900, again.Coins);
        Assert.True(Profile.TakeCorruptSaveNotice()!.RestoredFromBackup);
    }

    [Fact]
    public void AWriteInterruptedBeforeTheRenameLeavesThePreviousSaveIntact()
    {
        var p = new Profile(Row);
        p.Coins = 800;
        var before = File.ReadAllBytes(SavePath);
        // The hook is a static field, on for this one save. Dispose in the base class clears it as
        // well, in case the test throws in between.
        SimulateCrashBeforeRename(true);
        p.Coins = 5;
        SimulateCrashBeforeRename(false);
        Assert.Equal(before, File.ReadAllBytes(SavePath));
        // The abandoned write of 5 must not be picked up by the next load.
        Assert.Equal(800, new Profile(Row).Coins);
    }

    [Fact]
    public void AnOversizedSaveIsNotRead()
    {
        Directory.CreateDirectory(DataDir);
        // One byte over the limit, the smallest size that has to be refused. With no backup the
        // row's 500 coins apply.
        File.WriteAllBytes(SavePath, new byte[Profile.MaxSaveBytes + 1]);
        var p = new Profile(Row);
        Assert.Equal(500, p.Coins);
        Assert.Single(Directory.GetFiles(DataDir, "Profile_0.corrupt-*"));
    }

    [Fact]
    public void AnEmptySaveIsAWriteThatNeverLandedAndTheBackupTakesOver()
    {
        var p = new Profile(Row);
        p.Coins = 900;
        p.Coins = 950;   // .bak holds 900
        // Zero bytes are a valid protobuf message with defaults only. Accepting it would give an
        // empty id and 0 coins, so an empty file has to count as damaged.
        File.WriteAllBytes(SavePath, Array.Empty<byte>());
        Profile.TakeCorruptSaveNotice();

        var again = new Profile(Row);

        Assert.Equal(("0", 900), (again.Id, again.Coins));
        Assert.Single(Directory.GetFiles(DataDir, "Profile_0.corrupt-*"));
        Assert.True(Profile.TakeCorruptSaveNotice()!.RestoredFromBackup);
    }

    [Fact]
    public void ASaveThatCannotBeOpenedIsLeftAloneAndNotSavedOver()
    {
        var p = new Profile(Row);
        p.Coins = 900;
        var before = File.ReadAllBytes(SavePath);
        Profile.TakeCorruptSaveNotice();
        Profile again;
        // FileShare.None keeps the constructor from opening the save. That says nothing about its
        // content, so unlike a damaged save it is not moved aside.
        using (new FileStream(SavePath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            again = new Profile(Row);
        }
        // The file is free again by now, but this profile never saw what it holds. Saving it would
        // replace 900 coins with values from elsewhere, so its changes stay off the disk.
        again.Coins = 1;

        Assert.Equal(before, File.ReadAllBytes(SavePath));
        Assert.Empty(Directory.GetFiles(DataDir, "Profile_0.corrupt-*"));
        Assert.NotNull(Profile.TakeCorruptSaveNotice());
        Assert.Equal(900, new Profile(Row).Coins);
    }

    private static void FailingLabel(object? sender, EventArgs? args) => throw new InvalidOperationException("label gone");

    [Fact]
    public void CoinsAreSavedEvenWhenAGoldRefreshListenerFails()
    {
        var p = new Profile(Row);
        TaviEventManager.Instance.AddListener("GoldRefresh", FailingLabel);
        // The exception reaches whoever set the coins. The save must therefore come before the
        // notification, or the failing listener would cost the player the change.
        try { Assert.Throws<InvalidOperationException>(() => p.Coins = 777); }
        finally { TaviEventManager.Instance.RemoveListener("GoldRefresh", FailingLabel); }
        Assert.Equal(777, ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).Coins);
    }
}
