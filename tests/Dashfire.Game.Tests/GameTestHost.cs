using Dashfire.Engine;

namespace Dashfire.Game.Tests;

/// <summary>A headless game instance with no settings file and a fixed seed.</summary>
internal static class GameTestHost
{
    public static GameInstance Create(string? contentRoot = null)
        => new(new GameOptions { InMemorySettings = true, Seed = 1, ContentRoot = contentRoot });

    public static void Ticks(this GameInstance game, int frames, float dt)
    {
        for (var i = 0; i < frames; i++) game.Tick(dt);
    }
}
