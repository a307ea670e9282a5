/*
 * Paints the interface in two separate passes. Draw flattens the shown canvases into one list in
 * paint order, DrawStrata cuts that list into stretches that can share batches, DrawRange paints
 * each stretch, and the focus ring goes on last. DrawWorldLabels handles text outside a canvas,
 * and both passes lay out and paint text through DrawText. Both open and close their own batches,
 * so the caller must not have the sprite batch begun. The lists are fields reused from call to
 * call, so a pass must finish before it is started again.
 */
using Dashfire.Engine;
using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SVector2 = System.Numerics.Vector2;
using Rect = Dashfire.Engine.Rect;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Dashfire.Desktop;

/// <summary>
/// Draws the shown canvases, lowest sorting order first, each in tree order. Pictures share the
/// atlas and text shares the font's texture, so items are gathered into strata: pictures of a
/// stratum draw first, then its text; a picture that would cover earlier text opens a new stratum.
/// Scroll lists clip their content with a scissor rectangle.
/// </summary>
public sealed class UIRenderer(Assets assets)
{
    /// <summary>
    /// Refilled by each Draw. Its order is the paint order, which the cutting into strata relies
    /// on.
    /// </summary>
    private readonly List<Item> items = new();
    private readonly Dictionary<FontSystem, FontMeasurer> measurers = new();
    private readonly RasterizerState scissor = new() { ScissorTestEnable = true, CullMode = CullMode.None };

    /// <summary>
    /// Clip is the area in force where the graphic was found, and Scale is its canvas's scale, so
    /// later steps need not walk the tree again.
    /// </summary>
    private readonly record struct Item(Graphic Graphic, Rect Rect, Rect Clip, float Scale);

    /// <summary>
    /// Returns pictures plus text runs plus ring edges, not the number of batches sent to the
    /// device.
    /// </summary>
    public int Draw(SpriteBatch batch, GameInstance game, SVector2 screen)
    {
        var canvases = game.Scene.FindObjectsOfType<Canvas>();
        // List.Sort does not keep ties in order, so canvases that must overlap in a fixed way need
        // different sorting orders.
        canvases.Sort((a, b) => a.SortingOrder.CompareTo(b.SortingOrder));
        items.Clear();
        var full = new Rect(0, 0, screen.X, screen.Y);
        foreach (var canvas in canvases)
            if (canvas.IsShown) Collect(canvas.GameObject, full, canvas.Scale);
        return DrawStrata(batch, game) + DrawFocusRing(batch, game);
    }

    private static readonly Engine.Color FocusColor = new(1f, 0.88f, 0.3f);

