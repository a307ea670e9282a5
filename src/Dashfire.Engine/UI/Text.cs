using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// A text label: its string (with size and colour markup when <see cref="RichText"/> is on), font,
/// size in canvas units, colour, alignment in its rectangle, line spacing and word wrap.
/// </summary>
public sealed class Text : Graphic
{
    private string value = "";
    private List<TextRun>? runs;
    private float runsSize;
    private Color runsColor;
    private bool runsRich;

    public Text() => RaycastTarget = false;

    /// <summary>The label's text.</summary>
    public string Value
    {
        get => value;
        set { this.value = value ?? ""; runs = null; }
    }

    /// <summary>Sets the text; for designer-wired calls.</summary>
    public void SetText(string text) => Value = text;

    public FontAsset? Font { get; set; }
    public float FontSize { get; set; } = 36f;
    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;
    public bool WordWrap { get; set; } = true;
    public bool RichText { get; set; } = true;
    public float LineSpacing { get; set; } = 1f;

    /// <summary>The text cut into runs by the markup, in canvas units, uncoloured by the tint.</summary>
    public IReadOnlyList<TextRun> Runs
    {
        get
        {
            if (runs is null || runsSize != FontSize || runsColor != Color || runsRich != RichText)
            {
                runsSize = FontSize; runsColor = Color; runsRich = RichText;
                runs = RichText ? TextMarkup.Parse(value, FontSize, Color) : value.Length > 0 ? [new TextRun(value, FontSize, Color)] : [];
            }
            return runs;
        }
    }

    /// <summary>Lays the text out in a box of view pixels, at <paramref name="scale"/> pixels per canvas unit.</summary>
    public List<PlacedRun> Layout(Vector2 box, float scale, ITextMeasurer measure)
    {
        var scaled = new List<TextRun>(Runs.Count);
        foreach (var r in Runs) scaled.Add(r with { Size = r.Size * scale });
        return TextLayout.Layout(scaled, box, Alignment, WordWrap, LineSpacing, measure, FontSize * scale);
    }
}
