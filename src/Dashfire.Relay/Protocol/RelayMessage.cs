namespace Dashfire.Relay.Protocol;

/// <summary>
/// One message of the relay protocol. Each kind is a small sealed class with a fixed byte id and
/// its write and read side by side; <see cref="RelayCodec"/> maps ids to readers.
/// </summary>
public abstract class RelayMessage
{
    public abstract byte Id { get; }
    /// <summary>State streams go sequenced (the latest wins); everything else reliable and ordered.</summary>
    public virtual bool Reliable => true;
    public abstract void Write(WireWriter w);
    public override string ToString() => GetType().Name;
}

/// <summary>Which operation a failure answers.</summary>
public enum RelayOperation : byte
{
    Connect = 0, CreateRoom = 1, JoinRoom = 2, JoinRandomRoom = 3, JoinOrCreateRoom = 4, RoomListQuery = 5,
    SetProperties = 6, SetNickName = 7, Instantiate = 8, Destroy = 9, Call = 10, Stream = 11, LoadScene = 12, Lobby = 13,
}

/// <summary>One object's values of a state-stream update.</summary>
public sealed record StreamEntry(int ViewId, List<object?> Values);

/// <summary>One participant of a room as a joiner first sees it.</summary>
public sealed record ParticipantInfo(int Actor, string NickName, Dictionary<string, object?> Properties);

/// <summary>One row of the lobby's room list.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool Removed, Dictionary<string, object?> Properties);
