using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using nkast.Aether.Physics2D.Collision;
using nkast.Aether.Physics2D.Dynamics;
using AetherVector2 = nkast.Aether.Physics2D.Common.Vector2;

namespace Dashfire.Engine;

/// <summary>
/// The physics world's broadphase: every shape's fattened bounds in one flat array, and pairs,
/// queries and ray casts found by straight passes over it instead of a tree. A match holds a few
/// dozen shapes (under fifty on every map), where keeping a tree balanced cost more than the
/// passes: each shape that left its fattened bounds was taken out of the tree and put back.
/// The bounds are fattened exactly as Aether's tree does (the same margin, stretched ahead by the
/// same multiple of the move), so pairs begin and end in the same steps as they would there.
/// A pass costs one comparison per shape (see <see cref="Stored"/>), so a moved shape in a world
/// of n shapes costs n of them: past <see cref="TreeAbove"/> shapes (a pile of crates, not a
/// match) Aether's tree is kept over the same bounds to name the candidates instead, and dropped
/// again when the world shrinks to half that. Either way the candidates get the same exact test.
/// Pairs reach the contact manager once each, sorted by the higher id, then the lower, the lower
/// id first, as Aether's own broadphase hands them.
/// </summary>
internal sealed class FlatBroadPhase : IBroadPhase
{
    private const int NullProxy = -1;
    private const float Margin = nkast.Aether.Physics2D.Settings.AABBExtension;
    private const float Lookahead = nkast.Aether.Physics2D.Settings.AABBMultiplier;

    /// <summary>Live proxies, packed; <see cref="slotOf"/> says where each id sits.</summary>
    private Vector128<float>[] boxes = new Vector128<float>[16];
    private int[] ids = new int[16];
    /// <summary>By id: the fattened bounds (as Aether keeps them), the user data and the packed slot.</summary>
    private AABB[] fat = new AABB[16];
    private FixtureProxy[] data = new FixtureProxy[16];
    private int[] slotOf = new int[16];
    private readonly Stack<int> freeIds = new();
    private int nextId;

    /// <summary>Past this many proxies the tree names the candidates.</summary>
    internal const int TreeAbove = 128;
    private DynamicTree<int>? tree;
    /// <summary>By id: the proxy's leaf in <see cref="tree"/>.</summary>
    private int[] leafOf = new int[16];
    private readonly BroadPhaseQueryCallback pairCallback, treeQueryCallback;
    private readonly BroadPhaseRayCastCallback treeRayCallback;
    // What the tree's walk in progress is for: the moved proxy whose pairs it finds, or a caller's query.
    private Vector128<float> treeProbe;
    private int treeQuery;
    private BroadPhaseQueryCallback? queryCallback;
    private BroadPhaseRayCastCallback? rayCallback;

    public FlatBroadPhase()
    {
        pairCallback = CollectPair;
        treeRayCallback = OnTreeRay;
        treeQueryCallback = OnTreeQuery;
    }

    private int[] moved = new int[16];
    private int movedCount;
    /// <summary>By id: the pass number in which the proxy is among the moved ones (a pair of two moved proxies is found from one side only).</summary>
    private int[] movedInPass = new int[16];
    private int pass;
    private long[] pairs = new long[16];
    private int pairCount;

    public int ProxyCount { get; private set; }

    /// <summary>The fattened bounds of every live proxy, packed in no particular order, as <see cref="Stored"/> keeps them.</summary>
    internal ReadOnlySpan<Vector128<float>> Boxes => boxes.AsSpan(0, ProxyCount);

    /// <summary>The fixture of the proxy whose bounds are <see cref="Boxes"/>[<paramref name="slot"/>].</summary>
    internal Fixture FixtureAt(int slot) => data[ids[slot]].Fixture;

    /// <summary>
    /// A box as the passes keep it: (lower x, lower y, -upper x, -upper y). It meets the box of
    /// <see cref="Probe"/> unless one lane is greater, which is Aether's overlap test (not apart on
    /// either axis) in one comparison, with the same answer for every input, NaN included.
    /// </summary>
    internal static Vector128<float> Stored(in AABB b) => Vector128.Create(b.LowerBound.X, b.LowerBound.Y, -b.UpperBound.X, -b.UpperBound.Y);

    /// <summary>A box to test against stored ones: (upper x, upper y, -lower x, -lower y).</summary>
    internal static Vector128<float> Probe(in AABB b) => Vector128.Create(b.UpperBound.X, b.UpperBound.Y, -b.LowerBound.X, -b.LowerBound.Y);

