/*
 * Produces hostile input for the relay at several levels: field values, whole messages, encoded
 * bytes, connection keys and raw datagrams. Message picks a kind and fills it from Name, Value,
 * Table, ViewId and Options; Bytes encodes the result and sometimes passes it to Mutate, or takes
 * a NearLimit message instead. The draws come from the one Random handed in, so a seeded instance
 * repeats its output only if the methods are called in the same order. Adding or moving a draw
 * changes what an existing seed produces.
 */
using System.Numerics;
using System.Text;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Tests;

/// <summary>
/// Makes client messages the way an attacker would: every kind, with fields at, near and past
/// their bounds, and the bytes of each then cut, flipped, stretched or lied about.
/// </summary>
internal sealed class FuzzCorpus(Random random)
{
    private static readonly string[] Strange = ["", "\0", "\u001b[2J", "\u202Eevil", "a\u200Db", "\uD800", "Ω≈ç√", "../../x", "Lobby", "Game", "R", "FUZZ"];

    /// <summary>
    /// The F names come from just six, F0 to F5, so separate messages often mean the same name. The
    /// last case runs from two characters under MaxNameLength to two over it, crossing the bound
    /// from both sides.
    /// </summary>
    public string Name() => random.Next(4) switch
    {
        0 => Strange[random.Next(Strange.Length)],
        1 => new string((char)random.Next(32, 0x2FFF), random.Next(1, 40)),
        2 => $"F{random.Next(6)}",
        _ => new string('n', random.Next(RelayLimits.MaxNameLength - 2, RelayLimits.MaxNameLength + 3)),
    };

    private string Text(int max) => new((char)random.Next('a', 'z' + 1), random.Next(0, max));

    /// <summary>
    /// Text excludes its upper bound and uses ASCII letters, so case 4 stays below MaxStringBytes.
    /// The int array likewise stays below MaxArrayLength. Out-of-range content comes from the
    /// reference ids and from Name.
    /// </summary>
    public object? Value() => random.Next(12) switch
    {
        0 => null,
        1 => random.Next(2) == 0,
        2 => random.Next(),
        3 => (float)random.NextDouble(),
        4 => Text(RelayLimits.MaxStringBytes),
        5 => Enumerable.Range(0, random.Next(0, 8)).Select(_ => Text(500)).ToArray(),
        6 => Enumerable.Range(0, random.Next(0, RelayLimits.MaxArrayLength)).Select(_ => random.Next()).ToArray(),
        7 => new Vector2(random.Next(), random.Next()),
        8 => new Vector3(random.Next(), random.Next(), random.Next()),
        9 => new RelayObjectRef(ViewId()),
        10 => new RelayParticipantRef(random.Next(-2, 20)),
        _ => Name(),
    };

    public Dictionary<string, object?> Table()
    {
        var t = new Dictionary<string, object?>(StringComparer.Ordinal);
        // Half of the tables have at most three entries, the rest up to one below the limit. Keys
        // repeat, and a repeated key overwrites, so the table can end up smaller than n.
        var n = random.Next(0, random.Next(2) == 0 ? 4 : RelayLimits.MaxPropertiesPerTable);
        for (var i = 0; i < n; i++) t[random.Next(3) == 0 ? Name() : $"k{random.Next(40)}"] = Value();
        return t;
    }

    /// <summary>
    /// Two draws in six land around the start of the id block of participants 1 to 7, from two
    /// below the edge to 19 above it. The others cover both ends of int, where arithmetic on an id
    /// could overflow, and the low ids under 1000.
    /// </summary>
    public int ViewId() => random.Next(6) switch
    {
        0 => random.Next(),
        1 => int.MaxValue - random.Next(20),
        2 => int.MinValue + random.Next(20),
        3 => random.Next(1, 1000),
        _ => random.Next(1, 8) * RelayLimits.ViewIdBlock + random.Next(-2, 20),
    };

