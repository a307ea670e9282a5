/*
 * Checks that a swipe's direction name turns into a dash request on the player's body. DashOnSwipe
 * matches the name exactly, then sets shotBullet and lastAngle, with angles running clockwise from
 * 0 for up. The last test covers the whole route, from a device swipe through the recogniser's
 * event list to that same method.
 */
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Player;

public class SwipeDetectionTests
{
    private static (GameInstance Game, SwipeDetection Swipe, PlayerPhysics Body) Create()
    {
        var game = GameTestHost.Create();
        var obj = game.CreateObject("actor");
        var body = obj.AddComponent<PlayerPhysics>();
        var swipe = obj.AddComponent<SwipeDetection>();
        swipe.Player = body;
        return (game, swipe, body);
    }

    [Theory]
    [InlineData("Up", 0)]
    [InlineData("UpRight", 45)]
    [InlineData("Right", 90)]
    [InlineData("DownRight", 135)]
    [InlineData("Down", 180)]
    [InlineData("DownLeft", 225)]
    [InlineData("Left", 270)]
    [InlineData("UpLeft", 315)]
    public void Each_direction_name_asks_for_a_dash_shot_at_its_angle(string name, float angle)
    {
        var (game, swipe, body) = Create();
        using var _ = game;
        // A value no direction uses; otherwise "Up", whose angle is 0, could pass without being
        // written.
        body.lastAngle = -1;
        swipe.DashOnSwipe(name);
        Assert.True(body.shotBullet);
        Assert.Equal(angle, body.lastAngle);
    }

    [Theory]
    [InlineData("up")]
    [InlineData("UPRIGHT")]
    [InlineData("Upright")]
    [InlineData("downLeft")]
    [InlineData(" Up")]
    [InlineData("Up ")]
    [InlineData("")]
    [InlineData("North")]
    public void Any_other_name_or_letter_case_does_nothing(string name)
    {
        var (game, swipe, body) = Create();
        using var _ = game;
        body.lastAngle = 12;
        swipe.DashOnSwipe(name);
        Assert.False(body.shotBullet);
        Assert.Equal(12, body.lastAngle);
    }

    [Fact]
    public void The_recogniser_wired_in_data_reaches_the_body_through_the_event_list()
    {
        var (game, swipe, body) = Create();
        using var _ = game;
        var recogniser = game.CreateObject("Swipes").AddComponent<SwipeRecognizer>();
        // Component and method are found by name, so renaming either breaks the wiring without a
        // compile error. Dynamic makes the recogniser's own direction name the argument.
        recogniser.onSwipe.Calls.Add(new EventCall { Target = swipe.GameObject, Component = "SwipeDetection", Method = "DashOnSwipe", ArgumentKind = EventArgumentKind.Dynamic });

        // A vector pointing left, which must arrive as "Left" and so 270.
        game.Input.AddDeviceSwipe(new System.Numerics.Vector2(-1, 0));
        game.Tick(0.02f);

        Assert.True(body.shotBullet);
        Assert.Equal(270, body.lastAngle);
    }
}
