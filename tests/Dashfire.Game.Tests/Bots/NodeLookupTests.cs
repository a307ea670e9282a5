using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

/// <summary>
/// The bots keep the nodes' places in a table, with a grid that names the few nodes worth
/// measuring near each point; on every shipped map, and on made-up layouts with close and
/// coinciding nodes, it must answer exactly as a plain scan over the nodes' transforms, ties and all.
/// </summary>
public class NodeLookupTests
{
    public static TheoryData<string> Maps() => MapGraphTests.Maps();

    /// <summary>The first node of the list at the least squared distance, read from the transforms.</summary>
    private static Node? Scan(List<Node> nodes, Vector3 p)
    {
        Node? found = null;
        var best = float.PositiveInfinity;
        foreach (var n in nodes)
        {
            var d = Vector3.DistanceSquared(n.Transform.Position, p);
            if (d < best) (best, found) = (d, n);
        }
        return found;
    }

    /// <summary>
    /// A grid over the map and a little past the table's own, every node's own place, the
    /// midpoints of node pairs (where ties are), and a few points off the nodes' plane.
    /// </summary>
    private static List<Vector3> Probes(List<Node> nodes)
    {
        var at = nodes.Select(n => n.Transform.Position).ToList();
        var points = new List<Vector3>(at);
        for (var i = 0; i < at.Count; i++)
            for (var j = i + 1; j < at.Count; j++)
                points.Add((at[i] + at[j]) / 2);
        points.AddRange(at.Select(a => a + new Vector3(0.3f, -0.2f, 1.5f)));
        var (x0, x1) = (at.Min(a => a.X) - 6, at.Max(a => a.X) + 6);
        var (y0, y1) = (at.Min(a => a.Y) - 6, at.Max(a => a.Y) + 6);
        // Rows are walked to and fro so that each point is a small step from the last.
        var row = 0;
        for (var y = y0; y <= y1; y += 0.37f, row++)
            for (var k = 0; k <= (int)((x1 - x0) / 0.23f); k++)
                points.Add(new Vector3(row % 2 == 0 ? x0 + k * 0.23f : x1 - k * 0.23f, y, 0));
        return points;
    }

    [Theory, MemberData(nameof(Maps))]
    public void The_nearest_node_is_the_one_a_full_scan_finds(string map)
    {
        using var game = MapGraphTests.WithMap(map);
        using var _ = game.Enter();
        var bot = game.CreateObject("bot").AddComponent<BotsAI>();
        bot.Enabled = false;
        bot.AllNodes = game.Scene.FindObjectsOfType<Node>().OrderBy(n => n.Name, StringComparer.CurrentCulture).ToList();
        var target = game.CreateObject("target");
        bot.target = target;

        var points = Probes(bot.AllNodes);
        var misses = new List<string>();
        for (var i = 0; i < points.Count; i++)
        {
            // The target walks the probes forwards, the bot backwards, so a path search asks both.
            target.Transform.Position = points[i];
            bot.Transform.Position = points[points.Count - 1 - i];
            var toTarget = Scan(bot.AllNodes, points[i]);
            var toBot = Scan(bot.AllNodes, points[points.Count - 1 - i]);
            bot.FindPath();
            if (bot.GetClosestNodeTo(target) != toTarget || bot.FinalNode != toTarget || bot.ClosestNode != toBot)
                misses.Add($"{points[i]}: {bot.FinalNode?.Name}/{bot.GetClosestNodeTo(target)?.Name} for {toTarget?.Name}, {bot.ClosestNode?.Name} for {toBot?.Name}");
        }
        Assert.True(points.Count > 1000, $"{map}: only {points.Count} probes");
        Assert.True(misses.Count == 0, $"{map}: {misses.Count} of {points.Count} differ, first {string.Join("; ", misses.Take(5))}");
    }

    public static TheoryData<string, int, int> Layouts => new()
    {
        // case, nodes, seed
        { "a few nodes far apart", 5, 1 },
        { "a hundred nodes on a small field", 100, 2 },
        { "nodes on whole units, many on the same spot", 60, 3 },
        { "a single node", 1, 4 },
    };

