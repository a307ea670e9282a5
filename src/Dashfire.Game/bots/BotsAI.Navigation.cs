using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class BotsAI
{
    // Kept between searches so a search allocates nothing; each search starts them empty.
    private readonly Queue<Node> queue = new();
    private readonly Dictionary<Node, Node> fp = new();

    // Every search marks the nodes it reaches with a number of its own, so no marks need clearing.
    private static long searches;

    private readonly NodeIndex index = new();

    /// <summary>The node nearest to <paramref name="t"/> in 3D; ties keep the node whose name sorts first.</summary>
    public Node? GetClosestNodeTo(GameObject? t) => t is null ? null : Nearest(t.Transform.Position);

    /// <summary>The nearest node to <paramref name="p"/>, the first in the list on a tie.</summary>
    private Node? Nearest(System.Numerics.Vector3 p)
    {
        index.Track(AllNodes);
        var i = index.Nearest(p);
        return i < 0 ? null : AllNodes[i];
    }

    /// <summary>Whether the node nearest the target is still <see cref="FinalNode"/>.</summary>
    private bool TargetStillNearestTo(GameObject t) => Nearest(t.Transform.Position) == FinalNode;

    /// <summary>Breadth-first search from the node nearest the bot to the node nearest the target.</summary>
    public void FindPath()
    {
        Path.Clear();
        FinalNode = GetClosestNodeTo(target);
        ClosestNode = GetClosestNodeTo(GameObject);
        if (FinalNode is null || ClosestNode is null) return;

        var mark = Interlocked.Increment(ref searches);
        queue.Clear();
        fp.Clear();
        queue.Enqueue(ClosestNode);
        while (queue.Count > 0)
        {
            var n = queue.Dequeue();
            if (n == FinalNode)
            {
                // Only the predecessors along the way back are needed to make the path.
                for (var c = FinalNode; c != ClosestNode; c = c.CameFrom!) fp[c] = c.CameFrom!;
                MakePath(fp);
                return;
            }
            var links = n.ConnectedTo;
            for (var i = 0; i < links.Count; i++)
            {
                var m = links[i];
                // The start is not marked before it is left, so a link back to it counts as a discovery.
                if (m is null || m.SearchMark == mark) continue;
                m.SearchMark = mark;
                m.CameFrom = n;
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
