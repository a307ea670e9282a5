using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>
/// As a new player would: finish a match, press "double your score", and watch the game's own
/// test advert to its end or skip it, with the shipped local advertising service.
/// </summary>
public class RewardedAdvertTests
{
    [Theory]
    [InlineData(false, 2)]
    [InlineData(true, 1)]
    public void The_test_advert_watched_to_the_end_credits_the_score_a_second_time_and_a_skipped_one_nothing(bool skip, int credits)
    {
        using var f = new EndScreenFixture(scriptedAds: false);
        f.PlayToEnd(300);
        Assert.Equal(300, f.Money);
        var ads = (LocalAdvertisingService)Advertising.Of(f.Game);
        f.Seconds(ads.LoadSeconds + 0.2f);

        f.Click("Canvas/EndScreen/DoubleScore");
        Assert.Equal("rewardedVideo", ads.ShowingPlacement);
        Assert.NotNull(f.Shown("AdvertPanel"));
        if (skip)
        {
            f.Seconds(ads.SkipAfterSeconds + 0.1f);
            f.Click("AdvertPanel/Skip");
        }
        else f.Seconds(ads.AdvertSeconds);
        f.Ticks(2);

        Assert.Null(f.Shown("AdvertPanel"));
        Assert.Equal(300 * credits, f.Money);
        Assert.Equal((300 * credits).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Label("Canvas/EndScreen/Stats/Money"));
        // Watched: the button is gone. Skipped: it comes back once the advert has loaded again.
        Assert.Equal(skip, f.Game.Scene.FindObjectsOfType<Button>(includeInactive: true).Any(b => b.Name == "DoubleScore"));
        f.Seconds(ads.LoadSeconds + 0.2f);
        Assert.Equal(skip, f.Shown("Canvas/EndScreen/DoubleScore") is not null);
        Assert.Equal(0, f.Game.Log.ExceptionCount);
    }
}
