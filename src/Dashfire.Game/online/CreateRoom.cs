using Dashfire.Engine;
using Dashfire.Relay;
using Row = Dashfire.Game.RoomListing;

namespace Dashfire.Game;

/// <summary>
/// The room browser: lists the lobby's rooms, creates a room with the selectors' map and mode,
/// joins by typed code or by row, and quick-joins an offline room against bots.
/// </summary>
public sealed partial class CreateRoom : RelayBehaviour
{
    public const string RoomListQuery = "where 1=1;";
    public const int MaxPlayers = 6;

    public InputField? roomName;
    public MapSelector? mapSelector;
    public GameModeSelector? modeSelector;
    public Button? CreateButton;
    /// <summary>Kept for the layout; the browser changes no scene itself.</summary>
    public LevelLoader? levelLoader;
    public InRoomWaitingPanel? irwp;
    public Color active = new(0.24f, 0.36f, 0.84f);
    public Color inactive = new(0.35f, 0.37f, 0.45f);
    public Template? RoomListing;
    public GameObject? Room_ScrollContent;
    public List<Row> roomListings = new();
    public InputField? joinRoomName;
    public Text? errorText;
    public float roomListUpdateTime = 300f;
    public float roomListTime;

    private int loggedRoomCount = -1;

    protected override void Start()
    {
        Relay.GameVersion = Game.Application.Version;
        if (!Relay.OfflineMode) Relay.ConnectUsingSettings();
    }

    protected override void Update()
    {
        if (CreateButton is { } create && create.GameObject.ActiveSelf)
        {
            create.Interactable = Relay.IsConnectedAndReady && !string.IsNullOrWhiteSpace(roomName?.Text);
            if (create.TargetGraphic is { } g) g.Color = create.Interactable ? active : inactive;
        }
        // Told when the count changes: a line every frame would fill the log within minutes.
        if (Relay.IsConnectedAndReady && !Relay.InRoom && Relay.CountOfRooms != loggedRoomCount)
        {
            loggedRoomCount = Relay.CountOfRooms;
            Log.Plain("Rooms: " + loggedRoomCount);
        }
        if (Relay.InLobby)
        {
            if (roomListTime <= 0)
            {
                roomListTime = roomListUpdateTime;
                RefreshRoomList();
            }
            else roomListTime -= Time.DeltaTime;
        }
        foreach (var row in roomListings) row.GameObject.SetActive(true);
    }

    public void RefreshRoomList()
    {
        if (!Relay.InLobby) return;
        Log.Plain("Finding...");
        Relay.GetCustomRoomList(RoomListQuery);
    }

    public override void OnRoomListUpdate(List<RelayRoomInfo> roomList)
    {
        Log.Plain("Found some rooms");
        foreach (var info in roomList)
        {
            if (info.RemovedFromList)
            {
                var at = roomListings.FindIndex(r => r.roomInfo?.Name == info.Name);
                if (at < 0) continue;
                Destroy(roomListings[at].GameObject);
                roomListings.RemoveAt(at);
                continue;
            }
            // One row per room; the label is made once, so a later update of the same room changes nothing.
            if (roomListings.Exists(r => r.roomInfo?.Name == info.Name) || RoomListing is null) continue;
            var obj = Game.Instantiate(RoomListing, parent: Room_ScrollContent?.Transform);
            if (obj.GetComponent<Row>() is not { } row) continue;
            row.SetRoomInfo(info);
            roomListings.Add(row);
        }
    }

    public override void OnJoinedLobby() => CreateButton?.GameObject.SetActive(true);

    public override void OnJoinedRoom()
    {
        Relay.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [PlayerProps.Ready] = false });
        irwp?.GameObject.SetActive(true);
    }

    public override void OnCreateRoomFailed(short returnCode, string message) => ShowError(message);
    public override void OnJoinRoomFailed(short returnCode, string message) => ShowError(message);

    private void ShowError(string message)
    {
        errorText?.Transform.Parent?.GameObject.SetActive(true);
        if (errorText is not null) errorText.Value = message;
    }
}
