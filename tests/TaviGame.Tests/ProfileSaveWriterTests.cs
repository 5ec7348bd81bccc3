/*
 * Runs profile saves with ProfileSaveWriter.Background on and checks that the files end up as they
 * would from direct saves. A property change hands its save to the writer, and Flush returns when
 * the pending saves are done, so tests call it before they look at the disk. The writer may pass
 * over saves that a newer one has overtaken, so tests that count saves flush after each change.
 * Background is static: the constructor turns it on, Dispose turns it off.
 */
using Google.Protobuf;
using LocalProto;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>The background save writer keeps every guarantee of a save made on the main thread.</summary>
[Collection("World")]
public sealed class ProfileSaveWriterTests : ProfileWorldTest
{
    private const string Row = "0\t\t\t1001\t0\t3\t500\t0";
    private string SavePath => Path.Combine(DataDir, "Profile_0");

    public ProfileSaveWriterTests() => ProfileSaveWriter.Background = true;

    public override void Dispose()
    {
        // Turned off before the base class cleans up, so that later test classes start without the
        // background writer.
        ProfileSaveWriter.Background = false;
        base.Dispose();
    }

    private int CoinsIn(string path) => ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(path)).Coins;

    [Fact]
    public void A_burst_of_saves_ends_with_the_newest_on_disk_the_one_before_kept_and_both_records_matching()
    {
        var p = new Profile(Row);
        // Puts the first save, 500 coins, on disk before the burst, so the burst has a whole save
        // to move into the backup.
        ProfileSaveWriter.Flush();
        for (int c = 1; c <= 200; c++) p.Coins = c;
        ProfileSaveWriter.Flush();
        Assert.Equal(200, CoinsIn(SavePath));
        // the backup is an earlier whole save (the first one, 500 coins, when the writer took the whole burst at once),
        // never the newest or a torn one
        int kept = CoinsIn(SavePath + ".bak");
        // Which save is kept depends on timing. If the writer takes 150 and then 200, the backup
        // holds 150; a value of 200 would mean that the newest save had replaced its own
        // predecessor.
        Assert.True(kept == 500 || (kept >= 1 && kept < 200), "backup holds " + kept + " coins");
        Assert.True(SaveIntegrity.Matches(SavePath, File.ReadAllBytes(SavePath), out var e1), e1);
        Assert.True(SaveIntegrity.Matches(SavePath + ".bak", File.ReadAllBytes(SavePath + ".bak"), out var e2), e2);
        Assert.False(File.Exists(SavePath + ".tmp"));
    }

    // the bytes as a profile serialized itself before its saves reused one message, the joined lists and buffers
    private static byte[] Serialized(Profile p) => new ProfileLocalPB
    {
        Id = p.Id,
        AlreadyOwnedMonster = string.Join(",", p.AlreadyOwnedMonster),
        BattleMonster = string.Join(",", p.BattleMonster),
        GameLevel = p.GameLevel,
        EndlessScore = p.EndlessScore,
        BattlePlacesCount = p.BattlePlacesCount,
        Coins = p.Coins,
        Ads = p.Ads,
    }.ToByteArray();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_save_holds_exactly_the_bytes_of_the_profile_as_it_is_after_each_kind_of_change(bool background)
    {
        // Overrides what the constructor set, so the same changes are checked on both ways of
        // saving.
        ProfileSaveWriter.Background = background;
        var p = new Profile(Row);
        // lists set, lists changed in place (the joined text must not be the old one), saves growing and shrinking
        // in the same buffers
        var changes = new (string what, Action change)[]
        {
            ("owned set", () => p.AlreadyOwnedMonster = new List<string> { "10010", "10210", "10110", "12010" }),
            ("deployed set", () => p.BattleMonster = new List<string> { "N01", "N03", "N04" }),
            ("coins", () => p.Coins = 1234567),
            ("score", () => p.EndlessScore = "57"),
            ("owned grown in place", () => { p.AlreadyOwnedMonster.Add("09999"); p.WriteToProtobuf(); }),
            ("deployed entry replaced in place", () => { p.BattleMonster[1] = "N07"; p.WriteToProtobuf(); }),
            ("deployed emptied in place", () => { p.BattleMonster.Clear(); p.WriteToProtobuf(); }),
            ("coins after", () => p.Coins = 7),
        };
        // Changing a list in place passes no property setter, which is why those entries call
        // WriteToProtobuf themselves. The changes build on one another, so their order matters.
        foreach (var (what, change) in changes)
        {
            change();
            ProfileSaveWriter.Flush();
            var onDisk = File.ReadAllBytes(SavePath);
            Assert.True(Serialized(p).AsSpan().SequenceEqual(onDisk), what);
            Assert.True(SaveIntegrity.Matches(SavePath, onDisk, out var e), what + ": " + e);
        }
        // The first four are in the setter's descending order; 09999 was added in place afterwards
        // and stays at the end.
        Assert.Equal("12010,10210,10110,10010,09999", ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(SavePath)).AlreadyOwnedMonster);
    }

    [Fact]
    public void A_profile_read_right_after_a_change_sees_it_and_a_new_world_does_too()
    {
        var p = new Profile(Row);
        p.Coins = 777;
        // No Flush here on purpose: loading has to wait for pending saves by itself, or it would
        // read the 500 of the first save. Relaunch below has to do the same for 778.
        Assert.Equal(777, new Profile(Row).Coins);
        p.Coins = 778;
        Relaunch();
        Assert.Equal(778, CoinsIn(SavePath));
    }

    [Fact]
    public void A_failed_save_is_told_on_the_main_thread_once_and_the_old_save_stays_whole()
    {
        Profile.TakeSaveFailureNotice();
        var p = new Profile(Row);
        // The first save must land before the folder blocks the temporary file, or there would be
        // no old save to keep.
        ProfileSaveWriter.Flush();
        Directory.CreateDirectory(SavePath + ".tmp");
        int raised = 0, mainThread = Environment.CurrentManagedThreadId, raisedOn = -1;
        void Count(SaveFailureNotice n) { raised++; raisedOn = Environment.CurrentManagedThreadId; }
        Profile.SaveFailed += Count;
        try
        {
            p.Coins = 1;
            // Flushing after each change makes two separate failed saves. Without it the writer
            // could merge both changes into one, and the log would hold one error where 2 are
            // expected.
            ProfileSaveWriter.Flush();
            p.Coins = 2;
            ProfileSaveWriter.Flush();
        }
        finally { Profile.SaveFailed -= Count; }
        Assert.Equal(1, raised);
        // The save fails in the writer, but listeners may touch the interface, so the event has to
        // arrive on the thread that runs the game.
        Assert.Equal(mainThread, raisedOn);
        Assert.NotNull(Profile.TakeSaveFailureNotice());
        Assert.Equal(500, CoinsIn(SavePath));
        Assert.Equal(2, Logs.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("Saving the profile", StringComparison.Ordinal)));
    }
}
