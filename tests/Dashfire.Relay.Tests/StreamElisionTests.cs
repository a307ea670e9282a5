/*
 * Checks how stream updates shrink by leaving out repeated values, and how a receiver fills them
 * in again. `Compress` and `Expand` keep state between calls, so sender and receiver are separate
 * instances and updates must be fed in order. The last test covers `SequenceGate`, which refuses
 * stale updates.
 */
using System.Numerics;
using Dashfire.Relay.Protocol;

namespace Dashfire.Relay.Tests;

public class StreamElisionTests
{
    /// <summary>
    /// Only the position follows `x`; the other three values repeat, so an elided update is the
    /// position plus `WireSame(3)`.
    /// </summary>
    private static List<object?> State(int x, string name = "Ann") => [new Vector3(x, 0, 0), 5, name, true];

    [Fact]
    public void Unchanged_values_are_left_out_only_after_three_repeats_and_keyframes_carry_all()
    {
        var sender = new StreamElision();
        var sent = Enumerable.Range(0, 45).Select(i => sender.Compress(1001, State(i))).ToList();

        Assert.Equal(4, sent[0].Count);                         // first: everything
        Assert.All(sent.Skip(1).Take(2), u => Assert.Equal(4, u.Count)); // still repeating
        Assert.Equal([new Vector3(3, 0, 0), new WireSame(3)], sent[3]);
        Assert.Equal(4, sent[StreamElision.KeyframeEvery].Count);
        Assert.Equal(4, sent[StreamElision.KeyframeEvery * 2].Count);
        Assert.Equal(2, sent[StreamElision.KeyframeEvery * 2 + 1].Count);
    }

    /// <summary>
    /// The name changes at update 30 and is sent whole at 30, 31 and 32. The first two are lost, so
    /// 32 is the receiver's last chance before elision resumes at 33.
    /// </summary>
    [Fact]
    public void A_receiver_rebuilds_every_update_even_after_losing_a_few()
    {
        var sender = new StreamElision();
        var receiver = new StreamElision();
        for (var i = 0; i < 60; i++)
        {
            var values = State(i, i < 30 ? "Ann" : "Bob");
            var wire = sender.Compress(7, values);
            if (i % 4 == 1 || i is 30 or 31) continue; // lost on the way
            var full = receiver.Expand(7, wire);
            Assert.NotNull(full);
            Assert.Equal(values, full);
        }
    }

    [Fact]
    public void A_late_joiner_skips_updates_until_a_keyframe()
    {
        var sender = new StreamElision();
        var late = new StreamElision();
        var results = new List<bool>();
        for (var i = 0; i < 25; i++)
        {
            var wire = sender.Compress(7, State(i));
            if (i >= 5) results.Add(late.Expand(7, wire) is not null);
        }
        // The first result belongs to update 5, so the keyframe sits at index `KeyframeEvery - 5`.
        Assert.All(results.Take(StreamElision.KeyframeEvery - 5), ok => Assert.False(ok));
        Assert.All(results.Skip(StreamElision.KeyframeEvery - 5), ok => Assert.True(ok));
    }

    /// <summary>
    /// After `uint.MaxValue`, 0 counts as the next number and is accepted; the reverse step is old,
    /// and an equal number is a duplicate.
    /// </summary>
    [Theory]
    [InlineData(1u, 2u, true)]
    [InlineData(5u, 5u, false)]
    [InlineData(5u, 4u, false)]
    [InlineData(uint.MaxValue, 0u, true)]
    [InlineData(0u, uint.MaxValue, false)]
    public void Older_unreliable_updates_are_dropped_across_wrap_around(uint first, uint next, bool accepted)
    {
        var gate = new SequenceGate();
        Assert.True(gate.Accept(first));
        Assert.Equal(accepted, gate.Accept(next));
    }
}