    internal static bool Meet(Vector128<float> stored, Vector128<float> probe) => !Vector128.GreaterThanAny(stored, probe);

    /// <summary>
    /// The first of <paramref name="boxes"/> from <paramref name="from"/> on that meets the probe
    /// (<see cref="Meet"/>), or -1: two boxes a comparison where the machine has 256-bit vectors.
    /// Ahead-of-time code cannot assume those, so this is compiled when first called: straight to
    /// optimised code, not to the slow first tier that would run the first frames of every match.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static int NextMeeting(ReadOnlySpan<Vector128<float>> boxes, Vector128<float> probe, int from)
    {
        var i = from;
        if (Vector256.IsHardwareAccelerated)
        {
            var both = Vector256.Create(probe, probe);
            ref var start = ref Unsafe.As<Vector128<float>, float>(ref MemoryMarshal.GetReference(boxes));
            for (; i + 1 < boxes.Length; i += 2)
            {
                var two = Vector256.LoadUnsafe(ref start, (nuint)i * 4);
                var apart = Vector256.GreaterThan(two, both).ExtractMostSignificantBits();
                if ((apart & 0xF) == 0) return i;
                if ((apart & 0xF0) == 0) return i + 1;
            }
        }
        for (; i < boxes.Length; i++)
            if (Meet(boxes[i], probe)) return i;
        return -1;
    }

    public int AddProxy(ref AABB aabb)
    {
        var id = freeIds.Count > 0 ? freeIds.Pop() : nextId++;
        if (id >= fat.Length)
        {
            var size = fat.Length * 2;
            Array.Resize(ref fat, size);
            Array.Resize(ref data, size);
            Array.Resize(ref slotOf, size);
            Array.Resize(ref movedInPass, size);
            Array.Resize(ref leafOf, size);
        }
        if (ProxyCount == boxes.Length)
        {
            Array.Resize(ref boxes, boxes.Length * 2);
            Array.Resize(ref ids, ids.Length * 2);
        }
        var r = new AetherVector2(Margin, Margin);
        fat[id] = new AABB { LowerBound = aabb.LowerBound - r, UpperBound = aabb.UpperBound + r };
        data[id] = default;
        slotOf[id] = ProxyCount;
        ids[ProxyCount] = id;
        boxes[ProxyCount] = Stored(fat[id]);
        ProxyCount++;
        if (tree is not null) AddLeaf(id);
        else if (ProxyCount > TreeAbove) BuildTree();
        BufferMove(id);
        return id;
    }

    private void BuildTree()
    {
        tree = new DynamicTree<int>();
        for (var i = 0; i < ProxyCount; i++) AddLeaf(ids[i]);
    }

    /// <summary>A leaf for the proxy: the tree keeps its bounds with its own margin round them.</summary>
    private void AddLeaf(int id)
    {
        var leaf = tree!.AddProxy(ref fat[id]);
        tree.SetUserData(leaf, id);
        leafOf[id] = leaf;
    }

    public void RemoveProxy(int proxyId)
    {
        for (var i = 0; i < movedCount; i++)
            if (moved[i] == proxyId) moved[i] = NullProxy;
        var slot = slotOf[proxyId];
        var last = --ProxyCount;
        ids[slot] = ids[last];
        boxes[slot] = boxes[last];
        slotOf[ids[slot]] = slot;
        data[proxyId] = default;
        freeIds.Push(proxyId);
        if (tree is null) return;
        if (ProxyCount < TreeAbove / 2) tree = null;
        else tree.RemoveProxy(leafOf[proxyId]);
    }

    public void MoveProxy(int proxyId, ref AABB aabb, AetherVector2 displacement)
    {
        ref var b = ref fat[proxyId];
        if (b.Contains(ref aabb)) return;
        // A margin all round, and the bounds stretched ahead in the direction of the move.
        var r = new AetherVector2(Margin, Margin);
        var next = new AABB { LowerBound = aabb.LowerBound - r, UpperBound = aabb.UpperBound + r };
        var d = Lookahead * displacement;
        if (d.X < 0f) next.LowerBound.X += d.X; else next.UpperBound.X += d.X;
        if (d.Y < 0f) next.LowerBound.Y += d.Y; else next.UpperBound.Y += d.Y;
        b = next;
        boxes[slotOf[proxyId]] = Stored(next);
        tree?.MoveProxy(leafOf[proxyId], ref b, default);
        BufferMove(proxyId);
    }

    public void TouchProxy(int proxyId) => BufferMove(proxyId);

    public void SetProxy(int proxyId, ref FixtureProxy proxy) => data[proxyId] = proxy;

