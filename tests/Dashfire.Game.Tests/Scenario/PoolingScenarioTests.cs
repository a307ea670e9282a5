/*
 * Plays one seeded offline match twice, once with the templates pooled and once with pooling
 * switched off for them, and requires the same outcome. NewGame builds the two games, which differ
 * in that setting alone. Play runs a match to a fixed number of frames and turns it into text: the
 * log, and a line per player. The test then compares the two texts.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Scenario;

/// <summary>Pooling the shots and effects must leave a whole match exactly as it was.</summary>
public class PoolingScenarioTests
{
    private static GameInstance NewGame(bool pooling)
    {
        var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = 7 });
        // The names are copied first, so the loop does not depend on the collection staying
        // unchanged while SetPooled runs.
        if (!pooling)
            foreach (var name in game.Project.PooledTemplates.ToList()) game.Pools.SetPooled(name, false);
        return game;
    }

    /// <summary>Everything a player could tell apart: every log line in order, and each player's score, hearts and place.</summary>
    private static (List<string> Log, List<string> Players) Play(GameInstance game, string mode, string map)
    {
        MatchLauncher.StartOffline(game, mode, map, bots: 5);
        var gc = game.Scene.FindObjectOfType<GameController>()!;
        gc.timer = 25f;
        // 1800 frames of 1/60 s make 30 s of game time, 5 more than the 25 put on the timer.
        for (var i = 0; i < 30 * 60; i++) game.Tick(1 / 60f);
        var players = gc.players.Select(p =>
        {
            var body = p.actor?.GetComponent<PlayerPhysics>();
            return $"{p.username} {p.score} {p.killStreak} {body?.health} {p.actor?.Transform.Position}";
        }).ToList();
        return (game.Log.Entries.Select(e => $"{e.Frame} {e.Level} {e.Message}").ToList(), players);
    }

    [Theory]
    [InlineData(GameModes.DeathMatch, "arena")]
    [InlineData(GameModes.CaptureTheFlag, "towers")]
    public void A_match_with_pooled_shots_and_effects_plays_out_exactly_as_one_without(string mode, string map)
    {
        using var pooled = NewGame(pooling: true);
        using var built = NewGame(pooling: false);
        var a = Play(pooled, mode, map);
        var b = Play(built, mode, map);

        // The first line that differs says where the two matches parted.
        var parted = Enumerable.Range(0, Math.Min(a.Log.Count, b.Log.Count)).FirstOrDefault(i => a.Log[i] != b.Log[i], -1);
        // The message is built even when the assertion holds, so the condition inside it keeps
        // index -1 away from the lists.
        Assert.True(parted < 0, parted < 0 ? "" : $"pooled '{a.Log[parted]}', built '{b.Log[parted]}'");
        // Without this the comparison could pass with no pooling having taken place.
        Assert.True(pooled.Pools.Reused > 50, $"shots and effects were used again ({pooled.Pools.Reused})");
        Assert.Equal(0, built.Pools.Reused);
        Assert.Contains(a.Log, l => l.Contains("ANNOUNCING", StringComparison.Ordinal));
        Assert.Equal(b.Players, a.Players);
        // The search above stops at the shorter log; this also catches a log with extra lines.
        Assert.Equal(b.Log, a.Log);
    }
}
