/*
 * Checks how a command line becomes GameOptions and how bad input is reported through
 * UsageException. Checking happens in stages: Parse deals with the form of the line, the ranges of
 * the game's own flags and which flags go together; a command checks its own values when it runs;
 * CheckAgainstGame compares stages, teams and scenes with the game's tables. SampleCareerCommand
 * declares a command and flags through attributes, and they are known only while this assembly is
 * listed in HostCommandAttribute.Sources. The test class adds it in the constructor and takes it
 * out in Dispose.
 */
namespace TaviGame.Tests;

/// <summary>A command and a flag of the kind other parts of the game declare, to show how their flags are read.</summary>
public static class SampleCareerCommand
{
    /// <summary>
    /// Run is called through a delegate that returns only an exit code, so this field is how a test
    /// sees the number that was read.
    /// </summary>
    public static int Battles;

    /// <summary>
    /// The text before the colon gives the form of a flag: "--battles N" needs a value, "--json"
    /// takes none. Parse refuses "--battles" without a command that declares it.
    /// </summary>
    [HostCommand("--sample-career", Help = "plays a sample career", Flags = new[] { "--battles N: battles to play", "--json", "--seed S" })]
    public static int Run(GameOptions o)
    {
        // 10 is used when the flag is absent. A value outside 1 to 1000 throws here, when the
        // command runs, and not in Parse.
        Battles = o.Int("--battles", 10, 1, 1000);
        return o.Has("--json") ? 7 : 0;
    }

    /// <summary>
    /// The method does nothing and only carries the attribute. A flag declared this way is accepted
    /// without any command.
    /// </summary>
    [HostFlag("--sample-server HOST:PORT: the server to play on")]
    public static void Server() { }
}

[Collection("World")]
public class GameOptionsTests : WorldTest
{
    public GameOptionsTests() => HostCommandAttribute.Sources.Add(typeof(GameOptionsTests).Assembly);

    public override void Dispose()
    {
        // Sources is static, so leaving the assembly in would keep the sample flags valid for
        // later tests and change the flag lists in error messages.
        HostCommandAttribute.Sources.Remove(typeof(GameOptionsTests).Assembly);
        // a parse here must not hand its stage or team to a later test's fight scene
        GameOptions.Current = null;
        base.Dispose();
    }

