/*
 * Checks how BotsAI walks its path, plans it again, picks targets and times its shots, in
 * BodyFixture worlds without gravity. Step tests keep the component disabled and call MoveTowards
 * or FindTarget themselves inside Game.Enter(), so one call can be judged alone. The other tests
 * enable it and let ticks run it. Steered and Match build the larger set-ups and hand the fixture
 * back, and the test that receives it must dispose it.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

public class BotBehaviourTests
{
    private static Node NodeAt(BodyFixture f, string name, float x, float y)
    {
        using var _ = f.Game.Enter();
        var o = f.Game.CreateObject(name);
        o.Transform.Position = new Vector3(x, y, 0);
        return o.AddComponent<Node>();
    }

    /// <summary>
    /// Takes the BotsAI already on the body if there is one, so a body does not end up with two
    /// steering it. It comes back disabled, and a test that wants frame updates must enable it
    /// again.
    /// </summary>
    private static BotsAI Bot(BodyFixture f, BodyFixture.Made p)
    {
        var ai = p.Body.GetComponent<BotsAI>() ?? AddAi(f, p);
        ai.Enabled = false; // the tests call its steps
        ai.player = p.Body;
        return ai;
    }

    private static BotsAI AddAi(BodyFixture f, BodyFixture.Made p)
    {
        using var _ = f.Game.Enter();
        return p.Body.GameObject.AddComponent<BotsAI>();
    }

    /// <summary>
    /// The skipped node lies 8 up, beyond the maxDist of 7.5. In both dropped rows the expected
    /// walk is 0 although the next node is at x = 10: the call that drops a node does not yet head
    /// for the one after it.
    /// </summary>
    public static TheoryData<string, float, float, float, bool> Walks => new()
    {
        // case, node x, node y (bot at 0,0; minDist 0.1, maxDist 7.5), expected walk, first node dropped
        { "node to the right", 3f, 0f, 1f, false },
        { "node to the left", -3f, 0f, -1f, false },
        { "exactly minDist away is still approached", 0.1f, 0f, 1f, false },
        { "closer than minDist counts as reached", 0.05f, 0f, 0f, true },
        { "a node 8 above is skipped when another follows", 3f, 8f, 0f, true },
    };

    [Theory, MemberData(nameof(Walks))]
    public void The_walk_heads_for_the_first_node_of_the_path(string name, float nx, float ny, float walk, bool dropped)
    {
        using var f = new BodyFixture();
        var p = f.Player("Bot", new(0, 0), bot: true);
        var ai = Bot(f, p);
        var first = NodeAt(f, "A", nx, ny);
        var next = NodeAt(f, "B", 10, 0);
        ai.Path.AddRange([first, next]);
        ai.FinalNode = next;
        using (f.Game.Enter()) ai.MoveTowards();
        // The name only labels the row in the test report and plays no part in the walk.
        Assert.True(name.Length > 0);
        Assert.Equal(walk, ai.LHorizontalMovement);
        // Reaching the node before the final one leaves the final one to walk on to.
        Assert.Equal(dropped ? [next] : [first, next], ai.Path);
    }

    [Fact]
    public void A_last_node_out_of_reach_stays_in_the_walk_step()
    {
        using var f = new BodyFixture();
        var p = f.Player("Bot", new(0, 0), bot: true);
        var ai = Bot(f, p);
        // This is the same place as the skipped node in Walks, but here no node follows it, so it
        // must stay in the path with no walk towards it.
        var high = NodeAt(f, "High", 3, 8);
        ai.Path.Add(high);
        ai.FinalNode = high;
        using (f.Game.Enter()) ai.MoveTowards();
        Assert.Equal([high], ai.Path);
        Assert.Equal(0f, ai.LHorizontalMovement);
    }

    /// <summary>A steered bot (its own frame updates) at the origin, on a small graph, with a target object.</summary>
    private static (BodyFixture F, BotsAI Ai, GameObject Target) Steered(Vector2 target, params (string Name, float X, float Y, string[] Links)[] graph)
    {
        var f = new BodyFixture();
        var p = f.Player("Bot", new(0, 0), bot: true);
        // All nodes are made before any links, so a node may link to one listed after it. Links go
        // one way, from the node that lists them.
        var nodes = graph.ToDictionary(g => g.Name, g => NodeAt(f, g.Name, g.X, g.Y));
        foreach (var g in graph) nodes[g.Name].ConnectedTo.AddRange(g.Links.Select(l => nodes[l]));
        var ai = Bot(f, p);
        GameObject t;
        using (f.Game.Enter()) t = f.Game.CreateObject("Target");
        t.Transform.Position = new Vector3(target, 0);
        ai.target = t;
        // Enabled last, once the graph and the target are in place, because Bot() hands the
        // component back switched off.
        ai.Enabled = true;
        return (f, ai, t);
    }

    [Fact]
    public void A_last_node_far_above_is_planned_again_from_where_the_bot_is()
    {
        var (f, ai, _) = Steered(new(3, 9), ("Here", 0, 0, ["Ramp"]), ("Ramp", 3, 0, ["High"]), ("High", 3, 9, []));
        using (f)
        {
            // The first tick plans the route and so sets FinalNode, which the next line reads.
            f.Tick();
            var high = ai.FinalNode!;
            ai.Path.Clear();
            ai.Path.Add(high);     // as if the bot had fallen from beside the last node
            f.Tick();
            // The bot stands at "Here", so the walk step has already passed it.
            Assert.Equal(["Ramp", "High"], ai.Path.Select(n => n.Name));
        }
    }

    [Fact]
    public void Past_the_final_node_the_bot_walks_on_to_its_target()
    {
        // The bot stands on the only node, so that node is passed at once and the path runs empty.
        // The walk of 1 can then only come from the target, 1.5 to the right.
        var (f, ai, _) = Steered(new(1.5f, 0), ("Only", 0, 0, []));
        using (f)
        {
            f.Tick(2);
            Assert.Empty(ai.Path);
            Assert.Equal(1f, ai.LHorizontalMovement);
        }
    }

    [Fact]
    public void A_bot_that_cannot_get_anywhere_dash_shoots_its_way_out_within_a_few_seconds()
    {
        // No graph at all and a target far above: nothing in the path rules moves it.
        var (f, ai, _) = Steered(new(2, 20));
        using (f)
        {
            var body = ai.player!;
            var start = body.Transform.Position;
            // At 50 ticks a second this is 1.2 s in which the bot must not move at all. The 120
            // ticks below add 2.4 s, so the dash has to come within 3.6 s of the start.
            f.Tick(60);
            Assert.Equal(start, body.Transform.Position);
            f.Tick(120);
            // Without gravity only a dash moves it.
            Assert.True(Vector3.Distance(start, body.Transform.Position) > 1f, "the bot is still where it started");
        }
    }

    [Fact]
    public void Below_a_higher_node_it_jumps_and_when_falling_it_fires_downward_too()
    {
        using var f = new BodyFixture();
        var p = f.Player("Bot", new(0, 0), bot: true);
        var ai = Bot(f, p);
        var up = NodeAt(f, "Up", 2, 3);
        ai.Path.Add(up);
        // The final node is a different one and is not in the path, so "Up" is handled as a node
        // on the way and not as the arrival.
        ai.FinalNode = NodeAt(f, "End", 9, 9);
        using (f.Game.Enter()) ai.MoveTowards();
        Assert.True(ai.jumpPress);
        Assert.False(p.Body.shotBullet);

        // Cleared so that the second check sees a new press and not the one left from the first
        // call. The bot was at rest then, which gave a jump without a shot; now it falls at 2
        // units a second.
        ai.jumpPress = false;
        p.Body.rb!.Velocity = new Vector2(0, -2);
        using (f.Game.Enter()) ai.MoveTowards();
        Assert.True(ai.jumpPress);
        Assert.True(p.Body.shotBullet);
        Assert.Equal(180f, p.Body.lastAngle);
    }

    [Fact]
    public void Arriving_at_the_final_node_clears_the_path()
    {
        using var f = new BodyFixture();
        var p = f.Player("Bot", new(0, 0), bot: true);
        var ai = Bot(f, p);
        // The node is about 0.028 away, inside the minDist of 0.1, so it counts as reached.
        var end = NodeAt(f, "End", 0.02f, 0.02f);
        ai.Path.Add(end);
        ai.FinalNode = end;
        using (f.Game.Enter()) ai.MoveTowards();
        Assert.Empty(ai.Path);
    }

    /// <summary>
    /// Builds a match around one bot, with the others standing at x = 5, 6, 7 and so on. The
    /// controller exists before the players, so their managers find it when they start, and it is
    /// disabled so that its own updates do not interfere with the set-up.
    /// </summary>
    private static (BodyFixture F, BotsAI Ai, GameController Gc, BodyFixture.Made Bot, BodyFixture.Made[] Others) Match(Teams botTeam, params (string Name, Teams Team, bool Active)[] others)
    {
        var f = new BodyFixture();
        GameController gc;
        using (f.Game.Enter())
        {
            gc = f.Game.CreateObject("GameController").AddComponent<GameController>();
            gc.Enabled = false;
        }
        var bot = f.Player("Bot", new(0, 0), bot: true);
        bot.Manager.MyTeam = botTeam;
        // ToArray makes the players now. Left lazy, the query would create them only when read,
        // after the tick in which they have to join.
        var made = others.Select((o, i) =>
        {
            var m = f.Player(o.Name, new(5 + i, 0));
            m.Manager.MyTeam = o.Team;
            return m;
        }).ToArray();
        f.Tick();   // the managers join the match on their start
        // Bodies are switched off only after the joining tick, so a dead player is still a member
        // of the match and FindTarget has to pass over it.
        for (var i = 0; i < others.Length; i++) made[i].Body.GameObject.SetActive(others[i].Active);
        return (f, Bot(f, bot), gc, bot, made);
    }

    [Fact]
    public void Hunting_picks_any_other_living_player_of_another_team_and_never_its_own_name()
    {
        // Each row but two breaks one rule: "Red mate" shares the team, "Dead blue" is inactive,
        // and the second "Bot" is an enemy with the bot's own name. "Plain" has no team and still
        // counts as an enemy.
        var (f, ai, _, _, others) = Match(Teams.RED, ("Red mate", Teams.RED, true), ("Blue one", Teams.BLUE, true),
            ("Dead blue", Teams.BLUE, false), ("Bot", Teams.BLUE, true), ("Plain", Teams.NONE, true));
        using (f)
        {
            var picked = new HashSet<string>();
            for (var i = 0; i < 200; i++)
            {
                // Cleared before each draw so that an earlier pick cannot stand in for a new one.
                // The picks are gathered over 200 draws because the exact comparison below needs
                // both allowed names to turn up, as well as no others.
                ai.target = null;
                using (f.Game.Enter()) ai.FindTarget();
                picked.Add(ai.target!.GetComponent<PlayerPhysics>()!.Manager!.username);
            }
            Assert.Equal(["Blue one", "Plain"], picked.OrderBy(n => n));
            Assert.Contains(others, o => o.Manager.username == "Red mate");
        }
    }

    [Fact]
    public void A_bot_without_a_team_hunts_everybody_else_alive()
    {
        // "A" has the same NONE value as the bot and must still be hunted, so equal teams protect
        // only real teams. "C" is left out because its body is inactive.
        var (f, ai, _, _, _) = Match(Teams.NONE, ("A", Teams.NONE, true), ("B", Teams.REGULAR, true), ("C", Teams.RED, false));
        using (f)
        {
            var picked = new HashSet<string>();
            for (var i = 0; i < 100; i++)
            {
                ai.target = null;
                using (f.Game.Enter()) ai.FindTarget();
                picked.Add(ai.target!.GetComponent<PlayerPhysics>()!.Manager!.username);
            }
            Assert.Equal(["A", "B"], picked.OrderBy(n => n));
        }
    }

    /// <summary>
    /// Chasing aims at the other team's flag, capturing at the bot's own base and returning at its
    /// own flag. Without a team there is no such flag, so the target must stay as it was.
    /// </summary>
    [Theory]
    [InlineData(AIState.ChasingFlag, Teams.RED, "BlueFlag")]
    [InlineData(AIState.ChasingFlag, Teams.BLUE, "RedFlag")]
    [InlineData(AIState.CapturingFlag, Teams.RED, "RedBase")]
    [InlineData(AIState.CapturingFlag, Teams.BLUE, "BlueBase")]
    [InlineData(AIState.ReturningFlag, Teams.RED, "RedFlag")]
    [InlineData(AIState.ReturningFlag, Teams.BLUE, "BlueFlag")]
    [InlineData(AIState.ChasingFlag, Teams.NONE, "kept")]
    public void Flag_states_aim_at_the_flags_and_bases_of_the_teams(AIState state, Teams team, string expected)
    {
        var (f, ai, gc, _, _) = Match(team);
        using (f)
        {
            using (f.Game.Enter())
            {
                foreach (var (colour, t) in new[] { ("Red", Teams.RED), ("Blue", Teams.BLUE) })
                {
                    var holder = f.Game.CreateObject(colour + "Base");
                    var fc = holder.AddComponent<FlagController>();
                    fc.MyTeam = t;
                    fc.FlagHolder = holder;
                    fc.Flag = f.Game.CreateObject(colour + "Flag", holder.Transform);
                    fc.Enabled = false;
                    if (t == Teams.RED) gc.RedFlag = fc; else gc.BlueFlag = fc;
                }
                // A known target set beforehand shows whether FindTarget replaced it or left it
                // alone.
                ai.target = f.Game.CreateObject("kept");
                ai.MyAIState = state;
                ai.FindTarget();
            }
            Assert.Equal(expected, ai.target!.Name);
        }
    }

    [Fact]
    public void The_first_shot_comes_after_two_seconds_then_every_one_to_three()
    {
        var (f, ai, _, bot, _) = Match(Teams.NONE, ("Target", Teams.NONE, true));
        using (f)
        {
            ai.Enabled = true;
            ai.wantToShoot = 2f;
            var shots = new List<int>();
            for (var frame = 0; frame < 50 * 12; frame++)
            {
                f.Tick();
                // A shot lifts TimeSinceShoot above 0.49, and it must be back below that by the
                // next tick. Otherwise one shot would be listed twice, with a gap of 0.02 s that
                // fails the range below.
                if (bot.Body.TimeSinceShoot > 0.49f) shots.Add(frame);
            }
            // Two seconds are 100 ticks of 1/50 s; the range leaves a few ticks of slack.
            Assert.InRange(shots[0], 95, 102);
            // Pairs each shot with the one after it and turns frames into seconds: shots at frames
            // 100 and 175 give 75 / 50 = 1.5 s.
            var gaps = shots.Zip(shots.Skip(1), (a, b) => (b - a) / 50f).ToList();
            Assert.All(gaps, g => Assert.InRange(g, 0.98f, 3.05f));
        }
    }
}
