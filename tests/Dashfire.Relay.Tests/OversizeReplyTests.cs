/*
 * Sends the relay server messages at or near the size limit and checks that it survives the larger
 * replies they would cause. A RawPeer does the sending, because it can put exact byte counts on
 * the wire, while a room of two ordinary clients and a lobby watcher run beside it as the
 * bystanders that must not notice. ExactSize and Filler work together to hit the limit to the
 * byte. A separate test goes the other way: it fills each property budget and shows that the
 * largest legal join reply still encodes.
 */
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Relay.Protocol;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Dashfire.Relay.Tests;

/// <summary>
/// Messages that fit the limit themselves but would make the server build a reply over it. Each
/// one used to throw out of the server's loop; now it is refused or its sender dropped, and the
/// room of two beside it goes on.
/// </summary>
public class OversizeReplyTests
{
    private static RelayClient C(GameInstance g) => RelayClient.For(g);

    /// <summary>
    /// The letter x takes one byte in UTF-8, so the character count is also the byte count of the
    /// text.
    /// </summary>
    private static string Text(int bytes) => new('x', bytes);

    /// <summary>Exactly <paramref name="chars"/> characters in eight strings (a fixed count, so the size grows by one a character).</summary>
    internal static string[] Filler(int chars) => Enumerable.Range(0, 8).Select(i => Text(chars / 8 + (i < chars % 8 ? 1 : 0))).ToArray();

    /// <summary>Eight values of about 1000 bytes: a table change near the 8 KiB message limit.</summary>
    private static Dictionary<string, object?> NearLimitTable() => Enumerable.Range(0, 8).ToDictionary(i => $"k{i}", _ => (object?)Filler(960));

    /// <summary>
    /// These texts are also the labels of the switch in the test. A row without a case of its own
    /// would fall to the default and run the stream case instead.
    /// </summary>
    public static TheoryData<string> Attacks => new()
    {
        "a call at the size limit",
        "a player property change at the size limit",
        "room properties that make the next join too big",
        "lobby-listed properties that make the room list too big",
        "a stream update at the limit once the sequence grows",
    };

    [Theory, MemberData(nameof(Attacks))]
    public void A_message_whose_reply_would_be_too_big_never_stops_the_server(string attack)
    {
        // The rate limits are raised far above what the cases send (the stream case alone sends
        // over 300 messages in a row), so that size is what gets tested and not speed.
        using var net = TestNet.InMemory(new Server.ServerOptions { MessagesPerSecond = 10_000, MessageBurst = 10_000 });
        var room = net.Room("R", "A", "B");
        var player = C(room[0]).Instantiate(Fixtures.Player, Vector3.Zero)!;
        // 1001 is the first view id of actor 1, who made the object. The raw peer enters "R"
        // third, which is why its own object in the last case is 3001.
        net.Until(() => C(room[1]).Find(1001) is not null, "B sees A's player");
        var copy = C(room[1]).Find(1001)!.GetComponent<Probe>()!;
        var watcher = net.Connected("Watcher", lobby: true);

        var raw = new RawPeer(net);
        switch (attack)
        {
            case "a call at the size limit":
                raw.Enter(net, "R");
                // The call is exactly as long as the limit allows, so a single byte added when it
                // is passed on to the others takes it over. The first two fillers are fixed, and
                // the third takes up the remainder.
                raw.SendBytes(ExactSize(RelayLimits.MaxMessageBytes, pad => new CallMessage { ViewId = 1001, Method = "Mark", Target = RpcTarget.Others, Arguments = [Filler(3000), Filler(3000), Filler(pad)] }));
                break;
            case "a player property change at the size limit":
                raw.Enter(net, "R");
                raw.Send(new SetPlayerPropertiesMessage { Properties = NearLimitTable() });
                break;
            case "room properties that make the next join too big":
                raw.Send(new HelloMessage { GameVersion = "1.0", NickName = "Raw" });
                raw.Send(new CreateRoomMessage { Name = "BIG", Options = new RoomOptions { CustomRoomProperties = NearLimitTable() } });
                // Gives the server time to make the room before the joiner asks for it. The join
                // is not waited for, since a refusal is as good an outcome as success; the checks
                // after the switch decide.
                net.Run(3);
                var joiner = net.Connected("Joiner");
                C(joiner).JoinRoom("BIG");
                break;
            case "lobby-listed properties that make the room list too big":
                // Each room lists one property of about 1000 bytes. A single one fits with ease,
                // but twelve come to about 12,000 bytes, more than one 8 KiB message can hold.
                // Each host is a peer of its own, the first being the raw peer already made.
                for (var i = 0; i < 12; i++)
                {
                    var host = i == 0 ? raw : new RawPeer(net);
                    host.Send(new HelloMessage { GameVersion = "1.0", NickName = $"H{i}" });
                    host.Send(new CreateRoomMessage { Name = $"L{i}", Options = new RoomOptions { CustomRoomProperties = { ["Map"] = Filler(960) }, CustomRoomPropertiesForLobby = ["Map"] } });
                }
                net.Run(5);
                var reader = net.Connected("Reader", lobby: true);
                // Counts names that start with L, because the bystanders' room "R" may be listed
                // too.
                net.Until(() => C(reader).CachedRoomList.Keys.Count(k => k.StartsWith('L')) == 12, "the whole list arrives in pieces");
                break;
            default:
                raw.Enter(net, "R");
                raw.Send(new InstantiateMessage { BaseViewId = 3001, ViewCount = 1, Template = Fixtures.Flag });
                // Small updates first carry the sequence past 255, more than one byte can hold,
                // before update 301 arrives at the full size. A first update at the limit would
                // leave the sequence low and miss the case.
                for (uint s = 1; s <= 300; s++) raw.Send(new StreamMessage { Sequence = s, Entries = [new StreamEntry(3001, [1])] });
                net.Run(3);
                raw.SendBytes(ExactSize(RelayLimits.MaxMessageBytes, pad => new StreamMessage { Sequence = 301, Entries = [new StreamEntry(3001, [Filler(3000), Filler(3000), Filler(pad)])] }));
                break;
        }
        // Lets the server work through what was sent, then lets the raw peer take in its answers
        // or its closing. Neither is asserted, because being refused and being dropped are both
        // allowed.
        net.Run(10);
        raw.Poll();

        // A fault that the server's loop caught would leave the room running, so the fault count
        // and the log are checked as well as the room.
        Assert.Equal(0, net.Server.Stats.Faults);
        Assert.DoesNotContain(net.ServerLog.Lines, l => l.Level >= LogLevel.Error);
        Assert.True(C(room[0]).InRoom && C(room[1]).InRoom, attack);
        C(room[0]).Find(1001)!.RPC("Mark", RpcTarget.Others, "after");
        net.Until(() => copy.Calls.Contains("after"), "the room of two still works");
        Assert.True(C(watcher).IsConnectedAndReady);
    }

