/*
 * Checks how PlayerInput chooses between device axes and on-screen calls. Create puts the
 * component alone on an object, so nothing else consumes its requests. Move and Jump switch it to
 * touch mode, where their values persist over ticks; the back quote key returns it to the device.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class PlayerInputTests
{
    private const float Dt = 1f / 60f;

    private static (GameInstance Game, PlayerInput Input) Create()
    {
        var game = GameTestHost.Create();
        var input = game.CreateObject("Player").AddComponent<PlayerInput>();
        return (game, input);
    }

    [Fact]
    public void Device_mode_follows_the_raw_axis_and_jumps_only_on_the_press_frame()
    {
        var (game, input) = Create();
        using var _ = game;
        game.Input.SetAxis("Horizontal", -1);
        game.Input.SetButton("Jump", true);
        game.Tick(Dt);
        Assert.Equal(-1, input.LHorizontalMovement);
        Assert.True(input.JumpButton);

        // Jump stays held here, so the false below shows that holding the button does not repeat
        // the request.
        game.Input.SetAxis("Horizontal", 0);
        game.Tick(Dt);
        Assert.Equal(0, input.LHorizontalMovement);
        Assert.False(input.JumpButton);
        Assert.False(input.touchInput);
    }

    [Fact]
    public void Touch_mode_keeps_the_last_move_and_jump_request_whatever_the_device_says()
    {
        var (game, input) = Create();
        using var _ = game;
        input.Move(1);
        input.Jump();
        // The device pulls the opposite way, so a leak from it would show as -1.
        game.Input.SetAxis("Horizontal", -1);
        game.Ticks(3, Dt);

        Assert.True(input.touchInput);
        Assert.Equal(1, input.LHorizontalMovement);
        Assert.True(input.JumpButton);

        input.Move(0);
        game.Tick(Dt);
        Assert.Equal(0, input.LHorizontalMovement);
    }

    [Fact]
    public void Back_quote_hands_control_back_to_the_device_from_the_next_frame()
    {
        var (game, input) = Create();
        using var _ = game;
        input.Move(1);
        game.Input.SetAxis("Horizontal", -1);
        game.Input.SetKey(Key.BackQuote, true);
        game.Tick(Dt);
        Assert.False(input.touchInput);
        // The tick that sees the key only clears the mode; the old touch value of 1 lasts until
        // the next tick reads the axis.
        Assert.Equal(1, input.LHorizontalMovement);

        game.Input.SetKey(Key.BackQuote, false);
        game.Tick(Dt);
        Assert.Equal(-1, input.LHorizontalMovement);
    }
}
