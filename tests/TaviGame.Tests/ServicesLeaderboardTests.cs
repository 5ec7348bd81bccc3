/*
 * Checks how LocalGameServices keeps scores in its board file and how a score gets there. The
 * first class drives the service directly: CurrentRun names the run, Submit or ReportScore hands
 * in a score, and Entries reads the sorted lines back. Two of its tests turn on
 * ProfileSaveWriter.Background, a static switch they must turn off again or later tests would
 * inherit it. The second class starts from kills in an endless battle and ends at the same kind of
 * board. Both sit in the "World" collection, so xUnit does not run them in parallel over the
 * shared statics.
 */
using Vexlore.Engine;

namespace TaviGame.Tests;

[Collection("World")]
public class ServicesLeaderboardTests : WorldTest
{
    private const string Board = "endless_best";
    private static readonly DateTime Day = new(2026, 12, 1, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void A_run_keeps_one_line_with_its_newest_best_and_lines_sort_best_first()
    {
        var games = new LocalGameServices("Ana");
        games.CurrentRun = "a";
        Assert.True(games.Submit(11, Board, Day));
        Assert.True(games.Submit(12, Board, Day.AddMinutes(1)));
        Assert.True(games.Submit(5, Board, Day.AddMinutes(2))); // lower than the run's best: kept as it was
        games.CurrentRun = "b";
        games.Submit(30, Board, Day.AddDays(1));
        games.CurrentRun = "c";
        games.Submit(12, Board, Day.AddDays(2));
        var lines = games.Entries(Board);
        // Run a handed in 11, 12 and 5 but holds one line with 12, so three runs give three lines.
        Assert.Equal(new long[] { 30, 12, 12 }, lines.Select(l => l.score));
        Assert.Equal(new[] { "b", "c", "a" }, lines.Select(l => l.run)); // of equal scores the newer first
        // 12:01 is the time of the 12, so the lower score at 12:02 left the date alone too.
        Assert.Equal("2026-12-01T12:01:00Z", lines[2].date);
        Assert.All(lines, l => Assert.Equal("Ana", l.player));
        Assert.False(games.Submit(-1, Board, Day));
    }

    [Fact]
    public void The_file_keeps_the_best_fifty_and_a_broken_file_is_set_aside()
    {
        var games = new LocalGameServices("Ana");
        // Each score needs a run of its own, or they would collapse into one line. Scores run from
        // 0 to MaxEntries + 4, so the five lowest, 0 to 4, drop out and the last line holds 5.
        for (int i = 0; i < LocalGameServices.MaxEntries + 5; i++)
        {
            games.CurrentRun = "r" + i;
            games.Submit(i, Board, Day.AddHours(i));
        }
        var lines = games.Entries(Board);
        Assert.Equal(LocalGameServices.MaxEntries, lines.Count);
        Assert.Equal(5, lines[^1].score);

        // JSON cut off in the middle. Reading it gives an empty board and moves the text to a
        // ".corrupt-" name, and the next Submit starts a new board.
        File.WriteAllText(LocalGameServices.FilePath, "{ \"boards\": [1, 2");
        Assert.Empty(games.Entries(Board));
        Assert.Single(Directory.GetFiles(DataDir, LocalGameServices.FileName + ".corrupt-*"));
        games.CurrentRun = "new";
        games.Submit(3, Board, Day);
        Assert.Single(games.Entries(Board));
    }

    [Fact]
    public void With_saves_in_the_background_each_best_reaches_the_file_of_the_world_it_was_reported_in()
    {
        ProfileSaveWriter.Background = true;
        try
        {
            var games = new LocalGameServices("Ana") { CurrentRun = "a" };
            string first = LocalGameServices.FilePath;
            var told = new List<bool>();
            Action<bool> answer = told.Add;
            games.ReportScore(3, Board, answer);
            games.ReportScore(9, Board, answer);
            // the answer is the write's, on this thread, once it is done
            Assert.Empty(told);
            // what is shown waits for what is on its way
            var line = Assert.Single(games.Entries(Board));
            Assert.Equal(9, line.score);
            Assert.Equal("a", line.run);
            // Both reports are answered by the time Entries returns, although only the 9 is left
            // to show.
            Assert.Equal(new[] { true, true }, told);
            // Nothing reads the board after this report, so only the Reset below can push it out
            // to the first file.
            games.ReportScore(12, Board, _ => { });
            // the next world moves the data folder at once; the last best still goes to the first world's file
            var next = Path.Combine(DataDir, "next");
            GameLoop.Reset(new EngineOptions { DataFolder = next, Seed = 1, ResourcesRoot = ShippedResources });
            Assert.Contains("\"score\": 12", File.ReadAllText(first));
            Assert.False(File.Exists(Path.Combine(next, LocalGameServices.FileName)));
        }
        finally { ProfileSaveWriter.Background = false; }
    }

    [Fact]
    public void A_best_the_background_writer_cannot_write_is_answered_as_not_posted()
    {
        ProfileSaveWriter.Background = true;
        try
        {
            var games = new LocalGameServices("Ana") { CurrentRun = "a" };
            // a folder where the file goes: the write fails
            Directory.CreateDirectory(LocalGameServices.FilePath);
            bool? told = null;
            games.ReportScore(4, Board, ok => told = ok);
            // Waits for the failed write and delivers its answer. An answer that never came would
            // leave told null, which Assert.False rejects as well.
            games.Flush();
            Assert.False(told);
        }
        finally { ProfileSaveWriter.Background = false; }
    }

    /// <summary>
    /// Brackets, slash and control characters go but the letters inside tags stay, so
    /// &lt;b&gt;Bo&lt;/b&gt; becomes bBob. An empty name falls back to Player, and the long one
    /// ends after 23 characters, just before a space.
    /// </summary>
    [Theory]
    [InlineData("Ana", "Ana")]
    [InlineData("  \u0007<b>Bo</b>\n", "bBob")]
    [InlineData("", "Player")]
    [InlineData("A very long player name that goes on", "A very long player name")]
    public void Player_names_are_cleaned_before_they_are_stored_or_shown(string raw, string shown) =>
        Assert.Equal(shown, LocalGameServices.CleanName(raw));
}

[Collection("World")]
public class ServicesEndlessScoreTests : FightSceneTest
{
    [Fact]
    public void An_endless_best_goes_to_the_leaderboard_once_per_new_best()
    {
        StartBattle("2000", "endless");
        Tick(2);
        // The stored best is text. Four kills score 1 to 4, so only 3 and 4 beat the 2, and both
        // land on the one line of this run.
        GameData.Instance!.CurrentProfile!.EndlessScore = "2";
        for (int i = 0; i < 4; i++) FightSceneView.Instance!.EnemyDead();
        Assert.Equal(2, LogCount("Update Score Success")); // the third and the fourth kill beat the best
        var line = Assert.Single(((LocalGameServices)PlatformServices.Games).Entries(TaviGameData.Instance!.pluginManagerConfig.androidLeaderBoardKey));
        Assert.Equal(4, line.score);
        Assert.Equal(PluginManager.Instance!.RunId, line.run);
    }
}
