using System.Collections;
using System.Globalization;
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The bookkeeping of one player in a match: name, team, score, kill streak and the style of the
/// last scoring action; announces its owner's scores, shows the death screen and brings the
/// player back at a spawn point. Scores are collected during a frame and added after it.
/// </summary>
public sealed partial class PlayerManager : Component
{
    public Teams MyTeam;
    public GameController? GameController;
    public EndScreenController? finalScorePanel;
    public int score;
    public int killStreak;
    public KillStyle killStyle;
    public bool shouldAnnounce;
    public GameObject? actor;
    public Template? giblets;
    public Template? spawnPortal;
    public GameObject? RespawnUI;
    public List<GameObject> SpawnPoints = new();
    public string username = "QUILLWARDEN";
    public Text? usernameText;
    public AudioClip? COMBOKILL, DOUBLEKILL, EJECTED, KILL, RAMPAGE, TRIPLEKILL, FLAGCAPTURE;
    public bool isActive;
    public int addToScore;
    public int addToKillStreak;
    public List<string> playersKilled = new();

    /// <summary>Raised when a scoring action is credited to this player (match reports listen).</summary>
    internal event Action<PlayerManager, KillStyle>? Credited;
    /// <summary>Raised when this player's body died.</summary>
    internal event Action<PlayerManager>? Died;

    private int announcedStreak;

    private KnownComponent<PlayerPhysics> actorBody;

    /// <summary>The body of <see cref="actor"/>, as <c>actor.GetComponent&lt;PlayerPhysics&gt;()</c> finds it.</summary>
    internal PlayerPhysics? Body => actor is null ? null : actorBody.Of(actor);
    private RelaySync? Sync => GetComponent<RelaySync>();
    private bool OwnedLocally => Sync is not { } s || s.IsMine;

    protected override void Start()
    {
        isActive = true;
        GameController = FindObjectOfType<GameController>();
        var body = Body;
        if (body is { isAI: false })
        {
            if (Network.OfflineMode(Game)) username = "Player#" + Random.Range(0, 100).ToString(CultureInfo.InvariantCulture);
            var stored = Settings.GetString(StoreKeys.Username);
            if (stored.Length > 0) username = stored;
            if (body.PS is not null)
            {
                // A player who has not picked a name yet keeps the one above rather than losing its manager.
                var unnamed = username;
                username = "";
                if (body.PS.IsMine) username = Network.NickName(Game) is { Length: > 0 } nick ? nick : unnamed;
            }
            if (GameController is not null) RespawnUI = GameController.respawnUI;
        }
        if (GameController is not null)
        {
            SpawnPoints = new List<GameObject>(GameController.SpawnPoints);
            GameController.players.Add(this);
            finalScorePanel = GameController.EndScreenMenu?.GetComponent<EndScreenController>();
        }
        // A copy owned elsewhere starts nameless and gets its name from the owner's stream a moment
        // later; only a nameless player of this participant's own has no business in the match.
        if (username.Length == 0 && OwnedLocally) Destroy(this);
    }

    /// <summary>
    /// Records a scoring action. Points are kept only where the scorer is owned: a copy owned
    /// elsewhere passes the action on to its owner, whose score then travels in the player's stream.
    /// </summary>
    public void IncreaseScore(PlayerPhysics player, KillStyle ks)
    {
        var scorer = player.Manager?.username ?? "";
        if (playersKilled.Contains(scorer)) return;
        if (!OwnedLocally)
        {
            playersKilled.Add(scorer);
            Sync?.ForwardCredit(ks);
            return;
        }
        shouldAnnounce = true;
        // The caption shows the streak bonus this action earned, not the streak after it.
        announcedStreak = killStreak;
        switch (ks)
        {
            case KillStyle.Kill: addToScore = 100 + killStreak * 10; addToKillStreak = 1; break;
            case KillStyle.AerialKill: addToScore = 200 + killStreak * 10; addToKillStreak = 1; break;
            case KillStyle.DownwardsKill: addToScore = 150 + killStreak * 10; addToKillStreak = 1; break;
            case KillStyle.ForcedSuicide: addToScore = 50 + killStreak * 10; addToKillStreak = 1; break;
            case KillStyle.FlagCapture: addToScore = 100; break;
        }
        killStyle = ks;
        playersKilled.Add(scorer);
        Credited?.Invoke(this, ks);
        player.PS?.UpdateKillCount(addToScore, ks);
    }

    protected override void LateUpdate()
    {
        score += addToScore;
        killStreak += addToKillStreak;
        addToScore = 0;
        addToKillStreak = 0;
        if (score <= 0) score = 0;
        if (killStreak <= 0) killStreak = 0;
        playersKilled.Clear();
    }

    protected override void Update()
    {
        if (MyTeam is Teams.RED or Teams.BLUE)
        {
            // Runs every frame: a plain loop, so no closure is built when nothing needs removing.
            for (var i = SpawnPoints.Count - 1; i >= 0; i--)
                if (SpawnPoints[i] is not { } p || !ObjectNames.ServesTeam(p.Name, MyTeam)) SpawnPoints.RemoveAt(i);
        }
        if (score <= 0) score = 0;
        Labels.Show(usernameText, username);
        if (!shouldAnnounce) return;
        if (OwnedLocally && Body is { isAI: false }) Announce();
        shouldAnnounce = false;
    }

    private void Announce()
    {
        var streak = announcedStreak * 10;
        switch (killStyle)
        {
            case KillStyle.FlagCapture:
                Announcer.Announce("FLAG CAPTURED!!", "Flag Capture +100", streak, FLAGCAPTURE);
                break;
            case KillStyle.FlagReturn:
                Announcer.Announce("FLAG RETURNED!!", "", 0, FLAGCAPTURE);
                break;
            case KillStyle.ForcedSuicide:
                Announcer.Announce("EJECTED!!", "Environmental Kill +50", streak, EJECTED);
                break;
            case KillStyle.Kill or KillStyle.AerialKill or KillStyle.DownwardsKill:
                var (style, number, clip) = StreakLine(announcedStreak);
                var line = killStyle switch
                {
                    KillStyle.AerialKill => "AERIAL KILL +200",
                    KillStyle.DownwardsKill => "OVERHEAD KILL +150",
                    _ => "KILL +100",
                };
                Announcer.Announce(style, line, number, clip);
                break;
        }
    }

    private (string Style, int Number, AudioClip? Clip) StreakLine(int streak) => streak switch
    {
        <= 1 => ("KILL!!", streak * 10, KILL),
        2 => ("DOUBLE KILL!!", 20, DOUBLEKILL),
        3 => ("TRIPLE KILL!!", 30, TRIPLEKILL),
        4 => ("COMBO KILL!!", 40, COMBOKILL),
        _ => ("RAMPAGE!!!!", streak * 10, RAMPAGE),
    };
}
