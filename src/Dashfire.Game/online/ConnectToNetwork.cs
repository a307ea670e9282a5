using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// The connection screen: connects under the application's version, takes the user name, makes it
/// the nickname and opens the room browser. A connection that fails or is lost for any reason but
/// our own request drops the layer into offline mode and says why, so bots can still be played.
/// </summary>
public sealed class ConnectToNetwork : RelayBehaviour
{
    public const string OfflineNoticeStart = "You are currently in offline mode.\n\n(<color=#ff0000>";
    public const string OfflineNoticeEnd = "</color>)\n";

    public GameObject? ErrorPanel;
    /// <summary>Kept for the screen's layout; the code does not write it.</summary>
    public Text? disconnectErrorText;
    public InputField? username;
    /// <summary>Kept for the screen's layout; the code does not show it.</summary>
    public GameObject? disconnectedFromServerPanel;
    public GameObject? connnectButton;
    public GameObject? lobbyPanel;
    public Text? errorText;

    protected override void Start()
    {
        if (username is not null) username.Text = Settings.GetString(StoreKeys.Username);
        GoOnline();
    }

    public void GoOnline()
    {
        Relay.OfflineMode = false;
        if (Relay.IsConnected) return;
        Log.Plain(Game.Application.Version);
        Relay.GameVersion = Game.Application.Version;
        Relay.ConnectUsingSettings();
    }

    protected override void Update()
    {
        if (Relay.InRoom || connnectButton is null) return;
        connnectButton.SetActive(Relay.IsConnectedAndReady || Relay.OfflineMode);
    }

    public override void OnConnectedToMaster()
    {
        connnectButton?.SetActive(true);
        // A connection made after a failed one (a corrected address in OPTIONS) must not go on saying "offline".
        if (errorText?.Value.StartsWith(OfflineNoticeStart, StringComparison.Ordinal) == true)
            errorText.Transform.Parent?.GameObject.SetActive(false);
    }

    public void OnClick_Ready()
    {
        var name = username?.Text ?? "";
        if (string.IsNullOrWhiteSpace(name))
        {
            ErrorPanel?.SetActive(true);
            return;
        }
        Relay.NickName = name;
        Settings.SetString(StoreKeys.Username, name);
        if (!Relay.InLobby && !Relay.OfflineMode) Relay.JoinLobby();
        lobbyPanel?.SetActive(true);
    }

    public override void OnJoinedLobby() => lobbyPanel?.SetActive(true);
    public override void OnLeftLobby() => lobbyPanel?.SetActive(false);

    public void OnClick_Back() => Relay.LeaveLobby();

    public void Disconnect() => Relay.Disconnect();

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (cause == DisconnectCause.DisconnectByClientLogic) return;
        Relay.OfflineMode = true;
        errorText?.Transform.Parent?.GameObject.SetActive(true);
        if (errorText is not null) errorText.Value = OfflineNoticeStart + cause + OfflineNoticeEnd;
    }
}
