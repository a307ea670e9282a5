using System.Diagnostics;
using System.Text.RegularExpressions;
using Dashfire.Engine;

namespace Dashfire.Desktop.Tests;

/// <summary>The plain start command on a fresh settings file: the Lobby, past a tutorial this build lacks.</summary>
public sealed partial class LobbyWindowTests(VirtualDisplay display) : IClassFixture<VirtualDisplay>
{
    [Fact]
    public async Task The_start_command_opens_the_lobby_on_a_first_start_and_draws_it_in_at_most_ten_draw_calls()
    {
        Assert.True(display.Display is not null, display.Problem);
        var settings = Path.Combine(Path.GetTempPath(), $"dashfire-lobby-{Guid.NewGuid():N}.json");
        var shot = Path.ChangeExtension(settings, ".png");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        var content = ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found above the tests");
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Dashfire.Desktop.dll"), "--frames", "90", "--stats", "--screenshot", shot, "--content", content })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display.Display;
        psi.Environment["DASHFIRE_SETTINGS"] = settings;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("ALSOFT_DRIVERS"))) psi.Environment["ALSOFT_DRIVERS"] = "null";
        try
        {
            using var process = Process.Start(psi)!;
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(120));
            await process.WaitForExitAsync(limit.Token);
            var all = await output + await errors;
            Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}\n{all}");
            Assert.Contains("No \"Tutorial\" scene in this build; staying on Lobby", all);
            Assert.True(File.Exists(shot), "no screenshot\n" + all);
            var stats = StatsLine().Match(all);
            Assert.True(stats.Success, "no stats line\n" + all);
            Assert.InRange(int.Parse(stats.Groups[1].Value), 1, 10);
            Assert.Contains("\"FIRST_TIME\": 1", await File.ReadAllTextAsync(settings));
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
