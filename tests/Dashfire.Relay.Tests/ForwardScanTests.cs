/*
 * Compares two judges of the same bytes: RelayCodec.Decode, and the in-place scanners
 * StreamUpdateScan and CallScan. StreamBytes and CallBytes encode a valid message, Damaged derives
 * broken variants from it, and DecodeFault and Fault turn each judge's verdict into null for
 * accepted or a message for refused. Where both accept, the tests go on to compare the contents
 * that each side found. The last test holds the two forms of the method name rule to the same
 * answers.
 */
using System.Numerics;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Tests;

/// <summary>
/// The relay checks calls and stream updates in place instead of decoding them. Whatever it lets
/// through must be exactly what decoding accepts: every cut and every damaged byte of a message
/// that holds each kind of value is judged the same both ways.
/// </summary>
public class ForwardScanTests
{
    /// <summary>
    /// The second Vector3 has z = 0 because that case has a shorter encoding of its own. The
    /// accented string takes more bytes than characters, which exposes a length counted in the
    /// wrong unit.
    /// </summary>
    private static readonly List<object?> AllKinds =
    [
        null, true, false, -7, 1.25f, "héllo", new[] { "a", "" }, new[] { 1, -1 }, new Vector2(1, 2),
        new Vector3(1, 2, 3), new Vector3(4, 5, 0), new RelayObjectRef(1001), new RelayParticipantRef(2),
    ];

    /// <summary>
    /// Sequence 300 needs two varint bytes and -5 is a negative view id, so damage also lands
    /// inside multi-byte numbers. WireSame is added here and not to AllKinds, which the call
    /// message shares.
    /// </summary>
    private static byte[] StreamBytes() => RelayCodec.Encode(new StreamMessage
    {
        Sequence = 300,
        Entries = [new StreamEntry(1001, [.. AllKinds, new WireSame(3)]), new StreamEntry(-5, [1])],
    });

    private static byte[] CallBytes() => RelayCodec.Encode(new CallMessage { ViewId = 1001, Method = "Mark_2", Target = RpcTarget.MasterClient, Arguments = AllKinds });

    /// <summary>Each cut of the message, and each byte after the id set to values that break tags, counts, lengths and UTF-8.</summary>
    private static IEnumerable<byte[]> Damaged(byte[] good)
    {
        for (var n = 1; n < good.Length; n++) yield return good[..n];
        // Byte 0 is the message id and stays intact: with another id, Decode would judge a
        // different kind of message than the scanner does.
        for (var i = 1; i < good.Length; i++)
            foreach (var v in new byte[] { 0x00, 0x01, 0x0E, 0x40, 0x7F, 0x80, 0xC0, 0xFF })
            {
                if (good[i] == v) continue;
                var bad = (byte[])good.Clone();
                bad[i] = v;
                yield return bad;
            }
        // Two whole-message cases end the set: one stray byte after a valid message, and a valid
        // start padded with zeros to one byte over the size limit.
        yield return [.. good, 0];
        var huge = new byte[RelayLimits.MaxRelayedMessageBytes + 1];
        good.CopyTo(huge, 0);
        yield return huge;
    }

    private static string? DecodeFault(byte[] data)
    {
        // Only MalformedMessageException counts as a refusal. Any other exception escapes and
        // fails the test, so a crash on bad input cannot pass as a verdict.
        try { RelayCodec.Decode(data); return null; }
        catch (MalformedMessageException e) { return e.Message; }
    }

    private static string? Fault(Action scan)
    {
        try { scan(); return null; }
        catch (MalformedMessageException e) { return e.Message; }
    }

    private static List<(int View, byte[] Bytes)> ScanStream(byte[] data)
    {
        // Entries are copied out as the scan advances. If it throws midway, the ones already
        // gathered are lost with the exception, so a partly valid update counts as refused.
        var entries = new List<(int, byte[])>();
        var scan = new StreamUpdateScan(data);
        while (scan.Next(out var view, out var entry)) entries.Add((view, entry.ToArray()));
        return entries;
    }

