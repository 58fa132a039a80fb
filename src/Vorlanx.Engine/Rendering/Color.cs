/*
 * Holds a colour as an immutable value, so the helpers that alter or blend one return a new
 * colour. Alpha is opaque unless given, yet default(Color) has all channels zero and equals Clear.
 */
namespace Vorlanx.Engine.Rendering;

/// <summary>An RGBA colour with 8-bit channels.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(230, 60, 60);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Grey = new(128, 128, 128);

    /// <summary>
    /// Strips leading '#' signs, then checks the length before reading digit pairs: "#FF8000" gives
    /// 255, 128, 0 with alpha 255.
    /// </summary>
    public static Color FromHex(string hex)
    {
        var h = hex.TrimStart('#');
        byte P(int i) => Convert.ToByte(h.Substring(i, 2), 16);
        return h.Length switch
        {
            6 => new Color(P(0), P(2), P(4)),
            8 => new Color(P(0), P(2), P(4), P(6)),
            _ => throw new FormatException($"Bad colour '{hex}'."),
        };
    }

    public Color WithAlpha(byte a) => this with { A = a };
    /// <summary>
    /// Takes 0 to 1 and truncates, so 0.5f gives 127. WithAlpha(1) binds to the byte overload and
    /// gives alpha 1.
    /// </summary>
    public Color WithAlpha(float a) => this with { A = (byte)Math.Clamp(a * 255f, 0f, 255f) };

    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        // Clamping t first keeps this in byte range.
        byte L(byte x, byte y) => (byte)Math.Round(x + (y - x) * t);
        return new Color(L(a.R, b.R), L(a.G, b.G), L(a.B, b.B), L(a.A, b.A));
    }

    public Color Scale(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255), A);

    public override string ToString() => $"RGBA({R}, {G}, {B}, {A})";
}
