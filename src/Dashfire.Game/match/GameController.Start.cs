/*
 * Sets up a match from the room properties: the mode, the map's spawn points, the local player
 * and, offline, the bots. Start fills SpawnPoints first because both CreateBot and LoadMap read
 * them. LoadMap then settles teams, narrows each player's spawn points to that team and respawns
 * everyone. When HoldForTeams keeps the local player back, FollowTeamDeal makes the LoadMap call
 * later instead.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class GameController
{
    protected override void Start()
    {
        var props = Network.RoomProperties(Game);
        if (props.TryGetValue(RoomProps.Mode, out var mode) && mode is string m) CurrentMode.name = m;
        if (props.TryGetValue(RoomProps.Map, out var map) && map is string mapName)
            LMA?.LoadAssetsFor(mapName, mode as string ?? "", SpawnPoints, PowerupLocations);

        var local = Network.Instantiate(Game, RelayPrefabs.Player, Vector3.Zero, 0f);
        RelayManager.quitButtonPressed = false;
        RelayManager.leftRoom = false;

        // A count of 0 or -1 runs the loop zero times, so no bot is made.
        if (Network.OfflineMode(Game) && props.TryGetValue(RoomProps.BotCount, out var count) && count is int n)
            for (var i = 0; i < n; i++) CreateBot(i, props);

        // True means the room's deal does not name this player yet; FollowTeamDeal then calls
        // LoadMap once it does, or after DealPatience seconds.
        if (!HoldForTeams(local)) LoadMap(local);
        Announcer.Announce("FIGHT!!", "KILL OR BE KILLED!", 0, FIGHT);
        UpdateLeaderboard();
        prevleaderName = leaderName;
    }

    private void CreateBot(int i, IReadOnlyDictionary<string, object?> props)
    {
        if (PlayerPrefab is null) return;
        var k = Random.Range(0, SpawnPoints.Count);
        // An empty SpawnPoints has no valid index, so the bot then starts at the origin.
        var at = k < SpawnPoints.Count ? SpawnPoints[k].Transform.Position : Vector3.Zero;
        var bot = Instantiate(PlayerPrefab, at, 0f);
        if (bot.GetComponentInChildren<PlayerPhysics>(includeInactive: true) is { } body)
        {
            // Set before CreationSetup, so the flag is already in place when the setup runs.
            body.isAI = true;
            body.CreationSetup();
        }
        bot.GetComponentInChildren<PlayerAnimator>(includeInactive: true)?.CreationSetup();
        if (bot.GetComponent<PlayerManager>() is not { } manager) return;
        // Bot i takes name i of the room's list; a missing or shorter list falls back to a
        // generated name.
        manager.username = props.TryGetValue(RoomProps.BotNames, out var names) && names is string[] list && i < list.Length
            ? list[i]
            : BotStringGenerator.GetRandomName();
    }

    /// <summary>Deals teams and places every player for the current mode; runs again whenever the mode changes.</summary>
    public void LoadMap(GameObject? x)
    {
        MainPlayer = x;
        // Any mode other than Death Match spawns flags, but only Capture the Flag assigns teams
        // below.
        if (IsDeathMatch)
        {
            if (x?.GetComponent<PlayerManager>() is { } mine) mine.MyTeam = Teams.REGULAR;
        }
        else SpawnFlags();

        if (FindObjectOfType<Canvas>() is { } canvas && x is not null)
            canvas.RenderCamera = x.GetComponentInChildren<Camera>(includeInactive: true);
        lobbyCamera?.SetActive(false);

        var shuffled = Shuffled(GameObject.Scene.FindObjectsOfType<PlayerManager>());
        // Online the master's deal decides; the alternation only serves players it does not name.
        var dealt = TeamsDealtByRoom ? DealtTeams() : new Dictionary<int, Teams>();
        // Flips for each player in Capture the Flag, dealt or not: three undealt players get BLUE,
        // RED, BLUE.
        var bit = 0;
        foreach (var p in shuffled)
        {
            // Each player needs a list of its own, since the filter below removes entries from it.
            p.SpawnPoints = new List<GameObject>(SpawnPoints);
            if (IsCaptureTheFlag)
            {
                p.MyTeam = RoomTeamOf(p, dealt) ?? (bit == 0 ? Teams.BLUE : Teams.RED);
                if (p.actor?.GetComponent<PlayerPhysics>() is { isAI: true, botInput: { } ai }) ai.MyAIState = AIState.ChasingFlag;
                bit ^= 1;
            }
            var team = p.MyTeam.ToString();
            // Runs after the team is settled and before Respawn; names must match exactly, so a
            // BLUE player keeps only points named "BLUE", possibly none.
            p.SpawnPoints.RemoveAll(s => s.Name != team);
            p.Respawn();
        }

        // SpawnHolder can yield no flag, so a missing one is looked for among those in the scene.
        if (IsCaptureTheFlag && (BlueFlag is null || RedFlag is null)) FindFlags();
        PrevMode = CurrentMode;
    }

    /// <summary>
    /// The players in the order of a random key each (drawn in the order found; equal keys keep
    /// that order). Sorted here by insertion: a LINQ sort by a float is set up by reflection and
    /// compiled when the match starts.
    /// </summary>
    private List<PlayerManager> Shuffled(IReadOnlyList<PlayerManager> everyone)
    {
        var shuffled = new List<PlayerManager>(everyone.Count);
        var keys = new float[everyone.Count];
        for (var i = 0; i < everyone.Count; i++)
        {
            var key = Random.Value;
            // The first i keys are already sorted and line up with shuffled. Keys 0.7, 0.2, 0.5
            // for A, B, C give A, then B A, then B C A.
            var j = i - 1;
            for (; j >= 0 && keys[j] > key; j--) keys[j + 1] = keys[j];
            keys[j + 1] = key;
            shuffled.Insert(j + 1, everyone[i]);
        }
        return shuffled;
    }

    private void SpawnFlags()
    {
        Log.Plain("Spawning Flags");
        var holders = GameObject.Scene.FindGameObjectsWithTag(Tags.FlagHolder);
        // A null result keeps the flag already held.
        BlueFlag = SpawnHolder(holders, "Blue", RelayPrefabs.BlueHolder, "BLUE FLAG SPAWNED") ?? BlueFlag;
        RedFlag = SpawnHolder(holders, "Red", RelayPrefabs.RedHolder, "RED FLAG SPAWNED") ?? RedFlag;
    }

    private FlagController? SpawnHolder(List<GameObject> holders, string word, string template, string logLine)
    {
        var marker = holders.FirstOrDefault(h => h.Name.Contains(word, StringComparison.Ordinal));
        if (marker is null) return null;
        var created = Network.InstantiateRoomObject(Game, template, marker.Transform.Position, 0f);
        if (created is null) return null;
        Log.Plain(logLine);
        return created.GetComponentInChildren<FlagController>(includeInactive: true);
    }

    /// <summary>Takes each team's flag from those in the scene (a team without one gets none); returns how many there were.</summary>
    private int FindFlags()
    {
        var flags = GameObject.Scene.FindObjectsOfType<FlagController>();
        // With no flags in the scene both fields stay as they were; otherwise both are replaced.
        if (flags.Count == 0) return 0;
        BlueFlag = flags.FirstOrDefault(f => f.MyTeam == Teams.BLUE);
        RedFlag = flags.FirstOrDefault(f => f.MyTeam == Teams.RED);
        return flags.Count;
    }

    /// <summary>The rejoin control: brings the local player back after a death.</summary>
    public void JoinGame()
    {
        // Does nothing when no listed player sits on MainPlayer, which LoadMap sets.
        foreach (var p in players)
            if (p is not null && p.GameObject == MainPlayer)
            {
                p.Respawn();
                return;
            }
    }
}
