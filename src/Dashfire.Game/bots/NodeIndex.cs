using System.Numerics;

namespace Dashfire.Game;

/// <summary>
/// Where the nodes of one list stand, kept in one flat array so the nearest-node question reads
/// no transforms. Map nodes are placed with the map and never move; the table is taken again
/// whenever the list is replaced or changes length.
/// </summary>
internal sealed class NodeIndex
{
    private Vector3[] at = [];
    private List<Node>? list;
    private int count;

    /// <summary>Goes up each time the table is taken again, so answers remembered from an older one are dropped.</summary>
    public int Version { get; private set; }

    /// <summary>Takes the table again if <paramref name="nodes"/> is not the list it was taken from.</summary>
    public void Track(List<Node> nodes)
    {
        if (ReferenceEquals(list, nodes) && count == nodes.Count) return;
        list = nodes;
        count = nodes.Count;
        if (at.Length < count) at = new Vector3[count];
        for (var i = 0; i < count; i++) at[i] = nodes[i].Transform.Position;
        Version++;
    }

    /// <summary>
    /// The index of the node nearest to <paramref name="p"/> (the first on a tie; -1 without
    /// nodes), with its squared distance and the squared distance of the nearest other node.
    /// </summary>
    public int Nearest(Vector3 p, out float best, out float runnerUp)
    {
        var found = -1;
        best = float.PositiveInfinity;
        runnerUp = float.PositiveInfinity;
        var nodes = at.AsSpan(0, count);
        for (var i = 0; i < nodes.Length; i++)
        {
            var d = Vector3.DistanceSquared(nodes[i], p);
            if (d < best)
            {
                runnerUp = best;
                best = d;
                found = i;
            }
            else if (d < runnerUp) runnerUp = d;
        }
        return found;
    }
}
