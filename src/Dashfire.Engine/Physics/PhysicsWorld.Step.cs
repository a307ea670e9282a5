/*
 * Carries poses between game transforms and Aether bodies on either side of a physics step.
 * BeforeStep pushes transforms that changed, adds scaled gravity and turns pending moves into
 * velocities; AfterStep puts the velocities back and pulls the resulting poses out. Both
 * directions end by storing the body's pose and the transform chain's stamp on the RigidBody,
 * which is how the next pass tells a game-made change from one physics made.
 */
using System.Numerics;

namespace Dashfire.Engine;

public sealed partial class PhysicsWorld
{
    private void BeforeStep(float dt)
    {
        PushMovedFollowers();
        SyncColliders();
        var g = gravity;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // Runs ahead of the static check below, so a static body whose transform changed is
            // still placed anew.
            if (Chain(rb.Transform, null) != rb.ChainStamp) PushPose(rb);
            var b = rb.Aether!;
            rb.PreStepVelocity = b.LinearVelocity.ToNumerics();
            if (rb.BodyType == BodyType.Static) continue;
            // CreateAether and GravityScale make Aether ignore gravity for any scale but 1, so the
            // pull is added here as a force; with gravity -10, scale 2 and mass 3 it is -60, an
            // acceleration of -20.
            if (rb.GravityScale != 1f && rb.GravityScale != 0f && b.Awake && rb.BodyType == BodyType.Dynamic)
                b.ApplyForce((g * (rb.GravityScale * b.Mass)).ToAether());
            if (rb.HasMove)
            {
                rb.SavedVelocity = rb.PreStepVelocity;
                // The velocity that covers the gap in one step: from x 1 to x 3 with dt 0.02 it is
                // 100. Step has already turned away a dt of zero or less.
                b.LinearVelocity = ((rb.MoveTarget - b.Position.ToNumerics()) / dt).ToAether();
                b.Awake = true;
            }
            if (rb.HasMoveRotation)
            {
                rb.SavedAngularVelocity = b.AngularVelocity;
                b.AngularVelocity = (rb.MoveRotationTarget - b.Rotation) / dt;
                b.Awake = true;
            }
        }
        // A body whose scale changed marked its shapes for rebuilding.
        SyncColliders();
    }

    private void AfterStep()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType == BodyType.Static) continue;
            var b = rb.Aether!;
            if (rb.HasMove) { b.LinearVelocity = rb.SavedVelocity.ToAether(); rb.HasMove = false; }
            if (rb.HasMoveRotation) { b.AngularVelocity = rb.SavedAngularVelocity; rb.HasMoveRotation = false; }
            // Comes after the restores, so a body that fell asleep still gets its velocity back
            // and its move flags cleared.
            if (!b.Awake) continue;
            PullPose(rb);
        }
    }

    /// <summary>Writes the body's pose into its transform when it moved.</summary>
    private static void PullPose(RigidBody rb)
    {
        var b = rb.Aether!;
        var p = b.Position.ToNumerics();
        var r = b.Rotation;
        if (p == rb.LastPosition && r == rb.LastRotation) return;
        var t = rb.Transform;
        if (p != rb.LastPosition)
        {
            var z = t.Parent is null ? t.LocalPosition.Z : t.Position.Z;
            t.Position = new Vector3(p.X, p.Y, z);
        }
        if (r != rb.LastRotation) t.Rotation = r * Mathf.Rad2Deg;
        rb.LastPosition = p;
        rb.LastRotation = r;
        // Writing the pose changed the transform's own stamp; without taking it again, the next
        // BeforeStep would push this pose back as if game code had moved it.
        rb.ChainStamp = Chain(t, null);
    }

    /// <summary>Bodies whose transform (or a parent's) game code changed since the last step get that pose.</summary>
    private void PushMovedBodies()
    {
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (Chain(rb.Transform, null) != rb.ChainStamp) PushPose(rb);
        }
    }

    internal void PushPose(RigidBody rb)
    {
        var b = rb.Aether!;
        var t = rb.Transform;
        var p = t.Position.XY();
        var r = t.Rotation * Mathf.Deg2Rad;
        if (p != b.Position.ToNumerics() || r != b.Rotation)
        {
            b.SetTransform(p.ToAether(), r);
            if (rb.BodyType != BodyType.Static) b.Awake = true;
        }
        // Read back from the body, not from p and r, because PullPose compares these values
        // exactly.
        rb.LastPosition = b.Position.ToNumerics();
        rb.LastRotation = b.Rotation;
        rb.ChainStamp = Chain(t, null);
        var scale = t.LossyScale;
        if (scale != rb.CachedScale)
        {
            rb.CachedScale = scale;
            foreach (var c in rb.Colliders) MarkDirty(c);
        }
    }

    /// <summary>
    /// A fingerprint of the change stamps from <paramref name="t"/> up to (not including)
    /// <paramref name="stop"/>: it changes whenever any of those transforms does.
    /// </summary>
    internal static int Chain(Transform? t, Transform? stop)
    {
        unchecked
        {
            // The constant is above int.MaxValue and the products overflow, so both rely on the
            // unchecked block to wrap.
            var h = (int)2166136261;
            for (; t is not null && t != stop; t = t.Parent) h = (h ^ t.ChangeStamp) * 16777619;
            return h;
        }
    }
}
