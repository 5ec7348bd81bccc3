/*
 * Damages the profile's files on disk in many ways, loads a new Profile over them and checks what
 * it restores, reports and keeps. Four files work together: the save, its record
 * (SaveIntegrity.Suffix), the backup and the backup's record. PlayedSave leaves the save one
 * change ahead of the backup, so the coins tell which was used: 950 for the save, 900 for the
 * backup, 500 for the table row. The last tests turn to saves that fail, and to how an exception
 * is mapped to a reason. Notices are handed out once, so tests take leftover ones before they
 * provoke their own.
 */
using Google.Protobuf;
using LocalProto;
using TaviGame;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A damaged save is never trusted, however it was damaged; the last good copy takes over and nothing good is overwritten.</summary>
[Collection("World")]
public class ProfileIntegrityTests : ProfileWorldTest
{
    private const string Row = "0\t\t\t1001\t0\t3\t500\t0";
    private string SavePath => Path.Combine(DataDir, "Profile_0");

    /// <summary>A played profile: the save holds 950 coins and a team, the backup the 900 before.</summary>
    private byte[] PlayedSave()
    {
        // Each setter saves at once and moves the previous save into the backup. Setting Coins to
        // 900 and then 950 last therefore leaves two files that differ in coins alone, with the
        // level and team in both.
        var p = new Profile(Row);
        p.AlreadyOwnedMonster = new List<string> { "110", "105" };
        p.BattleMonster = new List<string> { "11001" };
        p.GameLevel = "1004";
        p.Coins = 900;
        p.Coins = 950;
        // Taking a notice clears it, so one found later comes from the damage the test itself
        // does.
        Profile.TakeCorruptSaveNotice();
        return File.ReadAllBytes(SavePath);
    }

    [Fact]
    public void ASaveCutAtAnyByteFallsBackToTheBackupAndLeavesItIntact()
    {
        var good = PlayedSave();
        var bak = File.ReadAllBytes(SavePath + ".bak");
        var bakCheck = File.ReadAllBytes(SavePath + ".bak" + SaveIntegrity.Suffix);
        var check = File.ReadAllBytes(SavePath + SaveIntegrity.Suffix);
        var wrong = new List<int>();
        // every prefix, the field boundaries among them (a prefix of 9 bytes still parses as a message)
        for (int cut = 0; cut < good.Length; cut++)
        {
            // The load in the round before set a copy aside and saved the restored values, so
            // every round puts all four files back. The save's record stays that of the uncut
            // save.
            foreach (var f in Directory.GetFiles(DataDir, "Profile_0.corrupt-*")) File.Delete(f);
            File.WriteAllBytes(SavePath, good[..cut]);
            File.WriteAllBytes(SavePath + SaveIntegrity.Suffix, check);
            File.WriteAllBytes(SavePath + ".bak", bak);
            File.WriteAllBytes(SavePath + ".bak" + SaveIntegrity.Suffix, bakCheck);
            var p = new Profile(Row);
            var n = Profile.TakeCorruptSaveNotice();
            if (p.Coins != 900 || p.GameLevel != "1004" || n == null || !n.RestoredFromBackup) wrong.Add(cut);
            // the restored values are saved again, as one plain message with a record that matches it
            var saved = File.ReadAllBytes(SavePath);
            Assert.Equal(900, ProfileLocalPB.Parser.ParseFrom(saved).Coins);
            Assert.True(SaveIntegrity.Matches(SavePath, saved, out _));
        }
        Assert.True(wrong.Count == 0, "cuts not detected: " + string.Join(",", wrong));
    }

    [Fact]
    public void AFlippedByteAnywhereIsDetected()
    {
        var good = PlayedSave();
        var bak = File.ReadAllBytes(SavePath + ".bak");
        var missed = new List<int>();
        for (int i = 0; i < good.Length; i++)
        {
            var bad = (byte[])good.Clone();
            // Flips one bit. Many results still parse: a '1' (0x31) inside the level text becomes
            // '5' (0x35), a believable level, so parsing alone would not notice and the record has
            // to.
            bad[i] ^= 0x04;
            File.WriteAllBytes(SavePath, bad);
            File.WriteAllBytes(SavePath + ".bak", bak);
            // the record of the good save is what the game left beside it
            File.WriteAllText(SavePath + SaveIntegrity.Suffix, SaveIntegrity.Describe(good));
            var p = new Profile(Row);
            if (Profile.TakeCorruptSaveNotice() == null || p.Coins != 900) missed.Add(i);
        }
        Assert.True(missed.Count == 0, "flips not detected at: " + string.Join(",", missed));
        // each damaged copy was kept for a look, byte for byte
        Assert.Equal(good.Length, Directory.GetFiles(DataDir, "Profile_0.corrupt-*").Length);
    }

