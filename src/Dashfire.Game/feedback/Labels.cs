using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>Label writes from per-frame code.</summary>
internal static class Labels
{
    /// <summary>
    /// Sets the label's text unless it already reads so: a write, even of the same text, makes the
    /// window lay the label out again on its next draw.
    /// </summary>
    public static void Show(Text? label, string? value)
    {
        if (label is not null && !string.Equals(label.Value, value ?? "", StringComparison.Ordinal)) label.Value = value ?? "";
    }
}
