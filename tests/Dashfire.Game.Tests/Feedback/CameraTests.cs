/*
 * Runs offline matches without bots on the shipped content and watches the local player's camera.
 * Start launches a map and hands back the player's body and camera; the tests then place the body,
 * step frames at 60 per second and read the camera's target, size and smoothing point. The shake
 * comparisons build their own matches on one seed, so that two runs differ only in how the shake
 * is started.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

/// <summary>The local player's camera in real matches: the maps' camera zones and the shake of nearby blasts.</summary>
public sealed class CameraTests : IDisposable
{
    private readonly ContentMatch match = new(seed: 6);

    public void Dispose() => match.Dispose();

    public static TheoryData<string> MapNames() => new(MatchLauncher.MapNames);

    private (PlayerPhysics Body, CameraFollowPlayer Camera) Start(string map)
    {
        var gc = match.Start(GameModes.DeathMatch, map, 0);
        var body = gc.MainPlayer!.GetComponentInChildren<PlayerPhysics>()!;
        return (body, gc.MainPlayer.GetComponentInChildren<CameraFollowPlayer>()!);
    }

    private void Tick(int frames) => match.Tick(frames);

    /// <summary>
    /// Clearing the velocity with the move keeps earlier falling or running from carrying the body
    /// off the chosen spot.
    /// </summary>
    private static void Place(PlayerPhysics body, Vector2 at)
    {
        body.Transform.Position = new Vector3(at, 0);
        body.rb!.Velocity = Vector2.Zero;
    }

    [Theory, MemberData(nameof(MapNames))]
    public void A_camera_zone_takes_the_camera_while_the_player_is_in_it(string map)
    {
        var (body, cam) = Start(map);
        var zone = match.Game.Scene.FindObjectOfType<CamPositionFixer>()!;
        var area = zone.GetComponent<Collider>()!.Bounds;
        var normal = cam.defaultCameraSize;
        // If the zone's size equalled the normal one, the size checks below would pass without the
        // zone doing anything.
        Assert.NotEqual(normal, zone.cameraSize);

        // Without gravity the body hangs at the zone's centre for the whole second instead of
        // falling out of it.
        body.rb!.GravityScale = 0;
        Place(body, area.Center);
        Tick(60);
        Assert.Same(zone.GameObject, cam.target);
        Assert.Equal(zone.cameraSize, cam.cameraSize);
        var zoomed = cam.mainCamera!.OrthographicSize;
        // Only progress is asked for: after one second the view must be nearer the zone's size
        // than the normal size is, not already there.
        Assert.True(MathF.Abs(zoomed - zone.cameraSize) < MathF.Abs(normal - zone.cameraSize), "the view eases toward the zone's size");

        // A full zone width from the centre is half a width beyond the right edge, so the body is
        // clearly outside.
        Place(body, area.Center + new Vector2(area.Size.X, 0));
        Tick(60);
        Assert.Same(body.GameObject, cam.target);
        Assert.Equal(normal, cam.cameraSize);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(30f, false)]    // beyond the blast's range the shake fades to nothing
    public void A_blast_near_the_camera_shakes_it_and_the_view_settles_back(float dx, bool shakes)
    {
        var (body, cam) = Start("arena");
        Place(body, new Vector2(5, 2.6f));   // on the ground floor's left end
        // Two seconds let the body land and the camera catch up, so that motion is not mistaken
        // for a shake.
        Tick(120);
        var smooth = cam.SmoothCam!.Transform;
        var start = smooth.LocalPosition;

        // A shot into the floor dx to the right of the player.
        var bullet = match.Game.Instantiate("Projectiles/Bullet", new Vector3(5 + dx, 3.5f, 0));
        var b = bullet.GetComponent<BulletController>()!;
        b.Fater = body.GameObject;
        b.vel = new Vector2(0, -20);
        var moved = 0f;
        var before = smooth.LocalPosition;
        // Twenty frames are a third of a second; at 20 units per second the bullet could cover
        // over 6 units, ample to reach the floor and leave time for the blast.
        for (var i = 0; i < 20; i++)
        {
            Tick(1);
            // Keeps the largest jump within one frame, not the distance from the start, so slow
            // drift stays under the 0.1 limit while a shake exceeds it.
            moved = MathF.Max(moved, Vector3.Distance(before, smooth.LocalPosition));
            before = smooth.LocalPosition;
        }
        Assert.True(bullet.IsDestroyed, "the shot hit the floor");
        Assert.Equal(shakes, moved > 0.1f);
        Tick(60);
        Assert.True(Vector3.Distance(start, smooth.LocalPosition) < 0.3f, "the view settles back");
    }

    public static TheoryData<string> ShakeCases => new() { "one", "overlapping", "camera point removed" };

    /// <summary>The smoothing point's path over a shake and the next random number after it.</summary>
    private static (List<Vector3> Path, float Next) Shaken(string kind, bool reused)
    {
        // A new match on the same seed for each call gives both ways of shaking the same random
        // numbers to draw from.
        using var m = new ContentMatch(seed: 6);
        var gc = m.Start(GameModes.DeathMatch, "arena", 0);
        var cam = gc.MainPlayer!.GetComponentInChildren<CameraFollowPlayer>()!;
        m.Tick(60);
        void Shake(float duration, float magnitude)
        {
            using var _ = m.Game.Enter();
            // The two ways under comparison: the camera's own Shake, or its shake routine started
            // afresh as a coroutine.
            if (reused) cam.Shake(duration, magnitude);
            else cam.StartRoutine(cam.ShakeCamera(duration, magnitude));
        }
        var path = new List<Vector3>();
        for (var round = 0; round < 2; round++)   // the second round takes up the first round's ended shakes
        {
            Shake(0.3f, 0.5f);
            for (var i = 0; i < 40; i++)
            {
                // Five frames in, about 0.08 s, the first shake of 0.3 s is still running, so the
                // two overlap.
                if (i == 5 && kind == "overlapping") Shake(0.2f, 0.8f);
                // Removed during the second round with a shake under way, which must then cope
                // with its point being gone. Positions are recorded only until then, so the path
                // still holds the 40 of the first round and a few more.
                if (i == 8 && kind == "camera point removed" && round == 1)
                    using (m.Game.Enter()) Component.Destroy(cam.SmoothCam!);
                m.Tick(1);
                if (!cam.SmoothCam!.IsDestroyed) path.Add(cam.SmoothCam.Transform.LocalPosition);
            }
        }
        // One more draw shows whether both ways took equally many random numbers, which matching
        // paths alone would not prove.
        return (path, m.Game.Random.Range(0f, 1f));
    }

    [Theory, MemberData(nameof(ShakeCases))]
    public void A_reused_shake_moves_the_view_as_the_shake_routine_does(string kind)
    {
        var (path, next) = Shaken(kind, reused: false);
        var (again, nextAgain) = Shaken(kind, reused: true);
        // Two motionless cameras would also compare equal, so real movement is required first.
        Assert.True(path.Count > 40 && path.Distinct().Count() > 10, "the view moved");
        Assert.Equal(path, again);
        Assert.Equal(next, nextAgain);
    }

    [Fact]
    public void Starting_a_shake_after_the_first_builds_nothing()
    {
        var (_, cam) = Start("arena");
        Tick(60);
        // The first shake may allocate what later ones reuse; the half second that follows lets
        // its 0.1 s run out.
        using (match.Game.Enter()) cam.Shake(0.1f, 0.5f);
        Tick(30);
        // The game is entered before the first reading, so whatever entering allocates stays out
        // of the measurement. The counter covers this thread alone, so work on other threads does
        // not disturb it.
        using var entered = match.Game.Enter();
        var before = GC.GetAllocatedBytesForCurrentThread();
        cam.Shake(0.1f, 0.5f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
