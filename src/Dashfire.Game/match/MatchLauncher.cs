using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>
/// Starts a match on this machine alone: an offline room whose properties carry the mode, the
/// map and the bots (as the waiting room would fill them), then the "Game" scene.
/// </summary>
public static class MatchLauncher
{
    public const int MaxBots = 5;
    public static readonly string[] MapNames = ["arena", "towers", "canyon", "bunker"];
    public static readonly string[] ModeNames = [GameModes.DeathMatch, GameModes.CaptureTheFlag];

    /// <summary>Checks the choices; returns why they cannot be played, or null.</summary>
    public static string? Validate(string mode, string map, int bots)
    {
        if (!ModeNames.Contains(mode)) return $"unknown mode '{mode}' (one of: {string.Join(", ", ModeNames)})";
        if (!MapNames.Contains(map)) return $"unknown map '{map}' (one of: {string.Join(", ", MapNames)})";
        if (bots is < 0 or > MaxBots) return $"bots must be 0 to {MaxBots}";
        return null;
    }

    public static void StartOffline(GameInstance game, string mode, string map, int bots)
    {
        using var _ = game.Enter();
        CreateOfflineRoom(game, mode, map, bots);
        game.Scenes.LoadNow(SceneNames.Game);
    }

    /// <summary>Switches the network layer offline and opens a room for a match against bots; the caller loads "Game".</summary>
    public static void CreateOfflineRoom(GameInstance game, string mode, string map, int bots)
    {
        var client = RelayClient.For(game);
        client.OfflineMode = true;
        // The connection screen names the participant; without it, use the stored name.
        if (client.NickName.Length == 0)
        {
            var stored = game.Settings.GetString(StoreKeys.Username);
            client.NickName = stored.Trim().Length > 0 ? stored : "Player";
        }
        var names = new string[10];
        for (var i = 0; i < names.Length; i++) names[i] = BotStringGenerator.GetRandomName(game.Random);
        var options = new RoomOptions { MaxPlayers = 6 };
        options.CustomRoomProperties[RoomProps.Mode] = mode;
        options.CustomRoomProperties[RoomProps.Map] = map;
        options.CustomRoomProperties[RoomProps.Bots] = true;
        options.CustomRoomProperties[RoomProps.BotCount] = bots;
        options.CustomRoomProperties[RoomProps.BotNames] = names;
        options.CustomRoomPropertiesForLobby = RoomProps.LobbyVisible;
        if (client.InRoom) client.LeaveRoom();
        client.CreateRoom("offline", options);
    }
}
