/*
 * Checks the speed limit of 15 that a body applies during a tick. Tests write a velocity straight
 * to the rigid body, tick once and read back the limited velocity and the bank,
 * velocityincrementor. Only upward excess fills the bank.
 */
using System.Numerics;

namespace Dashfire.Game.Tests.Player;

public class SpeedLimitTests
{
    [Fact]
    public void Upward_overspeed_is_banked_for_two_more_steps_at_the_limit()
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        f.Tick();
        p.Body.rb!.Velocity = new Vector2(0, 40);
        f.Tick();                               // the step that sees 40: banks 30, limits to 15
        Assert.Equal(30f, p.Body.velocityincrementor);
        Assert.Equal(15f, p.Body.rb.Velocity.Length(), 2);
        p.Body.rb.Velocity = new Vector2(0, 5); // slowed meanwhile: brought back up to the limit
        f.Tick();
        Assert.Equal(15f, p.Body.rb.Velocity.Y, 2);
        // Each later step spends 15 of the bank, so 30 goes to 15 and then 0, two steps in all.
        Assert.Equal(15f, p.Body.velocityincrementor);
        f.Tick();
        Assert.Equal(0f, p.Body.velocityincrementor);
        Assert.Contains(f.Game.Log.Entries, e => e.Message == "30");
    }

    [Fact]
    public void Sideways_and_downward_overspeed_is_limited_at_once()
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        f.Tick();
        p.Body.rb!.Velocity = new Vector2(0, -40);
        f.Tick();
        Assert.Equal(0f, p.Body.velocityincrementor);
        Assert.Equal(15f, p.Body.rb.Velocity.Length(), 2);
        // The sideways case reuses the same body, whose bank is still zero after the fall.
        p.Body.rb.Velocity = new Vector2(40, 0);
        f.Tick();
        Assert.Equal(0f, p.Body.velocityincrementor);
    }
}
