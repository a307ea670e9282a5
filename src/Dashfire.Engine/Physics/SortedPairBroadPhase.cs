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

    public SortedPairBroadPhase() => queryCallback = OnCandidate;

    public int ProxyCount { get; private set; }

    public int AddProxy(ref AABB aabb)
    {
        var id = tree.AddProxy(ref aabb);
        ProxyCount++;
        BufferMove(id);
        return id;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = NullProxy;
        ProxyCount--;
        tree.RemoveProxy(proxyId);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AetherVector2 displacement)
    {
        if (tree.MoveProxy(proxyId, ref aabb, displacement)) BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => tree.SetUserData(proxyId, proxy);

    public FixtureProxy GetProxy(int proxyId) => tree.GetUserData(proxyId);

    public void GetFatAABB(int proxyId, out AABB aabb) => tree.GetFatAABB(proxyId, out aabb);

    public bool TestOverlap(int proxyIdA, int proxyIdB) => tree.TestFatAABBOverlap(proxyIdA, proxyIdB);

    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb) => tree.Query(callback, ref aabb);

    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input) => tree.RayCast(callback, ref input);

    public void ShiftOrigin(AetherVector2 newOrigin) => tree.ShiftOrigin(newOrigin);

    /// <summary>Every pair of a moved shape with a shape whose fattened bounds meet its own, once each, in key order.</summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        for (var j = 0; j < movedCount; j++)
        {
            queryProxyId = moved[j];
            if (queryProxyId == NullProxy) continue;
            tree.GetFatAABB(queryProxyId, out var fat);
            tree.Query(queryCallback, ref fat);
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
