/*
 * Damages one file in a temporary copy of the shipped content, runs the headless runner on that
 * copy and expects exit code 1 with the file and JSON path in the errors. Faults pairs each
 * damaged file with a command that reaches it, and the test's switch decides how that file is
 * damaged. Dispose removes the copy afterwards.
 */
using Dashfire.Headless;

namespace Dashfire.Game.Tests.Headless;

/// <summary>Broken content stops a headless run with its file and place and exit code 1, wherever it is found.</summary>
public sealed class RunnerContentFaultTests : IDisposable
{
    /// <summary>
    /// A fresh GUID keeps test instances from sharing a folder, since one case's damage would
    /// otherwise show up in another.
    /// </summary>
    private readonly string content = Path.Combine(Path.GetTempPath(), "dashfire-broken-" + Guid.NewGuid().ToString("N"));

    /// <summary>A copy of the shipped content with one file changed.</summary>
    private string Broken(string relative, Func<string?, string?> change)
    {
        CopyTree(Engine.ContentLibrary.Locate()!, content);
        var path = Path.Combine(content, relative);
        // The callback receives null when the file is absent, and returning null deletes it; any
        // other result replaces the whole text.
        if (change(File.Exists(path) ? File.ReadAllText(path) : null) is { } text) File.WriteAllText(path, text);
        else File.Delete(path);
        return content;
    }

    private static void CopyTree(string from, string to)
    {
        // Folders come first because File.Copy doesn't create the target's folder.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories)) Directory.CreateDirectory(dir.Replace(from, to));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories)) File.Copy(file, file.Replace(from, to));
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        // file changed, command, what the error must name
        { "project.json", "run --scene Lobby", "project.json at $.bogus", "bogus" },
        { "sprites/game/tiles/tiles.png", "match --mode Death_Match --seconds 5", "maps/arena_dm.tmj at $.tilesets[0].image", "" },
        { "templates/RelayPrefabs/Powerup.json", "match --mode Death_Match --seconds 5", "templates/RelayPrefabs/Powerup.json at $.components[0].type", "Unheard" },
    };

    [Theory, MemberData(nameof(Faults))]
    public void A_content_fault_ends_the_run_naming_file_and_place(string file, string line, string named, string inserted)
    {
        // For project.json the closing brace is cut off and an unknown member added, so {"a":1}
        // becomes {"a":1, "bogus": 1 } and stays valid JSON. The tile picture is deleted, which is
        // why its error names the map that refers to it.
        var root = Broken(file, text => file switch
        {
            "project.json" => text!.TrimEnd().TrimEnd('}') + ", \"bogus\": 1 }",
            "sprites/game/tiles/tiles.png" => null,
            _ => $$"""{ "name": "Powerup", "components": [ { "type": "{{inserted}}" } ] }""",
        });
        var output = new StringWriter();
        var errors = new StringWriter();
        // The content path is appended after splitting and replacing, so spaces or underscores in
        // it survive.
        var args = line.Split(' ').Select(a => a.Replace('_', ' ')).Concat(["--content", root]).ToArray();
        var code = Runner.Run(args, output, errors);
        Assert.Equal(1, code);
        Assert.Contains(named, errors.ToString());
    }

    public void Dispose()
    {
        // A missing folder also raises an IOException subtype, so cleanup passes even if the copy
        // was never made.
        try { Directory.Delete(content, true); } catch (IOException) { }
    }
}
