using System.Globalization;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using SVector2 = System.Numerics.Vector2;

namespace Dashfire.Desktop;

/// <summary>
/// F3: the last frame's measured times (the game's update, the draw, and the real time since the
/// frame before), its draw calls and sprites, in the top-left corner.
/// </summary>
public sealed class StatsOverlay(Assets assets)
{
    private double updateMs, drawMs, frameMs, worstFrameMs;
    private int drawCalls, sprites, maxDrawCalls, frames;

    public bool Visible { get; set; }

    public string Summary => string.Create(CultureInfo.InvariantCulture,
        $"stats: frames {frames}, draw calls {drawCalls} (most {maxDrawCalls}), sprites {sprites}, frame {frameMs:0.0} ms (worst {worstFrameMs:0.0}), update {updateMs:0.00} ms, draw {drawMs:0.00} ms");

    /// <summary>Notes a finished frame, with times measured by the host. The draw calls counted include this overlay's own.</summary>
    public void Record(double updateMilliseconds, double drawMilliseconds, double frameMilliseconds, int calls, int spriteCount)
    {
        frames++;
        updateMs = updateMilliseconds;
        drawMs = drawMilliseconds;
        frameMs = frameMilliseconds;
        if (frames > 2) worstFrameMs = Math.Max(worstFrameMs, frameMilliseconds);
        drawCalls = calls;
        sprites = spriteCount;
        maxDrawCalls = Math.Max(maxDrawCalls, calls);
    }

    public void Draw(SpriteBatch batch, SVector2 screen)
    {
        if (!Visible) return;
        var font = assets.Font(null).GetFont(Math.Max(12, (int)(screen.Y / 45)));
        var text = string.Create(CultureInfo.InvariantCulture,
            $"frame {frameMs:0.0} ms  update {updateMs:0.00} ms  draw {drawMs:0.00} ms\ndraw calls {drawCalls}\nsprites {sprites}");
        batch.Begin(SpriteSortMode.Deferred, BlendState.AlphaBlend, SamplerState.LinearClamp);
        font.DrawText(batch, text, new Vector2(9, 9), Color.Black);
        font.DrawText(batch, text, new Vector2(8, 8), Color.Yellow);
        batch.End();
    }
}
