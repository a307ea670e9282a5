/*
 * Writes a render target as a PNG at its own pixel size, creating the folder if needed and
 * replacing a file already there, then prints the path.
 */
using Microsoft.Xna.Framework.Graphics;

namespace Dashfire.Desktop;

/// <summary>Saves the drawn view as a PNG.</summary>
public static class Screenshot
{
    public static void Save(RenderTarget2D view, string file)
    {
        var full = Path.GetFullPath(file);
        if (Path.GetDirectoryName(full) is { } dir) Directory.CreateDirectory(dir);
        using var stream = File.Create(full);
        view.SaveAsPng(stream, view.Width, view.Height);
        Console.WriteLine($"screenshot: {full} ({view.Width}x{view.Height})");
    }
}
