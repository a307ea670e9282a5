/*
 * Entering the zone aims the camera found under the collider's parent at this object and gives it
 * the zone's size; leaving aims it back at the stored player and restores its default size.
 */
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>A map zone that takes a player's camera over while the player stands in it.</summary>
public sealed class CamPositionFixer : Component
{
    public float cameraSize = 8f;
    public GameObject? player;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        var cam = FollowerOf(other);
        if (cam is null) return;
        // Kept because the exit needs an object to aim the camera back at.
        player = other.GameObject;
        cam.target = GameObject;
        cam.cameraSize = cameraSize;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.Tag != Tags.Player) return;
        var cam = FollowerOf(other);
        if (cam is null) return;
        cam.target = player;
        cam.cameraSize = cam.defaultCameraSize;
    }

    private static CameraFollowPlayer? FollowerOf(Collider other)
        => other.Transform.Parent?.GameObject.GetComponentInChildren<CameraFollowPlayer>();
}
