namespace Dashfire.Game.Tests.Bots;

public class ShotAngleTests
{
    // θ, the direction to the target in degrees counter-clockwise from +x -> PressDash angle
    [Theory]
    [InlineData(0f, 90f)]
    [InlineData(45f, 135f)]
    [InlineData(22.5f, 90f)]    // k = 0.5 rounds to even 0
    [InlineData(67.5f, 180f)]   // k = 1.5 rounds to even 2
    [InlineData(-112.5f, 0f)]   // k = -2.5 rounds to even -2
    [InlineData(112.5f, 180f)]  // k = 2.5 rounds to even 2
    [InlineData(180f, 270f)]
    [InlineData(-180f, -90f)]
    public void The_angle_is_rounded_to_45_degrees_half_to_even(float theta, float expected)
        => Assert.Equal(expected, BotsAI.ShotAngleFromDegrees(theta));

    // target offset (dx, dy) -> PressDash angle: horizontal toward it, vertical reversed
    [Theory]
    [InlineData(5f, 0f, 90f)]    // right
    [InlineData(-5f, 0f, 270f)]  // left
    [InlineData(0f, 5f, 180f)]   // straight above fires down
    [InlineData(0f, -5f, 0f)]    // straight below fires up
    [InlineData(3f, 3f, 135f)]   // up and right
    public void Targets_on_the_axes_and_diagonals(float dx, float dy, float expected)
        => Assert.Equal(expected, BotsAI.ShotAngle(dx, dy), 3);
}
