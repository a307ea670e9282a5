using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The player's body. So far only the dash-shot request that a swipe makes: the walking, jumping,
/// dash-shot and speed limit of the frame update come with the movement work.
/// </summary>
public sealed class PlayerPhysics : Component
{
    public float GunRotation;
    public bool shotBullet;
    public float lastAngle;

    /// <summary>Asks for a dash-shot along <paramref name="angle"/> (degrees clockwise from up); the next frame update performs it.</summary>
    public void PressDash(float angle)
    {
        lastAngle = angle;
        shotBullet = true;
    }
}
