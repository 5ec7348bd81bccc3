/*
 * Runs the built host as a child process and judges it from outside, by exit code, captured output
 * and the files it leaves behind. HostProcess.Run puts its own arguments first, applies the
 * environment callback last and returns once the host has ended, so the log can be read straight
 * after it. Runs that share one HostProcess also share its data folder and log file. The exit
 * codes expected here are 0 for success, 2 for a refused command line or data folder, 3 for no
 * window and 5 for a script step that failed.
 */
namespace Vexlore.Desktop.Tests;

/// <summary>The host's command line without a window: these run with or without a display.</summary>
public class HostProcessTests
{
    [Fact]
    public void Headless_run_of_5000_frames_exits_cleanly_without_a_display()
    {
        using var host = new HostProcess();
        // with no display at all, any attempt to open a window would end in exit code 3
        var r = host.Run(new[] { "--headless", "--frames", "5000", "--seed", "7" }, env: HostProcess.NoDisplay);
        Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.DoesNotContain("could not open a window", r.Err);
        Assert.True(File.Exists(host.LogFile), "log file missing: " + host.LogFile);
        Assert.Contains("seed 7", File.ReadAllText(host.LogFile));
    }

    /// <summary>
    /// The first value of a row is a piece of the expected error and the rest become args. Some
    /// pieces stop where the text goes on to depend on data, such as the list of scenes or the last
    /// stage number.
    /// </summary>
    [Theory]
    [InlineData("--scene: 'NoSuchScene' is not a scene; use one of ", "--headless", "--scene", "NoSuchScene")]
    [InlineData("--scene: 'NoSuchScene' is not a scene", "--scene", "NoSuchScene", "--frames", "5")]
    [InlineData("--frames: 'lots' is not accepted; use a whole number from 1 up", "--headless", "--frames", "lots")]
    [InlineData("--seed needs a value", "--headless", "--seed")]
    [InlineData("unknown flag --bogus", "--bogus")]
    [InlineData("--stage: '99999' is not a stage of the stage table; use 1001 to ", "--simulate", "--stage", "99999")]
    [InlineData("--width: '10' is not accepted; use a whole number from 640 to 7680", "--width", "10")]
    [InlineData("--script: '", "--headless", "--script", "no-such-script.txt")]
    public void Bad_command_lines_exit_2_with_a_message(string message, params string[] args)
    {
        using var host = new HostProcess();
        var r = host.Run(args, env: HostProcess.NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Err);
        Assert.Contains("--help lists every flag", r.Err);
        // .NET starts the lines of a stack trace with this text, so finding it would mean the user
        // was shown a raw exception.
        Assert.DoesNotContain("   at ", r.Err);
    }

