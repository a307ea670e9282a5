using Dashfire.Engine;

namespace Dashfire.Engine.Tests.Runtime;

public class ServiceTests
{
    private interface IVoice { }
    private sealed class Voice : IVoice { }
    private sealed class Radio { }

    private static GameInstance NewGame() => new(new GameOptions { InMemorySettings = true, Seed = 1 });

    /// <summary>
    /// Services are kept per game by the type they were set as: another game, a type set only on
    /// another game, and the class behind an interface are all separate, and setting again replaces.
    /// </summary>
    [Fact]
    public void A_service_is_found_by_the_type_it_was_set_as_on_its_own_game_only()
    {
        using var a = NewGame();
        using var b = NewGame();
        var voice = new Voice();
        Assert.Null(a.GetService<IVoice>());

        a.SetService<IVoice>(voice);
        b.SetService(new Radio());

        Assert.Same(voice, a.GetService<IVoice>());
        Assert.Null(a.GetService<Voice>());
        Assert.Null(a.GetService<Radio>());
        Assert.Null(b.GetService<IVoice>());
        Assert.NotNull(b.GetService<Radio>());
        Assert.Same(voice, a.Services[typeof(IVoice)]);

        var other = new Voice();
        a.SetService<IVoice>(other);
        Assert.Same(other, a.GetService<IVoice>());
        Assert.Single(a.Services);
    }
}
