namespace Dashfire.Game.Tests.Bots;

public class ShotAngleTests
{
    // θ, the direction to the target in degrees counter-clockwise from +x -> PressDash angle
    // (clockwise from up): the shot points at the target.
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(45f, 45f)]
    [InlineData(22.5f, 90f)]    // k = 0.5 rounds to even 0
    [InlineData(67.5f, 0f)]     // k = 1.5 rounds to even 2: straight up
    [InlineData(-112.5f, 180f)] // k = -2.5 rounds to even -2: straight down
    [InlineData(112.5f, 0f)]    // k = 2.5 rounds to even 2
    [InlineData(180f, 270f)]
    [InlineData(-180f, 270f)]
    [InlineData(-135f, 225f)]
    public void The_angle_is_rounded_to_45_degrees_half_to_even(float theta, float expected)
        => Assert.Equal(expected, BotsAI.ShotAngleFromDegrees(theta));

    // target offset (dx, dy) -> PressDash angle, and the dash goes where the target is
    [Theory]
    [InlineData(5f, 0f, 90f)]    // right
    [InlineData(-5f, 0f, 270f)]  // left
    [InlineData(0f, 5f, 0f)]     // straight above fires up
    [InlineData(0f, -5f, 180f)]  // straight below fires down
    [InlineData(3f, 3f, 45f)]    // up and right
    [InlineData(-3f, -3f, 225f)] // down and left
    public void Targets_on_the_axes_and_diagonals(float dx, float dy, float expected)
    {
        var angle = BotsAI.ShotAngle(dx, dy);
        Assert.Equal(expected, angle, 3);
        var d = PlayerPhysics.DirectionOf(angle);
        Assert.Equal(MathF.Sign(dx), MathF.Sign(d.X));
        Assert.Equal(MathF.Sign(dy), MathF.Sign(d.Y));
    }
}
