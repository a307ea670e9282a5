using System.Globalization;

namespace Dashfire.Game;

/// <summary>
/// The clock's texts ("12.3"), kept by tenths of a second once made, so a value shown again (the
/// next match, another game in the process) costs no new string. The text is always formatted
/// afresh and a kept one is only used when it reads the same.
/// </summary>
internal static class ClockTexts
{
    // Ten minutes of tenths cover every shipped match length; longer clocks just go uncached.
    private static readonly string?[] Known = new string?[6001];

    /// <summary>
    /// Makes the texts of a clock counting down from <paramref name="seconds"/> before play, so
    /// that the clock changing costs no string during the match (once per process; a value whose
    /// text differs from that of its tenth, such as 0.25 reading "0.2", still gets its own).
    /// </summary>
    public static void Prepare(float seconds)
    {
        var last = Math.Min(Known.Length - 1, (int)MathF.Ceiling(Math.Clamp(seconds, 0f, Known.Length) * 10f));
        for (var tenths = 0; tenths <= last; tenths++) Known[tenths] ??= (tenths / 10f).ToString("F1", CultureInfo.InvariantCulture);
    }

    public static string Of(float seconds, int tenths)
    {
        Span<char> text = stackalloc char[48];
        if (!seconds.TryFormat(text, out var length, "F1", CultureInfo.InvariantCulture)) return seconds.ToString("F1", CultureInfo.InvariantCulture);
        text = text[..length];
        var cached = (uint)tenths < (uint)Known.Length;
        if (cached && Known[tenths] is { } known && text.SequenceEqual(known)) return known;
        var made = new string(text);
        // Games on other threads may race here; either string is right, the last one stays.
        if (cached) Known[tenths] = made;
        return made;
    }
}
