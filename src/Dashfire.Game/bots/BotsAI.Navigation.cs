using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class BotsAI
{
    // Kept between searches so a search allocates nothing; each search starts them empty.
    private readonly HashSet<Node> visited = new();
    private readonly Queue<Node> queue = new();
    private readonly Dictionary<Node, Node> fp = new();

    private readonly NodeIndex index = new();

    /// <summary>The node nearest to <paramref name="t"/> in 3D; ties keep the node whose name sorts first.</summary>
    public Node? GetClosestNodeTo(GameObject? t) => t is null ? null : Nearest(t.Transform.Position, out _, out _);

    /// <summary>
    /// The nearest node to <paramref name="p"/> (the first in the list on a tie), with its squared
    /// distance and the squared distance of the nearest other node.
    /// </summary>
    private Node? Nearest(System.Numerics.Vector3 p, out float best, out float runnerUp)
    {
        index.Track(AllNodes);
        var i = index.Nearest(p, out best, out runnerUp);
        return i < 0 ? null : AllNodes[i];
    }

    /// <summary>
    /// A nearest node worked out at <see cref="At"/>, and by how much it won. Nodes stand still, so
    /// from any point less than half the margin away no other node can be nearer, and the scan
    /// is skipped.
    /// </summary>
    private struct NearestMemo
    {
        public System.Numerics.Vector3 At;
        public Node? Node;
        public float Margin;
        public int Version;
    }

    // One for the target and one for the bot itself: each moves a little a frame.
    private NearestMemo targetNearest, ownNearest;

    /// <summary>The node nearest to <paramref name="p"/>: the same answer as <see cref="GetClosestNodeTo"/>.</summary>
    private Node? NearestFrom(ref NearestMemo memo, System.Numerics.Vector3 p)
    {
        index.Track(AllNodes);
        if (memo.Version == index.Version && 2f * System.Numerics.Vector3.Distance(p, memo.At) < memo.Margin)
            return memo.Node;
        var nearest = Nearest(p, out var best, out var runnerUp);
        // A little is kept back for rounding; a tie leaves no margin at all.
        var margin = nearest is null || float.IsInfinity(runnerUp) ? -1f : MathF.Sqrt(runnerUp) - MathF.Sqrt(best) - 1e-3f;
        memo = new NearestMemo { At = p, Node = nearest, Margin = margin, Version = index.Version };
        return nearest;
    }

    /// <summary>Whether the node nearest the target is still <see cref="FinalNode"/>; the same answer as a full scan.</summary>
    private bool TargetStillNearestTo(GameObject t) => NearestFrom(ref targetNearest, t.Transform.Position) == FinalNode;

    /// <summary>Breadth-first search from the node nearest the bot to the node nearest the target.</summary>
    public void FindPath()
    {
        Path.Clear();
        FinalNode = target is null ? null : NearestFrom(ref targetNearest, target.Transform.Position);
        ClosestNode = NearestFrom(ref ownNearest, Transform.Position);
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
