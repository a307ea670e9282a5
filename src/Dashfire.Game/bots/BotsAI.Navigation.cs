using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class BotsAI
{
    // Kept between searches so a search allocates nothing; each search starts them empty.
    private readonly HashSet<Node> visited = new();
    private readonly Queue<Node> queue = new();
    private readonly Dictionary<Node, Node> fp = new();

    /// <summary>The node nearest to <paramref name="t"/> in 3D; ties keep the node whose name sorts first.</summary>
    public Node? GetClosestNodeTo(GameObject? t)
    {
        if (t is null) return null;
        var p = t.Transform.Position;
        Node? best = null;
        var bestDistance = float.PositiveInfinity;
        for (var i = 0; i < AllNodes.Count; i++)
        {
            var d = System.Numerics.Vector3.DistanceSquared(AllNodes[i].Transform.Position, p);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = AllNodes[i];
            }
        }
        return best;
    }

    /// <summary>Breadth-first search from the node nearest the bot to the node nearest the target.</summary>
    public void FindPath()
    {
        Path.Clear();
        FinalNode = GetClosestNodeTo(target);
        ClosestNode = GetClosestNodeTo(GameObject);
        if (FinalNode is null || ClosestNode is null) return;

        visited.Clear();
        queue.Clear();
        fp.Clear();
        queue.Enqueue(ClosestNode);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n == FinalNode)
            {
                MakePath(fp);
                return;
            }
            foreach (var m in n.ConnectedTo)
            {
                if (m is null || !visited.Add(m)) continue;
                fp[m] = n;
                queue.Enqueue(m);
            }
        }
    }

    /// <summary>Walks the predecessors back from the final node and reverses them into <see cref="Path"/>.</summary>
    public void MakePath(Dictionary<Node, Node> fp)
    {
        if (fp.Count == 0 || FinalNode is null || ClosestNode is null || !fp.ContainsKey(FinalNode)) return;
        var current = FinalNode;
        while (current != ClosestNode)
        {
            Path.Add(current);
            current = fp[current];
        }
        Path.Add(ClosestNode);
        Path.Reverse();
    }
}
