using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// What keeps a bot moving once the path alone would leave it standing: the last steps from
/// the final node to the target itself, a flag-returner going back on the attack once its flag
/// is home, and a way out when it has hardly moved for a few seconds.
/// </summary>
public sealed partial class BotsAI
{
    /// <summary>Seconds a bot may stay within <see cref="StillRadius"/> of one spot before it tries another way.</summary>
    public float unstickAfter = 2f;

    /// <summary>Seconds a bot keeps trying for a last node above it before it plans the way again.</summary>
    public float replanAfter = 3f;

    private const float StillRadius = 1f;
    private float reachingFor;
    private Vector3 stillAt;
    private float stillFor;

    /// <summary>
    /// The last node of a path is kept even when it cannot be walked to: far above or below, or
    /// above on a platform the bot keeps jumping into from underneath after a fall. Then the way
    /// is planned again from where the bot now is.
    /// </summary>
    private bool LastNodeOutOfReach()
    {
        if (Path.Count != 1)
        {
            reachingFor = 0f;
            return false;
        }
        var dy = Path[0].Transform.Position.Y - Transform.Position.Y;
        if (MathF.Abs(dy) > maxDist) return true;
        if (dy <= 1f)
        {
            reachingFor = 0f;
            return false;
        }
        reachingFor += Time.DeltaTime;
        if (reachingFor < replanAfter) return false;
        reachingFor = 0f;
        return true;
    }

    /// <summary>Past the final node the target may still be a step or two away: walk (and hop) up to it.</summary>
    private void WalkOnToTarget()
    {
        if (LHorizontalMovement != 0f || target is null || target.IsDestroyed) return;
        if (Path.Count > 1 || (Path.Count == 1 && Path[0] != FinalNode)) return;
        var d = target.Transform.Position - Transform.Position;
        if (MathF.Abs(d.Y) > 3f) return;
        if (MathF.Abs(d.X) >= minDist) LHorizontalMovement = d.X > 0 ? 1f : -1f;
        if (d.Y > 1f && MathF.Abs(d.X) < 2f) jumpPress = true;
    }

    /// <summary>A returner whose flag is home again has nothing to return: back to the other team's flag.</summary>
    private void StopReturningAHomeFlag()
    {
        if (MyAIState != AIState.ReturningFlag || Controller is not { } gc) return;
        var own = player?.Manager?.MyTeam switch
        {
            Teams.RED => gc.RedFlag,
            Teams.BLUE => gc.BlueFlag,
            _ => null,
        };
        if (own is null || own.FlagTaken || player?.holdingFlag is not null) return;
        MyAIState = AIState.ChasingFlag;
        FindTarget();
        Path.Clear();
    }

    /// <summary>
    /// Hardly moved for <see cref="unstickAfter"/> seconds while there is a target: plan again,
    /// jump, and dash-shoot toward the next node (or the target), which throws the body that way.
    /// </summary>
    private void Unstick()
    {
        var p = Transform.Position;
        if (target is null || target.IsDestroyed || player is null || Vector3.Distance(p, stillAt) > StillRadius)
        {
            stillAt = p;
            stillFor = 0f;
            unstickTries = 0;
            return;
        }
        stillFor += Time.DeltaTime;
        if (stillFor < unstickAfter) return;
        stillAt = p;
        stillFor = 0f;
        FindPath();
        jumpPress = true;
        var aim = Path.Count > 1 ? Path[1].Transform.Position : Path.Count == 1 ? Path[0].Transform.Position : target.Transform.Position;
        player.PressDash(UnstickAngle(aim - p, unstickTries++));
    }

    private int unstickTries;

    /// <summary>
    /// The first try heads for the point (straight at it when it is well below, else up and
    /// across toward its side: dashing level into a wall gets nowhere); a body still caught on a
    /// ledge's corner tries straight up next, then up and away from the point.
    /// </summary>
    public static float UnstickAngle(Vector3 d, int attempt)
    {
        var toward = d.X >= 0 ? 45f : 315f;
        switch (attempt % 3)
        {
            case 0: return d.Y < -2f ? ShotAngle(d.X, d.Y) : toward;
            case 1: return 0f;
            default: return toward == 45f ? 315f : 45f;
        }
    }
}
