/*
 * Carries the state of a room to its participants: one full picture on joining, then a small
 * message for each later change of participants, master, properties, flags, scene or nickname.
 * Each class pairs a Write that emits the body with a static Read that rebuilds it. The body holds
 * no field names or offsets, so the two must handle the same fields in the same order and change
 * together. Write leaves out the type id, so whoever frames the message has to send Id itself.
 */
namespace Dashfire.Relay.Protocol;

/// <summary>The room as a joiner first sees it. Buffered creations and calls follow, in order.</summary>
public sealed class RoomJoinedMessage : RelayMessage
{
    public const byte TypeId = 69;
    public override byte Id => TypeId;
    public bool Created { get; init; }
    public string Name { get; init; } = "";
    public int LocalActor { get; init; }
    public int MasterActor { get; init; }
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new();
    public string[] LobbyKeys { get; init; } = [];
    public List<ParticipantInfo> Participants { get; init; } = new();
    /// <summary>
    /// May be null, which travels as a marker of its own, so no scene and an empty name stay
    /// distinct.
    /// </summary>
    public string? Scene { get; init; }

    public override void Write(WireWriter w)
    {
        w.Bool(Created); w.String(Name); w.Int(LocalActor); w.Int(MasterActor); w.Int(MaxPlayers); w.Bool(IsOpen); w.Bool(IsVisible);
        w.Properties(Properties); w.Strings(LobbyKeys, RelayLimits.MaxLobbyKeys);
        // Throws ArgumentException when there are too many participants. The fields before it are
        // in the writer by then, so a failed message has to be dropped, not sent.
        w.Count(Participants.Count, RelayLimits.MaxPlayersPerRoom, "participants");
        foreach (var p in Participants) { w.Int(p.Actor); w.String(p.NickName); w.Properties(p.Properties); }
        w.String(Scene);
    }

    /// <summary>
    /// Reads into locals because the participant loop has to run between the lobby keys and the
    /// scene.
    /// </summary>
    public static RoomJoinedMessage Read(ref WireReader r)
    {
        var created = r.Bool(); var name = r.String(); var local = r.Int(); var master = r.Int(); var max = r.Int();
        var open = r.Bool(); var visible = r.Bool(); var props = r.Properties(); var keys = r.Strings(RelayLimits.MaxLobbyKeys);
        // The limit is checked before the list is sized, so a false count cannot ask for a huge
        // allocation.
        var n = r.Count(RelayLimits.MaxPlayersPerRoom, "participants");
        var list = new List<ParticipantInfo>(n);
        // C# evaluates arguments from left to right, so this takes actor, nickname and properties
        // in the order Write put them.
        for (var i = 0; i < n; i++) list.Add(new ParticipantInfo(r.Int(), r.String(), r.Properties()));
        // Scene is read inside this initializer as the last field of the body; reading it before
        // the loop would take participant bytes for a string.
        return new()
        {
            Created = created, Name = name, LocalActor = local, MasterActor = master, MaxPlayers = max, IsOpen = open, IsVisible = visible,
            Properties = props, LobbyKeys = keys, Participants = list, Scene = r.NullableString(),
        };
    }
}

/// <summary>
/// Has the layout of one participant row in RoomJoinedMessage, without a count.
/// </summary>
public sealed class ParticipantEnteredMessage : RelayMessage
{
    public const byte TypeId = 70;
    public override byte Id => TypeId;
    public ParticipantInfo Participant { get; init; } = new(0, "", new());
    public override void Write(WireWriter w) { w.Int(Participant.Actor); w.String(Participant.NickName); w.Properties(Participant.Properties); }
    public static ParticipantEnteredMessage Read(ref WireReader r) => new() { Participant = new ParticipantInfo(r.Int(), r.String(), r.Properties()) };
}

/// <summary>A participant left; its own networked objects go with it on every screen.</summary>
public sealed class ParticipantLeftMessage : RelayMessage
{
    public const byte TypeId = 71;
    public override byte Id => TypeId;
    public int Actor { get; init; }
    public bool Inactive { get; init; }
    public override void Write(WireWriter w) { w.Int(Actor); w.Bool(Inactive); }
    public static ParticipantLeftMessage Read(ref WireReader r) => new() { Actor = r.Int(), Inactive = r.Bool() };
}

public sealed class MasterChangedMessage : RelayMessage
{
    public const byte TypeId = 72;
    public override byte Id => TypeId;
    public int Actor { get; init; }
    public override void Write(WireWriter w) => w.Int(Actor);
    public static MasterChangedMessage Read(ref WireReader r) => new() { Actor = r.Int() };
}

/// <summary>
/// A key with a null value stays in the table after Read, so a receiver can tell a removed key from
/// one that is not mentioned.
/// </summary>
public sealed class RoomPropertiesMessage : RelayMessage
{
    public const byte TypeId = 73;
    public override byte Id => TypeId;
    public Dictionary<string, object?> Properties { get; init; } = new();
    public override void Write(WireWriter w) => w.Properties(Properties);
    public static RoomPropertiesMessage Read(ref WireReader r) => new() { Properties = r.Properties() };
}

public sealed class PlayerPropertiesMessage : RelayMessage
{
    public const byte TypeId = 74;
    public override byte Id => TypeId;
    public int Actor { get; init; }
    public Dictionary<string, object?> Properties { get; init; } = new();
    public override void Write(WireWriter w) { w.Int(Actor); w.Properties(Properties); }
    public static PlayerPropertiesMessage Read(ref WireReader r) => new() { Actor = r.Int(), Properties = r.Properties() };
}

/// <summary>
/// All three values travel each time, not just the changed one: a sender that sets only IsOpen also
/// sends MaxPlayers 0 and IsVisible false.
/// </summary>
public sealed class RoomFlagsMessage : RelayMessage
{
    public const byte TypeId = 75;
    public override byte Id => TypeId;
    public int MaxPlayers { get; init; }
    public bool IsOpen { get; init; }
    public bool IsVisible { get; init; }
    public override void Write(WireWriter w) { w.Int(MaxPlayers); w.Bool(IsOpen); w.Bool(IsVisible); }
    public static RoomFlagsMessage Read(ref WireReader r) => new() { MaxPlayers = r.Int(), IsOpen = r.Bool(), IsVisible = r.Bool() };
}

public sealed class SceneMessage : RelayMessage
{
    public const byte TypeId = 80;
    public override byte Id => TypeId;
    /// <summary>
    /// Must not be null here, unlike in RoomJoinedMessage: Read uses the strict String, which
    /// refuses the null marker.
    /// </summary>
    public string Scene { get; init; } = "";
    public override void Write(WireWriter w) => w.String(Scene);
    public static SceneMessage Read(ref WireReader r) => new() { Scene = r.String() };
}

/// <summary>
/// The body is empty, so the type id alone carries the news and Read consumes nothing.
/// </summary>
public sealed class RoomLeftMessage : RelayMessage
{
    public const byte TypeId = 81;
    public override byte Id => TypeId;
    public override void Write(WireWriter w) { }
    public static RoomLeftMessage Read(ref WireReader r) => new();
}

public sealed class NickNameChangedMessage : RelayMessage
{
    public const byte TypeId = 82;
    public override byte Id => TypeId;
    public int Actor { get; init; }
    public string NickName { get; init; } = "";
    public override void Write(WireWriter w) { w.Int(Actor); w.String(NickName); }
    /// <summary>
    /// An empty nickname passes, while a null one makes Read throw.
    /// </summary>
    public static NickNameChangedMessage Read(ref WireReader r) => new() { Actor = r.Int(), NickName = r.String() };
}
