using Dashfire.Engine;
using FontStashSharp;

namespace Dashfire.Desktop;

/// <summary>Measures text in view pixels with a FontStashSharp font; sizes are rounded to whole pixels.</summary>
public sealed class FontMeasurer(FontSystem font) : ITextMeasurer
{
    public FontSystem Font { get; } = font;

    public static int PixelSize(float size) => Math.Clamp((int)MathF.Round(size), 4, 400);

    public DynamicSpriteFont At(float size) => Font.GetFont(PixelSize(size));

    public float Width(string text, float size) => text.Length == 0 ? 0 : At(size).MeasureString(text).X;

    public float LineHeight(float size) => At(size).LineHeight;
}
