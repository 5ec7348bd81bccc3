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

    [Theory]
    [InlineData("Unknown scene 'NoSuchScene'", "--headless", "--scene", "NoSuchScene")]
    [InlineData("Unknown scene 'NoSuchScene'", "--scene", "NoSuchScene", "--frames", "5")]
    [InlineData("--frames needs a whole number", "--headless", "--frames", "lots")]
    [InlineData("--seed needs a value", "--headless", "--seed")]
    public void Bad_command_lines_exit_2_with_a_message(string message, params string[] args)
    {
        using var host = new HostProcess();
        var r = host.Run(args, env: HostProcess.NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Err);
        Assert.DoesNotContain("   at ", r.Err);
    }

    [Theory]
    [InlineData("")]
    [InlineData("sub")]
    public void A_data_folder_that_is_a_file_exits_2_with_a_plain_message(string below)
    {
        using var host = new HostProcess();
        var file = Path.Combine(host.Folder, "notafolder");
        File.WriteAllText(file, "x");
        var r = host.Run(new[] { "--headless", "--frames", "1", "--data-dir", Path.Combine(file, below) }, env: HostProcess.NoDisplay);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(file + (below == "" ? " is a file, not a folder" : " is a file"), r.Err);
        Assert.DoesNotContain("   at ", r.Err);
        Assert.Equal("x", File.ReadAllText(file));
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
