/*
 * Checks how a drag or a device flick becomes one of eight direction names. The first tests call
 * the pure classifier with angles and vectors. The others drive a whole UI scene through
 * Recogniser, which collects the names that the swipe component raises, and check minimum length,
 * screen orientation and drags that begin on a control.
 */
using System.Numerics;
using Dashfire.Engine;
using Dashfire.Engine.Tests.UI;

namespace Dashfire.Engine.Tests.Input;

public class SwipeTests
{
    /// <summary>
    /// Angles run clockwise from Up at 0, in eight sectors of 45 degrees centred on their
    /// directions, so borders lie at 22.5, 67.5 and so on. Angles outside 0 to 360 wrap: -45 counts
    /// as 315, which is UpLeft.
    /// </summary>
    [Theory]
    [InlineData(0, "Up")]
    [InlineData(22.4999, "Up")]
    [InlineData(22.5, "UpRight")]
    [InlineData(67.4999, "UpRight")]
    [InlineData(67.5, "Right")]
    [InlineData(112.5, "DownRight")]
    [InlineData(157.5, "Down")]
    [InlineData(202.4999, "Down")]
    [InlineData(202.5, "DownLeft")]
    [InlineData(247.5, "Left")]
    [InlineData(292.5, "UpLeft")]
    [InlineData(337.4999, "UpLeft")]
    [InlineData(337.5, "Up")]
    [InlineData(359.9999, "Up")]
    [InlineData(-45, "UpLeft")]
    [InlineData(405, "UpRight")]
    public void Sector_borders_go_to_the_sector_clockwise_of_them(double degrees, string name)
        => Assert.Equal(name, SwipeDirections.ClassifyAngle(degrees));

    [Theory]
    [InlineData(0, 1, "Up")]
    [InlineData(1, 1, "UpRight")]
    [InlineData(1, 0, "Right")]
    [InlineData(1, -1, "DownRight")]
    [InlineData(0, -1, "Down")]
    [InlineData(-1, -1, "DownLeft")]
    [InlineData(-1, 0, "Left")]
    [InlineData(-1, 1, "UpLeft")]
    // tan 22.5° is about 0.41421: 10/24.1 lies just past the border, 10/24.2 just before it.
    [InlineData(10, 24.1, "UpRight")]
    [InlineData(10, 24.2, "Up")]
    public void Directions_with_y_up_get_their_names(float x, float y, string name)
        => Assert.Equal(name, SwipeDirections.Classify(new Vector2(x, y)));

    [Fact]
    public void A_zero_direction_has_no_name() => Assert.Null(SwipeDirections.Classify(Vector2.Zero));

    /// <summary>
    /// Owns the UI scene and must be disposed to release it; Names grows by one entry for each
    /// swipe raised.
    /// </summary>
    private sealed class Recogniser : IDisposable
    {
        public readonly UiScene Ui;
        public readonly List<string> Names = new();

        public Recogniser(float height = 1080)
        {
            // Width follows height at 16:9, so a smaller height shrinks the whole screen evenly.
            Ui = new UiScene(height * 16 / 9, height);
            var swipe = Ui.Game.CreateObject("Swipes").AddComponent<SwipeRecognizer>();
            swipe.MinDistance = 60;
            swipe.onSwipe.AddListener(name => Names.Add((string)name!));
        }

        public void Dispose() => Ui.Dispose();
    }

    /// <summary>
    /// Length is measured in pixels of a 1080-high screen. At height 540 each pixel counts double,
    /// so 29 gives 58 and fails while 31 gives 62 and passes. Diagonals use the straight distance:
    /// 42 by 42 is about 59.4, 43 by 43 about 60.8.
    /// </summary>
    [Theory]
    [InlineData(1080, 59, 0, 0)]
    [InlineData(1080, 60, 0, 1)]
    [InlineData(1080, 42, 42, 0)]
    [InlineData(1080, 43, 43, 1)]
    [InlineData(540, 29, 0, 0)]
    [InlineData(540, 31, 0, 1)]
    public void Only_drags_of_the_minimum_length_in_reference_pixels_count(float height, float dx, float dy, int swipes)
    {
        using var r = new Recogniser(height);
        var from = new Vector2(300, 300);
        r.Ui.Drag(from, from + new Vector2(dx, dy));
        Assert.Equal(swipes, r.Names.Count);
    }

    [Theory]
    [InlineData(0, -200, "Up")]
    [InlineData(200, 200, "DownRight")]
    [InlineData(-200, 0, "Left")]
    [InlineData(-150, -150, "UpLeft")]
    public void Screen_drags_are_named_with_screen_y_pointing_down(float dx, float dy, string name)
    {
        using var r = new Recogniser();
        r.Ui.Drag(new Vector2(900, 500), new Vector2(900 + dx, 500 + dy));
        Assert.Equal([name], r.Names);
    }

    [Fact]
    public void A_drag_that_starts_on_a_control_is_never_a_swipe_and_one_that_starts_elsewhere_is()
    {
        using var r = new Recogniser();
        var button = r.Ui.Button("Ok", 0, 0, 200, 80);
        var clicks = 0;
        button.onClick.AddListener(() => clicks++);

        r.Ui.Click(r.Ui.At(0, 0));
        // The press lands 90 left of centre on a button 200 wide, so the drag belongs to the
        // button however far it goes. Letting go outside the button adds no click either.
        r.Ui.Drag(r.Ui.At(-90, 0), r.Ui.At(400, 0));
        Assert.Empty(r.Names);
        Assert.Equal(1, clicks);

        // Starting off the button and ending on it is a swipe.
        r.Ui.Drag(r.Ui.At(-400, 0), r.Ui.At(0, 0));
        Assert.Equal(["Right"], r.Names);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Device_swipes_such_as_a_stick_flick_are_named_too()
    {
        using var r = new Recogniser();
        // Device swipes have y pointing up, unlike screen drags, so a negative y means Down. The
        // second tick shows that the swipe is reported once and not again.
        r.Ui.Game.Input.AddDeviceSwipe(new Vector2(0.7f, -0.7f));
        r.Ui.Game.Tick(TestGame.Dt);
        r.Ui.Game.Tick(TestGame.Dt);
        Assert.Equal(["DownRight"], r.Names);
    }
}
