/*
 * Feeds argument arrays straight to DesktopOptions.Parse and checks what comes back: the options
 * or null, an exit code, and the text written to two writers. Every test goes through the Parse
 * helper, so no window or process is started. Good lines yield options and code 0, refused ones
 * null, code 2 and a message with the usage on the error writer, and help null, code 0 and text on
 * the output writer.
 */
namespace Dashfire.Desktop.Tests;

/// <summary>The window's command line: what a good line sets, and how a bad one is refused before anything opens.</summary>
public sealed class DesktopOptionsTests
{
    private static (DesktopOptions? Options, int Code, string Output, string Errors) Parse(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var options = DesktopOptions.Parse(args, output, errors, out var code);
        return (options, code, output.ToString(), errors.ToString());
    }

    [Fact]
    public void A_full_line_sets_every_option()
    {
        var shot = Path.Combine(Path.GetTempPath(), "dashfire-options-shot.png");
        // Each array element is one argument, so "Capture the Flag" needs no quotes, and "-4" must
        // be read as the seed's value rather than as an option.
        var (o, code, _, errors) = Parse("--scene", "Demo", "--mode", "Capture the Flag", "--map", "towers", "--bots", "0", "--seconds", "12.5",
            "--frames", "30", "--screenshot", shot, "--seed", "-4", "--stats", "--content", Path.GetTempPath(), "--size", "640x360", "--verbose");
        Assert.True(o is not null, errors);
        Assert.Equal(0, code);
        Assert.Equal(("Demo", "Capture the Flag", "towers", 0, 12.5f, 30), (o.Scene, o.Mode, o.Map, o.Bots, o.Seconds, o.Frames));
        Assert.Equal((shot, -4, true, Path.GetTempPath(), 640, 360, true), (o.Screenshot, o.Seed, o.Stats, o.Content, o.Width, o.Height, o.Verbose));
    }

    [Fact]
    public void No_options_open_the_lobby_in_a_720p_window()
    {
        var (o, code, _, _) = Parse();
        Assert.Equal(0, code);
        // The casts give the null literals a type to compare by. Seconds, screenshot and seed are
        // null when not given, while frames is 0, a value the command line itself refuses.
        Assert.Equal(("Lobby", "Death Match", "arena", 5, (float?)null, 0, (string?)null, (int?)null), (o!.Scene, o.Mode, o.Map, o.Bots, o.Seconds, o.Frames, o.Screenshot, o.Seed));
        Assert.Equal((1280, 720, false, false), (o.Width, o.Height, o.Stats, o.Verbose));
    }

    [Theory]
    [InlineData("--mode Capture_the_Flag", "Game")]
    [InlineData("--map towers", "Game")]
    [InlineData("--bots 2", "Game")]
    [InlineData("--bots 2 --scene Demo", "Demo")]
    [InlineData("--seed 3", "Lobby")]
    public void A_match_option_starts_the_offline_match_unless_a_scene_is_named(string line, string scene)
    {
        // Splitting comes before the underscores turn into spaces, so "--mode Capture_the_Flag"
        // becomes two arguments, "--mode" and "Capture the Flag", not four.
        var (o, code, _, errors) = Parse(line.Split(' ').Select(a => a.Replace('_', ' ')).ToArray());
        Assert.True(code == 0, errors);
        Assert.Equal(scene, o!.Scene);
    }

    /// <summary>
    /// The second value of each row is a piece of the expected error text, and {file} stands for a
    /// file that exists during the parse. "--frame 10" shows that a shortened option name is not
    /// accepted for "--frames".
    /// </summary>
    [Theory]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--frame 10", "'--frame'")]
    [InlineData("--frames", "--frames")]
    [InlineData("--frames 0", "--frames: takes a whole number from 1")]
    [InlineData("--bots many", "'many' for option '--bots' as a whole number")]
    [InlineData("--bots -1", "--bots: takes a whole number from 0")]
    [InlineData("--seconds 0", "--seconds: takes a positive number")]
    [InlineData("--seconds soon", "'soon' for option '--seconds' as a number")]
    [InlineData("--size 100x50", "--size: takes WIDTHxHEIGHT")]
    [InlineData("--size big", "--size: takes WIDTHxHEIGHT")]
    [InlineData("--content /no/such/folder", "--content: '/no/such/folder' is not a folder")]
    [InlineData("--screenshot {file}/shot.png", "is a file, not a folder")]
    [InlineData("--screenshot /tmp", "--screenshot: '/tmp' is a folder")]
    [InlineData("stray", "'stray'")]
    [InlineData("@{file}", "'@")] // no response files: a word never brings in options from elsewhere
    public void A_bad_line_is_refused_with_the_problem_and_the_usage(string line, string problem)
    {
        var file = Path.GetTempFileName(); // a file where a folder should be
        // The file must still exist while Parse runs, so it is deleted only afterwards.
        var (o, code, output, errors) = Parse(line.Replace("{file}", file).Split(' '));
        File.Delete(file);
        Assert.Null(o);
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
        Assert.Contains("Usage:", errors);
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--bots 2 --help")]
    public void Help_prints_every_option_and_exits_0_without_running(string line)
    {
        // Help wins even after a valid option. Code 0 therefore does not promise options: a caller
        // has to check for null too.
        var (o, code, output, errors) = Parse(line.Split(' '));
        Assert.Null(o);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        foreach (var option in new[] { "--scene", "--mode", "--map", "--bots", "--seconds", "--frames", "--screenshot", "--seed", "--stats", "--content", "--size", "--verbose" })
            Assert.Contains(option, output);
    }
}
