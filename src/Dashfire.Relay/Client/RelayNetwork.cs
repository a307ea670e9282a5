using Dashfire.Engine;

namespace Dashfire.Relay;

/// <summary>
/// The network client of the game instance being ticked, for code that reads the layer as a
/// static service. Every instance has its own client, so tests with several games do not mix.
/// </summary>
public static class RelayNetwork
{
    public static RelayClient Client => RelayClient.For(GameInstance.Current);

    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnectedAndReady;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static string NickName { get => Client.NickName; set => Client.NickName = value; }
    public static RelayRoom? CurrentRoom => Client.CurrentRoom;
    public static RelayParticipant LocalPlayer => Client.LocalPlayer;
}
