using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

/// <summary>The "Game" scene's load reads every clip its templates use, before the first shot or blast.</summary>
public class ClipPreloadTests
{
    /// <summary>Stands in for the sound device and writes down what it is asked.</summary>
    private sealed class DeviceLog : IAudioOutput
    {
        public readonly List<string> Preloaded = new(), Played = new();
        public IAudioVoice? Play(AudioClip clip, float volume, float pitch, bool loop)
        {
            Played.Add(Preloaded.Contains(clip.Path) ? clip.Path : "not prepared before its first play: " + clip.Path);
            return null;
        }
        public void Preload(AudioClip clip) => Preloaded.Add(clip.Path);
    }

    [Fact]
    public void Loading_the_match_prepares_the_clips_of_shots_blasts_and_deaths()
    {
        using var game = GameTestHost.Create(ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found"));
        var device = new DeviceLog();
        game.SetService<IAudioOutput>(device);
        MatchLauncher.StartOffline(game, GameModes.DeathMatch, "arena", bots: 5);

        foreach (var clip in new[] { "sounds/game/sfx/pistol.wav", "sounds/game/sfx/explosion.wav" })
            Assert.Contains(clip, device.Preloaded);
        Assert.Equal(device.Preloaded.Distinct().Count(), device.Preloaded.Count);

        for (var i = 0; i < 20 * 60; i++) game.Tick(1 / 60f);
        Assert.NotEmpty(device.Played);
        Assert.All(device.Played, p => Assert.Contains(p, device.Preloaded));
        Assert.Contains("sounds/game/sfx/spring.wav", device.Preloaded);   // a template of the map, read after the scene
    }
}
