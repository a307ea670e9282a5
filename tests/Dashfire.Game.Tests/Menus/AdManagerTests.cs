/*
 * Checks when adverts are requested, shown and rewarded, by playing a real match to its end screen
 * with a scripted service in place of a real one. A test sets readiness, queues results or holds
 * the advert on screen, then acts through AdManager or a click and compares the placements shown,
 * the money and the stored countdown. Results must be queued before the advert is shown, because
 * without Hold the service ends it inside the same call.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Menus;

/// <summary>The advert adapter on the real end screen, over a scripted advertising service.</summary>
public class AdManagerTests
{
    private const string DoubleScore = "Canvas/EndScreen/DoubleScore";

    [Fact]
    public void The_service_is_started_in_test_mode_with_the_default_game_id()
    {
        using var f = new EndScreenFixture();
        f.Ticks(2);
        Assert.Equal(("1234567", true), f.Ads!.InitializedWith);
    }

    [Fact]
    public void From_an_empty_store_the_first_request_shows_the_plain_advert_and_then_every_third()
    {
        using var f = new EndScreenFixture();
        f.Ads!.Hold = true; // nothing ends, so the countdown alone decides
        f.Ticks(2);
        var stored = new List<int>();
        var shown = new List<int>();
        for (var request = 0; request < 7; request++)
        {
            var before = f.Ads.Shown.Count;
            f.AdManager.ShowRegularAd();
            if (f.Ads.Shown.Count > before) shown.Add(request);
            stored.Add(f.Game.Settings.GetInt(StoreKeys.AdsShown));
        }
        // An empty store reads 0, so request 0 shows an advert and stores 3. Requests 1 and 2 only
        // count down to 2 and 1; request 3 finds 1, shows again and puts 3 back.
        Assert.Equal([0, 3, 6], shown);
        Assert.Equal([3, 2, 1, 3, 2, 1, 3], stored);
        Assert.All(f.Ads.Shown, p => Assert.Equal("video", p));
    }

    [Fact]
    public void The_countdown_lives_in_the_store_across_restarts()
    {
        // One settings file outlives the four games, each of which is disposed at the end of its
        // loop pass. Run 0 shows and stores 3, runs 1 and 2 count down to 2 and 1, and run 3 shows
        // again. The adverts end at once here, so the last result also proves that AdWasShown does
        // not carry over a restart.
        using var settings = new TempSettings();
        var shown = new List<bool>();
        for (var run = 0; run < 4; run++)
        {
            using var f = new EndScreenFixture(settings.Path);
            f.Ticks(2);
            f.AdManager.ShowRegularAd();
            shown.Add(f.Ads!.Shown.Count == 1);
        }
        Assert.Equal([true, false, false, true], shown);
    }

    [Fact]
    public void Once_an_advert_ended_no_further_plain_advert_is_shown_or_counted()
    {
        using var f = new EndScreenFixture();
        f.Ticks(2);
        f.AdManager.ShowRegularAd();              // shows and ends at once
        Assert.True(f.AdManager.AdWasShown);
        // A stored 1 would make the next request show an advert, as the countdown test proves.
        // That it is still 1 afterwards means the request stopped before it touched the countdown.
        f.Game.Settings.SetInt(StoreKeys.AdsShown, 1);
        f.AdManager.ShowRegularAd();
        Assert.Single(f.Ads!.Shown);
        Assert.Equal(1, f.Game.Settings.GetInt(StoreKeys.AdsShown));
    }

    [Fact]
    public void The_rewarded_button_is_shown_exactly_while_the_rewarded_advert_is_ready()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(100);
        Assert.Null(f.Shown(DoubleScore));
        // Readiness of the plain placement must not bring up the button; it follows the rewarded
        // placement alone.
        f.Ads!.SetReady("video");
        f.Ticks(1);
        Assert.Null(f.Shown(DoubleScore));
        f.Ads.SetReady("rewardedVideo");
        f.Ticks(1);
        Assert.NotNull(f.Shown(DoubleScore));
        f.Ads.SetReady("rewardedVideo", false);
        f.Ticks(1);
        Assert.Null(f.Shown(DoubleScore));
    }

    /// <summary>
    /// The credits column counts how often the score of 120 is added to the starting 5: a finished
    /// advert gives 5 + 2 * 120 = 245, while a skipped or failed one leaves the 125 from the match
    /// end.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, 2, "Award recieved", LogLevel.Plain, false)]
    [InlineData(ShowResult.Skipped, 1, "DONT FUCKING SKIP THE AD ASSHAT", LogLevel.Plain, true)]
    [InlineData(ShowResult.Failed, 1, "The ad did not finish due to an error.", LogLevel.Warning, true)]
    public void Pressing_double_your_score_credits_the_score_again_only_when_the_advert_was_watched_to_the_end(
        ShowResult result, int credits, string logLine, LogLevel level, bool buttonStays)
    {
        using var f = new EndScreenFixture(money: 5);
        f.PlayToEnd(120);
        Assert.Equal(125, f.Money);
        f.Ads!.SetReady("rewardedVideo");
        f.Ads.Results.Enqueue(result);
        f.Ticks(1);

        f.Click(DoubleScore);
        f.Ticks(2);

        Assert.Equal(["rewardedVideo"], f.Ads.Shown);
        Assert.Equal(5 + credits * 120, f.Money);
        Assert.Equal((5 + credits * 120).ToString(System.Globalization.CultureInfo.InvariantCulture), f.Label("Canvas/EndScreen/Stats/Money"));
        Assert.True(f.Game.Log.Contains(logLine, level));
        Assert.True(f.Game.Log.Contains("You got mail!"));
        // Inactive buttons are searched too, so a button that is merely hidden still counts as
        // staying; after a finished advert it must be gone from the scene altogether.
        Assert.Equal(buttonStays, f.Game.Scene.FindObjectsOfType<Button>(includeInactive: true).Any(b => b.Name == "DoubleScore"));
        Assert.True(f.AdManager.AdWasShown);
        Assert.Equal(0, f.Game.Log.ExceptionCount);
    }

    [Fact]
    public void A_finished_plain_advert_also_invokes_the_reward_actions()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(70);
        f.AdManager.ShowRegularAd();
        Assert.Equal(["video"], f.Ads!.Shown);
        // The match end credits 70 and the plain advert, finished at once because no result is
        // queued, credits the same 70 again.
        Assert.Equal(140, f.Money);
    }

    [Fact]
    public void Leaving_the_end_screen_asks_for_the_plain_advert()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(10);
        // Holding the advert keeps its result from arriving, so the test sees only the request
        // that leaving makes.
        f.Ads!.Hold = true;
        f.Click("Canvas/EndScreen/Quit");
        Assert.Equal(["video"], f.Ads.Shown);
        Assert.Equal(3, f.Game.Settings.GetInt(StoreKeys.AdsShown));
    }

    [Fact]
    public void An_error_report_of_the_service_is_logged_with_its_message_and_earns_nothing()
    {
        using var f = new EndScreenFixture();
        f.PlayToEnd(10);
        // Read after the end screen has credited its 10, so the later comparison isolates what the
        // error report does.
        var money = f.Money;
        f.Ads!.ReportError("no fill");
        f.Ticks(1);
        Assert.True(f.Game.Log.Contains("There was an error showing the ad: no fill"));
        Assert.Equal(money, f.Money);
        Assert.False(f.AdManager.AdWasShown);
    }
}
