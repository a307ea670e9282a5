using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

public sealed partial class PlayerPhysics
{
    /// <summary>Three short rays straight down: from the body and either side of it.</summary>
    public bool IsGrounded() => GroundProbe.Hits(Physics, Transform.Position, GroundRaycastOffset, 0.5f, groundLayer);

    public void Walk(float x)
    {
        var d = x > 0.5f ? 1f : x < -0.5f ? -1f : 0f;
        if (d != 0 && OnGround && audioPlayer is { IsPlaying: false })
        {
            if (footStepCount == 1)
            {
                audioPlayer.Pitch = 1f;
                footStepCount = 0;
            }
            else
            {
                audioPlayer.Pitch = 1f + footstepOctave;
                footStepCount = 1;
            }
            audioPlayer.Play();
        }
        if (rb is null) return;
        var v = rb.Velocity;
        var rate = dashTime > 0 ? dashLerp : walkLerp;
        var t = Mathf.Clamp01(rate * Time.DeltaTime);
        rb.Velocity = new Vector2(v.X + (d * moveSpeed - v.X) * t, v.Y);
    }

    public void Jump()
    {
        if (!OnGround) return;
        if (jumpSound is not null) audioPlayer?.PlayOneShot(jumpSound);
        if (rb is not null) rb.Velocity = new Vector2(rb.Velocity.X, jumpSpeed);
    }

    /// <summary>Asks for a dash-shot at <paramref name="angle"/> (degrees clockwise from up); it happens next frame.</summary>
    public void PressDash(float angle)
    {
        lastAngle = angle;
        shotBullet = true;
        PS?.UpdateDash(GunRotation, shotBullet, lastAngle);
    }

    /// <summary>The unit direction of a swipe angle; exact for multiples of 45 degrees.</summary>
    public static Vector2 DirectionOf(float angle)
    {
        var a = ((angle % 360f) + 360f) % 360f;
        const float h = 0.70710678f;
        return a switch
        {
            0f => new Vector2(0, 1),
            45f => new Vector2(h, h),
            90f => new Vector2(1, 0),
            135f => new Vector2(h, -h),
            180f => new Vector2(0, -1),
            225f => new Vector2(-h, -h),
            270f => new Vector2(-1, 0),
            315f => new Vector2(-h, h),
            _ => new Vector2(MathF.Sin(angle * Mathf.Deg2Rad), MathF.Cos(angle * Mathf.Deg2Rad)),
        };
    }

    public static bool IsDiagonal(float angle)
    {
        var a = ((angle % 90f) + 90f) % 90f;
        return a == 45f;
    }

    public void Dash(float angle)
    {
        var a = angle - 90f;
        var direction = DirectionOf(angle);
        // The gun turns to the swipe before it fires, so the shot and the flash leave from where
        // the gun now points, not from where it pointed last frame.
        GunRotation = -180f - a;
        PlaceGun();
        var speed = CurrentWeapon?.Shoot(a, direction, GameObject) ?? 0f;
        if (IsDiagonal(angle)) speed -= 2.5f;
        if (rb is not null) rb.Velocity = direction * speed;
        TimeSinceShoot = 0.5f;
        dashTime = dashTimeToSet;
        CreateDust();
        shotBullet = false;
    }

    public void CreateDust()
    {
        if (!OnGround || dust is null || GCharacter is null) return;
        Instantiate(dust, GCharacter.Transform.Position + new Vector3(0, 0.4f, 0), 0f, GCharacter.Transform);
    }

    /// <summary>The speed limit, with upward overspeed banked for a few more steps.</summary>
    protected override void FixedUpdate()
    {
        if (rb is null) return;
        var v = rb.Velocity;
        if (velocityincrementor > 1f)
        {
            var dir = v.LengthSquared() > 0 ? Vector2.Normalize(v) : Vector2.Zero;
            rb.Velocity = ClampLength(dir * velocityincrementor, maxVelocity);
            velocityincrementor -= maxVelocity;
            return;
        }
        var speed = v.Length();
        if (speed > maxVelocity && v.Y > 0)
        {
            velocityincrementor = RoundDown((int)speed);
            Log.Plain(velocityincrementor.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        rb.Velocity = ClampLength(rb.Velocity, maxVelocity);
    }

    public static int RoundDown(int value) => value / 15 * 15;

    private static Vector2 ClampLength(Vector2 v, float max)
    {
        var l = v.Length();
        return l > max && l > 0 ? v * (max / l) : v;
    }
}