    /// <summary>
    /// Property updates for the room and calls own two numbers each, so they come up twice as often
    /// as a kind with one. Arms 2 and 7 split their share between two kinds. A new kind needs its
    /// own number and a larger bound in the draw, or the default arm absorbs it.
    /// </summary>
    public RelayMessage Message() => random.Next(19) switch
    {
        0 => new HelloMessage { GameVersion = random.Next(3) == 0 ? Name() : "1.0", NickName = Name(), ClientTimeMs = random.NextInt64() },
        1 => new SetNickNameMessage { NickName = Name() },
        2 => random.Next(2) == 0 ? new JoinLobbyMessage() : new LeaveLobbyMessage(),
        3 => new RoomListQueryMessage { Query = random.Next(2) == 0 ? RelayErrorCodes.ListAllQuery : Name() },
        4 => new CreateRoomMessage { Name = Name(), Options = Options() },
        5 => new JoinRoomMessage { Name = Name() },
        6 => new JoinOrCreateRoomMessage { Name = Name(), Options = Options() },
        7 => random.Next(2) == 0 ? new JoinRandomRoomMessage() : new LeaveRoomMessage { BecomeInactive = random.Next(2) == 0 },
        8 or 9 => new SetRoomPropertiesMessage { Properties = Table() },
        10 => new SetPlayerPropertiesMessage { Properties = Table() },
        11 => new SetRoomFlagsMessage
        {
            MaxPlayers = random.Next(2) == 0 ? null : random.Next(-2, 20), IsOpen = random.Next(2) == 0 ? null : random.Next(2) == 0,
            IsVisible = random.Next(2) == 0 ? null : random.Next(2) == 0,
        },
        12 => new InstantiateMessage { BaseViewId = ViewId(), ViewCount = random.Next(-2, 20), Template = random.Next(2) == 0 ? Fixtures.Flag : Name(), RoomObject = random.Next(2) == 0 },
        13 => new DestroyMessage { BaseViewId = ViewId() },
        14 or 15 => new CallMessage
        {
            ViewId = ViewId(), Method = random.Next(3) == 0 ? Name() : "Mark", Target = (RpcTarget)random.Next(5),
            Arguments = Enumerable.Range(0, random.Next(0, RelayLimits.MaxCallArguments + 1)).Select(_ => Value()).ToList(),
        },
        16 => new StreamMessage
        {
            Sequence = (uint)random.Next(), Entries = Enumerable.Range(0, random.Next(0, 8)).Select(_ => new StreamEntry(ViewId(),
                Enumerable.Range(0, random.Next(0, RelayLimits.MaxStreamValues)).Select(_ => random.Next(8) == 0 ? new WireSame(random.Next(1, 4)) : Value()).ToList())).ToList(),
        },
        17 => new LoadSceneMessage { Scene = Name() },
        _ => new ResumeSeatMessage { Token = random.Next(2) == 0 ? Name() : Convert.ToHexString(new byte[16]) },
    };

    /// <summary>
    /// Lobby keys draw from the same k0 to k39 as Table, so some name a property that exists and
    /// others name none.
    /// </summary>
    private RoomOptions Options() => new()
    {
        MaxPlayers = random.Next(-2, 20), IsOpen = random.Next(4) > 0, IsVisible = random.Next(4) > 0, CustomRoomProperties = Table(),
        CustomRoomPropertiesForLobby = Enumerable.Range(0, random.Next(0, RelayLimits.MaxLobbyKeys)).Select(_ => random.Next(2) == 0 ? $"k{random.Next(40)}" : Name()).ToArray(),
    };

    /// <summary>
    /// Well-formed messages within a few bytes of the limit: the sizes at which a reply the server
    /// builds from them (with the sender's actor, a longer sequence, the whole room) could outgrow it.
    /// </summary>
    public byte[] NearLimit()
    {
        var size = random.Next(RelayLimits.MaxMessageBytes - 12, RelayLimits.MaxMessageBytes + 1);
        // Serves as the bulk of a property message, leaving "last" to fill the remaining bytes.
        // Each build copies this dictionary, so repeated builds do not alter it.
        var wide = Enumerable.Range(0, 8).ToDictionary(i => $"k{i}", _ => (object?)OversizeReplyTests.Filler(950));
        // Drawn once: the padding is found by writing the message twice.
        // Half aim at the scene's own objects, which exist in every room.
        var (view, target, sequence) = (random.Next(2) == 0 ? random.Next(1, RelayLimits.ViewIdBlock) : ViewId(), (RpcTarget)random.Next(5), (uint)random.Next());
        // Inside each builder only pad may vary. A fresh draw there would shift the length between
        // the two writings: a sequence of 100 takes one varint byte, 300 takes two, and the
        // message would miss its target size.
        return random.Next(4) switch
        {
            0 => OversizeReplyTests.ExactSize(size, pad => new CallMessage
            {
                ViewId = view, Method = "Mark", Target = target,
                Arguments = [OversizeReplyTests.Filler(3000), OversizeReplyTests.Filler(3000), OversizeReplyTests.Filler(pad)],
            }),
            1 => OversizeReplyTests.ExactSize(size, pad => new StreamMessage
            {
                Sequence = sequence, Entries = [new StreamEntry(view, [OversizeReplyTests.Filler(3000), OversizeReplyTests.Filler(3000), OversizeReplyTests.Filler(pad)])],
            }),
            2 => OversizeReplyTests.ExactSize(size, pad => new SetPlayerPropertiesMessage { Properties = new(wide) { ["last"] = OversizeReplyTests.Filler(pad) } }),
            _ => OversizeReplyTests.ExactSize(size, pad => new SetRoomPropertiesMessage { Properties = new(wide) { ["last"] = OversizeReplyTests.Filler(pad) } }),
        };
    }

