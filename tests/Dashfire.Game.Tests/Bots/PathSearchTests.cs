/*
 * Checks the bot's route finding over small hand-written node graphs. A nested helper turns a
 * one-line text layout into a fresh game holding nodes, one-way links, a bot and a target, and
 * Path runs the search and joins the node names so a route compares as plain text. The search
 * starts from the node nearest the bot and ends at the node nearest the target, so the x positions
 * in a case choose both ends. Node order matters as well, because it settles ties in distance and
 * between routes of equal length.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

public class PathSearchTests
{
    private sealed class Graph : IDisposable
    {
        public readonly GameInstance Game = GameTestHost.Create();
        public readonly Dictionary<string, Node> Nodes = new();
        public readonly BotsAI Bot;
        public readonly GameObject Target;

        public Graph(string layout, float botX, float targetX, float botZ = 0)
        {
            using var _ = Game.Enter();
            // layout: "A@0 B@1 C@2 : A>B B>C" (name@x, then one-way links)
            var parts = layout.Split(':');
            // Dropping empty entries absorbs the blanks around the colon, and lets the layout ":"
            // stand for no nodes at all.
            foreach (var n in parts[0].Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var (name, x) = (n.Split('@')[0], float.Parse(n.Split('@')[1], System.Globalization.CultureInfo.InvariantCulture));
                var o = Game.CreateObject(name);
                o.Transform.Position = new Vector3(x, 0, 0);
                Nodes[name] = o.AddComponent<Node>();
            }
            // Links are read after the nodes exist because both ends are looked up by name; a name
            // missing from the first part throws here.
            if (parts.Length > 1)
                foreach (var l in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                    Nodes[l.Split('>')[0]].ConnectedTo.Add(Nodes[l.Split('>')[1]]);
            var bot = Game.CreateObject("bot");
            bot.Transform.Position = new Vector3(botX, 0, botZ);
            Bot = bot.AddComponent<BotsAI>();
            // The tests call the search directly, so the component's own updates are switched off.
            Bot.Enabled = false;
            // Sorting by name makes ties independent of the order in the layout: "Beta@-1 Alpha@1"
            // puts Alpha first.
            Bot.AllNodes = Nodes.Values.OrderBy(n => n.Name, StringComparer.CurrentCulture).ToList();
            Target = Game.CreateObject("target");
            Target.Transform.Position = new Vector3(targetX, 0, 0);
            Bot.target = Target;
        }

        public string Path()
        {
            Bot.FindPath();
            return string.Join(",", Bot.Path.Select(n => n.Name));
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>
    /// Columns are name, layout, bot x, target x and expected route. An empty route stands both for
    /// no way through and for bot and target sharing a nearest node, as with 0.1 and -0.1 around
    /// A@0.
    /// </summary>
    public static TheoryData<string, string, float, float, string> Cases => new()
    {
        { "straight chain", "A@0 B@1 C@2 D@3 : A>B B>C C>D", 0, 3, "A,B,C,D" },
        { "one-way link is not followed back", "A@0 B@1 : A>B", 1, 0, "" },
        { "unreachable part", "A@0 B@1 C@5 D@6 : A>B B>A C>D D>C", 0, 6, "" },
        { "bot and target nearest the same node", "A@0 B@5 : A>B B>A", 0.1f, -0.1f, "" },
        { "equal routes keep the first listed", "A@0 C@1 B@2 D@3 : A>B A>C B>D C>D", 0, 3, "A,B,D" },
        { "shortest in links, not distance", "A@0 B@1 C@2 D@3 : A>B B>C C>D A>D", 0, 3, "A,D" },
        { "a loop back to the start is passed over", "A@0 B@1 C@2 : A>B B>A B>C C>A", 0, 2, "A,B,C" },
        { "a detour through a dead end is not taken", "A@0 E@1 B@2 C@3 : A>E A>B E>A B>C", 0, 3, "A,B,C" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Breadth_first_search_finds_the_shortest_route(string name, string graph, float botX, float targetX, string expected)
    {
        using var g = new Graph(graph, botX, targetX);
        Assert.True(name.Length > 0);
        Assert.Equal(expected, g.Path());
    }

    [Fact]
    public void Ties_go_to_the_name_that_sorts_first_and_depth_counts()
    {
        using var g = new Graph("Beta@-1 Alpha@1 :", 0, 0);
        Assert.Equal("Alpha", g.Bot.GetClosestNodeTo(g.Bot.GameObject)!.Name);

        // Far lies 2 units away once moved to the bot's depth, while Near is about 5.02 away,
        // nearly all of it in z. A distance that ignored z would pick Near.
        using var deep = new Graph("Near@0.5 Far@2 :", 0, 0, botZ: 5);
        deep.Nodes["Far"].Transform.Position = new Vector3(2, 0, 5);
        Assert.Equal("Far", deep.Bot.GetClosestNodeTo(deep.Bot.GameObject)!.Name);
    }

    [Fact]
    public void Searches_again_and_by_other_bots_over_the_same_nodes_find_the_same_routes()
    {
        using var g = new Graph("A@0 B@1 C@2 D@3 E@4 : A>B B>C C>D D>E E>D D>C C>B B>A", 0, 4);
        GameObject other;
        BotsAI second;
        using (g.Game.Enter())
        {
            other = g.Game.CreateObject("second");
            other.Transform.Position = new Vector3(4, 0, 0);
            second = other.AddComponent<BotsAI>();
        }
        second.Enabled = false;
        second.AllNodes = g.Bot.AllNodes;
        second.target = g.Bot.GameObject;
        // The two bots take turns over one shared node list, so marks left on the nodes by one
        // search would spoil the next.
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal("A,B,C,D,E", g.Path());
            second.FindPath();
            Assert.Equal("E,D,C,B,A", string.Join(",", second.Path.Select(n => n.Name)));
        }
        // C at x = 2 is now the nearest node, so the same bot must drop the last two steps of its
        // earlier route.
        g.Target.Transform.Position = new Vector3(2, 0, 0);
        Assert.Equal("A,B,C", g.Path());
    }

    [Fact]
    public void No_nodes_gives_no_path()
    {
        // Without nodes the nearest node is null, yet the search must still leave a list that can
        // be read, not throw.
        using var g = new Graph(":", 0, 3);
        Assert.Null(g.Bot.GetClosestNodeTo(g.Target));
        Assert.Equal("", g.Path());
    }
}
