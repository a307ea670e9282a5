/*
 * Puts the player, or the camera directly, at extreme places in a real match and checks that the
 * sky picture still encloses the orthographic view. Both theories start the shared match
 * themselves, move something, tick, and finish in AssertCovers, which compares a view rectangle
 * built from the camera with the picture rectangle from SkyRect. MapBounds turns the active map's
 * colliders into the area whose corners the first theory visits, so it can run only once a match
 * has started.
 */
using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game.Tests.Feedback;

/// <summary>The sky of the real "Game" scene stays behind the whole view, wherever the player's camera goes on each map.</summary>
public sealed class SkyBackdropTests : IDisposable
{
    private readonly ContentMatch match = new(seed: 7);

    public void Dispose() => match.Dispose();

    public static TheoryData<string, float, float> Corners()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var map in MatchLauncher.MapNames)
            foreach (var (x, y) in new[] { (0f, 0f), (0f, 1f), (1f, 0f), (1f, 1f), (0.5f, 0.5f) })
                data.Add(map, x, y);
        return data;
    }

    [Theory, MemberData(nameof(Corners))]
    public void The_sky_covers_the_view_at_every_corner_of_the_map(string map, float fx, float fy)
    {
        var gc = match.Start(GameModes.CaptureTheFlag, map, 0);
        var body = gc.MainPlayer!.GetComponentInChildren<PlayerPhysics>()!;
        var area = MapBounds();
        // Without gravity and with its velocity cleared, the body isn't pulled off the chosen spot
        // during the 180 ticks that follow.
        body.rb!.GravityScale = 0;
        // The fractions run across the map's bounds: with Min.X -10 and a width of 40, fx 0.5
        // gives -10 + 0.5 * 40 = 10.
        body.Transform.Position = new Vector3(area.Min.X + fx * area.Size.X, area.Min.Y + fy * area.Size.Y, 0);
        body.rb.Velocity = Vector2.Zero;
        match.Tick(180);   // the camera settles on the player (or on a camera zone)

        var camera = Camera.Main(match.Game)!;
        // The lobby camera must have handed over by now, or the check would pass on a view the
        // player doesn't see.
        Assert.NotSame(gc.lobbyCamera?.GetComponent<Camera>(), camera);
        AssertCovers(camera);
    }

    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(400f, 0f, 10f)]     // far past the widest map
    [InlineData(-400f, -80f, 10f)]
    [InlineData(400f, 80f, 18f)]    // zoomed out
    [InlineData(3f, 1f, 4f)]        // zoomed in
    public void The_sky_follows_the_camera_with_a_little_lag(float dx, float dy, float size)
    {
        var gc = match.Start(GameModes.DeathMatch, "canyon", 0);
        var follow = gc.MainPlayer!.GetComponentInChildren<CameraFollowPlayer>()!;
        // Left enabled, the follower could move the camera during the tick and undo the position
        // set below.
        follow.Enabled = false;   // the camera is placed by hand here
        var camera = follow.mainCamera!;
        var sky = match.Game.Scene.FindObjectOfType<SkyBackdrop>()!;
        var home = sky.Home;
        // Offsets count from the sky's home position, so the zero case tests the resting place; Z
        // is kept because just the plane matters.
        camera.Transform.Position = new Vector3(home.X + dx, home.Y + dy, camera.Transform.Position.Z);
        camera.OrthographicSize = size;
        match.Tick(1);

        AssertCovers(camera);
        // Sky centre minus camera centre: after a move of +400 the sky must sit to the left,
        // giving a negative X. A sky locked exactly to the camera gives sign 0 and fails.
        var lag = SkyRect(sky).Center - new Vector2(camera.Transform.Position.X, camera.Transform.Position.Y);
        // Depth: the sky trails a moving camera, but stays within its own spare margin.
        if (dx != 0) Assert.True(MathF.Sign(lag.X) == -MathF.Sign(dx), $"lag {lag}");
    }

    private void AssertCovers(Camera camera)
    {
        var sky = match.Game.Scene.FindObjectOfType<SkyBackdrop>()!;
        var c = camera.Transform.Position;
        // The orthographic size is half the view's height, and the aspect scales it to half the
        // width: size 10 at aspect 1.5 gives a view 30 wide and 20 high.
        var half = new Vector2(camera.OrthographicSize * sky.aspect, camera.OrthographicSize);
        var view = new Area(new Vector2(c.X, c.Y) - half, new Vector2(c.X, c.Y) + half);
        var picture = SkyRect(sky);
        Assert.True(picture.Min.X <= view.Min.X && picture.Min.Y <= view.Min.Y && picture.Max.X >= view.Max.X && picture.Max.Y >= view.Max.Y,
            $"sky {picture.Min}..{picture.Max} leaves part of the view {view.Min}..{view.Max} bare");
    }

    private readonly record struct Area(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
        public Vector2 Center => (Min + Max) / 2f;
    }

    private static Area SkyRect(SkyBackdrop sky)
    {
        var sprite = sky.GetComponent<SpriteRenderer>()!.Sprite!;
        var (w, h) = SkyBackdrop.PictureSize(sprite);
        var s = sky.Transform.LossyScale;
        // Absolute scales keep the size positive for a mirrored sky, so Min stays below Max.
        var size = new Vector2(w * MathF.Abs(s.X), h * MathF.Abs(s.Y));
        var p = sky.Transform.Position;
        // The pivot is a fraction of the picture: at (0.5, 0.5) a 40 by 20 picture starts 20 left
        // of and 10 below its position.
        var min = new Vector2(p.X, p.Y) - sprite.Pivot * size;
        return new Area(min, min + size);
    }

    /// <summary>Everything solid or sensing in the active map: where play can take the camera.</summary>
    private Area MapBounds()
    {
        // Starting inside out lets the first collider set both corners, and leaves min above max
        // when none is found, which the assertion below catches.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var col in match.Game.Scene.FindObjectsOfType<Collider>())
        {
            // Colliders that don't belong to the map would stretch the area beyond it.
            if (col.GetComponentInParent<TiledMapInstance>() is null) continue;
            var b = col.Bounds;
            min = Vector2.Min(min, b.Min);
            max = Vector2.Max(max, b.Max);
        }
        Assert.True(min.X < max.X, "the map has colliders");
        return new Area(min, max);
    }
}