    [Fact]
    public void ASaveWithoutARecordIsReadAsItParsesAndGetsOneOnTheNextSave()
    {
        Directory.CreateDirectory(DataDir);
        // an older game's save, or one made by hand
        File.WriteAllBytes(SavePath, new ProfileLocalPB { Id = "0", GameLevel = "1003", Coins = 42 }.ToByteArray());
        var p = new Profile(Row);
        Assert.Equal((42, "1003"), (p.Coins, p.GameLevel));
        Assert.Null(Profile.TakeCorruptSaveNotice());
        // Loading does not create a record for a save that had none; the change to 43 below does.
        Assert.False(File.Exists(SavePath + SaveIntegrity.Suffix));
        p.Coins = 43;
        Assert.True(SaveIntegrity.Matches(SavePath, File.ReadAllBytes(SavePath), out _));
        Assert.Equal(43, new Profile(Row).Coins);
    }

    [Fact]
    public void ACrashBetweenSaveAndRecordLosesOnlyTheLastChange()
    {
        PlayedSave();
        var p = new Profile(Row);
        // This record describes the save with 950 coins. The next change writes 999 to the save
        // and moves 950 to the backup, so putting the old record back makes the save mismatch and
        // the load return 950.
        var record = File.ReadAllBytes(SavePath + SaveIntegrity.Suffix);
        p.Coins = 999;
        // the save landed, its record did not
        File.WriteAllBytes(SavePath + SaveIntegrity.Suffix, record);
        Assert.Equal(950, new Profile(Row).Coins);
        Assert.True(Profile.TakeCorruptSaveNotice()!.RestoredFromBackup);
    }

    [Fact]
    public void ASaveThatIsAFolderIsSetAsideTheBackupUsedAndNoTemporaryFileLeft()
    {
        PlayedSave();
        File.Delete(SavePath);
        File.Delete(SavePath + SaveIntegrity.Suffix);
        // A folder at the save's path can't be read as a file or replaced by a rename, so it has
        // to be moved away before the restored values can be saved.
        Directory.CreateDirectory(SavePath);
        File.WriteAllText(Path.Combine(SavePath, "inside"), "x");

        var p = new Profile(Row);

        Assert.Equal(900, p.Coins);
        var notice = Profile.TakeCorruptSaveNotice();
        Assert.True(notice!.RestoredFromBackup);
        Assert.True(Directory.Exists(notice.MovedTo) && File.Exists(Path.Combine(notice.MovedTo, "inside")), "the folder is kept as it was");
        Assert.True(File.Exists(SavePath));
        Assert.False(File.Exists(SavePath + ".tmp"));
        // With the folder gone from the path, ordinary saves work again.
        p.Coins = 901;
        Assert.Equal(901, new Profile(Row).Coins);
    }

    public static TheoryData<byte[], string> NotProfiles() => new()
    {
        { Array.Empty<byte>(), "the file is empty" },
        { new byte[] { 0x30, 0x00, 0x38, 0x00 }, "no known field" },   // two zero fields: parses, holds nothing
    };

    [Theory]
    [MemberData(nameof(NotProfiles))]
    public void ASaveHoldingNoProfileSaysWhatItIs(byte[] bytes, string said)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(SavePath, bytes);
        new Profile(Row);
        // Single also fails when the damage is logged twice.
        var line = Logs.Lines.Single(l => l.Message.Contains("is damaged")).Message;
        Assert.Contains(said, line);
        // A file that has bytes must not be described with the words meant for the empty one.
        if (bytes.Length > 0) Assert.DoesNotContain("empty", line);
    }

    [Fact]
    public void AFailingSaveIsReportedOnceWithItsReasonAndLeavesNoTemporaryFile()
    {
        Profile.TakeSaveFailureNotice();
        // The constructor already saves the row's 500 coins. The folder below is made only after
        // that, so 500 is the last good save that must survive.
        var p = new Profile(Row);
        // a folder where the temporary file goes makes every save fail, as a read-only folder does for a player
        Directory.CreateDirectory(SavePath + ".tmp");
        int raised = 0;
        void Count(SaveFailureNotice n) => raised++;
        Profile.SaveFailed += Count;
        try
        {
            p.Coins = 1;
            p.Coins = 2;
        }
        finally { Profile.SaveFailed -= Count; }
        // Two saves fail but the event is raised once, so the player isn't told again at every
        // change. The log still gets a line for each failure, as the count of 2 below shows.
        Assert.Equal(1, raised);
        var notice = Profile.TakeSaveFailureNotice();
        Assert.NotNull(notice);
        Assert.Null(Profile.TakeSaveFailureNotice());
        Assert.Equal(500, ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).Coins);
        Assert.Equal(2, Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Saving the profile", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second argument of IOException becomes its HResult, where .NET puts the system's error
    /// number on Unix: 30 goes with a read-only file system, 28 with a full disk. The last case
    /// carries neither and ends as Other.
    /// </summary>
    public static TheoryData<Exception, SaveFailureReason> Failures() => new()
    {
        { new UnauthorizedAccessException("Access to the path is denied."), SaveFailureReason.ReadOnly },
        { new IOException("Read-only file system : '/data/Profile_0.tmp'", 30), SaveFailureReason.ReadOnly },
        { new IOException("No space left on device : '/data/Profile_0.tmp'", 28), SaveFailureReason.DiskFull },
        { new IOException("Is a directory"), SaveFailureReason.Other },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailureIsPutInWordsThePlayerCanActOn(Exception e, SaveFailureReason reason)
        => Assert.Equal(reason, SaveFailureNotice.ReasonOf(e));
}
