using System.Globalization;

namespace Dashfire.Relay.Protocol;

/// <summary>A server address written HOST:PORT (an IPv6 host in brackets), as settings and redirects carry it.</summary>
public static class RelayAddress
{
    /// <summary>Splits HOST:PORT; false for anything else (no host, no port, a port out of range, spaces or control characters).</summary>
    public static bool TryParse(string? text, out string host, out int port)
    {
        host = "";
        port = 0;
        if (string.IsNullOrEmpty(text) || text.Length > 255 || text.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) return false;
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1) return false;
        var h = text[..colon];
        if (h.StartsWith('[') && h.EndsWith(']')) h = h[1..^1];
        else if (h.Contains(':')) return false;
        if (h.Length == 0 || !int.TryParse(text.AsSpan(colon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var p) || p is < 1 or > 65535) return false;
        host = h;
        port = p;
        return true;
    }
}
