/*
 * Switches a trigger off, optionally changes it, switches it on again and compares its fixtures
 * with those it had before. The trigger sits on a child object, so its shape can be resized,
 * shifted, scaled or turned relative to the body that carries the fixtures. A visitor without
 * gravity stays in place, which lets the callbacks be counted as well.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Physics;

/// <summary>A shape switched off and on where it was keeps its Aether fixtures; a changed one gets new ones.</summary>
public class FixtureReuseTests
{
    /// <summary>
    /// The last value says whether the old fixtures are expected back.
    /// </summary>
    public static TheoryData<string, Action<BoxCollider>, bool> Returns => new()
    {
        { "unchanged", _ => { }, true },
        { "resized", b => b.Size = new Vector2(2, 1), false },
        { "offset", b => b.Offset = new Vector2(0.5f, 0), false },
        { "scaled", b => b.Transform.LocalScale = new Vector3(2, 1, 1), false },
        { "turned on its body", b => b.Transform.LocalRotation = 30f, false },
    };

    [Theory]
    [MemberData(nameof(Returns))]
    public void A_trigger_switched_off_and_on_gets_its_fixtures_back_only_when_nothing_changed(string change, Action<BoxCollider> apply, bool same)
    {
        using var s = new PhysicsScene();
        var body = s.Body("flag", new Vector2(0, 5));
        body.GravityScale = 0;
        var child = s.Obj("trigger", new Vector2(0, 5.5f), parent: body.Transform);
        var trigger = s.Add<BoxCollider>(child, c => c.IsTrigger = true);
        var visitor = s.Body("visitor", new Vector2(0, 5.5f), circle: true, size: 0.4f);
        visitor.GravityScale = 0;
        var log = s.Add<ContactLog>(child);
        s.Step(2);
        // Copied to a list of its own, so that later changes to the collider's fixtures can't
        // alter what is compared.
        var before = trigger.Fixtures.ToList();

        using (s.Game.Enter()) trigger.Enabled = false;
        // These steps let the pair end while the trigger is off, which gives the one exit counted
        // below.
        s.Step(2);
        using (s.Game.Enter()) { apply(trigger); trigger.Enabled = true; }
        s.Step(2);

        Assert.Equal(same, before.SequenceEqual(trigger.Fixtures));
        Assert.All(trigger.Fixtures, f => Assert.True(f.IsSensor && f.Body == body.Aether, change));
        // The pair ended while the trigger was off and begins again: as with new fixtures.
        Assert.Equal((1, 2), (log.Count("trigger exit visitor"), log.Count("trigger enter visitor")));
    }
}
