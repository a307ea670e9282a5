/*
 * Checks the names and chat replies of BotStringGenerator. Names are drawn from a GameRandom
 * passed in, so a seed fixes them, while replies take no argument and need a current game, entered
 * first.
 */
using System.Text.RegularExpressions;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Bots;

public class BotStringGeneratorTests
{
    [Fact]
    public void Names_are_optional_underscores_around_two_listed_words_and_at_most_20_long()
    {
        var random = new GameRandom(3);
        var first = string.Join("|", BotStringGenerator.FirstWordList.Select(Regex.Escape));
        var second = string.Join("|", BotStringGenerator.SecondWordList.Select(Regex.Escape));
        // The words are escaped above so that any regex sign in them is matched literally.
        var shape = new Regex($"^_?({first})_?({second})_?$");
        var lengths = new HashSet<int>();
        for (var i = 0; i < 20000; i++)
        {
            var name = BotStringGenerator.GetRandomName(random);
            Assert.Matches(shape, name);
            // This pair alone has 13 + 12 = 25 letters, over the limit of 20.
            Assert.DoesNotContain("UnpredictableObliteration", name.Replace("_", ""));
            lengths.Add(name.Length);
        }
        // Equality checks both sides: no name is longer, and the limit is really reached.
        Assert.Equal(20, lengths.Max());
    }

    [Fact]
    public void The_same_seed_gives_the_same_names()
    {
        // Two generators are needed, since drawing from one moves it on.
        var a = new GameRandom(11);
        var b = new GameRandom(11);
        Assert.Equal(Enumerable.Range(0, 10).Select(_ => BotStringGenerator.GetRandomName(a)),
                     Enumerable.Range(0, 10).Select(_ => BotStringGenerator.GetRandomName(b)));
    }

    [Fact]
    public void Replies_come_from_their_lists_through_the_current_game()
    {
        using var game = GameTestHost.Create();
        using var _ = game.Enter();
        Assert.Contains(BotStringGenerator.GetReadyResponse(), new[] { "Y'all are gonna die!", "Get ready!", "Lets gooooooo!", "Lets go!", "Lets goooo!", "Leggo!", "Dingy Dingy" });
        Assert.False(string.IsNullOrEmpty(BotStringGenerator.GetTauntResponse()));
    }
}
