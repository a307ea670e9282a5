namespace Dashfire.Engine;

/// <summary>Shows the last few lines handed to <see cref="Append"/> in the label on its object.</summary>
public sealed class TextLog : Component
{
    private readonly List<string> lines = new();

    public int MaxLines = 5;
    /// <summary>Put before every line.</summary>
    public string Prefix = "";

    public IReadOnlyList<string> Lines => lines;

    public void Append(string line)
    {
        lines.Add(Prefix + line);
        while (lines.Count > Math.Max(1, MaxLines)) lines.RemoveAt(0);
        if (GetComponent<Text>() is { } label) label.Value = string.Join("\n", lines);
    }
}
