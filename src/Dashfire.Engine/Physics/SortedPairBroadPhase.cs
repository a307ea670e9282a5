using System.Runtime.Intrinsics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashfire.Engine;

/// <summary>
/// Aether's broadphase on Aether's own tree (so proxy ids, fattened bounds, queries and ray casts
/// are exactly Aether's), with the step's pair finding done here: the pairs of each step are
/// sorted as one 64-bit key each instead of as structs through <see cref="IComparable{T}"/>,
/// which was a sixth of the physics step. The pairs reach the contact manager in the same
/// order as before: by the higher id, then the lower, each pair once, lower id first.
/// In a world as small as a match's (a few dozen shapes) a moved shape's partners are found by a
/// straight pass over every shape's fattened bounds, kept beside the tree, instead of a walk of
/// the tree: the map-wide zones swell every inner box, so the walk visited most nodes anyway.
/// </summary>
internal sealed class SortedPairBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;
    private readonly DynamicTree<FixtureProxy> tree = new();
    private readonly BroadPhaseQueryCallback queryCallback;
    private int[] moved = new int[16];
    private int movedCount;
    private long[] pairs = new long[16];
    private int pairCount;
    private int queryProxyId;

    /// <summary>Up to this many shapes, pairs are found by the straight pass.</summary>
    internal const int ScanLimit = 128;
    /// <summary>Every live proxy and, at the same index, its fattened bounds as the tree holds them (see <see cref="Stored"/>).</summary>
    private int[] live = new int[16];
    private Vector128<float>[] liveFat = new Vector128<float>[16];
    /// <summary>Where each proxy id sits in <see cref="live"/> (ids are the tree's node numbers, so small).</summary>
    private int[] slotOf = new int[16];

    public SortedPairBroadPhase() => queryCallback = OnCandidate;

    public int ProxyCount { get; private set; }

    /// <summary>Whether the world is small enough for straight passes over <see cref="LiveFat"/>.</summary>
    internal bool Scans => ProxyCount <= ScanLimit;

    /// <summary>The fattened bounds of every live proxy, in no particular order, as <see cref="Stored"/> keeps them.</summary>
    internal ReadOnlySpan<Vector128<float>> LiveFat => liveFat.AsSpan(0, ProxyCount);

    /// <summary>
    /// A box as the pass keeps it: (lower x, lower y, -upper x, -upper y). It meets the box of
    /// <see cref="Probe"/> unless one lane is greater, which is Aether's overlap test (not apart on
    /// either axis) in one comparison, with the same answer for every input, NaN included.
    /// </summary>
    internal static Vector128<float> Stored(in AABB b) => Vector128.Create(b.LowerBound.X, b.LowerBound.Y, -b.UpperBound.X, -b.UpperBound.Y);

    /// <summary>A box to test against stored ones: (upper x, upper y, -lower x, -lower y).</summary>
    internal static Vector128<float> Probe(in AABB b) => Vector128.Create(b.UpperBound.X, b.UpperBound.Y, -b.LowerBound.X, -b.LowerBound.Y);

    internal static bool Meet(Vector128<float> stored, Vector128<float> probe) => !Vector128.GreaterThanAny(stored, probe);

    /// <summary>The fixture of the proxy whose bounds are <see cref="LiveFat"/>[<paramref name="index"/>].</summary>
    internal Fixture LiveFixture(int index) => tree.GetUserData(live[index]).Fixture;

    public int AddProxy(ref AABB aabb)
    {
        var id = tree.AddProxy(ref aabb);
        if (ProxyCount == live.Length)
        {
            Array.Resize(ref live, live.Length * 2);
            Array.Resize(ref liveFat, liveFat.Length * 2);
        }
        if (id >= slotOf.Length) Array.Resize(ref slotOf, Math.Max(slotOf.Length * 2, id + 1));
        live[ProxyCount] = id;
        liveFat[ProxyCount] = StoredFat(id);
        slotOf[id] = ProxyCount;
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = NullProxy;
        var slot = slotOf[proxyId];
        var last = --ProxyCount;
        live[slot] = live[last];
        liveFat[slot] = liveFat[last];
        slotOf[live[slot]] = slot;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AetherVector2 displacement)
    {
        if (!tree.MoveProxy(proxyId, ref aabb, displacement)) return;
        liveFat[slotOf[proxyId]] = StoredFat(proxyId);
        BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetUserData(proxyId, proxy);

    private Vector128<float> StoredFat(int proxyId)
    {
        tree.GetFatAABB(proxyId, out var fat);
        return Stored(fat);
    }

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AetherVector2 newOrigin)
    {
        tree.ShiftOrigin(newOrigin);
        for (var i = 0; i < ProxyCount; i++) liveFat[i] = StoredFat(live[i]);
    }

    /// <summary>Every pair of a moved shape with a shape whose fattened bounds meet its own, once each, in key order.</summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (var j = 0; j < movedCount; j++)
        {
            queryProxyId = moved[j];
            if (queryProxyId == NullProxy) continue;
            if (Scans) Scan(queryProxyId);
            else
            {
                tree.GetFatAABB(queryProxyId, out var fat);
                tree.Query(queryCallback, ref fat);
            }
        }
        movedCount = 0;
        Array.Sort(pairs, 0, pairCount);
        for (var i = 0; i < pairCount;)
        {
            var key = pairs[i];
            callback((int)(key & 0xFFFFFFFF), (int)(key >> 32));
            for (i++; i < pairCount && pairs[i] == key; i++) { }
        }
    }

    /// <summary>The tree query's answer for one moved proxy (the same set; the pairs are sorted after).</summary>
    private void Scan(int proxyId)
    {
        tree.GetFatAABB(proxyId, out var fat);
        var probe = Probe(fat);
        var boxes = liveFat.AsSpan(0, ProxyCount);
        var ids = live.AsSpan(0, boxes.Length);
        for (var i = 0; i < boxes.Length; i++)
        {
            if (!Meet(boxes[i], probe)) continue;
            var id = ids[i];
            if (id == proxyId) continue;
            if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
            pairs[pairCount++] = PairKey(id, proxyId);
        }
    }

    /// <summary>Higher id in the high half, so the keys sort by it first.</summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)b << 32) | (uint)a : ((long)a << 32) | (uint)b;

    private bool OnCandidate(int proxyId)
    {
        if (proxyId == queryProxyId) return true;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount++] = PairKey(proxyId, queryProxyId);
        return true;
    }

    private void BufferMove(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }
}
