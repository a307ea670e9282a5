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
        Assert.NotEqual(normal, zone.cameraSize);

        body.rb!.GravityScale = 0;
        Place(body, area.Center);
        Tick(60);
        Assert.Same(zone.GameObject, cam.target);
        Assert.Equal(zone.cameraSize, cam.cameraSize);
        var zoomed = cam.mainCamera!.OrthographicSize;
        Assert.True(MathF.Abs(zoomed - zone.cameraSize) < MathF.Abs(normal - zone.cameraSize), "the view eases toward the zone's size");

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
        for (var i = 0; i < 20; i++)
        {
            Tick(1);
            moved = MathF.Max(moved, Vector3.Distance(before, smooth.LocalPosition));
            before = smooth.LocalPosition;
        }
        Assert.True(bullet.IsDestroyed, "the shot hit the floor");
        Assert.Equal(shakes, moved > 0.1f);
        Tick(60);
        Assert.True(Vector3.Distance(start, smooth.LocalPosition) < 0.3f, "the view settles back");
    }
}
