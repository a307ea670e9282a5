using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// Teams across machines: online in Capture the Flag the master deals every participant a team
/// (shuffled, BLUE first, alternating) into a room property, and each machine places its player
/// only once it knows the deal, so every screen agrees on every team before the first spawn.
/// </summary>
public sealed partial class GameController
{
    /// <summary>Room property: int[] of (actor number, team) pairs, written by the master.</summary>
    public const string TeamDealKey = "Teams";

    /// <summary>How long a machine waits for the master's deal before dealing its own player alone.</summary>
    private const float DealPatience = 5f;

    private GameObject? awaitingDeal;
    private float dealWaited;

    private bool TeamsDealtByRoom => IsCaptureTheFlag && Network.Client(Game) is { OfflineMode: false, InRoom: true };

    /// <summary>At match start: the master deals; a machine whose player is not in the deal yet holds it back.</summary>
    private bool HoldForTeams(GameObject? local)
    {
        if (!TeamsDealtByRoom) return false;
        var client = Network.Client(Game);
        if (client.IsMasterClient) DealTeams(client.CurrentRoom!);
        if (DealtTeams().ContainsKey(client.LocalPlayer.ActorNumber)) return false;
        awaitingDeal = local;
        if (local?.GetComponent<PlayerManager>()?.actor is { } body) body.SetActive(false);
        return true;
    }

    /// <summary>Each frame: the master deals late comers; a held player is placed once its team is known.</summary>
    private void FollowTeamDeal()
    {
        if (!TeamsDealtByRoom) return;
        var client = Network.Client(Game);
        if (client.IsMasterClient) DealLateComers(client.CurrentRoom!);
        // Copies of other machines' players wear their dealt team from the moment they appear.
        var dealt = DealtTeams();
        foreach (var p in players)
            if (p is not null && p.GetComponent<RelaySync>() is { IsMine: false } && RoomTeamOf(p, dealt) is { } t) p.MyTeam = t;
        if (awaitingDeal is null) return;
        dealWaited += Time.UnscaledDeltaTime;
        if (!DealtTeams().ContainsKey(client.LocalPlayer.ActorNumber) && dealWaited < DealPatience) return;
        if (dealWaited >= DealPatience) Log.Warning("No team deal came from the master; this player is dealt here.");
        var x = awaitingDeal;
        awaitingDeal = null;
        LoadMap(x);
    }

    private void DealTeams(RelayRoom room)
    {
        var actors = room.Players.Keys.ToList();
        var keys = actors.ToDictionary(a => a, _ => Random.Value);
        var deal = new List<int>(actors.Count * 2);
        var bit = 0;
        foreach (var a in actors.OrderBy(a => keys[a]))
        {
            deal.Add(a);
            deal.Add((int)(bit == 0 ? Teams.BLUE : Teams.RED));
            bit ^= 1;
        }
        room.SetCustomProperties(new Dictionary<string, object?> { [TeamDealKey] = deal.ToArray() });
    }

    /// <summary>A participant who came after the deal joins the smaller team (BLUE on a tie), as the alternation would.</summary>
    private void DealLateComers(RelayRoom room)
    {
        var dealt = DealtTeams();
        if (room.Players.Keys.All(dealt.ContainsKey)) return;
        var deal = new List<int>();
        foreach (var (a, t) in dealt)
            if (room.Players.ContainsKey(a)) { deal.Add(a); deal.Add((int)t); }
        var blue = dealt.Count(p => p.Value == Teams.BLUE && room.Players.ContainsKey(p.Key));
        var red = dealt.Count(p => p.Value == Teams.RED && room.Players.ContainsKey(p.Key));
        foreach (var a in room.Players.Keys.Where(a => !dealt.ContainsKey(a)))
        {
            var team = blue <= red ? Teams.BLUE : Teams.RED;
            if (team == Teams.BLUE) blue++; else red++;
            deal.Add(a);
            deal.Add((int)team);
        }
        room.SetCustomProperties(new Dictionary<string, object?> { [TeamDealKey] = deal.ToArray() });
    }

    private int[]? dealRead;
    private readonly Dictionary<int, Teams> dealtTeams = new();

    /// <summary>The master's deal as last heard (empty when there is none or it is malformed).</summary>
    private Dictionary<int, Teams> DealtTeams()
    {
        var v = Network.RoomProperties(Game).GetValueOrDefault(TeamDealKey);
        var pairs = v as int[];
        if (ReferenceEquals(pairs, dealRead)) return dealtTeams;
        dealRead = pairs;
        var result = dealtTeams;
        result.Clear();
        if (pairs is null) return result;
        for (var i = 0; i + 1 < pairs.Length; i += 2)
            if ((Teams)pairs[i + 1] is Teams.RED or Teams.BLUE) result[pairs[i]] = (Teams)pairs[i + 1];
        return result;
    }

    /// <summary>The team the room dealt to the participant who owns <paramref name="p"/>, when there is one.</summary>
    private Teams? RoomTeamOf(PlayerManager p, Dictionary<int, Teams> dealt)
    {
        if (p.GetComponent<RelaySync>()?.PV is not { IsNetworked: true } pv) return null;
        return dealt.TryGetValue(pv.OwnerActorNr, out var t) ? t : null;
    }
}
