/*
 * Runs the built Dashfire.Desktop.dll through dotnet on the fixture's display and judges it by
 * exit code, output, settings file and screenshot. Start runs one process to its end, and the test
 * calls it three times with one settings path: for the version, a first start and a later start.
 * The order matters, because the first start must leave FIRST_TIME at 1 in the file for the later
 * one to skip the tutorial.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Dashfire.Engine;

namespace Dashfire.Desktop.Tests;

/// <summary>The plain start command: the tutorial on the very first start, the Lobby on every later one.</summary>
public sealed partial class LobbyWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    private async Task<(int Code, string Output)> Start(string settings, params string[] extra)
    {
        // The fixture records why it has no display instead of throwing, so the reason surfaces
        // here.
        Assert.True(display.Display is not null, display.Problem);
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var content = ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found above the tests");
        // The pattern matches only when "--version" is the sole extra argument; every other run
        // gets the content folder.
        string[] where = extra is ["--version"] ? [] : ["--content", content];
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll") }.Concat(where).Concat(extra))
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["DASHFIRE_SETTINGS"] = settings;
        // OpenAL Soft's null driver needs no sound device; a driver already chosen in the
        // environment is kept.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) psi.Environment["ALSOFT_DRIVERS"] = "null";
        using var process = Process.Start(psi)!;
        // Both reads start before the wait, since a child blocked on a full pipe would never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        await process.WaitForExitAsync(limit.Token);
        return (process.ExitCode, await output + await errors);
    }

    [Fact]
    public async Task The_start_command_runs_the_tutorial_once_then_opens_the_lobby_in_at_most_ten_draw_calls()
    {
        // A fresh name means no settings file exists yet, which makes the next game run a first
        // start.
        var settings = Path.Combine(Path.GetTempPath(), $"dashfire-lobby-{Guid.NewGuid():N}.json");
        var shot = Path.ChangeExtension(settings, ".png");
        try
        {
            var (_, version) = await Start(settings, "--version");
            var (code, first) = await Start(settings, "--frames", "60", "--verbose");
            Assert.True(code == 0, first);
            Assert.Contains("Station reached", first);
            Assert.Contains("\"FIRST_TIME\": 1", await File.ReadAllTextAsync(settings));

            var (again, lobby) = await Start(settings, "--frames", "90", "--stats", "--verbose", "--screenshot", shot);
            Assert.True(again == 0, lobby);
            Assert.DoesNotContain("Station reached", lobby);
            // The connection screen logs the version it connects under.
            Assert.Contains(version.Trim(), lobby.Split('\n').Select(l => l.Trim()));
            Assert.True(File.Exists(shot), "no screenshot\n" + lobby);
            var stats = StatsLine().Match(lobby);
            Assert.True(stats.Success, "no stats line\n" + lobby);
            // Zero draw calls would mean nothing was drawn, so the range starts at 1.
            Assert.InRange(int.Parse(stats.Groups[1].Value), 1, 10);
        }
        finally
        {
            File.Delete(settings);
            File.Delete(shot);
        }
    }

    [GeneratedRegex(@"stats: frames \d+, draw calls (\d+)")]
    private static partial Regex StatsLine();
}
