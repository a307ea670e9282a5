using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Dashfire.Engine;

/// <summary>
/// Trigger overlaps, kept here instead of in Aether's contact list. Aether tests a sensor contact
/// every step with a fresh outline of both shapes (garbage per pair per step); we take over at the
/// same point in the step with the same rules: Aether still finds the candidate pairs in its
/// broadphase and offers them to our contact filter, which keeps them here; each step, before
/// Aether updates its own contacts, a candidate is dropped when its shapes left the world, its
/// filters now keep it apart or its fattened bounds stopped overlapping, is left as it was while
/// both bodies rest, and otherwise is tested with the same distance query and tolerance Aether uses.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly Dictionary<long, SensorPair> sensorPairs = new(64);
    private readonly List<SensorPair> sensorOrder = new(64);
    private readonly Stack<SensorPair> sensorPool = new();
    // Outlines of shapes in Aether's distance form, made once per shape.
    private readonly ConditionalWeakTable<Shape, Outline> outlines = new();

    private sealed class Outline
    {
        public readonly DistanceProxy Proxy;
        /// <summary>Whether the shape is a rectangle along its body's axes, from <see cref="Min"/> to <see cref="Max"/>.</summary>
        public readonly bool IsBox;
        public readonly AetherVector2 Min, Max;

        public Outline(Shape shape)
        {
            Proxy = new DistanceProxy(shape, 0);
            if (shape is not PolygonShape { Vertices.Count: 4 } polygon) return;
            var v = polygon.Vertices;
            Min = Max = v[0];
            for (var i = 1; i < 4; i++)
            {
                Min = new AetherVector2(MathF.Min(Min.X, v[i].X), MathF.Min(Min.Y, v[i].Y));
                Max = new AetherVector2(MathF.Max(Max.X, v[i].X), MathF.Max(Max.Y, v[i].Y));
            }
            IsBox = true;
            for (var i = 0; i < 4; i++)
                if (v[i].X != Min.X && v[i].X != Max.X || v[i].Y != Min.Y && v[i].Y != Max.Y) IsBox = false;
        }

        /// <summary>Whether <paramref name="bounds"/> lies within this box placed at <paramref name="at"/> (unturned only).</summary>
        public bool Holds(in AABB bounds, in AetherTransform at)
        {
            if (!IsBox || at.q.R != 1f || at.q.i != 0f) return false;
            var lo = at.p + Min;
            var hi = at.p + Max;
            return bounds.LowerBound.X >= lo.X && bounds.LowerBound.Y >= lo.Y && bounds.UpperBound.X <= hi.X && bounds.UpperBound.Y <= hi.Y;
        }
    }

    private sealed class SensorPair
    {
        public Fixture A = null!, B = null!;
        public int ProxyA, ProxyB;
        public Outline OutlineA = null!, OutlineB = null!;
        public bool Touching;
        public long Key;
    }

    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = "_worldHasNewFixture")]
    private static extern ref bool HasNewFixture(World world);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "FindNewContacts")]
    private static extern void FindNewContacts(ContactManager manager);

    [UnsafeAccessor(UnsafeAccessorKind.Method, Name = "ShouldCollide")]
    private static extern bool BodiesMayCollide(Body body, Body other);

    [UnsafeAccessor(UnsafeAccessorKind.StaticMethod, Name = "ShouldCollide")]
    private static extern bool FixturesMayCollide(ContactManager? manager, Fixture a, Fixture b);

    /// <summary>A pair Aether's broadphase found for a trigger; it passed every filter.</summary>
    private void OfferSensorPair(Fixture a, Fixture b)
    {
        if (a.ProxyCount != 1 || b.ProxyCount != 1) return;
        var ida = a.Proxies[0].ProxyId;
        var idb = b.Proxies[0].ProxyId;
        if (ida > idb) { (a, b) = (b, a); (ida, idb) = (idb, ida); }
        var key = PairKey(ida, idb);
        if (sensorPairs.TryGetValue(key, out var known))
        {
            if (known.A == a && known.B == b) return;
            // The ids were handed to new shapes since: the old pair is gone.
            DropSensorPair(known);
        }
        var pair = sensorPool.Count > 0 ? sensorPool.Pop() : new SensorPair();
        pair.A = a; pair.B = b;
        pair.ProxyA = ida; pair.ProxyB = idb;
        pair.OutlineA = OutlineOf(a.Shape);
        pair.OutlineB = OutlineOf(b.Shape);
        pair.Touching = false;
        pair.Key = key;
        sensorPairs.Add(key, pair);
        sensorOrder.Add(pair);
    }

    private Outline OutlineOf(Shape shape)
    {
        if (!outlines.TryGetValue(shape, out var o))
        {
            o = new Outline(shape);
            outlines.Add(shape, o);
        }
        return o;
    }

    private void DropSensorPair(SensorPair pair)
    {
        sensorPairs.Remove(pair.Key);
        pair.A = pair.B = null!;
        pair.Key = -1;
        pair.Touching = false;
    }

    private static bool Current(SensorPair p)
        => p.A.ProxyCount == 1 && p.B.ProxyCount == 1 && p.A.Proxies[0].ProxyId == p.ProxyA && p.B.Proxies[0].ProxyId == p.ProxyB;

    /// <summary>
    /// Brings the trigger candidates up to date where Aether would update its own contacts: right
    /// at the start of its step, after the pairs it finds first for shapes added since the last one.
    /// </summary>
    private void UpdateSensorPairs()
    {
        ref var fresh = ref HasNewFixture(World);
        if (fresh)
        {
            FindNewContacts(World.ContactManager);
            fresh = false;
        }
        if (sensorOrder.Count == 0) return;
        var broadPhase = World.ContactManager.BroadPhase;
        var w = 0;
        for (var i = 0; i < sensorOrder.Count; i++)
        {
            var p = sensorOrder[i];
            if (p.Key >= 0 && Refresh(p, broadPhase))
            {
                sensorOrder[w++] = p;
                continue;
            }
            if (p.Key >= 0) DropSensorPair(p);
            sensorPool.Push(p);
        }
        sensorOrder.RemoveRange(w, sensorOrder.Count - w);
    }

    /// <summary>
    /// One candidate's step, in the order Aether updates a contact: false when it is gone (shapes
    /// left the world, filters now keep them apart, fattened bounds apart); left as it was while
    /// both bodies rest; otherwise touching or not.
    /// </summary>
    private bool Refresh(SensorPair p, IBroadPhase broadPhase)
    {
        if (!Current(p) || !StillFiltersIn(p.A, p.B)) return false;
        var bodyA = p.A.Body;
        var bodyB = p.B.Body;
        var activeA = bodyA.Awake && bodyA.BodyType != AetherBodyType.Static;
        var activeB = bodyB.Awake && bodyB.BodyType != AetherBodyType.Static;
        if (!activeA && !activeB) return true;
        if (!broadPhase.TestOverlap(p.ProxyA, p.ProxyB)) return false;
        p.Touching = Overlap(p, bodyA, bodyB);
        return true;
    }

    /// <summary>
    /// Aether's sensor test: the shapes (with their skins) are closer than a tiny tolerance. The
    /// distance query runs only when the answer is not already plain from the shapes' bounds
    /// where they stand (which hold the shapes, skins and all): clearly apart, or one inside the
    /// other, unturned box (a zone around a player). A candidate's broadphase bounds overlap by
    /// definition, so those are no use here.
    /// </summary>
    private static bool Overlap(SensorPair p, Body bodyA, Body bodyB)
    {
        const float tolerance = 10.0f * Settings.Epsilon;
        var input = new DistanceInput { ProxyA = p.OutlineA.Proxy, ProxyB = p.OutlineB.Proxy, UseRadii = true };
        bodyA.GetTransform(out input.TransformA);
        bodyB.GetTransform(out input.TransformB);
        p.A.Shape.ComputeAABB(out var a, ref input.TransformA, 0);
        p.B.Shape.ComputeAABB(out var b, ref input.TransformB, 0);
        if (b.LowerBound.X - a.UpperBound.X > tolerance || a.LowerBound.X - b.UpperBound.X > tolerance
            || b.LowerBound.Y - a.UpperBound.Y > tolerance || a.LowerBound.Y - b.UpperBound.Y > tolerance)
            return false;
        if (p.OutlineA.Holds(b, input.TransformA) || p.OutlineB.Holds(a, input.TransformB)) return true;
        Distance.ComputeDistance(out var output, out _, input);
        return output.Distance < tolerance;
    }

    /// <summary>The checks Aether runs before it makes a contact, and again after a filter change.</summary>
    private bool StillFiltersIn(Fixture a, Fixture b)
        => a.Body != b.Body && BodiesMayCollide(b.Body, a.Body) && FixturesMayCollide(null, a, b) && PassesIgnores(a, b);

    /// <summary>Hands the touching trigger pairs to the contact bookkeeping, as Aether's contacts are.</summary>
    private void TrackSensorPairs(long step)
    {
        for (var i = 0; i < sensorOrder.Count; i++)
        {
            var p = sensorOrder[i];
            if (!p.Touching || ColliderOf(p.A) is not { } a || ColliderOf(p.B) is not { } b || a == b) continue;
            if (((a.ListenFlags | b.ListenFlags) & 2) == 0) continue;
            Track(a, b, null, step);
        }
    }

    private bool SensorsTouch(Collider a, Collider b)
    {
        for (var i = 0; i < sensorOrder.Count; i++)
        {
            var p = sensorOrder[i];
            if (!p.Touching || !Current(p)) continue;
            if (p.A.Tag == a && p.B.Tag == b || p.A.Tag == b && p.B.Tag == a) return true;
        }
        return false;
    }
}
