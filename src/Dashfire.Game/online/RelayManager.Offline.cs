using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// A connection lost during a match: the network layer goes offline, the notice names the cause,
/// and the player goes on, back to the Lobby (now offline) or straight into a match against bots
/// on the same map and mode.
/// </summary>
public sealed partial class RelayManager
{
    public GameObject? offlineNotice;
    public Text? offlineNoticeText;

    /// <summary>Bots that fill the match started from the notice.</summary>
    public const int OfflineBots = 5;

    protected override void Start()
    {
        // Kept for the match against bots, since the room and its properties go with the connection.
        var props = Network.RoomProperties(Game);
        if (props.GetValueOrDefault(RoomProps.Mode) is string mode && MatchLauncher.ModeNames.Contains(mode)) State.Mode = mode;
        if (props.GetValueOrDefault(RoomProps.Map) is string map && MatchLauncher.MapNames.Contains(map)) State.Map = map;
    }

    /// <summary>The text of the offline notice for a disconnect cause.</summary>
    public static string OfflineNoticeText(DisconnectCause cause)
        => "You are currently in offline mode.\n\n(<color=#ff0000>" + cause + "</color>)\n";

    private void GoOffline(DisconnectCause cause)
    {
        if (Relay.State == ClientState.Disconnected && !Relay.OfflineMode) Relay.OfflineMode = true;
        Log.Warning("Connection lost (" + cause + "); playing on offline.");
        if (offlineNoticeText is not null) offlineNoticeText.Value = OfflineNoticeText(cause);
        offlineNotice?.SetActive(true);
    }

    /// <summary>The notice's second way on: a match against bots, here and now.</summary>
    public void PlayOffline()
    {
        if (!Relay.OfflineMode && Relay.State != ClientState.Disconnected) return;
        offlineNotice?.SetActive(false);
        MatchLauncher.CreateOfflineRoom(Game, State.Mode, State.Map, OfflineBots);
        Game.Scenes.LoadScene(SceneNames.Game);
    }
}
