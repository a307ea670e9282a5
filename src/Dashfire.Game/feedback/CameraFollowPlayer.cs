using System.Collections;
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// A player's camera: a smoothing point chases the target and the camera chases the smoothing
/// point, so it starts and stops softly; the zoom eases toward <see cref="cameraSize"/>; shakes
/// jolt the smoothing point.
/// </summary>
public sealed class CameraFollowPlayer : Component
{
    public GameObject? target;
    public GameObject? SmoothCam;
    public Vector3 offset;
    public float followTime = 5f;
    public Camera? mainCamera;
    public float cameraSize;
    public float defaultCameraSize;
    public Vector3 position;

    protected override void Start()
    {
        mainCamera = GetComponent<Camera>();
        cameraSize = defaultCameraSize = mainCamera?.OrthographicSize ?? 5f;
    }

    protected override void Update()
    {
        if (target is null || SmoothCam is null || target.IsDestroyed || SmoothCam.IsDestroyed) return;
        var t = Mathf.Clamp01(followTime * Time.DeltaTime);
        var smooth = Vector3.Lerp(SmoothCam.Transform.Position, target.Transform.Position + offset, t);
        SmoothCam.Transform.Position = smooth;
        Transform.Position = Vector3.Lerp(Transform.Position, smooth, t);
        if (mainCamera is not null) mainCamera.OrthographicSize = Mathf.SmoothStep(mainCamera.OrthographicSize, cameraSize, t);
    }

    // Shakes that have ended, kept for the next explosion; several may run at once.
    private readonly Stack<CameraShake> idleShakes = new();

    /// <summary>Starts a shake (what <see cref="ShakeCamera"/> does) from a reused shake object.</summary>
    public void Shake(float duration, float magnitude)
    {
        if (!idleShakes.TryPop(out var shake)) shake = new CameraShake(this);
        shake.Begin(duration, magnitude);
        RunRoutine(shake);
    }

    internal void ShakeEnded(CameraShake shake) => idleShakes.Push(shake);

    /// <summary>Jolts the smoothing point each frame for <paramref name="duration"/>, then snaps it back.</summary>
    public IEnumerator ShakeCamera(float duration, float magnitude)
    {
        if (SmoothCam is null) yield break;
        var start = SmoothCam.Transform.LocalPosition;
        var elapsed = 0f;
        while (elapsed < duration)
        {
            var r1 = Random.Range(-1f, 1f);
            var r2 = Random.Range(-1f, 1f);
            if (SmoothCam.IsDestroyed) yield break;
            SmoothCam.Transform.LocalPosition += new Vector3(r1 * magnitude, r2 * magnitude, 0);
            elapsed += Time.DeltaTime;
            yield return null;
        }
        if (!SmoothCam.IsDestroyed) SmoothCam.Transform.LocalPosition = start;
    }
}
