using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Most rays <see cref="RaycastAny"/> tests in one walk; more go one by one.</summary>
    public const int MaxParallelRays = 4;

    private readonly AVec[] anyStarts = new AVec[MaxParallelRays], anyEnds = new AVec[MaxParallelRays];
    private int anyCount;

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
        var pad = new Vector2(MinExtent);
        var box = new AABB { LowerBound = (min - pad).ToAether(), UpperBound = (max + pad).ToAether() };
        return ScanForAnyRay(ref box);
    }

    /// <summary>
    /// Every shape whose fattened bounds meet the rays' box, straight from the broadphase's array
    /// in its order (the answer is the same in any order), each given the exact ray tests.
    /// </summary>
    private bool ScanForAnyRay(ref AABB box)
    {
        var boxes = broadPhase.Boxes;
        var probe = FlatBroadPhase.Probe(box);
        for (var i = FlatBroadPhase.NextMeeting(boxes, probe, 0); i >= 0; i = FlatBroadPhase.NextMeeting(boxes, probe, i + 1))
            if (AnyRayHits(broadPhase.FixtureAt(i))) return true;
        return false;
    }

    private bool AnyRayHits(Fixture fixture)
    {
        if (ColliderOf(fixture) is not { } c || !Accepts(c)) return false;
        for (var i = 0; i < anyCount; i++)
        {
            if (QueriesStartInColliders && fixture.TestPoint(ref anyStarts[i])) return true;
            if (rayLength <= 0f) continue;
            var input = new RayCastInput { Point1 = anyStarts[i], Point2 = anyEnds[i], MaxFraction = 1f };
            for (var child = 0; child < fixture.Shape.ChildCount; child++)
                if (fixture.RayCast(out _, ref input, child)) return true;
        }
        return false;
    }
}
