using System.Numerics;
using Dashfire.Engine;
using Dashfire.Game;

namespace Dashfire.Headless;

/// <summary>
/// Plays the tutorial course the way a person with a keyboard and a mouse would: holds the
/// "Horizontal" axis to the right, presses "Jump" at the marked columns, and dash-shoots with
/// mouse drags (press, drag, release). After a respawn it picks the route up again from where
/// the body stands. On its first visit it walks into the kill zone on purpose.
/// </summary>
internal sealed class TutorialRoute : IFrameService
{
    /// <summary>What to do once the body has passed <see cref="FromX"/> standing on the ground.</summary>
    internal sealed record Move(float FromX, string[] Drags, bool Jump = true, bool FallInFirst = false, bool Stand = false);

    /// <summary>The course, left to right; columns match tools/make_tutorial.py.</summary>
    internal static readonly Move[] Course =
    [
        new(10.3f, []),                                    // over the step
        new(24.6f, ["Up"]),                                // the ledge
        new(32.4f, ["Right", "Right"]),                    // the wide gap
        new(51.6f, ["UpRight", "Right"]),                  // far and higher
        new(79.2f, [], FallInFirst: true),                 // the kill zone: fall in once, then jump it
        new(100.5f, ["Right"], Jump: false, Stand: true),  // the first target
        new(104.6f, ["UpRight"], Jump: false, Stand: true),// the high one
        new(109.5f, ["Right"], Jump: false, Stand: true),  // the last one
    ];

    /// <summary>A route over <paramref name="moves"/>, or over the whole <see cref="Course"/>.</summary>
    public TutorialRoute(Move[]? moves = null) => course = moves ?? Course;

    private static readonly Vector2 DragStart = new(960, 420);
    private const float DragPixels = 240f;

    private readonly Move[] course;
    private int next;
    private bool fellIn;
    private int dragIndex = -1;
    private float sinceDrag, standFor, stuckFor;
    private bool jumped, wasHidden;
    private Vector2? releaseAt;

    public void Poll(GameInstance game)
    {
        var input = game.Input;
        if (releaseAt is { } end)
        {
            input.SetPointer(end, false);
            releaseAt = null;
        }
        var body = Body(game);
        input.SetButton("Jump", false);
        if (body is null || !body.GameObject.ActiveInHierarchy)
        {
            input.SetAxis("Horizontal", 0);
            wasHidden = body is not null;
            return;
        }
        var at = body.Transform.Position;
        if (wasHidden) Resume(at.X);
        wasHidden = false;

        var dt = game.Time.UnscaledDeltaTime > 0 ? game.Time.UnscaledDeltaTime : 1f / 60f;
        var move = next < course.Length ? course[next] : null;
        var axis = 1f;
        if (move is not null && at.X >= move.FromX)
        {
            if (dragIndex < 0) Begin(input, body, move, ref axis, dt);
            else Continue(input, body, move, dt);
            if (move.Stand) axis = 0;
        }
        // Walking into something (a target still standing): hop over it, as a person would.
        stuckFor = axis != 0 && body.OnGround && MathF.Abs(SpeedX(body)) < 0.3f ? stuckFor + dt : 0;
        if (stuckFor > 0.3f)
        {
            input.SetButton("Jump", true);
            stuckFor = 0;
        }
        input.SetAxis("Horizontal", axis);
    }

    private void Begin(InputState input, PlayerPhysics body, Move move, ref float axis, float dt)
    {
        if (move.FallInFirst && !fellIn)
        {
            fellIn = true;
            next++;
            return;
        }
        if (move.Stand)
        {
            axis = 0;
            standFor = body.OnGround && MathF.Abs(SpeedX(body)) < 0.5f ? standFor + dt : 0;
            if (standFor < 0.15f || body.CurrentWeapon is not { canShoot: true }) return;
        }
        else if (!body.OnGround) return;
        if (move.Jump)
        {
            input.SetButton("Jump", true);
            jumped = true;
        }
        dragIndex = 0;
        sinceDrag = 0;
        if (move.Drags.Length == 0) Finish();
    }

    private void Continue(InputState input, PlayerPhysics body, Move move, float dt)
    {
        sinceDrag += dt;
        // First drag at the top of the jump, the next ones a moment apart.
        var due = dragIndex == 0 ? (!jumped || (sinceDrag > 0.1f && body.yVelocity <= 0.5f)) : sinceDrag > 0.22f;
        if (!due || body.CurrentWeapon is not { canShoot: true }) return;
        Drag(input, move.Drags[dragIndex]);
        dragIndex++;
        sinceDrag = 0;
        if (dragIndex >= move.Drags.Length) Finish();
    }

    private void Finish()
    {
        next++;
        dragIndex = -1;
        jumped = false;
        standFor = 0;
    }

    /// <summary>A mouse drag: pressed here this frame, released far enough away the next one.</summary>
    private void Drag(InputState input, string direction)
    {
        var d = direction switch
        {
            "Up" => new Vector2(0, -1),
            "Right" => new Vector2(1, 0),
            "UpRight" => Vector2.Normalize(new Vector2(1, -1)),
            _ => throw new ArgumentOutOfRangeException(nameof(direction), direction, "no such drag"),
        };
        input.SetPointer(DragStart, true);
        releaseAt = DragStart + d * DragPixels;
    }

    /// <summary>Back at a checkpoint: the next move is the first one still ahead.</summary>
    private void Resume(float x)
    {
        next = Array.FindIndex(course, m => m.FromX >= x);
        if (next < 0) next = course.Length;
        dragIndex = -1;
        jumped = false;
    }

    private static float SpeedX(PlayerPhysics body) => body.rb?.Velocity.X ?? 0f;

    private static PlayerPhysics? Body(GameInstance game)
        => game.Scene.FindObjectOfType<TutorialSpawner>()?.player is { IsDestroyed: false } p && p.Transform.ChildCount > 0
            ? p.Transform.GetChild(0).GameObject.GetComponent<PlayerPhysics>()
            : null;
}
