/*
 * Puts a client's room requests on the wire: entering and leaving rooms, changing properties and
 * flags, and moving to a scene. Each class pairs a Write with a Read that must take the same
 * fields in the same order. Neither handles the id byte: RelayCodec writes it before calling
 * Write, and consumes it before choosing a Read by TypeId. The codec then rejects leftover bytes,
 * so a field added on one side alone breaks decoding.
 */
namespace Dashfire.Relay.Protocol;

public sealed class CreateRoomMessage : RelayMessage
{
    public const byte TypeId = 5;
    public override byte Id => TypeId;
    public string Name { get; init; } = "";
    public RoomOptions Options { get; init; } = new();
    public override void Write(WireWriter w) { w.String(Name); Options.Write(w); }
    /// <summary>
    /// Object initializers run in the order written, so Name is read before Options, as Write lays
    /// them out. Reordering the two here would change the format.
    /// </summary>
    public static CreateRoomMessage Read(ref WireReader r) => new() { Name = r.String(), Options = RoomOptions.Read(ref r) };
}

public sealed class JoinRoomMessage : RelayMessage
{
    public const byte TypeId = 6;
    public override byte Id => TypeId;
    public string Name { get; init; } = "";
    public override void Write(WireWriter w) => w.String(Name);
    public static JoinRoomMessage Read(ref WireReader r) => new() { Name = r.String() };
}

/// <summary>
/// The body is laid out exactly as in CreateRoomMessage, so only the id byte, 7 instead of 5, tells
/// the two requests apart.
/// </summary>
public sealed class JoinOrCreateRoomMessage : RelayMessage
{
    public const byte TypeId = 7;
    public override byte Id => TypeId;
    public string Name { get; init; } = "";
    public RoomOptions Options { get; init; } = new();
    public override void Write(WireWriter w) { w.String(Name); Options.Write(w); }
    public static JoinOrCreateRoomMessage Read(ref WireReader r) => new() { Name = r.String(), Options = RoomOptions.Read(ref r) };
}

public sealed class JoinRandomRoomMessage : RelayMessage
{
    public const byte TypeId = 8;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    /// <summary>
    /// Nothing is read because the whole message is its id byte; a longer one fails the codec's end
    /// check.
    /// </summary>
    public static JoinRandomRoomMessage Read(ref WireReader r) => new();
}

public sealed class LeaveRoomMessage : RelayMessage
{
    public const byte TypeId = 9;
    public override byte Id => TypeId;
    public bool BecomeInactive { get; init; }
    public override void Write(WireWriter w) => w.Bool(BecomeInactive);
    public static LeaveRoomMessage Read(ref WireReader r) => new() { BecomeInactive = r.Bool() };
}

/// <summary>Changed room properties; a null value removes its key.</summary>
public sealed class SetRoomPropertiesMessage : RelayMessage
{
    public const byte TypeId = 11;
    public override byte Id => TypeId;
    public Dictionary<string, object?> Properties { get; init; } = new();
    public override void Write(WireWriter w) => w.Properties(Properties);
    /// <summary>
    /// Decoding applies wire bounds only; key lengths and the merged table's size are judged by
    /// RelayRules.CheckProperties.
    /// </summary>
    public static SetRoomPropertiesMessage Read(ref WireReader r) => new() { Properties = r.Properties() };
}

/// <summary>Changed properties of the sender itself (nobody writes another participant's).</summary>
public sealed class SetPlayerPropertiesMessage : RelayMessage
{
    public const byte TypeId = 12;
    public override byte Id => TypeId;
    public Dictionary<string, object?> Properties { get; init; } = new();
    public override void Write(WireWriter w) => w.Properties(Properties);
    public static SetPlayerPropertiesMessage Read(ref WireReader r) => new() { Properties = r.Properties() };
}

/// <summary>Capacity and flags; null leaves a value as it is.</summary>
public sealed class SetRoomFlagsMessage : RelayMessage
{
    public const byte TypeId = 13;
    public override byte Id => TypeId;
    public int? MaxPlayers { get; init; }
    public bool? IsOpen { get; init; }
    public bool? IsVisible { get; init; }

    public override void Write(WireWriter w)
    {
        // The mask tells the reader which fields follow, as absent ones take no bytes. MaxPlayers
        // 8 with IsVisible false and IsOpen null gives 1 | 4 = 5, then the int and one bool.
        w.Byte((byte)((MaxPlayers.HasValue ? 1 : 0) | (IsOpen.HasValue ? 2 : 0) | (IsVisible.HasValue ? 4 : 0)));
        if (MaxPlayers.HasValue) w.Int(MaxPlayers.Value);
        if (IsOpen.HasValue) w.Bool(IsOpen.Value);
        if (IsVisible.HasValue) w.Bool(IsVisible.Value);
    }

    public static SetRoomFlagsMessage Read(ref WireReader r)
    {
        var mask = r.Byte();
        // Three flags add up to at most 7, so a higher mask names a field this reader does not
        // know.
        if (mask > 7) throw new MalformedMessageException($"bad flag mask {mask}");
        // Fields are read in ascending bit order, matching Write. A clear bit yields null, which
        // stays distinct from a sent false.
        int? max = (mask & 1) != 0 ? r.Int() : null;
        bool? open = (mask & 2) != 0 ? r.Bool() : null;
        bool? visible = (mask & 4) != 0 ? r.Bool() : null;
        return new() { MaxPlayers = max, IsOpen = open, IsVisible = visible };
    }
}

/// <summary>The master asks the room to follow it into a scene.</summary>
public sealed class LoadSceneMessage : RelayMessage
{
    public const byte TypeId = 18;
    public override byte Id => TypeId;
    public string Scene { get; init; } = "";
    public override void Write(WireWriter w) => w.String(Scene);
    public static LoadSceneMessage Read(ref WireReader r) => new() { Scene = r.String() };
}
