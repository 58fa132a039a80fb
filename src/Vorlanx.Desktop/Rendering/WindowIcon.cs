using Raylib_cs;

namespace Vorlanx.Desktop;

/// <summary>The window's icon, a top-down blue tank on a transparent ground, drawn pixel by pixel.</summary>
public static class WindowIcon
{
    public static readonly Color Track = new(40, 44, 52, 255);
    public static readonly Color Hull = new(70, 130, 220, 255);
    public static readonly Color Turret = new(30, 80, 170, 255);
    public static readonly Color Barrel = new(20, 30, 50, 255);

    /// <summary>The icon's pixels, row by row from the top, size by size.</summary>
    public static Color[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        var pixels = new Color[size * size];
        float u = size / 16f;
        void Fill(float x0, float y0, float x1, float y1, Color c)
        {
            for (var y = (int)(y0 * u); y < (int)(y1 * u); y++)
                for (var x = (int)(x0 * u); x < (int)(x1 * u); x++) pixels[y * size + x] = c;
        }
        // Tracks left and right, the hull between them, the barrel pointing up.
        Fill(1, 3, 4, 15, Track);
        Fill(12, 3, 15, 15, Track);
        Fill(4, 4, 12, 14, Hull);
        Fill(7, 0.5f, 9, 7, Barrel);
        var cx = 8 * u;
        var cy = 9.5f * u;
        var r = 3.2f * u;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                float dx = x + 0.5f - cx, dy = y + 0.5f - cy;
                if (dx * dx + dy * dy <= r * r) pixels[y * size + x] = Turret;
            }
        return pixels;
    }

    /// <summary>The icon as a Raylib image; the caller unloads it.</summary>
    public static Image Draw(int size)
    {
        var image = Raylib.GenImageColor(size, size, new Color(0, 0, 0, 0));
        var pixels = Pixels(size);
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var c = pixels[y * size + x];
                if (c.A != 0) Raylib.ImageDrawPixel(ref image, x, y, c);
            }
        return image;
    }
}
