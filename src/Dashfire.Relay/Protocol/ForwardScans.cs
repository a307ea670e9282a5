namespace Dashfire.Relay.Protocol;

/// <summary>
/// A client's stream update read in place, entry by entry, with every bound
/// <see cref="StreamMessage.Read"/> applies. The relay forwards the entries' bytes as they came:
/// an entry is encoded the same way in the client's update and in the relayed one.
/// </summary>
public ref struct StreamUpdateScan
{
    private readonly ReadOnlySpan<byte> data;
    private WireReader reader;
    private int left;

    public StreamUpdateScan(ReadOnlySpan<byte> data)
    {
        ForwardScan.CheckSize(data, StreamMessage.TypeId, RelayLimits.MaxRelayedMessageBytes);
        this.data = data;
        reader = new WireReader(data);
        reader.Byte();
        Sequence = reader.VarUInt();
        left = reader.VarCount(RelayLimits.MaxStreamObjects, "stream objects");
    }

    public uint Sequence { get; }

    /// <summary>The next entry (its object and its encoded bytes); false at the end, once the message is known to end there.</summary>
    public bool Next(out int viewId, out ReadOnlySpan<byte> entry)
    {
        if (left == 0)
        {
            reader.End();
            viewId = 0;
            entry = default;
            return false;
        }
        left--;
        var start = reader.Position;
        viewId = reader.VarInt();
        reader.SkipStreamValues(RelayLimits.MaxStreamValues);
        entry = data[start..reader.Position];
        return true;
    }
}

/// <summary>
/// A client's call read in place with every bound <see cref="CallMessage.Read"/> applies; the
/// relayed form is the same bytes with the sender put in front and the target left out.
/// </summary>
public readonly ref struct CallScan
{
    private readonly ReadOnlySpan<byte> data;
    private readonly int targetAt;

    public CallScan(ReadOnlySpan<byte> data)
    {
        ForwardScan.CheckSize(data, CallMessage.TypeId, RelayLimits.MaxRelayedMessageBytes);
        this.data = data;
        var r = new WireReader(data);
        r.Byte();
        ViewId = r.Int();
        Method = r.StringBytes();
        targetAt = r.Position;
        var target = r.Byte();
        if (target > (byte)RpcTarget.MasterClient) throw new MalformedMessageException($"unknown call target {target}");
        Target = (RpcTarget)target;
        r.SkipValues(RelayLimits.MaxCallArguments);
        r.End();
    }

    public int ViewId { get; }
    /// <summary>The method name's UTF-8 bytes.</summary>
    public ReadOnlySpan<byte> Method { get; }
    public RpcTarget Target { get; }

    /// <summary>Writes the relayed call (a <see cref="CallRelayMessage"/>) stamped with its sender; false if it would pass its bound.</summary>
    public bool TryWriteRelayed(int sender, WireWriter w)
    {
        w.Reset();
        w.Byte(CallRelayMessage.TypeId);
        w.Int(sender);
        w.Raw(data[1..targetAt]);
        w.Raw(data[(targetAt + 1)..]);
        if (w.Length <= RelayLimits.MaxMessageBytes) return true;
        w.Reset();
        return false;
    }
}

internal static class ForwardScan
{
    /// <summary>The size checks <see cref="RelayCodec.Decode"/> makes, for a message of a known kind.</summary>
    public static void CheckSize(ReadOnlySpan<byte> data, byte id, int maxBytes)
    {
        if (data.Length == 0) throw new MalformedMessageException("empty message");
        if (data.Length > RelayLimits.MaxMessageBytes) throw new MalformedMessageException($"{data.Length} bytes is over the message limit");
        if (data[0] != id) throw new ArgumentException($"message id {data[0]} is not {id}", nameof(data));
        if (data.Length > maxBytes) throw new MalformedMessageException($"message {id} of {data.Length} bytes is over its limit of {maxBytes}");
    }
}
