using System.Numerics;

namespace Dashfire.Game.Tests.Player;

public class KillStyleTests
{
    // victim (x, y), victim grounded, killer (x, y) -> style
    [Theory]
    [InlineData(0, 0, true, 5, 0, KillStyle.Kill)]
    [InlineData(0, 0, true, 5, 2, KillStyle.DownwardsKill)]          // killer 2 above
    [InlineData(0, 2, false, 5, 0, KillStyle.AerialKill)]            // airborne victim 2 above
    [InlineData(0, 2, true, 5, 0, KillStyle.Kill)]                   // grounded victim 2 above
    [InlineData(0, 1, false, 5, 0, KillStyle.Kill)]                  // exactly 1 higher is not higher
    [InlineData(0, 0, true, 5, 1, KillStyle.Kill)]                   // nor the other way round
    [InlineData(0, 2, false, 0.5f, 0, KillStyle.DownwardsKill)]      // within 1 horizontally overrides aerial
    [InlineData(0, 0, true, 0.99f, 0, KillStyle.DownwardsKill)]
    [InlineData(0, 0, true, 1f, 0, KillStyle.Kill)]                  // exactly 1 apart is not close
    public void The_style_follows_the_two_positions(float vx, float vy, bool grounded, float kx, float ky, KillStyle expected)
        => Assert.Equal(expected, PlayerPhysics.DecideStyle(new Vector3(vx, vy, 0), grounded, new Vector3(kx, ky, 0)));
}
