/*
 * Carries a client's greeting, its lobby entry and exit, its room-list query and its nickname
 * change. RelayCodec frames each message with its id and calls the matching Read, which builds a
 * new object from the body alone. Texts are taken as they arrive here; rules such as
 * RelayRules.IsNickName are separate checks.
 */
namespace Dashfire.Relay.Protocol;

/// <summary>First message after connecting: who we are and which game version we play.</summary>
public sealed class HelloMessage : RelayMessage
{
    /// <summary>
    /// The id must be a constant and unique, because RelayCodec.Decode uses it as a switch pattern;
    /// a repeated value there does not compile.
    /// </summary>
    public const byte TypeId = 1;
    public override byte Id => TypeId;
    public string GameVersion { get; init; } = "";
    public string NickName { get; init; } = "";
    public long ClientTimeMs { get; init; }
    public override void Write(WireWriter w) { w.String(GameVersion); w.String(NickName); w.Long(ClientTimeMs); }
    /// <summary>
    /// GameVersion and NickName are both strings, so swapping their reads would still decode but
    /// exchange the two values.
    /// </summary>
    public static HelloMessage Read(ref WireReader r) => new() { GameVersion = r.String(), NickName = r.String(), ClientTimeMs = r.Long() };
}

public sealed class JoinLobbyMessage : RelayMessage
{
    public const byte TypeId = 2;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    public static JoinLobbyMessage Read(ref WireReader r) => new();
}

public sealed class LeaveLobbyMessage : RelayMessage
{
    public const byte TypeId = 3;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    public static LeaveLobbyMessage Read(ref WireReader r) => new();
}

/// <summary>The custom room-list query; the server knows one text.</summary>
public sealed class RoomListQueryMessage : RelayMessage
{
    public const byte TypeId = 4;
    public override byte Id => TypeId;
    /// <summary>
    /// The text the server understands is RelayErrorCodes.ListAllQuery; Read accepts other texts
    /// too.
    /// </summary>
    public string Query { get; init; } = "";
    public override void Write(WireWriter w) => w.String(Query);
    public static RoomListQueryMessage Read(ref WireReader r) => new() { Query = r.String() };
}

public sealed class SetNickNameMessage : RelayMessage
{
    public const byte TypeId = 10;
    public override byte Id => TypeId;
    public string NickName { get; init; } = "";
    public override void Write(WireWriter w) => w.String(NickName);
    public static SetNickNameMessage Read(ref WireReader r) => new() { NickName = r.String() };
}