    [Theory, MemberData(nameof(Layouts))]
    public void Made_up_layouts_answer_like_a_full_scan(string name, int count, int seed)
    {
        using var game = GameTestHost.Create();
        using var _ = game.Enter();
        var random = new Random(seed);
        var whole = name.Contains("whole units");
        var bot = game.CreateObject("bot").AddComponent<BotsAI>();
        bot.Enabled = false;
        for (var i = 0; i < count; i++)
        {
            var o = game.CreateObject($"n{i:000}");
            o.Transform.Position = whole
                ? new Vector3(random.Next(0, 6), random.Next(0, 4), 0)
                : new Vector3((float)random.NextDouble() * 30 - 10, (float)random.NextDouble() * 20 - 5, 0);
            bot.AllNodes.Add(o.AddComponent<Node>());
        }
        var target = game.CreateObject("target");
        var misses = 0;
        foreach (var p in Probes(bot.AllNodes).Concat(Enumerable.Range(0, 2000).Select(_ =>
                     new Vector3((float)random.NextDouble() * 60 - 25, (float)random.NextDouble() * 40 - 15, 0))))
        {
            target.Transform.Position = p;
            if (bot.GetClosestNodeTo(target) != Scan(bot.AllNodes, p)) misses++;
        }
        Assert.True(misses == 0, $"{name}: {misses} points differ");
    }

    [Fact]
    public void Bots_with_lists_of_the_same_nodes_share_a_grid_and_a_node_moved_between_them_is_not_missed()
    {
        using var game = GameTestHost.Create();
        using var _ = game.Enter();
        var random = new Random(9);
        var nodes = new List<Node>();
        for (var i = 0; i < 40; i++)
        {
            var o = game.CreateObject($"n{i:000}");
            o.Transform.Position = new Vector3((float)random.NextDouble() * 30 - 10, (float)random.NextDouble() * 20 - 5, 0);
            nodes.Add(o.AddComponent<Node>());
        }
        BotsAI Bot(string name)
        {
            var bot = game.CreateObject(name).AddComponent<BotsAI>();
            bot.Enabled = false;
            bot.AllNodes = nodes.ToList();
            return bot;
        }
        var target = game.CreateObject("target");
        var points = Probes(nodes);
        int Misses(BotsAI bot) => points.Count(p => { target.Transform.Position = p; return bot.GetClosestNodeTo(target) != Scan(bot.AllNodes, p); });

        Assert.Equal(0, Misses(Bot("first")));
        Assert.Equal(0, Misses(Bot("same nodes")));
        // The same list length, one node a step away: the grid of the others must not serve.
        nodes[17].Transform.Position += new Vector3(3.5f, -2.25f, 0);
        Assert.Equal(0, Misses(Bot("after the move")));
    }

    public static TheoryData<string> ListChanges => new() { "a node added to the list", "the list replaced" };

    [Theory, MemberData(nameof(ListChanges))]
    public void A_changed_node_list_is_taken_again(string change)
    {
        using var game = GameTestHost.Create();
        using var _ = game.Enter();
        Node At(string name, float x)
        {
            var o = game.CreateObject(name);
            o.Transform.Position = new Vector3(x, 0, 0);
            return o.AddComponent<Node>();
        }
        var bot = game.CreateObject("bot").AddComponent<BotsAI>();
        bot.Enabled = false;
        bot.AllNodes = [At("A", 0), At("B", 10)];
        var target = game.CreateObject("target");
        target.Transform.Position = new Vector3(6, 0, 0);
        bot.target = target;
        bot.FindPath();
        Assert.Equal("B", bot.FinalNode?.Name);

        var near = At("C", 6.5f);
        if (change == "a node added to the list") bot.AllNodes.Add(near);
        else bot.AllNodes = [bot.AllNodes[0], near];
        target.Transform.Position = new Vector3(6.01f, 0, 0);
        bot.FindPath();
        Assert.Equal("C", bot.FinalNode?.Name);
        Assert.Equal("C", bot.GetClosestNodeTo(target)?.Name);
    }
}
