using System.Globalization;
using System.Text;

namespace Dashfire.Engine;

/// <summary>A stretch of text drawn in one size and colour.</summary>
public readonly record struct TextRun(string Text, float Size, Color Color);

/// <summary>
/// The label markup "&lt;size=N&gt;...&lt;/size&gt;" and "&lt;color=#rrggbb&gt;...&lt;/color&gt;" (also
/// #rrggbbaa). Tags nest; a tag left open runs to the end of the text ("Killed by\n&lt;size=128&gt;name").
/// A tag that cannot be read, a closing tag that matches no open tag, and a closing tag that would
/// cross another open tag are shown as the text they are. Never throws.
/// </summary>
public static class TextMarkup
{
    private readonly record struct Style(string Tag, float Size, Color Color);

    public static List<TextRun> Parse(string text, float size, Color color)
    {
        var runs = new List<TextRun>();
        var stack = new List<Style> { new("", size, color) };
        var buffer = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (text[i] == '<' && TryTag(text, i, out var end, out var closing, out var name, out var value))
            {
                var top = stack[^1];
                if (!closing && TryOpen(name, value, top, out var style))
                {
                    Flush(buffer, top, runs);
                    stack.Add(style);
                    i = end;
                    continue;
                }
                if (closing && stack.Count > 1 && top.Tag == name)
                {
                    Flush(buffer, top, runs);
                    stack.RemoveAt(stack.Count - 1);
                    i = end;
                    continue;
                }
            }
            buffer.Append(text[i++]);
        }
        Flush(buffer, stack[^1], runs);
        return runs;
    }

    /// <summary>The text with every tag that applies taken out.</summary>
    public static string Strip(string text) => string.Concat(Parse(text, 1, Color.White).Select(r => r.Text));

    private static void Flush(StringBuilder buffer, Style style, List<TextRun> runs)
    {
        if (buffer.Length == 0) return;
        runs.Add(new TextRun(buffer.ToString(), style.Size, style.Color));
        buffer.Clear();
    }

    /// <summary>Reads "&lt;name=value&gt;" or "&lt;/name&gt;" starting at <paramref name="at"/>.</summary>
    private static bool TryTag(string text, int at, out int end, out bool closing, out string name, out string value)
    {
        end = 0; closing = false; name = value = "";
        var close = text.IndexOf('>', at + 1);
        if (close < 0) return false;
        var inner = text.AsSpan(at + 1, close - at - 1);
        if (inner.IndexOf('<') >= 0) return false;
        end = close + 1;
        if (inner.StartsWith("/"))
        {
            closing = true;
            name = inner[1..].ToString();
            return name is "size" or "color";
        }
        var eq = inner.IndexOf('=');
        if (eq < 0) return false;
        name = inner[..eq].ToString();
        value = inner[(eq + 1)..].ToString().Trim('"');
        return name is "size" or "color";
    }

    private static bool TryOpen(string name, string value, Style top, out Style style)
    {
        style = default;
        if (name == "size")
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !(s > 0) || s > 1000) return false;
            style = new Style(name, s, top.Color);
            return true;
        }
        if (!value.StartsWith('#') || !Color.TryParseHex(value, out var c)) return false;
        style = new Style(name, top.Size, c);
        return true;
    }
}
