using System.Numerics;

namespace Dashfire.Relay.Protocol;

public sealed class CreatedMessage : RelayMessage
{
    public const byte TypeId = 76;
    public override byte Id => TypeId;
    /// <summary>The creator's actor number; 0 for a room object.</summary>
    public int Owner { get; init; }
    public int Creator { get; init; }
    public int BaseViewId { get; init; }
    public int ViewCount { get; init; }
    public string Template { get; init; } = "";
    public Vector3 Position { get; init; }
    public float Rotation { get; init; }

    public override void Write(WireWriter w)
    {
        w.Int(Owner); w.Int(Creator); w.Int(BaseViewId); w.Int(ViewCount); w.String(Template); w.Vector3(Position); w.Float(Rotation);
    }

    public static CreatedMessage Read(ref WireReader r) => new()
    {
        Owner = r.Int(), Creator = r.Int(), BaseViewId = r.Int(), ViewCount = r.Int(), Template = r.String(), Position = r.Vector3(), Rotation = r.Float(),
    };
}

public sealed class RemovedMessage : RelayMessage
{
    public const byte TypeId = 77;
    public override byte Id => TypeId;
    public int BaseViewId { get; init; }
    public override void Write(WireWriter w) => w.Int(BaseViewId);
    public static RemovedMessage Read(ref WireReader r) => new() { BaseViewId = r.Int() };
}

public sealed class CallRelayMessage : RelayMessage
{
    public const byte TypeId = 78;
    public override byte Id => TypeId;
    public int Sender { get; init; }
    public int ViewId { get; init; }
    public string Method { get; init; } = "";
    public List<object?> Arguments { get; init; } = new();
    public override void Write(WireWriter w) { w.Int(Sender); w.Int(ViewId); w.String(Method); w.Values(Arguments, RelayLimits.MaxCallArguments); }
    public static CallRelayMessage Read(ref WireReader r) => new() { Sender = r.Int(), ViewId = r.Int(), Method = r.String(), Arguments = r.Values(RelayLimits.MaxCallArguments) };
}

/// <summary>
/// The stream updates of every other participant since the last one, for one receiver. The sender
/// of each is the one who steers its object, which the relay has checked, so it does not travel.
/// </summary>
public sealed class StreamRelayMessage : RelayMessage
{
    public const byte TypeId = 79;
    public override byte Id => TypeId;
    public override bool Reliable => false;
    public uint Sequence { get; init; }
    public List<StreamEntry> Entries { get; init; } = new();

    /// <summary>Objects one relayed update may carry (every sender of a full room, each with its own limit).</summary>
    public const int MaxEntries = RelayLimits.MaxStreamObjects * 2;

    public override void Write(WireWriter w)
    {
        w.VarUInt(Sequence);
        StreamEntry.WriteAll(w, Entries, MaxEntries);
    }

    public static StreamRelayMessage Read(ref WireReader r) => new() { Sequence = r.VarUInt(), Entries = StreamEntry.ReadAll(ref r, MaxEntries) };
}
