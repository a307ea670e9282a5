/*
 * Checks the ray, circle and point queries of PhysicsWorld: which colliders they report, in what
 * order and at what distance. Most ray tests share the scene from Row and send a ray along the x
 * axis, while the others place their own walls. All the boxes have side 1, so a ray from the left
 * meets one 0.5 before its centre. Nothing here calls Step, so the queries must work on shapes
 * that have only just been added.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

public class QueryTests
{
    private const int Ground = 8, Enemy = 9;

    /// <summary>Boxes on the x axis: ground at x=5 (layer 8), enemy at x=10 (layer 9), a trigger at x=3 (layer 0).</summary>
    private static PhysicsScene Row()
    {
        // The near faces are therefore at 2.5 for the zone, 4.5 for the ground and 9.5 for the
        // enemy, the distances the tests expect from the origin.
        var s = new PhysicsScene();
        s.Wall("ground", new Vector2(5, 0), Vector2.One, Ground);
        s.Wall("enemy", new Vector2(10, 0), Vector2.One, Enemy);
        s.Wall("zone", new Vector2(3, 0), Vector2.One, 0, trigger: true);
        return s;
    }

    [Theory]
    [InlineData(PhysicsWorld.AllLayers, "zone", 2.5f)]
    [InlineData(1 << Ground, "ground", 4.5f)]
    [InlineData(1 << Enemy, "enemy", 9.5f)]
    [InlineData((1 << Ground) | (1 << Enemy), "ground", 4.5f)]
    [InlineData(1 << 5, null, 0f)]
    public void Raycast_returns_the_closest_hit_on_the_mask(int mask, string? expected, float distance)
    {
        using var s = Row();
        var hit = s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 50f, mask);
        // A miss has no collider, so its name comes out as null and matches the row for the unused
        // layer 5.
        Assert.Equal(expected, hit.Collider?.Name);
        if (expected is null) return;
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector2(distance, 0), hit.Point);
        // The normal points back towards the ray's start, out of the face that was hit.
        Assert.Equal(-1, hit.Normal.X, 3);
    }

    [Fact]
    public void Raycast_stops_at_its_distance_and_can_skip_triggers()
    {
        using var s = Row();
        // The ground's face is at 4.5, so a ray of length 4 falls short and one of 4.6 just
        // reaches it.
        Assert.False(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 4f, 1 << Ground));
        Assert.True(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 4.6f, 1 << Ground));

        // With triggers skipped, the zone at 2.5 no longer hides the ground behind it.
        s.Physics.QueriesHitTriggers = false;
        Assert.Equal("ground", s.Physics.Raycast(Vector2.Zero, Vector2.UnitX, 50f, PhysicsWorld.AllLayers).Collider?.Name);
    }

    [Theory]
    [InlineData(true, "ground", "ground,enemy")]
    [InlineData(false, "enemy", "enemy")]
    public void A_ray_starting_inside_a_collider_reports_it_only_when_the_setting_says_so(bool startInside, string closest, string all)
    {
        using var s = Row();
        // The ray starts at x = 5, the centre of the ground box. When the setting is off that box
        // is left out altogether and the enemy becomes the closest hit.
        s.Physics.QueriesStartInColliders = startInside;
        var mask = (1 << Ground) | (1 << Enemy);

        var hit = s.Physics.Raycast(new Vector2(5, 0), Vector2.UnitX, 50f, mask);
        var hits = s.Physics.RaycastAll(new Vector2(5, 0), Vector2.UnitX, 50f, mask);

        Assert.Equal(closest, hit.Collider?.Name);
        if (startInside) Assert.Equal(0f, hit.Distance);
        Assert.Equal(all, string.Join(",", hits.Select(h => h.Collider!.Name)));
    }

    [Fact]
    public void The_setting_comes_from_the_project()
    {
        using var s = new PhysicsScene(new ProjectSettings { QueriesStartInColliders = false });
        Assert.False(s.Physics.QueriesStartInColliders);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_a_capsule_once()
    {
        using var s = Row();
        var o = s.Obj("capsule", new Vector2(7, 0));
        s.Add<CapsuleCollider>(o, c => { c.Size = new Vector2(1, 3); c.Direction = CapsuleDirection.Horizontal; });
        var hits = new List<RaycastHit>();

        // Fills the list and returns the number of hits, which must be four even if the capsule is
        // made of several shapes.
        var n = s.Physics.RaycastAll(Vector2.Zero, Vector2.UnitX, hits, 50f, PhysicsWorld.AllLayers);

        Assert.Equal(4, n);
        Assert.Equal(["zone", "ground", "capsule", "enemy"], hits.Select(h => h.Collider!.Name));
        // The capsule reaches 1.5 to the left of its centre at 7, half of the 3 in its size.
        Assert.Equal(5.5f, hits[2].Distance, 3);
    }

    [Fact]
    public void Default_mask_skips_the_ignore_raycast_layer()
    {
        using var s = new PhysicsScene();
        // The hidden wall is the nearer one, so it would be the hit if the default mask included
        // layer 2.
        s.Wall("hidden", new Vector2(2, 0), Vector2.One, layer: 2);
        s.Wall("seen", new Vector2(4, 0), Vector2.One);
        Assert.Equal("seen", s.Physics.Raycast(Vector2.Zero, Vector2.UnitX).Collider?.Name);
    }

    [Fact]
    public void Circle_overlap_returns_every_collider_it_touches_on_the_mask()
    {
        using var s = new PhysicsScene();
        s.Wall("near", new Vector2(1.2f, 0), Vector2.One);               // edge at 0.7
        s.Wall("diagonal", new Vector2(1.2f, 1.2f), Vector2.One);        // corner at 0.99 from the centre
        s.Wall("far", new Vector2(2, 0), Vector2.One);                   // edge at 1.5
        // Its bounding box overlaps the circle's although the shapes are apart, so a query that
        // compared only bounds would wrongly list it.
        s.Wall("corner", new Vector2(-1.25f, 1.25f), Vector2.One);       // corner at 1.06, faces within 0.75
        s.Wall("enemy", new Vector2(-1.2f, 0), Vector2.One, Enemy);
        var body = s.Body("ball", new Vector2(0, -1.2f), circle: true);  // edge at 0.7
        var results = new List<Collider>();

        var n = s.Physics.OverlapCircle(Vector2.Zero, 1f, results, PhysicsWorld.AllLayers);
        // Sorted by name, so the test does not depend on the order in which the query finds them.
        Assert.Equal(["ball", "diagonal", "enemy", "near"], results.Select(c => c.Name).Order());
        Assert.Equal(4, n);

        // The same list is passed again still holding the enemy, so this also shows that old
        // results are dropped and not added to.
        s.Physics.OverlapCircle(Vector2.Zero, 1f, results, ~(1 << Enemy));
        Assert.DoesNotContain(results, c => c.Name == "enemy");
        Assert.Equal(["ball", "diagonal", "near"], s.Physics.OverlapCircleAll(Vector2.Zero, 1f, ~(1 << Enemy)).Select(c => c.Name).Order());
        // The form without a list returns one collider, or null when nothing is there.
        Assert.Null(s.Physics.OverlapCircle(new Vector2(20, 20), 1f));
        Assert.NotNull(s.Physics.OverlapCircle(Vector2.Zero, 1f));
        Assert.Same(body.GetComponent<CircleCollider>(), s.Physics.OverlapPoint(new Vector2(0, -1.2f)));
    }

    [Fact]
    public void Queries_see_shapes_added_since_the_last_step_and_not_inactive_ones()
    {
        using var s = new PhysicsScene();
        var wall = s.Wall("wall", new Vector2(3, 0), Vector2.One);
        Assert.True(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX));

        // No step follows the change, so the queries must leave out the inactive wall at once.
        using (s.Game.Enter()) wall.GameObject.SetActive(false);
        Assert.False(s.Physics.Raycast(Vector2.Zero, Vector2.UnitX));
        Assert.Empty(s.Physics.OverlapCircleAll(new Vector2(3, 0), 0.1f));
    }
}
