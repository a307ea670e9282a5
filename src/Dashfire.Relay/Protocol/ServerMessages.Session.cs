namespace Dashfire.Relay.Protocol;

/// <summary>The answer to <see cref="HelloMessage"/>: connected to the master server.</summary>
public sealed class WelcomeMessage : RelayMessage
{
    public const byte TypeId = 64;
    public override byte Id => TypeId;
    public long ClientTimeMs { get; init; }
    public long ServerTimeMs { get; init; }
    public int RoomCount { get; init; }

    /// <summary>
    /// The server's clock minus the client's, for a welcome that reached the client at
    /// <paramref name="arrivedClientMs"/> on the clock its hello was stamped with: the server read
    /// its clock halfway through the round trip.
    /// </summary>
    public double ServerOffsetMs(double arrivedClientMs) => ServerTimeMs - (ClientTimeMs + (arrivedClientMs - ClientTimeMs) / 2);

    public override void Write(WireWriter w) { w.Long(ClientTimeMs); w.Long(ServerTimeMs); w.Int(RoomCount); }
    public static WelcomeMessage Read(ref WireReader r) => new() { ClientTimeMs = r.Long(), ServerTimeMs = r.Long(), RoomCount = r.Int() };
}

public sealed class LobbyJoinedMessage : RelayMessage
{
    public const byte TypeId = 65;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    public static LobbyJoinedMessage Read(ref WireReader r) => new();
}

public sealed class LobbyLeftMessage : RelayMessage
{
    public const byte TypeId = 66;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    public static LobbyLeftMessage Read(ref WireReader r) => new();
}

/// <summary>Changed rooms of the lobby's list; a row marked removed leaves the list.</summary>
public sealed class RoomListMessage : RelayMessage
{
    public const byte TypeId = 67;
    public override byte Id => TypeId;
    public List<RoomListEntry> Rooms { get; init; } = new();

    /// <summary>Rooms per message; a long list goes in several.</summary>
    public const int MaxRooms = 48;

    /// <summary>The message's own bytes besides its rows: the id and the row count.</summary>
    public const int HeaderBytes = 3;

    public override void Write(WireWriter w)
    {
        w.Count(Rooms.Count, MaxRooms, "rooms");
        foreach (var e in Rooms) WriteEntry(w, e);
    }

    private static void WriteEntry(WireWriter w, RoomListEntry e)
    {
        w.String(e.Name); w.Int(e.PlayerCount); w.Int(e.MaxPlayers); w.Bool(e.IsOpen); w.Bool(e.IsVisible); w.Bool(e.Removed); w.Properties(e.Properties);
    }

    /// <summary>What one row takes on the wire, so a long list can be cut into messages that fit.</summary>
    public static int EntryBytes(RoomListEntry e, WireWriter scratch)
    {
        scratch.Reset();
        WriteEntry(scratch, e);
        return scratch.Length;
    }

    public static RoomListMessage Read(ref WireReader r)
    {
        var n = r.Count(MaxRooms, "rooms");
        var list = new List<RoomListEntry>(n);
        for (var i = 0; i < n; i++) list.Add(new RoomListEntry(r.String(), r.Int(), r.Int(), r.Bool(), r.Bool(), r.Bool(), r.Properties()));
        return new() { Rooms = list };
    }
}

/// <summary>A refused operation, with a code and a plain message for the player.</summary>
public sealed class OperationFailedMessage : RelayMessage
{
    public const byte TypeId = 68;
    public override byte Id => TypeId;
    public RelayOperation Operation { get; init; }
    public short Code { get; init; }
    public string Message { get; init; } = "";
    public override void Write(WireWriter w) { w.Byte((byte)Operation); w.Int(Code); w.String(Message); }

    public static OperationFailedMessage Read(ref WireReader r)
    {
        var op = r.Byte();
        // Every operation the enum names, the newest included; a bound by name would miss the next one added.
        if (!Enum.IsDefined((RelayOperation)op)) throw new MalformedMessageException($"unknown operation {op}");
        return new() { Operation = (RelayOperation)op, Code = (short)r.Int(), Message = r.String() };
    }
}

/// <summary>How many rooms the game version has, for players outside rooms.</summary>
public sealed class RoomCountMessage : RelayMessage
{
    public const byte TypeId = 83;
    public override byte Id => TypeId;
    public int Count { get; init; }
    public override void Write(WireWriter w) => w.Int(Count);
    public static RoomCountMessage Read(ref WireReader r) => new() { Count = r.Int() };
}
