/*
 * Takes a snapshot of the relay server's transport, message, room, peer and garbage collector
 * counters and replaces the file at the given path with it as one JSON object.
 */
using System.Text.Json;

namespace Dashfire.Relay.Server;

/// <summary>The server's counters written to a file now and then, for the load test to read from outside.</summary>
internal static class StatsFile
{
    public static void Write(string path, RelayServer server)
    {
        var t = server.TransportStats;
        var json = JsonSerializer.Serialize(new
        {
            packetsIn = t.PacketsReceived, packetsOut = t.PacketsSent, bytesIn = t.BytesReceived, bytesOut = t.BytesSent,
            relayed = server.Stats.Relayed, messagesIn = server.Stats.MessagesIn, messagesOut = server.Stats.MessagesOut, dropped = server.Stats.PeersDropped, rooms = server.RoomCount, peers = server.PeerCount,
            hold = server.Stats.HoldHistogram, bufferedBytes = server.BufferedBytes, faults = server.Stats.Faults,
            allocatedBytes = GC.GetTotalAllocatedBytes(), gen0 = GC.CollectionCount(0), gen1 = GC.CollectionCount(1),
        });
        // The text goes to a sibling file first and is then moved over the target, so a reader
        // polling the path doesn't meet half-written JSON.
        var temp = path + ".tmp";
        File.WriteAllText(temp, json);
        File.Move(temp, path, overwrite: true);
    }
}