    /// <summary>Encodes a message padded (by its last string) to exactly <paramref name="size"/> bytes.</summary>
    internal static byte[] ExactSize(int size, Func<int, RelayMessage> make)
    {
        // Measures the message with no padding, then fills the gap; the 1 is the id byte, which
        // Write does not put out. If the empty form took 6050 bytes and the size were 8192, the
        // padding would be 8192 - 1 - 6050 = 2141 characters. This needs each character to cost
        // one byte, and the assert fails if a length prefix grew along with the text. The delegate
        // runs three times and must differ only by the padding.
        var w = new WireWriter();
        make(0).Write(w);
        var pad = size - 1 - w.Length;
        var bytes = new WireWriter();
        bytes.Byte(make(pad).Id);
        make(pad).Write(bytes);
        Assert.Equal(size, bytes.Length);
        return bytes.ToArray();
    }

    [Fact]
    public void The_largest_join_the_budgets_allow_fits_in_one_message()
    {
        // Three bytes a character is the most UTF-8 takes for one UTF-16 unit.
        var name = new string('\u20AC', RelayLimits.MaxNameLength);
        var scratch = new WireWriter();
        // Fills a table up to the budget by asking the server's own rule before each merge: null
        // means the change fits, anything else ends the loop. Large entries go first, then tiny
        // ones use up what is left.
        Dictionary<string, object?> Full(int budget)
        {
            var table = new Dictionary<string, object?>(StringComparer.Ordinal);
            for (var i = 0; ; i++)
            {
                // Two digits keep the keys distinct, and the euro signs bring each key to the full
                // permitted length. At three bytes a character, the 40-character value adds 120
                // bytes.
                var change = new Dictionary<string, object?> { [$"{i:D2}" + new string('\u20AC', RelayLimits.MaxPropertyKeyLength - 2)] = new string('\u20AC', 40) };
                if (RelayRules.CheckProperties(change, table, scratch, budget) is not null) break;
                RelayRules.Merge(table, change);
            }
            // Top it up with one-character strings to the last byte the budget takes.
            for (var i = 0; RelayRules.CheckProperties(new Dictionary<string, object?> { [$"p{i}"] = "v" }, table, scratch, budget) is null; i++) table[$"p{i}"] = "v";
            return table;
        }
        // Each field takes its largest allowed value. The participants' numbers count down from
        // int.MaxValue, so they stay distinct and still very large.
        var joined = new RoomJoinedMessage
        {
            Name = name, LocalActor = int.MaxValue, MasterActor = int.MaxValue, MaxPlayers = RelayLimits.MaxPlayersPerRoom,
            Properties = Full(RelayLimits.MaxRoomPropertyBytes),
            LobbyKeys = Enumerable.Range(0, RelayLimits.MaxLobbyKeys).Select(i => $"{i:D2}" + new string('\u20AC', RelayLimits.MaxPropertyKeyLength - 2)).ToArray(),
            Participants = Enumerable.Range(0, RelayLimits.MaxPlayersPerRoom).Select(i => new ParticipantInfo(int.MaxValue - i, name, Full(RelayLimits.MaxPlayerPropertyBytes))).ToList(),
            Scene = name,
        };
        Assert.True(RelayCodec.TryEncode(joined, scratch, out var problem), problem);
        // Keeps the test meaningful: if the budgets shrank, the message would fit with room to
        // spare and prove little. With a limit of 8192 bytes it must be longer than 6144.
        Assert.True(scratch.Length > RelayLimits.MaxMessageBytes * 3 / 4, $"the case is near the limit ({scratch.Length} bytes)");
    }
}
