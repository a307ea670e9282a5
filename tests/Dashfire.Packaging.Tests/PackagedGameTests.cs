/*
 * Runs the unpacked game as a child process and judges it by exit code, output, log file,
 * screenshot and what its folder holds. Launches take their stripped environment from
 * Packages.Bare and their time limit from Execute, and point the game at a temporary home. xunit
 * makes a new instance of the class for each test case, so that home is fresh every time, while
 * the unpacked folder is shared through the collection fixture. The last two tests start no
 * process and check shipped files and licence notices on disk.
 */
using System.Diagnostics;
using Dashfire.Desktop.Tests;
using Dashfire.Engine;
using StbImageSharp;

namespace Dashfire.Packaging.Tests;

/// <summary>The packaged game started from its own folder, as a player starts it: no SDK, no repository, no content option.</summary>
[Collection(PackagesCollection.Name)]
public sealed class PackagedGameTests(Packages packages, VirtualDisplay display) : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("dashfire-player-").FullName;

    private string Exe => Path.Combine(packages.Game, "Dashfire.Desktop");

    private static Task<(int Code, string Output, string Errors)> Execute(ProcessStartInfo psi, TimeSpan limit) => ChildProcess.Execute(psi, limit, "the packaged game");

    [Fact]
    public async Task Plays_a_few_seconds_of_a_match_from_its_folder_and_draws_it()
    {
        // A machine without a display fails here with the fixture's own reason, instead of
        // skipping the test or failing later inside the game.
        Assert.True(display.Display is not null, display.Problem);
        var shot = Path.Combine(home, "match.png");
        var psi = Packages.Bare(Exe, home, "--frames", "240", "--screenshot", shot, "--seed", "3", "--mode", "Death Match", "--map", "arena", "--bots", "5");
        psi.Environment["DISPLAY"] = display.Display;
        // OpenAL Soft's null driver lets the game open a sound device on a machine that has none.
        psi.Environment["ALSOFT_DRIVERS"] = "null";

        var (code, output, errors) = await Execute(psi, TimeSpan.FromSeconds(120));

        Assert.True(code == 0, $"exit code {code}\n{output}\n{errors}");
        Assert.DoesNotContain("[Exception]", output + errors);
        // The log goes where the platform keeps the player's files, and it shows the match under way.
        var log = Path.Combine(home, ".config", "dashfire", "dashfire.log");
        Assert.True(File.Exists(log), $"no log file at {log}");
        var logged = File.ReadAllText(log);
        Assert.Contains("ANNOUNCING FIGHT!!", logged);
        Assert.DoesNotContain("[Exception]", logged);
        Assert.True(File.Exists(shot), "no screenshot was written\n" + output + errors);
        var image = ImageResult.FromMemory(File.ReadAllBytes(shot), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        // Asking for RGB fixes the stride at three bytes a pixel, and each pixel packs into one
        // int: (1, 2, 3) becomes 0x010203. A blank frame yields a single colour, far below the 200
        // wanted.
        for (var i = 0; i + 2 < image.Data.Length; i += 3) colours.Add(image.Data[i] << 16 | image.Data[i + 1] << 8 | image.Data[i + 2]);
        Assert.True(colours.Count >= 200, $"only {colours.Count} colours in the screenshot");
        // Nothing of the player's goes into the game's folder: a package may be read-only.
        Assert.Empty(Directory.EnumerateFiles(packages.Game, "settings*.json", SearchOption.AllDirectories));
        Assert.Empty(Directory.EnumerateFiles(packages.Game, "*.log", SearchOption.AllDirectories));
    }

    [Fact]
    public async Task Carries_the_build_version_and_answers_help_without_a_window()
    {
        var (code, output, _) = await Execute(Packages.Bare(Exe, home, "--version"), TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Equal(ApplicationInfo.BuildVersion, output.Trim());

        (code, output, _) = await Execute(Packages.Bare(Exe, home, "--help"), TimeSpan.FromSeconds(60));
        Assert.Equal(0, code);
        Assert.Contains("--screenshot", output);
    }

    [Theory]
    [InlineData("README.txt")]
    [InlineData("CHANGELOG.md")]
    [InlineData("content/project.json")]
    [InlineData("licenses/THIRD-PARTY-NOTICES.md")]
    [InlineData("licenses/DejaVuSans-LICENSE.txt")]
    [InlineData("licenses/MS-PL.txt")]
    [InlineData("licenses/dotnet-runtime-LICENSE.txt")]
    public void Ships_what_a_player_needs_beside_the_executable(string file)
    {
        var path = Path.Combine(packages.Game, file);
        Assert.True(File.Exists(path), $"{file} is missing from the package");
        Assert.NotEqual(0, new FileInfo(path).Length);
        // A placeholder left in the text would mean the packaging step copied the file without
        // filling in the version.
        Assert.DoesNotContain("@VERSION@", File.ReadAllText(path));
    }

    [Fact]
    public void Every_notice_names_a_licence_text_that_ships()
    {
        // The header is dropped by its first word, and a separator row such as "|---|" falls out
        // because no space follows its first bar.
        var notices = File.ReadAllLines(Path.Combine(packages.Game, "licenses", "THIRD-PARTY-NOTICES.md")).Where(l => l.StartsWith("| ") && !l.StartsWith("| Component")).ToList();
        // Without one known row, an empty list would let the loop below pass with nothing checked.
        Assert.Contains(notices, l => l.Contains("MonoGame.Framework.DesktopGL"));
        foreach (var line in notices)
        {
            // The outer bars give empty first and last cells: "| A | 1.0 | MIT | MIT.txt |" splits
            // into six, with the version at index 2 and the licence files at ^2.
            var cells = line.Split('|', StringSplitOptions.TrimEntries);
            Assert.DoesNotContain("?", cells[2]); // a version the script could not find
            foreach (var text in cells[^2].Split(',', StringSplitOptions.TrimEntries))
                Assert.True(File.Exists(Path.Combine(packages.Game, "licenses", text)), $"{text} named in the notices is not shipped");
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(home, recursive: true); } catch (IOException) { }
    }
}
