namespace Dashfire.Relay.Protocol;

/// <summary>
/// The server's word that a room seat is kept for a while after the connection drops: the token
/// that reclaims it and how long it is kept.
/// </summary>
public sealed class SeatTokenMessage : RelayMessage
{
    public const byte TypeId = 84;
    public override byte Id => TypeId;
    public string Token { get; init; } = "";
    public int KeptMs { get; init; }
    public override void Write(WireWriter w) { w.String(Token); w.Int(KeptMs); }
    public static SeatTokenMessage Read(ref WireReader r) => new() { Token = r.String(), KeptMs = r.Int() };
}

/// <summary>After a new hello: take back the seat this token names, in the room it is in.</summary>
public sealed class ResumeSeatMessage : RelayMessage
{
    public const byte TypeId = 19;
    public override byte Id => TypeId;
    public string Token { get; init; } = "";
    public override void Write(WireWriter w) => w.String(Token);
    public static ResumeSeatMessage Read(ref WireReader r) => new() { Token = r.String() };
}

/// <summary>Ends the picture of the room a returning participant is sent (room, then its objects).</summary>
public sealed class SeatResumedMessage : RelayMessage
{
    public const byte TypeId = 85;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    public static SeatResumedMessage Read(ref WireReader r) => new();
}
