namespace Dashfire.Relay.Server.Cluster;

/// <summary>
/// Where things live in Redis. Room names and game versions never hold control characters, so a
/// line break joins them without ambiguity.
/// </summary>
internal static class ClusterKeys
{
    public const string Prefix = "dashfire:relay:";
    /// <summary>The set of server ids that have registered; an id whose heartbeat key is gone is dead.</summary>
    public const string Servers = Prefix + "servers";
    public static string Server(string id) => Prefix + "server:" + id;
    /// <summary>A hash of one server's published rooms: <see cref="RoomField"/> to the encoded list row.</summary>
    public static string Rooms(string id) => Prefix + "rooms:" + id;
    public static string Claim(string version, string name) => Prefix + "claim:" + RoomField(version, name);
    public static string RoomField(string version, string name) => version + "\n" + name;

    public static bool TrySplitField(string field, out string version, out string name)
    {
        var cut = field.IndexOf('\n');
        version = cut > 0 ? field[..cut] : "";
        name = cut > 0 ? field[(cut + 1)..] : "";
        return cut > 0 && name.Length > 0;
    }
}
