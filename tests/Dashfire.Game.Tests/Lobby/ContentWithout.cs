using Dashfire.Engine;

namespace Dashfire.Game.Tests.Lobby;

/// <summary>
/// The shipped content folder with one scene left out, for builds that lack it: a temporary
/// folder of links to the real files, so nothing is copied and nothing drifts.
/// </summary>
public sealed class ContentWithout : IDisposable
{
    private ContentWithout(string root) => Root = root;

    public string Root { get; }

    public static ContentWithout Scene(string scene)
    {
        var source = ContentLibrary.Locate() ?? throw new InvalidOperationException("no content folder");
        var root = Directory.CreateTempSubdirectory("dashfire-content-").FullName;
        foreach (var entry in Directory.EnumerateFileSystemEntries(source))
        {
            var name = Path.GetFileName(entry);
            if (name == "scenes") continue;
            Link(entry, Path.Combine(root, name));
        }
        var scenes = Directory.CreateDirectory(Path.Combine(root, "scenes")).FullName;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(source, "scenes")))
            if (Path.GetFileNameWithoutExtension(file) != scene) Link(file, Path.Combine(scenes, Path.GetFileName(file)));
        return new ContentWithout(root);
    }

    private static void Link(string target, string path)
    {
        if (Directory.Exists(target)) Directory.CreateSymbolicLink(path, target);
        else File.CreateSymbolicLink(path, target);
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
