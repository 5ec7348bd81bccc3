/*
 * Plays the tutorial by script and checks what it leaves in the profile file and in PlayerPrefs.
 * ScriptPlay.Run drives the game from a short text script, and the tests then read the save, the
 * prefs or the guide view on screen. A step counts as done once its id exists as a key in
 * PlayerPrefs, so the resume tests write such keys before the run to stand for a half-finished
 * tutorial. TutorialDone writes the keys of the whole guide table at once, so that tests of other
 * screens start with it behind them.
 */
using LocalProto;
using Vexlore.Engine;

namespace TaviGame.Tests;

/// <summary>A first session played only by following the guide, from a fresh save.</summary>
[Collection("World")]
public class GuideSessionTests : WorldTest
{
    /// <summary>
    /// No line names a button or a position. Each tap goes where the guide points, so the session
    /// only gets on if the guide shows the right next step.
    /// </summary>
    private const string FirstSession = """
        scene HomeScene 30
        tap-guide        # the lab
        tap-guide        # the hand shows buying: the first monster
        tap-guide        # and the second
        tap-guide        # the hand shows composing: the first into its slot
        tap-guide        # and the second
        tap-guide        # compose
        tap-guide        # the result
        tap-guide        # back to the hub
        tap-guide        # deploy
        tap-guide        # the new monster joins the team
        tap-guide        # close deploy
        tap-guide        # battle
        tap-guide        # the first stage on the map
        tap-guide        # fight
        scene FightScene 60
        tap-guide 600    # the win: collect
        scene HomeScene 60
        tap-guide        # the map closes
        tap-guide        # the hub's buttons, one by one
        tap-guide
        tap-guide
        tap-guide
        tap-guide
        tap-guide
        wait 1
        """;

    // what the guide and the script did, for a failure's message
    private string Trail()
    {
        // The query is lazy and is read to its end by string.Join, so the whole enumeration stays
        // inside the lock while other code may still be logging.
        lock (Logs.Lines)
            return string.Join("\n", Logs.Lines.Select(l => l.Message)
                .Where(m => m.StartsWith("guide step", StringComparison.Ordinal) || m.StartsWith("Script step", StringComparison.Ordinal)
                    || m.StartsWith("tap-guide", StringComparison.Ordinal) || m.Contains("Can't find")).TakeLast(20));
    }

    [Fact]
    public void Following_the_guide_alone_composes_deploys_and_wins_the_first_stage()
    {
        // The cap is 40500 frames, which has to cover the menus and a whole fight.
        var outcome = ScriptPlay.Run(FirstSession, DataDir, "HomeScene", maxFrames: 45 * 900);
        Assert.True(outcome.ExitCode == 0, outcome.Failure + "\n" + Trail());

        // Reads the file itself and not the game's memory, so the win must have been written to
        // disk.
        var save = ProfileLocalPB.Parser.ParseFrom(File.ReadAllBytes(Path.Combine(DataDir, "Profile_0")));
        Assert.Equal("1002", save.GameLevel);
        // An entry starts with the three-digit monster id, so "10501" is monster 105. Exactly one
        // entry may remain: the monsters bought for composing must not stand in the team.
        var team = save.BattleMonster.Split(',', StringSplitOptions.RemoveEmptyEntries);
        var composed = Assert.Single(team);
        // the two bought monsters are tier 0 (ids 100 to 104); what they made is of tier 1
        Assert.InRange(int.Parse(composed[..3]), 105, 109);

        // The step keys and the two lesson flags are read after the relaunch, so they must outlive
        // the running game.
        Relaunch();
        foreach (var id in new[] { "11001", "11002", "11010", "11004", "11006", "11008", "14005", "14006", "15001", "16001", "17001", "17006" })
            Assert.True(PlayerPrefs.HasKey(id), "step " + id + " is not recorded");
        Assert.Equal(1, PlayerPrefs.GetInt(ShowHand.DirectOverKey));
        Assert.Equal(1, PlayerPrefs.GetInt(ShowHand.CompoundOverKey));
    }
}