    public FixtureProxy GetProxy(int proxyId) => data[proxyId];

    public void GetFatAABB(int proxyId, out AABB aabb) => aabb = fat[proxyId];

    public bool TestOverlap(int proxyIdA, int proxyIdB) => AABB.TestOverlap(ref fat[proxyIdA], ref fat[proxyIdB]);

    /// <summary>Every proxy whose fattened bounds meet <paramref name="aabb"/>, until the callback says stop.</summary>
    public void Query(BroadPhaseQueryCallback callback, ref AABB aabb)
    {
        var probe = Probe(aabb);
        if (tree is not null)
        {
            // Straight from the tree's walk, as Aether's own broadphase answers.
            var (outer, outerProbe) = (queryCallback, treeProbe);
            (queryCallback, treeProbe) = (callback, probe);
            try { tree.Query(treeQueryCallback, ref aabb); }
            finally { (queryCallback, treeProbe) = (outer, outerProbe); }
            return;
        }
        // The callback may add or remove proxies: the ids are copied first.
        var found = Candidates(probe, out var count);
        try
        {
            for (var i = 0; i < count; i++)
                if (!callback(found[i])) return;
        }
        finally { Release(found); }
    }

    private bool OnTreeQuery(int leaf)
    {
        var id = tree!.GetUserData(leaf);
        return !Meet(boxes[slotOf[id]], treeProbe) || queryCallback!(id);
    }

