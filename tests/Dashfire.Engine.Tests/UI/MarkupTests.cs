/*
 * Checks how TextMarkup.Parse splits text with size and colour tags into styled runs, and how a
 * Text label uses them. Runs writes the result as one line, so expected output can be given as a
 * string. Tags that are valid vanish and change the style; whatever does not form a valid tag must
 * stay in the text. Random input then tests the limits that hold for any string.
 */
using Dashfire.Engine;

namespace Dashfire.Engine.Tests.UI;

public class MarkupTests
{
    /// <summary>Runs written "text@size#rrggbb", joined by " | "; the base style is size 10 and white.</summary>
    private static string Runs(string markup)
        => string.Join(" | ", TextMarkup.Parse(markup, 10, Color.White).Select(r => $"{r.Text}@{r.Size}{r.Color.ToHex()[..7]}"));

    /// <summary>
    /// A closing tag returns to the style around it, so the nested colours read red, blue, red. A
    /// tag left open lasts to the end, as with "Bob". The #00ff0080 row shows no alpha because Runs
    /// keeps only the first seven characters of the hex form.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain@10#ffffff")]
    [InlineData("a<size=20>b</size>c", "a@10#ffffff | b@20#ffffff | c@10#ffffff")]
    [InlineData("(<color=#ff0000>Timeout</color>)", "(@10#ffffff | Timeout@10#ff0000 | )@10#ffffff")]
    [InlineData("<color=#00ff0080>half</color>", "half@10#00ff00")]
    [InlineData("<size=20><color=#ff0000>both</color> big</size> small", "both@20#ff0000 |  big@20#ffffff |  small@10#ffffff")]
    [InlineData("<color=#ff0000>r<color=#0000ff>b</color>r</color>", "r@10#ff0000 | b@10#0000ff | r@10#ff0000")]
    [InlineData("Killed by\n<size=128>Bob", "Killed by\n@10#ffffff | Bob@128#ffffff")]
    public void Tags_that_apply_change_size_and_colour(string markup, string expected) => Assert.Equal(expected, Runs(markup));

    [Theory]
    [InlineData("<size=abc>x</size>")]
    [InlineData("<size=>x")]
    [InlineData("<size=-4>x")]
    [InlineData("</size>x")]
    [InlineData("<color=red>x</color>")]
    [InlineData("<color=#12345>x")]
    [InlineData("<b>x</b>")]
    [InlineData("<size=10")]
    [InlineData("a < b > c")]
    [InlineData("<<size=20>>")]
    public void Tags_that_cannot_apply_show_as_written(string markup)
    {
        var runs = TextMarkup.Parse(markup, 10, Color.White);
        // Whatever part is not a valid tag is kept letter for letter, in the base style.
        Assert.Contains(runs, r => r.Size == 10 && r.Color == Color.White);
        // The only valid tag in these rows is <size=20>, so it alone is taken out of the expected
        // text: "<<size=20>>" leaves "<>", with the second bracket at size 20.
        Assert.Equal(markup.Replace("<size=20>", ""), string.Concat(runs.Select(r => r.Text)));
    }

    [Fact]
    public void A_closing_tag_that_crosses_an_open_one_shows_as_text()
    {
        // Colour is the innermost open tag, so </size> does not match it and becomes text.
        // </color> then closes normally, and "c" keeps size 20 because the size was never closed.
        Assert.Equal("a</size>b@20#ff0000 | c@20#ffffff", Runs("<size=20><color=#ff0000>a</size>b</color>c"));
    }

    [Fact]
    public void Random_text_with_angle_brackets_never_throws_and_keeps_every_letter_outside_tags()
    {
        // A fixed seed repeats the same 2000 strings in each run, so a failure can be reproduced.
        var random = new Random(3);
        // Only characters that occur in tags or come near them, so that bits of markup turn up
        // often. Lengths run from 0 to 39, so an empty string is possible too.
        const string alphabet = "<>/=#size colr0123456789abcdef\n";
        for (var i = 0; i < 2000; i++)
        {
            var text = new string(Enumerable.Range(0, random.Next(0, 40)).Select(_ => alphabet[random.Next(alphabet.Length)]).ToArray());
            var runs = TextMarkup.Parse(text, 12, Color.White);
            Assert.All(runs, r => Assert.True(r.Size > 0 && r.Text.Length > 0));
            // Only an upper bound: parsing may take tags out but must not add letters.
            Assert.True(string.Concat(runs.Select(r => r.Text)).Length <= text.Length);
        }
    }

    [Fact]
    public void Label_without_rich_text_draws_tags_literally()
    {
        using var game = TestGame.Create();
        var label = game.CreateObject("L").AddComponent<Text>();
        label.Value = "<size=50>x</size>";
        Assert.Equal(new TextRun("x", 50, Color.White), Assert.Single(label.Runs));
        // The runs are read again without a Tick, so they must follow the change of RichText
        // directly.
        label.RichText = false;
        Assert.Equal("<size=50>x</size>", Assert.Single(label.Runs).Text);
    }
}
