/*
 * Handles the browser's ways into a room: creating one with the selected map and mode, joining by
 * typed code, and quick-joining an offline game against bots. Created and typed names both go
 * through RoomNames.Normalize, so the same text leads to the same room name. Outcomes arrive in
 * the class's callbacks, which show a failure's message or open the waiting panel. Quick join must
 * see the connection closed before it goes offline and creates its room.
 */
using System.Collections;
using Dashfire.Relay;

namespace Dashfire.Game;

public sealed partial class CreateRoom
{
    public void OnClick_CreateRoom()
    {
        if (!Relay.IsConnected) return;
        // While in a room, the press only leaves it; creating one takes another press.
        if (Relay.InRoom)
        {
            Relay.LeaveRoom();
            return;
        }
        // With no map selected the lock check is skipped and the room gets an empty map name.
        if (mapSelector?.Current is { } map && Purchases.IsLocked(Game, ShopItemKind.Map, map.name))
        {
            ShowError($"The map {map.name} is locked: buy it in the shop first.");
            return;
        }
        JoinOrCreateNewRoom(roomName?.Text ?? "");
    }

    public void JoinOrCreateNewRoom(string roomName)
    {
        Relay.AutomaticallySyncScene = true;
        var options = new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = true, IsOpen = true };
        options.CustomRoomProperties[RoomProps.Mode] = modeSelector?.Current?.name ?? "";
        options.CustomRoomProperties[RoomProps.Map] = mapSelector?.Current?.name ?? "";
        options.CustomRoomPropertiesForLobby = [RoomProps.Mode, RoomProps.Map];
        Log.Plain("Connection status: " + (Relay.IsConnected ? "True" : "False"));
        Relay.CreateRoom(RoomNames.Normalize(roomName), options);
    }

    public void OnClick_ShowRoom()
    {
        if (joinRoomName is null) return;
        joinRoomName.Text = "";
        joinRoomName.Transform.Parent?.GameObject.SetActive(true);
    }

    public void OnClick_JoinRoom()
    {
        Relay.AutomaticallySyncScene = true;
        Relay.JoinRoom(RoomNames.Normalize(joinRoomName?.Text ?? ""));
    }

    public void OnClick_QuickJoin() => StartRoutine(qj());

    /// <summary>Drops the connection and opens an offline room with a random map and mode, which the waiting room fills with bots.</summary>
    public IEnumerator qj()
    {
        Log.Plain("X");
        // The disconnect may take several frames, so the routine yields until IsConnected turns
        // false.
        Relay.Disconnect();
        while (Relay.IsConnected) yield return null;
        Log.Plain("Y");
        // ConnectToNetwork ignores a disconnect we asked for, so offline mode has to be switched
        // on here.
        Relay.OfflineMode = true;
        if (Relay.InRoom) Relay.LeaveRoom();
        Log.Plain("Z");
        var name = RoomNames.Random(Random, "ROOM");
        var options = BotRoomOptions();
        Log.Plain("Before error");
        Relay.CreateRoom(name, options);
        Log.Plain("After error");
    }

    public override void OnJoinRandomFailed(short returnCode, string message)
    {
        Log.Plain("Failed to join because: " + message);
        var name = RoomNames.Random(Random, "ROOM ");
        var options = BotRoomOptions();
        Log.Plain("Before error");
        // Enters a room that already has the drawn name instead of failing on it.
        Relay.JoinOrCreateRoom(name, options);
        Log.Plain("After error");
    }

    /// <summary>A room against bots: a random mode and map from the selectors' lists, whatever is chosen or available.</summary>
    private RoomOptions BotRoomOptions()
    {
        var options = new RoomOptions { MaxPlayers = MaxPlayers, IsVisible = true, IsOpen = true };
        var modes = modeSelector?.AllModes ?? [];
        var maps = mapSelector?.AllMaps ?? [];
        // A missing or empty list gives an empty name, so nothing is indexed.
        options.CustomRoomProperties[RoomProps.Mode] = modes.Count > 0 ? modes[Random.Range(0, modes.Count)].name : "";
        options.CustomRoomProperties[RoomProps.Map] = maps.Count > 0 ? maps[Random.Range(0, maps.Count)].name : "";
        options.CustomRoomProperties[RoomProps.Bots] = true;
        options.CustomRoomPropertiesForLobby = RoomProps.LobbyVisible;
        return options;
    }
}
