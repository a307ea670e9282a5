using System.Numerics;

namespace Dashfire.Game;

/// <summary>
/// Where the nodes of one list stand, and for each square of a grid over the map the few nodes
/// that can be nearest to a point in it, so the nearest-node question reads no transforms and
/// looks at a handful of nodes. Map nodes are placed with the map and never move; the table is
/// taken again whenever the list is replaced or changes length. Each bot keeps its own list of
/// the same map nodes, so the grid last built on a thread is taken over when the nodes stand
/// exactly where its nodes stood (the grid depends on nothing else).
/// </summary>
internal sealed class NodeIndex
{
    /// <summary>How far around the nodes the grid reaches; points beyond it are scanned in full.</summary>
    private const float Reach = 4f;

    /// <summary>Most squares in a grid; a wider map gets bigger squares.</summary>
    private const int MaxCells = 4096;

    // Nodes left out of a square are farther from every point in it than some other node by more
    // than this, far beyond the rounding of the squared distances compared.
    private const double Slack = 1e-2;

    private Vector3[] at = [];
    private List<Node>? list;
    private int count;
    /// <summary>The grid over <see cref="at"/>; null when the nodes are not all in one plane (every question is then a full scan).</summary>
    private Grid? grid;

    [ThreadStatic] private static Grid? lastBuilt;

    /// <summary>Takes the table again if <paramref name="nodes"/> is not the list it was taken from.</summary>
    public void Track(List<Node> nodes)
    {
        if (ReferenceEquals(list, nodes) && count == nodes.Count) return;
        list = nodes;
        count = nodes.Count;
        at = new Vector3[count];
        for (var i = 0; i < count; i++) at[i] = nodes[i].Transform.Position;
        if (lastBuilt is { } last && last.At.AsSpan().SequenceEqual(at)) grid = last;
        else if ((grid = Grid.Build(at)) is not null) lastBuilt = grid;
    }

    /// <summary>The index of the node nearest to <paramref name="p"/>: the first in the list on a tie, -1 without nodes.</summary>
    public int Nearest(Vector3 p)
    {
        // Written so that a NaN coordinate fails the test and takes the full scan.
        if (grid is not { } g || !(p.Z == g.Z && p.X >= g.X0 && p.X < g.X1 && p.Y >= g.Y0 && p.Y < g.Y1)) return Scan(p);
        var cx = Math.Min((int)((p.X - g.X0) / g.Cell), g.Cols - 1);
        var cy = Math.Min((int)((p.Y - g.Y0) / g.Cell), g.Rows - 1);
        var c = cy * g.Cols + cx;
        var found = -1;
        var best = float.PositiveInfinity;
        for (var k = g.CellStart[c]; k < g.CellStart[c + 1]; k++)
        {
            var i = g.Candidates[k];
            var d = Vector3.DistanceSquared(at[i], p);
            if (d < best)
            {
                best = d;
                found = i;
            }
        }
        return found;
    }

    /// <summary>Every node in list order, the first of the least squared distance kept.</summary>
    public int Scan(Vector3 p)
    {
        var found = -1;
        var best = float.PositiveInfinity;
        var nodes = at.AsSpan();
        for (var i = 0; i < nodes.Length; i++)
        {
            var d = Vector3.DistanceSquared(nodes[i], p);
            if (d < best)
            {
                best = d;
                found = i;
            }
        }
        return found;
    }

    /// <summary>A grid over nodes in one plane, asked only of points in that plane; never changed once made.</summary>
    private sealed class Grid
    {
        public required Vector3[] At { get; init; }
        public required float X0, Y0, X1, Y1, Cell, Z;
        public required int Cols, Rows;
        public required int[] CellStart, Candidates;

        public static Grid? Build(Vector3[] at)
        {
            if (at.Length == 0) return null;
            var z = at[0].Z;
            float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
            foreach (var a in at)
            {
                if (a.Z != z || !float.IsFinite(a.X) || !float.IsFinite(a.Y)) return null;
                (minX, minY, maxX, maxY) = (MathF.Min(minX, a.X), MathF.Min(minY, a.Y), MathF.Max(maxX, a.X), MathF.Max(maxY, a.Y));
            }
            var (x0, y0) = (minX - Reach, minY - Reach);
            var (w, h) = (maxX - minX + 2 * Reach, maxY - minY + 2 * Reach);
            var cell = MathF.Max(1f, MathF.Sqrt(w * h / MaxCells));
            var cols = (int)MathF.Ceiling(w / cell);
            var rows = (int)MathF.Ceiling(h / cell);

            var cellStart = new int[cols * rows + 1];
            var found = new List<int>();
            for (var cy = 0; cy < rows; cy++)
                for (var cx = 0; cx < cols; cx++)
                {
                    double bx0 = x0 + (double)cx * cell, by0 = y0 + (double)cy * cell;
                    double bx1 = bx0 + cell, by1 = by0 + cell;
                    // Some node is within the square root of this of every point in the square...
                    var reach = double.PositiveInfinity;
                    foreach (var a in at)
                    {
                        var fx = Math.Max(Math.Abs(a.X - bx0), Math.Abs(a.X - bx1));
                        var fy = Math.Max(Math.Abs(a.Y - by0), Math.Abs(a.Y - by1));
                        reach = Math.Min(reach, fx * fx + fy * fy);
                    }
                    // ...so a node whose closest approach to the square is farther can never be the nearest there.
                    var limit = Math.Sqrt(reach) + Slack;
                    limit *= limit;
                    for (var i = 0; i < at.Length; i++)
                    {
                        var nx = Math.Max(0, Math.Max(bx0 - at[i].X, at[i].X - bx1));
                        var ny = Math.Max(0, Math.Max(by0 - at[i].Y, at[i].Y - by1));
                        if (nx * nx + ny * ny <= limit) found.Add(i);
                    }
                    cellStart[cy * cols + cx + 1] = found.Count;
                }
            return new Grid
            {
                At = at, X0 = x0, Y0 = y0, X1 = x0 + cols * cell, Y1 = y0 + rows * cell, Cell = cell, Z = z,
                Cols = cols, Rows = rows, CellStart = cellStart, Candidates = found.ToArray(),
            };
        }
    }
}
