namespace Dashfire.Relay.Protocol;

/// <summary>The rule bounds on what clients name and store (wire bounds are the decoder's).</summary>
public static class RelayRules
{
    /// <summary>
    /// Room names, versions and scene names: no control characters, and none of the invisible
    /// format characters (bidirectional overrides, zero-width joiners) that make one name look
    /// like another or turn the text around it.
    /// </summary>
    public static bool IsName(string s) => s.Length is >= 1 and <= RelayLimits.MaxNameLength && !s.Any(IsHidden);

    /// <summary>Nicknames may be empty (a player who has not typed one yet) but follow the same rules.</summary>
    public static bool IsNickName(string s) => s.Length <= RelayLimits.MaxNameLength && !s.Any(IsHidden);

    private static bool IsHidden(char c) =>
        char.IsControl(c) || char.GetUnicodeCategory(c) is System.Globalization.UnicodeCategory.Format
            or System.Globalization.UnicodeCategory.LineSeparator or System.Globalization.UnicodeCategory.ParagraphSeparator
            or System.Globalization.UnicodeCategory.OtherNotAssigned;

    public static bool IsTemplatePath(string s) =>
        s.Length is >= 1 and <= RelayLimits.MaxTemplatePathLength
        && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/' or ' ')
        && !s.StartsWith('/') && !s.Split('/').Any(part => part.Length == 0);

    public static bool IsMethodName(string s) =>
        s.Length is >= 1 and <= RelayLimits.MaxMethodNameLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>
    /// Null when the change may be merged into <paramref name="table"/>; otherwise why not. The
    /// merged table must stay within <paramref name="maxTableBytes"/> encoded bytes.
    /// </summary>
    public static string? CheckProperties(IReadOnlyDictionary<string, object?> change, IReadOnlyDictionary<string, object?> table, WireWriter scratch, int maxTableBytes)
    {
        var added = 0;
        foreach (var (k, v) in change)
        {
            if (k.Length is < 1 or > RelayLimits.MaxPropertyKeyLength) return $"a property key must be 1 to {RelayLimits.MaxPropertyKeyLength} characters";
            if (EntryBytes(k, v, scratch) - KeyBytes(k) > RelayLimits.MaxPropertyValueBytes) return $"the value of '{k}' is over {RelayLimits.MaxPropertyValueBytes} bytes";
            if (v is not null && !table.ContainsKey(k)) added++;
        }
        if (table.Count + added > RelayLimits.MaxPropertiesPerTable) return $"a table holds at most {RelayLimits.MaxPropertiesPerTable} properties";
        var total = 2;
        foreach (var (k, v) in table)
            if (!change.ContainsKey(k)) total += EntryBytes(k, v, scratch);
        foreach (var (k, v) in change)
            if (v is not null) total += EntryBytes(k, v, scratch);
        if (total > maxTableBytes) return $"the table would take {total} bytes, over its {maxTableBytes}";
        return null;
    }

    private static int KeyBytes(string k) => 2 + System.Text.Encoding.UTF8.GetByteCount(k);

    /// <summary>A key and value as the wire carries them; a value that cannot travel counts as too big.</summary>
    private static int EntryBytes(string k, object? v, WireWriter scratch)
    {
        scratch.Reset();
        try { scratch.Value(v); }
        catch (ArgumentException) { return int.MaxValue / 4; }
        return KeyBytes(k) + scratch.Length;
    }

    public static void Merge(Dictionary<string, object?> table, IReadOnlyDictionary<string, object?> change)
    {
        foreach (var (k, v) in change)
            if (v is null) table.Remove(k); else table[k] = v;
    }
}
