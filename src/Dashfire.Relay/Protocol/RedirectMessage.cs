namespace Dashfire.Relay.Protocol;

/// <summary>
/// The answer to a create or join whose room lives on (or is placed on) another server of the
/// same lobby: connect there, say hello again and repeat the operation.
/// </summary>
public sealed class RedirectMessage : RelayMessage
{
    public const byte TypeId = 86;
    public override byte Id => TypeId;
    /// <summary>The operation to repeat on the other server.</summary>
    public RelayOperation Operation { get; init; }
    /// <summary>The other server's public HOST:PORT.</summary>
    public string Address { get; init; } = "";
    public string RoomName { get; init; } = "";
    public override void Write(WireWriter w) { w.Byte((byte)Operation); w.String(Address); w.String(RoomName); }

    public static RedirectMessage Read(ref WireReader r)
    {
        var op = r.Byte();
        if (op is not ((byte)RelayOperation.CreateRoom or (byte)RelayOperation.JoinRoom or (byte)RelayOperation.JoinOrCreateRoom))
            throw new MalformedMessageException($"a redirect cannot repeat operation {op}");
        return new() { Operation = (RelayOperation)op, Address = r.String(), RoomName = r.String() };
    }
}
