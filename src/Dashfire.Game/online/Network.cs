using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay;

namespace Dashfire.Game;

/// <summary>The few network-layer operations the match code uses, on the current game's client.</summary>
internal static class Network
{
    private static readonly IReadOnlyDictionary<string, object?> NoProperties = new Dictionary<string, object?>();

    public static RelayClient Client(GameInstance game) => RelayClient.For(game);
    public static bool OfflineMode(GameInstance game) => Client(game).OfflineMode;
    public static string NickName(GameInstance game) => Client(game).NickName;

    public static IReadOnlyDictionary<string, object?> RoomProperties(GameInstance game)
        => Client(game).CurrentRoom?.CustomProperties ?? NoProperties;

    /// <summary>Creates a template for every participant, owned by this one.</summary>
    public static GameObject? Instantiate(GameInstance game, string template, Vector3 position, float rotation)
        => Client(game).Instantiate(template, position, rotation);

    /// <summary>Creates a template owned by the room; only the master gets an object, the others null.</summary>
    public static GameObject? InstantiateRoomObject(GameInstance game, string template, Vector3 position, float rotation)
        => Client(game).InstantiateRoomObject(template, position, rotation);

    public static void LoadLevel(GameInstance game, string scene) => Client(game).LoadLevel(scene);

    /// <summary>Removes a networked object for everybody; throws when this participant may not.</summary>
    public static void Destroy(GameInstance game, GameObject obj) => Client(game).Destroy(obj);
}
