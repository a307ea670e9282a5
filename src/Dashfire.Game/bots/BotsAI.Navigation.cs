using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class BotsAI
{
    // Kept between searches so a search allocates nothing; each search starts them empty.
    private readonly HashSet<Node> visited = new();
    private readonly Queue<Node> queue = new();
    private readonly Dictionary<Node, Node> fp = new();

    /// <summary>The node nearest to <paramref name="t"/> in 3D; ties keep the node whose name sorts first.</summary>
    public Node? GetClosestNodeTo(GameObject? t) => t is null ? null : Nearest(t.Transform.Position, out _, out _);

    /// <summary>
    /// The nearest node to <paramref name="p"/> (the first in the list on a tie), with its squared
    /// distance and the squared distance of the nearest other node.
    /// </summary>
    private Node? Nearest(System.Numerics.Vector3 p, out float best, out float runnerUp)
    {
        Node? found = null;
        best = float.PositiveInfinity;
        runnerUp = float.PositiveInfinity;
        for (var i = 0; i < AllNodes.Count; i++)
        {
            var d = System.Numerics.Vector3.DistanceSquared(AllNodes[i].Transform.Position, p);
            if (d < best)
            {
                runnerUp = best;
                best = d;
                found = AllNodes[i];
            }
            else if (d < runnerUp) runnerUp = d;
        }
        return found;
    }

    // Where the target stood when its nearest node was last worked out, and by how much that node
    // won. Nodes stand still, so while the target has moved less than half the margin, no other
    // node can have come nearer, and the scan over every node is skipped.
    private GameObject? anchorTarget;
    private Node? anchorNode;
    private System.Numerics.Vector3 anchorAt, anchorNodeAt;
    private float anchorMargin = -1f;
    private List<Node>? anchorList;
    private int anchorNodes;

    /// <summary>Whether the node nearest the target is still <see cref="FinalNode"/>; the same answer as a full scan.</summary>
    private bool TargetStillNearestTo(GameObject t)
    {
        var p = t.Transform.Position;
        if (FinalNode is not null && ReferenceEquals(anchorTarget, t) && ReferenceEquals(anchorNode, FinalNode)
            && ReferenceEquals(anchorList, AllNodes) && anchorNodes == AllNodes.Count
            && anchorNodeAt == FinalNode.Transform.Position
            && 2f * System.Numerics.Vector3.Distance(p, anchorAt) < anchorMargin)
            return true;
        var nearest = Nearest(p, out var best, out var runnerUp);
        anchorTarget = t;
        anchorNode = nearest;
        anchorAt = p;
        anchorNodeAt = nearest?.Transform.Position ?? default;
        anchorList = AllNodes;
        anchorNodes = AllNodes.Count;
        // A little is kept back for rounding; a tie leaves no margin at all.
        anchorMargin = nearest is null || float.IsInfinity(runnerUp) ? -1f : MathF.Sqrt(runnerUp) - MathF.Sqrt(best) - 1e-3f;
        return nearest == FinalNode;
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
