using System.Numerics;
using System.Text.Json.Nodes;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>Watches a match for its report: kills by style and deaths per player, distance travelled, announcements.</summary>
internal sealed class MatchRecorder : IFrameService
{
    private sealed class Row
    {
        public required PlayerManager Manager;
        /// <summary>Kills by style, counted by the style's number; named only for the report.</summary>
        public readonly int[] Kills = new int[KilledStyles.Length];
        public int Deaths;
        public double Distance;
        public Vector3? Last;
        public Vector3 StillAt;
        public float StillFor, LongestStill;
        public Vector3 LongestStillAt, LongestStillTargetAt;
        public AIState LongestStillState;
        public string LongestStillTarget = "";
        public KnownComponent<BotsAI> Ai;
    }

    /// <summary>The styles a report counts as kills.</summary>
    private static readonly KillStyle[] KilledStyles = [KillStyle.Kill, KillStyle.AerialKill, KillStyle.DownwardsKill, KillStyle.ForcedSuicide];

    private readonly List<Row> rows = new();
    private GameController? controller;
    private readonly HashSet<PlayerManager> known = new();
    /// <summary>
    /// Each announcement seen, with how often, in the order first seen. A match makes a dozen or
    /// so kinds: a straight search finds one with nothing generic to set up or compile the first
    /// time, in the middle of the match, as a dictionary keyed by a tuple would.
    /// </summary>
    private readonly List<AnnouncementCount> announcements = new();

    private sealed class AnnouncementCount(string style, string score)
    {
        public readonly string Style = style, Score = score;
        public int Count;
    }
    private Announcer? hooked;

    // The roster as last seen: while it is unchanged nobody new needs watching.
    private readonly List<PlayerManager> seen = new();

    public void Poll(GameInstance game)
    {
        var gc = game.Scene.FindObjectOfType(ref controller);
        if (gc is null) return;
        if (!SameRoster(gc.players))
        {
            seen.Clear();
            foreach (var pm in gc.players)
            {
                seen.Add(pm);
                if (known.Add(pm)) Watch(pm);
            }
        }
        // An announcer keeps its place until it is removed, so only then is there another to hook.
        if ((hooked is null || hooked.IsRemoved) && Announcer.instance is { } a && a != hooked)
        {
            hooked = a;
            a.Said += n => Count(n.style, n.score);
        }
        for (var i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var actor = r.Manager.actor;
            if (actor is null || actor.IsDestroyed || !actor.ActiveInHierarchy) { r.Last = null; r.StillFor = 0; continue; }
            var p = actor.Transform.Position;
            if (r.Last is { } last) r.Distance += Vector3.Distance(last, p);
            r.Last = p;
            TrackStillness(r, actor, p, game.Time.DeltaTime);
        }
    }

    private bool SameRoster(List<PlayerManager> players)
    {
        if (players.Count != seen.Count) return false;
        for (var i = 0; i < players.Count; i++)
            if (!ReferenceEquals(players[i], seen[i])) return false;
        return true;
    }

    // Apart from the per-frame loop: a closure's captures would otherwise be allocated on every pass.
    private void Watch(PlayerManager pm)
    {
        var row = new Row { Manager = pm };
        pm.Credited += (_, style) =>
        {
            for (var at = 0; at < KilledStyles.Length; at++)
                if (KilledStyles[at] == style) row.Kills[at]++;
        };
        pm.Died += _ => row.Deaths++;
        rows.Add(row);
    }

    /// <summary>The longest time a bot stayed within one unit of a spot while it had a target, alive.</summary>
    private static void TrackStillness(Row r, GameObject actor, Vector3 p, float dt)
    {
        var ai = r.Ai.Of(actor);
        if (ai is null || !ai.Enabled || ai.target is null || ai.target.IsDestroyed || Vector3.Distance(p, r.StillAt) > 1f)
        {
            r.StillAt = p;
            r.StillFor = 0;
            return;
        }
        r.StillFor += dt;
        if (r.StillFor <= r.LongestStill) return;
        r.LongestStill = r.StillFor;
        r.LongestStillAt = p;
        // Kept as values and written out at the end, so the watch allocates nothing per frame.
        r.LongestStillState = ai.MyAIState;
        r.LongestStillTarget = ai.target.Name;
        r.LongestStillTargetAt = ai.target.Transform.Position;
    }

    public JsonArray Players() => new(rows.Select(r =>
    {
        var m = r.Manager;
        var body = m.actor?.GetComponent<PlayerPhysics>();
        return (JsonNode)new JsonObject
        {
            ["name"] = m.username,
            ["isAI"] = body?.isAI ?? false,
            ["team"] = m.MyTeam.ToString(),
            ["score"] = m.score,
            ["kills"] = new JsonObject(KilledStyles.Select((style, at) => (Name: style.ToString(), Count: r.Kills[at]))
                .Where(k => k.Count > 0).OrderBy(k => k.Name).Select(k => KeyValuePair.Create(k.Name, (JsonNode?)k.Count))),
            ["deaths"] = r.Deaths,
            ["distance"] = Math.Round(r.Distance, 1),
            ["longestStill"] = Math.Round(r.LongestStill, 1),
            ["longestStillAt"] = $"{r.LongestStillAt.X:0.0},{r.LongestStillAt.Y:0.0}",
            ["longestStillTarget"] = r.LongestStill > 0 ? $"{r.LongestStillState} {r.LongestStillTarget} at {r.LongestStillTargetAt.X:0.0},{r.LongestStillTargetAt.Y:0.0}" : "",
        };
    }).ToArray());

    private void Count(string style, string score)
    {
        foreach (var a in announcements)
        {
            if (a.Style != style || a.Score != score) continue;
            a.Count++;
            return;
        }
        announcements.Add(new AnnouncementCount(style, score) { Count = 1 });
    }

    public JsonArray Announcements() => new(announcements
        .OrderByDescending(a => a.Count)
        .Select(a => (JsonNode)new JsonObject { ["style"] = a.Style, ["score"] = a.Score, ["count"] = a.Count })
        .ToArray());
}