    [Fact]
    public void A_stream_update_is_refused_in_place_exactly_when_decoding_refuses_it()
    {
        var good = StreamBytes();
        Assert.Null(Fault(() => ScanStream(good)));
        var checkedCount = 0;
        foreach (var bad in Damaged(good))
        {
            var decode = DecodeFault(bad);
            var scan = Fault(() => ScanStream(bad));
            // Only the verdicts have to agree; the two fault texts may differ and are printed to
            // help diagnosis.
            Assert.True((decode is null) == (scan is null), $"{Convert.ToHexString(bad)}: decoding says {decode ?? "fine"}, the scan {scan ?? "fine"}");
            if (decode is null)
            {
                // Accepted both ways: the entries cut out are the decoded entries, byte for byte.
                var m = (StreamMessage)RelayCodec.Decode(bad);
                var scanned = ScanStream(bad);
                Assert.Equal(m.Entries.Select(e => e.ViewId), scanned.Select(e => e.View));
                // The decoded entries are written again as view id and values, the layout of the
                // entries the scan cuts out, so that Decoded can read both sides alike.
                var w = new WireWriter();
                foreach (var e in m.Entries) { w.VarInt(e.ViewId); w.StreamValues(e.Values); }
                Assert.Equal(Decoded(w.ToArray()), Decoded(scanned.SelectMany(e => e.Bytes).ToArray()));
            }
            checkedCount++;
        }
        // Guards against a generator that yields too little. For 100 bytes there are 99 cuts, at
        // least 7 changes at each of 99 positions and 2 extra cases, 794 in all against the 400
        // asked for.
        Assert.True(checkedCount > good.Length * 4);
    }

    /// <summary>Entries read back as values, so a non-canonical encoding and its canonical twin compare equal.</summary>
    private static string Decoded(byte[] entries)
    {
        var r = new WireReader(entries);
        var parts = new List<string>();
        while (r.Remaining > 0)
        {
            parts.Add(r.VarInt().ToString());
            // Arrays are joined by their elements, since their own text would be just a type name.
            // Strings are enumerable too and are kept whole.
            parts.AddRange(r.StreamValues(RelayLimits.MaxStreamValues).Select(v => v is System.Collections.IEnumerable e and not string ? string.Join(",", e.Cast<object>()) : $"{v}"));
        }
        return string.Join("|", parts);
    }

    [Fact]
    public void A_call_is_refused_in_place_exactly_when_decoding_refuses_it_and_relays_what_decoding_would()
    {
        var good = CallBytes();
        foreach (var bad in Damaged(good).Prepend(good))
        {
            var decode = DecodeFault(bad);
            // Constructing the scan is the whole check, so its result is dropped here and built
            // again below once both sides accept.
            var scan = Fault(() => _ = new CallScan(bad));
            Assert.True((decode is null) == (scan is null), $"{Convert.ToHexString(bad)}: decoding says {decode ?? "fine"}, the scan {scan ?? "fine"}");
            if (decode is not null) continue;
            var m = (CallMessage)RelayCodec.Decode(bad);
            var c = new CallScan(bad);
            Assert.Equal((m.ViewId, m.Method, m.Target), (c.ViewId, System.Text.Encoding.UTF8.GetString(c.Method), c.Target));
            var w = new WireWriter();
            // The sender number 6 appears nowhere in the call itself, so finding it after decoding
            // shows that the stamp was written.
            Assert.True(c.TryWriteRelayed(6, w));
            var relayed = Assert.IsType<CallRelayMessage>(RelayCodec.Decode(w.Span));
            Assert.Equal((6, m.ViewId, m.Method), (relayed.Sender, relayed.ViewId, relayed.Method));
            Assert.Equal(m.Arguments, relayed.Arguments);
        }
    }

    [Theory]
    [InlineData("DashRPC", true)]
    [InlineData("Kill_Count2", true)]
    [InlineData("", false)]
    [InlineData("Dash RPC", false)]
    [InlineData("Dash.RPC", false)]
    [InlineData("Dashé", false)]
    public void A_method_name_is_judged_the_same_from_its_bytes(string name, bool valid)
    {
        Assert.Equal(valid, RelayRules.IsMethodName(name));
        Assert.Equal(valid, RelayRules.IsMethodName(System.Text.Encoding.UTF8.GetBytes(name)));
    }
}
