/*
 * Compares RaycastAny, which tests several parallel rays together, with single Raycast calls over
 * a dense grid of starting points. Scene builds a fixed mix of shapes and sets the two query
 * options, and the first test sweeps masks, lengths and ray spacings across it. The second test
 * covers a larger number of rays, where only the last one hits, and a direction of zero.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

/// <summary>The one-walk test of several parallel rays must answer exactly as the rays asked one by one.</summary>
public class RaycastAnyTests
{
    /// <summary>
    /// A box, a circle, a turned box, a trigger, a shape on another layer and a capsule on a body;
    /// in a crowd, with enough far-off shapes that the query walks the tree instead of the list.
    /// </summary>
    private static PhysicsScene Scene(bool startInside, bool hitTriggers, bool crowd = false)
    {
        var s = new PhysicsScene();
        s.Physics.QueriesStartInColliders = startInside;
        s.Physics.QueriesHitTriggers = hitTriggers;
        s.Wall("floor", new Vector2(0, 0), new Vector2(6, 1));
        s.Add<CircleCollider>(s.Obj("ball", new Vector2(5, 2)), c => c.Radius = 0.6f);
        var turned = s.Wall("ramp", new Vector2(-5, 1), new Vector2(3, 0.4f));
        using (s.Game.Enter()) turned.Transform.Rotation = 30f;
        s.Wall("zone", new Vector2(0, 3), new Vector2(2, 0.5f), trigger: true);
        s.Wall("other", new Vector2(9, 1), new Vector2(2, 1), layer: 8);
        var body = s.Body("body", new Vector2(-9, 2));
        // Keeps the body where it was put during the step below, so the grid meets it at a known
        // place.
        body.GravityScale = 0;
        s.Add<CapsuleCollider>(body.GameObject, c => { c.Size = new Vector2(0.5f, 1.5f); });
        // The crowd lies at y = -40, while the longest ray ends near -4.5. It can change how the
        // query searches but not what it finds.
        if (crowd)
            for (var i = 0; i < 150; i++) s.Wall($"far{i}", new Vector2(i * 2f, -40f), new Vector2(1, 1));
        s.Step();
        return s;
    }

    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    public void Parallel_rays_answer_as_each_ray_alone_would(bool startInside, bool hitTriggers, bool crowd)
    {
        using var s = Scene(startInside, hitTriggers, crowd);
        var down = new Vector2(0, -1);
        // Counts the cases with a hit, because a grid that missed every shape would pass without
        // proving anything.
        var checkedHits = 0;
        // The masks stand for all layers, layer 0 alone and layer 8 alone, where the only shape is
        // "other".
        foreach (var mask in new[] { -1, 1, 1 << 8 })
            foreach (var length in new[] { 0f, 0.3f, 1f, 4f })
                foreach (var side in new[] { 0.05f, 0.4f })
                    for (var x = -11f; x <= 11f; x += 0.35f)
                        for (var y = -0.5f; y <= 4.5f; y += 0.45f)
                        {
                            // The middle ray comes first, then one at the same distance to either
                            // side.
                            Span<Vector2> from = [new(x, y), new(x - side, y), new(x + side, y)];
                            var alone = s.Physics.Raycast(from[0], down, length, mask) || s.Physics.Raycast(from[1], down, length, mask) || s.Physics.Raycast(from[2], down, length, mask);
                            // The message gives the exact ray, since one failed case among
                            // thousands could not be found otherwise.
                            Assert.True(alone == s.Physics.RaycastAny(from, down, length, mask), $"({x}, {y}) side {side} length {length} mask {mask}");
                            if (alone) checkedHits++;
                        }
        Assert.True(checkedHits > 100, "the table reaches the shapes");
    }

    [Fact]
    public void More_rays_than_one_walk_takes_are_asked_one_by_one()
    {
        using var s = Scene(false, true);
        // The first four rays start at x = 20 or beyond, where there is nothing below them. Only
        // the fifth can hit, as it goes down from y = 2 and meets the floor's top at 0.5, so
        // leaving it out would turn the answer to false.
        Span<Vector2> from = [new(20, 2), new(21, 2), new(22, 2), new(23, 2), new(0, 2)];
        Assert.True(s.Physics.RaycastAny(from, new Vector2(0, -1), 3f));
        // The same rays without the fifth confirm that the hit above came from it alone.
        Assert.False(s.Physics.RaycastAny(from[..4], new Vector2(0, -1), 3f));
        // A zero direction has nowhere to go and must give false, even with the fifth ray
        // included.
        Assert.False(s.Physics.RaycastAny(from, Vector2.Zero, 3f));
    }
}
