namespace Dashfire.Relay.Protocol;

/// <summary>The rule bounds on what clients name and store (wire bounds are the decoder's).</summary>
public static class RelayRules
{
    public static bool IsName(string s) => s.Length is >= 1 and <= RelayLimits.MaxNameLength && !s.Any(char.IsControl);

    public static bool IsTemplatePath(string s) =>
        s.Length is >= 1 and <= RelayLimits.MaxTemplatePathLength
        && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '/' or ' ')
        && !s.StartsWith('/') && !s.Split('/').Any(part => part.Length == 0);

    public static bool IsMethodName(string s) =>
        s.Length is >= 1 and <= RelayLimits.MaxMethodNameLength && s.All(c => char.IsAsciiLetterOrDigit(c) || c == '_');

    /// <summary>Null when the change may be merged into <paramref name="table"/>; otherwise why not.</summary>
    public static string? CheckProperties(IReadOnlyDictionary<string, object?> change, IReadOnlyDictionary<string, object?> table, WireWriter scratch)
    {
        var added = 0;
        foreach (var (k, v) in change)
        {
            if (k.Length is < 1 or > RelayLimits.MaxPropertyKeyLength) return $"a property key must be 1 to {RelayLimits.MaxPropertyKeyLength} characters";
            scratch.Reset();
            scratch.Value(v);
            if (scratch.Length > RelayLimits.MaxPropertyValueBytes) return $"the value of '{k}' is over {RelayLimits.MaxPropertyValueBytes} bytes";
            if (v is not null && !table.ContainsKey(k)) added++;
        }
        if (table.Count + added > RelayLimits.MaxPropertiesPerTable) return $"a table holds at most {RelayLimits.MaxPropertiesPerTable} properties";
        return null;
    }

    public static void Merge(Dictionary<string, object?> table, IReadOnlyDictionary<string, object?> change)
    {
        foreach (var (k, v) in change)
            if (v is null) table.Remove(k); else table[k] = v;
    }
}
