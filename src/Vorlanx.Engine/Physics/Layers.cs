/*
 * Maps layer names to bit positions and builds the masks that ray casts and point tests check.
 */
namespace Vorlanx.Engine.Physics;

/// <summary>Named physics layers (0–31) and layer masks.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int UI = 5;
    public const int Richo = 8;
    public const int Thru = 9;
    public const int Tank = 10;
    public const int Bullet = 11;
    public const int Effects = 12;

    private static readonly Dictionary<string, int> ByName = new(StringComparer.Ordinal)
    {
        ["Default"] = Default, ["UI"] = UI, ["Richo"] = Richo, ["Thru"] = Thru, ["Tank"] = Tank, ["Bullet"] = Bullet, ["Effects"] = Effects,
    };

    /// <summary>
    /// Names match by exact case; an unknown one gives -1, which must not be used as a shift.
    /// </summary>
    public static int NameToLayer(string name) => ByName.TryGetValue(name, out var l) ? l : -1;

    public static string LayerToName(int layer) => ByName.FirstOrDefault(p => p.Value == layer).Key ?? "";

    /// <summary>A mask of the named layers, e.g. GetMask("Richo", "Thru").</summary>
    public static int GetMask(params string[] names)
    {
        var mask = 0;
        foreach (var n in names)
        {
            var l = NameToLayer(n);
            // Unknown names add nothing. Richo (8) and Thru (9) give 256 + 512 = 768.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    /// <summary>
    /// Has all 32 bits set, so every layer passes.
    /// </summary>
    public const int AllLayers = ~0;
}
