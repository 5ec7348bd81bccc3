/*
 * Checks how PlayerPrefs keeps typed values in a file and how it treats a file or value it cannot
 * use. A test sets values or writes the file by hand, lets Frames finish a frame so that changes
 * are saved, then calls Restart so that the next reads come from disk. The frame has to come
 * before the restart, because changes still in memory are not carried over. The world and the
 * UserData switches are static, hence the shared collection and the clean-up in Dispose.
 */
using Vexlore.Engine;

namespace Vexlore.Engine.Tests;

[Collection("World")]
public class PreferencesTests : WorldTest
{
    /// <summary>
    /// Resets the world on the same data folder, so the file is the only thing that links the old
    /// world to the new one.
    /// </summary>
    private void Restart() => GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1 });

    private string PrefsFile => Path.Combine(DataDir, PlayerPrefs.FileName);

    /// <summary>
    /// Runs after each test, even a failed one, so the static crash switch cannot leak into the
    /// next test's saves.
    /// </summary>
    public override void Dispose()
    {
        UserData.SimulateCrashBeforeRename = false;
        base.Dispose();
    }

    [Fact]
    public void Typed_values_survive_a_restart_and_keep_their_kind()
    {
        PlayerPrefs.SetInt("coins", 1250);
        PlayerPrefs.SetFloat("volume", 0.35f);
        PlayerPrefs.SetString("name", "Tavi \"ç\" 中文");
        PlayerPrefs.SetInt("gone", 1);
        PlayerPrefs.DeleteKey("gone");
        Frames(1); // written at the end of the frame

        Restart();
        Assert.True(PlayerPrefs.HasKey("coins"));
        Assert.False(PlayerPrefs.HasKey("gone"));
        Assert.Equal(1250, PlayerPrefs.GetInt("coins"));
        // Compared without a tolerance, so the float must come back from the file exactly.
        Assert.Equal(0.35f, PlayerPrefs.GetFloat("volume"));
        Assert.Equal("Tavi \"ç\" 中文", PlayerPrefs.GetString("name"));
        // asking for the wrong kind gives the default, not a conversion
        Assert.Equal(-1, PlayerPrefs.GetInt("volume", -1));
        Assert.Equal("x", PlayerPrefs.GetString("coins", "x"));
        Assert.Equal(7, PlayerPrefs.GetInt("missing", 7));
    }

    [Fact]
    public void A_crash_before_the_rename_leaves_the_previous_file_intact()
    {
        PlayerPrefs.SetInt("stage", 3);
        Frames(1);
        var before = File.ReadAllText(PrefsFile);

        UserData.SimulateCrashBeforeRename = true;
        PlayerPrefs.SetInt("stage", 4);
        Frames(1);
        Assert.Equal(before, File.ReadAllText(PrefsFile));
        UserData.SimulateCrashBeforeRename = false;

        // The value 4 exists only in memory at this point, and the restart must drop it rather
        // than write it out.
        Restart();
        Assert.Equal(3, PlayerPrefs.GetInt("stage"));
    }

    [Fact]
    public void A_scratch_world_still_writes_whole_files_and_the_next_world_forces_them_again()
    {
        GameLoop.Reset(new EngineOptions { DataFolder = DataDir, Seed = 1, ScratchData = true });
        Assert.False(UserData.ForcesToDisk);
        PlayerPrefs.SetInt("stage", 7);
        Frames(1);
        // A leftover temporary file would mean the rename into place had not happened.
        Assert.Empty(Directory.GetFiles(DataDir, "*.tmp"));

        Restart();
        Assert.True(UserData.ForcesToDisk);            // a real save after a simulator run is flushed again
        Assert.Equal(7, PlayerPrefs.GetInt("stage"));
    }

    [Theory]
    [InlineData("{ \"stage\": ")]                       // cut off mid-write by something else
    [InlineData("")]
    [InlineData("{ \"stage\": { \"t\": \"i\", \"v\": 99999999999 } }")] // out of range for an int
    [InlineData("[1, 2, 3]")]                           // valid JSON, wrong shape
    [InlineData("{ \"stage\": { \"t\": \"i\", \"v\": \"three\" } }")] // wrong value kind
    public void An_unreadable_file_is_moved_aside_and_never_overwritten(string content)
    {
        File.WriteAllText(PrefsFile, content);
        Restart();
        Assert.Equal(5, PlayerPrefs.GetInt("stage", 5));
        var aside = Directory.GetFiles(DataDir, PlayerPrefs.FileName + ".corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));

        // new values go to a fresh file; the broken one stays as it was
        PlayerPrefs.SetInt("stage", 6);
        Frames(1);
        Restart();
        Assert.Equal(6, PlayerPrefs.GetInt("stage"));
        Assert.Equal(content, File.ReadAllText(aside[0]));
    }

    /// <summary>
    /// The range includes both ends, so 640 and 8192 are kept. The value 900.5 lies inside it but
    /// is stored as a float, which counts as unusable. A missing key gives the default without a
    /// log entry.
    /// </summary>
    [Theory]
    [InlineData("{ \"w\": { \"t\": \"i\", \"v\": -5 } }", 1280, true)]
    [InlineData("{ \"w\": { \"t\": \"i\", \"v\": 100000 } }", 1280, true)]
    [InlineData("{ \"w\": { \"t\": \"s\", \"v\": \"wide\" } }", 1280, true)]
    [InlineData("{ \"w\": { \"t\": \"f\", \"v\": 900.5 } }", 1280, true)]
    [InlineData("{ \"w\": { \"t\": \"i\", \"v\": 640 } }", 640, false)]
    [InlineData("{ \"w\": { \"t\": \"i\", \"v\": 8192 } }", 8192, false)]
    [InlineData("{ }", 1280, false)]
    public void A_stored_number_outside_its_range_is_logged_and_replaced(string json, int expected, bool logged)
    {
        Directory.CreateDirectory(DataDir);
        File.WriteAllText(PrefsFile, json);
        Restart();
        var logs = new MemoryLogSink();
        // The sink is added after the restart, so only messages from the read onwards are seen. It
        // is removed in the finally block because Log is shared between tests.
        Log.AddSink(logs);
        try
        {
            Assert.Equal(expected, PlayerPrefs.GetIntInRange("w", 640, 8192, 1280));
            Assert.Equal(logged, logs.Contains("Preference w = "));
            // Lets the replacement reach the file, since the restart would otherwise read the old
            // value again.
            Frames(1);
            Restart();
            // a replaced value is gone from the file too; a missing one is not written
            Assert.Equal(logged || json.Contains("\"v\""), PlayerPrefs.HasKey("w"));
            if (logged) Assert.Equal(1280, PlayerPrefs.GetInt("w"));
        }
        finally { Log.RemoveSink(logs); }
    }
}
