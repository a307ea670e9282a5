using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// A navigation node placed in a map. Links are one-way: a bot may go from here to each node of
/// <see cref="ConnectedTo"/>; a two-way passage needs an entry on both sides.
/// </summary>
public sealed class Node : Component
{
    public List<Node> ConnectedTo = new();

    // Scratch of the bots' path search: which search last reached this node, and from where.
    internal long SearchMark;
    internal Node? CameFrom;
}