    /// <summary>A message's bytes as sent: usually whole, often damaged, now and then at the very limit.</summary>
    public byte[] Bytes()
    {
        // One result in ten is a near-limit message, returned undamaged because its exact size is
        // the point. Of the other nine tenths a quarter is mutated, about 22 in 100 overall.
        if (random.Next(10) == 0) return NearLimit();
        var w = new WireWriter();
        byte[] bytes;
        var m = Message();
        // Messages past a bound are still sent: written field by field with no check.
        w.Byte(m.Id);
        // If a field cannot be written, the bytes before it remain in the writer and are sent as a
        // message that breaks off there.
        try { m.Write(w); } catch (ArgumentException) { }
        bytes = w.ToArray();
        return random.Next(4) > 0 ? bytes : Mutate(bytes);
    }

    /// <summary>
    /// Applies one to three edits to a copy, leaving the caller's array unchanged. Edits build on
    /// each other, so a later one may hit bytes that an earlier one inserted.
    /// </summary>
    public byte[] Mutate(byte[] bytes)
    {
        var b = bytes.ToList();
        // The count is tested on each round because a cut at position 0 empties the list, and
        // indexing it afterwards would throw.
        for (var n = random.Next(1, 4); n > 0 && b.Count > 0; n--)
        {
            var at = random.Next(b.Count);
            switch (random.Next(7))
            {
                case 0: b[at] ^= (byte)(1 << random.Next(8)); break;
                // Both values have the top bit set, which in a varint says that another byte
                // follows, so a number can run on into the next field.
                case 1: b[at] = (byte)(random.Next(2) == 0 ? 0xFF : 0x80); break;
                case 2: b.RemoveRange(at, b.Count - at); break;
                case 3: b.InsertRange(at, Enumerable.Range(0, random.Next(1, 16)).Select(_ => (byte)random.Next(256))); break;
                // On the last byte there is no neighbour to set, so the guard fails and the
                // default arm appends a copy of the tail instead.
                case 4 when at + 1 < b.Count: b[at] = 0xFF; b[at + 1] = 0xFF; break;
                case 5: b[at] = (byte)random.Next(90); break;
                default: b.AddRange(b.GetRange(at, Math.Min(b.Count - at, 64))); break;
            }
        }
        // The result is never empty: a message cut to nothing becomes one random byte. The cap
        // leaves 64 bytes above the message limit, so oversized input still gets through.
        return b.Count == 0 ? [(byte)random.Next(256)] : b.Take(RelayLimits.MaxMessageBytes + 64).ToArray();
    }

    /// <summary>A connection key: right, wrong, or right but broken in its bytes.</summary>
    public byte[] Key() => random.Next(4) switch
    {
        0 => Mutate(Transport.ConnectionKey.Encode(RelayLimits.ConnectionKey)),
        1 => Transport.ConnectionKey.Encode($"Dashfire.Relay/{random.Next(3)}"),
        2 => Encoding.UTF8.GetBytes(Text(60)),
        _ => Enumerable.Range(0, random.Next(0, 80)).Select(_ => (byte)random.Next(256)).ToArray(),
    };

    /// <summary>A raw datagram for the transport itself: any header byte, any body.</summary>
    public byte[] Datagram() => Enumerable.Range(0, random.Next(1, 200)).Select(i => (byte)(i == 0 ? random.Next(32) : random.Next(256))).ToArray();
}
