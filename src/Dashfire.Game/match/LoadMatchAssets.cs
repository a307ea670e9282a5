using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// Holds the map asset groups as children, one per map and mode, each named by
/// <see cref="ObjectNames.AssetGroupKey"/>; a group's first child holds its spawn points and
/// its second child its power-up points.
/// </summary>
public sealed class LoadMatchAssets : Component
{
    /// <summary>Shows the matching group, hides every other, and hands back its points (empty when none matched).</summary>
    public void LoadAssetsFor(string map, string mode, List<GameObject> spawnPoints, List<GameObject> powerupPoints)
    {
        var key = ObjectNames.AssetGroupKey(map, mode);
        var spawns = new List<GameObject>();
        var powerups = new List<GameObject>();
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var group = Transform.GetChild(i).GameObject;
            if (group.Name.ToLowerInvariant() == key)
            {
                group.SetActive(true);
                spawns = ChildrenOf(group, 0);
                powerups = ChildrenOf(group, 1);
            }
            else group.SetActive(false);
        }
        spawnPoints.Clear();
        spawnPoints.AddRange(spawns);
        powerupPoints.Clear();
        powerupPoints.AddRange(powerups);
    }

    private static List<GameObject> ChildrenOf(GameObject group, int index)
    {
        var list = new List<GameObject>();
        if (group.Transform.ChildCount <= index) return list;
        var holder = group.Transform.GetChild(index);
        for (var i = 0; i < holder.ChildCount; i++) list.Add(holder.GetChild(i).GameObject);
        return list;
    }
}
