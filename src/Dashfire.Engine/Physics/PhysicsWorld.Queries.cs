/*
 * Answers ray, point and circle queries against the colliders of the world. Each public query
 * first has SyncColliders build pending fixtures, then stores its arguments in fields and calls
 * Aether's RayCast or QueryAABB, whose cached callbacks read those fields and write the answer
 * back into them. CircleOverlaps supplies the exact circle test once the bounding boxes have met.
 * Since all queries share these fields, one must finish before the next begins.
 */
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Dynamics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;
using AetherCollision = nkast.Aether.Physics2D.Collision.Collision;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;
using Vector2 = System.Numerics.Vector2;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Rays longer than this are cut to it; Aether needs a finite segment.</summary>
    public const float MaxRayDistance = 100_000f;

    // Queries keep their state in fields so the cached callbacks need no closures.
    private readonly RayCastReportFixtureDelegate rayCallback;
    private readonly QueryReportFixtureDelegate pointCallback, overlapCallback;
    private readonly CircleShape queryCircle;
    private AetherTransform queryTransform;
    /// <summary>
    /// A collider whose QueryStamp equals queryStamp is already recorded for the running query.
    /// Raising the number drops all earlier marks without walking the colliders.
    /// </summary>
    private int queryMask, queryStamp;
    private float rayLength;
    private Vector2 rayOrigin, rayDirection;
    private RaycastHit bestHit;
    /// <summary>
    /// Whether this list and overlapHits are null selects the callbacks' mode: null keeps a single
    /// answer in bestHit or firstOverlap, a list gathers every collider.
    /// </summary>
    private List<RaycastHit>? rayHits;
    private List<Collider>? overlapHits;
    private Collider? firstOverlap;
    private AVec queryPoint;

    /// <summary>
    /// The closest collider on <paramref name="layerMask"/> along the ray, or a hit with a null
    /// collider. A collider the ray starts in counts only when <see cref="QueriesStartInColliders"/>
    /// is on: the hit is then at the origin, at distance 0, with the normal facing back along the ray.
    /// </summary>
    public RaycastHit Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!BeginRay(origin, direction, distance, layerMask)) return default;
        // Must follow BeginRay, which sets the mask that FindAtPoint filters by. A ray of distance
        // 0 can still report a collider here, before the length check ends it.
        if (QueriesStartInColliders && FindAtPoint(origin) is { } inside)
            return new RaycastHit(inside, origin, -rayDirection, 0f, 0f);
        if (rayLength <= 0f) return default;
        // The infinite fraction lets the first reported hit win the comparison in OnRayHit. On a
        // miss the caller gets default, not this seed.
        bestHit = new RaycastHit(null, default, default, float.PositiveInfinity, float.PositiveInfinity);
        rayHits = null;
        World.RayCast(rayCallback, origin.ToAether(), (origin + rayDirection * rayLength).ToAether());
        var hit = bestHit;
        bestHit = default;
        return hit.Hit ? hit : default;
    }

    /// <summary>Every collider on the mask along the ray, nearest first, into <paramref name="results"/> (cleared first).</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, List<RaycastHit> results, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        if (!BeginRay(origin, direction, distance, layerMask)) return 0;
        rayHits = results;
        queryStamp++;
        if (QueriesStartInColliders)
        {
            // FindAtPoint would not do here: it clears rayHits and stops at the first collider.
            // With rayHits set, the callback adds each collider around the origin at distance 0,
            // and the ray below shares its stamp, so none is listed twice.
            queryPoint = origin.ToAether();
            overlapHits = null;
            firstOverlap = null;
            World.QueryAABB(pointCallback, new AABB(queryPoint, 2 * MinExtent, 2 * MinExtent));
        }
        if (rayLength > 0f) World.RayCast(rayCallback, origin.ToAether(), (origin + rayDirection * rayLength).ToAether());
        rayHits = null;
        SortByDistance(results);
        return results.Count;
    }

    public RaycastHit[] RaycastAll(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, list, distance, layerMask);
        return list.ToArray();
    }

    /// <summary>
    /// Direction need not be unit length: (3, 4) with distance 10 becomes (0.6, 0.8) with length
    /// 10. A zero or NaN direction, or a negative or NaN distance, returns false and leaves the
    /// query fields untouched; infinity is cut to MaxRayDistance.
    /// </summary>
    private bool BeginRay(Vector2 origin, Vector2 direction, float distance, int layerMask)
    {
        SyncColliders();
        var len = direction.Length();
        if (len <= 0f || float.IsNaN(len) || float.IsNaN(distance) || distance < 0f) return false;
        rayOrigin = origin;
        rayDirection = direction / len;
        rayLength = MathF.Min(distance, MaxRayDistance);
        queryMask = layerMask;
        return true;
    }

    /// <summary>
    /// The return value steers Aether: -1 skips this fixture, a fraction shortens the ray to that
    /// point, and 1 goes on at full length. Fraction is the share of rayLength covered, so 0.25 of
    /// a ray of 10 is distance 2.5.
    /// </summary>
    private float OnRayHit(Fixture fixture, AVec point, AVec normal, float fraction)
    {
        if (ColliderOf(fixture) is not { } c || !Accepts(c)) return -1f;
        var hit = new RaycastHit(c, point.ToNumerics(), normal.ToNumerics(), fraction * rayLength, fraction);
        if (rayHits is null)
        {
            if (fraction < bestHit.Fraction) bestHit = hit;
            // Fixtures arrive in no set order; shortening the ray here spares Aether those beyond
            // this hit.
            return fraction;
        }
        // A capsule is several fixtures: keep its nearest one.
        if (c.QueryStamp == queryStamp)
        {
            for (var i = 0; i < rayHits.Count; i++)
                if (rayHits[i].Collider == c && fraction < rayHits[i].Fraction) rayHits[i] = hit;
            return 1f;
        }
        c.QueryStamp = queryStamp;
        rayHits.Add(hit);
        return 1f;
    }

    /// <summary>
    /// An in-place insertion sort, needing no comparer delegate. The strict comparison keeps hits
    /// at equal distance in the order they were found.
    /// </summary>
    private static void SortByDistance(List<RaycastHit> hits)
    {
        for (var i = 1; i < hits.Count; i++)
        {
            var h = hits[i];
            var j = i - 1;
            while (j >= 0 && hits[j].Distance > h.Distance) { hits[j + 1] = hits[j]; j--; }
            hits[j + 1] = h;
        }
    }

    /// <summary>
    /// Layer 31 is the sign bit of the mask, so the test is for non-zero, not for positive.
    /// </summary>
    private bool Accepts(Collider c)
        => c.InWorld && (queryMask & (1 << c.GameObject.Layer)) != 0 && (QueriesHitTriggers || !c.IsTrigger);

    // ---- point and circle ------------------------------------------------------------------

    /// <summary>A collider on the mask that contains <paramref name="point"/>, if any.</summary>
    public Collider? OverlapPoint(Vector2 point, int layerMask = DefaultRaycastLayers)
    {
        SyncColliders();
        queryMask = layerMask;
        return FindAtPoint(point);
    }

    private Collider? FindAtPoint(Vector2 point)
    {
        queryPoint = point.ToAether();
        firstOverlap = null;
        rayHits = null;
        overlapHits = null;
        queryStamp++;
        World.QueryAABB(pointCallback, new AABB(queryPoint, 2 * MinExtent, 2 * MinExtent));
        var found = firstOverlap;
        firstOverlap = null;
        return found;
    }

    /// <summary>
    /// Returning true continues the walk, false ends it. The stamp is set only after the exact test
    /// passes, so a miss on one fixture leaves the collider's other fixtures to be tried.
    /// </summary>
    private bool OnPointCandidate(Fixture fixture)
    {
        if (ColliderOf(fixture) is not { } c || c.QueryStamp == queryStamp || !Accepts(c)) return true;
        if (!fixture.TestPoint(ref queryPoint)) return true;
        c.QueryStamp = queryStamp;
        if (rayHits is not null)
        {
            rayHits.Add(new RaycastHit(c, rayOrigin, -rayDirection, 0f, 0f));
            return true;
        }
        firstOverlap = c;
        return false;
    }

    /// <summary>Every collider on the mask that overlaps the circle, into <paramref name="results"/> (cleared first).</summary>
    public int OverlapCircle(Vector2 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers)
    {
        results.Clear();
        overlapHits = results;
        RunCircle(center, radius, layerMask);
        overlapHits = null;
        return results.Count;
    }

    /// <summary>One collider on the mask that overlaps the circle, if any.</summary>
    public Collider? OverlapCircle(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        overlapHits = null;
        RunCircle(center, radius, layerMask);
        var found = firstOverlap;
        firstOverlap = null;
        return found;
    }

    public Collider[] OverlapCircleAll(Vector2 center, float radius, int layerMask = DefaultRaycastLayers)
    {
        var list = new List<Collider>();
        OverlapCircle(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>
    /// Clearing firstOverlap before the radius check makes a negative or NaN radius find nothing. A
    /// radius of 0 is raised to MinExtent.
    /// </summary>
    private void RunCircle(Vector2 center, float radius, int layerMask)
    {
        SyncColliders();
        firstOverlap = null;
        if (!(radius >= 0f)) return;
        queryMask = layerMask;
        queryStamp++;
        queryCircle.Radius = MathF.Max(radius, MinExtent);
        queryTransform = new AetherTransform(center.ToAether(), 0f);
        var r = queryCircle.Radius;
        World.QueryAABB(overlapCallback, new AABB(center.ToAether(), 2 * r, 2 * r));
    }

    private bool OnOverlapCandidate(Fixture fixture)
    {
        if (ColliderOf(fixture) is not { } c || c.QueryStamp == queryStamp || !Accepts(c)) return true;
        fixture.Body.GetTransform(out var xf);
        if (!CircleOverlaps(fixture.Shape, ref xf)) return true;
        c.QueryStamp = queryStamp;
        if (overlapHits is null) { firstOverlap = c; return false; }
        overlapHits.Add(c);
        return true;
    }

    /// <summary>
    /// Whether the query circle overlaps a shape. Aether's general overlap test builds distance
    /// proxies that allocate, so the two shapes we make are tested here directly.
    /// </summary>
    private bool CircleOverlaps(Shape shape, ref AetherTransform xf)
    {
        // Touching counts as overlap: radii 1 and 2 with centres 3 apart give 9 <= 9.
        var center = queryTransform.p;
        var radius = queryCircle.Radius;
        switch (shape)
        {
            case CircleShape circle:
            {
                var p = circle.Position;
                var d = AetherTransform.Multiply(ref p, ref xf) - center;
                var r = radius + circle.Radius;
                return d.LengthSquared() <= r * r;
            }
            case PolygonShape polygon:
                // Moving the centre into the polygon's frame avoids transforming each vertex; the
                // polygon's own skin radius is added to the circle's.
                return CircleOverlapsPolygon(polygon, AetherTransform.Divide(ref center, ref xf), radius + polygon.Radius);
            default:
                return AetherCollision.TestOverlap(queryCircle, 0, shape, 0, ref queryTransform, ref xf);
        }
    }

    /// <summary>Circle against a convex polygon in the polygon's frame: the deepest face, then its end points.</summary>
    private static bool CircleOverlapsPolygon(PolygonShape polygon, AVec local, float radius)
    {
        // Needs outward unit normals, with normal i belonging to the edge from vertex i to the
        // next. A centre farther than radius outside any one face cannot overlap.
        var vertices = polygon.Vertices;
        var normals = polygon.Normals;
        var n = vertices.Count;
        var best = 0;
        var separation = float.MinValue;
        for (var i = 0; i < n; i++)
        {
            var s = Dot(normals[i], local - vertices[i]);
            if (s > radius) return false;
            if (s > separation) { separation = s; best = i; }
        }
        if (separation <= 0f) return true; // the centre is inside
        // Passing every face is not enough near a corner. For a square with corners at ±1, centre
        // (1.5, 1.5) and radius 0.6, both near faces are 0.5 away, but the corner's squared
        // distance 0.5 exceeds 0.36, so there is no overlap.
        var v1 = vertices[best];
        var v2 = vertices[best + 1 < n ? best + 1 : 0];
        if (Dot(local - v1, v2 - v1) <= 0f) return (local - v1).LengthSquared() <= radius * radius;
        if (Dot(local - v2, v1 - v2) <= 0f) return (local - v2).LengthSquared() <= radius * radius;
        // The centre lies between the face's end points, and the loop already found its distance
        // to the face within radius.
        return true;
    }

    private static float Dot(AVec a, AVec b) => a.X * b.X + a.Y * b.Y;
}
