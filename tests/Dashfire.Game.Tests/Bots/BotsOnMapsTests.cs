/*
 * Plays offline matches through MatchLauncher with the shipped content and a fixed seed. One test
 * ticks a minute of play and keeps a Watch for each bot, to find bots that get stuck or hardly
 * move. The other starts a match without bots and compares each team spawn's distance to the two
 * flag holders.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

/// <summary>Five bots on every shipped map, in both modes, on the real "Game" scene.</summary>
public class BotsOnMapsTests
{
    public static TheoryData<string, string> MapsAndModes()
    {
        var data = new TheoryData<string, string>();
        foreach (var map in MatchLauncher.MapNames)
            foreach (var mode in MatchLauncher.ModeNames) data.Add(map, mode);
        return data;
    }

    public static TheoryData<string> MapNames() => new(MatchLauncher.MapNames);

    private static GameInstance Start(string map, string mode, int bots, int seed)
    {
        var game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = seed });
        MatchLauncher.StartOffline(game, mode, map, bots);
        return game;
    }

    /// <summary>
    /// At is the place a bot was last seen to leave by more than 1 unit, and Still the time since
    /// then. Pacing to and fro within that unit therefore counts as standing still.
    /// </summary>
    private sealed class Watch
    {
        public Vector3 At;
        public float Still, LongestStill;
        public double Travelled;
        public Vector3? Last;
    }

    [Theory, MemberData(nameof(MapsAndModes))]
    public void Bots_travel_and_never_stand_still_for_long_while_they_have_a_target(string map, string mode)
    {
        using var game = Start(map, mode, bots: 5, seed: 7);
        var gc = game.Scene.FindObjectOfType<GameController>()!;
        var watches = new Dictionary<PlayerManager, Watch>();
        const float dt = 1 / 60f;
        // 3600 frames of 1/60 s make one minute of play.
        for (var frame = 0; frame < 60 * 60; frame++)
        {
            game.Tick(dt);
            foreach (var pm in gc.players)
            {
                var body = pm.actor?.GetComponent<PlayerPhysics>();
                if (body is null || !body.isAI) continue;
                var w = watches.TryGetValue(pm, out var x) ? x : watches[pm] = new Watch();
                // A dead bot has no last place, so the jump to its next spawn is not added to the
                // distance travelled, and the time spent dead does not count as standing.
                if (!pm.actor!.ActiveInHierarchy) { w.Last = null; w.Still = 0; continue; }
                var p = pm.actor.Transform.Position;
                if (w.Last is { } last) w.Travelled += Vector3.Distance(last, p);
                w.Last = p;
                var ai = pm.actor.GetComponent<BotsAI>()!;
                if (ai.target is null || Vector3.Distance(p, w.At) > 1f) { w.At = p; w.Still = 0; continue; }
                w.Still += dt;
                w.LongestStill = MathF.Max(w.LongestStill, w.Still);
            }
        }
        // Exceptions are counted in the game's log, so a failing script would not by itself stop
        // this test.
        Assert.Equal(0, game.Log.ExceptionCount);
        Assert.Equal(5, watches.Count);
        foreach (var (pm, w) in watches)
        {
            Assert.True(w.LongestStill < 10f, $"{pm.username} stood still for {w.LongestStill:0.0} s on {map}");
            Assert.True(w.Travelled > 100, $"{pm.username} travelled only {w.Travelled:0} on {map}");
        }
    }

    [Theory, MemberData(nameof(MapNames))]
    public void Each_team_spawns_nearer_its_own_base_than_the_flag_it_must_take(string map)
    {
        using var game = Start(map, GameModes.CaptureTheFlag, bots: 0, seed: 1);
        var gc = game.Scene.FindObjectOfType<GameController>()!;
        game.Tick(1 / 60f);
        var red = gc.RedFlag!.FlagHolder!.Transform.Position;
        var blue = gc.BlueFlag!.FlagHolder!.Transform.Position;
        var spawns = gc.SpawnPoints.Where(s => s.Name is "RED" or "BLUE").ToList();
        // Both kinds must exist, or the loop below could pass without checking a team.
        Assert.Contains(spawns, s => s.Name == "RED");
        Assert.Contains(spawns, s => s.Name == "BLUE");
        foreach (var s in spawns)
        {
            var p = s.Transform.Position;
            // Swaps the holders by team so that one comparison serves both. A spawn equally far
            // from the two fails.
            var (own, other) = s.Name == "RED" ? (red, blue) : (blue, red);
            Assert.True(Vector3.Distance(p, own) < Vector3.Distance(p, other), $"a {s.Name} spawn at {p} is nearer the other team's flag");
        }
    }
}
