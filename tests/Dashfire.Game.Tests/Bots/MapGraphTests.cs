/*
 * Builds each shipped match map into an empty game and checks what bots and matches rely on: a
 * node graph without dead ends, the order of the marker groups, spawn names that suit the mode,
 * and the objects play needs. Maps supplies the test cases and WithMap the built game;
 * NodeLookupTests uses both too.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

/// <summary>Every match map's navigation graph, as the maps are shipped.</summary>
public class MapGraphTests
{
    /// <summary>Maps of scenes other than a match: no bots walk them.</summary>
    private static readonly HashSet<string> NotMatchMaps = ["playground.tmj", "tutorial.tmj"];

    public static TheoryData<string> Maps()
    {
        var data = new TheoryData<string>();
        var root = ContentLibrary.Locate()!;
        // Sorted because the file system promises no order, which keeps the list of cases steady.
        foreach (var f in Directory.GetFiles(Path.Combine(root, "maps"), "*.tmj").OrderBy(f => f))
            if (!NotMatchMaps.Contains(Path.GetFileName(f))) data.Add("maps/" + Path.GetFileName(f));
        return data;
    }

    /// <summary>A game with the shipped <paramref name="map"/> built into it, as a match builds it.</summary>
    internal static GameInstance WithMap(string map)
    {
        var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true });
        // This entry ends when the method returns, so callers must enter the game again, and they
        // also dispose it.
        using var _ = game.Enter();
        var holder = game.CreateObject("group");
        TiledMapBuilder.Build(game, TiledMapReader.Load(game.Content, map), holder.Transform, intoParent: true);
        return game;
    }

    [Theory, MemberData(nameof(Maps))]
    public void Every_node_reaches_every_other_and_the_map_has_what_a_match_needs(string map)
    {
        using var game = WithMap(map);
        using var _ = game.Enter();
        var holder = game.Scene.Find("group")!;
        var nodes = game.Scene.FindObjectsOfType<Node>();
        Assert.True(nodes.Count >= 10, $"{map} has only {nodes.Count} nodes");

        // The search is run from every node because links go one way: with A linked to B but not
        // back, a search from A finds both while one from B finds only itself.
        foreach (var start in nodes)
        {
            var seen = new HashSet<Node> { start };
            var todo = new Queue<Node>([start]);
            while (todo.Count > 0)
                foreach (var next in todo.Dequeue().ConnectedTo)
                    if (seen.Add(next)) todo.Enqueue(next);
            var missed = nodes.Where(n => !seen.Contains(n)).Select(n => n.Name).ToList();
            Assert.True(missed.Count == 0, $"{map}: from {start.Name} the bots cannot reach {string.Join(", ", missed)}");
        }

        // The two groups are found by child index, so their order in the map matters as well as
        // their names.
        Assert.Equal("SpawnPoints", holder.Transform.GetChild(0).GameObject.Name);
        Assert.Equal("PowerupPoints", holder.Transform.GetChild(1).GameObject.Name);
        var spawns = Enumerable.Range(0, holder.Transform.GetChild(0).ChildCount).Select(i => holder.Transform.GetChild(0).GetChild(i).GameObject.Name).ToList();
        // Maps ending in "_dm" may hold only REGULAR spawns; the others need both team colours.
        if (map.EndsWith("_dm.tmj", StringComparison.Ordinal)) Assert.All(spawns, n => Assert.Equal("REGULAR", n));
        else
        {
            Assert.Contains("RED", spawns);
            Assert.Contains("BLUE", spawns);
            var bases = game.Scene.FindGameObjectsWithTag(Tags.FlagHolder);
            // Single throws unless exactly one holder has the colour in its name, so a missing or
            // doubled base fails here.
            Assert.Equal(Teams.BLUE, ObjectNames.MarkerTeam(bases.Single(b => b.Name.Contains("Blue")).Name));
            Assert.Equal(Teams.RED, ObjectNames.MarkerTeam(bases.Single(b => b.Name.Contains("Red")).Name));
        }
        Assert.True(holder.Transform.GetChild(1).ChildCount >= 3);
        Assert.NotEmpty(game.Scene.FindObjectsOfType<Spring>());
        Assert.NotEmpty(game.Scene.FindObjectsOfType<CamPositionFixer>());
        Assert.NotEmpty(game.Scene.FindGameObjectsWithTag(Tags.KillPlane));
    }
}
