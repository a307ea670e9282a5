/*
 * Tests the character picker together with the animated preview it drives. Menu builds a small
 * scene by hand, with three characters of ten frames each, and hands the game to the caller, who
 * must dispose it. Both tests tick once before they act, which gives the new components their
 * first frame.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class CharacterTests
{
    /// <summary>
    /// The plain remainder in C# keeps the sign, so -1 % 4 is -1; Mod has to give 3, keeping the
    /// result within 0 to m - 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, 3)]
    [InlineData(4, 4, 0)]
    [InlineData(-5, 4, 3)]
    [InlineData(2, 4, 2)]
    public void Mod_wraps_both_ways(int x, int m, int expected) => Assert.Equal(expected, CharacterCustomizer.Mod(x, m));

    private static (GameInstance Game, CharacterCustomizer Picker, PlayerAnimator Preview) Menu()
    {
        var game = GameTestHost.Create();
        using var _ = game.Enter();
        var loader = game.CreateObject("Loader").AddComponent<CharacterLoader>();
        loader.characters = new[] { "Fox", "Robot", "Knight" }.Select(n => new CharacterLoader.Character
        {
            name = n,
            idle = Enumerable.Range(0, 10).Select(i => new Sprite { Name = $"{n}{i}" }).ToArray(),
        }).ToArray();
        var previewObject = game.CreateObject("Preview");
        game.CreateObject("Backdrop", previewObject.Transform);
        game.CreateObject("Sprite", previewObject.Transform).AddComponent<SpriteRenderer>();
        var preview = previewObject.AddComponent<PlayerAnimator>();
        var picker = game.CreateObject("Picker").AddComponent<CharacterCustomizer>();
        // Whatever its name says, this text shows the chosen character's name.
        picker.hairText = game.CreateObject("Name").AddComponent<Text>();
        picker.player = preview;
        return (game, picker, preview);
    }

    [Fact]
    public void Stepping_back_from_the_first_wraps_to_the_last_and_the_choice_is_stored()
    {
        var (game, picker, preview) = Menu();
        using (game)
        {
            game.Tick(0.02f);
            Assert.Equal("Fox", picker.hairText!.Value);
            using (game.Enter()) picker.DecrementPlayer();
            // From Fox at 0 one step back gives -1, which wraps to 2, Knight; the step forward
            // below wraps 3 to 0.
            Assert.Equal(("Knight", 2), (picker.hairText.Value, game.Settings.GetInt(StoreKeys.CharacterIndex)));
            Assert.Equal("Knight0", preview.animations.idle[0].Name);
            Assert.Equal(8, preview.animations.idle.Count); // only the first eight frames are used
            using (game.Enter()) picker.IncrementPlayer();
            Assert.Equal("Fox", picker.hairText.Value);
        }
    }

    [Fact]
    public void The_preview_steps_its_frames_at_its_speed_and_wraps_after_eight()
    {
        var (game, _, preview) = Menu();
        using (game)
        {
            preview.animationSpeed = 0.1;
            game.Tick(0.02f);
            // Each tick is just longer than the 0.1 seconds per frame and so moves one frame:
            // eight go from 0 round to 0, and the ninth shows frame 1.
            for (var i = 0; i < 8; i++) game.Tick(0.11f);
            Assert.Equal(0, preview.animationIndex);
            game.Tick(0.11f);
            Assert.Equal(1, preview.animationIndex);
            Assert.Equal("Idle", preview.currentState);
            Assert.Equal("Fox1", preview.characterSprite!.Sprite!.Name);
        }
    }
}
