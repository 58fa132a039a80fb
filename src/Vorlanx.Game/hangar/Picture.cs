/*
 * Carries decoded pixels with their size and refuses an array that does not hold four bytes per
 * pixel.
 */
namespace Vorlanx.Hangar;

/// <summary>A decoded picture: RGBA pixels, top row first.</summary>
public sealed class Picture
{
    public Picture(int width, int height, byte[] rgba)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(rgba);
        // Multiplying as long keeps 65536 × 65536 × 4 from wrapping to 0 and so matching an empty
        // array.
        if (rgba.Length != (long)width * height * 4) throw new ArgumentException("The pixels do not match the size.", nameof(rgba));
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }
}
