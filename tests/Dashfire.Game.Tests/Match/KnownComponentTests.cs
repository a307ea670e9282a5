/*
 * Compares KnownComponent.Of with a fresh GetComponent after one change to the object. The lookup
 * is asked once to fill it, the named change is made, a tick passes, and both are asked again.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Match;

/// <summary>A kept component lookup must give what a fresh lookup gives, whatever happened to the object since.</summary>
public class KnownComponentTests
{
    public static TheoryData<string> Changes => new()
    {
        "nothing",
        "the first one removed while a second stays",
        "the only one removed",
        "a second one added",
        "asked of another object",
        "missing at first, added later",
    };

    [Theory, MemberData(nameof(Changes))]
    public void Gives_what_GetComponent_gives(string change)
    {
        using var game = GameTestHost.Create();
        GameObject a, b;
        SpriteRenderer? first;
        using (game.Enter())
        {
            a = game.CreateObject("a");
            b = game.CreateObject("b");
            b.AddComponent<SpriteRenderer>();
            // Without a renderer at first, the lookup has to keep "none" and still find the one
            // added later.
            first = change == "missing at first, added later" ? null : a.AddComponent<SpriteRenderer>();
            if (change == "the first one removed while a second stays") a.AddComponent<SpriteRenderer>();
        }
        var known = new KnownComponent<SpriteRenderer>();
        Assert.Same(first, known.Of(a));

        var asked = a;
        using (game.Enter())
            switch (change)
            {
                case "the first one removed while a second stays" or "the only one removed": Component.Destroy(first!); break;
                case "a second one added" or "missing at first, added later": a.AddComponent<SpriteRenderer>(); break;
                case "asked of another object": asked = b; break;
            }
        // The tick lets a destroyed component really go before the two answers are compared.
        game.Tick(1f / 60f);
        var expected = asked.GetComponent<SpriteRenderer>();
        Assert.Same(expected, known.Of(asked));
        // Guards the cases themselves: where the change should alter the answer, it must have done
        // so, or a stale lookup would pass unnoticed. With nothing changed or a second renderer
        // added, the first one remains the right answer.
        if (change != "nothing" && change != "a second one added") Assert.NotSame(first, expected);
    }
}
