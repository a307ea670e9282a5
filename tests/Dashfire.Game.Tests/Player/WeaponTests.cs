/*
 * Checks ammunition, reload, weapon switching and dash speed on a body with its weapons. PressDash
 * leaves a request with an angle, and the next tick fires the weapon in hand, spends a bullet and
 * sets the dash velocity. Only the weapon in hand reloads. Tests tick once after creating the
 * player so that its components have started before they are changed.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class WeaponTests
{
    [Fact]
    public void A_shot_spends_a_bullet_and_one_comes_back_each_reload_time_while_in_hand()
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        var pistol = p.Weapons[0];
        f.Tick();
        // A negative timer means nothing is reloading; a shot sets it to about 1 second.
        Assert.True(pistol.reloadTime < 0);

        p.Body.PressDash(90);
        f.Tick();
        Assert.Equal(2, pistol.bullets);
        Assert.InRange(pistol.reloadTime, 0.97f, 1f);
        f.Tick();
        Assert.True(pistol.canShoot);   // a bullet is left, so it may fire again at once

        f.Tick(52);                     // one reload time and a frame: one bullet back
        Assert.Equal(3, pistol.bullets);
        // Longer than another reload time, so a missing cap at 3 bullets would show.
        f.Tick(60);                     // full: the timer stays negative
        Assert.Equal(3, pistol.bullets);
        Assert.True(pistol.reloadTime < 0);
    }

    [Fact]
    public void A_handed_out_weapon_fired_empty_falls_back_to_the_default_and_stays_empty()
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        f.Tick();
        // Setting the index alone does not swap the objects; the next tick activates one and
        // deactivates the other.
        p.Body.currentWeapon = 1;
        f.Tick();
        Assert.True(p.Weapons[1].GameObject.ActiveSelf);
        Assert.False(p.Weapons[0].GameObject.ActiveSelf);

        p.Body.PressDash(270);
        f.Tick();                       // fires its only bullet
        Assert.Equal(0, p.Weapons[1].bullets);
        f.Tick();                       // next frame: back to the default
        Assert.Equal(0, p.Body.currentWeapon);
        Assert.False(p.Weapons[1].GameObject.ActiveSelf);
        // Over two reload times of the default weapon, yet the empty one is out of hand and gains
        // nothing.
        f.Tick(120);
        Assert.Equal(0, p.Weapons[1].bullets);
    }

    [Fact]
    public void A_swipe_while_the_weapon_cannot_shoot_is_dropped()
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        f.Tick();
        p.Weapons[0].canShoot = false;
        p.Weapons[0].bullets = 0;
        // Long enough that no bullet can return during the single tick below.
        p.Weapons[0].reloadTime = 5;
        p.Body.currentWeapon = 0;
        p.Body.PressDash(90);
        f.Tick();
        // The request is cleared, not kept, so the dash won't go off later when a bullet is back.
        Assert.False(p.Body.shotBullet);
        Assert.Equal(0f, p.Body.rb!.Velocity.X, 3);
    }

    [Theory]
    [InlineData(90f, 20f, 0f)]      // straight: full dash speed
    [InlineData(45f, 12.37436f, 12.37436f)] // diagonal: 2.5 less (17.5 along the diagonal)
    public void Dash_speed_is_the_weapons_less_for_diagonals(float angle, float vx, float vy)
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        // Lifts the usual limit of 15, which would otherwise cut the 20 being measured.
        p.Body.maxVelocity = 100;
        f.Tick();
        p.Body.PressDash(angle);
        f.Tick();
        Assert.Equal(vx, p.Body.rb!.Velocity.X, 1);
        // For the diagonal, 20 - 2.5 = 17.5, and 17.5 × cos 45° ≈ 12.374 on each axis.
        Assert.Equal(vy, p.Body.rb.Velocity.Y, 1);
    }

    [Fact]
    public void A_power_up_hands_out_another_weapon_and_refills_it()
    {
        using var f = new BodyFixture();
        var p = f.Player("Ace", new(0, 0));
        f.Tick();
        p.Weapons[1].bullets = 0;
        using (f.Game.Enter()) p.Body.GetRandomWeaponIndex();
        Assert.Equal(1, p.Body.currentWeapon);
        Assert.Equal(1, p.Weapons[1].bullets);
        using (f.Game.Enter()) p.Body.GetRandomWeaponIndex();
        // The second draw returns to 0, so the weapon already in hand is not handed out again.
        Assert.Equal(0, p.Body.currentWeapon);
    }
}
