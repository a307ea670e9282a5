/*
 * Checks ClockTexts.Of, which takes a value and its tenth and returns the text to show. One test
 * compares it with plain formatting at values where rounding is delicate; the other two count the
 * bytes allocated on the current thread, for a repeated value and for a countdown made ready by
 * Prepare.
 */
using System.Globalization;

namespace Dashfire.Game.Tests.Match;

/// <summary>The clock's kept texts read exactly as formatting the value would, and a value shown again costs no string.</summary>
public class ClockTextTests
{
    /// <summary>
    /// The tenth alone does not settle the text. 0.35f lies just under 0.35, yet times ten it
    /// rounds to 3.5f and gives tenth 4, while F1 writes "0.3"; 0.4f has tenth 4 too and reads
    /// "0.4".
    /// </summary>
    private static int TenthsOf(float seconds) => (int)MathF.Round(seconds * 10f, MidpointRounding.AwayFromZero);

    /// <summary>Values around every twentieth of a second, the neighbours of rounding edges included.</summary>
    public static TheoryData<float, float> Ranges => new() { { 0f, 20f }, { 290f, 300.5f }, { 598f, 601f } };

    [Theory]
    [MemberData(nameof(Ranges))]
    public void Every_value_reads_as_formatting_it_would_even_where_its_tenth_was_shown_with_another_value(float from, float to)
    {
        var wrong = new List<string>();
        for (var k = (int)(from * 20); k <= (int)(to * 20); k++)
        {
            var at = k / 20f;
            foreach (var x in new[] { at, MathF.BitDecrement(at), MathF.BitIncrement(at), MathF.BitDecrement(MathF.BitDecrement(at)) })
            {
                var expected = x.ToString("F1", CultureInfo.InvariantCulture);
                // Asked twice, so that both a fresh text and a kept one are compared.
                foreach (var shown in new[] { ClockTexts.Of(x, TenthsOf(x)), ClockTexts.Of(x, TenthsOf(x)) })
                    if (shown != expected) wrong.Add($"{x:R}: {shown} / {expected}");
            }
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void A_value_shown_again_gets_the_same_string_without_allocating()
    {
        var first = ClockTexts.Of(123.4f, TenthsOf(123.4f));
        var before = GC.GetAllocatedBytesForCurrentThread();
        var again = ClockTexts.Of(123.4f, TenthsOf(123.4f));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(("123.4", 0L), (again, allocated));
        Assert.Same(first, again);
    }

    [Fact]
    public void A_prepared_clock_changes_without_making_strings()
    {
        // 30 seconds cover tenths 0 to 300, hence 301 texts. The array is made before counting
        // starts and the expected strings after it ends, so neither adds to the measured bytes.
        ClockTexts.Prepare(30f);
        var shown = new string[301];
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var t = 300; t >= 0; t--) shown[t] = ClockTexts.Of(t / 10f, t);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0L, allocated);
        Assert.Equal(Enumerable.Range(0, 301).Select(t => (t / 10f).ToString("F1", CultureInfo.InvariantCulture)), shown);
    }
}
