/*
 * Pins down, as tables, the small pure functions behind a dash: swipe name to angle, angle to
 * direction, and speed to banked overspeed. Angles run clockwise from straight up.
 */
namespace Dashfire.Game.Tests.Player;

public class DashTests
{
    /// <summary>
    /// Names match by exact case, and an unknown or empty one gives null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("Up", 0f)]
    [InlineData("UpRight", 45f)]
    [InlineData("Right", 90f)]
    [InlineData("DownRight", 135f)]
    [InlineData("Down", 180f)]
    [InlineData("DownLeft", 225f)]
    [InlineData("Left", 270f)]
    [InlineData("UpLeft", 315f)]
    [InlineData("up", null)]
    [InlineData("UPRIGHT", null)]
    [InlineData("Sideways", null)]
    [InlineData("", null)]
    public void Swipe_names_map_to_angles_exactly(string name, float? angle) => Assert.Equal(angle, SwipeDetection.AngleOf(name));

    [Theory]
    [InlineData(0f, 0f, 1f, false)]
    [InlineData(45f, 0.70710678f, 0.70710678f, true)]
    [InlineData(90f, 1f, 0f, false)]
    [InlineData(135f, 0.70710678f, -0.70710678f, true)]
    [InlineData(180f, 0f, -1f, false)]
    [InlineData(225f, -0.70710678f, -0.70710678f, true)]
    [InlineData(270f, -1f, 0f, false)]
    [InlineData(315f, -0.70710678f, 0.70710678f, true)]
    [InlineData(-90f, -1f, 0f, false)]
    [InlineData(-45f, -0.70710678f, 0.70710678f, true)]
    public void Dash_directions_are_exact_for_the_eight_swipes(float angle, float x, float y, bool diagonal)
    {
        var d = PlayerPhysics.DirectionOf(angle);
        // Compared without tolerance: 90 must give exactly (1, 0), where a computed cosine would
        // leave a tiny remainder. Negative angles count too, with -90 equal to 270.
        Assert.Equal((x, y), (d.X, d.Y));
        Assert.Equal(diagonal, PlayerPhysics.IsDiagonal(angle));
    }

    /// <summary>
    /// Only full fifteens count: 29 banks 15, and 14 banks nothing.
    /// </summary>
    [Theory]
    [InlineData(40, 30)]
    [InlineData(29, 15)]
    [InlineData(15, 15)]
    [InlineData(14, 0)]
    public void Banked_overspeed_rounds_down_to_fifteens(int speed, int banked) => Assert.Equal(banked, PlayerPhysics.RoundDown(speed));
}
