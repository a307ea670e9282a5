using System.Numerics;
using Dashfire.Engine;
using Dashfire.Engine.Tests.UI;

namespace Dashfire.Engine.Tests.Input;

/// <summary>The gamepad's left stick stepping the menu focus: dead zone, one axis, a delay before it repeats.</summary>
public class StickStepsTests
{
    private const float Dt = 1 / 60f;

    /// <summary>Holds the stick for <paramref name="seconds"/> of 60 Hz frames; the keys it stepped, in order.</summary>
    private static List<Key> Hold(StickSteps steps, Vector2 stick, float seconds)
    {
        var keys = new List<Key>();
        for (var i = 0; i < (int)MathF.Round(seconds / Dt); i++)
            if (steps.Step(stick, Dt) is var k && k != Key.None) keys.Add(k);
        return keys;
    }

    [Theory]
    [InlineData(0f, -1f, 0.3f, Key.Down, 1)]     // a push steps once at once...
    [InlineData(0f, -1f, 0.7f, Key.Down, 4)]     // ...then after 0.4 s every 0.12 s (0.4, 0.52, 0.64)
    [InlineData(0f, 1f, 0.3f, Key.Up, 1)]
    [InlineData(0.9f, -0.4f, 0.3f, Key.Right, 1)] // the axis pushed further wins
    [InlineData(-0.6f, 0.7f, 0.3f, Key.Up, 1)]
    [InlineData(-0.7f, 0.2f, 0.3f, Key.Left, 1)]
    [InlineData(0.3f, -0.4f, 2f, Key.None, 0)]    // inside the dead zone: a resting thumb does nothing
    public void A_held_stick_steps_once_then_repeats_after_a_delay(float x, float y, float seconds, Key expected, int count)
    {
        var keys = Hold(new StickSteps(), new Vector2(x, y), seconds);
        Assert.Equal(count, keys.Count);
        Assert.All(keys, k => Assert.Equal(expected, k));
    }

    [Fact]
    public void Easing_back_toward_the_dead_zone_keeps_the_direction_and_letting_go_ends_it()
    {
        var steps = new StickSteps();
        Assert.Single(Hold(steps, new Vector2(0, -0.9f), 0.2f));
        Assert.Empty(Hold(steps, new Vector2(0, -0.4f), 0.15f));    // under the dead zone but still held: no new step
        Assert.Equal([Key.Down], Hold(steps, new Vector2(0, -0.4f), 0.1f)); // the repeat carries on from the first push
        Assert.Empty(Hold(steps, Vector2.Zero, 0.1f));
        Assert.Single(Hold(steps, new Vector2(0, -0.9f), 0.1f));    // a fresh push steps at once
        Assert.Equal([Key.Right], Hold(steps, new Vector2(0.9f, 0), 0.1f)); // so does a turn to another direction
    }

    [Fact]
    public void A_long_frame_gives_a_single_step()
    {
        var steps = new StickSteps();
        Assert.Equal(Key.Down, steps.Step(new Vector2(0, -1), Dt));
        Assert.Equal(Key.Down, steps.Step(new Vector2(0, -1), 2f));  // a hitch of two seconds
        Assert.Equal(Key.None, steps.Step(new Vector2(0, -1), Dt));
    }

    [Fact]
    public void Holding_the_stick_down_walks_the_focus_down_a_menu_as_the_host_feeds_it()
    {
        using var ui = new UiScene();
        var panel = ui.Box("Menu", 0, 0, 900, 900).GameObject.AddComponent<Panel>();
        panel.Modal = true;
        var buttons = Enumerable.Range(0, 4).Select(i => ui.Button("B" + i, 0, 300 - i * 200, parent: panel.GameObject)).ToArray();
        var steps = new StickSteps();
        var input = ui.Game.Input;
        var visited = new List<Selectable?>();
        for (var frame = 0; frame < (int)(0.6f / Dt); frame++)
        {
            // As the desktop host does each frame: the arrow keys from the keyboard (none here), then the stick's step.
            foreach (var arrow in new[] { Key.Up, Key.Down, Key.Left, Key.Right }) input.SetKey(arrow, false);
            if (steps.Step(new Vector2(0.1f, -0.95f), Dt) is var k && k != Key.None) input.RepeatKey(k);
            ui.Game.Tick(Dt);
            var selected = UIInput.Of(ui.Game).Selected;
            if (visited.Count == 0 || visited[^1] != selected) visited.Add(selected);
        }
        // The first step takes the focus to the top control; the repeats (0.4 s, 0.52 s) move it down one at a time.
        Assert.Equal(buttons.Take(3), visited.Cast<Button>());
    }
}
