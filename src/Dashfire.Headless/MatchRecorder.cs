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
        public readonly Dictionary<string, int> Kills = new();
        public int Deaths;
        public double Distance;
        public Vector3? Last;
    }

    private readonly List<Row> rows = new();
    private readonly HashSet<PlayerManager> known = new();
    private readonly Dictionary<(string Style, string Score), int> announcements = new();
    private Announcer? hooked;

    public void Poll(GameInstance game)
    {
        var gc = game.Scene.FindObjectOfType<GameController>();
        if (gc is null) return;
        foreach (var pm in gc.players)
            if (known.Add(pm)) Watch(pm);
        if (Announcer.instance is { } a && a != hooked)
        {
            hooked = a;
            a.Said += n => announcements[(n.style, n.score)] = announcements.GetValueOrDefault((n.style, n.score)) + 1;
        }
        foreach (var r in rows)
        {
            var actor = r.Manager.actor;
            if (actor is null || actor.IsDestroyed || !actor.ActiveInHierarchy) { r.Last = null; continue; }
            var p = actor.Transform.Position;
            if (r.Last is { } last) r.Distance += Vector3.Distance(last, p);
            r.Last = p;
        }
    }

    // Apart from the per-frame loop: a closure's captures would otherwise be allocated on every pass.
    private void Watch(PlayerManager pm)
    {
        var row = new Row { Manager = pm };
        pm.Credited += (_, style) =>
        {
            if (style is KillStyle.Kill or KillStyle.AerialKill or KillStyle.DownwardsKill or KillStyle.ForcedSuicide)
                row.Kills[style.ToString()] = row.Kills.GetValueOrDefault(style.ToString()) + 1;
        };
        pm.Died += _ => row.Deaths++;
        rows.Add(row);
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
            ["kills"] = new JsonObject(r.Kills.OrderBy(k => k.Key).Select(k => KeyValuePair.Create(k.Key, (JsonNode?)k.Value))),
            ["deaths"] = r.Deaths,
            ["distance"] = Math.Round(r.Distance, 1),
        };
    }).ToArray());

    public JsonArray Announcements() => new(announcements
        .OrderByDescending(a => a.Value)
        .Select(a => (JsonNode)new JsonObject { ["style"] = a.Key.Style, ["score"] = a.Key.Score, ["count"] = a.Value })
        .ToArray());
}
