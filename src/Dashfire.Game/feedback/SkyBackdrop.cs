using System.Numerics;
using Dashfire.Engine;

namespace Dashfire.Game;

/// <summary>
/// The sky behind a match. One picture cannot be placed once to cover every map (the wide ones
/// ran past its edge into plain camera colour), so it rides along with whichever camera draws
/// the world: sized to the camera's view times <see cref="margin"/>, and lagging behind the
/// camera by <see cref="parallax"/> of its distance from where the sky was placed, which gives
/// the depth. The lag is held to the picture's spare margin so its edges never come into view.
/// </summary>
public sealed class SkyBackdrop : Component
{
    /// <summary>How far the sky trails the camera, as a share of the camera's distance from the sky's home.</summary>
    public float parallax = 0.15f;
    /// <summary>The picture's size over the view's size, along the tighter axis.</summary>
    public float margin = 1.8f;
    /// <summary>Width over height of the view; the desktop window letterboxes to 16:9.</summary>
    public float aspect = 16f / 9f;

    private Vector2 home;

    /// <summary>Where the sky was placed: the camera sees it centred there.</summary>
    public Vector2 Home => home;
    private SpriteRenderer? picture;
    private readonly List<Camera> cameras = new();

    protected override void Start()
    {
        var p = Transform.Position;
        home = new Vector2(p.X, p.Y);
        picture = GetComponent<SpriteRenderer>();
        LateUpdate();
    }

    protected override void LateUpdate()
    {
        if (picture?.Sprite is not { } sprite || Camera.Main(Game, cameras) is not { } camera) return;
        var (w, h) = PictureSize(sprite);
        if (w <= 0 || h <= 0) return;
        var viewH = camera.OrthographicSize * 2f;
        var viewW = viewH * aspect;
        var scale = MathF.Max(viewW / w, viewH / h) * MathF.Max(1f, margin);
        var c = camera.Transform.Position;
        var slackX = (w * scale - viewW) / 2f;
        var slackY = (h * scale - viewH) / 2f;
        var offX = Math.Clamp((home.X - c.X) * parallax, -slackX, slackX);
        var offY = Math.Clamp((home.Y - c.Y) * parallax, -slackY, slackY);
        // The position is the sprite's pivot; move it so the picture's centre lands on the mark.
        var pivot = sprite.Pivot;
        var centre = new Vector2(c.X + offX, c.Y + offY);
        var at = centre + new Vector2((pivot.X - 0.5f) * w * scale, (pivot.Y - 0.5f) * h * scale);
        Transform.Position = new Vector3(at.X, at.Y, Transform.Position.Z);
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(MathF.CopySign(scale, s.X), MathF.CopySign(scale, s.Y), s.Z);
    }

    /// <summary>The picture's size in world units at scale 1.</summary>
    public static (float Width, float Height) PictureSize(Sprite sprite)
        => sprite.Rect is { } r && sprite.PixelsPerUnit > 0 ? (r.Width / sprite.PixelsPerUnit, r.Height / sprite.PixelsPerUnit) : (0f, 0f);
}
