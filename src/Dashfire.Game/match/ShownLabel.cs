using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// What a board label was last given (its row) and the text written for it, so that a frame in
/// which nothing changed builds no string. A label that was replaced by another, or that someone
/// else wrote to since, is written again whatever its row says.
/// </summary>
internal struct ShownLabel<TRow> where TRow : IEquatable<TRow>
{
    private Text? label;
    private TRow row;
    private string? written;

    public readonly bool Holds(Text l, in TRow r) => ReferenceEquals(label, l) && row.Equals(r) && ReferenceEquals(l.Value, written);

    public void Write(Text l, in TRow r, string text)
    {
        l.Value = text;
        (label, row, written) = (l, r, l.Value);
    }
}
