using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

public class TextLayoutTests
{
    /// <summary>Every letter is half the size wide; a line is the size tall.</summary>
    private sealed class HalfWidth : ITextMeasurer
    {
        public float Width(string text, float size) => text.Length * size * 0.5f;
        public float LineHeight(float size) => size;
    }

    private static List<PlacedRun> Lay(string text, float width, TextAnchor anchor = TextAnchor.UpperLeft, bool wrap = true)
        => TextLayout.Layout(TextMarkup.Parse(text, 10, Color.White), new Vector2(width, 100), anchor, wrap, 1f, new HalfWidth());

    /// <summary>
    /// A width of 20 holds four letters of 5 units, so a longer word is cut inside, while "hello
    /// world" at 30 breaks at its space and loses it.
    /// </summary>
    [Theory]
    [InlineData("hello world", 30, "hello/world")]
    [InlineData("hello world", 60, "hello world")]
    [InlineData("one\ntwo three", 100, "one/two three")]
    [InlineData("abcdefghij", 20, "abcd/efgh/ij")]
    [InlineData("hello world", 30, "hello world", false)]
    public void Lines_break_at_newlines_and_at_spaces_in_the_width(string text, float width, string lines, bool wrap = true)
    {
        var runs = Lay(text, width, wrap: wrap);
        var byLine = runs.GroupBy(r => r.Position.Y).OrderBy(g => g.Key).Select(g => string.Concat(g.Select(r => r.Text)));
        Assert.Equal(lines, string.Join("/", byLine));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 35, 45)]
    [InlineData(TextAnchor.LowerRight, 70, 90)]
    public void Alignment_places_the_block_in_the_box(TextAnchor anchor, float x, float y)
    {
        // The block is 30 by 10, so its centred corner is at (100 - 30) / 2 = 35 and (100 - 10) /
        // 2 = 45.
        var run = Assert.Single(Lay("abcdef", 100, anchor));
        Assert.Equal(new Vector2(x, y), run.Position);
    }

    [Fact]
    public void A_larger_run_makes_its_line_taller_and_smaller_runs_sit_at_its_bottom()
    {
        var runs = Lay("ab<size=30>C</size>d\nnext", 500);
        Assert.Equal(new Vector2(0, 20), runs[0].Position);
        Assert.Equal(new Vector2(10, 0), runs[1].Position);
        Assert.Equal(30, runs[^1].Position.Y);
    }
}