    [Fact]
    public void The_simulator_run_in_its_own_process_reports_as_one_run_in_this_one()
    {
        // without a compilation mode set, the battles run in a child process; with one, in the process itself
        string Report(string? tiering)
        {
            // A new folder for each call keeps the second report from depending on anything the
            // first run stored.
            using var host = new HostProcess();
            var r = host.Run(new[] { "--simulate", "--stage", "1001", "--runs", "3", "--seed", "7", "--json" }, env: psi =>
            {
                HostProcess.NoDisplay(psi);
                // The host inherits the test runner's environment, so null has to remove the
                // variable; otherwise a value set there would decide the mode.
                if (tiering == null) psi.Environment.Remove("DOTNET_TieredCompilation");
                else psi.Environment["DOTNET_TieredCompilation"] = tiering;
            });
            Assert.True(r.ExitCode == 0, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
            // Single throws unless exactly one output line starts with a brace, so the report has
            // to begin on one line only, while other lines may surround it.
            var line = r.Out.Split('\n').Single(l => l.StartsWith('{'));
            // the throughput differs from run to run
            return System.Text.RegularExpressions.Regex.Replace(line, "\"simSecondsPerWallSecond\":[0-9.]+", "");
        }
        var own = Report(null);
        Assert.Contains("\"runs\":3", own);
        // The comparison is of text, so field order and number formatting must match too, not only
        // the values.
        Assert.Equal(own, Report("1"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("sub")]
    public void A_data_folder_that_is_a_file_exits_2_with_a_plain_message(string below)
    {
        using var host = new HostProcess();
        var file = Path.Combine(host.Folder, "notafolder");
        File.WriteAllText(file, "x");
        // Run has already passed its own --data-dir, so this repeats the flag and the later value
        // has to win.
        var r = host.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, below) }, env: HostProcess.NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(file + (below == "" ? " is a file, not a folder" : " is a file"), r.Err);
        Assert.DoesNotContain("   at ", r.Err);
        Assert.Equal("x", File.ReadAllText(file));
    }

    [Fact]
    public void Help_and_version_print_and_exit_0_without_starting_the_game()
    {
        using var host = new HostProcess();
        var help = host.Run(new[] { "--help" }, env: HostProcess.NoDisplay);
        Assert.Equal(0, help.ExitCode);
        Assert.Contains("Usage:", help.Out);
        foreach (var flag in new[] { "--headless", "--script FILE", "--dev", "--check-data", "--runs N" }) Assert.Contains(flag, help.Out);
        // A missing log is the sign that no game started, which works only because no earlier run
        // used this folder.
        Assert.False(File.Exists(host.LogFile), "--help started the game");

        var version = host.Run(new[] { "--version" }, env: HostProcess.NoDisplay);
        Assert.Equal(0, version.ExitCode);
        Assert.Matches(@"^Vexlore \d+\.\d+\.\d+", version.Out);
    }

    [Fact]
    public void A_headless_script_ends_with_0_when_done_and_5_naming_the_step_that_could_not_be_done()
    {
        using var host = new HostProcess();
        var ok = Path.Combine(host.Folder, "ok.txt");
        File.WriteAllText(ok, "# the start screen builds its view\nwaitfor StartSceneView 5\nwait 30\n");
        var done = host.Run(new[] { "--headless", "--script", ok }, env: HostProcess.NoDisplay);
        Assert.True(done.ExitCode == 0, $"exit {done.ExitCode}\n{done.Out}\n{done.Err}");
        Assert.True(done.Took.TotalSeconds < 60, "30 s of game time should not take real time");

        var bad = Path.Combine(host.Folder, "bad.txt");
        File.WriteAllText(bad, "wait 1\n\ntap NoSuchButton\n");
        var failed = host.Run(new[] { "--headless", "--script", bad }, env: HostProcess.NoDisplay);
        Assert.Equal(5, failed.ExitCode);
        Assert.Contains("step 2 (line 3): no element 'NoSuchButton'", failed.Err);
    }

    [Fact]
    public void Without_a_display_and_no_driver_chosen_the_window_is_not_faked_off_screen()
    {
        using var host = new HostProcess();
        var shot = Path.Combine(host.Folder, "shot.png");
        var r = host.Run(new[] { "--frames", "5", "--screenshot", shot }, env: psi =>
        {
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
            // With no driver named, SDL is free to pick one that needs no display; NoDisplay names
            // x11 and so would not reach this case.
            psi.Environment.Remove("SDL_VIDEODRIVER");
        });
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.Contains("there is no display", r.Err);
        Assert.False(File.Exists(shot));
    }

    [Fact]
    public void Without_a_display_the_window_fails_with_a_plain_message_and_exit_3()
    {
        using var host = new HostProcess();
        var r = host.Run(new[] { "--frames", "5" }, env: HostProcess.NoDisplay);
        Assert.True(r.ExitCode == 3, $"exit {r.ExitCode}\n{r.Out}\n{r.Err}");
        Assert.Contains("could not open a window with OpenGL", r.Err);
        // the player sees no stack trace; the log file has the details
        Assert.DoesNotContain("   at ", r.Err + r.Out);
        var log = File.ReadAllText(host.LogFile);
        Assert.Contains("No window with OpenGL could be opened", log);
        Assert.Contains("   at ", log);
    }
}
