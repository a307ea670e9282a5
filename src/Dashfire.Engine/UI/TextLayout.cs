using System.Numerics;

namespace Dashfire.Engine;

/// <summary>How the host's font measures text, in the units the layout is done in.</summary>
public interface ITextMeasurer
{
    float Width(string text, float size);
    float LineHeight(float size);
}

/// <summary>Where a label's text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A run placed at its top-left corner, relative to the label's rectangle's top-left (y down).</summary>
public readonly record struct PlacedRun(string Text, float Size, Color Color, Vector2 Position);

/// <summary>
/// Breaks runs into lines (at "\n", and at spaces when wrapping in a width; a word wider than the
/// whole width is cut between letters) and aligns the lines in a rectangle.
/// </summary>
public static class TextLayout
{
    private sealed class Line
    {
        public readonly List<(TextRun Run, float X)> Parts = new();
        public float Width;
        public float Height;
    }

    public static List<PlacedRun> Layout(IReadOnlyList<TextRun> runs, Vector2 box, TextAnchor anchor, bool wrap, float lineSpacing, ITextMeasurer measure, float emptyLineSize = 0)
    {
        var lines = new List<Line> { new() };
        foreach (var run in runs)
        {
            var pieces = run.Text.Split('\n');
            for (var p = 0; p < pieces.Length; p++)
            {
                if (p > 0) lines.Add(new Line());
                AddWords(lines, run with { Text = pieces[p] }, wrap ? box.X : float.PositiveInfinity, measure);
            }
        }

        var fallback = emptyLineSize > 0 ? emptyLineSize : runs.Count > 0 ? runs[0].Size : 0;
        float total = 0;
        foreach (var line in lines)
        {
            if (line.Height == 0) line.Height = measure.LineHeight(fallback);
            line.Height *= lineSpacing;
            total += line.Height;
        }

        var column = (int)anchor % 3;
        var row = (int)anchor / 3;
        var y = row switch { 0 => 0f, 1 => (box.Y - total) / 2f, _ => box.Y - total };
        var placed = new List<PlacedRun>();
        foreach (var line in lines)
        {
            var x0 = column switch { 0 => 0f, 1 => (box.X - line.Width) / 2f, _ => box.X - line.Width };
            foreach (var (run, x) in line.Parts)
            {
                // Runs of a smaller size share the line's baseline region: sit them at its bottom.
                var drop = line.Height / lineSpacing - measure.LineHeight(run.Size);
                placed.Add(new PlacedRun(run.Text, run.Size, run.Color, new Vector2(x0 + x, y + drop)));
            }
            y += line.Height;
        }
        return placed;
    }

    private static void AddWords(List<Line> lines, TextRun run, float width, ITextMeasurer measure)
    {
        var line = lines[^1];
        line.Height = MathF.Max(line.Height, measure.LineHeight(run.Size));
        if (run.Text.Length == 0) return;
        var text = run.Text;
        var start = 0;
        while (start < text.Length)
        {
            // Take the next word with the spaces before it.
            var end = start;
            while (end < text.Length && text[end] == ' ') end++;
            while (end < text.Length && text[end] != ' ') end++;
            var word = text[start..end];
            var w = measure.Width(word, run.Size);
            if (line.Width + w > width && line.Parts.Count > 0 && line.Width > 0)
            {
                line = NewLine(lines, run, measure);
                word = word.TrimStart(' ');
                w = measure.Width(word, run.Size);
            }
            if (w > width && word.Length > 1)
            {
                // Cut a word that fits on no line between letters.
                var cut = 1;
                while (cut < word.Length && line.Width + measure.Width(word[..(cut + 1)], run.Size) <= width) cut++;
                Append(line, run with { Text = word[..cut] }, measure);
                start += (end - start) - (word.Length - cut);
                line = NewLine(lines, run, measure);
                continue;
            }
            Append(line, run with { Text = word }, measure);
            start = end;
        }
    }

    private static Line NewLine(List<Line> lines, TextRun run, ITextMeasurer measure)
    {
        var line = new Line { Height = measure.LineHeight(run.Size) };
        lines.Add(line);
        return line;
    }

    private static void Append(Line line, TextRun run, ITextMeasurer measure)
    {
        if (run.Text.Length == 0) return;
        var w = measure.Width(run.Text, run.Size);
        if (line.Parts.Count > 0 && line.Parts[^1] is var (last, lx) && last.Size == run.Size && last.Color == run.Color)
            line.Parts[^1] = (last with { Text = last.Text + run.Text }, lx);
        else line.Parts.Add((run, line.Width));
        line.Width += w;
    }
}
