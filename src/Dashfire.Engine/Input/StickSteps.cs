using System.Numerics;

namespace Dashfire.Engine;

/// <summary>
/// Turns an analogue stick into arrow-key steps for menu focus: one step as the stick is pushed
/// past <see cref="DeadZone"/>, then, while it is held that way, a step after
/// <see cref="RepeatDelay"/> and every <see cref="RepeatRate"/> after that. Only the axis pushed
/// furthest counts, so a slightly crooked push does not wander sideways. Once a direction is
/// held the stick may ease back to <see cref="Release"/> before it counts as let go, so a thumb
/// resting near the dead zone does not stutter out extra steps.
/// </summary>
public sealed class StickSteps
{
    public float DeadZone { get; init; } = 0.5f;
    public float Release { get; init; } = 0.35f;
    public float RepeatDelay { get; init; } = 0.4f;
    public float RepeatRate { get; init; } = 0.12f;

    private Key held = Key.None;
    private float heldFor, nextStep;

    /// <summary>The arrow key to press this frame, or <see cref="Key.None"/>. <paramref name="stick"/> has y up.</summary>
    public Key Step(Vector2 stick, float dt)
    {
        var direction = Direction(stick);
        if (direction == Key.None)
        {
            held = Key.None;
            return Key.None;
        }
        if (direction != held)
        {
            held = direction;
            heldFor = 0f;
            nextStep = RepeatDelay;
            return direction;
        }
        heldFor += dt;
        if (heldFor < nextStep) return Key.None;
        // A long frame still gives one step: the focus moves by one place at a time.
        nextStep += RepeatRate;
        if (nextStep <= heldFor) nextStep = heldFor + RepeatRate;
        return direction;
    }

    private Key Direction(Vector2 stick)
    {
        var ax = MathF.Abs(stick.X);
        var ay = MathF.Abs(stick.Y);
        var far = MathF.Max(ax, ay);
        var dominant = ay >= ax ? (stick.Y > 0 ? Key.Up : Key.Down) : (stick.X > 0 ? Key.Right : Key.Left);
        return far >= DeadZone || (dominant == held && far >= Release) ? dominant : Key.None;
    }
}
