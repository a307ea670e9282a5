/*
 * Collects the scene's renderers each frame, keeps the active ones, sorts them and draws them in
 * that order within one SpriteBatch pass. Draw turns the camera into a View, which holds the
 * world-to-screen mapping, and hands it to DrawSprite or DrawParticles; each returns how many
 * quads it issued, and Draw adds these up. The two lists are fields so that their storage is
 * reused, and Draw clears both before filling them, so nothing in them carries over between
 * frames.
 */
using Dashfire.Engine;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SVector2 = System.Numerics.Vector2;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Dashfire.Desktop;

/// <summary>
/// Draws the world through the main camera: sprite displays (colour, flips, sorting layer and
/// order, plain or outlined material) and particles, sorted back to front and batched by texture.
/// </summary>
public sealed class WorldRenderer(Assets assets)
{
    private readonly List<Renderer> renderers = new();
    /// <summary>
    /// The layer's rank is looked up once per renderer here, not again in each comparison of the
    /// sort.
    /// </summary>
    private readonly List<(Renderer R, int Layer, int Index)> order = new();

    /// <summary>Draws the frame; returns the number of sprites drawn.</summary>
    public int Draw(SpriteBatch batch, GameInstance game, Camera? camera, SVector2 screen)
    {
        renderers.Clear();
        foreach (var root in game.Scene.Roots) root.GetComponentsInChildren(renderers);
        order.Clear();
        for (var i = 0; i < renderers.Count; i++)
            if (renderers[i].IsActiveAndEnabled) order.Add((renderers[i], SortingLayers.IndexOf(renderers[i].SortingLayer), i));
        // List.Sort is not stable, so the collection index breaks ties; without it, renderers of
        // equal layer and order could swap places between frames and flicker.
        order.Sort((a, b) => a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
            : a.R.SortingOrder != b.R.SortingOrder ? a.R.SortingOrder.CompareTo(b.R.SortingOrder)
            : a.Index.CompareTo(b.Index));

        var size = camera?.OrthographicSize ?? 5f;
        var centre = camera?.Transform.Position ?? System.Numerics.Vector3.Zero;
        // OrthographicSize is half the visible height in world units: a 720-pixel screen at size 5
        // gives 720 / 10 = 72 pixels per unit.
        var ppu = screen.Y / (size * 2f);
        var view = new View(screen, new SVector2(centre.X, centre.Y), ppu);

        var count = 0;
        // Deferred mode keeps the order of the Draw calls, so the sort above alone decides what
        // covers what; there is no depth test.
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var (r, _, _) in order)
        {
            if (r is SpriteRenderer sr) count += DrawSprite(batch, sr, view);
            else if (r is ParticleSystemRenderer pr) count += DrawParticles(batch, pr, view);
        }
        batch.End();
        return count;
    }

    private readonly record struct View(SVector2 Screen, SVector2 Centre, float Ppu)
    {
        /// <summary>
        /// World y grows upwards and screen y downwards, hence the minus. On 1280x720 at 72 pixels
        /// per unit, centred on the origin, (1, 2) lands on (712, 216).
        /// </summary>
        public Vector2 ToScreen(float x, float y) => new(Screen.X / 2f + (x - Centre.X) * Ppu, Screen.Y / 2f - (y - Centre.Y) * Ppu);
    }

    private int DrawSprite(SpriteBatch batch, SpriteRenderer sr, View view)
    {
        if (sr.Sprite is not { } sprite || assets.Of(sprite) is not { } region) return 0;
        var t = sr.Transform;
        var p = t.Position;
        var s = t.LossyScale;
        // A negative scale mirrors the sprite just as the flag does, so the two together cancel
        // out.
        var flipX = (s.X < 0) ^ sr.FlipX;
        var flipY = (s.Y < 0) ^ sr.FlipY;
        var effects = (flipX ? SpriteEffects.FlipHorizontally : 0) | (flipY ? SpriteEffects.FlipVertically : 0);
        // Screen pixels per source pixel: 72 / 16 = 4.5 for a sprite of 16 pixels per unit.
        var k = view.Ppu / sprite.PixelsPerUnit;
        var scale = new Vector2(MathF.Abs(s.X) * k, MathF.Abs(s.Y) * k);
        var src = region.Source;
        // SpriteBatch mirrors the picture but not the origin, so a flip mirrors the pivot here.
        // Vertically the pivot counts from the bottom and the origin from the top: pivot 0.25 on a
        // 16-pixel source gives 12, or 4 when flipped.
        var pivotX = flipX ? 1f - sprite.Pivot.X : sprite.Pivot.X;
        var pivotY = flipY ? sprite.Pivot.Y : 1f - sprite.Pivot.Y;
        var origin = new Vector2(pivotX * src.Width, pivotY * src.Height);
        var at = view.ToScreen(p.X, p.Y);
        var rotation = -t.Rotation * Mathf.Deg2Rad;
        // Unrotated pixel art lands on whole pixels, both edges rounded, so neighbouring tiles
        // share their edges exactly: no seam opens between them at any zoom.
        Rectangle? dest = null;
        if (rotation == 0)
        {
            // Edges are rounded rather than position and size: 10.4 to 20.6 becomes 10 to 21, and
            // a neighbour starting at 20.6 also starts at 21.
            var left = MathF.Round(at.X - origin.X * scale.X);
            var top = MathF.Round(at.Y - origin.Y * scale.Y);
            var right = MathF.Round(at.X + (src.Width - origin.X) * scale.X);
            var bottom = MathF.Round(at.Y + (src.Height - origin.Y) * scale.Y);
            dest = new Rectangle((int)left, (int)top, Math.Max(1, (int)(right - left)), Math.Max(1, (int)(bottom - top)));
            // The outline is drawn from a position and origin, not from the rectangle, so the
            // position moves to match the rounded top-left corner.
            at = new Vector2(left + origin.X * scale.X, top + origin.Y * scale.Y);
        }
        var material = sr.DrawMaterial;
        var tint = sr.Color;
        if (material is not null && material.HasProperty("_Color"))
        {
            var m = material.GetColor("_Color");
            tint = new Engine.Color(tint.R * m.R, tint.G * m.G, tint.B * m.B, tint.A * m.A);
        }
        var drawn = 0;
        if (material is { Shader: "Outline" })
        {
            // The outline: the silhouette one picture pixel out on each side, under the sprite.
            var oc = material.GetColor("_OutlineColor");
            var width = material.HasProperty("_OutlineWidth") ? material.GetFloat("_OutlineWidth") : 1f;
            // The tint's alpha carries over, so the outline fades together with its sprite.
            var outline = DashfireWindow.ToXnaPremultiplied(oc with { A = oc.A * tint.A });
            var step = width * k;
            var (sin, cos) = MathF.SinCos(rotation);
            foreach (var (dx, dy) in Offsets)
            {
                // The offset is scaled first and then turned with the sprite, so it follows the
                // picture's own axes. Width 1 at k 4.5 and object scale 2 moves the silhouette 9
                // screen pixels.
                var off = new Vector2(dx * step * MathF.Abs(s.X) * cos - dy * step * MathF.Abs(s.Y) * sin, dx * step * MathF.Abs(s.X) * sin + dy * step * MathF.Abs(s.Y) * cos);
                batch.Draw(region.Texture, at + off, region.Silhouette, outline, rotation, origin, scale, effects, 0);
                drawn++;
            }
        }
        // The rectangle already accounts for the pivot, so its origin is zero.
        if (dest is { } d) batch.Draw(region.Texture, d, src, DashfireWindow.ToXnaPremultiplied(tint), 0f, Vector2.Zero, effects, 0);
        else batch.Draw(region.Texture, at, src, DashfireWindow.ToXnaPremultiplied(tint), rotation, origin, scale, effects, 0);
        // An outlined sprite counts as five: four silhouettes and itself.
        return drawn + 1;
    }

    private static readonly (int, int)[] Offsets = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    private int DrawParticles(SpriteBatch batch, ParticleSystemRenderer pr, View view)
    {
        if (pr.GetComponent<ParticleSystem>() is not { } ps || ps.ParticleCount == 0) return 0;
        var region = pr.Sprite is { } sprite && assets.Of(sprite) is { } r ? r : assets.White;
        var src = region.Source;
        var origin = new Vector2(src.Width / 2f, src.Height / 2f);
        var tint = pr.DrawMaterial is { } m && m.HasProperty("_Color") ? m.GetColor("_Color") : Engine.Color.White;
        foreach (ref readonly var p in ps.Particles)
        {
            var c = ps.ColorOf(p);
            c = new Engine.Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, c.A * tint.A);
            // Size is in world units; dividing by the source's width and height makes the quad px
            // by px, whatever the picture's proportions.
            var px = p.Size * view.Ppu;
            var scale = new Vector2(px / src.Width, px / src.Height);
            batch.Draw(region.Texture, view.ToScreen(p.Position.X, p.Position.Y), src, DashfireWindow.ToXnaPremultiplied(c), -p.Rotation * Mathf.Deg2Rad, origin, scale, SpriteEffects.None, 0);
        }
        return ps.ParticleCount;
    }
}
