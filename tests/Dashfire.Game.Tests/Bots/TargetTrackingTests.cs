using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

/// <summary>
/// A bot re-plans once another node has become the one nearest its target. It skips the scan
/// over every node while the target has not moved far enough for that to happen, so each frame's
/// final node must still be exactly what a full scan gives.
/// </summary>
public class TargetTrackingTests
{
    // Nodes in a loose grid with one close pair ("C"/"D"), all linked both ways so a path always exists.
    private static readonly (string Name, float X, float Y)[] Layout =
        [("A", 0, 0), ("B", 4, 0), ("C", 8, 0), ("D", 8.6f, 0.2f), ("E", 12, 3), ("F", 4, 5), ("G", 0, 6)];

    public static TheoryData<string, float, float, float, float, float> Walks => new()
    {
        // name, from x, from y, step x, step y, steps
        { "along the row past every node", -2, 0, 0.13f, 0, 120 },
        { "creeping over the midpoint of the close pair", 8.1f, 0.1f, 0.01f, 0, 50 },
        { "diagonally up through the open middle", 0, -1, 0.09f, 0.06f, 150 },
        { "back and forth in big jumps", 0, 0, 5.7f, 3.1f, 12 },
        { "standing still on a tie between two nodes", 2, 0, 0, 0, 10 },
    };

    [Theory, MemberData(nameof(Walks))]
    public void The_final_node_is_always_the_one_nearest_the_target(string name, float x, float y, float dx, float dy, float steps)
    {
        using var f = new BodyFixture();
        var p = f.Player("Bot", new(0, 0), bot: true);
        var nodes = new List<Node>();
        using (f.Game.Enter())
            foreach (var (n, nx, ny) in Layout)
            {
                var o = f.Game.CreateObject(n);
                o.Transform.Position = new Vector3(nx, ny, 0);
                nodes.Add(o.AddComponent<Node>());
            }
        foreach (var n in nodes) n.ConnectedTo.AddRange(nodes.Where(m => m != n));
        BotsAI ai;
        using (f.Game.Enter()) ai = p.Body.GameObject.AddComponent<BotsAI>();
        ai.player = p.Body;
        GameObject target;
        using (f.Game.Enter()) target = f.Game.CreateObject("Target");
        ai.target = target;
        ai.Enabled = true;

        var replans = new HashSet<string>();
        for (var i = 0; i < steps; i++)
        {
            target.Transform.Position = new Vector3(x + dx * i, y + dy * i, 0);
            f.Tick();
            var nearest = ai.GetClosestNodeTo(target);
            Assert.True(nearest == ai.FinalNode, $"{name}, step {i}: final node {ai.FinalNode?.Name}, nearest {nearest?.Name}");
            replans.Add(nearest!.Name);
        }
        // The moving walks cross from one node's ground to another's, so the check above saw a change.
        if (dx != 0 || dy != 0) Assert.True(replans.Count > 1, name);
    }
}
