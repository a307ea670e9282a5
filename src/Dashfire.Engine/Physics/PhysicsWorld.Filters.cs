using nkast.Aether.Physics2D.Dynamics;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    private readonly int[] matrix = new int[32];
    private readonly HashSet<long> ignoredPairs = new();

    private void LoadMatrix(int[]? masks)
    {
        for (var i = 0; i < 32; i++) matrix[i] = masks is not null && i < masks.Length ? masks[i] : -1;
    }

    /// <summary>The layers that <paramref name="layer"/> collides with, one bit each.</summary>
    public int GetLayerCollisionMask(int layer) => matrix[CheckLayer(layer)];

    public bool GetIgnoreLayerCollision(int a, int b) => (matrix[CheckLayer(a)] & (1 << CheckLayer(b))) == 0;

    /// <summary>Makes two layers pass through each other (or collide again), both ways.</summary>
    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        CheckLayer(a); CheckLayer(b);
        if (ignore) { matrix[a] &= ~(1 << b); matrix[b] &= ~(1 << a); }
        else { matrix[a] |= 1 << b; matrix[b] |= 1 << a; }
        foreach (var c in colliders) ApplyFilter(c);
    }

    private static int CheckLayer(int layer)
        => layer is >= 0 and < 32 ? layer : throw new ArgumentOutOfRangeException(nameof(layer), "Layers are 0 to 31.");

    /// <summary>Sets a collider's Aether category from its object's layer and its mask from the matrix.</summary>
    internal void ApplyFilter(Collider c)
    {
        var layer = c.GameObject.Layer;
        var category = (Category)(1 << layer);
        var mask = (Category)matrix[layer];
        foreach (var f in c.Fixtures)
        {
            f.CollisionCategories = category;
            f.CollidesWith = mask;
        }
    }

    /// <summary>Makes two colliders pass through each other (or collide again); a touching pair ends at the next step.</summary>
    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a == b) return;
        var key = PairKey(a.Serial, b.Serial);
        if (ignore ? !ignoredPairs.Add(key) : !ignoredPairs.Remove(key)) return;
        if (ignore) { a.IgnoredWith.Add(b); b.IgnoredWith.Add(a); }
        else { a.IgnoredWith.Remove(b); b.IgnoredWith.Remove(a); }
        Refilter(a);
        Refilter(b);
    }

    public bool GetIgnoreCollision(Collider a, Collider b) => ignoredPairs.Contains(PairKey(a.Serial, b.Serial));

    /// <summary>
    /// Aether asks before it makes a contact for two shapes whose bounds met (and again after a
    /// filter change). Pairs with a trigger never become Aether contacts: they are kept as trigger
    /// candidates instead.
    /// </summary>
    private bool ContactFilter(Fixture fa, Fixture fb)
    {
        if (!PassesIgnores(fa, fb)) return false;
        if (!fa.IsSensor && !fb.IsSensor) return true;
        OfferSensorPair(fa, fb);
        return false;
    }

    private bool PassesIgnores(Fixture fa, Fixture fb)
    {
        if (ignoredPairs.Count == 0) return true;
        if (ColliderOf(fa) is not { } a || ColliderOf(fb) is not { } b) return true;
        if (a.IgnoreCount == 0 || b.IgnoreCount == 0) return true;
        return !ignoredPairs.Contains(PairKey(a.Serial, b.Serial));
    }

    /// <summary>
    /// Aether only re-runs the contact filter for contacts flagged by a filter change; flipping
    /// the collision group there and back is the public way to flag them.
    /// </summary>
    private static void Refilter(Collider c)
    {
        foreach (var f in c.Fixtures)
        {
            var group = f.CollisionGroup;
            f.CollisionGroup = (short)(group == 0 ? 1 : 0);
            f.CollisionGroup = group;
        }
    }

    /// <summary>Drops every pair the collider is in, from both sides, without walking all pairs.</summary>
    private void ForgetIgnores(Collider c)
    {
        foreach (var other in c.IgnoredWith)
        {
            ignoredPairs.Remove(PairKey(c.Serial, other.Serial));
            other.IgnoredWith.Remove(c);
        }
        c.IgnoredWith.Clear();
    }
}
