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

    /// <summary>The text shown while the client tries to take its seat back.</summary>
    public static string ReconnectingText(DisconnectCause cause)
        => "Connection lost (<color=#ff0000>" + cause + "</color>).\n\nTrying to come back into the match...\n";

    /// <summary>The connection dropped but the seat is kept: say so, and let the player stop waiting.</summary>
    public override void OnConnectionInterrupted(DisconnectCause cause)
    {
        if (offlineNoticeText is not null) offlineNoticeText.Value = ReconnectingText(cause);
        offlineNotice?.SetActive(true);
    }

    public override void OnConnectionResumed() => offlineNotice?.SetActive(false);

    /// <summary>The notice's second way on: a match against bots, here and now.</summary>
    public void PlayOffline()
    {
        // Still waiting for the seat: stop, which takes the session offline.
        if (Relay.IsResuming) Relay.LeaveRoom();
        if (!Relay.OfflineMode && Relay.State != ClientState.Disconnected) return;
        offlineNotice?.SetActive(false);
        MatchLauncher.CreateOfflineRoom(Game, State.Mode, State.Map, OfflineBots);
        Game.Scenes.LoadScene(SceneNames.Game);
    }
}
