using System.Diagnostics;
using System.Runtime.CompilerServices;
using nkast.Aether.Physics2D.Dynamics;
using AetherBodyType = nkast.Aether.Physics2D.Dynamics.BodyType;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// The collider a fixture of this world belongs to. Fixtures are only ever made here, for
    /// colliders, and tagged with them (below), so the tag is read without the type test that
    /// contact and query walks would otherwise pay for every fixture they meet.
    /// </summary>
    internal static Collider? ColliderOf(Fixture f)
    {
        Debug.Assert(f.Tag is null or Collider);
        return Unsafe.As<Collider?>(f.Tag);
    }

    // ---- bodies -----------------------------------------------------------------------------

    internal void Join(RigidBody rb)
    {
        if (rb.InWorld || disposed) return;
        if (rb.Aether is null) rb.CreateAether(World);
        rb.Aether!.Enabled = true;
        if (rb.BodyType != BodyType.Static) rb.Aether.Awake = true;
        rb.Slot = bodies.Count;
        bodies.Add(rb);
        rb.CachedScale = rb.Transform.LossyScale;
        PushPose(rb);
        // Shapes below may have been static or on a parent's body until now.
        scratch.Clear();
        rb.GameObject.GetComponentsInChildren(scratch);
        foreach (var c in scratch) if (c.InWorld) MarkDirty(c);
        scratch.Clear();
    }

    internal void Leave(RigidBody rb)
    {
        if (!rb.InWorld) return;
        RemoveAt(bodies, rb.Slot, static (x, s) => x.Slot = s);
        rb.Slot = -1;
        rb.RememberMotion();
        rb.HasMove = rb.HasMoveRotation = false;
        if (rb.Aether is not null) rb.Aether.Enabled = false;
        // Shapes that stay (the body component alone was disabled) find another body or stand alone.
        foreach (var c in rb.Colliders) if (c.InWorld) MarkDirty(c);
    }

    internal void Forget(RigidBody rb)
    {
        Leave(rb);
        if (rb.Aether is null) return;
        foreach (var c in rb.Colliders.ToArray()) DetachFixtures(c);
        if (!disposed) World.Remove(rb.Aether);
        // A pooled object's next life takes the same body again rather than a new one.
        rb.SpareAether = rb.GameObject.Pool is not null && !disposed ? rb.Aether : null;
        rb.Aether = null;
    }

    /// <summary>The body a collider moves with: the nearest one in the world on its object or a parent.</summary>
    internal static RigidBody? FindBody(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.ComponentList;
            for (var i = 0; i < components.Count; i++)
                if (components[i] is RigidBody { InWorld: true } rb) return rb;
        }
        return null;
    }

    // ---- colliders --------------------------------------------------------------------------

    internal void Join(Collider c)
    {
        if (c.InWorld || disposed) return;
        c.InWorld = true;
        c.PairId = ++pairIds;
        c.WorldSlot = colliders.Count;
        colliders.Add(c);
        listenersVersion++;
        c.GameObject.LayerChanged += c.LayerHandler;
        MarkDirty(c);
    }

    internal void Leave(Collider c)
    {
        if (!c.InWorld) return;
        c.InWorld = false;
        RemoveAt(colliders, c.WorldSlot, static (x, s) => x.WorldSlot = s);
        listenersVersion++;
        c.WorldSlot = -1;
        c.GameObject.LayerChanged -= c.LayerHandler;
        DetachFixtures(c);
    }

    internal void Forget(Collider c)
    {
        Leave(c);
        if (c.GameObject.Pool is null) ForgetSpares(c);
        if (c.IgnoreCount > 0) ForgetIgnores(c);
        if (c.OwnBody is null) return;
        if (!disposed) World.Remove(c.OwnBody);
        c.OwnBody = null;
    }

    /// <summary>Gives the collider fresh pairs and fixtures, as if it had left and joined again.</summary>
    internal void Rejoin(Collider c)
    {
        c.PairId = ++pairIds;
        MarkDirty(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Dirty) return;
        c.Dirty = true;
        dirty.Add(c);
    }

    /// <summary>Builds the fixtures of shapes that joined or changed since the last look.</summary>
    private void SyncColliders()
    {
        if (dirty.Count == 0) return;
        // Attaching can mark more shapes (a body scale change); the index loop picks them up.
        for (var i = 0; i < dirty.Count; i++)
        {
            var c = dirty[i];
            c.Dirty = false;
            if (c.InWorld) Attach(c);
        }
        dirty.Clear();
    }

    private void Attach(Collider c)
    {
        DetachFixtures(c);
        var rb = FindBody(c);
        Body target;
        Transform frame;
        if (rb is not null)
        {
            target = rb.Aether!;
            frame = rb.Transform;
            c.Body = rb;
            rb.Colliders.Add(c);
        }
        else
        {
            frame = c.Transform;
            var p = frame.Position.XY().ToAether();
            var r = frame.Rotation * Mathf.Deg2Rad;
            if (c.OwnBody is null) c.OwnBody = World.CreateBody(p, r, AetherBodyType.Static);
            else c.OwnBody.SetTransform(p, r);
            c.OwnBody.IgnoreCCD = true;
            c.OwnBody.Enabled = true;
            c.OwnBody.Tag = c;
            target = c.OwnBody;
        }

        var (center, rotation, scale) = c.PlacementIn(frame);
        var placement = new ShapePlacement(center, rotation * Mathf.Deg2Rad, scale);
        if (c.SpareFixtures.Count > 0 && c.SpareBody == target && c.SparePlacement == placement && c.SpareVersion == c.ShapeVersion)
            foreach (var f in c.SpareFixtures) { target.Add(f); c.Fixtures.Add(f); }
        else c.CreateFixtures(target, placement, c.Fixtures);
        c.FixturePlacement = placement;
        c.FixtureVersion = c.ShapeVersion;
        ForgetSpares(c);
        SetHasFixtures(c, c.Fixtures.Count > 0);
        foreach (var f in c.Fixtures)
        {
            f.Tag = c;
            f.IsSensor = c.IsTrigger;
            f.Friction = c.Friction;
            f.Restitution = c.Bounciness;
        }
        ApplyFilter(c);
        c.CachedScale = c.Transform.LossyScale;
        if (rb is null || c.GameObject != rb.GameObject)
        {
            c.ChainStamp = Chain(c.Transform, rb?.Transform);
            c.FollowSlot = followers.Count;
            followers.Add(c);
        }
        if (rb is not null)
        {
            rb.ApplyMass();
            if (rb.BodyType != BodyType.Static) target.Awake = true;
        }
    }

    private void SetHasFixtures(Collider c, bool has)
    {
        if (c.HasFixtures == has) return;
        c.HasFixtures = has;
        listenersVersion++;
    }

    private static void ForgetSpares(Collider c)
    {
        c.SpareFixtures.Clear();
        c.SpareBody = null;
        c.SparePlacement = default;
        c.SpareVersion = 0;
    }

    /// <summary>Takes a collider's fixtures off whatever body holds them, keeping them for an unchanged return.</summary>
    private void DetachFixtures(Collider c)
    {
        if (c.Fixtures.Count > 0)
        {
            c.SpareFixtures.Clear();
            c.SpareBody = c.Fixtures[0].Body;
            c.SparePlacement = c.FixturePlacement;
            c.SpareVersion = c.FixtureVersion;
        }
        foreach (var f in c.Fixtures)
        {
            if (!disposed) f.Body?.Remove(f);
            c.SpareFixtures.Add(f);
        }
        c.Fixtures.Clear();
        SetHasFixtures(c, false);
        if (c.Body is { } rb)
        {
            rb.Colliders.Remove(c);
            rb.ApplyMass();
            c.Body = null;
        }
        if (c.OwnBody is not null) c.OwnBody.Enabled = false;
        if (c.FollowSlot >= 0)
        {
            RemoveAt(followers, c.FollowSlot, static (x, s) => x.FollowSlot = s);
            c.FollowSlot = -1;
        }
    }

    /// <summary>
    /// Shapes not on their body's own object: a static one follows its transform; one on a child
    /// of its body is rebuilt when its place under the body changes.
    /// </summary>
    private void PushMovedFollowers()
    {
        for (var i = 0; i < followers.Count; i++)
        {
            var c = followers[i];
            if (c.Dirty) continue;
            var stamp = Chain(c.Transform, c.Body?.Transform);
            if (stamp == c.ChainStamp) continue;
            c.ChainStamp = stamp;
            // A static shape moved under a body (re-parented) is rebuilt onto that body.
            if (c.Body is null && c.OwnBody is not null && c.Transform.LossyScale == c.CachedScale && FindBody(c) is null)
                c.OwnBody.SetTransform(c.Transform.Position.XY().ToAether(), c.Transform.Rotation * Mathf.Deg2Rad);
            else
                MarkDirty(c);
        }
    }

    /// <summary>Removes by swapping the last item into the hole, telling it its new slot.</summary>
    private static void RemoveAt<T>(List<T> list, int slot, Action<T, int> setSlot)
    {
        var last = list.Count - 1;
        if (slot != last)
        {
            list[slot] = list[last];
            setSlot(list[slot], slot);
        }
        list.RemoveAt(last);
    }
}
