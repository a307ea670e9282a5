namespace Dashfire.Game.Tests.Bots;

public class ShotAngleTests
{
    private static (float, float) At(float degrees) => (MathF.Cos(degrees * MathF.PI / 180f) * 10f, MathF.Sin(degrees * MathF.PI / 180f) * 10f);

    // direction to the target in degrees (counter-clockwise from +x) -> PressDash angle
    [Theory]
    [InlineData(0f, 90f)]      // right
    [InlineData(180f, 270f)]   // left
    [InlineData(90f, 180f)]    // straight above fires down
    [InlineData(-90f, 0f)]     // straight below fires up
    [InlineData(45f, 135f)]    // up and right
    [InlineData(22.5f, 90f)]   // k = 0.5 rounds to even 0
    [InlineData(67.5f, 180f)]  // k = 1.5 rounds to even 2
    [InlineData(-112.5f, -45f)] // k = -2.5 rounds to even -2
    [InlineData(-135f, -45f)]
    public void Shots_round_the_direction_to_45_degrees_half_to_even(float direction, float expected)
    {
        var (dx, dy) = At(direction);
        Assert.Equal(expected, BotsAI.ShotAngle(dx, dy), 3);
    }
}
