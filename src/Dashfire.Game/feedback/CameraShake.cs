using System.Collections;
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// One shake of a <see cref="CameraFollowPlayer"/>, stepped by the routine scheduler: the same
/// steps as <see cref="CameraFollowPlayer.ShakeCamera"/>, in an object the camera keeps and
/// reuses, so an explosion builds no iterator.
/// </summary>
internal sealed class CameraShake(CameraFollowPlayer camera) : IEnumerator
{
    private float duration, magnitude, elapsed;
    private Vector3 start;
    private bool started;

    public object? Current => null;

    public void Begin(float duration, float magnitude)
    {
        this.duration = duration;
        this.magnitude = magnitude;
        elapsed = 0f;
        started = false;
    }

    public bool MoveNext()
    {
        var smooth = camera.SmoothCam;
        if (!started)
        {
            started = true;
            if (smooth is null) return End();
            start = smooth.Transform.LocalPosition;
        }
        if (elapsed < duration)
        {
            var random = camera.Game.Random;
            var r1 = random.Range(-1f, 1f);
            var r2 = random.Range(-1f, 1f);
            if (smooth!.IsDestroyed) return End();
            smooth.Transform.LocalPosition += new Vector3(r1 * magnitude, r2 * magnitude, 0);
            elapsed += camera.Game.Time.DeltaTime;
            return true;
        }
        if (!smooth!.IsDestroyed) smooth.Transform.LocalPosition = start;
        return End();
    }

    /// <summary>Finished: back to the camera for its next shake.</summary>
    private bool End()
    {
        camera.ShakeEnded(this);
        return false;
    }

    public void Reset() => Begin(duration, magnitude);
}
