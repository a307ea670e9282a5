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
        var local = m.BaseViewId - p.Actor * RelayLimits.ViewIdBlock;
        if (m.ViewCount is < 1 or > MaxViewsPerCreation || local < 1 || local + m.ViewCount > RelayLimits.ViewIdBlock
            || Enumerable.Range(m.BaseViewId, m.ViewCount).Any(room.Views.ContainsKey))
        {
            Refuse(p, RelayOperation.Instantiate, "Those object ids are not the sender's to use.");
            return;
        }
        if (room.Buffer.Count >= RelayLimits.MaxBufferedEvents) { Refuse(p, RelayOperation.Instantiate, "The room holds too many objects."); return; }

        var owner = m.RoomObject ? 0 : p.Actor;
        var creation = new Creation(m.BaseViewId, m.ViewCount, owner, p.Actor);
        room.Creations[m.BaseViewId] = creation;
        for (var i = 0; i < m.ViewCount; i++) room.Views[m.BaseViewId + i] = m.BaseViewId;
        var msg = new CreatedMessage
        {
            Owner = owner, Creator = p.Actor, BaseViewId = m.BaseViewId, ViewCount = m.ViewCount,
            Template = m.Template, Position = m.Position, Rotation = m.Rotation,
        };
        room.Buffer.Add(new BufferedEvent(true, m.BaseViewId, RelayCodec.Encode(msg)));
        Broadcast(room, msg, p);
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
    private static void RemoveCreation(ServerRoom room, Creation c)
    {
        room.Creations.Remove(c.BaseViewId);
        for (var i = 0; i < c.ViewCount; i++) room.Views.Remove(c.BaseViewId + i);
        room.Buffer.RemoveAll(e => e.IsCreation ? e.ViewId == c.BaseViewId : e.ViewId >= c.BaseViewId && e.ViewId < c.BaseViewId + c.ViewCount);
    }

    private void OnCall(ServerPeer p, CallMessage m)
    {
        if (p.Room is not { } room) return;
        if (!room.ViewExists(m.ViewId)) { Refuse(p, RelayOperation.Call, $"Object {m.ViewId} does not exist."); return; }
        if (!RelayRules.IsMethodName(m.Method)) { Refuse(p, RelayOperation.Call, "That is not a method name."); return; }
        var relay = new CallRelayMessage { Sender = p.Actor, ViewId = m.ViewId, Method = m.Method, Arguments = m.Arguments };
        if (m.Target is RpcTarget.AllBuffered or RpcTarget.OthersBuffered)
        {
            // A full buffer still relays the call; only later joiners miss it.
            if (room.Buffer.Count < RelayLimits.MaxBufferedEvents) room.Buffer.Add(new BufferedEvent(false, m.ViewId, RelayCodec.Encode(relay)));
            else if (!room.BufferFullWarned)
            {
                room.BufferFullWarned = true;
                logger.LogWarning("Room {Room} keeps {Count} buffered events; later calls reach only those present", room.Name, room.Buffer.Count);
            }
        }
        if (m.Target == RpcTarget.MasterClient)
        {
            if (room.MasterActor != p.Actor && room.Find(room.MasterActor) is { } master) { Send(master, relay); Stats.Relayed++; }
            return;
        }
        Broadcast(room, relay, p);
    }
}
