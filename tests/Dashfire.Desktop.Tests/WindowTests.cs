using System.Diagnostics;
using System.Text.RegularExpressions;
using Dashfire.Engine;
using StbImageSharp;

namespace Dashfire.Desktop.Tests;

/// <summary>Runs the real window on the demo scene and looks at what it drew.</summary>
public sealed partial class WindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private sealed record Run(int ExitCode, string Output, string Errors, string Screenshot);

    private static async Task<(int Code, string Output, string Errors)> Execute(ProcessStartInfo psi, TimeSpan limit)
    {
        using var process = Process.Start(psi)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(limit);
        try { await process.WaitForExitAsync(timeout.Token); }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"the window did not quit by itself within {limit.TotalSeconds} s\n{await errors}");
        }
        return (process.ExitCode, await output, await errors);
    }

    private async Task<Run> RunDemo(params string[] extra)
    {
        Assert.True(display.Display is not null, display.Problem);
        var shot = Path.Combine(Path.GetTempPath(), $"dashfire-window-{Guid.NewGuid():N}.png");
        var dll = Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll");
        var content = ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found above the tests");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--scene", "Demo", "--frames", "120", "--screenshot", shot, "--seed", "1", "--content", content }.Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        // A null sound device when the machine has none, so the sound code still runs.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) psi.Environment["ALSOFT_DRIVERS"] = "null";

        var (code, output, errors) = await Execute(psi, TimeSpan.FromSeconds(120));
        return new Run(code, output, errors, shot);
    }

    [Fact]
    public async Task Demo_runs_its_frames_quits_cleanly_and_draws_a_picture_with_many_colours()
    {
        var run = await RunDemo("--stats");
        try
        {
            Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}\n{run.Errors}");
            Assert.DoesNotContain("[Exception]", run.Output);
            Assert.True(File.Exists(run.Screenshot), "no screenshot was written\n" + run.Output);

            var image = ImageResult.FromMemory(File.ReadAllBytes(run.Screenshot), ColorComponents.RedGreenBlue);
            Assert.Equal(16 * image.Height, 9 * image.Width);
            var colours = new HashSet<int>();
            for (var i = 0; i + 2 < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
            Assert.True(colours.Count >= 200, $"only {colours.Count} colours in the screenshot");

            // Sprites share one atlas and text one font texture: the demo stays within ten draw calls.
            var stats = StatsLine().Match(run.Output);
            Assert.True(stats.Success, "no stats line\n" + run.Output);
            Assert.InRange(int.Parse(stats.Groups[1].Value), 1, 10);
            // The times are measured, not the fixed step handed to the game.
            var update = double.Parse(stats.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture);
            var draw = double.Parse(stats.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(update > 0 && draw > 0, stats.Value);
        }
        finally { File.Delete(run.Screenshot); }
    }

    [Fact]
    public async Task An_unknown_scene_ends_with_an_error_and_no_window_left_behind()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll"), "--scene", "NoSuchScene", "--frames", "5" }) psi.ArgumentList.Add(a);
        var (code, _, errors) = await Execute(psi, TimeSpan.FromSeconds(60));
        Assert.Equal(1, code);
        Assert.Contains("NoSuchScene", errors);
    }

    [GeneratedRegex(@"stats: frames \d+, draw calls (\d+).*, update ([\d.]+) ms, draw ([\d.]+) ms")]
    private static partial Regex StatsLine();
}
