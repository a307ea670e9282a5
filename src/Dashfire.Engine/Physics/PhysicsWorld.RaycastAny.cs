using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Most rays <see cref="RaycastAny"/> tests in one walk; more go one by one.</summary>
    public const int MaxParallelRays = 4;

    private readonly QueryReportFixtureDelegate anyRayCallback;
    private readonly AVec[] anyStarts = new AVec[MaxParallelRays], anyEnds = new AVec[MaxParallelRays];
    private int anyCount;
    private bool anyFound;

    /// <summary>
    /// Whether any of the parallel rays hits a collider on the mask: the same answer as asking
    /// <see cref="Raycast"/> for each, from one walk of the broadphase over the box the rays span
    /// and an exact ray test of each shape found there. Ground probes ask this every frame.
    /// </summary>
    public bool RaycastAny(ReadOnlySpan<Vector2> origins, Vector2 direction, float distance, int layerMask = DefaultRaycastLayers)
    {
        if (origins.Length > MaxParallelRays)
        {
            foreach (var o in origins)
                if (Raycast(o, direction, distance, layerMask)) return true;
            return false;
        }
        if (origins.Length == 0 || !BeginRay(origins[0], direction, distance, layerMask)) return false;
        if (rayLength <= 0f && !QueriesStartInColliders) return false;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < origins.Length; i++)
        {
            var end = origins[i] + rayDirection * rayLength;
            anyStarts[i] = origins[i].ToAether();
            anyEnds[i] = end.ToAether();
            min = Vector2.Min(min, Vector2.Min(origins[i], end));
            max = Vector2.Max(max, Vector2.Max(origins[i], end));
        }
        anyCount = origins.Length;
        anyFound = false;
        var pad = new Vector2(MinExtent);
        var box = new AABB { LowerBound = (min - pad).ToAether(), UpperBound = (max + pad).ToAether() };
        if (broadPhase.Scans) return ScanForAnyRay(ref box);
        World.QueryAABB(anyRayCallback, ref box);
        return anyFound;
    }

    /// <summary>
    /// The tree walk's candidates without the walk: in a world small enough for the broadphase's
    /// straight pass, every shape whose fattened bounds meet the rays' box, in the broadphase's
    /// order (the answer is the same in any order). Players' bullets and the zones around the map
    /// swell the tree's inner boxes, so a walk for a short ray near the ground visits most of the
    /// tree anyway.
    /// </summary>
    private bool ScanForAnyRay(ref AABB box)
    {
        var fats = broadPhase.LiveFat;
        var probe = SortedPairBroadPhase.Probe(box);
        for (var i = 0; i < fats.Length; i++)
            if (SortedPairBroadPhase.Meet(fats[i], probe) && !OnAnyRayCandidate(broadPhase.LiveFixture(i))) return true;
        return false;
    }

    private bool OnAnyRayCandidate(Fixture fixture)
    {
        if (fixture.Tag is not Collider c || !Accepts(c)) return true;
        for (var i = 0; i < anyCount; i++)
        {
            if (QueriesStartInColliders && fixture.TestPoint(ref anyStarts[i])) { anyFound = true; return false; }
            if (rayLength <= 0f) continue;
            var input = new RayCastInput { Point1 = anyStarts[i], Point2 = anyEnds[i], MaxFraction = 1f };
            for (var child = 0; child < fixture.Shape.ChildCount; child++)
                if (fixture.RayCast(out _, ref input, child)) { anyFound = true; return false; }
        }
        return true;
    }
}
