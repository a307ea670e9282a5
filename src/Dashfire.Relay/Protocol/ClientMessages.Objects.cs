using System.Numerics;

namespace Dashfire.Relay.Protocol;

/// <summary>Networked creation of a template; the creator picks ids from its own block.</summary>
public sealed class InstantiateMessage : RelayMessage
{
    public const byte TypeId = 14;
    public override byte Id => TypeId;
    public int BaseViewId { get; init; }
    public int ViewCount { get; init; }
    public string Template { get; init; } = "";
    public Vector3 Position { get; init; }
    public float Rotation { get; init; }
    public bool RoomObject { get; init; }

    public override void Write(WireWriter w)
    {
        w.Int(BaseViewId); w.Int(ViewCount); w.String(Template); w.Vector3(Position); w.Float(Rotation); w.Bool(RoomObject);
    }

    public static InstantiateMessage Read(ref WireReader r) => new()
    {
        BaseViewId = r.Int(), ViewCount = r.Int(), Template = r.String(), Position = r.Vector3(), Rotation = r.Float(), RoomObject = r.Bool(),
    };
}

/// <summary>Removal for all of a creation, named by its first view id.</summary>
public sealed class DestroyMessage : RelayMessage
{
    public const byte TypeId = 15;
    public override byte Id => TypeId;
    public int BaseViewId { get; init; }
    public override void Write(WireWriter w) => w.Int(BaseViewId);
    public static DestroyMessage Read(ref WireReader r) => new() { BaseViewId = r.Int() };
}

/// <summary>A remote call by method name. The server stamps the sender; the client cannot claim one.</summary>
public sealed class CallMessage : RelayMessage
{
    public const byte TypeId = 16;
    public override byte Id => TypeId;
    public int ViewId { get; init; }
    public string Method { get; init; } = "";
    public RpcTarget Target { get; init; }
    public List<object?> Arguments { get; init; } = new();
    public override int MaxBytes => RelayLimits.MaxRelayedMessageBytes;

    public override void Write(WireWriter w)
    {
        w.Int(ViewId); w.String(Method); w.Byte((byte)Target); w.Values(Arguments, RelayLimits.MaxCallArguments);
    }

    public static CallMessage Read(ref WireReader r)
    {
        var view = r.Int();
        var method = r.String();
        var target = r.Byte();
        if (target > (byte)RpcTarget.MasterClient) throw new MalformedMessageException($"unknown call target {target}");
        return new() { ViewId = view, Method = method, Target = (RpcTarget)target, Arguments = r.Values(RelayLimits.MaxCallArguments) };
    }
}

/// <summary>All of one participant's stream updates of one send tick, in one datagram.</summary>
public sealed class StreamMessage : RelayMessage
{
    public const byte TypeId = 17;
    public override byte Id => TypeId;
    public override bool Reliable => false;
    /// <summary>Counts up per send: streams go unreliable, and a late, older update is dropped by it.</summary>
    public uint Sequence { get; init; }
    public List<StreamEntry> Entries { get; init; } = new();
    public override int MaxBytes => RelayLimits.MaxRelayedMessageBytes;

    public override void Write(WireWriter w)
    {
        w.VarUInt(Sequence);
        StreamEntry.WriteAll(w, Entries);
    }

    public static StreamMessage Read(ref WireReader r) => new() { Sequence = r.VarUInt(), Entries = StreamEntry.ReadAll(ref r) };
}
