/*
 * Turns a material and a surface point into one colour by arithmetic alone, keeping no state, so
 * equal inputs give equal colours. Sample picks a branch by pattern and repeats cells through
 * Frac. Camo and Flames also call Noise, which blends Hash values taken at whole-number grid
 * corners.
 */
namespace Vorlanx.Engine.Rendering;

/// <summary>Evaluates a material's pattern at surface coordinates (0–1), so any renderer can bake it into a texture.</summary>
public static class MaterialSampler
{
    public static Color Sample(Material m, float u, float v)
    {
        var s = m.Scale;
        switch (m.Pattern)
        {
            case MaterialPattern.Stripes:
                // u + v is constant along a diagonal, so the stripes slant.
                return Frac((u + v) * s) < 0.5f ? m.Base : m.Accent;
            case MaterialPattern.Checker:
                return (((int)MathF.Floor(u * s) + (int)MathF.Floor(v * s)) & 1) == 0 ? m.Base : m.Accent;
            case MaterialPattern.Dots:
            {
                // Measured from the cell centre; 0.09 is 0.3 squared, so a dot's radius is 0.3 of
                // a cell.
                var du = Frac(u * s) - 0.5f; var dv = Frac(v * s) - 0.5f;
                return du * du + dv * dv < 0.09f ? m.Accent : m.Base;
            }
            case MaterialPattern.Camo:
            {
                // The weights add up to 1, keeping n within 0–1 for the thresholds below.
                var n = Noise(u * s, v * s, m.Seed) * 0.65f + Noise(u * s * 2.3f, v * s * 2.3f, m.Seed + 7) * 0.35f;
                if (n < 0.38f) return m.Accent;
                if (n < 0.55f) return Color.Lerp(m.Base, m.Accent, 0.45f);
                return m.Base;
            }
            case MaterialPattern.Hex:
            {
                var x = u * s; var y = v * s * 1.1547f;
                var row = (int)MathF.Floor(y);
                // Odd rows shift by half a cell, so the joints of neighbouring rows do not line
                // up.
                if ((row & 1) == 1) x += 0.5f;
                var fx = Frac(x) - 0.5f; var fy = Frac(y) - 0.5f;
                // The larger scaled distance decides: accent starts at about 0.38 of a cell
                // sideways (0.42 / 1.1) or 0.34 upwards (0.42 / 1.25).
                var edge = MathF.Max(MathF.Abs(fx) * 1.1f, MathF.Abs(fy) * 1.25f);
                return edge > 0.42f ? m.Accent : m.Base;
            }
            case MaterialPattern.Carbon:
            {
                var cu = (int)MathF.Floor(u * s * 2); var cv = (int)MathF.Floor(v * s * 2);
                // Neighbouring cells shade along u and v in turn; the blend runs from 0.25 at
                // mid-cell to 0.5 at its edges.
                var t = ((cu + cv) & 1) == 0 ? Frac(u * s * 2) : Frac(v * s * 2);
                return Color.Lerp(m.Base, m.Accent, 0.25f + 0.5f * MathF.Abs(t - 0.5f));
            }
            case MaterialPattern.Gradient:
                return Color.Lerp(m.Base, m.Accent, v);
            case MaterialPattern.Waves:
                // The sine makes two full periods over u 0–1, so the left and right edges meet.
                return Frac(v * s + 0.15f * MathF.Sin(u * MathF.PI * 2 * 2)) < 0.5f ? m.Base : m.Accent;
            case MaterialPattern.Flames:
            {
                // Flame height stays between 0.10 and 0.75, as the sine adds ±0.25 and the noise
                // up to 0.15.
                var h = 0.35f + 0.25f * MathF.Sin(u * s * 6.28f + m.Seed) + 0.15f * Noise(u * s * 3, 0, m.Seed);
                return v < h ? Color.Lerp(m.Accent, new Color(255, 220, 90), v / MathF.Max(0.01f, h)) : m.Base;
            }
            case MaterialPattern.Lightning:
            {
                // Jagged bright bolts on a dark base.
                var bolt = MathF.Abs(Frac(u * s + 0.18f * Tri(v * s * 3 + m.Seed)) - 0.5f);
                // bolt is the distance from the cell's centre line, which Tri moves by up to 0.09
                // either way.
                if (bolt < 0.05f) return Color.White;
                if (bolt < 0.11f) return m.Accent;
                return m.Base;
            }
            default:
                return m.Base;
        }
    }

    private static float Frac(float x) => x - MathF.Floor(x);
    /// <summary>
    /// Triangle wave from -0.5 to 0.5 with period 1.
    /// </summary>
    private static float Tri(float x) => 2f * MathF.Abs(Frac(x) - 0.5f) - 0.5f;

    /// <summary>
    /// Mixes by integer overflow, hence unchecked. The low 24 bits, which a float holds exactly,
    /// are divided by their maximum to give 0–1 inclusive.
    /// </summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Smooth value noise in 0–1.</summary>
    public static float Noise(float x, float y, int seed)
    {
        // Floor, unlike a plain cast, keeps the fractions within 0–1 for negative coordinates too.
        var xi = (int)MathF.Floor(x); var yi = (int)MathF.Floor(y);
        var fx = x - xi; var fy = y - yi;
        // Eases the fractions so the slope is zero at grid lines and no creases show: 0.25 becomes
        // 0.15625.
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        var a = Hash(xi, yi, seed); var b = Hash(xi + 1, yi, seed);
        var c = Hash(xi, yi + 1, seed); var d = Hash(xi + 1, yi + 1, seed);
        return (a + (b - a) * fx) + ((c + (d - c) * fx) - (a + (b - a) * fx)) * fy;
    }
}