/// <summary>A restarted game picks the tutorial up where the player left it.</summary>
[Collection("World")]
public class GuideResumeTests : WorldTest
{
    /// <summary>
    /// Each row gives the step ids already recorded and the step the hub must then show. An empty
    /// first value records nothing, and an empty second value means no guide is up.
    /// </summary>
    [Theory]
    [InlineData("", "11001")]                       // nothing done: to the lab
    [InlineData("11002,11010", "11001")]            // composed but still in the lab: to the lab again
    [InlineData("11001", "11004")]                  // the lab is done: to deploy
    [InlineData("11001,11004,11006", "11008")]      // the team is set: to the map
    [InlineData("11001,11004,11008,14006", "")]     // the first fight started: nothing more on the hub
    public void The_hub_leads_to_the_first_part_not_done(string done, string shown)
    {
        // The key's presence marks the step, so the value 0 is enough.
        foreach (var id in done.Split(',', StringSplitOptions.RemoveEmptyEntries)) PlayerPrefs.SetFloat(id, 0f);
        PlayerPrefs.Save();
        var outcome = ScriptPlay.Run("scene HomeScene 30\nwait 1\n", DataDir, "HomeScene");
        Assert.True(outcome.ExitCode == 0, outcome.Failure);
        var view = GuideView_.Instance;
        // A view that was never made and one already destroyed both count as "no step".
        Assert.Equal(shown, view == null || EngineObject.IsNull(view) ? "" : view.StepId);
    }

    [Fact]
    public void With_the_buying_lesson_over_the_lab_goes_on_with_composing()
    {
        // Only the buying lesson is marked, so after the one tap into the lab the guide must stand
        // at the composing step 11002.
        PlayerPrefs.SetInt(ShowHand.DirectOverKey, 1);
        PlayerPrefs.Save();
        var outcome = ScriptPlay.Run("scene HomeScene 30\ntap-guide\nwait 1\n", DataDir, "HomeScene");
        Assert.True(outcome.ExitCode == 0, outcome.Failure);
        Assert.Equal("11002", GuideView_.Instance?.StepId);
    }
}

[Collection("World")]
public class GuideTargetCheckTests : WorldTest
{
    [Fact]
    public void Every_shipped_step_names_a_real_element_and_a_broken_one_is_reported()
    {
        // One row for each way a path can fail: a known view without that child, an unknown view,
        // and a path without the UIRoot/ prefix.
        var broken = new[]
        {
            new GuideData { Id = "90001", imagePath = "UIRoot/DeployView/NoSuchButton" },
            new GuideData { Id = "90002", imagePath = "UIRoot/NoSuchView/Close" },
            new GuideData { Id = "90003", imagePath = "HomeSceneMainMenuView/embattle" },
        };
        var problems = GuideTargetCheck.Run(broken).Select(p => p.ToString()).ToList();
        // The exact count matters: a report on any other step Run checks would make it four and
        // fail the test.
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("step 90001") && p.Contains("names nothing in its view"));
        Assert.Contains(problems, p => p.Contains("step 90002") && p.Contains("names no view ('NoSuchView')"));
        Assert.Contains(problems, p => p.Contains("step 90003") && p.Contains("does not start at UIRoot/"));
    }
}

/// <summary>For tests of other screens: the player has been through the tutorial, as a player with a save has.</summary>
public static class TutorialDone
{
    public static void Mark()
    {
        var table = File.ReadAllLines(Path.Combine(WorldTest.ShippedResources, "GameData", "TableData", "GuideData.txt"));
        // The first tab-separated cell of each line becomes a key, and lines where it is blank are
        // skipped.
        foreach (var line in table)
        {
            var id = line.Split('\t')[0].Trim();
            if (id.Length > 0) PlayerPrefs.SetFloat(id, 0f);
        }
        // The two lesson flags are kept apart from the step ids, so the table does not cover them.
        PlayerPrefs.SetInt(ShowHand.DirectOverKey, 1);
        PlayerPrefs.SetInt(ShowHand.CompoundOverKey, 1);
        PlayerPrefs.Save();
    }
}