    /// <summary>
    /// Splits at spaces and drops empty parts. Quotes mean nothing here, so a test value cannot
    /// contain a space.
    /// </summary>
    private static GameOptions Parse(string line) => GameOptions.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries));

    /// <summary>
    /// The second text is the whole message. A value may not start with "--", so "--seed
    /// --headless" counts as a missing value, while "--seed -3" in the next test is a number.
    /// "--sample-career" appears in the "--json" row only because the constructor registered this
    /// assembly.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "--bogus", "unknown flag --bogus" },
        { "--headles", "unknown flag --headles (did you mean --headless?)" },
        { "headless", "'headless' is not a flag (flags start with --)" },
        { "--frames lots", "--frames: 'lots' is not accepted; use a whole number from 1 up" },
        { "--frames 0", "--frames: '0' is not accepted; use a whole number from 1 up" },
        { "--frames", "--frames needs a value: --frames N" },
        { "--seed --headless", "--seed needs a value: --seed N" },
        { "--seed 1.5", "--seed: '1.5' is not accepted; use a whole number" },
        { "--width 10", "--width: '10' is not accepted; use a whole number from 640 to 7680" },
        { "--height 100000", "--height: '100000' is not accepted; use a whole number from 480 to 4320" },
        { "--lang xx", "--lang: 'xx' is not accepted; use one of en, zh, fr, de, it, ru, es, pt, th, tr" },
        { "--mode hard", "--mode: 'hard' is not accepted; use main or endless" },
        { "--runs 5", "--runs only goes with --simulate" },
        { "--json", "--json only goes with --simulate or --sample-career or --simulate-career" },
        { "--simulate --runs 0", "--runs: '0' is not accepted; use a whole number from 1 to 100000" },
        { "--simulate --check-data", "--check-data and --simulate cannot go together" },
        { "--headless --screenshot a.png", "--screenshot needs the window; it cannot go with --headless" },
        { "--headless --fullscreen", "--fullscreen needs the window; it cannot go with --headless" },
        { "--headless=yes", "--headless takes no value" },
        { "--battles 5", "--battles only goes with --sample-career or --simulate-career" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_flag_or_value_the_game_cannot_take_is_refused_naming_the_flag_and_what_it_accepts(string line, string message)
    {
        var e = Assert.Throws<UsageException>(() => Parse(line));
        Assert.Equal(message, e.Message);
    }

    [Fact]
    public void Good_lines_are_read_in_either_form_and_help_or_version_win_over_anything_else()
    {
        // When a flag is repeated, the last value counts.
        Assert.Equal(2, Parse("--seed 1 --seed 2").Seed);
        // Mixes "--flag value" with "--flag=value". The mode comes back in lower case, while the
        // language keeps the form typed, region included.
        var o = Parse("--headless --frames=90 --seed -3 --lang de_DE --width 1024 --height=768 --dev --stage 1002 --mode Endless --script s.txt");
        Assert.True(o.Headless && o.Dev);
        Assert.Equal((90, -3, "de_DE", 1024, 768, "1002", "endless", "s.txt"), (o.Frames, o.Seed, o.Lang, o.Width, o.Height, o.Stage, o.Mode, o.Script));
        Assert.Null(o.Command);
        Assert.Empty(o.Extra);

        // Help and version make Parse return where the rest of the line, an unknown flag or a
        // width below 640, would otherwise throw.
        Assert.True(Parse("--bogus --help").Help);
        Assert.True(Parse("-h").Help);
        Assert.True(Parse("--width 1 --version").Version);
        Assert.Contains("--simulate", GameOptions.Usage());
        Assert.Contains("--battles N", GameOptions.Usage());
    }

    [Fact]
    public void A_command_reads_the_flags_it_declared()
    {
        var o = Parse("--sample-career --battles 25 --json --seed 4 --sample-server example.org:7000");
        Assert.Equal("--sample-career", o.Command);
        Assert.Equal(7, HostCommandAttribute.Get(o.Command)!(o));
        Assert.Equal(25, SampleCareerCommand.Battles);
        Assert.Equal(4, o.Seed);
        Assert.Equal("example.org:7000", o.Value("--sample-server"));
        // Extra keeps the command and the flags declared through attributes, each value as its own
        // entry. "--json" and "--seed" are absent, because the game has options of its own for
        // them.
        Assert.Equal(new[] { "--sample-career", "--battles", "25", "--sample-server", "example.org:7000" }, o.Extra);

        // Parse lets the 0 through, since an attribute states no range; the refusal comes from Int
        // once the command is run.
        var bad = Parse("--sample-career --battles 0");
        var e = Assert.Throws<UsageException>(() => HostCommandAttribute.Get(bad.Command)!(bad));
        Assert.Equal("--battles: '0' is not accepted; use a whole number from 1 to 1000", e.Message);
        var m = Parse("--sample-server x");
        // The first "a" is the default and the rest are the accepted values. Matching ignores
        // case, and the listed spelling is returned, so "B" gives "b".
        Assert.Equal("--sample-server: 'x' is not accepted; use one of a, b", Assert.Throws<UsageException>(() => m.Choice("--sample-server", "a", "a", "b")).Message);
        Assert.Equal("b", Parse("--sample-server B").Choice("--sample-server", "a", "a", "b"));
    }

    /// <summary>
    /// Parse accepts these lines, and only CheckAgainstGame refuses them. Some rows hold just the
    /// start of the message, which is why the test uses StartsWith. The gap in "10001,,10201" is
    /// reported as (empty) and not silently dropped.
    /// </summary>
    public static TheoryData<string, string> RefusedByTheGame => new()
    {
        { "--stage abc", "--stage: 'abc' is not a stage of the stage table; use 1001 to 1050, 2000 to 2039" },
        { "--stage 99999", "--stage: '99999' is not a stage of the stage table; use 1001 to 1050, 2000 to 2039" },
        { "--simulate --stage abc", "--stage: 'abc' is not a stage of the stage table; use 1001 to 1050, 2000 to 2039" },
        { "--team 99999", "--team: '99999' is not a monster of the NPC table; use NPC ids joined by commas: 10001 to 10020, 10101 to 10120, " },
        { "--team 10001,,10201", "--team: '(empty)' is not a monster of the NPC table" },
        { "--scene Nope", "--scene: 'Nope' is not a scene; use one of " },
    };

    [Theory]
    [MemberData(nameof(RefusedByTheGame))]
    public void Stages_teams_and_scenes_are_checked_against_the_game(string line, string message)
    {
        var o = Parse(line);
        var e = Assert.Throws<UsageException>(o.CheckAgainstGame);
        Assert.StartsWith(message, e.Message);
    }

    /// <summary>
    /// Passing means that nothing is thrown. 1050 is the last id of the first range and 2000 the
    /// first of the second, so both limits count as valid.
    /// </summary>
    [Fact]
    public void Stages_teams_and_scenes_of_the_game_pass()
    {
        Parse("--stage 1050 --team 10001,10201 --scene FightScene_Test").CheckAgainstGame();
        Parse("--stage 2000 --mode endless").CheckAgainstGame();
    }

    /// <summary>
    /// Ids are sorted as numbers, with other texts after them. Three or more in a row are joined,
    /// as in "1 to 3", but a pair such as 5, 6 stays written out.
    /// </summary>
    [Fact]
    public void Ranges_join_runs_of_ids()
    {
        Assert.Equal("1 to 3, 5, 6, 9, a, b", GameOptions.Ranges(new[] { "b", "9", "2", "1", "3", "5", "a", "6" }));
    }
}
