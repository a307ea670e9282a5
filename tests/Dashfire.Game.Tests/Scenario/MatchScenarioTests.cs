/*
 * Plays complete offline matches on the shipped content and checks the end screen, stored money
 * and high score, ownership, clocks and score announcements. NewGame creates a game with a fixed
 * seed and a private settings file, and Play starts a deathmatch, shortens its clock and ticks
 * past the end while collecting announcements. Games created within one test share that settings
 * file, which is how money is shown to survive from one to the next.
 */
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game.Tests.Scenario;

/// <summary>Whole matches on the real "Game" scene, templates and maps, offline, with a short clock.</summary>
public class MatchScenarioTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each case, so each gets its own file and no
    /// case sees another's money or scores.
    /// </summary>
    private readonly string settings = Path.Combine(Path.GetTempPath(), $"dashfire-scenario-{Guid.NewGuid():N}.json");

    public void Dispose()
    {
        if (File.Exists(settings)) File.Delete(settings);
    }

    private GameInstance NewGame(int seed) => new(new GameOptions
    {
        ContentRoot = ContentLibrary.Locate() ?? throw new InvalidOperationException("content folder not found"),
        SettingsPath = settings,
        Seed = seed,
    });

    /// <summary>
    /// Returns the controller after the match together with the announcements in order. The clock
    /// is in seconds; the bonus goes to the local player.
    /// </summary>
    private static (GameController Controller, List<string> Announced) Play(GameInstance game, string map, int bots, float clock, int bonus = 0, int extraFrames = 120)
    {
        MatchLauncher.StartOffline(game, GameModes.DeathMatch, map, bots);
        var gc = game.Scene.FindObjectOfType<GameController>()!;
        // Must follow StartOffline, which creates the controller with its own longer time.
        gc.timer = clock;
        var announced = new List<string>();
        // The prefix is 11 characters long, so the slice keeps only the announced text.
        // Announcements logged before this assignment are not collected.
        game.Log.Sink = e => { if (e.Message.StartsWith("ANNOUNCING ", StringComparison.Ordinal)) announced.Add(e.Message[11..]); };
        // An upper bound in case the match never ends: a clock of 6 gives (6 + 5) × 60 = 660
        // frames.
        var frames = (int)((clock + 5) * 60);
        // Holds the frame on which the match ended, or -1 while it runs. Ticking goes on for about
        // two seconds after it, so anything repeated by the end screen would show up.
        var after = -1;
        for (var i = 0; i < frames && (after < 0 || i - after < extraFrames); i++)
        {
            game.Tick(1 / 60f);
            // Added once, half a second in, straight to the score, so the final result has a known
            // minimum.
            if (i == 30 && bonus != 0) gc.MainPlayer!.GetComponent<PlayerManager>()!.score += bonus;
            if (after < 0 && gc.MatchEnded) after = i;
        }
        return (gc, announced);
    }

    private static string Result(GameController gc) => gc.EndScreenMenu!.Transform.GetChild(0).GameObject.GetComponent<Text>()!.Value;

    [Theory]
    [InlineData("arena")]
    [InlineData("towers")]
    public void A_short_match_ends_with_the_winner_credits_the_money_once_and_keeps_the_high_score_rule(string map)
    {
        // Carried out of the first game because the second game's money total builds on it.
        int first;
        using (var game = NewGame(seed: 4))
        {
            // Far beyond reach, so this game must leave the record alone; the second game uses -1,
            // which any score beats.
            game.Settings.SetInt(StoreKeys.HighScore, 1_000_000);
            game.Settings.SetInt(StoreKeys.Money, 7);
            var (gc, announced) = Play(game, map, bots: 3, clock: 6f, bonus: 250);

            Assert.True(gc.MatchEnded);
            Assert.True(gc.EndScreenMenu!.ActiveSelf);
            Assert.EndsWith(" is the winner!", Result(gc));
            Assert.Equal(gc.leaderName + " is the winner!", Result(gc));
            // The end screen shows the build's version, the one the relay's lobby is keyed by.
            Assert.Equal("Version:" + ApplicationInfo.BuildVersion, game.Scene.FindObjectOfType<StatisticsController>(true)!.VersionText!.Value);
            Assert.Equal("FIGHT!!", announced[0]);
            Assert.DoesNotContain("HIGH SCORE!!", announced);   // no new high score against a huge one
            first = gc.EndScreenMenu.GetComponent<EndScreenController>()!.currentScore;
            Assert.True(first >= 250);
            Assert.Equal(first.ToString(System.Globalization.CultureInfo.InvariantCulture), gc.EndScreenMenu.Transform.Find("FinalScore")!.GameObject.GetComponent<Text>()!.Value);
            Assert.Equal(7 + first, game.Settings.GetInt(StoreKeys.Money)); // credited once, though frames went on
            Assert.Equal(0, game.Log.ExceptionCount);
            Assert.Contains(gc.players, p => p.actor!.GetComponent<PlayerPhysics>()!.isAI);
            Assert.Equal(4, gc.players.Count);
        }

        // The first game is disposed by now, and this one reads its settings from the same file.
        using (var game = NewGame(seed: 4))
        {
            game.Settings.SetInt(StoreKeys.HighScore, -1);
            var (gc, announced) = Play(game, map, bots: 3, clock: 6f, bonus: 40);
            var score = gc.EndScreenMenu!.GetComponent<EndScreenController>()!.currentScore;
            Assert.Contains("HIGH SCORE!!", announced);
            Assert.Equal(score, game.Settings.GetInt(StoreKeys.HighScore));
            // With 7 at the start, both match scores must be in the total exactly once.
            Assert.Equal(7 + first + score, game.Settings.GetInt(StoreKeys.Money)); // the stored money carried over
        }
    }

    [Fact]
    public void Offline_every_player_is_owned_here_bots_keep_their_controllers_and_the_clock_counts_real_time()
    {
        using var game = NewGame(seed: 9);
        MatchLauncher.StartOffline(game, GameModes.DeathMatch, "arena", 2);
        var gc = game.Scene.FindObjectOfType<GameController>()!;
        // Half speed separates the two clocks: 120 ticks are 2 real seconds but only 1 scaled
        // second.
        game.Time.TimeScale = 0.5f;
        for (var i = 0; i < 120; i++) game.Tick(1 / 60f);

        Assert.Equal(298f, gc.timer, 1);          // unscaled
        Assert.Equal(9f, gc.powerupTime, 1);       // scaled: half of the two seconds
        Assert.True(RelayClient.For(game).OfflineMode);
        Assert.Equal(3, gc.players.Count);
        foreach (var p in gc.players)
        {
            var body = p.actor!.GetComponent<PlayerPhysics>()!;
            Assert.True(body.PS!.IsMine);
            Assert.Equal(body.isAI, body.botInput!.Enabled);
        }
        var human = gc.players.Single(p => !p.actor!.GetComponent<PlayerPhysics>()!.isAI);
        Assert.Equal(Teams.REGULAR, human.MyTeam);
        Assert.Same(human.GameObject, gc.MainPlayer);
        Assert.Equal("Player", human.username);
        var names = (string[])RelayClient.For(game).CurrentRoom!.CustomProperties[RoomProps.BotNames]!;
        // Bots take the first names of the room's list. Sorting by position in that list makes the
        // check independent of the order of players.
        Assert.Equal(names.Take(2), gc.players.Where(p => p != human).Select(p => p.username).OrderBy(n => Array.IndexOf(names, n)));
    }

    [Fact]
    public void A_scored_kill_travels_through_the_replication_to_the_owner_and_is_announced_there()
    {
        using var game = NewGame(seed: 5);
        MatchLauncher.StartOffline(game, GameModes.DeathMatch, "arena", 1);
        game.Tick(1 / 60f);
        var gc = game.Scene.FindObjectOfType<GameController>()!;
        var human = gc.MainPlayer!.GetComponent<PlayerManager>()!;
        var body = human.actor!.GetComponent<PlayerPhysics>()!;
        // Called between ticks, so the pending values can be read before a frame consumes them.
        using (game.Enter()) human.IncreaseScore(body, KillStyle.AerialKill);
        // Already set without a tick: offline, the replicated call reaches the owner at once. The
        // score itself changes only in the tick below.
        Assert.Equal(200, human.addToScore);
        Assert.True(human.shouldAnnounce);
        Assert.Equal(KillStyle.AerialKill, human.killStyle);
        game.Tick(1 / 60f);
        Assert.Equal(200, human.score);
        Assert.Equal("KILL!!", game.Scene.FindObjectOfType<Announcer>()!.Style!.Value);
        Assert.Equal("AERIAL KILL +200", game.Scene.FindObjectOfType<Announcer>()!.ScoreAdder!.Value);
    }
}
