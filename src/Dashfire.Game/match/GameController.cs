using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// The match controller of the "Game" scene: starts the match from the room properties, runs
/// the clock, the power-ups and the leaderboard every frame, and ends the match with a winner.
/// The concerns live in the partial files beside this one.
/// </summary>
public sealed partial class GameController : Component
{
    public LoadMatchAssets? LMA;
    public GameObject? EndScreenMenu;
    public GameObject? lobbyCamera;
    public List<GameObject> SpawnPoints = new();
    public float powerupTime = 10f;
    public Template? PowerupPrefab;
    public List<GameObject> PowerupLocations = new();
    public GameObject? Leaderboard;
    public Text[] leaderboardTexts = [];
    public Text[] scoreboardTexts = [];
    public GameObject? TeamLeaderboard;
    public Text[] TeamLeaderboardTexts = [];
    public Text[] TeamScoreboardTexts = [];
    public Text? redTeamText;
    public Text? blueTeamText;
    public List<PlayerManager> players = new();
    public GameObject? respawnUI;
    public float timer = 300f;
    public Text? timerText;
    public GameObject? MainPlayer;
    public AudioClip? FIGHT;
    public AudioClip? LEADER;
    public int leaderScore;
    public string? leaderName;
    public string? prevleaderName;
    public GameModes CurrentMode = new() { name = GameModes.DeathMatch, available = true };
    public GameModes? PrevMode;
    public FlagController? BlueFlag;
    public FlagController? RedFlag;
    private int tries;
    private bool goHome = true;
    public Template? PlayerPrefab;
    public RelayView? PV;

    /// <summary>Whether the end screen was filled in this match; later declarations change nothing.</summary>
    public bool MatchEnded { get; private set; }

    private bool IsDeathMatch => CurrentMode.name == GameModes.DeathMatch;
    private bool IsCaptureTheFlag => CurrentMode.name == GameModes.CaptureTheFlag;

    private static bool Exists(GameObject? o) => o is not null && !o.IsDestroyed;
}
