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
