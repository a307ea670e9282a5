/*
 * Loads the templates of one content folder in ordinal file-name order, giving an empty list when
 * there is no content root or no such folder.
 */
using Dashfire.Engine;

namespace Dashfire.Hosting;

/// <summary>Every template of a folder under content/templates ("SpawnablePrefabs"), by name order.</summary>
public static class HostingResources
{
    public static List<Template> LoadAll(GameInstance game, string folder)
    {
        var list = new List<Template>();
        if (game.Content.Root is null) return list;
        string dir;
        try { dir = game.Content.FullPath($"templates/{folder}"); }
        catch (ArgumentException) { return list; }
        if (!Directory.Exists(dir)) return list;
        foreach (var file in Directory.GetFiles(dir, "*.json").Order(StringComparer.Ordinal))
        {
            // RoomPlayer.json in "SpawnablePrefabs" gives "SpawnablePrefabs/RoomPlayer".
            var name = $"{folder}/{Path.GetFileNameWithoutExtension(file)}";
            // A template that fails to load is logged and skipped, so the rest still load.
            try { list.Add(game.Content.LoadTemplate(name)); }
            catch (ContentException e) { game.Log.Warning($"Spawnable template '{name}' is unusable: {e.Message}"); }
        }
        return list;
    }
}
