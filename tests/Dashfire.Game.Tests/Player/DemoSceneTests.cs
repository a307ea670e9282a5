/*
 * Drives the loaded demo scene through a simulated pointer and checks what the wired controls do
 * to sounds, input, the player's body and the coins. The constructor builds a game from the
 * content folder, loads the scene and runs one frame before each test. Tests then find objects by
 * hierarchy path, press and release at the centre of their screen rectangles, and read component
 * state. Each pointer change is followed by a tick, because input is only seen when a frame runs.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

/// <summary>The demo scene's designer wiring, driven headlessly with the pointer.</summary>
public sealed class DemoSceneTests : IDisposable
{
    private readonly GameInstance game;

    public DemoSceneTests()
    {
        // Fails at once when the content folder can't be located, rather than later with scene
        // objects that are null.
        game = GameTestHost.Create(ContentLibrary.Locate() ?? throw new DirectoryNotFoundException("content folder not found"));
        game.Input.ScreenSize = new Vector2(1280, 720);
        game.Scenes.LoadNow("Demo");
        game.Tick(1f / 60f);
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Relies on the path existing and carrying a RectTransform; a renamed scene object ends in a
    /// null reference here. The result is in the same coordinates that SetPointer takes.
    /// </summary>
    private Vector2 CentreOf(string path) => game.Scene.Find(path)!.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>
    /// One call is one frame of input, so a click takes two calls: held true, then held false at
    /// the same spot.
    /// </summary>
    private void Pointer(Vector2 at, bool held)
    {
        game.Input.SetPointer(at, held);
        game.Tick(1f / 60f);
    }

    [Fact]
    public void On_screen_walking_controls_move_on_press_and_stop_on_release()
    {
        var input = game.Scene.FindObjectOfType<PlayerInput>()!;
        Pointer(CentreOf("Canvas/LeftControl"), true);
        Assert.Equal(-1, input.LHorizontalMovement);
        Assert.True(input.touchInput);
        Pointer(CentreOf("Canvas/LeftControl"), false);
        Assert.Equal(0, input.LHorizontalMovement);

        // The body would clear a request it cannot use (it is not on the ground here): keep it still.
        game.Scene.FindObjectOfType<PlayerPhysics>()!.Enabled = false;
        Pointer(CentreOf("Canvas/JumpControl"), true);
        Pointer(CentreOf("Canvas/JumpControl"), false);
        Assert.True(input.JumpButton);
        Assert.True(game.Scene.Find("Sounds/Jump")!.GetComponent<AudioSource>()!.IsPlaying);
    }

    [Fact]
    public void A_mouse_swipe_is_printed_and_asks_the_body_for_a_dash_shot()
    {
        Pointer(new Vector2(500, 400), true);
        Pointer(new Vector2(560, 400), true);
        // The release ends a drag of 150 to the right (500 to 650) at constant height, hence
        // "Right" and an angle of 90.
        Pointer(new Vector2(650, 400), false);

        Assert.Equal("swipe: Right", game.Scene.Find("Canvas/SwipePanel/SwipeLog")!.GetComponent<Text>()!.Value);
        var body = game.Scene.FindObjectOfType<PlayerPhysics>()!;
        Assert.True(body.shotBullet);
        Assert.Equal(90, body.lastAngle);
    }

    [Fact]
    public void The_sound_button_plays_its_clip_and_the_toggle_switches_the_fountain()
    {
        var click = game.Scene.Find("Sounds")!.GetComponent<AudioSource>()!;
        // Checked before the click, so the later true can only come from the button and not from a
        // clip already playing.
        Assert.False(click.IsPlaying);
        Pointer(CentreOf("Canvas/Controls/SoundButton"), true);
        Pointer(CentreOf("Canvas/Controls/SoundButton"), false);
        Assert.True(click.IsPlaying);
        // The clip lasts 0.12 s: headless time runs it out.
        for (var i = 0; i < 12; i++) game.Tick(1f / 60f);
        Assert.False(click.IsPlaying);

        var fountain = game.Scene.Find("Fountain")!;
        Pointer(CentreOf("Canvas/Controls/FountainToggle/Box"), true);
        Pointer(CentreOf("Canvas/Controls/FountainToggle/Box"), false);
        Assert.False(fountain.ActiveSelf);
        // Any entry above or beside the plain level fails the test, which catches wiring that logs
        // a problem yet appears to work.
        Assert.DoesNotContain(game.Log.Entries, e => e.Level != LogLevel.Plain);
    }

    [Fact]
    public void Coins_step_through_their_frames_at_their_rate_and_loop()
    {
        // Coin0 spins at 8 frames a second over four frames of its sheet.
        var coin = game.Scene.Find("Coin0")!;
        var animator = coin.GetComponent<Animator>()!;
        var sprite = coin.GetComponent<SpriteRenderer>()!;
        Assert.Equal("Spin", animator.CurrentStateName);
        var seen = new List<int>();
        // At 8 frames a second each picture lasts 7.5 ticks, so 40 ticks cover more than five
        // pictures: enough to see 0, 1, 2, 3 and the wrap to 0.
        for (var i = 0; i < 40; i++)
        {
            game.Tick(1f / 60f);
            // Sheet cells are 16 wide, so a rectangle starting at X = 32 is picture 2.
            var x = sprite.Sprite!.Rect!.Value.X / 16;
            if (seen.Count == 0 || seen[^1] != x) seen.Add(x);
        }
        Assert.Equal([0, 1, 2, 3, 0], seen.Take(5));
        // Play must show the first picture at once: no tick runs before the next assertion.
        animator.Play("Spin");
        Assert.Equal(0, sprite.Sprite!.Rect!.Value.X);
    }
}
