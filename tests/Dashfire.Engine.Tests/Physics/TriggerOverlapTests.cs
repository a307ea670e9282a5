using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

/// <summary>Trigger overlaps, which the engine tracks itself from the pairs Aether's broadphase finds.</summary>
public sealed class TriggerOverlapTests
{
    [Fact]
    public void Overlaps_that_begin_stay_and_end_cost_no_garbage_per_step()
    {
        using var s = new PhysicsScene();
        s.Wall("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        s.Wall("pad", new Vector2(4.5f, 0), new Vector2(1, 2), trigger: true);
        var circle = s.Body("ball", new Vector2(-6, 0), circle: true);
        // The crate crosses beside the ball: both begin their overlaps in the same steps.
        var box = s.Body("crate", new Vector2(-6, 1.2f));
        var counter = s.Add<TriggerCounter>(circle.GameObject);
        s.Add<TriggerCounter>(box.GameObject);
        circle.GravityScale = box.GravityScale = 0;
        void Cross()
        {
            using (s.Game.Enter())
            {
                circle.Transform.Position = new Vector3(-6, 0, 0);
                box.Transform.Position = new Vector3(-6, 1.2f, 0);
            }
            circle.Velocity = box.Velocity = new Vector2(6, 0);
            s.Step(105);
        }
        // The first crossing meets each shape for the first time (outlines, pooled pairs).
        Cross();
        // Garbage made per step shows in every crossing; the fewer of two is taken, so a one-off
        // of the runtime's own on this thread (seen once in a loaded CI run) is not counted.
        long allocated = long.MaxValue;
        for (var run = 0; run < 2; run++)
        {
            counter.Enters = counter.Stays = counter.Exits = 0;
            var before = GC.GetAllocatedBytesForCurrentThread();
            Cross();
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        // The ball crossed the zone and then the pad: two enters, two exits, overlaps in between.
        Assert.Equal((2, 2), (counter.Enters, counter.Exits));
        Assert.True(counter.Stays > 10);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void A_body_that_falls_asleep_inside_a_zone_stays_in_it()
    {
        using var s = new PhysicsScene();
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        var zone = s.Wall("zone", new Vector2(0, 1), new Vector2(4, 3), trigger: true);
        var rb = s.Body("box", new Vector2(0, 1));
        var log = s.Add<ContactLog>(rb.GameObject);

        s.Step(200);

        Assert.True(rb.IsSleeping);
        Assert.Equal(1, log.Count("trigger enter zone"));
        Assert.Equal(0, log.Count("trigger exit zone"));
        Assert.Equal("trigger stay zone", log.Lines.Last(l => l.StartsWith("trigger")));
        Assert.True(rb.GetComponent<BoxCollider>()!.IsTouching(zone));
    }

    [Fact]
    public void Ignoring_a_zone_ends_the_overlap_at_the_next_step_and_lifting_it_begins_a_new_one()
    {
        using var s = new PhysicsScene();
        var zone = s.Wall("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var rb = s.Body("box", Vector2.Zero);
        rb.GravityScale = 0;
        var box = rb.GetComponent<BoxCollider>()!;
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(2);
        log.Clear();

        s.Physics.IgnoreCollision(box, zone);
        s.Step(2);
        Assert.Equal(["trigger exit zone"], log.Lines);
        Assert.False(box.IsTouching(zone));

        log.Clear();
        s.Physics.IgnoreCollision(box, zone, false);
        s.Step(3);
        Assert.Equal("trigger enter zone", log.Lines[0]);
        Assert.True(box.IsTouching(zone));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void In_a_step_where_a_contact_and_an_overlap_begin_the_contact_is_heard_first(bool zoneFirst)
    {
        using var s = new PhysicsScene();
        if (zoneFirst) s.Wall("zone", new Vector2(0, 1), new Vector2(4, 1), trigger: true);
        s.Wall("floor", Vector2.Zero, new Vector2(10, 1));
        if (!zoneFirst) s.Wall("zone", new Vector2(0, 1), new Vector2(4, 1), trigger: true);
        var rb = s.Body("box", new Vector2(0, 0.99f));
        var log = s.Add<ContactLog>(rb.GameObject);

        s.Step();

        Assert.Equal(["collision enter floor", "trigger enter zone"], log.Lines);
    }

    [Fact]
    public void A_zone_whose_shape_is_rebuilt_between_steps_keeps_reporting_the_overlap()
    {
        using var s = new PhysicsScene();
        var zone = s.Wall("zone", Vector2.Zero, new Vector2(4, 4), trigger: true);
        var rb = s.Body("box", Vector2.Zero);
        rb.GravityScale = 0;
        var log = s.Add<ContactLog>(rb.GameObject);
        s.Step(2);

        // New fixtures get new broadphase ids; the old candidate must not linger or answer for them.
        zone.Size = new Vector2(6, 6);
        s.Step(2);
        zone.Size = new Vector2(0.2f, 0.2f);
        zone.Offset = new Vector2(20, 0);
        s.Step(2);

        Assert.Equal(["trigger enter zone", "trigger stay zone", "trigger stay zone", "trigger stay zone", "trigger exit zone"],
            log.Lines);
        Assert.False(rb.GetComponent<BoxCollider>()!.IsTouching(zone));
    }

    private sealed class TriggerCounter : Component
    {
        public int Enters, Stays, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }
}
