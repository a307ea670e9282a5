namespace Dashfire.Relay.Protocol;

/// <summary>
/// One message of the relay protocol. Each kind is a small sealed class with a fixed byte id and
/// its write and read side by side; <see cref="RelayCodec"/> maps ids to readers.
/// </summary>
public abstract class RelayMessage
{
    public abstract byte Id { get; }
    /// <summary>State streams go unreliable with their own sequence number (the latest wins); everything else reliable and ordered.</summary>
    public virtual bool Reliable => true;
    public abstract void Write(WireWriter w);
    /// <summary>The largest encoded size of this kind; relayed client messages leave headroom for what the server adds.</summary>
    public virtual int MaxBytes => RelayLimits.MaxMessageBytes;
    public override string ToString() => GetType().Name;
}

/// <summary>Which operation a failure answers.</summary>
public enum RelayOperation : byte
{
    Connect = 0, CreateRoom = 1, JoinRoom = 2, JoinRandomRoom = 3, JoinOrCreateRoom = 4, RoomListQuery = 5,
    SetProperties = 6, SetNickName = 7, Instantiate = 8, Destroy = 9, Call = 10, Stream = 11, LoadScene = 12, Lobby = 13,
    ResumeSeat = 14,
}

/// <summary>One object's values of a state-stream update (runs of unchanged values may stand for several).</summary>
public sealed record StreamEntry(int ViewId, List<object?> Values)
{
    internal static void WriteAll(WireWriter w, List<StreamEntry> entries, int max = RelayLimits.MaxStreamObjects)
    {
        if (entries.Count > max) throw new ArgumentException($"{entries.Count} stream objects is over the limit of {max}.");
        w.VarUInt((uint)entries.Count);
        foreach (var e in entries) { w.VarInt(e.ViewId); w.StreamValues(e.Values); }
    }

    internal static List<StreamEntry> ReadAll(ref WireReader r, int max = RelayLimits.MaxStreamObjects)
    {
        var n = r.VarCount(max, "stream objects");
        var list = new List<StreamEntry>(n);
        for (var i = 0; i < n; i++) list.Add(new StreamEntry(r.VarInt(), r.StreamValues(RelayLimits.MaxStreamValues)));
        return list;
    }
}

/// <summary>One participant of a room as a joiner first sees it.</summary>
public sealed record ParticipantInfo(int Actor, string NickName, Dictionary<string, object?> Properties);

/// <summary>Tells whether an unreliable update is newer than the last one taken, across wrap-around.</summary>
public struct SequenceGate
{
    private uint last;
    private bool any;

    public bool Accept(uint sequence)
    {
        if (any && (int)(sequence - last) <= 0) return false;
        any = true;
        last = sequence;
        return true;
    }

    public void Reset() => any = false;
}

/// <summary>One row of the lobby's room list.</summary>
public sealed record RoomListEntry(string Name, int PlayerCount, int MaxPlayers, bool IsOpen, bool IsVisible, bool Removed, Dictionary<string, object?> Properties);
