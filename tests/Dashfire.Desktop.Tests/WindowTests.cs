/*
 * Starts the built Dashfire.Desktop.dll in a child dotnet process and judges it from outside, by
 * exit code, console text, log file and screenshot. RunScene does the whole of a fixed-length run:
 * it builds the command line, waits for the child and gathers the results into a Run, whose folder
 * the calling test deletes. The tests for an unknown scene and for the close button build their
 * own command lines, because they need other arguments. The tests that need a window first check
 * the display of the shared class fixture.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Dashfire.Engine;
using StbImageSharp;

namespace Dashfire.Desktop.Tests;

/// <summary>Runs the real window on the demo scene and looks at what it drew.</summary>
public sealed partial class WindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    /// <summary>
    /// Screenshot is the path that was asked for, whether or not the child wrote the file. Its
    /// parent folder holds everything from the run, so the tests take the folder to delete from it.
    /// </summary>
    private sealed record Run(int ExitCode, string Output, string Errors, string Screenshot, string Log);

    private static Task<(int Code, string Output, string Errors)> Execute(ProcessStartInfo psi, TimeSpan limit) => ChildProcess.Execute(psi, limit);

    private Task<Run> RunDemo(params string[] extra) => RunScene("Demo", extra);

    /// <summary>The window on a scene for 120 frames, with its settings (and so its log file) in a folder of its own.</summary>
    private async Task<Run> RunScene(string scene, params string[] extra)
    {
        // With no display the test fails here with the fixture's own explanation, not later with a
        // less telling error from the child.
        Assert.True(display.Display is not null, display.Problem);
        var folder = Directory.CreateTempSubdirectory("dashfire-window-").FullName;
        var shot = Path.Combine(folder, "shot.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll");
        var content = ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found above the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Each value goes into ArgumentList on its own, so a folder name with spaces needs no
        // quoting. The extra arguments come after the fixed ones.
        foreach (var a in new[] { dll, "--scene", scene, "--frames", "120", "--screenshot", shot, "--seed", "1", "--content", content }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        // The log is read back below from dashfire.log in this same folder, so the settings path
        // decides where both files are.
        psi.Environment[SettingsStore.PathVariable] = Path.Combine(folder, "settings.json");
        // A null sound device when the machine has none, so the sound code still runs.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) psi.Environment["ALSOFT_DRIVERS"] = "null";

        var (code, output, errors) = await Execute(psi, TimeSpan.FromSeconds(120));
        var logFile = Path.Combine(folder, "dashfire.log");
        // A missing log becomes an empty text and does not throw, so the caller can still report
        // the exit code and console output of a child that died early.
        var log = File.Exists(logFile) ? await File.ReadAllTextAsync(logFile) : "";
        return new Run(code, output, errors, shot, log);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_engine_log_goes_to_the_log_file_and_its_plain_lines_to_the_console_only_when_verbose(bool verbose)
    {
        var run = await RunScene("Game", verbose ? ["--verbose", "--bots", "1"] : ["--bots", "1"]);
        try
        {
            // The exit code is checked first, with both console streams in the message, because
            // the run's folder is deleted even when the test fails.
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.Contains("ANNOUNCING FIGHT!!", run.Log);
            Assert.DoesNotContain("[Exception]", run.Log);
            // Comparing with the flag tests both directions: with --verbose the line must reach
            // the console, without it the line must be absent.
            Assert.Equal(verbose, run.Output.Contains("ANNOUNCING", StringComparison.Ordinal));
        }
        finally { Directory.Delete(Path.GetDirectoryName(run.Screenshot)!, recursive: true); }
    }

    [Fact]
    public async Task Demo_runs_its_frames_quits_cleanly_and_draws_a_picture_with_many_colours()
    {
        var run = await RunDemo("--stats");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.DoesNotContain("[Exception]", run.Log);
            Assert.True(File.Exists(run.Screenshot), "no screenshot was written\n" + run.Output);

            // Asking for red, green and blue fixes the layout at three bytes a pixel, which the
            // loop below steps by, whatever the picture file holds.
            var image = ImageResult.FromMemory(File.ReadAllBytes(run.Screenshot), ColorComponents.RedGreenBlue);
            // Tests for a 16:9 picture in whole numbers, without rounding: 1280 by 720 gives 16 *
            // 720 = 11520 and 9 * 1280 = 11520.
            Assert.Equal(16 * image.Height, 9 * image.Width);
            var colours = new HashSet<int>();
            // Packs each pixel into one number so that the set counts distinct colours: 255, 128,
            // 0 becomes 0xFF8000. A blank frame would leave just one entry.
            for (var i = 0; i + 2 < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count >= 200, $"only {colours.Count} colours in the screenshot");

            // Sprites share one atlas and text one font texture: the demo stays within ten draw calls.
            var stats = StatsLine().Match(run.Output);
            Assert.True(stats.Success, "no stats line\n" + run.Output);
            // The lower bound matters too: zero draw calls would mean that nothing was drawn.
            Assert.InRange(int.Parse(stats.Groups[1].Value), 1, 10);
            // The times are measured, not the fixed step handed to the game.
            var update = double.Parse(stats.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            // The invariant culture reads the point as the decimal sign even where the machine's
            // language uses a comma.
            var draw = double.Parse(stats.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(update > 0 && draw > 0, stats.Value);
        }
        finally { Directory.Delete(Path.GetDirectoryName(run.Screenshot)!, recursive: true); }
    }

    [Fact]
    public async Task An_unknown_scene_ends_with_an_error_and_no_window_left_behind()
    {
        // DISPLAY and the settings path are not set here, so the child inherits whatever the test
        // process has.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll"), "--scene", "NoSuchScene", "--frames", "5" }) psi.ArgumentList.Add(a);
        var (code, _, errors) = await Execute(psi, TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Contains("NoSuchScene", errors);
    }

    [Fact]
    public async Task The_close_button_ends_a_running_match_cleanly()
    {
        Assert.True(display.Display is not null, display.Problem);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // --verbose is needed because the check for the announcement below reads the console
        // output, not a log file.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll"), "--seed", "2", "--bots", "2", "--verbose" }) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment[SettingsStore.PathVariable] = Path.Combine(Path.GetTempPath(), $"dashfire-close-{Guid.NewGuid():N}.json");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) psi.Environment["ALSOFT_DRIVERS"] = "null";

        // No --frames: the match would run for its whole clock. Let it play a little, then close it as a player would.
        var run = ChildProcess.Execute(psi, TimeSpan.FromSeconds(90));
        var seen = false;
        // Polls for up to 300 * 100 ms = 30 s, and stops early once the window is seen or the
        // child has ended.
        for (var i = 0; i < 300 && !seen && !run.IsCompleted; i++)
        {
            await Task.Delay(100);
            seen = WindowCloser.Exists(display.Display!, "Dashfire");
        }
        Assert.True(seen, "the game's window never appeared");
        await Task.Delay(2000);
        // A child that had already ended could still give exit code 0 below, which would say
        // nothing about the close button.
        Assert.False(run.IsCompleted, "the game quit by itself");
        Assert.True(WindowCloser.Close(display.Display!, "Dashfire"), "the window could not be asked to close");

        var (code, output, errors) = await run;
        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.Contains("ANNOUNCING FIGHT!!", output); // the match was under way
        Assert.DoesNotContain("[Exception]", output);
        // File.Delete does not throw when the file itself does not exist, so the game need not
        // have saved any settings.
        File.Delete(psi.Environment[SettingsStore.PathVariable]!);
    }

    [Fact]
    public void Asking_after_a_window_that_is_gone_fails_quietly()
    {
        Assert.True(display.Display is not null, display.Problem);
        // No window has this id: the server answers BadWindow, which by Xlib's default would end
        // this process (and every test in it) on the spot, as a game window closing mid-search did.
        Assert.Null(WindowCloser.TitleOf(display.Display!, 0x3f_ffff));
        Assert.False(WindowCloser.Exists(display.Display!, "no such window"));
    }

    /// <summary>
    /// The groups are draw calls, update time and draw time, in that order. From "stats: frames
    /// 120, draw calls 7, update 0.42 ms, draw 1.3 ms" they are 7, 0.42 and 1.3.
    /// </summary>
    [GeneratedRegex(@"stats: frames \d+, draw calls (\d+).*, update ([\d.]+) ms, draw ([\d.]+) ms")]
    private static partial Regex StatsLine();
}
