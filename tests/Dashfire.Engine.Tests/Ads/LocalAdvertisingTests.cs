/*
 * Drives the advertising service through a real GameInstance by fixed time steps, so that loading,
 * countdown and skipping happen in game time without waiting. The constructor installs the service
 * and adds a Journal, which turns each callback into a line of text. The tests then call
 * Initialize, let the load time pass, call Show and compare the journal's lines, mostly the last
 * one. A tick is needed after Show before the tests look at the panel, and after input before they
 * look at its effect.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Ads;

/// <summary>The shipped local advertising service, with the game's real advert panel.</summary>
public class LocalAdvertisingTests : IDisposable
{
    private const float Dt = 1 / 60f;
    private readonly GameInstance game;
    private readonly LocalAdvertisingService ads = new();
    private readonly Journal journal = new();

    /// <summary>
    /// xUnit builds a new instance of the class for each test, so every test starts with a fresh
    /// game and an empty journal. The journal is added before Initialize and so hears the first
    /// events too.
    /// </summary>
    public LocalAdvertisingTests()
    {
        game = TestGame.Create(ContentLibrary.Locate() ?? throw new InvalidOperationException("content folder not found"));
        game.Input.ScreenSize = new Vector2(1920, 1080);
        Advertising.Install(game, ads);
        ads.AddListener(journal);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Writes one line per callback, in the order of the calls. The tests compare these texts
    /// exactly, for example "finished video Skipped", so a change of wording here breaks them.
    /// </summary>
    private sealed class Journal : IAdvertisingListener
    {
        public readonly List<string> Lines = new();
        public void OnAdReady(string placementId) => Lines.Add("ready " + placementId);
        public void OnAdStarted(string placementId) => Lines.Add("started " + placementId);
        public void OnAdError(string message) => Lines.Add("error " + message);
        public void OnAdFinished(string placementId, ShowResult result) => Lines.Add($"finished {placementId} {result}");
    }

    /// <summary>
    /// Rounds up to whole steps so that the time asked for is not cut short: 0.51 s is 30.6 steps
    /// and runs as 31.
    /// </summary>
    private void Seconds(float s) => game.Ticks((int)MathF.Ceiling(s / Dt), Dt);

    /// <summary>
    /// Leaves both placements ready and their two "ready" lines in the journal. The extra 0.1 s
    /// carries the clock past the end of the load.
    /// </summary>
    private void StartAndLoad()
    {
        ads.Initialize("1234567", testMode: true);
        Seconds(ads.LoadSeconds + 0.1f);
    }

    [Fact]
    public void In_test_mode_both_placements_become_ready_after_a_short_load()
    {
        ads.Initialize("1234567", testMode: true);
        // Three steps are 0.05 s, which is still within the load.
        game.Ticks(3, Dt);
        Assert.False(ads.IsReady("video"));
        Seconds(ads.LoadSeconds);
        Assert.True(ads.IsReady("video"));
        Assert.True(ads.IsReady("rewardedVideo"));
        Assert.Equal(["ready video", "ready rewardedVideo"], journal.Lines);

        // A listener added later hears of what is ready already.
        var late = new Journal();
        ads.AddListener(late);
        Assert.Equal(["ready video", "ready rewardedVideo"], late.Lines);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("12a4567", true)]
    [InlineData("1234567", false)]
    public void A_bad_game_id_or_live_mode_reports_an_error_and_nothing_becomes_ready(string gameId, bool testMode)
    {
        // The rows are an empty id, an id with a letter in it, and a good id in live mode. Each
        // must give exactly one error line, and waiting twice the load time would show a placement
        // that became ready late.
        ads.Initialize(gameId, testMode);
        Seconds(ads.LoadSeconds * 2);
        Assert.False(ads.IsReady("video"));
        Assert.Single(journal.Lines, l => l.StartsWith("error ", StringComparison.Ordinal));
    }

    [Fact]
    public void Showing_a_placement_that_is_not_ready_fails_at_once()
    {
        // The three calls to Show fail for different reasons: before Initialize, while still
        // loading, and for an unknown placement. Each leaves one "error" line and one "finished
        // ... Failed" line, hence 6 lines in all, 3 of them ending in Failed. The second
        // Initialize, inside StartAndLoad, must add no error of its own.
        ads.Show("rewardedVideo");
        ads.Initialize("1234567", testMode: true);
        ads.Show("rewardedVideo");
        StartAndLoad();
        ads.Show("nonsense");
        Assert.Equal(6, journal.Lines.Count(l => l.StartsWith("error ", StringComparison.Ordinal) || l.Contains("Failed")));
        Assert.Equal(3, journal.Lines.Count(l => l.EndsWith(" Failed", StringComparison.Ordinal)));
        Assert.Null(ads.ShowingPlacement);
    }

    [Fact]
    public void An_advert_opens_a_full_window_panel_with_a_card_counts_down_and_finishes()
    {
        StartAndLoad();
        ads.Show("rewardedVideo");
        Assert.Equal("started rewardedVideo", journal.Lines[^1]);
        // Showing uses up the loaded advert, so the placement stops being ready as soon as it
        // starts.
        Assert.False(ads.IsReady("rewardedVideo"));
        game.Tick(Dt);

        var panel = ads.Panel!;
        Assert.NotNull(panel);
        Assert.NotNull(panel.Card);
        Assert.Equal(panel.Card!.title, panel.title!.Value);
        Assert.NotEmpty(panel.caption!.Value);
        Assert.False(panel.skipButton!.ActiveSelf);
        Assert.StartsWith("Ends in 10 s", panel.countdown!.Value);
        // It covers the whole view and sits above every other canvas.
        var canvas = panel.GetComponent<Canvas>()!;
        Assert.True(canvas.SortingOrder >= 1000);
        // The point (5, 5) is close to a corner of the 1920 by 1080 screen. The object hit there
        // must be a direct child of the panel; if nothing is hit, the chain gives null and the
        // check fails.
        Assert.Same(panel.GameObject, UIInput.Of(game).HitTest(game, new Vector2(5, 5))?.Transform.Parent?.GameObject);

        // Stops about one second short of the end to show that the advert is still running; the
        // 1.1 s that follow then cross the end.
        Seconds(ads.AdvertSeconds - 1f);
        Assert.Equal("started rewardedVideo", journal.Lines[^1]);
        Seconds(1.1f);
        Assert.Equal("finished rewardedVideo Finished", journal.Lines[^1]);
        game.Tick(Dt);
        // Inactive objects are searched as well, so a panel that was merely hidden would fail the
        // test.
        Assert.Empty(game.Scene.FindObjectsOfType<AdvertPanel>(includeInactive: true));

        // The placement loads again for the next time.
        Seconds(ads.LoadSeconds + 0.1f);
        Assert.True(ads.IsReady("rewardedVideo"));
    }

    [Fact]
    public void The_skip_control_appears_after_a_few_seconds_and_ends_the_advert_as_skipped()
    {
        StartAndLoad();
        ads.Show("video");
        game.Tick(Dt);
        var panel = ads.Panel!;
        ads.Skip();                                   // too early: nothing happens
        Assert.Equal("started video", journal.Lines[^1]);

        Seconds(ads.SkipAfterSeconds + 0.1f);
        Assert.True(panel.skipButton!.ActiveSelf);
        var skip = panel.skipButton.GetComponent<RectTransform>()!.ScreenRect;
        var at = new Vector2(skip.X + skip.Width / 2, skip.Y + skip.Height / 2);
        // Moves the pointer over the button, presses, then releases, with a tick after each.
        // Without the ticks the later states would overwrite the earlier ones before the game saw
        // them.
        game.Input.SetPointer(at, false); game.Tick(Dt);
        game.Input.SetPointer(at, true); game.Tick(Dt);
        game.Input.SetPointer(at, false); game.Tick(Dt);

        Assert.Equal("finished video Skipped", journal.Lines[^1]);
        Assert.Null(ads.ShowingPlacement);
    }

    [Fact]
    public void Escape_skips_once_skipping_is_allowed_and_the_cards_take_turns()
    {
        StartAndLoad();
        ads.Show("video");
        game.Tick(Dt);
        var first = ads.Panel!.Card;
        // The key is released again, with a tick of its own, so that the second attempt below
        // counts as a new press.
        game.Input.SetKey(Key.Escape, true); game.Tick(Dt); game.Input.SetKey(Key.Escape, false); game.Tick(Dt);
        Assert.Equal("started video", journal.Lines[^1]);
        Seconds(ads.SkipAfterSeconds);
        game.Input.SetKey(Key.Escape, true); game.Tick(Dt); game.Input.SetKey(Key.Escape, false); game.Tick(Dt);
        Assert.Equal("finished video Skipped", journal.Lines[^1]);

        // This placement has been ready since StartAndLoad and has not been shown, so it can start
        // at once.
        ads.Show("rewardedVideo");
        game.Tick(Dt);
        Assert.NotSame(first, ads.Panel!.Card);
    }

    [Fact]
    public void The_advert_stays_up_when_the_scene_changes_and_only_one_shows_at_a_time()
    {
        StartAndLoad();
        ads.Show("video");
        // The refusal is reported as a Failed finish under the second placement's id. It must
        // neither use up that placement's loaded advert nor disturb the one on screen, which
        // finishes normally below.
        ads.Show("rewardedVideo");
        Assert.Equal("finished rewardedVideo Failed", journal.Lines[^1]);
        Assert.True(ads.IsReady("rewardedVideo"));

        game.Scenes.LoadNow("Demo");
        game.Tick(Dt);
        Assert.NotNull(game.Scene.FindObjectOfType<AdvertPanel>());
        Seconds(ads.AdvertSeconds);
        Assert.Equal("finished video Finished", journal.Lines[^1]);
    }

    [Fact]
    public void A_panel_removed_by_someone_else_ends_the_advert_as_failed()
    {
        StartAndLoad();
        ads.Show("rewardedVideo");
        game.Tick(Dt);
        var root = ads.Panel!.GameObject;
        // Destroys the panel behind the service's back. The service has to notice the loss during
        // the next ticks, or the advert would never be reported as ended.
        game.Destroy(root);
        game.Ticks(2, Dt);
        Assert.Equal("finished rewardedVideo Failed", journal.Lines[^1]);
    }

    [Fact]
    public void A_listener_that_throws_is_logged_and_the_others_still_hear()
    {
        var thrower = new Throwing();
        // Takes the journal out and adds it again so that it stands behind the throwing listener.
        // If the exception stopped the round of calls, the journal would miss "ready video".
        ads.RemoveListener(journal);
        ads.AddListener(thrower);
        ads.AddListener(journal);
        StartAndLoad();
        Assert.Contains("ready video", journal.Lines);
        Assert.True(game.Log.ExceptionCount >= 1);
    }

    private sealed class Throwing : IAdvertisingListener
    {
        public void OnAdReady(string placementId) => throw new InvalidOperationException("listener broke");
        public void OnAdStarted(string placementId) { }
        public void OnAdError(string message) { }
        public void OnAdFinished(string placementId, ShowResult result) { }
    }
}
