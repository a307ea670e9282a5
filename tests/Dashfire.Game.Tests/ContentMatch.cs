using Dashfire.Engine;

namespace Dashfire.Game.Tests;

/// <summary>
/// A game on the shipped content, entered on the test's thread (the announcer and the match's
/// calls resolve through it), with an offline match of the real "Game" scene started on demand.
/// </summary>
internal sealed class ContentMatch : IDisposable
{
    public readonly GameInstance Game;
    private readonly GameInstance.Scope scope;

    public ContentMatch(int seed)
    {
        Game = new GameInstance(new GameOptions { ContentRoot = ContentLibrary.Locate(), InMemorySettings = true, Seed = seed });
        scope = Game.Enter();
    }

    /// <summary>Starts the match and steps it until its players have joined.</summary>
    public GameController Start(string mode, string map, int bots, int frames = 5)
    {
        MatchLauncher.StartOffline(Game, mode, map, bots);
        var gc = Game.Scene.FindObjectOfType<GameController>()!;
        Tick(frames);
        return gc;
    }

    public void Tick(int frames)
    {
        for (var i = 0; i < frames; i++) Game.Tick(1 / 60f);
    }

    public void Dispose()
    {
        scope.Dispose();
        Game.Dispose();
    }
}