    /// <summary>
    /// Every proxy whose fattened bounds the segment crosses, as Aether's tree decides it for a
    /// leaf (the segment's box, then the distance of the box from the segment's line), clipped
    /// to each fraction the callback returns; a return of 0 ends the cast.
    /// </summary>
    public void RayCast(BroadPhaseRayCastCallback callback, ref RayCastInput input)
    {
        var p1 = input.Point1;
        var p2 = input.Point2;
        if ((p2 - p1).LengthSquared() <= 0f) return;
        if (tree is not null)
        {
            // The tree walks its boxes, clipping as it goes; each leaf it reaches gets the exact test.
            var outer = rayCallback;
            rayCallback = callback;
            try { tree.RayCast(treeRayCallback, ref input); }
            finally { rayCallback = outer; }
            return;
        }
        var maxFraction = input.MaxFraction;
        var segment = SegmentBox(p1, p2, maxFraction);
        var found = Candidates(Probe(segment), out var count);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var id = found[i];
                if (slotOf[id] >= ProxyCount || ids[slotOf[id]] != id) continue; // removed by an earlier callback
                if (!Crosses(id, p1, p2, maxFraction)) continue;
                var sub = new RayCastInput { Point1 = p1, Point2 = p2, MaxFraction = maxFraction };
                var value = callback(ref sub, id);
                if (value == 0f) return;
                if (value > 0f) maxFraction = value;
            }
        }
        finally { Release(found); }
    }

    /// <summary>A leaf the tree's walk reached: its box holds the proxy's bounds with the tree's margin, so they get the exact test.</summary>
    private float OnTreeRay(ref RayCastInput input, int leaf)
    {
        var id = tree!.GetUserData(leaf);
        return Crosses(id, input.Point1, input.Point2, input.MaxFraction) ? rayCallback!(ref input, id) : input.MaxFraction;
    }

    /// <summary>
    /// Whether the segment up to <paramref name="fraction"/> crosses the proxy's fattened bounds,
    /// as Aether's tree decides it for a leaf: the segment's box meets them and the line passes
    /// no farther from their centre than their extents reach.
    /// </summary>
    private bool Crosses(int id, AetherVector2 p1, AetherVector2 p2, float fraction)
    {
        ref var b = ref fat[id];
        var segment = SegmentBox(p1, p2, fraction);
        if (!AABB.TestOverlap(ref b, ref segment)) return false;
        var r = p2 - p1;
        r.Normalize();
        var v = new AetherVector2(-r.Y, r.X);
        var c = b.Center;
        var h = b.Extents;
        var separation = MathF.Abs(v.X * (p1.X - c.X) + v.Y * (p1.Y - c.Y)) - (MathF.Abs(v.X) * h.X + MathF.Abs(v.Y) * h.Y);
        return !(separation > 0f);
    }

    private static AABB SegmentBox(AetherVector2 p1, AetherVector2 p2, float fraction)
    {
        var t = p1 + fraction * (p2 - p1);
        return new AABB
        {
            LowerBound = new AetherVector2(MathF.Min(p1.X, t.X), MathF.Min(p1.Y, t.Y)),
            UpperBound = new AetherVector2(MathF.Max(p1.X, t.X), MathF.Max(p1.Y, t.Y)),
        };
    }

    public void ShiftOrigin(AetherVector2 newOrigin)
    {
        for (var i = 0; i < ProxyCount; i++)
        {
            ref var b = ref fat[ids[i]];
            b.LowerBound -= newOrigin;
            b.UpperBound -= newOrigin;
            boxes[i] = Stored(b);
        }
        tree?.ShiftOrigin(newOrigin);
    }

    /// <summary>Every pair of a moved shape with a shape whose fattened bounds meet its own, once each, in key order.</summary>
    public void UpdatePairs(BroadphaseDelegate callback)
    {
        pairCount = 0;
        pass++;
        for (var j = 0; j < movedCount; j++)
            if (moved[j] != NullProxy) movedInPass[moved[j]] = pass;
        var live = boxes.AsSpan(0, ProxyCount);
        var liveIds = ids.AsSpan(0, ProxyCount);
        for (var j = 0; j < movedCount; j++)
        {
            var query = moved[j];
            if (query == NullProxy) continue;
            var probe = Probe(fat[query]);
            if (tree is not null)
            {
                (treeProbe, treeQuery) = (probe, query);
                tree.Query(pairCallback, ref fat[query]);
                continue;
            }
            for (var i = NextMeeting(live, probe, 0); i >= 0; i = NextMeeting(live, probe, i + 1))
                OfferPair(liveIds[i], query);
        }
        movedCount = 0;
        SortKeys(pairs.AsSpan(0, pairCount));
        for (var i = 0; i < pairCount;)
        {
            var key = pairs[i];
            callback((int)(key & 0xFFFFFFFF), (int)(key >> 32));
            for (i++; i < pairCount && pairs[i] == key; i++) { }
        }
    }

    /// <summary>
    /// A step's few pairs sort fastest by straight insertion, a crowd (a spawn, a pile) by insertion
    /// over shrinking gaps. Both are ours: the library's sort of longs is set up by reflection and
    /// compiled on its first use, which would land in some step of a match.
    /// </summary>
    internal static void SortKeys(Span<long> keys)
    {
        var gap = 1;
        if (keys.Length > 32) while (gap < keys.Length / 3) gap = gap * 3 + 1;
        for (; gap >= 1; gap /= 3)
        {
            for (var i = gap; i < keys.Length; i++)
            {
                var key = keys[i];
                var j = i - gap;
                for (; j >= 0 && keys[j] > key; j -= gap) keys[j + gap] = keys[j];
                keys[j + gap] = key;
            }
        }
    }

    /// <summary>Higher id in the high half, so the keys sort by it first.</summary>
    internal static long PairKey(int a, int b) => a < b ? ((long)b << 32) | (uint)a : ((long)a << 32) | (uint)b;

    private void BufferMove(int proxyId)
    {
        if (movedCount == moved.Length) Array.Resize(ref moved, moved.Length * 2);
        moved[movedCount++] = proxyId;
    }

    /// <summary>A pair of the moved proxy <paramref name="query"/> with a proxy whose bounds meet it; two moved proxies pair from the lower id's side.</summary>
    private void OfferPair(int id, int query)
    {
        if (id == query || (id < query && movedInPass[id] == pass)) return;
        if (pairCount == pairs.Length) Array.Resize(ref pairs, pairs.Length * 2);
        pairs[pairCount++] = PairKey(id, query);
    }

    /// <summary>A leaf the tree found for a moved proxy: a pair if our own bounds meet.</summary>
    private bool CollectPair(int leaf)
    {
        var id = tree!.GetUserData(leaf);
        if (Meet(boxes[slotOf[id]], treeProbe)) OfferPair(id, treeQuery);
        return true;
    }

    // Queries can nest (a callback may ask the world again), so each one takes its own id list.
    private readonly Stack<int[]> spareLists = new();

    /// <summary>The ids of every proxy whose bounds meet the probe, by a straight pass (a world without the tree).</summary>
    private int[] Candidates(Vector128<float> probe, out int count)
    {
        var list = spareLists.Count > 0 ? spareLists.Pop() : new int[16];
        if (list.Length < ProxyCount) list = new int[Math.Max(ProxyCount, list.Length * 2)];
        count = 0;
        var live = boxes.AsSpan(0, ProxyCount);
        for (var i = NextMeeting(live, probe, 0); i >= 0; i = NextMeeting(live, probe, i + 1))
            list[count++] = ids[i];
        return list;
    }

    private void Release(int[] list) => spareLists.Push(list);
}