    /// <summary>A frame round the control the keyboard or gamepad is on, over everything else.</summary>
    private int DrawFocusRing(SpriteBatch batch, GameInstance game)
    {
        var ui = UIInput.Of(game);
        if (!ui.KeyboardActive || ui.Selected is not { IsActiveAndEnabled: true } selected) return 0;
        if (selected.GetComponentInParent<Canvas>() is not { IsShown: true } canvas || selected.GetComponent<RectTransform>() is not { } rt) return 0;
        var r = rt.ScreenRect;
        // Four pixels at scale 1, never under two: a scale of 0.25 would give 1 and is raised to
        // 2.
        var t = MathF.Max(2f, 4f * canvas.Scale);
        var color = DashfireWindow.ToXnaPremultiplied(FocusColor);
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, RasterizerState.CullNone);
        // The top and bottom bars reach past both sides to fill the corners, and the side bars
        // span only the control's height. With t = 4, a control at (100, 50) sized 200x40 gets a
        // top bar at (96, 46) sized 208x4.
        Span<Rect> edges = [new Rect(r.X - t, r.Y - t, r.Width + 2 * t, t), new Rect(r.X - t, r.YMax, r.Width + 2 * t, t), new Rect(r.X - t, r.Y, t, r.Height), new Rect(r.XMax, r.Y, t, r.Height)];
        foreach (var edge in edges)
            batch.Draw(assets.White.Texture, ToRectangle(edge), assets.White.Source, color);
        batch.End();
        return 4;
    }

    private readonly List<Text> worldTexts = new();

    /// <summary>
    /// Labels that stand in the world rather than on a canvas (a player's name over its head):
    /// centred on their object's place as the camera sees it, sized as on a 1080-line canvas.
    /// </summary>
    public int DrawWorldLabels(SpriteBatch batch, GameInstance game, Camera? camera, SVector2 screen)
    {
        if (camera is null) return 0;
        worldTexts.Clear();
        game.Scene.FindObjectsOfType(worldTexts);
        var scale = screen.Y / 1080f;
        var drawn = 0;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, RasterizerState.CullNone);
        foreach (var text in worldTexts)
        {
            // Text under a canvas belongs to Draw, so painting it here as well would show it
            // twice.
            if (text.Value.Length == 0 || text.GetComponentInParent<Canvas>() is not null) continue;
            var at = camera.WorldToScreen(text.Transform.Position, screen);
            // The box only gives the layout room around the centre point. On a 720-line screen the
            // scale is 2/3, so it is 400 pixels wide and 4/3 of the font size high.
            var w = 600f * scale;
            var h = text.FontSize * 2f * scale;
            drawn += DrawText(batch, game, text, new Rect(at.X - w / 2, at.Y - h / 2, w, h), scale, outline: true);
        }
        batch.End();
        return drawn;
    }

    // A world label stands on whatever the map shows behind it, white clouds included: a dark
    // rim one or two pixels wide keeps it readable on any of it.
    private static readonly (int X, int Y)[] Rim = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];
    private static readonly Engine.Color RimColor = new(0.05f, 0.05f, 0.12f, 0.9f);

    /// <summary>
    /// A parent is added before its children, so children paint over it. An inactive object drops
    /// its whole subtree, while one without a RectTransform adds nothing itself but still has its
    /// children visited.
    /// </summary>
    private void Collect(GameObject obj, Rect clip, float scale)
    {
        if (!obj.ActiveInHierarchy) return;
        if (obj.GetComponent<RectTransform>() is { } rt)
        {
            var rect = rt.ScreenRect;
            foreach (var c in obj.Components)
                if (c is Graphic { IsActiveAndEnabled: true } g && g.DrawColor.A > 0) items.Add(new Item(g, rect, clip, scale));
            // Narrowed after the object's own graphics are added, so a list's background keeps the
            // outer clip and only its descendants are cut. The parameter is a local copy, so
            // siblings are unaffected.
            if (obj.GetComponent<ScrollList>() is { IsActiveAndEnabled: true }) clip = clip.Intersect(rect);
        }
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++) Collect(t.GetChild(i).GameObject, clip, scale);
    }

    private int DrawStrata(SpriteBatch batch, GameInstance game)
    {
        var drawn = 0;
        var start = 0;
        // The first item always fits its own stratum, having the same clip and no text before it,
        // so end passes start and the loop advances. For picture A, text B, picture C clear of B
        // and picture D over B, the first stratum is A, B, C and D opens the next.
        while (start < items.Count)
        {
            // Grow the stratum while pictures do not land on its text and the clip stays the same.
            var clip = items[start].Clip;
            var end = start;
            var texts = new List<Rect>();
            for (; end < items.Count; end++)
            {
                var it = items[end];
                if (it.Clip != clip) break;
                if (it.Graphic is Text) { texts.Add(it.Rect); continue; }
                if (texts.Exists(r => Overlaps(r, it.Rect))) break;
            }
            drawn += DrawRange(batch, game, start, end, clip);
            start = end;
        }
        return drawn;
    }

    /// <summary>
    /// Strict comparisons, so rectangles that merely touch do not overlap: spans 0 to 10 and 10 to
    /// 20 can share a stratum.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private int DrawRange(SpriteBatch batch, GameInstance game, int start, int end, Rect clip)
    {
        var device = batch.GraphicsDevice;
        var vp = device.Viewport;
        // The scissor is used only when the clip cuts into the viewport; a full-screen clip draws
        // with the plain state.
        var clipped = clip.X > 0 || clip.Y > 0 || clip.XMax < vp.Width || clip.YMax < vp.Height;
        if (clipped) device.ScissorRectangle = new Rectangle((int)clip.X, (int)clip.Y, (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
        var raster = clipped ? scissor : RasterizerState.CullNone;
        var drawn = 0;

        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.PointClamp, DepthStencilState.None, raster);
        for (var i = start; i < end; i++)
            if (items[i].Graphic is Image image) { DrawImage(batch, image, items[i].Rect, items[i].Scale); drawn++; }
        batch.End();

        var anyText = false;
        // Looks for text first so that a stratum of pictures alone does not open a second batch.
        for (var i = start; i < end && !anyText; i++) anyText = items[i].Graphic is Text;
        if (!anyText) return drawn;
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp, DepthStencilState.None, raster);
        for (var i = start; i < end; i++)
            if (items[i].Graphic is Text text) drawn += DrawText(batch, game, text, items[i].Rect, items[i].Scale);
        batch.End();
        return drawn;
    }

    private void DrawImage(SpriteBatch batch, Image image, Rect rect, float scale)
    {
        // With no sprite, or one the assets have no region for, the white region is tinted
        // instead, giving a plain coloured rectangle.
        var region = image.Sprite is { } s && assets.Of(s) is { } r ? r : assets.White;
        // Preserving the aspect wins over a border. The border is in source pixels for cutting the
        // picture, and is scaled separately for its size on screen.
        if (image.Border > 0 && image.Sprite is not null && !image.PreserveAspect)
        {
            DrawSliced(batch, region, rect, image.Border, image.Border * image.BorderScale * scale, DashfireWindow.ToXnaPremultiplied(image.DrawColor));
            return;
        }
        var dest = rect;
        if (image.PreserveAspect && image.Sprite is not null && region.Source.Height > 0)
        {
            var aspect = region.Source.Width / (float)region.Source.Height;
            // The largest size of that aspect that fits. A 200x100 region in a 100x100 box has
            // aspect 2, so it becomes 100x50, placed 25 pixels down.
            var w = MathF.Min(rect.Width, rect.Height * aspect);
            var h = w / aspect;
            dest = new Rect(rect.X + (rect.Width - w) / 2, rect.Y + (rect.Height - h) / 2, w, h);
        }
        batch.Draw(region.Texture, ToRectangle(dest), region.Source, DashfireWindow.ToXnaPremultiplied(image.DrawColor));
    }

    /// <summary>Nine pieces: corners at their size, sides stretched one way, the middle both ways.</summary>
    private static void DrawSliced(SpriteBatch batch, Region region, Rect rect, int border, float edge, XnaColor color)
    {
        var src = region.Source;
        // Limited to half the shorter side so opposite corners cannot cross; the next line does
        // the same on screen. A border of 10 on a 16x16 region becomes 8, leaving an empty middle
        // that the size check below skips.
        var b = Math.Min(border, Math.Min(src.Width, src.Height) / 2);
        var e = MathF.Min(edge, MathF.Min(rect.Width, rect.Height) / 2);
        Span<int> sx = [src.X, src.X + b, src.Right - b, src.Right];
        Span<int> sy = [src.Y, src.Y + b, src.Bottom - b, src.Bottom];
        Span<float> dx = [rect.X, rect.X + e, rect.XMax - e, rect.XMax];
        Span<float> dy = [rect.Y, rect.Y + e, rect.YMax - e, rect.YMax];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var source = new Rectangle(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]);
                var dest = ToRectangle(Rect.FromMinMax(new SVector2(dx[col], dy[row]), new SVector2(dx[col + 1], dy[row + 1])));
                if (source.Width > 0 && source.Height > 0 && dest.Width > 0 && dest.Height > 0) batch.Draw(region.Texture, dest, source, color);
            }
    }

    /// <summary>
    /// Run positions are relative to the rectangle, so its corner is added when drawing. The result
    /// counts runs only; rim copies, the selection and the caret are left out.
    /// </summary>
    private int DrawText(SpriteBatch batch, GameInstance game, Text text, Rect rect, float scale, bool outline = false)
    {
        var measure = Measurer(text.Font);
        var runs = text.Layout(rect.Size, scale, measure);
        var tint = text.Tint;
        var rim = MathF.Max(1f, MathF.Round(2f * scale));
        foreach (var run in runs)
        {
            var c = new Engine.Color(run.Color.R * tint.R, run.Color.G * tint.G, run.Color.B * tint.B, run.Color.A * tint.A);
            var font = measure.At(run.Size);
            // Whole pixels keep glyphs from being blurred by the linear sampling used for text.
            var at = new Vector2(MathF.Round(rect.X + run.Position.X), MathF.Round(rect.Y + run.Position.Y));
            if (outline)
            {
                // The rim's opacity follows the text's, so a fading label does not leave its
                // outline behind.
                var edge = DashfireWindow.ToXnaPremultiplied(RimColor with { A = RimColor.A * c.A });
                foreach (var (dx, dy) in Rim) font.DrawText(batch, run.Text, at + new Vector2(dx * rim, dy * rim), edge);
            }
            font.DrawText(batch, run.Text, at, DashfireWindow.ToXnaPremultiplied(c));
        }
        // The field this text shows, if any: looked up once for the selection and the caret.
        var field = text.GetComponentInParent<InputField>() is { } f && f.TextComponent == text ? f : null;
        if (field is { IsFocused: true, HasSelection: true } editing && runs.Count > 0)
        {
            // The selected stretch is drawn again over itself in the focus colour.
            var size = text.FontSize * scale;
            // The width of the text before the selection gives its offset from the start of the
            // first run.
            var from = measure.Width(editing.Text[..editing.SelectionStart], size);
            measure.At(size).DrawText(batch, editing.SelectedText, new Vector2(MathF.Round(rect.X + runs[0].Position.X + from), MathF.Round(rect.Y + runs[0].Position.Y)), DashfireWindow.ToXnaPremultiplied(FocusColor));
        }
        if (field is { CaretVisible: true })
        {
            var size = text.FontSize * scale;
            var before = measure.Width(field.Text[..field.CaretPosition], size);
            // An empty field has no run to start from, so the caret's place comes from the
            // alignment and it is centred vertically.
            var x0 = runs.Count > 0 ? runs[0].Position.X : AlignedStart(text.Alignment, rect.Width);
            var y0 = runs.Count > 0 ? runs[0].Position.Y : (rect.Height - measure.LineHeight(size)) / 2f;
            var bar = measure.At(size);
            // Shifting by half the bar's width puts its middle, not its left edge, on the gap
            // between characters.
            var half = bar.MeasureString("|").X / 2f;
            bar.DrawText(batch, "|", new Vector2(rect.X + x0 + before - half, rect.Y + y0), DashfireWindow.ToXnaPremultiplied(text.Color));
        }
        return runs.Count;
    }

    /// <summary>
    /// The remainder by 3 picks the column: 0 is the left edge, 1 the middle, 2 the right. A value
    /// of 4 leaves 1, so half the width.
    /// </summary>
    private static float AlignedStart(TextAnchor a, float width) => ((int)a % 3) switch { 0 => 0, 1 => width / 2, _ => width };

    private FontMeasurer Measurer(FontAsset? font)
    {
        // Cached by the resolved font system, so font assets that resolve to the same one share a
        // measurer.
        var system = assets.Font(font);
        if (!measurers.TryGetValue(system, out var m)) measurers[system] = m = new FontMeasurer(system);
        return m;
    }

    /// <summary>
    /// Rounds the edges rather than the size, so neighbours that share an edge meet without a gap
    /// or overlap. From 0.4 to 10.6 gives 0 to 11, and a rectangle starting at 10.6 also starts at
    /// 11.
    /// </summary>
    private static Rectangle ToRectangle(Rect r)
    {
        var x = (int)MathF.Round(r.X);
        var y = (int)MathF.Round(r.Y);
        return new Rectangle(x, y, (int)MathF.Round(r.XMax) - x, (int)MathF.Round(r.YMax) - y);
    }
}
