/*
 * Runs the headless runner in-process through Runner.Run and checks the exit code, the output and
 * the errors it hands back. The local Run helper turns one text line into arguments and captures
 * both writers. Refused lines must give code 2 and leave the output empty, help gives 0 with no
 * errors, and good lines print a JSON report that is parsed and checked.
 */
using System.Text.Json.Nodes;
using Dashfire.Headless;

namespace Dashfire.Game.Tests.Headless;

/// <summary>The headless runner's command lines, run against the real shipped content.</summary>
public sealed class RunnerCommandLineTests
{
    /// <summary>
    /// Spaces separate arguments and an underscore stands for a space inside one, so "--mode
    /// Death_Match" arrives as two arguments, the second being "Death Match".
    /// </summary>
    private static (int Code, string Output, string Errors) Run(string line)
    {
        var file = Path.GetTempFileName(); // a file where a folder should be
        try
        {
            var output = new StringWriter();
            var errors = new StringWriter();
            // The empty line needs its own case because splitting "" yields one empty argument,
            // not none. Underscores are replaced after the split, or the names would break apart.
            var args = line.Length == 0 ? [] : line.Replace("{file}", file).Split(' ').Select(a => a.Replace('_', ' ')).ToArray();
            var code = Runner.Run(args, output, errors);
            return (code, output.ToString(), errors.ToString());
        }
        finally { File.Delete(file); }
    }

    [Theory]
    [InlineData("match --second 10", "'--second'")] // a typo must not play a 300-second match
    [InlineData("match --bots", "--bots")]
    [InlineData("match --bots five", "'five' for option '--bots' as a whole number")]
    [InlineData("match --seconds -3", "--seconds: takes a positive number")]
    [InlineData("match --mode Tag", "Tag")]
    [InlineData("match --report {file}/report.json", "is a file, not a folder")]
    [InlineData("match --content /no/such/folder", "--content: '/no/such/folder' is not a folder")]
    [InlineData("run", "'--scene' is required")]
    [InlineData("run --scene Demo --frames 0", "--frames: takes a whole number from 1")]
    [InlineData("run --scene Demo --dt fast", "'fast' for option '--dt' as a number")]
    [InlineData("run --scene Demo --seed", "--seed")]
    [InlineData("walk --scene Demo", "'walk'")]
    [InlineData("", "Usage:")]
    public void A_bad_line_is_refused_with_the_problem_before_anything_runs(string line, string problem)
    {
        var (code, output, errors) = Run(line);
        Assert.Equal(2, code);
        Assert.Contains(problem, errors);
        // Empty output shows that the line was refused before a report was written.
        Assert.Equal("", output);
    }

    [Theory]
    [InlineData("--help", "match")]
    [InlineData("match --help", "--autopilot")]
    [InlineData("run --help", "--dt")]
    [InlineData("match --bots 2 --help", "--seconds")]
    public void Help_prints_the_usage_and_exits_0(string line, string mentions)
    {
        // The last case puts --help after a valid option, and it must still win over playing the
        // match.
        var (code, output, errors) = Run(line);
        Assert.Equal(0, code);
        Assert.Contains(mentions, output);
        Assert.Equal("", errors);
    }

    [Fact]
    public void A_good_line_runs_the_scene_and_reports_it()
    {
        // Neither of the two folders above the file exists yet, so the runner has to create both;
        // the cleanup climbs two levels to remove them together.
        var report = Path.Combine(Path.GetTempPath(), $"dashfire-runner-{Guid.NewGuid():N}", "deep", "report.json");
        try
        {
            var (code, output, errors) = Run($"run --scene Demo --frames 5 --seed 2 --dt 0.02 --report {report}");
            Assert.True(code == 0, errors);
            var json = JsonNode.Parse(output)!;
            Assert.Equal(("Demo", 5), ((string?)json["scene"], (int?)json["frames"]));
            // Five frames of 0.02 seconds make 0.1 simulated seconds, compared to three decimals
            // because of rounding.
            Assert.Equal(0.1, (double)json["simSeconds"]!, 3);
            // The file and the printed report must match; trimming ignores a difference in the
            // final line break.
            Assert.Equal(output.Trim(), File.ReadAllText(report).Trim());
        }
        finally { Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(report))!, recursive: true); }
    }

    [Fact]
    public void A_short_match_with_named_options_plays_to_its_end_screen()
    {
        var (code, output, errors) = Run("match --mode Death_Match --map towers --bots 1 --seconds 2 --seed 5");
        Assert.True(code == 0, errors);
        var json = JsonNode.Parse(output)!;
        Assert.Equal(("towers", true), ((string?)json["map"], (bool?)json["ended"]));
        // One bot was asked for, and the report must list one player besides it.
        Assert.Equal(2, json["players"]!.AsArray().Count);
    }
}
