/*
 * Attaches log files to two game instances in one temporary folder and reads them back to see
 * which lines landed where. The first log must still be open when the second attaches, as the test
 * is about two copies side by side.
 */
using Dashfire.Engine;

namespace Dashfire.Desktop.Tests;

/// <summary>The window's log file, without a window.</summary>
public sealed class LogFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("dashfire-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private static GameInstance NewGame() => new(new GameOptions { InMemorySettings = true, Seed = 1 });

    [Fact]
    public void Lines_logged_before_and_after_the_file_opens_land_in_it_and_a_second_copy_gets_a_file_of_its_own()
    {
        using var first = NewGame();
        // Logged before Attach, so the line reaches the file only if the log keeps earlier lines
        // and Attach writes them out.
        first.Log.Warning("logged before the window");
        using var firstLog = LogFile.Attach(first, folder, verbose: false);
        first.Log.Plain("ANNOUNCING FIGHT!!");

        using var second = NewGame();
        using var secondLog = LogFile.Attach(second, folder, verbose: false);
        second.Log.Plain("the second copy");

        Assert.Equal(Path.Combine(folder, LogFile.FileName), firstLog.Path);
        Assert.NotNull(secondLog.Path);
        Assert.NotEqual(firstLog.Path, secondLog.Path);
        // Both logs are closed before their files are read. The using declarations dispose them
        // again at the end, so Dispose has to bear a second call.
        firstLog.Dispose();
        secondLog.Dispose();
        var text = File.ReadAllText(firstLog.Path!);
        Assert.Contains("[Warning] logged before the window", text);
        Assert.Contains("ANNOUNCING FIGHT!!", text);
        Assert.DoesNotContain("the second copy", text);
        Assert.Contains("the second copy", File.ReadAllText(secondLog.Path!));
    }
}
