using System.Collections;
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// The waiting room: a row per participant (and, offline, per bot) with its ready mark, the room's
/// code, map and mode, and the countdown that caps the room and takes everybody to "Game" once
/// every row is ready. The master draws the bot names that the match gives its bots.
/// </summary>
public sealed partial class InRoomWaitingPanel : RelayBehaviour
{
    public const float RowStep = 100f, FirstRowOffset = 75f;
    public const int FullRoom = 6, BotNameCount = 10;
    public const float Countdown = 3f;

    public RectTransform? _content;
    public Template? playerListing;
    public GameObject? loadingPane;
    public Text? RoomInfo;
    public Button? LeaveButton;
    /// <summary>The ready control; it stays pressed, since ready cannot be taken back.</summary>
    public Button? ReadyButton;
    public List<PlayerListing> players = new();
    public float timer = Countdown;
    public string[]? botNames;
    public int myBotCount;
    public bool goingToRoom;
    /// <summary>Shows the seconds left while the countdown runs (on the loading pane).</summary>
    public Text? countdownText;

    protected override void Awake()
    {
        // Everyone follows the master into the match from here on, so that nothing the others
        // create in the first frames of the match reaches a copy still on this screen.
        if (!Relay.OfflineMode) Relay.AutomaticallySyncScene = true;
        foreach (var p in Relay.PlayerList) AddPlayerListing(p);
        if (!Relay.IsMasterClient) return;
        botNames = new string[BotNameCount];
        for (var i = 0; i < botNames.Length; i++) botNames[i] = BotStringGenerator.GetRandomName(Random);
        Relay.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [RoomProps.BotCount] = -1, [RoomProps.BotNames] = botNames });
    }

    public void OnClick_ReadyButton()
    {
        Relay.LocalPlayer.SetCustomProperties(new Dictionary<string, object?> { [PlayerProps.Ready] = true });
        if (LeaveButton is not null) LeaveButton.Interactable = false;
        if (ReadyButton is not null) ReadyButton.Interactable = false;
    }

    public void OnClick_LeaveButton() => Relay.LeaveRoom();

    public override void OnLeftRoom()
    {
        LevelLoader.sLoadScene(SceneNames.Lobby);
        GameObject.SetActive(false);
    }

    public override void OnPlayerEnteredRoom(RelayParticipant newPlayer) => AddPlayerListing(newPlayer);

    public override void OnPlayerLeftRoom(RelayParticipant otherPlayer)
    {
        var at = players.FindIndex(p => p.playerName == otherPlayer.NickName);
        if (at < 0) return;
        Destroy(players[at].GameObject);
        players.RemoveAt(at);
    }

    public void AddPlayerListing(RelayParticipant participant)
    {
        var row = PlaceRow();
        if (row is null) return;
        row.SetPlayerInfo(participant);
        players.Add(row);
    }

    /// <summary>A bot row, named from the master's draw (or, elsewhere, from the room's published names).</summary>
    public void AddPlayerListing()
    {
        var row = PlaceRow();
        if (row is null) return;
        var props = Relay.CurrentRoom?.CustomProperties;
        var count = Math.Max(0, BotCount(props));
        if (Relay.IsMasterClient)
        {
            if (botNames is not null && count < botNames.Length) row.SetPlayerInfo(botNames[count]);
            Relay.CurrentRoom?.SetCustomProperties(new Dictionary<string, object?> { [RoomProps.BotCount] = count + 1 });
            Log.Plain((count + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else if (myBotCount <= count && props?.GetValueOrDefault(RoomProps.BotNames) is string[] names && myBotCount < names.Length)
        {
            row.SetPlayerInfo(names[myBotCount]);
            myBotCount++;
        }
        players.Add(row);
    }

    private static int BotCount(IReadOnlyDictionary<string, object?>? props)
        => props?.GetValueOrDefault(RoomProps.BotCount) is int n ? n : 0;

    private PlayerListing? PlaceRow()
    {
        if (playerListing is null || _content is null) return null;
        var obj = Game.Instantiate(playerListing, parent: _content.Transform);
        _content.SizeDelta += new Vector2(0, RowStep);
        var row = obj.GetComponent<PlayerListing>();
        if (obj.GetComponent<RectTransform>() is { } rt)
            rt.AnchoredPosition = new Vector2(rt.AnchoredPosition.X, -RowStep * players.Count - FirstRowOffset);
        return row;
    }
}
