using Microsoft.Extensions.Logging;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Server;

public sealed partial class RelayServer
{
    /// <summary>Views one creation may hold (a template with more networked parts is refused).</summary>
    internal const int MaxViewsPerCreation = 16;

    private void OnInstantiate(ServerPeer p, InstantiateMessage m)
    {
        if (p.Room is not { } room) { Fail(p, RelayOperation.Instantiate, RelayErrorCodes.NotAllowed, "Not in a room."); return; }
        if (m.RoomObject && room.MasterActor != p.Actor) { Refuse(p, RelayOperation.Instantiate, "Only the master participant creates room objects."); return; }
        if (!RelayRules.IsTemplatePath(m.Template)) { Refuse(p, RelayOperation.Instantiate, "That is not a template name."); return; }
        if (!IsOwnBlock(p.Actor, m.BaseViewId, m.ViewCount) || AnyTaken(room, m.BaseViewId, m.ViewCount))
        {
            Refuse(p, RelayOperation.Instantiate, "Those object ids are not the sender's to use.");
            return;
        }

        var owner = m.RoomObject ? 0 : p.Actor;
        var msg = new CreatedMessage
        {
            Owner = owner, Creator = p.Actor, BaseViewId = m.BaseViewId, ViewCount = m.ViewCount,
            Template = m.Template, Position = m.Position, Rotation = m.Rotation,
        };
        if (!Encode(msg)) { Refuse(p, RelayOperation.Instantiate, "That creation cannot travel."); return; }
        var bytes = writer.ToArray();
        // Later joiners must see every creation, so one the buffer cannot keep is not made at all.
        if (BufferRefusal(room, bytes.Length) is { } full) { Refuse(p, RelayOperation.Instantiate, full); return; }
        room.Creations[m.BaseViewId] = new Creation(m.BaseViewId, m.ViewCount, owner, p.Actor);
        for (var i = 0; i < m.ViewCount; i++) room.Views[m.BaseViewId + i] = m.BaseViewId;
        AddToBuffer(room, new BufferedEvent(true, m.BaseViewId, bytes));
        Broadcast(room, msg, p);
    }

    /// <summary>Whether ids base..base+count-1 lie inside the actor's own block (in 64-bit arithmetic, so no sum wraps).</summary>
    internal static bool IsOwnBlock(int actor, int baseViewId, int count)
    {
        if (actor < 1 || count is < 1 or > MaxViewsPerCreation) return false;
        var local = baseViewId - (long)actor * RelayLimits.ViewIdBlock;
        return local >= 1 && local + count <= RelayLimits.ViewIdBlock;
    }

    private static bool AnyTaken(ServerRoom room, int baseViewId, int count)
    {
        for (var i = 0; i < count; i++)
            if (room.Views.ContainsKey(baseViewId + i)) return true;
        return false;
    }

    private void OnDestroy(ServerPeer p, DestroyMessage m)
    {
        if (p.Room is not { } room) return;
        if (!room.Creations.TryGetValue(m.BaseViewId, out var c)) { Refuse(p, RelayOperation.Destroy, "There is no such object."); return; }
        if (room.Controller(m.BaseViewId) != p.Actor) { Refuse(p, RelayOperation.Destroy, "Only the owner removes an object (the master, a room object)."); return; }
        RemoveCreation(room, c);
        Broadcast(room, new RemovedMessage { BaseViewId = c.BaseViewId }, p);
    }

    /// <summary>Forgets a creation and every buffered call to its views.</summary>
    private void RemoveCreation(ServerRoom room, Creation c)
    {
        room.Creations.Remove(c.BaseViewId);
        for (var i = 0; i < c.ViewCount; i++) room.Views.Remove(c.BaseViewId + i);
        RemoveFromBuffer(room, e => e.IsCreation ? e.ViewId == c.BaseViewId : e.ViewId >= c.BaseViewId && e.ViewId < c.BaseViewId + c.ViewCount);
    }

    /// <summary>A client's call, read in place and relayed as its own bytes with the sender stamped in front.</summary>
    private void OnCall(ServerPeer p, ReadOnlySpan<byte> data)
    {
        var m = new CallScan(data);
        RequireHello(p, nameof(CallMessage));
        if (p.Room is not { } room) return;
        if (!room.ViewExists(m.ViewId)) { Refuse(p, RelayOperation.Call, $"Object {m.ViewId} does not exist."); return; }
        if (!RelayRules.IsMethodName(m.Method)) { Refuse(p, RelayOperation.Call, "That is not a method name."); return; }
        if (!m.TryWriteRelayed(p.Actor, writer)) { Refuse(p, RelayOperation.Call, "That call is too big to relay."); return; }
        // Only the one who steers an object (its owner, or the master for the room's own) adds to
        // what later joiners replay; anyone else's buffered call reaches only those present.
        if (m.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered && room.Controller(m.ViewId) == p.Actor)
        {
            if (BufferRefusal(room, writer.Length) is not { } full) AddToBuffer(room, new BufferedEvent(false, m.ViewId, writer.ToArray()));
            else if (!room.BufferFullWarned)
            {
                // A full buffer still relays the call; only later joiners miss it.
                room.BufferFullWarned = true;
                logger.LogWarning("Room {Room}: {Why} Later calls reach only those present", room.Name, full);
            }
        }
        if (m.Target == RpcTarget.MasterClient)
        {
            if (room.MasterActor != p.Actor && room.Find(room.MasterActor) is { Away: false } master) { SendBytes(master, writer.Span, true); Stats.Relayed++; }
            return;
        }
        BroadcastBytes(room, writer.Span, true, p);
    }
}
