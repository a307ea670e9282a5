using Microsoft.Xna.Framework;

namespace Dashfire.Desktop;

/// <summary>Fits a view of a fixed aspect into a window, centred, with bars on the long sides.</summary>
public static class Letterbox
{
    public static Rectangle Fit(int width, int height, int aspectX, int aspectY)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var w = width;
        var h = (int)((long)w * aspectY / aspectX);
        if (h > height)
        {
            h = height;
            w = (int)((long)h * aspectX / aspectY);
        }
        return new Rectangle((width - w) / 2, (height - h) / 2, Math.Max(1, w), Math.Max(1, h));
    }
}
